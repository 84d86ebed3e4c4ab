using System.Globalization;
using System.Numerics;
using Dravok.Engine;
using Dravok.Engine.Raylib;
using Dravok.Game;
using Raylib_cs;
using Random = Dravok.Engine.Random;
using RL = Raylib_cs.Raylib;

namespace Dravok.Bench;

/// <summary>
/// The frame time of the real window with the cap lifted, over a fight with the six-seat car and
/// the heroes it seats firing at a full road, beside raylib's own yardsticks drawn in the same run
/// (an empty frame, 400 and 2,100 cubes). Needs a display (scripts/window-bench.sh runs it under Xvfb).
/// `window [width height seconds [screenshot.png]] [--grid] [--open PANEL] [--frames N] [--no-yardsticks] [--fights]`
/// (--frames: a fixed number of frames instead of the seconds, to count the work a frame costs; --fights: a boss
/// army after every DRAVOK_BENCH_ROAD seconds of road, 40 by default, the game rebuilding the car after each).
/// The process's peak resident memory and the managed heap's are printed after the game's window.
/// </summary>
internal static class WindowBench
{
    private const float LoadFrame = 1f / 30f;
    private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;

    /// <summary>Seeded draws, except that every spawn tick aims at the largest population.</summary>
    internal sealed class FullRoad : IRandomSource
    {
        private readonly SeededRandomSource _rest = new(20240611);
        public int Next(int min, int max) =>
            min == MonsterMakerCtrl.MinMonsterCount && max == 35 ? max - 1 : _rest.Next(min, max);
        public float NextFloat() => _rest.NextFloat();
    }

    public static void Run(IReadOnlyList<string> args)
    {
        var plain = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        bool grid = args.Contains("--grid");
        bool yardsticks = !args.Contains("--no-yardsticks");
        bool fights = args.Contains("--fights");
        int open = args.ToList().IndexOf("--open");
        string? panel = open >= 0 && open + 1 < args.Count ? args[open + 1] : null;
        if (panel != null) plain.Remove(panel);
        int at = args.ToList().IndexOf("--frames");
        int? frames = at >= 0 && at + 1 < args.Count ? int.Parse(args[at + 1], Ci) : null;
        if (frames != null) plain.Remove(args[at + 1]);
        int width = plain.Count > 0 ? int.Parse(plain[0], Ci) : WindowHost.DefaultWidth;
        int height = plain.Count > 1 ? int.Parse(plain[1], Ci) : WindowHost.DefaultHeight;
        double seconds = plain.Count > 2 ? double.Parse(plain[2], Ci) : 20;
        string? screenshot = plain.Count > 3 ? plain[3] : null;
        if (WindowHost.DisplayProblem() is { } problem)
        {
            Console.WriteLine($"window: skipped, {problem}");
            return;
        }
        // the yardsticks first, so the game's frame is printed beside figures of the same minute
        var sticks = new List<string>();
        double stick2100 = 0;
        if (yardsticks)
        {
            double yardSeconds = Math.Min(seconds, 6);
            foreach (int cubes in new[] { 0, 400, 2100 })
            {
                double ms = Yardstick(width, height, cubes, yardSeconds);
                if (cubes == 2100) stick2100 = ms;
                sticks.Add(string.Format(Ci, "{0} {1:F2} ms ({2:F0} fps)", cubes == 0 ? "empty" : cubes + " cubes", ms, 1000 / Math.Max(ms, 1e-3)));
            }
        }
        var (game, line) = Game(width, height, seconds, frames, screenshot, grid, panel, fights);
        Console.WriteLine(line);
        if (yardsticks)
            Console.WriteLine(string.Format(Ci, "window {0}x{1} yardsticks: {2}; the game's frame {3:F2}x the 2,100 cubes'",
                width, height, string.Join(", ", sticks), game / Math.Max(stick2100, 1e-3)));
    }

