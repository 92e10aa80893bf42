/*
 * Measures SetEstado on a character built in memory, with no content files. Setup makes the part
 * nodes first, lets GeneradorPersonaje collect them, then adds the named states whose compositions
 * refer to those parts. Both benchmarks share the creator and a call counter whose low bit picks
 * one of two arguments.
 */
using BenchmarkDotNet.Attributes;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Characters;

namespace Orvane.Bench.Characters;

/// <summary>
/// An expression change on a 40-part character (8 groups of 5 parts, 2 fixed parts, 12 named states),
/// by state name and by a composition of part ids, alternating so every call switches parts.
/// </summary>
[MemoryDiagnoser]
public class ExpresionBench
{
    GameHost host = null!;
    CreadorPersonajes creador = null!;
    int vuelta;

    static readonly string[] Grupos = { "Cuerpo", "Ropa", "Cara", "Ojos", "Boca", "Cejas", "Pelo", "Extras" };

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        var raiz = Node.Create("Cuarenta");
        creador = raiz.AddComponent<CreadorPersonajes>();
        var gen = raiz.AddComponent<GeneradorPersonaje>();
        foreach (var g in Grupos)
        {
            var grupo = Node.Create(g, raiz);
            for (int i = 0; i < 5; i++)
            {
                var parte = Node.Create("V" + i, grupo);
                parte.AddComponent<Image>();
                // Tags V0 of Cuerpo and of Pelo as fixed, which leaves 40 - 2 = 38 parts for the
                // check at the end.
                if (i == 0 && (g == "Cuerpo" || g == "Pelo")) parte.Tag = GeneradorPersonaje.TagFijo;
            }
        }
        gen.ProcesarInformacion();
        for (int s = 0; s < 12; s++)
        {
            var estado = new CreadorPersonajes.Estado { nombre = "Estado" + s };
            // The variant is always V1 to V4. For s = 0, Ropa has 4 letters and gives 1 + 4 % 4 =
            // V1, while Cejas has 5 and gives V2.
            foreach (var g in new[] { "Ropa", "Cara", "Ojos", "Boca", "Cejas" }) estado.composicion.Add(g + "V" + (1 + (s + g.Length) % 4));
            creador.listaEstados.Add(estado);
        }
        host.Step(1f / 60);
        if (gen.partesPersonaje.Count != 38) throw new InvalidOperationException("expected 38 switchable parts besides the 2 fixed ones");
    }

    [Benchmark]
    public void PorNombre() => creador.SetEstado((vuelta++ & 1) == 0 ? "estado3" : "ESTADO11");

    /// <summary>
    /// The second composition differs in case and has outer spaces, so parsing such input is part
    /// of the cost.
    /// </summary>
    [Benchmark]
    public void PorPartes() => creador.SetEstado((vuelta++ & 1) == 0 ? "RopaV1-CaraV2-OjosV3-BocaV4-CejasV1" : " ropav2-carav3-ojosv4-bocav1-cejasv2 ");
}
