/*
 * Drives the preview scene of the real content through taps, typed text and keys, and reads the
 * results from node texts, the clipboard and the fake device. The constructor does what every test
 * needs: it installs the device with a temporary data folder, starts the headless game, loads the
 * scene and steps it twice, so each test begins on the first character with the picker closed.
 * Nodes are looked up by path at each use.
 */
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Device;
using Orvane.Core.Input;
using Orvane.Core.Nodes;
using Orvane.Core.Testing;
using Orvane.Core.UI;
using Orvane.Game.Characters;
using Orvane.Game.Characters.Preview;

namespace Orvane.Game.Tests.Characters.Preview;

/// <summary>The preview screen of the game's content, driven by taps and typing as a writer would use it.</summary>
public sealed class EscenaPreviewTests : IDisposable
{
    /// <summary>
    /// The cast in the order of the picker's buttons and of the arrows, so positions count: index 2
    /// is IlvanaC, and going back from index 0 gives Protagonista.
    /// </summary>
    static readonly string[] Elenco = { "BetraC", "DorunC", "IlvanaC", "KorvelC", "MaelisC", "Protagonista" };

    readonly Headless h;
    readonly FakeDevice dispositivo;
    readonly IDevice dispositivoAntes = DeviceInfo.Current;
    readonly string datos = Path.Combine(Path.GetTempPath(), "orvane-preview-datos-" + Guid.NewGuid().ToString("N"));

    public EscenaPreviewTests()
    {
        TypeRegistry.Register(typeof(GSBListaPersonajes).Assembly);
        Log.Console = false;
        Directory.CreateDirectory(datos);
        dispositivo = new FakeDevice(datos);
        DeviceInfo.Use(dispositivo);
        h = new Headless(Resources.FindContentRoot());
        // Dropped here so that the error check in the first test covers only what loading and
        // stepping the preview logs.
        Log.ClearRecent();
        Assert.NotNull(SceneLoader.Load("Preview"));
        h.Step(2);
    }

    public void Dispose()
    {
        // Left in place, the device would have the next test write into the folder deleted here, bringing it back.
        DeviceInfo.Use(dispositivoAntes);
        // A folder that can't be removed, for instance because a file is still open, doesn't fail
        // the test.
        try { Directory.Delete(datos, true); } catch (IOException) { }
    }

    /// <summary>
    /// A wrong path fails with its own name instead of a null reference later.
    /// </summary>
    Node N(string ruta) => h.Node(ruta) ?? throw new Xunit.Sdk.XunitException("no node " + ruta);

    GSBListaPersonajes Lista => N("Preview/CanvasPersona/Vista/Escenario/Personaje").GetComponent<GSBListaPersonajes>()!;

    List<Node> BotonesPicker()
    {
        var contenido = N("Preview/CanvasFiltro/Ventana/Contenido");
        // Destroyed nodes are left out, so that the indexes and counts the tests use refer to live
        // buttons only.
        return Enumerable.Range(0, contenido.ChildCount).Select(contenido.GetChild).Where(n => !n.IsDestroyed).ToList();
    }

