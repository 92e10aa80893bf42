/*
 * Checks the conversion of AccionPersonaje components, which name a state of the cast, into
 * AccionPersonajeV2 components, which spell that state out as sprite parts. Most tests build a
 * tree of template nodes with Vieja and call Parsear directly with Reparto's cast; it returns how
 * many old actions it removed. One test instead sets the ejecutar flag on a node in a running
 * scene and steps frames. An action that cannot be converted stays in place, so no expression is
 * lost.
 */
using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Core.Testing;
using Orvane.Game.Characters;
using Orvane.Game.Engine;
using Orvane.Game.Engine.Importer;

namespace Orvane.Game.Tests.Engine.Importer;

/// <summary>Old expression changes (a registry state id) into the new kind (the state's parts joined by "-").</summary>
public sealed class ParseadorBR2Tests : IDisposable
{
    readonly Reparto r = new();

    public void Dispose() => r.Dispose();

    /// <summary>
    /// Hangs a node with one old action under the given parent; the instance number must survive
    /// the conversion.
    /// </summary>
    static Node Vieja(Node padre, string nombre, string personaje, string estado, int instancia)
    {
        var n = Node.CreateTemplate(nombre, padre);
        n.AddComponent(new AccionPersonaje { idPersonaje = personaje, idEstado = estado, InstanciaID = instancia });
        return n;
    }

    [Fact]
    public void An_old_action_becomes_a_new_one_with_the_parts_of_its_state_and_each_conversion_logs_its_line()
    {
        var raiz = Node.CreateTemplate("Cap");
        var p = raiz.AddComponent<ParseadorBR2>();
        var feliz = Vieja(raiz, "a", "IlvanaC", "Feliz", 40);
        // The cast spells this name BetraC. It is found regardless of letter case, and the new
        // action keeps the spelling used here.
        var normal = Vieja(raiz, "b", "betrac", "Normal", 41);
        // A node that has its new action already keeps it as it is.
        var yaNueva = Vieja(raiz, "c", "IlvanaC", "Normal", 42);
        yaNueva.AddComponent(new AccionPersonajeV2 { idPersonaje = "IlvanaC", idEstado = "a mano" });
        // Inactive nodes are not looked at.
        var inactiva = Vieja(raiz, "d", "IlvanaC", "Feliz", 43);
        inactiva.SetActive(false);

        // The count is a, b and c: c gets no new component but still loses its old one. The
        // inactive d is neither counted nor changed.
        Assert.Equal(3, p.Parsear(r.Personajes));

        var v = feliz.GetComponent<AccionPersonajeV2>()!;
        Assert.Equal(("IlvanaC", "OjosCerrados-BocaSonrisa", 40), (v.idPersonaje, v.idEstado, v.InstanciaID));
        Assert.Null(feliz.GetComponent<AccionPersonaje>());
        Assert.Equal(("betrac", "OjosAbiertos-BocaSeria"), (normal.GetComponent<AccionPersonajeV2>()!.idPersonaje, normal.GetComponent<AccionPersonajeV2>()!.idEstado));
        // Single also proves that no second new action was added beside the handmade one.
        Assert.Equal("a mano", Assert.Single(yaNueva.GetComponents<AccionPersonajeV2>()).idEstado);
        Assert.Null(yaNueva.GetComponent<AccionPersonaje>());
        Assert.NotNull(inactiva.GetComponent<AccionPersonaje>());
        Assert.Contains("IlvanaC Feliz P IlvanaC OjosCerrados-BocaSonrisa", Log.Recent);
        Assert.Contains("betrac Normal P betrac OjosAbiertos-BocaSeria", Log.Recent);
    }

    [Fact]
    public void In_the_scene_a_request_runs_the_conversion_on_the_next_frame_with_the_registrys_cast_and_clears_itself()
    {
        // The cast is a static shared with other tests, so it is put back in the finally block
        // even when an assertion fails.
        var antes = OrvaneEngine.administradorPersonajes;
        try
        {
            var h = new Headless();
            OrvaneEngine.administradorPersonajes = r.Personajes;
            var raiz = Node.Create("Cap");
            var p = raiz.AddComponent<ParseadorBR2>();
            var vieja = Node.Create("a", raiz);
            vieja.AddComponent(new AccionPersonaje { idPersonaje = "IlvanaC", idEstado = "Feliz" });
            // A frame without a request must convert nothing; only the flag set below starts the
            // work, and it is false again after one run.
            h.Step();
            Assert.Null(vieja.GetComponent<AccionPersonajeV2>());
            p.ejecutar = true;
            h.Step();
            Assert.False(p.ejecutar);
            Assert.Equal("OjosCerrados-BocaSonrisa", vieja.GetComponent<AccionPersonajeV2>()!.idEstado);
            Assert.Null(vieja.GetComponent<AccionPersonaje>());
        }
        finally
        {
            OrvaneEngine.administradorPersonajes = antes;
        }
    }

    /// <summary>
    /// Characters match in any letter case, but states here must match exactly: "feliz" is refused
    /// and the error points to "Feliz".
    /// </summary>
    [Theory]
    [InlineData("Fantasma", "Feliz", "personaje desconocido")]
    // The registry lists KorvelC, but he has no sprite to read the state's parts from.
    [InlineData("KorvelC", "Feliz", "no hay recurso Personajes/KorvelC")]
    [InlineData("IlvanaC", "feliz", "solo coincide sin mayusculas con \"Feliz\"")]
    [InlineData("IlvanaC", "Llorando", "el estado no existe")]
    public void An_action_whose_expression_cannot_be_spelt_out_is_kept_with_an_error_naming_why(string personaje, string estado, string motivo)
    {
        var raiz = Node.CreateTemplate("Cap");
        var n = Vieja(raiz, "a", personaje, estado, 7);
        Assert.Equal(0, raiz.AddComponent<ParseadorBR2>().Parsear(r.Personajes));
        Assert.NotNull(n.GetComponent<AccionPersonaje>());
        Assert.Null(n.GetComponent<AccionPersonajeV2>());
        // The conversion line is written even on failure, with nothing after the last space
        // because no parts were found.
        Assert.Contains($"{personaje} {estado} P {personaje} ", Log.Recent);
        Assert.Contains(Reparto.Errores(), e => e.Contains(motivo, StringComparison.Ordinal) && e.Contains("se deja la accion antigua", StringComparison.Ordinal));
    }
}
