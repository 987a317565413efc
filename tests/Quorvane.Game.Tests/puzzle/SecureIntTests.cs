/*
 * Exercises SecureInt, a long stored beside a magic number and an MD5 check over magic, salt and
 * value. Validated reads and arithmetic treat a mismatched check as zero, while isZero and
 * ToString look at the raw field. The tests write value or check directly to reach both paths,
 * then cover short text, wraparound, copying and the stored text form.
 */
using System.Security.Cryptography;
using System.Text;
using Quorvane.Platform;

namespace Quorvane.Game.Tests.puzzle;

public class SecureIntTests
{
    /// <summary>
    /// Below 100,000 the digits are printed in full, as is the negative case. The unit is picked
    /// before rounding, so 999,999 rounds up to 1000K rather than 1M. 1,234,567 becomes 1.24M
    /// because 1.234567 is raised to the next hundredth, not to the nearest.
    /// </summary>
    [Theory]
    [InlineData(99_999L, "99999", "99999")]
    [InlineData(100_000L, "100K", "100K")]
    [InlineData(123_456L, "123K", "123.46K")]
    [InlineData(999_999L, "999K", "1000K")]
    [InlineData(1_000_000L, "1M", "1M")]
    [InlineData(1_234_567L, "1M", "1.24M")]
    [InlineData(1_500_000L, "1M", "1.5M")]
    [InlineData(1_999_999L, "1M", "2M")]
    [InlineData(999_999_999L, "999M", "1000M")]
    [InlineData(1_000_000_000L, "1B", "1B")]
    [InlineData(1_000_000_000_000L, "1T", "1T")]
    [InlineData(-5_000_000L, "-5000000", "-5000000")]
    [InlineData(0L, "0", "0")]
    [InlineData(long.MaxValue, "9223372T", "9223372.04T")]
    public void ShortForms(long value, string floor, string roundedUp)
    {
        Assert.Equal(floor, new SecureInt(value).ToString());
        Assert.Equal(roundedUp, SecureInt.convertLongToRoundUpShortString(value));
    }

    [Fact]
    public void RoundUpKeepsTheRequestedPlaces()
    {
        Assert.Equal("124K", SecureInt.convertLongToRoundUpShortString(123_456L, 0));
        Assert.Equal(0.13, SecureInt.roundUp(0.121, 2), 10);
    }

    [Fact]
    public void TamperedValueReadsAsZeroButUnvalidatedReadsSeeTheField()
    {
        var secure = new SecureInt(40);
        secure.value = 4096; // changed behind its back

        Assert.False(secure.validateCheckSum());
        Assert.False(secure.isZero());
        Assert.Equal("4096", secure.ToString());

        // This read also resets the object to a consistent zero, so the failed check has to be
        // asserted before it and passes after it.
        Assert.Equal(0, secure.getValue());
        Assert.True(secure.validateCheckSum());

        var again = new SecureInt(40) { value = 12 };
        Assert.Equal(0, again.getIntValue());

        // The altered 12 counts as 0 before the addition, giving 5 rather than 17 or 45.
        var added = new SecureInt(40) { value = 12 };
        added.add(5);
        Assert.Equal(5, added.getValue());
        Assert.True(added.validateCheckSum());

        var forgedCheck = new SecureInt(40) { check = new string('0', 32) };
        forgedCheck.timesTwo();
        Assert.Equal(0, forgedCheck.getValue());
    }

    [Fact]
    public void ArithmeticKeepsTheCheckAndWrapsAround()
    {
        var secure = new SecureInt(long.MaxValue);
        secure.addOne();
        Assert.Equal(long.MinValue, secure.getValue());
        secure.subtractOne();
        Assert.Equal(long.MaxValue, secure.getValue());

        // 1024 * 2 * 2 - 96 = 4000. A step that left the check stale would make the next one start
        // from 0.
        var level = new SecureInt(1024);
        level.timesTwo();
        level.multiple(new SecureInt(2));
        level.add(new SecureInt(-96));
        Assert.Equal(4000, level.getValue());
        Assert.True(level.validateCheckSum());

        level.clear();
        Assert.True(level.isZero());
        Assert.True(level.validateCheckSum());
    }

    [Fact]
    public void IntValueIsTheLow32Bits()
    {
        Assert.Equal(2, new SecureInt(4_294_967_298L).getIntValue());
        Assert.Equal(-1, new SecureInt(-1).getValue());
    }

    [Fact]
    public void CopyHasItsOwnMagicAndCheckButTheSameValue()
    {
        var source = new SecureInt(2048);
        var copy = new SecureInt(source);
        Assert.Equal(2048, copy.getValue());
        Assert.NotEqual(source.magicValue, copy.magicValue);
        Assert.NotEqual(source.check, copy.check);

        source.value = 99;
        // The copy takes the validated value, so an altered source yields 0 instead of 99 under a
        // fresh check.
        Assert.Equal(0, new SecureInt(source).getValue());
    }

    [Fact]
    public void MagicNumbersComeFromTheFixedRange()
    {
        for (int i = 0; i < 1000; i++)
        {
            int magic = new SecureInt(i).magicValue;
            // InRange includes both ends, hence the minus one: MAGIC_MAX itself is never expected.
            Assert.InRange(magic, SecureInt.MAGIC_MIN, SecureInt.MAGIC_MAX - 1);
        }
    }

    [Fact]
    public void CheckIsTheUpperCaseDigestOfMagicSaltAndValue()
    {
        string salt = SharedConfig.Current.SecureIntSalt;
        string expected = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes("5000" + salt + "8")));

        var secure = new SecureInt(5000, 8L);
        Assert.Equal(expected, secure.check);
        Assert.Matches("^[0-9A-F]{32}$", secure.check);

        // This constructor keeps the check it is given, so a wrong one shows up as 0 at the first
        // read.
        var stored = new SecureInt(5000, 8L, "whatever");
        Assert.Equal("whatever", stored.check);
        Assert.Equal(0, stored.getValue());
    }

    [Fact]
    public void StoredTextFormRoundTripsAndRecomputesTheCheck()
    {
        var secure = new SecureInt(5000, 8L);
        Assert.Equal("8(5000," + secure.check + ")1", secure.getStoredStr());

        // The check inside the text is not used: the F digits give way to a digest computed from
        // 5000 and 8.
        var back = SecureInt.getStoredSecureInt("8(5000," + new string('F', 32) + ")1");
        Assert.Equal(5000, back.magicValue);
        Assert.Equal(8, back.getValue());
        Assert.Equal(secure.check, back.check);

        Assert.Equal(-7, SecureInt.getStoredSecureInt(new SecureInt(-7).getStoredStr()).getValue());
        Assert.Throws<FormatException>(() => SecureInt.getStoredSecureInt("eight(5000,X)1"));
        // The value in the text must fit a 32-bit int, although the field holds a long.
        Assert.Throws<OverflowException>(() => SecureInt.getStoredSecureInt("4294967298(5000,X)1"));
    }
}
