using Orvane.Core;
using Orvane.Core.Net;
using Orvane.Core.Nodes;
using Orvane.Core.Testing;
using Orvane.Game.Online.Protocol;

namespace Orvane.Game.Tests.Online.Protocol;

// The log and the game host are process-wide; these tests read log lines, so nothing runs beside them.
[CollectionDefinition(nameof(ProtocoloColeccion), DisableParallelization = true)]
public sealed class ProtocoloColeccion { }

/// <summary>The component the exchanges run on.</summary>
public sealed class Anfitrion : Component { }

/// <summary>A headless game with a scripted server: runs exchanges as step routines and records the log.</summary>
sealed class BancoProtocolo : IDisposable
{
    public const string Base = "https://juego.prueba";

    public readonly Headless Juego = new();
    public readonly ScriptedHttpTransport Red = new();
    public readonly HttpFormClient Cliente;
    public readonly Anfitrion Anfitrion;
    readonly List<(bool Error, string Texto)> lineas = new();

    public BancoProtocolo()
    {
        Log.Console = false;
        Cliente = new HttpFormClient(Red);
        Anfitrion = Node.Create("Red").AddComponent<Anfitrion>();
        Log.Written += Anotar;
    }

    void Anotar(bool error, string texto)
    {
        lock (lineas) lineas.Add((error, texto));
    }

    public IReadOnlyList<(bool Error, string Texto)> Lineas
    {
        get { lock (lineas) return lineas.ToArray(); }
    }

    public List<string> LineasQueEmpiezan(string prefijo) =>
        Lineas.Where(l => l.Texto.StartsWith(prefijo, StringComparison.Ordinal)).Select(l => l.Texto).ToList();

    public static string Url(Intercambio i) => i.DireccionEn(Base);

    public Envio Nuevo(Intercambio i, FormData form) => Envio.Nuevo(i, form, Url(i), Cliente);

    /// <summary>Start the exchange on the host's component and step frames until it is over.</summary>
    public Envio Correr(Envio envio, int maxFrames = 1000)
    {
        Iniciar(envio);
        for (int i = 0; i < maxFrames && !envio.IsDone; i++) Juego.Step();
        Assert.True(envio.IsDone, $"{envio} no termino en {maxFrames} frames");
        return envio;
    }

    /// <summary>
    /// Start on this bench's host. Routines go to the thread's current host, and an async test may resume on a
    /// thread that last ran another test's host.
    /// </summary>
    public Envio Iniciar(Envio envio)
    {
        Juego.Host.MakeCurrent();
        return envio.Iniciar(Anfitrion);
    }

    public void Dispose() => Log.Written -= Anotar;
}