    [Fact]
    public void The_screen_opens_on_the_first_character_with_one_picker_button_per_character_and_the_picker_hidden()
    {
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.Equal("BetraC", h.TextAt("Preview/CanvasPersona/Vista/Escenario/Nombre"));
        Assert.Equal(new[] { "Ropa", "Cara", "Ojos", "Boca", "Cejas", "Extras" },
            Enumerable.Range(1, 6).Select(i => h.TextAt($"Preview/CanvasPersona/Vista/Controles/Partes/Fila{i}/Grupo")));
        Assert.False(h.IsActive("Preview/CanvasFiltro"));
        Assert.True(h.IsActive("Preview/CanvasPersona"));

        var botones = BotonesPicker();
        Assert.Equal(Elenco, botones.Select(b => b.GetComponent<GSBBotonFiltro>()!.nombre));
        Assert.Equal(Elenco, botones.Select(b => b.GetComponentInChildren<Text>()!.text));
        // Laid out in rows of three, none on top of another.
        var rects = botones.Select(b => b.Rect.WorldRect).ToList();
        // Each pair is compared once. Two rectangles overlap only if they do so on both axes; the
        // strict comparisons let edges touch.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].X < rects[j].Right && rects[j].X < rects[i].Right && rects[i].Y < rects[j].Bottom && rects[j].Y < rects[i].Bottom,
                    $"{botones[i].Name} {rects[i]} overlaps {rects[j]}");
    }

    [Fact]
    public void A_writer_picks_a_character_chooses_parts_names_the_expression_and_copies_the_line()
    {
        h.Tap(N("Preview/CanvasPersona/Elegir"));
        Assert.True(h.IsActive("Preview/CanvasFiltro"));
        h.Tap(BotonesPicker()[2]);
        Assert.False(h.IsActive("Preview/CanvasFiltro"));
        Assert.Equal("IlvanaC", h.TextAt("Preview/CanvasPersona/Vista/Escenario/Nombre"));

        const string filas = "Preview/CanvasPersona/Vista/Controles/Partes/";
        // Rows start empty: one step in row 1 gives RopaMarinera, two in row 3 OjosCerrados, three
        // in row 4 BocaSonrisa. Rows 2 and 5 stay untouched and add nothing to the line.
        h.Tap(N(filas + "Fila1/Siguiente"));
        h.Tap(N(filas + "Fila3/Siguiente"));
        h.Tap(N(filas + "Fila3/Siguiente"));
        for (int i = 0; i < 3; i++) h.Tap(N(filas + "Fila4/Siguiente"));
        // Chooses a part going backwards and then removes it, so the row ends empty and no Extras
        // part reaches the line.
        h.Tap(N(filas + "Fila6/Anterior"));
        h.Tap(N(filas + "Fila6/Quitar"));
        Assert.Equal("OjosCerrados", h.TextAt(filas + "Fila3/Valor"));
        Assert.False(h.IsActive(filas + "Fila3/Valor/Vacio"));
        Assert.True(h.IsActive(filas + "Fila6/Valor/Vacio"));

        h.Tap(N("Preview/CanvasPersona/Vista/Controles/Expresion"));
        // The tap before this puts the field in focus; the typed text goes there.
        h.Type("feliz");
        h.Tap(N("Preview/CanvasPersona/Vista/Controles/Copiar"));

        // The alias is written with the cast word, as writers type it; the tag names the registry's character.
        const string linea = "[Ilvana feliz]=[#EXPBISH#=IlvanaC #EXP#=RopaMarinera-OjosCerrados-BocaSonrisa]";
        Assert.Equal(linea, DeviceInfo.ClipboardText);
        Assert.Equal(linea, h.TextAt("Preview/CanvasPersona/Vista/Codigo/Texto"));
        Assert.True(dispositivo.TryTakeScreenshotRequest(out var captura));
        Assert.Equal(Path.Combine(datos, "Ilvana feliz.png"), captura);
        Assert.Equal("", Lista.nombreExpresion!.text);
        // Copying empties the name field but leaves the chosen parts on the sprite.
        Assert.Equal(new[] { "RopaMarinera", "OjosCerrados", "BocaSonrisa" },
            EscenarioPersonajes.Activas(Lista.currentPJ!.GetComponent<CreadorPersonajes>()!));

        h.Key(Key.Escape);
        Assert.True(dispositivo.QuitRequested);
    }

    [Fact]
    public void The_picker_closes_without_changing_the_character_and_the_arrows_walk_the_cast()
    {
        h.Tap(N("Preview/CanvasPersona/Elegir"));
        h.Tap(N("Preview/CanvasFiltro/Ventana/Volver"));
        Assert.False(h.IsActive("Preview/CanvasFiltro"));
        Assert.Equal("BetraC", h.TextAt("Preview/CanvasPersona/Vista/Escenario/Nombre"));

        h.Tap(N("Preview/CanvasPersona/Vista/Escenario/Anterior"));
        Assert.Equal("Protagonista", h.TextAt("Preview/CanvasPersona/Vista/Escenario/Nombre"));
        h.Tap(N("Preview/CanvasPersona/Vista/Escenario/Siguiente"));
        h.Tap(N("Preview/CanvasPersona/Vista/Escenario/Siguiente"));
        Assert.Equal("DorunC", h.TextAt("Preview/CanvasPersona/Vista/Escenario/Nombre"));
        // Each change of character replaces the sprite, so after three changes one child remains.
        Assert.Equal(1, Lista.Node.ChildCount);
    }
}
