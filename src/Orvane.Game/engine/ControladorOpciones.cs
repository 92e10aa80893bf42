using System.Text;
using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Dialogue;
using Orvane.Game.Gallery;

namespace Orvane.Game.Engine;

/// <summary>
/// Owns every choice-menu panel of the game screen: the authored menus, each a panel of buttons that
/// jump to story nodes, and the dynamic menu, whose slots take their captions and targets from the
/// story. An open menu keeps the runner busy until an option jumps. It also hosts the unlock panel of
/// the paid scenes.
/// </summary>
public sealed class ControladorOpciones : Component
{
    public sealed class MenuOpcion
    {
        public string idMenu = "";
        /// <summary>The menu panel; its buttons carry <see cref="AccionBoton"/>.</summary>
        public Node? menu;
    }

    /// <summary>One slot of the dynamic panel; its target is rewritten by each dynamic menu.</summary>
    public sealed class OpcionDinamica
    {
        public Label? salto;
        public TextoLocalizable? texto;
        /// <summary>The slot's button.</summary>
        public Node? opcion;
    }

    public List<MenuOpcion> listaMenus = new();
    public Node? opcionDinamica;
    public List<OpcionDinamica> opcionesDinamicas = new();

    /// <summary>The unlock panel of the paid scenes; when not authored, the one composed below this node.</summary>
    public ModuloDesbloqueo? desbloqueoDinamico;

    protected override void OnCreate()
    {
        desbloqueoDinamico ??= Node.GetComponentInChildren<ModuloDesbloqueo>(includeInactive: true);
    }

    protected override void Start()
    {
        if (!OrvaneEngine.ModoAutoria) OcultarOpciones();
    }

    /// <summary>Hide every menu panel.</summary>
    public void OcultarOpciones()
    {
        foreach (var m in listaMenus) m?.menu?.SetActive(false);
        opcionDinamica?.SetActive(false);
        if (desbloqueoDinamico != null && !desbloqueoDinamico.IsDestroyed) desbloqueoDinamico.Node.SetActive(false);
    }

    /// <summary>Show the first authored menu whose id matches ignoring letter case.</summary>
    public void MostrarOpcion(string idOpcion)
    {
        if (!MostrarOpcion(idOpcion, out string motivo)) Log.Error("MostrarOpcion: " + motivo);
    }

    /// <summary>
    /// Show the menu; false, with the reason, when no menu has that id or the menu has no button to
    /// press (either would leave the story waiting for a choice that cannot be made).
    /// </summary>
    public bool MostrarOpcion(string idOpcion, out string motivo)
    {
        idOpcion ??= "";
        MenuOpcion? m = null;
        foreach (var x in listaMenus)
            if (x != null && string.Equals(x.idMenu ?? "", idOpcion, StringComparison.OrdinalIgnoreCase)) { m = x; break; }
        if (m == null || m.menu == null || m.menu.IsDestroyed)
        {
            motivo = m == null ? $"no hay menu \"{idOpcion}\"" : $"el menu \"{idOpcion}\" no tiene panel";
            return false;
        }
        // A menu that offers a scene already bought in this chapter goes straight on to it.
        var modulo = m.menu.GetComponent<ModuloDesbloqueo>();
        if (modulo != null && Comprado(modulo.codPremio))
        {
            motivo = "";
            Log.Line("Menu: " + m.idMenu + " ya comprado");
            modulo.DePartidaCargada();
            return true;
        }
        if (!TieneBotones(m.menu))
        {
            motivo = $"el menu \"{idOpcion}\" ({m.menu.Path}) no tiene opciones";
            return false;
        }
        m.menu.SetActive(true);
        motivo = "";
        Log.Line("Menu: " + m.idMenu);
        if (Transcripcion.Activa) Transcripcion.Anotar("menu " + m.idMenu + ": " + Captions(m.menu));
        if (Persistence.OpcionesAccesibilidad.Autovoz) Accesibilidad.Decir(Captions(m.menu).Replace(" | ", ". "));
        return true;
    }

    /// <summary>Fill the dynamic panel's slots from <paramref name="listaOpciones"/> and show it.</summary>
    public void OpcionDinamica_Mostrar(List<ElegirRutaDinamica.OpcionDinamica> listaOpciones) => OpcionDinamica_Mostrar(listaOpciones, null);

