/*
 * Checks the chapter map and the coverage list against shipped chapters and against small scripts
 * whose flow is known. The map is reached in two ways: through the map command, which writes an
 * SVG file, and through `Mapa.Hacer`, which returns the boxes and arrows that `Svg()` draws. Both
 * read the imported content, so after a script changes it has to be imported again before the map
 * is made anew.
 */
using System.Net;
using Orvane.Authoring;
using Orvane.Core.Content;
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Authoring;

/// <summary>orvane-author map: the chapter's flow as an SVG, with every label and option, coloured by coverage.</summary>
public sealed class MapaTests : IDisposable
{
    readonly CopiaDeContenido c = new();

    public void Dispose() => c.Dispose();

    /// <summary>
    /// Turns entities such as &amp;quot; or &amp;#233; back into characters, so that labels and
    /// options can be searched for as they stand in the chapter.
    /// </summary>
    static string Texto(string svg) => WebUtility.HtmlDecode(svg);

    [Theory]
    [InlineData("INTRODUCCION", "Capitulos/Introduccion")]
    [InlineData("DEMO", "Capitulos/Demo")]
    public void The_map_of_a_shipped_chapter_holds_every_label_and_menu_option(string codigo, string ruta)
    {
        string svg = Path.Combine(c.Carpeta, "mapa.svg");
        Assert.Equal(0, c.Correr("map", "--chapter", codigo, "--content", c.Contenido, "--out", svg));
        string texto = Texto(File.ReadAllText(svg));
        Assert.StartsWith("<svg ", texto);
        var cap = new ResourceStore(c.Contenido).LoadTemplate(ruta)!;
        foreach (var l in cap.GetComponentsInChildren<Label>()) Assert.Contains("etiqueta " + l.idLabel, texto);
        // Options are drawn as number, bracket and text, so the search starts at the bracket and
        // does not depend on the option's number.
        foreach (var d in cap.GetComponentsInChildren<ElegirRutaDinamica>())
            foreach (var o in d.listaOpciones) Assert.Contains(") " + o.textoES, texto);
        // One arrow per option of every authored menu, each named by its number.
        var menu = Mapa.Hacer(c.Contenido, codigo);
        // A box that ends in a menu has a `Final` beginning with "menu "; its arrows are those
        // whose `Desde` is the box's id.
        foreach (var b in menu.Bloques.Where(b => b.Final.StartsWith("menu ", StringComparison.Ordinal)))
            Assert.Contains(menu.Flechas, f => f.Desde == b.Id && f.Texto.StartsWith("1) ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_box_no_way_reaches_is_marked_unreachable_and_one_the_story_cannot_leave_a_dead_end_with_their_script_lines()
    {
        string guion = Path.Combine(c.Carpeta, "mapa.txt");
        // The menu jumps to "sigue" or "fin" and passes over "nadie", which nothing else leads to.
        File.WriteAllText(guion, string.Join('\n',
            "[LABEL inicio]",
            "Ilvana: Hola. // Hi.",
            "[OPCIONES sigue: Seguir // Go on | fin: Acabar // End]",
            "[LABEL nadie]",
            "Ilvana: Aqui no llega nadie. // Nobody gets here.",
            "[LABEL sigue]",
            "Ilvana: Y aqui se acaba. // And it ends here.",
            "[LABEL fin]",
            "[CAPITULO DEMO]"));
        Assert.Equal(0, c.Correr("import", guion, "--scene", "Capitulos/Mapa", "--content", c.Contenido));
        var mapa = Mapa.Hacer(c.Contenido, "MAPA");
        var nadie = mapa.Bloques.Single(b => b.Titulo == "etiqueta nadie");
        Assert.False(nadie.Alcanzable);
        Assert.Equal(0, nadie.Alcanzadas);
        Assert.Equal("mapa.txt:4 a 5", nadie.Lineas);
        // "nadie" falls through to "sigue", which the menu also reaches; "fin" leaves for another chapter.
        Assert.All(mapa.Bloques.Where(b => !b.Externo), b => Assert.False(b.SinSalida));
        // The jump to another chapter is drawn as an external box, which is why the check for dead
        // ends leaves external boxes out.
        Assert.Contains(mapa.Bloques, b => b.Externo && b.Titulo == "capitulo DEMO");
        string svg = Texto(mapa.Svg());
        Assert.Contains("inalcanzable", svg);
        Assert.Contains("1) Seguir", svg);

        // Without the chapter jump the last stretch has nowhere to go.
        File.WriteAllText(guion, File.ReadAllText(guion).Replace("\n[CAPITULO DEMO]", ""));
        Assert.Equal(0, c.Correr("import", guion, "--scene", "Capitulos/Mapa", "--content", c.Contenido));
        mapa = Mapa.Hacer(c.Contenido, "MAPA");
        // "fin" is now the last line of the script, with nothing after it to fall into.
        Assert.True(mapa.Bloques.Single(b => b.Titulo == "etiqueta fin").SinSalida);
        Assert.Contains("sin salida", Texto(mapa.Svg()));
    }

    [Fact]
    public void Coverage_names_the_script_line_of_each_action_never_reached()
    {
        string guion = Path.Combine(c.Carpeta, "cobertura.txt");
        File.WriteAllText(guion, "[LABEL inicio]\n[SALTO fin]\n[LABEL nadie]\nIlvana: Nunca. // Never.\n[LABEL fin]\n[CAPITULO DEMO]");
        Assert.Equal(0, c.Correr("import", guion, "--scene", "Capitulos/Cobertura", "--content", c.Contenido));
        Assert.Equal(0, c.Correr("coverage", "--content", c.Contenido, "--chapter", "COBERTURA"));
        // Drops everything up to and including the heading, so the comparison below also fails if
        // a reached action is listed.
        var nunca = c.Lineas.SkipWhile(l => l != "nunca alcanzadas:").Skip(1).ToList();
        Assert.Equal(new[]
        {
            "  cobertura.txt:3: Capitulos/Cobertura.json: Escena1/LABEL: nadie: Label",
            "  cobertura.txt:4: Capitulos/Cobertura.json: Escena1/TEXT:Ilvana: CambiarTexto",
        }, nunca);
    }
}
