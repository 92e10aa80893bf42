using Orvane.Core.Content;
using Orvane.Core.Tests.Stores;

namespace Orvane.Core.Tests.Content;

public class ContentRootTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    // Folders under a temporary root: "game/bin" is the program's, "clone/docs" the working folder.
    [Theory]
    [InlineData("game/bin/content", "game/bin/content")]                    // the player's build: beside the program
    [InlineData("game/content", "game/content")]                            // a build inside the repository
    [InlineData("game/bin/content clone/content", "game/bin/content")]      // the program's own comes first
    [InlineData("clone/content", "clone/content")]                          // an installed tool run inside a clone
    [InlineData("clone/docs/content clone/content", "clone/docs/content")]  // the nearest to the working folder
    [InlineData("", "game/bin/content")]                                    // none: beside the program, to say so
    public void TheContentIsFoundBesideOrAboveTheProgramThenTheWorkingFolder(string made, string found)
    {
        string root = dir.File("raiz");
        foreach (var f in new[] { "game/bin", "clone/docs" }.Concat(made.Split(' ', StringSplitOptions.RemoveEmptyEntries)))
            Directory.CreateDirectory(Path.Combine(root, f));

        string got = Resources.FindContentRoot(Path.Combine(root, "game/bin"), Path.Combine(root, "clone/docs"));

        Assert.Equal(Path.Combine(root, found), got);
    }
}
