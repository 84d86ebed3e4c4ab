using Dravok.Engine;

namespace Dravok.Game.Tests.PlayerPath;

/// <summary>
/// A new player's path from the title roll to the first kit, one step at a time. Each step is what a
/// player does on seeing what the step waits for, and ends when the game shows its result; a step also
/// accepts finding its result already there (a restart that carries on past it).
/// </summary>
public static class NewPlayerPath
{
    public const string TapToContinue = "Tap to continue";

    public sealed record Step(string Name, Action<Player> Play)
    {
        public override string ToString() => Name;
    }

    public static readonly Step[] Steps =
    {
        new("the title roll", TitleRoll),
        new("the intro", Intro),
        new("the first merge", FirstMerge),
        new("the first run", FirstRun),
        new("the skill prompt", SkillPrompt),
        new("the first boss win", FirstBoss),
        new("the upgrade prompt", UpgradePrompt),
        new("the map unlock", MapUnlock),
        new("the map purchase", MapPurchase),
        new("the car dialogue", CarDialogue),
        new("the plane", Plane),
        new("the first kit", FirstKit),
    };

    private static GameController Game => GameController.Instance;
    private static GameUIController Hud => GameUIController.Instance;
    private static bool Done(string flag) => PlayerPrefs.HasKey(flag);

    private static void TitleRoll(Player p)
    {
        if (!Done(TutorialFlagKeys.RollTitleFinish))
        {
            p.WaitFor(() => p.Sees("DRAVOK"), 10, "the title roll");
            if (p.CanTap(TapToContinue)) p.Fail("the intro's first line is up while the title roll shows");
        }
        p.WaitFor(() => p.CanTap(TapToContinue) || p.Sees("Two item boxes"), 40, "the intro's first line after the roll");
    }

    private static void Intro(Player p)
    {
        for (int taps = 0; !p.Sees("Two item boxes"); taps++)
        {
            if (taps > 8) p.Fail("eight taps on the intro's lines and the item boxes never came");
            p.WaitAndTap(TapToContinue, 5);
            p.Wait(0.3f);
        }
    }

    private static void FirstMerge(Player p)
    {
        if (Done(TutorialFlagKeys.CarItemIntroFinish) || p.Sees("Merged!")) return;
        var grid = CarUpgradePanel.Instance!;
        (int a, int b) pair = default;
        p.WaitFor(() => (pair = SameLevelPair(grid)).a >= 0, 15, "two items of one level on the grid");
        p.Drag(grid.knapsackGrids[pair.a], grid.knapsackGrids[pair.b]);
        p.WaitFor(() => p.Sees("Merged!"), 3, "the merge's card");
    }

    /// <summary>Two cells whose items have the same level, or (-1, -1).</summary>
    public static (int a, int b) SameLevelPair(CarUpgradePanel grid)
    {
        var seen = new Dictionary<string, int>();
        for (int c = 0; c < grid.knapsackGrids.Length; c++)
        {
            if (grid.ViewAt(c) is not { activeInHierarchy: true } view || grid.IsMergeLocked(c)) continue;
            if (seen.TryGetValue(view.name, out int other)) return (other, c);
            seen[view.name] = c;
        }
        return (-1, -1);
    }

    private static void FirstRun(Player p)
    {
        if (!Done(TutorialFlagKeys.CarItemIntroFinish))
        {
            p.WaitFor(() => p.Sees("Tap to go on"), 5, "the merge's card");
            p.TapOn("Tap to go on");
        }
        p.WaitFor(() => Game._currentState == GameStatus.INGAME && Done(TutorialFlagKeys.CarItemIntroFinish) && !p.Sees("Prepare for battle"), 5, "the first run");
    }

    private static void SkillPrompt(Player p)
    {
        if (Done("FirstReleaseSkill")) return;
        p.WaitFor(() => p.Sees("energy is full"), 60, "the skill prompt");
        // the arrow points at the charged skill icon the player is asked to tap
        var icon = p.Scene.FindAll<SkillToRestore>().FirstOrDefault(s => s.isRelease && p.Reaches(s))
            ?? throw p.Failure("the skill prompt shows and no charged skill icon can be tapped");
        p.Tap(icon);
        p.WaitFor(() => p.Scene.Time.timeScale > 0 && !p.Sees("energy is full"), 3, "the play to go on after the skill");
    }

    private static void FirstBoss(Player p)
    {
        if (Done(TutorialFlagKeys.LimitTimeBoss) && Game._currentState != GameStatus.BOSS) return;
        int task = Hud.currentTask;
        if (!Done(TutorialFlagKeys.LimitTimeBoss))
        {
            p.WaitFor(() => p.Sees("A boss is coming"), 400, "the first boss's line");
            p.TapOn("Tap to fight");
        }
        p.WaitFor(() => Game._currentState == GameStatus.BOSS, 5, "the boss fight");
        p.WaitFor(() => Game._currentState != GameStatus.BOSS, 90, "the first boss fight's end");
        if (Hud.currentTask <= task) p.Fail("the first boss was not beaten");
    }

