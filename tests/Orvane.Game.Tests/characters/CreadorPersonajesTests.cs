/*
 * Tests one sprite at a time, without playing a chapter. CreadorPersonajes holds the named states
 * and applies them, while GeneradorPersonaje holds the list of switchable parts, whose ids join
 * group and part name, as in "OjosCerrados". A state string is either the name of a listed state
 * or part ids joined by "-". Tests of live behaviour use a clone from Vivo, while those of
 * ExisteEstado and CrearEstados work on the stored template.
 */
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Characters;

namespace Orvane.Game.Tests.Characters;

/// <summary>Expressions made of parts: state strings, fixed parts, the part check, the fade and the authoring aids.</summary>
public sealed class CreadorPersonajesTests : IDisposable
{
    readonly EscenarioPersonajes e = new();

    public void Dispose() => e.Dispose();

    /// <summary>
    /// The clone hangs under the stage node, so it takes part in the frame steps, and changes made
    /// to it do not touch the stored template.
    /// </summary>
    CreadorPersonajes Vivo(string nombre = "Ana") =>
        Cloner.Instantiate(e.J.H.Store!.LoadTemplate("Personajes/" + nombre)!, e.Escenario.Node).GetComponent<CreadorPersonajes>()!;

    /// <summary>
    /// Only the outer space is trimmed. In "OjosCerrados - BocaSonrisa" the pieces keep their inner
    /// spaces and match no part, so every switchable part goes off. Pieces that match nothing are
    /// passed over without an error, as the empty error list shows.
    /// </summary>
    [Theory]
    [InlineData("ojoscerrados-BOCASONRISA", "OjosCerrados,BocaSonrisa")]
    [InlineData("  OjosCerrados-BocaSonrisa \t", "OjosCerrados,BocaSonrisa")]
    [InlineData("OjosCerrados - BocaSonrisa", "")]
    [InlineData("feliz", "OjosCerrados,BocaSonrisa")]
    [InlineData("NORMAL", "OjosAbiertos,BocaSeria")]
    [InlineData("OjosCerrados--Nada", "OjosCerrados")]
    [InlineData("", "")]
    public void A_state_string_shows_exactly_the_parts_it_names_ignoring_case_and_outer_space(string estado, string esperadas)
    {
        var c = Vivo();
        c.SetEstado(estado);

        Assert.Equal(esperadas, string.Join(",", EscenarioPersonajes.Activas(c)));
        // Fixed parts keep their authored state both ways: the base shown, the blush hidden.
        Assert.True(c.Node.Find("Cuerpo/Base")!.ActiveSelf);
        Assert.False(c.Node.Find("Extras/Rubor")!.ActiveSelf);
        Assert.Empty(e.Errores());
    }

    [Fact]
    public void A_listed_part_tagged_fixed_after_the_list_was_made_is_never_switched_off()
    {
        var c = Vivo();
        // The part is still in partesPersonaje, so its tag must be read when the state is applied.
        // Feliz does not name OjosAbiertos, yet it stays on beside OjosCerrados.
        c.Node.Find("Ojos/Abiertos")!.Tag = GeneradorPersonaje.TagFijo;
        c.SetEstado("Feliz");
        Assert.Equal(new[] { "OjosAbiertos", "OjosCerrados", "BocaSonrisa" }, EscenarioPersonajes.Activas(c));
    }

    [Fact]
    public void Every_listed_state_of_the_name_is_applied_in_turn_so_the_last_one_decides()
    {
        var c = Vivo();
        // "Feliz" now matches two entries. The first shows OjosCerrados and BocaSonrisa, then the
        // second switches those off and shows its own parts.
        c.listaEstados.Add(new CreadorPersonajes.Estado { nombre = "FELIZ", composicion = new() { "OjosAbiertos", "CartelLetrero" } });
        c.SetEstado("Feliz");
        Assert.Equal(new[] { "OjosAbiertos", "CartelLetrero" }, EscenarioPersonajes.Activas(c));
    }

    [Fact]
    public void Check_logs_the_first_missing_piece_with_the_whole_string_and_stops_there()
    {
        var gen = Vivo().GetComponent<GeneradorPersonaje>()!;

        Assert.True(gen.Check("ojosabiertos-BocaSonrisa"));
        Assert.Empty(e.Errores());

        // OjosCerrados passes and Bocca fails, so Nada is never reached and only one error is
        // logged.
        Assert.False(gen.Check("OjosCerrados-Bocca-Nada"));
        Assert.Equal(new[] { "ERROR: No existe: Bocca de OjosCerrados-Bocca-Nada" }, e.Errores());

        Log.ClearRecent();
        // No trimming here: a space makes a piece that names no part.
        Assert.False(gen.Check("OjosCerrados - BocaSonrisa"));
        // The piece is "OjosCerrados " with its trailing space, hence the two spaces before "de".
        Assert.Equal(new[] { "ERROR: No existe: OjosCerrados  de OjosCerrados - BocaSonrisa" }, e.Errores());
    }

