/*
 * Runs the panel from its first opening to the redraw after each purchase. UPGRADEPANELINIT
 * reaches Execute and then DataInit, which builds the icon strip once, sets up the car page and
 * draws a hero through HeroDataInit and HeroUIInit. Drawing a hero also arms the buy buttons; a
 * tap goes through Purchase to HeroUpgrades, and its Upgraded event leads back to the two refresh
 * methods. currentCharacter is the hero on show, while _currentSelectType is the one whose border
 * is lit. SetUp has to come first, because it loads the sprites that the strip and the portrait
 * look up by name.
 */
using System.Globalization;
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Battlefield;
using Dravok.Game.Content;
using Dravok.Game.Framework;
using Dravok.Game.Items;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>
/// The upgrade panel: its hero tab, where seated heroes buy levels and skill levels with gold, and the
/// shell the car tab shares (tabs, close, arrows). It draws what <see cref="HeroUpgrades"/> and
/// <see cref="CarPurchases"/> decide. Its objects come from <see cref="Content.UpgradeContent"/>.
/// </summary>
public partial class UpgradePanel : BasePanel
{
    /// <summary>The run's state, which this class reads and writes throughout.</summary>
    private static RunModel Run => RunModel.Current;

    /// <summary>
    /// SetUp stores the panel here, and OnDestroy clears it only while it still names that same
    /// panel.
    /// </summary>
    public static UpgradePanel? Instance { get => SceneSingle<UpgradePanel>.Value; set => SceneSingle<UpgradePanel>.Value = value; }

    /// <summary>How many levels one tap buys.</summary>
    public int CurrentLv => Upgrades.Step(UpgradeKind.Level);
    public int CurrentSkillLv => Upgrades.Step(UpgradeKind.Skill);
    /// <summary>
    /// The hero on show. HeroDataInit sets it, and the refresh methods, the step switches and the
    /// hero tab redraw from it.
    /// </summary>
    public CharacterType currentCharacter = CharacterType.SHOTGUNSOLDIER;
    /// <summary>
    /// The hero whose border is lit. HeroDataInit needs the old value to unlight the previous
    /// border, so it must not be changed before that.
    /// </summary>
    public CharacterType _currentSelectType;
    /// <summary>
    /// Normal stands for "not chosen yet". DataInit then puts in a hero of the combat team and
    /// keeps it, so later openings start from the same hero.
    /// </summary>
    public CharacterType FirstHeroStyle = CharacterType.Normal;
    /// <summary>
    /// True until DataInit has built the strip; without it each opening would add a second set of
    /// icons.
    /// </summary>
    public bool isStart = true;

    /// <summary>
    /// Keyed by sprite name. The portrait looks up the hero type's own name, the strip looks up the
    /// row's name followed by "Icon".
    /// </summary>
    public readonly Dictionary<string, Sprite> CharacterSpriteContainer = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Sprite> CarSpriteContainer = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds only heroes that got an icon. The machine gun gets none, which is why lookups go
    /// through TryGetValue.
    /// </summary>
    public readonly Dictionary<CharacterType, Image> HeroBorderImage = new();
    public readonly Dictionary<CharacterType, Text> HeroLvText = new();
    public readonly List<GameObject> HeroIconList = new();
    /// <summary>
    /// The values run opposite to the names: this one is opaque black and goes on the portrait of a
    /// hero outside the team, while blackColor is opaque white and goes on one inside it.
    /// </summary>
    public Color whiteColor = new(0, 0, 0, 1);
    public Color blackColor = new(1, 1, 1, 1);

