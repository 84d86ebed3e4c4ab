using Dravok.Engine;

namespace Dravok.Game.Services;

/// <summary>
/// The adapter between the game and the platform's store: registers the four diamond packs, starts a
/// purchase, and credits a reported one by its product, once per transaction, with the first-purchase
/// bonus of the three larger packs. A credited purchase is in the save and the ledger before the store
/// hears it is complete.
/// </summary>
public class PurchaserManager : MonoBehaviour, IStoreListener
{
    public static PurchaserManager Instance { get => SceneSingle<PurchaserManager>.Value!; set => SceneSingle<PurchaserManager>.Value = value; }

    /// <summary>A purchase is under way: the pause save and the offline offer wait for it.</summary>
    public static bool purchaseStatus { get => s_status.Value; set => s_status.Value = value; }
    private static readonly SceneLocal<bool> s_status = new();

    public const string LedgerFile = "purchases.json";
    public const string StoreName = "GooglePlay";
    public const string SuccessLog = "购买成功--------------------";
    public const string BadNetworkChinese = "网络信号不良，请连接稳定的网络后再试";
    public const string BadNetworkEnglish = "Network signal is bad, please link stable network and try again";
    /// <summary>Seconds between tries to save a credited purchase whose save failed.</summary>
    public const float SaveRetrySeconds = 5f;
    public const float FlagUploadDelay = 0.3f;

    public static readonly string[] ProductIds =
    {
        "com.lumavert.dravok.diamond100", "com.lumavert.dravok.diamond300",
        "com.lumavert.dravok.diamond700", "com.lumavert.dravok.diamond1000",
    };

    public double TopUpDiamondTypeOne = 100, TopUpDiamondTypeTwo = 300, TopUpDiamondTypeThree = 700, TopUpDiamondTypeFour = 1000;
    public int AddTypeOne = 150, AddTypeTwo = 300, AddTypeThree = 500;

    public IStoreController? mStoreController;
    public IStore? mExtensionProvider;
    public bool ispurchaserSuccess;
    public bool ISGoogle = true;
    public TopUpType currentType = TopUpType.None;
    public double PurchaseDiamondCount;
    public int count;

    /// <summary>Credited transactions and the first-purchase flags, kept in the data folder.</summary>
    public PurchaseLedger? Ledger { get; private set; }

    /// <summary>The store answered at start, either way.</summary>
    public bool StoreAnswered { get; private set; }

    // credited in this run but not yet in a written save
    private readonly Dictionary<string, PurchaseEvent> _unsaved = new(StringComparer.Ordinal);
    private float _retryIn;

    protected override void Awake()
    {
        Instance = this;
        Ledger = new PurchaseLedger(Path.Combine(Application.persistentDataPath, LedgerFile));
    }

    /// <summary>
    /// The store starts once the player's state is in: a purchase it reports at once (one left unfinished)
    /// must be credited to the loaded count, not to one the load then replaces.
    /// </summary>
    private void StartStore()
    {
        _storeStarted = true;
        if (mStoreController != null) return;
        var store = GameBoot.Settings.Store?.Invoke() ?? new NoStore();
        mExtensionProvider = store;
        var products = ProductIds
            .Select(id => new ProductDefinition(id, ProductKind.Consumable, new Dictionary<string, string> { [StoreName] = id }))
            .ToArray();
        store.Initialize(products, this);
    }

    private bool _storeStarted;

    private static bool PlayerStateIn =>
        GameController.Instance is { IsAlive: true } gc && gc.userInfoData != null && gc.SceneCharacter.Count > 0
        && GameUIController.Instance is { IsAlive: true };

    protected override void Update()
    {
        if (!_storeStarted)
        {
            if (!PlayerStateIn) return;
            StartStore();
        }
        mExtensionProvider?.Tick(Time.unscaledDeltaTime);
        if (_unsaved.Count == 0) return;
        _retryIn -= Time.unscaledDeltaTime;
        if (_retryIn > 0) return;
        _retryIn = SaveRetrySeconds;
        if (SaveNow()) AcknowledgeUnsaved();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null!;
    }

    /// <summary>The pack sold under a product id; None for any other id.</summary>
    public static TopUpType PackOf(string productId)
    {
        int i = Array.IndexOf(ProductIds, productId);
        return i < 0 ? TopUpType.None : (TopUpType)i;
    }

    public static string ProductOf(TopUpType pack) => pack is >= TopUpType.One and <= TopUpType.Four ? ProductIds[(int)pack] : "";

