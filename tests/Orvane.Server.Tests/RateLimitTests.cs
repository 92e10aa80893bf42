/*
 * Starts servers with deliberately small limits and posts until one is reached, checking which
 * requests use up a permit and which share a count. Each test leaves the limits it is not about
 * high or at their defaults, so that the refusal comes from the one it names. The last two tests
 * need no server: one parses command-line options, the other calls RateLimits directly with a
 * short window.
 */
using Orvane.Server.Tests.Infrastructure;
using static Orvane.Server.Tests.Infrastructure.ClientReading;

namespace Orvane.Server.Tests;

/// <summary>Logins and spends are limited per account and per address; limits are options.</summary>
public sealed class RateLimitTests
{
    [Fact]
    public async Task WrongPasswordsArePerAccountAndAddressLimitedEvenBeforeTheRightPassword()
    {
        // With 100 per address, only the three permits per account can run out here.
        await using var server = await TestServer.StartAsync("sqlite", o => o.Limits = new RateLimitOptions { LoginPerAccount = 3, LoginPerAddress = 100 });
        var a = await server.NewAccountAsync();
        var b = await server.NewAccountAsync();

        Assert.Equal("FAILED", Member((await server.LoginAsync(a with { Password = "mala" })).Body, "Respuesta"));
        // The correct login between the wrong ones neither uses a permit nor gives any back: three
        // wrong passwords in all still lead to the refusal below.
        Assert.Equal("OK", Member((await server.LoginAsync(a)).Body, "Respuesta"));
        // The upper-case user name counts against the same account, so changing case does not win
        // extra attempts.
        Assert.Equal("FAILED", Member((await server.LoginAsync(a with { User = a.User.ToUpperInvariant(), Password = "mala2" })).Body, "Respuesta"));
        Assert.Equal("FAILED", Member((await server.LoginAsync(a with { Password = "mala3" })).Body, "Respuesta"));
        // Three wrong ones from this address: its next check of the account is refused before any hash.
        Assert.Equal(new Reply(429, "LIMITE"), await server.LoginAsync(a));
        // Another account from the same address still gets in, so the refusal belongs to the
        // account and not to the whole address.
        Assert.Equal("OK", Member((await server.LoginAsync(b)).Body, "Respuesta"));
    }

    [Fact]
    public async Task LoginsArePerAddressLimited()
    {
        await using var server = await TestServer.StartAsync("sqlite", o => o.Limits = new RateLimitOptions { LoginPerAccount = 100, LoginPerAddress = 5 });
        var accounts = new List<Account>();
        for (int i = 0; i < 6; i++) accounts.Add(await server.NewAccountAsync());
        // Each account logs in once, far from its own limit. Unlike the account limit, the address
        // limit counts successful logins too: five use it up and the sixth is refused.
        for (int i = 0; i < 5; i++) Assert.Equal(200, (await server.LoginAsync(accounts[i])).Status);
        Assert.Equal(429, (await server.LoginAsync(accounts[5])).Status);
    }

