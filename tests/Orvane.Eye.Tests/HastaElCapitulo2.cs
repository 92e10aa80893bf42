namespace Orvane.Eye.Tests;

/// <summary>
/// The whole of chapter 1 as a player plays it, on one screen size: from the title through its three
/// choices with fast-forward on, to Korvel's ending and the end of the prologue, back to the title, and
/// into chapter 2, which the ending has opened on the chapter select. Only X events in, only X pictures
/// read. One size: the other sizes' journeys check the layout; this one the story's length.
/// </summary>
public sealed class HastaElCapitulo2
{
    const int Ancho = 1920, Alto = 1080;

    // The choices on the way, as the menus show them ("Ilvana" in a caption is the player's name).
    const string ConKorvel = "Subir al faro con Korvel";
    const string Silencio = "guarda silencio y sigue adelante";
    const string Encender = "Encender la lámpara del faro";

    [SkippableFact]
    public void A_player_plays_chapter_1_to_an_ending_and_goes_on_into_chapter_2()
    {
        using var pantalla = new Pantalla(Ancho, Alto);
        Skip.If(pantalla.Problema.Length > 0, pantalla.Problema);
        string datos = Juego.CarpetaTemporal("capitulo2");
        try
        {
            var j = new Jugador(pantalla, datos);
            using var juego = new Juego(pantalla, datos);
            j.Juego = juego;
            j.Esperar("Español", "English");
            j.Pulsar("Español");
            j.Esperar("Jugar sin cuenta", "Iniciar sesión");
            j.Pulsar("Jugar sin cuenta");
            j.Esperar("Continuar");
            j.Pulsar("Continuar");
            Portada(j);

            NuevaPartida(j, "La noche del faro");
            j.Esperar("La niebla subió del mar");

            // Fast-forward (the box's first button) on once: it runs through read and unread lines and stops
            // at each choice, and goes on after it.
            j.TocarLienzo("MenuDialogo/Botones/Avance");
            Elegir(j, ConKorvel);
            Elegir(j, Silencio);
            Elegir(j, Encender);
            // Korvel's ending (he had the affinity), the Spanish note about the town's name, the end of the prologue
            // and its menu.
            Hasta(j, "Fin del prólogo", "Volver al título");
            j.Pulsar("Volver al título");
            j.SiPregunta("¿Volver al título?", "Nueva partida", "Cargar partida");

            // The ending opened chapter 2 on the chapter select.
            NuevaPartida(j, "La campana de nieve");
            j.EsperarQue(l => Jugador.Buscar(l, "Tres semanas después") != null, "chapter 2's first line", segundos: 30);

            j.TocarLienzo("MenuBoton/BotonMenu");
            j.Pulsar("Pantalla de título");
            j.SiPregunta("¿Volver al título?", "Nueva partida", "Salir");
            j.Pulsar("Salir");
            j.Responder("¿Salir del juego?", "Sí");
            Assert.True(juego.EsperarFin(15_000), "the game did not quit:\n" + juego.Salida);
        }
        finally
        {
            try { Directory.Delete(datos, true); } catch (IOException) { }
        }
    }

    static void Portada(Jugador j)
    {
        var l = j.EsperarQue(l => Jugador.Buscar(l, "Recompensa diaria") != null || (Jugador.Buscar(l, "Nueva partida") != null && Jugador.Buscar(l, "Cargar partida") != null), "the cover or the daily reward");
        if (Jugador.Buscar(l, "Recompensa diaria") == null) return;
        j.Pulsar("Aceptar");
        j.Esperar("Nueva partida", "Cargar partida");
    }

    // A new game with the name the field offers, and the chapter's button of the chapter select.
    static void NuevaPartida(Jugador j, string capitulo)
    {
        j.Pulsar("Nueva partida");
        j.Esperar("Tu nombre");
        j.Pulsar("Continuar");
        j.Esperar("Elige capítulo");
        j.Pulsar(capitulo);
        j.EsperarQueSeVaya("Elige capítulo");
    }

    static void Elegir(Jugador j, string opcion)
    {
        Hasta(j, opcion);
        j.Pulsar(opcion);
        j.EsperarQueSeVaya(opcion);
    }

    // Fast-forward reads on to the screen that shows all of these texts. A player whose fast-forward does not
    // get there (a busy machine reads slowly; a notice stops it) reads on by tapping the story, and puts
    // fast-forward on again now and then.
    static void Hasta(Jugador j, params string[] textos)
    {
        for (int intento = 0; ; intento++)
        {
            try
            {
                j.EsperarQue(l => textos.All(t => Jugador.Buscar(l, t) != null), "«" + string.Join("», «", textos) + "»", segundos: intento == 0 ? 40 : 3);
                return;
            }
            catch (Exception e) when (e is not SkipException && intento < 60)
            {
                if (intento % 10 == 9) j.TocarLienzo("MenuDialogo/Botones/Avance");
                else j.TocarLienzo("CajaDialogo/MenuDialogo");
            }
        }
    }
}
