using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Combat;
using Dravok.Game.Content;
using Dravok.Game.Framework;
using Dravok.Game.Services;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>
/// The top bar: gold, diamonds and the map task's bar. Every gold gain passes here; on the newest map the
/// task gold reaching the requirement starts the boss fight, and the fight's result moves the task on or
/// hands the fight back to the boss button. The money and task state itself is the HUD's.
/// </summary>
public class CommonPanel : BasePanel
{
    /// <summary>The run's state, which this class reads and writes throughout.</summary>
    private static RunModel Run => RunModel.Current;

    public static CommonPanel Instance { get => SceneSingle<CommonPanel>.Value!; set => SceneSingle<CommonPanel>.Value = value; }

    public const string ShowSlideMoveLog = "----------ShowSlideMoveHandler-----------------";
    public const string NoAdvertChinese = "暂时没有广告，请稍后重试";
    public const string NoAdvertEnglish = "There is no advertisement for the time being. Please try again later.";
    /// <summary>Seconds between a diamond change and its upload, so changes close together go up as one.</summary>
    public const float DiamondUploadDelay = 0.3f;
    /// <summary>One spinner turn lasts this long, the spinner making six of them.</summary>
    public const float SpinnerSeconds = 7f;

    public Image? GameProgressImage;
    public Text? frontText, currentText, lastText;
    public Text? ProgressText;
    public Text? CurrencyText, DiamondText;
    /// <summary>The rising "+N" under the gold counter.</summary>
    public Text? upNotice;
    public UpNotice? goldPopup;
    /// <summary>The idle hint's swiping hand.</summary>
    public SlideNotice? slideNotice;
    /// <summary>The gold icon and the gold text pop on each gain; the diamond icon is there to pop later.</summary>
    public Transform? currenyAnim, currenyTextAnim;
    /// <summary>The spinner's image; its parent is the spinner shown or hidden.</summary>
    public Transform? LoadingCircle;
    public Tween? tweener;
    public Vector3 Rotate = new(0, 0, -360);
    public int requireFinishTask;
    public UserInfoData? userInfoData;
    public int GoldCount;
    public bool isShake = true;
    public int ShockTime = 30;

    private static readonly UICode[] s_codes =
    {
        UICode.UPDATECURRENCY, UICode.UPDATADIAMOND, UICode.CONSUMEDIAMOND, UICode.CONSUMEGOLD, UICode.INITCOMMONDTA,
        UICode.UPDATAMAPTOTALTASK, UICode.STARTLOADINGADV, UICode.STOPTLOADINGADV, UICode.UPDATEBOSSINFO,
    };

    private static GameUIController Hud => GameUIController.Instance;
    private static GameController Gc => GameController.Instance;

    protected override void SetUp()
    {
        Instance = this;
        GameProgressImage = Find<Image>("Progress/GameProgress");
        frontText = Find<Text>("Progress/ProgressBorder/front");
        currentText = Find<Text>("Progress/ProgressBorder/Image/current");
        lastText = Find<Text>("Progress/ProgressBorder/last");
        ProgressText ??= Find<Text>("Progress/ProgressText");
        CurrencyText = Find<Text>("UpBorder/GoldText");
        DiamondText = Find<Text>("UpBorder/DiamondText");
        upNotice = Find<Text>("UpBorder/currencyNotice");
        currenyAnim = Find<Transform>("UpBorder/Currency");
        currenyTextAnim = Find<Transform>("UpBorder/GoldText");
        LoadingCircle = Find<Transform>("Loading/Image");
        LoadingCircle?.parent?.gameObject.SetActive(false);
        if (upNotice != null)
        {
            goldPopup = upNotice.gameObject.GetComponent<UpNotice>() ?? upNotice.gameObject.AddComponent<UpNotice>();
            goldPopup.CountText = upNotice;
            upNotice.gameObject.SetActive(false);
        }
        slideNotice ??= NoticeContent.BuildSlideHint(transform);
        Bind(s_codes);
        EventCenter.AddListener(EventDefine.ShowSlideMove, ShowSlideMoveHandler);
        EventCenter.AddListener(EventDefine.StopSlideMove, StopSlideMoveHandler);
        EventCenter.AddListener<double>(EventDefine.TopUpDiamond, TopUpDiamond);
    }

