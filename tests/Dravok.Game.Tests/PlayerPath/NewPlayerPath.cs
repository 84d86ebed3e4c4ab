using Dravok.Engine;

namespace Dravok.Game.Tests.PlayerPath;

/// <summary>
/// A new player's path from the title roll to the first kit. The player answers whatever the game shows
/// (<see cref="Respond"/>: a card's tap, the skill icon the prompt points at, the upgrade, the map, the car,
/// the plane, the kit, a reward popup, a lost boss fought again), and each step is a goal the game must
/// reach that way within its time. So a walk that quits and starts again part-way still plays on from
/// whatever the restarted game shows.
/// </summary>
public static class NewPlayerPath
{
    public const string TapToContinue = "Tap to continue";

    public sealed record Step(string Name, Func<Player, bool> Reached, float Seconds)
    {
        public override string ToString() => Name;
    }

    public static readonly Step[] Steps =
    {
        new("the title roll", p => p.CanTap(TapToContinue) || Done(TutorialFlagKeys.SkillShow), 40),
        new("the intro", p => p.Sees("Two item boxes") || Done(TutorialFlagKeys.CarItemIntroFinish), 20),
        new("the first merge", p => p.Sees("Merged!") || Done(TutorialFlagKeys.CarItemIntroFinish), 20),
        new("the first run", _ => Done(TutorialFlagKeys.CarItemIntroFinish) && RunModel.Current.State == GameStatus.INGAME, 10),
        new("the skill prompt", p => Done(TutorialFlagKeys.FirstReleaseSkill) && Running(p), 90),
        new("the first boss win", p => Done(TutorialFlagKeys.LimitTimeBoss) && RunModel.Current.Task > 1 && RunModel.Current.State != GameStatus.BOSS, 400),
        new("the upgrade prompt", p => Done(TutorialFlagKeys.UpgradeFinish) && Running(p), 60),
        new("the map unlock", p => Done(TutorialFlagKeys.FirstRequireFinishTask) && p.CanTap("Unlock") || Done(TutorialFlagKeys.PurchaseMapFinish), 2400),
        new("the map purchase", _ => Done(TutorialFlagKeys.PurchaseMapFinish) && RunModel.Current.CurrentMapID > FirstMap, 20),
        new("the car dialogue", p => Done(TutorialFlagKeys.PurchaseCarFinish) && Running(p), 30),
        new("the plane", p => p.Sees("Let's see what they brought") || Done(TutorialFlagKeys.AirPlaneInTroFinish), 180),
        new("the first kit", p => Done(TutorialFlagKeys.AirPlaneInTroFinish) && Running(p), 20),
    };

    public const long FirstMap = 1000001;

    private static GameController Game => GameController.Instance;
    private static GameUIController Hud => GameUIController.Instance;
    private static bool Done(string flag) => PlayerPrefs.HasKey(flag);

    /// <summary>The road plays: time runs and no panel or popup is up.</summary>
    private static bool Running(Player p) => p.Scene.Time.timeScale > 0 && !RewardPopups.Showing(p) && !p.CanTap("CloseButton");

    /// <summary>Plays one step: the player answers what shows until the step is reached.</summary>
    public static void Play(Player p, Step step)
    {
        p.Note("— " + step.Name);
        if (step == Steps[0] && !Done(TutorialFlagKeys.RollTitleFinish))
        {
            // a new player sees the roll first, with nothing to tap
            p.WaitFor(() => p.Sees("DRAVOK"), 10, "the title roll");
            if (p.CanTap(TapToContinue)) p.Fail("the intro's first line is up while the title roll shows");
        }
        PlayOn(p, () => step.Reached(p), step.Seconds, step.Name);
    }

