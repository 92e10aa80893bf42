/*
 * Checks what claiming a reward code and drawing an advert reward pay, and what they answer when
 * they pay nothing. Codes are created with the admin command, then claimed by accounts over HTTP;
 * adverts need only the account's credentials. Replies carry the balance after the request, and
 * the wallet is read separately to confirm that the stored coins agree. Expiry and the daily
 * advert count follow the server's Clock, which the tests set by hand.
 */
using Orvane.Server.Tests.Infrastructure;
using static Orvane.Server.Tests.Infrastructure.ClientReading;

namespace Orvane.Server.Tests;

/// <summary>Reward codes and the advert reward draw.</summary>
public sealed class CodeAndAdvertTests
{
    [SkippableTheory, Backends]
    public async Task AClaimIsDecidedInTheDocumentedOrder(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        Assert.Equal(0, await server.AdminAsync("add-code", "VERANO", "120", "1"));
        // The last day lies before the date on the test server's clock, so this code is expired
        // from the start although it has uses left.
        Assert.Equal(0, await server.AdminAsync("add-code", "VIEJO", "50", "10", "--expires", "2026-03-09"));
        var a = await server.NewAccountAsync();
        // Starting b at 80 makes its unchanged balance recognisable in the refusals.
        var b = await server.NewAccountAsync(coins: 80);

        async Task<string> Claim(Account who, string code) => (await server.PostAsync(Paths.RewardCode, who.With(("Codigo", code)))).Body;

        Assert.Equal("""{"Respuesta":"NOVALIDO","Monedas":"0"}""", await Claim(a, "NO-EXISTE"));
        Assert.Equal("""{"Respuesta":"NOVALIDO","Monedas":"0"}""", await Claim(a, ""));
        // Spaces around the code and its case are ignored.
        Assert.Equal("""{"Respuesta":"RECLAMADO","Monedas":"120"}""", await Claim(a, "  verano "));
        // The single use is gone by now, so both USADO and AGOTADO would fit; having claimed it
        // oneself is decided first. Account b, which never claimed it, gets AGOTADO.
        Assert.Equal("""{"Respuesta":"USADO","Monedas":"120"}""", await Claim(a, "VERANO"));
        Assert.Equal("""{"Respuesta":"AGOTADO","Monedas":"80"}""", await Claim(b, "VERANO"));
        Assert.Equal("""{"Respuesta":"VENCIDO","Monedas":"80"}""", await Claim(b, "VIEJO"));
        // Wrong credentials give a bare word, not the JSON object of the other answers, though the
        // status stays 200.
        Assert.Equal(new Reply(200, "CREDENCIALES"), await server.PostAsync(Paths.RewardCode, ("Username", b.User), ("Password", "x"), ("Codigo", "VERANO")));

        Assert.Equal(120, (await server.WalletAsync(a)).Coins);
        Assert.Equal(80, (await server.WalletAsync(b)).Coins);
    }

    [SkippableTheory, Backends]
    public async Task ACodeCanBeClaimedUntilTheEndOfItsLastDay(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        Assert.Equal(0, await server.AdminAsync("add-code", "HOY", "5", "3", "--expires", "2026-03-10"));
        var a = await server.NewAccountAsync();
        var b = await server.NewAccountAsync();

        // The last second of the last day still counts; one second later, at midnight UTC, the
        // code is expired.
        server.Clock.Now = new DateTimeOffset(2026, 3, 10, 23, 59, 59, TimeSpan.Zero);
        Assert.Equal("RECLAMADO", Member((await server.PostAsync(Paths.RewardCode, a.With(("Codigo", "HOY")))).Body, "Respuesta"));
        server.Clock.Now = new DateTimeOffset(2026, 3, 11, 0, 0, 0, TimeSpan.Zero);
        Assert.Equal("VENCIDO", Member((await server.PostAsync(Paths.RewardCode, b.With(("Codigo", "HOY")))).Body, "Respuesta"));
        // Already claimed comes before expired.
        Assert.Equal("USADO", Member((await server.PostAsync(Paths.RewardCode, a.With(("Codigo", "HOY")))).Body, "Respuesta"));
    }

    [SkippableTheory, Backends]
    public async Task TheEleventhAdvertOfADayPaysNothing(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var a = await server.NewAccountAsync();

        for (int i = 1; i <= 10; i++)
        {
            // Each draw pays 10 here, so the third answers 30 coins and 3 adverts.
            Assert.Equal($$"""{"Monedas":"{{10 * i}}","Anuncios":"{{i}}"}""", (await server.PostAsync(Paths.AdvertReward, a.Fields)).Body);
        }
        // Past the limit the reply is still a normal one with unchanged numbers, and the ledger
        // count below shows that unpaid draws leave no row.
        Assert.Equal("""{"Monedas":"100","Anuncios":"10"}""", (await server.PostAsync(Paths.AdvertReward, a.Fields)).Body);
        Assert.Equal("""{"Monedas":"100","Anuncios":"10"}""", (await server.PostAsync(Paths.AdvertReward, a.Fields)).Body);
        Assert.Equal("10", Member((await server.LoginAsync(a)).Body, "CantidadAds"));
        Assert.Equal(10, (await server.WalletAsync(a)).Ledger.Count);

        server.Clock.AddDays(1);
        Assert.Equal("0", Member((await server.LoginAsync(a)).Body, "CantidadAds"));
        // The new day resets the count but not the coins: 100 plus 10.
        Assert.Equal("""{"Monedas":"110","Anuncios":"1"}""", (await server.PostAsync(Paths.AdvertReward, a.Fields)).Body);
    }

    [SkippableTheory, Backends]
    public async Task AnAdvertDrawPaysOneOfTheConfiguredAmounts(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, o => o.Economy.AdvertCoins = [5, 25]);
        var a = await server.NewAccountAsync();
        var paid = new HashSet<long>();
        long before = 0;
        // Stops at ten draws, because an eleventh would pay 0, which is not a configured amount.
        for (int i = 0; i < 10; i++)
        {
            long now = long.Parse(Member((await server.PostAsync(Paths.AdvertReward, a.Fields)).Body, "Monedas"));
            // The reply gives only the running balance, so the amount paid is the difference from
            // the previous one.
            paid.Add(now - before);
            before = now;
        }
        // The first argument is the allowed set. A run that happens to draw only one of the
        // amounts passes as well.
        Assert.Subset(new HashSet<long> { 5, 25 }, paid);
    }

    [SkippableTheory, Backends]
    public async Task WrongCredentialsOnTheAdvertDrawAnswerABodyThatIsNotJson(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var a = await server.NewAccountAsync();
        var reply = await server.PostAsync(Paths.AdvertReward, ("Username", a.User), ("Password", "mala"));
        Assert.Equal(new Reply(200, "CREDENCIALES"), reply);
        // A client that parses this reply as JSON fails on it; that behaviour is pinned here on
        // purpose, together with the 200.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => Json(reply.Body));
        Assert.Equal(0, (await server.WalletAsync(a)).Coins);
    }
}
