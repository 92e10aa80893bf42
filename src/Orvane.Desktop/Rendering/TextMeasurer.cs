using Orvane.Core.Frame;
using Orvane.Core.Rendering;
using Orvane.Core.UI;

namespace Orvane.Desktop.Rendering;

/// <summary>
/// Measures a text with the layout the renderer draws it with, at the pixel scale of the camera that
/// draws its layer in the window as it is now: atlas sizes are whole pixels, so a text's height in
/// canvas units changes a little with the window's size, not only with the text.
/// </summary>
sealed class TextMeasurer(Fonts fonts, GameHost host) : ITextMeasure
{
    public float Height(Text text, string shown, float width)
    {
        if (width <= 0) return float.NaN;
        if (shown.Length == 0) return 0;
        var (scaleX, scaleY) = Scale(text.Node.Layer);
        if (scaleX <= 0 || scaleY <= 0) return float.NaN;
        var layout = TextLayout.Measure(text, shown, width * scaleX, scaleY, fonts);
        return layout == null ? float.NaN : layout.BlockHeight / scaleY;
    }

    /// <summary>Canvas to pixels as the draw list walks the camera that draws <paramref name="layer"/>.</summary>
    (float X, float Y) Scale(int layer)
    {
        int w = host.ScreenWidth, h = host.ScreenHeight;
        var cams = Camera.AllCameras();
        var px = new RectF(0, 0, w, h);
        if (cams.Count > 0)
        {
            px = default;
            for (int i = 0; i < cams.Count; i++)
                if (cams[i].Draws(layer)) { px = DrawList.PixelViewport(cams[i].rect, w, h); break; }
        }
        return (px.Width / RectTransform.CanvasWidth, px.Height / RectTransform.CanvasHeight);
    }
}
