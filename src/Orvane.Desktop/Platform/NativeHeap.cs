using System.Runtime.InteropServices;

namespace Orvane.Desktop.Platform;

/// <summary>
/// Hands freed native memory back to the system. The C allocator keeps big freed blocks (decoded
/// pictures pass through several) for reuse; after a load nothing will reuse them soon.
/// </summary>
static partial class NativeHeap
{
    static bool unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    const int ArenaMax = -8, MmapThreshold = -3;

    /// <summary>
    /// At most two allocation arenas, and big blocks mapped on their own. The C allocator gives each
    /// thread that allocates its own arena and keeps what each one held; the game's few dozen threads
    /// (decoders, the GL driver's, the server's) allocate little, so the extra arenas were mostly kept,
    /// unused memory. Called first thing, before threads start.
    /// </summary>
    public static void LimitArenas()
    {
        if (unavailable) return;
        try
        {
            MallOpt(ArenaMax, 2);
            // Big blocks (decoded pictures, textures) always get their own mapping, handed back whole when
            // freed; left to itself the allocator raises this bound after such a free and then keeps them.
            MallOpt(MmapThreshold, 256 << 10);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    public static void Trim()
    {
        if (unavailable) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl and others trim on their own).
            unavailable = true;
        }
    }
}
