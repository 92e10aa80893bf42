using System.Globalization;
using System.Text;

namespace Orvane.Game.Dialogue;

/// <summary>
/// Names shortened to fit their plate or slot: a name longer than the room for it keeps its start and
/// ends in "…". Counted in whole user-perceived characters, so an accented letter or an emoji is never
/// cut in half.
/// </summary>
public static class Recorte
{
    public const string Puntos = "…";

    /// <summary><paramref name="texto"/> itself when it has at most <paramref name="maximo"/> characters, else its first ones and "…" in that many.</summary>
    public static string ConPuntos(string? texto, int maximo)
    {
        texto ??= "";
        if (maximo < 1) return "";
        // Fewer UTF-16 units than the room means fewer characters too.
        if (texto.Length <= maximo) return texto;
        var partes = StringInfo.GetTextElementEnumerator(texto);
        var sb = new StringBuilder();
        int n = 0;
        int finCabida = 0;
        while (partes.MoveNext())
        {
            n++;
            if (n == maximo) finCabida = sb.Length;
            if (n > maximo) return sb.Remove(finCabida, sb.Length - finCabida).Append(Puntos).ToString();
            sb.Append(partes.GetTextElement());
        }
        return texto;
    }
}
