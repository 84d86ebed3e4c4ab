/*
 * Tests the medical kit's prize at two levels: the arithmetic of KitReward and KitRouting on
 * hand-made inputs, and the tap on a kit in a running game scene. The constructor puts a
 * FixedRandom in the global Random.Source and Dispose puts the earlier source back, so a test sets
 * its draws before the roll that uses them. The arithmetic tests queue draws in the order a roll
 * takes them: the roll, the multiplier u, then the diamonds. The scene tests mostly fix one value
 * for every draw, add kits with AddKit, find them with KitsShown and tap them, then read the
 * outcome from the messages heard, RunModel and the time scale.
 */
using Dravok.Engine;
using Random = Dravok.Engine.Random;

namespace Dravok.Game.Tests;

public sealed class KitTests : IDisposable
{
    /// <summary>
    /// Read by a field initializer, which runs before the constructor's body, so it holds the
    /// source from before the swap; Dispose needs exactly that one, as Random.Source is static and
    /// outlives the test.
    /// </summary>
    private readonly IRandomSource _previousRandom = Random.Source;
    private readonly FixedRandom _rng = new();

    public KitTests() => Random.Source = _rng;

    public void Dispose() => Random.Source = _previousRandom;

    private static CarStatRecord Car(double seats, double damage, double income) =>
        new() { ["CarNumber"] = seats, ["NormalAttackBasicDamageValue"] = damage, ["currentCarIcomeBaseReward"] = income };

    private static HeroStatRecord Hero(double damage) => new() { ["NormalAttackBasicDamageValue"] = damage };

    /// <summary>
    /// The defaults are a case that pays 720. Each caller changes one argument, so a result of 0
    /// can only come from that change.
    /// </summary>
    private static OfflineInputs Inputs(double seats = 2, double hp = 900, double heroDamage = 20, double value = 40)
    {
        // One dictionary serves as both of the first two arguments, and its only key must match
        // the 10011 passed as the car's number below.
        var car = new Dictionary<int, CarStatRecord> { [10011] = Car(seats, 10, 5) };
        var team = new Dictionary<CharacterType, HeroStatRecord>
        {
            [CharacterType.SHOTGUNSOLDIER] = Hero(heroDamage), [CharacterType.ROCKETSOLDIER] = Hero(40),
        };
        // Two heroes fill the default two seats exactly, which is why asking for three seats makes
        // the group too small and the income 0.
        var group = new[] { CharacterType.SHOTGUNSOLDIER, CharacterType.ROCKETSOLDIER };
        return new OfflineInputs(car, car, 10011, team, group, hp, value, false);
    }

    public static TheoryData<string, OfflineInputs, double> Incomes() => new()
    {
        { "two seats", Inputs(), 720 },
        { "no seat", Inputs(seats: 0), 0 },
        { "seats not a number", Inputs(seats: double.NaN), 0 },
        { "three seats, two heroes", Inputs(seats: 3), 0 },
        { "no monster health", Inputs(hp: 0), 0 },
        { "endless damage", Inputs(heroDamage: double.PositiveInfinity), 0 },
        { "value not a number", Inputs(value: double.NaN), 0 },
    };

    [Theory]
    [MemberData(nameof(Incomes))]
    public void The_kit_income_is_six_minutes_of_the_car_and_0_when_it_cannot_be_worked_out(string why, OfflineInputs inputs, double income)
    {
        // An exact comparison is meant: NaN == 0 is false, so an income that let a NaN through
        // fails here instead of passing as nothing.
        Assert.True(KitReward.Income(inputs) == income, why);
    }

    /// <summary>Roll r, then u, then the diamonds: the prize and the message the popup gets.</summary>
    public static TheoryData<int, int, BusMessage> Rows() => new()
    {
        { 1, 2, new SoloReward(200.0, 1) },
        { 60, 3, new SoloReward(300.0, 1) },
        { 61, 1, new SoloReward(300.0, 1) },
        { 75, 2, new SoloReward(600.0, 1) },
        { 76, 1, new SoloReward(2400.0, 1) },
        { 90, 3, new SoloReward(7200.0, 1) },
        { 91, 2, new DoubleReward(9.0, 600.0) },
        { 92, 2, new SoloReward(9.0, 2) },
        { 97, 1, new SoloReward(9.0, 2) },
        { 98, 1, new DoubleReward(9.0, 300.0) },
        { 100, 3, new DoubleReward(9.0, 900.0) },
    };

