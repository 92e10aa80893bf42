using Orvane.Core.Nodes;

namespace Orvane.Game.Engine;

/// <summary>On a button of an authored choice menu: hides every menu and jumps to the button's target.</summary>
public sealed class AccionBoton : Component
{
    public Node? SaltarAAccion;

    /// <summary>Bound to the button's press.</summary>
    public void Ejecutar() => OrvaneEngine.Requerir(OrvaneEngine.controladorOpciones, "controladorOpciones")?.Saltar(SaltarAAccion, this);
}
