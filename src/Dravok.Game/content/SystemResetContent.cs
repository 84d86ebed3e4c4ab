/*
 * Builds the system reset panel under a root object and registers the pictures it draws. Build
 * adds the SystemResetPanel component, then makes the controls one after another and hands them to
 * the panel or the page view. Pages are not made directly: MakePage goes to the page view as a
 * delegate, and Slot fills each page it makes. The tip and the award come last, so they lie over
 * the card. Medal pictures are registered as factories, so Medal and TypeColour run when a picture
 * is wanted, not during Build.
 */
using System.Collections.Immutable;
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Items;
using Dravok.Game.State;
using Dravok.Game.UI;
using static Dravok.Game.Content.Build;
using static Dravok.Game.Content.PanelKit;

namespace Dravok.Game.Content;

/// <summary>
/// The system reset panel's objects: the progress bar, the two medal pages with their dots, the buttons,
/// the medal tip, the award popup with its glow, and the medal pictures "ModalUI/...".
/// </summary>
public static class SystemResetContent
{
    /// <summary>
    /// Medal ids run from 1 to this number inclusive; RegisterSprites gives a picture to those ids
    /// alone, at each level up to MaxLevel.
    /// </summary>
    public const int MedalCount = 10;
    /// <summary>
    /// Size of both the view and a page, so one page fills the view. The slots just fit: the outer
    /// centre at 195 plus half a slot, 90, reaches 285 of the half width 300, and 108 plus 100
    /// reaches 208 of 215.
    /// </summary>
    public static readonly Vector2 PageSize = new(600, 430);
    public static readonly Vector2 SlotSize = new(180, 200);

    /// <summary>Where the five slots of a page sit: three above, two below.</summary>
    public static readonly ImmutableArray<Vector2> SlotPositions =
    [
        new(-195, 108), new(0, 108), new(195, 108), new(-98, -108), new(98, -108),
    ];

    public static void Build(GameObject root)
    {
        RegisterSprites();
        var panel = root.AddComponent<SystemResetPanel>();
        var r = root.transform;

        Dim(r);
        var c = Card(r, new Vector2(0, -20), new Vector2(PanelWidth, 1080)).transform;
        Label(c, L("系统重置", "System reset"), new Vector2(0, 480), new Vector2(440, 64), 44, "#FFFFFF");
        Paragraph(c, L("完成150个任务即可重置，获得一枚勋章。\n重置后回到第一张地图，保留五分之一金币。",
                "After 150 tasks you can reset: back to the first map with a fifth of your gold, and a new medal card."),
            new Vector2(0, 380), new Vector2(580, 110), 28, "#C9D3E6", TextAnchor.UpperCenter);

        // the progress towards a reset
        var bar = Node(c, "TaskBar", new Vector2(0, 290), new Vector2(560, 48));
        var back = bar.AddComponent<Image>();
        back.color = C("#141B2D"); back.cornerRadius = 24;
        var fill = Node(bar.transform, "TaskProgress");
        fill.AddComponent<RectTransform>().Stretch();
        var fi = fill.AddComponent<Image>();
        fi.color = C("#FFC93C"); fi.cornerRadius = 24; fi.raycastTarget = false;
        // The fill covers the whole bar and only its filled share is drawn, so progress is shown
        // by setting fillAmount between 0 and 1, not by resizing.
        fi.type = ImageType.Filled; fi.fillMethod = FillMethod.Horizontal; fi.fillAmount = 0;
        panel.TaskProgress = fi;
        var pt = Label(bar.transform, "0/150", Vector2.Zero, new Vector2(540, 44), 32, "#FFFFFF", name: "TaskProgressText");
        pt.outlineColor = C("#0B0F1A"); pt.outlineWidth = 3;
        panel.TaskProgressText = pt;

        // the medal pages
        var listGo = Node(c, "PageView", new Vector2(0, 20), PageSize);
        var list = listGo.AddComponent<ScrollList>();
        var pages = listGo.AddComponent<PageViewScript>();
        pages.pageList = list;
        pages.makePage = MakePage;
        pages.resetPanel = root;
        panel.pageViewScript = pages;

        // one dot per page: the big one is the page shown, so no number beside them
        var dots = Node(c, "Dots", new Vector2(0, -225), new Vector2(200, 40));
        // The page count is read straight after the component is added, so it must be right by
        // then; pages added later would get no dot.
        for (int i = 0; i < pages.mPageCount; i++) Dot(dots.transform, i, pages.mPageCount);
        pages.mDotsRootObj = dots.transform;

        // the buttons
        panel.GetNewCard = TextButton(c, "GetNewCard", new Vector2(-150, -400), new Vector2(280, 104),
            L("立即解锁", "Unlock now"), ButtonStyle.Cancel, 34).button;
        panel.sureButton = TextButton(c, "sureButton", new Vector2(150, -400), new Vector2(280, 104),
            L("确认重置", "Reset"), ButtonStyle.Confirm).button;
        // Parented to the root, not the card, so its position does not include the card's own
        // offset of -20.
        panel.CloseButton = PanelKit.CloseButton(r, new Vector2(292, 496));

        // Later children are drawn over earlier ones: the tip must follow the card, and the award
        // must follow the tip.
        BuildTips(r);
        BuildAward(r);
    }

