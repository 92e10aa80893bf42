using Orvane.Core.Frame;
using Orvane.Core.Input;
using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Game.Dialogue;

/// <summary>
/// Turns mouse clicks, Enter, keypad Enter, Space, the gamepad's A and new touches into taps for the runner. Taps closer
/// than 0.2 s to the last accepted one, taps while an interface element holds the focus (a button
/// that was just pressed), and the press of the frame that closed a menu on top are dropped.
/// </summary>
public sealed class ControladorClick : Component
{
    /// <summary>Seconds since the last accepted tap.</summary>
    public float minTime;

    /// <summary>Shortest time between two taps that reach the runner.</summary>
    public const float Intervalo = 0.2f;

    protected override void Update()
    {
        // A menu on top takes the taps. The Enter or A that pressed its closing button closed it earlier in
        // this same frame and is not also the story's; the next press is, however soon it comes.
        if (AdministradorEngine.menuEnprogreso != 0 || MenuPararEngine.CerradoEnEsteCuadro) return;
        if (HayToque() && minTime > Intervalo)
        {
            minTime = 0;
            var motor = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
            // While play is stopped the runner keeps a tap pending; a tap on the title screen would then
            // complete the first line of the chapter the player starts next. Only taps during play count.
            if (motor != null && motor.engineIniciado && GameHost.Current.Ui.Selected == null)
            {
                // A box the player hid comes back with this tap, and the story waits for the next one.
                var dialogos = OrvaneEngine.controladorDialogos;
                if (!(OrvaneEngine.Vivo(dialogos) && dialogos.RestaurarCajaOculta())) motor.Click();
            }
        }
        // Past the interval the exact value no longer matters; capping it keeps the float precise.
        if (minTime <= Intervalo)
        {
            minTime += Time.deltaTime;
            // A step just past the interval, so the next tap, whenever it comes, sees it over.
            if (minTime <= Intervalo) Time.RequestFrameAfter(Intervalo - minTime + 0.001f);
        }
    }

    static bool HayToque()
    {
        if (Input.GetMouseButtonDown(0) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)
            || Input.GetPadButtonDown(PadButton.A))
            return true;
        // Only the began phase counts, so a held finger does not repeat.
        return Input.touchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began;
    }
}
