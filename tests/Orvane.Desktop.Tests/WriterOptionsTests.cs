using Orvane.Game.Engine;

namespace Orvane.Desktop.Tests;

/// <summary>The writers' options of the window: warp, its choices, live reload, and a chapter opened without the language screen.</summary>
[Collection(nameof(CommandLineHandoff))]
public sealed class WriterOptionsTests : IDisposable
{
    // Parse hands the chapter to the game scene's direct start; no other test should inherit it.
    public void Dispose()
    {
        ArranqueDirecto.capituloPedido = null;
        ArranqueDirecto.avanceRapido = false;
    }

    [Fact]
    public void A_warp_with_choices_and_watch_reaches_its_options_and_opens_the_game_scene_at_once()
    {
        var o = CommandLine.Parse(new[] { "--chapter", "VIGILIA", "--at", "gracias", "--choices", "2,1", "--watch" }, out var error);
        Assert.True(o != null, error);
        Assert.Equal(("gracias", true), (o!.At, o.Watch));
        Assert.Equal(new[] { 2, 1 }, o.Choices);
        // No language screen in between: a fresh data folder would stop there.
        Assert.Equal(JuegoSinVentana.EscenaJuego, o.Scene);
    }

    [Fact]
    public void A_scene_given_stays_the_start_scene_with_a_chapter()
    {
        var o = CommandLine.Parse(new[] { "--scene", "PantallaCarga", "--chapter", "DEMO" }, out var error);
        Assert.True(o != null, error);
        Assert.Equal("PantallaCarga", o!.Scene);
    }

    [Theory]
    [InlineData("--at, --choices and --watch go with --chapter", "--at", "gracias")]
    [InlineData("--at, --choices and --watch go with --chapter", "--watch")]
    [InlineData("--choices goes with --at", "--chapter", "DEMO", "--choices", "1")]
    [InlineData("--choices 0: expected option numbers from 1", "--chapter", "DEMO", "--at", "x", "--choices", "0")]
    [InlineData("--choices 2,a: expected option numbers from 1", "--chapter", "DEMO", "--at", "x", "--choices", "2,a")]
    public void Writer_options_that_do_not_fit_say_why(string expected, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.StartsWith(expected, error);
    }
}
