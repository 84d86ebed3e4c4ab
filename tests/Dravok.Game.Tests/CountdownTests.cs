/*
 * Plays boss countdowns in a TopBarScene on simulated time and checks the messages, digits and
 * outcome they produce. A fight starts either through the currency message, which puts the run
 * into its boss state, or directly through the Open helper. Host runs then move the clock on, and
 * the recorded trace or run model is compared with what is due at that moment. Waits within a test
 * add up, so each expected value depends on all the runs before it.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class CountdownTests
{
    private const int UI = AreaCode.UI;

    /// <summary>
    /// The length is in minutes, so 0.5f gives thirty seconds. Delivery is immediate: the tests
    /// read the trace straight after this call, without running a frame.
    /// </summary>
    private static void Open(float minutes, bool firstFight) => MsgCenter.Instance.Dispatch(TimeCode.OPENTIMER, new TimerOpened(minutes, firstFight));

    [Fact]
    public void A_fight_nobody_fires_in_is_lost_thirty_seconds_after_the_countdown_starts()
    {
        using var s = new TopBarScene();
        // no heroes and no car gun: nothing can beat the army
        foreach (var hero in s.G.Scene.FindAll<SoldierController>()) EngineObject.Destroy(hero.gameObject);
        // Only the gun component goes here, while the heroes above are destroyed with their whole
        // object.
        foreach (var gun in s.G.Scene.FindAll<PlayerController>()) EngineObject.Destroy(gun);
        var starts = new List<float>();
        var ends = new List<(float at, BusMessage? msg)>();
        var time = new GameObject("CountdownStart").AddComponent<Recorder>();
        // The arrival of the start message is the zero point for the measurement, because this
        // test never opens the timer itself.
        MsgCenter.ManagerOf(AreaCode.TIME)!.RegisterEvent(new[] { (int)TimeCode.OPENTIMER }, time);
        time.OnExecute = (_, _) => starts.Add(Time.time);
        var result = new GameObject("FightResult").AddComponent<Recorder>();
        result.Bind(UICode.UPDATEBOSSINFO);
        result.OnExecute = (r, _) => ends.Add((Time.time, r.Got[^1].msg));

        // The amount equals the requirement checked at the end, and reaching it is what moves the
        // run to BOSS.
        TopBarScene.Send(UICode.UPDATECURRENCY, new CurrencyChanged(3000.0));
        Assert.Equal(GameStatus.BOSS, RunModel.Current.State);
        s.G.Host.WaitFor(() => ends.Count > 0, 60 * 30);

        float start = Assert.Single(starts);
        var (at, msg) = Assert.Single(ends);
        Assert.Equal(BossOutcome.Of(false), msg);
        // The loss can only be noticed on a frame, so it may come up to 1/30 s late but not early;
        // 0.02 s on both sides allows for rounding.
        Assert.InRange(at - start, 30f - 0.02f, 30f + 1 / 30f + 0.02f);
        Assert.False(RunModel.Current.BossBeaten);
        Assert.Equal(GameStatus.INGAME, RunModel.Current.State);
        Assert.Equal(1, RunModel.Current.Task);
        Assert.Equal(3000, RunModel.Current.Requirement);
    }

    [Fact]
    public void The_digits_go_from_two_pictures_to_one_at_nine_and_the_loss_comes_at_thirty_seconds_in_order()
    {
        using var s = new TopBarScene();
        s.Listen(UICode.TIMEIMAGESTATE, UICode.UPDATETIME, UICode.UPDATEBOSSINFO);
        s.Listen(MakerMonsterCode.ENEMYDIE);
        Open(0.5f, false);
        Assert.Equal(TimeDigitsShown.Both, s.Trace[0].msg);
        // The values are units, tens, the lone digit, and whether the lone digit is used: 30 is
        // (0, 3, 0, false) and 9 is (0, 0, 9, true).
        Assert.Equal(new TimeDigits(0, 3, 0, false), s.Trace[1].msg);

        // The extra 0.01 s carries the clock past the edge of a second. In total 1.01 s shows 29,
        // 20.01 s shows 10 and 21.01 s shows 9.
        s.G.Host.RunSeconds(1.01f);
        Assert.Equal(new TimeDigits(9, 2, 0, false), s.Trace[^1].msg);
        s.G.Host.RunSeconds(19f);
        Assert.Equal(new TimeDigits(0, 1, 0, false), s.Trace[^1].msg);
        s.G.Host.RunSeconds(1f);
        // The picture state is sent before the digit, so it stands second from the end.
        Assert.Equal(TimeDigitsShown.Single, s.Trace[^2].msg);
        Assert.Equal(new TimeDigits(0, 0, 9, true), s.Trace[^1].msg);

        // not at 29.8 s: each second shown lasts a whole second
        s.G.Host.RunSeconds(29.9f - 21.01f);
        Assert.DoesNotContain(s.Trace, t => t.code == (int)UICode.UPDATEBOSSINFO);
        int before = s.Trace.Count;
        // This crosses from 29.9 s to 30.05 s, so the zero, the hiding of the digits and the loss
        // must all fall in this one short stretch.
        s.G.Host.RunSeconds(0.15f);
        var end = s.Trace.Skip(before).Select(t => (t.area, t.code, t.msg)).ToArray();
        Assert.Equal(new[]
        {
            (UI, (int)UICode.TIMEIMAGESTATE), (UI, (int)UICode.UPDATETIME),
            (UI, (int)UICode.TIMEIMAGESTATE), (UI, (int)UICode.UPDATEBOSSINFO), (AreaCode.MAKERMONSTER, (int)MakerMonsterCode.ENEMYDIE),
        }, end.Select(t => (t.area, t.code)));
        Assert.Equal(new TimeDigits(0, 0, 0, true), end[1].msg);
        Assert.Equal(TimeDigitsShown.Hidden, end[2].msg);
        Assert.Equal(BossOutcome.Of(false), end[3].msg);
        Assert.Equal(new EnemyDied(Vector3.Zero), end[4].msg);
    }

    [Fact]
    public void A_second_start_begins_again_at_thirty_on_one_step_timer()
    {
        using var s = new TopBarScene();
        s.Listen(UICode.UPDATETIME, UICode.UPDATEBOSSINFO);
        Open(0.5f, false);
        s.G.Host.RunSeconds(10.3f);
        Assert.Equal(new TimeDigits(0, 2, 0, false), s.Trace[^1].msg);
        Open(0.5f, false);
        Assert.Equal(new TimeDigits(0, 3, 0, false), s.Trace[^1].msg);
        int shown = s.Trace.Count;

        s.G.Host.RunSeconds(5.1f);
        // one second off per second, not two
        Assert.Equal(5, s.Trace.Count - shown);
        Assert.Equal(new TimeDigits(5, 2, 0, false), s.Trace[^1].msg);
        // This ends at 40.2 s, only 29.9 s after the restart at 10.3 s. The first start would have
        // run out at 30 s, so a loss left over from it would show here.
        s.G.Host.RunSeconds(40.2f - 15.4f);
        Assert.DoesNotContain(s.Trace, t => t.code == (int)UICode.UPDATEBOSSINFO);
        s.G.Host.RunSeconds(0.2f);
        Assert.Equal(BossOutcome.Of(false), s.Trace[^1].msg);
    }

    [Fact]
    public void Without_the_guide_teaching_the_first_fight_runs_unpaused()
    {
        // the paused first fight and the line that ends the pause are in TutorialTests
        using var s = new TopBarScene();
        s.Listen(UICode.SHOWDIALOGUE, UICode.UPDATEBOSSINFO);
        foreach (bool newPlayer in new[] { false, true })
        {
            RunModel.Current.IsGreenHand = newPlayer;
            Open(0.5f, true);
            Assert.Equal(1f, Time.timeScale);
            // Only dialogue and results are listened for, so an empty trace means that no teaching
            // line came; digit messages are not recorded.
            Assert.Empty(s.Trace);
            MsgCenter.Instance.Dispatch(TimeCode.STOPTIME);
        }
        // nothing held the fight: it is lost 30 s later
        Open(0.5f, true);
        s.G.Host.RunSeconds(30.1f);
        Assert.Equal(BossOutcome.Of(false), s.Trace[^1].msg);
        Assert.Equal((int)UICode.UPDATEBOSSINFO, s.Trace[^1].code);
    }
}