    /// <summary>The player answers what the game shows until <paramref name="until"/> holds (or, not <paramref name="failing"/>, the time is up).</summary>
    public static void PlayOn(Player p, Func<bool> until, float seconds, string what, bool failing = true)
    {
        double end = p.Scene.Time.unscaledTimeAsDouble + seconds;
        while (!until())
        {
            if (p.Scene.Time.unscaledTimeAsDouble > end)
            {
                if (!failing) return;
                p.Fail($"played {seconds} s for {what}");
            }
            if (!Respond(p)) p.WaitFor(until, 0.5f, what, failing: false);
        }
    }

    /// <summary>One answer to what the game shows now; false when it asks for nothing.</summary>
    public static bool Respond(Player p)
    {
        if (RewardPopups.Showing(p)) { RewardPopups.Claim(p); return true; }
        if (p.Sees("energy is full")) { TapSkill(p); return true; }
        if (p.Sees("A boss is coming")) { p.TapOn("Tap to fight"); return true; }
        if (p.Sees("Tap Heroes to upgrade")) { Upgrade(p); return true; }
        if (p.Sees("Tap to see the maps")) { p.TapOn("Tap to see the maps"); return true; }
        if (!Done(TutorialFlagKeys.PurchaseMapFinish) && p.CanTap("Unlock")) { BuyMap(p); return true; }
        if (p.Sees("buy your next car")) { BuyCar(p); return true; }
        if (p.Sees("Rosa the mechanic")) { p.TapOn("Rosa the mechanic"); return true; }
        if (p.Sees("Someone always comes along")) { TapPlane(p); return true; }
        if (p.Sees("Let's see what they brought")) { TapKit(p); return true; }
        if (p.CanTap(TapToContinue)) { p.Tap(TapToContinue); return true; }
        if (p.Sees(TapToContinue)) { p.TapOn(TapToContinue); return true; }
        if (p.Sees("Two item boxes")) { Merge(p); return true; }
        if (p.Sees("Tap to go on")) { p.TapOn("Tap to go on"); return true; }
        if (p.CanTap("bossButton")) { p.Tap("bossButton"); return true; }
        return (Done(TutorialFlagKeys.UpgradeFinish) || Done(TutorialFlagKeys.AirPlaneInTroFinish)) && Running(p) && Spend(p);
    }

    /// <summary>
    /// With nothing asked, a player past the first upgrade (or the whole tutorial) spends the gold every few seconds: two items of
    /// a level are merged, else one is bought into a free cell, else the heroes' levels are raised.
    /// </summary>
    private const double Reserve = 10000;

    private static bool Spend(Player p)
    {
        double now = p.Scene.Time.unscaledTimeAsDouble;
        if (now < p.NextSpend) return false;
        p.NextSpend = now + 5;
        var grid = CarUpgradePanel.Instance!;
        var (a, b) = SameLevelPair(grid);
        if (a >= 0)
        {
            p.Drag(grid.knapsackGrids[a], grid.knapsackGrids[b]);
            return true;
        }
        if (grid.Grid.HasFreeCell && p.CanTap("PurchaseItemButton")
            && ItemEconomy.CanAfford(RunModel.Current.Gold, ItemEconomy.PriceOf(RunModel.Current.ItemPrice, ConfigReader.Instance.ItemDataContainer, grid.CurrentCanBuyLv)))
        {
            p.Tap("PurchaseItemButton");
            return true;
        }
        // the player keeps enough for the next map and the next car
        if (RunModel.Current.Gold < Reserve || !p.CanTap("UpgradeButton")) return false;
        p.Tap("UpgradeButton");
        p.WaitFor(() => p.CanTap("CloseButton"), 3, "the Heroes panel");
        for (int i = 0; i < 5 && p.CanTap("HeroUpgradeButton") && RunModel.Current.Gold >= Reserve; i++) p.Tap("HeroUpgradeButton");
        p.Tap("CloseButton");
        p.WaitFor(() => !p.CanTap("CloseButton"), 3, "the Heroes panel to close");
        p.NextSpend = now + 20;
        return true;
    }

