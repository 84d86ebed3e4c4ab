namespace Dravok.Game.Tests.PlayerPath;

/// <summary>A new player, from the title roll to the first kit, with nothing but taps, drags and waits.</summary>
public class NewPlayerWalkTests
{
    [Fact]
    public void A_new_player_plays_from_the_title_roll_to_the_first_kit()
    {
        using var p = new Player();
        foreach (var step in NewPlayerPath.Steps) NewPlayerPath.Play(p, step);
        Assert.False(p.Game.Controller.IsGreenHand);
        // the road goes on by itself once the tutorial is over
        p.Wait(60);
        Assert.Equal(1f, p.Scene.Time.timeScale);
    }
}
