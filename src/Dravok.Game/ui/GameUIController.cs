/*
 * Draws the in-game HUD from two inputs: messages bound in SetUp, which Execute sorts by code and
 * payload type, and events of Wallet, RedDots and VideoGold. Button taps go the other way: a
 * handler asks a state object whether or how to act, opens the panel through UIManager and
 * dispatches what that panel needs. SetUp must run before Start, because Start reads the wallet
 * that SetUp stores. OnDestroy undoes the subscriptions through the same stored references. Hero
 * icons and pickups are kept for reuse, so creating one often means waking or repositioning an
 * existing object.
 */
using System.Globalization;
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Battlefield;
using Dravok.Game.Content;
using Dravok.Game.Framework;
using Dravok.Game.Items;
using Dravok.Game.Services;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>
/// The in-game HUD: the panel buttons, the boss button, banner and result picture, the countdown digits,
/// the hero skill icons, the reward kits, the red dots and the coins and diamonds that fly to the counters.
/// It draws and takes taps; the rules are the state's: the money, the map task and the boss button
/// <see cref="Wallet"/>'s, the red dots <see cref="RedDots"/>', the kit count <see cref="Knapsack"/>'s,
/// the video offer <see cref="VideoGold"/>'s and what opening a panel does <see cref="PanelOpening"/>'s.
/// </summary>
public class GameUIController : BasePanel, IMsgReceiver, IMsgSender
{
    /// <summary>The run's state, which this class reads and writes throughout.</summary>
    private static RunModel Run => RunModel.Current;

    public static GameUIController Instance { get => SceneSingle<GameUIController>.Value!; set => SceneSingle<GameUIController>.Value = value; }

    // ---- configuration --------------------------------------------------------

    /// <summary>Coins per coin flight; a diamond flight carries half.</summary>
    public int goldNumber = 25;
    /// <summary>
    /// Passed, cut to an int, to each skill icon's StartRecoveryPower when the icon is created or
    /// shown again.
    /// </summary>
    public float recoveryTime = 100;
    /// <summary>
    /// Set by the first store opening, so StoreDataInit is broadcast once per HUD instance.
    /// </summary>
    public bool isStoreInit;
    /// <summary>
    /// True until DataInit has built the saved kits; later DATAINIT messages must not build them
    /// again.
    /// </summary>
    public bool FirstDataInit = true;
    public UserInfoData? userInfoData;
    /// <summary>How far in front of the camera a pickup ends its flight, under its counter on screen.</summary>
    public float FlightDepth = 5f;

    // ---- scene references (the HUD content sets them) -------------------------

    public Button? settingButton, storeButton, mapButton, bossButton, UpgradeButton, systemResetButton, DetAddGoldButton;
    /// <summary>
    /// Holder of the result picture. It rests inactive at scale zero, which is what lets ShowResult
    /// grow it.
    /// </summary>
    public GameObject? BossNoticeInfo;
    public Image? BossInfoImage;
    public BossComing? bossComing;
    public BossAniCtrl? bossAniCtrl;
    public Image? singleTimer, _unitTimer, _decadesTimer;
    public Transform? characterIconContent, boxParent;
    /// <summary>UI points under the canvas: the gold and diamond counters and the kit slot.</summary>
    public Transform? RewardCollectionBottle, DiamondCollectionBottle, Medicalpos;
    /// <summary>Parent of every flying pickup (a world object: the pickups are part of the scene).</summary>
    public Transform? _rewardParent;
    public RedDot? spriteNoticeUp, spriteNoticeMap;
    public UpNotice? upNotice;
    public AudioSource? CarAudio;

    /// <summary>
    /// Replaced in SetUp by the loaded asset. It is not null even when the asset is missing, so
    /// users check only its prefabs and list counts.
    /// </summary>
    public ManagerVars vars = new();

    // ---- registries -----------------------------------------------------------

    public readonly Dictionary<string, Sprite> HeroIconContainer = new();
    /// <summary>
    /// Icons by hero. An entry stays while its icon is merely hidden, so CreateHeroIcon can wake
    /// that icon instead of making a second one.
    /// </summary>
    public readonly Dictionary<CharacterType, List<GameObject>> HeroIconObjectContainer = new();
    /// <summary>
    /// Keys are "storeImage", "mapImage" and "upgradeIamge". SetUp, PressedLook and PanelClosed
    /// must spell them alike, since an unknown key is skipped without a message.
    /// </summary>
    public readonly Dictionary<string, Image> ButtonImageContainer = new();

    /// <summary>The hero in each team slot, for clearing the icons of the slots a smaller car lacks.</summary>
    public static IReadOnlyList<CharacterType> SlotTypes => Heroes.HudSlots;

    public const string MissingIconError = "------------------------不存在该英雄的ICON";

