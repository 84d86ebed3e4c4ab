using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.Items;
using Dravok.Game.Services;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>
/// The tutorial on screen: the title roll, the numbered intro lines over the HUD, the first two item boxes
/// and the first merge, the first run; later the one-off prompts of the first boss, upgrade, finished map,
/// map purchase, skill, plane and kit. <see cref="Tutorial"/> decides which lesson starts and ends and what
/// is written; this panel takes the messages and taps, asks it, and draws the prompts as it says.
/// </summary>
public class GuidePanel : BasePanel, IMsgReceiver, IMsgSender, ILessonView
{
    public const string ChineseLines = "Txt/GuidDesC";
    public const string EnglishLines = "Txt/GuidDesE";
    /// <summary>Lines 0 to 13 are shown, and the last element (after the final line feed) never is.</summary>
    public const int LeastLines = 15;
    public const string UpgradeHintLog = "----------------------------提示升级---7";
    public const string LastCarLineLog = "-----------------显示指向箭头 提示去购买车---------------------";
    public const float FirstRunDelay = 0.5f;

    // the item lesson's level-one box, which waits for the player's tap
    private static readonly ItemBoxBought FirstItemBox = new("1", false);

    public string[] DesAssets = Array.Empty<string>();
    public int index;
    public bool NotFirst;
    public bool isRegister;
    public int recoveryTime = 40;
    public string ReleaseSkill = "车上英雄角色的精力恢复满之后可以触发技能释放，注意需要有可攻击敌人的时候才可以释放,要把握好时机打出最高伤害值哟,现在点击试试";
    public const string ReleaseSkillEn = "When a hero's energy is full it can release its skill, but only while there are enemies to hit. Pick your moment for the biggest damage. Tap it now!";
    public Color BgDefaultColor;

    public GameObject? BG;
    public Image? BGImage;
    public Button? SkipButton;
    public Text? DesText;
    /// <summary>The box the main guide text is drawn in; shown with each line.</summary>
    public GameObject? DesBox;
    /// <summary>"Tap to continue" under the text: only on a line that any tap moves on.</summary>
    public GameObject? DesTapHint;
    public Image? NoticeImage;
    public GameObject? showOne, showTwo;
    /// <summary>The pictures inside <see cref="showOne"/>, one for each of the intro's first lines, in order.</summary>
    public GameObject[] IntroPictures = Array.Empty<GameObject>();
    public GameObject? floor;
    public Image? floorImage;
    /// <summary>A clear layer over the whole screen that takes the tap meant for a card without a dimming floor.</summary>
    public GameObject? tapFloor;
    public BossArrow[] NoticeArrows = Array.Empty<BossArrow>();
    public Button?[] DisEnableButtons = Array.Empty<Button?>();
    public ArrowGuideFuse? arrowGuide;
    public GameObject? GuideItem;
    public GameObject? carPerformance, carPerformanceFloor;
    public Text? carPerformanceText;
    public BossArrow? CarInfoArrow, PurchaseArrow, HeroUpNotice, HeroLVNoticeArrow, HeroUpArrowArrow, MapArrow,
        SkillReleaseArrow, UpgradeArrow, AirPlaneArrow, UseMeditArrow;
    public GameObject? SkillReleaseIntro;
    public Text? SkillReleaseHeroLv;
    /// <summary>The lesson's own copy of the skill button (<see cref="SkillToRestore.IsIntro"/>), laid over the HUD's.</summary>
    public SkillToRestore? SkillReleaseButton;
    public GameObject? carPanel, PurchaseCarIntro, PurchaseCarIntroTwo;
    public Text? PurchaseDes, PurchaseDesTwo;
    public GameObject? GreenHandBossNotice;
    public CreditRoll? roll;
    public HitEffectMaker? HEM;

    /// <summary>The fixed speaker of the car-purchase dialogue.</summary>
    public static string SpeakerName => LanguageManager.isChineseVersion ? "机械师罗莎：" : "Rosa the mechanic: ";

