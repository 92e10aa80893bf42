/*
 * Checks how InputState reports pad buttons around a frame boundary, which the tests mark by
 * calling EndFrame themselves. The held state lasts from press to release, while the down and up
 * flags are cleared by EndFrame, so the order of the calls is what is under test.
 */
using Orvane.Core.Input;

namespace Orvane.Core.Tests.Input;

public sealed class MandoTests
{
    [Fact]
    public void A_pad_button_is_down_in_its_first_frame_held_until_released_and_up_in_the_frame_it_is_released()
    {
        var s = new InputState();
        s.PressPad(PadButton.LeftShoulder);
        Assert.Equal((true, true, false), (s.GetPad(PadButton.LeftShoulder), s.GetPadDown(PadButton.LeftShoulder), s.GetPadUp(PadButton.LeftShoulder)));
        s.EndFrame();
        // Pressed again while held (a repeat of the same state) is no new press.
        s.PressPad(PadButton.LeftShoulder);
        Assert.Equal((true, false), (s.GetPad(PadButton.LeftShoulder), s.GetPadDown(PadButton.LeftShoulder)));
        s.ReleasePad(PadButton.LeftShoulder);
        Assert.Equal((false, true), (s.GetPad(PadButton.LeftShoulder), s.GetPadUp(PadButton.LeftShoulder)));
        s.EndFrame();
        Assert.False(s.GetPadUp(PadButton.LeftShoulder));
    }

    [Fact]
    public void A_tapped_pad_button_is_down_for_one_frame_only_and_never_held()
    {
        var s = new InputState();
        // A tap raises the down flag without the held state, so code that polls only GetPad would
        // miss it.
        s.TapPad(PadButton.A);
        Assert.Equal((false, true), (s.GetPad(PadButton.A), s.GetPadDown(PadButton.A)));
        Assert.False(s.GetPadDown(PadButton.B));
        s.EndFrame();
        Assert.False(s.GetPadDown(PadButton.A));
    }
}
