namespace Orvane.Game.Online.Protocol;

/// <summary>How often a failed exchange is posted again. There is never a pause between attempts.</summary>
public enum Repeticion
{
    /// <summary>One post; an unusable reply goes straight to the exchange's failure step.</summary>
    Ninguna,
    /// <summary>The same form up to 100 times, each failure logged as the prefix and the attempt number.</summary>
    Intentos,
    /// <summary>A count (5 from every caller) run down to 0: at most 6 posts, the form rebuilt for each.</summary>
    CuentaAtras,
}

/// <summary>Whether a usable reply's text is logged, and how.</summary>
public enum RegistroRespuesta
{
    Nada,
    /// <summary>Without the white space around it (skip ending, reward code).</summary>
    Recortada,
    /// <summary>As it came (roulette).</summary>
    Completa,
}

/// <summary>What an unusable reply writes to the log before the failure step.</summary>
public enum RegistroFallo
{
    /// <summary>The HTTP client's error text, as an error line.</summary>
    TextoError,
    /// <summary>The error line "RROO" (temporary registration).</summary>
    Rroo,
    /// <summary>Nothing (roulette).</summary>
    Nada,
}

/// <summary>
/// One exchange with the game server: its endpoint path, the setting that may override the address, how a
/// reply is recognised as usable and how failures are repeated and logged.
/// </summary>
public sealed class Intercambio
{
    internal Intercambio(string nombre, string ajuste, string ruta, Repeticion repeticion, string prefijo = "",
        bool cuerpoNecesario = true, RegistroFallo registroFallo = RegistroFallo.TextoError, RegistroRespuesta registroRespuesta = RegistroRespuesta.Nada)
    {
        Nombre = nombre;
        Ajuste = ajuste;
        Ruta = ruta;
        Repeticion = repeticion;
        Prefijo = prefijo;
        CuerpoNecesario = cuerpoNecesario;
        RegistroFallo = registroFallo;
        RegistroRespuesta = registroRespuesta;
    }

    /// <summary>A readable name for log lines and tests.</summary>
    public string Nombre { get; }

    /// <summary>The endpoint setting of the owning component (for example "direccionLoginEngineV2").</summary>
    public string Ajuste { get; }

    /// <summary>The path after the server's base address.</summary>
    public string Ruta { get; }

    public Repeticion Repeticion { get; }

    /// <summary>Log prefix of a failed attempt (attempt loop and countdown), followed by the number.</summary>
    public string Prefijo { get; }

    /// <summary>An empty body makes the reply unusable; false for the vote exchanges, where only the status counts.</summary>
    public bool CuerpoNecesario { get; }

    public RegistroFallo RegistroFallo { get; }

    public RegistroRespuesta RegistroRespuesta { get; }

    /// <summary>The address to post to: the component's setting when it has one, else the server's base address and the path.</summary>
    public string Direccion(string? ajuste = null) =>
        string.IsNullOrWhiteSpace(ajuste) ? ServidorJuego.Unir(ServidorJuego.Direccion, Ruta) : ajuste.Trim();

    /// <summary>The address of this exchange on a given server.</summary>
    public string DireccionEn(string baseAddress) => ServidorJuego.Unir(baseAddress, Ruta);

    public override string ToString() => Nombre;
}
