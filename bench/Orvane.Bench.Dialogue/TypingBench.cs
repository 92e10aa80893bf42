using BenchmarkDotNet.Attributes;

namespace Orvane.Bench.Dialogue;

/// <summary>
/// One frame of the game screen while a 300-character line types. At speed 1 a character appears every
/// third frame at 60 frames a second; the other two cases separate the frames with a new character from
/// those without one.
/// </summary>
[MemoryDiagnoser]
public class TypingBench
{
    PantallaDialogo pantalla = null!;

    [GlobalSetup]
    public void Setup() => pantalla = new PantallaDialogo();

    /// <summary>Speed 1: 20 characters a second, the line lasts 15 s; finished lines are restarted.</summary>
    [Benchmark(Baseline = true)]
    public void FrameAtSpeed1() => pantalla.Paso(1f);

    /// <summary>Speed 3: 60 characters a second, so every frame shows a new character.</summary>
    [Benchmark]
    public void FrameWithNewCharacter() => pantalla.Paso(3f);

    /// <summary>A line still typing whose next character is not due: only the clock moves.</summary>
    [Benchmark]
    public void FrameWithoutNewCharacter()
    {
        var d = pantalla.Dialogos;
        if (!d.bEjecutando) pantalla.NuevaLinea(1f);
        // Put off the next character for good, as if the player had chosen a very slow speed.
        d.tiempoMax = 1e9f;
        pantalla.Host.Step(PantallaDialogo.Cuadro);
    }
}
