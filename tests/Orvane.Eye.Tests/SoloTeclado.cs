using System.Numerics;

namespace Orvane.Eye.Tests;

/// <summary>
/// A player with a keyboard and no mouse, through the built game on a virtual screen: the language, the
/// title, the options (walked with the arrows to one, changed, then Escape back), a new game, lines read on with Enter, a choice, a
/// save into a slot, back to the title and that slot loaded. Every step is a key sent to the X server
/// (Tab moves the focus, Enter and Space press, Escape goes back, F fast-forwards), and every check is made
/// on what the X server shows: the text read on it, and the focus ring drawn around the widget Tab reached.
/// </summary>
public sealed class SoloTeclado
{
    const int Ancho = 1280, Alto = 720;
    const string PrimeraLinea = "La niebla subió del mar";
    const string Opcion = "Subir al faro con Korvel";

    [SkippableFact]
    public void From_launch_to_a_loaded_save_with_the_keyboard_alone()
    {
        using var pantalla = new Pantalla(Ancho, Alto);
        Skip.If(pantalla.Problema.Length > 0, pantalla.Problema);
        string datos = Juego.CarpetaTemporal("solo-teclado");
        try
        {
            var j = new Jugador(pantalla, datos);
            using var juego = new Juego(pantalla, datos);
            j.Juego = juego;
            // The pointer is parked in a corner and never moves: nothing is hovered or clicked.
            j.Esperar("Español", "English");
            Pulsar(j, "Idioma/ES");
            j.Esperar("Jugar sin cuenta", "Iniciar sesión");
            Pulsar(j, "PrimerPantalla/JugarSinCuenta");
            j.Esperar("Continuar");
            Pulsar(j, "PantallaSinCuenta/Ventana/SinCuentaContinuar");
            Portada(j);

            // The options: "stop skipping at choices" turned on with Space, then Escape back to the cover.
            Pulsar(j, "Portada/Opciones");
            j.Esperar("Volumen de la música", "Velocidad del texto");
            // The arrows alone across its two columns of unequal rows: down the left one to the text size,
            // right over the contrast button to the right column's lowest switch, up to the one wanted.
            foreach (var (tecla, ruta) in new[]
            {
                ("Down", "Ventana/Musica/Deslizador"), ("Down", "Ventana/Sonido/Deslizador"), ("Down", "Ventana/Velocidad/Deslizador"),
                ("Down", "Accesibilidad/TamanoTexto"), ("Right", "Accesibilidad/AltoContraste"), ("Right", "Lectura/EsperarVoz"),
                ("Up", "Lectura/PararElecciones"),
            })
                Flecha(j, tecla, ruta);
            Enfocar(j, "Lectura/PararElecciones");
            var antes = Recorte(j.Mirar(), "Lectura/PararElecciones");
            j.Tecla("space");
            EsperarImagen(j, () => Diferencia(antes, Recorte(j.Mirar(), "Lectura/PararElecciones")) > 0.02, "the «stop skipping at choices» setting drawn changed after Space");
            j.Tecla("Escape");
            j.EsperarQueSeVaya("Volumen de la música");
            j.Esperar("Nueva partida", "Cargar partida");

            // A new game: the name typed in its field, the chapter chosen, the story's first line.
            Pulsar(j, "Portada/NuevaPartida");
            j.Esperar("Tu nombre");
            Enfocar(j, "SeleccionNombre/Ventana/Campo");
            j.Escribir("Teclas");
            Pulsar(j, "SeleccionNombre/Ventana/NombreContinuar");
            j.Esperar("Elige capítulo");
            Pulsar(j, "SeleccionCapitulo/Ventana/Introduccion");
            j.Esperar(PrimeraLinea);

            // Enter reads on: the first line completes and the next one takes its place.
            string primera = LineaDeLaCaja(j);
            for (int i = 0; i < 8 && Ocr.Plano(LineaDeLaCaja(j)) == Ocr.Plano(primera); i++) j.Tecla("Return");
            Assert.NotEqual(Ocr.Plano(primera), Ocr.Plano(LineaDeLaCaja(j)));

            // F fast-forwards up to the first choice, where the option set above ends it.
            j.Tecla("f");
            j.EsperarQue(l => Jugador.Buscar(l, Opcion) != null, $"«{Opcion}» after fast-forward with F", segundos: 90);
            Pulsar(j, "MenuPlaza/Korvel");
            j.EsperarQueSeVaya(Opcion);
            string guardada = LineaDeLaCaja(j);

            // Saved into the first slot through the box's menu button, named with the keyboard.
            Pulsar(j, "MenuBoton/BotonMenu");
            j.Esperar("Guardar partida", "Pantalla de título");
            Pulsar(j, "Ventana/MenuGuardar");
            j.Esperar("Sin Datos");
            Pulsar(j, "Grid/Slot01");
            j.Esperar("Nombre de la partida");
            Enfocar(j, "Nombrar/Ventana/Campo");
            j.Escribir("Teclado");
            Pulsar(j, "Nombrar/Ventana/NombrarGuardar");
            j.Esperar("Teclado");
            // Escape closes the save screen and then the menu; the story's line is there again.
            j.Tecla("Escape");
            j.Esperar("Guardar partida", "Pantalla de título");
            j.Tecla("Escape");
            j.EsperarQueSeVaya("Pantalla de título");
            Assert.Equal(Ocr.Plano(guardada), Ocr.Plano(LineaDeLaCaja(j)));

            // Back to the title (just saved: nothing to ask) and the slot loaded from there.
            Pulsar(j, "MenuBoton/BotonMenu");
            j.Esperar("Pantalla de título");
            Pulsar(j, "Ventana/MenuTitulo");
            var l = j.EsperarQue(x => Jugador.Buscar(x, "Nueva partida") != null || Jugador.Buscar(x, "¿Volver al título?") != null, "the cover or the question");
            if (Jugador.Buscar(l, "¿Volver al título?") != null) Pulsar(j, "Caja/ConfirmarSi");
            j.Esperar("Nueva partida", "Cargar partida");
            Pulsar(j, "Portada/Cargar");
            j.Esperar("Teclado");
            Pulsar(j, "Grid/Slot01");
            j.EsperarQue(x => Jugador.Buscar(x, guardada) != null, "the saved line in its box after the load", zona: Zona("CajaDialogo/MenuDialogo"));
            Assert.DoesNotContain("ERROR", juego.Salida);
        }
        finally
        {
            try { Directory.Delete(datos, true); } catch (IOException) { }
        }
    }

