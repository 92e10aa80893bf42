/*
 * Brings a database to the latest schema when the server opens it. Db.OpenAsync calls ApplyAsync
 * once the engine is chosen, and a failure there disposes the database instead of returning it.
 * ApplyAsync compares the highest version recorded in schema_version with the step list, then has
 * Spell turn each pending step into the engine's own SQL and runs it statement by statement.
 * Checks, schema changes and version records share a single write, so an exception in any of them
 * undoes them all.
 */
namespace Orvane.Server.Data;

/// <summary>
/// One schema for both engines, in numbered steps that are applied once each, in order, inside one
/// transaction. Tokens spell the few differences: {ID} an ever-growing key, {INT} a 64-bit integer.
/// Add a step at the end; never edit one that has shipped.
/// </summary>
internal static class Migrations
{
    /// <summary>
    /// Versions must ascend, because the last entry is taken as the newest version, both here and
    /// by Db.OpenAsync when it has a SQLite file inspected. Columns added to existing tables are
    /// NOT NULL with a DEFAULT, which lets tables that already hold rows accept them. The ledger
    /// has no foreign key to accounts, so its rows outlast a deleted account, while the tables that
    /// reference accounts cascade.
    /// </summary>
    internal static readonly (int Version, string Name, string Sql)[] Steps =
    [
        (1, "accounts, saves, cgs, wallet, codes, prizes", """
            CREATE TABLE accounts (
                id {ID},
                login_key TEXT NOT NULL UNIQUE,
                username TEXT NULL,
                email_key TEXT NULL UNIQUE,
                email TEXT NULL,
                pw_hash TEXT NOT NULL,
                is_temp {INT} NOT NULL,
                coins {INT} NOT NULL DEFAULT 0 CHECK (coins >= 0 AND coins <= 2147483647),
                reward_day {INT} NOT NULL DEFAULT -1,
                ads_day {INT} NOT NULL DEFAULT -1,
                ads_count {INT} NOT NULL DEFAULT 0,
                created_ms {INT} NOT NULL
            );
            CREATE TABLE saves (
                account_id {INT} NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                slot {INT} NOT NULL CHECK (slot >= 0 AND slot <= 24),
                data TEXT NOT NULL,
                updated_ms {INT} NOT NULL,
                PRIMARY KEY (account_id, slot)
            );
            CREATE TABLE cgs (
                account_id {INT} NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                cg TEXT NOT NULL,
                unlocked_ms {INT} NOT NULL,
                PRIMARY KEY (account_id, cg)
            );
            CREATE TABLE prizes (
                code TEXT NOT NULL PRIMARY KEY,
                price {INT} NOT NULL CHECK (price >= 0 AND price <= 2147483647)
            );
            CREATE TABLE owned_prizes (
                account_id {INT} NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                code TEXT NOT NULL,
                source TEXT NOT NULL,
                acquired_ms {INT} NOT NULL,
                PRIMARY KEY (account_id, code)
            );
            CREATE TABLE votes (
                account_id {INT} NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                code TEXT NOT NULL,
                voted_ms {INT} NOT NULL,
                PRIMARY KEY (account_id, code)
            );
            CREATE INDEX votes_by_code ON votes (code);
            CREATE TABLE codes (
                code TEXT NOT NULL PRIMARY KEY,
                coins {INT} NOT NULL CHECK (coins >= 0 AND coins <= 2147483647),
                uses {INT} NOT NULL CHECK (uses >= 0),
                used {INT} NOT NULL DEFAULT 0,
                expires_day {INT} NULL,
                created_ms {INT} NOT NULL
            );
            CREATE TABLE code_claims (
                code TEXT NOT NULL,
                account_id {INT} NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                claimed_ms {INT} NOT NULL,
                PRIMARY KEY (code, account_id)
            );
            CREATE TABLE ledger (
                id {ID},
                account_id {INT} NOT NULL,
                delta {INT} NOT NULL,
                balance {INT} NOT NULL,
                reason TEXT NOT NULL,
                ref TEXT NOT NULL,
                at_ms {INT} NOT NULL
            );
            CREATE INDEX ledger_by_account ON ledger (account_id, id);
            """),
        (2, "save revisions", """
            ALTER TABLE saves ADD COLUMN revision {INT} NOT NULL DEFAULT 0
            """),
        (3, "addresses that logged into an account", """
            CREATE TABLE login_addresses (
                account_id {INT} NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                addr_key TEXT NOT NULL,
                last_ms {INT} NOT NULL,
                PRIMARY KEY (account_id, addr_key)
            )
            """),
        (4, "credential generation", """
            ALTER TABLE accounts ADD COLUMN cred_gen {INT} NOT NULL DEFAULT 0
            """),
        (5, "rate-limit windows shared by instances", """
            CREATE TABLE rate_windows (
                key TEXT NOT NULL PRIMARY KEY,
                start_ms {INT} NOT NULL,
                used {INT} NOT NULL
            )
            """),
        (6, "CG prices the operator set", """
            CREATE TABLE cg_prices (
                cg TEXT NOT NULL PRIMARY KEY,
                price {INT} NOT NULL CHECK (price >= 0 AND price <= 2147483647)
            )
            """),
    ];

