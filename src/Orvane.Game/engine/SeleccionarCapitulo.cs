using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Game.Engine;

/// <summary>
/// A chapter-select button of the title screen: starts its chapter, and shows its price until the
/// chapter is bought. Its first child is the price display, its second the title display.
/// </summary>
public sealed class SeleccionarCapitulo : Component
{
    /// <summary>The free chapter, never locked.</summary>
    public const string Introduccion = "INTRODUCCION";

    public string codPremio = "";
    public Node? costo;
    public Node? texto;
    public bool conectado;

    protected override void OnCreate() => ConectarCampos();

    public void ConectarCampos()
    {
        if (conectado) return;
        if (Node.ChildCount > 1)
        {
            costo = Node.GetChild(0);
            costo.SetActive(false);
            texto = Node.GetChild(1);
            texto.SetActive(true);
        }
        conectado = true;
    }

    public void IniciarJugar() => OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.IniciarEngineEnCapitulo(codPremio);

    public void Bloqueado()
    {
        if (codPremio == Introduccion) return;
        var b = Boton();
        if (b != null) b.interactable = false;
    }

    public void Desbloqueado()
    {
        var b = Boton();
        if (b != null) b.interactable = true;
    }

    public void Comprado()
    {
        ConectarCampos();
        if (texto == null) return;
        costo?.SetActive(false);
        texto.SetActive(true);
    }

    Button? Boton()
    {
        var b = GetComponent<Button>();
        if (b == null) Log.Error($"SeleccionarCapitulo en {Node.Path}: el nodo no tiene Button");
        return b;
    }
}
