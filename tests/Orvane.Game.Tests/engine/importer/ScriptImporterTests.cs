/*
 * Follows script text through the importer: Analizar gives each line a kind and a text,
 * GenerarEngine builds one node per line, and AutoCompletar fills in characters, positions and
 * expressions. Command nodes carry their text in a TextoLocalizable label, which is removed once
 * the command is resolved. What remains unresolved is collected in Pendientes and joined into
 * scriptResult. Short forms pass through the mapper's tables or its alias file before completion,
 * so most tests write any aliases first, then call Importar, then Completar, and finally inspect
 * nodes and report.
 */
using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Game.Audio;
using Orvane.Game.Characters;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Engine.Importer;
using Orvane.Game.Stage;

namespace Orvane.Game.Tests.Engine.Importer;

/// <summary>From script lines to story nodes: line kinds and their precedence, short forms, the completion pass and its report.</summary>
public sealed class ScriptImporterTests : IDisposable
{
    readonly Reparto r = new();

    public void Dispose() => r.Dispose();

    static Node Unico(ScriptImporter i) => Assert.Single(i.Node.Children);

    /// <summary>
    /// Null means that the node has no label at all, which is how a resolved command looks.
    /// </summary>
    static string? Etiqueta(Node n) => n.GetComponent<TextoLocalizable>()?.textoES;

    /// <summary>
    /// Only the first colon separates author from dialogue, so "Mira: la campana." stays whole.
    /// Both halves are trimmed, and a line without a colon has an empty author.
    /// </summary>
    [Theory]
    [InlineData("Betra: Mira: la campana.", "Betra", "Mira: la campana.")]
    [InlineData("  La niebla subía del mar.  ", "", "La niebla subía del mar.")]
    [InlineData("Dorun :  ", "Dorun", "")]
    public void A_line_without_a_bracket_is_dialogue_cut_at_its_first_colon(string linea, string autor, string dialogo)
    {
        var n = Unico(r.Importar(linea));
        // A dialogue line gets this one component and no command label. The English fields stay
        // empty, and -1 is the instance number given at import.
        var t = Assert.Single(n.Components);
        var texto = Assert.IsType<CambiarTexto>(t);
        Assert.Equal((autor, dialogo, "", "", -1), (texto.idAutorES, texto.dialogoES, texto.idAutorEN, texto.dialogoEN, texto.InstanciaID));
        Assert.Equal(ScriptImporter.NombreNodoNuevo, n.Name);
    }

    /// <summary>
    /// Precedence goes by keyword and not by place in the line: SHAKE wins over an earlier PAUSA,
    /// and LABEL wins even inside an expression id. A null action means that the import adds
    /// nothing but the label; for PLAYSOUND, for instance, CompletarComandos adds the component
    /// later.
    /// </summary>
    [Theory]
    // "[" anywhere makes a command line, even one that reads like dialogue.
    [InlineData("Betra: Ya voy [corriendo]", "ACCION", typeof(AccionPersonajeV2))]
    // A keyword anywhere decides, the highest in precedence first.
    [InlineData("[#EXPBISH#=IlvanaC #EXP#=LABELFeliz]", "LABEL", typeof(Label))]
    [InlineData("[OCULTARCARTEL]", "CARTEL", null)]
    [InlineData("[SALTOCOND VEX > 1 faro]", "SALTOCOND", typeof(SaltoCondicional))]
    [InlineData("[SALTO faro]", "SALTO", typeof(Saltar))]
    [InlineData("[PAUSA 300][SHAKE]", "QUAKE", typeof(ShakeEffect))]
    [InlineData("[PLAYMUSIC Calma][PARARMUSICA]", "PARARMUSICA", typeof(PararMusica))]
    [InlineData("[CHGFONDO Plaza_Noche]", "FONDO", typeof(CambiarFondo))]
    [InlineData("[OCULTARDIALOGO]", "OCULTARDIALOGO", typeof(OcultarDialogo))]
    [InlineData("[PLAYSOUND Trueno]", "PLAYSOUND", null)]
    [InlineData("[OPCIONES FARO]", "OPCIONES", null)]
    [InlineData("[CLICK]", "CLICK", null)]
    [InlineData("[ASIGNAR VEX = 1]", "ASIGNAR", typeof(FormulaAsignacion))]
    // Keywords are matched with their letter case.
    [InlineData("[label faro]", "ACCION", typeof(AccionPersonajeV2))]
    public void A_command_line_takes_the_kind_of_its_highest_keyword_and_keeps_its_text_as_a_label(string linea, string tipo, Type? accion)
    {
        // No mapper is passed, since these kinds are decided by the text alone.
        Assert.Equal(tipo, ScriptImporter.Analizar(linea, null).Tipo);
        var n = Unico(r.Importar(linea));
        var acciones = n.Components.Where(c => c is not TextoLocalizable).Select(c => c.GetType()).ToList();
        Assert.Equal(accion == null ? Array.Empty<Type>() : new[] { accion }, acciones);
        var label = n.GetComponent<TextoLocalizable>()!;
        Assert.Equal((linea, false, -1), (label.textoES, label.exportable, label.id));
        Assert.Null(n.GetComponent<CambiarTexto>());
    }

