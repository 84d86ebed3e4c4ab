/*
 * Builds the item store under a given root and hands the live parts to ItemStorePanel. Build
 * registers the sprites first, then lays out the backdrop, card, title and close button, and last
 * the scroll list. It makes no row itself: MakeRow goes to the panel as a delegate, and the panel
 * decides when rows are made. A row leaves MakeRow with empty texts and with its PartsItemCallBack
 * holding references to the parts that have to be filled in.
 */
using System.Globalization;
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Items;
using Dravok.Game.UI;
using static Dravok.Game.Content.Build;
using static Dravok.Game.Content.PanelKit;

namespace Dravok.Game.Content;

/// <summary>
/// The item store's objects: the dimmed backdrop, the card with its title and close button, the clipped
/// list of level rows, the row template "PartsItem" and the locked-group pictures.
/// </summary>
public static class ItemStoreContent
{
    /// <summary>
    /// Serves both as the list's default item size and as the height MakeRow gives a row, so the
    /// two stay in step; the positions inside a row are fixed numbers and do not follow it.
    /// </summary>
    public const float RowHeight = 150;
    public const float RowGap = 12;
    public const int LockedGroups = 10;

    public static void Build(GameObject root)
    {
        RegisterSprites();
        var panel = root.AddComponent<ItemStorePanel>();
        Dim(root.transform);
        var card = Card(root.transform, new Vector2(0, -10), new Vector2(PanelWidth, 1120)).transform;
        Label(card, L("器材商店", "Item store"), new Vector2(0, 500), new Vector2(440, 70), 48, "#FFFFFF");
        CloseButton(root.transform, CloseOnTallCard, "BackToMain");

        // The list reaches from y -510 to 450, so its top stays 15 below the title's lower edge at
        // 465. With a row and its gap taking 162, a little under six rows are visible at once.
        var listGo = Node(card, "ItemList", new Vector2(0, -30), new Vector2(600, 960));
        panel.List = listGo.AddComponent<ScrollList>();
        panel.List.spacing = RowGap;
        panel.List.defaultItemSize = RowHeight;
        listGo.AddComponent<ItemStoreOnStart>().Store = panel;
        panel.MakeRow = MakeRow;
    }

    /// <summary>The locked pictures "ItemUI/NoOpen/1" to "/10", one per group of five levels.</summary>
    public static void RegisterSprites()
    {
        CarPanelContent.RegisterSprites();
        for (int g = 1; g <= LockedGroups; g++)
        {
            string path = PartsItemCallBack.NoOpenPath + g.ToString(CultureInfo.InvariantCulture);
            // The check keeps a picture already registered under this path and makes repeated
            // calls harmless. Because path is declared inside the loop, the lambda that runs later
            // still holds its own group's path.
            if (!Resources.Has(path)) Resources.RegisterLazy(path, () => new Sprite(path, C("#3A4458"), SpriteShape.Rounded, "?") { CornerRadius = 14 });
        }
    }

    /// <summary>One row: picture with its level, name and numbers, and the buy button.</summary>
    private static GameObject MakeRow()
    {
        var go = new GameObject(ItemStorePanel.RowTemplate);
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(600, RowHeight);
        var bg = go.AddComponent<Image>();
        bg.color = C("#2A3A5C"); bg.cornerRadius = 16;
        var row = go.AddComponent<PartsItemCallBack>();
        var t = go.transform;

        // the picture, with its level under it where no tier's colours can hide it
        var icon = Node(t, "IconImage", new Vector2(-225, 14), new Vector2(104, 104));
        row.IconImage = icon.AddComponent<Image>();
        row.IconImage.raycastTarget = false;
        row.LvText = Label(t, "", new Vector2(-225, -54), new Vector2(116, 34), 26, "#FFFFFF", name: "LvText");
        row.LvText.outlineColor = C("#0B0F1A");
        row.LvText.outlineWidth = 3;

        row.nameText = Label(t, "", new Vector2(-40, 40), new Vector2(240, 50), 32, "#FFFFFF", TextAnchor.MiddleLeft, "nameText");
        row.DamageText = Label(t, "", new Vector2(-40, -6), new Vector2(240, 38), 26, "#FFB020", TextAnchor.MiddleLeft, "DamageText");
        row.StatText = Label(t, "", new Vector2(-40, -44), new Vector2(240, 38), 26, "#8BE9A0", TextAnchor.MiddleLeft, "StatText");

        var (button, value) = PriceButton(t, "PurchaseButton", new Vector2(190, 0), new Vector2(200, 100), diamonds: false, "ItemValue");
        row.PurchaseButton = button;
        row.ItemValue = value;
        // Without a child named "Icon" on the button, this leaves UnitImage null instead of
        // throwing.
        row.UnitImage = button.transform.Find("Icon")?.GetComponent<Image>();
        // Coin is at index 0 and diamond at index 1; position is the only thing that tells them
        // apart here, so keep the order.
        row.UnitSprites = new[] { GeneratedIcons.Create("coin", 40), GeneratedIcons.Create("diamond", 40) };
        // Any band other than Gold or Diamond falls through to the disabled look, so a new band
        // needs its own arm to look purchasable.
        row.ButtonLook = (b, band) => Restyle(b, band switch
        {
            StoreBand.Gold => ButtonStyle.Gold,
            StoreBand.Diamond => ButtonStyle.Diamond,
            _ => ButtonStyle.Disabled,
        });
        return go;
    }
}
