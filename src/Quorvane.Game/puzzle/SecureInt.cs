using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quorvane.Platform;

namespace Quorvane;

/// <summary>
/// A 64-bit integer stored with a per-instance magic number and a digest of both. Every read and
/// every arithmetic step re-validates it; a value changed behind its back reads as 0.
/// </summary>
[Serializable]
public class SecureInt
{
    // Magic numbers are drawn from [MAGIC_MIN, MAGIC_MAX).
    public const int MAGIC_MIN = 1000;
    public const int MAGIC_MAX = 1000000000;

    private static string salt;

    public int magicValue;
    public long value;
    public string check;

    public SecureInt() : this(nextMagic(), 0L) { }

    public SecureInt(int value) : this(nextMagic(), (long)value) { }

    public SecureInt(long value) : this(nextMagic(), value) { }

    public SecureInt(SecureInt other) : this(nextMagic(), other.getValue()) { }

    public SecureInt(int magicValue, long value)
    {
        this.magicValue = magicValue;
        this.value = value;
        check = computeCheck(magicValue, value);
    }

    public SecureInt(int magicValue, long value, string check)
    {
        this.magicValue = magicValue;
        this.value = value;
        this.check = check;
    }

    // The mask only hides the value in memory and is drawn for every number, on any thread and outside
    // any engine: the thread-safe shared generator, on purpose.
    private static int nextMagic()
    {
#pragma warning disable RS0030 // Memory mask, no result depends on it; made on any thread.
        return Random.Shared.Next(MAGIC_MIN, MAGIC_MAX);
#pragma warning restore RS0030
    }

    /// <summary>Upper-case hex MD5 of the magic number, the application salt and the value, in decimal.</summary>
    public static string computeCheck(int magicValue, long value)
    {
        salt ??= SharedConfig.Current.SecureIntSalt;
        string text = magicValue.ToString(CultureInfo.InvariantCulture) + salt + value.ToString(CultureInfo.InvariantCulture);
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));
    }

    public bool validateCheckSum() => string.Equals(check, computeCheck(magicValue, value), StringComparison.Ordinal);

    public void clear()
    {
        value = 0;
        check = computeCheck(magicValue, value);
    }

    public long getValue()
    {
        if (!validateCheckSum())
            clear();
        return value;
    }

    public int getIntValue() => unchecked((int)getValue());

    public void add(long amount)
    {
        if (!validateCheckSum())
            clear();
        value = unchecked(value + amount);
        check = computeCheck(magicValue, value);
    }

    public void add(SecureInt amount) => add(amount.getValue());

    public void multiple(long amount)
    {
        if (!validateCheckSum())
            clear();
        value = unchecked(value * amount);
        check = computeCheck(magicValue, value);
    }

    public void multiple(SecureInt amount) => multiple(amount.getValue());

    public void addOne() => add(1);

    public void subtractOne() => add(-1);

    public void timesTwo() => multiple(2);

    public bool isZero() => value == 0;

    /// <summary>Floor short form: 123456 gives "123K", 1999999 gives "1M". Reads the field unvalidated.</summary>
    public override string ToString()
    {
        if (!tryScale(value, out double divisor, out string suffix))
            return value.ToString(CultureInfo.InvariantCulture);
        return Math.Floor(value / divisor).ToString("F0", CultureInfo.InvariantCulture) + suffix;
    }

    public static string convertLongToRoundUpShortString(long value) => convertLongToRoundUpShortString(value, 2);

    /// <summary>Rounded-up short form: 123456 gives "123.46K", 1500000 gives "1.5M".</summary>
    public static string convertLongToRoundUpShortString(long value, int dp)
    {
        if (!tryScale(value, out double divisor, out string suffix))
            return value.ToString(CultureInfo.InvariantCulture);
        return roundUp(value / divisor, dp).ToString(CultureInfo.InvariantCulture) + suffix;
    }

    public static double roundUp(double input, int places)
    {
        double a = Math.Pow(10, places);
        return Math.Ceiling(a * input) / a;
    }

    // Values below 100,000 (negatives included) are printed unscaled.
    private static bool tryScale(long value, out double divisor, out string suffix)
    {
        if (value < 100_000L) { divisor = 1; suffix = ""; return false; }
        if (value < 1_000_000L) { divisor = 1e3; suffix = "K"; }
        else if (value < 1_000_000_000L) { divisor = 1e6; suffix = "M"; }
        else if (value < 1_000_000_000_000L) { divisor = 1e9; suffix = "B"; }
        else { divisor = 1e12; suffix = "T"; }
        return true;
    }

    /// <summary>"value(magic,check)1", for example 8(5000,…)1.</summary>
    public string getStoredStr() =>
        value.ToString(CultureInfo.InvariantCulture) + "(" + magicValue.ToString(CultureInfo.InvariantCulture) + "," + check + ")1";

    /// <summary>Rebuilds an instance from its stored text; the check is recomputed, the stored one ignored.</summary>
    public static SecureInt getStoredSecureInt(string str)
    {
        string[] pieces = str.Split('(', ',');
        int storedValue = int.Parse(pieces[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        int storedMagic = int.Parse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
        return new SecureInt(storedMagic, storedValue);
    }
}
