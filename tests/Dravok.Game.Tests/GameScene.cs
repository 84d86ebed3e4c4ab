using Dravok.Engine;

namespace Dravok.Game.Tests;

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
    private string[]? _expectedErrors;

    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public LaunchOptions Options { get; }

    /// <param name="load">false leaves the scene empty, to be loaded with <see cref="Load"/> after some set-up.</param>
    /// <param name="dataDir">a folder to share between scenes (kept at dispose); by default a fresh temp folder.</param>
    /// <param name="tutorial">true gives a new player the tutorial; off, the run starts at once after loading.</param>
    /// <param name="filePreferences">true keeps the preferences in "prefs.json" in the data folder, as the program does, so a second scene on the folder reads them.</param>
    /// <param name="skipTutorial">the desktop's --skip-tutorial: every tutorial step is marked done before the load.</param>
    public GameScene(bool load = true, string? dataDir = null, string? backendUrl = null, ISaveFile? save = null, bool tutorial = false, bool filePreferences = false, bool skipTutorial = false)
    {
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "dravok-test-" + Guid.NewGuid().ToString("N"));
        Options = new LaunchOptions { DataDir = DataDir, Preferences = filePreferences ? null : new MemoryPreferences(), BackendUrl = backendUrl, Offline = true, SaveFile = save, Tutorial = tutorial, SkipTutorial = skipTutorial };
        Log.ClearEntries();
        _sink = e => { if (e.Level >= LogLevel.Error) lock (_errors) _errors.Add(e); };
        Log.AddSink(_sink);
        try
        {
            Scene = GameLaunch.Prepare(Options);
            Host = new HeadlessHost(Scene);
            if (load) Load();
        }
        catch
        {
            // a scene that never finished building must not leave its sink catching later tests' errors
            Log.RemoveSink(_sink);
            throw;
        }
    }

    public GameController Controller => GameController.Instance;

    public void Load() => GameLaunch.Load(Scene, Options);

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
    public readonly List<(int code, object[] msg)> Got = new();
    public Action<Recorder, int>? OnExecute;
    public override void Execute(int eventCode, object[] message)
    {
        Got.Add((eventCode, message));
        OnExecute?.Invoke(this, eventCode);
    }
}
