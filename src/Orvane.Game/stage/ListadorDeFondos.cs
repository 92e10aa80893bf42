using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Game.Stage;

/// <summary>
/// The background catalogue: each background id with the resource path of its node tree under
/// "Fondos/", "Cgs/" or "MiniCg/". Ids are matched with "_" and "/" alike and case ignored.
/// </summary>
public sealed class ListadorDeFondos : DataAsset
{
    public List<Fondo> listaFondos = new();

    /// <summary>One background of the catalogue.</summary>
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

    /// <summary>The node template of the first entry whose id matches, or none.</summary>
    public Node? GetFondo(string id)
        => CatalogoFondos.Buscar(listaFondos, id, f => f.id, f => f.objetoFondo);
}
