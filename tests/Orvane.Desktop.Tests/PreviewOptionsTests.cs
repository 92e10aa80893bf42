using System.Diagnostics;
using Orvane.Desktop.Platform;
using Orvane.Game.Characters.Preview;
using Orvane.Game.Engine;

namespace Orvane.Desktop.Tests;

/// <summary>The preview opened on a character and a state, and the clipboard that outlives the tool.</summary>
[Collection(nameof(CommandLineHandoff))]
public sealed class PreviewOptionsTests : IDisposable
{
    // Parse hands the request to the preview screen; no other test should inherit it.
    public void Dispose()
    {
        GSBListaPersonajes.personajePedido = GSBListaPersonajes.estadoPedido = null;
        ArranqueDirecto.capituloPedido = null;
    }

    [Theory]
    [InlineData("Betra", "Furioso", "--scene", "Preview", "--character", "Betra", "--state", "Furioso")]
    [InlineData("BetraC", "Feliz", "--preview", "--character", "BetraC", "--state", "Feliz")]
    // The character alone opens the preview; no scene needs naming.
    [InlineData("Ilvana", null, "--character", " Ilvana ")]
    public void A_character_and_state_open_the_preview_and_reach_the_screen(string personaje, string? estado, params string[] args)
    {
        var o = CommandLine.Parse(args, out var error);
        Assert.True(o != null, error);
        Assert.Equal(CommandLine.PreviewScene, o!.Scene);
        Assert.Equal((personaje, estado), (o.Character, o.State));
        Assert.Equal((personaje, estado), (GSBListaPersonajes.personajePedido, GSBListaPersonajes.estadoPedido));
    }

    [Theory]
    [InlineData("--state goes with --character", "--preview", "--state", "Feliz")]
    [InlineData("--character and --state open the preview", "--character", "Betra", "--chapter", "DEMO")]
    [InlineData("--character and --state open the preview", "--scene", "PantallaCarga", "--character", "Betra")]
    [InlineData("--character needs NAME", "--character", "--state", "Feliz")]
    public void Preview_options_that_do_not_fit_say_why(string expected, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.StartsWith(expected, error);
    }

    [Fact]
    public void Without_a_character_the_preview_opens_as_before()
    {
        var o = CommandLine.Parse(new[] { "--preview" }, out var error);
        Assert.True(o != null, error);
        Assert.Null(GSBListaPersonajes.personajePedido);
        Assert.Null(GSBListaPersonajes.estadoPedido);
    }

    [Theory]
    [InlineData("x11", "xclip,xsel,wl-copy", "xclip")]
    [InlineData("x11", "xsel", "xsel")]
    [InlineData("x11", "wl-copy", null)]
    [InlineData("wayland", "xclip,wl-copy", "wl-copy")]
    [InlineData("wayland", "xclip,xsel", null)]
    // Windows and macOS keep clipboard text themselves; the offscreen and dummy drivers have no clipboard to keep.
    [InlineData("windows", "xclip,xsel,wl-copy", null)]
    [InlineData("cocoa", "xclip", null)]
    [InlineData("offscreen", "xclip", null)]
    [InlineData(null, "xclip", null)]
    public void The_clipboard_is_handed_to_the_keeper_of_its_window_system(string? driver, string installed, string? chosen)
    {
        var there = installed.Split(',');
        Assert.Equal(chosen, ClipboardKeeper.Choose(driver, there.Contains)?.Program);
    }

    [SkippableFact]
    public void Without_a_keeper_on_linux_the_clipboard_says_it_loses_its_text()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the keeper is for X11 and Wayland");
        Assert.False(new SdlClipboard(null).KeepsTextAfterExit);
    }

    [SkippableFact]
    public void On_an_X_server_a_line_handed_to_xclip_is_still_pasted_after_its_giver_has_exited()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs an X server (xvfb-run)");
        Skip.IfNot(ClipboardKeeper.OnPath("xclip"), "xclip is not installed (apt-get install xclip)");
        var owner = ClipboardKeeper.Choose("x11", ClipboardKeeper.OnPath)!;
        // Quotes, brackets, a dollar and a line break: the text goes on standard input, never through a shell.
        string linea = "[Betra Feliz]=[#EXPBISH#=BetraC #EXP#=RopaDelantal] $HOME `x` \"q\" ; ñ\nsegunda";

        Assert.True(ClipboardKeeper.HandTo(owner, linea));

        // A new process, as the writer's editor would be, reads what the giver (which has exited) handed over.
        var leer = new ProcessStartInfo("xclip") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-selection", "clipboard", "-out" }) leer.ArgumentList.Add(a);
        using var p = Process.Start(leer)!;
        string pegado = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(5000));
        Assert.Equal(linea, pegado);
    }
}

/// <summary>Parsing hands its requests to the game through static fields: the tests that parse take turns.</summary>
[CollectionDefinition(nameof(CommandLineHandoff))]
public sealed class CommandLineHandoff;

