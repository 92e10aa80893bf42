using Orvane.Core.Net;
using Orvane.Core.Stores;
using Orvane.Protocol;
using Plataforma = Orvane.Core.Device.Platform;

namespace Orvane.Game.Online.Protocol;

/// <summary>
/// The form of each exchange, field by field in the order the server reads them. Credentials are the
/// session's as they stand when the form is built.
/// </summary>
public static class Formularios
{
    static FormData Cuenta(string usuario, string password) =>
        new FormData().Add(FormFields.Username, usuario ?? "").Add(FormFields.Password, password ?? "");

    /// <summary>login: "Username", "Password", then "V" and "P" on the platforms that send them.</summary>
    public static FormData Login(string usuario, string password, VersionAplicacion? datosApp, Plataforma plataforma)
    {
        var form = Cuenta(usuario, password);
        if ((datosApp ?? new VersionAplicacion()).CamposLogin(plataforma) is var (v, p))
            form.Add(FormFields.Version, v).Add(FormFields.Platform, p);
        return form;
    }

    /// <summary>temporary registration: "Password" = the fresh temporary credential.</summary>
    public static FormData RegistroTemporario(string credencial) => new FormData().Add(FormFields.Password, credencial ?? "");

    /// <summary>
    /// registration: "Data" = <see cref="RegisterInfo"/>; with a stored temporary account, "Temp" = its id and
    /// "TempPassword" = its credential. The server converts the temporary account only when that credential
    /// proves it owns the id; an id alone would let anyone take over any temporary account.
    /// </summary>
    public static FormData Registro(RegisterInfo datos, int tempId = -1, string? tempCredencial = null)
    {
        var form = new FormData().Add(FormFields.Data, JsonRecord.ToJson(datos));
        if (tempId != -1)
        {
            form.Add(FormFields.TempId, tempId);
            if (!string.IsNullOrEmpty(tempCredencial)) form.Add(FormFields.TempPassword, tempCredencial);
        }
        return form;
    }

    /// <summary>account deletion: "Username", "Password".</summary>
    public static FormData EliminarUsuario(string usuario, string password) => Cuenta(usuario, password);

    /// <summary>save block: "Username", "Password", "SaveData" = the save record text, "Bloque" = the slot index.</summary>
    public static FormData SaveBlock(string usuario, string password, string datos, int bloque) =>
        Cuenta(usuario, password).Add(FormFields.SaveData, datos ?? "").Add(FormFields.Block, bloque);

    /// <summary>save CG: "Username", "Password", "Cg" = the CG id in upper case.</summary>
    public static FormData SaveCg(string usuario, string password, string cg) =>
        Cuenta(usuario, password).Add(FormFields.Cg, (cg ?? "").ToUpperInvariant());

    /// <summary>buy CG: "Username", "Password", "CodCg" = the CG id as the gallery chose it.</summary>
    public static FormData ComprarCg(string usuario, string password, string codCg) =>
        Cuenta(usuario, password).Add(FormFields.CgCode, codCg ?? "");

    /// <summary>buy prize: "Username", "Password", then "CodCompra" only when the code is not empty.</summary>
    public static FormData ComprarV2(string usuario, string password, string? codCompra)
    {
        var form = Cuenta(usuario, password);
        if (!string.IsNullOrEmpty(codCompra)) form.Add(FormFields.PurchaseCode, codCompra);
        return form;
    }

    /// <summary>skip ending: "Username", "Password".</summary>
    public static FormData SaltearFinal(string usuario, string password) => Cuenta(usuario, password);

    /// <summary>advert reward: "Username", "Password".</summary>
    public static FormData Sorteo(string usuario, string password) => Cuenta(usuario, password);

    /// <summary>reward code: "Username", "Password", "Codigo" = the code as typed.</summary>
    public static FormData Reclamar(string usuario, string password, string codigo) =>
        Cuenta(usuario, password).Add(FormFields.Code, codigo ?? "");

    // The prize exchanges name the account only inside "Data"; "Password" follows so the server can
    // refuse to vote or spend coins for someone who merely knows a user name.

    /// <summary>vote list: "Data" = <see cref="Votos"/> with the user name, then "Password".</summary>
    public static FormData GetVotos(string usuario, string password) =>
        ConPassword(new Votos { Username = usuario ?? "" }, password);

    /// <summary>vote: "Data" = <see cref="VotarComprar"/> with the prize code, then "Password".</summary>
    public static FormData Votar(string usuario, string password, string codPremio) =>
        ConPassword(new VotarComprar { Username = usuario ?? "", CodVoto = codPremio ?? "" }, password);

    /// <summary>prize purchase of the prize component: as the vote.</summary>
    public static FormData ComprarPremio(string usuario, string password, string codPremio) =>
        ConPassword(new VotarComprar { Username = usuario ?? "", CodVoto = codPremio ?? "" }, password);

    /// <summary>roulette: "Data" = <see cref="VotarComprar"/> with an empty code, then "Password".</summary>
    public static FormData Ruleta(string usuario, string password) =>
        ConPassword(new VotarComprar { Username = usuario ?? "" }, password);

    static FormData ConPassword(object datos, string password) =>
        new FormData().Add(FormFields.Data, JsonRecord.ToJson(datos)).Add(FormFields.Password, password ?? "");
}
