using Orvane.Core.Content;
using Orvane.Desktop.Rendering;

namespace Orvane.Desktop.Platform;

/// <summary>
/// Work moved off the first frame's path while the window opens (which takes the main thread a good
/// part of the start-up): the start scene's pictures decode on workers as soon as their names are known.
/// (Compiling the window's code ahead on a worker was measured to gain nothing at the title and to
/// cost 3 MB of code for methods the game never calls.)
/// </summary>
static class WarmStart
{
    /// <summary>
    /// Decode, side by side, the pictures a scene document names directly. The scene load finds them
    /// decoded (or shares the decode under way) and goes on; pictures of included panels decode with the load.
    /// </summary>
    public static void DecodePictures(ResourceStore store, string scene, Textures textures)
    {
        Task.Run(() =>
        {
            var file = store.FileFor("Scenes/" + scene, ".json");
            if (file == null) return;
            string text;
            try { text = File.ReadAllText(file); }
            catch (IOException) { return; }
            var jobs = SpriteReferences(text).Distinct().Select(path => Task.Run(() =>
            {
                var sprite = store.LoadSprite(path);
                if (sprite != null) textures.Pictures.Prepare(sprite);
            }));
            Task.WaitAll(jobs.ToArray());
        });
    }

    /// <summary>The paths of every { "$sprite": "..." } in a document's text.</summary>
    public static IEnumerable<string> SpriteReferences(string json)
    {
        const string key = "\"$sprite\"";
        for (int at = json.IndexOf(key, StringComparison.Ordinal); at >= 0; at = json.IndexOf(key, at + key.Length, StringComparison.Ordinal))
        {
            int colon = json.IndexOf(':', at + key.Length);
            int open = colon < 0 ? -1 : json.IndexOf('"', colon + 1);
            int close = open < 0 ? -1 : json.IndexOf('"', open + 1);
            if (close < 0) yield break;
            if (json.AsSpan(at + key.Length, colon - at - key.Length).IsWhiteSpace() && json.AsSpan(colon + 1, open - colon - 1).IsWhiteSpace())
                yield return json[(open + 1)..close];
        }
    }
}
