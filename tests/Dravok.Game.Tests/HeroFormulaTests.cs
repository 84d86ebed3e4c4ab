namespace Dravok.Game.Tests;

public class HeroFormulaTests
{
    [Theory]
    // basic 10, every 5th level 20 × (k + 1)
    [InlineData(2, 10, 5, 20, 10)]
    [InlineData(4, 10, 5, 20, 10)]
    [InlineData(5, 10, 5, 20, 40)]
    [InlineData(9, 10, 5, 20, 40)]
    [InlineData(10, 10, 5, 20, 60)]
    [InlineData(15, 10, 5, 20, 80)]
    // no interval, or a negative one: always the basic value
    [InlineData(10, 10, 0, 20, 10)]
    [InlineData(10, 10, -5, 20, 10)]
    public void A_level_adds_the_basic_value_until_its_interval_then_satisfy_times_k_plus_one(int level, int basic, int intervalLevel, int satisfy, int added)
    {
        Assert.Equal(added, HeroFormulas.LevelStep(level, basic, intervalLevel, satisfy));
    }

    [Fact]
    public void Levels_2_to_4_make_130_and_show_170_for_level_5()
    {
        double n = 100;
        for (int level = 2; level <= 4; level++) n += HeroFormulas.LevelStep(level, 10, 5, 20);
        Assert.Equal(130, n);
        Assert.Equal(170, n + HeroFormulas.LevelStep(5, 10, 5, 20));
    }

    [Theory]
    [InlineData(100, 1.5, new double[] { 150, 225, 338, 507 })]   // 337.5 goes to the even 338
    [InlineData(15, 1.1, new double[] { 16 })]                     // 16.5 goes to the even 16
    public void A_cost_grows_by_its_ratio_to_a_whole_number_halves_to_even(double cost, double ratio, double[] costs)
    {
        foreach (var expected in costs)
        {
            cost = HeroFormulas.NextCost(cost, ratio);
            Assert.Equal(expected, cost);
        }
    }

    [Theory]
    [InlineData(false, 16)]
    [InlineData(true, 17)] // the single-precision 1.1 is a little more than 1.1
    public void The_shotgun_s_single_precision_table_makes_its_costs_grow_faster(bool single, double next)
    {
        double ratio = HeroFormulas.TableNumber("1.1", single);
        Assert.Equal(next, HeroFormulas.NextCost(HeroFormulas.TableNumber("15", single), ratio));
    }

    [Theory]
    [InlineData(2, 1.9)]
    [InlineData(3, 1.71)]
    [InlineData(4, 1.5)]   // 1.4535 held at the limit
    [InlineData(5, 1.5)]   // 1.5 × 0.8 = 1.2 held at the limit
    [InlineData(25, 1.5)]  // the factor reaches 0 or below: still the limit
    [InlineData(30, 1.5)]
    public void Interval_bounds_shorten_compounding_and_stop_at_their_limit(int upTo, double bound)
    {
        double min = 2.0;
        for (int level = 2; level <= upTo; level++) min = HeroFormulas.ShortenedBound(min, 0.05, level, 1.5f);
        Assert.Equal(bound, min, 1e-12);
    }

    [Theory]
    [InlineData(101, 0.2f, 121)]
    [InlineData(105, 0.5f, 158)] // 157.5 goes to the even 158
    [InlineData(100, 0.2f, 120)]
    [InlineData(0, 0.2f, 0)]
    public void An_intensified_shot_is_raised_by_its_ratio_to_a_whole_number(double amount, float ratio, double raised)
    {
        Assert.Equal(raised, HeroFormulas.Intensified(amount, ratio));
    }

    [Theory]
    // the rocket takes k from the skill level before the step, the others from the level after it
    [InlineData(4, 10, 40)]
    [InlineData(9, 40, 60)]
    public void The_rocket_s_skill_step_is_one_level_behind_the_others(int from, int rocket, int others)
    {
        Assert.Equal(rocket, HeroFormulas.LevelStep(from, 10, 5, 20));
        Assert.Equal(others, HeroFormulas.LevelStep(from + 1, 10, 5, 20));
    }
}
