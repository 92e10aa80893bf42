/*
 * Builds a live chapter of 100,000 counting actions, points the runner at the first and starts it,
 * then checks that they ran in turn, that the chain stopped at the closing tap action and that no
 * execution stayed pending.
 */
using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Engine;

/// <summary>Long chains of instant actions: every completion asks for the next execution from inside the previous one.</summary>
public sealed class CadenaTests : IDisposable
{
    readonly JuegoDePrueba j = new();

    public void Dispose() => j.Dispose();

    [Theory]
    [InlineData(1, 100_000)]
    [InlineData(1_000, 100)]
    public void A_chain_of_100000_instant_actions_runs_in_order_without_running_out_of_stack(int escenas, int porEscena)
    {
        PruebaContador.Cuenta = 0;
        // These counters are static and would carry over from the previous theory case.
        PruebaContador.EnOrden = true;
        var cap = Node.Create("Largo", j.Raiz);
        cap.AddComponent<Capitulo>();
        int orden = 0;
        Node? primero = null;
        for (int e = 0; e < escenas; e++)
        {
            var esc = Node.Create("E" + e, cap);
            esc.AddComponent<Escena>();
            for (int i = 0; i < porEscena; i++)
            {
                var n = Node.Create("a", esc);
                n.AddComponent(new PruebaContador { orden = orden++ });
                primero ??= n;
            }
        }
        var fin = Node.Create("fin", cap.GetChild(escenas - 1));
        fin.AddComponent<PruebaTap>();
        // The tree is complete only now, so the chapter is reloaded before the runner starts.
        cap.GetComponent<Capitulo>()!.Recargar();
        j.Motor.objAccion = primero;
        j.Motor.SetIniciarEngine(true);

        Assert.Equal(escenas * porEscena, PruebaContador.Cuenta);
        Assert.True(PruebaContador.EnOrden);
        // Counting actions leave no name in the diary, so only the closing one appears.
        Assert.Equal(new[] { "fin" }, Diario.Ejecutadas);
        Assert.Equal(0, j.Motor.EjecucionesPendientes);
        Assert.False(j.Motor.ejecutando);
    }
}
