/*
 * Reads local files through HttpFormClient by file address, as raw bytes with GetFile and as
 * sounds with GetAudioClip. Each test writes into its own temporary folder, which Dispose removes,
 * waits for the request and then looks at its result fields. An address that names no readable
 * file fails the request itself, whereas a readable file that is not a sound leaves the request
 * successful and reports through ClipError.
 */
using Orvane.Core.Net;
using Orvane.Core.Tests.Audio;
using Orvane.Core.Tests.Stores;

namespace Orvane.Core.Tests.Net;

public class FileReadTests : IDisposable
{
    readonly TempDir dir = new();
    /// <summary>
    /// No reply is scripted on this transport, so the bytes of a successful read can only have come
    /// from the disk.
    /// </summary>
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
        // A file read has no HTTP status even when it succeeds, so callers must not take 0 as a
        // failure.
        Assert.Equal(0, request.StatusCode);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("https://orvane.example/a.ogg")]
    [InlineData("file:relative/a.ogg")]
    public void AnAddressThatNamesNoReadableFileFails(string which)
    {
        // The temporary folder is known only at run time, so "missing" is a marker that is turned
        // into an address here; the other rows are used as they stand.
        string address = which == "missing" ? FileAddress.FromPath(dir.File("nada.ogg")) : which;
        var request = client.GetFile(address);
        Assert.True(request.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotNull(request.Error);
        Assert.Null(request.Data);
        Assert.Equal(HttpResult.ConnectionError, request.Result);
    }

    // A folder of voices is read as clips that play from their files: only the headers are read, so nothing of
    // the file is held in memory until it is played, and a file that is not a sound says why without failing.
    [Theory]
    [InlineData("voz 1.ogg", true)]
    [InlineData("línea.take2.ogg", true)]
    [InlineData("texto.ogg", false)]
    public void AnAudioClipIsReadFromItsFileWithoutItsBytes(string name, bool isSound)
    {
        string path = dir.File(name);
        // The sound comes from WavWriter yet is saved under an .ogg name, so the reader cannot
        // rely on the extension.
        byte[] bytes = isSound ? WavWriter.Tone(8000, new WavWriter.Options(Channels: 2)) : "esto no es audio"u8.ToArray();
        File.WriteAllBytes(path, bytes);

        var request = client.GetAudioClip(FileAddress.FromPath(path));
        Assert.True(request.Wait(TimeSpan.FromSeconds(10)));

        Assert.True(request.Succeeded, request.Error);
        Assert.Null(request.Data);
        Assert.Equal(path, request.LocalPath);
        if (!isSound)
        {
            Assert.Null(request.Clip);
            Assert.False(string.IsNullOrEmpty(request.ClipError));
            return;
        }
        var clip = request.Clip!;
        Assert.Null(request.ClipError);
        Assert.Equal((2, 8000, 1f), (clip.channels, clip.frequency, clip.length));
        Assert.Equal(Path.GetFullPath(path), clip.FilePath);
        Assert.Null(clip.EncodedData);
        Assert.Null(clip.Data);
        // The samples come from the file when asked for.
        Assert.True(clip.LoadData());
        // Data counts the samples of both channels: 8000 per second for 1 second, times 2, is
        // 16000.
        Assert.Equal(16000, clip.Data!.Length);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("https://orvane.example/a.ogg")]
    [InlineData("file:relative/a.ogg")]
    public void AnAudioClipAddressThatNamesNoReadableFileFails(string which)
    {
        string address = which == "missing" ? FileAddress.FromPath(dir.File("nada.ogg")) : which;
        var request = client.GetAudioClip(address);
        Assert.True(request.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotNull(request.Error);
        Assert.Null(request.Clip);
        Assert.Equal(HttpResult.ConnectionError, request.Result);
    }
}
