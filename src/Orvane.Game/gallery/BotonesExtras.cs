using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Game.Gallery;

/// <summary>On the title screen's gallery and extras buttons: they open those windows, reached through the registry.</summary>
public sealed class BotonesExtras : Component
{
    public void AbrirGaleria() => OrvaneEngine.Requerir(OrvaneEngine.administradorCgs)?.AbrirVentana();

    public void AbrirExtras() => OrvaneEngine.Requerir(OrvaneEngine.escenasDesbloqueables)?.AbrirVentana();
}
