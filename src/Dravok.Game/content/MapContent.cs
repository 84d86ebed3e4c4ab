/*
 * Builds the map list panel and the two dialogs for switching and buying maps; the three public
 * Build methods are independent entry points that fill the root they are given and wire up the
 * component they add. The list's rows and tip are registered as templates, so BuildRow and
 * BuildTip run only when the list asks for them. Landscapes, arrows and the padlock are composed
 * from shapes in 0 to 1 coordinates where y grows downwards, while object positions grow upwards.
 * Arrows, the lock overlay and the tip's content start inactive and need other code to show them.
 */
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.UI;
using static Dravok.Game.Content.Build;
using static Dravok.Game.Content.PanelKit;

namespace Dravok.Game.Content;

/// <summary>
/// The map panel (the newest map's name, the map list, its row and tip templates, the row pictures) and
/// the two dialogs behind it: the map switch and the map purchase.
/// </summary>
public static class MapContent
{
    /// <summary>
    /// Shared by the list's default item size, the row's own rect and the native size of the
    /// landscapes, so these change together. The text strip, coin and badge inside a row have fixed
    /// sizes and would need adjusting by hand.
    /// </summary>
    public const float RowHeight = 150f;
    public const float RowSpacing = 16f;

    /// <summary>The four looks of the maps, in turn: woodland, desert, ice, city.</summary>
    private static readonly (string sky, string ground, string a, string b)[] s_looks =
    {
        ("#7FC46A", "#3E6B3A", "#2F5A2C", "#6B4A2E"),
        ("#F0D08A", "#D9B56A", "#C49A4E", "#5E8C3A"),
        ("#DDF1FA", "#BFE3F2", "#EAF6FB", "#7FA7C9"),
        ("#A9B4C4", "#6E7480", "#8E98A4", "#B9AC93"),
    };

    public static void BuildMapPanel(GameObject root)
    {
        var panel = root.AddComponent<MapUIPanel>();
        var sprites = root.AddComponent<MapSpriteData>();
        // The count of four here and in the template loop below has to fit both s_looks and
        // PullToLoadMore.MapNames; a fifth map needs an entry in each, or indexing throws.
        for (int i = 0; i < 4; i++)
        {
            // Filling both lists in one pass means the same index finds the lit and the unlit
            // picture of one look.
            sprites.mapUnLockSprites.Add(Picture(i, lit: true));
            sprites.mapNotLightUpSprites.Add(Picture(i, lit: false));
        }

        Dim(root.transform);
        var card = Card(root.transform, new Vector2(0, -10), new Vector2(640, 1120), "BG").transform;
        Label(card, L("地图", "Maps"), new Vector2(0, 505), new Vector2(400, 64), 48, "#FFFFFF");
        Label(card, L("最新地图", "Newest map"), new Vector2(0, 445), new Vector2(400, 40), 28, "#C9D3E6");
        panel.CurrentMapText = Label(card, "", new Vector2(0, 400), new Vector2(560, 52), 40, "#FFD23F", name: "CurrentMapText");
        panel.CloseButton = CloseButton(root.transform, new Vector2(296, 538));

        // The view reaches from y -540 to 350, which keeps it 24 below the current map's name,
        // whose lower edge is at 374. A row and its spacing take 166, so a little over five rows
        // show at once.
        var view = Node(card, "ScrollView_BottomToTop", new Vector2(0, -95), new Vector2(600, 890));
        var list = view.AddComponent<ScrollList>();
        list.spacing = RowSpacing;
        list.defaultItemSize = RowHeight;
        var pull = view.AddComponent<PullToLoadMore>();
        // Panel and loader hold each other, so both references have to be set wherever either
        // object is replaced.
        pull.mapUIPanel = panel;
        panel.pullToLoad = pull;
        list.AddTemplate(PullToLoadMore.TipTemplate, () => BuildTip(view.transform));
        for (int i = 0; i < 4; i++)
        {
            // The lambda needs its own copy: a for loop has a single i, and a row made after the
            // loop would read it as 4. The template's key can use i directly because it is
            // evaluated at once.
            int look = i;
            list.AddTemplate(PullToLoadMore.MapNames[i], () => BuildRow(view.transform, PullToLoadMore.MapNames[look]));
        }

        // the tutorial's arrow at the second row, the first map that can be bought
        panel.PurchaseArrow = Arrow(card, "PurchaseArrow", new Vector2(150, 240), down: true);
    }