    // set by the content builder
    public Button? CarTitleButton, HeroTitleButton;
    public readonly List<Image> TitleImages = new();
    public readonly List<Text> TitleTexts = new();
    /// <summary>
    /// Index 1 is the page that HeroTitleHandler shows, index 0 the one it hides.
    /// </summary>
    public GameObject?[] UpgradeStyle = new GameObject?[2];
    public Button? LvSwitchOne, SkillLvSwitch, HeroUpgradeButton, SkillUpgradeButton;
    public Text? LvText, LvText_Two;
    public Text? HeroLv, HeroName, NormalAttackValue, NextLvAttackValue, FireInterval, UpgradeValue;
    public Text? SkillLv, SkillAttackValue, SkillUpgradeValue, SKillName, SkillDesText, NoticeText;
    public Image? CharacterIcon;
    public Animator? CharacterIconAnimator;
    public GameObject? ModalImage;
    public Transform? HeroContent, LevelUpParent;
    public Template? LevelUpEffect, HeroIconTemplate;
    public GameObject? upGradeArraw, upGradeArrawSkill;
    public GameObject? PurchaseGuideArrow, ChangeCarArrow, PurchaseButtonArrow, PurchaseUseButtonArrow;
    /// <summary>Where each hero icon sits under <see cref="HeroContent"/>, and its scale, by its place in the list and the list's length.</summary>
    public Func<int, int, (Vector2 At, float Scale)> IconPlace = (i, _) => (new Vector2(i * 100, 0), 1f);

    private static GameController Gc => GameController.Instance;
    private static HeroUpgrades Upgrades => HeroUpgrades.Current;
    private static CarPurchases Cars => CarPurchases.Current;
    /// <summary>
    /// The object SetUp subscribed to. Upgrades is looked up anew at each use, so OnDestroy
    /// unsubscribes from this kept reference and not from whatever is current by then.
    /// </summary>
    private HeroUpgrades? _upgrades;

    /// <summary>Shows the panel and fills it: what the HUD's upgrade button does.</summary>
    public static void Open()
    {
        // The panel is shown before the message goes out, because SetUp is what binds it to that
        // code; a panel not yet set up would not hear it.
        UIManager.TogglePanel(Panels.UpgradePanel, true);
        MsgCenter.Instance.Dispatch(UICode.UPGRADEPANELINIT);
    }

    protected override void SetUp()
    {
        if (transform.Find("BackToMain") != null) HookCloseButton();
        Instance = this;
        var close = Find<Button>("CloseButton");
        close?.onClick.AddListener(OnBackToMainClick);
        LvSwitchOne?.onClick.AddListener(() => UpgradeSwitchHandler(LvSwitchOne));
        SkillLvSwitch?.onClick.AddListener(() => UpgradeSwitchHandler(SkillLvSwitch));
        // The labels come from the steps in force, which need not be 1 when the panel is built.
        if (LvText != null) LvText.text = StepLabel(CurrentLv);
        if (LvText_Two != null) LvText_Two.text = StepLabel(CurrentSkillLv);
        Bind(UICode.UPGRADEPANELINIT, UICode.FRESHSCENCECAR);
        _upgrades = Upgrades;
        _upgrades.Upgraded += Upgraded;
        // Loaded only while the dictionary is empty. Assigning by key lets the last of two sprites
        // with one name win, where Add would throw.
        if (CharacterSpriteContainer.Count == 0)
            foreach (var s in Resources.LoadAll<Sprite>("CharacterUI")) CharacterSpriteContainer[s.name] = s;
        if (CarSpriteContainer.Count == 0)
            foreach (var s in Resources.LoadAll<Sprite>("CarUI")) CarSpriteContainer[s.name] = s;
    }

    public override void Show()
    {
        base.Show();
        // the car's item panel sits below the road and is built after this one: open, this one covers it
        var car = transform.parent?.Find(nameof(Panels.CarUpgradePanel));
        // With the car panel at index 5 and this one at 3, this one asks for 5. If it already has
        // the higher index, the order is left as it is.
        if (car != null && car.GetSiblingIndex() > transform.GetSiblingIndex()) transform.SetSiblingIndex(car.GetSiblingIndex());
    }

    protected override void Start()
    {
        HeroTitleButton?.onClick.AddListener(HeroTitleHandler);
        CarTitleButton?.onClick.AddListener(CarTitleHandler);
    }

    public override void Execute(UICode code, BusMessage? message)
    {
        if (code != UICode.UPGRADEPANELINIT) return;
        // Closing the panel switches the animator off, so each opening has to switch it on again.
        if (CharacterIconAnimator) CharacterIconAnimator!.enabled = true;
        StartArrow(upGradeArraw);
        StartArrow(upGradeArrawSkill);
        DataInit();
    }