    /// <summary>The guide's line resource holds every line it shows; without it the run starts untaught.</summary>
    public bool LinesReady => DesAssets.Length >= LeastLines;

    private bool _skipBound;
    private readonly List<(string name, Action handler)> _named = new();

    private static bool Zh => LanguageManager.isChineseVersion;
    private static string L(string zh, string en) => Zh ? zh : en;

    /// <summary>The scene's guide, once it is set up.</summary>
    public static GuidePanel? Current => SceneSingle<GuidePanel>.Value;

    private Tutorial _tutorial = Tutorial.Current;

    bool ILessonView.Alive => IsAlive;
    bool ILessonView.OnScreen => IsAlive && gameObject.activeInHierarchy;
    bool ILessonView.HearsLessonTaps => isRegister;

    protected override void SetUp()
    {
        if (Current is not { IsAlive: true }) SceneSingle<GuidePanel>.Value = this;
        _tutorial = Tutorial.Current;
        _tutorial.Attach(this);
        _tutorial.LessonStarted += OnLessonStarted;
        _tutorial.LessonEnded += OnLessonEnded;
        if (GameBoot.Settings.Tutorial)
        {
            GetSubtitle();
            Tutorial.SkipAllIfUntaught(LinesReady);
        }
        Bind(UICode.STARTGUIDE, UICode.SHOWDIALOGUE, UICode.HEROUPGRADENOTICE, UICode.HEROUPGRADENOTICECALLBACK,
            UICode.FIRSTFUSEFINISH, UICode.FIRSTUNLOCKMAP, UICode.HEROSKILLRELEASE, UICode.HEROSKILLRELEASECALLBACK,
            UICode.PURCHASENEWCARINTRO, UICode.STARTINRODUCEAIRPLANE, UICode.USEPLANEREWARD, UICode.UPDATEBOSSINFO);
        BindSkip();
        if (BGImage != null) BgDefaultColor = BGImage.color;
        if (Tutorial.HearsLessonTaps(LinesReady))
        {
            isRegister = true;
            Register("QuickPurchaseIntroduce", () => QuickPurchaseIntroduce());
            Register("GreenHandAttackNotice", () => _tutorial.End(Lesson.BossLine));
            Register("FirstUnlockMap", () => FirstUnlockMap());
            Register("FirstPurchaseCar", () => FirstPurchaseCar());
            Register("PurchaseCarGuidePlanCallback", () => PurchaseCarGuidePlanCallback());
            Register("FinishAirPlaneIntro", () => _tutorial.End(Lesson.Plane));
            Register("FirstUseMeidt", () => _tutorial.End(Lesson.Kit));
        }
    }

    // the panel is hidden before its first Start and shown again just before its start code arrives
    protected override void Start() => Prepare();

    private bool _prepared;

