/*
 * Runs the import and convert-old commands on short scripts and documents written by the tests,
 * then compares the printed report, the chapter loaded back through a new ResourceStore, and the
 * files left in the content and authoring folders. `Guion` writes the script, and `c` runs the
 * command and keeps its output in `c.Lineas` and its messages in `c.Errores`. Besides the normal
 * results, the tests fix what a failed import must leave untouched and what an append must
 * preserve.
 */
using System.Text;
using Orvane.Core.Content;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Authoring;

/// <summary>orvane-author import: reading the script file, where the lines go, the printed report and the review list.</summary>
public sealed class ImportarTests : IDisposable
{
    readonly CopiaDeContenido c = new();

    public void Dispose() => c.Dispose();

    /// <summary>
    /// Writes the script and returns its path. Texts are given with "\n", which is replaced by
    /// `fin`, and `bom` decides whether the file starts with a byte order mark. The file name is
    /// fixed, so a second call in one test would overwrite the first script.
    /// </summary>
    string Guion(string texto, bool bom = false, string fin = "\n")
    {
        string f = Path.Combine(c.Carpeta, "guion.txt");
        File.WriteAllText(f, texto.Replace("\n", fin), new UTF8Encoding(bom));
        return f;
    }

    [Fact]
    public void A_script_with_a_byte_order_mark_and_windows_line_ends_reads_as_plain_lines()
    {
        string f = Guion("Narra: primera\n[LABEL uno]\nsegunda", bom: true, fin: "\r\n");
        Assert.Equal(0, c.Correr("import", f, "--scene", "Capitulos/Nueva", "--content", c.Contenido));
        var cap = new ResourceStore(c.Contenido).LoadTemplate("Capitulos/Nueva")!;
        var textos = cap.GetComponentsInChildren<CambiarTexto>();
        // Exact equality shows that neither the byte order mark sticks to "Narra" nor a carriage
        // return to "primera". A line without a speaker gets an empty author.
        Assert.Equal(new[] { ("Narra", "primera"), ("", "segunda") }, textos.Select(t => (t.idAutorES, t.dialogoES)));
        Assert.Equal("uno", cap.GetComponentInChildren<Label>()!.idLabel);
        Assert.Equal("sin resolver: nada", c.Lineas[^1]);
    }

    [Fact]
    public void Importing_with_append_adds_a_scene_after_its_last_and_keeps_the_rest_as_it_was()
    {
        // Must be read before the import, which rewrites this same file.
        string antes = File.ReadAllText(Path.Combine(c.Contenido, "Capitulos", "Demo.json"));
        // The chapter is given as a file path and without --content, so the command has to find
        // the content folder from the path.
        Assert.Equal(0, c.Correr("import", Guion("Una linea mas.\n[SALTO puerto]"), "--scene", Path.Combine(c.Contenido, "Capitulos", "Demo.json"), "--append"));
        var cap = new ResourceStore(c.Contenido).LoadTemplate("Capitulos/Demo")!;
        // The new scene takes the next number after the existing ones.
        Assert.Equal(new[] { "Escena1", "Escena2", "Escena3" }, cap.Children.Select(n => n.Name));
        var nueva = cap.Find("Escena3")!;
        Assert.NotNull(nueva.GetComponent<Escena>());
        // The jump aims at a label of the chapter that was there before.
        Assert.Same(cap.Find("Escena2/LABEL: puerto"), nueva.GetChild(1).GetComponent<Saltar>()!.Accion);
        // Child 0 is the text line and child 1 the jump, whose node name spells out its target.
        Assert.Equal("Saltar a: LABEL: puerto", nueva.GetChild(1).Name);
        // An existing chapter is not catalogued again, and its own nodes keep their names.
        Assert.DoesNotContain(c.Lineas, l => l.Contains("capitulo nuevo", StringComparison.Ordinal));
        // Compares the text from the start of the file up to the first "Escena2"; the end of the
        // file must differ, since the new scene is added there.
        Assert.StartsWith(antes[..antes.IndexOf("\"Escena2\"", StringComparison.Ordinal)], File.ReadAllText(Path.Combine(c.Contenido, "Capitulos", "Demo.json")));
    }

    [Fact]
    public void The_report_names_each_unresolved_line_with_its_number_and_why_and_lists_missing_expressions_once()
    {
        // The repeated expression line is deliberate: it counts twice among the 4 unresolved lines
        // but only once among the missing expressions.
        string f = Guion(string.Join('\n',
            "[SALTO ninguna]",
            "[#EXPBISH#=IlvanaC #EXP#=Radiante]",
            "[#EXPBISH#=IlvanaC #EXP#=Radiante]",
            "[Fantasma medio]"));
        Assert.Equal(0, c.Correr("import", f, "--scene", "Capitulos/Rota", "--content", c.Contenido, "--review"));
        // SkipWhile drops the header lines about the new chapter. The short form "[Fantasma
        // medio]" is reported in its expanded form, and as that character does not exist, the
        // review entry ends after the position with a space and no name.
        Assert.Equal(new[]
        {
            "sin resolver (4):",
            "  linea 1: [SALTO ninguna] (no hay LABEL \"ninguna\")",
            "  linea 2: [#EXPBISH#=IlvanaC #EXP#=Radiante]",
            "  linea 3: [#EXPBISH#=IlvanaC #EXP#=Radiante]",
            "  linea 4: [#SHOWBISH#=Fantasma #POS#=MedioMedio] (el personaje Fantasma no existe (hay: IlvanaC, BetraC, KorvelC, MaelisC, DorunC, Protagonista))",
            "expresiones que faltan (1):",
            "  IlvanaC Radiante",
            "revision (entradas, salidas y etiquetas):",
            "  ENTRA: MedioMedio ",
        }, c.Lineas.SkipWhile(l => !l.StartsWith("sin resolver", StringComparison.Ordinal)));
    }

