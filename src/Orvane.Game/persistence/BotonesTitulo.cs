using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Game.Persistence;

/// <summary>
/// The title screen's buttons. Panel buttons only reach their own panel, so they call these, which move
/// between the panels of the title screen and reach the runner, the save screen and the options menu
/// through the registry.
/// </summary>
public sealed class BotonesTitulo : Component
{
    /// <summary>"Play without an account": the notice of what that means.</summary>
    public void JugarSinCuenta()
    {
        var idioma = Idioma;
        idioma?.primerPantalla?.SetActive(false);
        Titulo?.PantallaSinCuenta?.SetActive(true);
    }

    /// <summary>From the notice to the cover. Logging in with a temporary account takes this place once accounts exist.</summary>
    public void ContinuarSinCuenta()
    {
        Titulo?.PantallaSinCuenta?.SetActive(false);
        var idioma = Idioma;
        idioma?.primerPantalla?.SetActive(false);
        idioma?.Portada?.SetActive(true);
    }

    public void AbrirCuenta()
    {
        Idioma?.primerPantalla?.SetActive(false);
        Titulo?.PantallaCuenta?.SetActive(true);
    }

    /// <summary>Back from an account screen to the first panel.</summary>
    public void VolverAlInicio()
    {
        var titulo = Titulo;
        titulo?.PantallaCuenta?.SetActive(false);
        titulo?.PantallaSinCuenta?.SetActive(false);
        Idioma?.Offline();
    }

    /// <summary>New game: the protagonist's name first.</summary>
    public void NuevaPartida()
    {
        var idioma = Idioma;
        idioma?.Portada?.SetActive(false);
        idioma?.SeleccionNombre?.SetActive(true);
    }

    /// <summary>The name is set: choose the chapter.</summary>
    public void ConfirmarNombre()
    {
        var idioma = Idioma;
        idioma?.SeleccionNombre?.SetActive(false);
        idioma?.SeleccionCapitulo?.SetActive(true);
    }

    /// <summary>Back to the cover from the name entry or the chapter select.</summary>
    public void VolverAPortada()
    {
        var idioma = Idioma;
        idioma?.SeleccionNombre?.SetActive(false);
        idioma?.SeleccionCapitulo?.SetActive(false);
        idioma?.Portada?.SetActive(true);
    }

    /// <summary>After a chapter button: the title screen goes once play has started (an unknown chapter leaves it open).</summary>
    public void CerrarSiJuega()
    {
        var motor = OrvaneEngine.administradorEngine;
        if (motor == null || !motor.engineIniciado) return;
        var idioma = Idioma;
        idioma?.SeleccionCapitulo?.SetActive(false);
        Titulo?.Node.SetActive(false);
    }

    public void CargarPartida() => OrvaneEngine.Requerir(OrvaneEngine.partidasGuardadas)?.AbrirPantalla(false);

    public void Opciones() => OrvaneEngine.Requerir(OrvaneEngine.controladorMenu)?.AbrirOpciones();

    public void Idiomas() => Titulo?.SelectLanguage();

    public void Salir() => Confirmacion.Preguntar("¿Salir del juego?", "Quit the game?",
        () => OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.Salir());

    PantallaInicial? Titulo => OrvaneEngine.Requerir(OrvaneEngine.pantallaInicial);

    PantallaIdioma? Idioma => OrvaneEngine.Requerir(OrvaneEngine.pantallaIdioma);
}
