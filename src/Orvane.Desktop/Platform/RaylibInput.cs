using System.Text;
using Orvane.Core.Input;
using Raylib_cs;

namespace Orvane.Desktop.Platform;

/// <summary>
/// Copies what Raylib polled from the window into the host's input state: the pointer in window pixels
/// (the event system maps it through the cameras), mouse buttons and wheel, keys, typed characters.
/// (Raylib's desktop window reports no touch of its own: what it calls a touch is the mouse again.)
/// Alt+Enter and F11 are the window's own and do not reach the game.
/// </summary>
sealed class RaylibInput
{
    static readonly Dictionary<KeyboardKey, Key> Keys = BuildKeys().ToDictionary(k => k.Item2, k => k.Item1);

    // Editing keys repeat while held, as text entry expects.
    static readonly Key[] Repeating = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down };

    readonly StringBuilder typed = new();
    readonly List<KeyboardKey> held = new();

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
        ToggleFullscreen = false;
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
            ToggleFullscreen = true;

        input.MousePosition = Raylib.GetMousePosition();
        for (int b = 0; b < 3; b++)
        {
            if (Raylib.IsMouseButtonPressed((MouseButton)b)) input.PressMouse(b);
            if (Raylib.IsMouseButtonReleased((MouseButton)b)) input.ReleaseMouse(b);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Wheel += wheel;

        // Presses come queued, so only the keys held down are looked at one by one.
        for (var rl = (KeyboardKey)Raylib.GetKeyPressed(); rl != KeyboardKey.Null; rl = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (!Keys.TryGetValue(rl, out var key)) continue;
            if (!held.Contains(rl)) held.Add(rl);
            bool windowKey = rl == KeyboardKey.F11 || (alt && (rl == KeyboardKey.Enter || rl == KeyboardKey.KpEnter));
            if (!windowKey) input.PressKey(key);
        }
        for (int i = held.Count - 1; i >= 0; i--)
        {
            var rl = held[i];
            var key = Keys[rl];
            if (Raylib.IsKeyPressedRepeat(rl) && Array.IndexOf(Repeating, key) >= 0) input.TapKey(key);
            if (!Raylib.IsKeyDown(rl))
            {
                input.ReleaseKey(key);
                held.RemoveAt(i);
            }
        }

        typed.Clear();
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch >= 32) typed.Append(char.ConvertFromUtf32(ch));
        if (typed.Length > 0) input.Type(typed.ToString());
    }
}
