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
}

/// <summary>Request of the vote, the prize purchase and the roulette: <c>CodVoto</c> empty for the roulette.</summary>
public sealed class VotarComprar
{
    public string Username = "";
    public string Token = "";
    public string CodVoto = "";
}
