using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Audio;
using Orvane.Game.Characters;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine.Importer;
using Orvane.Game.Gallery;
using Orvane.Game.Online;
using Orvane.Game.Persistence;
using Orvane.Game.Stage;

namespace Orvane.Game.Engine;

/// <summary>
/// The registry: one long-lived component of the game scene that copies a reference to every manager,
/// controller and catalogue into static members when it is created, so any component, action or step
/// routine reaches a neighbour through it. The registry that runs its frame step takes the registration
/// back whenever another one took it, and refills the statics.
/// </summary>
public sealed partial class OrvaneEngine : Component
{
    // Authored references, one per service, in the order of the static members below.
    public PantallaInicial? goPantallaInicial;
    public AdministradorEngine? goAdministradorEngine;
    public AdministradorVariables? goAdministradorVariables;
    public ListadorDeFondos? goListadorFondos;
    public AdministradorSonidos? goAdministradorSonidos;
    public ControladorOpciones? goControladorOpciones;
    public AdministradorPersonajes? goAdministradorPersonajes;
    public ControladorEfectos? goControladorEfectos;
    public ControladorPersonaje? goControladorPersonaje;
    public ControladorDialogos? goControladorDialogos;
    public ControladorFondo? goControladorFondo;
    public AdministradorCgs? goAdministradorCgs;
    public AdministradorPropagandas? goAdministradorPropagandas;
    public ControladorMenu? goControladorMenu;
    public PartidasGuardadas? goPartidasGuardadas;
    public AdministracionOpcionesJuego? goAdministracionOpcionesJuego;
    public AdministradorRed? goAdministradorRed;
    public AdministradorMonedas? goAdministradorMonedas;
    public EscenasDesbloqueables? goEscenasDesbloqueables;
    public ControladorHistorial? goControladorHistorial;
    public PantallaIdioma? goPantallaIdioma;
    public ScriptImporterMapeador? goScriptImporterMapeador;
    public ListadorDeCapitulos? goListadorCapitulos;
    public Orvametro? goOrvametro;
    public OptimizadorJuego? goOptimizadorJuego;

    /// <summary>The registered registry (none at program start, or when the registered one was destroyed).</summary>
    public static OrvaneEngine? instancia;

    /// <summary>The static members have been filled from <see cref="instancia"/>.</summary>
    public static bool loaded;

    /// <summary>The title screen.</summary>
    public static PantallaInicial? pantallaInicial;
    /// <summary>The action runner.</summary>
    public static AdministradorEngine? administradorEngine;
    /// <summary>The story variables.</summary>
    public static AdministradorVariables? administradorVariables;
    /// <summary>The background catalogue (a data asset).</summary>
    public static ListadorDeFondos? listadorFondos;
    /// <summary>The audio channels.</summary>
    public static AdministradorSonidos? administradorSonidos;
    /// <summary>The choice menus.</summary>
    public static ControladorOpciones? controladorOpciones;
    /// <summary>The character registry.</summary>
    public static AdministradorPersonajes? administradorPersonajes;
    /// <summary>The screen effects.</summary>
    public static ControladorEfectos? controladorEfectos;
    /// <summary>The stage positions.</summary>
    public static ControladorPersonaje? controladorPersonaje;
    /// <summary>The dialogue box.</summary>
    public static ControladorDialogos? controladorDialogos;
    /// <summary>The background display.</summary>
    public static ControladorFondo? controladorFondo;
    /// <summary>The CG gallery.</summary>
    public static AdministradorCgs? administradorCgs;
    /// <summary>The rewarded adverts.</summary>
    public static AdministradorPropagandas? administradorPropagandas;
    /// <summary>The in-game options menu.</summary>
    public static ControladorMenu? controladorMenu;
    /// <summary>The save slots.</summary>
    public static PartidasGuardadas? partidasGuardadas;
    /// <summary>The persisted options.</summary>
    public static AdministracionOpcionesJuego? administracionOpcionesJuego;
    /// <summary>The online account.</summary>
    public static AdministradorRed? administradorRed;
    /// <summary>The coin window.</summary>
    public static AdministradorMonedas? administradorMonedas;
    /// <summary>The unlockable scenes.</summary>
    public static EscenasDesbloqueables? escenasDesbloqueables;
    /// <summary>The backlog.</summary>
    public static ControladorHistorial? controladorHistorial;
    /// <summary>The language screen.</summary>
    public static PantallaIdioma? pantallaIdioma;
    /// <summary>The script alias table.</summary>
    public static ScriptImporterMapeador? scriptImporterMapeador;
    /// <summary>The chapter catalogue (a data asset).</summary>
    public static ListadorDeCapitulos? listadorCapitulos;
    /// <summary>The affinity meter.</summary>
    public static Orvametro? orvametro;
    /// <summary>The resource optimiser.</summary>
    public static OptimizadorJuego? optimizadorJuego;

