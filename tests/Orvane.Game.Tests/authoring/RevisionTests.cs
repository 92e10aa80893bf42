/*
 * Breaks a minimal, sound chapter in one way at a time and compares the review's findings word for
 * word. Romper changes the nodes that m holds in memory, then m.Revisar gives the findings for
 * that state. The command line test calls m.Escribir before each run instead, because the tool
 * reads the content from disk. The last test builds extra scenes to check which of them the story
 * can reach. All of this rests on the untouched content giving no finding, which the first test
 * proves.
 */
using Orvane.Authoring;
using Orvane.Core.Nodes;
using Orvane.Game.Audio;
using Orvane.Game.Characters;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Stage;

namespace Orvane.Game.Tests.Authoring;

/// <summary>orvane-author check: one small broken content per kind of finding, and what the command line makes of them.</summary>
public sealed class RevisionTests : IDisposable
{
    readonly ContenidoMinimo m = new();

    public void Dispose() => m.Dispose();

    /// <summary>
    /// The path starts at the chapter's root, not at the scene; a wrong path gives null and fails
    /// where the node is used.
    /// </summary>
    Node N(string ruta) => m.Capitulo.Find(ruta)!;

    /// <summary>
    /// This is the baseline: any finding here would be a second one in the theory below, where
    /// Single would fail for each row.
    /// </summary>
    [Fact]
    public void The_minimal_content_has_nothing_to_report()
    {
        var r = m.Revisar();
        Assert.Empty(r.Hallazgos);
    }

