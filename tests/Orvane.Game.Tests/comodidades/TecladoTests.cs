using Orvane.Core.Input;
using Orvane.Game.Engine;
using Orvane.Game.Persistence;

namespace Orvane.Game.Tests.Comodidades;

/// <summary>The title, options, a choice, and the save and load screens with the keyboard alone and with the gamepad alone.</summary>
public sealed class TecladoTests : ConRetro
{
    static PartidasGuardadas Partidas => OrvaneEngine.partidasGuardadas!;

    // Keys only: Tab until the focus is on the named widget.
    static void Enfocar(JuegoSinVentana j, string nombre)
    {
        for (int i = 0; i < 60 && j.Juego.Host.Ui.Selected?.Name != nombre; i++) j.Tecla(Key.Tab);
        Assert.Equal(nombre, j.Juego.Host.Ui.Selected?.Name);
        Assert.True(j.Juego.Host.Ui.Navigation.ShowFocus);
    }

    // Keys only: Tab to the named button, then Enter (or Space).
    static void ConTeclas(JuegoSinVentana j, string nombre, Key pulsar = Key.Enter)
    {
        Enfocar(j, nombre);
        j.Tecla(pulsar);
        j.Cuadros(2);
    }

    // The gamepad only: the D-pad down (round the screen) until the named button, then A.
    static void ConMando(JuegoSinVentana j, string nombre)
    {
        for (int i = 0; i < 60 && j.Juego.Host.Ui.Selected?.Name != nombre; i++)
            j.BotonMando(i % 8 < 6 ? PadButton.DpadDown : PadButton.DpadRight);
        Assert.Equal(nombre, j.Juego.Host.Ui.Selected?.Name);
        j.BotonMando(PadButton.A);
        j.Cuadros(2);
    }

    // The gamepad only, as a player looking at the screen: the D-pad towards where the named button is, then A.
    static void ConMandoHacia(JuegoSinVentana j, string nombre)
    {
        var ui = j.Juego.Host.Ui;
        var camino = new List<string>();
        for (int i = 0; i < 40 && ui.Selected?.Name != nombre; i++)
        {
            camino.Add(ui.Selected?.Path ?? "-");
            var destino = ui.Navigation.Reachables().FirstOrDefault(s => s.Node.Name == nombre);
            Assert.True(destino != null, $"{nombre} cannot be reached on this screen");
            var actual = ui.Selected;
            if (actual == null)
            {
                j.BotonMando(PadButton.DpadDown);
                continue;
            }
            var d = destino!.Node.Rect.WorldRect.Center - actual.Rect.WorldRect.Center;
            // Left and right move a focused slider, so from one the way is up or down first.
            bool deslizador = actual.GetComponent<Orvane.Core.UI.Slider>() != null && Math.Abs(d.Y) > 1;
            j.BotonMando(!deslizador && Math.Abs(d.X) > Math.Abs(d.Y) ? (d.X > 0 ? PadButton.DpadRight : PadButton.DpadLeft) : (d.Y > 0 ? PadButton.DpadDown : PadButton.DpadUp));
        }
        Assert.True(nombre == ui.Selected?.Name, $"the D-pad did not reach {nombre}: {string.Join(", ", camino.Take(6))}");
        j.BotonMando(PadButton.A);
        j.Cuadros(2);
    }

    static bool Abierto(Orvane.Core.Nodes.Node? n) => n != null && n.ActiveInHierarchy;

