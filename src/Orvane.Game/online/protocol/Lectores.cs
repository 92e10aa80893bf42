using Orvane.Core.Stores;
using Orvane.Protocol;

namespace Orvane.Game.Online.Protocol;

/// <summary>Outcome of the registration exchange, from its trimmed status word.</summary>
public enum EstadoRegistro
{
    /// <summary>Any other word.</summary>
    Registrado,
    /// <summary>"USERNAME": the user name is not available.</summary>
    UsuarioNoDisponible,
    /// <summary>"EMAIL": the e-mail address was refused.</summary>
    EmailRechazado,
    /// <summary>"NULO": registration failed.</summary>
    Nulo,
}

/// <summary>Outcome of a reward-code claim; the words are compared exactly, case included.</summary>
public enum EstadoReclamo
{
    NoValido,
    Usado,
    Agotado,
    Vencido,
    Reclamado,
    /// <summary>"ERROR" or any other word: nothing is shown.</summary>
    Otro,
}

/// <summary>Readers of the short replies. Each takes the body as it came and trims it where the protocol says so.</summary>
public static class Lectores
{
    /// <summary>temporary registration: the trimmed text must be the new account id in decimal.</summary>
    public static bool TryIdTemporario(string cuerpo, out int id) => TextoMonedas.TryEntero((cuerpo ?? "").Trim(), out id);

    /// <summary>registration: the trimmed status word.</summary>
    public static EstadoRegistro Registro(string cuerpo) => (cuerpo ?? "").Trim() switch
    {
        Words.UsernameTaken => EstadoRegistro.UsuarioNoDisponible,
        Words.EmailRefused => EstadoRegistro.EmailRechazado,
        Words.Null => EstadoRegistro.Nulo,
        _ => EstadoRegistro.Registrado,
    };

    /// <summary>skip ending: "NO" (blanks and line breaks around it allowed) is a refusal; anything else is the new balance text.</summary>
    public static bool SaltearRechazado(string cuerpo) => (cuerpo ?? "").Trim() == Words.No;

    /// <summary>buy CG: the trimmed text is the new balance text.</summary>
    public static string SaldoComprarCg(string cuerpo) => (cuerpo ?? "").Trim();

    /// <summary>buy prize: the trimmed ampersand list (balance, owned prize codes).</summary>
    public static string[] ComprarV2(string cuerpo) => ListaAmpersand.Separar(cuerpo);

    /// <summary>advert reward: the trimmed text as <see cref="SorteoResponse"/>.</summary>
    public static bool TrySorteo(string cuerpo, out SorteoResponse? respuesta, out string? error) =>
        TryJson((cuerpo ?? "").Trim(), out respuesta, out error);

    /// <summary>The new advert count of a draw reply; when it does not read, the balance is still set but nothing after it.</summary>
    public static bool TryAnuncios(SorteoResponse respuesta, out int anuncios) => TextoMonedas.TryEntero(respuesta.Anuncios, out anuncios);

    /// <summary>reward code: the trimmed text as <see cref="ReclamarResponse"/>.</summary>
    public static bool TryReclamar(string cuerpo, out ReclamarResponse? respuesta, out string? error) =>
        TryJson((cuerpo ?? "").Trim(), out respuesta, out error);

    public static EstadoReclamo Reclamo(ReclamarResponse respuesta) => respuesta.Respuesta switch
    {
        Words.NotValid => EstadoReclamo.NoValido,
        Words.Used => EstadoReclamo.Usado,
        Words.Exhausted => EstadoReclamo.Agotado,
        Words.Expired => EstadoReclamo.Vencido,
        Words.Claimed => EstadoReclamo.Reclamado,
        _ => EstadoReclamo.Otro,
    };

    static bool TryJson<T>(string texto, out T? registro, out string? error) where T : class
    {
        try
        {
            registro = JsonRecord.FromJson<T>(texto);
            error = null;
            return true;
        }
        catch (JsonRecordException e)
        {
            registro = null;
            error = $"{typeof(T).Name} invalida: {e.Message}";
            return false;
        }
    }
}
