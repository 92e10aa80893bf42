/*
 * Sends malformed, repeated and oversize forms to a running server and checks the status of each
 * refusal. Two theories run over the shared list of exchange paths, so the refusals are proved for
 * each path in it. The remaining tests cover the accepted side: a body just below the limit, and a
 * hand-encoded form whose text must come back unchanged at login.
 */
using System.Net;
using System.Text;
using Orvane.Server.Tests.Infrastructure;

namespace Orvane.Server.Tests;

/// <summary>Bad and oversize forms are refused before any exchange runs.</summary>
public sealed class FormTests
{
    /// <summary>
    /// Each path becomes a test case of its own in both theories. An exchange left out of this list
    /// is not covered by them.
    /// </summary>
    public static readonly TheoryData<string> EveryExchange = new(
        Paths.Login, Paths.TemporaryRegistration, Paths.Registration, Paths.Deletion, Paths.SaveBlock, Paths.SaveCg,
        Paths.AdvertReward, Paths.BuyPrize, Paths.BuyCg, Paths.RewardCode, Paths.SkipEnding,
        Paths.VoteList, Paths.Vote, Paths.PrizePurchase, Paths.Roulette);

    [Theory, MemberData(nameof(EveryExchange))]
    public async Task EveryExchangeRefusesOtherContentTypesRepeatedFieldsAndGets(string path)
    {
        await using var server = await TestServer.StartAsync("sqlite");

        using var json = new StringContent("""{"Username":"a","Password":"b"}""", Encoding.UTF8, "application/json");
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await server.Http.PostAsync(path, json)).StatusCode);
        using var multipart = new MultipartFormDataContent { { new StringContent("a"), "Username" }, { new StringContent("b"), "Password" } };
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await server.Http.PostAsync(path, multipart)).StatusCode);
        // ByteArrayContent sets no Content-Type, so this covers a missing header as well as an
        // empty body.
        using var none = new ByteArrayContent([]);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await server.Http.PostAsync(path, none)).StatusCode);

        // Username is sent twice with different values. The form is refused as a whole instead of
        // one value being picked.
        var repeated = await server.PostAsync(path, ("Username", "a"), ("Username", "b"), ("Password", "c"), ("Data", "{}"));
        Assert.Equal(new Reply(400, "FORMULARIO"), repeated);

        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await server.Http.GetAsync(path)).StatusCode);
    }

    [Theory, MemberData(nameof(EveryExchange))]
    public async Task EveryExchangeRefusesABodyOverTheLimit(string path)
    {
        await using var server = await TestServer.StartAsync("sqlite", o => o.MaxBodyBytes = 16 * 1024);
        // SaveData alone is 20 KB against a limit of 16 KB, and the refusal must come even from
        // paths that do not use that field.
        var reply = await server.PostAsync(path, ("Username", "a"), ("Password", "b"), ("SaveData", new string('x', 20 * 1024)), ("Bloque", "1"));
        Assert.Equal(new Reply(413, "DEMASIADO GRANDE"), reply);

        // Without a Content-Length (chunked) the limit holds as well.
        var chunked = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes("Username=a&Password=b&SaveData=" + new string('y', 40 * 1024))));
        chunked.Headers.ContentType = new("application/x-www-form-urlencoded");
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = chunked };
        // A MemoryStream has a known length, so HttpClient would send a Content-Length by default.
        // Asking for chunked encoding leaves the server to find the excess while it reads the
        // body.
        request.Headers.TransferEncodingChunked = true;
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await server.Http.SendAsync(request)).StatusCode);
    }

    [SkippableTheory, Backends]
    public async Task AFormJustUnderTheLimitIsTakenAndTooManyFieldsAreNot(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, o => o.MaxBodyBytes = 16 * 1024);
        var a = await server.NewAccountAsync();
        // 15 * 1024 = 15360 characters that need no escaping leave about 1 KB of the 16384 bytes
        // for the other fields and the escaped JSON marks.
        Assert.Equal("OK", (await server.PostAsync(Paths.SaveBlock, a.With(("SaveData", "{\"capitulo\":\"" + new string('z', 15 * 1024) + "\"}"), ("Bloque", "1")))).Body);

        var many = Enumerable.Range(0, 40).Select(i => ($"f{i}", "v")).ToArray();
        Assert.Equal(400, (await server.PostAsync(Paths.SaveBlock, [.. a.With(("SaveData", "d"), ("Bloque", "1")), .. many])).Status);
        // A path outside the known exchanges is a 404, even with a proper form type.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.PostAsync("/engine/BR/otra_cosa.php", new FormUrlEncodedContent([]))).StatusCode);
    }

    [Fact]
    public async Task AFormEncodedInUtf8WithPlusAndPercentEscapesIsReadAsTheClientMeantIt()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var a = await server.NewAccountAsync();
        // Written by hand: '+' is a blank, %C3%B1 is ñ, %26 an ampersand inside a value.
        string body = $"Username={Uri.EscapeDataString(a.User)}&Password={Uri.EscapeDataString(a.Password)}&SaveData=%7B%22capitulo%22%3A%22a+b%C3%B1%26c%3D%22%7D&Bloque=7";
        // StringContent also appends charset=utf-8 to the type, so the server must accept a form
        // type that carries a parameter.
        using var content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded");
        Assert.Equal("OK", await (await server.Http.PostAsync(Paths.SaveBlock, content)).Content.ReadAsStringAsync());
        var login = await server.LoginAsync(a);
        // The value sent as a+b%C3%B1%26c%3D must be stored as "a bñ&c=". Splitting at the
        // ampersand after decoding would cut it short.
        Assert.Equal("{\"capitulo\":\"a bñ&c=\"}", ClientReading.Wrapped(ClientReading.Member(login.Body, "Partidas"))[0].GetProperty("Datos").GetString());
    }
}
