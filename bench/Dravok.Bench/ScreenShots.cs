using System.Numerics;
using Dravok.Engine;
using Dravok.Engine.Raylib;
using Dravok.Game;

namespace Dravok.Bench;

/// <summary>
/// Moments of play that a plain start does not reach, set up headless and then shown in the real window
/// for one screenshot: `shot fight|skills|merge|PANEL FILE.png [zh|en]` (PANEL: a panel's name, opened
/// through its button). Needs a display (run it under Xvfb).
/// The draws are seeded and the window shows the moment without playing on, so two shots of one moment
/// differ only where the drawing does; `diff A.png B.png` says by how much.
/// </summary>
internal static class ScreenShots
{
    private const float Frame = 1f / 30f;
    private static readonly Vector2 ScreenSize = new(540, 960);

    public static void Run(IReadOnlyList<string> args)
    {
        if (args.Count < 2) { Console.WriteLine("usage: shot fight|skills|merge|PANEL FILE.png [zh|en]"); return; }
        string moment = args[0], file = args[1];
        var language = args.Count > 2 && args[2] == "zh" ? SystemLanguage.Chinese : SystemLanguage.English;
        if (WindowHost.DisplayProblem() is { } problem) { Console.WriteLine($"shot: skipped, {problem}"); return; }
        var dataDir = Path.Combine(Path.GetTempPath(), "dravok-shot-" + Guid.NewGuid().ToString("N"));
        var oldRandom = Dravok.Engine.Random.Source;
        Dravok.Engine.Random.Source = new WindowBench.FullRoad();
        try
        {
            var scene = GameLaunch.Prepare(new LaunchOptions { DataDir = dataDir, Language = language, Offline = true, Preferences = new MemoryPreferences(), Tutorial = false });
            GameLaunch.Load(scene, new LaunchOptions { DataDir = dataDir, Tutorial = false });
            var headless = new HeadlessHost(scene, Frame);
            var gc = FightBench.StartRun(headless);
            FightBench.SeatSix(gc, Six);
            var motion = Motion.Watch();
            headless.RunSeconds(12);
            float shown = 0.3f;
            switch (moment)
            {
                case "skills":
                    // three released, three charged: the recharging fill beside the charged ring
                    foreach (var b in scene.FindAll<SkillToRestore>().Take(3)) b._releaseSkillButton?.onClick.Invoke();
                    headless.RunSeconds(6);
                    break;
                case "merge":
                    Merge(scene, headless, gc);
                    shown = 0.1f;
                    break;
                case var name when Enum.TryParse<Panels>(name, out var panel):
                    GameUIController.Instance.Press(panel);
                    headless.RunSeconds(1);
                    break;
            }
            Log.ToConsole = true;
            // the moment plays on headless at the window's pace, and the window then draws it as it stands
            // without a step of its own, so the shot is the same each run
            headless.RunSeconds(shown);
            // a shot of a fight that stood still would compare two builds on a frozen road
            if (!motion.Report("shot " + moment)) return;
            var host = new WindowHost(scene) { Width = (int)ScreenSize.X, Height = (int)ScreenSize.Y, MaxFrames = 0, ScreenshotPath = file };
            host.Glyphs.AddFolder(Application.streamingAssetsPath);
            host.Run();
        }
        finally
        {
            Dravok.Engine.Random.Source = oldRandom;
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// `diff A.png B.png`: the share of pixels that differ in any channel and the largest difference of a
    /// channel (0-255); pictures of different sizes differ everywhere.
    /// </summary>
    public static void Diff(IReadOnlyList<string> args)
    {
        if (args.Count < 2) { Console.WriteLine("usage: diff A.png B.png"); return; }
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var a = Raylib_cs.Raylib.LoadImage(args[0]);
        var b = Raylib_cs.Raylib.LoadImage(args[1]);
        try
        {
            if (a.Width == 0 || b.Width == 0) throw new IOException($"cannot read {(a.Width == 0 ? args[0] : args[1])}");
            if (a.Width != b.Width || a.Height != b.Height)
            {
                Console.WriteLine($"diff: {a.Width}x{a.Height} against {b.Width}x{b.Height}: every pixel differs");
                return;
            }
            var (share, largest, over8) = Compare(a, b);
            Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "diff {0} {1}: {2:P3} of {3}x{4} pixels differ ({5:P3} by more than 8), largest difference {6} of 255",
                args[0], args[1], share, a.Width, a.Height, over8, largest));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(a);
            Raylib_cs.Raylib.UnloadImage(b);
        }
    }

    private static (double share, int largest, double over8) Compare(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        int n = a.Width * a.Height, differ = 0, big = 0, largest = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = Raylib_cs.Raylib.GetImageColor(a, x, y);
                var q = Raylib_cs.Raylib.GetImageColor(b, x, y);
                int d = Math.Max(Math.Max(Math.Abs(p.R - q.R), Math.Abs(p.G - q.G)), Math.Max(Math.Abs(p.B - q.B), Math.Abs(p.A - q.A)));
                if (d > 0) differ++;
                if (d > 8) big++;
                largest = Math.Max(largest, d);
            }
        return ((double)differ / n, largest, (double)big / n);
    }

    /// <summary>Two pairs on the grid; one pair dragged together, so the window opens on the merge's show.</summary>
    private static void Merge(Scene scene, HeadlessHost headless, GameController gc)
    {
        // the pointer in reference pixels, so cell centres are where it presses; the window sets its own size
        Camera.ScreenSize = new(720, 1280);
        var panel = CarUpgradePanel.Instance!;
        panel.CancelInvoke(nameof(CarUpgradePanel.DropItemHandler));
        RunModel.Current.OwnerItemInfo.Clear();
        foreach (var (c, lv) in new[] { (0, 1), (1, 1), (2, 5), (3, 6) }) RunModel.Current.OwnerItemInfo[c] = lv;
        MsgCenter.Instance.Dispatch(UICode.REFRESHCARVALUE, CarValuesRefresh.Full);
        headless.RunSeconds(0.5f);
        Vector2 At(int cell) => panel.knapsackGrids[cell].GetComponent<RectTransform>()!.worldCenter;
        var input = scene.Input;
        Vector2 from = At(0), to = At(1);
        for (int i = 0; i <= 6; i++)
        {
            input.BeginFrame(Vector2.Lerp(from, to, i / 6f), true, false, Array.Empty<KeyCode>());
            scene.Step(Frame);
        }
        input.BeginFrame(to, false, false, Array.Empty<KeyCode>());
        scene.Step(Frame);
    }

    private static readonly CharacterType[] Six =
    {
        CharacterType.SHOTGUNSOLDIER, CharacterType.ROCKETSOLDIER, CharacterType.SNIPERSOLDIER,
        CharacterType.FIREBAT, CharacterType.GATLINGGUNNERSOLDIER, CharacterType.GRENADIERSOLDIER,
    };
}
