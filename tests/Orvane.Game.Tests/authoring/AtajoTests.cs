/*
 * Tests opening a chapter at a label or script line, and reloading it while it runs. The
 * constructor copies a sample script into a temporary content folder and imports it, so a test may
 * rewrite script and chapter document freely. Warp tests call Atajo.Planear for a plan, start the
 * chapter in a windowless game, and only then pass the plan's Registro to Atajo.Cargar. Reload
 * tests first tap to a known line with HastaLinea, then edit a file and let Vigilancia replace the
 * running chapter. Results are read from the static OrvaneEngine, so they belong to the game
 * started last.
 */
using Orvane.Authoring;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Authoring;

/// <summary>Warp (--at) and live reload (--watch): the writer's sample chapter opened at a label or a line, and edited while it runs.</summary>
public sealed class AtajoTests : IDisposable
{
    readonly CopiaDeContenido c = new();
    readonly string guion;

    /// <summary>
    /// xUnit builds a new instance for each fact and each theory row, so an edit made to the script
    /// by one test is not seen by the next. The import must return 0 here, otherwise the tests
    /// would go on without a VIGILIA chapter to open.
    /// </summary>
    public AtajoTests()
    {
        guion = Path.Combine(c.Carpeta, "Vigilia.txt");
        File.Copy(Path.Combine(CopiaDeContenido.Proyecto, "docs", "writing-a-chapter", "Vigilia.txt"), guion);
        Assert.Equal(0, Importar());
    }

    string Mapeo => Path.Combine(CopiaDeContenido.Proyecto, "docs", "writing-a-chapter", "MAPEO.txt");

    /// <summary>
    /// Returns the command's exit code, 0 when the import worked. The scene name fixes both the
    /// document, Capitulos/Vigilia.json, and the chapter id VIGILIA that the tests ask for.
    /// </summary>
    int Importar() => c.Correr("import", guion, "--scene", "Capitulos/Vigilia", "--content", c.Contenido, "--mapeo", Mapeo);

    public void Dispose() => c.Dispose();

    /// <summary>
    /// Needs a started game, because the variable list hangs from the static engine. Single throws
    /// when the id is absent or listed twice, so a misspelt id cannot pass as 0.
    /// </summary>
    static int Variable(string id) => OrvaneEngine.administradorVariables!.ListVariables.Single(v => v.idVariable == id).valor;

    [Fact]
    public void A_warp_to_a_label_takes_the_way_that_gets_there_and_loads_the_variables_a_play_has_there()
    {
        var plan = Atajo.Planear(c.Contenido, "VIGILIA", "gracias");
        // Only the signals (option 2) set FENDAR to 2, which the condition before "gracias" asks for.
        Assert.Equal(2, plan.Elecciones[0]);
        Assert.Equal(2, plan.Registro.listaVariables.Single(v => v.idVariable == "FENDAR").valor);

        // A play down the same way has the same variables when it gets there.
        int fendarJugando;
        // The game played by hand is disposed before the warped one starts, since both use the
        // same static engine state. The value is therefore copied into a local while this game is
        // still alive.
        using (var jugada = new JuegoSinVentana(c.Contenido))
        {
            jugada.IniciarCapitulo("VIGILIA");
            jugada.Guion("choose:2");
            // At most 400 rounds of 0.2 seconds, about 80 seconds of waiting asked of the game.
            // The loop also ends when the rounds run out, so the assert after it is what proves
            // the label was reached.
            for (int i = 0; i < 400 && !jugada.Lineas.Any(l => l.Contains("LABEL: gracias", StringComparison.Ordinal)); i++) jugada.Guion("wait:0.2,tap");
            Assert.Contains(jugada.Lineas, l => l.Contains("LABEL: gracias", StringComparison.Ordinal));
            fendarJugando = Variable("FENDAR");
        }

        using var juego = new JuegoSinVentana(c.Contenido);
        juego.IniciarCapitulo("VIGILIA");
        // Starting the chapter has already logged steps of its own. This count lets the check
        // below skip them and look only at what ran after the warp.
        int antes = juego.Lineas.Count;
        Assert.True(Atajo.Cargar(plan.Registro));
        juego.Cuadros(2);
        // The first step run after the warp is the label itself.
        Assert.StartsWith("Label | Vigilia/Escena1/LABEL: gracias", juego.Lineas.Skip(antes).First(l => !l.StartsWith('*')));
        Assert.Equal(fendarJugando, Variable("FENDAR"));
        Assert.Equal("Puerto_Dia", OrvaneEngine.controladorFondo!.idFondoActual);
    }

