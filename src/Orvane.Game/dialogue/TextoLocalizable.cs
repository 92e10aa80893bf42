using Orvane.Core.Nodes;

namespace Orvane.Game.Dialogue;

// Skeleton: a label that follows the language; its text selection arrives with its subsystem.
public sealed class TextoLocalizable : Component
{
    /// <summary>Label id, handed out by the registry's label counter.</summary>
    public int id = -1;

    /// <summary>Show the current language's text.</summary>
    public void RefrescarIdioma() { }
}