    private void TopUpDiamond(double count)
    {
        if (Run.PlayerStateIn) UpdateGameUIDiamond(count);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventCenter.RemoveListener(EventDefine.ShowSlideMove, ShowSlideMoveHandler);
        EventCenter.RemoveListener(EventDefine.StopSlideMove, StopSlideMoveHandler);
        EventCenter.RemoveListener<double>(EventDefine.TopUpDiamond, TopUpDiamond);
        CancelInvoke();
        tweener?.Kill();
        tweener = null;
        if (ReferenceEquals(Instance, this)) Instance = null!;
    }

    public override void Execute(UICode code, BusMessage? message)
    {
        // the handlers below show on the HUD (the boss button, its pulse, the red dots): without one they are not run
        if (GameUIController.Instance is not { } hud || !hud.IsAlive)
        {
            Log.Warning($"CommonPanel: no HUD for {BusCodes.Name(code)}; ignored");
            return;
        }
        switch (code)
        {
            case UICode.UPDATECURRENCY when message is CurrencyChanged m:
                UpdateGameUICurrency(m.Gold, m.RefreshProgress);
                break;
            case UICode.UPDATADIAMOND when message is DiamondsGained m:
                UpdateGameUIDiamond(m.Amount);
                break;
            case UICode.CONSUMEDIAMOND when message is DiamondsSpent m:
                ConsumeDiamond(m.Amount);
                break;
            case UICode.CONSUMEGOLD when message is GoldSpent m:
                ConsumeGold(m.Amount);
                break;
            case UICode.INITCOMMONDTA:
                InitCommonData();
                break;
            case UICode.UPDATAMAPTOTALTASK:
                UpdateMapTotalTask();
                break;
            case UICode.STARTLOADINGADV:
                StartLoading();
                break;
            case UICode.STOPTLOADINGADV when message is AdvertLoadingStopped m:
                // a quiet stop says nothing; and a ready video means there is an advertisement after all
                StopLoading(m.NoAdvert && VideoAdsController.instance?.IsVideoReady() != true);
                break;
            case UICode.UPDATEBOSSINFO when message is BossOutcome m:
                BossNoticeInfoUpdate(m.Killed);
                break;
        }
    }

    // ---- where the player is -------------------------------------------------------

    /// <summary>The current map is one already beaten: its task is done and gold only adds up.</summary>
    private static bool OnOlderMap => Run.CurrentMapID < Run.UnLockMapID;

    private static bool BossButtonShown => Hud.bossButton is { } b && b && b.gameObject.activeSelf;

    private static int TaskCountOf(int mapId)
    {
        var maps = ConfigReader.Instance.MapDataContainer;
        if (maps.TryGetValue(mapId, out var row) && row.TryGetValue("TaskNumber", out var n)
            && int.TryParse(n, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int count))
            return count;
        Log.Warning($"map {mapId} has no task count; taking 1");
        return 1;
    }

    // ---- gold ----------------------------------------------------------------------

    /// <summary>A gold gain: the total always, the task gold while on the road and when it counts.</summary>
    public void UpdateGameUICurrency(double count, bool isRefreshProgress)
    {
        // only a phone vibrates
        if (Application.platform == RuntimePlatform.Android && ++GoldCount > 4)
        {
            GoldCount = 0;
            ShakeHandler();
        }
        RollNotice(Gain(count));
        Pop(currenyAnim, ref _goldPop);
        Pop(currenyTextAnim, ref _goldTextPop);
        var state = Run.State;
        if (isRefreshProgress && state == GameStatus.INGAME) Run.TaskGold += count;
        Run.Gold += count;
        DrawGold();
        if (state != GameStatus.BOSS && isRefreshProgress) UpdateGameProgress();
    }

    /// <summary>The buyer checked the price; here it is only paid.</summary>
    public void ConsumeGold(double count)
    {
        Run.Gold -= count;
        DrawGold();
    }

    // ---- the task ------------------------------------------------------------------

