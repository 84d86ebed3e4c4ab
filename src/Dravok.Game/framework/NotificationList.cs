/*
 * Gives int names to message codes whose numbers are set in separate enums, one enum per area, so
 * code that works with plain ints can still name a message. Each area constant is a cast of the
 * enum member with the same name, worked out at compile time: renumbering the enum carries through
 * on a rebuild, and removing or renaming a member stops the build here. The cast drops the area,
 * so an int from here means something only together with the area it is sent or received in. The
 * last group has no enum behind it and is numbered by hand. There is no state and no call order to
 * respect.
 */
namespace Dravok.Game.Framework;

/// <summary>Area-bus codes as plain ints, taken from the code types of their areas; values restart in each area.</summary>
public static class NotificationList
{
    // UI
    public const int BOSSNOTICE = (int)UICode.BOSSNOTICE;
    /// <summary>
    /// Being const, the value is copied into the code that uses it and can serve as a case label.
    /// An assembly that refers to this class keeps the old number until it is rebuilt, so rebuild
    /// dependents after renumbering UICode.
    /// </summary>
    public const int HIDENOTICE = (int)UICode.HIDENOTICE;
    public const int TIMEIMAGESTATE = (int)UICode.TIMEIMAGESTATE;
    public const int UPDATENOTICE = (int)UICode.UPDATENOTICE;
    /// <summary>
    /// The Payload readers need the typed code, because their TCode must be an enum and an int does
    /// not satisfy that. A receiver holding this int has to cast it back, as in (UICode)code,
    /// before reading items; casting to another area's enum would compile too, but would log the
    /// wrong name.
    /// </summary>
    public const int UPDATECURRENCY = (int)UICode.UPDATECURRENCY;
    public const int UPDATEMEDICALKIT = (int)UICode.UPDATEMEDICALKIT;
    public const int UPDATEBOSSINFO = (int)UICode.UPDATEBOSSINFO;
    public const int UPDATETIME = (int)UICode.UPDATETIME;
    public const int DATAINIT = (int)UICode.DATAINIT;
    public const int CONSUMEGOLD = (int)UICode.CONSUMEGOLD;
    public const int GOLDDROPSHOW = (int)UICode.GOLDDROPSHOW;
    public const int CHARACTERICONCREATE = (int)UICode.CHARACTERICONCREATE;
    public const int REFRESHDETUPGRADEOBJ = (int)UICode.REFRESHDETUPGRADEOBJ;
    public const int OPENUPGRADEPANEL = (int)UICode.OPENUPGRADEPANEL;
    public const int UPGRADEPANELINIT = (int)UICode.UPGRADEPANELINIT;
    public const int BOSSCANVASMOVE = (int)UICode.BOSSCANVASMOVE;
    public const int BOSSCANVASHIDE = (int)UICode.BOSSCANVASHIDE;
    public const int ISSHOWBUTTON = (int)UICode.ISSHOWBUTTON;
    public const int CLEARHEROICON = (int)UICode.CLEARHEROICON;
    public const int CLEARLVTEXT = (int)UICode.CLEARLVTEXT;
    public const int UPDATEHEROLV = (int)UICode.UPDATEHEROLV;
    public const int FRESHSCENCECAR = (int)UICode.FRESHSCENCECAR;
    public const int MAPCOMEINUI = (int)UICode.MAPCOMEINUI;
    public const int CHANGEMAPCANVAS = (int)UICode.CHANGEMAPCANVAS;
    public const int CURRENTCLICKMAPID = (int)UICode.CURRENTCLICKMAPID;
    public const int STORECOMEIN = (int)UICode.STORECOMEIN;
    public const int PACKUPMAPUI = (int)UICode.PACKUPMAPUI;
    public const int OFFINEEARNING = (int)UICode.OFFINEEARNING;
    public const int CHANGEMAPUI = (int)UICode.CHANGEMAPUI;
    public const int CHANGESTOREUI = (int)UICode.CHANGESTOREUI;
    public const int CHANGEUPGRADEUI = (int)UICode.CHANGEUPGRADEUI;
    public const int UPDATAMAPTOTALTASK = (int)UICode.UPDATAMAPTOTALTASK;
    public const int PURCHASEUI = (int)UICode.PURCHASEUI;
    public const int REFRESHMAPSTATUS = (int)UICode.REFRESHMAPSTATUS;
    public const int STARTCREATSMAP = (int)UICode.STARTCREATSMAP;
    public const int CURRENTMAPMODEL = (int)UICode.CURRENTMAPMODEL;
    /// <summary>
    /// This is a UI code and a different message from SYSTEMRESET, which comes from GameCode.
    /// Swapping the two compiles without complaint because both are ints.
    /// </summary>
    public const int RESETSYSTEM = (int)UICode.RESETSYSTEM;
    public const int SAVEITEMINFO = (int)UICode.SAVEITEMINFO;
    public const int REFRESHCARVALUE = (int)UICode.REFRESHCARVALUE;
    public const int PURCHASENEWCAR = (int)UICode.PURCHASENEWCAR;
    public const int STOREITEMREBUYFRESH = (int)UICode.STOREITEMREBUYFRESH;
    public const int ITEMREFRESH = (int)UICode.ITEMREFRESH;
    /// <summary>
    /// Separate from REFRESHMAPDATA further down, although both are UI codes about map data; a
    /// handler for one is not reached by the other unless their enum values are equal.
    /// </summary>
    public const int UPDATEMAPDATA = (int)UICode.UPDATEMAPDATA;
    public const int SYSTEMRESETPLAYAUDIO = (int)UICode.SYSTEMRESETPLAYAUDIO;
    public const int STARTGUIDE = (int)UICode.STARTGUIDE;
    public const int SHOWDIALOGUE = (int)UICode.SHOWDIALOGUE;
    public const int HEROUPGRADENOTICE = (int)UICode.HEROUPGRADENOTICE;
    public const int HEROUPGRADENOTICECALLBACK = (int)UICode.HEROUPGRADENOTICECALLBACK;
    public const int FIRSTFUSEFINISH = (int)UICode.FIRSTFUSEFINISH;
    public const int FIRSTUNLOCKMAP = (int)UICode.FIRSTUNLOCKMAP;
    public const int OPENMAPPANEL = (int)UICode.OPENMAPPANEL;
    public const int HEROSKILLRELEASEFINISH = (int)UICode.HEROSKILLRELEASEFINISH;
    public const int HEROSKILLRELEASE = (int)UICode.HEROSKILLRELEASE;
    public const int HEROSKILLRELEASECALLBACK = (int)UICode.HEROSKILLRELEASECALLBACK;
    public const int PURCHASENEWCARINTRO = (int)UICode.PURCHASENEWCARINTRO;
    /// <summary>
    /// Airplane by name but numbered in UICode, as is USEPLANEREWARD. Matching either against
    /// AirplaneCode values would compare numbers from unrelated ranges.
    /// </summary>
    public const int STARTINRODUCEAIRPLANE = (int)UICode.STARTINRODUCEAIRPLANE;
    public const int USEPLANEREWARD = (int)UICode.USEPLANEREWARD;
    public const int DOUBLEREWARD = (int)UICode.DOUBLEREWARD;
    public const int SOLOREWARD = (int)UICode.SOLOREWARD;
    public const int UPDATADIAMOND = (int)UICode.UPDATADIAMOND;
    public const int DIAMONDDROPSHOW = (int)UICode.DIAMONDDROPSHOW;
    public const int CONSUMEDIAMOND = (int)UICode.CONSUMEDIAMOND;
    public const int NETMISTAKEINIT = (int)UICode.NETMISTAKEINIT;
    public const int ALERTINIT = (int)UICode.ALERTINIT;
    public const int ALERTINITFINISH = (int)UICode.ALERTINITFINISH;
    public const int PURCHASENOTICESHOW = (int)UICode.PURCHASENOTICESHOW;
    public const int ADDGOLDSHOW = (int)UICode.ADDGOLDSHOW;
    public const int INITCOMMONDTA = (int)UICode.INITCOMMONDTA;
    public const int ADVLOADINGFAILURE = (int)UICode.ADVLOADINGFAILURE;
    public const int STARTLOADINGADV = (int)UICode.STARTLOADINGADV;
    /// <summary>
    /// The spelling has to match the enum member exactly, since the cast binds by name. Rename both
    /// together, along with their users.
    /// </summary>
    public const int STOPTLOADINGADV = (int)UICode.STOPTLOADINGADV;
    public const int REFRESHMAPDATA = (int)UICode.REFRESHMAPDATA;
    public const int STARTCREATECAR = (int)UICode.STARTCREATECAR;
    public const int MODALDATAINIT = (int)UICode.MODALDATAINIT;