    [Fact]
    public async Task ACachedCredentialSpendsNoPasswordCheckButAnUncachedOneDoes()
    {
        await using var server = await TestServer.StartAsync("sqlite", o => o.Limits = new RateLimitOptions { LoginPerAccount = 2, LoginPerAddress = 100 });
        var a = await server.NewAccountAsync();
        Assert.Equal(200, (await server.LoginAsync(a)).Status);
        // If each save took a permit, a limit of 2 would stop this loop almost at once.
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal("OK", (await server.PostAsync(Paths.SaveBlock, a.With(("SaveData", "{}"), ("Bloque", "1")))).Body);
        }
        // Wrong passwords are never cached: guessing through another exchange is limited too.
        Assert.Equal(403, (await server.PostAsync(Paths.SaveBlock, ("Username", a.User), ("Password", "x1"), ("SaveData", "d"), ("Bloque", "1"))).Status);
        // The second wrong password takes the last permit, so the third is answered 429 instead of
        // 403.
        Assert.Equal(403, (await server.PostAsync(Paths.SaveBlock, ("Username", a.User), ("Password", "x2"), ("SaveData", "d"), ("Bloque", "1"))).Status);
        Assert.Equal(429, (await server.PostAsync(Paths.SaveBlock, ("Username", a.User), ("Password", "x3"), ("SaveData", "d"), ("Bloque", "1"))).Status);
        // The verified session keeps saving.
        Assert.Equal("OK", (await server.PostAsync(Paths.SaveBlock, a.With(("SaveData", "{}"), ("Bloque", "1")))).Body);
    }

    [Fact]
    public async Task SpendsArePerAccountLimitedAndTheAttemptLoopExchangesStopAtTheLimit()
    {
        // The high login limit keeps password checks from being what stops the spends.
        await using var server = await TestServer.StartAsync("sqlite", o => o.Limits = new RateLimitOptions { SpendPerAccount = 2, SpendPerAddress = 100, LoginPerAccount = 100 });
        var a = await server.NewAccountAsync(coins: 1000);

        // Each skip costs 50 coins: 1000, 950, 900.
        Assert.Equal("950", (await server.PostAsync(Paths.SkipEnding, a.Fields)).Body);
        Assert.Equal("900", (await server.PostAsync(Paths.SkipEnding, a.Fields)).Body);
        Assert.Equal(new Reply(429, "LIMITE"), await server.PostAsync(Paths.SkipEnding, a.Fields));
        // No CG was bought before, yet the purchase is refused: it draws on the same count as
        // skipping an ending.
        Assert.Equal(new Reply(429, "LIMITE"), await server.PostAsync(Paths.BuyCg, a.With(("CodCg", "X"))));
        // The advert and code exchanges are retried 100 times by the client on a 4xx: a plain-text 200 ends the loop.
        Assert.Equal(new Reply(200, "LIMITE"), await server.PostAsync(Paths.AdvertReward, a.Fields));
        Assert.Equal(new Reply(200, "LIMITE"), await server.PostAsync(Paths.RewardCode, a.With(("Codigo", "X"))));
        // Still 900, so none of the four limited requests moved any coins.
        Assert.Equal(900, (await server.WalletAsync(a)).Coins);
    }

    [Fact]
    public async Task RegistrationsArePerAddressLimited()
    {
        await using var server = await TestServer.StartAsync("sqlite", o => o.Limits = new RateLimitOptions { RegisterPerAddress = 3 });
        for (int i = 0; i < 3; i++) await server.NewTemporaryAsync();
        // Temporary and full registrations share one count per address; the three temporary ones
        // block both kinds.
        Assert.Equal(429, (await server.PostAsync(Paths.TemporaryRegistration, ("Password", Security.TemporaryCredential.Create()))).Status);
        Assert.Equal(429, (await server.PostAsync(Paths.Registration, ("Data", """{"Username":"otro","Password":"otro1234","Email":"o@example.com"}"""))).Status);
    }

    [Fact]
    public void LimitsAreSetFromTheCommandLine()
    {
        var o = ServerOptions.FromArgs(["--limit", "login-account=7", "--limit", "spend-address=0", "--economy-advert-coins", "5,6"]);
        // Zero is a valid limit and means unlimited: it is also what --no-rate-limits sets.
        Assert.Equal((7, 0), (o.Limits.LoginPerAccount, o.Limits.SpendPerAddress));
        Assert.Equal([5, 6], o.Economy.AdvertCoins);
        Assert.Equal(0, ServerOptions.FromArgs(["--no-rate-limits"]).Limits.LoginPerAddress);
        // An unknown limit name, zero iterations and a disallowed sync mode all fail while
        // parsing, before any server starts.
        Assert.Throws<ArgumentException>(() => ServerOptions.FromArgs(["--limit", "nada=1"]));
        Assert.Throws<ArgumentException>(() => ServerOptions.FromArgs(["--hash-iterations", "0"]));
        Assert.Throws<ArgumentException>(() => ServerOptions.FromArgs(["--sqlite-sync", "OFF"]));
    }

    [Fact]
    public async Task AWindowGivesItsPermitsPerKeyAndOpensAgainWhenItIsOver()
    {
        using var limits = new Orvane.Server.Security.RateLimits(new RateLimitOptions { Window = TimeSpan.FromMilliseconds(300), RegisterPerAddress = 2 }, TestServer.TestSecret);
        // The account is null because a registration has none yet; the count is kept by address
        // alone.
        Assert.True(await limits.TryTakeAsync(Orvane.Server.Security.LimitKind.Register, null, "10.0.0.1", default));
        Assert.True(await limits.TryTakeAsync(Orvane.Server.Security.LimitKind.Register, null, "10.0.0.1", default));
        Assert.False(await limits.TryTakeAsync(Orvane.Server.Security.LimitKind.Register, null, "10.0.0.1", default));
        // Another address has its own window.
        Assert.True(await limits.TryTakeAsync(Orvane.Server.Security.LimitKind.Register, null, "10.0.0.2", default));
        // Waiting 350 ms outlasts the 300 ms window, so the refused address gets permits again.
        await Task.Delay(350);
        Assert.True(await limits.TryTakeAsync(Orvane.Server.Security.LimitKind.Register, null, "10.0.0.1", default));
    }
}
