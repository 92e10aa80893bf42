using Orvane.Core.Content;
using Orvane.Core.Nodes;

namespace Orvane.Game.Stage;

/// <summary>What the background catalogues share: how ids are compared and how an entry's resource loads.</summary>
internal static class CatalogoFondos
{
    /// <summary>"_" and "/" are the same in background ids, and case does not count.</summary>
    public static string Normalizar(string? id) => (id ?? "").Replace('_', '/').ToUpperInvariant();

    public static bool Coinciden(string? a, string? b) => Normalizar(a) == Normalizar(b);

    /// <summary>The node template of the first entry whose id matches, or none (catalogue and builder alike).</summary>
    public static Node? Buscar<T>(List<T> entradas, string id, Func<T, string> idDe, Func<T, Node?> fondoDe)
    {
        string buscado = Normalizar(id);
        foreach (var f in entradas)
            if (Normalizar(idDe(f)) == buscado) return fondoDe(f);
        return null;
    }

    /// <summary>The background's node template, or null when the path is empty or names nothing that loads.</summary>
    public static Node? Cargar(string? resource)
    {
        if (string.IsNullOrEmpty(resource) || !Resources.HasStore) return null;
        var store = Resources.Store;
        // Asked before loading, so an absent resource is simply none and logs nothing here.
        if (store.FileFor(resource, ".json") == null) return null;
        return store.LoadTemplate(resource);
    }

    /// <summary>The resource loads and its root carries a <see cref="ModeloFondo"/>.</summary>
    public static bool EsFondo(string resource) => Cargar(resource)?.GetComponent<ModeloFondo>() != null;
}
