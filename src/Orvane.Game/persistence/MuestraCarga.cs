using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Game.Persistence;

/// <summary>
/// Sampler of the loading screen for window screenshots: the bar and the percentage held at a fixed
/// progress, drawn exactly as a load under way draws them. Nothing is loaded.
/// </summary>
public sealed class MuestraCarga : Component
{
    public float progreso = 0.5f;
    public Text? porc;
    public Image? barraProgreso;

    protected override void Start()
    {
        LoadingScene.MostrarProgreso(porc, barraProgreso, progreso);
    }
}
