using System.Text.Json;
using System.Text.Json.Serialization;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Authoring;

/// <summary>
/// What the tools read of a type's fields, from the tables the build writes (no reflection, so the natively
/// compiled tool does the same): the subclass's fields first, then its bases', each in declaration order.
/// </summary>
static class Reflejo
{
    public static IEnumerable<GeneratedField> Campos(Type t)
    {
        for (var b = t; b != null && b != typeof(object) && b != typeof(ValueType) && b != typeof(Component) && b != typeof(Asset); b = b.BaseType)
            if (GeneratedTypes.Find(b) is { } g)
                foreach (var f in g.Fields) yield return f;
    }

    public static GeneratedField? Campo(Type t, string nombre) => Campos(t).FirstOrDefault(f => f.Name == nombre);

    /// <summary>A text as a JSON string literal.</summary>
    public static string Json(string texto) => JsonSerializer.Serialize(texto, TextoJson.Default.String);
}

[JsonSerializable(typeof(string))]
internal sealed partial class TextoJson : JsonSerializerContext;
