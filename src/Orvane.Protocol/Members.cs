namespace Orvane.Protocol;

/// <summary>
/// The member names of the JSON records on the wire: the records the game sends inside
/// <see cref="FormFields.Data"/> and the replies the server writes. The game's records name their fields
/// the same (its record mapper writes field names as members); the tests hold both to this table.
/// </summary>
public static class Members
{
    // Requests: RegisterInfo, Votos, VotarComprar.
    public const string Username = "Username";
    public const string Password = "Password";
    public const string Email = "Email";
    public const string VoteCode = "CodVoto";

    // login reply (LoginResponse) and its wrapped arrays.
    public const string Answer = "Respuesta";
    public const string AccountId = "IdUsuario";
    public const string Saves = "Partidas";
    public const string Cgs = "Cgs";
    public const string Purchases = "Compras";
    public const string Reward = "Recompensa";
    public const string AdvertCount = "CantidadAds";
    public const string Slot = "Slot";
    public const string SlotData = "Datos";
    public const string CgId = "cg";

    // Added to the accepted login reply, after CantidadAds: the server's price of every prize and CG it sells
    // ("" or the JSON array text of {CodPremio, Precio} and {cg, Precio} records). Readers that do not know
    // them skip them; no request carries them.
    public const string PrizePrices = "Precios";
    public const string CgPrices = "PreciosCg";
    public const string PrizeCode = "CodPremio";

    // advert reward (SorteoResponse) and reward code (ReclamarResponse).
    public const string Coins = "Monedas";
    public const string Adverts = "Anuncios";

    // vote list (Votos with EstructuraVoto).
    public const string Token = "Token";
    public const string Votes = "Voto";
    public const string Percentage = "Porcentage";
    public const string Unlocked = "Unlocked";
    public const string Bought = "Buyed";
    public const string Price = "Precio";
    public const string RoulettePrice = "PrecioRuleta";
}
