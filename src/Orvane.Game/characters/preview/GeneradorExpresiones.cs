using Orvane.Core.Nodes;

namespace Orvane.Game.Characters.Preview;

/// <summary>Marks the preview screen's root; it carries no data and no behaviour.</summary>
public sealed class GeneradorExpresiones : Component
{
}
