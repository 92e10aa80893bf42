using System.Collections.Concurrent;
using Orvane.Core.UI;

namespace Orvane.Desktop.Rendering;

/// <summary>
/// Textures at the size they are drawn: big pictures drawn well below their size get a copy made on a
/// worker (canvas-sized ones as they decode, others after their first draw), and a reduced one drawn bigger
/// later is decoded whole again on a worker. Holds the copies and the work in flight; the textures themselves
/// are <see cref="Textures"/>'.
/// </summary>
sealed class TextureResizer
{
    readonly PictureCache pictures;
    readonly ConcurrentDictionary<Sprite, (byte[] Pixels, int Width, int Height)> shrunk = new(ReferenceEqualityComparer.Instance);
    readonly ConcurrentDictionary<Sprite, byte> shrinkRunning = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Sprite> upgrading = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Sprite> shrinking = new(ReferenceEqualityComparer.Instance), keptWhole = new(ReferenceEqualityComparer.Instance);
    volatile bool upgradeReady;

    public TextureResizer(PictureCache pictures)
    {
        this.pictures = pictures;
        pictures.Decoded = ShrinkAhead;
    }

    /// <summary>
    /// The size in window pixels the 1920x1080 canvas is expected to be drawn at (the window, fitted to
    /// 16:9). Pictures as big as the canvas (backgrounds, illustrations) are shrunk to it as they decode.
    /// </summary>
    public (int Width, int Height) ExpectedCanvas { get; set; }

    /// <summary>Called on the worker when a copy is ready: a still window sleeping with no time-out is woken to show it.</summary>
    public Action? Wake { get; set; }

    /// <summary>Pictures smaller than this (in their longer side) are always uploaded whole.</summary>
    const int ReduceFrom = 512;

    /// <summary>Pictures drawn at less than this fraction of their size are uploaded at the size drawn.</summary>
    const float ReduceBelow = 0.8f;

    /// <summary>The texture size for a picture drawn at a size: its own, or the drawn one when that is well below.</summary>
    public static (int Width, int Height) UploadSize(int width, int height, float drawnWidth, float drawnHeight)
    {
        if (Math.Max(width, height) < ReduceFrom) return (width, height);
        float k = Math.Max(Math.Abs(drawnWidth) / width, Math.Abs(drawnHeight) / height);
        if (!(k < ReduceBelow)) return (width, height);
        return (Math.Max(1, (int)MathF.Ceiling(width * k)), Math.Max(1, (int)MathF.Ceiling(height * k)));
    }

    /// <summary>A picture decoded again at full size, or shrunk to the size it is drawn at, is ready to replace its texture (the window redraws).</summary>
    public bool TakeUpgradeReady()
    {
        bool r = upgradeReady;
        upgradeReady = false;
        return r;
    }

    /// <summary>
    /// A copy at the drawn size is being made or waits to replace the texture. Mipmaps are then not worth
    /// making for the frame or two until it comes, and a mipmapped texture replaced that soon is storage the
    /// software renderer may keep after the texture is deleted.
    /// </summary>
    public bool SmallCopyComing(Sprite s) => shrinkRunning.ContainsKey(s) || shrunk.ContainsKey(s);

    /// <summary>
    /// For a whole texture drawn at a size: the copy made for it when one fits that size (taken), else
    /// false, a copy made for a smaller size dropped and, when the size is well below, one asked for.
    /// </summary>
    public bool TakeCopyFor(Sprite s, float drawnWidth, float drawnHeight, out (byte[] Pixels, int Width, int Height) small)
    {
        if (shrunk.TryGetValue(s, out small) && drawnWidth <= small.Width * 1.1f && drawnHeight <= small.Height * 1.1f
            && shrunk.TryRemove(s, out small))
            return true;
        // A copy made for a smaller size than it is now drawn at is of no use.
        if (small.Pixels != null) shrunk.TryRemove(s, out _);
        ShrinkLater(s, drawnWidth, drawnHeight);
        return false;
    }

    /// <summary>The copy made ahead for a first upload, when it is of that size (taken either way).</summary>
    public bool TakeCopyOfSize(Sprite s, int width, int height, out (byte[] Pixels, int Width, int Height) small) =>
        shrunk.TryRemove(s, out small) && Math.Abs(small.Width - width) <= 1 && Math.Abs(small.Height - height) <= 1;

    /// <summary>Drawn bigger after a reduced upload: whole from now on, never shrunk again (a zoom would shrink and grow it in turn).</summary>
    public void KeepWhole(Sprite s) => keptWhole.Add(s);

    public bool KeptWhole(Sprite s) => keptWhole.Contains(s);

    /// <summary>The sprite was uploaded: a regrow asked for it is done.</summary>
    public void Uploaded(Sprite s) => upgrading.Remove(s);

    /// <summary>The sprite's texture is gone: its copies and pending work with it.</summary>
    public void Forget(Sprite s)
    {
        shrunk.TryRemove(s, out _);
        upgrading.Remove(s);
        shrinking.Remove(s);
    }

    /// <summary>Drop the copies of sprites whose texture is already reduced, and the copy of one sprite.</summary>
    public void DropCopiesOfReduced()
    {
        foreach (var s in shrunk.Keys)
            if (pictures.TextureOf(s) is { Reduced: true }) shrunk.TryRemove(s, out _);
    }

    public void DropCopy(Sprite s) => shrunk.TryRemove(s, out _);

    void ShrinkLater(Sprite s, float drawnWidth, float drawnHeight)
    {
        // Called on every draw of a whole texture: the arithmetic first, it rules out nearly all of them.
        var (w, h) = UploadSize(s.Width, s.Height, drawnWidth, drawnHeight);
        if (w >= s.Width && h >= s.Height) return;
        if (keptWhole.Contains(s) || !shrinking.Add(s)) return;
        shrinkRunning[s] = 0;
        Task.Run(() =>
        {
            try
            {
                var pixels = pictures.DecodeLogged(s);
                if (pixels == null) return;
                var small = Downscale.Rgba(pixels, s.Width, s.Height, w, h);
                // Freed meanwhile (released, or no longer shown): the copy would only wait in memory.
                if (pictures.TextureOf(s) is not { Reduced: false }) return;
                shrunk[s] = (small, w, h);
                upgradeReady = true;
                Wake?.Invoke();
            }
            finally
            {
                shrinkRunning.TryRemove(s, out _);
            }
        });
    }

    /// <summary>A reduced texture drawn bigger: its whole picture is decoded on a worker and waits for the next draw.</summary>
    public void Upgrade(Sprite s)
    {
        if (!upgrading.Add(s)) return;
        Task.Run(() =>
        {
            var pixels = pictures.DecodeLogged(s);
            if (pixels == null) return;
            pictures.OfferRegrown(s, pixels);
            upgradeReady = true;
            Wake?.Invoke();
        });
    }

    // Most full-screen pictures fill the canvas, so their drawn size is known before the first draw.
    void ShrinkAhead(Sprite s, byte[] pixels)
    {
        var (cw, ch) = ExpectedCanvas;
        if (cw <= 0 || s.Width < RectTransform.CanvasWidth || s.Height < RectTransform.CanvasHeight || shrunk.ContainsKey(s)) return;
        var (w, h) = UploadSize(s.Width, s.Height, cw * s.Width / RectTransform.CanvasWidth, ch * s.Height / RectTransform.CanvasHeight);
        if (w < s.Width || h < s.Height) shrunk.TryAdd(s, (Downscale.Rgba(pixels, s.Width, s.Height, w, h), w, h));
    }
}
