using Microsoft.Extensions.Logging;
using Orvane.Server.Data;
using Orvane.Server.Protocol;

namespace Orvane.Server.Security;

internal enum AuthOutcome
{
    Accepted,
    Refused,
    Limited,

    /// <summary>The credential belonged to an account this instance deleted a moment ago.</summary>
    Deleted,
}

/// <summary>The outcome of a credential check and, when accepted, the account it names.</summary>
internal readonly record struct Auth(AuthOutcome Outcome, long AccountId)
{
    public bool Accepted => Outcome == AuthOutcome.Accepted;

    /// <summary>The reply for a check that did not pass, or null when it passed.</summary>
    public IResult? Refusal(IResult wrong, IResult? limited = null) => Outcome switch
    {
        AuthOutcome.Accepted => null,
        AuthOutcome.Limited => limited ?? Replies.Limited,
        _ => wrong,
    };
}

/// <summary>
/// Checks the user name and password that an exchange carries. A login always runs the slow hash; other
/// exchanges first ask the short-lived cache, so a verified session keeps saving whatever the guessing.
/// The lock-out policy (docs/server.md, Security): password checks are limited per address; wrong
/// passwords are counted per (account, address) and per account; past the account's count, only addresses
/// that have not logged into that account in the last 30 days are refused, so the owner keeps logging in.
/// Hashes run on the HashScheduler's own threads, owners' addresses first and the rest in turn.
/// </summary>
internal sealed class Authenticator(Db db, PasswordHasher hasher, VerifiedCredentials cache, RateLimits limits, LoginKey keys,
    HashScheduler scheduler, FailureCounts failures, ServerOptions options, ILogger log)
{
    /// <summary>How long a successful login keeps its address known to the account.</summary>
    public static readonly TimeSpan KnownAddressTime = TimeSpan.FromDays(30);

    // A known address's time is written again only once this old, so a busy owner does not write at every login.
    private static readonly TimeSpan KnownAddressRefresh = TimeSpan.FromDays(1);

    public PasswordHasher Hasher => hasher;

    public LoginKey Keys => keys;

    public async Task<Auth> CheckAsync(string username, string password, string address, bool login, CancellationToken ct)
    {
        if (username.Length == 0 || password.Length == 0) return new Auth(AuthOutcome.Refused, 0);
        if (!login && cache.TryGet(username, password, out long cached, out long generation))
        {
            if (cached < 0) return new Auth(AuthOutcome.Deleted, cached);
            // One read by primary key instead of a hash: the entry holds only while the account's credential
            // generation is the one it verified under, so a conversion or deletion on any instance ends it now.
            long? current = await db.LongAsync("SELECT cred_gen FROM accounts WHERE id = @id", ct, ("@id", cached));
            if (current == generation) return new Auth(AuthOutcome.Accepted, cached);
            cache.Forget(username, password);
        }
        if (!await limits.TryTakeAsync(LimitKind.PasswordCheck, null, address, ct)) return new Auth(AuthOutcome.Limited, 0);
        string key = keys.For(username);
        string accountCount = limits.Key("account", key), pairCount = limits.Key("pair", key + "\n" + address);
        int perPair = options.Limits.LoginPerAccount, perAccount = options.Limits.LoginFailuresPerAccount;
        if (perPair > 0 && await failures.GetAsync(pairCount, ct) >= perPair) return new Auth(AuthOutcome.Limited, 0);

        string addressKey = keys.Mac("address", address);
        long now = options.Time.GetUtcNow().ToUnixTimeMilliseconds();
        var row = await db.ReadAsync(s => s.RowAsync(
            "SELECT a.id, a.pw_hash, (SELECT l.last_ms FROM login_addresses l WHERE l.account_id = a.id AND l.addr_key = @ak), a.cred_gen FROM accounts a WHERE a.login_key = @k",
            r => (Id: r.Long(0), Hash: r.Text(1), Seen: r.LongOrNull(2), Generation: r.Long(3)), ("@k", key), ("@ak", addressKey)), ct);
        bool known = row.Seen is { } seen && now - seen < (long)KnownAddressTime.TotalMilliseconds;
        if (!known && perAccount > 0 && await failures.GetAsync(accountCount, ct) >= perAccount) return new Auth(AuthOutcome.Limited, 0);

        bool rehash = false;
        if (!scheduler.TryRun(() =>
            {
                if (row.Hash is null)
                {
                    hasher.VerifyNothing(password);
                    return false;
                }
                return hasher.Verify(password, row.Hash, out rehash);
            }, known ? HashLane.Known : HashLane.Shared, address, key, ct, out var verified))
        {
            return new Auth(AuthOutcome.Limited, 0);
        }
        if (!await verified)
        {
            await failures.AddAsync(pairCount, ct);
            await failures.AddAsync(accountCount, ct);
            return new Auth(AuthOutcome.Refused, 0);
        }

        if (rehash && await HashAsync(password, address, ct) is { } upgraded)
        {
            await db.WriteAsync(s => s.ExecAsync("UPDATE accounts SET pw_hash = @n WHERE id = @id AND pw_hash = @o",
                ("@n", upgraded), ("@id", row.Id), ("@o", row.Hash)), ct);
            log.LogInformation("hash de la cuenta {Account} actualizado a {Iterations} iteraciones", row.Id, hasher.Iterations);
        }
        if (row.Seen is not { } last || now - last >= (long)KnownAddressRefresh.TotalMilliseconds)
        {
            await RememberAddressAsync(row.Id, addressKey, now, ct);
        }
        // The generation read with the hash: a conversion committed since then makes this entry stale at once.
        cache.Put(username, password, row.Id, row.Generation);
        return new Auth(AuthOutcome.Accepted, row.Id);
    }

    /// <summary>
    /// A credential this instance verified lately, with no database read: its account and the credential generation
    /// it was verified under. The caller's own statement must require that generation of the account (the save
    /// does, so a cached save is one statement); when it does not match, the caller runs <see cref="CheckAsync"/>.
    /// </summary>
    public bool TryCached(string username, string password, out long account, out long generation)
    {
        account = generation = 0;
        return username.Length > 0 && password.Length > 0 && cache.TryGet(username, password, out account, out generation) && account >= 0;
    }

    /// <summary>Keeps the address as one that logged into the account (and forgets the account's stale ones).</summary>
    private Task<int> RememberAddressAsync(long account, string addressKey, long now, CancellationToken ct) =>
        db.WriteAsync(async s =>
        {
            await s.ExecAsync("DELETE FROM login_addresses WHERE account_id = @id AND last_ms < @old",
                ("@id", account), ("@old", now - (long)KnownAddressTime.TotalMilliseconds));
            return await s.ExecAsync(
                """
                INSERT INTO login_addresses (account_id, addr_key, last_ms) SELECT @id, @ak, @t WHERE EXISTS (SELECT 1 FROM accounts WHERE id = @id)
                ON CONFLICT (account_id, addr_key) DO UPDATE SET last_ms = excluded.last_ms
                """, ("@id", account), ("@ak", addressKey), ("@t", now));
        }, ct);

    /// <summary>A new hash, made on the hashing threads in the address's turn; null when the address has its share queued.</summary>
    public async Task<string?> HashAsync(string password, string address, CancellationToken ct) =>
        scheduler.TryRun(() => hasher.Hash(password), HashLane.Shared, address, null, ct, out var hash, capped: false) ? await hash : null;

    /// <summary>Remembers that the credential's account is gone, so a repeated deletion still answers OK.</summary>
    public void Deleted(string username, string password) => cache.Put(username, password, -1, 0);

    public void Forget(string username, string password) => cache.Forget(username, password);
}
