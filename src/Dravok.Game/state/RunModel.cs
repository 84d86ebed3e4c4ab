using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.State;

/// <summary>
/// The run's state that the HUD, the panels, the spawner and the save share: the player's money, the
/// map task so far, the maps, the heroes and the cars,
/// the items, the resets and the special task, and the tutorial's marks. One per scene, so two games (two tests on two threads) never see each other's, and it
/// outlives the HUD's object: a save made while the interface is being torn down still reads it. The
/// controller fills it from the save and writes it back; the HUD only shows it.
/// </summary>
public sealed class RunModel
{
    private static readonly SceneLocal<RunModel> s_current = new(static () => new RunModel());

    /// <summary>The model of the scene that is running on this thread.</summary>
    public static RunModel Current => s_current.Value;

    /// <summary>
    /// The start path has put the player's state (the save's or the backend's) into the model. Until then the
    /// money and the task are only defaults, and the save keeps the loaded ones rather than write these.
    /// </summary>
    public bool PlayerStateIn;

    /// <summary>Where the run is: before its first fight, on the road, or in a boss fight.</summary>
    public GameStatus State = GameStatus.MAINMENU;

    public double Gold;
    public double Diamonds;
    /// <summary>Gold earned toward the current task's requirement.</summary>
    public double TaskGold;
    /// <summary>The gold the current task asks for before its boss fight.</summary>
    public double Requirement = TaskRules.FirstRequirement;
    public int Task;
    public bool MapTaskDone;
    /// <summary>The last boss fight was won, or the player pressed the boss button since.</summary>
    public bool BossBeaten = true;
    /// <summary>Reward kits waiting on the HUD.</summary>
    public int Kits;

    // ---- maps: ids of the map table -------------------------------------------

    /// <summary>The map being played.</summary>
    public int CurrentMapID = 1000001;
    /// <summary>The newest map the player has bought, so may travel to.</summary>
    public int UnLockMapID = 1000001;
    /// <summary>The map the player may buy next, once the current map's task is done; 0 while none is offered.</summary>
    public int CanUnlockMapID;
    /// <summary>The last map of the table.</summary>
    public int FinallyMapID;
    public bool IsShowNextMap;
    public bool IsSatisfy = true;
    /// <summary>The map being played was just bought (its first run shows the map purchase's follow-up).</summary>
    public bool CurrentIsPurchaseMap;

    // ---- heroes and cars: records by hero type and by car id ------------------

    /// <summary>Every hero kind's record; the two teams below share these records.</summary>
    public Dictionary<CharacterType, HeroStatRecord> AllHeros = null!, currentOwnTeam = null!, currentCombatTeam = null!;
    /// <summary>Every car's record, the cars owned and the one driven (one entry).</summary>
    public Dictionary<int, CarStatRecord> AllCars = null!, CurrentOwnCars = null!, currentCombatCar = null!;
    /// <summary>The seated heroes, seat by seat, of the car driven.</summary>
    public CharacterType[] CurrentBattleGroup = Array.Empty<CharacterType>();
    public int CurrentBattleCar;

    // ---- items, resets and the special task -----------------------------------

    /// <summary>Items bought, by item id: how many of each.</summary>
    public Dictionary<int, int> OwnerItemInfo = null!;
    /// <summary>The item store's current price of each item id.</summary>
    public Dictionary<int, double> ItemPrice = null!;
    public int CurrentBulletLv;
    public int ResetSystemCount;
    /// <summary>The task from which the special (backend-set) boss health applies, and its ratio.</summary>
    public int SpecialTask;
    public float SpecialBossHpRatio;
    /// <summary>How many tasks the current map has.</summary>
    public float TaskNumber;

    // ---- boosts, medals and the heroes on the car ----------------------------

    /// <summary>The active boosts by kind, each kind's entries by number; empty until a boost is bought.</summary>
    public readonly Dictionary<BufferType, Dictionary<int, string>> bufferContainer = new();
    /// <summary>The boot clock at a boost's start, for the kinds whose entry starts at <c>Start</c>; the boosts count their minutes by it.</summary>
    public readonly Dictionary<BufferType, (string Start, BootTime At)> bufferClocks = new();
    /// <summary>The owned medal cards: medal id to level; the medals' rules share this same dictionary.</summary>
    public readonly Dictionary<int, int> OwnerCardContainer = new();
    /// <summary>The hero kinds seated on the car now (the machine gun's too); empty until the first is seated.</summary>
    public readonly HashSet<CharacterType> SceneCharacter = new();

    // ---- the tutorial and the day -------------------------------------------------

    public bool IsGreenHand;
    public bool IsFirstAttackBossFinish;
    public bool IsFirstUpgrade;
    public bool HeroRecoveryFinish;
    /// <summary>Daylight; the street lights are on when it is false.</summary>
    public bool isDaTime;
}
