using System.Globalization;

namespace Orvane.Game.Online.Protocol;

/// <summary>
/// The coin balance as replies carry it: decimal text (blanks around it and a leading sign allowed) read as a
/// 32-bit integer, and 0 for anything that does not read as one (empty, letters, grouping marks, overflow).
/// </summary>
public static class TextoMonedas
{
    const NumberStyles Estilo = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    public static int Leer(string? texto) =>
        int.TryParse(texto, Estilo, CultureInfo.InvariantCulture, out int monedas) ? monedas : 0;

    /// <summary>Decimal integers of the replies (advert count, slot index, temporary id); no default, the caller decides.</summary>
    internal static bool TryEntero(string? texto, out int valor) =>
        int.TryParse(texto, Estilo, CultureInfo.InvariantCulture, out valor);
}
