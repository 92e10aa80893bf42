using Orvane.Core;
using Orvane.Core.Device;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Game.Dialogue;
using Orvane.Game.Persistence;

namespace Orvane.Game.Engine;

public sealed partial class AdministradorEngine
{
    /// <summary>The game has started up (<see cref="Inicializar"/> ran), whoever started it.</summary>
    public bool Inicializado { get; private set; }

    /// <summary>Start-up of the whole game once the game scene has loaded.</summary>
    public void Inicializar()
    {
        Inicializado = true;
        InicializarEngine(SinCapitulo);
        var pantalla = OrvaneEngine.Requerir(OrvaneEngine.pantallaInicial);
        if (pantalla != null)
        {
            pantalla.Inicializar();
            var idioma = pantalla.Node.GetComponentInChildren<PantallaIdioma>(includeInactive: true);
            if (idioma != null) idioma.Offline();
            else Log.Error("No hay PantallaIdioma bajo " + pantalla.Node.Path);
            pantalla.Node.SetActive(true);
        }
        if (objAccion != null) accion = objAccion.GetComponent<IAccion>();
        DeviceInfo.ScreenSleep = ScreenSleep.Never;
        var opciones = OrvaneEngine.Requerir(OrvaneEngine.administracionOpcionesJuego);
        if (opciones != null)
        {
            opciones.LoadInfo();
            opciones.GuardarInfo();
            opciones.GuardarInfo();
        }
        OrvaneEngine.Requerir(OrvaneEngine.administradorPropagandas)?.InicializarAnuncios();
        var red = OrvaneEngine.Requerir(OrvaneEngine.administradorRed);
        red?.StartRoutine(red.Inicializador());
    }

    /// <summary>
    /// Prepare the stage for chapter <paramref name="cod"/> ("SINCAP": no chapter) without starting play.
    /// Returns false when a chapter was asked for and no start marker holds its code; the cursor is then empty.
    /// </summary>
    public bool InicializarEngine(string cod)
    {
        bool encontrado = true;
        cartelCargando?.SetActive(true);
        OrvaneEngine.Requerir(OrvaneEngine.optimizadorJuego)?.DescargarRecursos();
        bAvanzarRapido = false;
        OlvidarPendientes();
        bool conCapitulo = cod != SinCapitulo;
        if (conCapitulo)
        {
            // The old tree is gone after the load: nothing of it may stay at the cursor.
            objAccion = null;
            accion = null;
            capitulo = null;
            CambiarEscena(null);
            cursorDetenido = false;
            // Without a catalogue the old tree stays, and its markers must not be taken for the new chapter's.
            var listador = OrvaneEngine.Requerir(OrvaneEngine.listadorCapitulos);
            if (listador != null)
            {
                listador.CargarCapitulo(cod);
                objAccion = BuscarInicio(cod);
            }
            if (objAccion == null)
            {
                encontrado = false;
                Log.Error($"No hay inicio de capitulo para \"{cod}\"");
            }
            OrvaneEngine.Requerir(OrvaneEngine.optimizadorJuego)?.Optimizar();
        }
        SetIniciarEngine(false);
        OrvaneEngine.Requerir(OrvaneEngine.controladorPersonaje)?.InicializarPersonaje();
        OrvaneEngine.Requerir(OrvaneEngine.controladorDialogos)?.InicializarDialogo();
        OrvaneEngine.Requerir(OrvaneEngine.controladorOpciones)?.OcultarOpciones();
        var sonidos = OrvaneEngine.Requerir(OrvaneEngine.administradorSonidos);
        if (sonidos != null)
        {
            sonidos.Inicializar();
            sonidos.StopAllSound();
        }
        OrvaneEngine.Requerir(OrvaneEngine.controladorEfectos)?.StopAllEffect();
        // A cross-fade still running belongs to the story that is being left: end it without its completion.
        if (OrvaneEngine.controladorFondo != null && !OrvaneEngine.controladorFondo.IsDestroyed) OrvaneEngine.controladorFondo.TerminarTransicion();
        if (conCapitulo)
        {
            accion = objAccion?.GetComponent<IAccion>();
            if (raizJuego != null)
                foreach (var c in raizJuego.GetComponentsInChildren<Capitulo>(includeInactive: true)) c.Recargar();
        }
        raizJuego?.SetActive(false);
        ejecutando = false;
        cartelCargando?.SetActive(false);
        return encontrado;
    }

