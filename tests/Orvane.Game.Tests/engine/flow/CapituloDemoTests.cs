/*
 * Plays the demo chapter in a windowless game and checks the transcript, the story variables and
 * which screen is showing. Jugar builds the game, sets language and name, starts the chapter and
 * feeds it scripted choices; EnOrden then walks the transcript forwards and SinErrores reads the
 * shared log. The last two tests bypass Jugar and load the game scene with a chapter request
 * pending. Locale, log, request and engine references are static, so a test sets the values it
 * relies on before the game starts.
 */
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Testing;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Engine.Flow;

/// <summary>
/// The demo chapter played headless from scripted input, read back from its transcript. Other parts of
/// the game add their own steps to the chapter, so the checks look for the story's lines in order
/// rather than for the whole transcript.
/// </summary>
public sealed class CapituloDemoTests
{
    static string Contenido => Resources.FindContentRoot();

    /// <summary>
    /// Language and name go in before IniciarCapitulo, so the opening lines already use them. An
    /// empty name leaves the heroine as Ilvana, as the Spanish menu lines show, while "Noa"
    /// replaces it throughout the English ones. The caller owns the returned game and must dispose
    /// it.
    /// </summary>
    static JuegoSinVentana Jugar(string locale, string nombre, string guion)
    {
        Log.Console = false;
        // Cleared before the game is built, so that SinErrores also covers errors logged during
        // start-up.
        Log.ClearRecent();
        var juego = new JuegoSinVentana(Contenido);
        juego.Motor!.SetLocale(locale);
        juego.Motor.nombre!.text = nombre;
        juego.IniciarCapitulo("INTRODUCCION");
        juego.Guion(guion);
        return juego;
    }

    /// <summary>Each fragment appears in a later transcript line than the one before.</summary>
    static void EnOrden(IReadOnlyList<string> lineas, params string[] fragmentos)
    {
        // The position carries over between fragments and moves past each match. With lines "a",
        // "b" and fragments "b", "a", the first matches at 1, the position becomes 2, and "a"
        // fails although it is in the list.
        int i = 0;
        foreach (var f in fragmentos)
        {
            while (i < lineas.Count && !lineas[i].Contains(f, StringComparison.Ordinal)) i++;
            Assert.True(i < lineas.Count, $"falta, en orden, \"{f}\" en:\n{string.Join("\n", lineas)}");
            i++;
        }
    }

    /// <summary>
    /// Depends on Jugar having emptied the log; without that, errors from an earlier test would
    /// count here.
    /// </summary>
    static void SinErrores() => Assert.DoesNotContain(Log.Recent, l => l.StartsWith("ERROR: ", StringComparison.Ordinal));

