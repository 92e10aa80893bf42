/*
 * Runs the desktop program as a separate process and judges it by its exit code, its output and
 * the screenshot it saves. For the picture tests, Shoot produces the screenshot while Expected
 * loads the same scene in a headless game and works out where a node should land, so layout and
 * drawing are compared without fixed coordinates. Tests that need a display skip themselves when
 * the fixture has none; the others pass a null display on purpose and check how the program ends.
 */
using Orvane.Core.Content;
using Orvane.Core.Rendering;
using Orvane.Core.Testing;
using Orvane.Core.UI;
using Orvane.Desktop.Rendering;
using Orvane.Game.Stage;

namespace Orvane.Desktop.Tests;

/// <summary>The demo scene drawn by the real executable under an X display, checked in the saved picture.</summary>
[Collection(nameof(DisplayFixture))]
public sealed class DemoWindowTests(DisplayFixture display)
{
    /// <summary>Where the layout puts a node of the demo in a window of this size, in window pixels.</summary>
    static RectF Expected(int width, int height, string path, out RectF viewport)
    {
        // The assembly's types are registered before the load, so that the scene can name
        // components defined there.
        TypeRegistry.Register(typeof(AspectUtility).Assembly);
        var game = new Headless(WindowRun.Content);
        // The screen size has to be set before the scene loads: the camera's rectangle is read
        // straight afterwards, with no frame run in between that could still adjust it.
        game.Host.ScreenWidth = width;
        game.Host.ScreenHeight = height;
        var root = SceneLoader.Load("Demo") ?? throw new InvalidOperationException("Scenes/Demo does not load");
        viewport = DrawList.PixelViewport(Camera.main!.rect, width, height);
        var r = root.Find(path)!.Rect.WorldRect;
        // Canvas units become window pixels through the viewport, not the whole window. At
        // 1680x720 the viewport is 1280 wide and starts at x = 200, so a node at canvas x = 300
        // lands at 200 + 300 * 1280 / 1920 = 400.
        float sx = viewport.Width / RectTransform.CanvasWidth, sy = viewport.Height / RectTransform.CanvasHeight;
        return new RectF(viewport.X + r.X * sx, viewport.Y + r.Y * sy, r.Width * sx, r.Height * sy);
    }

    Picture Shoot(int width, int height)
    {
        Skip.If(display.Display == null, display.Problem);
        var dir = WindowRun.TempDir("demo");
        var png = Path.Combine(dir, "demo.png");
        // No frame limit is passed, so the run has to end by itself once the screenshot is taken.
        var run = WindowRun.Run(display.Display, "--scene", "Demo", "--content", WindowRun.Content, "--data", dir,
            "--size", $"{width}x{height}", "--screenshot", png, "--after-frames", "3");
        // The exit code is checked before the file, so a failed start reports the program's own
        // output rather than a missing picture.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.True(File.Exists(png), "no screenshot\n" + run.Output + run.Errors);
        var pic = new Picture(png);
        Assert.Equal((width, height), (pic.Width, pic.Height));
        return pic;
    }

    /// <summary>
    /// The gap between red and blue rules out dull tones that pass the single limits: (180, 140,
    /// 110) is refused because the gap is only 70, while (200, 160, 90) passes with 110.
    /// </summary>
    static bool Gold((int R, int G, int B) c) => c.R > 170 && c.G > 130 && c.B < 120 && c.R - c.B > 80;

