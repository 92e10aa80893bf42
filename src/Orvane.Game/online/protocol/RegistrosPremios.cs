namespace Orvane.Game.Online.Protocol;

// The prize records of the vote, purchase and roulette exchanges, members in wire order.

/// <summary>Request of the vote list: the user name, with <c>Token</c> and <c>Monedas</c> empty and no votes.</summary>
public sealed class Votos
{
    public string Username = "";
    public string Token = "";
    public string Monedas = "";
    public List<EstructuraVoto> Voto = new();
}

public sealed class EstructuraVoto
{
    public string CodVoto = "";
    public string Porcentage = "";
    public string Unlocked = "";
    public string Buyed = "";
    /// <summary>The prize's price in the server's catalogue (only in replies; requests send no entries).</summary>
    public string Precio = "";
}

/// <summary>
/// The vote list as the server answers it: <see cref="Votos"/> plus the roulette's price, so the extras
/// screen shows the prices the server charges (a separate record: the request must not carry it).
/// </summary>
public sealed class RespuestaVotos
{
    public string Username = "";
    public string Token = "";
    public string Monedas = "";
    public List<EstructuraVoto> Voto = new();
    public string PrecioRuleta = "";
}

/// <summary>Request of the vote, the prize purchase and the roulette: <c>CodVoto</c> empty for the roulette.</summary>
public sealed class VotarComprar
{
    public string Username = "";
    public string Token = "";
    public string CodVoto = "";
}
