/*
 * Checks how JSON documents become node trees, how trees are copied and how they are written back.
 * A ResourceStore reads a document under its folder into a template, and Instantiate gives copies
 * whose references point inside the copy. Errors are tested in two modes: DocumentReader called
 * directly refuses the whole document with a ContentException, while LoadTemplate, the way used
 * for play, logs one error and keeps what it can. The constructor sets the host, the component
 * types and the process-wide store before any document is read, and the tests count log lines, so
 * the class runs in the shared collection.
 */
using Orvane.Core.Content;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Core.Tests.Content;

[Collection(nameof(UnoPorProceso))]
public class DocumentTests
{
    /// <summary>
    /// The fixtures are read from the test program's output folder, so a new one must be copied
    /// there by the build.
    /// </summary>
    static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Content", "fixtures");
    readonly ResourceStore store;

    public DocumentTests()
    {
        _ = new GameHost();
        // Documents name components by type. Contador and Marca belong to the tests, so their
        // assembly must be registered before a document that uses them is read.
        TypeRegistry.Register(typeof(DocumentTests).Assembly);
        store = new ResourceStore(Fixtures);
        Resources.Use(store);
        Log.ClearRecent();
    }

    [Fact]
    public void InstanceRemapsReferencesIntoItsOwnTree()
    {
        var a = store.Instantiate("Escena")!;
        var b = store.Instantiate("Escena")!;
        var ca = a.GetComponent<Contador>()!;
        var cb = b.GetComponent<Contador>()!;
        // Same compares identity, not content: a matching node in the template or in the other
        // copy would fail. A reference left unmapped would let one instance change another.
        Assert.Same(a.Find("Hijo/Nieto"), ca.objetivo);
        Assert.Same(a.Find("Hijo")!.GetComponent<Contador>(), ca.vecino);
        // The list keeps the document's order, and its entries are remapped one by one like single
        // fields.
        Assert.Equal(new[] { "n", "o" }, ca.marcas.Select(m => m.id));
        Assert.Same(a.Find("Oculto")!.GetComponent<Marca>(), ca.marcas[1]);
        Assert.Same(a, ca.nodos[0]);
        // Plain objects held by a component, and the lists inside them, must be copied too; shared
        // ones would carry a change from one instance to the next.
        Assert.NotSame(ca.ajustes, cb.ajustes);
        Assert.NotSame(ca.ajustes.nombres, cb.ajustes.nombres);
        Assert.Equal(2.5f, ca.ajustes.velocidad);
        Assert.Equal(3, a.Find("Hijo")!.GetComponent<Contador>()!.veces);
        Assert.False(a.Find("Oculto")!.ActiveSelf);
        Assert.Equal("Jugador", a.Find("Hijo")!.Tag);
    }

    [Fact]
    public void CopyOfALiveSubtreeKeepsOutsideReferencesAndRemapsInsideOnes()
    {
        var raiz = Node.Create("Raiz");
        var a = Node.Create("A", raiz);
        var b = Node.Create("B", a);
        var marca = b.AddComponent<Marca>();
        marca.id = "m";
        var interior = b.AddComponent<Contador>();
        var exterior = raiz.AddComponent<Contador>();
        var ca = a.AddComponent<Contador>();
        // The tree is raiz > A > B and only A is copied. raiz and exterior lie outside the copy;
        // b, marca and interior lie inside. The list mixes both kinds, so each entry has to be
        // decided on its own.
        ca.objetivo = raiz;
        ca.vecino = interior;
        ca.marcas.Add(marca);
        ca.nodos.AddRange([b, raiz]);
        interior.vecino = exterior;
        interior.veces = 7;

        // The copy goes under raiz, which is also the target of an outside reference: being the
        // copy's parent does not make it part of the copy.
        var copia = Cloner.Instantiate(a, raiz);
        var cc = copia.GetComponent<Contador>()!;
        var bCopia = copia.Find("B")!;
        Assert.Same(raiz, cc.objetivo);
        Assert.Same(bCopia.GetComponent<Contador>(), cc.vecino);
        Assert.Same(bCopia.GetComponent<Marca>(), cc.marcas[0]);
        Assert.Equal("m", cc.marcas[0].id);
        Assert.Equal(new[] { bCopia, raiz }, cc.nodos);
        // References held deeper in the subtree follow the same rule: B's copy still points to the
        // component on raiz.
        Assert.Same(exterior, bCopia.GetComponent<Contador>()!.vecino);
        Assert.Equal(7, bCopia.GetComponent<Contador>()!.veces);
        // The source is left as it was.
        Assert.Same(interior, ca.vecino);
        Assert.True(copia.ActiveInHierarchy);
    }

