using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Core.Content;

/// <summary>
/// Reads a content document into a template node tree (or a data asset). See docs/content-format.md.
/// Read strictly (the checks of the writers' tools), every problem throws a <see cref="ContentException"/> that
/// names the file, the node path and the field. Read for play (the resource store), a damaged part degrades
/// instead of stopping the game: a node whose own members, components or included panel do not read is left
/// out with one error line (its siblings and the rest of the document stay), an asset that does not load
/// leaves its field empty (the store has logged the file), and a reference to a node that was left out stays
/// empty with one error line. Only a document whose root does not read fails as a whole.
/// </summary>
public sealed class DocumentReader
{
    readonly string file;
    readonly ResourceStore store;
    readonly bool lenient;
    /// <summary>
    /// Reference lookups put off until the tree is complete; each gets the root, and fills one
    /// field or list place.
    /// </summary>
    readonly List<Action<Node>> pending = new();
    // The node being read and the document's root: the path in an error is worked out only when one happens.
    Node? current, rootNode;
    /// <summary>
    /// Name of the member being read, used by Fail unless it is given another. Code that moves on
    /// to another member must update it, or errors name the wrong place.
    /// </summary>
    string field = "";
    // Component types met in this document, by their UTF-8 names: a chapter names the same few thousands of times.
    readonly List<(byte[] Name, Type Type)> typesSeen = new();

    string NodePath => current == null || rootNode == null ? "" : current.PathFrom(rootNode);

    DocumentReader(string file, ResourceStore store, bool lenient = false)
    {
        this.file = file;
        this.store = store;
        this.lenient = lenient;
    }

    /// <summary>A node left out of a document read for play; <see cref="Logged"/> when its cause is on the log already.</summary>
    sealed class NodeLeftOut(ContentException cause, bool logged) : Exception(cause.Message, cause)
    {
        public bool Logged { get; } = logged;
    }

    /// <summary>The document read for play: what does not read is left out (logged), the rest loads. See the class remarks.</summary>
    public static Node ReadNodeTreeForPlay(ReadOnlyMemory<byte> utf8, string file, ResourceStore store)
    {
        var r = new DocumentReader(file, store, lenient: true);
        using var doc = r.Parse(utf8);
        return r.ReadTree(doc);
    }

    /// <summary>
    /// The JsonDocument is disposed on return, so whatever outlives the call has to be read out of
    /// its elements first.
    /// </summary>
    public static Node ReadNodeTree(string json, string file, ResourceStore store)
    {
        var r = new DocumentReader(file, store);
        using var doc = r.Parse(json);
        return r.ReadTree(doc);
    }

    /// <summary>The same from the file's UTF-8 bytes (a leading byte-order mark is skipped).</summary>
    public static Node ReadNodeTree(ReadOnlyMemory<byte> utf8, string file, ResourceStore store)
    {
        var r = new DocumentReader(file, store);
        using var doc = r.Parse(utf8);
        return r.ReadTree(doc);
    }

    Node ReadTree(JsonDocument doc)
    {
        Node root;
        try
        {
            root = ReadNode(doc.RootElement, null);
        }
        catch (NodeLeftOut e)
        {
            // The root itself did not read: nothing of the document is left to load.
            throw (ContentException)e.InnerException!;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            // A member of a kind the reader did not expect (a list where text goes), refused by the JSON reader itself.
            throw Fail(e.Message);
        }
        foreach (var p in pending)
        {
            if (!lenient)
            {
                p(root);
                continue;
            }
            try { p(root); }
            catch (ContentException e) { Log.Error(e.Message + "; la referencia queda vacia"); }
        }
        return root;
    }

    public static DataAsset ReadAsset(string json, string file, ResourceStore store)
    {
        var r = new DocumentReader(file, store);
        using var doc = r.Parse(json);
        var e = doc.RootElement;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("asset", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw r.Fail("a data asset document starts with \"asset\": type name");
        var t = TypeRegistry.Find(typeName.GetString()!);
        if (t == null || !typeof(DataAsset).IsAssignableFrom(t)) throw r.Fail($"unknown data asset type {typeName.GetString()}", "asset");
        var asset = (DataAsset)FieldPlan.Make(t);
        try
        {
            r.ReadFields(asset, e, skip: "asset");
        }
        catch (Exception x) when (x is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            throw r.Fail(x.Message);
        }
        if (r.pending.Count > 0) throw r.Fail("a data asset cannot refer to nodes");
        return asset;
    }

    static readonly JsonDocumentOptions parseOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    JsonDocument Parse(ReadOnlyMemory<byte> utf8)
    {
        var span = utf8.Span;
        // The JSON parser refuses a byte-order mark, so it is sliced off without copying the
        // bytes.
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) utf8 = utf8[3..];
        try
        {
            return JsonDocument.Parse(utf8, parseOptions);
        }
        catch (JsonException e)
        {
            // LineNumber counts from 0, hence the + 1. No node has been read yet, so the path and
            // field are empty.
            throw new ContentException(file, "", "", $"broken JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}");
        }
    }

