/*
 * Covers the battlefield with a curtain while other parts rebuild it, and uses bus messages to
 * mark when it is down and when it has gone. Three lowerings share the same tween pattern: a boss
 * start and a map change stay down until BOSSCANVASHIDE arrives, while a restart raises the
 * curtain itself. Flags set on the way down or at the raise are read and cleared in PutAway, which
 * decides what follows once the curtain is up. The tweens run on unscaled time, so a paused game
 * does not stall them.
 */
using System.Collections;
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>The battle curtain: slides down over the battlefield while the road is rebuilt, then back up.</summary>
public class BattleNoticePanel : BasePanel
{
    public Transform? BG;
    public Vector3 StartPos;
    public float EndPosY = -140f;
    /// <summary>
    /// Passed to the tween as its duration in seconds, so a larger value lowers the curtain more
    /// slowly; the lift has its own fixed second.
    /// </summary>
    public float _moveSpeed = 1f;
    public GameObject? GreenHandBossNotice;
    public bool isChangeMap;
    public bool isBossStart;
    public bool IsFirstAttackBoss;
    public bool IsFirstUpgrade;
    /// <summary>
    /// Seconds from the boss notice to the start of the lowering; with a one-second fall,
    /// PREPAREATTACKBOSS goes out about 3 seconds after the boss start.
    /// </summary>
    public static readonly float _noticeTimer = 2f;

    protected override void SetUp()
    {
        // a curtain the player cannot close: no close button to look for
        Bind(UICode.BOSSCANVASMOVE, UICode.BOSSCANVASHIDE, UICode.CHANGEMAPCANVAS);
    }

