using Orvane.Server.Tests.Infrastructure;
using static Orvane.Server.Tests.Infrastructure.ClientReading;

namespace Orvane.Server.Tests;

/// <summary>
/// Guessing is limited per address and per account across addresses, but the owner keeps logging in and
/// saving: past the account's count of wrong passwords only addresses that have not logged into it lately
/// are refused. Addresses are simulated behind a trusted proxy (X-Forwarded-For).
/// </summary>
public sealed class LockoutTests
{
    private const string Owner = "10.0.0.1";

    private static Task<TestServer> StartAsync(string backend, int cacheSeconds = 0) => TestServer.StartAsync(backend, o =>
    {
        o.TrustedProxies.Add("127.0.0.1");
        // No cache: every save checks the password, as once the verified credential has expired.
        o.CredentialCacheTime = TimeSpan.FromSeconds(cacheSeconds);
        o.Limits = new RateLimitOptions { LoginPerAccount = 10, LoginPerAddress = 60, LoginFailuresPerAccount = 20 };
    });

    private static Task<Reply> LoginFrom(TestServer server, string address, Account a) =>
        server.PostFromAsync(address, Paths.Login, a.With(("V", "1.0"), ("P", "ANDROID")));

    private static async Task GuessAsync(TestServer server, Account a, int addresses, int each)
    {
        for (int n = 0; n < addresses; n++)
        {
            for (int i = 0; i < each; i++)
            {
                // FAILED while the account's count lasts, then 429 for these addresses the account has never seen.
                var reply = await LoginFrom(server, $"10.1.{n}.1", a with { Password = "mala" + i });
                Assert.True(reply == new Reply(429, "LIMITE") || Member(reply.Body, "Respuesta") == "FAILED", reply.ToString());
            }
        }
    }

    [SkippableTheory, Backends]
    public async Task TheOwnerKeepsLoggingInSavingAndClaimingWhileManyAddressesGuess(string backend)
    {
        await using var server = await StartAsync(backend);
        var a = await server.NewAccountAsync();
        Assert.Equal("OK", Member((await LoginFrom(server, Owner, a)).Body, "Respuesta"));

        // 12 addresses, each under its own limit, together far past the account's 20.
        await GuessAsync(server, a, addresses: 12, each: 5);

        Assert.Equal("OK", Member((await LoginFrom(server, Owner, a)).Body, "Respuesta"));
        Assert.Equal(new Reply(200, "OK"), await server.PostFromAsync(Owner, Paths.SaveBlock, a.With(("SaveData", "{\"capitulo\":\"x\"}"), ("Bloque", "1"))));
        var claim = await server.PostFromAsync(Owner, Paths.RewardCode, a.With(("Codigo", "NINGUNO")));
        Assert.Equal("NOVALIDO", Member(claim.Body, "Respuesta"));

        // An address the account has not seen is refused even with the right password, as is one more guess.
        Assert.Equal(new Reply(429, "LIMITE"), await LoginFrom(server, "10.9.9.9", a));
        Assert.Equal(new Reply(429, "LIMITE"), await LoginFrom(server, "10.1.99.1", a with { Password = "otra" }));
        // Another account is not touched.
        var b = await server.NewAccountAsync();
        Assert.Equal("OK", Member((await LoginFrom(server, "10.9.9.9", b)).Body, "Respuesta"));
    }

    [SkippableTheory, Backends]
    public async Task WrongPasswordsAreLimitedPerAccountAndAddressNotRightOnes(string backend)
    {
        await using var server = await StartAsync(backend);
        var a = await server.NewAccountAsync();
        // The right password never uses up a count: 15 logins in a row from one address pass.
        for (int i = 0; i < 15; i++) Assert.Equal("OK", Member((await LoginFrom(server, Owner, a)).Body, "Respuesta"));

        for (int i = 0; i < 10; i++) Assert.Equal("FAILED", Member((await LoginFrom(server, "10.2.0.1", a with { Password = "x" + i })).Body, "Respuesta"));
        // That address is done with that account, right password or not; the owner's address is not.
        Assert.Equal(new Reply(429, "LIMITE"), await LoginFrom(server, "10.2.0.1", a));
        Assert.Equal("OK", Member((await LoginFrom(server, Owner, a)).Body, "Respuesta"));
        Assert.Equal("OK", Member((await LoginFrom(server, "10.2.0.2", a)).Body, "Respuesta"));
    }

    [SkippableTheory, Backends]
    public async Task AnAddressIsKnownForThirtyDaysAfterItsLastLogin(string backend)
    {
        await using var server = await StartAsync(backend);
        var a = await server.NewAccountAsync();
        Assert.Equal("OK", Member((await LoginFrom(server, Owner, a)).Body, "Respuesta"));

        server.Clock.AddDays(29);
        await GuessAsync(server, a, addresses: 5, each: 5);
        Assert.Equal("OK", Member((await LoginFrom(server, Owner, a)).Body, "Respuesta"));

        // That login made the address known again from today; 31 days of silence forget it.
        server.Clock.AddDays(31);
        await GuessAsync(server, a, addresses: 5, each: 5);
        Assert.Equal(new Reply(429, "LIMITE"), await LoginFrom(server, Owner, a));
    }
}