    // GAME
    public const int AFTERATTACKTHEBOSS = (int)GameCode.AFTERATTACKTHEBOSS;
    /// <summary>
    /// From here the numbers come from GameCode and may repeat ones used in the UI group. One
    /// switch that mixes constants of both groups fails to compile as soon as two of its labels
    /// share a value, so keep a switch to one area.
    /// </summary>
    public const int CHANGEGOLDUNIT = (int)GameCode.CHANGEGOLDUNIT;
    public const int CHANGEDIAMONDUNIT = (int)GameCode.CHANGEDIAMONDUNIT;
    public const int CHNAGESTATE = (int)GameCode.CHNAGESTATE;
    public const int CHANGEANIM = (int)GameCode.CHANGEANIM;
    public const int SAVECURRENTCOMBATCARDATA = (int)GameCode.SAVECURRENTCOMBATCARDATA;
    /// <summary>
    /// The car messages are split between areas: this one is a GameCode, while PURCHASENEWCAR and
    /// REFRESHCARVALUE are UI codes.
    /// </summary>
    public const int CHANGENEWCAR = (int)GameCode.CHANGENEWCAR;
    public const int STOPAUDIO = (int)GameCode.STOPAUDIO;
    public const int PLAYAUDIO = (int)GameCode.PLAYAUDIO;
    public const int SYSTEMRESET = (int)GameCode.SYSTEMRESET;
    public const int DETENVISSHADOW = (int)GameCode.DETENVISSHADOW;

