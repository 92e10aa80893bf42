/*
 * Turns a live node tree, or a data asset, into the JSON text that DocumentReader reads. Write
 * walks the tree depth first through WriteNode, which emits a node's own members, then its
 * components, then its children; WriteFields and WriteValue handle component, record and asset
 * fields and call each other for nested values. Values equal to those of a newly made object are
 * left out, which works because the reader also starts from FieldPlan.Make and node templates. The
 * root is passed down all the way so that references can be written as paths from it.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Core.Content;

/// <summary>
/// Writes a node tree back as a document in the same form the reader takes: only what differs from a
/// fresh node or component, so a diff of the file shows what changed. Nodes composed from a panel
/// document are written as an include of that document.
/// </summary>
public static class DocumentWriter
{
    static readonly JsonWriterOptions options = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write(Node root)
    {
        using var ms = new MemoryStream();
        // The writer buffers, so it has to be disposed, and thereby flushed, before the stream's
        // bytes are taken below.
        using (var w = new Utf8JsonWriter(ms, options))
            WriteNode(w, root, root, isRoot: true);
        // Only layout is touched by the replacement: a line break inside a string value is already
        // escaped by the JSON writer.
        return Encoding.UTF8.GetString(ms.ToArray()).Replace("\r\n", "\n") + "\n";
    }

    /// <summary>Write to a file atomically (temporary file, then rename).</summary>
    public static void WriteFile(Node root, string file)
    {
        var tmp = file + ".tmp";
        // GetFullPath comes first because a bare file name has an empty directory part, which
        // CreateDirectory refuses.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        // Write(root) runs before the temporary file is opened, so a tree that fails to serialize
        // leaves the disk as it was. The encoding omits the byte-order mark.
        File.WriteAllText(tmp, Write(root), new UTF8Encoding(false));
        File.Move(tmp, file, overwrite: true);
    }

    public static string WriteAsset(DataAsset asset)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, options))
        {
            w.WriteStartObject();
            w.WriteString("asset", asset.GetType().Name);
            // A data asset has no tree, hence no root to give paths from; when reading one back, a
            // node is accepted only in its "$doc" form.
            WriteFields(w, asset, null!, FieldPlan.Make(asset.GetType()));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>
    /// Shared baseline that WriteRect compares against; it must never be modified, or rects would
    /// be omitted or written wrongly from then on.
    /// </summary>
    static readonly RectTransform fresh = Node.CreateTemplate("fresh").Rect;

    static void WriteNode(Utf8JsonWriter w, Node n, Node root, bool isRoot)
    {
        w.WriteStartObject();
        // An included node keeps only its name, active state and rect here; its tag, layer,
        // components and children come from the included document on reading. The root is exempt
        // and is written out in full even when it has an include path.
        if (n.IncludePath != null && !isRoot)
        {
            w.WriteString("include", n.IncludePath);
            w.WriteString("name", n.Name);
            if (!n.ActiveSelf) w.WriteBoolean("active", false);
            WriteRect(w, n.Rect);
            w.WriteEndObject();
            return;
        }
        w.WriteString("name", n.Name);
        if (n.Tag.Length > 0) w.WriteString("tag", n.Tag);
        if (!n.ActiveSelf) w.WriteBoolean("active", false);
        if (n.Layer != 0) w.WriteNumber("layer", n.Layer);
        WriteRect(w, n.Rect);
        if (n.Components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (var c in n.Components)
            {
                // Destroyed components can still be in the list, so they are skipped one by one;
                // if all are destroyed an empty list is written, which the reader accepts.
                if (c.IsDestroyed) continue;
                w.WriteStartObject();
                w.WriteString("type", c.GetType().Name);
                if (!c.Enabled) w.WriteBoolean("enabled", false);
                WriteFields(w, c, root, FieldPlan.Make(c.GetType()));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (n.ChildCount > 0)
        {
            w.WriteStartArray("children");
            for (int i = 0; i < n.ChildCount; i++) WriteNode(w, n.GetChild(i), root, false);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    static void WriteRect(Utf8JsonWriter w, RectTransform r)
    {
        bool same = r.AnchorMin == fresh.AnchorMin && r.AnchorMax == fresh.AnchorMax && r.Pivot == fresh.Pivot
            && r.AnchoredPosition == fresh.AnchoredPosition && r.SizeDelta == fresh.SizeDelta && r.LocalScale == fresh.LocalScale && r.Z == 0;
        if (same) return;
        w.WriteStartObject("rect");
        // Equal anchors collapse into one member: min and max both (0, 1) give "anchor": [0, 1],
        // which the reader assigns to both. It appears whenever the rect is written at all, even
        // if only the position differs from the baseline.
        if (r.AnchorMin == r.AnchorMax) Vec(w, "anchor", r.AnchorMin);
        else
        {
            if (r.AnchorMin != fresh.AnchorMin) Vec(w, "anchorMin", r.AnchorMin);
            if (r.AnchorMax != fresh.AnchorMax) Vec(w, "anchorMax", r.AnchorMax);
        }
        if (r.Pivot != fresh.Pivot) Vec(w, "pivot", r.Pivot);
        if (r.AnchoredPosition != Vector2.Zero) Vec(w, "pos", r.AnchoredPosition);
        if (r.SizeDelta != Vector2.Zero) Vec(w, "size", r.SizeDelta);
        if (r.LocalScale != Vector3.One)
        {
            w.WriteStartArray("scale");
            w.WriteNumberValue(r.LocalScale.X); w.WriteNumberValue(r.LocalScale.Y); w.WriteNumberValue(r.LocalScale.Z);
            w.WriteEndArray();
        }
        if (r.Z != 0) w.WriteNumber("z", r.Z);
        w.WriteEndObject();
    }

    static void Vec(Utf8JsonWriter w, string name, Vector2 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteEndArray();
    }

    /// <summary>
    /// Writes the fields of o that differ from defaults, which must be an instance of the same type
    /// because each slot is read from both.
    /// </summary>
    static void WriteFields(Utf8JsonWriter w, object o, Node root, object defaults)
    {
        foreach (var slot in FieldPlan.Of(o.GetType()))
        {
            var v = slot.Get(o);
            var d = slot.Get(defaults);
            if (SameAsDefault(v, d, slot)) continue;
            // A component's "type" key names its class; a field of that name is written as "@type".
            w.WritePropertyName(o is Component && slot.Name is "type" or "enabled" ? "@" + slot.Name : slot.Name);
            WriteValue(w, v, slot.Kind, slot.ElementKind, root);
        }
    }

    /// <summary>
    /// Decides whether a field may be left out. Plain values compare by value, records field by
    /// field, and assets and references by identity. A list is omitted only if it is empty and its
    /// default is empty or null, so a list with items is written even when it matches its default.
    /// </summary>
    static bool SameAsDefault(object? v, object? d, FieldSlot slot)
    {
        if (v == null) return d == null;
        return slot.Kind switch
        {
            FieldKind.Plain or FieldKind.Any => Equals(v, d),
            FieldKind.List => ((IList)v).Count == 0 && (d == null || ((IList)d).Count == 0),
            FieldKind.Record => d != null && RecordsEqual(v, d),
            _ => ReferenceEquals(v, d),
        };
    }

    static bool RecordsEqual(object a, object b)
    {
        foreach (var s in FieldPlan.Of(a.GetType()))
            if (!SameAsDefault(s.Get(a), s.Get(b), s)) return false;
        return true;
    }

    static void WriteValue(Utf8JsonWriter w, object? v, FieldKind kind, FieldKind elemKind, Node root)
    {
        if (v == null) { w.WriteNullValue(); return; }
        switch (kind)
        {
            case FieldKind.Plain:
            case FieldKind.Any:
                WritePlain(w, v);
                return;
            case FieldKind.Asset:
                {
                    var a = (Asset)v;
                    // Any asset that is not a sprite, font or data asset falls through to "$clip".
                    // A new kind needs its own key here and a matching case in the reader's
                    // ReadAsset.
                    string key = a switch { Sprite => "$sprite", Font => "$font", DataAsset => "$asset", _ => "$clip" };
                    w.WriteStartObject();
                    w.WriteString(key, a.Path);
                    w.WriteEndObject();
                    return;
                }
            case FieldKind.NodeRef:
                {
                    var n = (Node)v;
                    w.WriteStartObject();
                    // Three cases: a node of this tree is written as its path from the root, the
                    // root of another loaded template as the document it came from, and anything
                    // else as its own path marked "?outside:".
                    if (n.Root == root) w.WriteString("$node", n.PathFrom(root));
                    else if (n.IsTemplate && n.Parent == null && n.SourcePath != null) w.WriteString("$doc", n.SourcePath);
                    else w.WriteString("$node", "?outside:" + n.Path);
                    w.WriteEndObject();
                    return;
                }
            case FieldKind.ComponentRef:
                {
                    var c = (Component)v;
                    w.WriteStartObject();
                    w.WriteString("$node", c.Node.Root == root ? c.Node.PathFrom(root) : "?outside:" + c.Node.Path);
                    // The reader finds the node first, then looks among its components for one
                    // whose class has exactly this name.
                    w.WriteString("$type", c.GetType().Name);
                    w.WriteEndObject();
                    return;
                }
            case FieldKind.List:
                {
                    w.WriteStartArray();
                    foreach (var x in (IList)v)
                    {
                        var ek = x == null ? elemKind : FieldPlan.KindOf(x.GetType(), out _, out var ek2);
                        // For references and assets the declared element kind overrides the one
                        // worked out from the item's runtime type, so that items are written as
                        // references.
                        if (elemKind is FieldKind.ComponentRef or FieldKind.NodeRef or FieldKind.Asset) ek = elemKind;
                        WriteValue(w, x, ek, FieldKind.Plain, root);
                    }
                    w.WriteEndArray();
                    return;
                }
            case FieldKind.Record:
                w.WriteStartObject();
                // Nested fields are compared with a fresh record, not with the owner's default,
                // since the reader fills a fresh record too. If the owner's default holds 5 where
                // a fresh record has 0, a value of 0 is written as {} and reads back as 0.
                WriteFields(w, v, root, FieldPlan.Make(v.GetType()));
                w.WriteEndObject();
                return;
        }
    }

    static void WritePlain(Utf8JsonWriter w, object v)
    {
        switch (v)
        {
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case short sh: w.WriteNumberValue(sh); break;
            case byte by: w.WriteNumberValue(by); break;
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            // Enums go by name; the reader parses names without regard to case and also takes
            // numbers.
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case Vector2 v2: w.WriteStartArray(); w.WriteNumberValue(v2.X); w.WriteNumberValue(v2.Y); w.WriteEndArray(); break;
            case Vector3 v3: w.WriteStartArray(); w.WriteNumberValue(v3.X); w.WriteNumberValue(v3.Y); w.WriteNumberValue(v3.Z); w.WriteEndArray(); break;
            case Vector4 v4: w.WriteStartArray(); w.WriteNumberValue(v4.X); w.WriteNumberValue(v4.Y); w.WriteNumberValue(v4.Z); w.WriteNumberValue(v4.W); w.WriteEndArray(); break;
            case RectF r: w.WriteStartArray(); w.WriteNumberValue(r.X); w.WriteNumberValue(r.Y); w.WriteNumberValue(r.Width); w.WriteNumberValue(r.Height); w.WriteEndArray(); break;
            case Color c: w.WriteStringValue(c.ToHex()); break;
            default: w.WriteStringValue(v.ToString()); break;
        }
    }
}
