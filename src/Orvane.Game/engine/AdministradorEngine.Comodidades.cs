using Orvane.Core;
using Orvane.Core.Frame;
using Orvane.Core.Input;
using Orvane.Core.Nodes;
using Orvane.Game.Dialogue;
using Orvane.Game.Persistence;

namespace Orvane.Game.Engine;

// What players of visual novels reach for around the plain tap cycle: rollback (wheel, PageUp, left arrow)
// and stepping forward again (wheel, PageDown, a tap while stepped back), skipping read text while Ctrl is
// held (on a gamepad: left shoulder back, left trigger forward, right shoulder held skips, Start the menu), the options that stop fast-forward at unseen lines and at choices, the configurable reading-mode
// wait, quick save and load (F5, F9), the keys of the dialogue box's buttons (F, A, H) and the right mouse
// button for the game menu.
public sealed partial class AdministradorEngine
{
    /// <summary>The rollback history of the story being played.</summary>
    [NonSerialized] public readonly Retroceso retroceso = new();

    /// <summary>Seconds between two executions while Ctrl skips read text.</summary>
    public const float IntervaloSaltoLeido = 0.05f;

    /// <summary>Lines were shown since the player last saved or loaded (leaving the story asks first).</summary>
    [NonSerialized] public bool progresoSinGuardar;

    /// <summary>The line on screen had never been seen before it was shown this time.</summary>
    [NonSerialized] public bool lineaNoLeida;

    // What a step of the runner looks at before an action runs, to tell afterwards whether it showed a new line.
    CambiarTexto? lineaAntes;
    int largoHistorialAntes;

    void AntesDeEjecutar(IAccion a)
    {
        if (a is not CambiarTexto) return;
        lineaAntes = OrvaneEngine.controladorDialogos?.prevText;
        largoHistorialAntes = OrvaneEngine.controladorHistorial?.Largo ?? 0;
    }

    // A line newly shown or a choice menu newly opened is a step of the history; a restore shows them again
    // without making a new one.
    void DespuesDeEjecutar(IAccion a)
    {
        if (retroceso.Restaurando) return;
        if (a is CambiarTexto linea)
        {
            var dialogos = OrvaneEngine.controladorDialogos;
            if (dialogos == null || dialogos.prevText != linea || lineaAntes == linea) return;
            lineaNoLeida = !LineasLeidas.Marcar(linea);
            progresoSinGuardar = true;
            if (lineaNoLeida && bAvanzarRapido && OpcionesComodidad.SaltarSoloLeido)
            {
                bAvanzarRapido = false;
                Transcripcion.Anotar("avance rapido parado: linea no leida");
            }
            var paso = Retroceso.Capturar(Retroceso.TipoLinea, linea, largoHistorialAntes);
            if (paso != null) retroceso.Anotar(paso);
            return;
        }
        if (a is ElegirRuta or ElegirRutaDinamica && ReferenceEquals(a, accion) && MenuDeEleccionAbierto())
        {
            if (OpcionesComodidad.PararEnElecciones && (bAvanzarRapido || modolectura))
            {
                bAvanzarRapido = false;
                modolectura = false;
                Transcripcion.Anotar("avance parado en la eleccion");
            }
            var paso = Retroceso.Capturar(Retroceso.TipoMenu, a, OrvaneEngine.controladorHistorial?.Largo ?? 0);
            if (paso != null) retroceso.Anotar(paso);
            OrvaneEngine.partidasGuardadas?.GuardarAutomatica("eleccion");
        }
    }

    static bool MenuDeEleccionAbierto()
    {
        var opciones = OrvaneEngine.controladorOpciones;
        return opciones != null && !opciones.IsDestroyed && opciones.OpcionesAbiertas().Count > 0;
    }

    /// <summary>Reading mode's wait after the line now on screen, from the options (1 s when the player changed nothing).</summary>
    float DemoraLectura() => OpcionesComodidad.Demora(OrvaneEngine.controladorDialogos?.sDialogo.Length ?? 0);

    // With the voice option on, reading mode does not advance while the line's voice clip plays.
    static bool EsperandoVoz() =>
        OpcionesComodidad.EsperarVoz && OrvaneEngine.administradorSonidos is { } s && !s.IsDestroyed && s.GetCurrentDialogoTimeLeft() > 0;

    /// <summary>Ctrl is held and skips read text: it stops at a line never seen before this showing.</summary>
    bool SaltandoLeido()
    {
        var s = GameHost.Current.InputState;
        if (!(s.GetKey(Key.LeftControl) || s.GetKey(Key.RightControl) || s.GetPad(PadButton.RightShoulder)) || menuEnprogreso != 0) return false;
        return !(lineaNoLeida && accion is CambiarTexto l && OrvaneEngine.controladorDialogos?.prevText == l);
    }

