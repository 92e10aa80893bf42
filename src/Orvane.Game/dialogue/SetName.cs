using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Dialogue;

/// <summary>On the name-entry control: hands the name the player typed to the dialogue box.</summary>
public sealed class SetName : Component
{
    public void Set()
    {
        var dialogos = OrvaneEngine.Requerir(OrvaneEngine.controladorDialogos);
        if (dialogos == null) return;
        dialogos.NombreProtaElegido = TextoEscrito();
    }

    // The entry field's own text is what the player typed; a text widget below it may be the
    // placeholder ("Escribe tu nombre"), which must never become the protagonist's name.
    string TextoEscrito()
    {
        var campo = GetComponentInChildren<InputField>();
        if (campo != null) return campo.text;
        return GetComponentInChildren<Text>()?.text ?? "";
    }
}
