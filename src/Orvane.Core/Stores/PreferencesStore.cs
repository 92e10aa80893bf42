using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Orvane.Core.Stores;

/// <summary>
/// The player's key-value preferences (integer, float and text values), kept in one JSON file in the
/// user's data folder. Loaded once at construction; written only by <see cref="Save"/>, atomically.
/// Each key keeps the type it was last set with: reading it as another type gives the default.
/// A file that does not read as JSON is logged, kept aside as "name.corrupt-…" and replaced by an empty store.
/// One that reads keeps every entry that can be read: a malformed entry is logged and left out, an entry of a
/// type this build does not know is kept as it is (and written back unchanged), and a file of a newer format
/// version is used as far as it reads and never written over (<see cref="FromNewerVersion"/>).
/// </summary>
public sealed class PreferencesStore
{
    enum Kind { Int, Float, String, Unknown }

    // Unknown: an entry of a type of a newer build, kept as its raw JSON text; it reads as absent.
    readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    const int FormatVersion = 1;

    readonly object gate = new();
    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    bool dirty;

    // What the file is known to hold: its bytes as read (when they are what a save would write) or as last written.
    byte[]? onDisk;

    static bool FileHolds(string path, long length)
    {
        try { return new FileInfo(path) is { Exists: true } f && f.Length == length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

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

    /// <summary>The file was written by a newer version of the game: its entries are read, the file is never written.</summary>
    public bool FromNewerVersion { get; private set; }

    bool newerSaid;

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
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind != Kind.Unknown;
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
            if (FromNewerVersion)
            {
                // Writing it in this build's format would lose what the newer one keeps there. Said once, not every 30 s.
                if (!newerSaid) Log.Error($"Las preferencias de {FilePath} son de una version mas nueva del juego; no se escriben");
                newerSaid = true;
                return false;
            }
            bytes = Serialize();
            dirty = false;
            // The file already holds exactly these bytes (read at start or written last): a write would only
            // wait for the disk, and the start writes the options twice before the title shows.
            if (onDisk != null && bytes.AsSpan().SequenceEqual(onDisk) && FileHolds(FilePath, bytes.Length)) return true;
            onDisk = null;
        }
        try
        {
            AtomicFile.Write(FilePath, bytes);
            lock (gate) onDisk = bytes;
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
                if (e.Kind == Kind.Unknown)
                {
                    w.WritePropertyName(key);
                    w.WriteRawValue(e.Text!, skipInputValidation: false);
                    continue;
                }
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
            onDisk = bytes;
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
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 64 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v < 1)
            throw new InvalidDataException("unknown format version");
        if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no \"entries\" object");
        if (v > FormatVersion)
        {
            FromNewerVersion = true;
            Log.Error($"Las preferencias de {FilePath} son de una version mas nueva del juego (version {v}); se leen sin escribirlas");
        }

        var left = new List<string>();
        foreach (var p in list.EnumerateObject())
        {
            var item = p.Value;
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
                || !item.TryGetProperty("value", out var value))
            {
                left.Add(p.Name);
                continue;
            }
            Entry? entry = type.GetString() switch
            {
                "int" => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) ? new Entry(Kind.Int, i, 0, null) : null,
                "float" => TryReadFloat(value, out float f) ? new Entry(Kind.Float, 0, f, null) : null,
                "string" => value.ValueKind == JsonValueKind.String ? new Entry(Kind.String, 0, 0, value.GetString()) : null,
                // A type of a newer build: kept as it came, so going back and forth between builds loses nothing.
                _ => new Entry(Kind.Unknown, 0, 0, item.GetRawText()),
            };
            if (entry is { } ok) entries[p.Name] = ok;
            else left.Add(p.Name);
        }
        if (left.Count > 0)
            Log.Error($"Preferencias de {FilePath}: {left.Count} entradas ilegibles se omiten ({string.Join(", ", left.Take(5))}{(left.Count > 5 ? ", ..." : "")}); las demas se leen");
    }

    static bool TryReadFloat(JsonElement value, out float f)
    {
        try
        {
            f = ReadFloat(value, "");
            return true;
        }
        catch (InvalidDataException)
        {
            f = 0;
            return false;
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
