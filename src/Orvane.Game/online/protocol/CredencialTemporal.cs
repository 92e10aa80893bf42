using System.Security.Cryptography;

namespace Orvane.Game.Online.Protocol;

/// <summary>
/// The temporary account's credential, used as both user name and password: 18 decimal digits, the first
/// not 0. It is drawn from the system's cryptographic random source; a clock reading of the same shape
/// could be guessed by anyone who knows roughly when the account was made.
/// </summary>
public static class CredencialTemporal
{
    public const int Longitud = 18;

    public static string Nueva()
    {
        Span<char> digitos = stackalloc char[Longitud];
        digitos[0] = (char)('1' + RandomNumberGenerator.GetInt32(9));
        for (int i = 1; i < Longitud; i++) digitos[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return new string(digitos);
    }

    /// <summary>Whether <paramref name="texto"/> has the credential's form.</summary>
    public static bool TieneForma(string? texto)
    {
        if (texto is not { Length: Longitud } || texto[0] is < '1' or > '9') return false;
        foreach (char c in texto)
            if (c is < '0' or > '9') return false;
        return true;
    }
}