    /// <summary>
    /// Two words become a show command when the second is a known position, and one word becomes a
    /// hide command. The names come from the mapper's own table and not from the cast in Reparto,
    /// which is why Maelis and Dorun expand although that cast lacks them. With no alias file
    /// present, text sent to the alias table comes back as it was, trimmed at its ends.
    /// </summary>
    [Theory]
    [InlineData("[ilVANA medio]", "MOSTRAR", "[#SHOWBISH#=IlvanaC #POS#=MedioMedio]")]
    [InlineData("[Korvel DERECHA]", "MOSTRAR", "[#SHOWBISH#=KorvelC #POS#=MedioDerecha]")]
    [InlineData("[betra izquierda]", "MOSTRAR", "[#SHOWBISH#=BetraC #POS#=MedioIzquierda]")]
    // The far positions keep the word as it was typed.
    [InlineData("[Maelis lejos2]", "MOSTRAR", "[#SHOWBISH#=MaelisC #POS#=lejos2]")]
    [InlineData("[dorun Relator]", "MOSTRAR", "[#SHOWBISH#=DorunC #POS#=Relator]")]
    // A word that is not in the cast is the name as written.
    [InlineData("[Fantasma medio]", "MOSTRAR", "[#SHOWBISH#=Fantasma #POS#=MedioMedio]")]
    [InlineData("[ dorun ]", "OCULTAR", "[#HIDEBISH#=DorunC]")]
    [InlineData("[Fantasma]", "OCULTAR", "[#HIDEBISH#=Fantasma]")]
    // A second word that is no position, or two spaces (an empty second word), go to the alias table.
    [InlineData("[Ilvana feliz]", "ACCION", "[Ilvana feliz]")]
    [InlineData("  [Ilvana  medio]  ", "ACCION", "[Ilvana  medio]")]
    public void Short_forms_expand_through_the_cast_and_position_tables(string linea, string tipo, string texto)
    {
        Assert.Equal(new ScriptImporter.LineaGuion(tipo, texto), ScriptImporter.Analizar(linea, r.Mapeador));
    }

    [Fact]
    public void A_show_short_form_is_completed_to_the_cast_name_and_the_stages_own_position_id()
    {
        // The expansion leaves "lejos2" as typed; it is the completion that replaces it with the
        // stage's LEJOS2. Korvel has no sprite, yet his exit resolves, because only expressions
        // need one.
        var i = r.Importar("[Ilvana medio]\n[Betra lejos2]\n[Korvel]");
        r.Completar(i);
        var n = i.Node.Children;
        Assert.Equal(("IlvanaC", "MedioMedio"), (n[0].GetComponent<EntrarPersonaje>()!.idPersonaje, n[0].GetComponent<EntrarPersonaje>()!.idPosicion));
        Assert.Equal(("BetraC", "LEJOS2"), (n[1].GetComponent<EntrarPersonaje>()!.idPersonaje, n[1].GetComponent<EntrarPersonaje>()!.idPosicion));
        Assert.Equal("KorvelC", n[2].GetComponent<SalirPersonaje>()!.idPersonaje);
        // Resolved lines lose their command label; nothing is left for the report.
        Assert.All(n, x => Assert.Null(x.GetComponent<TextoLocalizable>()));
        Assert.Equal("", i.scriptResult);
    }

