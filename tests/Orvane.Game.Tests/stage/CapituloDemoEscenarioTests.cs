/*
 * Plays one full branch of the demo chapter without a window, using the content root that the
 * project resolves, and checks what reached the stage. The script strings passed to Guion pick
 * choices by number, and the test alternates between playing a stretch and reading controller
 * state or transcript lines. The controllers are reached through OrvaneEngine's static fields, so
 * they can be read only after the game has been built and the chapter started.
 */
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Stage;

/// <summary>The demo chapter's backgrounds, effects and sounds, played headless from the project's own content.</summary>
public sealed class CapituloDemoEscenarioTests
{
    /// <summary>
    /// Scans forward once and never goes back, so other lines may lie between two matches but a
    /// swapped pair fails. Stepping past each match means a fragment listed twice, such as "musica
    /// Calma", needs two separate lines.
    /// </summary>
    static void EnOrden(IReadOnlyList<string> lineas, params string[] fragmentos)
    {
        int i = 0;
        foreach (var f in fragmentos)
        {
            while (i < lineas.Count && !lineas[i].Contains(f, StringComparison.Ordinal)) i++;
            Assert.True(i < lineas.Count, $"falta, en orden, \"{f}\" en:\n{string.Join("\n", lineas)}");
            i++;
        }
    }

    [Fact]
    public void The_quay_branch_changes_backgrounds_with_and_without_fades_rains_shakes_and_plays_its_music_and_sounds()
    {
        Log.Console = false;
        // Emptied before the game is built, so the closing search for "ERROR: " covers this run
        // alone.
        Log.ClearRecent();
        using var juego = new JuegoSinVentana(Resources.FindContentRoot());
        juego.IniciarCapitulo("INTRODUCCION");
        var fondo = OrvaneEngine.controladorFondo!;
        var sonidos = OrvaneEngine.administradorSonidos!;
        var efectos = OrvaneEngine.controladorEfectos!;
        Assert.Equal("Plaza_Noche", fondo.idFondoActual);
        Assert.Equal("Calma", sonidos.musicaActual);

        juego.Guion("choose:2");
        Assert.Contains(efectos.listaEfectos, e => e.idEfecto == "Lluvia" && e.activo && e.efecto!.ActiveInHierarchy);
        Assert.Equal(0f, efectos.canvasDialogo!.Rect.LocalPosition.X);

        juego.Guion("choose:3,choose:1,choose:2");
        EnOrden(juego.Lineas,
            "CambiarFondo | Introduccion/Escena1_Plaza/CHG_BGN:Plaza_Noche | fondo Plaza_Noche",
            "musica Calma",
            "efecto Niebla",
            "sonido Campanilla",
            "efecto Lluvia",
            "sonido Trueno",
            "ShakeEffect | Introduccion/Escena1_Plaza/Shake | temblor 0.2 x6 0.6 s",
            "fondo Puerto_Noche (800 ms)",
            "musica Puerto",
            "fin efecto Lluvia",
            "fondo Bosque_Noche (1200 ms)",
            "sonido Pasos",
            "musica Calma",
            "fin efecto Niebla",
            "fondo Cg09_Faro (1000 ms)",
            "fondo Puerto_Dia (1500 ms)",
            "fondo Tienda_Dia (600 ms)",
            "PararMusica | Introduccion/Escena4_Muelle/Parar Sonido | silencio",
            "* pantalla inicial");
        Assert.Equal("", sonidos.musicaActual);
        // The script ends on the title screen, where effects must be off even if no action of the
        // story stopped them.
        Assert.DoesNotContain(efectos.listaEfectos, e => e.activo);
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("ERROR: ", StringComparison.Ordinal));
    }
}
