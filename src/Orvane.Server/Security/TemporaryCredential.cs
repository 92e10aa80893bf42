using System.Security.Cryptography;

namespace Orvane.Server.Security;

/// <summary>
/// The temporary account's credential: 18 decimal digits, the first not 0 (the form of the clock
/// ticks a plain design would use, but drawn from a cryptographic random source). It is both user name and password.
/// </summary>
public static class TemporaryCredential
{
    public const int Length = 18;

    /// <summary>A fresh credential from the operating system's cryptographic random source.</summary>
    public static string Create()
    {
        Span<char> digits = stackalloc char[Length];
        digits[0] = (char)('1' + RandomNumberGenerator.GetInt32(9));
        for (int i = 1; i < Length; i++)
        {
            digits[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        }
        return new string(digits);
    }

    /// <summary>Whether the text has the credential's form; registered user names may not.</summary>
    public static bool HasForm(string text)
    {
        if (text.Length != Length || text[0] is < '1' or > '9') return false;
        foreach (char c in text)
        {
            if (c is < '0' or > '9') return false;
        }
        return true;
    }
}