    /// <summary>
    /// Throws DatabaseRefusedException for a foreign or newer database. Running it on a current
    /// schema applies no step.
    /// </summary>
    public static async Task ApplyAsync(Db db, CancellationToken ct)
    {
        // PostgreSQL may run this work again after a deadlock or serialization failure, so the
        // current version is read inside it and not captured from outside.
        await db.WriteAsync(async s =>
        {
            // The lock lasts until the transaction ends. An instance that waited then reads the
            // versions the first one committed and skips those steps.
            if (db.Dialect == Dialect.Postgres)
            {
                // Instances starting together on one database take turns here; DDL is transactional.
                await s.ExecAsync("SELECT pg_advisory_xact_lock(7461901)");
            }
            // Must run before schema_version is created below, or the first count could no longer
            // be 0. A new file gives 0 and 0 and goes on; a file with three other tables gives 0
            // and 3 and is refused. SQLite's internal tables, such as the one AUTOINCREMENT
            // creates, are not counted.
            if (db.Dialect == Dialect.Sqlite
                && await s.LongAsync("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_version'") == 0
                && await s.LongAsync("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'") > 0)
            {
                // Tables, but not ours: another program's file. Building our schema into it would mix the two.
                throw new DatabaseRefusedException(DatabaseProblem.Foreign, "the database holds tables of another program and no schema of this server");
            }
            await s.ExecAsync(Spell(db.Dialect, "CREATE TABLE IF NOT EXISTS schema_version (version {INT} NOT NULL PRIMARY KEY, name TEXT NOT NULL, applied_ms {INT} NOT NULL)"));
            // MAX over an empty table yields NULL, which LongAsync returns as null; it becomes 0,
            // so a new database gets every step.
            long current = await s.LongAsync("SELECT MAX(version) FROM schema_version") ?? 0;
            // With 6 as the last step, a recorded 7 is refused, while 6 passes and leaves the loop
            // nothing to do.
            if (current > Steps[^1].Version)
            {
                throw new DatabaseRefusedException(DatabaseProblem.Newer, $"the database schema is version {current}, newer than this server ({Steps[^1].Version})");
            }
            foreach (var (version, name, sql) in Steps)
            {
                // At version 4, steps 1 to 4 are skipped and 5 and 6 run. Only the highest
                // recorded version counts, so a step numbered below it would never be applied.
                if (version <= current) continue;
                // The split cuts at every semicolon, so a step cannot contain one inside a literal
                // or a trigger body. Step 1 yields eleven statements; the empty piece after its
                // final semicolon is dropped.
                foreach (string statement in Spell(db.Dialect, sql).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    await s.ExecAsync(statement);
                }
                // Recorded in the same transaction as the step's statements, so a version is never
                // stored without its changes.
                await s.ExecAsync("INSERT INTO schema_version (version, name, applied_ms) VALUES (@v, @n, @t)",
                    ("@v", (long)version), ("@n", name), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            }
            return 0;
        }, ct);
    }

    /// <summary>
    /// {ID} already includes PRIMARY KEY, so a table using it must not declare another. For
    /// example, "coins {INT}" becomes "coins INTEGER" on SQLite, whose integers hold 64 bits, and
    /// "coins BIGINT" on PostgreSQL.
    /// </summary>
    internal static string Spell(Dialect dialect, string sql) => dialect switch
    {
        Dialect.Sqlite => sql.Replace("{ID}", "INTEGER PRIMARY KEY AUTOINCREMENT").Replace("{INT}", "INTEGER"),
        _ => sql.Replace("{ID}", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY").Replace("{INT}", "BIGINT"),
    };
}
