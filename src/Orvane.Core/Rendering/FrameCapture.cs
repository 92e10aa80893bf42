namespace Orvane.Core.Rendering;

/// <summary>A picture of the screen: RGBA pixels, top row first.</summary>
public sealed record CapturedFrame(int Width, int Height, byte[] Rgba);

/// <summary>
/// Pictures of what the screen shows, for the thumbnails of save slots. The desktop reads the frame back
/// after drawing it; a run without a window hands out a stand-in.
/// </summary>
public interface IFrameCapture
{
    /// <summary>
    /// Ask for a picture of the screen as it is now. <paramref name="done"/> runs inside a frame step, once,
    /// with the picture (at most about <paramref name="maxWidth"/> pixels wide) or null when there is none.
    /// </summary>
    void Request(int maxWidth, Action<CapturedFrame?> done);
}

/// <summary>Where the game asks for pictures of the screen.</summary>
public static class FrameCapture
{
    // Per game host: the desktop gives its window's, a run without a window keeps the stand-in.
    sealed class Slot { public IFrameCapture Capture = new StandInCapture(); }

    public static IFrameCapture Current
    {
        get => Orvane.Core.Frame.GameHost.Current.Service(static _ => new Slot()).Capture;
        set => Orvane.Core.Frame.GameHost.Current.Service(static _ => new Slot()).Capture = value ?? new StandInCapture();
    }
}

/// <summary>
/// The capture of a run without a window: answers at once with a plain 16:9 picture whose colour counts the
/// requests (red = number of the request), so a test can tell which moment a thumbnail was taken at.
/// </summary>
public sealed class StandInCapture : IFrameCapture
{
    public int Requests { get; private set; }

    public void Request(int maxWidth, Action<CapturedFrame?> done)
    {
        Requests++;
        int w = Math.Clamp(maxWidth, 1, 64), h = Math.Max(1, w * 9 / 16);
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)Requests;
            px[i + 1] = (byte)(i / 4 % w * 255 / Math.Max(1, w - 1));
            px[i + 2] = 80;
            px[i + 3] = 255;
        }
        done(new CapturedFrame(w, h, px));
    }
}