    /// <summary>
    /// The rows sit on both sides of the borders between prizes. With an income of 100, gold is 100
    /// times the row's factor times u: roll 75 with u = 2 gives 100 * 3 * 2 = 600, and roll 90 with
    /// u = 3 gives 100 * 24 * 3 = 7200. Rolls 91 and 98 to 100 pay diamonds and gold at factor 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_roll_pays_its_row_and_diamonds_alone_go_to_the_popup_as_a_single_prize(int r, int u, BusMessage message)
    {
        _rng.Ints.Enqueue(r);
        _rng.Ints.Enqueue(u);
        // Only a roll with diamonds takes this third draw; for a gold row it stays in the queue,
        // which does no harm as each case gets its own test instance and source.
        _rng.Ints.Enqueue(9);
        var prize = KitReward.Roll(100, online: true);
        Assert.Equal(r, prize.Roll);
        Assert.Equal(new KitInfo(prize), prize.Message());
        var route = KitRouting.Route(prize.Message())!.Value;
        Assert.Equal(message, route.Payload);
        // diamonds alone reach the popup's single-diamond prize, not the video-doubled one
        if (r is >= 92 and <= 97) Assert.Equal(UICode.SOLOREWARD, route.Code);
    }

    [Fact]
    public void Online_the_rows_come_60_15_15_6_and_4_times_in_a_hundred_and_offline_never_diamonds()
    {
        var kinds = new Dictionary<string, int>();
        // Each value from 1 to 100 is rolled once, so the counts below are exact percentages and
        // not a sample.
        for (int r = 1; r <= 100; r++)
        {
            _rng.Ints.Enqueue(r);
            _rng.Ints.Enqueue(1);
            var p = KitReward.Roll(10, online: true);
            // With u = 1 and an income of 10, gold divided by 10 is the row's bare factor: 240
            // gold is counted as "gold x24".
            string row = p.Kind == KitPrizeKind.Gold ? "gold x" + p.Gold / 10 : p.Kind.ToString();
            kinds[row] = kinds.GetValueOrDefault(row) + 1;
        }
        Assert.Equal(new Dictionary<string, int> { ["gold x1"] = 60, ["gold x3"] = 15, ["gold x24"] = 15, ["Diamonds"] = 6, ["Both"] = 4 }, kinds);

        // offline a 95 is drawn again from 1 to 89
        _rng.Ints.Enqueue(95);
        _rng.Ints.Enqueue(89);
        _rng.Ints.Enqueue(1);
        var offline = KitReward.Roll(10, online: false);
        Assert.Equal((89, KitPrizeKind.Gold, 240.0), (offline.Roll, offline.Kind, offline.Gold));
        _rng.Ints.Enqueue(100);
        // A second draw of 200 is beyond the offline range and ends at its top, 89, so even the
        // highest redraw stays below the diamond rows.
        _rng.Ints.Enqueue(200);
        Assert.Equal(89, KitReward.Roll(10, online: false).Roll);
    }

    [Fact]
    public void Diamonds_come_5_to_14_alone_and_5_to_24_with_gold()
    {
        foreach (var (r, low, high) in new[] { (94, 5, 14), (99, 5, 24) })
        {
            // Draws of 0 and 1000 lie outside both ranges and come out as their lowest and highest
            // values, so two rolls show both ends: 5 and 14 for roll 94, 5 and 24 for roll 99.
            foreach (int drawn in new[] { 0, 1000 })
            {
                _rng.Ints.Enqueue(r);
                _rng.Ints.Enqueue(1);
                _rng.Ints.Enqueue(drawn);
                double d = KitReward.Roll(10, online: true).Diamonds;
                Assert.Equal(drawn == 0 ? low : high, d);
            }
        }
    }

    // ---- in the game ----------------------------------------------------------------

    private static GameUIController Hud => GameUIController.Instance;

    private static GameScene Running(bool introDone)
    {
        return new GameScene(new SceneOptions { Done = introDone ? SceneOptions.Returning : Array.Empty<string>(), Wait = Until.Running });
    }

