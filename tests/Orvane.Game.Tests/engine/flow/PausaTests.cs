/*
 * Checks that a timed pause is measured on the game clock and that menus carrying MenuPararEngine
 * freeze that clock. Such menus are counted in the static AdministradorEngine.menuEnprogreso while
 * they are active in the tree, and Time.timeScale returns to 1 only when the count is back at 0.
 * The tests move time with j.H.Seconds and look in Diario.Ejecutadas for the node behind the
 * pause.
 */
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Game.Engine;
using static Orvane.Game.Tests.Engine.Flow.Flujo;

namespace Orvane.Game.Tests.Engine.Flow;

/// <summary>Timed pauses and the menus that stop the game clock.</summary>
public sealed class PausaTests : IDisposable
{
    readonly JuegoDePrueba j = Juego();

    public void Dispose()
    {
        // The time scale is static, so a test that fails with a menu open would otherwise leave
        // the clock stopped for the next one.
        Time.timeScale = 1;
        j.Dispose();
    }

    Node Menu(string nombre, Node? padre = null)
    {
        var n = Node.Create(nombre, padre ?? j.Juego);
        // Switched off before the component is added, so that building the menu does not count as
        // opening it.
        n.SetActive(false);
        n.AddComponent<MenuPararEngine>();
        return n;
    }

    /// <summary>
    /// At 1.4 s the pause is still running and the tap must not cut it short; the further 0.1 s
    /// reaches 1500 ms.
    /// </summary>
    [Fact]
    public void A_pause_of_1500_ms_ends_after_one_and_a_half_seconds_of_game_clock_ignoring_taps()
    {
        Jugar(j, N("pausa", new Pausa { tiempo = 1500 }), Parada("despues"));
        j.H.Seconds(1.4f);
        j.Tap();
        Assert.Empty(Diario.Ejecutadas);
        Assert.True(j.Motor.ejecutando);
        j.H.Seconds(0.1f);
        Assert.Equal(new[] { "despues" }, Diario.Ejecutadas);
    }

    /// <summary>
    /// The 2 s with the menu open do not count: 1 + 0.45 = 1.45 s is still short of 1.5, and
    /// another 0.1 s passes it.
    /// </summary>
    [Fact]
    public void An_engine_stopping_menu_opened_during_a_pause_stretches_it_by_the_time_it_stays_open()
    {
        var menu = Menu("Menu");
        Jugar(j, N("pausa", new Pausa { tiempo = 1500 }), Parada("despues"));
        j.H.Seconds(1f);
        menu.SetActive(true);
        Assert.Equal(0f, Time.timeScale);
        j.H.Seconds(2f);
        menu.SetActive(false);
        Assert.Equal(1f, Time.timeScale);
        j.H.Seconds(0.45f);
        Assert.Empty(Diario.Ejecutadas);
        j.H.Seconds(0.1f);
        Assert.Equal(new[] { "despues" }, Diario.Ejecutadas);
    }

    /// <summary>
    /// The count goes 2, 1, 0. At 1 the clock must stay stopped, because the outer menu is still
    /// open.
    /// </summary>
    [Fact]
    public void Nested_menus_keep_the_clock_stopped_until_the_outer_one_closes()
    {
        var fuera = Menu("Fuera");
        var dentro = Menu("Dentro", fuera);
        fuera.SetActive(true);
        dentro.SetActive(true);
        Assert.Equal(2, AdministradorEngine.menuEnprogreso);
        dentro.SetActive(false);
        Assert.Equal(1, AdministradorEngine.menuEnprogreso);
        Assert.Equal(0f, Time.timeScale);
        fuera.SetActive(false);
        Assert.Equal(0, AdministradorEngine.menuEnprogreso);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// The inner menu is switched on first but sits under a hidden parent, so both are counted only
    /// once the outer one opens. Its own flag stays on after the outer one closes, so it opens
    /// again with it before the destruction.
    /// </summary>
    [Fact]
    public void Closing_the_outer_menu_closes_the_inner_one_with_it_and_a_destroyed_menu_counts_down()
    {
        var fuera = Menu("Fuera");
        var dentro = Menu("Dentro", fuera);
        dentro.SetActive(true);
        fuera.SetActive(true);
        Assert.Equal(2, AdministradorEngine.menuEnprogreso);
        fuera.SetActive(false);
        Assert.Equal(0, AdministradorEngine.menuEnprogreso);
        Assert.Equal(1f, Time.timeScale);

        fuera.SetActive(true);
        fuera.DestroyNow();
        Assert.Equal(0, AdministradorEngine.menuEnprogreso);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// Play stops at 0.5 s of a 1 s pause. The next second goes past its due time, yet "despues"
    /// must not run, and the cancelled pause is logged with its path.
    /// </summary>
    [Fact]
    public void A_pause_pending_when_play_stops_is_cancelled_without_completing()
    {
        Jugar(j, N("pausa", new Pausa { tiempo = 1000 }), Parada("despues"));
        j.H.Seconds(0.5f);
        j.Motor.AbrirPantallaInicial();
        j.H.Seconds(1f);
        Assert.Empty(Diario.Ejecutadas);
        Assert.False(j.Motor.engineIniciado);
        var error = Assert.Single(j.Errores(), e => e.Contains("Pausa"));
        Assert.Contains("C1/E1/pausa", error);
    }

    /// <summary>
    /// Waiting 1.5 s covers the old pause's full 1 s. Unlike a return to the title, replacing the
    /// chapter drops the pause without logging an error.
    /// </summary>
    [Fact]
    public void A_pause_in_a_chapter_that_is_replaced_never_fires()
    {
        j.Publicar("C2", JuegoDePrueba.Cap("C2", JuegoDePrueba.Esc("E1", JuegoDePrueba.Inicio(Parada("otro"), "C2"))));
        Jugar(j, N("pausa", new Pausa { tiempo = 1000 }), Parada("despues"));
        j.Motor.IniciarEngineEnCapitulo("C2");
        j.H.Seconds(1.5f);
        Assert.Equal(new[] { "otro" }, Diario.Ejecutadas);
        Assert.Empty(j.Errores());
    }
}
