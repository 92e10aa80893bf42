using System.Runtime.CompilerServices;
using System.Text;
using Orvane.Core.UI;

namespace Orvane.Desktop.Rendering;

/// <summary>
/// Where the glyphs of one text widget go inside its pixel rectangle: the atlas size (after best fit),
/// the wrapped lines and their widths. Kept per widget and rebuilt only when an input changes, so a
/// still screen costs nothing here.
/// </summary>
sealed class TextLayout
{
    public struct Line
    {
        public int Start, Count;
        public float Width;
    }

    // Inputs the layout was made for.
    string source = "";
    float rectW = -1, rectH = -1, pxPerUnit;
    FontFace? face;
    TextStyle style;
    TextAnchor alignment => style.Alignment;
    bool wrap => style.Wrap;

    public GlyphAtlas? Atlas { get; private set; }
    public int[] Codepoints { get; private set; } = Array.Empty<int>();

    /// <summary>Per letter, the fallback atlas that draws it when <see cref="Atlas"/> lacks it (null: the main one), and its baseline shift.</summary>
    public GlyphAtlas?[] Sources { get; private set; } = Array.Empty<GlyphAtlas?>();
    public float[] Shifts { get; private set; } = Array.Empty<float>();
    readonly List<GlyphAtlas> fallbacksUsed = new();
    public int Length { get; private set; }
    public readonly List<Line> Lines = new();
    public float LineStep { get; private set; }
    public float BlockHeight { get; private set; }

    static readonly ConditionalWeakTable<Text, TextLayout> cache = new();

    /// <summary>
    /// The layout of a text in a pixel rectangle at <paramref name="scale"/> pixels per canvas unit, made from
    /// what the draw list copied (font, style, string); the widget is only the key its layout is kept under.
    /// </summary>
    public static TextLayout? For(Text key, Font? font, in TextStyle style, string shown, float width, float height, float scale, Fonts fonts)
    {
        var face = fonts.Face(font, style.FontStyle);
        if (face == null) return null;
        var layout = cache.GetOrCreateValue(key);
        if (!layout.Matches(shown, width, height, scale, face, style) || layout.Atlas == null || layout.Atlas.Retired || layout.AnyFallbackRetired())
            layout.Build(shown, width, height, scale, face, style, fonts);
        layout.Atlas!.LastUsedFrame = fonts.Frame;
        foreach (var a in layout.fallbacksUsed) a.LastUsedFrame = fonts.Frame;
        return layout;
    }

    /// <summary>
    /// A layout made as <see cref="For"/> makes it, apart from the widget's own: measuring at another size
    /// must not throw away the one it is drawn with. The rectangle's height only matters to best fit.
    /// </summary>
    public static TextLayout? Measure(Text t, string shown, float width, float scale, Fonts fonts, float height = float.PositiveInfinity)
    {
        var face = fonts.Face(t.font, t.fontStyle);
        if (face == null) return null;
        var layout = new TextLayout();
        layout.Build(shown, width, height, scale, face, new TextStyle(t), fonts);
        return layout;
    }

    bool AnyFallbackRetired()
    {
        foreach (var a in fallbacksUsed) if (a.Retired) return true;
        return false;
    }

    /// <summary>Letters <paramref name="atlas"/> lacks are looked up in the fallback fonts at its size.</summary>
    void Resolve(GlyphAtlas atlas, Fonts fonts)
    {
        fallbacksUsed.Clear();
        for (int i = 0; i < Length; i++)
        {
            int cp = Codepoints[i];
            Sources[i] = null;
            Shifts[i] = 0;
            if (cp < 32 || atlas.Has(cp) || GlyphAtlas.Invisible(cp)) continue;
            var fb = fonts.Fallback(atlas, cp, out float shift);
            if (fb == null) continue;
            Sources[i] = fb;
            Shifts[i] = shift;
            if (!fallbacksUsed.Contains(fb)) fallbacksUsed.Add(fb);
        }
        // A fallback atlas that grew for a later letter replaced the one an earlier letter took.
        for (int i = 0; i < Length; i++)
            if (Sources[i] is { Retired: true })
            {
                Sources[i] = fonts.Fallback(atlas, Codepoints[i], out float shift);
                Shifts[i] = shift;
            }
        fallbacksUsed.RemoveAll(a => a.Retired);
        for (int i = 0; i < Length; i++)
            if (Sources[i] is { } a && !fallbacksUsed.Contains(a)) fallbacksUsed.Add(a);
    }

    /// <summary>The advance of letter <paramref name="i"/> from the atlas that draws it.</summary>
    public int AdvanceAt(int i, GlyphAtlas atlas) => (Sources[i] ?? atlas).Advance(Codepoints[i]);

    bool Matches(string s, float w, float h, float scale, FontFace f, in TextStyle st) =>
        string.Equals(s, source, StringComparison.Ordinal) && w == rectW && h == rectH && scale == pxPerUnit && f == face
        && st.FontSize == style.FontSize && st.Alignment == style.Alignment && st.Wrap == style.Wrap && st.BestFit == style.BestFit
        && st.LineSpacing == style.LineSpacing;

