using System.Collections.Immutable;
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.Services;
using Dravok.Game.State;
using Dravok.Game.UI;
using static Dravok.Game.Content.Build;

namespace Dravok.Game.Content;

/// <summary>
/// The tutorial's look: the title roll, the guide's text box and tap-to-continue area, the pointer arrows
/// over the HUD, the grid and the upgrade panel, the prompt boxes and the car-purchase dialogue; beside
/// it the tap effect, the back-key hint and the outside services. Positions are centres on the 720×1280
/// reference, y down from the top.
/// </summary>
public static class GuideContent
{
    public const string ArrowSpritePrefix = "Guide/Arrow";
    public const string HandSprite = "Guide/Hand";
    private const float HandSize = 76;
    // the fingertip in the hand's picture (0 to 1, y down)
    private static readonly Vector2 HandTip = new(0.4f, 0.03f);
    public enum Dir { Up, Down, Left, Right }

    // the arrow's rest point and how far it slides toward what it points at
    private const float Slide = 30f;

    public static readonly ImmutableArray<string> TitleTextsZh = ["DRAVOK", "前路漫漫", "怪物不息", "英雄同行", "合成 · 升级 · 生存"];
    public static readonly ImmutableArray<string> TitleTextsEn = ["DRAVOK", "The road never ends", "The monsters never stop", "Your heroes ride on", "Merge. Upgrade. Survive."];

    /// <summary>The line files, the arrow pictures and the tap effect.</summary>
    public static void Register()
    {
        foreach (var path in new[] { GuidePanel.ChineseLines, GuidePanel.EnglishLines })
        {
            if (Resources.Has(path)) continue;
            string p = path;
            Resources.RegisterLazy(p, () =>
            {
                var file = Path.Combine(Application.PackagedDataFolder, p + ".txt");
                return File.Exists(file) ? new TextAsset(p, File.ReadAllText(file)) : null;
            });
        }
        foreach (var d in Enum.GetValues<Dir>())
        {
            string path = ArrowSpritePrefix + d;
            var dir = d;
            if (!Resources.Has(path)) Resources.RegisterLazy(path, () => ArrowSprite(path, dir));
        }
        if (!Resources.Has(HandSprite)) Resources.RegisterLazy(HandSprite, () => Hand(HandSprite));
        if (!Resources.Has(TapRing.TemplatePath)) Resources.Register(TapRing.TemplatePath, new Template(TapRing.TemplatePath, BuildTapRing));
    }

    private static Sprite ArrowSprite(string name, Dir d)
    {
        // drawn pointing down (y grows downward in a picture), then turned
        Vector2[] Turn(params Vector2[] pts) => pts.Select(p => d switch
        {
            Dir.Down => p,
            Dir.Up => new Vector2(p.X, 1 - p.Y),
            Dir.Right => new Vector2(p.Y, p.X),
            _ => new Vector2(1 - p.Y, p.X),
        }).ToArray();
        var edge = C("#0B0F1A");
        var fill = C("#FFD23F");
        return new Sprite(name, Color.white)
        {
            NativeSize = new(96, 96),
            Parts = new[]
            {
                IconPart.Polygon(edge, Turn(new(0.3f, 0.02f), new(0.7f, 0.02f), new(0.7f, 0.46f), new(0.3f, 0.46f))),
                IconPart.Polygon(edge, Turn(new(0.04f, 0.42f), new(0.96f, 0.42f), new(0.5f, 0.98f))),
                IconPart.Polygon(fill, Turn(new(0.36f, 0.07f), new(0.64f, 0.07f), new(0.64f, 0.5f), new(0.36f, 0.5f))),
                IconPart.Polygon(fill, Turn(new(0.15f, 0.47f), new(0.85f, 0.47f), new(0.5f, 0.9f))),
            },
        };
    }

