namespace Dravok.Game.Tests.PlayerPath;

/// <summary>The window minimised and restored while a reward popup is open: the popup stays with its prize, and pays it once.</summary>
public class PauseWalkTests
{
    private static double Gold => RunModel.Current.Gold;

    public static TheoryData<string> Popups => new() { "the offline earnings", "a kit's prize" };

    [Theory]
    [MemberData(nameof(Popups))]
    public void A_reward_popup_open_at_a_minimise_pays_its_prize_once_after_the_restore(string popup)
    {
        using var p = new Player(past: _ => { });
        p.WaitUntilLoaded();
        if (popup == "the offline earnings")
        {
            p.Wait(30);
            p.Restart(TimeSpan.FromHours(2));
            p.WaitUntilLoaded();
        }
        else
        {
            // a reward plane comes every 15 to 25 s; its box becomes a kit in the HUD, and the kit's tap rolls the prize
            AirPlaneDetHandler? plane = null;
            p.WaitFor(() => (plane = p.Scene.FindAll<AirPlaneDetHandler>().FirstOrDefault(d => d.gameObject.activeInHierarchy)) != null, 60, "a reward plane");
            p.Wait(1);
            p.TapWorld(plane!.gameObject);
            MedicalKitCtrl? kit = null;
            p.WaitFor(() => (kit = p.Scene.FindAll<MedicalKitCtrl>().FirstOrDefault(p.Reaches)) != null, 10, "the kit in the HUD");
            p.Tap(kit!);
        }
        p.WaitFor(() => RewardPopups.Showing(p), 5, $"the popup of {popup}");
        var panel = RewardPopups.Panel;
        double prize = panel.IncomeTotal;
        Assert.True(prize > 0, $"{popup} offers nothing");

        p.Minimise();
        p.Restore(TimeSpan.FromMinutes(30));
        p.Wait(2);
        Assert.True(RewardPopups.Showing(p), $"the popup of {popup} went at the restore");
        Assert.Equal(prize, panel.IncomeTotal);

        double paid = RewardPopups.Claim(p);
        Assert.InRange(paid, prize, prize * 1.5);
        // the half hour away is offered after, as its own prize
        while (RewardPopups.Showing(p)) RewardPopups.Claim(p);
        double gold = Gold;
        p.Wait(5);
        Assert.InRange(Gold - gold, 0, prize * 0.5);
    }
}
