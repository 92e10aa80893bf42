/*
 * Checks the component that holds a camera to a wanted aspect ratio by narrowing its viewport and
 * painting bars around it. Each test sets a screen size, adds the component and reads the results
 * from static members of AspectUtility, which all instances share. A wider screen gets bars at the
 * sides and a taller one above and below, drawn by a second camera that exists only while bars are
 * needed. The later tests cover pointer positions, presses on widgets, and scenes with no camera
 * or with one on another node.
 */
using System.Numerics;
using Orvane.Core;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.Rendering;
using Orvane.Core.Testing;
using Orvane.Core.UI;
using Orvane.Game.Stage;

namespace Orvane.Game.Tests.Stage;

// The aspect keeper's state is class-wide and cameras are listed process-wide: no other test may run beside these.
[CollectionDefinition(nameof(ProporcionPantallaTests), DisableParallelization = true)]
public sealed class ProporcionPantallaCollection { }

[Collection(nameof(ProporcionPantallaTests))]
public sealed class ProporcionPantallaTests
{
    readonly Headless game = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this clears what the test before left in the
    /// static members. The headless game is a field initialiser and therefore exists before this
    /// body runs.
    /// </summary>
    public ProporcionPantallaTests()
    {
        AspectUtility.cam = null;
        AspectUtility.backgroundCam = null;
        AspectUtility.wantedAspectRatio = 0;
        Log.Console = false;
    }

    /// <summary>
    /// The order matters: adding the component works out the viewport at once, so the screen size,
    /// the camera and the wanted ratio must all be in place by then. No frame needs to be stepped
    /// before the results are read.
    /// </summary>
    Camera CameraOn(int width, int height, float wanted = 16f / 9f)
    {
        game.Host.ScreenWidth = width;
        game.Host.ScreenHeight = height;
        var node = Node.Create("Camara");
        var camera = node.AddComponent<Camera>();
        node.AddComponent(new AspectUtility { _wantedAspectRatio = wanted });
        return camera;
    }

    /// <summary>
    /// Skips destroyed nodes, so the count is of bar cameras still alive.
    /// </summary>
    static int BackgroundCams(GameHost host) => host.Roots.Count(r => r.Name == "BackgroundCam" && !r.IsDestroyed);

    [Theory]
    [InlineData(1920, 1080, 16f / 9f)]
    [InlineData(1280, 720, 16f / 9f)]
    // 1.776 against 1.7777778: equal to two decimals by truncation.
    [InlineData(1776, 1000, 16f / 9f)]
    [InlineData(1920, 1080, 1.776f)]
    public void MatchingScreenKeepsTheWholeViewportAndNoBars(int width, int height, float wanted)
    {
        var camera = CameraOn(width, height, wanted);

        Assert.Same(camera, AspectUtility.cam);
        Assert.Equal(wanted, AspectUtility.wantedAspectRatio);
        Assert.Equal(new RectF(0, 0, 1, 1), camera.rect);
        Assert.Null(AspectUtility.backgroundCam);
        Assert.Equal(0, BackgroundCams(game.Host));
        Assert.Equal(width, AspectUtility.screenWidth);
        Assert.Equal(height, AspectUtility.screenHeight);
        Assert.Equal(0, AspectUtility.xOffset);
        Assert.Equal(0, AspectUtility.yOffset);
    }

    [Fact]
    public void WiderScreenGetsBarsLeftAndRight()
    {
        var camera = CameraOn(2400, 1080);

        // The screen ratio is 2400 / 1080 = 2.222. The viewport takes 1.778 / 2.222 = 0.8 of the
        // width, and the remaining 0.2 is split into 0.1 on each side.
        Assert.Equal(0.1f, camera.rect.X, 5);
        Assert.Equal(0f, camera.rect.Y);
        Assert.Equal(0.8f, camera.rect.Width, 5);
        Assert.Equal(1f, camera.rect.Height);
        // Truncation in single precision comes out one pixel short of 1920.
        Assert.Equal(1919, AspectUtility.screenWidth);
        Assert.Equal(1080, AspectUtility.screenHeight);
        Assert.Equal((int)(2400 * camera.rect.X), AspectUtility.xOffset);
        // The exact offset is 240, but a single-precision 0.1 can fall just under and truncate to
        // 239, so both are accepted.
        Assert.InRange(AspectUtility.xOffset, 239, 240);
        Assert.Equal(0, AspectUtility.yOffset);

        var bars = AspectUtility.backgroundCam;
        Assert.NotNull(bars);
        Assert.Equal("BackgroundCam", bars!.Node.Name);
        Assert.Equal(-2147483648f, bars.depth);
        Assert.Equal(CameraClear.SolidColor, bars.clearFlags);
        Assert.Equal(new Color(0, 0, 0, 1), bars.backgroundColor);
        // With an empty mask the camera draws no scene layer and only clears to black. Its very
        // low depth puts it before the scene camera, which then draws over all but the bars.
        Assert.Equal(0, bars.cullingMask);
        // Drawn before the scene camera.
        Assert.Same(bars, Camera.AllCameras()[0]);
    }