    [Fact]
    public void From_the_title_to_the_first_line_with_the_keyboard_alone_options_included()
    {
        using var j = Nuevo();
        j.EsperarCargas();
        ConTeclas(j, "JugarSinCuenta");
        ConTeclas(j, "SinCuentaContinuar");
        ConTeclas(j, "Opciones");
        Assert.True(Abierto(OrvaneEngine.controladorMenu!.opciones));
        ConTeclas(j, "SoloLeido", Key.Space);
        Assert.True(OpcionesComodidad.SaltarSoloLeido);
        // Escape is the way back.
        j.Tecla(Key.Escape);
        Assert.False(OrvaneEngine.controladorMenu.Node.ActiveSelf);

        ConTeclas(j, "NuevaPartida");
        Enfocar(j, "Campo");
        j.Juego.Type("Nadia");
        j.Tecla(Key.Enter);
        ConTeclas(j, "NombreContinuar");
        ConTeclas(j, "Introduccion");
        j.Esperar(1);
        Assert.True(j.Motor!.engineIniciado);
        Assert.Equal("Nadia", OrvaneEngine.controladorDialogos!.NombreProtaElegido);
        // The focus was on the chapter button, now gone: Enter reads on and the box's keys work.
        Assert.False(j.Juego.Host.Ui.Selected is { ActiveInHierarchy: true });
        string primera = OrvaneEngine.controladorDialogos.sDialogo;
        j.Tecla(Key.Enter);
        j.Esperar(1);
        j.Tecla(Key.Enter);
        j.Esperar(1);
        Assert.NotEqual(primera, OrvaneEngine.controladorDialogos.sDialogo);
        Assert.Null(j.Juego.Host.Ui.Selected);
        j.Tecla(Key.F);
        Assert.True(j.Motor.bAvanzarRapido);
        j.Tecla(Key.F);
        Assert.False(j.Motor.bAvanzarRapido);
    }

    [Fact]
    public void A_choice_a_save_and_a_load_with_the_keyboard_alone()
    {
        using var j = EnUno();
        OrvaneEngine.pantallaInicial!.Node.SetActive(false);
        // Lines go on with Enter while nothing has the focus; the arrows keep rolling back instead of focusing.
        j.Guion("wait:0.3,key:Enter,wait:0.3,key:Enter,wait:0.3,key:Enter,wait:0.3");
        Assert.True(MenuAbierto);
        j.Tecla(Key.Down);
        j.Tecla(Key.Down);
        Assert.NotNull(j.Juego.Host.Ui.Selected);
        j.Tecla(Key.Enter);
        j.Guion("wait:0.3");
        Assert.False(MenuAbierto);
        Assert.Contains(OrvaneEngine.controladorDialogos!.sDialogo, new[] { "Rama A.", "Rama B." });
        string rama = OrvaneEngine.controladorDialogos.sDialogo;

        ConTeclas(j, "BotonMenu");
        ConTeclas(j, "MenuGuardar");
        ConTeclas(j, "Slot02");
        Assert.True(Abierto(Partidas.CanvasGUI!.GetComponentInChildren<ControladorVentanaGuardado>(includeInactive: true)!.Node));
        Enfocar(j, "Campo");
        j.Juego.Type("Teclado");
        j.Tecla(Key.Enter);
        ConTeclas(j, "NombrarGuardar");
        Assert.StartsWith("Teclado - ", Partidas.GetPartida(1).fechaGuardado);
        // Escape closes the save screen, then the game menu, and the box stays shown.
        j.Tecla(Key.Escape);
        Assert.False(Abierto(Partidas.CanvasGUI));
        j.Tecla(Key.Escape);
        Assert.False(OrvaneEngine.controladorMenu!.Node.ActiveSelf);
        Assert.True(OrvaneEngine.controladorDialogos.CajaVisible);

        j.Guion("key:Enter,wait:0.3");
        ConTeclas(j, "BotonMenu");
        ConTeclas(j, "MenuCargar");
        ConTeclas(j, "Slot02");
        // Loading over the running story asks; Tab to "Sí".
        Assert.True(Confirmacion.instancia!.Abierta);
        ConTeclas(j, "ConfirmarSi");
        // A load shows its saved line at once, with no key to press first.
        j.Guion("wait:0.3");
        Assert.Equal(rama, OrvaneEngine.controladorDialogos.sDialogo);
    }

