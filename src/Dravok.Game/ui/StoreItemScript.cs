/*
 * Turns one record of the store table into a row and handles the taps on it. ItemDataInitHandler
 * must run first: it derives the id, reads the record, shows one of two buttons and wires that
 * button's listener. A Recharge row hands its pack number straight to PurchaserManager, while a
 * diamond item goes through PurchaseButtonOnClick, which checks the balance and sends a
 * DiamondExpend message. Refusals are sent as messages too, with an alert or a log line when
 * nobody listens.
 */
using System.Globalization;
using Dravok.Engine;
using Dravok.Game.Content;
using Dravok.Game.Framework;
using Dravok.Game.Services;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>One row of the diamond store: a diamond item with its price, or a diamond pack with its money price.</summary>
public class StoreItemScript : MonoBehaviour, IMsgSender
{
    public const int FirstId = 100001;

    /// <summary>
    /// Indexed by a pack's offset from FirstId, so the order matters: id 100002 has offset 1 and
    /// takes the 150 diamond note.
    /// </summary>
    public static readonly (string Zh, string En)[] FirstPurchaseNotes =
    {
        ("", ""),
        ("(第一次购买赠送 150 钻石)", "(150 diamonds for free on the first time)"),
        ("(第一次购买赠送 300 钻石)", "(300 diamonds for free on the first time)"),
        ("(第一次购买赠送 500 钻石)", "(500 diamonds for free on the first time)"),
    };

    public int StartID;
    public StoreItemType storeItemType;
    /// <summary>
    /// Price in diamonds, set only for diamond items; a Recharge row shows its price as the table's
    /// text and leaves this alone.
    /// </summary>
    public double Value;
    public Button? PurchaseButton, TopUpDiamondButton;
    public Text? PurchaseValue, TopUpValue;
    public Text? Destext;
    public Image? StoreIcon;

    protected override void Awake()
    {
        PurchaseButton ??= transform.Find("PurchaseButton")?.GetComponent<Button>();
        PurchaseValue ??= transform.Find("PurchaseButton/Value")?.GetComponent<Text>();
        TopUpDiamondButton ??= transform.Find("TopUpDiamondButton")?.GetComponent<Button>();
        TopUpValue ??= transform.Find("TopUpDiamondButton/Value")?.GetComponent<Text>();
        Destext ??= transform.Find("Text")?.GetComponent<Text>();
        StoreIcon ??= transform.Find("Icon/Image")?.GetComponent<Image>();
    }

    /// <summary>The pack a Recharge row sells; None for an id outside the four.</summary>
    public TopUpType Pack => StartID is >= FirstId and <= FirstId + 3 ? (TopUpType)(StartID - FirstId) : TopUpType.None;