    /// <summary>
    /// A stat missing from the record reads as 0, so the texts can be drawn from an incomplete
    /// record.
    /// </summary>
    private static double Value(HeroStatRecord r, string key) => r.TryGetValue(key, out double v) ? v : 0;

    // ---- opening and closing ----

    public void DataInit()
    {
        if (!Tutorial.IsDone(Lesson.Upgrade)) Dispatch(UICode.HEROUPGRADENOTICECALLBACK);
        MoveCarArrows(UpgradePanelStep.Opened);
        // The icons must exist before they are greyed or a border is lit. HeroScrollInit has just
        // set _currentSelectType, and HeroDataInit further down moves the light to the hero that
        // is shown.
        if (isStart)
        {
            HeroScrollInit();
            RefreshHeroListHandler();
            if (HeroBorderImage.TryGetValue(_currentSelectType, out var border)) border.sprite = SelectSprite(1);
            isStart = false;
        }
        CarPageFirstOpen();
        CarDataInit(0);
        if (FirstHeroStyle == CharacterType.Normal) FirstHeroStyle = GetBesidesMachineGunStyle();
        HeroDataInit(FirstHeroStyle);
        // Repeated at each opening, since a car bought since the last one makes another icon
        // available.
        if (HeroIconList.Count > 0) RefreshHeroListHandler();
    }

    public void OnBackToMainClick()
    {
        var gc = Gc;
        var maker = MonsterMakerCtrl.Instance;
        // Monster creation is resumed only if it had been stopped and the run is not in its boss
        // state; in other cases closing the panel leaves it alone.
        if (maker is { IsAlive: true } && maker.IsStopCreateMonster && Run.State != GameStatus.BOSS)
            maker.StartCreateMonster();
        MoveCarArrows(UpgradePanelStep.Closed);
        // the team strings are rebuilt from the records just bought into, then offered to the backend
        if (Util.NetAvailable) gc.Invoke(nameof(GameController.SaveCurrentCombatTeamInfo), 0.1f);
        if (CharacterIconAnimator) CharacterIconAnimator!.enabled = false;
        // Puts the hero page back in front, so the next opening does not start on the car page.
        HeroTitleHandler();
        StopArrow(upGradeArraw);
        StopArrow(upGradeArrawSkill);
        Dispatch(UICode.CHANGEUPGRADEUI);
        // A new player's tutorial can have the game paused while the panel is open; closing it
        // sets time running at normal speed.
        if (Run.IsGreenHand) Time.timeScale = 1f;
        UIManager.TogglePanel(Panels.UpgradePanel, false);
    }

    public void HeroTitleHandler()
    {
        AudioEffectCtrl.Instance.PlayClip("Audio/Change");
        if (UpgradeStyle[1]) UpgradeStyle[1]!.SetActive(true);
        if (UpgradeStyle[0]) UpgradeStyle[0]!.SetActive(false);
        HeroDataInit(currentCharacter);
        // car tab first in both lists
        if (TitleImages.Count == 2 && TitleTexts.Count == 2)
        {
            // The chosen tab gets floor sprite 0 and the larger text, the other one sprite 1 and
            // the smaller. The count test keeps a panel built without both tabs from failing on
            // the indexes.
            TitleImages[1].sprite = FloorSprite(0);
            TitleTexts[1].fontSize = 78;
            TitleImages[0].sprite = FloorSprite(1);
            TitleTexts[0].fontSize = 70;
        }
        RefreshHeroListHandler();
    }

    // ---- the hero list ----

