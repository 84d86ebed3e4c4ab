/*
 * Builds the battle HUD from code and hands it over as one wired GameUIController. Register comes
 * first: it fills the shared ManagerVars resource with result pictures, digits and button looks,
 * and with two templates that hold their builder methods. Build then loads that same resource,
 * picks the looks by list index, assembles the node tree under the game panel and stores each
 * piece in a controller field. The list order in Register is therefore a contract with the code
 * that reads it. Icons are lists of parts laid out in a unit box, with y running down from the
 * top.
 */
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Battlefield;
using Dravok.Game.State;
using Dravok.Game.UI;
using static Dravok.Game.Content.Build;

namespace Dravok.Game.Content;

/// <summary>
/// The HUD's look: the side columns of panel buttons, the boss button, the banner and result picture, the
/// countdown digits, the skill icon row and the kit slot, plus the pictures and templates they show.
/// Positions are centres on the 720×1280 reference, y down from the top.
/// </summary>
public static class HudContent
{
    public const string HeroIconFolder = "HeroSkillIcon";
    /// <summary>
    /// Side of the square kit slot in Build. The kit picture itself is 88, so the slot leaves 4
    /// units spare.
    /// </summary>
    public const float KitStep = 92f;
    /// <summary>
    /// Width of one place in the skill row. Build makes the row six steps wide, 624 units centred
    /// on 360, so it runs from 48 to 672 and FirstSkillX comes to 360 - 312 + 52 = 100. FirstSkillX
    /// takes off three steps for half the row, so a change in the number of places has to be made
    /// there and in Build.
    /// </summary>
    public const float SkillStep = 104f;
    /// <summary>The centre of the first seat's skill icon: the row's left end plus half a step.</summary>
    public const float FirstSkillX = 360 - 3 * SkillStep + SkillStep / 2;

    // per thread, as the resources registry is
    [ThreadStatic] private static bool s_registered;

    /// <summary>
    /// Read afresh at each use, but Build copies the chosen words into the labels, so a HUD that is
    /// already built keeps the language it was built in.
    /// </summary>
    private static bool Zh => LanguageManager.isChineseVersion;

    /// <summary>The result pictures, the digits, the button looks, the kit and icon templates and the hero icons.</summary>
    public static void Register()
    {
        // The lists below are appended to, so a second run on the same thread would double every
        // picture. The flag is per thread, so each thread that needs the pictures has to call
        // Register itself.
        if (s_registered) return;
        s_registered = true;
        // An instance that is already registered is reused and added to, which keeps whatever else
        // it holds. The index meanings below hold only if these lists were empty before this call.
        var vars = Resources.Load<ManagerVars>(ManagerVars.AssetName);
        if (vars == null)
        {
            vars = new ManagerVars();
            Resources.Register(ManagerVars.AssetName, vars);
        }
        // won in Chinese, won in English, lost in Chinese, lost in English
        vars.bossInfoSprites.AddRange(new[]
        {
            ResultSprite("bossWinZh", "#157F44", "胜利"),
            ResultSprite("bossWinEn", "#157F44", "VICTORY"),
            ResultSprite("bossLostZh", "#C8283C", "失败"),
            ResultSprite("bossLostEn", "#C8283C", "DEFEAT"),
        });
        // Added in ascending order, so that entry d of the list shows the digit d.
        for (int d = 0; d <= 9; d++) vars.timeSprites.Add(Digit(d));
        // the pressed look shared by the three panel buttons, then map, upgrade and store at rest
        vars.buttonSprites.AddRange(new[]
        {
            Card("buttonPressed", "#1E2A44"), Card("mapButton", "#2A3A5C"), Card("upgradeButton", "#2A3A5C"), Card("storeButton", "#2A3A5C"),
        });
        // A template that is already set is kept. The builder is handed over as a delegate and is
        // not run here, so the kit's nodes come into being when the template calls it.
        vars.medicalkitPreafab ??= new Template("MedicalKitIcon", BuildKitIcon);
        vars.iconPrefab ??= new Template("HeroIcon", BuildHeroIcon);
    }

