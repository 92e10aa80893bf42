using Orvane.Core;
using Orvane.Core.Ads;
using Orvane.Core.Content;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;

namespace Orvane.Game.Online;

/// <summary>What the local advert service is told to get wrong (tests, and the desktop's --ads).</summary>
public enum FalloAnuncioLocal
{
    Ninguno,
    /// <summary>Every load fails: no video is ever available.</summary>
    Carga,
    /// <summary>Videos load, but every show fails.</summary>
    Mostrar,
}

/// <summary>
/// The desktop's own rewarded-video service, standing in for a phone's advertising service: after a load
/// delay a "video" is available; showing it lays an overlay of a few seconds over the game with a countdown
/// and a close button. Closing it after the countdown earns the reward; closing it early earns nothing.
/// Each video is followed by the load of the next. Time is real time and stops while the application is
/// paused. Events are raised inside the frame loop.
/// </summary>
public sealed class VideoRecompensaLocal : IAdvertisingService
{
    public const string PanelPredeterminado = "Paneles/AnuncioVideo";

    public enum Estado { SinIniciar, Cargando, SinVideo, Listo, Mostrando }

    /// <summary>Seconds from the start of a load until the video is available.</summary>
    public float SegundosCarga { get; init; } = 2f;

    /// <summary>Length of the video.</summary>
    public float SegundosVideo { get; init; } = 5f;

    /// <summary>After a failed load, the next load starts this many seconds later.</summary>
    public float SegundosReintento { get; init; } = 20f;

    /// <summary>The overlay's document.</summary>
    public string Panel { get; init; } = PanelPredeterminado;

    public FalloAnuncioLocal Fallo { get; set; }

    public event Action? InitializationCompleted;
    public event Action? RewardedVideoRewarded;
    public event Action<AdError>? RewardedVideoShowFailed;
    public event Action<AdError>? RewardedVideoLoadFailed;

    readonly Dictionary<string, string> metadatos = new(StringComparer.Ordinal);
    float restante;
    bool pausado;
    Node? motor;

    public Estado EstadoActual { get; private set; } = Estado.SinIniciar;

    /// <summary>The overlay while a video plays.</summary>
    public VideoAnuncio? Video { get; private set; }

    /// <summary>Seconds of the playing video seen so far.</summary>
    public float Visto { get; private set; }

    public IReadOnlyDictionary<string, string> Metadatos => metadatos;
    public bool? Consentimiento { get; private set; }
    public string? ClaveApp { get; private set; }
    public IReadOnlyList<AdUnit> UnidadesPedidas { get; private set; } = [];

    /// <summary>Rewards paid and videos closed early, for the log and tests.</summary>
    public int Recompensas { get; private set; }
    public int CerradosAntes { get; private set; }

    public bool IsInitialized => EstadoActual != Estado.SinIniciar;

    public bool IsRewardedVideoAvailable => EstadoActual == Estado.Listo;

    public void SetMetaData(string key, string value) => metadatos[key ?? ""] = value ?? "";

    public void SetConsent(bool consent) => Consentimiento = consent;

    public void Initialize(string appKey, IReadOnlyList<AdUnit> units)
    {
        if (IsInitialized) return;
        ClaveApp = appKey ?? "";
        UnidadesPedidas = units?.ToArray() ?? [];
        motor = Node.Create("ServicioAnuncios");
        motor.KeepAcrossLoads();
        motor.AddComponent<MotorAnuncios>().Servicio = this;
        Log.Line("Anuncios: servicio local iniciado" + (Fallo == FalloAnuncioLocal.Ninguno ? "" : $" (fallo simulado: {Fallo})"));
        EstadoActual = Estado.SinVideo;
        InitializationCompleted?.Invoke();
        if (UnidadesPedidas.Contains(AdUnit.RewardedVideo)) Cargar();
    }

    void Cargar()
    {
        EstadoActual = Estado.Cargando;
        restante = SegundosCarga;
    }

