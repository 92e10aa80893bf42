namespace Orvane.Core.Ads;

/// <summary>The kinds of advert a service can be initialised for; the game only asks for rewarded video.</summary>
public enum AdUnit
{
    RewardedVideo,
}

/// <summary>Why an advert failed to load or to show, as the service describes it.</summary>
public sealed class AdError
{
    public AdError(string description, int code = 0)
    {
        Description = description ?? "";
        Code = code;
    }

    /// <summary>The service's own words; the game logs them as they are.</summary>
    public string Description { get; }

    /// <summary>The service's error number, 0 when it gives none.</summary>
    public int Code { get; }

    public override string ToString() => Code == 0 ? Description : $"{Description} ({Code})";
}

/// <summary>
/// A rewarded-video advertising service. The game configures it (metadata, consent), subscribes to its
/// four events, initialises it once with the app key of its platform, asks whether a video is ready,
/// shows one and passes on when the application is paused or resumed.
/// Events may be raised on any thread; whoever handles them hands them to the main thread first
/// (<see cref="Frame.GameHost.Post"/>).
/// </summary>
public interface IAdvertisingService
{
    /// <summary>A configuration value for the service or one of the networks it serves from, by key.</summary>
    void SetMetaData(string key, string value);

    /// <summary>Whether the user agreed to personalised advertising.</summary>
    void SetConsent(bool consent);

    /// <summary>Initialisation is over.</summary>
    event Action? InitializationCompleted;

    /// <summary>A rewarded video was watched to the end: the player earned the reward.</summary>
    event Action? RewardedVideoRewarded;

    /// <summary>A rewarded video could not be shown.</summary>
    event Action<AdError>? RewardedVideoShowFailed;

    /// <summary>A rewarded video could not be loaded.</summary>
    event Action<AdError>? RewardedVideoLoadFailed;

    /// <summary>Start the service with the app key and the ad units wanted; later calls are ignored.</summary>
    void Initialize(string appKey, IReadOnlyList<AdUnit> units);

    bool IsInitialized { get; }

    /// <summary>A rewarded video is loaded and may be shown now.</summary>
    bool IsRewardedVideoAvailable { get; }

    /// <summary>Show the loaded rewarded video; without one the service reports a show failure.</summary>
    void ShowRewardedVideo();

    /// <summary>The application went to the background (true) or came back (false).</summary>
    void SetPaused(bool paused);
}
