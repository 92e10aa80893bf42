using System.Security.Cryptography;
using System.Text;

namespace Orvane.Server.Security;

/// <summary>
/// The server secret: the key of the temporary accounts' lookup keys (LoginKey) and of the addresses kept
/// with an account. It is never stored in the database, so a dump of the database does not carry it, and
/// every instance of one database must use the same one. Where it comes from, first match: the options
/// (embedding), ORVANE_SERVER_SECRET (its text), --secret-file FILE (created when missing), and for SQLite
/// the file beside the database ("orvane.db.secret"), created on first start. PostgreSQL needs one of
/// the first three, since instances on several machines must share it.
/// </summary>
internal static class ServerSecret
{
    public const string Variable = "ORVANE_SERVER_SECRET";

    private const int MinLength = 16;

    public static byte[] Load(ServerOptions options)
    {
        if (options.Secret is { Length: > 0 } given) return Checked(given, "the server secret");
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } text) return Checked(Encoding.UTF8.GetBytes(text.Trim()), Variable);
        string? file = options.SecretFile;
        if (file is null)
        {
            if (!string.IsNullOrWhiteSpace(options.PostgresConnection))
            {
                throw new InvalidOperationException(
                    $"PostgreSQL needs the server secret that every instance shares: --secret-file FILE or {Variable}");
            }
            file = Path.GetFullPath(options.SqlitePath) + ".secret";
        }
        return Checked(Encoding.UTF8.GetBytes(ReadOrCreate(file)), file);
    }

    private static string ReadOrCreate(string file)
    {
        if (File.Exists(file)) return File.ReadAllText(file).Trim();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        string fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        try
        {
            // Created readable by this user only; a second process starting at once reads the first one's.
            var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var stream = new FileStream(file, create);
            stream.Write(Encoding.UTF8.GetBytes(fresh + "\n"));
            return fresh;
        }
        catch (IOException) when (File.Exists(file))
        {
            return File.ReadAllText(file).Trim();
        }
    }

    private static byte[] Checked(byte[] secret, string source) =>
        secret.Length >= MinLength ? secret : throw new InvalidOperationException($"{source}: the server secret needs at least {MinLength} characters");
}
