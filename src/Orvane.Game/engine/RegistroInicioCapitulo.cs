using Orvane.Core.Nodes;
using Orvane.Game.Gallery;

namespace Orvane.Game.Engine;

/// <summary>Marks the node at which a chapter starts; the runner picks the start by <see cref="NombreCapitulo"/>.</summary>
public sealed class RegistroInicioCapitulo : Component
{
    /// <summary>The chapter code.</summary>
    public string NombreCapitulo = "";

    protected override void Start() => ResolverNombre();

    /// <summary>
    /// A marker without a code takes the unlock code of a dynamic unlock below it. The chapter instance
    /// is never active, so the runner calls this when it searches the markers, not only before a first frame.
    /// </summary>
    public string ResolverNombre()
    {
        if (NombreCapitulo.Length == 0)
        {
            var d = Node.GetComponentInChildren<DesbloqueoDinamico>(includeInactive: true);
            if (d != null) NombreCapitulo = d.codigoDesbloqueo ?? "";
        }
        return NombreCapitulo;
    }
}
