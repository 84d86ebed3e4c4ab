using Dravok.Engine;

namespace Dravok.Game.Tests.PlayerPath;

/// <summary>What a player has earned, as the game shows it: gold, diamonds, the grid's items, heroes' levels, cars, maps and the tutorial steps done.</summary>
public sealed record Holdings(double Gold, double Diamonds, string[] Items, string[] Heroes, int[] Cars, long UnlockedMap, string[] Steps)
{
    public static Holdings Of(Player p)
    {
        var gc = p.Game.Controller;
        var hud = GameUIController.Instance;
        var grid = CarUpgradePanel.Instance!;
        var items = Enumerable.Range(0, grid.knapsackGrids.Length).Select(grid.ViewAt).Where(v => v is { activeInHierarchy: true }).Select(v => v!.name).Order().ToArray();
        var heroes = RunModel.Current.currentCombatTeam.Select(t => $"{t.Key}:{string.Join(",", t.Value.Where(kv => kv.Key.Contains("Lv", StringComparison.Ordinal)).Select(kv => kv.Value))}").Order().ToArray();
        var steps = TutorialFlagKeys.Every.Where(PlayerPrefs.HasKey).Order().ToArray();
        return new Holdings(RunModel.Current.Gold, RunModel.Current.Diamonds, items, heroes, RunModel.Current.CurrentOwnCars.Keys.Order().ToArray(), RunModel.Current.UnLockMapID, steps);
    }

    // the save keeps 15 significant digits of every number, so a kind that pays a fraction of a gold comes back
    // from a restart as the save wrote it
    private static double Kept(double amount) =>
        double.Parse(amount.ToString("G15", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Fails unless this holds everything <paramref name="before"/> held (more gold, or an item dropped since, is fine).</summary>
    public void AssertKeeps(Holdings before, string when)
    {
        Assert.True(Kept(Gold) >= Kept(before.Gold), $"{when}: the gold went from {before.Gold} to {Gold}");
        Assert.True(Kept(Diamonds) >= Kept(before.Diamonds), $"{when}: the diamonds went from {before.Diamonds} to {Diamonds}");
        var left = Items.ToList();
        foreach (var item in before.Items)
            Assert.True(left.Remove(item), $"{when}: the grid lost an item of level {item} (before: {string.Join(",", before.Items)}; now: {string.Join(",", Items)})");
        Assert.Equal(before.Heroes, Heroes);
        Assert.Equal(before.Cars, Cars);
        Assert.Equal(before.UnlockedMap, UnlockedMap);
        Assert.Equal(before.Steps, Steps);
    }
}
