/*
 * Imports the sample chapter Vigilia from the docs folder into a copy of the game's content and
 * follows it through three stages: the imported document, the findings of the check command, and a
 * headless play. Each test starts with `Importar`, since each has its own content copy `c`. The
 * expected counts belong together: lines, nodes, identities and warnings all come from the same
 * script, so an edit to the sample or its mapping file can change several of them at once.
 */
using Orvane.Authoring;
using Orvane.Core.Content;
using Orvane.Game.Characters;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Stage;

namespace Orvane.Game.Tests.Authoring;

/// <summary>The writers' guide's own sample: imported into the game's content, checked, and played headless down two branches.</summary>
public sealed class GuionDeEjemploTests : IDisposable
{
    readonly CopiaDeContenido c = new();

    public void Dispose() => c.Dispose();

    /// <summary>
    /// The sample is read from the project's own docs folder; only the content it is imported into
    /// is a copy.
    /// </summary>
    static string Ejemplo(string archivo) => Path.Combine(CopiaDeContenido.Proyecto, "docs", "writing-a-chapter", archivo);

    void Importar()
    {
        // The sample needs its mapping file, passed with --mapeo. The assertion here stops a test
        // at the import rather than at a later, less clear failure.
        Assert.Equal(0, c.Correr("import", Ejemplo("Vigilia.txt"), "--scene", "Capitulos/Vigilia", "--content", c.Contenido, "--mapeo", Ejemplo("MAPEO.txt")));
    }

    [Fact]
    public void The_sample_becomes_a_catalogued_chapter_whose_only_loose_ends_are_the_sign_and_the_click()
    {
        Importar();
        // The whole output is compared, so an extra or missing line fails. The numbers add up: 62
        // lines less 2 blank ones give 60 nodes, which means the two unresolved lines have nodes
        // as well.
        Assert.Equal(new[]
        {
            "Capitulos/Vigilia.json: 62 lineas, 60 nodos en Escena1 (2 lineas vacias quitadas), 46 identidades asignadas",
            "capitulo nuevo VIGILIA en el catalogo Capitulos/ListadorDeCapitulos, empieza en Escena1/CHG_BGN:Puerto_Noche",
            "sin resolver (2):",
            "  linea 52: [CARTEL Amanecer]",
            "  linea 53: [CLICK]",
        }, c.Lineas);

        var almacen = new ResourceStore(c.Contenido);
        var cap = almacen.LoadTemplate("Capitulos/Vigilia")!;
        var escena = cap.Find("Escena1")!;
        Assert.NotNull(cap.GetComponent<Capitulo>());
        Assert.NotNull(escena.GetComponent<Escena>());
        // The importer itself is not kept in the chapter.
        Assert.Null(cap.GetComponentInChildren<Orvane.Game.Engine.Importer.ScriptImporter>());
        // The scene's first node must carry the component that registers the chapter's start under
        // its code.
        Assert.Equal("VIGILIA", escena.GetChild(0).GetComponent<RegistroInicioCapitulo>()!.NombreCapitulo);
        var listador = almacen.LoadDataAsset<ListadorDeCapitulos>("Capitulos/ListadorDeCapitulos")!;
        // The catalogue keeps the resource name without its folder, and the chapter code in
        // capitals.
        Assert.Contains(listador.listaCapitulos, i => i.idResource == "Vigilia" && i.idCapitulo == "VIGILIA");

        // Short forms, typed tags and aliases all became filled-in character actions.
        Assert.Contains(cap.GetComponentsInChildren<EntrarPersonaje>(), e => (e.idPersonaje, e.idPosicion) == ("KorvelC", "LEJOS2"));
        Assert.Contains(cap.GetComponentsInChildren<AccionPersonajeV2>(), a => (a.idPersonaje, a.idEstado) == ("BetraC", "Asustado"));
        Assert.Contains(cap.GetComponentsInChildren<SalirPersonaje>(), s => s.idPersonaje == "DorunC");
        // The order counts too: the backgrounds must come in the order in which the script shows
        // them.
        Assert.Equal(new[] { "Puerto_Noche", "Cg09_Faro", "Puerto_Dia" }, cap.GetComponentsInChildren<CambiarFondo>().Select(f => f.IdFondo));
        // Every action has its save identity and every line its text id, none shared.
        var ids = cap.GetComponentsInChildren<IAccion>().Select(a => a.GetInstancia()).Where(i => i != -1).ToList();
        // The filter above drops actions with -1, the value of those that hold no save identity.
        // What is left must match the 46 that the import reported.
        Assert.Equal(46, ids.Count);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.All(cap.GetComponentsInChildren<CambiarTexto>(), t => Assert.NotEqual(-1, t.id));
        // The sample has no English text, which is why the check command later reports missing
        // translations.
        Assert.All(cap.GetComponentsInChildren<CambiarTexto>(), t => Assert.Equal("", t.dialogoEN));
    }

