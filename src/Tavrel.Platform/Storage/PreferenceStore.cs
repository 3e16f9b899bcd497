using System.Text.Json;

namespace Tavrel.Platform;

/// <summary>
/// Int preferences kept in one JSON file. Every change is written at once, atomically (a temporary
/// file renamed over the old one), so a crash never leaves half a file. A missing or unreadable
/// file reads as empty, with a warning. Without a path the store lives in memory only.
/// </summary>
public sealed class PreferenceStore
{
    private readonly string? _path;
    private readonly string _what;
    private readonly Dictionary<string, int> _values;

    /// <param name="what">What the file holds, as its warnings name it.</param>
    public PreferenceStore(string? path, string what = "Preferences")
    {
        _path = path;
        _what = what;
        _values = path is null ? [] : Read(path, what);
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    private void Save()
    {
        if (_path is null) return;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(_path))!;
            Directory.CreateDirectory(dir);
            var temp = Path.Combine(dir, $".{Path.GetFileName(_path)}.{Environment.ProcessId}.tmp");
            File.WriteAllText(temp, JsonSerializer.Serialize(_values, PreferenceJson.Default.DictionaryStringInt32));
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.Warning($"{_what} could not be saved: {ex.Message}");
        }
    }

    private static Dictionary<string, int> Read(string path, string what)
    {
        try
        {
            if (!File.Exists(path)) return [];
            var values = JsonSerializer.Deserialize(File.ReadAllText(path), PreferenceJson.Default.DictionaryStringInt32);
            return values is null ? [] : new Dictionary<string, int>(values, StringComparer.Ordinal);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            DebugLog.Warning($"{what} at {path} could not be read and start empty: {ex.Message}");
            return [];
        }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class PreferenceJson : System.Text.Json.Serialization.JsonSerializerContext;
