using Orvane.Core.Nodes;

namespace Orvane.Game.Characters;

/// <summary>Marks a part node of a character's sprite; it carries no behaviour.</summary>
public sealed class PartePersonaje : Component
{
}