    // CHARACTER
    public const int UPGRADESHOTGUN = (int)CharacterCode.UPGRADESHOTGUN;
    /// <summary>
    /// The weapon codes mostly come in fives: upgrade, data init, skill release, attack intensify
    /// and skill upgrade. The names are not uniform, for example SHOTSKILLRELEASE beside
    /// UPGRADESHOTGUN, so look a code up here rather than composing its name from the weapon.
    /// </summary>
    public const int SHOTGUNDATAINIT = (int)CharacterCode.SHOTGUNDATAINIT;
    public const int SHOTSKILLRELEASE = (int)CharacterCode.SHOTSKILLRELEASE;
    public const int SHOTATTACKINTENSIFY = (int)CharacterCode.SHOTATTACKINTENSIFY;
    public const int UPGRADESHOTGUNSKILL = (int)CharacterCode.UPGRADESHOTGUNSKILL;
    public const int UPGRADEROCKET = (int)CharacterCode.UPGRADEROCKET;
    public const int ROCKETDATAINIT = (int)CharacterCode.ROCKETDATAINIT;
    public const int ROCKETSKILLRELEASE = (int)CharacterCode.ROCKETSKILLRELEASE;
    public const int ROCKETATTACKINTENSIFY = (int)CharacterCode.ROCKETATTACKINTENSIFY;
    public const int UPGRADEROCKETSKILL = (int)CharacterCode.UPGRADEROCKETSKILL;
    public const int UPGRADEMACHINEGUN = (int)CharacterCode.UPGRADEMACHINEGUN;
    /// <summary>
    /// The machine gun has just the upgrade and data init codes, without the three skill and
    /// intensify codes that the other weapons have. Code that loops over weapons cannot assume a
    /// full set.
    /// </summary>
    public const int MACHINEGUNDATAINIT = (int)CharacterCode.MACHINEGUNDATAINIT;
    public const int STOPCARMOVE = (int)CharacterCode.STOPCARMOVE;
    public const int KNOCKDEAD = (int)CharacterCode.KNOCKDEAD;
    public const int UPGRADESNIPER = (int)CharacterCode.UPGRADESNIPER;
    public const int SNIPERDATAINIT = (int)CharacterCode.SNIPERDATAINIT;
    public const int SNIPERSKILLRELEASE = (int)CharacterCode.SNIPERSKILLRELEASE;
    public const int SNIPERATTACKINTENSIFY = (int)CharacterCode.SNIPERATTACKINTENSIFY;
    public const int UPGRADESNIPERSKILL = (int)CharacterCode.UPGRADESNIPERSKILL;
    public const int UPGRADEFIREBAT = (int)CharacterCode.UPGRADEFIREBAT;
    public const int FINRBATDATAINIT = (int)CharacterCode.FINRBATDATAINIT;
    public const int FIREBATSKILLRELEASE = (int)CharacterCode.FIREBATSKILLRELEASE;
    /// <summary>
    /// Belongs to the firebat set although the name is shortened. FIRESKILLRELEASE is not part of
    /// that set; it is an AirplaneCode.
    /// </summary>
    public const int FIREATTACKINTENSIFY = (int)CharacterCode.FIREATTACKINTENSIFY;
    public const int UPGRADEFIREBATSKILL = (int)CharacterCode.UPGRADEFIREBATSKILL;
    public const int UPGRADEGRENADIER = (int)CharacterCode.UPGRADEGRENADIER;
    public const int GRENADIERDATAINIT = (int)CharacterCode.GRENADIERDATAINIT;
    public const int GRENADIERSKILLRELEASE = (int)CharacterCode.GRENADIERSKILLRELEASE;
    public const int GRENADIERATTACKINTENSIFY = (int)CharacterCode.GRENADIERATTACKINTENSIFY;
    public const int UPGRADEGRENADIERSKILL = (int)CharacterCode.UPGRADEGRENADIERSKILL;
    public const int UPGRADEGATLINGGUNNER = (int)CharacterCode.UPGRADEGATLINGGUNNER;
    public const int GATLINGGUNNERDATAINIT = (int)CharacterCode.GATLINGGUNNERDATAINIT;
    public const int GATLINGGUNNERSKILLRELEASE = (int)CharacterCode.GATLINGGUNNERSKILLRELEASE;
    public const int GATLINGGUNNERATTACKINTENSIFY = (int)CharacterCode.GATLINGGUNNERATTACKINTENSIFY;
    public const int UPGRADEGATLINGGUNNERSKILL = (int)CharacterCode.UPGRADEGATLINGGUNNERSKILL;
    public const int REMOVEBINDEVENT = (int)CharacterCode.REMOVEBINDEVENT;
    public const int BACKGROUNDENTER = (int)CharacterCode.BACKGROUNDENTER;
    /// <summary>
    /// The last letter is lower case, unlike its partner CARLIGHTOFF. C# names are case-sensitive,
    /// so a search for the all-capitals form misses it.
    /// </summary>
    public const int CARLIGHTOn = (int)CharacterCode.CARLIGHTOn;
    public const int CARLIGHTOFF = (int)CharacterCode.CARLIGHTOFF;
    public const int CHANGEBULLET = (int)CharacterCode.CHANGEBULLET;
    public const int SHOWACCELERATINGEFFECTS = (int)CharacterCode.SHOWACCELERATINGEFFECTS;