    /// <summary>The progress check: finishes the map, starts the boss fight, or moves the bar.</summary>
    public void UpdateGameProgress()
    {
        var hud = Hud;
        if (Run.MapTaskDone || OnOlderMap) return;
        if (Run.Task == requireFinishTask + 1)
        {
            FinishCurrentTaskHandler();
            return;
        }
        // while the button waits for the player the bar stays where it stopped
        if (BossButtonShown) return;
        double need = SafeRequirement();
        float fill = TaskRules.Fill(Run.TaskGold, need);
        if (fill >= 1 && Run.State != GameStatus.BOSS && Run.BossBeaten)
        {
            SetFill(1);
            AttackBossHandler();
            return;
        }
        SetFill(fill);
        DrawProgressText();
    }

    /// <summary>
    /// The boss fight's start, the same for a full bar and the boss button: the road clears, the boss
    /// banner shows, the road speeds up, the car gun stops firing by itself and the army comes.
    /// </summary>
    public void StartBossFight()
    {
        Debuger.Log("CommonPanel: boss fight starts");
        Dispatch(MakerMonsterCode.CLEAR);
        Dispatch(GameCode.CHNAGESTATE, StateChanged.Boss);
        Dispatch(UICode.BOSSNOTICE, BossNotice.Of(true));
        Dispatch(EnvirmentCode.ACCELERATED);
        Dispatch(CharacterCode.SHOWACCELERATINGEFFECTS, AcceleratingEffects.Of(true));
        // without this the gun's own timer runs beside the fight's and it fires twice per tick
        MsgDispatcher.SendLogicMsg(null!, PlayerController.OpenAttackMessage, OpenAttack.Of(false));
        Dispatch(MakerMonsterCode.PREPAREATTACKBOSS);
    }

    public void AttackBossHandler() => StartBossFight();

    /// <summary>After a boss fight: the result to the HUD, then the next task on a win.</summary>
    public void BossNoticeInfoUpdate(bool bossKilledState)
    {
        var hud = Hud;
        if (PlayerPrefs.HasKey("PurchaseCarFinish")) Dispatch(AirplaneCode.REWARDINIT);
        hud.AfterTheMonsterAttackHandler(bossKilledState);
        if (bossKilledState)
        {
            TaskInit(1);
            Run.Requirement = TaskRules.NextRequirement(SafeRequirement());
            if (userInfoData != null) userInfoData.BossdemandValue = Run.Requirement;
            Dispatch(MakerMonsterCode.UPDATEGENERALHP);
            Run.TaskGold = 0;
            UpdateGameProgress();
        }
        else
        {
            // no message: the road's own start comes with the after-boss sequence
            Run.State = GameStatus.INGAME;
        }
        if (!Run.IsGreenHand) hud.DetUpHandler();
    }

    /// <summary>Every task of the newest map is done: the next map may be bought.</summary>
    public void FinishCurrentTaskHandler()
    {
        var gc = Gc;
        Run.MapTaskDone = true;
        // past the table's last map there is nothing to offer
        if (Run.CanUnlockMapID == 0)
        {
            if (MayOffer(1000002)) OfferMap(1000002);
        }
        else if (Run.CanUnlockMapID == Run.UnLockMapID && MayOffer(Run.UnLockMapID + 1))
        {
            OfferMap(Run.UnLockMapID + 1);
        }
        if (userInfoData != null) userInfoData.CurrentCurrency = 0;
        Run.TaskGold = 0;
        SetFill(1);
        if (!PlayerPrefs.HasKey("FirstRequireFinishTask"))
        {
            Dispatch(UICode.FIRSTUNLOCKMAP);
            PlayerPrefs.SetString("FirstRequireFinishTask", "1");
        }
        if (!Run.IsGreenHand) Dispatch(UICode.PURCHASENOTICESHOW);

        static bool MayOffer(int mapId) => Run.FinallyMapID == 0 || mapId <= Run.FinallyMapID;

        static void OfferMap(int mapId)
        {
            Run.CanUnlockMapID = mapId;
            Run.IsShowNextMap = true;
        }
    }

    /// <summary>The task numbers under the bar after moving <paramref name="taskIndex"/> tasks on.</summary>
    public void TaskInit(int taskIndex)
    {
        var hud = Hud;
        Run.Task += taskIndex;
        SetTexts(TaskRules.TaskTexts(Run.Task, requireFinishTask));
        if (userInfoData != null) userInfoData.CurrentTask = Run.Task;
    }