    private static (double meanMs, string line) Game(int width, int height, double seconds, int? frames, string? screenshot, bool grid, string? panel, bool fights)
    {
        Log.Capacity = 2000;
        // from the start, to tell what reaches the large-object heap before the window as well as in it
        using var spy = Environment.GetEnvironmentVariable("DRAVOK_BENCH_ALLOCS") != null ? new AllocSpy { On = true } : null;
        var dataDir = Path.Combine(Path.GetTempPath(), "dravok-bench-" + Guid.NewGuid().ToString("N"));
        var oldRandom = Random.Source;
        Random.Source = new FullRoad();
        try
        {
            // a player past the tutorial, whose lessons would pause the fight and wait on a tap
            var options = new LaunchOptions { DataDir = dataDir, Preferences = new MemoryPreferences(), Offline = true, SkipTutorial = true };
            var scene = GameLaunch.Prepare(options);
            GameLaunch.Load(scene, options);
            var headless = new HeadlessHost(scene, LoadFrame);
            var gc = FightBench.StartRun(headless);
            FightBench.SeatSix(gc, Shooters);
            if (grid) FightBench.FillGrid();
            // the road fills before the window opens
            headless.RunSeconds(20);
            if (panel != null)
            {
                if (!Enum.TryParse<Panels>(panel, out var p)) throw new ArgumentException($"no panel {panel}");
                GameUIController.Instance.Press(p);
                headless.RunSeconds(1);
            }
            var seated = string.Join(", ", RunModel.Current.SceneCharacter);
            var rebuilds = new GameObject("RebuildCounter").AddComponent<FightBench.KillCounter>();
            EnvManager.Instance.RegisterEvent((int)EnvirmentCode.PLAYERCLEAR, rebuilds);
            var watch = new GameObject("FightCycle").AddComponent<Watch>();
            watch.Fights = fights;
            watch.Grid = grid;
            long hwmBefore = Status("VmHWM");
            int gen2 = GC.CollectionCount(2);
            Log.ToConsole = true;

            var host = new WindowHost(scene) { Width = width, Height = height, MaxSeconds = frames == null ? seconds : null, MaxFrames = frames, Uncapped = true, ScreenshotPath = screenshot };
            host.Glyphs.AddFolder(Application.streamingAssetsPath);
            var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            var main = MainThreadCpu();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var motion = Motion.Watch();
            // the samples of play alone, as the bytes figure counts them
            if (spy != null) motion.Settled = spy.Mark;
            host.Run();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (spy != null) { spy.On = false; spy.Report(); }
            cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu;
            main = MainThreadCpu() - main;
            watch.Sample();
            gen2 = GC.CollectionCount(2) - gen2;
            if (watch.FullCollections.Count > 0) Console.WriteLine("window full collections at: " + string.Join("; ", watch.FullCollections));
            motion.Report($"window {width}x{height}");
            string what = (grid ? "full grid, " : "") + (panel != null ? panel + " open, " : "");
            Console.WriteLine(string.Format(Ci, "window memory: peak resident {0:F1} MB (before the window opened {1:F1} MB), resident at the end {2:F1} MB; "
                + "managed heap at most {3:F1} MB, committed at most {4:F1} MB; {5} gen2 collections in the window; "
                + "{6} boss armies ({7} beaten), {8} car rebuilds, {9} lesson pauses lifted; resident by minute {10} MB",
                Status("VmHWM") / 1024.0, hwmBefore / 1024.0, Status("VmRSS") / 1024.0, watch.PeakHeap / 1048576.0, watch.PeakCommitted / 1048576.0,
                gen2, watch.Cycle.Armies, watch.Cycle.ArmiesBeaten, rebuilds.Count, watch.PausesLifted, string.Join(" ", watch.ByMinute.Select(k => (k / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture)))));
            return (host.MeanFrameMilliseconds, $"window {width}x{height}, {what}heroes ({seated}), cap lifted: " +
                $"{host.FramesRun} frames, mean frame {host.MeanFrameMilliseconds:F2} ms ({1000 / Math.Max(host.MeanFrameMilliseconds, 1e-3):F0} fps), " +
                $"p99 {host.FrameMillisecondsP99:F2} ms, {host.MeanBusyMilliseconds:F2} ms of it working; " +
                $"{cpu.TotalMilliseconds / Math.Max(host.FramesRun, 1):F2} ms of CPU a frame on all threads (the software GL's included), " +
                $"{main.TotalMilliseconds / Math.Max(host.FramesRun, 1):F2} on the main thread; " +
                $"{bytes / Math.Max(host.FramesRun, 1)} bytes allocated a frame on it (the window's start included)");
        }
        finally
        {
            Random.Source = oldRandom;
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Keeps the managed heap's highest size, and with --fights moves the boss cycle on each frame as the
    /// headless fight does, on the window's own clock.
    /// </summary>
    private sealed class Watch : MonoBehaviour
    {
        public bool Fights, Grid;
        public readonly FightBench.Cycle Cycle = new();
        public long PeakHeap, PeakCommitted;
        public int PausesLifted;
        // the resident set at the end of each minute, to tell a growth from a one-off
        public readonly List<long> ByMinute = new();
        private float _inMinute;
        private float _sinceSample;
        private int _frame;
        private float _seconds;
        private int _gen2 = GC.CollectionCount(2);
        // when each full collection in the window came, and what the heap held then, to tell the start's from play's
        public readonly List<string> FullCollections = new();

        protected override void Update()
        {
            _seconds += Time.unscaledDeltaTime;
            if (GC.CollectionCount(2) != _gen2)
            {
                _gen2 = GC.CollectionCount(2);
                var info = GC.GetGCMemoryInfo(GCKind.Any);
                FullCollections.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "{0:F1} s ({1}{2}, large objects {3:F1} MB, heap {4:F1} MB)", _seconds, info.Generation == 2 ? "gen 2" : "gen " + info.Generation,
                    info.Concurrent ? ", background" : "", info.GenerationInfo[3].SizeAfterBytes / 1048576.0, info.HeapSizeBytes / 1048576.0));
            }
            // the committed figure costs more than the heap's, so it is read a few times a second
            PeakHeap = Math.Max(PeakHeap, GC.GetTotalMemory(false));
            if ((_sinceSample += Time.unscaledDeltaTime) >= 0.25f) Sample();
            if ((_inMinute += Time.unscaledDeltaTime) >= 60) { _inMinute = 0; ByMinute.Add(Status("VmRSS")); }
            if (!Fights) return;
            // any other lesson that waits on a tap is let go, and counted
            if (Time.timeScale == 0) { Time.timeScale = 1; PausesLifted++; }
            FightBench.Advance(Cycle, FightBench.RoadSeconds);
            if (Grid && _frame++ % 30 == 0) FightBench.KeepGunFiring();
            Cycle.InPhase += Time.deltaTime;
        }

        public void Sample()
        {
            _sinceSample = 0;
            PeakHeap = Math.Max(PeakHeap, GC.GetTotalMemory(false));
            PeakCommitted = Math.Max(PeakCommitted, GC.GetGCMemoryInfo().TotalCommittedBytes);
        }
    }

