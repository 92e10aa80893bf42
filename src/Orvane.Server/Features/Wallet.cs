using System.Globalization;
using Orvane.Protocol;
using Orvane.Server.Data;
using Orvane.Server.Protocol;

namespace Orvane.Server.Features;

/// <summary>
/// Coins. Every change of a balance is one conditional UPDATE plus one ledger row in the caller's
/// transaction; the UPDATE's condition keeps the balance within 0 and 2^31-1 even when purchases race,
/// because the database re-checks it under the row's lock. Exchanges: buy prize, skip ending.
/// </summary>
internal static class Wallet
{
    public const long MaxBalance = int.MaxValue;

    public static void MapWallet(this IEndpointRouteBuilder app)
    {
        app.MapPost(ExchangePaths.BuyPrize, BuyPrize);
        app.MapPost(ExchangePaths.SkipEnding, SkipEnding);
    }

    /// <summary>Takes coins; the new balance, or null (and nothing changed) when the balance is short.</summary>
    public static async Task<long?> DebitAsync(DbSession s, long account, long amount, string reason, string reference, long nowMs)
    {
        long? balance = await s.LongAsync(
            "UPDATE accounts SET coins = coins - @n WHERE id = @id AND coins >= @n RETURNING coins",
            ("@n", amount), ("@id", account));
        if (balance is { } b) await LedgerAsync(s, account, -amount, b, reason, reference, nowMs);
        return balance;
    }

    /// <summary>Gives coins; the new balance, or null (and nothing changed) when it would pass 2^31-1.</summary>
    public static async Task<long?> CreditAsync(DbSession s, long account, long amount, string reason, string reference, long nowMs)
    {
        long? balance = await s.LongAsync(
            "UPDATE accounts SET coins = coins + @n WHERE id = @id AND coins <= @max - @n RETURNING coins",
            ("@n", amount), ("@id", account), ("@max", MaxBalance));
        if (balance is { } b) await LedgerAsync(s, account, amount, b, reason, reference, nowMs);
        return balance;
    }

    /// <summary>Sets a balance outright (the admin command), still with a ledger row.</summary>
    public static async Task<long?> SetAsync(DbSession s, long account, long balance, string reason, long nowMs)
    {
        while (true)
        {
            long? old = await s.LongAsync("SELECT coins FROM accounts WHERE id = @id", ("@id", account));
            if (old is null) return null;
            // Only over the balance just read, so the ledger's difference is right even if a purchase got in between.
            if (await s.ExecAsync("UPDATE accounts SET coins = @b WHERE id = @id AND coins = @old", ("@b", balance), ("@id", account), ("@old", old.Value)) == 1)
            {
                await LedgerAsync(s, account, balance - old.Value, balance, reason, "", nowMs);
                return balance;
            }
        }
    }

    public static Task<long?> BalanceAsync(DbSession s, long account) =>
        s.LongAsync("SELECT coins FROM accounts WHERE id = @id", ("@id", account));

    /// <summary>The ampersand list of the protocol: the balance, then the owned prize codes (oldest first).</summary>
    public static async Task<string?> OwnedListAsync(DbSession s, long account)
    {
        if (await BalanceAsync(s, account) is not { } balance) return null;
        var codes = await s.ListAsync(
            "SELECT code FROM owned_prizes WHERE account_id = @id ORDER BY acquired_ms, code",
            r => r.Text(0), ("@id", account));
        return codes.Count == 0 ? Decimal(balance) : Decimal(balance) + "&" + string.Join('&', codes);
    }

    public static string Decimal(long n) => n.ToString(CultureInfo.InvariantCulture);

    internal enum Purchase
    {
        Bought,
        AlreadyOwned,
        UnknownPrize,
        NotEnoughCoins,
        NoAccount,
    }

    /// <summary>A prize's price: the operator's (set-price) when set, else the shipped catalogue's; null when neither sells it.</summary>
    public static async Task<long?> PrizePriceAsync(DbSession s, ContentCatalogue catalogue, string code) =>
        await s.LongAsync("SELECT price FROM prizes WHERE code = @c", ("@c", code))
        ?? (catalogue.Prizes.TryGetValue(code, out int shipped) ? shipped : null);

    /// <summary>Every prize on sale with its price, in code order: the shipped catalogue with the operator's prices over it.</summary>
    public static async Task<List<(string Code, long Price)>> AllPrizesAsync(DbSession s, ContentCatalogue catalogue)
    {
        var all = new SortedDictionary<string, long>(StringComparer.Ordinal);
        foreach (var (code, price) in catalogue.Prizes) all[code] = price;
        foreach (var (code, price) in await s.ListAsync("SELECT code, price FROM prizes", r => (r.Text(0), r.Long(1)))) all[code] = price;
        return all.Select(p => (p.Key, p.Value)).ToList();
    }

    /// <summary>A CG's price: the operator's (set-cg-price) when set, else the shipped catalogue's, else <paramref name="fallback"/>.</summary>
    public static async Task<long> CgPriceAsync(DbSession s, ContentCatalogue catalogue, long fallback, string cg) =>
        await s.LongAsync("SELECT price FROM cg_prices WHERE cg = @c", ("@c", cg))
        ?? (catalogue.Cgs.TryGetValue(cg, out int shipped) ? shipped : fallback);

