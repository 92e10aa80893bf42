using System.Text;
using System.Text.Json;
using Orvane.Core;
using Orvane.Core.Stores;

namespace Orvane.Game.Persistence;

// The slots file: the table's JSON beside the preferences file, written atomically after every save and
// read when the game scene is created. A run whose preferences live in memory keeps its slots in memory.
public sealed partial class PartidasGuardadas
{
    public const string NombreArchivo = "partidas.json";

    /// <summary>The slots file of this run, or null when the preferences are not kept on disk.</summary>
    public static string? RutaArchivo =>
        Prefs.Current.FilePath is { } prefs ? Path.Combine(Path.GetDirectoryName(prefs)!, NombreArchivo) : null;

    /// <summary>Write the whole table to the slots file now. False, with an error line, when the disk refuses.</summary>
    public bool EscribirArchivo()
    {
        string? ruta = RutaArchivo;
        if (ruta == null) return true;
        try
        {
            AtomicFile.Write(ruta, Encoding.UTF8.GetBytes(SaveDataToString()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"No se pudieron guardar las partidas en {ruta}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Fill the table from the slots file. A file that does not read is logged and kept aside, and the table
    /// stays empty; a record that does not read is logged and kept aside, and its slot stays empty, while
    /// every other slot is read.
    /// </summary>
    public void LeerArchivo()
    {
        string? ruta = RutaArchivo;
        if (ruta == null) return;
        // The remains of a write that never reached its rename: the real file is still the previous one.
        try { File.Delete(ruta + AtomicFile.TempSuffix); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!File.Exists(ruta)) return;

        byte[] bytes;
        try { bytes = File.ReadAllBytes(ruta); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable but maybe intact: left where it is.
            Log.Error($"No se pudieron leer las partidas de {ruta}: {e.Message}");
            return;
        }

        JsonDocument doc;
        try
        {
            if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new InvalidDataException("el archivo no es texto UTF-8");
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 64 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("lista", out var l) || l.ValueKind != JsonValueKind.Array)
            {
                doc.Dispose();
                throw new InvalidDataException("no es una tabla de partidas");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            Log.Error($"Partidas corruptas en {ruta} ({e.Message}); se apartan en {Apartar(ruta)} y se empieza sin partidas");
            return;
        }

        using (doc)
        {
            var raiz = doc.RootElement;
            int slot = 0, malas = 0;
            var lista = new List<Partida>();
            foreach (var e in raiz.GetProperty("lista").EnumerateArray())
            {
                var p = new Partida();
                if (e.ValueKind != JsonValueKind.Null)
                {
                    string texto = e.GetRawText();
                    try { p = JsonRecord.FromJson<Partida>(texto); }
                    catch (JsonRecordException ex)
                    {
                        malas++;
                        Log.Error($"Partida del slot {slot} ilegible en {ruta} ({ex.Message}); se aparta en {ApartarRegistro(ruta, slot, texto)} y el slot queda vacio");
                    }
                }
                lista.Add(p);
                slot++;
            }
            if (lista.Count == 0) listaPartidas.Resetear();
            else listaPartidas.lista = lista;
            while (listaPartidas.lista.Count < CantidadSlots) listaPartidas.lista.Add(new Partida());
            if (raiz.TryGetProperty("IdUsuario", out var id) && id.ValueKind == JsonValueKind.String) listaPartidas.IdUsuario = id.GetString() ?? "";
            if (raiz.TryGetProperty("sincronizacion", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt64(out long n)) listaPartidas.sincronizacion = n;
            int usadas = listaPartidas.lista.Count(x => !x.Vacia);
            Log.Line($"Partidas leidas de {ruta}: {usadas} slots usados" + (malas > 0 ? $", {malas} ilegibles apartados" : ""));
        }
    }

    static string Apartar(string ruta)
    {
        try { return AtomicFile.MoveAside(ruta, DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "(no se pudo apartar: " + e.Message + ")"; }
    }

    // The bad record's text, as it was, in a file of its own beside the slots file.
    static string ApartarRegistro(string ruta, int slot, string texto)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aparte = $"{ruta}.slot{slot}.corrupt-{stamp}";
        for (int i = 2; File.Exists(aparte); i++) aparte = $"{ruta}.slot{slot}.corrupt-{stamp}-{i}";
        try
        {
            AtomicFile.Write(aparte, Encoding.UTF8.GetBytes(texto));
            return aparte;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "(no se pudo apartar: " + e.Message + ")";
        }
    }
}
