/*
 * Plays short chapters of enter, leave and expression actions on the fixture's stage and looks at
 * the sprite nodes, their opacity and whether the story reached "fin". Time moves only through
 * H.Step, one frame of 1/64 s at a time, so a 100 ms fade ends on its seventh frame. The
 * controller keeps a running fade in fadeInTime, fadeOutTime and timeAux, and all three are zero
 * when none runs. PruebaEspera holds the story at a known point until Terminar is called, so a
 * test can act on the stage in between.
 */
using Orvane.Core.UI;
using Orvane.Game.Characters;
using Orvane.Game.Tests.Engine;
using static Orvane.Game.Tests.Characters.EscenarioPersonajes;

namespace Orvane.Game.Tests.Characters;

/// <summary>Stage positions: building sprites, the one shared fade, instant paths and the close-up rule.</summary>
public sealed class ControladorPersonajeTests : IDisposable
{
    readonly EscenarioPersonajes e = new();

    public void Dispose() => e.Dispose();

    /// <summary>
    /// One image is enough to read the opacity of the whole sprite, because a fade reaches every
    /// part, even those switched off.
    /// </summary>
    static float Alfa(CreadorPersonajes c) => c.Node.Find("Ojos/Abiertos")!.GetComponent<Image>()!.color.a;

    [Fact]
    public void A_show_of_0_ms_is_fully_opaque_and_the_story_moves_on_in_the_same_step()
    {
        // No frame is stepped here, so the action has to finish inside Jugar itself.
        e.Jugar(Entra("Ana", "MedioMedio", fade: 0));

        Assert.True(e.Terminado);
        Assert.Equal(1f, Alfa(e.En("MedioMedio")!));
        Assert.False(e.Pos("MedioMedio").oculto);
    }

    [Fact]
    public void A_show_of_100_ms_ramps_up_and_ends_on_the_first_frame_past_a_tenth_of_a_second()
    {
        e.Jugar(Entra("Ana", "MedioMedio"));
        var ana = e.En("MedioMedio")!;
        Assert.Equal(0f, Alfa(ana));

        // Three frames are 0.046875 s, which is 0.46875 of the 0.1 s fade.
        e.J.H.Step(3);
        Assert.Equal(3f / 64 / 0.1f, Alfa(ana), 5);

        // Six frames are 0.09375 s, still short of 0.1 s, so the story must go on waiting.
        e.J.H.Step(3);
        Assert.False(e.Terminado);

        // Frame 7 is the first past 0.1 s (7/64 s).
        e.J.H.Step();
        Assert.True(e.Terminado);
        Assert.Equal(1f, Alfa(ana));
        Assert.Equal((0f, 0f), (e.Escenario.fadeInTime, e.Escenario.timeAux));
    }

    [Fact]
    public void A_hide_started_when_a_show_ends_already_gets_that_frames_time()
    {
        e.Jugar(Entra("Ana", "MedioMedio"), Sale("Ana"));
        // Frame 7 both ends the show and starts the hide. The hide already counts that frame:
        // 0.015625 s of 0.1 s is 0.15625, which leaves an opacity of 0.84375.
        e.J.H.Step(7);

        Assert.Equal(0.1f, e.Escenario.fadeOutTime);
        Assert.Equal(1f / 64, e.Escenario.timeAux);
        Assert.Equal(1 - 0.15625f, Alfa(e.En("MedioMedio")!), 5);

        // With the frame already counted, six more make 7/64 s, or 0.109375 s, the first total
        // above 0.1 s.
        e.J.H.Step(6);
        Assert.True(e.Terminado);
        // The faded-out node goes at the end of that frame.
        Assert.Null(e.En("MedioMedio"));
    }

