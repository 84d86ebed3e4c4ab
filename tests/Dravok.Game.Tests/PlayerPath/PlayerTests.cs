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
    [InlineData(false, false, "nothing over the HUD")]   // stopped with nothing shown: at once
    [InlineData(false, true, "stood still")]             // stopped under words of the game's own: past twenty seconds
    [InlineData(true, false, null)]                       // the player's own panel may hold play as long as it likes
    public void A_game_that_stops_fails_the_walk_unless_the_player_has_a_panel_open(bool panelOpen, bool wordsShown, string? fails)
    {
        using var p = OnTheRoad();
        if (panelOpen) p.Tap("settingButton");
        p.Wait(1);
        // the stand-ins for a freeze, held every frame past the game's own limit, and for a card: nothing in the game is at fault here
        var stuck = new GameObject("stuck").AddComponent<HoldsTimeStill>();
        var card = new GameObject("card");
        if (wordsShown)
        {
            card.transform.SetParent(UIManager.instance!.mainCanvas!, false);
            card.AddComponent<RectTransform>().sizeDelta = new System.Numerics.Vector2(300, 60);
            card.AddComponent<Text>().text = "a card of the game's";
        }
        try
        {
            var early = Record.Exception(() => p.Wait(15));
            var error = early ?? Record.Exception(() => p.Wait(10));
            Assert.Equal(fails != null, error != null);
            if (fails == null) return;
            Assert.Contains(fails, error!.Message, StringComparison.Ordinal);
            Assert.Equal(!wordsShown, early != null);
        }
        finally
        {
            EngineObject.DestroyImmediate(stuck.gameObject);
            EngineObject.DestroyImmediate(card);
            p.Scene.Time.timeScale = 1;
        }
    }

    private sealed class HoldsTimeStill : MonoBehaviour
    {
        protected override void LateUpdate() => Time.timeScale = 0;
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