    void Build(string s, float w, float h, float scale, FontFace f, in TextStyle st, Fonts fonts)
    {
        source = s; rectW = w; rectH = h; pxPerUnit = scale; face = f;
        style = st;
        Decode(s);
        var cps = Codepoints.AsSpan(0, Length);
        int size = Math.Max(4, (int)MathF.Round(st.FontSize * scale * f.LineFactor));
        var atlas = fonts.Atlas(f, size, cps);
        Resolve(atlas, fonts);
        Flow(atlas, 1f);
        if (st.BestFit && !Fits(w, h))
        {
            // Advances grow with the size, so the fitting size is searched on the big atlas scaled, then checked for real.
            int lo = Math.Max(4, size / 2), hi = size - 1, best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                Flow(atlas, mid / (float)size);
                if (Fits(w, h)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            for (int tries = 0; ; tries++)
            {
                atlas = fonts.Atlas(f, best, cps);
                Resolve(atlas, fonts);
                Flow(atlas, 1f);
                if (Fits(w, h) || best <= Math.Max(4, size / 2) || tries >= 4) break;
                best--;
            }
        }
        Atlas = atlas;
    }

    bool Fits(float w, float h)
    {
        if (BlockHeight > h + 0.5f) return false;
        if (!wrap)
            foreach (var l in Lines)
                if (l.Width > w + 0.5f) return false;
        return true;
    }

    void Decode(string s)
    {
        if (Codepoints.Length < s.Length)
        {
            Codepoints = new int[Math.Max(16, s.Length)];
            Sources = new GlyphAtlas?[Codepoints.Length];
            Shifts = new float[Codepoints.Length];
        }
        int n = 0;
        foreach (var r in s.EnumerateRunes()) Codepoints[n++] = r.Value == '\r' ? ' ' : r.Value;
        Length = n;
    }

    /// <summary>Break into lines at spaces (a word wider than the line breaks where it must) and at "\n".</summary>
    void Flow(GlyphAtlas atlas, float advanceScale)
    {
        Lines.Clear();
        var cps = Codepoints;
        int n = Length;
        float max = wrap ? rectW : float.PositiveInfinity;
        int start = 0, lastSpace = -1;
        float width = 0;
        for (int i = 0; i < n; i++)
        {
            int cp = cps[i];
            if (cp == '\n')
            {
                AddLine(atlas, advanceScale, start, i - start);
                start = i + 1; width = 0; lastSpace = -1;
                continue;
            }
            float adv = AdvanceAt(i, atlas) * advanceScale;
            if (width + adv > max && i > start && cp != ' ')
            {
                if (lastSpace >= start)
                {
                    AddLine(atlas, advanceScale, start, lastSpace - start);
                    start = lastSpace + 1;
                    width = 0;
                    for (int k = start; k < i; k++) width += AdvanceAt(k, atlas) * advanceScale;
                }
                else
                {
                    AddLine(atlas, advanceScale, start, i - start);
                    start = i;
                    width = 0;
                }
                lastSpace = -1;
            }
            if (cp == ' ') lastSpace = i;
            width += adv;
        }
        AddLine(atlas, advanceScale, start, n - start);
        LineStep = atlas.LineHeight * advanceScale * style.LineSpacing;
        BlockHeight = atlas.LineHeight * advanceScale + LineStep * (Lines.Count - 1);
    }

    void AddLine(GlyphAtlas atlas, float advanceScale, int start, int count)
    {
        // Trailing spaces do not count towards the width, so centred and right-aligned lines sit true.
        int visible = count;
        while (visible > 0 && Codepoints[start + visible - 1] == ' ') visible--;
        float w = 0;
        for (int k = 0; k < visible; k++) w += AdvanceAt(start + k, atlas) * advanceScale;
        Lines.Add(new Line { Start = start, Count = count, Width = w });
    }

    static float HorizontalFactor(TextAnchor a) => a switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
        _ => 0f,
    };

    static float VerticalFactor(TextAnchor a) => a switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f,
        _ => 0f,
    };

    /// <summary>Pen position (whole pixels) of a line's first glyph inside the rectangle at (x, y).</summary>
    public (float X, float Y) LineOrigin(int line, float x, float y)
    {
        var l = Lines[line];
        float px = x + (rectW - l.Width) * HorizontalFactor(alignment);
        float py = y + (rectH - BlockHeight) * VerticalFactor(alignment) + LineStep * line;
        return (MathF.Round(px), MathF.Round(py));
    }

    /// <summary>Where a caret before character <paramref name="index"/> stands: its pen position and line.</summary>
    public (float X, float Y) CaretAt(int index, float x, float y)
    {
        index = Math.Clamp(index, 0, Length);
        int line = Lines.Count - 1;
        for (int i = 0; i < Lines.Count; i++)
            if (index <= Lines[i].Start + Lines[i].Count) { line = i; break; }
        var (px, py) = LineOrigin(line, x, y);
        var atlas = Atlas!;
        for (int k = Lines[line].Start; k < index; k++) px += AdvanceAt(k, atlas);
        return (px, py);
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var l in Lines)
        {
            for (int k = 0; k < l.Count; k++) sb.Append(char.ConvertFromUtf32(Codepoints[l.Start + k]));
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
