using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Dialogue;

[Collection(nameof(ColeccionDialogo))]
public sealed class AccionesTextoTests : IDisposable
{
    readonly EscenarioDialogo e = new();
    readonly string carpeta = Directory.CreateTempSubdirectory("orvane-dialogo").FullName;
    /// <summary>
    /// Read when the instance is created, before a test can point the engine at its own folder.
    /// </summary>
    readonly string carpetaAntes = OrvaneEngine.CarpetaAutoria;

    public void Dispose()
    {
        // The engine is turned away from the temporary folder before that folder is deleted, so
        // nothing run later looks for counters there.
        OrvaneEngine.ModoAutoria = false;
        OrvaneEngine.CarpetaAutoria = carpetaAntes;
        Directory.Delete(carpeta, true);
    }

    [Fact]
    public void ExportRecordsHoldTheIdentities()
    {
        var n = Node.Create("Paso");
        var linea = n.AddComponent<CambiarTexto>();
        linea.InstanciaID = 12;
        linea.id = 7;
        linea.dialogoES = "No viaja en el registro.";
        var mostrar = n.AddComponent<MostrarDialogo>();
        mostrar.InstanciaID = 3;
        var ocultar = n.AddComponent<OcultarDialogo>();

        // The key names differ by type: a text line writes instancia and id, while the show and
        // hide steps write InstanciaID. The dialogue text stays out of the record, and an identity
        // not yet given is written as -1.
        Assert.Equal("{\"instancia\":12,\"id\":7}", linea.ToJson());
        Assert.Equal("{\"InstanciaID\":3}", mostrar.ToJson());
        Assert.Equal("{\"InstanciaID\":-1}", ocultar.ToJson());
        Assert.Equal("{\"instancia\":-1,\"id\":-1}", new CambiarTexto().ToJson());
    }

    [Fact]
    public void ImportingARecordAddsALineWithItsIdentities()
    {
        var g = Node.CreateTemplate("Importado");
        // FromJson adds the component to the node it is given and returns that same component.
        var linea = CambiarTexto.FromJson("{\"instancia\":12,\"id\":7}", g);

        Assert.Same(linea, g.GetComponent<CambiarTexto>());
        Assert.Equal(12, linea.GetInstancia());
        Assert.Equal(7, linea.Id);
        // The record carries no text, so an imported line starts with an empty one.
        Assert.Equal("", linea.dialogoES);
        Assert.Equal("{\"instancia\":12,\"id\":7}", linea.ToJson());

        // Despite its name, the reset clears the text id as well as the instance id, both to -1.
        linea.ResetInstancia();
        Assert.Equal(-1, linea.GetInstancia());
        Assert.Equal(-1, linea.Id);
    }

    [Fact]
    public void InTheAuthoringToolsStepsTakeIdentitiesAndReadableNames()
    {
        OrvaneEngine.CarpetaAutoria = carpeta;
        // Each counter file holds the next free number: the first step to ask takes 40 and leaves
        // 41 behind.
        File.WriteAllText(Path.Combine(carpeta, "InstanciaObjeto.txt"), "40");
        File.WriteAllText(Path.Combine(carpeta, "InstanciaTexto.txt"), "9");
        OrvaneEngine.ModoAutoria = true;
        var linea = Node.Create("Nodo").AddComponent<CambiarTexto>();
        linea.idAutorES = "Doran";
        var mostrar = Node.Create("Nodo2").AddComponent<MostrarDialogo>();
        var ocultar = Node.Create("Nodo3").AddComponent<OcultarDialogo>();
        // An identity set beforehand must be kept, and must not use up a number from the counter.
        ocultar.InstanciaID = 77;

        // Two frames are run so that a step taking a new identity on each frame would be caught.
        e.Juego.Step(2);

        Assert.Equal("TEXT:Doran", linea.Node.Name);
        Assert.Equal("MOSTRAR DIALOGO", mostrar.Node.Name);
        Assert.Equal("OCULTAR DIALOGO", ocultar.Node.Name);
        Assert.Equal(9, linea.id);
        Assert.Equal(77, ocultar.InstanciaID);
        // One id each, whatever the number of frames.
        Assert.Equal(new[] { 40, 41 }, new[] { linea.InstanciaID, mostrar.InstanciaID }.Order());
        // Two of the three steps needed an identity, so the counter goes from 40 to 42. Which of
        // them got 40 is left open, hence the sorted comparison above.
        Assert.Equal("42", File.ReadAllText(Path.Combine(carpeta, "InstanciaObjeto.txt")));
        Assert.Equal("10", File.ReadAllText(Path.Combine(carpeta, "InstanciaTexto.txt")));
    }

