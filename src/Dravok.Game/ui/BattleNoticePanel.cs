using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game;

/// <summary>The battle curtain: slides down over the battlefield while the road is rebuilt, then back up.</summary>
public class BattleNoticePanel : BasePanel
{
    public Transform? BG;
    public Vector3 StartPos;
    public float EndPosY = -140f;
    public float _moveSpeed = 1f;
    public UITransitionEffect? uITransition;
    public GameObject? GreenHandBossNotice;
    public bool isChangeMap;
    public bool isBossStart;
    public bool IsFirstAttackBoss;
    public bool IsFirstUpgrade;
    public static readonly float _noticeTimer = 2f;

    protected override void SetUp()
    {
        Bind(new[] { NotificationList.BOSSCANVASMOVE, NotificationList.BOSSCANVASHIDE, NotificationList.CHANGEMAPCANVAS });
        HookCloseButton();
    }

    protected override void Start()
    {
        UIManager.TogglePanel(Panels.BattleNoticePanel, false);
        if (BG != null)
        {
            StartPos = BG.localPosition;
            BG.gameObject.SetActive(false);
        }
    }

    public override void Execute(int eventCode, object[] message)
    {
        switch (eventCode)
        {
            case NotificationList.BOSSCANVASMOVE:
                if (message.Length > 0 && message[0] is bool boss) BossOrRestart(boss);
                break;
            case NotificationList.BOSSCANVASHIDE:
                if (message.Length > 0 && message[0] is bool change) isChangeMap = change;
                Raise();
                break;
            case NotificationList.CHANGEMAPCANVAS:
                LowerForMapChange();
                break;
        }
    }

    private void DrawFactor()
    {
        if (uITransition != null) uITransition.effectFactor = Dravok.Engine.Random.Range(0.5f, 1f);
    }

    private void LowerForMapChange()
    {
        if (BG == null) return;
        BG.gameObject.SetActive(true);
        DrawFactor();
        Dispatch(AreaCode.UI, NotificationList.HIDENOTICE, Array.Empty<object>());
        Tween? t = null;
        t = BG.DOLocalMove(new Vector3(BG.localPosition.X, EndPosY, BG.localPosition.Z), _moveSpeed).SetUpdate(true).OnComplete(() =>
        {
            t?.Kill();
            Dispatch(AreaCode.ENVIRMENT, NotificationList.CHANGEMAP, Array.Empty<object>());
        });
    }

    private void Raise()
    {
        if (BG == null) return;
        DrawFactor();
        if (isChangeMap)
        {
            Log.Info("-------------发送收起地图 开始战斗--------------------");
            Dispatch(AreaCode.UI, NotificationList.PACKUPMAPUI, Array.Empty<object>());
        }
        Tween? t = null;
        t = BG.DOLocalMove(new Vector3(BG.localPosition.X, StartPos.Y, BG.localPosition.Z), 1f).SetUpdate(true).OnComplete(() =>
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
            isBossStart = false;
            Dispatch(AreaCode.TIME, NotificationList.OPENTIMER, new object[] { 0.5f, IsFirstAttackBoss });
            if (IsFirstAttackBoss) GreenHandBossNotice?.SetActive(true);
        }
        if (IsFirstUpgrade)
        {
            IsFirstUpgrade = false;
            if (PlayerPrefs.HasKey("UpgradeFinish"))
                Dispatch(AreaCode.MAKERMONSTER, NotificationList.NORMALFIGHT, Array.Empty<object>());
            else
            {
                Time.timeScale = 0f;
                Dispatch(AreaCode.UI, NotificationList.HEROUPGRADENOTICE, Array.Empty<object>());
            }
        }
        if (isChangeMap)
        {
            isChangeMap = false;
            if (PlayerPrefs.HasKey("PurchaseMapFinish") && !PlayerPrefs.HasKey("PurchaseCarFinish"))
                Dispatch(AreaCode.UI, NotificationList.PURCHASENEWCARINTRO, Array.Empty<object>());
        }
        UIManager.TogglePanel(Panels.BattleNoticePanel, false);
    }

    private void BossOrRestart(bool bossStart)
    {
        isBossStart = bossStart;
        if (bossStart)
        {
            Dispatch(AreaCode.MAKERMONSTER, NotificationList.CLEAR, Array.Empty<object>());
            Dispatch(AreaCode.GAME, NotificationList.CHNAGESTATE, new object[] { GameStatus.BOSS });
            Dispatch(AreaCode.UI, NotificationList.BOSSNOTICE, new object[] { true });
            Dispatch(AreaCode.ENVIRMENT, NotificationList.STOPMOVE, Array.Empty<object>());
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
        DrawFactor();
        Dispatch(AreaCode.UI, NotificationList.HIDENOTICE, Array.Empty<object>());
        BG.gameObject.SetActive(true);
        bool boss = isBossStart;
        Tween? t = null;
        t = BG.DOLocalMove(new Vector3(BG.localPosition.X, EndPosY, BG.localPosition.Z), _moveSpeed).SetUpdate(true).OnComplete(() =>
        {
            t?.Kill();
            if (boss)
            {
                IsFirstAttackBoss = !PlayerPrefs.HasKey("LimitTimeBoss");
                Dispatch(AreaCode.MAKERMONSTER, NotificationList.PREPAREATTACKBOSS, Array.Empty<object>());
                return;
            }
            var gc = GameController.Instance;
            if (gc.isDaTime)
            {
                Dispatch(AreaCode.CHARACTER, NotificationList.CARLIGHTOFF, Array.Empty<object>());
                Dispatch(AreaCode.GAME, NotificationList.DETENVISSHADOW, new object[] { false });
            }
            else
            {
                Dispatch(AreaCode.CHARACTER, NotificationList.CARLIGHTOn, Array.Empty<object>());
                Dispatch(AreaCode.GAME, NotificationList.DETENVISSHADOW, new object[] { true });
            }
            Dispatch(AreaCode.CHARACTER, NotificationList.REMOVEBINDEVENT, Array.Empty<object>());
            Dispatch(AreaCode.ENVIRMENT, NotificationList.PLAYERCLEAR, Array.Empty<object>());
            if (gc.IsFirstAttackBossFinish)
            {
                gc.IsFirstAttackBossFinish = false;
                IsFirstUpgrade = true;
            }
            else
            {
                Dispatch(AreaCode.MAKERMONSTER, NotificationList.NORMALFIGHT, Array.Empty<object>());
            }
            Dispatch(AreaCode.UI, NotificationList.ISSHOWBUTTON, Array.Empty<object>());
            Raise();
        });
    }
}

/// <summary>A full-screen transition look with one factor.</summary>
public class UITransitionEffect : MonoBehaviour
{
    public float effectFactor = 1f;
}

/// <summary>Until the tutorial exists, a start of the guide begins the run as for a returning player.</summary>
public class GuidePanel : BasePanel
{
    protected override void SetUp() => Bind(new[] { 44, 45, 46, 47, 48, 49, 52, 53, 54, 55, 56 });

    public override void Execute(int eventCode, object[] message)
    {
        if (eventCode != NotificationList.STARTGUIDE) return;
        Time.timeScale = 1f;
        Dispatch(AreaCode.GAME, NotificationList.CHNAGESTATE, new object[] { GameStatus.INGAME });
        Dispatch(AreaCode.ENVIRMENT, NotificationList.STARTFIGHT, Array.Empty<object>());
        Hide(null);
    }
}