    [Fact]
    public void The_report_runs_together_every_unresolved_command_and_a_line_per_missing_expression_in_node_order()
    {
        var i = r.Importar(string.Join('\n',
            "[LABEL faro]",
            "[Ilvana medio]",
            "[#EXPBISH#=ilvanac #EXP#=Llorando]",
            "[Fantasma medio]",
            "[#HIDEBISH#=Nadie]",
            "[PLAYSOUND Trueno]",
            "[#EXPBISH#=IlvanaC #EXP#=feliz]",
            "[#EXPBISH#=BetraC #EXP#=OjosCerrados-BocaSonrisa]",
            "[#SHOWBISH#=BetraC #POS#=Cerca]"));
        r.Completar(i);
        // A missing expression adds two entries: a line with character and state as typed, ending
        // in a newline, and then the command's own text. Other entries are joined without a
        // separator. The two expressions that resolve, for feliz and for the composed state, leave
        // no trace here.
        Assert.Equal(
            "[LABEL faro]" +
            "ilvanac Llorando\n" + "[#EXPBISH#=ilvanac #EXP#=Llorando]" +
            "[#SHOWBISH#=Fantasma #POS#=MedioMedio]" +
            "[#HIDEBISH#=Nadie]" +
            "[PLAYSOUND Trueno]" +
            "[#SHOWBISH#=BetraC #POS#=Cerca]",
            i.scriptResult);
        // The Expresion flag marks the entries that end in a newline, so the report can be rebuilt
        // from the list.
        Assert.Equal(i.scriptResult, string.Concat(i.Pendientes.Select(p => p.Texto + (p.Expresion ? "\n" : ""))));

        var n = i.Node.Children;
        // The character of a missing expression is filled in, the expression is not, and the label stays.
        var llorando = n[2].GetComponent<AccionPersonajeV2>()!;
        Assert.Equal(("IlvanaC", "", "[#EXPBISH#=ilvanac #EXP#=Llorando]"), (llorando.idPersonaje, llorando.idEstado, Etiqueta(n[2])));
        // A listed state (any letter case) or a valid composition resolves, kept as written.
        Assert.Equal(("IlvanaC", "feliz", null), (n[6].GetComponent<AccionPersonajeV2>()!.idPersonaje, n[6].GetComponent<AccionPersonajeV2>()!.idEstado, Etiqueta(n[6])));
        Assert.Equal("OjosCerrados-BocaSonrisa", n[7].GetComponent<AccionPersonajeV2>()!.idEstado);
        // A known character at an unknown position: the character is filled in, the position stays empty.
        var cerca = n[8].GetComponent<EntrarPersonaje>()!;
        Assert.Equal(("BetraC", ""), (cerca.idPersonaje, cerca.idPosicion));
        Assert.NotNull(n[8].GetComponent<TextoLocalizable>());
    }

    [Fact]
    public void A_tag_missing_a_marker_stays_unresolved_and_the_rest_of_the_pass_goes_on()
    {
        // Each of the first four lines lacks one piece: the #POS#= marker, the #EXP#= marker, the
        // closing bracket, and the equals sign after #SHOWBISH#. The last line is complete and
        // shows that the pass carries on after them.
        var i = r.Importar(string.Join('\n',
            "[#SHOWBISH#=IlvanaC MedioMedio]",
            "[#EXPBISH#=IlvanaC Feliz]",
            "[#HIDEBISH#=IlvanaC",
            "[#SHOWBISH# IlvanaC #POS#=MedioMedio]",
            "[Betra medio]"));
        r.Completar(i);
        Assert.Equal(new[] { true, true, true, true, false }, i.Node.Children.Select(n => n.GetComponent<TextoLocalizable>() != null));
        // Four entries and not five: the malformed expression adds no "character state" line,
        // unlike a well-formed one whose state is missing.
        Assert.Equal(4, i.Pendientes.Count);
        Assert.Equal("BetraC", i.Node.Children[4].GetComponent<EntrarPersonaje>()!.idPersonaje);
        // Without the position marker not even the character is filled in, whereas a marker with
        // an unknown position still lets the character through.
        Assert.Equal("", i.Node.Children[0].GetComponent<EntrarPersonaje>()!.idPersonaje);
    }

    [Fact]
    public void A_cast_entry_without_a_sprite_is_skipped_with_a_log_line_and_its_expression_stays_unresolved()
    {
        var i = r.Importar("[#EXPBISH#=KorvelC #EXP#=Feliz]\n[#EXPBISH#=BetraC #EXP#=Feliz]");
        r.Completar(i);
        Assert.Contains(Log.Recent, l => l.Contains("KorvelC no tiene recurso Personajes/KorvelC", StringComparison.Ordinal));
        // With no sprite to check against, only the command's text is reported, without a line for
        // the expression, and the character stays empty too. BetraC on the next line resolves as
        // usual.
        Assert.Equal("[#EXPBISH#=KorvelC #EXP#=Feliz]", i.scriptResult);
        Assert.Equal("", i.Node.Children[0].GetComponent<AccionPersonajeV2>()!.idPersonaje);
        Assert.Equal("Feliz", i.Node.Children[1].GetComponent<AccionPersonajeV2>()!.idEstado);
    }

