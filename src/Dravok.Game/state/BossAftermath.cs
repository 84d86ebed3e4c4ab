using System.Globalization;
using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.State;

/// <summary>
/// What follows a boss fight, won or lost: the save, the result's notice, the car rebuilt, and the road
/// fighting on, or the tutorial's upgrade prompt holding it. It sits beside the controller, whose save it uses.
/// </summary>
public class BossAftermath : ControllerBase
{
    private static GameController Gc => GameController.Instance;

    /// <summary>Seconds the fight's result shows before the car is rebuilt.</summary>
    public static readonly float NoticeDelay = 2f;

    protected override void Awake() => Bind(GameCode.AFTERATTACKTHEBOSS);

    public override void Execute(GameCode code, BusMessage? message)
    {
        if (code == GameCode.AFTERATTACKTHEBOSS && message is BossFightOver m) AfterTheCustomsClearance(m.Killed);
    }

    /// <summary>The guide teaches this run, so its upgrade prompt is there to end the pause after the first boss fight.</summary>
    public static bool HasUpgradePrompt => Tutorial.Current.Teaching;

    /// <summary>A boss fight has ended, won or lost: the same sequence follows either way.</summary>
    public void AfterTheCustomsClearance(bool isKillBoss)
    {
        Debuger.Log($"after the boss fight ({(isKillBoss ? "won" : "lost")}) at {Time.time.ToString("F0", CultureInfo.InvariantCulture)} s of play");
        // a boss fight is the biggest step of progress: keep it at once
        if (Gc.isSavelocalData) Gc.SaveByBin();
        Dispatch(TimeCode.STOPTIME);
        Dispatch(MakerMonsterCode.CLEAR);
        // a second end before the first sequence ran must not run it twice
        CancelInvoke(nameof(BossNoticeShow));
        Invoke(nameof(BossNoticeShow), NoticeDelay);
    }

    /// <summary>The result goes, the car is rebuilt, and the road fights on (or the tutorial's prompt waits).</summary>
    public void BossNoticeShow()
    {
        Dispatch(UICode.HIDENOTICE);
        Dispatch(CharacterCode.REMOVEBINDEVENT);
        Dispatch(EnvirmentCode.PLAYERCLEAR);
        if (RunModel.Current.IsFirstAttackBossFinish)
        {
            RunModel.Current.IsFirstAttackBossFinish = false;
            RunModel.Current.IsFirstUpgrade = true;
        }
        else
        {
            Dispatch(MakerMonsterCode.NORMALFIGHT);
        }
        Dispatch(UICode.ISSHOWBUTTON);
        if (!RunModel.Current.IsFirstUpgrade) return;
        RunModel.Current.IsFirstUpgrade = false;
        // without a prompt to end it the pause would stop the game for good
        if (Tutorial.IsDone(Lesson.Upgrade) || !HasUpgradePrompt)
        {
            Dispatch(MakerMonsterCode.NORMALFIGHT);
        }
        else
        {
            // the upgrade prompt starts the fight again when it is done
            Time.timeScale = 0f;
            Dispatch(UICode.HEROUPGRADENOTICE);
        }
    }
}