    [Fact]
    public void In_Spanish_the_quay_branch_ends_with_Betra_and_the_Spanish_note_then_returns_to_the_title()
    {
        // Choices count from 1 and answer the menus in the order they come up: the quay, silence,
        // lighting the lamp, back to the title.
        using var juego = Jugar("ES", "", "choose:2,choose:3,choose:1,choose:2");
        // ULM rises to 2 on the quay branch while VEX stays 0, so the jump "ULM MAYOR VEX" is
        // taken and leads to Betra's ending. The language jump then picks nota_es.
        EnOrden(juego.Lineas,
            "Label | Introduccion/Escena1_Plaza/LABEL: inicio | etiqueta inicio",
            "linea La niebla subió del mar antes del anochecer y se tragó la plaza de Brumaria.",
            "ElegirRuta | Introduccion/Escena1_Plaza/Menu: PLAZA | menu PLAZA: 1) Subir al faro con Korvel | 2) Bajar al muelle con Betra",
            "* eleccion Bajar al muelle con Betra -> Introduccion/Escena1_Plaza/LABEL: con_betra",
            "FormulaAgregar | Introduccion/Escena1_Plaza/Agregar: ULM | variable ULM = 2 (+2)",
            "Label | Introduccion/Escena2_Bosque/LABEL: bosque",
            "menu dinamico: 1) Ilvana pregunta por los espíritus | 2) Ilvana pregunta por el barco de Dorun | 3) Ilvana guarda silencio y sigue adelante",
            "* eleccion Ilvana guarda silencio y sigue adelante -> Introduccion/Escena2_Bosque/LABEL: pregunta_silencio",
            "variable MAIN = 1 (+1)",
            "menu FARO: 1) Encender la lámpara del faro | 2) Hacer señales con el farol",
            "* eleccion Encender la lámpara del faro -> Introduccion/Escena3_Faro/LABEL: encender",
            "variable MAIN = 2 (+1)",
            "SaltoCondicional | Introduccion/Escena4_Muelle/Saltar a: LABEL: final_betra | ULM (2) MAYOR VEX (0): si; salta a Introduccion/Escena4_Muelle/LABEL: final_betra",
            "linea Betra: ¡Lo has conseguido! Ven a la panadería; el primer pan de la mañana es para ti.",
            "SaltoCondicionalIdioma | Introduccion/Escena4_Muelle/Saltar Idioma | salta a Introduccion/Escena4_Muelle/LABEL: nota_es",
            "linea Maelis: Mi abuela decía que Brumaria viene de «bruma»",
            "linea Fin del prólogo.",
            "menu FIN: 1) Jugar de nuevo | 2) Volver al título",
            "* pantalla inicial");
        // EnOrden skips lines it doesn't recognise, so the ending and note that must not play need
        // a search of the whole transcript.
        Assert.DoesNotContain(juego.Lineas, l => l.Contains("FinalKorvel", StringComparison.Ordinal) || l.Contains("nota_en", StringComparison.Ordinal));
        Assert.False(juego.Motor!.engineIniciado);
        Assert.True(OrvaneEngine.pantallaInicial!.Node.ActiveInHierarchy);
        SinErrores();
    }

    [Fact]
    public void In_English_with_a_chosen_name_the_lighthouse_branch_ends_with_Korvel_and_play_again_starts_afresh()
    {
        // The lighthouse, Dorun's boat, the lantern signal, then play again. No choice is left for
        // the second run, so it stays under way and the engine still counts as started below.
        using var juego = Jugar("EN", "Noa", "choose:1,choose:2,choose:2,choose:1");
        var variables = OrvaneEngine.administradorVariables!;
        // Here VEX reaches 2 and ULM stays 0, so the conditional jump is refused and the story
        // runs on into Korvel's ending. The opening line is listed twice: as the search only moves
        // forwards, the second one can match only after the restart.
        EnOrden(juego.Lineas,
            "linea The fog rose from the sea before nightfall and swallowed the square of Brumaria.",
            "linea Noa held her lantern close.",
            "menu PLAZA: 1) Climb to the lighthouse with Korvel | 2) Go down to the quay with Betra",
            "* eleccion Climb to the lighthouse with Korvel -> Introduccion/Escena1_Plaza/LABEL: con_korvel",
            "variable VEX = 2 (+2)",
            "linea Korvel: Small boots. Someone light came up before us.",
            "menu dinamico: 1) Noa asks about the spirits | 2) Noa asks about Dorun's boat | 3) Noa keeps quiet and walks on",
            "variable FENDAR = 1 (+1)",
            "* eleccion Signal with the lantern -> Introduccion/Escena3_Faro/LABEL: senales",
            "variable FENDAR = 3 (+2)",
            "ULM (0) MAYOR VEX (2): no",
            "linea Korvel: The prints, the cut rope, the empty can... You were right not to blame the sea, Noa.",
            "salta a Introduccion/Escena4_Muelle/LABEL: nota_en",
            "linea Maelis: My grandmother said the town's name is a promise",
            "menu FIN: 1) Play again | 2) Back to the title",
            "* eleccion Play again -> Introduccion/Escena4_Muelle/LABEL: reinicio",
            "SaltarACapitulo | Introduccion/Escena4_Muelle/Saltar a: INTRODUCCION | capitulo INTRODUCCION",
            "Label | Introduccion/Escena1_Plaza/LABEL: inicio | etiqueta inicio",
            "linea The fog rose from the sea before nightfall");
        Assert.DoesNotContain(juego.Lineas, l => l.Contains("FinalBetra", StringComparison.Ordinal) || l.Contains("nota_es", StringComparison.Ordinal));
        Assert.True(juego.Motor!.engineIniciado);
        // VEX had reached 2 and FENDAR 3 in the first run, so zeros here show that playing again
        // resets the variables.
        Assert.Equal(0, variables.GetVariableValue("VEX"));
        Assert.Equal(0, variables.GetVariableValue("FENDAR"));
        SinErrores();
    }

