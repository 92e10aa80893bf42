namespace Orvane.Authoring;

/// <summary>
/// Small edits of a content file's own text, so a tool that adds one record changes one line of the file
/// and keeps how the rest was laid out (a diff then shows only what changed).
/// </summary>
public static class EdicionTexto
{
    /// <summary>
    /// The text with <paramref name="entradas"/> (JSON values) appended to the array of member
    /// <paramref name="campo"/>, each on its own line indented like the array's last element; null when the
    /// array is not found in a form this can edit.
    /// </summary>
    public static string? AnadirALista(string texto, string campo, IReadOnlyList<string> entradas)
    {
        string clave = "\"" + campo + "\"";
        int i = texto.IndexOf(clave, StringComparison.Ordinal);
        if (i < 0 || texto.IndexOf(clave, i + clave.Length, StringComparison.Ordinal) >= 0) return null;
        int abre = texto.IndexOf('[', i + clave.Length);
        if (abre < 0 || texto[(i + clave.Length)..abre].Trim() != ":") return null;
        int cierra = Cierre(texto, abre);
        if (cierra < 0) return null;
        string dentro = texto[(abre + 1)..cierra];
        int ultimo = dentro.TrimEnd().Length;
        bool vacia = ultimo == 0;
        // The indentation of the last element's line, or two more than the member's own line.
        int inicioLinea = texto.LastIndexOf('\n', i) + 1;
        string sangriaCampo = new(texto[inicioLinea..i].TakeWhile(char.IsWhiteSpace).ToArray());
        string sangria = sangriaCampo + "  ";
        if (!vacia)
        {
            int l = dentro.LastIndexOf('\n', ultimo - 1);
            if (l >= 0) sangria = new string(dentro[(l + 1)..].TakeWhile(char.IsWhiteSpace).ToArray());
        }
        var sb = new System.Text.StringBuilder();
        sb.Append(texto, 0, abre + 1);
        if (!vacia) sb.Append(dentro, 0, ultimo).Append(',');
        for (int k = 0; k < entradas.Count; k++)
        {
            sb.Append('\n').Append(sangria).Append(entradas[k]);
            if (k < entradas.Count - 1) sb.Append(',');
        }
        sb.Append('\n').Append(sangriaCampo).Append(texto, cierra, texto.Length - cierra);
        return sb.ToString();
    }

    // The "]" that closes the array opened at abre, skipping strings and nested brackets.
    static int Cierre(string t, int abre)
    {
        int nivel = 0;
        bool cadena = false;
        for (int k = abre; k < t.Length; k++)
        {
            char c = t[k];
            if (cadena)
            {
                if (c == '\\') k++;
                else if (c == '"') cadena = false;
                continue;
            }
            if (c == '"') cadena = true;
            else if (c is '[' or '{') nivel++;
            else if (c is ']' or '}')
            {
                nivel--;
                if (nivel == 0) return c == ']' ? k : -1;
            }
        }
        return -1;
    }
}
