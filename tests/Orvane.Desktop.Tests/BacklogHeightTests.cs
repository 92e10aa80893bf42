using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.Rendering;
using Orvane.Core.Testing;
using Orvane.Core.UI;
using Orvane.Desktop.Rendering;
using Orvane.Game.Dialogue;

namespace Orvane.Desktop.Tests;

/// <summary>
/// The backlog as authored (content/Paneles/Historial), sized by the window's own text measurement and
/// scrolled to its end: its last line stands where its content ends, at every text size and window shape.
/// </summary>
[Collection(nameof(HiddenWindow))]
public sealed class BacklogHeightTests(HiddenWindow window)
{
    // Below the text's rectangle the content keeps 20 canvas units (the text sits 20 in from each edge).
    const float Inset = 20;

    [SkippableTheory]
    [InlineData(1920, 1080, 36)]
    [InlineData(1280, 720, 36)]
    [InlineData(2400, 1080, 45)]
    [InlineData(1440, 1080, 54)]
    [InlineData(900, 900, 27)]
    [InlineData(2520, 1080, 54)]
    public void ScrolledToItsEndTheBacklogStopsAtItsLastLine(int width, int height, int size)
    {
        Skip.If(window.Problem != null, window.Problem);
        TypeRegistry.Register(typeof(ControladorHistorial).Assembly);
        var game = new Headless(WindowRun.Content);
        using var fonts = new Fonts(WindowRun.Content);
        game.Host.TextMeasure = new TextMeasurer(fonts, game.Host);
        var cam = Node.Create("Camara").AddComponent<Camera>();
        Resize(game, cam, 1920, 1080);
        var backlog = game.Store!.Instantiate("Paneles/Historial")!.GetComponent<ControladorHistorial>()!;
        var rnd = new Random(size);
        string[] words = ["niebla", "el", "faro", "Brumaria", "se", "apagó", "anoche", "y", "nadie", "sabe", "por qué", "Íñigo"];
        var lines = Enumerable.Range(0, 60).Select(_ => $"Doran: {string.Join(' ', Enumerable.Range(0, rnd.Next(1, 40)).Select(_ => words[rnd.Next(words.Length)]))}.").ToList();
        foreach (var l in lines) backlog.AgregarLinea(l);
        backlog.Abrir();
        game.Step();

        // Another window shape and text size while it is open, as the options and a resize do.
        Resize(game, cam, width, height);
        backlog.historial!.fontSize = size;
        game.Step();
        backlog.vista!.verticalNormalizedPosition = 1;
        backlog.vista.Apply();
        game.Step();

        var list = new DrawList();
        list.Build(game.Host, width, height, 0);
        var items = list.Items.ToArray();
        var text = items.Single(c => c.Kind == DrawKind.Text && ReferenceEquals(c.Source, backlog.historial));
        var view = items.Single(c => c.Kind == DrawKind.Image && ReferenceEquals(c.Source, backlog.vista.GetComponent<Image>())).Rect;
        var layout = TextLayout.For(backlog.historial, text.Asset as Orvane.Core.UI.Font, text.Style, text.Text!, text.Rect.Width, text.Rect.Height, text.Scale, fonts)!;
        int last = layout.Lines.FindLastIndex(l => l.Width > 0);
        Assert.True(last > 0);
        float lastBottom = layout.LineOrigin(last, text.Rect.X, text.Rect.Y).Y + layout.Atlas!.LineHeight;
        float viewBottom = view.Y + view.Height;
        // Nothing cut off, and no empty room past the last line but the content's own edge (two pixels for rounding).
        Assert.InRange(viewBottom - lastBottom, Inset * text.Scale - 2, Inset * text.Scale + 2);
        // The line at the bottom is the end of the oldest entry.
        Assert.EndsWith(layout.ToString().Split('\n')[last].TrimEnd(), lines[0]);
    }

    // The game's camera keeps 16:9 inside the window, as the aspect keeper sets it.
    static void Resize(Headless game, Camera cam, int width, int height)
    {
        game.Host.ScreenWidth = width;
        game.Host.ScreenHeight = height;
        float current = (float)width / height, wanted = 16f / 9;
        cam.rect = current > wanted
            ? new RectF((1 - wanted / current) / 2, 0, wanted / current, 1)
            : new RectF(0, (1 - current / wanted) / 2, 1, current / wanted);
    }
}
