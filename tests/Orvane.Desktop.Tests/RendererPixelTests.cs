/*
 * Tests the renderer from end to end: MakeContent writes scenes and small pictures to a temporary
 * folder, the real program draws a scene, and the test reads single pixels from the saved
 * screenshot. The widgets sit apart from each other on a white background, so each sample depends
 * on one rule. A second scene with falling particles checks how many frames are drawn instead of
 * what they show. TestPng, at the end, writes the PNG files the scenes use.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Orvane.Desktop.Tests;

/// <summary>
/// What the renderer does with each widget setting, read back from the window's own picture: a small
/// content folder written for the test, one box per rule, drawn at half the canvas size (960x540).
/// </summary>
[Collection(nameof(DisplayFixture))]
public sealed class RendererPixelTests(DisplayFixture display)
{
    const string Scene = """
    {
      "name": "Pruebas",
      "children": [
        { "name": "Camara", "components": [ { "type": "Camera", "cullingMask": -9, "backgroundColor": "#000000" } ] },
        { "name": "Blanco", "components": [ { "type": "Image", "color": "#FFFFFF" } ] },
        { "name": "Grupo", "rect": { "anchor": [0, 0], "pivot": [0, 0], "pos": [100, 100], "size": [200, 200] },
          "components": [ { "type": "CanvasGroup", "alpha": 0.5 } ],
          "children": [ { "name": "Rojo", "components": [ { "type": "Image", "color": "#FF0000" } ] } ] },
        { "name": "Horizontal", "rect": { "anchor": [0, 0], "pivot": [0, 0], "pos": [400, 100], "size": [200, 200] },
          "components": [ { "type": "Image", "color": "#00FF00", "@type": "Filled", "fillMethod": "Horizontal", "fillAmount": 0.5 } ] },
        { "name": "Radial", "rect": { "anchor": [0, 0], "pivot": [0, 0], "pos": [700, 100], "size": [200, 200] },
          "components": [ { "type": "Image", "color": "#0000FF", "@type": "Filled", "fillMethod": "Radial360", "fillAmount": 0.25 } ] },
        { "name": "Mascara", "rect": { "anchor": [0, 0], "pivot": [0, 0], "pos": [1000, 100], "size": [200, 200] },
          "components": [ { "type": "RectMask" } ],
          "children": [ { "name": "Ancho", "rect": { "size": [400, 0] }, "components": [ { "type": "Image", "color": "#000000" } ] } ] },
        { "name": "Apagado", "rect": { "anchor": [0, 0], "pivot": [0, 0], "pos": [1300, 100], "size": [200, 200] },
          "components": [ { "type": "Image" }, { "type": "Button", "interactable": false, "disabledColor": "#808080" } ] },
        { "name": "Redondo", "rect": { "anchor": [0, 0], "pivot": [0, 0], "pos": [1600, 100], "size": [200, 200] },
          "components": [ { "type": "Image", "color": "#FF00FF", "cornerRadius": 60 } ] },
        { "name": "Translucido", "rect": { "anchor": [0, 0], "pivot": [0, 0], "pos": [100, 400], "size": [200, 200] },
          "components": [ { "type": "Image", "sprite": { "$sprite": "Pruebas/RojoMedio" } } ] },
        { "name": "Desvanecido", "rect": { "anchor": [0, 0], "pivot": [0, 0], "pos": [400, 400], "size": [200, 200] },
          "components": [ { "type": "Image", "sprite": { "$sprite": "Pruebas/RojoMedio" }, "color": "#FFFFFF80" } ] },
        { "name": "Espejo", "rect": { "anchor": [0, 0], "pivot": [0.5, 0.5], "pos": [800, 500], "size": [200, 200], "scale": [-1, 1, 1] },
          "components": [ { "type": "Image", "sprite": { "$sprite": "Pruebas/VerdeAzul" } } ] },
        { "name": "Proporcion", "rect": { "anchor": [0, 0], "pivot": [0, 0], "pos": [1000, 400], "size": [200, 200] },
          "components": [ { "type": "Image", "sprite": { "$sprite": "Pruebas/Banda" }, "preserveAspect": true } ] },
        { "name": "Vertical", "rect": { "anchor": [0, 0], "pivot": [0, 0], "pos": [1300, 400], "size": [200, 200] },
          "components": [ { "type": "Image", "color": "#FF8000", "@type": "Filled", "fillMethod": "Vertical", "fillAmount": 0.5 } ] },
        { "name": "OtraCapa", "layer": 3, "rect": { "anchor": [0, 0], "pivot": [0, 0], "pos": [100, 700], "size": [200, 200] },
          "components": [ { "type": "Image", "color": "#FF0000" } ] },
        { "name": "Inactivo", "active": false, "rect": { "anchor": [0, 0], "pivot": [0, 0], "pos": [400, 700], "size": [200, 200] },
          "components": [ { "type": "Image", "color": "#FF0000" } ] }
      ]
    }
    """;

    /// <summary>
    /// The emitter starts by itself, so the picture keeps moving without any input.
    /// </summary>
    const string Rain = """
    {
      "name": "Lluvia",
      "children": [
        { "name": "Camara", "components": [ { "type": "Camera" } ] },
        { "name": "Gotas", "components": [ { "type": "ParticleEmitter", "rate": 120, "playOnEnable": true, "streaks": true } ] }
      ]
    }
    """;

    /// <summary>
    /// Scenes are found by file name under Scenes, and sprites by their path without the extension,
    /// so these names must match the scene text and the --scene arguments.
    /// </summary>
    static string MakeContent()
    {
        var root = WindowRun.TempDir("content");
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(root, "Pruebas"));
        File.WriteAllText(Path.Combine(root, "Scenes", "Pruebas.json"), Scene);
        File.WriteAllText(Path.Combine(root, "Scenes", "Lluvia.json"), Rain);
        TestPng.Write(Path.Combine(root, "Pruebas", "RojoMedio.png"), 8, 8, (_, _) => (255, 0, 0, 128));
        // The casts are needed: without them both branches would be tuples of int, which do not
        // convert to the bytes the delegate returns.
        TestPng.Write(Path.Combine(root, "Pruebas", "VerdeAzul.png"), 8, 8, (x, _) => x < 4 ? ((byte)0, (byte)255, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255));
        // Four times as wide as high, so in a 200x200 box it keeps its proportions only as a
        // 200x50 strip.
        TestPng.Write(Path.Combine(root, "Pruebas", "Banda.png"), 40, 10, (_, _) => (0, 0, 0, 255));
        return root;
    }

    /// <summary>
    /// Compares channel by channel and allows a small difference, since blending at half strength
    /// may round to 127 or 128.
    /// </summary>
    static void Near((int R, int G, int B) expected, (int R, int G, int B) actual, string what, int tolerance = 4)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"{what}: expected {expected}, got {actual}");
    }

    [SkippableFact]
    public void EachWidgetRuleShowsInThePicture()
    {
        Skip.If(display.Display == null, display.Problem);
        var content = MakeContent();
        var png = Path.Combine(content, "shot.png");
        var run = WindowRun.Run(display.Display, "--content", content, "--scene", "Pruebas", "--data", content,
            "--size", "960x540", "--screenshot", png, "--after-frames", "2");
        Assert.True(run.ExitCode == 0 && File.Exists(png), run.Output + run.Errors);
        // Turns canvas units into pixels, as the window is half the canvas size: (200, 200) is
        // read at pixel (100, 100).
        var pic = new Picture(png);
        (int, int, int) At(int canvasX, int canvasY) => pic[canvasX / 2, canvasY / 2];

        (int, int, int) white = (255, 255, 255);
        // Half of red over white leaves green and blue at 255 * 0.5, about 128.
        Near((255, 128, 128), At(200, 200), "red at half a group's alpha over white");
        Near((0, 255, 0), At(450, 200), "left half of a horizontal fill");
        Near(white, At(550, 200), "right of a horizontal fill");
        // The box's centre is (800, 200), so this point lies up and to the right of it; the loop
        // below takes the other three quarters.
        Near((0, 0, 255), At(860, 140), "first quarter of a radial fill (twelve to three o'clock)");
        foreach (var (x, y) in new[] { (740, 140), (860, 260), (740, 260) }) Near(white, At(x, y), $"radial fill beyond a quarter at {x},{y}");
        Near((0, 0, 0), At(1100, 200), "inside a mask");
        // The black child is wider than the mask and would cover this point, 40 units outside, if
        // it were not clipped.
        Near(white, At(960, 200), "left of a mask: the wide child is clipped");
        Near(white, At(1240, 200), "right of a mask: the wide child is clipped");
        Near((128, 128, 128), At(1400, 200), "a disabled button's graphic in its disabled colour");
        // The corner's circle has its centre at (1660, 160) and radius 60. This point is about 76
        // away from it, so it lies outside the shape.
        Near(white, At(1606, 106), "the cut corner of a rounded rectangle");
        Near((255, 0, 255), At(1700, 200), "inside a rounded rectangle");
        Near((255, 127, 127), At(200, 500), "a half-transparent picture over white (straight alpha)");
        // The picture's alpha of 128/255 is multiplied by the colour's equal alpha to about 0.25,
        // so green and blue stay at 255 * 0.75, about 191.
        Near((255, 191, 191), At(500, 500), "the same picture faded by its colour's alpha");
        Near((0, 0, 255), At(740, 500), "a mirrored picture shows its right half on the left");
        Near((0, 255, 0), At(860, 500), "a mirrored picture shows its left half on the right");
        // The strip is centred in its box and covers y from 475 to 525, so 420 is above it and 500
        // in its middle.
        Near(white, At(1100, 420), "above a wide picture that keeps its proportions");
        Near((0, 0, 0), At(1100, 500), "the middle of a wide picture that keeps its proportions");
        Near(white, At(1400, 440), "the empty top of a vertical fill");
        Near((255, 128, 0), At(1400, 560), "the filled bottom of a vertical fill");
        // The node here is red, as is the inactive one below, so white means that neither was
        // drawn.
        Near(white, At(200, 800), "a node on a layer the camera does not draw");
        Near(white, At(500, 800), "an inactive node");
    }

    [SkippableFact]
    public void FallingParticlesRedrawEveryFrame()
    {
        Skip.If(display.Display == null, display.Problem);
        var content = MakeContent();
        var run = WindowRun.Run(display.Display, "--content", content, "--scene", "Lluvia", "--data", content, "--size", "640x360", "--frames", "60");

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var (steps, drawn) = run.Frames;
        Assert.Equal(60, steps);
        // Up to ten steps may pass without a drawing, but no more; a still scene would be drawn
        // only a few times.
        Assert.InRange(drawn, 50, 60);
    }
}

/// <summary>Writes small RGBA pictures for test content.</summary>
static class TestPng
{
    /// <summary>
    /// Builds the whole file in memory order: signature, header, compressed pixels, end mark. The
    /// callback is asked for each pixel, row by row from the top.
    /// </summary>
    public static void Write(string path, int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        // PNG puts one filter byte before each row, so a row takes w * 4 + 1 bytes. The array
        // starts as zeros, which leaves that byte at 0, meaning no filter. With w = 8, pixel (1,
        // 2) starts at 2 * 33 + 1 + 4 = 71.
        var raw = new byte[h * (w * 4 + 1)];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                int i = y * (w * 4 + 1) + 1 + x * 4;
                raw[i] = r; raw[i + 1] = g; raw[i + 2] = b; raw[i + 3] = a;
            }
        var packed = new MemoryStream();
        // The stream has to be closed before the packed bytes are read, since closing writes out
        // the last data and the checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        // Eight bits per channel and colour type 6, which is RGBA. The three bytes left at zero
        // select the standard compression and filtering and no interlacing.
        header[8] = 8; header[9] = 6;
        using var f = File.Create(path);
        f.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        Chunk(f, "IHDR", header);
        Chunk(f, "IDAT", packed.ToArray());
        Chunk(f, "IEND", Array.Empty<byte>());
    }

    /// <summary>
    /// Writes the length, then the type and data, then the checksum, with numbers in big-endian
    /// order. The length counts the data alone, but the checksum covers the type as well, so even
    /// the empty IEND has one. The same four bytes serve both numbers, so the length must be
    /// written out before they are reused.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(typed));
        s.Write(n);
    }

    /// <summary>
    /// Computes the CRC-32 that PNG requires, bit by bit and without a table: it starts from all
    /// ones, takes the lowest bit first and inverts the result at the end.
    /// </summary>
    static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