    public void ItemDataInitHandler(int i)
    {
        // The row may be filled before the engine has called Awake; a repeat call is harmless
        // because each lookup only fills a field that is still null.
        Awake();
        StartID = FirstId + i;
        if (!ConfigReader.Instance.StoreDateContainer.TryGetValue(StartID, out var row))
        {
            Log.Warning($"the store table has no row {StartID}");
            return;
        }
        // A missing or unreadable type counts as Recharge, so the pack then comes from the id
        // alone.
        storeItemType = Enum.TryParse<StoreItemType>(row.GetValueOrDefault("StoreItemType"), out var t) ? t : StoreItemType.Recharge;
        string price = row.GetValueOrDefault("Price") ?? "";
        bool zh = LanguageManager.isChineseVersion;
        string des = (zh ? row.GetValueOrDefault("DesC") : row.GetValueOrDefault("DesE")) ?? "";
        var panel = StorePanel.Instance;
        var sprites = panel is { IsAlive: true } ? panel.storeSprites : Array.Empty<Sprite?>();

        // A row can be filled more than once; without this, one tap would also run the listeners
        // of earlier fills.
        PurchaseButton?.onClick.RemoveAllListeners();
        TopUpDiamondButton?.onClick.RemoveAllListeners();
        bool recharge = storeItemType == StoreItemType.Recharge;
        PurchaseButton?.gameObject.SetActive(!recharge);
        TopUpDiamondButton?.gameObject.SetActive(recharge);
        int sprite;
        if (recharge)
        {
            // Kept in a local so the listener buys the pack of this fill, even if StartID changes
            // later.
            var pack = Pack;
            if (TopUpValue != null) TopUpValue.text = price;
            TopUpDiamondButton?.onClick.AddListener(() => PurchaserManager.Instance.BuyProduct((int)pack));
            if (TopUpDiamondButton != null)
                PanelKit.Restyle(TopUpDiamondButton, StorePurchases.PacksAvailable ? ButtonStyle.Confirm : ButtonStyle.Disabled);
            // The "or" joins only the pack names, so the first purchase test applies to all three
            // of them.
            if (pack is TopUpType.Two or TopUpType.Three or TopUpType.Four && !StorePurchases.FirstPurchaseDone(pack))
                // on its own line: the note is one unbroken run in Chinese
                des += "\n" + (zh ? FirstPurchaseNotes[(int)pack].Zh : FirstPurchaseNotes[(int)pack].En);
            // Pack icons start at index 4: id 100003 has offset 2 and takes sprite 6.
            sprite = pack == TopUpType.None ? 4 : 4 + (int)pack;
        }
        else
        {
            // Text that is not a number gives 0; the label is written from the parsed number, so
            // it shows the amount that is checked and sent.
            Value = double.TryParse(price, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0;
            if (PurchaseValue != null) PurchaseValue.text = Value.ToString(CultureInfo.InvariantCulture);
            PurchaseButton?.onClick.AddListener(PurchaseButtonOnClick);
            sprite = storeItemType switch
            {
                StoreItemType.DamageDAH or StoreItemType.DamageDTH => 1,
                StoreItemType.DoubleIncomeO or StoreItemType.DoubleIncomeT => 3,
                _ => 0,
            };
        }
        if (Destext != null) Destext.text = des;
        // The array is empty while no store panel is alive, so the icon then stays as it was.
        if (StoreIcon != null && sprite < sprites.Length && sprites[sprite] is { } s) StoreIcon.sprite = s;
    }

    /// <summary>Bought on the local count (gains not yet uploaded included); the count goes up afterwards.</summary>
    public void PurchaseButtonOnClick()
    {
        var hud = GameUIController.Instance;
        if (hud is not { IsAlive: true })
        {
            Refuse("NetNotAvailable", NoticeContent.Texts.NoNetwork);
            return;
        }
        if (!StorePurchases.Current.CanPay(Value))
        {
            Refuse("DiamondNotEnough", NoticeContent.Texts.StoreNoDiamonds);
            return;
        }
        // Nothing is deducted here; the message carries the cost, the current balance and the item
        // type to its handlers.
        MsgDispatcher.SendLogicMsg(this, "DiamondExpend", new DiamondExpend(Value, RunModel.Current.Diamonds, storeItemType));
    }

    /// <summary>The refusal goes to whoever shows it; with no one listening the row shows the alert itself.</summary>
    private void Refuse(string message, (string Zh, string En) text)
    {
        // Read before sending, since a handler may change the registrations; a name left with an
        // empty list counts as unheard.
        bool heard = MsgDispatcher.mMsgHandlerDict.TryGetValue(message, out var handlers) && handlers.Count > 0;
        MsgDispatcher.SendLogicMsg(this, message);
        if (heard) return;
        string said = LanguageManager.isChineseVersion ? text.Zh : text.En;
        if (UIManager.GetPanel<BasePanel>(nameof(Panels.AlertPanel)) is { } alert && alert is not PlaceholderPanel)
        {
            UIManager.TogglePanel(Panels.AlertPanel, true);
            MsgCenter.Instance.Dispatch(UICode.ALERTINIT, new AlertShown(said));
        }
        else
        {
            Log.Info("alert: " + said);
        }
    }
}
