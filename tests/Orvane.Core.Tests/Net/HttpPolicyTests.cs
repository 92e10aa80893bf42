/*
 * Pins which addresses HttpPolicy.IsAllowed accepts: https to another machine passes, plain http
 * passes only towards this machine, and other schemes or text that is no web address are refused.
 * Each row pairs an address with the expected verdict.
 */
using Orvane.Core.Net;

namespace Orvane.Core.Tests.Net;

public class HttpPolicyTests
{
    [Theory]
    [InlineData("https://orvane.example/engine/BR/login_v2.php", true)]
    [InlineData("https://10.0.0.1/", true)]
    [InlineData("http://127.0.0.1:8080/engine", true)]
    [InlineData("http://127.45.6.7/", true)]
    [InlineData("http://[::1]:5000/", true)]
    [InlineData("http://[::ffff:127.0.0.1]/", true)]
    [InlineData("http://localhost/", true)]
    [InlineData("http://LocalHost:9/x", true)]
    [InlineData("http://orvane.example/", false)]
    [InlineData("http://10.0.0.1/", false)]
    [InlineData("http://192.168.1.10/", false)]
    [InlineData("http://0.0.0.0/", false)]
    [InlineData("http://128.0.0.1/", false)]
    [InlineData("http://[::2]/", false)]
    [InlineData("http://localhost.orvane.example/", false)]
    [InlineData("http://127.0.0.1.nip.io/", false)]
    // The address parser itself rewrites these hosts to localhost and 127.0.0.1, and connects there.
    [InlineData("http://loopback/", true)]
    [InlineData("http://2130706433/", true)]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/engine/BR/login_v2.php", false)]
    [InlineData("no es una direccion", false)]
    public void PlainHttpIsAllowedOnlyToThisMachine(string url, bool allowed)
    {
        Assert.Equal(allowed, HttpPolicy.IsAllowed(url, out var reason));
        // A reason is given exactly when the address is refused.
        Assert.Equal(allowed, reason == null);
    }
}
