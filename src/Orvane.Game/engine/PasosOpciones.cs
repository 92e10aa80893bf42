using System.Globalization;
using System.Runtime.CompilerServices;

namespace Orvane.Game.Engine;

/// <summary>
/// The menu step of headless play: "choose:N" plays on with taps until a menu is open, then presses its
/// option N (from 1), as a tap on that button would. Writers need not count the taps to the menu.
/// </summary>
static class PasosOpciones
{
    /// <summary>Taps played while looking for a menu before the script is taken as wrong.</summary>
    public const int MaxToques = 5000;

#pragma warning disable CA2255 // the step must exist before any script is read, whoever reads it first
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Registrar() => GuionEntrada.Registrar("choose", Elegir);

    // A script that does not fit the story is reported as a script error, as an unknown step is.
    static void Elegir(JuegoSinVentana juego, string? argumento)
    {
        if (argumento == null || !int.TryParse(argumento.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new FormatException($"choose: \"{argumento}\" no es un numero de opcion (desde 1)");
        var opciones = OrvaneEngine.controladorOpciones ?? throw new FormatException("choose: la escena no tiene ControladorOpciones");
        for (int i = 0; opciones.OpcionesAbiertas().Count == 0; i++)
        {
            if (i >= MaxToques) throw new FormatException($"choose:{n}: no se abre ningun menu en {MaxToques} toques");
            juego.Tap();
        }
        int abiertas = opciones.OpcionesAbiertas().Count;
        if (!opciones.Elegir(n)) throw new FormatException($"choose:{n}: el menu abierto tiene {abiertas} opciones");
        juego.Cuadros(1);
    }
}
