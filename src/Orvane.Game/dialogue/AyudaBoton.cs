using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Dialogue;

/// <summary>
/// A tooltip on an icon button: while the pointer is over the button (or the button holds the keyboard
/// focus) a small label says what it does and its key, in the current language.
/// </summary>
public sealed class AyudaBoton : Component
{
    public string textoES = "";
    public string textoEN = "";

    /// <summary>The label's node (hidden while the button is not pointed at).</summary>
    public Node? globo;
    public Text? texto;

    protected override void OnCreate() => globo?.SetActive(false);

    protected override void OnDisable() => globo?.SetActive(false);

    protected override void OnInterface()
    {
        if (globo == null) return;
        var ui = GameHost.Current.Ui;
        var sobre = ui.Hovered;
        bool apuntado = (sobre != null && sobre.Node == Node) || ui.Selected == Node;
        if (apuntado && texto != null)
        {
            string s = AdministradorEngine.locale == "EN" ? textoEN : textoES;
            if (texto.text != s) texto.text = s;
        }
        if (globo.ActiveSelf == apuntado) return;
        globo.SetActive(apuntado);
        GameHost.Current.Dirty = true;
    }
}
