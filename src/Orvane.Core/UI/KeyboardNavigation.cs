using System.Numerics;
using Orvane.Core.Frame;
using Orvane.Core.Input;
using Orvane.Core.Nodes;
using Orvane.Core.Rendering;

namespace Orvane.Core.UI;

/// <summary>
/// The selection focus moved by keys and the gamepad: Tab and Shift+Tab go through the reachable
/// selectables in reading order, the arrows (and the D-pad, which plays them) to the nearest one that way,
/// round to the far end when nothing lies further that way; Enter, Space and the gamepad's A press the
/// focused button, and Escape presses the reachable button marked <see cref="Button.cancel"/> (a screen's
/// way back). Reachable means the pointer could press it: active, interactable and not covered at its
/// centre, so a panel on top keeps the focus inside itself. A focused input field keeps every key but Tab,
/// the up and down arrows (and the D-pad) for its typing. Enter presses only a focus that keys gave. The ring the renderer draws around the focus shows while the focus came from a key.
/// </summary>
public sealed class KeyboardNavigation
{
    readonly GameHost host;
    readonly EventSystem ui;
    readonly List<Selectable> found = new();
    long escapeTakenFrame = -1;

    internal KeyboardNavigation(GameHost host, EventSystem ui)
    {
        this.host = host;
        this.ui = ui;
    }

    /// <summary>
    /// Whether an arrow takes the focus when nothing has it. The story turns it off while it reads the arrows
    /// itself (the left arrow rolls back); Tab always takes the focus.
    /// </summary>
    public bool ArrowsTakeFocus { get; set; } = true;

    /// <summary>The focus was moved by a key or the gamepad and is shown with a ring.</summary>
    public bool ShowFocus { get; internal set; }

    /// <summary>Escape of this frame pressed a way back; what else reads Escape leaves it alone.</summary>
    public bool EscapeTaken => escapeTakenFrame == Time.frameCount;