    // Tab to the widget, then Enter.
    static void Pulsar(Jugador j, string ruta)
    {
        Enfocar(j, ruta);
        j.Tecla("Return");
    }

    // One arrow key, then the focus ring around the widget it leads to.
    static void Flecha(Jugador j, string tecla, string ruta)
    {
        j.Tecla(tecla);
        for (var hasta = DateTime.UtcNow.AddSeconds(5); DateTime.UtcNow < hasta; Thread.Sleep(60))
            if (ConAnillo(j.Mirar(), ruta)) return;
        string archivo = Path.Combine(Jugador.CarpetaFallos, $"solo-teclado-flecha-{ruta.Replace('/', '_')}.png");
        Directory.CreateDirectory(Jugador.CarpetaFallos);
        j.Mirar().GuardarPng(archivo);
        throw new Xunit.Sdk.XunitException($"no focus ring around {ruta} after the key {tecla}; picture: {archivo}");
    }

    /// <summary>
    /// Tab until the focus ring is drawn around the widget at the end of <paramref name="ruta"/> in the
    /// authored layout. A Tab the window draws late only sends the focus round once more.
    /// </summary>
    static void Enfocar(Jugador j, string ruta)
    {
        var reloj = System.Diagnostics.Stopwatch.StartNew();
        for (int tabs = 0; tabs < 60; tabs++)
        {
            for (var hasta = DateTime.UtcNow.AddMilliseconds(tabs == 0 ? 300 : 900); DateTime.UtcNow < hasta;)
            {
                if (ConAnillo(j.Mirar(), ruta)) return;
                Thread.Sleep(60);
            }
            j.Tecla("Tab");
        }
        string archivo = Path.Combine(Jugador.CarpetaFallos, $"solo-teclado-{ruta.Replace('/', '_')}.png");
        Directory.CreateDirectory(Jugador.CarpetaFallos);
        j.Mirar().GuardarPng(archivo);
        throw new Xunit.Sdk.XunitException($"no focus ring around {ruta} after 60 Tabs ({reloj.Elapsed.TotalSeconds:0} s); picture: {archivo}\ngame log:\n" +
            string.Join("\n", (j.Juego?.Salida ?? "").Split('\n').TakeLast(15)));
    }

    // The ring's colour; it lies a few pixels outside the widget (6 canvas pixels, 5 wide, scaled with the screen).
    static readonly (int R, int G, int B) ColorAnillo = (242, 201, 76);

