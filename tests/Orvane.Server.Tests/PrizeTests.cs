/*
 * Drives the vote list, voting, prize purchase and roulette by HTTP posts against a new server for
 * each test and backend. A test first sets prices with the admin command, because a code without a
 * price is answered 404, then creates accounts with a starting balance, then posts. Votos and
 * VotarComprar build the "Data" field, and the password travels beside it as its own field.
 * Outcomes are read from the exact reply, and from the wallet or the "Compras" member of a later
 * login, which is the balance followed by the owned codes.
 */
using Orvane.Server.Tests.Infrastructure;
using static Orvane.Server.Tests.Infrastructure.ClientReading;

namespace Orvane.Server.Tests;

/// <summary>
/// The four AdministradorPremios exchanges. The protocol sends only a user name in "Data"; the
/// server also needs the "Password" field after it and refuses to vote, buy or draw without it.
/// </summary>
public sealed class PrizeTests
{
    /// <summary>
    /// Doubled braces insert values and single ones are JSON. The user name goes in unescaped, so
    /// it must contain no quote or backslash.
    /// </summary>
    private static (string, string) Votos(Account a) => ("Data", $$"""{"Username":"{{a.User}}","Token":"","Monedas":"","Voto":[]}""");

    /// <summary>
    /// Roulette posts pass an empty code, since the server picks the prize.
    /// </summary>
    private static (string, string) VotarComprar(Account a, string code) => ("Data", $$"""{"Username":"{{a.User}}","Token":"","CodVoto":"{{code}}"}""");

    [SkippableTheory, Backends]
    public async Task AnExchangeWithoutTheMatchingPasswordIsRefusedAndChangesNothing(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        Assert.Equal(0, await server.AdminAsync("set-price", "P1", "10"));
        var a = await server.NewAccountAsync(coins: 500);

        foreach (string path in new[] { Paths.VoteList, Paths.Vote, Paths.PrizePurchase, Paths.Roulette })
        {
            // P1 has a price and 500 coins cover it, so the password is what stands between these
            // requests and a change.
            var data = path == Paths.VoteList ? Votos(a) : VotarComprar(a, path == Paths.Roulette ? "" : "P1");
            // The field is tried absent, then empty, then wrong, and all three get the same
            // answer.
            Assert.Equal(new Reply(403, "CREDENCIALES"), await server.PostAsync(path, data));
            Assert.Equal(new Reply(403, "CREDENCIALES"), await server.PostAsync(path, data, ("Password", "")));
            Assert.Equal(new Reply(403, "CREDENCIALES"), await server.PostAsync(path, data, ("Password", "mala")));
        }
        var wallet = await server.WalletAsync(a);
        Assert.Equal(500, wallet.Coins);
        // A bare "500" shows both that no coins left and that no "&P1" was added.
        Assert.Equal("500", Member((await server.LoginAsync(a)).Body, "Compras"));
        Assert.Equal(0L, await server.Server.Db.ReadAsync(s => s.LongAsync("SELECT COUNT(*) FROM votes")));
    }

    [SkippableTheory, Backends]
    public async Task VotesCountOncePerAccountAndShowInTheVoteList(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        Assert.Equal(0, await server.AdminAsync("set-price", "P1", "10"));
        Assert.Equal(0, await server.AdminAsync("set-price", "P2", "10"));
        var a = await server.NewAccountAsync(coins: 15);
        var b = await server.NewAccountAsync();

        // Account a votes as "p1" and then "P1". Both are answered OK but count as one vote, so
        // the code's case does not matter and a repeat does no harm.
        Assert.Equal(new Reply(200, "OK"), await server.PostAsync(Paths.Vote, VotarComprar(a, "p1"), ("Password", a.Password)));
        Assert.Equal(new Reply(200, "OK"), await server.PostAsync(Paths.Vote, VotarComprar(a, "P1"), ("Password", a.Password)));
        Assert.Equal(new Reply(200, "OK"), await server.PostAsync(Paths.Vote, VotarComprar(b, "P1"), ("Password", b.Password)));
        Assert.Equal(new Reply(200, "OK"), await server.PostAsync(Paths.Vote, VotarComprar(b, "P2"), ("Password", b.Password)));
        // An unknown code is 404, while an empty one is a malformed request, 400.
        Assert.Equal(404, (await server.PostAsync(Paths.Vote, VotarComprar(b, "P9"), ("Password", b.Password))).Status);
        Assert.Equal(400, (await server.PostAsync(Paths.Vote, VotarComprar(b, ""), ("Password", b.Password))).Status);
        Assert.Equal(new Reply(200, "5&P1"), await server.PostAsync(Paths.PrizePurchase, VotarComprar(a, "P1"), ("Password", a.Password)));

        var list = await server.PostAsync(Paths.VoteList, Votos(a), ("Password", a.Password));
        // P1 has two votes (a and b) and P2 has one, so the shares are 200/3 and 100/3 cut down to
        // 66 and 33; they need not add up to 100. Monedas is 15 - 10 = 5, and Buyed describes the
        // account that asks.
        Assert.Equal(
            $$"""{"Username":"{{a.User}}","Token":"","Monedas":"5","Voto":[{"CodVoto":"P1","Porcentage":"66","Unlocked":"1","Buyed":"1","Precio":"10"},{"CodVoto":"P2","Porcentage":"33","Unlocked":"0","Buyed":"0","Precio":"10"}],"PrecioRuleta":"100"}""",
            list.Body);
    }

