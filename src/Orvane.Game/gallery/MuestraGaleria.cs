using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Game.Gallery;

/// <summary>
/// A sampler for looking at the gallery and the paid scenes in the window without playing up to them: in a
/// scene that includes the game scene, it starts the game up and then shows one view. "galeria" opens the
/// gallery on a page with some CGs unlocked; "titulo" shows the title's cover with its gallery and extras buttons; "extras" the extras screen with its first prize owned; "zoom" also opens the first of them full size; "cgmodo" plays
/// the chapter from the CG-mode action named <see cref="nodo"/> with <see cref="variable"/> set so the CG is
/// earned; "desbloqueo" plays the chapter from the paid-scene gate named <see cref="nodo"/>.
/// </summary>
public sealed class MuestraGaleria : Component
{
    public string vista = "galeria";
    public string idioma = "ES";
    /// <summary>CG ids unlocked before the gallery opens.</summary>
    public List<string> desbloqueados = new();
    /// <summary>Carousel page shown, from 0.</summary>
    public int pagina;
    public string capitulo = "INTRODUCCION";
    /// <summary>Name of the chapter node the story is played from.</summary>
    public string nodo = "";
    /// <summary>Background shown under the paid-scene panel.</summary>
    public string fondo = "";
    public string variable = "";
    public int valor;

    // A moment after the scene opens, so whoever starts the game up (a headless player, the direct start) has done so.
    protected override void Start() => Invoke(Mostrar, 0.1f);

    void Mostrar()
    {
        var motor = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
        var cgs = OrvaneEngine.Requerir(OrvaneEngine.administradorCgs);
        if (motor == null || cgs == null) return;
        motor.SetLocale(idioma);
        AdministradorEngine.RefreshLanguage();
        OrvaneEngine.instancia?.Localizar();
        if (!motor.Inicializado) motor.Inicializar();
        switch (vista)
        {
            case "galeria":
            case "zoom":
                foreach (var id in desbloqueados) cgs.UnlockCG(id);
                cgs.AbrirVentana();
                // The carousel lays out its pages on its first frame.
                Invoke(() => Galeria(cgs), 0.05f);
                break;
            case "titulo":
                // The cover as a player without an account reaches it, after an unlock pass.
                var idioma = OrvaneEngine.pantallaIdioma;
                idioma?.primerPantalla?.SetActive(false);
                idioma?.Portada?.SetActive(true);
                OrvaneEngine.escenasDesbloqueables?.Desbloquear(new[] { "0" });
                break;
            case "extras":
                // One prize owned, the other for sale once its CG is unlocked.
                foreach (var id in desbloqueados) cgs.UnlockCG(id);
                var escenas = OrvaneEngine.escenasDesbloqueables;
                escenas?.Desbloquear(new[] { "0", "EXTRA_FARERA" });
                escenas?.AbrirVentana();
                break;
            case "cgmodo":
            case "desbloqueo":
                Jugar(motor);
                break;
            default:
                Log.Error("MuestraGaleria: vista desconocida \"" + vista + "\"");
                break;
        }
    }

    void Galeria(AdministradorCgs cgs)
    {
        var carrusel = cgs.Node.GetComponentInChildren<Carrusel>();
        for (int i = 0; carrusel != null && i < pagina; i++) carrusel.Siguiente();
        if (vista != "zoom" || desbloqueados.Count == 0) return;
        foreach (var t in cgs.Node.GetComponentsInChildren<ClickeableCG>())
            if (string.Equals(t.Node.Name, desbloqueados[0], StringComparison.OrdinalIgnoreCase))
            {
                t.Zoom();
                return;
            }
    }

    void Jugar(AdministradorEngine motor)
    {
        motor.IniciarEngineEnCapitulo(capitulo);
        if (!motor.engineIniciado) return;
        OrvaneEngine.pantallaInicial?.Node.SetActive(false);
        var destino = motor.raizJuego?.FindDeep(nodo);
        if (destino == null)
        {
            Log.Error($"MuestraGaleria: no hay nodo \"{nodo}\" en {capitulo}");
            return;
        }
        if (fondo.Length > 0) OrvaneEngine.controladorFondo?.SetFondo(fondo);
        // The chapter's first line is still typing; the story picked up here starts with an empty box.
        OrvaneEngine.controladorDialogos?.InicializarDialogo();
        OrvaneEngine.controladorEfectos?.StopAllEffect();
        OrvaneEngine.controladorPersonaje?.OcultarTodos(true);
        if (variable.Length > 0) OrvaneEngine.administradorVariables?.AsignarVariable(variable, valor);
        motor.SaltaraPosicion(destino, true);
    }
}
