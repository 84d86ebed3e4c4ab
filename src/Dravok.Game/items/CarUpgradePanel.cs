using System.Globalization;
using System.Text.Json;
using Dravok.Engine;

namespace Dravok.Game.Items;

/// <summary>
/// The twelve item cells below the road, the grid's two totals and the quick buy. The grid model is the
/// only state: the cell tags and tints, the occupied and free lists, the saved item record and the item
/// views are all read from it after each change.
/// </summary>
public class CarUpgradePanel : BasePanel, IMsgReceiver
{
    /// <summary>The scene's panel; the car gun and the boss pay-out read its totals.</summary>
    public static CarUpgradePanel? Instance { get => SceneSingle<CarUpgradePanel>.Value; set => SceneSingle<CarUpgradePanel>.Value = value; }

    public const string ItemTag = "PlayerPetItem";
    public const string NoRoomZh = "暂无席位可以存放器材";
    public const string NoRoomEn = "There is no room for add-on devices.";
    public const string NoGoldZh = "金币数量不足，请充值";
    public const string NoGoldEn = "Gold are not enough. Please recharge";
    /// <summary>Seconds after a merge, a trash or a price change before the totals or the upload follow.</summary>
    public const float Delay = 0.3f;

    public static readonly Color NormalColor = new(1, 1, 1, 1);
    public static readonly Color UnlockColor = new(1, 1, 1, 0.35f);

    /// <summary>The cells in number order; each is named with its number.</summary>
    public Transform[] knapsackGrids = Array.Empty<Transform>();
    public readonly MergeGrid Grid = new();
    /// <summary>Item views by instance id; every view the panel makes is entered here.</summary>
    public readonly Dictionary<int, ItemHelper> ItemTextManager = new();

    public double CurrentTotalDamageValue, CurrentTotalIncomeValue;
    /// <summary>The highest item level seen this run; it never falls.</summary>
    public int CurrentOwnItemMaxLv;
    public int CurrentCanBuyLv = 1;
    public bool isFirstFuse;

    /// <summary>Timed boosts and medal rates, set by the parts that sell them.</summary>
    public bool DamageBoost, IncomeBoost;
    public float carAttackTotalGrowthRate, incomeTotalGrowthRate;

    public Button? PurchaseItemButton, ItemStoreButton;
    public Text? PriceText, PurchaseItemLv, DamageValueText, IncomeValueText;
    public Image? CanPurchaseItem;
    public Template? itemPrefab;

    private readonly GameObject?[] _views = new GameObject?[MergeGrid.CellCount];
    private readonly Action<object[]> _fuse, _fuseFinish, _fill, _quickInfo, _refresh, _recycle;

    /// <summary>Usable cells, keyed by number, in number order.</summary>
    public Dictionary<int, Transform> currentGrids
    {
        get
        {
            var map = new Dictionary<int, Transform>(MergeGrid.CellCount);
            for (int c = 0; c < Grid.UsableCount && c < knapsackGrids.Length; c++) map[c] = knapsackGrids[c];
            return map;
        }
    }

    public List<int> Knapsack => Grid.Knapsack;
    public List<int> EmptyPos => Grid.EmptyPos;

    public CarUpgradePanel()
    {
        _fuse = FuseReceiveMsg;
        _fuseFinish = _ => FuseFinishReceiveMsg();
        _fill = FillReceiveMsg;
        _quickInfo = QuicPurchaseInfoMsg;
        _refresh = _ => RefreshDamageInfoMsg();
        _recycle = ItemRecycleHandler;
    }

    private static GameController Gc => GameController.Instance;
    private static Dictionary<int, Dictionary<string, string>> Table => ConfigReader.Instance.ItemDataContainer;

    protected override void SetUp()
    {
        Instance = this;
        Bind(UICode.SAVEITEMINFO, UICode.REFRESHCARVALUE, UICode.PURCHASENEWCAR, UICode.STOREITEMREBUYFRESH);
        foreach (var (name, handler) in Messages) MsgDispatcher.RegisterLogicMsg(this, name, handler);
    }

