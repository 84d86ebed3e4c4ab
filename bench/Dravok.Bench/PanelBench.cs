using Dravok.Engine;
using Dravok.Engine.Raylib;
using Dravok.Game;

namespace Dravok.Bench;

/// <summary>
/// The window over the fight with the six-seat car and a panel open (a <c>Panels</c> name, or "fight" for
/// none), opened the way its HUD button opens it: `panel NAME [seconds [shot.png]]`. It prints the
/// frame time with the cap lifted, and refuses a fight that stood still meanwhile (`shot` takes the
/// screenshots two builds compare pixel by pixel). Needs a display.
/// </summary>
internal static class PanelBench
{
    private const float Frame = 1f / 30f;

    public static void Run(IReadOnlyList<string> args)
    {
        if (args.Count < 1) { Console.WriteLine("usage: panel NAME|fight [seconds [shot.png]]"); return; }
        string name = args[0];
        double seconds = args.Count > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10;
        string? shot = args.Count > 2 && args[2] != "-" ? args[2] : null;
        if (WindowHost.DisplayProblem() is { } problem) { Console.WriteLine($"panel: skipped, {problem}"); return; }
        var dataDir = Path.Combine(Path.GetTempPath(), "dravok-panel-" + Guid.NewGuid().ToString("N"));
        var oldRandom = Dravok.Engine.Random.Source;
        // the same fight every time
        Dravok.Engine.Random.Source = new SeededRandomSource(20240611);
        try
        {
            var options = new LaunchOptions { DataDir = dataDir, Language = SystemLanguage.English, Offline = true, Preferences = new MemoryPreferences(), Tutorial = false };
            var scene = GameLaunch.Prepare(options);
            GameLaunch.Load(scene, options);
            var headless = new HeadlessHost(scene, Frame);
            var gc = FightBench.StartRun(headless);
            FightBench.SeatSix(gc, Six);
            headless.RunSeconds(12);
            if (name != "fight")
            {
                if (!Enum.TryParse<Panels>(name, out var panel)) { Console.WriteLine($"panel: no panel is called {name}"); return; }
                GameUIController.Instance.Press(panel);
            }
            // the panel's opening show plays out
            headless.RunSeconds(1.5f);
            Log.ToConsole = true;
            var host = new WindowHost(scene) { MaxSeconds = seconds, Uncapped = true, ScreenshotPath = shot };
            host.Glyphs.AddFolder(Application.streamingAssetsPath);
            var motion = Motion.Watch();
            host.Run();
            motion.Report("panel " + name);
            Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "panel {0}: {1} frames, mean frame {2:F2} ms ({3:F0} fps), p99 {4:F2} ms",
                name, host.FramesRun, host.MeanFrameMilliseconds, 1000 / Math.Max(host.MeanFrameMilliseconds, 1e-3), host.FrameMillisecondsP99));
        }
        finally
        {
            Dravok.Engine.Random.Source = oldRandom;
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static readonly CharacterType[] Six =
    {
        CharacterType.SHOTGUNSOLDIER, CharacterType.ROCKETSOLDIER, CharacterType.SNIPERSOLDIER,
        CharacterType.FIREBAT, CharacterType.GATLINGGUNNERSOLDIER, CharacterType.GRENADIERSOLDIER,
    };
}
