/*
 * Plays the story with gamepad buttons, by script or pressed directly, and checks the line on
 * screen, the background and the menu. It covers advancing, rollback in both directions, skipping
 * read text, and the first press after the menu closes. The skip test needs two games in a row,
 * because only text read in the first can be skipped in the second.
 */
using Orvane.Core.Input;
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Comodidades;

/// <summary>The story played with a gamepad alone: A advances, the shoulders roll back and skip, Start opens the menu.</summary>
public sealed class MandoTests : ConRetro
{
    [Fact]
    public void A_gamepad_alone_advances_rolls_back_steps_forward_and_opens_the_menu()
    {
        using var j = EnUno();
        OrvaneEngine.pantallaInicial!.Node.SetActive(false);
        j.Guion("wait:0.3,pad:A,wait:0.3,pad:A,wait:0.3");
        Assert.Equal("Tres.", Linea);

        j.Guion("pad:LeftShoulder");
        // The background is compared too, since a rollback has to restore the scene and not only
        // the text.
        Assert.Equal(("Dos.", "Plaza_Noche"), (Linea, OrvaneEngine.controladorFondo!.idFondoActual));
        j.Guion("pad:LeftTrigger");
        Assert.Equal("Tres.", Linea);
        // Advancing with A would also show "Tres."; the log line tells a step forward through the
        // history from a normal advance.
        Assert.Contains(j.Lineas, l => l.StartsWith("rollback adelante", StringComparison.Ordinal));

        j.Guion("pad:Start");
        Assert.True(OrvaneEngine.controladorMenu!.Node.ActiveSelf);
    }

    /// <summary>
    /// The three ways to press straight after the menu closes; each runs the same test.
    /// </summary>
    public enum Siguiente { BotonA, Clic, Dedo }

    [Theory]
    [InlineData(Siguiente.BotonA)]
    [InlineData(Siguiente.Clic)]
    [InlineData(Siguiente.Dedo)]
    public void The_first_press_straight_after_B_closed_the_game_menu_advances_the_story(Siguiente siguiente)
    {
        using var j = EnUno();
        OrvaneEngine.pantallaInicial!.Node.SetActive(false);
        j.Guion("wait:0.3,pad:A,wait:0.3");
        Assert.Equal("Dos.", Linea);
        j.Guion("pad:Start,wait:0.5");
        Assert.True(OrvaneEngine.controladorMenu!.Node.ActiveSelf);

        j.BotonMando(PadButton.B);
        Assert.False(OrvaneEngine.controladorMenu.Node.ActiveSelf);
        // At once, as a player who means to read on presses.
        var escenario = new System.Numerics.Vector2(960, 420);
        // No wait separates B from this press, so input still swallowed by the closing menu would
        // leave the line at "Dos.".
        if (siguiente == Siguiente.BotonA) j.BotonMando(PadButton.A);
        else if (siguiente == Siguiente.Clic) j.Juego.TapCanvas(escenario);
        else j.Juego.Touch(escenario);
        j.Guion("wait:0.3");

        Assert.Equal("Tres.", Linea);
        Assert.True(OrvaneEngine.controladorDialogos!.CajaVisible);
    }

    [Fact]
    public void The_right_shoulder_held_skips_read_text_like_Ctrl()
    {
        var primero = EnUno();
        // Reads the chapter's lines up to "Tres.", so the next game meets them as already read.
        primero.Guion("wait:0.3,tap,wait:0.3,tap,wait:0.3");
        primero.Dispose();

        using var j = EnUno();
        // Pressed and released on the input state itself, because the button has to stay down
        // while time passes.
        j.Juego.Host.InputState.PressPad(PadButton.RightShoulder);
        j.Esperar(2);
        j.Juego.Host.InputState.ReleasePad(PadButton.RightShoulder);
        j.Cuadros(1);
        Assert.True(MenuAbierto);
    }

    [Fact]
    public void An_unknown_pad_button_is_named_in_the_error()
    {
        using var j = EnUno();
        var e = Assert.Throws<FormatException>(() => j.Guion("pad:Gatillo"));
        Assert.Contains("LeftShoulder", e.Message);
    }
}