    public void HeroScrollInit()
    {
        // Without a template or a parent the strip stays empty, and the loops over HeroIconList
        // then do nothing.
        if (HeroIconTemplate == null || HeroContent == null) return;
        bool first = true;
        // every hero kind with a row gets an icon, so the strip makes room for however many there are
        int count = 0;
        // This pass must skip the same rows as the building pass below. With 6 rows counted,
        // IconPlace is asked for (0, 6) up to (5, 6); if the two tests differed, the layout would
        // be worked out for the wrong number of icons.
        foreach (var (_, row) in ConfigReader.Instance.HeroDataContainer)
            if (Heroes.TryGet(row["Name"], out var h) && h.Type != CharacterType.MachineGun) count++;
        foreach (var (key, row) in ConfigReader.Instance.HeroDataContainer)
        {
            if (!Heroes.TryGet(row["Name"], out var hero)) continue;
            var t = hero.Type;
            // Taken before the machine gun is skipped, so the type may be one that has no icon and
            // no border.
            if (first) { _currentSelectType = t; first = false; }
            if (t == CharacterType.MachineGun) continue;
            var icon = EngineObject.Instantiate(HeroIconTemplate);
            icon.transform.SetParent(HeroContent, false);
            var rect = icon.GetComponent<RectTransform>();
            // The list's length before this icon is added is the icon's own index. The default
            // layout turns 0, 1, 2 into x positions 0, 100, 200.
            var (at, scale) = IconPlace(HeroIconList.Count, count);
            if (rect != null) rect.anchoredPosition = at;
            icon.transform.localScale = new Vector3(scale, scale, 1f);
            icon.transform.localRotation = Quaternion.Identity;
            var lv = icon.transform.Find("Text/Lv")?.GetComponent<Text>();
            if (lv != null) HeroLvText[t] = lv;
            var picture = icon.transform.Find("Icon")?.GetComponent<Image>();
            if (picture != null && CharacterSpriteContainer.TryGetValue(row["Name"] + "Icon", out var s)) picture.sprite = s;
            var typeText = icon.transform.Find("HeroType")?.GetComponent<Text>();
            if (typeText != null) typeText.text = key.ToString(CultureInfo.InvariantCulture);
            var border = icon.GetComponent<Image>();
            if (border != null) HeroBorderImage[t] = border;
            var type = t;
            // The handler captures this pass's own hero, so a tap selects the hero of the icon it
            // was made on.
            icon.GetComponent<Button>()?.onClick.AddListener(() =>
            {
                AudioEffectCtrl.Instance.PlayClip("Audio/Change");
                HeroDataInit(type);
            });
            HeroIconList.Add(icon);
        }
    }

    /// <summary>The first icons, one per owned car, can be picked; all of them once every car is owned.</summary>
    public void RefreshHeroListHandler()
    {
        // The count of owned cars decides how far along the strip heroes can be picked. The icons
        // themselves stay in place, whatever the count.
        int k = Run.CurrentOwnCars.Count;
        for (int i = 0; i < HeroIconList.Count; i++)
        {
            // With 2 cars, icons 0 and 1 are on. With 5, the first test also lets in icons from
            // index 5 onwards, which i < k alone would leave grey.
            bool on = k == 5 || i < k;
            var button = HeroIconList[i].GetComponent<Button>();
            if (button != null) button.interactable = on;
            var picture = HeroIconList[i].transform.Find("Icon")?.GetComponent<Image>();
            // The button is settled before this test, so an icon without a picture is still
            // switched on or off.
            if (picture == null) continue;
            picture.grey = !on;
            // a drawn icon keeps its own colours under the grey switch: dim it as well
            picture.color = on ? Color.white : new Color(0.45f, 0.45f, 0.45f, 1f);
        }
    }

    /// <summary>
    /// Normal asks for the hero already on show to be drawn again; another value becomes the
    /// current hero.
    /// </summary>
    public void HeroDataInit(CharacterType t)
    {
        if (t == CharacterType.Normal) t = currentCharacter;
        else currentCharacter = t;
        HeroUIInit(t);
        // The old border is unlit before the selection moves. When the same hero is picked again,
        // its border gets sprite 0 and then 1, so it ends lit.
        if (HeroBorderImage.TryGetValue(_currentSelectType, out var old)) old.sprite = SelectSprite(0);
        _currentSelectType = t;
        if (HeroBorderImage.TryGetValue(t, out var now)) now.sprite = SelectSprite(1);
    }

