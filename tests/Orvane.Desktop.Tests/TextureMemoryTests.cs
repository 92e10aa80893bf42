using Orvane.Core.UI;
using Orvane.Desktop.Platform;
using Orvane.Desktop.Rendering;
using Raylib_cs;

namespace Orvane.Desktop.Tests;

/// <summary>A hidden window of this test process: textures need a GL context.</summary>
public sealed class HiddenWindow : IDisposable
{
    public HiddenWindow()
    {
        // The window opens on the display this process started with (test.sh runs the tests under one).
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Problem = "no DISPLAY for an in-process window";
            return;
        }
        if (!window.Open(Width, Height, "texturas", vsync: false, hidden: true)) Problem = "the window did not open";
    }

    /// <summary>The drawing area tests draw into and read back.</summary>
    public const int Width = 320, Height = 180;

    readonly GameWindow window = new();

    /// <summary>The window itself, for tests of its event wait.</summary>
    internal GameWindow Window => window;

    public string? Problem { get; }

    public void Dispose() => window.Dispose();
}

// One SDL window per process at a time: the tests that use it run one class after the other.
[CollectionDefinition(nameof(HiddenWindow))]
public sealed class HiddenWindowCollection : ICollectionFixture<HiddenWindow> { }

/// <summary>What the window does with texture memory: pictures drawn small shrink, unseen big ones are freed.</summary>
[Collection(nameof(HiddenWindow))]
public sealed class TextureMemoryTests(HiddenWindow window)
{
    static Sprite Picture(string name, int w, int h)
    {
        string file = Path.Combine(WindowRun.TempDir("texturas"), name + ".png");
        TestPng.Write(file, w, h, (x, y) => ((byte)(x % 256), (byte)(y % 256), 90, 255));
        return new Sprite { Width = w, Height = h, FilePath = file };
    }

