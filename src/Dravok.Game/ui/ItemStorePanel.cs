using System.Globalization;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.Items;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>
/// The item store: one row per item level, the lower levels for gold at growing prices, the next two for
/// diamonds, the rest locked, each bought through <see cref="ItemPurchases"/>. A bought item drops into the
/// grid at once. The panel is also where every shop alert (no room, not enough gold or diamonds, no
/// network) is shown from.
/// </summary>
public class ItemStorePanel : BasePanel, IMsgReceiver
{
    public static ItemStorePanel? Instance { get => SceneSingle<ItemStorePanel>.Value; set => SceneSingle<ItemStorePanel>.Value = value; }

    public const int MaxRows = 50;
    public const string RowTemplate = "PartsItem";
    public const float UploadDelay = 0.3f;

    public const string NoRoomZh = "暂无席位可存放器材";
    public const string NoRoomEn = "There is no room for add-on devices.";
    public const string NoGoldZh = "金币不足，请充值";
    public const string NoGoldEn = "Gold are not enough. Please recharge";
    public const string NoDiamondZh = "钻石不足，请充值";
    public const string NoDiamondEn = "Diamonds are not enough. Please recharge";
    public const string NoNetZh = "网络信号不良，请连接稳定的网络后再试";
    public const string NoNetEn = "Network signal is bad, please link stable network and try again";

    // set by the content builder
    public ScrollList? List;
    public Func<GameObject>? MakeRow;

    private readonly Action<ItemGoldExpend> _goldExpend;
    private readonly Action<ItemDiamondExpend> _diamondExpend;
    private readonly Action _noRoom, _noGold, _noDiamond, _noNet;

    public ItemStorePanel()
    {
        _goldExpend = GoldExpend;
        _diamondExpend = DiamondExpend;
        _noRoom = () => Alert(NoRoomZh, NoRoomEn);
        _noGold = () => Alert(NoGoldZh, NoGoldEn);
        _noDiamond = () => Alert(NoDiamondZh, NoDiamondEn);
        _noNet = () => Alert(NoNetZh, NoNetEn);
    }

    private IEnumerable<(string, Action)> Alerts => new[]
    {
        ("PosNotEnough", _noRoom), ("GoldNotEnough", _noGold), ("DiamondNotEnough", _noDiamond), ("NetNotAvailable", _noNet),
    };

    private void RegisterMessages()
    {
        MsgDispatcher.RegisterLogicMsg(this, "ItemPurchaseGoldExpend", _goldExpend);
        MsgDispatcher.RegisterLogicMsg(this, "ItemPurchaseDiamondExpend", _diamondExpend);
        foreach (var (name, handler) in Alerts) MsgDispatcher.RegisterLogicMsg(this, name, handler);
    }

    private void UnRegisterMessages()
    {
        MsgDispatcher.UnRegisterLogicMsg(this, "ItemPurchaseGoldExpend", _goldExpend);
        MsgDispatcher.UnRegisterLogicMsg(this, "ItemPurchaseDiamondExpend", _diamondExpend);
        foreach (var (name, handler) in Alerts) MsgDispatcher.UnRegisterLogicMsg(this, name, handler);
    }

    /// <summary>Rows: one per level of the item table, at most <see cref="MaxRows"/>.</summary>
    public static int RowCount => Math.Min(MaxRows, ConfigReader.Instance.ItemDataContainer.Count);

    // registered at wake, before the game hides the panel: the diamond store sends its alerts here too
    protected override void SetUp()
    {
        Instance = this;
        RegisterMessages();
        Find<Button>("BackToMain")?.onClick.AddListener(OnBackToMainClick);
        if (List != null && MakeRow != null)
        {
            List.AddTemplate(RowTemplate, MakeRow);
            List.InitListView(0, FillRow);
        }
    }

    private ListItem? FillRow(ScrollList list, int row)
    {
        var item = list.NewListViewItem(RowTemplate);
        item.IsInitHandlerCalled = true;
        item.GetComponent<PartsItemCallBack>()?.ItemDataInitHandler(row);
        return item;
    }

    /// <summary>Every row filled again from row 0: prices and bands read anew.</summary>
    public void Refill() => List?.SetListItemCount(RowCount, true);

