/*
 * Checks that HttpFormClient.GetFile reads local files through file addresses and reports failures
 * on the request instead of throwing. Each case writes a file, or names something that cannot be
 * read, then waits for the request and looks at its error, data and result. The files live in a
 * temporary folder that is deleted after each test.
 */
using Orvane.Core.Net;
using Orvane.Core.Tests.Stores;

namespace Orvane.Core.Tests.Net;

public class FileReadTests : IDisposable
{
    readonly TempDir dir = new();
    readonly HttpFormClient client = new(new ScriptedHttpTransport());

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData("línea 01.take2.ogg", "slashes3")]
    [InlineData("plain.ogg", "slashes3")]
    [InlineData("plain.ogg", "slashes4")]
    [InlineData("plain.ogg", "localhost")]
    [InlineData("con espacio.ogg", "escaped")]
    [InlineData("100%.ogg", "slashes3")]
    public void ALocalFileIsReadByItsAddress(string name, string form)
    {
        Directory.CreateDirectory(dir.File("Audios"));
        string path = dir.File(Path.Combine("Audios", name));
        byte[] bytes = { 0x4F, 0x67, 0x67, 0x53, 0, 1, 2, 255 };
        File.WriteAllBytes(path, bytes);
        string folder = Path.GetDirectoryName(path)!;
        string address = form switch
        {
            // How the voice loader builds it: "file:///" + folder + "/" + name, with an absolute folder.
            "slashes4" => "file:///" + folder + "/" + name,
            "localhost" => "file://localhost" + folder + "/" + name,
            "escaped" => "file://" + folder + "/" + Uri.EscapeDataString(name),
            _ => FileAddress.FromPath(path),
        };

        var request = client.GetFile(address);
        Assert.True(request.Wait(TimeSpan.FromSeconds(10)));

        Assert.Null(request.Error);
        Assert.Equal(bytes, request.Data);
        Assert.Equal(path, request.LocalPath);
        // No HTTP exchange takes place, so success shows as a null Error and not as a status code.
        Assert.Equal(0, request.StatusCode);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("https://orvane.example/a.ogg")]
    [InlineData("file:relative/a.ogg")]
    public void AnAddressThatNamesNoReadableFileFails(string which)
    {
        string address = which == "missing" ? FileAddress.FromPath(dir.File("nada.ogg")) : which;
        var request = client.GetFile(address);
        // A failed read still finishes the request, so Wait returns true here too.
        Assert.True(request.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotNull(request.Error);
        Assert.Null(request.Data);
        Assert.Equal(HttpResult.ConnectionError, request.Result);
    }
}
