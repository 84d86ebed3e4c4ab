namespace Dravok.Game.Framework;

/// <summary>Area-bus codes; values restart in each area, so a code means something only with its area.</summary>
public static class NotificationList
{
    // UI
    public const int BOSSNOTICE = 0;
    public const int HIDENOTICE = 1;
    public const int TIMEIMAGESTATE = 2;
    public const int UPDATENOTICE = 3;
    public const int UPDATECURRENCY = 4;
    public const int UPDATEMEDICALKIT = 5;
    public const int UPDATEBOSSINFO = 6;
    public const int UPDATETIME = 7;
    public const int DATAINIT = 8;
    public const int CONSUMEGOLD = 9;
    public const int GOLDDROPSHOW = 10;
    public const int CHARACTERICONCREATE = 11;
    public const int REFRESHDETUPGRADEOBJ = 12;
    public const int OPENUPGRADEPANEL = 13;
    public const int UPGRADEPANELINIT = 14;
    public const int BOSSCANVASMOVE = 15;
    public const int BOSSCANVASHIDE = 16;
    public const int ISSHOWBUTTON = 17;
    public const int CLEARHEROICON = 18;
    public const int CLEARLVTEXT = 19;
    public const int UPDATEHEROLV = 20;
    public const int FRESHSCENCECAR = 21;
    public const int MAPCOMEINUI = 22;
    public const int CHANGEMAPCANVAS = 23;
    public const int CURRENTCLICKMAPID = 24;
    public const int STORECOMEIN = 25;
    public const int PACKUPMAPUI = 26;
    public const int OFFINEEARNING = 27;
    public const int CHANGEMAPUI = 28;
    public const int CHANGESTOREUI = 29;
    public const int CHANGEUPGRADEUI = 30;
    public const int UPDATAMAPTOTALTASK = 31;
    public const int PURCHASEUI = 32;
    public const int REFRESHMAPSTATUS = 33;
    public const int STARTCREATSMAP = 34;
    public const int CURRENTMAPMODEL = 35;
    public const int RESETSYSTEM = 36;
    public const int SAVEITEMINFO = 37;
    public const int REFRESHCARVALUE = 38;
    public const int PURCHASENEWCAR = 39;
    public const int STOREITEMREBUYFRESH = 40;
    public const int ITEMREFRESH = 41;
    public const int UPDATEMAPDATA = 42;
    public const int SYSTEMRESETPLAYAUDIO = 43;
    public const int STARTGUIDE = 44;
    public const int SHOWDIALOGUE = 45;
    public const int HEROUPGRADENOTICE = 46;
    public const int HEROUPGRADENOTICECALLBACK = 47;
    public const int FIRSTFUSEFINISH = 48;
    public const int FIRSTUNLOCKMAP = 49;
    public const int OPENMAPPANEL = 50;
    public const int HEROSKILLRELEASEFINISH = 51;
    public const int HEROSKILLRELEASE = 52;
    public const int HEROSKILLRELEASECALLBACK = 53;
    public const int PURCHASENEWCARINTRO = 54;
    public const int STARTINRODUCEAIRPLANE = 55;
    public const int USEPLANEREWARD = 56;
    public const int DOUBLEREWARD = 57;
    public const int SOLOREWARD = 58;
    public const int UPDATADIAMOND = 59;
    public const int DIAMONDDROPSHOW = 60;
    public const int CONSUMEDIAMOND = 61;
    public const int NETMISTAKEINIT = 62;
    public const int ALERTINIT = 63;
    public const int ALERTINITFINISH = 64;
    public const int PURCHASENOTICESHOW = 65;
    public const int ADDGOLDSHOW = 66;
    public const int INITCOMMONDTA = 67;
    public const int ADVLOADINGFAILURE = 68;
    public const int STARTLOADINGADV = 69;
    public const int STOPTLOADINGADV = 70;
    public const int REFRESHMAPDATA = 71;
    public const int STARTCREATECAR = 72;
    public const int MODALDATAINIT = 73;

    // GAME
    public const int AFTERATTACKTHEBOSS = 0;
    public const int CHANGEGOLDUNIT = 1;
    public const int CHANGEDIAMONDUNIT = 2;
    public const int CHNAGESTATE = 3;
    public const int CHANGEANIM = 4;
    public const int SAVECURRENTCOMBATCARDATA = 5;
    public const int CHANGENEWCAR = 6;
    public const int STOPAUDIO = 7;
    public const int PLAYAUDIO = 8;
    public const int SYSTEMRESET = 9;
    public const int DETENVISSHADOW = 10;