    /// <summary>The row now showing <paramref name="level"/>, if it is in view.</summary>
    public PartsItemCallBack? RowOf(int level) => List?.GetShownItemByIndex(level - 1)?.GetComponent<PartsItemCallBack>();

    public override void Hide(GameObject? go)
    {
        base.Hide(go);
        Time.timeScale = 1f;
    }

    public void OnBackToMainClick()
    {
        Time.timeScale = 1f;
        List?.MovePanelToItemIndex(0);
        UIManager.TogglePanel(Panels.ItemStorePanel, false);
    }

    // a row's box is paid for already: it drops into the grid
    private void GoldExpend(ItemGoldExpend message) => Drop(message.Level);

    private void DiamondExpend(ItemDiamondExpend message) => Drop(message.Level);

    private void Drop(int level) =>
        Dispatch(UICode.STOREITEMREBUYFRESH, new ItemBoxBought(level.ToString(CultureInfo.InvariantCulture), true));

    /// <summary>The prices go up a moment after a purchase; a timer on the panel fires even once it is closed.</summary>
    public void ScheduleUpload()
    {
        CancelInvoke(nameof(UploadPrices));
        Invoke(nameof(UploadPrices), UploadDelay);
    }

    public void UploadPrices()
    {
        if (Util.NetAvailable) CarUpgradePanel.Instance?.SetItemPriceToServer();
    }