    /// <summary>
    /// A used kit is switched off and kept for reuse, so only kits active in the hierarchy count as
    /// shown.
    /// </summary>
    private static MedicalKitCtrl[] KitsShown() =>
        Hud.boxParent!.GetComponentsInChildren<MedicalKitCtrl>(false).Where(k => k.gameObject.activeInHierarchy).ToArray();

    private static void AddKit() => MsgCenter.Instance.Dispatch(UICode.UPDATEMEDICALKIT);

    /// <summary>A press and release of the mouse on the middle of <paramref name="c"/>.</summary>
    private static void Click(GameScene g, Component c)
    {
        var before = Camera.ScreenSize;
        // The screen size is static and the conversion to a screen point depends on it, so it is
        // fixed for the tap and put back even when a step throws.
        Camera.ScreenSize = new(720, 1280);
        try
        {
            var at = CanvasScaler.ReferenceToScreen(c.GetComponent<RectTransform>()!.worldRect.center);
            // The press and the release each need their own stepped frame, at the same point, for
            // the scene to see a whole click.
            g.Scene.Input.BeginFrame(at, true, false, Array.Empty<KeyCode>());
            g.Scene.Step(1 / 30f);
            g.Scene.Input.BeginFrame(at, false, false, Array.Empty<KeyCode>());
            g.Scene.Step(1 / 30f);
        }
        finally { Camera.ScreenSize = before; }
    }

    /// <summary>
    /// Records named logic messages in the order they arrive, repeats included. Made without names
    /// it records nothing and serves only as the receiver that a registration asks for.
    /// </summary>
    private sealed class Named : IMsgReceiver
    {
        public readonly List<string> Got = new();

        public Named(params string[] names)
        {
            foreach (var name in names)
                MsgDispatcher.RegisterLogicMsg(this, name, () => Got.Add(name));
        }
    }

    [Fact]
    public void A_new_players_first_kit_waits_for_the_tap_which_pays_through_the_popup_and_ends_the_new_player_state()
    {
        using var g = Running(introDone: false);
        Assert.True(RunModel.Current.IsGreenHand);
        var heard = BusTap.On(UICode.USEPLANEREWARD, UICode.SOLOREWARD, UICode.DOUBLEREWARD);
        var named = new Named("FirstUseMeidt", "PackageReduce");
        // every draw 40: a plain gold roll, u = 3
        _rng.Int = 40;

        AddKit();
        // the tutorial points at the kit while the game waits
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(new[] { "UI.USEPLANEREWARD" }, heard.Heard);
        var kit = Assert.Single(KitsShown());
        // Taken before the tap so that the prize can be checked against it: a roll of 40 has
        // factor 1, so the popup must get income * 3.
        double income = MedicalKitCtrl.InComeCalculate();
        Assert.True(income > 0, $"income {income}");

        Click(g, kit);
        Assert.False(RunModel.Current.IsGreenHand);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("1", PlayerPrefs.GetString(TutorialFlagKeys.AirPlaneInTroFinish));
        Assert.Equal(new[] { "FirstUseMeidt", "PackageReduce" }, named.Got);
        Assert.Equal("UI.SOLOREWARD", heard.Heard[^1]);
        Assert.Equal(new SoloReward(income * 3, 1), heard.Items[^1]);
        Assert.True(UIManager.GetPanel<BasePanel>(nameof(Panels.OfflineEarningPanel))!.gameObject.activeSelf);
        Assert.Equal(0, RunModel.Current.Kits);
        Assert.Empty(KitsShown());
        Assert.False(kit.gameObject.activeSelf);
        // the popup is modal: it goes before the next kit can be tapped (at once: this test's fixed draws would stall play)
        UIManager.TogglePanel(Panels.OfflineEarningPanel, false);

        // the next kit is the same object again, openable, and no longer stops the game
        AddKit();
        var again = Assert.Single(KitsShown());
        Assert.Same(kit, again);
        Assert.True(again.isOpen);
        Assert.Same(Hud.boxParent, again.transform.parent);
        Assert.Equal(1f, Time.timeScale);
        Click(g, again);
        // "FirstUseMeidt" came with the first tap only, while "PackageReduce" comes with each kit
        // used.
        Assert.Equal(new[] { "FirstUseMeidt", "PackageReduce", "PackageReduce" }, named.Got);
        Assert.Equal(0, RunModel.Current.Kits);
    }

