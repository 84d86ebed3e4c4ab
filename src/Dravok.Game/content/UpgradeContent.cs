/*
 * Builds the upgrade panel: a card with two tabs and two pages, heroes shown first and cars
 * hidden. Build registers the shared sprites before anything else, because the helpers index into
 * those lists while they make buttons. It then creates the objects and stores them in
 * UpgradePanel's fields, which is how the panel reaches them. List icons and the level-up effect
 * are passed on as templates with a builder method. BuildCarPage does the same work for the car
 * page, and Portrait offers a hero picture to callers elsewhere.
 */
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.State;
using Dravok.Game.UI;
using static Dravok.Game.Content.Build;
using static Dravok.Game.Content.LoadingScreen;

namespace Dravok.Game.Content;

/// <summary>
/// The upgrade panel's objects: the dimmed backdrop, the card with its two tabs, the hero list, the hero's
/// picture and numbers, the level and skill buy rows, the level-up effect, and the sprites they use.
/// </summary>
public static class UpgradeContent
{
    /// <summary>
    /// RegisterSprites registers the effect under this key and Build loads it by the same key.
    /// </summary>
    public const string LevelUpEffectPath = "Effect/LevelUp";

    /// <summary>
    /// Read each time a text is made. Labels already built keep their language, so a later switch
    /// needs the panel built again or its texts set anew.
    /// </summary>
    private static bool Zh => LanguageManager.isChineseVersion;

    private static string L(string zh, string en) => Zh ? zh : en;

