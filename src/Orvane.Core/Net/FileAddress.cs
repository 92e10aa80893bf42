namespace Orvane.Core.Net;

/// <summary>Turns "file://" addresses into local paths.</summary>
public static class FileAddress
{
    /// <summary>
    /// The local path of a file address. Accepts "file:///abs/path", "file://localhost/abs/path" and the
    /// "file:////abs/path" that joining "file:///" with an absolute folder gives; on Windows "file:///C:/dir/x".
    /// Names are taken as written (a voice file may have blanks in its name); percent escapes are decoded
    /// only when the name as written does not exist.
    /// </summary>
    public static bool TryGetLocalPath(string address, out string path, out string? error)
    {
        path = "";
        error = null;
        if (address == null || !address.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            error = $"No es una direccion de archivo: {address}";
            return false;
        }
        string rest = address[5..];
        if (rest.StartsWith("//localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest[11..];
        else if (!rest.StartsWith("/"))
        {
            error = $"Direccion de archivo sin ruta absoluta: {address}";
            return false;
        }
        rest = rest.TrimStart('/');
        // A query or fragment has no meaning for a file on disk, but '#' and '?' may be in a name; keep them.
        string literal = ToPath(rest);
        if (File.Exists(literal) || !rest.Contains('%'))
        {
            path = literal;
            return true;
        }
        string decoded;
        try { decoded = ToPath(Uri.UnescapeDataString(rest)); }
        catch (UriFormatException) { decoded = literal; }
        path = File.Exists(decoded) ? decoded : literal;
        return true;
    }

    static string ToPath(string rest)
    {
        if (OperatingSystem.IsWindows())
            return rest.Length >= 2 && rest[1] == ':' ? rest.Replace('/', '\\') : "\\\\" + rest.Replace('/', '\\');
        return "/" + rest;
    }

    /// <summary>The address of a local file, as "file:///" and its absolute path.</summary>
    public static string FromPath(string path)
    {
        string full = Path.GetFullPath(path).Replace('\\', '/');
        return "file:///" + full.TrimStart('/');
    }
}