    public static PantallaInicial? PantallaInicial => pantallaInicial;
    public static AdministradorEngine? AdministradorEngine => administradorEngine;
    public static AdministradorVariables? AdministradorVariables => administradorVariables;
    public static ListadorDeFondos? ListadorDeFondos => listadorFondos;
    public static AdministradorSonidos? AdministradorSonidos => administradorSonidos;
    public static ControladorOpciones? ControladorOpciones => controladorOpciones;
    public static AdministradorPersonajes? AdministradorPersonajes => administradorPersonajes;
    public static ControladorEfectos? ControladorEfectos => controladorEfectos;
    public static ControladorPersonaje? ControladorPersonaje => controladorPersonaje;
    public static ControladorDialogos? ControladorDialogos => controladorDialogos;
    public static ControladorFondo? ControladorFondo => controladorFondo;
    public static AdministradorCgs? AdministradorCgs => administradorCgs;
    public static AdministradorPropagandas? AdministradorPropagandas => administradorPropagandas;
    public static ControladorMenu? ControladorMenu => controladorMenu;
    public static PartidasGuardadas? PartidasGuardadas => partidasGuardadas;
    public static AdministracionOpcionesJuego? AdministracionOpcionesJuego => administracionOpcionesJuego;
    public static AdministradorRed? AdministradorRed => administradorRed;
    public static AdministradorMonedas? AdministradorMonedas => administradorMonedas;
    public static EscenasDesbloqueables? EscenasDesbloqueables => escenasDesbloqueables;
    public static ControladorHistorial? ControladorHistorial => controladorHistorial;
    public static PantallaIdioma? PantallaIdioma => pantallaIdioma;
    public static ScriptImporterMapeador? ScriptImporterMapeador => scriptImporterMapeador;
    public static ListadorDeCapitulos? ListadorDeCapitulos => listadorCapitulos;
    public static Orvametro? Orvametro => orvametro;
    public static OptimizadorJuego? OptimizadorJuego => optimizadorJuego;
    public static bool Loaded => loaded;

    protected override void OnCreate() => CargarConfiguracion();

    /// <summary>Register (when no registry is) and fill the static members; a second registry still copies its references.</summary>
    public void CargarConfiguracion()
    {
        if (!Vivo(instancia)) instancia = this;
        pantallaInicial = goPantallaInicial;
        administradorEngine = goAdministradorEngine;
        administradorVariables = goAdministradorVariables;
        listadorFondos = goListadorFondos;
        administradorSonidos = goAdministradorSonidos;
        controladorOpciones = goControladorOpciones;
        administradorPersonajes = goAdministradorPersonajes;
        controladorEfectos = goControladorEfectos;
        controladorPersonaje = goControladorPersonaje;
        controladorDialogos = goControladorDialogos;
        controladorFondo = goControladorFondo;
        administradorCgs = goAdministradorCgs;
        administradorPropagandas = goAdministradorPropagandas;
        controladorMenu = goControladorMenu;
        partidasGuardadas = goPartidasGuardadas;
        administracionOpcionesJuego = goAdministracionOpcionesJuego;
        administradorRed = goAdministradorRed;
        administradorMonedas = goAdministradorMonedas;
        escenasDesbloqueables = goEscenasDesbloqueables;
        controladorHistorial = goControladorHistorial;
        pantallaIdioma = goPantallaIdioma;
        scriptImporterMapeador = goScriptImporterMapeador;
        listadorCapitulos = goListadorCapitulos;
        orvametro = goOrvametro;
        optimizadorJuego = goOptimizadorJuego;
        loaded = true;
    }

    protected override void Update()
    {
        if (instancia != this)
        {
            loaded = false;
            instancia = this;
        }
        if (!loaded) CargarConfiguracion();
    }

    // Before the first frame, and only while the game plays, the main interface comes on.
    protected override void Start()
    {
        if (ModoAutoria) return;
        Activar(pantallaInicial, nameof(pantallaInicial), true);
        Activar(controladorDialogos, nameof(controladorDialogos), true);
        Activar(controladorPersonaje, nameof(controladorPersonaje), true);
        Activar(controladorOpciones, nameof(controladorOpciones), true);
        Activar(controladorFondo, nameof(controladorFondo), true);
        Activar(controladorMenu, nameof(controladorMenu), false);
    }

    static void Activar(Component? c, string nombre, bool activo) => Requerir(c, nombre)?.Node.SetActive(activo);

    /// <summary>Localise every localisable component below the registry, inactive nodes included.</summary>
    public void Localizar()
    {
        foreach (var l in Node.GetComponentsInChildren<ILocalizable>(includeInactive: true)) l.Localizar();
    }

    /// <summary>A destroyed component counts as gone, as a destroyed scene object does in any engine.</summary>
    public static bool Vivo([NotNullWhen(true)] Component? c) => c != null && !c.IsDestroyed;

    /// <summary>
    /// The service, or null after one error line naming the missing registry member: a call into a
    /// manager that is not in the scene is reported, never skipped silently. The member's name is the
    /// argument as written (`Requerir(OrvaneEngine.administradorEngine)` names "administradorEngine").
    /// </summary>
    public static T? Requerir<T>(T? servicio, [CallerArgumentExpression(nameof(servicio))] string nombre = "") where T : class
    {
        if (servicio is Component c ? Vivo(c) : servicio != null) return servicio;
        Log.Error($"Falta {NombreMiembro(nombre)} en el registro (OrvaneEngine)");
        return null;
    }

    /// <summary>The member named by an argument expression: what follows its last dot.</summary>
    internal static string NombreMiembro(string expresion)
    {
        int punto = expresion.LastIndexOf('.');
        return punto < 0 ? expresion.Trim() : expresion[(punto + 1)..].Trim();
    }
}
