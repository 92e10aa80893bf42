using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Nodes;

namespace Orvane.Game.Stage;

/// <summary>
/// Authoring-time catalogue builder: the backgrounds lie below its node, and <see cref="CargarFondos"/>
/// finds each one's resource under "Fondos/", "MiniCg/" or "Cgs/" and reports what it found. The
/// authoring command copies the list into the game's catalogue asset.
/// </summary>
public sealed class AdministradorFondos : Component
{
    public List<Fondo> listaFondos = new();

    /// <summary>One catalogue entry, the same as the game catalogue's.</summary>
    public sealed class Fondo
    {
        public string id = "";
        public string Resource = "";

        /// <summary>The background's node template; none when the path names nothing.</summary>
        public Node? objetoFondo
        {
            get => CatalogoFondos.Cargar(Resource);
            set { }
        }
    }

    /// <summary>The first entry whose id matches ("_" and "/" alike, case ignored), or none.</summary>
    public Node? GetFondo(string id)
        => CatalogoFondos.Buscar(listaFondos, id, f => f.id, f => f.objetoFondo);

    /// <summary>Find the resource of every background below this node, then log each entry of the list.</summary>
    public void CargarFondos()
    {
        foreach (var modelo in Node.GetComponentsInChildren<ModeloFondo>(includeInactive: true))
        {
            string nombre = modelo.Node.Name;
            string archivo = nombre.Replace("/", "_");
            bool hallado = false;
            for (int i = 0; i < listaFondos.Count; i++)
            {
                if (listaFondos[i].id != nombre) continue;
                hallado = true;
                listaFondos[i] = new Fondo { id = nombre, Resource = Buscar(archivo) };
            }
            // A new background gets its path the next time the build runs.
            if (!hallado) listaFondos.Add(new Fondo { id = nombre, Resource = "" });
        }

        foreach (var f in listaFondos)
        {
            if (f.Resource.Length == 0)
            {
                Log.Line(f.id + " Sin recurso");
                continue;
            }
            Log.Line(f.Resource);
            if (!CatalogoFondos.EsFondo(f.Resource)) Log.Error(f.Resource);
        }
    }

    static string Buscar(string archivo)
    {
        foreach (var carpeta in new[] { "Fondos/", "MiniCg/", "Cgs/" })
        {
            string ruta = carpeta + archivo;
            // Read afresh: the writer may have just changed the document.
            if (Resources.HasStore) Resources.Store.Forget(ruta);
            if (CatalogoFondos.EsFondo(ruta)) return ruta;
        }
        return "";
    }
}
