/*
 * Pins the offline pay arithmetic on hand-made figures, without a scene. `Inputs` builds a sound
 * baseline that earns 1.4 gold a second, and each case bends one or two of its figures through
 * named arguments. `Raw` is checked for the unrounded amount, `Earning` for whole gold with the
 * boosted share added, and `Seconds` for reading the time from text. Unsound figures must give
 * exactly 0 from both calculations.
 */
using Dravok.Engine;
using static Dravok.Game.Framework.CharacterType;

namespace Dravok.Game.Tests;

public class OfflineEarningsTests
{
    private static OfflineInputs Inputs(double seats = 2, double hp = 200, double value = 15, bool boost = false, double carIncome = 5,
        CharacterType[]? group = null, bool withCar = true)
    {
        var car = new CarStatRecord { ["CarNumber"] = seats, ["NormalAttackBasicDamageValue"] = 40, ["currentCarIcomeBaseReward"] = carIncome };
        var cars = withCar ? new Dictionary<int, CarStatRecord> { [10011] = car } : new Dictionary<int, CarStatRecord>();
        var team = new Dictionary<CharacterType, HeroStatRecord>
        {
            [SHOTGUNSOLDIER] = new() { ["NormalAttackBasicDamageValue"] = 80 },
            [ROCKETSOLDIER] = new() { ["NormalAttackBasicDamageValue"] = 120 },
        };
        // One dictionary serves as both car arguments, so `withCar: false` takes the record out of
        // both.
        return new OfflineInputs(cars, cars, 10011, team, group ?? new[] { SHOTGUNSOLDIER, ROCKETSOLDIER }, hp, value, boost);
    }

    [Fact]
    public void The_formula_in_its_order_rounded_half_to_even_then_doubled_by_the_boost()
    {
        // (40 + 200 / 2) / 200 × (5 + 15) = 14 a second, over 10
        Assert.Equal(5040, OfflineEarnings.Raw(3600, Inputs()), 9);
        Assert.Equal(10080, OfflineEarnings.Earning(3600, 3600, Inputs()));
        // Half a second earns 0.7, and the flag doubles the whole of it without rounding.
        // `Earning` is told the boosted seconds instead.
        Assert.Equal(0.7 * 2, OfflineEarnings.Raw(0.5, Inputs(boost: true)), 12);
        // the boost doubles the part of the time away it ran: each part whole gold
        Assert.Equal(5040 + 2520, OfflineEarnings.Earning(3600, 1800, Inputs()));
        // The boosted time is capped at the time away: 7200 s against 3600 s adds 5040 once more,
        // not 10080.
        Assert.Equal(10080, OfflineEarnings.Earning(3600, 7200, Inputs()));
        Assert.Equal(5040, OfflineEarnings.Earning(3600, 0, Inputs()));
        Assert.Equal(5040 + 1, OfflineEarnings.Earning(3600, 0.5, Inputs()));

        // 0.5 s pays 0.7, which rounds to 1; 2.5 gold rounds to 2, not 3
        Assert.Equal(1, OfflineEarnings.Earning(0.5, 0, Inputs()));
        var half = Inputs(hp: 140 * 4, value: 15);                   // 0.25 × 20 / 10 = 0.5 a second
        Assert.Equal(2.5, OfflineEarnings.Raw(5, half), 12);
        Assert.Equal(2, OfflineEarnings.Earning(5, 0, half));
        // one seat counts the first seated hero only: (40 + 80) / 200 × 20 / 10 = 1.2 a second
        Assert.Equal(12, OfflineEarnings.Earning(10, 0, Inputs(seats: 1.9)));
    }

    [Fact]
    public void The_ten_hour_value_is_not_rounded()
    {
        var inp = Inputs(hp: 3.3);
        double raw = OfflineEarnings.Raw(36000, inp);
        // Compared without a tolerance, so the expected expression must keep the formula's order
        // of operations; regrouping it could change the last bits of the double.
        Assert.Equal(36000 * ((40 + 100) / 3.3 * 20) / 10, raw);
        Assert.NotEqual(Math.Round(raw), raw);
    }

    /// <summary>
    /// Each row spoils one thing in an otherwise sound baseline. The negative income, for example,
    /// makes the sum -100 + 15 = -85. The text is only a label for the test output.
    /// </summary>
    public static TheoryData<string, double, OfflineInputs> NoOffer => new()
    {
        { "no offline time", 0, Inputs() },
        { "a negative offline time", -3600, Inputs() },
        { "endless offline time", double.PositiveInfinity, Inputs() },
        { "offline time not a number", double.NaN, Inputs() },
        { "no record of the car in use", 3600, Inputs(withCar: false) },
        { "more seats than seated heroes", 3600, Inputs(seats: 3) },
        { "no seats", 3600, Inputs(seats: 0) },
        { "a seated hero without a record", 3600, Inputs(group: new[] { SHOTGUNSOLDIER, FIREBAT }) },
        { "monster health 0", 3600, Inputs(hp: 0) },
        { "monster health not a number", 3600, Inputs(hp: double.NaN) },
        { "an endless monster value", 3600, Inputs(value: double.PositiveInfinity) },
        { "an income not a number", 3600, Inputs(carIncome: double.NaN) },
        { "a negative income", 3600, Inputs(carIncome: -100) },
    };

    [Theory]
    [MemberData(nameof(NoOffer))]
    public void Unsound_inputs_make_no_offer(string name, double seconds, OfflineInputs inp)
    {
        _ = name;
        Assert.Equal(0, OfflineEarnings.Raw(seconds, inp));
        // The same seconds are passed as boosted time, so a bad time arrives in both places and
        // the boost must not turn it into gold.
        Assert.Equal(0, OfflineEarnings.Earning(seconds, seconds, inp));
    }

    [Theory]
    [InlineData("120.5", 120.5)]
    [InlineData("-30", 0)]
    [InlineData("0", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("Infinity", 0)]
    [InlineData("NaN", 0)]
    [InlineData("soon", 0)]
    public void Offline_seconds_sent_as_text(string? text, double seconds)
    {
        // Only the positive finite number comes through; negative, endless, missing and unreadable
        // text all become 0 rather than an exception.
        Assert.Equal(seconds, OfflineEarnings.Seconds(text));
    }
}
