using System.Globalization;
using Dravok.Engine;

namespace Dravok.Game.State;

/// <summary>
/// Puts every value of a loaded save record in order before the game uses it. The money and the progress
/// are the save itself: a record where one of them does not parse, is not finite or is out of range is an
/// unreadable save (<see cref="Unusable"/>), and the reader goes on from the previous one. Any other value
/// that is not usable takes the new-player default, with one log line each.
/// </summary>
public static class SaveRecordCheck
{
    private enum Kind { Amount, Health, Count, Task, MapId, OptionalMapId, Ratio, Flag }

    private static readonly (string field, Kind kind)[] s_checks =
    {
        (nameof(UserInfo.MapID), Kind.MapId), (nameof(UserInfo.UnLockMapID), Kind.MapId), (nameof(UserInfo.CanUnlockMapID), Kind.OptionalMapId),
        (nameof(UserInfo.Gold), Kind.Amount), (nameof(UserInfo.Diamond), Kind.Amount), (nameof(UserInfo.CurrentTask), Kind.Task),
        (nameof(UserInfo.currentCurreny), Kind.Amount), (nameof(UserInfo.monsterCurrentHp), Kind.Health), (nameof(UserInfo.bossCurrentHp), Kind.Health),
        (nameof(UserInfo.monsterCurrentValue), Kind.Amount), (nameof(UserInfo.bossCurrentValue), Kind.Amount), (nameof(UserInfo.bossdemandValue), Kind.Amount),
        (nameof(UserInfo.currentPurchaseMap), Kind.Flag), (nameof(UserInfo.isFinishMapTask), Kind.Flag), (nameof(UserInfo.IsShowNextMap), Kind.Flag),
        (nameof(UserInfo.IsSatisfy), Kind.Flag), (nameof(UserInfo.ResetSystemCount), Kind.Count), (nameof(UserInfo.TaskCount), Kind.Count),
        (nameof(UserInfo.SpecialBossHpRatio), Kind.Ratio), (nameof(UserInfo.SpecialTask), Kind.Count),
    };

    // the gold, the diamonds, the task gold and where the player stands: without them nothing of the record is worth playing on
    private static readonly string[] s_essential =
    {
        nameof(UserInfo.Gold), nameof(UserInfo.Diamond), nameof(UserInfo.currentCurreny), nameof(UserInfo.MapID),
        nameof(UserInfo.UnLockMapID), nameof(UserInfo.CurrentTask), nameof(UserInfo.TaskCount),
    };

    /// <summary>Why the record's money or progress cannot be used; null when they can.</summary>
    public static string? Unusable(UserInfo u)
    {
        foreach (var name in s_essential)
        {
            var text = (string?)typeof(UserInfo).GetField(name)!.GetValue(u);
            var kind = s_checks.First(c => c.field == name).kind;
            if (text == null || !IsValid(text, kind)) return $"its {name} '{text}' is not usable";
        }
        return null;
    }

    /// <summary>Mends <paramref name="u"/> in place; returns how many fields took their default.</summary>
    public static int Repair(UserInfo u)
    {
        var defaults = new UserInfo();
        int mended = 0;
        foreach (var (name, kind) in s_checks)
        {
            var field = typeof(UserInfo).GetField(name)!;
            var text = (string?)field.GetValue(u);
            if (text != null && IsValid(text, kind)) continue;
            var fallback = (string)field.GetValue(defaults)!;
            Log.Error($"the save's {name} '{text}' is not usable; it takes the default {fallback}");
            field.SetValue(u, fallback);
            mended++;
        }
        foreach (var name in new[] { "currentCombatTeam", "currentOwnTeam", "currentCombatCar", "currentOwnCar", "ItemInfo", "CurrentItemPrice", "parrainage", "rewardknapsack", "CreditedPurchases" })
        {
            var field = typeof(UserInfo).GetField(name)!;
            if (field.GetValue(u) == null) field.SetValue(u, field.GetValue(defaults));
        }
        return mended;
    }

    private static bool IsValid(string text, Kind kind)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (kind)
        {
            case Kind.Amount:
            case Kind.Health:
            case Kind.Ratio:
                if (!double.TryParse(text, NumberStyles.Float, inv, out var d) || !double.IsFinite(d) || d < 0) return false;
                if (kind == Kind.Ratio && !float.IsFinite((float)d)) return false;
                return kind != Kind.Health || d > 0;
            case Kind.Flag:
                return bool.TryParse(text.Trim(), out _);
            default:
                if (!int.TryParse(text, NumberStyles.Integer, inv, out var i)) return false;
                return kind switch
                {
                    Kind.Task => i >= 1,
                    Kind.MapId => i > 0,
                    _ => i >= 0,
                };
        }
    }
}
