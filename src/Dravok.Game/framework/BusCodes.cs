/*
 * Defines the bus's message codes as one enum per area and turns an area and code back into text
 * for diagnostics. Numbers repeat from one enum to the next, so a bare number identifies a code
 * only together with its area: 3 is UPDATENOTICE in UI but CHNAGESTATE in GAME. BusCodes links the
 * enums to the AreaCode constants in both directions, CodeType from area to enum and AreaOf from
 * enum to area, and both Name overloads end in the same lookup. An area that gains codes therefore
 * has to appear in AreaName, CodeType and AreaOf alike.
 */
using System.Globalization;

namespace Dravok.Game.Framework;

// A code marked [Carries] sends that payload and no other; a code without it sends none. The send checks
// the pairing (BusPayloads); a code and what it carries are read on one line.

/// <summary>The codes of the UI area.</summary>
public enum UICode
{
    /// <summary>
    /// The numbers are written out, so lines can be moved or inserted without shifting any other
    /// code. A number must stay unique within its enum, because the name lookup returns a single
    /// member for a value.
    /// </summary>
    [Carries(typeof(BossNotice))] BOSSNOTICE = 0,
    HIDENOTICE = 1,
    [Carries(typeof(TimeDigitsShown))] TIMEIMAGESTATE = 2,
    UPDATENOTICE = 3,
    [Carries(typeof(CurrencyChanged))] UPDATECURRENCY = 4,
    UPDATEMEDICALKIT = 5,
    [Carries(typeof(BossOutcome))] UPDATEBOSSINFO = 6,
    /// <summary>
    /// Takes TimeDigits, whereas TIMEIMAGESTATE takes TimeDigitsShown; the two payload types are
    /// not interchangeable despite their similar names.
    /// </summary>
    [Carries(typeof(TimeDigits))] UPDATETIME = 7,
    DATAINIT = 8,
    [Carries(typeof(GoldSpent))] CONSUMEGOLD = 9,
    [Carries(typeof(GoldDropShown))] GOLDDROPSHOW = 10,
    [Carries(typeof(HeroIconCreated))] CHARACTERICONCREATE = 11,
    REFRESHDETUPGRADEOBJ = 12,
    OPENUPGRADEPANEL = 13,
    UPGRADEPANELINIT = 14,
    [Carries(typeof(BossCanvasMoved))] BOSSCANVASMOVE = 15,
    [Carries(typeof(BossCanvasHidden))] BOSSCANVASHIDE = 16,
    ISSHOWBUTTON = 17,
    [Carries(typeof(HeroIconsCleared))] CLEARHEROICON = 18,
    CLEARLVTEXT = 19,
    [Carries(typeof(HeroLevelShown))] UPDATEHEROLV = 20,
    FRESHSCENCECAR = 21,
    MAPCOMEINUI = 22,
    CHANGEMAPCANVAS = 23,
    [Carries(typeof(MapClicked))] CURRENTCLICKMAPID = 24,
    STORECOMEIN = 25,
    PACKUPMAPUI = 26,
    [Carries(typeof(OfflineEarningOffered))] OFFINEEARNING = 27,
    CHANGEMAPUI = 28,
    CHANGESTOREUI = 29,
    CHANGEUPGRADEUI = 30,
    UPDATAMAPTOTALTASK = 31,
    [Carries(typeof(MapPurchaseOpened))] PURCHASEUI = 32,
    REFRESHMAPSTATUS = 33,
    STARTCREATSMAP = 34,
    CURRENTMAPMODEL = 35,
    RESETSYSTEM = 36,
    SAVEITEMINFO = 37,
    [Carries(typeof(CarValuesRefresh))] REFRESHCARVALUE = 38,
    [Carries(typeof(CarPurchased))] PURCHASENEWCAR = 39,
    [Carries(typeof(ItemBoxBought))] STOREITEMREBUYFRESH = 40,
    ITEMREFRESH = 41,
    UPDATEMAPDATA = 42,
    SYSTEMRESETPLAYAUDIO = 43,
    STARTGUIDE = 44,
    [Carries(typeof(DialogueShown))] SHOWDIALOGUE = 45,
    HEROUPGRADENOTICE = 46,
    HEROUPGRADENOTICECALLBACK = 47,
    FIRSTFUSEFINISH = 48,
    FIRSTUNLOCKMAP = 49,
    OPENMAPPANEL = 50,
    HEROSKILLRELEASEFINISH = 51,
    /// <summary>
    /// Of the three HEROSKILLRELEASE codes only this one has a payload; the FINISH and CALLBACK
    /// codes around it are sent bare.
    /// </summary>
    [Carries(typeof(HeroSkillReleased))] HEROSKILLRELEASE = 52,
    HEROSKILLRELEASECALLBACK = 53,
    PURCHASENEWCARINTRO = 54,
    STARTINRODUCEAIRPLANE = 55,
    USEPLANEREWARD = 56,
    [Carries(typeof(DoubleReward))] DOUBLEREWARD = 57,
    [Carries(typeof(SoloReward))] SOLOREWARD = 58,
    [Carries(typeof(DiamondsGained))] UPDATADIAMOND = 59,
    [Carries(typeof(DiamondDropShown))] DIAMONDDROPSHOW = 60,
    [Carries(typeof(DiamondsSpent))] CONSUMEDIAMOND = 61,
    NETMISTAKEINIT = 62,
    [Carries(typeof(AlertShown))] ALERTINIT = 63,
    ALERTINITFINISH = 64,
    PURCHASENOTICESHOW = 65,
    [Carries(typeof(GoldAddedShown))] ADDGOLDSHOW = 66,
    INITCOMMONDTA = 67,
    ADVLOADINGFAILURE = 68,
    STARTLOADINGADV = 69,
    [Carries(typeof(AdvertLoadingStopped))] STOPTLOADINGADV = 70,
    REFRESHMAPDATA = 71,
    STARTCREATECAR = 72,
    MODALDATAINIT = 73,
}

