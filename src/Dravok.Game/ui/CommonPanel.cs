using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Content;
using Dravok.Game.Framework;
using Dravok.Game.Services;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>
/// The top bar: it draws the gold, the diamonds and the map task's bar as <see cref="Wallet"/> says they
/// changed (the "+N" and the pops on a gain), and turns the spinner while a video loads.
/// </summary>
public class CommonPanel : BasePanel
{
    public static CommonPanel Instance { get => SceneSingle<CommonPanel>.Value!; set => SceneSingle<CommonPanel>.Value = value; }

    public const string ShowSlideMoveLog = "----------ShowSlideMoveHandler-----------------";
    public const string NoAdvertChinese = "暂时没有广告，请稍后重试";
    public const string NoAdvertEnglish = "There is no advertisement for the time being. Please try again later.";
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
    public int GoldCount;
    public bool isShake = true;
    public int ShockTime = 30;

    private Wallet? _wallet;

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
        _wallet = Wallet.Current;
        _wallet.GoldChanged += GoldChanged;
        _wallet.DiamondsChanged += DiamondsChanged;
        _wallet.TaskChanged += DrawBar;
        Bind(UICode.STARTLOADINGADV, UICode.STOPTLOADINGADV);
        EventCenter.AddListener(EventDefine.ShowSlideMove, ShowSlideMoveHandler);
        EventCenter.AddListener(EventDefine.StopSlideMove, StopSlideMoveHandler);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_wallet != null)
        {
            _wallet.GoldChanged -= GoldChanged;
            _wallet.DiamondsChanged -= DiamondsChanged;
            _wallet.TaskChanged -= DrawBar;
        }
        EventCenter.RemoveListener(EventDefine.ShowSlideMove, ShowSlideMoveHandler);
        EventCenter.RemoveListener(EventDefine.StopSlideMove, StopSlideMoveHandler);
        CancelInvoke();
        tweener?.Kill();
        tweener = null;
        if (ReferenceEquals(Instance, this)) Instance = null!;
    }

    public override void Execute(UICode code, BusMessage? message)
    {
        switch (code)
        {
            case UICode.STARTLOADINGADV:
                StartLoading();
                break;
            case UICode.STOPTLOADINGADV when message is AdvertLoadingStopped m:
                // a quiet stop says nothing; and a ready video means there is an advertisement after all
                StopLoading(m.NoAdvert && VideoAdsController.instance?.IsVideoReady() != true);
                break;
        }
    }

    // ---- what the wallet says ------------------------------------------------------

    /// <summary>A gain rolls its "+N" and pops the counter; every change draws the count.</summary>
    private void GoldChanged(MoneyChange change)
    {
        if (change.Move == MoneyMove.Gain)
        {
            // only a phone vibrates
            if (Application.platform == RuntimePlatform.Android && ++GoldCount > 4)
            {
                GoldCount = 0;
                ShakeHandler();
            }
            RollNotice(Gain(change.Amount));
            Pop(currenyAnim, ref _goldPop);
            Pop(currenyTextAnim, ref _goldTextPop);
        }
        if (CurrencyText != null) CurrencyText.text = Counter(change.Total);
    }

    private void DiamondsChanged(MoneyChange change)
    {
        if (DiamondText != null) DiamondText.text = Counter(change.Total);
    }

    private void DrawBar(TaskBar bar)
    {
        if (GameProgressImage != null) GameProgressImage.fillAmount = bar.Fill;
        if (frontText != null) frontText.text = bar.Previous;
        if (currentText != null) currentText.text = bar.Current;
        if (lastText != null) lastText.text = bar.Next;
        if (ProgressText != null) ProgressText.text = TaskRules.ProgressText(UnitOrganize.Instance, bar.Gold, bar.Need);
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
