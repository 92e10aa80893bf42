using System.Data.Common;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Orvane.Protocol;
using Orvane.Server.Data;
using Orvane.Server.Protocol;
using Orvane.Server.Security;

namespace Orvane.Server.Features;

/// <summary>
/// Accounts: login (with the version check and the daily reward), temporary registration, registration
/// (converting a temporary account only when its credential comes along), and deletion.
/// Only account ids are logged: a temporary account's user name is its password.
/// </summary>
internal static class Accounts
{
    public const int MinUsername = 3;
    public const int MaxUsername = 32;
    public const int MinPassword = 4;
    public const int MaxPassword = 128;
    public const int MaxEmail = 254;

    public static void MapAccounts(this IEndpointRouteBuilder app)
    {
        app.MapPost(ExchangePaths.Login, Login);
        app.MapPost(ExchangePaths.RegisterTemporary, RegisterTemporary);
        app.MapPost(ExchangePaths.Register, Register);
        app.MapPost(ExchangePaths.DeleteAccount, Delete);
        app.MapGet(ExchangePaths.RecoveryPage, RecoveryPage);
    }

    /// <summary>LoginInfoV2Response, members in declaration order.</summary>
    private static string LoginReply(string status, string id = "", string slots = "", string cgs = "", string purchases = "", string reward = "", string adverts = "") =>
        WireJson.Object(
            (Members.Answer, status), (Members.AccountId, id), (Members.Saves, slots), (Members.Cgs, cgs),
            (Members.Purchases, purchases), (Members.Reward, reward), (Members.AdvertCount, adverts));

    /// <summary>login: "Username", "Password", then "V" and "P" (version and platform) when the platform sends them.</summary>
    private static async Task<IResult> Login(HttpContext http, ServerCore core)
    {
        var form = await Form.ReadAsync(http);
        if (form.Error is { } bad) return bad;
        if (form.Require(FormFields.Username, FormFields.Password) is not [var user, var pass]) return Replies.BadForm;
        if (user.Length == 0 || pass.Length == 0) return Replies.Json(LoginReply(Words.LoginEmpty));
        if (!VersionAccepted(core.Options, form[FormFields.Platform], form[FormFields.Version])) return Replies.Json(LoginReply(Words.VersionRefused));

        var auth = await core.Auth.CheckAsync(user, pass, ServerCore.Address(http), login: true, http.RequestAborted);
        if (auth.Outcome == AuthOutcome.Limited) return Replies.Limited;
        if (!auth.Accepted) return Replies.Json(LoginReply(Words.LoginFailed));

        long today = core.Today;
        long id = auth.AccountId;
        // The daily reward: the first accepted login of a UTC day, once, in one small write (0 coins: none).
        // The reply itself is read beside the writer, so a big account's login never holds up others' saves.
        bool rewarded = core.Economy.DailyReward > 0 && await core.Db.WriteAsync(async s =>
            await s.LongAsync(
                "UPDATE accounts SET reward_day = @d WHERE id = @id AND reward_day <> @d RETURNING 1", ("@d", today), ("@id", id)) is not null
            && await Wallet.CreditAsync(s, id, core.Economy.DailyReward, "daily", Days.Text(today), core.NowMs) is not null, http.RequestAborted);
        var reply = await core.Db.ReadAsync(async s =>
        {
            var ads = await s.RowAsync("SELECT ads_day, ads_count FROM accounts WHERE id = @id",
                r => (Found: true, Day: r.Long(0), Count: r.Long(1)), ("@id", id));
            if (!ads.Found) return null;
            var prices = await Wallet.PriceListsAsync(s, core.Catalogue);
            return new AcceptedLoginReply(Wallet.Decimal(id),
                await Saves.ReadSlotsAsync(s, core.Db.Dialect, id),
                await Cgs.ReadAllAsync(s, id),
                (await Wallet.OwnedListAsync(s, id))!,
                rewarded ? "1" : "0",
                Wallet.Decimal(Adverts.CountToday(ads.Day, ads.Count, today)),
                prices.Prizes, prices.Cgs);
        }, http.RequestAborted);
        if (reply is null) return Replies.Json(LoginReply(Words.LoginFailed));
        core.Log.LogInformation("login de la cuenta {Account}", auth.AccountId);
        return reply;
    }

    /// <summary>
    /// The version check: a platform "ANDROID" or "IOS" must send a version at least its minimum
    /// (dotted numbers, compared part by part); a client that sends no platform is not checked.
    /// </summary>
    internal static bool VersionAccepted(ServerOptions options, string? platform, string? version)
    {
        string? minimum = platform switch
        {
            Words.Android => options.MinVersionAndroid,
            Words.Ios => options.MinVersionIos,
            _ => null,
        };
        if (minimum is null || CompareVersions(minimum, "0") <= 0) return true;
        return version is not null && CompareVersions(version, minimum) >= 0;
    }

