/*
 * Checks the server from outside, through HTTP replies, exit code and console output, and checks
 * how it reads its log option. The probe tests talk to a TestServer; one of them closes and
 * reopens its database from an administrative connection. The shutdown test starts a
 * ServerProcess, ends it under load, then starts a second one on the same database to compare what
 * was stored with what was acknowledged. The option tests only parse arguments and start no
 * server. No test hands state to another.
 */
using System.Text.Json;
using Npgsql;
using Orvane.Server.Tests.Infrastructure;
using Xunit.Abstractions;
using static Orvane.Server.Tests.Infrastructure.ClientReading;

namespace Orvane.Server.Tests;

/// <summary>What an operator's machinery relies on: health and readiness probes, SIGTERM, JSON log lines.</summary>
public sealed class ServiceTests(ITestOutputHelper log)
{
    [SkippableTheory, Backends]
    public async Task ProbesAnswerOkAndAreNeverRateLimited(string backend)
    {
        // The limits as shipped: 60 password checks a minute per address would stop a probe that counted.
        await using var server = await TestServer.StartAsync(backend, o => o.Limits = new RateLimitOptions());
        foreach (string path in new[] { "/health", "/ready" })
        {
            // 150 requests on one path are well over the 60 a minute, so either path would show a
            // limit without help from the other.
            for (int i = 0; i < 150; i++)
            {
                using var reply = await server.Http.GetAsync(path);
                Assert.Equal(200, (int)reply.StatusCode);
                Assert.Equal("OK", await reply.Content.ReadAsStringAsync());
            }
        }
        // A probe is not an exchange: posting to it is not answered as one.
        Assert.Equal(405, (await server.PostAsync("/ready", ("Username", "lucia"))).Status);
    }

    [SkippableFact]
    public async Task ReadinessFollowsTheDatabaseWhileHealthStaysUp()
    {
        await using var server = await TestServer.StartAsync("postgres");
        // The name goes into the SQL as text, unquoted in ALTER DATABASE and as an exact literal
        // in the pg_stat_activity query. PostgreSQL folds unquoted names to lower case, so both
        // match only while it is a plain lower-case identifier.
        string name = new NpgsqlConnectionStringBuilder(server.Database.PgConnection).Database!;
        // Connects with the string from the environment, not the server's own. That must lead to
        // another database, since the one under test refuses new connections between the two ALTER
        // statements.
        async Task Admin(string sql)
        {
            await using var conn = new NpgsqlConnection(Environment.GetEnvironmentVariable(TestDatabase.PgVariable));
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, conn);
            await cmd.ExecuteNonQueryAsync();
        }
        async Task<string> Probe(string path)
        {
            using var reply = await server.Http.GetAsync(path);
            return $"{(int)reply.StatusCode} {await reply.Content.ReadAsStringAsync()}";
        }
        // Asks at most 20 times, 100 ms apart, and returns the last answer even when it is not the
        // wanted one, so a failed assertion shows what the server really said.
        async Task<string> ReadyWithin(string wanted)
        {
            // A pooled connection the database closed fails once before the pool notices.
            string got = "";
            for (int i = 0; i < 20 && got != wanted; i++)
            {
                got = await Probe("/ready");
                if (got != wanted) await Task.Delay(100);
            }
            return got;
        }

        Assert.Equal("200 OK", await Probe("/ready"));
        // Refusing connections comes first because it leaves open sessions alone; ending those
        // first would let the pool reconnect in between.
        await Admin($"ALTER DATABASE {name} WITH ALLOW_CONNECTIONS false");
        await Admin($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}' AND pid <> pg_backend_pid()");
        Assert.Equal("503 SIN BASE", await ReadyWithin("503 SIN BASE"));
        Assert.Equal("200 OK", await Probe("/health"));

