/*
 * Checks authoring mode against a temporary folder that the harness creates for the test and
 * deletes afterwards. Reading one of the engine's id properties hands out an id, so the tests
 * compare the value returned with what the counter file holds next. Trees built from templates go
 * through `Autoria.Refrescar`, which assigns identities and node names, and the export tests then
 * read the lines written to `Capitulos.data`. Expected ids depend on the order of reads, since a
 * counter file moves on with each id taken from it.
 */
using System.Text.Json;
using Orvane.Core.Nodes;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using static Orvane.Game.Tests.Engine.JuegoDePrueba;

namespace Orvane.Game.Tests.Engine;

/// <summary>Authoring mode: id counters, the refresh of a tree, the chapter export.</summary>
public sealed class AutoriaTests : IDisposable
{
    /// <summary>
    /// The runner is not initialised, as only the authoring side is under test. The mode is a
    /// static switch, so `Dispose` must run to turn it off again for later tests.
    /// </summary>
    readonly JuegoDePrueba j = new(iniciar: false, autoria: true);

    public void Dispose() => j.Dispose();

    string Archivo(string nombre) => Path.Combine(j.CarpetaAutoria, nombre);

    /// <summary>
    /// Builds a detached template with a neutral name, so that a later "LABEL: ..." name can only
    /// come from a refresh. An `instancia` of -1 means the label has no identity yet.
    /// </summary>
    static Node ConLabel(string id, int instancia = -1)
    {
        var n = Node.CreateTemplate("sin nombre");
        n.AddComponent(new Label { idLabel = id, InstanciaID = instancia });
        return n;
    }

    [Fact]
    public void Without_a_counter_file_or_any_action_the_first_id_is_0_and_the_file_then_holds_the_next()
    {
        // The getter has a side effect: it returns 0 and stores 1, so the same expression two
        // lines below gives 1 and stores 2. Text ids use a file of their own and start at 0
        // regardless.
        Assert.Equal(0, OrvaneEngine.InstanciaID);
        Assert.Equal("1", File.ReadAllText(Archivo("InstanciaObjeto.txt")));
        Assert.Equal(1, OrvaneEngine.InstanciaID);
        Assert.Equal("2", File.ReadAllText(Archivo("InstanciaObjeto.txt")));
        Assert.Equal(0, OrvaneEngine.InstanciaIDTexto);
        Assert.Equal("1", File.ReadAllText(Archivo("InstanciaTexto.txt")));
    }

    [Fact]
    public void Without_a_counter_file_ids_start_after_the_largest_loaded_one_scene_and_documents_alike()
    {
        var vivo = Node.Create("vivo", j.Raiz);
        // The node is inactive on purpose: its ids must count towards the largest one too.
        vivo.SetActive(false);
        vivo.AddComponent(new Label { InstanciaID = 40 });
        vivo.AddComponent(new PruebaTexto { id = 8 });
        vivo.AddComponent(new TextoLocalizable { id = 3 });
        j.Publicar("D", Cap("D", Esc("E", ConLabel("x", 57))));
        // Loading matters here: it brings the document's label 57 among the loaded ones, above the
        // 40 in the scene, so the next object id is 58. Text ids follow the 8 of `PruebaTexto` and
        // give 9.
        j.H.Store!.LoadTemplate("Capitulos/D");
        Assert.Equal(58, OrvaneEngine.InstanciaID);
        Assert.Equal("59", File.ReadAllText(Archivo("InstanciaObjeto.txt")));
        Assert.Equal(9, OrvaneEngine.InstanciaIDTexto);
        // The label counter keeps no file: it is worked out afresh each time.
        Assert.Equal(4, OrvaneEngine.InstanciaIDLocalizable);
        // The second read gives 4 again because the largest loaded id is still 3: reading reserves
        // nothing for this counter.
        Assert.Equal(4, OrvaneEngine.InstanciaIDLocalizable);
        Assert.False(File.Exists(Archivo("InstanciaLocalizable.txt")));
    }

    [Theory]
    [InlineData("41", 41)]
    [InlineData(" 41 \n", 41)]
    [InlineData("\t0\r\n", 0)]
    public void A_counter_file_is_read_after_trimming_white_space(string texto, int esperado)
    {
        File.WriteAllText(Archivo("InstanciaObjeto.txt"), texto);
        Assert.Equal(esperado, OrvaneEngine.InstanciaID);
        Assert.Equal((esperado + 1).ToString(), File.ReadAllText(Archivo("InstanciaObjeto.txt")));
    }

