using System.Numerics;
using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Core.Rendering;
using Orvane.Core.UI;

namespace Orvane.Game.Stage;

/// <summary>
/// Keeps the authored aspect ratio on any screen: the scene camera's viewport shrinks to the largest
/// centred rectangle of the wanted ratio, and a camera behind it paints the bars black. Also converts
/// screen sizes and pointer positions into that viewport. The viewport is computed when the component
/// is created and whenever <see cref="SetCamera"/> is called again (the desktop does on resize).
/// </summary>
public sealed class AspectUtility : Component
{
    /// <summary>Wanted width over height, set at authoring time.</summary>
    public float _wantedAspectRatio = 16f / 9f;

    /// <summary>The ratio in force, from the last component created.</summary>
    public static float wantedAspectRatio;

    /// <summary>The camera whose viewport is kept.</summary>
    public static Camera? cam;

    /// <summary>The camera that paints the bars; made when first needed.</summary>
    public static Camera? backgroundCam;

    protected override void OnCreate()
    {
        var found = GetComponent<Camera>() ?? Camera.main;
        if (found == null)
        {
            Log.Error("No camera available");
            return;
        }
        cam = found;
        wantedAspectRatio = _wantedAspectRatio;
        SetCamera();
    }

    /// <summary>Recompute the viewport for the current screen size.</summary>
    public static void SetCamera()
    {
        if (cam == null) return;
        float current = (float)Screen.width / Screen.height;
        // Ratios that agree to two decimals (truncated, not rounded) count as the same screen.
        if ((int)(current * 100) / 100f == (int)(wantedAspectRatio * 100) / 100f)
        {
            cam.rect = new RectF(0, 0, 1, 1);
            if (BackgroundCamAlive) backgroundCam!.Node.Destroy();
            backgroundCam = null;
            return;
        }
        if (current > wantedAspectRatio)
        {
            float inset = 1f - wantedAspectRatio / current;
            cam.rect = new RectF(inset / 2f, 0, 1f - inset, 1);
        }
        else
        {
            float inset = 1f - current / wantedAspectRatio;
            cam.rect = new RectF(0, inset / 2f, 1, 1f - inset);
        }
        if (!BackgroundCamAlive)
        {
            var node = Node.Create("BackgroundCam");
            var bars = node.AddComponent<Camera>();
            bars.depth = int.MinValue;
            bars.clearFlags = CameraClear.SolidColor;
            bars.backgroundColor = new Color(0, 0, 0, 1);
            bars.cullingMask = 0;
            backgroundCam = bars;
        }
    }

    // A scene load may have destroyed the bar camera with the rest of the scene.
    static bool BackgroundCamAlive => backgroundCam != null && !backgroundCam.IsDestroyed && !backgroundCam.Node.IsDestroyed;

    static RectF Viewport => cam?.rect ?? new RectF(0, 0, 1, 1);

    public static int screenWidth => (int)(Screen.width * Viewport.Width);

    public static int screenHeight => (int)(Screen.height * Viewport.Height);

    public static int xOffset => (int)(Screen.width * Viewport.X);

    public static int yOffset => (int)(Screen.height * Viewport.Y);

    /// <summary>The viewport in screen pixels.</summary>
    public static RectF screenRect
    {
        get
        {
            var v = Viewport;
            float w = Screen.width, h = Screen.height;
            return new RectF(v.X * w, v.Y * h, v.Width * w, v.Height * h);
        }
    }

    /// <summary>The pointer in screen pixels, counted from the viewport's corner.</summary>
    public static Vector3 mousePosition
    {
        get
        {
            var v = Viewport;
            var m = Orvane.Core.Input.Input.mousePosition;
            return new Vector3(m.X - (int)(v.X * Screen.width), m.Y - (int)(v.Y * Screen.height), 0);
        }
    }

    /// <summary>The pointer in screen pixels, held inside the viewport.</summary>
    public static Vector2 guiMousePosition
    {
        get
        {
            var v = Viewport;
            float w = Screen.width, h = Screen.height;
            var m = Orvane.Core.Input.Input.mousePosition;
            return new Vector2(Math.Clamp(m.X, v.X * w, v.X * w + v.Width * w), Math.Clamp(m.Y, v.Y * h, v.Y * h + v.Height * h));
        }
    }
}
