using Orvane.Core.Nodes;
using Orvane.Game.Engine;
using Orvane.Game.Persistence;
using Orvane.Game.Tests.Engine;
using static Orvane.Game.Tests.Engine.JuegoDePrueba;

namespace Orvane.Game.Tests.Persistence;

/// <summary>Which action a save keeps and where a load puts the cursor, on a chapter built for it.</summary>
public sealed class CursorGuardadoTests : Arranque
{
    // A (start, id 10) | B: an instant step without identity, then a wait with id 20 | C: a wait without
    // identity | D: an instant step without identity | E: a step with id 50.
    static Node Capitulo()
    {
        var a = Inicio(Con<PruebaTap>("A"), "CAP");
        a.GetComponent<PruebaTap>()!.InstanciaID = 10;
        var b = Con<PruebaInstantanea>("B");
        b.AddComponent(new PruebaEspera { InstanciaID = 20 });
        return Cap("Cap", Esc("Esc", a, b, Con<PruebaEspera>("C"), Con<PruebaInstantanea>("D"), ConId<PruebaTap>("E", 50)));
    }

    static Node ConId<T>(string nombre, int id) where T : AccionDePrueba, new()
    {
        var n = JuegoDePrueba.Con<T>(nombre);
        n.GetComponent<T>()!.InstanciaID = id;
        return n;
    }

    [Fact]
    public void A_load_puts_the_cursor_on_the_saved_component_not_on_the_first_one_of_its_node()
    {
        using var juego = new JuegoDePrueba();
        juego.Jugar("CAP", Capitulo());
        juego.Tap();
        Assert.Equal(new[] { "A", "B", "B" }, Diario.Ejecutadas);
        var partidas = OrvaneEngine.partidasGuardadas!;

        partidas.Save(0, "En B");
        Assert.Equal(20, partidas.GetPartida(0).posicion);
        Diario.Limpiar();
        partidas.CargarPartida(0);

        var motor = juego.Motor;
        Assert.IsType<PruebaEspera>(motor.accion);
        Assert.Equal("B", motor.objAccion!.Name);
        Assert.True(motor.engineIniciado);
        // The load runs the wait at once and only it: the instant step before it on the same node is not run again.
        Assert.Equal(new[] { "B" }, Diario.Ejecutadas);
        PruebaEspera.Terminar();
        Assert.Equal(new[] { "B", "C" }, Diario.Ejecutadas);
    }

    [Fact]
    public void A_save_while_the_cursor_rests_on_a_step_without_identity_keeps_the_next_one_that_has_one()
    {
        using var juego = new JuegoDePrueba();
        juego.Jugar("CAP", Capitulo());
        juego.Tap();
        PruebaEspera.Terminar();
        Assert.Equal("C", juego.Motor.objAccion!.Name);
        Assert.Equal(-1, juego.Motor.accion!.GetInstancia());
        var partidas = OrvaneEngine.partidasGuardadas!;

        partidas.Save(1, "En C");
        Assert.Equal(50, partidas.GetPartida(1).posicion);
        Diario.Limpiar();
        partidas.CargarPartida(1);

        Assert.Empty(Errores());
        Assert.Equal(new[] { "E" }, Diario.Ejecutadas);
    }
}
