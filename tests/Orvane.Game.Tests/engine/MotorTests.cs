/*
 * Steps the runner frame by frame and checks what makes it advance: a tap, the fast-forward timer
 * or the reading countdown. A test starts a small chapter through Jugar, sends input through the
 * fixture, and lets time pass with Step or Seconds. Progress is read from the static Diario, which
 * lists the actions that ran, and from the runner's flags. Jugar has already run the first action
 * when it returns, so the counts start at one.
 */
using Orvane.Core.Input;
using Orvane.Core.Nodes;
using Orvane.Game.Engine;
using static Orvane.Game.Tests.Engine.JuegoDePrueba;

namespace Orvane.Game.Tests.Engine;

/// <summary>The runner's step: taps, fast-forward, reading mode, the Escape key.</summary>
public sealed class MotorTests : IDisposable
{
    readonly JuegoDePrueba j = new();

    public void Dispose() => j.Dispose();

    // inicio (tap) -> a, b, c, d all waiting for a tap.
    void JugarTaps(int n = 4)
    {
        var nodos = new List<Node> { Inicio(Con<PruebaTap>("inicio"), "C1") };
        // Names go up from 'a': the default gives a to d, and 20 gives a to t.
        for (int i = 0; i < n; i++) nodos.Add(Con<PruebaTap>(((char)('a' + i)).ToString()));
        j.Jugar("C1", Cap("C1", Esc("E1", nodos.ToArray())));
    }

    [Fact]
    public void Starting_a_chapter_runs_its_first_action_and_each_tap_runs_one_more()
    {
        JugarTaps();
        Assert.True(j.Motor.engineIniciado);
        Assert.Equal(new[] { "inicio" }, Diario.Ejecutadas);
        // The first action has finished and the runner is idle, with the cursor already on the
        // next node, which the next tap will run.
        Assert.False(j.Motor.ejecutando);
        Assert.Equal("a", j.Motor.objAccion!.Name);
        j.Tap();
        j.Tap();
        Assert.Equal(new[] { "inicio", "a", "b" }, Diario.Ejecutadas);
        // The chapter plays while its root is inactive, so an action cannot count on its node
        // being active in the tree.
        Assert.False(j.Raiz.ActiveSelf);
    }

    [Fact]
    public void A_tap_while_a_menu_is_open_is_dropped_not_kept_for_later()
    {
        JugarTaps();
        AdministradorEngine.menuEnprogreso = 1;
        j.Tap();
        Assert.Single(Diario.Ejecutadas);
        AdministradorEngine.menuEnprogreso = 0;
        // A tap kept from the time the menu was open would fire during these frames, now that
        // nothing blocks it.
        j.H.Step(3);
        Assert.Single(Diario.Ejecutadas);
        j.Tap();
        Assert.Equal(2, Diario.Ejecutadas.Count);
    }

    [Fact]
    public void A_tap_while_the_runner_is_busy_is_dropped()
    {
        j.Jugar("C1", Cap("C1", Esc("E1", Inicio(Con<PruebaEspera>("espera"), "C1"), Con<PruebaTap>("a"), Con<PruebaTap>("b"))));
        // PruebaEspera keeps the runner busy until Terminar is called, so the tap that follows
        // arrives in the middle of an action.
        Assert.True(j.Motor.ejecutando);
        j.Tap();
        PruebaEspera.Terminar();
        j.H.Step(2);
        // Ending the wait moves on to "a" by itself. Had the tap been kept, "b" would have run
        // too.
        Assert.Equal(new[] { "espera", "a" }, Diario.Ejecutadas);
    }

    [Fact]
    public void A_tap_beats_fast_forward_in_the_same_frame_and_switches_it_off()
    {
        JugarTaps();
        // Half a second of idling takes the fast-forward timer past its 0.1 s, so the tap and
        // fast-forward are both ready in the same frame. One action must run, not two.
        j.H.Seconds(0.5f);
        j.Motor.CambiarModoAvance();
        j.Motor.ModoLectura();
        j.Tap();
        Assert.Equal(new[] { "inicio", "a" }, Diario.Ejecutadas);
        Assert.False(j.Motor.bAvanzarRapido);
        Assert.False(j.Motor.modolectura);
        // The fast-forward timer was not reset by the tap, but fast-forward is off: nothing more runs.
        j.H.Seconds(1);
        Assert.Equal(2, Diario.Ejecutadas.Count);
    }

