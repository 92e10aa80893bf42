using System.Buffers.Text;
using System.Runtime.InteropServices;
using System.Text;

namespace Orvane.Desktop.Platform;

/// <summary>
/// Lets go of the game's own code pages once a load has settled. Start-up and a scene's build run through
/// megabytes of the executable's code and read-only data (readers, decoders, the scene builder, the
/// collector) that a settled screen does not run again, and the kernel maps them in 64 KB around every
/// first touch; left alone they stay counted to the process for its whole life. Unmapped, they stay in the
/// page cache: what a frame or a tap runs again comes back on first use as a minor fault, with no disk read.
/// </summary>
static partial class CodePages
{
    static bool unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "madvise")]
    private static partial int Madvise(nint address, nuint length, int advice);

    const int DontNeed = 4;

    /// <summary>One mapping to unmap: its start and length in bytes, and how much of it was resident.</summary>
    internal readonly record struct Range(ulong Start, ulong Length, long ResidentKb);

    /// <summary>
    /// Unmaps the read-only, never-written mappings of files in <paramref name="folder"/> (the game's
    /// executable and the libraries shipped beside it). Returns the kilobytes that were resident in them.
    /// The mappings are read in one small buffer: the reading's garbage would otherwise stay resident in
    /// the collector's young generation until the next collection.
    /// </summary>
    public static long Release(string folder)
    {
        if (unavailable) return 0;
        try
        {
            var scanner = new Scanner(folder);
            long kb = 0;
            using var file = new FileStream("/proc/self/smaps", FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            var buffer = new byte[32 << 10];
            int kept = 0;
            while (true)
            {
                int read = file.Read(buffer, kept, buffer.Length - kept);
                int length = kept + read;
                int from = 0;
                for (int nl; (nl = Array.IndexOf(buffer, (byte)'\n', from, length - from)) >= 0; from = nl + 1)
                    if (scanner.Line(buffer.AsSpan(from, nl - from)) is Range r) kb += Unmap(r);
                kept = length - from;
                Array.Copy(buffer, from, buffer, 0, kept);
                if (read == 0)
                {
                    if (scanner.Line(buffer.AsSpan(0, kept)) is Range r) kb += Unmap(r);
                    if (scanner.End() is Range last) kb += Unmap(last);
                    return kb;
                }
                // A line longer than the buffer (a path of 32 KB) is no mapping of ours.
                if (kept == buffer.Length) kept = 0;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException
                                       or UnauthorizedAccessException)
        {
            unavailable = true;
            return 0;
        }
    }

    static long Unmap(Range r) => Madvise((nint)r.Start, (nuint)r.Length, DontNeed) == 0 ? r.ResidentKb : 0;

    /// <summary>
    /// Reads <c>/proc/self/smaps</c> a line at a time and names the mappings that can be dropped and
    /// faulted back from their file unchanged: private, read-only (code or constant data), of a file inside
    /// the folder, and holding no page of their own. A page written once (a relocation in the
    /// read-only-after-start part) is anonymous; unmapping it would bring back the file's bytes, so its
    /// mapping is left whole.
    /// </summary>
    internal sealed class Scanner(string folder)
    {
        readonly byte[] prefix = Encoding.UTF8.GetBytes(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + "/");
        ulong start, end;
        bool candidate;
        long rss = -1, anonymous = -1;

        /// <summary>Takes one line; returns the mapping before it when a new one starts and that one qualifies.</summary>
        public Range? Line(ReadOnlySpan<byte> line)
        {
            if (IsHeader(line, out ulong s, out ulong e, out bool readOnly, out var path))
            {
                var done = End();
                start = s;
                end = e;
                candidate = readOnly && path.StartsWith(prefix) && !path.EndsWith(" (deleted)"u8);
                rss = anonymous = -1;
                return done;
            }
            if (candidate)
            {
                if (line.StartsWith("Rss:"u8)) rss = Kilobytes(line["Rss:"u8.Length..]);
                else if (line.StartsWith("Anonymous:"u8)) anonymous = Kilobytes(line["Anonymous:"u8.Length..]);
            }
            return null;
        }

        /// <summary>After the last line: the last mapping, if it qualifies.</summary>
        public Range? End()
        {
            var r = candidate && rss > 0 && anonymous == 0 ? new Range(start, end - start, rss) : (Range?)null;
            candidate = false;
            return r;
        }

        // "55d0c0a00000-55d0c0b00000 r-xp 00031000 08:01 1234   /path/to/file"
        static bool IsHeader(ReadOnlySpan<byte> line, out ulong start, out ulong end, out bool readOnly,
            out ReadOnlySpan<byte> path)
        {
            start = end = 0;
            readOnly = false;
            path = default;
            int dash = line.IndexOf((byte)'-');
            int space = line.IndexOf((byte)' ');
            if (dash <= 0 || space <= dash
                || !Utf8Parser.TryParse(line[..dash], out start, out int n1, 'x') || n1 != dash
                || !Utf8Parser.TryParse(line[(dash + 1)..space], out end, out int n2, 'x') || n2 != space - dash - 1)
                return false;
            var rest = line[(space + 1)..];
            if (rest.Length < 4) return false;
            var perms = rest[..4];
            readOnly = perms.SequenceEqual("r-xp"u8) || perms.SequenceEqual("r--p"u8);
            // Offset, device and inode, then the path (which may hold spaces) after the padding.
            rest = rest[4..];
            for (int field = 0; field < 3; field++)
            {
                rest = rest.TrimStart((byte)' ');
                int sp = rest.IndexOf((byte)' ');
                rest = sp < 0 ? default : rest[sp..];
            }
            path = rest.Trim((byte)' ');
            return true;
        }

        static long Kilobytes(ReadOnlySpan<byte> value)
        {
            value = value.TrimStart((byte)' ');
            return Utf8Parser.TryParse(value, out long kb, out _) ? kb : -1;
        }
    }
}
