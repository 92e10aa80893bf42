using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.Rendering;
using Orvane.Core.UI;

namespace Orvane.Desktop.Rendering;

enum DrawKind : byte { Clear, PushClip, PopClip, Image, RawImage, Text, Caret, Particles }

/// <summary>
/// One thing to draw, in window pixels, with every input that changes how it looks. Two lists that
/// compare equal draw the same picture, which is how the window knows it may skip a frame.
/// </summary>
struct DrawCommand
{
    public DrawKind Kind;
    public RectF Rect;
    public Color Color;
    /// <summary>The widget (graphic, emitter, input field) or camera.</summary>
    public object? Source;
    /// <summary>The sprite or font drawn.</summary>
    public object? Asset;
    /// <summary>The text shown (texts and carets).</summary>
    public string? Text;
    /// <summary>Window pixels per canvas unit, vertically.</summary>
    public float Scale;

    // Images.
    public ImageType ImageType;
    public FillMethod FillMethod;
    public bool PreserveAspect;
    /// <summary>The filled fraction, 0 to 1 (1 unless the image is <see cref="ImageType.Filled"/>).</summary>
    public float Fill;
    /// <summary>Corner radius of a plain-colour image, in window pixels.</summary>
    public float CornerRadius;

    // Texts and carets.
    public TextStyle Style;
    /// <summary>The outline colour (clear: none).</summary>
    public Color Outline;
    /// <summary>A caret's place in the shown text, in code points.</summary>
    public int Caret;

    // Particles: how many, drawn how, and their positions folded into two numbers that any movement changes.
    public int ParticleCount;
    public bool Streaks;
    public float PositionSum, PositionSpread;

    // Only the fields of the command's kind are compared: the others stay at their defaults.
    public readonly bool SameAs(in DrawCommand o)
    {
        if (!(Kind == o.Kind && Rect == o.Rect && Color == o.Color && ReferenceEquals(Source, o.Source) && ReferenceEquals(Asset, o.Asset)
            && string.Equals(Text, o.Text, StringComparison.Ordinal) && Scale == o.Scale)) return false;
        return Kind switch
        {
            DrawKind.Image => ImageType == o.ImageType && FillMethod == o.FillMethod && PreserveAspect == o.PreserveAspect && Fill == o.Fill
                && CornerRadius == o.CornerRadius,
            DrawKind.Text or DrawKind.Caret => Style == o.Style && Outline == o.Outline && Caret == o.Caret,
            DrawKind.Particles => ParticleCount == o.ParticleCount && Streaks == o.Streaks && PositionSum == o.PositionSum
                && PositionSpread == o.PositionSpread,
            _ => true,
        };
    }
}

/// <summary>
/// What a text's layout depends on besides its string, font and rectangle, copied from the widget when the
/// frame is listed, so drawing never reads the live widget.
/// </summary>
readonly struct TextStyle
{
    public readonly int FontSize;
    public readonly float LineSpacing;
    public readonly TextAnchor Alignment;
    public readonly FontStyle FontStyle;
    public readonly bool Wrap, BestFit;

    public TextStyle(Text t)
    {
        FontSize = t.fontSize; LineSpacing = t.lineSpacing; Alignment = t.alignment; FontStyle = t.fontStyle;
        Wrap = t.wrap; BestFit = t.bestFit;
    }

    public static bool operator ==(in TextStyle a, in TextStyle b) =>
        a.FontSize == b.FontSize && a.LineSpacing == b.LineSpacing && a.Alignment == b.Alignment && a.FontStyle == b.FontStyle
        && a.Wrap == b.Wrap && a.BestFit == b.BestFit;

    public static bool operator !=(in TextStyle a, in TextStyle b) => !(a == b);

    public override bool Equals(object? obj) => obj is TextStyle o && this == o;

    public override int GetHashCode() => HashCode.Combine(FontSize, LineSpacing, Alignment, FontStyle, Wrap, BestFit);
}

