using Dravok.Game.Framework;

namespace Dravok.Game.Items;

/// <summary>The grid's two sums as the car gun and the kill pay-out use them.</summary>
public readonly record struct GridTotals(double Damage, double Income);

/// <summary>How the item store sells a level: for gold, for diamonds, or not yet.</summary>
public enum StoreBand { Gold, Diamond, Locked }

/// <summary>The result of one gold purchase of an item.</summary>
public readonly record struct ItemPurchase(bool Bought, double Charged, double NextPrice);

/// <summary>
/// Item prices, refunds, totals and levels. One place for each rule, so the quick buy, the store and the
/// drops can never price or rank the same level differently. Every rounding is half to even.
/// </summary>
public static class ItemEconomy
{
    /// <summary>Levels below this sell level 1 in the quick buy.</summary>
    public const int QuickBuyStartLevel = 8;

    private static double Round(double v) => Math.Round(v, MidpointRounding.ToEven);

    /// <summary>A column of the item table for one level, as a number; 0 when the level has no row.</summary>
    public static double Column(IReadOnlyDictionary<int, Dictionary<string, string>> table, int level, string column) =>
        table.TryGetValue(level, out var row) && row.TryGetValue(column, out var text) ? UnitOrganize.ChangeDataToD(text) : 0;

    /// <summary>The highest level the table holds; a merge never goes past it.</summary>
    public static int LastLevel(IReadOnlyDictionary<int, Dictionary<string, string>> table) => table.Count == 0 ? 0 : table.Keys.Max();

    /// <summary>
    /// One total: the sum to a whole number, doubled while its boost runs, then raised by its medal rate
    /// (a float widened to double; no rounding after that).
    /// </summary>
    public static double Total(double sum, bool boosted, float rate)
    {
        double t = Round(sum);
        if (boosted) t *= 2;
        if (rate != 0) t += t * rate;
        return t;
    }

    /// <summary>Damage and income of the placed levels with the boosts and medal rates.</summary>
    public static GridTotals Totals(IEnumerable<int> levels, IReadOnlyDictionary<int, Dictionary<string, string>> table,
        bool damageBoost = false, bool incomeBoost = false, float carAttackRate = 0, float incomeRate = 0)
    {
        double d = 0, i = 0;
        foreach (int lv in levels)
        {
            d += Column(table, lv, "Damage");
            i += Column(table, lv, "Income");
        }
        return new GridTotals(Total(d, damageBoost, carAttackRate), Total(i, incomeBoost, incomeRate));
    }

    /// <summary>The level the quick buy sells: 1 until the grid has reached level 8, then six below the highest.</summary>
    public static int QuickBuyLevel(int highestLevel) => highestLevel < QuickBuyStartLevel ? 1 : highestLevel - 6;

    /// <summary>
    /// The levels a timed drop picks from, both ends included: 1 or 2 until the grid has reached level 8,
    /// then seven to five below the highest.
    /// </summary>
    public static (int Low, int High) DropLevels(int highestLevel) =>
        highestLevel < QuickBuyStartLevel ? (1, 2) : (highestLevel - 7, highestLevel - 5);

    /// <summary>
    /// The highest level the store sells for gold: 2 until the grid has reached level 9, then six below
    /// the highest. The next two levels sell for diamonds; the rest are locked.
    /// </summary>
    public static int StoreGoldTop(int highestLevel) => highestLevel < 9 ? 2 : highestLevel - 6;

    /// <summary>The store's band of <paramref name="level"/> while the grid's highest level is <paramref name="highestLevel"/>.</summary>
    public static StoreBand StoreBandOf(int level, int highestLevel)
    {
        int top = StoreGoldTop(highestLevel);
        return level <= top ? StoreBand.Gold : level <= top + 2 ? StoreBand.Diamond : StoreBand.Locked;
    }

    /// <summary>The locked picture's group of a level: five levels a group.</summary>
    public static int LockedGroup(int level) => (level + 4) / 5;

    /// <summary>The table's gold price of a level, to a whole number.</summary>
    public static double BasePrice(IReadOnlyDictionary<int, Dictionary<string, string>> table, int level) =>
        Round(Column(table, level, "Value"));

    /// <summary>What a level costs now: its grown price once bought, else the table's.</summary>
    public static double PriceOf(IReadOnlyDictionary<int, double> prices, IReadOnlyDictionary<int, Dictionary<string, string>> table, int level) =>
        prices.TryGetValue(level, out double p) ? p : BasePrice(table, level);

    /// <summary>The price after one purchase: p + ratio × p to a whole number (the ratio is a float).</summary>
    public static double NextPrice(double price, float ratio) => Round(price + ratio * price);

    /// <summary>A level's price growth per purchase, read as the float it is stored as; 0 without a row.</summary>
    public static float PurchaseRatio(IReadOnlyDictionary<int, Dictionary<string, string>> table, int level) =>
        table.TryGetValue(level, out var row) && row.TryGetValue("PurchaseAddRatio", out var text)
        && float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float r) ? r : 0f;

    /// <summary>Exactly the price buys; anything less (or a price that is not a number) does not.</summary>
    public static bool CanAfford(double gold, double price) => price <= gold;

    /// <summary>
    /// A gold purchase of one level: refused with nothing charged and the price unchanged when the gold is
    /// short; else the charge and the level's grown price, which is stored in <paramref name="prices"/>.
    /// </summary>
    public static ItemPurchase Buy(Dictionary<int, double> prices, IReadOnlyDictionary<int, Dictionary<string, string>> table, int level, double gold)
    {
        double price = PriceOf(prices, table, level);
        if (!CanAfford(gold, price)) return new ItemPurchase(false, 0, price);
        double next = NextPrice(price, PurchaseRatio(table, level));
        prices[level] = next;
        return new ItemPurchase(true, price, next);
    }

    /// <summary>A trashed item pays half its table price, whatever it was bought for.</summary>
    public static double TrashRefund(double baseValue) => Round(0.5 * baseValue);

    public static double TrashRefund(IReadOnlyDictionary<int, Dictionary<string, string>> table, int level) =>
        TrashRefund(Column(table, level, "Value"));

    /// <summary>The level two items of <paramref name="level"/> merge into; 0 when the table has no higher row.</summary>
    public static int MergeResult(int level, int lastLevel) => level >= 1 && level < lastLevel ? level + 1 : 0;
}
