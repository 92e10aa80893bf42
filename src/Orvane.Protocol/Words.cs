namespace Orvane.Protocol;

/// <summary>The status words of the text replies and of the records' <see cref="Members.Answer"/>, as the game compares them.</summary>
public static class Words
{
    public const string Ok = "OK";

    // login (the reply's Answer) and the platforms its "P" names
    public const string LoginFailed = "FAILED";
    public const string LoginEmpty = "NULA";
    public const string VersionRefused = "VERSION";
    public const string Android = "ANDROID";
    public const string Ios = "IOS";

    // registration
    public const string UsernameTaken = "USERNAME";
    public const string EmailRefused = "EMAIL";
    public const string Null = "NULO";

    // skip ending
    public const string No = "NO";

    // reward code
    public const string NotValid = "NOVALIDO";
    public const string Used = "USADO";
    public const string Exhausted = "AGOTADO";
    public const string Expired = "VENCIDO";
    public const string Claimed = "RECLAMADO";
    public const string Error = "ERROR";
}
