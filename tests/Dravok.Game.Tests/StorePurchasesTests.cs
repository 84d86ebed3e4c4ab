/*
 * Calls StorePurchases directly, without the store's panel, and checks what a purchase takes and
 * gives. Each test starts a running game, sets the diamonds, calls CanPay or Buy, and then reads
 * the run model and the boosts; Spends records what goes through the wallet and has to be attached
 * before Buy.
 */
namespace Dravok.Game.Tests;

/// <summary>The diamond store's purchases on their own, in the real scene of a new game on the road.</summary>
public class StorePurchasesTests
{
    private static GameScene Running() => new(new SceneOptions { Wait = Until.Running });

    [Theory]
    [InlineData(StoreItemType.DamageDAH, BufferType.Damage)]
    [InlineData(StoreItemType.DamageDTH, BufferType.Damage)]
    [InlineData(StoreItemType.DoubleIncomeO, BufferType.Income)]
    [InlineData(StoreItemType.DoubleIncomeT, BufferType.Income)]
    [InlineData(StoreItemType.OfflineRevenueDoubled, BufferType.Offline)]
    public void A_boost_row_paid_exactly_starts_its_boost(StoreItemType item, BufferType boost)
    {
        using var g = Running();
        // Exactly the price, so the test also fixes that an equal amount is enough and that 0 is
        // left.
        RunModel.Current.Diamonds = 40;
        var spends = Spends.Of(Wallet.Current);
        // No boost may be running beforehand, or the check after the purchase would prove nothing.
        Assert.Equal(0, BufferManager.Instance.DetBufferTimeStatus((int)boost));
        Assert.True(StorePurchases.Current.CanPay(40));

        Assert.True(StorePurchases.Current.Buy(item, 40));

        // One spend of the full price; a second charge or a split one would change this list.
        Assert.Equal(new[] { 40d }, spends.Diamonds);
        Assert.Equal(0, RunModel.Current.Diamonds);
        Assert.True(BufferManager.Instance.DetBufferTimeStatus((int)boost) > 0);
    }

    [Fact]
    public void Ten_hours_of_gold_are_paid_without_counting_toward_the_task()
    {
        using var g = Running();
        var run = RunModel.Current;
        run.Diamonds = 100;
        double gold = run.Gold, task = run.TaskGold;
        // Taken before buying, so the expected amount comes from the state the purchase starts
        // from.
        double expected = OfflineGold.Instance.OfflineEarningsHandler(StorePurchases.TenHoursSeconds);

        Assert.True(StorePurchases.Current.Buy(StoreItemType.TenHoursReward, 60));

        Assert.Equal(40, run.Diamonds);
        // Compared to six decimals because the gold is a sum of doubles.
        Assert.Equal(gold + expected, run.Gold, 6);
        Assert.Equal(task, run.TaskGold);
    }

    [Theory]
    [InlineData(StoreItemType.TenHoursReward)]
    [InlineData(StoreItemType.DamageDAH)]
    public void Diamonds_short_of_the_price_buy_nothing_and_give_nothing(StoreItemType item)
    {
        using var g = Running();
        var run = RunModel.Current;
        // One below the price of 40. Buy has to refuse on its own account, whether or not the
        // caller asked CanPay first.
        run.Diamonds = 39;
        double gold = run.Gold;
        var spends = Spends.Of(Wallet.Current);
        Assert.False(StorePurchases.Current.CanPay(40));

        Assert.False(StorePurchases.Current.Buy(item, 40));

        Assert.Empty(spends.Diamonds);
        // Diamonds and gold are compared together, so neither a charge without goods nor goods
        // without a charge gets through.
        Assert.Equal((39, gold), (run.Diamonds, run.Gold));
        Assert.Equal(0, BufferManager.Instance.DetBufferTimeStatus((int)BufferType.Damage));
    }
}
