using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>
/// What the reward popup holds unpaid survives a quit, a kill and a minimise during an advert: real saves and
/// preferences in a temp folder, a second start on the same folder, real taps.
/// </summary>
public sealed class KeptRewardTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravok-kept-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _copies = new();
    private readonly ManualWallClock _clock = new(new DateTime(2026, 12, 18, 9, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Utc);

    public KeptRewardTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        foreach (var dir in _copies.Append(_dir))
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A returning player's start on <paramref name="dir"/>, preferences on file, played to the road.</summary>
    private GameScene Start(string? dir = null, bool houseAdvert = false)
    {
        return new GameScene(new SceneOptions
        {
            DataDir = dir ?? _dir, WallClock = _clock, FilePreferences = true, Done = SceneOptions.Returning, Wait = Until.Shown, WaitFrames = 900,
            Before = _ =>
            {
                if (!houseAdvert) return;
                AdvertServices.Chosen = new AdvertServices
                {
                    Network = new HouseAdvertNetwork(),
                    Settings = new AdManagerSettings { AndroidVideoID = new() { "u0", "u1", "u2" }, OffAutoRequest = true },
                };
            },
        });
    }

    /// <summary>A game played with a kit in the knapsack and quit, then <paramref name="hoursAway"/> on the clock.</summary>
    private void SavedGame(double hoursAway)
    {
        using (Start())
            MsgCenter.Instance.Dispatch(UICode.UPDATEMEDICALKIT);
        Assert.Equal(1, SavedKits(_dir));
        _clock.Advance(TimeSpan.FromHours(hoursAway));
    }

    private static OfflineEarningPanel Panel => OfflineEarningPanel.Instance!;

    private static Recorder Payments()
    {
        var paid = new GameObject("paid").AddComponent<Recorder>();
        paid.Bind(UICode.UPDATECURRENCY, UICode.UPDATADIAMOND);
        return paid;
    }

    // a prize carries the flag that keeps it out of the task; kills pay without it
    private static string[] Paid(Recorder paid) => paid.Got
        .Where(m => m.code == (int)UICode.UPDATADIAMOND || m.msg is CurrencyChanged { RefreshProgress: false })
        .Select(m => ((UICode)m.code == UICode.UPDATADIAMOND ? "diamonds " : "gold ") + PayloadItems.Of(m.msg)[0])
        .ToArray();

    /// <summary>The saved kit tapped, its roll fixed; a diamond roll with the network up for the tap.</summary>
    private static void TapKit(GameScene g, int roll)
    {
        var hud = GameUIController.Instance;
        Assert.Equal(1, RunModel.Current.Kits);
        var kit = hud.boxParent!.GetComponentsInChildren<MedicalKitCtrl>(false).Single(k => k.gameObject.activeInHierarchy);
        var previous = (Dravok.Engine.Random.Source, Application.ReachabilityOverride);
        Dravok.Engine.Random.Source = new FixedRandom { Int = roll };
        // offline a kit never rolls diamonds
        if (roll > 90) Application.ReachabilityOverride = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        try { g.Click(kit); }
        finally { (Dravok.Engine.Random.Source, Application.ReachabilityOverride) = previous; }
        g.Host.RunSeconds(1);
        Assert.Equal(0, RunModel.Current.Kits);
    }

    private static (RewadType, double, double) Shown() => (Panel.defaultType, Panel.IncomeTotal, Panel.DDiamond);

    /// <summary>Takes the prize on screen the plain way (a double prize only with its video, so it stays).</summary>
    private static void Take(GameScene g)
    {
        var button = Panel.defaultType switch
        {
            RewadType.OFFLINE => Panel.GetButton!,
            RewadType.SOLO => Panel.SGetButton!,
            _ => throw new InvalidOperationException("a double prize is taken only with a video"),
        };
        g.Click(button);
        g.Host.RunSeconds(1);
    }

    private static int SavedKits(string dir) =>
        TaskRules.KitCount(NrbfSaveFile.Decode(File.ReadAllBytes(Path.Combine(dir, "userData.txt"))).rewardknapsack);

    public static TheoryData<string> AtAQuit => new() { "a kit's gold", "a kit's double prize", "a kit's gold, the time away waiting" };

    [Theory]
    [MemberData(nameof(AtAQuit))]
    public void A_quit_keeps_the_prize_on_screen_and_those_waiting_and_the_next_start_offers_them_once(string held)
    {
        SavedGame(0);
        var offered = new List<(RewadType, double, double)>();
        using (var g = Start())
        {
            TapKit(g, held == "a kit's double prize" ? 99 : 40);
            offered.Add(Shown());
            Assert.True(offered[0].Item2 > 0);
            if (held.EndsWith("the time away waiting", StringComparison.Ordinal))
            {
                g.Host.Pause();
                _clock.Advance(TimeSpan.FromMinutes(10));
                g.Host.Resume();
                g.Host.RunSeconds(1);
                Assert.Equal(1, Panel.WaitingCount);
                // no medal grows it
                Assert.True(OfflineGold.Instance.OfflineEarning > 0);
                offered.Add((RewadType.OFFLINE, OfflineGold.Instance.OfflineEarning, 0));
            }
        }

        using (var g = Start())
        {
            var paid = Payments();
            var again = new List<(RewadType, double, double)>();
            while (Panel.gameObject.activeSelf && again.Count < 4)
            {
                again.Add(Shown());
                if (Panel.defaultType == RewadType.DOUBLE) break;
                Take(g);
            }
            Assert.Equal(offered, again);
            Assert.Equal(0, RunModel.Current.Kits);
            Assert.Equal(offered.Where(o => o.Item1 != RewadType.DOUBLE).Select(o => "gold " + o.Item2), Paid(paid));
            if (held == "a kit's double prize")
            {
                // the double prize is declined this time: gone for good
                g.Click(Panel.BackToMain!);
                g.Host.RunSeconds(1);
                Assert.Empty(Paid(paid));
            }
            Assert.False(Panel.gameObject.activeSelf);
            Assert.False(PlayerPrefs.HasKey(OfflineEarningPanel.KeptKey));
        }

        // paid or declined, nothing comes back
        using (var g = Start())
        {
            Assert.False(Panel.gameObject.activeSelf);
            Assert.Equal(0, Panel.WaitingCount);
        }
    }

    [Fact]
    public void A_prize_taken_as_the_game_quits_is_paid_before_the_quit_s_save_and_not_offered_again()
    {
        SavedGame(0);
        double prize, gold;
        using (var g = Start())
        {
            TapKit(g, 40);
            prize = Panel.IncomeTotal;
            gold = RunModel.Current.Gold;
            // the quit comes while the popup scales out
            g.Click(Panel.SGetButton!);
            Assert.True(Panel.gameObject.activeSelf);
        }
        var saved = NrbfSaveFile.Decode(File.ReadAllBytes(Path.Combine(_dir, "userData.txt")));
        Assert.True(double.Parse(saved.Gold, System.Globalization.CultureInfo.InvariantCulture) >= gold + prize, "the prize taken was not paid");
        using (Start()) Assert.False(Panel.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(65)]
    public void A_kill_after_a_kit_is_used_keeps_its_prize_with_the_kit_count_that_no_longer_holds_it(int secondsLater)
    {
        SavedGame(0);
        string killed = Path.Combine(Path.GetTempPath(), "dravok-kept-killed-" + Guid.NewGuid().ToString("N"));
        _copies.Add(killed);
        (RewadType, double, double) offered;
        using (var g = Start())
        {
            TapKit(g, 40);
            offered = Shown();
            // the autosave comes while the prize waits on screen
            g.Host.RunSeconds(secondsLater);
            Assert.True(Panel.gameObject.activeSelf);
            // the files as a kill leaves them: no quit, no save after this moment
            Directory.CreateDirectory(killed);
            foreach (var file in Directory.GetFiles(_dir)) File.Copy(file, Path.Combine(killed, Path.GetFileName(file)));
        }
        Assert.Equal(0, SavedKits(killed));

        using (var g = Start(killed))
        {
            Assert.True(Panel.gameObject.activeSelf, "the kit is used up and its prize is gone");
            Assert.Equal(offered, Shown());
            var paid = Payments();
            Take(g);
            Assert.Equal(new[] { "gold " + offered.Item2 }, Paid(paid));
        }
    }

    [Theory]
    [InlineData("{\"type\":2}")]
    [InlineData("[{\"type\":7,\"gold\":100}]")]
    [InlineData("[{\"type\":\"SOLO\"}]")]
    [InlineData("[{\"type\":2,\"gold\":-5,\"kind\":1}]")]
    public void A_kept_copy_that_does_not_read_offers_nothing_and_the_game_goes_on(string kept)
    {
        SavedGame(0);
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["AirPlaneInTroFinish"] = "1",
            [OfflineEarningPanel.KeptKey] = kept,
        }));
        Log.ClearEntries();
        using var g = Start();
        Assert.False(Panel.gameObject.activeSelf);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && (e.Message.Contains("kept reward prizes") || e.Message.Contains("nothing is shown")));
        // the next prize is kept as usual
        TapKit(g, 40);
        Assert.Contains("\"type\":2", PlayerPrefs.GetString(OfflineEarningPanel.KeptKey));
    }

    [Fact]
    public void A_minimise_while_the_advert_card_plays_offers_the_time_away_after_the_video()
    {
        SavedGame(0);
        using var g = Start(houseAdvert: true);
        var paid = Payments();
        TapKit(g, 40);
        double prize = Panel.IncomeTotal;
        g.Click(Panel.SAdvButton!);
        var card = GameObject.Find("HouseAdvert")!.GetComponent<HouseAdvert>()!;
        g.Host.WaitFor(() => HouseAdvert.IsPlaying, 300);

        g.Host.Pause();
        _clock.Advance(TimeSpan.FromMinutes(10));
        g.Host.Resume();
        g.Host.RunSeconds(1);
        // the card and the prize under it stay as they were
        Assert.True(HouseAdvert.IsPlaying);
        Assert.Equal((RewadType.SOLO, prize), (Panel.defaultType, Panel.IncomeTotal));

        // watched to the end, then closed: the doubled prize, and then the time away
        g.Host.RunSeconds(6);
        card.SkipButton!.onClick.Invoke();
        g.Host.RunSeconds(1);
        Assert.Equal(new[] { "gold " + prize * 2 }, Paid(paid));
        Assert.True(Panel.gameObject.activeSelf, "the time away was not offered");
        Assert.Equal(RewadType.OFFLINE, Panel.defaultType);
        Assert.Equal(600, OfflineGold.Instance.OfflineTime);
        double gold = Panel.IncomeTotal;
        Assert.True(gold > 0);
        Take(g);
        Assert.Equal(new[] { "gold " + prize * 2, "gold " + gold }, Paid(paid));
    }
}
