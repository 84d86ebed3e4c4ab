/*
 * Runs the rewarded-video controller inside a real game scene against a scripted network, and
 * checks what it reports and what it asks the network for. Each scene gets its network, settings
 * and remote configuration through AdvertServices.Chosen, set in the scene's Before hook. Running
 * the host's frames moves game time, and with it the scripted answers and the controller's
 * countdown. Results are read from the controller's events through Heard, from the network's own
 * record of requests and shows, or, for the gold button, from messages on the game's bus. A
 * listener has to be attached before the load or show it is meant to hear.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>The rewarded-video controller in the real scene, on a scripted network whose clock follows the frames.</summary>
public class AdvertTests
{
    /// <summary>A scene whose controller runs on <paramref name="net"/> (and <paramref name="remote"/>), with no background caching unless asked.</summary>
    internal static GameScene Scene(ScriptedRewardedVideo net, IRemoteConfig? remote = null, bool cache = false, Until wait = Until.Nothing, params string[] units)
    {
        // Naming no units means the three default ones, so this helper cannot build a scene
        // without units; the test that needs one makes its own. Automatic caching is turned off by
        // default so that a test's request counts hold only the loads it asked for.
        var settings = new AdManagerSettings { AndroidVideoID = (units.Length > 0 ? units : new[] { "u0", "u1", "u2" }).ToList(), OffAutoRequest = !cache };
        return new GameScene(new SceneOptions { Before = _ => AdvertServices.Chosen = new AdvertServices { Network = net, RemoteConfig = remote, Settings = settings }, Wait = wait });
    }

    /// <summary>
    /// Looked up at each use, because the instance belongs to the scene that is running; it is only
    /// valid once a scene has been created.
    /// </summary>
    private static VideoAdsController Ads => VideoAdsController.instance!;

    /// <summary>What the controller raised, with the game time it was raised at.</summary>
    private sealed class Heard
    {
        public readonly List<(string what, double at)> Events = new();

        /// <summary>
        /// The texts built here are what the tests compare with: "Received reward 1" is the reward
        /// event's three arguments joined by spaces. The cached and closed events drop their
        /// argument, so a test cannot tell from them which unit was meant.
        /// </summary>
        public Heard(VideoAdsController ads)
        {
            ads.MOnRewardedVideoLoadedEvent += a => Add("loaded " + a);
            ads.MOnRewardedVideoLoadedCacheEvent += a => Add("cached");
            ads.MOnRewardedVideoFailedEvent += (a, b) => Add($"failed {a} {b}");
            ads.MOnRewardedVideoReceivedRewardEvent += (a, label, amount) => Add($"{a} {label} {amount}");
            ads.MOnRewardedVideoClosedEvent += a => Add("closed");
        }

        private void Add(string what) => Events.Add((what, Time.time));

        /// <summary>What the controller raised, without the background caching's news.</summary>
        public string[] Names => Events.Select(e => e.what).Where(w => w != "cached").ToArray();
    }

    [Fact]
    public void A_load_nobody_answers_fails_once_thirty_one_seconds_of_game_time_later_and_stands_still_while_paused()
    {
        var net = new ScriptedRewardedVideo { DefaultLoad = VideoLoad.Never };
        // the loading screen sets the time scale itself
        using var g = Scene(net, wait: Until.Shown);
        var heard = new Heard(Ads);
        Ads.LoadVideo();
        // Ten seconds at scale 0 add nothing to game time, the next 30.9 end just short of the
        // limit, and 0.3 more bring the total to 31.2. The failure must therefore carry a time
        // between 31.0 and 31.1 after this start.
        double start = Time.time;
        Time.timeScale = 0;
        g.Host.RunSeconds(10);
        Time.timeScale = 1;
        g.Host.RunSeconds(30.9f);
        Assert.Empty(heard.Events);
        g.Host.RunSeconds(0.3f);
        Assert.Equal(new[] { "failed loadFailed loadFailed" }, heard.Names);
        Assert.InRange(heard.Events[0].at - start, 31.0, 31.1);
        // Runs well past another full countdown, so a timer that was left running or started again
        // would show up as a second event.
        g.Host.RunSeconds(40);
        Assert.Single(heard.Events);
    }

    [Theory]
    [InlineData(10.0, "loaded OnRewardedVideoLoadedEvent")]
    [InlineData(HouseAdvertNetwork.LateSeconds, "failed loadFailed loadFailed")]
    public void A_load_answered_in_time_is_reported_and_one_in_the_last_second_is_not(double after, string expected)
    {
        var net = new ScriptedRewardedVideo { DefaultLoad = VideoLoad.LoadsAfter(after) };
        using var g = Scene(net);
        g.Host.Run(2);
        var heard = new Heard(Ads);
        Ads.LoadVideo();
        // Long enough for the countdown to run out and for the late answer to arrive after it,
        // which the readiness check below depends on.
        g.Host.RunSeconds(70);
        Assert.Equal(new[] { expected }, heard.Names);
        // a late video is still kept for the next show
        Assert.True(Ads.IsVideoReady());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_unit_failing_tries_the_drawn_one_then_each_other_once_and_fails_once(int seed)
    {
        var net = new ScriptedRewardedVideo { DefaultLoad = VideoLoad.FailsAfter(1) };
        using var g = Scene(net);
        g.Host.Run(2);
        var heard = new Heard(Ads);
        // Seeds the engine's random numbers just before the load, so the unit drawn first is the
        // same on each run. The test does not assume which unit a seed gives; it works out the
        // order from the first request.
        Dravok.Engine.Random.InitState(seed);
        Ads.LoadVideo();
        // Three failures of one second each are over long before the 31-second countdown. The rest
        // of the time shows that the countdown does not add a failure of its own.
        g.Host.RunSeconds(40);
        var tried = net.Requests.Select(r => r.unit).ToArray();
        Assert.Equal(3, tried.Length);
        Assert.Equal(new[] { "u0", "u1", "u2" }, tried.Order());
        // After the drawn unit the others follow in list order, wrapping at the end: if u2 is
        // drawn first, u0 and then u1 come next.
        int first = Ads._rewardedVideoAdUnits.IndexOf(tried[0]);
        Assert.Equal(new[] { tried[0], Ads._rewardedVideoAdUnits[(first + 1) % 3], Ads._rewardedVideoAdUnits[(first + 2) % 3] }, tried);
        Assert.Equal(new[] { "failed loadFailed loadFailed" }, heard.Names);
        Assert.All(net.Requests, r => Assert.Equal((VideoAdsController.Keywords, 99999.0, 99999.0), (r.keywords, r.latitude, r.longitude)));
        // The network raises its events on other threads than the one running this test, so the
        // controller's handling of them is exercised across threads.
        Assert.All(net.EventThreads, t => Assert.NotEqual(Environment.CurrentManagedThreadId, t));
    }

    [Fact]
    public void A_last_unit_failing_after_the_countdown_ran_out_raises_no_second_failure()
    {
        // The first unit fails at 20 seconds and the second is asked, to fail at about 40. The
        // countdown ends at 31, between the two, so the only failure reported is the countdown's
        // and the later one must stay silent.
        var net = new ScriptedRewardedVideo { DefaultLoad = VideoLoad.FailsAfter(20) };
        using var g = Scene(net, units: new[] { "u0", "u1" });
        g.Host.Run(2);
        var heard = new Heard(Ads);
        Ads.LoadVideo();
        g.Host.RunSeconds(60);
        Assert.Equal(2, net.Requests.Count);
        Assert.Equal(new[] { "failed loadFailed loadFailed" }, heard.Names);
    }

    [Fact]
    public void A_video_cached_during_a_user_load_is_reported_as_loaded_and_no_failure_follows()
    {
        // the user's unit never answers; the caching's request of another unit does
        var net = new ScriptedRewardedVideo { DefaultLoad = VideoLoad.LoadsAfter(3) };
        using var g = Scene(net, cache: true, units: new[] { "u0", "u1" });
        g.Host.Run(2);
        var heard = new Heard(Ads);
        Dravok.Engine.Random.InitState(7);
        Ads.LoadVideo();
        // LoadVideo sends its request before it returns, and the first caching round has not begun
        // after two frames, so the last request is the user's. The drawn unit is known only from
        // here, which is why its script is set after the load.
        string drawn = net.Requests[^1].unit;
        net.Loads[drawn] = VideoLoad.Never;
        // initialised at once: the first caching comes a second later
        g.Host.RunSeconds(40);
        Assert.Equal(new[] { "loaded OnRewardedVideoLoadedEvent" }, heard.Names);
        Assert.True(Ads.IsVideoReady());
    }

    [Theory]
    [InlineData(VideoShowKind.Complete, "Received reward 1|closed")]
    [InlineData(VideoShowKind.Skip, "closed")]
    public void A_shown_video_reports_its_reward_only_when_watched_and_caching_follows_the_close(VideoShowKind kind, string expected)
    {
        var net = new ScriptedRewardedVideo { DefaultLoad = VideoLoad.LoadsAfter(1), NextShow = new VideoShow(kind, 5) };
        using var g = Scene(net, cache: true);
        // Caching begins after one second and a load takes one more, so a video is ready within
        // these three.
        g.Host.RunSeconds(3);
        Assert.True(Ads.IsVideoReady());
        var heard = new Heard(Ads);
        // Remembers how many requests came before the show, so that only those made afterwards can
        // satisfy the last check. Caching had already asked for the same unit once.
        int asked = net.Requests.Count;
        Ads.ShowVideo();
        Assert.Equal(new[] { Ads.VideoId }, net.Shows);
        // One second more than the video lasts, so that its close has been reported as well.
        g.Host.RunSeconds(6);
        Assert.Equal(expected, string.Join("|", heard.Names));
        // the close asks at once for the unit it used up
        Assert.Contains(net.Requests.Skip(asked), r => r.unit == Ads.VideoId);
    }

    [Fact]
    public void Caching_starts_a_second_after_the_network_is_ready_and_repeats()
    {
        var net = new ScriptedRewardedVideo { DefaultLoad = VideoLoad.Never };
        using var g = Scene(net, cache: true);
        Assert.Equal(new[] { "u0" }, net.Initializations);
        // The two runs lie on either side of the one-second mark: nothing is asked at 0.8 seconds,
        // and at 1.2 each of the three units has been asked once.
        g.Host.RunSeconds(0.8f);
        Assert.Empty(net.Requests);
        g.Host.RunSeconds(0.4f);
        Assert.Equal(3, net.Requests.Count);
        // In two more minutes exactly one further round of three is made, even though none of the
        // first requests was ever answered.
        g.Host.RunSeconds(120);
        Assert.Equal(6, net.Requests.Count);
    }

    /// <summary>
    /// Each row gives a name, how the fetch ends, the fetched text and the units expected
    /// afterwards. A null text leaves the key unset. In the last row the banner ids do not count as
    /// videos, and the empty string and the number 7 are dropped, which leaves r1 and r2; a list
    /// with no usable id keeps the units from the settings.
    /// </summary>
    public static TheoryData<string, RemoteFetchKind, string?, string> RemoteCases => new()
    {
        { "absent", RemoteFetchKind.Faulted, null, "u0 u1 u2" },
        { "cancelled", RemoteFetchKind.Cancelled, null, "u0 u1 u2" },
        { "malformed", RemoteFetchKind.Ok, "{\"videoIds\": [", "u0 u1 u2" },
        { "non-object", RemoteFetchKind.Ok, "[1, 2]", "u0 u1 u2" },
        { "empty ids", RemoteFetchKind.Ok, "{\"videoIds\": [\"\", \"  \"]}", "u0 u1 u2" },
        { "an empty list", RemoteFetchKind.Ok, "{\"videoIds\": []}", "u0 u1 u2" },
        { "new ids", RemoteFetchKind.Ok, "{\"bannerIds\": [\"b\"], \"videoIds\": [\"r1\", \"\", 7, \"r2\"]}", "r1 r2" },
    };

    [Theory]
    [MemberData(nameof(RemoteCases))]
    public void The_remote_configuration_replaces_the_units_only_with_real_ids(string what, RemoteFetchKind outcome, string? value, string units)
    {
        var remote = new ScriptedRemoteConfig { Outcome = outcome };
        if (value != null) remote.Values[RemoteAdConfig.Key] = value;
        var net = new ScriptedRewardedVideo { DefaultLoad = VideoLoad.LoadsAfter(1) };
        using var g = Scene(net, remote);
        // Waits in real time, since the fetch is a task. The wait handle is signalled however the
        // task ends, whereas Task.Wait would throw in the faulted and cancelled cases.
        Assert.True(((IAsyncResult)Ads.RemoteFetch!).AsyncWaitHandle.WaitOne(5000), what);
        g.Host.Run(2);
        Assert.Equal(units, string.Join(" ", Ads._rewardedVideoAdUnits));
        // The lookup throws for a unit with no entry, so this also checks that units taken from
        // the remote configuration were entered in the loaded mapping, each as not yet loaded.
        Assert.All(Ads._rewardedVideoAdUnits, u => Assert.False(Ads._adUnitToLoadedMapping[u]));
        // and the units still load
        Ads.LoadVideo();
        g.Host.RunSeconds(2);
        Assert.True(Ads.IsVideoReady(), what);
    }

    [Fact]
    public void Without_units_a_load_raises_nothing_and_the_network_is_not_started()
    {
        var net = new ScriptedRewardedVideo();
        using var g = new GameScene(new SceneOptions { Before = _ => AdvertServices.Chosen = new AdvertServices { Network = net, Settings = new AdManagerSettings() } });
        var heard = new Heard(Ads);
        Ads.LoadVideo();
        // Outlasts the 31-second countdown, so a load that had started one without any unit would
        // be heard failing.
        g.Host.RunSeconds(40);
        Assert.Empty(heard.Events);
        Assert.Empty(net.Initializations);
    }

    [Fact]
    public void A_posted_action_runs_in_the_next_frame_in_order_and_a_missing_one_is_refused()
    {
        using var g = new GameScene();
        var queue = new GameObject("q").AddComponent<MainThreadQueue>();
        var ran = new List<int>();
        // The copy in n is needed: the lambdas would otherwise share the loop variable and add
        // whatever value it had when they ran, not 0 to 49.
        var posting = new Thread(() => { for (int i = 0; i < 50; i++) { int n = i; queue.Post(() => ran.Add(n)); } });
        posting.Start();
        posting.Join();
        // The posting thread has finished, yet nothing has run: Post only queues. The list is then
        // filled while the frame runs, so it needs no lock.
        Assert.Empty(ran);
        g.Host.Run(1);
        Assert.Equal(Enumerable.Range(0, 50), ran);
        Assert.Equal("action", Assert.Throws<ArgumentNullException>(() => queue.Post(null!)).ParamName);
    }

    [Theory]
    [InlineData("loads", "complete")]
    [InlineData("loads", "skip")]
    [InlineData("fails", "complete")]
    public void The_video_for_gold_button_plays_the_video_it_loads_and_a_full_view_pays_gold(string load, string show)
    {
        bool loads = load == "loads", full = show == "complete";
        var net = new ScriptedRewardedVideo
        {
            DefaultLoad = loads ? VideoLoad.LoadsAfter(2) : VideoLoad.FailsAfter(2),
            NextShow = full ? VideoShow.CompleteAfter(5) : VideoShow.SkipAfter(2),
        };
        using var g = Scene(net, wait: Until.Shown);
        var heard = new GameObject("heard").AddComponent<Recorder>();
        heard.Bind(UICode.STARTLOADINGADV, UICode.STOPTLOADINGADV, UICode.ALERTINIT, UICode.UPDATECURRENCY);
        // Worked out before the video is played, from the same handler and span the offer uses,
        // and compared exactly with the gold paid. It must be above zero, or the payment check
        // would prove little.
        double hour = OfflineGold.Instance.OfflineEarningsHandler(VideoGold.Seconds);
        Assert.True(hour > 0);
        g.Click(GameUIController.Instance.DetAddGoldButton!);
        // a second press while the first load runs starts nothing
        g.Click(GameUIController.Instance.DetAddGoldButton!);
        // Covers the longest case: two seconds of loading and five of video make seven, and three
        // units failing after two seconds each make six.
        g.Host.RunSeconds(10);
        // Currency messages with RefreshProgress set are left out, because other income during the
        // run sends them at times the test does not control. The remaining codes must match in
        // order as well as in number.
        var codes = heard.Got.Where(h => h.code != (int)UICode.UPDATECURRENCY || h.msg is CurrencyChanged { RefreshProgress: false }).Select(h => (UICode)h.code);
        var expected = new List<UICode> { UICode.STARTLOADINGADV, UICode.STOPTLOADINGADV };
        if (!loads) expected.Add(UICode.ALERTINIT);
        if (loads && full) expected.Add(UICode.UPDATECURRENCY);
        Assert.Equal(expected, codes);
        // one load for both presses: a video (and the caching of every unit once it closed), or each unit tried once
        Assert.Equal(loads ? 1 + 3 : 3, net.Requests.Count);
        Assert.Equal(loads ? 1 : 0, net.Shows.Count);
        // what the button paid: the kills on the road pay beside it
        var paid = heard.Got.Select(h => h.msg).OfType<CurrencyChanged>().Where(c => !c.RefreshProgress).Select(c => c.Gold);
        Assert.Equal(loads && full ? new[] { hour } : Array.Empty<double>(), paid);
    }

    [Fact]
    public void A_watched_video_pays_through_its_offer_with_no_hud()
    {
        var net = new ScriptedRewardedVideo { DefaultLoad = VideoLoad.LoadsAfter(2), NextShow = VideoShow.CompleteAfter(5) };
        using var g = Scene(net, wait: Until.Shown);
        // With the HUD's object gone, neither the payment nor its message can depend on the HUD;
        // the offer itself has to do both.
        EngineObject.DestroyImmediate(GameUIController.Instance.gameObject);
        var heard = new GameObject("heard").AddComponent<Recorder>();
        heard.Bind(UICode.UPDATECURRENCY);
        double hour = OfflineGold.Instance.OfflineEarningsHandler(VideoGold.Seconds);
        var flown = new List<double>();
        VideoGold.Current.Paying += flown.Add;
        VideoGold.Current.Press();
        // Pressed again while the first load is still running. One payment and one show at the end
        // prove that the second press was ignored.
        VideoGold.Current.Press();
        g.Host.RunSeconds(10);
        Assert.Equal(new[] { hour }, flown);
        Assert.Equal(new[] { hour }, heard.Got.Select(h => h.msg).OfType<CurrencyChanged>().Where(c => !c.RefreshProgress).Select(c => c.Gold));
        Assert.Single(net.Shows);
    }
}
