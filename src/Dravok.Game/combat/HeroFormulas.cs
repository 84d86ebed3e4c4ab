using System.Globalization;

namespace Dravok.Game.Combat;

/// <summary>The heroes' growth rules: level and skill steps, costs, interval bounds and the intensified amount.</summary>
public static class HeroFormulas
{
    /// <summary>
    /// What one level (or skill level) <paramref name="level"/> adds: the basic value until the level
    /// reaches the first multiple of <paramref name="intervalLevel"/>, then <paramref name="satisfy"/> × (k + 1)
    /// with k = level / intervalLevel. An interval of 0 or less never leaves the basic value.
    /// </summary>
    public static int LevelStep(int level, int basicAdded, int intervalLevel, int satisfy)
    {
        int k = intervalLevel == 0 ? 0 : level / intervalLevel;
        return k >= 1 ? unchecked(satisfy * (k + 1)) : basicAdded;
    }

    /// <summary>The next cost: the old one times the ratio, to a whole number, halves to even.</summary>
    public static double NextCost(double cost, double ratio) => Math.Round(cost * ratio, MidpointRounding.ToEven);

    /// <summary>The factor level <paramref name="level"/> shortens both interval bounds by; it compounds.</summary>
    public static double ShortenFactor(double timeShortenRatio, int level) => 1 - timeShortenRatio * (level - 1);

    /// <summary>A bound shortened by one level, held at its limit from below.</summary>
    public static double ShortenedBound(double bound, double timeShortenRatio, int level, float limit)
    {
        double v = bound * ShortenFactor(timeShortenRatio, level);
        return v < limit ? limit : v;
    }

    /// <summary>An amount raised by the intensify ratio, to a whole number, halves to even.</summary>
    public static double Intensified(double amount, float ratio) =>
        Math.Round(amount + amount * (double)ratio, MidpointRounding.ToEven);

    /// <summary>"_nextLvAttackValue" of a new record: the damage to a whole number, halves to even.</summary>
    public static double NextLevelShown(double damage) => Math.Round(damage, MidpointRounding.ToEven);

    /// <summary>
    /// A hero-table number. The shotgun hero reads its numbers in single precision, which shows in how
    /// its costs grow: 15 × 1.1 gives 17 for it and 16 for the others.
    /// </summary>
    public static double TableNumber(string text, bool singlePrecision) => singlePrecision
        ? float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture)
        : double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
}
