using System.Numerics;
using Dravok.Engine;
using Dravok.Engine.Raylib;
using Dravok.Game;

namespace Dravok.Bench;

/// <summary>
/// Moments of play that a plain start does not reach, set up headless and then shown in the real window
/// for one screenshot: `shot fight|skills|merge FILE.png [zh|en]`. Needs a display (run it under Xvfb).
/// </summary>
internal static class ScreenShots
{
    private const float Frame = 1f / 30f;
    private static readonly Vector2 ScreenSize = new(540, 960);

    public static void Run(IReadOnlyList<string> args)
    {
        if (args.Count < 2) { Console.WriteLine("usage: shot fight|skills|merge FILE.png [zh|en]"); return; }
        string moment = args[0], file = args[1];
        var language = args.Count > 2 && args[2] == "zh" ? SystemLanguage.Chinese : SystemLanguage.English;
        if (WindowHost.DisplayProblem() is { } problem) { Console.WriteLine($"shot: skipped, {problem}"); return; }
        var dataDir = Path.Combine(Path.GetTempPath(), "dravok-shot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var scene = GameLaunch.Prepare(new LaunchOptions { DataDir = dataDir, Language = language, Offline = true, Preferences = new MemoryPreferences(), Tutorial = false });
            GameLaunch.Load(scene, new LaunchOptions { DataDir = dataDir, Tutorial = false });
            var headless = new HeadlessHost(scene, Frame);
            var gc = FightBench.StartRun(headless);
            FightBench.SeatSix(gc, Six);
            headless.RunSeconds(12);
            double shown = 0.3;
            switch (moment)
            {
                case "skills":
                    // three released, three charged: the recharging fill beside the charged ring
                    foreach (var b in scene.FindAll<SkillToRestore>().Take(3)) b._releaseSkillButton?.onClick.Invoke();
                    headless.RunSeconds(6);
                    break;
                case "merge":
                    Merge(scene, headless, gc);
                    shown = 0.1;
                    break;
            }
            Log.ToConsole = true;
            var host = new WindowHost(scene) { Width = (int)ScreenSize.X, Height = (int)ScreenSize.Y, MaxSeconds = shown, ScreenshotPath = file };
            host.Glyphs.AddFolder(Application.streamingAssetsPath);
            host.Run();
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Two pairs on the grid; one pair dragged together, so the window opens on the merge's show.</summary>
    private static void Merge(Scene scene, HeadlessHost headless, GameController gc)
    {
        // the pointer in reference pixels, so cell centres are where it presses; the window sets its own size
        Camera.ScreenSize = new(720, 1280);
        var panel = CarUpgradePanel.Instance!;
        panel.CancelInvoke(nameof(CarUpgradePanel.DropItemHandler));
        gc.OwnerItemInfo.Clear();
        foreach (var (c, lv) in new[] { (0, 1), (1, 1), (2, 5), (3, 6) }) gc.OwnerItemInfo[c] = lv;
        MsgCenter.Instance.Dispatch(UICode.REFRESHCARVALUE, new object[] { 0 });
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
