using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace Orvane.Server.Protocol;

/// <summary>
/// The urlencoded UTF-8 form of one exchange. Anything else (another content type, a body over the
/// limit, a field sent twice, a broken encoding) is refused before any handler sees it.
/// </summary>
internal sealed class Form
{
    private static readonly FormOptions Limits = new()
    {
        ValueCountLimit = 32,
        KeyLengthLimit = 64,
        BufferBody = false,
    };

    private readonly IFormCollection? fields;

    private Form(IFormCollection? fields, IResult? error)
    {
        this.fields = fields;
        Error = error;
    }

    /// <summary>The reply to send instead of handling the exchange, or null when the form is good.</summary>
    public IResult? Error { get; }

    public static async Task<Form> ReadAsync(HttpContext http)
    {
        var request = http.Request;
        if (!request.HasFormContentType
            || !request.ContentType!.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            return new Form(null, Replies.Text(StatusCodes.Status415UnsupportedMediaType, "FORMULARIO"));
        }
        // The protocol's forms are UTF-8; another charset (utf-7, which the framework refuses to decode) is a bad form.
        if (Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            && type.Charset.HasValue && !type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase))
        {
            return new Form(null, Replies.BadForm);
        }
        try
        {
            var reader = new FormFeature(request, Limits);
            var fields = await reader.ReadFormAsync(http.RequestAborted);
            foreach (var field in fields)
            {
                // A NUL has no place in any field, and PostgreSQL text cannot hold one.
                if (field.Value.Count != 1 || field.Key.Contains('\0') || field.Value[0]!.Contains('\0'))
                {
                    return new Form(null, Replies.BadForm);
                }
            }
            return new Form(fields, null);
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel's body limit: 413 for a body over the limit, its own code otherwise.
            return new Form(null, Replies.Text(e.StatusCode, e.StatusCode == 413 ? "DEMASIADO GRANDE" : "FORMULARIO"));
        }
        catch (Exception e) when (e is InvalidDataException or DecoderFallbackException or ArgumentException or NotSupportedException)
        {
            return new Form(null, Replies.BadForm);
        }
    }

    /// <summary>The field's text, or null when the form does not carry it.</summary>
    public string? this[string name] => fields is not null && fields.TryGetValue(name, out var v) ? v.ToString() : null;

    /// <summary>All the named fields, or null when one is missing.</summary>
    public string[]? Require(params string[] names)
    {
        var values = new string[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (this[names[i]] is not { } v) return null;
            values[i] = v;
        }
        return values;
    }
}