    // The player's comfort inputs of this frame, before the runner's own step. True when one of them took
    // the frame (a rollback step), so the runner does not also execute in it.
    bool Comodidades()
    {
        // Most frames nothing was pressed: one look at the frame's input and out.
        var s = GameHost.Current.InputState;
        if (!s.AnyKeyDown && !s.AnyPadDown && s.Wheel == 0 && !s.GetMouseButtonDown(1) && !(click && retroceso.EnElPasado)) return false;
        if (menuEnprogreso != 0 || !LibreParaComodidades()) return false;
        var ui = GameHost.Current.Ui;
        bool teclas = ui.Selected == null;
        float rueda = Input.mouseWheel;
        bool atras = rueda > 0 || Input.GetKeyDown(Key.PageUp) || (teclas && Input.GetKeyDown(Key.Left)) || Input.GetPadButtonDown(PadButton.LeftShoulder);
        bool adelante = rueda < 0 || Input.GetKeyDown(Key.PageDown) || Input.GetPadButtonDown(PadButton.LeftTrigger);
        // A tap while stepped back goes forward through what was seen, like the wheel.
        bool tapAdelante = click && !ejecutando && retroceso.EnElPasado;
        if (atras || adelante || tapAdelante)
        {
            bool idle = !ejecutando || MenuDeEleccionAbierto();
            if (!idle) return false;
            if (atras) Retroceder();
            else Avanzar1();
            click = false;
            return true;
        }
        if (Input.GetMouseButtonDown(1) || Input.GetPadButtonDown(PadButton.Start))
        {
            OrvaneEngine.controladorMenu?.Abrir();
            click = false;
            return true;
        }
        if (Input.GetKeyDown(Key.F5))
        {
            OrvaneEngine.partidasGuardadas?.GuardarRapida();
            return false;
        }
        // The keys of the dialogue box's buttons, as their tooltips say.
        if (teclas)
        {
            if (Input.GetKeyDown(Key.F)) CambiarModoAvance();
            else if (Input.GetKeyDown(Key.A)) { if (modolectura) modolectura = false; else ModoLectura(); }
            else if (Input.GetKeyDown(Key.H)) OrvaneEngine.controladorHistorial?.Abrir();
        }
        return false;
    }

    // F9 loads the quick slot, during play and on the title screen alike (not while a field takes typing).
    void QuickLoadKey()
    {
        var s = GameHost.Current.InputState;
        if (!s.AnyKeyDown || !s.GetKeyDown(Key.F9) || menuEnprogreso != 0) return;
        if (GameHost.Current.Ui.Selected?.GetComponent<Orvane.Core.UI.InputField>() != null) return;
        OrvaneEngine.partidasGuardadas?.CargarRapida();
    }

    // Nothing covers the story: no game menu, backlog or save screen.
    static bool LibreParaComodidades()
    {
        if (Cubre(OrvaneEngine.controladorMenu?.Node)) return false;
        if (Cubre(OrvaneEngine.controladorHistorial?.Node)) return false;
        if (Cubre(OrvaneEngine.partidasGuardadas?.CanvasGUI)) return false;
        return true;
    }

    static bool Cubre(Node? n) => n != null && !n.IsDestroyed && n.ActiveInHierarchy;

    /// <summary>Step back one line (or menu) of the history; false when there is nothing older.</summary>
    public bool Retroceder()
    {
        var p = retroceso.Atras();
        if (p == null) return false;
        Restaurar(p, "atras");
        return true;
    }

    /// <summary>Step forward again through a line (or menu) already seen; false when the newest is on screen.</summary>
    public bool Avanzar1()
    {
        var p = retroceso.Adelante();
        if (p == null) return false;
        Restaurar(p, "adelante");
        return true;
    }

    /// <summary>
    /// Put a step back on screen: its state in place (its chapter prepared again when play has left it), the
    /// cursor on its action, its line shown complete or its menu open again. Coins, CGs and server exchanges
    /// are not part of a step, so nothing of them changes.
    /// </summary>
    void Restaurar(Retroceso.Paso p, string sentido)
    {
        retroceso.Restaurando = true;
        try
        {
            bAvanzarRapido = false;
            modolectura = false;
            newText = false;
            click = false;
            bool mismo = string.Equals(OrvaneEngine.listadorCapitulos?.CapituloActual ?? "", p.capitulo, StringComparison.OrdinalIgnoreCase);
            // A step of an earlier chapter (the story jumped on since): that chapter is prepared again.
            if (!mismo)
            {
                if (!InicializarEngine(p.capitulo))
                {
                    Log.Error($"Retroceso: el capitulo {p.capitulo} no se puede preparar");
                    return;
                }
            }
            var raiz = RaizCapitulo();
            var a = raiz == null ? null : Retroceso.Buscar(raiz, p);
            if (a == null)
            {
                Log.Error($"Retroceso: el capitulo {p.capitulo} no tiene la accion {p.ruta} ({p.posicion})");
                return;
            }
            OlvidarPendientes();
            Retroceso.AplicarEstado(p);
            if (mismo) OrvaneEngine.controladorHistorial?.Recortar(p.largoHistorial);
            var dialogos = OrvaneEngine.controladorDialogos;
            if (dialogos != null)
            {
                dialogos.prevText = null;
                dialogos.bEjecutando = false;
            }
            SaltaraPosicion(a.GetNodo(), false);
            accion = a;
            engineIniciado = true;
            lineaNoLeida = false;
            Transcripcion.Escribir($"rollback {sentido} {retroceso.Actual + 1}/{retroceso.Cantidad}: {p.tipo} {RutaLegible(a)}");
            Log.Line($"Retroceso {sentido}: paso {retroceso.Actual + 1} de {retroceso.Cantidad} ({p.tipo} {p.capitulo} {p.ruta})");
            ejecutando = true;
            Ejecutar(a);
            if (p.tipo == Retroceso.TipoLinea) dialogos?.PuedeMostrarDialogo();
        }
        finally
        {
            retroceso.Restaurando = false;
        }
    }

    static string RutaLegible(IAccion a)
    {
        var raiz = Transcripcion.Raiz;
        var n = a.GetNodo();
        for (var x = n.Parent; x != null; x = x.Parent)
            if (x == raiz) return n.PathFrom(raiz);
        return n.Path;
    }

    // The chapter node the cursor is in, else the first chapter under the game root.
    Node? RaizCapitulo()
    {
        var c = capitulo ?? objAccion?.GetComponentInParent<Capitulo>(includeInactive: true);
        if (c != null && !c.IsDestroyed) return c.Node;
        return raizJuego?.GetComponentInChildren<Capitulo>(includeInactive: true)?.Node;
    }
}
