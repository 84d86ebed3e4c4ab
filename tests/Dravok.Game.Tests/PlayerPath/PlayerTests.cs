using Dravok.Engine;

namespace Dravok.Game.Tests.PlayerPath;

/// <summary>The player's own checks: the standing-still rule, and taps on what cannot be tapped fail with the reason.</summary>
public class PlayerTests
{
    private static Player OnTheRoad()
    {
        var p = new Player(past: _ => { });
        p.WaitUntilLoaded();
        return p;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_game_left_at_time_scale_zero_past_twenty_seconds_fails_the_walk_unless_the_player_has_a_panel_open(bool panelOpen, bool fails)
    {
        using var p = OnTheRoad();
        if (panelOpen) p.Tap("settingButton");
        p.Wait(1);
        // the stand-in for a freeze: nothing in the game is at fault here
        p.Scene.Time.timeScale = 0;
        try
        {
            p.Wait(15);
            var error = Record.Exception(() => p.Wait(10));
            Assert.Equal(fails, error != null);
            if (fails) Assert.Contains("stood still", error!.Message, StringComparison.Ordinal);
        }
        finally { p.Scene.Time.timeScale = 1; }
    }

    [Fact]
    public void A_tap_on_a_hidden_or_covered_control_fails_with_the_reason()
    {
        using var p = OnTheRoad();
        var hidden = Assert.ThrowsAny<Exception>(() => p.Tap("HeroUpgradeButton"));
        Assert.Contains("HeroUpgradeButton", hidden.Message, StringComparison.Ordinal);
        p.Tap("UpgradeButton");
        p.Wait(1);
        // the Heroes panel lies over the HUD's map button
        var covered = Assert.ThrowsAny<Exception>(() => p.Tap("mapButton"));
        Assert.Contains("covered by", covered.Message, StringComparison.Ordinal);
        Assert.ThrowsAny<Exception>(() => p.Tap("no such thing"));
    }
}
