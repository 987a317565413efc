/*
 * Encodes both texts as UTF-8 and compares the bytes; a null on either side gives false, even when
 * both are null.
 */
using System.Security.Cryptography;
using System.Text;

namespace Quorvane.Server.Functions;

/// <summary>Constant-time comparison of secrets given as text.</summary>
public static class SecretText
{
    public static bool Equal(string expected, string actual)
    {
        if (expected == null || actual == null)
            return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(actual));
    }
}