    /// <summary>
    /// Gives the first team member in the dictionary's own order that is not the machine gun. An
    /// empty team, or one with only the machine gun, gives MachineGun.
    /// </summary>
    public CharacterType GetBesidesMachineGunStyle()
    {
        foreach (var t in Run.currentCombatTeam.Keys)
            if (t != CharacterType.MachineGun) return t;
        return CharacterType.MachineGun;
    }

    // ---- showing a hero ----

    public void HeroUIInit(CharacterType t)
    {
        if (CharacterIcon != null)
        {
            // The picture changes only if a sprite bears the type's name; otherwise the earlier
            // one stays.
            if (CharacterSpriteContainer.TryGetValue(t.ToString(), out var s)) CharacterIcon.sprite = s;
            CharacterIcon.SetNativeSize();
        }
        // The portrait, its tint and the notice need no record and are set either way. What
        // follows the null test reads the record.
        var record = HeroUpgrades.RecordOf(t);
        bool inTeam = HeroUpgrades.InCombatTeam(t);
        if (CharacterIcon != null) CharacterIcon.color = inTeam ? blackColor : whiteColor;
        if (NoticeText != null) NoticeText.gameObject.SetActive(!inTeam);
        if (record == null) return;
        HeroTextInit(t, record);
        SendMessageToUI(t, record);
        if (HeroUpgrades.CanUpgrade(t)) DetectUpgradeStatus(t);
        else DisableButtons();
    }

    private void HeroTextInit(CharacterType t, HeroStatRecord r)
    {
        bool zh = LanguageManager.isChineseVersion;
        // The row supplies the description in the player's language. A column missing from it
        // gives an empty text, and without a row the text is left alone.
        var row = HeroUpgrades.RowOf(t, r);
        if (HeroLvText.TryGetValue(t, out var iconLv)) iconLv.text = NumberFormat.F0(Value(r, AppConst.CurrentLv));
        if (SkillDesText != null && row != null) SkillDesText.text = row.GetValueOrDefault(zh ? AppConst.SkillDesC : AppConst.SkillDesE, "");
        if (HeroLv != null) HeroLv.text = NumberFormat.F0(Value(r, AppConst.CurrentLv));
        if (SkillLv != null) SkillLv.text = NumberFormat.F0(Value(r, AppConst.CurrentSkillLv));
        if (SkillAttackValue != null) SkillAttackValue.text = NumberFormat.G15(Value(r, AppConst.SkillAttackBasicDamageValue));
        ShowDamage(r);
        if (FireInterval != null)
            FireInterval.text = Value(r, AppConst.NormalAttackIntervalMin).ToString("f2", CultureInfo.InvariantCulture) + "~" +
                Value(r, AppConst.NormalAttackIntervalMax).ToString("f2", CultureInfo.InvariantCulture);
        ShowLevelCost(t);
        ShowSkillCost(t);
    }

    /// <summary>
    /// ShownAttack works out both figures and whether the second is a gain; this only formats them.
    /// The full draw and the level refresh both come through here, so they show damage alike.
    /// </summary>
    private void ShowDamage(HeroStatRecord r)
    {
        var (now, next, grown) = HeroUpgrades.ShownAttack(r);
        if (ModalImage) ModalImage!.SetActive(grown);
        var units = UnitOrganize.Instance;
        if (NormalAttackValue != null) NormalAttackValue.text = units.GetUnitHandler(now, 1000000);
        if (NextLvAttackValue != null) NextLvAttackValue.text = units.GetUnitHandler(next, 1000000);
    }

    // a hero that cannot be upgraded here shows no price: a price suggests a purchase that cannot happen
    private void ShowLevelCost(CharacterType t)
    {
        if (UpgradeValue != null)
            UpgradeValue.text = HeroUpgrades.CanUpgrade(t) ? UnitOrganize.Instance.GetUnitHandler(Upgrades.Price(t, UpgradeKind.Level), 1000) : "";
    }