    /// <summary>
    /// Covers words, trailing letters, fractions, an empty file, negatives, a number too large for
    /// an int and hexadecimal. A wrong guess at the next id could repeat one already in use, so the
    /// read has to fail instead.
    /// </summary>
    [Theory]
    [InlineData("InstanciaObjeto.txt", "doce")]
    [InlineData("InstanciaObjeto.txt", "12x")]
    [InlineData("InstanciaObjeto.txt", "1.5")]
    [InlineData("InstanciaObjeto.txt", "")]
    [InlineData("InstanciaObjeto.txt", "-3")]
    [InlineData("InstanciaObjeto.txt", "99999999999")]
    [InlineData("InstanciaTexto.txt", "0x10")]
    public void A_counter_file_that_is_not_a_next_id_gives_a_clear_error_and_hands_out_nothing(string archivo, string texto)
    {
        File.WriteAllText(Archivo(archivo), texto);
        var e = Assert.Throws<ContadorAutoriaException>(() => archivo == "InstanciaTexto.txt" ? OrvaneEngine.InstanciaIDTexto : OrvaneEngine.InstanciaID);
        Assert.Contains(archivo, e.Message);
        Assert.Contains(j.Errores(), l => l.Contains(archivo) && l.Contains("no se asigna"));
        // The rejected text stays in the file, so a failed read does not replace the evidence with
        // a fresh count.
        Assert.Equal(texto, File.ReadAllText(Archivo(archivo)));

        // The refresh below takes object ids, so it only meets the bad counter when that file is
        // the broken one. The label starts at -1 and must still be -1 after the exception.
        if (archivo != "InstanciaObjeto.txt") return;
        var arbol = Cap("C", Esc("E", ConLabel("a")));
        Assert.Throws<ContadorAutoriaException>(() => Autoria.Refrescar(arbol));
        Assert.Equal(-1, arbol.GetComponentInChildren<Label>()!.InstanciaID);
    }

    [Fact]
    public void Refresh_gives_duplicated_identities_new_ones_keeps_the_first_holder_and_names_nodes_by_label()
    {
        File.WriteAllText(Archivo("InstanciaObjeto.txt"), "100");
        var arbol = Cap("C", Esc("E", ConLabel("a", 7), ConLabel("b", 7), ConLabel("c"), ConLabel("d", 9)), Esc("F", ConLabel("e", 9)));
        // In tree order, a keeps 7, b repeats 7 and takes 100, c has none and takes 101, d keeps
        // 9, and e repeats 9 from another scene and takes 102. That makes three new ids, two of
        // them for duplicates, and five renamed nodes, with 103 left as the next id.
        var r = Autoria.Refrescar(arbol);
        var labels = arbol.GetComponentsInChildren<Label>();
        Assert.Equal(new[] { 7, 100, 101, 9, 102 }, labels.Select(l => l.InstanciaID));
        Assert.Equal(new[] { "LABEL: a", "LABEL: b", "LABEL: c", "LABEL: d", "LABEL: e" }, labels.Select(l => l.Node.Name));
        Assert.Equal(new Autoria.Resultado(3, 2, 5), r);
        Assert.Equal("103", File.ReadAllText(Archivo("InstanciaObjeto.txt")));

        // A second pass changes nothing.
        Assert.Equal(new Autoria.Resultado(0, 0, 0), Autoria.Refrescar(arbol));
    }

    [Fact]
    public void A_node_with_an_action_and_a_localised_text_keeps_the_action_label_pass_after_pass()
    {
        var con = ConLabel("muelle", 4);
        con.AddComponent(new TextoLocalizable { textoES = "Ir al muelle" });
        var sin = Node.CreateTemplate("boton");
        sin.AddComponent(new TextoLocalizable { textoES = "Salir" });
        var arbol = Cap("C", Esc("E", con, sin));
        // Two passes, because label and text both offer a name for the first node: the result must
        // not alternate from one refresh to the next.
        for (int i = 0; i < 2; i++)
        {
            Autoria.Refrescar(arbol);
            Assert.Equal("LABEL: muelle", con.Name);
            Assert.Equal("Boton:Salir", sin.Name);
        }
        // The label decides the name, yet the text component still receives its own id.
        Assert.NotEqual(-1, con.GetComponent<TextoLocalizable>()!.id);
    }