    /// <summary>A pointing hand, the index finger up: the merge hint drags it by the fingertip.</summary>
    private static Sprite Hand(string name)
    {
        var edge = C("#0B0F1A");
        var skin = C("#FFE1C4");
        var shade = C("#E8B48C");
        var cuff = C("#3A7BD5");
        const float e = 0.035f;
        IconPart Edged(float x, float y, float w, float h, float r) => IconPart.Box(x - e, y - e, w + 2 * e, h + 2 * e, edge, r + e);
        return new Sprite(name, Color.white)
        {
            NativeSize = new(96, 96),
            Parts = new[]
            {
                // outlines first, then the fills over them
                Edged(0.31f, 0.03f, 0.18f, 0.56f, 0.09f),
                Edged(0.27f, 0.42f, 0.56f, 0.4f, 0.12f),
                IconPart.Polygon(edge, new(0.31f, 0.5f), new(0.09f, 0.37f), new(0.03f, 0.46f), new(0.27f, 0.72f)),
                Edged(0.33f, 0.8f, 0.48f, 0.16f, 0.03f),
                IconPart.Box(0.31f, 0.03f, 0.18f, 0.56f, skin, 0.09f),
                IconPart.Box(0.27f, 0.42f, 0.56f, 0.4f, skin, 0.12f),
                IconPart.Polygon(skin, new(0.31f, 0.53f), new(0.11f, 0.42f), new(0.08f, 0.46f), new(0.29f, 0.67f)),
                // the bent fingers' knuckles along the top of the palm
                IconPart.Box(0.5f, 0.42f, 0.1f, 0.16f, shade, 0.05f),
                IconPart.Box(0.61f, 0.44f, 0.1f, 0.15f, shade, 0.05f),
                IconPart.Box(0.72f, 0.46f, 0.09f, 0.14f, shade, 0.045f),
                IconPart.Box(0.33f, 0.8f, 0.48f, 0.16f, cuff, 0.03f),
            },
        };
    }

