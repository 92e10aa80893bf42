using System.Text;
using Orvane.Core;
using Orvane.Core.Stores;
using Orvane.Game.Dialogue;

namespace Orvane.Game.Persistence;

/// <summary>
/// Every line the player has seen, from one run to the next: one line identity per line of the file
/// "leidas.txt" beside the preferences. A newly seen line is appended at once (a cut-off last line loses
/// only itself); the file is read the first time it is asked about. A run whose preferences live in memory
/// keeps the set in memory.
/// </summary>
public static class LineasLeidas
{
    public const string NombreArchivo = "leidas.txt";

    static HashSet<string> vistas = new(StringComparer.Ordinal);
    static string? leidoDe;
    static bool leido;

    /// <summary>The file of this run, or null when the preferences are not kept on disk.</summary>
    public static string? RutaArchivo =>
        Prefs.Current.FilePath is { } prefs ? Path.Combine(Path.GetDirectoryName(prefs)!, NombreArchivo) : null;

    /// <summary>
    /// A line's identity: its text id, else its save identity, else its chapter and node path (a line of a
    /// fixture that the authoring tools never numbered).
    /// </summary>
    public static string Clave(CambiarTexto linea)
    {
        if (linea.id != -1) return "T" + linea.id;
        if (linea.InstanciaID != -1) return "I" + linea.InstanciaID;
        return "P" + (Engine.OrvaneEngine.listadorCapitulos?.CapituloActual ?? "") + ":" + linea.Node.Path;
    }

    public static bool Vista(CambiarTexto linea) => Conjunto().Contains(Clave(linea));

    public static int Cantidad => Conjunto().Count;

    /// <summary>Remember the line as seen; true when it had been seen before.</summary>
    public static bool Marcar(CambiarTexto linea)
    {
        string clave = Clave(linea);
        if (!Conjunto().Add(clave)) return true;
        string? ruta = RutaArchivo;
        if (ruta == null) return false;
        try { File.AppendAllText(ruta, clave + "\n", new UTF8Encoding(false)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"No se pudo anotar la linea leida en {ruta}: {e.Message}");
        }
        return false;
    }

    /// <summary>Forget what was read in this process (the file is read again at the next question).</summary>
    public static void Olvidar()
    {
        vistas = new HashSet<string>(StringComparer.Ordinal);
        leido = false;
        leidoDe = null;
    }

    static HashSet<string> Conjunto()
    {
        string? ruta = RutaArchivo;
        if (leido && ruta == leidoDe) return vistas;
        vistas = new HashSet<string>(StringComparer.Ordinal);
        leido = true;
        leidoDe = ruta;
        if (ruta == null || !File.Exists(ruta)) return vistas;
        try
        {
            foreach (var l in File.ReadLines(ruta))
            {
                string c = l.Trim();
                if (c.Length > 0) vistas.Add(c);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"No se pudieron leer las lineas leidas de {ruta}: {e.Message}");
        }
        return vistas;
    }
}
