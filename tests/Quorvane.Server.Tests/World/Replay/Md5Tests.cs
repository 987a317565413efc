/*
 * Checks Md5 against fixed digests and, for random data of each length from 0 to 300, against the
 * platform's own MD5.
 */
using System.Security.Cryptography;
using System.Text;
using Quorvane.Server.World.Replay;

namespace Quorvane.Server.Tests.World.Replay;

public class Md5Tests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Known_digests(string text, string hex)
    {
        var digest = new byte[16];
        Md5.HashData(Encoding.ASCII.GetBytes(text), digest);
        Assert.Equal(hex, Convert.ToHexStringLower(digest));
    }

    [Fact]
    public void Agrees_with_the_platform_at_every_length_across_the_block_edges()
    {
        var rng = new Random(18);
        var digest = new byte[16];
        // MD5 works in 64-byte blocks and ends with padding and an 8-byte length, so at 56 bytes
        // the padding spills into a second block. The range crosses that edge at 55/56 and again
        // at 119/120.
        for (int length = 0; length <= 300; length++)
        {
            var data = new byte[length];
            rng.NextBytes(data);
            Md5.HashData(data, digest);
            Assert.True(MD5.HashData(data).AsSpan().SequenceEqual(digest), $"length {length}");
        }
    }
}
