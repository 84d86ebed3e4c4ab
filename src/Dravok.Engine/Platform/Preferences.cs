using System.Globalization;
using System.Text.Json;

namespace Dravok.Engine;

/// <summary>Key-value preferences: strings and floats by key.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    string? GetRaw(string key);
    void SetRaw(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    void Save();
    IReadOnlyCollection<string> Keys { get; }
}

public sealed class MemoryPreferences : IPreferenceStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    public bool HasKey(string key) => _values.ContainsKey(key);
    public string? GetRaw(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public void SetRaw(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Save() { }
    public IReadOnlyCollection<string> Keys => _values.Keys;
}

/// <summary>Preferences kept in a JSON file, written by temp file and rename so a crash never leaves half a file.</summary>
public sealed class JsonFilePreferences : IPreferenceStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public JsonFilePreferences(string path)
    {
        Path = path;
        Load();
    }

    public string Path { get; }

    /// <summary>Preferences are a few hundred bytes; anything near this is not ours.</summary>
    public const long MaxBytes = 1 << 20;

    private void Load()
    {
        string text;
        try
        {
            text = SafeFile.ReadAllText(Path, MaxBytes);
        }
        catch (FileNotFoundException) { return; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside(ex.Message);
            return;
        }
        try
        {
            var doc = JsonSerializer.Deserialize<Dictionary<string, string>>(text)
                ?? throw new JsonException("the file holds null");
            foreach (var kv in doc) _values[kv.Key] = kv.Value;
        }
        catch (JsonException ex)
        {
            _values.Clear();
            SetAside(ex.Message);
        }
    }

    private void SetAside(string why)
    {
        var aside = SafeFile.MoveAside(Path);
        Log.Error(aside != null
            ? $"Preferences file {Path} could not be read ({why}); moved aside to {System.IO.Path.GetFileName(aside)}, starting empty."
            : $"Preferences file {Path} could not be read ({why}) nor moved aside; starting empty.");
    }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public string? GetRaw(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public void SetRaw(string key, string value) { _values[key] = value; _dirty = true; Save(); }
    public void DeleteKey(string key) { if (_values.Remove(key)) { _dirty = true; Save(); } }
    public void DeleteAll() { _values.Clear(); _dirty = true; Save(); }
    public IReadOnlyCollection<string> Keys => _values.Keys;

    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    public void Save()
    {
        if (!_dirty) return;
        try
        {
            AtomicFile.WriteAllText(Path, JsonSerializer.Serialize(_values, s_indented));
            _dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be written to {Path}: {ex.Message}");
        }
    }
}

/// <summary>Writes a file the one safe way (<see cref="SafeFile.Replace"/>), without a backup.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => SafeFile.Replace(path, bytes);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
}

/// <summary>The game's view of the preferences.</summary>
public static class PlayerPrefs
{
    public static IPreferenceStore Store { get => s_store.Value; set => s_store.Value = value; }
    private static readonly PerThread<IPreferenceStore> s_store = new(new MemoryPreferences());

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();

    public static string GetString(string key, string defaultValue = "") => Store.GetRaw(key) ?? defaultValue;
    public static void SetString(string key, string value) => Store.SetRaw(key, value ?? "");

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Store.GetRaw(key) is { } s && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;
    public static void SetFloat(string key, float value) => Store.SetRaw(key, value.ToString("R", CultureInfo.InvariantCulture));

    public static int GetInt(string key, int defaultValue = 0) =>
        Store.GetRaw(key) is { } s && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;
    public static void SetInt(string key, int value) => Store.SetRaw(key, value.ToString(CultureInfo.InvariantCulture));
}
