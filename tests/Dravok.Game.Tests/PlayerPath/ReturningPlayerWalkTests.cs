namespace Dravok.Game.Tests.PlayerPath;

/// <summary>A player past the tutorial with medals and boosts buys and merges items, quits and comes back: the grid keeps every item.</summary>
public class ReturningPlayerWalkTests
{
    public static TheoryData<string, double> Earned => new()
    {
        // what the player had from before, and the hours away at the restart
        { "a car-attack and an income medal", 0.25 },
        { "damage and income boosts that run out while the game is closed", 3 },
        { "damage and income boosts still running", 0.25 },
    };

    [Theory]
    [MemberData(nameof(Earned))]
    public void A_player_with_medals_and_boosts_finds_every_grid_item_after_restarts(string earned, double hoursAway)
    {
        using var p = new Player(past: g =>
        {
            if (earned.Contains("medal", StringComparison.Ordinal))
            {
                RunModel.Current.OwnerCardContainer[2] = 3;
                RunModel.Current.OwnerCardContainer[3] = 2;
            }
            if (earned.Contains("boosts", StringComparison.Ordinal))
            {
                BufferManager.Instance.AddBuffer((int)BufferType.Damage, 1);
                BufferManager.Instance.AddBuffer((int)BufferType.Income, 1);
            }
        });
        p.WaitUntilLoaded();
        var grid = CarUpgradePanel.Instance!;

        // the first car's two cells: two items bought with the Buy button and merged, then one more bought
        void Buy()
        {
            p.WaitAndTap("PurchaseItemButton", 5);
            p.Wait(1.5f);
        }
        Buy();
        Buy();
        p.WaitFor(() => NewPlayerPath.SameLevelPair(grid).a >= 0, 10, "two items of one level");
        var (a, b) = NewPlayerPath.SameLevelPair(grid);
        p.Drag(grid.knapsackGrids[a], grid.knapsackGrids[b]);
        p.Wait(1);
        Buy();
        var before = Holdings.Of(p);
        Assert.Equal(new[] { "1", "2" }, before.Items);

        for (int start = 0; start < 2; start++)
        {
            p.Restart(TimeSpan.FromHours(start == 0 ? hoursAway : 0.1));
            p.WaitUntilLoaded();
            p.Wait(3);
            while (RewardPopups.Showing(p)) RewardPopups.Claim(p);
            var now = Holdings.Of(p);
            var left = now.Items.ToList();
            foreach (var item in before.Items)
                Assert.True(left.Remove(item), $"start {start + 1}: an item of level {item} is gone (before {string.Join(",", before.Items)}, now {string.Join(",", now.Items)})");
            Assert.True(grid != CarUpgradePanel.Instance && CarUpgradePanel.Instance!.CurrentTotalDamageValue > 0, "the grid's damage reads nothing");
        }
    }
}
