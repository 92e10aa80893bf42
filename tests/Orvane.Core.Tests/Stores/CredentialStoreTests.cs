/*
 * Checks that CredentialStore keeps secrets encrypted in a folder, gives them back to a later
 * instance and recovers when its files are damaged. Each test works in its own temporary folder,
 * where the store holds a data file and a separate key file. Most go through Filled, which saves
 * two known secrets, and then open a second store on the same folder to see what reached the disk.
 * Log.Recent is shared by the process, so it is cleared before each test and searched for errors
 * and for leaked secrets.
 */
using System.Text;
using Orvane.Core.Stores;

namespace Orvane.Core.Tests.Stores;

[Collection(nameof(UnoPorProceso))]
public class CredentialStoreTests : IDisposable
{
    /// <summary>
    /// The non-ASCII letters make the UTF-8, UTF-16 and JSON-escaped forms differ from one another,
    /// so each search in Encodings looks for something distinct.
    /// </summary>
    const string Password = "S3cr3t-ñandú-clave";
    const string TempCredential = "temp_4711_zorro";

    readonly TempDir dir = new();
    string DataPath => dir.File(CredentialStore.DataFileName);
    string KeyPath => dir.File(CredentialStore.KeyFileName);

    public CredentialStoreTests() => Log.ClearRecent();

    public void Dispose() => dir.Dispose();

    CredentialStore Filled()
    {
        // Set writes to disk by itself: there is no save call, and its true result means that the
        // secret was stored.
        var s = CredentialStore.InFolder(dir.Path);
        Assert.True(s.Set("P", Password));
        Assert.True(s.Set("TempUsername", TempCredential));
        return s;
    }