    public static void Build(GameObject root)
    {
        // Must come first: Tab, BuyButton and CarPriceButton read sprites by index and would throw
        // on empty lists, and the level-up effect is loaded from Resources further down.
        RegisterSprites();
        var panel = root.AddComponent<UpgradePanel>();

        PanelKit.Dim(root.transform);
        var c = PanelKit.Card(root.transform, new Vector2(0, -10), new Vector2(640, 1120)).transform;

        // tabs: the car tab first in the panel's lists
        var carTab = Tab(c, "CarTitleButton", new Vector2(125, 490), L("战车", "Cars"), 70, 1);
        // The last argument picks the floor sprite: 0 is the lit tab and 1 the dark one. The hero
        // tab is lit, and its caption larger, to match the page that starts visible.
        var heroTab = Tab(c, "HeroTitleButton", new Vector2(-125, 490), L("英雄", "Heroes"), 78, 0);
        panel.CarTitleButton = carTab.button;
        panel.HeroTitleButton = heroTab.button;
        // TitleImages, TitleTexts and UpgradeStyle share one order, car at 0 and hero at 1.
        // Changing it in one of them would pair a tab with the wrong page.
        panel.TitleImages.Add(carTab.image); panel.TitleImages.Add(heroTab.image);
        panel.TitleTexts.Add(carTab.text); panel.TitleTexts.Add(heroTab.text);

        // Placed from the root rather than the card, near the card's top right corner at (320,
        // 550).
        PanelKit.CloseButton(root.transform, new Vector2(296, 538));

        var carPage = UiNode(c, "CarPage");
        carPage.AddComponent<RectTransform>().Stretch();
        // The page also gets the car tab, because one tutorial arrow hangs on the tab: inside the
        // page it would be hidden along with it.
        BuildCarPage(panel, carPage.transform, carTab.button.transform);
        carPage.SetActive(false);
        var heroPage = UiNode(c, "HeroPage");
        heroPage.AddComponent<RectTransform>().Stretch();
        panel.UpgradeStyle = new GameObject?[] { carPage, heroPage };
        var p = heroPage.transform;

        // the hero list: one icon per hero in a row
        var list = UiNode(p, "HeroContent");
        list.AddComponent<RectTransform>().Place(Centre, new Vector2(0, 370), new Vector2(600, 120));
        panel.HeroContent = list.transform;
        // Only the recipe is stored here; the hero icons themselves are not made in Build.
        panel.HeroIconTemplate = new Template("HeroIcon", BuildIcon);
        // six icons a hundred apart fill the strip; more share its width and shrink to keep their gaps
        panel.IconPlace = (i, n) =>
        {
            // Up to six icons keep full size; beyond that the row shrinks, so twelve get a scale
            // of 0.5.
            float scale = n > 6 ? 6f / n : 1f;
            // Centres the row. Six icons run from -250 to 250, and with half an icon, 48, reach
            // 298 of the strip's 300. Eight at scale 0.75 start at -262.5 and reach 298.5, so the
            // row never outgrows the strip.
            return (new Vector2((i - (n - 1) / 2f) * 100 * scale, 0), scale);
        };

        // the picture
        var frame = UiNode(p, "PictureFrame");
        frame.AddComponent<RectTransform>().Place(Centre, new Vector2(-165, 160), new Vector2(250, 260));
        var fi = frame.AddComponent<Image>();
        fi.color = C("#2A3A5C"); fi.cornerRadius = 16;
        var pic = UiNode(frame.transform, "CharacterIcon");
        pic.AddComponent<RectTransform>().Place(Centre, new Vector2(0, 10), new Vector2(200, 200));
        panel.CharacterIcon = pic.AddComponent<Image>();
        panel.CharacterIcon.raycastTarget = false;
        var anim = pic.AddComponent<Animator>();
        anim.AddState("Idle", 1f);
        // Switched off so that the picture does not start animating by itself.
        anim.enabled = false;
        panel.CharacterIconAnimator = anim;
        panel.NoticeText = Label(frame.transform, L("未上阵", "Not in the team"), new Vector2(0, -100), new Vector2(236, 44), 28, "#FFD23F");
        panel.NoticeText.outlineColor = C("#0B0F1A"); panel.NoticeText.outlineWidth = 3;
        // Same place and size as the picture, and the same 200 square as the effect's root, so an
        // effect put here covers the hero. Made after the picture and the notice, it is drawn over
        // both.
        var fx = UiNode(frame.transform, "LevelUpParent");
        fx.AddComponent<RectTransform>().Place(Centre, new Vector2(0, 10), new Vector2(200, 200));
        panel.LevelUpParent = fx.transform;
        // Finds the template only because RegisterSprites has already run.
        panel.LevelUpEffect = Resources.Load<Template>(LevelUpEffectPath);

        // the numbers beside it
        panel.HeroName = Label(p, "", new Vector2(135, 265), new Vector2(320, 56), 44, "#FFFFFF");
        // In these rows the caption is aligned left and the value right. Their boxes overlap
        // slightly, the caption ending at 145 and the value starting at 135, so a very long text
        // on either side can run into the other.
        Label(p, L("等级", "Level"), new Vector2(60, 205), new Vector2(170, 44), 32, "#C9D3E6", TextAnchor.MiddleLeft);
        panel.HeroLv = Label(p, "1", new Vector2(215, 205), new Vector2(160, 44), 38, "#FFFFFF", TextAnchor.MiddleRight);
        Label(p, L("伤害", "Damage"), new Vector2(60, 150), new Vector2(170, 44), 32, "#C9D3E6", TextAnchor.MiddleLeft);
        panel.NormalAttackValue = Label(p, "", new Vector2(215, 150), new Vector2(160, 44), 34, "#FFB020", TextAnchor.MiddleRight);
        Label(p, L("下一级", "Next level"), new Vector2(60, 95), new Vector2(170, 44), 32, "#C9D3E6", TextAnchor.MiddleLeft);
        panel.NextLvAttackValue = Label(p, "", new Vector2(215, 95), new Vector2(160, 44), 34, "#8BE9A0", TextAnchor.MiddleRight);
        Label(p, L("射击间隔", "Fire interval"), new Vector2(60, 40), new Vector2(170, 44), 30, "#C9D3E6", TextAnchor.MiddleLeft);
        panel.FireInterval = Label(p, "", new Vector2(215, 40), new Vector2(160, 44), 32, "#FFFFFF", TextAnchor.MiddleRight);
        var medal = UiNode(p, "ModalImage");
        medal.AddComponent<RectTransform>().Place(Centre, new Vector2(296, 150), new Vector2(30, 30));
        var mi = medal.AddComponent<Image>();
        mi.sprite = new Sprite("medal", C("#FFD23F"), SpriteShape.Circle);
        // Hidden at first; the panel keeps the object so that it can be shown later.
        medal.SetActive(false);
        panel.ModalImage = medal;

        // hero level purchase
        (panel.LvSwitchOne, panel.LvText) = Switch(p, "LvSwitchOne", new Vector2(-165, -50));
        (panel.HeroUpgradeButton, panel.UpgradeValue, panel.upGradeArraw) = BuyButton(p, "HeroUpgradeButton", new Vector2(135, -50));

        // the skill
        var skill = UiNode(p, "SkillCard");
        // Positions inside the card count from its centre, 330 below the page's, so they cannot be
        // compared with those of the rows above.
        skill.AddComponent<RectTransform>().Place(Centre, new Vector2(0, -330), new Vector2(590, 420));
        var si = skill.AddComponent<Image>();
        si.color = C("#2A3A5C"); si.cornerRadius = 16;
        var s = skill.transform;
        panel.SKillName = Label(s, "", new Vector2(-70, 165), new Vector2(420, 52), 40, "#FFFFFF", TextAnchor.MiddleLeft);
        Label(s, L("等级", "Level"), new Vector2(190, 165), new Vector2(110, 44), 30, "#C9D3E6", TextAnchor.MiddleRight);
        panel.SkillLv = Label(s, "1", new Vector2(260, 165), new Vector2(50, 44), 38, "#FFFFFF", TextAnchor.MiddleRight);
        Label(s, L("技能伤害", "Skill damage"), new Vector2(-110, 110), new Vector2(340, 44), 32, "#C9D3E6", TextAnchor.MiddleLeft);
        panel.SkillAttackValue = Label(s, "", new Vector2(150, 110), new Vector2(260, 44), 34, "#FFB020", TextAnchor.MiddleRight);
        panel.SkillDesText = Label(s, "", new Vector2(0, 20), new Vector2(550, 120), 28, "#C9D3E6", TextAnchor.UpperLeft);
        panel.SkillDesText.wrap = true;
        // With wrapping on and shrinking off, a long description flows over several lines at its
        // full size instead of being squeezed to fit.
        panel.SkillDesText.shrinkToFit = false;
        (panel.SkillLvSwitch, panel.LvText_Two) = Switch(s, "SkillLvSwitch", new Vector2(-150, -140));
        (panel.SkillUpgradeButton, panel.SkillUpgradeValue, panel.upGradeArrawSkill) = BuyButton(s, "SkillUpgradeButton", new Vector2(135, -140));
    }

