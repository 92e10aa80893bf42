using Orvane.Protocol;

namespace Orvane.Game.Online.Protocol;

/// <summary>Every exchange with the game server, with its path, usable-reply rule and repetition policy.</summary>
public static class Intercambios
{
    // AdministradorRed
    public static readonly Intercambio Login = new("login", "direccionLoginEngineV2", ExchangePaths.Login, Repeticion.Ninguna);

    public static readonly Intercambio RegistroTemporario = new("registro temporario", "direccionRegistroTemporario",
        ExchangePaths.RegisterTemporary, Repeticion.Ninguna, registroFallo: RegistroFallo.Rroo);

    public static readonly Intercambio Registro = new("registro", "direccionRegistro", ExchangePaths.Register, Repeticion.Ninguna);

    public static readonly Intercambio EliminarUsuario = new("eliminar usuario", "direccionEliminarUsuario",
        ExchangePaths.DeleteAccount, Repeticion.Intentos, "Eliminar Cuenta - ");

    public static readonly Intercambio SaveBlock = new("save block", "direccionSaveEngineBlock", ExchangePaths.SaveBlock, Repeticion.Ninguna);

    public static readonly Intercambio SaveCg = new("save cg", "direccionSaveCg", ExchangePaths.SaveCg, Repeticion.CuentaAtras, "SaveCg - Retry -");

    public static readonly Intercambio ComprarCg = new("comprar cg", "direccionComprarCG", ExchangePaths.BuyCg,
        Repeticion.CuentaAtras, "ComprarCg - Retry -");

    public static readonly Intercambio ComprarV2 = new("comprar premio", "direccionComprarV2", ExchangePaths.BuyPrize, Repeticion.Ninguna);

    public static readonly Intercambio Sorteo = new("sorteo de anuncio", "direccionSorteoV2", ExchangePaths.AdvertDraw,
        Repeticion.Intentos, "Anuncios - Reintentando - ");

    public static readonly Intercambio Reclamar = new("reclamar codigo", "direccionReclamar", ExchangePaths.ClaimCode,
        Repeticion.Intentos, "Reclamo - Reintentando - ", registroRespuesta: RegistroRespuesta.Recortada);

    // SaltearFinalMalo
    public static readonly Intercambio SaltearFinal = new("saltear final", "direccionSaltearFinal", ExchangePaths.SkipEnding,
        Repeticion.CuentaAtras, "SaltearFinal - Retry -", registroRespuesta: RegistroRespuesta.Recortada);

    // AdministradorPremios: success is only the status; the reply is not read.
    public static readonly Intercambio GetVotos = new("lista de votos", "direccionGetVotos", ExchangePaths.VoteList,
        Repeticion.Ninguna, cuerpoNecesario: false);

    public static readonly Intercambio Votar = new("voto", "direccionVoto", ExchangePaths.Vote, Repeticion.Ninguna, cuerpoNecesario: false);

    public static readonly Intercambio ComprarPremio = new("compra de premio", "direccionComprar", ExchangePaths.BuyVotedPrize,
        Repeticion.Ninguna, cuerpoNecesario: false);

    public static readonly Intercambio Ruleta = new("ruleta", "direccionSorteo", ExchangePaths.Roulette, Repeticion.Ninguna,
        cuerpoNecesario: false, registroFallo: RegistroFallo.Nada, registroRespuesta: RegistroRespuesta.Completa);

    /// <summary>All of them, in the order of the protocol's table.</summary>
    public static readonly IReadOnlyList<Intercambio> Todos =
    [
        Login, RegistroTemporario, Registro, EliminarUsuario, SaveBlock, SaveCg, ComprarCg, ComprarV2, SaltearFinal,
        Sorteo, Reclamar, GetVotos, Votar, ComprarPremio, Ruleta,
    ];

    /// <summary>Path of the password-recovery page, opened in the browser with a language code appended; never posted to.</summary>
    public const string RutaRecordar = ExchangePaths.RecoveryPage + ExchangePaths.RecoveryLanguageQuery;

    /// <summary>
    /// The recovery page for the language ("ES" gives "…?l=es", "EN" gives "…?l=en"); null for any other
    /// language, which opens nothing. <paramref name="ajuste"/> is the component's `direccionRecordar` when set.
    /// </summary>
    public static string? DireccionRecordar(string locale, string? ajuste = null)
    {
        string codigo = locale switch
        {
            "ES" => "es",
            "EN" => "en",
            _ => "",
        };
        if (codigo.Length == 0) return null;
        string pagina = string.IsNullOrWhiteSpace(ajuste) ? ServidorJuego.Unir(ServidorJuego.Direccion, RutaRecordar) : ajuste.Trim();
        return pagina + codigo;
    }
}
