/*
 * Runs a new player's game and checks what the top bar shows as gold, diamonds, boss fights and
 * maps change. Each test builds its own TopBarScene and disposes it at the end. Tests act on it by
 * sending bus codes, calling the wallet or writing RunModel.Current, then read the bar's texts and
 * fill together with the model behind them. Where the order or number of messages matters, Listen
 * and ListenNamed add them to the one Trace list; a listener must be registered before the action
 * it is to record. The model, wallet and message centre are reached through static members, so the
 * scene has to exist before they are used.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>A new player's game on the road, with the top bar and the HUD state it writes.</summary>
internal sealed class TopBarScene : IDisposable
{
    public const int Named = -1;

    public readonly GameScene G;
    /// <summary>
    /// One list takes the entries of all listeners, so the order of messages from different areas
    /// can be compared.
    /// </summary>
    public readonly List<(int area, int code, BusMessage? msg)> Trace = new();
    /// <summary>
    /// Serves only as the receiver that a named registration asks for; the lambda in ListenNamed
    /// does the recording.
    /// </summary>
    private readonly Receiver _receiver = new();

    /// <summary>
    /// Two scenes given the same dataDir, one after the other, let a test save in the first and
    /// load in the second.
    /// </summary>
    public TopBarScene(string? dataDir = null)
    {
        // The condition asks for a running game and a known task count, because tests read the
        // task numbers, the requirement and the fill right after construction.
        G = new GameScene(new SceneOptions { DataDir = dataDir, And = g => RunModel.Current.State == GameStatus.INGAME && Wallet.Current.TaskCount > 0, WaitFrames = 900 });
    }

    public GameController Gc => G.Controller;
    public CommonPanel Bar => CommonPanel.Instance;
    public GameUIController Hud => GameUIController.Instance;

    public static void Send(UICode code, BusMessage? message = null) => MsgCenter.Instance.Dispatch(code, message);

    /// <summary>Records the codes of one area into <see cref="Trace"/>, in the order they are sent.</summary>
    public void Listen<TCode>(params TCode[] codes) where TCode : struct, Enum => Listen(TestCodes.Area<TCode>(), TestCodes.Numbers(codes));

    /// <summary>
    /// Makes one BusLog per call, on an object of its own. Area, Target and Got are filled in
    /// before Bind, so the log knows its manager and its list by the time it is bound to the codes.
    /// </summary>
    public void Listen(int area, params int[] codes)
    {
        var log = new GameObject("Trace" + area).AddComponent<BusLog>();
        log.Area = area;
        log.Target = MsgCenter.ManagerOf(area);
        log.Got = Trace;
        log.Bind(codes);
    }

    /// <summary>Records a named message into <see cref="Trace"/> as area <see cref="Named"/>, code 0.</summary>
    public void ListenNamed<T>(string name) where T : BusMessage => MsgDispatcher.RegisterLogicMsg<T>(_receiver, name, m => Trace.Add((Named, 0, m)));

    public (string, string, string) Texts => (Bar.frontText!.text, Bar.currentText!.text, Bar.lastText!.text);

    public float Fill => Bar.GameProgressImage!.fillAmount;

    public string ProgressText => Bar.ProgressText!.text;

    /// <summary>The boss army beaten: the spawner's message has no item.</summary>
    public static void Win() => Send(UICode.UPDATEBOSSINFO, BossOutcome.Of(true));

    public void Dispose() => G.Dispose();

    private sealed class Receiver : IMsgReceiver { }
}

public class TopBarTests
{
    private const int UI = AreaCode.UI;

    /// <summary>
    /// In doubles 0.1 + 0.2 gives 0.30000000000000004, so the counter has to round to read 0.3.
    /// </summary>
    [Fact]
    public void The_counters_show_no_float_dust_left_by_a_kept_fifth()
    {
        using var s = new TopBarScene();
        var wallet = Wallet.Current;
        // Spending exactly what is there must succeed. It empties the starting gold, so the text
        // below shows the gain alone.
        Assert.True(wallet.TrySpend(wallet.Gold));
        wallet.Gain(1000 * 0.2f, false);
        wallet.GainDiamonds(0.1);
        wallet.GainDiamonds(0.2);
        Assert.Equal(("200", "0.3"), (s.Bar.CurrencyText!.text, s.Bar.DiamondText!.text));
    }

    [Fact]
    public void Gold_fills_the_task_bar_and_the_gain_that_fills_it_starts_the_boss_fight_in_order()
    {
        using var s = new TopBarScene();
        var hud = s.Hud;
        Assert.Equal(("", "1", "2"), s.Texts);
        Assert.Equal(3000, RunModel.Current.Requirement);
        Assert.Equal(0f, s.Fill);
        Assert.Equal("0.0/3.0K", s.ProgressText);
        Assert.Equal("1000", s.Bar.CurrencyText!.text);
        double gold = RunModel.Current.Gold;

        // 1500 of 3000 is exactly half, so the fill can be compared without a tolerance.
        TopBarScene.Send(UICode.UPDATECURRENCY, new CurrencyChanged(1500.0));
        Assert.Equal("1.5K/3.0K", s.ProgressText);
        Assert.Equal(0.5f, s.Fill);
        // Task gold is now 2999. The text rounds 2.999K up to 3.0K and looks complete, so only the
        // fill tells that one gold is still missing.
        TopBarScene.Send(UICode.UPDATECURRENCY, new CurrencyChanged(1499.0));
        Assert.Equal("3.0K/3.0K", s.ProgressText);
        Assert.True(s.Fill < 1f);
        // a prize that does not count for the task raises only the total
        TopBarScene.Send(UICode.UPDATECURRENCY, new CurrencyChanged(500.0, false));
        Assert.Equal(2999, RunModel.Current.TaskGold);
        // 1500 + 1499 + 500 = 3499: the total takes the prize too, while the task gold above stays
        // at 2999.
        Assert.Equal(gold + 3499, RunModel.Current.Gold);
        Assert.Equal(GameStatus.INGAME, RunModel.Current.State);

        // Listening starts only here, so the trace holds nothing from the gains above. The next
        // gain of 1 brings the task gold to exactly 3000, which is enough to start the fight.
        s.Listen(MakerMonsterCode.CLEAR, MakerMonsterCode.PREPAREATTACKBOSS);
        s.Listen(GameCode.CHNAGESTATE);
        s.Listen(UICode.BOSSNOTICE);
        s.Listen(EnvirmentCode.ACCELERATED);
        s.Listen(CharacterCode.SHOWACCELERATINGEFFECTS);
        s.ListenNamed<OpenAttack>("IsOpenAttack");
        TopBarScene.Send(UICode.UPDATECURRENCY, new CurrencyChanged(1.0));
        var fight = s.Trace.ToArray();

        // Compares area and code only; the messages carried are checked by index below, so a
        // change in this order moves those indexes too.
        Assert.Equal(new[]
        {
            (AreaCode.MAKERMONSTER, (int)MakerMonsterCode.CLEAR),
            (AreaCode.GAME, (int)GameCode.CHNAGESTATE),
            (UI, (int)UICode.BOSSNOTICE),
            (AreaCode.ENVIRMENT, (int)EnvirmentCode.ACCELERATED),
            (AreaCode.CHARACTER, (int)CharacterCode.SHOWACCELERATINGEFFECTS),
            (TopBarScene.Named, 0),
            (AreaCode.MAKERMONSTER, (int)MakerMonsterCode.PREPAREATTACKBOSS),
        }, fight.Select(t => (t.area, t.code)));
        Assert.Equal(StateChanged.Boss, fight[1].msg);
        Assert.Equal(BossNotice.Of(true), fight[2].msg);
        Assert.Equal(AcceleratingEffects.Of(true), fight[4].msg);
        Assert.Equal(OpenAttack.Of(false), fight[5].msg);
        Assert.Null(fight[6].msg);
        Assert.Equal(GameStatus.BOSS, RunModel.Current.State);
        Assert.Equal(1f, s.Fill);

        // during the fight gold counts for the total only, and nothing starts again
        s.Trace.Clear();
        TopBarScene.Send(UICode.UPDATECURRENCY, new CurrencyChanged(100.0));
        Assert.Equal(3000, RunModel.Current.TaskGold);
        // 3499 + 1 + 100 = 3600.
        Assert.Equal(gold + 3600, RunModel.Current.Gold);
        Assert.Empty(s.Trace);
    }

    /// <summary>
    /// The steps are a ratio of 1.2 applied to the rounded value before: 5184 gives 6220.8, so
    /// 6221; that gives 7465.2, so 7465. Rounding only at the end would give other numbers.
    /// </summary>
    [Fact]
    public void Each_won_fight_raises_the_requirement_by_the_ratio_rounded_half_to_even_and_a_lost_one_keeps_it()
    {
        using var s = new TopBarScene();
        // the newest map has ten tasks, room for eight wins
        RunModel.Current.CurrentMapID = RunModel.Current.UnLockMapID = 1000005;
        // The map ids were written straight into the model; this code makes the wallet take up the
        // new map's task count.
        TopBarScene.Send(UICode.UPDATAMAPTOTALTASK);
        Assert.Equal(10, Wallet.Current.TaskCount);
        var seen = new List<double>();
        for (int i = 0; i < 8; i++)
        {
            // Eight wins lead from task 1 to task 9, still short of the tenth, so the map does not
            // finish during the loop.
            TopBarScene.Win();
            seen.Add(RunModel.Current.Requirement);
            Assert.Equal(RunModel.Current.Requirement, s.Gc.userInfoData!.BossdemandValue);
        }
        Assert.Equal(new double[] { 3600, 4320, 5184, 6221, 7465, 8958, 10750, 12900 }, seen);
        Assert.Equal(9, RunModel.Current.Task);
        Assert.Equal(9, s.Gc.userInfoData!.CurrentTask);

        TopBarScene.Send(UICode.UPDATECURRENCY, new CurrencyChanged(20000.0));
        // Set by hand so that the loss below ends a running fight, whatever the gain above has
        // started.
        RunModel.Current.State = GameStatus.BOSS;
        TopBarScene.Send(UICode.UPDATEBOSSINFO, new BossOutcome(false));
        Assert.Equal(12900, RunModel.Current.Requirement);
        Assert.Equal(9, RunModel.Current.Task);
        // A loss takes none of the gathered gold, so the bar is still over its requirement of
        // 12900 when the next gain comes.
        Assert.Equal(20000, RunModel.Current.TaskGold);
        Assert.False(RunModel.Current.BossBeaten);
        Assert.Equal(GameStatus.INGAME, RunModel.Current.State);
        // after a loss only the boss button starts the fight, however full the bar
        TopBarScene.Send(UICode.UPDATECURRENCY, new CurrencyChanged(1.0));
        Assert.Equal(GameStatus.INGAME, RunModel.Current.State);
    }

    /// <summary>
    /// Each side picks its own unit, as in 125.0K/1.5M, and an amount under 1000 has none. The
    /// values go straight into the model and CheckTask redraws the bar; gold stays below the
    /// requirement in every case, so none of them fills it.
    /// </summary>
    [Fact]
    public void The_progress_text_shows_task_gold_and_requirement_in_units_with_one_decimal()
    {
        using var s = new TopBarScene();
        var cases = new (double gold, double need, string text)[]
        {
            (0, 3000, "0.0/3.0K"),
            (2999, 3000, "3.0K/3.0K"),
            (1500, 3600, "1.5K/3.6K"),
            (999, 3600, "999.0/3.6K"),
            (125000, 1500000, "125.0K/1.5M"),
        };
        foreach (var (gold, need, text) in cases)
        {
            RunModel.Current.TaskGold = gold;
            RunModel.Current.Requirement = need;
            Wallet.Current.CheckTask();
            Assert.Equal(text, s.ProgressText);
            // The division is done in doubles and narrowed once at the end; the comparison is
            // exact, so other rounding on the way could fail it.
            Assert.Equal((float)(gold / need), s.Fill);
        }
    }

    /// <summary>
    /// The map has six tasks but seven rows are expected: the seventh is the state after the last
    /// win, where Task is one past the count and MapTaskDone turns true.
    /// </summary>
    [Fact]
    public void The_task_numbers_follow_the_wins_and_the_last_win_finishes_the_map_once()
    {
        using var s = new TopBarScene();
        Assert.Equal(6, Wallet.Current.TaskCount);
        var expected = new[]
        {
            ("", "1", "2"), ("1", "2", "3"), ("2", "3", "4"), ("3", "4", "5"), ("4", "5", "6"), ("5", "6", ""),
            // every task done: the last two numbers stay
            ("5", "6", ""),
        };
        var unlock = new List<int>();
        s.Listen(UICode.FIRSTUNLOCKMAP);
        for (int task = 1; task <= expected.Length; task++)
        {
            Assert.Equal(expected[task - 1], s.Texts);
            Assert.Equal(task, RunModel.Current.Task);
            Assert.Equal(task == 7, RunModel.Current.MapTaskDone);
            // The last row is only checked; one more win would go beyond the finished map.
            if (task < expected.Length) TopBarScene.Win();
        }
        Assert.Equal(1000002, RunModel.Current.CanUnlockMapID);
        Assert.True(RunModel.Current.IsShowNextMap);
        Assert.Equal(1f, s.Fill);
        Assert.Equal(0, RunModel.Current.TaskGold);
        Assert.Single(s.Trace);
        Assert.Equal("1", PlayerPrefs.GetString("FirstRequireFinishTask"));

        // on a finished map gold starts no fight and the bar stays full
        TopBarScene.Send(UICode.UPDATECURRENCY, new CurrencyChanged(5000.0));
        Assert.Equal(1f, s.Fill);
        Assert.Equal(GameStatus.INGAME, RunModel.Current.State);

        // loaded again, the map finishes again without moving the offer or pointing at the map button twice
        RunModel.Current.IsShowNextMap = false;
        TopBarScene.Send(UICode.INITCOMMONDTA);
        Assert.True(RunModel.Current.MapTaskDone);
        Assert.Equal(1000002, RunModel.Current.CanUnlockMapID);
        Assert.Single(s.Trace);
        Assert.Equal(("5", "6", ""), s.Texts);
    }

    /// <summary>
    /// A map counts as older when the newest unlocked id differs from the current one. Gold still
    /// adds to the task gold there, yet neither the bar nor the state reacts.
    /// </summary>
    [Fact]
    public void On_an_older_map_the_bar_stays_full_and_gold_starts_no_fight()
    {
        using var s = new TopBarScene();
        RunModel.Current.UnLockMapID = 1000002;
        TopBarScene.Send(UICode.UPDATAMAPTOTALTASK);
        Assert.Equal(("5", "6", ""), s.Texts);
        Assert.Equal(1f, s.Fill);
        double gold = RunModel.Current.Gold;
        TopBarScene.Send(UICode.UPDATECURRENCY, new CurrencyChanged(5000.0));
        Assert.Equal(gold + 5000, RunModel.Current.Gold);
        Assert.Equal(5000, RunModel.Current.TaskGold);
        Assert.Equal(1f, s.Fill);
        Assert.Equal(GameStatus.INGAME, RunModel.Current.State);
        // the newest map again: its own task, and the gold gathered meanwhile already fills the bar
        RunModel.Current.CurrentMapID = 1000002;
        TopBarScene.Send(UICode.UPDATAMAPTOTALTASK);
        Assert.Equal(("", "1", "2"), s.Texts);
        Assert.Equal(7, Wallet.Current.TaskCount);
        Assert.Equal(1f, s.Fill);
    }

    /// <summary>
    /// Diamonds arrive by two routes, a bus code and a broadcast event, and both must reach the
    /// same counter: 100 + 20 = 120.
    /// </summary>
    [Fact]
    public void Spent_diamonds_come_off_the_local_count_and_zero_counters_read_0()
    {
        using var s = new TopBarScene();
        Assert.Equal("0", s.Bar.DiamondText!.text);
        TopBarScene.Send(UICode.UPDATADIAMOND, new DiamondsGained(100.0));
        EventCenter.Broadcast(EventDefine.TopUpDiamond, 20.0);
        Assert.Equal("120", s.Bar.DiamondText.text);

        // the backend's count (500) knows nothing of the 120 gained here
        TopBarScene.Send(UICode.CONSUMEDIAMOND, new DiamondsSpent(30.0, 500.0));
        // 120 - 30 = 90; taking over the message's second number would show 500.
        Assert.Equal(90, RunModel.Current.Diamonds);
        Assert.Equal("90", s.Bar.DiamondText.text);

        TopBarScene.Send(UICode.CONSUMEGOLD, new GoldSpent(RunModel.Current.Gold));
        Assert.Equal("0", s.Bar.CurrencyText!.text);
        s.G.Host.RunSeconds(1);
    }

    [Fact]
    public void A_second_spinner_start_changes_nothing_and_a_stop_without_one_shows_no_alert()
    {
        using var s = new TopBarScene();
        var spinner = s.Bar.LoadingCircle!;
        // The spinner's parent is what is shown and hidden, so the tests look at its active flag.
        Assert.False(spinner.parent!.gameObject.activeSelf);
        s.Listen(UICode.ALERTINIT);
        TopBarScene.Send(UICode.STOPTLOADINGADV, AdvertLoadingStopped.Of(true));
        Assert.Empty(s.Trace);

        TopBarScene.Send(UICode.STARTLOADINGADV);
        var first = s.Bar.tweener;
        TopBarScene.Send(UICode.STARTLOADINGADV);
        Assert.Same(first, s.Bar.tweener);
        Assert.True(spinner.parent.gameObject.activeSelf);
        // it turns on unscaled time, so a paused game does not stop it
        Time.timeScale = 0;
        // The time scale is static, so it is put back even when the assertion fails; otherwise
        // later tests would run paused.
        try
        {
            // The time must not be a whole number of turns, or the angle would be back near 0 and
            // look as if nothing had moved.
            s.G.Host.RunSeconds(1.75f);
            Assert.InRange(spinner.localEulerAngles.Z, 1f, 359f);
        }
        finally
        {
            Time.timeScale = 1;
        }

        TopBarScene.Send(UICode.STOPTLOADINGADV, AdvertLoadingStopped.Of(true));
        Assert.Null(s.Bar.tweener);
        Assert.False(DOTween.IsTweening(spinner));
        Assert.False(spinner.parent.gameObject.activeSelf);
        Assert.True(GameObject.Find("AlertPanel")!.activeSelf);
        Assert.Equal(new AlertShown(CommonPanel.NoAdvertEnglish), Assert.Single(s.Trace).msg);
        TopBarScene.Send(UICode.STOPTLOADINGADV, AdvertLoadingStopped.Of(true));
        Assert.Single(s.Trace);
    }

    /// <summary>
    /// The fill is gold divided by requirement, so 0 would mean 0/0, and a bar needing nothing
    /// would count as full with no gold.
    /// </summary>
    [Fact]
    public void A_saved_requirement_of_0_is_loaded_as_1()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dravok-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the first game before the second one opens the same folder.
            using (var first = new TopBarScene(dir))
            {
                RunModel.Current.Requirement = 0;
                Assert.True(first.Gc.SaveByBin());
            }
            using var s = new TopBarScene(dir);
            Assert.Equal(1, RunModel.Current.Requirement);
            Assert.Equal(0f, s.Fill);
            Assert.Equal("0.0/1.0", s.ProgressText);
            Assert.Equal(GameStatus.INGAME, RunModel.Current.State);
        }
        finally
        {
            // A folder that cannot be deleted is left behind rather than failing the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