    /// <summary>The top bar from the player record, sent by the HUD once it has loaded the task.</summary>
    public void InitCommonData()
    {
        var gc = Gc;
        var hud = Hud;
        userInfoData = gc.userInfoData;
        requireFinishTask = TaskCountOf(Run.CurrentMapID);
        if (OnOlderMap)
        {
            OlderMapBar();
        }
        else
        {
            LoadTask();
            Run.MapTaskDone = false;
            TaskInit(0);
            SatisfiedTest();
        }

        if (userInfoData != null)
        {
            Run.Gold = userInfoData.Gold;
            Run.Diamonds = userInfoData.Diamond;
        }
        DrawGold();
        DrawDiamonds();

        if (OnOlderMap)
        {
            OlderMapBar();
        }
        else
        {
            LoadTask();
            if (Run.Task == requireFinishTask)
            {
                SetFill(1);
                StopBossPulse();
            }
            else if (Run.TaskGold >= Run.Requirement)
            {
                SetFill(1);
                if (!Run.IsShowNextMap) StartBossPulse();
            }
            else
            {
                UpdateGameProgress();
            }
            TaskInit(0);
        }
        DrawProgressText();
    }

    /// <summary>The bar for the map just switched to; the task gold and the requirement stay as they are.</summary>
    public void UpdateMapTotalTask()
    {
        var gc = Gc;
        requireFinishTask = TaskCountOf(Run.CurrentMapID);
        if (OnOlderMap)
        {
            OlderMapBar();
            return;
        }
        if (userInfoData != null) Run.Task = userInfoData.CurrentTask;
        Run.MapTaskDone = false;
        TaskInit(0);
        SatisfiedTest();
    }

    private void LoadTask()
    {
        if (userInfoData == null) return;
        var hud = Hud;
        Run.Requirement = TaskRules.LoadedRequirement(userInfoData.BossdemandValue);
        Run.TaskGold = userInfoData.CurrentCurrency;
        Run.Task = userInfoData.CurrentTask;
    }

    private void OlderMapBar()
    {
        SetTexts(TaskRules.OlderMapTexts(requireFinishTask));
        SetFill(1);
        StopBossPulse();
    }

    /// <summary>A met requirement fills the bar and offers the boss button unless the next map is on offer.</summary>
    private void SatisfiedTest()
    {
        var hud = Hud;
        if (Run.TaskGold >= SafeRequirement())
        {
            SetFill(1);
            if (Run.IsShowNextMap) StopBossPulse();
            else if (Run.State != GameStatus.BOSS) StartBossPulse();
        }
        else
        {
            SetFill(TaskRules.Fill(Run.TaskGold, Run.Requirement));
        }
    }

    /// <summary>The requirement, made safe wherever it came from: never below 1.</summary>
    private static double SafeRequirement()
    {
        var hud = Hud;
        double safe = TaskRules.LoadedRequirement(Run.Requirement);
        if (safe != Run.Requirement) Run.Requirement = safe;
        return safe;
    }

    private static void StartBossPulse() => Hud.bossAniCtrl?.BreathingAniHandler();

    private static void StopBossPulse() => Hud.bossAniCtrl?.StopAniHandler();

    // ---- diamonds ------------------------------------------------------------------

    /// <summary>Diamonds gained: counted here, uploaded a moment later.</summary>
    public void UpdateGameUIDiamond(double count)
    {
        Run.Diamonds += count;
        Invoke(nameof(UploadDiamonds), DiamondUploadDelay);
        DrawDiamonds();
    }

    /// <summary>Diamonds spent: taken off the count kept here, which holds gains the backend has not heard of yet.</summary>
    public void ConsumeDiamond(double count)
    {
        Run.Diamonds -= count;
        if (Util.NetAvailable) Invoke(nameof(UploadDiamonds), DiamondUploadDelay);
        DrawDiamonds();
    }

    public void UploadDiamonds()
    {
        // the count as it is now: a change since the call was planned goes up with it
        if (Util.NetAvailable) NetworkAssistant.SetDiamondDataToServer(Run.Diamonds);
    }

    // ---- the spinner ---------------------------------------------------------------