    [Fact]
    public void In_authoring_mode_a_live_label_refreshes_itself_in_the_interface_pass_and_not_while_playing()
    {
        File.WriteAllText(Archivo("InstanciaObjeto.txt"), "5");
        var l = Node.Create("nuevo").AddComponent(new Label { idLabel = "plaza" });
        // One frame is enough for the label to take its name and the id 5 from the file. With the
        // mode off, the same step leaves name and identity untouched.
        j.H.Step();
        Assert.Equal("LABEL: plaza", l.Node.Name);
        Assert.Equal(5, ((Label)l).InstanciaID);

        OrvaneEngine.ModoAutoria = false;
        var otro = (Label)Node.Create("otro").AddComponent(new Label { idLabel = "muelle" });
        j.H.Step();
        Assert.Equal("otro", otro.Node.Name);
        Assert.Equal(-1, otro.InstanciaID);
    }

    [Fact]
    public void The_export_writes_one_line_per_node_and_the_chapter_line_lists_the_whole_chapter()
    {
        var arbol = Cap("Cap", Esc("E1", ConLabel("a", 1), Con<PruebaTap>("t")), Esc("E2", ConLabel("b", 2)));
        // The refresh gives the label nodes their exported names. Ids 1 and 2 are already
        // distinct, so they stay.
        Autoria.Refrescar(arbol);
        var capitulo = arbol.GetComponent<Capitulo>()!;
        Assert.True(capitulo.Exportar());
        var lineas = File.ReadAllLines(Path.Combine(j.CarpetaAutoria, "Capitulos", "Capitulos.data"));
        Assert.Equal(new[] { "Cap", "E1", "LABEL: a", "t", "E2", "LABEL: b" }, lineas.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("nombre").GetString()));
        // The chapter line gathers components from the whole tree, but the scene components do not
        // appear in it. Each component's own JSON is stored as a string, hence the escaped quotes
        // inside it.
        Assert.Equal(
            "{\"nombre\":\"Cap\",\"componentes\":[{\"tipo\":\"Capitulo\",\"json\":\"{}\"},"
            + "{\"tipo\":\"Label\",\"json\":\"{\\\"idLabel\\\":\\\"a\\\",\\\"InstanciaID\\\":1}\"},"
            + "{\"tipo\":\"PruebaTap\",\"json\":\"{\\\"InstanciaID\\\":-1}\"},"
            + "{\"tipo\":\"Label\",\"json\":\"{\\\"idLabel\\\":\\\"b\\\",\\\"InstanciaID\\\":2}\"}]}",
            lineas[0]);
        Assert.Equal("{\"nombre\":\"LABEL: a\",\"componentes\":[{\"tipo\":\"Label\",\"json\":\"{\\\"idLabel\\\":\\\"a\\\",\\\"InstanciaID\\\":1}\"}]}", lineas[2]);
    }

    [Fact]
    public void An_export_with_a_component_that_cannot_describe_itself_leaves_the_previous_file_whole()
    {
        var destino = Path.Combine(j.CarpetaAutoria, "Capitulos", "Capitulos.data");
        Directory.CreateDirectory(Path.GetDirectoryName(destino)!);
        // An earlier export is put in place first, to show that a failure halfway through the tree
        // does not truncate or replace it.
        File.WriteAllText(destino, "anterior\n");
        var arbol = Cap("Cap", Esc("E1", ConLabel("a", 1), Con<PruebaNoExportable>("salto")));
        Assert.False(arbol.GetComponent<Capitulo>()!.Exportar());
        Assert.Equal("anterior\n", File.ReadAllText(destino));
        // The folder holds nothing but the old file, so the failed attempt leaves no partial
        // output beside it.
        Assert.Equal(new[] { "Capitulos.data" }, Directory.GetFiles(Path.GetDirectoryName(destino)!).Select(Path.GetFileName));
        Assert.Contains(j.Errores(), l => l.Contains("PruebaNoExportable") && l.Contains("salto"));
    }
}
