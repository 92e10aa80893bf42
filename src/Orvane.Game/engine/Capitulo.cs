using System.Text;
using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;

namespace Orvane.Game.Engine;

/// <summary>The root of a chapter tree: its scenes in depth-first order, and the authoring export.</summary>
public sealed class Capitulo : Component, IExportable
{
    /// <summary>Name of the export file, below the authoring working folder.</summary>
    public const string ArchivoExportacion = "Capitulos/Capitulos.data";

    /// <summary>Every scene of the subtree, own node included, depth-first with inactive nodes; rebuilt by <see cref="Recargar"/>.</summary>
    [NonSerialized] public List<Escena> listaEscenas = new();

    /// <summary>One line of the export file: a node and the exportable components of its whole subtree.</summary>
    public sealed class Exportable
    {
        public string nombre = "";
        public List<Componente> componentes = new();
    }

    public sealed class Componente
    {
        public string tipo = "";
        public string json = "";
    }

    /// <summary>Rebuild the scene list and every scene's action list (an outer scene also lists the actions of scenes inside it).</summary>
    public void Recargar()
    {
        listaEscenas.Clear();
        Node.CollectInChildren(listaEscenas, includeInactive: true);
        foreach (var e in listaEscenas) e.Recargar();
    }

    public string ToJson() => "{}";

    /// <summary>
    /// Authoring command: write <see cref="ArchivoExportacion"/> in the working folder, one line per node.
    /// Every line is built before anything is written, and the file is replaced by a rename, so a
    /// component that cannot describe itself leaves the previous export whole. Returns whether it wrote.
    /// </summary>
    public bool Exportar() => Exportar(Path.Combine(OrvaneEngine.CarpetaAutoria, ArchivoExportacion));

    public bool Exportar(string archivo)
    {
        var texto = new StringBuilder();
        var exportables = new List<IExportable>();
        var nodos = new List<Node>();
        Recoger(Node, nodos);
        foreach (var n in nodos)
        {
            var linea = new Exportable { nombre = n.Name };
            exportables.Clear();
            n.CollectInChildren(exportables, includeInactive: true);
            foreach (var x in exportables)
            {
                string json;
                try { json = x.ToJson(); }
                catch (Exception e)
                {
                    Log.Error($"Exportar: {x.GetType().Name} en {((Component)x).Node.Path} no se exporta: {e.Message}; no se escribe {ArchivoExportacion}");
                    return false;
                }
                linea.componentes.Add(new Componente { tipo = x.GetType().Name, json = json });
            }
            texto.Append(JsonRecord.ToJson(linea)).Append('\n');
        }
        AtomicFile.Write(archivo, new UTF8Encoding(false).GetBytes(texto.ToString()));
        Log.Line($"Exportado {nodos.Count} nodos en {ArchivoExportacion}");
        return true;
    }

    static void Recoger(Node n, List<Node> into)
    {
        into.Add(n);
        for (int i = 0; i < n.ChildCount; i++) Recoger(n.GetChild(i), into);
    }
}
