/*
 * Plays taps, typing and keys through Headless and checks which control gets the click and which
 * node holds the focus in Ui.Selected. The constructor lays out a button, a password field and a
 * plain image on one canvas, then steps the game once before a test starts. The clicks field
 * counts the button's clicks during a test.
 */
using System.Numerics;
using Orvane.Core.Frame;
using Orvane.Core.Input;
using Orvane.Core.Nodes;
using Orvane.Core.Testing;
using Orvane.Core.UI;

namespace Orvane.Core.Tests.UI;

public class FocusTests
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the game exists by the time the
    /// nodes are created.
    /// </summary>
    readonly Headless game = new();
    readonly Button button;
    readonly InputField field;
    readonly Node cover;
    int clicks;

    public FocusTests()
    {
        var canvas = Node.Create("Canvas");
        var b = Node.Create("Boton", canvas);
        b.Rect.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(100, 100), new Vector2(200, 80));
        b.AddComponent<Image>();
        button = b.AddComponent<Button>();
        button.onClick.AddListener(() => clicks++);

        var f = Node.Create("Campo", canvas);
        f.Rect.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(100, 300), new Vector2(400, 80));
        f.AddComponent<Image>();
        field = f.AddComponent<InputField>();
        var t = Node.Create("Texto", f);
        field.textComponent = t.AddComponent<Text>();
        // Keeps the text out of pointer hits, so that a tap on the field lands on the field
        // itself.
        field.textComponent.raycastTarget = false;
        field.contentType = ContentType.Password;

        // Created last, so it is drawn over the others, but it starts at x 1000, clear of the
        // button and the field. The covering test moves it over them.
        cover = Node.Create("Fondo", canvas);
        cover.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(1000, 0), new Vector2(500, 500));
        cover.AddComponent<Image>();
        game.Step();
    }

    [Fact]
    public void ClickPressesTopmostInteractableAndTakesFocus()
    {
        game.Tap(button.Node);
        Assert.Equal(1, clicks);
        Assert.Same(button.Node, game.Host.Ui.Selected);
    }

    [Fact]
    public void NonInteractableOrCoveredButtonGetsNoClick()
    {
        button.interactable = false;
        game.Tap(button.Node);
        Assert.Equal(0, clicks);
        // A button that can't be used takes no focus either.
        Assert.Null(game.Host.Ui.Selected);

        button.interactable = true;
        // A graphic drawn later over the button takes the pointer.
        cover.Rect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1920, 1080));
        game.Tap(button.Node);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ReleaseAwayFromTheButtonIsNoClick()
    {
        // The middle of the button: it starts at (100, 100) and measures 200 by 80. The release at
        // (1500, 900) is well outside it.
        game.Host.InputState.MousePosition = new Vector2(200, 140);
        game.Host.InputState.PressMouse();
        game.Step();
        game.Host.InputState.MousePosition = new Vector2(1500, 900);
        game.Host.InputState.ReleaseMouse();
        game.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void FocusClearedByPressOnNothingByEnterAndByDeactivation()
    {
        game.Tap(button.Node);
        // A point that none of the three graphics reaches.
        game.TapCanvas(new Vector2(1900, 1000));
        Assert.Null(game.Host.Ui.Selected);

        game.Tap(field.Node);
        Assert.Same(field.Node, game.Host.Ui.Selected);
        string ended = "";
        field.onEndEdit.AddListener(s => ended = s);
        game.Type("clave");
        game.Key(Key.Enter);
        Assert.Null(game.Host.Ui.Selected);
        Assert.Equal("clave", ended);

        game.Tap(button.Node);
        button.Node.SetActive(false);
        // The focus is checked after a step has followed the deactivation.
        game.Step();
        Assert.Null(game.Host.Ui.Selected);
    }

    [Fact]
    public void PasswordFieldShowsDotsAndKeepsTheText()
    {
        game.Tap(field.Node);
        // Backspace takes off the 1, leaving three characters and so three dots; ñ counts as one.
        game.Type("año1");
        game.Key(Key.Backspace);
        Assert.Equal("año", field.text);
        Assert.Equal("•••", field.textComponent!.text);
    }

    [Fact]
    public void SliderFollowsThePointer()
    {
        var s = Node.Create("Slider");
        s.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 900), new Vector2(1000, 40));
        s.AddComponent<Image>();
        var slider = s.AddComponent<Slider>();
        slider.minValue = 0;
        slider.maxValue = 10;
        // Lies outside the slider's range, so a listener that is never called can't pass.
        float seen = -1;
        slider.onValueChanged.AddListener(v => seen = v);
        game.Step();
        // The slider runs from x 0 to 1000, so 250 is a quarter of the way: 0.25 of 10 is 2.5.
        game.TapCanvas(new Vector2(250, 920));
        Assert.Equal(2.5f, slider.value, 2);
        Assert.Equal(2.5f, seen, 2);
    }
}
