using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Persistence;

/// <summary>The naming window of a save: the player types the slot's name and confirms.</summary>
public sealed class ControladorVentanaGuardado : Component
{
    /// <summary>The slot being saved.</summary>
    public int slot;

    /// <summary>The text widget holding the typed name (the text of the window's input field).</summary>
    public Text? nombre;

    public void Guardar()
    {
        OrvaneEngine.Requerir(OrvaneEngine.partidasGuardadas)?.Save(slot, Nombre());
        Node.SetActive(false);
    }

    public void Cancelar() => Node.SetActive(false);

    /// <summary>The name typed: the input field's own text (its text widget may be showing a placeholder).</summary>
    public string Nombre()
    {
        var campo = Campo();
        return campo != null ? campo.text : nombre?.text ?? "";
    }

    public void VaciarNombre()
    {
        if (nombre != null) nombre.text = "";
        Campo()?.SetTextWithoutNotify("");
    }

    InputField? Campo() => nombre?.GetComponentInParent<InputField>(includeInactive: true);
}
