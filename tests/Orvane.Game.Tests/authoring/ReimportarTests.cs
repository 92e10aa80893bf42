/*
 * Runs the author tool's import command twice or more over one chapter and compares what is on
 * disk before and after. Importar writes a script to one fixed path and imports it into
 * Capitulos/Tormenta; Identidades then reads the chapter and its script link back as a map from
 * script line text to save identity. The usual path is import Base, record the identities, edit a
 * copy of the list, import again and compare. Where old saves matter, an export taken between the
 * two imports is the reference that check --against judges the new chapter by.
 */
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Engine.Importer;

namespace Orvane.Game.Tests.Authoring;

/// <summary>
/// orvane-author import over a chapter it made before: the chapter is updated in place, actions the edit
/// did not touch keep their save identities, and check against the export made before the edit passes
/// unless a line a save can stand on went.
/// </summary>
public sealed class ReimportarTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so cases
    /// do not see each other's chapter, and Dispose releases the content after each.
    /// </summary>
    readonly CopiaDeContenido c = new();

    public void Dispose() => c.Dispose();

    static readonly string[] Base =
    {
        "[CHGFONDO Puerto_Noche]",
        "[LABEL inicio]",
        "Ilvana: Primera linea. // First line.",
        "Betra: Segunda linea. // Second line.",
        "[PLAYMUSIC Calma]",
        "Narracion tercera. // Third.",
        "[SALTOCOND FENDAR >= 2 final]",
        "Ilvana: Cuarta. // Fourth.",
        "[LABEL final]",
        "[CAPITULO DEMO]",
    };

    /// <summary>
    /// The path is the same for each Importar call, so a later script overwrites the earlier one
    /// and reaches the tool as the same file, edited.
    /// </summary>
    string Guion => Path.Combine(c.Carpeta, "guion.txt");
    string Documento => Path.Combine(c.Contenido, "Capitulos", "Tormenta.json");

    /// <summary>
    /// Returns the tool's exit code, 0 on success; the words in mas go after the fixed ones, which
    /// is how --append is passed.
    /// </summary>
    int Importar(IEnumerable<string> lineas, params string[] mas)
    {
        File.WriteAllText(Guion, string.Join('\n', lineas));
        return c.Correr(new[] { "import", Guion, "--scene", "Capitulos/Tormenta", "--content", c.Contenido }.Concat(mas).ToArray());
    }

    // The save identity of each node of the scene by what it says, as the line's text in the script.
    Dictionary<string, int> Identidades(IReadOnlyList<string> guion)
    {
        // The store is created anew on each call because the document changes on disk between
        // imports.
        var escena = new ResourceStore(c.Contenido).LoadTemplate("Capitulos/Tormenta")!.Find("Escena1")!;
        // Single makes this helper usable only while the chapter has one linked scene; with two it
        // throws.
        var vinculo = VinculoGuion.Leer(Documento)!.Escenas.Single();
        var d = new Dictionary<string, int>();
        for (int i = 0; i < escena.ChildCount; i++)
        {
            int id = escena.GetChild(i).GetComponents<IAccion>().Select(a => a.GetInstancia()).FirstOrDefault(x => x != -1, -1);
            if (id != -1) d[guion[vinculo.Lineas[i] - 1]] = id;
        }
        return d;
    }

    /// <summary>
    /// Each row is a name, an edit of the list and the lines whose identity the edit takes away.
    /// The last row also removes a line, the SALTOCOND at index 6, but its third value stays empty
    /// because that node holds no identity to lose.
    /// </summary>
    public static TheoryData<string, Func<List<string>, List<string>>, string[]> Ediciones => new()
    {
        { "una linea al principio", l => { l.Insert(0, "Korvel: Antes de todo. // Before all."); return l; }, Array.Empty<string>() },
        { "una linea en medio", l => { l.Insert(4, "[PLAYSOUND Trueno]"); return l; }, Array.Empty<string>() },
        { "una linea al final", l => { l.Insert(l.Count - 1, "Betra: Adios. // Bye."); return l; }, Array.Empty<string>() },
        { "un texto cambiado", l => { l[3] = "Betra: Segunda linea, corregida. // Second line, mended."; return l; }, Array.Empty<string>() },
        { "una orden con otro argumento", l => { l[0] = "[CHGFONDO Puerto_Dia 900]"; return l; }, Array.Empty<string>() },
        { "dos lineas cambiadas de sitio", l => { (l[2], l[3]) = (l[3], l[2]); return l; }, Array.Empty<string>() },
        { "una etiqueta movida", l => { l.RemoveAt(1); l.Insert(5, "[LABEL inicio]"); return l; }, Array.Empty<string>() },
        { "una linea quitada", l => { l.RemoveAt(5); return l; }, new[] { "Narracion tercera. // Third." } },
        { "una orden sin identidad quitada", l => { l.RemoveAt(6); return l; }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Ediciones))]
    public void An_edit_keeps_the_identities_of_untouched_actions_and_check_against_names_only_removed_ones(string caso, Func<List<string>, List<string>> editar, string[] quitadas)
    {
        Assert.Equal(0, Importar(Base));
        var antes = Identidades(Base);
        // The export has to come before the second import, since it must record the identities as
        // they were before the edit.
        Assert.Equal(0, c.Correr("export", "Capitulos/Tormenta", "--content", c.Contenido));
        string exportacion = Path.Combine(c.Carpeta, "antes.data");
        File.Copy(Path.Combine(c.Autoria, Capitulo.ArchivoExportacion), exportacion);

        // The edits change the list they are given, so they get a copy; Base is static and shared
        // by all the tests.
        var nuevo = editar(Base.ToList());
        Assert.Equal(0, Importar(nuevo));
        var despues = Identidades(nuevo);
        // One scene still: the script replaced what it made, it did not add a second.
        Assert.Single(new ResourceStore(c.Contenido).LoadTemplate("Capitulos/Tormenta")!.GetComponentsInChildren<Escena>());
        foreach (var (linea, id) in antes)
        {
            if (quitadas.Contains(linea)) continue;
            // A line whose text changed is not found under its old key and passes here; the count
            // of surviving identities below is what catches it if it lost its own.
            if (despues.TryGetValue(linea, out int ahora)) Assert.True(id == ahora, $"{caso}: \"{linea}\" tenia {id} y ahora {ahora}");
        }
        // Every identity that was there and was not removed is still held, by the same kind of action.
        Assert.Equal(antes.Count - quitadas.Length, antes.Values.Count(despues.Values.Contains));
        Assert.Contains($"{quitadas.Length} quitadas", c.Salida.ToString());

        int codigo = c.Correr("check", "--content", c.Contenido, "--against", exportacion);
        var errores = c.Lineas.Where(l => l.Contains(": error: ", StringComparison.Ordinal)).ToList();
        // Without removed identities check must pass outright. Otherwise it must fail with exactly
        // one error for each of them, so an edit that dropped a further identity would show up as
        // an extra error.
        if (quitadas.Length == 0)
        {
            Assert.True(codigo == 0, caso + ": " + string.Join("\n", errores));
            Assert.Empty(errores);
        }
        else
        {
            Assert.Equal(1, codigo);
            Assert.Equal(quitadas.Length, errores.Count);
            Assert.All(errores, e => Assert.Contains("ya no existe", e));
        }
    }

    [Fact]
    public void An_edited_line_keeps_the_identity_of_the_line_it_replaces()
    {
        Assert.Equal(0, Importar(Base));
        var antes = Identidades(Base);
        var nuevo = Base.ToList();
        // Only the text of index 3 changes while its neighbours stay, so the new line is taken for
        // the old one and the identity is looked up under two different keys.
        nuevo[3] = "Betra: Otra cosa. // Something else.";
        Assert.Equal(0, Importar(nuevo));
        Assert.Equal(antes[Base[3]], Identidades(nuevo)[nuevo[3]]);
    }

    [Fact]
    public void A_removed_line_written_back_takes_its_identity_again_and_check_against_passes_once_more()
    {
        Assert.Equal(0, Importar(Base));
        var antes = Identidades(Base);
        Assert.Equal(0, c.Correr("export", "Capitulos/Tormenta", "--content", c.Contenido));
        string exportacion = Path.Combine(c.Autoria, Capitulo.ArchivoExportacion);
        var sin = Base.ToList();
        sin.RemoveAt(5);
        Assert.Equal(0, Importar(sin));
        // This failure proves that the removal really lost the identity; without it, the pass at
        // the end would say nothing about recovery. No export runs after the first import, so both
        // checks use the same reference.
        Assert.Equal(1, c.Correr("check", "--content", c.Contenido, "--against", exportacion));
        Assert.Equal(0, Importar(Base));
        Assert.Contains("1 lineas quitadas antes recuperan la suya", c.Salida.ToString());
        Assert.Equal(antes, Identidades(Base));
        Assert.Equal(0, c.Correr("check", "--content", c.Contenido, "--against", exportacion));
    }

    [Fact]
    public void The_same_script_again_changes_no_file()
    {
        Assert.Equal(0, Importar(Base));
        string doc = File.ReadAllText(Documento), vinculo = File.ReadAllText(VinculoGuion.ArchivoDe(Documento));
        string catalogo = Path.Combine(c.Contenido, "Capitulos", "ListadorDeCapitulos.json");
        var hora = File.GetLastWriteTimeUtc(Documento);
        var horaCatalogo = File.GetLastWriteTimeUtc(catalogo);
        // The pause lets the clock move on, so that a rewrite with identical content would still
        // show as a later write time.
        Thread.Sleep(20);
        Assert.Equal(0, Importar(Base));
        Assert.Contains("sin cambios, no se escribe", c.Salida.ToString());
        Assert.Equal(hora, File.GetLastWriteTimeUtc(Documento));
        Assert.Equal(horaCatalogo, File.GetLastWriteTimeUtc(catalogo));
        Assert.Equal(doc, File.ReadAllText(Documento));
        Assert.Equal(vinculo, File.ReadAllText(VinculoGuion.ArchivoDe(Documento)));
    }

    [Fact]
    public void A_second_script_into_the_same_chapter_gets_a_scene_of_its_own_and_leaves_the_first_scripts()
    {
        Assert.Equal(0, Importar(Base));
        // Two of its five lines, the Primera linea one and [CAPITULO DEMO], are also in Base. That
        // is too small a share for the import to take it for an edit of the first script.
        string otro = Path.Combine(c.Carpeta, "otro.txt");
        // It shares a few lines with the first script, not half of its own.
        File.WriteAllText(otro, string.Join('\n', "[LABEL epilogo]", "Ilvana: Primera linea. // First line.", "Korvel: Algo nuevo. // Something new.", "Korvel: Y mas. // And more.", "[CAPITULO DEMO]"));
        Assert.Equal(0, c.Correr("import", otro, "--scene", "Capitulos/Tormenta", "--content", c.Contenido));
        var cap = new ResourceStore(c.Contenido).LoadTemplate("Capitulos/Tormenta")!;
        Assert.Equal(new[] { "Escena1", "Escena2" }, cap.GetComponentsInChildren<Escena>().Select(e => e.Node.Name));
        // Each line of Base gives one node, so ten children show that the second import neither
        // added to the first scene nor took from it.
        Assert.Equal(Base.Length, cap.Find("Escena1")!.ChildCount);
        // Each script re-imports into its own scene.
        Assert.Equal(0, c.Correr("import", otro, "--scene", "Capitulos/Tormenta", "--content", c.Contenido));
        Assert.Contains("reimportado en su sitio", c.Salida.ToString());
        Assert.Equal(2, new ResourceStore(c.Contenido).LoadTemplate("Capitulos/Tormenta")!.GetComponentsInChildren<Escena>().Count);
        Assert.Equal(2, VinculoGuion.Leer(Documento)!.Escenas.Count);
    }

    [Fact]
    public void Append_keeps_the_old_behaviour_of_a_second_scene()
    {
        Assert.Equal(0, Importar(Base));
        // The same script without --append would be updated inside Escena1; the flag forces a new
        // scene even for identical text.
        Assert.Equal(0, Importar(Base, "--append"));
        var cap = new ResourceStore(c.Contenido).LoadTemplate("Capitulos/Tormenta")!;
        Assert.Equal(new[] { "Escena1", "Escena2" }, cap.GetComponentsInChildren<Escena>().Select(e => e.Node.Name));
    }

    [Fact]
    public void A_jump_of_another_scene_into_the_replaced_one_follows_its_label_and_the_start_marker_stays_on_the_first_action()
    {
        Assert.Equal(0, Importar(Base));
        // A second scene written by hand jumps to "final" of the imported one.
        var cap = new ResourceStore(c.Contenido).LoadTemplate("Capitulos/Tormenta")!;
        var e2 = Node.CreateTemplate("Escena2", cap);
        e2.AddComponent<Escena>();
        // The jump holds a reference to the label's node, which the re-import must point at the
        // label of the rebuilt scene.
        Node.CreateTemplate("salto", e2).AddComponent(new Saltar { Accion = cap.Find("Escena1/LABEL: final") });
        DocumentWriter.WriteFile(cap, Documento);

        var nuevo = Base.ToList();
        // The new first line moves the label from the ninth place to the tenth, so a jump kept by
        // position would land on the wrong node.
        nuevo.Insert(0, "[PAUSA 100]");
        Assert.Equal(0, Importar(nuevo));
        cap = new ResourceStore(c.Contenido).LoadTemplate("Capitulos/Tormenta")!;
        var escena = cap.Find("Escena1")!;
        // Compares node references within the freshly loaded chapter: the jump must lead to the
        // very node that carries the label final.
        Assert.Same(escena.Children.Single(n => n.GetComponent<Label>()?.idLabel == "final"), cap.Find("Escena2/" + cap.Find("Escena2")!.GetChild(0).Name)!.GetComponent<Saltar>()!.Accion);
        Assert.NotNull(escena.GetChild(0).GetComponent<Pausa>());
        Assert.Equal("TORMENTA", Assert.Single(cap.GetComponentsInChildren<RegistroInicioCapitulo>()).NombreCapitulo);
        // The first child is now the pause, so the marker has moved from the background change to
        // it, and Single above rules out a copy left behind.
        Assert.Same(escena.GetChild(0), cap.GetComponentInChildren<RegistroInicioCapitulo>()!.Node);
    }

    [Fact]
    public void An_old_save_still_loads_on_its_line_after_a_re_import()
    {
        Assert.Equal(0, Importar(Base));
        // The identity is taken before the edit, as a save would hold it. The insertion then moves
        // its line from index 3 to 4, and the motor must still find it by that number; no save
        // file is written here.
        int id = Identidades(Base)[Base[3]];
        var nuevo = Base.ToList();
        nuevo.Insert(2, "Korvel: Una linea nueva. // A new line.");
        Assert.Equal(0, Importar(nuevo));
        using var juego = new JuegoSinVentana(c.Contenido);
        juego.IniciarCapitulo("TORMENTA");
        var nodo = juego.Motor!.GetNodoFromInstanceId(id);
        Assert.NotNull(nodo);
        Assert.Equal("Segunda linea.", nodo!.GetComponent<CambiarTexto>()!.dialogoES);
    }
}