    [SkippableTheory, Backends]
    public async Task APrizePurchaseChargesOnceAndRefusesAShortBalance(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        Assert.Equal(0, await server.AdminAsync("set-price", "P1", "100"));
        Assert.Equal(0, await server.AdminAsync("set-price", "P2", "100"));
        var a = await server.NewAccountAsync(coins: 150);

        // 150 - 100 leaves 50. The repeat returns the same text without charging again, and P2
        // then fails because 50 is less than 100.
        Assert.Equal(new Reply(200, "50&P1"), await server.PostAsync(Paths.PrizePurchase, VotarComprar(a, "P1"), ("Password", a.Password)));
        Assert.Equal(new Reply(200, "50&P1"), await server.PostAsync(Paths.PrizePurchase, VotarComprar(a, "P1"), ("Password", a.Password)));
        Assert.Equal(new Reply(402, "MONEDAS"), await server.PostAsync(Paths.PrizePurchase, VotarComprar(a, "P2"), ("Password", a.Password)));
        Assert.Equal(404, (await server.PostAsync(Paths.PrizePurchase, VotarComprar(a, "P3"), ("Password", a.Password))).Status);
        Assert.Equal(400, (await server.PostAsync(Paths.PrizePurchase, ("Data", "{roto"), ("Password", a.Password))).Status);
        // The refused requests left balance and prizes as the first purchase made them.
        Assert.Equal("50&P1", Member((await server.LoginAsync(a)).Body, "Compras"));
    }

    [SkippableTheory, Backends]
    public async Task TheRouletteDrawsAPrizeNotOwnedYetForItsPrice(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        // Both prizes cost more than the 250 coins held, yet the draws succeed: a draw costs the
        // fixed roulette price of 100, whatever the prize's own price.
        Assert.Equal(0, await server.AdminAsync("set-price", "P1", "500"));
        Assert.Equal(0, await server.AdminAsync("set-price", "P2", "500"));
        var a = await server.NewAccountAsync(coins: 250);

        var first = await server.PostAsync(Paths.Roulette, VotarComprar(a, ""), ("Password", a.Password));
        Assert.Equal(200, first.Status);
        // Either prize may come first, so the pattern allows both; the second draw must then give
        // the other one.
        Assert.Matches("^150&P[12]$", first.Body);
        string won = first.Body.Split('&')[^1];
        var second = await server.PostAsync(Paths.Roulette, VotarComprar(a, ""), ("Password", a.Password));
        Assert.Equal($"50&{won}&{(won == "P1" ? "P2" : "P1")}", second.Body);
        // The 50 coins left would not pay for a draw either, so this answer shows that "nothing
        // left to win" is decided before the balance.
        Assert.Equal(new Reply(409, "NADA"), await server.PostAsync(Paths.Roulette, VotarComprar(a, ""), ("Password", a.Password)));

        // One coin short of the price of 100.
        var b = await server.NewAccountAsync(coins: 99);
        Assert.Equal(new Reply(402, "MONEDAS"), await server.PostAsync(Paths.Roulette, VotarComprar(b, ""), ("Password", b.Password)));
        Assert.Equal("99", Member((await server.LoginAsync(b)).Body, "Compras"));
        // One entry for the starting coins and one per successful draw; the refused third draw
        // wrote none.
        Assert.Equal(["admin", "roulette", "roulette"], (await server.WalletAsync(a)).Ledger.Select(l => l.Reason));
    }
}