    private static void Dot(Transform parent, int i, int count)
    {
        // Centres the row on its parent: two dots sit at -44 and 44, three at -88, 0 and 88. The
        // step equals the width of a dot's hit area, so neighbours touch without overlapping.
        float x = (i - (count - 1) / 2f) * 88;
        // 88 wide to hit, drawn small
        var dot = Node(parent, "dot" + i, new Vector2(x, 0), new Vector2(88, 88));
        // The clear image takes the taps for the whole square; both drawn dots give up their
        // raycastTarget so they don't get in its way.
        dot.AddComponent<Image>().color = Color.clear;
        var small = Node(dot.transform, "dotSmall", Vector2.Zero, new Vector2(18, 18));
        var si = small.AddComponent<Image>();
        si.sprite = new Sprite("dotSmall", C("#5B6B8C"), SpriteShape.Circle); si.raycastTarget = false;
        var big = Node(dot.transform, "dotBig", Vector2.Zero, new Vector2(28, 28));
        var bi = big.AddComponent<Image>();
        bi.sprite = new Sprite("dotBig", C("#FFC93C"), SpriteShape.Circle); bi.raycastTarget = false;
        big.SetActive(false);
    }

    /// <summary>A page of five medal slots; the page view gives each its medal when it fills the page.</summary>
    private static GameObject MakePage()
    {
        // The page is returned without a parent, so attaching and placing it is up to the caller.
        var page = new GameObject(PageViewScript.PageTemplate);
        page.AddComponent<RectTransform>().sizeDelta = PageSize;
        for (int i = 0; i < PageViewScript.SlotsPerPage; i++) Slot(page.transform, i);
        return page;
    }

    private static void Slot(Transform page, int i)
    {
        // SlotPositions is indexed by slot, so SlotsPerPage must not exceed its five entries.
        // Names count from 1 while the index counts from 0.
        var go = Inset(page, "Slot" + (i + 1), SlotPositions[i], SlotSize);
        // the button first: a page made at run time wakes its slot at once
        var button = go.AddComponent<Button>();
        // If the script wakes inside this call it can find the Button on its own object, but
        // slot.button, the icon and the texts are assigned only afterwards.
        var slot = go.AddComponent<ModalScript>();
        slot.button = button;
        var t = go.transform;
        var icon = Node(t, "Icon", new Vector2(0, 38), new Vector2(104, 104));
        slot.icon = icon.AddComponent<Image>();
        slot.icon.raycastTarget = false;
        slot.idText = Label(t, "", new Vector2(-66, 78), new Vector2(40, 32), 26, "#9AA6BD", name: "IdText");
        Label(t, "Lv", new Vector2(52, 78), new Vector2(40, 32), 26, "#C9D3E6", TextAnchor.MiddleRight);
        slot.levelText = Label(t, "1", new Vector2(76, 78), new Vector2(28, 32), 26, "#FFFFFF", name: "LevelText");
        Label(t, L("攻击", "ATK"), new Vector2(-44, -40), new Vector2(76, 32), 26, "#C9D3E6", TextAnchor.MiddleLeft);
        slot.attackText = Label(t, "0", new Vector2(38, -40), new Vector2(88, 32), 26, "#FFB020", TextAnchor.MiddleRight, "AttackText");
        Label(t, L("收益", "INC"), new Vector2(-44, -76), new Vector2(76, 32), 26, "#C9D3E6", TextAnchor.MiddleLeft);
        slot.incomeText = Label(t, "0", new Vector2(38, -76), new Vector2(88, 32), 26, "#8BE9A0", TextAnchor.MiddleRight, "IncomeText");
    }

