using Orvane.Core.Stores;
using Orvane.Protocol;

namespace Orvane.Game.Online.Protocol;

/// <summary>What the server said of the credentials in a login reply.</summary>
public enum EstadoLogin
{
    /// <summary>Any status other than the refusals below: the rest of the reply is applied.</summary>
    Aceptado,
    /// <summary>"FAILED" or "NULA": wrong user name or password.</summary>
    CredencialesIncorrectas,
    /// <summary>"VERSION": this client version is refused.</summary>
    VersionRechazada,
}

/// <summary>
/// The login reply, read member by member in the order the session applies it. A member that does not read gives
/// an error text and the caller stops there: what it applied before stays, nothing after it is applied.
/// </summary>
public sealed class LoginLeido
{
    LoginLeido(LoginInfoV2Response respuesta) => Respuesta = respuesta;

    public LoginInfoV2Response Respuesta { get; }

    /// <summary>Read the body (not trimmed) as <see cref="LoginInfoV2Response"/>.</summary>
    public static bool TryLeer(string cuerpo, out LoginLeido? leido, out string? error)
    {
        try
        {
            leido = new LoginLeido(JsonRecord.FromJson<LoginInfoV2Response>(cuerpo));
            error = null;
            return true;
        }
        catch (JsonRecordException e)
        {
            leido = null;
            error = "Respuesta de login invalida: " + e.Message;
            return false;
        }
    }

    public EstadoLogin Estado => Respuesta.Respuesta switch
    {
        Words.LoginFailed or Words.LoginEmpty => EstadoLogin.CredencialesIncorrectas,
        Words.VersionRefused => EstadoLogin.VersionRechazada,
        _ => EstadoLogin.Aceptado,
    };

    public string IdUsuario => Respuesta.IdUsuario;

    /// <summary>
    /// The cloud save slots, or null when <c>Partidas</c> is empty (the local slots stay as they are).
    /// Entries keep their order; those with <c>Slot</c> "-1" are left out. An entry whose index is not a
    /// decimal integer within 0 to <paramref name="cantidadSlots"/> - 1 ends the read with an error, giving
    /// the entries before it in <paramref name="validas"/> so the caller can apply those and stop.
    /// </summary>
    public bool TryLeerPartidas(int cantidadSlots, out List<(int Indice, string Datos)>? validas, out string? error)
    {
        validas = null;
        error = null;
        if (Respuesta.Partidas.Length == 0) return true;
        if (!TryEnvuelto(Respuesta.Partidas, out Partidas? partidas, out error)) return false;
        validas = new List<(int, string)>();
        foreach (var entrada in partidas!.infos)
        {
            if (entrada.Slot == "-1") continue;
            if (!TextoMonedas.TryEntero(entrada.Slot, out int indice))
            {
                error = $"Partida con Slot invalido: \"{entrada.Slot}\"";
                return false;
            }
            if (indice < 0 || indice >= cantidadSlots)
            {
                error = $"Partida con Slot fuera de la lista: {indice}";
                return false;
            }
            validas.Add((indice, entrada.Datos));
        }
        return true;
    }

    /// <summary>The unlocked CG ids as sent (the session upper-cases them), or null when <c>Cgs</c> is empty.</summary>
    public bool TryLeerCgs(out List<string>? cgs, out string? error)
    {
        cgs = null;
        error = null;
        if (Respuesta.Cgs.Length == 0) return true;
        if (!TryEnvuelto(Respuesta.Cgs, out Cgs? leidos, out error)) return false;
        cgs = leidos!.infos.Select(c => c.cg).ToList();
        return true;
    }

    /// <summary>All items of <c>Compras</c> (trimmed, split on "&amp;", empty items kept), item 0 included.</summary>
    public string[] Compras => ListaAmpersand.Separar(Respuesta.Compras);

    /// <summary>The balance text that the balance setter reads: item 0 of <c>Compras</c>.</summary>
    public string TextoSaldo => Compras[0];

    public bool TryLeerCantidadAds(out int cantidad, out string? error)
    {
        error = TextoMonedas.TryEntero(Respuesta.CantidadAds, out cantidad) ? null : $"CantidadAds invalida: \"{Respuesta.CantidadAds}\"";
        return error == null;
    }

    /// <summary>
    /// The server's prices (<c>Precios</c> by prize code, <c>PreciosCg</c> by CG id); an empty member gives an empty
    /// table (a server that prices nothing, or one from before these members). An entry whose price is not a whole
    /// number is left out, so its content price shows; a member that is not an array text does not read.
    /// </summary>
    public bool TryLeerPrecios(out Dictionary<string, int> premios, out Dictionary<string, int> cgs, out string? error)
    {
        premios = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        cgs = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        error = null;
        if (Respuesta.Precios.Length > 0)
        {
            if (!TryEnvuelto(Respuesta.Precios, out PreciosPremios? leidos, out error)) return false;
            foreach (var p in leidos!.infos)
                if (p.CodPremio.Trim().Length > 0 && TextoMonedas.TryEntero(p.Precio, out int n) && n >= 0) premios[p.CodPremio.Trim()] = n;
        }
        if (Respuesta.PreciosCg.Length > 0)
        {
            if (!TryEnvuelto(Respuesta.PreciosCg, out PreciosCgs? leidos, out error)) return false;
            foreach (var p in leidos!.infos)
                if (p.cg.Trim().Length > 0 && TextoMonedas.TryEntero(p.Precio, out int n) && n >= 0) cgs[p.cg.Trim()] = n;
        }
        return true;
    }

    /// <summary>A daily reward was granted at this login: <c>Recompensa</c> is exactly "1".</summary>
    public bool RecompensaDiaria => Respuesta.Recompensa == "1";

    /// <summary>
    /// A wrapped array member: the text "{ \"infos\": " + member + "}" read as the record. So the member has to
    /// be exactly a JSON array text; anything else does not read.
    /// </summary>
    public static bool TryEnvuelto<T>(string miembro, out T? registro, out string? error) where T : class
    {
        try
        {
            registro = JsonRecord.FromJson<T>("{ \"infos\": " + miembro + "}");
            error = null;
            return true;
        }
        catch (JsonRecordException e)
        {
            registro = null;
            error = $"{typeof(T).Name} invalidas: {e.Message}";
            return false;
        }
    }
}
