/*
 * Forwards each query to the InputState of the current GameHost and stores nothing itself.
 * One-frame values such as key presses, wheel and typed text are cleared near the end of each
 * step, so they should be read inside one.
 */
using System.Numerics;
using Orvane.Core.Frame;

namespace Orvane.Core.Input;

/// <summary>Read-only view of this frame's input for game code.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access, so it follows the host stepping on this thread; without any host
    /// it throws.
    /// </summary>
    static InputState S => GameHost.Current.InputState;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool anyKeyDown => S.AnyKeyDown;
    public static bool GetPadButton(PadButton b) => S.GetPad(b);
    public static bool GetPadButtonDown(PadButton b) => S.GetPadDown(b);
    /// <summary>
    /// Buttons run from 0 to 2; another index throws.
    /// </summary>
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static Vector2 mousePosition => S.MousePosition;
    /// <summary>Mouse wheel movement this frame (positive: away from the player, negative: towards).</summary>
    public static float mouseWheel => S.Wheel;
    public static int touchCount => S.TouchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static string inputString => S.TypedText;
}
