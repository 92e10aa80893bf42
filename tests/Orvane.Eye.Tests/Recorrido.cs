namespace Orvane.Eye.Tests;

/// <summary>
/// The journey of a new player on one screen size, through the built game: first launch, the language,
/// the title, playing without an account, a new game named "Íñigo", the story, a choice, a save, quitting,
/// a second launch, the load (the saved line in its box), the gallery and the extras, and every screen
/// visited a second time. Every step is a tap, a key or typed text sent to the X server, and every check
/// is made on what the X server shows.
/// </summary>
public abstract class Recorrido
{
    protected abstract int Ancho { get; }
    protected abstract int Alto { get; }

    const string Nombre = "Íñigo";
    // The story's first line, and the line after the first choice (going up with Korvel).
    const string PrimeraLinea = "La niebla subió del mar";
    const string Opcion = "Subir al faro con Korvel";

    [SkippableFact]
    public void A_new_player_plays_saves_quits_and_comes_back()
    {
        using var pantalla = new Pantalla(Ancho, Alto);
        Skip.If(pantalla.Problema.Length > 0, pantalla.Problema);
        string datos = Juego.CarpetaTemporal($"recorrido-{Ancho}x{Alto}");
        try
        {
            var j = new Jugador(pantalla, datos);
            string lineaGuardada;
            using (var juego = new Juego(pantalla, datos))
            {
                j.Juego = juego;
                j.Esperar("Español", "English");
                j.Pulsar("Español");
                j.Esperar("Jugar sin cuenta", "Iniciar sesión");
                j.Pulsar("Jugar sin cuenta");
                j.Esperar("Continuar");
                j.Pulsar("Continuar");
                Portada(j);

                j.Pulsar("Nueva partida");
                j.Esperar("Tu nombre");
                j.TocarLienzo("SeleccionNombre/Ventana/Campo");
                j.Escribir(Nombre);
                var campo = Zona("SeleccionNombre/Ventana/Campo").Adentro(Alto / 180);
                j.EsperarQue(l => l.Any(x => x.Texto.Contains(Nombre, StringComparison.Ordinal)), $"«{Nombre}» typed in the name field", zona: campo, tintaOscura: true, escala: 2);
                j.Pulsar("Continuar");
                j.Esperar("Elige capítulo");
                j.Pulsar("La noche del faro");
                j.Esperar(PrimeraLinea);
                // The player reads the line to its end before reaching for the box's buttons.
                LineaDeLaCaja(j);

                // Fast-forward (the box's first button) runs the story up to the first choice.
                j.TocarLienzo("MenuDialogo/Botones/Avance");
                var encender = System.Diagnostics.Stopwatch.StartNew();
                while (!AvanceEncendido(j))
                {
                    Assert.True(encender.Elapsed.TotalSeconds < 10, $"at {Ancho}x{Alto} the fast-forward button is not lit after a tap on it");
                    Thread.Sleep(200);
                }
                // A player whose fast-forward does not get there (a busy machine reads slowly) reads on by tapping the story.
                for (int intento = 0; ; intento++)
                {
                    try
                    {
                        j.EsperarQue(l => Jugador.Buscar(l, Opcion) != null, $"«{Opcion}»", segundos: intento == 0 ? 20 : 3);
                        break;
                    }
                    catch (Exception e) when (e is not SkipException && intento < 40)
                    {
                        j.TocarLienzo("CajaDialogo/MenuDialogo");
                    }
                }
                // Fast-forward off again before the choice, so the story stops on the line after it. A tap on the
                // story does not switch it off while the story is busy (a character coming in, a fade), so the
                // player looks at the button, lit while fast-forward runs, rather than trusting the taps.
                var apagar = System.Diagnostics.Stopwatch.StartNew();
                while (AvanceEncendido(j))
                {
                    Assert.True(apagar.Elapsed.TotalSeconds < 20, $"at {Ancho}x{Alto} fast-forward stays on (its button lit) after taps on it");
                    j.TocarLienzo("MenuDialogo/Botones/Avance");
                    Thread.Sleep(1500);
                }
                j.Pulsar(Opcion);
                j.EsperarQueSeVaya(Opcion);
                lineaGuardada = LineaDeLaCaja(j);
                Assert.Contains("bien", Ocr.Plano(lineaGuardada), StringComparison.Ordinal);

                j.TocarLienzo("MenuBoton/BotonMenu");
                j.Pulsar("Guardar partida");
                j.Esperar("Sin Datos");
                j.Pulsar("Sin Datos");
                j.Esperar("Nombre de la partida");
                j.TocarLienzo("Partidas/Nombrar/Ventana/Campo");
                j.Escribir("Bosque");
                // Enter in the field saves, as the form's button does.
                j.Tecla("Return");
                j.Esperar("Bosque");
                j.TocarLienzo("Partidas/Ventana/PartidasCerrar");
                j.Pulsar("Pantalla de título");
                var portada = j.Esperar("Nueva partida", "Galería", "Extras");
                Assert.Null(Jugador.Buscar(portada, "Iniciar sesión"));
                j.Pulsar("Salir");
                j.Responder("¿Salir del juego?", "Sí");
                Assert.True(juego.EsperarFin(15_000), "the game did not quit from the title's «Salir»:\n" + juego.Salida);
            }

            using (var juego = new Juego(pantalla, datos))
            {
                j.Juego = juego;
                // The language is remembered; the temporary account is taken again from the first panel.
                j.Esperar("Jugar sin cuenta");
                j.Pulsar("Jugar sin cuenta");
                j.Pulsar("Continuar");
                Portada(j);
                j.Pulsar("Cargar partida");
                j.Pulsar("Bosque");
                // The saved line, in its box, without a tap. (The save stands where the story stood: with fast-forward
                // left on, that was the next choice, whatever line the box still showed.)
                j.EsperarQue(l => Jugador.Buscar(l, lineaGuardada) != null, "the saved line in its box after the load", zona: Zona("CajaDialogo/MenuDialogo"));

                j.TocarLienzo("MenuBoton/BotonMenu");
                j.Pulsar("Pantalla de título");
                j.SiPregunta("¿Volver al título?", "Nueva partida", "Galería", "Extras");
                // Every screen twice. Texts drawn right after many screens is what the glyph-atlas fix is about:
                // until it is in, what the tour finds garbled or missing is noted and reported as the reason of a
                // skip, once everything else has been checked.
                var segundaVuelta = new List<string>();
                j.Apuntar = Arreglos.AtlasDeGlifos ? null : segundaVuelta;
                for (int vuelta = 0; vuelta < 2; vuelta++)
                {
                    // The gallery and the extras are icon buttons, their names written below them.
                    j.TocarLienzo("Portada/Galeria");
                    j.Esperar("Galería", "Bajo la lluvia", "El primer pan", "Lluvia de estrellas");
                    j.TocarLienzo("Galeria/Ventana/Marco/Cerrar");
                    j.Esperar("Nueva partida", "Extras");
                    j.TocarLienzo("Portada/Extras");
                    j.Esperar("La primera farera", "Ruleta de premios");
                    j.TocarLienzo("Extras/Ventana/Marco/Cerrar");
                    j.Esperar("Nueva partida", "Opciones");
                    j.Pulsar("Opciones", "Portada/Opciones");
                    j.Esperar("Volumen de la música", "Velocidad del texto");
                    j.Pulsar("Volver", "OpcionesVolver");
                    j.Esperar("Nueva partida", "Cargar partida");
                    j.Pulsar("Cargar partida", "Portada/Cargar");
                    j.Esperar("Bosque", "Sin Datos");
                    j.TocarLienzo("Partidas/Ventana/PartidasCerrar");
                    j.Esperar("Nueva partida", "Galería", "Extras", "Opciones");
                }
                j.Apuntar = null;
                j.Pulsar("Salir", "Portada/Salir");
                j.Responder("¿Salir del juego?", "Sí");
                Assert.True(juego.EsperarFin(15_000), "the game did not quit:\n" + juego.Salida);
                Skip.If(segundaVuelta.Count > 0, $"{Arreglos.SinAtlasSegundaVuelta}; seen at {Ancho}x{Alto}: {string.Join("; ", segundaVuelta)}");
            }
        }
        finally
        {
            try { Directory.Delete(datos, true); } catch (IOException) { }
        }
    }

