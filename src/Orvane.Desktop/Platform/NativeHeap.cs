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
