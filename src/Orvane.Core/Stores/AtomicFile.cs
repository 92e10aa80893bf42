namespace Orvane.Core.Stores;

/// <summary>
/// Whole-file writes that never leave a half-written file: the bytes go to a temporary file beside
/// the target, are flushed to the disk, and the temporary file is renamed over the target.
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
    }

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
