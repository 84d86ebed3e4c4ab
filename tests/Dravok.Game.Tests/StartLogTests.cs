/*
 * Starts the game with and without the tutorial, waits for the loading screen to finish, and
 * checks that the log then holds no warning and no line meant for developers.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class StartLogTests
{
    // what a developer wants to read while the switchable log is on, and a player never
    private static readonly string[] DeveloperLines =
    {
        "-------------------------------------------English", "-------------------------------------------中文",
        "--------------------------------------读取本地数据", "Faild.", "Completed.", "item == null",
        CommonPanel.ShowSlideMoveLog, "AdManagerSettings Loaded",
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_start_shows_the_player_no_warning_and_no_developer_line(bool tutorial)
    {
        using var g = new GameScene(tutorial: tutorial);
        var loading = g.Scene.FindFirst<LoadingPanel>()!;
        g.Host.WaitFor(() => loading.IsFinished, 30 * 20, "the loading screen never finished");
        // Keeps the game running past the loading screen, so lines logged early in play are
        // checked as well.
        g.Host.RunSeconds(10);
        var seen = Log.Entries;
        Assert.DoesNotContain(seen, e => e.Level == LogLevel.Warning);
        // The listed lines have to match in full; the two prefixes cover messages whose endings
        // vary.
        Assert.DoesNotContain(seen, e => DeveloperLines.Contains(e.Message) || e.Message.StartsWith("RefrectProperties-", StringComparison.Ordinal)
            || e.Message.StartsWith("PullToLoadMore", StringComparison.Ordinal));
    }
}
