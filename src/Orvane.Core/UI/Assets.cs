namespace Orvane.Core.UI;

/// <summary>Anything the resource store hands out by content path (sprites, clips, fonts, data assets).</summary>
public abstract class Asset
{
    /// <summary>Content path without extension ("Fondos/Casa"); "" for assets made in code.</summary>
    public string Path { get; internal set; } = "";

    /// <summary>The last segment of the path, as engines name assets.</summary>
    public string name { get; set; } = "";
}

/// <summary>A picture from a PNG file. The renderer decodes and uploads it on first draw; game code only reads its size.</summary>
public sealed class Sprite : Asset
{
    public int Width { get; init; }
    public int Height { get; init; }

    /// <summary>Full path of the image file on disk.</summary>
    public string FilePath { get; init; } = "";

    /// <summary>
    /// The RGBA pixels of a picture made in code (a save's thumbnail), which has no file to decode; null for
    /// pictures from files. Decoded pixels and textures belong to the renderer's picture cache
    /// (<see cref="Content.IPictureCache"/>).
    /// </summary>
    public byte[]? Rgba { get; init; }
}

/// <summary>A font file; the renderer builds atlases at the sizes drawn.</summary>
public sealed class Font : Asset
{
    public string FilePath { get; init; } = "";
    public object? Native { get; set; }
}

/// <summary>
/// Authored data that is not a node tree (catalogues and the like), loaded from a document by path.
/// Subclasses hold plain public fields.
/// </summary>
public abstract class DataAsset : Asset
{
}