    /// <summary>Forms a secret could take in a file: raw UTF-8 and UTF-16, JSON-escaped, base64 and hex of the UTF-8.</summary>
    static IEnumerable<byte[]> Encodings(string secret)
    {
        var utf8 = Encoding.UTF8.GetBytes(secret);
        yield return utf8;
        yield return Encoding.Unicode.GetBytes(secret);
        yield return Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(secret).Trim('"'));
        yield return Encoding.ASCII.GetBytes(Convert.ToBase64String(utf8));
        yield return Encoding.ASCII.GetBytes(Convert.ToHexString(utf8));
        yield return Encoding.ASCII.GetBytes(Convert.ToHexString(utf8).ToLowerInvariant());
        // A distinctive part alone, in case the text were split or transformed around it.
        yield return Encoding.UTF8.GetBytes(secret[..8]);
    }

    static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;

    [Theory]
    [InlineData("P", "S3cr3t-ñandú-clave")]
    [InlineData("TempUsername", "temp_4711_zorro")]
    [InlineData("<script>&'\"", "línea\nnueva\t\u0001 \ud83d\ude00")]
    [InlineData("", "")]
    public void The_sealed_text_is_the_same_bytes_the_reflection_serializer_wrote_and_reads_back(string name, string value)
    {
        // Files sealed by earlier builds open, and new ones hold the same text: the generated serializer
        // must agree with the default one byte for byte.
        var values = new Dictionary<string, string>(StringComparer.Ordinal) { [name] = value, ["Usuario"] = "ana@ejemplo.es" };
        byte[] generated = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(values, CredentialJson.Default.DictionaryStringString);
        byte[] reflected = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(values);
        Assert.Equal(Encoding.UTF8.GetString(reflected), Encoding.UTF8.GetString(generated));
        Assert.Equal(values, System.Text.Json.JsonSerializer.Deserialize(reflected, CredentialJson.Default.DictionaryStringString));
    }

    [Fact]
    public void SecretsNeverAppearInPlainTextInAnyFileOfTheFolder()
    {
        var s = Filled();
        // A preferences store in the same folder, as the game keeps them side by side.
        var prefs = new PreferencesStore(dir.File("prefs.json"));
        prefs.SetString("U", "ana");
        prefs.Save();
        // Replacing, deleting and setting again makes the store rewrite its files, so leftovers of
        // earlier saves are searched too. The new value begins with Password, so the raw and hex
        // forms of Password would also find it.
        s.Set("P", Password + "2");
        s.Delete("TempUsername");
        s.Set("TempUsername", TempCredential);

        var files = dir.AllFiles().ToList();
        // Without these two checks the loop below could pass by searching no store file at all.
        Assert.Contains(files, f => f.path == DataPath);
        Assert.Contains(files, f => f.path == KeyPath);
        foreach (var (path, bytes) in files)
            foreach (var secret in new[] { Password, TempCredential })
                foreach (var form in Encodings(secret))
                    Assert.False(Contains(bytes, form), $"{Path.GetFileName(path)} holds a form of a secret");
        Assert.DoesNotContain(Log.Recent, l => l.Contains(Password[..8]) || l.Contains(TempCredential[..8]));
    }

    [Fact]
    public void SecretsSurviveAReloadAndDeletesPersist()
    {
        Filled();
        // A new instance has nothing in memory from the first, so what it returns was read from
        // the folder.
        var back = CredentialStore.InFolder(dir.Path);
        Assert.Equal(Password, back.Get("P"));
        Assert.Equal(TempCredential, back.Get("TempUsername"));
        Assert.True(back.Has("P"));
        Assert.Equal("_", back.Get("absent", "_"));

        Assert.True(back.Delete("P"));
        var again = CredentialStore.InFolder(dir.Path);
        Assert.False(again.Has("P"));
        Assert.Equal(TempCredential, again.Get("TempUsername"));
    }

    [Fact]
    public void ReadingAnEmptyStoreWritesNothing()
    {
        var s = CredentialStore.InFolder(dir.Path);
        Assert.False(s.Has("P"));
        // Deleting a name that is absent counts as success, and neither this nor the lookup may
        // create a key or data file.
        Assert.True(s.Delete("P"));
        Assert.Empty(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void KeyAndDataFilesAreReadableByTheOwnerOnly()
    {
        // Unix file modes cannot be read on Windows, so there the test ends early and passes.
        if (OperatingSystem.IsWindows()) return;
        Filled();
        var ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(ownerOnly, File.GetUnixFileMode(KeyPath));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(DataPath));
        // The key file is the bare 32-byte key (256 bits), with no header or encoding around it.
        Assert.Equal(32, new FileInfo(KeyPath).Length);
    }

    [Fact]
    public void AKeyFileOthersCouldReadIsRestrictedOnLoad()
    {
        if (OperatingSystem.IsWindows()) return;
        Filled();
        File.SetUnixFileMode(KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        // Merely opening the store must tighten the mode; no secret is set here.
        var back = CredentialStore.InFolder(dir.Path);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        Assert.Equal(Password, back.Get("P"));
    }

    [Fact]
    public void EverySaveUsesAFreshNonceAndEveryStoreItsOwnKey()
    {
        var s = Filled();
        byte[] first = File.ReadAllBytes(DataPath);
        // Changing the value and putting it back leaves the same content to seal. The equal
        // lengths agree with that, so the differing bytes show that the encryption was not
        // repeated with the same nonce.
        s.Set("P", "other");
        s.Set("P", Password);
        byte[] second = File.ReadAllBytes(DataPath);
        Assert.Equal(first.Length, second.Length);
        Assert.NotEqual(first, second);

        using var otherDir = new TempDir();
        var other = CredentialStore.InFolder(otherDir.Path);
        other.Set("P", Password);
        Assert.NotEqual(File.ReadAllBytes(KeyPath), File.ReadAllBytes(otherDir.File(CredentialStore.KeyFileName)));
    }

    /// <summary>
    /// These strings are also the case labels of the switch below. A new entry without its own case
    /// would damage nothing, and the test would then fail because the secrets are still there.
    /// </summary>
    public static TheoryData<string> Damages() => new()
    {
        "flip a byte of the ciphertext",
        "flip a byte of the tag",
        "truncate the data",
        "empty data",
        "key of the wrong length",
        "key missing",
        "key of another store",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedDataOrKeyIsLoggedAndTreatedAsEmpty(string damage)
    {
        Filled();
        byte[] data = File.ReadAllBytes(DataPath);
        switch (damage)
        {
            case "flip a byte of the ciphertext": data[^1] ^= 0x01; File.WriteAllBytes(DataPath, data); break;
            // Offset 4 + 12 = 16 is the first byte of the tag, after 4 leading bytes and a 12-byte
            // nonce; the ciphertext runs to the end of the file. Cutting at 20 bytes therefore
            // leaves only 4 bytes from the tag on.
            case "flip a byte of the tag": data[4 + 12] ^= 0x80; File.WriteAllBytes(DataPath, data); break;
            case "truncate the data": File.WriteAllBytes(DataPath, data[..20]); break;
            case "empty data": File.WriteAllBytes(DataPath, Array.Empty<byte>()); break;
            case "key of the wrong length": File.WriteAllBytes(KeyPath, new byte[31]); break;
            case "key missing": File.Delete(KeyPath); break;
            case "key of another store":
                using (var otherDir = new TempDir())
                {
                    // Setting any value makes the other store create its key. That key has the
                    // right length, so only decryption can reveal that it does not belong to this
                    // data.
                    CredentialStore.InFolder(otherDir.Path).Set("x", "y");
                    File.Copy(otherDir.File(CredentialStore.KeyFileName), KeyPath, overwrite: true);
                }
                break;
        }

        var s = CredentialStore.InFolder(dir.Path);

        Assert.False(s.Has("P"));
        Assert.False(s.Has("TempUsername"));
        // The first letter is left out so that the match holds whether the word is capitalised or
        // not.
        Assert.Contains(Log.Recent, l => l.StartsWith("ERROR") && l.Contains("redenciales"));
        Assert.DoesNotContain(Log.Recent, l => l.Contains(Password[..8]));
        // The unreadable content is set aside under a .corrupt- name and not simply discarded.
        Assert.NotEmpty(Directory.GetFiles(dir.Path, "*.corrupt-*"));

        // The store recovers: a new secret is kept and read back by the next run.
        Assert.True(s.Set("P", "nueva"));
        Assert.Equal("nueva", CredentialStore.InFolder(dir.Path).Get("P"));
    }

    [Fact]
    public void TheFacadeWorksOnTheStoreTheHostGaveIt()
    {
        // Credentials.Current is static, so the finally block puts the previous store back for the
        // tests that follow, even when an assert fails.
        var previous = Credentials.Current;
        try
        {
            Credentials.Use(CredentialStore.InFolder(dir.Path));
            Credentials.Set("P", Password);
            Assert.True(Credentials.Has("P"));
            // Reading through a separate store shows that the facade wrote to the folder and not
            // only to memory.
            Assert.Equal(Password, CredentialStore.InFolder(dir.Path).Get("P"));
            Credentials.Delete("P");
            Assert.Equal("_", Credentials.Get("P", "_"));
        }
        finally
        {
            Credentials.Use(previous);
        }
    }
}