    [Theory]
    [InlineData("no backend", false)]
    [InlineData("a login the backend refused", false)]
    [InlineData("a logged-in backend", true)]
    public void A_kit_rolls_diamonds_only_with_a_backend_to_reach_whatever_the_machines_network(string run, bool diamonds)
    {
        // Declared before the scene, so it is disposed after it and the game has its backend for
        // as long as it runs.
        using var backend = new Backend.TestBackend();
        if (run == "a login the backend refused") backend.Fail("login", Backend.BackendFault.StatusFalse);
        using var g = new GameScene(new SceneOptions
        {
            BackendUrl = run == "no backend" ? null : backend.Address, Done = SceneOptions.Returning,
            // the machine's own network, as the program has it
            Before = _ => Application.ReachabilityOverride = null,
        });
        g.StepUntil(() => GameScene.Loaded && GameScene.LoadingGone, "the loading screen did not go", 15000);
        // Checked before the roll, so that a wrong prize below can't be put down to a login that
        // went otherwise than the case says.
        Assert.Equal(diamonds, g.Controller.ConnectToServer);
        var heard = BusTap.On(UICode.SOLOREWARD, UICode.DOUBLEREWARD);
        // every draw 95: a diamond roll, drawn again below 90 when there is no backend
        _rng.Int = 95;
        AddKit();
        Click(g, Assert.Single(KitsShown()));
        // The second value of a SoloReward tells the prize: 2 for diamonds, 1 for gold. A fixed 95
        // pays diamonds online; offline the redraw ends at 89, a gold row.
        Assert.Equal(diamonds ? 2 : 1, ((SoloReward)heard.Items[^1]!).Kind);
    }

    [Fact]
    public void A_tap_while_the_kit_is_rolling_is_ignored()
    {
        using var g = Running(introDone: true);
        var heard = BusTap.On(UICode.SOLOREWARD, UICode.DOUBLEREWARD);
        // every draw 7: a plain gold roll, u = 3
        _rng.Int = 7;
        AddKit();
        AddKit();
        Assert.Equal(1f, Time.timeScale);
        var kits = KitsShown();
        Assert.Equal(2, kits.Length);
        var kit = kits[0];
        // something answering the prize taps the same kit again before it is used up
        int nested = 0;
        // The handler runs inside the first tap, while its prize is being announced. The counter
        // lets it tap only once, so a kit that did accept the second tap would fail the checks
        // below instead of recursing without end.
        MsgDispatcher.RegisterLogicMsg<KitInfo>(new Named(), "ReceiverKitInfo", _ =>
        {
            if (nested++ == 0) kit.OnKitClick();
        });

        kit.OnKitClick();
        Assert.Equal(new[] { "UI.SOLOREWARD" }, heard.Heard);
        Assert.Equal(new SoloReward(MedicalKitCtrl.InComeCalculate() * 3, 1), heard.Items[0]);
        // Two kits were added and one tap counted, so one must be left, and it must be the other
        // object.
        Assert.Equal(1, RunModel.Current.Kits);
        Assert.Same(kits[1], Assert.Single(KitsShown()));
    }

    [Fact]
    public void A_new_player_who_quit_with_a_kit_gets_through_the_start_to_it_and_the_tap_lets_the_game_go_on()
    {
        string dir = Path.Combine(Path.GetTempPath(), "dravok-kit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A save with one kit and everything else at its defaults makes a player who is still
            // new. The result is asserted because without this file the game would start with no
            // kit to find.
            Assert.True(new NrbfSaveFile().Save(Path.Combine(dir, "userData.txt"), new UserInfo { rewardknapsack = "1" }));
            // Being scoped to the try block, the scene is disposed before the finally deletes the
            // folder it uses.
            using var g = new GameScene(new SceneOptions { DataDir = dir, Wait = Until.Shown, WaitFrames = 900 });
            // the guide's start lets the game run; the kit waits for its tap
            var kit = Assert.Single(KitsShown());
            Click(g, kit);
            Assert.Equal(1f, Time.timeScale);
            Assert.Equal(0, RunModel.Current.Kits);
            Assert.False(RunModel.Current.IsGreenHand);
            Assert.True(PlayerPrefs.HasKey(TutorialFlagKeys.AirPlaneInTroFinish));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
