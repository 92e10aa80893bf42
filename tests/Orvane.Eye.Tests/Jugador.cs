using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Orvane.Eye.Tests;

/// <summary>
/// The player: taps, keys, typed text and the wheel sent to the X server as XTest events, and the screen
/// read back from it (pictures and the text on them). Every wait has a time limit; a wait that fails
/// keeps the last picture beside the test's data and says what was read on it.
/// </summary>
public sealed class Jugador
{
    readonly Pantalla pantalla;
    readonly string carpeta;
    readonly List<string> pasos = new();
    int fallos;

    public Jugador(Pantalla pantalla, string carpeta)
    {
        this.pantalla = pantalla;
        this.carpeta = carpeta;
    }

    /// <summary>The game being played, whose log goes into a failed wait's message.</summary>
    public Juego? Juego { get; set; }

    public int Ancho => pantalla.Ancho;
    public int Alto => pantalla.Alto;

    /// <summary>Pictures of failed waits, kept for a look (outside the data folder, which is removed).</summary>
    public static string CarpetaFallos { get; } = Path.Combine(Path.GetTempPath(), "orvane-eye-failures");

    void Xdotool(params string[] args) => Herramientas.Salida("xdotool", pantalla.Display, args);

    static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A tap: press and release with no time between them, as a touchpad tap arrives. Until the window
    /// layer keeps such taps, the button is held 250 ms (longer than a slow frame after a load) so the journey can go on (see <see cref="Arreglos"/>).
    /// </summary>
    public void Tocar(int x, int y)
    {
        pasos.Add($"tap {x},{y}");
        if (Arreglos.ToquesSinPerdida) Xdotool("mousemove", N(x), N(y), "click", "1");
        else Xdotool("mousemove", N(x), N(y), "sleep", "0.05", "mousedown", "1", "sleep", "0.25", "mouseup", "1");
    }

    /// <summary>A tap with no delay, whatever the window layer does with it (the test of lost taps).</summary>
    public void TocarSinPausa(int x, int y) => Xdotool("mousemove", N(x), N(y), "click", "1");

    public void Tocar((int X, int Y) p) => Tocar(p.X, p.Y);

    /// <summary>A tap on a canvas point of the authored layout (an icon without text).</summary>
    public void TocarLienzo(string ruta) => Tocar(Disposicion.EnPantalla(Disposicion.Centro(ruta), Ancho, Alto));

    public (int X, int Y) Lienzo(Vector2 canvas) => Disposicion.EnPantalla(canvas, Ancho, Alto);

    /// <summary>A key tap by its X name ("Tab", "Escape", "shift+Tab").</summary>
    public void Tecla(string tecla)
    {
        pasos.Add("key " + tecla);
        if (Arreglos.ToquesSinPerdida) Xdotool("key", "--delay", "0", tecla);
        else Xdotool("keydown", tecla, "sleep", "0.25", "keyup", tecla);
    }

    /// <summary>
    /// Typed text, a key tap per letter. A letter without a key on the virtual keyboard gets one of its own
    /// for good (<see cref="Pantalla.Tecla"/>): xdotool's borrowed mapping is undone before the window
    /// reads the event, and the letter is lost or comes out as another.
    /// </summary>
    public void Escribir(string texto)
    {
        pasos.Add("type " + texto);
        var letras = System.Globalization.StringInfo.GetTextElementEnumerator(texto);
        while (letras.MoveNext())
        {
            string l = letras.GetTextElement();
            if (l.Length == 1 && l[0] < 128) Xdotool("type", "--delay", "0", l);
            else Xdotool("key", "--delay", "0", pantalla.Tecla(char.ConvertToUtf32(l, 0)));
            Thread.Sleep(40);
        }
    }

    public void Rueda(bool abajo, int veces = 1)
    {
        for (int i = 0; i < veces; i++) Xdotool("click", abajo ? "5" : "4");
    }

    public Imagen Mirar() => pantalla.Capturar();

    public List<LineaLeida> Leer(Rect? zona = null, bool tintaOscura = false) => Ocr.Leer(Mirar(), zona, tintaOscura);

    /// <summary>The first line read that holds <paramref name="texto"/> (compared by letters and digits), or null.</summary>
    public static LineaLeida? Buscar(IEnumerable<LineaLeida> lineas, string texto)
    {
        string buscado = Ocr.Plano(texto);
        // A line that is the whole label first: a short one ("Sí") is inside many others ("Iniciar sesión").
        return lineas.FirstOrDefault(l => Ocr.Plano(l.Texto) == buscado)
            ?? lineas.FirstOrDefault(l => Ocr.Plano(l.Texto).Contains(buscado, StringComparison.Ordinal));
    }