    public static void BuildNoticePanel(GameObject root)
    {
        var panel = root.AddComponent<NoticePanel>();
        Dim(root.transform);
        var card = Card(root.transform, Vector2.Zero, new Vector2(640, 520)).transform;
        Label(card, L("切换地图", "Switch map"), new Vector2(0, 190), new Vector2(560, 60), 44, "#FFFFFF");
        Label(card, L("是否前往", "Travel to"), new Vector2(0, 95), new Vector2(560, 44), 32, "#C9D3E6");
        panel.MapText = Label(card, "", new Vector2(0, 30), new Vector2(560, 60), 44, "#FFD23F", name: "MapText");
        panel.sureButton = TextButton(card, "sureButton", new Vector2(150, -160), new Vector2(280, 104), L("确定", "Go"), ButtonStyle.Confirm).button;
        panel.cancelButton = TextButton(card, "cancelButton", new Vector2(-150, -160), new Vector2(280, 104), L("取消", "Cancel"), ButtonStyle.Cancel).button;
        // The arrow shares the confirm button's x of 150, and its lower edge at -98 sits 10 above
        // the button's top at -108. Moving the button means moving the arrow too.
        panel.Arrow = Arrow(card, "Arrow", new Vector2(150, -70), down: true);
    }

    public static void BuildPurchasePanel(GameObject root)
    {
        var panel = root.AddComponent<PurchasePanel>();
        Dim(root.transform);
        var card = Card(root.transform, Vector2.Zero, new Vector2(640, 580)).transform;
        Label(card, L("开通新地图", "Unlock a new map"), new Vector2(0, 220), new Vector2(560, 60), 44, "#FFFFFF");
        // the question on three lines of its own, the price beside its coin on the middle one
        panel.ContentText = Label(card, "", new Vector2(0, 130), new Vector2(580, 48), 32, "#FFFFFF", name: "ContentText");
        var coin = Node(card, "Coin", new Vector2(-60, 50), new Vector2(52, 52));
        var ci = coin.AddComponent<Image>();
        ci.sprite = GeneratedIcons.Create("coin", 52); ci.raycastTarget = false;
        // Kept as a rect rather than an image, so the panel can shift the coin without looking it
        // up.
        panel.PriceCoin = coin.GetComponent<RectTransform>();
        panel.PriceText = Label(card, "", new Vector2(60, 50), new Vector2(440, 60), 44, "#FFE27A", TextAnchor.MiddleLeft, "PriceText");
        panel.ConfirmText = Label(card, "", new Vector2(0, -30), new Vector2(580, 48), 32, "#FFFFFF", name: "ConfirmText");
        panel.SureButton = TextButton(card, "SureButton", new Vector2(150, -190), new Vector2(280, 104), L("确定", "Buy"), ButtonStyle.Gold).button;
        panel.CancelButton = TextButton(card, "CancelButton", new Vector2(-150, -190), new Vector2(280, 104), L("取消", "Cancel"), ButtonStyle.Cancel).button;
        // Same 10 unit gap as in the switch dialog: the arrow ends at -128 and the button begins
        // at -138.
        panel.PayArrow = Arrow(card, "PayArrow", new Vector2(150, -100), down: true);
    }

