using System.Buffers;
using System.Data.Common;

namespace Orvane.Server.Protocol;

/// <summary>
/// The stored slots of one login, as UTF-8 in buffers borrowed from the shared pool and given back once the
/// reply is written. A big account's slots are megabytes; as fresh arrays each login left them on the
/// large-object heap, and the collections they caused paused every other exchange (saves among them).
/// </summary>
internal sealed class StoredSlots : IDisposable
{
    private readonly List<(long Slot, byte[] Buffer, int Length, bool Pooled)> slots = new();

    public int Count => slots.Count;

    public long Slot(int i) => slots[i].Slot;

    public ReadOnlySpan<byte> Data(int i) => slots[i].Buffer.AsSpan(0, slots[i].Length);

    /// <summary>Slots already in memory (tests, and a reader that cannot stream).</summary>
    public static StoredSlots Of(IEnumerable<(long Slot, byte[] Data)> slots)
    {
        var all = new StoredSlots();
        foreach (var (slot, data) in slots) all.slots.Add((slot, data, data.Length, false));
        return all;
    }

    /// <summary>Copies column <paramref name="ordinal"/> of the current row (UTF-8 bytes) into a pooled buffer.</summary>
    public async Task AddAsync(long slot, DbDataReader r, int ordinal, CancellationToken ct)
    {
        await using var stream = r.GetStream(ordinal);
        int length = checked((int)stream.Length);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, length));
        try
        {
            int read = 0;
            while (read < length)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(read, length - read), ct);
                if (n == 0) throw new EndOfStreamException("a stored slot ended early");
                read += n;
            }
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
        slots.Add((slot, buffer, length, true));
    }

    public void Dispose()
    {
        foreach (var s in slots)
            if (s.Pooled) ArrayPool<byte>.Shared.Return(s.Buffer);
        slots.Clear();
    }
}