/// <summary>
/// Walks the node tree through the cameras and lists what would be drawn: active nodes depth-first
/// (a node's graphics, then its children, later siblings on top), each camera in depth order with its
/// viewport, clear colour and culling mask, the 1920x1080 canvas scaled into the viewport. Alpha is
/// multiplied down through canvas groups; selectables tint their target graphic with their state
/// colour. Building the list allocates nothing once warm, so it can run every frame.
/// </summary>
sealed class DrawList
{
    DrawCommand[] items = new DrawCommand[256];
    DrawCommand[] previous = new DrawCommand[256];
    int count, previousCount;
    readonly List<Selectable> selectables = new();
    readonly Dictionary<Graphic, Color> tints = new(ReferenceEqualityComparer.Instance);
    readonly List<InputField> fields = new();

    // The camera being walked: canvas to pixels.
    float offX, offY, scaleX, scaleY;
    int mask;

    // Caret blinking restarts when the focused field, its text or the caret moves.
    object? caretField;
    string? caretText;
    int caretIndex;
    double caretEpoch;

    /// <summary>Seconds the caret shows, then hides.</summary>
    public const float BlinkHalfPeriod = 0.53f;

    public int Count => count;
    public ReadOnlySpan<DrawCommand> Items => items.AsSpan(0, count);

    /// <summary>True while something on the list moves on its own every frame (live particles).</summary>
    public bool Animating { get; private set; }

    /// <summary>When (on the build's real clock) the list changes on its own next: the caret's next blink; infinity when never.</summary>
    public double NextChangeAt { get; private set; } = double.PositiveInfinity;

    /// <summary>List the frame for a window of <paramref name="width"/> by <paramref name="height"/> pixels; true when it differs from the last one.</summary>
    public bool Build(GameHost host, int width, int height, double realTime)
    {
        (items, previous) = (previous, items);
        previousCount = count;
        count = 0;
        selectables.Clear();
        fields.Clear();
        focusRing = host.Ui.Navigation.ShowFocus ? host.Ui.Selected : null;
        Animating = false;
        NextChangeAt = double.PositiveInfinity;

        var cams = Camera.AllCameras();
        if (cams.Count == 0)
        {
            // No camera: the canvas fills the window over black, as a bare scene is shown.
            Add(new DrawCommand { Kind = DrawKind.Clear, Rect = new RectF(0, 0, width, height), Color = Color.black });
            WalkCamera(host, null, new RectF(0, 0, width, height), -1);
        }
        else
        {
            for (int i = 0; i < cams.Count; i++)
            {
                var cam = cams[i];
                var px = PixelViewport(cam.rect, width, height);
                if (px.Width <= 0 || px.Height <= 0) continue;
                if (cam.clearFlags == CameraClear.SolidColor)
                    Add(new DrawCommand { Kind = DrawKind.Clear, Rect = px, Color = cam.backgroundColor, Source = cam });
                if (cam.cullingMask != 0) WalkCamera(host, cam, px, cam.cullingMask);
            }
        }
        ApplyTints();
        AddCarets(host, realTime);
        return Changed();
    }