    public void ShowRewardedVideo()
    {
        if (EstadoActual != Estado.Listo)
        {
            RewardedVideoShowFailed?.Invoke(new AdError(EstadoActual == Estado.Mostrando ? "Ya se esta mostrando un video" : "No hay ningun video cargado", 1));
            return;
        }
        if (Fallo == FalloAnuncioLocal.Mostrar)
        {
            Cargar();
            RewardedVideoShowFailed?.Invoke(new AdError("El video no se pudo reproducir (fallo simulado)", 2));
            return;
        }
        var raiz = Resources.HasStore ? Resources.Store.Instantiate(Panel) : null;
        var video = raiz?.GetComponentInChildren<VideoAnuncio>();
        if (video == null)
        {
            raiz?.DestroyNow();
            Cargar();
            RewardedVideoShowFailed?.Invoke(new AdError($"No se pudo abrir el anuncio ({Panel})", 3));
            return;
        }
        raiz!.KeepAcrossLoads();
        Video = video;
        video.Cerrado += Cerrar;
        Visto = 0;
        EstadoActual = Estado.Mostrando;
        video.Pintar(Visto, SegundosVideo);
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }

    /// <summary>Whether the playing video has been seen to the end.</summary>
    public bool Terminado => EstadoActual == Estado.Mostrando && Visto >= SegundosVideo;

    /// <summary>The overlay's close button: the reward comes only for a video seen to the end.</summary>
    public void Cerrar()
    {
        if (EstadoActual != Estado.Mostrando) return;
        bool completo = Visto >= SegundosVideo;
        if (Video != null)
        {
            Video.Cerrado -= Cerrar;
            if (!Video.IsDestroyed) Video.Node.Root.Destroy();
        }
        Video = null;
        Cargar();
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
        if (completo)
        {
            Recompensas++;
            Log.Line("Anuncio visto hasta el final");
            RewardedVideoRewarded?.Invoke();
        }
        else
        {
            CerradosAntes++;
            Log.Line("Anuncio cerrado antes de terminar: sin recompensa");
        }
    }

    public void SetPaused(bool paused) => pausado = paused;

    public bool Pausado => pausado;

    /// <summary>One frame of real time.</summary>
    internal void Avanzar(float segundos)
    {
        if (pausado || segundos <= 0) return;
        switch (EstadoActual)
        {
            case Estado.Cargando:
                restante -= segundos;
                if (restante > 0) break;
                if (Fallo == FalloAnuncioLocal.Carga)
                {
                    EstadoActual = Estado.SinVideo;
                    restante = SegundosReintento;
                    RewardedVideoLoadFailed?.Invoke(new AdError("No hay videos para mostrar (fallo simulado)", 4));
                }
                else EstadoActual = Estado.Listo;
                break;
            case Estado.SinVideo:
                restante -= segundos;
                if (restante <= 0 && motor != null) Cargar();
                break;
            case Estado.Mostrando:
                if (Video == null || Video.IsDestroyed)
                {
                    // The overlay went with something else (a test, a scene change): nothing was earned.
                    Video = null;
                    Cargar();
                    break;
                }
                Visto = Math.Min(SegundosVideo, Visto + segundos);
                Video.Pintar(Visto, SegundosVideo);
                break;
        }
    }

    /// <summary>Stop the service: the overlay and the hidden node that drives it go.</summary>
    public void Detener()
    {
        if (Video != null && !Video.IsDestroyed) Video.Node.Root.DestroyNow();
        Video = null;
        if (motor != null && !motor.IsDestroyed) motor.DestroyNow();
        motor = null;
    }

    /// <summary>The hidden node that gives the service its frames.</summary>
    internal sealed class MotorAnuncios : Component
    {
        public VideoRecompensaLocal? Servicio;

        protected override void Update()
        {
            if (Servicio == null) return;
            Servicio.Avanzar(Time.unscaledDeltaTime);
            // Loading and the retry wait count down in real time; a showing video moves every frame.
            switch (Servicio.EstadoActual)
            {
                case Estado.Cargando or Estado.SinVideo: Time.RequestFrame(Math.Max(0, Servicio.restante)); break;
                case Estado.Mostrando: Time.RequestFrame(); break;
            }
        }
    }
}
