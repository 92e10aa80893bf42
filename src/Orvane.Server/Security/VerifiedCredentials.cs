using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Orvane.Server.Security;

/// <summary>
/// Remembers briefly which credential pairs were verified, so the exchanges that carry the password on
/// every request skip the slow hash. The key is an HMAC of user name and password under a key that lives
/// only in this process's memory; the password itself is never kept. Each entry carries the account's
/// credential generation as it was when the pair verified: the caller compares it with the database's, so
/// a conversion or deletion on any instance ends the entry at once.
/// </summary>
internal sealed class VerifiedCredentials(TimeSpan lifetime, TimeProvider time)
{
    private const int MaxEntries = 200_000;

    private readonly byte[] key = RandomNumberGenerator.GetBytes(32);
    private readonly ConcurrentDictionary<Key, Entry> entries = new();

    private readonly record struct Key(UInt128 High, UInt128 Low);

    private readonly record struct Entry(long AccountId, long Generation, long ExpiresTicks);

    public bool Enabled => lifetime > TimeSpan.Zero;

    public bool TryGet(string username, string password, out long accountId, out long generation)
    {
        accountId = 0;
        generation = 0;
        if (!Enabled) return false;
        var key = KeyOf(username, password);
        if (entries.TryGetValue(key, out var entry))
        {
            if (entry.ExpiresTicks > time.GetUtcNow().UtcTicks)
            {
                accountId = entry.AccountId;
                generation = entry.Generation;
                return true;
            }
            entries.TryRemove(key, out _);
        }
        return false;
    }

    public void Put(string username, string password, long accountId, long generation)
    {
        if (!Enabled) return;
        if (entries.Count >= MaxEntries) Sweep();
        entries[KeyOf(username, password)] = new Entry(accountId, generation, (time.GetUtcNow() + lifetime).UtcTicks);
    }

    /// <summary>Forgets one credential (its account was converted, or its generation moved on).</summary>
    public void Forget(string username, string password) => entries.TryRemove(KeyOf(username, password), out _);

    private void Sweep()
    {
        long now = time.GetUtcNow().UtcTicks;
        foreach (var (key, entry) in entries)
        {
            if (entry.ExpiresTicks <= now) entries.TryRemove(key, out _);
        }
        if (entries.Count >= MaxEntries) entries.Clear();
    }

    private Key KeyOf(string username, string password)
    {
        // Length-prefixed so that ("ab","c") and ("a","bc") differ.
        int max = 8 + Encoding.UTF8.GetMaxByteCount(username.Length + password.Length);
        byte[]? rented = null;
        Span<byte> input = max <= 1024 ? stackalloc byte[max] : (rented = new byte[max]);
        int n = Encoding.UTF8.GetBytes(username, input[4..]);
        BitConverter.TryWriteBytes(input, n);
        int m = Encoding.UTF8.GetBytes(password, input[(4 + n)..]);
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(key, input[..(4 + n + m)], mac);
        return new Key(
            new UInt128(BitConverter.ToUInt64(mac), BitConverter.ToUInt64(mac[8..])),
            new UInt128(BitConverter.ToUInt64(mac[16..]), BitConverter.ToUInt64(mac[24..])));
    }
}
