using Orvane.Core;
using Orvane.Core.Device;
using Orvane.Core.Frame;
using Orvane.Core.Input;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Persistence;

namespace Orvane.Game.Dialogue;

/// <summary>
/// Puts the accessibility options in force: the text size of the dialogue box and the backlog (both wrap,
/// so a larger size reflows), the high-contrast box, the window mode at start, and self-voicing: with it
/// on (the option or the V key) each new line, the name of the focused button and the choices of a menu
/// go to the platform's speech synthesiser.
/// </summary>
public sealed class Accesibilidad : Component
{
    public static Accesibilidad? instancia;

    // The authored look, taken once, so each option is applied over it and can be undone.
    bool tomado;
    int tamanoLinea, tamanoNombre, tamanoHistorial;
    Sprite? spriteCaja;
    Color colorCaja, colorLinea;
    Node? focoVisto;

    public static readonly Color CajaContraste = new(0, 0, 0, 1);
    public static readonly Color LineaContraste = new(1, 1, 0.6f, 1);

    protected override void OnCreate()
    {
        instancia = this;
        if (OpcionesAccesibilidad.PantallaCompleta && WindowMode.Current.Available) WindowMode.Current.Fullscreen = true;
    }

    protected override void Start() => Aplicar();

    protected override void OnDestroy()
    {
        if (instancia == this) instancia = null;
    }

    /// <summary>Size and contrast as the options say, over the authored look.</summary>
    public void Aplicar()
    {
        var dialogos = OrvaneEngine.controladorDialogos;
        var historial = OrvaneEngine.controladorHistorial;
        var caja = dialogos?.MenuDialogo?.GetComponent<Image>();
        if (!tomado)
        {
            tomado = true;
            tamanoLinea = dialogos?.textoDialogo?.fontSize ?? 0;
            tamanoNombre = dialogos?.nombreDialogador?.fontSize ?? 0;
            tamanoHistorial = historial?.historial?.fontSize ?? 0;
            spriteCaja = caja?.sprite;
            colorCaja = caja?.color ?? Color.white;
            colorLinea = dialogos?.textoDialogo?.color ?? Color.white;
        }
        float f = OpcionesAccesibilidad.Factor;
        bool contraste = OpcionesAccesibilidad.AltoContraste;
        if (dialogos?.textoDialogo is { } linea)
        {
            linea.fontSize = (int)MathF.Round(tamanoLinea * f);
            linea.color = contraste ? LineaContraste : colorLinea;
        }
        if (dialogos?.nombreDialogador is { } nombre) nombre.fontSize = (int)MathF.Round(tamanoNombre * f);
        if (historial?.historial is { } h) h.fontSize = (int)MathF.Round(tamanoHistorial * f);
        if (caja != null)
        {
            caja.sprite = contraste ? null : spriteCaja;
            caja.color = contraste ? CajaContraste : colorCaja;
        }
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }

    /// <summary>Say a text when self-voicing is on and there is a synthesiser.</summary>
    public static void Decir(string texto)
    {
        if (string.IsNullOrWhiteSpace(texto) || !OpcionesAccesibilidad.Autovoz) return;
        var voz = Speech.Current;
        if (voz.Available) voz.Speak(texto, AdministradorEngine.locale == "EN" ? "EN" : "ES");
    }

    /// <summary>Self-voicing on or off (the V key and the option's button), said aloud either way.</summary>
    public static void AlternarAutovoz()
    {
        bool ingles = AdministradorEngine.locale == "EN";
        if (OpcionesAccesibilidad.Autovoz) Decir(ingles ? "Self-voicing off" : "Autovoz desactivada");
        OpcionesAccesibilidad.Autovoz = !OpcionesAccesibilidad.Autovoz;
        if (OpcionesAccesibilidad.Autovoz) Decir(ingles ? "Self-voicing on" : "Autovoz activada");
        Log.Line("Autovoz: " + (OpcionesAccesibilidad.Autovoz ? "si" : "no"));
    }

    protected override void Update()
    {
        var ui = GameHost.Current.Ui;
        // V toggles, except while a field takes typing (a name may have a v in it).
        if (Input.GetKeyDown(Key.V) && ui.Selected?.GetComponent<InputField>() == null) AlternarAutovoz();
        var foco = ui.Selected;
        if (foco == focoVisto) return;
        focoVisto = foco;
        if (foco != null && OpcionesAccesibilidad.Autovoz) Decir(NombreDe(foco));
    }

    /// <summary>What a button says it is: its caption, else its tooltip, else its node's name.</summary>
    public static string NombreDe(Node boton)
    {
        foreach (var t in boton.GetComponentsInChildren<Text>(includeInactive: false))
            if (!string.IsNullOrWhiteSpace(t.text)) return t.text;
        foreach (var t in boton.GetComponentsInChildren<Text>(includeInactive: true))
            if (!string.IsNullOrWhiteSpace(t.text)) return t.text;
        return boton.Name;
    }
}
