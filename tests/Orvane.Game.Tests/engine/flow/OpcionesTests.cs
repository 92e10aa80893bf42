/*
 * Plays the story menus that hold the flow until an option is chosen: authored panels opened by
 * ElegirRuta, and the shared panel of slots filled by ElegirRutaDinamica. Each test builds its
 * panels under the options controller's node first and then calls Jugar, whose first node is the
 * menu action, so a menu that can be answered is already open when Jugar returns. Choices are made
 * by pressing a button, by a tap on screen or by Elegir. The result is read from panel visibility,
 * from the logged errors and from Diario.Ejecutadas, which holds the names of the probe nodes the
 * story reached.
 */
using System.Numerics;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using static Orvane.Game.Tests.Engine.Flow.Flujo;

namespace Orvane.Game.Tests.Engine.Flow;

/// <summary>Counts the open menu options when the story reaches it, then waits for a tap.</summary>
public sealed class PruebaMiraMenus : AccionDePrueba
{
    /// <summary>
    /// Static, so a test can read it without finding the live probe in the played chapter. -1 means
    /// the probe has not run, which keeps that case apart from a real count of 0.
    /// </summary>
    public static int OpcionesVistas = -1;

    protected override void Hacer()
    {
        // Counted while the action runs, so the number shows whether the menu was already hidden
        // when the jump target started.
        OpcionesVistas = OrvaneEngine.controladorOpciones!.OpcionesAbiertas().Count;
        Diario.Motor.FinAccion();
    }
}

