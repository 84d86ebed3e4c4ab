/*
 * Checks what a purchase through ItemPurchases charges, announces and leaves as the next price,
 * for gold and for diamonds. The tests pass in a MergeGrid of their own, which the purchase only
 * asks for room, and watch the spending through a Spends recorder attached to the wallet before
 * the purchase.
 */
namespace Dravok.Game.Tests;

/// <summary>The item purchases on their own, in the real scene with the shipped item table, on a grid of two cells.</summary>
public class ItemPurchasesTests
{
    // data/ItemData.json: level 1 sells for 150 gold and grows to 162, level 3 for 15 diamonds
    private const double GoldPrice = 150, Grown = 162, DiamondPrice = 15;

    private static GameScene Loaded() => new(new SceneOptions { Wait = Until.Loaded, WaitFrames = 300, Settle = 2 });

    [Theory]
    [InlineData(false, 0, 150, ItemBuyResult.Bought)]
    [InlineData(false, 0, 149, ItemBuyResult.Short)]
    [InlineData(false, 2, 1e12, ItemBuyResult.NoRoom)]
    [InlineData(true, 0, 15, ItemBuyResult.Bought)]
    [InlineData(true, 0, 14, ItemBuyResult.Short)]
    [InlineData(true, 2, 1e12, ItemBuyResult.NoRoom)]
    public void A_box_is_paid_for_only_with_room_and_enough_and_only_gold_prices_grow(bool diamonds, int taken, double held, ItemBuyResult result)
    {
        using var g = Loaded();
        var run = RunModel.Current;
        // Grown prices are kept in the run, so they are cleared to make level 1 cost its table
        // price of 150.
        run.ItemPrice.Clear();
        if (diamonds) run.Diamonds = held;
        else run.Gold = held;
        var grid = new MergeGrid(2);
        // With taken at 2 both cells are full, and even 1e12 held must end in NoRoom.
        for (int c = 0; c < taken; c++) grid.Add(c, 1);
        var purchases = ItemPurchases.Current;
        var spends = Spends.Of(Wallet.Current);
        var said = new List<int>();
        // Subscribed before the purchase, so a refused one can be shown to announce nothing.
        purchases.Bought += said.Add;
        int level = diamonds ? 3 : 1;

        var buy = diamonds ? purchases.BuyForDiamonds(grid, level) : purchases.BuyForGold(grid, level);

        bool bought = result == ItemBuyResult.Bought;
        double price = diamonds ? DiamondPrice : GoldPrice;
        // The record holds result, charge and next price: gold bought gives 150 and 162, gold
        // refused 0 and 150, and diamonds bought 15 and 15.
        Assert.Equal(new ItemBuy(result, bought ? price : 0, bought && !diamonds ? Grown : price), buy);
        Assert.Equal(bought ? new[] { price } : Array.Empty<double>(), diamonds ? spends.Diamonds : spends.Gold);
        Assert.Empty(diamonds ? spends.Gold : spends.Diamonds);
        Assert.Equal(bought ? new[] { level } : Array.Empty<int>(), said);
        Assert.Equal(bought && !diamonds ? new Dictionary<int, double> { [1] = Grown } : new Dictionary<int, double>(), run.ItemPrice);
        Assert.Equal(bought && !diamonds ? Grown : GoldPrice, purchases.GoldPrice(1));
        // the purchase only pays: the box is the grid's to place
        Assert.Equal(taken, grid.Knapsack.Count);
    }

    [Fact]
    public void Each_gold_purchase_pays_the_price_the_last_one_left()
    {
        using var g = Loaded();
        RunModel.Current.ItemPrice.Clear();
        RunModel.Current.Gold = 1e9;
        var spends = Spends.Of(Wallet.Current);
        var grid = new MergeGrid(2);
        // A purchase places no box, so the grid stays empty and three purchases pass on two cells.
        for (int i = 0; i < 3; i++) ItemPurchases.Current.BuyForGold(grid, 1);
        Assert.Equal(new[] { 150d, 162, 175 }, spends.Gold);
        Assert.Equal(ItemEconomy.NextPrice(175, ItemEconomy.PurchaseRatio(ConfigReader.Instance.ItemDataContainer, 1)), ItemPurchases.Current.GoldPrice(1));
    }
}