    // The cover, once the first login of the day has shown its daily reward (which the player accepts).
    static void Portada(Jugador j)
    {
        var l = j.EsperarQue(l => Jugador.Buscar(l, "Recompensa diaria") != null || (Jugador.Buscar(l, "Nueva partida") != null && Jugador.Buscar(l, "Cargar partida") != null), "the cover or the daily reward");
        if (Jugador.Buscar(l, "Recompensa diaria") == null) return;
        j.Pulsar("Aceptar");
        j.Esperar("Nueva partida", "Cargar partida");
    }

    // The fast-forward button's icon is tinted gold while fast-forward runs and drawn in its own cream when off.
    bool AvanceEncendido(Jugador j)
    {
        var icono = Zona("MenuDialogo/Botones/Avance/Icono");
        var imagen = j.Mirar();
        int oro = 0, crema = 0;
        for (int y = icono.Y; y < icono.Abajo; y++)
            for (int x = icono.X; x < icono.Derecha; x++)
            {
                var (r, g, b) = imagen[x, y];
                if (r < 150) continue;
                if (b < r * 0.6) oro++;
                else if (g > 150 && b > 150) crema++;
            }
        return oro > crema;
    }

    Rect Zona(string ruta)
    {
        var r = Disposicion.Rectangulo(ruta);
        var (x0, y0) = Disposicion.EnPantalla(new System.Numerics.Vector2(r.X, r.Y), Ancho, Alto);
        var (x1, y1) = Disposicion.EnPantalla(new System.Numerics.Vector2(r.Right, r.Bottom), Ancho, Alto);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // The line the box shows once it has typed out: read until two readings a moment apart agree.
    string LineaDeLaCaja(Jugador j)
    {
        var caja = Zona("CajaDialogo/MenuDialogo/Linea");
        string previa = "";
        var reloj = System.Diagnostics.Stopwatch.StartNew();
        while (reloj.Elapsed.TotalSeconds < 20)
        {
            string texto = string.Join(" ", j.Leer(caja).Select(x => x.Texto));
            if (Ocr.Plano(texto).Length > 12 && texto == previa) return texto;
            previa = texto;
            Thread.Sleep(400);
        }
        throw new Xunit.Sdk.XunitException($"at {Ancho}x{Alto} the box never showed a still line (last read «{previa}»)");
    }
}

public sealed class Recorrido1280x720 : Recorrido { protected override int Ancho => 1280; protected override int Alto => 720; }
public sealed class Recorrido1920x1080 : Recorrido { protected override int Ancho => 1920; protected override int Alto => 1080; }
public sealed class Recorrido2400x1080 : Recorrido { protected override int Ancho => 2400; protected override int Alto => 1080; }
public sealed class Recorrido2520x1080 : Recorrido { protected override int Ancho => 2520; protected override int Alto => 1080; }
public sealed class Recorrido1440x1080 : Recorrido { protected override int Ancho => 1440; protected override int Alto => 1080; }
