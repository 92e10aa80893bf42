/*
 * Plays short stories made of character actions and checks that the registry (position and state
 * of a character) and the figure on stage agree afterwards. EscenarioPersonajes supplies the
 * stage: Jugar runs the given actions in sequence, En looks up the figure at a position, and
 * Terminado tells whether the story has run to its end. Entra, Sale and Expresion build the
 * actions. Later tests need no story and check the exported records, the node labels and the save
 * identities, with some settings made through static members of OrvaneEngine.
 */
using Orvane.Core.Nodes;
using Orvane.Game.Characters;
using Orvane.Game.Engine;
using Orvane.Game.Tests.Engine;
using static Orvane.Game.Tests.Characters.EscenarioPersonajes;

namespace Orvane.Game.Tests.Characters;

/// <summary>The four character actions: what they change, when the story moves on, CG mode, records and labels.</summary>
public sealed class AccionesPersonajeTests : IDisposable
{
    readonly EscenarioPersonajes e = new();

    public void Dispose() => e.Dispose();

    /// <summary>
    /// Writes through the static variable manager of the engine, so the scenario has to be built
    /// first; the field above does that before a test body runs.
    /// </summary>
    void ModoCG(int valor) => OrvaneEngine.administradorVariables!.AsignarVariable("CG", valor);

    [Fact]
    public void In_CG_mode_characters_neither_enter_nor_leave_and_the_story_goes_straight_on()
    {
        // Beto enters with no fade while CG mode is still off. PruebaEspera then holds the story,
        // so the mode can be switched on before the last two actions run.
        e.Jugar(Entra("Beto", "LEJOS1", 0), new PruebaEspera(), Entra("Ana", "MedioMedio"), Sale("Beto"));
        ModoCG(1);
        PruebaEspera.Terminar();

        Assert.True(e.Terminado);
        Assert.Equal("", e.Registro.GetPjById("Ana").posicion);
        Assert.Null(e.En("MedioMedio"));
        Assert.Equal("LEJOS1", e.Registro.GetPjById("Beto").posicion);
        // Full opacity shows that Beto's exit did not even begin to fade him, which the registry's
        // position alone would not reveal.
        Assert.Equal(1f, e.En("LEJOS1")!.Node.Find("Ojos/Abiertos")!.GetComponent<Orvane.Core.UI.Image>()!.color.a);
    }

    [Fact]
    public void A_story_that_never_set_CG_is_not_in_CG_mode()
    {
        // Empties the list, so CG is missing altogether instead of being set to zero.
        e.J.Registro.goAdministradorVariables!.ListVariables.Clear();
        e.Jugar(Entra("Ana", "MedioMedio", 0));
        Assert.True(e.Terminado);
        Assert.NotNull(e.En("MedioMedio"));
    }

    [Fact]
    public void Entering_waits_for_its_fade_and_leaving_a_character_off_stage_ends_at_once()
    {
        e.Jugar(Entra("Ana", "MedioMedio"), Sale("Beto"));
        // After six steps the fade is still running and the seventh ends it. Beto is not on stage,
        // so his exit adds no step of its own and the story finishes in that same seventh step.
        e.J.H.Step(6);
        Assert.False(e.Terminado);
        e.J.H.Step();
        Assert.True(e.Terminado);
        Assert.Equal("MedioMedio", e.Registro.GetPjById("Ana").posicion);
        Assert.NotNull(e.En("MedioMedio"));
    }

    [Fact]
    public void An_expression_set_off_stage_is_the_one_the_character_enters_with()
    {
        // The expression is set before Ana has a figure, so it has to be kept in the registry
        // until she enters. The lower-case "ana" and "feliz" must still reach Ana and her state
        // Feliz, which consists of the two parts below.
        e.Jugar(Expresion("ana", "feliz"), Entra("Ana", "CERCA", 0));
        Assert.True(e.Terminado);
        Assert.Equal(new[] { "OjosCerrados", "BocaSonrisa" }, Activas(e.En("CERCA")!));
    }

    [Theory]
    [InlineData("OjosCerrados-BocaSeria", "OjosCerrados,BocaSeria")]
    [InlineData("Feliz", "OjosCerrados,BocaSonrisa")]
    public void An_expression_change_on_stage_switches_the_parts_at_once(string estado, string partes)
    {
        // The state may be a list of parts joined with a hyphen or the name of a whole expression,
        // and the two rows cover one form each.
        e.Jugar(Entra("Ana", "MedioMedio", 0), Expresion("Ana", estado));
        Assert.True(e.Terminado);
        Assert.Equal(partes, string.Join(",", Activas(e.En("MedioMedio")!)));
    }

