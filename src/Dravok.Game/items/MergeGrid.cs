using Dravok.Engine;

namespace Dravok.Game.Items;

/// <summary>What one cell of the grid holds.</summary>
public enum GridCellState
{
    /// <summary>Beyond the cells the owned cars open; never takes an item.</summary>
    Locked,
    /// <summary>Usable and free: a drop or a drag may go here.</summary>
    Empty,
    /// <summary>Chosen by a drop whose item does not exist yet; nothing else may take it.</summary>
    Incoming,
    /// <summary>Holds an item of some level.</summary>
    Occupied,
}

/// <summary>What a change of the grid did.</summary>
public enum GridChangeKind
{
    /// <summary>The saved items were read in.</summary>
    Loaded,
    /// <summary>The usable count changed.</summary>
    Opened,
    /// <summary>A drop chose its cell (<see cref="GridChange.To"/>); its item is on the way.</summary>
    Incoming,
    /// <summary>The awaited item of a cell arrived.</summary>
    Landed,
    /// <summary>An item was put straight into a free cell.</summary>
    Placed,
    /// <summary>The item of a cell went (a bin or any other taking out).</summary>
    Removed,
    /// <summary>An item went from one cell to a free one.</summary>
    Moved,
    /// <summary>Two items of different levels changed cells.</summary>
    Swapped,
    /// <summary>The item of <see cref="GridChange.From"/> merged into <see cref="GridChange.To"/>, which holds the next level.</summary>
    Merged,
    /// <summary>Every cell was emptied.</summary>
    Cleared,
}

/// <summary>
/// One change of the grid: its kind, the cells it touched (-1 where none) and the level left in
/// <see cref="To"/> (the level taken out for a removal).
/// </summary>
public readonly record struct GridChange(GridChangeKind Kind, int From, int To, int Level);

/// <summary>
/// The twelve item cells of the car: the one truth for which cells are usable, free, awaited or filled.
/// Cell tags, the occupied and free lists, the saved item record and the item views are all read from
/// here, so they cannot disagree with each other.
/// </summary>
public sealed class MergeGrid
{
    public const int CellCount = 12;
    /// <summary>Tag of a usable free cell, the only kind a drop or drag may target.</summary>
    public const string FreeTag = "Grid";
    /// <summary>Tag of every other cell.</summary>
    public const string TakenTag = "Untagged";

    // level 0 is "no item"; an incoming cell carries the level its box brings
    private readonly int[] _level = new int[CellCount];
    private readonly bool[] _incoming = new bool[CellCount];

    /// <summary>Cells 0 to UsableCount - 1 are open.</summary>
    public int UsableCount { get; private set; }

    /// <summary>Goes up on every change, so a view can tell it is stale without comparing cells.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The saved items have been read in. Until then the grid is not the player's and never writes the
    /// saved record: an early refresh would write an empty grid over the items it has not read yet.
    /// </summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Raised after every change, the grid already holding it.</summary>
    public event Action<GridChange>? Changed;

    private void Say(GridChangeKind kind, int from, int to, int level)
    {
        Version++;
        Changed?.Invoke(new GridChange(kind, from, to, level));
    }

    public MergeGrid(int usableCount = 2) { UsableCount = Math.Clamp(usableCount, 0, CellCount); }

    /// <summary>
    /// How many cells the owned cars open: all of them with every car of the table or right after buying
    /// its last car, else two per owned car.
    /// </summary>
    public static int UsableCellsFor(int ownedCars, int boughtCarId, IReadOnlyCollection<int> carTableIds)
    {
        bool all = carTableIds.Count > 0 && (ownedCars >= carTableIds.Count || boughtCarId == carTableIds.Max());
        return all ? CellCount : Math.Clamp(2 * ownedCars, 0, CellCount);
    }

    public static bool IsCell(int cell) => (uint)cell < CellCount;

    public bool IsUsable(int cell) => IsCell(cell) && cell < UsableCount;

    public GridCellState StateOf(int cell)
    {
        if (!IsCell(cell)) return GridCellState.Locked;
        if (_incoming[cell]) return GridCellState.Incoming;
        if (_level[cell] > 0) return GridCellState.Occupied;
        return cell < UsableCount ? GridCellState.Empty : GridCellState.Locked;
    }

    /// <summary>The item's level in an occupied cell, the awaited level in an incoming one, else 0.</summary>
    public int LevelAt(int cell) => IsCell(cell) ? _level[cell] : 0;

    /// <summary>"Grid" for a usable free cell, "Untagged" for every other.</summary>
    public string TagOf(int cell) => StateOf(cell) == GridCellState.Empty ? FreeTag : TakenTag;

    /// <summary>Cells holding an item or awaiting one, in cell order.</summary>
    public List<int> Knapsack
    {
        get
        {
            var list = new List<int>(CellCount);
            for (int c = 0; c < CellCount; c++)
                if (_incoming[c] || _level[c] > 0) list.Add(c);
            return list;
        }
    }

    /// <summary>Usable free cells, in cell order.</summary>
    public List<int> EmptyPos
    {
        get
        {
            var list = new List<int>(CellCount);
            for (int c = 0; c < UsableCount; c++)
                if (StateOf(c) == GridCellState.Empty) list.Add(c);
            return list;
        }
    }

    public bool HasFreeCell
    {
        get
        {
            for (int c = 0; c < UsableCount; c++)
                if (StateOf(c) == GridCellState.Empty) return true;
            return false;
        }
    }

