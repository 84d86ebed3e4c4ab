using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>A named message's ear: what it heard, in order.</summary>
public sealed class NamedEar : IMsgReceiver
{
    public readonly List<string> Heard = new();

    public static NamedEar On(params string[] names)
    {
        var ear = new NamedEar();
        foreach (var n in names)
        {
            string name = n;
            MsgDispatcher.RegisterLogicMsg(ear, name, () => ear.Heard.Add(name));
        }
        return ear;
    }
}

public class TutorialTests
{
    private const float Frame = 1f / 30f;

    private static readonly Vector2 Middle = new(360, 640);

    private static GuidePanel Guide => UIManager.GetPanel<GuidePanel>(nameof(Panels.GuidePanel))!;

    /// <summary>The skill lesson's card is on screen.</summary>
    private static bool SkillLessonShown(GuidePanel guide) => guide.SkillReleaseIntro is { activeInHierarchy: true };

    /// <summary>One of the guide's cards shows its words on the screen.</summary>
    private static bool CardUp(GuidePanel guide) =>
        guide.GetComponentsInChildren<Text>(false).Any(t => t.isActiveAndEnabled && t.color.a > 0.05f && !string.IsNullOrWhiteSpace(t.text));

    /// <summary>A real press and release of the primary pointer at a canvas point.</summary>
    internal static void Tap(GameScene g, Vector2 canvasPoint)
    {
        var at = CanvasScaler.ReferenceToScreen(canvasPoint);
        var input = g.Scene.Input;
        input.BeginFrame(at, true, false, Array.Empty<KeyCode>());
        g.Scene.Step(Frame);
        input.BeginFrame(at, false, false, Array.Empty<KeyCode>());
        g.Scene.Step(Frame);
    }

    /// <summary>A real press at one canvas point, moves in steps to another, and the release there.</summary>
    internal static void Drag(GameScene g, Vector2 from, Vector2 to)
    {
        var input = g.Scene.Input;
        input.BeginFrame(CanvasScaler.ReferenceToScreen(from), true, false, Array.Empty<KeyCode>());
        g.Scene.Step(Frame);
        for (int i = 1; i <= 6; i++)
        {
            input.BeginFrame(CanvasScaler.ReferenceToScreen(Vector2.Lerp(from, to, i / 6f)), true, false, Array.Empty<KeyCode>());
            g.Scene.Step(Frame);
        }
        input.BeginFrame(CanvasScaler.ReferenceToScreen(to), false, false, Array.Empty<KeyCode>());
        g.Scene.Step(Frame);
    }

    private static Vector2 At(Component c) => c.GetComponent<RectTransform>()!.worldCenter;

    /// <summary>A new player part-way through: the given steps done, the rest still to come.</summary>
    private static GameScene PartWay(string? dir, MemoryPreferences? prefs, params string[] done)
    {
        return new GameScene(new SceneOptions
        {
            DataDir = dir, Preferences = prefs, Tutorial = true, Done = done,
            And = g => g.Loading!.IsFinished, WaitFrames = 30 * 20, Settle = 2,
        });
    }

    [Fact]
    public void After_the_first_merge_the_buy_pointer_leaves_the_totals_and_the_other_buttons_clear()
    {
        using var g = PartWay(null, null, "RollTitleFinish", "SkillShow");
        var guide = Guide;
        Tap(g, Middle);
        g.Host.RunSeconds(3);
        MergeTheTwoBoxes(g);
        var arrow = guide.PurchaseArrow!;
        Assert.True(arrow.IsMoving);
        var panel = CarUpgradePanel.Instance!;
        Rect RectOf(Component c) => c.GetComponent<RectTransform>()!.worldRect;
        bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
        var buy = RectOf(panel.PurchaseItemButton!);
        var covered = new (string name, Rect rect)[]
        {
            ("damage", RectOf(panel.DamageValueText!.transform.parent!)),
            ("income", RectOf(panel.IncomeValueText!.transform.parent!)),
            ("shop", RectOf(panel.ItemStoreButton!)),
            ("bin", RectOf(panel.knapsackGrids[0].parent!.Find("Trash")!)),
        };
        // over a whole slide the arrow stays in the Buy button's column and off the totals and the two buttons
        for (int f = 0; f < 45; f++)
        {
            g.Host.Run(1);
            var r = RectOf(arrow);
            Assert.InRange(r.center.X, buy.x, buy.xMax);
            foreach (var (name, rect) in covered)
                Assert.False(Overlap(r, rect), $"the pointer at {r} covers the {name} at {rect}");
        }
    }

    [Fact]
    public void The_merge_hand_drags_from_one_box_to_the_other_again_and_again_until_the_merge()
    {
        using var g = PartWay(null, null, "RollTitleFinish", "SkillShow");
        var guide = Guide;
        Tap(g, Middle);
        var grid = CarUpgradePanel.Instance!;
        var hand = guide.arrowGuide!.GetComponent<RectTransform>()!;
        Vector2 first = At(grid.knapsackGrids[0]), second = At(grid.knapsackGrids[1]);
        // frame by frame over three drags: where the hand is drawn, on the first box, on the second or between
        var seen = new List<char>();
        for (int f = 0; f < 3 * 45; f++)
        {
            g.Host.Run(1);
            var r = hand.worldRect;
            Assert.True(hand.gameObject.activeInHierarchy);
            bool onFirst = r.Contains(first), onSecond = r.Contains(second);
            Assert.False(onFirst && onSecond, "the hand covers both boxes");
            if (!onFirst && !onSecond)
                Assert.InRange(r.center.X, Math.Min(first.X, second.X), Math.Max(first.X, second.X));
            seen.Add(onFirst ? '1' : onSecond ? '2' : '-');
        }
        // it goes from the first box to the second, and from the first again
        var path = new string(seen.ToArray());
        var drags = System.Text.RegularExpressions.Regex.Count(path, "1+-+2+");
        Assert.True(drags >= 2, $"the hand did not drag from box to box again and again: {path}");

        MergeTheTwoBoxes(g);
        g.Host.Run(2);
        Assert.False(hand.gameObject.activeInHierarchy);
    }

    [Fact]
    public void During_the_item_intro_the_grid_s_Shop_button_opens_nothing_and_after_it_the_store()
    {
        using var g = PartWay(null, null, "RollTitleFinish", "SkillShow");
        Tap(g, Middle);
        g.Host.RunSeconds(3);
        var grid = CarUpgradePanel.Instance!;
        var store = UIManager.GetPanel<ItemStorePanel>(nameof(Panels.ItemStorePanel))!;
        Tap(g, At(grid.ItemStoreButton!));
        g.Host.RunSeconds(1);
        Assert.False(store.gameObject.activeSelf, "the store opened under the item intro");
        Assert.Equal(8, Guide.index);

        MergeTheTwoBoxes(g);
        Tap(g, new Vector2(360, 300));
        g.Host.RunSeconds(1);
        Assert.True(PlayerPrefs.HasKey("CarItemIntroFinish"));
        Tap(g, At(grid.ItemStoreButton!));
        Assert.True(store.gameObject.activeSelf);
    }

