/*
 * Drives the game to a point where an action would lose something, then checks that the yes/no
 * panel opens, what it asks and what each answer does. Most tests start from ConMenu, which leaves
 * the story at "Dos." with the game menu open. While the panel is open the action has not happened
 * yet, so the tests look at the state both before and after the answer.
 */
using Orvane.Game.Engine;
using Orvane.Game.Persistence;

namespace Orvane.Game.Tests.Comodidades;

/// <summary>The yes/no panel before quitting, leaving unsaved progress, loading over the game and overwriting a slot.</summary>
public sealed class ConfirmacionTests : ConRetro
{
    static Confirmacion Panel => Confirmacion.instancia!;
    /// <summary>
    /// Both parts are needed: the title node can be active while a chapter runs, which is why
    /// ConMenu hides it by hand.
    /// </summary>
    static bool EnElTitulo => OrvaneEngine.pantallaInicial!.Node.ActiveSelf && !OrvaneEngine.administradorEngine!.engineIniciado;

    // The story at "Dos." with the game menu open.
    JuegoSinVentana ConMenu()
    {
        // The first wait lets "Uno." finish typing, so the tap moves on to "Dos." instead of
        // completing the line.
        var j = EnUno();
        OrvaneEngine.pantallaInicial!.Node.SetActive(false);
        j.Guion("wait:0.3,tap,wait:0.3,press:BotonMenu");
        return j;
    }

    [Theory]
    [InlineData("press:ConfirmarSi", true)]
    [InlineData("press:ConfirmarNo", false)]
    [InlineData("key:Escape", false)]
    public void Leaving_the_story_with_unsaved_progress_asks_first(string respuesta, bool alTitulo)
    {
        using var j = ConMenu();
        j.Guion("press:MenuTitulo");
        Assert.True(Panel.Abierta);
        Assert.Equal("¿Volver al título? Se perderá lo que no has guardado.", Panel.pregunta!.text);
        // The story must still be running while the question is open.
        Assert.True(j.Motor!.engineIniciado);

        j.Guion(respuesta);

        Assert.False(Panel.Abierta);
        Assert.Equal(alTitulo, EnElTitulo);
        if (!alTitulo) Assert.Equal("Dos.", Linea);
    }

    [Fact]
    public void Escape_that_answers_the_panel_over_the_story_does_not_also_hide_the_dialogue_box()
    {
        using var j = EnUno();
        OrvaneEngine.pantallaInicial!.Node.SetActive(false);
        // F5 saves at "Uno.", the tap moves to "Dos." and F9 asks to load that save. Staying on
        // "Dos." after Escape shows that the load was refused.
        j.Guion("wait:0.3,key:F5,tap,wait:0.3,key:F9");
        Assert.True(Panel.Abierta);

        j.Guion("key:Escape");

        Assert.False(Panel.Abierta);
        Assert.True(OrvaneEngine.controladorDialogos!.CajaVisible);
        Assert.Equal("Dos.", Linea);
        // Without the panel, Escape hides the box as always.
        j.Guion("key:Escape");
        Assert.False(OrvaneEngine.controladorDialogos.CajaVisible);
    }

    /// <summary>
    /// With two buttons, Left and Right both lead from "No" to "Sí", and a second move comes back.
    /// B answers no even when the focus is on "Sí".
    /// </summary>
    [Theory]
    // "No" has the focus when the panel opens.
    [InlineData("key:Enter", false)]
    [InlineData("key:Right,key:Enter", true)]
    [InlineData("key:Left,key:Right,key:Space", false)]
    [InlineData("pad:DpadLeft,pad:A", true)]
    [InlineData("pad:DpadLeft,pad:B", false)]
    public void The_panel_answers_to_the_keyboard_and_the_gamepad_alone(string teclas, bool alTitulo)
    {
        using var j = ConMenu();
        j.Guion("press:MenuTitulo");
        Assert.Equal(Panel.no!.Node, j.Juego.Host.Ui.Selected);

        j.Guion(teclas);

        Assert.False(Panel.Abierta);
        Assert.Equal(alTitulo, EnElTitulo);
    }

    [Fact]
    public void Right_after_a_save_leaving_does_not_ask()
    {
        using var j = ConMenu();
        // The save leaves no unsaved progress, so the title opens at once.
        OrvaneEngine.partidasGuardadas!.Save(0, "Ya");
        j.Guion("press:MenuTitulo");
        Assert.False(Panel.Abierta);
        Assert.True(EnElTitulo);
    }

    [Fact]
    public void Overwriting_a_used_slot_and_loading_over_the_game_ask_first_and_an_empty_slot_does_not()
    {
        using var j = ConMenu();
        OrvaneEngine.partidasGuardadas!.Save(0, "Primera");
        // Slots count from 0 in code and from 1 in the button names: Save(0) fills "Slot01", and
        // "Slot02" is still empty.
        j.Guion("press:MenuGuardar,press:Slot02");
        Assert.False(Panel.Abierta);
        j.Guion("press:PartidasCerrar,press:MenuGuardar,press:Slot01");
        Assert.True(Panel.Abierta);
        Assert.Equal("¿Sobrescribir esta partida guardada?", Panel.pregunta!.text);
        j.Guion("press:ConfirmarNo");
        // The stored label is the given name, " - " and the date, so the part before the separator
        // tells which save the slot holds. It is still "Primera", so the refusal left the slot
        // alone.
        Assert.Equal("Primera", OrvaneEngine.partidasGuardadas.GetPartida(0).fechaGuardado.Split(" - ")[0]);

        j.Guion("press:PartidasCerrar,press:MenuCargar,press:Slot01");
        Assert.True(Panel.Abierta);
        Assert.Equal("¿Cargar la partida? Se dejará la que estás jugando.", Panel.pregunta!.text);
        j.Guion("press:ConfirmarSi");
        // The log line is the proof that the load ran after the yes, and from slot 0.
        Assert.Contains(Orvane.Core.Log.Recent, l => l.Contains("Partida cargada del slot 0", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("EN", "Quit the game?", "press:ConfirmarSi", true)]
    [InlineData("ES", "¿Salir del juego?", "key:Escape", false)]
    public void Quitting_from_the_title_asks_in_the_players_language(string idioma, string pregunta, string respuesta, bool sale)
    {
        // Set before the game is made, so the question is built in the language under test.
        AdministradorEngine.locale = idioma;
        using var j = Nuevo();
        OrvaneEngine.pantallaInicial!.Node.GetComponentInChildren<BotonesTitulo>(includeInactive: true)!.Salir();
        j.Cuadros(1);
        Assert.Equal(pregunta, Panel.pregunta!.text);
        // Asking must not already have sent the quit request to the device; only the yes does
        // that.
        Assert.False(Dispositivo.QuitRequested);

        j.Guion(respuesta);

        Assert.Equal(sale, Dispositivo.QuitRequested);
    }
}