    [Fact]
    public void An_instant_hide_leaves_a_transparent_node_that_the_next_show_replaces()
    {
        // A hide of 0 ms makes the sprite transparent but does not destroy it, unlike a timed
        // hide, so the next show finds an old node at the position.
        e.Jugar(Entra("Ana", "MedioMedio", fade: 0), Sale("Ana", fade: 0));

        Assert.True(e.Terminado);
        var vieja = e.En("MedioMedio")!;
        Assert.Equal(0f, Alfa(vieja));
        Assert.False(e.Pos("MedioMedio").posicion!.Enabled);
        Assert.True(e.Pos("MedioMedio").oculto);

        // MostrarPosicion is given no character: it draws the one the registry has at that
        // position, so the registry must be set first.
        e.Registro.SetPositionToId("MedioMedio", "Ana");
        e.Escenario.MostrarPosicion("MedioMedio", 0);
        Assert.True(vieja.IsDestroyed);
        Assert.Equal(1f, Alfa(e.En("MedioMedio")!));
        // A single child shows that the old sprite was replaced and not covered by a second one.
        Assert.Equal(1, e.Pos("MedioMedio").posicion!.Node.ChildCount);
    }

    /// <summary>
    /// The rows cover a close-up used at CERCA and at MedioDerecha, the plain sprite at LEJOS1,
    /// which is no close-up position, and Beto, who is marked HD but has no close-up document and
    /// falls back to his plain sprite without an error.
    /// </summary>
    [Theory]
    [InlineData("Ana", "CERCA", "Ana_HD")]
    [InlineData("Ana", "MedioDerecha", "Ana_HD")]
    [InlineData("Ana", "LEJOS1", "Ana")]
    [InlineData("Beto", "CERCA", "Beto")]
    public void A_close_up_is_drawn_at_the_close_up_positions_when_the_character_has_one(string pj, string pos, string recurso)
    {
        e.Jugar(Entra(pj, pos, fade: 0));
        Assert.Equal(recurso, e.En(pos)!.Node.Name);
        Assert.Empty(e.Errores());
    }

    [Fact]
    public void A_position_the_stage_does_not_hold_does_not_stall_the_story()
    {
        // The default fade of 100 ms is skipped too: the story is at "fin" before any frame has
        // run, although the registry still records "Tejado".
        e.Jugar(Entra("Ana", "Tejado"));
        Assert.True(e.Terminado);
        Assert.Equal("Tejado", e.Registro.GetPjById("Ana").posicion);
        Assert.All(Posiciones, id => Assert.Null(e.En(id)));
    }

    [Fact]
    public void A_character_without_sprite_still_waits_for_its_fade()
    {
        e.Jugar(Entra("Carla", "LEJOS1"));
        Assert.Null(e.En("LEJOS1"));
        Assert.False(e.Terminado);
        e.J.H.Step(7);
        Assert.True(e.Terminado);
    }

    [Fact]
    public void Entering_again_elsewhere_leaves_the_old_node_until_everyone_leaves()
    {
        // The registry holds one position per character, so the second entry overwrites MedioMedio
        // with MedioDerecha while the first node stays on stage. The 5000 ms on the last action
        // would keep the story waiting if it were honoured.
        e.Jugar(Entra("Ana", "MedioMedio", 0), Entra("Ana", "MedioDerecha", 0), Sale("Ana"), new PruebaEspera(),
            new SalirPersonaje { salirTodos = true, fadeOut = 5000 });
        Assert.NotNull(e.En("MedioMedio"));
        Assert.NotNull(e.En("MedioDerecha"));

        // Leaving hides only the position the registry had last.
        e.J.H.Step(7);
        Assert.NotNull(e.En("MedioMedio"));
        Assert.Null(e.En("MedioDerecha"));

        // Everyone leaving ignores its fade: the old node goes at once, with every registry position.
        PruebaEspera.Terminar();
        Assert.True(e.Terminado);
        Assert.Null(e.En("MedioMedio"));
        Assert.All(e.Registro.listaPersonajes, pj => Assert.Equal("", pj.posicion));
    }

    [Fact]
    public void Hiding_everyone_for_an_illustration_does_not_move_the_story()
    {
        e.Jugar(Entra("Ana", "MedioMedio", 0), Entra("Beto", "LEJOS1", 0), new PruebaEspera());
        e.Escenario.OcultarTodos(true);

        Assert.All(Posiciones, id => Assert.Null(e.En(id)));
        Assert.All(e.Escenario.listaPosiciones, p => Assert.True(p.oculto));
        Assert.Equal("", e.Registro.GetPjById("Ana").posicion);
        // PruebaEspera is still the current action, since clearing the stage directly completes
        // nothing in the story.
        Assert.False(e.Terminado);
    }

