/*
 * Drives the wallet by direct calls and by bus messages, and checks the run model, the announced
 * changes and the boss fight's start while no view is there to help. Each test loads a running
 * game and destroys the HUD or the whole game panel through Without. Gains then fill the task's
 * gold up to the requirement, 3000 for the first task; reaching it turns the state to BOSS, and a
 * boss outcome message ends the fight.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>The money and the task's owner on its own: the real scene with its views taken away.</summary>
public class WalletTests
{
    private static RunModel Run => RunModel.Current;

    private static void Send(UICode code, BusMessage? message = null) => MsgCenter.Instance.Dispatch(code, message);

    /// <summary>A new player on the road, then the HUD (or the whole game panel: HUD, top bar and boosts) gone.</summary>
    private static GameScene Without(string view)
    {
        var g = new GameScene(new SceneOptions { Wait = Until.Running });
        var go = view == "HUD" ? GameUIController.Instance.gameObject : GameObject.Find(nameof(Panels.GamePanel))!;
        // Destroyed at once, not at the end of a frame, so the caller's first message already
        // finds the view gone.
        EngineObject.DestroyImmediate(go);
        return g;
    }

    [Theory]
    [InlineData("HUD")]
    [InlineData("GamePanel")]
    public void Gold_counts_toward_the_task_and_a_full_bar_starts_the_fight_with_no_hud(string gone)
    {
        using var g = Without(gone);
        double gold = Run.Gold;
        Send(UICode.UPDATECURRENCY, new CurrencyChanged(1500.0));
        Send(UICode.UPDATECURRENCY, new CurrencyChanged(500.0, false));
        // Both gains reach the money, but the second is flagged false and stays out of the task:
        // 2000 more gold, 1500 toward the bar. The spend of 200 below lowers the money only, so
        // another 1500 fills the bar to exactly 3000.
        Assert.Equal((gold + 2000, 1500), (Run.Gold, Run.TaskGold));
        Send(UICode.CONSUMEGOLD, new GoldSpent(200.0));
        Assert.Equal(gold + 1800, Run.Gold);
        Assert.Equal(GameStatus.INGAME, Run.State);

        Send(UICode.UPDATECURRENCY, new CurrencyChanged(1500.0));
        Assert.Equal(3000, Run.TaskGold);
        Assert.Equal(GameStatus.BOSS, Run.State);
    }

    [Theory]
    [InlineData(GameStatus.MAINMENU, true, 0)]
    [InlineData(GameStatus.MAINMENU, false, 0)]
    [InlineData(GameStatus.INGAME, true, 40)]
    [InlineData(GameStatus.INGAME, false, 0)]
    [InlineData(GameStatus.BOSS, true, 0)]
    [InlineData(GameStatus.BOSS, false, 0)]
    public void A_gain_counts_toward_the_task_only_on_the_road_and_when_it_counts(GameStatus state, bool counts, double taskGold)
    {
        using var g = Without("GamePanel");
        var wallet = Wallet.Current;
        var said = new List<MoneyChange>();
        wallet.GoldChanged += said.Add;
        Run.State = state;
        double gold = Run.Gold;
        wallet.Gain(40, counts);
        Assert.Equal((gold + 40, taskGold), (Run.Gold, Run.TaskGold));
        // Exactly one change is announced, carrying the amount and the balance after it, whether
        // or not the gain counted toward the task.
        Assert.Equal(new[] { new MoneyChange(MoneyMove.Gain, 40, gold + 40) }, said);
        Assert.Equal(state, Run.State);
    }

    [Fact]
    public void A_spend_the_money_does_not_cover_is_refused_and_changes_nothing()
    {
        using var g = Without("GamePanel");
        var wallet = Wallet.Current;
        var said = new List<MoneyChange>();
        wallet.GoldChanged += said.Add;
        wallet.DiamondsChanged += said.Add;
        wallet.GainDiamonds(15);
        // Gaining the 15 diamonds was itself announced; it is dropped so that the list can prove
        // the refusals silent.
        said.Clear();
        double gold = Run.Gold;

        // NaN needs its own case because each ordered comparison with it is false: a test for
        // "price above gold" alone would let it through and turn the balance into NaN.
        foreach (double refused in new[] { gold + 0.5, -1, double.NaN, double.PositiveInfinity })
            Assert.False(wallet.TrySpend(refused), refused.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.False(wallet.TrySpendDiamonds(16));
        Assert.False(wallet.TrySpendDiamonds(-1));
        Send(UICode.CONSUMEGOLD, new GoldSpent(gold + 1));
        Assert.Equal((gold, 15), (Run.Gold, Run.Diamonds));
        Assert.Empty(said);

        // exactly the price buys
        Assert.True(wallet.TrySpend(gold));
        Assert.True(wallet.TrySpendDiamonds(15));
        Assert.Equal((0, 0), (Run.Gold, Run.Diamonds));
        Assert.Equal(new[] { new MoneyChange(MoneyMove.Spend, gold, 0), new MoneyChange(MoneyMove.Spend, 15, 0) }, said);
    }

    [Fact]
    public void A_full_bar_on_the_newest_map_starts_the_fight_once_and_a_win_moves_the_task_on()
    {
        using var g = Without("GamePanel");
        var wallet = Wallet.Current;
        // Stands in the monster maker's place for this one message, so the number of entries in
        // Got is the number of fights started.
        var starts = new GameObject("Starts").AddComponent<Recorder>();
        MsgCenter.ManagerOf(AreaCode.MAKERMONSTER)!.RegisterEvent((int)MakerMonsterCode.PREPAREATTACKBOSS, starts);
        var ended = new List<bool>();
        wallet.BossEnded += ended.Add;

        wallet.Gain(2999);
        Assert.Empty(starts.Got);
        // One gold short must neither start the fight nor show as full, so the fill is compared
        // with the exact fraction and not with a rounded one.
        Assert.Equal(2999f / 3000, wallet.Bar.Fill);
        wallet.Gain(1);
        Assert.Single(starts.Got);
        Assert.Equal(1f, wallet.Bar.Fill);
        // in the fight gains only add up
        wallet.Gain(5000);
        Assert.Single(starts.Got);
        // The 5000 gained during the fight goes to the money alone; the task stays at the 3000
        // that started it.
        Assert.Equal(3000, Run.TaskGold);

        Send(UICode.UPDATEBOSSINFO, BossOutcome.Of(true));
        Assert.Equal(new[] { true }, ended);
        Assert.Equal((2, 3600, 0), (Run.Task, Run.Requirement, Run.TaskGold));
        // The new task and its requirement are also written to the user record, which must agree
        // with the run model.
        Assert.Equal((2, 3600), (g.Controller.userInfoData!.CurrentTask, g.Controller.userInfoData.BossdemandValue));
        Assert.Equal(new TaskBar(0, "1", "2", "3", 0, 3600), wallet.Bar);
        Assert.False(wallet.BossButtonUp);
        Assert.Single(starts.Got);
    }

    [Fact]
    public void A_lost_fight_hands_the_next_one_to_the_boss_button_and_the_bar_waits_for_it()
    {
        using var g = Without("GamePanel");
        var wallet = Wallet.Current;
        var starts = new GameObject("Starts").AddComponent<Recorder>();
        MsgCenter.ManagerOf(AreaCode.MAKERMONSTER)!.RegisterEvent((int)MakerMonsterCode.PREPAREATTACKBOSS, starts);
        var button = new List<bool>();
        wallet.BossButtonChanged += button.Add;
        wallet.Gain(3000);
        Assert.Single(starts.Got);

        Send(UICode.UPDATEBOSSINFO, BossOutcome.Of(false));
        // After a loss the task and its requirement stay as they were, while the state returns to
        // the road.
        Assert.Equal((GameStatus.INGAME, false, 1, 3000), (Run.State, Run.BossBeaten, Run.Task, Run.Requirement));
        // the after-boss sequence brings the button back
        Send(UICode.ISSHOWBUTTON);
        Assert.True(wallet.BossButtonUp);
        Assert.Equal(new[] { true }, button);

        var bar = wallet.Bar;
        wallet.Gain(700);
        // On the road again, the gain still counts: 3000 plus 700. The requirement is passed, yet
        // the bar does not move and no second fight starts, because the raised button now holds
        // the start.
        Assert.Equal(3700, Run.TaskGold);
        Assert.Equal(bar, wallet.Bar);
        Assert.Single(starts.Got);

        wallet.PressBoss();
        Assert.Equal(2, starts.Got.Count);
        // BossBeaten is false after the loss and true as soon as the button is pressed, so do not
        // read it as a record of a win.
        Assert.Equal((GameStatus.BOSS, true, false), (Run.State, Run.BossBeaten, wallet.BossButtonUp));
        Assert.Equal(new[] { true, false }, button);
        // a press during the fight starts nothing
        wallet.PressBoss();
        Assert.Equal(2, starts.Got.Count);
    }
}
