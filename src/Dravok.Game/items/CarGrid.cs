using System.Globalization;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.Items;

/// <summary>What a timed drop does when its time comes.</summary>
public enum DropTick
{
    /// <summary>The grid is full: the timer stops until the next arming.</summary>
    Stop,
    /// <summary>The timer goes on, but a new player gets no box.</summary>
    Wait,
    /// <summary>The timer goes on and a box drops.</summary>
    Drop,
}

/// <summary>How a drag of one item onto another ended.</summary>
public enum GridJoin { Refused, Swapped, Merged }

/// <summary>
/// The car's item grid and what follows from it: the cells the cars open, the level and timing of the
/// drops, what a drag or the bin does, the highest level seen and the two totals the gun and the kill
/// pay-out read. The grid's own <see cref="MergeGrid.Changed"/> says each change of the cells; the totals
/// say themselves with <see cref="TotalsComputed"/>. The view draws from both.
/// </summary>
public sealed class CarGrid
{
    /// <summary>First timed drop after arming, in seconds.</summary>
    public const float FirstDropDelay = 8f;
    /// <summary>The period of the timed drops is drawn from these seconds, both included.</summary>
    public const int MinDropPeriod = 15, MaxDropPeriod = 29;

    public MergeGrid Grid { get; } = new();

    /// <summary>The highest item level seen this run; it never falls.</summary>
    public int HighestLevel { get; private set; }

    /// <summary>The medal rates on the two totals.</summary>
    public float CarAttackRate { get; private set; }
    public float IncomeRate { get; private set; }

    /// <summary>The timed boosts, as they stood at the last computation.</summary>
    public bool DamageBoost { get; private set; }
    public bool IncomeBoost { get; private set; }

    public GridTotals Totals { get; private set; }

    /// <summary>Raised after every computation of the totals, changed or not.</summary>
    public event Action<GridTotals>? TotalsComputed;

    // both cells of a merge stay out of reach until its show ends, whatever the time scale
    private readonly bool[] _merging = new bool[MergeGrid.CellCount];

    private static RunModel Run => RunModel.Current;
    private static Dictionary<int, Dictionary<string, string>> Table => ConfigReader.Instance.ItemDataContainer;

    // ---- cells ----

    /// <summary>Opens the cells the owned cars allow; <paramref name="boughtCarId"/> is the car just bought, else 1.</summary>
    public void OpenCells(int boughtCarId) =>
        Grid.SetUsableCount(MergeGrid.UsableCellsFor(Run.CurrentOwnCars.Count, boughtCarId, ConfigReader.Instance.CarDataContainer.Keys));

    /// <summary>The highest level of the saved record, kept if higher than any seen before.</summary>
    public int NoteHighest()
    {
        foreach (int lv in Run.OwnerItemInfo.Values) HighestLevel = Math.Max(HighestLevel, lv);
        return HighestLevel;
    }

    /// <summary>The level the quick buy sells now.</summary>
    public int QuickBuyLevel() => ItemEconomy.QuickBuyLevel(NoteHighest());

    /// <summary>Whether a cell is part of a merge still showing.</summary>
    public bool IsMergeLocked(int cell) => MergeGrid.IsCell(cell) && _merging[cell];

    // ---- drops ----

    /// <summary>The period of the timed drops for one arming, in seconds.</summary>
    public static int DrawDropPeriod() => Dravok.Engine.Random.Range(MinDropPeriod, MaxDropPeriod + 1);

    /// <summary>The level of a timed drop: 1 or 2 below level 8, else 7 to 5 below the highest.</summary>
    public int DrawDropLevel()
    {
        var (low, high) = ItemEconomy.DropLevels(NoteHighest());
        return Dravok.Engine.Random.Range(low, high + 1);
    }

    /// <summary>What the timed drop due now does.</summary>
    public DropTick TimedDrop(bool newPlayer) => !Grid.HasFreeCell ? DropTick.Stop : newPlayer ? DropTick.Wait : DropTick.Drop;