/// <summary>Authored menus, the dynamic menu and its slots, and the headless "choose" step.</summary>
public sealed class OpcionesTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, and xUnit builds a new instance per
    /// test, so each test gets its own started game with a cleared log.
    /// </summary>
    readonly JuegoDePrueba j = Juego();

    public OpcionesTests()
    {
        // The static count outlives the test instance; without this reset a value from an earlier
        // test could pass for a fresh one.
        PruebaMiraMenus.OpcionesVistas = -1;
        j.H.Step();
    }

    public void Dispose() => j.Dispose();

    ControladorOpciones Op => j.Registro.goControladorOpciones!;

    /// <summary>An authored menu panel whose buttons name their targets by label id.</summary>
    Node Menu(string id, params string[] etiquetas)
    {
        // The tests find a button again by this naming: label id "faro" gives "Boton_faro". With
        // no labels the panel has no buttons, which is the unanswerable "VACIO" case.
        var panel = Node.Create("Menu" + id, Op.Node);
        foreach (var e in etiquetas)
        {
            var b = Node.Create("Boton_" + e, panel);
            var accion = b.AddComponent<AccionBoton>();
            // Only the label id is stored, so a button can name a label that exists nowhere in the
            // chapter; the failure then shows when it is pressed.
            accion.idLabel = e;
            b.AddComponent<Button>().onClick.AddListener(accion.Ejecutar);
            Node.Create("Texto", b).AddComponent<Text>().text = "ir a " + e;
        }
        // The panel starts hidden, so finding it active later proves that the menu action opened
        // it.
        panel.SetActive(false);
        // Ids are not checked for duplicates here, and the order of the Menu calls becomes the
        // order of the list, which decides between two panels with the same id.
        Op.listaMenus.Add(new ControladorOpciones.MenuOpcion { idMenu = id, menu = panel });
        return panel;
    }

    /// <summary>The dynamic panel with its slots, each a button with a localised caption.</summary>
    Node Dinamico(int huecos)
    {
        var panel = Node.Create("Dinamico", Op.Node);
        for (int i = 0; i < huecos; i++)
        {
            var b = Node.Create("Hueco" + i, panel);
            // A for loop has one variable shared by all its lambdas. Without this copy each of 4
            // buttons would pass 4, the value of i after the loop, instead of its own 0 to 3.
            int indice = i;
            b.AddComponent<Button>().onClick.AddListener(() => Op.OpcionDinamicas_Saltar(indice));
            var t = Node.Create("Texto", b);
            t.AddComponent<Text>();
            // The slot is added in the same pass as its button, so index i in opcionesDinamicas
            // belongs to "Hueco" + i and to the index its click sends.
            Op.opcionesDinamicas.Add(new ControladorOpciones.OpcionDinamica { texto = t.AddComponent<TextoLocalizable>(), opcion = b });
        }
        panel.SetActive(false);
        Op.opcionDinamica = panel;
        return panel;
    }

    /// <summary>
    /// The label taken here belongs to the template node. Once the chapter plays, the slot must
    /// hold the label of the live copy instead, which the caption test checks with Assert.Same.
    /// </summary>
    static ElegirRutaDinamica.OpcionDinamica Opcion(Node destino, string es, string en = "") => new() { salto = destino.GetComponent<Label>(), textoES = es, textoEN = en };

    /// <summary>
    /// The panel is registered as "Muelle" and asked for as "MUELLE". "nunca" stands right behind
    /// the menu, so a tap that slipped past the open menu would put it in the diary. "faro" is the
    /// last node, so reaching it alone proves a jump and not a fall-through.
    /// </summary>
    [Fact]
    public void An_authored_menu_opens_by_its_id_in_any_letter_case_keeps_the_story_waiting_and_a_button_jumps()
    {
        var menu = Menu("Muelle", "barco", "faro");
        Jugar(j, N("menu", new ElegirRuta { idMenu = "MUELLE" }), Parada("nunca"), Destino("barco"), Destino("faro"));
        Assert.True(menu.ActiveInHierarchy);
        Assert.True(j.Motor.ejecutando);
        j.Tap();
        Assert.Empty(Diario.Ejecutadas);

        menu.Find("Boton_faro")!.GetComponent<Button>()!.Press();
        Assert.False(menu.ActiveSelf);
        Assert.Equal(new[] { "faro" }, Diario.Ejecutadas);
        Assert.Empty(j.Errores());
    }

    /// <summary>
    /// Goes through screen input where the other tests call Press or Elegir, so the button first
    /// gets a rectangle and an image for the tap to land on.
    /// </summary>
    [Fact]
    public void A_tap_on_the_button_on_screen_makes_the_choice()
    {
        var menu = Menu("M", "a", "b");
        var boton = menu.Find("Boton_b")!;
        boton.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 80));
        boton.AddComponent<Image>();
        Jugar(j, N("menu", new ElegirRuta { idMenu = "m" }), Destino("a"), Destino("b"));
        j.H.Tap(boton);
        Assert.Equal(new[] { "b" }, Diario.Ejecutadas);
    }

    /// <summary>
    /// "M" and "m" count as the same id because letter case is ignored, so both panels match and
    /// the one registered first wins.
    /// </summary>
    [Fact]
    public void Only_the_first_menu_with_the_id_is_shown()
    {
        var primero = Menu("M", "a");
        var segundo = Menu("m", "a");
        Jugar(j, N("menu", new ElegirRuta { idMenu = "M" }), Destino("a"));
        Assert.True(primero.ActiveSelf);
        Assert.False(segundo.ActiveSelf);
    }

    /// <summary>
    /// "OTRO" has no panel at all, while "VACIO" has a panel without buttons. Waiting on either
    /// would leave the story stuck, so the action logs its chapter/scene/node path and the next
    /// node runs.
    /// </summary>
    [Theory]
    [InlineData("OTRO", "no hay menu \"OTRO\"")]
    [InlineData("VACIO", "no tiene opciones")]
    public void A_menu_that_cannot_be_answered_logs_one_error_naming_the_action_and_the_story_goes_on(string id, string motivo)
    {
        Menu("M", "a");
        Menu("VACIO");
        Jugar(j, N("menu", new ElegirRuta { idMenu = id }), Parada("siguiente"), Destino("a"));
        Assert.Equal(new[] { "siguiente" }, Diario.Ejecutadas);
        var error = Assert.Single(j.Errores());
        Assert.Contains("ElegirRuta en ", error);
        Assert.Contains("C1/E1/menu", error);
        Assert.Contains(motivo, error);
    }

    /// <summary>
    /// The bad label is met only on the press. The panel still closes, the error names the button
    /// rather than the menu action, and the story resumes at the node behind the menu.
    /// </summary>
    [Fact]
    public void An_option_whose_target_is_missing_closes_the_menu_logs_the_button_and_goes_on_after_the_menu()
    {
        var menu = Menu("M", "no_existe");
        Jugar(j, N("menu", new ElegirRuta { idMenu = "M" }), Parada("siguiente"));
        menu.Find("Boton_no_existe")!.GetComponent<Button>()!.Press();
        Assert.False(menu.ActiveSelf);
        Assert.Equal(new[] { "siguiente" }, Diario.Ejecutadas);
        var error = Assert.Single(j.Errores());
        Assert.Contains("Boton_no_existe", error);
    }

    /// <summary>
    /// Going back to the title abandons the choice, so the panel has to be hidden without any
    /// option being pressed.
    /// </summary>
    [Fact]
    public void Preparing_a_chapter_hides_an_open_menu()
    {
        var menu = Menu("M", "a");
        Jugar(j, N("menu", new ElegirRuta { idMenu = "M" }), Destino("a"));
        j.Motor.AbrirPantallaInicial();
        Assert.False(menu.ActiveSelf);
    }

    /// <summary>
    /// The player's name replaces "Ilvana" only in that exact letter case: "Ilvana sube al faro"
    /// becomes "Rocío sube al faro", while "ILVANA se queda" stays. The name is entered before
    /// Jugar because the menu opens during that call.
    /// </summary>
    [Fact]
    public void Two_options_on_four_slots_show_two_captions_with_the_chosen_name_and_hide_the_rest()
    {
        var panel = Dinamico(4);
        j.Motor.nombre!.text = "Rocío";
        var a = Destino("a");
        var b = Destino("b");
        Jugar(j,
            N("dinamico", new ElegirRutaDinamica { listaOpciones = { Opcion(a, "Ilvana sube al faro", "Ilvana climbs"), Opcion(b, "ILVANA se queda") } }),
            a, b);
        Assert.True(panel.ActiveSelf);
        var visibles = Op.OpcionesAbiertas().Select(o => o.Node.Name).ToArray();
        Assert.Equal(new[] { "Hueco0", "Hueco1" }, visibles);
        Assert.Equal("Rocío sube al faro", panel.Find("Hueco0/Texto")!.GetComponent<Text>()!.text);
        Assert.Equal("ILVANA se queda", panel.Find("Hueco1/Texto")!.GetComponent<Text>()!.text);
        // The English caption gets the name too, although the Spanish one is on screen.
        Assert.Equal("Rocío climbs", Op.opcionesDinamicas[0].texto!.textoEN);
        Assert.Same(Vivo(j, "a").GetComponent<Label>(), Op.opcionesDinamicas[0].salto);
    }

    /// <summary>
    /// With an empty entry "Ilvana sube" stays as written, and with "Noa" the English caption reads
    /// "Noa climbs". Name and locale are both set before the chapter plays, since the slot is
    /// filled during Jugar.
    /// </summary>
    [Theory]
    [InlineData("", "ES", "Ilvana sube")]
    [InlineData("Ilvana", "EN", "Ilvana climbs")]
    [InlineData("Noa", "EN", "Noa climbs")]
    public void Captions_follow_the_language_and_an_empty_name_entry_keeps_the_default(string elegido, string locale, string esperado)
    {
        Dinamico(4);
        j.Motor.nombre!.text = elegido;
        AdministradorEngine.locale = locale;
        var a = Destino("a");
        Jugar(j, N("dinamico", new ElegirRutaDinamica { listaOpciones = { Opcion(a, "Ilvana sube", "Ilvana climbs") } }), a);
        Assert.Equal(esperado, Op.opcionesDinamicas[0].opcion!.Find("Texto")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Elegir counts from 1, so Elegir(1) takes the first slot and runs the probe. A count of 0
    /// there means the panel was hidden before the jump; -1 would mean the probe never ran.
    /// </summary>
    [Fact]
    public void Choosing_a_slot_hides_the_panel_before_its_target_runs_and_a_line_there_starts_typing()
    {
        var panel = Dinamico(4);
        var mira = N("mira", new PruebaMiraMenus(), new Label { idLabel = "mira" });
        var linea = N("linea", new Label { idLabel = "linea" }, new CambiarTexto { dialogoES = "La niebla baja del faro." });
        Jugar(j, N("dinamico", new ElegirRutaDinamica { listaOpciones = { Opcion(mira, "mirar"), Opcion(linea, "hablar") } }), mira, linea);

        Assert.True(Op.Elegir(1));
        Assert.Equal(0, PruebaMiraMenus.OpcionesVistas);
        Assert.False(panel.ActiveSelf);

        // The first choice closed the menu, so the story is sent back to the menu node to open it
        // again for the second option.
        j.Motor.SaltaraPosicion(Vivo(j, "dinamico"), true);
        Assert.True(Op.Elegir(2));
        Assert.True(j.Dialogos.bEjecutando);
        Assert.Equal("La niebla baja del faro.", j.Dialogos.sDialogo);
    }

    /// <summary>
    /// Three options on 2 slots leave one without a button. The menu still opens with 2 choices,
    /// and the error gives the authored count, 3.
    /// </summary>
    [Fact]
    public void More_options_than_slots_logs_an_error_and_shows_the_slots_there_are()
    {
        Dinamico(2);
        var a = Destino("a");
        Jugar(j, N("dinamico", new ElegirRutaDinamica { listaOpciones = { Opcion(a, "1"), Opcion(a, "2"), Opcion(a, "3") } }), a);
        Assert.Equal(2, Op.OpcionesAbiertas().Count);
        var error = Assert.Single(j.Errores());
        Assert.Contains("C1/E1/dinamico", error);
        Assert.Contains("3 opciones", error);
    }

    /// <summary>
    /// Nothing could be chosen from an empty list, so the panel stays hidden and the story moves on
    /// instead of waiting.
    /// </summary>
    [Fact]
    public void A_dynamic_menu_without_options_logs_an_error_and_the_story_goes_on()
    {
        var panel = Dinamico(4);
        Jugar(j, N("dinamico", new ElegirRutaDinamica()), Parada("siguiente"));
        Assert.False(panel.ActiveSelf);
        Assert.Equal(new[] { "siguiente" }, Diario.Ejecutadas);
        Assert.Contains("C1/E1/dinamico", Assert.Single(j.Errores()));
    }

    /// <summary>
    /// d1 points slots 0 to 2 at "a"; d2 rewrites slot 0 with "b" and hides the others without
    /// clearing them, so slot 2 still holds "a". A filled salto therefore does not mean the slot is
    /// on offer; OpcionesAbiertas tells that.
    /// </summary>
    [Fact]
    public void Slots_keep_the_targets_of_the_last_dynamic_menu_and_a_fresh_menu_hides_the_slots_it_does_not_use()
    {
        Dinamico(4);
        var a = Destino("a");
        var b = Destino("b");
        Jugar(j,
            N("d1", new ElegirRutaDinamica { listaOpciones = { Opcion(a, "1"), Opcion(a, "2"), Opcion(a, "3") } }),
            N("d2", new ElegirRutaDinamica { listaOpciones = { Opcion(b, "solo") } }),
            a, b);
        j.Motor.SaltaraPosicion(Vivo(j, "d2"), true);
        Assert.Single(Op.OpcionesAbiertas());
        Assert.Equal("b", Op.opcionesDinamicas[0].salto!.Node.Name);
        Assert.Equal("a", Op.opcionesDinamicas[2].salto!.Node.Name);
    }

    /// <summary>
    /// Valid numbers here are 1 and 2. Elegir answers false to 3 and 0 and leaves the menu open,
    /// which is why Elegir(2) still works afterwards.
    /// </summary>
    [Fact]
    public void The_choose_step_presses_option_n_of_the_open_menu_and_refuses_one_that_is_not_there()
    {
        Menu("M", "a", "b");
        Jugar(j, N("menu", new ElegirRuta { idMenu = "M" }), Destino("a"), Destino("b"));
        Assert.False(Op.Elegir(3));
        Assert.False(Op.Elegir(0));
        Assert.True(Op.Elegir(2));
        Assert.Equal(new[] { "b" }, Diario.Ejecutadas);
        Assert.Empty(Op.OpcionesAbiertas());
    }
}
