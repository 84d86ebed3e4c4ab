using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.Items;
using Dravok.Game.Services;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>
/// The reward popup: the offline gold (doubled by a watched video), a kit's double prize of diamonds and
/// gold (paid only after a watched video) and a kit's single prize (doubled by a watched video). An
/// opening pays at most once, and only the opening that asked for a video hears the advert's news. A
/// prize that comes while another is on screen waits for it to close, so nothing shown is lost or replaced.
/// Every save keeps what is still unpaid, the prize on screen and those waiting, under
/// <see cref="KeptKey"/>; the next start offers them again.
/// </summary>
public class OfflineEarningPanel : BasePanel
{
    public static OfflineEarningPanel? Instance { get => SceneSingle<OfflineEarningPanel>.Value; set => SceneSingle<OfflineEarningPanel>.Value = value; }

    /// <summary>The preference key of the prizes offered and not yet paid, as of the last save.</summary>
    public const string KeptKey = "PendingRewards";

    public const string NoNetworkChinese = "网络信号不良，请连接稳定的网络后再试";
    public const string NoNetworkEnglish = "Network signal is bad, please link stable network and try again";
    public const string LoadFailedLog = "-----------加载失败,重新加载或者提示用户-----------------------";

    public RewadType defaultType;
    public double IncomeTotal;
    public double DDiamond;
    /// <summary>The single prize's kind: 1 gold, anything else diamonds.</summary>
    public int CurrentType;
    public bool isReceive, isReceivedReward, isLoad, isAdvCallBack, isOffineLine;
    public Tween? tweener;

    // widgets, set by the builder
    public GameObject? OffineRewardFloor, AirPlaneRewardFloor, DoubleIncomeFloor, SoloIncomeFloor;
    public Text? OfflineEarningText, DDiamondText, DGoldText, SDiamondOrGoldText;
    public Image? SType;
    public Button? GetButton, DoubleGoldRewardButton, DAdvButton, SGetButton, SAdvButton, CloseButton, BackToMain;
    /// <summary>What scales in and out; the backdrop stays.</summary>
    public Transform? Floor;
    public Transform? goldDropPoint;
    /// <summary>The video buttons' pictures: 0 no video ready, 1 a video ready.</summary>
    public readonly List<Sprite> AdvSprite = new();
    /// <summary>0 gold, 1 diamonds.</summary>
    public readonly List<Sprite> rewardSprites = new();
    /// <summary>The medals' offline rate; null reads the medals' own.</summary>
    public Func<float>? OfflineRate;

    /// <summary>The last offline offer: gold and offline seconds.</summary>
    public (double gold, double seconds)? LastOffer { get; private set; }

    private SaveMoments? _moments;
    private int _opening, _videoOpening = -1;
    private bool _paid, _closing;
    /// <summary>An opening is on screen and has not closed yet.</summary>
    private bool _holding;
    private readonly Queue<Offer> _waiting = new();
    /// <summary>The offer on screen, as it came.</summary>
    private Offer _shown;

    private readonly record struct Offer(RewadType Type, double Income, double Diamonds, int Kind);

    /// <summary>Prizes that came while another was on screen, in the order they came.</summary>
    public int WaitingCount => _waiting.Count;

