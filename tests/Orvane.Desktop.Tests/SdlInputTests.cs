using System.Numerics;
using Orvane.Core.Input;
using Orvane.Desktop.Platform;
using SDL;

namespace Orvane.Desktop.Tests;

/// <summary>Every press and release the window system queues reaches the game, in order, one change per step.</summary>
public sealed class SdlInputTests
{
    static SDL_Event Button(bool down, float x, float y, byte button = 1, double ms = 0)
    {
        var e = new SDL_Event();
        e.button.timestamp = (ulong)(ms * 1_000_000);
        e.button.type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
        e.button.button = button;
        e.button.down = down;
        e.button.x = x;
        e.button.y = y;
        return e;
    }

    static SDL_Event Motion(float x, float y)
    {
        var e = new SDL_Event();
        e.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        e.motion.x = x;
        e.motion.y = y;
        return e;
    }

    static SDL_Event KeyEvent(bool down, SDL_Scancode code, bool repeat = false)
    {
        var e = new SDL_Event();
        e.key.type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP;
        e.key.scancode = code;
        e.key.down = down;
        e.key.repeat = repeat;
        return e;
    }

    /// <summary>What each step saw: "down@x,y", "up@x,y", "key+X", "key-X", joined per step.</summary>
    static List<string> Steps(params SDL_Event[] events)
    {
        var input = new SdlInput();
        var state = new InputState();
        var queue = new Queue<SDL_Event>(events);
        var steps = new List<string>();
        for (int guard = 0; guard < 50; guard++)
        {
            bool more = input.Feed(state, queue);
            var seen = new List<string>();
            var p = state.MousePosition;
            if (state.GetMouseButtonDown(0)) seen.Add($"down@{p.X},{p.Y}");
            if (state.GetMouseButtonUp(0)) seen.Add($"up@{p.X},{p.Y}");
            foreach (var k in new[] { Key.Enter, Key.A, Key.Backspace })
            {
                if (state.GetKeyDown(k)) seen.Add($"key+{k}");
                if (state.GetKeyUp(k)) seen.Add($"key-{k}");
            }
            steps.Add(string.Join(" ", seen));
            state.EndFrame();
            if (!more) break;
        }
        return steps;
    }

