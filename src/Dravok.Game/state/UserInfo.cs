using System.Collections.Immutable;
namespace Dravok.Game.State;

/// <summary>The local save record: 32 text fields in file order, with a new player's defaults.</summary>
[Serializable]
public sealed class UserInfo
{
    public string MapID = "1000001";
    public string UnLockMapID = "1000001";
    public string CanUnlockMapID = "0";
    public string Gold = "1000";
    public string Diamond = "0";
    public string CurrentTask = "1";
    public string currentCarID = "0";
    public string currentCarLevel = "0";
    public string parrainage = "0";
    public string currentCurreny = "0";
    public string rewardknapsack = "";
    public string monsterCurrentHp = "900";
    public string bossCurrentHp = "1500";
    public string monsterCurrentValue = "40";
    public string purchaseAddInCome = "0";
    public string bossCurrentValue = "40";
    public string bossdemandValue = "3000";
    public string currentCombatTeam = "";
    public string currentOwnTeam = "";
    public string currentCombatCar = "";
    public string currentOwnCar = "";
    public string currentPurchaseMap = "false";
    public string isFinishMapTask = "false";
    public string IsShowNextMap = "false";
    public string IsSatisfy = "false";
    public string ItemInfo = "";
    public string CurrentItemPrice = "";
    public string ResetSystemCount = "0";
    public string TaskCount = "0";
    public string SpecialBossHpRatio = "2";
    public string SpecialTask = "500";
    /// <summary>
    /// The store transactions whose diamonds this record holds, as a JSON list of ids: written in the same
    /// file as the diamonds, so a purchase is credited exactly when its id is here.
    /// </summary>
    public string CreditedPurchases = "";

    /// <summary>Field names in file order: the fields themselves, so a name is written once.</summary>
    public static readonly ImmutableArray<string> FieldNames =
    [
        nameof(MapID), nameof(UnLockMapID), nameof(CanUnlockMapID), nameof(Gold), nameof(Diamond),
        nameof(CurrentTask), nameof(currentCarID), nameof(currentCarLevel), nameof(parrainage), nameof(currentCurreny),
        nameof(rewardknapsack), nameof(monsterCurrentHp), nameof(bossCurrentHp), nameof(monsterCurrentValue), nameof(purchaseAddInCome),
        nameof(bossCurrentValue), nameof(bossdemandValue), nameof(currentCombatTeam), nameof(currentOwnTeam), nameof(currentCombatCar),
        nameof(currentOwnCar), nameof(currentPurchaseMap), nameof(isFinishMapTask), nameof(IsShowNextMap), nameof(IsSatisfy),
        nameof(ItemInfo), nameof(CurrentItemPrice), nameof(ResetSystemCount), nameof(TaskCount), nameof(SpecialBossHpRatio),
        nameof(SpecialTask), nameof(CreditedPurchases),
    ];

    /// <summary>Fields added after the first saves were written: a save without them reads them as empty.</summary>
    public static readonly ImmutableArray<string> AddedFieldNames = [nameof(CreditedPurchases)];
}