    protected override void SetUp()
    {
        Instance = this;
        GetButton?.onClick.AddListener(() =>
        {
            AudioEffectCtrl.Instance?.PlayClip("Audio/Change");
            ClosePath();
        });
        CloseButton?.onClick.AddListener(ClosePath);
        SGetButton?.onClick.AddListener(() =>
        {
            isReceive = true;
            ClosePath();
        });
        BackToMain?.onClick.AddListener(Decline);
        foreach (var b in new[] { DoubleGoldRewardButton, DAdvButton, SAdvButton })
            b?.onClick.AddListener(() =>
            {
                isAdvCallBack = true;
                VideoRequest();
            });

        if (VideoAdsController.instance is { } ads)
        {
            ads.MOnRewardedVideoLoadedEvent += OnVideoLoaded;
            ads.MOnRewardedVideoFailedEvent += OnVideoFailed;
            ads.MOnRewardedVideoReceivedRewardEvent += OnVideoReward;
            ads.MOnRewardedVideoClosedEvent += OnVideoClosed;
        }
        Bind(UICode.OFFINEEARNING, UICode.DOUBLEREWARD, UICode.SOLOREWARD);
        _moments = SaveMoments.Current;
        _moments.Saving += KeepUnpaid;
        _moments.DataStarted += OpenWaiting;
        HideFloors();
        Hide(null);
        // before anything can save, or the first save would write the kept prizes away
        foreach (var offer in ReadKept(PlayerPrefs.GetString(KeptKey))) _waiting.Enqueue(offer);
    }