    private static readonly string[] PastTheFirstBoss = { "RollTitleFinish", "SkillShow", "CarItemIntroFinish", "UpgradeFinish", "LimitTimeBoss" };

    /// <summary>A real drag of the first box's item onto the second's, as the intro asks.</summary>
    private static void MergeTheTwoBoxes(GameScene g)
    {
        var grid = CarUpgradePanel.Instance!;
        Drag(g, At(grid.knapsackGrids[0]), At(grid.knapsackGrids[1]));
        Assert.Equal(2, grid.Grid.LevelAt(1));
    }

    private static void UntilLoaded(GameScene g)
    {
        var loading = g.Scene.FindFirst<LoadingPanel>()!;
        g.Host.WaitFor(() => loading.IsFinished, 30 * 20, "the loading screen never finished");
    }

    private static void UntilRollEnds(GameScene g) =>
        g.Host.WaitFor(() => PlayerPrefs.HasKey("RollTitleFinish"), 30 * 70, "the title roll never ended");

    private static string Line(int i) => Guide.DesAssets[i];

    private static readonly string[] IntroPictureNames = ["gold", "task", "maps", "heroes", "store"];

    // what the intro's first five lines name: the gold counter, the task bar and the three panel buttons
    private static Rect IntroTarget(int k) => k switch
    {
        0 => GameObject.Find("GoldPill")!.GetComponent<RectTransform>()!.worldRect,
        1 => GameObject.Find("Progress")!.GetComponent<RectTransform>()!.worldRect,
        2 => GameUIController.Instance.mapButton!.GetComponent<RectTransform>()!.worldRect,
        3 => GameUIController.Instance.UpgradeButton!.GetComponent<RectTransform>()!.worldRect,
        _ => GameUIController.Instance.storeButton!.GetComponent<RectTransform>()!.worldRect,
    };

    /// <summary>The arrow's head, at the end of its slide, is on the named thing, and at rest it covers none of the others.</summary>
    private static void AssertPointsAt(BossArrow arrow, int k)
    {
        var rest = arrow.GetComponent<RectTransform>()!.worldRect;
        var slid = arrow.target!.GetComponent<RectTransform>()!.worldCenter;
        var dir = Vector2.Normalize(slid - rest.center);
        var tip = slid + dir * (rest.width / 2);
        var target = IntroTarget(k);
        var near = new Rect(target.x - 8, target.y - 8, target.width + 16, target.height + 16);
        Assert.True(near.Contains(tip), $"arrow {k}'s head at {tip} is off {target}");
        for (int other = 0; other < 5; other++)
        {
            if (other == k) continue;
            var o = IntroTarget(other);
            bool overlaps = rest.x < o.xMax && o.x < rest.xMax && rest.y < o.yMax && o.y < rest.yMax;
            Assert.False(overlaps, $"arrow {k} lies on what line {other + 1} names");
        }
    }

