/*
 * Supplies small components for the node tests. Probe writes its steps to one static list shared
 * by all its instances, so entries from different nodes show their relative order; tests clear it
 * themselves. Marker carries a number to recognise it by, and MarkedA can be looked up by
 * interface.
 */
using Orvane.Core.Nodes;

namespace Orvane.Core.Tests.Nodes;

/// <summary>Records its lifecycle steps into a shared journal.</summary>
public sealed class Probe : Component
{
    public static readonly List<string> Journal = new();
    public string label = "";

    string Tag => label.Length > 0 ? label : Node.Name;
    protected override void OnCreate() => Journal.Add(Tag + ":create");
    protected override void OnEnable() => Journal.Add(Tag + ":enable");
    protected override void OnDisable() => Journal.Add(Tag + ":disable");
    protected override void Start() => Journal.Add(Tag + ":start");
    protected override void Update() => Journal.Add(Tag + ":update");
    protected override void OnInterface() => Journal.Add(Tag + ":interface");
    protected override void OnDestroy() => Journal.Add(Tag + ":destroy");
}

public sealed class Marker : Component
{
    public int value;
}

public interface IMarked
{
}

public sealed class MarkedA : Component, IMarked
{
}
