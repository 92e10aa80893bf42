namespace Orvane.Game.Characters;

/// <summary>
/// How character, position, state and part ids compare: without regard to letter case, as if both
/// sides were upper-cased (invariant rules, so a device language never changes which ids match).
/// </summary>
static class Ids
{
    public static bool Iguales(string? a, string? b) =>
        a == null || b == null ? ReferenceEquals(a, b) : string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
