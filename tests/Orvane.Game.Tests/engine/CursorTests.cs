/*
 * Follows the runner's cursor through small chapters and reads the result from `Diario`, which
 * holds the names of executed actions in order. `Jugar` writes a chapter document, lists it in the
 * catalogue and starts it by code, so the action carrying the start marker has already run when it
 * returns. Each `Tap` is a click followed by one frame. Whether an action waits or chains depends
 * on the completion it calls: `FinAccion` moves the cursor and waits, `FinAccionInmediata` goes on
 * to the next action.
 */
using Orvane.Core.Nodes;
using Orvane.Game.Engine;
using Orvane.Game.Gallery;
using static Orvane.Game.Tests.Engine.JuegoDePrueba;

namespace Orvane.Game.Tests.Engine;

/// <summary>How the cursor moves: start markers, jumps, scenes, the end of the chapter, chapter changes.</summary>
public sealed class CursorTests : IDisposable
{
    readonly JuegoDePrueba j = new();

    public void Dispose() => j.Dispose();

    /// <summary>
    /// Both markers match "C1" once case is ignored, and the one in E2 is taken. The tap then runs
    /// y, so the cursor follows the scene of the chosen marker.
    /// </summary>
    [Fact]
    public void The_later_of_two_start_markers_with_the_same_code_wins_letter_case_ignored()
    {
        j.Jugar("C1", Cap("C1",
            Esc("E1", Inicio(Con<PruebaTap>("primero"), "c1"), Con<PruebaTap>("x")),
            Esc("E2", Inicio(Con<PruebaTap>("segundo"), "C1"), Con<PruebaTap>("y"))));
        Assert.Equal(new[] { "segundo" }, Diario.Ejecutadas);
        j.Tap();
        Assert.Equal("y", Diario.Ejecutadas[^1]);
    }

    [Fact]
    public void A_jump_into_another_scene_goes_on_through_the_scenes_after_it()
    {
        var cap = Cap("C1",
            Esc("E1", Inicio(Con<PruebaTap>("a"), "C1"), Con<PruebaSalto>("salto"), Con<PruebaTap>("saltado")),
            Esc("E2", Con<PruebaTap>("b"), Con<PruebaTap>("c")),
            Esc("E3", Con<PruebaTap>("d")),
            Esc("E4", Con<PruebaTap>("e")));
        // The target is set before `Jugar`, because the played chapter comes from the written
        // document and not from this template.
        cap.Find("E1/salto")!.GetComponent<PruebaSalto>()!.destino = cap.Find("E3/d");
        j.Jugar("C1", cap);
        // The first tap runs the jump, which executes d at once, and the second runs e in E4. The
        // other three find nothing left to run.
        for (int i = 0; i < 5; i++) j.Tap();
        Assert.Equal(new[] { "a", "salto", "d", "e" }, Diario.Ejecutadas);
        Assert.Equal("E4", j.Motor.escena!.Node.Name);
    }

    [Fact]
    public void Instant_actions_run_as_one_chain_through_scenes_and_stop_at_the_first_that_waits()
    {
        j.Jugar("C1", Cap("C1",
            Esc("E1", Inicio(Con<PruebaInstantanea>("i1"), "C1"), Con<PruebaInstantanea>("i2")),
            Esc("Vacia"),
            Esc("E2", Con<PruebaInstantanea>("i3"), Con<PruebaTap>("t"), Con<PruebaInstantanea>("i4"))));
        // The chain crosses the empty scene without stopping. The cursor then rests on i4, which
        // is instant but still needs a tap, because t completed with `FinAccion`.
        Assert.Equal(new[] { "i1", "i2", "i3", "t" }, Diario.Ejecutadas);
        Assert.Equal("i4", j.Motor.objAccion!.Name);
        Assert.False(j.Motor.ejecutando);
    }

    [Fact]
    public void A_chapter_ending_on_an_instant_action_keeps_the_cursor_there_and_never_runs_it_again()
    {
        j.Jugar("C1", Cap("C1",
            Esc("E1", Inicio(Con<PruebaTap>("a"), "C1")),
            Esc("E2", Con<PruebaInstantanea>("ultimo")),
            Esc("VaciaAlFinal")));
        // The tap runs "ultimo", whose completion finds only an empty scene after it, so the story
        // ends there.
        j.Tap();
        Assert.Equal(new[] { "a", "ultimo" }, Diario.Ejecutadas);
        Assert.Equal("ultimo", j.Motor.objAccion!.Name);
        Assert.False(j.Motor.ejecutando);
        Assert.Contains(j.H.LogLines, l => l.Contains("Fin de la historia en ") && l.Contains("ultimo"));
        for (int i = 0; i < 3; i++) j.Tap();
        // Besides more taps, a change of advance mode and a second of game time are tried, as
        // automatic advance must not repeat the last action either.
        j.Motor.CambiarModoAvance();
        j.H.Seconds(1);
        Assert.Equal(2, Diario.Ejecutadas.Count);
    }

