/*
 * Stores a colour as four floats and converts it to and from hex text at one byte per channel, so
 * a round trip clamps and rounds components.
 */
using System.Globalization;

namespace Orvane.Core.UI;

/// <summary>A straight-alpha colour with components from 0 to 1.</summary>
public record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>
    /// t is not clamped, so values outside 0 to 1 extrapolate.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParse(string s, out Color c)
    {
        // A failed parse leaves white in c.
        c = white;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits lack alpha, so opaque is appended: 0xFF8000 becomes 0xFF8000FF, matching the
        // eight-digit layout.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        c = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public readonly string ToHex()
    {
        // Clamping keeps each channel within two hex digits; 0.5 gives 127.5, rounded to 128,
        // "80".
        static int B(float f) => (int)MathF.Round(Math.Clamp(f, 0, 1) * 255);
        return a >= 1f ? $"#{B(r):X2}{B(g):X2}{B(b):X2}" : $"#{B(r):X2}{B(g):X2}{B(b):X2}{B(a):X2}";
    }
}
