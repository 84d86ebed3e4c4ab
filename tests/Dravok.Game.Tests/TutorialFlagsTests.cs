using System.Text.RegularExpressions;
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>
/// The tutorial's flags have one owner (<see cref="Tutorial"/>): no other source spells one, and its small
/// rules over them (a lesson marked done, a returning player, the car lesson's arrows) hold on their own.
/// </summary>
public class TutorialFlagsTests
{
    private const string Owner = "Dravok.Game/state/Tutorial.cs";

    [Fact]
    public void No_source_but_the_tutorial_spells_a_flag_or_names_the_table_of_keys()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Dravok.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var src = Path.Combine(root!.FullName, "src");
        var spelled = new Regex("\"(" + string.Join("|", TutorialFlagKeys.Every.Select(Regex.Escape)) + ")\"|\\bTutorialFlagKeys\\b");
        var wrong = new List<string>();
        int ownerSpells = 0;
        foreach (var file in Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(src, file).Replace('\\', '/');
            if (rel.Split('/').Any(d => d is "bin" or "obj")) continue;
            var found = spelled.Matches(File.ReadAllText(file));
            if (rel == Owner) ownerSpells = found.Count;
            else wrong.AddRange(found.Select(m => $"{rel} spells {m.Value}"));
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // the scan sees the table where it lives
        Assert.True(ownerSpells >= TutorialFlagKeys.Every.Length, $"{Owner} spells {ownerSpells} flags");
    }

    // a store of its own for the rules that read and write only the flags; the thread's store is put back after
    private static T WithFlags<T>(string[] done, Func<T> rule)
    {
        var before = PlayerPrefs.Store;
        PlayerPrefs.Store = new MemoryPreferences();
        try
        {
            foreach (var key in done) PlayerPrefs.SetString(key, "1");
            return rule();
        }
        finally
        {
            PlayerPrefs.Store = before;
        }
    }

    [Fact]
    public void A_lesson_is_marked_done_once_and_alone()
    {
        var (first, second, keys) = WithFlags([], () =>
        {
            bool a = Tutorial.MarkDone(Lesson.MapUnlock), b = Tutorial.MarkDone(Lesson.MapUnlock);
            return (a, b, PlayerPrefs.Store.Keys.ToArray());
        });
        Assert.True(first);
        Assert.False(second);
        Assert.Equal([TutorialFlagKeys.PurchaseMapFinish], keys);
        // the plane and the kit share a flag: the kit's opening ends the tutorial and the plane's lesson with it
        Assert.True(WithFlags([], () => Tutorial.MarkDone(Lesson.Kit) && Tutorial.IsDone(Lesson.Plane) && Tutorial.IsOver));
    }

    [Fact]
    public void A_returning_player_is_given_every_step_but_the_item_intro_and_nothing_once_the_tutorial_is_over()
    {
        var returning = WithFlags([TutorialFlagKeys.UpgradeFinish], () =>
        {
            Tutorial.MarkSeenByReturningPlayer();
            return PlayerPrefs.Store.Keys.Order().ToArray();
        });
        Assert.Equal(TutorialFlagKeys.ReturningPlayer.Order(), returning);
        Assert.DoesNotContain(TutorialFlagKeys.CarItemIntroFinish, returning);
        var over = WithFlags([TutorialFlagKeys.AirPlaneInTroFinish], () =>
        {
            Tutorial.MarkSeenByReturningPlayer();
            return PlayerPrefs.Store.Keys.ToArray();
        });
        Assert.Equal([TutorialFlagKeys.AirPlaneInTroFinish], over);
        Assert.True(WithFlags([], () => Tutorial.NoStepDone));
        Assert.False(WithFlags([TutorialFlagKeys.FirstRequireFinishTask], () => Tutorial.NoStepDone));
        Assert.True(WithFlags([], () => { Tutorial.SkipAll(); return TutorialFlagKeys.Every.All(PlayerPrefs.HasKey) && Tutorial.IsOver; }));
    }

