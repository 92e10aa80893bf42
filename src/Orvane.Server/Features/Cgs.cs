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
        app.MapPost("/engine/BR/save_cg.php", SaveCg);
        app.MapPost("/engine/BR2/comprar_cg.php", BuyCg);
    }

    /// <summary>The login's "Cgs": "" when none is unlocked, else the array text of Cg records.</summary>
    public static async Task<string> ReadAllAsync(DbSession s, long account)
    {
        var cgs = await s.ListAsync("SELECT cg FROM cgs WHERE account_id = @id ORDER BY cg", r => r.Text(0), ("@id", account));
        return cgs.Count == 0 ? "" : WireJson.ArrayOfObjects(cgs, cg => [("cg", cg)]);
    }

    /// <summary>The stored form of a CG id, or null when it is empty, too long or holds control characters.</summary>
    public static string? Normalise(string id)
    {
        if (id.Length is 0 or > MaxLength || id.Any(char.IsControl)) return null;
        return id.ToUpperInvariant();
    }

    private static Task<long?> InsertAsync(DbSession s, long account, string cg, long nowMs) => s.LongAsync(
        "INSERT INTO cgs (account_id, cg, unlocked_ms) SELECT @id, @cg, @t WHERE EXISTS (SELECT 1 FROM accounts WHERE id = @id) ON CONFLICT DO NOTHING RETURNING 1",
        ("@id", account), ("@cg", cg), ("@t", nowMs));

    /// <summary>save CG: "Username", "Password", "Cg"; unlocking twice is harmless.</summary>
    private static async Task<IResult> SaveCg(HttpContext http, ServerCore core)
    {
        var form = await Form.ReadAsync(http);
        if (form.Error is { } bad) return bad;
        if (form.Require("Username", "Password", "Cg") is not [var user, var pass, var id]) return Replies.BadForm;
        if (Normalise(id) is not { } cg) return Replies.BadForm;

        var auth = await core.CheckAsync(http, user, pass);
        if (auth.Refusal(Replies.WrongCredentials) is { } refused) return refused;

        await core.Db.WriteAsync(s => InsertAsync(s, auth.AccountId, cg, core.NowMs), http.RequestAborted);
        return Replies.Ok;
    }

    /// <summary>buy CG: "Username", "Password", "CodCg"; the reply is the new balance, a refusal is 402.</summary>
    private static async Task<IResult> BuyCg(HttpContext http, ServerCore core)
    {
        var form = await Form.ReadAsync(http);
        if (form.Error is { } bad) return bad;
        if (form.Require("Username", "Password", "CodCg") is not [var user, var pass, var id]) return Replies.BadForm;
        if (Normalise(id) is not { } cg) return Replies.BadForm;

        var auth = await core.CheckAsync(http, user, pass);
        if (auth.Refusal(Replies.WrongCredentials) is { } refused) return refused;
        if (!core.TakeSpend(http, auth.AccountId)) return Replies.Limited;

        return await core.Db.WriteAsync<IResult>(async s =>
        {
            if (await InsertAsync(s, auth.AccountId, cg, core.NowMs) is null)
            {
                // Already unlocked (or the account is gone): no charge, the balance as it is.
                return await Wallet.BalanceAsync(s, auth.AccountId) is { } balance
                    ? Replies.Text(Wallet.Decimal(balance))
                    : Replies.WrongCredentials;
            }
            if (await Wallet.DebitAsync(s, auth.AccountId, core.CgPrice(cg), "cg", cg, core.NowMs) is { } after)
            {
                return Replies.Text(Wallet.Decimal(after));
            }
            s.Rollback();
            return Replies.NotEnoughCoins;
        }, http.RequestAborted);
    }
}