    // CHARACTER
    public const int UPGRADESHOTGUN = 1;
    public const int SHOTGUNDATAINIT = 2;
    public const int SHOTSKILLRELEASE = 3;
    public const int SHOTATTACKINTENSIFY = 4;
    public const int UPGRADESHOTGUNSKILL = 5;
    public const int UPGRADEROCKET = 6;
    public const int ROCKETDATAINIT = 7;
    public const int ROCKETSKILLRELEASE = 8;
    public const int ROCKETATTACKINTENSIFY = 9;
    public const int UPGRADEROCKETSKILL = 10;
    public const int UPGRADEMACHINEGUN = 11;
    public const int MACHINEGUNDATAINIT = 12;
    public const int STOPCARMOVE = 13;
    public const int KNOCKDEAD = 14;
    public const int UPGRADESNIPER = 15;
    public const int SNIPERDATAINIT = 16;
    public const int SNIPERSKILLRELEASE = 17;
    public const int SNIPERATTACKINTENSIFY = 18;
    public const int UPGRADESNIPERSKILL = 19;
    public const int UPGRADEFIREBAT = 20;
    public const int FINRBATDATAINIT = 21;
    public const int FIREBATSKILLRELEASE = 22;
    public const int FIREATTACKINTENSIFY = 23;
    public const int UPGRADEFIREBATSKILL = 24;
    public const int UPGRADEGRENADIER = 25;
    public const int GRENADIERDATAINIT = 26;
    public const int GRENADIERSKILLRELEASE = 27;
    public const int GRENADIERATTACKINTENSIFY = 28;
    public const int UPGRADEGRENADIERSKILL = 29;
    public const int UPGRADEGATLINGGUNNER = 30;
    public const int GATLINGGUNNERDATAINIT = 31;
    public const int GATLINGGUNNERSKILLRELEASE = 32;
    public const int GATLINGGUNNERATTACKINTENSIFY = 33;
    public const int UPGRADEGATLINGGUNNERSKILL = 34;
    public const int REMOVEBINDEVENT = 35;
    public const int BACKGROUNDENTER = 36;
    public const int CARLIGHTOn = 37;
    public const int CARLIGHTOFF = 38;
    public const int CHANGEBULLET = 39;
    public const int SHOWACCELERATINGEFFECTS = 40;

    // MAKERMONSTER
    public const int PREPAREATTACKBOSS = 0;
    public const int MONSTERDIE = 1;
    public const int CREATEMONSTER = 2;
    public const int CLEAR = 3;
    public const int NORMALFIGHT = 4;
    public const int ENEMYDIE = 5;
    public const int UPDATEGENERALHP = 6;
    public const int CREATEBOSS = 7;
    public const int UPDATEBOSSHP = 8;
    public const int RESETMONSTERHP = 9;
    public const int STOPCREATEMONSTER = 10;

    // ENVIRMENT
    public const int ENVIRMENTCREATE = 0;
    public const int CHANGEENVIRMENT = 1;
    public const int CHARACTERANIM = 2;
    public const int STOPMOVE = 3;
    public const int STARTMOVE = 4;
    public const int PLAYERCLEAR = 5;
    public const int CHANGEMAP = 6;
    public const int STARTFIGHT = 7;
    public const int SHOWTASKREWARD = 8;
    public const int ACCELERATED = 9;

    // AIRPLANE
    public const int REWARDINIT = 1;
    public const int FIRESKILLRELEASE = 2;
    public const int FIREAIRPLANEOUTOFSCREEN = 3;
    public const int REWARDAIRPLANEOUTOFSCREEN = 4;
    public const int RESETREWARDTIME = 5;
    public const int STOPFLASHANIEPLANE = 6;

    // TIME
    public const int OPENTIMER = 1;
    public const int STOPTIME = 2;

    // no area
    public const int EnemyDie = 0;
    public const int GETPANEL = 1;
    public const int SHOWORHIDEPANEL = 2;
    public const int SHOWORHIDEPANELBYTAG = 3;
}
