using Orvane.Core.Nodes;

namespace Orvane.Game.Persistence;

/// <summary>The save/load screen: refreshes every slot button below it and knows whether it was opened to save or to load.</summary>
public sealed class UISlotManager : Component
{
    public static UISlotManager? instancia;

    /// <summary>Opened to save (the slot buttons open the naming window) rather than to load.</summary>
    public bool guardando;

    /// <summary>The screen's titles for saving and for loading; one of them shows.</summary>
    public Node? tituloGuardar;
    public Node? tituloCargar;

    protected override void OnCreate()
    {
        instancia = this;
        RefrescarDatos();
    }

    protected override void OnEnable() => RefrescarDatos();

    protected override void OnDestroy()
    {
        if (instancia == this) instancia = null;
    }

    public void RefrescarDatos()
    {
        foreach (var s in GetComponentsInChildren<UISlotGuardado>(includeInactive: true)) s.RefrescarCondatos();
    }

    /// <summary>Show the screen to save or to load.</summary>
    public void Modo(bool guardar)
    {
        guardando = guardar;
        tituloGuardar?.SetActive(guardar);
        tituloCargar?.SetActive(!guardar);
        RefrescarDatos();
    }

    public void Cerrar() => Node.SetActive(false);
}
