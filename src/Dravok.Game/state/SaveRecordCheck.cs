using System.Globalization;
using Dravok.Engine;

namespace Dravok.Game.State;

/// <summary>
/// Puts every value of a loaded save record in order before the game uses it. The money and the progress
/// are the save itself: a record where one of them does not parse, is not finite or is outside what a game
/// can reach is an unreadable save (<see cref="Unusable"/>), and the reader goes on from the previous one.
/// Any other value that is not usable takes the new-player default, with one log line each. The bounds are
/// the ones the backend's copy is held to (<see cref="StartupSync.OutsideReach"/>).
/// </summary>
public static class SaveRecordCheck
{
    private enum Kind { Number, MapId, OptionalMapId, Flag, Kits }

    private static readonly (string field, Kind kind, Reach reach)[] s_checks =
    {
        (nameof(UserInfo.MapID), Kind.MapId, default), (nameof(UserInfo.UnLockMapID), Kind.MapId, default), (nameof(UserInfo.CanUnlockMapID), Kind.OptionalMapId, default),
        (nameof(UserInfo.Gold), Kind.Number, Reach.Amount), (nameof(UserInfo.Diamond), Kind.Number, Reach.Diamonds), (nameof(UserInfo.CurrentTask), Kind.Number, Reach.Task),
        (nameof(UserInfo.currentCurreny), Kind.Number, Reach.Amount), (nameof(UserInfo.monsterCurrentHp), Kind.Number, Reach.Health), (nameof(UserInfo.bossCurrentHp), Kind.Number, Reach.Health),
        (nameof(UserInfo.monsterCurrentValue), Kind.Number, Reach.Amount), (nameof(UserInfo.bossCurrentValue), Kind.Number, Reach.Amount), (nameof(UserInfo.bossdemandValue), Kind.Number, Reach.Amount),
        (nameof(UserInfo.currentPurchaseMap), Kind.Flag, default), (nameof(UserInfo.isFinishMapTask), Kind.Flag, default), (nameof(UserInfo.IsShowNextMap), Kind.Flag, default),
        (nameof(UserInfo.IsSatisfy), Kind.Flag, default), (nameof(UserInfo.ResetSystemCount), Kind.Number, Reach.TaskCount), (nameof(UserInfo.TaskCount), Kind.Number, Reach.TaskCount),
        (nameof(UserInfo.SpecialBossHpRatio), Kind.Number, Reach.BossRatio), (nameof(UserInfo.SpecialTask), Kind.Number, Reach.TaskCount),
        (nameof(UserInfo.rewardknapsack), Kind.Kits, Reach.Kits),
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
            var (_, kind, reach) = s_checks.First(c => c.field == name);
            if (Problem(text, kind, reach) is { } why) return $"its {name} '{text}' {why}";
        }
        return null;
    }

    /// <summary>Mends <paramref name="u"/> in place; returns how many fields took their default.</summary>
    public static int Repair(UserInfo u)
    {
        var defaults = new UserInfo();
        int mended = 0;
        foreach (var (name, kind, reach) in s_checks)
        {
            var field = typeof(UserInfo).GetField(name)!;
            var text = (string?)field.GetValue(u);
            if (Problem(text, kind, reach) is not { } why) continue;
            var fallback = (string)field.GetValue(defaults)!;
            Log.Error($"the save's {name} '{text}' {why}; it takes the default {fallback}");
            field.SetValue(u, fallback);
            mended++;
        }
        foreach (var name in new[] { "currentCombatTeam", "currentOwnTeam", "currentCombatCar", "currentOwnCar", "ItemInfo", "CurrentItemPrice", "parrainage", "CreditedPurchases" })
        {
            var field = typeof(UserInfo).GetField(name)!;
            if (field.GetValue(u) == null) field.SetValue(u, field.GetValue(defaults));
        }
        return mended;
    }

    /// <summary>
    /// True when the record holds what only play past the first boss fight gives: a won fight, a map past the
    /// first, a reset. A new player's saves before that (the title roll, the first run) hold none of it.
    /// </summary>
    public static bool ShowsProgress(UserInfo u)
    {
        var fresh = new UserInfo();
        return Whole(u.TaskCount) > 0 || Whole(u.ResetSystemCount) > 0 || Whole(u.CurrentTask) > Whole(fresh.CurrentTask)
            || Whole(u.UnLockMapID) > Whole(fresh.UnLockMapID) || Whole(u.MapID) > Whole(fresh.MapID);
    }

    private static double Whole(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : 0;

    /// <summary>Why the text is not a usable value of its kind; null when it is.</summary>
    private static string? Problem(string? text, Kind kind, Reach reach)
    {
        if (text == null) return "is missing";
        var inv = CultureInfo.InvariantCulture;
        switch (kind)
        {
            case Kind.Flag:
                return bool.TryParse(text.Trim(), out _) ? null : "is not a flag";
            case Kind.MapId or Kind.OptionalMapId:
                if (!int.TryParse(text, NumberStyles.Integer, inv, out var id)) return "is not a whole number";
                return (kind == Kind.MapId ? id > 0 : id >= 0) ? null : "is not a map";
            case Kind.Kits when string.IsNullOrWhiteSpace(text):
                // no kit waiting
                return null;
            default:
                if (!double.TryParse(text, NumberStyles.Float, inv, out var d)) return "is not a number";
                return StartupSync.OutsideReach(reach, d);
        }
    }
}