    // Each case breaks one thing; the finding names the file, the node and what is wrong.
    void Romper(string caso)
    {
        // Each case must cause exactly one finding, so whatever else it adds has to be sound. That
        // is why several new actions carry identities from 50 to 54, which the minimal content
        // does not use.
        switch (caso)
        {
            case "salto sin destino": m.Accion("x", new Saltar()); break;
            case "salto fuera de las escenas":
                // The target has a Label and an identity, and hangs from the chapter's root, so
                // its place outside the scenes is the only thing wrong.
                var fuera = Node.CreateTemplate("suelto", m.Capitulo);
                fuera.AddComponent(new Label { idLabel = "suelto", InstanciaID = 50 });
                m.Accion("x", new Saltar { Accion = fuera });
                break;
            // The target has an action but no Label; the next case points at the scene node, which
            // has no action at all, and gets a different message.
            case "salto a un nodo sin Label": m.Accion("x", new Saltar { Accion = N("E1/musica") }); break;
            case "salto a un nodo sin accion": m.Accion("x", new Saltar { Accion = m.E1 }); break;
            case "salto condicional sin destino": N("E1/si").GetComponent<SaltoCondicional>()!.SaltarA = null; break;
            // The Spanish target is set, so the finding must name the English one alone.
            case "salto de idioma sin destino": m.Accion("x", new SaltoCondicionalIdioma { SaltarAEspañol = N("E1/inicio"), InstanciaID = 51 }); break;
            // The game scene has a menu ROTO whose option leads to a label missing from this
            // chapter; that is reported once an action of the chapter uses the menu. The lower
            // case name finds it all the same.
            case "opcion de menu sin etiqueta": N("E1/menu").GetComponent<ElegirRuta>()!.idMenu = "roto"; break;
            case "menu que no existe": N("E1/menu").GetComponent<ElegirRuta>()!.idMenu = "OTRO"; break;
            case "opcion dinamica sin destino":
                // The option has both texts and lacks just its target. The finding counts options
                // from 1, not from 0.
                m.Accion("x", new ElegirRutaDinamica { InstanciaID = 52, listaOpciones = { new() { textoES = "Ir", textoEN = "Go" } } });
                break;
            case "menu dinamico con mas opciones que huecos":
                // All three options have a valid target, so the one fault is their number against
                // the panel's two slots.
                var a = N("E1/inicio").GetComponent<Label>();
                m.Accion("x", new ElegirRutaDinamica { InstanciaID = 52, listaOpciones = { new() { salto = a }, new() { salto = a }, new() { salto = a } } });
                break;
            case "capitulo que no esta en el catalogo": N("E1/fin").GetComponent<SaltarACapitulo>()!.codPremio = "C9"; break;
            // The name is close enough to Plaza for the finding to suggest it; names with nothing
            // similar, such as Jazz or Zoe, get the list of valid ones alone.
            case "fondo": N("E1/fondo").GetComponent<CambiarFondo>()!.IdFondo = "Plaza_Noche"; break;
            case "efecto": N("E1/lluvia").GetComponent<IniciarEfecto>()!.idEfecto = "Nieve"; break;
            case "musica": N("E1/musica").GetComponent<IniciarMusica>()!.idMusica = "Jazz"; break;
            case "sonido": m.Accion("x", new IniciarSonido { idSonido = "Gong", InstanciaID = 53 }); break;
            case "personaje": N("E1/entra").GetComponent<EntrarPersonaje>()!.idPersonaje = "Zoe"; break;
            case "expresion": N("E1/expr").GetComponent<AccionPersonajeV2>()!.idEstado = "OjosCerrados-BocaLlorando"; break;
            case "posicion": N("E1/entra").GetComponent<EntrarPersonaje>()!.idPosicion = "CERCA"; break;
            // One letter away from VEX, so the finding suggests that name before it lists all the
            // variables.
            case "variable inexistente": m.Accion("x", new FormulaAgregar { variable = "VIX" }); break;
            // ULM exists, so this is a warning: the chapter reads it without any step that changes
            // it, and it would still hold its starting 0.
            case "variable leida sin escribir": N("E1/si").GetComponent<SaltoCondicional>()!.variableValor = "ULM"; break;
            case "linea sin ingles": N("E1/linea").GetComponent<CambiarTexto>()!.dialogoEN = ""; break;
            case "etiqueta sin ingles": N("E1/linea").AddComponent(new TextoLocalizable { textoES = "Cartel" }); break;
            // Text in square brackets that is not exportable counts as a script order left to
            // complete, and is not reported as a missing translation as well.
            case "orden del guion sin completar": N("E1/linea").AddComponent(new TextoLocalizable { textoES = "[CLICK]", exportable = false }); break;
            case "escena inalcanzable":
                // The new scene ends in a valid chapter jump, so it has no fault of its own and
                // only the lack of a path to it is reported.
                var e2 = Node.CreateTemplate("E2", m.Capitulo);
                e2.AddComponent<Escena>();
                m.Accion("fin2", new SaltarACapitulo { codPremio = "C1" }, e2);
                break;
            // E1/fondo already holds 2. The finding falls on the later node in the document and
            // names the earlier as the holder.
            case "identidad repetida": N("E1/musica").GetComponent<IniciarMusica>()!.InstanciaID = 2; break;
            case "final sin salida":
                // The node stays and its action is exchanged, so the story still ends there, but
                // on a Label that leads nowhere.
                Node.DestroyComponent(N("E1/fin").GetComponent<SaltarACapitulo>()!);
                N("E1/fin").AddComponent(new Label { idLabel = "fin", InstanciaID = 54 });
                break;
            // The marker is still there but carries another code, which counts as having no start,
            // so the finding is placed on the root and not on this node.
            case "sin inicio": N("E1/inicio").GetComponent<RegistroInicioCapitulo>()!.NombreCapitulo = "OTRO"; break;
            case "documento roto": m.Texto("Paneles/Roto.json", """{ "name": "Roto", "components": [ { "type": "NoExiste" } ] }"""); break;
            case "boton de capitulo": Node.CreateTemplate("Boton", m.Escena).AddComponent(new SeleccionarCapitulo { codPremio = "C7" }); break;
            case "personaje sin sprite": m.Escena.GetComponent<AdministradorPersonajes>()!.listaPersonajes.Add(new AdministradorPersonajes.Personaje { nombre = "Bea" }); break;
            // A misspelt case name throws here, so it cannot be mistaken for a mistake the review
            // failed to find.
            default: throw new ArgumentException(caso);
        }
    }

