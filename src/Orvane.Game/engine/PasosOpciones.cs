using System.Globalization;
using System.Runtime.CompilerServices;

namespace Orvane.Game.Engine;

/// <summary>The menu step of headless play: "choose:N" presses option N (from 1) of the open menu.</summary>
static class PasosOpciones
{
#pragma warning disable CA2255 // the step must exist before any script is read, whoever reads it first
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Registrar() => GuionEntrada.Registrar("choose", Elegir);

    static void Elegir(JuegoSinVentana juego, string? argumento)
    {
        if (argumento == null || !int.TryParse(argumento.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new FormatException($"choose: \"{argumento}\" no es un numero de opcion (desde 1)");
        var opciones = OrvaneEngine.controladorOpciones;
        int abiertas = opciones?.OpcionesAbiertas().Count ?? 0;
        if (opciones == null || !opciones.Elegir(n))
            throw new InvalidOperationException($"choose:{n}: el menu abierto tiene {abiertas} opciones");
        juego.Cuadros(1);
    }
}