/// <summary>The codes of the GAME area.</summary>
public enum GameCode
{
    /// <summary>
    /// Being 0, this is also what an unset GameCode value reads as, so a default value cannot be
    /// told from this code.
    /// </summary>
    [Carries(typeof(BossFightOver))] AFTERATTACKTHEBOSS = 0,
    // No one sends or hears these two any more; they keep their places so every later code keeps its number.
    CHANGEGOLDUNIT = 1,
    CHANGEDIAMONDUNIT = 2,
    [Carries(typeof(StateChanged))] CHNAGESTATE = 3,
    [Carries(typeof(CarAnimationChanged))] CHANGEANIM = 4,
    SAVECURRENTCOMBATCARDATA = 5,
    [Carries(typeof(CarChanged))] CHANGENEWCAR = 6,
    STOPAUDIO = 7,
    PLAYAUDIO = 8,
    SYSTEMRESET = 9,
    [Carries(typeof(ShadowsSwitched))] DETENVISSHADOW = 10,
}

/// <summary>The codes of the CHARACTER area.</summary>
public enum CharacterCode
{
    /// <summary>
    /// Numbering starts at 1 here, so an unset CharacterCode matches no member and Name shows it as
    /// "CHARACTER.0".
    /// </summary>
    [Carries(typeof(LevelsBought))] UPGRADESHOTGUN = 1,
    SHOTGUNDATAINIT = 2,
    SHOTSKILLRELEASE = 3,
    /// <summary>
    /// The ATTACKINTENSIFY codes share the AttackIntensified payload type, so a receiver cannot
    /// tell them apart by type and has to go by the code.
    /// </summary>
    [Carries(typeof(AttackIntensified))] SHOTATTACKINTENSIFY = 4,
    /// <summary>
    /// Has the same payload type as UPGRADESHOTGUN; the code, not the type, separates the two
    /// upgrades. The other SKILL upgrade codes pair up with their plain ones in the same way.
    /// </summary>
    [Carries(typeof(LevelsBought))] UPGRADESHOTGUNSKILL = 5,
    [Carries(typeof(LevelsBought))] UPGRADEROCKET = 6,
    ROCKETDATAINIT = 7,
    ROCKETSKILLRELEASE = 8,
    [Carries(typeof(AttackIntensified))] ROCKETATTACKINTENSIFY = 9,
    [Carries(typeof(LevelsBought))] UPGRADEROCKETSKILL = 10,
    /// <summary>
    /// Differs from the other UPGRADE codes of this enum in carrying no LevelsBought, so it is sent
    /// without a payload.
    /// </summary>
    UPGRADEMACHINEGUN = 11,
    MACHINEGUNDATAINIT = 12,
    [Carries(typeof(CarMoving))] STOPCARMOVE = 13,
    KNOCKDEAD = 14,
    [Carries(typeof(LevelsBought))] UPGRADESNIPER = 15,
    SNIPERDATAINIT = 16,
    SNIPERSKILLRELEASE = 17,
    [Carries(typeof(AttackIntensified))] SNIPERATTACKINTENSIFY = 18,
    [Carries(typeof(LevelsBought))] UPGRADESNIPERSKILL = 19,
    [Carries(typeof(LevelsBought))] UPGRADEFIREBAT = 20,
    FINRBATDATAINIT = 21,
    FIREBATSKILLRELEASE = 22,
    [Carries(typeof(AttackIntensified))] FIREATTACKINTENSIFY = 23,
    [Carries(typeof(LevelsBought))] UPGRADEFIREBATSKILL = 24,
    [Carries(typeof(LevelsBought))] UPGRADEGRENADIER = 25,
    GRENADIERDATAINIT = 26,
    GRENADIERSKILLRELEASE = 27,
    [Carries(typeof(AttackIntensified))] GRENADIERATTACKINTENSIFY = 28,
    [Carries(typeof(LevelsBought))] UPGRADEGRENADIERSKILL = 29,
    [Carries(typeof(LevelsBought))] UPGRADEGATLINGGUNNER = 30,
    GATLINGGUNNERDATAINIT = 31,
    GATLINGGUNNERSKILLRELEASE = 32,
    [Carries(typeof(AttackIntensified))] GATLINGGUNNERATTACKINTENSIFY = 33,
    [Carries(typeof(LevelsBought))] UPGRADEGATLINGGUNNERSKILL = 34,
    REMOVEBINDEVENT = 35,
    BACKGROUNDENTER = 36,
    CARLIGHTOn = 37,
    CARLIGHTOFF = 38,
    [Carries(typeof(BulletChanged))] CHANGEBULLET = 39,
    [Carries(typeof(AcceleratingEffects))] SHOWACCELERATINGEFFECTS = 40,
}