    JsonDocument Parse(string json)
    {
        try
        {
            return JsonDocument.Parse(json, parseOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, "", "", $"broken JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}");
        }
    }

    // A number too large for its field reads as infinity; no field of a document means that.
    float Finite(float v) => float.IsFinite(v) ? v : throw Fail("number out of range");

    double Finite(double v) => double.IsFinite(v) ? v : throw Fail("number out of range");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// ?? and switch expressions.
    /// </summary>
    ContentException Fail(string message, string? atField = null) => new(file, NodePath, atField ?? field, message);

    Node ReadNode(JsonElement e, Node? parent)
    {
        field = "";
        if (e.ValueKind != JsonValueKind.Object)
        {
            // Name the place by the parent: this entry never became a node.
            current = parent;
            throw Fail("a node must be a JSON object");
        }
        Node node;
        if (e.TryGetProperty("include", out var inc))
        {
            if (inc.ValueKind != JsonValueKind.String) throw Fail("include takes a document path", "include");
            var template = store.LoadTemplate(inc.GetString()!);
            if (template == null)
            {
                var cause = Fail($"included document {inc.GetString()} does not load", "include");
                // The store has named the included file and what is wrong with it: one line is enough.
                if (lenient && parent != null) throw new NodeLeftOut(cause, logged: true);
                throw cause;
            }
            node = Cloner.CloneTemplate(template, parent);
            node.IncludePath = inc.GetString();
        }
        else
        {
            node = Node.CreateTemplate("Node", parent);
        }
        rootNode ??= node;
        current = node;
        // The name first, so every error inside this node can name it.
        if (e.TryGetProperty("name", out var nameEl))
        {
            field = "name";
            if (nameEl.ValueKind != JsonValueKind.String) throw Fail("a node's name is text");
            node.Name = nameEl.GetString() ?? "";
        }
        else if (parent == null && node.IncludePath == null) node.Name = Path.GetFileNameWithoutExtension(file);
        JsonElement comps = default, kids = default;
        bool hasComps = false, hasKids = false;
        // Member names are compared as UTF-8, so reading a node allocates no strings for them.
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("name") || p.NameEquals("include")) continue;
            if (p.NameEquals("components")) { comps = p.Value; hasComps = true; continue; }
            if (p.NameEquals("children")) { kids = p.Value; hasKids = true; continue; }
            if (p.NameEquals("tag")) { field = "tag"; node.Tag = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw Fail("a tag is text"); continue; }
            if (p.NameEquals("active")) { field = "active"; node.SetActive(ReadBool(p.Value)); continue; }
            if (p.NameEquals("layer")) { field = "layer"; node.Layer = ReadInt(p.Value); continue; }
            if (p.NameEquals("rect")) { field = "rect"; ReadRect(node.Rect, p.Value); continue; }
            field = p.Name;
            throw Fail($"unknown node member {p.Name}");
        }
        if (hasComps)
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Fail("components must be a list", "components");
            node.Reserve(0, comps.GetArrayLength());
            foreach (var c in comps.EnumerateArray())
            {
                current = node;
                node.AddComponent(ReadComponent(c));
            }
        }
        if (hasKids)
        {
            current = node;
            if (kids.ValueKind != JsonValueKind.Array) throw Fail("children must be a list", "children");
            node.Reserve(kids.GetArrayLength(), 0);
            foreach (var k in kids.EnumerateArray())
            {
                if (!lenient)
                {
                    ReadNode(k, node);
                    continue;
                }
                int children = node.ChildCount, references = pending.Count;
                try
                {
                    ReadChild(k, node);
                }
                catch (NodeLeftOut left)
                {
                    // The child and everything below it go; so do the references its components were waiting for.
                    while (node.ChildCount > children) node.GetChild(node.ChildCount - 1).DestroyNow();
                    pending.RemoveRange(references, pending.Count - references);
                    if (!left.Logged) Log.Error(left.Message + "; el nodo se omite");
                }
                current = node;
            }
        }
        current = node;
        return node;
    }

    // A child read for play: a problem of its own becomes the child's being left out.
    void ReadChild(JsonElement k, Node parent)
    {
        try
        {
            ReadNode(k, parent);
        }
        catch (ContentException e)
        {
            throw new NodeLeftOut(e, logged: false);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            // A value the JSON reader itself refuses (a number out of range, a member of the wrong kind).
            throw new NodeLeftOut(Fail(e.Message), logged: false);
        }
    }

    /// <summary>
    /// Makes the component through FieldPlan and fills its fields before the caller attaches it to
    /// the node. Fields the document leaves out keep what they had after construction.
    /// </summary>
    Component ReadComponent(JsonElement e)
    {
        field = "type";
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
            throw Fail("a component needs \"type\"");
        var t = ComponentType(tn);
        var c = (Component)FieldPlan.Make(t);
        ReadFields(c, e, skip: "type");
        return c;
    }

    /// <summary>
    /// Looks through the types already met, comparing UTF-8 bytes so that a repeated name needs no
    /// string. Only names that passed the Component check are stored, so a hit needs no second
    /// check.
    /// </summary>
    Type ComponentType(JsonElement name)
    {
        foreach (var (utf8, type) in typesSeen)
            if (name.ValueEquals(utf8)) return type;
        string text = name.GetString()!;
        var t = TypeRegistry.Find(text);
        if (t == null || !typeof(Component).IsAssignableFrom(t)) throw Fail($"unknown component type {text}");
        typesSeen.Add((System.Text.Encoding.UTF8.GetBytes(text), t));
        return t;
    }

    /// <summary>
    /// Fills the target from the members of a JSON object, for components, data assets and nested
    /// records alike. skip names the member that carries the type, already handled by the caller;
    /// records have none and pass null.
    /// </summary>
    void ReadFields(object target, JsonElement e, string? skip)
    {
        var t = target.GetType();
        var slots = FieldPlan.Of(t);
        foreach (var p in e.EnumerateObject())
        {
            if (skip != null && p.NameEquals(skip)) continue;
            // Enabled is set directly and not through a slot. On a record or data asset, "enabled"
            // is looked up like any other field.
            if (target is Component comp && p.NameEquals("enabled")) { field = "enabled"; comp.Enabled = ReadBool(p.Value); continue; }
            FieldSlot? slot = null;
            foreach (var candidate in slots)
                if (p.NameEquals(candidate.Utf8Name)) { slot = candidate; break; }
            if (slot == null)
            {
                // "@type" is a field named like the entry's own "type" key (an image's fill type).
                string name = p.Name;
                if (name.StartsWith('@')) slot = FieldPlan.Find(t, name[1..]);
                field = name;
                if (slot == null) throw Fail($"{t.Name} has no field {name}");
            }
            field = slot.Name;
            var v = ReadValue(p.Value, slot.Type, slot.Kind, slot.ElementType, slot.ElementKind, new Sink(target, slot));
            // A deferred reference leaves the field as the constructor set it until the queued
            // lookup fills it through the Sink.
            if (v is not Deferred) slot.Set(target, v);
        }
    }

    /// <summary>Marks a value that a reference pass sets later.</summary>
    sealed class Deferred
    {
        /// <summary>
        /// Told apart by its type, so it cannot be confused with null, which is a real value.
        /// </summary>
        public static readonly Deferred Instance = new();
    }

    /// <summary>Where a value read later goes: a field of an object, or a place in a list.</summary>
    readonly struct Sink
    {
        readonly object owner;
        readonly FieldSlot? slot;
        readonly int index;

        /// <summary>
        /// With a slot set, index is not used; -1 only marks that.
        /// </summary>
        public Sink(object owner, FieldSlot slot) { this.owner = owner; this.slot = slot; index = -1; }
        public Sink(IList list, int index) { owner = list; slot = null; this.index = index; }

        /// <summary>
        /// The list form replaces an entry, so the place must already exist when the lookup runs;
        /// ReadValue puts a null there first.
        /// </summary>
        public void Set(object? v)
        {
            if (slot != null) slot.Set(owner, v);
            else ((IList)owner)[index] = v;
        }
    }

    object? ReadValue(JsonElement e, Type t, FieldKind kind, Type? elem, FieldKind elemKind, Sink setLater)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType) throw Fail($"null is not a {t.Name}");
            return null;
        }
        switch (kind)
        {
            case FieldKind.Plain: return ReadPlain(e, t);
            case FieldKind.Any:
                return e.ValueKind switch
                {
                    JsonValueKind.String => e.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Number => e.TryGetInt32(out int i) ? i : Finite(e.GetDouble()),
                    _ => throw Fail("an argument is text, a number or a bool"),
                };
            case FieldKind.Asset: return ReadAsset(e, t);
            case FieldKind.NodeRef:
                if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$doc", out var docPath))
                    return store.LoadTemplate(docPath.GetString()!) ?? throw Fail($"document {docPath.GetString()} does not load");
                Defer(e, t, setLater, wantNode: true);
                return Deferred.Instance;
            case FieldKind.ComponentRef:
                Defer(e, t, setLater, wantNode: false);
                return Deferred.Instance;
            case FieldKind.List:
                {
                    if (e.ValueKind != JsonValueKind.Array) throw Fail($"expected a list of {elem!.Name}");
                    int n = e.GetArrayLength();
                    var list = FieldPlan.NewList(t, elem!, n);
                    int i = 0;
                    foreach (var item in e.EnumerateArray())
                    {
                        int index = i;
                        bool isArray = t.IsArray;
                        var ek = FieldPlan.KindOf(elem!, out var e2, out var ek2);
                        var v = ReadValue(item, elem!, ek, e2, ek2, new Sink(list, index));
                        if (isArray) list[i] = v is Deferred ? null : v;
                        else list.Add(v is Deferred ? null : v);
                        i++;
                    }
                    return list;
                }
            case FieldKind.Record:
                {
                    if (e.ValueKind != JsonValueKind.Object) throw Fail($"expected a {t.Name} record");
                    var rec = FieldPlan.Make(t);
                    string saved = field;
                    ReadFields(rec, e, skip: null);
                    field = saved;
                    return rec;
                }
        }
        throw Fail("unsupported field");
    }

    /// <summary>
    /// Checks the form of the reference now and queues the search. An optional "$type" narrows a
    /// component reference to one type by its short name.
    /// </summary>
    void Defer(JsonElement e, Type t, Sink set, bool wantNode)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("$node", out var pathEl) || pathEl.ValueKind != JsonValueKind.String)
            throw Fail($"a {(wantNode ? "node" : t.Name)} reference is {{\"$node\": path}}");
        string refPath = pathEl.GetString()!;
        string? typeName = e.TryGetProperty("$type", out var tn) ? tn.GetString() : null;
        // Captured because current and field will have moved on by the time the lookup runs, and
        // an error must name the place that holds the reference.
        Node? atNodeRef = current;
        string atField = field;
        pending.Add(root =>
        {
            string atNode = atNodeRef == null ? "" : atNodeRef.PathFrom(root);
            var target = root.Find(refPath) ?? throw new ContentException(file, atNode, atField, $"dangling reference: no node {refPath}");
            // A node reference is done once the path is found; the component search below does not
            // apply.
            if (wantNode) { set.Set(target); return; }
            foreach (var c in target.Components)
            {
                // The first match in component order wins. The field's type accepts derived types,
                // but "$type" must equal the component's own type name: a base type's name there
                // matches no derived component.
                if (!t.IsInstanceOfType(c)) continue;
                if (typeName != null && c.GetType().Name != typeName) continue;
                set.Set(c);
                return;
            }
            throw new ContentException(file, atNode, atField, $"dangling reference: no {typeName ?? t.Name} on {refPath}");
        });
    }

    object? ReadAsset(JsonElement e, Type t)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail($"an asset reference is {{\"$sprite\"|\"$clip\"|\"$font\"|\"$asset\": path}}");
        foreach (var p in e.EnumerateObject())
        {
            string path = p.Value.GetString() ?? "";
            Asset? a = p.Name switch
            {
                "$sprite" => store.LoadSprite(path),
                "$font" => store.LoadFont(path),
                "$clip" => store.LoadKind("clip", path),
                "$asset" => store.LoadDataAsset(path),
                _ => throw Fail($"unknown reference kind {p.Name}"),
            };
            // Read for play, the game goes on without the asset: the store has named the file that did not load.
            if (a == null) return lenient ? null : throw Fail($"dangling reference: {p.Name} {path} does not load");
            if (!t.IsInstanceOfType(a)) throw Fail($"{path} is a {a.GetType().Name}, not a {t.Name}");
            return a;
        }
        throw Fail("empty asset reference");
    }

    object ReadPlain(JsonElement e, Type t)
    {
        try
        {
            if (t == typeof(string))
                return e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fail("expected text");
            if (t == typeof(bool)) return ReadBool(e);
            if (t == typeof(int)) return ReadInt(e);
            if (t == typeof(long)) return e.GetInt64();
            if (t == typeof(float)) return e.ValueKind == JsonValueKind.Number ? Finite(e.GetSingle()) : throw Fail("expected a number");
            if (t == typeof(double)) return e.ValueKind == JsonValueKind.Number ? Finite(e.GetDouble()) : throw Fail("expected a number");
            if (t.IsEnum)
            {
                if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, e.GetInt32());
                if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), true, out var ev)) return ev!;
                throw Fail($"not a {t.Name}: {e}");
            }
            if (t == typeof(Vector2)) { var a = Floats(e, 2); return new Vector2(a[0], a[1]); }
            if (t == typeof(Vector3)) { var a = Floats(e, 3); return new Vector3(a[0], a[1], a[2]); }
            if (t == typeof(Vector4)) { var a = Floats(e, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
            if (t == typeof(RectF)) { var a = Floats(e, 4); return new RectF(a[0], a[1], a[2], a[3]); }
            if (t == typeof(Color))
            {
                if (e.ValueKind == JsonValueKind.String && Color.TryParse(e.GetString()!, out var c)) return c;
                if (e.ValueKind == JsonValueKind.Array) { var a = Floats(e, -1); return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1); }
                throw Fail("a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
            }
            if (t == typeof(short)) return e.GetInt16();
            if (t == typeof(byte)) return e.GetByte();
        }
        catch (InvalidOperationException) { throw Fail($"expected a {t.Name}, found {e.ValueKind}"); }
        catch (FormatException) { throw Fail($"expected a {t.Name}, found {e}"); }
        throw Fail($"fields of type {t.Name} cannot be written in documents");
    }

    bool ReadBool(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail("expected true or false"),
    };

    /// <summary>
    /// Refuses what does not fit an int exactly: 2.5 has a fraction and 3000000000 is too large.
    /// </summary>
    int ReadInt(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)) return i;
        throw Fail($"expected a whole number, found {e}");
    }

    float[] Floats(JsonElement e, int n)
    {
        if (e.ValueKind != JsonValueKind.Array || (n > 0 && e.GetArrayLength() != n) || (n < 0 && e.GetArrayLength() < 3))
            throw Fail(n > 0 ? $"expected {n} numbers" : "expected 3 or 4 numbers");
        var a = new float[e.GetArrayLength()];
        int i = 0;
        foreach (var x in e.EnumerateArray()) a[i++] = x.ValueKind == JsonValueKind.Number ? Finite(x.GetSingle()) : throw Fail("expected numbers");
        return a;
    }

    void ReadRect(RectTransform r, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail("rect must be an object", "rect");
        foreach (var p in e.EnumerateObject())
        {
            field = "rect." + p.Name;
            switch (p.Name)
            {
                case "anchor": { var a = Floats(p.Value, 2); r.AnchorMin = r.AnchorMax = new Vector2(a[0], a[1]); break; }
                case "anchorMin": { var a = Floats(p.Value, 2); r.AnchorMin = new Vector2(a[0], a[1]); break; }
                case "anchorMax": { var a = Floats(p.Value, 2); r.AnchorMax = new Vector2(a[0], a[1]); break; }
                case "pivot": { var a = Floats(p.Value, 2); r.Pivot = new Vector2(a[0], a[1]); break; }
                case "pos": { var a = Floats(p.Value, 2); r.AnchoredPosition = new Vector2(a[0], a[1]); break; }
                case "size": { var a = Floats(p.Value, 2); r.SizeDelta = new Vector2(a[0], a[1]); break; }
                case "scale": { var a = Floats(p.Value, 3); r.LocalScale = new Vector3(a[0], a[1], a[2]); break; }
                case "z": r.Z = Finite(p.Value.GetSingle()); break;
                default: throw Fail($"unknown rect member {p.Name}");
            }
        }
        field = "";
    }
}