    [Fact]
    public void Fast_forward_fires_on_the_first_frame_after_idling_then_every_tenth_of_a_second()
    {
        JugarTaps(20);
        // The timer counts while fast-forward is off, so after this second the first frame with it
        // on fires at once.
        j.H.Seconds(1);
        j.Motor.CambiarModoAvance();
        j.H.Step();
        Assert.Equal(2, Diario.Ejecutadas.Count);
        // At 60 frames a second the timer passes 0.1 s on the seventh frame after an execution.
        j.H.Step(6);
        Assert.Equal(2, Diario.Ejecutadas.Count);
        // Six frames make 6/60 = 0.1 s, which only reaches the limit; the seventh makes about
        // 0.117 s and passes it.
        j.H.Step();
        Assert.Equal(3, Diario.Ejecutadas.Count);
        // The same call switches fast-forward off again, and a full second then runs nothing more.
        j.Motor.CambiarModoAvance();
        j.H.Seconds(1);
        Assert.Equal(3, Diario.Ejecutadas.Count);
    }

    [Fact]
    public void Reading_mode_waits_one_second_after_a_line_counted_only_while_idle()
    {
        j.Jugar("C1", Cap("C1", Esc("E1",
            Inicio(Con<PruebaLinea>("linea"), "C1"), Con<PruebaEspera>("espera"), Con<PruebaTap>("tras"), Con<PruebaTap>("fin"))));
        j.Motor.ModoLectura();
        j.H.Seconds(0.9f);
        Assert.Single(Diario.Ejecutadas);
        // 0.9 s and 0.2 s make 1.1 s, just past the one-second wait.
        j.H.Seconds(0.2f);
        Assert.Equal(new[] { "linea", "espera" }, Diario.Ejecutadas);

        // A line finishes while the runner is busy: its second only starts once the runner is idle.
        j.Motor.FinTextoModoLectura();
        // Three seconds pass with "espera" still running, and none of them count towards the wait.
        j.H.Seconds(3);
        Assert.Equal(2, Diario.Ejecutadas.Count);
        // The runner becomes idle here, so the second is counted from this point: nothing at 0.9
        // s, "tras" by 1.1 s.
        j.Motor.FinAccion();
        j.H.Seconds(0.9f);
        Assert.Equal(2, Diario.Ejecutadas.Count);
        j.H.Seconds(0.2f);
        Assert.Equal(new[] { "linea", "espera", "tras" }, Diario.Ejecutadas);
        // Advancing by countdown leaves the mode on; a tap, in contrast, switches it off.
        Assert.True(j.Motor.modolectura);
    }

    [Fact]
    public void A_tap_during_the_reading_countdown_switches_reading_mode_off_and_advances_at_once()
    {
        j.Jugar("C1", Cap("C1", Esc("E1", Inicio(Con<PruebaLinea>("l1"), "C1"), Con<PruebaLinea>("l2"), Con<PruebaLinea>("l3"))));
        j.Motor.ModoLectura();
        j.H.Seconds(0.5f);
        j.Tap();
        Assert.Equal(new[] { "l1", "l2" }, Diario.Ejecutadas);
        Assert.False(j.Motor.modolectura);
        // Two seconds are more than the countdown needs, so "l3" would have run if reading mode
        // were still on.
        j.H.Seconds(2);
        Assert.Equal(2, Diario.Ejecutadas.Count);
    }

    [Fact]
    public void Escape_toggles_the_dialogue_box_only_while_play_runs()
    {
        // The state is compared with its earlier value, so the test does not depend on whether the
        // box starts visible.
        bool antes = j.Dialogos.CajaVisible;
        j.H.Key(Key.Escape);
        Assert.Equal(antes, j.Dialogos.CajaVisible);

        JugarTaps();
        antes = j.Dialogos.CajaVisible;
        j.H.Key(Key.Escape);
        Assert.Equal(!antes, j.Dialogos.CajaVisible);
        j.H.Key(Key.Escape);
        Assert.Equal(antes, j.Dialogos.CajaVisible);

        j.Motor.AbrirPantallaInicial();
        Assert.False(j.Motor.engineIniciado);
        // Read again after going to the title, since that step may itself change the box.
        antes = j.Dialogos.CajaVisible;
        j.H.Key(Key.Escape);
        Assert.Equal(antes, j.Dialogos.CajaVisible);
    }

    [Fact]
    public void A_tap_made_before_play_starts_waits_and_is_used_on_the_first_frame_of_play()
    {
        // Click is called on the runner directly. Before play starts the tap is stored, and the
        // three frames do not use it up, unlike a tap made during a menu or a running action.
        j.Motor.Click();
        j.H.Step(3);
        JugarTaps();
        j.H.Step();
        // "inicio" runs when the chapter starts; "a" runs on the next frame with no new tap, using
        // the stored one.
        Assert.Equal(new[] { "inicio", "a" }, Diario.Ejecutadas);
    }
}