    /// <summary>The spinner while a video loads; a second start while it turns changes nothing.</summary>
    public void StartLoading()
    {
        if (LoadingCircle == null || tweener.IsActive()) return;
        LoadingCircle.parent?.gameObject.SetActive(true);
        var sweep = LoadingCircle.GetComponent<Image>();
        Tween? turn = null;
        turn = LoadingCircle.DOLocalRotate(Rotate * 6, SpinnerSeconds, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear).SetLoops(-1).SetUpdate(true)
            .OnUpdate(() =>
            {
                if (sweep != null) sweep.fillAmount = turn!.Elapsed(false) * 6 / SpinnerSeconds % 1f;
            });
        tweener = turn;
    }

    /// <summary>The load ended: the spinner goes, and after a failure the no-advert alert shows; nothing when it is not turning.</summary>
    public void StopLoading(bool noAdvert = true)
    {
        if (tweener == null) return;
        tweener.Kill();
        tweener = null;
        if (noAdvert)
        {
            UIManager.TogglePanel(Panels.AlertPanel, true);
            Dispatch(UICode.ALERTINIT, new AlertShown(LanguageManager.isChineseVersion ? NoAdvertChinese : NoAdvertEnglish));
        }
        LoadingCircle?.parent?.gameObject.SetActive(false);
    }

    // ---- the hints and the phone ---------------------------------------------------

    private void ShowSlideMoveHandler()
    {
        Debuger.Log(ShowSlideMoveLog);
        slideNotice?.StartMoveNoticeHandler();
    }

    private void StopSlideMoveHandler() => slideNotice?.StopMoveHandler();

    /// <summary>The phone's vibration; a build without one has nothing to call.</summary>
    private void ShakeHandler()
    {
        if (!isShake) return;
        Log.Info($"CommonPanel: vibrate {ShockTime}");
    }

    // ---- drawing -------------------------------------------------------------------

    private static string Units(double value) => UnitOrganize.Instance.GetUnitHandler(value, 1000);

    // a kill pays one of a few amounts: each "+N" is made once (again when the unit table is another)
    private readonly Dictionary<double, string> _gains = new();
    private Dictionary<string, double>? _gainsTable;

    private string Gain(double value)
    {
        var table = UnitOrganize.Instance.UnitToDc;
        if (!ReferenceEquals(_gainsTable, table) || _gains.Count >= 512)
        {
            _gains.Clear();
            _gainsTable = table;
        }
        if (_gains.TryGetValue(value, out var known)) return known;
        return _gains[value] = "+" + Units(value);
    }

    // a fifth of the gold kept at a reset leaves float dust ("200.000002980232") the counter must not show
    private static string Counter(double value) => Units(Math.Round(value, 2));

    private void DrawGold()
    {
        if (CurrencyText != null) CurrencyText.text = Counter(Run.Gold);
    }

    private void DrawDiamonds()
    {
        if (DiamondText != null) DiamondText.text = Counter(Run.Diamonds);
    }

    /// <summary>The counters as they stand, for a change made elsewhere.</summary>
    public void DrawMoney()
    {
        DrawGold();
        DrawDiamonds();
    }

    private void DrawProgressText()
    {
        if (ProgressText != null) ProgressText.text = TaskRules.ProgressText(UnitOrganize.Instance, Run.TaskGold, SafeRequirement());
    }

    private void SetFill(float fill)
    {
        if (GameProgressImage != null) GameProgressImage.fillAmount = fill;
    }

    private void SetTexts((string previous, string current, string next) texts)
    {
        if (frontText != null) frontText.text = texts.previous;
        if (currentText != null) currentText.text = texts.current;
        if (lastText != null) lastText.text = texts.next;
    }

    private void RollNotice(string text) => goldPopup?.StartRollHandler(text);

    // the counters pop at every kill: each keeps its pop and plays it again
    private Tweener<Vector3>? _goldPop, _goldTextPop;

    private static void Pop(Transform? t, ref Tweener<Vector3>? kept)
    {
        if (t == null) return;
        DOTween.Kill(t);
        t.localScale = Vector3.One;
        if (kept != null && ReferenceEquals(kept.target, t)) kept.Replay();
        else kept = t.DOScale(1.15f, 0.08f).SetLoops(2, LoopType.Yoyo);
    }
}