    /// <summary>
    /// Panel names already reported as unbuilt, so repeated presses log one line per name.
    /// </summary>
    private readonly HashSet<string> _missingPanelLogged = new(StringComparer.Ordinal);
    private bool _kitPressLogged;
    /// <summary>
    /// The registered delegates are kept so that OnDestroy can hand the same ones back to
    /// MsgDispatcher.
    /// </summary>
    private Action? _onGuidePlan, _onPackageReduce;
    private Action<KitInfo>? _onKitInfo;
    /// <summary>
    /// Kept with _dots and _video so that OnDestroy unsubscribes from the very objects SetUp
    /// subscribed to, even if Current then gives another one.
    /// </summary>
    private Wallet? _wallet;
    private RedDots? _dots;
    private VideoGold? _video;

    protected override void SetUp()
    {
        Instance = this;
        vars = Resources.Load<ManagerVars>(ManagerVars.AssetName) ?? new ManagerVars();
        // Every code that Execute switches on is bound here; a new case there needs its code added
        // to this list.
        Bind(UICode.BOSSNOTICE, UICode.HIDENOTICE, UICode.UPDATEMEDICALKIT, UICode.TIMEIMAGESTATE, UICode.UPDATETIME,
            UICode.DATAINIT, UICode.GOLDDROPSHOW, UICode.CHARACTERICONCREATE, UICode.REFRESHDETUPGRADEOBJ,
            UICode.CLEARHEROICON, UICode.CLEARLVTEXT, UICode.UPDATEHEROLV, UICode.CHANGEMAPUI,
            UICode.CHANGESTOREUI, UICode.CHANGEUPGRADEUI, UICode.OPENMAPPANEL, UICode.DIAMONDDROPSHOW,
            UICode.PURCHASENOTICESHOW, UICode.ADDGOLDSHOW);
        // Indexed by sprite name, which CreateHeroIcon looks up later. Of two sprites with one
        // name, the later one wins.
        foreach (var s in Resources.LoadAll<Sprite>(HudContent.HeroIconFolder)) HeroIconContainer[s.name] = s;

        _onGuidePlan = PanelOpening.Current.StartPlan;
        _onPackageReduce = RemoveKit;
        _onKitInfo = RouteKitInfo;
        MsgDispatcher.RegisterLogicMsg(this, "PurchaseCarGuidePlan", _onGuidePlan);
        MsgDispatcher.RegisterLogicMsg(this, "PackageReduce", _onPackageReduce);
        MsgDispatcher.RegisterLogicMsg(this, "ReceiverKitInfo", _onKitInfo);
        _wallet = Wallet.Current;
        _wallet.BossButtonChanged += ShowBossButton;
        _wallet.BossEnded += ShowFightResult;
        _dots = RedDots.Current;
        _dots.Checked += DrawDots;
        _video = VideoGold.Current;
        _video.Paying += FlyVideoGold;

        // a bare HUD (no content built around it) still gives the pickups somewhere to fly
        RewardCollectionBottle ??= Point("RewardCollectionBottle", new Vector2(0, 1), new Vector2(110, -60));
        DiamondCollectionBottle ??= Point("DiamondCollectionBottle", new Vector2(0, 1), new Vector2(330, -60));
        // Anchor (1, 0) is the bottom right corner, so this point lies 56 left of it and 560 up.
        // The two counters use (0, 1), the top left, with a negative y going down.
        Medicalpos ??= Point("Medicalpos", new Vector2(1, 0), new Vector2(-56, 560));
        _rewardParent ??= new GameObject("RewardParent").transform;

        // Only a button that exists and has an image gets an entry; the looks of the others are
        // simply not changed.
        if (storeButton?.image is { } store) ButtonImageContainer["storeImage"] = store;
        if (mapButton?.image is { } map) ButtonImageContainer["mapImage"] = map;
        if (UpgradeButton?.image is { } up) ButtonImageContainer["upgradeIamge"] = up;
    }

