using System.Security.Cryptography;
using Orvane.Protocol;
using Orvane.Server.Data;
using Orvane.Server.Protocol;
using Orvane.Server.Security;

namespace Orvane.Server.Features;

/// <summary>
/// The four exchanges of AdministradorPremios: vote list, vote, prize purchase and roulette. On the wire
/// they carry only a user name (inside "Data"), so the client also sends the account's password in an
/// extra "Password" field after "Data"; without a matching one the server refuses (403).
/// Prizes are the codes the shipped catalogue prices, plus any the operator priced (set-price); a vote is free,
/// one per account and prize.
/// </summary>
internal static class Prizes
{
    public static void MapPrizes(this IEndpointRouteBuilder app)
    {
        app.MapPost(ExchangePaths.VoteList, VoteList);
        app.MapPost(ExchangePaths.Vote, Vote);
        app.MapPost(ExchangePaths.BuyVotedPrize, Buy);
        app.MapPost(ExchangePaths.Roulette, Roulette);
    }

    /// <summary>Reads "Data" (a Votos or VotarComprar record) and "Password", then checks them.</summary>
    private static async Task<(Auth Auth, string Username, string CodVoto, IResult? Error)> ReadAsync(HttpContext http, ServerCore core)
    {
        var form = await Form.ReadAsync(http);
        if (form.Error is { } bad) return (default, "", "", bad);
        if (form[FormFields.Data] is not { } data) return (default, "", "", Replies.BadForm);
        if (WireJson.ReadTextMembers(data, Members.Username, Members.VoteCode) is not [var user, var code]) return (default, "", "", Replies.BadForm);
        if (form[FormFields.Password] is not { Length: > 0 } pass || user.Length == 0) return (default, "", "", Replies.WrongCredentials);
        code = Codes.Normalise(code);
        if (code.Length > Codes.MaxLength) return (default, "", "", Replies.BadForm);

        var auth = await core.CheckAsync(http, user, pass);
        return (auth, user, code, auth.Refusal(Replies.WrongCredentials));
    }

    /// <summary>
    /// vote list: "Data" = Votos, "Password"; the reply is Votos with the balance and one EstructuraVoto per prize,
    /// each with its price ("Precio"), then the roulette's price ("PrecioRuleta"): members a reader that does not
    /// know them skips.
    /// </summary>
    private static async Task<IResult> VoteList(HttpContext http, ServerCore core)
    {
        var (auth, user, _, error) = await ReadAsync(http, core);
        if (error is not null) return error;

        string? reply = await core.Db.ReadAsync(async s =>
        {
            if (await Wallet.BalanceAsync(s, auth.AccountId) is not { } balance) return null;
            long total = await s.LongAsync("SELECT COUNT(*) FROM votes") ?? 0;
            var counts = (await s.ListAsync("SELECT code, COUNT(*) FROM votes GROUP BY code", r => (r.Text(0), r.Long(1)))).ToDictionary(x => x.Item1, x => x.Item2);
            var owned = (await s.ListAsync("SELECT code, source FROM owned_prizes WHERE account_id = @id", r => (r.Text(0), r.Text(1)), ("@id", auth.AccountId)))
                .ToDictionary(x => x.Item1, x => x.Item2);
            var prizes = (await Wallet.AllPrizesAsync(s, core.Catalogue))
                .Select(p => (p.Code, p.Price, Votes: counts.GetValueOrDefault(p.Code), Source: owned.GetValueOrDefault(p.Code))).ToList();
            return WireJson.Write(w =>
            {
                w.WriteStartObject();
                w.WriteString(Members.Username, user);
                w.WriteString(Members.Token, "");
                w.WriteString(Members.Coins, Wallet.Decimal(balance));
                w.WriteStartArray(Members.Votes);
                foreach (var p in prizes)
                {
                    WireJson.WriteObject(w,
                    [
                        (Members.VoteCode, p.Code),
                        (Members.Percentage, Wallet.Decimal(total == 0 ? 0 : p.Votes * 100 / total)),
                        (Members.Unlocked, p.Source is null ? "0" : "1"),
                        (Members.Bought, p.Source == "buy" ? "1" : "0"),
                        (Members.Price, Wallet.Decimal(p.Price)),
                    ]);
                }
                w.WriteEndArray();
                // The prices the extras screen shows on its buttons: the catalogue's, or the operator's set-price.
                w.WriteString(Members.RoulettePrice, Wallet.Decimal(core.Economy.RoulettePrice));
                w.WriteEndObject();
            });
        }, http.RequestAborted);
        return reply is null ? Replies.WrongCredentials : Replies.Json(reply);
    }

