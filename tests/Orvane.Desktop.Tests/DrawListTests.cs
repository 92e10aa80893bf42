/*
 * Tests the DrawList, which turns the node tree into draw commands and reports from Build whether
 * the frame differs from the last one listed. The constructor sets up one small scene, and each
 * test changes it, steps the game where the change needs a frame to settle, builds again and reads
 * the result or the commands. The second Build in a row matters as much as the first: it shows
 * that a change is reported once and then forgotten.
 */
using System.Numerics;
using Orvane.Core.Nodes;
using Orvane.Core.Rendering;
using Orvane.Core.Testing;
using Orvane.Core.UI;
using Orvane.Desktop.Rendering;

namespace Orvane.Desktop.Tests;

// Cameras are listed process-wide, so these do not run beside the other headless camera tests.
[Collection(nameof(DisplayFixture))]
public sealed class DrawListTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each begins with a fresh scene and a list
    /// that has not been built.
    /// </summary>
    readonly Headless game = new();
    readonly DrawList list = new();
    readonly Camera camera;
    readonly Image panel;
    readonly Text label;
    readonly Button button;
    readonly InputField field;

    public DrawListTests()
    {
        Orvane.Core.Log.Console = false;
        camera = Node.Create("Camara").AddComponent<Camera>();
        camera.backgroundColor = new Color(0.1f, 0.2f, 0.3f, 1);
        var p = Node.Create("Panel");
        // The panel is at (100, 50) and measures 400 by 300; the viewport test below works out its
        // expected rectangle from these numbers.
        p.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 50), new Vector2(400, 300));
        panel = p.AddComponent<Image>();
        var l = Node.Create("Etiqueta", p);
        label = l.AddComponent<Text>();
        label.text = "Hola";
        var b = Node.Create("Boton", p);
        b.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(100, 40));
        b.AddComponent<Image>();
        button = b.AddComponent<Button>();
        var f = Node.Create("Campo", p);
        f.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 100), new Vector2(300, 60));
        f.AddComponent<Image>();
        var t = Node.Create("Texto", f);
        var fieldText = t.AddComponent<Text>();
        // The text component is set before the field is attached, so the field already has it when
        // it joins the node.
        field = f.AddComponent(new InputField { textComponent = fieldText }) as InputField ?? throw new InvalidOperationException();
        game.Step();
    }

    bool Build(double time = 0) => list.Build(game.Host, 1920, 1080, time);

    /// <summary>
    /// A copy, so commands already fetched are not disturbed by a later Build.
    /// </summary>
    List<DrawCommand> Commands() => list.Items.ToArray().ToList();

    public static TheoryData<string> Changes => new()
    {
        "text", "text colour", "image colour", "move", "resize", "hide", "sprite", "fill", "camera colour", "camera viewport", "group alpha", "disable button", "new node",
        // Every named input of a picture and a text, since drawing reads only the list's copy.
        "fill method", "preserve aspect", "corner radius", "font size", "font style", "line spacing", "alignment", "wrap", "best fit", "outline",
    };

    /// <summary>
    /// Makes exactly one visible change per name. A name added to Changes needs a case here, or
    /// nothing changes and the theory fails with "was not seen".
    /// </summary>
    void Apply(string change)
    {
        switch (change)
        {
            case "text": label.text = "Adiós"; break;
            case "text colour": label.color = Color.gray; break;
            case "image colour": panel.color = new Color(1, 0, 0, 1); break;
            case "move": panel.Node.Rect.AnchoredPosition += new Vector2(1, 0); break;
            case "resize": label.Node.Rect.SizeDelta = new Vector2(-10, 0); break;
            case "hide": label.Node.SetActive(false); break;
            case "sprite": panel.sprite = new Sprite { Width = 4, Height = 4 }; break;
            case "fill": panel.type = ImageType.Filled; panel.fillAmount = 0.5f; break;
            case "camera colour": camera.backgroundColor = Color.white; break;
            case "camera viewport": camera.rect = new RectF(0.1f, 0, 0.8f, 1); break;
            case "group alpha": panel.Node.AddComponent<CanvasGroup>().alpha = 0.5f; break;
            case "disable button": button.interactable = false; break;
            case "new node": Node.Create("Otro").AddComponent<Image>(); break;
            // The type is switched and listed first, so the Build that follows can return true
            // only because of the fill method.
            case "fill method": panel.type = ImageType.Filled; Build(); game.Step(); panel.fillMethod = FillMethod.Vertical; break;
            case "preserve aspect": panel.preserveAspect = true; break;
            case "corner radius": panel.cornerRadius = 8; break;
            case "font size": label.fontSize += 2; break;
            case "font style": label.fontStyle = FontStyle.Bold; break;
            case "line spacing": label.lineSpacing = 1.5f; break;
            case "alignment": label.alignment = TextAnchor.LowerRight; break;
            case "wrap": label.wrap = !label.wrap; break;
            case "best fit": label.bestFit = !label.bestFit; break;
            case "outline": label.outline = Color.black; break;
        }
    }

    [Fact]
    public void AStillSceneListsTheSameFrameAgain()
    {
        Assert.True(Build());
        // Time moves on with each pass, so this also shows that the clock alone is no change while
        // no caret is showing.
        for (int i = 0; i < 5; i++)
        {
            game.Step();
            Assert.False(Build(i * 0.1), $"frame {i} counted as changed");
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyChangeOnScreenCountsAndOnlyOnce(string change)
    {
        Build();
        // Without this the later true could be left over from the first listing instead of coming
        // from the change.
        Assert.False(Build());

        Apply(change);
        game.Step();

        Assert.True(Build(), change + " was not seen");
        Assert.False(Build(), change + " counted twice");
    }

    [Fact]
    public void RedrawWhenAskedEvenWithoutChange()
    {
        Build();
        list.Invalidate();
        Assert.True(Build());
        Assert.False(Build());
    }

    [Fact]
    public void CamerasDrawInDepthOrderThroughTheirViewportsAndMasks()
    {
        // The depths are 5, -10 and 10, out of step with the order of creation, so only sorting by
        // depth gives the expected list.
        camera.depth = 5;
        camera.rect = new RectF(0.1f, 0, 0.8f, 1);
        camera.cullingMask = ~(1 << 5);
        var back = Node.Create("Fondo").AddComponent<Camera>();
        back.depth = -10;
        // An empty mask draws no nodes, so this camera adds just its Clear and the next camera's
        // Clear follows at index 1.
        back.cullingMask = 0;
        back.backgroundColor = Color.black;
        var overlay = Node.Create("Superpuesta").AddComponent<Camera>();
        overlay.depth = 10;
        overlay.clearFlags = CameraClear.Nothing;
        overlay.cullingMask = 1 << 5;
        label.Node.Layer = 5;
        Build(0);

        var c = Commands();
        Assert.Equal(DrawKind.Clear, c[0].Kind);
        Assert.Same(back, c[0].Source);
        Assert.Equal(new RectF(0, 0, 1920, 1080), c[0].Rect);
        Assert.Equal(DrawKind.Clear, c[1].Kind);
        Assert.Same(camera, c[1].Source);
        // The viewport is a share of the 1920x1080 target: 0.1 x 1920 = 192 from the left and 0.8
        // x 1920 = 1536 wide.
        Assert.Equal(new RectF(192, 0, 1536, 1080), c[1].Rect);
        Assert.Equal(DrawKind.PushClip, c[2].Kind);
        Assert.Equal(c[1].Rect, c[2].Rect);

        // Through the scene camera: everything but layer 5, in depth-first order, the canvas stretched over
        // the 1536x1080 viewport.
        int sceneEnd = c.FindIndex(3, x => x.Kind == DrawKind.PopClip);
        var scene = c.GetRange(3, sceneEnd - 3);
        Assert.Equal(new object[] { panel, button.Node.GetComponent<Image>()!, field.Node.GetComponent<Image>()! }, scene.Select(x => x.Source!).ToArray());
        // Only the width shrinks. The left edge is 192 + 80 = 272 and the width 320, while the
        // vertical values stay as placed because the viewport has full height.
        Assert.Equal(new RectF(192 + 100 * 0.8f, 50, 400 * 0.8f, 300), scene[0].Rect);

        // The overlay camera does not clear and draws only layer 5.
        var overlayPart = c.Skip(sceneEnd + 1).ToList();
        Assert.Equal(DrawKind.PushClip, overlayPart[0].Kind);
        Assert.Equal(new[] { DrawKind.PushClip, DrawKind.Text, DrawKind.PopClip }, overlayPart.Select(x => x.Kind).ToArray());
        Assert.Same(label, overlayPart[1].Source);
    }

    [Fact]
    public void GroupsMultiplyAlphaDownAndButtonsTintTheirGraphic()
    {
        panel.color = new Color(1, 1, 1, 0.8f);
        panel.Node.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = button.Node.AddComponent<CanvasGroup>();
        inner.alpha = 0.5f;
        button.disabledColor = new Color(0.5f, 0.5f, 0.5f, 1);
        button.interactable = false;
        Build();

        var c = Commands();
        // The panel's own alpha times its group's: 0.8 x 0.5 = 0.4, compared to four decimals
        // because of float rounding.
        Assert.Equal(0.4f, c.Single(x => x.Source == panel).Color.a, 4);
        var buttonImage = c.Single(x => x.Source == button.Node.GetComponent<Image>());
        // The two nested groups give 0.5 x 0.5 = 0.25, and the disabled colour tints the white
        // image to grey.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.25f), buttonImage.Color);
        // The text below the panel fades with the group but is no button's graphic.
        Assert.Equal(new Color(1, 1, 1, 0.5f), c.Single(x => x.Source == label).Color);
    }

    [Fact]
    public void ATargetGraphicElsewhereTakesTheButtonsStateColour()
    {
        // The state colour follows targetGraphic, so the image on the button's own node must go
        // back to plain white.
        button.targetGraphic = panel;
        button.normalColor = new Color(0.5f, 1, 1, 1);
        Build();

        var c = Commands();
        Assert.Equal(new Color(0.5f, 1, 1, 1), c.Single(x => x.Source == panel).Color);
        Assert.Equal(Color.white, c.Single(x => x.Source == button.Node.GetComponent<Image>()).Color);
    }

    [Fact]
    public void TheCaretBlinksOnlyWhileTheFieldHasFocus()
    {
        Build(0);
        Assert.DoesNotContain(Commands(), x => x.Kind == DrawKind.Caret);

        game.Host.Ui.SetSelected(field.Node);
        game.Step();
        // The blink counts from the first Build that sees the focus, here at 10.0. The caret shows
        // for one half period, hides for the next and returns in the third, and only those
        // switches count as changes.
        Assert.True(Build(10.0));
        Assert.Contains(Commands(), x => x.Kind == DrawKind.Caret);
        Assert.False(Build(10.0 + DrawList.BlinkHalfPeriod * 0.9));
        Assert.True(Build(10.0 + DrawList.BlinkHalfPeriod * 1.1));
        Assert.DoesNotContain(Commands(), x => x.Kind == DrawKind.Caret);
        Assert.True(Build(10.0 + DrawList.BlinkHalfPeriod * 2.1));
        Assert.Contains(Commands(), x => x.Kind == DrawKind.Caret);

        // Typing shows the caret at once, wherever the blink was.
        game.Host.InputState.Type("a");
        game.Step();
        // At 3.1 half periods the caret would be hidden; the typed letter restarts the blink. It
        // then stands at index 1, after that letter.
        Assert.True(Build(10.0 + DrawList.BlinkHalfPeriod * 3.1));
        Assert.Equal(1, Commands().Single(x => x.Kind == DrawKind.Caret).Caret);

        game.Host.Ui.SetSelected(null);
        game.Step();
        Build(20);
        Assert.DoesNotContain(Commands(), x => x.Kind == DrawKind.Caret);
    }

    [Fact]
    public void LiveParticlesChangeEveryFrame()
    {
        // A rate of 200 a second puts out several particles in each step, so no two frames in the
        // loop are alike.
        var rain = Node.Create("Lluvia").AddComponent(new ParticleEmitter { rate = 200 }) as ParticleEmitter;
        rain!.Play();
        Build();
        for (int i = 0; i < 5; i++)
        {
            game.Step();
            Assert.True(Build(), $"frame {i}");
            Assert.True(list.Animating);
        }
        // Clearing removes the live particles at once. One Build lists their absence, and the one
        // after it must find the scene still again.
        rain.Stop(clear: true);
        game.Step();
        Build();
        Assert.False(Build());
        Assert.False(list.Animating);
    }

    [Fact]
    public void InactiveAndTransparentBranchesAreLeftOut()
    {
        // Three ways to vanish: an inactive node, a group with zero alpha and disabled components.
        // The panel, parent of all three, must still be listed.
        label.Node.SetActive(false);
        button.Node.AddComponent<CanvasGroup>().alpha = 0;
        field.Enabled = false;
        field.Node.GetComponent<Image>()!.Enabled = false;
        Build();

        var sources = Commands().Select(x => x.Source).ToList();
        Assert.Contains(panel, sources);
        Assert.DoesNotContain(label, sources);
        Assert.DoesNotContain(button.Node.GetComponent<Image>(), sources);
        Assert.DoesNotContain(field.Node.GetComponent<Image>(), sources);
    }
}