    private void ShowSkillCost(CharacterType t)
    {
        if (SkillUpgradeValue != null)
            SkillUpgradeValue.text = HeroUpgrades.CanUpgrade(t) ? UnitOrganize.Instance.GetUnitHandler(Upgrades.Price(t, UpgradeKind.Skill), 1000) : "";
    }

    /// <summary>
    /// Tells listeners on the message bus the hero's level, then fills in the two names that depend
    /// on the language.
    /// </summary>
    private void SendMessageToUI(CharacterType t, HeroStatRecord r)
    {
        Dispatch(UICode.UPDATEHEROLV, new HeroLevelShown(t, Value(r, AppConst.CurrentLv)));
        var row = HeroUpgrades.RowOf(t, r);
        bool zh = LanguageManager.isChineseVersion;
        if (SKillName != null && row != null) SKillName.text = row.GetValueOrDefault(zh ? AppConst.SkillnameC : AppConst.SkillnameE, "");
        // The name changes only for a type that Heroes knows and marks as a hero.
        if (HeroName != null && Heroes.TryGet(t, out var names) && names.IsHero) HeroName.text = zh ? names.ZhName : names.EnName;
    }

    // ---- buttons ----

    public void DetectUpgradeStatus(CharacterType t)
    {
        if (!HeroUpgrades.CanUpgrade(t))
        {
            DisableButtons();
            return;
        }
        Arm(HeroUpgradeButton, UpgradeValue, t, UpgradeKind.Level);
        Arm(SkillUpgradeButton, SkillUpgradeValue, t, UpgradeKind.Skill);
    }

    private static readonly Color PayableText = Color.Hex("#3A2600"), UnpayableText = Color.Hex("#FF8A8A");

    /// <summary>
    /// Sets one buy button and its price colour by what can be paid now. It runs again after each
    /// draw, step change and purchase, so it has to clear the old listeners first: left in place,
    /// one tap would buy several times, and for heroes shown earlier.
    /// </summary>
    private void Arm(Button? button, Text? price, CharacterType t, UpgradeKind kind)
    {
        if (button == null) return;
        button.onClick.RemoveAllListeners();
        bool payable = Upgrades.CanPay(t, kind);
        if (price != null) price.color = payable ? PayableText : UnpayableText;
        if (payable)
        {
            button.gameObject.SetActive(true);
            button.interactable = true;
            SetButtonSprite(button, 0);
            button.onClick.AddListener(() => Purchase(t, kind));
        }
        else
        {
            button.interactable = false;
            SetButtonSprite(button, 1);
        }
    }

    /// <summary>
    /// Clearing the listeners matters as much as the grey look, because they hold the purchase of
    /// the hero shown before.
    /// </summary>
    private void DisableButtons()
    {
        foreach (var b in new[] { HeroUpgradeButton, SkillUpgradeButton })
        {
            if (b == null) continue;
            b.onClick.RemoveAllListeners();
            b.interactable = false;
            SetButtonSprite(b, 1);
        }
    }

    /// <summary>
    /// The button was armed by an earlier check, so TryUpgrade's answer at the tap decides whether
    /// anything was bought.
    /// </summary>
    private void Purchase(CharacterType t, UpgradeKind kind)
    {
        // the effect plays only for a purchase made; a refused tap redraws the buttons as they stand now
        if (Upgrades.TryUpgrade(t, kind) != UpgradeResult.Bought)
        {
            DetectUpgradeStatus(t);
            return;
        }
        CreateUpEffectHandler();
        // Both buttons are checked again, because levels and skill levels are paid from the same
        // gold: buying one can put the other out of reach.
        DetectUpgradeStatus(t);
        MoveCarArrows(UpgradePanelStep.UpgradeBought);
    }

    /// <summary>
    /// Picks the redraw by kind. Both refresh methods draw currentCharacter, not the t passed in.
    /// </summary>
    private void Upgraded(CharacterType t, UpgradeKind kind)
    {
        if (kind == UpgradeKind.Skill) HeroSkillRefreshData();
        else HeroLvUpRefreshData();
    }

