/*
 * Pins the arithmetic of the item economy: totals, growing prices, refunds, merging and the level
 * bands for sales and drops. The tests call the static ItemEconomy functions with small tables
 * built by Table; only the last one starts a scene to read the shipped table. Grown prices live in
 * a dictionary that the caller owns: Buy writes the next price of a level into it, and PriceOf
 * falls back to the table while a level has no entry. Many cases sit on or near a half, because
 * halves round to the even number.
 */
using System.Globalization;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class ItemEconomyTests
{
    /// <summary>An item table in the shape the configuration reader builds, one row per level.</summary>
    private static Dictionary<int, Dictionary<string, string>> Table(params (int lv, string value, string ratio, string damage, string income)[] rows) =>
        rows.ToDictionary(r => r.lv, r => new Dictionary<string, string>
        {
            ["Lv"] = r.lv.ToString(CultureInfo.InvariantCulture), ["Value"] = r.value, ["PurchaseAddRatio"] = r.ratio,
            ["Damage"] = r.damage, ["Income"] = r.income, ["NameC"] = "", ["NameE"] = "", ["Dimand"] = "15",
        });

    [Theory]
    [InlineData(2.5, false, 0f, 2.0)]
    [InlineData(3.5, false, 0f, 4.0)]
    [InlineData(3.5, true, 0f, 8.0)]                   // rounded first, then doubled
    [InlineData(3.5, false, 0.1f, 4.4000000059604645)] // the float rate widened, no rounding after it
    [InlineData(2.5, true, 0.1f, 4.4000000059604645)]
    [InlineData(0.0, true, 0.5f, 0.0)]
    public void A_total_rounds_half_to_even_then_doubles_and_takes_its_rate(double sum, bool boosted, float rate, double total)
    {
        // The order matters: 2.5 boosted rounds to 2 and doubles to 4, where doubling first would
        // give 5. The rate comes last, as 4 * (1 + 0.1f), and 0.1f widened to double is slightly
        // above 0.1, which explains the long decimals.
        Assert.Equal(total, ItemEconomy.Total(sum, boosted, rate));
    }

    [Fact]
    public void Totals_sum_the_levels_placed_and_each_takes_its_own_boost_and_rate()
    {
        var table = Table((1, "150", "0.08", "1.25", "0.75"), (2, "300", "0.08", "1.25", "2.75"));
        Assert.Equal(new GridTotals(2, 4), ItemEconomy.Totals(new[] { 1, 2 }, table));       // 2.5 and 3.5
        // Damage 2.5 rounds to 2 and doubles to 4, while income 3.5 rounds to 4 and takes the
        // rate. The next check swaps boost and rate, so neither total can pick up what belongs to
        // the other.
        Assert.Equal(new GridTotals(4, 4.4000000059604645), ItemEconomy.Totals(new[] { 1, 2 }, table, damageBoost: true, incomeRate: 0.1f));
        Assert.Equal(new GridTotals(2.2000000029802322, 8), ItemEconomy.Totals(new[] { 1, 2 }, table, incomeBoost: true, carAttackRate: 0.1f));
        Assert.Equal(new GridTotals(0, 0), ItemEconomy.Totals(Array.Empty<int>(), table, true, true, 0.1f, 0.1f));
        // a level the table lacks adds nothing rather than failing the whole sum
        Assert.Equal(new GridTotals(1, 1), ItemEconomy.Totals(new[] { 1, 51 }, table));
    }

    /// <summary>
    /// At 7 the rule of six below would give 1 as well, so the floor only matters lower down: at 0
    /// the rule alone would give -6.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(7, 1)]
    [InlineData(8, 2)]
    [InlineData(9, 3)]
    [InlineData(20, 14)]
    public void Quick_buy_sells_level_1_until_level_8_then_six_below_the_highest(int highest, int sold)
    {
        Assert.Equal(sold, ItemEconomy.QuickBuyLevel(highest));
    }

    /// <summary>
    /// Both ends can drop: 12 gives 12 - 7 = 5 up to 12 - 5 = 7. At 7 the same sum would start at
    /// 0, which is no item level, hence the fixed pair.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(7, 1, 2)]
    [InlineData(8, 1, 3)]
    [InlineData(12, 5, 7)]
    public void A_timed_drop_picks_1_or_2_until_level_8_then_seven_to_five_below_the_highest(int highest, int low, int high)
    {
        Assert.Equal((low, high), ItemEconomy.DropLevels(highest));
    }

    /// <summary>
    /// 8 - 6 is already 2, so the floor counts only for lower grids: at 0 the store still sells
    /// levels 1 and 2 for gold.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(8, 2)]
    [InlineData(9, 3)]
    [InlineData(12, 6)]
    public void The_store_sells_for_gold_up_to_level_2_until_the_grid_reaches_9_then_six_below(int highest, int goldTop)
    {
        Assert.Equal(goldTop, ItemEconomy.StoreGoldTop(highest));
    }

    /// <summary>
    /// The ratio has to stay a float: with a double 0.05 the first case would come to 52.5 and
    /// round to the even 52 instead of 53.
    /// </summary>
    [Theory]
    [InlineData(50, 0.05f, 53)]    // 52.50000000372529: the float ratio lifts it past the half
    [InlineData(10, 0.25f, 12)]    // exactly 12.5 goes to the even 12
    [InlineData(150, 0.08f, 162)]
    [InlineData(162, 0.08f, 175)]
    public void The_next_price_is_p_plus_ratio_times_p_to_a_whole_number(double price, float ratio, double next)
    {
        Assert.Equal(next, ItemEconomy.NextPrice(price, ratio));
    }

    [Fact]
    public void Quick_buy_and_store_read_one_price_per_level_and_a_purchase_grows_only_that_level()
    {
        var table = Table((1, "50", "0.05", "1", "1"), (2, "10", "0.25", "1", "1"));
        var prices = new Dictionary<int, double>();
        // An empty dictionary is a valid start: the level costs its table value until a purchase
        // writes an entry.
        Assert.Equal(50, ItemEconomy.PriceOf(prices, table, 1));

        var first = ItemEconomy.Buy(prices, table, 1, gold: 50);   // exactly the price buys
        // The result holds whether the purchase went through, what was charged and the next price.
        // Buy gets the gold by value, so taking the charge off the player's gold is left to the
        // caller.
        Assert.Equal(new ItemPurchase(true, 50, 53), first);
        Assert.Equal(53, ItemEconomy.PriceOf(prices, table, 1));
        Assert.Equal(10, ItemEconomy.PriceOf(prices, table, 2));

        Assert.Equal(new ItemPurchase(true, 10, 12), ItemEconomy.Buy(prices, table, 2, gold: 1000));
        Assert.Equal(new Dictionary<int, double> { [1] = 53, [2] = 12 }, prices);
    }

    [Fact]
    public void Gold_one_short_is_refused_with_nothing_charged_and_the_price_kept()
    {
        var table = Table((1, "150", "0.08", "30", "2"));
        var prices = new Dictionary<int, double> { [1] = 162 };
        var refused = ItemEconomy.Buy(prices, table, 1, gold: 161);
        Assert.False(refused.Bought);
        Assert.Equal(0, refused.Charged);
        Assert.Equal(162, prices[1]);
        // NaN on either side has to refuse. Comparisons with NaN are false, so a check written as
        // "refuse if gold < price" would let it through.
        Assert.False(ItemEconomy.CanAfford(double.NaN, 10));
        Assert.False(ItemEconomy.CanAfford(1e9, double.NaN));
    }

    /// <summary>
    /// 25 halves to 12.5 and 35 to 17.5, which go to the even 12 and 18. The last row shows that
    /// table values may be written with an exponent.
    /// </summary>
    [Theory]
    [InlineData("25", 12)]
    [InlineData("35", 18)]
    [InlineData("150", 75)]
    [InlineData("1.5E+15", 7.5e14)]
    public void Trashing_refunds_half_the_table_price_to_a_whole_number(string value, double refund)
    {
        var table = Table((3, value, "0.08", "1", "1"));
        Assert.Equal(refund, ItemEconomy.TrashRefund(table, 3));
    }

    [Fact]
    public void Trashing_a_bought_up_level_still_refunds_half_the_table_price()
    {
        var table = Table((1, "25", "0.5", "1", "1"));
        var prices = new Dictionary<int, double>();
        // The price climbs from 25 to 38 (37.5 rounded) and then to 57, yet the refund stays at
        // half of 25, since TrashRefund reads only the table.
        ItemEconomy.Buy(prices, table, 1, 1000);
        ItemEconomy.Buy(prices, table, 1, 1000);
        Assert.True(prices[1] > 25);
        Assert.Equal(12, ItemEconomy.TrashRefund(table, 1));
    }

    /// <summary>
    /// A result of 0 means no merge, whether there is no level above or the level given is 0
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(3, 50, 4)]
    [InlineData(49, 50, 50)]
    [InlineData(50, 50, 0)]   // nothing above the table's last row
    [InlineData(0, 50, 0)]
    public void Two_items_merge_into_the_next_level_up_to_the_tables_last(int level, int last, int merged)
    {
        Assert.Equal(merged, ItemEconomy.MergeResult(level, last));
    }

    [Fact]
    public void The_shipped_item_table_prices_and_refunds_its_first_level()
    {
        using var data = new DataFolder(copy: false);
        using var g = new GameScene();
        g.Host.Run(10);
        var table = ConfigReader.Instance.ItemDataContainer;
        Assert.Equal(50, ItemEconomy.LastLevel(table));
        var prices = new Dictionary<int, double>();
        Assert.Equal(150, ItemEconomy.Buy(prices, table, 1, 1e9).Charged);
        // 150 * 1.08 is 162, and 162 * 1.08 is 174.96, which leaves 175 as the third price.
        Assert.Equal(162, ItemEconomy.Buy(prices, table, 1, 1e9).Charged);
        Assert.Equal(175, prices[1]);
        Assert.Equal(75, ItemEconomy.TrashRefund(table, 1));
        Assert.Equal(new GridTotals(90, 6), ItemEconomy.Totals(new[] { 1, 2 }, table));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }
}
