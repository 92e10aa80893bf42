namespace Orvane.Game.Engine.Importer;

/// <summary>
/// What a writer who mistyped a name wants to read: the valid name it is nearest to, and the list of
/// valid names. Letter case never counts, as ids are matched ignoring it.
/// </summary>
public static class NombresCercanos
{
    /// <summary>The valid name nearest to <paramref name="nombre"/> (a few edits away, or one containing the other), or null.</summary>
    public static string? Cercano(string nombre, IEnumerable<string> validos)
    {
        string n = (nombre ?? "").ToUpperInvariant();
        if (n.Length == 0) return null;
        string? mejor = null;
        int mejorDistancia = int.MaxValue;
        foreach (var v in validos)
        {
            if (string.IsNullOrEmpty(v)) continue;
            string u = v.ToUpperInvariant();
            int d = u == n ? 0 : Distancia(n, u);
            // "Ilvana" for "IlvanaC": a name that holds the other whole is as good as one edit.
            if (d > 1 && (u.StartsWith(n, StringComparison.Ordinal) || n.StartsWith(u, StringComparison.Ordinal)) && Math.Min(n.Length, u.Length) >= 3) d = 1;
            if (d < mejorDistancia)
            {
                mejorDistancia = d;
                mejor = v;
            }
        }
        int tope = Math.Max(1, Math.Min(3, n.Length / 3));
        return mejorDistancia <= tope ? mejor : null;
    }

    /// <summary>" (quizas X; hay: a, b, c)": the nearest name and the valid ones, at most <paramref name="maximo"/> of them listed.</summary>
    public static string Sugerencia(string nombre, IEnumerable<string> validos, int maximo = 30)
    {
        var lista = validos.Where(v => !string.IsNullOrEmpty(v)).Distinct(StringComparer.OrdinalIgnoreCase).ToList();
        if (lista.Count == 0) return " (no hay ninguno)";
        string? cerca = Cercano(nombre, lista);
        string hay = string.Join(", ", lista.Take(maximo)) + (lista.Count > maximo ? $", ... ({lista.Count} en total)" : "");
        return cerca == null ? $" (hay: {hay})" : $" (quizas {cerca}; hay: {hay})";
    }

    // Edit distance (insertions, deletions, substitutions and swaps of neighbours).
    static int Distancia(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > 3) return int.MaxValue;
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int c = a[i - 1] == b[j - 1] ? 0 : 1;
                int v = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + c);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) v = Math.Min(v, d[i - 2, j - 2] + 1);
                d[i, j] = v;
            }
        return d[a.Length, b.Length];
    }
}
