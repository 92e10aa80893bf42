using System.Globalization;

namespace Orvane.Eye.Tests;

/// <summary>One line of text read from the screen, with where it is.</summary>
public sealed record LineaLeida(string Texto, Rect Caja, double Confianza);

/// <summary>Reads the text on a picture with tesseract and its Spanish data.</summary>
public static class Ocr
{
    public static bool HayEspanol
    {
        get
        {
            try { return Herramientas.Texto("tesseract", null, "--list-langs").Split('\n').Any(l => l.Trim() == "spa"); }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or TimeoutException) { return false; }
        }
    }

    /// <summary>The lines of text in a rectangle of the picture (the whole picture by default).</summary>
    /// <summary>
    /// Light text is told from its panel by brightness: white labels on buttons read best above 190 (their
    /// gold frames stay out), greyed labels (an empty slot) only above 100.
    /// </summary>
    public static readonly int[] UmbralesClaros = { 190, 100 };

    /// <summary>
    /// The readings tried in turn until one finds what is looked for: each threshold, the picture doubled
    /// (small or squeezed letters), then white ink alone (a label inside the lit frame of a hovered button).
    /// </summary>
    public static IEnumerable<(int Umbral, int Escala, bool SoloBlanca)> Pasadas(int escala)
    {
        foreach (int u in UmbralesClaros) yield return (u, escala, false);
        yield return (UmbralesClaros[0], escala * 2, false);
        yield return (UmbralBlanco, escala, true);
    }

    /// <summary>White labels' dimmest channel is above this; gold frames and titles have a dark blue one.</summary>
    public const int UmbralBlanco = 170;

    public static List<LineaLeida> Leer(Imagen img, Rect? zona = null, bool tintaOscura = false, int escala = 1, int umbral = 0, bool soloBlanca = false)
    {
        var r = (zona ?? new Rect(0, 0, img.Ancho, img.Alto)).Dentro(img.Ancho, img.Alto);
        if (umbral == 0) umbral = tintaOscura ? 110 : UmbralesClaros[0];
        var pgm = img.Pgm(r, umbral, tintaOscura, escala, soloBlanca);
        var tsv = Herramientas.Texto("tesseract", pgm, "stdin", "stdout", "-l", "spa", "--psm", "11", "tsv");
        // Words grouped into their lines: block, paragraph and line number.
        var lineas = new Dictionary<(string, string, string), (List<string> Palabras, int X0, int Y0, int X1, int Y1, double Conf, int N)>();
        var orden = new List<(string, string, string)>();
        foreach (var fila in tsv.Split('\n').Skip(1))
        {
            var c = fila.Split('\t');
            if (c.Length < 12 || c[0] != "5") continue;
            string palabra = c[11].Trim();
            if (palabra.Length == 0) continue;
            double conf = double.Parse(c[10], CultureInfo.InvariantCulture);
            if (conf < 40) continue;
            int x = int.Parse(c[6], CultureInfo.InvariantCulture) / escala, y = int.Parse(c[7], CultureInfo.InvariantCulture) / escala;
            int w = int.Parse(c[8], CultureInfo.InvariantCulture) / escala, h = int.Parse(c[9], CultureInfo.InvariantCulture) / escala;
            var clave = (c[2], c[3], c[4]);
            if (!lineas.TryGetValue(clave, out var l))
            {
                l = (new List<string>(), int.MaxValue, int.MaxValue, 0, 0, 0, 0);
                orden.Add(clave);
            }
            l.Palabras.Add(palabra);
            lineas[clave] = (l.Palabras, Math.Min(l.X0, x), Math.Min(l.Y0, y), Math.Max(l.X1, x + w), Math.Max(l.Y1, y + h), l.Conf + conf, l.N + 1);
        }
        return orden.Select(k => lineas[k]).Select(l => new LineaLeida(string.Join(" ", l.Palabras),
            new Rect(r.X + l.X0, r.Y + l.Y0, l.X1 - l.X0, l.Y1 - l.Y0), l.Conf / l.N)).ToList();
    }

    /// <summary>Letters and digits only, lower case, without accents: what two readings of one text share.</summary>
    public static string Plano(string s)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char ch in s.Normalize(System.Text.NormalizationForm.FormD))
            if (char.IsLetterOrDigit(ch)) sb.Append(char.ToLowerInvariant(ch));
        return sb.ToString();
    }
}
