namespace Orvane.Core.Device;

/// <summary>Whether the game fills the screen or sits in a window; the desktop fills it from its window.</summary>
public interface IWindowMode
{
    /// <summary>False where there is no window to change (a phone, a run without a window keeps the flag only).</summary>
    bool Available { get; }

    bool Fullscreen { get; set; }
}

public static class WindowMode
{
    public static IWindowMode Current { get; set; } = new RememberedWindowMode();
}

/// <summary>Without a window: the mode is only remembered.</summary>
public sealed class RememberedWindowMode : IWindowMode
{
    public bool Available => false;
    public bool Fullscreen { get; set; }
}