    private IEnumerable<(string, Action<object[]>)> Messages => new[]
    {
        ("ItemFuse", _fuse), ("ItemFuseFinish", _fuseFinish), ("ItemFill", _fill),
        ("QuicPurchaseInfo", _quickInfo), ("RefreshDamageInfo", _refresh), ("ItemRecycle", _recycle),
    };

    public override void Execute(UICode code, object[] message)
    {
        switch (code)
        {
            case UICode.REFRESHCARVALUE:
                if (!message.TryInt(0, code, out int how)) return;
                if (how == 0) ItemDataInit();
                RefreshDamageAndIncomeValue();
                break;
            case UICode.PURCHASENEWCAR:
                if (message.TryInt(0, code, out int carId)) GetEmptyGridPos(carId);
                break;
            case UICode.STOREITEMREBUYFRESH:
                if (message.TryString(0, code, out string lv) && message.TryBool(1, code, out bool appoint)) ItemBoxDropByPurchase(lv, appoint);
                break;
        }
    }

    // ---- cells ----

    /// <summary>Opens the cells the owned cars allow; every caller but the car purchase passes 1.</summary>
    public void GetEmptyGridPos(int carID)
    {
        var gc = Gc;
        Grid.SetUsableCount(MergeGrid.UsableCellsFor(gc.CurrentOwnCars.Count, carID, ConfigReader.Instance.CarDataContainer.Keys));
        DetBackPackSpace();
    }

    /// <summary>Brings every cell's tag, tint and item view in line with the grid.</summary>
    public void DetBackPackSpace()
    {
        for (int c = 0; c < knapsackGrids.Length && c < MergeGrid.CellCount; c++)
        {
            var cell = knapsackGrids[c];
            if (!cell) continue;
            cell.gameObject.tag = Grid.TagOf(c);
            var image = cell.GetComponent<Image>();
            if (image != null) image.color = Grid.IsUsable(c) ? NormalColor : UnlockColor;
            ShowView(c);
        }
    }

    private void ShowView(int c)
    {
        var view = _views[c];
        if (Grid.StateOf(c) != GridCellState.Occupied)
        {
            if (view)
            {
                view!.SetActive(false);
                _views[c] = null;
            }
            return;
        }
        var helper = view ? HelperOf(view!) : null;
        if (helper == null)
        {
            view = MakeView(c);
            if (view == null) return;
            helper = HelperOf(view);
            if (helper == null)
            {
                Log.Error("当前物品身上没有ItemHelper引起报错，请核实~");
                // broken content: the object must not stay out looking like an item
                view.SetActive(false);
                return;
            }
            _views[c] = view;
        }
        if (helper.curremtPos == c && helper.m_Name == Grid.LevelAt(c).ToString(CultureInfo.InvariantCulture)) return;
        helper.SpriteCache = Gc.ItemSpriteContainer;
        helper.ShowCell(Grid, c);
    }

    private GameObject? MakeView(int c)
    {
        if (itemPrefab == null) return null;
        var cell = knapsackGrids[c];
        var go = GameObjectPool.Instance.CreateObject(itemPrefab.name, itemPrefab, cell.position, System.Numerics.Quaternion.Identity);
        go.transform.SetParent(cell, false);
        go.tag = ItemTag;
        return go;
    }

    private ItemHelper? HelperOf(GameObject go)
    {
        int id = go.GetInstanceID();
        if (ItemTextManager.TryGetValue(id, out var h) && h) return h;
        h = go.GetComponent<ItemHelper>();
        if (h != null) ItemTextManager[id] = h;
        return h;
    }

    /// <summary>The item object shown in a cell, or null.</summary>
    public GameObject? ViewAt(int cell) => MergeGrid.IsCell(cell) ? _views[cell] : null;

    // ---- the start ----

    /// <summary>The saved items into the grid, then the cells, the quick buy, the store button and the bullet.</summary>
    public void ItemDataInit()
    {
        Grid.ReadFrom(Gc.OwnerItemInfo);
        GetEmptyGridPos(1);
        QuickBuyItemHandler();
        if (ItemStoreButton != null)
        {
            ItemStoreButton.onClick.RemoveAllListeners();
            ItemStoreButton.onClick.AddListener(() =>
            {
                UIManager.TogglePanel(Panels.ItemStorePanel, true);
                Dispatch(UICode.ITEMREFRESH, Array.Empty<object>());
            });
        }
        Dispatch(CharacterCode.CHANGEBULLET, new object[] { CurrentOwnItemMaxLv });
    }

