using System.Collections.Immutable;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.Services;

namespace Dravok.Game.State;

/// <summary>Preference keys whose presence marks a tutorial step as done; the value is always "1".</summary>
public static class TutorialFlagKeys
{
    public const string AirPlaneInTroFinish = "AirPlaneInTroFinish";
    public const string FirstRequireFinishTask = "FirstRequireFinishTask";
    public const string FirstReleaseSkill = "FirstReleaseSkill";
    public const string PurchaseCarFinish = "PurchaseCarFinish";
    public const string UpgradeFinish = "UpgradeFinish";
    public const string LimitTimeBoss = "LimitTimeBoss";
    public const string SkillShow = "SkillShow";
    public const string RollTitleFinish = "RollTitleFinish";
    public const string PurchaseMapFinish = "PurchaseMapFinish";
    public const string CarItemIntroFinish = "CarItemIntroFinish";

    /// <summary>The steps a returning player has seen, in the order they are written; the item intro is not among them.</summary>
    public static readonly ImmutableArray<string> ReturningPlayer =
    [
        AirPlaneInTroFinish, FirstRequireFinishTask, FirstReleaseSkill, PurchaseCarFinish, UpgradeFinish,
        LimitTimeBoss, SkillShow, RollTitleFinish, PurchaseMapFinish,
    ];

    /// <summary>Every step, the item intro included.</summary>
    public static readonly ImmutableArray<string> Every = [.. ReturningPlayer, CarItemIntroFinish];
}

/// <summary>The tutorial's lessons, in the order a new player meets them.</summary>
public enum Lesson
{
    /// <summary>The title roll before the first run.</summary>
    TitleRoll,
    /// <summary>The numbered lines over the HUD.</summary>
    Intro,
    /// <summary>The first two boxes, the first merge and the first run.</summary>
    ItemIntro,
    /// <summary>The line that holds the first boss fight until it is tapped.</summary>
    BossLine,
    /// <summary>The pointer at the upgrade button after the first boss fight.</summary>
    Upgrade,
    /// <summary>The pointer at the map button after the first finished map.</summary>
    MapUnlock,
    /// <summary>The mechanic's dialogue that sends the player to buy a car.</summary>
    CarPurchase,
    /// <summary>The first skill release, by the lesson's copy of a charged skill button.</summary>
    Skill,
    /// <summary>The pointer at the first supply plane.</summary>
    Plane,
    /// <summary>The pointer at the first kit, whose opening ends the tutorial.</summary>
    Kit,
}

/// <summary>A lesson and the preference flag that says it is done.</summary>
public readonly record struct TutorialStep(Lesson Lesson, string Key);

/// <summary>A lesson left the screen: by its own end, or in place of <paramref name="ReplacedBy"/>, which comes up at once.</summary>
public readonly record struct LessonEnd(Lesson Lesson, Lesson? ReplacedBy);

/// <summary>The car lesson's arrows in the upgrade panel, along the way to the first car in battle.</summary>
[Flags]
public enum CarArrows
{
    None = 0,
    /// <summary>On the car tab.</summary>
    Tab = 1,
    /// <summary>On the car on sale in the list.</summary>
    Car = 2,
    /// <summary>On the purchase button.</summary>
    Buy = 4,
    /// <summary>On the button that puts the car into battle.</summary>
    Use = 8,
    All = Tab | Car | Buy | Use,
}

/// <summary>What the player did in the upgrade panel, as the car lesson's arrows follow it.</summary>
public enum UpgradePanelStep
{
    Opened,
    UpgradeBought,
    CarTabOpened,
    CarPicked,
    CarBought,
    /// <summary>Asked before the car goes into battle, which ends the lesson.</summary>
    CarUsing,
    Closed,
}

/// <summary>The arrows to take away, then the arrows to show.</summary>
public readonly record struct ArrowMove(CarArrows Off, CarArrows On)
{
    public static readonly ArrowMove Still = new(CarArrows.None, CarArrows.None);
}

