/*
 * Builds the car panel in code and holds the templates that its component is given for items,
 * boxes and effects. Build registers the level pictures, pins the panel to the bottom edge, adds
 * the CarUpgradePanel and fills its fields while it lays out the grid, the right column and, last,
 * the layer for falling boxes. Each template sets up the object it is handed and wires the helper
 * component to the image and text just made. Box, Point, Label and CornerLabel do the placing,
 * from the parent's corner, its centre or its full area.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Items;
using Dravok.Game.UI;

namespace Dravok.Game.Content;

/// <summary>
/// The car panel below the road (y 976-1280 of the reference): a 4×3 grid of 92 cells on the left,
/// the totals, the quick-buy button, the item store and the bin on the right. Items show as their level's
/// picture (<see cref="ItemPictures"/>) with the level in a corner.
/// </summary>
public static class CarPanelContent
{
    /// <summary>
    /// Three rows fill it: 6 above, 3 × 92 for the cells and 2 × 8 for the gaps make 298, which
    /// leaves 6 below. A larger cell or gap needs a larger height.
    /// </summary>
    public const float Height = 304;
    /// <summary>
    /// Cells repeat every 92 + 8 = 100 units. The 80-unit items leave a rim of 6 around them, and
    /// the tutorial's hand and arrows use fixed screen positions over these cells, so a new size
    /// has to be carried over there too.
    /// </summary>
    public const float CellSize = 92;
    public const float CellGap = 8;
    /// <summary>
    /// Five tier colours at ten levels each cover exactly these 50 levels; more levels would all
    /// share the last colour unless TierColours grows as well.
    /// </summary>
    public const int LevelCount = 50;

    /// <summary>
    /// Indexed by (level - 1) / 10 in whole numbers: level 10 gives 0, level 11 gives 1 and level
    /// 50 gives 4. The clamp keeps level 51 at 4 and level 0 at 0, so no level reads outside the
    /// list.
    /// </summary>
    public static readonly ImmutableArray<string> TierColours = ["#9AA5B1", "#4DA3FF", "#A66BFF", "#FF9F1C", "#FF4D6D"];

    /// <summary>A grid item: the tile, its level, and its view.</summary>
    public static readonly Template Item = new("Item", go =>
    {
        go.tag = CarUpgradePanel.ItemTag;
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        var image = go.AddComponent<Image>();
        image.cornerRadius = 14;
        var lv = CornerLabel(go.transform, "LvText", 30);
        var helper = go.AddComponent<ItemHelper>();
        // The template sets neither a sprite nor a level text, so a new item is blank until its
        // level is applied through these two references.
        helper.image = image;
        helper.LvText = lv;
        go.AddComponent<PetItemMove>();
    });

    /// <summary>The box that falls onto a cell.</summary>
    public static readonly Template DropBox = new("DropBox", go =>
    {
        var rt = go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(76, 76));
        var image = go.AddComponent<Image>();
        image.color = Color.Hex("#C98B3C");
        image.cornerRadius = 10;
        image.outlineColor = Color.Hex("#5A3A12");
        image.outlineWidth = 3;
        // Neither the box nor its strap takes the pointer, so a falling box does not block presses
        // on what lies under it.
        image.raycastTarget = false;
        var strap = new GameObject("Strap");
        strap.transform.SetParent(go.transform, false);
        strap.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14, 76));
        var si = strap.AddComponent<Image>();
        si.color = Color.Hex("#FFE27A");
        si.raycastTarget = false;
        go.AddComponent<DropItemMove>().rectTransform = rt;
    });

    /// <summary>A landed box with its level, opened by a tap or after its wait.</summary>
    public static readonly Template DropView = new("DropView", go =>
    {
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        var image = go.AddComponent<Image>();
        image.color = Color.Hex("#C98B3C");
        image.cornerRadius = 12;
        image.outlineColor = Color.Hex("#FFE27A");
        image.outlineWidth = 3;
        var info = go.AddComponent<ItemDropInfo>();
        // The button shares the object with the image, whose raycast setting is left alone here,
        // unlike the falling box, because this one has to be tapped.
        info.TriggerButton = go.AddComponent<Button>();
        var lv = Label(go.transform, "DropItemLvText", 36, Color.white);
        lv.outlineColor = Color.Hex("#3A2600");
        lv.outlineWidth = 3;
        info.DropItemLvText = lv;
    });

    /// <summary>The glow over two merging items.</summary>
    public static readonly Template MergeLight = new("MergeLight", go =>
    {
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110));
        var image = go.AddComponent<Image>();
        // Partly transparent, so the merging items show through. At 110 units the glow reaches 9
        // past a 92-unit cell on each side.
        image.sprite = new Sprite("MergeLight", Color.Hex("#FFF3B0").WithAlpha(0.55f), SpriteShape.Circle);
        image.raycastTarget = false;
    });

    /// <summary>The ring left where the merged item appears.</summary>
    public static readonly Template FuseFinish = new("FuseFinish", go =>
    {
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var image = go.AddComponent<Image>();
        image.sprite = new Sprite("FuseFinish", Color.Hex("#FFE27A").WithAlpha(0.35f), SpriteShape.Circle);
        image.outlineColor = Color.Hex("#FFE27A");
        image.outlineWidth = 4;
        image.raycastTarget = false;
    });

    /// <summary>The colour of an item level's tier: ten levels a tier.</summary>
    public static Color TierColour(int level) => Color.Hex(TierColours[Math.Clamp((level - 1) / 10, 0, TierColours.Length - 1)]);

    /// <summary>The level pictures "ItemUI/Open/1" to "ItemUI/Open/50".</summary>
    public static void RegisterSprites()
    {
        for (int lv = 1; lv <= LevelCount; lv++)
        {
            string path = ItemHelper.OpenPath + lv.ToString(CultureInfo.InvariantCulture);
            // The lambda runs after the loop has moved on, and a for loop has one shared variable:
            // capturing lv would give every picture level 51. The copy keeps each level with its
            // own path.
            int level = lv;
            // Skipping paths already present lets Build call this again without replacing a
            // picture.
            if (!Resources.Has(path)) Resources.RegisterLazy(path, () => ItemPictures.Of(path, level));
        }
    }

    /// <summary>
    /// The object must already carry a RectTransform. Call this once per panel object, since each
    /// call adds components and children; the CarUpgradePanel has all its references only when the
    /// method returns.
    /// </summary>
    public static void Build(GameObject panelGo)
    {
        RegisterSprites();
        var rt = panelGo.GetComponent<RectTransform>()!;
        // Both anchors lie on the bottom edge and span the full width, so the size delta of 0
        // means as wide as the parent, while the height is fixed and grows upward from the pivot.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(0.5f, 0);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(0, Height);
        var bg = panelGo.AddComponent<Image>();
        bg.color = Color.Hex("#141B2D").WithAlpha(0.9f);

        var panel = panelGo.AddComponent<CarUpgradePanel>();
        panel.itemPrefab = Item;
        panel.itemDropPrefab = DropBox;
        panel.itemShowPrefab = DropView;
        panel.MergeLightPrefab = MergeLight;
        panel.FuseFinishPrefab = FuseFinish;

        var cells = new Transform[MergeGrid.CellCount];
        for (int c = 0; c < cells.Length; c++)
        {
            // Cells run left to right, then down. Cell 5 is column 1, row 1, at (112, -106); cell
            // 11 is column 3, row 2, at (312, -206), and its right edge at 404 stays 12 short of
            // the right column.
            int col = c % 4, row = c / 4;
            var cell = Box(panelGo.transform, c.ToString(CultureInfo.InvariantCulture),
                new Vector2(12 + col * (CellSize + CellGap), -(6 + row * (CellSize + CellGap))), new Vector2(CellSize, CellSize));
            var image = cell.AddComponent<Image>();
            image.color = Color.white;
            image.sprite = new Sprite("Cell", Color.Hex("#2A3A5C"), SpriteShape.Rounded) { CornerRadius = 14 };
            image.cornerRadius = 14;
            // Each cell starts out tagged as taken with its padlock hidden; opening or locking
            // cells is left to the code that runs the panel.
            cell.tag = MergeGrid.TakenTag;
            // the faded tint alone reads as an empty cell on the dark panel
            var mark = Box(cell.transform, CarUpgradePanel.LockMark, new Vector2(26, -22), new Vector2(40, 48));
            var mi = mark.AddComponent<Image>();
            mi.sprite = Padlock();
            mi.raycastTarget = false;
            mark.SetActive(false);
            // where the two items of a merge sit while it shows
            Point(cell.transform, CarUpgradePanel.Point1, new Vector2(-12, 0));
            // The centres are 24 apart, so two 80-unit items overlap by 56 and stick out 6 past
            // the cell on either side.
            Point(cell.transform, CarUpgradePanel.Point2, new Vector2(12, 0));
            cells[c] = cell.transform;
        }
        // The array index equals the cell's object name, so the order must stay as built.
        panel.knapsackGrids = cells;

        // the right column: totals, quick buy, store and bin
        const float x = 416;
        panel.DamageValueText = Label(Box(panelGo.transform, "DamageValue", new Vector2(x, -6), new Vector2(292, 40)).transform, "Text", 32, Color.Hex("#FFB020"), TextAnchor.MiddleLeft);
        panel.IncomeValueText = Label(Box(panelGo.transform, "IncomeValue", new Vector2(x, -48), new Vector2(292, 40)).transform, "Text", 32, Color.Hex("#FFE27A"), TextAnchor.MiddleLeft);

        var buy = Box(panelGo.transform, "PurchaseItemButton", new Vector2(x + 6, -92), new Vector2(280, 112));
        var buyImage = buy.AddComponent<Image>();
        buyImage.color = Color.Hex("#FFC93C");
        buyImage.cornerRadius = 24;
        panel.PurchaseItemButton = buy.AddComponent<Button>();
        var icon = new GameObject("CanPurchaseItem");
        icon.transform.SetParent(buy.transform, false);
        icon.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(80, 80));
        // With the pivot on the left edge, offsets inside the button measure to that edge: the
        // icon spans 16 to 96 and the coin 124 to 164.
        icon.GetComponent<RectTransform>()!.pivot = new Vector2(0, 0.5f);
        panel.CanPurchaseItem = icon.AddComponent<Image>();
        panel.CanPurchaseItem.raycastTarget = false;
        panel.CanPurchaseItem.cornerRadius = 14;
        panel.PurchaseItemLv = CornerLabel(icon.transform, "Lv", 28);
        var coin = new GameObject("Coin");
        coin.transform.SetParent(buy.transform, false);
        coin.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(124, 0), new Vector2(40, 40));
        coin.GetComponent<RectTransform>()!.pivot = new Vector2(0, 0.5f);
        var ci = coin.AddComponent<Image>();
        ci.sprite = new Sprite("Coin", Color.Hex("#FFE27A"), SpriteShape.Circle);
        ci.outlineColor = Color.Hex("#3A2600");
        ci.outlineWidth = 2;
        ci.raycastTarget = false;
        var price = new GameObject("PriceText");
        price.transform.SetParent(buy.transform, false);
        // The left inset of 170 starts the price just after the coin, leaving 280 - 170 - 8 = 102
        // units for the digits.
        price.AddComponent<RectTransform>().Stretch(170, 4, 8, 4);
        panel.PriceText = price.AddComponent<Text>();
        panel.PriceText.fontSize = 38;
        panel.PriceText.alignment = TextAnchor.MiddleLeft;
        panel.PriceText.color = Color.Hex("#3A2600");

        var store = Box(panelGo.transform, "ItemStoreButton", new Vector2(x + 6, -210), new Vector2(88, 88));
        var si = store.AddComponent<Image>();
        si.color = Color.Hex("#3FD6FF");
        si.cornerRadius = 20;
        panel.ItemStoreButton = store.AddComponent<Button>();
        Label(store.transform, "Text", 28, Color.Hex("#062A3A")).text = PanelKit.L("道具", "Shop");

        // Spans 614 to 702, flush with the buy button's right edge. The store ends at 510, and the
        // tutorial's purchase arrow stands in the gap, centred at 562, so moving either button
        // means moving that arrow.
        var bin = Box(panelGo.transform, "Trash", new Vector2(x + 198, -210), new Vector2(88, 88));
        // The bin has no button and is not handed to the panel; the tag is what marks it for other
        // code, so keep the spelling.
        bin.tag = "trash";
        var bi = bin.AddComponent<Image>();
        bi.color = Color.Hex("#5B6B8C");
        bi.cornerRadius = 20;
        Label(bin.transform, "Text", 28, Color.white).text = PanelKit.L("回收", "Bin");

        // boxes fall over everything on the panel
        var boxes = new GameObject("Boxes");
        // Added after the other children so that it draws above them; anything added to the panel
        // later would cover the boxes.
        boxes.transform.SetParent(panelGo.transform, false);
        boxes.AddComponent<RectTransform>().Stretch();
        panel.boxParent = boxes.transform;
    }

    /// <summary>A padlock, pale enough to read on a faded cell.</summary>
    private static Sprite Padlock() => new("cellPadlock", Color.white)
    {
        NativeSize = new(40, 48),
        Parts = new[]
        {
            IconPart.Ring(0.5f, 0.36f, 0.2f, 0.32f, Color.Hex("#9AA6BD")),
            IconPart.Box(0.1f, 0.4f, 0.8f, 0.56f, Color.Hex("#9AA6BD"), 0.1f),
            IconPart.Circle(0.5f, 0.62f, 0.09f, Color.Hex("#1E2A44")),
            IconPart.Box(0.46f, 0.64f, 0.08f, 0.18f, Color.Hex("#1E2A44")),
        },
    };

    /// <summary>
    /// Makes an empty marker the size of an item, offset from the cell's centre. It has no image,
    /// so it only supplies a position.
    /// </summary>
    private static void Point(Transform cell, string name, Vector2 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(cell, false);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), at, new Vector2(80, 80));
    }

    /// <summary>A box placed from the panel's top-left corner.</summary>
    private static GameObject Box(Transform parent, string name, Vector2 topLeft, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>().Place(new Vector2(0, 1), topLeft, size);
        // Anchor and pivot are both the parent's upper left corner, and y grows upward, so moving
        // down takes a negative y: (12, -6) is 12 right and 6 down. The parent may be a cell as
        // well as the panel.
        rt.pivot = new Vector2(0, 1);
        return go;
    }

    /// <summary>An item's level in the lower right corner of its picture, outlined so it reads on any tier.</summary>
    private static Text CornerLabel(Transform parent, string name, int size)
    {
        var t = Label(parent, name, size, Color.white, TextAnchor.LowerRight);
        // Replaces the full stretch set by Label with small insets, which keep the outlined digits
        // off the picture's edge.
        t.GetComponent<RectTransform>()!.Stretch(0, 2, 6, 0);
        t.outlineColor = Color.Hex("#0B0F1A");
        t.outlineWidth = 3;
        return t;
    }

    /// <summary>
    /// The text fills its parent, so the parent's size and the anchor decide where it appears. It
    /// is returned without content for the caller or the panel to write.
    /// </summary>
    private static Text Label(Transform parent, string name, int size, Color colour, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().Stretch();
        var t = go.AddComponent<Text>();
        t.fontSize = size;
        t.color = colour;
        t.alignment = anchor;
        return t;
    }
}
