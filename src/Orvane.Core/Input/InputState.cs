using System.Numerics;

namespace Orvane.Core.Input;

/// <summary>
/// What the player did this frame. The desktop fills it from the window; tests script it. The host
/// clears the one-frame parts (keys down, clicks, typed text, touch phases) after every frame.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> held = new(), down = new(), up = new();
    readonly HashSet<PadButton> padHeld = new(), padDown = new(), padUp = new();
    readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
    readonly List<Touch> touches = new();
    readonly System.Text.StringBuilder typed = new();

    /// <summary>Pointer position in screen pixels, y downwards.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Mouse wheel movement this frame (positive: away from the player).</summary>
    public float Wheel { get; set; }

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => down.Contains(k);
    public bool GetKeyUp(Key k) => up.Contains(k);
    public bool AnyKeyDown => down.Count > 0;
    public bool AnyPadDown => padDown.Count > 0;
    public bool GetMouseButton(int b) => mouseHeld[b];
    public bool GetMouseButtonDown(int b) => mouseDown[b];
    public bool GetMouseButtonUp(int b) => mouseUp[b];
    public int TouchCount => touches.Count;
    public Touch GetTouch(int i) => touches[i];
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Characters typed this frame (for input fields).</summary>
    public string TypedText => typed.ToString();
    public bool HasTypedText => typed.Length > 0;

    public void PressKey(Key k)
    {
        if (held.Add(k)) down.Add(k);
    }

    public void ReleaseKey(Key k)
    {
        if (held.Remove(k)) up.Add(k);
    }

    /// <summary>A key that goes down and up within this frame.</summary>
    public void TapKey(Key k)
    {
        down.Add(k);
        up.Add(k);
    }

    public bool GetPad(PadButton b) => padHeld.Contains(b);
    public bool GetPadDown(PadButton b) => padDown.Contains(b);
    public bool GetPadUp(PadButton b) => padUp.Contains(b);

    public void PressPad(PadButton b)
    {
        if (padHeld.Add(b)) padDown.Add(b);
    }

    public void ReleasePad(PadButton b)
    {
        if (padHeld.Remove(b)) padUp.Add(b);
    }

    /// <summary>A gamepad button that goes down and up within this frame.</summary>
    public void TapPad(PadButton b)
    {
        padDown.Add(b);
        padUp.Add(b);
    }

    public void PressMouse(int b = 0)
    {
        if (!mouseHeld[b]) mouseDown[b] = true;
        mouseHeld[b] = true;
    }

    public void ReleaseMouse(int b = 0)
    {
        if (mouseHeld[b]) mouseUp[b] = true;
        mouseHeld[b] = false;
    }

    public void AddTouch(Touch t) => touches.Add(t);

    public void Type(string text) => typed.Append(text);

    /// <summary>End of frame: one-frame events are gone, held state stays.</summary>
    public void EndFrame()
    {
        down.Clear();
        up.Clear();
        padDown.Clear();
        padUp.Clear();
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        typed.Clear();
        Wheel = 0;
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) touches.RemoveAt(i);
            else if (t.Phase == TouchPhase.Began || t.Phase == TouchPhase.Moved) touches[i] = t with { Phase = TouchPhase.Stationary };
        }
    }
}
