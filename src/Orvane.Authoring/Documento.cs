using System.Text.Json;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Nodes;

namespace Orvane.Authoring;

/// <summary>A node-tree document named on the command line, with the content store it is read through.</summary>
public sealed class Documento
{
    public required string Archivo { get; init; }
    public required string Ruta { get; init; }
    public required ResourceStore Almacen { get; init; }

    /// <summary>
    /// A .json file (its content folder is --content, else the nearest folder named "content" above it,
    /// else the file's own folder) or a content path inside --content or the project's content folder.
    /// </summary>
    public static Documento? Abrir(string nombre, string? contenido)
    {
        string? archivo = null;
        string? raiz = contenido;
        if (File.Exists(nombre) && nombre.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            archivo = Path.GetFullPath(nombre);
            raiz ??= CarpetaContenido(archivo) ?? Path.GetDirectoryName(archivo)!;
        }
        else
        {
            raiz ??= Resources.FindContentRoot();
            var f = Path.Combine(raiz, nombre.Replace('\\', '/') + ".json");
            if (File.Exists(f)) archivo = Path.GetFullPath(f);
        }
        if (archivo == null) return null;
        raiz = Path.GetFullPath(raiz);
        string rel = Path.GetRelativePath(raiz, archivo).Replace('\\', '/');
        if (rel.StartsWith("..", StringComparison.Ordinal))
        {
            Log.Error($"{archivo} no esta dentro de la carpeta de contenido {raiz}");
            return null;
        }
        var almacen = new ResourceStore(raiz);
        Resources.Use(almacen);
        return new Documento { Archivo = archivo, Ruta = rel[..^".json".Length], Almacen = almacen };
    }

    static string? CarpetaContenido(string archivo)
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(archivo)!); d != null; d = d.Parent)
            if (d.Name == "content") return d.FullName;
        return null;
    }

    public Node? Cargar() => Almacen.LoadTemplate(Ruta);

    /// <summary>Load every chapter tree of the content folder, so scans of loaded actions see the whole project.</summary>
    public void CargarCapitulos()
    {
        string carpeta = Path.Combine(Almacen.Root, "Capitulos");
        if (!Directory.Exists(carpeta)) return;
        foreach (var f in Directory.EnumerateFiles(carpeta, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (EsDatos(f)) continue;
            string rel = Path.GetRelativePath(Almacen.Root, f).Replace('\\', '/')[..^".json".Length];
            Almacen.LoadTemplate(rel);
        }
    }

    // Catalogues and other data assets live beside the trees; they are not node documents.
    static bool EsDatos(string archivo)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(archivo), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("asset", out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
