/*
 * Drives the upgrade panel's item drops in a running game scene. A drop first holds its cell as
 * Incoming; only later does the cell turn Occupied and get its item view. Each test builds a
 * GameScene, passes it through Started, which waits for loading and cancels the timed drops, then
 * moves the host's time forward and reads the cell state around the expected moment. The quit test
 * starts two scenes in turn on one temp folder, which Dispose removes.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

public sealed class ItemDropTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case its own folder
    /// and no save leaks from one into another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravok-drops-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and a test that never hands _dir to a scene
        // leaves none behind.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private static CarUpgradePanel Started(GameScene g)
    {
        g.Host.WaitFor(() => EnvMoveCtrl.Instance.isLoadFinish, 600);
        var panel = CarUpgradePanel.Instance!;
        // only the drops a test starts itself
        panel.CancelInvoke(nameof(CarUpgradePanel.DropItemHandler));
        return panel;
    }

    [Theory]
    [InlineData(true, false, 0.6f)]
    [InlineData(false, false, 4.1f)]
    [InlineData(false, true, 2.6f)]
    public void A_drop_becomes_an_item_after_its_flight_wait_and_shake(bool appoint, bool newPlayer, float seconds)
    {
        using var g = new GameScene();
        var panel = Started(g);
        RunModel.Current.IsGreenHand = newPlayer;

        panel.RandomDropHandler("1", appoint);
        int cell = Assert.Single(panel.Knapsack);
        Assert.Equal(GridCellState.Incoming, panel.Grid.StateOf(cell));
        Assert.Equal(MergeGrid.TakenTag, panel.knapsackGrids[cell].gameObject.tag);

        // Both sides of the moment are checked: with 0.6 the cell must still be Incoming at 0.5 s
        // and Occupied by 0.65 s.
        g.Host.RunSeconds(seconds - 0.1f);
        Assert.Equal(GridCellState.Incoming, panel.Grid.StateOf(cell));
        Assert.Null(panel.ViewAt(cell));

        g.Host.RunSeconds(0.15f);
        Assert.Equal(GridCellState.Occupied, panel.Grid.StateOf(cell));
        Assert.Equal("1", panel.ViewAt(cell)!.GetComponent<ItemHelper>()!.m_Name);
        Assert.Equal(-1, panel.index);
        // The expected damage is worked out from the loaded table, so a change to the item data
        // does not break this check.
        Assert.Equal(ItemEconomy.Totals(new[] { 1 }, ConfigReader.Instance.ItemDataContainer).Damage, panel.CurrentTotalDamageValue);
    }

    [Fact]
    public void A_tap_on_the_landed_box_opens_it_half_a_second_later()
    {
        using var g = new GameScene();
        var panel = Started(g);
        panel.RandomDropHandler("2", false);
        int cell = Assert.Single(panel.Knapsack);
        // Left alone, this drop would take 2.6 s or 4.1 s to become an item, so at 0.7 s the box
        // is still closed and the opening below comes from the tap.
        g.Host.RunSeconds(0.7f);
        var view = panel.knapsackGrids[cell].GetComponentInChildren<ItemDropInfo>()!;
        Assert.Equal("2", view.DropItemLvText!.text);

        view.TriggerButton!.onClick.Invoke();
        // A second tap must not open the box early: 0.4 s later the cell is still Incoming, and by
        // 0.55 s it is Occupied.
        view.TriggerButton!.onClick.Invoke();
        g.Host.RunSeconds(0.4f);
        Assert.Equal(GridCellState.Incoming, panel.Grid.StateOf(cell));
        g.Host.RunSeconds(0.15f);
        Assert.Equal(2, panel.Grid.LevelAt(cell));
        Assert.Equal(GridCellState.Occupied, panel.Grid.StateOf(cell));
        Assert.False(view.gameObject.activeSelf);
    }

    [Fact]
    public void Two_drops_in_one_frame_hold_two_cells_and_both_items_arrive()
    {
        using var g = new GameScene();
        var panel = Started(g);
        panel.RandomDropHandler("1", true);
        panel.RandomDropHandler("3", true);
        var cells = panel.Knapsack;
        Assert.Equal(2, cells.Count);
        Assert.All(cells, c => Assert.Equal(GridCellState.Incoming, panel.Grid.StateOf(c)));
        // the grid has two cells: a third drop finds none
        panel.RandomDropHandler("1", true);
        Assert.Equal(2, panel.Knapsack.Count);

        g.Host.RunSeconds(0.7f);
        // Sorted, because the test does not fix which drop gets which cell.
        Assert.Equal(new[] { 1, 3 }, cells.Select(c => panel.Grid.LevelAt(c)).Order());
        Assert.All(cells, c => Assert.NotNull(panel.ViewAt(c)));
        Assert.Equal(2, RunModel.Current.OwnerItemInfo.Count);
    }

    [Fact]
    public void A_quit_while_the_box_flies_keeps_the_paid_item()
    {
        int cell;
        using (var g = new GameScene(dataDir: _dir))
        {
            var panel = Started(g);
            RunModel.Current.Gold = 1e6;
            panel.PurchaseItemButtonOnClick("1");
            cell = Assert.Single(panel.Knapsack);
            Assert.Equal(GridCellState.Incoming, panel.Grid.StateOf(cell));
            // No time has passed since the purchase, so the save has to count a cell that is still
            // Incoming.
            g.Host.Pause();
            g.Host.Quit();
        }
        // The first scene is disposed before this one starts on the same folder, so the item can
        // only come from what was saved.
        using (var g = new GameScene(dataDir: _dir))
        {
            var panel = Started(g);
            Assert.Equal(1, RunModel.Current.OwnerItemInfo[cell]);
            Assert.Equal(GridCellState.Occupied, panel.Grid.StateOf(cell));
            Assert.NotNull(panel.ViewAt(cell));
        }
    }

    [Fact]
    public void A_full_grid_stops_the_timed_drops()
    {
        using var g = new GameScene();
        var panel = Started(g);
        RunModel.Current.IsGreenHand = false;
        // Started cancelled the timer, so it has to be armed again here.
        panel.ArmDropTimer();
        g.Host.RunSeconds(CarGrid.FirstDropDelay + 0.05f);
        int first = Assert.Single(panel.Knapsack);
        // An empty grid has highest level 0, for which the drop band is 1 to 2.
        Assert.InRange(panel.Grid.LevelAt(first), 1, 2);
        g.Host.RunSeconds(60);
        Assert.Equal(2, panel.Knapsack.Count);
        Assert.False(panel.IsInvoking(nameof(CarUpgradePanel.DropItemHandler)));
    }

    [Fact]
    public void An_item_object_without_its_view_goes_back_to_the_pool()
    {
        using var g = new GameScene().ExpectErrors("ItemHelper");
        var panel = Started(g);
        // The template carries only a RectTransform, so the landed object has no ItemHelper to
        // show the item with.
        panel.itemPrefab = new Template("BareItem", go => go.AddComponent<RectTransform>());
        panel.RandomDropHandler("1", true);
        g.Host.RunSeconds(0.7f);
        int cell = Assert.Single(panel.Knapsack);
        Assert.Null(panel.ViewAt(cell));
        Assert.DoesNotContain(panel.knapsackGrids[cell].GetComponentsInChildren<Transform>(), t => t.name.StartsWith("BareItem", StringComparison.Ordinal) && t.gameObject.activeSelf);
        Assert.True(Log.Contains("ItemHelper", LogLevel.Error));
    }
}
