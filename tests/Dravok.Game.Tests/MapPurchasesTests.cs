/*
 * Buys the offered second map in a real loaded scene and checks gold, offer flags, messages and
 * refusals. Offered builds the scene first, because RunModel.Current belongs to the running game,
 * and then puts map 1000002 on offer. Each purchase test sets its gold before it attaches the
 * spend and message recorders, so they hear only what TryBuy does.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>The map purchase on its own, in the real scene of a new game offered the second map.</summary>
public class MapPurchasesTests
{
    private const int Second = 1000002;
    private const double Price = 5000; // data/MapData.json

    private static GameScene Offered()
    {
        var g = new GameScene(new SceneOptions { Wait = Until.Loaded, WaitFrames = 300, Settle = 2 });
        var run = RunModel.Current;
        run.CanUnlockMapID = Second;
        // The offer needs this flag as well as the map id: the "no offer shown" row clears only
        // the flag, and TryBuy then answers NotOffered.
        run.IsShowNextMap = true;
        return g;
    }

    [Fact]
    public void Gold_above_the_price_buys_the_offered_map_and_ends_the_offer()
    {
        using var g = Offered();
        var run = RunModel.Current;
        // The gold must exceed the price: 5001 buys and leaves 1, while exactly 5000 is refused as
        // Short in the theory below.
        run.Gold = Price + 1;
        var spends = Spends.Of(Wallet.Current);
        var heard = UiHeard.On(UICode.PURCHASENOTICESHOW);

        Assert.Equal(MapPurchaseResult.Bought, MapPurchases.Current.TryBuy(Second));

        Assert.Equal(new[] { Price }, spends.Gold);
        Assert.Equal(1, run.Gold);
        Assert.Equal((Second, false, true), (run.UnLockMapID, run.IsShowNextMap, run.CurrentIsPurchaseMap));
        Assert.Single(heard.Got);
        // bought once: the same map is not on sale again
        Assert.Equal(MapPurchaseResult.NotOffered, MapPurchases.Current.TryBuy(Second));
    }

    [Theory]
    [InlineData("equal gold", Second, MapPurchaseResult.Short)]
    [InlineData("no offer shown", Second, MapPurchaseResult.NotOffered)]
    [InlineData("a map past the next", Second + 1, MapPurchaseResult.NotOffered)]
    [InlineData("the newest map itself", Second - 1, MapPurchaseResult.NotOffered)]
    public void A_refused_map_costs_nothing_and_unlocks_nothing(string why, int map, MapPurchaseResult result)
    {
        using var g = Offered();
        var run = RunModel.Current;
        // With 1e12 gold the other rows cannot fail for lack of money, so their refusal comes from
        // the offer alone.
        run.Gold = why == "equal gold" ? Price : 1e12;
        if (why == "no offer shown") run.IsShowNextMap = false;
        double gold = run.Gold;
        int unlocked = run.UnLockMapID;
        var spends = Spends.Of(Wallet.Current);
        var heard = UiHeard.On(UICode.PURCHASENOTICESHOW);

        Assert.Equal(result, MapPurchases.Current.TryBuy(map));

        Assert.Empty(spends.Gold);
        Assert.Equal((gold, unlocked, false), (run.Gold, run.UnLockMapID, run.CurrentIsPurchaseMap));
        Assert.Empty(heard.Got);
    }

    [Fact]
    public void A_map_without_task_gold_has_no_price()
    {
        using var g = Offered();
        Assert.Equal(Price, MapPurchases.PriceOf(Second));
        // An infinite price needs no special case in the payment check, since even double.MaxValue
        // stays below it.
        Assert.Equal(double.PositiveInfinity, MapPurchases.PriceOf(999));
        RunModel.Current.Gold = double.MaxValue;
        Assert.False(MapPurchases.Current.CanPay(MapPurchases.PriceOf(999)));
    }
}
