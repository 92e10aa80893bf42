using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Orvane.Core.Content;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.Rendering;
using Orvane.Core.UI;
using Orvane.Desktop.Platform;
using Orvane.Desktop.Rendering;

// Drawing cost of a busy story screen under the window's own renderer: 4 full-screen pictures,
// 120 character part sprites and 3 wrapped text blocks, redrawn every frame. Run it under a display
// (xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Orvane.Bench.Render).
// Reports frames per second uncapped, process CPU per frame (every thread, the software rasteriser's
// included), the CPU share of a 60 fps cap, the cost of listing a frame, and peak resident memory.

int width = 1920, height = 1080, frames = 300;
string content = Resources.FindContentRoot();
// Options come in name and value pairs; an unknown pair is skipped and a last name without a value
// is ignored.
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--size": var p = args[i + 1].Split('x'); width = int.Parse(p[0], CultureInfo.InvariantCulture); height = int.Parse(p[1], CultureInfo.InvariantCulture); break;
        case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--content": content = args[i + 1]; break;
    }
}
// Exit code 2 means there is no display, and 3 below means the window did not open.
if (!GameWindow.HasDisplay)
{
    Console.Error.WriteLine("needs a display: run it under xvfb-run");
    return 2;
}

Orvane.Core.Log.Console = false;
var host = new GameHost { ScreenWidth = width, ScreenHeight = height };
var store = new ResourceStore(content);
Resources.Use(store);
var (pictures, parts, texts) = BuildScene(store);

using var window = new GameWindow();
if (!window.Open(width, height, "Orvane render bench", vsync: false)) return 3;
var textures = new Textures();
textures.Attach(store);
// As the window does: canvas-sized pictures are shrunk to the drawn canvas as they decode.
int canvasW = Math.Min(width, height * 16 / 9);
// The canvas is the largest 16:9 area that fits: a 1600x1200 window gives min(1600, 2133) = 1600
// by 900.
textures.ExpectedCanvas = (canvasW, canvasW * 9 / 16);
// Declared after the window, so it is disposed before it.
using var renderer = new Renderer(textures, new Fonts(store.Root));
var list = new DrawList();
var me = Process.GetCurrentProcess();

void Frame(int n)
{
    // Something moves every frame, as in a fade or a shake, so every frame is listed as new.
    texts[0].Node.Rect.AnchoredPosition = new Vector2(n % 2, 0);
    host.Step(1f / 60);
    list.Build(host, width, height, n / 60.0);
    window.Present(() => renderer.Draw(list.Items, width, height));
}

// Thirty unmeasured frames keep first-use costs, such as JIT compilation, out of the figures.
for (int n = 0; n < 30; n++) Frame(n);

// Process can hold cached information; Refresh drops it so the next reading is current.
me.Refresh();
var cpu0 = me.TotalProcessorTime;
var wall = Stopwatch.StartNew();
for (int n = 0; n < frames; n++) Frame(n);
double seconds = wall.Elapsed.TotalSeconds;
me.Refresh();
// Sums the time of all threads, so it can exceed the wall time of the same frames.
double cpuMs = (me.TotalProcessorTime - cpu0).TotalMilliseconds;

// The same frames capped at 60 a second, as the window animates.
me.Refresh();
var cpu1 = me.TotalProcessorTime;
var capped = Stopwatch.StartNew();
int cappedFrames = 0;
while (capped.Elapsed.TotalSeconds < 3)
{
    Frame(cappedFrames++);
    // The target is counted from the start of the phase, not from the previous frame, so one long
    // sleep is made up by shorter waits later. With 30 frames done at 0.49 s, the wait is 0.50 -
    // 0.49 = 10 ms; a negative value means the loop is late and goes straight on.
    double wait = cappedFrames / 60.0 - capped.Elapsed.TotalSeconds;
    if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
}
me.Refresh();
// 100 is one core fully busy: 1.5 s of CPU over 3 s gives 50, and several busy threads can pass
// 100.
double cappedShare = (me.TotalProcessorTime - cpu1).TotalSeconds / capped.Elapsed.TotalSeconds * 100;

// The software rasteriser's own cost per frame: a frame that only clears the window.
me.Refresh();
var cpu2 = me.TotalProcessorTime;
var bare = Stopwatch.StartNew();
for (int n = 0; n < frames; n++) window.Present(() => { });
double bareSeconds = bare.Elapsed.TotalSeconds;
me.Refresh();
double bareCpuMs = (me.TotalProcessorTime - cpu2).TotalMilliseconds;

var listWatch = Stopwatch.StartNew();
for (int n = 0; n < 1000; n++) list.Build(host, width, height, n);
// Milliseconds for 1,000 builds equal microseconds for one, so no conversion is needed. The host
// is not stepped here, so only the list building is timed.
double listUs = listWatch.Elapsed.TotalMilliseconds;

// VmHWM is the kernel's peak resident size in kB for the whole life of the process, setup
// included; 0 results if the line is absent.
long peakKb = File.ReadLines("/proc/self/status").Where(l => l.StartsWith("VmHWM:")).Select(l => long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture)).FirstOrDefault();

