using BenchmarkDotNet.Attributes;
using Orvane.Core.Content;
using Orvane.Game.Engine;
using Orvane.Game.Persistence;

namespace Orvane.Bench.Engine;

/// <summary>
/// One idle frame of the title's cover with every save kept (25 slots, the quick and the automatic one):
/// "Continuar" looks for the newest of them by revision each interface pass.
/// </summary>
[MemoryDiagnoser]
public class ContinuarBench
{
    JuegoSinVentana juego = null!;

    [GlobalSetup]
    public void Setup()
    {
        Orvane.Core.Log.Console = false;
        juego = new JuegoSinVentana(Resources.FindContentRoot());
        juego.EsperarCargas();
        juego.Guion("press:JugarSinCuenta,press:SinCuentaContinuar");
        var partidas = OrvaneEngine.partidasGuardadas!;
        for (int i = 0; i < PartidasGuardadas.CantidadSlots; i++)
            partidas.PonerPartida(i, new PartidasGuardadas.Partida { fechaGuardado = "Slot - 01/01/2027", capitulo = "INTRODUCCION", posicion = 1002, revision = 1000 + i });
        partidas.Locales.rapida = new PartidasGuardadas.Partida { fechaGuardado = "Rapida - 01/01/2027", capitulo = "INTRODUCCION", posicion = 1002, revision = 500 };
        partidas.Locales.automatica = new PartidasGuardadas.Partida { fechaGuardado = "Auto - 01/01/2027", capitulo = "INTRODUCCION", posicion = 1002, revision = 600 };
        juego.Cuadros(10);
    }

    [GlobalCleanup]
    public void Cleanup() => juego.Dispose();

    [Benchmark]
    public void FrameIdleCover() => juego.Cuadros(1);
}
