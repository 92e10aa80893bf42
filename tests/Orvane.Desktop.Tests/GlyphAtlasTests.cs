/*
 * Asks for one atlas repeatedly at the same size with different texts, and checks after each
 * request that the letters of that text are present.
 */
using Orvane.Desktop.Rendering;

namespace Orvane.Desktop.Tests;

/// <summary>An atlas holds every letter of every text drawn at its size, whatever came first.</summary>
public sealed class GlyphAtlasTests(HiddenWindow window) : IClassFixture<HiddenWindow>
{
    static int[] Cps(string s) => s.EnumerateRunes().Select(r => r.Value).ToArray();

    [SkippableTheory]
    [InlineData(30)]
    [InlineData(44)]
    [InlineData(60)]
    public void EveryLetterOfEveryTextAtASizeIsInItsAtlas(int size)
    {
        Skip.If(window.Problem != null, window.Problem);
        using var fonts = new Fonts(WindowRun.Content);
        var face = fonts.Face(null, Orvane.Core.UI.FontStyle.Normal)!;
        // Later texts bring letters the first one lacks, such as "¿" and "Ñ", so an atlas filled
        // only once would fail here.
        foreach (var text in new[] { "Elige tu idioma · Choose your language", "English", "Español", "¿Qué tal?", "Ñandú", "English" })
        {
            var atlas = fonts.Atlas(face, size, Cps(text));
            foreach (int cp in Cps(text)) Assert.True(atlas.Has(cp), $"{char.ConvertFromUtf32(cp)} of \"{text}\" at {size} px");
        }
    }
}
