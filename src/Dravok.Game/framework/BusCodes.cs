using System.Globalization;

namespace Dravok.Game.Framework;

/// <summary>The codes of the UI area.</summary>
public enum UICode
{
    BOSSNOTICE = 0,
    HIDENOTICE = 1,
    TIMEIMAGESTATE = 2,
    UPDATENOTICE = 3,
    UPDATECURRENCY = 4,
    UPDATEMEDICALKIT = 5,
    UPDATEBOSSINFO = 6,
    UPDATETIME = 7,
    DATAINIT = 8,
    CONSUMEGOLD = 9,
    GOLDDROPSHOW = 10,
    CHARACTERICONCREATE = 11,
    REFRESHDETUPGRADEOBJ = 12,
    OPENUPGRADEPANEL = 13,
    UPGRADEPANELINIT = 14,
    BOSSCANVASMOVE = 15,
    BOSSCANVASHIDE = 16,
    ISSHOWBUTTON = 17,
    CLEARHEROICON = 18,
    CLEARLVTEXT = 19,
    UPDATEHEROLV = 20,
    FRESHSCENCECAR = 21,
    MAPCOMEINUI = 22,
    CHANGEMAPCANVAS = 23,
    CURRENTCLICKMAPID = 24,
    STORECOMEIN = 25,
    PACKUPMAPUI = 26,
    OFFINEEARNING = 27,
    CHANGEMAPUI = 28,
    CHANGESTOREUI = 29,
    CHANGEUPGRADEUI = 30,
    UPDATAMAPTOTALTASK = 31,
    PURCHASEUI = 32,
    REFRESHMAPSTATUS = 33,
    STARTCREATSMAP = 34,
    CURRENTMAPMODEL = 35,
    RESETSYSTEM = 36,
    SAVEITEMINFO = 37,
    REFRESHCARVALUE = 38,
    PURCHASENEWCAR = 39,
    STOREITEMREBUYFRESH = 40,
    ITEMREFRESH = 41,
    UPDATEMAPDATA = 42,
    SYSTEMRESETPLAYAUDIO = 43,
    STARTGUIDE = 44,
    SHOWDIALOGUE = 45,
    HEROUPGRADENOTICE = 46,
    HEROUPGRADENOTICECALLBACK = 47,
    FIRSTFUSEFINISH = 48,
    FIRSTUNLOCKMAP = 49,
    OPENMAPPANEL = 50,
    HEROSKILLRELEASEFINISH = 51,
    HEROSKILLRELEASE = 52,
    HEROSKILLRELEASECALLBACK = 53,
    PURCHASENEWCARINTRO = 54,
    STARTINRODUCEAIRPLANE = 55,
    USEPLANEREWARD = 56,
    DOUBLEREWARD = 57,
    SOLOREWARD = 58,
    UPDATADIAMOND = 59,
    DIAMONDDROPSHOW = 60,
    CONSUMEDIAMOND = 61,
    NETMISTAKEINIT = 62,
    ALERTINIT = 63,
    ALERTINITFINISH = 64,
    PURCHASENOTICESHOW = 65,
    ADDGOLDSHOW = 66,
    INITCOMMONDTA = 67,
    ADVLOADINGFAILURE = 68,
    STARTLOADINGADV = 69,
    STOPTLOADINGADV = 70,
    REFRESHMAPDATA = 71,
    STARTCREATECAR = 72,
    MODALDATAINIT = 73,
}

/// <summary>The codes of the GAME area.</summary>
public enum GameCode
{
    AFTERATTACKTHEBOSS = 0,
    CHANGEGOLDUNIT = 1,
    CHANGEDIAMONDUNIT = 2,
    CHNAGESTATE = 3,
    CHANGEANIM = 4,
    SAVECURRENTCOMBATCARDATA = 5,
    CHANGENEWCAR = 6,
    STOPAUDIO = 7,
    PLAYAUDIO = 8,
    SYSTEMRESET = 9,
    DETENVISSHADOW = 10,
}

/// <summary>The codes of the CHARACTER area.</summary>
public enum CharacterCode
{
    UPGRADESHOTGUN = 1,
    SHOTGUNDATAINIT = 2,
    SHOTSKILLRELEASE = 3,
    SHOTATTACKINTENSIFY = 4,
    UPGRADESHOTGUNSKILL = 5,
    UPGRADEROCKET = 6,
    ROCKETDATAINIT = 7,
    ROCKETSKILLRELEASE = 8,
    ROCKETATTACKINTENSIFY = 9,
    UPGRADEROCKETSKILL = 10,
    UPGRADEMACHINEGUN = 11,
    MACHINEGUNDATAINIT = 12,
    STOPCARMOVE = 13,
    KNOCKDEAD = 14,
    UPGRADESNIPER = 15,
    SNIPERDATAINIT = 16,
    SNIPERSKILLRELEASE = 17,
    SNIPERATTACKINTENSIFY = 18,
    UPGRADESNIPERSKILL = 19,
    UPGRADEFIREBAT = 20,
    FINRBATDATAINIT = 21,
    FIREBATSKILLRELEASE = 22,
    FIREATTACKINTENSIFY = 23,
    UPGRADEFIREBATSKILL = 24,
    UPGRADEGRENADIER = 25,
    GRENADIERDATAINIT = 26,
    GRENADIERSKILLRELEASE = 27,
    GRENADIERATTACKINTENSIFY = 28,
    UPGRADEGRENADIERSKILL = 29,
    UPGRADEGATLINGGUNNER = 30,
    GATLINGGUNNERDATAINIT = 31,
    GATLINGGUNNERSKILLRELEASE = 32,
    GATLINGGUNNERATTACKINTENSIFY = 33,
    UPGRADEGATLINGGUNNERSKILL = 34,
    REMOVEBINDEVENT = 35,
    BACKGROUNDENTER = 36,
    CARLIGHTOn = 37,
    CARLIGHTOFF = 38,
    CHANGEBULLET = 39,
    SHOWACCELERATINGEFFECTS = 40,
}

/// <summary>The codes of the MAKERMONSTER area.</summary>
public enum MakerMonsterCode
{
    PREPAREATTACKBOSS = 0,
    MONSTERDIE = 1,
    CREATEMONSTER = 2,
    CLEAR = 3,
    NORMALFIGHT = 4,
    ENEMYDIE = 5,
    UPDATEGENERALHP = 6,
    CREATEBOSS = 7,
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
    CHANGEENVIRMENT = 1,
    CHARACTERANIM = 2,
    STOPMOVE = 3,
    STARTMOVE = 4,
    PLAYERCLEAR = 5,
    CHANGEMAP = 6,
    STARTFIGHT = 7,
    SHOWTASKREWARD = 8,
    ACCELERATED = 9,
}

/// <summary>The codes of the AIRPLANE area.</summary>
public enum AirplaneCode
{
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
    OPENTIMER = 1,
    STOPTIME = 2,
}
/// <summary>Names of areas and codes for the bus's diagnostics ("UI.CURRENTMAPMODEL").</summary>
public static class BusCodes
{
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
        var type = CodeType(area);
        string? member = type == null ? null : Enum.GetName(type, code);
        return AreaName(area) + "." + (member ?? code.ToString(CultureInfo.InvariantCulture));
    }

    public static string Name<TCode>(TCode code) where TCode : struct, Enum =>
        Name(AreaOf(typeof(TCode)), Convert.ToInt32(code, CultureInfo.InvariantCulture));
}
