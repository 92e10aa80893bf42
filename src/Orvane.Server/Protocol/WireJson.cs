using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Orvane.Server.Protocol;

/// <summary>
/// The records of the protocol as compact JSON: members in declaration order, every value a JSON string.
/// The relaxed encoder keeps accents and quotes readable; the replies are never embedded in HTML.
/// </summary>
internal static class WireJson
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        SkipValidation = false,
    };

    /// <summary>One object of text members, in the order given.</summary>
    public static string Object(params (string Name, string Value)[] members) => Write(w => WriteObject(w, members));

    /// <summary>An array of objects of text members (the wrapped arrays of the login reply).</summary>
    public static string ArrayOfObjects<T>(IReadOnlyList<T> items, Func<T, (string Name, string Value)[]> members) =>
        Write(w =>
        {
            w.WriteStartArray();
            foreach (var item in items) WriteObject(w, members(item));
            w.WriteEndArray();
        });

    public static string Write(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            write(w);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static void WriteObject(Utf8JsonWriter w, (string Name, string Value)[] members)
    {
        w.WriteStartObject();
        foreach (var (name, value) in members) w.WriteString(name, value);
        w.WriteEndObject();
    }

    /// <summary>Whether a JSON text spells a NUL inside a string ("\u0000"); no field of the protocol may carry one.</summary>
    public static bool HasEscapedNul(string json) => json.Contains("\\u0000", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Reads the named text members of a request record (matched by exact name, others ignored, a missing
    /// one read as ""). Null when the text is not a JSON object or a named member is not a string (or holds a NUL).
    /// </summary>
    public static string[]? ReadTextMembers(string json, params string[] names)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var values = new string[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                if (!doc.RootElement.TryGetProperty(names[i], out var member))
                {
                    values[i] = "";
                }
                else if (member.ValueKind == JsonValueKind.String && member.GetString() is { } text && !text.Contains('\0'))
                {
                    values[i] = text;
                }
                else
                {
                    return null;
                }
            }
            return values;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
