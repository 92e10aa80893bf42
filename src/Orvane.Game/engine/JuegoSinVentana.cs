using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Input;
using Orvane.Core.Testing;

namespace Orvane.Game.Engine;

/// <summary>
/// The whole game without a window, for writers and tests: the game scene is loaded from a content
/// folder, started up as the loading screen would, a chapter is started, and scripted input is played at
/// a fixed frame time while the transcript collects what the story did.
/// </summary>
public sealed class JuegoSinVentana : IDisposable
{
    public const string EscenaJuego = "Brumaria2";

    readonly List<string> lineas = new();
    readonly Action<string>? eco;

    /// <param name="contenido">The content folder.</param>
    /// <param name="eco">Also called with every transcript line as it is made (the command line prints them).</param>
    public JuegoSinVentana(string contenido, float frameTime = 1f / 60, string escena = EscenaJuego, Action<string>? eco = null)
    {
        TypeRegistry.Register(typeof(OrvaneEngine).Assembly);
        this.eco = eco;
        Transcripcion.Reiniciar();
        Transcripcion.Linea += Recibir;
        Juego = new Headless(contenido, frameTime);
        // A new game: no menu of an earlier one is open.
        AdministradorEngine.menuEnprogreso = 0;
        var raiz = SceneLoader.Load(escena);
        if (raiz == null)
        {
            Dispose();
            throw new InvalidOperationException($"la escena {escena} no se carga desde {contenido}");
        }
        // The registry registers itself and switches the interface on before this first frame ends.
        Juego.Step();
        Motor = OrvaneEngine.administradorEngine;
        if (Motor == null)
        {
            Dispose();
            throw new InvalidOperationException($"la escena {escena} no tiene AdministradorEngine en su registro");
        }
        Transcripcion.Raiz = Motor.raizJuego;
        Motor.Inicializar();
        Juego.Step();
    }

    public Headless Juego { get; }
    public AdministradorEngine? Motor { get; }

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

    public void Esperar(float segundos) => Juego.Seconds(segundos);

    public void Cuadros(int n) => Juego.Step(n);

    public void Dispose()
    {
        Transcripcion.Linea -= Recibir;
        if (Transcripcion.Raiz == Motor?.raizJuego) Transcripcion.Raiz = null;
    }
}
