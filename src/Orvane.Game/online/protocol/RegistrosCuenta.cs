namespace Orvane.Game.Online.Protocol;

// The account's records on the wire. Every member is text (numbers travel as decimal strings) and is
// written in declaration order, so the order of the fields below is part of the protocol.

/// <summary>Request of the registration exchange ("Data").</summary>
public sealed class RegisterInfo
{
    public string Username = "";
    public string Password = "";
    public string Email = "";
}

/// <summary>Reply of the login exchange.</summary>
public sealed class LoginInfoV2Response
{
    public string Respuesta = "";
    public string IdUsuario = "";
    /// <summary>"" or the JSON array text of <see cref="PartidaSlot"/> records.</summary>
    public string Partidas = "";
    /// <summary>"" or the JSON array text of <see cref="Cg"/> records.</summary>
    public string Cgs = "";
    /// <summary>Ampersand list: the balance, then the codes of owned prizes.</summary>
    public string Compras = "";
    public string Recompensa = "";
    public string CantidadAds = "";
    /// <summary>"" or the JSON array text of <see cref="PrecioPremio"/> records: what each prize sells for now.</summary>
    public string Precios = "";
    /// <summary>"" or the JSON array text of <see cref="PrecioCg"/> records: what each CG sells for now.</summary>
    public string PreciosCg = "";
}

/// <summary>The prize prices of a login reply, read from the wrapped array text.</summary>
public sealed class PreciosPremios
{
    public List<PrecioPremio> infos = new();
}

public sealed class PrecioPremio
{
    public string CodPremio = "";
    public string Precio = "";
}

/// <summary>The CG prices of a login reply, read from the wrapped array text.</summary>
public sealed class PreciosCgs
{
    public List<PrecioCg> infos = new();
}

public sealed class PrecioCg
{
    public string cg = "";
    public string Precio = "";
}

/// <summary>The save slots of a login reply, read from the wrapped array text.</summary>
public sealed class Partidas
{
    public List<PartidaSlot> infos = new();
}

/// <summary>One cloud save slot: its index ("-1" for an entry to ignore) and the save record text as uploaded.</summary>
public sealed class PartidaSlot
{
    public string Slot = "";
    public string Datos = "";
}

/// <summary>The unlocked CGs of a login reply, read from the wrapped array text.</summary>
public sealed class Cgs
{
    public List<Cg> infos = new();
}

public sealed class Cg
{
    public string cg = "";
}

/// <summary>Reply of the advert reward: the new balance and the new advert count.</summary>
public sealed class SorteoResponse
{
    public string Monedas = "";
    public string Anuncios = "";
}

/// <summary>Reply of the reward code: a status word and the new balance.</summary>
public sealed class ReclamarResponse
{
    public string Respuesta = "";
    public string Monedas = "";
}
