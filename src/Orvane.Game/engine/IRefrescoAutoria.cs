namespace Orvane.Game.Engine;

/// <summary>
/// The authoring side of an action: take a save identity from the registry's counters when it has none
/// and rename its node to its readable label. Live actions call it from their interface pass while
/// <see cref="OrvaneEngine.ModoAutoria"/> is on; the authoring command line calls it on whole trees.
/// </summary>
public interface IRefrescoAutoria
{
    void RefrescarAutoria();
}