    /// <summary>The references to the HUD, which is built after this panel; once, before the first code.</summary>
    private void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        HEM ??= HitEffectMaker.Instance;
        var hud = GameUIController.Instance;
        if (DisEnableButtons.Length == 0 && hud is { IsAlive: true })
        {
            // the grid's Shop last: the prompts that leave one button usable name the HUD's by its place
            var shop = CarUpgradePanel.Instance is { IsAlive: true } grid ? grid.ItemStoreButton : null;
            DisEnableButtons = new[] { hud.mapButton, hud.UpgradeButton, hud.storeButton, hud.systemResetButton, hud.DetAddGoldButton, hud.settingButton, shop };
        }
        if (HEM != null)
        {
            HEM.HeroLVNoticeArrow = HeroLVNoticeArrow;
            HEM.HeroUpArrowArrow = HeroUpArrowArrow;
        }
        if (!GameBoot.Settings.Tutorial) return;
        // the curtain shows the first fight's banner; the tap on the boss line takes it down
        if (GreenHandBossNotice != null && UIManager.GetPanel<BattleNoticePanel>(nameof(Panels.BattleNoticePanel)) is { } curtain)
            curtain.GreenHandBossNotice ??= GreenHandBossNotice;
        // the HUD waits for the item intro; a guide that gives no lessons leaves it as it is
        if (!Tutorial.IsDone(Lesson.ItemIntro) && _tutorial.GivesLessons) SetButtons(false);
    }

    protected override void Update()
    {
        if (_tutorial.Pointer == Lesson.Plane && Tutorial.PlayerPanelOpen())
        {
            // the panel covers the plane the pointer asks for: it asks again once the road is clear
            _tutorial.End(Lesson.Plane);
            Time.timeScale = 1f;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (SceneSingle<GuidePanel>.Value == this) SceneSingle<GuidePanel>.Value = null;
        _tutorial.LessonStarted -= OnLessonStarted;
        _tutorial.LessonEnded -= OnLessonEnded;
        _tutorial.Detach(this);
        if (isRegister)
            foreach (var (name, handler) in _named) MsgDispatcher.UnRegisterLogicMsg(this, name, handler);
        _named.Clear();
        UnbindSkip();
    }

    private void Register(string name, Action handler)
    {
        _named.Add((name, handler));
        MsgDispatcher.RegisterLogicMsg(this, name, handler);
    }

    /// <summary>The lines in the player's language, split at line feeds; a file too short for the guide is refused.</summary>
    public void GetSubtitle()
    {
        string path = Zh ? ChineseLines : EnglishLines;
        var asset = Resources.Load<TextAsset>(path);
        if (asset == null)
        {
            Log.Error($"the guide's lines \"{path}\" are missing; the tutorial is skipped");
            return;
        }
        var lines = asset.text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        if (lines.Length < LeastLines)
        {
            Log.Error($"the guide's lines \"{path}\" hold {lines.Length} elements, {LeastLines} needed; the tutorial is skipped");
            return;
        }
        DesAssets = lines;
    }

    private string Line(int i) => i >= 0 && i < DesAssets.Length ? DesAssets[i] : "";

    public override void Execute(UICode code, BusMessage? message)
    {
        Prepare();
        if (!GameBoot.Settings.Tutorial)
        {
            if (code == UICode.STARTGUIDE) StartRunUntaught();
            return;
        }
        if (!LinesReady)
        {
            // without its lines the guide cannot teach: the run starts as for a returning player
            if (code == UICode.STARTGUIDE) StartRunUntaught();
            return;
        }
        if (code != UICode.STARTGUIDE && !_tutorial.GivesLessons) return;
        switch (code)
        {
            case UICode.STARTGUIDE:
                if (Tutorial.IsDone(Lesson.TitleRoll)) RolllCallBack();
                else if (roll != null)
                {
                    _tutorial.Begin(Lesson.TitleRoll);
                    roll.StartRollHandler(RolllCallBack);
                }
                else RolllCallBack();
                break;
            case UICode.SHOWDIALOGUE when message is DialogueShown m:
                if (m.FirstBossLine) _tutorial.Begin(Lesson.BossLine);
                break;
            case UICode.UPDATEBOSSINFO:
                _tutorial.BossFightDecided();
                break;
            case UICode.HEROUPGRADENOTICE: HeroUpgradePrompt(); break;
            case UICode.HEROUPGRADENOTICECALLBACK: UpgradePanelOpened(); break;
            case UICode.FIRSTFUSEFINISH: FirstFuseFinish(); break;
            case UICode.FIRSTUNLOCKMAP: MapUnlockPrompt(); break;
            case UICode.HEROSKILLRELEASE when message is HeroSkillReleased m:
                _skillLevel = m.LevelText;
                _tutorial.Begin(Lesson.Skill);
                break;
            case UICode.HEROSKILLRELEASECALLBACK: _tutorial.End(Lesson.Skill); break;
            case UICode.PURCHASENEWCARINTRO: CarPurchaseDialogue(); break;
            case UICode.STARTINRODUCEAIRPLANE: _tutorial.Begin(Lesson.Plane); break;
            case UICode.USEPLANEREWARD: _tutorial.Begin(Lesson.Kit); break;
        }
    }

    // ---- what the tutorial says -------------------------------------------------------

    private void OnLessonStarted(Lesson lesson)
    {
        switch (lesson)
        {
            case Lesson.BossLine: FirstBossLine(); break;
            case Lesson.Skill: SkillPrompt(_skillLevel); break;
            case Lesson.Plane: StartPointer(AirPlaneArrow, L("啊哈~~总有人来提供适当的支援不是吗？", "Aha~~ Someone always comes along with a little support, right?")); break;
            case Lesson.Kit: StartPointer(UseMeditArrow, L("看看他们都带来了什么？", "Let's see what they brought!")); break;
        }
    }

    private void OnLessonEnded(LessonEnd end)
    {
        switch (end.Lesson)
        {
            case Lesson.BossLine: BossLineGone(); break;
            case Lesson.Skill: SkillPromptEnd(); break;
            case Lesson.Plane or Lesson.Kit when end.ReplacedBy != null: StopArrow(PointerArrow(end.Lesson)); break;
            case Lesson.Plane or Lesson.Kit: EndPointer(PointerArrow(end.Lesson)); break;
        }
    }

    private BossArrow? PointerArrow(Lesson lesson) => lesson == Lesson.Plane ? AirPlaneArrow : UseMeditArrow;

    private void StartRunUntaught()
    {
        BG?.SetActive(false);
        UnbindSkip();
        SetButtons(true);
        Time.timeScale = 1f;
        Dispatch(GameCode.CHNAGESTATE, StateChanged.InGame);
        Dispatch(EnvirmentCode.STARTFIGHT);
    }

    // ---- the title roll and the intro -------------------------------------------------

    /// <summary>The end of the title roll, or the start for a player who has seen it.</summary>
    public void RolllCallBack()
    {
        _tutorial.End(Lesson.TitleRoll);
        BG?.SetActive(false);
        if (Tutorial.IntroDue != null)
        {
            SetButtons(false);
            ShowDes(Line(index));
        }
        else
        {
            NotFirst = true;
            OnSkip();
        }
    }

    private void BindSkip()
    {
        if (SkipButton == null || _skipBound) return;
        _skipBound = true;
        SkipButton.onClick.AddListener(OnSkip);
    }

    private void UnbindSkip()
    {
        if (SkipButton == null) return;
        if (_skipBound) SkipButton.onClick.RemoveListener(OnSkip);
        _skipBound = false;
        if (SkipButton.IsAlive) SkipButton.gameObject.SetActive(false);
    }

    /// <summary>A tap on the tap-to-continue area.</summary>
    public void OnSkip()
    {
        // the intro starts when the roll ends: a tap on the roll's dark screen would pass lines unseen
        if (roll is { Running: true }) return;
        if (Tutorial.IntroDue is { } due)
        {
            if (due == Lesson.Intro) IntroStep();
            else
            {
                if (NoticeImage != null) NoticeImage.gameObject.SetActive(true);
                if (BGImage != null) BGImage.color = BgDefaultColor;
                showOne?.SetActive(true);
                index = 7;
                ItemIntro();
                SetDes(Line(index), false);
            }
            return;
        }

        BG?.SetActive(false);
        UnbindSkip();
        if (NotFirst)
        {
            switch (Tutorial.ResumedLesson)
            {
                case Lesson.Upgrade:
                    Debuger.Log(UpgradeHintLog);
                    var hud = GameUIController.Instance;
                    if (hud is { IsAlive: true } && hud.UpgOrBuyNewCarNoticeHandler()) HeroUpgradePrompt();
                    else Dispatch(MakerMonsterCode.NORMALFIGHT);
                    return;
                // the prompt comes over a running road, as it did when the player left, so that whatever the
                // player does at it the road goes on afterwards
                case Lesson.MapUnlock: StartRun(); MapUnlockPrompt(); return;
                case Lesson.CarPurchase: StartRun(); CarPurchaseDialogue(); return;
            }
        }
        else
        {
            index = 9;
            Time.timeScale = 1f;
            carPerformanceFloor?.SetActive(false);
            GuideItem?.SetActive(false);
        }
        StartRun();
    }

    private void StartRun()
    {
        Dispatch(GameCode.CHNAGESTATE, StateChanged.InGame);
        Dispatch(EnvirmentCode.STARTFIGHT);
    }

    private void IntroStep()
    {
        int k = index;
        index = k + 1;
        if (k == 0)
        {
            SDKController.ReportTutorialStep();
            _tutorial.Begin(Lesson.Intro);
        }
        if (k <= 5)
        {
            if (k > 0) StopArrow(Arrow(k - 1));
            var next = Arrow(k);
            if (next != null) next.StartMoveHandler();
            if (k <= 2)
            {
                if (NoticeImage != null) NoticeImage.gameObject.SetActive(true);
                if (BGImage != null) BGImage.color = Color.white.WithAlpha(0f);
                showOne?.SetActive(true);
            }
            // each line shows the picture of what it talks about
            for (int i = 0; i < IntroPictures.Length; i++)
                if (IntroPictures[i] is { IsAlive: true } pic) pic.SetActive(i == k);
            if (k == 5)
            {
                showOne?.SetActive(false);
                showTwo?.SetActive(true);
                _tutorial.End(Lesson.Intro);
            }
        }
        ShowDes(Line(k + 1));
    }

    private BossArrow? Arrow(int n) => n >= 0 && n < NoticeArrows.Length ? NoticeArrows[n] : null;

    private static void StopArrow(BossArrow? a)
    {
        if (a == null || !a.IsAlive) return;
        a.StopMoveHandler();
        a.gameObject.SetActive(false);
    }

    private static void StartArrow(BossArrow? a)
    {
        if (a == null || !a.IsAlive) return;
        a.gameObject.SetActive(true);
        a.StartMoveHandler();
    }

    /// <summary>
    /// The two first boxes, the merge hint and the prompt above the grid. A player who left during the item
    /// intro comes back to what the grid holds: only the boxes still missing for the pair drop, and once the
    /// merge is made the intro goes on from there.
    /// </summary>
    private void ItemIntro()
    {
        _tutorial.Begin(Lesson.ItemIntro);
        StopArrow(Arrow(5));
        SetButtons(false);
        floor?.SetActive(false);
        showTwo?.SetActive(false);
        if (NoticeImage != null) NoticeImage.gameObject.SetActive(false);
        // the intro is over for the tap area: a tap on it now would drop two more boxes and restart the fight
        UnbindSkip();
        var grid = CarUpgradePanel.Instance is { IsAlive: true } panel ? panel.Grid : null;
        bool merged = grid != null && grid.HighestLevel >= 2;
        int missing = merged ? 0 : 2 - (grid == null ? 0 : Enumerable.Range(0, MergeGrid.CellCount).Count(c => grid.LevelAt(c) == 1));
        for (int i = 0; i < missing; i++) Dispatch(UICode.STOREITEMREBUYFRESH, FirstItemBox);
        GuideItem?.SetActive(true);
        Time.timeScale = 1f;
        if (arrowGuide != null)
        {
            arrowGuide.Pair ??= MergePair;
            arrowGuide.StartMoveFuse();
        }
        ShowPrompt(carPerformanceFloor, Line(index));
        StartArrow(CarInfoArrow);
        index = 8;
        if (merged) FirstFuseFinish();
        else if (CarUpgradePanel.Instance is { IsAlive: true } gridPanel) gridPanel.isFirstFuse = true;
    }

    /// <summary>The first two cells of the grid that hold items of one level: the pair the merge hint drags between.</summary>
    private static (RectTransform from, RectTransform to)? MergePair()
    {
        if (CarUpgradePanel.Instance is not { IsAlive: true } panel) return null;
        var cells = panel.knapsackGrids;
        var seen = new Dictionary<int, int>();
        for (int c = 0; c < cells.Length; c++)
        {
            int level = panel.Grid.LevelAt(c);
            if (level < 1) continue;
            if (!seen.TryGetValue(level, out int other))
            {
                seen[level] = c;
                continue;
            }
            if (cells[other].GetComponent<RectTransform>() is { } from && cells[c].GetComponent<RectTransform>() is { } to) return (from, to);
        }
        return null;
    }

    private void FirstFuseFinish()
    {
        arrowGuide?.StopMoveNotice();
        if (index != 8) return;
        index = 9;
        if (carPerformanceText != null) carPerformanceText.text = Line(8);
        StopArrow(CarInfoArrow);
        StartArrow(PurchaseArrow);
        // the merge's own tap is past: the next one moves the intro on
        if (HEM != null) HEM.isFirstFuse = true;
    }

    private void QuickPurchaseIntroduce()
    {
        if (index != 9) return;
        if (carPerformanceText != null) carPerformanceText.text = L("准备进入战场......", "Prepare for battle......");
        PurchaseArrow?.StopMoveHandler();
        Invoke(nameof(FirstRun), FirstRunDelay);
    }

    /// <summary>The end of the item intro: the first run starts.</summary>
    public void FirstRun()
    {
        carPerformanceFloor?.SetActive(false);
        carPerformance?.SetActive(false);
        GuideItem?.SetActive(false);
        Dispatch(EnvirmentCode.STARTFIGHT);
        Dispatch(GameCode.CHNAGESTATE, StateChanged.InGame);
        _tutorial.End(Lesson.ItemIntro);
        SetButtons(true);
        EventCenter.Broadcast(EventDefine.ShowSlideMove);
    }

    // ---- one-off prompts --------------------------------------------------------------

    // the boss line waits for its tap, but not past the fight it announced
    private void FirstBossLine()
    {
        floor?.SetActive(true);
        index = 10;
        ShowDes(Line(9));
        if (HEM != null) HEM.isStartAttackBoss = true;
    }

    private void BossLineGone()
    {
        // gone with the fight it announced, the line takes no more taps
        if (HEM != null) HEM.isStartAttackBoss = false;
        GreenHandBossNotice?.SetActive(false);
        // the skill lesson or a pointer that came over the line has the floor, the box and the pause now
        if (_tutorial.IsUp(Lesson.Skill) || _tutorial.Pointer != null) return;
        floor?.SetActive(false);
        DesBox?.SetActive(false);
        Time.timeScale = 1f;
    }

    private void HeroUpgradePrompt()
    {
        _tutorial.Begin(Lesson.Upgrade);
        carPerformance?.SetActive(true);
        StartArrow(HeroUpNotice);
        for (int i = 0; i < DisEnableButtons.Length; i++)
            if (i != 1 && DisEnableButtons[i] is { } b) b.interactable = false;
        if (carPerformanceText != null) carPerformanceText.text = Line(10);
        index = 11;
    }

    private void UpgradePanelOpened()
    {
        _tutorial.End(Lesson.Upgrade);
        SetButtons(true);
        carPerformance?.SetActive(false);
        StopArrow(HeroUpNotice);
        StartArrow(HeroUpArrowArrow);
        StartArrow(HeroLVNoticeArrow);
        if (HEM != null) HEM.isFirstUpgrade = true;
        Dispatch(MakerMonsterCode.NORMALFIGHT);
    }

    private void MapUnlockPrompt()
    {
        _tutorial.Begin(Lesson.MapUnlock);
        Time.timeScale = 0f;
        // the tap that ends the prompt is its own: it presses nothing beneath
        tapFloor?.SetActive(true);
        ShowPrompt(carPerformance, Line(11));
        index = 12;
        if (HEM != null) HEM.isFirstUnlockMap = true;
        StartArrow(MapArrow);
    }

    private void FirstUnlockMap()
    {
        _tutorial.End(Lesson.MapUnlock);
        tapFloor?.SetActive(false);
        carPerformance?.SetActive(false);
        StopArrow(MapArrow);
        Dispatch(UICode.OPENMAPPANEL);
    }

    private void CarPurchaseDialogue()
    {
        _tutorial.Begin(Lesson.CarPurchase);
        carPanel?.SetActive(true);
        Time.timeScale = 0f;
        PurchaseCarIntro?.SetActive(true);
        if (PurchaseDes != null) PurchaseDes.text = SpeakerName + Line(12);
        index = 13;
        if (HEM != null) HEM.isFirstPurchaseCar = true;
    }

    private void FirstPurchaseCar()
    {
        if (index + 2 >= DesAssets.Length)
        {
            carPanel?.SetActive(false);
            Debuger.Log(LastCarLineLog);
            PurchaseCarIntroTwo?.SetActive(true);
            if (PurchaseDesTwo != null) PurchaseDesTwo.text = Line(index);
            index++;
            PurchaseCarIntro?.SetActive(false);
            StartArrow(UpgradeArrow);
            if (HEM != null) HEM.isFirstPurchaseCar = false;
            if (DisEnableButtons.Length > 1 && DisEnableButtons[1] is { } up) up.interactable = true;
            MsgDispatcher.SendLogicMsg(this, "PurchaseCarGuidePlan");
            return;
        }
        if (PurchaseDes != null) PurchaseDes.text = Line(index);
        index++;
    }

    private void PurchaseCarGuidePlanCallback()
    {
        _tutorial.End(Lesson.CarPurchase);
        PurchaseCarIntroTwo?.SetActive(false);
        UpgradeArrow?.StopMoveHandler();
    }

    // every shotgun volley asks for the skill lesson until the first release; a pointer that is up goes first
    private string _skillLevel = "";

    private void SkillPrompt(string level)
    {
        Time.timeScale = 0f;
        floor?.SetActive(true);
        SkillReleaseIntro?.SetActive(true);
        if (SkillReleaseHeroLv != null) SkillReleaseHeroLv.text = level;
        // the lesson ends by its own button, not by a tap anywhere
        ShowDes(Zh ? ReleaseSkill : ReleaseSkillEn, tapAnywhere: false);
        ShowSkillCopy();
        StartArrow(SkillReleaseArrow);
    }

    /// <summary>The copy goes over the HUD's button it stands for, with that button's picture, above the dimming floor.</summary>
    private void ShowSkillCopy()
    {
        if (SkillReleaseButton == null || !SkillReleaseButton.IsAlive) return;
        var copy = SkillReleaseButton.gameObject;
        copy.SetActive(true);
        var real = HudSkillButton();
        if (real == null) return;
        if (real.GetComponent<RectTransform>() is { } from && copy.GetComponent<RectTransform>() is { } to) to.SetWorldCenter(from.worldCenter);
        if (real.transform.Find("HeroIcon/Icon")?.gameObject.GetComponent<Image>() is { sprite: { } picture } && copy.GetComponent<Image>() is { } look)
            look.sprite = picture;
    }

    /// <summary>The shotgun hero's HUD button, whose skill the lesson releases; else the button whose charge came first.</summary>
    private static GameObject? HudSkillButton()
    {
        var hud = GameUIController.Instance;
        if (hud is { IsAlive: true } && hud.HeroIconObjectContainer.TryGetValue(CharacterType.SHOTGUNSOLDIER, out var icons)
            && icons.Count > 0 && icons[^1] is { IsAlive: true, activeInHierarchy: true } icon) return icon;
        return SkillToRestore.ChargedForLesson is { IsAlive: true, activeInHierarchy: true } atr ? atr : null;
    }

    private void SkillPromptEnd()
    {
        floor?.SetActive(false);
        DesBox?.SetActive(false);
        if (BGImage != null) BGImage.color = BgDefaultColor;
        SkillReleaseIntro?.SetActive(false);
        StopArrow(SkillReleaseArrow);
        if (SkillReleaseButton != null && SkillReleaseButton.IsAlive) SkillReleaseButton.gameObject.SetActive(false);
        // the release was made, by the copy or by the HUD's own button: play goes on
        Time.timeScale = 1f;
        // the button recharges for its own hero: named the shotgun, another hero's button would recharge the wrong skill
        var atr = SkillToRestore.ChargedForLesson;
        var skill = atr != null && atr.IsAlive ? atr.GetComponent<SkillToRestore>() : null;
        skill?.StartRecoveryPower(recoveryTime, (int)skill._currentHeroType);
    }

    // the plane's and the kit's pointers share the floor and the text box with the skill lesson
    private void StartPointer(BossArrow? arrow, string text)
    {
        floor?.SetActive(true);
        if (floorImage != null) floorImage.enabled = false;
        // the tap that ends a pointer is on what it points at
        ShowDes(text, tapAnywhere: false);
        StartArrow(arrow);
    }

    private void EndPointer(BossArrow? arrow)
    {
        if (floorImage != null) floorImage.enabled = true;
        floor?.SetActive(false);
        DesBox?.SetActive(false);
        arrow?.StopMoveHandler();
    }

    // ---- pieces -----------------------------------------------------------------------

    private void ShowDes(string text, bool tapAnywhere = true)
    {
        SetDes(text, true);
        DesTapHint?.SetActive(tapAnywhere);
    }

    private void SetDes(string text, bool show)
    {
        if (DesText != null) DesText.text = text;
        if (DesBox != null) DesBox.SetActive(show);
    }

    private void ShowPrompt(GameObject? box, string text)
    {
        if (box != null) box.SetActive(true);
        if (carPerformance != null) carPerformance.SetActive(true);
        if (carPerformanceText != null) carPerformanceText.text = text;
    }

    private void SetButtons(bool on)
    {
        foreach (var b in DisEnableButtons)
            if (b != null && b.IsAlive) b.interactable = on;
    }
}

