/*
 * Drives focus, arrow keys and Escape through a headless game, with no window. xUnit makes a new
 * instance of the class for each test, so the constructor rebuilds the screen and a test starts
 * with no focus and no presses. A test sends keys, mostly through Walk, and then reads two
 * results: the name of the selected node and the list of button names that the click listeners
 * filled in order. Where a test changes what is shown or enabled, it runs a frame before the next
 * check that depends on it.
 */
using System.Numerics;
using Orvane.Core.Input;
using Orvane.Core.Nodes;
using Orvane.Core.Testing;
using Orvane.Core.UI;

namespace Orvane.Core.Tests.UI;

/// <summary>
/// A small screen: a row A B C, D below A, a slider, an input field; and a panel that can cover the row
/// with its own two buttons (Si, No; No is its cancel), and the screen's own cancel button (Atras) at the bottom.
/// </summary>
public sealed class KeyboardNavigationTests
{
    readonly Headless game = new();
    readonly Dictionary<string, Button> b = new();
    readonly List<string> pressed = new();
    readonly Node panel;
    readonly Slider slider;
    readonly InputField field;

    /// <summary>
    /// The size is the same for the buttons, so only x and y decide who is whose neighbour. The
    /// listener adds the name to pressed at each click, so a double press shows up as a repeated
    /// entry.
    /// </summary>
    Button Make(Node parent, string name, float x, float y, bool cancel = false)
    {
        var n = Node.Create(name, parent);
        n.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(200, 80));
        n.AddComponent<Image>();
        var button = n.AddComponent<Button>();
        button.cancel = cancel;
        button.onClick.AddListener(() => pressed.Add(name));
        b[name] = button;
        return button;
    }

    public KeyboardNavigationTests()
    {
        var canvas = Node.Create("Canvas");
        Make(canvas, "A", 100, 100);
        Make(canvas, "B", 400, 100);
        Make(canvas, "C", 700, 100);
        Make(canvas, "D", 100, 300);
        Make(canvas, "Atras", 100, 900, cancel: true);
        var s = Node.Create("Deslizador", canvas);
        s.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 300), new Vector2(300, 40));
        s.AddComponent<Image>();
        slider = s.AddComponent<Slider>();
        slider.value = 0.5f;
        var f = Node.Create("Campo", canvas);
        f.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 500), new Vector2(400, 80));
        f.AddComponent<Image>();
        field = f.AddComponent<InputField>();

        panel = Node.Create("Panel", canvas);
        panel.Rect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1920, 1080));
        panel.AddComponent<Image>();
        Make(panel, "Si", 700, 600);
        Make(panel, "No", 1000, 600, cancel: true);
        // Hidden only after its buttons exist, so b holds Si and No too, and tests start with the
        // row uncovered.
        panel.SetActive(false);
        game.Step();
    }

    string? Focused => game.Host.Ui.Selected?.Name;

    /// <summary>
    /// Gives the focus after each key, not just the last one, with null where nothing is selected.
    /// A wrong step in the middle therefore fails even if the walk ends well.
    /// </summary>
    List<string?> Walk(params Key[] keys)
    {
        var seen = new List<string?>();
        foreach (var k in keys)
        {
            game.Key(k);
            seen.Add(Focused);
        }
        return seen;
    }

    [Fact]
    public void Tab_goes_through_the_widgets_in_reading_order_and_round_and_shift_tab_goes_back()
    {
        // Atras is created before the slider and the field but comes after both, so the order
        // follows position on screen and not creation. The eighth Tab goes round to A.
        Assert.Equal(new[] { "A", "B", "C", "D", "Deslizador", "Campo", "Atras", "A" }, Walk(Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab));
        // PressKey leaves Shift down for both Tabs. Focus stands on A here, so going back wraps to
        // Atras and then reaches Campo.
        game.Host.InputState.PressKey(Key.LeftShift);
        Assert.Equal(new[] { "Atras", "Campo" }, Walk(Key.Tab, Key.Tab));
    }

    /// <summary>
    /// With nothing focused, the first arrow lands on A whatever its direction, which is why each
    /// expected list starts with A and is as long as its keys.
    /// </summary>
    public static TheoryData<string, Key[], string[]> Arrows => new()
    {
        { "right along the row, round at its end", new[] { Key.Right, Key.Right, Key.Right, Key.Right }, new[] { "A", "B", "C", "A" } },
        { "down to the one straight below", new[] { Key.Down, Key.Down }, new[] { "A", "D" } },
        { "up from below", new[] { Key.Down, Key.Down, Key.Up }, new[] { "A", "D", "A" } },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void Arrows_move_to_the_nearest_widget_that_way(string name, Key[] keys, string[] expected)
    {
        var seen = Walk(keys);
        Assert.True(expected.SequenceEqual(seen!), name + ": " + string.Join(",", seen));
    }

    [Fact]
    public void Enter_and_space_press_the_focused_button_and_the_ring_shows_only_for_key_focus()
    {
        // Two Tabs from no focus reach B.
        Walk(Key.Tab, Key.Tab);
        Assert.True(game.Host.Ui.Navigation.ShowFocus);
        game.Key(Key.Enter);
        game.Key(Key.Space);
        Assert.Equal(new[] { "B", "B" }, pressed);
        // The tap itself clicks C, so the single C in the final list is the tap's, and the Space
        // after it adds nothing.
        game.Tap(b["C"].Node);
        Assert.Equal("C", Focused);
        Assert.False(game.Host.Ui.Navigation.ShowFocus);
        // A focus the pointer gave is not pressed again by Enter or Space.
        game.Key(Key.Space);
        Assert.Equal(new[] { "B", "B", "C" }, pressed);
    }

    [Fact]
    public void A_panel_on_top_keeps_the_focus_and_escape_inside_itself()
    {
        panel.SetActive(true);
        game.Step();
        Assert.Equal(new[] { "Si", "No", "Si" }, Walk(Key.Tab, Key.Tab, Key.Tab));
        // Focus is on Si, the leftmost in the panel, so Left goes round to No instead of reaching
        // the row underneath.
        Assert.Equal(new[] { "No" }, Walk(Key.Left));
        game.Key(Key.Escape);
        Assert.Equal(new[] { "No" }, pressed);
        // Clicking No only records its name, so the test hides the panel itself before Escape can
        // reach Atras.
        panel.SetActive(false);
        game.Step();
        game.Host.InputState.TapKey(Key.Escape);
        game.Step();
        Assert.Equal(new[] { "No", "Atras" }, pressed);
    }

    [Fact]
    public void Escape_that_went_back_is_marked_for_the_frame_and_escape_with_nowhere_to_go_is_not()
    {
        bool taken = false;
        // The flag is read inside the click, since it has to be up already while the frame that
        // handled Escape is running.
        b["Atras"].onClick.AddListener(() => taken = game.Host.Ui.Navigation.EscapeTaken);
        game.Key(Key.Escape);
        Assert.True(taken);
        // Atras was the one cancel button showing, as No sits in the hidden panel, so Escape has
        // nothing to press.
        b["Atras"].Node.SetActive(false);
        game.Host.InputState.TapKey(Key.Escape);
        game.Step();
        Assert.False(game.Host.Ui.Navigation.EscapeTaken);
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right_and_a_focused_field_takes_every_key_but_tab_up_and_down()
    {
        game.Host.Ui.SetSelected(slider.Node);
        // One key moves the value by 0.05: 0.5 goes to 0.55, then two Lefts bring it to 0.45.
        // Focus staying on the slider shows the arrows were not also used to move.
        game.Key(Key.Right);
        Assert.Equal(0.55f, slider.value, 3);
        game.Key(Key.Left);
        game.Key(Key.Left);
        Assert.Equal(0.45f, slider.value, 3);
        Assert.Equal("Deslizador", Focused);

        game.Host.Ui.SetSelected(field.Node);
        Assert.Equal(new[] { "Campo", "Campo" }, Walk(Key.Right, Key.Left));
        // Atras is a visible cancel button, yet the field keeps Escape from pressing it.
        game.Key(Key.Escape);
        game.Key(Key.Space);
        Assert.Empty(pressed);
        Assert.Equal(new[] { "Atras" }, Walk(Key.Tab));
        // A one-line field has no use for up and down: they leave it, as from any other widget.
        game.Host.Ui.SetSelected(field.Node);
        Assert.Equal(new[] { "Atras" }, Walk(Key.Down));
        game.Host.Ui.SetSelected(field.Node);
        // D is straight above the field at x 100, while the slider in the same row starts at x
        // 400.
        Assert.Equal(new[] { "D" }, Walk(Key.Up));
    }

    [Fact]
    public void Arrows_take_no_focus_from_nothing_while_the_game_reads_them_itself_but_tab_does()
    {
        game.Host.Ui.Navigation.ArrowsTakeFocus = false;
        Assert.Equal(new string?[] { null, null }, Walk(Key.Left, Key.Down));
        // Once Tab has put focus on A, arrows work again even with the setting off: Right moves on
        // to B.
        Assert.Equal(new[] { "A", "B" }, Walk(Key.Tab, Key.Right));
    }

    [Fact]
    public void Disabled_and_hidden_buttons_are_passed_over()
    {
        // One button is disabled but visible and the other is hidden, so both reasons for skipping
        // are met between A and D.
        b["B"].interactable = false;
        b["C"].Node.SetActive(false);
        game.Step();
        Assert.Equal(new[] { "A", "D" }, Walk(Key.Tab, Key.Tab));
    }
}
