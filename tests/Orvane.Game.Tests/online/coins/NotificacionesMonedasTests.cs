/*
 * Checks the coin notification: which character and line it draws, which language it prints and
 * when it stays hidden. The popup draws through a static random source and exposes the chosen
 * indices, so the tests seed that source and then look up the expected text and face by those
 * indices. Balance and network play no part here.
 */
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Online;

namespace Orvane.Game.Tests.Online.Coins;

public sealed class NotificacionesMonedasTests
{
    [Theory]
    [InlineData("ES")]
    [InlineData("EN")]
    public void The_notification_shows_a_face_and_a_line_of_the_language_of_the_game(string locale)
    {
        using var banco = new BancoMonedas(locale: locale);
        var popup = banco.Monedas.PopUp!;
        Assert.Equal(5, popup.listaPersonajes.Count);
        // Azar is static and shared by the popups, so the seed must be set before the draw to make
        // it repeatable.
        NotificacionesMonedas.Azar = new Random(7);

        banco.Monedas.ShowNotification();

        Assert.True(popup.Node.ActiveInHierarchy);
        var personaje = popup.listaPersonajes[popup.PersonajeElegido];
        var linea = personaje.listaDialogos[popup.DialogoElegido];
        Assert.Equal(locale == "EN" ? linea.dialogoEN : linea.dialogoES, popup.dialogo!.text);
        // Guards the text check above: if both languages had the same text, printing the wrong one
        // would pass.
        Assert.NotEqual(linea.dialogoES, linea.dialogoEN);
        Assert.Same(personaje.cara, popup.cara!.sprite);
        Assert.NotNull(personaje.cara);
        Assert.Equal(personaje.nombre, popup.nombre!.text);
    }

    [Fact]
    public void Draws_reach_every_character_and_every_line()
    {
        using var banco = new BancoMonedas();
        var popup = banco.Monedas.PopUp!;
        NotificacionesMonedas.Azar = new Random(11);
        var vistos = new HashSet<(int, int)>();
        // The set drops repeats, so its size is the number of different (character, line) pairs.
        // With this seed 400 draws are enough to meet all of them.
        for (int i = 0; i < 400; i++)
        {
            Assert.True(popup.Setear());
            vistos.Add((popup.PersonajeElegido, popup.DialogoElegido));
        }
        Assert.Equal(popup.listaPersonajes.Sum(p => p.listaDialogos.Count), vistos.Count);
    }

    [Fact]
    public void Another_language_leaves_the_line_as_it_was_and_an_empty_cast_shows_nothing()
    {
        using var banco = new BancoMonedas(locale: "FR");
        var popup = banco.Monedas.PopUp!;
        popup.dialogo!.text = "antes";
        banco.Monedas.ShowNotification();
        Assert.Equal("antes", popup.dialogo.text);
        // Hidden by hand so that the asserts below show whether ShowNotification opens it again.
        popup.Node.SetActive(false);

        popup.listaPersonajes.Clear();
        banco.Monedas.ShowNotification();
        Assert.False(popup.Node.ActiveSelf);
        // A character without lines leaves nothing to draw, so the popup stays closed just as with
        // an empty list.
        popup.listaPersonajes.Add(new NotificacionesMonedas.PersonajeDialogo { nombre = "Muda" });
        banco.Monedas.ShowNotification();
        Assert.False(popup.Node.ActiveSelf);
    }
}
