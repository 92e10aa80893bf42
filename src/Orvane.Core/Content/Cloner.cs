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
    public static Node Instantiate(Node source, Node? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // Build the copy inactive so every component sees its fields before its first lifecycle step.
        var copy = CopyNodes(source, parent, live: true, map, out var wasActive);
        CopyComponents(source, copy, map);
        copy.SetActive(wasActive);
        return copy;
    }

    /// <summary>A template copy (used when documents include other documents).</summary>
    public static Node CloneTemplate(Node source, Node? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyNodes(source, parent, live: false, map, out var wasActive);
        CopyComponents(source, copy, map);
        copy.SetActive(wasActive);
        return copy;
    }

    static Node CopyNodes(Node src, Node? parent, bool live, Dictionary<object, object> map, out bool rootActive)
    {
        rootActive = src.ActiveSelf;
        Node copy;
        if (live)
        {
            copy = parent == null ? Node.Create(src.Name) : Node.Create(src.Name, parent);
            // Not yet active: components are attached before anything runs.
            copy.SetActive(false);
        }
        else copy = Node.CreateTemplate(src.Name, parent);
        Fill(src, copy);
        map[src] = copy;
        for (int i = 0; i < src.ChildCount; i++) CopyChild(src.GetChild(i), copy, live, map);
        return copy;
    }

    static void CopyChild(Node src, Node parent, bool live, Dictionary<object, object> map)
    {
        var copy = live ? Node.Create(src.Name, parent) : Node.CreateTemplate(src.Name, parent);
        Fill(src, copy);
        copy.SetActive(src.ActiveSelf);
        map[src] = copy;
        for (int i = 0; i < src.ChildCount; i++) CopyChild(src.GetChild(i), copy, live, map);
    }

    static void Fill(Node src, Node copy)
    {
        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        copy.SourcePath = src.SourcePath;
        copy.IncludePath = src.IncludePath;
        copy.Rect.CopyFrom(src.Rect);
    }

    static void CopyComponents(Node src, Node copyRoot, Dictionary<object, object> map)
    {
        // First make every component so references between them can be remapped, then fill the fields.
        var pairs = new List<(Component from, Component to)>();
        MakeComponents(src, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        AttachAll(src, map);
    }

    static void MakeComponents(Node src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)FieldPlan.Make(c.GetType());
            copy.Enabled = c.Enabled;
            map[c] = copy;
            pairs.Add((c, copy));
        }
        for (int i = 0; i < src.ChildCount; i++) MakeComponents(src.GetChild(i), map, pairs);
    }

    static void AttachAll(Node src, Dictionary<object, object> map)
    {
        var copy = (Node)map[src];
        foreach (var c in src.Components)
            if (!c.IsDestroyed) copy.AddComponent((Component)map[c]);
        for (int i = 0; i < src.ChildCount; i++) AttachAll(src.GetChild(i), map);
    }

    static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (var slot in FieldPlan.Of(from.GetType()))
        {
            var v = slot.Get(from);
            slot.Set(to, CopyValue(v, slot.Kind, slot.Type, slot.ElementType, slot.ElementKind, map));
        }
    }

    static object? CopyValue(object? v, FieldKind kind, Type type, Type? elem, FieldKind elemKind, Dictionary<object, object> map)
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
                return map.TryGetValue(v, out var m) ? m : v;
            case FieldKind.List:
                {
                    var src = (IList)v;
                    var list = FieldPlan.NewList(type, elem!, src.Count);
                    var ek = FieldPlan.KindOf(elem!, out var e2, out var ek2);
                    for (int i = 0; i < src.Count; i++)
                    {
                        var x = CopyValue(src[i], ek, elem!, e2, ek2, map);
                        if (type.IsArray) list[i] = x; else list.Add(x);
                    }
                    return list;
                }
            case FieldKind.Record:
                {
                    var t = v.GetType();
                    var rec = FieldPlan.Make(t);
                    CopyFields(v, rec, map);
                    return rec;
                }
        }
        return v;
    }
}
