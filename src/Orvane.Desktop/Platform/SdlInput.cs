using System.Numerics;
using System.Runtime.InteropServices;
using Orvane.Core.Device;
using Orvane.Core.Input;
using SDL;

namespace Orvane.Desktop.Platform;

/// <summary>
/// Hands the window's queued input events to the host's input state, in the order they happened. The
/// game sees input as one state per step, so a press and its release (a tap of a millisecond, or two
/// events with the same time stamp) must not land in the same step: the events after a second change of
/// the same button or key, or a pointer move after a button change, wait for the next step, which the
/// window then runs at once. Alt+Enter and F11 are the window's own and do not reach the game. A gamepad's
/// buttons reach the game as <see cref="PadButton"/>s and some also as keys (see <see cref="SdlGamepad"/>).
/// </summary>
sealed class SdlInput
{
    static readonly Dictionary<SDL_Scancode, Key> Keys = BuildKeys();

    // Editing keys repeat while held, as text entry expects.
    static readonly Key[] Repeating = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down };

    readonly HashSet<Key> held = new();
    readonly HashSet<Key> changed = new();
    readonly bool[] buttonsHeld = new bool[3];
    readonly bool[] buttonsChanged = new bool[3];
    readonly bool[] swallowed = new bool[3];
    readonly SdlGamepad pad = new();
    readonly Func<Key, bool, bool> padKey;

    public SdlInput() => padKey = (key, down) => Change(currentInput!, key, down, false);

    InputState? currentInput;

    /// <summary>
    /// Whether a press at a window point reaches the game; a press refused here (on the black bars, where no
    /// camera draws anything) and its release are dropped. Null takes every press.
    /// </summary>
    public Func<Vector2, bool>? TakesPress;

    /// <summary>Set when the player asked for full screen or back (F11, Alt+Enter).</summary>
    public bool ToggleFullscreen { get; private set; }

    /// <summary>A key or mouse button is held: the game may act on it every step (fast-forward).</summary>
    public bool Holding => held.Count > 0 || pad.Holding || buttonsHeld[0] || buttonsHeld[1] || buttonsHeld[2];

    static Dictionary<SDL_Scancode, Key> BuildKeys()
    {
        var d = new Dictionary<SDL_Scancode, Key>
        {
            [SDL_Scancode.SDL_SCANCODE_ESCAPE] = Key.Escape, [SDL_Scancode.SDL_SCANCODE_RETURN] = Key.Enter,
            [SDL_Scancode.SDL_SCANCODE_KP_ENTER] = Key.KeypadEnter, [SDL_Scancode.SDL_SCANCODE_SPACE] = Key.Space,
            [SDL_Scancode.SDL_SCANCODE_BACKSPACE] = Key.Backspace, [SDL_Scancode.SDL_SCANCODE_DELETE] = Key.Delete,
            [SDL_Scancode.SDL_SCANCODE_TAB] = Key.Tab, [SDL_Scancode.SDL_SCANCODE_LEFT] = Key.Left,
            [SDL_Scancode.SDL_SCANCODE_RIGHT] = Key.Right, [SDL_Scancode.SDL_SCANCODE_UP] = Key.Up,
            [SDL_Scancode.SDL_SCANCODE_DOWN] = Key.Down, [SDL_Scancode.SDL_SCANCODE_HOME] = Key.Home,
            [SDL_Scancode.SDL_SCANCODE_END] = Key.End, [SDL_Scancode.SDL_SCANCODE_PAGEUP] = Key.PageUp,
            [SDL_Scancode.SDL_SCANCODE_PAGEDOWN] = Key.PageDown,
            [SDL_Scancode.SDL_SCANCODE_LSHIFT] = Key.LeftShift, [SDL_Scancode.SDL_SCANCODE_RSHIFT] = Key.RightShift,
            [SDL_Scancode.SDL_SCANCODE_LCTRL] = Key.LeftControl, [SDL_Scancode.SDL_SCANCODE_RCTRL] = Key.RightControl,
            [SDL_Scancode.SDL_SCANCODE_LALT] = Key.LeftAlt, [SDL_Scancode.SDL_SCANCODE_RALT] = Key.RightAlt,
        };
        for (int i = 0; i < 12; i++) d[SDL_Scancode.SDL_SCANCODE_F1 + i] = Key.F1 + i;
        for (int i = 0; i < 26; i++) d[SDL_Scancode.SDL_SCANCODE_A + i] = Key.A + i;
        // The digit row runs 1..9 then 0.
        for (int i = 0; i < 9; i++) d[SDL_Scancode.SDL_SCANCODE_1 + i] = Key.D1 + i;
        d[SDL_Scancode.SDL_SCANCODE_0] = Key.D0;
        return d;
    }

    /// <summary>SDL's buttons (1 left, 2 middle, 3 right) as the game's (0 left, 1 right, 2 middle); -1 for others.</summary>
    static int Button(byte b) => b switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };

    /// <summary>
    /// Move this step's share of the queued events into <paramref name="input"/>; true when events are left
    /// for the next step.
    /// </summary>
    public unsafe bool Feed(InputState input, Queue<SDL_Event> events)
    {
        ToggleFullscreen = false;
        changed.Clear();
        Array.Clear(buttonsChanged);
        pad.BeginStep();
        currentInput = input;
        bool anyButton = false;
        while (events.Count > 0)
        {
            var e = events.Peek();
            var type = (SDL_EventType)e.type;
            switch (type)
            {
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    // The press is hit-tested where it happened, so a move after it waits.
                    if (anyButton) return true;
                    input.MousePosition = new Vector2(e.motion.x, e.motion.y);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    {
                        int b = Button(e.button.button);
                        if (b < 0) break;
                        if (buttonsChanged[b]) return true;
                        buttonsChanged[b] = anyButton = true;
                        input.MousePosition = new Vector2(e.button.x, e.button.y);
                        bool down = e.button.down;
                        if (down) swallowed[b] = TakesPress != null && !TakesPress(input.MousePosition);
                        if (swallowed[b])
                        {
                            if (!down) swallowed[b] = false;
                            break;
                        }
                        buttonsHeld[b] = down;
                        if (down) input.PressMouse(b);
                        else input.ReleaseMouse(b);
                        break;
                    }
                case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                    {
                        float y = e.wheel.y;
                        if (e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED) y = -y;
                        input.Wheel += y;
                        break;
                    }
                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                case SDL_EventType.SDL_EVENT_KEY_UP:
                    {
                        var k = e.key;
                        bool alt = (k.mod & SDL_Keymod.SDL_KMOD_ALT) != 0;
                        bool windowKey = k.scancode == SDL_Scancode.SDL_SCANCODE_F11
                            || (alt && k.scancode is SDL_Scancode.SDL_SCANCODE_RETURN or SDL_Scancode.SDL_SCANCODE_KP_ENTER);
                        if (windowKey)
                        {
                            if (k.down && !k.repeat) ToggleFullscreen = true;
                            break;
                        }
                        if (!Keys.TryGetValue(k.scancode, out var key)) break;
                        if (!Change(input, key, k.down, k.repeat)) return true;
                        break;
                    }
                case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
                case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
                    if (!pad.Button(input, e.gbutton.button, e.gbutton.down, padKey)) return true;
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                    if (!pad.Axis(input, e.gaxis.axis, e.gaxis.value, padKey)) return true;
                    break;
                case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                    {
                        string? text = Marshal.PtrToStringUTF8((IntPtr)e.text.text);
                        if (!string.IsNullOrEmpty(text))
                        {
                            // Control characters are keys, not text.
                            var clean = new System.Text.StringBuilder(text.Length);
                            foreach (var r in text.EnumerateRunes())
                                if (r.Value >= 32 && r.Value != 127) clean.Append(r.ToString());
                            if (clean.Length > 0) input.Type(clean.ToString());
                        }
                        break;
                    }
            }
            events.Dequeue();
        }
        return false;
    }

    /// <summary>A key going down, repeating or up; false when it already changed this step (the event waits).</summary>
    bool Change(InputState input, Key key, bool down, bool repeat)
    {
        if (changed.Contains(key)) return false;
        if (repeat)
        {
            if (down && Array.IndexOf(Repeating, key) >= 0)
            {
                changed.Add(key);
                input.TapKey(key);
            }
            return true;
        }
        changed.Add(key);
        if (down)
        {
            held.Add(key);
            input.PressKey(key);
        }
        else
        {
            held.Remove(key);
            input.ReleaseKey(key);
        }
        return true;
    }
}

