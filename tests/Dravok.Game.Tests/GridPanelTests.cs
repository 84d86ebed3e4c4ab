/*
 * Runs CarUpgradePanel, the on-screen side of the merge grid, inside a started game and checks
 * that its cells, prices, views and totals agree with RunModel.Current. The first class sends bus
 * messages or uses the buy button, runs frames where the effect needs them, then reads both sides.
 * The second buys items, quits and starts again on the same folder to see that the items survive.
 * CarUpgradePanel.Instance is fetched only after loading has finished. Expected prices and totals
 * come from ItemEconomy and the loaded table, so changed table values need no edits here.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class GridPanelTests
{
    /// <summary>
    /// Runs the game until loading has finished, with 600 as the limit, and only then reads the
    /// static panel instance.
    /// </summary>
    private static CarUpgradePanel Started(GameScene g)
    {
        g.Host.WaitFor(() => EnvMoveCtrl.Instance.isLoadFinish, 600);
        return CarUpgradePanel.Instance!;
    }

    /// <summary>
    /// Rows are owned cars, bought car and open cells. The first three follow two cells per car;
    /// the last has one car but buys 10015, the table's last, which opens all twelve.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(2, 1, 4)]
    [InlineData(4, 1, 8)]
    [InlineData(5, 1, 12)]
    [InlineData(1, 10015, 12)]
    public void The_owned_cars_open_the_cells(int cars, int boughtCar, int usable)
    {
        using var g = new GameScene();
        var panel = Started(g);
        var gc = g.Controller;
        // Cars are set by id, so one the new run already owns is overwritten and not counted
        // twice.
        foreach (var id in RunModel.Current.AllCars.Keys.Take(cars)) RunModel.Current.CurrentOwnCars[id] = RunModel.Current.AllCars[id];
        // The purchase message makes the panel recount its cells; changing the owned list alone is
        // not what the test relies on.
        MsgCenter.Instance.Dispatch(UICode.PURCHASENEWCAR, new CarPurchased(boughtCar));
        for (int c = 0; c < MergeGrid.CellCount; c++)
        {
            var cell = panel.knapsackGrids[c];
            Assert.Equal(c.ToString(System.Globalization.CultureInfo.InvariantCulture), cell.name);
            // The grid holds no items here, so the taken tag can only mean a locked cell, and the
            // faded alpha below must agree with it.
            Assert.Equal(c < usable ? MergeGrid.FreeTag : MergeGrid.TakenTag, cell.gameObject.tag);
            Assert.Equal(c < usable ? 1f : 0.35f, cell.GetComponent<Image>()!.color.a);
        }
        Assert.Equal(Enumerable.Range(0, usable), panel.EmptyPos);
    }

    [Fact]
    public void The_buy_price_is_red_while_the_gold_is_short_of_it_and_dark_once_the_gold_reaches_it()
    {
        using var g = new GameScene();
        var panel = Started(g);
        var price = panel.PriceText!;
        var hud = GameUIController.Instance;
        Assert.Equal(Color.Hex("#3A2600"), price.color);
        // the gold goes and comes the game's own ways: spent, then paid
        MsgCenter.Instance.Dispatch(UICode.CONSUMEGOLD, new GoldSpent(RunModel.Current.Gold));
        // The colour is checked after a frame has run, not straight after the message.
        g.Host.Run(1);
        Assert.Equal(Color.Hex("#FF8A8A"), price.color);
        MsgCenter.Instance.Dispatch(UICode.UPDATECURRENCY, new CurrencyChanged(1e6));
        g.Host.Run(1);
        Assert.Equal(Color.Hex("#3A2600"), price.color);
    }

    [Fact]
    public void Saved_items_show_in_their_cells_and_their_totals_reach_the_car_and_the_gun()
    {
        using var g = new GameScene();
        var panel = Started(g);
        var gc = g.Controller;
        // The recorder must be bound before the refresh below, or it would miss the bullet
        // message.
        var gun = new GameObject("Heard").AddComponent<CharacterRecorder>();
        gun.Bind(CharacterCode.CHANGEBULLET);
        // Only the run's record is changed here; the full refresh that follows carries it into the
        // panel's grid, views and totals.
        RunModel.Current.OwnerItemInfo.Clear();
        RunModel.Current.OwnerItemInfo[0] = 3;
        RunModel.Current.OwnerItemInfo[1] = 12;
        MsgCenter.Instance.Dispatch(UICode.REFRESHCARVALUE, CarValuesRefresh.Full);

        var table = ConfigReader.Instance.ItemDataContainer;
        var expected = ItemEconomy.Totals(new[] { 3, 12 }, table);
        Assert.Equal(expected.Damage, panel.CurrentTotalDamageValue);
        Assert.Equal(expected.Income, panel.CurrentTotalIncomeValue);
        // The same totals are also stored, under string keys, in the record of the car now in
        // battle.
        var record = RunModel.Current.currentCombatCar[RunModel.Current.CurrentBattleCar];
        Assert.Equal(expected.Damage, record["NormalAttackBasicDamageValue"]);
        Assert.Equal(expected.Income, record["currentCarIcomeBaseReward"]);
        // The gun is told the highest level on the grid, 12, not the level of the first cell.
        Assert.Equal(new BulletChanged(12), gun.Got[^1].msg);
        foreach (var (cell, lv) in new[] { (0, "3"), (1, "12") })
        {
            var view = panel.ViewAt(cell)!;
            Assert.Same(panel.knapsackGrids[cell], view.transform.parent);
            Assert.Equal(lv, view.GetComponent<ItemHelper>()!.LvText!.text);
            Assert.Equal(CarUpgradePanel.ItemTag, view.tag);
            Assert.Equal(MergeGrid.TakenTag, panel.knapsackGrids[cell].gameObject.tag);
        }
        // level 12 is the highest: the quick buy sells six below it
        Assert.Equal(6, panel.CurrentCanBuyLv);
    }

    [Fact]
    public void Quick_buy_charges_its_price_and_drops_the_item_into_a_free_cell()
    {
        using var g = new GameScene();
        var panel = Started(g);
        var gc = g.Controller;
        // Recording starts before the purchase so that its charge is caught.
        var spends = Spends.Of(Wallet.Current);
        var table = ConfigReader.Instance.ItemDataContainer;
        // The price is read before buying, because the purchase itself raises the stored price for
        // level 1.
        double price = ItemEconomy.PriceOf(RunModel.Current.ItemPrice, table, 1);
        // Gold equal to the price must be enough; the next test covers one less.
        RunModel.Current.Gold = price;

        panel.PurchaseItemButton!.onClick.Invoke();
        // Until the flight ends the cell is only reserved. The extra 0.05 s leaves room for the
        // landing to fall on a later frame.
        g.Host.RunSeconds(DropItemMove.FlightTime + 0.05f);

        Assert.Equal(new[] { price }, spends.Gold);
        Assert.Equal(ItemEconomy.NextPrice(price, ItemEconomy.PurchaseRatio(table, 1)), RunModel.Current.ItemPrice[1]);
        // Assert.Single returns the cell, so the checks below hold whichever free cell the drop
        // picked.
        int cell = Assert.Single(panel.Knapsack);
        Assert.Equal(GridCellState.Occupied, panel.Grid.StateOf(cell));
        Assert.Equal(1, RunModel.Current.OwnerItemInfo[cell]);
        Assert.NotNull(panel.ViewAt(cell));
        Assert.Equal(ItemEconomy.Totals(new[] { 1 }, table).Damage, panel.CurrentTotalDamageValue);
    }

    [Fact]
    public void Gold_one_short_shows_the_alert_once_and_charges_nothing()
    {
        using var g = new GameScene();
        var panel = Started(g);
        var gc = g.Controller;
        var spends = Spends.Of(Wallet.Current);
        double price = ItemEconomy.PriceOf(RunModel.Current.ItemPrice, ConfigReader.Instance.ItemDataContainer, 1);
        RunModel.Current.Gold = price - 1;
        Log.ClearEntries();

        panel.PurchaseItemButtonOnClick("1");

        Assert.Empty(spends.Gold);
        // A level has no stored price until it is first bought, so a missing key shows that the
        // refused purchase did not raise it.
        Assert.False(RunModel.Current.ItemPrice.ContainsKey(1));
        Assert.Empty(panel.Knapsack);
        Assert.Single(Log.Entries, e => e.Message == "alert: " + CarUpgradePanel.NoGoldEn);
    }

    [Fact]
    public void A_full_grid_refuses_the_quick_buy_and_the_bin_refunds_half_the_base_price_once()
    {
        using var g = new GameScene();
        var panel = Started(g);
        var gc = g.Controller;
        var spends = Spends.Of(Wallet.Current);
        var heard = UiHeard.On(UICode.UPDATECURRENCY);
        // With this much gold, the third purchase can be refused only for lack of room.
        RunModel.Current.Gold = 1e9;
        panel.PurchaseItemButtonOnClick("1");
        // No frame runs between the purchases, so the third one meets two reserved cells and no
        // landed item.
        panel.PurchaseItemButtonOnClick("1");
        Assert.Equal(2, spends.Gold.Count);
        Log.ClearEntries();
        panel.PurchaseItemButtonOnClick("1");
        Assert.Equal(2, spends.Gold.Count);
        Assert.Single(Log.Entries, e => e.Message == "alert: " + CarUpgradePanel.NoRoomEn);
        g.Host.RunSeconds(DropItemMove.FlightTime + 0.05f);

        // Forgets currency messages from the purchases, so only the bin's refund is compared.
        heard.Got.Clear();
        // The same item is binned twice. The first message pays and empties cell 0; the second
        // finds nothing there and must pay nothing.
        for (int i = 0; i < 2; i++) MsgDispatcher.SendLogicMsg(null!, "ItemRecycle", new ItemRecycle(0, 1));
        // The refund is worked out from the table alone, so the price raised by the two purchases
        // has no part in it.
        double refund = ItemEconomy.TrashRefund(ConfigReader.Instance.ItemDataContainer, 1);
        Assert.Equal(new[] { (UICode.UPDATECURRENCY, (BusMessage?)new CurrencyChanged(refund)) }, heard.Got.Select(h => (h.code, h.msg)));
        Assert.Equal(GridCellState.Empty, panel.Grid.StateOf(0));
        Assert.Equal(MergeGrid.FreeTag, panel.knapsackGrids[0].gameObject.tag);
        Assert.Null(panel.ViewAt(0));
    }
}

/// <summary>The grid's items across a quit and a start on the same folder, with what refreshes the totals early.</summary>
public sealed class GridRestartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravok-grid-restart-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The clock is shared by the starts within a test, so time spent closed can be skipped without
    /// waiting.
    /// </summary>
    private readonly ManualWallClock _clock = new(new DateTime(2026, 12, 18, 9, 0, 0, DateTimeKind.Utc));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A returning player's game on the folder, its preferences in the folder's own file.</summary>
    private GameScene Start()
    {
        // The wait also needs the loading screen to be finished, since the test clicks the buy
        // button straight after the start.
        return new GameScene(new SceneOptions
        {
            DataDir = _dir, WallClock = _clock, FilePreferences = true, Done = SceneOptions.PastUpgrade,
            Wait = Until.Loaded, And = g => g.Loading!.IsFinished, WaitFrames = 900,
        });
    }

    /// <summary>
    /// The test picks its setup by looking for parts of these texts, such as "damage boost" and
    /// "ran out", so rewording a row can silently change what it does.
    /// </summary>
    public static TheoryData<string> Early => new()
    {
        "a car-attack medal", "an income medal", "a damage boost that ran out while closed", "an income boost that ran out while closed",
        "a damage boost still running",
    };

    [Theory]
    [MemberData(nameof(Early))]
    public void Bought_items_are_in_the_grid_after_a_restart_and_after_the_save_that_follows(string with)
    {
        // Declared outside the first scene, because the cells filled there are compared after the
        // quit.
        int[] cells;
        using (var g = Start())
        {
            var panel = CarUpgradePanel.Instance!;
            RunModel.Current.Gold = 1e6;
            g.Click(panel.PurchaseItemButton!);
            g.Click(panel.PurchaseItemButton!);
            g.Host.RunSeconds(DropItemMove.FlightTime + 0.5f);
            cells = panel.Knapsack.ToArray();
            Assert.Equal(2, cells.Length);
            if (with == "a car-attack medal") RunModel.Current.OwnerCardContainer[2] = 3;
            if (with == "an income medal") RunModel.Current.OwnerCardContainer[3] = 2;
            // Matches two rows, the boost that ran out and the one still running; only the clock
            // step below tells them apart.
            if (with.Contains("damage boost", StringComparison.Ordinal)) BufferManager.Instance.AddBuffer((int)BufferType.Damage, 1);
            if (with.Contains("income boost", StringComparison.Ordinal)) BufferManager.Instance.AddBuffer((int)BufferType.Income, 1);
        }
        // Three hours outlast a boost; 0.25 hours, fifteen minutes, leave it running. The medal
        // rows also take the short step.
        _clock.Advance(TimeSpan.FromHours(with.Contains("ran out", StringComparison.Ordinal) ? 3 : 0.25));

        // The first start reads the save from the purchase, the second what the first start wrote.
        // Totals refreshed before the grid was read could empty the save, and that would show by
        // the second round.
        for (int start = 0; start < 2; start++)
        {
            using var g = Start();
            g.Host.RunSeconds(2);
            var panel = CarUpgradePanel.Instance!;
            Assert.Equal(cells, panel.Knapsack);
            // Dictionary key order is not guaranteed, so the keys are sorted to match Knapsack.
            Assert.Equal(cells, RunModel.Current.OwnerItemInfo.Keys.Order());
            Assert.All(cells, c => Assert.Equal(1, panel.Grid.LevelAt(c)));
            Assert.True(panel.CurrentTotalDamageValue > 0);
            // The file is read while the game still runs, so it must hold both items already
            // before this scene quits.
            var saved = new NrbfSaveFile().Load(Path.Combine(_dir, "userData.txt"))!;
            Assert.Equal(cells.Length, SerializeTools.DicFromJson<int, int>(saved.ItemInfo).Count);
        }
    }
}