    /// <summary>
    /// A map row: the map's picture as its button, the name and task gold over it, the lock overlay
    /// and its floor (the "unlock" badge that shakes while the map is on offer), and the row's arrow.
    /// </summary>
    private static GameObject BuildRow(Transform parent, string name)
    {
        var go = Node(parent, name);
        // Node adds no RectTransform when called without a position and size, so it has to be
        // added here, and again for the stretched children below.
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(600, RowHeight);
        var ctrl = go.AddComponent<MapItemCtrl>();
        var item = Node(go.transform, "MapItem");
        item.AddComponent<RectTransform>().Stretch();

        var button = Node(item.transform, "MapButton");
        button.AddComponent<RectTransform>().Stretch();
        // The image gets no sprite here; the landscapes wait in MapSpriteData's lists, and until
        // one is assigned the row has no picture.
        var img = button.AddComponent<Image>();
        img.cornerRadius = 18;
        ctrl.MapButton = button.AddComponent<Button>();

        // the map's picture is bright: a dark strip under the name and the price keeps them readable
        var strip = Node(item.transform, "TextStrip", new Vector2(-130, 0), new Vector2(320, 130));
        var si = strip.AddComponent<Image>();
        // The strip lies over the map button, so it must not take raycasts, or presses on the left
        // half of the row would stop reaching the button. The same holds for the coin and the lock
        // overlay.
        si.color = new Color(0.04f, 0.06f, 0.1f, 0.5f); si.cornerRadius = 16; si.raycastTarget = false;
        ctrl.MapPointText = Label(item.transform, "", new Vector2(-120, 28), new Vector2(280, 56), 38, "#FFFFFF", TextAnchor.MiddleLeft, "MapPointText");
        var coin = Node(item.transform, "Coin", new Vector2(-244, -34), new Vector2(40, 40));
        var ci = coin.AddComponent<Image>();
        ci.sprite = GeneratedIcons.Create("coin", 40); ci.raycastTarget = false;
        ctrl.GoldConsomeValue = Label(item.transform, "", new Vector2(-96, -34), new Vector2(240, 44), 32, "#FFE27A", TextAnchor.MiddleLeft, "GoldConsomeValue");

        var locked = Node(item.transform, "NotUnlock");
        locked.AddComponent<RectTransform>().Stretch();
        var li = locked.AddComponent<Image>();
        li.color = new Color(0.04f, 0.06f, 0.1f, 0.55f); li.cornerRadius = 18; li.raycastTarget = false;
        var padlock = Node(locked.transform, "Lock", new Vector2(220, 0), new Vector2(64, 64));
        var pi = padlock.AddComponent<Image>();
        pi.sprite = Padlock(); pi.raycastTarget = false;
        // The badge covers x 115 to 285 and the padlock only 188 to 252, at a lower height too.
        // Being created after the padlock, the badge hides it completely when shown, so the
        // padlock needs no switching off.
        var floor = Node(locked.transform, "floor", new Vector2(200, 0), new Vector2(170, 80));
        var fi = floor.AddComponent<Image>();
        fi.color = C("#FFC93C"); fi.cornerRadius = 22; fi.raycastTarget = false;
        Label(floor.transform, L("开通", "Unlock"), Vector2.Zero, new Vector2(156, 64), 34, "#3A2600");
        ctrl.NotUnlock = locked;
        ctrl.NotUnlockFloor = floor;
        // Badge and overlay are switched separately: activating NotUnlock alone shows the padlock,
        // and the badge appears only when both are active.
        floor.SetActive(false);
        locked.SetActive(false);

        // over the Unlock badge, its head on the badge's top edge: it bobs up from there and back onto it
        ctrl.bossArrow = Arrow(item.transform, "bossArrow", new Vector2(200, 56), down: true);
        return go;
    }

