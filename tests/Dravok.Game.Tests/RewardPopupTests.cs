/*
 * Takes the reward popup through whole offers and checks what is paid. Popup builds a scene around
 * an advert network, Offer opens the panel and dispatches a prize, Press clicks a visible button,
 * and running the host gives the video time to load, play and pay. A Recorder collects the
 * currency, drop and spinner messages, and Sent turns them into short texts for comparison. The
 * network is set up before the scene is built, and the Recorder is bound before the first offer,
 * so no payment goes unseen.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>The reward popup in the real scene, paying through the HUD's counters, with a scripted advert network.</summary>
public class RewardPopupTests
{
    private sealed class Popup : IDisposable
    {
        public readonly GameScene G;
        public readonly ScriptedRewardedVideo Net;
        public readonly Recorder Paid;

        public Popup(VideoShow show, VideoLoad? load = null, bool house = false)
        {
            // Both kinds of network end up in the same field, so the load and show settings below
            // apply to the house advert as well.
            Net = house ? new HouseAdvertNetwork() : new ScriptedRewardedVideo { NeedsNetwork = false };
            Net.DefaultLoad = load ?? VideoLoad.LoadsAfter(1);
            Net.NextShow = show;
            G = AdvertTests.Scene(Net, wait: Until.Shown);
            // The recorder is added once the scene is up, so messages sent during the start are
            // not in its list.
            Paid = new GameObject("paid").AddComponent<Recorder>();
            Paid.Bind(UICode.UPDATECURRENCY, UICode.UPDATADIAMOND, UICode.GOLDDROPSHOW, UICode.DIAMONDDROPSHOW, UICode.ADDGOLDSHOW,
                UICode.STARTLOADINGADV, UICode.STOPTLOADINGADV);
        }

        public OfflineEarningPanel Panel => OfflineEarningPanel.Instance!;
        public GameUIController Hud => GameUIController.Instance;

        /// <summary>
        /// The panel is switched on before the prize is dispatched, and the 0.6 seconds afterwards
        /// let the popup open before a test reads its texts or presses a button.
        /// </summary>
        public void Offer(UICode code, BusMessage payload)
        {
            UIManager.TogglePanel(Panels.OfflineEarningPanel, true);
            MsgCenter.Instance.Dispatch(code, payload);
            G.Host.RunSeconds(0.6f);
        }

        public void Press(Button? b)
        {
            // Invoking onClick skips the checks a real touch would pass through, so the button's
            // visibility is asserted first; otherwise a test could press something the player
            // cannot reach.
            Assert.NotNull(b);
            Assert.True(b!.gameObject.activeInHierarchy, b.name + " is not on screen");
            b.onClick.Invoke();
        }

        // kills pay gold too, without the "not for the task" flag a prize carries
        public IEnumerable<string> Sent(UICode code) =>
            Paid.Got.Where(p => p.code == (int)code && (code != UICode.UPDATECURRENCY || p.msg is CurrencyChanged { RefreshProgress: false })).Select(p => string.Join(" ", PayloadItems.Of(p.msg).Select(m => m is bool ? m.ToString() : m is System.Numerics.Vector3 ? "at" : m?.ToString())));

        public void Dispose() => G.Dispose();
    }

    /// <summary>
    /// With 1000 offered, a full view pays 1000 * 2 = 2000 and a skip pays 1000 * 1 = 1000, in one
    /// message either way.
    /// </summary>
    [Theory]
    [InlineData(VideoShowKind.Complete, 2.0)]
    [InlineData(VideoShowKind.Skip, 1.0)]
    public void Offline_gold_is_doubled_after_a_full_view_and_not_after_a_skip(VideoShowKind kind, double factor)
    {
        using var p = new Popup(new VideoShow(kind, 5));
        p.Offer(UICode.OFFINEEARNING, new OfflineEarningOffered(1000.0, 3600.0));
        Assert.Equal("1000", p.Panel.OfflineEarningText!.text);
        p.Press(p.Panel.DoubleGoldRewardButton);
        // The flag goes up with the press and has to be down again once the prize is paid, as
        // checked further on.
        Assert.True(p.Panel.isAdvCallBack);
        // Eight seconds cover one of loading and five of showing, with two to spare.
        p.G.Host.RunSeconds(8);

        Assert.Equal(new[] { $"{1000 * factor} False" }, p.Sent(UICode.UPDATECURRENCY));
        // Sent prints a position as "at", so this checks that one drop was shown but not where.
        Assert.Equal(new[] { "at" }, p.Sent(UICode.GOLDDROPSHOW));
        Assert.Equal(new[] { $"{1000 * factor}" }, p.Sent(UICode.ADDGOLDSHOW));
        Assert.False(p.Panel.gameObject.activeSelf);
        Assert.False(p.Panel.isAdvCallBack);
        Assert.Equal(1f, Time.timeScale);
        // the spinner turned while the video loaded and stopped when it came
        Assert.Equal(new[] { "" }, p.Sent(UICode.STARTLOADINGADV));
        Assert.Equal(new[] { "False" }, p.Sent(UICode.STOPTLOADINGADV));
    }

    /// <summary>
    /// Both offers lie exactly between two whole numbers: 2.5 goes down to the even 2 and 3.5 up to
    /// the even 4. Rounding halves away from zero would pay 3 in the first case.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2.0)]
    [InlineData(3.5, 4.0)]
    public void Offline_gold_taken_plainly_is_rounded_half_to_even_and_kept_in_the_save(double offered, double paid)
    {
        using var p = new Popup(VideoShow.CompleteAfter(5));
        double gold = RunModel.Current.Gold;
        p.Offer(UICode.OFFINEEARNING, new OfflineEarningOffered(offered, 60.0));
        p.Press(p.Panel.GetButton);
        p.G.Host.RunSeconds(1);
        Assert.Equal(new[] { $"{paid} False" }, p.Sent(UICode.UPDATECURRENCY));
        // saved at once: the prize is in the file, with whatever the kills brought meanwhile
        var saved = NrbfSaveFile.Decode(File.ReadAllBytes(Path.Combine(p.G.DataDir, "userData.txt")));
        // A range is used because kills may pay gold before and after the save. The least the file
        // can hold is the gold before the offer plus the prize, and the most is what the model
        // holds now.
        Assert.InRange(double.Parse(saved.Gold, System.Globalization.CultureInfo.InvariantCulture), gold + paid, RunModel.Current.Gold);
    }

    /// <summary>
    /// The payment count also serves as a factor in the diamond check: 0 leaves the gems as they
    /// were, and 1 adds 9, not 18.
    /// </summary>
    [Theory]
    [InlineData("declined", 0)]
    [InlineData("skipped", 0)]
    [InlineData("failed", 0)]
    [InlineData("watched", 1)]
    public void A_double_prize_is_paid_once_undoubled_and_only_after_a_full_view(string how, int payments)
    {
        // Only "skipped" changes the show and only "failed" changes the load; "declined" and
        // "watched" have the same video and differ in the button pressed.
        var show = how == "skipped" ? VideoShow.SkipAfter(2) : VideoShow.CompleteAfter(5);
        using var p = new Popup(show, how == "failed" ? VideoLoad.FailsAfter(1) : null);
        double gems = RunModel.Current.Diamonds;
        p.Offer(UICode.DOUBLEREWARD, new DoubleReward(9.0, 2160.0));
        Assert.Equal("9", p.Panel.DDiamondText!.text);
        if (how == "declined") p.Press(p.Panel.BackToMain);
        else p.Press(p.Panel.DAdvButton);
        // Ten seconds outlast a load of one second and a show of five, so a late or second payment
        // would be recorded too.
        p.G.Host.RunSeconds(10);

        Assert.Equal(payments == 1 ? new[] { "2160 False" } : Array.Empty<string>(), p.Sent(UICode.UPDATECURRENCY));
        Assert.Equal(payments == 1 ? new[] { "9" } : Array.Empty<string>(), p.Sent(UICode.UPDATADIAMOND));
        Assert.Equal(gems + 9 * payments, RunModel.Current.Diamonds);
        Assert.False(p.Panel.gameObject.activeSelf);
        if (how == "failed") Assert.True(Log.Contains(OfflineEarningPanel.LoadFailedLog));
    }

    [Fact]
    public void A_single_diamond_prize_taken_without_a_video_pays_the_prize_in_diamonds()
    {
        using var p = new Popup(VideoShow.CompleteAfter(5));
        double gems = RunModel.Current.Diamonds;
        // The second argument decides the currency: 2 pays diamonds here, while the next test
        // passes 1 and is paid in gold.
        p.Offer(UICode.SOLOREWARD, new SoloReward(50.0, 2));
        Assert.Equal("50", p.Panel.SDiamondOrGoldText!.text);
        p.Press(p.Panel.SGetButton);
        p.G.Host.RunSeconds(1);
        Assert.Equal(new[] { "50" }, p.Sent(UICode.UPDATADIAMOND));
        Assert.Equal(new[] { "at" }, p.Sent(UICode.DIAMONDDROPSHOW));
        Assert.Equal(new[] { "50" }, p.Sent(UICode.ADDGOLDSHOW));
        Assert.Empty(p.Sent(UICode.UPDATECURRENCY));
        Assert.Equal(gems + 50, RunModel.Current.Diamonds);
    }

    [Fact]
    public void A_second_press_while_loading_asks_once_and_a_late_reward_doubles_no_later_opening()
    {
        // Three seconds of loading leave room for both presses and for taking the plain prize
        // before the video is ready.
        using var p = new Popup(VideoShow.CompleteAfter(5), VideoLoad.LoadsAfter(3));
        p.Offer(UICode.SOLOREWARD, new SoloReward(100.0, 1));
        p.Press(p.Panel.SAdvButton);
        p.Press(p.Panel.SAdvButton);
        Assert.Single(p.Net.Requests);
        // the player gives up and takes the plain prize while the video still loads
        p.Press(p.Panel.SGetButton);
        p.G.Host.RunSeconds(1);
        Assert.Equal(new[] { "100 False" }, p.Sent(UICode.UPDATECURRENCY));
        p.G.Host.RunSeconds(10);
        // the video that came afterwards was not shown over the closed popup
        Assert.Empty(p.Net.Shows);

        // The same amount is offered again, so a doubling left over from the abandoned video would
        // show up as 200.
        p.Offer(UICode.SOLOREWARD, new SoloReward(100.0, 1));
        p.Press(p.Panel.SGetButton);
        p.G.Host.RunSeconds(1);
        Assert.Equal(new[] { "100 False", "100 False" }, p.Sent(UICode.UPDATECURRENCY));
    }

    [Fact]
    public void The_house_advert_pauses_play_takes_the_screen_and_pays_double_only_when_watched_to_the_end()
    {
        using var p = new Popup(VideoShow.CompleteAfter(5), house: true);
        var card = GameObject.Find("HouseAdvert")!.GetComponent<HouseAdvert>()!;
        // skipped: the plain gold
        p.Offer(UICode.OFFINEEARNING, new OfflineEarningOffered(300.0, 60.0));
        p.Press(p.Panel.DoubleGoldRewardButton);
        // Loading takes one second, so the card has been up for about half a second here.
        p.G.Host.RunSeconds(1.5f);
        Assert.True(card.Card!.activeSelf);
        Assert.True(HouseAdvert.IsPlaying);
        // The watched half below reaches the advert's end with this scale still at 0, so the
        // advert's progress cannot depend on scaled time.
        Assert.Equal(0f, Time.timeScale);
        Assert.True(card.Card.GetComponent<Modal>() != null);
        p.G.Host.RunSeconds(2);
        // About 2.5 of the 5 seconds have been shown, so this press counts as a skip. The same
        // button pressed after the full length, further down, counts as watched.
        card.SkipButton!.onClick.Invoke();
        p.G.Host.RunSeconds(1);
        Assert.False(card.Card.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(new[] { "300 False" }, p.Sent(UICode.UPDATECURRENCY));

        // watched: double
        p.Offer(UICode.OFFINEEARNING, new OfflineEarningOffered(300.0, 120.0));
        p.Press(p.Panel.DoubleGoldRewardButton);
        p.G.Host.RunSeconds(7);
        // The five seconds of the advert are over by now, yet play stays paused until the button
        // is pressed.
        Assert.Equal(0f, Time.timeScale);
        card.SkipButton.onClick.Invoke();
        p.G.Host.RunSeconds(1);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(new[] { "300 False", "600 False" }, p.Sent(UICode.UPDATECURRENCY));
    }

    [Fact]
    public void The_popup_opened_by_its_message_closes_with_its_close_button_without_an_error()
    {
        using var p = new Popup(VideoShow.CompleteAfter(5));
        // Entries from the scene's start are dropped, so the last check judges only what the popup
        // itself logs.
        Log.ClearEntries();
        p.Offer(UICode.OFFINEEARNING, new OfflineEarningOffered(40.0, 60.0));
        Assert.True(p.Panel.gameObject.activeSelf);
        Assert.True(p.Panel.OffineRewardFloor!.activeSelf);
        Assert.False(p.Panel.AirPlaneRewardFloor!.activeSelf);
        p.Press(p.Panel.CloseButton);
        p.G.Host.RunSeconds(1);
        Assert.False(p.Panel.gameObject.activeSelf);
        // Closing does not refuse the prize: the 40 offered are paid, undoubled.
        Assert.Equal(new[] { "40 False" }, p.Sent(UICode.UPDATECURRENCY));
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_medals_offline_rate_grows_the_shown_and_paid_offline_gold()
    {
        using var p = new Popup(VideoShow.CompleteAfter(5));
        ModalDataManager.Instance.hangIncomeAttackTotalGrowthRate = 0.1f;
        p.Offer(UICode.OFFINEEARNING, new OfflineEarningOffered(2.0, 60.0));
        // The label shows a whole 2 although about 2.2 is paid, so the medal's share keeps its
        // fraction in the payment.
        Assert.Equal("2", p.Panel.OfflineEarningText!.text);
        p.Press(p.Panel.GetButton);
        p.G.Host.RunSeconds(1);
        // the single-precision rate, widened
        Assert.Equal(new[] { $"{2 + 2 * (double)0.1f} False" }, p.Sent(UICode.UPDATECURRENCY));
    }
}
