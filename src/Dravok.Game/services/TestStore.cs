using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Content;

namespace Dravok.Game.Services;

/// <summary>How the desktop test store answers a purchase.</summary>
public enum TestStoreOutcome
{
    /// <summary>Paid and reported.</summary>
    Success,
    /// <summary>The player cancels in the store.</summary>
    Cancel,
    /// <summary>The payment is declined.</summary>
    Fail,
    /// <summary>The payment waits; reported some seconds later, or at the next start.</summary>
    Pending,
    /// <summary>Paid, and the same transaction reported twice.</summary>
    Duplicate,
    /// <summary>The products are there but none can be bought now.</summary>
    Unavailable,
    /// <summary>The store does not know the products.</summary>
    Missing,
    /// <summary>The store does not start.</summary>
    InitFail,
}

/// <summary>
/// A store on this machine that takes no payment: its dialog asks [Buy] or [Cancel], and the outcome it
/// was given decides the rest. Transactions it has reported but the game has not finished with are kept
/// in its own ledger and reported again at the next start, as a real store does.
/// </summary>
public sealed class TestStore : IStore, IStoreController
{
    public const string LedgerFile = "teststore.json";
    public const string NoPaymentText = "Desktop test store: no payment is taken";
    public const string DialogName = "TestStoreDialog";
    /// <summary>Real seconds a pending payment waits before it is reported.</summary>
    public const double PendingSeconds = 10;

    /// <summary>How often a ledger write that failed is tried again.</summary>
    public const float RewriteSeconds = 5f;
    private float _rewriteIn;
    private readonly Queue<Action> _next = new();
    private readonly HashSet<string> _reportedThisRun = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StoreProduct> _products = new(StringComparer.Ordinal);
    private IStoreListener? _listener;
    private GameObject? _dialog;

    public TestStore(string dataDir, TestStoreOutcome outcome)
    {
        Outcome = outcome;
        Ledger = new PurchaseLedger(Path.Combine(dataDir, LedgerFile));
    }

    public TestStoreOutcome Outcome { get; set; }
    public PurchaseLedger Ledger { get; }
    public string Name => PurchaserManager.StoreName;
    public bool NeedsNetwork => false;

    /// <summary>The dialog of a purchase waiting for [Buy] or [Cancel], or null.</summary>
    public GameObject? Dialog => _dialog is { IsAlive: true } d ? d : null;

    /// <summary>"test" or "test:OUTCOME" (success, cancel, fail, pending, duplicate, unavailable, missing, initfail).</summary>
    public static bool TryParseOption(string option, out TestStoreOutcome outcome)
    {
        outcome = TestStoreOutcome.Success;
        if (option == "test") return true;
        if (!option.StartsWith("test:", StringComparison.Ordinal)) return false;
        var name = option["test:".Length..];
        // a number would parse as an enum value: only the outcome's name counts
        return !int.TryParse(name, out _) && Enum.TryParse(name, true, out outcome) && Enum.IsDefined(outcome);
    }

    public void Initialize(IReadOnlyList<ProductDefinition> products, IStoreListener listener)
    {
        _listener = listener;
        _next.Enqueue(() =>
        {
            if (Ledger.ReadFailure != null)
            {
                // a store that cannot read its own records takes no purchase and reports none: they wait for a start that can
                Log.Warning($"test store: its ledger cannot be read ({Ledger.ReadFailure}); purchases are unavailable");
                listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
                return;
            }
            if (Outcome == TestStoreOutcome.InitFail)
            {
                listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
                return;
            }
            foreach (var p in products)
            {
                string id = p.StoreIds.GetValueOrDefault(Name, p.Id);
                _products[id] = new StoreProduct(id, Outcome != TestStoreOutcome.Unavailable, "no charge");
            }
            listener.OnInitialized(this);
            // what an earlier run left unfinished comes first, due or not
            foreach (var e in Ledger.Pending) Report(e);
        });
    }

    public void Tick(float unscaledDelta)
    {
        int n = _next.Count;
        for (int i = 0; i < n; i++) _next.Dequeue()();
        if (_listener == null) return;
        // a record the last write could not keep is written again now and then, as a store's own server would
        _rewriteIn -= unscaledDelta;
        if (Ledger.Behind && _rewriteIn <= 0)
        {
            _rewriteIn = RewriteSeconds;
            Ledger.WriteIfBehind();
        }
        var now = Time.utcNow;
        foreach (var e in Ledger.Pending)
        {
            if (e.DueUtc is { } due && due <= now && !_reportedThisRun.Contains(e.TransactionId)) Report(e);
        }
    }

