/*
 * Pins down the arithmetic and texts of the map tasks and the routing of reward kit messages.
 * TaskRules and KitRouting are called directly with plain values, without starting a game. The
 * rows sit mostly on the edges: rounding, the ends of a range, stored values that can't be read,
 * and amounts that aren't finite.
 */
using Dravok.Engine;
using static Dravok.Game.Framework.CharacterType;

namespace Dravok.Game.Tests;

public class TaskRulesTests
{
    private readonly Scene _scene = new();

    [Fact]
    public void The_requirement_grows_from_3000_by_the_widened_single_ratio_half_to_even()
    {
        var seen = new List<double>();
        double r = TaskRules.FirstRequirement;
        // Each rounded result feeds the next step, so the rounding adds up: 5184 × 1.2 = 6220.8
        // gives 6221, and 6221 × 1.2 = 7465.2 gives 7465.
        for (int i = 0; i < 8; i++) seen.Add(r = TaskRules.NextRequirement(r));
        Assert.Equal(new double[] { 3600, 4320, 5184, 6221, 7465, 8958, 10750, 12900 }, seen);
    }

    /// <summary>
    /// Text and fill round separately: 2999 of 3000 reads 3.0K/3.0K while the fill is still
    /// 0.99967. Exactly 1000 is still written out in full, whereas 1500 is shown as 1.5K.
    /// </summary>
    [Theory]
    [InlineData(0, 3000, "0.0/3.0K", 0f)]
    [InlineData(2999, 3000, "3.0K/3.0K", 0.99966667f)]
    [InlineData(1500, 3600, "1.5K/3.6K", 0.41666666f)]
    [InlineData(999, 1000, "999.0/1000.0", 0.999f)]
    [InlineData(3600, 3600, "3.6K/3.6K", 1f)]
    public void The_bar_and_its_text(double gold, double requirement, string text, float fill)
    {
        var units = new GameObject("Units").AddComponent<UnitOrganize>();
        Assert.Equal(text, TaskRules.ProgressText(units, gold, requirement));
        Assert.Equal(fill, TaskRules.Fill(gold, requirement), 6);
    }

    [Fact]
    public void Task_gold_just_short_never_fills_the_bar()
    {
        Assert.True(TaskRules.Fill(2999, 3000) < 1f);
        Assert.True(TaskRules.Fill(3000, 3000) >= 1f);
    }

    /// <summary>
    /// An empty text stands for a neighbour that doesn't exist. Task 6 of 5 is treated as task 5.
    /// </summary>
    [Theory]
    [InlineData(1, "", "1", "2")]
    [InlineData(2, "1", "2", "3")]
    [InlineData(3, "2", "3", "4")]
    [InlineData(4, "3", "4", "5")]
    [InlineData(5, "4", "5", "")]
    [InlineData(6, "4", "5", "")]
    public void Task_numbers_on_a_map_of_five_tasks(int task, string previous, string current, string next)
    {
        Assert.Equal((previous, current, next), TaskRules.TaskTexts(task, 5));
    }

    [Fact]
    public void An_older_map_shows_its_last_two_tasks()
    {
        Assert.Equal(("4", "5", ""), TaskRules.OlderMapTexts(5));
    }

    /// <summary>
    /// Values below 1 rise to 1, but NaN falls back to the first requirement, 3000. The requirement
    /// is the divisor of the fill, and 0 / 0 would give NaN.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-50, 1)]
    [InlineData(0.25, 1)]
    [InlineData(double.NaN, 3000)]
    [InlineData(1, 1)]
    [InlineData(8958, 8958)]
    public void A_loaded_requirement_is_at_least_1(double stored, double used)
    {
        double r = TaskRules.LoadedRequirement(stored);
        Assert.Equal(used, r);
        Assert.True(double.IsFinite(TaskRules.Fill(0, r)));
    }

    /// <summary>
    /// The text is read as a number, cut to a whole one and then clamped: "1.9" gives 1, "1e9"
    /// gives 4 and "-2" gives 0. Unreadable text, null and NaN count as 0.
    /// </summary>
    [Theory]
    [InlineData("3", 3)]
    [InlineData(" 2 ", 2)]
    [InlineData("4.0", 4)]
    [InlineData("1.9", 1)]
    [InlineData("9", 4)]
    [InlineData("1e9", 4)]
    [InlineData("-2", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("two", 0)]
    [InlineData("NaN", 0)]
    [InlineData("Infinity", 4)]
    public void The_stored_kit_count_is_read_tolerantly_and_kept_within_0_to_4(string? stored, int count)
    {
        Assert.Equal(count, TaskRules.KitCount(stored));
    }

    /// <summary>
    /// KitPrize takes gold before diamonds, but DoubleReward takes diamonds before gold, so the two
    /// amounts change places in the "both" row. The second value of SoloReward tells the kinds
    /// apart: 1 for gold, 2 for diamonds.
    /// </summary>
    public static TheoryData<string, KitInfo?, UICode?, BusMessage?> KitCases => new()
    {
        { "no prize points the tutorial at the kit", KitInfo.Pointer, UICode.USEPLANEREWARD, null },
        { "gold alone is a single prize", new KitInfo(new KitPrize(10, KitPrizeKind.Gold, 2500.0, 0)), UICode.SOLOREWARD, new SoloReward(2500.0, 1) },
        { "diamonds alone are a single prize", new KitInfo(new KitPrize(95, KitPrizeKind.Diamonds, 0, 40)), UICode.SOLOREWARD, new SoloReward(40.0, 2) },
        { "both are diamonds and gold", new KitInfo(new KitPrize(99, KitPrizeKind.Both, 1e6, 30.0)), UICode.DOUBLEREWARD, new DoubleReward(30.0, 1e6) },
        { "an endless amount goes nowhere", new KitInfo(new KitPrize(10, KitPrizeKind.Gold, double.PositiveInfinity, 0)), null, null },
        { "no message", null, null, null },
    };

    [Theory]
    [MemberData(nameof(KitCases))]
    public void Reward_kit_messages_are_routed_by_kind(string name, KitInfo? info, UICode? code, BusMessage? payload)
    {
        // The name only labels the row in the test output.
        _ = name;
        var route = KitRouting.Route(info);
        // No route at all is a valid result; the null-conditional reads turn it into a null code
        // and a null payload.
        Assert.Equal(code, route?.Code);
        Assert.Equal(payload, route?.Payload);
    }
}