    /// <summary>Most points along the four sides of the widget have the ring's colour just outside them.</summary>
    static bool ConAnillo(Imagen img, string ruta)
    {
        var r = Rectangulo(ruta);
        var (x0, y0) = Disposicion.EnPantalla(new Vector2(r.X, r.Y), Ancho, Alto);
        var (x1, y1) = Disposicion.EnPantalla(new Vector2(r.Right, r.Bottom), Ancho, Alto);
        int total = 0, dentro = 0;
        bool Color(int x, int y)
        {
            if (x < 0 || y < 0 || x >= img.Ancho || y >= img.Alto) return false;
            var c = img[x, y];
            return Math.Abs(c.R - ColorAnillo.R) < 40 && Math.Abs(c.G - ColorAnillo.G) < 40 && Math.Abs(c.B - ColorAnillo.B) < 50;
        }
        for (int k = 1; k < 10; k++)
        {
            int x = x0 + (x1 - x0) * k / 10, y = y0 + (y1 - y0) * k / 10;
            // Outward from each side, up to 12 pixels: the widget's own gold frame lies inside it.
            bool arriba = false, abajo = false, izquierda = false, derecha = false;
            for (int d = 1; d <= 12; d++)
            {
                arriba |= Color(x, y0 - d);
                abajo |= Color(x, y1 + d);
                izquierda |= Color(x0 - d, y);
                derecha |= Color(x1 + d, y);
            }
            total += 4;
            dentro += (arriba ? 1 : 0) + (abajo ? 1 : 0) + (izquierda ? 1 : 0) + (derecha ? 1 : 0);
        }
        return dentro >= total * 3 / 4;
    }

    // The language panel is part of the loading scene, the rest of the game scene.
    static readonly Lazy<Orvane.Core.Nodes.Node> escenaCarga = new(() =>
    {
        Orvane.Core.Content.TypeRegistry.Register(typeof(Orvane.Game.Engine.OrvaneEngine).Assembly);
        var store = new Orvane.Core.Content.ResourceStore(Path.Combine(Juego.Raiz, "content"));
        return store.LoadTemplate("Scenes/PantallaCarga") ?? throw new InvalidOperationException("the loading scene does not load");
    });

    static Orvane.Core.UI.RectF Rectangulo(string ruta)
    {
        if (!ruta.StartsWith("Idioma/", StringComparison.Ordinal)) return Disposicion.Rectangulo(ruta);
        lock (escenaCarga)
        {
            var n = Buscar(escenaCarga.Value, "/" + ruta) ?? throw new InvalidOperationException("no node " + ruta + " in the loading scene");
            return n.Rect.WorldRect;
        }
    }

    static Orvane.Core.Nodes.Node? Buscar(Orvane.Core.Nodes.Node n, string final)
    {
        if (n.Path.EndsWith(final, StringComparison.Ordinal)) return n;
        for (int i = 0; i < n.ChildCount; i++)
            if (Buscar(n.GetChild(i), final) is { } h) return h;
        return null;
    }

    static Rect Zona(string ruta)
    {
        var r = Rectangulo(ruta);
        var (x0, y0) = Disposicion.EnPantalla(new Vector2(r.X, r.Y), Ancho, Alto);
        var (x1, y1) = Disposicion.EnPantalla(new Vector2(r.Right, r.Bottom), Ancho, Alto);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // The pixels inside a widget (the ring around it left out).
    static (int R, int G, int B)[] Recorte(Imagen img, string ruta)
    {
        var z = Zona(ruta).Dentro(img.Ancho, img.Alto);
        var px = new (int, int, int)[z.W * z.H];
        for (int y = 0; y < z.H; y++)
            for (int x = 0; x < z.W; x++) px[y * z.W + x] = img[z.X + x, z.Y + y];
        return px;
    }

    // The share of pixels that changed by more than a little.
    static double Diferencia((int R, int G, int B)[] a, (int R, int G, int B)[] b)
    {
        int n = 0;
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (Math.Abs(a[i].R - b[i].R) + Math.Abs(a[i].G - b[i].G) + Math.Abs(a[i].B - b[i].B) > 60) n++;
        return (double)n / Math.Max(1, a.Length);
    }

    static void EsperarImagen(Jugador j, Func<bool> condicion, string que)
    {
        for (var hasta = DateTime.UtcNow.AddSeconds(10); DateTime.UtcNow < hasta; Thread.Sleep(100))
            if (condicion()) return;
        throw new Xunit.Sdk.XunitException(que + ": not seen within 10 s");
    }

    // The cover, once the first login of the day has shown its daily reward (accepted with its button).
    static void Portada(Jugador j)
    {
        var l = j.EsperarQue(l => Jugador.Buscar(l, "Recompensa diaria") != null || (Jugador.Buscar(l, "Nueva partida") != null && Jugador.Buscar(l, "Cargar partida") != null), "the cover or the daily reward");
        if (Jugador.Buscar(l, "Recompensa diaria") == null) return;
        Pulsar(j, "RecompensaDiaria/Ventana/RecompensaCerrar");
        j.Esperar("Nueva partida", "Cargar partida");
    }

    // The line the box shows once it has typed out: read until two readings a moment apart agree.
    static string LineaDeLaCaja(Jugador j)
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
        throw new Xunit.Sdk.XunitException($"the box never showed a still line (last read «{previa}»)");
    }
}
