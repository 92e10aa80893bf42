/*
 * Checks the JSON records that flow and menu actions write, the names they give their nodes, their
 * references after a save and reload, and the locking of chapter buttons. The two data tables hold
 * factories rather than finished components, so a case builds its own when it runs. xUnit creates
 * a new instance of the class for each case, which gives it a fresh test game and disposes it
 * afterwards. Tests that need running nodes hang them under j.Juego and step the host before
 * reading the result.
 */
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using static Orvane.Game.Tests.Engine.Flow.Flujo;

namespace Orvane.Game.Tests.Engine.Flow;

/// <summary>Export records, field defaults and authoring labels of the flow and menu actions.</summary>
public sealed class RegistrosTests : IDisposable
{
    /// <summary>
    /// The engine's Inicializar is not called here, but Juego still clears the log, so the single
    /// error expected further down has to come from the test itself.
    /// </summary>
    readonly JuegoDePrueba j = Juego(iniciar: false);

    public void Dispose() => j.Dispose();

    /// <summary>
    /// A jump target whose Label carries the id that jumps export. Node name and idLabel are the
    /// same, so a record or node name that quotes the target reads the same from either.
    /// </summary>
    static Node Objetivo(string nombre, int instancia)
    {
        var n = Node.CreateTemplate(nombre);
        n.AddComponent(new Label { idLabel = nombre, InstanciaID = instancia });
        return n;
    }

    /// <summary>
    /// Jumps write the InstanciaID of the target's Label, 7 for Objetivo("t", 7), and -1 when no
    /// target is set. ElegirMaximo differs: it writes the target's name, "b", and not its id 1.
    /// Enums go out as numbers, MAYOR_IGUAL as 3. An untouched FormulaAgregar adds 1, whereas
    /// FormulaAsignar assigns 0. ElegirRuta leaves selectedIndex out, and ElegirRutaDinamica writes
    /// "{ }" even with an InstanciaID set.
    /// </summary>
    public static TheoryData<string, Func<IExportable>> Exportaciones => new()
    {
        { "{\"idLabel\":\"faro\",\"InstanciaID\":3}", () => new Label { idLabel = "faro", InstanciaID = 3 } },
        { "{\"accion\":7}", () => new Saltar { Accion = Objetivo("t", 7) } },
        { "{\"accion\":-1}", () => new Saltar() },
        { "{\"codPremio\":\"FARO\"}", () => new SaltarACapitulo { codPremio = "FARO" } },
        {
            "{\"variable\":\"ULM\",\"condicion\":3,\"valor\":2,\"variableValor\":\"VEX\",\"SaltarA\":9}",
            () => new SaltoCondicional { variable = "ULM", condicion = SaltoCondicional.Condiciones.MAYOR_IGUAL, valor = 2, variableValor = "VEX", SaltarA = Objetivo("t", 9) }
        },
        { "{\"variable\":\"\",\"condicion\":0,\"valor\":0,\"variableValor\":\"\",\"SaltarA\":-1}", () => new SaltoCondicional() },
        { "{\"InstanciaID\":4,\"SaltarAEspañol\":10,\"SaltarAIngles\":11}", () => new SaltoCondicionalIdioma { InstanciaID = 4, SaltarAEspañol = Objetivo("es", 10), SaltarAIngles = Objetivo("en", 11) } },
        { "{\"InstanciaID\":5,\"comparaciones\":[{\"variable\":\"ULM\",\"salto\":\"b\"}]}", () => new ElegirMaximo { InstanciaID = 5, comparaciones = new[] { new ElegirMaximo.Comparacion { variable = "ULM", salto = Objetivo("b", 1) } } } },
        { "{\"InstanciaID\":6,\"tiempo\":1500}", () => new Pausa { InstanciaID = 6, tiempo = 1500 } },
        { "{\"InstanciaID\":-1,\"tiempo\":0}", () => new Pausa() },
        { "{\"variable\":\"FENDAR\",\"asignacion\":1}", () => new FormulaAgregar { variable = "FENDAR" } },
        { "{\"variable\":\"\",\"asignacion\":0}", () => new FormulaAsignar() },
        { "{NO SOPORTADO}", () => new FormulaAsignacion { variable = "X" } },
        { "{\"InstanciaID\":8,\"idMenu\":\"MUELLE\"}", () => new ElegirRuta { InstanciaID = 8, idMenu = "MUELLE", selectedIndex = 2 } },
        { "{ }", () => new ElegirRutaDinamica { InstanciaID = 12 } },
    };