    private static void BuildTapRing(GameObject go)
    {
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22, 22));
        var img = go.AddComponent<Image>();
        // a circle sprite rather than a corner radius: the ring grows sevenfold, and a radius stays as drawn
        img.sprite = new Sprite("tapRing", Color.white, SpriteShape.Circle);
        img.color = C("#FFF4C2").WithAlpha(0.9f);
        img.outlineColor = C("#FFD23F");
        img.outlineWidth = 2;
        img.raycastTarget = false;
        go.AddComponent<TapRing>().ring = img;
        go.AddComponent<EffectHelper>();
    }

    /// <summary>The tutorial panel, plus the tap effect, the back key and the outside services beside it.</summary>
    public static void Build(GameObject panelGo)
    {
        Register();
        var root = panelGo.transform;
        var guide = panelGo.AddComponent<GuidePanel>();
        bool zh = LanguageManager.isChineseVersion;
        string L(string c, string e) => zh ? c : e;

        // the title roll over a dark screen
        var bg = PanelKit.Node(root, "BG");
        bg.AddComponent<RectTransform>().Stretch();
        guide.BGImage = bg.AddComponent<Image>();
        guide.BGImage.color = C("#0B0F1A");
        guide.BG = bg;
        var rollGo = PanelKit.Node(bg.transform, "roll");
        rollGo.AddComponent<RectTransform>().Stretch();
        var roll = rollGo.AddComponent<CreditRoll>();
        var titles = zh ? TitleTextsZh : TitleTextsEn;
        roll.CreditText = titles.Select((t, i) =>
        {
            var label = PanelKit.Label(rollGo.transform, t, new Vector2(0, 120 - i * 120), new Vector2(660, i == 0 ? 130 : 80), i == 0 ? 110 : 48, i == 0 ? "#FFC93C" : "#FFFFFF", name: "Title" + i);
            label.outlineColor = C("#0B0F1A"); label.outlineWidth = 3;
            return label;
        }).ToArray();
        guide.roll = roll;

        // the dimming layer of the prompts that pause play
        var floor = PanelKit.Node(root, "floor");
        floor.AddComponent<RectTransform>().Stretch();
        guide.floorImage = floor.AddComponent<Image>();
        guide.floorImage.color = new Color(0, 0, 0, 0.45f);
        // the floor takes the taps meant for its card, so nothing beneath is pressed; the pointers switch its
        // image off, and then the tap goes through to the plane or the kit they point at
        guide.floorImage.raycastTarget = true;
        guide.floor = floor;
        floor.SetActive(false);

        // the intro pictures beside the text box
        guide.NoticeImage = Box(root, "NoticeImage", 360, 330, new Vector2(260, 200), "#1E2A44");
        // one picture for each of the intro's first five lines: gold, task bar, maps, heroes, store
        var one = PanelKit.Node(guide.NoticeImage.transform, "showOne");
        one.AddComponent<RectTransform>().Stretch();
        guide.showOne = one;
        guide.IntroPictures = new[]
        {
            Picture(one.transform, "gold", "coin", L("你的金币", "Your gold")),
            Picture(one.transform, "task", "bossSkull", L("地图任务", "Map task")),
            Picture(one.transform, "maps", "map", L("地图", "Maps")),
            Picture(one.transform, "heroes", "heroHead", L("英雄", "Heroes")),
            Picture(one.transform, "store", HudContent.GemStoreIcon(), L("商店", "Store")),
        };
        foreach (var pic in guide.IntroPictures) pic.SetActive(false);
        guide.showTwo = Picture(guide.NoticeImage.transform, "showTwo", "heroHead", L("英雄技能", "Hero skills"));
        guide.showTwo.SetActive(false);
        guide.NoticeImage.gameObject.SetActive(false);

        // the tap-to-continue area: the whole screen, under the text and arrows
        var skip = PanelKit.Node(root, "SkipButton");
        skip.AddComponent<RectTransform>().Stretch();
        var skipImage = skip.AddComponent<Image>();
        skipImage.color = Color.clear;
        skipImage.raycastTarget = true;
        guide.SkipButton = skip.AddComponent<Button>();

        // between the HUD's two columns, so the buttons the arrows point at stay in sight
        var des = Box(root, "DesBox", 385, 600, new Vector2(430, 330), "#1E2A44");
        guide.DesText = PanelKit.Paragraph(des.transform, "", new Vector2(0, 22), new Vector2(390, 260), 30, "#FFFFFF", name: "DesText");
        var tapHint = PanelKit.Label(des.transform, L("点击继续", "Tap to continue"), new Vector2(0, -138), new Vector2(390, 36), 26, "#FFD23F", name: "TapHint");
        tapHint.raycastTarget = false;
        guide.DesTapHint = tapHint.gameObject;
        guide.DesBox = des.gameObject;
        guide.DesBox.SetActive(false);

        // six arrows of the intro: gold, task bar, map, upgrade, store, skills
        guide.NoticeArrows = new[]
        {
            // right of the gold pill, pointing back at it: below it sits the task bar, which arrow 1 names
            Arrow(root, "NoticeArrow0", 296, 52, Dir.Left),
            Arrow(root, "NoticeArrow1", 288, 230, Dir.Up),
            Arrow(root, "NoticeArrow2", 150, 464, Dir.Left),
            Arrow(root, "NoticeArrow3", 150, 590, Dir.Left),
            Arrow(root, "NoticeArrow4", 150, 716, Dir.Left),
            // over the first seat's skill icon: a new player's only hero sits there
            Arrow(root, "NoticeArrow5", HudContent.FirstSkillX, 840, Dir.Down),
        };

        // the item intro over the grid
        var item = PanelKit.Node(root, "GuideItem");
        item.AddComponent<RectTransform>().Stretch();
        guide.GuideItem = item;
        var hand = PanelKit.Node(item.transform, "arrowGuide");
        HudContent.Centre(hand, 58, 1010, new Vector2(HandSize, HandSize));
        var handImage = hand.AddComponent<Image>();
        handImage.sprite = Resources.Load<Sprite>(HandSprite);
        handImage.raycastTarget = false;
        var fuse = hand.AddComponent<ArrowGuideFuse>();
        // the fingertip is at the top of the picture, a little left of its middle (y up on the canvas)
        fuse.TipOffset = new Vector2((HandTip.X - 0.5f) * HandSize, (0.5f - HandTip.Y) * HandSize);
        guide.arrowGuide = fuse;
        hand.SetActive(false);
        // beside the pair, pointing at the cell the hand drags to: above them the hero's skill icon sits
        guide.CarInfoArrow = Arrow(item.transform, "CarInfoArrow", 250, 1027, Dir.Left);
        // under the Buy button, between Shop and Bin: above it, it hid the damage and income the merge just raised
        guide.PurchaseArrow = Arrow(item.transform, "PurchaseArrow", 562, 1232, Dir.Up);
        item.SetActive(false);

        var tapFloor = PanelKit.Node(root, "tapFloor");
        tapFloor.AddComponent<RectTransform>().Stretch();
        var tapFloorImage = tapFloor.AddComponent<Image>();
        tapFloorImage.color = Color.clear;
        tapFloorImage.raycastTarget = true;
        guide.tapFloor = tapFloor;
        tapFloor.SetActive(false);

        // the prompt box above the grid, and the layer it sits on during the item intro
        var perfFloor = PanelKit.Node(root, "carPerformanceFloor");
        perfFloor.AddComponent<RectTransform>().Stretch();
        guide.carPerformanceFloor = perfFloor;
        perfFloor.SetActive(false);
        var perf = Box(root, "carPerformance", 360, 760, new Vector2(640, 170), "#1E2A44");
        guide.carPerformanceText = PanelKit.Paragraph(perf.transform, "", Vector2.Zero, new Vector2(600, 150), 30, "#FFFFFF", TextAnchor.MiddleLeft, "carPerformanceText");
        guide.carPerformance = perf.gameObject;
        perf.gameObject.SetActive(false);

        guide.HeroUpNotice = Arrow(root, "HeroUpNotice", 150, 590, Dir.Left);
        guide.HeroLVNoticeArrow = Arrow(root, "HeroLVNoticeArrow", 620, 450, Dir.Left);
        // just above the Heroes panel's level button
        guide.HeroUpArrowArrow = Arrow(root, "HeroUpArrowArrow", 495, 615, Dir.Down);
        guide.MapArrow = Arrow(root, "MapArrow", 150, 464, Dir.Left);
        guide.UpgradeArrow = Arrow(root, "UpgradeArrow", 150, 590, Dir.Left);
        // under the first plane's waiting point, its slide stopping short of the plane and the box it carries
        guide.AirPlaneArrow = Arrow(root, "AirPlaneArrow", 360, 420, Dir.Up);
        guide.UseMeditArrow = Arrow(root, "UseMeditArrow", 570, 716, Dir.Right);

        // the skill prompt: the hero's level, and the lesson's own copy of the shotgun's skill button, which the
        // prompt lays over the HUD's button (it starts over the first seat) with the arrow just above it
        var skill = Box(root, "SkillReleaseIntro", 360, 330, new Vector2(260, 110), "#2A3A5C");
        PanelKit.Label(skill.transform, L("英雄等级", "Hero level"), new Vector2(-40, 0), new Vector2(160, 60), 28, "#C9D3E6");
        guide.SkillReleaseHeroLv = PanelKit.Label(skill.transform, "", new Vector2(80, 0), new Vector2(80, 60), 40, "#FFD23F", name: "SkillReleaseHeroLv");
        guide.SkillReleaseIntro = skill.gameObject;
        skill.gameObject.SetActive(false);
        guide.SkillReleaseButton = BuildSkillCopy(root, out var skillArrow);
        guide.SkillReleaseArrow = skillArrow;

        // the car-purchase dialogue: the mechanic's lines, then the last one beside the upgrade button
        var carPanel = PanelKit.Node(root, "carPanel");
        carPanel.AddComponent<RectTransform>().Stretch();
        var carDim = carPanel.AddComponent<Image>();
        carDim.color = new Color(0, 0, 0, 0.45f);
        // each tap of the dialogue is the dialogue's
        carDim.raycastTarget = true;
        guide.carPanel = carPanel;
        var intro = Box(carPanel.transform, "PurchaseCarIntro", 360, 760, new Vector2(640, 220), "#1E2A44");
        guide.PurchaseDes = PanelKit.Paragraph(intro.transform, "", new Vector2(0, 14), new Vector2(590, 170), 30, "#FFFFFF", name: "PurchaseDes");
        PanelKit.Label(intro.transform, L("点击继续", "Tap to continue"), new Vector2(0, -88), new Vector2(590, 36), 26, "#FFD23F", name: "TapHint");
        guide.PurchaseCarIntro = intro.gameObject;
        carPanel.SetActive(false);
        var two = Box(root, "PurchaseCarIntroTwo", 420, 760, new Vector2(560, 170), "#1E2A44");
        guide.PurchaseDesTwo = PanelKit.Paragraph(two.transform, "", Vector2.Zero, new Vector2(520, 150), 30, "#FFFFFF", TextAnchor.MiddleLeft, "PurchaseDesTwo");
        guide.PurchaseCarIntroTwo = two.gameObject;
        two.gameObject.SetActive(false);

        // the first boss fight's banner, shown by the curtain and taken down by the first tap
        var boss = Box(root, "GreenHandBossNotice", 360, 300, new Vector2(520, 90), "#C8283C");
        PanelKit.Label(boss.transform, L("首领来袭！", "Boss ahead!"), Vector2.Zero, new Vector2(500, 80), 44, "#FFD23F");
        guide.GreenHandBossNotice = boss.gameObject;
        boss.gameObject.SetActive(false);

        // the tap effect sits on the camera; it makes its effects over every panel
        var cam = Camera.main;
        var hem = (cam != null ? cam.gameObject : new GameObject("HitEffectMaker")).AddComponent<HitEffectMaker>();
        hem.HitEffectPrefab = Resources.Load<Template>(TapRing.TemplatePath);
        guide.HEM = hem;
        foreach (var a in new[] { guide.HeroUpNotice, guide.MapArrow, guide.UpgradeArrow, guide.AirPlaneArrow, guide.UseMeditArrow }) a.HEM = hem;
        guide.MapArrow.effectType = EffectType.MAP;
        fuse.hitEffectmacker = hem;

        BuildBackKey(Scene.Active);
        new GameObject("SDKController").AddComponent<SDKController>();
        // beside the panel, so it keeps watching while the panel is hidden
        new GameObject("PauseWatch").AddComponent<PauseWatch>();
    }

    /// <summary>The back key's hint, on the effect layer so no panel covers it.</summary>
    public static AndroidExitGame BuildBackKey(Scene scene)
    {
        var layer = EffectLayer.For(scene);
        var go = PanelKit.Node(layer, "AndroidExitGame");
        // over the road between the car and the skill icons, where it covers no button
        HudContent.Centre(go, 360, 815, new Vector2(600, 60));
        var text = go.AddComponent<Text>();
        text.fontSize = 32;
        text.color = C("#FFFFFF");
        text.outlineColor = C("#0B0F1A");
        text.outlineWidth = 3;
        var exit = go.AddComponent<AndroidExitGame>();
        exit.msgText = text;
        return exit;
    }

    /// <summary>The lesson's skill button: the look of a HUD skill icon, glowing, with the arrow above it; hidden.</summary>
    private static SkillToRestore BuildSkillCopy(Transform root, out BossArrow arrow)
    {
        var go = PanelKit.Node(root, "SkillReleaseButton");
        HudContent.Centre(go, 360 - 2.5f * HudContent.SkillStep, 916, new Vector2(88, 88));
        var look = go.AddComponent<Image>();
        look.color = Color.white;
        look.cornerRadius = 44;
        look.outlineColor = C("#FFD23F");
        look.outlineWidth = 5;
        look.raycastTarget = true;
        var copy = go.AddComponent<SkillToRestore>();
        copy.IsIntro = true;
        copy._currentHeroType = CharacterType.SHOTGUNSOLDIER;
        copy._releaseSkillButton = go.AddComponent<Button>();
        // the arrow rests just above the button and slides down onto it
        arrow = Arrow(go.transform, "SkillReleaseArrow", 44, -50, Dir.Down);
        go.SetActive(false);
        return copy;
    }

    // ---- pieces -----------------------------------------------------------------

    private static Image Box(Transform parent, string name, float x, float y, Vector2 size, string hex)
    {
        var go = PanelKit.Node(parent, name);
        HudContent.Centre(go, x, y, size);
        var img = go.AddComponent<Image>();
        img.color = C(hex).WithAlpha(0.95f);
        img.outlineColor = C("#FFD23F");
        img.outlineWidth = 3;
        img.cornerRadius = 22;
        img.raycastTarget = false;
        return img;
    }

    private static GameObject Picture(Transform parent, string name, string icon, string caption) =>
        Picture(parent, name, GeneratedIcons.Create(icon), caption);

    private static GameObject Picture(Transform parent, string name, Sprite icon, string caption)
    {
        var go = PanelKit.Node(parent, name);
        go.AddComponent<RectTransform>().Stretch();
        var pic = PanelKit.Node(go.transform, "Icon");
        pic.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(130, 130));
        var img = pic.AddComponent<Image>();
        img.sprite = icon;
        img.raycastTarget = false;
        PanelKit.Label(go.transform, caption, new Vector2(0, -72), new Vector2(240, 40), 28, "#FFFFFF");
        return go;
    }

    /// <summary>An arrow at rest at (x, y) that slides toward what it points at; hidden until started.</summary>
    private static BossArrow Arrow(Transform parent, string name, float x, float y, Dir d)
    {
        var go = PanelKit.Node(parent, name);
        HudContent.Centre(go, x, y, new Vector2(72, 72));
        var img = go.AddComponent<Image>();
        img.sprite = Resources.Load<Sprite>(ArrowSpritePrefix + d);
        img.raycastTarget = false;
        var target = PanelKit.Node(parent, name + "Target");
        var step = d switch
        {
            Dir.Up => new Vector2(0, -Slide),
            Dir.Down => new Vector2(0, Slide),
            Dir.Left => new Vector2(-Slide, 0),
            _ => new Vector2(Slide, 0),
        };
        var arrow = go.AddComponent<BossArrow>();
        arrow.target = target.transform;
        // the arrow slides by its local offset: the target is placed like it, shifted by the slide (y up)
        HudContent.Centre(target, x, y, new Vector2(4, 4));
        target.transform.localPosition = new Vector3(step.X, -step.Y, 0);
        go.SetActive(false);
        return arrow;
    }
}
