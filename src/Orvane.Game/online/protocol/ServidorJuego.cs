using Orvane.Core;
using Orvane.Core.Frame;
using Orvane.Core.Net;

namespace Orvane.Game.Online.Protocol;

/// <summary>
/// What the game's own server gives the exchanges once it is up: the base address and the client that reaches
/// it, and what to say when the game hears of it (a log line, a notice), said after both are in place.
/// </summary>
public sealed record ServidorListo(string Direccion, HttpFormClient Cliente, Action? Anunciar = null);

/// <summary>
/// A game server that starts only when the game first needs it (the desktop's own server: a player who never
/// goes online never pays for it). The host's <see cref="ConexionServidor"/> starts it once, from the main
/// thread, and hands its answer to the exchanges on the main thread.
/// </summary>
public interface IServidorPropio
{
    /// <summary>Start the server; the task ends with where it answers (or with a client that fails every post, offline).</summary>
    Task<ServidorListo> Arrancar(GameHost host);
}

/// <summary>
/// Where the game server is and which HTTP client reaches it, for the exchanges of one game host. The desktop
/// sets the address to the one given with --server, or gives the host its own server (<see cref="Propio"/>).
/// </summary>
public sealed class ConexionServidor
{
    readonly GameHost host;

    internal ConexionServidor(GameHost host)
    {
        this.host = host;
        arranque = new(() => !Arrancando);
    }

    string direccion = ServidorJuego.DireccionPredeterminada;

    /// <summary>Base address of every endpoint ("https://host[:port]", plain http only for loopback); read at each post.</summary>
    public string Direccion
    {
        get => direccion;
        set => direccion = string.IsNullOrWhiteSpace(value) ? ServidorJuego.DireccionPredeterminada : value.Trim().TrimEnd('/');
    }

    /// <summary>
    /// The game's own server is still starting (the desktop starts it beside the title screen): exchanges wait
    /// for its address instead of posting to nowhere. Cleared on the main thread, with or without an address.
    /// </summary>
    public bool Arrancando { get; set; }

    IServidorPropio? propio;

    /// <summary>
    /// The game's own server, started by the first exchange that needs it. Giving one marks the server as
    /// starting, so nothing posts to the address before it exists.
    /// </summary>
    public IServidorPropio? Propio
    {
        get => propio;
        set
        {
            propio = value;
            if (value != null) Arrancando = true;
        }
    }

    /// <summary>Start the game's own server if it waits for its first use; whether it is (still) starting.</summary>
    public bool Arrancar()
    {
        var servidor = Interlocked.Exchange(ref propio, null);
        if (servidor != null)
        {
            Arrancando = true;
            servidor.Arrancar(host).ContinueWith(t => host.Post(() =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    Direccion = t.Result.Direccion;
                    Cliente = t.Result.Cliente;
                }
                Arrancando = false;
                if (t.IsCompletedSuccessfully) t.Result.Anunciar?.Invoke();
                else Log.Error("No se pudo iniciar el servidor de juego propio: " + t.Exception?.GetBaseException().Message);
            }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        return Arrancando;
    }

    readonly WaitUntil arranque;

    /// <summary>What an exchange yields while <see cref="Arrancando"/> holds.</summary>
    internal WaitUntil EsperaArranque => arranque;

    /// <summary>The client the exchanges post through; null means the Core's shared client.</summary>
    public HttpFormClient? Cliente { get; set; }

    internal HttpFormClient ClienteActual => Cliente ?? HttpFormClient.Default;

    /// <summary>Raised when an exchange of this host posts its first step, and when it ends (also when stopped half way).</summary>
    public event Action<Envio>? EnvioEmpieza, EnvioTermina;

    internal void Empieza(Envio envio) => EnvioEmpieza?.Invoke(envio);
    internal void Termina(Envio envio) => EnvioTermina?.Invoke(envio);
}

/// <summary>
/// The current host's <see cref="ConexionServidor"/>, for the exchanges and managers, and the rules of a
/// server address.
/// </summary>
public static class ServidorJuego
{
    /// <summary>The address used when nothing else is configured; it never resolves, so nothing leaves the machine by mistake.</summary>
    public const string DireccionPredeterminada = "https://servidor.orvane.example";

    /// <summary>The connection of <paramref name="host"/>.</summary>
    public static ConexionServidor De(GameHost host) => host.Service(static h => new ConexionServidor(h));

    /// <summary>The connection of the current host.</summary>
    public static ConexionServidor Actual => De(GameHost.Current);

    /// <inheritdoc cref="ConexionServidor.Direccion"/>
    public static string Direccion
    {
        get => Actual.Direccion;
        set => Actual.Direccion = value;
    }

    /// <inheritdoc cref="ConexionServidor.Arrancando"/>
    public static bool Arrancando
    {
        get => Actual.Arrancando;
        set => Actual.Arrancando = value;
    }

    /// <inheritdoc cref="ConexionServidor.Cliente"/>
    public static HttpFormClient? Cliente
    {
        get => Actual.Cliente;
        set => Actual.Cliente = value;
    }

    /// <inheritdoc cref="ConexionServidor.Arrancar"/>
    public static bool Arrancar() => Actual.Arrancar();

    internal static WaitUntil EsperaArranque => Actual.EsperaArranque;

    internal static HttpFormClient ClienteActual => Actual.ClienteActual;

    /// <summary>
    /// Whether <paramref name="direccion"/> may be the server's base address: an absolute https address, or
    /// plain http to this machine only, without a query or a fragment (the paths are appended to it).
    /// </summary>
    public static bool DireccionValida(string? direccion, out string? motivo)
    {
        string d = (direccion ?? "").Trim();
        if (!Uri.TryCreate(d, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
        {
            motivo = $"\"{d}\" no es una direccion absoluta (https://servidor o http://127.0.0.1:PUERTO)";
            return false;
        }
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            motivo = $"\"{d}\": la direccion del servidor no lleva usuario, consulta ni fragmento";
            return false;
        }
        return HttpPolicy.IsAllowed(uri, out motivo);
    }

    /// <summary>The base address followed by <paramref name="ruta"/>.</summary>
    public static string Unir(string baseAddress, string ruta) => baseAddress.Trim().TrimEnd('/') + ruta;
}
