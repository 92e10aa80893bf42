using System.Numerics;
using Orvane.Core.Nodes;

namespace Orvane.Core.UI;

/// <summary>An axis-aligned rectangle in canvas units; y grows downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##}x{Height:0.##})";
}

/// <summary>
/// Layout of a node on the 1920x1080 reference canvas. Anchors are fractions of the parent's rectangle
/// ((0,0) its top-left corner, (1,1) its bottom-right); the pivot is a fraction of this rectangle; the
/// anchored position moves the pivot away from the anchor reference point; the size is added to the
/// distance between the anchors (so with equal anchors it is the whole size). Scale acts around the pivot.
/// </summary>
public sealed class RectTransform
{
    public const float CanvasWidth = 1920f, CanvasHeight = 1080f;
    public static readonly RectF Canvas = new(0, 0, CanvasWidth, CanvasHeight);

    internal RectTransform(Node node) => Node = node;

    public Node Node { get; }

    /// <summary>Stretch over the whole parent by default, as a fresh panel does.</summary>
    public Vector2 AnchorMin = Vector2.Zero;
    public Vector2 AnchorMax = Vector2.One;
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition = Vector2.Zero;
    public Vector2 SizeDelta = Vector2.Zero;
    public Vector3 LocalScale = Vector3.One;

    /// <summary>Depth offset; kept for movement code that works in three axes.</summary>
    public float Z;

    /// <summary>The anchored position with the depth, as movement and shake code sees it.</summary>
    public Vector3 LocalPosition
    {
        get => new(AnchoredPosition.X, AnchoredPosition.Y, Z);
        set { AnchoredPosition = new Vector2(value.X, value.Y); Z = value.Z; }
    }

    /// <summary>Width and height of the rectangle before scale, given the parent's size.</summary>
    public Vector2 SizeIn(Vector2 parentSize) =>
        new((AnchorMax.X - AnchorMin.X) * parentSize.X + SizeDelta.X, (AnchorMax.Y - AnchorMin.Y) * parentSize.Y + SizeDelta.Y);

    /// <summary>This rectangle inside a parent rectangle, with scale applied around the pivot.</summary>
    public RectF ComputeIn(in RectF parentRect)
    {
        var parentSize = new Vector2(parentRect.Width, parentRect.Height);
        var size = SizeIn(parentSize);
        // The reference point is where the pivot would sit between the anchors.
        float refX = parentRect.X + parentSize.X * (AnchorMin.X + (AnchorMax.X - AnchorMin.X) * Pivot.X);
        float refY = parentRect.Y + parentSize.Y * (AnchorMin.Y + (AnchorMax.Y - AnchorMin.Y) * Pivot.Y);
        float px = refX + AnchoredPosition.X, py = refY + AnchoredPosition.Y;
        float w = size.X * LocalScale.X, h = size.Y * LocalScale.Y;
        return new RectF(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }

    /// <summary>The rectangle on the canvas, through every ancestor.</summary>
    public RectF WorldRect
    {
        get
        {
            var p = Node.Parent;
            var parentRect = p == null ? Canvas : p.Rect.WorldRect;
            return ComputeIn(parentRect);
        }
    }

    /// <summary>Set a fixed-size rectangle anchored at one point of the parent.</summary>
    public void Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>Stretch over the parent with margins (left, top, right, bottom).</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
    }

    internal void CopyFrom(RectTransform o)
    {
        AnchorMin = o.AnchorMin; AnchorMax = o.AnchorMax; Pivot = o.Pivot;
        AnchoredPosition = o.AnchoredPosition; SizeDelta = o.SizeDelta; LocalScale = o.LocalScale; Z = o.Z;
    }
}