    /// <summary>Every CG the catalogue or the operator prices, with its price, in id order (the operator's over the catalogue's).</summary>
    public static async Task<List<(string Cg, long Price)>> AllCgPricesAsync(DbSession s, ContentCatalogue catalogue)
    {
        var all = new SortedDictionary<string, long>(StringComparer.Ordinal);
        foreach (var (cg, price) in catalogue.Cgs) all[cg] = price;
        foreach (var (cg, price) in await s.ListAsync("SELECT cg, price FROM cg_prices", r => (r.Text(0), r.Long(1)))) all[cg] = price;
        return all.Select(p => (p.Key, p.Value)).ToList();
    }

    /// <summary>
    /// The login reply's "Precios" and "PreciosCg": the array texts of what every prize and CG sells for now, so
    /// the game shows the price it will be charged ("" when nothing is priced).
    /// </summary>
    public static async Task<(string Prizes, string Cgs)> PriceListsAsync(DbSession s, ContentCatalogue catalogue)
    {
        var prizes = await AllPrizesAsync(s, catalogue);
        var cgs = await AllCgPricesAsync(s, catalogue);
        return (prizes.Count == 0 ? "" : WireJson.ArrayOfObjects(prizes, p => [(Members.PrizeCode, p.Code), (Members.Price, Decimal(p.Price))]),
                cgs.Count == 0 ? "" : WireJson.ArrayOfObjects(cgs, c => [(Members.CgId, c.Cg), (Members.Price, Decimal(c.Price))]));
    }

    /// <summary>Buys a prize at its price; a prize already owned is not charged again (a retried post is safe).</summary>
    public static async Task<Purchase> BuyPrizeAsync(DbSession s, ContentCatalogue catalogue, long account, string code, string source, long nowMs)
    {
        long? price = await PrizePriceAsync(s, catalogue, code);
        if (price is null) return Purchase.UnknownPrize;
        long? inserted = await s.LongAsync(
            "INSERT INTO owned_prizes (account_id, code, source, acquired_ms) SELECT @id, @c, @src, @t WHERE EXISTS (SELECT 1 FROM accounts WHERE id = @id) ON CONFLICT DO NOTHING RETURNING 1",
            ("@id", account), ("@c", code), ("@src", source), ("@t", nowMs));
        if (inserted is null)
        {
            return await BalanceAsync(s, account) is null ? Purchase.NoAccount : Purchase.AlreadyOwned;
        }
        if (await DebitAsync(s, account, price.Value, "prize", code, nowMs) is null)
        {
            s.Rollback();
            return Purchase.NotEnoughCoins;
        }
        return Purchase.Bought;
    }

    public static IResult PurchaseRefusal(Purchase outcome) => outcome switch
    {
        Purchase.UnknownPrize => Replies.UnknownCode,
        Purchase.NotEnoughCoins => Replies.NotEnoughCoins,
        Purchase.NoAccount => Replies.WrongCredentials,
        _ => throw new ArgumentOutOfRangeException(nameof(outcome)),
    };

    private static Task<int> LedgerAsync(DbSession s, long account, long delta, long balance, string reason, string reference, long nowMs) =>
        s.ExecAsync(
            "INSERT INTO ledger (account_id, delta, balance, reason, ref, at_ms) VALUES (@id, @d, @b, @r, @ref, @t)",
            ("@id", account), ("@d", delta), ("@b", balance), ("@r", reason), ("@ref", reference), ("@t", nowMs));

    /// <summary>buy prize: "Username", "Password", then "CodCompra" when not empty; the reply is the ampersand list.</summary>
    private static async Task<IResult> BuyPrize(HttpContext http, ServerCore core)
    {
        var form = await Form.ReadAsync(http);
        if (form.Error is { } bad) return bad;
        if (form.Require(FormFields.Username, FormFields.Password) is not [var user, var pass]) return Replies.BadForm;
        string code = Codes.Normalise(form[FormFields.PurchaseCode] ?? "");
        if (code.Length > Codes.MaxLength) return Replies.BadForm;

        var auth = await core.CheckAsync(http, user, pass);
        if (auth.Refusal(Replies.WrongCredentials) is { } refused) return refused;
        if (!await core.TakeSpendAsync(http, auth.AccountId)) return Replies.Limited;

        return await core.Db.WriteAsync<IResult>(async s =>
        {
            if (code.Length > 0)
            {
                var outcome = await BuyPrizeAsync(s, core.Catalogue, auth.AccountId, code, "buy", core.NowMs);
                if (outcome is not (Purchase.Bought or Purchase.AlreadyOwned)) return PurchaseRefusal(outcome);
            }
            return await OwnedListAsync(s, auth.AccountId) is { } list ? Replies.Text(list) : Replies.WrongCredentials;
        }, http.RequestAborted);
    }

    /// <summary>skip ending: "NO" when the balance is below the price (nothing changes), else the new balance.</summary>
    private static async Task<IResult> SkipEnding(HttpContext http, ServerCore core)
    {
        var form = await Form.ReadAsync(http);
        if (form.Error is { } bad) return bad;
        if (form.Require(FormFields.Username, FormFields.Password) is not [var user, var pass]) return Replies.BadForm;

        var auth = await core.CheckAsync(http, user, pass);
        if (auth.Refusal(Replies.WrongCredentials) is { } refused) return refused;
        if (!await core.TakeSpendAsync(http, auth.AccountId)) return Replies.Limited;

        return await core.Db.WriteAsync<IResult>(async s =>
        {
            if (await DebitAsync(s, auth.AccountId, core.Economy.SkipPrice, "skip", "", core.NowMs) is { } balance)
            {
                return Replies.Text(Decimal(balance));
            }
            return await BalanceAsync(s, auth.AccountId) is null ? Replies.WrongCredentials : Replies.Text(Words.No);
        }, http.RequestAborted);
    }
}