/// <summary>What the tutorial asks of the guide that shows its lessons.</summary>
public interface ILessonView
{
    /// <summary>The guide still exists.</summary>
    bool Alive { get; }
    /// <summary>The guide is on screen.</summary>
    bool OnScreen { get; }
    /// <summary>The guide holds every line it shows.</summary>
    bool LinesReady { get; }
    /// <summary>The guide hears the taps that end the one-off lessons (<see cref="Tutorial.HearsLessonTaps"/>).</summary>
    bool HearsLessonTaps { get; }
}

/// <summary>
/// The tutorial's rules: whether this run gives lessons, which lesson may start and what ends it, which
/// flags are written when, where the car lesson's arrows point, and how long a lesson may hold play still.
/// It says each lesson's start and end with an event; the guide draws them. One per scene.
/// </summary>
public sealed class Tutorial
{
    private static readonly SceneLocal<Tutorial> s_current = new(static () => new Tutorial());

    /// <summary>The tutorial of the scene that is running on this thread.</summary>
    public static Tutorial Current => s_current.Value;

    /// <summary>Seconds of real time a lesson may hold play still; then play goes on under its card, which waits on.</summary>
    public const float PauseLimit = 15f;

    /// <summary>Each lesson and its flag, in the order a new player meets them.</summary>
    public static readonly ImmutableArray<TutorialStep> Steps =
    [
        new(Lesson.TitleRoll, TutorialFlagKeys.RollTitleFinish),
        new(Lesson.Intro, TutorialFlagKeys.SkillShow),
        new(Lesson.ItemIntro, TutorialFlagKeys.CarItemIntroFinish),
        new(Lesson.BossLine, TutorialFlagKeys.LimitTimeBoss),
        new(Lesson.Upgrade, TutorialFlagKeys.UpgradeFinish),
        new(Lesson.MapUnlock, TutorialFlagKeys.PurchaseMapFinish),
        new(Lesson.CarPurchase, TutorialFlagKeys.PurchaseCarFinish),
        new(Lesson.Skill, TutorialFlagKeys.FirstReleaseSkill),
        new(Lesson.Plane, TutorialFlagKeys.AirPlaneInTroFinish),
        new(Lesson.Kit, TutorialFlagKeys.AirPlaneInTroFinish),
    ];

    private ILessonView? _view;
    private readonly HashSet<Lesson> _up = new();
    // the plane's and the kit's pointers share the floor and the text box with the skill lesson: one shows at a time
    private Lesson? _pointer;
    private Lesson? _waitingPointer;
    // the pointer whose pause ran out: the plane pauses again at every turn it flies, and play goes on at once
    private Lesson? _liftedPointer;

    /// <summary>Raised when a lesson comes on screen.</summary>
    public event Action<Lesson>? LessonStarted;

    /// <summary>Raised when a lesson leaves the screen, its flag (if it writes one here) already written.</summary>
    public event Action<LessonEnd>? LessonEnded;

    public static string KeyOf(Lesson lesson) => Steps[(int)lesson].Key;

    public static bool IsDone(Lesson lesson) => PlayerPrefs.HasKey(KeyOf(lesson));

    /// <summary>Writes the lesson's flag where the player did what it teaches. True for the first time.</summary>
    public static bool MarkDone(Lesson lesson)
    {
        if (IsDone(lesson)) return false;
        Write(KeyOf(lesson));
        return true;
    }

    /// <summary>The first kit was opened: the tutorial is over.</summary>
    public static bool IsOver => IsDone(Lesson.Kit);

    /// <summary>The first map's task was finished once: the map lesson may come.</summary>
    public static bool FirstMapFinished => PlayerPrefs.HasKey(TutorialFlagKeys.FirstRequireFinishTask);

    public static void MarkFirstMapFinished() => Write(TutorialFlagKeys.FirstRequireFinishTask);

    /// <summary>The preferences hold no step of the tutorial at all.</summary>
    public static bool NoStepDone => !TutorialFlagKeys.Every.Any(PlayerPrefs.HasKey);

