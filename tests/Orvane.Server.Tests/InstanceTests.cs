/*
 * Runs two or three servers inside the test process over one database and checks that what is done
 * through one holds on the others: spends, saves, ended credentials and rate limits. The first
 * server comes from TestServer, which creates the database and drops it when disposed; the others
 * start through OrvaneServer.StartAsync with options naming the same database and secret. Because
 * await using disposes in reverse order, the first server is declared before the others, so they
 * have stopped when the database goes. The schema test instead starts a server twice, one after
 * the other, on a bare TestDatabase.
 */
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
        // Built from the defaults and not from TestServer's options, so what both instances must
        // agree on is set again here. Time is left alone: this instance does not run on one's
        // ManualClock.
        var twoOptions = new ServerOptions
        {
            HashIterations = TestServer.TestIterations,
            Limits = RateLimitOptions.Unlimited,
            PostgresConnection = one.Database.PgConnection,
            Secret = TestServer.TestSecret,
            LogSink = (_, _) => { },
        };
        // The login on two comes before the purchases; a reward paid there would add to the 1500
        // coins, and the final balance of 0 would not hold.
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
        // Even numbers go to one and odd ones to two, 50 each, and every post names a different
        // CG, so none repeats another. Ten successes that use up 1500 coins make 150 apiece; a
        // coin spent twice would show as an eleventh.
        Assert.Equal(10, replies.Count(r => r.Status == 200));
        Assert.Equal(0, (await one.WalletAsync(a)).Coins);

        // A save through one instance is in the login reply of the other.
        Assert.Equal("OK", (await one.PostAsync(Paths.SaveBlock, a.With(("SaveData", "{\"x\":1}"), ("Bloque", "9")))).Body);
        // Partidas is a string that itself holds JSON: Member takes off the outer escaping, while
        // the save data inside keeps its own. Comparing the whole text also shows that slot 9 is
        // the only one.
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
        // Picks the engine by what one was created on, so in the sqlite case both instances open
        // the same file.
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

        // The conversion goes through two, which leaves one as the instance that took no part in
        // it. The temporary account is named by its id and proved by its credential.
        Assert.Equal("OK", (await PostTwo(Paths.Registration,
            ("Data", """{"Username":"convertida","Password":"convertida1","Email":"c@example.com"}"""), ("Temp", tempId), ("TempPassword", credential))).Body);
        // The instance that converted and the other one alike refuse the temporary credential now.
        Assert.Equal(403, (await one.PostAsync(Paths.SaveBlock, Save(temp, "2"))).Status);
        Assert.Equal(403, (await PostTwo(Paths.SaveBlock, Save(temp, "1"))).Status);
        var owner = new Account("convertida", "convertida1");
        Assert.Equal(new Reply(200, "OK"), await one.PostAsync(Paths.SaveBlock, Save(owner, "3")));
        // Each instance has now accepted the new password, so the refusals after the deletion
        // concern a credential already in use there, not one seen for the first time.
        Assert.Equal(new Reply(200, "OK"), await PostTwo(Paths.SaveBlock, Save(owner, "3")));

        // Deleted through one instance: the other's cached credential stops too.
        Assert.Equal(new Reply(200, "OK"), await one.PostAsync(Paths.Deletion, owner.Fields));
        Assert.Equal(403, (await PostTwo(Paths.SaveBlock, Save(owner, "3"))).Status);
        Assert.Equal(403, (await PostTwo(Paths.BuyCg, owner.With(("CodCg", "CG1")))).Status);
    }

    [SkippableFact]
    public async Task ThreeInstancesOnOneDatabaseAdmitTheGuessesAndSpendsOfOne()
    {
        // The sections below post from separate addresses, so the counts per address do not mix.
        var limits = new RateLimitOptions { LoginPerAccount = 3, LoginPerAddress = 7, LoginFailuresPerAccount = 5, SpendPerAccount = 4, RegisterPerAddress = 50 };
        await using var one = await TestServer.StartAsync("postgres", o =>
        {
            // Every post really arrives from loopback; X-Forwarded-For can tell the clients apart
            // only when that address is a trusted proxy.
            o.Limits = limits;
            o.TrustedProxies.Add("127.0.0.1");
        });
        // Sharing one's options object gives all three the same limits, database and ManualClock,
        // which this test never moves. Port 0 in Urls lets each bind a port of its own.
        await using var two = await OrvaneServer.StartAsync(one.Options);
        await using var three = await OrvaneServer.StartAsync(one.Options);
        var clients = new[] { one.Http, new HttpClient { BaseAddress = two.Address }, new HttpClient { BaseAddress = three.Address } };
        // Raised without a lock, so calls to Spread must be awaited one after another, as they are
        // below.
        int turn = 0;
        // Round robin over the instances, as a balancer without stickiness spreads one client's posts.
        async Task<Reply> Spread(string address, string path, params (string, string)[] fields)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path)
            {
                Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
            };
            request.Headers.Add("X-Forwarded-For", address);
            using var reply = await clients[turn++ % clients.Length].SendAsync(request);
            return new Reply((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
        }

        // Enough for ten purchases at 150, so none of the nine below can fail for lack of coins.
        var a = await one.NewAccountAsync(coins: 1500);
        // Spends per account: 4 in all, whichever instance takes them.
        var spends = new List<Reply>();
        for (int i = 0; i < 9; i++) spends.Add(await Spread("192.0.2.1", Paths.BuyCg, a.With(("CodCg", $"CG{i}"))));
        // Nine posts are three per instance, below the limit of 4: separate counts would have let
        // all nine through.
        Assert.Equal(4, spends.Count(r => r.Status == 200));
        Assert.Equal(5, spends.Count(r => r.Status == 429));

        // One address guesses one account: 3 wrong passwords in all, not 3 per instance.
        var guesses = new List<Reply>();
        for (int i = 0; i < 9; i++) guesses.Add(await Spread("203.0.113.1", Paths.Login, ("Username", a.User), ("Password", $"mala{i}")));
        // A wrong password is answered with status 200 and FAILED in the body, so the status alone
        // does not tell it from a login.
        Assert.Equal(3, guesses.Count(r => r.Status == 200 && Member(r.Body, "Respuesta") == "FAILED"));
        Assert.Equal(6, guesses.Count(r => r.Status == 429));

        // Two more addresses bring the account's wrong passwords to 5 in all; a third, new address is refused after that.
        for (int i = 0; i < 2; i++) Assert.Equal(200, (await Spread($"203.0.113.{2 + i}", Paths.Login, ("Username", a.User), ("Password", "mala"))).Status);
        // The password is right and the address is new, so only the account's count, 3 + 1 + 1 =
        // 5, can refuse this.
        Assert.Equal(new Reply(429, "LIMITE"), await Spread("203.0.113.9", Paths.Login, a.Fields));

        // Password checks per address: 7 in all from one address over the three instances.
        var checks = new List<Reply>();
        // A new user name each time keeps the counts per account at one. Twelve posts are four per
        // instance, so separate counts of 7 would refuse none.
        for (int i = 0; i < 12; i++) checks.Add(await Spread("198.51.100.1", Paths.Login, ("Username", $"nadie{i}"), ("Password", "clave")));
        Assert.Equal(7, checks.Count(r => r.Status == 200));

    }

    [SkippableTheory, Backends]
    public async Task AServerRefusesADatabaseWhoseSchemaIsNewerThanItself(string backend)
    {
        await using var db = await TestDatabase.CreateAsync(backend);
        var options = new ServerOptions { HashIterations = TestServer.TestIterations, Secret = TestServer.TestSecret, LogSink = (_, _) => { } };
        db.Apply(options);
        // The first start creates the schema_version table that the insert needs; the block's end
        // stops this server before the next start.
        await using (var first = await OrvaneServer.StartAsync(options))
        {
            await first.Db.WriteAsync(s => s.ExecAsync("INSERT INTO schema_version (version, name, applied_ms) VALUES (99, 'from the future', 0)"));
        }
        // The options are unchanged and no table was altered, so the refusal rests on the added
        // row alone.
        var e = await Assert.ThrowsAsync<Orvane.Server.Data.DatabaseRefusedException>(() => OrvaneServer.StartAsync(options));
        Assert.Equal(Orvane.Server.Data.DatabaseProblem.Newer, e.Problem);
        Assert.Contains("version 99", e.Message);
    }
}
