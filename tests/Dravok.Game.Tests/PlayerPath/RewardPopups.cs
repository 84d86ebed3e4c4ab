namespace Dravok.Game.Tests.PlayerPath;

/// <summary>The reward popup as a player meets it: the prize offered, and the button that takes it.</summary>
public static class RewardPopups
{
    private static readonly string[] TakeButtons = { "GetButton", "SGetButton" };

    public static OfflineEarningPanel Panel => UIManager.GetPanel<OfflineEarningPanel>(nameof(Panels.OfflineEarningPanel))!;

    private static double Gold => RunModel.Current.Gold;

    public static bool Showing(Player p) => Panel.gameObject.activeInHierarchy && TakeButtons.Any(p.CanTap);

    /// <summary>Waits for the popup and takes what it offers; returns the gold it paid.</summary>
    public static double Claim(Player p, float wait = 5)
    {
        p.WaitFor(() => Showing(p), wait, "the reward popup");
        double before = Gold;
        p.Tap(TakeButtons.First(p.CanTap));
        p.WaitFor(() => Gold != before, 3, "the reward popup to pay");
        // the panel goes; an offer that waited behind it may take its place
        p.Wait(1);
        return Gold - before;
    }

    /// <summary>Takes every popup that shows, one after the other; returns the gold they paid.</summary>
    public static double ClaimAll(Player p, float wait = 5)
    {
        double paid = Claim(p, wait);
        for (int more = 0; Showing(p); more++)
        {
            if (more > 3) p.Fail("the reward popup keeps coming back");
            paid += Claim(p);
        }
        return paid;
    }
}