/// <summary>The codes of the MAKERMONSTER area.</summary>
public enum MakerMonsterCode
{
    PREPAREATTACKBOSS = 0,
    MONSTERDIE = 1,
    CREATEMONSTER = 2,
    CLEAR = 3,
    NORMALFIGHT = 4,
    [Carries(typeof(EnemyDied))] ENEMYDIE = 5,
    UPDATEGENERALHP = 6,
    CREATEBOSS = 7,
    /// <summary>
    /// The value 8 is skipped before this member, so Name(5, 8) finds no member and gives
    /// "MAKERMONSTER.8".
    /// </summary>
    RESETMONSTERHP = 9,
    STOPCREATEMONSTER = 10,
}

/// <summary>The SKILL area: its participants only send, and no code is bound on it yet.</summary>
public enum SkillCode
{
}

/// <summary>The codes of the ENVIRMENT area.</summary>
public enum EnvirmentCode
{
    ENVIRMENTCREATE = 0,
    [Carries(typeof(SegmentEntered))] CHANGEENVIRMENT = 1,
    [Carries(typeof(HeroAnimation))] CHARACTERANIM = 2,
    STOPMOVE = 3,
    STARTMOVE = 4,
    PLAYERCLEAR = 5,
    CHANGEMAP = 6,
    STARTFIGHT = 7,
    [Carries(typeof(TaskRewardShown))] SHOWTASKREWARD = 8,
    ACCELERATED = 9,
}

/// <summary>The codes of the AIRPLANE area.</summary>
public enum AirplaneCode
{
    /// <summary>
    /// Starts at 1, which leaves an unset AirplaneCode without a name.
    /// </summary>
    REWARDINIT = 1,
    FIRESKILLRELEASE = 2,
    FIREAIRPLANEOUTOFSCREEN = 3,
    REWARDAIRPLANEOUTOFSCREEN = 4,
    RESETREWARDTIME = 5,
    STOPFLASHANIEPLANE = 6,
}