    [Fact]
    public void The_older_expression_change_takes_only_states_listed_in_the_registry()
    {
        // Puts a second entry for the same character, differing in case, at the front; the entry
        // that was first is now at index 1 and is the one given "FELIZ".
        e.Registro.listaPersonajes.Insert(0, new AdministradorPersonajes.Personaje { nombre = "ANA" });
        e.Registro.GetPjById("Ana").listaEstados.Add(new AdministradorPersonajes.Personaje.Estado { id = "Triste" });
        e.Registro.listaPersonajes[1].listaEstados.Add(new AdministradorPersonajes.Personaje.Estado { id = "FELIZ" });
        e.Jugar(new AccionPersonaje { idPersonaje = "Ana", idEstado = "Normal" }, new AccionPersonaje { idPersonaje = "ana", idEstado = "feliz" });

        // "Normal" is listed for nobody: nothing changes. "feliz" is listed on the second Ana: both take it.
        Assert.True(e.Terminado);
        // Both entries hold "feliz" as the action spelled it, not "FELIZ" as the registry lists
        // it.
        Assert.All(e.Registro.listaPersonajes.Take(2), pj => Assert.Equal("feliz", pj.estadoPJ));
    }

    [Fact]
    public void Unknown_characters_change_nothing_and_the_story_goes_on()
    {
        e.Jugar(Expresion("Zoe", "Feliz"), new AccionPersonaje { idPersonaje = "Zoe", idEstado = "Feliz" }, Sale("Zoe"), Entra("Zoe", "LEJOS1", 0));
        Assert.True(e.Terminado);
        Assert.All(Posiciones, id => Assert.Null(e.En(id)));
        // The count shows that no entry was added for Zoe along the way.
        Assert.Equal(3, e.Registro.listaPersonajes.Count);
    }

    [Fact]
    public void Export_records_hold_their_fields_in_order()
    {
        // The entrance's fade time is set but does not appear in its record, whereas the exit's
        // fade below does. An action without an identity is written with -1.
        Assert.Equal("{\"InstanciaID\":7,\"idPersonaje\":\"Ana\",\"idPosicion\":\"CERCA\"}",
            new EntrarPersonaje { InstanciaID = 7, idPersonaje = "Ana", idPosicion = "CERCA", FadeInTime = 300 }.ToJson());
        Assert.Equal("{\"InstanciaID\":-1,\"idPersonaje\":\"Ana\",\"salirTodos\":true,\"fadeOut\":250}",
            new SalirPersonaje { idPersonaje = "Ana", salirTodos = true, fadeOut = 250 }.ToJson());
        Assert.Equal("{\"InstanciaID\":3,\"idPersonaje\":\"Ana\",\"idEstado\":\"Ojos-Boca\"}",
            new AccionPersonajeV2 { InstanciaID = 3, idPersonaje = "Ana", idEstado = "Ojos-Boca" }.ToJson());
        Assert.Equal("{\"InstanciaID\":4,\"idPersonaje\":\"Ana\",\"idEstado\":\"Feliz\"}",
            new AccionPersonaje { InstanciaID = 4, idPersonaje = "Ana", idEstado = "Feliz" }.ToJson());
    }

    /// <summary>
    /// The columns are the action, the expected node name and whether it takes an identity. The
    /// newer expression change leaves the state out of its label, and with generado set it leaves
    /// the node's name alone.
    /// </summary>
    public static TheoryData<Component, string, bool> Etiquetas => new()
    {
        { new EntrarPersonaje { idPersonaje = "Ana", idPosicion = "CERCA" }, "ENTRA: CERCA Ana", true },
        { new SalirPersonaje { idPersonaje = "Ana" }, "SALE: Ana", true },
        { new SalirPersonaje { idPersonaje = "Ana", salirTodos = true }, "SALE: TODOS", true },
        { new AccionPersonaje { idPersonaje = "Ana", idEstado = "Feliz" }, "PJ: Ana - Feliz", true },
        { new AccionPersonajeV2 { idPersonaje = "Ana", idEstado = "Feliz" }, "PJ: Ana", false },
        { new AccionPersonajeV2 { idPersonaje = "Ana", generado = true }, "nodo", false },
    };

    [Theory]
    [MemberData(nameof(Etiquetas))]
    public void In_authoring_mode_actions_label_their_node_and_take_an_identity_when_they_keep_one(Component accion, string etiqueta, bool identidad)
    {
        // Authoring mode and the counter file must be in place before the action is added and the
        // step runs. An action that keeps an identity then takes 40 from the counter; the others
        // stay at -1.
        OrvaneEngine.ModoAutoria = true;
        File.WriteAllText(Path.Combine(e.J.CarpetaAutoria, "InstanciaObjeto.txt"), "40");
        // Outside the game root, which stays switched off while a story is prepared.
        var nodo = Node.Create("nodo");
        nodo.AddComponent(accion);
        e.J.H.Step();

        var a = (IAccion)accion;
        Assert.Equal(etiqueta, nodo.Name);
        Assert.Equal(identidad ? 40 : -1, a.GetInstancia());
        Assert.Same(nodo, a.GetNodo());
        a.ResetInstancia();
        Assert.Equal(-1, a.GetInstancia());
    }

    [Fact]
    public void An_expression_change_never_reports_its_own_identity()
    {
        // The field holds 12, but GetInstancia answers -1 regardless. The field is still written
        // to the export record, so the reset has to clear it as well.
        var v2 = new AccionPersonajeV2 { InstanciaID = 12 };
        Assert.Equal(-1, v2.GetInstancia());
        v2.ResetInstancia();
        Assert.Equal(-1, v2.InstanciaID);
    }
}
