using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Orvane.Core.Content;

/// <summary>A public instance field as written at build time: its read, write and copy are plain code.</summary>
public sealed class GeneratedField(string name, Type type, Func<object, object?> get, Action<object, object?> set, Action<object, object> copy)
{
    public string Name { get; } = name;
    public Type Type { get; } = type;
    public Func<object, object?> Get { get; } = get;
    public Action<object, object?> Set { get; } = set;
    /// <summary>Copies the field from the first object to the second without boxing its value.</summary>
    public Action<object, object> Copy { get; } = copy;
}

/// <summary>A public instance method with no parameter or one, callable by name from a document's bound call.</summary>
public sealed class GeneratedMethod(string name, Type? parameter, Action<object, object?> invoke)
{
    public string Name { get; } = name;
    /// <summary>The one parameter's type, or null for a method without parameters.</summary>
    public Type? Parameter { get; } = parameter;
    public Action<object, object?> Invoke { get; } = invoke;
}

/// <summary>What the build wrote about one class or struct.</summary>
public sealed class GeneratedType(Type type)
{
    public Type Type { get; } = type;
    /// <summary>A new instance through the parameterless constructor (private ones included); null when there is none.</summary>
    public Func<object>? Make { get; init; }
    /// <summary>For a list type: a new empty list with room for this many items.</summary>
    public Func<int, object>? MakeSized { get; init; }
    /// <summary>Fields declared by this type itself (not its bases), in declaration order.</summary>
    public GeneratedField[] Fields { get; init; } = [];
    /// <summary>Methods declared by this type itself (not its bases).</summary>
    public GeneratedMethod[] Methods { get; init; } = [];
    /// <summary>Which of a component's lifecycle steps this type or a base below Component overrides.</summary>
    public bool Start { get; init; }
    public bool Update { get; init; }
    public bool Interface { get; init; }
}

/// <summary>One assembly's generated descriptions (written by the Orvane.Generators build step).</summary>
public abstract class GeneratedTable
{
    Dictionary<Type, int>? index;
    Type[]? types;

    protected abstract Type[] ListTypes();
    /// <summary>Indices of the components and data assets this assembly declares (known to documents by name).</summary>
    protected abstract int[] ListRegistered();
    protected abstract GeneratedType? Describe(int index);

    internal GeneratedType? Find(Type t)
    {
        if (index == null)
        {
            lock (this)
            {
                if (index == null)
                {
                    var all = types = ListTypes();
                    var map = new Dictionary<Type, int>(all.Length);
                    for (int i = 0; i < all.Length; i++) map.TryAdd(all[i], i);
                    index = map;
                }
            }
        }
        return index.TryGetValue(t, out int k) ? Describe(k) : null;
    }

    internal IEnumerable<Type> DocumentTypes
    {
        get
        {
            var all = types ?? ListTypes();
            foreach (int i in ListRegistered()) yield return all[i];
        }
    }
}

/// <summary>Names an assembly's generated table, so a registration by assembly finds it.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class GeneratedTableAttribute([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors)] Type table) : Attribute
{
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors)]
    public Type Table { get; } = table;
}

/// <summary>
/// The generated descriptions of every assembly that has joined (each joins when its code first runs, or
/// when it is registered by assembly), looked up by type.
/// </summary>
public static class GeneratedTypes
{
    static readonly ConcurrentDictionary<Type, GeneratedType?> byType = new();
    static readonly ConcurrentDictionary<Assembly, GeneratedTable?> byAssembly = new();
    static readonly List<GeneratedTable> tables = new();
    static GeneratedTable[] snapshot = [];

    /// <summary>Called by each assembly's generated module initializer.</summary>
    public static void Add(GeneratedTable table)
    {
        lock (tables)
        {
            if (tables.Contains(table) || tables.Exists(t => t.GetType() == table.GetType())) return;
            tables.Add(table);
            snapshot = tables.ToArray();
            byAssembly.TryAdd(table.GetType().Assembly, table);
            // Types not found before this table joined may be found now.
            foreach (var (t, g) in byType) if (g == null) byType.TryRemove(t, out _);
        }
    }

    /// <summary>The table of an assembly (joined now if its code has not run yet); null if it has none.</summary>
    public static GeneratedTable? Of(Assembly asm)
    {
        if (byAssembly.TryGetValue(asm, out var known)) return known;
        var attr = asm.GetCustomAttribute<GeneratedTableAttribute>();
        GeneratedTable? table = null;
        if (attr != null)
        {
            table = (GeneratedTable)Activator.CreateInstance(attr.Table, nonPublic: true)!;
            Add(table);
            lock (tables) table = tables.First(t => t.GetType() == attr.Table);
        }
        return byAssembly.GetOrAdd(asm, table);
    }

    /// <summary>The description of a type, or null when no build step wrote one.</summary>
    public static GeneratedType? Find(Type t)
    {
        if (byType.TryGetValue(t, out var known) && known != null) return known;
        Join(t);
        foreach (var table in snapshot)
            if (table.Find(t) is { } found) return byType.GetOrAdd(t, found)!;
        byType[t] = null;
        return null;
    }

    /// <summary>A description that must exist: its absence means a type the build step could not see.</summary>
    public static GeneratedType Get(Type t) =>
        Find(t) ?? throw new InvalidOperationException($"{t.Name} has no generated description (is its assembly built with Orvane.Generators, and is the type visible to it?)");

    static void Join(Type t)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        Of(t.Assembly);
        if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) Join(a);
    }
}
