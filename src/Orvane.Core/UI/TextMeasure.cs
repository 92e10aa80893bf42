namespace Orvane.Core.UI;

/// <summary>
/// Sizes of texts as they will be drawn. Only whoever draws knows the glyphs, the atlas sizes and where a
/// line breaks, so the window supplies it; a headless run has none and callers fall back on an estimate.
/// </summary>
public interface ITextMeasure
{
    /// <summary>
    /// Height in canvas units of <paramref name="shown"/> laid out as <paramref name="text"/> draws it
    /// (its font, size, spacing and wrap) in a rectangle <paramref name="width"/> canvas units wide, at
    /// the window's current size; NaN when it cannot be measured.
    /// </summary>
    float Height(Text text, string shown, float width);
}