    /// <summary>The tip of a tapped medal, over the pages.</summary>
    private static void BuildTips(Transform root)
    {
        var go = Node(root, "ModalTips");
        go.AddComponent<RectTransform>().Stretch();
        var tips = go.AddComponent<ModalTipsScript>();
        var shade = go.AddComponent<Image>();
        shade.color = new Color(0, 0, 0, 0.35f);
        var box = Card(go.transform, new Vector2(0, 20), new Vector2(560, 280), "TipsCard");
        tips.tipsText = Paragraph(box.transform, "", new Vector2(0, 30), new Vector2(500, 150), 32, "#FFFFFF", TextAnchor.MiddleCenter, "TipsText");
        var close = Node(box.transform, "BackToMain", new Vector2(0, -88), new Vector2(240, 88));
        var ci = close.AddComponent<Image>();
        ci.color = C(Colours(ButtonStyle.Cancel).fill); ci.cornerRadius = 24;
        Label(close.transform, L("知道了", "OK"), Vector2.Zero, new Vector2(220, 72), 34, "#FFFFFF");
        // The close control has no Button component; the script is given the image itself to work
        // with.
        tips.closeImage = ci;
    }

    /// <summary>The award: the new medal grows in over a glow, then flies into its slot.</summary>
    private static void BuildAward(Transform root)
    {
        var go = Node(root, "ShowModal");
        go.AddComponent<RectTransform>().Stretch();
        var shade = go.AddComponent<Image>();
        shade.color = new Color(0, 0, 0, 0.7f);
        var show = go.AddComponent<ShowModalScript>();

        // Made before the icon and centred on the same spot, so the glow stays behind the medal.
        var glow = Node(go.transform, "ModalEffect", new Vector2(0, 120), new Vector2(420, 420));
        var gi = glow.AddComponent<Image>();
        gi.sprite = new Sprite("medalGlow", Color.white) { Parts = GlowParts() };
        gi.raycastTarget = false;
        var effect = go.AddComponent<ModalErrectScript>();
        effect.effect = glow;

        var title = Label(go.transform, L("获得新勋章！", "New medal!"), new Vector2(0, -150), new Vector2(600, 72), 48, "#FFD23F", name: "AwardTitle");
        title.outlineColor = C("#0B0F1A"); title.outlineWidth = 3;
        var icon = Node(go.transform, "ShowIcon", new Vector2(0, 120), new Vector2(260, 260));
        show.ShowIcon = icon.AddComponent<Image>();
        show.ShowIcon.raycastTarget = false;
        // Scale zero keeps the medal out of sight until its growth is animated.
        icon.transform.localScale = Vector3.Zero;
    }

