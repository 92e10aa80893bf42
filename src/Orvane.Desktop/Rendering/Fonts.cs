using System.Buffers.Binary;
using Orvane.Core;
using Orvane.Core.UI;
using Raylib_cs;

namespace Orvane.Desktop.Rendering;

/// <summary>
/// One glyph atlas: a font file rasterised at one pixel size for a set of codepoints. Text is drawn
/// at exactly the atlas size, on whole pixels, so glyphs stay sharp at every window size. The glyphs
/// are laid out by our own packer on a picture exactly as tall as they need, so no glyph is ever left
/// out of it, and a few letters at a big size make a small texture.
/// </summary>
sealed unsafe class GlyphAtlas : IDisposable
{
    const int DirectRange = 0x2200;

    /// <summary>Empty pixels around each glyph, so filtering never reads a neighbour.</summary>
    const int Gap = 2;

    readonly int[] direct = new int[DirectRange];
    readonly Dictionary<int, int> other = new();
    readonly Rectangle[] src;
    readonly float[] offX, offY;
    readonly int[] advance;
    Texture2D texture;

    public GlyphAtlas(FontFace face, int pixelSize, int[] codepoints)
    {
        Face = face;
        PixelSize = pixelSize;
        Codepoints = codepoints;
        Array.Fill(direct, -1);
        var data = face.ReadData();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        int n = glyphs == null ? 0 : codepoints.Length;
        try
        {
            // Glyphs the font has: a bitmap, or at least an advance (the space).
            var found = new List<int>(n);
            for (int i = 0; i < n; i++)
                if (glyphs[i].Image.Data != null || glyphs[i].AdvanceX > 0) found.Add(i);
            var sizes = new (int W, int H)[found.Count];
            for (int k = 0; k < found.Count; k++)
            {
                var g = glyphs[found[k]];
                // The space's bitmap is a blank box as wide as its advance: nothing to keep of it.
                sizes[k] = g.Image.Data == null || g.Value == ' ' ? (0, 0) : (g.Image.Width, g.Image.Height);
            }
            var at = ShelfPacker.Pack(sizes, Gap, out int width, out int height);
            src = new Rectangle[found.Count];
            offX = new float[found.Count];
            offY = new float[found.Count];
            advance = new int[found.Count];
            // Grey plus alpha, the format text is drawn from: white, covered as much as the glyph covers.
            var pixels = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)width * (nuint)height * 2);
            try
            {
                for (int k = 0; k < found.Count; k++)
                {
                    var g = glyphs[found[k]];
                    var (w, h) = sizes[k];
                    var (x, y) = at[k];
                    var bitmap = (byte*)g.Image.Data;
                    for (int row = 0; row < h; row++)
                    {
                        byte* line = pixels + ((long)(y + row) * width + x) * 2;
                        byte* from = bitmap + (long)row * w;
                        for (int col = 0; col < w; col++)
                        {
                            line[col * 2] = 255;
                            line[col * 2 + 1] = from[col];
                        }
                    }
                    // The source takes the gap around the glyph too, so its edges fade to nothing.
                    src[k] = new Rectangle(x - Gap, y - Gap, w + 2 * Gap, h + 2 * Gap);
                    offX[k] = g.OffsetX - Gap;
                    offY[k] = g.OffsetY - Gap;
                    advance[k] = g.AdvanceX != 0 ? g.AdvanceX : w;
                    if (g.Value >= 0 && g.Value < DirectRange) direct[g.Value] = k;
                    else other[g.Value] = k;
                }
                var image = new Raylib_cs.Image
                {
                    Data = pixels,
                    Width = width,
                    Height = height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedGrayAlpha,
                };
                texture = Raylib.LoadTextureFromImage(image);
            }
            finally
            {
                System.Runtime.InteropServices.NativeMemory.Free(pixels);
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            TextureBytes = (long)width * height * 2;
        }
        finally
        {
            if (glyphs != null) Raylib.UnloadFontData(glyphs, n);
        }
    }

    public FontFace Face { get; }
    public int PixelSize { get; }
    public int[] Codepoints { get; }
    public long TextureBytes { get; }
    public int TextureWidth => texture.Width;
    public int TextureHeight => texture.Height;
    public long LastUsedFrame;

    /// <summary>Height of one line at line spacing 1, in pixels.</summary>
    public int LineHeight => PixelSize;

    int Index(int cp)
    {
        if ((uint)cp < DirectRange) return direct[cp];
        return other.TryGetValue(cp, out int i) ? i : -1;
    }

    public bool Has(int cp) => Index(cp) >= 0;

    /// <summary>Where a glyph is drawn from on the atlas texture, its gap included.</summary>
    public Rectangle Source(int cp) => src[Index(cp)];

    /// <summary>Joiners and variation selectors: they take no room and draw nothing.</summary>
    public static bool Invisible(int cp) => cp is '\n' or 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF || (cp >= 0xFE00 && cp <= 0xFE0F);

    /// <summary>The advance of a letter; one this atlas lacks takes the room of the box it is drawn as.</summary>
    public int Advance(int cp)
    {
        if (Invisible(cp)) return 0;
        int i = Index(cp);
        return i >= 0 ? advance[i] : BoxAdvance;
    }

    int BoxAdvance => Math.Max(3, (int)MathF.Round(PixelSize * 0.55f));

    /// <summary>Draw one glyph with its pen at (x, y), the top of the line; a letter no font has is a hollow box, never "?".</summary>
    public void Draw(int cp, float x, float y, Raylib_cs.Color tint)
    {
        if (cp == ' ' || cp == '\t' || Invisible(cp)) return;
        int i = Index(cp);
        if (i < 0)
        {
            DrawBox(x, y, tint);
            return;
        }
        var s = src[i];
        Raylib.DrawTexturePro(texture, s, new Rectangle(x + offX[i], y + offY[i], s.Width, s.Height), default, 0, tint);
    }

    void DrawBox(float x, float y, Raylib_cs.Color tint)
    {
        float w = BoxAdvance - Math.Max(1, PixelSize / 10f), h = PixelSize * 0.62f;
        float left = x + Math.Max(1, PixelSize / 20f), top = y + PixelSize * 0.18f, t = Math.Max(1, PixelSize / 16f);
        Raylib.DrawRectangleRec(new Rectangle(left, top, w, t), tint);
        Raylib.DrawRectangleRec(new Rectangle(left, top + h - t, w, t), tint);
        Raylib.DrawRectangleRec(new Rectangle(left, top + t, t, h - 2 * t), tint);
        Raylib.DrawRectangleRec(new Rectangle(left + w - t, top + t, t, h - 2 * t), tint);
    }

    /// <summary>Freed: layouts holding it must fetch a new one.</summary>
    public bool Disposed { get; private set; }

    /// <summary>
    /// Replaced or dropped: layouts holding it fetch a new one. Its texture lives on until the frame's drawing
    /// has been sent, so what the frame already drew from it stays right.
    /// </summary>
    public bool Retired { get; internal set; }

    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        Retired = true;
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        texture = default;
    }
}