    /// <summary>
    /// The last two numbers are the expected bar sizes for a 16:9 picture. At 1680x720 the scene is
    /// 720 * 16 / 9 = 1280 wide, leaving 400, or 200 a side; at 960x720 it is 540 high, leaving 90
    /// above and below.
    /// </summary>
    [SkippableTheory]
    [InlineData(1280, 720, 0, 0)]
    [InlineData(1680, 720, 200, 0)]
    [InlineData(960, 720, 0, 90)]
    public void BarsAreBlackOutsideTheAuthoredAspectOnly(int width, int height, int side, int top)
    {
        var pic = Shoot(width, height);
        Expected(width, height, "Panel", out var viewport);
        Assert.Equal(new RectF(side, top, width - 2 * side, height - 2 * top), viewport);

        if (side > 0)
        {
            // With side = 200 the black columns checked are 0, 100, 199, 1480 and 1679. The scene
            // is then probed at 201 and 1478, one pixel in from each edge, so a blended border
            // pixel does not decide the result.
            foreach (int x in new[] { 0, side / 2, side - 1, width - side, width - 1 }) Assert.True(pic.ColumnIsBlack(x), $"column {x} is not black");
            Assert.False(pic.ColumnIsBlack(side + 1), "the scene does not start where the bar ends");
            Assert.False(pic.ColumnIsBlack(width - side - 2), "the scene does not reach the right bar");
        }
        else
        {
            Assert.False(pic.ColumnIsBlack(0));
            Assert.False(pic.ColumnIsBlack(width - 1));
        }
        if (top > 0)
        {
            foreach (int y in new[] { 0, top - 1, height - top, height - 1 }) Assert.True(pic.RowIsBlack(y), $"row {y} is not black");
            Assert.False(pic.RowIsBlack(top + 1));
            Assert.False(pic.RowIsBlack(height - top - 2));
        }
        else
        {
            Assert.False(pic.RowIsBlack(0));
            Assert.False(pic.RowIsBlack(height - 1));
        }
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1680, 720)]
    [InlineData(1920, 1080)]
    public void ThePanelsGoldFrameIsWhereTheLayoutPutsIt(int width, int height)
    {
        var pic = Shoot(width, height);
        var panel = Expected(width, height, "Panel", out _);
        int cy = (int)panel.Center.Y, cx = (int)panel.Center.X;

        int FirstGold(int from, int to, Func<int, (int, int, int)> at)
        {
            // The sign lets one loop walk either way: rightwards or down from the near edge,
            // leftwards or up from the far one.
            int step = Math.Sign(to - from);
            for (int i = from; i != to; i += step) if (Gold(at(i))) return i;
            // No gold found gives a number below every accepted range, so the assertion fails
            // instead of passing by accident.
            return int.MinValue;
        }

        Assert.InRange(FirstGold((int)panel.X - 25, cx, x => pic[x, cy]), panel.X - 3, panel.X + 3);
        // Right is one past the last pixel, so this range is 3 pixels either way around Right - 1,
        // matching the tolerance on the left edge.
        Assert.InRange(FirstGold((int)panel.Right + 25, cx, x => pic[x, cy]), panel.Right - 4, panel.Right + 2);
        Assert.InRange(FirstGold((int)panel.Y - 25, cy, y => pic[cx, y]), panel.Y - 3, panel.Y + 3);
        Assert.InRange(FirstGold((int)panel.Bottom + 25, cy, y => pic[cx, y]), panel.Bottom - 4, panel.Bottom + 2);
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(2520, 1080)]
    public void TheParagraphIsDrawnSharpInsideItsRectangleFromItsTopLeft(int width, int height)
    {
        var pic = Shoot(width, height);
        var r = Expected(width, height, "Panel/Parrafo", out _);
        int bright = 0, full = 0, area = 0, left = int.MaxValue, right = int.MinValue, topRow = int.MaxValue;
        // The scan reaches 10 pixels beyond the rectangle, so that text spilling over an edge
        // moves left, right or topRow out of range below. Only pixels inside count towards the
        // area and the brightness shares.
        for (int y = (int)r.Y - 10; y < (int)r.Bottom + 10; y++)
            for (int x = (int)r.X - 10; x < (int)r.Right + 10; x++)
            {
                int l = Picture.Luma(pic[x, y]);
                bool inside = x >= r.X && x < r.Right && y >= r.Y && y < r.Bottom;
                if (inside) area++;
                if (l < 190) continue;
                if (inside) bright++;
                if (inside && l > 230) full++;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                topRow = Math.Min(topRow, y);
            }
        // This has to come first: with no bright pixel at all, the extremes below would still hold
        // their starting values.
        Assert.True(bright > area * 0.05, $"only {bright} text pixels in {area}");
        // Glyphs drawn at their own size have solid stems; a scaled or blurred atlas would not reach full brightness.
        Assert.True(full > bright * 0.35, $"{full} of {bright} text pixels at full brightness: blurry text");
        Assert.InRange(left, r.X, r.X + 6);
        // The longest line must end in the last quarter of the width, which shows that the text
        // wraps at the rectangle's own width.
        Assert.InRange(right, r.Right - 0.25 * r.Width, r.Right);
        Assert.InRange(topRow, r.Y, r.Y + 0.02 * height);
    }

    [SkippableFact]
    public void AStillScreenIsDrawnOnceNotEveryFrame()
    {
        Skip.If(display.Display == null, display.Problem);
        var dir = WindowRun.TempDir("still");
        var run = WindowRun.Run(display.Display, "--scene", "Demo", "--content", WindowRun.Content, "--data", dir, "--frames", "90");

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var (steps, drawn) = run.Frames;
        Assert.Equal(90, steps);
        // The first picture, and perhaps a hover or focus change as the pointer and window settle.
        Assert.InRange(drawn, 1, 5);
    }

    /// <summary>
    /// Needs no display, so it is a plain fact that always runs. Exit code 3 tells a missing
    /// display apart from bad arguments or content, which end with 2.
    /// </summary>
    [Fact]
    public void WithoutADisplayTheWindowSaysSoAndEnds()
    {
        var run = WindowRun.Run(null, "--scene", "Demo", "--frames", "3");

        Assert.Equal(3, run.ExitCode);
        Assert.Contains("no display", run.Errors);
    }

    [SkippableFact]
    public void AMissingContentFolderIsNamedInsteadOfABlackWindow()
    {
        Skip.If(display.Display == null, display.Problem);
        // The last folder is never created; only its parent is prepared.
        var missing = Path.Combine(WindowRun.TempDir("sin-contenido"), "no-existe");
        var run = WindowRun.Run(display.Display, "--content", missing, "--data", WindowRun.TempDir("sin-contenido-datos"), "--frames", "3");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("no content folder at " + missing, run.Errors);
    }

    /// <summary>
    /// The display is null here too, yet the exit code is 2 and not 3: the arguments are judged
    /// before a display is looked for.
    /// </summary>
    [Fact]
    public void UnknownFlagsEndWithTheUsageLine()
    {
        var run = WindowRun.Run(null, "--size", "800x600", "--colour", "red");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("unknown option --colour", run.Errors);
        Assert.Contains(CommandLine.Usage, run.Errors);
    }
}