    /// <summary>Until a picture decoded or shrunk on a worker is ready to replace its texture (at most 10 s).</summary>
    static void WaitForWorker(Textures textures)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!textures.TakeUpgradeReady() && DateTime.UtcNow < until) Thread.Sleep(10);
    }

    [SkippableFact]
    public void APictureFirstDrawnWellBelowItsSizeIsUploadedAtTheDrawnSizeAndWholeOnceDrawnWhole()
    {
        Skip.If(window.Problem != null, window.Problem);
        using var textures = new Textures();
        var s = Picture("grande", 1200, 900);

        textures.DrawFrame++;
        var first = textures.Get(s, 600, 450)!;
        Assert.True(first.Reduced);
        Assert.Equal((600, 450), (first.Texture.Width, first.Texture.Height));
        Assert.False(textures.SmallCopyComing(s));

        // Drawn at full size after all, it is decoded whole again and stays whole.
        textures.DrawFrame++;
        textures.Get(s, 1200, 900);
        WaitForWorker(textures);
        var whole = textures.Get(s, 1200, 900)!;
        Assert.Equal((1200, 900), (whole.Texture.Width, whole.Texture.Height));
        textures.Get(s, 600, 450);
        // A copy is marked as coming before its worker starts, and stays so until it is taken: nothing to wait for.
        Assert.False(textures.SmallCopyComing(s));
        Assert.False(textures.TakeUpgradeReady());
        Assert.Equal(1200, textures.Get(s, 600, 450)!.Texture.Width);
        // Whole for good: drawn small, it is mipmapped rather than waiting for a copy.
        Assert.False(textures.SmallCopyComing(s));
    }

    [SkippableFact]
    public void APictureDrawnWholeThenWellBelowItsSizeIsReplacedByACopyMadeOnAWorker()
    {
        Skip.If(window.Problem != null, window.Problem);
        using var textures = new Textures();
        var s = Picture("entera", 1200, 900);

        textures.DrawFrame++;
        Assert.Equal(1200, textures.Get(s, 1200, 900)!.Texture.Width);
        textures.DrawFrame++;
        var meanwhile = textures.Get(s, 600, 450)!;
        Assert.Equal(1200, meanwhile.Texture.Width);
        // No mipmaps for the frames until the copy comes.
        Assert.True(textures.SmallCopyComing(s));

        WaitForWorker(textures);
        textures.DrawFrame++;
        var later = textures.Get(s, 600, 450)!;
        Assert.True(later.Reduced);
        Assert.Equal((600, 450), (later.Texture.Width, later.Texture.Height));
        Assert.False(textures.SmallCopyComing(s));
    }

    [SkippableFact]
    public void BigTexturesTheLastPictureDidNotDrawAreFreedAndComeBackWhenDrawn()
    {
        Skip.If(window.Problem != null, window.Problem);
        using var textures = new Textures();
        var cover = Picture("portada", 800, 600);
        var icon = Picture("icono", 64, 64);
        var panel = Picture("panel", 700, 500);

        textures.DrawFrame++;
        textures.Get(cover, 800, 600);
        textures.Get(icon, 64, 64);
        textures.Get(panel, 700, 500);
        // The next picture shows the panel only, and a small icon that was not drawn either.
        textures.DrawFrame++;
        textures.Get(panel, 700, 500);

        Assert.Equal(1, textures.EvictOffscreen(1 << 20));
        Assert.Null(textures.Uploaded(cover));
        Assert.NotNull(textures.Uploaded(icon));
        Assert.NotNull(textures.Uploaded(panel));
        Assert.Equal(2, textures.Count);

        textures.DrawFrame++;
        Assert.Equal(800, textures.Get(cover, 800, 600)!.Texture.Width);
    }

    [SkippableFact]
    public void PixelsPreparedAheadAreUploadedOnceAndAPictureMadeInCodeUploadsAgainAfterItIsFreed()
    {
        Skip.If(window.Problem != null, window.Problem);
        using var textures = new Textures();
        var s = Picture("previa", 64, 64);
        Task.Run(() => textures.Pictures.Prepare(s)).Wait();
        Assert.NotNull(textures.Pictures.PixelsOf(s));
        // Drawn from the pixels that wait, not from the file.
        File.Delete(s.FilePath);
        textures.DrawFrame++;
        Assert.Equal(64, textures.Get(s, 64, 64)!.Texture.Width);
        Assert.Null(textures.Pictures.PixelsOf(s));
        // Prepared again once drawn, nothing is decoded or kept.
        textures.Pictures.Prepare(s);
        Assert.Null(textures.Pictures.PixelsOf(s));

        // A save's thumbnail has no file: freed and drawn again, it comes back from its own pixels.
        var made = new Sprite { Width = 32, Height = 18, Rgba = new byte[32 * 18 * 4] };
        Assert.NotNull(textures.Get(made));
        textures.Free(made);
        Assert.Null(textures.Uploaded(made));
        Assert.Equal(32, textures.Get(made)!.Texture.Width);
    }

    static int[] Cps(string s) => s.EnumerateRunes().Select(r => r.Value).ToArray();

    // Fonts share the one hidden window of this class: a process opens one.
    [SkippableTheory]
    [InlineData(30)]
    [InlineData(44)]
    [InlineData(60)]
    public void EveryLetterOfEveryTextAtASizeIsInItsAtlas(int size)
    {
        Skip.If(window.Problem != null, window.Problem);
        using var fonts = new Fonts(WindowRun.Content);
        var face = fonts.Face(null, Orvane.Core.UI.FontStyle.Normal)!;
        foreach (var text in new[] { "Elige tu idioma · Choose your language", "English", "Español", "¿Qué tal?", "Ñandú", "English" })
        {
            var atlas = fonts.Atlas(face, size, Cps(text));
            foreach (int cp in Cps(text))
            {
                string what = $"{char.ConvertFromUtf32(cp)} of \"{text}\" at {size} px";
                Assert.True(atlas.Has(cp), what);
                if (cp == ' ') continue;
                // A glyph with no room on the texture draws blank even though the atlas lists it.
                var r = atlas.Source(cp);
                Assert.True(r.Width > 4 && r.Height > 4, what);
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= atlas.TextureWidth && r.Y + r.Height <= atlas.TextureHeight, what);
            }
        }
    }

    /// <summary>A glyph drawn at (10, 10) and what the window then holds around it, after a flush.</summary>
    static byte[] GlyphRegion()
    {
        var all = GameWindow.ReadPixels(HiddenWindow.Width, HiddenWindow.Height);
        var region = new byte[40 * 40 * 4];
        for (int y = 0; y < 40; y++)
            Array.Copy(all, ((8 + y) * HiddenWindow.Width + 8) * 4, region, y * 40 * 4, 40 * 4);
        return region;
    }

    static void Clear()
    {
        GameWindow.BeginFrame(HiddenWindow.Width, HiddenWindow.Height);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
    }

    [SkippableFact]
    public void AGlyphDrawnFromAnAtlasThatIsReplacedLaterInTheSameFrameStillDrawsRight()
    {
        Skip.If(window.Problem != null, window.Problem);
        using var fonts = new Fonts(WindowRun.Content);
        var face = fonts.Face(null, Orvane.Core.UI.FontStyle.Normal)!;
        fonts.BeginFrame();
        Clear();
        var first = fonts.Atlas(face, 24, Cps("a"));
        first.Draw('a', 10, 10, Raylib_cs.Color.White);
        // A later text of the same frame brings a letter the atlas lacks: it is rebuilt.
        var second = fonts.Atlas(face, 24, Cps("Ωa"));
        Assert.NotSame(first, second);
        second.Draw('Ω', 200, 10, Raylib_cs.Color.White);
        var drawn = GlyphRegion();
        fonts.EndFrame();
        Assert.True(fonts.TakeRedraw(), "what was drawn from the replaced atlas is drawn again");

        fonts.BeginFrame();
        Clear();
        second.Draw('a', 10, 10, Raylib_cs.Color.White);
        var reference = GlyphRegion();
        fonts.EndFrame();
        Assert.True(reference.Any(b => b > 128), "the reference glyph is visible");
        Assert.Equal(reference, drawn);
    }

    [SkippableFact]
    public void AnAtlasMadeWhenTheLimitIsReachedIsNotTrimmedAndTrimmingSparesEveryAtlasOfTheFrame()
    {
        Skip.If(window.Problem != null, window.Problem);
        using var fonts = new Fonts(WindowRun.Content);
        var face = fonts.Face(null, Orvane.Core.UI.FontStyle.Normal)!;
        // A screen of many sizes fills the limit; the next screen asks for new sizes.
        fonts.BeginFrame();
        var old = Enumerable.Range(0, Fonts.MaxAtlases).Select(i => fonts.Atlas(face, 10 + i, Cps("Hola"))).ToList();
        fonts.EndFrame();
        fonts.BeginFrame();
        var fresh = Enumerable.Range(0, 5).Select(i => fonts.Atlas(face, 100 + i, Cps("Hola"))).ToList();
        Assert.All(fresh, a => Assert.False(a.Retired, $"the atlas at {a.PixelSize} px was made and dropped at once"));
        var kept = fonts.Atlas(face, 10, Cps("Hola"));
        fonts.EndFrame();
        Assert.All(fresh, a => Assert.False(a.Retired));
        Assert.False(kept.Retired);
        Assert.True(fonts.AtlasCount <= Fonts.MaxAtlases);
        Assert.Contains(old, a => a.Retired);
    }

    [SkippableTheory]
    [InlineData(0x2605, "DejaVuSans")]               // black star: not in Noto Sans, in the wide fallback
    [InlineData(0x1F70D, "NotoSansSymbols-")]        // an alchemical symbol
    [InlineData(0x2B59, "NotoSansSymbols2")]         // heavy circled saltire
    [InlineData(0x1F3B2, "Symbola")]                 // game die emoji, drawn in one colour
    public void ALetterTheTextFontLacksComesFromAFallbackFont(int cp, string expectedFile)
    {
        Skip.If(window.Problem != null, window.Problem);
        using var fonts = new Fonts(WindowRun.Content);
        var noto = fonts.Face(new Orvane.Core.UI.Font { FilePath = Path.Combine(WindowRun.Content, "Fonts", "NotoSans-Regular.ttf") }, Orvane.Core.UI.FontStyle.Normal)!;
        fonts.BeginFrame();
        var main = fonts.Atlas(noto, 30, new[] { cp });
        Assert.False(main.Has(cp));
        var from = fonts.Fallback(main, cp, out _);
        Assert.NotNull(from);
        Assert.True(from!.Has(cp));
        Assert.StartsWith(expectedFile, Path.GetFileName(from.Face.File));
        fonts.EndFrame();
    }

    [SkippableFact]
    public void ALetterNoFontHasIsDrawnAsAVisibleBoxNotAQuestionMark()
    {
        Skip.If(window.Problem != null, window.Problem);
        using var fonts = new Fonts(WindowRun.Content);
        var face = fonts.Face(null, Orvane.Core.UI.FontStyle.Normal)!;
        const int none = 0x10FFFD; // a private-use codepoint no shipped font draws
        fonts.BeginFrame();
        var atlas = fonts.Atlas(face, 24, new[] { none, '?' });
        Assert.Null(fonts.Fallback(atlas, none, out _));
        Clear();
        atlas.Draw(none, 10, 10, Raylib_cs.Color.White);
        var box = GlyphRegion();
        Clear();
        atlas.Draw('?', 10, 10, Raylib_cs.Color.White);
        var question = GlyphRegion();
        fonts.EndFrame();
        Assert.True(box.Count(b => b > 128) > 40, "the box is visible");
        Assert.NotEqual(question, box);
        Assert.True(atlas.Advance(none) > 0);
    }
}
