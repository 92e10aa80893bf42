/*
 * Checks how the server keeps the secret behind the lookup keys of temporary accounts, and what
 * happens to keys in the older form. The first test plants an old-style row, then starts a second
 * server on the same database to see the row converted at start. The second restarts a SQLite
 * server to show that the secret persists in a file beside the database, and the third expects
 * PostgreSQL to refuse to start without a secret.
 */
using System.Security.Cryptography;
using System.Text;
using Orvane.Server.Tests.Infrastructure;
using static Orvane.Server.Tests.Infrastructure.ClientReading;

namespace Orvane.Server.Tests;

/// <summary>The temporary accounts' lookup key is an HMAC under a server secret kept outside the database.</summary>
public sealed class SecretAndKeyTests
{
    /// <summary>
    /// Builds the older key form, "t:" and the lower-case hex SHA-256 of the credential, both to
    /// show that new rows do not use it and to plant one that does.
    /// </summary>
    private static string BareDigest(string credential) => "t:" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(credential)));

    [SkippableTheory, Backends]
    public async Task TheDatabaseHoldsAnHmacNotTheBareDigestAndOldRowsAreMigrated(string backend)
    {
        // "kept" is registered through the server; "migrated" is only ever inserted by hand as an
        // old row.
        string kept, migrated = Security.TemporaryCredential.Create();
        await using (var server = await TestServer.StartAsync(backend))
        {
            kept = await server.NewTemporaryAsync();
            var keys = await server.Server.Db.ReadAsync(s => s.ListAsync("SELECT login_key FROM accounts", r => r.GetString(0)));
            // One account exists so far, so exactly one key is expected.
            string key = Assert.Single(keys);
            Assert.StartsWith("h:", key);
            Assert.NotEqual(BareDigest(kept), key);
            Assert.DoesNotContain(kept, key);
            // A row as an earlier server wrote it: found by the bare SHA-256 of its credential.
            string hash = await HashOfAsync(migrated);
            await server.Server.Db.WriteAsync(s => s.ExecAsync(
                "INSERT INTO accounts (login_key, pw_hash, is_temp, created_ms) VALUES (@k, @h, 1, 0)", ("@k", BareDigest(migrated)), ("@h", hash)));
            // The running server looks the account up by its HMAC key and does not find the old
            // row; keys are converted when a server starts, not at login.
            Assert.Equal("FAILED", Member((await server.LoginAsync(Account.Temporary(migrated))).Body, "Respuesta"));

            // Restarted on the same database and secret: the old row is found by its new key, and nothing else changed.
            await using var again = await OrvaneServer.StartAsync(server.Options.WithUrls("http://127.0.0.1:0"));
            // The second server listens on port 0, a free port chosen by the system, because the
            // first is still running. Its real address is known only after the start.
            using var http = new HttpClient { BaseAddress = again.Address };
            foreach (string c in new[] { kept, migrated })
            {
                // A temporary account sends its credential as both user name and password.
                using var reply = await http.PostAsync(Paths.Login, new FormUrlEncodedContent([KeyValuePair.Create("Username", c), KeyValuePair.Create("Password", c)]));
                Assert.Equal("OK", Member(await reply.Content.ReadAsStringAsync(), "Respuesta"));
            }
            var after = await again.Db.ReadAsync(s => s.ListAsync("SELECT login_key FROM accounts ORDER BY id", r => r.GetString(0)));
            Assert.All(after, k => Assert.StartsWith("h:", k));
        }
    }

    /// <summary>
    /// The planted row needs a real hash: once the key finds the row, login still verifies the
    /// password against pw_hash.
    /// </summary>
    private static async Task<string> HashOfAsync(string credential)
    {
        var hasher = new Security.PasswordHasher(TestServer.TestIterations);
        return await Task.Run(() => hasher.Hash(credential));
    }

    [Fact]
    public async Task SqliteKeepsItsSecretInAFileBesideTheDatabaseReadableByItsUserOnly()
    {
        // A unique name keeps runs apart. The folder is not created here, so starting the server
        // has to make it.
        string folder = Path.Combine(Path.GetTempPath(), "orvane-secret-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new ServerOptions { SqlitePath = Path.Combine(folder, "o.db"), HashIterations = 1000, LogSink = (_, _) => { } };
            string credential = Security.TemporaryCredential.Create();
            // The block disposes the first server before the files are read and the second one
            // starts.
            await using (var one = await OrvaneServer.StartAsync(options))
            {
                using var http = new HttpClient { BaseAddress = one.Address };
                (await http.PostAsync(Paths.TemporaryRegistration, new FormUrlEncodedContent([KeyValuePair.Create("Password", credential)]))).EnsureSuccessStatusCode();
            }
            string file = Path.Combine(folder, "o.db.secret");
            Assert.True(File.Exists(file));
            // Unix file modes are not available on Windows. Elsewhere the mode must be exactly
            // read and write for the owner.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            // The secret is trimmed because a trailing line break would make the search miss it
            // even if the database contained it.
            Assert.DoesNotContain(File.ReadAllText(file).Trim(), Encoding.UTF8.GetString(File.ReadAllBytes(options.SqlitePath)));
            // The same secret at the next start finds the account again.
            await using var two = await OrvaneServer.StartAsync(options);
            using var http2 = new HttpClient { BaseAddress = two.Address };
            using var reply = await http2.PostAsync(Paths.Login, new FormUrlEncodedContent([KeyValuePair.Create("Username", credential), KeyValuePair.Create("Password", credential)]));
            Assert.Equal("OK", Member(await reply.Content.ReadAsStringAsync(), "Respuesta"));
        }
        finally
        {
            // The second server is disposed before this runs. A file still in use must not turn
            // cleanup into a test failure.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public async Task PostgresqlRefusesToStartWithoutTheSharedSecret()
    {
        await using var db = await TestDatabase.CreateAsync("postgres");
        // With the variable set the server would have its secret and could start, so the refusal
        // cannot be observed.
        Skip.If(Environment.GetEnvironmentVariable(ServerSecretVariable) is { Length: > 0 }, "the secret is set in the environment");
        var options = new ServerOptions { PostgresConnection = db.PgConnection, LogSink = (_, _) => { } };
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => OrvaneServer.StartAsync(options));
        // The message has to name the option that supplies the secret, so the operator knows what
        // to add.
        Assert.Contains("--secret-file", e.Message);
    }

    private const string ServerSecretVariable = "ORVANE_SERVER_SECRET";
}
