using System.Text;

namespace Orvane.Game.Characters.Preview;

/// <summary>
/// File names made from what an author typed. The preview's screenshot is named after the expression, so
/// the name must stay one plain file inside the data folder on every system the tool runs on: no path
/// separators, no "..", nothing Windows, macOS or Linux refuse in a name.
/// </summary>
public static class NombreArchivo
{
    /// <summary>What a name with nothing usable left becomes.</summary>
    public const string PorDefecto = "captura";

    /// <summary>Longest name in UTF-8 bytes, leaving room for an extension within the usual 255.</summary>
    public const int MaxBytes = 200;

    const char Sustituto = '_';

    // Windows refuses these whatever follows the dot.
    static readonly HashSet<string> Reservados = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>
    /// <paramref name="nombre"/> with every character a file system refuses, every path separator and every
    /// dot of a ".." replaced by "_"; a leading dot and trailing dots and spaces replaced too; cut to
    /// <see cref="MaxBytes"/>. A name that is already safe comes back unchanged.
    /// </summary>
    public static string Seguro(string? nombre)
    {
        if (string.IsNullOrEmpty(nombre)) return PorDefecto;
        var sb = new StringBuilder(nombre.Length);
        for (int i = 0; i < nombre.Length; i++)
        {
            char c = nombre[i];
            bool punto = c == '.' && ((i > 0 && nombre[i - 1] == '.') || (i + 1 < nombre.Length && nombre[i + 1] == '.'));
            sb.Append(Rechazado(c) || punto || Suelto(nombre, i) ? Sustituto : c);
        }
        Recortar(sb);
        // Hidden on Unix, and a name that is only an extension.
        if (sb.Length > 0 && sb[0] == '.') sb[0] = Sustituto;
        LimpiarFinal(sb);
        string seguro = sb.ToString();
        if (seguro.Length == 0) return PorDefecto;
        int p = seguro.IndexOf('.');
        if (Reservados.Contains(p < 0 ? seguro.TrimEnd() : seguro[..p].TrimEnd())) seguro = Sustituto + seguro;
        return seguro;
    }

    static bool Rechazado(char c) =>
        char.IsControl(c) || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|';

    // Half of a surrogate pair without its other half is no character at all and has no UTF-8 form.
    static bool Suelto(string s, int i) =>
        char.IsHighSurrogate(s[i]) ? i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])
        : char.IsLowSurrogate(s[i]) && (i == 0 || !char.IsHighSurrogate(s[i - 1]));

    // Windows drops trailing dots and spaces, so "a." and "a" would be the same file; a trailing dot would also
    // put ".." in front of the extension.
    static void LimpiarFinal(StringBuilder sb)
    {
        for (int i = sb.Length - 1; i >= 0 && sb[i] is '.' or ' '; i--) sb[i] = Sustituto;
    }

    static void Recortar(StringBuilder sb)
    {
        int bytes = 0;
        for (int i = 0; i < sb.Length; i++)
        {
            int ancho = char.IsHighSurrogate(sb[i]) && i + 1 < sb.Length && char.IsLowSurrogate(sb[i + 1]) ? 2 : 1;
            int b = Encoding.UTF8.GetByteCount(sb.ToString(i, ancho));
            if (bytes + b > MaxBytes)
            {
                sb.Length = i;
                return;
            }
            bytes += b;
            i += ancho - 1;
        }
    }
}
