using System.Text;
using System.Text.Json;
using Orvane.Core;
using Orvane.Core.Stores;
using Orvane.Game.Gallery;

namespace Orvane.Game.Persistence;

// The slots file: the table's JSON beside the preferences file, written atomically after every save and
// read when the game scene is created. A run whose preferences live in memory keeps its slots in memory.
// The gallery's unlocked CGs, with their not-yet-acknowledged marks, are kept in the same file as a
// member "cgs" beside the table's own members, so the table's record stays as it is. A member "formato"
// says which layout of the file this build wrote; a file of a later layout came from a newer version of the
// game: it is read as far as it goes and never written over, so going back to the older build loses nothing.
public sealed partial class PartidasGuardadas : IAlmacenCgs
{
    public const string NombreArchivo = "partidas.json";

    /// <summary>The slots file's layout written by this build.</summary>
    public const int Formato = 1;

    /// <summary>Why the slots file was not written: the player's notice and the log line.</summary>
    public sealed record FalloEscritura(WriteFault Motivo, bool MasNuevo, string Texto);

    /// <summary>The slots file came from a newer version of the game: it is left as it is.</summary>
    public bool ArchivoMasNuevo { get; private set; }

    /// <summary>How the slots file reaches the disk; a test puts a failing one in its place.</summary>
    public static Action<string, byte[]> Escritor = (ruta, bytes) => AtomicFile.Write(ruta, bytes);

    /// <summary>The slots file of this run, or null when the preferences are not kept on disk.</summary>
    public static string? RutaArchivo =>
        Prefs.Current.FilePath is { } prefs ? Path.Combine(Path.GetDirectoryName(prefs)!, NombreArchivo) : null;

    /// <summary>
    /// Write the whole table to the slots file now, durably (the call returns once a restart would find it).
    /// Null when written; otherwise why not, with an error line. A file of a newer version is never written.
    /// </summary>
    public FalloEscritura? EscribirArchivo()
    {
        string? ruta = RutaArchivo;
        if (ruta == null) return null;
        if (ArchivoMasNuevo)
        {
            Log.Error($"Las partidas de {ruta} son de una version mas nueva del juego; no se escriben");
            return new FalloEscritura(WriteFault.Other, true, "archivo de una version mas nueva");
        }
        try
        {
            Escritor(ruta, Encoding.UTF8.GetBytes(ConCgs(SaveDataToString())));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"No se pudieron guardar las partidas en {ruta}: {e.Message}");
            return new FalloEscritura(AtomicFile.Classify(e), false, e.Message);
        }
    }

    /// <summary>
    /// Fill the table from the slots file. A file that does not read is logged and kept aside, and the table
    /// stays empty; a record that does not read is logged and kept aside, and its slot stays empty, while
    /// every other slot is read.
    /// </summary>
    public void LeerArchivo()
    {
        ArchivoMasNuevo = false;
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
            // A newer version's file is never moved aside, whatever shape that version gave it.
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("formato", out var fm)
                && fm.ValueKind == JsonValueKind.Number && fm.TryGetInt64(out long nf) && nf > Formato)
            {
                ArchivoMasNuevo = true;
                Log.Error($"Las partidas de {ruta} son de una version mas nueva del juego (formato {nf}); se leen sin modificarlas");
                AvisoDatos.VersionMasNueva("Las partidas", "The saves");
            }
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("lista", out var l) || l.ValueKind != JsonValueKind.Array)
            {
                doc.Dispose();
                throw new InvalidDataException("no es una tabla de partidas");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            if (ArchivoMasNuevo)
            {
                Log.Error($"Las partidas de {ruta} no se pueden leer con esta version ({e.Message}); se dejan como estan");
                return;
            }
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
                if (slot >= CantidadSlots)
                {
                    slot++;
                    continue;
                }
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
            if (slot > CantidadSlots) Log.Error($"{ruta} tiene {slot} slots; se leen los {CantidadSlots} primeros");
            if (lista.Count == 0) listaPartidas.Resetear();
            else listaPartidas.lista = lista;
            while (listaPartidas.lista.Count < CantidadSlots) listaPartidas.lista.Add(new Partida());
            if (raiz.TryGetProperty("IdUsuario", out var id) && id.ValueKind == JsonValueKind.String) listaPartidas.IdUsuario = id.GetString() ?? "";
            if (raiz.TryGetProperty("sincronizacion", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt64(out long n)) listaPartidas.sincronizacion = n;
            LeerCgs(raiz, ruta);
            int usadas = listaPartidas.lista.Count(x => !x.Vacia);
            Log.Line($"Partidas leidas de {ruta}: {usadas} slots usados" + (malas > 0 ? $", {malas} ilegibles apartados" : ""));
        }
    }

    List<CgLocal> cgsLocales = new();

    /// <summary>The unlocked CGs the slots file holds (the gallery reads them before its first frame).</summary>
    public IReadOnlyList<CgLocal> LeerCgs() => cgsLocales;

    /// <summary>Keep the gallery's unlocked CGs and write the slots file at once.</summary>
    public void GuardarCgs(IReadOnlyList<CgLocal> cgs)
    {
        cgsLocales = cgs.Select(c => new CgLocal { cg = c.cg, pendiente = c.pendiente }).ToList();
        EscribirArchivo();
    }

    internal sealed class ArchivoCgs
    {
        public List<CgLocal> cgs = new();
    }

    // The table's object with the "cgs" member and the file's layout added before its closing brace.
    string ConCgs(string tabla)
    {
        string cuerpo = tabla.TrimEnd()[..^1];
        if (cgsLocales.Count > 0) cuerpo += "," + JsonRecord.ToJson(new ArchivoCgs { cgs = cgsLocales })[1..^1];
        return cuerpo + ",\"formato\":" + Formato.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";
    }

    // An entry that does not read is left out and logged; the slots are read whatever "cgs" holds.
    void LeerCgs(JsonElement raiz, string ruta)
    {
        cgsLocales = new List<CgLocal>();
        if (!raiz.TryGetProperty("cgs", out var cgs)) return;
        if (cgs.ValueKind != JsonValueKind.Array)
        {
            Log.Error($"CGs ilegibles en {ruta}: \"cgs\" no es una lista; se empieza sin CGs guardados");
            return;
        }
        var vistos = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // A game has tens of CGs; a list of thousands is damage, and each entry would cost an upload at login.
        // The slots are read before the gallery's catalogue is loaded: the fixed bound here, the catalogue's
        // when the gallery reads the list.
        var desconocidos = new AdministradorCgs.Desconocidos(null);
        int malos = 0;
        foreach (var e in cgs.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("cg", out var id) && id.ValueKind == JsonValueKind.String && id.GetString() is { Length: > 0 and <= 64 } texto)
            {
                bool pendiente = e.TryGetProperty("pendiente", out var p) && p.ValueKind == JsonValueKind.True;
                if (!vistos.Add(texto)) continue;
                if (!desconocidos.Admite(texto.Trim().ToUpperInvariant(), cgsLocales.Count)) continue;
                cgsLocales.Add(new CgLocal { cg = texto, pendiente = pendiente });
            }
            else if (++malos <= 3) Log.Error($"CG ilegible en {ruta}: {Recorte(e.GetRawText())}; se omite");
        }
        if (malos > 3) Log.Error($"{ruta}: {malos} CGs ilegibles en total; se omiten");
        desconocidos.Informar("de " + ruta);
    }

    static string Recorte(string texto) => texto.Length <= 80 ? texto : texto[..80] + "...";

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
