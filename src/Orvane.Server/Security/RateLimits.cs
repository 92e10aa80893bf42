using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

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
/// Fixed windows per key: in this instance's memory, or in the database when several instances share one
/// PostgreSQL database (<see cref="SharedWindows"/>), so they admit together what one instance would.
/// Keys that name an account are HMACs, so a temporary credential never sits in a limiter key; their key
/// comes from the server secret, which every instance of one database shares.
/// </summary>
internal sealed class RateLimits : IDisposable
{
    private readonly RateLimitOptions options;
    private readonly byte[] key;
    private readonly SharedWindows? shared;
    private readonly object gate = new();
    // Each key's window: when it began and how many permits it has given. Counted on use, with no timer:
    // the runtime's partitioned limiter ticks ten times a second for ever, which woke the game's process
    // on a still screen for as long as its own server ran.
    private readonly Dictionary<string, (long Start, int Used)> windows = new(StringComparer.Ordinal);
    private long lastSweep = Stopwatch.GetTimestamp();

    public RateLimits(RateLimitOptions options, byte[] secret, SharedWindows? shared = null)
    {
        this.options = options;
        key = HMACSHA256.HashData(secret, "rate limits"u8);
        this.shared = shared;
    }

    /// <summary>Whether the windows are counted in the database (shared by the instances).</summary>
    public SharedWindows? Shared => shared;

    /// <summary>Takes one permit for the account key and one for the address; false when either is used up.</summary>
    public async ValueTask<bool> TryTakeAsync(LimitKind kind, string? accountKey, string address, CancellationToken ct)
    {
        var (perAccount, perAddress) = Limits(kind);
        if (perAddress > 0 && !await TakeAsync($"{(int)kind}|a|{Mac(address)}", perAddress, ct)) return false;
        if (perAccount > 0 && accountKey is not null && !await TakeAsync($"{(int)kind}|u|{Mac(accountKey)}", perAccount, ct)) return false;
        return true;
    }

    private ValueTask<bool> TakeAsync(string partition, int permits, CancellationToken ct) =>
        shared is null ? ValueTask.FromResult(Take(partition)) : new ValueTask<bool>(shared.TakeAsync("w|" + partition, permits, options.Window, ct));

    public void Dispose()
    {
        lock (gate) windows.Clear();
    }

    private bool Take(string partition)
    {
        long now = Stopwatch.GetTimestamp();
        long window = Math.Max(1, (long)(options.Window.TotalSeconds * Stopwatch.Frequency));
        int permits = PermitsFor(partition);
        lock (gate)
        {
            // Windows that are over are dropped once a window, so the table holds only keys of recent exchanges.
            if (now - lastSweep >= window)
            {
                foreach (var (k, w) in windows.ToArray())
                    if (now - w.Start >= window) windows.Remove(k);
                lastSweep = now;
            }
            if (!windows.TryGetValue(partition, out var current) || now - current.Start >= window) current = (now, 0);
            if (current.Used >= permits)
            {
                windows[partition] = current;
                return false;
            }
            windows[partition] = (current.Start, current.Used + 1);
            return true;
        }
    }

    private (int PerAccount, int PerAddress) Limits(LimitKind kind) => kind switch
    {
        LimitKind.PasswordCheck => (0, options.LoginPerAddress),
        LimitKind.CgUpload => (options.CgPerAccount, options.CgPerAddress),
        LimitKind.Spend => (options.SpendPerAccount, options.SpendPerAddress),
        _ => (0, options.RegisterPerAddress),
    };

    private int PermitsFor(string partition)
    {
        var (perAccount, perAddress) = Limits((LimitKind)(partition[0] - '0'));
        return partition[2] == 'u' ? perAccount : perAddress;
    }

    /// <summary>A key for counts kept elsewhere (FailureCounts): an HMAC under this limiter's own key.</summary>
    public string Key(string purpose, string text) => purpose + "|" + Mac(text);

    private string Mac(string accountKey) =>
        Convert.ToBase64String(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(accountKey)));
}
