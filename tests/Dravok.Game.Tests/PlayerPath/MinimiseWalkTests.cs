namespace Dravok.Game.Tests.PlayerPath;

/// <summary>The new player's walk with the window minimised for a while after every step: the game carries on where it was.</summary>
public class MinimiseWalkTests
{
    [Fact]
    public void A_new_player_who_minimises_after_every_step_plays_on_to_the_first_kit()
    {
        using var p = new Player();
        foreach (var step in NewPlayerPath.Steps)
        {
            NewPlayerPath.Play(p, step);
            // a merge's last frames settle first
            p.Wait(1);
            var before = Holdings.Of(p);
            p.Minimise();
            p.Restore(TimeSpan.FromMinutes(10));
            p.Wait(1);
            Holdings.Of(p).AssertKeeps(before, $"after a minimise at {step.Name}");
        }
        Assert.False(RunModel.Current.IsGreenHand);
    }
}
