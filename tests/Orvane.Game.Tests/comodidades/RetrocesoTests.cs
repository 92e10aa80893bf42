using Orvane.Game.Engine;
using Orvane.Game.Persistence;
using Orvane.Game.Tests.Persistence;

namespace Orvane.Game.Tests.Comodidades;

/// <summary>Rollback and stepping forward again, played headless on the chapter RETRO.</summary>
public sealed class RetrocesoTests : ConRetro
{
    // The chapter played to its line "Tres." (each short line has typed out before the tap that advances).
    JuegoSinVentana EnTres()
    {
        var j = EnUno();
        j.Guion("wait:0.3,tap,wait:0.3,tap,wait:0.3");
        Assert.Equal("Tres.", Linea);
        return j;
    }

    static string Fondo => OrvaneEngine.controladorFondo!.idFondoActual;
    static string Estado => OrvaneEngine.administradorPersonajes!.GetPjById("IlvanaC").estadoPJ;
    static string Lugar => OrvaneEngine.administradorPersonajes!.GetPjById("IlvanaC").posicion;

    [Fact]
    public void The_wheel_steps_back_line_by_line_putting_back_background_expression_stage_and_variables()
    {
        using var j = EnTres();
        Assert.Equal(("Puerto_Noche", "Triste", 2), (Fondo, Estado, Var("VEX")));

        j.Guion("wheel:up");
        Assert.Equal("Dos.", Linea);
        Assert.Equal(("Plaza_Noche", "Serio", "MedioMedio", 2), (Fondo, Estado, Lugar, Var("VEX")));
        Assert.Contains(j.Lineas, l => l.StartsWith("rollback atras", StringComparison.Ordinal) && l.Contains("dos"));

        j.Guion("key:PageUp");
        Assert.Equal("Uno.", Linea);
        Assert.Equal(("Plaza_Noche", "", "", 0), (Fondo, Estado, Lugar, Var("VEX")));
        Assert.Equal("Calma", OrvaneEngine.administradorSonidos!.musicaActual);
        // The backlog holds the lines up to the one on screen.
        Assert.Equal("Uno.\n\n", OrvaneEngine.controladorHistorial!.historial!.text);

        // Nothing older than the chapter's first line.
        j.Guion("wheel:up");
        Assert.Equal("Uno.", Linea);
        Assert.Equal(2, j.Lineas.Count(l => l.StartsWith("rollback", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("wheel:up", "wheel:down")]
    [InlineData("key:PageUp", "key:PageDown")]
    [InlineData("key:Left", "key:PageDown")]
    [InlineData("pad:LeftShoulder", "pad:LeftTrigger")]
    public void Every_input_for_back_and_forward_steps_one_line(string atras, string adelante)
    {
        using var j = EnTres();
        j.Guion(atras);
        Assert.Equal("Dos.", Linea);
        j.Guion(adelante);
        Assert.Equal("Tres.", Linea);
    }

    [Fact]
    public void The_wheel_does_not_roll_back_while_the_backlog_or_the_game_menu_covers_the_story()
    {
        using var j = EnTres();
        OrvaneEngine.controladorHistorial!.Abrir();
        j.Guion("wheel:up");
        Assert.Equal("Tres.", Linea);
        OrvaneEngine.controladorHistorial.Cerrar();
        OrvaneEngine.controladorMenu!.Abrir();
        j.Guion("wheel:up,key:PageUp");
        Assert.Equal("Tres.", Linea);
        Assert.DoesNotContain(j.Lineas, l => l.StartsWith("rollback", StringComparison.Ordinal));
    }

    [Fact]
    public void Stepping_forward_again_does_not_run_the_actions_between_the_lines_twice()
    {
        using var j = EnTres();
        j.Guion("wheel:up,wheel:up");
        int ejecutadasAntes = j.Lineas.Count(l => l.StartsWith("FormulaAgregar", StringComparison.Ordinal));

        j.Guion("wheel:down");
        Assert.Equal(("Dos.", 2), (Linea, Var("VEX")));
        // A tap while stepped back goes forward too.
        j.Guion("wait:0.3,tap");
        Assert.Equal(("Tres.", "Puerto_Noche", "Triste", 2), (Linea, Fondo, Estado, Var("VEX")));
        Assert.Equal(ejecutadasAntes, j.Lineas.Count(l => l.StartsWith("FormulaAgregar", StringComparison.Ordinal)));
        Assert.Equal(new[] { "rollback adelante", "rollback adelante" },
            j.Lineas.Where(l => l.StartsWith("rollback adelante", StringComparison.Ordinal)).Select(l => l[.."rollback adelante".Length]));

        // At the newest line the wheel down does nothing, and a tap plays on as always.
        j.Guion("key:PageDown");
        Assert.Equal(2, j.Lineas.Count(l => l.StartsWith("rollback adelante", StringComparison.Ordinal)));
        j.Guion("wait:0.3,tap,wait:0.3");
        Assert.Equal(2, OrvaneEngine.controladorOpciones!.OpcionesAbiertas().Count);
    }

    [Fact]
    public void Stepping_back_over_a_choice_opens_the_menu_again_and_the_other_branch_follows()
    {
        using var j = EnTres();
        j.Guion("tap,wait:0.3,choose:1,wait:0.3");
        Assert.Equal(("Rama A.", 5), (Linea, Var("ULM")));

        j.Guion("wheel:up");
        Assert.Equal(2, OrvaneEngine.controladorOpciones!.OpcionesAbiertas().Count);
        Assert.Equal(0, Var("ULM"));
        int desde = j.Lineas.Count;

        j.Guion("choose:2,wait:0.3");
        Assert.Equal(("Rama B.", 0), (Linea, Var("ULM")));
        var despues = j.Lineas.Skip(desde).ToList();
        Assert.Contains(despues, l => l.Contains("linea Rama B."));
        Assert.DoesNotContain(despues, l => l.Contains("Rama A."));

        // The old branch is gone from the history: back is the menu, then "Tres.".
        j.Guion("wheel:up,wheel:up");
        Assert.Equal("Tres.", Linea);
        j.Guion("wheel:down,wheel:down");
        Assert.Equal("Rama B.", Linea);
    }

    [Fact]
    public void Rollback_refunds_no_coins_and_locks_no_cg()
    {
        using var j = Nuevo();
        var red = OrvaneEngine.administradorRed!;
        red.monedas = 120;
        j.IniciarCapitulo(CapituloRetro.Codigo);
        j.Guion("wait:0.3,tap,wait:0.3,tap,wait:0.3");
        Assert.Contains("CG09_FARO", OrvaneEngine.administradorCgs!.listaCgsDesbloqueados);
        red.monedas = 30; // spent while playing

        j.Guion("wheel:up,wheel:up");

        Assert.Equal("Uno.", Linea);
        Assert.Equal(30, red.monedas);
        Assert.Contains("CG09_FARO", OrvaneEngine.administradorCgs!.listaCgsDesbloqueados);
    }

    [Fact]
    public void A_loaded_save_can_roll_back_past_the_moment_it_was_made()
    {
        var juego = EnTres();
        OrvaneEngine.partidasGuardadas!.Save(4, "Retro");
        var guardada = OrvaneEngine.partidasGuardadas.GetPartida(4);
        Assert.Equal(3, guardada.retroceso.Count);
        juego.Motor!.AbrirPantallaInicial();
        juego.Dispose();

        using var j = Nuevo();
        OrvaneEngine.partidasGuardadas!.CargarPartida(4);
        j.Guion("tap");
        Assert.Equal("Tres.", Linea);
        j.Guion("wheel:up");
        Assert.Equal(("Dos.", "Plaza_Noche", "Serio", 2), (Linea, Fondo, Estado, Var("VEX")));
        j.Guion("wheel:down");
        Assert.Equal(("Tres.", "Puerto_Noche"), (Linea, Fondo));
    }

    [Fact]
    public void Rollback_crosses_a_chapter_jump()
    {
        using var j = EnTres();
        j.Guion("tap,wait:0.3,choose:2,wait:0.5,tap,wait:0.5,tap,wait:0.5");
        Assert.Equal("Uno.", Linea);

        j.Guion("wheel:up");
        Assert.Equal("Final.", Linea);
        j.Guion("wheel:up");
        Assert.Equal("Rama B.", Linea);
        j.Guion("wheel:down,wheel:down");
        Assert.Equal(("Uno.", 0), (Linea, Var("VEX")));
    }
}