    /// <summary>A figure in kB from /proc/self/status (VmHWM: the peak resident set); 0 where there is none.</summary>
    private static long Status(string key)
    {
        const string Path = "/proc/self/status";
        if (!File.Exists(Path)) return 0;
        foreach (var line in File.ReadLines(Path))
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(key.Length + 1).Trim().TrimEnd("kB").Trim(), Ci);
        return 0;
    }

    /// <summary>
    /// The CPU time of the thread that runs the window (the process's first): the frame's own work, which a
    /// loaded machine stretches far less than the wall clock.
    /// </summary>
    private static TimeSpan MainThreadCpu()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        foreach (System.Diagnostics.ProcessThread t in self.Threads)
            if (t.Id == self.Id) return t.TotalProcessorTime;
        return TimeSpan.Zero;
    }

    /// <summary>
    /// raylib alone: a window of the same size cleared each frame and, if asked, lit cubes drawn with
    /// DrawCube in a field seen from above, as the road is; the mean frame time with the cap lifted.
    /// </summary>
    private static double Yardstick(int width, int height, int cubes, double seconds)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(0);
        RL.InitWindow(width, height, "yardstick");
        RL.SetTargetFPS(0);
        var camera = new Camera3D(new Vector3(0, 14, -22), new Vector3(0, 0, 10), Vector3.UnitY, 68, CameraProjection.Perspective);
        int columns = cubes <= 400 ? 20 : 30;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        double warm = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(135, 170, 200, 255));
            if (cubes > 0)
            {
                RL.BeginMode3D(camera);
                for (int i = 0; i < cubes; i++)
                {
                    float x = (i % columns - columns / 2) * 1.6f, z = i / columns * 1.6f;
                    RL.DrawCube(new Vector3(x, 0.5f, z), 1, 1, 1, new Raylib_cs.Color(60 + i * 37 % 180, 90 + i * 53 % 150, 120, 255));
                }
                RL.EndMode3D();
            }
            RL.EndDrawing();
            // the first frames set the driver up: left out, as the game's are
            if (++frames == FrameProfile.WarmUpFrames) warm = clock.Elapsed.TotalMilliseconds;
        }
        double total = clock.Elapsed.TotalMilliseconds;
        RL.CloseWindow();
        int counted = frames - FrameProfile.WarmUpFrames;
        return counted > 0 ? (total - warm) / counted : total / Math.Max(frames, 1);
    }

    private static readonly CharacterType[] Shooters =
    {
        CharacterType.SHOTGUNSOLDIER, CharacterType.ROCKETSOLDIER, CharacterType.SNIPERSOLDIER,
        CharacterType.FIREBAT, CharacterType.GATLINGGUNNERSOLDIER, CharacterType.GRENADIERSOLDIER,
    };
}
