/*
 * Moves the pointer over the dialogue box's icon buttons and checks the tooltip each one shows,
 * then presses the matching keys and checks the engine's state. The pointer is set straight in the
 * host's input state, in window pixels, so canvas points go through Pantalla first. A few frames
 * must run after each move before the tooltip is read.
 */
using System.Numerics;
using Orvane.Core.Input;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Comodidades;

/// <summary>Tooltips with key hints on the dialogue box's icon buttons, and those keys.</summary>
public sealed class AyudaBotonTests : ConRetro
{
    /// <summary>
    /// The name is that of a node under "Botones" in the dialogue box, so renaming a button there
    /// breaks these tests.
    /// </summary>
    static AyudaBoton Ayuda(string boton) =>
        OrvaneEngine.controladorDialogos!.MenuDialogo!.Find("Botones/" + boton)!.GetComponent<AyudaBoton>()!;

    [Theory]
    [InlineData("ES", "Avance", "Avance rápido (F) · mantén Ctrl: saltar lo leído")]
    [InlineData("EN", "Lectura", "Auto-read (A)")]
    [InlineData("EN", "Historial", "Backlog (H) · wheel or PageUp: roll back")]
    [InlineData("ES", "Ocultar", "Ocultar el cuadro (Esc)")]
    public void The_pointer_over_an_icon_button_shows_what_it_does_and_its_key(string idioma, string boton, string texto)
    {
        AdministradorEngine.locale = idioma;
        using var j = EnUno();
        OrvaneEngine.pantallaInicial!.Node.SetActive(false);
        j.Cuadros(2);
        var ayuda = Ayuda(boton);
        Assert.False(ayuda.globo!.ActiveSelf);

        j.Juego.Host.InputState.MousePosition = Pantalla(j, ayuda.Node.Rect.WorldRect.Center);
        j.Cuadros(2);
        Assert.True(ayuda.globo.ActiveSelf);
        Assert.Equal(texto, ayuda.texto!.text);

        // A point at mid-width, away from the button. In a window of 1280 by 720 it would become
        // (640, 200).
        j.Juego.Host.InputState.MousePosition = Pantalla(j, new Vector2(960, 300));
        j.Cuadros(2);
        Assert.False(ayuda.globo.ActiveSelf);
    }

    [Fact]
    public void F_A_and_H_do_what_the_buttons_do()
    {
        using var j = EnUno();
        var motor = j.Motor!;
        j.Guion("key:F");
        Assert.True(motor.bAvanzarRapido);
        // The second F switches fast-forward off again before A switches reading mode on, so each
        // key is seen to work as a toggle.
        j.Guion("key:F,key:A");
        Assert.False(motor.bAvanzarRapido);
        Assert.True(motor.modolectura);
        // The second A ends reading mode, and H then opens the backlog.
        j.Guion("key:A,key:H");
        Assert.False(motor.modolectura);
        Assert.True(OrvaneEngine.controladorHistorial!.Node.ActiveSelf);
    }

    // Canvas point to window pixels for a window the size of the canvas (the headless host's default).
    static Vector2 Pantalla(JuegoSinVentana j, Vector2 canvas) =>
        new(canvas.X / 1920 * j.Juego.Host.ScreenWidth, canvas.Y / 1080 * j.Juego.Host.ScreenHeight);
}