/// <summary>
/// The title roll: the texts rise, grow in, fade in and out one after the other; the roll ends when the
/// last has faded out or the rise is over, whichever comes first, and runs its end action once.
/// </summary>
public class CreditRoll : MonoBehaviour
{
    public const float RiseTime = 60f;
    public static readonly Vector3 RiseTo = new(0, 1968, 0);

    public Text[] CreditText = Array.Empty<Text>();
    public Tween? tweener;
    public int index, index1, index2;
    public Action? CallBack;
    private bool _ended;
    private readonly List<Tween> _tweens = new();

    public bool Running => CallBack != null && !_ended;

    public void StartRollHandler(Action action)
    {
        CallBack = action;
        _ended = false;
        index = index1 = index2 = 0;
        tweener = transform.DOLocalMove(RiseTo, RiseTime).SetUpdate(true).OnComplete(EndRoll);
        for (int i = 0; i < CreditText.Length; i++)
        {
            var t = CreditText[i];
            t.color = t.color.WithAlpha(0f);
            t.transform.localScale = Vector3.Zero;
            _tweens.Add(t.transform.DOScale(1f, i + 1).SetUpdate(true).OnComplete(FadeInNext));
        }
        if (CreditText.Length == 0) EndRoll();
    }

    private void FadeInNext()
    {
        if (_ended || index1 >= CreditText.Length) return;
        var t = CreditText[index1++];
        _tweens.Add(t.DOFade(1f, 3f).SetUpdate(true).OnComplete(FadeOutNext));
    }

    private void FadeOutNext()
    {
        if (_ended || index >= CreditText.Length) return;
        int k = index++;
        var t = CreditText[k];
        _tweens.Add(t.DOFade(0f, (k + 1) / 2 + 0.6f).SetUpdate(true).OnComplete(() =>
        {
            index2++;
            if (index2 >= CreditText.Length) EndRoll();
        }));
    }

    private void EndRoll()
    {
        if (_ended) return;
        _ended = true;
        tweener.Kill();
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
        CallBack?.Invoke();
    }

    protected override void OnDestroy()
    {
        tweener.Kill();
        foreach (var t in _tweens) t.Kill();
    }
}
