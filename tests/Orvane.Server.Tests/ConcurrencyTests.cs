/*
 * Sends many purchases, claims or advert draws at the same moment and checks that the coins still
 * add up. Each test prepares accounts and prices first, releases its requests together through
 * AllAtOnce, then compares three views: the replies, the wallet balance and the ledger rows. Which
 * request wins is left to chance, so the assertions rest on totals and counts, not on order.
 */
using Orvane.Server.Tests.Infrastructure;
using static Orvane.Server.Tests.Infrastructure.ClientReading;

namespace Orvane.Server.Tests;

/// <summary>Races that must not spend or credit twice: every rule holds under 100 requests at once.</summary>
public sealed class ConcurrencyTests
{
    /// <summary>
    /// Starts count tasks that wait at a common gate, opens it, and returns the replies by index,
    /// so a caller can tell from the position what was sent.
    /// </summary>
    private static async Task<Reply[]> AllAtOnce(int count, Func<int, Task<Reply>> post)
    {
        // Without this option SetResult could run the waiting continuations one after another on
        // its own thread, and the requests would leave less closely together.
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Select is lazy; ToArray is what starts the tasks, so they are created before the gate
        // opens.
        var tasks = Enumerable.Range(0, count).Select(async i =>
        {
            await start.Task;
            return await post(i);
        }).ToArray();
        start.SetResult();
        return await Task.WhenAll(tasks);
    }

    [SkippableTheory, Backends]
    public async Task HundredConcurrentPurchasesOfOneCgChargeItOnce(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var a = await server.NewAccountAsync(coins: 1000);
        await server.LoginAsync(a);

        var replies = await AllAtOnce(100, _ => server.PostAsync(Paths.BuyCg, a.With(("CodCg", "CG_UNICO"))));

        // Only one request pays 150 of the 1000 coins. The other 99 find the picture already owned
        // and still answer success with the same balance.
        Assert.All(replies, r => Assert.Equal(new Reply(200, "850"), r));
        var wallet = await server.WalletAsync(a);
        Assert.Equal(850, wallet.Coins);
        Assert.Single(wallet.Ledger, l => l.Reason == "cg");
    }

    [SkippableTheory, Backends]
    public async Task HundredConcurrentPurchasesWithCoinsForTenSucceedExactlyTenTimes(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var a = await server.NewAccountAsync(coins: 1500);
        await server.LoginAsync(a);

        // Every request names a different picture, CG000 to CG099, so ownership cannot stop any of
        // them; only the coins can, and 1500 / 150 pays for ten.
        var replies = await AllAtOnce(100, i => server.PostAsync(Paths.BuyCg, a.With(("CodCg", $"CG{i:D3}"))));

        Assert.Equal(10, replies.Count(r => r.Status == 200));
        Assert.Equal(90, replies.Count(r => r == new Reply(402, "MONEDAS")));
        // Each successful purchase must have seen its own balance: 1350, 1200 and so on down to 0,
        // each once. Both sides are sorted as text, so the numeric order does not matter.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (i * 150).ToString()).Order(), replies.Where(r => r.Status == 200).Select(r => r.Body).Order());
        var wallet = await server.WalletAsync(a);
        Assert.Equal(0, wallet.Coins);
        Assert.Equal(10, wallet.Ledger.Count(l => l.Reason == "cg"));
        Assert.Equal(10, Wrapped(Member((await server.LoginAsync(a)).Body, "Cgs")).Length);
    }