    public StoreProduct? WithId(string id) =>
        Outcome == TestStoreOutcome.Missing ? null : _products.GetValueOrDefault(id);

    public void InitiatePurchase(StoreProduct product)
    {
        CloseDialog();
        _dialog = BuildDialog(product, buy: () => _next.Enqueue(() => Bought(product)),
            cancel: () => _next.Enqueue(() =>
            {
                CloseDialog();
                _listener?.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
            }));
        if (_dialog == null)
        {
            // nowhere to ask: as if the player had said yes
            _next.Enqueue(() => Bought(product));
        }
    }

    public void ConfirmPendingPurchase(PurchaseEvent purchase) => Ledger.Acknowledge(purchase.TransactionId);

    private void Bought(StoreProduct product)
    {
        CloseDialog();
        switch (Outcome)
        {
            case TestStoreOutcome.Cancel:
                _listener?.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
                return;
            case TestStoreOutcome.Fail:
                _listener?.OnPurchaseFailed(product, PurchaseFailureReason.PaymentDeclined);
                return;
        }
        string id = "test-" + Guid.NewGuid().ToString("N");
        if (Outcome == TestStoreOutcome.Pending)
        {
            Ledger.Put(new LedgerEntry(id, product.Id, LedgerState.Pending, Time.utcNow.AddSeconds(PendingSeconds)));
            Log.Info($"test store: the payment for {product.Id} is pending ({id})");
            return;
        }
        var entry = new LedgerEntry(id, product.Id, LedgerState.Pending);
        if (!Ledger.Put(entry))
        {
            // a payment the store could not record is not taken: nothing would bring it back after a crash
            _listener?.OnPurchaseFailed(product, PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        Report(entry);
        if (Outcome == TestStoreOutcome.Duplicate) _next.Enqueue(() => Report(entry with { }, again: true));
    }

    private void Report(LedgerEntry e, bool again = false)
    {
        if (_listener == null) return;
        _reportedThisRun.Add(e.TransactionId);
        var result = _listener.ProcessPurchase(new PurchaseEvent(e.ProductId, e.TransactionId, "{\"Store\":\"test\"}"));
        if (result == PurchaseProcessingResult.Complete && !again) Ledger.Acknowledge(e.TransactionId);
    }

    private void CloseDialog()
    {
        if (_dialog is { IsAlive: true } d) EngineObject.Destroy(d);
        _dialog = null;
    }

    /// <summary>A modal card over everything: the pack, the no-payment line, [Buy] and [Cancel].</summary>
    private static GameObject? BuildDialog(StoreProduct product, Action buy, Action cancel)
    {
        var canvas = GameObject.FindWithTag("MainCanvas")?.transform;
        if (canvas == null) return null;
        var root = PanelKit.Node(canvas, DialogName);
        root.AddComponent<RectTransform>().Stretch();
        PanelKit.Dim(root.transform);
        var card = PanelKit.Card(root.transform, Vector2.Zero, new Vector2(600, 520)).transform;
        PanelKit.Label(card, PanelKit.L("桌面测试商店", "Desktop test store"), new Vector2(0, 200), new Vector2(540, 56), 40, "#FFFFFF", name: "Title");
        string what = PurchaserManager.Instance is { IsAlive: true } pm ? pm.Describe(product.Id) : product.Id;
        PanelKit.Paragraph(card, what, new Vector2(0, 100), new Vector2(540, 110), 32, "#FFD23F", TextAnchor.MiddleCenter, "Product");
        PanelKit.Paragraph(card, NoPaymentText, new Vector2(0, -10), new Vector2(540, 80), 28, "#C9D3E6", TextAnchor.MiddleCenter, "NoPayment");
        var (b, _) = PanelKit.TextButton(card, "Buy", new Vector2(-140, -170), new Vector2(240, 104), PanelKit.L("购买", "Buy"), ButtonStyle.Confirm);
        var (c, _) = PanelKit.TextButton(card, "Cancel", new Vector2(140, -170), new Vector2(240, 104), PanelKit.L("取消", "Cancel"), ButtonStyle.Cancel);
        bool answered = false;
        b.onClick.AddListener(() => { if (!answered) { answered = true; buy(); } });
        c.onClick.AddListener(() => { if (!answered) { answered = true; cancel(); } });
        return root;
    }
}
