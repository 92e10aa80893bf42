using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Persistence;

namespace Orvane.Game.Tests.Comodidades;

/// <summary>The reading options on the options screen, and the right mouse button during the story.</summary>
public sealed class PantallaOpcionesTests : ConRetro
{
    static OpcionesLectura Lectura => OrvaneEngine.controladorMenu!.Node.GetComponentInChildren<OpcionesLectura>(includeInactive: true)!;

    [Theory]
    [InlineData("ES", "Saltar solo lo leído: no", "Saltar solo lo leído: sí", "al instante")]
    [InlineData("EN", "Skip read text only: off", "Skip read text only: on", "instant")]
    public void The_switches_and_sliders_show_and_change_the_stored_options(string idioma, string antes, string despues, string instante)
    {
        AdministradorEngine.locale = idioma;
        using var j = EnUno();
        OrvaneEngine.controladorMenu!.AbrirOpciones();
        j.Cuadros(1);
        Assert.Equal(antes, Lectura.soloLeido!.text);
        Assert.Equal("1.0 s", Lectura.valorDemora!.text);

        j.Guion("press:SoloLeido,press:PararElecciones");
        Lectura.demora!.value = 0;
        Lectura.porCaracter!.value = 0.05f;
        j.Cuadros(1);

        Assert.Equal(despues, Lectura.soloLeido.text);
        Assert.True(OpcionesComodidad.SaltarSoloLeido);
        Assert.True(OpcionesComodidad.PararEnElecciones);
        Assert.False(OpcionesComodidad.EsperarVoz);
        Assert.Equal(instante, Lectura.valorDemora.text);
        Assert.Equal(0, OpcionesComodidad.DemoraAuto);
        Assert.Equal(0.05f, OpcionesComodidad.DemoraPorCaracter, 3);
        Assert.Equal("0.05 s", Lectura.valorPorCaracter!.text);
    }

    [Fact]
    public void The_right_mouse_button_opens_the_game_menu_during_the_story_and_does_not_advance()
    {
        using var j = EnUno();
        j.Guion("wait:0.5");
        Assert.False(OrvaneEngine.controladorMenu!.Node.ActiveSelf);

        j.Juego.Host.InputState.PressMouse(1);
        j.Cuadros(1);
        j.Juego.Host.InputState.ReleaseMouse(1);
        j.Cuadros(1);

        Assert.True(OrvaneEngine.controladorMenu.Node.ActiveSelf);
        Assert.Equal("Uno.", Linea);
    }
}
