using Orvane.Protocol;
using Orvane.Server.Data;
using Orvane.Server.Protocol;

namespace Orvane.Server.Features;

/// <summary>
/// Unlocked gallery CGs, stored upper-case, one row per CG. Buying one charges the CG price once:
/// a CG already unlocked is not charged again, so the client's retries cannot double-charge.
/// Exchanges: save CG, buy CG.
/// </summary>
internal static class Cgs
{
    public const int MaxLength = 64;

    public static void MapCgs(this IEndpointRouteBuilder app)
    {
        app.MapPost(ExchangePaths.SaveCg, SaveCg);
        app.MapPost(ExchangePaths.BuyCg, BuyCg);
    }

    /// <summary>The login's "Cgs": "" when none is unlocked, else the array text of Cg records.</summary>
    public static async Task<string> ReadAllAsync(DbSession s, long account)
    {
        var cgs = await s.ListAsync("SELECT cg FROM cgs WHERE account_id = @id ORDER BY cg", r => r.Text(0), ("@id", account));
        return cgs.Count == 0 ? "" : WireJson.ArrayOfObjects(cgs, cg => [(Members.CgId, cg)]);
    }

    /// <summary>The stored form of a CG id, or null when it is empty, too long or holds control characters.</summary>
    public static string? Normalise(string id)
    {
        if (id.Length is 0 or > MaxLength || id.Any(char.IsControl)) return null;
        return id.ToUpperInvariant();
    }

    /// <summary>Too many CGs on one account: every one of them comes back in each login reply.</summary>
    public static readonly IResult TooMany = Replies.Text(409, "DEMASIADOS");

    private enum Unlock { New, Had, Full }

    // The count keeps an account under its cap (every CG comes back in each login reply, so rows are not free).
    private static async Task<Unlock> InsertAsync(DbSession s, long account, string cg, long nowMs, int max)
    {
        long? added = await s.LongAsync(
            """
            INSERT INTO cgs (account_id, cg, unlocked_ms) SELECT @id, @cg, @t
            WHERE EXISTS (SELECT 1 FROM accounts WHERE id = @id) AND (SELECT COUNT(*) FROM cgs WHERE account_id = @id) < @max
            ON CONFLICT DO NOTHING RETURNING 1
            """,
            ("@id", account), ("@cg", cg), ("@t", nowMs), ("@max", (long)max));
        if (added is not null) return Unlock.New;
        return await s.LongAsync("SELECT 1 FROM cgs WHERE account_id = @id AND cg = @cg", ("@id", account), ("@cg", cg)) is not null
            || await Wallet.BalanceAsync(s, account) is null ? Unlock.Had : Unlock.Full;
    }

    /// <summary>save CG: "Username", "Password", "Cg"; unlocking twice is harmless.</summary>
    private static async Task<IResult> SaveCg(HttpContext http, ServerCore core)
    {
        var form = await Form.ReadAsync(http);
        if (form.Error is { } bad) return bad;
        if (form.Require(FormFields.Username, FormFields.Password, FormFields.Cg) is not [var user, var pass, var id]) return Replies.BadForm;
        if (Normalise(id) is not { } cg) return Replies.BadForm;

        var auth = await core.CheckAsync(http, user, pass);
        if (auth.Refusal(Replies.WrongCredentials) is { } refused) return refused;
        if (!await core.TakeCgUploadAsync(http, auth.AccountId)) return Replies.Limited;

        var unlock = await core.Db.WriteAsync(s => InsertAsync(s, auth.AccountId, cg, core.NowMs, core.Options.MaxCgsPerAccount), http.RequestAborted);
        return unlock == Unlock.Full ? TooMany : Replies.Ok;
    }

    /// <summary>buy CG: "Username", "Password", "CodCg"; the reply is the new balance, a refusal is 402.</summary>
    private static async Task<IResult> BuyCg(HttpContext http, ServerCore core)
    {
        var form = await Form.ReadAsync(http);
        if (form.Error is { } bad) return bad;
        if (form.Require(FormFields.Username, FormFields.Password, FormFields.CgCode) is not [var user, var pass, var id]) return Replies.BadForm;
        if (Normalise(id) is not { } cg) return Replies.BadForm;

        var auth = await core.CheckAsync(http, user, pass);
        if (auth.Refusal(Replies.WrongCredentials) is { } refused) return refused;
        if (!await core.TakeSpendAsync(http, auth.AccountId)) return Replies.Limited;

        return await core.Db.WriteAsync<IResult>(async s =>
        {
            var unlock = await InsertAsync(s, auth.AccountId, cg, core.NowMs, core.Options.MaxCgsPerAccount);
            if (unlock == Unlock.Full) return TooMany;
            if (unlock == Unlock.Had)
            {
                // Already unlocked (or the account is gone): no charge, the balance as it is.
                return await Wallet.BalanceAsync(s, auth.AccountId) is { } balance
                    ? Replies.Text(Wallet.Decimal(balance))
                    : Replies.WrongCredentials;
            }
            if (await Wallet.DebitAsync(s, auth.AccountId, await core.CgPriceAsync(s, cg), "cg", cg, core.NowMs) is { } after)
            {
                return Replies.Text(Wallet.Decimal(after));
            }
            s.Rollback();
            return Replies.NotEnoughCoins;
        }, http.RequestAborted);
    }
}
