namespace Orvane.Core.Input;

/// <summary>Keys the game and the tools look at.</summary>
public enum Key
{
    None, Escape, Enter, KeypadEnter, Space, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, PageUp, PageDown,
}

/// <summary>Gamepad buttons the game looks at (the names of a common controller layout).</summary>
public enum PadButton
{
    None, A, B, X, Y, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, Start, Back,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

public static class PadKeys
{
    /// <summary>
    /// The key a gamepad button also plays, so screens that read only keys work with a gamepad: A is Enter,
    /// B Escape, the D-pad the arrows. Key.None for the others.
    /// </summary>
    public static Key Played(PadButton b) => b switch
    {
        PadButton.A => Key.Enter,
        PadButton.B => Key.Escape,
        PadButton.DpadUp => Key.Up,
        PadButton.DpadDown => Key.Down,
        PadButton.DpadLeft => Key.Left,
        PadButton.DpadRight => Key.Right,
        _ => Key.None,
    };
}

/// <summary>
/// InputState.EndFrame turns Began and Moved into Stationary, and removes Ended and Canceled
/// touches.
/// </summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int Id, System.Numerics.Vector2 Position, TouchPhase Phase);
