using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Duovel;

/// <summary>
/// Credentials enciphered with AES-256-GCM under a key made for this install. The key lives in its
/// own file of the profile folder, readable and writable by the user only; the values file holds
/// per entry a fresh nonce, the cipher text and the tag, with the entry's name bound in as
/// associated data so that entries cannot be swapped. A value that fails to decipher (a changed
/// key, a tampered file) reads as absent.
/// </summary>
public sealed class FileSecureStore : ISecureStore
{
    public const string KeyFileName = "credentials.key";
    public const string ValuesFileName = "credentials.json";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly string _keyPath;
    private readonly string _valuesPath;
    private readonly Dictionary<string, byte[]> _sealed = new(StringComparer.Ordinal);
    private byte[]? _key;

    public FileSecureStore(string folder)
    {
        folder = Path.GetFullPath(folder);
        _keyPath = Path.Combine(folder, KeyFileName);
        _valuesPath = Path.Combine(folder, ValuesFileName);
        Load();
    }

    public string KeyPath => _keyPath;
    public string ValuesPath => _valuesPath;

    public bool HasKey(string key) => Get(key) != null;

    public string? Get(string key)
    {
        if (!_sealed.TryGetValue(key, out var blob) || blob.Length < NonceSize + TagSize) return null;
        var k = Key(create: false);
        if (k == null) return null;
        var plain = new byte[blob.Length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(k, TagSize);
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), plain,
                Encoding.UTF8.GetBytes(key));
        }
        catch (CryptographicException)
        {
            return null;
        }
        return Encoding.UTF8.GetString(plain);
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var plain = Encoding.UTF8.GetBytes(value ?? "");
        var blob = new byte[NonceSize + TagSize + plain.Length];
        RandomNumberGenerator.Fill(blob.AsSpan(0, NonceSize));
        using (var aes = new AesGcm(Key(create: true)!, TagSize))
            aes.Encrypt(blob.AsSpan(0, NonceSize), plain, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), Encoding.UTF8.GetBytes(key));
        CryptographicOperations.ZeroMemory(plain);
        _sealed[key] = blob;
        Write();
    }

    public void Delete(string key)
    {
        if (_sealed.Remove(key)) Write();
    }

    public void DeleteAll()
    {
        _sealed.Clear();
        Write();
    }

    private byte[]? Key(bool create)
    {
        if (_key != null) return _key;
        var existing = AtomicFile.TryRead(_keyPath);
        if (existing is { Length: KeySize })
        {
            RestrictToOwner(_keyPath);
            return _key = existing;
        }
        if (!create) return null;
        // A missing or damaged key means the old values can never be read again; start afresh.
        var fresh = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.Write(_keyPath, fresh, ownerOnly: true);
        _sealed.Clear();
        return _key = fresh;
    }

    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            if (File.GetUnixFileMode(path) != ownerOnly) File.SetUnixFileMode(path, ownerOnly);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private void Load()
    {
        var bytes = AtomicFile.TryRead(_valuesPath);
        if (bytes == null) return;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String && p.Value.TryGetBytesFromBase64(out var blob)) _sealed[p.Name] = blob;
        }
        catch (JsonException)
        {
            _sealed.Clear();
        }
        catch (InvalidOperationException)
        {
            _sealed.Clear();
        }
    }

    private void Write()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (key, blob) in _sealed) w.WriteBase64String(key, blob);
            w.WriteEndObject();
        }
        AtomicFile.Write(_valuesPath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), ownerOnly: true);
    }
}