    public static TheoryData<string, SDL_Event[], string[]> Cases => new()
    {
        // A click whose press and release came between two steps (xdotool click, a touchpad tap).
        { "tap", new[] { Button(true, 10, 20), Button(false, 10, 20) }, new[] { "down@10,20", "up@10,20" } },
        { "double tap", new[] { Button(true, 1, 1), Button(false, 1, 1), Button(true, 2, 2), Button(false, 2, 2) },
            new[] { "down@1,1", "up@1,1", "down@2,2", "up@2,2" } },
        // The press is taken where it happened, not where the pointer went after.
        { "press then move", new[] { Motion(5, 5), Button(true, 5, 5), Motion(50, 60), Button(false, 50, 60) },
            new[] { "down@5,5", "up@50,60" } },
        { "key tap", new[] { KeyEvent(true, SDL_Scancode.SDL_SCANCODE_RETURN), KeyEvent(false, SDL_Scancode.SDL_SCANCODE_RETURN) },
            new[] { "key+Enter", "key-Enter" } },
        // Different keys pressed together share a step; a second change of one key waits.
        { "two keys", new[] { KeyEvent(true, SDL_Scancode.SDL_SCANCODE_A), KeyEvent(true, SDL_Scancode.SDL_SCANCODE_RETURN), KeyEvent(false, SDL_Scancode.SDL_SCANCODE_A) },
            new[] { "key+Enter key+A", "key-A" } },
        { "held backspace repeats", new[] { KeyEvent(true, SDL_Scancode.SDL_SCANCODE_BACKSPACE), KeyEvent(true, SDL_Scancode.SDL_SCANCODE_BACKSPACE, repeat: true),
                KeyEvent(true, SDL_Scancode.SDL_SCANCODE_BACKSPACE, repeat: true), KeyEvent(false, SDL_Scancode.SDL_SCANCODE_BACKSPACE) },
            new[] { "key+Backspace", "key+Backspace key-Backspace", "key+Backspace key-Backspace", "key-Backspace" } },
        // Two instant clicks on one spot (press and release a fraction of a millisecond apart, an XTest click):
        // the window takes each click from the window system once, so the second is the player's second tap.
        { "two instant clicks on one spot", new[] { Button(true, 7, 8, ms: 100), Button(false, 7, 8, ms: 100.5), Button(true, 7, 8, ms: 101.6), Button(false, 7, 8, ms: 101.7) },
            new[] { "down@7,8", "up@7,8", "down@7,8", "up@7,8" } },
        { "second instant click a step later", new[] { Button(true, 7, 8, ms: 100), Button(false, 7, 8, ms: 100.1), Button(true, 7, 8, ms: 300), Button(false, 7, 8, ms: 300.1) },
            new[] { "down@7,8", "up@7,8", "down@7,8", "up@7,8" } },
        // The pointer went away and came back: the player tapped again.
        { "tap again after moving", new[] { Button(true, 7, 8, ms: 100), Button(false, 7, 8, ms: 100.1), Motion(20, 20), Motion(7, 8), Button(true, 7, 8, ms: 130), Button(false, 7, 8, ms: 130.1) },
            new[] { "down@7,8", "up@7,8", "down@7,8", "up@7,8" } },
        // A second tap on the same spot, as quick as a finger can, is a second tap.
        { "quick second tap", new[] { Button(true, 7, 8, ms: 100), Button(false, 7, 8, ms: 160), Button(true, 7, 8, ms: 240), Button(false, 7, 8, ms: 300) },
            new[] { "down@7,8", "up@7,8", "down@7,8", "up@7,8" } },
        { "instant click, then one elsewhere", new[] { Button(true, 7, 8, ms: 100), Button(false, 7, 8, ms: 100.5), Button(true, 30, 8, ms: 101), Button(false, 30, 8, ms: 101.1) },
            new[] { "down@7,8", "up@7,8", "down@30,8", "up@30,8" } },
        { "three instant clicks", new[] { Button(true, 7, 8, ms: 100), Button(false, 7, 8, ms: 100.5), Button(true, 7, 8, ms: 101), Button(false, 7, 8, ms: 101.1),
                Button(true, 7, 8, ms: 400), Button(false, 7, 8, ms: 400.2) },
            new[] { "down@7,8", "up@7,8", "down@7,8", "up@7,8", "down@7,8", "up@7,8" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachChangeReachesTheGameInItsOwnStepInOrder(string name, SDL_Event[] events, string[] expected)
    {
        Assert.True(expected.SequenceEqual(Steps(events)), name + ": " + string.Join(" | ", Steps(events)));
    }

    [Fact]
    public void APressRefusedByTheWindowAndItsReleaseNeverReachTheGame()
    {
        // The left 100 pixels are a bar: a tap there is dropped whole, a tap beside it is taken.
        var input = new SdlInput { TakesPress = p => p.X >= 100 };
        var state = new InputState();
        var q = new Queue<SDL_Event>(new[] { Button(true, 50, 5), Button(false, 150, 5), Button(true, 150, 5), Button(false, 150, 5) });
        var seen = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            bool more = input.Feed(state, q);
            if (state.GetMouseButtonDown(0)) seen.Add("down");
            if (state.GetMouseButtonUp(0)) seen.Add("up");
            state.EndFrame();
            if (!more) break;
        }
        Assert.Equal(new[] { "down", "up" }, seen);
        Assert.False(input.Holding);
    }

    [Fact]
    public void AHeldButtonOrKeyKeepsTheWindowStepping()
    {
        var input = new SdlInput();
        var state = new InputState();
        var q = new Queue<SDL_Event>(new[] { Button(true, 1, 1), KeyEvent(true, SDL_Scancode.SDL_SCANCODE_LCTRL) });
        input.Feed(state, q);
        Assert.True(input.Holding);
        q.Enqueue(Button(false, 1, 1));
        q.Enqueue(KeyEvent(false, SDL_Scancode.SDL_SCANCODE_LCTRL));
        input.Feed(state, q);
        Assert.False(input.Holding);
        Assert.Equal(new Vector2(1, 1), state.MousePosition);
    }

    static SDL_Event Pad(bool down, SDL_GamepadButton b)
    {
        var e = new SDL_Event();
        e.gbutton.type = down ? SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN : SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP;
        e.gbutton.button = (byte)b;
        e.gbutton.down = down;
        return e;
    }

    static SDL_Event Axis(SDL_GamepadAxis axis, short value)
    {
        var e = new SDL_Event();
        e.gaxis.type = SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION;
        e.gaxis.axis = (byte)axis;
        e.gaxis.value = value;
        return e;
    }

    /// <summary>Per step, the pad buttons and keys that went down (+) or up (-).</summary>
    static List<string> PadSteps(params SDL_Event[] events)
    {
        var input = new SdlInput();
        var state = new InputState();
        var queue = new Queue<SDL_Event>(events);
        var steps = new List<string>();
        for (int guard = 0; guard < 50; guard++)
        {
            bool more = input.Feed(state, queue);
            var seen = new List<string>();
            foreach (var b in Enum.GetValues<PadButton>())
            {
                if (state.GetPadDown(b)) seen.Add($"pad+{b}");
                if (state.GetPadUp(b)) seen.Add($"pad-{b}");
            }
            foreach (var k in Enum.GetValues<Key>())
            {
                if (state.GetKeyDown(k)) seen.Add($"key+{k}");
                if (state.GetKeyUp(k)) seen.Add($"key-{k}");
            }
            steps.Add(string.Join(" ", seen));
            state.EndFrame();
            if (!more) break;
        }
        return steps;
    }

    public static TheoryData<string, SDL_Event[], string[]> PadCases => new()
    {
        // The keys the screens read come with the buttons the story reads, in the same step.
        { "A", new[] { Pad(true, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH), Pad(false, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH) },
            new[] { "pad+A key+Enter", "pad-A key-Enter" } },
        { "B", new[] { Pad(true, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST), Pad(false, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST) },
            new[] { "pad+B key+Escape", "pad-B key-Escape" } },
        { "D-pad", new[] { Pad(true, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN), Pad(false, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN) },
            new[] { "pad+DpadDown key+Down", "pad-DpadDown key-Down" } },
        // Start opens the game menu; as Escape it would also hide the box in the same step.
        { "Start", new[] { Pad(true, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START), Pad(false, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START) },
            new[] { "pad+Start", "pad-Start" } },
        { "shoulders", new[] { Pad(true, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER), Pad(true, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER),
                Pad(false, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER) },
            new[] { "pad+LeftShoulder pad+RightShoulder", "pad-LeftShoulder" } },
        // Triggers are buttons past half travel, up again below a quarter.
        { "trigger", new[] { Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER, 10000), Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER, 30000),
                Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER, 12000), Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER, 0),
                Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, 32767) },
            new[] { "pad+LeftTrigger", "pad-LeftTrigger pad+RightTrigger" } },
        // The stick moves the focus as the D-pad does; a stick resting near the threshold does not chatter.
        { "stick", new[] { Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, -20000), Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, -15000),
                Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, -17000), Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, 0),
                Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 32000) },
            new[] { "pad+DpadUp key+Up", "pad-DpadUp pad+DpadRight key+Right key-Up" } },
        // Across the middle in one event: up from one side, down on the other, one step each.
        { "stick across", new[] { Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, -30000), Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 30000) },
            new[] { "pad+DpadLeft key+Left", "pad-DpadLeft pad+DpadRight key-Left key+Right" } },
        // A press and release within one step still give the game a step each.
        { "quick A twice", new[] { Pad(true, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH), Pad(false, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH),
                Pad(true, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH), Pad(false, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH) },
            new[] { "pad+A key+Enter", "pad-A key-Enter", "pad+A key+Enter", "pad-A key-Enter" } },
    };

    [Theory]
    [MemberData(nameof(PadCases))]
    public void AGamepadReachesTheGameAsItsButtonsAndTheKeysScreensRead(string name, SDL_Event[] events, string[] expected)
    {
        var steps = PadSteps(events);
        Assert.True(expected.SequenceEqual(steps), name + ": " + string.Join(" | ", steps));
    }

    [Fact]
    public void AHeldPadButtonKeepsTheWindowStepping()
    {
        var input = new SdlInput();
        var state = new InputState();
        var q = new Queue<SDL_Event>(new[] { Pad(true, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER) });
        input.Feed(state, q);
        Assert.True(input.Holding);
        Assert.True(state.GetPad(PadButton.RightShoulder));
        q.Enqueue(Pad(false, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER));
        input.Feed(state, q);
        Assert.False(input.Holding);
    }
}