    // The last marker in depth-first order whose code matches, letter case ignored. A marker without a
    // code takes it from the unlock below it now, since the inactive chapter never gives it a first frame.
    Node? BuscarInicio(string cod)
    {
        if (raizJuego == null)
        {
            Log.Error("AdministradorEngine sin raizJuego");
            return null;
        }
        Node? inicio = null;
        string buscado = cod.ToUpperInvariant();
        foreach (var m in raizJuego.GetComponentsInChildren<RegistroInicioCapitulo>(includeInactive: true))
            if (m.ResolverNombre().ToUpperInvariant() == buscado) inicio = m.Node;
        return inicio;
    }

    /// <summary>Reset the characters; with <paramref name="op"/>, start play at the cursor.</summary>
    public void SetIniciarEngine(bool op)
    {
        OrvaneEngine.Requerir(OrvaneEngine.controladorPersonaje)?.InicializarPersonaje();
        OrvaneEngine.Requerir(OrvaneEngine.administradorPersonajes)?.InicializarPersonajes();
        if (op)
        {
            RefrescarNombre();
            OrvaneEngine.Requerir(OrvaneEngine.administracionOpcionesJuego)?.GuardarInfo();
            OrvaneEngine.Requerir(OrvaneEngine.administradorVariables)?.Inicializar();
            SaltaraPosicion(objAccion, true);
        }
        engineIniciado = op;
        OrvaneEngine.Requerir(OrvaneEngine.orvametro)?.Set();
    }

    /// <summary>
    /// Prepare chapter <paramref name="capitulo"/> and start play at its start marker. A code that no
    /// marker holds (a typo in a chapter jump or a prize code) leaves the player on the title screen.
    /// </summary>
    public void IniciarEngineEnCapitulo(string capitulo)
    {
        // A chapter jump keeps the rollback history; a story started from the title begins a new one.
        if (!engineIniciado) retroceso.Limpiar();
        if (!InicializarEngine(capitulo))
        {
            AbrirPantallaInicial();
            return;
        }
        SetIniciarEngine(true);
        OrvaneEngine.partidasGuardadas?.GuardarAutomatica("capitulo");
    }

    /// <summary>Stop play and show the title screen.</summary>
    public void AbrirPantallaInicial()
    {
        InicializarEngine(SinCapitulo);
        retroceso.Limpiar();
        var pantalla = OrvaneEngine.Requerir(OrvaneEngine.pantallaInicial);
        if (pantalla != null)
        {
            pantalla.Node.SetActive(true);
            pantalla.IniciarPortada();
        }
        OrvaneEngine.Requerir(OrvaneEngine.administradorSonidos)?.StopAllSound();
        var orvametro = OrvaneEngine.Requerir(OrvaneEngine.orvametro);
        if (orvametro?.botonOrvametro != null) orvametro.botonOrvametro.interactable = false;
        else if (orvametro != null) Log.Error("Orvametro sin botonOrvametro");
        Transcripcion.Anotar("pantalla inicial");
    }

    /// <summary>The title screen's account view.</summary>
    public void AbrirPantallaCuenta()
    {
        AbrirPantallaInicial();
        OrvaneEngine.Requerir(OrvaneEngine.pantallaInicial)?.IniciarCuenta();
    }

    /// <summary>The node of the first action under the game root (depth-first, inactive included) with that save identity.</summary>
    public Node? GetNodoFromInstanceId(int numeroInstancia)
    {
        if (raizJuego == null) return null;
        foreach (var a in raizJuego.GetComponentsInChildren<IAccion>(includeInactive: true))
            if (a.GetInstancia() == numeroInstancia) return a.GetNodo();
        return null;
    }

    /// <summary>The dialogue box takes the name typed on the title screen, or its default name when none was typed.</summary>
    public void RefrescarNombre()
    {
        var dialogos = OrvaneEngine.Requerir(OrvaneEngine.controladorDialogos);
        if (dialogos == null) return;
        if (nombre == null) Log.Error("AdministradorEngine sin nombre");
        string texto = nombre?.text ?? "";
        dialogos.NombreProtaElegido = texto.Length == 0 ? dialogos.NombreProtaDefault : texto;
    }

    /// <summary>Every localised label in the scene, inactive and never shown ones included, shows the current language.</summary>
    public static void RefreshLanguage()
    {
        if (!GameHost.HasCurrent) return;
        foreach (var t in GameHost.Current.FindAll<TextoLocalizable>(includeInactive: true)) t.RefrescarIdioma();
    }

    /// <summary>Set the language: "ES" or "EN" (letter case ignored); any other code is taken as "ES".</summary>
    public void SetLocale(string locale)
    {
        string c = (locale ?? "").Trim().ToUpperInvariant();
        if (c != "ES" && c != "EN")
        {
            Log.Error($"Idioma desconocido \"{locale}\"; se usa ES");
            c = "ES";
        }
        AdministradorEngine.locale = c;
    }
}
