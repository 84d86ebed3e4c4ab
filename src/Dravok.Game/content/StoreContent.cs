/*
 * Builds two separate pieces of interface: the store panel, and the boost buttons with their
 * notices on the HUD. Build fills a StorePanel and gives its scroll list a row factory, so rows
 * are made when the list asks for them, not while the panel is built. BuildBoosts fills a
 * BufferManager with buttons, minute labels and notices. Neither method needs the other to have
 * run. Both only create and wire objects; prices, texts and times start blank and are left for the
 * components to fill.
 */
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Items;
using Dravok.Game.UI;
using static Dravok.Game.Content.Build;

namespace Dravok.Game.Content;

/// <summary>
/// The diamond store's objects (the card, its list of rows, the close button, the line that says the packs
/// cannot be bought here) and the boost buttons with their notices on the HUD.
/// </summary>
public static class StoreContent
{
    /// <summary>
    /// Used both as the list's item size and as the height of the row itself, so the two stay
    /// equal.
    /// </summary>
    public const float RowHeight = 170;
    /// <summary>Where the store waits off the screen's right side before it slides in.</summary>
    public const float HiddenX = 760;

    public static void Build(GameObject root)
    {
        var panel = root.AddComponent<StorePanel>();
        // Shifts the root, so the backdrop, card and close button all wait off screen together.
        root.transform.localPosition = new Vector3(HiddenX, 0, 0);
        panel.storeSprites = Sprites();

        PanelKit.Dim(root.transform);
        var card = PanelKit.Card(root.transform, new Vector2(0, -10), new Vector2(PanelKit.PanelWidth, 1120)).transform;
        PanelKit.Label(card, PanelKit.L("钻石商店", "Diamond store"), new Vector2(0, 500), new Vector2(460, 64), 46, "#FFFFFF", name: "Title");
        // where every panel of this card size has it
        panel.BackToMain = PanelKit.CloseButton(root.transform, PanelKit.CloseOnTallCard);
        var notice = PanelKit.Paragraph(card, PanelKit.L("此设备上没有商店：钻石包无法购买", "The store is unavailable on this device: diamond packs cannot be bought"),
            new Vector2(0, 420), new Vector2(580, 80), 28, "#FF8A8A", TextAnchor.MiddleCenter, "StoreUnavailable");
        // The notice is left active; Build only hands it to the panel.
        panel.UnavailableNotice = notice;

        // The list area spans -510 to 370 on a card reaching from -560 to 560. The notice above
        // starts at 380, so making this taller soon runs into it.
        var floor = PanelKit.Node(card, "floor", new Vector2(0, -70), new Vector2(600, 880));
        var viewRoot = PanelKit.Node(floor.transform, "ScrollViewRoot");
        viewRoot.AddComponent<RectTransform>().Stretch();
        var view = PanelKit.Node(viewRoot.transform, "ScrollView_TopToBottom");
        view.AddComponent<RectTransform>().Stretch();
        var list = view.AddComponent<ScrollList>();
        // A row and its gap take 170 + 12 = 182, so the 880 high area shows four full rows and
        // most of a fifth.
        list.spacing = 12;
        list.defaultItemSize = RowHeight;
        // Row is passed as a delegate under the key StoreTopToBottom also defines; no row exists
        // yet at this point.
        list.AddTemplate(StoreTopToBottom.ItemTemplate, Row);
        var top = viewRoot.AddComponent<StoreTopToBottom>();
        top.list = list;
        panel.storeTopToBottom = top;
    }

    private static Sprite?[] Sprites()
    {
        // The array is read by position, so the order matters. Index 2 holds no sprite, and a
        // reader must accept null there. Indexes 4 to 7 share one gem sprite object.
        var coin = GeneratedIcons.Create("coin", 96);
        var gem = GeneratedIcons.Create("diamond", 96);
        return new Sprite?[]
        {
            coin,
            new Sprite("store/damage", C("#FF6B3D"), SpriteShape.Circle, "x2"),
            null,
            new Sprite("store/income", C("#FFC93C"), SpriteShape.Circle, "x2"),
            gem, gem, gem, gem,
        };
    }