    /// <summary>The HUD under the game panel, wired to its controller.</summary>
    public static GameUIController Build(Transform gamePanel)
    {
        var root = Node(gamePanel, "HUD");
        root.AddComponent<RectTransform>().Stretch();
        // Needs Register to have run on this thread: the result is used without a null check, and
        // indexes 1 to 3 of buttonSprites are read just below.
        var vars = Resources.Load<ManagerVars>(ManagerVars.AssetName)!;

        var hud = root.AddComponent<GameUIController>();

        // left column: map, upgrade, store; right column: reset, video, then the kits
        hud.mapButton = ColumnButton(root.transform, "mapButton", 56, 464, vars.buttonSprites[1], GeneratedIcons.Create("map"), Zh ? "地图" : "Map");
        // The columns step by 126 units: 464, 590, 716. With 88-unit buttons centred on 56 and
        // 664, both columns keep 12 units clear of the 720-wide reference's edges. The kit slot at
        // 716 takes the third place on the right.
        hud.UpgradeButton = ColumnButton(root.transform, "UpgradeButton", 56, 590, vars.buttonSprites[2], GeneratedIcons.Create("heroHead"), Zh ? "升级" : "Heroes");
        hud.storeButton = ColumnButton(root.transform, "storeButton", 56, 716, vars.buttonSprites[3], GemStoreIcon(), Zh ? "商店" : "Store");
        hud.systemResetButton = ColumnButton(root.transform, "systemResetButton", 664, 464, Card("resetButton", "#2A3A5C"), ResetIcon(), Zh ? "重置" : "Reset");
        hud.DetAddGoldButton = ColumnButton(root.transform, "DetAddGoldButton", 664, 590, Card("videoButton", "#7C4DDB"), VideoIcon(), Zh ? "金币" : "+Gold");
        // A null label makes ColumnButton leave out the text node, so this button is a picture
        // alone.
        hud.settingButton = ColumnButton(root.transform, "settingButton", 664, 56, Card("settingButton", "#141B2D", 0.8f), GeneratedIcons.Create("gear"), null);
        hud.spriteNoticeMap = Dot(hud.mapButton.transform);
        hud.spriteNoticeUp = Dot(hud.UpgradeButton.transform);

        var kits = Node(root.transform, "boxParent");
        Centre(kits, 664, 716, new Vector2(KitStep, KitStep));
        // Both controller fields point at the same transform, so moving or clearing the children
        // of one affects the other.
        hud.boxParent = kits.transform;
        hud.Medicalpos = kits.transform;

        var skills = Node(root.transform, "characterIconContent");
        Centre(skills, 360, 916, new Vector2(6 * SkillStep, 88));
        hud.characterIconContent = skills.transform;

        BuildBossButton(root.transform, hud);
        BuildCountdown(root.transform, hud);
        BuildBanner(root.transform, hud);

        var result = Node(root.transform, "BossNoticeInfo");
        Centre(result, 360, 520, new Vector2(520, 190));
        var resultImage = result.AddComponent<Image>();
        resultImage.outlineColor = C("#FFD23F");
        resultImage.outlineWidth = 4;
        // The picture lies over the middle of the screen, so it is taken out of raycasts to let
        // touches through to what is behind it.
        resultImage.raycastTarget = false;
        hud.BossNoticeInfo = result;
        hud.BossInfoImage = resultImage;

        var plus = Node(root.transform, "upNotice");
        Centre(plus, 140, 130, new Vector2(240, 56));
        var plusText = plus.AddComponent<Text>();
        plusText.fontSize = 40; plusText.color = C("#FFE27A"); plusText.outlineColor = C("#0B0F1A"); plusText.outlineWidth = 3;
        var pop = plus.AddComponent<UpNotice>();
        pop.CountText = plusText;
        // Hidden once its text is wired; the controller keeps the UpNotice reference through which
        // it can be shown later.
        plus.SetActive(false);
        hud.upNotice = pop;

        hud.RewardCollectionBottle = Point(root.transform, "RewardCollectionBottle", 60, 60);
        hud.DiamondCollectionBottle = Point(root.transform, "DiamondCollectionBottle", 300, 60);
        // Created without a parent, so it stays outside the HUD's tree and does not follow the
        // panel when that is moved, hidden or destroyed.
        hud._rewardParent = new GameObject("RewardParent").transform;
        return hud;
    }

