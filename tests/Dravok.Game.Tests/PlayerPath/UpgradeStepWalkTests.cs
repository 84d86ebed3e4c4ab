namespace Dravok.Game.Tests.PlayerPath;

/// <summary>The upgrade panel's step switches, set by taps, hold across a quit and a start on the same folder.</summary>
public class UpgradeStepWalkTests
{
    [Fact]
    public void The_steps_a_player_chose_hold_after_a_restart_and_a_tap_buys_that_many_levels()
    {
        using var p = new Player(past: _ => RunModel.Current.Gold = 1e12);
        p.WaitUntilLoaded();
        while (RewardPopups.Showing(p)) RewardPopups.Claim(p);
        p.Tap("UpgradeButton");
        p.WaitFor(() => p.CanTap("LvSwitchOne"), 3, "the Heroes panel");
        Assert.Equal("x1", UpgradePanel.Instance!.LvText!.text);
        // x1 to x5 to x10 for hero levels, x1 to x5 for skill levels
        p.Tap("LvSwitchOne");
        p.Tap("LvSwitchOne");
        p.Tap("SkillLvSwitch");
        Assert.Equal("x10", UpgradePanel.Instance.LvText.text);

        p.Restart(TimeSpan.FromMinutes(5));
        p.WaitUntilLoaded();
        while (RewardPopups.Showing(p)) RewardPopups.Claim(p);
        p.Tap("UpgradeButton");
        p.WaitFor(() => p.CanTap("HeroUpgradeButton"), 3, "the Heroes panel");
        var panel = UpgradePanel.Instance!;
        Assert.Equal("x10", panel.LvText!.text);
        Assert.Equal("x5", panel.LvText_Two!.text);

        var hero = panel.currentCharacter;
        double level = RunModel.Current.currentCombatTeam[hero][AppConst.CurrentLv];
        p.Tap("HeroUpgradeButton");
        p.Wait(0.5f);
        Assert.Equal(level + 10, RunModel.Current.currentCombatTeam[hero][AppConst.CurrentLv]);
    }
}
