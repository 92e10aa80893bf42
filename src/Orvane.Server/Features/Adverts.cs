using System.Security.Cryptography;
using Orvane.Protocol;
using Orvane.Server.Data;
using Orvane.Server.Protocol;

namespace Orvane.Server.Features;

/// <summary>
/// The reward draw after a rewarded advert: while the account has watched fewer than the daily limit (10)
/// today (UTC), it pays one amount drawn uniformly from the configured list and counts the advert;
/// from the limit on it pays nothing and the count stays. Exchange: advert reward.
/// </summary>
internal static class Adverts
{
    public static void MapAdverts(this IEndpointRouteBuilder app) =>
        app.MapPost(ExchangePaths.AdvertDraw, Draw);

    /// <summary>The login's "CantidadAds": adverts counted today.</summary>
    public static long CountToday(long adsDay, long adsCount, long today) => adsDay == today ? adsCount : 0;

    private static string Reply(long balance, long count) =>
        WireJson.Object((Members.Coins, Wallet.Decimal(balance)), (Members.Adverts, Wallet.Decimal(count)));

    /// <summary>advert reward: "Username", "Password"; the reply is SorteoResponse (new balance, new count).</summary>
    private static async Task<IResult> Draw(HttpContext http, ServerCore core)
    {
        var form = await Form.ReadAsync(http);
        if (form.Error is { } bad) return bad;
        if (form.Require(FormFields.Username, FormFields.Password) is not [var user, var pass]) return Replies.BadForm;

        var auth = await core.CheckAsync(http, user, pass);
        if (auth.Refusal(Replies.WrongCredentialsNotJson, Replies.LimitedNotJson) is { } refused) return refused;
        if (!await core.TakeSpendAsync(http, auth.AccountId)) return Replies.LimitedNotJson;

        long today = core.Today;
        int[] amounts = core.Economy.AdvertCoins;
        int amount = amounts.Length == 0 ? 0 : amounts[RandomNumberGenerator.GetInt32(amounts.Length)];
        string? reply = await core.Db.WriteAsync(async s =>
        {
            // One conditional UPDATE counts the advert, so two draws in flight cannot both take the 10th.
            long? counted = await s.LongAsync(
                """
                UPDATE accounts SET ads_count = CASE WHEN ads_day = @d THEN ads_count + 1 ELSE 1 END, ads_day = @d
                WHERE id = @id AND (ads_day <> @d OR ads_count < @limit) RETURNING ads_count
                """,
                ("@d", today), ("@id", auth.AccountId), ("@limit", (long)core.Economy.AdvertDailyLimit));
            if (counted is null)
            {
                // The daily limit is reached: nothing paid, nothing counted.
                var row = await s.RowAsync("SELECT coins, ads_day, ads_count FROM accounts WHERE id = @id",
                    r => (Found: true, Coins: r.Long(0), Day: r.Long(1), Count: r.Long(2)), ("@id", auth.AccountId));
                return row.Found ? Reply(row.Coins, CountToday(row.Day, row.Count, today)) : null;
            }
            if (await Wallet.CreditAsync(s, auth.AccountId, amount, "advert", "", core.NowMs) is { } balance)
            {
                return Reply(balance, counted.Value);
            }
            // At the balance ceiling: the advert is not counted either.
            s.Rollback();
            return Reply(await Wallet.BalanceAsync(s, auth.AccountId) ?? 0, counted.Value - 1);
        }, http.RequestAborted);
        return reply is null ? Replies.WrongCredentialsNotJson : Replies.Json(reply);
    }
}
