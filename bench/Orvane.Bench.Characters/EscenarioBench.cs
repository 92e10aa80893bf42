using BenchmarkDotNet.Attributes;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Game.Characters;
using Orvane.Game.Engine;

namespace Orvane.Bench.Characters;

/// <summary>
/// One frame of the game's own stage (Paneles/Escenario) with four of the cast on it and a fade under way.
/// The stage runs one fade at a time; <see cref="CuatroFundidos"/> also fades all four sprites every frame,
/// the most a frame of fading could ask of it.
/// </summary>
[MemoryDiagnoser]
public class EscenarioBench
{
    GameHost host = null!;
    ControladorPersonaje escenario = null!;
    readonly List<CreadorPersonajes> personajes = new();
    float alfa;

    static readonly (string pj, string pos, string estado)[] Reparto =
    {
        ("BetraC", "MedioIzquierda", "Feliz"), ("IlvanaC", "MedioMedio", "Sorprendido"),
        ("KorvelC", "MedioDerecha", "Enfadado"), ("DorunC", "LEJOS4", "Triste"),
    };

    [GlobalSetup]
    public void Setup()
    {
        Log.Console = false;
        TypeRegistry.Register(typeof(ControladorPersonaje).Assembly);
        host = new GameHost();
        Resources.Use(new ResourceStore(Resources.FindContentRoot()));
        var raiz = Resources.Instantiate("Paneles/Escenario") ?? throw new InvalidOperationException("no stage panel");
        escenario = raiz.GetComponent<ControladorPersonaje>()!;
        var registro = raiz.GetComponent<AdministradorPersonajes>()!;
        OrvaneEngine.administradorPersonajes = registro;
        escenario.InicializarPersonaje();
        foreach (var (pj, pos, estado) in Reparto)
        {
            registro.SetPositionToId(pos, pj);
            registro.SetEstadoToId(estado, pj);
            escenario.LoadImagePosicion(registro.GetPjById(pj));
            escenario.SetPosicion(pos, true);
        }
        // A fade-in that outlasts the run: every measured frame is a fading frame.
        escenario.MostrarPosicion("MedioMedio", 1e12f);
        foreach (var (_, pos, _) in Reparto) personajes.Add(ControladorPersonaje.NodoPersonaje(escenario.Primera(pos))!);
        for (int i = 0; i < 10; i++) host.Step(1f / 60);
        if (escenario.fadeInTime <= 0) throw new InvalidOperationException("the fade ended during the warm-up");
    }

    [Benchmark(Baseline = true)]
    public void UnFundido() => host.Step(1f / 60);

    [Benchmark]
    public void CuatroFundidos()
    {
        host.Step(1f / 60);
        alfa = alfa > 0.99f ? 0 : alfa + 0.01f;
        for (int i = 0; i < personajes.Count; i++) personajes[i].Fade(alfa);
    }
}
