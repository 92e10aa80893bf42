using System.Collections.Concurrent;
using Orvane.Core.Content;
using Orvane.Core.UI;
using Raylib_cs;

namespace Orvane.Desktop.Rendering;

/// <summary>The uploaded texture of a sprite, kept in the renderer's <see cref="PictureCache"/>.</summary>
sealed class SpriteTexture
{
    public Texture2D Texture;
    public bool Mipmapped;
    /// <summary>Every pixel fully opaque: drawn at full alpha over the whole view it hides what is under it.</summary>
    public bool Opaque;
    /// <summary>Uploaded smaller than the picture, at the size it was drawn.</summary>
    public bool Reduced;
    /// <summary>The last picture (<see cref="Textures.DrawFrame"/>) it was drawn in.</summary>
    public long LastDrawn;
}

/// <summary>
/// Sprite textures: uploaded on first draw (from pixels decoded off the main thread where a scene load
/// allows it, see <see cref="PictureCache"/>), at the drawn size when that is well below the picture's
/// (<see cref="TextureResizer"/>), freed when the content store releases the sprite or the screen no longer
/// shows it. Pixels are straight (not premultiplied) RGBA; the colour under fully transparent pixels is bled
/// in from their neighbours so linear filtering and mipmaps do not darken the edges of cut-out pictures.
/// </summary>
sealed class Textures : IDisposable
{
    readonly ConcurrentQueue<Sprite> released = new();
    readonly HashSet<Sprite> live = new(ReferenceEqualityComparer.Instance);

    public Textures()
    {
        Pictures = new PictureCache();
        Resizer = new TextureResizer(Pictures);
    }

    /// <summary>Decoded pixels and textures, per sprite.</summary>
    public PictureCache Pictures { get; }

    /// <summary>Copies at the drawn size and whole regrows, made on workers.</summary>
    public TextureResizer Resizer { get; }

    /// <inheritdoc cref="TextureResizer.ExpectedCanvas"/>
    public (int Width, int Height) ExpectedCanvas
    {
        get => Resizer.ExpectedCanvas;
        set => Resizer.ExpectedCanvas = value;
    }

    /// <inheritdoc cref="TextureResizer.Wake"/>
    public Action? Wake
    {
        get => Resizer.Wake;
        set => Resizer.Wake = value;
    }

    public int Count => live.Count;

    /// <summary>Counts the pictures drawn; the renderer steps it at the start of each.</summary>
    public long DrawFrame;

    /// <summary>Textures uploaded since the window started; the window tidies memory after a burst of them.</summary>
    public int Uploads { get; private set; }

    /// <summary>Follow a content store: decode its pictures into <see cref="Pictures"/> and free what it releases.</summary>
    public void Attach(ResourceStore store)
    {
        store.Pictures = Pictures;
        // The event may come from any thread; textures are only touched on the main thread.
        store.Released += a => { if (a is Sprite s) released.Enqueue(s); };
    }

    /// <summary>Free the textures of released sprites (main thread, between frames).</summary>
    public void FreeReleased()
    {
        while (released.TryDequeue(out var s)) Free(s);
    }

    public void Free(Sprite s)
    {
        if (Pictures.Forget(s) is { } t) Raylib.UnloadTexture(t.Texture);
        Resizer.Forget(s);
        live.Remove(s);
    }

    /// <summary>The sprite's texture if it is uploaded, without uploading it.</summary>
    public SpriteTexture? Uploaded(Sprite s) => Pictures.TextureOf(s);

    /// <inheritdoc cref="TextureResizer.SmallCopyComing"/>
    public bool SmallCopyComing(Sprite s) => Resizer.SmallCopyComing(s);

    /// <inheritdoc cref="TextureResizer.TakeUpgradeReady"/>
    public bool TakeUpgradeReady() => Resizer.TakeUpgradeReady();

