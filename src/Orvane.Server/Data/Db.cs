using System.Data.Common;

namespace Orvane.Server.Data;

/// <summary>The SQL flavour; the schema text carries tokens that each flavour spells its own way.</summary>
internal enum Dialect
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The one small data layer: a read runs on a pooled connection, a write runs as one transaction.
/// Features write portable SQL (ON CONFLICT, RETURNING, named parameters) that both engines accept.
/// </summary>
internal abstract class Db : IAsyncDisposable
{
    public abstract Dialect Dialect { get; }

    /// <summary>Runs <paramref name="work"/> inside one read snapshot.</summary>
    public abstract Task<T> ReadAsync<T>(Func<DbSession, Task<T>> work, CancellationToken ct = default);

    /// <summary>
    /// One statement's first value, outside any explicit transaction (the statement is its own snapshot):
    /// for the one-row checks on every exchange, a round trip fewer than a read transaction.
    /// </summary>
    public abstract Task<long?> LongAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] args);

    /// <summary>
    /// One write statement, committed on its own (acknowledged only once committed, as every write): the
    /// exchanges that are one statement (a save) pay no separate BEGIN and COMMIT round trips.
    /// </summary>
    public abstract Task<int> ExecAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] args);

    /// <summary>Runs <paramref name="work"/> as one transaction, committed when it returns and rolled back when it throws or calls Rollback.</summary>
    public abstract Task<T> WriteAsync<T>(Func<DbSession, Task<T>> work, CancellationToken ct = default);

    public abstract ValueTask DisposeAsync();

    /// <summary>Opens the database named by the options and brings its schema up to date.</summary>
    public static async Task<Db> OpenAsync(ServerOptions options, CancellationToken ct = default)
    {
        Db db;
        try
        {
            if (string.IsNullOrWhiteSpace(options.PostgresConnection)) SqliteDb.Inspect(options.SqlitePath, Migrations.Steps[^1].Version);
            db = string.IsNullOrWhiteSpace(options.PostgresConnection)
                ? SqliteDb.Open(options.SqlitePath, options.SqliteSynchronous)
                : PostgresDb.Open(options.PostgresConnection);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e) when (DatabaseRefusedException.IsDamage(e))
        {
            throw new DatabaseRefusedException(DatabaseProblem.Damaged, $"the database file {options.SqlitePath} is damaged or not a database ({e.Message})", e);
        }
        try
        {
            await Migrations.ApplyAsync(db, ct);
            return db;
        }
        catch (Microsoft.Data.Sqlite.SqliteException e) when (DatabaseRefusedException.IsDamage(e))
        {
            await db.DisposeAsync();
            throw new DatabaseRefusedException(DatabaseProblem.Damaged, $"the database file {options.SqlitePath} is damaged or not a database ({e.Message})", e);
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
    }

    /// <summary>Runs the work in a transaction and commits unless the session was marked for rollback.</summary>
    protected static async Task<T> InTransactionAsync<T>(DbConnection conn, DbTransaction tx, Func<DbSession, Task<T>> work, CancellationToken ct)
    {
        var session = new DbSession(conn, tx, ct);
        T result;
        try
        {
            result = await work(session);
        }
        catch
        {
            await tx.RollbackAsync(CancellationToken.None);
            throw;
        }
        if (session.RollbackRequested)
        {
            await tx.RollbackAsync(CancellationToken.None);
        }
        else
        {
            await tx.CommitAsync(CancellationToken.None);
        }
        return result;
    }
}

/// <summary>
/// One connection (and transaction) handed to a feature's work; parameters are always bound, never spliced.
/// A long-lived connection may pass a statement cache, so each SQL text is prepared once on it.
/// </summary>
internal sealed class DbSession(DbConnection connection, DbTransaction? transaction, CancellationToken ct, Dictionary<string, DbCommand>? statements = null)
{
    public bool RollbackRequested { get; private set; }

