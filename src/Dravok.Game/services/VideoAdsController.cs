using System.Collections;
using Dravok.Engine;
using Dravok.Game.State;

namespace Dravok.Game.Services;

/// <summary>The advert services a run starts with; no network means the run has no adverts.</summary>
public sealed class AdvertServices
{
    public IRewardedVideo? Network { get; init; }
    public IRemoteConfig? RemoteConfig { get; init; }
    /// <summary>Null reads the packaged "AdManagerSettings".</summary>
    public AdManagerSettings? Settings { get; init; }

    /// <summary>Set on a prepared scene before it loads, to start its controller with these services.</summary>
    public static AdvertServices? Chosen { get => s_chosen.Value; set => s_chosen.Value = value; }
    private static readonly SceneLocal<AdvertServices?> s_chosen = new();
}

/// <summary>
/// The game's adapter to the rewarded-video network: it keeps videos cached in the background, loads one
/// on request within a time-out, falling back over the units, shows a ready one, and passes the network's
/// news on as its own events.
/// </summary>
public class VideoAdsController : MonoBehaviour
{
    public static VideoAdsController? instance { get => SceneSingle<VideoAdsController>.Value; set => SceneSingle<VideoAdsController>.Value = value; }

    public const string Keywords = "rewarded,video,dravok";
    public const double NoLocation = 99999.0;

    public readonly Dictionary<string, bool> _adUnitToLoadedMapping = new(StringComparer.Ordinal);
    public List<string> _rewardedVideoAdUnits = new();
    /// <summary>-1 when no user load runs; else how many units the load has tried after its first.</summary>
    public int VideoSerial = -1;
    public int Countdown_Time;
    public int TimeOut = 30;
    public bool OffAutoRequest;
    public float Repeatime = 120;
    public string VideoId = "";

    /// <summary>The services this controller runs on; set before it wakes.</summary>
    public AdvertServices? Services;

    public event Action<string>? MOnRewardedVideoLoadedEvent;
    public event Action<string>? MOnRewardedVideoLoadedCacheEvent;
    public event Action<string, string>? MOnRewardedVideoFailedEvent;
    public event Action<string, string, float>? MOnRewardedVideoReceivedRewardEvent;
    public event Action<string>? MOnRewardedVideoClosedEvent;
    public event Action<string>? MOnRewardedVideoShownEvent;
    public event Action<string>? MOnRewardedVideoClickedEvent;

    private IRewardedVideo? _network;
    private MainThreadQueue? _queue;
    private bool _initialised;
    // the user load under way: one at a time, and it ends with exactly one event
    private bool _loadOpen;
    private int _loadId, _drawn;
    private Coroutine? _countdown;
    private readonly List<Action<bool>> _loadEnded = new();

    /// <summary>The remote unit-list fetch of the start, done once its handler has run.</summary>
    public Task? RemoteFetch { get; private set; }

    /// <summary>Whether a load needs the internet (a house advert does not).</summary>
    public bool NeedsNetwork => _network?.NeedsNetwork ?? true;

    protected override void Awake()
    {
        instance ??= this;
        var settings = Services?.Settings ?? AdManagerSettings.instance;
        if (settings == null)
        {
            Log.Warning("no AdManagerSettings: rewarded videos are unavailable");
            return;
        }
        TimeOut = settings.TimeOut;
        OffAutoRequest = settings.OffAutoRequest;
        Repeatime = settings.Repeatime;
        _rewardedVideoAdUnits = new List<string>(settings.AndroidVideoID);
        foreach (var unit in _rewardedVideoAdUnits) _adUnitToLoadedMapping[unit] = false;
        instance = this;

        _queue = MainThreadQueue.Instance;
        if (_queue == null)
        {
            _queue = gameObject.AddComponent<MainThreadQueue>();
            MainThreadQueue.Instance = _queue;
        }

        if (Services?.RemoteConfig is { } remote) RemoteFetch = new RemoteAdConfig(remote).fetch(UnitListsArrived);

        _network = Services?.Network;
        if (_network == null) return;
        Subscribe(_network, true);
        StartNetwork();
    }

