using System.Security.Cryptography;
using System.Text;

namespace Orvane.Server.Security;

/// <summary>
/// The unique key an account is found by. A registered user name is kept as typed but found
/// case-insensitively ("u:" + lower case). A temporary credential is a password too, so the database
/// holds only its SHA-256 ("t:" + hex), never the credential itself.
/// </summary>
internal static class LoginKey
{
    public static string For(string username) =>
        TemporaryCredential.HasForm(username) ? Temporary(username) : "u:" + username.ToLowerInvariant();

    public static string Temporary(string credential) =>
        "t:" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(credential)));
}