    /// <summary>
    /// The sprite's texture, uploading it first if needed; null when the picture does not load. A big
    /// picture drawn well below its size (a background in a small window, a thumbnail) is uploaded at the
    /// size drawn; drawn bigger later, it is decoded again on a worker and replaced, the small texture
    /// standing in meanwhile.
    /// </summary>
    public SpriteTexture? Get(Sprite s, float drawnWidth = float.MaxValue, float drawnHeight = float.MaxValue)
    {
        if (Pictures.TextureOf(s) is { } t)
        {
            t.LastDrawn = DrawFrame;
            if (!t.Reduced)
            {
                // Uploaded whole but drawn well below its size: a copy at the drawn size, made on a worker, takes its place.
                if (Resizer.TakeCopyFor(s, drawnWidth, drawnHeight, out var small))
                {
                    Raylib.UnloadTexture(t.Texture);
                    t.Texture = Upload(small.Pixels, small.Width, small.Height);
                    t.Mipmapped = false;
                    t.Reduced = true;
                    Uploads++;
                }
                return t;
            }
            if (drawnWidth <= t.Texture.Width * 1.1f && drawnHeight <= t.Texture.Height * 1.1f) return t;
            if (Pictures.PixelsOf(s) == null)
            {
                Resizer.Upgrade(s);
                return t;
            }
            // Drawn bigger after all: whole from now on, never shrunk again (a zoom would shrink and grow it in turn).
            Resizer.KeepWhole(s);
            Pictures.Forget(s, keepPixels: true);
            Raylib.UnloadTexture(t.Texture);
        }
        // A picture that did not decode is not tried again at every frame: it draws nothing from now on.
        if (Pictures.Failed(s)) return null;
        t = Pictures.Upload(s, (this, s, drawnWidth, drawnHeight), static (a, pixels) => a.Item1.Make(a.s, pixels, a.drawnWidth, a.drawnHeight));
        if (t == null) return null;
        Resizer.Uploaded(s);
        live.Add(s);
        Uploads++;
        return t;
    }

    SpriteTexture Make(Sprite s, byte[] pixels, float drawnWidth, float drawnHeight)
    {
        // Drawn well below its size: uploaded at the drawn size, from a copy shrunk ahead on a worker or
        // shrunk here. Shrinking costs the frame less than uploading the whole picture would, and a whole
        // texture replaced a moment later is storage the software renderer may keep after its deletion.
        var (w, h) = TextureResizer.UploadSize(s.Width, s.Height, drawnWidth, drawnHeight);
        bool reduced = false;
        if (Resizer.TakeCopyOfSize(s, w, h, out var small))
        {
            (pixels, w, h, reduced) = (small.Pixels, small.Width, small.Height, true);
        }
        else if ((w < s.Width || h < s.Height) && !Resizer.KeptWhole(s))
        {
            pixels = Downscale.Rgba(pixels, s.Width, s.Height, w, h);
            reduced = true;
        }
        else (w, h) = (s.Width, s.Height);
        return new SpriteTexture { Texture = Upload(pixels, w, h), Opaque = AllOpaque(pixels), Reduced = reduced, LastDrawn = DrawFrame };
    }

    static bool AllOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>Mipmaps for a picture drawn well below its size, so it does not shimmer; made on first need.</summary>
    public static void EnsureMipmaps(SpriteTexture t)
    {
        if (t.Mipmapped) return;
        t.Mipmapped = true;
        Raylib.GenTextureMipmaps(ref t.Texture);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Trilinear);
    }

    static unsafe Texture2D Upload(byte[] rgba, int w, int h)
    {
        Texture2D tex;
        fixed (byte* p = rgba)
            tex = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        // Repeat wrapping would blend the opposite edge into the border texels.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// Forget decoded pixels of sprites that were never drawn, beyond <paramref name="keepBytes"/> (a scene
    /// load decodes every picture it refers to, also those of panels that may never open); they decode
    /// again on first draw.
    /// </summary>
    public void DropUndrawnPixels(ResourceStore store, long keepBytes)
    {
        Resizer.DropCopiesOfReduced();
        var waiting = new List<(Sprite Sprite, long Bytes)>();
        foreach (var a in store.CachedAssets)
        {
            if (a is not Sprite s || Pictures.PixelsOf(s) is not { } pixels) continue;
            var t = Pictures.TextureOf(s);
            if (t is { Reduced: false }) Pictures.DropPixels(s);
            else if (t != null) continue;
            else waiting.Add((s, pixels.Length));
        }
        long total = waiting.Sum(w => w.Bytes);
        foreach (var (s, bytes) in waiting.OrderByDescending(w => w.Bytes))
        {
            if (total <= keepBytes) break;
            total -= bytes;
            Pictures.DropPixels(s);
            Resizer.DropCopy(s);
        }
    }

    /// <summary>
    /// Free the textures of at least <paramref name="minBytes"/> that the last picture did not draw (the
    /// title's cover during the story, a closed panel, a character who left): on a still screen they are
    /// memory nobody sees. Drawn again, they decode and upload again. Returns how many were freed.
    /// </summary>
    public int EvictOffscreen(long minBytes)
    {
        var gone = new List<Sprite>();
        foreach (var s in live)
            if (Pictures.TextureOf(s) is { } t && t.LastDrawn < DrawFrame && (long)t.Texture.Width * t.Texture.Height * 4 >= minBytes) gone.Add(s);
        foreach (var s in gone) Free(s);
        return gone.Count;
    }

    public void Dispose()
    {
        foreach (var s in live.ToArray()) Free(s);
    }
}
