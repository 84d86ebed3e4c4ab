namespace Dravok.Engine;

/// <summary>
/// A rewarded-video advert network. <see cref="Initialized"/> and <see cref="Failed"/> may be raised on any
/// thread (the caller posts their handling to its main thread); every other event comes on the main thread.
/// The network has no time-out of its own: a request may never be answered.
/// </summary>
public interface IRewardedVideo
{
    /// <summary>Whether a load needs the internet; a house advert made by the game itself does not.</summary>
    bool NeedsNetwork { get; }

    void Initialize(string adUnit, string logLevel);

    /// <summary>Gets the network ready to serve these units.</summary>
    void LoadPlugins(IReadOnlyList<string> adUnits);

    /// <summary>Asks for a video for a unit; the answer is <see cref="Loaded"/> or <see cref="Failed"/>, or nothing.</summary>
    void Request(string adUnit, string keywords, double latitude, double longitude);

    bool HasVideo(string adUnit);

    /// <summary>Plays the unit's video; it then raises shown, perhaps the reward, and closed.</summary>
    void Show(string adUnit);

    event Action<string>? Initialized;
    event Action<string>? Loaded;
    event Action<string, string>? Failed;
    event Action<string, string>? FailedToPlay;
    event Action<string>? Shown;
    event Action<string>? Clicked;
    event Action<string>? Closed;
    /// <summary>The unit, the reward's label and its amount: the player watched to the end.</summary>
    event Action<string, string, float>? ReceivedReward;
}

/// <summary>How a request for one unit is answered.</summary>
public enum VideoLoadKind { Loads, Fails, Never }

/// <summary>A unit's answer: loaded or failed after some seconds of the network's clock, or never.</summary>
public readonly record struct VideoLoad(VideoLoadKind Kind, double After = 0, string Error = "no fill")
{
    public static VideoLoad LoadsAfter(double seconds) => new(VideoLoadKind.Loads, seconds);
    public static VideoLoad FailsAfter(double seconds, string error = "no fill") => new(VideoLoadKind.Fails, seconds, error);
    public static readonly VideoLoad Never = new(VideoLoadKind.Never);
}

/// <summary>How a shown video ends.</summary>
public enum VideoShowKind { Complete, Skip, FailToPlay }

/// <summary>A show's end: watched to the end, skipped after some seconds, or unable to play.</summary>
public readonly record struct VideoShow(VideoShowKind Kind, double After = 5, string Label = "reward", float Amount = 1f)
{
    public static VideoShow CompleteAfter(double seconds) => new(VideoShowKind.Complete, seconds);
    public static VideoShow SkipAfter(double seconds) => new(VideoShowKind.Skip, seconds);
    public static readonly VideoShow FailToPlay = new(VideoShowKind.FailToPlay, 0);
}

/// <summary>
/// A rewarded-video network that plays a script: each unit answers a request as <see cref="LoadFor"/> says,
/// on the network's own clock, which moves only by <see cref="Advance"/> (or by the frames of a scene it is
/// added to as a system, in real time). Like a real network it raises <see cref="Initialized"/> and
/// <see cref="Failed"/> on a worker thread; it waits for that thread, so what the handlers posted is queued
/// when <see cref="Advance"/> returns.
/// </summary>
public class ScriptedRewardedVideo : IRewardedVideo, ISceneSystem
{
    private readonly List<(double due, long order, Action raise)> _due = new();
    private readonly HashSet<string> _holding = new(StringComparer.Ordinal);
    private long _order;

    /// <summary>Seconds on the network's clock.</summary>
    public double Now { get; private set; }

    public virtual bool NeedsNetwork { get; init; } = true;

    /// <summary>How a unit without its own answer in <see cref="Loads"/> answers.</summary>
    public VideoLoad DefaultLoad { get; set; } = VideoLoad.LoadsAfter(1);
    public Dictionary<string, VideoLoad> Loads { get; } = new(StringComparer.Ordinal);
    public VideoShow NextShow { get; set; } = VideoShow.CompleteAfter(5);
    /// <summary>Seconds from <see cref="Initialize"/> to <see cref="Initialized"/>; null never answers.</summary>
    public double? InitializeAfter { get; set; } = 0;

    // what the caller asked, in order
    public List<string> Initializations { get; } = new();
    public List<IReadOnlyList<string>> PluginLoads { get; } = new();
    public List<(string unit, string keywords, double latitude, double longitude)> Requests { get; } = new();
    public List<string> Shows { get; } = new();
    /// <summary>The threads <see cref="Initialized"/> and <see cref="Failed"/> were raised on.</summary>
    public List<int> EventThreads { get; } = new();

