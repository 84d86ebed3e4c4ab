using System.Globalization;
using Dravok.Engine;
using Dravok.Game.Battlefield;
using Dravok.Game.Framework;
using Dravok.Game.Items;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>
/// The twelve item cells below the road, the grid's two totals and the quick buy. It draws what
/// <see cref="CarGrid"/> holds (the cell tags and tints and the item views follow each change of the grid,
/// the texts each computation of the totals), shows the drops, the merges and the drags, and passes the
/// taps on; what a drop, a drag or the bin does is the grid's to decide.
/// </summary>
public class CarUpgradePanel : BasePanel, IMsgReceiver, IMsgSender
{
    /// <summary>The run's state, which this class reads and writes throughout.</summary>
    private static RunModel Run => RunModel.Current;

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
    /// <summary>The child of a cell that shows while the cell is locked.</summary>
    public const string LockMark = "Lock";

    /// <summary>The cells in number order; each is named with its number.</summary>
    public Transform[] knapsackGrids = Array.Empty<Transform>();
    /// <summary>The grid's rules and totals; the panel only draws them.</summary>
    public readonly CarGrid Items = new();
    public MergeGrid Grid => Items.Grid;
    /// <summary>Item views by instance id; every view the panel makes is entered here.</summary>
    public readonly Dictionary<int, ItemHelper> ItemTextManager = new();

    public double CurrentTotalDamageValue => Items.Totals.Damage;
    public double CurrentTotalIncomeValue => Items.Totals.Income;
    /// <summary>The level the quick buy shows and sells.</summary>
    public int CurrentCanBuyLv = 1;
    public bool isFirstFuse;

    public Button? PurchaseItemButton, ItemStoreButton;
    public Text? PriceText, PurchaseItemLv, DamageValueText, IncomeValueText;
    public Image? CanPurchaseItem;
    public Template? itemPrefab, itemDropPrefab, itemShowPrefab;
    /// <summary>Parent of the boxes in flight, drawn above the cells.</summary>
    public Transform? boxParent;
    /// <summary>Cell of the box launched last while it flies, else -1; the grid model guards every cell in flight.</summary>
    public int index = -1;
    /// <summary>Seconds the two merging items show together before they become one.</summary>
    public const float MergeShowTime = 0.15f;
    public const float MergeEffectTime = 0.5f;
    public const string Point1 = "Point1", Point2 = "Point2";

    private readonly GameObject?[] _views = new GameObject?[MergeGrid.CellCount];
    private readonly Queue<MergeShow> _merges = new();
    private readonly Dictionary<int, DropItemMove> _dropBoxes = new();
    private float _dropPeriod;

    private readonly record struct MergeShow(int From, int To, GameObject Dragged, GameObject? Target, GameObject? Light);
    private readonly Action<ItemFuse> _fuse;
    private readonly Action<ItemFill> _fill;
    private readonly Action<int> _bought;
    private readonly Action<ItemRecycle> _recycle;
    private readonly Action _fuseFinish, _refresh;
    private readonly Action<GridChange> _gridChanged;
    private readonly Action<GridTotals> _totals;

    public List<int> Knapsack => Grid.Knapsack;
    public List<int> EmptyPos => Grid.EmptyPos;

    public CarUpgradePanel()
    {
        _fuse = FuseReceiveMsg;
        _fuseFinish = FuseFinishReceiveMsg;
        _fill = FillReceiveMsg;
        _bought = ItemBought;
        _refresh = RefreshDamageInfoMsg;
        _recycle = ItemRecycleHandler;
        _gridChanged = GridChanged;
        _totals = ShowTotals;
    }

    private ItemPurchases? _purchases;

    protected override void SetUp()
    {
        Instance = this;
        Bind(UICode.SAVEITEMINFO, UICode.REFRESHCARVALUE, UICode.PURCHASENEWCAR, UICode.STOREITEMREBUYFRESH);
        MsgDispatcher.RegisterLogicMsg(this, "ItemFuse", _fuse);
        MsgDispatcher.RegisterLogicMsg(this, "ItemFuseFinish", _fuseFinish);
        MsgDispatcher.RegisterLogicMsg(this, "ItemFill", _fill);
        _purchases = ItemPurchases.Current;
        _purchases.Bought += _bought;
        MsgDispatcher.RegisterLogicMsg(this, "RefreshDamageInfo", _refresh);
        MsgDispatcher.RegisterLogicMsg(this, "ItemRecycle", _recycle);
        ModalDataManager.GridRatesComputed += TakeMedalRates;
        Grid.Changed += _gridChanged;
        Items.TotalsComputed += _totals;
    }