    /// <summary>
    /// After a step the game may answer with a yes/no question (unsaved progress, a running game): wait for
    /// the screen that follows or for the question, and answer "Sí" as a player who meant the step would.
    /// True when the question came.
    /// </summary>
    public bool SiPregunta(string pregunta, params string[] despues)
    {
        var l = EsperarQue(v => Buscar(v, pregunta) != null || despues.All(t => Buscar(v, t) != null), $"«{pregunta}» or «{string.Join("», «", despues)}»");
        bool pregunto = Buscar(l, pregunta) != null && !despues.All(t => Buscar(l, t) != null);
        if (pregunto) Responder(pregunta, "Sí");
        Esperar(despues);
        return pregunto;
    }

    /// <summary>Answer an open question by its button, and wait for the question to go.</summary>
    public void Responder(string pregunta, string respuesta)
    {
        var l = Esperar(pregunta, respuesta);
        var boton = l.Where(x => Ocr.Plano(x.Texto) == Ocr.Plano(respuesta)).FirstOrDefault()
            ?? throw new Xunit.Sdk.XunitException($"at {Ancho}x{Alto} the answer «{respuesta}» to «{pregunta}» is not a button of its own on the screen: {string.Join(" | ", l.Select(x => x.Texto))}");
        Tocar(boton.Caja.Centro);
        EsperarQueSeVaya(pregunta);
    }

    /// <summary>Read the screen until every text in <paramref name="textos"/> is on it; the lines read last.</summary>
    public List<LineaLeida> Esperar(params string[] textos)
    {
        if (Apuntar == null) return EsperarQue(l => textos.All(t => Buscar(l, t) != null), "«" + string.Join("», «", textos) + "»");
        // Noting instead of failing: the texts may be garbled for a reason this test is told to wait for.
        List<LineaLeida> vistas = new();
        try
        {
            return EsperarQue(l => { vistas = l; return textos.All(t => Buscar(l, t) != null); }, "«" + string.Join("», «", textos) + "»", segundos: 6);
        }
        catch (Xunit.Sdk.XunitException)
        {
            Apuntar.Add(string.Join(", ", textos.Where(t => Buscar(vistas, t) == null).Select(t => "«" + t + "»")) + " not read");
            return vistas;
        }
    }

    /// <summary>While set, a text that <see cref="Esperar"/> does not find is noted here and the journey goes on.</summary>
    public List<string>? Apuntar { get; set; }

    public List<LineaLeida> EsperarQue(Func<List<LineaLeida>, bool> condicion, string que, double segundos = 20, Rect? zona = null, bool tintaOscura = false, int escala = 1)
    {
        var reloj = Stopwatch.StartNew();
        Imagen img;
        List<LineaLeida> lineas;
        do
        {
            img = Mirar();
            lineas = new List<LineaLeida>();
            foreach (var (umbral, aumento, blanca) in tintaOscura ? new[] { (110, escala, false) } : Ocr.Pasadas(escala))
            {
                var leidas = Ocr.Leer(img, zona, tintaOscura, aumento, umbral, blanca);
                if (condicion(leidas)) return leidas;
                lineas.AddRange(leidas);
            }
            Thread.Sleep(150);
        }
        while (reloj.Elapsed.TotalSeconds < segundos);
        Directory.CreateDirectory(CarpetaFallos);
        string archivo = Path.Combine(CarpetaFallos, $"{Ancho}x{Alto}-{Path.GetFileName(carpeta)}-{++fallos}.png");
        img.GuardarPng(archivo);
        throw new Xunit.Sdk.XunitException($"at {Ancho}x{Alto}, {que} not seen within {segundos} s after: {string.Join("; ", pasos.TakeLast(6))}\n" +
            $"read: {string.Join(" | ", lineas.Select(l => l.Texto))}\npicture: {archivo}\ngame log:\n" +
            string.Join("\n", (Juego?.Salida ?? "").Split('\n').TakeLast(15)));
    }

    /// <summary>Wait for a text and tap the middle of it, as a player taps the label of a button.</summary>
    public void Pulsar(string texto, string? ruta = null)
    {
        var lineas = Esperar(texto);
        var l = Buscar(lineas, texto);
        // A label that is not legible (noted) is tapped where the layout puts its button.
        if (l == null && ruta != null && Apuntar != null)
        {
            TocarLienzo(ruta);
            return;
        }
        if (l == null) throw new Xunit.Sdk.XunitException($"at {Ancho}x{Alto} the button «{texto}» cannot be read, so it cannot be tapped ({string.Join("; ", Apuntar ?? new List<string>())})");
        Tocar(l.Caja.Centro);
    }

    /// <summary>Wait until the screen no longer shows <paramref name="texto"/> (the tap was taken and the screen moved on).</summary>
    public void EsperarQueSeVaya(string texto, double segundos = 15) =>
        EsperarQue(l => Buscar(l, texto) == null, "the screen moving on from «" + texto + "»", segundos);
}