    [Fact]
    public void Every_line_of_the_demo_is_written_in_both_languages()
    {
        var store = new ResourceStore(Contenido);
        TypeRegistry.Register(typeof(OrvaneEngine).Assembly);
        var capitulo = store.LoadTemplate("Capitulos/Introduccion")!;
        var lineas = capitulo.GetComponentsInChildren<CambiarTexto>();
        // Assert.All passes on an empty list, so this minimum keeps a chapter that loads with few
        // or no lines from passing the checks below.
        Assert.True(lineas.Count >= 40, $"{lineas.Count} lineas");
        Assert.All(lineas, l =>
        {
            Assert.False(string.IsNullOrWhiteSpace(l.dialogoES), l.Node.Name);
            Assert.False(string.IsNullOrWhiteSpace(l.dialogoEN), l.Node.Name);
            // The author ids may differ between languages but must be both empty or both set; one
            // filled side would give a line a speaker in one language and none in the other.
            Assert.Equal(l.idAutorES.Length == 0, l.idAutorEN.Length == 0);
        });
    }

    [Fact]
    public void A_build_asked_to_play_a_chapter_starts_it_on_the_game_scene_first_frame_and_puts_the_title_away()
    {
        Log.Console = false;
        TypeRegistry.Register(typeof(OrvaneEngine).Assembly);
        var h = new Headless(Contenido);
        AdministradorEngine.menuEnprogreso = 0;
        AdministradorEngine.locale = "ES";
        // The request has to be in place before the scene loads, because the first frame after
        // loading is the one expected to act on it.
        ArranqueDirecto.capituloPedido = "INTRODUCCION";
        Assert.NotNull(SceneLoader.Load(JuegoSinVentana.EscenaJuego));
        h.Step();
        var motor = OrvaneEngine.administradorEngine!;
        Assert.True(motor.engineIniciado);
        // A served request is cleared, so it can't start the chapter again on a later load.
        Assert.Null(ArranqueDirecto.capituloPedido);
        Assert.False(OrvaneEngine.pantallaInicial!.Node.ActiveInHierarchy);
        Assert.Equal("La niebla subió del mar antes del anochecer y se tragó la plaza de Brumaria.", OrvaneEngine.controladorDialogos!.sDialogo);
    }

    [Fact]
    public void A_chapter_started_straight_away_plays_in_the_stored_language()
    {
        Log.Console = false;
        TypeRegistry.Register(typeof(OrvaneEngine).Assembly);
        var h = new Headless(Contenido);
        AdministradorEngine.menuEnprogreso = 0;
        AdministradorEngine.locale = "ES";
        // The static locale says "ES" and the stored preference "EN", so the "EN" checked below
        // can only come from the preference.
        Orvane.Core.Stores.Prefs.SetString(Orvane.Game.Persistence.LoadingScene.ClaveIdioma, "EN");
        try
        {
            ArranqueDirecto.capituloPedido = "INTRODUCCION";
            Assert.NotNull(SceneLoader.Load(JuegoSinVentana.EscenaJuego));
            h.Step();
            Assert.Equal("EN", AdministradorEngine.locale);
            Assert.NotEqual("La niebla subió del mar antes del anochecer y se tragó la plaza de Brumaria.", OrvaneEngine.controladorDialogos!.sDialogo);
        }
        finally
        {
            // Preference and locale outlive the test, so they are put back even when an assertion
            // throws; otherwise later tests could start in English.
            Orvane.Core.Stores.Prefs.DeleteKey(Orvane.Game.Persistence.LoadingScene.ClaveIdioma);
            AdministradorEngine.locale = "ES";
        }
    }
}
