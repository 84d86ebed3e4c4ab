using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>What a scene is started with and waited for. The defaults are a new player's first start, no tutorial, no wait.</summary>
public sealed record SceneOptions
{
    /// <summary>False leaves the scene built but not loaded, for <see cref="GameScene.Load"/> after some set-up.</summary>
    public bool Load { get; init; } = true;

    /// <summary>A folder to share between scenes (kept at dispose); by default a fresh temp folder.</summary>
    public string? DataDir { get; init; }

    public string? BackendUrl { get; init; }
    public ISaveFile? Save { get; init; }

    /// <summary>True gives a new player the tutorial; off, the run starts at once after loading.</summary>
    public bool Tutorial { get; init; }

    /// <summary>True keeps the preferences in "prefs.json" in the data folder, as the program does, so a second scene on the folder reads them.</summary>
    public bool FilePreferences { get; init; }

    /// <summary>The desktop's --skip-tutorial: every tutorial step is marked done before the load.</summary>
    public bool SkipTutorial { get; init; }

    /// <summary>A preference store to start on (one a test shares between two scenes); over <see cref="FilePreferences"/>.</summary>
    public IPreferenceStore? Preferences { get; init; }

    /// <summary>Preference flags set to "1" before the load: the tutorial steps a returning player has done.</summary>
    public IReadOnlyList<string> Done { get; init; } = Array.Empty<string>();

    /// <summary>The desktop's --open: a panel opened once the loading screen has gone, as its HUD button would.</summary>
    public string? OpenPanel { get; init; }

    /// <summary>The texts' language for this scene; the one before comes back at dispose.</summary>
    public SystemLanguage? Language { get; init; }

    /// <summary>The scene's date and time of day and its boot clock; frames never move them.</summary>
    public SystemClock? WallClock { get; init; }

    /// <summary>Runs after the scene is prepared and before it loads: adverts, a store, files to plant.</summary>
    public Action<GameScene>? Before { get; init; }

    /// <summary>Runs right after the load and before the wait: what the test sets once the objects exist.</summary>
    public Action<GameScene>? After { get; init; }

    /// <summary>What the start waits for after the load; <see cref="Until.Nothing"/> returns at once.</summary>
    public Until Wait { get; init; } = Until.Nothing;

    /// <summary>A further condition the start waits for, with the wait.</summary>
    public Func<GameScene, bool>? And { get; init; }

    /// <summary>The frames the wait may take before the test fails.</summary>
    public int WaitFrames { get; init; } = 600;

    /// <summary>Frames run once the wait is over, so what the first frames send has arrived.</summary>
    public int Settle { get; init; }

    /// <summary>A returning player: the plane's intro seen.</summary>
    public static readonly IReadOnlyList<string> Returning = [TutorialFlagKeys.AirPlaneInTroFinish];

    /// <summary>A returning player past the plane's intro and the first upgrade.</summary>
    public static readonly IReadOnlyList<string> PastUpgrade = [TutorialFlagKeys.AirPlaneInTroFinish, "UpgradeFinish"];
}

/// <summary>How far a start goes before the test goes on.</summary>
public enum Until
{
    Nothing,
    /// <summary>The tables and the road are loaded.</summary>
    Loaded,
    /// <summary>Loaded, and the loading screen has gone.</summary>
    Shown,
    /// <summary>Shown, and the run is in play.</summary>
    Running,
}

/// <summary>
/// A real game scene, headless, with its own temp data folder and in-memory preferences, built the way the
/// program builds it. Its run state lives on its scene and the platform settings on its thread, so scenes
/// of tests on other threads never meet it. It fails the test at dispose when the game logged an error or an exception, unless the
/// test said it expects one.
/// </summary>
public sealed class GameScene : IDisposable
{
    private readonly bool _ownsDataDir;
    private readonly List<LogEntry> _errors = new();
    private readonly Action<LogEntry> _sink;
    private readonly SystemLanguage? _languageBefore;
    private string[]? _expectedErrors;

    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public LaunchOptions Options { get; }
    public SceneOptions Start { get; }

    /// <param name="load">false leaves the scene empty, to be loaded with <see cref="Load"/> after some set-up.</param>
    /// <param name="dataDir">a folder to share between scenes (kept at dispose); by default a fresh temp folder.</param>
    /// <param name="tutorial">true gives a new player the tutorial; off, the run starts at once after loading.</param>
    /// <param name="filePreferences">true keeps the preferences in "prefs.json" in the data folder, as the program does, so a second scene on the folder reads them.</param>
    /// <param name="skipTutorial">the desktop's --skip-tutorial: every tutorial step is marked done before the load.</param>
    public GameScene(bool load = true, string? dataDir = null, string? backendUrl = null, ISaveFile? save = null, bool tutorial = false, bool filePreferences = false, bool skipTutorial = false)
        : this(new SceneOptions { Load = load, DataDir = dataDir, BackendUrl = backendUrl, Save = save, Tutorial = tutorial, FilePreferences = filePreferences, SkipTutorial = skipTutorial })
    {
    }

