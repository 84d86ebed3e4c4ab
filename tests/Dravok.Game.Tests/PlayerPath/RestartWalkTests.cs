namespace Dravok.Game.Tests.PlayerPath;

/// <summary>The new player's walk with a quit and a start again after every step: the game carries on, and nothing earned is lost.</summary>
public class RestartWalkTests
{
    [Fact]
    public void A_new_player_who_quits_after_every_step_plays_on_to_the_first_kit()
    {
        using var p = new Player();
        for (int i = 0; i < NewPlayerPath.Steps.Length; i++)
        {
            var step = NewPlayerPath.Steps[i];
            NewPlayerPath.Play(p, step);
            // a merge's last frames settle first
            p.Wait(1);
            var before = Holdings.Of(p);
            // every other quit is the back key's, the rest close the window
            p.Restart(TimeSpan.FromMinutes(1), backKey: i % 2 == 1);
            p.WaitUntilLoaded();
            Holdings.Of(p).AssertKeeps(before, $"after {step.Name}");
        }
        Assert.False(RunModel.Current.IsGreenHand);
    }
}
