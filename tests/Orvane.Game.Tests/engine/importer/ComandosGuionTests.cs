/*
 * Checks the pass that turns the words of a bracketed command into the fields of its action
 * component. Every test imports script text through Reparto, which generates one node per line,
 * and then calls CompletarComandos, which returns the commands it could not fill in. A filled
 * command loses its TextoLocalizable label, while a failed one keeps it, so the label tells the
 * two outcomes apart. Jumps and menus are resolved to nodes through LABEL lines, which therefore
 * have to be in the tree before the pass runs.
 */
using Orvane.Core.Nodes;
using Orvane.Game.Audio;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Engine.Importer;
using Orvane.Game.Stage;

namespace Orvane.Game.Tests.Engine.Importer;

/// <summary>Commands filled from the words after their keyword, so an imported scene plays without hand work.</summary>
public sealed class ComandosGuionTests : IDisposable
{
    readonly Reparto r = new();

    public void Dispose() => r.Dispose();

    /// <summary>
    /// Takes one command through import and completion and returns its node. It fails early if the
    /// command is reported as incomplete, yields more than one node or keeps its label, so callers
    /// need to check only the component's fields.
    /// </summary>
    Node Comando(string linea)
    {
        var i = r.Importar(linea);
        Assert.Empty(i.CompletarComandos());
        var n = Assert.Single(i.Node.Children);
        Assert.Null(n.GetComponent<TextoLocalizable>());
        return n;
    }

    /// <summary>
    /// Both spellings, plain and with #...#=, fill the same fields. Without a second word the
    /// transition takes 500 ms.
    /// </summary>
    [Theory]
    [InlineData("[CHGFONDO Puerto_Noche]", "Puerto_Noche", 500f)]
    [InlineData("[#CHGFONDO#=Cg09_Faro 1200]", "Cg09_Faro", 1200f)]
    public void Background(string linea, string id, float ms)
    {
        var f = Comando(linea).GetComponent<CambiarFondo>()!;
        Assert.Equal((id, ms), (f.IdFondo, f.TiempoTransicion));
    }

    [Fact]
    public void Music_sound_stop_pause_shake_and_hide_dialogue()
    {
        Assert.Equal("Calma", Comando("[PLAYMUSIC Calma]").GetComponent<IniciarMusica>()!.idMusica);
        Assert.Equal("Trueno", Comando("[PLAYSOUND Trueno]").GetComponent<IniciarSonido>()!.idSonido);
        // Without a name the command stops all music and leaves the id empty; with a name it stops
        // that one only.
        var todo = Comando("[PARARMUSICA]").GetComponent<PararMusica>()!;
        Assert.Equal((true, ""), (todo.pararTodo, todo.idMusica));
        var una = Comando("[PARARMUSICA Calma]").GetComponent<PararMusica>()!;
        Assert.Equal((false, "Calma"), (una.pararTodo, una.idMusica));
        Assert.Equal(1500f, Comando("[PAUSA 1500]").GetComponent<Pausa>()!.tiempo);
        // The words are read in the order intensity, loop, time; a bare SHAKE falls back to 0.1, 9
        // and 1.
        var s = Comando("[SHAKE 0.2 6 0.6]").GetComponent<ShakeEffect>()!;
        Assert.Equal((0.2f, 6, 0.6f), (s.intensity, s.loop, s.time));
        var porDefecto = Comando("[SHAKE]").GetComponent<ShakeEffect>()!;
        Assert.Equal((0.1f, 9, 1f), (porDefecto.intensity, porDefecto.loop, porDefecto.time));
        Assert.NotNull(Comando("[OCULTARDIALOGO]").GetComponent<OcultarDialogo>());
        // A single word names an existing menu. A list of "label: caption" pairs builds an
        // ElegirRutaDinamica instead.
        Assert.Equal("FARO", Comando("[OPCIONES FARO]").GetComponent<ElegirRuta>()!.idMenu);
    }

    /// <summary>
    /// Subtraction has no operation of its own: "-= 4" becomes Agregar with -4. In "VEX=-2" the
    /// minus belongs to the number, so the operation stays Asignar, and spaces around the sign are
    /// optional.
    /// </summary>
    [Theory]
    [InlineData("[ASIGNAR VEX = 3]", FormulaAsignacion.Operacion.Asignar, 3)]
    [InlineData("[ASIGNAR VEX=-2]", FormulaAsignacion.Operacion.Asignar, -2)]
    [InlineData("[ASIGNAR VEX + 2]", FormulaAsignacion.Operacion.Agregar, 2)]
    [InlineData("[ASIGNAR VEX -= 4]", FormulaAsignacion.Operacion.Agregar, -4)]
    public void Assignment(string linea, FormulaAsignacion.Operacion op, int valor)
    {
        var f = Comando(linea).GetComponent<FormulaAsignacion>()!;
        Assert.Equal(("VEX", op, valor), (f.variable, f.operacion, f.asignacion));
    }

