using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Game.Platform;

/// <summary>
/// The first screen of the desktop build until the game's own screens land: it answers the demo's
/// button, slider and input field by rewriting its texts.
/// </summary>
public sealed class DemoPantalla : Component
{
    public Text? textoEstado;
    public Text? textoVolumen;
    public Text? textoSaludo;
    public int pulsaciones;

    /// <summary>Bound to the button's press.</summary>
    public void Pulsar()
    {
        pulsaciones++;
        if (textoEstado != null)
            textoEstado.text = pulsaciones == 1 ? "¡Has pulsado el botón una vez!" : $"¡Has pulsado el botón {pulsaciones} veces!";
    }

    /// <summary>Bound to the slider; shows the value as a percentage.</summary>
    public void CambiarVolumen(float valor)
    {
        if (textoVolumen != null) textoVolumen.text = $"Volumen: {(int)MathF.Round(valor * 100)} %";
    }

    /// <summary>Bound to the input field's end of editing.</summary>
    public void CambiarNombre(string nombre)
    {
        if (textoSaludo == null) return;
        nombre = nombre.Trim();
        textoSaludo.text = nombre.Length == 0 ? "¿Cómo te llamas?" : $"¡Hola, {nombre}!";
    }
}