    /// <summary>Undo everything this write did once the work returns (a refused purchase).</summary>
    public void Rollback() => RollbackRequested = true;

    public CancellationToken Cancellation => ct;

    public async Task<int> ExecAsync(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = Command(sql, args);
        try
        {
            return await cmd.ExecuteNonQueryAsync(ct);
        }
        finally
        {
            Done(cmd);
        }
    }

    /// <summary>The first column of the first row as an integer, or null when there is no row (or it is NULL).</summary>
    public async Task<long?> LongAsync(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = Command(sql, args);
        try
        {
            object? v = await cmd.ExecuteScalarAsync(ct);
            return v is null or DBNull ? null : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
        }
        finally
        {
            Done(cmd);
        }
    }

    public async Task<List<T>> ListAsync<T>(string sql, Func<DbDataReader, T> row, params (string Name, object? Value)[] args)
    {
        var cmd = Command(sql, args);
        try
        {
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            var list = new List<T>();
            while (await reader.ReadAsync(ct))
            {
                list.Add(row(reader));
            }
            return list;
        }
        finally
        {
            Done(cmd);
        }
    }

    /// <summary>
    /// Runs <paramref name="row"/> on each row as it is read, in sequential access: columns are read in order
    /// and a large value streams through GetStream instead of being buffered whole with its row.
    /// </summary>
    public async Task EachAsync(string sql, Func<DbDataReader, Task> row, params (string Name, object? Value)[] args)
    {
        var cmd = Command(sql, args);
        try
        {
            await using var reader = await cmd.ExecuteReaderAsync(System.Data.CommandBehavior.SequentialAccess, ct);
            while (await reader.ReadAsync(ct)) await row(reader);
        }
        finally
        {
            Done(cmd);
        }
    }

    /// <summary>The first row mapped, or default when there is none.</summary>
    public async Task<T?> RowAsync<T>(string sql, Func<DbDataReader, T> row, params (string Name, object? Value)[] args)
    {
        var cmd = Command(sql, args);
        try
        {
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            return await reader.ReadAsync(ct) ? row(reader) : default;
        }
        finally
        {
            Done(cmd);
        }
    }

    private DbCommand Command(string sql, (string Name, object? Value)[] args)
    {
        DbCommand cmd;
        if (statements is null)
        {
            cmd = connection.CreateCommand();
            cmd.CommandText = sql;
        }
        else if (!statements.TryGetValue(sql, out cmd!))
        {
            cmd = connection.CreateCommand();
            cmd.CommandText = sql;
            statements[sql] = cmd;
        }
        cmd.Transaction = transaction;
        cmd.Parameters.Clear();
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private void Done(DbCommand cmd)
    {
        if (statements is null) cmd.Dispose();
    }
}

/// <summary>Reading helpers that hide that SQLite hands back Int64 and PostgreSQL the declared width.</summary>
internal static class Rows
{
    public static long Long(this DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);

    public static long? LongOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.Long(i);

    public static string Text(this DbDataReader r, int i) => r.GetString(i);

    public static string? TextOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}

/// <summary>Why a database was refused at start, so that whoever embeds the server can tell the player.</summary>
public enum DatabaseProblem
{
    /// <summary>The file does not read as a database (damaged, truncated, or some other file).</summary>
    Damaged,
    /// <summary>A database with tables of its own but none of this server's: another program's file.</summary>
    Foreign,
    /// <summary>The schema is newer than this server: a newer version wrote it.</summary>
    Newer,
}

/// <summary>The database cannot be used as it is; nothing in it was changed.</summary>
public sealed class DatabaseRefusedException(DatabaseProblem problem, string message, Exception? inner = null)
    : InvalidOperationException(message, inner)
{
    public DatabaseProblem Problem { get; } = problem;

    // SQLITE_CORRUPT 11, SQLITE_NOTADB 26: the file's contents are not a database this library can read.
    internal static bool IsDamage(Microsoft.Data.Sqlite.SqliteException e) => e.SqliteErrorCode is 11 or 26;
}
