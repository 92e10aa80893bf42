using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;

namespace Orvane.Server.Security;

/// <summary>The kinds of exchange that are limited, each per account and per client address.</summary>
internal enum LimitKind
{
    /// <summary>A password check: every login, and any exchange whose credential is not cached (per address; wrong
    /// passwords per account are counted by FailureCounts).</summary>
    PasswordCheck,

    /// <summary>An exchange that spends or claims coins or prizes.</summary>
    Spend,

    /// <summary>A registration or temporary registration (per address only).</summary>
    Register,

    /// <summary>A CG upload (save CG).</summary>
    CgUpload,
}

/// <summary>
/// Fixed windows per key, in this instance's memory (see docs/server.md for several instances).
/// Keys that name an account are HMACs, so a temporary credential never sits in a limiter key.
/// </summary>
internal sealed class RateLimits : IDisposable
{
    private readonly RateLimitOptions _options;
    private readonly byte[] _key = RandomNumberGenerator.GetBytes(32);
    private readonly PartitionedRateLimiter<string> _limiter;

    public RateLimits(RateLimitOptions options)
    {
        _options = options;
        _limiter = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, k =>
            new FixedWindowRateLimiterOptions
            {
                PermitLimit = PermitsFor(k),
                Window = _options.Window,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    /// <summary>Takes one permit for the account key and one for the address; false when either is used up.</summary>
    public bool TryTake(LimitKind kind, string? accountKey, string address)
    {
        var (perAccount, perAddress) = Limits(kind);
        if (perAddress > 0 && !Take($"{(int)kind}|a|{address}")) return false;
        if (perAccount > 0 && accountKey is not null && !Take($"{(int)kind}|u|{Mac(accountKey)}")) return false;
        return true;
    }

    public void Dispose() => _limiter.Dispose();

    private bool Take(string partition)
    {
        using var lease = _limiter.AttemptAcquire(partition);
        return lease.IsAcquired;
    }

    private (int PerAccount, int PerAddress) Limits(LimitKind kind) => kind switch
    {
        LimitKind.PasswordCheck => (0, _options.LoginPerAddress),
        LimitKind.CgUpload => (_options.CgPerAccount, _options.CgPerAddress),
        LimitKind.Spend => (_options.SpendPerAccount, _options.SpendPerAddress),
        _ => (0, _options.RegisterPerAddress),
    };

    private int PermitsFor(string partition)
    {
        var (perAccount, perAddress) = Limits((LimitKind)(partition[0] - '0'));
        return partition[2] == 'u' ? perAccount : perAddress;
    }

    /// <summary>A key for counts kept elsewhere (FailureCounts): an HMAC under this limiter's own key.</summary>
    public string Key(string purpose, string text) => purpose + "|" + Mac(text);

    private string Mac(string accountKey) =>
        Convert.ToBase64String(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(accountKey)));
}
