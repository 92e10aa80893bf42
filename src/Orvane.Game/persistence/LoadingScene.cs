using System.Globalization;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Device;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Core.UI;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;

namespace Orvane.Game.Persistence;

/// <summary>
/// The loading scene: it settles the language (the stored "LOCALE", or the player's choice on the
/// language panel), loads the game scene in the background with a progress bar and a percentage, and
/// hands over to the runner's start-up once the game scene is in place.
/// </summary>
public sealed class LoadingScene : Component, IPreloadScenes
{
    /// <summary>Preferences key of the chosen language.</summary>
    public const string ClaveIdioma = "LOCALE";

    /// <summary>The scene to load; the game starts only when this is the one that arrives.</summary>
    public string escena = "Tindarel";
    public Text? porc;
    public Node? canvasIdioma;
    public Image? barraProgreso;

    bool enable;

    /// <summary>The game scene is read and its pictures decoded while the language is being chosen.</summary>
    public IEnumerable<string> ScenesToPreload => new[] { escena };

    /// <summary>The load under way (null before it starts).</summary>
    public SceneLoad? Carga { get; private set; }

    protected override void Start()
    {
        // The platform's online services need no start-up on this build; nothing to wait for.
        canvasIdioma?.SetActive(true);
        if (IdiomaGuardado() is { } guardado) SelectLanguage(guardado);
    }

    /// <summary>The stored language, or null when there is none that the game speaks.</summary>
    public static string? IdiomaGuardado()
    {
        if (!Prefs.HasKey(ClaveIdioma)) return null;
        string v = Prefs.GetString(ClaveIdioma, "");
        // Anything else (an old build's code, a hand-edited file) asks the player again.
        return v is "ES" or "EN" ? v : null;
    }

    /// <summary>Take the language <paramref name="loc"/> ("ES" or "EN"), remember it and start loading the game.</summary>
    public void SelectLanguage(string loc)
    {
        AdministradorEngine.locale = loc;
        Prefs.SetString(ClaveIdioma, loc);
        Prefs.Save();
        AdministradorEngine.RefreshLanguage();
        canvasIdioma?.SetActive(false);
        foreach (var t in GetComponentsInChildren<TextoLocalizable>(includeInactive: true)) t.RefrescarIdioma();
        foreach (var i in GetComponentsInChildren<ImagenLocalizable>(includeInactive: true)) i.Localizar();
        CargarJuego();
    }

    public void CargarJuego()
    {
        Node.KeepAcrossLoads();
        SceneLoader.SceneLoaded -= Cargado;
        SceneLoader.SceneLoaded += Cargado;
        DeviceInfo.ScreenSleep = ScreenSleep.Never;
        if (barraProgreso != null) barraProgreso.fillAmount = 0;
        enable = true;
    }

    protected override void Update()
    {
        if (!enable) return;
        enable = false;
        StartRoutine(LoadYourAsyncScene());
    }

    /// <summary>
    /// The progress the bar shows: the load's own (reading the documents, then each picture decoded), never
    /// going back, and full once the scene is ready. The game scene is mostly read while the window opens or
    /// the language is being chosen; a load already done shows full at once, with no fill played over it.
    /// </summary>
    public float ProgresoMostrado { get; private set; }

    IEnumerator<object?> LoadYourAsyncScene()
    {
        // Ready before the load is even asked for: full at once, and the build is not held back a frame.
        bool listo = SceneLoader.IsPrepared(escena);
        Carga = SceneLoader.LoadAsync(escena);
        // Held at 0.9 until the bar has shown it full, so the player sees the bar end before the title.
        Carga.allowSceneActivation = listo;
        ProgresoMostrado = listo ? 1f : 0f;
        MostrarProgreso(porc, barraProgreso, ProgresoMostrado);
        while (!Carga.isDone)
        {
            // The scene is ready at 0.9; the last tenth is its building, shown as done when it starts.
            float real = Carga.progress >= 0.9f ? 1f : Carga.progress;
            ProgresoMostrado = Math.Max(ProgresoMostrado, real);
            MostrarProgreso(porc, barraProgreso, ProgresoMostrado);
            if (ProgresoMostrado >= 1f) Carga.allowSceneActivation = true;
            yield return null;
        }
    }

    /// <summary>The percentage text ("{0:P2}" in the current culture) and the bar's fill for a progress from 0 to 1.</summary>
    public static void MostrarProgreso(Text? porcentaje, Image? barra, float progreso)
    {
        if (porcentaje != null) porcentaje.text = Porcentaje(progreso);
        if (barra != null) barra.fillAmount = progreso;
        if (Orvane.Core.Frame.GameHost.HasCurrent) Orvane.Core.Frame.GameHost.Current.Dirty = true;
    }

    public static string Porcentaje(float progreso) => string.Format(CultureInfo.CurrentCulture, "{0:P2}", progreso);

    /// <summary>A scene has loaded: when it is <see cref="escena"/>, the game starts up and the loading scene goes.</summary>
    public void Cargado(string nombre)
    {
        if (nombre != escena) return;
        SceneLoader.SceneLoaded -= Cargado;
        var motor = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
        motor?.Inicializar();
        Node.Destroy();
    }

    protected override void OnDestroy()
    {
        SceneLoader.SceneLoaded -= Cargado;
        Soltar();
    }

    // Whatever stops the bar (the screen going away mid-load) must not hold the game scene back for ever.
    protected override void OnDisable() => Soltar();

    void Soltar()
    {
        if (Carga != null) Carga.allowSceneActivation = true;
    }
}
