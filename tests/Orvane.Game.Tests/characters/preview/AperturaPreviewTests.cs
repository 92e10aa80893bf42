/*
 * Opens the preview scene with a character and state requested through the static fields of
 * GSBListaPersonajes, then checks the screen, the log and the clipboard. The constructor installs
 * a fake device with its own data folder; Abrir sets the request, starts the headless game and
 * loads the scene, and must run before N, Lista or Activas, which read from that game. Dispose
 * puts back the device and empties the request, as both are static and would reach the next test.
 */
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Device;
using Orvane.Core.Nodes;
using Orvane.Core.Testing;
using Orvane.Game.Characters;
using Orvane.Game.Characters.Preview;
using Orvane.Game.Engine.Importer;

namespace Orvane.Game.Tests.Characters.Preview;

/// <summary>
/// The game's preview screen opened on a character and a state, as the desktop's --character and --state
/// ask: the selectors set to the state's parts, the copied alias in the form the importer reads back, and
/// the reason with the valid names when a name is wrong.
/// </summary>
public sealed class AperturaPreviewTests : IDisposable
{
    const string Vista = "Preview/CanvasPersona/Vista/";

    readonly FakeDevice dispositivo;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the device in place before
    /// the fake one is installed.
    /// </summary>
    readonly IDevice dispositivoAntes = DeviceInfo.Current;
    readonly string datos = Path.Combine(Path.GetTempPath(), "orvane-apertura-" + Guid.NewGuid().ToString("N"));
    Headless? h;

    public AperturaPreviewTests()
    {
        TypeRegistry.Register(typeof(GSBListaPersonajes).Assembly);
        Log.Console = false;
        Directory.CreateDirectory(datos);
        dispositivo = new FakeDevice(datos);
        DeviceInfo.Use(dispositivo);
    }

    public void Dispose()
    {
        GSBListaPersonajes.personajePedido = GSBListaPersonajes.estadoPedido = null;
        DeviceInfo.Use(dispositivoAntes);
        try { Directory.Delete(datos, true); } catch (IOException) { }
    }

    Headless Abrir(string? personaje, string? estado)
    {
        GSBListaPersonajes.personajePedido = personaje;
        GSBListaPersonajes.estadoPedido = estado;
        h = new Headless(Resources.FindContentRoot());
        // Cleared between starting the game and loading the scene, so the log checks see what the
        // preview wrote and not the start-up.
        Log.ClearRecent();
        Assert.NotNull(SceneLoader.Load("Preview"));
        h.Step(2);
        return h;
    }

    Node N(string ruta) => h!.Node(ruta) ?? throw new Xunit.Sdk.XunitException("no node " + ruta);

    GSBListaPersonajes Lista => N(Vista + "Escenario/Personaje").GetComponent<GSBListaPersonajes>()!;

    List<string> Activas() => EscenarioPersonajes.Activas(Lista.currentPJ!.GetComponent<CreadorPersonajes>()!);

    /// <summary>
    /// Single makes a missing or repeated state name fail the test.
    /// </summary>
    List<string> Composicion(string estado) =>
        Lista.currentPJ!.GetComponent<CreadorPersonajes>()!.listaEstados.Single(e => e.nombre == estado).composicion;

