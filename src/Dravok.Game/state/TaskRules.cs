using System.Globalization;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.Items;

namespace Dravok.Game.State;

/// <summary>The map task's numbers and texts: requirement growth, the bar, the task numbers and the kit count.</summary>
public static class TaskRules
{
    /// <summary>A new player's first requirement.</summary>
    public const double FirstRequirement = 3000;

    /// <summary>The requirement grows by the single-precision 1.2, widened, after each won fight.</summary>
    public const float BossRequireRatio = 1.2f;

    /// <summary>The knapsack holds at most four reward kits.</summary>
    public const int MaxKits = 4;

    /// <summary>The requirement after a won fight, rounded half to even.</summary>
    public static double NextRequirement(double requirement) =>
        Math.Round(requirement * (double)BossRequireRatio, MidpointRounding.ToEven);

    /// <summary>
    /// A stored requirement made safe: below 1 it would divide by zero or start a fight at once, so it
    /// is at least 1; a value that is not a number at all falls back to the first requirement.
    /// </summary>
    public static double LoadedRequirement(double stored)
    {
        if (double.IsNaN(stored)) return FirstRequirement;
        return stored < 1 ? 1 : stored;
    }

    /// <summary>The bar's fill: computed in doubles, shown in singles.</summary>
    public static float Fill(double taskGold, double requirement) => (float)(taskGold / requirement);

    /// <summary>"0.0/3.0K": task gold and requirement, each in big-number text with one decimal.</summary>
    public static string ProgressText(UnitOrganize units, double taskGold, double requirement) =>
        units.GetUnitHandler(taskGold, 1000, "f1") + "/" + units.GetUnitHandler(requirement, 1000, "f1");

    /// <summary>
    /// The three numbers under the bar (previous, current, next) for <paramref name="currentTask"/> on a
    /// map of <paramref name="taskCount"/> tasks; one past the last task means the map is done.
    /// </summary>
    public static (string previous, string current, string next) TaskTexts(int currentTask, int taskCount)
    {
        string previous = currentTask == 1 ? "" : Plain(currentTask - 1);
        if (currentTask == taskCount + 1) return (Plain(currentTask - 2), Plain(currentTask - 1), "");
        return (previous, Plain(currentTask), currentTask == taskCount ? "" : Plain(currentTask + 1));
    }

    /// <summary>An older map is done: its last two task numbers and nothing after.</summary>
    public static (string previous, string current, string next) OlderMapTexts(int taskCount) =>
        (Plain(taskCount - 1), Plain(taskCount), "");

    /// <summary>
    /// The stored kit count: whole or decimal text, surrounding blanks allowed; anything unreadable is
    /// no kits, and the count never leaves 0 to 4.
    /// </summary>
    public static int KitCount(string? stored)
    {
        if (string.IsNullOrWhiteSpace(stored)) return 0;
        if (!double.TryParse(stored.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || double.IsNaN(v))
        {
            Log.Warning($"the stored kit count \"{stored}\" is not a number; starting with no kits");
            return 0;
        }
        return (int)Math.Clamp(Math.Truncate(v), 0, MaxKits);
    }

    private static string Plain(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Where a reward kit's "ReceiverKitInfo" goes: a UI code and what it carries.</summary>
public readonly record struct KitRoute(UICode Code, BusMessage? Payload);

public static class KitRouting
{
    /// <summary>
    /// No prize points the tutorial at the kit; gold or diamonds alone are a single prize and both a double
    /// one, for the reward popup. A prize that is not a finite amount goes nowhere.
    /// </summary>
    public static KitRoute? Route(KitInfo? info)
    {
        if (info is null) return null;
        if (info.Prize is not { } prize) return new KitRoute(UICode.USEPLANEREWARD, null);
        if (!double.IsFinite(prize.Gold) || !double.IsFinite(prize.Diamonds))
        {
            Log.Warning($"ReceiverKitInfo {prize} lacks its amounts; ignored");
            return null;
        }
        return prize.Kind switch
        {
            KitPrizeKind.Both => new KitRoute(UICode.DOUBLEREWARD, new DoubleReward(prize.Diamonds, prize.Gold)),
            KitPrizeKind.Diamonds => new KitRoute(UICode.SOLOREWARD, new SoloReward(prize.Diamonds, 2)),
            _ => new KitRoute(UICode.SOLOREWARD, new SoloReward(prize.Gold, 1)),
        };
    }
}
