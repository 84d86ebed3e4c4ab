using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Globalization;
using System.Text.Json.Nodes;
using Dravok.Engine;

namespace Dravok.Game.State;

/// <summary>What a value of the player's state is, for the bounds of what a game can reach (<see cref="StartupSync.OutsideReach"/>).</summary>
public enum Reach
{
    /// <summary>Gold, task gold, a monster's gold, the requirement: 0 to <see cref="StartupSync.MaxAmount"/>.</summary>
    Amount,
    /// <summary>Diamonds: 0 to <see cref="StartupSync.MaxDiamonds"/>.</summary>
    Diamonds,
    /// <summary>A monster's or a boss's health: above 0, at most <see cref="StartupSync.MaxAmount"/>.</summary>
    Health,
    /// <summary>The task within a map: 1 to <see cref="StartupSync.MaxTaskCount"/>.</summary>
    Task,
    /// <summary>Won fights, resets, the special task: 0 to <see cref="StartupSync.MaxTaskCount"/>.</summary>
    TaskCount,
    /// <summary>The special boss's health ratio: <see cref="StartupSync.MinBossRatio"/> to <see cref="StartupSync.MaxBossRatio"/>.</summary>
    BossRatio,
    /// <summary>The kits waiting on the HUD: 0 to <see cref="TaskRules.MaxKits"/>.</summary>
    Kits,
}

/// <summary>Where the start's player state came from.</summary>
public enum StartSource
{
    /// <summary>The backend's copy (merged with the local save when there is one).</summary>
    Backend,
    /// <summary>The local save, because it is newer than the backend's copy or the backend holds a new player.</summary>
    LocalNewer,
    /// <summary>The local save, because the backend's copy could not be read.</summary>
    LocalAfterFailure,
}

/// <summary>
/// The start-up data of a logged-in run: reading the backend's texts tolerantly, merging them with the local
/// save, and which commands a run may still send once its start went wrong.
/// </summary>
public static class StartupSync
{
    /// <summary>
    /// Commands that replace what the backend holds of the player. A run that could not read the backend's copy
    /// plays from the local save and must not write that over a copy that may be newer.
    /// </summary>
    public static readonly FrozenSet<string> StateReplacing = new[]
    {
        NetworkAssistant.MessageType.setCurrentCombatTeamData, NetworkAssistant.MessageType.setCurrentOwnTeamData,
        NetworkAssistant.MessageType.setCurrentCombatCarData, NetworkAssistant.MessageType.setOwnCarData,
        NetworkAssistant.MessageType.setItemInfoData, NetworkAssistant.MessageType.saveGDCCData,
        NetworkAssistant.MessageType.saveStatesData, NetworkAssistant.MessageType.saveMCUMapData,
        NetworkAssistant.MessageType.setCurrentItemPriceData, NetworkAssistant.MessageType.setRewardKanpsackData,
        NetworkAssistant.MessageType.setDiamondData, NetworkAssistant.MessageType.saveBMHPData,
        NetworkAssistant.MessageType.setTaskCountData, NetworkAssistant.MessageType.setModalData,
        NetworkAssistant.MessageType.setBufferData,
    }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>False for a command this run must not send: state over an unread backend copy, or flags never read.</summary>
    public static bool MaySend(string command)
    {
        var gc = GameController.Instance;
        if (gc is null || !gc.IsAlive) return true;
        if (gc.BackendStateUnread && StateReplacing.Contains(command)) return false;
        // the first-purchase flags written back are derived from the ones read; unread, they would clear real purchases
        if (gc.TopUpFlagsUnknown && command == NetworkAssistant.MessageType.setIsTopUpFirstData) return false;
        return true;
    }

    /// <summary>A boolean text: "true"/"false" in any case, or "1"/"0"; null otherwise.</summary>
    public static bool? ReadBool(string? text)
    {
        var t = text?.Trim();
        if (t == "1") return true;
        if (t == "0") return false;
        return bool.TryParse(t, out var b) ? b : null;
    }

    /// <summary>A whole number, also written as "7.0" or " 7 "; false for anything else.</summary>
    public static bool TryReadInt(string? text, out int value)
    {
        value = 0;
        var t = text?.Trim();
        if (string.IsNullOrEmpty(t)) return false;
        if (int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue)
        {
            value = (int)d;
            return true;
        }
        return false;
    }