    public double DiamondsOf(TopUpType pack) => pack switch
    {
        TopUpType.One => TopUpDiamondTypeOne,
        TopUpType.Two => TopUpDiamondTypeTwo,
        TopUpType.Three => TopUpDiamondTypeThree,
        TopUpType.Four => TopUpDiamondTypeFour,
        _ => 0,
    };

    public int BonusOf(TopUpType pack) => pack switch
    {
        TopUpType.Two => AddTypeOne,
        TopUpType.Three => AddTypeTwo,
        TopUpType.Four => AddTypeThree,
        _ => 0,
    };

    /// <summary>What a pack gives, as the store's dialog says it: its diamonds, and its bonus while it is unpaid.</summary>
    public string Describe(string productId)
    {
        var pack = PackOf(productId);
        if (pack == TopUpType.None) return productId;
        bool zh = LanguageManager.isChineseVersion;
        string text = zh ? $"{DiamondsOf(pack)} 钻石" : $"{DiamondsOf(pack)} diamonds";
        if (BonusOf(pack) > 0 && Flags(GameController.Instance)[(int)pack] != "1")
            text += zh ? $" (+{BonusOf(pack)} 首次购买赠送)" : $" (+{BonusOf(pack)} on the first purchase)";
        return text;
    }

    // ---- a purchase ------------------------------------------------------------------

    public void BuyProduct(int type)
    {
        var store = mExtensionProvider;
        if ((store?.NeedsNetwork ?? true) && !Util.NetAvailable || !ispurchaserSuccess)
        {
            BadNetworkAlert();
            return;
        }
        purchaseStatus = true;
        currentType = Enum.IsDefined((TopUpType)type) ? (TopUpType)type : TopUpType.None;
        string id = ProductOf(currentType);
        var product = mStoreController != null && id.Length > 0 ? mStoreController.WithId(id) : null;
        if (mStoreController != null && mExtensionProvider != null && ISGoogle && product is { AvailableToPurchase: true })
        {
            mStoreController.InitiatePurchase(product);
            Log.Info($"buying {id} at {product.LocalizedPrice}");
            return;
        }
        // nothing was started: the next pause must save as usual
        purchaseStatus = false;
        Log.Info($"the store cannot sell \"{id}\" now");
        BadNetworkAlert();
    }

    public void OnInitialized(IStoreController controller)
    {
        mStoreController = controller;
        ispurchaserSuccess = true;
        StoreAnswered = true;
        Log.Info($"the store {mExtensionProvider?.Name} is ready");
    }

    public void OnInitializeFailed(InitializationFailureReason reason)
    {
        ispurchaserSuccess = false;
        StoreAnswered = true;
        Log.Info($"no store on this platform ({reason}); diamond packs cannot be bought");
    }

    public PurchaseProcessingResult ProcessPurchase(PurchaseEvent purchase)
    {
        purchaseStatus = false;
        var pack = PackOf(purchase.ProductId);
        if (pack == TopUpType.None)
        {
            Log.Warning($"a purchase of the unknown product \"{purchase.ProductId}\" ({purchase.TransactionId}) is not credited");
            return PurchaseProcessingResult.Complete;
        }
        var ledger = Ledger!;
        var known = ledger.Find(purchase.TransactionId);
        if (known is { State: LedgerState.Acknowledged })
        {
            Log.Info($"the purchase {purchase.TransactionId} was credited before; not again");
            return PurchaseProcessingResult.Complete;
        }
        if (known != null && _unsaved.ContainsKey(purchase.TransactionId))
        {
            // credited in this run, the save still to be written
            return SaveNow() ? AcknowledgeUnsaved(purchase) : PurchaseProcessingResult.Pending;
        }
        // a pending entry from an earlier run never reached a written save: its diamonds are not in it
        if (!ledger.Put(new LedgerEntry(purchase.TransactionId, purchase.ProductId, LedgerState.Pending)))
            return PurchaseProcessingResult.Pending;

        Credit(pack);
        _unsaved[purchase.TransactionId] = purchase;
        var result = SaveNow() ? AcknowledgeUnsaved(purchase) : PurchaseProcessingResult.Pending;
        if (result == PurchaseProcessingResult.Pending) _retryIn = SaveRetrySeconds;

        if (GameController.Instance is { IsAlive: true } gc) gc.GetTopUpData();
        if (StorePanel.Instance is { IsAlive: true } panel) panel.storeTopToBottom?.MovePanelToItemIndex(0);
        return result;
    }