    private static void TapSkill(Player p)
    {
        // the arrow points at the charged skill icon the player is asked to tap
        var icon = p.Scene.FindAll<SkillToRestore>().FirstOrDefault(s => (s.isRelease || s.IsIntro) && p.Reaches(s))
            ?? throw p.Failure("the skill prompt shows and no charged skill icon can be tapped");
        p.Tap(icon);
        p.WaitFor(() => !p.Sees("energy is full"), 3, "the skill prompt to go");
    }

    private static void Merge(Player p)
    {
        var grid = CarUpgradePanel.Instance!;
        (int a, int b) pair = default;
        p.WaitFor(() => (pair = SameLevelPair(grid)).a >= 0 || !p.Sees("Two item boxes"), 15, "two items of one level on the grid");
        if (pair.a < 0) return;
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

    private static void Upgrade(Player p)
    {
        p.Tap("UpgradeButton");
        p.WaitAndTap("HeroUpgradeButton", 3);
        p.Wait(0.5f);
        p.Tap("CloseButton");
        p.WaitFor(() => !p.CanTap("CloseButton"), 3, "the Heroes panel to close");
    }

    private static void BuyMap(Player p)
    {
        p.Tap("Unlock");
        p.WaitAndTap("Buy", 3);
        p.WaitAndTap("Go", 3);
        p.WaitFor(() => Done(TutorialFlagKeys.PurchaseMapFinish), 10, "the new map");
    }

    private static void BuyCar(Player p)
    {
        int cars = RunModel.Current.CurrentOwnCars.Count;
        p.Tap("UpgradeButton");
        p.WaitAndTap("CarTitleButton", 3);
        // the next car in the list, its price button, then the button that puts it on the road
        var heroes = UIManager.GetPanel<UpgradePanel>(nameof(Panels.UpgradePanel))!;
        var next = heroes.CarImageContainer.Where(c => !RunModel.Current.CurrentOwnCars.ContainsKey(c.Key)).OrderBy(c => c.Key).First().Value;
        p.Tap(next);
        p.WaitFor(() => p.CanTap("CarPurchaseButton"), 3, "the next car's price", failing: false);
        if (!p.CanTap("CarPurchaseButton"))
        {
            // the next car is not on offer yet (its map is not open): the player closes the panel
            p.Tap("CloseButton");
            p.WaitFor(() => !p.CanTap("CloseButton"), 3, "the Heroes panel to close");
            return;
        }
        p.Tap("CarPurchaseButton");
        p.WaitFor(() => RunModel.Current.CurrentOwnCars.Count > cars, 5, "the second car");
        p.WaitAndTap("CarUseButton", 3);
        p.WaitFor(() => Done(TutorialFlagKeys.PurchaseCarFinish), 3, "the new car on the road");
        p.Wait(0.5f);
        p.Tap("CloseButton");
        p.WaitFor(() => !p.CanTap("CloseButton"), 3, "the Heroes panel to close");
    }

    private static void TapPlane(Player p)
    {
        var plane = p.Scene.FindAll<AirPlaneDetHandler>().FirstOrDefault(d => d.gameObject.activeInHierarchy)
            ?? throw p.Failure("the plane's pointer shows and no plane flies");
        p.TapWorld(plane.gameObject);
        p.WaitFor(() => !p.Sees("Someone always comes along"), 3, "the plane's pointer to go");
    }

    private static void TapKit(Player p)
    {
        var kit = p.Scene.FindAll<MedicalKitCtrl>().FirstOrDefault(k => p.Reaches(k))
            ?? throw p.Failure("the kit's pointer shows and no kit can be tapped");
        double gold = RunModel.Current.Gold;
        p.Tap(kit);
        p.WaitFor(() => Done(TutorialFlagKeys.AirPlaneInTroFinish), 3, "the first kit to open");
        if (!(RewardPopups.ClaimAll(p) > 0) || !(RunModel.Current.Gold > gold)) p.Fail("the first kit paid nothing");
    }
}