    public event Action<string>? Initialized;
    public event Action<string>? Loaded;
    public event Action<string, string>? Failed;
    public event Action<string, string>? FailedToPlay;
    public event Action<string>? Shown;
    public event Action<string>? Clicked;
    public event Action<string>? Closed;
    public event Action<string, string, float>? ReceivedReward;

    public VideoLoad LoadFor(string unit) => Loads.TryGetValue(unit, out var l) ? l : DefaultLoad;

    public void Initialize(string adUnit, string logLevel)
    {
        Initializations.Add(adUnit);
        if (InitializeAfter is { } after) At(after, () => OnWorker(() => Initialized?.Invoke(adUnit)));
    }

    public void LoadPlugins(IReadOnlyList<string> adUnits) => PluginLoads.Add(adUnits.ToArray());

    public void Request(string adUnit, string keywords, double latitude, double longitude)
    {
        Requests.Add((adUnit, keywords, latitude, longitude));
        var load = LoadFor(adUnit);
        switch (load.Kind)
        {
            case VideoLoadKind.Loads:
                At(load.After, () =>
                {
                    _holding.Add(adUnit);
                    Loaded?.Invoke(adUnit);
                });
                break;
            case VideoLoadKind.Fails:
                At(load.After, () => OnWorker(() => Failed?.Invoke(adUnit, load.Error)));
                break;
        }
    }

    public bool HasVideo(string adUnit) => _holding.Contains(adUnit);

    public virtual void Show(string adUnit)
    {
        Shows.Add(adUnit);
        var show = NextShow;
        if (show.Kind == VideoShowKind.FailToPlay || !_holding.Remove(adUnit))
        {
            At(0, () => FailedToPlay?.Invoke(adUnit, "no video to play"));
            return;
        }
        At(0, () => RaiseShown(adUnit));
        if (show.Kind == VideoShowKind.Complete) At(show.After, () => RaiseReward(adUnit, show.Label, show.Amount));
        At(show.After, () => RaiseClosed(adUnit));
    }

    /// <summary>The player clicked the playing video.</summary>
    public void Click(string adUnit) => Clicked?.Invoke(adUnit);

    protected void RaiseShown(string unit) => Shown?.Invoke(unit);
    protected void RaiseReward(string unit, string label, float amount) => ReceivedReward?.Invoke(unit, label, amount);
    protected void RaiseClosed(string unit) => Closed?.Invoke(unit);
    protected void RaiseFailedToPlay(string unit, string error) => FailedToPlay?.Invoke(unit, error);
    /// <summary>Takes the unit's video for showing; false when it holds none.</summary>
    protected bool TakeVideo(string unit) => _holding.Remove(unit);

    /// <summary>Runs <paramref name="raise"/> when the clock has moved <paramref name="after"/> seconds on.</summary>
    protected void At(double after, Action raise) => _due.Add((Now + Math.Max(0, after), _order++, raise));

    /// <summary>Moves the clock on and raises what fell due, in time order (then in the order it was planned).</summary>
    public void Advance(double seconds)
    {
        if (!(seconds >= 0)) return;
        double until = Now + seconds;
        while (true)
        {
            int next = -1;
            for (int i = 0; i < _due.Count; i++)
                if (_due[i].due <= until + 1e-9 && (next < 0 || _due[i].due < _due[next].due
                    || (_due[i].due == _due[next].due && _due[i].order < _due[next].order)))
                    next = i;
            if (next < 0) break;
            var (due, _, raise) = _due[next];
            _due.RemoveAt(next);
            Now = Math.Max(Now, due);
            raise();
        }
        Now = until;
    }

    /// <summary>As a scene system the clock follows the frames' real time.</summary>
    public void Step(Scene scene, FrameStage stage, float dt)
    {
        if (stage == FrameStage.Input) Advance(dt);
    }

    /// <summary>Raises an event on a thread of its own, as a real network does, and waits for it.</summary>
    protected void OnWorker(Action raise)
    {
        Exception? failed = null;
        int id = 0;
        var worker = new Thread(() =>
        {
            id = Environment.CurrentManagedThreadId;
            try { raise(); }
            catch (Exception ex) { failed = ex; }
        })
        { IsBackground = true, Name = "advert network" };
        worker.Start();
        worker.Join();
        EventThreads.Add(id);
        if (failed != null) throw new InvalidOperationException("an advert listener failed on the network's thread", failed);
    }
}
