namespace Orvane.Core.Frame;

/// <summary>
/// Whether the application is in the background (a phone's app switched away, the desktop window
/// minimised). The host reports changes on the main thread; services that must know (adverts, audio)
/// listen to <see cref="Changed"/>.
/// </summary>
public static class ApplicationPause
{
    public static bool IsPaused { get; private set; }

    /// <summary>Raised with the new state, only when it changes.</summary>
    public static event Action<bool>? Changed;

    public static void Set(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        Changed?.Invoke(paused);
    }
}