    private void TakeMedalRates(float car, float income)
    {
        if (Items.TakeMedalRates(car, income)) Dispatch(UICode.REFRESHCARVALUE, CarValuesRefresh.TotalsOnly);
    }

    public override void Execute(UICode code, BusMessage? message)
    {
        switch (code)
        {
            case UICode.REFRESHCARVALUE when message is CarValuesRefresh m:
                if (m.ReadItems) ItemDataInit();
                RefreshDamageAndIncomeValue();
                break;
            case UICode.PURCHASENEWCAR when message is CarPurchased m:
                GetEmptyGridPos(m.CarId);
                break;
            case UICode.STOREITEMREBUYFRESH when message is ItemBoxBought m:
                ItemBoxDropByPurchase(m.Level, m.Appointed);
                break;
        }
    }

    // ---- cells ----

    /// <summary>Opens the cells the owned cars allow; every caller but the car purchase passes 1.</summary>
    public void GetEmptyGridPos(int carID)
    {
        CancelInvoke(nameof(DropItemHandler));
        Items.OpenCells(carID);
        DetBackPackSpace();
        if (!Run.IsGreenHand) ArmDropTimer();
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
            if (cell.Find(LockMark) is { } mark) mark.gameObject.SetActive(!Grid.IsUsable(c));
            ShowView(c);
        }
    }

    private void GridChanged(GridChange change)
    {
        switch (change.Kind)
        {
            case GridChangeKind.Moved: ShowMove(change.From, change.To); break;
            case GridChangeKind.Swapped: ShowSwap(change.From, change.To); break;
            case GridChangeKind.Merged: ShowMerge(change.From, change.To); break;
            case GridChangeKind.Removed:
                if (_views[change.From]) Recycle(_views[change.From]!);
                _views[change.From] = null;
                break;
        }
        DetBackPackSpace();
    }

    private void ShowView(int c)
    {
        // the merge show owns both objects until it ends
        if (Items.IsMergeLocked(c)) return;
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
        helper.SpriteCache = ItemHelper.LevelSprites;
        helper.ShowCell(Grid, c);
    }

    private GameObject? MakeView(int c)
    {
        if (itemPrefab == null) return null;
        var cell = knapsackGrids[c];
        var go = GameObjectPool.Instance.CreateObject(itemPrefab.name, itemPrefab, cell.position, System.Numerics.Quaternion.Identity);
        SetParentAndPosition(go.transform, cell);
        go.tag = ItemTag;
        go.name = Grid.LevelAt(c).ToString(CultureInfo.InvariantCulture);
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

    /// <summary>The cell whose item <paramref name="view"/> is, or -1.</summary>
    public int CellOfView(GameObject view)
    {
        for (int c = 0; c < _views.Length; c++)
            if (ReferenceEquals(_views[c], view)) return c;
        return -1;
    }

    /// <summary>Whether a cell is part of a merge still showing.</summary>
    public bool IsMergeLocked(int cell) => Items.IsMergeLocked(cell);

    // ---- the start ----

    /// <summary>The saved items into the grid, then the cells, the quick buy, the store button and the bullet.</summary>
    public void ItemDataInit()
    {
        Grid.ReadFrom(Run.OwnerItemInfo);
        GetEmptyGridPos(1);
        QuickBuyItemHandler();
        if (ItemStoreButton != null)
        {
            ItemStoreButton.onClick.RemoveAllListeners();
            ItemStoreButton.onClick.AddListener(() =>
            {
                UIManager.TogglePanel(Panels.ItemStorePanel, true);
                Dispatch(UICode.ITEMREFRESH);
            });
        }
        Dispatch(CharacterCode.CHANGEBULLET, new BulletChanged(Items.HighestLevel));
    }

    // ---- totals ----

    /// <summary>The grid computes its totals; their texts, the quick buy and the bullet follow.</summary>
    public void RefreshDamageAndIncomeValue() => Items.ComputeTotals();

    private void ShowTotals(GridTotals t)
    {
        bool zh = LanguageManager.isChineseVersion;
        if (DamageValueText != null) DamageValueText.text = (zh ? "伤害 " : "Damage ") + Units(t.Damage);
        if (IncomeValueText != null) IncomeValueText.text = (zh ? "收益 +" : "Income +") + Units(t.Income);
        QuickBuyItemHandler();
        Dispatch(CharacterCode.CHANGEBULLET, new BulletChanged(Items.HighestLevel));
    }

    private static string Units(double v) => UnitOrganize.Instance.GetUnitHandler(v, 1000);

    // ---- quick buy ----

    /// <summary>The level the button sells, its picture and price, and its click.</summary>
    public void QuickBuyItemHandler()
    {
        int level = Items.QuickBuyLevel();
        CurrentCanBuyLv = level;
        if (CanPurchaseItem != null) CanPurchaseItem.sprite = ItemHelper.LevelSprite(ItemHelper.LevelSprites, level);
        ShowPrice(level);
        string text = level.ToString(CultureInfo.InvariantCulture);
        if (PurchaseItemLv != null) PurchaseItemLv.text = "Lv " + text;
        if (PurchaseItemButton != null)
        {
            PurchaseItemButton.onClick.RemoveAllListeners();
            PurchaseItemButton.onClick.AddListener(() => PurchaseItemButtonOnClick(text));
        }
    }

    private void ShowPrice(int level) => ShowPrice(ItemPurchases.Current.GoldPrice(level));

    private static readonly Color PayableText = Color.Hex("#3A2600"), UnpayableText = Color.Hex("#FF8A8A");
    private double _shownPrice = double.NaN;

    private void ShowPrice(double price)
    {
        _shownPrice = price;
        if (PriceText == null) return;
        PriceText.text = Units(price);
        ColourPrice();
    }

    // red while the gold is short of the price, however the gold came or went
    private void ColourPrice()
    {
        if (PriceText == null || double.IsNaN(_shownPrice)) return;
        var colour = GameUIController.Instance != null && !ItemEconomy.CanAfford(Run.Gold, _shownPrice) ? UnpayableText : PayableText;
        if (PriceText.color != colour) PriceText.color = colour;
    }

    protected override void Update() => ColourPrice();

    /// <summary>The quick buy: one item of <paramref name="level"/> for gold, placed in a free cell at once.</summary>
    public void PurchaseItemButtonOnClick(string level)
    {
        if (!int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out int lv)) return;
        DetBackPackSpace();
        switch (ItemPurchases.Current.BuyForGold(Grid, lv).Result)
        {
            case ItemBuyResult.NoRoom:
                ShowAlert(NoRoomZh, NoRoomEn);
                return;
            case ItemBuyResult.Short:
                ShowAlert(NoGoldZh, NoGoldEn);
                return;
        }
        ItemBoxDropByPurchase(level, true);
        CancelInvoke(nameof(SetItemPriceToServer));
        Invoke(nameof(SetItemPriceToServer), Delay);
    }

    /// <summary>The alert panel with the text in the player's language; the line in the log says what it told.</summary>
    private void ShowAlert(string zh, string en)
    {
        string text = LanguageManager.isChineseVersion ? zh : en;
        Log.Info("alert: " + text);
        UIManager.TogglePanel(Panels.AlertPanel, true);
        Dispatch(UICode.ALERTINIT, new AlertShown(text));
    }

    public void SetItemPriceToServer() => ItemPurchases.Current.UploadPrices();

    /// <summary>A bought item of <paramref name="lv"/> drops into a random free cell; nothing when the grid is full.</summary>
    public void ItemBoxDropByPurchase(string lv, bool appoint)
    {
        CancelInvoke(nameof(DropItemHandler));
        DetBackPackSpace();
        if (!Grid.HasFreeCell) return;
        RandomDropHandler(lv, appoint);
        ArmDropTimer();
    }

    /// <summary>A purchase here or in the store shows the grown price when it is the level the quick buy sells.</summary>
    private void ItemBought(int level)
    {
        if (level != CurrentCanBuyLv) return;
        if (Run.ItemPrice.TryGetValue(level, out double price))
        {
            ShowPrice(price);
        }
        else Debuger.Log("------------------------------------------------------------CurrentCanBuyLv = " + level.ToString(CultureInfo.InvariantCulture));
    }

    // ---- drops ----

    /// <summary>The timed drops: the first after a while, then at the period drawn for this arming.</summary>
    public void ArmDropTimer()
    {
        CancelInvoke(nameof(DropItemHandler));
        _dropPeriod = CarGrid.DrawDropPeriod();
        Invoke(nameof(DropItemHandler), CarGrid.FirstDropDelay);
    }

    /// <summary>One timed drop, as the grid decides.</summary>
    public void DropItemHandler()
    {
        DetBackPackSpace();
        var tick = Items.TimedDrop(Run.IsGreenHand);
        if (tick == DropTick.Stop) return;
        Invoke(nameof(DropItemHandler), _dropPeriod);
        if (tick == DropTick.Drop) RandomDropHandler(Items.DrawDropLevel().ToString(CultureInfo.InvariantCulture), false);
    }

    public int GetOwnItemMaxLv() => Items.NoteHighest();

    /// <summary>One box of <paramref name="DropLv"/> flies to the cell the grid chose for it.</summary>
    public void RandomDropHandler(string DropLv, bool IsAppoint)
    {
        if (Run.IsGreenHand) DetBackPackSpace();
        int cell = Items.ReserveDrop(DropLv, out _);
        if (cell < 0) return;
        index = cell;
        var target = cell < knapsackGrids.Length ? knapsackGrids[cell] : null;
        var box = MakeBox(target);
        if (box == null || target == null)
        {
            Landed(cell, DropLv, IsAppoint);
            return;
        }
        box.MoveToTargetHandler(target.GetComponent<RectTransform>()!, cell, c => Landed(c, DropLv, IsAppoint));
    }

    /// <summary>The box's mover, cached by instance id.</summary>
    public DropItemMove? GetDropItemHandler(GameObject box)
    {
        int id = box.GetInstanceID();
        if (_dropBoxes.TryGetValue(id, out var m) && m) return m;
        m = box.GetComponent<DropItemMove>();
        if (m != null) _dropBoxes[id] = m;
        return m;
    }

    private DropItemMove? MakeBox(Transform? cell)
    {
        if (itemDropPrefab == null || cell == null) return null;
        var parent = boxParent ? boxParent! : transform;
        var go = GameObjectPool.Instance.CreateObject(itemDropPrefab.name, itemDropPrefab, cell.position, System.Numerics.Quaternion.Identity);
        go.name = "DropBox";
        go.transform.SetParent(parent, false);
        go.transform.SetAsLastSibling();
        return GetDropItemHandler(go);
    }

    private void Landed(int cell, string lv, bool appoint)
    {
        if (index == cell) index = -1;
        var trf = knapsackGrids[cell];
        if (itemShowPrefab == null)
        {
            ByItemIDMakerObj(cell);
            return;
        }
        var go = GameObjectPool.Instance.CreateObject(itemShowPrefab.name, itemShowPrefab, trf.position, System.Numerics.Quaternion.Identity);
        go.transform.SetParent(trf, false);
        var info = go.GetComponent<ItemDropInfo>();
        if (info == null)
        {
            go.SetActive(false);
            ByItemIDMakerObj(cell);
            return;
        }
        info.DropDataInit(cell, lv, appoint, Run.IsGreenHand, v => ByItemIDMakerObj(v.PosIndex));
    }

    /// <summary>The awaited item of a cell becomes real: its view shows and the totals follow.</summary>
    public void ByItemIDMakerObj(int cell)
    {
        if (!Grid.Land(cell)) return;
        if (ViewAt(cell) == null) return;
        MsgDispatcher.SendLogicMsg(this, "RefreshDamageInfo");
    }

    // ---- dragging ----

    /// <summary>
    /// A drag of the item in cell <paramref name="from"/> released over <paramref name="hit"/> goes to the
    /// grid as the bin, an item or a cell; false when the item goes back to its cell.
    /// </summary>
    public bool DropDragged(int from, GameObject dragged, GameObject? hit)
    {
        if (Items.IsMergeLocked(from) || !ReferenceEquals(_views[from], dragged)) return false;
        for (var t = hit ? hit!.transform : null; t != null && t != transform; t = t.parent)
        {
            var go = t.gameObject;
            if (go.tag == PetItemMove.TrashTag) return Trash(from, dragged);
            int item = CellOfView(go);
            if (item >= 0) return item != from && Join(from, item, dragged);
            int cell = Array.IndexOf(knapsackGrids, t);
            if (cell >= 0) return MoveTo(from, cell);
        }
        return false;
    }

    private bool MoveTo(int from, int to)
    {
        if (!Items.CanMove(from, to)) return false;
        MsgDispatcher.SendLogicMsg(this, "ItemFill", new ItemFill(from, to));
        return true;
    }

    private bool Join(int from, int to, GameObject dragged)
    {
        if (HelperOf(dragged) == null || HelperOf(_views[to]!) == null)
        {
            Log.Error("当前物品身上没有ItemHelper引起报错，请核实~");
            return false;
        }
        return Items.Join(from, to) != GridJoin.Refused;
    }

    private void ShowMove(int from, int to)
    {
        var item = _views[from];
        if (!item) return;
        _views[to] = item;
        _views[from] = null;
        SetParentAndPosition(item!.transform, knapsackGrids[to]);
        HelperOf(item)?.SetIndexTextHandler(to.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowSwap(int a, int b)
    {
        (_views[a], _views[b]) = (_views[b], _views[a]);
        foreach (int c in new[] { b, a })
        {
            if (!_views[c]) continue;
            SetParentAndPosition(_views[c]!.transform, knapsackGrids[c]);
            HelperOf(_views[c]!)?.SetIndexTextHandler(c.ToString(CultureInfo.InvariantCulture));
        }
    }

    // the grid holds the merge at once; the show only catches up
    private void ShowMerge(int from, int to)
    {
        var dragged = _views[from];
        var target = _views[to];
        _views[from] = null;
        if (!dragged)
        {
            Items.MergeShown(from, to);
            return;
        }
        var cell = knapsackGrids[to];
        GameObject? light = null;
        if (MergeLightPrefab != null)
        {
            light = GameObjectPool.Instance.CreateObject(MergeLightPrefab.name, MergeLightPrefab, cell.position, System.Numerics.Quaternion.Identity);
            light.transform.SetParent(cell, false);
        }
        SetParentAndPosition(dragged!.transform, PointOf(cell, Point1));
        if (target) SetParentAndPosition(target!.transform, PointOf(cell, Point2));
        dragged.transform.DOShakeRotation(1f, new System.Numerics.Vector3(10, 10, 10), 10, 180, false).SetUpdate(true);
        if (target) target!.transform.DOShakePosition(1f, new System.Numerics.Vector3(10, 10, 10), 10, 180, false, true).SetUpdate(true);
        _merges.Enqueue(new MergeShow(from, to, dragged, target, light));
        MsgDispatcher.SendLogicMsg(this, "ItemFuse", new ItemFuse(from));
        Invoke(nameof(WaitMergeHandler), MergeShowTime);
    }

    /// <summary>The merge light shown over the two items, and the burst when they become one.</summary>
    public Template? MergeLightPrefab, FuseFinishPrefab;

    private static Transform PointOf(Transform cell, string name)
    {
        for (int i = 0; i < cell.childCount; i++)
            if (cell.GetChild(i).name == name) return cell.GetChild(i);
        return cell;
    }

    /// <summary>The oldest merge show ends: the dragged item becomes the next level in the target cell.</summary>
    public void WaitMergeHandler()
    {
        if (!_merges.TryDequeue(out var m)) return;
        if (m.Light) m.Light!.SetActive(false);
        var cell = knapsackGrids[m.To];
        if (FuseFinishPrefab != null)
        {
            var burst = GameObjectPool.Instance.CreateObject(FuseFinishPrefab.name, FuseFinishPrefab, cell.position, System.Numerics.Quaternion.Identity);
            burst.transform.SetParent(cell, false);
            burst.transform.DOScale(burst.transform.localScale, MergeEffectTime).SetUpdate(true).OnComplete(() => burst.SetActive(false));
        }
        DOTween.Kill(m.Dragged.transform);
        if (m.Target)
        {
            DOTween.Kill(m.Target!.transform);
            Recycle(m.Target!);
        }
        Items.MergeShown(m.From, m.To);
        _views[m.To] = m.Dragged;
        SetParentAndPosition(m.Dragged.transform, cell);
        DetBackPackSpace();
        MsgDispatcher.SendLogicMsg(this, "ItemFuseFinish");
    }

    private bool Trash(int from, GameObject dragged)
    {
        var helper = HelperOf(dragged);
        // the square's own name tells its level; one that is not a number recycles nothing
        int level = Grid.LevelAt(from);
        if (helper == null || int.TryParse(helper.m_Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out level))
            MsgDispatcher.SendLogicMsg(this, "ItemRecycle", new ItemRecycle(from, level));
        else Log.Warning($"CarUpgradePanel: the item in cell {from} is named \"{helper.m_Name}\", not a level; nothing recycled");
        return ReferenceEquals(_views[from], null) || !dragged.activeSelf;
    }

    /// <summary>An item object back to the pool, named "Item" again.</summary>
    private static void Recycle(GameObject item)
    {
        item.name = "Item";
        item.SetActive(false);
    }

    /// <summary>Puts an item square into a cell (or one of its points).</summary>
    public static void SetParentAndPosition(Transform child, Transform parent)
    {
        child.SetParent(parent, false);
        // a drag moved it through its anchored position; square in the new parent again
        var rt = child.gameObject.GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition = System.Numerics.Vector2.Zero;
        child.localPosition = System.Numerics.Vector3.Zero;
        child.localScale = System.Numerics.Vector3.One;
        child.localRotation = System.Numerics.Quaternion.Identity;
    }

    // ---- merges, moves and the bin ----

    /// <summary>Each cell of the payload was freed by a merge.</summary>
    public void FuseReceiveMsg(ItemFuse message)
    {
        Items.Freed(message.Cell);
        GetEmptyGridPos(1);
        if (isFirstFuse)
        {
            isFirstFuse = false;
            Dispatch(UICode.FIRSTFUSEFINISH);
        }
        Invoke(nameof(RefreshDamageAndIncomeValue), Delay);
    }

    public void FuseFinishReceiveMsg() => Invoke(nameof(RefreshDamageAndIncomeValue), Delay);

    /// <summary>An item moved to a free cell; the totals stay.</summary>
    public void FillReceiveMsg(ItemFill message)
    {
        Grid.Move(message.From, message.To);
        GetEmptyGridPos(1);
    }

    public void RefreshDamageInfoMsg() => RefreshDamageAndIncomeValue();

    /// <summary>An item in the bin: the grid pays its refund, and the totals follow.</summary>
    public void ItemRecycleHandler(ItemRecycle message)
    {
        if (Items.Trash(message.Cell, message.Level) != null) Invoke(nameof(RefreshDamageAndIncomeValue), Delay);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        MsgDispatcher.UnRegisterLogicMsg(this, "ItemFuse", _fuse);
        MsgDispatcher.UnRegisterLogicMsg(this, "ItemFuseFinish", _fuseFinish);
        MsgDispatcher.UnRegisterLogicMsg(this, "ItemFill", _fill);
        if (_purchases != null) _purchases.Bought -= _bought;
        MsgDispatcher.UnRegisterLogicMsg(this, "RefreshDamageInfo", _refresh);
        MsgDispatcher.UnRegisterLogicMsg(this, "ItemRecycle", _recycle);
        ModalDataManager.GridRatesComputed -= TakeMedalRates;
        Grid.Changed -= _gridChanged;
        Items.TotalsComputed -= _totals;
        CancelInvoke();
        ItemTextManager.Clear();
        _dropBoxes.Clear();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