    [Fact]
    public void Jumps_aim_at_labels_of_the_whole_script_and_of_the_chapter_around_it()
    {
        var cap = Node.CreateTemplate("Cap");
        cap.AddComponent<Capitulo>();
        var previa = Node.CreateTemplate("previa", cap);
        previa.AddComponent(new Label { idLabel = "inicio" });
        var i = r.Importar(string.Join('\n',
            "[SALTO faro]",
            "[SALTOCOND VEX >= 2 FARO]",
            "[SALTOCOND ULM MAYOR VEX inicio]",
            "[LABEL faro]"));
        // The scene must hang from the chapter before the pass runs, because "inicio" is a label
        // of the chapter's other node and not of the script.
        i.Node.SetParent(cap);
        Assert.Empty(i.CompletarComandos());
        var n = i.Node.Children;
        // The label comes after the jumps that use it, and FARO below finds "faro", so neither
        // line order nor letter case matters to the lookup.
        Assert.Same(n[3], n[0].GetComponent<Saltar>()!.Accion);
        var c = n[1].GetComponent<SaltoCondicional>()!;
        // A number goes to valor and leaves variableValor empty; a name, as in the next jump, goes
        // to variableValor.
        Assert.Equal(("VEX", SaltoCondicional.Condiciones.MAYOR_IGUAL, 2, "", n[3]), (c.variable, c.condicion, c.valor, c.variableValor, c.SaltarA));
        var v = n[2].GetComponent<SaltoCondicional>()!;
        Assert.Equal(("ULM", SaltoCondicional.Condiciones.MAYOR, "VEX", previa), (v.variable, v.condicion, v.variableValor, v.SaltarA));
        Assert.Equal("faro", n[3].GetComponent<Label>()!.idLabel);
        Assert.All(n, x => Assert.Null(x.GetComponent<TextoLocalizable>()));
    }

    [Fact]
    public void A_menu_written_in_the_script_jumps_to_its_labels_with_its_captions()
    {
        // Options are split at "|" and each is cut at its first colon, so the second caption keeps
        // its own: "Bajar: ya". The labels stand in the opposite order to the options, which shows
        // that targets are found by name and not by position.
        var i = r.Importar("[OPCIONES faro: Subir al faro | puerto: Bajar: ya]\n[LABEL puerto]\n[LABEL faro]");
        Assert.Empty(i.CompletarComandos());
        var n = i.Node.Children;
        var menu = n[0].GetComponent<ElegirRutaDinamica>()!;
        Assert.Equal(new[] { (n[2], "Subir al faro", ""), (n[1], "Bajar: ya", "") }, menu.listaOpciones.Select(o => (o.salto!.Node, o.textoES, o.textoEN)));
        Assert.Null(n[0].GetComponent<TextoLocalizable>());
    }

    [Theory]
    [InlineData("[OPCIONES faro: Subir | muelle: Bajar | cueva: Entrar]", "no hay LABEL \"muelle\", \"cueva\"")]
    [InlineData("[OPCIONES faro: Subir | Bajar]", "la opcion \"Bajar\" no es ETIQUETA: TEXTO")]
    [InlineData("[SALTO nada]", "no hay LABEL \"nada\"")]
    [InlineData("[SALTOCOND VEX ~ 2 faro]", "se espera VARIABLE OPERADOR VALOR ETIQUETA")]
    [InlineData("[CHGFONDO]", "falta el fondo")]
    [InlineData("[CHGFONDO Plaza despacio]", "no es un tiempo en milisegundos")]
    [InlineData("[PAUSA un rato]", "falta el tiempo en milisegundos")]
    [InlineData("[ASIGNAR VEX * 2]", "se espera VARIABLE = N")]
    [InlineData("[LABEL]", "falta el nombre de la etiqueta")]
    public void A_command_that_cannot_be_completed_keeps_its_label_and_says_why(string linea, string motivo)
    {
        // The added label makes "faro" resolvable, so each case fails only for the reason it
        // names. The first case lists both missing labels in one reason.
        var i = r.Importar(linea + "\n[LABEL faro]");
        var c = Assert.Single(i.CompletarComandos());
        Assert.Equal(linea, c.Texto);
        Assert.Contains(motivo, c.Motivo);
        Assert.Equal(linea, i.Node.Children[0].GetComponent<TextoLocalizable>()!.textoES);
        // It stays in the completion report too.
        r.Completar(i);
        // The added LABEL line is absent from the report because CompletarComandos had already
        // completed it and removed its label.
        Assert.Equal(linea, i.scriptResult);
        Assert.Equal(2, i.Node.ChildCount);
    }

    [Fact]
    public void Character_tags_signs_and_clicks_are_left_to_the_completion_pass_and_the_writer()
    {
        // None of the three counts as a failure, although all keep their labels: the pass passes
        // over these kinds without reporting them.
        var i = r.Importar("[Ilvana medio]\n[CARTEL Aviso]\n[CLICK]");
        Assert.Empty(i.CompletarComandos());
        Assert.All(i.Node.Children, n => Assert.NotNull(n.GetComponent<TextoLocalizable>()));
    }
}
