using Orvane.Core;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Online.Protocol;

namespace Orvane.Game.Online;

/// <summary>Why a purchase did not happen, as the player is told.</summary>
public enum RazonRechazo
{
    /// <summary>The balance is below the price (the client's own check, or the server's 402).</summary>
    FaltanMonedas,
    /// <summary>The server does not sell that code (404).</summary>
    CodigoDesconocido,
    /// <summary>The account owns it already.</summary>
    YaComprado,
    /// <summary>The roulette has nothing left to draw: the account owns every prize (409).</summary>
    NadaPorGanar,
    /// <summary>No reply from the server (or no account to ask with).</summary>
    SinConexion,
    /// <summary>Too many purchases in a short time (429).</summary>
    Limite,
    /// <summary>The server refused the account's credentials (403).</summary>
    Credenciales,
    /// <summary>The server failed (5xx) or answered something unreadable.</summary>
    ErrorServidor,
}

/// <summary>
/// The notice that says why a purchase was refused, in the game's language: a strip at the top of the coin
/// panel that stays a few seconds or until pressed. Every purchase path (CGs, paid scenes, prizes, votes, the
/// roulette, skipping an ending) reports its refusals here, so a refusal is never silent.
/// </summary>
public sealed class AvisoCompra : Component
{
    /// <summary>Where the reason is written.</summary>
    public Text? texto;

    /// <summary>Seconds the notice stays on screen.</summary>
    public float duracion = 5f;

    float restante;

    /// <summary>The reason of the last notice, for tests; null before the first.</summary>
    public static RazonRechazo? Ultima { get; private set; }

    /// <summary>The text of a reason in the language "ES" or "EN" (any other: Spanish).</summary>
    public static string Texto(RazonRechazo razon, string locale, int precio = 0)
    {
        bool en = locale == "EN";
        return razon switch
        {
            RazonRechazo.FaltanMonedas => precio > 0
                ? (en ? $"Not enough coins: this costs {precio}." : $"No tienes monedas suficientes: cuesta {precio}.")
                : (en ? "Not enough coins for this purchase." : "No tienes monedas suficientes para esta compra."),
            RazonRechazo.CodigoDesconocido => en ? "This item is not on sale." : "Esto no está a la venta.",
            RazonRechazo.YaComprado => en ? "You already have it." : "Ya lo tienes.",
            RazonRechazo.NadaPorGanar => en ? "You already own every prize of the roulette." : "Ya tienes todos los premios de la ruleta.",
            RazonRechazo.SinConexion => en ? "No connection to the game server. Try again later." : "No hay conexión con el servidor del juego. Inténtalo más tarde.",
            RazonRechazo.Limite => en ? "Too many purchases in a short time. Wait a moment." : "Demasiadas compras seguidas. Espera un momento.",
            RazonRechazo.Credenciales => en ? "Your session is not valid. Log in again." : "Tu sesión no es válida. Vuelve a iniciar sesión.",
            _ => en ? "The game server could not complete the purchase. Try again later." : "El servidor del juego no pudo completar la compra. Inténtalo más tarde.",
        };
    }

    /// <summary>The reason of an exchange that did not give a usable reply (or whose reply was a refusal).</summary>
    public static RazonRechazo Razon(Envio envio) => envio.Estado switch
    {
        402 => RazonRechazo.FaltanMonedas,
        404 => RazonRechazo.CodigoDesconocido,
        409 => RazonRechazo.NadaPorGanar,
        429 => RazonRechazo.Limite,
        403 => RazonRechazo.Credenciales,
        0 => RazonRechazo.SinConexion,
        _ => RazonRechazo.ErrorServidor,
    };

    /// <summary>Tell the player why; logged and written to the transcript as well.</summary>
    public static void Mostrar(RazonRechazo razon, int precio = 0)
    {
        Ultima = razon;
        string linea = Texto(razon, AdministradorEngine.locale, precio);
        Log.Line("Compra rechazada: " + razon);
        Transcripcion.Anotar("compra rechazada: " + linea);
        var aviso = Buscar();
        if (aviso == null)
        {
            Log.Error("AvisoCompra: no hay aviso bajo administradorMonedas");
            return;
        }
        aviso.Abrir(linea);
    }

    static AvisoCompra? Buscar()
    {
        var monedas = OrvaneEngine.administradorMonedas;
        if (monedas == null || monedas.IsDestroyed) return null;
        return monedas.Node.GetComponentInChildren<AvisoCompra>(includeInactive: true);
    }

    void Abrir(string linea)
    {
        if (texto != null) texto.text = linea;
        restante = duracion;
        Node.SetActive(true);
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }

    /// <summary>Bound to the strip: closes it at once.</summary>
    public void Cerrar() => Node.SetActive(false);

    protected override void Update()
    {
        restante -= Time.unscaledDeltaTime;
        if (restante <= 0) Cerrar();
        // A still screen sleeps: ask to be woken when the strip is due to close.
        else Time.RequestFrame(restante);
    }
}
