using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Orvane.Core.Stores;

/// <summary>
/// Secrets of the account (password, temporary credential) by key. On disk they exist only encrypted
/// with AES-GCM under a random 256-bit key kept in a separate key file that only the owner may read
/// (mode 0600, created with that mode). Every change is written at once, atomically.
/// A data or key file that does not read is logged, kept aside and the store starts empty.
/// Values are never logged.
/// </summary>
public sealed class CredentialStore
{
    public const string DataFileName = "credentials.dat";
    public const string KeyFileName = "credentials.key";

    static readonly byte[] Magic = "OVC1"u8.ToArray();
    const int KeySize = 32, NonceSize = 12, TagSize = 16;

    readonly object gate = new();
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    byte[]? key;

    /// <summary>The encrypted file; null for a store in memory only.</summary>
    public string? DataPath { get; }

    /// <summary>The key file beside it.</summary>
    public string? KeyPath { get; }

    public CredentialStore(string dataPath, string keyPath)
    {
        DataPath = Path.GetFullPath(dataPath);
        KeyPath = Path.GetFullPath(keyPath);
        if (DataPath == KeyPath) throw new ArgumentException("the key must live in its own file", nameof(keyPath));
        Load();
    }

    CredentialStore() { }

    /// <summary>The store in <paramref name="folder"/>, as "credentials.dat" and "credentials.key".</summary>
    public static CredentialStore InFolder(string folder) =>
        new(Path.Combine(folder, DataFileName), Path.Combine(folder, KeyFileName));

    /// <summary>A store that never touches the disk (headless runs and tests).</summary>
    public static CredentialStore InMemory() => new();

    public string Get(string name, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(name, out var v) ? v : defaultValue;
    }

    public bool Has(string name)
    {
        lock (gate) return values.ContainsKey(name);
    }

    /// <summary>Store a secret and write the store. False (with an error line) when the disk refused.</summary>
    public bool Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            if (values.TryGetValue(name, out var old) && old == value) return true;
            values[name] = value ?? "";
            return Persist();
        }
    }

    public bool Delete(string name)
    {
        lock (gate) return !values.Remove(name) || Persist();
    }

    public bool DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return true;
            values.Clear();
            return Persist();
        }
    }

    bool Persist()
    {
        if (DataPath == null) return true;
        byte[] plain = Array.Empty<byte>();
        try
        {
            key ??= CreateKey();
            plain = JsonSerializer.SerializeToUtf8Bytes(values, CredentialJson.Default.DictionaryStringString);
            AtomicFile.Write(DataPath, Seal(key, plain), AtomicFile.OwnerOnly);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Log.Error($"No se pudieron guardar las credenciales en {DataPath}: {e.Message}");
            return false;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    byte[] CreateKey()
    {
        var fresh = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.Write(KeyPath!, fresh, AtomicFile.OwnerOnly);
        return fresh;
    }

    static byte[] Seal(byte[] key, byte[] plain)
    {
        var output = new byte[Magic.Length + NonceSize + TagSize + plain.Length];
        Magic.CopyTo(output, 0);
        var nonce = output.AsSpan(Magic.Length, NonceSize);
        var tag = output.AsSpan(Magic.Length + NonceSize, TagSize);
        var cipher = output.AsSpan(Magic.Length + NonceSize + TagSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, cipher, tag, Magic);
        return output;
    }

    static byte[] Open(byte[] key, byte[] sealedBytes)
    {
        int header = Magic.Length + NonceSize + TagSize;
        if (sealedBytes.Length < header || !sealedBytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new InvalidDataException("not a credentials file");
        var plain = new byte[sealedBytes.Length - header];
        using var aes = new AesGcm(key, TagSize);
        aes.Decrypt(sealedBytes.AsSpan(Magic.Length, NonceSize), sealedBytes.AsSpan(header),
            sealedBytes.AsSpan(Magic.Length + NonceSize, TagSize), plain, Magic);
        return plain;
    }

    void Load()
    {
        AtomicFile.TryDelete(DataPath + AtomicFile.TempSuffix);
        AtomicFile.TryDelete(KeyPath + AtomicFile.TempSuffix);
        bool hasData = File.Exists(DataPath), hasKey = File.Exists(KeyPath);

        if (hasKey)
        {
            try
            {
                TightenKeyMode();
                var bytes = File.ReadAllBytes(KeyPath!);
                if (bytes.Length != KeySize) throw new InvalidDataException($"the key file holds {bytes.Length} bytes, not {KeySize}");
                key = bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Error($"Clave de credenciales ilegible en {KeyPath} ({e.Message}); las credenciales guardadas se descartan");
                MoveAside(KeyPath!);
                if (hasData) MoveAside(DataPath!);
                return;
            }
        }

        if (!hasData) return;
        if (key == null)
        {
            Log.Error($"Credenciales en {DataPath} sin su clave; se descartan");
            MoveAside(DataPath!);
            return;
        }

        byte[] plain = Array.Empty<byte>();
        try
        {
            plain = Open(key, File.ReadAllBytes(DataPath!));
            var read = JsonSerializer.Deserialize(plain, CredentialJson.Default.DictionaryStringString)
                ?? throw new InvalidDataException("empty credentials");
            foreach (var (k, v) in read) values[k] = v ?? "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or InvalidDataException or JsonException)
        {
            values.Clear();
            // The message of a failed decryption says nothing of the contents, so it is safe to log.
            Log.Error($"Credenciales ilegibles en {DataPath} ({e.Message}); se apartan y se empieza sin credenciales");
            MoveAside(DataPath!);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    void TightenKeyMode()
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(KeyPath!);
        if ((mode & ~AtomicFile.OwnerOnly) == 0) return;
        File.SetUnixFileMode(KeyPath!, AtomicFile.OwnerOnly);
        Log.Line($"La clave de credenciales {KeyPath} era legible por otros; se restringio al propietario");
    }

    static void MoveAside(string path)
    {
        try { if (File.Exists(path)) AtomicFile.MoveAside(path, DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"No se pudo apartar {path}: {e.Message}");
        }
    }
}

/// <summary>The sealed credential file's inner text, written by code generated at build time (same bytes as the default serializer's).</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class CredentialJson : System.Text.Json.Serialization.JsonSerializerContext;
