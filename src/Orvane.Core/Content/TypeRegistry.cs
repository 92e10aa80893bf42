using System.Collections.Concurrent;
using System.Reflection;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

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
        foreach (var t in asm.GetTypes())
        {
            if (t.IsAbstract || t.IsGenericTypeDefinition) continue;
            if (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t))
            {
                if (byName.TryGetValue(t.Name, out var other) && other != t)
                    throw new InvalidOperationException($"two component types named {t.Name}: {other.FullName} and {t.FullName}");
                byName[t.Name] = t;
            }
        }
    }

    public static Type? Find(string name) => byName.TryGetValue(name, out var t) ? t : null;

    public static IEnumerable<Type> All => byName.Values;
}
