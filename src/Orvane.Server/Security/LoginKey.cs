using System.Security.Cryptography;
using System.Text;

namespace Orvane.Server.Security;

/// <summary>
/// The unique key an account is found by. A registered user name is kept as typed but found
/// case-insensitively ("u:" + lower case). A temporary credential is a password too, so the database holds
/// only an HMAC of its SHA-256 under the server secret ("h:" + hex): a dump of the database alone gives no
/// way to test guesses of the 18 digits without the slow hash. The secret lives outside the database
/// (see ServerSecret) and is the same on every instance of one database.
/// </summary>
internal sealed class LoginKey(byte[] secret)
{
    /// <summary>The prefix of the keys of earlier servers (a bare SHA-256 of the credential), migrated at start-up.</summary>
    public const string BareDigestPrefix = "t:";

    public const string TemporaryPrefix = "h:";

    public string For(string username) =>
        TemporaryCredential.HasForm(username) ? Temporary(username) : Registered(username);

    public static string Registered(string username) => "u:" + username.ToLowerInvariant();

    public string Temporary(string credential) => FromDigest(SHA256.HashData(Encoding.UTF8.GetBytes(credential)));

    /// <summary>The key that replaces an earlier server's "t:" key of the same credential; null for any other text.</summary>
    public string? Migrated(string oldKey)
    {
        if (!oldKey.StartsWith(BareDigestPrefix, StringComparison.Ordinal) || oldKey.Length != BareDigestPrefix.Length + 64) return null;
        try
        {
            return FromDigest(Convert.FromHexString(oldKey.AsSpan(BareDigestPrefix.Length)));
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>A keyed digest of any text (a client address kept with the account), hex.</summary>
    public string Mac(string purpose, string text) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(purpose + "\n" + text)));

    private string FromDigest(byte[] digest) => TemporaryPrefix + Convert.ToHexStringLower(HMACSHA256.HashData(secret, digest));
}
