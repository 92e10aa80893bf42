using Orvane.Core.UI;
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
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "texturas");
        if (!Raylib.IsWindowReady()) Problem = "the window did not open";
    }

    public string? Problem { get; }

    public void Dispose()
    {
        if (Problem == null) Raylib.CloseWindow();
    }
}

/// <summary>What the window does with texture memory: pictures drawn small shrink, unseen big ones are freed.</summary>
public sealed class TextureMemoryTests(HiddenWindow window) : IClassFixture<HiddenWindow>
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
        Assert.Null(cover.Native);
        Assert.NotNull(icon.Native);
        Assert.NotNull(panel.Native);
        Assert.Equal(2, textures.Count);

        textures.DrawFrame++;
        Assert.Equal(800, textures.Get(cover, 800, 600)!.Texture.Width);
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
}