    [Theory]
    [InlineData("salto sin destino", "Capitulos/Cap.json: E1/x: error: el salto no tiene destino")]
    [InlineData("salto fuera de las escenas", "Capitulos/Cap.json: E1/x: error: el salto apunta a suelto, fuera de las escenas del capitulo")]
    [InlineData("salto a un nodo sin Label", "Capitulos/Cap.json: E1/x: error: el salto apunta a E1/musica, que no tiene Label (el destino no se puede exportar)")]
    [InlineData("salto a un nodo sin accion", "Capitulos/Cap.json: E1/x: error: el salto apunta a E1, que no tiene accion: la historia se detiene alli")]
    [InlineData("salto condicional sin destino", "Capitulos/Cap.json: E1/si: error: el salto condicional no tiene destino")]
    [InlineData("salto de idioma sin destino", "Capitulos/Cap.json: E1/x: error: el salto en ingles no tiene destino")]
    [InlineData("opcion de menu sin etiqueta", "Capitulos/Cap.json: E1/menu: error: la opcion Op del menu ROTO salta a la etiqueta nohay, que este capitulo no tiene")]
    [InlineData("menu que no existe", "Capitulos/Cap.json: E1/menu: error: no hay menu \"OTRO\" en la escena de juego: la eleccion se salta")]
    [InlineData("opcion dinamica sin destino", "Capitulos/Cap.json: E1/x: error: la opcion 1 del menu dinamico no tiene destino")]
    [InlineData("menu dinamico con mas opciones que huecos", "Capitulos/Cap.json: E1/x: error: menu dinamico de 3 opciones y el panel solo tiene 2 huecos")]
    [InlineData("capitulo que no esta en el catalogo", "Capitulos/Cap.json: E1/fin: error: salto al capitulo C9, que el catalogo no tiene")]
    [InlineData("fondo", "Capitulos/Cap.json: E1/fondo: error: el fondo Plaza_Noche no esta en el catalogo Fondos/ListadorDeFondos.json (quizas Plaza; hay: Plaza)")]
    [InlineData("efecto", "Capitulos/Cap.json: E1/lluvia: error: el efecto Nieve no esta en los efectos de Scenes/Brumaria2.json (hay: Lluvia)")]
    [InlineData("musica", "Capitulos/Cap.json: E1/musica: error: la musica Jazz no esta en los sonidos de Scenes/Brumaria2.json (hay: Calma, Trueno)")]
    [InlineData("sonido", "Capitulos/Cap.json: E1/x: error: el sonido Gong no esta en los sonidos de Scenes/Brumaria2.json (hay: Calma, Trueno)")]
    [InlineData("personaje", "Capitulos/Cap.json: E1/entra: error: el personaje Zoe no existe (hay: Ana)")]
    [InlineData("expresion", "Capitulos/Cap.json: E1/expr: error: Ana no tiene la expresion OjosCerrados-BocaLlorando (hay: Normal, Feliz)")]
    [InlineData("posicion", "Capitulos/Cap.json: E1/entra: error: la posicion CERCA no existe en las posiciones de Scenes/Brumaria2.json (hay: MedioMedio)")]
    [InlineData("variable inexistente", "Capitulos/Cap.json: E1/x: error: la variable VIX no existe (se lee -666 y no se guarda nada) (quizas VEX; hay: VEX, ULM, CG)")]
    [InlineData("variable leida sin escribir", "Capitulos/Cap.json: E1/si: aviso: lee la variable ULM, que ningun paso del capitulo cambia (vale 0 al empezar)")]
    [InlineData("linea sin ingles", "Capitulos/Cap.json: E1/linea: aviso: falta la traduccion: la linea no tiene texto en ingles")]
    [InlineData("etiqueta sin ingles", "Capitulos/Cap.json: E1/linea: aviso: falta la traduccion: la etiqueta \"Cartel\" no tiene texto en ingles")]
    [InlineData("orden del guion sin completar", "Capitulos/Cap.json: E1/linea: aviso: orden del guion sin completar: [CLICK]")]
    [InlineData("escena inalcanzable", "Capitulos/Cap.json: E2: aviso: ningun camino de la historia llega a esta escena")]
    [InlineData("identidad repetida", "Capitulos/Cap.json: E1/musica: error: la identidad de guardado 2 ya la tiene Capitulos/Cap.json: E1/fondo")]
    [InlineData("final sin salida", "Capitulos/Cap.json: E1/fin: aviso: el capitulo termina en Label, que no salta ni vuelve al titulo: el jugador se quedaria en una pantalla muerta")]
    [InlineData("sin inicio", "Capitulos/Cap.json: (raiz): error: el capitulo C1 no tiene RegistroInicioCapitulo con su codigo: no se puede empezar")]
    [InlineData("documento roto", "Paneles/Roto.json: (raiz): error: type: unknown component type NoExiste")]
    [InlineData("boton de capitulo", "Scenes/Brumaria2.json: Boton: error: el boton de capitulo empieza C7, que el catalogo no tiene")]
    [InlineData("personaje sin sprite", "Scenes/Brumaria2.json: (raiz): error: el personaje Bea no tiene recurso Personajes/Bea con CreadorPersonajes")]
    public void Each_kind_of_mistake_gives_its_own_finding(string caso, string hallazgo)
    {
        Romper(caso);
        var r = m.Revisar();
        // Equality on the whole text fixes document, node, severity and hint; Single also fails if
        // one mistake sets off a second finding.
        Assert.Equal(hallazgo, Assert.Single(r.Hallazgos).ToString());
    }

