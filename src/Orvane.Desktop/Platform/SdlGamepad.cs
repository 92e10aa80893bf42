using Orvane.Core.Input;
using SDL;

namespace Orvane.Desktop.Platform;

/// <summary>
/// A controller's buttons and axes as the game's <see cref="PadButton"/>s, beside the keys they have always
/// played (south Enter, east Escape, the pad the arrows), so screens that only know keys keep working. The
/// left stick plays the D-pad and the arrows; the triggers are buttons past half travel. Start is only
/// Start: it opens the game menu, and as Escape it would also hide the dialogue box in the same step.
/// </summary>
sealed class SdlGamepad
{
    // Past half travel the stick or trigger is down; it is up again below a quarter, so a stick resting
    // near the threshold does not chatter.
    const short Press = 16384, Release = 8192;

    readonly HashSet<PadButton> held = new();
    readonly HashSet<PadButton> changed = new();

    public bool Holding => held.Count > 0;

    public static PadButton ToPad(SDL_GamepadButton b) => b switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => PadButton.A,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => PadButton.B,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST => PadButton.X,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH => PadButton.Y,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER => PadButton.LeftShoulder,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER => PadButton.RightShoulder,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => PadButton.Start,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK => PadButton.Back,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => PadButton.DpadUp,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => PadButton.DpadDown,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => PadButton.DpadLeft,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => PadButton.DpadRight,
        _ => PadButton.None,
    };

    /// <summary>The key a pad button also plays, for screens that read keys.</summary>
    public static Key ToKey(PadButton b) => PadKeys.Played(b);

    /// <summary>Start of a step: each button may change once again.</summary>
    public void BeginStep() => changed.Clear();

    /// <summary>A button event; false when one of its buttons already changed this step (the event waits).</summary>
    public bool Button(InputState input, byte button, bool down, Func<Key, bool, bool> changeKey) =>
        Set(input, ToPad((SDL_GamepadButton)button), down, changeKey);

    /// <summary>An axis event; false when it must wait for the next step.</summary>
    public bool Axis(InputState input, byte axis, short value, Func<Key, bool, bool> changeKey)
    {
        switch ((SDL_GamepadAxis)axis)
        {
            case SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX:
                return Stick(input, value, PadButton.DpadLeft, PadButton.DpadRight, changeKey);
            case SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY:
                // SDL's y grows downwards.
                return Stick(input, value, PadButton.DpadUp, PadButton.DpadDown, changeKey);
            case SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER:
                return Trigger(input, value, PadButton.LeftTrigger, changeKey);
            case SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER:
                return Trigger(input, value, PadButton.RightTrigger, changeKey);
        }
        return true;
    }

    bool Trigger(InputState input, short value, PadButton b, Func<Key, bool, bool> changeKey)
    {
        bool isDown = held.Contains(b);
        if (!isDown && value >= Press) return Set(input, b, true, changeKey);
        if (isDown && value < Release) return Set(input, b, false, changeKey);
        return true;
    }

    bool Stick(InputState input, short value, PadButton negative, PadButton positive, Func<Key, bool, bool> changeKey)
    {
        bool neg = held.Contains(negative), pos = held.Contains(positive);
        bool wantNeg = neg ? value <= -Release : value <= -Press;
        bool wantPos = pos ? value >= Release : value >= Press;
        if (changed.Contains(negative) && wantNeg != neg || changed.Contains(positive) && wantPos != pos) return false;
        if (wantNeg != neg && !Set(input, negative, wantNeg, changeKey)) return false;
        if (wantPos != pos && !Set(input, positive, wantPos, changeKey)) return false;
        return true;
    }

    bool Set(InputState input, PadButton b, bool down, Func<Key, bool, bool> changeKey)
    {
        if (b == PadButton.None) return true;
        if (changed.Contains(b)) return false;
        if (held.Contains(b) == down) return true;
        var key = ToKey(b);
        // The key first: when it must wait, the pad button waits with it.
        if (key != Key.None && !changeKey(key, down)) return false;
        changed.Add(b);
        if (down)
        {
            held.Add(b);
            input.PressPad(b);
        }
        else
        {
            held.Remove(b);
            input.ReleasePad(b);
        }
        return true;
    }
}
