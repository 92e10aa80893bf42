using Orvane.Core.Nodes;

namespace Orvane.Game.Engine;

/// <summary>A scene of a chapter: the ordered actions of its subtree, as the runner walks them.</summary>
public sealed class Escena : Component
{
    /// <summary>Every action component of the subtree, own node included, depth-first with inactive nodes; rebuilt by <see cref="Recargar"/>.</summary>
    [NonSerialized] public List<IAccion> listaAcciones = new();

    public void Recargar()
    {
        listaAcciones.Clear();
        Node.CollectInChildren(listaAcciones, includeInactive: true);
    }
}
