using System.Globalization;
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>
/// The map purchase dialog: asks for the next map's task gold; a purchase <see cref="MapPurchases"/> makes
/// plays a firework and hands on to the switch dialog for the map.
/// </summary>
public class PurchasePanel : BasePanel
{
    public const string NotOfferedLog = "-------------------------------------未达成开启地图要求";

    public Button? SureButton, CancelButton;
    /// <summary>The question's three lines: what the map costs, the price beside its coin, the confirmation.</summary>
    public Text? ContentText, PriceText, ConfirmText;
    public RectTransform? PriceCoin;
    public GameObject? PayArrow;
    public int currentMapID;
    public double money;
    public bool IsMoneyEnough;

    private static MapPurchases Maps => MapPurchases.Current;

    protected override void SetUp()
    {
        Bind(UICode.PURCHASEUI);
        EventCenter.AddListener<int>(EventDefine.CurrentOnclickPurchase, CurrentOnclickPurchase);
        SureButton?.onClick.AddListener(SureButtonOnclick);
        CancelButton?.onClick.AddListener(CancelButtonOnclick);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventCenter.RemoveListener<int>(EventDefine.CurrentOnclickPurchase, CurrentOnclickPurchase);
    }

    public override void Execute(UICode code, BusMessage? message)
    {
        if (code == UICode.PURCHASEUI && message is MapPurchaseOpened m) PurchaseMapHandler(m.MapId);
    }

    public override void Show()
    {
        base.Show();
        // opened without a row (a check by hand): it offers the map after the newest
        if (currentMapID == 0) PurchaseMapHandler(RunModel.Current.UnLockMapID + 1);
    }

    public void CurrentOnclickPurchase(int mapId) => PurchaseMapHandler(mapId);

    /// <summary>The question's lines; the price is the number's plain text.</summary>
    public static (string Ask, string Price, string Confirm) Question(double price, bool chinese)
    {
        string p = price.ToString(CultureInfo.InvariantCulture);
        return chinese ? ("购买当前地图需要消耗", p, "是否确认购买") : ("Consumption for purchasing current maps", p, "Confirmation of Purchase");
    }

    public static string NotEnough(bool chinese) => chinese ? "钱不够，不能开通本地图" : "Not enough money to buy the current map";

    public void PurchaseMapHandler(int mapId)
    {
        currentMapID = mapId;
        money = MapPurchases.PriceOf(mapId);
        bool zh = LanguageManager.isChineseVersion;
        IsMoneyEnough = Maps.CanPay(money);
        var question = Question(money, zh);
        if (ContentText != null) ContentText.text = IsMoneyEnough ? question.Ask : NotEnough(zh);
        if (ConfirmText != null) ConfirmText.text = IsMoneyEnough ? question.Confirm : "";
        ShowPrice(double.IsFinite(money) ? question.Price : "", IsMoneyEnough);
        // only the map lesson holds the player to its purchase; anyone else may always leave
        bool held = Tutorial.Current.MapLessonHoldsDialogs;
        if (held) MapTweens.StartArrow(PayArrow);
        else MapTweens.StopArrow(PayArrow);
        SetCancel(!held);
    }

    public void SureButtonOnclick()
    {
        AudioEffectCtrl.Instance.PlayClip("Audio/Change");
        MapTweens.StopArrow(PayArrow);
        SetCancel(true);
        // a dialog that said the gold is short buys nothing, even if the gold has come since
        var result = IsMoneyEnough ? Maps.TryBuy(currentMapID)
            : MapPurchases.IsOffered(currentMapID) ? MapPurchaseResult.Short : MapPurchaseResult.NotOffered;
        if (result != MapPurchaseResult.Bought)
        {
            if (result == MapPurchaseResult.NotOffered) Log.Info(NotOfferedLog);
            Close();
            return;
        }
        UIManager.TogglePanel(Panels.NoticePanel, true);
        Dispatch(UICode.CURRENTCLICKMAPID, new MapClicked(currentMapID));
        CreateOpenMapEffect();
        UIManager.TogglePanel(Panels.PurchsePanel, false);
    }

    public void CancelButtonOnclick()
    {
        AudioEffectCtrl.Instance.PlayClip("Audio/Change");
        Close();
    }

    private static void Close() => UIManager.TogglePanel(Panels.PurchsePanel, false);

    /// <summary>A firework over every panel, at the dialog's centre.</summary>
    public void CreateOpenMapEffect()
    {
        var rect = GetComponent<RectTransform>();
        var at = rect != null ? rect.worldRect.center : new Vector2(360, 640);
        EffectLayer.Burst(Scene.Active, at, Color.Hex("#FFD23F"), 48, 20f);
        EffectLayer.Burst(Scene.Active, at, Color.Hex("#3FD6FF"), 24, 14f);
    }

    private static readonly Color PriceColour = Color.Hex("#FFE27A"), UnpayableColour = Color.Hex("#FF8A8A");
    private const float CoinGap = 12;

    /// <summary>The coin and the number side by side, centred together on their line.</summary>
    private void ShowPrice(string price, bool payable)
    {
        if (PriceText == null) return;
        PriceText.text = price;
        PriceText.color = payable ? PriceColour : UnpayableColour;
        if (PriceCoin == null) return;
        PriceCoin.gameObject.SetActive(price.Length > 0);
        var box = PriceText.rectTransform;
        float coin = PriceCoin.sizeDelta.X;
        float number = MathF.Min(TextWrap.Measure(price, PriceText.fontSize), box.sizeDelta.X);
        float left = -(coin + CoinGap + number) / 2;
        PriceCoin.anchoredPosition = new Vector2(left + coin / 2, PriceCoin.anchoredPosition.Y);
        // the number is laid from its box's left edge
        box.anchoredPosition = new Vector2(left + coin + CoinGap + box.sizeDelta.X / 2, box.anchoredPosition.Y);
    }

    private void SetCancel(bool on)
    {
        if (CancelButton == null) return;
        CancelButton.interactable = on;
        Content.PanelKit.Restyle(CancelButton, on ? Content.ButtonStyle.Cancel : Content.ButtonStyle.Disabled);
    }
}
