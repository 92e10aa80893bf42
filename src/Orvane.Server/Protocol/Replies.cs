namespace Orvane.Server.Protocol;

/// <summary>Reply bodies as the client reads them: plain UTF-8 text, or compact JSON text.</summary>
internal static class Replies
{
    private const string PlainText = "text/plain; charset=utf-8";
    private const string JsonText = "application/json; charset=utf-8";

    public static readonly IResult Ok = Text(200, "OK");

    /// <summary>A form that lacks a field, repeats one or carries a value out of range.</summary>
    public static readonly IResult BadForm = Text(400, "FORMULARIO");

    /// <summary>Wrong user name or password where the client must not take the reply as success.</summary>
    public static readonly IResult WrongCredentials = Text(403, "CREDENCIALES");

    /// <summary>Wrong credentials on the attempt-loop exchanges (advert, code): a usable reply that is not JSON,
    /// so the client's loop stops and applies nothing instead of posting 99 more times.</summary>
    public static readonly IResult WrongCredentialsNotJson = Text(200, "CREDENCIALES");

    public static readonly IResult Limited = Text(429, "LIMITE");

    /// <summary>Rate-limited on the attempt-loop exchanges: same reasoning as WrongCredentialsNotJson.</summary>
    public static readonly IResult LimitedNotJson = Text(200, "LIMITE");

    public static readonly IResult NotEnoughCoins = Text(402, "MONEDAS");

    public static readonly IResult UnknownCode = Text(404, "NOEXISTE");

    public static IResult Text(int status, string body) => Results.Text(body, PlainText, System.Text.Encoding.UTF8, status);

    public static IResult Text(string body) => Text(200, body);

    public static IResult Json(string body) => Results.Text(body, JsonText, System.Text.Encoding.UTF8, 200);
}