        await Admin($"ALTER DATABASE {name} WITH ALLOW_CONNECTIONS true");
        Assert.Equal("200 OK", await ReadyWithin("200 OK"));
    }

    [SkippableTheory, Backends]
    public async Task SigtermFinishesRunningRequestsKeepsEveryAcknowledgedSaveAndExitsZero(string backend)
    {
        await using var db = await TestDatabase.CreateAsync(backend);
        // A costly hash, so a login is still running when the signal comes.
        string[] serverArgs = [.. db.AdminArgs, "--hash-iterations", "4000000", "--no-rate-limits", "--log-format", "json"];
        var credentials = Enumerable.Range(0, 4).Select(_ => Security.TemporaryCredential.Create()).ToArray();
        const int writers = 8;
        // Element w holds the last value the server confirmed to writer w, and only that writer
        // sets it. Values count up from 1, so the sum is also the number of confirmed saves.
        var acknowledged = new long[writers];
        string output;
        await using (var server = await ServerProcess.StartAsync(serverArgs))
        {
            using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(60) };
            await Task.WhenAll(credentials.Select(async c =>
            {
                using var reply = await http.PostAsync(Paths.TemporaryRegistration, Form(("Password", c)));
                Assert.True(reply.IsSuccessStatusCode);
            }));

            var burst = Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
            {
                // Each writer has a credential and block of its own, so no other writer overwrites
                // its value: writer 5 uses credential 1 (5 % 4) and block 1 (5 / 4).
                string c = credentials[w % credentials.Length];
                for (long v = 1; ; v++)
                {
                    try
                    {
                        using var reply = await http.PostAsync(Paths.SaveBlock,
                            Form(("Username", c), ("Password", c), ("SaveData", $$"""{"v":{{v}}}"""), ("Bloque", (w / credentials.Length).ToString())));
                        if (reply.IsSuccessStatusCode && await reply.Content.ReadAsStringAsync() == "OK") Volatile.Write(ref acknowledged[w], v);
                        else return;
                    }
                    catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
                    {
                        // A broken connection is the expected end of a writer, as the loop has no
                        // other exit but a refused save.
                        return;
                    }
                }
            })).ToArray();
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (acknowledged.Sum() < 300 && DateTime.UtcNow < deadline) await Task.Delay(20);

            var logins = Enumerable.Range(0, 3).Select(i => http.PostAsync(Paths.Login, Form(("Username", $"nadie{i}"), ("Password", "clave")))).ToArray();
            await Task.Delay(700);
            // Guards the premise: if a login had already finished, the shutdown would not be
            // tested against running requests.
            Assert.DoesNotContain(logins, l => l.IsCompleted);
            Assert.Equal(0, await server.TerminateAsync(TimeSpan.FromSeconds(30)));

            // The process has exited by now, so these replies must have been sent before it ended.
            foreach (var login in logins)
            {
                using var reply = await login;
                Assert.Equal(200, (int)reply.StatusCode);
                Assert.Equal("FAILED", Member(await reply.Content.ReadAsStringAsync(), "Respuesta"));
            }
            await Task.WhenAll(burst).WaitAsync(TimeSpan.FromSeconds(30));
            await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync("/health"));
            // Read after the exit, so the closing log lines are included, and before the process
            // object is disposed.
            output = server.Output;
        }
        log.WriteLine($"{backend}: {acknowledged.Sum()} saves acknowledged before SIGTERM ended the server");

        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (string line in lines)
        {
            // Parse throws on a line that is not JSON, so one stray plain-text line fails the
            // test.
            using var entry = JsonDocument.Parse(line);
            Assert.True(entry.RootElement.TryGetProperty("Message", out _), line);
        }
        Assert.Contains(lines, l => l.Contains("orvane-server stopped"));
        Assert.DoesNotContain(credentials, output.Contains);

        await using var restarted = await ServerProcess.StartAsync([.. db.AdminArgs, "--hash-iterations", "1000", "--no-rate-limits"]);
        using var check = new HttpClient { BaseAddress = restarted.Address };
        for (int a = 0; a < credentials.Length; a++)
        {
            using var reply = await check.PostAsync(Paths.Login, Form(("Username", credentials[a]), ("Password", credentials[a])));
            // Datos is JSON held in a string and needs a second parse. ToDictionary throws if a
            // slot is listed twice.
            var stored = Wrapped(Member(await reply.Content.ReadAsStringAsync(), "Partidas")).ToDictionary(
                e => int.Parse(e.GetProperty("Slot").GetString()!),
                e => Json(e.GetProperty("Datos").GetString()!).GetProperty("v").GetInt64());
            // Visits the writers that shared this credential: for a = 1 these are 1 (slot 0) and 5
            // (slot 1).
            for (int w = a; w < writers; w += credentials.Length)
            {
                // The stored value may be higher, because a save can be committed while its reply
                // is lost: after 41 confirmed, 41 or 42 passes and 40 fails. A missing slot reads
                // as 0.
                Assert.True(stored.GetValueOrDefault(w / credentials.Length) >= acknowledged[w], $"writer {w} lost its acknowledged save {acknowledged[w]}");
            }
        }
    }

    [Theory]
    [InlineData("json", true)]
    [InlineData("text", false)]
    public void LogFormatIsChosenOnTheCommandLine(string format, bool json) =>
        Assert.Equal(json, ServerOptions.FromArgs(["--log-format", format, "--no-content"]).JsonLogs);

    [Fact]
    public void AnUnknownLogFormatIsRefused() =>
        Assert.Contains("--log-format", Assert.Throws<ArgumentException>(() => ServerOptions.FromArgs(["--log-format", "xml"])).Message);

    /// <summary>
    /// Percent-encodes names and values, so the JSON in SaveData survives its quotes and braces.
    /// </summary>
    private static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
}