    [Theory]
    // Rain and fog over the square; snow on the harbour; fog on the quay; none once the wood's rain and the lighthouse's fog stopped.
    [InlineData("INTRODUCCION", "con_korvel", new[] { "Niebla", "Lluvia" })]
    [InlineData("CAPITULO2", "oficina", new[] { "Nieve" })]
    [InlineData("CAPITULO3", "con_betra", new[] { "Niebla" })]
    [InlineData("INTRODUCCION", "encender", new string[0])]
    public void A_warp_opens_the_chapter_under_the_weather_a_play_has_there(string capitulo, string etiqueta, string[] efectos)
    {
        var plan = Atajo.Planear(c.Contenido, capitulo, etiqueta);
        // The plan keeps its effects as one string separated by semicolons. Both sides are sorted
        // because order does not matter: Niebla, Lluvia is compared as Lluvia, Niebla. Dropping
        // empty entries turns an empty string into no effects, which the last row expects.
        Assert.Equal(efectos.Order(StringComparer.Ordinal), plan.Registro.efectos.Split(';', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal));

        using var juego = new JuegoSinVentana(c.Contenido);
        juego.IniciarCapitulo(capitulo);
        Assert.True(Atajo.Cargar(plan.Registro));
        juego.Cuadros(2);
        // The plan's text alone does not prove the weather is showing, so this reads the effects
        // whose node is really active. Distinct lets several entries with one id count once.
        var encendidos = OrvaneEngine.controladorEfectos!.listaEfectos.Where(e => e.activo && e.efecto != null && e.efecto.ActiveSelf).Select(e => e.idEfecto);
        Assert.Equal(efectos.Order(StringComparer.Ordinal), encendidos.Distinct().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_warp_to_a_script_line_opens_at_the_node_of_that_line()
    {
        int linea = Array.FindIndex(File.ReadAllLines(guion), l => l.StartsWith("Dorun: Y esas señales", StringComparison.Ordinal)) + 1;
        var plan = Atajo.Planear(c.Contenido, "VIGILIA", linea.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var juego = new JuegoSinVentana(c.Contenido);
        juego.IniciarCapitulo("VIGILIA");
        Assert.True(Atajo.Cargar(plan.Registro));
        juego.Cuadros(2);
        Assert.StartsWith("Y esas señales", juego.Motor!.accion!.GetNodo().GetComponent<CambiarTexto>()!.dialogoES);
    }

    [Theory]
    [InlineData("gracia", "no tiene la etiqueta gracia (quizas gracias;")]
    [InlineData("9999", "no tiene ninguna accion en la linea 9999")]
    public void A_warp_that_cannot_be_made_says_why(string en, string motivo)
    {
        var e = Assert.Throws<InvalidOperationException>(() => Atajo.Planear(c.Contenido, "VIGILIA", en));
        Assert.Contains(motivo, e.Message);
    }

    [Fact]
    public void Choices_given_are_kept_even_when_they_do_not_get_there()
    {
        // Getting to "gracias" takes option 2, as the first test shows. With option 1 imposed, the
        // planner has to fail and name the choice instead of swapping in one that works.
        var e = Assert.Throws<InvalidOperationException>(() => Atajo.Planear(c.Contenido, "VIGILIA", "gracias", new[] { 1 }));
        Assert.Contains("eligiendo 1", e.Message);
    }

    // The running chapter's line at the cursor, after taps until a line of that speaker shows.
    static CambiarTexto HastaLinea(JuegoSinVentana juego, string inicio)
    {
        // The cursor is checked before each tap, so the wanted line is returned while it is still
        // current and not tapped past. After 300 rounds it throws, which keeps a missing line from
        // looking like a failed reload later.
        for (int i = 0; i < 300; i++)
        {
            if (juego.Motor!.accion is CambiarTexto t && t.dialogoES.StartsWith(inicio, StringComparison.Ordinal)) return t;
            juego.Guion("wait:0.2,tap");
        }
        throw new InvalidOperationException("no se llega a " + inicio);
    }

    [Fact]
    public void A_watched_script_edit_changes_the_running_chapter_at_the_same_action()
    {
        using var juego = new JuegoSinVentana(c.Contenido);
        juego.IniciarCapitulo("VIGILIA");
        var linea = HastaLinea(juego, "¿Betra? Te oí llamar");
        // The id is saved before the reload because the action at the cursor is fetched again
        // afterwards. Equal ids show that the player stayed at the same action although its text
        // changed.
        int id = linea.InstanciaID;
        // With vigilarArchivos false the test asks for the reload itself through Recargar, so the
        // result does not hang on when the system reports the file change.
        using var vigilancia = new Vigilancia(c.Contenido, "VIGILIA", Mapeo, vigilarArchivos: false);
        File.WriteAllText(guion, File.ReadAllText(guion).Replace("¿Betra? Te oí llamar", "¿Betra? Te he oído llamar"));
        Assert.True(vigilancia.Recargar());
        var ahora = Assert.IsType<CambiarTexto>(juego.Motor!.accion);
        Assert.Equal(id, ahora.InstanciaID);
        Assert.StartsWith("¿Betra? Te he oído llamar", ahora.dialogoES);
        Assert.Empty(vigilancia.Avisos);
    }

    [Fact]
    public void A_saved_script_that_does_not_import_leaves_the_running_chapter_and_shows_why()
    {
        using var juego = new JuegoSinVentana(c.Contenido);
        juego.IniciarCapitulo("VIGILIA");
        var linea = HastaLinea(juego, "¿Betra? Te oí llamar");
        string documento = File.ReadAllText(Path.Combine(c.Contenido, "Capitulos", "Vigilia.json"));
        using var vigilancia = new Vigilancia(c.Contenido, "VIGILIA", Mapeo, vigilarArchivos: false);
        File.WriteAllText(guion, File.ReadAllText(guion).Replace("[LABEL vigilia]", "[LABEL vigilia]\n[OPCIONES a: uno | b dos]"));
        Assert.False(vigilancia.Recargar());
        Assert.Contains(vigilancia.Avisos, l => l.Contains("linea 4: [OPCIONES a: uno | b dos]", StringComparison.Ordinal));
        // Same compares the object itself, not only its id: a failed import must not rebuild the
        // chapter. The document on disk must also keep its text, so nothing half imported is left
        // behind.
        Assert.Same(linea, juego.Motor!.accion);
        Assert.Equal(documento, File.ReadAllText(Path.Combine(c.Contenido, "Capitulos", "Vigilia.json")));
        // The warnings panel is looked up beside the dialogue node, under the same parent, so a
        // change to that layout breaks this lookup.
        var panel = OrvaneEngine.controladorDialogos!.Node.Parent!.Find("AvisosGuion")!;
        Assert.True(panel.ActiveSelf);
        Assert.Contains("[OPCIONES a: uno | b dos]", panel.Find("Texto")!.GetComponent<Orvane.Core.UI.Text>()!.text);
    }

    [Fact]
    public void Saving_the_script_is_seen_by_the_watcher_and_reloads_on_the_game_thread()
    {
        using var juego = new JuegoSinVentana(c.Contenido);
        juego.IniciarCapitulo("VIGILIA");
        HastaLinea(juego, "¿Betra? Te oí llamar");
        using var vigilancia = new Vigilancia(c.Contenido, "VIGILIA", Mapeo);
        File.WriteAllText(guion, File.ReadAllText(guion).Replace("¿Betra? Te oí llamar", "¿Betra? Te escuché llamar"));
        // The file watcher reports in its own time, so the test polls for up to 200 times 25 ms, 5
        // seconds. The reload happens inside Atender, called here on the thread that runs the
        // game.
        for (int i = 0; i < 200 && vigilancia.Recargas == 0; i++)
        {
            Thread.Sleep(25);
            vigilancia.Atender();
        }
        // Fails with 0 if the save was not noticed in time, and with 2 or more if a single save
        // led to repeated reloads within one Atender call.
        Assert.Equal(1, vigilancia.Recargas);
        Assert.StartsWith("¿Betra? Te escuché llamar", Assert.IsType<CambiarTexto>(juego.Motor!.accion).dialogoES);
    }

    [Fact]
    public void A_chapter_document_saved_by_hand_is_loaded_again_without_an_import()
    {
        using var juego = new JuegoSinVentana(c.Contenido);
        juego.IniciarCapitulo("VIGILIA");
        var linea = HastaLinea(juego, "¿Betra? Te oí llamar");
        string documento = Path.Combine(c.Contenido, "Capitulos", "Vigilia.json");
        File.WriteAllText(documento, File.ReadAllText(documento).Replace("¿Betra? Te oí llamar", "¿Betra? Te oí gritar"));
        string antes = File.ReadAllText(guion);
        using var vigilancia = new Vigilancia(c.Contenido, "VIGILIA", Mapeo, vigilarArchivos: false);
        // With guion false the script is not imported first. It still holds the old wording, so an
        // import would write "Te oí llamar" back over the edit made by hand in the document.
        Assert.True(vigilancia.Recargar(guion: false));
        var ahora = Assert.IsType<CambiarTexto>(juego.Motor!.accion);
        Assert.Equal(linea.InstanciaID, ahora.InstanciaID);
        Assert.StartsWith("¿Betra? Te oí gritar", ahora.dialogoES);
        Assert.Equal(antes, File.ReadAllText(guion));
    }
}