    /// <summary>Every step done: the game starts past the tutorial.</summary>
    public static void SkipAll()
    {
        foreach (var key in TutorialFlagKeys.Every) Write(key);
    }

    /// <summary>
    /// A returning player on a new install has seen the tutorial: its steps are marked done, the item intro
    /// left to come. Nothing is written once the tutorial is over.
    /// </summary>
    public static void MarkSeenByReturningPlayer()
    {
        if (IsOver) return;
        foreach (var key in TutorialFlagKeys.ReturningPlayer) Write(key);
    }

    /// <summary>The supply planes fly once the car lesson is done: the first one is the plane lesson's.</summary>
    public static bool PlanesFly => IsDone(Lesson.CarPurchase);

    /// <summary>The mechanic's dialogue, and the arrows that lead to the first car, come after the first map purchase until a bought car goes into battle.</summary>
    public static bool CarLessonDue => IsDone(Lesson.MapUnlock) && !IsDone(Lesson.CarPurchase);

    private static void Write(string key) => PlayerPrefs.SetString(key, "1");

    /// <summary>The guide that shows the lessons; the scene's first keeps the place while it lives.</summary>
    public void Attach(ILessonView view)
    {
        if (_view is { Alive: true }) return;
        _view = view;
    }

    public void Detach(ILessonView view)
    {
        if (_view == view) _view = null;
    }

    private bool HasGuide => _view is { Alive: true };

    private bool LinesReady => _view is { Alive: true, LinesReady: true };

    /// <summary>The guide teaches this run: it is shown, and has its lines to show.</summary>
    public bool Teaching => GameBoot.Settings.Tutorial && _view is { Alive: true, OnScreen: true } && LinesReady;

    /// <summary>
    /// This run's guide teaches: the player is new and the first kit, which ends the tutorial, is still to
    /// come. Its lessons may be asked for while the loading screen still hides it, and show with it. A
    /// player past the first kit gets none, whatever steps the preferences lack: a lesson the hidden guide
    /// gave would stop play or wait for a tap with nothing on the screen.
    /// </summary>
    public bool GivesLessons =>
        GameBoot.Settings.Tutorial && LinesReady && RunModel.Current.IsGreenHand && !IsOver;

    /// <summary>A guide with its lines hears the taps that end the one-off lessons while the first kit is to come; decided once, at its set-up.</summary>
    public static bool HearsLessonTaps(bool linesReady) =>
        GameBoot.Settings.Tutorial && linesReady && !IsOver;

    /// <summary>
    /// A guide that cannot teach leaves a returning player's game: nothing else may wait on a lesson it will
    /// never give (the plane and the kit would hold play for its pointers).
    /// </summary>
    public static void SkipAllIfUntaught(bool linesReady)
    {
        if (!GameBoot.Settings.Tutorial || linesReady) return;
        SkipAll();
    }

    /// <summary>The first boss fight waits for the boss line: it is still due, and the tap that ends the wait is heard.</summary>
    public bool FirstBossLineDue => !IsDone(Lesson.BossLine) && Teaching && _view!.HearsLessonTaps;

    /// <summary>
    /// A release on a HUD skill button ends the skill lesson only while the lesson shows, or when this run's
    /// guide will never give it; a release before the lesson leaves it to come.
    /// </summary>
    public bool ReleaseEndsSkillLesson => !HasGuide || !GivesLessons || IsUp(Lesson.Skill);

    /// <summary>Until the skill lesson is done a skill button charges quickly, so a new player meets it soon.</summary>
    public static bool SkillLessonDue => !IsDone(Lesson.Skill);

    /// <summary>
    /// The map lesson keeps the map dialogs' Cancel shut and points at their confirmation: only for a player
    /// this run gives lessons, before the first map purchase. Anyone else may always cancel.
    /// </summary>
    public bool MapLessonHoldsDialogs => GivesLessons && !IsDone(Lesson.MapUnlock);

    public bool IsUp(Lesson lesson) => _up.Contains(lesson);

    /// <summary>The plane's or the kit's pointer that is up.</summary>
    public Lesson? Pointer => _pointer;