/// <summary>The codes of the TIME area.</summary>
public enum TimeCode
{
    [Carries(typeof(TimerOpened))] OPENTIMER = 1,
    STOPTIME = 2,
}
/// <summary>Names of areas and codes for the bus's diagnostics ("UI.CURRENTMAPMODEL").</summary>
public static class BusCodes
{
    /// <summary>
    /// The texts come from nameof, so renaming a constant in AreaCode also changes what the
    /// diagnostics print. An unknown area does not throw: 12 becomes "area 12", formatted the same
    /// under every system culture.
    /// </summary>
    public static string AreaName(int area) => area switch
    {
        AreaCode.UI => nameof(AreaCode.UI),
        AreaCode.GAME => nameof(AreaCode.GAME),
        AreaCode.CHARACTER => nameof(AreaCode.CHARACTER),
        AreaCode.NET => nameof(AreaCode.NET),
        AreaCode.AUIO => nameof(AreaCode.AUIO),
        AreaCode.MAKERMONSTER => nameof(AreaCode.MAKERMONSTER),
        AreaCode.ENVIRMENT => nameof(AreaCode.ENVIRMENT),
        AreaCode.SKILL => nameof(AreaCode.SKILL),
        AreaCode.AIRPLANE => nameof(AreaCode.AIRPLANE),
        AreaCode.TIME => nameof(AreaCode.TIME),
        _ => "area " + area.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Gives null for NET and AUIO, which have no code enum, as well as for unknown areas. SKILL
    /// does return a type, but an empty one, so its codes still print as numbers.
    /// </summary>
    public static Type? CodeType(int area) => area switch
    {
        AreaCode.UI => typeof(UICode),
        AreaCode.GAME => typeof(GameCode),
        AreaCode.CHARACTER => typeof(CharacterCode),
        AreaCode.MAKERMONSTER => typeof(MakerMonsterCode),
        AreaCode.ENVIRMENT => typeof(EnvirmentCode),
        AreaCode.SKILL => typeof(SkillCode),
        AreaCode.AIRPLANE => typeof(AirplaneCode),
        AreaCode.TIME => typeof(TimeCode),
        _ => null,
    };

    /// <summary>
    /// Compares exact types and answers -1 for any type not listed. No AreaCode constant is
    /// negative, so -1 cannot be mistaken for a real area; UI being 0 rules that value out as the
    /// marker.
    /// </summary>
    public static int AreaOf(Type codeType) =>
        codeType == typeof(UICode) ? AreaCode.UI
        : codeType == typeof(GameCode) ? AreaCode.GAME
        : codeType == typeof(CharacterCode) ? AreaCode.CHARACTER
        : codeType == typeof(MakerMonsterCode) ? AreaCode.MAKERMONSTER
        : codeType == typeof(EnvirmentCode) ? AreaCode.ENVIRMENT
        : codeType == typeof(SkillCode) ? AreaCode.SKILL
        : codeType == typeof(AirplaneCode) ? AreaCode.AIRPLANE
        : codeType == typeof(TimeCode) ? AreaCode.TIME
        : -1;

    /// <summary>"UI.CURRENTMAPMODEL"; a value the area does not define shows as its number ("UI.950").</summary>
    public static string Name(int area, int code)
    {
        // Enum.GetName throws on a null type, so an area without an enum has to skip it and fall
        // through to the number.
        var type = CodeType(area);
        // Yields null when no member has this value, which the next line replaces with the digits.
        // For area 0, code 35 gives "UI.CURRENTMAPMODEL"; for area 3 there is no type, so code 35
        // gives "NET.35".
        string? member = type == null ? null : Enum.GetName(type, code);
        return AreaName(area) + "." + (member ?? code.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Derives the area from the enum's type, so the caller cannot pair a code with the wrong area.
    /// TimeCode.STOPTIME becomes area 9 and code 2, hence "TIME.STOPTIME". An enum AreaOf does not
    /// know still gives text, such as "area -1.2" for its value 2.
    /// </summary>
    public static string Name<TCode>(TCode code) where TCode : struct, Enum =>
        Name(AreaOf(typeof(TCode)), Convert.ToInt32(code, CultureInfo.InvariantCulture));
}
