namespace Orvane.Eye.Tests;

/// <summary>
/// Work of the desktop window layer these tests wait for. Each flag names one fix; the checks that need it
/// are skipped, with that reason, until the flag is set true once the fix is in this branch.
/// </summary>
public static class Arreglos
{
    /// <summary>A click whose press and release come between two polls reaches the game (the window layer keeps every event).</summary>
    public static readonly bool ToquesSinPerdida = true;
    public const string SinToques = "pending the window layer that keeps every tap: a click with no delay between press and release is lost today";

    /// <summary>Every camera that draws the game keeps 16:9 with black bars (the aspect keeper on every camera).</summary>
    public static readonly bool Proporcion = true;
    public const string SinProporcion = "pending the aspect keeper on every camera: the game's scenes stretch to the window today";

    /// <summary>A text is drawn only from an atlas that holds its glyphs, and drawn again when the atlas changes.</summary>
    public static readonly bool AtlasDeGlifos = true;
    public const string SinAtlas = "pending the glyph-atlas fix: a still first frame shows the language line as glyph fragments today";
    public const string SinAtlasSegundaVuelta = "pending the glyph-atlas fix: labels are drawn as glyph fragments once several screens have been visited today";
}
