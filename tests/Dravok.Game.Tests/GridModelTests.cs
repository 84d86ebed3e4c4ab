/*
 * Checks MergeGrid, the twelve-cell merge board, by making one change at a time and comparing cell
 * states, tags, levels and the derived lists after it. Most tests use a bare grid with no scene.
 * The test of car counts and the save round trip start a full game on the temporary folder, and
 * the item view test builds a small view by hand. RunModel.Current and ConfigReader.Instance are
 * static, so they are read only once a scene has been started. The constructor makes the folder
 * and Dispose removes it around each test.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

public sealed class GridModelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test method, so the GUID gives each test its own
    /// folder and no save leaks from one into another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravok-grid-" + Guid.NewGuid().ToString("N"));

    public GridModelTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ClearEntries();
    }

    public void Dispose()
    {
        // A file still held open leaves the folder behind instead of turning a passed test into a
        // failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The caller owns the returned scene and must dispose it before another start on the same
    /// folder reads its save.
    /// </summary>
    private static GameScene StartOn(string dataDir)
    {
        // the game's own settings: a new player gets the tutorial
        return new GameScene(new SceneOptions { DataDir = dataDir, Tutorial = true, Wait = Until.Loaded, WaitFrames = 300 });
    }

    /// <summary>
    /// Scans the cells in ascending index order, so the result can be compared with a Range without
    /// sorting.
    /// </summary>
    private static int[] Cells(MergeGrid grid, GridCellState state) =>
        Enumerable.Range(0, MergeGrid.CellCount).Where(c => grid.StateOf(c) == state).ToArray();

    [Fact]
    public void The_owned_cars_open_two_cells_each_and_every_car_or_the_last_car_bought_opens_all_twelve()
    {
        using var g = StartOn(_dir);
        var gc = g.Controller;
        var table = ConfigReader.Instance.CarDataContainer.Keys.ToArray();
        // Two cells for each owned car, except that owning all five opens 12 and not 10.
        var expected = new Dictionary<int, int> { [1] = 2, [2] = 4, [3] = 6, [4] = 8, [5] = 12 };
        foreach (var (owned, open) in expected)
        {
            // The same run serves each row, so the cars of the previous row must go before the
            // next count is set up.
            RunModel.Current.CurrentOwnCars.Clear();
            foreach (var id in table.Take(owned)) RunModel.Current.CurrentOwnCars[id] = RunModel.Current.AllCars[id];
            // The bought car is passed as 1, which is not the table's last id, so only the owned
            // count decides here.
            var grid = new MergeGrid(MergeGrid.UsableCellsFor(RunModel.Current.CurrentOwnCars.Count, 1, table));
            Assert.Equal(Enumerable.Range(0, open), Cells(grid, GridCellState.Empty));
            Assert.Equal(Enumerable.Range(open, 12 - open), Cells(grid, GridCellState.Locked));
            Assert.Equal(Enumerable.Range(0, open), grid.EmptyPos);
            Assert.All(Enumerable.Range(0, 12), c => Assert.Equal(c < open ? "Grid" : "Untagged", grid.TagOf(c)));
        }
        // the purchase of the table's last car opens everything before the owned list has it
        Assert.Equal(12, MergeGrid.UsableCellsFor(2, table[^1], table));
        // Buying the table's second car is no special case: the count rule gives 2 × 2 = 4.
        Assert.Equal(4, MergeGrid.UsableCellsFor(2, table[1], table));
    }

    [Fact]
    public void Two_drops_in_one_frame_hold_two_cells_until_each_item_lands()
    {
        var grid = new MergeGrid(2);
        int a = grid.ReserveIncoming(1), b = grid.ReserveIncoming(2);
        Assert.NotEqual(-1, a);
        Assert.NotEqual(-1, b);
        Assert.NotEqual(a, b);
        // Both open cells are reserved although nothing has landed, so a third drop finds none and
        // gets -1.
        Assert.Equal(-1, grid.ReserveIncoming(1));
        Assert.Empty(grid.EmptyPos);
        // Knapsack already lists reserved cells, whereas PlacedLevels below holds only items that
        // have landed.
        Assert.Equal(new[] { 0, 1 }, grid.Knapsack);
        Assert.Equal(("Untagged", "Untagged"), (grid.TagOf(a), grid.TagOf(b)));

        // the first landing leaves the second cell guarded: no drag, add or second drop takes it
        Assert.True(grid.Land(a));
        Assert.Equal(GridCellState.Incoming, grid.StateOf(b));
        Assert.False(grid.Add(b, 5));
        Assert.False(grid.Move(a, b));
        Assert.Equal(new[] { grid.LevelAt(a) }, grid.PlacedLevels);
        Assert.True(grid.Land(b));
        Assert.False(grid.Land(b));
        // The level is fixed when the cell is reserved, so Land needs only the cell index.
        Assert.Equal(new[] { 1, 2 }, new[] { grid.LevelAt(a), grid.LevelAt(b) });
        Assert.Equal(GridCellState.Occupied, grid.StateOf(b));
    }

    [Fact]
    public void A_locked_cell_never_takes_an_item()
    {
        var grid = new MergeGrid(2);
        Assert.True(grid.Add(0, 3));
        // 2 is the first locked cell and 11 the last, so both ends of the locked range are tried.
        foreach (var locked in new[] { 2, 11 })
        {
            Assert.False(grid.Add(locked, 1));
            Assert.False(grid.Move(0, locked));
            Assert.Equal(GridCellState.Locked, grid.StateOf(locked));
        }
        // -1 and 12 lie just outside 0 to 11; such an index is answered with false, not an
        // exception.
        Assert.False(grid.Add(-1, 1));
        Assert.False(grid.Add(12, 1));
        // drops only ever pick the open free cell, whatever the draw
        for (int seed = 0; seed < 20; seed++)
        {
            Dravok.Engine.Random.InitState(seed);
            var g2 = new MergeGrid(2);
            g2.Add(0, 1);
            Assert.Equal(1, g2.ReserveIncoming(1));
        }
    }

    [Fact]
    public void A_new_car_opens_its_cells_and_fewer_cells_never_drop_an_item()
    {
        var grid = new MergeGrid(2);
        grid.Add(0, 1); grid.Add(1, 2);
        Assert.False(grid.HasFreeCell);
        // 10012 is not the last id in the list, so two cars give four cells: 2 and 3 open next to
        // the full 0 and 1.
        grid.SetUsableCount(MergeGrid.UsableCellsFor(2, 10012, new[] { 10011, 10012, 10013, 10014, 10015 }));
        Assert.Equal(new[] { 2, 3 }, grid.EmptyPos);
        Assert.True(grid.Add(3, 4));

        // Shrinking locks the empty cell 2 at once, but cell 3 keeps its item. It turns Locked,
        // not Empty, only when that item is removed.
        grid.SetUsableCount(2);
        Assert.Equal((GridCellState.Occupied, 4), (grid.StateOf(3), grid.LevelAt(3)));
        Assert.Equal(GridCellState.Locked, grid.StateOf(2));
        Assert.Equal(new[] { 1, 2, 4 }, grid.PlacedLevels);
        Assert.True(grid.Remove(3));
        Assert.Equal(GridCellState.Locked, grid.StateOf(3));
    }

    [Fact]
    public void Adding_or_removing_twice_changes_nothing_more()
    {
        var grid = new MergeGrid(4);
        Assert.True(grid.Add(1, 3));
        // Version is noted so that the refused adds below can be shown to leave it alone as well
        // as the level.
        int version = grid.Version;
        Assert.False(grid.Add(1, 3));
        Assert.False(grid.Add(1, 4));
        Assert.Equal((3, version), (grid.LevelAt(1), grid.Version));
        Assert.Equal(new[] { 1 }, grid.Knapsack);
        Assert.Equal(new[] { 0, 2, 3 }, grid.EmptyPos);

        Assert.True(grid.Remove(1));
        Assert.False(grid.Remove(1));
        Assert.False(grid.Remove(2));
        Assert.Empty(grid.Knapsack);
        Assert.Equal(new[] { 0, 1, 2, 3 }, grid.EmptyPos);
        Assert.Equal("Grid", grid.TagOf(1));
    }

    [Fact]
    public void Moves_swaps_and_merges_keep_every_list_in_step()
    {
        var grid = new MergeGrid(4);
        grid.Add(0, 3); grid.Add(1, 3); grid.Add(2, 5);
        // Merge empties the first cell and raises the second by one: 3 and 3 become nothing in
        // cell 0 and 4 in cell 1.
        Assert.True(grid.Merge(0, 1, lastLevel: 50));
        Assert.Equal((0, 4), (grid.LevelAt(0), grid.LevelAt(1)));
        Assert.Equal("Grid", grid.TagOf(0));
        Assert.True(grid.Swap(1, 2));
        Assert.Equal((5, 4), (grid.LevelAt(1), grid.LevelAt(2)));
        // Levels 5 and 4 differ, so the merge is refused and both items stay for the move that
        // follows.
        Assert.False(grid.Merge(1, 2, 50));
        Assert.True(grid.Move(2, 3));
        Assert.Equal(new[] { 1, 3 }, grid.Knapsack);
        Assert.Equal(new[] { 0, 2 }, grid.EmptyPos);
        Assert.Equal(new[] { 5, 4 }, grid.PlacedLevels);

        // The levels match, but 50 is also the last level passed in, so there is nothing to merge
        // up to and both items must survive.
        grid.Add(0, 50); grid.Add(2, 50);
        Assert.False(grid.Merge(0, 2, 50));
        Assert.Equal((50, 50), (grid.LevelAt(0), grid.LevelAt(2)));
    }

    [Fact]
    public void A_grid_whose_saved_items_were_not_read_leaves_the_record_as_it_is()
    {
        var record = new Dictionary<int, int> { [0] = 4, [5] = 2 };
        var grid = new MergeGrid(4);
        Assert.False(grid.IsLoaded);
        // An unread grid looks empty. Writing it out would wipe the saved items, so WriteTo
        // refuses until ReadFrom has run.
        Assert.False(grid.WriteTo(record));
        Assert.Equal(new Dictionary<int, int> { [0] = 4, [5] = 2 }, record);

        grid.ReadFrom(record);
        // Cell 5 is beyond the four open cells, yet its item was read and can be removed; the
        // write then drops its key from the record.
        Assert.True(grid.Remove(5));
        Assert.True(grid.WriteTo(record));
        Assert.Equal(new Dictionary<int, int> { [0] = 4 }, record);
    }

    [Fact]
    public void A_save_written_by_the_game_today_reads_into_the_grid_and_the_grid_record_loads_into_the_game()
    {
        string path = Path.Combine(_dir, "userData.txt");
        using (var g = StartOn(_dir))
        {
            var gc = g.Controller;
            RunModel.Current.OwnerItemInfo.Clear();
            RunModel.Current.OwnerItemInfo[3] = 2;
            // Keys go in as 3, 0, 11 so that the sorted Knapsack further down proves ordering by
            // cell, not by insertion.
            RunModel.Current.OwnerItemInfo[0] = 9;
            RunModel.Current.OwnerItemInfo[11] = 1;   // beyond one car's cells: kept, never dropped
            // The pause and the end of this scene both come before the file is loaded below, so
            // the items are on disk by then.
            g.Host.Pause();
        }
        var saved = new NrbfSaveFile().Load(path)!;
        var grid = new MergeGrid(2);
        // ItemInfo is JSON text inside the save, so the cell-to-level dictionary is converted here
        // and again before saving.
        grid.ReadFrom(SerializeTools.DicFromJson<int, int>(saved.ItemInfo));
        Assert.Equal(new[] { 0, 3, 11 }, grid.Knapsack);
        Assert.Equal((9, 2, 1), (grid.LevelAt(0), grid.LevelAt(3), grid.LevelAt(11)));
        Assert.Equal(new[] { 1 }, grid.EmptyPos);
        Assert.False(grid.Add(3, 5));

        // the model's own changes, written as the record, are what the next start loads
        Assert.True(grid.Remove(11));
        Assert.Equal(GridCellState.Locked, grid.StateOf(11));
        Assert.True(grid.Add(1, 9));
        // Cells 0 and 1 both hold 9, so cell 1 becomes 10 and cell 0 empties. With 11 removed, {1:
        // 10, 3: 2} is what the next start must load.
        Assert.True(grid.Merge(0, 1, 50));
        var items = new Dictionary<int, int>();
        Assert.True(grid.WriteTo(items));
        saved.ItemInfo = SerializeTools.DicToJson(items);
        Assert.True(new NrbfSaveFile().Save(path, saved));
        using (var g = StartOn(_dir))
        {
            Assert.Equal(new Dictionary<int, int> { [1] = 10, [3] = 2 }, RunModel.Current.OwnerItemInfo);
            var loaded = new MergeGrid(2);
            loaded.ReadFrom(RunModel.Current.OwnerItemInfo);
            var written = new Dictionary<int, int>();
            loaded.WriteTo(written);
            Assert.Equal(RunModel.Current.OwnerItemInfo, written);
        }
    }

    [Fact]
    public void The_item_view_shows_what_the_model_holds_in_its_cell()
    {
        using var g = new GameScene(load: false);
        var sprite = new Sprite("item 4", Color.white);
        // The cache is keyed by item level, so the level 4 item in cell 2 must find this sprite.
        var cache = new Dictionary<int, Sprite> { [4] = sprite };
        var go = new GameObject("Item");
        var view = go.AddComponent<ItemHelper>();
        view.IndexText = new GameObject("Index").AddComponent<Text>();
        view.LvText = new GameObject("Lv").AddComponent<Text>();
        view.image = go.AddComponent<Image>();
        view.SpriteCache = cache;

        var grid = new MergeGrid(4);
        grid.Add(2, 4);
        Assert.True(view.ShowCell(grid, 2));
        // Level 4 and cell 2 differ on purpose: the name and LvText carry the level, IndexText and
        // curremtPos the cell.
        Assert.Equal(("4", "2", "4", 2), (go.name, view.IndexText.text, view.LvText.text, view.curremtPos));
        Assert.Same(sprite, view.image.sprite);
        Assert.False(view.ShowCell(grid, 1));
    }
}
