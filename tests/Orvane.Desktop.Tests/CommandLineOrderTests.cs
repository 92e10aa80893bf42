/*
 * Checks how CommandLine.Parse treats order and repetition: device settings pass through in
 * sequence, a later scene choice replaces an earlier one, and lists of choices join. It also
 * checks that words with a special meaning to command-line libraries are refused with the game's
 * own messages.
 */
namespace Orvane.Desktop.Tests;

/// <summary>The desktop's words are applied in the order given, and the words a command-line library would claim stay the game's.</summary>
[Collection(nameof(CommandLineHandoff))]
public sealed class CommandLineOrderTests
{
    [Fact]
    public void DeviceSettingsKeepTheirOrderAndVersionIsTheDevicesOwn()
    {
        // The repeated --version must survive with both values, so the parser may neither merge
        // duplicates nor sort them.
        var o = CommandLine.Parse(["--offline", "--version", "2.4.1", "--platform", "IOS", "--version", "3"], out var error);
        Assert.True(o != null, error);
        Assert.Equal(["--offline", "--version", "2.4.1", "--platform", "IOS", "--version", "3"], o!.DeviceArguments);
    }

    /// <summary>
    /// --preview acts as a choice of the scene "Preview", so it competes with --scene and the later
    /// one stands.
    /// </summary>
    [Theory]
    [InlineData("Demo", "--preview", "--scene", "Demo")]
    [InlineData("Preview", "--scene", "Demo", "--preview")]
    public void TheLastOfSceneAndPreviewWins(string scene, params string[] args)
    {
        var o = CommandLine.Parse(args, out var error);
        Assert.True(o != null, error);
        Assert.Equal(scene, o!.Scene);
    }

    [Fact]
    public void RepeatedChoicesAddUp()
    {
        var o = CommandLine.Parse(["--chapter", "DEMO", "--at", "inicio", "--choices", "2,1", "--choices", "3"], out var error);
        Assert.True(o != null, error);
        Assert.Equal([2, 1, 3], o!.Choices);
    }

    /// <summary>
    /// In the last case --fullscreen is not swallowed as the missing PATH.
    /// </summary>
    [Theory]
    [InlineData("unknown option @args.txt", "@args.txt")]
    [InlineData("unknown option [diagram]", "[diagram]")]
    [InlineData("unknown option --", "--", "--fullscreen")]
    [InlineData("unknown option -h", "-h")]
    [InlineData("--screenshot needs PATH", "--screenshot", "--fullscreen")]
    public void LibraryWordsAreNotTaken(string expected, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.StartsWith(expected, error);
    }
}
