using System.Security.Cryptography;
using System.Text.Json;

namespace Tavrel.Platform;

/// <summary>
/// String secrets (remembered sign-in values) kept encrypted in one file. The data file holds
/// <c>"TVC1"</c>, a 12-byte nonce, a 16-byte AES-GCM tag and the ciphertext of a JSON object of
/// the entries; the magic is authenticated too. The 256-bit key lives in a second file beside it
/// (<c>&lt;data file&gt;.key</c>, 32 raw bytes), made on the first save with owner-only permissions,
/// so the data alone reveals nothing. Both files are written atomically (a temporary file renamed
/// over the old one) and readable by the owner only. A missing, truncated, tampered or unreadable
/// store, or a missing or wrong key, reads as empty with a warning; nothing here throws for that.
/// Without a path the store lives in memory only.
/// </summary>
public sealed class CredentialStore
{
    public const string KeyFileSuffix = ".key";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] s_magic = "TVC1"u8.ToArray();
    private static int HeaderSize => s_magic.Length + NonceSize + TagSize;

    private readonly string? _path;
    private readonly Dictionary<string, string> _values;

    public CredentialStore(string? path)
    {
        _path = path is null ? null : Path.GetFullPath(path);
        _values = _path is null ? new(StringComparer.Ordinal) : Read(_path, KeyPathOf(_path));
    }

    /// <summary>The data file, or null for an in-memory store.</summary>
    public string? FilePath => _path;

    /// <summary>The key file beside the data file, or null for an in-memory store.</summary>
    public string? KeyFilePath => _path is null ? null : KeyPathOf(_path);

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The entry, or <paramref name="fallback"/> when there is none.</summary>
    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out var v) ? v : fallback;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        Save();
    }

    /// <summary>Sets several entries with one write, so they reach the disk together or not at all.</summary>
    public void SetStrings(IEnumerable<KeyValuePair<string, string>> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        bool changed = false;
        foreach (var (key, value) in entries)
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_values.TryGetValue(key, out var old) && old == value) continue;
            _values[key] = value;
            changed = true;
        }
        if (changed) Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    private static string KeyPathOf(string path) => path + KeyFileSuffix;

    // ---- writing ------------------------------------------------------------------------------

    private void Save()
    {
        if (_path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var key = LoadKey(KeyPathOf(_path)) ?? CreateKey(KeyPathOf(_path));
            byte[] plain = JsonSerializer.SerializeToUtf8Bytes(_values, CredentialJson.Default.DictionaryStringString);
            var blob = new byte[HeaderSize + plain.Length];
            s_magic.CopyTo(blob, 0);
            var nonce = blob.AsSpan(s_magic.Length, NonceSize);
            var tag = blob.AsSpan(s_magic.Length + NonceSize, TagSize);
            RandomNumberGenerator.Fill(nonce);
            using (var aes = new AesGcm(key, TagSize))
            {
                aes.Encrypt(nonce, plain, blob.AsSpan(HeaderSize), tag, s_magic);
            }
            CryptographicOperations.ZeroMemory(plain);
            CryptographicOperations.ZeroMemory(key);
            WriteAtomically(_path, blob);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException)
        {
            DebugLog.Warning($"Credentials could not be saved: {ex.Message}");
        }
    }

    private static byte[] CreateKey(string keyPath)
    {
        // A key file that exists but is not a key (wrong length) is replaced: what it protected
        // is unreadable anyway, and the store has already read as empty.
        var key = RandomNumberGenerator.GetBytes(KeySize);
        WriteAtomically(keyPath, key);
        return key;
    }

    /// <summary>Writes a temporary file readable by the owner only, then renames it over the target.</summary>
    private static void WriteAtomically(string path, byte[] content)
    {
        var dir = Path.GetDirectoryName(path)!;
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only a leftover temporary file; the next save writes a new one.
        }
    }

    // ---- reading ------------------------------------------------------------------------------

    private static byte[]? LoadKey(string keyPath)
    {
        if (!File.Exists(keyPath)) return null;
        var key = File.ReadAllBytes(keyPath);
        return key.Length == KeySize ? key : null;
    }

    private static Dictionary<string, string> Read(string path, string keyPath)
    {
        try
        {
            if (!File.Exists(path)) return new(StringComparer.Ordinal);
            var blob = File.ReadAllBytes(path);
            var key = LoadKey(keyPath);
            if (key is null) return Empty(path, "its key is missing or malformed");
            if (blob.Length < HeaderSize || !blob.AsSpan(0, s_magic.Length).SequenceEqual(s_magic))
                return Empty(path, "it is not a credential file");

            var plain = new byte[blob.Length - HeaderSize];
            using (var aes = new AesGcm(key, TagSize))
            {
                aes.Decrypt(blob.AsSpan(s_magic.Length, NonceSize), blob.AsSpan(HeaderSize),
                    blob.AsSpan(s_magic.Length + NonceSize, TagSize), plain, s_magic);
            }
            CryptographicOperations.ZeroMemory(key);
            var values = JsonSerializer.Deserialize(plain, CredentialJson.Default.DictionaryStringString);
            CryptographicOperations.ZeroMemory(plain);
            return values is null ? Empty(path, "it holds no entries") : new Dictionary<string, string>(values, StringComparer.Ordinal);
        }
        catch (AuthenticationTagMismatchException)
        {
            return Empty(path, "it was altered or belongs to another key");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException or JsonException)
        {
            return Empty(path, ex.Message);
        }
    }

    private static Dictionary<string, string> Empty(string path, string why)
    {
        DebugLog.Warning($"Credentials at {path} could not be read and start empty: {why}.");
        return new(StringComparer.Ordinal);
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class CredentialJson : System.Text.Json.Serialization.JsonSerializerContext;
