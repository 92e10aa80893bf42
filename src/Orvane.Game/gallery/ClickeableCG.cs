using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Game.Gallery;

/// <summary>
/// One gallery tile; its node name is the CG's id. Its children are its views: 0 unlocked, 1 locked and not
/// for sale, 2 (when present) locked and buyable, 3 (when present) locked with buying not yet allowed. The
/// tile shows exactly one of them.
/// </summary>
public sealed class ClickeableCG : Component
{
    public bool unlock;

    /// <summary>Background id that shows the CG full size.</summary>
    public string fondo = "";

    Node? cgBloqueadoSinCompra;
    Node? cgDesbloqueeado;

    /// <summary>CG ids; when not empty, buying needs at least one of them unlocked.</summary>
    public List<string> listaRequisitos = new();

    public bool cgDisponibleCompra = true;

    Node? cgBloqueadoCompraPermitida;
    Node? cgBloqueadoCompraBloqueada;

    // Authoring-time choice in the background list; not used in play.
    int selected;

    public int Selected
    {
        get => selected;
        set => selected = value;
    }

    /// <summary>The view shown now: 0 to 3 as the children are numbered, -1 for none.</summary>
    public int VistaVisible
    {
        get
        {
            for (int i = 0; i < Node.ChildCount && i < 4; i++)
                if (Node.GetChild(i).ActiveSelf) return i;
            return -1;
        }
    }

    protected override void Start() => Refresh();

    /// <summary>Show the one view that fits the tile's state.</summary>
    public void Refresh()
    {
        int n = Node.ChildCount;
        cgDesbloqueeado = n > 0 ? Node.GetChild(0) : null;
        cgBloqueadoSinCompra = n > 1 ? Node.GetChild(1) : null;
        cgBloqueadoCompraPermitida = n > 2 ? Node.GetChild(2) : null;
        cgBloqueadoCompraBloqueada = n > 3 ? Node.GetChild(3) : null;

        if (unlock)
        {
            Mostrar(cgBloqueadoSinCompra, false);
            Mostrar(cgBloqueadoCompraPermitida, false);
            Mostrar(cgBloqueadoCompraBloqueada, false);
            Mostrar(cgDesbloqueeado, true);
            return;
        }
        if (cgDisponibleCompra && cgBloqueadoCompraPermitida != null)
        {
            bool comprable = Comprable();
            Mostrar(cgBloqueadoCompraPermitida, comprable);
            Mostrar(cgBloqueadoCompraBloqueada, !comprable);
            Mostrar(cgBloqueadoSinCompra, false);
        }
        else
        {
            Mostrar(cgBloqueadoSinCompra, true);
            Mostrar(cgBloqueadoCompraPermitida, false);
            Mostrar(cgBloqueadoCompraBloqueada, false);
        }
        Mostrar(cgDesbloqueeado, false);
    }

    // Buyable with no requirement, or once any one of them is unlocked.
    bool Comprable()
    {
        if (listaRequisitos == null || listaRequisitos.Count == 0) return true;
        var cgs = Galeria();
        if (cgs == null) return false;
        foreach (var r in listaRequisitos)
            if (!string.IsNullOrEmpty(r) && cgs.EstaDesbloqueado(r)) return true;
        return false;
    }

    /// <summary>Bound to the tile: an unlocked CG opens full size; a locked one does nothing.</summary>
    public void Zoom()
    {
        if (!unlock) return;
        GetComponentInParent<AdministradorCgs>()?.ZoomImage(fondo);
    }

    /// <summary>Ask the gallery to confirm buying this tile's CG.</summary>
    public void ComprarImagen() => Galeria()?.ComprarCG(Node.Name.ToUpperInvariant());

    // The gallery this tile belongs to; a tile outside one reaches the registry's.
    AdministradorCgs? Galeria() =>
        GetComponentInParent<AdministradorCgs>() ?? OrvaneEngine.Requerir(OrvaneEngine.administradorCgs);

    static void Mostrar(Node? vista, bool visible) => vista?.SetActive(visible);
}
