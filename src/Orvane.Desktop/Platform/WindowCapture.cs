using Orvane.Core.Frame;
using Orvane.Core.Rendering;
using Orvane.Desktop.Rendering;

namespace Orvane.Desktop.Platform;

/// <summary>
/// Pictures of the window for save thumbnails: a request makes the next frame be drawn, that frame is read
/// back after drawing (before it is shown), cropped to the story camera's picture (no black bars), and
/// scaled down on a worker; the answer comes back inside a frame step.
/// </summary>
sealed class WindowCapture : IFrameCapture
{
    readonly GameHost host;
    readonly List<(int MaxWidth, Action<CapturedFrame?> Done)> pending = new();

    public WindowCapture(GameHost host) => this.host = host;

    public bool Pending => pending.Count > 0;

    public void Request(int maxWidth, Action<CapturedFrame?> done) => pending.Add((maxWidth, done));

    /// <summary>Nothing will be drawn (a minimised window): every request is answered without a picture.</summary>
    public void Refuse()
    {
        foreach (var (_, done) in Take()) done(null);
    }

    /// <summary>Inside the frame's drawing, once everything is drawn: read it back for the requests waiting.</summary>
    public void AfterDraw(int width, int height)
    {
        if (pending.Count == 0 || width <= 0 || height <= 0) return;
        var requests = Take();
        var pixels = GameWindow.ReadPixels(width, height);
        var area = Camera.main is { } cam ? cam.PixelRect(width, height) : new Orvane.Core.UI.RectF(0, 0, width, height);
        int x0 = Math.Clamp((int)area.X, 0, width - 1), y0 = Math.Clamp((int)area.Y, 0, height - 1);
        int cw = Math.Clamp((int)area.Width, 1, width - x0), ch = Math.Clamp((int)area.Height, 1, height - y0);
        Task.Run(() =>
        {
            var crop = new byte[cw * ch * 4];
            for (int y = 0; y < ch; y++)
                Buffer.BlockCopy(pixels, ((y0 + y) * width + x0) * 4, crop, y * cw * 4, cw * 4);
            foreach (var (maxWidth, done) in requests)
            {
                int tw = Math.Clamp(maxWidth, 1, cw), th = Math.Max(1, (int)Math.Round((double)ch * tw / cw));
                var frame = new CapturedFrame(tw, th, tw == cw && th == ch ? crop : Downscale.Rgba(crop, cw, ch, tw, th));
                host.Post(() => done(frame));
            }
        });
    }

    List<(int, Action<CapturedFrame?>)> Take()
    {
        var l = new List<(int, Action<CapturedFrame?>)>(pending);
        pending.Clear();
        return l;
    }
}