    protected override void Start()
    {
        // Hidden until the wallet offers a boss. This also hides a button that an event between
        // SetUp and Start has shown, hence the check that follows.
        bossButton?.gameObject.SetActive(false);
        // an offer the wallet made before this start must still show, or the bar would wait for a hidden button
        if (_wallet is { BossButtonUp: true })
        {
            // The breathing animation may already run from such an early event, so it is stopped
            // before ShowBossButton starts it afresh.
            bossAniCtrl?.StopAniHandler();
            ShowBossButton(true);
        }
        if (BossNoticeInfo != null)
        {
            // Scale zero is the starting point of ShowResult's growth to 1; HIDENOTICE restores
            // the same state.
            BossNoticeInfo.transform.localScale = Vector3.Zero;
            BossNoticeInfo.SetActive(false);
        }
        HideDigits();
        settingButton?.onClick.AddListener(() => OpenPanel(Panels.SoundPanel));
        storeButton?.onClick.AddListener(OnStore);
        mapButton?.onClick.AddListener(OnMap);
        UpgradeButton?.onClick.AddListener(OnUpgrade);
        systemResetButton?.onClick.AddListener(OnSystemReset);
        bossButton?.onClick.AddListener(OnBossButton);
        DetAddGoldButton?.onClick.AddListener(OnVideoForGold);
        // Audio that the scene content has set is kept; otherwise it is borrowed from the moving
        // environment if that is alive, and stays null without one.
        CarAudio ??= EnvMoveCtrl.Instance is { IsAlive: true } env ? env.CarAudio : null;
        // First check after 2 seconds, then one every 5. The tutorial flag is read once here;
        // other checks come from DataInit, a closed panel and the end of a boss fight.
        if (!Run.IsGreenHand) InvokeRepeating(nameof(DetUpHandler), 2f, 5f);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        CancelInvoke();
        if (_onGuidePlan != null) MsgDispatcher.UnRegisterLogicMsg(this, "PurchaseCarGuidePlan", _onGuidePlan);
        if (_onPackageReduce != null) MsgDispatcher.UnRegisterLogicMsg(this, "PackageReduce", _onPackageReduce);
        if (_onKitInfo != null) MsgDispatcher.UnRegisterLogicMsg(this, "ReceiverKitInfo", _onKitInfo);
        if (_wallet != null)
        {
            _wallet.BossButtonChanged -= ShowBossButton;
            _wallet.BossEnded -= ShowFightResult;
        }
        if (_dots != null) _dots.Checked -= DrawDots;
        if (_video != null) _video.Paying -= FlyVideoGold;
        // The icons are destroyed before the registry is cleared, because the registry is how they
        // are found. Those already gone are skipped.
        foreach (var icons in HeroIconObjectContainer.Values)
            foreach (var icon in icons)
                if (icon.IsAlive) Destroy(icon);
        HeroIconObjectContainer.Clear();
        HeroIconContainer.Clear();
        // A newer HUD may have taken the slot before this one is destroyed; its registration must
        // survive.
        if (ReferenceEquals(Instance, this)) Instance = null!;
    }

    private static GameController Game => GameController.Instance;

    /// <summary>
    /// True only for a controller that exists and is still alive; DataInit tests it before using
    /// Game.
    /// </summary>
    private static bool HasGame => GameController.Instance is { IsAlive: true };

    private static bool InTutorial => Run.IsGreenHand;

    /// <summary>
    /// Cases with a "when" need the matching payload type. A known code with another payload
    /// matches nothing and is ignored.
    /// </summary>
    public override void Execute(UICode code, BusMessage? message)
    {
        switch (code)
        {
            case UICode.BOSSNOTICE when message is BossNotice m:
                // A coming boss starts the banner. Otherwise the fight is over, and the outcome is
                // read from the run, not from the message.
                if (m.Coming) bossComing?.StartShowNoticeHandler();
                else ShowResult(Run.BossBeaten);
                break;
            case UICode.HIDENOTICE:
                if (BossNoticeInfo == null) return;
                BossNoticeInfo.transform.localScale = Vector3.Zero;
                BossNoticeInfo.SetActive(false);
                break;
            case UICode.TIMEIMAGESTATE when message is TimeDigitsShown m:
                DigitState(m.Show, m.SingleOnly, m.AllHidden);
                break;
            case UICode.UPDATETIME when message is TimeDigits m:
                DigitPictures(m.Unit, m.Decades, m.Single, m.IsSingle);
                break;
            case UICode.UPDATEMEDICALKIT:
                AddKit(initial: false);
                break;
            case UICode.DATAINIT:
                DataInit();
                break;
            case UICode.GOLDDROPSHOW when message is GoldDropShown m:
                Flight(m.At, goldNumber, vars.coinPrefab, RewardCollectionBottle);
                break;
            case UICode.DIAMONDDROPSHOW when message is DiamondDropShown m:
                // Whole-number division: with goldNumber at 25, a diamond flight has 12 pickups.
                Flight(m.At, goldNumber / 2, vars.diamondPreafb, DiamondCollectionBottle);
                break;
            case UICode.CHARACTERICONCREATE when message is HeroIconCreated m:
                CreateHeroIcon(m.Slot, m.Type);
                break;
            case UICode.CLEARHEROICON when message is HeroIconsCleared m:
                ClearHeroIcons(m.Count);
                break;
            case UICode.UPDATEHEROLV when message is HeroLevelShown m:
                UpdateHeroLevel(m);
                break;
            case UICode.CHANGEMAPUI:
                PanelClosed("mapImage", 1);
                break;
            case UICode.CHANGESTOREUI:
                PanelClosed("storeImage", 3);
                break;
            case UICode.CHANGEUPGRADEUI:
                PanelClosed("upgradeIamge", 2);
                break;
            case UICode.OPENMAPPANEL:
                OpenMapPanel();
                break;
            case UICode.PURCHASENOTICESHOW:
                MapDot();
                break;
            case UICode.ADDGOLDSHOW when message is GoldAddedShown m:
                upNotice?.StartRollHandler("+" + UnitOrganize.Instance.GetUnitHandler(m.Amount, 1000));
                break;
        }
    }