/// <summary>
/// A font file with the vertical metrics that turn a font size into an atlas size. The file is read
/// again for each atlas built (rarely) rather than kept in memory for the whole session.
/// </summary>
sealed class FontFace
{
    public FontFace(string file)
    {
        File = file;
        FileType = Path.GetExtension(file).ToLowerInvariant();
        (LineFactor, Ascent) = ReadMetrics(ReadData());
    }

    /// <summary>Ascender over em size: where the baseline sits below the top of a line.</summary>
    public float Ascent { get; }

    /// <summary>The baseline's distance from the top of the line in an atlas of this face at <paramref name="pixelSize"/>.</summary>
    public float BaselineAt(int pixelSize) => pixelSize * Ascent / LineFactor;

    public string File { get; }
    public string FileType { get; }

    public byte[] ReadData() => System.IO.File.ReadAllBytes(File);

    /// <summary>
    /// Line height over em size. Font sizes are em sizes; the rasteriser takes the ascender-to-descender
    /// height, so the atlas is built at the font size times this.
    /// </summary>
    public float LineFactor { get; }

    static (float Line, float Ascent) ReadMetrics(byte[] d)
    {
        try
        {
            int tables = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
            int head = -1, hhea = -1;
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + i * 16;
                string tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
                if (tag == "head") head = offset;
                else if (tag == "hhea") hhea = offset;
            }
            if (head < 0 || hhea < 0) return (1.2f, 0.95f);
            int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(head + 18));
            int ascender = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(hhea + 4));
            int descender = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(hhea + 6));
            float f = (ascender - descender) / (float)unitsPerEm;
            return f is > 0.5f and < 3f ? (f, ascender / (float)unitsPerEm) : (1.2f, 0.95f);
        }
        catch (ArgumentOutOfRangeException)
        {
            return (1.2f, 0.95f);
        }
    }
}

