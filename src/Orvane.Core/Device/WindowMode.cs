namespace Orvane.Core.Device;

/// <summary>Whether the game fills the screen or sits in a window; the desktop fills it from its window.</summary>
public interface IWindowMode
{
    /// <summary>False where there is no window to change (a phone, a run without a window keeps the flag only).</summary>
    bool Available { get; }

    bool Fullscreen { get; set; }
}

/// <summary>The current game host's window mode (its own, so two games in one process never share one).</summary>
public static class WindowMode
{
    sealed class Slot { public IWindowMode Mode = new RememberedWindowMode(); }

    public static IWindowMode Current
    {
        get => Orvane.Core.Frame.GameHost.Current.Service(static _ => new Slot()).Mode;
        set => Orvane.Core.Frame.GameHost.Current.Service(static _ => new Slot()).Mode = value ?? new RememberedWindowMode();
    }
}

/// <summary>Without a window: the mode is only remembered.</summary>
public sealed class RememberedWindowMode : IWindowMode
{
    public bool Available => false;
    public bool Fullscreen { get; set; }
}