    // ---- result picture and countdown -----------------------------------------

    /// <summary>The won or lost picture in the game's language, scaled in from nothing.</summary>
    public void ShowResult(bool won)
    {
        if (BossNoticeInfo == null) return;
        // The pictures go in pairs, won then lost, Chinese first in each: a win in Chinese gives
        // 0, a win in English 1, a loss in Chinese 2 and a loss in English 3.
        int i = (won ? 0 : 2) + (LanguageManager.isChineseVersion ? 0 : 1);
        if (BossInfoImage != null && i < vars.bossInfoSprites.Count)
        {
            BossInfoImage.sprite = vars.bossInfoSprites[i];
            BossInfoImage.SetNativeSize();
        }
        // Reached even when the list has no picture at that index; the holder then appears with
        // the picture it had.
        BossNoticeInfo.SetActive(true);
        // A scaling still running from an earlier result is ended first, so two tweens do not
        // drive the same scale.
        BossNoticeInfo.transform.DOKill();
        // SetUpdate(true) runs the tween on unscaled time, so it plays even while the game's time
        // scale is zero.
        BossNoticeInfo.transform.DOScale(1f, 0.3f).SetUpdate(true);
    }

    private void HideDigits()
    {
        singleTimer?.gameObject.SetActive(false);
        _unitTimer?.gameObject.SetActive(false);
        _decadesTimer?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Chooses between the one-digit picture and the two-digit pair. Unless all are hidden, exactly
    /// one of the two layouts is on.
    /// </summary>
    private void DigitState(bool isShow, bool issingle, bool isAllHide)
    {
        if (isAllHide)
        {
            HideDigits();
            return;
        }
        // The show flag applies to the layout that issingle names, and the other layout gets the
        // opposite. Show with issingle false gives single = false, so the pair is on; hide with
        // issingle true gives the same.
        bool single = issingle ? isShow : !isShow;
        singleTimer?.gameObject.SetActive(single);
        _unitTimer?.gameObject.SetActive(!single);
        _decadesTimer?.gameObject.SetActive(!single);
    }

    /// <summary>
    /// Sets the pictures only; which digits are visible is DigitState's matter, so the two messages
    /// work together.
    /// </summary>
    private void DigitPictures(int unit, int decades, int single, bool isSingle)
    {
        if (isSingle) SetDigit(singleTimer, single);
        else
        {
            SetDigit(_unitTimer, unit);
            SetDigit(_decadesTimer, decades);
        }
    }

    private void SetDigit(Image? image, int digit)
    {
        if (image == null) return;
        // The digit is the index into the list. One outside it is logged and the old picture
        // stays.
        if (digit < 0 || digit >= vars.timeSprites.Count)
        {
            Log.Warning($"the countdown has no picture for the digit {digit}");
            return;
        }
        image.sprite = vars.timeSprites[digit];
        // The digit pictures may differ in width, so the image takes each one's own size.
        image.SetNativeSize();
    }

    /// <summary>After a boss fight: the result shown, the digits hidden, the red dots again.</summary>
    private void ShowFightResult(bool won)
    {
        ShowResult(won);
        HideDigits();
        if (!InTutorial) DetUpHandler();
    }

    /// <summary>
    /// Runs on the wallet's event and from Start. Showing and hiding are left to the animation
    /// controller, so without one nothing changes here.
    /// </summary>
    private void ShowBossButton(bool up)
    {
        if (up) bossAniCtrl?.BreathingAniHandler();
        else bossAniCtrl?.StopAniHandler();
    }

    // ---- reward kits ----------------------------------------------------------

    /// <summary>
    /// One kit icon into the knapsack: a new kit as <see cref="Knapsack"/> takes it, or one of the saved
    /// kits at the initial build.
    /// </summary>
    public void AddKit(bool initial)
    {
        // A new kit must first be accepted by the knapsack, and a refusal adds no icon. The
        // initial build skips this, since DataInit got its number from the knapsack's own Load.
        if (!initial && !Knapsack.Current.TryAdd()) return;
        var template = vars.medicalkitPreafab;
        if (template == null || boxParent == null) return;
        var kit = GameObjectPool.Instance.CreateObject(template.Name, template, Vector3.Zero, Quaternion.Identity);
        kit.transform.SetParent(boxParent, false);
        // A pooled kit can come back with the placement of its last use, so position, scale and
        // rotation are all reset.
        kit.transform.localPosition = Vector3.Zero;
        kit.transform.localScale = Vector3.One;
        kit.transform.localRotation = Quaternion.Identity;
        // LayOutKits places kits in child order; going last gives the new kit the last place and
        // leaves the others where they are.
        kit.transform.SetAsLastSibling();
        var ctrl = kit.GetComponent<MedicalKitCtrl>();
        // A kit with its full controller sets itself up. A bare icon instead reports its press to
        // OnKitPressed.
        if (ctrl != null) ctrl.RewardKitInit();
        else kit.GetComponent<KitIcon>()?.RewardKitInit(OnKitPressed);
        LayOutKits();
    }

    /// <summary>A kit used up, as <see cref="Knapsack"/> counts it.</summary>
    public void RemoveKit()
    {
        Knapsack.Current.Use();
        // No icon is hidden here: the layout skips inactive ones, so the rest close the gap once
        // the used kit is inactive.
        LayOutKits();
    }

    /// <summary>The shown kits in the slot: two columns from the right edge, two rows each.</summary>
    private void LayOutKits()
    {
        if (boxParent == null) return;
        int n = 0;
        for (int i = 0; i < boxParent.childCount; i++)
        {
            var child = boxParent.GetChild(i);
            if (!child.gameObject.activeSelf) continue;
            var rt = child.gameObject.GetComponent<RectTransform>();
            // Fills down, then leftwards: n = 0 is the right edge, 1 is one step below it, 2 is
            // one step left, 3 is left and below. A fifth kit would begin a third column.
            if (rt != null) rt.anchoredPosition = new Vector2(-(n / 2) * HudContent.KitStep, -(n % 2) * HudContent.KitStep);
            // Counts shown kits only, unlike i, so hidden children leave no holes.
            n++;
        }
    }

    // a kit icon without its reward (a bare template) has nothing to open
    private void OnKitPressed(KitIcon kit)
    {
        // One warning per HUD is enough; further presses are ignored silently.
        if (_kitPressLogged) return;
        _kitPressLogged = true;
        Log.Warning($"the kit {kit.name} has no reward to open");
    }

    private void RouteKitInfo(KitInfo info)
    {
        var route = KitRouting.Route(info);
        // A kit for which KitRouting gives no route sends nothing.
        if (route is { } r) Dispatch(r.Code, r.Payload);
    }

    // ---- data init ------------------------------------------------------------

    private void DataInit()
    {
        // Leaves FirstDataInit untouched, so a later DATAINIT can still build the saved kits once
        // the controller is alive.
        if (!HasGame) return;
        var gc = Game;
        userInfoData = gc.userInfoData;
        if (FirstDataInit)
        {
            FirstDataInit = false;
            // Load returns how many icons to build. The loop then draws them without adding to the
            // knapsack again.
            int kits = Knapsack.Current.Load(userInfoData?.Rewardknapsack);
            for (int i = 0; i < kits; i++) AddKit(initial: true);
        }
        if (Run.IsGreenHand)
        {
            // Both dots stay off during the tutorial; after it they follow a check.
            spriteNoticeUp?.Show(false);
            spriteNoticeMap?.Show(false);
        }
        else DetUpHandler();
    }

    // ---- flights --------------------------------------------------------------

    private void Flight(Vector3 p, int count, Template? template, Transform? target)
    {
        // Sends count pickups from around p to the target. Without a template nothing flies.
        if (template == null) return;
        // Worked out once per flight, so every pickup heads for the same point even if the camera
        // moves meanwhile.
        var to = WorldPointOf(target);
        for (int i = 0; i < count; i++)
        {
            // Scatters the pickups: up to 10 to either side in x, 5 to 15 above the point in y,
            // and up to 15 either way in z.
            var at = new Vector3(
                Dravok.Engine.Random.Range(p.X - 10f, p.X + 10f),
                Dravok.Engine.Random.Range(p.Y + 5f, p.Y + 15f),
                Dravok.Engine.Random.Range(p.Z - 15f, p.Z + 15f));
            var go = CharacterPool.Instance.CreateObject(template.Name, template, at, Quaternion.Identity);
            int id = go.GetInstanceID();
            var rewards = CharacterPool.Instance.Rewards;
            // The pool's Rewards maps an object's instance id to its mover. A reused pickup is
            // found there and skips the component search, naming and parenting below.
            if (!rewards.TryGetValue(id, out var reward))
            {
                reward = go.GetComponent<RewordMoveController>();
                if (reward == null)
                {
                    Log.Error($"the pickup {template.Name} has no RewordMoveController");
                    // Every pickup comes from the same template, so the whole flight ends here
                    // instead of logging the same error for each one.
                    return;
                }
                go.name = template.Name;
                // Passing true keeps the world position while the parent changes.
                if (_rewardParent) go.transform.SetParent(_rewardParent, true);
                rewards[id] = reward;
            }
            go.transform.position = at;
            reward.isRecycle = false;
            // the sender pays through the wallet: the pickups only show it
            reward.MoveToTargetHandler(to, new[] { 0.0 });
        }
    }

    /// <summary>
    /// The world point where a UI point shows on screen, <see cref="FlightDepth"/> in front of the battle
    /// camera; an object that is not a UI point gives its own position.
    /// </summary>
    public Vector3 WorldPointOf(Transform? point)
    {
        // With no target the HUD's own position serves, so a flight still has an end point.
        if (!point) return transform.position;
        var rect = point!.GetComponent<RectTransform>();
        var cam = Global.Instance.BuildCamera;
        if (rect == null || cam == null) return point.position;
        // The rectangle's centre is in the canvas's reference units and must become screen pixels
        // before the camera can turn it into a world point.
        var screen = CanvasScaler.ReferenceToScreen(rect.worldRect.center);
        // The third value is the distance from the camera, here FlightDepth, not a world z.
        return cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, FlightDepth));
    }

    private Transform Point(string name, Vector2 anchor, Vector2 position)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        go.AddComponent<RectTransform>().Place(anchor, position, new Vector2(72, 72));
        return go.transform;
    }

    // ---- hero skill icons -----------------------------------------------------

    private GameObject? LastIcon(CharacterType type, out bool registered)
    {
        // Tells a hero that never had an icon (registered false) from one whose icon was destroyed
        // (registered true, icon not alive). Callers treat the two differently.
        registered = HeroIconObjectContainer.TryGetValue(type, out var list) && list.Count > 0;
        return registered ? list![^1] : null;
    }

    /// <summary>
    /// Shows a hero's icon: wakes the hidden one if the hero already has one, otherwise builds it
    /// from the template and registers it.
    /// </summary>
    private void CreateHeroIcon(int slot, CharacterType type)
    {
        var last = LastIcon(type, out bool registered);
        if (registered)
        {
            if (last == null || !last.IsAlive)
            {
                Log.Error(MissingIconError + type);
                return;
            }
            // ClearHeroIcons hid it and stopped its recovery, so both are started again. An icon
            // already showing keeps its recovery undisturbed.
            if (!last.activeSelf)
            {
                last.SetActive(true);
                last.GetComponent<SkillToRestore>()?.StartRecoveryPower((int)recoveryTime, (int)type);
            }
            return;
        }
        var template = vars.iconPrefab;
        if (template == null || characterIconContent == null) return;
        var icon = Instantiate(template);
        icon.name = slot.ToString(CultureInfo.InvariantCulture);
        icon.transform.SetParent(characterIconContent, false);
        icon.transform.localPosition = Vector3.Zero;
        icon.transform.localScale = Vector3.One;
        icon.transform.localRotation = Quaternion.Identity;
        var rt = icon.GetComponent<RectTransform>();
        // Centres six slots on the content: slot 0 sits 2.5 steps left of the middle, slot 5 2.5
        // steps right, and slots 2 and 3 half a step to either side.
        if (rt != null) rt.anchoredPosition = new Vector2((slot - 2.5f) * HudContent.SkillStep, 0);
        // A hero with no row in Heroes falls back to the type's name plus "SkillIcon". If no
        // sprite has that name, both images below are given null.
        HeroIconContainer.TryGetValue(Heroes.TryGet(type, out var row) ? HeroContent.SkillIconName(row) : type + "SkillIcon", out var sprite);
        foreach (var path in new[] { "HeroIcon/Icon", "HeroIcon/CD" })
        {
            var image = icon.transform.Find(path)?.gameObject.GetComponent<Image>();
            if (image != null) image.sprite = sprite;
        }
        var lv = icon.transform.Find("HeroIcon/Text/lv")?.gameObject.GetComponent<Text>();
        // The level is written only if the current team has a record with one; otherwise the
        // template's text stays until UPDATEHEROLV arrives.
        if (lv != null && Run.currentCombatTeam != null
            && Run.currentCombatTeam.TryGetValue(type, out var rec) && rec.TryGetValue(AppConst.CurrentLv, out double level))
            lv.text = level.ToString(CultureInfo.InvariantCulture);
        icon.GetComponent<SkillToRestore>()?.StartRecoveryPower((int)recoveryTime, (int)type);
        // Registered last, after the icon is fully built; from then on the hero takes the reuse
        // path above.
        if (!HeroIconObjectContainer.TryGetValue(type, out var list))
            HeroIconObjectContainer[type] = list = new List<GameObject>();
        list.Add(icon);
    }

    private void ClearHeroIcons(int count)
    {
        // The count is the number of slots the car has. With all six slots or more there is
        // nothing to hide.
        if (count > 5) return;
        // slot 0's hero rides every car
        for (int s = Math.Max(count, 1); s <= 5; s++)
        {
            var type = SlotTypes[s];
            var icon = LastIcon(type, out bool registered);
            // A slot whose hero never had an icon is normal and is passed over. With count 3,
            // slots 3, 4 and 5 are tried.
            if (!registered) continue;
            if (icon == null || !icon.IsAlive)
            {
                Log.Error(MissingIconError + type);
                return;
            }
            // Hidden, not destroyed: CreateHeroIcon shows it again when a car has the slot.
            icon.SetActive(false);
            icon.GetComponent<SkillToRestore>()?.StopRecoverPower();
        }
    }

    private void UpdateHeroLevel(HeroLevelShown message)
    {
        var (type, level) = (message.Type, message.Level);
        // Keeps NaN and infinity off the label.
        if (!double.IsFinite(level))
        {
            Log.Warning("-- UI.UPDATEHEROLV: expected a hero type and a level");
            return;
        }
        var icon = LastIcon(type, out _);
        // A hidden icon is updated too, so its level is right when it is shown again.
        var lv = icon is { IsAlive: true } ? icon.transform.Find("HeroIcon/Text/lv")?.gameObject.GetComponent<Text>() : null;
        if (lv == null)
        {
            Log.Warning($"-- UI.UPDATEHEROLV: no icon for {type}");
            return;
        }
        lv.text = level.ToString(CultureInfo.InvariantCulture);
    }

    // ---- red dots -------------------------------------------------------------

    /// <summary>Both red dots as <see cref="RedDots"/> says.</summary>
    public void DetUpHandler() => RedDots.Current.Check();

    /// <summary>
    /// DetUpHandler only asks for a check; the drawing happens here when RedDots raises Checked.
    /// </summary>
    private void DrawDots(DotState dots)
    {
        spriteNoticeMap?.Show(dots.Map);
        spriteNoticeUp?.Show(dots.Upgrade);
    }

    /// <summary>
    /// Reads the map's wish directly, without a full check, and leaves the upgrade dot alone.
    /// </summary>
    private void MapDot() => spriteNoticeMap?.Show(RedDots.Current.MapWanted);

    /// <summary>The upgrade dot as <see cref="RedDots"/> says.</summary>
    public bool UpgOrBuyNewCarNoticeHandler()
    {
        bool show = RedDots.Current.UpgradeWanted;
        spriteNoticeUp?.Show(show);
        return show;
    }

    // ---- buttons --------------------------------------------------------------

    /// <summary>
    /// Opens a panel that has its content; a panel still without one is logged once and the press ignored.
    /// </summary>
    public bool OpenPanel(Panels p) => OpenPanel(p.ToString());

    /// <summary>Opens a panel by its object's name: one of <see cref="Panels"/>, or one added at run time.</summary>
    public bool OpenPanel(string name)
    {
        // False tells the caller that nothing was opened; OpenMapPanel relies on it to send no
        // messages to a missing panel.
        if (!PanelBuilt(name)) return false;
        UIManager.TogglePanel(name, true);
        return true;
    }

    /// <summary>Opens a panel as the player would: through its HUD button where it has one.</summary>
    public void Press(Panels p)
    {
        var button = p switch
        {
            Panels.SoundPanel => settingButton,
            Panels.StorePanel => storeButton,
            Panels.MapPanel => mapButton,
            Panels.UpgradePanel => UpgradeButton,
            Panels.SystemResetPanel => systemResetButton,
            // the grid's Shop button fills the list as it opens it
            Panels.ItemStorePanel => CarUpgradePanel.Instance?.ItemStoreButton,
            _ => null,
        };
        // Invoking the button runs its click handler with every check and message. Without a
        // button the panel is only switched on, skipping those steps.
        if (button != null) button.onClick.Invoke();
        else OpenPanel(p);
    }

    private bool PanelBuilt(Panels p) => PanelBuilt(p.ToString());

    private bool PanelBuilt(string name)
    {
        // Without a live UIManager every panel counts as unbuilt, so presses do nothing but log.
        var panel = UIManager.instance is { IsAlive: true } ? UIManager.GetPanel<BasePanel>(name) : null;
        // A placeholder is registered under the panel's name but has no content, so it counts as
        // unbuilt.
        if (panel != null && panel is not PlaceholderPanel) return true;
        // Add returns true only the first time a name goes in, which limits the log to once per
        // panel.
        if (_missingPanelLogged.Add(name)) Log.Info($"the {name} is not built yet; its button does nothing");
        return false;
    }

    /// <summary>
    /// Picture 0 is the look of a button whose panel is open; PanelClosed puts the button's own
    /// picture back.
    /// </summary>
    private void PressedLook(string key)
    {
        if (ButtonImageContainer.TryGetValue(key, out var image) && vars.buttonSprites.Count > 0)
            image.sprite = vars.buttonSprites[0];
    }

    private void OnStore()
    {
        // Tested before Opening, so a panel that cannot appear does not set off what its opening
        // does. The upgrade and reset buttons keep the same order.
        if (!PanelBuilt(Panels.StorePanel)) return;
        PanelOpening.Current.Opening(Panels.StorePanel);
        UIManager.TogglePanel(Panels.StorePanel, true);
        if (!isStoreInit)
        {
            // The data broadcast goes out after the panel is switched on and before STORECOMEIN,
            // on the first opening only.
            isStoreInit = true;
            EventCenter.Broadcast(EventDefine.StoreDataInit);
        }
        Dispatch(UICode.STORECOMEIN);
        PressedLook("storeImage");
    }

    private void OnMap()
    {
        // Only the button asks for permission. The OPENMAPPANEL message goes straight to
        // OpenMapPanel, passing by both MayOpen and Opening.
        if (!PanelOpening.Current.MayOpen(Panels.MapPanel))
        {
            ShowAlert(NoticeContent.Texts.MapInBossFight.Zh, NoticeContent.Texts.MapInBossFight.En);
            return;
        }
        if (!PanelBuilt(Panels.MapPanel)) return;
        PanelOpening.Current.Opening(Panels.MapPanel);
        OpenMapPanel();
    }

    private void OpenMapPanel()
    {
        // The panel has to be open before it is told to refresh its data and then to come in.
        if (!OpenPanel(Panels.MapPanel)) return;
        Dispatch(UICode.REFRESHMAPDATA);
        Dispatch(UICode.MAPCOMEINUI);
        PressedLook("mapImage");
    }

    private void OnUpgrade()
    {
        if (!PanelBuilt(Panels.UpgradePanel)) return;
        PanelOpening.Current.Opening(Panels.UpgradePanel);
        // This panel has its own Open method, used in place of TogglePanel.
        UpgradePanel.Open();
        PressedLook("upgradeIamge");
    }

    private void OnSystemReset()
    {
        if (!PanelBuilt(Panels.SystemResetPanel)) return;
        PanelOpening.Current.Opening(Panels.SystemResetPanel);
        UIManager.TogglePanel(Panels.SystemResetPanel, true);
        Dispatch(UICode.RESETSYSTEM);
    }

    /// <summary>The boss button: the wallet starts the fight (not during one) and takes the button away.</summary>
    public void OnBossButton() => Wallet.Current.PressBoss();

    /// <summary>The video-for-gold button: <see cref="VideoGold"/> decides what the press does and pays.</summary>
    public void OnVideoForGold() => VideoGold.Current.Press();

    // the coins fly from the button the gold was paid for
    private void FlyVideoGold(double gold) =>
        Dispatch(UICode.GOLDDROPSHOW, new GoldDropShown(WorldPointOf(DetAddGoldButton?.transform)));

    /// <summary>
    /// Runs when the map, store or upgrade panel reports closing: it restores the button's picture
    /// (map 1, upgrade 2, store 3), plays the sounds and checks the dots again.
    /// </summary>
    private void PanelClosed(string key, int sprite)
    {
        // An unknown key or an index past the list leaves the picture alone, but the sounds and
        // the dot check still follow.
        if (ButtonImageContainer.TryGetValue(key, out var image) && sprite < vars.buttonSprites.Count)
            image.sprite = vars.buttonSprites[sprite];
        Dispatch(GameCode.PLAYAUDIO);
        CarAudio?.Play();
        // What was done in the panel may have changed what the dots should say, so they are
        // checked now instead of at the next repeat.
        if (!InTutorial) DetUpHandler();
    }

    private void ShowAlert(string zh, string en)
    {
        string text = LanguageManager.isChineseVersion ? zh : en;
        // Without the alert panel the text goes to the log, so the message is not lost.
        if (!PanelBuilt(Panels.AlertPanel))
        {
            Log.Info("alert: " + text);
            return;
        }
        // The panel is switched on first and then given its text, the same order CommonPanel uses
        // for its alert.
        UIManager.TogglePanel(Panels.AlertPanel, true);
        Dispatch(UICode.ALERTINIT, new AlertShown(text));
    }
}