    // MAKERMONSTER
    public const int PREPAREATTACKBOSS = (int)MakerMonsterCode.PREPAREATTACKBOSS;
    public const int MONSTERDIE = (int)MakerMonsterCode.MONSTERDIE;
    public const int CREATEMONSTER = (int)MakerMonsterCode.CREATEMONSTER;
    /// <summary>
    /// A short name with a narrow scope: it is the MakerMonsterCode value, while PLAYERCLEAR is
    /// numbered separately in EnvirmentCode.
    /// </summary>
    public const int CLEAR = (int)MakerMonsterCode.CLEAR;
    public const int NORMALFIGHT = (int)MakerMonsterCode.NORMALFIGHT;
    /// <summary>
    /// Differs only in letter case from EnemyDie at the end of the class, which is the literal 0
    /// and belongs to no area. Choosing the wrong one still compiles and may address another
    /// message.
    /// </summary>
    public const int ENEMYDIE = (int)MakerMonsterCode.ENEMYDIE;
    public const int UPDATEGENERALHP = (int)MakerMonsterCode.UPDATEGENERALHP;
    public const int CREATEBOSS = (int)MakerMonsterCode.CREATEBOSS;
    public const int RESETMONSTERHP = (int)MakerMonsterCode.RESETMONSTERHP;
    public const int STOPCREATEMONSTER = (int)MakerMonsterCode.STOPCREATEMONSTER;

