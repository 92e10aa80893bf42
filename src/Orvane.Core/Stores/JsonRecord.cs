/*
 * Turns records into compact JSON and back by walking a description of their type. Info builds
 * that description on first use, through Describe, RecordFields and the tables in GeneratedTypes,
 * and keeps it in a cache shared by threads; writing and reading then switch on its Shape. ToJson
 * goes down through WriteRecord and WriteValue, which call each other for nested data; both
 * FromJson forms and FromJsonOverwrite meet in Read, which goes down through ReadRecordInto and
 * ReadValue. A path such as Save.items[2].name is passed along so that an error can say where it
 * arose.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Core.Stores;

/// <summary>A JSON text that does not fit the record it is read into, or a record that cannot be written.</summary>
public sealed class JsonRecordException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// JSON for plain records: classes or structs whose data is their public instance fields.
/// Writing gives compact JSON with the fields in declaration order (base class fields first).
/// Field types: string, bool, the integer types, float, double, enums (written as numbers), nested
/// records, and lists or arrays of any of these. A null string is written as "", a null list as [],
/// a null nested record as a record with its defaults, so readers always find every member.
/// Fields marked [NonSerialized], readonly fields and delegates are left out. A reference to a node,
/// component or asset is written as its path (or null) and never read back: it belongs to the scene.
/// Reading matches members by exact name; members the record does not declare are ignored, members
/// the text leaves out (or gives as null) keep the value they had. Nested records are read in place;
/// lists and arrays are replaced whole. A text that does not fit throws <see cref="JsonRecordException"/>.
/// Non-finite floats travel as the strings "NaN", "Infinity" and "-Infinity".
/// </summary>
public static class JsonRecord
{
    /// <summary>
    /// Selects the branch in WriteValue and ReadValue. Record is handled by their default branches,
    /// so a new shape without its own case would be treated as a record.
    /// </summary>
    enum Shape { String, Bool, Int, UInt, Float, Double, Enum, List, Array, Reference, Record }

    /// <summary>
    /// Filled in by Describe and left unchanged once it is in the cache, which lets threads share
    /// it. Members are kept as Type, not TypeInfo, and looked up through Info when needed; that is
    /// how a type that contains itself can be described.
    /// </summary>
    sealed class TypeInfo
    {
        /// <summary>
        /// A fresh instance reads as String, the zero value, until Describe sets it, so an entry
        /// must not reach other threads before that.
        /// </summary>
        public Shape Shape;
        public Type Type = typeof(object);
        public Type? Element;
        public GeneratedField[] Fields = System.Array.Empty<GeneratedField>();
        public Dictionary<string, GeneratedField> ByName = new(StringComparer.Ordinal);
        /// <summary>A value type's default, boxed once (a null element of a list of numbers reads as it).</summary>
        public object? Default;
        /// <summary>
        /// Min and Max are set for Int and UMax for UInt. An enum leaves them at zero, which is why
        /// ReadEnum takes the range from the underlying type.
        /// </summary>
        public long Min, Max;
        public ulong UMax;
    }

    /// <summary>
    /// Holds finished descriptions. A type that could not be described is not stored, so a later
    /// attempt examines it again and reports the path of that attempt.
    /// </summary>
    static readonly ConcurrentDictionary<Type, TypeInfo> cache = new();

    static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = false,
        // Accents and quotes stay readable; only what JSON itself requires is escaped.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Text nested deeper than this is refused while parsing, before a record is touched.
    /// </summary>
    static readonly JsonDocumentOptions readerOptions = new() { MaxDepth = 64 };

    /// <summary>
    /// Limits the recursion when writing: a record that refers back to itself would otherwise run
    /// until the stack overflows, which cannot be caught. Depth grows by one per field and per list
    /// element, so a record inside a list field of the root is at depth 2.
    /// </summary>
    const int MaxDepth = 64;

    /// <summary>Compact JSON of <paramref name="record"/>, fields in declaration order.</summary>
    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var info = Info(record.GetType(), record.GetType().Name);
        if (info.Shape != Shape.Record) throw new JsonRecordException($"{record.GetType().Name} is not a record with fields");
        using var buffer = new MemoryStream();
        // The writer has to be disposed before the buffer is read, because disposing flushes what
        // it still holds.
        using (var w = new Utf8JsonWriter(buffer, writerOptions))
            WriteRecord(w, record, info, record.GetType().Name, 0);
        // The stream's array is usually longer than its contents; taking Length bytes avoids both
        // the unused tail and a second copy.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>A new <typeparamref name="T"/> with its defaults, overwritten by the members of <paramref name="json"/>.</summary>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    public static object FromJson(string json, Type type)
    {
        var info = Info(type, type.Name);
        if (info.Shape != Shape.Record) throw new JsonRecordException($"{type.Name} is not a record with fields");
        // For a struct this is a boxed instance. The fields are set inside that box, and the cast
        // in the generic overload takes the finished value out.
        object target = Create(type, type.Name);
        Read(json, target, info);
        return target;
    }

    /// <summary>Read <paramref name="json"/> over an existing record: members present overwrite, the others stay.</summary>
    public static void FromJsonOverwrite(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var type = record.GetType();
        if (type.IsValueType)
            throw new JsonRecordException($"{type.Name} is a struct; read it with FromJson, a boxed copy would be overwritten instead");
        var info = Info(type, type.Name);
        if (info.Shape != Shape.Record) throw new JsonRecordException($"{type.Name} is not a record with fields");
        // Broken syntax is found before a field changes, but members are stored one by one. If the
        // third member does not fit, the first two already have their new values when the
        // exception arrives.
        Read(json, record, info);
    }

    static void Read(string json, object target, TypeInfo info)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new JsonRecordException($"{info.Type.Name}: the JSON text is empty");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, readerOptions); }
        catch (JsonException e) { throw new JsonRecordException($"{info.Type.Name}: the JSON text does not read: {e.Message}", e); }
        // The elements read from memory that belongs to the document, so the whole walk has to
        // finish before it is disposed.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonRecordException($"{info.Type.Name}: expected a JSON object, found {doc.RootElement.ValueKind}");
            ReadRecordInto(doc.RootElement, target, info, info.Type.Name, 0);
        }
    }

    // ---- writing ----

    static void WriteRecord(Utf8JsonWriter w, object record, TypeInfo info, string where, int depth)
    {
        if (depth > MaxDepth) throw new JsonRecordException($"{where}: records nest deeper than {MaxDepth} (a cycle?)");
        w.WriteStartObject();
        // The stack holds the types of the records now open on this thread, outermost first.
        // WriteValue consults it to decide how a null record is written.
        var stack = writing ??= new List<Type>();
        stack.Add(info.Type);
        try
        {
            foreach (var f in info.Fields)
            {
                w.WritePropertyName(f.Name);
                WriteValue(w, f.Get(record), Info(f.Type, where + "." + f.Name), where + "." + f.Name, depth + 1);
            }
        }
        finally
        {
            // Popped even when a member throws; the list outlives the call, and a leftover type
            // would make later calls on this thread write null where defaults belong.
            stack.RemoveAt(stack.Count - 1);
        }
        w.WriteEndObject();
    }

    static void WriteValue(Utf8JsonWriter w, object? value, TypeInfo info, string where, int depth)
    {
        switch (info.Shape)
        {
            case Shape.String:
                w.WriteStringValue((string?)value ?? "");
                break;
            case Shape.Bool:
                w.WriteBooleanValue((bool)value!);
                break;
            case Shape.Int:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case Shape.UInt:
                w.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
                break;
            case Shape.Enum:
                // A ulong enum may hold values above long.MaxValue, on which ToInt64 would throw.
                // The other underlying types fit in a long.
                if (Enum.GetUnderlyingType(info.Type) == typeof(ulong)) w.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
                else w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case Shape.Float:
                float f = (float)value!;
                // Written as a float and not widened first: 0.1f gives 0.1, where the same value
                // as a double would give 0.10000000149011612. The writer refuses non-finite
                // numbers, and the invariant text used for them is exactly what ReadFloating
                // accepts.
                if (float.IsFinite(f)) w.WriteNumberValue(f);
                else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
                break;
            case Shape.Double:
                double d = (double)value!;
                if (double.IsFinite(d)) w.WriteNumberValue(d);
                else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
                break;
            case Shape.List:
            case Shape.Array:
                w.WriteStartArray();
                // A null list does not match the pattern, so just the brackets are written. A byte
                // array is treated like other arrays and becomes numbers, such as [1,2].
                if (value is IEnumerable items)
                {
                    var element = Info(info.Element!, where + "[]");
                    int i = 0;
                    foreach (var item in items) WriteValue(w, item, element, $"{where}[{i++}]", depth + 1);
                }
                w.WriteEndArray();
                break;
            case Shape.Reference:
                string? path = value switch
                {
                    Node n => n.Path,
                    Component c => c.IsDestroyed ? null : c.Node.Path,
                    Asset a => a.Path,
                    _ => null,
                };
                if (path == null) w.WriteNullValue(); else w.WriteStringValue(path);
                break;
            default:
                // Take A with a field b of type B, and B with a field a of type A, both null by
                // default. Writing an A creates a default B for b; inside it A is already on the
                // stack, so a becomes null and the text is {"b":{"a":null}}.
                if (value != null) WriteRecord(w, value, info, where, depth);
                // A missing branch of a tree-shaped record stays null; defaults would never end.
                else if (writing != null && writing.Contains(info.Type)) w.WriteNullValue();
                else WriteRecord(w, Create(info.Type, where), info, where, depth);
                break;
        }
    }

    // ---- reading ----

    static void ReadRecordInto(JsonElement obj, object target, TypeInfo info, string where, int depth)
    {
        // Members are applied in text order, so of two with the same name the later one wins:
        // {"n":1,"n":2} leaves 2.
        foreach (var p in obj.EnumerateObject())
        {
            if (!info.ByName.TryGetValue(p.Name, out var field)) continue;
            if (p.Value.ValueKind == JsonValueKind.Null) continue;
            string at = where + "." + p.Name;
            var fieldInfo = Info(field.Type, at);
            if (fieldInfo.Shape == Shape.Reference) continue;
            // A nested struct comes out of the field as a boxed copy. ReadValue fills that copy
            // and Set puts it back; without the Set the changes to a struct would be lost.
            object? current = field.Get(target);
            field.Set(target, ReadValue(p.Value, fieldInfo, current, at, depth + 1));
        }
    }

    /// <summary>
    /// Returns the value to store, boxed as the member's exact type. Only records and references
    /// look at current; the other shapes build a new value.
    /// </summary>
    static object? ReadValue(JsonElement e, TypeInfo info, object? current, string where, int depth)
    {
        switch (info.Shape)
        {
            case Shape.String:
                if (e.ValueKind == JsonValueKind.Null) return "";
                Expect(e, JsonValueKind.String, where);
                return e.GetString();
            case Shape.Bool:
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
                throw Mismatch(where, "true or false", e);
            case Shape.Int:
                // The range check comes first, so the conversion cannot overflow. It is needed
                // because a boxed long cannot be unboxed as an int or a short.
                return Convert.ChangeType(ReadInteger(e, info.Min, info.Max, where), info.Type, CultureInfo.InvariantCulture);
            case Shape.UInt:
                return Convert.ChangeType(ReadUnsigned(e, info.UMax, where), info.Type, CultureInfo.InvariantCulture);
            case Shape.Enum:
                return ReadEnum(e, info, where);
            case Shape.Float:
                return (float)ReadFloating(e, where, single: true);
            case Shape.Double:
                return ReadFloating(e, where, single: false);
            case Shape.List:
            case Shape.Array:
                Expect(e, JsonValueKind.Array, where);
                var element = Info(info.Element!, where + "[]");
                // Elements are collected before the real list or array is made, and the field is
                // set after that, so a bad element leaves the old list in place.
                var list = new List<object?>(e.GetArrayLength());
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    string at = $"{where}[{i++}]";
                    list.Add(item.ValueKind == JsonValueKind.Null ? NullElement(element, at) : ReadValue(item, element, null, at, depth + 1));
                }
                if (info.Shape == Shape.List)
                {
                    // Created as the declared type, so a class derived from a list keeps its own
                    // type. The non-generic Add accepts an element only if its boxed type matches.
                    var typed = (IList)Create(info.Type, where);
                    foreach (var x in list) typed.Add(x);
                    return typed;
                }
                var array = System.Array.CreateInstanceFromArrayType(info.Type, list.Count);
                for (int k = 0; k < list.Count; k++) array.SetValue(list[k], k);
                return array;
            case Shape.Reference:
                // Reference fields are skipped in ReadRecordInto, so this is reached for list and
                // array elements. Their current is null: a list of two paths reads as two nulls.
                return current;
            default:
                Expect(e, JsonValueKind.Object, where);
                if (depth > MaxDepth) throw new JsonRecordException($"{where}: records nest deeper than {MaxDepth}");
                // An existing nested record is kept, so its members missing from the text keep
                // their values. List elements have no current record and start from defaults.
                object target = current ?? Create(info.Type, where);
                ReadRecordInto(e, target, info, where, depth);
                return target;
        }
    }

    /// <summary>
    /// What a null inside a list or array becomes: "" for a string, 0 or false for plain values, a
    /// new default record for a record. An inner list stays null and is written as [] later.
    /// </summary>
    static object? NullElement(TypeInfo info, string where) => info.Shape switch
    {
        Shape.String => "",
        Shape.Reference => null,
        Shape.List or Shape.Array or Shape.Record => info.Type.IsValueType || info.Shape == Shape.Record ? Create(info.Type, where) : null,
        _ => info.Default,
    };

    static long ReadInteger(JsonElement e, long min, long max, string where)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Mismatch(where, "a number", e);
        long v;
        // The exact parse goes first because a double cannot hold every long: 9007199254740993
        // would come back as 9007199254740992. Forms such as 3.0 or 1e3 fail here and take the
        // path through double.
        if (!e.TryGetInt64(out v))
        {
            // 3.0 is an integer written by a writer that does not know better; 3.5 is not.
            double d = e.GetDouble();
            if (d != Math.Floor(d) || d < long.MinValue || d > long.MaxValue) throw new JsonRecordException($"{where}: {e.GetRawText()} is not an integer in range");
            v = (long)d;
        }
        // Applies the member's own range: 200 for an sbyte is a valid long but lies outside -128
        // to 127, so it throws.
        if (v < min || v > max) throw new JsonRecordException($"{where}: {v} does not fit the member's integer type");
        return v;
    }

    static ulong ReadUnsigned(JsonElement e, ulong max, string where)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Mismatch(where, "a number", e);
        if (!e.TryGetUInt64(out ulong v))
        {
            // Negative numbers also arrive here, since the unsigned parse refuses them; -1 is then
            // rejected by the d < 0 test.
            double d = e.GetDouble();
            if (d != Math.Floor(d) || d < 0 || d > ulong.MaxValue) throw new JsonRecordException($"{where}: {e.GetRawText()} is not an unsigned integer in range");
            v = (ulong)d;
        }
        if (v > max) throw new JsonRecordException($"{where}: {v} does not fit the member's integer type");
        return v;
    }

    static double ReadFloating(JsonElement e, string where, bool single)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // Parsed directly as a float, so the value is rounded once; returning it as a double
            // and casting it back loses nothing. 1e39 is too large for a float and throws here,
            // yet reads well into a double member.
            if (single && e.TryGetSingle(out float f) && float.IsFinite(f)) return f;
            if (!single && e.TryGetDouble(out double d) && double.IsFinite(d)) return d;
            throw new JsonRecordException($"{where}: {e.GetRawText()} is out of range");
        }
        if (e.ValueKind == JsonValueKind.String)
        {
            switch (e.GetString())
            {
                case "NaN": return double.NaN;
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }
        throw Mismatch(where, "a number", e);
    }

    static object ReadEnum(JsonElement e, TypeInfo info, string where)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string name = e.GetString()!;
            // Enum.TryParse also accepts numbers in text form, so names starting with a digit or a
            // minus are turned away first: "3" throws, while the number 3 is accepted below. Case
            // must match.
            if (!char.IsDigit(name.FirstOrDefault()) && !name.StartsWith('-') && Enum.TryParse(info.Type, name, ignoreCase: false, out var named))
                return named!;
            throw new JsonRecordException($"{where}: \"{name}\" is not a value of {info.Type.Name}");
        }
        var underlying = Enum.GetUnderlyingType(info.Type);
        // The number is checked against the underlying type and not against the declared names, so
        // a value without a name is kept as it is.
        if (underlying == typeof(ulong) || underlying == typeof(uint) || underlying == typeof(ushort) || underlying == typeof(byte))
        {
            var u = Info(underlying, where);
            return Enum.ToObject(info.Type, ReadUnsigned(e, u.UMax, where));
        }
        var s = Info(underlying, where);
        return Enum.ToObject(info.Type, ReadInteger(e, s.Min, s.Max, where));
    }

    static void Expect(JsonElement e, JsonValueKind kind, string where)
    {
        if (e.ValueKind != kind) throw Mismatch(where, kind switch
        {
            JsonValueKind.String => "a string",
            JsonValueKind.Array => "an array",
            JsonValueKind.Object => "an object",
            _ => kind.ToString(),
        }, e);
    }

    static JsonRecordException Mismatch(string where, string expected, JsonElement found) =>
        new($"{where}: expected {expected}, found {found.ValueKind.ToString().ToLowerInvariant()} {Shorten(found.GetRawText())}");

    /// <summary>
    /// Keeps messages short: raw text of 41 characters or more is cut to 37 plus three dots, 40 in
    /// total.
    /// </summary>
    static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..37] + "...";

    static object Create(Type type, string where)
    {
        // Constructors are called through code written at build time (Orvane.Generators), private ones included.
        var make = GeneratedTypes.Find(type)?.Make
            ?? throw new JsonRecordException($"{where}: {type.Name} has no constructor without parameters");
        // A failing constructor is reported as a JsonRecordException with the member's path, so
        // callers have one exception type to catch; the cause stays as the inner exception.
        try
        {
            return make();
        }
        catch (Exception e)
        {
            throw new JsonRecordException($"{where}: the constructor of {type.Name} failed: {e.Message}", e);
        }
    }

    // ---- types ----

    [ThreadStatic] static Dictionary<Type, TypeInfo>? building;
    /// <summary>
    /// Per thread, so that records written at the same time on different threads do not see each
    /// other's open types. Created by the first WriteRecord on the thread and then reused.
    /// </summary>
    [ThreadStatic] static List<Type>? writing;

    /// <summary>
    /// Returns the description of a type, building it and those of its member types on the first
    /// request. The path serves only for error messages and is not part of the result.
    /// </summary>
    static TypeInfo Info(Type type, string where)
    {
        if (cache.TryGetValue(type, out var known)) return known;
        // Types being described in this call chain: a record that lists itself (a tree) finds its own entry.
        if (building != null && building.TryGetValue(type, out known)) return known;
        // The outermost call owns the working set: it alone publishes the entries and clears the
        // set. Nested calls add to it.
        bool top = building == null;
        building ??= new Dictionary<Type, TypeInfo>();
        try
        {
            var info = new TypeInfo { Type = type };
            // Registered before Describe runs, because Describe comes back here for the member
            // types. For a record with a list of itself, the inner call finds this unfinished
            // entry and stops; without it the recursion would not end.
            building[type] = info;
            Describe(info, where);
            if (!top) return info;
            // Published only once every member type is known to be writable.
            foreach (var (t, i) in building) cache.TryAdd(t, i);
            // Another thread may have added the same type first, so the stored entry is returned
            // and not the local one.
            return cache[type];
        }
        finally
        {
            // Cleared on failure too, so that half-described types are not found by the next call
            // on this thread.
            if (top) building = null;
        }
    }

    static void Describe(TypeInfo info, string where)
    {
        var type = info.Type;
        // The order matters where tests overlap: arrays, lists and scene references are recognised
        // before IsRecordType is asked. A null range from SignedRange or UnsignedRange does not
        // match its pattern and falls through to the next test.
        if (type == typeof(string)) info.Shape = Shape.String;
        else if (type == typeof(bool)) { info.Shape = Shape.Bool; info.Default = false; }
        else if (type == typeof(float)) { info.Shape = Shape.Float; info.Default = 0f; }
        else if (type == typeof(double)) { info.Shape = Shape.Double; info.Default = 0d; }
        else if (type.IsEnum) { info.Shape = Shape.Enum; info.Default = Enum.ToObject(type, 0); }
        else if (SignedRange(type) is var (min, max)) { info.Shape = Shape.Int; info.Min = min; info.Max = max; info.Default = Convert.ChangeType(0, type, CultureInfo.InvariantCulture); }
        else if (UnsignedRange(type) is ulong umax) { info.Shape = Shape.UInt; info.UMax = umax; info.Default = Convert.ChangeType(0, type, CultureInfo.InvariantCulture); }
        else if (type.IsArray)
        {
            // Only one-dimensional arrays are taken; an int[,] throws, while an int[][] is an
            // array whose elements are arrays.
            if (type.GetArrayRank() != 1) throw Unsupported(type, where);
            info.Shape = Shape.Array;
            info.Element = type.GetElementType();
            Info(info.Element!, where + "[]");
        }
        else if (ListElement(type) is Type element)
        {
            info.Shape = Shape.List;
            info.Element = element;
            Info(element, where + "[]");
        }
        else if (typeof(Node).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type) || typeof(Asset).IsAssignableFrom(type))
            info.Shape = Shape.Reference;
        else if (IsRecordType(type))
        {
            info.Shape = Shape.Record;
            info.Fields = RecordFields(type, where);
            // Fields run from base to derived, so if two share a name, the lookup keeps the one of
            // the derived class.
            foreach (var f in info.Fields) info.ByName[f.Name] = f;
            // Member types are checked now, so an unsupported one is reported before any text is written.
            foreach (var f in info.Fields) Info(f.Type, where + "." + f.Name);
        }
        else if (!type.IsValueType && !type.IsAbstract && GeneratedTypes.Find(type) == null)
            throw new JsonRecordException($"{where}: the type {type.Name} has no generated description (a private nested type? make it internal)");
        else throw Unsupported(type, where);
    }

    static JsonRecordException Unsupported(Type type, string where) =>
        new($"{where}: the type {type.Name} cannot be written as a JSON record member");

    /// <summary>
    /// Null means that the type is not a signed integer. The bounds are widened to long so that one
    /// ReadInteger serves the four types.
    /// </summary>
    static (long, long)? SignedRange(Type t) =>
        t == typeof(int) ? (int.MinValue, int.MaxValue)
        : t == typeof(long) ? (long.MinValue, long.MaxValue)
        : t == typeof(short) ? (short.MinValue, short.MaxValue)
        : t == typeof(sbyte) ? (sbyte.MinValue, sbyte.MaxValue)
        : null;

    static ulong? UnsignedRange(Type t) =>
        t == typeof(uint) ? uint.MaxValue
        : t == typeof(ulong) ? ulong.MaxValue
        : t == typeof(ushort) ? ushort.MaxValue
        : t == typeof(byte) ? byte.MaxValue
        : null;

    /// <summary>
    /// Walks up the base classes, so a class derived from List&lt;string&gt; gives string. Such a
    /// class is written as its items; fields it adds itself are not.
    /// </summary>
    static Type? ListElement(Type t)
    {
        for (var b = t; b != null && b != typeof(object); b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(List<>)) return b.GetGenericArguments()[0];
        return null;
    }

    static bool IsRecordType(Type t)
    {
        if (t.IsPrimitive || t.IsPointer || t.IsAbstract || t.IsInterface || t == typeof(object) || t == typeof(decimal)) return false;
        // Other collections, such as dictionaries and sets, stop here, so they are not mistaken
        // for records and written as their internal fields.
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(IEnumerable).IsAssignableFrom(t)) return false;
        // A class needs a known constructor without parameters because reading, and writing a null
        // member, may have to create one.
        return t.IsValueType || GeneratedTypes.Find(t)?.Make != null;
    }

    static GeneratedField[] RecordFields(Type type, string where)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        // Collected from the type upwards, then turned round: for C derived from B derived from A,
        // the fields come out as A, B, C.
        chain.Reverse();
        var fields = new List<GeneratedField>();
        foreach (var t in chain)
        {
            // Written at build time in declaration order, without readonly and [NonSerialized] fields.
            var described = GeneratedTypes.Find(t) ?? throw Unsupported(t, where);
            foreach (var f in described.Fields)
                if (!typeof(Delegate).IsAssignableFrom(f.Type)) fields.Add(f);
        }
        return fields.ToArray();
    }
}
