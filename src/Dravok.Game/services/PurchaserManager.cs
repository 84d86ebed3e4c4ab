using System.Collections.Immutable;
using System.Text.Json;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.State;
using Dravok.Game.UI;

namespace Dravok.Game.Services;

/// <summary>
/// The adapter between the game and the platform's store: registers the four diamond packs, starts a
/// purchase, and credits a reported one by its product, once per transaction, with the first-purchase
/// bonus of the three larger packs. A purchase is credited in the save itself: the save that carries its
/// diamonds carries its transaction id too (<see cref="UserInfo.CreditedPurchases"/>), so a kill at any
/// moment leaves either both or neither. The ledger then says it is done, and only then the store hears
/// it is complete.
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

    public static readonly ImmutableArray<string> ProductIds =
    [
        "com.lumavert.dravok.diamond100", "com.lumavert.dravok.diamond300",
        "com.lumavert.dravok.diamond700", "com.lumavert.dravok.diamond1000",
    ];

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
    // credited in this run, in the order they came: every save from then on names them
    private readonly List<string> _credited = new();
    private float _retryIn;
    private bool _heldSaid;
    private string? _loadedText;
    private HashSet<string> _loadedIds = new(StringComparer.Ordinal);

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

    // a purchase is credited through the top bar, so the HUD must be there as well as the player's state
    private static bool PlayerStateIn =>
        RunModel.Current is { PlayerStateIn: true, SceneCharacter.Count: > 0 } && GameUIController.Instance is { IsAlive: true };

    protected override void Update()
    {
        if (!_storeStarted)
        {
            if (!PlayerStateIn) return;
            StartStore();
        }
        mExtensionProvider?.Tick(Time.unscaledDeltaTime);
        if (_unsaved.Count == 0) return;
        // with saving off for the run nothing can keep them: the store holds them for the next run that saves
        if (!SavingOn) return;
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
        int i = ProductIds.IndexOf(productId);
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
        string id = purchase.TransactionId;
        if (_unsaved.ContainsKey(id))
        {
            // credited in this run, the save still to be written
            return SaveNow() ? AcknowledgeUnsaved(purchase) : HeldUnsaved(purchase);
        }
        if (ledger.Find(id) is { State: LedgerState.Acknowledged })
        {
            Log.Info($"the purchase {id} was credited before; not again");
            return PurchaseProcessingResult.Complete;
        }
        if (_credited.Contains(id) || LoadedIds().Contains(id))
        {
            // its diamonds are in a written save: the run ended before the ledger and the store heard of it
            Log.Info($"the purchase {id} is in the save already; not credited again");
            var flags = Flags(GameController.Instance);
            flags[(int)pack] = "1";
            SetFlags(GameController.Instance, flags);
            KeepFlags();
            ledger.Put(new LedgerEntry(id, purchase.ProductId, LedgerState.Acknowledged));
            return PurchaseProcessingResult.Complete;
        }
        // a pending entry from an earlier run never reached a written save: its diamonds are not in it
        if (!ledger.Put(new LedgerEntry(id, purchase.ProductId, LedgerState.Pending)))
            return PurchaseProcessingResult.Pending;

        Credit(pack);
        _credited.Add(id);
        _unsaved[id] = purchase;
        var result = SaveNow() ? AcknowledgeUnsaved(purchase) : HeldUnsaved(purchase);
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

    /// <summary>
    /// The pack's diamonds, and its bonus the first time. The flag is the run's until the save holds the
    /// purchase (<see cref="KeepFlags"/>): a flag kept before would cost the bonus of a purchase a kill then
    /// sends back to be credited again.
    /// </summary>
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
        SetFlags(gc, flags);
        Log.Info(SuccessLog);
        EventCenter.Broadcast(EventDefine.TopUpDiamond, PurchaseDiamondCount);
    }

    private static void SetFlags(GameController? gc, string[] flags)
    {
        if (gc is not { IsAlive: true }) return;
        gc.Status = flags;
        gc.topUpStatus = Convert.ToInt32(string.Concat(flags), 2);
    }

    /// <summary>Once a save holds the purchases: the ledger keeps the flags and the backend is offered them.</summary>
    private void KeepFlags()
    {
        var gc = GameController.Instance;
        string joined = string.Concat(Flags(gc));
        Ledger!.MergeFlags(joined);
        int now = Convert.ToInt32(joined, 2);
        int before = gc is { IsAlive: true } && gc.CurrentTopUpstring.Length > 0 ? Convert.ToInt32(gc.CurrentTopUpstring, 2) : 0;
        if (now != before)
        {
            count = now;
            Invoke(nameof(UploadFlags), FlagUploadDelay);
        }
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
        // a flag of a purchase no save holds yet is the run's alone: the ledger keeps it with the save (KeepFlags)
        if (pm._unsaved.Count == 0) pm.Ledger.MergeFlags(backend);
        string merged = PurchaseLedger.Or(backend, pm.Ledger.Flags);
        gc.Status = merged.Select(c => c.ToString()).ToArray();
        gc.topUpStatus = Convert.ToInt32(merged, 2);
        if (backendRead && merged != backend)
        {
            pm.count = gc.topUpStatus;
            pm.Invoke(nameof(UploadFlags), FlagUploadDelay);
        }
    }

    private static bool SavingOn => GameController.Instance is { IsAlive: true, isSavelocalData: true };

    private static bool SaveNow() => SavingOn && GameController.Instance.SaveByBin();

    private PurchaseProcessingResult HeldUnsaved(PurchaseEvent purchase)
    {
        if (!SavingOn && !_heldSaid)
        {
            _heldSaid = true;
            Log.Info($"saving is off for this run: the purchase {purchase.TransactionId} stays open at the store and is credited at the next start that saves");
        }
        return PurchaseProcessingResult.Pending;
    }

    /// <summary>
    /// The save's list of credited transactions: the ones the loaded record holds and the ones credited
    /// since, as a JSON list of ids.
    /// </summary>
    public static string CreditedRecord(UserInfo? loaded)
    {
        var ids = new List<string>(ReadIds(loaded?.CreditedPurchases));
        if (Instance is { IsAlive: true } pm)
            foreach (var id in pm._credited)
                if (!ids.Contains(id)) ids.Add(id);
        return ids.Count == 0 ? "" : JsonSerializer.Serialize(ids);
    }

    // the ids of the record this run started from, read once per record text
    private HashSet<string> LoadedIds()
    {
        var text = GameController.Instance is { IsAlive: true } gc ? gc._userData?.CreditedPurchases : null;
        if (!ReferenceEquals(text, _loadedText))
        {
            _loadedText = text;
            _loadedIds = new HashSet<string>(ReadIds(text, say: true), StringComparer.Ordinal);
        }
        return _loadedIds;
    }

    private static string[] ReadIds(string? text, bool say = false)
    {
        if (string.IsNullOrEmpty(text)) return Array.Empty<string>();
        try
        {
            return JsonSerializer.Deserialize<string[]>(text)?.Where(id => !string.IsNullOrEmpty(id)).ToArray() ?? Array.Empty<string>();
        }
        catch (JsonException ex)
        {
            if (say) Log.Warning($"the save's list of credited purchases does not read ({ex.Message}); the ledger alone decides what was credited");
            return Array.Empty<string>();
        }
    }

    private PurchaseProcessingResult AcknowledgeUnsaved(PurchaseEvent? answered = null)
    {
        // the flags first: a kill before the acknowledgement leaves the entry pending, and the save settles it
        if (_unsaved.Count > 0) KeepFlags();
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
            MsgCenter.Instance.Dispatch(UICode.ALERTINIT, new AlertShown(text));
        }
    }
}