Console.WriteLine($"scene: {pictures} full-screen pictures, {parts} part sprites, {texts.Count} wrapped text blocks; {list.Count} draw commands; window {width}x{height}");
Console.WriteLine($"uncapped: {frames / seconds:0.0} frames/s, {cpuMs / frames:0.00} ms CPU per frame (all threads), {seconds * 1000 / frames:0.00} ms wall per frame");
Console.WriteLine($"capped at 60/s: {cappedFrames / capped.Elapsed.TotalSeconds:0.0} frames/s, {cappedShare:0} % of one core");
Console.WriteLine($"empty frame (swap only): {frames / bareSeconds:0.0} frames/s, {bareCpuMs / frames:0.00} ms CPU per frame");
Console.WriteLine($"listing a frame (walk, compare): {listUs:0.0} us");
Console.WriteLine($"peak resident memory: {peakKb / 1024.0:0} MB");
Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
return 0;

static (int Pictures, int Parts, List<Text> Texts) BuildScene(ResourceStore store)
{
    Node.Create("Camara").AddComponent<Camera>();
    string[] full = { "Fondos/Plaza_Dia", "Fondos/Plaza_Noche", "Efectos/Niebla", "Efectos/Vinieta" };
    float[] alpha = { 1f, 0.5f, 0.6f, 0.8f };
    for (int i = 0; i < full.Length; i++)
    {
        var img = Node.Create("Fondo" + i).AddComponent<Image>();
        // A missing picture stops the run, since a scene with fewer layers would give figures that
        // look better than they are.
        img.sprite = store.LoadSprite(full[i]) ?? throw new InvalidOperationException("missing " + full[i]);
        img.color = new Color(1, 1, 1, alpha[i]);
    }

    // Character parts as their sheets place them, characters side by side.
    int parts = 0, column = 0;
    // Sorting fixes which sheets fill the part limit, because the file system promises no order.
    // Paths containing "_HD" are left out.
    foreach (var sheet in Directory.GetFiles(Path.Combine(store.Root, "Personajes"), "parts.json", SearchOption.AllDirectories).Where(f => !f.Contains("_HD")).Order())
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(sheet));
        string who = doc.RootElement.GetProperty("personaje").GetString()!;
        var character = Node.Create(who);
        character.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(40 + column * 310, 150), new Vector2(600, 900));
        // The x and y scale is 0.5 * 1.8 = 0.9; characters start 310 units apart, at x = 40, 350,
        // 660 and so on.
        character.Rect.LocalScale = new Vector3(0.5f, 0.5f, 1) * 1.8f;
        column++;
        foreach (var group in doc.RootElement.GetProperty("grupos").EnumerateArray())
            foreach (var v in group.GetProperty("variantes").EnumerateArray())
            {
                // Leaves only the innermost loop. Later groups and sheets are still visited, but
                // each breaks here at once, so the total stays at 120.
                if (parts == 120) break;
                var file = v.GetProperty("archivo").GetString()!;
                var node = Node.Create(Path.GetFileNameWithoutExtension(file), character);
                node.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(v.GetProperty("x").GetSingle(), v.GetProperty("y").GetSingle()),
                    new Vector2(v.GetProperty("ancho").GetSingle(), v.GetProperty("alto").GetSingle()));
                // The sprite is looked up by its content path without the file extension.
                node.AddComponent<Image>().sprite = store.LoadSprite("Personajes/" + who + "/" + Path.ChangeExtension(file, null));
                parts++;
            }
    }

    var texts = new List<Text>();
    string[] lines =
    {
        "—¿De verdad crees que el faro sigue encendido? —preguntó Ilvana, sin apartar la vista del mar—. Mi abuela decía que nadie lo ha apagado en cien años.",
        "«Mañana será otro día», repetía la señora Núñez mientras barría la plaza; pero aquella noche nadie durmió en Brumaria… ni siquiera el pingüino de cartón.",
        "Korvel dejó la carta sobre la mesa. ‘No la abras todavía’, murmuró. Afuera, la lluvia golpeaba los cristales y el reloj del ayuntamiento dio las doce.",
    };
    int[] sizes = { 34, 28, 40 };
    // Lines and sizes are paired by index, so both arrays must keep the same length. Boxes start
    // at x = 80, 680 and 1280, leaving 40 units between them at a width of 560.
    for (int i = 0; i < lines.Length; i++)
    {
        var box = Node.Create("Texto" + i);
        box.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(80 + i * 600, 760), new Vector2(560, 300));
        box.AddComponent<Image>().color = new Color(0.05f, 0.07f, 0.12f, 0.85f);
        var t = Node.Create("Linea", box).AddComponent<Text>();
        t.Node.Rect.Stretch(20, 20, 20, 20);
        t.text = lines[i];
        t.fontSize = sizes[i];
        // The order matters to Frame, which moves the first text of this list.
        texts.Add(t);
    }
    return (full.Length, parts, texts);
}