/// <summary>
/// Fonts by file and style, and their atlases by pixel size, built on first use with the codepoints
/// the text needs (the whole Latin-1 range and typographic punctuation from the start). Atlases not
/// drawn for a while are dropped once there are too many, so resizing the window does not pile them up.
/// An atlas is only ever dropped between frames, never one the frame drew from, and a replaced or dropped
/// atlas keeps its texture until the frame's drawing has been sent (GL hands a freed texture's name to
/// the next one made, so drawing still queued would read the new texture with the old layout). When an
/// atlas the frame already drew from is replaced, the frame is drawn again (<see cref="TakeRedraw"/>).
/// </summary>
sealed class Fonts : IDisposable
{
    public const int MaxAtlases = 24;

    readonly List<GlyphAtlas> retired = new();
    bool redraw;

    static readonly int[] BaseCodepoints = BuildBase();

    readonly Dictionary<string, FontFace?> faces = new(StringComparer.Ordinal);
    readonly Dictionary<(FontFace, int), GlyphAtlas> atlases = new();
    readonly Dictionary<FontFace, HashSet<int>> wanted = new();
    readonly string defaultFile;

    /// <summary>Where letters the text's font lacks are looked for, in order: wide coverage, symbols, monochrome emoji.</summary>
    static readonly string[] FallbackFiles = { "DejaVuSans.ttf", "NotoSansSymbols-Regular.ttf", "NotoSansSymbols2-Regular.ttf", "Symbola.ttf" };

    readonly List<FontFace> fallbacks = new();

    public Fonts(string contentRoot)
    {
        defaultFile = FindDefault(contentRoot);
        foreach (var name in FallbackFiles)
        {
            var file = Path.Combine(contentRoot, "Fonts", name);
            if (!File.Exists(file)) continue;
            try
            {
                var f = new FontFace(file);
                faces[file] = f;
                fallbacks.Add(f);
                // A fallback's atlases hold only the letters asked of it (the default font keeps its base set).
                if (file != defaultFile) wanted[f] = new HashSet<int> { ' ' };
            }
            catch (IOException e)
            {
                Log.Error($"No se pudo leer la fuente {file}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// The atlas that draws a letter <paramref name="primary"/> lacks: the first fallback face that has it, at the
    /// same em size, with how far to move its glyphs down so the baselines meet. Null when no font has it.
    /// </summary>
    public GlyphAtlas? Fallback(GlyphAtlas primary, int cp, out float shift)
    {
        shift = 0;
        if (cp < 32 || GlyphAtlas.Invisible(cp)) return null;
        Span<int> one = stackalloc int[] { cp };
        foreach (var fb in fallbacks)
        {
            if (fb == primary.Face) continue;
            int size = Math.Max(4, (int)MathF.Round(primary.PixelSize / primary.Face.LineFactor * fb.LineFactor));
            var atlas = Atlas(fb, size, one);
            if (!atlas.Has(cp)) continue;
            shift = MathF.Round(primary.Face.BaselineAt(primary.PixelSize) - fb.BaselineAt(size));
            return atlas;
        }
        return null;
    }

    public long Frame;
    public int AtlasCount => atlases.Count;

    static int[] BuildBase()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        // Quotes, dashes, ellipsis, bullet (masked input), euro, and a few more a translation may use.
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2122, 0x0152, 0x0153, 0x2190, 0x2192 });
        return list.ToArray();
    }

    /// <summary>The shipped DejaVu Sans, else the system's copy.</summary>
    static string FindDefault(string contentRoot)
    {
        foreach (var f in new[]
        {
            Path.Combine(contentRoot, "Fonts", "DejaVuSans.ttf"),
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        })
            if (File.Exists(f)) return f;
        return "";
    }

    /// <summary>The face for a text's font and style: the styled sibling file when there is one ("X-Bold.ttf").</summary>
    public FontFace? Face(Orvane.Core.UI.Font? font, FontStyle style)
    {
        string file = font?.FilePath is { Length: > 0 } f ? f : defaultFile;
        if (file.Length == 0) return null;
        if (style != FontStyle.Normal) file = StyledFile(file, style);
        if (faces.TryGetValue(file, out var face)) return face;
        try
        {
            face = new FontFace(file);
        }
        catch (IOException e)
        {
            Log.Error($"No se pudo leer la fuente {file}: {e.Message}");
            face = null;
        }
        faces[file] = face;
        return face;
    }

    static string StyledFile(string file, FontStyle style)
    {
        string dir = Path.GetDirectoryName(file) ?? "", ext = Path.GetExtension(file);
        string stem = Path.GetFileNameWithoutExtension(file);
        foreach (var suffix in new[] { "-Regular", "-Book" })
            if (stem.EndsWith(suffix, StringComparison.Ordinal)) { stem = stem[..^suffix.Length]; break; }
        string[] names = style switch
        {
            FontStyle.Bold => new[] { "-Bold" },
            FontStyle.Italic => new[] { "-Italic", "-Oblique" },
            _ => new[] { "-BoldItalic", "-BoldOblique", "-Bold" },
        };
        foreach (var n in names)
        {
            var candidate = Path.Combine(dir, stem + n + ext);
            if (File.Exists(candidate)) return candidate;
        }
        return file;
    }

    /// <summary>
    /// Pixel sizes above this get atlases of the codepoints drawn at them only: a title's few letters at
    /// 100 pixels, rasterised with every base codepoint, made an atlas of several megabytes.
    /// </summary>
    const int OwnSetAbove = 40;

    /// <summary>A big size whose texts keep bringing new codepoints (a long line typed large) takes the base set after this many rebuilds.</summary>
    const int OwnSetRebuilds = 3;

    readonly Dictionary<(FontFace, int), (HashSet<int> Set, int Rebuilds)> ownSets = new();

    /// <summary>The atlas of a face at a pixel size holding every codepoint of <paramref name="text"/>.</summary>
    public GlyphAtlas Atlas(FontFace face, int pixelSize, ReadOnlySpan<int> text)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        if (!wanted.TryGetValue(face, out var set)) wanted[face] = set = new HashSet<int>(BaseCodepoints);
        var key = (face, pixelSize);
        bool own = pixelSize > OwnSetAbove && !fallbacks.Contains(face);
        HashSet<int> mine = set;
        int rebuilds = 0;
        if (own)
        {
            if (ownSets.TryGetValue(key, out var known)) (mine, rebuilds) = known;
            else mine = new HashSet<int> { '?', ' ' };
            if (rebuilds >= OwnSetRebuilds) { own = false; mine = set; }
        }
        atlases.TryGetValue(key, out var atlas);
        bool grow = false;
        foreach (int cp in text)
        {
            if (cp < 32 || (atlas != null && atlas.Has(cp))) continue;
            // Codepoints the font cannot draw are asked for once; they then stay in the set and cost nothing.
            bool added = set.Add(cp);
            if (own) added = mine.Add(cp);
            if (added) grow = true;
            else if (atlas != null && !atlas.Codepoints.Contains(cp)) grow = true;
        }
        if (atlas == null || grow)
        {
            if (atlas != null) Retire(atlas);
            if (own) ownSets[key] = (mine, atlas == null ? rebuilds : rebuilds + 1);
            atlas = new GlyphAtlas(face, pixelSize, mine.ToArray());
            atlases[key] = atlas;
        }
        atlas.LastUsedFrame = Frame;
        return atlas;
    }