    // ---- totals ----

    /// <summary>The saved record, the two totals, their texts, the quick buy, the bullet and the battle car's record.</summary>
    public void RefreshDamageAndIncomeValue()
    {
        var gc = Gc;
        Grid.WriteTo(gc.OwnerItemInfo);
        var t = ItemEconomy.Totals(Grid.PlacedLevels, Table, DamageBoost, IncomeBoost, carAttackTotalGrowthRate, incomeTotalGrowthRate);
        CurrentTotalDamageValue = t.Damage;
        CurrentTotalIncomeValue = t.Income;
        bool zh = LanguageManager.isChineseVersion;
        if (DamageValueText != null) DamageValueText.text = (zh ? "伤害 " : "Damage ") + Units(t.Damage);
        if (IncomeValueText != null) IncomeValueText.text = (zh ? "收益 +" : "Income +") + Units(t.Income);
        QuickBuyItemHandler();
        Dispatch(CharacterCode.CHANGEBULLET, new object[] { CurrentOwnItemMaxLv });
        if (gc.currentCombatCar.TryGetValue(gc._currentBattleCar, out var record))
        {
            record["currentCarIcomeBaseReward"] = t.Income;
            record["NormalAttackBasicDamageValue"] = t.Damage;
        }
    }

    private static string Units(double v) => UnitOrganize.Instance.GetUnitHandler(v, 1000);

    // ---- quick buy ----

    /// <summary>The level the button sells, its picture and price, and its click.</summary>
    public void QuickBuyItemHandler()
    {
        foreach (int lv in Gc.OwnerItemInfo.Values) CurrentOwnItemMaxLv = Math.Max(CurrentOwnItemMaxLv, lv);
        int level = ItemEconomy.QuickBuyLevel(CurrentOwnItemMaxLv);
        CurrentCanBuyLv = level;
        if (CanPurchaseItem != null) CanPurchaseItem.sprite = ItemHelper.LevelSprite(Gc.ItemSpriteContainer, level);
        ShowPrice(level);
        string text = level.ToString(CultureInfo.InvariantCulture);
        if (PurchaseItemLv != null) PurchaseItemLv.text = "Lv " + text;
        if (PurchaseItemButton != null)
        {
            PurchaseItemButton.onClick.RemoveAllListeners();
            PurchaseItemButton.onClick.AddListener(() => PurchaseItemButtonOnClick(text));
        }
    }

    private void ShowPrice(int level)
    {
        double price = ItemEconomy.PriceOf(Gc.ItemPrice, Table, level);
        if (PriceText == null) return;
        PriceText.text = Units(price);
        var hud = GameUIController.Instance;
        PriceText.color = hud != null && !ItemEconomy.CanAfford(hud.CurrenyTotal, price) ? Color.Hex("#FF8A8A") : Color.Hex("#3A2600");
    }

