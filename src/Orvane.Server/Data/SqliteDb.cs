using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Orvane.Server.Data;

/// <summary>
/// SQLite in WAL mode. Readers run side by side on pooled connections. SQLite admits one writer, so this
/// process keeps exactly one: a loop that takes every write waiting in its queue, runs each inside its own
/// savepoint of one transaction, commits once, and only then answers them all (group commit). A write's
/// effects are as if the writes ran one after another; its reply is sent only after the commit.
/// The writer never checkpoints: copying the log back into the database (and syncing the file) inside a
/// commit stalled every write queued behind it for milliseconds. A checkpointer of its own runs passive
/// checkpoints beside the writer instead (they never take the write lock), 250 ms after a commit wakes it
/// (an idle server never wakes); a log that outgrows its bound waits for a full checkpoint before the next batch, so it
/// cannot grow without end. Other processes (the admin command) wait for the file lock through the busy
/// timeout.
/// </summary>
internal sealed class SqliteDb : Db
{
    private const int MaxBatch = 128;

    /// <summary>How often the checkpointer looks at the log while writes come in.</summary>
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(250);

    /// <summary>Log pages past which the writer waits for a checkpoint to catch up (about 64 MB of 4 KB pages).</summary>
    private const long LogPagesBound = 16_384;

    private readonly string connectionString;
    private readonly string synchronous;
    private readonly Channel<WriteItem> queue = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writer;
    private readonly Task checkpointer;
    private readonly CancellationTokenSource closing = new();
    // Released by a commit, taken by the checkpointer: an idle server does not wake up at all.
    private readonly SemaphoreSlim written = new(0, 1);
    // Log pages the last checkpoint left behind it (not yet copied back).
    private long pagesBehind;
    private int checkpoints;

    private SqliteDb(string connectionString, string synchronous)
    {
        this.connectionString = connectionString;
        this.synchronous = synchronous;
        // Threads of their own, not the thread pool: a writer woken through the pool's queue waited behind every
        // request queued there (the whole batch with it), and a checkpoint's sync held a pool thread.
        writer = OnOwnThread("orvane-sqlite-writer", WriteLoop);
        checkpointer = OnOwnThread("orvane-sqlite-checkpoint", CheckpointLoop);
    }

    public override Dialect Dialect => Dialect.Sqlite;

