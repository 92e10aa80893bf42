using System.Collections.Concurrent;
using System.Text.Json;

namespace Orvane.Game.Gallery;

/// <summary>
/// Every id the content can unlock as a CG: the gallery's records and tiles, and the codes of the story's
/// unlock actions (a CG, a CG mode, a paid gate: those are kept in the same list). A stored or received id
/// outside it is damage or another game's, never shown and never sent again.
/// </summary>
public static class CatalogoCgs
{
    // One read per folder: whoever asks while it is under way (the start reads it ahead on a worker) waits for it.
    static readonly ConcurrentDictionary<string, Lazy<HashSet<string>>> porCarpeta = new(StringComparer.Ordinal);

    /// <summary>The ids named by the documents under <paramref name="carpeta"/>, upper case (read once per folder).</summary>
    public static HashSet<string> DeContenido(string carpeta) =>
        porCarpeta.GetOrAdd(Path.GetFullPath(carpeta), static c => new Lazy<HashSet<string>>(() => Leer(c))).Value;

    /// <summary>Start reading the folder's ids on a worker, so the gallery's start-up (before the title) finds them read.</summary>
    public static void LeerAntes(string carpeta) => Task.Run(() => DeContenido(carpeta));

    /// <summary>Forget what was read (the content was reloaded).</summary>
    public static void Olvidar() => porCarpeta.Clear();

    static HashSet<string> Leer(string carpeta)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        if (!Directory.Exists(carpeta)) return ids;
        foreach (var archivo in Directory.EnumerateFiles(carpeta, "*.json", SearchOption.AllDirectories))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(archivo),
                    new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 });
                Recorrer(doc.RootElement, ids, 0);
            }
            // A document that does not read is reported by the content loader; it names no id here.
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { }
        }
        return ids;
    }

    static void Recorrer(JsonElement e, HashSet<string> ids, int hondo)
    {
        if (hondo > 200) return;
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var x in e.EnumerateArray()) Recorrer(x, ids, hondo + 1);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) return;
        string nombre = Texto(e, "name");
        if (e.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            foreach (var c in comps.EnumerateArray())
                if (c.ValueKind == JsonValueKind.Object && Texto(c, "type") == "ClickeableCG") Agregar(ids, nombre);
        switch (Texto(e, "type"))
        {
            case "UnlockCG":
            case "UnlockCGCondicion":
                Agregar(ids, Texto(e, "idCG"));
                break;
            case "ModoCGOn":
            case "DesbloqueoDinamico":
                Agregar(ids, Texto(e, "codigoDesbloqueo"));
                break;
            case "AdministradorCgs":
                if (e.TryGetProperty("listaCgs", out var lista) && lista.ValueKind == JsonValueKind.Array)
                    foreach (var r in lista.EnumerateArray())
                        if (r.ValueKind == JsonValueKind.Object) Agregar(ids, Texto(r, "nombre"));
                break;
        }
        foreach (var p in e.EnumerateObject()) Recorrer(p.Value, ids, hondo + 1);
    }

    static string Texto(JsonElement e, string campo) =>
        e.TryGetProperty(campo, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    static void Agregar(HashSet<string> ids, string id)
    {
        id = id.Trim().ToUpperInvariant();
        if (id.Length > 0) ids.Add(id);
    }
}
