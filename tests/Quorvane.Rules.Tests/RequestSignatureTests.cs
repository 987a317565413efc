/*
 * Pins the request signature shared by client and server, the rules for nonces and the time
 * window. The expected signature is rebuilt with the platform's own HMAC and SHA-256, so a change
 * to the signed text shows up even if Compute and VerifyNonced still agree with each other.
 */
using System.Security.Cryptography;
using System.Text;

namespace Quorvane.Rules.Tests;

public class RequestSignatureTests
{
    const string Secret = "s3cret", Name = "quorvane-dev-fetchMap", Nonce = "0123456789abcdef0123";
    const long Time = 1_700_000_000;
    static readonly byte[] Body = "{\"a\":1}"u8.ToArray();
    static readonly byte[] Key = Encoding.UTF8.GetBytes(Secret);

    [Fact]
    public void The_client_signature_is_the_hmac_of_name_time_nonce_and_body_hash()
    {
        // The body enters the signed text as the lower-case hex of its hash, and the parts are
        // joined by line feeds in a fixed order.
        string bodyHash = Convert.ToHexStringLower(SHA256.HashData(Body));
        string expected = Convert.ToHexStringLower(HMACSHA256.HashData(Key, Encoding.UTF8.GetBytes($"{Name}\n{Time}\n{Nonce}\n{bodyHash}")));
        Assert.Equal(expected, RequestSignature.Compute(Secret, Name, Time, Nonce, Body));
        // The overload without a nonce signs three lines; the nonce line is left out, not sent
        // empty.
        string older = Convert.ToHexStringLower(HMACSHA256.HashData(Key, Encoding.UTF8.GetBytes($"{Name}\n{Time}\n{bodyHash}")));
        Assert.Equal(older, RequestSignature.Compute(Secret, Name, Time, Body));
    }

    [Theory]
    [InlineData("signed as sent", Name, "1700000000", Nonce, "{\"a\":1}", true)]
    [InlineData("another function", "quorvane-dev-login", "1700000000", Nonce, "{\"a\":1}", false)]
    [InlineData("another time", Name, "1700000001", Nonce, "{\"a\":1}", false)]
    [InlineData("another nonce", Name, "1700000000", "0123456789abcdef0124", "{\"a\":1}", false)]
    [InlineData("nonce dropped", Name, "1700000000", "", "{\"a\":1}", false)]
    [InlineData("another body", Name, "1700000000", Nonce, "{\"a\":2}", false)]
    public void The_server_accepts_only_what_was_signed(string why, string name, string time, string nonce, string body, bool accepted)
    {
        // The signature is made from the constants, so a refused row differs from them in one
        // field. The nonce is not required here, so a dropped one has to fail on the signature.
        string signature = RequestSignature.Compute(Secret, Name, Time, Nonce, Body);
        Assert.True(accepted == RequestSignature.VerifyNonced(Key, name, time, nonce, false, Encoding.UTF8.GetBytes(body), signature), why);
    }

    [Theory]
    [InlineData("", false, true)]
    [InlineData("", true, false)]
    [InlineData("short", false, false)]
    [InlineData("has space in it!!", false, false)]
    [InlineData("0123456789abcdef", true, true)]
    public void A_nonce_is_required_only_when_asked_and_must_be_well_formed(string nonce, bool required, bool accepted)
    {
        // Signing the very nonce under test makes the signature match, so a refusal comes from the
        // nonce rule. The text with spaces has 17 characters, more than the accepted 16, so length
        // is not what it lacks.
        string signature = RequestSignature.Compute(Key, Name, "1700000000", nonce, Body);
        Assert.Equal(accepted, RequestSignature.VerifyNonced(Key, Name, "1700000000", nonce, required, Body, signature));
    }

    /// <summary>
    /// Five minutes are 300 seconds: 1700000300 is still fresh and 1700000301 is not. "17e8" is the
    /// same number as the base time, but exponent notation is refused.
    /// </summary>
    [Theory]
    [InlineData("1700000000", true)]
    [InlineData("1700000300", true)]
    [InlineData("1700000301", false)]
    [InlineData("-1700000000", false)]
    [InlineData("17e8", false)]
    public void A_time_is_fresh_within_the_skew(string time, bool fresh) =>
        Assert.Equal(fresh, RequestSignature.IsFresh(time, DateTimeOffset.FromUnixTimeSeconds(Time), TimeSpan.FromMinutes(5)));
}
