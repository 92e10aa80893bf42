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
/// exchanges first ask the short-lived cache. Every real check is rate-limited per account and per
/// address, and at most one check per core runs at a time so that hashing cannot starve the others.
/// </summary>
internal sealed class Authenticator(Db db, PasswordHasher hasher, VerifiedCredentials cache, RateLimits limits, ILogger log)
{
    private readonly SemaphoreSlim _hashGate = new(Environment.ProcessorCount, Environment.ProcessorCount);

    public PasswordHasher Hasher => hasher;

    public async Task<Auth> CheckAsync(string username, string password, string address, bool login, CancellationToken ct)
    {
        if (username.Length == 0 || password.Length == 0) return new Auth(AuthOutcome.Refused, 0);
        if (!login && cache.TryGet(username, password, out long cached))
        {
            return new Auth(cached < 0 ? AuthOutcome.Deleted : AuthOutcome.Accepted, cached);
        }
        string key = LoginKey.For(username);
        if (!limits.TryTake(LimitKind.PasswordCheck, key, address)) return new Auth(AuthOutcome.Limited, 0);

        var row = await db.ReadAsync(s => s.RowAsync(
            "SELECT id, pw_hash FROM accounts WHERE login_key = @k",
            r => (Id: r.Long(0), Hash: r.Text(1)), ("@k", key)), ct);
        bool rehash = false;
        bool match = await HashWorkAsync(() =>
        {
            if (row.Hash is null)
            {
                hasher.VerifyNothing(password);
                return false;
            }
            return hasher.Verify(password, row.Hash, out rehash);
        }, ct);
        if (!match) return new Auth(AuthOutcome.Refused, 0);

        if (rehash)
        {
            string upgraded = await HashAsync(password, ct);
            await db.WriteAsync(s => s.ExecAsync("UPDATE accounts SET pw_hash = @n WHERE id = @id AND pw_hash = @o",
                ("@n", upgraded), ("@id", row.Id), ("@o", row.Hash)), ct);
            log.LogInformation("hash de la cuenta {Account} actualizado a {Iterations} iteraciones", row.Id, hasher.Iterations);
        }
        cache.Put(username, password, row.Id);
        return new Auth(AuthOutcome.Accepted, row.Id);
    }

    /// <summary>A new hash, made under the same per-core gate as the checks.</summary>
    public Task<string> HashAsync(string password, CancellationToken ct) => HashWorkAsync(() => hasher.Hash(password), ct);

    /// <summary>Remembers that the credential's account is gone, so a repeated deletion still answers OK.</summary>
    public void Deleted(string username, string password) => cache.Put(username, password, -1);

    public void Forget(string username, string password) => cache.Forget(username, password);

    private async Task<T> HashWorkAsync<T>(Func<T> work, CancellationToken ct)
    {
        await _hashGate.WaitAsync(ct);
        try
        {
            return work();
        }
        finally
        {
            _hashGate.Release();
        }
    }
}
