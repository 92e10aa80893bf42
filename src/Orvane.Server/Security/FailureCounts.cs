using System.Collections.Concurrent;

namespace Orvane.Server.Security;

/// <summary>
/// Wrong-password counts in fixed windows, kept in this instance's memory: a count is read before a check
/// (to refuse it without spending a hash) and raised only when a check fails, so an owner who types the
/// right password never uses up a count. Keys are HMACs (see RateLimits), never a user name. With
/// <paramref name="shared"/> the counts are kept in the database instead, shared by every instance.
/// </summary>
internal sealed class FailureCounts(TimeSpan window, TimeProvider time, SharedWindows? shared = null)
{
    private const int MaxKeys = 500_000;

    private readonly ConcurrentDictionary<string, Window> counts = new(StringComparer.Ordinal);

    private sealed class Window
    {
        public long StartTicks;
        public int Count;
    }

    /// <summary>Failures counted for the key in the current window.</summary>
    public async ValueTask<long> GetAsync(string key, CancellationToken ct) =>
        shared is null ? Get(key) : await shared.GetAsync("f|" + key, window, ct);

    /// <summary>Counts one failure for the key.</summary>
    public async ValueTask AddAsync(string key, CancellationToken ct)
    {
        if (shared is null) Add(key);
        else await shared.AddAsync("f|" + key, window, ct);
    }

    private int Get(string key)
    {
        if (!counts.TryGetValue(key, out var w)) return 0;
        lock (w)
        {
            return time.GetUtcNow().UtcTicks - w.StartTicks >= window.Ticks ? 0 : w.Count;
        }
    }

    private void Add(string key)
    {
        if (counts.Count >= MaxKeys) Sweep();
        long now = time.GetUtcNow().UtcTicks;
        var w = counts.GetOrAdd(key, _ => new Window { StartTicks = now });
        lock (w)
        {
            if (now - w.StartTicks >= window.Ticks)
            {
                w.StartTicks = now;
                w.Count = 0;
            }
            w.Count++;
        }
    }

    private void Sweep()
    {
        long now = time.GetUtcNow().UtcTicks;
        foreach (var (key, w) in counts)
        {
            if (now - Volatile.Read(ref w.StartTicks) >= window.Ticks) counts.TryRemove(key, out _);
        }
    }
}
