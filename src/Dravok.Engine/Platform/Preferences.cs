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

/// <summary>
/// Preferences kept in a JSON file, written by temp file and rename so a crash never leaves half a file, and
/// written again, the same way, as a copy beside it (".bak"). A file that does not read (damaged) is moved
/// aside and the store goes on from the copy; a file that is there and cannot be read at all (the disk, the
/// system's limit of open files, its access) is left alone and never written over: <see cref="ReadFailure"/>
/// says why, and the owner of the run stops it.
/// </summary>
/// <remarks>
/// The copy holds what the file holds, not the file before its last write as the save's does: a copy one
/// write behind would lose that write, and it is often the one that matters (the boosts just bought, the
/// tutorial step just done).
/// </remarks>
public sealed class JsonFilePreferences : IPreferenceStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly WriteTrouble _trouble = new(), _copyTrouble = new();
    private bool _dirty, _copyBehind;

    public JsonFilePreferences(string path)
    {
        Path = path;
        Load();
    }

    public string Path { get; }

    /// <summary>The copy of the file, written after it.</summary>
    public string BackupPath => Path + BackupSuffix;

    public const string BackupSuffix = ".bak";

    /// <summary>Preferences are a few hundred bytes; anything near this is not ours.</summary>
    public const long MaxBytes = 1 << 20;

    /// <summary>
    /// Why the file, or its copy, is there and could not be read; null when it read, was damaged or was not
    /// there. While set nothing is written: the unread file holds what the player had.
    /// </summary>
    public string? ReadFailure { get; private set; }

    /// <summary>The file that could not be read, with <see cref="ReadFailure"/>.</summary>
    public string? UnreadablePath { get; private set; }

    private sealed record Read(Dictionary<string, string>? Values, Exception? Damage);

    private void Load()
    {
        Read main, copy;
        try
        {
            main = ReadFile(Path);
            if (main.Values != null)
            {
                Take(main.Values);
                return;
            }
            copy = ReadFile(BackupPath);
        }
        catch (FileUnreadableException ex)
        {
            // nothing is moved or written: what the player had is still in it
            ReadFailure = ex.Reason;
            UnreadablePath = ex.FilePath;
            Log.Warning($"Preferences file {ex.FilePath} cannot be read ({ex.Reason}); nothing is written over it.");
            return;
        }
        string? aside = main.Damage != null ? SafeFile.MoveAside(Path) : null;
        string what = main.Damage == null ? $"Preferences file {Path} is missing"
            : aside != null ? $"Preferences file {Path} could not be read ({main.Damage.Message}); moved aside to {System.IO.Path.GetFileName(aside)}"
            : $"Preferences file {Path} could not be read ({main.Damage.Message}) nor moved aside";
        if (copy.Values != null)
        {
            Take(copy.Values);
            if (main.Damage != null) Log.Error(what + $", going on from its copy {System.IO.Path.GetFileName(BackupPath)}.");
            else Log.Warning(what + $"; going on from its copy {System.IO.Path.GetFileName(BackupPath)}.");
            // the file is whole again at once, and its copy stays as it is until the next write
            _dirty = true;
            Save();
            return;
        }
        if (copy.Damage != null)
        {
            var copyAside = SafeFile.MoveAside(BackupPath);
            Log.Error($"Preferences copy {BackupPath} could not be read ({copy.Damage.Message}); " + (copyAside != null ? $"moved aside to {System.IO.Path.GetFileName(copyAside)}." : "nor moved aside."));
        }
        if (main.Damage != null) Log.Error(what + ", starting empty.");
    }

    private void Take(Dictionary<string, string> values)
    {
        foreach (var kv in values) _values[kv.Key] = kv.Value;
    }

    /// <summary>The values in the file; none and no damage when it is not there.</summary>
    /// <exception cref="FileUnreadableException">It is there and cannot be read.</exception>
    private static Read ReadFile(string path)
    {
        string text;
        try
        {
            text = SafeFile.ReadAllTextStrict(path, MaxBytes);
        }
        catch (FileNotFoundException) { return new Read(null, null); }
        catch (FileUnreadableException) { throw; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // a pipe, a device, a folder, a file too large, text that is not UTF-8
            return new Read(null, ex);
        }
        try
        {
            var doc = JsonSerializer.Deserialize<Dictionary<string, string>>(text)
                ?? throw new JsonException("the file holds null");
            return new Read(doc, null);
        }
        catch (JsonException ex)
        {
            return new Read(null, ex);
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public string? GetRaw(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public void SetRaw(string key, string value) { _values[key] = value; _dirty = true; Save(); }
    public void DeleteKey(string key) { if (_values.Remove(key)) { _dirty = true; Save(); } }
    public void DeleteAll() { _values.Clear(); _dirty = true; Save(); }
    public IReadOnlyCollection<string> Keys => _values.Keys;

    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    /// <summary>
    /// Writes the values when they changed. A write that fails leaves the file as it was and is tried again
    /// at the next change or call; the log says it once.
    /// </summary>
    public void Save()
    {
        if (!_dirty && !_copyBehind) return;
        // never over a file that could not be read, nor in a run that has stopped: the player's files stay as they were
        if (ReadFailure != null || Application.FailureReason != null) return;
        var bytes = System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(_values, s_indented));
        if (_dirty)
        {
            try
            {
                SafeFile.Replace(Path, bytes);
                _dirty = false;
                _copyBehind = true;
                _trouble.Written(System.IO.Path.GetFileName(Path));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _trouble.Failed($"Preferences could not be written to {Path}: {ex.Message}");
                return;
            }
        }
        try
        {
            // after the file: a copy is never ahead of it
            SafeFile.Replace(BackupPath, bytes);
            _copyBehind = false;
            _copyTrouble.Written(System.IO.Path.GetFileName(BackupPath));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _copyTrouble.Failed($"The copy of the preferences could not be written to {BackupPath}: {ex.Message}");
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
