/*
 * Checks the release of resident file pages from two sides. Made-up smaps text goes line by line
 * through the Scanner, which must pick out just the mappings that can be dropped and read again
 * from their file. Then Release runs on this very process, with two real private mappings of a
 * temporary file: one only read, one written to. Resident sizes from /proc/self/smaps and the
 * bytes in memory show what was dropped and what was kept.
 */
using System.Runtime.InteropServices;
using System.Text;
using Orvane.Desktop.Platform;

namespace Orvane.Desktop.Tests;

public class CodePagesTests
{
    /// <summary>
    /// One entry as Linux prints it in smaps: a header line with range and permissions, then the
    /// counters. It ends in a newline, so entries can simply be joined.
    /// </summary>
    static string Mapping(string range, string perms, string path, int rssKb, int anonymousKb) =>
        $"{range} {perms} 00031000 08:01 1234                       {path}\n" +
        $"Size:               1024 kB\nKernelPageSize:        4 kB\nRss:             {rssKb,6} kB\n" +
        $"Pss:             {rssKb,6} kB\nPrivate_Clean:   {rssKb,6} kB\nAnonymous:       {anonymousKb,6} kB\n" +
        "VmFlags: rd ex mr mw me\n";

    /// <summary>
    /// A range can come from Line or, for a mapping with no other after it, from End; leaving out
    /// End would lose the last one. The final newline also makes Split pass an empty line to the
    /// scanner.
    /// </summary>
    static List<CodePages.Range> Scan(string smaps, string folder)
    {
        var scanner = new CodePages.Scanner(folder);
        var found = new List<CodePages.Range>();
        foreach (var line in smaps.Split('\n'))
            if (scanner.Line(Encoding.UTF8.GetBytes(line)) is CodePages.Range r) found.Add(r);
        if (scanner.End() is CodePages.Range last) found.Add(last);
        return found;
    }

    /// <summary>
    /// The refused rows cover written pages, a writable mapping, a shared one, a file elsewhere, a
    /// folder that merely begins with the same name, a deleted file, nothing resident and no path
    /// at all.
    /// </summary>
    [Theory]
    // perms, path, resident, anonymous -> released
    [InlineData("r-xp", "/opt/brumaria/brumaria", 7432, 0, true)]
    [InlineData("r--p", "/opt/brumaria/libSDL3.so", 420, 0, true)]
    [InlineData("r--p", "/opt/brumaria/my game", 12, 0, true)]
    // Written once (relocations), then made read-only: its own pages would be lost.
    [InlineData("r--p", "/opt/brumaria/brumaria", 8, 8, false)]
    [InlineData("rw-p", "/opt/brumaria/brumaria", 412, 164, false)]
    [InlineData("r--s", "/opt/brumaria/brumaria", 64, 0, false)]
    [InlineData("r-xp", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 30000, 0, false)]
    [InlineData("r-xp", "/opt/brumaria-old/brumaria", 7000, 0, false)]
    [InlineData("r-xp", "/opt/brumaria/brumaria (deleted)", 7000, 0, false)]
    [InlineData("r-xp", "/opt/brumaria/brumaria", 0, 0, false)]
    [InlineData("rw-p", "", 7120, 7120, false)]
    public void Only_clean_read_only_mappings_of_the_games_folder_are_let_go(string perms, string path, int rss,
        int anonymous, bool released)
    {
        // The mapping under test sits between two others, and again as the file's last.
        string before = Mapping("7f0000000000-7f0000100000", "r-xp", "/usr/lib/libc.so.6", 1500, 0);
        string it = Mapping("5600df184000-5600dfb17000", perms, path, rss, anonymous);
        string after = Mapping("7f0000200000-7f0000300000", "rw-p", "[heap]", 900, 900);
        // A range holds start, length in bytes and resident KB, while smaps gives start and end:
        // here the length is 0x993000.
        var expected = released ? new[] { new CodePages.Range(0x5600df184000, 0x5600dfb17000 - 0x5600df184000, rss) } : [];
        Assert.Equal(expected, Scan(before + it + after, "/opt/brumaria"));
        // The folder is given with a closing slash this time, which must make no difference.
        Assert.Equal(expected, Scan(before + it, "/opt/brumaria/"));
    }

    /// <summary>
    /// Linux values. Protection and mapping flags are separate arguments, so the two 2s do not
    /// clash.
    /// </summary>
    const int ProtRead = 1, ProtWrite = 2, MapPrivate = 2;

    [DllImport("libc", SetLastError = true)]
    static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [DllImport("libc", SetLastError = true)]
    static extern int munmap(nint addr, nuint length);

    [DllImport("libc", SetLastError = true)]
    static extern int mprotect(nint addr, nuint length, int prot);

    /// <summary>
    /// The address must be the exact start of a mapping, since the header is matched by its
    /// hexadecimal start and the dash. The first Rss line after it gives the size.
    /// </summary>
    static long ResidentKb(nint address)
    {
        string head = $"{address:x}-";
        bool inside = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (line.StartsWith(head, StringComparison.Ordinal)) inside = true;
            else if (inside && line.StartsWith("Rss:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        }
        throw new InvalidOperationException("mapping not found");
    }

    [SkippableFact]
    public unsafe void A_released_mapping_reads_its_file_again_and_a_written_one_keeps_what_was_written()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Linux mappings");
        string folder = Directory.CreateTempSubdirectory("orvane-code-pages").FullName;
        const int size = 256 << 10;
        try
        {
            string file = Path.Combine(folder, "datos.bin");
            var bytes = new byte[size];
            // Adding the page number makes pages differ: 4096 * 7 is a multiple of 256, so without
            // it each page would hold the same bytes.
            for (int i = 0; i < size; i++) bytes[i] = (byte)(i * 7 + i / 4096);
            File.WriteAllBytes(file, bytes);
            using var handle = File.OpenHandle(file);
            int fd = (int)handle.DangerousGetHandle();
            nint clean = mmap(0, size, ProtRead, MapPrivate, fd, 0);
            // Being private, a write here gets its own copy of the page and reaches neither the
            // file nor the other mapping.
            nint written = mmap(0, size, ProtRead | ProtWrite, MapPrivate, fd, 0);
            Assert.NotEqual(-1, clean);
            Assert.NotEqual(-1, written);
            try
            {
                long sum = 0;
                // Reading one byte in each 4096 brings the pages into memory, so that there is
                // something to release.
                for (int i = 0; i < size; i += 4096) sum += ((byte*)clean)[i];
                ((byte*)written)[4096] = 0xEE;
                // The write has to come first, as it would fault afterwards. The result is a
                // read-only mapping with a page of its own, like the relocated one in the table
                // above.
                Assert.Equal(0, mprotect(written, size, ProtRead));
                Assert.True(ResidentKb(clean) >= 256, $"resident {ResidentKb(clean)} KB");

                long released = CodePages.Release(folder);

                Assert.True(released >= 256, $"released {released} KB");
                // Measured before the bytes are compared, because reading them loads the pages
                // again.
                Assert.Equal(0, ResidentKb(clean));
                Assert.Equal(bytes, new ReadOnlySpan<byte>((void*)clean, size).ToArray());
                Assert.Equal(0xEE, ((byte*)written)[4096]);
                // The neighbouring byte shares the written page and must still hold the file's
                // value.
                Assert.Equal(bytes[4097], ((byte*)written)[4097]);
                Assert.True(sum > 0);
            }
            finally
            {
                // Unmapped here even when a check fails, and before the outer block deletes the
                // folder.
                munmap(clean, size);
                munmap(written, size);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
