using System.Buffers.Binary;
using Orvane.Core;
using Orvane.Core.UI;
using Raylib_cs;

namespace Orvane.Desktop.Rendering;

/// <summary>
/// One glyph atlas: a font file rasterised at one pixel size for a set of codepoints. Text is drawn
/// at exactly the atlas size, on whole pixels, so glyphs stay sharp at every window size.
/// </summary>
sealed unsafe class GlyphAtlas : IDisposable
{
    const int DirectRange = 0x2200;

    readonly int[] direct = new int[DirectRange];
    readonly Dictionary<int, int> other = new();
    readonly Rectangle[] src;
    readonly float[] offX, offY;
    readonly int[] advance;
    Raylib_cs.Font font;

    public GlyphAtlas(FontFace face, int pixelSize, int[] codepoints)
    {
        Face = face;
        PixelSize = pixelSize;
        Codepoints = codepoints;
        font = Raylib.LoadFontFromMemory(face.FileType, face.ReadData(), pixelSize, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(font.Texture, TextureWrap.Clamp);
        Array.Fill(direct, -1);
        int n = font.GlyphCount;
        src = new Rectangle[n];
        offX = new float[n];
        offY = new float[n];
        advance = new int[n];
        int pad = font.GlyphPadding;
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            src[i] = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            offX[i] = g.OffsetX - pad;
            offY[i] = g.OffsetY - pad;
            advance[i] = g.AdvanceX != 0 ? g.AdvanceX : (int)r.Width;
            if (g.Value >= 0 && g.Value < DirectRange) direct[g.Value] = i;
            else other[g.Value] = i;
            // The atlas texture is all that is drawn from; each glyph's own bitmap would only take memory.
            Raylib.UnloadImage(g.Image);
            font.Glyphs[i].Image = default;
        }
        Fallback = Index('?');
        if (Fallback < 0) Fallback = 0;
        TextureBytes = font.Texture.Width * font.Texture.Height * 2;
    }

    public FontFace Face { get; }
    public int PixelSize { get; }
    public int[] Codepoints { get; }
    public long TextureBytes { get; }
    public long LastUsedFrame;
    int Fallback { get; }

    /// <summary>Height of one line at line spacing 1, in pixels.</summary>
    public int LineHeight => PixelSize;

    int Index(int cp)
    {
        if ((uint)cp < DirectRange) return direct[cp];
        return other.TryGetValue(cp, out int i) ? i : -1;
    }

    public bool Has(int cp) => Index(cp) >= 0;

    int Glyph(int cp)
    {
        int i = Index(cp);
        return i >= 0 ? i : Fallback;
    }

    public int Advance(int cp) => cp == '\n' ? 0 : advance[Glyph(cp)];

    /// <summary>Draw one glyph with its pen at (x, y), the top of the line.</summary>
    public void Draw(int cp, float x, float y, Raylib_cs.Color tint)
    {
        if (cp == ' ' || cp == '\n' || cp == '\t') return;
        int i = Glyph(cp);
        var s = src[i];
        Raylib.DrawTexturePro(font.Texture, s, new Rectangle(x + offX[i], y + offY[i], s.Width, s.Height), default, 0, tint);
    }

    /// <summary>Freed: layouts holding it must fetch a new one.</summary>
    public bool Disposed { get; private set; }

    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        if (font.Texture.Id != 0) Raylib.UnloadFont(font);
        font = default;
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
        LineFactor = ReadLineFactor(ReadData());
    }

    public string File { get; }
    public string FileType { get; }

    public byte[] ReadData() => System.IO.File.ReadAllBytes(File);

    /// <summary>
    /// Line height over em size. Font sizes are em sizes; the rasteriser takes the ascender-to-descender
    /// height, so the atlas is built at the font size times this.
    /// </summary>
    public float LineFactor { get; }

    static float ReadLineFactor(byte[] d)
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
            if (head < 0 || hhea < 0) return 1.2f;
            int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(head + 18));
            int ascender = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(hhea + 4));
            int descender = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(hhea + 6));
            float f = (ascender - descender) / (float)unitsPerEm;
            return f is > 0.5f and < 3f ? f : 1.2f;
        }
        catch (ArgumentOutOfRangeException)
        {
            return 1.2f;
        }
    }
}

/// <summary>
/// Fonts by file and style, and their atlases by pixel size, built on first use with the codepoints
/// the text needs (the whole Latin-1 range and typographic punctuation from the start). Atlases not
/// drawn for a while are dropped once there are too many, so resizing the window does not pile them up.
/// </summary>
sealed class Fonts : IDisposable
{
    const int MaxAtlases = 24;

    static readonly int[] BaseCodepoints = BuildBase();

    readonly Dictionary<string, FontFace?> faces = new(StringComparer.Ordinal);
    readonly Dictionary<(FontFace, int), GlyphAtlas> atlases = new();
    readonly Dictionary<FontFace, HashSet<int>> wanted = new();
    readonly string defaultFile;

    public Fonts(string contentRoot)
    {
        defaultFile = FindDefault(contentRoot);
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

    /// <summary>The atlas of a face at a pixel size holding every codepoint of <paramref name="text"/>.</summary>
    public GlyphAtlas Atlas(FontFace face, int pixelSize, ReadOnlySpan<int> text)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        if (!wanted.TryGetValue(face, out var set)) wanted[face] = set = new HashSet<int>(BaseCodepoints);
        atlases.TryGetValue((face, pixelSize), out var atlas);
        bool grow = false;
        foreach (int cp in text)
        {
            if (cp < 32 || (atlas != null && atlas.Has(cp))) continue;
            // Codepoints the font cannot draw are asked for once; they then stay in the set and cost nothing.
            if (set.Add(cp)) grow = true;
            else if (atlas != null && !atlas.Codepoints.Contains(cp)) grow = true;
        }
        if (atlas == null || grow)
        {
            atlas?.Dispose();
            atlas = new GlyphAtlas(face, pixelSize, set.ToArray());
            atlases[(face, pixelSize)] = atlas;
            Trim();
        }
        atlas.LastUsedFrame = Frame;
        return atlas;
    }

    void Trim()
    {
        while (atlases.Count > MaxAtlases)
        {
            var oldest = atlases.MinBy(kv => kv.Value.LastUsedFrame);
            if (oldest.Value.LastUsedFrame >= Frame) return;
            oldest.Value.Dispose();
            atlases.Remove(oldest.Key);
        }
    }

    /// <summary>Drop every atlas of a font file the content store released.</summary>
    public void Release(string file)
    {
        foreach (var kv in atlases.Where(kv => kv.Key.Item1.File.StartsWith(Path.ChangeExtension(file, null), StringComparison.Ordinal)).ToArray())
        {
            kv.Value.Dispose();
            atlases.Remove(kv.Key);
        }
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values) a.Dispose();
        atlases.Clear();
    }
}
