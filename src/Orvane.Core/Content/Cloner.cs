using System.Collections;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Core.Content;

/// <summary>
/// Copies node trees. References to nodes and components inside the copied tree point at their copies;
/// references outside it, and assets, stay shared. Components and nested records are made new through
/// their constructors and get their public fields copied, so private working state is never shared.
/// </summary>
public static class Cloner
{
    /// <summary>A live copy of a template (or of a live tree) under a parent, or as a scene root.</summary>
    public static Node Instantiate(Node source, Node? parent = null) => Copy(source, parent, live: true);

    /// <summary>A template copy (used when documents include other documents).</summary>
    public static Node CloneTemplate(Node source, Node? parent) => Copy(source, parent, live: false);

    static Node Copy(Node source, Node? parent, bool live)
    {
        bool wasActive = source.ActiveSelf;
        Node copy;
        if (live)
        {
            copy = parent == null ? Node.Create(source.Name) : Node.Create(source.Name, parent);
            // Build the copy inactive so every component sees its fields before its first lifecycle step.
            copy.SetActive(false);
        }
        else copy = Node.CreateTemplate(source.Name, parent);
        // First the nodes and their (empty) components, in the source's shape, then every field: references
        // between components can only be remapped once every copy exists.
        CopyShape(source, copy, live);
        var remap = new Remap(source, copy);
        CopyAllFields(source, copy, remap);
        copy.SetActive(wasActive);
        return copy;
    }

    static void CopyShape(Node src, Node copy, bool live)
    {
        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        copy.SourcePath = src.SourcePath;
        copy.IncludePath = src.IncludePath;
        copy.Rect.CopyFrom(src.Rect);
        copy.Reserve(src.ChildCount, src.components.Count);
        // Attaching to an inactive copy runs no lifecycle step yet.
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            var made = (Component)FieldPlan.Make(c.GetType());
            made.Enabled = c.Enabled;
            copy.AddComponent(made);
        }
        for (int i = 0; i < src.ChildCount; i++)
        {
            var s = src.GetChild(i);
            var child = live ? Node.Create(s.Name, copy) : Node.CreateTemplate(s.Name, copy);
            child.SetActive(s.ActiveSelf);
            CopyShape(s, child, live);
        }
    }

    static void CopyAllFields(Node src, Node copy, Remap remap)
    {
        // The copy's components are the source's live ones in the same order.
        int j = 0;
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            CopyFields(c, copy.components[j++], remap);
        }
        for (int i = 0; i < src.ChildCount; i++) CopyAllFields(src.GetChild(i), copy.GetChild(i), remap);
    }

    /// <summary>
    /// Source node or component to its copy, made the first time a reference needs it: a tree whose
    /// components refer to nothing inside it never pays for the table.
    /// </summary>
    sealed class Remap(Node source, Node copy)
    {
        Dictionary<object, object>? map;

        public object Of(object v)
        {
            if (map == null)
            {
                map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
                Pair(source, copy);
            }
            return map.TryGetValue(v, out var m) ? m : v;
        }

        void Pair(Node src, Node dst)
        {
            map![src] = dst;
            int j = 0;
            foreach (var c in src.components)
            {
                if (c.IsDestroyed) continue;
                map[c] = dst.components[j++];
            }
            for (int i = 0; i < src.ChildCount; i++) Pair(src.GetChild(i), dst.GetChild(i));
        }
    }

    static void CopyFields(object from, object to, Remap remap)
    {
        foreach (var slot in FieldPlan.Of(from.GetType()))
        {
            if (slot.Kind is FieldKind.Plain or FieldKind.Any or FieldKind.Asset) slot.CopyValue(from, to);
            else slot.Set(to, CopyValue(slot.Get(from), slot.Kind, slot.Type, slot.ElementType, slot.ElementKind, remap));
        }
    }

    static object? CopyValue(object? v, FieldKind kind, Type type, Type? elem, FieldKind elemKind, Remap remap)
    {
        if (v == null) return null;
        switch (kind)
        {
            case FieldKind.Plain:
            case FieldKind.Any:
            case FieldKind.Asset:
                return v;
            case FieldKind.NodeRef:
            case FieldKind.ComponentRef:
                return remap.Of(v);
            case FieldKind.List:
                {
                    var src = (IList)v;
                    var list = FieldPlan.NewList(type, elem!, src.Count);
                    var ek = FieldPlan.KindOf(elem!, out var e2, out var ek2);
                    for (int i = 0; i < src.Count; i++)
                    {
                        var x = CopyValue(src[i], ek, elem!, e2, ek2, remap);
                        if (type.IsArray) list[i] = x; else list.Add(x);
                    }
                    return list;
                }
            case FieldKind.Record:
                {
                    var t = v.GetType();
                    var rec = FieldPlan.Make(t);
                    CopyFields(v, rec, remap);
                    return rec;
                }
        }
        return v;
    }
}
