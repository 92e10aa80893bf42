using System.Globalization;
using System.Text;

namespace Orvane.Core.Net;

/// <summary>
/// The fields of a form post, in the order they were added, sent as
/// "application/x-www-form-urlencoded" in UTF-8.
/// </summary>
public sealed class FormData
{
    public const string ContentType = "application/x-www-form-urlencoded";

    readonly List<KeyValuePair<string, string>> fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public int Count => fields.Count;

    /// <summary>The first value under <paramref name="name"/>, or null.</summary>
    public string? this[string name]
    {
        get
        {
            foreach (var f in fields) if (f.Key == name) return f.Value;
            return null;
        }
    }

    public FormData Add(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        fields.Add(new(name, value ?? ""));
        return this;
    }

    /// <summary>Integers travel as decimal text, whatever the player's culture.</summary>
    public FormData Add(string name, long value) => Add(name, value.ToString(CultureInfo.InvariantCulture));

    public FormData Copy()
    {
        var c = new FormData();
        c.fields.AddRange(fields);
        return c;
    }

    /// <summary>The body text: name=value pairs joined by "&amp;", each side percent-encoded from UTF-8.</summary>
    public string Encode()
    {
        var sb = new StringBuilder();
        foreach (var f in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            EncodeComponent(f.Key, sb);
            sb.Append('=');
            EncodeComponent(f.Value, sb);
        }
        return sb.ToString();
    }

    public byte[] EncodeUtf8() => Encoding.ASCII.GetBytes(Encode());

    /// <summary>
    /// Form encoding of one name or value: letters, digits and "*-._" stay, a blank becomes "+",
    /// every other byte of the UTF-8 text becomes %XX (upper-case hex).
    /// </summary>
    public static string EncodeComponent(string text)
    {
        var sb = new StringBuilder(text.Length + 8);
        EncodeComponent(text, sb);
        return sb.ToString();
    }

    static void EncodeComponent(string text, StringBuilder sb)
    {
        // Lone surrogates cannot be UTF-8; they go out as U+FFFD rather than failing the post.
        var bytes = new UTF8Encoding(false, false).GetBytes(text);
        foreach (byte b in bytes)
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
                || b == '*' || b == '-' || b == '.' || b == '_')
                sb.Append((char)b);
            else if (b == ' ')
                sb.Append('+');
            else
                sb.Append('%').Append("0123456789ABCDEF"[b >> 4]).Append("0123456789ABCDEF"[b & 15]);
        }
    }

    /// <summary>Read a body back into fields (what a server does; tests check posts with it).</summary>
    public static FormData Parse(string body)
    {
        var form = new FormData();
        if (string.IsNullOrEmpty(body)) return form;
        foreach (var pair in body.Split('&'))
        {
            int eq = pair.IndexOf('=');
            string name = eq < 0 ? pair : pair[..eq];
            string value = eq < 0 ? "" : pair[(eq + 1)..];
            form.Add(Decode(name), Decode(value));
        }
        return form;
    }

    static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}
