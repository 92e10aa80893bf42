namespace Orvane.Game.Online.Protocol;

/// <summary>Every exchange with the game server, with its path, usable-reply rule and repetition policy.</summary>
public static class Intercambios
{
    // AdministradorRed
    public static readonly Intercambio Login = new("login", "direccionLoginEngineV2", "/engine/BR/login_v2.php", Repeticion.Ninguna);

    public static readonly Intercambio RegistroTemporario = new("registro temporario", "direccionRegistroTemporario",
        "/engine/BR/registrar_temporario.php", Repeticion.Ninguna, registroFallo: RegistroFallo.Rroo);

    public static readonly Intercambio Registro = new("registro", "direccionRegistro", "/engine/BR/registrar.php", Repeticion.Ninguna);

    public static readonly Intercambio EliminarUsuario = new("eliminar usuario", "direccionEliminarUsuario",
        "/engine/TD/eliminar_usuario.php", Repeticion.Intentos, "Eliminar Cuenta - ");

    public static readonly Intercambio SaveBlock = new("save block", "direccionSaveEngineBlock", "/engine/BR/save_block.php", Repeticion.Ninguna);

    public static readonly Intercambio SaveCg = new("save cg", "direccionSaveCg", "/engine/BR/save_cg.php", Repeticion.CuentaAtras, "SaveCg - Retry -");

    public static readonly Intercambio ComprarCg = new("comprar cg", "direccionComprarCG", "/engine/BR2/comprar_cg.php",
        Repeticion.CuentaAtras, "ComprarCg - Retry -");

    public static readonly Intercambio ComprarV2 = new("comprar premio", "direccionComprarV2", "/engine/BR/comprar_v2.php", Repeticion.Ninguna);

    public static readonly Intercambio Sorteo = new("sorteo de anuncio", "direccionSorteoV2", "/engine/BR/sorteo_v2.php",
        Repeticion.Intentos, "Anuncios - Reintentando - ");

    public static readonly Intercambio Reclamar = new("reclamar codigo", "direccionReclamar", "/engine/TD/reclamar_recompensa.php",
        Repeticion.Intentos, "Reclamo - Reintentando - ", registroRespuesta: RegistroRespuesta.Recortada);

    // SaltearFinalMalo
    public static readonly Intercambio SaltearFinal = new("saltear final", "direccionSaltearFinal", "/engine/BR/saltear_cap.php",
        Repeticion.CuentaAtras, "SaltearFinal - Retry -", registroRespuesta: RegistroRespuesta.Recortada);

    // AdministradorPremios: success is only the status; the reply is not read.
    public static readonly Intercambio GetVotos = new("lista de votos", "direccionGetVotos", "/engine/getvotos.php",
        Repeticion.Ninguna, cuerpoNecesario: false);

    public static readonly Intercambio Votar = new("voto", "direccionVoto", "/engine/votar.php", Repeticion.Ninguna, cuerpoNecesario: false);

    public static readonly Intercambio ComprarPremio = new("compra de premio", "direccionComprar", "/engine/comprar.php",
        Repeticion.Ninguna, cuerpoNecesario: false);

    public static readonly Intercambio Ruleta = new("ruleta", "direccionSorteo", "/engine/ruleta.php", Repeticion.Ninguna,
        cuerpoNecesario: false, registroFallo: RegistroFallo.Nada, registroRespuesta: RegistroRespuesta.Completa);

    /// <summary>All of them, in the order of the protocol's table.</summary>
    public static readonly IReadOnlyList<Intercambio> Todos =
    [
        Login, RegistroTemporario, Registro, EliminarUsuario, SaveBlock, SaveCg, ComprarCg, ComprarV2, SaltearFinal,
        Sorteo, Reclamar, GetVotos, Votar, ComprarPremio, Ruleta,
    ];

    /// <summary>Path of the password-recovery page, opened in the browser with a language code appended; never posted to.</summary>
    public const string RutaRecordar = "/engine/restorepassword.php?l=";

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
