using System.Globalization;
using Orvane.Core.Content;
using Orvane.Core.Nodes;

namespace Orvane.Core.UI;

/// <summary>
/// One call bound in a document: a method of a component on a target node, with an optional fixed
/// argument. Resolved when first invoked, by component type name and method name.
/// </summary>
public sealed class BoundCall
{
    public Node? target;
    public string component = "";
    public string method = "";
    /// <summary>Fixed argument (text, number or bool); null to pass the event's own value, if any.</summary>
    public object? argument;

    internal GeneratedMethod? resolved;
    internal Component? resolvedOn;

    public void Invoke(object? eventValue)
    {
        if (target == null || target.IsDestroyed)
        {
            Log.Error($"Llamada sin destino: {component}.{method}");
            return;
        }
        object? receiver = null;
        if (component == "Node" || component == "") receiver = target;
        else
        {
            foreach (var c in target.Components)
                if (c.GetType().Name == component && !c.IsDestroyed) { receiver = c; break; }
        }
        if (receiver == null)
        {
            Log.Error($"Llamada a {component}.{method}: no hay {component} en {target.Path}");
            return;
        }
        var arg = argument ?? eventValue;
        if (resolved == null || resolvedOn != receiver)
        {
            resolved = Find(receiver.GetType(), method, arg);
            resolvedOn = receiver as Component;
        }
        if (resolved == null)
        {
            Log.Error($"Llamada a {component}.{method}: el metodo no existe en {target.Path}");
            return;
        }
        resolved.Invoke(receiver, resolved.Parameter == null ? null : Convert(arg, resolved.Parameter));
    }

    /// <summary>The receiver's public methods as written at build time, the most derived type's first.</summary>
    static GeneratedMethod? Find(Type t, string name, object? arg)
    {
        GeneratedMethod? none = null, one = null;
        for (var b = t; b != null && b != typeof(object); b = b.BaseType)
        {
            var g = GeneratedTypes.Find(b);
            if (g == null) continue;
            foreach (var m in g.Methods)
            {
                if (m.Name != name) continue;
                if (m.Parameter == null) none ??= m;
                else one ??= m;
            }
        }
        return arg != null ? one ?? none : none ?? one;
    }

    static object? Convert(object? v, Type to)
    {
        // A missing value reaches the method as the parameter type's default (the generated call makes it).
        if (v == null) return null;
        if (to.IsInstanceOfType(v)) return v;
        if (to == typeof(string)) return System.Convert.ToString(v, CultureInfo.InvariantCulture);
        if (to.IsEnum) return Enum.Parse(to, v.ToString()!, true);
        return System.Convert.ChangeType(v, to, CultureInfo.InvariantCulture);
    }
}

/// <summary>An interface event: calls bound in a document, then listeners added in code.</summary>
public sealed class UiEvent
{
    public List<BoundCall> calls = new();
    readonly List<Action> listeners = new();

    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count + calls.Count;

    public void Invoke()
    {
        foreach (var c in calls.ToArray()) c.Invoke(null);
        foreach (var l in listeners.ToArray()) l();
    }
}

/// <summary>An interface event that carries a value (a slider's value, an input field's text).</summary>
public sealed class UiEvent<T>
{
    public List<BoundCall> calls = new();
    readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var c in calls.ToArray()) c.Invoke(value);
        foreach (var l in listeners.ToArray()) l(value);
    }
}
