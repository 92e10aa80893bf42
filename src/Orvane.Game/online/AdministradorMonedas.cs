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
        Log.Line("Ventana de monedas");
    }

    /// <summary>Bound to the window's close button.</summary>
    public void OcultarVentana() => Ventana?.SetActive(false);

    /// <summary>Open the shop (the reward-code window) of this panel, closing the coin window.</summary>
    public void AbrirTienda()
    {
        var tienda = GetComponentInChildren<TiendaCodigo>(includeInactive: true);
        if (tienda == null)
        {
            Log.Error($"AdministradorMonedas en {Node.Path} no tiene tienda");
            return;
        }
        OcultarVentana();
        tienda.Abrir();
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
