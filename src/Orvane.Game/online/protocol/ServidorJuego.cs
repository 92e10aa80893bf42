using Orvane.Core.Net;

namespace Orvane.Game.Online.Protocol;

/// <summary>
/// Where the game server is and which HTTP client reaches it. The desktop sets <see cref="Direccion"/> to an
/// embedded server on a free loopback port (or to the one given with --server) before the first exchange.
/// </summary>
public static class ServidorJuego
{
    /// <summary>The address used when nothing else is configured; it never resolves, so nothing leaves the machine by mistake.</summary>
    public const string DireccionPredeterminada = "https://servidor.orvane.example";

    static string direccion = DireccionPredeterminada;

    /// <summary>Base address of every endpoint ("https://host[:port]", plain http only for loopback); read at each post.</summary>
    public static string Direccion
    {
        get => direccion;
        set => direccion = string.IsNullOrWhiteSpace(value) ? DireccionPredeterminada : value.Trim().TrimEnd('/');
    }

    /// <summary>
    /// The game's own server is still starting (the desktop starts it beside the title screen): exchanges wait
    /// for its address instead of posting to nowhere. The starter clears it on the main thread, with or
    /// without an address.
    /// </summary>
    public static bool Arrancando { get; set; }

    static Action? arrancarAlUsar;

    /// <summary>
    /// A server that starts only when the game first needs it (the desktop's own server: a player who never
    /// goes online never pays for it). Setting it marks the server as starting, so nothing posts to the
    /// address before it exists; the first <see cref="Arrancar"/> runs it, once.
    /// </summary>
    public static Action? ArrancarAlUsar
    {
        get => arrancarAlUsar;
        set
        {
            arrancarAlUsar = value;
            if (value != null) Arrancando = true;
        }
    }

    /// <summary>Start the server if it waits for its first use; whether it is (still) starting.</summary>
    public static bool Arrancar()
    {
        var arrancar = Interlocked.Exchange(ref arrancarAlUsar, null);
        arrancar?.Invoke();
        return Arrancando;
    }

    static readonly Orvane.Core.Frame.WaitUntil arranque = new(() => !Arrancando);

    /// <summary>What an exchange yields while <see cref="Arrancando"/> holds.</summary>
    internal static Orvane.Core.Frame.WaitUntil EsperaArranque => arranque;

    /// <summary>The client the exchanges post through; null means the Core's shared client.</summary>
    public static HttpFormClient? Cliente { get; set; }

    internal static HttpFormClient ClienteActual => Cliente ?? HttpFormClient.Default;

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