    /// <summary>vote: "Data" = VotarComprar with the prize code, "Password"; voting twice for one prize counts once.</summary>
    private static async Task<IResult> Vote(HttpContext http, ServerCore core)
    {
        var (auth, _, code, error) = await ReadAsync(http, core);
        if (error is not null) return error;
        if (code.Length == 0) return Replies.BadForm;
        if (!await core.TakeSpendAsync(http, auth.AccountId)) return Replies.Limited;

        return await core.Db.WriteAsync(async s =>
        {
            if (await Wallet.PrizePriceAsync(s, core.Catalogue, code) is null) return Replies.UnknownCode;
            await s.ExecAsync(
                "INSERT INTO votes (account_id, code, voted_ms) SELECT @id, @c, @t WHERE EXISTS (SELECT 1 FROM accounts WHERE id = @id) ON CONFLICT DO NOTHING",
                ("@id", auth.AccountId), ("@c", code), ("@t", core.NowMs));
            return Replies.Ok;
        }, http.RequestAborted);
    }

    /// <summary>prize purchase: "Data" = VotarComprar with the prize code, "Password"; the reply is the ampersand list.</summary>
    private static async Task<IResult> Buy(HttpContext http, ServerCore core)
    {
        var (auth, _, code, error) = await ReadAsync(http, core);
        if (error is not null) return error;
        if (code.Length == 0) return Replies.BadForm;
        if (!await core.TakeSpendAsync(http, auth.AccountId)) return Replies.Limited;

        return await core.Db.WriteAsync<IResult>(async s =>
        {
            var outcome = await Wallet.BuyPrizeAsync(s, core.Catalogue, auth.AccountId, code, "buy", core.NowMs);
            if (outcome is not (Wallet.Purchase.Bought or Wallet.Purchase.AlreadyOwned)) return Wallet.PurchaseRefusal(outcome);
            return await Wallet.OwnedListAsync(s, auth.AccountId) is { } list ? Replies.Text(list) : Replies.WrongCredentials;
        }, http.RequestAborted);
    }

    /// <summary>
    /// roulette: "Data" = VotarComprar with an empty code, "Password". For the roulette price, one priced prize
    /// that the account does not own yet, drawn uniformly. The reply is the ampersand list with the drawn code last;
    /// 409 when nothing is left to draw, 402 when the balance is short.
    /// </summary>
    private static async Task<IResult> Roulette(HttpContext http, ServerCore core)
    {
        var (auth, _, _, error) = await ReadAsync(http, core);
        if (error is not null) return error;
        if (!await core.TakeSpendAsync(http, auth.AccountId)) return Replies.Limited;

        return await core.Db.WriteAsync<IResult>(async s =>
        {
            var owned = (await s.ListAsync("SELECT code FROM owned_prizes WHERE account_id = @id", r => r.Text(0), ("@id", auth.AccountId))).ToHashSet();
            var candidates = (await Wallet.AllPrizesAsync(s, core.Catalogue)).Select(p => p.Code).Where(c => !owned.Contains(c)).ToList();
            RandomNumberGenerator.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(candidates));
            foreach (string code in candidates)
            {
                // A concurrent draw on another instance may take the same prize; then try the next one.
                long? won = await s.LongAsync(
                    "INSERT INTO owned_prizes (account_id, code, source, acquired_ms) SELECT @id, @c, 'roulette', @t WHERE EXISTS (SELECT 1 FROM accounts WHERE id = @id) ON CONFLICT DO NOTHING RETURNING 1",
                    ("@id", auth.AccountId), ("@c", code), ("@t", core.NowMs));
                if (won is null) continue;
                if (await Wallet.DebitAsync(s, auth.AccountId, core.Economy.RoulettePrice, "roulette", code, core.NowMs) is null)
                {
                    s.Rollback();
                    return Replies.NotEnoughCoins;
                }
                string list = (await Wallet.OwnedListAsync(s, auth.AccountId))!;
                var items = list.Split('&').Where((item, i) => i == 0 || item != code);
                return Replies.Text(string.Join('&', items) + "&" + code);
            }
            return await Wallet.BalanceAsync(s, auth.AccountId) is null ? Replies.WrongCredentials : Replies.Text(409, "NADA");
        }, http.RequestAborted);
    }
}
