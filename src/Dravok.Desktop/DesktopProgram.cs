using System.Diagnostics;
using System.Runtime.InteropServices;
using Dravok.Engine;
using Dravok.Engine.Raylib;
using Dravok.Game;
using Dravok.Game.State;

namespace Dravok.Desktop;

/// <summary>Reads the command line, sets up the platform, loads the game and runs it in a window or headless.</summary>
public static class DesktopProgram
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;
    /// <summary>Another copy of the game holds the data folder.</summary>
    public const int ExitFolderInUse = 2;

    /// <summary>
    /// How long a window bounded by frames or seconds (a check, not a player) shows why the game cannot go on
    /// before it closes. A player's window shows it until a key or a press, or until it is closed.
    /// </summary>
    public static TimeSpan FailureShownFor { get; } = TimeSpan.FromSeconds(4);

    public const float HeadlessFrameTime = 1f / 30f;

    public static int Run(string[] args, TextWriter error)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (OptionsException ex)
        {
            error.WriteLine($"dravok: {ex.Message} (see dravok --help)");
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.Out.Write(DesktopOptions.Usage);
            return ExitOk;
        }

        // held until the window has its own connection
        string? problem = null;
        using var display = options.Headless ? null : DisplayCheck.Connect(out problem);
        if (!options.Headless && display == null)
        {
            error.WriteLine($"dravok: {problem}; use --headless to run without a window");
            return ExitUsage;
        }

        // the window opens, hidden until the first frame, while the game gets ready; a refused start never shows it
        using var opening = display == null ? null : WindowOpening.Begin(server: display.Pass());
        Log.ToConsole = true;
        Application.ClearFailure();
        try
        {
            var dataDir = Path.GetFullPath(options.DataDir ?? Application.DefaultDataFolder());
            try { Directory.CreateDirectory(dataDir); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                error.WriteLine($"dravok: the data folder {dataDir} cannot be made: {OneLine(ex.Message)}");
                return ExitUsage;
            }
            // two copies on one folder would overwrite each other's progress
            using var folderLock = DataFolderLock.TryAcquire(dataDir);
            if (folderLock == null)
            {
                error.WriteLine($"dravok: another copy of the game is using the data folder {dataDir}");
                return ExitFolderInUse;
            }
            DataFolderCleanup.RemoveLeftoverTemps(dataDir, SafeWrite.IsWholeCopy);
            WindowHost? window = null;
            // the window shows the loading screen as soon as it is built, before the rest of the start
            var launch = new LaunchOptions
            {
                DataDir = dataDir, BackendUrl = options.Backend, Language = options.Language, OpenPanel = options.OpenPanel, Store = options.Store, SkipTutorial = options.SkipTutorial,
                ObjectsBuilt = () => window?.ShowFirstFrame(),
            };
            var scene = GameLaunch.Prepare(launch);
            void Boot() => GameLaunch.Load(scene, launch);
            if (options.Headless) { Boot(); return RunHeadless(scene, options); }
            return RunWindow(scene, options, opening, Boot, host => window = host);
        }
        catch (Exception ex)
        {
            error.WriteLine($"dravok: {ex.GetType().Name}: {OneLine(ex.Message)}");
            return ExitFailed;
        }
    }

    private static int RunHeadless(Scene scene, DesktopOptions options)
    {
        var host = new HeadlessHost(scene, HeadlessFrameTime);
        bool interrupted = false;
        using (OnStopSignal(() => Volatile.Write(ref interrupted, true)))
        {
            long? limit = options.Frames is int f ? f : options.Seconds is double s ? (long)Math.Ceiling(s / HeadlessFrameTime - 1e-6) : null;
            // a bounded run goes as fast as it can; an open-ended one keeps to real time
            var clock = Stopwatch.StartNew();
            var frameClock = new Stopwatch();
            long counted = 0;
            for (long frame = 0; (limit == null || counted < limit) && !scene.HasQuit && !Volatile.Read(ref interrupted) && Application.FailureReason == null; frame++)
            {
                // the start's wait for the backend is real time: run by seconds, it is not part of the play
                bool waiting = options.Seconds != null && StartWaits;
                frameClock.Restart();
                host.Run(1);
                if (waiting)
                {
                    var rest = TimeSpan.FromSeconds(HeadlessFrameTime) - frameClock.Elapsed;
                    if (rest > TimeSpan.Zero) Thread.Sleep(rest);
                }
                else counted++;
                if (limit != null) continue;
                var ahead = TimeSpan.FromSeconds((frame + 1) * (double)HeadlessFrameTime) - clock.Elapsed;
                if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            }
            scene.FinishQuit();
            return Application.FailureReason != null ? ExitFailed : ExitOk;
        }
    }

    private static bool StartWaits => GameController.Instance is { IsAlive: true, StartPathRunning: true };

    private static int RunWindow(Scene scene, DesktopOptions options, WindowOpening? opening, Action boot, Action<WindowHost> made)
    {
        var host = new WindowHost(scene)
        {
            Opening = opening,
            // the game loads while the window opens
            Prepare = boot,
            MaxFrames = options.Frames,
            MaxSeconds = options.Seconds,
            ScreenshotPath = options.Screenshot,
        };
        made(host);
        // their characters are cut behind the loading screen
        host.TextFolders.Add(Application.streamingAssetsPath);
        // the game that cannot go on shows why: a check for a moment, a player until a key, a press or the window's closing
        bool bounded = options.Frames != null || options.Seconds != null;
        using var closeAfterFailure = new System.Threading.Timer(_ => host.RequestClose());
        void Failed(string _)
        {
            if (bounded) closeAfterFailure.Change(FailureShownFor, Timeout.InfiniteTimeSpan);
            else new GameObject("CloseOnPress").AddComponent<CloseOnPress>().Close = host.RequestClose;
        }
        Application.Failed += Failed;
        if (Application.FailureReason != null) Failed(Application.FailureReason);
        using (OnStopSignal(host.RequestClose))
        {
            try { host.Run(); }
            finally { Application.Failed -= Failed; }
            return Application.FailureReason != null ? ExitFailed : ExitOk;
        }
    }

    /// <summary>Closes the window at the first key or mouse press after it came, once the message has had a moment to show.</summary>
    private sealed class CloseOnPress : MonoBehaviour
    {
        private static readonly KeyCode[] s_keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
        // a tap already on its way when the message came is not an answer to it
        private const float Grace = 0.5f;
        private float _shown;

        public Action? Close { get; set; }

        protected override void Update()
        {
            _shown += Time.unscaledDeltaTime;
            if (_shown < Grace) return;
            var input = Scene.Active.Input;
            if (input.GetMouseButtonDown(0) || input.GetMouseButtonDown(1) || s_keys.Any(input.GetKeyDown)) Close?.Invoke();
        }
    }

    /// <summary>Ctrl+C and a polite kill end the run like closing the window: the game's quit handlers still run.</summary>
    private static Registrations OnStopSignal(Action stop)
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, ctx => { ctx.Cancel = true; stop(); })); }
            catch (PlatformNotSupportedException) { Log.Info($"dravok: no {signal} handler on this platform"); }
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose() { foreach (var r in list) r.Dispose(); }
    }

    private static string OneLine(string s) => string.Join(' ', s.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
