using System.Text.Json;

namespace Dravok.Engine;

/// <summary>
/// A remote-configuration service: values by key, with defaults, fetched in the background and used only
/// once activated. The fetch's task ends on a worker thread: done, faulted or cancelled. There is no
/// time-out.
/// </summary>
public interface IRemoteConfig
{
    void SetDefaults(IReadOnlyDictionary<string, string> defaults);
    void SetDeveloperMode(bool on);
    Task FetchAsync(TimeSpan cacheExpiry);
    /// <summary>The last fetched values replace the active ones.</summary>
    void Activate();
    /// <summary>The active value, else the default, else "".</summary>
    string GetString(string key);
}

/// <summary>The values part every remote configuration shares: defaults, fetched, active.</summary>
public abstract class RemoteConfigBase : IRemoteConfig
{
    private readonly object _gate = new();
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);

    public bool DeveloperMode { get; private set; }

    public void SetDefaults(IReadOnlyDictionary<string, string> defaults)
    {
        lock (_gate) _defaults = new Dictionary<string, string>(defaults, StringComparer.Ordinal);
    }

    public void SetDeveloperMode(bool on) => DeveloperMode = on;

    public abstract Task FetchAsync(TimeSpan cacheExpiry);

    // the fetch ends on a worker thread, the reads come from the main one
    protected void Fetched(IReadOnlyDictionary<string, string> values)
    {
        lock (_gate) _fetched = new Dictionary<string, string>(values, StringComparer.Ordinal);
    }

    public void Activate()
    {
        lock (_gate)
        {
            if (_fetched == null) return;
            _active = _fetched;
            _fetched = null;
        }
    }

    public string GetString(string key)
    {
        lock (_gate)
            return _active.TryGetValue(key, out var v) ? v : _defaults.TryGetValue(key, out var d) ? d : "";
    }
}

/// <summary>How a scripted fetch ends.</summary>
public enum RemoteFetchKind { Ok, Faulted, Cancelled }

/// <summary>
/// A remote configuration that answers every fetch as told: with <see cref="Values"/>, a fault or a
/// cancellation, from a worker thread.
/// </summary>
public sealed class ScriptedRemoteConfig : RemoteConfigBase
{
    public RemoteFetchKind Outcome { get; set; } = RemoteFetchKind.Ok;
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);
    public List<TimeSpan> Fetches { get; } = new();

    public override Task FetchAsync(TimeSpan cacheExpiry)
    {
        Fetches.Add(cacheExpiry);
        var outcome = Outcome;
        var values = new Dictionary<string, string>(Values, StringComparer.Ordinal);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var worker = new Thread(() =>
        {
            switch (outcome)
            {
                case RemoteFetchKind.Ok: Fetched(values); done.SetResult(); break;
                case RemoteFetchKind.Faulted: done.SetException(new IOException("the configuration service could not be reached")); break;
                default: done.SetCanceled(); break;
            }
        })
        { IsBackground = true, Name = "remote configuration" };
        worker.Start();
        return done.Task;
    }
}

/// <summary>
/// The desktop's remote configuration: a JSON object in a file, read off the main thread at each fetch.
/// Each member is a key; a text member is its value, any other member its JSON. No file, or one that is
/// not a JSON object, fails the fetch; a fetch still running when the service is disposed is cancelled.
/// </summary>
public sealed class JsonFileRemoteConfig : RemoteConfigBase, IDisposable
{
    public const long MaxBytes = 1 << 20;
    private readonly CancellationTokenSource _stop = new();

    public JsonFileRemoteConfig(string path) => Path = path;

    public string Path { get; }

    public override Task FetchAsync(TimeSpan cacheExpiry)
    {
        var token = _stop.Token;
        return Task.Run(() =>
        {
            token.ThrowIfCancellationRequested();
            var text = SafeFile.ReadAllText(Path, MaxBytes);
            token.ThrowIfCancellationRequested();
            Fetched(Parse(text));
        }, token);
    }

    /// <exception cref="FormatException">The text is not a JSON object.</exception>
    public static Dictionary<string, string> Parse(string text)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException ex) { throw new FormatException($"the remote configuration is not JSON: {ex.Message}", ex); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"the remote configuration is a JSON {doc.RootElement.ValueKind}, not an object");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            return values;
        }
    }

    /// <summary>Cancels a fetch still reading.</summary>
    public void Cancel() => _stop.Cancel();

    public void Dispose()
    {
        _stop.Cancel();
        _stop.Dispose();
    }
}