    /// <summary>A finite float ("1.5", "2", " 1e0 "); false for anything else.</summary>
    public static bool TryReadFloat(string? text, out float value)
    {
        value = 0;
        var t = text?.Trim();
        return !string.IsNullOrEmpty(t) && float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    /// <summary>
    /// How long ago the backend's copy was written: "parrainage" is the seconds since then, by the backend's
    /// clock. Null when it does not read as a number of seconds.
    /// </summary>
    public static double? BackendAge(string? parrainage)
    {
        var t = parrainage?.Trim();
        if (!double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0) return null;
        return s;
    }

    /// <summary>
    /// True when the local save was written after the backend's copy. Both are compared as ages, the local one
    /// by the boot clock where the machine kept it, so a date moved since the save cannot make the older copy
    /// look newer.
    /// </summary>
    public static bool LocalIsNewer(UserInfo local, string? backendParrainage)
    {
        // a save without its time cannot be shown to be the newer one
        if (string.IsNullOrEmpty(local.parrainage) || local.parrainage == "0") return false;
        if (SaveTime.Parse(local.parrainage, DateTime.MinValue) == DateTime.MinValue) return false;
        if (BackendAge(backendParrainage) is not { } backendAge) return false;
        return SaveClock.SecondsSince(local.parrainage) < backendAge;
    }

    // Bounds for what the backend sends. They are the reach of the game, not of the number types: a reply past
    // them is hostile or broken, and taking it would put it in the local save for good.

    /// <summary>
    /// The most gold (or task gold, monster health, monster gold, requirement) a game can hold. Items stop at
    /// level 50, whose income is about 1.1E+15 a kill for each of the twelve cells, and supply caps kills at about
    /// three a second: a century of play with every boost and medal earns under 1E+27. The requirement grows by
    /// 1.2 a won fight and cannot outrun that income past about 300 wins, so health and gold per monster stay far
    /// below it too.
    /// </summary>
    public const double MaxAmount = 1e30;

    /// <summary>The most diamonds a game can hold: the largest pack gives 1000 and a kit at most 24, so a billion packs is past any player.</summary>
    public const double MaxDiamonds = 1e12;

    /// <summary>
    /// The most tasks (won fights, the special task, the task within a map, resets) a game can count: the map
    /// list holds 10000 maps, those past the table's rows of 100 tasks each, and the requirement's growth stops
    /// any player a few hundred wins in.
    /// </summary>
    public const int MaxTaskCount = 1_000_000;

    /// <summary>
    /// The special boss's health ratio: the table's ratios run from 2 to 6; a hundred leaves room for a longer table,
    /// and under 1 the special boss would be weaker than an ordinary one.
    /// </summary>
    public const float MinBossRatio = 1, MaxBossRatio = 100;

    /// <summary>False for a task count the game cannot reach (see <see cref="MaxTaskCount"/>).</summary>
    public static bool IsTaskCount(int count) => count is >= 0 and <= MaxTaskCount;

    /// <summary>False for a special boss's ratio outside <see cref="MinBossRatio"/> to <see cref="MaxBossRatio"/>.</summary>
    public static bool IsBossRatio(float ratio) => ratio is >= MinBossRatio and <= MaxBossRatio;

    /// <summary>
    /// Why <paramref name="value"/> is not one the game can hold as <paramref name="kind"/>; null when it is.
    /// The one rule for every copy of the player's state: the backend's reply and the local save alike.
    /// </summary>
    public static string? OutsideReach(Reach kind, double value)
    {
        bool whole = value == Math.Floor(value);
        switch (kind)
        {
            case Reach.Amount or Reach.Diamonds or Reach.Health:
                if (!double.IsFinite(value) || value < 0) return "is not a usable amount";
                if (value > (kind == Reach.Diamonds ? MaxDiamonds : MaxAmount)) return "is outside what the game can reach";
                // a monster without health would die before it is hit
                return kind == Reach.Health && value == 0 ? "is outside what the game can reach" : null;
            case Reach.Task or Reach.TaskCount:
                if (!double.IsFinite(value) || !whole) return "is not a whole number";
                return value >= (kind == Reach.Task ? 1 : 0) && value <= MaxTaskCount ? null : "is outside what the game can reach";
            case Reach.BossRatio:
                if (!float.IsFinite((float)value)) return "is not a number";
                return IsBossRatio((float)value) ? null : "is outside what the game can reach";
            default:
                // the HUD holds at most four kits
                if (!double.IsFinite(value)) return "is not a number";
                return value is >= 0 and <= TaskRules.MaxKits ? null : "is outside what the game can reach";
        }
    }

    /// <summary>
    /// The run's state from the backend's "getPlayerData" and "getResetMapData" data, called when the backend's
    /// copy is the newer one: every value comes from it, and a record string the backend never had (empty) is
    /// the local save's. Null (with the reason) when a key is missing, a value does not read, or a value is
    /// outside what the game can reach: the reply is refused whole.
    /// </summary>
    public static UserInfoData? Merge(JsonNode? player, JsonNode? reset, UserInfo? local, out string? why)
    {
        why = null;
        string T(JsonNode? data, string key) => BackendReply.ReadText(data, key) ?? throw new FormatException($"\"{key}\" is missing");
        try
        {
            string stask = T(reset, "stask"), bbratio = T(reset, "bbratio"), taskCount = T(player, "task_count");
            if (!TryReadInt(stask, out int special)) throw new FormatException($"\"stask\" '{stask}' is not a whole number");
            if (!TryReadFloat(bbratio, out float ratio)) throw new FormatException($"\"bbratio\" '{bbratio}' is not a number");
            if (!TryReadInt(taskCount, out int count)) throw new FormatException($"\"task_count\" '{taskCount}' is not a whole number");
            Within("stask", Reach.TaskCount, special);
            Within("task_count", Reach.TaskCount, count);
            Within("bbratio", Reach.BossRatio, ratio);
            string inv(int v) => v.ToString(CultureInfo.InvariantCulture);
            string fl(float v) => v.ToString(CultureInfo.InvariantCulture);
            string Int(string key) => TryReadInt(T(player, key), out var v) ? inv(v) : throw new FormatException($"\"{key}\" is not a whole number");
            string Task(string key, Reach kind)
            {
                string text = Int(key);
                Within(key, kind, int.Parse(text, CultureInfo.InvariantCulture));
                return text;
            }
            string Bool(string key) => ReadBool(T(player, key)) is { } b ? b.ToString() : throw new FormatException($"\"{key}\" is not a boolean");
            // the backend's empty text is a record it was never sent; the local save's is then the best there is
            string Record(string key, string? saved) => T(player, key) is { Length: > 0 } text ? text : saved ?? "";

            string gold = T(player, "gold");
            // a backend that never had gold for this player starts it like a new game
            if (gold == "0") gold = "1000";
            // the requirement goes up only with a won fight, which uploads it; 0 means the first task's was never sent
            string demand = T(player, "bossDemandValue");
            if (double.TryParse(demand, NumberStyles.Float, CultureInfo.InvariantCulture, out double demandValue) && demandValue == 0)
                demand = TaskRules.FirstRequirement.ToString(CultureInfo.InvariantCulture);
            string kits = T(player, "RewardKanpsack");
            if (!string.IsNullOrWhiteSpace(kits))
            {
                if (!double.TryParse(kits, NumberStyles.Float, CultureInfo.InvariantCulture, out double k)) throw new FormatException($"\"RewardKanpsack\" '{kits}' is not a number");
                Within("RewardKanpsack", Reach.Kits, k);
            }
            var d = new UserInfoData(gold, T(player, "diamond"), T(player, "curCurrency"), Record("currentCombatTeam", local?.currentCombatTeam),
                Record("curOwnTeam", local?.currentOwnTeam), Record("curCombatCar", local?.currentCombatCar), Record("ownCar", local?.currentOwnCar),
                Int("curMapID"), Int("canUnlockMapID"), Int("unlockMapID"), Bool("curPurchaseMap"), Bool("isFinishMapTask"), Bool("isShowNextMap"),
                Bool("isSatisy"), Record("itemInfo", local?.ItemInfo), Record("curItemPrice", local?.CurrentItemPrice), T(player, "monsterCurHp"),
                T(player, "monsterCurValue"), T(player, "bossCurHp"), T(player, "bossCurValue"), Task("curTask", Reach.Task), demand, T(player, "parrainage"),
                kits, Task("reset_mapcount", Reach.TaskCount), inv(count), fl(ratio), inv(special));
            foreach (var (name, v, kind) in new[] { ("gold", d.Gold, Reach.Amount), ("diamond", d.Diamond, Reach.Diamonds), ("curCurrency", d.CurrentCurrency, Reach.Amount),
                ("monsterCurHp", d.MonsterCurrentHp, Reach.Health), ("monsterCurValue", d.MonsterCurrentValue, Reach.Amount), ("bossCurHp", d.BossCurrentHp, Reach.Health),
                ("bossCurValue", d.BossCurrentValue, Reach.Amount), ("bossDemandValue", d.BossdemandValue, Reach.Amount) })
            {
                Within(name, kind, v);
            }
            return d;
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            why = ex.Message;
            return null;
        }
    }

    private static void Within(string key, Reach kind, double value)
    {
        if (OutsideReach(kind, value) is { } why) throw new FormatException($"\"{key}\" {value.ToString("G6", CultureInfo.InvariantCulture)} {why}");
    }

    /// <summary>The first-purchase flags as four one-letter texts, the bit of 8 first.</summary>
    public static string[] TopUpStatus(int flags)
    {
        var digits = Convert.ToString(flags & 15, 2).PadLeft(4, '0');
        return digits.Select(c => c.ToString()).ToArray();
    }

    /// <summary>The flags' binary digits without leading zeros ("101" for 5).</summary>
    public static string TopUpDigits(int flags) => Convert.ToString(flags & 15, 2);

    internal static void Said(string text) => Log.Warning("Backend: " + text);
}
