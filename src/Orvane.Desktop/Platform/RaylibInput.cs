using System.Numerics;
using System.Text;
using Orvane.Core.Input;
using Raylib_cs;

namespace Orvane.Desktop.Platform;

/// <summary>
/// Copies what Raylib polled from the window into the host's input state: the pointer in window pixels
/// (the event system maps it through the cameras), mouse buttons and wheel, keys, typed characters and
/// real touches. Alt+Enter and F11 are the window's own and do not reach the game.
/// </summary>
sealed class RaylibInput
{
    static readonly Dictionary<KeyboardKey, Key> Keys = BuildKeys().ToDictionary(k => k.Item2, k => k.Item1);

    // Editing keys repeat while held, as text entry expects.
    static readonly Key[] Repeating = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down };

    readonly StringBuilder typed = new();
    readonly List<KeyboardKey> held = new();
    Vector2 lastMouse = new(float.NaN);
    readonly Dictionary<int, Vector2> touches = new();

    /// <summary>Anything came in this frame (the window then looks at the scene again soon).</summary>
    public bool Active { get; private set; }

    /// <summary>Set when the player asked for full screen or back (F11, Alt+Enter).</summary>
    public bool ToggleFullscreen { get; private set; }

    static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.KeypadEnter, KeyboardKey.KpEnter),
            (Key.Space, KeyboardKey.Space), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Zero + i));
        return list.ToArray();
    }

    public void Feed(InputState input)
    {
        Active = false;
        ToggleFullscreen = false;
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
            ToggleFullscreen = true;

        var mouse = Raylib.GetMousePosition();
        if (mouse != lastMouse)
        {
            lastMouse = mouse;
            Active = true;
        }
        input.MousePosition = mouse;
        for (int b = 0; b < 3; b++)
        {
            if (Raylib.IsMouseButtonPressed((MouseButton)b)) { input.PressMouse(b); Active = true; }
            if (Raylib.IsMouseButtonReleased((MouseButton)b)) { input.ReleaseMouse(b); Active = true; }
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) { input.Wheel += wheel; Active = true; }

        // Presses come queued, so only the keys held down are looked at one by one.
        for (var rl = (KeyboardKey)Raylib.GetKeyPressed(); rl != KeyboardKey.Null; rl = (KeyboardKey)Raylib.GetKeyPressed())
        {
            Active = true;
            if (!Keys.TryGetValue(rl, out var key)) continue;
            if (!held.Contains(rl)) held.Add(rl);
            bool windowKey = rl == KeyboardKey.F11 || (alt && (rl == KeyboardKey.Enter || rl == KeyboardKey.KpEnter));
            if (!windowKey) input.PressKey(key);
        }
        for (int i = held.Count - 1; i >= 0; i--)
        {
            var rl = held[i];
            var key = Keys[rl];
            if (Raylib.IsKeyPressedRepeat(rl) && Array.IndexOf(Repeating, key) >= 0)
            {
                Active = true;
                input.TapKey(key);
            }
            if (!Raylib.IsKeyDown(rl))
            {
                Active = true;
                input.ReleaseKey(key);
                held.RemoveAt(i);
            }
        }

        typed.Clear();
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch >= 32) typed.Append(char.ConvertFromUtf32(ch));
        if (typed.Length > 0)
        {
            input.Type(typed.ToString());
            Active = true;
        }

        FeedTouches(input);
    }

    // On a desktop Raylib reports the held mouse as one touch; only touches beyond that are real. The
    // input state keeps a touch from its beginning to its end, so only those two are passed on.
    void FeedTouches(InputState input)
    {
        int n = Raylib.GetTouchPointCount();
        if (n == 0 || (n == 1 && Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            if (touches.Count == 0) return;
            foreach (var (id, at) in touches) input.AddTouch(new Touch(id, at, TouchPhase.Ended));
            touches.Clear();
            Active = true;
            return;
        }
        Active = true;
        Span<int> seen = stackalloc int[Math.Min(n, 16)];
        for (int i = 0; i < seen.Length; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var at = Raylib.GetTouchPosition(i);
            seen[i] = id;
            if (!touches.ContainsKey(id)) input.AddTouch(new Touch(id, at, TouchPhase.Began));
            touches[id] = at;
        }
        foreach (var id in touches.Keys.ToArray())
            if (seen.IndexOf(id) < 0)
            {
                input.AddTouch(new Touch(id, touches[id], TouchPhase.Ended));
                touches.Remove(id);
            }
    }
}