    /// <summary>Buys one item of <paramref name="level"/> for gold and places it in a free cell at once.</summary>
    public void PurchaseItemButtonOnClick(string level)
    {
        if (!int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out int lv)) return;
        DetBackPackSpace();
        if (!Grid.HasFreeCell)
        {
            ShowAlert(NoRoomZh, NoRoomEn);
            return;
        }
        var gc = Gc;
        double gold = GameUIController.Instance?.CurrenyTotal ?? 0;
        var buy = ItemEconomy.Buy(gc.ItemPrice, Table, lv, gold);
        if (!buy.Bought)
        {
            ShowAlert(NoGoldZh, NoGoldEn);
            return;
        }
        Dispatch(UICode.CONSUMEGOLD, new object[] { buy.Charged });
        ItemBoxDropByPurchase(level, true);
        ShowPrice(CurrentCanBuyLv);
        CancelInvoke(nameof(SetItemPriceToServer));
        Invoke(nameof(SetItemPriceToServer), Delay);
    }

    /// <summary>The alert panel with the text in the player's language; the line in the log says what it told.</summary>
    private void ShowAlert(string zh, string en)
    {
        string text = LanguageManager.isChineseVersion ? zh : en;
        Log.Info("alert: " + text);
        UIManager.TogglePanel(Panels.AlertPanel, true);
        Dispatch(UICode.ALERTINIT, new object[] { text });
    }

    public void SetItemPriceToServer()
    {
        var gc = Gc;
        if (!Util.NetAvailable || !gc.ConnectToServer) return;
        var prices = gc.ItemPrice;
        NetworkAssistant.SetItemPriceToServer(JsonSerializer.Serialize(new { keys = prices.Keys.ToArray(), values = prices.Values.ToArray() }));
    }

    /// <summary>An item of <paramref name="lv"/> into a random free cell; nothing when the grid is full.</summary>
    public void ItemBoxDropByPurchase(string lv, bool appoint)
    {
        if (!int.TryParse(lv, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) || !Table.ContainsKey(level))
        {
            Log.Warning($"CarUpgradePanel: no item of level {lv} to drop");
            return;
        }
        int cell = Grid.ReserveIncoming(level);
        if (cell < 0) return;
        Grid.Land(cell);
        DetBackPackSpace();
        RefreshDamageAndIncomeValue();
    }

    /// <summary>A store purchase echoes the grown price when it is the level the quick buy sells.</summary>
    public void QuicPurchaseInfoMsg(object[] message)
    {
        if (!TryInt(message, 0, out int level) || level != CurrentCanBuyLv) return;
        if (Gc.ItemPrice.TryGetValue(level, out double price))
        {
            if (PriceText != null) PriceText.text = Units(price);
        }
        else Log.Info("------------------------------------------------------------CurrentCanBuyLv = " + level.ToString(CultureInfo.InvariantCulture));
    }

    // ---- merges, moves and the bin ----

    /// <summary>Each cell of the payload was freed by a merge.</summary>
    public void FuseReceiveMsg(object[] message)
    {
        for (int i = 0; i < message.Length; i++)
            if (TryInt(message, i, out int cell)) Grid.Remove(cell);
        GetEmptyGridPos(1);
        if (isFirstFuse)
        {
            isFirstFuse = false;
            Dispatch(UICode.FIRSTFUSEFINISH, Array.Empty<object>());
        }
        Invoke(nameof(RefreshDamageAndIncomeValue), Delay);
    }

    public void FuseFinishReceiveMsg() => Invoke(nameof(RefreshDamageAndIncomeValue), Delay);

    /// <summary>An item moved to a free cell; the totals stay.</summary>
    public void FillReceiveMsg(object[] message)
    {
        if (!TryInt(message, 0, out int from) || !TryInt(message, 1, out int to)) return;
        Grid.Move(from, to);
        GetEmptyGridPos(1);
    }

    public void RefreshDamageInfoMsg() => RefreshDamageAndIncomeValue();

    /// <summary>
    /// An item dropped in the bin pays half its table price. The refund follows the cell actually
    /// emptied, so the same trash reported twice pays once.
    /// </summary>
    public void ItemRecycleHandler(object[] message)
    {
        if (!TryInt(message, 0, out int cell) || !TryInt(message, 1, out int level)) return;
        if (!Grid.Remove(cell)) return;
        DetBackPackSpace();
        Dispatch(UICode.UPDATECURRENCY, new object[] { ItemEconomy.TrashRefund(Table, level) });
        Invoke(nameof(RefreshDamageAndIncomeValue), Delay);
    }

    /// <summary>A named message's item as an int, given as a number or as its decimal text.</summary>
    private static bool TryInt(object[] message, int index, out int value)
    {
        value = 0;
        if (index >= message.Length) return false;
        switch (message[index])
        {
            case int i: value = i; return true;
            case string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value): return true;
            default:
                Log.Warning($"CarUpgradePanel: item {index} of a message is not a whole number ({message[index]?.GetType().Name ?? "null"})");
                return false;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        foreach (var (name, handler) in Messages) MsgDispatcher.UnRegisterLogicMsg(this, name, handler);
        CancelInvoke();
        ItemTextManager.Clear();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
