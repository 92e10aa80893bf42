/*
 * Drives the dialogue box's buttons through canvas taps on a headless host and checks what each
 * press does to the runner, the icons and the panels. The constructor leaves one finished line on
 * screen, so a test starts from a story waiting for a tap. The counter on the final step then
 * tells whether a press also leaked through to the story.
 */
using System.Numerics;
using Orvane.Core.UI;

namespace Orvane.Game.Tests.Dialogue;

[Collection(nameof(ColeccionDialogo))]
public sealed class BotonesDialogoTests
{
    readonly EscenarioDialogo e = new();

    public BotonesDialogoTests()
    {
        e.Capitulo(("Doran", "Buenas tardes."));
        e.Empezar();
        // Fourteen characters at twenty a second take 0.7 seconds, so after 1.5 the line is
        // complete and its full text can be compared later.
        e.Segundos(1.5f);
    }

    Vector2 Centro(string ruta) => e.Caja.Find(ruta)!.Rect.WorldRect.Center;

    [Fact]
    public void TheHideButtonHidesTheBoxAndTheNextTapOnlyBringsItBack()
    {
        e.Juego.TapCanvas(Centro("MenuDialogo/Botones/Ocultar"));
        e.Juego.Step();
        Assert.False(e.CajaVisible);
        Assert.True(e.Caja.Find("MostrarCaja")!.ActiveSelf);

        // Taps too close together are dropped. Half a second rules that out, so the story standing
        // still is down to the hidden box and not to an early tap.
        e.Segundos(0.5f);
        e.Juego.TapCanvas(new Vector2(960, 400));
        e.Juego.Step();
        Assert.True(e.CajaVisible);
        Assert.False(e.Caja.Find("MostrarCaja")!.ActiveSelf);
        // The story did not move on.
        Assert.Equal(0, e.Fin.veces);
        Assert.Equal("Buenas tardes.", e.LineaVista);
    }

    [Fact]
    public void ModeButtonsSwitchTheirModeAndLightTheirIcon()
    {
        var botones = e.Caja.GetComponent<Orvane.Game.Dialogue.BotonesDialogo>()!;
        e.Juego.TapCanvas(Centro("MenuDialogo/Botones/Lectura"));
        e.Juego.Step();
        Assert.True(e.Motor.modolectura);
        Assert.Equal(botones.colorEncendido, botones.iconoLectura!.color);

        e.Juego.TapCanvas(Centro("MenuDialogo/Botones/Lectura"));
        e.Juego.Step();
        Assert.False(e.Motor.modolectura);
        Assert.Equal(botones.colorApagado, botones.iconoLectura.color);

        e.Juego.TapCanvas(Centro("MenuDialogo/Botones/Avance"));
        e.Juego.Step();
        Assert.Equal(botones.colorEncendido, botones.iconoAvance!.color);
        // Fast-forward moves the story on by itself (and keeps executing the counting step it ends on).
        e.Segundos(0.5f);
        Assert.True(e.Fin.veces >= 1);
    }

    [Fact]
    public void TheBacklogButtonOpensTheBacklog()
    {
        e.Juego.TapCanvas(Centro("MenuDialogo/Botones/Historial"));
        e.Juego.Step();
        Assert.True(e.Historial.Node.ActiveInHierarchy);
        // StartsWith is used because a backlog entry ends in a blank line.
        Assert.StartsWith("Doran: Buenas tardes.", e.Historial.historial!.text);

        e.Juego.TapCanvas(e.Historial.Node.Find("Ventana/Cerrar")!.Rect.WorldRect.Center);
        Assert.False(e.Historial.Node.ActiveInHierarchy);
        // The closing press lands while a line is waiting for a tap, so a count of zero shows it
        // was not passed on to the story.
        Assert.Equal(0, e.Fin.veces);
    }
}