    [Theory]
    [MemberData(nameof(Exportaciones))]
    public void Each_action_writes_its_export_record_exactly(string esperado, Func<IExportable> accion)
    {
        var a = accion();
        Node.CreateTemplate("accion").AddComponent((Component)a);
        // The comparison is on the raw text, so field order, spacing and the spelling of names
        // such as "SaltarAEspañol" are all part of the format.
        Assert.Equal(esperado, a.ToJson());
        // A null text is written as "" as well: the record alone cannot show that no text field is left null.
        Assert.All(Tests.Stage.ExportacionTests.CamposDeTexto(a), f => Assert.NotNull(f.GetValue(a)));
    }

    [Fact]
    public void A_target_without_a_label_is_written_as_minus_one_with_an_error()
    {
        // The target exists but has no Label, so there is no id to write. The record equals that
        // of an unset target, and the one logged error, which names the node, is what tells the
        // two apart.
        var s = new Saltar { Accion = Node.CreateTemplate("sin_label") };
        Node.CreateTemplate("salto").AddComponent(s);
        Assert.Equal("{\"accion\":-1}", s.ToJson());
        Assert.Contains("sin_label", Assert.Single(j.Errores()));
    }

    /// <summary>
    /// Columns are the factory, the expected node name, and whether the action takes a save
    /// identity. Jumps are named after their target and formulas after their variable, with "NO
    /// ASIGNADO" where a jump has no target.
    /// </summary>
    public static TheoryData<Func<Component>, string, bool> Etiquetas => new()
    {
        { () => new Saltar { Accion = Objetivo("plaza", 1) }, "Saltar a: plaza", false },
        { () => new Saltar(), "Saltar a: NO ASIGNADO", false },
        { () => new SaltarACapitulo { codPremio = "FARO" }, "Saltar a: FARO", false },
        { () => new SaltarACapitulo(), "Saltar a: NO ASIGNADO", false },
        { () => new SaltoCondicional { SaltarA = Objetivo("muelle", 1) }, "Saltar a: muelle", false },
        { () => new SaltoCondicionalIdioma(), "Saltar Idioma", true },
        { () => new ElegirMaximo(), "MAXIMO", true },
        { () => new Pausa(), "PAUSA", true },
        { () => new FormulaAgregar { variable = "ULM" }, "Agregar: ULM", false },
        { () => new FormulaAsignar { variable = "ULM" }, "Asignar: ULM", false },
        { () => new FormulaAsignacion { variable = "ULM" }, "Formula Asig: ULM", false },
        { () => new ElegirRuta { idMenu = "MUELLE" }, "Menu: MUELLE", true },
        { () => new ElegirRutaDinamica(), "ElegirRutaDinamica", true },
    };

    [Theory]
    [MemberData(nameof(Etiquetas))]
    public void In_authoring_mode_actions_rename_their_node_and_those_with_save_identity_take_one(Func<Component> crear, string nombre, bool conIdentidad)
    {
        // Set before the node is created, so the action finds authoring mode on from its first
        // frame.
        OrvaneEngine.ModoAutoria = true;
        var c = crear();
        var n = Node.Create("x", j.Juego);
        n.AddComponent(c);
        j.H.Step(2);
        Assert.Equal(nombre, n.Name);
        var a = (IAccion)c;
        // An identity is any number from 0 up, and -1 means none. Resetting must give -1 for both
        // kinds of action, including those that never had one.
        Assert.Equal(conIdentidad, a.GetInstancia() >= 0);
        a.ResetInstancia();
        Assert.Equal(-1, a.GetInstancia());
    }