    internal static int CompareVersions(string a, string b)
    {
        string[] x = a.Trim().Split('.'), y = b.Trim().Split('.');
        for (int i = 0; i < Math.Max(x.Length, y.Length); i++)
        {
            long p = Part(x, i), q = Part(y, i);
            if (p != q) return p < q ? -1 : 1;
        }
        return 0;

        // A part that is not a number counts as below every number, so garbage never passes a minimum.
        static long Part(string[] parts, int i) =>
            i >= parts.Length ? 0 : long.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : -1;
    }

    /// <summary>temporary registration: "Password" = the temporary credential; the reply is the new account id.</summary>
    private static async Task<IResult> RegisterTemporary(HttpContext http, ServerCore core)
    {
        var form = await Form.ReadAsync(http);
        if (form.Error is { } bad) return bad;
        if (form[FormFields.Password] is not { } credential || !TemporaryCredential.HasForm(credential)) return Replies.BadForm;
        if (!await core.TakeRegistrationAsync(http)) return Replies.Limited;

        string key = core.Auth.Keys.Temporary(credential);
        // Posting the same credential again (a retry) finds the same account: knowing it is owning it.
        long? existing = await core.Db.ReadAsync(s => s.LongAsync("SELECT id FROM accounts WHERE login_key = @k", ("@k", key)), http.RequestAborted);
        if (existing is { } known) return Replies.Text(Wallet.Decimal(known));

        if (await core.Auth.HashAsync(credential, ServerCore.Address(http), http.RequestAborted) is not { } hash) return Replies.Limited;
        long id = await core.Db.WriteAsync(async s =>
            await s.LongAsync(
                "INSERT INTO accounts (login_key, pw_hash, is_temp, created_ms) VALUES (@k, @h, 1, @t) ON CONFLICT DO NOTHING RETURNING id",
                ("@k", key), ("@h", hash), ("@t", core.NowMs))
            ?? (await s.LongAsync("SELECT id FROM accounts WHERE login_key = @k", ("@k", key)))!.Value, http.RequestAborted);
        core.Log.LogInformation("cuenta temporal {Account} creada", id);
        return Replies.Text(Wallet.Decimal(id));
    }

    /// <summary>
    /// registration: "Data" = RegisterInfo, then "Temp" (the temporary account id) and "TempPassword" (its
    /// credential) when the device holds a temporary account. The temporary account is converted (keeping
    /// coins, saves, CGs and prizes) only when the credential matches that id; otherwise a new account is made.
    /// </summary>
    private static async Task<IResult> Register(HttpContext http, ServerCore core)
    {
        var form = await Form.ReadAsync(http);
        if (form.Error is { } bad) return bad;
        if (form[FormFields.Data] is not { } data) return Replies.BadForm;
        if (!await core.TakeRegistrationAsync(http)) return Replies.Limited;
        if (WireJson.HasEscapedNul(data)) return Replies.BadForm;
        if (WireJson.ReadTextMembers(data, Members.Username, Members.Password, Members.Email) is not [var user, var pass, var email]) return Replies.Text(Words.Null);

        if (!UsernameAllowed(user)) return Replies.Text(Words.UsernameTaken);
        if (pass.Length is < MinPassword or > MaxPassword) return Replies.Text(Words.Null);
        if (!EmailAllowed(email)) return Replies.Text(Words.EmailRefused);
        string key = core.Auth.Keys.For(user), emailKey = email.Trim().ToLowerInvariant();

        var taken = await core.Db.ReadAsync(async s => (
            User: await s.LongAsync("SELECT 1 FROM accounts WHERE login_key = @k", ("@k", key)) is not null,
            Email: await s.LongAsync("SELECT 1 FROM accounts WHERE email_key = @e", ("@e", emailKey)) is not null), http.RequestAborted);
        if (taken.User) return Replies.Text(Words.UsernameTaken);
        if (taken.Email) return Replies.Text(Words.EmailRefused);

        long? convert = await TemporaryToConvertAsync(http, core, form[FormFields.TempId], form[FormFields.TempPassword]);
        if (await core.Auth.HashAsync(pass, ServerCore.Address(http), http.RequestAborted) is not { } hash) return Replies.Limited;
        try
        {
            string? status = await core.Db.WriteAsync(async s =>
            {
                if (convert is { } tempId)
                {
                    int changed = await s.ExecAsync(
                        "UPDATE accounts SET login_key = @k, username = @u, email = @e, email_key = @ek, pw_hash = @h, is_temp = 0, cred_gen = cred_gen + 1 WHERE id = @id AND is_temp = 1",
                        ("@k", key), ("@u", user), ("@e", email.Trim()), ("@ek", emailKey), ("@h", hash), ("@id", tempId));
                    if (changed == 1)
                    {
                        core.Log.LogInformation("cuenta temporal {Account} convertida en registrada", tempId);
                        return Words.Ok;
                    }
                }
                long? id = await s.LongAsync(
                    "INSERT INTO accounts (login_key, username, email, email_key, pw_hash, is_temp, created_ms) VALUES (@k, @u, @e, @ek, @h, 0, @t) ON CONFLICT DO NOTHING RETURNING id",
                    ("@k", key), ("@u", user), ("@e", email.Trim()), ("@ek", emailKey), ("@h", hash), ("@t", core.NowMs));
                if (id is null) return null;
                core.Log.LogInformation("cuenta {Account} registrada", id);
                return Words.Ok;
            }, http.RequestAborted);
            if (status is not null)
            {
                if (convert is not null) core.Auth.Forget(form[FormFields.TempPassword]!, form[FormFields.TempPassword]!);
                return Replies.Text(status);
            }
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            // Taken by a registration that committed between our check and our write.
        }
        bool userTaken = await core.Db.ReadAsync(s => s.LongAsync("SELECT 1 FROM accounts WHERE login_key = @k", ("@k", key)), http.RequestAborted) is not null;
        return Replies.Text(userTaken ? Words.UsernameTaken : Words.EmailRefused);
    }