    /// <summary>A viewport in whole window pixels.</summary>
    public static RectF PixelViewport(RectF r, int width, int height)
    {
        float x0 = MathF.Round(r.X * width), y0 = MathF.Round(r.Y * height);
        float x1 = MathF.Round((r.X + r.Width) * width), y1 = MathF.Round((r.Y + r.Height) * height);
        x0 = Math.Clamp(x0, 0, width); x1 = Math.Clamp(x1, 0, width);
        y0 = Math.Clamp(y0, 0, height); y1 = Math.Clamp(y1, 0, height);
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    void WalkCamera(GameHost host, Camera? cam, RectF px, int cullingMask)
    {
        offX = px.X; offY = px.Y;
        scaleX = px.Width / RectTransform.CanvasWidth;
        scaleY = px.Height / RectTransform.CanvasHeight;
        mask = cullingMask;
        Add(new DrawCommand { Kind = DrawKind.PushClip, Rect = px, Source = cam });
        var roots = host.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], RectTransform.Canvas, 1f);
        Add(new DrawCommand { Kind = DrawKind.PopClip });
    }

    RectF ToPixels(in RectF r) => new(offX + r.X * scaleX, offY + r.Y * scaleY, r.Width * scaleX, r.Height * scaleY);

    void Walk(Node n, in RectF parentRect, float alpha)
    {
        if (!n.ActiveInHierarchy) return;
        var rect = n.Rect.ComputeIn(parentRect);
        var comps = n.Components;
        bool clip = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is CanvasGroup g) alpha *= Math.Clamp(g.alpha, 0, 1);
            else if (c is RectMask) clip = true;
        }
        if (alpha <= 0.002f) return;
        bool drawn = (mask & (1 << n.Layer)) != 0;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case Image img when drawn:
                    Add(new DrawCommand
                    {
                        Kind = DrawKind.Image, Rect = ToPixels(rect), Color = Fade(img.color, alpha), Source = img, Asset = img.sprite,
                        ImageType = img.type, FillMethod = img.fillMethod, PreserveAspect = img.preserveAspect,
                        Fill = img.type == ImageType.Filled ? Math.Clamp(img.fillAmount, 0, 1) : 1f, CornerRadius = img.cornerRadius * scaleY,
                    });
                    break;
                case RawImage raw when drawn:
                    Add(new DrawCommand { Kind = DrawKind.RawImage, Rect = ToPixels(rect), Color = Fade(raw.color, alpha), Source = raw, Asset = raw.texture });
                    break;
                case Text t when drawn:
                    if (t.text.Length == 0) break;
                    Add(new DrawCommand
                    {
                        Kind = DrawKind.Text, Rect = ToPixels(rect), Color = Fade(t.color, alpha), Source = t, Asset = t.font, Text = t.text,
                        Scale = scaleY, Style = new TextStyle(t),
                        Outline = t.outline.a > 0 ? Fade(t.outline, alpha) : Color.clear,
                    });
                    break;
                case ParticleEmitter e when drawn:
                    AddParticles(e, rect, alpha);
                    break;
            }
            if (c is Selectable s)
            {
                selectables.Add(s);
                if (s is InputField f && drawn) fields.Add(f);
            }
        }
        if (n.ChildCount == 0) return;
        if (clip) Add(new DrawCommand { Kind = DrawKind.PushClip, Rect = ToPixels(rect), Source = n });
        for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i), rect, alpha);
        if (clip) Add(new DrawCommand { Kind = DrawKind.PopClip });
        if (n == focusRing && drawn) AddFocusRing(rect);
    }

    // The focus moved by a key is marked with a ring just outside the widget, over what it holds.
    Node? focusRing;
    public static readonly Color FocusRingColor = new(0.949f, 0.788f, 0.298f, 1);
    const float RingGap = 6, RingWidth = 5;

    void AddFocusRing(in RectF r)
    {
        float x = r.X - RingGap, y = r.Y - RingGap, w = r.Width + 2 * RingGap, h = r.Height + 2 * RingGap;
        Span<RectF> sides = stackalloc RectF[]
        {
            new(x, y, w, RingWidth), new(x, y + h - RingWidth, w, RingWidth),
            new(x, y, RingWidth, h), new(x + w - RingWidth, y, RingWidth, h),
        };
        foreach (var s in sides)
            Add(new DrawCommand { Kind = DrawKind.Image, Rect = ToPixels(s), Color = FocusRingColor, ImageType = ImageType.Simple, Fill = 1f });
    }

    void AddParticles(ParticleEmitter e, in RectF rect, float alpha)
    {
        var ps = e.Particles;
        if (ps.Length == 0) return;
        // The particles' positions, folded into two numbers: any movement changes them.
        float sum = 0, weighted = 0;
        for (int i = 0; i < ps.Length; i++)
        {
            sum += ps[i].Position.X + ps[i].Position.Y * 3.1f + ps[i].Age;
            weighted += (ps[i].Position.X - ps[i].Position.Y) * (i + 1);
        }
        Add(new DrawCommand
        {
            Kind = DrawKind.Particles, Rect = ToPixels(rect), Color = Fade(e.startColor, alpha), Source = e, Asset = e.sprite,
            Scale = scaleY, PositionSum = sum, PositionSpread = weighted, ParticleCount = ps.Length, Streaks = e.streaks,
        });
        Animating = true;
    }

    static Color Fade(Color c, float alpha) => alpha >= 1f ? c : c with { a = c.a * alpha };

    void ApplyTints()
    {
        if (selectables.Count == 0) return;
        tints.Clear();
        foreach (var s in selectables)
        {
            var target = s.targetGraphic ?? s.Node.GetComponent<Graphic>();
            if (target == null) continue;
            var tint = s.StateTint;
            tints[target] = tints.TryGetValue(target, out var had) ? Multiply(had, tint) : tint;
        }
        if (tints.Count == 0) return;
        for (int i = 0; i < count; i++)
        {
            ref var cmd = ref items[i];
            if (cmd.Source is Graphic g && tints.TryGetValue(g, out var tint)) cmd.Color = Multiply(cmd.Color, tint);
        }
    }

    static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    void AddCarets(GameHost host, double realTime)
    {
        InputField? focused = null;
        foreach (var f in fields)
            if (f.IsFocused && f.IsInteractable() && f.textComponent != null && f.textComponent.IsActiveAndEnabled) { focused = f; break; }
        if (focused == null)
        {
            caretField = null;
            return;
        }
        var text = focused.textComponent!;
        string shown = text.text;
        if (!ReferenceEquals(focused, caretField) || !string.Equals(shown, caretText, StringComparison.Ordinal) || focused.caretPosition != caretIndex)
        {
            caretField = focused;
            caretText = shown;
            caretIndex = focused.caretPosition;
            caretEpoch = realTime;
        }
        long phase = (long)Math.Floor((realTime - caretEpoch) / BlinkHalfPeriod);
        NextChangeAt = caretEpoch + (phase + 1) * BlinkHalfPeriod;
        bool visible = (phase & 1) == 0;
        if (!visible) return;
        // The caret is drawn through the camera that shows the text.
        var cams = Camera.AllCameras();
        Camera? through = null;
        for (int i = cams.Count - 1; i >= 0; i--)
            if (cams[i].Draws(text.Node.Layer)) { through = cams[i]; break; }
        var px = through == null ? new RectF(0, 0, host.ScreenWidth, host.ScreenHeight) : PixelViewport(through.rect, host.ScreenWidth, host.ScreenHeight);
        offX = px.X; offY = px.Y;
        scaleX = px.Width / RectTransform.CanvasWidth;
        scaleY = px.Height / RectTransform.CanvasHeight;
        var color = text.color;
        for (var n = text.Node; n != null; n = n.Parent)
            if (n.GetComponent<CanvasGroup>() is { } g) color = color with { a = color.a * g.alpha };
        Add(new DrawCommand
        {
            Kind = DrawKind.Caret, Rect = ToPixels(text.Node.Rect.WorldRect), Color = color, Source = text, Asset = text.font, Text = shown,
            Scale = scaleY, Style = new TextStyle(text), Caret = focused.DisplayCaret,
        });
    }

    void Add(in DrawCommand c)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref previous, count * 2);
        }
        items[count++] = c;
    }

    bool forceChange;

    bool Changed()
    {
        if (forceChange) { forceChange = false; return true; }
        if (count != previousCount) return true;
        for (int i = 0; i < count; i++)
            if (!items[i].SameAs(previous[i])) return true;
        return false;
    }

    /// <summary>Forget the last list, so the next build counts as changed (after a resize or a lost window).</summary>
    public void Invalidate() => forceChange = true;
}
