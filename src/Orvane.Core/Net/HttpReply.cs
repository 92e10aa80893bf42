namespace Orvane.Core.Net;

/// <summary>
/// What a transport answers for one post: the HTTP status (0 when no reply came), the body text and an
/// error text (null when the exchange worked; set for transport failures and for statuses of 400 and up).
/// </summary>
public sealed record HttpReply(int StatusCode, string Text, string? Error)
{
    public static HttpReply Ok(string text) => new(200, text, null);

    /// <summary>A reply with this status; 400 and above carry an error text as a real reply would.</summary>
    public static HttpReply Status(int statusCode, string text = "") =>
        new(statusCode, text, statusCode >= 400 ? HttpStatusText(statusCode) : null);

    /// <summary>No reply at all (refused connection, bad certificate, time-out).</summary>
    public static HttpReply Failure(string error) => new(0, "", error);

    internal static string HttpStatusText(int code)
    {
        string reason = Enum.IsDefined(typeof(System.Net.HttpStatusCode), code)
            ? System.Text.RegularExpressions.Regex.Replace(((System.Net.HttpStatusCode)code).ToString(), "(?<=[a-z])(?=[A-Z])", " ")
            : "";
        return reason.Length > 0 ? $"HTTP/1.1 {code} {reason}" : $"HTTP/1.1 {code}";
    }
}

/// <summary>
/// Carries form posts. The real one uses HttpClient; tests and headless play script the replies.
/// Implementations never throw: every outcome is a reply.
/// </summary>
public interface IHttpTransport
{
    Task<HttpReply> PostFormAsync(Uri url, FormData form, CancellationToken cancel);
}
