using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Orvane.Server.Security;

/// <summary>
/// PBKDF2-HMAC-SHA-256 with a per-account 16-byte salt; the cost travels with the hash
/// ("pbkdf2-sha256$ITERATIONS$SALT$HASH", base64), so it can be raised without breaking old accounts.
/// </summary>
internal sealed class PasswordHasher(int iterations)
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // Verifying against this when the account does not exist keeps the reply time the same.
    private readonly Lazy<string> dummy = new(() => new PasswordHasher(iterations).Hash("orvane-no-such-account"));

    public int Iterations => iterations;

    public string Hash(string password)
    {
        Span<byte> salt = stackalloc byte[SaltBytes];
        RandomNumberGenerator.Fill(salt);
        Span<byte> hash = stackalloc byte[HashBytes];
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, hash, iterations, HashAlgorithmName.SHA256);
        return string.Create(CultureInfo.InvariantCulture, $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}");
    }

    /// <summary>Whether the password matches (constant-time compare); <paramref name="needsRehash"/> when its cost is below today's.</summary>
    public bool Verify(string password, string stored, out bool needsRehash)
    {
        needsRehash = false;
        string[] parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int cost) || cost < 1)
        {
            return false;
        }
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, cost, HashAlgorithmName.SHA256, expected.Length);
        bool match = CryptographicOperations.FixedTimeEquals(actual, expected);
        needsRehash = match && cost < iterations;
        return match;
    }

    /// <summary>Spends the time of one verification, for a user name that has no account.</summary>
    public void VerifyNothing(string password) => Verify(password, dummy.Value, out _);
}