    /// <summary>
    /// Chooses a random free cell for a box of <paramref name="level"/>; -1 for a level the table lacks or
    /// a full grid. The cell is the drop's own from now on and is saved with its level, so a quit while
    /// the box flies keeps a paid item.
    /// </summary>
    public int ReserveDrop(string level, out int lv)
    {
        if (!int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out lv) || !Table.ContainsKey(lv))
        {
            Log.Warning($"CarUpgradePanel: no item of level {level} to drop");
            return -1;
        }
        int cell = Grid.ReserveIncoming(lv);
        if (cell >= 0) Grid.WriteTo(Run.OwnerItemInfo);
        return cell;
    }

    // ---- drags and the bin ----

    /// <summary>Whether the item of <paramref name="from"/> may go to <paramref name="to"/>: a usable free cell, not one a box is bound for.</summary>
    public bool CanMove(int from, int to) => !IsMergeLocked(from) && Grid.StateOf(to) == GridCellState.Empty && Grid.IsUsable(to);

    /// <summary>
    /// The item of <paramref name="from"/> let go on the item of <paramref name="to"/>: two levels swap
    /// cells and are saved at once; one level merges into the next in <paramref name="to"/>, both cells
    /// held until <see cref="MergeShown"/>; the top level and a held cell refuse.
    /// </summary>
    public GridJoin Join(int from, int to)
    {
        if (from == to || IsMergeLocked(from) || IsMergeLocked(to)) return GridJoin.Refused;
        if (Grid.LevelAt(from) != Grid.LevelAt(to))
        {
            if (!Grid.Swap(from, to)) return GridJoin.Refused;
            Grid.WriteTo(Run.OwnerItemInfo);
            return GridJoin.Swapped;
        }
        // held before the change is said, so a view redrawing on it leaves both items to the show
        _merging[from] = _merging[to] = true;
        if (Grid.Merge(from, to, ItemEconomy.LastLevel(Table))) return GridJoin.Merged;
        _merging[from] = _merging[to] = false;
        return GridJoin.Refused;
    }

    /// <summary>A merge's show ended: its two cells may be taken again.</summary>
    public void MergeShown(int from, int to)
    {
        if (MergeGrid.IsCell(from)) _merging[from] = false;
        if (MergeGrid.IsCell(to)) _merging[to] = false;
    }

    /// <summary>A cell a merge freed; nothing while its show runs.</summary>
    public void Freed(int cell)
    {
        if (!IsMergeLocked(cell)) Grid.Remove(cell);
    }

    /// <summary>
    /// The item of <paramref name="cell"/> into the bin: half the table price of <paramref name="level"/>
    /// is paid as a gain. The refund follows the cell actually emptied, so the same trash reported twice
    /// pays once; a cell in a merge show keeps its item. The refund paid, else null.
    /// </summary>
    public double? Trash(int cell, int level)
    {
        if (IsMergeLocked(cell) || !Grid.Remove(cell)) return null;
        double refund = ItemEconomy.TrashRefund(Table, level);
        MsgCenter.Instance.Dispatch(UICode.UPDATECURRENCY, new CurrencyChanged(refund));
        return refund;
    }

    // ---- totals ----

    /// <summary>New medal rates; false when they are the ones already held.</summary>
    public bool TakeMedalRates(float car, float income)
    {
        if (CarAttackRate == car && IncomeRate == income) return false;
        (CarAttackRate, IncomeRate) = (car, income);
        return true;
    }

    /// <summary>
    /// The saved record, the two totals and the battle car's record from the grid. Nothing before the grid
    /// is read: its totals would be nothing, and the car's record would take them.
    /// </summary>
    public bool ComputeTotals()
    {
        if (!Grid.IsLoaded) return false;
        Grid.WriteTo(Run.OwnerItemInfo);
        // doubled exactly while the boost is held
        DamageBoost = Run.bufferContainer.ContainsKey(BufferType.Damage);
        IncomeBoost = Run.bufferContainer.ContainsKey(BufferType.Income);
        var t = ItemEconomy.Totals(Grid.PlacedLevels, Table, DamageBoost, IncomeBoost, CarAttackRate, IncomeRate);
        Totals = t;
        TotalsComputed?.Invoke(t);
        if (Run.currentCombatCar.TryGetValue(Run.CurrentBattleCar, out var record))
        {
            record[AppConst.CurrentCarIcomeBaseReward] = t.Income;
            record[AppConst.NormalAttackBasicDamageValue] = t.Damage;
        }
        return true;
    }
}
