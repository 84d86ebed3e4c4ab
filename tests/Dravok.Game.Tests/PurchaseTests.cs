/*
 * Follows diamond purchases from the store's report to the credit on disk. Two stores are used:
 * ScriptedStore, whose reports a test makes by hand, and TestStore, driven through its dialog by
 * Press. Start builds the scene, makes the store for its data folder, boots the game and waits for
 * the store's answer. A credit shows in the diamonds, in the ledgers and in the save, and these
 * must agree after a restart. Restart tests call Start again on the same folder, after the game
 * before it has been disposed.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>A store whose answers the test gives: initialisation, products, and purchase reports.</summary>
public sealed class ScriptedStore : IStore, IStoreController
{
    /// <summary>
    /// Null until Initialize has run, so Report may only be called after that.
    /// </summary>
    private IStoreListener? _listener;
    /// <summary>
    /// Answers wait here until Tick, so the game never gets one from inside its own Initialize
    /// call.
    /// </summary>
    private readonly Queue<Action> _next = new();
    public bool FailInit;
    /// <summary>
    /// Read each time a product is asked for, not once at initialisation.
    /// </summary>
    public bool Available = true;
    public readonly List<StoreProduct> Started = new();
    /// <summary>
    /// What the game answered to each report, in order, repeats included.
    /// </summary>
    public readonly List<(string Id, PurchaseProcessingResult Result)> Answers = new();
    /// <summary>
    /// Filled when the game completes a purchase later on, after it had answered Pending.
    /// </summary>
    public readonly List<string> Confirmed = new();
    /// <summary>Purchases reported as soon as the store has started, as a store does with unfinished ones.</summary>
    public readonly List<PurchaseEvent> AtStart = new();

    public string Name => "GooglePlay";
    public bool NeedsNetwork => false;

    public void Initialize(IReadOnlyList<ProductDefinition> products, IStoreListener listener)
    {
        _listener = listener;
        _next.Enqueue(() =>
        {
            if (FailInit) { listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable); return; }
            listener.OnInitialized(this);
            // The unfinished purchases come in the same tick as the initialisation, right after
            // it, before a test can buy anything.
            foreach (var e in AtStart) Report(e);
        });
    }

    public void Tick(float unscaledDelta)
    {
        while (_next.Count > 0) _next.Dequeue()();
    }

    public StoreProduct? WithId(string id) => new(id, Available, "$1");
    public void InitiatePurchase(StoreProduct product) => Started.Add(product);
    public void ConfirmPendingPurchase(PurchaseEvent purchase) => Confirmed.Add(purchase.TransactionId);

    /// <summary>
    /// Hands the purchase to the game as a store would and returns its answer, which is also kept
    /// in Answers.
    /// </summary>
    public PurchaseProcessingResult Report(PurchaseEvent e)
    {
        var r = _listener!.ProcessPurchase(e);
        Answers.Add((e.TransactionId, r));
        return r;
    }

    public void Fail(PurchaseFailureReason reason) => _listener!.OnPurchaseFailed(Started.LastOrDefault(), reason);
}

/// <summary>Diamond packs bought through the store interface, in the real scene with real files.</summary>
public class PurchaseTests
{
    /// <summary>
    /// By the amounts asserted below, pack Three pays 700 and a first-time bonus of 300, so 1000
    /// and then 700.
    /// </summary>
    private const string Three = "com.lumavert.dravok.diamond700";
    /// <summary>
    /// Pack Four pays 1000 and a first-time bonus of 500, so 1500 and then 1000.
    /// </summary>
    private const string Four = "com.lumavert.dravok.diamond1000";

    /// <summary>
    /// Wraps a ready store in a factory that ignores the folder. A null store stays null and boots
    /// the game without one.
    /// </summary>
    private static GameScene Start(IStore? store, string? dataDir = null) => Start(store == null ? null : _ => store, dataDir);

    /// <summary>
    /// A game on a store made for its data folder, loaded and the store's first answer in. The store is an object
    /// here, not a launch option: the boot is by hand, the wait the fixture's.
    /// </summary>
    private static GameScene Start(Func<string, IStore>? store, string? dataDir = null, ISaveFile? save = null, SystemClock? clock = null, int settle = 2)
    {
        // Load is off because the store needs the scene's data folder, which is known only once
        // the scene exists. Tests read PurchaserManager straight after Start, so the wait also
        // covers the store's answer.
        var g = new GameScene(new SceneOptions
        {
            Load = false, DataDir = dataDir, WallClock = clock, Wait = Until.Loaded, And = _ => PurchaserManager.Instance.StoreAnswered, Settle = settle,
        });
        var made = store?.Invoke(g.DataDir);
        // A store that was not made must give a null setting, not a factory that returns null.
        GameBoot.Load(g.Scene, new GameSettings { Store = made == null ? null : () => made, SaveFile = save });
        g.WaitForStart();
        return g;
    }

    private static double Diamonds => RunModel.Current.Diamonds;

    /// <summary>
    /// Searches the whole log so far; a test that asks about one step clears the entries before it.
    /// </summary>
    private static bool Said(string text) => Log.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Buys through the test store's dialog, pressing its [Buy] or [Cancel].</summary>
    private static void Press(GameScene g, TestStore store, string button)
    {
        // The pack is always Three, so the amounts in tests that use Press are 1000 the first time
        // and 700 after that.
        PurchaserManager.Instance.BuyProduct((int)TopUpType.Three);
        // The dialog is expected after one frame.
        g.Host.Run(1);
        Assert.NotNull(store.Dialog);
        var b = store.Dialog!.transform.Find("Card/" + button)!.GetComponent<Button>()!;
        b.onClick.Invoke();
        // Frames for the store's outcome to reach the game before the caller looks at the
        // diamonds.
        g.Host.Run(3);
    }

    [Fact]
    public void A_first_pack_three_pays_its_bonus_once_and_is_in_the_save_before_it_completes()
    {
        // A new folder name for each run, so no save or ledger from another run is read.
        string dir = Path.Combine(Path.GetTempPath(), "dravok-buy-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = Start(new TestStore(dir, TestStoreOutcome.Success), dir))
            {
                var store = (TestStore)PurchaserManager.Instance.mExtensionProvider!;
                double before = Diamonds;
                Press(g, store, "Buy");
                Assert.Null(store.Dialog);
                Assert.Equal(before + 1000, Diamonds);
                // Status holds one flag per pack; index 2 is pack Three, the third digit of "0010"
                // below.
                Assert.Equal("1", g.Controller.Status[2]);
                Assert.False(PurchaserManager.purchaseStatus);
                Press(g, store, "Buy");
                // 1000 with the bonus plus 700 without it makes 1700.
                Assert.Equal(before + 1700, Diamonds);
                // The store keeps a ledger of its own beside the game's, and both must show the
                // purchases as acknowledged.
                Assert.All(store.Ledger.Entries, e => Assert.Equal(LedgerState.Acknowledged, e.State));
                Assert.Equal(2, PurchaserManager.Instance.Ledger!.Entries.Count(e => e.State == LedgerState.Acknowledged));
                // no quit save: what the purchase wrote is what the next start reads
                g.Controller.isSavelocalData = false;
                before += 1700;
            }
            using (var g = Start(new TestStore(dir, TestStoreOutcome.Success), dir))
            {
                // A new game has no diamonds, so the full 1700 has to come from the save.
                Assert.Equal(1700, Diamonds);
                Assert.Equal("1", g.Controller.Status[2]);
                Assert.Equal("0010", PurchaserManager.Instance.Ledger!.Flags);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The real save file; once armed, the data folder is copied as a kill would leave it right before or right after one save.</summary>
    private sealed class KillAtSave(string killedDir, bool afterWrite) : ISaveFile
    {
        private readonly NrbfSaveFile _file = new();
        /// <summary>
        /// Set by the test once the game has started, so that earlier saves take no copy.
        /// </summary>
        public bool Armed;

        public UserInfo? Load(string? path) => _file.Load(path);

        public bool Save(string? path, UserInfo record)
        {
            // The copy here still holds the save as it was before the purchase.
            if (Armed && !afterWrite) Copy(path!);
            bool written = _file.Save(path, record);
            // The copy here holds the new save, but whatever follows the save, such as marking the
            // purchase acknowledged, is not in it.
            if (Armed && afterWrite) Copy(path!);
            return written;
        }

        private void Copy(string path)
        {
            // Disarmed first, so that just one save is copied and later ones leave the picture of
            // the kill alone.
            Armed = false;
            Directory.CreateDirectory(killedDir);
            // The whole folder is copied, since the ledgers next to the save decide what the next
            // start does.
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(path)!))
                File.Copy(f, Path.Combine(killedDir, Path.GetFileName(f)), overwrite: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kill_just_before_or_after_the_purchase_s_save_credits_the_pack_once_with_its_bonus(bool afterWrite)
    {
        string killed = Path.Combine(Path.GetTempPath(), "dravok-killed-" + Guid.NewGuid().ToString("N"));
        try
        {
            var kill = new KillAtSave(killed, afterWrite);
            TestStore store = null!;
            // Without a data folder given, the scene uses its own, and the factory hands that path
            // to the store.
            using (var g = Start(dir => store = new TestStore(dir, TestStoreOutcome.Success), save: kill))
            {
                kill.Armed = true;
                Press(g, store, "Buy");
                // Shows that the save did happen during the purchase and the copy was taken.
                Assert.False(kill.Armed);
                Assert.Equal(1000, Diamonds);
            }
            // the folder as the kill left it: both ledgers still say pending, and the store reports the purchase again
            using (var g = Start(new TestStore(killed, TestStoreOutcome.Success), killed))
            {
                // Both cases end at 1000 by different ways. Killed before the write, the save has
                // no credit and the repeated report must pay 700 + 300; killed after it, the save
                // has the 1000 and the report must add nothing.
                Assert.Equal(1000, Diamonds);
                Assert.Equal("1", g.Controller.Status[2]);
                Assert.Empty(((TestStore)PurchaserManager.Instance.mExtensionProvider!).Ledger.Pending);
                Assert.All(PurchaserManager.Instance.Ledger!.Entries, e => Assert.Equal(LedgerState.Acknowledged, e.State));
                Assert.Equal("0010", PurchaserManager.Instance.Ledger!.Flags);
            }
            // A further start finds nothing pending and must leave the amount alone.
            using (var g = Start(new TestStore(killed, TestStoreOutcome.Success), killed))
                Assert.Equal(1000, Diamonds);
        }
        finally { Directory.Delete(killed, true); }
    }

    [Theory]
    [InlineData(TestStoreOutcome.Cancel, "Buy", false)]
    [InlineData(TestStoreOutcome.Success, "Cancel", false)]
    [InlineData(TestStoreOutcome.Fail, "Buy", true)]
    public void A_purchase_not_paid_credits_nothing_and_clears_the_status(TestStoreOutcome outcome, string button, bool alert)
    {
        TestStore store = null!;
        using var g = Start(dir => store = new TestStore(dir, outcome), settle: 0);
        double before = Diamonds;
        // Cleared so that the alert looked for below can only come from this purchase.
        Log.ClearEntries();
        Press(g, store, button);
        Assert.Equal(before, Diamonds);
        Assert.False(PurchaserManager.purchaseStatus);
        // Only the failed payment brings the alert; a cancel, by the store or by the player, is
        // silent.
        Assert.Equal(alert, Said(PurchaserManager.BadNetworkEnglish));
        // An unpaid purchase leaves nothing behind that a later start could report.
        Assert.Empty(store.Ledger.Entries);
    }

    /// <summary>The store reports the held payment at the next start: the pack is credited there, and not again at the one after.</summary>
    private static void CreditedOnceOverTwoStarts(string dir)
    {
        // The folder must hold a pending payment for pack Three, no saved diamonds and an unused
        // bonus: only then is the result 700 + 300 = 1000.
        using (Start(new TestStore(dir, TestStoreOutcome.Success), dir))
        {
            Assert.Equal(1000, Diamonds);
            Assert.Empty(((TestStore)PurchaserManager.Instance.mExtensionProvider!).Ledger.Pending);
        }
        using (Start(new TestStore(dir, TestStoreOutcome.Success), dir))
            Assert.Equal(1000, Diamonds);
    }

    [Fact]
    public void A_pending_payment_is_credited_once_at_the_next_start()
    {
        string dir = Path.Combine(Path.GetTempPath(), "dravok-pend-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = Start(new TestStore(dir, TestStoreOutcome.Pending), dir))
            {
                var store = (TestStore)PurchaserManager.Instance.mExtensionProvider!;
                Press(g, store, "Buy");
                Assert.Equal(0, Diamonds);
                // Held in the store's ledger, which the next start reads from the same folder.
                Assert.Single(store.Ledger.Pending);
            }
            CreditedOnceOverTwoStarts(dir);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_pending_payment_is_credited_when_it_clears_in_the_same_run()
    {
        TestStore store = null!;
        // A clock moved by hand lets the store's waiting time pass at once.
        using var g = Start(dir => store = new TestStore(dir, TestStoreOutcome.Pending), clock: new ManualWallClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)), settle: 0);
        Press(g, store, "Buy");
        Assert.Equal(0, Diamonds);
        ((ManualWallClock)g.Scene.Time.wallClock).Advance(TimeSpan.FromSeconds(TestStore.PendingSeconds + 1));
        // The store notices the new time only while the host runs.
        g.Host.Run(2);
        Assert.Equal(1000, Diamonds);
        // More frames, to show that the cleared payment is not reported and paid a second time.
        g.Host.Run(30);
        Assert.Equal(1000, Diamonds);
    }

    [Fact]
    public void A_transaction_reported_twice_is_credited_once()
    {
        TestStore store = null!;
        using var g = Start(dir => store = new TestStore(dir, TestStoreOutcome.Duplicate), settle: 0);
        Press(g, store, "Buy");
        Assert.Equal(1000, Diamonds);
        // The amount alone would not show that a second report came in; this log line does.
        Assert.True(Said("was credited before"));
    }

    [Fact]
    public void A_report_is_credited_by_its_product_whatever_pack_was_started()
    {
        var store = new ScriptedStore();
        // an unfinished purchase of pack Four, reported at start before anything was bought in this run
        store.AtStart.Add(new PurchaseEvent(Four, "t-1", "r"));
        using var g = Start(store);
        // 1000 + 500 for the first pack Four, credited although no pack was started in this run.
        Assert.Equal(1500, Diamonds);
        Assert.Equal(TopUpType.None, PurchaserManager.Instance.currentType);

        // Pack One is started, but the reports that follow are for Four, and it is the report's
        // product that must count.
        PurchaserManager.Instance.BuyProduct((int)TopUpType.One);
        Assert.True(PurchaserManager.purchaseStatus);
        store.Report(new PurchaseEvent(Four, "t-2", "r"));
        store.Report(new PurchaseEvent(Four, "t-2", "r"));
        // t-1 paid 1500, the first t-2 pays 1000 without a bonus, and its repeat pays nothing:
        // 2500.
        Assert.Equal(2500, Diamonds);
        // The repeat is answered Complete too, so the store can stop reporting it.
        Assert.All(store.Answers, a => Assert.Equal(PurchaseProcessingResult.Complete, a.Result));
        Assert.Equal("0001", PurchaserManager.Instance.Ledger!.Flags);
        Assert.Equal(1, PurchaserManager.Instance.count);
    }

    [Fact]
    public void A_purchase_whose_save_fails_stays_pending_and_is_kept_at_the_next_save()
    {
        var store = new ScriptedStore();
        using var g = Start(store);
        g.ExpectErrors("could not be written");
        // a folder where the save's temp file goes: the write fails as on a full or broken disk
        var blocker = SafeFile.TempName(g.Controller.dataPath!);
        Directory.CreateDirectory(blocker);
        // The diamonds are credited in memory, but the store must keep the purchase until a save
        // holds it, hence Pending.
        Assert.Equal(PurchaseProcessingResult.Pending, store.Report(new PurchaseEvent(Three, "t-9", "r")));
        Assert.Equal(1000, Diamonds);
        // the same report again credits nothing more
        Assert.Equal(PurchaseProcessingResult.Pending, store.Report(new PurchaseEvent(Three, "t-9", "r")));
        Assert.Equal(1000, Diamonds);
        // From here the save can be written again, and the retry has to manage without another
        // report from the store.
        Directory.Delete(blocker);
        g.Host.RunSeconds(PurchaserManager.SaveRetrySeconds + 1);
        // The id appears once although it was reported twice.
        Assert.Equal(new[] { "t-9" }, store.Confirmed);
        Assert.Equal(LedgerState.Acknowledged, PurchaserManager.Instance.Ledger!.Find("t-9")!.State);
        // The save itself lists the purchase, which lets a later start recognise a repeated
        // report.
        Assert.Contains("t-9", NrbfSaveFile.Decode(File.ReadAllBytes(g.Controller.dataPath!)).CreditedPurchases);
    }

    [Fact]
    public void A_purchase_while_saving_is_off_is_held_by_the_store_and_credited_once_at_the_next_start()
    {
        string dir = Path.Combine(Path.GetTempPath(), "dravok-reset-buy-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = Start(new TestStore(dir, TestStoreOutcome.Success), dir))
            {
                var store = (TestStore)PurchaserManager.Instance.mExtensionProvider!;
                // what "Reset data" does: the save is gone and this run writes none
                g.Controller.DelectLocalData();
                Press(g, store, "Buy");
                // The player has the diamonds in this run even though no save will hold them.
                Assert.Equal(1000, Diamonds);
                // Long enough for four retries, so a message written at each one would be counted
                // more than once below.
                g.Host.RunSeconds(4 * PurchaserManager.SaveRetrySeconds);
                Assert.Equal(1, Log.Count("saving is off for this run"));
                // Still pending at the store, because the purchase never reached a save.
                Assert.Single(store.Ledger.Pending);
                Assert.False(File.Exists(g.Controller.dataPath));
            }
            // the reset run's diamonds went with it; the store's report credits the pack, bonus and all, into a save
            CreditedOnceOverTwoStarts(dir);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Without_a_store_every_pack_is_refused_with_the_alert_and_nothing_is_held()
    {
        // The cast picks the overload that takes a store; a bare null would fit both.
        using var g = Start((IStore?)null);
        var pm = PurchaserManager.Instance;
        Assert.False(pm.ispurchaserSuccess);
        Log.ClearEntries();
        pm.BuyProduct((int)TopUpType.Two);
        Assert.False(PurchaserManager.purchaseStatus);
        Assert.True(Said(PurchaserManager.BadNetworkEnglish));
        Assert.Equal(0, Diamonds);
    }

    [Fact]
    public void A_product_the_store_cannot_sell_is_refused_and_the_status_cleared()
    {
        var store = new ScriptedStore { Available = false };
        using var g = Start(store);
        PurchaserManager.Instance.BuyProduct((int)TopUpType.Two);
        // An unavailable product is refused before the store is asked to start a purchase.
        Assert.Empty(store.Started);
        Assert.False(PurchaserManager.purchaseStatus);
        // None stands for no pack, so there is no product to start either.
        PurchaserManager.Instance.BuyProduct((int)TopUpType.None);
        Assert.Empty(store.Started);
    }

    [Theory]
    [InlineData("0000", "1000", "1000")]
    [InlineData("0110", "0000", "0110")]
    [InlineData("0101", "1010", "1111")]
    public void First_purchase_flags_merge_and_a_one_never_turns_back(string local, string backend, string merged)
    {
        // The digits are joined one by one, a 1 on either side winning: "0101" and "1010" give
        // "1111".
        Assert.Equal(merged, PurchaseLedger.Or(local, backend));
        // Joining with all zeros changes nothing, so an empty answer cannot clear a flag.
        Assert.Equal(Convert.ToInt32(merged, 2), Convert.ToInt32(PurchaseLedger.Or(merged, "0000"), 2));
    }

    [Fact]
    public void The_bonus_is_paid_once_without_a_backend_across_a_restart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "dravok-flag-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = Start(new ScriptedStore(), dir))
                ((ScriptedStore)PurchaserManager.Instance.mExtensionProvider!).Report(new PurchaseEvent(Three, "a", "r"));
            using (var g = Start(new ScriptedStore(), dir))
            {
                // The flag was restored at the start, before the second purchase.
                Assert.Equal("1", g.Controller.Status[2]);
                ((ScriptedStore)PurchaserManager.Instance.mExtensionProvider!).Report(new PurchaseEvent(Three, "b", "r"));
                // The ids "a" and "b" differ, so both are paid: 1000 with the bonus, then 700
                // without.
                Assert.Equal(1700, Diamonds);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void An_unreadable_ledger_is_kept_aside_and_a_new_one_started()
    {
        string dir = Path.Combine(Path.GetTempPath(), "dravok-ledger-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, PurchaserManager.LedgerFile);
            // Not valid JSON, so reading the ledger has to fail.
            File.WriteAllText(path, "{ not json");
            var log = new List<string>();
            // Collects the messages logged while it is attached; it is removed in the finally so
            // that other tests do not feed it.
            void Sink(LogEntry e) => log.Add(e.Message);
            Log.AddSink(Sink);
            try
            {
                var ledger = new PurchaseLedger(path);
                Assert.Empty(ledger.Entries);
                Assert.Contains(log, m => m.Contains("could not be read", StringComparison.Ordinal));
            }
            finally { Log.RemoveSink(Sink); }
            // The old name is free again, while the one file left in the folder is the unreadable
            // ledger under another name.
            Assert.False(File.Exists(path));
            Assert.Single(Directory.GetFiles(dir));
            var fresh = new PurchaseLedger(path);
            Assert.True(fresh.Put(new LedgerEntry("t", "p", LedgerState.Acknowledged)));
            // A new ledger object reads from disk, so the entry was really written by Put.
            Assert.Equal(LedgerState.Acknowledged, new PurchaseLedger(path).Find("t")!.State);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(TestStoreOutcome.InitFail)]
    [InlineData(TestStoreOutcome.Missing)]
    [InlineData(TestStoreOutcome.Unavailable)]
    public void A_test_store_that_cannot_sell_refuses_with_the_alert_and_no_dialog(TestStoreOutcome outcome)
    {
        TestStore store = null!;
        using var g = Start(dir => store = new TestStore(dir, outcome), settle: 0);
        // Only InitFail stops the store at its start; with the other two it starts and then
        // refuses the product.
        Assert.Equal(outcome != TestStoreOutcome.InitFail, PurchaserManager.Instance.ispurchaserSuccess);
        Log.ClearEntries();
        PurchaserManager.Instance.BuyProduct((int)TopUpType.Four);
        g.Host.Run(2);
        // The refusal must come before the dialog opens, so the player is never asked to pay.
        Assert.Null(store.Dialog);
        Assert.True(Said(PurchaserManager.BadNetworkEnglish));
        Assert.False(PurchaserManager.purchaseStatus);
        Assert.Equal(0, Diamonds);
    }
}
