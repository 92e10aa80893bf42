using BenchmarkDotNet.Attributes;
using Orvane.Core.Content;
using Orvane.Core.Input;
using Orvane.Game.Engine;

namespace Orvane.Bench.Engine;

/// <summary>
/// One frame of the whole game scene on its title screen: idle, and with a Tab press (the keyboard focus
/// looks for every button a pointer could reach, one hit test each).
/// </summary>
[MemoryDiagnoser]
public class NavegacionBench
{
    JuegoSinVentana juego = null!;

    [GlobalSetup]
    public void Setup()
    {
        Orvane.Core.Log.Console = false;
        juego = new JuegoSinVentana(Resources.FindContentRoot());
        juego.EsperarCargas();
        juego.Cuadros(10);
    }

    [GlobalCleanup]
    public void Cleanup() => juego.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameIdle() => juego.Cuadros(1);

    [Benchmark]
    public void FrameWithTab() => juego.Tecla(Key.Tab);
}
