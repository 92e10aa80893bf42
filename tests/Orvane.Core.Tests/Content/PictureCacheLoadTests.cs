/*
 * Checks that an asynchronous scene load asks the picture cache for the sprites of the scene and
 * of the panel it includes, and that a picture which fails costs one error line and not the load.
 * The constructor writes a small content folder with three pictures, a scene and a panel, and
 * Dispose deletes it. The test puts a recording cache in the store, waits for the background part
 * of the load, then steps the host once so that the scene is built.
 */
using System.Collections.Concurrent;
using Orvane.Core.Content;
using Orvane.Core.Frame;
using Orvane.Core.Rendering;
using Orvane.Core.UI;

namespace Orvane.Core.Tests.Content;

/// <summary>A scene load hands the pictures it names to the renderer's picture cache, on its workers.</summary>
public sealed class PictureCacheLoadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each gets a folder of its own.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "orvane-pictures-" + Guid.NewGuid().ToString("N"));

    sealed class Recording : IPictureCache
    {
        /// <summary>
        /// Prepare is called from worker threads, so the collection has to accept concurrent adds.
        /// </summary>
        public readonly ConcurrentBag<string> Asked = new();
        public string? Fails;

        public void Prepare(Sprite sprite)
        {
            // Recorded before the throw, so a picture that fails still counts as asked for.
            Asked.Add(sprite.Path);
            if (sprite.Path == Fails) throw new InvalidDataException("datos rotos");
        }
    }

    public PictureCacheLoadTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(root, "Paneles"));
        Directory.CreateDirectory(Path.Combine(root, "Fondos"));
        // Sixteen pixels of four bytes each, encoded as a real PNG; the failure under test comes
        // from Recording.
        var png = Thumbnail.EncodePng(new byte[4 * 4 * 4], 4, 4);
        foreach (var name in new[] { "Casa", "Bosque", "Marco" }) File.WriteAllBytes(Path.Combine(root, "Fondos", name + ".png"), png);
        File.WriteAllText(Path.Combine(root, "Scenes", "Vista.json"),
            "{ \"name\": \"Vista\", \"components\": [ { \"type\": \"Image\", \"sprite\": { \"$sprite\": \"Fondos/Casa\" } } ],\n" +
            "  \"children\": [ { \"name\": \"B\", \"components\": [ { \"type\": \"Image\", \"sprite\": { \"$sprite\": \"Fondos/Bosque\" } } ] },\n" +
            "                { \"include\": \"Paneles/Marco\", \"name\": \"Marco\" } ] }");
        File.WriteAllText(Path.Combine(root, "Paneles", "Marco.json"),
            "{ \"name\": \"Marco\", \"components\": [ { \"type\": \"Image\", \"sprite\": { \"$sprite\": \"Fondos/Marco\" } } ] }");
    }

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Fondos/Bosque")]
    public void Every_picture_of_the_scene_and_its_panels_is_prepared_and_one_that_fails_is_left_out(string? fails)
    {
        var host = new GameHost();
        var cache = new Recording { Fails = fails };
        var store = new ResourceStore(root) { Pictures = cache };
        Resources.Use(store);
        // Error lines left by earlier tests would otherwise be counted below.
        Log.ClearRecent();

        var op = SceneLoader.LoadAsync("Vista");
        Assert.True(SpinWait.SpinUntil(() => op.progress >= 0.9f, 5000));
        host.Step(0.016f);

        Assert.True(op.isDone);
        // Workers finish in no fixed order and may ask twice, hence the sorting and Distinct.
        Assert.Equal(new[] { "Fondos/Bosque", "Fondos/Casa", "Fondos/Marco" }, cache.Asked.Distinct().Order());
        Assert.NotNull(host.FindNode("Vista/Marco"));
        var errors = Log.Recent.Where(l => l.StartsWith("ERROR:")).ToList();
        // The file name is written out for the Bosque row; another failing picture would need its
        // own here.
        if (fails == null) Assert.Empty(errors);
        else Assert.Equal(new[] { $"ERROR: {fails}: the picture {Path.Combine(root, "Fondos", "Bosque.png")} does not decode (datos rotos); it is left out" }, errors);
    }
}