    /// <summary>The temporary account to convert: only when "TempPassword" verifies as the credential of account "Temp".</summary>
    private static async Task<long?> TemporaryToConvertAsync(HttpContext http, ServerCore core, string? tempId, string? tempCredential)
    {
        if (tempId is null || tempCredential is null || !TemporaryCredential.HasForm(tempCredential)
            || !long.TryParse(tempId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long id) || id < 0)
        {
            return null;
        }
        var auth = await core.Auth.CheckAsync(tempCredential, tempCredential, ServerCore.Address(http), login: true, http.RequestAborted);
        return auth.Accepted && auth.AccountId == id ? id : null;
    }

    internal static bool UsernameAllowed(string user) =>
        user.Length is >= MinUsername and <= MaxUsername
        && user == user.Trim()
        && !user.Any(char.IsControl)
        && !TemporaryCredential.HasForm(user);

    /// <summary>A plain address check: one "@", something before it, a dotted domain after it, no blanks.</summary>
    internal static bool EmailAllowed(string email)
    {
        string e = email.Trim();
        int at = e.IndexOf('@');
        return e.Length <= MaxEmail && at > 0 && at == e.LastIndexOf('@')
            && e.IndexOf('.', at) > at + 1 && !e.EndsWith('.')
            && !e.Any(c => char.IsWhiteSpace(c) || char.IsControl(c));
    }

    private static bool IsUniqueViolation(DbException e) =>
        e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 19 }
        || e is Npgsql.PostgresException { SqlState: "23505" };

    /// <summary>account deletion: "Username", "Password"; wrong credentials are 403, so the client does not forget the account.</summary>
    private static async Task<IResult> Delete(HttpContext http, ServerCore core)
    {
        var form = await Form.ReadAsync(http);
        if (form.Error is { } bad) return bad;
        if (form.Require(FormFields.Username, FormFields.Password) is not [var user, var pass]) return Replies.BadForm;

        var auth = await core.CheckAsync(http, user, pass);
        // A repeated deletion (the first reply was lost) still answers OK on this instance.
        if (auth.Outcome == AuthOutcome.Deleted) return Replies.Ok;
        if (auth.Refusal(Replies.WrongCredentials) is { } refused) return refused;

        int deleted = await core.Db.WriteAsync(s => s.ExecAsync("DELETE FROM accounts WHERE id = @id", ("@id", auth.AccountId)), http.RequestAborted);
        core.Auth.Deleted(user, pass);
        if (deleted == 0) return Replies.WrongCredentials;
        core.Log.LogInformation("cuenta {Account} eliminada", auth.AccountId);
        return Replies.Ok;
    }

    /// <summary>The password-recovery address is opened in a browser, not posted to; this server sends no mail.</summary>
    private static IResult RecoveryPage(string? l) => Replies.Text(l == "en"
        ? "Password recovery is not offered by this server. Please contact the game's support."
        : "Este servidor no ofrece la recuperación de contraseña. Por favor, contacta con el soporte del juego.");
}
