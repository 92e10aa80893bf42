/*
 * Checks the effect layers and the screen shake by playing short stories made of real actions on a
 * test stage. The nested helper gives the stage's controller a canvas node to shake and one
 * switched-off layer per id, then each test plays actions and steps frames. Marks in the story
 * record their name in Diario and wait for a tap, which shows how far the story has gone. Tests
 * therefore compare that record with the layers' state or the canvas position after each step.
 */
using System.Numerics;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Game.Engine;
using Orvane.Game.Stage;
using Orvane.Game.Tests.Engine;

namespace Orvane.Game.Tests.Stage;

public sealed class ControladorEfectosTests
{
    sealed class Efectos : IDisposable
    {
        public readonly Tablado T = new();
        public readonly ControladorEfectos C;
        public readonly Node Lienzo;

        public Efectos(params string[] ids)
        {
            // The controller is the one registered with the game, so the actions played in the
            // story act on the layers added here.
            C = T.J.Registro.goControladorEfectos!;
            Lienzo = Node.Create("Lienzo");
            C.canvasDialogo = Lienzo;
            foreach (var id in ids)
            {
                // The name takes the list's count before the layer is added, giving Capa0, Capa1
                // and so on. Each layer starts off, so a test sees it on only if an action did it.
                var capa = Node.Create("Capa" + C.listaEfectos.Count, C.Node);
                capa.SetActive(false);
                C.listaEfectos.Add(new ControladorEfectos.Efecto { idEfecto = id, efecto = capa });
            }
        }

        /// <summary>
        /// Both the node and the entry's own flag must be on. A negated check therefore passes when
        /// either one is off.
        /// </summary>
        public bool Activa(int i) => C.listaEfectos[i].efecto!.ActiveSelf && C.listaEfectos[i].activo;

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Effect_ids_match_without_regard_to_case_and_every_match_is_switched()
    {
        using var e = new Efectos("Lluvia", "LLUVIA", "Nieve");
        e.T.Jugar(
            Tablado.Accion("llueve", new IniciarEfecto { idEfecto = "lluvia" }),
            Tablado.Marca("ver"),
            Tablado.Accion("nieva", new IniciarEfecto { idEfecto = "NIEVE" }),
            Tablado.Accion("escampa", new PararEfecto { idEfecto = "Lluvia" }),
            Tablado.Marca("ver2"),
            Tablado.Accion("todo", new PararEfecto { idEfecto = "Nieve_que_no_esta", todosEfectos = true }),
            Tablado.Marca("fin"));

        Assert.Equal(new[] { "ver" }, Diario.Ejecutadas);
        Assert.True(e.Activa(0) && e.Activa(1));
        Assert.False(e.Activa(2));
        e.T.J.Tap();
        Assert.False(e.Activa(0) || e.Activa(1));
        Assert.True(e.Activa(2));
        e.T.J.Tap();
        Assert.Equal(new[] { "ver", "ver2", "fin" }, Diario.Ejecutadas);
        Assert.False(e.Activa(0) || e.Activa(1) || e.Activa(2));
    }

    /// <summary>
    /// The rows fit an amplitude of 500 times the intensity, capped at 250: 0.1 gives 50, 0.5 gives
    /// exactly 250, and 2 would give 1000 but is held at 250.
    /// </summary>
    [Theory]
    [InlineData(2f, 250f)]
    [InlineData(0.5f, 250f)]
    [InlineData(0.1f, 50f)]
    public void The_shake_swings_within_its_capped_amplitude_and_ends_at_rest_when_its_time_is_up(float intensity, float amplitud)
    {
        using var e = new Efectos();
        e.T.Jugar(Tablado.Accion("temblor", new ShakeEffect { intensity = intensity }), Tablado.Marca("fin"));
        Assert.Equal(amplitud, e.C.shakeIntensity);
        // One full swing out, across and back covers four amplitudes, and the default action makes
        // nine in one second. For amplitude 250 that is 250 * 4 * 9 = 9000 units a second.
        Assert.Equal(amplitud * 4 * 9, e.C.shakeVelocity);

        float reloj = 0, maximo = 0;
        // The clock adds up the same frame times the shake sees. While the story waits it may not
        // pass 1 s, and once "fin" has run it must have, which pins the end to the first frame
        // beyond the shake's time.
        while (!Diario.Ejecutadas.Contains("fin"))
        {
            Assert.True(reloj < 2, "the shake never ended");
            e.T.J.H.Step();
            reloj += Time.deltaTime;
            var p = e.Lienzo.Rect.LocalPosition;
            Assert.Equal(0f, p.Y);
            Assert.Equal(0f, p.Z);
            maximo = Math.Max(maximo, Math.Abs(p.X));
            if (!Diario.Ejecutadas.Contains("fin")) Assert.True(reloj <= 1f, "the story went on late");
        }
        Assert.True(reloj > 1f, "the story went on early");
        Assert.Equal(Vector3.Zero, e.Lienzo.Rect.LocalPosition);
        Assert.False(e.C.isShaking);
        // Frames sample the swing at intervals and may miss its very peak, so the largest offset
        // seen may fall up to a tenth short, 225 for an amplitude of 250, but may not exceed the
        // amplitude.
        Assert.InRange(maximo, amplitud * 0.9f, amplitud);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_shake_without_time_ends_on_its_first_frame_without_moving_the_node(float tiempo)
    {
        using var e = new Efectos();
        e.Lienzo.Rect.LocalPosition = new Vector3(0, 0, 0);
        e.T.Jugar(Tablado.Accion("temblor", new ShakeEffect { time = tiempo }), Tablado.Marca("fin"));
        // Even with zero or negative time the action does not end inside the call that starts it;
        // the story moves on in the next frame.
        Assert.Empty(Diario.Ejecutadas);
        e.T.J.H.Step();
        Assert.Equal(new[] { "fin" }, Diario.Ejecutadas);
        Assert.Equal(Vector3.Zero, e.Lienzo.Rect.LocalPosition);
    }

    [Fact]
    public void Returning_to_the_title_during_a_shake_puts_the_node_back_and_does_not_go_on_with_the_story()
    {
        using var e = new Efectos("Lluvia");
        e.T.Jugar(Tablado.Accion("llueve", new IniciarEfecto { idEfecto = "Lluvia" }), Tablado.Accion("temblor", new ShakeEffect { intensity = 0.3f, time = 2 }), Tablado.Marca("fin"));
        e.T.J.H.Step(7);
        // Proves the shake is under way, since otherwise the return to zero checked below would
        // mean nothing.
        Assert.NotEqual(0f, e.Lienzo.Rect.LocalPosition.X);
        e.T.J.Motor.AbrirPantallaInicial();
        Assert.Equal(Vector3.Zero, e.Lienzo.Rect.LocalPosition);
        Assert.False(e.Activa(0));
        // Three seconds outlast the two-second shake, so a shake that was still running would have
        // reached "fin" or moved the node by now.
        e.T.J.H.Seconds(3);
        Assert.DoesNotContain("fin", Diario.Ejecutadas);
        Assert.Equal(Vector3.Zero, e.Lienzo.Rect.LocalPosition);
    }
}