    [Fact]
    public void Outside_authoring_mode_only_the_conditional_jump_renames_its_active_node()
    {
        // Both nodes live under the running game and get the same two frames, so the different
        // outcome comes from the component: the jump renames its node, while the pause leaves name
        // and identity alone.
        var s = Node.Create("s", j.Juego);
        s.AddComponent(new SaltoCondicional());
        var p = Node.Create("p", j.Juego);
        p.AddComponent(new Pausa());
        j.H.Step(2);
        Assert.Equal("Saltar a: NO ASIGNADO", s.Name);
        Assert.Equal("p", p.Name);
        Assert.Equal(-1, p.GetComponent<Pausa>()!.InstanciaID);
    }

    [Fact]
    public void Menu_and_flow_records_survive_a_document_round_trip_with_their_references()
    {
        // This node is also placed in the scene below, so that both references point inside the
        // saved tree: one to the node itself, the other to its Label.
        var destino = Objetivo("destino", 3);
        var cap = JuegoDePrueba.Cap("C1", JuegoDePrueba.Esc("E1",
            N("max", new ElegirMaximo { comparaciones = new[] { new ElegirMaximo.Comparacion { variable = "ULM", salto = destino } } }),
            N("din", new ElegirRutaDinamica { listaOpciones = { new ElegirRutaDinamica.OpcionDinamica { salto = destino.GetComponent<Label>(), textoES = "sí", textoEN = "yes" } } }),
            destino));
        j.Publicar("C1", cap);
        var copia = j.H.Store!.LoadTemplate("Capitulos/C1")!;
        var max = copia.FindDeep("max")!.GetComponent<ElegirMaximo>()!;
        var din = copia.FindDeep("din")!.GetComponent<ElegirRutaDinamica>()!;
        var d = copia.FindDeep("destino")!;
        // Compared by identity with the node found in the loaded copy, so a reference to the
        // source node, or to a second equal one, would fail.
        Assert.Same(d, max.comparaciones[0].salto);
        Assert.Same(d.GetComponent<Label>(), din.listaOpciones[0].salto);
        Assert.Equal("yes", din.listaOpciones[0].textoEN);
    }

    [Fact]
    public void The_chapter_select_button_of_the_free_chapter_stays_usable_when_all_are_locked()
    {
        // The selector is added last, when its Button and the Costo and Titulo children already
        // exist for it to connect to. Costo starts visible and Titulo hidden, the reverse of what
        // is expected after creation.
        SeleccionarCapitulo Boton(string cod)
        {
            var n = Node.Create("Sel" + cod, j.Juego);
            n.AddComponent<Button>();
            Node.Create("Costo", n);
            Node.Create("Titulo", n).SetActive(false);
            return n.AddComponent(new SeleccionarCapitulo { codPremio = cod }) as SeleccionarCapitulo ?? throw new InvalidOperationException();
        }
        var intro = Boton("INTRODUCCION");
        var otro = Boton("FARO");
        // Both buttons get the same call, so only the chapter code can explain why INTRODUCCION
        // stays usable and FARO does not.
        intro.Bloqueado();
        otro.Bloqueado();
        Assert.True(intro.GetComponent<Button>()!.interactable);
        Assert.False(otro.GetComponent<Button>()!.interactable);
        otro.Desbloqueado();
        Assert.True(otro.GetComponent<Button>()!.interactable);

        // Created: the price is hidden and the title shown; buying keeps it so.
        Assert.True(otro.conectado);
        Assert.False(otro.costo!.ActiveSelf);
        Assert.True(otro.texto!.ActiveSelf);
        // The price is already hidden at this point, so it is shown again to make the effect of
        // Comprado visible.
        otro.costo.SetActive(true);
        otro.Comprado();
        Assert.False(otro.costo.ActiveSelf);
        Assert.Equal("Titulo", otro.texto.Name);
    }
}