    [Fact]
    public void Empty_script_lines_are_removed_and_running_the_pass_again_after_hand_completion_destroys_nothing()
    {
        var i = r.Importar("Hola.\n\n   \n[Ilvana medio]\n");
        // The text splits into five lines, counting the blank ones and the empty one after the
        // last newline. Completion removes three and keeps the greeting and the entry.
        Assert.Equal(5, i.Node.ChildCount);
        r.Completar(i);
        Assert.Equal(2, i.Node.ChildCount);

        // The writer adds an English line to a node whose Spanish is empty, and an empty line that carries a label.
        var soloIngles = Node.CreateTemplate("a mano", i.Node);
        // A node goes only if its text is empty in both languages and it holds no other component.
        // This one survives by its English text and the next by its Label; "vacia" has neither and
        // is removed.
        soloIngles.AddComponent(new CambiarTexto { dialogoEN = "Hello." });
        var conMas = Node.CreateTemplate("a mano 2", i.Node);
        conMas.AddComponent(new CambiarTexto());
        conMas.AddComponent(new Label { idLabel = "marca" });
        var vacia = Node.CreateTemplate("vacia", i.Node);
        vacia.AddComponent(new CambiarTexto());
        r.Completar(i);
        Assert.Equal(new[] { ScriptImporter.NombreNodoNuevo, ScriptImporter.NombreNodoNuevo, "a mano", "a mano 2" }, i.Node.Children.Select(n => n.Name));
        // A further run on an already cleaned tree must leave the same four nodes.
        r.Completar(i);
        Assert.Equal(4, i.Node.ChildCount);
    }

    [Fact]
    public void Aliases_are_cut_at_the_first_equals_sign_matched_trimmed_and_ignoring_case()
    {
        // The first line has no equals sign and defines nothing. The last repeats an earlier key
        // in another letter case, and the earlier entry wins. Keys are trimmed at the ends only,
        // so the double space in "[Betra  feliz]" has to appear in the script as well.
        r.Alias(
            "una linea sin signo",
            "  [ILVANA FELIZ]  =  [#EXPBISH#=IlvanaC #EXP#=Feliz]  ",
            "[Betra  feliz] = [#EXPBISH#=BetraC #EXP#=OjosCerrados-BocaSonrisa]",
            "[Ilvana rara] = a=b=c",
            "[ilvana feliz] = la segunda no cuenta");
        Assert.Equal("[#EXPBISH#=IlvanaC #EXP#=Feliz]", r.Mapeador.GetMapeo("[Ilvana feliz]"));
        Assert.Equal("a=b=c", r.Mapeador.GetMapeo("[ilvana RARA]"));
        // A text without an alias is returned unchanged, so callers need no separate check for a
        // missing entry.
        Assert.Equal("una linea sin signo", r.Mapeador.GetMapeo("una linea sin signo"));
        Assert.Equal("[Nadie]", r.Mapeador.GetMapeo("[Nadie]"));

        // Through the importer: the alias expansion is the label the completion pass resolves.
        var i = r.Importar("[Ilvana feliz]\n[Betra  feliz]");
        r.Completar(i);
        Assert.Equal(("IlvanaC", "Feliz"), (i.Node.Children[0].GetComponent<AccionPersonajeV2>()!.idPersonaje, i.Node.Children[0].GetComponent<AccionPersonajeV2>()!.idEstado));
        Assert.Equal("OjosCerrados-BocaSonrisa", i.Node.Children[1].GetComponent<AccionPersonajeV2>()!.idEstado);
        Assert.Equal("", i.scriptResult);
    }

    [Fact]
    public void Without_an_alias_file_a_short_form_keeps_its_own_text_and_is_reported()
    {
        // Reparto creates the Assets folder but writes no alias file until Alias is called. The
        // absence must not log an error; the line simply stays unresolved.
        Assert.False(File.Exists(r.Mapeador.Archivo));
        var i = r.Importar("[Ilvana feliz]");
        r.Completar(i);
        Assert.Equal("[Ilvana feliz]", i.scriptResult);
        Assert.Empty(Reparto.Errores());
    }

    [Fact]
    public void The_review_lists_entries_exits_and_labels_of_active_nodes_once_per_action_component()
    {
        var i = r.Importar("[LABEL a]\nHola.\n[Ilvana medio]\n[Ilvana]\n[PLAYMUSIC Calma]");
        var n = i.Node.Children;
        // The review prints node names, and generated nodes all share one, so they are renamed to
        // be told apart.
        n[0].Name = "LABEL: a";
        // The node already has its Label from the import. A second listed component makes its name
        // appear twice, as the review counts components and not nodes.
        n[0].AddComponent<Saltar>();
        n[2].Name = "ENTRA";
        n[3].Name = "SALE";
        var oculto = Node.CreateTemplate("oculto", i.Node);
        oculto.AddComponent<Label>();
        oculto.SetActive(false);
        i.CheckEntradaSalida();
        // The dialogue and music nodes are left out, and so is "oculto", whose Label would count
        // if the node were active.
        Assert.Equal("LABEL: a\nLABEL: a\nENTRA\nSALE\n", i.scriptResult);
    }
}
