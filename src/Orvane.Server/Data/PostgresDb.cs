using Npgsql;

namespace Orvane.Server.Data;

/// <summary>
/// PostgreSQL through one pooled data source. Several server instances may share the database:
/// every rule that must hold across them is a conditional UPDATE or a unique key, which PostgreSQL
/// re-checks under its row locks at READ COMMITTED.
/// </summary>
internal sealed class PostgresDb : Db
{
    private readonly NpgsqlDataSource source;

    private PostgresDb(NpgsqlDataSource source) => this.source = source;

    public override Dialect Dialect => Dialect.Postgres;

    public static PostgresDb Open(string connectionString)
    {
        var csb = new NpgsqlConnectionStringBuilder(connectionString)
        {
            // Error details can quote key values (a user name is a credential for temporary accounts).
            IncludeErrorDetail = false,
        };
        return new PostgresDb(NpgsqlDataSource.Create(csb.ConnectionString));
    }

    public override async Task<T> ReadAsync<T>(Func<DbSession, Task<T>> work, CancellationToken ct = default)
    {
        await using var conn = await source.OpenConnectionAsync(ct);
        // REPEATABLE READ READ ONLY: the several SELECTs of one reply see one snapshot.
        await using var tx = await conn.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct);
        return await InTransactionAsync(conn, tx, work, ct);
    }

    public override async Task<long?> LongAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var conn = await source.OpenConnectionAsync(ct);
        return await new DbSession(conn, null, ct).LongAsync(sql, args);
    }

    public override async Task<int> ExecAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                // No explicit transaction: the statement commits on its own, under synchronous_commit as any other.
                await using var conn = await source.OpenConnectionAsync(ct);
                return await new DbSession(conn, null, ct).ExecAsync(sql, args);
            }
            catch (PostgresException e) when (e.SqlState is "40001" or "40P01" && attempt < 3)
            {
                // As for a transaction: the failed statement did nothing; run it again.
            }
        }
    }

    public override async Task<T> WriteAsync<T>(Func<DbSession, Task<T>> work, CancellationToken ct = default)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await using var conn = await source.OpenConnectionAsync(ct);
                await using var tx = await conn.BeginTransactionAsync(System.Data.IsolationLevel.ReadCommitted, ct);
                return await InTransactionAsync(conn, tx, work, ct);
            }
            catch (PostgresException e) when (e.SqlState is "40001" or "40P01" && attempt < 3)
            {
                // A serialization failure or deadlock victim did nothing; run the whole write again.
            }
        }
    }

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}
