using Orvane.Server.Tests.Infrastructure;
using static Orvane.Server.Tests.Infrastructure.ClientReading;

namespace Orvane.Server.Tests;

/// <summary>Instances keep no state of their own: several on one PostgreSQL database act as one server.</summary>
public sealed class InstanceTests
{
    [SkippableFact]
    public async Task TwoInstancesOnOneDatabaseShareAccountsAndNeverDoubleSpend()
    {
        await using var one = await TestServer.StartAsync("postgres");
        var twoOptions = new ServerOptions
        {
            HashIterations = TestServer.TestIterations,
            Limits = RateLimitOptions.Unlimited,
            PostgresConnection = one.Database.PgConnection,
            Secret = TestServer.TestSecret,
            LogSink = (_, _) => { },
        };
        twoOptions.Economy.DailyReward = 0;
        await using var two = await OrvaneServer.StartAsync(twoOptions);
        using var http = new HttpClient { BaseAddress = two.Address };

        var a = await one.NewAccountAsync(coins: 1500);
        async Task<Reply> PostTwo(string path, params (string, string)[] fields)
        {
            using var reply = await http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
            return new Reply((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
        }

        // Registered on one, logged in on the other.
        Assert.Equal("OK", Member((await PostTwo(Paths.Login, a.Fields)).Body, "Respuesta"));

        // 100 purchases split over both instances, coins for 10.
        var replies = await Task.WhenAll(Enumerable.Range(0, 100).Select(i => i % 2 == 0
            ? one.PostAsync(Paths.BuyCg, a.With(("CodCg", $"CG{i}")))
            : PostTwo(Paths.BuyCg, a.With(("CodCg", $"CG{i}")))));
        Assert.Equal(10, replies.Count(r => r.Status == 200));
        Assert.Equal(0, (await one.WalletAsync(a)).Coins);

        // A save through one instance is in the login reply of the other.
        Assert.Equal("OK", (await one.PostAsync(Paths.SaveBlock, a.With(("SaveData", "{\"x\":1}"), ("Bloque", "9")))).Body);
        Assert.Equal("""[{"Slot":"9","Datos":"{\"x\":1}"}]""", Member((await PostTwo(Paths.Login, a.Fields)).Body, "Partidas"));
    }

    [SkippableTheory, Backends]
    public async Task AConvertedOrDeletedCredentialStopsWorkingOnEveryInstanceAtOnce(string backend)
    {
        // Both instances remember verified credentials for an hour: only the generation check can end them.
        await using var one = await TestServer.StartAsync(backend, o => o.CredentialCacheTime = TimeSpan.FromHours(1));
        var twoOptions = new ServerOptions
        {
            HashIterations = TestServer.TestIterations,
            Limits = RateLimitOptions.Unlimited,
            Secret = TestServer.TestSecret,
            CredentialCacheTime = TimeSpan.FromHours(1),
            LogSink = (_, _) => { },
        };
        one.Database.Apply(twoOptions);
        await using var two = await OrvaneServer.StartAsync(twoOptions);
        using var http = new HttpClient { BaseAddress = two.Address };
        async Task<Reply> PostTwo(string path, params (string, string)[] fields)
        {
            using var reply = await http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
            return new Reply((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
        }
        (string, string)[] Save(Account a, string slot) => a.With(("SaveData", "{\"x\":1}"), ("Bloque", slot));

        string credential = await one.NewTemporaryAsync();
        var temp = Account.Temporary(credential);
        string tempId = Member((await one.LoginAsync(temp)).Body, "IdUsuario");
        // Verified, and so cached, on both instances.
        Assert.Equal(new Reply(200, "OK"), await PostTwo(Paths.SaveBlock, Save(temp, "1")));
        Assert.Equal(new Reply(200, "OK"), await one.PostAsync(Paths.SaveBlock, Save(temp, "2")));
        Assert.Equal(new Reply(200, "OK"), await PostTwo(Paths.SaveBlock, Save(temp, "1")));

        Assert.Equal("OK", (await PostTwo(Paths.Registration,
            ("Data", """{"Username":"convertida","Password":"convertida1","Email":"c@example.com"}"""), ("Temp", tempId), ("TempPassword", credential))).Body);
        // The instance that converted and the other one alike refuse the temporary credential now.
        Assert.Equal(403, (await one.PostAsync(Paths.SaveBlock, Save(temp, "2"))).Status);
        Assert.Equal(403, (await PostTwo(Paths.SaveBlock, Save(temp, "1"))).Status);
        var owner = new Account("convertida", "convertida1");
        Assert.Equal(new Reply(200, "OK"), await one.PostAsync(Paths.SaveBlock, Save(owner, "3")));
        Assert.Equal(new Reply(200, "OK"), await PostTwo(Paths.SaveBlock, Save(owner, "3")));

        // Deleted through one instance: the other's cached credential stops too.
        Assert.Equal(new Reply(200, "OK"), await one.PostAsync(Paths.Deletion, owner.Fields));
        Assert.Equal(403, (await PostTwo(Paths.SaveBlock, Save(owner, "3"))).Status);
        Assert.Equal(403, (await PostTwo(Paths.BuyCg, owner.With(("CodCg", "CG1")))).Status);
    }

    [SkippableTheory, Backends]
    public async Task AServerRefusesADatabaseWhoseSchemaIsNewerThanItself(string backend)
    {
        await using var db = await TestDatabase.CreateAsync(backend);
        var options = new ServerOptions { HashIterations = TestServer.TestIterations, Secret = TestServer.TestSecret, LogSink = (_, _) => { } };
        db.Apply(options);
        await using (var first = await OrvaneServer.StartAsync(options))
        {
            await first.Db.WriteAsync(s => s.ExecAsync("INSERT INTO schema_version (version, name, applied_ms) VALUES (99, 'from the future', 0)"));
        }
        var e = await Assert.ThrowsAsync<Orvane.Server.Data.DatabaseRefusedException>(() => OrvaneServer.StartAsync(options));
        Assert.Equal(Orvane.Server.Data.DatabaseProblem.Newer, e.Problem);
        Assert.Contains("version 99", e.Message);
    }
}
