/*
 * Exercises CarGrid by direct calls: joining, moving, binning, timed drops and the totals for the
 * car in battle. A test first loads a scene, because the grid works on the shared RunModel.Current
 * and the item table read from ConfigReader. Most tests then use With, which replaces the run's
 * saved items, opens cells, reads the items in and starts recording changes. Results are compared
 * in up to three places that must agree: the return value, the recorded changes and the levels
 * saved in OwnerItemInfo.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>The grid's rules on their own, in the real scene with the shipped tables, apart from the panel's grid.</summary>
public class CarGridTests
{
    private static GameScene Loaded() => new(new SceneOptions { Wait = Until.Loaded, WaitFrames = 300, Settle = 2 });

    /// <summary>
    /// Read anew on each use, so it is looked up after the scene is loaded and not when the class
    /// is set up.
    /// </summary>
    private static Dictionary<int, Dictionary<string, string>> Table => ConfigReader.Instance.ItemDataContainer;

    /// <summary>A grid of <paramref name="open"/> cells read from the given items, with every change it says.</summary>
    private static (CarGrid grid, List<GridChange> said) With(int open, params (int cell, int level)[] items)
    {
        var run = RunModel.Current;
        // The dictionary belongs to the run, so whatever the loaded game put there has to go
        // before the given items are written.
        run.OwnerItemInfo.Clear();
        foreach (var (c, lv) in items) run.OwnerItemInfo[c] = lv;
        var grid = new CarGrid();
        grid.Grid.SetUsableCount(open);
        grid.Grid.ReadFrom(run.OwnerItemInfo);
        var said = new List<GridChange>();
        // Subscribing comes after ReadFrom, so the list holds only what the test's own calls cause
        // and can be compared whole.
        grid.Grid.Changed += said.Add;
        return (grid, said);
    }

    [Theory]
    [InlineData(3, 3, GridJoin.Merged, 0, 4)]
    [InlineData(3, 5, GridJoin.Swapped, 5, 3)]
    [InlineData(0, 5, GridJoin.Refused, 0, 5)]   // 0: the table's top level
    public void An_item_let_go_on_another_merges_one_level_swaps_two_and_the_top_level_stays(int dragged, int target, GridJoin result, int draggedCellAfter, int targetCellAfter)
    {
        using var g = Loaded();
        int top = ItemEconomy.LastLevel(Table);
        // Attribute values must be constants while the top level comes from the table, so a
        // dragged level of 0 replaces all four numbers. The 5 and 0 written in that row are not
        // used.
        if (dragged == 0) (dragged, target, draggedCellAfter, targetCellAfter) = (top, top, top, top);
        var (grid, said) = With(4, (0, dragged), (2, target));

        Assert.Equal(result, grid.Join(0, 2));

        Assert.Equal((draggedCellAfter, targetCellAfter), (grid.Grid.LevelAt(0), grid.Grid.LevelAt(2)));
        var kind = result switch { GridJoin.Merged => GridChangeKind.Merged, GridJoin.Swapped => GridChangeKind.Swapped, _ => (GridChangeKind?)null };
        // The change carries the level the target cell ends with: 3 on 3 says Merged, 0, 2, 4 and
        // 3 on 5 says Swapped, 0, 2, 3. A refusal says nothing.
        Assert.Equal(kind is { } k ? new[] { new GridChange(k, 0, 2, targetCellAfter) } : Array.Empty<GridChange>(), said);
        // a swap is saved at once; a merge waits for the totals that follow it
        var saved = result == GridJoin.Swapped ? new Dictionary<int, int> { [0] = target, [2] = dragged } : new Dictionary<int, int> { [0] = dragged, [2] = target };
        // After merging 3 and 3 the grid already reads 0 and 4, while the saved items still read 3
        // and 3.
        Assert.Equal(saved, RunModel.Current.OwnerItemInfo);
        Assert.Equal(result == GridJoin.Merged, grid.IsMergeLocked(0) && grid.IsMergeLocked(2));
    }

    [Fact]
    public void Both_cells_of_a_merge_refuse_every_drag_and_the_bin_until_its_show_ends()
    {
        using var g = Loaded();
        // Cells 0, 1 and 3 hold level 2 and cell 4 holds level 7, which leaves 2 and 5 free as
        // places to move to.
        var (grid, said) = With(6, (0, 2), (1, 2), (3, 2), (4, 7));
        Assert.Equal(GridJoin.Merged, grid.Join(0, 1));
        said.Clear();

        // Cell 1 is now level 3, so level 2 from cell 3 would otherwise swap with it; the refusal
        // comes from the merge lock.
        Assert.Equal(GridJoin.Refused, grid.Join(3, 1));
        Assert.Equal(GridJoin.Refused, grid.Join(1, 4));
        Assert.False(grid.CanMove(1, 5));
        // the cell the merge freed is free at once
        Assert.True(grid.CanMove(3, 0));
        Assert.Null(grid.Trash(1, 3));
        // Freeing the source cell while the merge is still being shown must raise no change.
        grid.Freed(0);
        Assert.Empty(said);

        // MergeShown lifts the lock. The same move and the same join that were refused above now
        // succeed, so nothing but the lock had stopped them.
        grid.MergeShown(0, 1);
        Assert.True(grid.CanMove(1, 5));
        Assert.Equal(GridJoin.Swapped, grid.Join(1, 4));
    }

    [Theory]
    [InlineData(2, true)]    // a usable free cell
    [InlineData(1, false)]   // an item's
    [InlineData(3, false)]   // a box is bound for it
    [InlineData(4, false)]   // locked
    [InlineData(0, false)]   // its own
    public void A_move_takes_only_a_usable_free_cell(int to, bool moves)
    {
        using var g = Loaded();
        // Four cells are open: 0 and 1 hold items, 2 and 3 are free, and cell 4 lies just past the
        // usable ones.
        var (grid, _) = With(4, (0, 2), (1, 5));
        // cell 2 taken for a moment, so the box can only be bound for cell 3
        grid.Grid.Add(2, 1);
        Assert.Equal(3, grid.Grid.ReserveIncoming(1));
        // Emptying cell 2 again leaves it free while the box stays bound for cell 3, so the two
        // cases can be told apart.
        grid.Grid.Remove(2);
        Assert.Equal(moves, grid.CanMove(0, to));
    }

    [Fact]
    public void The_bin_pays_half_the_base_price_once_through_the_wallet()
    {
        using var g = Loaded();
        var (grid, said) = With(2, (1, 3));
        var heard = UiHeard.On(UICode.UPDATECURRENCY);
        double gold = RunModel.Current.Gold;
        double refund = ItemEconomy.TrashRefund(Table, 3);
        // With a refund of 0 the gold comparison below would pass even if nothing were paid.
        Assert.True(refund > 0);

        Assert.Equal(refund, grid.Trash(1, 3));
        // The first call emptied the cell, so a repeat finds no item and pays nothing; cell 0
        // never held one. Both give null, and the single message below proves there was one
        // payment.
        Assert.Null(grid.Trash(1, 3));
        Assert.Null(grid.Trash(0, 3));

        Assert.Equal(new[] { (BusMessage?)new CurrencyChanged(refund) }, heard.Got.Select(h => h.msg));
        Assert.Equal(gold + refund, RunModel.Current.Gold);
        // A removal has no target cell, hence the -1; the level is that of the item thrown away.
        Assert.Equal(new[] { new GridChange(GridChangeKind.Removed, 1, -1, 3) }, said);
        Assert.Equal(GridCellState.Empty, grid.Grid.StateOf(1));
    }

    [Fact]
    public void A_full_grid_takes_no_drop_and_stops_the_timer_and_a_new_player_gets_no_timed_box()
    {
        using var g = Loaded();
        // One of two usable cells is free, so a single reserved box is enough to fill the grid.
        var (grid, said) = With(2, (0, 4));
        Assert.Equal(DropTick.Drop, grid.TimedDrop(newPlayer: false));
        Assert.Equal(DropTick.Wait, grid.TimedDrop(newPlayer: true));

        Assert.Equal(1, grid.ReserveDrop("2", out int lv));
        Assert.Equal(2, lv);
        // An incoming box has no source cell, so the first index is -1 and the second is the cell
        // it is bound for.
        Assert.Equal(new GridChange(GridChangeKind.Incoming, -1, 1, 2), Assert.Single(said));
        // the box is saved as it flies
        Assert.Equal(new Dictionary<int, int> { [0] = 4, [1] = 2 }, RunModel.Current.OwnerItemInfo);

        Assert.Equal(DropTick.Stop, grid.TimedDrop(newPlayer: false));
        // A full grid outranks the new player rule: the same call gave Wait while a cell was free
        // and gives Stop now.
        Assert.Equal(DropTick.Stop, grid.TimedDrop(newPlayer: true));
        Assert.Equal(-1, grid.ReserveDrop("1", out _));
        Assert.Single(said);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("x")]
    [InlineData("999")]
    public void A_level_the_table_lacks_drops_nothing(string level)
    {
        // Zero, a text that is no number and a number beyond the table all end alike: -1, no
        // change raised, and a warning that repeats the text as given.
        using var g = Loaded();
        var (grid, said) = With(2);
        Log.ClearEntries();
        Assert.Equal(-1, grid.ReserveDrop(level, out _));
        Assert.Empty(said);
        Assert.True(Log.Contains("no item of level " + level, LogLevel.Warning));
    }

    [Theory]
    [InlineData(3, 1, 2, 1)]
    [InlineData(8, 1, 3, 2)]
    [InlineData(12, 5, 7, 6)]
    public void The_timed_drops_and_the_quick_buy_follow_the_highest_level_seen(int highest, int low, int high, int quickBuy)
    {
        // For highest levels 12 and 8 the drops span seven to five levels below it and the quick
        // buy lies six below: 12 gives 5 to 7 and 6. For 3 that would fall under 1, and the row
        // expects 1 to 2 and 1.
        using var g = Loaded();
        var (grid, _) = With(4, (0, highest), (1, 1));
        var levels = new HashSet<int>();
        var periods = new HashSet<int>();
        // Two hundred fixed seeds collect the values that can be drawn, and the run is repeatable.
        // Comparing with the full range catches both a value outside it and an end that is never
        // reached.
        for (int seed = 0; seed < 200; seed++)
        {
            Dravok.Engine.Random.InitState(seed);
            levels.Add(grid.DrawDropLevel());
            periods.Add(CarGrid.DrawDropPeriod());
        }
        Assert.Equal(Enumerable.Range(low, high - low + 1), levels.Order());
        Assert.Equal(Enumerable.Range(CarGrid.MinDropPeriod, CarGrid.MaxDropPeriod - CarGrid.MinDropPeriod + 1), periods.Order());
        Assert.Equal(quickBuy, grid.QuickBuyLevel());

        // the highest never falls when the item leaves
        RunModel.Current.OwnerItemInfo.Remove(0);
        // Only the level 1 item is still saved, so the answer must come from a remembered highest
        // level and not from a new look at the items.
        Assert.Equal(highest, grid.NoteHighest());
        Assert.Equal(quickBuy, grid.QuickBuyLevel());
    }

    [Fact]
    public void The_totals_take_the_placed_items_the_medal_rates_and_the_boosts_and_reach_the_battle_car()
    {
        using var g = Loaded();
        var run = RunModel.Current;
        var record = run.currentCombatCar[run.CurrentBattleCar];
        double before = record[AppConst.NormalAttackBasicDamageValue];
        var grid = new CarGrid();
        var computed = new List<GridTotals>();
        grid.TotalsComputed += computed.Add;
        // a grid not yet read computes nothing and leaves the records alone
        run.OwnerItemInfo.Clear();
        run.OwnerItemInfo[0] = 5;
        // The run already holds a level 5 item, but the grid has not read it. Computing now would
        // write totals without it over the car's record, so the call must return false.
        Assert.False(grid.ComputeTotals());
        Assert.Empty(computed);
        Assert.Equal(before, record[AppConst.NormalAttackBasicDamageValue]);

        grid.Grid.SetUsableCount(4);
        grid.Grid.ReadFrom(run.OwnerItemInfo);
        // This level 9 box is saved but not yet placed: the totals expected below are built from
        // the level 5 item alone, while OwnerItemInfo ends with two entries.
        grid.Grid.ReserveIncoming(9);
        Assert.True(grid.TakeMedalRates(0.5f, 0.25f));
        // The return value tells whether the rates changed, so the same pair a second time gives
        // false.
        Assert.False(grid.TakeMedalRates(0.5f, 0.25f));
        // An entry under the Damage key turns the boost on even though its inner dictionary is
        // empty.
        run.bufferContainer[BufferType.Damage] = new Dictionary<int, string>();
        Assert.True(grid.ComputeTotals());

        // the box on its way counts once it lands
        var expected = ItemEconomy.Totals(new[] { 5 }, Table, damageBoost: true, carAttackRate: 0.5f, incomeRate: 0.25f);
        Assert.Equal(new[] { expected }, computed);
        Assert.Equal(expected, grid.Totals);
        Assert.True(grid.DamageBoost && !grid.IncomeBoost);
        Assert.Equal(expected.Damage, record[AppConst.NormalAttackBasicDamageValue]);
        Assert.Equal(expected.Income, record[AppConst.CurrentCarIcomeBaseReward]);
        Assert.Equal(2, run.OwnerItemInfo.Count);
    }
}
