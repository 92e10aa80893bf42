/*
 * Runs the writers' command line in process: argument arrays go to Comandos.Ejecutar, and the
 * checks read the exit code, the two captured writers and the files left on disk. The fixture is
 * built without starting play and supplies the content folder and the authoring folder that holds
 * the counter file. Tests that need a chapter call Arbol first, because the commands work on the
 * template it publishes. xUnit creates a new instance for each case, so the writers start empty.
 */
using Orvane.Authoring;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Game.Engine;
using static Orvane.Game.Tests.Engine.JuegoDePrueba;

namespace Orvane.Game.Tests.Engine;

/// <summary>The writers' command line: refresh, export and play, with the counter files of the working folder.</summary>
public sealed class LineaDeOrdenesTests : IDisposable
{
    readonly JuegoDePrueba j = new(iniciar: false);
    readonly StringWriter salida = new(), errores = new();

    public void Dispose() => j.Dispose();

    /// <summary>
    /// In the cases below 0 means success and 1 means failure. Messages go to the captured writers,
    /// so a test can tell normal output from errors.
    /// </summary>
    int Correr(params string[] args) => Comandos.Ejecutar(args, salida, errores);

    string Arbol()
    {
        // Neither label is given an identity here, which is why refresh later reports two
        // assignments.
        var cap = Cap("Nuevo", Esc("E1", Con<Label>("x"), Con<Label>("y")));
        cap.Find("E1/x")!.GetComponent<Label>()!.idLabel = "muelle";
        var y = cap.Find("E1/y")!.GetComponent<Label>()!;
        y.idLabel = "faro";
        j.Publicar("NUEVO", cap);
        return Path.Combine(j.Contenido, "Capitulos", "Nuevo.json");
    }

    [Fact]
    public void Refresh_writes_the_tree_back_with_identities_from_the_counter_file_and_labelled_nodes()
    {
        string archivo = Arbol();
        // The file holds the next free identity: starting from 20, the labels take 20 and 21 in
        // tree order and 22 is written back, without the line break.
        File.WriteAllText(Path.Combine(j.CarpetaAutoria, "InstanciaObjeto.txt"), "20\n");
        Assert.Equal(0, Correr("refresh", archivo));
        Assert.Contains("2 identidades asignadas", salida.ToString());
        // A new store reads the tree back from disk, so the check does not rest on the nodes built
        // in memory.
        var store = new ResourceStore(j.Contenido);
        var arbol = store.LoadTemplate("Capitulos/Nuevo")!;
        Assert.Equal(new[] { ("LABEL: muelle", 20), ("LABEL: faro", 21) },
            arbol.GetComponentsInChildren<Label>().Select(l => (l.Node.Name, l.InstanciaID)));
        Assert.Equal("22", File.ReadAllText(Path.Combine(j.CarpetaAutoria, "InstanciaObjeto.txt")));
        // The mode is a static flag; left on by the command, it would leak into whatever runs next
        // in the process.
        Assert.False(OrvaneEngine.ModoAutoria);
    }

    [Fact]
    public void Refresh_with_a_broken_counter_file_fails_and_leaves_the_tree_and_the_file_alone()
    {
        string archivo = Arbol();
        // Copied before the command so that the comparison shows a bad counter stops refresh
        // before the tree is rewritten.
        string antes = File.ReadAllText(archivo);
        File.WriteAllText(Path.Combine(j.CarpetaAutoria, "InstanciaObjeto.txt"), "siete");
        Assert.Equal(1, Correr("refresh", archivo));
        Assert.Contains("InstanciaObjeto.txt", errores.ToString());
        Assert.Contains("no es un número entero decimal", errores.ToString());
        Assert.Equal(antes, File.ReadAllText(archivo));
        Assert.Equal("siete", File.ReadAllText(Path.Combine(j.CarpetaAutoria, "InstanciaObjeto.txt")));
    }

    [Fact]
    public void Export_writes_the_data_file_in_the_working_folder()
    {
        Arbol();
        Assert.Equal(0, Correr("export", "Capitulos/Nuevo", "--content", j.Contenido));
        var lineas = File.ReadAllLines(Path.Combine(j.CarpetaAutoria, "Capitulos", "Capitulos.data"));
        // The tree has four nodes (chapter, scene and two labels) and the file as many lines, with
        // the chapter first.
        Assert.Equal(4, lineas.Length);
        Assert.StartsWith("{\"nombre\":\"Nuevo\",\"componentes\":[{\"tipo\":\"Capitulo\",\"json\":\"{}\"}", lineas[0]);
    }

    [Theory]
    [InlineData(new[] { "volar" }, "orden desconocida")]
    [InlineData(new[] { "refresh" }, "falta el arbol")]
    [InlineData(new[] { "export", "Capitulos/NoHay" }, "no se encuentra")]
    [InlineData(new[] { "play", "--chapter", "DEMO" }, "--content")]
    [InlineData(new[] { "play", "--content", ".", "--chapter", "DEMO", "--input", "tap,bailar" }, "bailar")]
    [InlineData(new[] { "play", "--content", ".", "--chapter", "DEMO", "--frame", "0" }, "--frame")]
    public void Mistakes_on_the_command_line_fail_with_a_message_naming_them(string[] args, string nombrado)
    {
        // The last two rows pass both a content folder and a chapter, so what remains to be
        // reported is the unknown input step or the frame number 0.
        Assert.Equal(1, Correr(args));
        Assert.Contains(nombrado, errores.ToString());
    }

    [Fact]
    public void Play_prints_the_transcript_of_the_demo_chapter()
    {
        Log.Console = false;
        Assert.Equal(0, Correr("play", "--content", Resources.FindContentRoot(), "--chapter", "DEMO", "--input", "tap*2,key:Escape"));
        var lineas = salida.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The load notice comes before the first action's line, so index 0 is the chapter and
        // index 1 its opening label.
        Assert.Equal("* capitulo DEMO cargado (Capitulos/Demo)", lineas[0]);
        Assert.Equal("Label | Demo/Escena1/LABEL: inicio | etiqueta inicio", lineas[1]);
        Assert.Equal("", errores.ToString());
    }
}
