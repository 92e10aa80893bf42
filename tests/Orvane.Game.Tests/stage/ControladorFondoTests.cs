/*
 * Plays background changes on a small test stage and checks which node is shown, how opaque it is
 * and when the story moves on. Each test publishes backgrounds, then gives Jugar a list of
 * actions: Cambio changes the background with a fade in milliseconds, and Marca records its name
 * in Diario.Ejecutadas. The current or incoming background is modeloBack, under Back; the one it
 * replaces is modeloFrente, under Frente. Time passes only when the host is stepped, so a check
 * straight after Jugar sees what happened without a further frame. Diario is static, and the exact
 * comparisons need it empty when a test begins.
 */
using Orvane.Core;
using Orvane.Core.Frame;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Stage;
using Orvane.Game.Tests.Engine;

namespace Orvane.Game.Tests.Stage;

public sealed class ControladorFondoTests
{
    [Fact]
    public void The_outgoing_background_stays_opaque_for_the_whole_fade_and_goes_off_in_the_frame_the_story_advances()
    {
        using var t = new Tablado();
        t.Publicar("Plaza_Dia");
        t.Publicar("Plaza_Noche");
        // The first change has no fade and ends at once, so Jugar returns with the 500 ms fade
        // already set up and no time spent on it.
        t.Jugar(Tablado.Cambio("a", "Plaza_Dia", 0), Tablado.Cambio("b", "Plaza_Noche", 500), Tablado.Marca("siguiente"));

        var saliente = t.Fondo.modeloFrente!;
        var entrante = t.Fondo.modeloBack!;
        Assert.Equal("Plaza_Dia", saliente.Node.Name);
        Assert.Equal("Plaza_Noche", entrante.Node.Name);
        // The incoming node stays off until the first step, so it cannot flash before its fade
        // begins.
        Assert.False(entrante.Node.ActiveSelf);

        float reloj = 0, alfaPrevia = 0;
        int cuadros = 0;
        while (!Diario.Ejecutadas.Contains("siguiente"))
        {
            // Limits the loop to 60 frames, so a fade that never ends fails the test instead of
            // hanging it.
            Assert.True(cuadros++ < 60, "the fade never ended");
            Assert.True(saliente.Node.ActiveInHierarchy);
            Assert.Equal(1f, Tablado.Alfa(saliente));
            t.J.H.Step();
            reloj += Time.deltaTime;
            // Leaves before the mid-fade checks: once the marker has run, the fade is over and its
            // time and opacity rules no longer apply.
            if (Diario.Ejecutadas.Contains("siguiente")) break;
            Assert.True(reloj <= 0.5f, "the story went on late");
            float alfa = Tablado.Alfa(entrante);
            // Strictly greater, so every frame of the fade must make the incoming background more
            // opaque.
            Assert.True(alfa > alfaPrevia && alfa <= 1f);
            alfaPrevia = alfa;
        }
        // The frame that passes 0.5 s ends the fade and runs the next action.
        Assert.True(reloj > 0.5f);
        Assert.False(saliente.Node.ActiveSelf);
        // The outgoing background leaves by being switched off, not by fading, so its image keeps
        // full opacity.
        Assert.Equal(1f, saliente.Node.Find("Imagen")!.GetComponent<Image>()!.color.a);
        Assert.Equal(1f, Tablado.Alfa(entrante));
        Assert.Equal(0f, t.Fondo.fadeInTime);
        Assert.Equal("Plaza_Noche", t.Fondo.idFondoActual);
    }