    [Fact]
    public void The_command_line_prints_the_findings_in_document_order_and_fails_on_an_error_only()
    {
        var salida = new StringWriter();
        m.Escribir();
        Assert.Equal(0, Comandos.Ejecutar(new[] { "check", "--content", m.Contenido }, salida, new StringWriter()));
        Assert.Equal("check: 0 errores, 0 avisos\n", salida.ToString());

        // This change stays for the third run as well, which is where its warning appears in the
        // printed list; here only the exit code of 0 is checked.
        N("E1/linea").GetComponent<CambiarTexto>()!.dialogoEN = "";
        m.Escribir();
        salida = new StringWriter();
        Assert.Equal(0, Comandos.Ejecutar(new[] { "check", "--content", m.Contenido }, salida, new StringWriter()));

        // The mistakes are made in the order linea, musica, fondo, and the expected output has
        // them the other way round: it follows the document, not the order of the edits or the
        // severity.
        N("E1/musica").GetComponent<IniciarMusica>()!.idMusica = "Jazz";
        N("E1/fondo").GetComponent<CambiarFondo>()!.IdFondo = "";
        m.Escribir();
        // A new writer for each run keeps the earlier summary out of the comparison.
        salida = new StringWriter();
        Assert.Equal(1, Comandos.Ejecutar(new[] { "check", "--content", m.Contenido }, salida, new StringWriter()));
        Assert.Equal(new[]
        {
            "Capitulos/Cap.json: E1/fondo: error: cambio de fondo sin fondo",
            "Capitulos/Cap.json: E1/musica: error: la musica Jazz no esta en los sonidos de Scenes/Brumaria2.json (hay: Calma, Trueno)",
            "Capitulos/Cap.json: E1/linea: aviso: falta la traduccion: la linea no tiene texto en ingles",
            "check: 2 errores, 1 avisos",
        }, salida.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_menu_option_and_a_conditional_branch_reach_their_scenes_and_a_chapter_jump_leaves()
    {
        // E2 is reached only through the menu option, E3 only through the condition, E4 only after a chapter jump.
        N("E1/fin").Destroy();
        // With the old ending and menu gone, the menu added below is what E1 ends in.
        N("E1/menu").Destroy();
        foreach (var (nombre, label) in new[] { ("E2", "dos"), ("E3", "tres"), ("E4", "cuatro") })
        {
            var e = Node.CreateTemplate(nombre, m.Capitulo);
            e.AddComponent<Escena>();
            // nombre[1] is a character, so its code is added and not its digit: '2' is 50, which
            // gives E2 the identity 110, E3 111 and E4 112, all different.
            m.Accion("l", new Label { idLabel = label, InstanciaID = 60 + nombre[1] }, e);
            // Each scene leaves the chapter at its end, so the story does not run on from E3 into
            // E4, though E4 comes next in the document.
            m.Accion("fin", new SaltarACapitulo { codPremio = "C1" }, e);
        }
        N("E1/inicio").GetComponent<Label>()!.idLabel = "x";
        m.Escena.Find("Menu/Op")!.GetComponent<AccionBoton>()!.idLabel = "dos";
        // The condition now leads to the first action of E3, a node in another scene, so
        // reachability has to be followed through the jump's target.
        N("E1/si").GetComponent<SaltoCondicional>()!.SaltarA = N("E3/l");
        m.Accion("menu", new ElegirRuta { idMenu = "MENU", InstanciaID = 7 });
        var r = m.Revisar();
        // A single finding settles all three scenes: E2 or E3 would add one if its branch were not
        // followed, and E4 would give none if a chapter jump were read as going on.
        Assert.Equal("Capitulos/Cap.json: E4: aviso: ningun camino de la historia llega a esta escena", Assert.Single(r.Hallazgos).ToString());
    }
}
