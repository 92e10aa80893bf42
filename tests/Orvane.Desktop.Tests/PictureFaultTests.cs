using System.Buffers.Binary;
using Orvane.Core;
using Orvane.Core.UI;
using Orvane.Desktop.Rendering;

namespace Orvane.Desktop.Tests;

/// <summary>A picture file damaged or swapped after the content store read it: one error line, nothing drawn, the window goes on.</summary>
[Collection(nameof(HiddenWindow))]
public sealed class PictureFaultTests(HiddenWindow window)
{
    const int Side = 64;

    static string Dir() => WindowRun.TempDir("imagenes-malas");

    static string GoodPng(string name)
    {
        string file = Path.Combine(Dir(), name + ".png");
        TestPng.Write(file, Side, Side, (x, y) => ((byte)(x * 4), (byte)(y * 4), 120, 255));
        return file;
    }

    // Each writes the damaged file at the path and returns the size its header claims (what the store would have read).
    public static TheoryData<string> Faults => new() { "falta", "cortado", "basura", "gigante" };

    static (int W, int H) Damage(string fault, string file)
    {
        switch (fault)
        {
            case "falta":
                File.Delete(file);
                return (Side, Side);
            case "cortado":
                // The header and part of the pixel data survive, the end of the file does not.
                var whole = File.ReadAllBytes(file);
                File.WriteAllBytes(file, whole[..(whole.Length / 2)]);
                return (Side, Side);
            case "basura":
                var junk = new byte[4096];
                new Random(19).NextBytes(junk);
                File.WriteAllBytes(file, junk);
                return (Side, Side);
            default:
                // A signature and a header claiming 16000x16000 (1 GB of pixels), with no picture behind it.
                var png = new byte[8 + 25];
                new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
                BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(8), 13);
                "IHDR"u8.CopyTo(png.AsSpan(12));
                BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 16000);
                BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 16000);
                png[24] = 8; png[25] = 6;
                File.WriteAllBytes(file, png);
                return (16000, 16000);
        }
    }

    static int ErrorsNaming(string file) => Log.Recent.Count(l => l.StartsWith("ERROR: ", StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal));

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public void ADamagedPictureLogsOneLineDrawsNothingAndIsNotReadAgain(string fault)
    {
        Skip.If(window.Problem != null, window.Problem);
        using var textures = new Textures();
        string file = GoodPng(fault);
        var (w, h) = Damage(fault, file);
        var bad = new Sprite { Width = w, Height = h, FilePath = file };

        // Decoded ahead on a worker as a scene load does, then drawn frame after frame.
        var ahead = Task.Run(() => textures.Pictures.Decode(bad)).GetAwaiter().GetResult();
        Assert.Null(ahead);
        for (int frame = 0; frame < 5; frame++)
        {
            textures.DrawFrame++;
            Assert.Null(textures.Get(bad, w, h));
        }
        Assert.Equal(1, ErrorsNaming(file));

        // Not read again: even a good picture put back at the path draws nothing until the content is reloaded.
        TestPng.Write(file, w == Side ? Side : 2, h == Side ? Side : 2, (_, _) => (1, 2, 3, 255));
        textures.DrawFrame++;
        Assert.Null(textures.Get(bad, w, h));
        Assert.Equal(1, ErrorsNaming(file));

        // The window goes on: the next picture draws.
        var good = new Sprite { Width = Side, Height = Side, FilePath = GoodPng(fault + "-buena") };
        Assert.Equal(Side, textures.Get(good, Side, Side)!.Texture.Width);
        Assert.Equal(1, textures.Count);
    }

    [SkippableFact]
    public void APictureSwappedForAHugeOneIsRefusedFromItsHeaderWhenDrawnBigOrShrunkOnAWorker()
    {
        Skip.If(window.Problem != null, window.Problem);
        using var textures = new Textures();
        // Drawn first at half size, so a whole copy is decoded again on a worker when it is drawn bigger.
        string file = Path.Combine(Dir(), "cambiada.png");
        TestPng.Write(file, 1200, 900, (x, y) => ((byte)x, (byte)y, 60, 255));
        var s = new Sprite { Width = 1200, Height = 900, FilePath = file };
        textures.DrawFrame++;
        Assert.True(textures.Get(s, 600, 450)!.Reduced);

        Damage("gigante", file);
        textures.DrawFrame++;
        var meanwhile = textures.Get(s, 1200, 900);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (ErrorsNaming(file) == 0 && DateTime.UtcNow < until) Thread.Sleep(10);

        // The small texture stays; the worker named the file once and the next frames do not try again.
        Assert.Same(meanwhile, textures.Get(s, 1200, 900));
        Assert.Equal(600, meanwhile!.Texture.Width);
        Assert.False(textures.TakeUpgradeReady());
        Assert.Equal(1, ErrorsNaming(file));
        Assert.Contains(Log.Recent, l => l.Contains(file, StringComparison.Ordinal) && l.Contains("16000x16000", StringComparison.Ordinal));
    }
}