    internal void OpcionDinamica_Mostrar(List<ElegirRutaDinamica.OpcionDinamica> listaOpciones, Component? desde)
    {
        var dialogos = OrvaneEngine.Requerir(OrvaneEngine.controladorDialogos);
        string porDefecto = dialogos?.NombreProtaDefault ?? "";
        string nombre = dialogos?.NombreProtaElegido ?? "";
        if (nombre.Length == 0) nombre = porDefecto;

        foreach (var s in opcionesDinamicas) s?.opcion?.SetActive(false);

        int n = listaOpciones?.Count ?? 0;
        if (n > opcionesDinamicas.Count)
        {
            string quien = desde == null ? "OpcionDinamica_Mostrar" : $"{desde.GetType().Name} en {desde.Node.Path}";
            Log.Error($"{quien}: {n} opciones y el menu dinamico solo tiene {opcionesDinamicas.Count} huecos; se muestran {opcionesDinamicas.Count}");
            n = opcionesDinamicas.Count;
        }
        for (int i = 0; i < n; i++)
        {
            var o = listaOpciones![i];
            var slot = opcionesDinamicas[i];
            if (slot == null) continue;
            slot.salto = o?.salto;
            if (slot.texto != null)
            {
                slot.texto.textoEN = ConNombre(o?.textoEN, porDefecto, nombre);
                slot.texto.textoES = ConNombre(o?.textoES, porDefecto, nombre);
                slot.texto.RefrescarIdioma();
            }
            else Log.Error($"Menu dinamico: el hueco {i} no tiene texto");
            if (slot.opcion != null) slot.opcion.SetActive(true);
            else Log.Error($"Menu dinamico: el hueco {i} no tiene boton");
        }
        Log.Line("Menu dinamico: " + n + " opciones");
        if (opcionDinamica != null) opcionDinamica.SetActive(true);
        else Log.Error("ControladorOpciones: sin panel de menu dinamico (opcionDinamica)");
        if (Transcripcion.Activa && opcionDinamica != null) Transcripcion.Anotar("menu dinamico: " + Captions(opcionDinamica));
        if (Persistence.OpcionesAccesibilidad.Autovoz && opcionDinamica != null) Accesibilidad.Decir(Captions(opcionDinamica!).Replace(" | ", ". "));
    }

    // The default name as the story writes it becomes the chosen one; no upper-case pass here.
    static string ConNombre(string? texto, string porDefecto, string nombre) =>
        string.IsNullOrEmpty(texto) || porDefecto.Length == 0 ? texto ?? "" : texto.Replace(porDefecto, nombre, StringComparison.Ordinal);

    /// <summary>Bound to the dynamic panel's slot buttons, with the slot index as argument.</summary>
    public void OpcionDinamicas_Saltar(int opcion)
    {
        if (opcion < 0 || opcion >= opcionesDinamicas.Count || opcionesDinamicas[opcion] == null)
        {
            Log.Error($"OpcionDinamicas_Saltar: no hay hueco {opcion}");
            return;
        }
        var slot = opcionesDinamicas[opcion];
        Saltar(slot.salto == null || slot.salto.IsDestroyed ? null : slot.salto.Node, slot.opcion?.GetComponent<Button>(), $"salto del hueco {opcion}");
    }

    /// <summary>Hide every menu, then jump to <paramref name="go"/> and execute it.</summary>
    public void Saltar(Node? go) => Saltar(go, null, "destino");

    internal void Saltar(Node? go, Component? desde, string campo)
    {
        string eleccion = (desde == null ? "" : Caption(desde.Node) + " ") + "-> " + (DestinoSalto.Existe(go) ? DestinoSalto.Ruta(go!) : "(sin destino)");
        Log.Line("Opcion: " + eleccion);
        Transcripcion.Anotar("eleccion " + eleccion);
        OcultarOpciones();
        var engine = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
        if (engine == null) return;
        if (!DestinoSalto.Existe(go))
        {
            // The menu is closed already; the story goes on after the action that opened it.
            string quien = desde == null ? "ControladorOpciones.Saltar" : $"{desde.GetType().Name} en {desde.Node.Path}";
            Log.Error($"{quien}: opcion sin destino ({campo}); sigue la accion siguiente");
            engine.FinAccionInmediata();
            return;
        }
        engine.SaltaraPosicion(go, true);
    }

    /// <summary>Bound to a button: hide every menu and return to the title screen.</summary>
    public void VolverMenuPrincipal()
    {
        OcultarOpciones();
        OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.AbrirPantallaInicial();
    }

