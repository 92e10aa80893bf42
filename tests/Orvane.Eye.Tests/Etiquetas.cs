namespace Orvane.Eye.Tests;

/// <summary>
/// The title's icon buttons carry their names below them ("Galería", "Extras"): a player taps the word as
/// often as the icon, and a tap on the word must do what a tap on the icon does.
/// </summary>
public sealed class Etiquetas
{
    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    public void A_tap_on_the_name_under_an_icon_opens_what_the_icon_opens(int ancho, int alto)
    {
        using var pantalla = new Pantalla(ancho, alto);
        Skip.If(pantalla.Problema.Length > 0, pantalla.Problema);
        string datos = Juego.CarpetaTemporal($"etiquetas-{ancho}x{alto}");
        try
        {
            using var juego = new Juego(pantalla, datos);
            var j = new Jugador(pantalla, datos) { Juego = juego };
            j.Pulsar("Español");
            j.Pulsar("Jugar sin cuenta");
            j.Pulsar("Continuar");
            var l = j.EsperarQue(l => Jugador.Buscar(l, "Recompensa diaria") != null || Jugador.Buscar(l, "Nueva partida") != null, "the cover or the daily reward");
            if (Jugador.Buscar(l, "Recompensa diaria") != null) j.Pulsar("Aceptar");
            j.Esperar("Nueva partida", "Galería", "Extras");

            foreach (var (boton, abierto, cerrar) in new[]
            {
                ("Portada/Galeria", "Bajo la lluvia", "Galeria/Ventana/Marco/Cerrar"),
                ("Portada/Extras", "La primera farera", "Extras/Ventana/Marco/Cerrar"),
            })
            {
                // The middle of the name, below the icon's own square: a tap there misses the icon.
                var (x, y) = j.Lienzo(Disposicion.Centro(boton + "/Texto"));
                var icono = Disposicion.Rectangulo(boton);
                var (_, bajoIcono) = j.Lienzo(new System.Numerics.Vector2(icono.X, icono.Bottom));
                Assert.True(y > bajoIcono, $"the name of {boton} is not below its icon");
                j.TocarSinPausa(x, y);
                j.Esperar(abierto);
                j.TocarLienzo(cerrar);
                j.Esperar("Nueva partida", "Galería", "Extras");
            }
        }
        finally
        {
            try { Directory.Delete(datos, true); } catch (IOException) { }
        }
    }
}