    // ---- pieces -----------------------------------------------------------------

    private static GameObject Node(Transform parent, string name) => LoadingScreen.UiNode(parent, name);

    /// <summary>A box centred at (x, y) from the canvas's top-left.</summary>
    internal static RectTransform Centre(GameObject go, float x, float y, Vector2 size)
    {
        // Reuses a RectTransform the node already has, so calling this on a prepared node does not
        // add a second one.
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        // The anchor is the parent's top-left corner and offsets grow upwards, so y is negated: a
        // centre of (664, 716) is passed as (664, -716). The centred pivot below makes that point
        // the middle of the box and not a corner. The figures match the reference only when the
        // parent fills the canvas.
        rt.Place(new Vector2(0, 1), new Vector2(x, -y), size);
        rt.pivot = new Vector2(0.5f, 0.5f);
        return rt;
    }

    /// <summary>
    /// A marker with no picture. The caller gets just the transform, to use as a position on the
    /// HUD.
    /// </summary>
    private static Transform Point(Transform parent, string name, float x, float y)
    {
        var go = Node(parent, name);
        Centre(go, x, y, new Vector2(72, 72));
        return go.transform;
    }

    /// <summary>
    /// The alpha argument replaces the one from the hex colour. The native size equals the 88-unit
    /// box that ColumnButton lays out, so the rounded corners are not stretched there.
    /// </summary>
    private static Sprite Card(string name, string hex, float alpha = 1f) =>
        new(name, C(hex).WithAlpha(alpha), SpriteShape.Rounded) { NativeSize = new(88, 88), CornerRadius = 16 };