    /// <summary>
    /// The car page: the list of the five cars, the picture and numbers of the car shown, the purchase
    /// and into-battle buttons, and the four arrows of the car step of the tutorial.
    /// </summary>
    private static void BuildCarPage(UpgradePanel panel, Transform p, Transform carTab)
    {
        // Has to precede the LoadAll below, which can only return pictures that are already
        // registered.
        RegisterCarSprites();
        // The key is the sprite's own name, which CarSide sets to the car's id: the car with id 2
        // is found under "2". Assigning by index replaces an entry if the key is already there,
        // where Add would throw.
        foreach (var s in Resources.LoadAll<Sprite>("CarUI")) panel.CarSpriteContainer[s.name] = s;

        var list = UiNode(p, "CarContent");
        list.AddComponent<RectTransform>().Place(Centre, new Vector2(0, 370), new Vector2(600, 120));
        panel.CarContent = list.transform;
        panel.CarIconTemplate = new Template("CarIcon", BuildCarIcon);
        // Five icons sit at -240, -120, 0, 120 and 240. Being 112 wide they leave gaps of 8 and
        // reach 296 of 300. Unlike the hero row this one does not shrink: a sixth car would be
        // centred at 360, outside the strip.
        panel.CarIconPosition = i => new Vector2(-240 + i * 120, 0);

        var frame = UiNode(p, "CarFrame");
        frame.AddComponent<RectTransform>().Place(Centre, new Vector2(-165, 160), new Vector2(250, 260));
        var fi = frame.AddComponent<Image>();
        fi.color = C("#2A3A5C"); fi.cornerRadius = 16;
        var pic = UiNode(frame.transform, "CarIcon");
        pic.AddComponent<RectTransform>().Place(Centre, new Vector2(0, 20), new Vector2(220, 130));
        panel.CarIcon = pic.AddComponent<Image>();
        panel.CarIcon.raycastTarget = false;
        var anim = pic.AddComponent<Animator>();
        anim.AddState("Idle", 1f);
        anim.enabled = false;
        panel.CarIconAnim = anim;
        var inUse = Label(frame.transform, L("出战中", "In battle"), new Vector2(0, -95), new Vector2(236, 44), 30, "#8BE9A0");
        inUse.outlineColor = C("#0B0F1A"); inUse.outlineWidth = 3;
        // The Label helper here takes no name, so objects that need a known one are renamed
        // afterwards.
        inUse.gameObject.name = "currentUseCar";
        inUse.gameObject.SetActive(false);
        panel.currentUseCar = inUse.gameObject;

        panel.CarName = Label(p, "", new Vector2(135, 265), new Vector2(320, 56), 40, "#FFFFFF");
        (string zh, string en, string hex)[] rows =
        {
            ("炮伤害", "Gun damage", "#FFB020"), ("收益", "Income", "#8BE9A0"),
            ("英雄座位", "Hero seats", "#FFFFFF"), ("炮升级", "Gun upgrade", "#FFFFFF"),
        };
        // Entry i belongs to row i, and the assignment after the loop hands the texts to the panel
        // by position. Reordering the rows without changing that assignment would put numbers
        // beside the wrong captions.
        var values = new Text[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            // Gives 205, 150, 95 and 40, the same heights as the four lines on the hero page.
            float y = 205 - i * 55;
            Label(p, L(rows[i].zh, rows[i].en), new Vector2(70, y), new Vector2(190, 44), 30, "#C9D3E6", TextAnchor.MiddleLeft);
            values[i] = Label(p, "", new Vector2(235, y), new Vector2(120, 44), 34, rows[i].hex, TextAnchor.MiddleRight);
        }
        (panel.VechicleMountedGunsHurtvalue, panel.Earinings, panel.TeamCount, panel.CarUpgradeValue) = (values[0], values[1], values[2], values[3]);

        // one of the purchase button, the into-battle button or a notice shows in this row
        panel.NotEnoughMoneyNotice = Label(p, L("金币不足", "Not enough gold"), new Vector2(-165, -50), new Vector2(250, 60), 32, "#FF8A8A");
        panel.NotEnoughMoneyNotice.gameObject.name = "NotEnoughMoneyNotice";
        panel.NotEnoughMoneyNotice.gameObject.SetActive(false);
        panel.CarLockNotice = Label(p, "", new Vector2(0, -50), new Vector2(580, 60), 32, "#FFD23F");
        panel.CarLockNotice.gameObject.name = "CarLockNotice";
        panel.CarLockNotice.gameObject.SetActive(false);
        (panel.CarPurchaseButton, panel.PurchaseCarValue) = CarPriceButton(p, new Vector2(135, -50));
        // Has exactly the price button's place and size, so only one of them may be active. Both
        // start hidden, as do the notices, and the panel must choose what the row shows.
        var use = PanelKit.TextButton(p, "CarUseButton", new Vector2(135, -50), new Vector2(300, 104), L("出战", "Into battle"), ButtonStyle.Confirm, 40);
        panel.CarUseButton = use.button;
        use.button.gameObject.SetActive(false);

        var info = UiNode(p, "CarInfo");
        info.AddComponent<RectTransform>().Place(Centre, new Vector2(0, -330), new Vector2(590, 420));
        var ii = info.AddComponent<Image>();
        ii.color = C("#2A3A5C"); ii.cornerRadius = 16;
        Label(info.transform, L("战车", "Cars"), new Vector2(-70, 165), new Vector2(420, 52), 40, "#FFFFFF", TextAnchor.MiddleLeft);
        PanelKit.Paragraph(info.transform,
            L("战车按顺序用金币购买，解锁下一张地图后才会出售下一辆。每辆战车都有更多英雄座位，每买一辆，器材格子就多开两格。点击“出战”换上一辆已拥有的战车。",
              "Cars are bought with gold, in order; the next car is for sale once the next map is unlocked. Every car seats more heroes, and each car bought opens two more cells in the item grid. Tap \"Into battle\" to drive a car you own."),
            new Vector2(0, 10), new Vector2(550, 250), 28, "#C9D3E6");
        panel.CarOwnedText = Label(info.transform, "", new Vector2(0, -160), new Vector2(550, 56), 34, "#FFD23F");

        // above the car tab, where nothing of either page sits; under the second car, since the tabs leave no
        // room above it
        panel.PurchaseGuideArrow = Pointer(carTab, "PurchaseGuideArrow", new Vector2(0, 80));
        // The list is the parent and -120 is what CarIconPosition returns for index 1, the second
        // car. If the spacing there changes, this number must follow.
        panel.ChangeCarArrow = Pointer(list.transform, "ChangeCarArrow", new Vector2(-120, -70), up: true);
        // under the price and into-battle buttons, right of the "Cars" heading, since the gun upgrade line sits
        // just above them; made after the info box, so they are drawn over it
        var underButton = new Vector2(235, -140);
        // Both arrows share one spot because the buttons they point at do. The button's bottom
        // edge is at -102 and the arrow's top at -112, so they do not touch.
        panel.PurchaseButtonArrow = Pointer(p, "PurchaseButtonArrow", underButton, up: true);
        panel.PurchaseUseButtonArrow = Pointer(p, "PurchaseUseButtonArrow", underButton, up: true);
    }