    private static void UpgradePrompt(Player p)
    {
        if (Done(TutorialFlagKeys.UpgradeFinish)) return;
        p.WaitFor(() => p.Sees("Tap Heroes to upgrade"), 30, "the upgrade prompt after the first boss");
        p.Tap("UpgradeButton");
        p.WaitAndTap("HeroUpgradeButton", 3);
        p.Wait(0.5f);
        p.Tap("CloseButton");
        p.WaitFor(() => p.Scene.Time.timeScale > 0 && !p.Sees("Tap Heroes to upgrade"), 3, "the road to go on after the upgrade");
    }

    /// <summary>Plays the road until <paramref name="until"/>: a boss fight lost is fought again with the boss button.</summary>
    public static void PlayOn(Player p, Func<bool> until, float seconds, string what)
    {
        for (float left = seconds; !until(); left -= 2)
        {
            if (left <= 0) p.Fail($"played {seconds} s for {what}");
            if (p.CanTap("bossButton")) p.Tap("bossButton");
            p.WaitFor(until, 2, what, failing: false);
        }
    }

    private static void MapUnlock(Player p)
    {
        if (Done(TutorialFlagKeys.PurchaseMapFinish)) return;
        if (!p.Sees("Newest map"))
        {
            PlayOn(p, () => p.Sees("Tap to see the maps"), 1800, "the map prompt");
            p.Tap("mapButton");
        }
        p.WaitFor(() => p.CanTap("Unlock"), 3, "the map panel's next map");
    }

    private static void MapPurchase(Player p)
    {
        if (Done(TutorialFlagKeys.PurchaseMapFinish)) return;
        long first = Game._currentMapID;
        p.Tap("Unlock");
        p.WaitAndTap("Buy", 3);
        p.WaitAndTap("Go", 3);
        p.WaitFor(() => Game._currentMapID > first && Done(TutorialFlagKeys.PurchaseMapFinish), 10, "the new map");
    }

    private static void CarDialogue(Player p)
    {
        if (Done(TutorialFlagKeys.PurchaseCarFinish)) return;
        p.WaitFor(() => p.Sees("Welcome to the new map"), 20, "the car dialogue");
        for (int taps = 0; !p.Sees("buy your next car"); taps++)
        {
            if (taps > 4) p.Fail("the car dialogue never reached its last line");
            p.TapOn(p.Sees(TapToContinue) ? TapToContinue : "Rosa");
            p.Wait(0.3f);
        }
        int cars = Game.CurrentOwnCars.Count;
        p.Tap("UpgradeButton");
        p.WaitAndTap("CarTitleButton", 3);
        // the next car in the list, then its price button
        var heroes = UIManager.GetPanel<UpgradePanel>(nameof(Panels.UpgradePanel))!;
        var next = heroes.CarImageContainer.Where(c => !Game.CurrentOwnCars.ContainsKey(c.Key)).OrderBy(c => c.Key).First().Value;
        p.Tap(next);
        p.WaitAndTap("CarPurchaseButton", 3);
        p.WaitFor(() => Game.CurrentOwnCars.Count > cars, 5, "the second car");
        // the arrow moves to the button that puts the new car on the road
        p.WaitAndTap("CarUseButton", 3);
        p.WaitFor(() => Done(TutorialFlagKeys.PurchaseCarFinish), 3, "the new car on the road");
        p.Wait(0.5f);
        p.Tap("CloseButton");
        p.WaitFor(() => p.Scene.Time.timeScale > 0, 3, "the road to go on after the car");
    }

    private static void Plane(Player p)
    {
        if (Done(TutorialFlagKeys.AirPlaneInTroFinish)) return;
        p.WaitFor(() => p.Sees("Someone always comes along"), 120, "the reward plane's pointer");
        var plane = p.Scene.FindAll<AirPlaneDetHandler>().FirstOrDefault(d => d.gameObject.activeInHierarchy)
            ?? throw p.Failure("the pointer shows and no plane flies");
        p.TapWorld(plane.gameObject);
        p.WaitFor(() => p.Sees("Let's see what they brought"), 20, "the kit's pointer");
    }

    private static void FirstKit(Player p)
    {
        if (Done(TutorialFlagKeys.AirPlaneInTroFinish)) return;
        var kit = p.Scene.FindAll<MedicalKitCtrl>().FirstOrDefault(k => p.Reaches(k))
            ?? throw p.Failure("the kit's pointer shows and no kit can be tapped");
        double gold = Hud.CurrenyTotal;
        p.Tap(kit);
        p.WaitFor(() => Done(TutorialFlagKeys.AirPlaneInTroFinish), 3, "the first kit to open");
        RewardPopups.ClaimAll(p);
        p.WaitFor(() => p.Scene.Time.timeScale > 0, 3, "the road to go on after the kit");
        if (!(Hud.CurrenyTotal > gold)) p.Fail("the first kit paid nothing");
    }
}