    /// <summary>
    /// Redraws only what a level changes: the level in the strip and on the page, damage, fire
    /// interval and price. The price text is written before Arm colours it.
    /// </summary>
    public void HeroLvUpRefreshData()
    {
        var t = currentCharacter;
        var r = HeroUpgrades.RecordOf(t);
        if (r == null) return;
        if (HeroLvText.TryGetValue(t, out var iconLv)) iconLv.text = NumberFormat.F0(Value(r, AppConst.CurrentLv));
        if (HeroLv != null) HeroLv.text = NumberFormat.F0(Value(r, AppConst.CurrentLv));
        ShowDamage(r);
        if (FireInterval != null)
            FireInterval.text = Value(r, AppConst.NormalAttackIntervalMin).ToString("f2", CultureInfo.InvariantCulture) + "~" +
                Value(r, AppConst.NormalAttackIntervalMax).ToString("f2", CultureInfo.InvariantCulture);
        ShowLevelCost(t);
        Dispatch(UICode.UPDATEHEROLV, new HeroLevelShown(t, Value(r, AppConst.CurrentLv)));
        if (HeroUpgrades.CanUpgrade(t)) Arm(HeroUpgradeButton, UpgradeValue, t, UpgradeKind.Level);
    }

    /// <summary>
    /// The skill's counterpart to HeroLvUpRefreshData. It leaves the hero's level alone and so
    /// sends no level message.
    /// </summary>
    public void HeroSkillRefreshData()
    {
        var t = currentCharacter;
        var r = HeroUpgrades.RecordOf(t);
        if (r == null) return;
        if (SkillLv != null) SkillLv.text = NumberFormat.F0(Value(r, AppConst.CurrentSkillLv));
        if (SkillAttackValue != null) SkillAttackValue.text = NumberFormat.G15(Value(r, AppConst.SkillAttackBasicDamageValue));
        ShowSkillCost(t);
        if (HeroUpgrades.CanUpgrade(t)) Arm(SkillUpgradeButton, SkillUpgradeValue, t, UpgradeKind.Skill);
    }

    /// <summary>1, 5, 10, 50, then 1 again, kept for the next start; the hero is drawn again with the new prices.</summary>
    public void UpgradeSwitchHandler(Button? which)
    {
        // Anything but the level switch counts as the skill switch.
        bool level = which == LvSwitchOne;
        var label = StepLabel(Upgrades.NextStep(level ? UpgradeKind.Level : UpgradeKind.Skill));
        if (level) { if (LvText != null) LvText.text = label; }
        else if (LvText_Two != null) LvText_Two.text = label;
        // A new step changes the price and with it what can be paid: a hero payable at x1 may not
        // be at x10. The full draw updates the texts and arms the buttons again.
        HeroUIInit(currentCharacter);
    }

    /// <summary>The step switch's text: how many levels one tap buys.</summary>
    public static string StepLabel(int step) => "x" + step.ToString(CultureInfo.InvariantCulture);

    // ---- the level-up effect ----

    public void CreateUpEffectHandler()
    {
        if (LevelUpEffect == null || LevelUpParent == null) return;
        var pool = CharacterPool.Instance;
        var go = pool.CreateObject(LevelUpEffect.name, LevelUpEffect, Vector3.Zero, Quaternion.Identity);
        int id = go.GetInstanceID();
        // The pool hands out used objects again, so the helper is remembered by instance id. A
        // miss means a new object, which is given its parent here once; a hit skips that.
        if (!pool.Effects.TryGetValue(id, out var effect))
        {
            effect = go.transform.Find("Effect")?.GetComponent<EffectHelper>();
            if (effect == null) return;
            pool.Effects[id] = effect;
            go.transform.SetParent(LevelUpParent, false);
        }
        go.transform.localPosition = Vector3.Zero;
        // the last use shrank it to nothing before it was parked
        DOTween.Kill(go.transform);
        go.transform.localScale = Vector3.One;
        effect.isRecycle = false;
        // When the 1.5-second shrink below completes, it hands the object back to the pool.
        // SetUpdate(true) keeps it going on unscaled time, so this also happens while the game is
        // paused.
        effect.PlayingTheEffects();
        // slow first, fast at the end: the label stays near full size for most of the show
        go.transform.DOScale(0f, 1.5f).SetEase(Ease.InCubic).SetUpdate(true).OnComplete(() => pool.CollectObject(go, 0, effect));
    }

