using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Frame;
using Orvane.Core.Input;
using Orvane.Core.Testing;
using Orvane.Game.Online.Protocol;
using Orvane.Game.Persistence;

namespace Orvane.Game.Engine;

/// <summary>
/// The whole game without a window, for writers and tests: the game scene is loaded from a content
/// folder, started up as the loading screen would, a chapter is started, and scripted input is played at
/// a fixed frame time while the transcript collects what the story did. Started from launch, the
/// loading scene comes first and the script chooses the language and presses the title screen's buttons.
/// </summary>
public sealed class JuegoSinVentana : IDisposable
{
    public const string EscenaJuego = "Brumaria2";

    /// <summary>Real seconds a scene load may take before headless play gives up on it.</summary>
    public const double EsperaMaximaCarga = 60;

    /// <summary>What an exchange is given beyond its HTTP time-out (a server still starting, the failure step).</summary>
    public TimeSpan MargenIntercambio { get; set; } = TimeSpan.FromSeconds(45);

    readonly List<string> lineas = new();
    readonly List<Envio> enCurso = new();
    readonly Action<string>? eco;

    /// <param name="contenido">The content folder.</param>
    /// <param name="eco">Also called with every transcript line as it is made (the command line prints them).</param>
    /// <param name="desdeArranque">Start at the loading scene, as the game does at launch (the game scene then comes when the language is settled).</param>
    /// <param name="preparar">What the game's host is given before the scene loads (the game server's address, a test's server).</param>
    public JuegoSinVentana(string contenido, float frameTime = 1f / 60, string escena = EscenaJuego, Action<string>? eco = null, bool desdeArranque = false,
        Action<GameHost>? preparar = null)
    {
        TypeRegistry.Register(typeof(OrvaneEngine).Assembly);
        this.eco = eco;
        Juego = new Headless(contenido, frameTime);
        Transcripcion.Linea += Recibir;
        var conexion = ServidorJuego.De(Juego.Host);
        // Headless play waits for the exchanges in flight; the game itself keeps no count of them.
        conexion.EnvioEmpieza += envio => enCurso.Add(envio);
        conexion.EnvioTermina += envio => enCurso.Remove(envio);
        preparar?.Invoke(Juego.Host);
        // A new game: no menu of an earlier one is open.
        AdministradorEngine.menuEnprogreso = 0;
        if (desdeArranque)
        {
            SceneLoader.SceneLoaded += EscenaCargada;
            if (SceneLoader.Load(PantallaInicial.EscenaCarga) == null)
            {
                Dispose();
                throw new InvalidOperationException($"la escena {PantallaInicial.EscenaCarga} no se carga desde {contenido}");
            }
            // With a stored language the game scene is already on its way.
            Juego.Step();
            EsperarCargas();
            return;
        }
        var raiz = SceneLoader.Load(escena);
        if (raiz == null)
        {
            Dispose();
            throw new InvalidOperationException($"la escena {escena} no se carga desde {contenido}");
        }
        // The registry registers itself and switches the interface on before this first frame ends.
        Juego.Step();
        motor = OrvaneEngine.administradorEngine;
        if (motor == null)
        {
            Dispose();
            throw new InvalidOperationException($"la escena {escena} no tiene AdministradorEngine en su registro");
        }
        Transcripcion.Raiz = motor.raizJuego;
        motor.Inicializar();
        Juego.Step();
    }

    public Headless Juego { get; }

    readonly AdministradorEngine? motor;

    /// <summary>The runner of the game scene in place (a new one after the game scene loads again).</summary>
    public AdministradorEngine? Motor => OrvaneEngine.Vivo(OrvaneEngine.administradorEngine) ? OrvaneEngine.administradorEngine : motor;

    /// <summary>
    /// Run frames until the scene loads under way are in place (a language chosen, the title's language
    /// button) and the exchanges with the game server are over (a login, a save's upload). Both run on other
    /// threads; frames are run while they do, as a window would.
    /// </summary>
    public void EsperarCargas()
    {
        var reloj = System.Diagnostics.Stopwatch.StartNew();
        bool intercambios = false;
        while (SceneLoader.LoadsInFlight(Juego.Host) > 0 || enCurso.Count > 0)
        {
            intercambios |= enCurso.Count > 0;
            if (SceneLoader.LoadsInFlight(Juego.Host) > 0 && reloj.Elapsed.TotalSeconds > EsperaMaximaCarga)
                throw new TimeoutException($"una carga de escena no termino en {EsperaMaximaCarga} s");
            // An exchange is given the whole of its HTTP time-out (and the game's own failure step after it) before
            // headless play gives up on it: the wait must never be what cuts a slow server short.
            foreach (var envio in enCurso)
            {
                var limite = envio.LimiteHttp + MargenIntercambio;
                if (envio.Esperando > limite)
                    throw new TimeoutException($"el intercambio {envio.Intercambio} con {envio.Destino} no termino en {limite.TotalSeconds:0} s (el cliente HTTP corta a los {envio.LimiteHttp.TotalSeconds:0} s)");
            }
            Thread.Sleep(1);
            Juego.Step();
        }
        // What a reply switched on in its last frame gets its first frame before the next step looks at it.
        if (intercambios) Juego.Step();
    }

    // Each time the game scene arrives its game root is the one the transcript writes paths from.
    void EscenaCargada(string nombre)
    {
        if (nombre != EscenaJuego) return;
        var m = OrvaneEngine.administradorEngine;
        if (OrvaneEngine.Vivo(m)) Transcripcion.Raiz = m.raizJuego;
    }

    /// <summary>The exchanges with the game server that have started and not ended, oldest first.</summary>
    public IReadOnlyList<Envio> IntercambiosEnCurso => enCurso;

    /// <summary>The transcript so far.</summary>
    public IReadOnlyList<string> Lineas => lineas;

    void Recibir(string linea)
    {
        lineas.Add(linea);
        eco?.Invoke(linea);
    }

    public void IniciarCapitulo(string codigo)
    {
        Motor!.IniciarEngineEnCapitulo(codigo);
        Juego.Step();
    }

    public void Guion(string guion) => GuionEntrada.Ejecutar(this, guion);

    public void Tap()
    {
        Motor?.Click();
        Juego.Step();
    }

    public void Tecla(Key k) => Juego.Key(k);

    /// <summary>A gamepad button pressed and released in the next frame.</summary>
    public void BotonMando(PadButton b)
    {
        // As the desktop's controller does: the button, and the key it plays for screens that read keys.
        Juego.Host.InputState.TapPad(b);
        if (PadKeys.Played(b) is var k && k != Key.None) Juego.Host.InputState.TapKey(k);
        Juego.Step();
    }

    /// <summary>The mouse wheel moved by <paramref name="muescas"/> in the next frame (positive: away from the player).</summary>
    public void Rueda(float muescas)
    {
        Juego.Host.InputState.Wheel += muescas;
        Juego.Step();
    }

    /// <summary>A key held down for <paramref name="segundos"/> of frames, then released in one more.</summary>
    public void Mantener(Key k, float segundos)
    {
        Juego.Host.InputState.PressKey(k);
        Juego.Seconds(segundos);
        Juego.Host.InputState.ReleaseKey(k);
        Juego.Step();
    }

    public void Esperar(float segundos) => Juego.Seconds(segundos);

    public void Cuadros(int n) => Juego.Step(n);

    public void Dispose()
    {
        SceneLoader.SceneLoaded -= EscenaCargada;
        Transcripcion.Linea -= Recibir;
        if (Transcripcion.Raiz == Motor?.raizJuego) Transcripcion.Raiz = null;
    }
}