    void Retire(GlyphAtlas atlas)
    {
        if (atlas.Retired) return;
        atlas.Retired = true;
        retired.Add(atlas);
        if (atlas.LastUsedFrame == Frame) redraw = true;
    }

    /// <summary>A frame starts: atlases retired before it can go now.</summary>
    public void BeginFrame()
    {
        Frame++;
        FreeRetired();
    }

    /// <summary>
    /// The frame's drawing has been sent: free what was retired, and if there are too many atlases, retire
    /// those the frame did not draw from, oldest first.
    /// </summary>
    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        FreeRetired();
        while (atlases.Count > MaxAtlases)
        {
            var oldest = atlases.MinBy(kv => kv.Value.LastUsedFrame);
            if (oldest.Value.LastUsedFrame >= Frame) break;
            atlases.Remove(oldest.Key);
            oldest.Value.Dispose();
        }
    }

    void FreeRetired()
    {
        foreach (var a in retired) a.Dispose();
        retired.Clear();
    }

    /// <summary>An atlas the frame drew from was replaced while it was drawn: draw the frame again.</summary>
    public bool TakeRedraw()
    {
        bool r = redraw;
        redraw = false;
        return r;
    }

    /// <summary>Drop every atlas of a font file the content store released (between frames).</summary>
    public void Release(string file)
    {
        foreach (var kv in atlases.Where(kv => kv.Key.Item1.File.StartsWith(Path.ChangeExtension(file, null), StringComparison.Ordinal)).ToArray())
        {
            atlases.Remove(kv.Key);
            Retire(kv.Value);
        }
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values) a.Dispose();
        atlases.Clear();
        FreeRetired();
    }
}
