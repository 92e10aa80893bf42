using System.Collections.Concurrent;
using System.Net;
using System.Reflection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Orvane.Server.Admin;
using Orvane.Server.Data;
using Orvane.Server.Security;
using Xunit.Sdk;

namespace Orvane.Server.Tests.Infrastructure;

/// <summary>Runs each test on both databases: "sqlite" always, "postgres" when ORVANE_TEST_PG names a cluster.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BackendsAttribute : DataAttribute
{
    /// <summary>
    /// Both rows are returned every time. The PostgreSQL row is skipped later, by Skip.If in
    /// TestDatabase.CreateAsync, so a test with this attribute must be a SkippableTheory; under a
    /// plain Theory the skip would count as a failure.
    /// </summary>
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["sqlite"], ["postgres"]];
}

/// <summary>A clock the test moves by hand (days for the daily rules, past a code's last day).</summary>
public sealed class ManualClock : TimeProvider
{
    private long ticks = new DateTimeOffset(2026, 3, 10, 12, 0, 0, TimeSpan.Zero).UtcTicks;

    public DateTimeOffset Now
    {
        get => new(Interlocked.Read(ref ticks), TimeSpan.Zero);
        set => Interlocked.Exchange(ref ticks, value.UtcTicks);
    }

    public void AddDays(int days) => Now = Now.AddDays(days);

    /// <summary>
    /// Only the wall clock is replaced. Timers and timestamps taken from this provider keep the
    /// base class's real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// Value equality lets one Assert.Equal compare status and body together, and a failure prints
/// both, as in "400 FORMULARIO".
/// </summary>
public readonly record struct Reply(int Status, string Body)
{
    public override string ToString() => $"{Status} {Body}";
}

/// <summary>A fresh database on the chosen engine: a temporary SQLite file, or a new PostgreSQL database.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public const string PgVariable = "ORVANE_TEST_PG";

    private readonly string? adminConnection;
    private readonly string? name;
    private readonly string? folder;

    private TestDatabase(string? sqlitePath, string? pgConnection, string? adminConnection, string? name, string? folder)
    {
        SqlitePath = sqlitePath;
        PgConnection = pgConnection;
        this.adminConnection = adminConnection;
        this.name = name;
        this.folder = folder;
    }

    public string? SqlitePath { get; }

    public string? PgConnection { get; }

    /// <summary>The database options for the server (and for the admin command).</summary>
    public string[] AdminArgs => PgConnection is not null ? ["--pg", PgConnection] : ["--db", SqlitePath!];

    /// <summary>
    /// Gives a server in this process the same database that AdminArgs names on a command line.
    /// </summary>
    public void Apply(ServerOptions o)
    {
        if (PgConnection is not null) o.PostgresConnection = PgConnection; else o.SqlitePath = SqlitePath!;
    }

    public static async Task<TestDatabase> CreateAsync(string backend)
    {
        if (backend == "sqlite")
        {
            string folder = Path.Combine(Path.GetTempPath(), "orvane-server-tests-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            return new TestDatabase(Path.Combine(folder, "orvane.db"), null, null, null, folder);
        }
        string? admin = Environment.GetEnvironmentVariable(PgVariable);
        Skip.If(string.IsNullOrWhiteSpace(admin),
            $"{PgVariable} is not set: PostgreSQL variant skipped (start a cluster with tests/Orvane.Server.Tests/pg-cluster.sh start)");
        string name = "orvane_t_" + Guid.NewGuid().ToString("N");
        await using (var conn = new NpgsqlConnection(admin))
        {
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", conn);
            await cmd.ExecuteNonQueryAsync();
        }
        var csb = new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 40 };
        return new TestDatabase(null, csb.ConnectionString, admin, name, null);
    }

