/*
 * Follows coins in and out of a wallet through ending skips, prize purchases, reward codes,
 * adverts and admin commands, and checks both the reply and the ledger each time. A test starts a
 * server for the supplied backend, sets prices or codes through the admin command, then posts with
 * the account's credentials. The ledger is the common proof: a paid or credited step adds one row
 * with its change, the new balance and a reason, while refusals and repeats add none.
 */
using Orvane.Server.Tests.Infrastructure;
using static Orvane.Server.Tests.Infrastructure.ClientReading;

namespace Orvane.Server.Tests;

/// <summary>Skipping an ending, buying prizes, and the wallet's ledger and bounds.</summary>
public sealed class WalletTests
{
    [SkippableTheory, Backends]
    public async Task SkippingAnEndingCostsFiftyOrAnswersNo(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        // 49 and 50 sit on either side of the price, so an off-by-one in the comparison shows at
        // once.
        var poor = await server.NewAccountAsync(coins: 49);
        var enough = await server.NewAccountAsync(coins: 50);

        // Too few coins is a normal answer here, 200 with "NO", unlike prize purchases, which use
        // 402.
        Assert.Equal(new Reply(200, "NO"), await server.PostAsync(Paths.SkipEnding, poor.Fields));
        Assert.Equal(49, (await server.WalletAsync(poor)).Coins);
        Assert.Equal(new Reply(200, "0"), await server.PostAsync(Paths.SkipEnding, enough.Fields));
        Assert.Equal(new Reply(200, "NO"), await server.PostAsync(Paths.SkipEnding, enough.Fields));
        Assert.Equal(403, (await server.PostAsync(Paths.SkipEnding, ("Username", enough.User), ("Password", "x"))).Status);
        // Only the one paid skip is in the ledger. The later "NO" and the wrong password left no
        // trace.
        Assert.Equal([(50L, 50L, "admin"), (-50L, 0L, "skip")], (await server.WalletAsync(enough)).Ledger);
    }

    [SkippableTheory, Backends]
    public async Task BuyingAPrizeAnswersTheAmpersandList(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        Assert.Equal(0, await server.AdminAsync("set-price", "escena1", "100"));
        Assert.Equal(0, await server.AdminAsync("set-price", "CAP_EXTRA", "200"));
        var a = await server.NewAccountAsync(coins: 250);

        // A missing code and an empty one buy nothing and simply answer the current list, here the
        // balance alone because no prize is owned yet.
        Assert.Equal(new Reply(200, "250"), await server.PostAsync(Paths.BuyPrize, a.Fields));
        Assert.Equal(new Reply(200, "250"), await server.PostAsync(Paths.BuyPrize, a.With(("CodCompra", ""))));
        // The price was set as "escena1", but the code is answered in upper case. Sending it again
        // in that form finds the same prize and charges nothing.
        Assert.Equal(new Reply(200, "150&ESCENA1"), await server.PostAsync(Paths.BuyPrize, a.With(("CodCompra", "escena1"))));
        Assert.Equal(new Reply(200, "150&ESCENA1"), await server.PostAsync(Paths.BuyPrize, a.With(("CodCompra", "ESCENA1"))));
        // 150 coins are left against a price of 200. The unknown code after it gets 404, so a
        // missing prize and a short balance stay distinct.
        Assert.Equal(new Reply(402, "MONEDAS"), await server.PostAsync(Paths.BuyPrize, a.With(("CodCompra", "CAP_EXTRA"))));
        Assert.Equal(new Reply(404, "NOEXISTE"), await server.PostAsync(Paths.BuyPrize, a.With(("CodCompra", "NO_HAY"))));
        Assert.Equal(403, (await server.PostAsync(Paths.BuyPrize, ("Username", a.User), ("Password", "x"), ("CodCompra", "ESCENA1"))).Status);

        Assert.Equal("150&ESCENA1", Member((await server.LoginAsync(a)).Body, "Compras"));
        Assert.Equal([(250L, 250L, "admin"), (-100L, 150L, "prize")], (await server.WalletAsync(a)).Ledger);
    }

    [SkippableTheory, Backends]
    public async Task BalancesNeverPassTwoToTheThirtyOneMinusOne(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        // Five coins below int.MaxValue, 2147483647, so the code's 10 coins would pass the bound.
        var a = await server.NewAccountAsync(coins: int.MaxValue - 5);
        Assert.Equal(0, await server.AdminAsync("add-code", "MUCHO", "10", "5"));

        var claim = await server.PostAsync(Paths.RewardCode, a.With(("Codigo", "MUCHO")));
        // The claim is refused whole: the balance is neither filled up to the bound nor wrapped to
        // a negative number.
        Assert.Equal($$"""{"Respuesta":"ERROR","Monedas":"{{int.MaxValue - 5}}"}""", claim.Body);
        Assert.Equal($$"""{"Monedas":"{{int.MaxValue - 5}}","Anuncios":"0"}""", (await server.PostAsync(Paths.AdvertReward, a.Fields)).Body);
        Assert.Equal(int.MaxValue - 5, (await server.WalletAsync(a)).Coins);

        // A later claim by the same account is still possible: the failed one was not counted.
        Assert.Equal(0, await server.AdminAsync("set-coins", a.User, "0"));
        Assert.Equal("RECLAMADO", Member((await server.PostAsync(Paths.RewardCode, a.With(("Codigo", "MUCHO")))).Body, "Respuesta"));
        // One more than int.MaxValue: the admin command is held to the same bound and reports
        // failure through its exit code.
        Assert.NotEqual(0, await server.AdminAsync("set-coins", a.User, "2147483648"));
    }

    [SkippableTheory, Backends]
    public async Task EveryChangeOfABalanceLeavesOneLedgerRowThatAddsUp(string backend)
    {
        // The daily reward is given a known amount, so that the login below adds a predictable 20
        // coins.
        await using var server = await TestServer.StartAsync(backend, o => o.Economy.DailyReward = 20);
        Assert.Equal(0, await server.AdminAsync("set-price", "P1", "30"));
        Assert.Equal(0, await server.AdminAsync("add-code", "C1", "500", "1"));
        var a = await server.NewAccountAsync();

        // The order matters: the login and the code bring in the coins that the purchases then
        // spend. The balance runs 20, 520, 530, 380, 350, 300, 250. An account created without
        // coins has no "admin" row, so "daily" comes first.
        await server.LoginAsync(a);
        await server.PostAsync(Paths.RewardCode, a.With(("Codigo", "C1")));
        await server.PostAsync(Paths.AdvertReward, a.Fields);
        await server.PostAsync(Paths.BuyCg, a.With(("CodCg", "CG1")));
        await server.PostAsync(Paths.BuyPrize, a.With(("CodCompra", "P1")));
        await server.PostAsync(Paths.SkipEnding, a.Fields);
        await server.PostAsync(Paths.SkipEnding, a.Fields);

        var wallet = await server.WalletAsync(a);
        Assert.Equal(["daily", "code", "advert", "cg", "prize", "skip", "skip"], wallet.Ledger.Select(l => l.Reason));
        Assert.Equal(20 + 500 + 10 - 150 - 30 - 50 - 50, wallet.Coins);
        Assert.Equal(wallet.Coins, wallet.Ledger.Sum(l => l.Delta));
        // A correct total could still hide a wrong balance in one row or rows out of order, so
        // each stored balance is compared with the sum of the changes up to it.
        long running = 0;
        foreach (var row in wallet.Ledger)
        {
            running += row.Delta;
            Assert.Equal(running, row.Balance);
        }
    }
}