    internal void Process(InputState input)
    {
        if (!input.AnyKeyDown) return;
        var focused = ui.Selected;
        bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        // Tab is no typing: it leaves a field too.
        if (input.GetKeyDown(Key.Tab))
        {
            Cycle(focused, back ? -1 : 1);
            return;
        }
        // A field keeps the keyboard's left and right arrows for its caret; the D-pad (which plays them) still
        // moves on, and so do up and down, which a one-line field has no use for: the way out of a form's fields.
        bool pad = input.GetPadDown(PadButton.DpadUp) || input.GetPadDown(PadButton.DpadDown)
            || input.GetPadDown(PadButton.DpadLeft) || input.GetPadDown(PadButton.DpadRight);
        bool vertical = input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down);
        if (focused?.GetComponent<InputField>() != null && !pad && !vertical) return;
        Vector2 dir = input.GetKeyDown(Key.Up) ? new(0, -1) : input.GetKeyDown(Key.Down) ? new(0, 1)
            : input.GetKeyDown(Key.Left) ? new(-1, 0) : input.GetKeyDown(Key.Right) ? new(1, 0) : Vector2.Zero;
        if (dir != Vector2.Zero)
        {
            var slider = focused?.GetComponent<Slider>();
            if (slider != null && dir.Y == 0 && slider.IsInteractable())
            {
                float step = slider.wholeNumbers ? 1 : (slider.maxValue - slider.minValue) / 20;
                slider.value += dir.X * step;
                ShowFocus = true;
                host.Dirty = true;
                return;
            }
            if (focused == null && !ArrowsTakeFocus) return;
            Move(focused, dir);
            return;
        }
        // Only a focus the keys gave: a button clicked with the pointer keeps the focus, and Space after it
        // is the story's tap, not that button again.
        if (ShowFocus && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Space)))
        {
            var button = focused?.GetComponent<Button>();
            if (button != null && Reachable(button)) button.OnClick();
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            Reachables();
            // The last one drawn is the one on top.
            for (int i = found.Count - 1; i >= 0; i--)
                if (found[i] is Button { cancel: true } b)
                {
                    escapeTakenFrame = Time.frameCount;
                    b.OnClick();
                    return;
                }
        }
    }

    void Cycle(Node? focused, int step)
    {
        Reachables();
        if (found.Count == 0) return;
        found.Sort(static (a, b) => ReadingOrder(a, b));
        int at = -1;
        for (int i = 0; i < found.Count; i++) if (found[i].Node == focused) at = i;
        int next = at < 0 ? (step > 0 ? 0 : found.Count - 1) : ((at + step) % found.Count + found.Count) % found.Count;
        Focus(found[next]);
    }

    void Move(Node? focused, Vector2 dir)
    {
        Reachables();
        if (found.Count == 0) return;
        var current = focused == null ? null : found.Find(s => s.Node == focused);
        if (current == null)
        {
            found.Sort(static (a, b) => ReadingOrder(a, b));
            Focus(found[0]);
            return;
        }
        var from = current.Node.Rect.WorldRect;
        // Ahead in line or wholly past, else round the row, else ahead but overlapping, else round anyhow:
        // at the end of a grid's row Right goes back to the row's start rather than up to a corner's button.
        var best = Nearest(current, from, dir, overlapping: false) ?? FarEnd(current, from, dir, inLineOnly: true)
            ?? Nearest(current, from, dir, overlapping: true) ?? FarEnd(current, from, dir, inLineOnly: false);
        if (best != null) Focus(best);
    }

    // The next one that way. First those in the focus's own row (or column), nearest by the gap between
    // facing edges; then those wholly past it, nearest by that gap and the gap across; only when asked, those
    // ahead that overlap it along the way. Edges, not centres, so a wide slider above and to the side never
    // beats the neighbour in the same row.
    Selectable? Nearest(Selectable current, RectF from, Vector2 dir, bool overlapping)
    {
        Selectable? best = null;
        int bestTier = int.MaxValue;
        float bestScore = float.MaxValue;
        float edge = Along(from, dir, near: false);
        foreach (var s in found)
        {
            if (s == current) continue;
            var to = s.Node.Rect.WorldRect;
            if (Vector2.Dot(to.Center - from.Center, dir) <= 1) continue;
            float gap = Along(to, dir, near: true) - edge;
            int tier = InLine(from, to, dir) ? 0 : gap >= -1 ? 1 : 2;
            if (tier > bestTier || tier == 2 && !overlapping) continue;
            gap = MathF.Max(0, gap);
            float score = tier == 0 ? gap + AcrossCentres(from, to, dir) / 2 : gap + AcrossGap(from, to, dir) * 2;
            if (tier < bestTier || Better(score, bestScore, s, best))
            {
                best = s;
                bestTier = tier;
                bestScore = score;
            }
        }
        return best;
    }

    // Nothing further that way: round to the far end of the same row or column, as menus do (when asked,
    // to the farthest one back whatever its row).
    Selectable? FarEnd(Selectable current, RectF from, Vector2 dir, bool inLineOnly)
    {
        Selectable? best = null;
        bool bestInLine = false;
        float bestScore = float.MaxValue;
        foreach (var s in found)
        {
            if (s == current) continue;
            var to = s.Node.Rect.WorldRect;
            float behind = -Vector2.Dot(to.Center - from.Center, dir);
            if (behind <= 1) continue;
            bool inLine = InLine(from, to, dir);
            if ((bestInLine || inLineOnly) && !inLine) continue;
            float score = (inLine ? AcrossCentres(from, to, dir) / 2 : AcrossCentres(from, to, dir) * 2) - behind;
            if (inLine != bestInLine || Better(score, bestScore, s, best))
            {
                best = s;
                bestInLine = inLine;
                bestScore = score;
            }
        }
        return best;
    }

    // A lower score wins; an even one goes to the earlier in reading order, so a symmetric layout is walked the same way back.
    static bool Better(float score, float bestScore, Selectable s, Selectable? best) =>
        score < bestScore - 0.5f || best != null && score <= bestScore + 0.5f && ReadingOrder(s, best) < 0;

    // Same row (moving sideways) or column (moving up or down): the centre of one lies within the other's span across.
    static bool InLine(RectF a, RectF b, Vector2 dir)
    {
        var (a0, a1) = Across(a, dir);
        var (b0, b1) = Across(b, dir);
        float ac = (a0 + a1) / 2, bc = (b0 + b1) / 2;
        return (ac >= b0 && ac <= b1) || (bc >= a0 && bc <= a1);
    }

    static (float, float) Across(RectF r, Vector2 dir) => dir.X != 0 ? (r.Y, r.Bottom) : (r.X, r.Right);

    // The edge of a rectangle that way (its far edge) or facing back (near), measured along the way.
    static float Along(RectF r, Vector2 dir, bool near)
    {
        float lo = dir.X != 0 ? r.X : r.Y, hi = dir.X != 0 ? r.Right : r.Bottom;
        bool forward = dir.X + dir.Y > 0;
        return forward ? (near ? lo : hi) : -(near ? hi : lo);
    }

    static float AcrossCentres(RectF a, RectF b, Vector2 dir) => MathF.Abs(dir.X != 0 ? b.Center.Y - a.Center.Y : b.Center.X - a.Center.X);

    static float AcrossGap(RectF a, RectF b, Vector2 dir)
    {
        var (a0, a1) = Across(a, dir);
        var (b0, b1) = Across(b, dir);
        return MathF.Max(0, MathF.Max(b0 - a1, a0 - b1));
    }

    void Focus(Selectable s) => Focus(s.Node);

    /// <summary>Give a node the focus as a key would (shown with the ring; Enter presses it): a panel's default answer.</summary>
    public void Focus(Node node)
    {
        ui.SetSelected(node);
        ShowFocus = true;
        host.Dirty = true;
    }

    static int ReadingOrder(Selectable a, Selectable b)
    {
        var ra = a.Node.Rect.WorldRect;
        var rb = b.Node.Rect.WorldRect;
        // Rows first (centres within half the smaller height count as one row), then left to right.
        float tolerance = Math.Min(ra.Height, rb.Height) / 2;
        if (MathF.Abs(ra.Center.Y - rb.Center.Y) > tolerance) return ra.Center.Y.CompareTo(rb.Center.Y);
        return ra.Center.X.CompareTo(rb.Center.X);
    }

    /// <summary>The selectables a key may reach now, in drawing order.</summary>
    public IReadOnlyList<Selectable> Reachables()
    {
        found.Clear();
        foreach (var r in host.Roots) Collect(r);
        for (int i = found.Count - 1; i >= 0; i--)
            if (!Reachable(found[i])) found.RemoveAt(i);
        return found;
    }

    void Collect(Node n)
    {
        if (!n.ActiveInHierarchy) return;
        foreach (var c in n.Components)
            if (c is Selectable s && s.IsInteractable()) found.Add(s);
        for (int i = 0; i < n.ChildCount; i++) Collect(n.GetChild(i));
    }

    // The pointer at its centre would land on it (or on something of its own).
    bool Reachable(Selectable s)
    {
        var center = s.Node.Rect.WorldRect.Center;
        var hit = ui.TopmostAt(center);
        return hit != null && hit.GetComponentInParent<Selectable>(includeInactive: false) == s;
    }
}