    /// <summary>
    /// The background image and the Button sit on the same node, and the icon is a child inset by
    /// 14 on each side, which leaves 60 of the 88 units. That is the native size of the store,
    /// reset and video icons. The label is anchored to the bottom edge and pushed 18 units down,
    /// into the gap before the next button of the column.
    /// </summary>
    private static Button ColumnButton(Transform parent, string name, float x, float y, Sprite look, Sprite icon, string? label)
    {
        var go = Node(parent, name);
        Centre(go, x, y, new Vector2(88, 88));
        var bg = go.AddComponent<Image>();
        bg.sprite = look;
        var button = go.AddComponent<Button>();
        var pic = Node(go.transform, "Icon");
        pic.AddComponent<RectTransform>().Stretch(14, 14, 14, 14);
        var pi = pic.AddComponent<Image>();
        pi.sprite = icon;
        pi.raycastTarget = false;
        if (label != null)
        {
            var text = Node(go.transform, "Label");
            text.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, -18), new Vector2(112, 34));
            var t = text.AddComponent<Text>();
            t.text = label; t.fontSize = 26; t.color = Color.white; t.outlineColor = C("#0B0F1A"); t.outlineWidth = 3;
        }
        return button;
    }

    /// <summary>
    /// Anchored to the button's top-right corner and shifted 6 units outwards on both axes. As a
    /// child it moves with the button, and it starts inactive, so no notice shows until something
    /// activates it.
    /// </summary>
    private static RedDot Dot(Transform button)
    {
        var go = Node(button, "RedDot");
        go.AddComponent<RectTransform>().Place(new Vector2(1, 1), new Vector2(6, 6), new Vector2(26, 26));
        var img = go.AddComponent<Image>();
        img.sprite = new Sprite("redDot", C("#FF3B30"), SpriteShape.Circle);
        img.outlineColor = Color.white; img.outlineWidth = 2;
        img.raycastTarget = false;
        go.SetActive(false);
        return go.AddComponent<RedDot>();
    }

    private static void BuildBossButton(Transform parent, GameUIController hud)
    {
        var go = Node(parent, "bossButton");
        Centre(go, 628, 148, new Vector2(128, 72));
        var bg = go.AddComponent<Image>();
        bg.sprite = new Sprite("bossButton", C("#C8283C"), SpriteShape.Rounded) { NativeSize = new(128, 72), CornerRadius = 20 };
        bg.outlineColor = C("#FFD23F"); bg.outlineWidth = 3;
        var skull = Node(go.transform, "Skull");
        skull.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(56, 56));
        var si = skull.AddComponent<Image>();
        si.sprite = GeneratedIcons.Create("bossSkull");
        si.raycastTarget = false;
        var text = Node(go.transform, "Text");
        // The left inset of 60 keeps the word clear of the skull, leaving 128 - 60 - 6 = 62 units
        // for it.
        text.AddComponent<RectTransform>().Stretch(60, 4, 6, 4);
        var t = text.AddComponent<Text>();
        t.text = "BOSS"; t.fontSize = 30; t.color = C("#FFD23F"); t.outlineColor = C("#0B0F1A"); t.outlineWidth = 2;
        hud.bossButton = go.AddComponent<Button>();
        var pulse = go.AddComponent<BossAniCtrl>();
        // The scale is taken from the pulse component, so the button's first size agrees with the
        // value the animation holds as its start.
        go.transform.localScale = pulse.startScale;
        hud.bossAniCtrl = pulse;
    }

    private static void BuildCountdown(Transform parent, GameUIController hud)
    {
        // Makes one digit box without a sprite, as the number to show is not known yet. Its 96 by
        // 152 is 0.8 of the digit pictures' 120 by 190, so they keep their proportions.
        Image DigitImage(string name, float x)
        {
            var go = Node(parent, name);
            // beside the road, not over it: the boss walks down the middle of the road
            Centre(go, x, 262, new Vector2(96, 152));
            var img = go.AddComponent<Image>();
            img.raycastTarget = false;
            return img;
        }
        // The pair is centred on 552 and 648, so the two 96-unit boxes meet at 600. The single
        // digit is centred on that seam and overlaps both, so the pair and the single digit are
        // not readable when shown together.
        hud._decadesTimer = DigitImage("_decadesTimer", 552);
        hud._unitTimer = DigitImage("_unitTimer", 648);
        hud.singleTimer = DigitImage("singleTimer", 600);
        // the last seconds in warning red
        hud.singleTimer.color = C("#FF3B30");
    }

    private static void BuildBanner(Transform parent, GameUIController hud)
    {
        var banner = Node(parent, "bossComing");
        banner.AddComponent<RectTransform>().Stretch();
        // Makes one half of the banner. Each is 360 wide, so centres of 180 and 540 would cover
        // the 720 reference edge to edge.
        GameObject Half(string name, float x, float startOffset, string label)
        {
            var half = Node(banner.transform, name);
            Centre(half, x, 400, new Vector2(360, 110));
            var img = half.AddComponent<Image>();
            img.color = C("#C8283C"); img.cornerRadius = 0; img.raycastTarget = false;
            var text = Node(half.transform, "Text");
            text.AddComponent<RectTransform>().Stretch(8, 4, 8, 4);
            var t = text.AddComponent<Text>();
            t.text = label; t.fontSize = 64; t.color = C("#FFD23F"); t.outlineColor = C("#0B0F1A"); t.outlineWidth = 3;
            // Comes after Centre because both set where the half sits, and this start position has
            // to be the last one written. The offsets of -720 and 720 put the halves one full
            // reference width to either side.
            half.transform.localPosition = new Vector3(startOffset, 0, 0);
            return half;
        }
        var left = Half("leftBorder", 180, -720, Zh ? "首领" : "BOSS");
        var right = Half("rightBorder", 540, 720, Zh ? "来袭" : "AHEAD");
        var leftTarget = Node(banner.transform, "leftBorderTarget");
        leftTarget.AddComponent<RectTransform>();
        var rightTarget = Node(banner.transform, "rightBorderTarget");
        rightTarget.AddComponent<RectTransform>();
        var coming = banner.AddComponent<BossComing>();
        coming.leftBorder = left.transform;
        coming.rightBorder = right.transform;
        coming.leftBorderTarget = leftTarget.transform;
        coming.rightBorderTarget = rightTarget.transform;
        // Switched off after both halves and their targets are wired, so the banner is complete
        // whenever it is activated.
        banner.SetActive(false);
        hud.bossComing = coming;
    }

    // ---- templates ----------------------------------------------------------------

    private static void BuildKitIcon(GameObject go)
    {
        go.AddComponent<RectTransform>().Place(new Vector2(1, 1), Vector2.Zero, new Vector2(88, 88));
        var bg = go.AddComponent<Image>();
        bg.sprite = Card("kitBack", "#141B2D", 0.8f);
        var box = Node(go.transform, "anim");
        box.AddComponent<RectTransform>().Stretch(10, 10, 10, 10);
        var bi = box.AddComponent<Image>();
        bi.sprite = GeneratedIcons.Create("kitBox");
        bi.raycastTarget = false;
        var kit = go.AddComponent<KitIcon>();
        // Button and KitIcon share the root node, while the box picture is a child of its own, so
        // it can be animated through anim without moving the touch area or the card.
        kit.KitButton = go.AddComponent<Button>();
        kit.anim = box.transform;
        go.AddComponent<MedicalKitCtrl>();
    }

    private static void BuildHeroIcon(GameObject go)
    {
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(88, 88));
        var skill = go.AddComponent<SkillToRestore>();
        skill._releaseSkillButton = go.AddComponent<Button>();
        // SkillToRestore is given the button and the cooldown shade, but no field here holds the
        // icon image or the level text. Code that fills those has to reach them through the tree,
        // so keep the node names and nesting when changing this layout.
        var holder = Node(go.transform, "HeroIcon");
        holder.AddComponent<RectTransform>().Stretch();
        var icon = Node(holder.transform, "Icon");
        icon.AddComponent<RectTransform>().Stretch();
        // The root has no Image, and this one, unlike the shade and the badge, keeps its
        // raycastTarget. Turning it off would leave the button little to be touched on.
        var ii = icon.AddComponent<Image>();
        ii.outlineColor = Color.white; ii.outlineWidth = 3;
        var cd = Node(holder.transform, "CD");
        cd.AddComponent<RectTransform>().Stretch();
        var ci = cd.AddComponent<Image>();
        ci.color = new Color(0, 0, 0, 0.55f);
        // The shade is a radial fill: 0 leaves the icon fully clear, 0.5 would darken half of the
        // circle and 1 all of it. It starts at 0, so a new icon looks ready.
        ci.type = ImageType.Filled; ci.fillMethod = FillMethod.Radial360; ci.fillAmount = 0;
        ci.raycastTarget = false;
        skill._progressValue = ci;
        var badge = Node(holder.transform, "Text");
        badge.AddComponent<RectTransform>().Place(new Vector2(1, 0), new Vector2(4, -4), new Vector2(40, 40));
        var bi = badge.AddComponent<Image>();
        bi.sprite = new Sprite("levelBadge", C("#141B2D"), SpriteShape.Circle);
        bi.outlineColor = C("#FFC93C"); bi.outlineWidth = 2;
        bi.raycastTarget = false;
        var lv = Node(badge.transform, "lv");
        lv.AddComponent<RectTransform>().Stretch(2, 2, 2, 2);
        var t = lv.AddComponent<Text>();
        t.text = "1"; t.fontSize = 26; t.color = Color.white;
    }

    // ---- pictures -----------------------------------------------------------------

    private static Sprite ResultSprite(string name, string hex, string word) =>
        new(name, C(hex), SpriteShape.Rounded, word) { NativeSize = new(520, 190), CornerRadius = 28 };

    /// <summary>A hero's round icon: the helmet colour behind a head.</summary>
    public static Sprite HeroSprite(string name, string hex)
    {
        var parts = new List<IconPart> { IconPart.Circle(0.5f, 0.5f, 0.5f, C(hex)) };
        // Relies on the generated icon being made of parts; its list is read without a null check.
        var head = GeneratedIcons.Create("heroHead").Parts!;
        // At 0.72 about the centre, the unit box shrinks to the span 0.14 to 0.86, which leaves a
        // rim of the helmet colour round the head.
        foreach (var p in head) parts.Add(Shrunk(p, 0.72f));
        return new Sprite(name, Color.white) { NativeSize = new(88, 88), Parts = parts };
    }

    /// <summary>
    /// Moved with the target at the centre of the unit box, so the part changes size while the
    /// drawing stays centred.
    /// </summary>
    private static IconPart Shrunk(IconPart p, float k) => Moved(p, k, new Vector2(0.5f, 0.5f));

    /// <summary>The diamond store's picture: a stall under a striped awning with the diamond counter's gem on its counter.</summary>
    public static Sprite GemStoreIcon()
    {
        var stripe = new[] { C("#3FD6FF"), C("#F2F4F7") };
        var parts = new List<IconPart>
        {
            IconPart.Box(0.12f, 0.3f, 0.76f, 0.64f, C("#141B2D"), 0.06f),
            IconPart.Box(0.12f, 0.84f, 0.76f, 0.1f, C("#5B6B8C"), 0.03f),
        };
        // Four stripes of 0.23 cover 0.92 of the width, from 0.04 to 0.96. Each circle's radius of
        // 0.115 is half a stripe, so the scallop is exactly as wide as the stripe above it, and i
        // % 2 alternates the two colours.
        for (int i = 0; i < 4; i++)
        {
            // the awning's stripes, each ending in a scallop over the stall
            float x = 0.04f + i * 0.23f;
            parts.Add(IconPart.Box(x, 0.06f, 0.23f, 0.2f, stripe[i % 2]));
            parts.Add(IconPart.Circle(x + 0.115f, 0.26f, 0.115f, stripe[i % 2]));
        }
        // Added last so the gem is painted over the stall and counter. At 0.56 about (0.5, 0.6)
        // its unit box spans 0.22 to 0.78 across and 0.32 to 0.88 down, so it reaches just past
        // the counter's top at 0.84.
        foreach (var p in GeneratedIcons.Create("diamond").Parts!) parts.Add(Moved(p, 0.56f, new Vector2(0.5f, 0.6f)));
        return new Sprite("gemStoreIcon", Color.white) { NativeSize = new(60, 60), Parts = parts };
    }

    /// <summary>An icon part scaled by <paramref name="k"/> about the unit box's centre, then centred on <paramref name="at"/>.</summary>
    private static IconPart Moved(IconPart p, float k, Vector2 at)
    {
        // Takes the distance from the unit box's centre, scales it and adds it to the new centre.
        // With k = 0.56 and at = (0.5, 0.6), the point (1, 0.5) becomes (0.78, 0.6).
        Vector2 S(Vector2 v) => at + (v - new Vector2(0.5f, 0.5f)) * k;
        // Works on a copy, so the source icon's parts stay as they were. A and Points go through S
        // and are both scaled and shifted, while B, R and R2 are only multiplied by k; a null
        // Points stays null.
        return p with
        {
            A = S(p.A),
            B = p.B * k,
            R = p.R * k,
            R2 = p.R2 * k,
            Points = p.Points?.Select(S).ToArray(),
        };
    }

    /// <summary>
    /// The box has the same colour as the reset button's card and hides the ring's upper right,
    /// which opens the gap that the arrowhead is then drawn into. Change the two colours together,
    /// or the box will show as a patch.
    /// </summary>
    private static Sprite ResetIcon() => new("resetIcon", Color.white)
    {
        NativeSize = new(60, 60),
        Parts = new[]
        {
            IconPart.Ring(0.5f, 0.54f, 0.22f, 0.34f, C("#C9D3E6")),
            IconPart.Box(0.46f, 0.1f, 0.5f, 0.3f, C("#2A3A5C")),
            IconPart.Polygon(C("#C9D3E6"), new(0.5f, 0.02f), new(0.78f, 0.2f), new(0.5f, 0.38f)),
        },
    };

    /// <summary>
    /// The triangle repeats the video button's card colour, so it looks like a hole cut through the
    /// pale plate.
    /// </summary>
    private static Sprite VideoIcon() => new("videoIcon", Color.white)
    {
        NativeSize = new(60, 60),
        Parts = new[]
        {
            IconPart.Box(0.04f, 0.16f, 0.92f, 0.68f, C("#F2F2F2"), 0.14f),
            IconPart.Polygon(C("#7C4DDB"), new(0.38f, 0.3f), new(0.7f, 0.5f), new(0.38f, 0.7f)),
        },
    };

    // which of the seven bars each digit lights: top, top-left, top-right, middle, bottom-left, bottom-right, bottom
    private static readonly string[] s_segments =
    {
        "1110111", "0010010", "1011101", "1011011", "0111010", "1101011", "1101111", "1010010", "1111111", "1111011",
    };

    /// <summary>
    /// In the same order as the characters of s_segments, since Digit uses one index for both. Each
    /// is left, top, width and height in the unit box. The digit 1, "0010010", lights indexes 2 and
    /// 5, the two bars on the right.
    /// </summary>
    private static readonly (float x, float y, float w, float h)[] s_bars =
    {
        (0.18f, 0.02f, 0.64f, 0.12f), (0.02f, 0.1f, 0.2f, 0.36f), (0.78f, 0.1f, 0.2f, 0.36f), (0.18f, 0.44f, 0.64f, 0.12f),
        (0.02f, 0.54f, 0.2f, 0.36f), (0.78f, 0.54f, 0.2f, 0.36f), (0.18f, 0.86f, 0.64f, 0.12f),
    };

    /// <summary>A seven-bar digit, white on a dark edge so it reads over the sky and the road.</summary>
    private static Sprite Digit(int d)
    {
        var parts = new List<IconPart>();
        var lit = s_segments[d];
        // Two passes, because neighbouring bars overlap at the corners: every dark edge goes down
        // before the first white bar, so no edge cuts into a bar next to it.
        for (int i = 0; i < 7; i++)
        {
            if (lit[i] != '1') continue;
            var (x, y, w, h) = s_bars[i];
            // Grows the bar by 0.03 on each side and 0.02 above and below. On the 120 by 190
            // picture that is 3.6 and 3.8 units, so the edge looks about equally thick all round.
            parts.Add(IconPart.Box(x - 0.03f, y - 0.02f, w + 0.06f, h + 0.04f, C("#0B0F1A"), 0.04f));
        }
        for (int i = 0; i < 7; i++)
        {
            if (lit[i] != '1') continue;
            var (x, y, w, h) = s_bars[i];
            parts.Add(IconPart.Box(x, y, w, h, Color.white, 0.03f));
        }
        return new Sprite("time" + d, Color.white) { NativeSize = new(120, 190), Parts = parts };
    }
}