    private static IconPart[] GlowParts()
    {
        var parts = new List<IconPart>
        {
            IconPart.Circle(0.5f, 0.5f, 0.5f, C("#FFD23F").WithAlpha(0.18f)),
            IconPart.Circle(0.5f, 0.5f, 0.38f, C("#FFE9A8").WithAlpha(0.25f)),
        };
        for (int k = 0; k < 12; k++)
        {
            // Twelve rays stand 30 degrees apart. The half angle of 0.06 radians, about 3.4
            // degrees, sets how wide a ray is at its base.
            float a = k * MathF.PI / 6, w = 0.06f;
            // Coordinates are shares of the picture, with the centre at 0.5. For k = 0 the tip is
            // at (1, 0.5), on the edge, and the base corners are near (0.80, 0.48) and (0.80,
            // 0.52).
            var tip = new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a));
            var l = new Vector2(0.5f + 0.3f * MathF.Cos(a - w), 0.5f + 0.3f * MathF.Sin(a - w));
            var rr = new Vector2(0.5f + 0.3f * MathF.Cos(a + w), 0.5f + 0.3f * MathF.Sin(a + w));
            parts.Add(IconPart.Polygon(C("#FFF1B8").WithAlpha(0.35f), l, tip, rr));
        }
        return parts.ToArray();
    }

    // ---- the medal pictures ----------------------------------------------------------------------

    /// <summary>The ring of each level: the item tiers' colours.</summary>
    private static readonly string[] LevelColours = { "#9AA5B1", "#4DA3FF", "#A66BFF", "#FF9F1C", "#FF4D6D" };

    /// <summary>The centre of each rate: hero attack, car gun, income, offline income.</summary>
    private static string TypeColour(int id)
    {
        // Stays 0 when there is no config reader, no entry for the id or an empty one. HasInstance
        // is tested first so that Instance is not touched without a reader.
        int type = 0;
        if (ConfigReader.HasInstance && ConfigReader.Instance.ModalTypeContainer.TryGetValue(id, out var e) && e.Count > 0)
        {
            // Only the last entry counts, and its first part wins unless it is 0: (2, 3) gives 2,
            // while (0, 3) gives 3.
            var (a, b) = e.Last();
            type = a != 0 ? a : b;
        }
        return type switch
        {
            ModalDataManager.HeroAttack => "#E0479E",
            ModalDataManager.CarAttack => "#F26B1D",
            ModalDataManager.Income => "#3FA566",
            ModalDataManager.OfflineIncome => "#2F6FE4",
            _ => "#8A8F9C",
        };
    }

    private static void RegisterSprites()
    {
        for (int id = 1; id <= MedalCount; id++)
        {
            for (int lv = 1; lv <= ModalDataManager.MaxLevel; lv++)
            {
                string path = ModalDataManager.SpritePath(id, lv);
                // A for loop's variables are shared by all its rounds, so a lambda using id and lv
                // directly would see their final values, past the end of both ranges. These
                // copies, like path, are fresh in each round.
                int medal = id, level = lv;
                if (!Resources.Has(path)) Resources.RegisterLazy(path, () => Medal(path, medal, level));
            }
        }
        // Parts are painted in order: a disc and its rim, then a padlock. The box starts at 0.46
        // and hides the lower part of the ring centred at 0.42, leaving a shackle above it.
        if (!Resources.Has(ModalDataManager.UnlockSprite))
            Resources.RegisterLazy(ModalDataManager.UnlockSprite, () => new Sprite(ModalDataManager.UnlockSprite, Color.white)
            {
                Parts = new[]
                {
                    IconPart.Circle(0.5f, 0.55f, 0.4f, C("#3A465F")),
                    IconPart.Ring(0.5f, 0.55f, 0.32f, 0.4f, C("#5E6673")),
                    IconPart.Ring(0.5f, 0.42f, 0.08f, 0.13f, C("#9AA6BD")),
                    IconPart.Box(0.36f, 0.46f, 0.28f, 0.22f, C("#9AA6BD"), 0.04f),
                    IconPart.Circle(0.5f, 0.56f, 0.035f, C("#3A465F")),
                },
            });
    }

    /// <summary>
    /// Draws ribbon, ring, centre and gem in that order, with y running downwards. The pips are
    /// centred for any level: level 3 puts them at x 0.4, 0.5 and 0.6, level 5 from 0.3 to 0.7,
    /// over the foot of the ring.
    /// </summary>
    private static Sprite Medal(string path, int id, int level)
    {
        static Vector2 P(float x, float y) => new(x, y);
        // Level 1 takes the first colour and level 5 the last. The clamp lets levels outside that
        // range reuse the nearest end instead of failing.
        var ring = C(LevelColours[Math.Clamp(level - 1, 0, LevelColours.Length - 1)]);
        var parts = new List<IconPart>
        {
            // ribbon
            IconPart.Polygon(C("#2F3C5A"), P(0.28f, 0.02f), P(0.44f, 0.02f), P(0.52f, 0.3f), P(0.36f, 0.3f)),
            IconPart.Polygon(C("#3C5488"), P(0.56f, 0.02f), P(0.72f, 0.02f), P(0.64f, 0.3f), P(0.48f, 0.3f)),
            IconPart.Circle(0.5f, 0.58f, 0.4f, ring),
            IconPart.Circle(0.5f, 0.58f, 0.31f, C(TypeColour(id))),
            Gem(0.5f, 0.58f, 0.18f, C("#FFF6D8")),
        };
        // one pip per level along the foot
        for (int k = 0; k < level; k++)
            parts.Add(IconPart.Circle(0.5f + (k - (level - 1) / 2f) * 0.1f, 0.9f, 0.035f, C("#FFFFFF")));
        return new Sprite(path, Color.white) { Parts = parts.ToArray() };
    }

    /// <summary>A pentagon, point up: the polygons drawn must be convex.</summary>
    private static IconPart Gem(float x, float y, float r, Color c)
    {
        var pts = new Vector2[5];
        for (int k = 0; k < 5; k++)
        {
            // Starting at -90 degrees puts the first corner straight above the centre, since y
            // runs downwards. For the medal's gem that is (0.5, 0.40), and the rest follow 72
            // degrees apart.
            float a = -MathF.PI / 2 + k * 2 * MathF.PI / 5;
            pts[k] = new Vector2(x + r * MathF.Cos(a), y + r * MathF.Sin(a));
        }
        return IconPart.Polygon(c, pts);
    }
}