    [Fact]
    public void A_choice_and_a_save_with_the_gamepad_alone()
    {
        using var j = EnUno();
        OrvaneEngine.pantallaInicial!.Node.SetActive(false);
        j.Guion("wait:0.3,pad:A,wait:0.3,pad:A,wait:0.3,pad:A,wait:0.3");
        Assert.True(MenuAbierto);
        ConMando(j, OrvaneEngine.controladorOpciones!.OpcionesAbiertas()[1].Node.Name);
        j.Guion("wait:0.3");
        Assert.False(MenuAbierto);

        j.BotonMando(PadButton.Start);
        Assert.True(OrvaneEngine.controladorMenu!.Node.ActiveSelf);
        ConMando(j, "MenuGuardar");
        ConMando(j, "Slot05");
        Assert.True(Abierto(Partidas.CanvasGUI!.GetComponentInChildren<ControladorVentanaGuardado>(includeInactive: true)!.Node));
        // The naming window's own button saves under the empty name.
        ConMando(j, "NombrarGuardar");
        Assert.False(Partidas.GetPartida(4).Vacia);
        // B goes back twice: the save screen, then the menu.
        j.BotonMando(PadButton.B);
        j.BotonMando(PadButton.B);
        Assert.False(Abierto(Partidas.CanvasGUI));
        Assert.False(OrvaneEngine.controladorMenu.Node.ActiveSelf);
        Assert.True(OrvaneEngine.controladorDialogos!.CajaVisible);
    }

    [Fact]
    public void From_the_title_to_the_first_line_with_the_gamepad_alone_options_included()
    {
        using var j = Nuevo();
        j.EsperarCargas();
        ConMandoHacia(j, "JugarSinCuenta");
        ConMandoHacia(j, "SinCuentaContinuar");
        ConMandoHacia(j, "Opciones");
        Assert.True(Abierto(OrvaneEngine.controladorMenu!.opciones));
        // The D-pad onto the music slider, then right moves it.
        j.BotonMando(PadButton.DpadDown);
        var musica = j.Juego.Host.Ui.Selected?.GetComponent<Orvane.Core.UI.Slider>();
        Assert.Equal("Musica", j.Juego.Host.Ui.Selected?.Parent?.Name);
        float antes = musica!.value;
        j.BotonMando(antes >= musica.maxValue ? PadButton.DpadLeft : PadButton.DpadRight);
        Assert.NotEqual(antes, musica.value);
        // B is the way back.
        j.BotonMando(PadButton.B);
        Assert.False(OrvaneEngine.controladorMenu.Node.ActiveSelf);

        ConMandoHacia(j, "NuevaPartida");
        ConMandoHacia(j, "NombreContinuar");
        ConMandoHacia(j, "Introduccion");
        j.Esperar(1);
        Assert.True(j.Motor!.engineIniciado);
        Assert.NotEqual("", OrvaneEngine.controladorDialogos!.sDialogo);
    }

    [Fact]
    public void A_save_loaded_over_the_story_with_the_gamepad_alone()
    {
        using var j = EnUno();
        OrvaneEngine.pantallaInicial!.Node.SetActive(false);
        j.Guion("wait:0.3,pad:A,wait:0.3");
        Assert.Equal("Dos.", Linea);
        j.BotonMando(PadButton.Start);
        ConMando(j, "MenuGuardar");
        ConMando(j, "Slot03");
        ConMando(j, "NombrarGuardar");
        Assert.False(Partidas.GetPartida(2).Vacia);
        j.BotonMando(PadButton.B);
        j.BotonMando(PadButton.B);
        // A reads on.
        j.Guion("wait:0.5,pad:A,wait:0.3");
        Assert.Equal("Tres.", Linea);

        j.BotonMando(PadButton.Start);
        ConMando(j, "MenuCargar");
        ConMando(j, "Slot03");
        // Loading over the running story asks; B would be no, A on "Sí" loads.
        Assert.True(Confirmacion.instancia!.Abierta);
        ConMando(j, "ConfirmarSi");
        j.Guion("wait:0.3");
        Assert.Equal("Dos.", Linea);
        Assert.False(Abierto(Partidas.CanvasGUI));
    }

    [Fact]
    public void During_play_with_nothing_focused_the_left_arrow_still_rolls_back()
    {
        using var j = EnUno();
        OrvaneEngine.pantallaInicial!.Node.SetActive(false);
        j.Guion("wait:0.3,tap,wait:0.3");
        Assert.Equal("Dos.", Linea);
        j.Tecla(Key.Left);
        Assert.Equal("Uno.", Linea);
        Assert.Null(j.Juego.Host.Ui.Selected);
    }
}