    // ENVIRMENT
    public const int ENVIRMENTCREATE = (int)EnvirmentCode.ENVIRMENTCREATE;
    public const int CHANGEENVIRMENT = (int)EnvirmentCode.CHANGEENVIRMENT;
    /// <summary>
    /// Numbered in EnvirmentCode, not CharacterCode, despite its name; a receiver that takes it for
    /// a character code would match it against the wrong numbers.
    /// </summary>
    public const int CHARACTERANIM = (int)EnvirmentCode.CHARACTERANIM;
    /// <summary>
    /// Not the same message as STOPCARMOVE, which is a CharacterCode.
    /// </summary>
    public const int STOPMOVE = (int)EnvirmentCode.STOPMOVE;
    public const int STARTMOVE = (int)EnvirmentCode.STARTMOVE;
    public const int PLAYERCLEAR = (int)EnvirmentCode.PLAYERCLEAR;
    public const int CHANGEMAP = (int)EnvirmentCode.CHANGEMAP;
    public const int STARTFIGHT = (int)EnvirmentCode.STARTFIGHT;
    public const int SHOWTASKREWARD = (int)EnvirmentCode.SHOWTASKREWARD;
    public const int ACCELERATED = (int)EnvirmentCode.ACCELERATED;

    // AIRPLANE
    public const int REWARDINIT = (int)AirplaneCode.REWARDINIT;
    /// <summary>
    /// Airplane code, easily confused with FIREBATSKILLRELEASE of the character area.
    /// </summary>
    public const int FIRESKILLRELEASE = (int)AirplaneCode.FIRESKILLRELEASE;
    public const int FIREAIRPLANEOUTOFSCREEN = (int)AirplaneCode.FIREAIRPLANEOUTOFSCREEN;
    public const int REWARDAIRPLANEOUTOFSCREEN = (int)AirplaneCode.REWARDAIRPLANEOUTOFSCREEN;
    public const int RESETREWARDTIME = (int)AirplaneCode.RESETREWARDTIME;
    public const int STOPFLASHANIEPLANE = (int)AirplaneCode.STOPFLASHANIEPLANE;

    // TIME
    public const int OPENTIMER = (int)TimeCode.OPENTIMER;
    public const int STOPTIME = (int)TimeCode.STOPTIME;

    // no area
    public const int EnemyDie = 0;
    /// <summary>
    /// These literals follow no enum, so the compiler checks neither gaps nor repeats. The group
    /// runs 0, 1, 2, 3, and a new entry would take 4. The numbers can equal codes of an area: 1
    /// here and an enum member with value 1 are the same int, and only the place it is sent through
    /// tells them apart.
    /// </summary>
    public const int GETPANEL = 1;
    public const int SHOWORHIDEPANEL = 2;
    public const int SHOWORHIDEPANELBYTAG = 3;
}
