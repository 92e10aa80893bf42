using Orvane.Core;
using Orvane.Core.Nodes;

namespace Orvane.Game.Engine.Importer;

/// <summary>
/// The alias table of script short forms, read from "Assets/MAPEO.txt" in the authoring folder on every
/// lookup. One alias a line, "alias = replacement", cut at the first "=" only, so a replacement may hold
/// further "=" signs (an expression tag, say). No file means no aliases.
/// </summary>
public sealed class ScriptImporterMapeador : Component
{
    /// <summary>The alias file, relative to the authoring folder.</summary>
    public const string RutaMapeo = "Assets/MAPEO.txt";

    /// <summary>Another alias file, for the command line's --mapeo; null reads <see cref="RutaMapeo"/> in the authoring folder.</summary>
    [NonSerialized] public string? archivo;

    /// <summary>The file a lookup reads.</summary>
    public string Archivo => archivo ?? Path.Combine(OrvaneEngine.CarpetaAutoria, RutaMapeo);

    /// <summary>The replacement for <paramref name="alias"/> (the first line whose alias matches, trimmed and ignoring letter case), or the alias itself.</summary>
    public string GetMapeo(string alias)
    {
        alias ??= "";
        string[] lineas;
        try
        {
            string f = Archivo;
            if (!File.Exists(f)) return alias;
            lineas = File.ReadAllLines(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ScriptImporterMapeador: no se lee {Archivo}: {e.Message}");
            return alias;
        }
        string buscado = alias.ToUpperInvariant();
        foreach (var linea in lineas)
        {
            int igual = linea.IndexOf('=');
            if (igual < 0) continue;
            if (linea[..igual].Trim().ToUpperInvariant() == buscado) return linea[(igual + 1)..].Trim();
        }
        return alias;
    }
}
