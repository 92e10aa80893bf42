using Orvane.Core;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Gallery;

namespace Orvane.Game.Online;

/// <summary>
/// The coin window: the balance, the advert count and a button to watch a video for coins. It opens when a
/// purchase is refused for lack of coins. The window is the component node's first child; the reward
/// notification is another node of the panel. The button follows, every frame, whether an advert can be
/// shown now.
/// </summary>
public sealed class AdministradorMonedas : Component, IVentanaMonedas
{
    /// <summary>Watch a video for coins; its press asks the adverts for one (<see cref="MirarVideo"/>).</summary>
    public Button? BotonMirarVideo;

    /// <summary>The reward notification.</summary>
    public NotificacionesMonedas? PopUp;

    /// <summary>The coin window: the first child of this node.</summary>
    public Node? Ventana => Node.ChildCount > 0 ? Node.GetChild(0) : null;

    protected override void OnCreate()
    {
        DeshabilitarBoton();
        PopUp?.Node.SetActive(false);
    }

    protected override void Update()
    {
        var propagandas = OrvaneEngine.administradorPropagandas;
        bool hay = propagandas != null && !propagandas.IsDestroyed && propagandas.HayPropagandaCargada();
        if (BotonMirarVideo == null || BotonMirarVideo.interactable == hay) return;
        if (hay) HabilitarBoton();
        else DeshabilitarBoton();
    }

    /// <summary>Show the coin window.</summary>
    public void MostrarVentana()
    {
        var ventana = Ventana;
        if (ventana == null)
        {
            Log.Error($"AdministradorMonedas en {Node.Path} no tiene ventana");
            return;
        }
        ventana.SetActive(true);
        volverA = null;
        Log.Line("Ventana de monedas");
    }

    /// <summary>The screen the coin window covered when it opened (the gallery, for a purchase short of coins), shown again as it closes.</summary>
    [NonSerialized] public Node? volverA;

    /// <summary>Bound to the window's close button (and so to Escape): back to where the window was opened from.</summary>
    public void OcultarVentana()
    {
        Ventana?.SetActive(false);
        var volver = volverA;
        volverA = null;
        if (volver != null && !volver.IsDestroyed) volver.SetActive(true);
    }

    /// <summary>Open the shop (the reward-code window) of this panel, closing the coin window.</summary>
    public void AbrirTienda()
    {
        var tienda = GetComponentInChildren<TiendaCodigo>(includeInactive: true);
        if (tienda == null)
        {
            Log.Error($"AdministradorMonedas en {Node.Path} no tiene tienda");
            return;
        }
        // Closing the shop (or Escape on it) goes back to the coin window when that is where it was opened.
        // The coin window keeps where it was opened from, for when the shop goes back to it.
        var desde = Ventana is { ActiveSelf: true } v ? v : null;
        desde?.SetActive(false);
        tienda.Abrir();
        tienda.volverA = desde;
    }

    /// <summary>Fill the reward notification and show it; with nothing to say it stays hidden.</summary>
    public void ShowNotification()
    {
        if (PopUp == null || PopUp.IsDestroyed)
        {
            Log.Error($"AdministradorMonedas en {Node.Path} sin PopUp");
            return;
        }
        if (!PopUp.Setear()) return;
        PopUp.Node.SetActive(true);
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }

    public void HabilitarBoton() => SetBoton(true);

    public void DeshabilitarBoton() => SetBoton(false);

    void SetBoton(bool interactable)
    {
        if (BotonMirarVideo == null) return;
        BotonMirarVideo.interactable = interactable;
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }

    /// <summary>Bound to <see cref="BotonMirarVideo"/>: ask the adverts to show a rewarded video.</summary>
    public void MirarVideo() =>
        OrvaneEngine.Requerir(OrvaneEngine.administradorPropagandas)?.ShowRewardedAdMonedas();
}