    public async ValueTask DisposeAsync()
    {
        if (folder is not null)
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        if (adminConnection is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var conn = new NpgsqlConnection(adminConnection);
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", conn);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}

/// <summary>
/// A real Kestrel on 127.0.0.1 (port 0) over a fresh database, with a fast hash, no rate limits unless a
/// test sets them, a hand-moved clock and every log line kept for inspection.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const int TestIterations = 1000;

    /// <summary>The server secret of every test server (instances of one database share it).</summary>
    public static readonly byte[] TestSecret = System.Text.Encoding.UTF8.GetBytes("orvane-test-secret-0123456789");

    private readonly TestDatabase db;
    private int names;

    private TestServer(TestDatabase db, RunningServer server, ServerOptions options, ManualClock clock, ConcurrentQueue<string> logs)
    {
        this.db = db;
        Server = server;
        Options = options;
        Clock = clock;
        Logs = logs;
        Http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = server.Address };
    }

    public RunningServer Server { get; }

    public ServerOptions Options { get; }

    public ManualClock Clock { get; }

    public ConcurrentQueue<string> Logs { get; }

    public HttpClient Http { get; }

    public TestDatabase Database => db;

    public static async Task<TestServer> StartAsync(string backend, Action<ServerOptions>? configure = null)
    {
        var db = await TestDatabase.CreateAsync(backend);
        var clock = new ManualClock();
        var logs = new ConcurrentQueue<string>();
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            HashIterations = TestIterations,
            Limits = RateLimitOptions.Unlimited,
            Secret = TestSecret,
            Time = clock,
            MinLogLevel = LogLevel.Trace,
            LogSink = (level, line) => logs.Enqueue($"{level}: {line}"),
        };
        options.Economy.AdvertCoins = [10];
        // Daily rewards would move every balance at the first login; the tests of that rule turn it on.
        options.Economy.DailyReward = 0;
        db.Apply(options);
        configure?.Invoke(options);
        try
        {
            var server = await OrvaneServer.StartAsync(options);
            return new TestServer(db, server, options, clock, logs);
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
    }

    public async Task<Reply> PostAsync(string path, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        using var response = await Http.PostAsync(path, content);
        return new Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Posts as if from <paramref name="address"/>: the test server must trust 127.0.0.1 as a proxy
    /// (<see cref="ServerOptions.TrustedProxies"/>), which then names the client in X-Forwarded-For.
    /// </summary>
    public async Task<Reply> PostFromAsync(string address, string path, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        request.Headers.Add("X-Forwarded-For", address);
        using var response = await Http.SendAsync(request);
        return new Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>A new temporary account; its credential is both user name and password.</summary>
    public async Task<string> NewTemporaryAsync()
    {
        string credential = TemporaryCredential.Create();
        var reply = await PostAsync(Paths.TemporaryRegistration, ("Password", credential));
        Assert.Equal(200, reply.Status);
        return credential;
    }

    /// <summary>A new registered account with the given balance (set through the admin command).</summary>
    public async Task<Account> NewAccountAsync(long? coins = null)
    {
        string name = $"jugador{Interlocked.Increment(ref names)}_{Guid.NewGuid():N}"[..24];
        var account = new Account(name, "clave-" + name);
        var reply = await PostAsync(Paths.Registration, ("Data", $$"""{"Username":"{{account.User}}","Password":"{{account.Password}}","Email":"{{name}}@example.com"}"""));
        Assert.Equal(new Reply(200, "OK"), reply);
        if (coins is { } n) Assert.Equal(0, await AdminAsync("set-coins", name, n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return account;
    }

    /// <summary>Runs `orvane-server admin` on this server's database; the exit code (output in <see cref="AdminOutput"/>).</summary>
    public async Task<int> AdminAsync(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = await AdminCommand.RunAsync([.. db.AdminArgs, .. args], output, errors);
        AdminOutput = output.ToString() + errors;
        return code;
    }

    public string AdminOutput { get; private set; } = "";

    /// <summary>The account's id, balance and ledger rows, read straight from the database.</summary>
    public Task<(long Id, long Coins, List<(long Delta, long Balance, string Reason)> Ledger)> WalletAsync(Account a) =>
        Server.Db.ReadAsync(async s =>
        {
            long id = (await s.LongAsync("SELECT id FROM accounts WHERE login_key = @k", ("@k", Server.Keys.For(a.User))))!.Value;
            long coins = (await s.LongAsync("SELECT coins FROM accounts WHERE id = @id", ("@id", id)))!.Value;
            var ledger = await s.ListAsync("SELECT delta, balance, reason FROM ledger WHERE account_id = @id ORDER BY id",
                r => (r.Long(0), r.Long(1), r.GetString(2)), ("@id", id));
            return (id, coins, ledger);
        });

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.StopAsync();
        await db.DisposeAsync();
    }
}

public sealed record Account(string User, string Password)
{
    public (string, string)[] Fields => [("Username", User), ("Password", Password)];

    /// <summary>The credential fields followed by the exchange's own.</summary>
    public (string, string)[] With(params (string, string)[] more) => [.. Fields, .. more];

    /// <summary>
    /// A temporary account logs in with one string as both user name and password.
    /// </summary>
    public static Account Temporary(string credential) => new(credential, credential);
}

public static class Paths
{
    public const string Login = "/engine/BR/login_v2.php";
    public const string TemporaryRegistration = "/engine/BR/registrar_temporario.php";
    public const string Registration = "/engine/BR/registrar.php";
    public const string Deletion = "/engine/TD/eliminar_usuario.php";
    public const string SaveBlock = "/engine/BR/save_block.php";
    public const string SaveCg = "/engine/BR/save_cg.php";
    public const string AdvertReward = "/engine/BR/sorteo_v2.php";
    public const string BuyPrize = "/engine/BR/comprar_v2.php";
    public const string BuyCg = "/engine/BR2/comprar_cg.php";
    public const string RewardCode = "/engine/TD/reclamar_recompensa.php";
    public const string SkipEnding = "/engine/BR/saltear_cap.php";
    public const string VoteList = "/engine/getvotos.php";
    public const string Vote = "/engine/votar.php";
    public const string PrizePurchase = "/engine/comprar.php";
    public const string Roulette = "/engine/ruleta.php";
    public const string Recovery = "/engine/restorepassword.php";
}

/// <summary>Reads replies the way the client does.</summary>
public static class ClientReading
{
    /// <summary>
    /// The clone keeps the element usable on its own, without the JsonDocument it was parsed from.
    /// </summary>
    public static System.Text.Json.JsonElement Json(string body) => System.Text.Json.JsonDocument.Parse(body).RootElement.Clone();

    /// <summary>
    /// Works for string members only: a missing member or one of another kind throws. Lists such as
    /// "Partidas" arrive as strings that hold JSON, which Wrapped then parses.
    /// </summary>
    public static string Member(string body, string name) => Json(body).GetProperty(name).GetString()!;

    /// <summary>The wrapped array of the login reply: "{ \"infos\": " + member + "}".</summary>
    public static System.Text.Json.JsonElement[] Wrapped(string member) =>
        [.. Json("{ \"infos\": " + member + "}").GetProperty("infos").EnumerateArray()];

    public static async Task<Reply> LoginAsync(this TestServer server, Account a) =>
        await server.PostAsync(Paths.Login, a.With(("V", "1.0"), ("P", "ANDROID")));

    /// <summary>The coin balance as the login reply's "Compras" item 0 gives it.</summary>
    public static async Task<long> BalanceAsync(this TestServer server, Account a)
    {
        var reply = await server.LoginAsync(a);
        Assert.Equal(200, reply.Status);
        return long.Parse(Member(reply.Body, "Compras").Trim().Split('&')[0], System.Globalization.CultureInfo.InvariantCulture);
    }
}
