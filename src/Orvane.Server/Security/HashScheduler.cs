namespace Orvane.Server.Security;

/// <summary>Which queue a password hash waits in.</summary>
internal enum HashLane
{
    /// <summary>The address has logged into this account lately (its owner, most likely): served first.</summary>
    Known,

    /// <summary>Everyone else, served in turn address by address.</summary>
    Shared,
}

/// <summary>
/// Runs the slow password hashes on a few threads of their own, never on the thread pool that answers the
/// other exchanges, and leaves the other cores to those: a flood of guesses then costs the server at most
/// those threads, and a save whose credential is cached never waits behind a hash. Addresses known to the
/// account go first; the rest take turns one hash per address, so one address (or one account under attack
/// from many) cannot take more than its share. Each address and each account may have only a few hashes
/// waiting or running; past that a check is refused at once (the caller answers 429) instead of queueing.
/// </summary>
internal sealed class HashScheduler : IDisposable
{
    private readonly object gate = new();
    private readonly Queue<Item> known = new();
    private readonly Dictionary<string, Queue<Item>> byAddress = new(StringComparer.Ordinal);
    // Addresses with work waiting, in the order they are served (round robin).
    private readonly LinkedList<string> turns = new();
    private readonly Dictionary<string, int> pendingByAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> pendingByAccount = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim ready = new(0);
    private readonly Thread[] threads;
    private readonly int perSource;
    private volatile bool stopping;

    public HashScheduler(int threads, int perSource)
    {
        this.perSource = Math.Max(1, perSource);
        this.threads = new Thread[Math.Max(1, threads)];
        for (int i = 0; i < this.threads.Length; i++)
        {
            this.threads[i] = new Thread(Work) { IsBackground = true, Name = "orvane-hash-" + i };
            this.threads[i].Start();
        }
    }

    /// <summary>Threads that hash (the most hashes that run at once).</summary>
    public int Threads => threads.Length;

    /// <summary>The default: half the cores, so that the other half always answers exchanges that need no hash.</summary>
    public static int DefaultThreads => Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>
    /// Queues <paramref name="work"/>; false (and nothing queued) when the address or the account already has
    /// its share waiting (unless not <paramref name="capped"/>: registrations, bounded by their own rate limit). <paramref name="account"/> may be null (a registration names no account yet).
    /// </summary>
    public bool TryRun<T>(Func<T> work, HashLane lane, string address, string? account, CancellationToken ct, out Task<T> result, bool capped = true)
    {
        var item = new Item<T>(work, address, account, ct);
        lock (gate)
        {
            if (capped && pendingByAddress.GetValueOrDefault(address) >= perSource
                || (account is not null && lane == HashLane.Shared && pendingByAccount.GetValueOrDefault(account) >= perSource))
            {
                result = Task.FromResult(default(T)!);
                return false;
            }
            pendingByAddress[address] = pendingByAddress.GetValueOrDefault(address) + 1;
            if (account is not null) pendingByAccount[account] = pendingByAccount.GetValueOrDefault(account) + 1;
            if (lane == HashLane.Known)
            {
                known.Enqueue(item);
            }
            else
            {
                if (!byAddress.TryGetValue(address, out var queue))
                {
                    byAddress[address] = queue = new Queue<Item>();
                    turns.AddLast(address);
                }
                queue.Enqueue(item);
            }
        }
        ready.Release();
        result = item.Task;
        return true;
    }

    public void Dispose()
    {
        stopping = true;
        ready.Release(threads.Length);
    }

    private void Work()
    {
        LowerPriority();
        while (true)
        {
            ready.Wait();
            if (stopping) return;
            Item? item = Next();
            if (item is null) continue;
            try
            {
                item.Run();
            }
            finally
            {
                Done(item);
            }
        }
    }

    // On Linux each thread has its own nice value: hashing threads at 10 leave the cores to the threads that
    // answer exchanges whenever both want one, so a flood of hashes cannot slow a cached save. Elsewhere
    // (or without the call) they run at normal priority, still bounded by their number.
    private static void LowerPriority()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = setpriority(0, gettid(), 10);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int gettid();

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, int who, int prio);

    private Item? Next()
    {
        lock (gate)
        {
            if (known.Count > 0) return known.Dequeue();
            var first = turns.First;
            if (first is null) return null;
            var queue = byAddress[first.Value];
            var item = queue.Dequeue();
            turns.RemoveFirst();
            if (queue.Count > 0) turns.AddLast(first);
            else byAddress.Remove(first.Value);
            return item;
        }
    }

    private void Done(Item item)
    {
        lock (gate)
        {
            Decrement(pendingByAddress, item.Address);
            if (item.Account is not null) Decrement(pendingByAccount, item.Account);
        }
    }

    private static void Decrement(Dictionary<string, int> counts, string key)
    {
        int n = counts.GetValueOrDefault(key) - 1;
        if (n <= 0) counts.Remove(key); else counts[key] = n;
    }

    private abstract class Item(string address, string? account)
    {
        public string Address => address;

        public string? Account => account;

        public abstract void Run();
    }

    private sealed class Item<T>(Func<T> work, string address, string? account, CancellationToken ct) : Item(address, account)
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<T> Task => done.Task;

        public override void Run()
        {
            // A client that went away while its hash waited costs nothing more.
            if (ct.IsCancellationRequested)
            {
                done.TrySetCanceled(ct);
                return;
            }
            try
            {
                done.TrySetResult(work());
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        }
    }
}
