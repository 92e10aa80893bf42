/*
 * Plays the project's real content without a window and checks what a run leaves behind. Each test
 * builds a JuegoSinVentana over the content folder, which puts the scene's managers into the
 * statics of OrvaneEngine, and then reads those statics, the game's transcript or the recent log
 * lines. The log is shared too, so a test that looks for errors clears it before the step it wants
 * to judge.
 */
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Engine;

/// <summary>Headless play of the project's own game scene and demo chapter, read back as a transcript.</summary>
public sealed class DemoTests
{
    static string Contenido => Resources.FindContentRoot();

    [Fact]
    public void The_demo_chapter_walks_both_scenes_and_its_transcript_says_so()
    {
        Log.Console = false;
        using var juego = new JuegoSinVentana(Contenido);
        juego.IniciarCapitulo("DEMO");
        // Three taps and half a second are enough to reach the end menu, and the script stops
        // there without choosing, so the runner is still started afterwards.
        juego.Guion("tap*3,wait:0.5");
        Assert.Equal(new[]
        {
            "* capitulo DEMO cargado (Capitulos/Demo)",
            "Label | Demo/Escena1/LABEL: inicio | etiqueta inicio",
            "Label | Demo/Escena1/LABEL: plaza | etiqueta plaza",
            "Label | Demo/Escena2/LABEL: puerto | etiqueta puerto",
            "Label | Demo/Escena2/LABEL: fin | etiqueta fin",
            // The demo ends as the other chapters do: its last line, then the end menu.
            "CambiarTexto | Demo/Escena2/TEXT: | linea Fin de la demostración.",
            "CambiarTexto | Demo/Escena2/TEXT: | completa",
            "CambiarTexto | Demo/Escena2/TEXT: | sigue",
            "ElegirRuta | Demo/Escena2/menu_fin | menu FIN: 1) Jugar de nuevo | 2) Volver al título",
        }, juego.Lineas);
        Assert.True(juego.Motor!.engineIniciado);
        Assert.Equal("DEMO", OrvaneEngine.listadorCapitulos!.CapituloActual);
    }

    [Fact]
    public void The_game_scene_registers_every_manager_the_runner_calls()
    {
        Log.Console = false;
        // Cleared before the game is built, so the error check below covers the loading of the
        // scene itself.
        Log.ClearRecent();
        using var juego = new JuegoSinVentana(Contenido);
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("ERROR: ", StringComparison.Ordinal));
        Assert.NotNull(OrvaneEngine.pantallaInicial);
        Assert.True(OrvaneEngine.pantallaInicial!.Node.ActiveInHierarchy);
        Assert.False(OrvaneEngine.controladorMenu!.Node.ActiveSelf);
    }

    [Fact]
    public void Every_chapter_of_the_catalogue_loads_and_starts_where_its_code_says()
    {
        Log.Console = false;
        using var juego = new JuegoSinVentana(Contenido);
        var listador = OrvaneEngine.listadorCapitulos!;
        // With an empty catalogue the loop below would pass without checking anything.
        Assert.NotEmpty(listador.listaCapitulos);
        foreach (var item in listador.listaCapitulos)
        {
            // Clearing per chapter ties an error to the chapter just loaded, while the one game
            // also shows that each starts after another.
            Log.ClearRecent();
            Assert.True(juego.Motor!.InicializarEngine(item.idCapitulo), item.idCapitulo);
            Assert.NotNull(juego.Motor.accion);
            Assert.DoesNotContain(Log.Recent, l => l.StartsWith("ERROR: ", StringComparison.Ordinal));
        }
    }
}
