using System.Numerics;
using Orvane.Core.Frame;
using Orvane.Core.Input;
using Orvane.Core.Nodes;
using Orvane.Core.Rendering;

namespace Orvane.Core.UI;

/// <summary>
/// Routes the pointer and typed text to widgets. A press goes to the topmost graphic under the pointer
/// that catches it; the nearest selectable at or above that graphic, if interactable, takes the press and
/// the selection focus. A release over the same selectable is a click. The focus is cleared by a press on
/// anything that is not an interactable selectable, by Enter in an input field, and when the focused node
/// stops being active or is destroyed.
/// </summary>
public sealed class EventSystem
{
    readonly GameHost host;
    Node? selected;

    internal EventSystem(GameHost host)
    {
        this.host = host;
        Navigation = new KeyboardNavigation(host, this);
    }

    /// <summary>The focus moved by keys and the gamepad.</summary>
    public KeyboardNavigation Navigation { get; }

    Vector2 lastScreen = new(float.NaN, float.NaN);
    bool forceHit = true;

    /// <summary>Look under the pointer again on the next frame even if it did not move (the scene changed).</summary>
    public void Refresh() => forceHit = true;

    /// <summary>The node with the selection focus.</summary>
    public Node? Selected => selected != null && !selected.IsDestroyed ? selected : null;
    public Selectable? Pressed { get; private set; }
    public Selectable? Hovered { get; private set; }

    /// <summary>Pointer position on the canvas this frame (through the camera under it).</summary>
    public Vector2 PointerCanvas { get; private set; }

    public void SetSelected(Node? node)
    {
        if (node == selected) return;
        var old = selected;
        selected = node;
        if (old != null && !old.IsDestroyed)
            foreach (var s in old.GetComponents<Selectable>()) s.OnDeselect();
        if (node != null)
            foreach (var s in node.GetComponents<Selectable>()) s.OnSelect();
        host.Dirty = true;
    }

    internal void Process()
    {
        var input = host.InputState;
        if (selected != null && (selected.IsDestroyed || !selected.ActiveInHierarchy)) SetSelected(null);

        var field = Selected?.GetComponent<InputField>();
        if (field != null && field.IsInteractable())
        {
            field.Edit(input.TypedText, input);
            if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)) SetSelected(null);
        }
        Navigation.Process(input);

        Vector2 screen = input.MousePosition;
        bool down = input.GetMouseButtonDown(0), up = input.GetMouseButtonUp(0), held = input.GetMouseButton(0);
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase == TouchPhase.Began) { screen = t.Position; down = true; held = true; }
            else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { screen = t.Position; up = true; }
        }

        // Hit testing walks the whole tree, so it runs only when the pointer did something.
        bool moved = screen != lastScreen;
        lastScreen = screen;
        if (!moved && !down && !up && !held && input.Wheel == 0 && !forceHit) return;
        forceHit = false;
        var hit = HitTest(screen, out var canvas);
        PointerCanvas = canvas;
        var hovered = hit?.GetComponentInParent<Selectable>(includeInactive: false);
        if (hovered != null && !hovered.IsInteractable()) hovered = null;
        if (hovered != Hovered) { Hovered = hovered; host.Dirty = true; }

        if (down)
        {
            Navigation.ShowFocus = false;
            Pressed = hovered;
            SetSelected(hovered?.Node);
            hovered?.OnPointerDown(canvas);
        }
        else if (held && Pressed != null)
        {
            if (Pressed.IsDestroyed || !Pressed.IsActiveAndEnabled) Pressed = null;
            else Pressed.OnPointerDrag(canvas);
        }
        if (up && Pressed != null)
        {
            var p = Pressed;
            Pressed = null;
            host.Dirty = true;
            if (p == hovered) p.OnClick();
        }

        if (input.Wheel != 0 && hit != null)
        {
            var scroll = hit.GetComponentInParent<ScrollRect>(includeInactive: false);
            scroll?.ScrollBy(-input.Wheel * scroll.wheelStep);
        }

    }

    /// <summary>The topmost node under a screen point whose graphic catches the pointer.</summary>
    public Node? HitTest(Vector2 screen, out Vector2 canvas)
    {
        canvas = screen;
        var cams = Camera.AllCameras();
        if (cams.Count == 0)
        {
            canvas = new Vector2(screen.X / host.ScreenWidth * RectTransform.CanvasWidth, screen.Y / host.ScreenHeight * RectTransform.CanvasHeight);
            return TopmostIn(canvas, -1);
        }
        for (int i = cams.Count - 1; i >= 0; i--)
        {
            var cam = cams[i];
            if (!cam.PixelRect(host.ScreenWidth, host.ScreenHeight).Contains(screen)) continue;
            var p = cam.ScreenToCanvas(screen, host.ScreenWidth, host.ScreenHeight);
            var hit = TopmostIn(p, cam.cullingMask);
            canvas = p;
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The topmost node catching the pointer at a canvas point, cameras of greater depth first.</summary>
    internal Node? TopmostAt(Vector2 canvas)
    {
        var cams = Camera.AllCameras();
        if (cams.Count == 0) return TopmostIn(canvas, -1);
        for (int i = cams.Count - 1; i >= 0; i--)
        {
            var hit = TopmostIn(canvas, cams[i].cullingMask);
            if (hit != null) return hit;
        }
        return null;
    }

    Node? TopmostIn(Vector2 p, int mask)
    {
        Node? best = null;
        foreach (var r in host.Roots) Walk(r, p, mask, RectTransform.Canvas, true, ref best);
        return best;
    }

    // Later nodes in depth-first order draw on top, so the last hit wins.
    static void Walk(Node n, Vector2 p, int mask, RectF parentRect, bool inClip, ref Node? best)
    {
        if (!n.ActiveInHierarchy) return;
        var rect = n.Rect.ComputeIn(parentRect);
        var group = n.GetComponent<CanvasGroup>();
        if (group != null && !group.blocksRaycasts) return;
        if ((mask & (1 << n.Layer)) != 0 && inClip)
        {
            foreach (var c in n.Components)
                if (c is Graphic g && g.raycastTarget && g.IsActiveAndEnabled && rect.Contains(p)) { best = n; break; }
        }
        bool clip = inClip && (n.GetComponent<RectMask>() == null || rect.Contains(p));
        for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i), p, mask, rect, clip, ref best);
    }
}