    /// <summary>The lesson a player part-way through the intro meets at the start: the lines, then the item intro.</summary>
    public static Lesson? IntroDue =>
        IsDone(Lesson.ItemIntro) ? null : IsDone(Lesson.Intro) ? Lesson.ItemIntro : Lesson.Intro;

    /// <summary>
    /// The one-off lesson a player past the item intro left unfinished, met again at the start: the upgrade
    /// first, then (once the first map was finished) the map and the car.
    /// </summary>
    public static Lesson? ResumedLesson
    {
        get
        {
            if (!IsDone(Lesson.Upgrade)) return Lesson.Upgrade;
            if (!FirstMapFinished) return null;
            if (!IsDone(Lesson.MapUnlock)) return Lesson.MapUnlock;
            if (!IsDone(Lesson.CarPurchase)) return Lesson.CarPurchase;
            return null;
        }
    }

    /// <summary>
    /// Asks for a lesson. The intro's lessons start when asked: only a new player's start reaches them. A
    /// one-off lesson starts when this run gives lessons and nothing it must wait for is up: the skill lesson
    /// not while a pointer is up, nor once done; a pointer after the skill lesson, the newer pointer in place
    /// of the older; the boss line while it is due. False when it did not start now.
    /// </summary>
    public bool Begin(Lesson lesson)
    {
        if (lesson > Lesson.ItemIntro && !GivesLessons) return false;
        switch (lesson)
        {
            case Lesson.Skill:
                if (IsUp(Lesson.Skill) || _pointer != null || IsDone(Lesson.Skill)) return false;
                break;
            case Lesson.Plane:
            case Lesson.Kit:
                if (IsUp(Lesson.Skill))
                {
                    // under the lesson's floor the plane or the kit could not be tapped: the pointer comes after it
                    _waitingPointer = lesson;
                    return false;
                }
                break;
            case Lesson.BossLine:
                if (!FirstBossLineDue) return false;
                break;
        }
        Raise(lesson);
        return true;
    }

    private void Raise(Lesson lesson)
    {
        if (lesson is Lesson.Plane or Lesson.Kit)
        {
            if (_pointer is { } older && older != lesson)
            {
                _up.Remove(older);
                LessonEnded?.Invoke(new LessonEnd(older, lesson));
            }
            _pointer = lesson;
        }
        _up.Add(lesson);
        LessonStarted?.Invoke(lesson);
    }

    /// <summary>
    /// A lesson is over. The title roll, the intro and the item intro write their flags here, and the skill
    /// lesson's is written by the release (<see cref="MarkSkillReleased"/>); the others where the player does
    /// what they teach. A pointer that waited behind the skill lesson comes up after it.
    /// </summary>
    public void End(Lesson lesson)
    {
        switch (lesson)
        {
            case Lesson.TitleRoll:
            case Lesson.Intro:
            case Lesson.ItemIntro:
                Write(KeyOf(lesson));
                break;
            case Lesson.Plane:
            case Lesson.Kit:
                if (_waitingPointer == lesson) _waitingPointer = null;
                if (_pointer != lesson) return;
                _pointer = null;
                _liftedPointer = null;
                break;
        }
        if (!_up.Remove(lesson)) return;
        LessonEnded?.Invoke(new LessonEnd(lesson, null));
        if (lesson == Lesson.Skill && _waitingPointer is { } w)
        {
            _waitingPointer = null;
            Raise(w);
        }
    }

    /// <summary>The first boss fight is decided: a boss line still up goes with it, as its tap would have taken it.</summary>
    public void BossFightDecided()
    {
        if (!IsUp(Lesson.BossLine)) return;
        Write(KeyOf(Lesson.BossLine));
        End(Lesson.BossLine);
    }

    /// <summary>
    /// A skill was released where it ends the skill lesson (<see cref="ReleaseEndsSkillLesson"/>): its flag is
    /// written once. True for that first time.
    /// </summary>
    public static bool MarkSkillReleased() => MarkDone(Lesson.Skill);

    // ---- the car lesson's arrows in the upgrade panel --------------------------------