    public GameScene(SceneOptions start)
    {
        Start = start;
        _ownsDataDir = start.DataDir == null;
        DataDir = start.DataDir ?? Path.Combine(Path.GetTempPath(), "dravok-test-" + Guid.NewGuid().ToString("N"));
        Options = new LaunchOptions
        {
            DataDir = DataDir, Preferences = start.Preferences ?? (start.FilePreferences ? null : new MemoryPreferences()), BackendUrl = start.BackendUrl, Offline = true,
            SaveFile = start.Save, Tutorial = start.Tutorial, SkipTutorial = start.SkipTutorial, Language = start.Language, OpenPanel = start.OpenPanel,
        };
        _languageBefore = Application.LanguageOverride;
        Log.ClearEntries();
        _sink = e => { if (e.Level >= LogLevel.Error) lock (_errors) _errors.Add(e); };
        Log.AddSink(_sink);
        try
        {
            Scene = GameLaunch.Prepare(Options);
            Host = new HeadlessHost(Scene);
            if (start.WallClock != null) Scene.Time.wallClock = start.WallClock;
            if (start.Load) Load();
        }
        catch
        {
            // a scene that never finished building must not leave its sink catching later tests' errors
            Log.RemoveSink(_sink);
            if (start.Language != null) Application.LanguageOverride = _languageBefore;
            throw;
        }
    }

    /// <summary>Sets the flags, runs the set-up, loads, then waits as the options say.</summary>
    public void Load()
    {
        foreach (var key in Start.Done) PlayerPrefs.SetString(key, "1");
        Start.Before?.Invoke(this);
        GameLaunch.Load(Scene, Options);
        Loading = Scene.FindFirst<LoadingPanel>();
        Start.After?.Invoke(this);
        WaitForStart();
    }

    /// <summary>Waits for what <see cref="SceneOptions.Wait"/> and <see cref="SceneOptions.And"/> ask, then the settling frames.</summary>
    public void WaitForStart()
    {
        var and = Start.And;
        switch (Start.Wait)
        {
            case Until.Loaded:
                Host.WaitFor(() => Loaded && (and == null || and(this)), Start.WaitFrames, "the game did not load" + AndText);
                break;
            case Until.Shown:
                Host.WaitFor(() => Loaded && LoadingGone && (and == null || and(this)), Start.WaitFrames, "the loading screen did not go" + AndText);
                break;
            case Until.Running:
                Host.WaitFor(() => RunModel.Current.State == GameStatus.INGAME && Loaded && LoadingGone && (and == null || and(this)),
                    Start.WaitFrames, "the run was not in play with the loading screen gone" + AndText);
                break;
            default:
                if (and != null) Host.WaitFor(() => and(this), Start.WaitFrames, "the start's condition never held");
                break;
        }
        if (Start.Settle > 0) Host.Run(Start.Settle);
    }

    private string AndText => Start.And == null ? "" : ", or the start's condition never held";

    /// <summary>The loading screen as the load built it; it leaves the scene once it is done, so it is kept here.</summary>
    public LoadingPanel? Loading { get; private set; }

    /// <summary>The tables and the road are loaded.</summary>
    public static bool Loaded => EnvMoveCtrl.Instance is { isLoadFinish: true };

    /// <summary>No loading screen shows.</summary>
    public static bool LoadingGone => GameObject.Find("LoadingPanel") is not { activeInHierarchy: true };

    public GameController Controller => GameController.Instance;

    /// <summary>A real press and release of the mouse on the middle of <paramref name="c"/>, on the 720x1280 screen.</summary>
    public void Click(Component c)
    {
        var before = Camera.ScreenSize;
        Camera.ScreenSize = new(720, 1280);
        try
        {
            var at = CanvasScaler.ReferenceToScreen(c.GetComponent<RectTransform>()!.worldRect.center);
            Scene.Input.BeginFrame(at, true, false, Array.Empty<KeyCode>());
            Scene.Step(1 / 30f);
            Scene.Input.BeginFrame(at, false, false, Array.Empty<KeyCode>());
            Scene.Step(1 / 30f);
        }
        finally { Camera.ScreenSize = before; }
    }

    /// <summary>
    /// The test provokes errors on purpose. With texts, only errors containing one of them are allowed;
    /// with none, any error is.
    /// </summary>
    public GameScene ExpectErrors(params string[] containing)
    {
        _expectedErrors = containing;
        return this;
    }

    public void Dispose()
    {
        try
        {
            if (!Scene.HasQuit) Scene.FinishQuit();
        }
        finally
        {
            Log.RemoveSink(_sink);
            if (Start.Language != null) Application.LanguageOverride = _languageBefore;
            if (_ownsDataDir)
            {
                try { Directory.Delete(DataDir, true); } catch (IOException) { }
            }
        }
        LogEntry[] unexpected;
        lock (_errors) unexpected = _errors.Where(e => !Expected(e.Message)).ToArray();
        if (unexpected.Length > 0)
            Assert.Fail($"the game logged {unexpected.Length} error(s) the test did not expect:\n" +
                string.Join("\n", unexpected.Take(5).Select(e => "  " + e.Message.Split('\n')[0])));
    }

    private bool Expected(string message) =>
        _expectedErrors != null && (_expectedErrors.Length == 0 || _expectedErrors.Any(t => message.Contains(t, StringComparison.Ordinal)));
}

/// <summary>A participant that records what it receives.</summary>
public class Recorder : UIBase
{
    public readonly List<(int code, BusMessage? msg)> Got = new();
    public Action<Recorder, int>? OnExecute;
    public override void Execute(int eventCode, BusMessage? message)
    {
        Got.Add((eventCode, message));
        OnExecute?.Invoke(this, eventCode);
    }
}

/// <summary>The amounts the scene's wallet paid out, in order, gold and diamonds apart.</summary>
public sealed class Spends
{
    public readonly List<double> Gold = new(), Diamonds = new();

    public static Spends Of(Wallet wallet)
    {
        var s = new Spends();
        wallet.GoldChanged += c => { if (c.Move == MoneyMove.Spend) s.Gold.Add(c.Amount); };
        wallet.DiamondsChanged += c => { if (c.Move == MoneyMove.Spend) s.Diamonds.Add(c.Amount); };
        return s;
    }
}