    private void Alert(string zh, string en)
    {
        string text = LanguageManager.isChineseVersion ? zh : en;
        Log.Info("alert: " + text);
        UIManager.TogglePanel(Panels.AlertPanel, true);
        Dispatch(UICode.ALERTINIT, new AlertShown(text));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        UnRegisterMessages();
        CancelInvoke();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

/// <summary>Refills the store's list when the grid's store button opens it.</summary>
public class ItemStoreOnStart : UIBase
{
    public ItemStorePanel? Store;

    protected override void Awake() => Bind(UICode.ITEMREFRESH);

    public override void Execute(UICode code, BusMessage? message)
    {
        if (code == UICode.ITEMREFRESH) Store?.Refill();
    }
}

/// <summary>One row of the item store: a level's picture, name and price, and its buy button.</summary>
public class PartsItemCallBack : MonoBehaviour, IMsgSender
{
    public const string NoOpenPath = "ItemUI/NoOpen/";
    public const string LockedText = "??????";

    public int itemLv;
    /// <summary>The gold price shown; a click reads the price anew, as another row or the quick buy may have raised it.</summary>
    public double ItemPrice;
    public double DiamondPrice;
    public StoreBand Band;

    // set by the content builder
    public Image? IconImage, UnitImage;
    public Text? LvText, nameText, ItemValue, DamageText, StatText;
    public Button? PurchaseButton;
    public Sprite?[] UnitSprites = new Sprite?[2];
    /// <summary>The button's look: [0] disabled, [1] enabled for its currency.</summary>
    public Action<Button, StoreBand>? ButtonLook;

    private static Dictionary<int, Dictionary<string, string>> Table => ConfigReader.Instance.ItemDataContainer;

    public void ItemDataInitHandler(int row)
    {
        itemLv = row + 1;
        if (IconImage != null) IconImage.sprite = ItemHelper.LevelSprite(ItemHelper.LevelSprites, itemLv);
        string lv = itemLv.ToString(CultureInfo.InvariantCulture);
        if (LvText != null) LvText.text = "Lv " + lv;
        bool zh = LanguageManager.isChineseVersion;
        var units = UnitOrganize.Instance;
        if (Table.TryGetValue(itemLv, out var tableRow))
        {
            if (nameText != null) nameText.text = tableRow.GetValueOrDefault(zh ? "NameC" : "NameE", "");
            if (DamageText != null) DamageText.text = (zh ? "伤害 " : "Damage ") + units.GetUnitHandler(ItemEconomy.Column(Table, itemLv, "Damage"), 1000);
            if (StatText != null) StatText.text = (zh ? "收益 +" : "Income +") + units.GetUnitHandler(ItemEconomy.Column(Table, itemLv, "Income"), 1000);
        }
        PurchaseButton?.onClick.RemoveAllListeners();
        ItemPrice = ItemPurchases.Current.GoldPrice(itemLv);
        DiamondPrice = ItemPurchases.DiamondPrice(itemLv);
        DetPurchaseIsReached();
    }

    /// <summary>The row's band, by the grid's highest level: its currency mark, button and price text.</summary>
    public void DetPurchaseIsReached()
    {
        int m = CarUpgradePanel.Instance?.GetOwnItemMaxLv() ?? 0;
        Band = ItemEconomy.StoreBandOf(itemLv, m);
        var units = UnitOrganize.Instance;
        if (UnitImage != null) UnitImage.sprite = UnitSprites[Band == StoreBand.Diamond ? 1 : 0];
        if (PurchaseButton == null) return;
        PurchaseButton.onClick.RemoveAllListeners();
        switch (Band)
        {
            case StoreBand.Gold:
                PurchaseButton.interactable = true;
                PurchaseButton.onClick.AddListener(UseGoldPurchaseButtonOnclick);
                if (ItemValue != null) ItemValue.text = units.GetUnitHandler(ItemPrice, 1000);
                break;
            case StoreBand.Diamond:
                PurchaseButton.interactable = true;
                PurchaseButton.onClick.AddListener(UseDiamondPurchaseButtonOnClick);
                if (ItemValue != null) ItemValue.text = units.GetUnitHandler(DiamondPrice, 1000);
                break;
            default:
                PurchaseButton.interactable = false;
                if (itemLv is >= 1 and <= 50 && IconImage != null)
                {
                    int g = ItemEconomy.LockedGroup(itemLv);
                    if (!ItemHelper.LockedSprites.TryGetValue(g, out var locked))
                    {
                        locked = Resources.Load<Sprite>(NoOpenPath + g.ToString(CultureInfo.InvariantCulture));
                        if (locked != null) ItemHelper.LockedSprites[g] = locked;
                    }
                    if (locked != null) IconImage.sprite = locked;
                }
                if (ItemValue != null) ItemValue.text = LockedText;
                break;
        }
        ButtonLook?.Invoke(PurchaseButton, Band);
    }

    /// <summary>One item of the row's level for gold, at the price it has now.</summary>
    public void UseGoldPurchaseButtonOnclick()
    {
        if (!Buy(ItemPurchases.Current.BuyForGold, out var buy)) return;
        if (buy.Result == ItemBuyResult.Short)
        {
            ShowPrice(buy.Price);
            MsgDispatcher.SendLogicMsg(this, "GoldNotEnough");
            return;
        }
        MsgDispatcher.SendLogicMsg(this, "ItemPurchaseGoldExpend", new ItemGoldExpend(buy.Charged, itemLv));
        ShowPrice(buy.Price);
        ItemStorePanel.Instance?.ScheduleUpload();
    }

    /// <summary>One item for diamonds; the diamond price does not change.</summary>
    public void UseDiamondPurchaseButtonOnClick()
    {
        double held = RunModel.Current.Diamonds;
        if (!Buy(ItemPurchases.Current.BuyForDiamonds, out var buy)) return;
        if (buy.Result == ItemBuyResult.Short)
        {
            MsgDispatcher.SendLogicMsg(this, "DiamondNotEnough");
            return;
        }
        MsgDispatcher.SendLogicMsg(this, "ItemPurchaseDiamondExpend", new ItemDiamondExpend(buy.Charged, itemLv, held));
    }

    /// <summary>The purchase asked of the grid now showing; false, with the no-room alert, when there is no room.</summary>
    private bool Buy(Func<MergeGrid, int, ItemBuy> purchase, out ItemBuy buy)
    {
        buy = default;
        if (CarUpgradePanel.Instance is { } grid)
        {
            // the cells are drawn as they stand before the grid is asked
            grid.DetBackPackSpace();
            buy = purchase(grid.Grid, itemLv);
            if (buy.Result != ItemBuyResult.NoRoom) return true;
        }
        MsgDispatcher.SendLogicMsg(this, "PosNotEnough");
        return false;
    }

    private void ShowPrice(double price)
    {
        ItemPrice = price;
        if (ItemValue != null && Band == StoreBand.Gold) ItemValue.text = UnitOrganize.Instance.GetUnitHandler(price, 1000);
    }
}
