using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.UI;
using Raylib_cs;

namespace Orvane.Desktop.Rendering;

/// <summary>The uploaded texture of a sprite, kept in <see cref="Sprite.Native"/>.</summary>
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
/// Sprite textures: decoded off the main thread where a scene load allows it, uploaded on first draw,
/// freed when the content store releases the sprite. Pixels are straight (not premultiplied) RGBA; the
/// colour under fully transparent pixels is bled in from their neighbours so linear filtering and
/// mipmaps do not darken the edges of cut-out pictures.
/// </summary>
sealed class Textures : IDisposable
{
    readonly ConcurrentQueue<Sprite> released = new();
    readonly HashSet<Sprite> live = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> failed = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<Sprite, Lazy<byte[]?>> decoding = new(ReferenceEqualityComparer.Instance);
    readonly ConcurrentDictionary<Sprite, (byte[] Pixels, int Width, int Height)> shrunk = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The size in window pixels the 1920x1080 canvas is expected to be drawn at (the window, fitted to
    /// 16:9). Pictures as big as the canvas (backgrounds, illustrations) are shrunk to it as they decode.
    /// </summary>
    public (int Width, int Height) ExpectedCanvas { get; set; }

    public int Count => live.Count;

    /// <summary>Counts the pictures drawn; the renderer steps it at the start of each.</summary>
    public long DrawFrame;

    /// <summary>Textures uploaded since the window started; the window tidies memory after a burst of them.</summary>
    public int Uploads { get; private set; }

    /// <summary>Follow a content store: decode its pictures with <see cref="Decode"/> and free what it releases.</summary>
    public void Attach(ResourceStore store)
    {
        store.PixelDecoder = Decode;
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
        if (s.Native is SpriteTexture t)
        {
            Raylib.UnloadTexture(t.Texture);
            s.Native = null;
        }
        s.Pixels = null;
        shrunk.TryRemove(s, out _);
        live.Remove(s);
        upgrading.Remove(s);
        shrinking.Remove(s);
    }

    /// <summary>
    /// The sprite's texture, uploading it first if needed; null when the picture does not load. A big
    /// picture drawn well below its size (a background in a small window, a thumbnail) is uploaded at the
    /// size drawn; drawn bigger later, it is decoded again on a worker and replaced, the small texture
    /// standing in meanwhile.
    /// </summary>
    public SpriteTexture? Get(Sprite s, float drawnWidth = float.MaxValue, float drawnHeight = float.MaxValue)
    {
        if (s.Native is SpriteTexture t)
        {
            t.LastDrawn = DrawFrame;
            if (!t.Reduced)
            {
                // Uploaded whole but drawn well below its size: a copy at the drawn size, made on a worker, takes its place.
                if (shrunk.TryGetValue(s, out var small) && drawnWidth <= small.Width * 1.1f && drawnHeight <= small.Height * 1.1f
                    && shrunk.TryRemove(s, out small))
                {
                    Raylib.UnloadTexture(t.Texture);
                    t.Texture = Upload(small.Pixels, small.Width, small.Height);
                    t.Mipmapped = false;
                    t.Reduced = true;
                    Uploads++;
                    return t;
                }
                // A copy made for a smaller size than it is now drawn at is of no use.
                if (small.Pixels != null) shrunk.TryRemove(s, out _);
                ShrinkLater(s, drawnWidth, drawnHeight);
                return t;
            }
            if (drawnWidth <= t.Texture.Width * 1.1f && drawnHeight <= t.Texture.Height * 1.1f) return t;
            if (s.Pixels == null)
            {
                Upgrade(s);
                return t;
            }
            // Drawn bigger after all: whole from now on, never shrunk again (a zoom would shrink and grow it in turn).
            keptWhole.Add(s);
            Raylib.UnloadTexture(t.Texture);
            s.Native = null;
        }
        // A picture that did not decode is not tried again at every frame: it draws nothing from now on.
        if (Failed(s)) return null;
        // Under the sprite's lock: a worker decoding it ahead must not leave pixels behind once it is uploaded.
        lock (s)
        {
            var pixels = s.Pixels ?? Decode(s);
            s.Pixels = null;
            if (pixels == null || s.Width <= 0 || s.Height <= 0 || pixels.Length < s.Width * s.Height * 4) return null;
            // Drawn well below its size: uploaded at the drawn size, from a copy shrunk ahead on a worker or
            // shrunk here. Shrinking costs the frame less than uploading the whole picture would, and a whole
            // texture replaced a moment later is storage the software renderer may keep after its deletion.
            var (w, h) = UploadSize(s.Width, s.Height, drawnWidth, drawnHeight);
            bool reduced = false;
            if (shrunk.TryRemove(s, out var small) && Math.Abs(small.Width - w) <= 1 && Math.Abs(small.Height - h) <= 1)
            {
                (pixels, w, h, reduced) = (small.Pixels, small.Width, small.Height, true);
            }
            else if ((w < s.Width || h < s.Height) && !keptWhole.Contains(s))
            {
                pixels = Downscale.Rgba(pixels, s.Width, s.Height, w, h);
                reduced = true;
            }
            else (w, h) = (s.Width, s.Height);
            t = new SpriteTexture { Texture = Upload(pixels, w, h), Opaque = AllOpaque(pixels), Reduced = reduced, LastDrawn = DrawFrame };
            s.Native = t;
        }
        upgrading.Remove(s);
        live.Add(s);
        Uploads++;
        return t;
    }

    /// <summary>The texture size for a picture drawn at a size: its own, or the drawn one when that is well below.</summary>
    public static (int Width, int Height) UploadSize(int width, int height, float drawnWidth, float drawnHeight)
    {
        if (Math.Max(width, height) < ReduceFrom) return (width, height);
        float k = Math.Max(Math.Abs(drawnWidth) / width, Math.Abs(drawnHeight) / height);
        if (!(k < ReduceBelow)) return (width, height);
        return (Math.Max(1, (int)MathF.Ceiling(width * k)), Math.Max(1, (int)MathF.Ceiling(height * k)));
    }

    /// <summary>Pictures smaller than this (in their longer side) are always uploaded whole.</summary>
    const int ReduceFrom = 512;

    /// <summary>Pictures drawn at less than this fraction of their size are uploaded at the size drawn.</summary>
    const float ReduceBelow = 0.8f;

    readonly HashSet<Sprite> upgrading = new(ReferenceEqualityComparer.Instance);
    volatile bool upgradeReady;

    /// <summary>Called on the worker when a copy is ready: a still window sleeping with no time-out is woken to show it.</summary>
    public Action? Wake { get; set; }

    /// <summary>A picture decoded again at full size, or shrunk to the size it is drawn at, is ready to replace its texture (the window redraws).</summary>
    public bool TakeUpgradeReady()
    {
        bool r = upgradeReady;
        upgradeReady = false;
        return r;
    }

    readonly HashSet<Sprite> shrinking = new(ReferenceEqualityComparer.Instance), keptWhole = new(ReferenceEqualityComparer.Instance);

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
                var pixels = DecodeLogged(s);
                if (pixels == null) return;
                var small = Downscale.Rgba(pixels, s.Width, s.Height, w, h);
                // Freed meanwhile (released, or no longer shown): the copy would only wait in memory.
                if (s.Native is not SpriteTexture { Reduced: false }) return;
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

    readonly ConcurrentDictionary<Sprite, byte> shrinkRunning = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A copy at the drawn size is being made or waits to replace the texture. Mipmaps are then not worth
    /// making for the frame or two until it comes, and a mipmapped texture replaced that soon is storage the
    /// software renderer may keep after the texture is deleted.
    /// </summary>
    public bool SmallCopyComing(Sprite s) => shrinkRunning.ContainsKey(s) || shrunk.ContainsKey(s);

    void Upgrade(Sprite s)
    {
        if (!upgrading.Add(s)) return;
        Task.Run(() =>
        {
            var pixels = DecodeLogged(s);
            if (pixels == null) return;
            lock (s)
                if (s.Native != null && s.Pixels == null) s.Pixels = pixels;
            upgradeReady = true;
            Wake?.Invoke();
        });
    }

    // Most full-screen pictures fill the canvas, so their drawn size is known before the first draw.
    void ShrinkAhead(Sprite s, byte[] pixels)
    {
        var (cw, ch) = ExpectedCanvas;
        if (cw <= 0 || s.Width < Orvane.Core.UI.RectTransform.CanvasWidth || s.Height < Orvane.Core.UI.RectTransform.CanvasHeight || shrunk.ContainsKey(s)) return;
        var (w, h) = UploadSize(s.Width, s.Height, cw * s.Width / Orvane.Core.UI.RectTransform.CanvasWidth, ch * s.Height / Orvane.Core.UI.RectTransform.CanvasHeight);
        if (w < s.Width || h < s.Height) shrunk.TryAdd(s, (Downscale.Rgba(pixels, s.Width, s.Height, w, h), w, h));
    }

    /// <summary>Keep pixels decoded ahead of a sprite's first draw, unless it was drawn meanwhile.</summary>
    public static void Offer(Sprite s, byte[]? pixels)
    {
        if (pixels == null) return;
        lock (s)
            if (s.Native == null && s.Pixels == null) s.Pixels = pixels;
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

    /// <summary>Straight RGBA pixels of a sprite's file; safe on any thread. Null (logged once) when it does not decode.</summary>
    public byte[]? Decode(Sprite s)
    {
        if (s.Native != null || Failed(s)) return null;
        // Two threads asking for the same picture (the warm start and the scene load) share one decode.
        var job = decoding.GetOrAdd(s, sp => new Lazy<byte[]?>(() => DecodeLogged(sp)));
        byte[]? pixels;
        try { pixels = job.Value; }
        finally { decoding.TryRemove(new KeyValuePair<Sprite, Lazy<byte[]?>>(s, job)); }
        if (pixels != null) ShrinkAhead(s, pixels);
        return pixels;
    }

    bool Failed(Sprite s)
    {
        lock (failed) return failed.Contains(s.FilePath ?? "");
    }

    // Every decode of the renderer goes through here: a file that fails is named once and never read again.
    byte[]? DecodeLogged(Sprite s)
    {
        if (Failed(s)) return null;
        var pixels = DecodeFile(s.FilePath, s.Width, s.Height, out string? problem);
        if (pixels != null) return pixels;
        bool first;
        lock (failed) first = failed.Add(s.FilePath ?? "");
        if (first) Log.Error($"No se pudo leer la imagen {s.FilePath}: {problem}");
        return null;
    }

    public static byte[]? DecodeFile(string file, int width, int height) => DecodeFile(file, width, height, out _);

    /// <summary>
    /// The file's pixels, or null with the reason: missing, not a PNG, larger than the content allows (read
    /// from its header before anything is decoded), damaged, or not the size the content store read.
    /// </summary>
    public static unsafe byte[]? DecodeFile(string file, int width, int height, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(file) || !File.Exists(file))
        {
            problem = "no existe el archivo";
            return null;
        }
        int w, h;
        try { problem = ResourceStore.PictureProblem(file, out w, out h); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
        if (problem != null) return null;
        if (w != width || h != height)
        {
            problem = $"mide {w}x{h}, no {width}x{height} como al cargarla";
            return null;
        }
        var img = Raylib.LoadImage(file);
        if (img.Data == null)
        {
            problem = "PNG dañado";
            return null;
        }
        try
        {
            if (img.Width != width || img.Height != height)
            {
                problem = $"mide {img.Width}x{img.Height}, no {width}x{height}";
                return null;
            }
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            BleedTransparent(bytes, img.Width, img.Height);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// Give fully transparent pixels the average colour of their visible neighbours (two rings out), so
    /// filtering across a cut-out's edge blends towards its own colour rather than towards black.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void BleedTransparent(byte[] px, int w, int h)
    {
        bool anyClear = false, anyOpaque = false;
        for (int i = 3; i < px.Length; i += 4)
        {
            if (px[i] == 0) anyClear = true; else anyOpaque = true;
            if (anyClear && anyOpaque) break;
        }
        if (!anyClear || !anyOpaque) return;
        // 0: transparent and still uncoloured, 1: has colour (visible, or bled in an earlier ring).
        var done = new byte[w * h];
        for (int i = 0; i < done.Length; i++) done[i] = px[i * 4 + 3] != 0 ? (byte)1 : (byte)0;
        var ring = new List<int>();
        for (int pass = 0; pass < 2; pass++)
        {
            ring.Clear();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (done[i] != 0) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        int yy = y + dy;
                        if (yy < 0 || yy >= h) continue;
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx;
                            if (xx < 0 || xx >= w) continue;
                            int j = yy * w + xx;
                            if (done[j] == 0) continue;
                            r += px[j * 4]; g += px[j * 4 + 1]; b += px[j * 4 + 2]; n++;
                        }
                    }
                    if (n == 0) continue;
                    px[i * 4] = (byte)(r / n); px[i * 4 + 1] = (byte)(g / n); px[i * 4 + 2] = (byte)(b / n);
                    ring.Add(i);
                }
            foreach (int i in ring) done[i] = 1;
            if (ring.Count == 0) break;
        }
    }

    /// <summary>
    /// Forget decoded pixels of sprites that were never drawn, beyond <paramref name="keepBytes"/> (a scene
    /// load decodes every picture it refers to, also those of panels that may never open); they decode
    /// again on first draw.
    /// </summary>
    public void DropUndrawnPixels(ResourceStore store, long keepBytes)
    {
        foreach (var s in shrunk.Keys)
            if (s.Native is SpriteTexture { Reduced: true }) shrunk.TryRemove(s, out _);
        var waiting = new List<Sprite>();
        foreach (var a in store.CachedAssets)
        {
            if (a is not Sprite { Pixels: not null } s) continue;
            if (s.Native is SpriteTexture { Reduced: false }) lock (s) s.Pixels = null;
            else if (s.Native != null) continue;
            else waiting.Add(s);
        }
        long total = waiting.Sum(s => (long)s.Pixels!.Length);
        foreach (var s in waiting.OrderByDescending(s => s.Pixels!.Length))
        {
            if (total <= keepBytes) break;
            total -= s.Pixels!.Length;
            lock (s) s.Pixels = null;
            shrunk.TryRemove(s, out _);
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
            if (s.Native is SpriteTexture t && t.LastDrawn < DrawFrame && (long)t.Texture.Width * t.Texture.Height * 4 >= minBytes) gone.Add(s);
        foreach (var s in gone) Free(s);
        return gone.Count;
    }

    public void Dispose()
    {
        foreach (var s in live.ToArray()) Free(s);
    }
}
