using Orvane.Core;
using Orvane.Core.Device;
using Orvane.Core.Frame;
using Orvane.Core.Input;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Game.Engine;

/// <summary>
/// The action runner: a cursor on one action of the loaded chapter, executed on a tap, in fast-forward,
/// in reading mode or when the previous action completes, and moved through the scene's actions and on
/// to the next scene. Every action finishes through one of its completion operations.
/// </summary>
public sealed partial class AdministradorEngine : Component
{
    /// <summary>The game root under which the chapter instance lives.</summary>
    public Node? raizJuego;

    /// <summary>The loading sign shown while a chapter is prepared.</summary>
    public Node? cartelCargando;

    /// <summary>Text of the player-name entry on the title screen.</summary>
    public Text? nombre;

    /// <summary>Node at the cursor (may be preset in the scene).</summary>
    public Node? objAccion;

    // Play state: never authored.
    [NonSerialized] public IAccion? accion;
    [NonSerialized] public Capitulo? capitulo;
    [NonSerialized] public Escena? escena;
    [NonSerialized] public bool engineIniciado;
    [NonSerialized] public bool ejecutando;
    [NonSerialized] public bool click;
    [NonSerialized] public bool bAvanzarRapido;
    [NonSerialized] public float timeAux;
    [NonSerialized] public bool modolectura;
    [NonSerialized] public bool newText;
    [NonSerialized] public float timeAuxModoLect;

    /// <summary>Current language code, "ES" or "EN".</summary>
    public static string locale = "ES";

    /// <summary>Open engine-stopping menus; taps are ignored while it is not 0.</summary>
    public static int menuEnprogreso;

    /// <summary>Prepares the stage without loading a chapter.</summary>
    public const string SinCapitulo = "SINCAP";

    // The cursor reached the end of the chapter (or an action in no scene): the last action is not
    // executed again until the cursor is moved by a jump, a load or a new chapter.
    bool cursorDetenido;

    // Position of the cursor in the scene's list, so advancing is not a search through the whole list.
    int indiceAccion = -1;
    int indiceEscena = -1;

    protected override void Update()
    {
        // While the story reads the arrows itself (the left one rolls back), they do not take the focus;
        // on a menu, a screen or the title they do.
        GameHost.Current.Ui.Navigation.ArrowsTakeFocus = !engineIniciado || menuEnprogreso != 0 || !LibreParaComodidades()
            || OrvaneEngine.controladorOpciones is { } menus && !menus.IsDestroyed && menus.HayMenuAbierto();
        if (!engineIniciado)
        {
            QuickLoadKey();
            return;
        }
        float dt = Time.deltaTime;
        if (timeAux < 5) timeAux += dt;
        if (Comodidades())
        {
            click = false;
            return;
        }
        QuickLoadKey();
        if (!engineIniciado) return;

        if (click && menuEnprogreso == 0 && !ejecutando)
        {
            bAvanzarRapido = false;
            modolectura = false;
            EjecutarCursor();
        }
        else if (bAvanzarRapido && !ejecutando && timeAux > 0.1f)
        {
            modolectura = false;
            EjecutarCursor();
            timeAux = 0;
        }
        else if (!ejecutando && timeAux > IntervaloSaltoLeido && SaltandoLeido())
        {
            modolectura = false;
            EjecutarCursor();
            timeAux = 0;
        }
        else if (modolectura && newText && !ejecutando)
        {
            if (timeAuxModoLect > 0) timeAuxModoLect -= dt;
            else if (EsperandoVoz()) { }
            else
            {
                newText = false;
                EjecutarCursor();
            }
        }
        click = false;
        // The counters above run on the game clock: a step when each is due, however still the screen.
        if (!ejecutando)
        {
            if (bAvanzarRapido) Time.RequestFrameAfter(Math.Max(0, 0.1f - timeAux) + 0.001f);
            else if (modolectura && newText) Time.RequestFrameAfter(Math.Max(0, timeAuxModoLect));
        }

        if (Input.GetKeyDown(Key.Escape) && !Persistence.Confirmacion.TomaEscape && !GameHost.Current.Ui.Navigation.EscapeTaken)
        {
            // Escape that went back from a menu or screen is not also the story's. An open backlog is what the player sees, so Escape closes it rather than the box hidden under it.
            var historial = OrvaneEngine.controladorHistorial;
            if (OrvaneEngine.Vivo(historial) && historial.Abierto) historial.Cerrar();
            else OrvaneEngine.Requerir(OrvaneEngine.controladorDialogos)?.OcultarMostrarCanvasDialogo();
        }
    }

    // With no action at the cursor, or at the end of the chapter, the step has nothing to execute.
    void EjecutarCursor()
    {
        if (accion == null || cursorDetenido) return;
        ejecutando = true;
        Ejecutar(accion);
    }

    // Input and modes.

    public void Click() => click = true;

    public void CambiarModoAvance() => bAvanzarRapido = !bAvanzarRapido;

    public void ModoLectura() => modolectura = true;

    public void Salir() => DeviceInfo.Quit();
}
