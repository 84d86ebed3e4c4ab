namespace Dravok.Engine;

/// <summary>A social network's app events.</summary>
public interface ISocialService
{
    bool IsInitialized { get; }

    /// <summary>Starts the service; <paramref name="onGameHidden"/> gets true when the service's own screen hides the game.</summary>
    void Init(Action onInitComplete, Action<bool> onGameHidden);

    void ActivateApp();

    void LogAppEvent(string name, float? value, IReadOnlyDictionary<string, string> parameters);
}

/// <summary>An install-attribution service.</summary>
public interface IAttributionService
{
    void SetDeveloperKey(string key);

    /// <summary>The service's own id for this install.</summary>
    string GetInstallId();

    void SetCustomerUserId(string id);
    void SetAppId(string appId);
    void Initialize(string key, string callbackObjectName);
}

/// <summary>An analytics service.</summary>
public interface IAnalyticsService
{
    void SetLogEnabled(bool enabled);
    void Start(string appKey, string channel);
}

/// <summary>
/// The desktop's social service: it sends nothing anywhere, it records what it is asked and logs it.
/// It never hides the game, so it never touches the time scale. <see cref="FailInit"/> makes its start fail.
/// </summary>
public sealed class RecordingSocialService : ISocialService
{
    private readonly Action<string> _log;

    public RecordingSocialService(Action<string> log, bool failInit = false)
    {
        _log = log;
        FailInit = failInit;
    }

    public bool FailInit { get; }
    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }
    public List<(string name, float? value, IReadOnlyDictionary<string, string> parameters)> Events { get; } = new();

    public void Init(Action onInitComplete, Action<bool> onGameHidden)
    {
        IsInitialized = !FailInit;
        _log(FailInit ? "social: start failed" : "social: started");
        onInitComplete();
    }

    public void ActivateApp()
    {
        Activations++;
        _log("social: app activated");
    }

    public void LogAppEvent(string name, float? value, IReadOnlyDictionary<string, string> parameters)
    {
        Events.Add((name, value, parameters));
        _log($"social: event {name} ({string.Join(", ", parameters.Select(p => p.Key + "=" + p.Value))})");
    }
}

/// <summary>
/// The desktop's attribution service: no network and no device id; its install id is a GUID kept in the
/// preferences, so it stays the same from one start to the next.
/// </summary>
public sealed class RecordingAttributionService : IAttributionService
{
    public const string InstallIdKey = "AttributionInstallId";
    private readonly Action<string> _log;

    public RecordingAttributionService(Action<string> log) => _log = log;

    public string? DeveloperKey { get; private set; }
    public string? CustomerUserId { get; private set; }
    public string? AppId { get; private set; }
    public bool Initialized { get; private set; }

    public void SetDeveloperKey(string key)
    {
        DeveloperKey = key;
        _log(key.Length == 0 ? "attribution: no developer key" : "attribution: developer key set");
    }

    public string GetInstallId()
    {
        var id = PlayerPrefs.GetString(InstallIdKey, "");
        if (!Guid.TryParse(id, out _))
        {
            id = Guid.NewGuid().ToString("D");
            PlayerPrefs.SetString(InstallIdKey, id);
        }
        return id;
    }

    public void SetCustomerUserId(string id)
    {
        CustomerUserId = id;
        _log("attribution: customer id " + id);
    }

    public void SetAppId(string appId)
    {
        AppId = appId;
        _log("attribution: app " + appId);
    }

    public void Initialize(string key, string callbackObjectName)
    {
        Initialized = true;
        _log("attribution: started, callbacks on " + callbackObjectName);
    }
}

/// <summary>The desktop's analytics service: it records its start and sends nothing.</summary>
public sealed class RecordingAnalyticsService : IAnalyticsService
{
    private readonly Action<string> _log;

    public RecordingAnalyticsService(Action<string> log) => _log = log;

    public bool LogEnabled { get; private set; } = true;
    public string? AppKey { get; private set; }
    public string? Channel { get; private set; }
    public bool Started { get; private set; }

    public void SetLogEnabled(bool enabled) => LogEnabled = enabled;

    public void Start(string appKey, string channel)
    {
        AppKey = appKey;
        Channel = channel;
        Started = true;
        _log("analytics: started on channel " + channel);
    }
}