    /// <summary>The tip row at the list's end: its text, the pull arrow and the waiting ring.</summary>
    private static GameObject BuildTip(Transform parent)
    {
        var go = Node(parent, PullToLoadMore.TipTemplate);
        // The tip sets its own height of 100, lower than a map row.
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(600, 100);
        var content = Node(go.transform, "Content");
        content.AddComponent<RectTransform>().Stretch();
        // No reference to the text, arrow or ring is stored here, so they can only be reached
        // through the hierarchy; renaming or reordering these children can break whoever looks
        // them up.
        Label(content.transform, "", new Vector2(30, 0), new Vector2(420, 50), 30, "#C9D3E6");
        var arrow = Arrow(content.transform, "Arrow", new Vector2(-200, 0), down: false, up: true);
        arrow.SetActive(false);
        // Ring and arrow share one spot, so only one should be visible at a time. The arrow starts
        // inactive, while the ring is hidden merely by its parent and appears as soon as Content
        // is activated, unless it is switched off first.
        var ring = Node(content.transform, "Loading", new Vector2(-200, 0), new Vector2(48, 48));
        var ri = ring.AddComponent<Image>();
        // The dark box covers the ring's band at the top and leaves a gap, without which a turning
        // ring would look still. The gap is painted, not transparent, so its colour has to suit
        // the background.
        ri.sprite = new Sprite("mapListLoading", Color.white)
        {
            NativeSize = new(48, 48),
            Parts = new[] { IconPart.Ring(0.5f, 0.5f, 0.3f, 0.46f, C("#C9D3E6")), IconPart.Box(0.44f, 0f, 0.12f, 0.24f, C("#1E2A44")) },
        };
        ri.raycastTarget = false;
        // Only the content is hidden; the row object itself stays active and keeps its height in
        // the list.
        content.SetActive(false);
        return go;
    }

