/*
 * Turns the text fields of a save record into typed numbers, flags and strings that the running
 * game can read and change. From hands the UserInfo fields by position to the constructor, which
 * parses each number and flag, so one bad text throws and no half-filled object comes out. The
 * result is mutable and shared: Wallet takes its starting money and task from it, then keeps the
 * reference it gets in LoadTask and writes task progress back.
 */
using System.Globalization;

namespace Dravok.Game.State;

/// <summary>The typed player state of a run, parsed from 28 texts; a text that does not parse throws.</summary>
public sealed class UserInfoData
{
    /// <summary>
    /// Wallet reads this in Put and LoadTask, while its own gains and spends change RunModel and
    /// not this property.
    /// </summary>
    public double Gold { get; set; }
    public double Diamond { get; set; }
    /// <summary>
    /// Gold gathered toward the current task, not a balance: Wallet copies it into TaskGold on load
    /// and sets it to 0 when a map is finished or a bought one starts.
    /// </summary>
    public double CurrentCurrency { get; set; }
    public string CurrentCombatTeam { get; set; }
    public string CurrentOwnTeam { get; set; }
    public string CurrentCombatCar { get; set; }
    public string CurrentOwnCar { get; set; }
    public int CurrentMapID { get; set; }
    public int CanUnlockMapID { get; set; }
    public int UnLockMapID { get; set; }
    public bool CurrentPurchaseMap { get; set; }
    public bool IsFinishMapTask { get; set; }
    public bool IsShowNextMap { get; set; }
    public bool IsSatisfy { get; set; }
    public string ItemInfo { get; set; }
    /// <summary>
    /// Kept as text because a new player's record holds an empty string here, which a numeric parse
    /// would refuse.
    /// </summary>
    public string CurrentItemPrice { get; set; }
    public double MonsterCurrentHp { get; set; }
    public double MonsterCurrentValue { get; set; }
    public double BossCurrentHp { get; set; }
    public double BossCurrentValue { get; set; }
    public int CurrentTask { get; set; }
    /// <summary>
    /// The task gold needed for the boss; Wallet passes it through TaskRules.LoadedRequirement
    /// before use and stores the raised value here after a win.
    /// </summary>
    public double BossdemandValue { get; set; }
    public string Parrainage { get; set; }
    public string Rewardknapsack { get; set; }
    public int ResetSystemCount { get; set; }
    /// <summary>
    /// Wallet.TaskCount does not come from here but from the map table.
    /// </summary>
    public int TaskCount { get; set; }
    public float SpecialBossHpRatio { get; set; }
    public int SpecialTask { get; set; }

