/*
 * Checks that a HUD panel opened and closed during the first run does not stop play. Each button
 * name is one case: the new player's steps are played, the button tapped, the panel closed, and
 * gold compared over 30 seconds.
 */
namespace Dravok.Game.Tests.PlayerPath;

/// <summary>A new player on the first run opens a panel of the HUD and closes it: the road plays on.</summary>
public class TutorialPanelWalkTests
{
    public static TheoryData<string> Buttons => new()
    {
        "mapButton", "UpgradeButton", "storeButton", "systemResetButton", "settingButton", "ItemStoreButton", "DetAddGoldButton",
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_panel_opened_and_closed_on_the_first_run_leaves_the_road_earning(string button)
    {
        using var p = new Player();
        foreach (var step in NewPlayerPath.Steps.TakeWhile(s => s.Name != "the first boss win")) NewPlayerPath.Play(p, step);
        p.Tap(button);
        p.Wait(1.5f);
        foreach (var close in new[] { "CloseButton", "BackToMain" })
        {
            // The first of the two controls that can be tapped is used; with neither, nothing is
            // tapped and the road must still earn.
            if (!p.CanTap(close)) continue;
            p.Tap(close);
            break;
        }
        p.Wait(1.5f);
        double gold = RunModel.Current.Gold;
        p.Wait(30);
        Assert.Equal(1f, p.Scene.Time.timeScale);
        Assert.True(RunModel.Current.Gold > gold, $"the road earned nothing in the 30 s after {button}'s panel closed\n{p.Describe()}");
    }
}
