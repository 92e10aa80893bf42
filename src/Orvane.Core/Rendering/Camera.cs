using System.Numerics;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Core.Rendering;

public enum CameraClear { SolidColor, Nothing }

/// <summary>
/// Draws the nodes whose layer is in <see cref="cullingMask"/> into its viewport: the 1920x1080 canvas
/// is scaled into the viewport rectangle. Cameras draw in order of <see cref="depth"/>, lowest first.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Viewport as fractions of the screen: x, y from the top-left, width, height.</summary>
    public RectF rect = new(0, 0, 1, 1);
    public float depth;
    public Color backgroundColor = Color.black;
    public CameraClear clearFlags = CameraClear.SolidColor;
    public int cullingMask = -1;

    // One per thread: games on hosts of their own (the tests run them side by side) each read their own.
    [ThreadStatic] static List<Camera>? scratch;

    /// <summary>The viewport in screen pixels.</summary>
    public RectF PixelRect(int screenW, int screenH) => new(rect.X * screenW, rect.Y * screenH, rect.Width * screenW, rect.Height * screenH);

    public bool Draws(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>The first camera tagged "MainCamera", else the one of highest depth; null when there is none.</summary>
    public static Camera? main
    {
        get
        {
            var all = AllCameras();
            Camera? best = null;
            foreach (var c in all) if (c.Node.Tag == "MainCamera") return c;
            foreach (var c in all) if (best == null || c.depth > best.depth) best = c;
            return best;
        }
    }

    /// <summary>
    /// Active cameras of the current host in drawing order (depth, then scene order). The list is the
    /// thread's own and refilled by its next call: read it, do not keep it.
    /// </summary>
    public static List<Camera> AllCameras()
    {
        var scratch = Camera.scratch ??= new();
        scratch.Clear();
        var host = Frame.GameHost.Current;
        lock (Live)
        {
            Live.RemoveAll(static c => c.IsDestroyed);
            foreach (var c in Live) if (c.IsActiveAndEnabled && c.node?.host == host) scratch.Add(c);
        }
        // Insertion sort keeps cameras of equal depth in the order they were enabled, and allocates nothing.
        for (int i = 1; i < scratch.Count; i++)
        {
            var x = scratch[i];
            int j = i - 1;
            while (j >= 0 && scratch[j].depth > x.depth) { scratch[j + 1] = scratch[j]; j--; }
            scratch[j + 1] = x;
        }
        return scratch;
    }

    // Every enabled camera of every host; hosts on other threads enable and disable theirs meanwhile.
    static readonly List<Camera> Live = new();

    protected override void OnEnable()
    {
        lock (Live) Live.Add(this);
    }

    protected override void OnDisable()
    {
        lock (Live) Live.Remove(this);
    }

    /// <summary>Screen pixel to canvas point through this camera's viewport.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen, int screenW, int screenH)
    {
        var px = PixelRect(screenW, screenH);
        if (px.Width <= 0 || px.Height <= 0) return new Vector2(-1, -1);
        return new Vector2((screen.X - px.X) / px.Width * RectTransform.CanvasWidth, (screen.Y - px.Y) / px.Height * RectTransform.CanvasHeight);
    }
}

/// <summary>The screen (window) size in pixels.</summary>
public static class Screen
{
    public static int width => Frame.GameHost.Current.ScreenWidth;
    public static int height => Frame.GameHost.Current.ScreenHeight;
    /// <summary>Never let the screen sleep: a setting the device honours.</summary>
    public static bool neverSleep { get; set; }
}
