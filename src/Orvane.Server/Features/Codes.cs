using Orvane.Protocol;
using Orvane.Server.Data;
using Orvane.Server.Protocol;

namespace Orvane.Server.Features;

/// <summary>
/// Reward codes: a number of coins, a number of uses, an optional last day, one claim per account.
/// A claim is decided in this order: credentials, code known (NOVALIDO), already claimed by this account
/// (USADO), past its last day (VENCIDO), no uses left (AGOTADO), balance would pass 2^31-1 (ERROR),
/// else credited (RECLAMADO). Exchange: reward code.
/// </summary>
internal static class Codes
{
    public const int MaxLength = 64;

    public static void MapCodes(this IEndpointRouteBuilder app) =>
        app.MapPost(ExchangePaths.ClaimCode, Claim);

    /// <summary>Codes are matched without surrounding blanks and ignoring letter case (the client sends them as typed).</summary>
    public static string Normalise(string code) => code.Trim().ToUpperInvariant();

    private static string Reply(string status, long? balance) =>
        WireJson.Object((Members.Answer, status), (Members.Coins, balance is { } b ? Wallet.Decimal(b) : ""));

    /// <summary>reward code: "Username", "Password", "Codigo"; the reply is ReclamarResponse, always with the balance.</summary>
    private static async Task<IResult> Claim(HttpContext http, ServerCore core)
    {
        var form = await Form.ReadAsync(http);
        if (form.Error is { } bad) return bad;
        if (form.Require(FormFields.Username, FormFields.Password, FormFields.Code) is not [var user, var pass, var typed]) return Replies.BadForm;

        var auth = await core.CheckAsync(http, user, pass);
        if (auth.Refusal(Replies.WrongCredentialsNotJson, Replies.LimitedNotJson) is { } refused) return refused;
        if (!await core.TakeSpendAsync(http, auth.AccountId)) return Replies.LimitedNotJson;

        string code = Normalise(typed);
        long today = core.Today;
        string? reply = await core.Db.WriteAsync(async s =>
        {
            long? balance = await Wallet.BalanceAsync(s, auth.AccountId);
            if (balance is null) return null;
            var row = code.Length is 0 or > MaxLength ? default : await s.RowAsync(
                "SELECT coins, expires_day FROM codes WHERE code = @c",
                r => (Found: true, Coins: r.Long(0), Expires: r.LongOrNull(1)), ("@c", code));
            if (!row.Found) return Reply(Words.NotValid, balance);

            long? claimed = await s.LongAsync(
                "INSERT INTO code_claims (code, account_id, claimed_ms) VALUES (@c, @id, @t) ON CONFLICT DO NOTHING RETURNING 1",
                ("@c", code), ("@id", auth.AccountId), ("@t", core.NowMs));
            string? refusal =
                claimed is null ? Words.Used
                : row.Expires is { } last && today > last ? Words.Expired
                : await s.ExecAsync("UPDATE codes SET used = used + 1 WHERE code = @c AND used < uses", ("@c", code)) == 0 ? Words.Exhausted
                : null;
            if (refusal is null)
            {
                if (await Wallet.CreditAsync(s, auth.AccountId, row.Coins, "code", code, core.NowMs) is { } after)
                {
                    return Reply(Words.Claimed, after);
                }
                refusal = Words.Error;
            }
            s.Rollback();
            // Read again: at READ COMMITTED a claim that waited on a concurrent one sees its credit only now.
            return Reply(refusal, await Wallet.BalanceAsync(s, auth.AccountId));
        }, http.RequestAborted);
        return reply is null ? Replies.WrongCredentialsNotJson : Replies.Json(reply);
    }
}
