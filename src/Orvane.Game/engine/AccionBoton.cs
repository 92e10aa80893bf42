using Orvane.Core.Nodes;

namespace Orvane.Game.Engine;

/// <summary>
/// On a button of an authored choice menu: hides every menu and jumps to the button's target. Menu
/// panels belong to the game screen while chapters are loaded into it later, so a button may name its
/// target by the <see cref="Label"/> id it carries in the chapter being played instead of pointing at it.
/// </summary>
public sealed class AccionBoton : Component
{
    public Node? SaltarAAccion;

    /// <summary>Used when <see cref="SaltarAAccion"/> is empty: the <see cref="Label.idLabel"/> of the target in the current chapter (letter case ignored).</summary>
    public string idLabel = "";

    /// <summary>Bound to the button's press.</summary>
    public void Ejecutar()
    {
        var opciones = OrvaneEngine.Requerir(OrvaneEngine.controladorOpciones);
        if (opciones == null) return;
        if (DestinoSalto.Existe(SaltarAAccion) || string.IsNullOrEmpty(idLabel))
        {
            opciones.Saltar(SaltarAAccion, this, nameof(SaltarAAccion));
            return;
        }
        opciones.Saltar(BuscarLabel(idLabel), this, $"idLabel \"{idLabel}\" (no esta en el capitulo)");
    }

    /// <summary>The node of the first label with that id in the chapter at the runner's cursor (else anywhere under the game root).</summary>
    public static Node? BuscarLabel(string id)
    {
        var engine = OrvaneEngine.administradorEngine;
        var raiz = engine?.capitulo is { IsDestroyed: false } c ? c.Node : engine?.raizJuego;
        if (raiz == null) return null;
        foreach (var l in raiz.GetComponentsInChildren<Label>(includeInactive: true))
            if (string.Equals(l.idLabel, id, StringComparison.OrdinalIgnoreCase)) return l.Node;
        return null;
    }
}
