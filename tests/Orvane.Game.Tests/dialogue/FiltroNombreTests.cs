using Orvane.Core.UI;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Tests.Persistence;

namespace Orvane.Game.Tests.Dialogue;

/// <summary>
/// The player's name is typed into the title screen's name entry key by key, as a player types it: letters
/// of right-to-left scripts never enter it, and the panel says why in the game's language.
/// </summary>
public sealed class FiltroNombreTests : Arranque
{
    [Theory]
    [InlineData("ES", "Íñigo", "Íñigo", null)]
    [InlineData("ES", "Íñ\u05E9\u05DC\u05D5\u05DDigo", "Íñigo", FiltroNombre.AvisoES)]
    [InlineData("EN", "Ana\u0633\u0627\u0631\u0629", "Ana", FiltroNombre.AvisoEN)]
    [InlineData("ES", "Mika👍🏽", "Mika👍🏽", null)]
    [InlineData("EN", "Zoé\uFB1D", "Zoé", FiltroNombre.AvisoEN)]
    public void Letters_the_game_cannot_draw_in_their_right_form_are_refused_with_a_word_of_why(string idioma, string tecleado, string nombre, string? aviso)
    {
        var juego = DesdeArranque();
        juego.Guion($"press:{idioma},press:JugarSinCuenta,press:SinCuentaContinuar,press:NuevaPartida");
        var campo = juego.Juego.Host.FindAll<InputField>(includeInactive: false).Single(f => f.Node.Name == "Campo");
        juego.Juego.Tap(campo.Node);
        juego.Guion($"type:{tecleado}");
        Assert.Equal(nombre, campo.text);
        var avisoNodo = campo.GetComponent<FiltroNombre>()!.aviso!;
        Assert.Equal(aviso != null, avisoNodo.Node.ActiveInHierarchy);
        if (aviso != null) Assert.Equal(aviso, avisoNodo.text);

        // The next letter the game can draw takes the word away; the name goes on to the story as typed.
        juego.Guion("type:a");
        Assert.False(avisoNodo.Node.ActiveInHierarchy);
        Assert.Equal(nombre + "a", campo.text);
    }

    [Theory]
    [InlineData("Íñigo", false)]
    [InlineData("日本", false)]
    [InlineData("\u05D0", true)]
    [InlineData("\u0627", true)]
    [InlineData("\u0660", true)]
    [InlineData("\U0001E900", true)]
    [InlineData("\uFEFF", false)]
    public void Right_to_left_scripts_are_told_apart(string texto, bool rtl) =>
        Assert.Equal(rtl, FiltroNombre.DerechaAIzquierda(texto));
}
