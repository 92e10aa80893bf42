using Orvane.Core.Frame;
using Orvane.Core.Nodes;

namespace Orvane.Game.Engine;

/// <summary>
/// On a menu panel that stops the story while shown: it counts open menus in the runner's
/// <see cref="AdministradorEngine.menuEnprogreso"/> and stops the game clock while any is open.
/// </summary>
public sealed class MenuPararEngine : Component
{
    // The frame in which a menu of this game last closed.
    sealed class Cierre
    {
        public long cuadro = -1;
    }

    static Cierre DelJuego() => GameHost.Current.Service(static _ => new Cierre());

    /// <summary>A menu closed earlier in this frame: the press that closed it is no tap for the story.</summary>
    public static bool CerradoEnEsteCuadro => GameHost.HasCurrent && DelJuego().cuadro == Time.frameCount;

    protected override void OnEnable()
    {
        AdministradorEngine.menuEnprogreso++;
        Time.timeScale = 0;
    }

    protected override void OnDisable()
    {
        int antes = AdministradorEngine.menuEnprogreso;
        // Never below 0: a count that went wrong must not keep the clock stopped for ever.
        AdministradorEngine.menuEnprogreso = Math.Max(0, antes - 1);
        if (antes <= 1) Time.timeScale = 1;
        if (GameHost.HasCurrent) DelJuego().cuadro = Time.frameCount;
    }
}
