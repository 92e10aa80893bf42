using System.Numerics;
using Orvane.Core.Content;
using Orvane.Core.Frame;
using Orvane.Core.Input;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Core.Testing;

/// <summary>
/// A whole game without a window: a host on a fixed clock, a content store, scripted taps, keys, touches
/// and typing, and read-backs of texts, flags and log lines. Tests and headless play use it.
/// </summary>
public sealed class Headless
{
    public Headless(string? contentRoot = null, float frameTime = 1f / 60)
    {
        FrameTime = frameTime;
        Host = new GameHost(new FixedClock(frameTime));
        if (contentRoot != null)
        {
            Store = new ResourceStore(contentRoot);
            Resources.Use(Store);
        }
    }

    public GameHost Host { get; }
    public ResourceStore? Store { get; }
    public float FrameTime { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(FrameTime);
    }

    public void Seconds(float seconds) => Host.StepSeconds(seconds, FrameTime);

    /// <summary>Press and release at a canvas point (mapped back to screen pixels through the cameras).</summary>
    public void TapCanvas(Vector2 canvas)
    {
        var screen = CanvasToScreen(canvas);
        Host.InputState.MousePosition = screen;
        Host.InputState.PressMouse(0);
        Step();
        Host.InputState.MousePosition = screen;
        Host.InputState.ReleaseMouse(0);
        Step();
    }

    /// <summary>Tap the centre of a node's rectangle.</summary>
    public void Tap(Node node) => TapCanvas(node.Rect.WorldRect.Center);

    /// <summary>A key that goes down (and up) in the next frame.</summary>
    public void Key(Key k)
    {
        Host.InputState.TapKey(k);
        Step();
    }

    public void Type(string text)
    {
        Host.InputState.Type(text);
        Step();
    }

    /// <summary>A touch that begins in one frame and ends in the next.</summary>
    public void Touch(Vector2 canvas)
    {
        var p = CanvasToScreen(canvas);
        Host.InputState.AddTouch(new Touch(0, p, TouchPhase.Began));
        Step();
        Host.InputState.AddTouch(new Touch(0, p, TouchPhase.Ended));
        Step();
    }

    Vector2 CanvasToScreen(Vector2 canvas)
    {
        var cam = Rendering.Camera.main;
        float w = Host.ScreenWidth, h = Host.ScreenHeight;
        if (cam == null) return new Vector2(canvas.X / RectTransform.CanvasWidth * w, canvas.Y / RectTransform.CanvasHeight * h);
        var px = cam.PixelRect(Host.ScreenWidth, Host.ScreenHeight);
        return new Vector2(px.X + canvas.X / RectTransform.CanvasWidth * px.Width, px.Y + canvas.Y / RectTransform.CanvasHeight * px.Height);
    }

    public Node? Node(string path) => Host.FindNode(path);

    /// <summary>The text of the Text widget at a path ("" when absent).</summary>
    public string TextAt(string path) => Node(path)?.GetComponent<Text>()?.text ?? "";

    /// <summary>Every text shown right now, in drawing order.</summary>
    public List<string> VisibleTexts()
    {
        var list = new List<string>();
        foreach (var t in Host.FindAll<Text>(includeInactive: false))
            if (t.IsActiveAndEnabled && t.text.Length > 0) list.Add(t.text);
        return list;
    }

    public bool IsActive(string path) => Node(path)?.ActiveInHierarchy ?? false;

    public IReadOnlyList<string> LogLines => Log.Recent;
}
