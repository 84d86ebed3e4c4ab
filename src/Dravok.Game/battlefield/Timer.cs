/*
 * Runs a countdown driven by bus messages: OPENTIMER sets the seconds left and schedules a
 * repeating step, STOPTIME cancels it. Each step adds to a fraction counter, and a full interval
 * takes one second off and sends the new digits. When no time is left, the timer stops itself
 * before it announces the lost fight.
 */
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.State;
using Dravok.Game.UI;

namespace Dravok.Game.Battlefield;

/// <summary>
/// The boss fight's countdown: whole seconds on scaled time, the HUD's digits each second (two pictures
/// above 9, one from 9 down), and the lost fight at zero.
/// </summary>
public class Timer : TimeBase
{
    public static Timer Instance { get => SceneSingle<Timer>.Value!; set => SceneSingle<Timer>.Value = value; }

    public float RequireTime;
    /// <summary>
    /// Seconds gathered toward the next whole one; set back to zero at each full interval, so
    /// rounding does not pile up over a long countdown.
    /// </summary>
    public float time_Index;
    public float NormalTimer = 0.2f;
    public float interval = 1f;
    public bool IsFirstAttackBoss;

    protected override void Awake()
    {
        Instance = this;
        Bind(TimeCode.OPENTIMER, TimeCode.STOPTIME);
    }

    public override void Execute(TimeCode code, BusMessage? message)
    {
        switch (code)
        {
            // An OPENTIMER that carries no TimerOpened matches no case, and a countdown under way
            // goes on untouched.
            case TimeCode.OPENTIMER when message is TimerOpened m:
                float minutes = m.Minutes;
                IsFirstAttackBoss = m.FirstFight;
                Debuger.Log($"Timer: countdown of {minutes} min, first fight {IsFirstAttackBoss}");
                StartCounting(minutes);
                FirstFightBranch();
                break;
            case TimeCode.STOPTIME:
                Debuger.Log("Timer: stopped");
                StopCounting();
                break;
        }
    }

    private void StartCounting(float minutes)
    {
        RequireTime = minutes * 60;
        time_Index = 0;
        // Shows the full time at once: 1.5 minutes gives 90, sent as units 0 and tens 9.
        TimerTrim();
        // Without this, a second OPENTIMER would leave two repeats running and the time would fall
        // twice as fast.
        CancelInvoke(nameof(UpdateTimer));
        // the first step a step from now, so each second shown lasts a second
        InvokeRepeating(nameof(UpdateTimer), NormalTimer, NormalTimer);
    }

    /// <summary>
    /// Called once the steps are scheduled: they run on scaled time, so a time scale of 0 holds the
    /// countdown at its start, while the second branch lets it run on.
    /// </summary>
    private void FirstFightBranch()
    {
        if (IsFirstAttackBoss && Tutorial.Current.FirstBossLineDue)
        {
            // the tutorial's boss line sets the time going again
            Time.timeScale = 0;
            Dispatch(UICode.SHOWDIALOGUE, DialogueShown.Of(true));
        }
        else if (Tutorial.Current.Teaching && RunModel.Current.IsGreenHand)
        {
            Dispatch(UICode.SHOWDIALOGUE, DialogueShown.Of(false));
        }
    }

    /// <summary>
    /// Sends nothing to the HUD, so after STOPTIME the last digits sent are not hidden from here.
    /// </summary>
    public void StopCounting()
    {
        CancelInvoke(nameof(UpdateTimer));
        DataReset();
    }

    public void DataReset()
    {
        RequireTime = 0;
        time_Index = 0;
    }

    public void UpdateTimer()
    {
        time_Index += NormalTimer;
        // five steps of 0.2 must make a second despite rounding
        if (time_Index < interval - 1e-4f) return;
        RequireTime -= 1;
        TimerTrim();
        time_Index = 0;
        if (RequireTime > 0) return;
        // Stops before the dispatches, so a countdown that a handler might open in answer is not
        // cancelled here.
        StopCounting();
        Dispatch(UICode.TIMEIMAGESTATE, TimeDigitsShown.Hidden);
        Dispatch(UICode.UPDATEBOSSINFO, BossOutcome.Of(false));
        Dispatch(MakerMonsterCode.ENEMYDIE, EnemyDied.Nowhere);
    }

    private void TimerTrim()
    {
        // Drops the fraction: 19.8 seconds shows as 19, units 9 and tens 1.
        int t = (int)RequireTime;
        if (t > 9)
        {
            Dispatch(UICode.TIMEIMAGESTATE, TimeDigitsShown.Both);
            Dispatch(UICode.UPDATETIME, new TimeDigits(t % 10, t / 10, 0, false));
        }
        else
        {
            Dispatch(UICode.TIMEIMAGESTATE, TimeDigitsShown.Single);
            Dispatch(UICode.UPDATETIME, new TimeDigits(0, 0, t, true));
        }
    }
}