    /// <summary>The car's price button: a coin and the price, on the affordable or unaffordable floor.</summary>
    private static (Button, Text) CarPriceButton(Transform parent, Vector2 pos)
    {
        var go = UiNode(parent, "CarPurchaseButton");
        go.AddComponent<RectTransform>().Place(Centre, pos, new Vector2(300, 104));
        var img = go.AddComponent<Image>();
        // Index 2 is "purchaseOn", the affordable floor; RegisterSprites must have filled the
        // list.
        img.sprite = ManagerVars.GetManagerVars().heroUpgradeSprites[2];
        img.cornerRadius = 24;
        var b = go.AddComponent<Button>();
        var coin = UiNode(go.transform, "Coin");
        coin.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(40, 40));
        var ci = coin.AddComponent<Image>();
        ci.sprite = GeneratedIcons.Create("coin", 40); ci.raycastTarget = false;
        // The coin ends at -86 from the button's centre and this box starts at -83, so a long
        // price does not cover it.
        var price = Label(go.transform, "", new Vector2(22, 0), new Vector2(210, 80), 38, "#FFFFFF");
        price.gameObject.name = "PurchaseCarValue";
        go.SetActive(false);
        return (b, price);
    }

    /// <summary>A tutorial arrow pointing down at what it sits over; hidden until the step starts it.</summary>
    private static GameObject Pointer(Transform parent, string name, Vector2 pos, bool up = false)
    {
        var go = UiNode(parent, name);
        go.AddComponent<RectTransform>().Place(Centre, pos, new Vector2(56, 56));
        var img = go.AddComponent<Image>();
        // Both shapes use shares of the picture with y running downwards, so the up arrow's tip is
        // at 0.05 and the down arrow's at 0.95. Each is the other mirrored, y against 1 - y. The
        // shaft overlaps the head by 0.05 to leave no seam.
        img.sprite = new Sprite(up ? "upArrow" : "downArrow", Color.white)
        {
            NativeSize = new(56, 56),
            Parts = up
                ? new[]
                {
                    IconPart.Polygon(C("#FFD23F"), new Vector2(0.5f, 0.05f), new Vector2(0.95f, 0.55f), new Vector2(0.05f, 0.55f)),
                    IconPart.Box(0.32f, 0.5f, 0.36f, 0.45f, C("#FFD23F")),
                }
                : new[]
                {
                    IconPart.Polygon(C("#FFD23F"), new Vector2(0.5f, 0.95f), new Vector2(0.95f, 0.45f), new Vector2(0.05f, 0.45f)),
                    IconPart.Box(0.32f, 0.05f, 0.36f, 0.45f, C("#FFD23F")),
                },
        };
        // Without this the arrow could catch a tap meant for what lies beneath it.
        img.raycastTarget = false;
        go.SetActive(false);
        return go;
    }

    /// <summary>One car of the list: its picture is its own image; the id and name are for lookups.</summary>
    private static void BuildCarIcon(GameObject go)
    {
        // Only the size is set; the place within the row comes from CarIconPosition.
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(112, 96);
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        // A bar anchored to the icon's bottom edge and centred 10 below it, hidden until the car
        // is marked as selected.
        var mark = UiNode(go.transform, "Selected");
        mark.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, -10), new Vector2(90, 8));
        var mi = mark.AddComponent<Image>();
        mi.color = C("#FFD23F"); mi.cornerRadius = 4; mi.raycastTarget = false;
        mark.SetActive(false);
        // These texts are never drawn. They carry values on the icon itself, and their object
        // names are what a lookup goes by.
        foreach (var name in new[] { "ID", "CarName" })
        {
            var t = UiNode(go.transform, name);
            t.AddComponent<RectTransform>().Place(Centre, Vector2.Zero, new Vector2(10, 10));
            t.AddComponent<Text>();
            t.SetActive(false);
        }
    }

    /// <summary>"CarUI/&lt;id&gt;", each car from the side in its colours, and "ShowCarIcon/&lt;id&gt;", its dark outline.</summary>
    private static void RegisterCarSprites()
    {
        foreach (var look in CarContent.Looks)
        {
            // The invariant culture keeps the path the same whatever the device's language
            // settings.
            string id = look.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // One test covers both pictures, since they are registered as a pair. It also makes a
            // second build of the panel harmless.
            if (Resources.Has("CarUI/" + id)) continue;
            var l = look;
            Resources.RegisterLazy("CarUI/" + id, () => CarSide(id, l.Body, l.Stripe, l.Seats, "#2B2E33"));
            // The outline has the same seats, so its shape matches the car, but a null stripe
            // leaves the band out.
            Resources.RegisterLazy(UpgradePanel.ShowCarIconPath + id, () => CarSide("show" + id, "#3A4458", null, l.Seats, "#262C3A"));
        }
    }

    /// <summary>
    /// Paints back to front: body, cab, window, stripe, helmets, wheels. Helmets start at x 0.14
    /// and step by 0.06, so the sixth ends at 0.475, just short of the cab at 0.5; a seventh would
    /// overlap it.
    /// </summary>
    private static Sprite CarSide(string name, string body, string? stripe, int seats, string wheels)
    {
        var parts = new List<IconPart>
        {
            IconPart.Box(0.06f, 0.42f, 0.88f, 0.3f, C(body), 0.06f),
            IconPart.Box(0.5f, 0.22f, 0.3f, 0.24f, C(body), 0.05f),
            IconPart.Box(0.55f, 0.26f, 0.2f, 0.14f, C("#9FD8F0").WithAlpha(0.85f), 0.03f),
        };
        if (stripe != null) parts.Add(IconPart.Box(0.06f, 0.54f, 0.88f, 0.06f, C(stripe)));
        // one helmet per seat on the rear deck
        for (int i = 0; i < seats; i++) parts.Add(IconPart.Circle(0.14f + i * 0.06f, 0.36f, 0.035f, C("#FFC93C")));
        // Hubs are added after their tyres, or the larger dark circle would cover them.
        foreach (float x in new[] { 0.24f, 0.76f })
        {
            parts.Add(IconPart.Circle(x, 0.74f, 0.11f, C(wheels)));
            parts.Add(IconPart.Circle(x, 0.74f, 0.045f, C("#8A93A3")));
        }
        return new Sprite(name, Color.white) { NativeSize = new(220, 130), Parts = parts };
    }

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private static Text Label(Transform parent, string text, Vector2 pos, Vector2 size, int fontSize, string hex,
        TextAnchor align = TextAnchor.MiddleCenter) => PanelKit.Label(parent, text, pos, size, fontSize, hex, align);

    private static (Button button, Image image, Text text) Tab(Transform parent, string name, Vector2 pos, string label, int size, int floor)
    {
        var go = UiNode(parent, name);
        go.AddComponent<RectTransform>().Place(Centre, pos, new Vector2(240, 100));
        var img = go.AddComponent<Image>();
        // The sprite list must be filled before this runs; floor may be 0 or 1, the two entries
        // RegisterSprites adds.
        img.sprite = ManagerVars.GetManagerVars().buttonFloorSprites[floor];
        img.cornerRadius = 24;
        var b = go.AddComponent<Button>();
        var t = Label(go.transform, label, Vector2.Zero, new Vector2(230, 90), size, "#FFFFFF");
        t.gameObject.name = "Text";
        return (b, img, t);
    }

    /// <summary>The step switch: "x1" cycling through 1, 5, 10 and 50 levels a tap.</summary>
    private static (Button, Text) Switch(Transform parent, string name, Vector2 pos)
    {
        var go = UiNode(parent, name);
        go.AddComponent<RectTransform>().Place(Centre, pos, new Vector2(250, 104));
        var img = go.AddComponent<Image>();
        img.color = C("#5B6B8C"); img.cornerRadius = 24;
        var b = go.AddComponent<Button>();
        // Shows the first step only. The helper attaches no tap handler, so cycling and
        // relabelling happen through the button and text it returns.
        var t = Label(go.transform, UpgradePanel.StepLabel(1), Vector2.Zero, new Vector2(236, 90), 44, "#FFFFFF");
        return (b, t);
    }

    /// <summary>A gold button: a coin, the price, and the rolling arrow that invites the tap.</summary>
    private static (Button, Text, GameObject) BuyButton(Transform parent, string name, Vector2 pos)
    {
        var go = UiNode(parent, name);
        go.AddComponent<RectTransform>().Place(Centre, pos, new Vector2(300, 104));
        var img = go.AddComponent<Image>();
        // Starts on index 1, "upgradeOff", and not interactable, so the button looks and acts
        // locked until the price has been checked.
        img.sprite = ManagerVars.GetManagerVars().heroUpgradeSprites[1];
        img.cornerRadius = 24;
        var b = go.AddComponent<Button>();
        b.interactable = false;
        var coin = UiNode(go.transform, "Coin");
        coin.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(40, 40));
        var ci = coin.AddComponent<Image>();
        ci.sprite = GeneratedIcons.Create("coin", 40); ci.raycastTarget = false;
        // Narrower than the car button's price because there is an arrow on the right too: the
        // text spans -85 to 85, between the coin ending at -86 and the arrow starting at 94.
        var price = Label(go.transform, "", new Vector2(0, 0), new Vector2(170, 80), 38, "#3A2600");
        var arrow = UiNode(go.transform, "Arrow");
        arrow.AddComponent<RectTransform>().Place(new Vector2(1, 0.5f), new Vector2(-36, -4), new Vector2(40, 40));
        var ai = arrow.AddComponent<Image>();
        ai.sprite = new Sprite("upArrow", Color.white)
        {
            NativeSize = new(44, 44),
            Parts = new[]
            {
                IconPart.Polygon(C("#157F44"), new Vector2(0.5f, 0.05f), new Vector2(0.95f, 0.55f), new Vector2(0.05f, 0.55f)),
                IconPart.Box(0.32f, 0.5f, 0.36f, 0.45f, C("#157F44")),
            },
        };
        ai.raycastTarget = false;
        arrow.SetActive(false);
        return (b, price, arrow);
    }

    /// <summary>One hero icon: the border (its own image), the picture, the level and the table key.</summary>
    private static void BuildIcon(GameObject go)
    {
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(96, 96);
        var border = go.AddComponent<Image>();
        // Index 0 is the unselected border, so a new icon is never marked as chosen.
        border.sprite = ManagerVars.GetManagerVars().heroSelectSprites[0];
        border.cornerRadius = 18;
        go.AddComponent<Button>();
        var icon = UiNode(go.transform, "Icon");
        icon.AddComponent<RectTransform>().Place(Centre, Vector2.Zero, new Vector2(80, 80));
        // The picture lets taps through to the button on the icon's root.
        icon.AddComponent<Image>().raycastTarget = false;
        var text = UiNode(go.transform, "Text");
        text.AddComponent<RectTransform>().Place(Centre, new Vector2(0, -62), new Vector2(96, 34));
        var lv = UiNode(text.transform, "Lv");
        lv.AddComponent<RectTransform>().Stretch();
        var t = lv.AddComponent<Text>();
        t.fontSize = 28; t.color = C("#FFFFFF");
        var key = UiNode(go.transform, "HeroType");
        key.AddComponent<RectTransform>().Place(Centre, Vector2.Zero, new Vector2(10, 10));
        key.AddComponent<Text>();
        // the key is for lookups, not for the eye
        key.SetActive(false);
    }

    /// <summary>The hero pictures, the button and border sprites and the level-up effect; once per process.</summary>
    private static void RegisterSprites()
    {
        // These lists are shared, so each is filled only while empty; otherwise a second build
        // would append duplicates. A list that already has entries is left as it is.
        var vars = ManagerVars.GetManagerVars();
        if (vars.heroUpgradeSprites.Count == 0)
        {
            // Order is meaning here: 0 and 1 are the upgrade button on and off, 2 and 3 the
            // purchase button on and off. Other methods pick sprites by these numbers.
            vars.heroUpgradeSprites.Add(new Sprite("upgradeOn", C("#FFC93C")));
            vars.heroUpgradeSprites.Add(new Sprite("upgradeOff", C("#5E6673")));
            vars.heroUpgradeSprites.Add(new Sprite("purchaseOn", C("#157F44")));
            vars.heroUpgradeSprites.Add(new Sprite("purchaseOff", C("#5E6673")));
        }
        if (vars.heroSelectSprites.Count == 0)
        {
            // Here 0 is the plain state and 1 the highlighted one, the reverse of the other two
            // lists, where the lit sprite comes first.
            vars.heroSelectSprites.Add(new Sprite("heroUnselected", C("#2A3A5C")));
            vars.heroSelectSprites.Add(new Sprite("heroSelected", C("#FFC93C")));
        }
        if (vars.buttonFloorSprites.Count == 0)
        {
            vars.buttonFloorSprites.Add(new Sprite("tabOn", C("#3C5488")));
            vars.buttonFloorSprites.Add(new Sprite("tabOff", C("#2A3A5C")));
        }
        // Returns early once the effect is registered, so any new registration must go above this
        // line or have its own test.
        if (Resources.Has(LevelUpEffectPath)) return;
        Resources.Register(LevelUpEffectPath, new Template("LevelUpEffect", BuildLevelUp));
    }

    /// <summary>A hero's bust: torso, head, helmet in the hero's colour and a gun.</summary>
    public static Sprite Portrait(string name, string colour, float size, bool background)
    {
        // Parts are painted in order, so the helmet goes over the head and the gun over the torso.
        // The helmet's circle ends at 0.49 and the head's at 0.60, which leaves the lower face
        // visible.
        var parts = new List<IconPart>();
        if (background) parts.Add(IconPart.Circle(0.5f, 0.5f, 0.48f, C("#141B2D")));
        parts.Add(IconPart.Box(0.22f, 0.58f, 0.56f, 0.36f, C("#343C4C"), 0.12f));
        parts.Add(IconPart.Circle(0.5f, 0.42f, 0.18f, C("#F2C9A0")));
        parts.Add(IconPart.Box(0.3f, 0.2f, 0.4f, 0.16f, C(colour), 0.08f));
        parts.Add(IconPart.Circle(0.5f, 0.3f, 0.19f, C(colour)));
        parts.Add(IconPart.Box(0.32f, 0.37f, 0.36f, 0.05f, C(colour)));
        parts.Add(IconPart.Box(0.52f, 0.7f, 0.42f, 0.1f, C("#2B2E33"), 0.03f));
        // The size is used for both sides, so the picture is square; the parts are shares of it
        // and need no change for other sizes.
        return new Sprite(name, Color.white) { NativeSize = new(size, size), Parts = parts };
    }

    /// <summary>A ring and "LEVEL UP" over the picture; its child "Effect" carries the pool's flag.</summary>
    private static void BuildLevelUp(GameObject go)
    {
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 200);
        var ring = UiNode(go.transform, "Ring");
        ring.AddComponent<RectTransform>().Stretch();
        var ri = ring.AddComponent<Image>();
        ri.sprite = new Sprite("levelUpRing", Color.white)
        {
            NativeSize = new(200, 200),
            Parts = new[] { IconPart.Ring(0.5f, 0.5f, 0.4f, 0.48f, C("#FFE27A")) },
        };
        ri.raycastTarget = false;
        var text = UiNode(go.transform, "Label");
        // wider than the ring: the label is the effect's message and must stay readable while it shrinks
        text.AddComponent<RectTransform>().Place(Centre, Vector2.Zero, new Vector2(260, 84));
        var t = text.AddComponent<Text>();
        // The language is read while the effect is being built, not when its template is
        // registered.
        t.text = Zh ? "升级!" : "LEVEL UP"; t.fontSize = 56; t.color = C("#FFE27A");
        t.outlineColor = C("#0B0F1A"); t.outlineWidth = 3;
        // Draws nothing itself. It must stay a child with this name, separate from the ring and
        // label, because EffectHelper sits on it.
        var effect = UiNode(go.transform, "Effect");
        effect.AddComponent<RectTransform>().Stretch();
        effect.AddComponent<EffectHelper>();
    }
}

