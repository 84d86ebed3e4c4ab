/*
 * Drags items across the car panel's grid with simulated mouse frames and checks merge, swap,
 * move, refused drop and bin. WithItems fills the grid from OwnerItemInfo and has to run first;
 * Heard then records the grid's named messages, and Drag plays the gesture. Results are checked in
 * two places that must agree: the grid's cell states and levels, and the item objects shown in the
 * cells. A drop that is refused or just swaps sends no message, so an empty list is part of the
 * expected result.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class ItemDragTests
{
    /// <summary>Hears the grid's named messages.</summary>
    private sealed class Heard : MonoBehaviour, IMsgReceiver
    {
        public readonly List<(string name, BusMessage? msg)> Got = new();

        public static Heard On(params string[] names)
        {
            var h = new GameObject("Heard").AddComponent<Heard>();
            foreach (var n in names)
            {
                // "ItemFuseFinish" alone carries nothing
                if (n == "ItemFuseFinish") MsgDispatcher.RegisterLogicMsg(h, n, () => h.Got.Add((n, null)));
                else MsgDispatcher.RegisterLogicMsg<BusMessage>(h, n, m => h.Got.Add((n, m)));
            }
            return h;
        }
    }

    /// <summary>
    /// Waits for the road to load, gives the run three cars, replaces the owned items and has the
    /// panel rebuild itself from them. The keys are cell indexes and the values item levels. The
    /// order matters: the refresh reads the cars and items as they are when it is sent.
    /// </summary>
    private static CarUpgradePanel WithItems(GameScene g, params (int cell, int level)[] items)
    {
        g.Host.WaitFor(() => EnvMoveCtrl.Instance.isLoadFinish, 600);
        var gc = g.Controller;
        foreach (var id in RunModel.Current.AllCars.Keys.Take(3)) RunModel.Current.CurrentOwnCars[id] = RunModel.Current.AllCars[id];
        // Cleared first, so that the grid holds the test's items and nothing from the new game.
        RunModel.Current.OwnerItemInfo.Clear();
        foreach (var (c, lv) in items) RunModel.Current.OwnerItemInfo[c] = lv;
        MsgCenter.Instance.Dispatch(UICode.REFRESHCARVALUE, CarValuesRefresh.Full);
        var panel = CarUpgradePanel.Instance!;
        // Stops the scheduled drops; a box landing during a test would take a cell and change the
        // totals.
        panel.CancelInvoke(nameof(CarUpgradePanel.DropItemHandler));
        Camera.ScreenSize = new(720, 1280);
        // the loading screen fades out over the grid first
        g.Host.WaitFor(() => PointerEvents.HitTest(g.Scene, At(panel.knapsackGrids[0]))?.name != "LoadingPanel", 600);
        return panel;
    }

    private static Vector2 At(Transform t) => t.GetComponent<RectTransform>()!.worldCenter;

    /// <summary>Presses on <paramref name="from"/>, moves in steps to <paramref name="to"/> and lets go.</summary>
    private static void Drag(GameScene g, Vector2 from, Vector2 to)
    {
        var input = g.Scene.Input;
        input.BeginFrame(from, true, false, Array.Empty<KeyCode>());
        g.Scene.Step(1 / 30f);
        for (int i = 1; i <= 6; i++)
        {
            input.BeginFrame(Vector2.Lerp(from, to, i / 6f), true, false, Array.Empty<KeyCode>());
            g.Scene.Step(1 / 30f);
        }
        input.BeginFrame(to, false, false, Array.Empty<KeyCode>());
        g.Scene.Step(1 / 30f);
    }

    /// <summary>
    /// Reads the level from the shown item and not from the grid, so a view that lags behind the
    /// model is noticed.
    /// </summary>
    private static string Name(CarUpgradePanel panel, int cell) => panel.ViewAt(cell)!.GetComponent<ItemHelper>()!.m_Name;

    [Fact]
    public void Two_items_of_one_level_merge_into_the_next_in_the_target_cell_and_stay_locked_while_it_shows()
    {
        using var g = new GameScene();
        var panel = WithItems(g, (0, 3), (1, 3), (2, 7));
        var heard = Heard.On("ItemFuse", "ItemFuseFinish");
        var dragged = panel.ViewAt(0)!;
        var scene = g.Scene;

        // Time is stopped before the drag to show that the drop itself needs no game time.
        scene.Time.timeScale = 0;
        Drag(g, At(panel.knapsackGrids[0]), At(panel.knapsackGrids[1]));
        // The grid changes at the drop: the source is free and the target holds 3 + 1 = 4 while
        // the show has yet to play. The lock covers that gap.
        Assert.Equal(GridCellState.Empty, panel.Grid.StateOf(0));
        Assert.Equal(MergeGrid.FreeTag, panel.knapsackGrids[0].gameObject.tag);
        Assert.Equal(4, panel.Grid.LevelAt(1));
        Assert.Equal(new ItemFuse(0), Assert.Single(heard.Got).msg);
        Assert.True(panel.IsMergeLocked(1));

        // while the show runs, at time scale 0 too, neither item can be taken away
        g.Host.RunSeconds(1);
        // The first drag tries to take the merged item out and the second to drop another one on
        // it; the lock has to refuse both.
        Drag(g, At(panel.knapsackGrids[1]), At(panel.knapsackGrids[3]));
        Assert.Equal(GridCellState.Empty, panel.Grid.StateOf(3));
        Drag(g, At(panel.knapsackGrids[2]), At(panel.knapsackGrids[1]));
        Assert.Equal((7, 4), (panel.Grid.LevelAt(2), panel.Grid.LevelAt(1)));
        Assert.Single(heard.Got);

        scene.Time.timeScale = 1;
        // The full show time is waited out from here, because the second at time scale 0 left the
        // lock in place.
        g.Host.RunSeconds(CarUpgradePanel.MergeShowTime + 0.05f);
        Assert.Equal("ItemFuseFinish", heard.Got[^1].name);
        Assert.False(panel.IsMergeLocked(1));
        // The dragged object survives the merge and ends up as the target cell's item, parented
        // and centred there.
        Assert.Same(dragged, panel.ViewAt(1));
        Assert.Same(panel.knapsackGrids[1], dragged.transform.parent);
        Assert.True(Vector2.Distance(At(panel.knapsackGrids[1]), At(dragged.transform)) < 0.5f);
        Assert.Equal("4", Name(panel, 1));
        Assert.Null(panel.ViewAt(0));
        // The damage total is compared half a second later, to give the panel time to recount it.
        g.Host.RunSeconds(0.5f);
        Assert.Equal(ItemEconomy.Totals(new[] { 4, 7 }, ConfigReader.Instance.ItemDataContainer).Damage, panel.CurrentTotalDamageValue);
        Assert.Equal(new Dictionary<int, int> { [1] = 4, [2] = 7 }, RunModel.Current.OwnerItemInfo);
    }

    [Fact]
    public void Items_of_two_levels_swap_cells_without_a_message()
    {
        using var g = new GameScene();
        var panel = WithItems(g, (0, 2), (3, 5));
        var heard = Heard.On("ItemFuse", "ItemFill", "ItemRecycle");
        // Taken before the drag: a swap changes the cells and not the levels, so the total must
        // come out the same.
        double damage = panel.CurrentTotalDamageValue;
        Drag(g, At(panel.knapsackGrids[0]), At(panel.knapsackGrids[3]));
        Assert.Equal(("5", "2"), (Name(panel, 0), Name(panel, 3)));
        Assert.Equal((5, 2), (panel.Grid.LevelAt(0), panel.Grid.LevelAt(3)));
        Assert.Empty(heard.Got);
        g.Host.RunSeconds(0.5f);
        Assert.Equal(damage, panel.CurrentTotalDamageValue);
    }

    [Fact]
    public void A_move_to_a_free_cell_sends_both_cells_and_the_item_shows_there()
    {
        using var g = new GameScene();
        var panel = WithItems(g, (0, 2));
        var heard = Heard.On("ItemFill");
        var item = panel.ViewAt(0)!;
        Drag(g, At(panel.knapsackGrids[0]), At(panel.knapsackGrids[5]));
        // The message carries the source cell and then the target cell.
        Assert.Equal(new ItemFill(0, 5), Assert.Single(heard.Got).msg);
        Assert.Same(item, panel.ViewAt(5));
        Assert.True(Vector2.Distance(At(panel.knapsackGrids[5]), At(item.transform)) < 0.5f);
        // State and tag change together: the cell left behind becomes free in both, and the new
        // cell is tagged as taken.
        Assert.Equal((GridCellState.Empty, MergeGrid.FreeTag), (panel.Grid.StateOf(0), panel.knapsackGrids[0].gameObject.tag));
        Assert.Equal(MergeGrid.TakenTag, panel.knapsackGrids[5].gameObject.tag);
    }

    [Theory]
    [InlineData("own cell")]
    [InlineData("nothing")]
    [InlineData("locked cell")]
    [InlineData("box in flight")]
    [InlineData("top level")]
    public void A_refused_release_puts_the_item_back(string where)
    {
        using var g = new GameScene(new SceneOptions { Wait = Until.Loaded });
        // Cell 1 holds a top-level item in each case. In the "top level" case cell 0 holds one
        // too, so the two match but have no next level to merge into.
        int top = ItemEconomy.LastLevel(ConfigReader.Instance.ItemDataContainer);
        int lv = where == "top level" ? top : 2;
        var panel = WithItems(g, (0, lv), (1, top));
        var heard = Heard.On("ItemFuse", "ItemFill", "ItemRecycle");
        int flying = -1;
        if (where == "box in flight")
        {
            panel.RandomDropHandler("1", true);
            // Cells 0 and 1 are filled by the setup, so the one other entry in the knapsack is the
            // cell the box is flying to.
            flying = panel.Knapsack.Single(c => c > 1);
        }
        // The "top level" case falls through to the last arm and is dropped on cell 1.
        var to = where switch
        {
            "own cell" => At(panel.knapsackGrids[0]),
            "nothing" => new Vector2(360, 640),
            "locked cell" => At(panel.knapsackGrids[11]),
            "box in flight" => At(panel.knapsackGrids[flying]),
            _ => At(panel.knapsackGrids[1]),
        };
        var item = panel.ViewAt(0)!;
        Drag(g, At(panel.knapsackGrids[0]), to);
        Assert.Empty(heard.Got);
        Assert.Same(item, panel.ViewAt(0));
        Assert.Same(panel.knapsackGrids[0], item.transform.parent);
        Assert.Equal((lv, top), (panel.Grid.LevelAt(0), panel.Grid.LevelAt(1)));
        // The cell stays reserved for the box, so a refused drop must not have freed or filled it.
        if (flying >= 0) Assert.Equal(GridCellState.Incoming, panel.Grid.StateOf(flying));
    }

    [Fact]
    public void The_bin_takes_the_item_and_refunds_half_its_base_price()
    {
        using var g = new GameScene();
        var panel = WithItems(g, (4, 3));
        var heard = Heard.On("ItemRecycle");
        var money = UiHeard.On(UICode.UPDATECURRENCY);
        var item = panel.ViewAt(4)!;
        var bin = panel.transform.Find("Trash")!;
        Drag(g, At(panel.knapsackGrids[4]), At(bin));
        // The message names the cell and the level of the item that was thrown away.
        Assert.Equal(new ItemRecycle(4, 3), Assert.Single(heard.Got).msg);
        // A single currency change carries the refund, so the item is not paid for twice.
        Assert.Equal(new CurrencyChanged(ItemEconomy.TrashRefund(ConfigReader.Instance.ItemDataContainer, 3)), Assert.Single(money.Got).msg);
        // The object is hidden and goes by the plain name "Item", not destroyed, while its cell
        // becomes free.
        Assert.False(item.activeSelf);
        Assert.Equal("Item", item.name);
        Assert.Equal(GridCellState.Empty, panel.Grid.StateOf(4));
    }
}