    [Fact]
    public void The_imported_sample_passes_check_with_warnings_only()
    {
        Importar();
        // Warnings leave the exit code at 0.
        Assert.Equal(0, c.Correr("check", "--content", c.Contenido));
        // The check covers the whole content folder, so the findings are narrowed to this chapter.
        var propias = c.Lineas.Where(l => l.Contains("Capitulos/Vigilia.json: ", StringComparison.Ordinal)).ToList();
        Assert.All(propias, l => Assert.Contains(": aviso: ", l));
        // Every finding on the imported chapter names its script line first.
        Assert.All(propias, l => Assert.Matches(@"^\S*Vigilia\.txt:\d+: Capitulos/Vigilia\.json: ", l));
        // One missing translation per dialogue line and per option of the script's menu, and the two commands left for the writer.
        Assert.Equal(15, propias.Count(l => l.Contains("falta la traduccion: la linea", StringComparison.Ordinal)));
        Assert.Equal(2, propias.Count(l => l.Contains("del menu dinamico no tiene texto en ingles", StringComparison.Ordinal)));
        Assert.Equal(2, propias.Count(l => l.Contains("orden del guion sin completar", StringComparison.Ordinal)));
        // 15 + 2 + 2 = 19, so there is no finding of another kind. The fixed count also keeps the
        // Assert.All checks above from passing on an empty list.
        Assert.Equal(19, propias.Count);
    }

    [Fact]
    public void The_imported_sample_plays_headless_down_the_signals_branch_and_back_to_the_title()
    {
        Importar();
        using var juego = new JuegoSinVentana(c.Contenido);
        juego.IniciarCapitulo("VIGILIA");
        // The first choice takes the signals branch; the second answers the closing menu with the
        // option that returns to the title.
        juego.Guion("choose:2,choose:2");
        var t = juego.Lineas;
        // Returns the one transcript line with this beginning, and fails if there is none or more
        // than one, so it also proves that the action ran just once.
        string Primera(string inicio) => Assert.Single(t, l => l.StartsWith(inicio, StringComparison.Ordinal));
        Assert.Equal("* capitulo VIGILIA cargado (Capitulos/Vigilia)", t[0]);
        Assert.StartsWith("CambiarFondo | Vigilia/Escena1/CHG_BGN:Puerto_Noche | fondo Puerto_Noche (800 ms)", t[1]);
        Assert.EndsWith("entra KorvelC en LEJOS2 (Serio)", Primera("EntrarPersonaje | Vigilia/Escena1/ENTRA: LEJOS2 KorvelC"), StringComparison.Ordinal);
        Assert.Contains("variable FENDAR = 2", Primera("FormulaAsignacion"), StringComparison.Ordinal);
        Assert.Contains("salta a Vigilia/Escena1/LABEL: gracias", Primera("SaltoCondicional"), StringComparison.Ordinal);
        // Only a line that starts with "Label" shows that the label was run, so the label's name
        // appearing in some other action's line does not count.
        Assert.DoesNotContain(t, l => l.Contains("LABEL: encender", StringComparison.Ordinal) && l.StartsWith("Label", StringComparison.Ordinal));
        Assert.Contains(t, l => l.StartsWith("ElegirRuta | Vigilia/Escena1/Menu: FIN", StringComparison.Ordinal));
        // "Volver al titulo": play stops.
        Assert.False(juego.Motor!.engineIniciado);
    }
}
