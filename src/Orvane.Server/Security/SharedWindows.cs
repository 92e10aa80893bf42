using Orvane.Server.Data;

namespace Orvane.Server.Security;

/// <summary>
/// Fixed windows counted in the database, so every instance of one PostgreSQL database counts the same
/// window: N instances admit what one would. One row per key (an HMAC under the server secret, never a
/// user name or an address in clear); a take is one upsert that starts a new window when the old one is
/// over. Times are the instances' clocks in milliseconds; a small skew between machines only moves a
/// window's edge.
/// </summary>
internal sealed class SharedWindows(Db db, TimeProvider time)
{
    private long lastSweepMs;

    /// <summary>Counts one use of the key; true while the window's count is within <paramref name="permits"/>.</summary>
    public async Task<bool> TakeAsync(string key, int permits, TimeSpan window, CancellationToken ct)
    {
        long used = await AddAsync(key, window, ct);
        return used <= permits;
    }

    /// <summary>Counts one use of the key and returns the window's count with it.</summary>
    public async Task<long> AddAsync(string key, TimeSpan window, CancellationToken ct)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds(), length = (long)window.TotalMilliseconds;
        await SweepAsync(now, length, ct);
        return await db.WriteAsync(async s => (await s.LongAsync(
            """
            INSERT INTO rate_windows (key, start_ms, used) VALUES (@k, @now, 1)
            ON CONFLICT (key) DO UPDATE SET
                used = CASE WHEN rate_windows.start_ms <= @now - @len THEN 1 ELSE rate_windows.used + 1 END,
                start_ms = CASE WHEN rate_windows.start_ms <= @now - @len THEN @now ELSE rate_windows.start_ms END
            RETURNING used
            """, ("@k", key), ("@now", now), ("@len", length)))!.Value, ct);
    }

    /// <summary>The key's count in its current window (0 when it has none).</summary>
    public async Task<long> GetAsync(string key, TimeSpan window, CancellationToken ct)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds(), length = (long)window.TotalMilliseconds;
        return await db.LongAsync("SELECT used FROM rate_windows WHERE key = @k AND start_ms > @now - @len", ct,
            ("@k", key), ("@now", now), ("@len", length)) ?? 0;
    }

    // Windows that are over are dropped about once a window by each instance, so the table holds recent keys only.
    private async Task SweepAsync(long now, long length, CancellationToken ct)
    {
        long last = Interlocked.Read(ref lastSweepMs);
        if (now - last < length || Interlocked.CompareExchange(ref lastSweepMs, now, last) != last) return;
        await db.WriteAsync(s => s.ExecAsync("DELETE FROM rate_windows WHERE start_ms <= @old", ("@old", now - length)), ct);
    }
}
