namespace Orvane.Eye.Tests;

/// <summary>What the window layer must not lose or garble, as a player meets it on the first screen.</summary>
public sealed class Toques
{
    [SkippableFact]
    public void A_tap_with_no_time_between_press_and_release_is_taken()
    {
        Skip.IfNot(Arreglos.ToquesSinPerdida, Arreglos.SinToques);
        using var pantalla = new Pantalla(1280, 720);
        Skip.If(pantalla.Problema.Length > 0, pantalla.Problema);
        string datos = Juego.CarpetaTemporal("toques");
        try
        {
            using var juego = new Juego(pantalla, datos);
            var j = new Jugador(pantalla, datos) { Juego = juego };
            var espanol = Jugador.Buscar(j.Esperar("Español", "English"), "Español")!;
            j.TocarSinPausa(espanol.Caja.Centro.X, espanol.Caja.Centro.Y);
            j.Esperar("Jugar sin cuenta");
        }
        finally
        {
            try { Directory.Delete(datos, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void The_first_frame_of_the_first_launch_is_legible_without_moving_the_pointer()
    {
        Skip.IfNot(Arreglos.AtlasDeGlifos, Arreglos.SinAtlas);
        using var pantalla = new Pantalla(1280, 720);
        Skip.If(pantalla.Problema.Length > 0, pantalla.Problema);
        string datos = Juego.CarpetaTemporal("primer-cuadro");
        try
        {
            using var juego = new Juego(pantalla, datos);
            var j = new Jugador(pantalla, datos) { Juego = juego };
            j.Esperar("Español", "English");
            // A still screen for a while: what is drawn now is what the player keeps seeing.
            Thread.Sleep(1500);
            j.Esperar("Elige tu idioma", "Choose your language");
        }
        finally
        {
            try { Directory.Delete(datos, true); } catch (IOException) { }
        }
    }
}
