/*
 * Checks how chapter documents become a playable list of actions and how a saved identity leads
 * back to a place in it. Most tests build small node templates, publish them through JuegoDePrueba
 * under a chapter code, and then load or play them. Test actions write their node names to the
 * static Diario, which is how the order of play is read back. Starting a chapter runs its first
 * action, and with PruebaTap each later action needs one tap.
 */
using Orvane.Core.Nodes;
using Orvane.Game.Engine;
using static Orvane.Game.Tests.Engine.JuegoDePrueba;

namespace Orvane.Game.Tests.Engine;

/// <summary>Chapters, scenes, the catalogue and the save positions.</summary>
public sealed class ModeloTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test gets its own game and content
    /// folder, and Dispose removes the folder.
    /// </summary>
    readonly JuegoDePrueba j = new();

    public void Dispose() => j.Dispose();

    /// <summary>
    /// Builds a template node whose one action already carries its save identity, so the identity
    /// is written into the document when the chapter is published.
    /// </summary>
    static Node ConId<T>(string nombre, int id) where T : AccionDePrueba, new()
    {
        var n = Node.CreateTemplate(nombre);
        n.AddComponent(new T { InstanciaID = id });
        return n;
    }

    [Fact]
    public void Catalogue_items_whose_codes_differ_only_in_case_are_both_loaded_inactive()
    {
        // The chapters have different node names because Publicar names the file after the node:
        // two called alike would overwrite each other's document.
        j.Publicar("cap1", Cap("Parte1", Esc("E1", Inicio(Con<PruebaTap>("a"), "CAP1"))));
        j.Publicar("CAP1", Cap("Parte2", Esc("E1", Con<PruebaTap>("b"))));
        j.Publicar("OTRO", Cap("Otro", Esc("E1", Con<PruebaTap>("c"))));
        j.Listador.CargarCapitulo("Cap1");
        Assert.Equal(new[] { "Parte1", "Parte2" }, j.Raiz.Children.Select(c => c.Name));
        Assert.All(j.Raiz.Children, c => Assert.False(c.ActiveSelf));
        // The current chapter keeps the spelling of the request, not that of a catalogue item.
        Assert.Equal("Cap1", j.Listador.CapituloActual);
        Assert.True(j.Registro.goOrvametro!.botonOrvametro!.interactable);
        Assert.Contains("Cap:Cap1", j.H.LogLines);

        // An unknown code still empties the root and becomes the current chapter, so
        // CapituloActual alone does not prove that something was loaded.
        j.Listador.CargarCapitulo("NINGUNO");
        Assert.Equal(0, j.Raiz.ChildCount);
        Assert.Equal("NINGUNO", j.Listador.CapituloActual);
    }

    [Fact]
    public void The_chapter_of_an_identity_is_found_in_the_templates_skipping_inactive_nodes()
    {
        // Identity 7 exists only on this inactive node, so the search below answers NOCAP for it,
        // just as for 99, which no node has.
        var oculto = ConId<PruebaTap>("oculto", 7);
        oculto.SetActive(false);
        j.Publicar("A", Cap("A", Esc("E1", ConId<PruebaTap>("a", 3), oculto)));
        j.Publicar("B", Cap("B", Esc("E1", ConId<PruebaTap>("b", 4), Con<PruebaSinIdentidad>("sin"))));
        Assert.Equal("A", j.Listador.ObtenerCapituloDeInstancia(3));
        Assert.Equal("B", j.Listador.ObtenerCapituloDeInstancia(4));
        // An action without identity answers -1, so -1 names the first chapter holding one.
        Assert.Equal("B", j.Listador.ObtenerCapituloDeInstancia(-1));
        Assert.Equal("NOCAP", j.Listador.ObtenerCapituloDeInstancia(7));
        Assert.Equal("NOCAP", j.Listador.ObtenerCapituloDeInstancia(99));
        // The search reads the documents without placing a chapter under the game root.
        Assert.Empty(j.Raiz.Children);
    }

    [Fact]
    public void The_runner_plays_an_action_on_an_inactive_node_of_the_chapter()
    {
        var oculto = Con<PruebaTap>("oculto");
        oculto.SetActive(false);
        j.Jugar("A", Cap("A", Esc("E1", Inicio(Con<PruebaTap>("a"), "A"), oculto, Con<PruebaTap>("b"))));
        // Starting the chapter has already run "a", so two taps are left for "oculto" and "b".
        // Unlike the identity search, play does not skip inactive nodes.
        j.Tap();
        j.Tap();
        Assert.Equal(new[] { "a", "oculto", "b" }, Diario.Ejecutadas);
    }

    [Fact]
    public void Lists_are_depth_first_and_an_outer_scene_holds_the_actions_of_a_scene_inside_it()
    {
        var interior = Esc("Interior", Con<PruebaTap>("i1"), Con<PruebaTap>("i2"));
        var cap = Cap("C", Esc("Exterior", Con<PruebaTap>("e1"), interior, Con<PruebaTap>("e2")), Esc("Otra", Con<PruebaTap>("o1")));
        // Added under "Otra" after "o1" and given two actions, so it must appear twice in that
        // scene's list.
        var doble = Node.CreateTemplate("doble", cap.Find("Otra"));
        doble.AddComponent<PruebaTap>();
        doble.AddComponent<PruebaInstantanea>();
        var live = Orvane.Core.Content.Cloner.Instantiate(cap, j.Raiz);
        var capitulo = live.GetComponent<Capitulo>()!;
        capitulo.Recargar();
        Assert.Equal(new[] { "Exterior", "Interior", "Otra" }, capitulo.listaEscenas.Select(e => e.Node.Name));
        // The inner scene's actions sit between "e1" and "e2", in document order, and appear again
        // in the inner scene's own list: "i1" and "i2" belong to two lists at once.
        Assert.Equal(new[] { "e1", "i1", "i2", "e2" }, capitulo.listaEscenas[0].listaAcciones.Select(a => a.GetNodo().Name));
        Assert.Equal(new[] { "i1", "i2" }, capitulo.listaEscenas[1].listaAcciones.Select(a => a.GetNodo().Name));
        // Each component of a node is one step.
        Assert.Equal(new[] { "o1", "doble", "doble" }, capitulo.listaEscenas[2].listaAcciones.Select(a => a.GetNodo().Name));
        Assert.Equal("{}", capitulo.ToJson());
    }

    [Fact]
    public void A_save_stores_the_first_identity_on_the_cursor_node_and_a_load_puts_the_cursor_back_on_it()
    {
        // The first action answers -1 whatever it holds, so a save on this node has to look past
        // it to the second one's 12.
        var doble = Node.CreateTemplate("doble");
        doble.AddComponent<PruebaSinIdentidad>();
        doble.AddComponent(new PruebaTap { InstanciaID = 12 });
        j.Publicar("A", Cap("A", Esc("E1", Inicio(ConId<PruebaTap>("a", 11), "A"), doble, ConId<PruebaTap>("c", 13))));
        j.Motor.IniciarEngineEnCapitulo("A");
        // "a" ran and the cursor waits on "doble", whose first component has no identity.
        Assert.Equal("doble", j.Motor.objAccion!.Name);
        Assert.Equal(12, j.Motor.InstanciaParaGuardar());
        j.Motor.objAccion = j.Motor.GetNodoFromInstanceId(11);
        Assert.Equal("a", j.Motor.objAccion!.Name);
        Assert.Equal(11, j.Motor.InstanciaParaGuardar());
        // Back on "doble", the only usable identity is then cleared, which leaves nothing to store
        // and gives -1.
        j.Motor.objAccion = j.Raiz.GetChild(0).Find("E1/doble");
        j.Motor.objAccion!.GetComponent<PruebaTap>()!.InstanciaID = -1;
        Assert.Equal(-1, j.Motor.InstanciaParaGuardar());
        Assert.Null(j.Motor.GetNodoFromInstanceId(99));

        // Returning to the title and emptying the record makes sure that what follows comes from
        // the load alone.
        j.Motor.AbrirPantallaInicial();
        Diario.Limpiar();
        // With an empty chapter code the chapter is found from identity 13. The load only places
        // the cursor on "c", which runs at the next tap.
        Assert.True(j.Motor.PrepararPosicionGuardada("", 13));
        Assert.Equal("A", j.Listador.CapituloActual);
        Assert.True(j.Motor.engineIniciado);
        Assert.Empty(Diario.Ejecutadas);
        j.Tap();
        Assert.Equal(new[] { "c" }, Diario.Ejecutadas);

        // An identity that no chapter holds fails with or without a chapter code, and the runner
        // is left stopped.
        Assert.False(j.Motor.PrepararPosicionGuardada("", 99));
        Assert.False(j.Motor.PrepararPosicionGuardada("A", 99));
        Assert.False(j.Motor.engineIniciado);
    }

    [Theory]
    [InlineData("EN", "EN")]
    [InlineData("ES", "ES")]
    [InlineData("en", "EN")]
    [InlineData(" es ", "ES")]
    [InlineData("FR", "ES")]
    [InlineData("", "ES")]
    public void SetLocale_takes_any_code_but_Spanish_or_English_as_Spanish(string dado, string queda)
    {
        // Starting from EN shows that an unknown or empty code really sets ES instead of leaving
        // the old value.
        AdministradorEngine.locale = "EN";
        j.Motor.SetLocale(dado);
        Assert.Equal(queda, AdministradorEngine.locale);
    }

    [Fact]
    public void Label_passes_on_and_exports_its_name_then_its_identity()
    {
        var l = new Label { idLabel = "Puerto", InstanciaID = 5 };
        Assert.Equal("{\"idLabel\":\"Puerto\",\"InstanciaID\":5}", l.ToJson());
        Assert.Equal("{\"idLabel\":\"\",\"InstanciaID\":-1}", new Label().ToJson());
        // The record would write a null name as "" too: the field itself shows a new label's name is empty.
        Assert.Equal("", new Label().idLabel);
        // The label carries the start marker and passes straight on, so "tras" runs at the start
        // without a tap. The label itself is missing from Diario because only the test actions
        // write there.
        var inicio = Node.CreateTemplate("inicio");
        inicio.AddComponent(new Label { idLabel = "inicio", InstanciaID = 1 });
        Inicio(inicio, "L");
        j.Jugar("L", Cap("L", Esc("E1", inicio, Con<PruebaTap>("tras"))));
        Assert.Equal(new[] { "tras" }, Diario.Ejecutadas);
        // This is the loaded copy under the game root, so identity 1 has been through the written
        // document.
        var label = j.Raiz.GetComponentInChildren<Label>()!;
        Assert.Equal(1, label.GetInstancia());
        label.ResetInstancia();
        Assert.Equal(-1, label.GetInstancia());
    }
}