    protected override void Start()
    {
        VideoGold.Current.Loader ??= LoadVideo;
    }

    protected override void OnDestroy()
    {
        CancelInvoke();
        if (_network != null) Subscribe(_network, false);
        if (Services?.RemoteConfig is IDisposable d) d.Dispose();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private void StartNetwork()
    {
        if (_network == null || _initialised || _rewardedVideoAdUnits.Count == 0) return;
        _initialised = true;
        _network.Initialize(_rewardedVideoAdUnits[0], "debug");
        _network.LoadPlugins(_rewardedVideoAdUnits);
    }

    private void Subscribe(IRewardedVideo n, bool on)
    {
        if (on)
        {
            n.Initialized += OnInitialized; n.Loaded += OnLoaded; n.Failed += OnFailed; n.FailedToPlay += OnFailedToPlay;
            n.Shown += OnShown; n.Clicked += OnClicked; n.Closed += OnClosed; n.ReceivedReward += OnReward;
        }
        else
        {
            n.Initialized -= OnInitialized; n.Loaded -= OnLoaded; n.Failed -= OnFailed; n.FailedToPlay -= OnFailedToPlay;
            n.Shown -= OnShown; n.Clicked -= OnClicked; n.Closed -= OnClosed; n.ReceivedReward -= OnReward;
        }
    }

    // ---- the network's news ---------------------------------------------------------

    // any thread
    private void OnInitialized(string unit) => _queue?.Post(() =>
    {
        if (!IsAlive || OffAutoRequest) return;
        CancelInvoke(nameof(AutoCache));
        InvokeRepeating(nameof(AutoCache), 1f, Repeatime);
    });

    private void OnLoaded(string unit)
    {
        _adUnitToLoadedMapping[unit] = true;
        if (_loadOpen)
        {
            // a video that comes in the last second is not reported: the countdown's failure follows
            if (Countdown_Time >= 1) EndLoad(true);
            return;
        }
        MOnRewardedVideoLoadedCacheEvent?.Invoke("MOnRewardedVideoLoadedCacheEvent");
    }

    // any thread
    private void OnFailed(string unit, string error) => _queue?.Post(() =>
    {
        if (!IsAlive || !_loadOpen || unit != UnitOfTry(VideoSerial)) return;
        VideoSerial += 1;
        if (VideoSerial < _rewardedVideoAdUnits.Count) RequestUnit(UnitOfTry(VideoSerial));
        else EndLoad(false);
    });

    private void OnFailedToPlay(string unit, string error) => Log.Info($"the video of {unit} could not play: {error}");

    private void OnShown(string unit) => MOnRewardedVideoShownEvent?.Invoke("OnRewardedVideoShownEvent");

    private void OnClicked(string unit) => MOnRewardedVideoClickedEvent?.Invoke("OnRewardedVideoClickedEvent");

    private void OnReward(string unit, string label, float amount) => MOnRewardedVideoReceivedRewardEvent?.Invoke("Received", label, amount);

    private void OnClosed(string unit)
    {
        MOnRewardedVideoClosedEvent?.Invoke("OnRewardedVideoClosedEvent");
        AutoCache();
    }

    // ---- caching, loading, showing ---------------------------------------------------

    /// <summary>Asks for a video for every unit that holds none; a user load under way goes on.</summary>
    public void AutoCache()
    {
        if (_network == null || _rewardedVideoAdUnits.Count == 0) return;
        foreach (var unit in _rewardedVideoAdUnits.ToArray())
            if (unit.Length > 0 && !_network.HasVideo(unit)) RequestUnit(unit);
    }

    /// <summary>A load the player asked for; it ends in one loaded or one failed event.</summary>
    public void LoadVideo() => LoadVideo(null);

    /// <summary>
    /// As <see cref="LoadVideo()"/>, and <paramref name="ended"/> hears once whether it loaded. A load asked
    /// for while one runs joins it.
    /// </summary>
    public void LoadVideo(Action<bool>? ended)
    {
        if (_network == null || _rewardedVideoAdUnits.Count == 0)
        {
            ended?.Invoke(false);
            return;
        }
        if (ended != null) _loadEnded.Add(ended);
        if (_loadOpen) return;
        _loadOpen = true;
        int id = ++_loadId;
        Countdown_Time = TimeOut;
        _countdown = StartCoroutine(Countdown(id));
        _drawn = Dravok.Engine.Random.Range(0, _rewardedVideoAdUnits.Count);
        VideoSerial = 0;
        RequestUnit(UnitOfTry(0));
    }

    // the drawn unit first, then each other unit once, wrapping round
    private string UnitOfTry(int serial)
    {
        int n = _rewardedVideoAdUnits.Count;
        return serial < 0 || n == 0 ? "" : _rewardedVideoAdUnits[(_drawn + serial) % n];
    }

    private IEnumerator Countdown(int id)
    {
        while (Countdown_Time >= 0)
        {
            yield return new WaitForSeconds(1f);
            Countdown_Time -= 1;
        }
        if (id == _loadId && _loadOpen) EndLoad(false);
    }

    private void EndLoad(bool loaded)
    {
        if (!_loadOpen) return;
        _loadOpen = false;
        VideoSerial = -1;
        if (_countdown != null)
        {
            StopCoroutine(_countdown);
            _countdown = null;
        }
        var ended = _loadEnded.ToArray();
        _loadEnded.Clear();
        if (loaded) MOnRewardedVideoLoadedEvent?.Invoke("OnRewardedVideoLoadedEvent");
        else MOnRewardedVideoFailedEvent?.Invoke("loadFailed", "loadFailed");
        foreach (var e in ended) e(loaded);
    }

    private void RequestUnit(string unit)
    {
        if (_network == null) return;
        _network.Request(unit, Keywords, NoLocation, NoLocation);
    }

    /// <summary>Whether a video can be shown now: the first unit marked loaded that still holds one.</summary>
    public bool IsVideoReady()
    {
        if (_network == null) return false;
        foreach (var unit in _rewardedVideoAdUnits)
        {
            if (!_adUnitToLoadedMapping.TryGetValue(unit, out bool loaded) || !loaded) continue;
            if (unit.Length == 0) return false;
            if (_network.HasVideo(unit)) return true;
        }
        return false;
    }

    /// <summary>Shows the first ready video; nothing when none is.</summary>
    public void ShowVideo()
    {
        if (_network == null) return;
        foreach (var unit in _rewardedVideoAdUnits)
        {
            if (_adUnitToLoadedMapping.TryGetValue(unit, out bool loaded) && loaded && _network.HasVideo(unit))
            {
                VideoId = unit;
                break;
            }
        }
        if (VideoId.Length == 0 || !_network.HasVideo(VideoId)) return;
        _adUnitToLoadedMapping[VideoId] = false;
        _network.Show(VideoId);
    }

    // ---- unit lists from the remote configuration -------------------------------------

    // the service's thread: the lists change on the main thread
    private void UnitListsArrived(bool success, string json)
    {
        if (!success || string.IsNullOrEmpty(json)) return;
        _queue?.Post(() => ApplyUnitLists(json));
    }

    /// <summary>Takes the lists a configuration brings; lists it leaves out, or brings empty, stay as they are.</summary>
    public void ApplyUnitLists(string json)
    {
        if (!IsAlive || AdUnitLists.Parse(json) is not { } lists) return;
        if (lists.Video is { } v)
        {
            _rewardedVideoAdUnits = Replace(v);
            StartNetwork();
        }
    }

    private List<string> Replace(IReadOnlyList<string> ids)
    {
        var list = new List<string>(ids);
        foreach (var id in list) _adUnitToLoadedMapping[id] = false;
        if (_initialised) _network?.LoadPlugins(list);
        return list;
    }
}
