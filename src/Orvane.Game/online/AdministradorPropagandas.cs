using System.Globalization;
using Orvane.Core;
using Orvane.Core.Ads;
using Orvane.Core.Device;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Plataforma = Orvane.Core.Device.Platform;

namespace Orvane.Game.Online;

/// <summary>
/// The rewarded adverts: configures and starts the advertising service, says whether a video may be
/// offered, shows one from the coin window and, when a video was watched to the end, asks the game
/// server for the reward draw. The advert count is the server's; the game never counts by itself.
/// </summary>
public sealed class AdministradorPropagandas : Component
{
    /// <summary>Adverts a day; the count shows as "03/10".</summary>
    public const int cantidadMaxAnuncios = 10;

    // Audience declarations made before the service starts: the game is not directed at children, one
    // ad network is told the children's-privacy rule does not apply and another that the audience is mixed.
    public const string ClaveDirigidoANinos = "is_child_directed";
    public const string ClaveCoppaRed = "Ondina_COPPA";
    public const string ClaveAudienciaMixta = "Marea_Mixed_Audience";

    /// <summary>The advertising service's app key for the Android build.</summary>
    public string AnunciosAndroidGameId = "";

    /// <summary>The advertising service's app key for the iOS build.</summary>
    public string AnunciosIOSGameId = "";

    /// <summary>Adverts watched today, as last reported by the server.</summary>
    public int cantidadAnuncios;

    /// <summary>Shows the count.</summary>
    public Text? cantidadAnunciosTxt;

    static readonly AdUnit[] Unidades = [AdUnit.RewardedVideo];

    IAdvertisingService? suscrito;
    GameHost? anfitrion;

    public void Inicializar() => InicializarAnuncios();

    /// <summary>
    /// Configure and start the advertising service, before the account's connect sequence. In the authoring
    /// tools nothing is declared or subscribed. The service starts only on Android and iOS.
    /// </summary>
    public void InicializarAnuncios()
    {
        var servicio = Advertising.Current;
        if (!OrvaneEngine.ModoAutoria)
        {
            servicio.SetMetaData(ClaveDirigidoANinos, "false");
            servicio.SetMetaData(ClaveCoppaRed, "false");
            servicio.SetMetaData(ClaveAudienciaMixta, "true");
            servicio.SetConsent(false);
            Suscribir(servicio);
        }
        SetCantidadAnuncios(cantidadAnuncios);
        switch (DeviceInfo.Platform)
        {
            case Plataforma.Android:
                servicio.Initialize(AnunciosAndroidGameId, Unidades);
                break;
            case Plataforma.IOS:
                servicio.Initialize(AnunciosIOSGameId, Unidades);
                break;
        }
    }

    // The service may report from its own thread: every event is handed to the frame loop first.
    void Suscribir(IAdvertisingService servicio)
    {
        Desuscribir();
        anfitrion = GameHost.Current;
        suscrito = servicio;
        servicio.InitializationCompleted += AlIniciar;
        servicio.RewardedVideoRewarded += AlRecompensar;
        servicio.RewardedVideoShowFailed += AlFallarMostrar;
        servicio.RewardedVideoLoadFailed += AlFallarCarga;
    }

    void Desuscribir()
    {
        if (suscrito == null) return;
        suscrito.InitializationCompleted -= AlIniciar;
        suscrito.RewardedVideoRewarded -= AlRecompensar;
        suscrito.RewardedVideoShowFailed -= AlFallarMostrar;
        suscrito.RewardedVideoLoadFailed -= AlFallarCarga;
        suscrito = null;
    }

    void EnElJuego(Action accion)
    {
        var host = anfitrion;
        if (host == null) return;
        host.Post(() =>
        {
            if (!IsDestroyed) accion();
        });
    }

    void AlIniciar() { }

    void AlRecompensar() => EnElJuego(() =>
    {
        var red = OrvaneEngine.Requerir(OrvaneEngine.administradorRed);
        red?.StartRoutine(red.Sorteo());
    });

    void AlFallarMostrar(AdError error) => EnElJuego(() =>
    {
        Log.Error("ERROR AL MOSTRAR");
        Log.Error(error?.Description ?? "");
    });

    void AlFallarCarga(AdError error) => EnElJuego(() =>
    {
        Log.Error("ERROR AL CARGAR");
        Log.Error(error?.Description ?? "");
    });

    /// <summary>An advert may be offered now: fewer than 10 today, not in the authoring tools, and a video ready.</summary>
    public bool HayPropagandaCargada() =>
        cantidadAnuncios <= cantidadMaxAnuncios - 1 && !OrvaneEngine.ModoAutoria && Advertising.Current.IsRewardedVideoAvailable;

    /// <summary>Bound to the coin window's watch-video button: show a video when the account may earn by it.</summary>
    public void ShowRewardedAdMonedas()
    {
        var red = OrvaneEngine.administradorRed;
        if (red == null || red.IsDestroyed || !red.Logeado) return;
        if (!DeviceInfo.InternetReachable) return;
        if (cantidadAnuncios > cantidadMaxAnuncios - 1) return;
        if (!Advertising.Current.IsRewardedVideoAvailable) return;
        Log.Line("Anuncio: se muestra un video");
        Advertising.Current.ShowRewardedVideo();
    }

    /// <summary>Store the count the server reported and show it as two digits at least, a slash and the limit.</summary>
    public void SetCantidadAnuncios(int cantidad)
    {
        if (cantidadAnunciosTxt != null) cantidadAnunciosTxt.text = TextoCantidad(cantidad);
        cantidadAnuncios = cantidad;
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }

    /// <summary>3 gives "03/10", 10 "10/10", 123 "123/10".</summary>
    public static string TextoCantidad(int cantidad) =>
        cantidad.ToString(CultureInfo.InvariantCulture).PadLeft(2, '0') + "/" + cantidadMaxAnuncios.ToString(CultureInfo.InvariantCulture);

    protected override void OnEnable() => ApplicationPause.Changed += AlPausar;

    protected override void OnDisable() => ApplicationPause.Changed -= AlPausar;

    // The application went to the background or came back: the registered adverts tell the service, once.
    void AlPausar(bool pausada)
    {
        if (OrvaneEngine.administradorPropagandas == this) Advertising.Current.SetPaused(pausada);
    }

    protected override void OnDestroy() => Desuscribir();
}
