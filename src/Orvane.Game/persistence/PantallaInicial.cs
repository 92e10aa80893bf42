using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Engine;
using Orvane.Game.Online.Protocol;

namespace Orvane.Game.Persistence;

/// <summary>
/// The title screen: it switches between its panel set (cover, name entry, chapter select, the first
/// offline panel) and the account screens, and sends the player back to the language choice.
/// </summary>
public sealed class PantallaInicial : Component
{
    /// <summary>The loading scene, where the language is chosen.</summary>
    public const string EscenaCarga = "PantallaCarga";

    public Node? PantallaCuenta;
    public Node? PantallaSinCuenta;
    public PantallaIdioma? CanvasES;

    /// <summary>Prepare the title screen at start-up: every panel off, then the cover.</summary>
    public void Inicializar()
    {
        CanvasES?.Node.SetActive(false);
        PantallaCuenta?.SetActive(false);
        PantallaSinCuenta?.SetActive(false);
        IniciarPortada();
    }

    /// <summary>Show the cover view (the runner's return to the title screen).</summary>
    public void IniciarPortada()
    {
        var registro = OrvaneEngine.instancia;
        if (OrvaneEngine.Vivo(registro)) registro.Localizar();
        // Unset, it is the panel set below the title screen, as the runner's start-up finds it.
        CanvasES ??= GetComponentInChildren<PantallaIdioma>(includeInactive: true);
        if (CanvasES == null)
        {
            Log.Error($"PantallaInicial en {Node.Path} sin CanvasES");
            return;
        }
        CanvasES.Node.SetActive(true);
        PantallaCuenta?.SetActive(false);
        PantallaSinCuenta?.SetActive(false);
        CanvasES.Reiniciar();
    }

    /// <summary>Show the account view: the cover's panel set in its offline state.</summary>
    public void IniciarCuenta()
    {
        IniciarPortada();
        CanvasES?.Offline();
    }

    /// <summary>
    /// Ask for the language again: the options are written first (the scene and its live values go),
    /// the stored language is forgotten and the loading scene comes back.
    /// </summary>
    public void SelectLanguage()
    {
        OrvaneEngine.Requerir(OrvaneEngine.administracionOpcionesJuego)?.GuardarInfo();
        Prefs.DeleteKey(LoadingScene.ClaveIdioma);
        Prefs.Save();
        SceneLoader.LoadAsync(EscenaCarga);
    }

    /// <summary>The coin balance from a reply's text: a decimal 32-bit integer, 0 when it does not read.</summary>
    public void SetMonedas(string mon)
    {
        var red = OrvaneEngine.Requerir(OrvaneEngine.administradorRed);
        if (red != null) red.monedas = TextoMonedas.Leer(mon);
    }

    /// <summary>A login was accepted: the account screens go.</summary>
    public void Conectado()
    {
        PantallaCuenta?.SetActive(false);
        PantallaSinCuenta?.SetActive(false);
    }
}
