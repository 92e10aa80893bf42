using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvane.Game.Engine.Importer;

/// <summary>
/// The link from an imported chapter back to its scripts, kept beside the chapter document as
/// "PATH.guion" (JSON): for each scene a script filled, the script's file and, for each node of the scene
/// in order, the script line it came from and that line's kind. Findings, warps and live reloads name
/// script lines through it; a re-import finds the scene its script replaces through it. The chapter
/// plays without it.
/// </summary>
public sealed class VinculoGuion
{
    public const string Extension = ".guion";

    public sealed class EscenaGuion
    {
        /// <summary>The scene node's path inside the chapter document.</summary>
        [JsonPropertyName("escena")] public string Escena { get; set; } = "";
        /// <summary>The script file, relative to the content folder's parent (the project folder) or absolute.</summary>
        [JsonPropertyName("guion")] public string Guion { get; set; } = "";
        /// <summary>The alias file the script was imported with, named like the script; "" for none.</summary>
        [JsonPropertyName("mapeo")] public string Mapeo { get; set; } = "";
        /// <summary>Script line (from 1) of each child of the scene, in child order.</summary>
        [JsonPropertyName("lineas")] public List<int> Lineas { get; set; } = new();
        /// <summary>Kind of each of those lines ("TEXTO", "SALTO", ...).</summary>
        [JsonPropertyName("tipos")] public List<string> Tipos { get; set; } = new();
        /// <summary>Lines a re-import removed, with the save identities they held: a line written back takes them again.</summary>
        [JsonPropertyName("retiradas")] public List<Retirada> Retiradas { get; set; } = new();
        /// <summary>Speakers the script declared as no character ("[NARRADOR ...]").</summary>
        [JsonPropertyName("narradores")] public List<string> Narradores { get; set; } = new();
    }

    /// <summary>A removed line: what it said (without identities) and, per action of its node in order, its kind and identities.</summary>
    public sealed class Retirada
    {
        [JsonPropertyName("firma")] public string Firma { get; set; } = "";
        [JsonPropertyName("acciones")] public List<AccionRetirada> Acciones { get; set; } = new();
    }

    public sealed class AccionRetirada
    {
        [JsonPropertyName("tipo")] public string Tipo { get; set; } = "";
        [JsonPropertyName("instancia")] public int Instancia { get; set; } = -1;
        [JsonPropertyName("texto")] public int Texto { get; set; } = -1;
    }

    [JsonPropertyName("escenas")] public List<EscenaGuion> Escenas { get; set; } = new();


    /// <summary>The link file of a chapter document ("content/Capitulos/Vigilia.json" → "content/Capitulos/Vigilia.guion").</summary>
    public static string ArchivoDe(string documento) => Path.ChangeExtension(documento, null) + Extension;

    /// <summary>The link of a chapter document, or null when it has none or it does not read.</summary>
    public static VinculoGuion? Leer(string documento)
    {
        string f = ArchivoDe(documento);
        if (!File.Exists(f)) return null;
        try { return JsonSerializer.Deserialize(File.ReadAllText(f), VinculoGuionJson.Default.VinculoGuion); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Orvane.Core.Log.Error($"{f}: no se lee el vinculo con el guion: {e.Message}");
            return null;
        }
    }

    /// <summary>The text of the link file.</summary>
    public string Texto() => JsonSerializer.Serialize(this, VinculoGuionJson.Default.VinculoGuion) + "\n";

    public static void Escribir(string documento, VinculoGuion v) =>
        Orvane.Core.Stores.AtomicFile.Write(ArchivoDe(documento), new UTF8Encoding(false).GetBytes(v.Texto()));

    /// <summary>The scene a script filled, by the script's full path.</summary>
    public EscenaGuion? DeGuion(string guionCompleto, string proyecto) =>
        Escenas.Find(e => string.Equals(Completo(e.Guion, proyecto), Path.GetFullPath(guionCompleto), StringComparison.Ordinal));

    /// <summary>The full path of a script named in the link, relative paths taken from <paramref name="proyecto"/>.</summary>
    public static string Completo(string guion, string proyecto) => Path.GetFullPath(Path.IsPathRooted(guion) ? guion : Path.Combine(proyecto, guion));

    /// <summary>How a link names a script: relative to the project folder when it lies inside it.</summary>
    public static string Nombre(string guionCompleto, string proyecto)
    {
        string rel = Path.GetRelativePath(proyecto, guionCompleto).Replace('\\', '/');
        return rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? guionCompleto : rel;
    }

    /// <summary>The project folder of a content folder: its parent.</summary>
    public static string Proyecto(string contenido) => Path.GetDirectoryName(Path.GetFullPath(contenido).TrimEnd('/', '\\')) ?? contenido;
}

/// <summary>The link file's reader and writer, written at build time (no reflection, so the native build reads it too).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(VinculoGuion))]
internal sealed partial class VinculoGuionJson : JsonSerializerContext;
