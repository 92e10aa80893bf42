using Orvane.Core.UI;

namespace Orvane.Core.Content;

/// <summary>
/// The decoded pictures of sprites, kept by whatever draws them (the desktop's renderer fills it). A sprite
/// itself is only a file and a size; a loader asks here for its picture to be ready before its first draw.
/// </summary>
public interface IPictureCache
{
    /// <summary>
    /// Decode the sprite's picture on the calling thread (any thread) and keep it for the first draw;
    /// nothing when it is drawn already or its pixels wait. A picture that does not decode may throw.
    /// </summary>
    void Prepare(Sprite sprite);
}