    [Fact]
    public void BoundCallsReachTheInstancesComponents()
    {
        var a = store.Instantiate("Escena")!;
        a.Find("Hijo")!.GetComponent<Button>()!.Press();
        Assert.Equal(1, a.GetComponent<Contador>()!.veces);
        Assert.Equal("hola", a.Find("Hijo")!.GetComponent<Contador>()!.ultimo);
        // Bound calls are references too. Had they kept pointing at the template, the press would
        // have counted there and not on the instance.
        Assert.Equal(0, store.LoadTemplate("Escena")!.GetComponent<Contador>()!.veces);
    }

    [Fact]
    public void IncludedPanelTakesItsOverrides()
    {
        var a = store.Instantiate("Escena")!;
        var cartel = a.Find("CartelIncluido")!;
        // Overrides are checked on a child of the included panel as well as on the panel's own
        // node.
        Assert.Equal("¿Qué tal?", cartel.Find("Texto")!.GetComponent<Text>()!.text);
        Assert.Equal(new RectF(10, 20, 300, 90), cartel.Rect.WorldRect);
        Assert.Equal(0.8f, cartel.GetComponent<Image>()!.color.a, 2);
    }

    [Fact]
    public void WritingBackGivesTheSameTree()
    {
        var template = store.LoadTemplate("Escena")!;
        // Compares the writer's output with the writer's output after a reload, not with the
        // fixture, whose spacing and field order may differ.
        string once = DocumentWriter.Write(template);
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Paneles"));
            // The written document refers to the panel instead of holding its nodes, so the new
            // folder needs the panel's file for the include to load.
            File.Copy(Path.Combine(Fixtures, "Paneles", "Cartel.json"), Path.Combine(dir.FullName, "Paneles", "Cartel.json"));
            File.WriteAllText(Path.Combine(dir.FullName, "Copia.json"), once);
            // A new store on the new folder makes sure that the tree is read from the written
            // text.
            var again = new ResourceStore(dir.FullName).LoadTemplate("Copia")!;
            Assert.Equal(once, DocumentWriter.Write(again));
            Assert.Contains("\"include\": \"Paneles/Cartel\"", once);
            // A field left at its default is not written out.
            Assert.DoesNotContain("\"veces\": 0", once);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Each row gives the JSON, the node path and field the error must name, and part of its
    /// message. The last row is cut short, so there is no node to blame and the error falls on the
    /// root with no field.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"R\", \"children\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"NoExiste\" } ] } ] }", "A", "type", "unknown component type NoExiste")]
    [InlineData("{ \"name\": \"R\", \"children\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Contador\", \"vezes\": 1 } ] } ] }", "A", "vezes", "no field vezes")]
    [InlineData("{ \"name\": \"R\", \"children\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Contador\", \"veces\": \"tres\" } ] } ] }", "A", "veces", "expected a whole number")]
    [InlineData("{ \"name\": \"R\", \"children\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Contador\", \"objetivo\": { \"$node\": \"Nadie\" } } ] } ] }", "A", "objetivo", "dangling reference")]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Image\", \"sprite\": { \"$sprite\": \"Falta\" } } ] }", "", "sprite", "dangling reference")]
    [InlineData("{ \"name\": \"R\", \"children\": [ { \"name\": \"A\" ", "", "", "broken JSON")]
    public void BadDocumentNamesFileNodeAndFieldAndLoadsNothing(string json, string node, string field, string problem)
    {
        // Read strictly, as the writers' check reads: the whole document is refused with one error naming the place.
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            // The folder is empty, so the sprite named in one of the rows cannot be found. The
            // JSON is passed as text; "Mal.json" is only the name used in messages.
            var s = new ResourceStore(dir.FullName);
            var e = Assert.Throws<ContentException>(() => DocumentReader.ReadNodeTree(json, "Mal.json", s));
            Assert.Contains(problem, e.Message);
            // The place is written as file, node and field. An error in the root's sprite starts
            // "Mal.json: (raiz): sprite:", and "-" stands where no field is to blame.
            Assert.StartsWith($"Mal.json: {(node.Length == 0 ? "(raiz)" : node)}: {(field.Length == 0 ? "-" : field)}:", e.Message);
        }
        finally { dir.Delete(true); }
    }

    // A node that does not read, beside a sibling that does; read for play only that node is left out.
    [Theory]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"NoExiste\" } ] }", "A", "type", "unknown component type NoExiste")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"Contador\", \"vezes\": 1 } ] }", "A", "vezes", "no field vezes")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"Contador\", \"veces\": \"tres\" } ] }", "A", "veces", "expected a whole number")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"Contador\", \"veces\": 99999999999999999999 } ] }", "A", "veces", "")]
    [InlineData("{ \"name\": \"A\", \"layer\": true }", "A", "layer", "")]
    [InlineData("{ \"name\": \"A\", \"children\": [ { \"name\": \"Hijo\", \"components\": [ { \"type\": \"NoExiste\" } ] } ] }", "A/Hijo", "type", "unknown component type NoExiste")]
    [InlineData("{ \"name\": \"A\", \"include\": \"Paneles/NoHay\" }", "", "", "Paneles/NoHay")]
    [InlineData("7", "R", "", "a node must be a JSON object")]
    public void ReadForPlayANodeThatDoesNotReadIsLeftOutAloneWithOneErrorLine(string nodo, string node, string field, string problem)
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            // The bad node comes before B, so finding B with its value proves that reading went on
            // after the failure.
            string json = "{ \"name\": \"R\", \"children\": [ " + nodo + ", { \"name\": \"B\", \"components\": [ { \"type\": \"Contador\", \"veces\": 2 } ] } ] }";
            File.WriteAllText(Path.Combine(dir.FullName, "Mal.json"), json);
            Log.ClearRecent();
            var t = new ResourceStore(dir.FullName).LoadTemplate("Mal");
            Assert.NotNull(t);
            Assert.Equal(2, t!.Find("B")!.GetComponent<Contador>()!.veces);
            string hijos = string.Join(",", t.Children.Select(c => c.Name));
            // Only the node that failed is dropped, with whatever is below it. When the fault is
            // in A/Hijo, A stays and merely has no children; otherwise A itself goes and B is left
            // alone.
            Assert.Equal(node == "A/Hijo" ? "A,B" : "B", hijos);
            if (node == "A/Hijo") Assert.Equal(0, t.Find("A")!.ChildCount);
            // Single also fails on a second error, so one bad node must not set off further lines.
            var line = Assert.Single(Log.Recent, l => l.StartsWith("ERROR: "));
            Assert.Contains(problem, line);
            if (field.Length > 0) Assert.StartsWith($"ERROR: Mal.json: {node}: {field}:", line);
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData("{ \"name\": \"R\", \"components\": [ { \"type\": \"Image\", \"sprite\": { \"$sprite\": \"Falta\" } } ] }", "Falta (sprite)")]
    [InlineData("{ \"name\": \"R\", \"children\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Contador\", \"objetivo\": { \"$node\": \"Nadie\" } } ] } ] }", "dangling reference: no node Nadie")]
    public void ReadForPlayAnAssetOrReferenceThatDoesNotLoadLeavesItsFieldEmpty(string json, string problem)
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "Mal.json"), json);
            Log.ClearRecent();
            var t = new ResourceStore(dir.FullName).LoadTemplate("Mal");
            Assert.NotNull(t);
            // A missing target costs only the field, not the node as a wrong type or unknown field
            // does. Each row has just one of the two components; the null-conditional calls let
            // the check for the other pass.
            Assert.Null(t!.GetComponent<Image>()?.sprite);
            Assert.Null(t.Find("A")?.GetComponent<Contador>()?.objetivo);
            Assert.Contains(problem, Assert.Single(Log.Recent, l => l.StartsWith("ERROR: ")));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void ReadForPlayABrokenDocumentStillLoadsNothing()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "Mal.json"), "{ \"name\": \"R\", \"children\": [ { \"name\": \"A\" ");
            Log.ClearRecent();
            // With broken JSON there is no tree to keep a part of, so the result is null.
            // LoadTemplate logs the error and does not throw, and the line names the same place as
            // the strict reader's message.
            Assert.Null(new ResourceStore(dir.FullName).LoadTemplate("Mal"));
            Assert.StartsWith("ERROR: Mal.json: (raiz): -: broken JSON", Assert.Single(Log.Recent, l => l.StartsWith("ERROR: ")));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void PathsCannotLeaveTheContentFolder()
    {
        // This path leaves the folder and comes back to a fixture that does exist, so the null
        // comes from the path and not from a missing file.
        Assert.Null(store.LoadTemplate("../fixtures/Escena"));
        // One step in and two out ends above the root: the whole path counts, not just how it
        // begins.
        Assert.Null(store.FileFor("Paneles/../../x", ".json"));
    }
}