    /// <summary>Highest level held or awaited; 0 for an empty grid.</summary>
    public int HighestLevel
    {
        get
        {
            int m = 0;
            for (int c = 0; c < CellCount; c++) m = Math.Max(m, _level[c]);
            return m;
        }
    }

    /// <summary>Levels of the placed items (incoming ones do not count until they land).</summary>
    public IEnumerable<int> PlacedLevels
    {
        get
        {
            for (int c = 0; c < CellCount; c++)
                if (!_incoming[c] && _level[c] > 0) yield return _level[c];
        }
    }

    /// <summary>
    /// Opens cells 0 to n - 1. Items in cells beyond n stay where they are (a cell is never emptied by
    /// this); they only lock once they leave.
    /// </summary>
    public void SetUsableCount(int n)
    {
        n = Math.Clamp(n, 0, CellCount);
        if (n == UsableCount) return;
        UsableCount = n;
        Say(GridChangeKind.Opened, -1, -1, 0);
    }

    /// <summary>
    /// Reserves a random free cell for a drop of <paramref name="level"/>; -1 when there is none.
    /// Each drop holds its own cell, so drops started together never share one.
    /// </summary>
    public int ReserveIncoming(int level)
    {
        var free = EmptyPos;
        if (free.Count == 0 || level < 1) return -1;
        int cell = free[Dravok.Engine.Random.Range(0, free.Count)];
        _incoming[cell] = true;
        _level[cell] = level;
        Say(GridChangeKind.Incoming, -1, cell, level);
        return cell;
    }

    /// <summary>The awaited item arrives; false (and nothing changes) unless the cell was incoming.</summary>
    public bool Land(int cell)
    {
        if (StateOf(cell) != GridCellState.Incoming) return false;
        _incoming[cell] = false;
        Say(GridChangeKind.Landed, -1, cell, _level[cell]);
        return true;
    }

    /// <summary>
    /// Puts an item into a usable free cell; true only when this call placed it. Adding again changes
    /// nothing, and a locked, incoming or filled cell refuses.
    /// </summary>
    public bool Add(int cell, int level)
    {
        if (StateOf(cell) != GridCellState.Empty || level < 1) return false;
        _level[cell] = level;
        Say(GridChangeKind.Placed, -1, cell, level);
        return true;
    }

    /// <summary>Takes the item out of a cell; false when there was none (removing twice changes nothing).</summary>
    public bool Remove(int cell)
    {
        if (StateOf(cell) != GridCellState.Occupied) return false;
        int level = _level[cell];
        _level[cell] = 0;
        Say(GridChangeKind.Removed, cell, -1, level);
        return true;
    }

    /// <summary>Moves an item to a usable free cell.</summary>
    public bool Move(int from, int to)
    {
        if (from == to || StateOf(from) != GridCellState.Occupied || StateOf(to) != GridCellState.Empty) return false;
        _level[to] = _level[from];
        _level[from] = 0;
        Say(GridChangeKind.Moved, from, to, _level[to]);
        return true;
    }

    /// <summary>Exchanges two items of different levels.</summary>
    public bool Swap(int a, int b)
    {
        if (a == b || StateOf(a) != GridCellState.Occupied || StateOf(b) != GridCellState.Occupied || _level[a] == _level[b])
            return false;
        (_level[a], _level[b]) = (_level[b], _level[a]);
        Say(GridChangeKind.Swapped, a, b, _level[b]);
        return true;
    }

    /// <summary>
    /// Merges the item in <paramref name="from"/> into the same-level item in <paramref name="to"/>, which
    /// becomes the next level; refused at <paramref name="lastLevel"/>, the table's top.
    /// </summary>
    public bool Merge(int from, int to, int lastLevel)
    {
        if (from == to || StateOf(from) != GridCellState.Occupied || StateOf(to) != GridCellState.Occupied) return false;
        if (_level[from] != _level[to]) return false;
        int next = ItemEconomy.MergeResult(_level[to], lastLevel);
        if (next == 0) return false;
        _level[to] = next;
        _level[from] = 0;
        Say(GridChangeKind.Merged, from, to, next);
        return true;
    }

    /// <summary>Empties every cell; the usable count stays.</summary>
    public void Clear()
    {
        Empty();
        Say(GridChangeKind.Cleared, -1, -1, 0);
    }

    private void Empty()
    {
        Array.Clear(_level);
        Array.Clear(_incoming);
    }

    /// <summary>
    /// The saved form, cell to level; false, with the record left as it is, before the saved items were
    /// read in. Awaited items are written as placed: their drop is decided (a purchase is already paid
    /// for), so a quit during the flight must not lose them.
    /// </summary>
    public bool WriteTo(Dictionary<int, int> ownerItemInfo)
    {
        if (!IsLoaded) return false;
        Fill(ownerItemInfo);
        return true;
    }

    private void Fill(Dictionary<int, int> map)
    {
        map.Clear();
        for (int c = 0; c < CellCount; c++)
            if (_level[c] > 0) map[c] = _level[c];
    }

    /// <summary>Fills the grid from the saved form; entries naming no cell or no level are skipped and logged.</summary>
    public void ReadFrom(IReadOnlyDictionary<int, int> ownerItemInfo)
    {
        // one change for the whole read: a view must not see the grid empty in between
        Empty();
        foreach (var (cell, level) in ownerItemInfo)
        {
            if (!IsCell(cell) || level < 1)
            {
                Log.Warning($"saved item of level {level} in cell {cell} has no place in the grid; left out");
                continue;
            }
            _level[cell] = level;
        }
        IsLoaded = true;
        Say(GridChangeKind.Loaded, -1, -1, 0);
    }
}
