using Orvane.Core.Nodes;
using Orvane.Core.Rendering;
using Orvane.Core.UI;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;

namespace Orvane.Game.Persistence;

/// <summary>
/// The in-game menu (options, save, load, back to the title) and its options view with the three
/// sliders. Music and sound levels act at once on what is playing; the text speed applies from the
/// next line. Opened from the title screen it shows the options view alone.
/// </summary>
public sealed class ControladorMenu : Component
{
    public Slider? musica;
    public Slider? sonido;
    public Slider? texto;

    /// <summary>The view with the menu's buttons, and the one with the sliders.</summary>
    public Node? botones;
    public Node? opciones;

    // Opened from the title screen: closing the options closes the whole menu.
    bool soloOpciones;

    /// <summary>The sliders show the live levels and speed (without acting on them again).</summary>
    public void SetSliders()
    {
        var sonidos = OrvaneEngine.administradorSonidos;
        var dialogos = OrvaneEngine.controladorDialogos;
        if (sonidos != null)
        {
            musica?.SetValueWithoutNotify(sonidos.volumenMusica);
            sonido?.SetValueWithoutNotify(sonidos.volumenSonido);
        }
        if (dialogos != null) texto?.SetValueWithoutNotify(dialogos.velocidad);
    }

    /// <summary>A text speed as the slider allows it: within its range, never below the typing floor.</summary>
    public static float AcotarVelocidad(float v, Slider? deslizador)
    {
        if (!float.IsFinite(v)) v = 1;
        float min = ControladorDialogos.VelocidadMinima, max = float.MaxValue;
        if (deslizador != null)
        {
            min = Math.Max(min, Math.Min(deslizador.minValue, deslizador.maxValue));
            max = Math.Max(deslizador.minValue, deslizador.maxValue);
        }
        return Math.Clamp(v, min, Math.Max(min, max));
    }

    /// <summary>Open the menu on its buttons (the menu button while playing).</summary>
    public void Abrir()
    {
        soloOpciones = false;
        var motor = OrvaneEngine.administradorEngine;
        if (motor != null && !motor.IsDestroyed && motor.engineIniciado && !Node.ActiveSelf)
        {
            if (capturando) return;
            // The story as the player leaves it for the menu is the picture of a save made from it; the menu
            // shows once the picture is taken (at once without a window, after one frame in the desktop's).
            capturando = true;
            FrameCapture.Current.Request(PartidasGuardadas.AnchoMiniatura, cuadro =>
            {
                capturando = false;
                if (IsDestroyed) return;
                OrvaneEngine.partidasGuardadas?.TomarMiniatura(cuadro);
                Mostrar(opcionesVisibles: false);
            });
            return;
        }
        Mostrar(opcionesVisibles: false);
    }

    bool capturando;

    /// <summary>Open the options alone (the title screen's options button).</summary>
    public void AbrirOpciones()
    {
        soloOpciones = true;
        Mostrar(opcionesVisibles: true);
    }

    public void VerOpciones() => Mostrar(opcionesVisibles: true);

    /// <summary>Leave the options view: back to the buttons, or closed when opened from the title screen.</summary>
    public void CerrarOpciones()
    {
        if (soloOpciones) Cerrar();
        else Mostrar(opcionesVisibles: false);
    }

    public void Cerrar() => Node.SetActive(false);

    public void Guardar() => OrvaneEngine.Requerir(OrvaneEngine.partidasGuardadas)?.AbrirPantalla(true);

    public void Cargar() => OrvaneEngine.Requerir(OrvaneEngine.partidasGuardadas)?.AbrirPantalla(false);

    /// <summary>Stop play and go back to the title screen.</summary>
    public void Titulo()
    {
        var motor = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
        void volver()
        {
            Cerrar();
            motor?.AbrirPantallaInicial();
        }
        // Lines shown since the player last saved would be lost: ask first.
        if (motor != null && motor.engineIniciado && motor.progresoSinGuardar)
            Confirmacion.Preguntar("¿Volver al título? Se perderá lo que no has guardado.", "Back to the title? Unsaved progress will be lost.", volver);
        else volver();
    }

    // The sliders' value-changed events.

    public void CambiarMusica(float v) => OrvaneEngine.Requerir(OrvaneEngine.administradorSonidos)?.SetMusicVolumen(v);

    public void CambiarSonido(float v) => OrvaneEngine.Requerir(OrvaneEngine.administradorSonidos)?.SetSoundVolumen(v);

    public void CambiarVelocidad(float v)
    {
        var dialogos = OrvaneEngine.Requerir(OrvaneEngine.controladorDialogos);
        if (dialogos != null) dialogos.velocidad = AcotarVelocidad(v, texto);
    }

    void Mostrar(bool opcionesVisibles)
    {
        Node.SetActive(true);
        botones?.SetActive(!opcionesVisibles && !soloOpciones);
        opciones?.SetActive(opcionesVisibles);
        if (opcionesVisibles) SetSliders();
    }
}