    [Fact]
    public void TallerScreenGetsBarsAboveAndBelow()
    {
        var camera = CameraOn(1440, 1080);

        // The screen ratio is 1440 / 1080 = 1.333. The viewport takes 1.333 / 1.778 = 0.75 of the
        // height, with 0.125 left above and below: 135 pixels each around 810.
        Assert.Equal(new RectF(0, 0.125f, 1, 0.75f), camera.rect);
        Assert.Equal(135, AspectUtility.yOffset);
        Assert.Equal(810, AspectUtility.screenHeight);
        Assert.Equal(1440, AspectUtility.screenWidth);
        Assert.Equal(0, AspectUtility.xOffset);
        Assert.Equal(new RectF(0, 135, 1440, 810), AspectUtility.screenRect);
        Assert.NotNull(AspectUtility.backgroundCam);
    }

    [Fact]
    public void SetCameraAgainFollowsTheScreenAndKeepsOneBarCamera()
    {
        var camera = CameraOn(2400, 1080);
        var bars = AspectUtility.backgroundCam;

        game.Host.ScreenWidth = 1440;
        // A new screen size has no effect here until SetCamera is called again. It works on the
        // camera it already holds, and going from side bars to top and bottom bars reuses the same
        // bar camera.
        AspectUtility.SetCamera();
        Assert.Equal(new RectF(0, 0.125f, 1, 0.75f), camera.rect);
        Assert.Same(bars, AspectUtility.backgroundCam);
        Assert.Equal(1, BackgroundCams(game.Host));

        game.Host.ScreenWidth = 1920;
        AspectUtility.SetCamera();
        Assert.Equal(new RectF(0, 0, 1, 1), camera.rect);
        // The static reference is cleared at once, while the node itself lasts until the frame
        // ends.
        Assert.Null(AspectUtility.backgroundCam);
        // The bar camera's node goes at the end of the frame.
        game.Step();
        Assert.True(bars!.Node.IsDestroyed);
        Assert.Equal(0, BackgroundCams(game.Host));

        game.Host.ScreenWidth = 2520;
        AspectUtility.SetCamera();
        Assert.NotNull(AspectUtility.backgroundCam);
        // After a spell without bars a new camera is made; the destroyed one is not brought back.
        Assert.NotSame(bars, AspectUtility.backgroundCam);
        Assert.Equal(1, BackgroundCams(game.Host));
    }

    [Fact]
    public void PointerPositionsCountFromTheViewport()
    {
        CameraOn(1440, 1080);
        game.Host.InputState.MousePosition = new Vector2(700, 40);

        // mousePosition is measured from the viewport's corner and is not limited, so a pointer in
        // the bar gives 40 - 135 = -95.
        Assert.Equal(new Vector3(700, 40 - 135, 0), AspectUtility.mousePosition);
        // Held inside the viewport: y from 135 to 945.
        Assert.Equal(new Vector2(700, 135), AspectUtility.guiMousePosition);

        game.Host.InputState.MousePosition = new Vector2(-20, 1000);
        // guiMousePosition stays in screen pixels and is held to the viewport: x -20 becomes 0,
        // and y 1000 becomes 135 + 810 = 945.
        Assert.Equal(new Vector2(0, 945), AspectUtility.guiMousePosition);
    }

    [Fact]
    public void PressesLandOnTheWidgetDrawnInsideTheViewport()
    {
        CameraOn(2400, 1080);
        var panel = Node.Create("Boton");
        panel.Rect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
        panel.AddComponent<Image>();
        int clicks = 0;
        panel.AddComponent<Button>().onClick.AddListener(() => clicks++);

        // The canvas corner sits at the left bar's edge (x 240): a press at x 300 is on the button.
        Assert.Same(panel, game.Host.Ui.HitTest(new Vector2(300, 50), out var canvas));
        Assert.Equal(60f, canvas.X, 1);
        Assert.Equal(50f, canvas.Y, 1);
        // Inside the bar nothing is hit, though the canvas point (100, 50) would be on the button without bars.
        Assert.Null(game.Host.Ui.HitTest(new Vector2(100, 50), out _));

        // TapCanvas takes canvas coordinates, unlike HitTest above, so the same pair (100, 50)
        // that missed as a screen point now lands on the button.
        game.TapCanvas(new Vector2(100, 50));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void WithNoCameraOnlyTheErrorIsLogged()
    {
        Log.ClearRecent();
        game.Host.ScreenWidth = 2400;
        var node = Node.Create("SinCamara");
        node.AddComponent<AspectUtility>();

        Assert.Contains("ERROR: No camera available", Log.Recent);
        Assert.Null(AspectUtility.cam);
        // The ratio stays at the 0 set in the constructor, so the component gives up before
        // storing anything or making bars, even though a 2400 wide screen would call for them.
        Assert.Equal(0f, AspectUtility.wantedAspectRatio);
        Assert.Null(AspectUtility.backgroundCam);
        Assert.Equal(0, BackgroundCams(game.Host));
    }

    [Fact]
    public void WithoutACameraOnItsNodeItKeepsTheMainCamera()
    {
        game.Host.ScreenWidth = 1440;
        var main = Node.Create("Principal");
        // The tag is what makes this camera the main one, and the component falls back to it
        // because its own node has no camera.
        main.Tag = "MainCamera";
        var camera = main.AddComponent<Camera>();
        // Neither the ratio nor the screen height is set here, so the expected viewport also rests
        // on the component's and the host's default values.
        Node.Create("Ajuste").AddComponent<AspectUtility>();

        Assert.Same(camera, AspectUtility.cam);
        Assert.Equal(new RectF(0, 0.125f, 1, 0.75f), camera.rect);
    }
}