    [Fact]
    public void SetNameTakesTheTypedTextNeverThePlaceholder()
    {
        var entrada = Node.Create("Entrada");
        // The placeholder is created before the typed text, so a plain search for the first text
        // widget under the entry would find it.
        var marcador = Node.Create("Placeholder", entrada).AddComponent<Text>();
        marcador.text = "Escribe tu nombre";
        var texto = Node.Create("Texto", entrada).AddComponent<Text>();
        var campo = entrada.AddComponent<InputField>();
        campo.textComponent = texto;
        campo.placeholder = marcador;
        var set = entrada.AddComponent<SetName>();

        set.Set();
        // With nothing typed, the name must come out empty and not as the hint.
        Assert.Equal("", e.Dialogos.NombreProtaElegido);

        campo.SetText("Mara");
        set.Set();
        Assert.Equal("Mara", e.Dialogos.NombreProtaElegido);

        // Without an entry field, the first text widget holds the name.
        var suelto = Node.Create("Suelto");
        Node.Create("Texto", suelto).AddComponent<Text>().text = "Sol";
        suelto.AddComponent<SetName>().Set();
        Assert.Equal("Sol", e.Dialogos.NombreProtaElegido);
    }

    [Fact]
    public void SignsAreListedOnceAndShownByName()
    {
        var panel = Node.Create("Carteles");
        var multi = panel.AddComponent<CartelMultiTexto>();
        Node Cartel(string nombre, bool texto, Node? padre = null)
        {
            var n = Node.Create(nombre, padre ?? panel);
            if (texto) n.AddComponent<Text>().color = new Color(1, 0, 0, 0.3f);
            n.AddComponent<TextoLocalizable>();
            return n;
        }
        var panaderia = Cartel("Panaderia", true);
        var puerto = Cartel("Puerto", true);
        var faro = Cartel("Faro", false);
        var puerto2 = Cartel("PUERTO", true, faro);
        var oculto = Cartel("Oculto", true);
        oculto.SetActive(false);
        // A picture with no text anywhere beneath it (Faro holds the text of its PUERTO child).
        var muelle = Cartel("Muelle", false);
        muelle.AddComponent<Image>();
        multi.carteles.Add(new CartelMultiTexto.Cartel { id = "panaderia", cartel = panaderia });

        multi.GetCartekes();
        multi.GetCartekes();

        Assert.Equal(new[] { "panaderia", "Puerto", "Faro", "Muelle" }, multi.carteles.Select(c => c.id));

        multi.carteles.Add(new CartelMultiTexto.Cartel { id = "PUERTO", cartel = puerto2 });
        multi.SetCartel("puerto");
        Assert.True(puerto.ActiveSelf);
        Assert.True(puerto2.ActiveSelf);
        Assert.False(panaderia.ActiveSelf);
        Assert.False(faro.ActiveSelf);
        Assert.Equal(Color.white, puerto.GetComponent<Text>()!.color);
        Assert.Equal(Color.white, puerto2.GetComponent<Text>()!.color);
        Assert.Equal(new Color(1, 0, 0, 0.3f), panaderia.GetComponent<Text>()!.color);

        // A sign made of a picture only is shown without colouring.
        multi.SetCartel("FARO");
        Assert.True(faro.ActiveSelf);
        Assert.False(puerto.ActiveSelf);
        multi.SetCartel("muelle");
        Assert.True(muelle.ActiveSelf);
        Assert.False(faro.ActiveSelf);
    }
}