/// <summary>
/// The system clipboard, through the window (main thread only). Where the window system loses a copy when
/// the game exits, the text is also handed to a program that stays behind to serve it (see
/// <see cref="ClipboardKeeper"/>); <see cref="KeepsTextAfterExit"/> says whether the last copy survives.
/// </summary>
sealed class SdlClipboard : IClipboard
{
    readonly ClipboardKeeper.Owner? owner;
    bool kept = ClipboardKeeper.SystemKeepsText;

    public SdlClipboard(ClipboardKeeper.Owner? owner) => this.owner = owner;

    /// <summary>The clipboard of the window's video driver, with the keeper the system has installed.</summary>
    public static SdlClipboard ForCurrentDriver() =>
        new(ClipboardKeeper.Choose(SDL.SDL3.SDL_GetCurrentVideoDriver(), ClipboardKeeper.OnPath));

    public string GetText() => GameWindow.ClipboardText;

    public void SetText(string text)
    {
        text ??= "";
        // Only one of the two may claim the selection: SDL's claim waits in Xlib's queue until its next
        // flush, so made first it would still land after the keeper's and send the keeper away.
        if (owner != null && ClipboardKeeper.HandTo(owner, text))
        {
            kept = true;
            return;
        }
        kept = ClipboardKeeper.SystemKeepsText;
        GameWindow.ClipboardText = text;
    }

    public bool KeepsTextAfterExit => kept;
}