    /// <summary>Runs <paramref name="loop"/> on a thread of its own; the task ends when the loop does.</summary>
    private static Task OnOwnThread(string name, Action loop)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                loop();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        { IsBackground = true, Name = name };
        thread.Start();
        return done.Task;
    }

    /// <summary>Checkpoints run so far, and the log pages the last one left behind (for tests and benchmarks).</summary>
    internal int Checkpoints => Volatile.Read(ref checkpoints);

    internal long LogPagesBehind => Interlocked.Read(ref pagesBehind);

    /// <summary>
    /// Look at an existing database file read-only before anything writes to it (even switching it to WAL
    /// rewrites its header): a file that is not a database, another program's database, or one of a newer
    /// schema is refused as it is. A missing or empty file is a new database.
    /// </summary>
    public static void Inspect(string path, int latestVersion)
    {
        var info = new FileInfo(Path.GetFullPath(path));
        if (!info.Exists || info.Length == 0) return;
        var csb = new SqliteConnectionStringBuilder { DataSource = info.FullName, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        try
        {
            using var conn = new SqliteConnection(csb.ToString());
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*), SUM(name = 'schema_version') FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
            long tables, ours;
            using (var r = cmd.ExecuteReader())
            {
                r.Read();
                tables = r.GetInt64(0);
                ours = r.IsDBNull(1) ? 0 : r.GetInt64(1);
            }
            if (tables == 0) return;
            if (ours == 0)
                throw new DatabaseRefusedException(DatabaseProblem.Foreign, $"the database file {info.FullName} holds tables of another program and no schema of this server");
            cmd.CommandText = "SELECT MAX(version) FROM schema_version";
            object? v = cmd.ExecuteScalar();
            long version = v is long l ? l : 0;
            if (version > latestVersion)
                throw new DatabaseRefusedException(DatabaseProblem.Newer, $"the database schema is version {version}, newer than this server ({latestVersion})");
        }
        catch (SqliteException e) when (DatabaseRefusedException.IsDamage(e))
        {
            throw new DatabaseRefusedException(DatabaseProblem.Damaged, $"the database file {info.FullName} is damaged or not a database ({e.Message})", e);
        }
        finally
        {
            SqliteConnection.ClearPool(new SqliteConnection(csb.ToString()));
        }
    }

    public static SqliteDb Open(string path, string synchronous)
    {
        // The value lands in a PRAGMA text, so only the known words pass.
        if (synchronous is not ("NORMAL" or "FULL" or "EXTRA"))
        {
            throw new ArgumentException("SQLite synchronous must be NORMAL, FULL or EXTRA");
        }
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var csb = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        };
        using (var conn = new SqliteConnection(csb.ToString()))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // WAL is a property of the file: set once, every later connection sees it.
            cmd.CommandText = "PRAGMA journal_mode=WAL;";
            cmd.ExecuteNonQuery();
        }
        return new SqliteDb(csb.ToString(), synchronous);
    }

    public override async Task<T> ReadAsync<T>(Func<DbSession, Task<T>> work, CancellationToken ct = default)
    {
        await using var conn = new SqliteConnection(connectionString);
        conn.Open();
        // A deferred transaction gives the several SELECTs of one reply one snapshot.
        await using var tx = conn.BeginTransaction(deferred: true);
        return await InTransactionAsync(conn, tx, work, ct);
    }

    public override async Task<long?> LongAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var conn = new SqliteConnection(connectionString);
        conn.Open();
        return await new DbSession(conn, null, ct).LongAsync(sql, args);
    }

    // One writer in this process: a single statement joins the writer's queue like any write.
    public override Task<int> ExecAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] args) =>
        WriteAsync(s => s.ExecAsync(sql, args), ct);

    public override Task<T> WriteAsync<T>(Func<DbSession, Task<T>> work, CancellationToken ct = default)
    {
        var item = new WriteItem<T>(work, ct);
        if (!queue.Writer.TryWrite(item)) throw new ObjectDisposedException(nameof(SqliteDb));
        return item.Task;
    }

    public override async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await writer;
        closing.Cancel();
        await checkpointer;
        using var conn = new SqliteConnection(connectionString);
        try
        {
            // Leave a tidy file behind: everything copied back, the WAL emptied.
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // Another process holds the file; the next opening finishes the job.
        }
        SqliteConnection.ClearPool(conn);
    }

    private void WriteLoop()
    {
        var batch = new List<WriteItem>(MaxBatch);
        SqliteConnection? conn = null;
        // Prepared once per SQL text on the writer's connection: preparing costs more than running.
        var statements = new Dictionary<string, System.Data.Common.DbCommand>();
        try
        {
            // Waited for on this thread itself (a continuation would resume on the thread pool).
            while (queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                while (batch.Count < MaxBatch && queue.Reader.TryRead(out var item)) batch.Add(item);
                try
                {
                    conn ??= OpenWriter();
                    if (Interlocked.Read(ref pagesBehind) > LogPagesBound) Checkpoint(conn, "RESTART");
                    // SQLite answers synchronously: the batch runs to its commit on this thread.
                    RunBatchAsync(conn, batch, statements).GetAwaiter().GetResult();
                    Signal();
                }
                catch (Exception e)
                {
                    // The transaction itself failed (disk full, lock timeout): nothing of the batch was kept.
                    foreach (var item in batch) item.Fail(e);
                    Close(conn, statements);
                    conn = null;
                }
                batch.Clear();
            }
        }
        finally
        {
            Close(conn, statements);
        }
    }

    private void Signal()
    {
        if (written.CurrentCount == 0)
        {
            try
            {
                written.Release();
            }
            catch (SemaphoreFullException)
            {
                // Another commit got there first; one checkpoint serves both.
            }
        }
    }

    private void CheckpointLoop()
    {
        SqliteConnection? conn = null;
        try
        {
            while (!closing.IsCancellationRequested)
            {
                try
                {
                    // A commit wakes the checkpointer; it then lets the writes of the next moments gather.
                    written.Wait(closing.Token);
                    if (closing.Token.WaitHandle.WaitOne(CheckpointEvery)) break;
                }
                catch (OperationCanceledException)
                {
                    break;
                }
                try
                {
                    conn ??= OpenConnection("PRAGMA busy_timeout=10000;");
                    Checkpoint(conn, "PASSIVE");
                }
                catch (SqliteException)
                {
                    // A lock held elsewhere (the admin command): the next round tries again.
                    Signal();
                    conn?.Dispose();
                    conn = null;
                }
            }
        }
        finally
        {
            conn?.Dispose();
        }
    }

    /// <summary>Copies the log back into the database; records how many log pages are still behind.</summary>
    private void Checkpoint(SqliteConnection conn, string mode)
    {
        using var cmd = conn.CreateCommand();
        // The mode is one of this class's own words, never outside text.
        cmd.CommandText = $"PRAGMA wal_checkpoint({mode})";
        using var r = cmd.ExecuteReader();
        if (r.Read())
        {
            // (busy, pages in the log, pages copied back): -1 when the file is not in WAL mode.
            long log = r.GetInt64(1), copied = r.GetInt64(2);
            Interlocked.Exchange(ref pagesBehind, log < 0 ? 0 : log - copied);
        }
        Interlocked.Increment(ref checkpoints);
    }

    private static void Close(SqliteConnection? conn, Dictionary<string, System.Data.Common.DbCommand> statements)
    {
        foreach (var cmd in statements.Values) cmd.Dispose();
        statements.Clear();
        conn?.Dispose();
    }

    private static async Task RunBatchAsync(SqliteConnection conn, List<WriteItem> batch, Dictionary<string, System.Data.Common.DbCommand> statements)
    {
        // BEGIN IMMEDIATE: the write lock is ours from the start, so a read-then-write cannot be overtaken.
        using var tx = conn.BeginTransaction(deferred: false);
        var control = new DbSession(conn, tx, CancellationToken.None, statements);
        foreach (var item in batch)
        {
            if (item.Cancellation.IsCancellationRequested)
            {
                item.Cancel();
                continue;
            }
            await control.ExecAsync("SAVEPOINT w");
            var session = new DbSession(conn, tx, item.Cancellation, statements);
            try
            {
                await item.RunAsync(session);
                if (session.RollbackRequested) await control.ExecAsync("ROLLBACK TO w");
            }
            catch (Exception e)
            {
                await control.ExecAsync("ROLLBACK TO w");
                item.Fail(e);
            }
            await control.ExecAsync("RELEASE w");
        }
        tx.Commit();
        foreach (var item in batch) item.Complete();
    }

    private SqliteConnection OpenWriter()
    {
        // Never returned to the pool: the writer keeps its settings for as long as it lives.
        // The checkpointer copies the log back; the writer only appends to it.
        return OpenConnection($"PRAGMA synchronous={synchronous}; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000; PRAGMA wal_autocheckpoint=0;");
    }

    private SqliteConnection OpenConnection(string pragmas)
    {
        var conn = new SqliteConnection(connectionString + ";Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = pragmas;
        cmd.ExecuteNonQuery();
        return conn;
    }

    private abstract class WriteItem(CancellationToken ct)
    {
        public CancellationToken Cancellation => ct;

        public abstract Task RunAsync(DbSession session);

        /// <summary>Hands over the result, or the failure that happened inside the write, once the batch is committed.</summary>
        public abstract void Complete();

        public abstract void Fail(Exception e);

        public abstract void Cancel();
    }

    private sealed class WriteItem<T>(Func<DbSession, Task<T>> work, CancellationToken ct) : WriteItem(ct)
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;
        private Exception? failure;

        public Task<T> Task => done.Task;

        public override async Task RunAsync(DbSession session) => result = await work(session);

        public override void Complete()
        {
            if (failure is not null) done.TrySetException(failure);
            else done.TrySetResult(result!);
        }

        public override void Fail(Exception e)
        {
            failure ??= e;
            done.TrySetException(e);
        }

        public override void Cancel() => done.TrySetCanceled(Cancellation);
    }
}
