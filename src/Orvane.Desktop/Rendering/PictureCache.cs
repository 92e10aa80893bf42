using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.UI;
using Raylib_cs;

namespace Orvane.Desktop.Rendering;

/// <summary>What the renderer holds for one sprite: pixels decoded ahead of a draw, and its uploaded texture.</summary>
sealed class Picture
{
    public byte[]? Pixels;
    public SpriteTexture? Texture;
}

/// <summary>
/// The one owner of decoded pictures: per sprite its waiting pixels and its texture, the decodes in flight
/// (two threads asking for one picture share a decode) and the files that do not decode (named once, never
/// read again). Loader workers, the resize workers and the main thread meet here, and only here under a lock.
/// A sprite's entry lives as long as the sprite does.
/// </summary>
sealed class PictureCache : IPictureCache
{
    readonly ConditionalWeakTable<Sprite, Picture> pictures = new();
    readonly HashSet<string> failed = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<Sprite, Lazy<byte[]?>> decoding = new(ReferenceEqualityComparer.Instance);

    /// <summary>Told of every picture decoded whole, on the decoding thread (canvas-sized ones are shrunk ahead).</summary>
    public Action<Sprite, byte[]>? Decoded { get; set; }

    /// <summary>The sprite's texture, or null before its first upload and after it is freed.</summary>
    public SpriteTexture? TextureOf(Sprite s) => pictures.TryGetValue(s, out var p) ? p.Texture : null;

    /// <summary>The pixels waiting for the sprite's next upload, if any.</summary>
    public byte[]? PixelsOf(Sprite s) => pictures.TryGetValue(s, out var p) ? p.Pixels : null;

    Picture Of(Sprite s) => pictures.GetValue(s, static _ => new Picture());

    /// <inheritdoc/>
    public void Prepare(Sprite s)
    {
        if (pictures.TryGetValue(s, out var p) && (p.Pixels != null || p.Texture != null)) return;
        Offer(s, Decode(s));
    }

    /// <summary>Keep pixels decoded ahead of a sprite's first draw, unless it was drawn or given pixels meanwhile.</summary>
    public void Offer(Sprite s, byte[]? pixels)
    {
        if (pixels == null) return;
        var p = Of(s);
        lock (p)
            if (p.Texture == null && p.Pixels == null) p.Pixels = pixels;
    }

    /// <summary>Keep whole pixels for a drawn sprite whose small texture is to be replaced by a whole one.</summary>
    public void OfferRegrown(Sprite s, byte[] pixels)
    {
        var p = Of(s);
        lock (p)
            if (p.Texture != null && p.Pixels == null) p.Pixels = pixels;
    }

    /// <summary>Forget the pixels waiting for a sprite (they decode again on its next upload).</summary>
    public void DropPixels(Sprite s)
    {
        if (!pictures.TryGetValue(s, out var p)) return;
        lock (p) p.Pixels = null;
    }

    /// <summary>
    /// Upload a sprite: its waiting pixels (or a decode now) handed to <paramref name="make"/>, whose texture
    /// becomes the sprite's. Under the entry's lock, so a worker decoding ahead leaves no pixels behind.
    /// </summary>
    public SpriteTexture? Upload<TState>(Sprite s, TState state, Func<TState, byte[], SpriteTexture?> make)
    {
        var p = Of(s);
        lock (p)
        {
            var pixels = p.Pixels ?? Decode(s);
            p.Pixels = null;
            if (pixels == null || s.Width <= 0 || s.Height <= 0 || pixels.Length < s.Width * s.Height * 4) return null;
            var t = make(state, pixels);
            p.Texture = t;
            return t;
        }
    }

    /// <summary>Forget the sprite's texture and pixels; returns the texture for the caller to free.</summary>
    public SpriteTexture? Forget(Sprite s, bool keepPixels = false)
    {
        if (!pictures.TryGetValue(s, out var p)) return null;
        lock (p)
        {
            var t = p.Texture;
            p.Texture = null;
            if (!keepPixels) p.Pixels = null;
            return t;
        }
    }

    /// <summary>Straight RGBA pixels of a sprite's file; safe on any thread. Null (logged once) when it does not decode.</summary>
    public byte[]? Decode(Sprite s)
    {
        if (TextureOf(s) != null || Failed(s)) return null;
        // Those told of the decode (the shrinking of a canvas-sized picture) hear it once, inside the shared
        // job: a second caller waits for that work instead of doing it again beside it.
        var job = decoding.GetOrAdd(s, sp => new Lazy<byte[]?>(() =>
        {
            var decoded = DecodeLogged(sp);
            if (decoded != null) Decoded?.Invoke(sp, decoded);
            return decoded;
        }));
        byte[]? pixels;
        try { pixels = job.Value; }
        finally { decoding.TryRemove(new KeyValuePair<Sprite, Lazy<byte[]?>>(s, job)); }
        return pixels;
    }

    /// <summary>A picture that did not decode is not tried again: it draws nothing from then on.</summary>
    public bool Failed(Sprite s)
    {
        lock (failed) return failed.Contains(s.FilePath ?? "");
    }

    /// <summary>Every decode of the renderer goes through here: a file that fails is named once and never read again.</summary>
    public byte[]? DecodeLogged(Sprite s)
    {
        // A picture made in code is its own pixels.
        if (s.Rgba != null) return s.Rgba;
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
            var bytes = new byte[img.Width * img.Height * 4];
            if (img.Format == PixelFormat.UncompressedR8G8B8)
                ExpandRgb(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 3), bytes);
            else
            {
                if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            }
            BleedTransparent(bytes, img.Width, img.Height);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// RGB pixels (a background saved without alpha) as opaque RGBA: the same bytes raylib's conversion gives,
    /// which goes through a float per channel and took a 1920x1080 background tens of milliseconds on the start's path.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ExpandRgb(ReadOnlySpan<byte> rgb, Span<byte> rgba)
    {
        for (int i = 0, o = 0; i + 2 < rgb.Length; i += 3, o += 4)
        {
            rgba[o] = rgb[i];
            rgba[o + 1] = rgb[i + 1];
            rgba[o + 2] = rgb[i + 2];
            rgba[o + 3] = 255;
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
}
