namespace Dravok.Game.Framework;

/// <summary>The game's shared vocabulary: backend address pieces, tags, effect names and record keys.</summary>
public static class AppConst
{
    /// <summary>
    /// The backend's base address ("http://host:8816/"), from the --backend setting; empty when none is
    /// set, and then the game plays offline.
    /// </summary>
    public static string HttpAddress
    {
        get
        {
            var url = GameBoot.Settings.BackendUrl?.Trim();
            if (string.IsNullOrEmpty(url)) return "";
            return url.EndsWith('/') ? url : url + "/";
        }
    }

    /// <summary>True when a backend address is set.</summary>
    public static bool HasBackend => HttpAddress.Length > 0;

    public const string Login = "login";
    public const string Dev_ID = "?dev_id=";
    public const int TypeId = 2;

    // effect template names
    public const string Hitblood = "hitblood";
    public const string HitGlow = "hitglow";
    public const string RocketExplosion = "RocketExplosion";
    public const string GrenadeExplosion = "GrenadeExplosion";
    public const string SniperSpark = "sniperspark";

    // tags and object names
    public const string MonsterTag = "Monster";
    public const string PlayerTag = "player";
    public const string WallTag = "wall";

    // animation names
    public const string Die = "Die";

    // car record and car table keys: the one place each key is written
    public const string PurchaseValue = "PurchaseValue";
    public const string GoldPurchaseValue = "GoldPurchaseValue";
    public const string UpGradeBasicGold = "UpGradeBasicGold";
    public const string UpgradeGoldRatio = "UpgradeGoldRatio";
    public const string InCome = "InCome";
    public const string InComeRatio = "InComeRatio";
    public const string CarStrickDamageBasicValue = "CarStrickDamageBasicValue";
    public const string CarStrickDamageBVUR = "CarStrickDamageBVUR";
    public const string CarGunBasicDamageValue = "CarGunBasicDamageValue";
    public const string CarGunBDVR = "CarGunBDVR";
    public const string Number = "Number";
    public const string CarNumber = "CarNumber";
    // what a car record holds for the car as levelled, besides its table columns
    public const string CurrentCarIcomeBaseReward = "currentCarIcomeBaseReward";
    public const string CurrentCarStrickValue = "currentCarStrickValue";

    // hero record and hero table keys: the one place each key is written
    public const string HeroLvUpgradeGoldNumber = "HeroLvUpgradeGoldNumber";
    public const string SkillLvUpgradeGoldNumber = "SkillLvUpgradeGoldNumber";
    public const string HeroLvUpgradeGoldRatio = "HeroLvUpgradeGoldRatio";
    public const string NormalAttackBasicDamageValue = "NormalAttackBasicDamageValue";
    public const string SkillAttackBasicDamageValue = "SkillAttackBasicDamageValue";
    public const string NormalAttackIntervalMin = "NormalAttackIntervalMin";
    public const string NormalAttackIntervalMax = "NormalAttackIntervalMax";
    public const string TimeShortenRatio = "TimeShortenRatio";
    public const string SkillDesC = "SkillDesC";
    public const string SkillDesE = "SkillDesE";
    // the configuration reader stores the skill names under these shorter keys
    public const string SkillnameC = "SkillnamC";
    public const string SkillnameE = "SkillnamE";
    public const string BasicAddedValue = "BasicAddedValue";
    public const string IntervalLevel = "IntervalLevel";
    public const string Satisfy = "Satisfy";
    public const string SkillAddedValue = "SkillAddedValue";
    public const string SkillIntervalLv = "SkillIntervalLv";
    public const string SkillSatisfy = "SkillSatisfy";
    public const string AttackIntervalMinLimit = "AttackIntervalMinLimit";
    public const string AttackIntervalMaxLimit = "AttackIntervalMaxLimit";
    public const string CurrentSkillLv = "_currentSkillLv";
    public const string CurrentLv = "_currentLv";
    public const string NextLvAttackValue = "_nextLvAttackValue";
    public const string IsStartShoot = "IsStartShoot";
}
