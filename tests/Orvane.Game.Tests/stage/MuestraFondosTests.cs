/*
 * Runs the background sampler once: it shows a first background with an effect, waits, fades to
 * the next and stops the game clock part way through the fade.
 */
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Game.Stage;

namespace Orvane.Game.Tests.Stage;

public sealed class MuestraFondosTests
{
    [Fact]
    public void The_sampler_shows_a_background_fades_to_the_next_and_stops_the_clock_half_way()
    {
        using var t = new Tablado();
        t.Publicar("Plaza_Dia");
        t.Publicar("Tienda_Noche");
        var efectos = t.J.Registro.goControladorEfectos!;
        var capa = Node.Create("Lluvia", efectos.Node);
        capa.SetActive(false);
        efectos.listaEfectos.Add(new ControladorEfectos.Efecto { idEfecto = "Lluvia", efecto = capa });
        var m = Node.Create("Muestra").AddComponent<MuestraFondos>();
        m.controladorFondo = t.Fondo;
        m.controladorEfectos = efectos;
        m.fondo = "Plaza_Dia";
        m.siguiente = "Tienda_Noche";
        m.fundido = 1000;
        m.espera = 0.2f;
        m.efectos.Add("lluvia");
        m.congelarEn = 0.5f;
        // The time scale is static and the sampler leaves it at 0, so it is put back even if a
        // check fails; otherwise later tests would run on a stopped clock.
        try
        {
            t.J.H.Step();
            Assert.Equal("Plaza_Dia", t.Fondo.idFondoActual);
            Assert.True(capa.ActiveSelf);
            // Two seconds exceed the 0.2 s wait plus the 1 s fade, so without the stop the
            // incoming background would be fully opaque.
            t.J.H.Seconds(2);
            Assert.Equal(0f, Time.timeScale);
            Assert.Equal("Tienda_Noche", t.Fondo.idFondoActual);
            // The clock stops in the first frame at or past 0.5 s of a 1 s fade, so the opacity is
            // a half or slightly above.
            Assert.InRange(Tablado.Alfa(t.Fondo.modeloBack!), 0.5f, 0.55f);
            Assert.Equal(1f, Tablado.Alfa(t.Fondo.modeloFrente!));
        }
        finally { Time.timeScale = 1; }
    }
}