    private static readonly string[] Led = [TutorialFlagKeys.UpgradeFinish, TutorialFlagKeys.PurchaseMapFinish];

    public static TheoryData<string, string[], UpgradePanelStep, CarArrows, CarArrows> Steps => new()
    {
        { "led", Led, UpgradePanelStep.Opened, CarArrows.None, CarArrows.Tab },
        { "led", Led, UpgradePanelStep.CarTabOpened, CarArrows.Tab, CarArrows.Car },
        { "led", Led, UpgradePanelStep.CarPicked, CarArrows.Car, CarArrows.Buy },
        { "led", Led, UpgradePanelStep.CarBought, CarArrows.Buy, CarArrows.Use },
        { "led", Led, UpgradePanelStep.CarUsing, CarArrows.Use, CarArrows.None },
        { "led", Led, UpgradePanelStep.Closed, CarArrows.All, CarArrows.None },
        // before the first map purchase the lesson has not begun: only a bought car's use arrow follows a purchase
        { "no map", [TutorialFlagKeys.UpgradeFinish], UpgradePanelStep.Opened, CarArrows.None, CarArrows.None },
        { "no map", [TutorialFlagKeys.UpgradeFinish], UpgradePanelStep.CarTabOpened, CarArrows.None, CarArrows.None },
        { "no map", [TutorialFlagKeys.UpgradeFinish], UpgradePanelStep.CarPicked, CarArrows.None, CarArrows.None },
        { "no map", [TutorialFlagKeys.UpgradeFinish], UpgradePanelStep.CarBought, CarArrows.Buy, CarArrows.Use },
        { "no map", [TutorialFlagKeys.UpgradeFinish], UpgradePanelStep.Closed, CarArrows.All, CarArrows.None },
        // the tab's arrow waits for the upgrade lesson; the tab itself leads on once the map is bought
        { "no upgrade", [TutorialFlagKeys.PurchaseMapFinish], UpgradePanelStep.Opened, CarArrows.None, CarArrows.None },
        { "no upgrade", [TutorialFlagKeys.PurchaseMapFinish], UpgradePanelStep.CarTabOpened, CarArrows.Tab, CarArrows.Car },
        { "car in battle", [.. Led, TutorialFlagKeys.PurchaseCarFinish], UpgradePanelStep.Opened, CarArrows.None, CarArrows.None },
        { "car in battle", [.. Led, TutorialFlagKeys.PurchaseCarFinish], UpgradePanelStep.CarBought, CarArrows.None, CarArrows.None },
        { "car in battle", [.. Led, TutorialFlagKeys.PurchaseCarFinish], UpgradePanelStep.Closed, CarArrows.None, CarArrows.None },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_car_lessons_arrows_follow_the_player_to_the_first_car_in_battle(string _, string[] done, UpgradePanelStep step, CarArrows off, CarArrows on)
    {
        Assert.Equal(new ArrowMove(off, on), WithFlags(done, () => new Tutorial().CarArrowsAt(step)));
    }

    [Fact]
    public void The_tabs_arrow_comes_back_at_the_first_upgrade_bought_only()
    {
        var moves = WithFlags(Led, () =>
        {
            var t = new Tutorial();
            return new[] { t.CarArrowsAt(UpgradePanelStep.UpgradeBought), t.CarArrowsAt(UpgradePanelStep.UpgradeBought) };
        });
        Assert.Equal([new ArrowMove(CarArrows.None, CarArrows.Tab), ArrowMove.Still], moves);
        // one bought before the lesson began does not spend it
        var later = WithFlags([TutorialFlagKeys.UpgradeFinish], () =>
        {
            var t = new Tutorial();
            t.CarArrowsAt(UpgradePanelStep.UpgradeBought);
            Tutorial.MarkDone(Lesson.MapUnlock);
            return t.CarArrowsAt(UpgradePanelStep.UpgradeBought);
        });
        Assert.Equal(new ArrowMove(CarArrows.None, CarArrows.Tab), later);
    }
}