    protected override void OnApplicationQuit()
    {
        // a prize taken, or a video watched, in the last moment of its close is paid now rather than lost
        if (_holding && _closing && !_paid && PaymentDue)
        {
            tweener?.Kill();
            tweener = null;
            Pay();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (VideoAdsController.instance is { } ads)
        {
            ads.MOnRewardedVideoLoadedEvent -= OnVideoLoaded;
            ads.MOnRewardedVideoFailedEvent -= OnVideoFailed;
            ads.MOnRewardedVideoReceivedRewardEvent -= OnVideoReward;
            ads.MOnRewardedVideoClosedEvent -= OnVideoClosed;
        }
        if (_moments != null)
        {
            _moments.Saving -= KeepUnpaid;
            _moments.DataStarted -= OpenWaiting;
        }
        tweener?.Kill();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private static VideoAdsController? Ads => VideoAdsController.instance is { IsAlive: true } a ? a : null;

    public override void Execute(UICode code, BusMessage? message)
    {
        switch (code)
        {
            case UICode.OFFINEEARNING when message is OfflineEarningOffered m:
            {
                var (gold, seconds) = (m.Gold, m.Seconds);
                var offer = (gold, seconds);
                if (LastOffer != offer)
                {
                    LastOffer = offer;
                    var inv = CultureInfo.InvariantCulture;
                    Log.Info($"offline earnings offered: {gold.ToString("G15", inv)} gold for {seconds.ToString("F0", inv)} s offline");
                }
                Open(RewadType.OFFLINE, WithOfflineRate(Math.Round(gold, MidpointRounding.ToEven)), 0, 1);
                break;
            }
            case UICode.DOUBLEREWARD when message is DoubleReward m:
                Open(RewadType.DOUBLE, m.Gold, m.Diamonds, 1);
                break;
            case UICode.SOLOREWARD when message is SoloReward m:
                Open(RewadType.SOLO, m.Amount, 0, m.Kind);
                break;
        }
    }

    // the rate of the moment the gold is offered, so a kept offer is shown again as it was
    private double WithOfflineRate(double gold)
    {
        float rate = OfflineRate?.Invoke() ?? ModalDataManager.Instance.hangIncomeAttackTotalGrowthRate;
        return rate != 0 && float.IsFinite(rate) ? gold + gold * rate : gold;
    }

    // ---- opening ------------------------------------------------------------------

    /// <summary>Opens the first waiting prize when none is on screen: the kept ones at a start.</summary>
    public void OpenWaiting()
    {
        if (_holding && gameObject.activeSelf) return;
        if (_waiting.TryDequeue(out var next)) Open(next.Type, next.Income, next.Diamonds, next.Kind);
    }

    private void Open(RewadType type, double income, double diamonds, int kind)
    {
        if (!double.IsFinite(income) || !double.IsFinite(diamonds) || income < 0 || diamonds < 0)
        {
            Log.Warning($"the reward popup was offered {income} gold and {diamonds} diamonds; nothing is shown");
            return;
        }
        if (_holding && gameObject.activeSelf)
        {
            // the prize on screen stays as it is, unpaid until the player closes it
            _waiting.Enqueue(new Offer(type, income, diamonds, kind));
            Log.Info($"a {type} prize waits for the reward popup to close");
            return;
        }
        _holding = true;
        _shown = new Offer(type, income, diamonds, kind);
        if (!gameObject.activeSelf) Show();
        // an opening hidden from outside (a resume) may have left its load waiting: it is not this one's
        StopSpinner(alert: false);
        _opening++;
        _paid = false;
        _closing = false;
        // a reward that came for an earlier opening doubles nothing here
        isReceivedReward = false;
        isReceive = false;
        defaultType = type;
        IncomeTotal = income;
        DDiamond = diamonds;
        CurrentType = kind;

        var video = type switch { RewadType.OFFLINE => DoubleGoldRewardButton, RewadType.DOUBLE => DAdvButton, _ => SAdvButton };
        var picture = video?.transform.Find("Image")?.gameObject.GetComponent<Image>();
        int ready = Ads?.IsVideoReady() == true ? 1 : 0;
        if (picture != null && ready < AdvSprite.Count) picture.sprite = AdvSprite[ready];

        var units = UnitOrganize.Instance;
        switch (type)
        {
            case RewadType.SOLO:
                OffineRewardFloor?.SetActive(false);
                AirPlaneRewardFloor?.SetActive(true);
                SoloIncomeFloor?.SetActive(true);
                DoubleIncomeFloor?.SetActive(false);
                int sprite = CurrentType == 1 ? 0 : 1;
                if (SType != null && sprite < rewardSprites.Count) SType.sprite = rewardSprites[sprite];
                if (SDiamondOrGoldText != null) SDiamondOrGoldText.text = units.GetUnitHandler(IncomeTotal, 1000);
                break;
            case RewadType.DOUBLE:
                OffineRewardFloor?.SetActive(false);
                AirPlaneRewardFloor?.SetActive(true);
                DoubleIncomeFloor?.SetActive(true);
                SoloIncomeFloor?.SetActive(false);
                if (DDiamondText != null) DDiamondText.text = units.GetUnitHandler(DDiamond, 1000);
                if (DGoldText != null) DGoldText.text = units.GetUnitHandler(IncomeTotal, 1000);
                break;
            default:
                isOffineLine = true;
                AirPlaneRewardFloor?.SetActive(false);
                OffineRewardFloor?.SetActive(true);
                if (OfflineEarningText != null) OfflineEarningText.text = EarningsText(IncomeTotal);
                break;
        }

        var floor = Floor ?? transform;
        tweener?.Kill();
        floor.localScale = Vector3.Zero;
        tweener = floor.DOScale(1f, 0.5f).SetUpdate(true);
        tweener.OnComplete(() => tweener = null);
    }

    /// <summary>Whole gold up to a thousand, then a unit with one decimal.</summary>
    public static string EarningsText(double gold) =>
        gold <= 1000 ? NumberFormat.F0(gold) : UnitOrganize.Instance.GetUnitHandler(gold, 1000, "f1");

    // ---- the video ------------------------------------------------------------------

    private void VideoRequest()
    {
        var ads = Ads;
        if ((ads?.NeedsNetwork ?? true) && !Util.NetAvailable)
        {
            Alert(LanguageManager.isChineseVersion ? NoNetworkChinese : NoNetworkEnglish);
            ClosePath();
            return;
        }
        if (Time.timeScale == 0) Time.timeScale = 1;
        if (isLoad || _closing) return;
        isLoad = true;
        _videoOpening = _opening;
        if (ads == null)
        {
            Dispatch(UICode.STARTLOADINGADV);
            OnVideoFailed("loadFailed", "loadFailed");
            return;
        }
        if (ads.IsVideoReady())
        {
            isLoad = false;
            ads.ShowVideo();
            return;
        }
        // the spinner first: a load that fails at once must find it turning
        Dispatch(UICode.STARTLOADINGADV);
        ads.LoadVideo();
    }

    // the advert's news counts only for the opening that asked for the video, while it is open
    private bool ForThisOpening => _videoOpening == _opening && !_closing && gameObject.activeSelf;

    private void OnVideoLoaded(string _)
    {
        if (!ForThisOpening || !isLoad || Ads is not { } ads || !ads.IsVideoReady()) return;
        // the video is here: the spinner goes without the no-advert alert
        isLoad = false;
        Dispatch(UICode.STOPTLOADINGADV, AdvertLoadingStopped.Of(false));
        ads.ShowVideo();
    }

    private void OnVideoReward(string _, string label, float amount)
    {
        if (!ForThisOpening) return;
        isReceivedReward = true;
        isReceive = true;
        ClosePath();
    }

    private void OnVideoClosed(string _)
    {
        if (ForThisOpening) ClosePath();
    }

    private void OnVideoFailed(string a, string b)
    {
        if (!ForThisOpening) return;
        Log.Info(LoadFailedLog);
        ClosePath();
    }

    // ---- closing ----------------------------------------------------------------

    /// <summary>The close that pays: the prize, unless this is a double prize without its video.</summary>
    public void ClosePath()
    {
        if (!gameObject.activeSelf || _closing) return;
        StopSpinner(alert: true);
        _closing = true;
        ScaleOut(() =>
        {
            bool forfeited = !PaymentDue;
            if (PaymentDue && !_paid) Pay();
            CommonClose();
            // a double prize closed without its video is gone: the kept copy goes with it
            if (forfeited) SaveNow();
        });
    }

    private bool PaymentDue => defaultType != RewadType.DOUBLE || isReceive;

    /// <summary>The double prize declined: nothing paid, and a load under way no longer shows its video.</summary>
    public void Decline()
    {
        if (!gameObject.activeSelf || _closing) return;
        StopSpinner(alert: false);
        _closing = true;
        ScaleOut(() =>
        {
            CommonClose();
            SaveNow();
        });
    }

    private static void SaveNow()
    {
        if (GameController.Instance is { IsAlive: true } gc) gc.AutoSave();
    }

    private void StopSpinner(bool alert)
    {
        if (!isLoad) return;
        isLoad = false;
        Dispatch(UICode.STOPTLOADINGADV, AdvertLoadingStopped.Of(alert));
    }

    private void ScaleOut(Action done)
    {
        var floor = Floor ?? transform;
        tweener?.Kill();
        tweener = floor.DOScale(0f, 0.3f).SetUpdate(true);
        tweener.OnComplete(done);
    }

    private void Pay()
    {
        _paid = true;
        var at = GameUIController.Instance is { IsAlive: true } hud ? hud.WorldPointOf(goldDropPoint) : Vector3.Zero;
        switch (defaultType)
        {
            case RewadType.OFFLINE:
                Doubled();
                Dispatch(UICode.GOLDDROPSHOW, new GoldDropShown(at));
                Dispatch(UICode.UPDATECURRENCY, new CurrencyChanged(IncomeTotal, false));
                break;
            case RewadType.DOUBLE:
                Dispatch(UICode.GOLDDROPSHOW, new GoldDropShown(at));
                Dispatch(UICode.DIAMONDDROPSHOW, new DiamondDropShown(at));
                isReceivedReward = false;
                Dispatch(UICode.UPDATECURRENCY, new CurrencyChanged(IncomeTotal, false));
                Dispatch(UICode.UPDATADIAMOND, new DiamondsGained(DDiamond));
                break;
            default:
                Doubled();
                if (CurrentType == 1)
                {
                    Dispatch(UICode.GOLDDROPSHOW, new GoldDropShown(at));
                    Dispatch(UICode.UPDATECURRENCY, new CurrencyChanged(IncomeTotal, false));
                }
                else
                {
                    Dispatch(UICode.DIAMONDDROPSHOW, new DiamondDropShown(at));
                    Dispatch(UICode.UPDATADIAMOND, new DiamondsGained(IncomeTotal));
                }
                break;
        }
        Dispatch(EnvirmentCode.SHOWTASKREWARD, new TaskRewardShown(IncomeTotal));
        Dispatch(UICode.ADDGOLDSHOW, new GoldAddedShown(IncomeTotal));
        // a prize, and above all a watched video's, must survive a crash right after
        SaveNow();
    }

    private void Doubled()
    {
        if (!isReceivedReward) return;
        isReceivedReward = false;
        IncomeTotal *= 2;
    }

    private void CommonClose()
    {
        tweener?.Kill();
        tweener = null;
        Time.timeScale = 1;
        isReceive = false;
        HideFloors();
        isAdvCallBack = false;
        _closing = false;
        _videoOpening = -1;
        _holding = false;
        if (isOffineLine)
        {
            isOffineLine = false;
            EventCenter.Broadcast(EventDefine.ShowSlideMove);
        }
        Hide(null);
        if (_waiting.TryDequeue(out var next)) Open(next.Type, next.Income, next.Diamonds, next.Kind);
    }

    private void HideFloors()
    {
        OffineRewardFloor?.SetActive(false);
        AirPlaneRewardFloor?.SetActive(false);
        DoubleIncomeFloor?.SetActive(false);
        SoloIncomeFloor?.SetActive(false);
    }

    // ---- the kept prizes ----------------------------------------------------------

    /// <summary>
    /// Writes the prizes not yet paid under <see cref="KeptKey"/>: the one on screen (also while a close
    /// that pays it runs) and those waiting. The save calls it just before it writes the file, so the kit
    /// count and the prize of the kit it no longer counts reach the disk together.
    /// </summary>
    public void KeepUnpaid()
    {
        var list = new JsonArray();
        if (_holding && gameObject.activeSelf && !_paid && (!_closing || PaymentDue)) list.Add(ToJson(_shown));
        foreach (var offer in _waiting) list.Add(ToJson(offer));
        string text = list.Count == 0 ? "" : list.ToJsonString();
        if (PlayerPrefs.GetString(KeptKey) == text) return;
        if (text.Length == 0) PlayerPrefs.DeleteKey(KeptKey);
        else PlayerPrefs.SetString(KeptKey, text);
        PlayerPrefs.Save();
    }

    private static JsonObject ToJson(Offer o) => new()
    {
        ["type"] = (int)o.Type,
        ["gold"] = o.Income,
        ["diamonds"] = o.Diamonds,
        ["kind"] = o.Kind,
    };

    /// <summary>The kept prizes in the order they came; a copy that does not read keeps none, and says so.</summary>
    private static List<Offer> ReadKept(string text)
    {
        var offers = new List<Offer>();
        if (string.IsNullOrEmpty(text)) return offers;
        try
        {
            if (JsonNode.Parse(text) is not JsonArray list) throw new JsonException("not a list");
            foreach (var node in list)
            {
                if (node is not JsonObject o) throw new JsonException("an entry is not an object");
                int type = (int?)o["type"] ?? throw new JsonException("an entry has no type");
                if (!Enum.IsDefined((RewadType)type)) throw new JsonException($"an entry's type is {type}");
                offers.Add(new Offer((RewadType)type, (double?)o["gold"] ?? 0, (double?)o["diamonds"] ?? 0, (int?)o["kind"] ?? 1));
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            Log.Warning($"the kept reward prizes could not be read ({ex.Message}); none is offered");
            offers.Clear();
        }
        return offers;
    }

    private void Alert(string text)
    {
        var panel = UIManager.GetPanel<BasePanel>(nameof(Panels.AlertPanel));
        if (panel == null || panel is PlaceholderPanel)
        {
            Log.Info("alert: " + text);
            return;
        }
        UIManager.TogglePanel(Panels.AlertPanel, true);
        Dispatch(UICode.ALERTINIT, new AlertShown(text));
    }
}
