namespace Orvane.Core.Tests.Stores;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("orvane-test-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Every file below the folder, with its bytes.</summary>
    public IEnumerable<(string path, byte[] bytes)> AllFiles() =>
        Directory.GetFiles(Path, "*", SearchOption.AllDirectories).Select(f => (f, System.IO.File.ReadAllBytes(f)));

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
