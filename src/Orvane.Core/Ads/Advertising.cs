namespace Orvane.Core.Ads;

/// <summary>
/// The advertising service the game uses, reached from anywhere. The host hands one over with
/// <see cref="Use"/>; until then a service without adverts answers, so headless runs and platforms
/// without one simply never offer a video.
/// </summary>
public static class Advertising
{
    // Per game host: each game starts with the service without adverts.
    sealed class Slot { public IAdvertisingService Service = new NoAdvertisingService(); }

    static Slot Of => Orvane.Core.Frame.GameHost.Current.Service(static _ => new Slot());

    public static IAdvertisingService Current => Of.Service;

    public static void Use(IAdvertisingService service) => Of.Service = service ?? throw new ArgumentNullException(nameof(service));

    /// <summary>Back to the service without adverts (tests).</summary>
    public static void Reset() => Of.Service = new NoAdvertisingService();
}

/// <summary>A service that initialises and never has a video; showing one reports a show failure.</summary>
public sealed class NoAdvertisingService : IAdvertisingService
{
    public event Action? InitializationCompleted;
    public event Action? RewardedVideoRewarded { add { } remove { } }
    public event Action<AdError>? RewardedVideoShowFailed;
    public event Action<AdError>? RewardedVideoLoadFailed { add { } remove { } }

    public void SetMetaData(string key, string value) { }
    public void SetConsent(bool consent) { }

    public void Initialize(string appKey, IReadOnlyList<AdUnit> units)
    {
        if (IsInitialized) return;
        IsInitialized = true;
        InitializationCompleted?.Invoke();
    }

    public bool IsInitialized { get; private set; }
    public bool IsRewardedVideoAvailable => false;
    public void ShowRewardedVideo() => RewardedVideoShowFailed?.Invoke(new AdError("No hay servicio de anuncios"));
    public void SetPaused(bool paused) { }
}
