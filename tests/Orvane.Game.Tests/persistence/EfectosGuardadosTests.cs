using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Engine;
using Orvane.Game.Persistence;
using Orvane.Game.Stage;
using Orvane.Game.Tests.Engine;
using static Orvane.Game.Tests.Engine.JuegoDePrueba;

namespace Orvane.Game.Tests.Persistence;

/// <summary>
/// The screen effects of a save come back with it: the start of the chapter at a load switches every effect
/// off, so without the record's own list the snow that fell at the save would be gone after the load.
/// </summary>
public sealed class EfectosGuardadosTests : Arranque
{
    // Fog and snow start, the fog stops, then a line (id 20) waits for a tap; the rain never starts.
    static Node Capitulo()
    {
        static Node Efecto<T>(string nombre, string id, int instancia) where T : Component, new()
        {
            var n = Con<T>(nombre);
            switch (n.GetComponent<T>())
            {
                case IniciarEfecto i: i.idEfecto = id; i.InstanciaID = instancia; break;
                case PararEfecto p: p.idEfecto = id; p.InstanciaID = instancia; break;
            }
            return n;
        }
        var linea = Con<PruebaEspera>("Linea");
        linea.GetComponent<PruebaEspera>()!.InstanciaID = 20;
        return Cap("Cap", Esc("Esc",
            Inicio(Efecto<IniciarEfecto>("Niebla", "Niebla", 10), "CAP"),
            Efecto<IniciarEfecto>("Nieve", "Nieve", 11),
            Efecto<PararEfecto>("SinNiebla", "Niebla", 12),
            linea,
            Con<PruebaTap>("Despues")));
    }

    static ControladorEfectos Capas(JuegoDePrueba juego)
    {
        var efectos = juego.Registro.goControladorEfectos!;
        foreach (var id in new[] { "Niebla", "Nieve", "Lluvia" })
        {
            var capa = Node.Create(id, efectos.Node);
            capa.SetActive(false);
            efectos.listaEfectos.Add(new ControladorEfectos.Efecto { idEfecto = id, efecto = capa });
        }
        return efectos;
    }

    static string[] Encendidos(ControladorEfectos efectos) =>
        efectos.listaEfectos.Where(e => e.activo && e.efecto!.ActiveSelf).Select(e => e.idEfecto).ToArray();

    [Fact]
    public void A_save_taken_while_snow_falls_shows_the_snow_again_after_the_load_and_only_it()
    {
        using var juego = new JuegoDePrueba();
        var efectos = Capas(juego);
        juego.Jugar("CAP", Capitulo());
        Assert.Equal("Linea", juego.Motor.objAccion!.Name);
        Assert.Equal(new[] { "Nieve" }, Encendidos(efectos));
        var partidas = OrvaneEngine.partidasGuardadas!;
        partidas.Save(0, "Nevando");
        Assert.Equal("Nieve", partidas.GetPartida(0).efectos);

        // Later the snow stops and the rain starts; the load puts the save's weather back.
        efectos.StopEffect("Nieve");
        efectos.PlayEffect("Lluvia");
        partidas.CargarPartida(0);

        Assert.Empty(juego.Errores());
        Assert.Equal("Linea", juego.Motor.objAccion!.Name);
        Assert.Equal(new[] { "Nieve" }, Encendidos(efectos));
    }

    [Theory]
    // A record of a client that kept no effects has no such member: it loads with none, as before.
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { "Niebla", "Lluvia" })]
    public void A_record_read_back_switches_on_exactly_the_effects_it_names(bool conMiembro, string[] esperados)
    {
        using var juego = new JuegoDePrueba();
        var efectos = Capas(juego);
        juego.Jugar("CAP", Capitulo());
        var partidas = OrvaneEngine.partidasGuardadas!;
        partidas.Save(1, "Guardada");
        var p = partidas.GetPartida(1);
        p.efectos = "Niebla;Lluvia";
        string json = JsonRecord.ToJson(p);
        if (!conMiembro) json = json.Replace("\"efectos\":\"Niebla;Lluvia\",", "", StringComparison.Ordinal);
        Assert.Equal(conMiembro, json.Contains("\"efectos\"", StringComparison.Ordinal));

        partidas.CargarPartida(JsonRecord.FromJson<PartidasGuardadas.Partida>(json), "prueba");

        Assert.Empty(juego.Errores());
        Assert.Equal(esperados, Encendidos(efectos));
    }
}
