using System.Text.Json;

namespace Orvane.Server.Protocol;

/// <summary>
/// Whether a "SaveData" is a save record's JSON: an object whose members the game reads, when present, have
/// the types the game reads them as. Members the server does not know are accepted whatever they hold, so a
/// newer client may add its own (a save revision, a save time) without a server change. A slot holding
/// anything else would stop the game's client from applying the login reply at that slot.
/// </summary>
internal static class SaveRecord
{
    private static readonly Dictionary<string, JsonValueKind> Known = new(StringComparer.Ordinal)
    {
        ["fechaGuardado"] = JsonValueKind.String,
        ["posicion"] = JsonValueKind.Number,
        ["nombreElegido"] = JsonValueKind.String,
        ["musica"] = JsonValueKind.String,
        ["listaVariables"] = JsonValueKind.Array,
        ["idFondoActual"] = JsonValueKind.String,
        ["listaPosiciones"] = JsonValueKind.Array,
        ["listaPersonaje"] = JsonValueKind.Array,
        ["capitulo"] = JsonValueKind.String,
    };

    public static bool IsRecord(string data)
    {
        try
        {
            using var doc = JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = 32 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!Known.TryGetValue(member.Name, out var kind)) continue;
                // The game's record writer may write an unset text or list as null.
                if (member.Value.ValueKind != kind && member.Value.ValueKind != JsonValueKind.Null) return false;
                if (kind == JsonValueKind.Number && !member.Value.TryGetInt32(out _)) return false;
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
