/*
 * Tests ServerOptions.FromArgs alone, without starting a server: the options it yields for good
 * arguments, and the exact exception message for bad ones.
 */
using Orvane.Server;

namespace Orvane.Server.Tests;

/// <summary>How `orvane-server` reads its words: in order, each value the next word, mistakes named.</summary>
public sealed class CommandLineTests
{
    [Fact]
    public void OptionsApplyInOrderAndRepeatedOnesCountLastOrAdd()
    {
        // A second --urls replaces the first, while each --trust-proxy adds to the list.
        var o = ServerOptions.FromArgs(["--no-content", "--urls", "http://a:1", "--urls", "http://b:2", "--trust-proxy", "10.0.0.1",
            "--trust-proxy", "10.0.0.2", "--no-rate-limits", "--limit", "login-account=7", "--economy-cg-price", "9", "--db", "--x.db"]);
        Assert.Equal("http://b:2", o.Urls);
        Assert.Equal(["10.0.0.1", "10.0.0.2"], o.TrustedProxies);
        // Order matters: --no-rate-limits sets the limits to 0, and the later --limit raises just
        // the one it names to 7.
        Assert.Equal((7, 0), (o.Limits.LoginPerAccount, o.Limits.LoginPerAddress));
        Assert.Equal(9, o.Economy.CgPrice);
        // The word after --db is taken as its value even though it starts with dashes.
        Assert.Equal("--x.db", o.SqlitePath);
    }

    [Fact]
    public void AValueMayBeJoinedToItsOptionByAnEqualsSign() =>
        Assert.Equal("http://c:3", ServerOptions.FromArgs(["--no-content", "--urls=http://c:3"]).Urls);

    /// <summary>
    /// The first string is the expected message; the rest are the arguments.
    /// </summary>
    [Theory]
    [InlineData("unknown option serve", "serve")]
    [InlineData("unknown option --economy-nada", "--economy-nada", "1")]
    [InlineData("unknown option @args.txt", "@args.txt")]
    [InlineData("unknown option --help", "--help")]
    [InlineData("unknown option --", "--", "--quiet")]
    [InlineData("option --db needs a value", "--no-content", "--db")]
    [InlineData("option --max-cgs takes a whole number of at least 1, not '0'", "--max-cgs", "0")]
    public void MistakesNameTheOption(string expected, params string[] args) =>
        Assert.Equal(expected, Assert.Throws<ArgumentException>(() => ServerOptions.FromArgs(args)).Message);
}