    [Fact]
    public void A_new_player_is_led_from_the_title_roll_through_the_intro_and_the_first_merge_to_the_first_kit()
    {
        using var g = new GameScene(tutorial: true);
        var tap = BusTap.On(UICode.STOREITEMREBUYFRESH, EnvirmentCode.STARTFIGHT, GameCode.CHNAGESTATE, MakerMonsterCode.NORMALFIGHT);
        var slides = 0;
        EventCenter.AddListener(EventDefine.ShowSlideMove, () => slides++);
        UntilLoaded(g);
        var guide = Guide;
        Assert.True(guide.gameObject.activeInHierarchy);
        Assert.True(guide.roll!.Running);
        Assert.True(guide.LinesReady);
        // a tap on the roll's dark screen neither ends the roll nor moves the intro on under it
        g.Host.RunSeconds(0.5f);
        Tap(g, Middle);
        Assert.True(guide.roll.Running);
        Assert.Equal(0, guide.index);
        UntilRollEnds(g);
        Assert.False(guide.BG!.activeSelf);
        Assert.True(guide.DesBox!.activeInHierarchy);
        Assert.Equal(Line(0), guide.DesText!.text);
        Assert.Empty(tap.Heard);

        var social = (RecordingSocialService)SDKController.instance!.Social;
        Assert.Empty(social.Events);
        for (int k = 0; k < 6; k++)
        {
            Tap(g, Middle);
            Assert.Equal(k + 1, guide.index);
            Assert.Equal(Line(k + 1), guide.DesText.text);
            for (int n = 0; n < 6; n++) Assert.Equal(n == k, guide.NoticeArrows[n].IsMoving);
            if (k < 5)
            {
                // the card's picture is its own line's, and its arrow points at what the line names
                Assert.Equal(new[] { IntroPictureNames[k] }, guide.IntroPictures.Where(p => p.activeInHierarchy).Select(p => p.name));
                AssertPointsAt(guide.NoticeArrows[k], k);
                // a line that names a HUD button shows that button's own picture
                if (k >= 2)
                {
                    var hud = GameUIController.Instance;
                    var button = new[] { hud.mapButton, hud.UpgradeButton, hud.storeButton }[k - 2]!;
                    Assert.Equal(button.transform.Find("Icon")!.GetComponent<Image>()!.sprite!.name,
                        guide.IntroPictures[k].transform.Find("Icon")!.GetComponent<Image>()!.sprite!.name);
                }
            }
            Assert.Equal(k == 5, PlayerPrefs.HasKey("SkillShow"));
            // the tutorial's first step is done with the first tap, and only then reported
            var ev = Assert.Single(social.Events);
            Assert.Equal("tutorial_step_1", ev.parameters[SDKController.ContentIdParameter]);
        }
        Assert.True(guide.showTwo!.activeSelf);
        Assert.False(guide.showOne!.activeSelf);
        Assert.All(guide.DisEnableButtons, b => Assert.False(b!.interactable));

        // the item intro: two level-1 boxes, the merge hint and the prompt over the grid
        Tap(g, Middle);
        Assert.Equal(new[] { "UI.STOREITEMREBUYFRESH", "UI.STOREITEMREBUYFRESH" }, tap.Heard);
        Assert.All(tap.Items, m => Assert.Equal(new ItemBoxBought("1", false), m));
        Assert.Equal(8, guide.index);
        Assert.Equal(Line(7), guide.carPerformanceText!.text);
        Assert.True(guide.carPerformance!.activeInHierarchy);
        Assert.True(guide.arrowGuide!.IsMoving);
        Assert.True(guide.CarInfoArrow!.IsMoving);
        Assert.True(CarUpgradePanel.Instance!.isFirstFuse);
        Assert.False(guide.SkipButton!.gameObject.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        g.Host.RunSeconds(3);
        Assert.False(CarUpgradePanel.Instance.Grid.HasFreeCell);

        // taps on the grid now are no intro step: no more boxes, no fight restart
        Tap(g, Middle);
        Tap(g, new Vector2(200, 200));
        Assert.Equal(2, tap.Heard.Count);
        Assert.Equal(8, guide.index);

        // the first merge, dragged by hand, moves the prompt on; the next tap starts the first run half a second later
        MergeTheTwoBoxes(g);
        Assert.Equal(9, guide.index);
        Assert.Equal(Line(8), guide.carPerformanceText.text);
        Assert.False(guide.CarInfoArrow.IsMoving);
        Assert.True(guide.PurchaseArrow!.IsMoving);
        Assert.False(guide.arrowGuide.IsMoving);
        Tap(g, new Vector2(360, 300));
        Assert.Equal("Prepare for battle......", guide.carPerformanceText.text);
        Assert.False(guide.PurchaseArrow.IsMoving);
        Assert.Equal(2, tap.Heard.Count);
        g.Host.RunSeconds(0.5f);
        Assert.Equal(new[] { "Envirment.STARTFIGHT", "Game.CHNAGESTATE" }, tap.Heard.Skip(2));
        Assert.Equal(StateChanged.InGame, tap.Items[3]);
        Assert.True(PlayerPrefs.HasKey("CarItemIntroFinish"));
        Assert.Equal(1, slides);
        Assert.False(guide.GuideItem!.activeSelf);
        Assert.All(guide.DisEnableButtons, b => Assert.True(b!.interactable));
        g.Host.RunSeconds(2);
        Assert.Equal(4, tap.Heard.Count);

        // the shotgun charged during the intro: an early volley of the run asks for the skill lesson
        g.Host.WaitFor(() => SkillLessonShown(guide), 30 * 30, "the skill lesson never came");
        Assert.Equal(0f, Time.timeScale);
        Tap(g, guide.SkillReleaseButton!.GetComponent<RectTransform>()!.worldCenter);
        Assert.False(SkillLessonShown(guide));
        Assert.Equal(1f, Time.timeScale);

        // the first kit: the guide points at it while the game waits, and its tap ends the tutorial
        MsgCenter.Instance.Dispatch(UICode.UPDATEMEDICALKIT);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(guide.UseMeditArrow!.IsMoving);
        Assert.Equal("Let's see what they brought!", guide.DesText.text);
        Assert.True(guide.floor!.activeSelf);
        var kit = GameUIController.Instance.boxParent!.GetComponentsInChildren<MedicalKitCtrl>(false).Single(k => k.gameObject.activeInHierarchy);
        Tap(g, kit.GetComponent<RectTransform>()!.worldCenter);
        Assert.True(PlayerPrefs.HasKey("AirPlaneInTroFinish"));
        Assert.False(RunModel.Current.IsGreenHand);
        Assert.False(guide.UseMeditArrow.IsMoving);
        Assert.False(guide.floor.activeSelf);
        Assert.False(guide.DesBox.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_first_boss_fight_waits_at_time_scale_zero_for_the_tap_on_its_line()
    {
        // a new player past the intro and the first upgrade
        using var g = PartWay(null, null, "RollTitleFinish", "SkillShow", "CarItemIntroFinish", "UpgradeFinish");
        Assert.False(Guide.SkipButton!.gameObject.activeSelf);
        var timer = Dravok.Game.Battlefield.Timer.Instance;
        try
        {
            MsgCenter.Instance.Dispatch(TimeCode.OPENTIMER, new TimerOpened(0.5f, true));
            Assert.Equal(0f, Time.timeScale);
            Assert.Equal(Line(9), Guide.DesText!.text);
            Assert.True(Guide.DesBox!.activeSelf);
            g.Host.RunSeconds(Tutorial.PauseLimit - 1);
            Assert.Equal(30, timer.RequireTime);
            Assert.Equal(0f, Time.timeScale);
            // the line waits on, but play does not stand still under it for long
            g.Host.RunSeconds(2);
            Assert.Equal(1f, Time.timeScale);
            Assert.True(Guide.DesBox.activeSelf);

            Tap(g, new Vector2(360, 300));
            Assert.Equal(1f, Time.timeScale);
            Assert.Equal("1", PlayerPrefs.GetString("LimitTimeBoss"));
            Assert.False(Guide.DesBox.activeSelf);
            Assert.False(Guide.floor!.activeSelf);
            float left = timer.RequireTime;
            g.Host.RunSeconds(2.1f);
            Assert.Equal(left - 2, timer.RequireTime);
        }
        finally
        {
            Time.timeScale = 1;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // the first skill charge brings its lesson over the line, and the lesson stays
    public void A_boss_line_left_untapped_goes_with_its_fight_and_marks_the_fight_s_start(bool skillLesson)
    {
        string[] done = ["RollTitleFinish", "SkillShow", "CarItemIntroFinish", "UpgradeFinish", .. skillLesson ? [] : new[] { "FirstReleaseSkill" }];
        using var g = PartWay(null, null, done);
        var ear = NamedEar.On("GreenHandAttackNotice");
        try
        {
            MsgCenter.Instance.Dispatch(TimeCode.OPENTIMER, new TimerOpened(0.5f, true));
            Assert.True(Guide.DesBox!.activeSelf);
            // the player never taps: the pause runs out, and the countdown runs down under the card
            var timer = Dravok.Game.Battlefield.Timer.Instance;
            g.Host.WaitFor(() => timer.RequireTime <= 0, 30 * 90, "the countdown never ran out");
            g.Host.Run(2);
            Assert.Equal(skillLesson, SkillLessonShown(Guide));
            Assert.Equal(skillLesson, Guide.DesBox.activeSelf);
            Assert.Equal(skillLesson, Guide.floor!.activeSelf);
            Assert.Equal(skillLesson, Guide.SkillReleaseIntro!.activeSelf);
            Assert.Equal("1", PlayerPrefs.GetString("LimitTimeBoss"));
            Assert.False(Tutorial.Current.FirstBossLineDue);
            // the line's tap is spent with it: the next tap is the next prompt's
            Assert.False(Guide.HEM!.isStartAttackBoss);
            Tap(g, new Vector2(360, 300));
            Assert.Empty(ear.Heard);
        }
        finally
        {
            Time.timeScale = 1;
        }
    }

    [Theory]
    [InlineData(false, true)]   // the tutorial is still on: the fight waits for the line, and its tap ends the wait
    [InlineData(true, false)]   // the tutorial ended with the first kit before the first boss: nothing is left to end a wait
    public void The_first_boss_fight_waits_only_when_the_guide_can_end_the_wait(bool kitUsedBefore, bool waits)
    {
        // past the intro and the first upgrade; maybe the first kit ended the tutorial before any boss fight
        string[] done = ["RollTitleFinish", "SkillShow", "CarItemIntroFinish", "UpgradeFinish", .. kitUsedBefore ? new[] { "AirPlaneInTroFinish" } : []];
        try
        {
            using var g = PartWay(null, null, done);
            var timer = Dravok.Game.Battlefield.Timer.Instance;
            // the task bar fills: the boss army comes and the countdown starts when it is in range
            MsgCenter.Instance.Dispatch(UICode.UPDATECURRENCY, new CurrencyChanged(3000.0));
            g.Host.WaitFor(() => timer.RequireTime > 0, 30 * 60, "no boss fight started");
            Assert.Equal(waits ? 0f : 1f, Time.timeScale);
            Assert.Equal(waits, Guide.floor!.activeSelf);
            if (waits)
            {
                Tap(g, new Vector2(360, 300));
                Assert.Equal("1", PlayerPrefs.GetString("LimitTimeBoss"));
            }
            Assert.Equal(1f, Time.timeScale);
            float left = timer.RequireTime;
            g.Host.RunSeconds(3.1f);
            Assert.True(timer.RequireTime <= left - 3 || timer.RequireTime == 0, "the countdown stood still");
        }
        finally
        {
            Time.timeScale = 1;
        }
    }

    [Fact]
    public void The_first_skill_charge_pauses_for_the_lessons_own_button_over_the_hud_s_and_its_tap_ends_the_lesson_for_good()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dravok-guide-" + Guid.NewGuid().ToString("N"));
        var prefs = new MemoryPreferences();
        try
        {
            using (var g = PartWay(dir, prefs, PastTheFirstBoss))
            {
                var guide = Guide;
                var releases = BusTap.On(CharacterCode.SHOTSKILLRELEASE);
                // the shotgun charges in its first short recharge and asks for the lesson at its next volley
                g.Host.WaitFor(() => SkillLessonShown(guide), 30 * 60, "the skill prompt never came");
                Assert.Equal(0f, Time.timeScale);
                var hudButton = SkillToRestore.ChargedForLesson!;
                var copy = guide.SkillReleaseButton!;
                Assert.True(copy.gameObject.activeInHierarchy);
                Assert.True(copy.IsIntro);
                Assert.Equal(At(hudButton.transform), At(copy));
                Assert.True(guide.SkillReleaseArrow!.IsMoving);
                Assert.True(At(guide.SkillReleaseArrow).Y > At(copy).Y, "the arrow is not above the button");
                Assert.InRange(At(guide.SkillReleaseArrow).X, At(copy).X - 1, At(copy).X + 1);
                // no tap anywhere ends it, so the card does not say so
                Assert.False(guide.DesTapHint!.activeSelf);

                // the player taps the button the arrow points at
                Tap(g, At(copy));
                Assert.Equal(1f, Time.timeScale);
                Assert.Equal("1", PlayerPrefs.GetString("FirstReleaseSkill"));
                Assert.Equal(new[] { "Character.SHOTSKILLRELEASE" }, releases.Heard);
                Assert.False(SkillLessonShown(guide));
                Assert.False(copy.gameObject.activeInHierarchy);
                Assert.False(guide.floor!.activeSelf);
                Assert.False(guide.DesBox!.activeSelf);
                var hudSkill = hudButton.GetComponent<SkillToRestore>()!;
                Assert.Equal(guide.recoveryTime, hudSkill._recoveryTime);
                g.Host.RunSeconds(20);
                Assert.False(SkillLessonShown(guide));
                Assert.Equal(1f, Time.timeScale);
            }

            // the lesson is done for good: the next start never pauses for it
            using (var g = PartWay(dir, prefs, PastTheFirstBoss))
            {
                g.Host.RunSeconds(40);
                Assert.False(SkillLessonShown(Guide));
                Assert.Equal(1f, Time.timeScale);
            }
        }
        finally
        {
            Time.timeScale = 1;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_release_on_the_hud_s_own_button_while_the_skill_prompt_is_up_ends_the_prompt()
    {
        using var g = PartWay(null, null, PastTheFirstBoss);
        var guide = Guide;
        try
        {
            g.Host.WaitFor(() => SkillLessonShown(guide), 30 * 60, "the skill prompt never came");
            // the HUD button's own handler, as a tap that reached it would run it
            var hud = SkillToRestore.ChargedForLesson!.GetComponent<SkillToRestore>()!;
            hud._releaseSkillButton!.onClick.Invoke();
            Assert.False(SkillLessonShown(guide));
            Assert.Equal(1f, Time.timeScale);
            Assert.Equal("1", PlayerPrefs.GetString("FirstReleaseSkill"));
            Assert.False(guide.SkillReleaseButton!.gameObject.activeInHierarchy);
        }
        finally
        {
            Time.timeScale = 1;
        }
    }

    [Fact]
    public void The_plane_s_pointer_and_the_skill_lesson_show_one_at_a_time()
    {
        using var g = PartWay(null, null, PastTheFirstBoss);
        var guide = Guide;
        try
        {
            // the plane comes while the lesson is up (as the game sends them): its pointer waits for the lesson's end
            MsgCenter.Instance.Dispatch(UICode.HEROSKILLRELEASE, new HeroSkillReleased("1"));
            MsgCenter.Instance.Dispatch(UICode.STARTINRODUCEAIRPLANE);
            Assert.False(guide.AirPlaneArrow!.IsMoving);
            Assert.True(guide.floorImage!.enabled);
            Assert.Equal(GuidePanel.ReleaseSkillEn, guide.DesText!.text);
            Tap(g, At(guide.SkillReleaseButton!));
            Assert.False(SkillLessonShown(guide));
            Assert.True(guide.AirPlaneArrow.IsMoving);
            Assert.False(guide.floorImage.enabled);
            Assert.True(guide.floor!.activeSelf);

            // and while a pointer is up the lesson does not come over it
            PlayerPrefs.DeleteKey("FirstReleaseSkill");
            MsgCenter.Instance.Dispatch(UICode.HEROSKILLRELEASE, new HeroSkillReleased("1"));
            Assert.False(SkillLessonShown(guide));
            MsgDispatcher.SendLogicMsg(new Sender(), "FinishAirPlaneIntro");
            Assert.False(guide.floor.activeSelf);
            Assert.False(guide.AirPlaneArrow.IsMoving);
            MsgCenter.Instance.Dispatch(UICode.HEROSKILLRELEASE, new HeroSkillReleased("1"));
            Assert.True(SkillLessonShown(guide));
            Assert.True(guide.floorImage.enabled);
        }
        finally
        {
            Time.timeScale = 1;
        }
    }

    [Fact]
    public void A_prompt_over_an_open_panel_takes_the_taps_meant_for_it_and_ends_by_its_own_button()
    {
        using var g = PartWay(null, null, PastTheFirstBoss);
        var guide = Guide;
        try
        {
            g.Host.WaitFor(() => RunModel.Current.HeroRecoveryFinish, 30 * 30, "the skill never charged");
            // the player opens the Heroes panel; the shotgun's next volley asks for the lesson over it
            Tap(g, At(GameUIController.Instance.UpgradeButton!));
            var upgrade = UIManager.GetPanel<UpgradePanel>(nameof(Panels.UpgradePanel))!;
            Assert.True(upgrade.gameObject.activeInHierarchy);
            int pressed = 0;
            foreach (var b in upgrade.GetComponentsInChildren<Button>(false)) b.onClick.AddListener(() => pressed++);
            MsgCenter.Instance.Dispatch(UICode.HEROSKILLRELEASE, new HeroSkillReleased("1"));
            Assert.True(SkillLessonShown(guide));

            // taps on the card, its hint and the dimmed panel press nothing beneath
            var hint = guide.DesBox!.transform.Find("TapHint")!.GetComponent<RectTransform>()!;
            Tap(g, hint.worldCenter);
            Tap(g, At(guide.DesBox.transform));
            foreach (var b in upgrade.GetComponentsInChildren<Button>(false).Take(6)) Tap(g, At(b));
            Assert.Equal(0, pressed);
            Assert.True(SkillLessonShown(guide));
            // the panel is the player's: the pause over it is not cut short
            g.Host.RunSeconds(Tutorial.PauseLimit + 1);
            Assert.Equal(0f, Time.timeScale);

            Tap(g, At(guide.SkillReleaseButton!));
            Assert.False(SkillLessonShown(guide));
            Assert.Equal("1", PlayerPrefs.GetString("FirstReleaseSkill"));
            Assert.True(upgrade.gameObject.activeInHierarchy);
        }
        finally
        {
            Time.timeScale = 1;
        }
    }

    [Theory]
    [InlineData(true)]    // left right after the first merge, before the next tap
    [InlineData(false)]   // left with the two boxes on the grid, before the merge
    public void A_player_who_leaves_during_the_item_intro_comes_back_to_what_the_grid_holds(bool merged)
    {
        var dir = Path.Combine(Path.GetTempPath(), "dravok-guide-" + Guid.NewGuid().ToString("N"));
        var prefs = new MemoryPreferences();
        try
        {
            using (var g = PartWay(dir, prefs))
            {
                UntilRollEnds(g);
                for (int k = 0; k < 7; k++) Tap(g, Middle);
                var grid = CarUpgradePanel.Instance!;
                g.Host.WaitFor(() => grid.Grid.PlacedLevels.Count() == 2, 30 * 5, "the boxes never landed");
                if (merged)
                {
                    Drag(g, At(grid.knapsackGrids[0]), At(grid.knapsackGrids[1]));
                    Assert.Equal(9, Guide.index);
                    Assert.Equal(2, grid.Grid.HighestLevel);
                    // the merge's show is over, and the player leaves without the next tap
                    g.Host.RunSeconds(1);
                }
            }

            using (var g = PartWay(dir, prefs))
            {
                var drops = BusTap.On(UICode.STOREITEMREBUYFRESH);
                var grid = CarUpgradePanel.Instance!;
                Assert.Equal(merged ? new[] { 2 } : new[] { 1, 1 }, grid.Grid.PlacedLevels.OrderBy(l => l));
                Tap(g, Middle);
                g.Host.RunSeconds(2);
                Assert.Empty(drops.Heard);
                if (!merged)
                {
                    Assert.Equal(8, Guide.index);
                    Drag(g, At(grid.knapsackGrids[0]), At(grid.knapsackGrids[1]));
                }
                Assert.Equal(9, Guide.index);
                Assert.Equal(Line(8), Guide.carPerformanceText!.text);
                Tap(g, new Vector2(360, 300));
                g.Host.RunSeconds(1);
                Assert.True(PlayerPrefs.HasKey("CarItemIntroFinish"));
                Assert.Equal(GameStatus.INGAME, RunModel.Current.State);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_player_who_left_at_the_map_prompt_comes_back_to_it_over_a_running_road_and_its_tap_opens_only_the_map()
    {
        using var g = PartWay(null, null, [.. PastTheFirstBoss, "FirstRequireFinishTask"]);
        var guide = Guide;
        var hud = GameUIController.Instance;
        try
        {
            Assert.True(guide.carPerformance!.activeSelf);
            Assert.Equal(Line(11), guide.carPerformanceText!.text);
            Assert.Equal(0f, Time.timeScale);

            // the tap is the prompt's, wherever it lands: the store under it stays shut
            Tap(g, At(hud.storeButton!));
            var map = UIManager.GetPanel<MapUIPanel>(nameof(Panels.MapPanel))!;
            Assert.True(map.gameObject.activeSelf);
            Assert.False(UIManager.GetPanel<StorePanel>(nameof(Panels.StorePanel))!.gameObject.activeSelf);
            Assert.False(guide.carPerformance.activeSelf);

            // the player closes the map without buying: the road runs on
            Tap(g, At(map.CloseButton!));
            Assert.False(map.gameObject.activeSelf);
            Assert.Equal(1f, Time.timeScale);
            g.Host.WaitFor(() => MonsterMakerCtrl.Instance.AliveCount() > 0, 30 * 30, "the road never ran");
        }
        finally
        {
            Time.timeScale = 1;
        }
    }

    [Fact]
    public void The_map_lesson_s_arrow_points_at_the_offered_map_s_Unlock_button()
    {
        using var g = PartWay(null, null, [.. PastTheFirstBoss, "FirstReleaseSkill", "FirstRequireFinishTask"]);
        try
        {
            // the first map's tasks are done: the next map is on offer, and the prompt's tap opens the maps
            RunModel.Current.CanUnlockMapID = 1000002;
            RunModel.Current.IsShowNextMap = true;
            Tap(g, new Vector2(360, 300));
            g.Host.RunSeconds(1.5f);
            var row = g.Scene.FindAll<MapItemCtrl>().Single(r => r.isActiveAndEnabled && r.MapID == 1000002);
            var arrow = row.bossArrow!.GetComponent<RectTransform>()!;
            Rect Of(Component c) => c.GetComponent<RectTransform>()!.worldRect;
            var unlock = Of(row.NotUnlockFloor!.transform);
            Assert.True(arrow.gameObject.activeInHierarchy);
            // over a whole bob the arrow stands over the Unlock button, in line with it, its head on it or just above
            for (int f = 0; f < 45; f++)
            {
                g.Host.Run(1);
                var r = arrow.worldRect;
                Assert.InRange(r.center.X, unlock.x + unlock.width / 4, unlock.xMax - unlock.width / 4);
                Assert.InRange(r.y - unlock.yMax, -unlock.height / 4, 20);
                Assert.False(Overlap(r, Of(row.MapPointText!)), $"the arrow at {r} covers the map's name");
                Assert.False(Overlap(r, Of(row.GoldConsomeValue!)), $"the arrow at {r} covers the price");
            }
        }
        finally
        {
            Time.timeScale = 1;
        }
    }

    [Theory]
    [InlineData("skill")]
    [InlineData("map")]
    [InlineData("car")]
    [InlineData("plane")]
    [InlineData("kit")]
    [InlineData("upgrade")]
    public void No_lesson_holds_play_still_for_more_than_twenty_seconds(string prompt)
    {
        using var g = PartWay(null, null, PastTheFirstBoss);
        var guide = Guide;
        try
        {
            // each as the game asks for it
            switch (prompt)
            {
                case "skill": MsgCenter.Instance.Dispatch(UICode.HEROSKILLRELEASE, new HeroSkillReleased("1")); break;
                case "map": MsgCenter.Instance.Dispatch(UICode.FIRSTUNLOCKMAP); break;
                case "car": MsgCenter.Instance.Dispatch(UICode.PURCHASENEWCARINTRO); break;
                case "plane":
                    Time.timeScale = 0;
                    MsgCenter.Instance.Dispatch(UICode.STARTINRODUCEAIRPLANE);
                    break;
                case "kit":
                    MsgCenter.Instance.Dispatch(UICode.UPDATEMEDICALKIT);
                    break;
                case "upgrade":
                    Time.timeScale = 0;
                    MsgCenter.Instance.Dispatch(UICode.HEROUPGRADENOTICE);
                    break;
            }
            Assert.Equal(0f, Time.timeScale);
            Assert.True(CardUp(guide));
            g.Host.RunSeconds(Tutorial.PauseLimit + 0.2f);
            Assert.Equal(1f, Time.timeScale);
            // the card still waits for what ends it
            Assert.True(CardUp(guide));
            if (prompt == "plane")
            {
                // the plane pauses again at its next turn: the pointer that ran out holds play no more
                Time.timeScale = 0;
                MsgCenter.Instance.Dispatch(UICode.STARTINRODUCEAIRPLANE);
                g.Host.Run(2);
                Assert.Equal(1f, Time.timeScale);
            }
        }
        finally
        {
            Time.timeScale = 1;
        }
    }

    [Fact]
    public void Play_stopped_with_the_guide_hidden_goes_on_after_the_same_limit()
    {
        // a player past the first kit: the guide's panel stays hidden for the whole run
        using var g = PartWay(null, null, "AirPlaneInTroFinish");
        try
        {
            Assert.False(Guide.gameObject.activeInHierarchy);
            // whatever stopped play, with no panel of the player's open
            Time.timeScale = 0;
            g.Host.RunSeconds(Tutorial.PauseLimit - 1);
            Assert.Equal(0f, Time.timeScale);
            g.Host.RunSeconds(2);
            Assert.Equal(1f, Time.timeScale);
        }
        finally
        {
            Time.timeScale = 1;
        }
    }

    [Fact]
    public void A_second_start_skips_the_roll_and_the_finished_intro_lines()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dravok-guide-" + Guid.NewGuid().ToString("N"));
        var prefs = new MemoryPreferences();
        try
        {
            using (var g = new GameScene(new SceneOptions { DataDir = dir, Preferences = prefs, Tutorial = true }))
            {
                UntilLoaded(g);
                UntilRollEnds(g);
                for (int k = 0; k < 6; k++) Tap(g, Middle);
                Assert.True(PlayerPrefs.HasKey("SkillShow"));
            }

            // the player left after the sixth line: the next start is at the item intro, without the roll
            using (var g = new GameScene(new SceneOptions { DataDir = dir, Preferences = prefs, Tutorial = true }))
            {
                var tap = BusTap.On(UICode.STOREITEMREBUYFRESH);
                UntilLoaded(g);
                g.Host.Run(2);
                Assert.False(Guide.roll!.Running);
                Assert.False(Guide.BG!.activeSelf);
                Assert.Equal(Line(0), Guide.DesText!.text);
                Tap(g, Middle);
                Assert.Equal(2, tap.Heard.Count);
                Assert.Equal(8, Guide.index);
                g.Host.RunSeconds(3);
                MergeTheTwoBoxes(g);
                Tap(g, new Vector2(360, 300));
                g.Host.RunSeconds(1);
                Assert.True(PlayerPrefs.HasKey("CarItemIntroFinish"));
            }

            // after the intro, with no upgrade yet and gold for one: the upgrade prompt, and the road waits for it
            using (var g = new GameScene(new SceneOptions { DataDir = dir, Preferences = prefs, Tutorial = true }))
            {
                var tap = BusTap.On(UICode.STOREITEMREBUYFRESH, MakerMonsterCode.NORMALFIGHT, EnvirmentCode.STARTFIGHT);
                UntilLoaded(g);
                g.Host.Run(2);
                Assert.True(Guide.NotFirst);
                Assert.False(Guide.DesBox!.activeSelf);
                Assert.False(Guide.SkipButton!.gameObject.activeSelf);
                Assert.True(Guide.carPerformance!.activeSelf);
                Assert.Equal(Line(10), Guide.carPerformanceText!.text);
                Assert.Empty(tap.Heard);
                Tap(g, GameUIController.Instance.UpgradeButton!.GetComponent<RectTransform>()!.worldCenter);
                Assert.Equal(new[] { "MakerMonster.NORMALFIGHT" }, tap.Heard);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_title_roll_of_five_texts_ends_once_at_ten_point_six_seconds_of_unscaled_time()
    {
        using var g = new GameScene(tutorial: true);
        var root = new GameObject("roll test");
        var roll = root.AddComponent<CreditRoll>();
        roll.CreditText = Enumerable.Range(0, 5).Select(i =>
        {
            var t = new GameObject("t" + i);
            t.transform.SetParent(root.transform, false);
            return t.AddComponent<Text>();
        }).ToArray();
        int ended = 0;
        Time.timeScale = 0;
        try
        {
            float start = Time.unscaledTime;
            roll.StartRollHandler(() => ended++);
            g.Host.WaitFor(() => ended > 0, 30 * 20);
            Assert.InRange(Time.unscaledTime - start, 10.55f, 10.75f);
            g.Host.RunSeconds(60);
            Assert.Equal(1, ended);
        }
        finally
        {
            Time.timeScale = 1;
        }
    }

    [Fact]
    public void A_roll_with_more_texts_than_the_rise_allows_ends_with_the_rise_once()
    {
        using var g = new GameScene(tutorial: true);
        var root = new GameObject("roll test");
        var roll = root.AddComponent<CreditRoll>();
        // forty texts fade out past the 60 s rise
        roll.CreditText = Enumerable.Range(0, 40).Select(i =>
        {
            var t = new GameObject("t" + i);
            t.transform.SetParent(root.transform, false);
            return t.AddComponent<Text>();
        }).ToArray();
        int ended = 0;
        roll.StartRollHandler(() => ended++);
        g.Host.RunSeconds(59.9f);
        Assert.Equal(0, ended);
        g.Host.RunSeconds(40f);
        Assert.Equal(1, ended);
        Assert.Equal(CreditRoll.RiseTo, root.transform.localPosition);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(14, false)]
    [InlineData(15, true)]
    public void A_line_file_shorter_than_the_guide_needs_is_refused_at_load_and_the_run_starts_untaught(int elements, bool ready)
    {
        using var g = new GameScene(new SceneOptions { Tutorial = true, Before = g => { if (!ready) g.ExpectErrors("the guide's lines"); } });
        // the language is the scene's: asked before it exists, it is whatever the thread's last test left
        string path = LanguageManager.isChineseVersion ? GuidePanel.ChineseLines : GuidePanel.EnglishLines;
        Resources.Register(path, new TextAsset(path, string.Join("\n", Enumerable.Range(0, elements).Select(i => "line " + i))));
        try
        {
            var guide = new GameObject("guide test").AddComponent<GuidePanel>();
            Assert.Equal(ready, guide.LinesReady);
            // untaught, the player is a returning one: no plane, kit or boss fight waits for a lesson
            Assert.Equal(!ready, PlayerPrefs.HasKey("AirPlaneInTroFinish") && PlayerPrefs.HasKey("LimitTimeBoss"));
            if (ready) return;
            var tap = BusTap.On(EnvirmentCode.STARTFIGHT, GameCode.CHNAGESTATE);
            guide.Execute(UICode.STARTGUIDE, null);
            Assert.Equal(new[] { "Game.CHNAGESTATE", "Envirment.STARTFIGHT" }, tap.Heard);
            // the dialogue that reads past the end of a short file is never reached
            guide.Execute(UICode.PURCHASENEWCARINTRO, null);
            Assert.Equal(0, guide.index);
        }
        finally
        {
            Resources.Unregister(path);
            GuideContent.Register();
        }
    }

    [Fact]
    public void The_car_purchase_dialogue_of_fifteen_elements_shows_its_last_line_at_the_first_tap()
    {
        using var g = new GameScene(tutorial: true);
        UntilLoaded(g);
        var guide = Guide;
        guide.DesAssets = Enumerable.Range(0, 14).Select(i => "line " + i).Append("").ToArray();
        var ear = NamedEar.On("PurchaseCarGuidePlan", "FirstPurchaseCar");
        try
        {
            MsgCenter.Instance.Dispatch(UICode.PURCHASENEWCARINTRO);
            Assert.Equal(0f, Time.timeScale);
            Assert.Equal(GuidePanel.SpeakerName + "line 12", guide.PurchaseDes!.text);
            Assert.Equal(13, guide.index);
            Assert.True(guide.HEM!.isFirstPurchaseCar);
            Tap(g, Middle);
            Assert.Equal(new[] { "FirstPurchaseCar", "PurchaseCarGuidePlan" }, ear.Heard);
            Assert.Equal("line 13", guide.PurchaseDesTwo!.text);
            Assert.True(guide.PurchaseCarIntroTwo!.activeSelf);
            Assert.False(guide.carPanel!.activeSelf);
            Assert.True(guide.UpgradeArrow!.IsMoving);
            Assert.False(guide.HEM.isFirstPurchaseCar);
            Assert.True(guide.DisEnableButtons[1]!.interactable);
            Tap(g, Middle);
            Assert.Equal(2, ear.Heard.Count);

            // the HUD's upgrade button ends it (the walks tap it on the player's path: NewPlayerWalkTests)
            GameUIController.Instance.UpgradeButton!.onClick.Invoke();
            Assert.False(guide.PurchaseCarIntroTwo.activeSelf);
            Assert.False(guide.UpgradeArrow.IsMoving);
            UIManager.TogglePanel(Panels.UpgradePanel, false);
        }
        finally
        {
            Time.timeScale = 1;
        }
    }

    [Fact]
    public void The_one_off_prompts_show_their_lines_pause_and_end_on_their_messages()
    {
        using var g = new GameScene(tutorial: true);
        UntilLoaded(g);
        UntilRollEnds(g);
        var guide = Guide;
        var tap = BusTap.On(UICode.OPENMAPPANEL, MakerMonsterCode.NORMALFIGHT);
        try
        {
            // the first boss: the line, and the next tap lets the fight go on
            MsgCenter.Instance.Dispatch(UICode.SHOWDIALOGUE, new DialogueShown(false));
            Assert.Equal(Line(0), guide.DesText!.text);
            Time.timeScale = 0;
            MsgCenter.Instance.Dispatch(UICode.SHOWDIALOGUE, new DialogueShown(true));
            Assert.Equal(Line(9), guide.DesText.text);
            Assert.Equal(10, guide.index);
            Assert.True(guide.floor!.activeSelf);
            guide.HEM!.Press();
            Assert.True(PlayerPrefs.HasKey("LimitTimeBoss"));
            Assert.Equal(1f, Time.timeScale);
            Assert.False(guide.floor.activeSelf);

            // the map prompt pauses; its tap opens the map panel
            MsgCenter.Instance.Dispatch(UICode.FIRSTUNLOCKMAP);
            Assert.Equal(0f, Time.timeScale);
            Assert.Equal(Line(11), guide.carPerformanceText!.text);
            Assert.True(guide.MapArrow!.IsMoving);
            guide.HEM.Press();
            Assert.Equal(new[] { "UI.OPENMAPPANEL" }, tap.Heard);
            Assert.False(guide.MapArrow.IsMoving);
            Time.timeScale = 1;

            // the skill prompt, in the player's language, and its end restarts the shotgun's recovery
            MsgCenter.Instance.Dispatch(UICode.HEROSKILLRELEASE, new HeroSkillReleased("3"));
            Assert.Equal(0f, Time.timeScale);
            Assert.Equal("3", guide.SkillReleaseHeroLv!.text);
            Assert.Equal(LanguageManager.isChineseVersion ? guide.ReleaseSkill : GuidePanel.ReleaseSkillEn, guide.DesText.text);
            MsgCenter.Instance.Dispatch(UICode.HEROSKILLRELEASECALLBACK);
            Assert.False(guide.SkillReleaseIntro!.activeSelf);
            Assert.False(guide.SkillReleaseArrow!.IsMoving);

            // plane and kit pointers, ended by their named messages
            MsgCenter.Instance.Dispatch(UICode.STARTINRODUCEAIRPLANE);
            Assert.False(guide.floorImage!.enabled);
            Assert.True(guide.AirPlaneArrow!.IsMoving);
            MsgDispatcher.SendLogicMsg(new Sender(), "FinishAirPlaneIntro");
            Assert.True(guide.floorImage.enabled);
            Assert.False(guide.floor.activeSelf);
            Assert.False(guide.AirPlaneArrow.IsMoving);
            MsgCenter.Instance.Dispatch(UICode.USEPLANEREWARD);
            Assert.True(guide.UseMeditArrow!.IsMoving);
            MsgDispatcher.SendLogicMsg(new Sender(), "FirstUseMeidt");
            Assert.False(guide.UseMeditArrow.IsMoving);

            // the upgrade prompt (after the intro, with every button usable) leaves only the upgrade button usable
            foreach (var b in guide.DisEnableButtons) b!.interactable = true;
            MsgCenter.Instance.Dispatch(UICode.HEROUPGRADENOTICE);
            Assert.Equal(Line(10), guide.carPerformanceText.text);
            Assert.True(guide.DisEnableButtons[1]!.interactable);
            Assert.False(guide.DisEnableButtons[0]!.interactable);
            MsgCenter.Instance.Dispatch(UICode.HEROUPGRADENOTICECALLBACK);
            Assert.True(guide.HeroLVNoticeArrow!.IsMoving);
            Assert.True(guide.HEM.isFirstUpgrade);
            Assert.Equal("MakerMonster.NORMALFIGHT", tap.Heard[^1]);
            guide.HEM.Press();
            Assert.False(guide.HeroLVNoticeArrow.IsMoving);
            Assert.False(guide.HeroLVNoticeArrow.gameObject.activeSelf);
        }
        finally
        {
            Time.timeScale = 1;
        }
    }

    private sealed class Sender : IMsgSender;

    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>The canvas rect the camera shows a reward plane in: its body's hit box and the box it carries.</summary>
    private static Rect SeenRect(AirPlaneDetHandler plane)
    {
        var cam = Camera.main!;
        var points = new List<Vector2>();
        void Corners(Transform t, Vector3 centre, Vector3 size)
        {
            for (int c = 0; c < 8; c++)
            {
                var local = centre + new Vector3((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -0.5f : 0.5f, (c & 4) == 0 ? -0.5f : 0.5f) * size;
                var s = cam.WorldToScreenPoint(t.TransformPoint(local));
                points.Add(CanvasScaler.ScreenToReference(new Vector2(s.X, s.Y)));
            }
        }
        var hit = plane.body!.GetComponent<BoxCollider>()!;
        Corners(hit.transform, Vector3.Zero, hit.size);
        if (plane.boxMode is { activeSelf: true } box) Corners(box.transform, Vector3.Zero, Vector3.One);
        float x0 = points.Min(q => q.X), x1 = points.Max(q => q.X), y0 = points.Min(q => q.Y), y1 = points.Max(q => q.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    [Fact]
    public void The_plane_lesson_after_Into_battle_waits_for_the_road_and_its_arrow_leads_a_press_to_the_plane()
    {
        using var g = PartWay(null, null, [.. PastTheFirstBoss, "FirstReleaseSkill", "FirstRequireFinishTask", "PurchaseMapFinish"]);
        RunModel.Current.UnLockMapID = 1000002;
        RunModel.Current.Gold = 1e6;
        var guide = Guide;
        var fly = GameObject.Find("AirPlaneFly")!.GetComponent<AirPlaneFly>()!;
        // the mechanic's lines, each passed with a tap, end at the arrow by the HUD's upgrade button
        for (int n = 0; n < 10 && !guide.UpgradeArrow!.IsMoving; n++)
        {
            Tap(g, Middle);
            g.Host.Run(3);
        }
        Assert.True(guide.UpgradeArrow!.IsMoving);
        // a player who reads the last line a while: play goes on under it, so the plane comes while the panel is up
        g.Host.RunSeconds(Tutorial.PauseLimit + 1);
        Assert.Equal(1f, Time.timeScale);
        Tap(g, At(GameUIController.Instance.UpgradeButton!));
        g.Host.RunSeconds(0.5f);
        var panel = UpgradePanel.Instance!;
        foreach (var press in new Func<Component>[]
        {
            () => panel.CarTitleButton!, () => panel.CarImageContainer[10012], () => panel.CarPurchaseButton!, () => panel.CarUseButton!,
        })
        {
            Tap(g, At(press()));
            g.Host.RunSeconds(0.3f);
        }
        Assert.True(PlayerPrefs.HasKey("PurchaseCarFinish"));
        Assert.True(panel.gameObject.activeInHierarchy);

        // the first plane is out at once, but with the panel over the road the lesson does not come
        g.Host.RunSeconds(8);
        Assert.NotNull(fly._currentEntrance);
        Assert.False(guide.AirPlaneArrow!.IsMoving);
        Assert.False(guide.DesBox!.activeInHierarchy);
        Assert.Equal(1f, Time.timeScale);

        Tap(g, At(panel.transform.Find("CloseButton")!));
        Assert.False(panel.gameObject.activeInHierarchy);
        g.Host.WaitFor(() => guide.AirPlaneArrow.IsMoving, 30 * 10, "the plane's lesson never came on the open road");
        Assert.Equal(0f, Time.timeScale);
        var plane = fly._currentDet!;
        Assert.True(plane.isOpen);

        // the panel opened again over the lesson takes it away, and the lesson is back once the road is clear
        Tap(g, At(GameUIController.Instance.UpgradeButton!));
        Assert.True(panel.gameObject.activeInHierarchy);
        g.Host.Run(1);
        Assert.False(guide.AirPlaneArrow.IsMoving);
        Assert.Equal(1f, Time.timeScale);
        Tap(g, At(panel.transform.Find("CloseButton")!));
        g.Host.WaitFor(() => guide.AirPlaneArrow.IsMoving, 30 * 10, "the plane's lesson never came back on the open road");
        Assert.Equal(0f, Time.timeScale);
        Assert.True(plane.isOpen);

        // over a whole slide the arrow stays under the plane, clear of it, in line with it
        var arrowRect = guide.AirPlaneArrow.GetComponent<RectTransform>()!;
        for (int f = 0; f < 45; f++)
        {
            g.Host.Run(1);
            Rect seen = SeenRect(plane), r = arrowRect.worldRect;
            Assert.False(Overlap(r, seen), $"the arrow at {r} covers the plane at {seen}");
            Assert.InRange(r.center.X, seen.x, seen.xMax);
            Assert.InRange(seen.y - r.yMax, 0, 60);
        }

        // a press on the first thing past the arrow's head, the box under the plane, lands on the plane
        var seenBox = Camera.main!.WorldToScreenPoint(plane.boxMode!.transform.position);
        var onBox = CanvasScaler.ScreenToReference(new Vector2(seenBox.X, seenBox.Y));
        Assert.InRange(onBox.Y - arrowRect.worldRect.yMax, 0, 90);
        Tap(g, onBox);
        Assert.False(plane.isOpen);
        Assert.False(guide.AirPlaneArrow.IsMoving);
        Assert.Equal(1f, Time.timeScale);
    }
}