    /// <summary>
    /// An empty expresion marks a state given as part ids; a null linea skips the check of the
    /// exact alias, leaving only that clipboard and screen agree.
    /// </summary>
    [Theory]
    // The cast word and the registry's name, in any letter case, both find the character.
    [InlineData("Betra", "Feliz", "BetraC", "Feliz", "[Betra Feliz]=[#EXPBISH#=BetraC #EXP#=RopaDelantal-CaraNormal-OjosCerrados-BocaSonrisa-CejasAlegres]")]
    [InlineData("betrac", "enfadado", "BetraC", "Enfadado", null)]
    [InlineData("ILVANA", "Serio", "IlvanaC", "Serio", null)]
    // A state written as part ids is shown too; it has no name to give the alias.
    [InlineData("Betra", "RopaVestido-OjosTristes", "BetraC", "", "[#EXPBISH#=BetraC #EXP#=RopaVestido-OjosTristes]")]
    public void The_preview_opens_on_the_character_in_the_state_and_copies_its_alias(
        string personaje, string estado, string nombre, string expresion, string? linea)
    {
        Abrir(personaje, estado);

        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.Equal(nombre, h!.TextAt(Vista + "Escenario/Nombre"));
        // A named state takes its parts from the character's own list; otherwise the request is
        // split, so RopaVestido-OjosTristes gives RopaVestido and OjosTristes.
        var partes = expresion.Length > 0 ? Composicion(expresion) : estado.Split('-').ToList();
        // Sorted on both sides because Activas follows the sprite's order of parts, which a
        // state's list need not share.
        Assert.Equal(partes.OrderBy(p => p), Activas().OrderBy(p => p));
        Assert.Equal(expresion, Lista.nombreExpresion!.text);
        // The selectors show the state's parts, so what is copied is what is on screen.
        Assert.Equal(partes.OrderBy(p => p), Lista.lista.Where(p => p.Length > 0).OrderBy(p => p));

        h.Tap(N(Vista + "Controles/Copiar"));
        if (linea != null) Assert.Equal(linea, DeviceInfo.ClipboardText);
        Assert.Equal(DeviceInfo.ClipboardText, h.TextAt(Vista + "Codigo/Texto"));
    }

    [Fact]
    public void The_alias_the_preview_copies_is_the_one_the_importer_reads_for_the_short_form_a_writer_types()
    {
        Abrir("Betra", "Triste");
        h!.Tap(N(Vista + "Controles/Copiar"));
        string copiada = DeviceInfo.ClipboardText;
        Assert.StartsWith("[Betra Triste]=", copiada);

        string mapeo = Path.Combine(datos, "MAPEO.txt");
        // The copied line goes in unchanged, so the importer's mapper reads exactly what the
        // preview produced.
        File.WriteAllText(mapeo, copiada + "\n");
        var mapeador = new ScriptImporterMapeador { archivo = mapeo };
        // Cuts the alias and the equals sign, leaving the bracketed tag that each spelling has to
        // resolve to.
        string etiqueta = copiada["[Betra Triste]=".Length..];
        foreach (var escrita in new[] { "[Betra Triste]", "[betra triste]", "[BetraC Triste]" })
            Assert.Equal(new ScriptImporter.LineaGuion(ScriptImporter.TipoAccion, etiqueta), ScriptImporter.Analizar(escrita, mapeador));
    }

    /// <summary>
    /// The expected texts are prefixes, and the lists of states are cut short. A wrong state keeps
    /// the requested character, while a wrong character leaves the first one, BetraC, on screen.
    /// </summary>
    [Theory]
    [InlineData("Betra", "Furioso", "BetraC", "BetraC no tiene el estado Furioso (hay: Normal, Feliz, Sonriente, Triste, Llorando, Enfadado")]
    [InlineData("Betra", "Felix", "BetraC", "BetraC no tiene el estado Felix (quizas Feliz; hay: Normal, Feliz,")]
    [InlineData("Betar", "Feliz", "BetraC", "la vista previa no tiene el personaje Betar (quizas BetraC; hay: BetraC, DorunC, IlvanaC, KorvelC, MaelisC, Protagonista)")]
    public void A_wrong_name_says_so_in_the_window_and_the_log_with_the_valid_names(string personaje, string estado, string nombre, string error)
    {
        Abrir(personaje, estado);

        Assert.Equal(nombre, h!.TextAt(Vista + "Escenario/Nombre"));
        Assert.StartsWith(error, h.TextAt(Vista + "Codigo/Texto"));
        Assert.Contains(Log.Recent, l => l.StartsWith("ERROR: " + error, StringComparison.Ordinal));
        // Nothing of the unknown state is chosen.
        Assert.All(Lista.lista, p => Assert.Equal("", p));
    }

    [Fact]
    public void The_request_is_taken_once_so_the_next_preview_opens_on_the_first_character()
    {
        Abrir("Ilvana", "Serio");
        Assert.Null(GSBListaPersonajes.personajePedido);
        Assert.Null(GSBListaPersonajes.estadoPedido);
        // Loads the scene directly, because Abrir would set the request fields again, even if to
        // null. BetraC instead of IlvanaC then shows that nothing of the first request remained.
        Assert.NotNull(SceneLoader.Load("Preview"));
        h!.Step(2);
        Assert.Equal("BetraC", h.TextAt(Vista + "Escenario/Nombre"));
    }
}