    public void OnPurchaseFailed(StoreProduct? product, PurchaseFailureReason reason)
    {
        purchaseStatus = false;
        if (reason == PurchaseFailureReason.UserCancelled)
        {
            Log.Info($"the purchase of {product?.Id} was cancelled");
            return;
        }
        Log.Info($"the purchase of {product?.Id} failed: {reason}");
        BadNetworkAlert();
    }

    /// <summary>The pack's diamonds, and its bonus the first time; the flags kept here and offered to the backend.</summary>
    private void Credit(TopUpType pack)
    {
        var gc = GameController.Instance;
        var flags = Flags(gc);
        int i = (int)pack;
        PurchaseDiamondCount = DiamondsOf(pack);
        if (flags[i] != "1")
        {
            flags[i] = "1";
            PurchaseDiamondCount += BonusOf(pack);
        }
        if (gc is { IsAlive: true })
        {
            gc.Status = flags;
            gc.topUpStatus = Convert.ToInt32(string.Concat(flags), 2);
        }
        string joined = string.Concat(flags);
        Ledger!.MergeFlags(joined);
        int now = Convert.ToInt32(joined, 2);
        int before = gc is { IsAlive: true } && gc.CurrentTopUpstring.Length > 0 ? Convert.ToInt32(gc.CurrentTopUpstring, 2) : 0;
        if (now != before)
        {
            count = now;
            Invoke(nameof(UploadFlags), FlagUploadDelay);
        }
        Log.Info(SuccessLog);
        EventCenter.Broadcast(EventDefine.TopUpDiamond, PurchaseDiamondCount);
    }

    public void UploadFlags() => NetworkAssistant.SetIsTopUpFirstData(count);

    /// <summary>The four first-purchase flags as known here: the controller's and the ledger's together.</summary>
    private string[] Flags(GameController? gc)
    {
        string held = gc is { IsAlive: true } ? string.Concat(gc.Status.Select(s => s == "1" ? "1" : "0")) : "0000";
        string merged = PurchaseLedger.Or(held, Ledger?.Flags ?? "0000");
        return merged.Select(c => c.ToString()).ToArray();
    }

    /// <summary>
    /// After the backend's flags are read: a pack bought on either side stays bought, and the ledger learns
    /// the backend's. Flags the backend lacks go up to it.
    /// </summary>
    public static void MergeTopUpFlags(GameController gc, bool backendRead)
    {
        if (Instance is not { IsAlive: true } pm || pm.Ledger == null) return;
        string backend = string.Concat(gc.Status.Select(s => s == "1" ? "1" : "0"));
        pm.Ledger.MergeFlags(backend);
        string merged = pm.Ledger.Flags;
        gc.Status = merged.Select(c => c.ToString()).ToArray();
        gc.topUpStatus = Convert.ToInt32(merged, 2);
        if (backendRead && merged != backend)
        {
            pm.count = gc.topUpStatus;
            pm.Invoke(nameof(UploadFlags), FlagUploadDelay);
        }
    }

    private static bool SaveNow() =>
        GameController.Instance is { IsAlive: true } gc && gc.isSavelocalData && gc.SaveByBin();

    private PurchaseProcessingResult AcknowledgeUnsaved(PurchaseEvent? answered = null)
    {
        foreach (var (id, e) in _unsaved.ToArray())
        {
            if (!Ledger!.Acknowledge(id)) continue;
            _unsaved.Remove(id);
            // one answered Pending earlier is now kept: the store may let it go
            if (!ReferenceEquals(e, answered)) mStoreController?.ConfirmPendingPurchase(e);
        }
        return answered != null && _unsaved.ContainsKey(answered.TransactionId)
            ? PurchaseProcessingResult.Pending : PurchaseProcessingResult.Complete;
    }

    private static void BadNetworkAlert()
    {
        string text = LanguageManager.isChineseVersion ? BadNetworkChinese : BadNetworkEnglish;
        Log.Info("alert: " + text);
        if (UIManager.instance is { IsAlive: true } && UIManager.GetPanel<BasePanel>(nameof(Panels.AlertPanel)) is { } alert
            && alert is not PlaceholderPanel)
        {
            UIManager.TogglePanel(Panels.AlertPanel, true);
            MsgCenter.Instance.Dispatch(UICode.ALERTINIT, new object[] { text });
        }
    }
}