    /// <summary>
    /// The rows are a listed name, a composition that is not listed but whose parts all exist, and
    /// one with an unknown part. Only the last is refused, and it logs one error.
    /// </summary>
    [Theory]
    [InlineData("feliz", true, 0)]
    [InlineData("OjosCerrados-bocaseria", true, 0)]
    [InlineData("OjosCerrados-Guiño", false, 1)]
    public void ExisteEstado_knows_listed_states_and_checks_compositions_against_the_resource(string estado, bool existe, int errores)
    {
        var recurso = e.J.H.Store!.LoadTemplate("Personajes/Ana")!.GetComponent<CreadorPersonajes>()!;
        Assert.Equal(existe, recurso.ExisteEstado(estado));
        Assert.Equal(errores, e.Errores().Count);
    }

    [Fact]
    public void Fade_reaches_images_and_texts_of_hidden_parts_and_keeps_their_colour()
    {
        var c = Vivo();
        c.Fade(0.5f);

        var cerrados = c.Node.Find("Ojos/Cerrados")!;
        Assert.False(cerrados.ActiveSelf);
        // Red, green and blue are the values the fixture gave the image; only the alpha changes.
        Assert.Equal(new Color(0.6f, 0.8f, 0.4f, 0.5f), cerrados.GetComponent<Image>()!.color);
        var texto = c.Node.Find("Cartel/Letrero/Texto")!.GetComponent<Text>()!;
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), texto.color);

        // A part switched on later shows at the same opacity.
        c.SetEstado("Feliz");
        Assert.Equal(0.5f, cerrados.GetComponent<Image>()!.color.a);
    }

    [Fact]
    public void The_part_list_is_rebuilt_from_the_groups_leaving_fixed_parts_out_when_asked_on_the_next_frame()
    {
        var c = Vivo();
        var gen = c.GetComponent<GeneradorPersonaje>()!;
        gen.partesPersonaje.Clear();
        // A new child goes last in its group, so OjosGuino comes third, after the two existing eye
        // parts. "Fija" sits in the same group but is left out because of its tag.
        var nueva = Node.Create("Guino", c.Node.Find("Ojos"));
        Node.Create("Fija", c.Node.Find("Ojos")).Tag = "FIJO";

        // The flag is a request: the next frame does the rebuild and sets it back to false.
        gen.procesar = true;
        e.J.H.Step();

        Assert.False(gen.procesar);
        Assert.Equal(new[] { "OjosAbiertos", "OjosCerrados", "OjosGuino", "BocaSeria", "BocaSonrisa", "CartelLetrero" },
            gen.partesPersonaje.Select(p => p.id));
        Assert.Same(nueva, gen.partesPersonaje[2].parte);
    }

    [Fact]
    public void CrearEstados_keeps_each_line_once_and_adds_only_strings_the_character_does_not_know()
    {
        // Authoring works on the resource itself, whose node name is the resource name.
        var recurso = e.J.H.Store!.LoadTemplate("Personajes/Ana")!;
        var creador = recurso.GetComponent<CreadorPersonajes>()!;
        var porCodigo = new CreadorPersonajeByCode
        {
            input = "Ana OjosCerrados-BocaSeria\r\nAna Feliz\nAna OjosCerrados-BocaSeria\nsinespacio\nAna Pelo-Largo\nAna Pelo-Largo",
        };
        recurso.AddComponent(porCodigo);

        porCodigo.CrearEstados();

        // Both "\r" and "\n" end a line, so the "\r\n" in the input leaves an empty line between
        // its halves, kept once like any other. Each kept line is written back followed by "\n\r",
        // in order of first appearance.
        Assert.Equal("Ana OjosCerrados-BocaSeria\n\r\n\rAna Feliz\n\rsinespacio\n\rAna Pelo-Largo\n\r", porCodigo.input);
        // The string becomes the state's name and its pieces the composition, even though Ana has
        // no parts called Pelo or Largo. The repeated input line adds no second entry.
        var nueva = Assert.Single(creador.listaEstados, s => s.nombre == "Pelo-Largo");
        Assert.Equal(new[] { "Pelo", "Largo" }, nueva.composicion);
        // Valid compositions and listed states are not added again.
        Assert.Equal(3, creador.listaEstados.Count);
    }

    [Fact]
    public void The_authoring_sort_of_states_ignores_letter_case()
    {
        var c = Vivo();
        c.listaEstados.Add(new CreadorPersonajes.Estado { nombre = "alegre" });
        c.listaEstados.Add(new CreadorPersonajes.Estado { nombre = "Zafio" });
        c.Ordenar();
        // A plain ordinal sort would put the lower-case "alegre" after "Zafio".
        Assert.Equal(new[] { "alegre", "Feliz", "Normal", "Zafio" }, c.listaEstados.Select(s => s.nombre));
    }
}