    // ---- sprites and arrows ----

    private static ManagerVars Vars => ManagerVars.GetManagerVars();

    /// <summary>
    /// An index past the end gives null instead of throwing, so a short sprite list does not stop
    /// the panel.
    /// </summary>
    private static Sprite? Pick(List<Sprite> list, int i) => i < list.Count ? list[i] : null;

    /// <summary>
    /// Index 1 is the lit border, 0 the plain one.
    /// </summary>
    private static Sprite? SelectSprite(int i) => Pick(Vars.heroSelectSprites, i);

    private static Sprite? FloorSprite(int i) => Pick(Vars.buttonFloorSprites, i);

    /// <summary>
    /// Index 0 is the look of a button that can be paid, 1 of one that cannot. If the sprite is
    /// missing, the button keeps the one it has.
    /// </summary>
    private static void SetButtonSprite(Button b, int i)
    {
        var s = Pick(Vars.heroUpgradeSprites, i);
        if (s != null && b.image != null) b.image.sprite = s;
    }

    /// <summary>
    /// Each arrow's height before its first bob. An arrow stopped halfway stays where it was: with
    /// a rest of 40 and a stop at 49, measuring afresh would make the next bob run from 49 to 63
    /// instead of 40 to 54.
    /// </summary>
    private readonly Dictionary<GameObject, float> _arrowRest = new();

    /// <summary>Shows an arrow bobbing on unscaled time, so it rolls in a paused tutorial too; a second start changes nothing.</summary>
    private void StartArrow(GameObject? arrow)
    {
        // Being active serves as the sign that an arrow is already bobbing; StopArrow clears it.
        if (!arrow || arrow!.activeSelf) return;
        arrow.SetActive(true);
        var t = arrow.transform;
        if (!_arrowRest.TryGetValue(arrow, out float rest)) _arrowRest[arrow] = rest = t.localPosition.Y;
        // An older tween is ended before the position is reset, or it could move the arrow off its
        // rest height again.
        DOTween.Kill(t);
        t.localPosition = new Vector3(t.localPosition.X, rest, t.localPosition.Z);
        t.DOLocalMoveY(rest + 14, 0.5f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    /// <summary>
    /// The bob loops without end, so hiding the arrow is not enough and its tween is killed too.
    /// </summary>
    private static void StopArrow(GameObject? arrow)
    {
        if (!arrow) return;
        DOTween.Kill(arrow!.transform);
        arrow.SetActive(false);
    }

    private void MoveCarArrows(UpgradePanelStep step) => MoveCarArrows(Tutorial.Current.CarArrowsAt(step));

    /// <summary>
    /// Still means that the step changes no arrow, so those on show stay.
    /// </summary>
    private void MoveCarArrows(ArrowMove move)
    {
        if (move == ArrowMove.Still) return;
        var arrows = new[]
        {
            (CarArrows.Tab, PurchaseGuideArrow), (CarArrows.Car, ChangeCarArrow),
            (CarArrows.Buy, PurchaseButtonArrow), (CarArrows.Use, PurchaseUseButtonArrow),
        };
        // Arrows go off before others come on, so one named in both sets ends up shown and bobbing
        // from its rest height.
        foreach (var (which, arrow) in arrows)
            if (move.Off.HasFlag(which)) StopArrow(arrow);
        foreach (var (which, arrow) in arrows)
            if (move.On.HasFlag(which)) StartArrow(arrow);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Without this, the HeroUpgrades object would keep the destroyed panel reachable and go on
        // calling it.
        if (_upgrades != null) _upgrades.Upgraded -= Upgraded;
        CharacterSpriteContainer.Clear();
        CarSpriteContainer.Clear();
        CarImageContainer.Clear();
        ShowCarSprites.Clear();
        HeroIconList.Clear();
        Util.ClearMemory();
        // Another panel may have put itself here in its SetUp; its entry must survive this one's
        // end.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
