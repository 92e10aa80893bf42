/*
 * Plays the advertising service for tests: what the game tells it lands in plain members a test
 * can read, and the reward and failure events fire only when a test calls one of the three methods
 * at the end. Nothing here waits, so the outcome of a call is visible as soon as it returns.
 */
using Orvane.Core.Ads;

namespace Orvane.Game.Tests.Online.Coins;

/// <summary>An advertising service written by the test: it says what it was told and raises events when asked.</summary>
sealed class AnunciosDePrueba : IAdvertisingService
{
    public readonly Dictionary<string, string> Metadatos = new();
    public bool? Consentimiento;
    public string? Clave;
    public IReadOnlyList<AdUnit>? Unidades;
    public bool Disponible { get; set; }
    public int Mostrados;
    public readonly List<bool> Pausas = new();

    public event Action? InitializationCompleted;
    public event Action? RewardedVideoRewarded;
    public event Action<AdError>? RewardedVideoShowFailed;
    public event Action<AdError>? RewardedVideoLoadFailed;

    /// <summary>
    /// An event without handlers is null and counts as 0, so one handler on each of the four events
    /// gives 4.
    /// </summary>
    public int Suscriptores =>
        (InitializationCompleted?.GetInvocationList().Length ?? 0) + (RewardedVideoRewarded?.GetInvocationList().Length ?? 0)
        + (RewardedVideoShowFailed?.GetInvocationList().Length ?? 0) + (RewardedVideoLoadFailed?.GetInvocationList().Length ?? 0);

    public void SetMetaData(string key, string value) => Metadatos[key] = value;
    public void SetConsent(bool consent) => Consentimiento = consent;

    public void Initialize(string appKey, IReadOnlyList<AdUnit> units)
    {
        Clave = appKey;
        Unidades = units;
        // Raised before Initialize returns; Clave is already set, so a handler sees IsInitialized
        // as true for a non-null key.
        InitializationCompleted?.Invoke();
    }

    public bool IsInitialized => Clave != null;
    public bool IsRewardedVideoAvailable => Disponible;
    public void ShowRewardedVideo() => Mostrados++;
    public void SetPaused(bool paused) => Pausas.Add(paused);

    public void Recompensar() => RewardedVideoRewarded?.Invoke();
    public void FallarMostrar(string texto) => RewardedVideoShowFailed?.Invoke(new AdError(texto));
    public void FallarCarga(string texto) => RewardedVideoLoadFailed?.Invoke(new AdError(texto));
}
