using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Orvane.Core.Stores;

/// <summary>
/// The player's key-value preferences (integer, float and text values), kept in one JSON file in the
/// user's data folder. Loaded once at construction; written only by <see cref="Save"/>, atomically.
/// Each key keeps the type it was last set with: reading it as another type gives the default.
/// A file that does not read is logged, kept aside as "name.corrupt-…" and replaced by an empty store.
/// </summary>
public sealed class PreferencesStore
{
    enum Kind { Int, Float, String }

    readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    const int FormatVersion = 1;

    readonly object gate = new();
    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    bool dirty;

    /// <summary>The file behind the store; null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Open the store kept in <paramref name="filePath"/> (created on the first save).</summary>
    public PreferencesStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    PreferencesStore() { }

    /// <summary>A store that is never written to disk (headless runs and tests).</summary>
    public static PreferencesStore InMemory() => new();

    /// <summary>Set since the last successful save.</summary>
    public bool IsDirty { get { lock (gate) return dirty; } }

    public int Count { get { lock (gate) return entries.Count; } }

    public IReadOnlyList<string> Keys
    {
        get { lock (gate) return entries.Keys.Order(StringComparer.Ordinal).ToArray(); }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public bool HasKey(string key)
    {
        lock (gate) return entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate) if (entries.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (entries.Count > 0) dirty = true;
            entries.Clear();
        }
    }

    /// <summary>
    /// Write the store to its file now (atomically). Returns false, with an error line, when the disk refuses;
    /// the values stay in memory and stay marked unsaved, so a later save can try again.
    /// </summary>
    public bool Save()
    {
        byte[] bytes;
        lock (gate)
        {
            if (FilePath == null)
            {
                dirty = false;
                return true;
            }
            bytes = Serialize();
            dirty = false;
        }
        try
        {
            AtomicFile.Write(FilePath, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate) dirty = true;
            Log.Error($"No se pudieron guardar las preferencias en {FilePath}: {e.Message}");
            return false;
        }
    }

    /// <summary>Save only when something changed since the last save (shutdown calls this).</summary>
    public bool Flush() => !IsDirty || Save();

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            entries[key] = entry;
            dirty = true;
        }
    }

    byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("entries");
            // Sorted keys keep the file stable from one save to the next, so a diff shows only real changes.
            foreach (var key in entries.Keys.Order(StringComparer.Ordinal))
            {
                var e = entries[key];
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", e.Int);
                        break;
                    case Kind.Float:
                        w.WriteString("type", "float");
                        if (float.IsFinite(e.Float)) w.WriteNumber("value", e.Float);
                        else w.WriteString("value", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", e.Text);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    void Load()
    {
        string path = FilePath!;
        // The remains of a write that never reached its rename: the real file is still the previous one.
        AtomicFile.TryDelete(path + AtomicFile.TempSuffix);
        if (!File.Exists(path)) return;

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable but maybe intact (a permission problem): leave it where it is and start empty.
            Log.Error($"No se pudieron leer las preferencias de {path}: {e.Message}");
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or DecoderFallbackException or InvalidOperationException)
        {
            entries.Clear();
            string aside;
            try { aside = AtomicFile.MoveAside(path, DateTime.UtcNow); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { aside = "(no se pudo apartar: " + m.Message + ")"; }
            Log.Error($"Preferencias corruptas en {path} ({e.Message}); se apartaron en {aside} y se empieza con preferencias vacias");
        }
    }

    void Parse(byte[] bytes)
    {
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new InvalidDataException("the file is not UTF-8 text");
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || version.GetInt32() != FormatVersion)
            throw new InvalidDataException("unknown format version");
        if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no \"entries\" object");

        foreach (var p in list.EnumerateObject())
        {
            var item = p.Value;
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
                || !item.TryGetProperty("value", out var value))
                throw new InvalidDataException($"entry \"{p.Name}\" is malformed");
            entries[p.Name] = type.GetString() switch
            {
                "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) => new Entry(Kind.Int, i, 0, null),
                "float" => new Entry(Kind.Float, 0, ReadFloat(value, p.Name), null),
                "string" when value.ValueKind == JsonValueKind.String => new Entry(Kind.String, 0, 0, value.GetString()),
                _ => throw new InvalidDataException($"entry \"{p.Name}\" has a bad type or value"),
            };
        }
    }

    static float ReadFloat(JsonElement value, string key)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        if (value.ValueKind == JsonValueKind.String
            && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)
            && !float.IsFinite(f))
            return f;
        throw new InvalidDataException($"entry \"{key}\" is not a float");
    }
}
