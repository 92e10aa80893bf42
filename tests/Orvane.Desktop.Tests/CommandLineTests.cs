/*
 * Pins down the contract of CommandLine.Parse: good arguments give an options object and an empty
 * error, bad ones give null and a message that starts with the offending option. The tests cover
 * the defaults, each kind of value, the refusals and the usage text.
 */
namespace Orvane.Desktop.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, so these take turns with
/// the others in this collection.
/// </summary>
[Collection(nameof(CommandLineHandoff))]
public sealed class CommandLineTests
{
    [Fact]
    public void DefaultsOpenAWindowOfTheDefaultSizeThatRunsUntilClosed()
    {
        // Zero frames is the default for no limit, though --frames itself accepts only numbers
        // from 1.
        var o = CommandLine.Parse(Array.Empty<string>(), out var error);

        Assert.NotNull(o);
        Assert.Equal("", error);
        Assert.Equal((1280, 720), (o!.Width, o.Height));
        Assert.Equal(0, o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.ContentDir);
        Assert.Null(o.DataDir);
        Assert.False(o.Fullscreen);
    }

    [Fact]
    public void EveryFlagReachesItsOption()
    {
        var o = CommandLine.Parse(new[]
        {
            "--content", "/c", "--scene", "Demo", "--size", "2520x1080", "--fullscreen", "--data", "/d",
            "--frames", "30", "--screenshot", "/tmp/a.png", "--after-frames", "7", "--platform", "IOS", "--offline",
        }, out var error);

        // Asserting with the parser's own error as the message makes a failure say which argument
        // was refused.
        Assert.True(o != null, error);
        Assert.Equal("/c", o!.ContentDir);
        Assert.Equal("Demo", o.Scene);
        Assert.Equal((2520, 1080), (o.Width, o.Height));
        Assert.True(o.Fullscreen);
        Assert.Equal("/d", o.DataDir);
        Assert.Equal(30, o.Frames);
        Assert.Equal("/tmp/a.png", o.ScreenshotPath);
        Assert.Equal(7, o.AfterFrames);
        // Device settings are not interpreted here but handed on as words, in order and without
        // the desktop's own flags around them.
        Assert.Equal(new[] { "--platform", "IOS", "--offline" }, o.DeviceArguments);
    }

    /// <summary>
    /// Each row holds the expected start of the message, then the arguments. A negative size fails
    /// as badly formed, while 10x10 is well formed and fails on its range.
    /// </summary>
    [Theory]
    [InlineData("unknown option --sise", "--sise", "800x600")]
    [InlineData("unknown option -f", "-f")]
    [InlineData("--size needs WxH", "--size")]
    [InlineData("--content needs DIR", "--content", "--fullscreen")]
    [InlineData("--size 800: expected WIDTHxHEIGHT", "--size", "800")]
    [InlineData("--size 10x10: each side from 64", "--size", "10x10")]
    [InlineData("--size -800x600: expected WIDTHxHEIGHT", "--size", "-800x600")]
    [InlineData("--frames 0: expected a whole number from 1", "--frames", "0")]
    [InlineData("--frames x: expected a whole number from 1", "--frames", "x")]
    [InlineData("--after-frames goes with --screenshot", "--after-frames", "3")]
    public void BadCommandLinesSayWhatIsWrong(string expected, params string[] args)
    {
        var o = CommandLine.Parse(args, out var error);

        Assert.Null(o);
        Assert.StartsWith(expected, error);
    }

    [Fact]
    public void UsageNamesEveryFlag()
    {
        foreach (var flag in new[] { "--content DIR", "--size WxH", "--screenshot PATH", "--after-frames N", "--frames N", "--data DIR", "--fullscreen", "--scene NAME" })
            Assert.Contains(flag, CommandLine.Usage);
    }
}
