using Orvane.Core;
using Orvane.Core.Nodes;

namespace Orvane.Game.Engine;

/// <summary>
/// Starts a chapter straight away when the game scene opens, for a build that is asked to play one
/// (the desktop's --chapter): the game starts up as the loading screen would (unless it came through the
/// loading screen), the chapter is started as the title screen's chapter button would, and the title
/// screen is put away. Without a request it does nothing, so the loading screen and headless play start
/// the game their own way.
/// </summary>
public sealed class ArranqueDirecto : Component
{
    /// <summary>The chapter to play once the game scene runs; taken (and cleared) on the scene's first frame.</summary>
    public static string? capituloPedido;

    /// <summary>Play the requested chapter in fast-forward, as the fast-forward button would.</summary>
    public static bool avanceRapido;

    // On the first frame's update, after the registry has registered and switched the interface on.
    protected override void Update()
    {
        Enabled = false;
        string? codigo = capituloPedido;
        capituloPedido = null;
        if (string.IsNullOrEmpty(codigo)) return;
        var engine = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
        if (engine == null) return;
        Log.Line("Arranque directo en el capitulo " + codigo);
        // Opened from the loading screen the game has started up already; opened on its own it has not.
        // The loading screen would have taken the stored language; opened on its own the scene takes it here.
        if (!engine.Inicializado && Persistence.LoadingScene.IdiomaGuardado() is { } idioma) AdministradorEngine.locale = idioma;
        if (!engine.Inicializado) engine.Inicializar();
        engine.IniciarEngineEnCapitulo(codigo);
        // An unknown code leaves the title screen open, as the chapter button would.
        if (!engine.engineIniciado) return;
        OrvaneEngine.pantallaInicial?.Node.SetActive(false);
        if (avanceRapido && !engine.bAvanzarRapido) engine.CambiarModoAvance();
    }
}