    /// <summary>A row: picture, description, and one of its two buttons (diamonds or money).</summary>
    private static GameObject Row()
    {
        // The row is created without a parent; placing it in the list is left to the caller.
        var go = new GameObject("StoreItem");
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(600, RowHeight));
        var bg = go.AddComponent<Image>();
        bg.color = C("#2A3A5C"); bg.cornerRadius = 16;
        // Across the 600 wide row, the picture spans -282 to -162, the text -150 to 46 and the
        // button 118 to 290.
        var icon = PanelKit.Node(go.transform, "Icon", new Vector2(-222, 0), new Vector2(120, 120));
        var img = PanelKit.Node(icon.transform, "Image");
        img.AddComponent<RectTransform>().Stretch();
        var ii = img.AddComponent<Image>();
        ii.raycastTarget = false;
        PanelKit.Paragraph(go.transform, "", new Vector2(-52, 0), new Vector2(196, 150), 28, "#FFFFFF", TextAnchor.MiddleLeft, "Text");
        // Both buttons occupy the same rectangle and start inactive, so a row shows neither until
        // one is switched on.
        var (buy, _) = PanelKit.PriceButton(go.transform, "PurchaseButton", new Vector2(204, 0), new Vector2(172, 96), diamonds: true);
        buy.gameObject.SetActive(false);
        // The rename below searches from topUp, so it changes the button's own label and not the
        // row's description, which is also called "Text".
        var (topUp, _) = PanelKit.TextButton(go.transform, "TopUpDiamondButton", new Vector2(204, 0), new Vector2(172, 96), "", ButtonStyle.Confirm, 34);
        // the pack's money price goes in "Value", like the diamond button's
        topUp.transform.Find("Text")!.gameObject.name = "Value";
        topUp.gameObject.SetActive(false);
        // Added last, when all the named children exist; Row passes it no references.
        go.AddComponent<StoreItemScript>();
        return go;
    }

    /// <summary>The boost buttons in a row over the road, left, with their notices beside them.</summary>
    public static void BuildBoosts(Transform hud)
    {
        var root = PanelKit.Node(hud, "BufferManager");
        root.AddComponent<RectTransform>().Stretch();
        var boosts = root.AddComponent<BufferManager>();
        (boosts.DamageBuffer, boosts.DamageMinutes) = BoostButton(root.transform, "DamageBuffer", 0, "#FF6B3D", "x2");
        (boosts.IncomeBuffer, boosts.IncomeMinutes) = BoostButton(root.transform, "IncomeBuffer", 1, "#FFC93C", "$2");
        (boosts.OfflineBuffer, _) = BoostButton(root.transform, "OfflineBuffer", 2, "#7C4DDB", "zZ");
        boosts.DamageNotice = Notice(root.transform, "DamageNotice", PanelKit.L("伤害翻倍", "Damage x2"), withTime: true);
        boosts.IncomeNotice = Notice(root.transform, "IncomeNotice", PanelKit.L("收益翻倍", "Income x2"), withTime: true);
        boosts.OfflineNotice = Notice(root.transform, "OfflineNotice", PanelKit.L("离线收益翻倍", "Offline earnings x2"), withTime: false);
    }

    /// <summary>
    /// Returns the button and its minutes label, which is null for slot 2 and above; the
    /// OfflineBuffer call discards it.
    /// </summary>
    private static (Button, Text?) BoostButton(Transform parent, string name, int slot, string hex, string glyph)
    {
        var go = PanelKit.Node(parent, name);
        // Anchored to the top left corner, with negative y going down. Slots 0, 1 and 2 land at x
        // 160, 260 and 360, leaving 12 between the 88 wide buttons.
        go.AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(160 + slot * 100, -816), new Vector2(88, 88));
        var img = go.AddComponent<Image>();
        img.sprite = new Sprite("boost/" + name, C(hex), SpriteShape.Circle, glyph);
        img.color = Color.white;
        var b = go.AddComponent<Button>();
        Text? minutes = null;
        // The slot number alone decides who gets a minutes label, so reordering the slots also
        // changes which boosts have one.
        if (slot < 2)
        {
            minutes = PanelKit.Label(go.transform, "", new Vector2(0, -56), new Vector2(96, 32), 26, "#FFFFFF", name: "Minutes");
            minutes.outlineColor = C("#0B0F1A"); minutes.outlineWidth = 3;
        }
        return (b, minutes);
    }

    private static GameObject Notice(Transform parent, string name, string title, bool withTime)
    {
        var go = PanelKit.Node(parent, name);
        // Every notice gets the same position, so two shown together would cover each other. The
        // height is 110 with a time line and 70 without.
        go.AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(330, -700), new Vector2(360, withTime ? 110 : 70));
        var img = go.AddComponent<Image>();
        // opaque: the numbers over the road never show through its words
        img.color = C("#1B1F2A"); img.cornerRadius = 16; img.raycastTarget = false;
        // With a time line the title moves up by 22 to leave the lower half for it; otherwise it
        // sits in the middle.
        PanelKit.Label(go.transform, title, new Vector2(0, withTime ? 22 : 0), new Vector2(340, 44), 32, "#FFFFFF", name: "Title");
        if (withTime) PanelKit.Label(go.transform, "", new Vector2(0, -26), new Vector2(340, 40), 28, "#8BE9A0", name: "Time");
        // Only the notice object is returned, still active, so the "Time" label has to be reached
        // through its children.
        return go;
    }
}
