using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Dialogue;

/// <summary>
/// The buttons on the dialogue box: fast-forward, reading mode, backlog and hide-box. Panel buttons can
/// only reach components of their own panel, so they call these, which reach the runner and the backlog
/// through the registry. The two mode icons are lit while their mode is on.
/// </summary>
public sealed class BotonesDialogo : Component
{
    /// <summary>Icon of the fast-forward button, lit while fast-forward is on.</summary>
    public Image? iconoAvance;

    /// <summary>Icon of the reading-mode button, lit while reading mode is on.</summary>
    public Image? iconoLectura;

    /// <summary>A screen-wide invisible button shown while the player has hidden the box: a tap on it brings the box back.</summary>
    public Node? mostrarCaja;

    public Color colorApagado = Color.white;
    public Color colorEncendido = new(0.95f, 0.79f, 0.30f, 1);

    bool avanceVisto, lecturaVisto;

    public void AvanceRapido() => Motor?.CambiarModoAvance();

    /// <summary>Reading mode on, or off again when it already is.</summary>
    public void ModoLectura()
    {
        var motor = Motor;
        if (motor == null) return;
        if (motor.modolectura) motor.modolectura = false;
        else motor.ModoLectura();
    }

    public void AbrirHistorial() => OrvaneEngine.Requerir(OrvaneEngine.controladorHistorial)?.Abrir();

    /// <summary>Hide the box so the picture behind it can be seen; the next tap anywhere brings it back without advancing.</summary>
    public void OcultarCaja()
    {
        var dialogos = OrvaneEngine.Requerir(OrvaneEngine.controladorDialogos);
        if (dialogos == null) return;
        dialogos.OcultarCanvasDialogoSinAccion();
        dialogos.OcultaPorJugador = true;
        mostrarCaja?.SetActive(true);
    }

    public void MostrarCaja()
    {
        mostrarCaja?.SetActive(false);
        var dialogos = OrvaneEngine.Requerir(OrvaneEngine.controladorDialogos);
        if (dialogos != null && !dialogos.CajaVisible) dialogos.OcultarMostrarCanvasDialogo();
    }

    protected override void OnInterface()
    {
        // The box may come back by Escape or by a new line; the catcher must not outlive it.
        if (mostrarCaja != null && mostrarCaja.ActiveSelf)
        {
            var dialogos = OrvaneEngine.controladorDialogos;
            if (dialogos != null && dialogos.CajaVisible) mostrarCaja.SetActive(false);
        }
        var motor = OrvaneEngine.administradorEngine;
        if (motor == null) return;
        Encender(iconoAvance, motor.bAvanzarRapido, ref avanceVisto);
        Encender(iconoLectura, motor.modolectura, ref lecturaVisto);
    }

    void Encender(Image? icono, bool encendido, ref bool visto)
    {
        if (icono == null || encendido == visto) return;
        visto = encendido;
        icono.color = encendido ? colorEncendido : colorApagado;
        GameHost.Current.Dirty = true;
    }

    static AdministradorEngine? Motor => OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
}
