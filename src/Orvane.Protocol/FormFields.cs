namespace Orvane.Protocol;

/// <summary>The names of the form fields the game posts (application/x-www-form-urlencoded).</summary>
public static class FormFields
{
    public const string Username = "Username";
    public const string Password = "Password";
    /// <summary>login: the application version, on the platforms that send it.</summary>
    public const string Version = "V";
    /// <summary>login: the platform name ("ANDROID", "IOS"), beside <see cref="Version"/>.</summary>
    public const string Platform = "P";
    /// <summary>A JSON record (RegisterInfo, Votos, VotarComprar).</summary>
    public const string Data = "Data";
    /// <summary>registration: the temporary account id being converted.</summary>
    public const string TempId = "Temp";
    /// <summary>registration: the temporary account's credential, which proves the id is the sender's.</summary>
    public const string TempPassword = "TempPassword";
    /// <summary>save block: the save record text.</summary>
    public const string SaveData = "SaveData";
    /// <summary>save block: the slot index.</summary>
    public const string Block = "Bloque";
    /// <summary>save CG: the CG id.</summary>
    public const string Cg = "Cg";
    /// <summary>buy CG: the CG id.</summary>
    public const string CgCode = "CodCg";
    /// <summary>buy prize: the prize code, sent only when there is one.</summary>
    public const string PurchaseCode = "CodCompra";
    /// <summary>reward code: the code as typed.</summary>
    public const string Code = "Codigo";
}
