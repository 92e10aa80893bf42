namespace Orvane.Core.Stores;

/// <summary>
/// Whole-file writes that never leave a half-written file: the bytes go to a temporary file beside
/// the target, are flushed to the disk, the temporary file is renamed over the target, and the folder is
/// flushed so that the rename itself survives a power cut. Only when <see cref="Write"/> returns is the new
/// file durable; when it throws, the target still holds its previous contents.
/// </summary>
public static class AtomicFile
{
    /// <summary>Owner read and write only, for files that hold secrets.</summary>
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Suffix of the temporary file; a leftover one is the remains of an interrupted write.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Replace <paramref name="path"/> with <paramref name="bytes"/>. With <paramref name="unixMode"/> the file is
    /// created with that mode from the start, so there is no moment where others could read it.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode = null)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        string temp = full + TempSuffix;
        // A leftover from a crash may carry an older mode; start from nothing.
        if (File.Exists(temp)) File.Delete(temp);

        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (unixMode is { } mode && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                // Flush to the device, not just to the OS cache, before the rename makes it the real file.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncFolder(dir);
    }

    /// <summary>
    /// Flush a folder's entries (a rename, a new file) to the device. Without it a power cut right after a
    /// rename may bring the previous file back. Windows has no such call; its renames are journalled.
    /// </summary>
    public static void SyncFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = open(dir, 0 /* O_RDONLY */);
        if (fd < 0)
        {
            int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            throw new IOException($"could not open the folder {dir} to flush it (errno {errno})", errno);
        }
        try
        {
            if (fsync(fd) != 0)
            {
                int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
                // Some file systems cannot flush a folder at all (EINVAL); their renames are as durable as they get.
                if (errno != 22) throw new IOException($"could not flush the folder {dir} (errno {errno})", errno);
            }
        }
        finally
        {
            close(fd);
        }
    }

    /// <summary>What a failed write means for the player: the disk is full, the folder cannot be written, or another refusal.</summary>
    public static WriteFault Classify(Exception e)
    {
        if (e is UnauthorizedAccessException) return WriteFault.ReadOnly;
        if (e is IOException io)
        {
            // On Unix the runtime puts the errno in HResult: ENOSPC 28, EDQUOT 122, EROFS 30, EACCES 13, EPERM 1.
            int code = io.HResult & 0xFFFF;
            if (code is 28 or 122 || io.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)
                || io is DiskFullException)
                return WriteFault.DiskFull;
            if (code is 30 or 13 or 1 || io.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase))
                return WriteFault.ReadOnly;
        }
        return WriteFault.Other;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true, CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    static extern int open(string path, int flags);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int close(int fd);

    /// <summary>
    /// Move a damaged file out of the way as "name.corrupt-yyyyMMddTHHmmssZ" (with a counter when taken) and
    /// return the new path; the damaged contents stay on disk for whoever wants to look at them.
    /// </summary>
    public static string MoveAside(string path, DateTime utcNow)
    {
        string stamp = utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int i = 2; File.Exists(aside); i++) aside = path + ".corrupt-" + stamp + "-" + i;
        File.Move(path, aside);
        return aside;
    }

    internal static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Why a write did not reach the disk, as the player is told it.</summary>
public enum WriteFault
{
    DiskFull,
    ReadOnly,
    Other,
}

/// <summary>A write refused because the device has no room left (what a full disk reports).</summary>
public sealed class DiskFullException(string message) : IOException(message, 28);
