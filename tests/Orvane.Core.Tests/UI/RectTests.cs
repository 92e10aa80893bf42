/*
 * Checks how a node's WorldRect follows from its anchors, pivot, position and size, and then from
 * its parent and scale. Nodes without a parent are measured against a 1920 by 1080 canvas whose y
 * grows upwards.
 */
using System.Numerics;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Core.Tests.UI;

public class RectTests
{
    public RectTests() => _ = new GameHost();

    /// <summary>
    /// In the third row the anchor is the top left corner, (0, 1080), and the pivot is the rect's
    /// own top left: y is 1080 - 40 - 80 = 960. In the last row the anchors span the full width, so
    /// a size of -100 shrinks 1920 to 1820.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, pos, size -> x, y, w, h inside a 1920x1080 canvas
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 1920f, 1080f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 860f, 490f, 200f, 100f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 40f, -40f, 300f, 80f, 40f, 960f, 300f, 80f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 100f, 50f, 1810f, 10f, 100f, 50f)]
    [InlineData(0f, 0.75f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -100f, 0f, 50f, 810f, 1820f, 270f)]
    public void RectFromAnchorsPivotPositionAndSize(float amx, float amy, float axx, float axy, float px, float py,
        float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        var n = Node.Create("n");
        n.Rect.AnchorMin = new Vector2(amx, amy);
        n.Rect.AnchorMax = new Vector2(axx, axy);
        n.Rect.Pivot = new Vector2(px, py);
        n.Rect.AnchoredPosition = new Vector2(x, y);
        n.Rect.SizeDelta = new Vector2(w, h);
        var r = n.Rect.WorldRect;
        Assert.Equal(new RectF(ex, ey, ew, eh), r);
    }

    [Fact]
    public void ChildRectFollowsParentAndScaleActsAroundPivot()
    {
        var p = Node.Create("p");
        p.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 500));
        var c = Node.Create("c", p);
        c.Rect.Stretch(left: 100, top: 50, right: 100, bottom: 50);
        // The parent is centred at (460, 290), and margins of 100 and 50 give (560, 340) and 800
        // by 400.
        Assert.Equal(new RectF(560, 340, 800, 400), c.Rect.WorldRect);
        c.Rect.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The pivot at (960, 540) stays put while both sides halve, so the corner moves to (760,
        // 440).
        Assert.Equal(new RectF(760, 440, 400, 200), c.Rect.WorldRect);
    }
}
