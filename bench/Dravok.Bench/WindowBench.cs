using Dravok.Engine;
using Dravok.Engine.Raylib;
using Dravok.Game;
using Random = Dravok.Engine.Random;

namespace Dravok.Bench;

/// <summary>
/// The frame time of the real window with the cap lifted, over a fight with the six-seat car and
/// the heroes it seats firing at a full road. Needs a display (scripts/window-bench.sh runs it under Xvfb).
/// </summary>
internal static class WindowBench
{
    private const float LoadFrame = 1f / 30f;

    /// <summary>Seeded draws, except that every spawn tick aims at the largest population.</summary>
    private sealed class FullRoad : IRandomSource
    {
        private readonly SeededRandomSource _rest = new(20240611);
        public int Next(int min, int max) =>
            min == MonsterMakerCtrl.MinMonsterCount && max == 35 ? max - 1 : _rest.Next(min, max);
        public float NextFloat() => _rest.NextFloat();
    }

    public static void Run(IReadOnlyList<string> args)
    {
        int width = args.Count > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : WindowHost.DefaultWidth;
        int height = args.Count > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : WindowHost.DefaultHeight;
        double seconds = args.Count > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 20;
        string? screenshot = args.Count > 3 ? args[3] : null;
        if (WindowHost.DisplayProblem() is { } problem)
        {
            Console.WriteLine($"window: skipped, {problem}");
            return;
        }
        Log.Capacity = 2000;
        var dataDir = Path.Combine(Path.GetTempPath(), "dravok-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Application.persistentDataPath = dataDir;
        Application.ReachabilityOverride = () => NetworkReachability.NotReachable;
        PlayerPrefs.Store = new MemoryPreferences();
        var oldRandom = Random.Source;
        Random.Source = new FullRoad();
        try
        {
            var scene = new Scene();
            GameBoot.Load(scene, new GameSettings());
            var headless = new HeadlessHost(scene, LoadFrame);
            var gc = FightBench.StartRun(headless);
            FightBench.SeatSix(gc, Shooters);
            // the road fills before the window opens
            headless.RunSeconds(20);
            var seated = string.Join(", ", gc.SceneCharacter);
            Log.ToConsole = true;

            var host = new WindowHost(scene) { Width = width, Height = height, MaxSeconds = seconds, Uncapped = true, ScreenshotPath = screenshot };
            host.Glyphs.AddFolder(Application.streamingAssetsPath);
            var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            host.Run();
            cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu;
            Console.WriteLine($"window {width}x{height}, heroes ({seated}), cap lifted: " +
                $"{host.FramesRun} frames, mean frame {host.MeanFrameMilliseconds:F2} ms ({1000 / Math.Max(host.MeanFrameMilliseconds, 1e-3):F0} fps), " +
                $"p99 {host.FrameMillisecondsP99:F2} ms, {host.MeanBusyMilliseconds:F2} ms of it working; " +
                $"{cpu.TotalMilliseconds / Math.Max(host.FramesRun, 1):F2} ms of CPU a frame on all threads (the software GL's included)");
        }
        finally
        {
            Random.Source = oldRandom;
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static readonly CharacterType[] Shooters =
    {
        CharacterType.SHOTGUNSOLDIER, CharacterType.ROCKETSOLDIER, CharacterType.SNIPERSOLDIER,
        CharacterType.FIREBAT, CharacterType.GATLINGGUNNERSOLDIER, CharacterType.GRENADIERSOLDIER,
    };
}