    // An active purchase check under the game root stands for this code and says it is bought.
    static bool Comprado(string codigo)
    {
        var raiz = OrvaneEngine.administradorEngine?.raizJuego;
        if (raiz == null) return false;
        foreach (var c in raiz.GetComponentsInChildren<CheckDesbloqueo>(includeInactive: false))
            if (c.comprado && string.Equals(c.idCompra ?? "", codigo ?? "", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Fill the unlock panel with a paid scene's offer and show it; the story waits on the offering action.</summary>
    public void MostrarDesbloqueoDinamico(string codPremio, int precio, bool bloqueado, Node salto)
    {
        if (desbloqueoDinamico == null || desbloqueoDinamico.IsDestroyed)
        {
            // Nothing could ever let the story through, so it does not wait.
            Log.Error($"ControladorOpciones sin panel de desbloqueo (desbloqueoDinamico): la escena {codPremio} no se ofrece; se vuelve al titulo");
            OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.AbrirPantallaInicial();
            return;
        }
        desbloqueoDinamico.CargarDinamicamente(codPremio, precio, bloqueado, salto);
        desbloqueoDinamico.Node.SetActive(true);
        Log.Line($"Desbloqueo: {codPremio} ({desbloqueoDinamico.precio})");
    }

    /// <summary>
    /// Bound to the unlock panel's close button: hide every menu. The story goes on into the paid scene only
    /// when its code is owned or it is free; otherwise the player goes back to the title screen, so closing
    /// the panel is never a way past the price.
    /// </summary>
    public void CerrarMensaje()
    {
        var panel = desbloqueoDinamico;
        string codigo = panel?.codPremio ?? "";
        bool propio = OrvaneEngine.escenasDesbloqueables != null && !OrvaneEngine.escenasDesbloqueables.IsDestroyed && OrvaneEngine.escenasDesbloqueables.estaDesbloqueado(codigo);
        bool pasa = panel != null && (propio || panel.precio == 0);
        OcultarOpciones();
        var engine = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
        if (engine == null) return;
        Transcripcion.Anotar(pasa ? "cierra el desbloqueo de " + codigo + ": sigue" : "cierra el desbloqueo de " + codigo + ": sin comprar, al titulo");
        if (pasa) engine.FinAccionInmediata();
        else engine.AbrirPantallaInicial();
    }

    /// <summary>A menu of options is open (the check of <see cref="OpcionesAbiertas"/> without making its list).</summary>
    public bool HayMenuAbierto()
    {
        foreach (var m in listaMenus)
            if (m?.menu != null && m.menu.ActiveInHierarchy) return true;
        if (opcionDinamica != null && opcionDinamica.ActiveInHierarchy) return true;
        return desbloqueoDinamico != null && !desbloqueoDinamico.IsDestroyed && desbloqueoDinamico.Node.ActiveInHierarchy;
    }

    /// <summary>The buttons of the open menus, in the order they are laid out (the player's options).</summary>
    public List<Button> OpcionesAbiertas()
    {
        var lista = new List<Button>();
        foreach (var m in listaMenus)
            if (m?.menu != null && m.menu.ActiveInHierarchy) AgregarBotones(m.menu, lista);
        if (opcionDinamica != null && opcionDinamica.ActiveInHierarchy) AgregarBotones(opcionDinamica, lista);
        // An open unlock panel is what the player can answer now: buy (when it may be bought) or close.
        if (desbloqueoDinamico != null && !desbloqueoDinamico.IsDestroyed && desbloqueoDinamico.Node.ActiveInHierarchy) AgregarBotones(desbloqueoDinamico.Node, lista);
        return lista;
    }

    /// <summary>Press option <paramref name="n"/> (from 1) of the open menu, as a tap on it would; false when there is none.</summary>
    public bool Elegir(int n)
    {
        var lista = OpcionesAbiertas();
        if (n < 1 || n > lista.Count) return false;
        lista[n - 1].Press();
        return true;
    }

    static void AgregarBotones(Node panel, List<Button> lista)
    {
        foreach (var b in panel.GetComponentsInChildren<Button>(includeInactive: false))
            if (b.IsInteractable()) lista.Add(b);
    }

    // A button counts when it would show once the (still hidden) panel is shown.
    static bool TieneBotones(Node panel)
    {
        foreach (var b in panel.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (!b.Enabled || !b.interactable) continue;
            bool visible = true;
            for (var n = b.Node; n != null && n != panel; n = n.Parent)
                if (!n.ActiveSelf) { visible = false; break; }
            if (visible) return true;
        }
        return false;
    }

    // The caption in the current language: a label that has not started yet has not written its widget.
    static string Caption(Node boton)
    {
        var l = boton.GetComponentInChildren<TextoLocalizable>();
        if (l != null) return AdministradorEngine.locale == "EN" ? l.textoEN : l.textoES;
        return boton.GetComponentInChildren<Text>()?.text ?? boton.Name;
    }

    static string Captions(Node panel)
    {
        var sb = new StringBuilder();
        int i = 1;
        foreach (var b in panel.GetComponentsInChildren<Button>(includeInactive: false))
        {
            if (sb.Length > 0) sb.Append(" | ");
            sb.Append(i++).Append(") ").Append(Caption(b.Node));
        }
        return sb.ToString();
    }
}
