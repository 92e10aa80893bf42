using Microsoft.Extensions.Logging;
using Orvane.Server.Data;
using Orvane.Server.Security;

namespace Orvane.Server;

/// <summary>
/// What every exchange handler reaches: the database, the credential check, the limits, the rules and
/// the clock. It holds no player state; all of that is in the database, so instances are interchangeable.
/// </summary>
internal sealed class ServerCore(ServerOptions options, Db db, Authenticator auth, RateLimits limits, ContentCatalogue catalogue, ILogger<ServerCore> log)
{
    /// <summary>The prices that ship with the game (the operator's set-price and set-cg-price override them).</summary>
    public ContentCatalogue Catalogue => catalogue;

    /// <summary>A CG's price: the operator's, else the shipped catalogue's for that CG, else the configured CG price.</summary>
    public Task<long> CgPriceAsync(DbSession s, string cg) => Features.Wallet.CgPriceAsync(s, catalogue, options.Economy.CgPrice, cg);

    public ServerOptions Options => options;

    public EconomyOptions Economy => options.Economy;

    public Db Db => db;

    public Authenticator Auth => auth;

    public ILogger Log => log;

    /// <summary>Today as a UTC day number (days since 0001-01-01); daily rules turn over at 00:00 UTC.</summary>
    public long Today => Days.Of(options.Time.GetUtcNow());

    public long NowMs => options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The client's address (taken from X-Forwarded-For only behind a trusted proxy).</summary>
    public static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "?";

    /// <summary>Checks the credentials of an exchange that is not a login.</summary>
    public Task<Auth> CheckAsync(HttpContext http, string username, string password) =>
        auth.CheckAsync(username, password, Address(http), login: false, http.RequestAborted);

    /// <summary>Takes a spend-or-claim permit for the account and the address.</summary>
    public ValueTask<bool> TakeSpendAsync(HttpContext http, long accountId) =>
        limits.TryTakeAsync(LimitKind.Spend, accountId.ToString(System.Globalization.CultureInfo.InvariantCulture), Address(http), http.RequestAborted);

    /// <summary>Takes a CG-upload permit for the account and the address.</summary>
    public ValueTask<bool> TakeCgUploadAsync(HttpContext http, long accountId) =>
        limits.TryTakeAsync(LimitKind.CgUpload, accountId.ToString(System.Globalization.CultureInfo.InvariantCulture), Address(http), http.RequestAborted);

    public ValueTask<bool> TakeRegistrationAsync(HttpContext http) => limits.TryTakeAsync(LimitKind.Register, null, Address(http), http.RequestAborted);
}

/// <summary>Calendar days as integers, the way the database stores them.</summary>
internal static class Days
{
    public static long Of(DateTimeOffset t) => DateOnly.FromDateTime(t.UtcDateTime).DayNumber;

    public static string Text(long day) => DateOnly.FromDayNumber((int)day).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
}