    [Fact]
    public void An_expression_change_for_a_character_off_stage_changes_no_node_and_moves_on()
    {
        e.Jugar(Entra("Beto", "LEJOS1", 0), Expresion("Ana", "Feliz"));
        Assert.True(e.Terminado);
        Assert.Equal("Feliz", e.Registro.GetPjById("Ana").estadoPJ);
        Assert.Equal(new[] { "OjosAbiertos", "BocaSeria" }, Activas(e.En("LEJOS1")!));
        Assert.Null(e.En("MedioMedio"));
    }

    [Fact]
    public void An_unknown_expression_is_reported_and_the_character_keeps_its_look()
    {
        // Feliz is set before Ana enters and is worn on entry. The later string has one valid
        // piece and one unknown, and it is refused as a whole: applying only OjosCerrados would
        // have switched the smile off.
        e.Jugar(Expresion("Ana", "Feliz"), Entra("Ana", "MedioMedio", 0), Expresion("Ana", "OjosCerrados-Bailando"));

        Assert.True(e.Terminado);
        Assert.Equal(new[] { "OjosCerrados", "BocaSonrisa" }, Activas(e.En("MedioMedio")!));
        Assert.Equal(new[] { "ERROR: No existe el estado OjosCerrados-Bailando de Ana" }, e.Errores());
    }

    [Fact]
    public void A_character_given_no_expression_enters_as_its_sprite_was_authored()
    {
        e.Jugar(Entra("Ana", "MedioMedio", 0));
        Assert.Equal(new[] { "OjosAbiertos", "BocaSeria" }, Activas(e.En("MedioMedio")!));
        Assert.Empty(e.Errores());
    }

    [Fact]
    public void While_the_stage_is_switched_off_shows_and_hides_are_instant_and_a_new_start_switches_it_on()
    {
        e.Jugar(new PruebaEspera(), Entra("Ana", "MedioMedio"), Sale("Ana"));
        // The stage is switched off while PruebaEspera holds the story, so both the show and the
        // hide that follow run with no frame step to drive them.
        e.Escenario.Node.SetActive(false);

        // Its per-frame step would never run: the fades are skipped and the story goes straight on.
        PruebaEspera.Terminar();
        Assert.True(e.Terminado);
        Assert.Equal(0f, Alfa(e.En("MedioMedio")!));

        e.Motor.InicializarEngine("SINCAP");
        Assert.True(e.Escenario.Node.ActiveSelf);
    }

    [Fact]
    public void A_new_start_ends_a_running_fade_without_finishing_its_action()
    {
        e.Jugar(Entra("Ana", "MedioMedio"));
        e.Motor.InicializarEngine("SINCAP");
        // Twenty frames are about 0.31 s, three times the fade, so a fade that survived the new
        // start would have reached "fin" by now.
        e.J.H.Step(20);

        Assert.False(e.Terminado);
        Assert.Equal((0f, 0f), (e.Escenario.fadeInTime, e.Escenario.fadeOutTime));
        Assert.Null(e.En("MedioMedio"));
    }

    [Fact]
    public void Restoring_saved_positions_shows_or_hides_without_fading_or_moving_the_story()
    {
        e.Jugar(new PruebaEspera());
        // The lower-case id has to find CERCA. The record also needs its position before
        // LoadImagePosicion, which is given only the record and draws at the place it names.
        e.Escenario.SetPosicion("cerca", true);
        e.Escenario.SetPosicion("LEJOS1", false);
        e.Registro.SetPositionToId("CERCA", "Beto");
        e.Escenario.LoadImagePosicion(e.Registro.GetPjById("Beto"));
        // This is long enough for any 100 ms fade to end, so a fade started by mistake would show
        // up in the checks on the fade fields or the story.
        e.J.H.Step(20);

        Assert.False(e.Pos("CERCA").oculto);
        Assert.True(e.Pos("LEJOS1").oculto);
        Assert.Equal(1f, Alfa(e.En("CERCA")!));
        Assert.Equal((0f, 0f), (e.Escenario.fadeInTime, e.Escenario.fadeOutTime));
        Assert.False(e.Terminado);
    }

    [Fact]
    public void The_canvas_takes_its_name_on_the_interface_pass()
    {
        // The name is given during a frame, so one step is needed before it can be read.
        e.J.H.Step();
        Assert.Equal("CanvasPersonajes", e.Escenario.Node.Name);
    }
}
