using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Core.Content;

/// <summary>How a field's value is read, written, copied and remapped.</summary>
public enum FieldKind
{
    /// <summary>Numbers, text, bools, enums, vectors, colours: copied by value.</summary>
    Plain,
    /// <summary>A shared asset (sprite, clip, font, data asset, or a node-tree template).</summary>
    Asset,
    /// <summary>A node of the same tree.</summary>
    NodeRef,
    /// <summary>A component of the same tree (a component type or an interface such as an action contract).</summary>
    ComponentRef,
    /// <summary>A list or array of any of these.</summary>
    List,
    /// <summary>A nested plain record, copied deeply.</summary>
    Record,
    /// <summary>Free-form value of a bound call's argument.</summary>
    Any,
}

public sealed class FieldSlot
{
    public required GeneratedField Field
    {
        get => field;
        init { field = value; get = value.Get; set = value.Set; copy = value.Copy; }
    }
    public required Type DeclaringType { get; init; }
    public required FieldKind Kind { get; init; }
    public Type? ElementType { get; init; }
    public FieldKind ElementKind { get; init; }
    public string Name => Field.Name;

    /// <summary>The name as UTF-8, compared with document member names without making strings.</summary>
    public byte[] Utf8Name => utf8Name ??= System.Text.Encoding.UTF8.GetBytes(Field.Name);
    byte[]? utf8Name;
    public Type Type => Field.Type;

    // Field access is code written at build time (Orvane.Generators): documents and copies touch every
    // field of every component, and reflection would box and check on each touch.

    // Held here rather than reached through the description: one load less on every touch.
    Func<object, object?> get = null!;
    Action<object, object?> set = null!;
    Action<object, object> copy = null!;

    /// <summary>Copy this field from one object to another of the same type, without boxing a value.</summary>
    public void CopyValue(object from, object to) => copy(from, to);

    public object? Get(object target) => get(target);

    public void Set(object target, object? value) => set(target, value);
}

/// <summary>The public instance fields of a type, in declaration order, with their kinds (cached).</summary>
public static class FieldPlan
{
    static readonly ConcurrentDictionary<Type, FieldSlot[]> cache = new();
    static readonly ConcurrentDictionary<Type, Func<object>> makers = new();
    static readonly ConcurrentDictionary<Type, Func<int, object>> listMakers = new();

    public static FieldSlot[] Of(Type t) => cache.GetOrAdd(t, Build);

    public static FieldSlot? Find(Type t, string name)
    {
        foreach (var s in Of(t)) if (s.Name == name) return s;
        return null;
    }

    /// <summary>
    /// Build a type's plan and look up its constructor now, with those of the records it holds; the first
    /// document or copy that uses the type then finds everything ready.
    /// </summary>
    public static void Prepare(Type t) => Prepare(t, new HashSet<Type>());

    static void Prepare(Type t, HashSet<Type> seen)
    {
        if (!seen.Add(t) || t.IsAbstract || t.IsInterface || t.ContainsGenericParameters) return;
        foreach (var slot in Of(t))
        {
            if (slot.Kind == FieldKind.Record) Prepare(slot.Type, seen);
            if (slot.Kind == FieldKind.List && slot.ElementKind == FieldKind.Record && slot.ElementType != null) Prepare(slot.ElementType, seen);
        }
        if (!t.IsValueType && GeneratedTypes.Find(t)?.Make != null) Make(t);
    }

    /// <summary>A new instance through the parameterless constructor, so private state gets its own initial values.</summary>
    public static object Make(Type t) => makers.GetOrAdd(t, static t =>
        GeneratedTypes.Find(t)?.Make ?? throw new InvalidOperationException($"{t.Name} needs a parameterless constructor"))();

    static FieldSlot[] Build(Type t)
    {
        // Base-class fields first, then the subclass's, each in declaration order.
        var chain = new List<Type>();
        for (var b = t; b != null && b != typeof(object) && b != typeof(ValueType) && b != typeof(Component) && b != typeof(Asset); b = b.BaseType) chain.Add(b);
        chain.Reverse();
        var list = new List<FieldSlot>();
        foreach (var type in chain)
        {
            // Written at build time in declaration order, without readonly and [NonSerialized] fields.
            foreach (var f in GeneratedTypes.Get(type).Fields)
            {
                var kind = KindOf(f.Type, out var elem, out var elemKind);
                list.Add(new FieldSlot { Field = f, DeclaringType = type, Kind = kind, ElementType = elem, ElementKind = elemKind });
            }
        }
        return list.ToArray();
    }

    public static FieldKind KindOf(Type ft, out Type? elem, out FieldKind elemKind)
    {
        elem = null;
        elemKind = FieldKind.Plain;
        if (ft == typeof(object)) return FieldKind.Any;
        if (ft.IsPrimitive || ft.IsEnum || ft == typeof(string) || ft == typeof(decimal) || ft.IsValueType) return FieldKind.Plain;
        if (typeof(Asset).IsAssignableFrom(ft)) return FieldKind.Asset;
        if (ft == typeof(Node)) return FieldKind.NodeRef;
        if (typeof(Component).IsAssignableFrom(ft) || ft.IsInterface) return FieldKind.ComponentRef;
        if (ft.IsArray || (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)))
        {
            elem = ft.IsArray ? ft.GetElementType()! : ft.GetGenericArguments()[0];
            elemKind = KindOf(elem, out _, out _);
            return FieldKind.List;
        }
        return FieldKind.Record;
    }

    public static IList NewList(Type listType, Type elem, int count) =>
        listType.IsArray ? Array.CreateInstanceFromArrayType(listType, count)
        : (IList)listMakers.GetOrAdd(listType, static t => GeneratedTypes.Get(t).MakeSized
            ?? throw new InvalidOperationException($"{t.Name} is not a list the build described"))(count);

    public static bool IsVector(Type t) => t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4);
}