    [SkippableTheory, Backends]
    public async Task HundredConcurrentSkipsAndPrizePurchasesNeverOverdraw(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        for (int i = 0; i < 50; i++) Assert.Equal(0, await server.AdminAsync("set-price", $"P{i}", "30"));
        var a = await server.NewAccountAsync(coins: 500);
        await server.LoginAsync(a);

        // Even indexes skip an ending for 50 coins and odd ones buy a prize for 30; i / 2 gives
        // each buyer its own prize, from 1 for P0 to 99 for P49.
        var replies = await AllAtOnce(100, i => i % 2 == 0
            ? server.PostAsync(Paths.SkipEnding, a.Fields)
            : server.PostAsync(Paths.BuyPrize, a.With(("CodCompra", $"P{i / 2}"))));

        var wallet = await server.WalletAsync(a);
        // A refused skip is recognised by the body NO, a refused prize by its status.
        int skips = replies.Where((r, i) => i % 2 == 0).Count(r => r.Body != "NO");
        int prizes = replies.Where((r, i) => i % 2 == 1).Count(r => r.Status == 200);
        Assert.Equal(500 - skips * 50 - prizes * 30, wallet.Coins);
        // Fifty prizes would cost 1500, so at least one is refused for lack of 30 coins, and the
        // balance only falls after that. Ten skips, for example, leave 0, and sixteen prizes leave
        // 20.
        Assert.InRange(wallet.Coins, 0, 29);
        // The row taken off is the one that gave the account its opening 500 coins.
        Assert.Equal(skips + prizes, wallet.Ledger.Count - 1);
    }

    [SkippableTheory, Backends]
    public async Task HundredConcurrentClaimsOfAOneUseCodeByHundredAccountsCreditExactlyOne(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        Assert.Equal(0, await server.AdminAsync("add-code", "UNICO", "300", "1"));
        var accounts = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => server.NewTemporaryAsync()));

        var replies = await AllAtOnce(100, i => server.PostAsync(Paths.RewardCode, Account.Temporary(accounts[i]).With(("Codigo", "UNICO"))));

        Assert.All(replies, r => Assert.Equal(200, r.Status));
        var statuses = replies.Select(r => Member(r.Body, "Respuesta")).ToArray();
        Assert.Equal(1, statuses.Count(s => s == "RECLAMADO"));
        Assert.Equal(99, statuses.Count(s => s == "AGOTADO"));
        // The accounts start without coins, so the sum over the whole table is exactly the one
        // credit of 300.
        Assert.Equal(300L, await server.Server.Db.ReadAsync(s => s.LongAsync("SELECT SUM(coins) FROM accounts")));
        Assert.Equal(1L, await server.Server.Db.ReadAsync(s => s.LongAsync("SELECT COUNT(*) FROM ledger")));
        Assert.Equal(1L, await server.Server.Db.ReadAsync(s => s.LongAsync("SELECT used FROM codes WHERE code = 'UNICO'")));
    }

    [SkippableTheory, Backends]
    public async Task OneAccountClaimingOneCodeHundredTimesAtOnceIsCreditedOnce(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        // With 1000 uses the code cannot run out, so only the rule of one claim per account can
        // stop the repeats.
        Assert.Equal(0, await server.AdminAsync("add-code", "MUCHOS", "40", "1000"));
        var a = await server.NewAccountAsync();
        await server.LoginAsync(a);

        var replies = await AllAtOnce(100, _ => server.PostAsync(Paths.RewardCode, a.With(("Codigo", "MUCHOS"))));

        Assert.Equal(1, replies.Count(r => Member(r.Body, "Respuesta") == "RECLAMADO"));
        // The refused claims already report 40, so none of them answered before the winning credit
        // was stored.
        Assert.Equal(99, replies.Count(r => r.Body == """{"Respuesta":"USADO","Monedas":"40"}"""));
        Assert.Equal(40, (await server.WalletAsync(a)).Coins);
    }

    [SkippableTheory, Backends]
    public async Task ThirtyAdvertsAtOnceArePaidTenTimes(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var a = await server.NewAccountAsync();
        await server.LoginAsync(a);

        var replies = await AllAtOnce(30, _ => server.PostAsync(Paths.AdvertReward, a.Fields));

        var counts = replies.Select(r => Member(r.Body, "Anuncios")).ToArray();
        // No reply shows 0 or 11: the count stops at ten even when 30 draws overlap, which gives
        // 10 x 10 = 100 coins.
        Assert.All(counts, c => Assert.InRange(int.Parse(c), 1, 10));
        Assert.Equal(100, (await server.WalletAsync(a)).Coins);
        Assert.Equal(10, (await server.WalletAsync(a)).Ledger.Count);
    }
}
