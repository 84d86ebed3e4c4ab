using Dravok.Engine;

namespace Dravok.Game.Tests.PlayerPath;

/// <summary>
/// A player buys an hour of double damage in the diamond store, sets the machine's date back a day while
/// playing, quits, puts the date right and comes back: the boost's button tells the minutes that really
/// remain, and the time away offered is the time the game was closed.
/// </summary>
public class BoostClockWalkTests
{
    [Fact]
    public void A_boost_bought_in_the_store_keeps_its_minutes_through_a_date_set_back_and_put_right()
    {
        using var p = new Player(past: g => RunModel.Current.Diamonds = 1000);
        p.WaitUntilLoaded();
        while (RewardPopups.Showing(p)) RewardPopups.Claim(p);

        p.Tap("storeButton");
        p.Wait(1);
        var row = StoreRow(p, StoreItemType.DamageDAH);
        p.Tap(row.PurchaseButton!);
        p.Wait(1);
        p.Tap("CloseButton");
        p.Wait(1);
        Assert.Equal(60, MinutesShown(p));

        p.Clock.Advance(TimeSpan.FromMinutes(10));
        p.Wait(2);
        p.Clock.Shift(TimeSpan.FromDays(-1));
        p.Wait(2);
        p.Clock.Advance(TimeSpan.FromMinutes(10));
        p.Wait(2);
        Assert.Equal(40, MinutesShown(p));

        p.Quit();
        p.Clock.Shift(TimeSpan.FromDays(1));
        p.Restart(TimeSpan.FromMinutes(5));
        p.WaitUntilLoaded();
        Assert.Equal(300, RewardPopups.Panel.LastOffer?.seconds);
        while (RewardPopups.Showing(p)) RewardPopups.Claim(p);
        Assert.Equal(35, MinutesShown(p));
    }

    /// <summary>Drags the store's list up until the row selling <paramref name="kind"/> can be tapped.</summary>
    private static StoreItemScript StoreRow(Player p, StoreItemType kind)
    {
        var list = StorePanel.Instance.storeTopToBottom!.list!;
        for (int drag = 0; drag < 10; drag++)
        {
            var row = list.GetComponentsInChildren<StoreItemScript>(false).FirstOrDefault(r => r.storeItemType == kind && p.Reaches(r.PurchaseButton!));
            if (row != null) return row;
            var centre = list.GetComponent<RectTransform>()!.worldRect.center;
            p.Drag(centre, centre + new System.Numerics.Vector2(0, 250));
            p.Wait(0.5f);
        }
        throw p.Failure($"no row of {kind} to tap in the store");
    }

    /// <summary>Taps the boost's button and reads the minutes its notice tells.</summary>
    private static int MinutesShown(Player p)
    {
        p.Tap("DamageBuffer");
        var time = BufferManager.Instance.DamageNotice!.transform.Find("Time")!.GetComponent<Text>()!;
        var text = time.text;
        p.Wait(1);
        return int.Parse(text.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
    }
}
