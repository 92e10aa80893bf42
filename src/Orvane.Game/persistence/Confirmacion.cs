using Orvane.Core;
using Orvane.Core.Frame;
using Orvane.Core.Input;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Persistence;

/// <summary>
/// The small yes/no panel asked before what cannot be taken back: quitting, leaving the story with unsaved
/// progress, loading over the game being played, overwriting a slot. "Sí" does what was asked, "No" or
/// Escape closes the panel and nothing happens. The panel stops the story while it is open.
/// </summary>
public sealed class Confirmacion : Component
{
    /// <summary>The one panel of the game scene (set when it is created; the node stays active, its window does not).</summary>
    public static Confirmacion? instancia;

    /// <summary>The window with the question and the two buttons; shown while a question is open.</summary>
    public Node? ventana;
    public Text? pregunta;

    /// <summary>The two answers. The keyboard and the gamepad move between them (arrows, D-pad) and press the one with the focus (Enter, Space, A); "No" has it when the panel opens.</summary>
    public Button? si;
    public Button? no;

    Action? alConfirmar;
    string preguntaES = "", preguntaEN = "";

    protected override void OnCreate()
    {
        instancia = this;
        ventana?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instancia == this) instancia = null;
    }

    public bool Abierta => ventana != null && ventana.ActiveSelf;

    // The frame in which Escape closed the panel: that Escape was the panel's answer, not the story's key.
    long escapeEn = -1;

    // The frame the panel opened in: the key that opened it is not also its answer.
    long abiertaEn = -1;

    /// <summary>Escape of this frame belongs to the panel (it is open, or Escape has just closed it).</summary>
    public static bool TomaEscape
    {
        get
        {
            var c = instancia;
            return c != null && !c.IsDestroyed && (c.Abierta || c.escapeEn == Time.frameCount);
        }
    }

    /// <summary>
    /// Ask the player; <paramref name="si"/> runs only on "Sí". With no panel in the scene (a test scene,
    /// a tool) the action runs at once, as it did before there was a panel to ask with.
    /// </summary>
    public static void Preguntar(string es, string en, Action si)
    {
        var c = instancia;
        if (c == null || c.IsDestroyed || c.ventana == null)
        {
            si();
            return;
        }
        c.Abrir(es, en, si);
    }

    void Abrir(string es, string en, Action si)
    {
        preguntaES = es;
        preguntaEN = en;
        alConfirmar = si;
        MostrarPregunta();
        ventana!.SetActive(true);
        abiertaEn = Time.frameCount;
        if (no != null) GameHost.Current.Ui.Navigation.Focus(no.Node);
        else GameHost.Current.Ui.SetSelected(null);
        GameHost.Current.Dirty = true;
        Transcripcion.Anotar("confirmacion: " + es);
        Log.Line("Confirmacion: " + es);
    }

    void MostrarPregunta()
    {
        if (pregunta != null) pregunta.text = AdministradorEngine.locale == "EN" ? preguntaEN : preguntaES;
    }

    /// <summary>Bound to "Sí".</summary>
    public void Si()
    {
        var accion = alConfirmar;
        Cerrar();
        Transcripcion.Anotar("confirmado");
        Log.Line("Confirmacion: si");
        try { accion?.Invoke(); }
        catch (Exception e)
        {
            Log.Error($"Confirmacion: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Bound to "No"; Escape too.</summary>
    public void No()
    {
        Cerrar();
        Transcripcion.Anotar("cancelado");
        Log.Line("Confirmacion: no");
    }

    void Cerrar()
    {
        alConfirmar = null;
        ventana?.SetActive(false);
        GameHost.Current.Dirty = true;
    }

    protected override void Update()
    {
        if (!Abierta || abiertaEn == Time.frameCount) return;
        if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.B))
        {
            escapeEn = Time.frameCount;
            No();
            return;
        }
        // The arrows (and the D-pad, which plays them) move between the answers and Enter presses the focused
        // one through the interface's key focus; with nothing focused, Enter is no.
        var ui = GameHost.Current.Ui;
        if ((Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetKeyDown(Key.Space) || Input.GetPadButtonDown(PadButton.A))
            && ui.Selected == null)
            No();
    }
}
