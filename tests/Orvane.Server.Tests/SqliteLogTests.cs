using Orvane.Server.Data;

namespace Orvane.Server.Tests;

/// <summary>The SQLite writer leaves copying its log back to the checkpointer, and the log stays bounded.</summary>
public sealed class SqliteLogTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvane-sqlite-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    [Fact]
    public async Task CommittedWritesAreCopiedBackBesideTheWriterAndTheLogIsReused()
    {
        string file = Path.Combine(folder, "log.db");
        await using var db = SqliteDb.Open(file, "NORMAL");
        await db.WriteAsync(async s => await s.ExecAsync("CREATE TABLE t (k INTEGER PRIMARY KEY, v TEXT NOT NULL)"));
        string pad = new('x', 3000);
        long firstRound = 0, largestLog = 0;
        // Three rounds of one commit per write, each waiting for a checkpoint after it.
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 600; i++)
            {
                int k = round * 600 + i;
                await db.WriteAsync(s => s.ExecAsync("INSERT INTO t (k, v) VALUES (@k, @v)", ("@k", k), ("@v", pad)));
            }
            var deadline = DateTime.UtcNow.AddSeconds(10);
            int before = db.Checkpoints;
            while ((db.Checkpoints == before || db.LogPagesBehind > 0) && DateTime.UtcNow < deadline) await Task.Delay(20);
            Assert.True(db.Checkpoints > before, "no checkpoint ran after the writes");
            Assert.Equal(0, db.LogPagesBehind);
            long log = new FileInfo(file + "-wal").Length;
            if (round == 0) firstRound = log;
            largestLog = Math.Max(largestLog, log);
        }
        // Copied back and restarted each round: the log is written over from its start, never three rounds long.
        Assert.InRange(largestLog, firstRound, firstRound * 3 / 2);
        long rows = await db.ReadAsync(async s => (await s.LongAsync("SELECT COUNT(*) FROM t"))!.Value);
        Assert.Equal(1800, rows);
    }
}
