/*
 * Names the game states, unit and bullet kinds, boosts, rewards, effects and panels as enums, so
 * that other code passes a typed value in place of a bare number.
 */
namespace Dravok.Game.Framework;

public enum GameStatus { MAINMENU = 1, INGAME = 2, BOSS = 3 }

public enum CharacterType
{
    Normal = 0, MachineGun = 1, SHOTGUNSOLDIER = 2, ROCKETSOLDIER = 3, SNIPERSOLDIER = 4,
    GATLINGGUNNERSOLDIER = 5, GRENADIERSOLDIER = 6, FIREBAT = 7,
}

public enum BulletsType { Grenade = 0, Pellet = 1, MachineGunBullet = 2, CarBody = 3, Rocket = 4, Sniper = 5, Fire = 6, Gatling = 7 }

/// <summary>
/// BufferManager casts plain ints to this type and keys its boost container by it, so renumbering a
/// member changes which boost such an int selects.
/// </summary>
public enum BufferType { Damage = 0, Income = 1, Offline = 2 }

public enum TopUpType { One, Two, Three, Four, None }

public enum RewardType { Currency = 0, Medical = 1, Diamond = 2 }

public enum RewadType { OFFLINE = 0, DOUBLE = 1, SOLO = 2 }

public enum EffectType { Normal = 0, MAP = 1, Fuse = 2, SkillRelease = 3 }

/// <summary>
/// UIManager turns a member into text and looks for a canvas child of that name, so a member and
/// its scene object must be renamed together.
/// </summary>
public enum Panels
{
    GameController = 0, MapPanel = 1, NoticePanel = 2, UpgradePanel = 3, OfflineEarningPanel = 4, PurchsePanel = 5,
    SoundPanel = 6, SystemResetPanel = 7, CarUpgradePanel = 8, StorePanel = 9, ItemStorePanel = 10, GuidePanel = 11,
    BattleNoticePanel = 12, AlertPanel = 13, GamePanel = 14,
}
