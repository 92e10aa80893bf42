using Orvane.Core.Frame;
using Orvane.Core.Input;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Game.Persistence;

/// <summary>
/// The keyboard of a form: Tab moves the focus to the next field (Shift+Tab to the one before, round the
/// ends), and Enter in a field presses the form's button, as a player filling in a form expects. Without
/// it the text typed after the user name lands in the user-name field too.
/// </summary>
public sealed class NavegacionCampos : Component
{
    /// <summary>The fields in the order Tab visits them.</summary>
    public List<InputField> campos = new();

    /// <summary>The button Enter presses (none: Enter only leaves the field).</summary>
    public Button? enviar;

    // The field of this form that had the focus at the end of the last frame. Enter clears the focus before
    // the frame's steps run, so the step looks at where the focus was.
    InputField? enfocado;

    protected override void Update()
    {
        var actual = Propio(GameHost.Current.Ui.Selected?.GetComponent<InputField>());
        // From where the focus was before this frame: the interface's own Tab has already moved it, in reading
        // order, and the form's order is the one that counts.
        if (Input.GetKeyDown(Key.Tab) && (enfocado ?? actual) is { } desde)
        {
            bool atras = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
            Siguiente(desde, atras ? -1 : 1)?.Select();
        }
        else if ((Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)) && enfocado != null && actual == null)
        {
            if (enviar != null && enviar.IsInteractable())
            {
                // The button takes the focus as a click would, so the same Enter is not a tap for the story too.
                enviar.Select();
                enviar.OnClick();
            }
        }
    }

    protected override void OnInterface() => enfocado = Propio(GameHost.Current.Ui.Selected?.GetComponent<InputField>());

    protected override void OnDisable() => enfocado = null;

    InputField? Propio(InputField? f) => f != null && campos.Contains(f) ? f : null;

    // The next field that can take the focus, going round; null when there is none but the one we are on.
    InputField? Siguiente(InputField desde, int paso)
    {
        int i = campos.IndexOf(desde), n = campos.Count;
        for (int k = 1; k < n; k++)
        {
            var c = campos[((i + paso * k) % n + n) % n];
            if (c != null && c.IsInteractable() && c.Node.ActiveInHierarchy) return c;
        }
        return null;
    }
}
