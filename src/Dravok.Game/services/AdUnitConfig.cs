using System.Text.Json;
using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.Services;

/// <summary>The advert settings packaged with the game: the rewarded units and the load and caching times.</summary>
public sealed class AdManagerSettings
{
    public const string ResourceName = "AdManagerSettings";

    /// <summary>The rewarded-video units at start.</summary>
    public List<string> AndroidVideoID = new();
    /// <summary>True: no caching in the background.</summary>
    public bool OffAutoRequest;
    /// <summary>Seconds between background cachings.</summary>
    public float Repeatime = 120;
    /// <summary>Seconds of the load countdown.</summary>
    public int TimeOut = 30;

    /// <summary>The scene's settings, loaded on first use; null when the game has none.</summary>
    public static AdManagerSettings? instance
    {
        get
        {
            var slot = s_instance.Value;
            if (slot.loaded) return slot.settings;
            var found = Resources.Load<AdManagerSettings>(ResourceName);
            s_instance.Value = (true, found);
            if (found != null) Debuger.Log("AdManagerSettings Loaded");
            return found;
        }
        set => s_instance.Value = (true, value);
    }
    private static readonly SceneLocal<(bool loaded, AdManagerSettings? settings)> s_instance = new();

    /// <summary>The desktop's own units, served by the house advert.</summary>
    public static AdManagerSettings Desktop() => new() { AndroidVideoID = new() { "desktop-video-1", "desktop-video-2" } };

    /// <summary>Registers the desktop's settings as the packaged asset, once per thread.</summary>
    public static void RegisterDesktop()
    {
        if (!Resources.Has(ResourceName)) Resources.RegisterLazy(ResourceName, static () => Desktop());
    }
}

/// <summary>
/// The rewarded-video units a remote configuration brings; null when it leaves them as they were. The
/// configuration also carries banner and interstitial ids, which the game has no place to show.
/// </summary>
public sealed record AdUnitLists(IReadOnlyList<string>? Video)
{
    /// <summary>
    /// The video units in a configuration's JSON text; null for text that is not a JSON object. Only ids that are
    /// non-empty texts count, and a list without one keeps the units the game has: an empty id can never
    /// load a video, and a configuration that never arrived must not silence the adverts.
    /// </summary>
    public static AdUnitLists? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            return new AdUnitLists(Ids(root, "videoIds"));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static List<string>? Ids(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array) return null;
        var ids = new List<string>();
        foreach (var e in list.EnumerateArray())
            if (e.ValueKind == JsonValueKind.String && e.GetString()!.Trim() is { Length: > 0 } id && !ids.Contains(id)) ids.Add(id);
        return ids.Count > 0 ? ids : null;
    }
}

/// <summary>The game's side of the remote configuration: one key holding the unit lists as JSON text.</summary>
public sealed class RemoteAdConfig
{
    public const string Key = "ad_unit_ids";
    public const string DefaultValue = "{\"bannerIds\":[\"\"],\"interstIds\":[\"\",\"\"],\"videoIds\":[\"\",\"\"]}";
    /// <summary>The desktop's configuration file in the data folder.</summary>
    public const string FileName = "remote-config.json";

    private readonly IRemoteConfig _service;

    public RemoteAdConfig(IRemoteConfig service)
    {
        _service = service;
        _service.SetDefaults(new Dictionary<string, string> { [Key] = DefaultValue });
    }

    /// <summary>
    /// Fetches, then calls <paramref name="handler"/> on the service's thread: (false, "") for a failed or
    /// cancelled fetch, then always (true, the active value). The returned task ends after the handler.
    /// </summary>
    public Task fetch(Action<bool, string> handler)
    {
        _service.SetDeveloperMode(true);
        Task fetching;
        try { fetching = _service.FetchAsync(TimeSpan.Zero); }
        catch (Exception ex) when (ex is IOException or InvalidOperationException) { fetching = Task.FromException(ex); }
        return fetching.ContinueWith(t =>
        {
            if (t.IsCanceled || t.IsFaulted)
            {
                handler(false, "");
                Debuger.Log("Faild.");
            }
            else Debuger.Log("Completed.");
            _service.Activate();
            string text = _service.GetString(Key);
            Debuger.Log("RefrectProperties-" + text);
            handler(true, text);
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
