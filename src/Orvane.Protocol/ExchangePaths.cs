namespace Orvane.Protocol;

/// <summary>
/// The path of every exchange of the game with its server. The game posts to them and the server maps
/// them; both read them from here, so a path is changed in one place.
/// </summary>
public static class ExchangePaths
{
    public const string Login = "/engine/BR/login_v2.php";
    public const string RegisterTemporary = "/engine/BR/registrar_temporario.php";
    public const string Register = "/engine/BR/registrar.php";
    public const string DeleteAccount = "/engine/TD/eliminar_usuario.php";
    public const string SaveBlock = "/engine/BR/save_block.php";
    public const string SaveCg = "/engine/BR/save_cg.php";
    public const string BuyCg = "/engine/BR2/comprar_cg.php";
    public const string BuyPrize = "/engine/BR/comprar_v2.php";
    public const string SkipEnding = "/engine/BR/saltear_cap.php";
    public const string AdvertDraw = "/engine/BR/sorteo_v2.php";
    public const string ClaimCode = "/engine/TD/reclamar_recompensa.php";
    public const string VoteList = "/engine/getvotos.php";
    public const string Vote = "/engine/votar.php";
    public const string BuyVotedPrize = "/engine/comprar.php";
    public const string Roulette = "/engine/ruleta.php";

    /// <summary>The password-recovery page: opened in a browser (GET, with "?l=" and a language code), never posted to.</summary>
    public const string RecoveryPage = "/engine/restorepassword.php";

    /// <summary>The recovery page's language parameter, as the game appends a code to it.</summary>
    public const string RecoveryLanguageQuery = "?l=";

    /// <summary>Every posted exchange, in the order of the protocol's table in docs/server.md.</summary>
    public static readonly IReadOnlyList<string> Posted =
    [
        Login, RegisterTemporary, Register, DeleteAccount, SaveBlock, SaveCg, BuyCg, BuyPrize, SkipEnding,
        AdvertDraw, ClaimCode, VoteList, Vote, BuyVotedPrize, Roulette,
    ];
}