    /// <summary>
    /// All parameters are strings, so the compiler cannot catch two swapped arguments: a new
    /// player's "0" and "1000001" would parse just as well in each other's map ID. Change this
    /// order and the one in From together.
    /// </summary>
    public UserInfoData(string gold, string diamond, string currentCurrency, string currentCombatTeam, string currentOwnTeam, string currentCombatCar, string currentOwnCar, string currentMapID, string canUnlockMapID, string unLockMapID, string currentPurchaseMap, string isFinishMapTask, string isShowNextMap, string isSatisfy, string itemInfo, string currentItemPrice, string monsterCurrentHp, string monsterCurrentValue, string bossCurrentHp, string bossCurrentValue, string currentTask, string bossdemandValue, string parrainage, string rewardknapsack, string resetSystemCount, string taskCount, string specialBossHpRatio, string specialTask)
    {
        // The invariant culture makes "1.5" read the same on every device; an exponent such as
        // "1E+15" is accepted, a group separator as in "1,000" throws.
        Gold = double.Parse(gold, NumberStyles.Float, CultureInfo.InvariantCulture);
        Diamond = double.Parse(diamond, NumberStyles.Float, CultureInfo.InvariantCulture);
        CurrentCurrency = double.Parse(currentCurrency, NumberStyles.Float, CultureInfo.InvariantCulture);
        // A null text becomes empty here, whereas a null number or flag throws.
        CurrentCombatTeam = currentCombatTeam ?? "";
        CurrentOwnTeam = currentOwnTeam ?? "";
        CurrentCombatCar = currentCombatCar ?? "";
        CurrentOwnCar = currentOwnCar ?? "";
        // Whole numbers only: "1.0" throws a FormatException, and a value beyond the int range an
        // OverflowException.
        CurrentMapID = int.Parse(currentMapID, NumberStyles.Integer, CultureInfo.InvariantCulture);
        CanUnlockMapID = int.Parse(canUnlockMapID, NumberStyles.Integer, CultureInfo.InvariantCulture);
        UnLockMapID = int.Parse(unLockMapID, NumberStyles.Integer, CultureInfo.InvariantCulture);
        CurrentPurchaseMap = ParseBool(currentPurchaseMap, nameof(CurrentPurchaseMap));
        IsFinishMapTask = ParseBool(isFinishMapTask, nameof(IsFinishMapTask));
        IsShowNextMap = ParseBool(isShowNextMap, nameof(IsShowNextMap));
        IsSatisfy = ParseBool(isSatisfy, nameof(IsSatisfy));
        ItemInfo = itemInfo ?? "";
        CurrentItemPrice = currentItemPrice ?? "";
        MonsterCurrentHp = double.Parse(monsterCurrentHp, NumberStyles.Float, CultureInfo.InvariantCulture);
        MonsterCurrentValue = double.Parse(monsterCurrentValue, NumberStyles.Float, CultureInfo.InvariantCulture);
        BossCurrentHp = double.Parse(bossCurrentHp, NumberStyles.Float, CultureInfo.InvariantCulture);
        BossCurrentValue = double.Parse(bossCurrentValue, NumberStyles.Float, CultureInfo.InvariantCulture);
        CurrentTask = int.Parse(currentTask, NumberStyles.Integer, CultureInfo.InvariantCulture);
        BossdemandValue = double.Parse(bossdemandValue, NumberStyles.Float, CultureInfo.InvariantCulture);
        Parrainage = parrainage ?? "";
        Rewardknapsack = rewardknapsack ?? "";
        ResetSystemCount = int.Parse(resetSystemCount, NumberStyles.Integer, CultureInfo.InvariantCulture);
        TaskCount = int.Parse(taskCount, NumberStyles.Integer, CultureInfo.InvariantCulture);
        SpecialBossHpRatio = float.Parse(specialBossHpRatio, NumberStyles.Float, CultureInfo.InvariantCulture);
        SpecialTask = int.Parse(specialTask, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <summary>Built from a save record, fields in the constructor's order.</summary>
    public static UserInfoData From(UserInfo u) => new(u.Gold, u.Diamond, u.currentCurreny, u.currentCombatTeam, u.currentOwnTeam,
        u.currentCombatCar, u.currentOwnCar, u.MapID, u.CanUnlockMapID, u.UnLockMapID, u.currentPurchaseMap, u.isFinishMapTask,
        u.IsShowNextMap, u.IsSatisfy, u.ItemInfo, u.CurrentItemPrice, u.monsterCurrentHp, u.monsterCurrentValue, u.bossCurrentHp,
        u.bossCurrentValue, u.CurrentTask, u.bossdemandValue, u.parrainage, u.rewardknapsack, u.ResetSystemCount, u.TaskCount,
        u.SpecialBossHpRatio, u.SpecialTask);

    /// <summary>
    /// Case and outer spaces do not matter, so " True " gives true, but "1", empty and null throw,
    /// with the property's name in the message to show which field was bad.
    /// </summary>
    private static bool ParseBool(string text, string what) =>
        bool.TryParse(text?.Trim(), out var b) ? b : throw new FormatException($"{what}: '{text}' is not a boolean.");
}
