using System.Collections.Concurrent;
using System.Reflection;

namespace Orvane.Core.Content;

/// <summary>Component and data-asset types by their plain class name, from the registered assemblies.</summary>
public static class TypeRegistry
{
    static readonly ConcurrentDictionary<string, Type> byName = new();
    static readonly ConcurrentDictionary<Assembly, bool> scanned = new();

    static TypeRegistry() => Register(typeof(TypeRegistry).Assembly);

    /// <summary>Make every component and data asset of an assembly known to documents.</summary>
    public static void Register(Assembly asm)
    {
        if (!scanned.TryAdd(asm, true)) return;
        // The list of an assembly's components and data assets is written at build time (Orvane.Generators).
        var table = GeneratedTypes.Of(asm)
            ?? throw new InvalidOperationException($"{asm.GetName().Name} has no generated type table (is it built with Orvane.Generators?)");
        foreach (var t in table.DocumentTypes)
        {
            if (byName.TryGetValue(t.Name, out var other) && other != t)
                throw new InvalidOperationException($"two component types named {t.Name}: {other.FullName} and {t.FullName}");
            byName[t.Name] = t;
        }
    }

    public static Type? Find(string name) => byName.TryGetValue(name, out var t) ? t : null;

    public static IEnumerable<Type> All => byName.Values;
}