    private bool _tabShownAfterUpgrade;

    /// <summary>
    /// How the car lesson's arrows move at a step in the upgrade panel: the tab's arrow at the opening (and
    /// once at an upgrade bought) with the upgrade lesson done, then from the tab to the car, to the purchase
    /// and to the use button as the player follows them; the use, or the panel closed, takes them away.
    /// </summary>
    public ArrowMove CarArrowsAt(UpgradePanelStep step)
    {
        if (IsDone(Lesson.CarPurchase)) return ArrowMove.Still;
        bool led = IsDone(Lesson.MapUnlock);
        switch (step)
        {
            case UpgradePanelStep.Opened when led && IsDone(Lesson.Upgrade):
                return new(CarArrows.None, CarArrows.Tab);
            case UpgradePanelStep.UpgradeBought when led && IsDone(Lesson.Upgrade) && !_tabShownAfterUpgrade:
                _tabShownAfterUpgrade = true;
                return new(CarArrows.None, CarArrows.Tab);
            case UpgradePanelStep.CarTabOpened when led:
                return new(CarArrows.Tab, CarArrows.Car);
            case UpgradePanelStep.CarPicked when led:
                return new(CarArrows.Car, CarArrows.Buy);
            case UpgradePanelStep.CarBought:
                return new(CarArrows.Buy, CarArrows.Use);
            case UpgradePanelStep.CarUsing:
                return new(CarArrows.Use, CarArrows.None);
            case UpgradePanelStep.Closed:
                return new(CarArrows.All, CarArrows.None);
            default:
                return ArrowMove.Still;
        }
    }

    // ---- the pause limit ------------------------------------------------------------

    /// <summary>The pointer that is up has held play still once already; it holds it no more.</summary>
    public bool PauseSpent => _pointer != null && _pointer == _liftedPointer;

    /// <summary>Play went on under the lesson that is up.</summary>
    public void PauseRanOut() => _liftedPointer = _pointer;

    private float _heldFor;

    /// <summary>
    /// One frame of the pause limit: at time scale 0 with no panel of the player's open, play goes on after
    /// <see cref="PauseLimit"/> seconds of real time, at once under a pointer whose pause ran out before.
    /// It holds whatever the guide's state. True when play is to go on now.
    /// </summary>
    public bool PauseRunsOut(bool paused, bool playerPanelOpen, float unscaledDelta)
    {
        if (!paused || playerPanelOpen)
        {
            _heldFor = 0;
            return false;
        }
        _heldFor += unscaledDelta;
        if (_heldFor < PauseLimit && !PauseSpent) return false;
        _heldFor = 0;
        PauseRanOut();
        return true;
    }

    private static readonly Panels[] s_playerPanels =
    {
        Panels.MapPanel, Panels.NoticePanel, Panels.UpgradePanel, Panels.OfflineEarningPanel, Panels.PurchsePanel,
        Panels.SoundPanel, Panels.SystemResetPanel, Panels.StorePanel, Panels.ItemStorePanel,
    };

    /// <summary>A panel the player opened (or the advert the player asked for) holds play as long as it likes.</summary>
    public static bool PlayerPanelOpen()
    {
        if (HouseAdvert.IsPlaying) return true;
        var canvas = UIManager.instance?.mainCanvas;
        if (canvas == null) return false;
        foreach (var p in s_playerPanels)
            if (canvas.Find(p.ToString()) is { } t && t.gameObject.activeSelf) return true;
        return false;
    }
}

/// <summary>
/// Play never stands still for long (<see cref="Tutorial.PauseRunsOut"/>). It watches beside the guide,
/// not inside it, so the limit holds whether the guide is shown or hidden.
/// </summary>
public sealed class PauseWatch : MonoBehaviour
{
    protected override void Update()
    {
        bool paused = Time.timeScale == 0f;
        if (Tutorial.Current.PauseRunsOut(paused, paused && Tutorial.PlayerPanelOpen(), Time.unscaledDeltaTime))
            Time.timeScale = 1f;
    }
}
