using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Game.Stage;

/// <summary>
/// A sampler for looking at backgrounds and effect layers in the window without playing a chapter: it
/// shows one background, switches effect layers on and, when asked, cross-fades to a second background.
/// With <see cref="congelarEn"/> the game clock stops once the fade has come that far, so the moment
/// stays on screen (window screenshots of a fade half way).
/// </summary>
public sealed class MuestraFondos : Component
{
    /// <summary>The catalogue, the display and the effects, for a scene without the registry.</summary>
    public ListadorDeFondos? listadorFondos;
    public ControladorFondo? controladorFondo;
    public ControladorEfectos? controladorEfectos;

    /// <summary>Shown at once.</summary>
    public string fondo = "";

    /// <summary>Faded to after <see cref="espera"/> seconds; "" for none.</summary>
    public string siguiente = "";

    /// <summary>Milliseconds of the fade.</summary>
    public float fundido = 2000;

    public float espera = 0.5f;

    /// <summary>Effect ids switched on.</summary>
    public List<string> efectos = new();

    /// <summary>Fraction of the fade (above 0, up to 1) at which the game clock stops; 0 never stops it.</summary>
    public float congelarEn;

    protected override void Start()
    {
        // The sampler scene has no registry: the display reaches the catalogue through these statics.
        OrvaneEngine.listadorFondos ??= listadorFondos;
        OrvaneEngine.controladorFondo ??= controladorFondo;
        OrvaneEngine.controladorEfectos ??= controladorEfectos;
        controladorFondo?.Node.SetActive(true);
        if (fondo.Length > 0) controladorFondo?.SetFondo(fondo);
        foreach (var e in efectos) controladorEfectos?.PlayEffect(e);
        if (siguiente.Length > 0) Invoke(Fundir, espera);
    }

    void Fundir() => controladorFondo?.CambiarFondo(siguiente, fundido);

    protected override void Update()
    {
        var f = controladorFondo;
        if (congelarEn <= 0 || f == null || f.fadeInTime <= 0) return;
        if (f.timeAux / f.fadeInTime >= congelarEn) Time.timeScale = 0;
    }
}