    [Fact]
    public void Three_changes_leave_two_background_nodes_the_last_behind_and_the_one_before_off_in_front()
    {
        using var t = new Tablado();
        foreach (var id in new[] { "Casa_Dia", "Casa_Noche", "Puerto_Dia" }) t.Publicar(id);
        // After a, Casa_Dia is in Back. After b, Casa_Noche is in Back and Casa_Dia in Frente.
        // After c, Puerto_Dia is in Back, Casa_Noche in Frente, and Casa_Dia must be gone.
        t.Jugar(Tablado.Cambio("a", "Casa_Dia", 0), Tablado.Cambio("b", "Casa_Noche", 0), Tablado.Cambio("c", "Puerto_Dia", 100), Tablado.Marca("fin"));
        t.J.H.Seconds(0.5f);

        Assert.Contains("fin", Diario.Ejecutadas);
        // The count includes the node that is switched off, so a third background left inactive
        // would be noticed.
        Assert.Equal(2, t.J.H.Host.FindAll<ModeloFondo>().Count);
        Assert.Equal(1, t.Back.ChildCount);
        Assert.Equal(1, t.Frente.ChildCount);
        Assert.Equal("Puerto_Dia", t.Back.GetChild(0).Name);
        Assert.True(t.Back.GetChild(0).ActiveInHierarchy);
        Assert.Equal("Casa_Noche", t.Frente.GetChild(0).Name);
        Assert.False(t.Frente.GetChild(0).ActiveSelf);
        Assert.Equal("Puerto_Dia", t.Fondo.idFondoActual);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-50f)]
    public void A_change_without_fade_swaps_at_once_and_the_story_goes_on_in_the_same_step(float ms)
    {
        using var t = new Tablado();
        t.Publicar("Bosque_Dia");
        t.Publicar("Bosque_Noche");
        t.Jugar(Tablado.Cambio("a", "Bosque_Dia", 0), Tablado.Cambio("b", "Bosque_Noche", ms), Tablado.Marca("fin"));

        // No step is made after Jugar, so the marker can only be here if the change ended in the
        // same step. A negative fade must behave like zero.
        Assert.Equal(new[] { "fin" }, Diario.Ejecutadas);
        Assert.Equal(1f, Tablado.Alfa(t.Fondo.modeloBack!));
        Assert.False(t.Fondo.modeloFrente!.Node.ActiveSelf);
    }

    [Fact]
    public void An_id_the_catalogue_does_not_hold_keeps_the_background_logs_one_error_and_ends_the_action()
    {
        using var t = new Tablado();
        t.Publicar("Plaza_Dia");
        // Playa_Sol is never published. Its 500 ms must not be waited for either: the marker is
        // expected without a single step.
        t.Jugar(Tablado.Cambio("a", "Plaza_Dia", 0), Tablado.Cambio("b", "Playa_Sol", 500), Tablado.Marca("fin"));

        Assert.Equal(new[] { "fin" }, Diario.Ejecutadas);
        var errores = t.J.Errores();
        Assert.Single(errores);
        Assert.Contains("Playa_Sol", errores[0]);
        Assert.Equal("Plaza_Dia", t.Fondo.idFondoActual);
        Assert.Equal("Plaza_Dia", t.Back.GetChild(0).Name);
        Assert.True(t.Back.GetChild(0).ActiveInHierarchy);
        // The current background must not have been moved to the front in preparation for a change
        // that cannot happen.
        Assert.Equal(0, t.Frente.ChildCount);
        Assert.Equal(0f, t.Fondo.fadeInTime);
    }

    [Fact]
    public void SetFondo_shows_the_background_at_once_without_touching_the_runner()
    {
        using var t = new Tablado();
        t.Publicar("Escuela_Dia");
        t.Publicar("Escuela_Noche");
        t.Jugar(Tablado.Marca("espera"), Tablado.Marca("despues"));
        t.Fondo.SetFondo("Escuela_Dia");
        // This id finds Escuela_Noche despite its lower case and slash, while idFondoActual keeps
        // the text exactly as it was passed.
        t.Fondo.SetFondo("escuela/noche");
        t.J.H.Step(5);

        // The first marker holds the story where it is. If SetFondo ended the current action as a
        // Cambio does, despues would have run as well.
        Assert.Equal(new[] { "espera" }, Diario.Ejecutadas);
        Assert.Equal("escuela/noche", t.Fondo.idFondoActual);
        Assert.Equal("Escuela_Noche", t.Back.GetChild(0).Name);
        Assert.Equal(1f, Tablado.Alfa(t.Fondo.modeloBack!));
        Assert.False(t.Fondo.modeloFrente!.Node.ActiveSelf);
    }

    public static TheoryData<string> Initialisations => new() { "title", "chapter" };

    [Theory]
    [MemberData(nameof(Initialisations))]
    public void An_initialisation_during_a_fade_ends_it_without_going_on_with_the_old_story(string cual)
    {
        using var t = new Tablado();
        t.Publicar("Plaza_Dia");
        t.Publicar("Plaza_Noche");
        t.Jugar(Tablado.Cambio("a", "Plaza_Dia", 0), Tablado.Cambio("b", "Plaza_Noche", 1000), Tablado.Marca("viejo"));
        t.J.H.Step(10);
        // Both nodes are kept from before the initialisation, so the checks follow the interrupted
        // fade whatever the controller's fields refer to later.
        var entrante = t.Fondo.modeloBack!;
        var saliente = t.Fondo.modeloFrente!;
        if (cual == "title") t.J.Motor.AbrirPantallaInicial();
        else
        {
            t.J.Publicar("OTRO", JuegoDePrueba.Cap("Otro", JuegoDePrueba.Esc("E", JuegoDePrueba.Inicio(Tablado.Marca("nuevo"), "OTRO"))));
            t.J.Motor.IniciarEngineEnCapitulo("OTRO");
        }
        // Two seconds is longer than the 1000 ms fade, so a fade that had survived would have
        // ended by now and run viejo.
        t.J.H.Seconds(2);

        Assert.DoesNotContain("viejo", Diario.Ejecutadas);
        Assert.Equal(0f, t.Fondo.fadeInTime);
        Assert.Equal(1f, Tablado.Alfa(entrante));
        Assert.True(entrante.Node.ActiveInHierarchy);
        Assert.False(saliente.Node.ActiveSelf);
    }

    [Fact]
    public void The_transcript_names_each_background_and_its_fade()
    {
        using var t = new Tablado();
        var lineas = new List<string>();
        // A named function, so the same handler can be removed in the finally block; the event is
        // static and would otherwise go on calling into this test.
        void Oir(string l) => lineas.Add(l);
        Transcripcion.Linea += Oir;
        try
        {
            t.Publicar("Tienda_Dia");
            t.Publicar("Tienda_Noche");
            Transcripcion.Raiz = t.J.Raiz;
            t.Jugar(Tablado.Cambio("a", "Tienda_Dia", 0), Tablado.Cambio("b", "Tienda_Noche", 250), Tablado.Marca("fin"));
            t.J.H.Seconds(0.5f);
        }
        finally { Transcripcion.Linea -= Oir; }
        // A change without fade is written without a time; only the second line carries its 250
        // ms.
        Assert.Contains("CambiarFondo | Cap/Escena/a | fondo Tienda_Dia", lineas);
        Assert.Contains("CambiarFondo | Cap/Escena/b | fondo Tienda_Noche (250 ms)", lineas);
    }

    [Fact]
    public void The_change_hides_the_dialogue_box_without_ending_anything_else()
    {
        using var t = new Tablado();
        t.Publicar("Casa_Dia");
        var caja = Orvane.Core.Nodes.Node.Create("Caja", t.J.Dialogos.Node);
        t.J.Dialogos.MenuDialogo = caja;
        t.Jugar(Tablado.Marca("antes"), Tablado.Cambio("a", "Casa_Dia", 300), Tablado.Marca("fin"));
        // Shown only once the story is waiting at the first marker, so it must be the change
        // started by the tap that hides it.
        caja.SetActive(true);
        t.J.Tap();
        Assert.False(caja.ActiveSelf);
        Assert.Equal(new[] { "antes" }, Diario.Ejecutadas);
        // 0.4 s covers the 300 ms fade, after which the story reaches fin without another tap.
        t.J.H.Seconds(0.4f);
        Assert.Equal(new[] { "antes", "fin" }, Diario.Ejecutadas);
        Assert.Empty(t.J.Errores());
        Log.ClearRecent();
    }
}