    [Fact]
    public void New_actions_take_consecutive_identities_from_the_counter_files_which_then_hold_the_next()
    {
        // The files hold the next free number: 500 for save identities and 70 for text ids,
        // counted separately.
        File.WriteAllText(Path.Combine(c.Autoria, "InstanciaObjeto.txt"), "500");
        File.WriteAllText(Path.Combine(c.Autoria, "InstanciaTexto.txt"), "70");
        string f = Guion("[LABEL uno]\nNarra: una\n[Ilvana medio]\n[Ilvana seria]\nNarra: dos");
        Assert.Equal(0, c.Correr("import", f, "--scene", "Capitulos/Contada", "--content", c.Contenido));
        var cap = new ResourceStore(c.Contenido).LoadTemplate("Capitulos/Contada")!;
        // The expression change holds no save identity of its own.
        Assert.Equal(new[] { 500, 501, 502, -1, 503 }, cap.Find("Escena1")!.Children.Select(n => n.GetComponent<IAccion>()!.GetInstancia()));
        // Text ids go to dialogue lines alone, so two lines use 70 and 71 and leave 72 in the
        // file.
        Assert.Equal(new[] { 70, 71 }, cap.GetComponentsInChildren<CambiarTexto>().Select(t => t.id));
        Assert.Equal("504", File.ReadAllText(Path.Combine(c.Autoria, "InstanciaObjeto.txt")));
        Assert.Equal("72", File.ReadAllText(Path.Combine(c.Autoria, "InstanciaTexto.txt")));
        // The report counts save identities only: 500 to 503 make 4, and the text ids are not
        // included.
        Assert.Contains(c.Lineas, l => l.EndsWith(", 4 identidades asignadas", StringComparison.Ordinal));
    }

    [Fact]
    public void A_counter_file_that_holds_no_number_stops_the_import_before_anything_is_written()
    {
        File.WriteAllText(Path.Combine(c.Autoria, "InstanciaObjeto.txt"), "siete");
        // Fails with exit code 1, unlike an import with unresolved lines, which returns 0.
        Assert.Equal(1, c.Correr("import", Guion("[LABEL uno]"), "--scene", "Capitulos/Nunca", "--content", c.Contenido));
        Assert.Contains("no es un número entero decimal", c.Errores.ToString());
        Assert.False(File.Exists(Path.Combine(c.Contenido, "Capitulos", "Nunca.json")));
        // The catalogue must be untouched too, or it would list a chapter that has no document.
        Assert.DoesNotContain("Nunca", File.ReadAllText(Path.Combine(c.Contenido, "Capitulos", "ListadorDeCapitulos.json")));
    }

    [Fact]
    public void Convert_old_rewrites_a_document_with_the_new_expression_changes_and_prints_each_conversion()
    {
        // The two nodes differ only in the case of the expression name: "Feliz" exists for the
        // character, "feliz" does not.
        File.WriteAllText(Path.Combine(c.Contenido, "Capitulos", "Viejo.json"), """
            { "name": "Viejo", "components": [ { "type": "Capitulo" } ], "children": [
              { "name": "a", "components": [ { "type": "AccionPersonaje", "InstanciaID": 9000, "idPersonaje": "IlvanaC", "idEstado": "Feliz" } ] },
              { "name": "b", "components": [ { "type": "AccionPersonaje", "InstanciaID": 9001, "idPersonaje": "IlvanaC", "idEstado": "feliz" } ] } ] }
            """);
        Assert.Equal(0, c.Correr("convert-old", "Capitulos/Viejo", "--content", c.Contenido));
        var arbol = new ResourceStore(c.Contenido).LoadTemplate("Capitulos/Viejo")!;
        var nueva = arbol.Find("a")!.GetComponent<Orvane.Game.Characters.AccionPersonajeV2>()!;
        var creador = new ResourceStore(c.Contenido).LoadTemplate("Personajes/IlvanaC")!.GetComponent<Orvane.Game.Characters.CreadorPersonajes>()!;
        // The new action does not store the name but the composition of that expression, its parts
        // joined with "-". The expected value is taken from the character itself, so it follows
        // changes to the character.
        Assert.Equal(string.Join('-', creador.listaEstados.First(e => e.nombre == "Feliz").composicion), nueva.idEstado);
        // The identity must survive the conversion, because saves refer to it.
        Assert.Equal(9000, nueva.InstanciaID);
        // The one that matches only in letter case stays as it was.
        Assert.NotNull(arbol.Find("b")!.GetComponent<Orvane.Game.Characters.AccionPersonaje>());
        // A converted action prints its new composition at the end; one left alone prints nothing
        // there.
        Assert.Equal(new[] { "IlvanaC Feliz P IlvanaC " + nueva.idEstado, "IlvanaC feliz P IlvanaC ", "Capitulos/Viejo: 1 acciones convertidas, 1 se quedan como estaban" }, c.Lineas);
        // The old action left in place is explained among the error messages, although the command
        // returns 0.
        Assert.Contains("se deja la accion antigua", c.Errores.ToString());
    }

    /// <summary>
    /// The first row gives a scene path outside any content folder; the second leaves out --scene
    /// altogether.
    /// </summary>
    [Theory]
    [InlineData("--scene", "/tmp/fuera/de/todo.json", "no esta dentro de una carpeta de contenido")]
    [InlineData("--content", ".", "hacen falta el guion y --scene")]
    public void Mistakes_fail_with_a_message(string opcion, string valor, string mensaje)
    {
        Assert.Equal(1, c.Correr("import", Guion("hola"), opcion, valor));
        Assert.Contains(mensaje, c.Errores.ToString());
    }
}