    [Fact]
    public void A_last_action_that_waits_for_a_tap_is_not_executed_again_by_later_taps()
    {
        j.Jugar("C1", Cap("C1", Esc("E1", Inicio(Con<PruebaTap>("a"), "C1"), Con<PruebaTap>("z"))));
        // The first tap runs z; the other three must leave it alone.
        for (int i = 0; i < 4; i++) j.Tap();
        Assert.Equal(new[] { "a", "z" }, Diario.Ejecutadas);
        Assert.Equal("z", j.Motor.objAccion!.Name);
    }

    [Fact]
    public void An_action_in_no_scene_counts_as_not_there_the_runner_idles_on_it()
    {
        // "suelta" hangs directly from the chapter, outside any scene, so its completion has no
        // place to go on from and a in E1 is never reached.
        j.Jugar("C1", Cap("C1", Inicio(Con<PruebaInstantanea>("suelta"), "C1"), Esc("E1", Con<PruebaTap>("a"))));
        Assert.Equal(new[] { "suelta" }, Diario.Ejecutadas);
        Assert.False(j.Motor.ejecutando);
        j.Tap();
        Assert.Single(Diario.Ejecutadas);
    }

    [Fact]
    public void A_jump_made_on_the_end_of_the_chapter_moves_the_cursor_again()
    {
        var cap = Cap("C1", Esc("E1", Inicio(Con<PruebaTap>("a"), "C1"), Con<PruebaTap>("b")));
        j.Jugar("C1", cap);
        j.Tap();
        j.Tap();
        // The node is looked up under the game root, since the chapter being played is the loaded
        // one and not `cap`. The jump executes a at once, and the next tap runs b again.
        j.Motor.SaltaraPosicion(j.Raiz.GetChild(0).Find("E1/a"), true);
        j.Tap();
        Assert.Equal(new[] { "a", "b", "a", "b" }, Diario.Ejecutadas);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unknown_chapter_code_clears_the_cursor_logs_the_code_and_stays_on_the_title_screen(bool jugando)
    {
        if (jugando) j.Jugar("C1", Cap("C1", Esc("E1", Inicio(Con<PruebaTap>("a"), "C1"), Con<PruebaTap>("b"))));
        var titulo = j.Registro.goPantallaInicial!.Node;
        // The title screen is hidden first, so finding it active below proves that the failed
        // start showed it.
        titulo.SetActive(false);
        j.Motor.IniciarEngineEnCapitulo("ERRATA");
        Assert.Null(j.Motor.objAccion);
        Assert.Null(j.Motor.accion);
        Assert.False(j.Motor.engineIniciado);
        Assert.True(titulo.ActiveSelf);
        Assert.Equal(0, j.Raiz.ChildCount);
        Assert.Contains(j.Errores(), l => l.Contains("\"ERRATA\""));
        j.Tap();
        // With a chapter in play, a had run before the failed start, and the tap adds nothing to
        // it.
        Assert.Equal(jugando ? 1 : 0, Diario.Ejecutadas.Count);
    }

    [Fact]
    public void Without_a_catalogue_the_markers_of_the_chapter_still_loaded_are_not_taken()
    {
        j.Jugar("C1", Cap("C1", Esc("E1", Inicio(Con<PruebaTap>("a"), "C1"), Con<PruebaTap>("b"))));
        // The loaded chapter still holds a marker for "C1", so a search of the scene alone would
        // succeed. Without the catalogue the start must be refused.
        OrvaneEngine.listadorCapitulos = null;
        j.Motor.IniciarEngineEnCapitulo("C1");
        Assert.False(j.Motor.engineIniciado);
        Assert.Null(j.Motor.objAccion);
        Assert.Equal(new[] { "a" }, Diario.Ejecutadas);
        Assert.Contains(j.Errores(), l => l.Contains("Falta listadorCapitulos"));
    }

    [Fact]
    public void A_chapter_without_a_marker_for_its_code_is_not_started()
    {
        // The catalogue knows C2, but the only marker in its document says OTRO.
        j.Publicar("C2", Cap("C2", Esc("E1", Inicio(Con<PruebaTap>("a"), "OTRO"))));
        j.Motor.IniciarEngineEnCapitulo("C2");
        Assert.False(j.Motor.engineIniciado);
        Assert.Empty(Diario.Ejecutadas);
        Assert.Contains(j.Errores(), l => l.Contains("\"C2\""));
    }

    [Fact]
    public void A_marker_without_a_code_takes_the_code_of_the_unlock_below_it_when_searched()
    {
        var inicio = Con<PruebaTap>("premio");
        inicio.AddComponent(new RegistroInicioCapitulo());
        var desbloqueo = Node.CreateTemplate("desbloqueo", inicio);
        // The code sits on an inactive child and in capitals, while the chapter is started as
        // "premio1": the search has to reach inactive nodes and ignore case.
        desbloqueo.AddComponent(new DesbloqueoDinamico { codigoDesbloqueo = "PREMIO1" });
        desbloqueo.SetActive(false);
        j.Jugar("premio1", Cap("Premio", Esc("E1", inicio, Con<PruebaTap>("b"))));
        Assert.Equal(new[] { "premio" }, Diario.Ejecutadas);
    }

    [Fact]
    public void A_new_chapter_replaces_the_old_one_at_once_even_from_inside_a_chain()
    {
        j.Publicar("C2", Cap("C2", Esc("E1", Inicio(Con<PruebaInstantanea>("c2a"), "C2"), Con<PruebaTap>("c2b"))));
        var cap = Cap("C1", Esc("E1", Inicio(Con<PruebaInstantanea>("c1a"), "C1"), Con<PruebaCapitulo>("salta"), Con<PruebaInstantanea>("nunca")));
        cap.Find("E1/salta")!.GetComponent<PruebaCapitulo>()!.codigo = "C2";
        j.Jugar("C1", cap);
        Assert.Equal(new[] { "c1a", "salta", "c2a", "c2b" }, Diario.Ejecutadas);
        // No frame is stepped after `Jugar`, so the old chapter must already be gone from the root
        // and not merely marked for removal.
        Assert.Equal(1, j.Raiz.ChildCount);
        Assert.Equal("C2", j.Raiz.GetChild(0).Name);
        Assert.Equal("C2", j.Listador.CapituloActual);
        Assert.True(j.Motor.engineIniciado);
    }

    [Fact]
    public void Code_after_a_completion_call_sees_the_cursor_moved_but_the_next_action_not_yet_run()
    {
        j.Jugar("C1", Cap("C1", Esc("E1", Inicio(Con<PruebaObservadora>("mira"), "C1"), Con<PruebaInstantanea>("sig"), Con<PruebaTap>("t"))));
        // Read as cursor, busy flag and diary: the cursor is already on "sig" and the runner busy,
        // but only "mira" has run. The next action starts once the current one has returned.
        Assert.Equal("sig|True|mira", PruebaObservadora.VistoTrasCompletar);
        Assert.Equal(new[] { "mira", "sig", "t" }, Diario.Ejecutadas);
    }

    [Fact]
    public void An_action_that_throws_is_logged_and_the_runner_waits_on_it_instead_of_staying_busy()
    {
        j.Jugar("C1", Cap("C1", Esc("E1", Inicio(Con<PruebaInstantanea>("a"), "C1"), Con<PruebaFallo>("roto"), Con<PruebaTap>("b"))));
        // "roto" is listed because `Ejecutar` records the name before calling `Hacer`, which
        // throws. The chain stops there, so b does not run.
        Assert.Equal(new[] { "a", "roto" }, Diario.Ejecutadas);
        Assert.False(j.Motor.ejecutando);
        Assert.Contains(j.Errores(), l => l.Contains("PruebaFallo") && l.Contains("roto a proposito"));
    }

    [Fact]
    public void A_jump_to_a_node_without_an_action_leaves_no_current_action_and_taps_do_nothing()
    {
        var cap = Cap("C1", Esc("E1", Inicio(Con<PruebaSalto>("salto"), "C1"), Con<PruebaTap>("b")), Node.CreateTemplate("vacio"));
        cap.Find("E1/salto")!.GetComponent<PruebaSalto>()!.destino = cap.Find("vacio");
        j.Jugar("C1", cap);
        Assert.Null(j.Motor.accion);
        // The flag is cleared by hand so that a busy runner cannot be the reason why the tap does
        // nothing.
        j.Motor.ejecutando = false;
        j.Tap();
        Assert.Equal(new[] { "salto" }, Diario.Ejecutadas);
        Assert.Contains(j.Errores(), l => l.Contains("vacio no tiene accion"));
    }
}