    protected override void Start()
    {
        UIManager.TogglePanel(Panels.BattleNoticePanel, false);
        if (BG != null)
        {
            // Has to be read before the first lowering: it is both the goal of every lift and the
            // position PutAway restores.
            StartPos = BG.localPosition;
            BG.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// A code whose message is missing or of another type matches no case and is ignored;
    /// CHANGEMAPCANVAS needs no message.
    /// </summary>
    public override void Execute(UICode code, BusMessage? message)
    {
        switch (code)
        {
            case UICode.BOSSCANVASMOVE when message is BossCanvasMoved m:
                BossOrRestart(m.Boss);
                break;
            case UICode.BOSSCANVASHIDE when message is BossCanvasHidden m:
                // Set before Raise, which reads it at once; it then stays set until PutAway has
                // used it for the car lesson.
                isChangeMap = m.ChangeMap;
                Raise();
                break;
            case UICode.CHANGEMAPCANVAS:
                LowerForMapChange();
                break;
        }
    }

    private void LowerForMapChange()
    {
        if (BG == null) return;
        BG.gameObject.SetActive(true);
        Dispatch(UICode.HIDENOTICE);
        Tween? t = null;
        t = BG.DOLocalMove(new Vector3(BG.localPosition.X, EndPosY, BG.localPosition.Z), _moveSpeed).SetUpdate(true).OnComplete(() =>
        {
            t?.Kill();
            // Sent only once the curtain is fully down, so the swap of maps starts out of sight.
            Dispatch(EnvirmentCode.CHANGEMAP);
        });
    }

    private void Raise()
    {
        if (BG == null) return;
        if (isChangeMap)
        {
            Debuger.Log("-------------发送收起地图 开始战斗--------------------");
            Dispatch(UICode.PACKUPMAPUI);
        }
        // a hidden curtain shows nothing of what was built: it has no frame to wait out
        if (gameObject.activeInHierarchy) StartCoroutine(Lift());
        else StartLift();
    }

    /// <summary>
    /// What was just built under the curtain takes long to draw the first time it shows, and the window shows
    /// that frame for as long: the curtain waits out the frame that built it, so its length does not count
    /// into the first step, then starts up gently, so that first frame shows a sliver of the bottom at most.
    /// </summary>
    private IEnumerator Lift()
    {
        yield return null;
        StartLift();
    }

    private void StartLift()
    {
        if (BG == null) return;
        Tween? t = null;
        // InCubic moves by the cube of the elapsed share: 0.1 s into the one-second lift the
        // curtain has covered only 0.1% of its way.
        t = BG.DOLocalMove(new Vector3(BG.localPosition.X, StartPos.Y, BG.localPosition.Z), 1f).SetEase(Ease.InCubic).SetUpdate(true).OnComplete(() =>
        {
            t?.Kill();
            PutAway();
        });
    }

    private void PutAway()
    {
        BG!.gameObject.SetActive(false);
        BG.localPosition = StartPos;
        if (isBossStart)
        {
            // Each flag is cleared before its messages go out, so one lowering triggers its
            // follow-up once.
            isBossStart = false;
            Dispatch(TimeCode.OPENTIMER, new TimerOpened(0.5f, IsFirstAttackBoss));
            if (IsFirstAttackBoss) GreenHandBossNotice?.SetActive(true);
        }
        if (IsFirstUpgrade)
        {
            IsFirstUpgrade = false;
            if (Tutorial.IsDone(Lesson.Upgrade))
                Dispatch(MakerMonsterCode.NORMALFIGHT);
            else
            {
                Time.timeScale = 0f;
                Dispatch(UICode.HEROUPGRADENOTICE);
            }
        }
        if (isChangeMap)
        {
            isChangeMap = false;
            if (Tutorial.CarLessonDue)
                Dispatch(UICode.PURCHASENEWCARINTRO);
        }
        UIManager.TogglePanel(Panels.BattleNoticePanel, false);
    }

    private void BossOrRestart(bool bossStart)
    {
        isBossStart = bossStart;
        if (bossStart)
        {
            Dispatch(MakerMonsterCode.CLEAR);
            Dispatch(GameCode.CHNAGESTATE, StateChanged.Boss);
            Dispatch(UICode.BOSSNOTICE, BossNotice.Of(true));
            Dispatch(EnvirmentCode.STOPMOVE);
            Invoke(nameof(Lower), _noticeTimer);
        }
        else
        {
            Lower();
        }
    }

    private void Lower()
    {
        if (BG == null) return;
        Dispatch(UICode.HIDENOTICE);
        BG.gameObject.SetActive(true);
        // Copied now because the field can change while the tween runs; the callback must finish
        // the lowering it was started for.
        bool boss = isBossStart;
        Tween? t = null;
        t = BG.DOLocalMove(new Vector3(BG.localPosition.X, EndPosY, BG.localPosition.Z), _moveSpeed).SetUpdate(true).OnComplete(() =>
        {
            t?.Kill();
            if (boss)
            {
                IsFirstAttackBoss = !Tutorial.IsDone(Lesson.BossLine);
                Dispatch(MakerMonsterCode.PREPAREATTACKBOSS);
                return;
            }
            var gc = GameController.Instance;
            if (RunModel.Current.isDaTime)
            {
                Dispatch(CharacterCode.CARLIGHTOFF);
                Dispatch(GameCode.DETENVISSHADOW, ShadowsSwitched.Of(false));
            }
            else
            {
                Dispatch(CharacterCode.CARLIGHTOn);
                Dispatch(GameCode.DETENVISSHADOW, ShadowsSwitched.Of(true));
            }
            Dispatch(CharacterCode.REMOVEBINDEVENT);
            Dispatch(EnvirmentCode.PLAYERCLEAR);
            // One-shot: the flag is consumed and NORMALFIGHT is held back, so PutAway either
            // starts the fight or pauses for the upgrade lesson once the curtain is up.
            if (RunModel.Current.IsFirstAttackBossFinish)
            {
                RunModel.Current.IsFirstAttackBossFinish = false;
                IsFirstUpgrade = true;
            }
            else
            {
                Dispatch(MakerMonsterCode.NORMALFIGHT);
            }
            Dispatch(UICode.ISSHOWBUTTON);
            Raise();
        });
    }
}
