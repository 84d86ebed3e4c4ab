/*
 * Tests the rules for buying a car, for naming what locks it and for putting it into battle. Each
 * test loads a scene and then sets the unlocked map, and where needed the gold, on
 * RunModel.Current, since these and the owned cars decide the answer. Recorders are attached after
 * that setup and before the call under test, so they hold only what the purchase or the change of
 * car sent out.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>The car purchases on their own, in the real scene of a new game that owns and drives the first car.</summary>
public class CarPurchasesTests
{
    private const int First = CarPurchases.FirstCarId, Second = First + 1, Third = First + 2;
    private const double SecondPrice = 3000; // data/CarData.json

    private static GameScene Loaded(params string[] done) =>
        new(new SceneOptions { Done = done, Wait = Until.Loaded, WaitFrames = 300, Settle = 2 });

    /// <summary>
    /// The NotOffered rows carry 1e12 gold, so the refusal cannot be for lack of money. The first
    /// two rows mark the edge: 3000 buys and leaves 0, 2999 is Short.
    /// </summary>
    [Theory]
    [InlineData(Second, 1000002, SecondPrice, CarPurchaseResult.Bought)]
    [InlineData(Second, 1000002, SecondPrice - 1, CarPurchaseResult.Short)]
    [InlineData(Second, 1000001, 1e12, CarPurchaseResult.NotOffered)] // the second map is not unlocked yet
    [InlineData(Third, 1000009, 1e12, CarPurchaseResult.NotOffered)]  // only the next car in line
    [InlineData(First, 1000009, 1e12, CarPurchaseResult.NotOffered)]  // owned already
    public void Only_the_car_on_sale_is_bought_and_only_for_its_price(int car, int unlockedMap, double gold, CarPurchaseResult result)
    {
        using var g = Loaded();
        var run = RunModel.Current;
        run.UnLockMapID = unlockedMap;
        run.Gold = gold;
        var spends = Spends.Of(Wallet.Current);
        var heard = UiHeard.On(UICode.PURCHASENEWCAR);
        int owned = run.CurrentOwnCars.Count;

        Assert.Equal(result, CarPurchases.Current.TryBuy(car));

        bool bought = result == CarPurchaseResult.Bought;
        // Any refusal must leave no trace: no spend, the same gold, the same number of owned cars
        // and no message.
        Assert.Equal(bought ? new[] { SecondPrice } : Array.Empty<double>(), spends.Gold);
        Assert.Equal(bought ? gold - SecondPrice : gold, run.Gold);
        Assert.Equal(owned + (bought ? 1 : 0), run.CurrentOwnCars.Count);
        // The owned entry is the very object held in AllCars, so both dictionaries show the same
        // state of a car.
        if (bought) Assert.Same(run.AllCars[car], run.CurrentOwnCars[car]);
        Assert.Equal(bought ? new BusMessage?[] { new CarPurchased(car) } : Array.Empty<BusMessage?>(), heard.Got.Select(h => h.msg));
        // the battle car stays until the player puts the new one in
        Assert.Equal(First, run.CurrentBattleCar);
    }

    /// <summary>
    /// The map number is filled only when a map is the obstacle: the second car at 1000001 waits
    /// for map 2. The third car waits for a car even at 1000009, because the second is not owned
    /// yet.
    /// </summary>
    [Theory]
    [InlineData(First, 1000002, CarLock.None, 0)]
    [InlineData(Second, 1000002, CarLock.None, 0)]
    [InlineData(Second, 1000001, CarLock.WaitsForMap, 2)]
    [InlineData(Third, 1000009, CarLock.WaitsForCar, 0)]
    public void A_car_not_owned_nor_on_sale_says_what_it_waits_for(int car, int unlockedMap, CarLock why, int map)
    {
        using var g = Loaded();
        RunModel.Current.UnLockMapID = unlockedMap;
        Assert.Equal((why, map), CarPurchases.LockOf(car));
    }

    [Fact]
    public void A_bought_car_goes_into_battle_once_and_the_first_time_ends_the_car_lesson()
    {
        using var g = Loaded();
        var run = RunModel.Current;
        run.UnLockMapID = 1000002;
        run.Gold = SecondPrice;
        // The purchase code is not among those tapped, so the list holds only what TryUse sends.
        var tap = BusTap.On(AirplaneCode.REWARDINIT, GameCode.SAVECURRENTCOMBATCARDATA, GameCode.CHANGENEWCAR,
            CharacterCode.REMOVEBINDEVENT, EnvirmentCode.PLAYERCLEAR);
        // Two reasons to refuse: the second car is not owned yet, and the first is already in
        // battle. Neither may send a message.
        Assert.False(CarPurchases.Current.TryUse(Second));
        Assert.False(CarPurchases.Current.TryUse(First));
        Assert.Empty(tap.Heard);
        Assert.Equal(CarPurchaseResult.Bought, CarPurchases.Current.TryBuy(Second));

        Assert.True(CarPurchases.Current.TryUse(Second));

        // The order is checked too: the combat data is saved before the car changes, and the
        // clearing messages follow the change.
        Assert.Equal(new[]
        {
            "Airplane.REWARDINIT", "Game.SAVECURRENTCOMBATCARDATA", "Game.CHANGENEWCAR", "Character.REMOVEBINDEVENT", "Envirment.PLAYERCLEAR",
        }, tap.Heard);
        Assert.Equal(new CarChanged(Second), tap.ItemsOf("Game.CHANGENEWCAR"));
        Assert.Equal("1", PlayerPrefs.GetString(TutorialFlagKeys.PurchaseCarFinish));
        Assert.True(CarPurchases.InBattle(Second));
        Assert.Contains(Second.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Controller.OwncarString, StringComparison.Ordinal);

        // back to the first car: the lesson is over, so no second plane
        tap.Heard.Clear();
        Assert.True(CarPurchases.Current.TryUse(First));
        // The flag set by the first use is what keeps the reward from coming again on this second
        // change.
        Assert.DoesNotContain("Airplane.REWARDINIT", tap.Heard);
        Assert.True(CarPurchases.InBattle(First));
    }
}