    /// <summary>The tutorial's pointer arrow, hidden until it is started.</summary>
    private static GameObject Arrow(Transform parent, string name, Vector2 pos, bool down, bool up = false)
    {
        var go = Node(parent, name, pos, new Vector2(56, 56));
        var img = go.AddComponent<Image>();
        var green = C("#3DDC84");
        var edge = C("#0B0F1A");
        // If both flags are set, down wins; with neither, the arrow points left. In these
        // coordinates a tip at y 0.95 is at the bottom. The shaft below repeats the same choice
        // and must agree with it.
        Vector2[] tip = down
            ? new[] { new Vector2(0.5f, 0.95f), new Vector2(0.95f, 0.45f), new Vector2(0.05f, 0.45f) }
            : up ? new[] { new Vector2(0.5f, 0.05f), new Vector2(0.95f, 0.55f), new Vector2(0.05f, 0.55f) }
            : new[] { new Vector2(0.05f, 0.5f), new Vector2(0.55f, 0.05f), new Vector2(0.55f, 0.95f) };
        IconPart shaft = down ? IconPart.Box(0.32f, 0.05f, 0.36f, 0.45f, green)
            : up ? IconPart.Box(0.32f, 0.5f, 0.36f, 0.45f, green)
            : IconPart.Box(0.5f, 0.32f, 0.45f, 0.36f, green);
        // The parts go from back to front: the enlarged dark triangle first, so that its rim shows
        // as an outline around the green one, and then the shaft, which has no outline.
        img.sprite = new Sprite(name + "Sprite", Color.white)
        {
            NativeSize = new(56, 56),
            Parts = new[] { IconPart.Polygon(edge, Grow(tip, 1.12f)), IconPart.Polygon(green, tip), shaft },
        };
        img.raycastTarget = false;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Scales a triangle about its centroid; only the first three points enter the centre, so other
    /// shapes would grow off centre. For the down arrow the centre's y is about 0.617, and with k
    /// at 1.12 the tip moves from 0.95 to 0.99.
    /// </summary>
    private static Vector2[] Grow(Vector2[] points, float k)
    {
        var c = (points[0] + points[1] + points[2]) / 3f;
        return points.Select(p => c + (p - c) * k).ToArray();
    }

    /// <summary>
    /// The order of the parts makes the shape: the body starts at y 0.42 and covers the lower part
    /// of the ring, which reaches 0.60, so only an arch remains above it. The keyhole comes last to
    /// stay on top.
    /// </summary>
    private static Sprite Padlock() => new("mapPadlock", Color.white)
    {
        NativeSize = new(64, 64),
        Parts = new[]
        {
            IconPart.Ring(0.5f, 0.38f, 0.14f, 0.22f, C("#C9D3E6")),
            IconPart.Box(0.22f, 0.42f, 0.56f, 0.46f, C("#C9D3E6"), 0.08f),
            IconPart.Circle(0.5f, 0.62f, 0.07f, C("#2A3A5C")),
        },
    };

    /// <summary>A row's landscape in one of the four looks; unlit, it is dimmed towards the panel's blue.</summary>
    public static Sprite Picture(int look, bool lit)
    {
        // A look outside 0 to 3 throws here, before the switch, so the default case is reached
        // only by 3.
        var (sky, ground, a, b) = s_looks[look];
        // Colours pass through this one function, so the lit and unlit pictures share the same
        // shapes and differ only in tone.
        Color Tone(string hex) => lit ? C(hex) : Mix(C(hex), C("#2A3A5C"), 0.6f);
        var parts = new List<IconPart>
        {
            IconPart.Box(0, 0, 1, 1, Tone(sky), 0.1f),
            IconPart.Box(0, 0.62f, 1, 0.38f, Tone(ground), 0.08f),
        };
        // The scenery keeps mostly to the right half, because the row's text strip ends at x 30 of
        // a 600 wide row, which is 0.55 here. Shapes reach slightly below the horizon at 0.62 so
        // that they stand in the ground.
        switch (look)
        {
            case 0: // trees
                for (int i = 0; i < 4; i++)
                {
                    // Gives trees at 0.58, 0.68, 0.78 and 0.88.
                    float x = 0.58f + i * 0.1f;
                    parts.Add(IconPart.Box(x - 0.008f, 0.5f, 0.016f, 0.14f, Tone(b)));
                    // Added after its trunk, so the crown, which ends at 0.55, covers the trunk's
                    // top at 0.5 and no gap shows between them.
                    parts.Add(IconPart.Polygon(Tone(a), new(x, 0.18f), new(x + 0.045f, 0.55f), new(x - 0.045f, 0.55f)));
                }
                break;
            case 1: // dunes and a cactus
                parts.Add(IconPart.Polygon(Tone(a), new(0.5f, 0.66f), new(0.72f, 0.36f), new(0.95f, 0.66f)));
                parts.Add(IconPart.Box(0.84f, 0.3f, 0.025f, 0.34f, Tone(b), 0.01f));
                parts.Add(IconPart.Box(0.81f, 0.38f, 0.025f, 0.12f, Tone(b), 0.01f));
                break;
            case 2: // snowy hills and houses
                parts.Add(IconPart.Polygon(Tone(a), new(0.5f, 0.66f), new(0.68f, 0.3f), new(0.86f, 0.66f)));
                parts.Add(IconPart.Box(0.8f, 0.44f, 0.08f, 0.2f, Tone(b), 0.01f));
                // The roof overhangs the wall by 0.01 on both sides and overlaps its top by 0.01,
                // which prevents a seam.
                parts.Add(IconPart.Polygon(Tone(a), new(0.79f, 0.45f), new(0.84f, 0.34f), new(0.89f, 0.45f)));
                break;
            default: // blocks
                // Top and height add up to 0.64 for the four blocks, for example 0.3 + 0.34, so
                // they share a base line; changing one number means changing the other.
                parts.Add(IconPart.Box(0.56f, 0.3f, 0.08f, 0.34f, Tone(a)));
                parts.Add(IconPart.Box(0.66f, 0.16f, 0.1f, 0.48f, Tone(b)));
                parts.Add(IconPart.Box(0.78f, 0.36f, 0.07f, 0.28f, Tone(a)));
                parts.Add(IconPart.Box(0.87f, 0.24f, 0.08f, 0.4f, Tone(b)));
                break;
        }
        // The name combines state and look, from "mapLit0" to "mapUnlit3", so the eight pictures
        // have distinct names.
        return new Sprite((lit ? "mapLit" : "mapUnlit") + look.ToString(System.Globalization.CultureInfo.InvariantCulture), Color.white)
        {
            NativeSize = new(600, RowHeight),
            Parts = parts,
        };
    }

    /// <summary>
    /// Linear blend: k of 0 gives x and 1 gives y, without clamping. With k at 0.6, a red of 127
    /// against 42 becomes 127 - 51 = 76 on the 0 to 255 scale. The result is opaque whatever alpha
    /// the inputs have.
    /// </summary>
    private static Color Mix(Color x, Color y, float k) => new(x.r + (y.r - x.r) * k, x.g + (y.g - x.g) * k, x.b + (y.b - x.b) * k, 1f);
}
