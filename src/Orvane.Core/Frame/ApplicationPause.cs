namespace Orvane.Core.Frame;

/// <summary>
/// Whether the application is in the background (a phone's app switched away, the desktop window
/// minimised). The host reports changes on the main thread; services that must know (adverts, audio)
/// listen to <see cref="Changed"/>.
/// </summary>
public static class ApplicationPause
{
    // Per game host: what the current host's window reported.
    sealed class Slot
    {
        public bool Paused;
        public Action<bool>? Changed;
    }

    static Slot Of => GameHost.Current.Service(static _ => new Slot());

    public static bool IsPaused => Of.Paused;

    /// <summary>Raised with the new state, only when it changes.</summary>
    public static event Action<bool>? Changed
    {
        add => Of.Changed += value;
        remove => Of.Changed -= value;
    }

    public static void Set(bool paused)
    {
        var s = Of;
        if (paused == s.Paused) return;
        s.Paused = paused;
        s.Changed?.Invoke(paused);
    }
}
