using System.Collections;
using System.Collections.Concurrent;
using System.Reflection.Emit;
using System.Numerics;
using System.Reflection;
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
    public required FieldInfo Info { get; init; }
    public required FieldKind Kind { get; init; }
    public Type? ElementType { get; init; }
    public FieldKind ElementKind { get; init; }
    public string Name => Info.Name;

    /// <summary>The name as UTF-8, compared with document member names without making strings.</summary>
    public byte[] Utf8Name => utf8Name ??= System.Text.Encoding.UTF8.GetBytes(Info.Name);
    byte[]? utf8Name;
    public Type Type => Info.FieldType;

    Func<object, object?>? getter;
    Action<object, object?>? setter;
    Action<object, object>? copier;

    /// <summary>Copy this field from one object to another of the same type, without boxing a value.</summary>
    public void CopyValue(object from, object to) => (copier ??= CompileCopy(Info))(from, to);

    /// <summary>Compiled reads and writes: documents and copies touch every field of every component.</summary>
    public object? Get(object target) => (getter ??= CompileGet(Info))(target);

    public void Set(object target, object? value) => (setter ??= CompileSet(Info))(target, value);

    /// <summary>Compile the read and the write now (a scene load does it for its types on workers, ahead of use).</summary>
    public void Prepare()
    {
        getter ??= CompileGet(Info);
        setter ??= CompileSet(Info);
        copier ??= CompileCopy(Info);
    }

    // Field access is emitted as small dynamic methods: documents and copies touch every field of every
    // component, and reflection would box and check on each touch. Emitting the IL directly keeps an
    // expression compiler out of memory and out of the start-up.
    static Func<object, object?> CompileGet(FieldInfo f)
    {
        var dm = new DynamicMethod("get_" + f.Name, typeof(object), [typeof(object)], typeof(FieldPlan).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        EmitTarget(il, f.DeclaringType!);
        il.Emit(OpCodes.Ldfld, f);
        if (f.FieldType.IsValueType) il.Emit(OpCodes.Box, f.FieldType);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<object, object?>>();
    }

    static Action<object, object?> CompileSet(FieldInfo f)
    {
        if (f.DeclaringType!.IsValueType) return f.SetValue;
        var dm = new DynamicMethod("set_" + f.Name, null, [typeof(object), typeof(object)], typeof(FieldPlan).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        EmitTarget(il, f.DeclaringType!);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(f.FieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, f.FieldType);
        il.Emit(OpCodes.Stfld, f);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object, object?>>();
    }

    static Action<object, object> CompileCopy(FieldInfo f)
    {
        if (f.DeclaringType!.IsValueType) return (from, to) => f.SetValue(to, f.GetValue(from));
        var dm = new DynamicMethod("copy_" + f.Name, null, [typeof(object), typeof(object)], typeof(FieldPlan).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_1);
        EmitTarget(il, f.DeclaringType!);
        il.Emit(OpCodes.Ldarg_0);
        EmitTarget(il, f.DeclaringType!);
        il.Emit(OpCodes.Ldfld, f);
        il.Emit(OpCodes.Stfld, f);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object, object>>();
    }

    static void EmitTarget(ILGenerator il, Type declaring)
    {
        // A struct's field is read through the boxed value itself.
        if (declaring.IsValueType) il.Emit(OpCodes.Unbox, declaring);
        else il.Emit(OpCodes.Castclass, declaring);
    }
}

/// <summary>The public instance fields of a type, in declaration order, with their kinds (cached).</summary>
public static class FieldPlan
{
    static readonly ConcurrentDictionary<Type, FieldSlot[]> cache = new();
    static readonly ConcurrentDictionary<Type, Func<object>> makers = new();

    public static FieldSlot[] Of(Type t) => cache.GetOrAdd(t, Build);

    public static FieldSlot? Find(Type t, string name)
    {
        foreach (var s in Of(t)) if (s.Name == name) return s;
        return null;
    }

    /// <summary>
    /// Build a type's plan and compile its field access and constructor now, with those of the records it
    /// holds; the first document or copy that uses the type then finds everything ready.
    /// </summary>
    public static void Prepare(Type t) => Prepare(t, new HashSet<Type>());

    static void Prepare(Type t, HashSet<Type> seen)
    {
        if (!seen.Add(t) || t.IsAbstract || t.IsInterface || t.ContainsGenericParameters) return;
        foreach (var slot in Of(t))
        {
            slot.Prepare();
            if (slot.Kind == FieldKind.Record) Prepare(slot.Type, seen);
            if (slot.Kind == FieldKind.List && slot.ElementKind == FieldKind.Record && slot.ElementType != null) Prepare(slot.ElementType, seen);
        }
        if (!t.IsValueType && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null) Make(t);
    }

    /// <summary>A new instance through the parameterless constructor, so private state gets its own initial values.</summary>
    public static object Make(Type t) => makers.GetOrAdd(t, static t =>
    {
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{t.Name} needs a parameterless constructor");
        if (t.IsValueType) return () => Activator.CreateInstance(t)!;
        var dm = new DynamicMethod("new_" + t.Name, typeof(object), Type.EmptyTypes, typeof(FieldPlan).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<object>>();
    })();

    static FieldSlot[] Build(Type t)
    {
        // Base-class fields first, then the subclass's, each in declaration order.
        var chain = new List<Type>();
        for (var b = t; b != null && b != typeof(object) && b != typeof(Component) && b != typeof(Asset); b = b.BaseType) chain.Add(b);
        chain.Reverse();
        var list = new List<FieldSlot>();
        foreach (var type in chain)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                var kind = KindOf(f.FieldType, out var elem, out var elemKind);
                list.Add(new FieldSlot { Info = f, Kind = kind, ElementType = elem, ElementKind = elemKind });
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
        listType.IsArray ? Array.CreateInstance(elem, count) : (IList)Activator.CreateInstance(listType, count)!;

    public static bool IsVector(Type t) => t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4);
}
