/*
 * Plays the game, closes it and starts it again on one temp folder and one hand-moved clock, then
 * checks what reward the time away brings. `SavedGame` or a first `Start` leaves the save, the
 * clock moves while no scene is open, and the next `Start` reads it. Results are read from the
 * figures of `OfflineGold`, the number of offer lines in the log and `OfflineEarningPanel`.
 * Expected amounts are worked out from the loaded `RunModel`, so changed game tables do not break
 * them. Dispose one scene before starting the next, as they share the folder.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>The offline reward a returning player is offered at start, from a real save in a temp folder.</summary>
public sealed class OfflineOfferTests : IDisposable
{
    private const string Offered = "offline earnings offered";
    /// <summary>
    /// xUnit makes a new instance for each case, so the fresh name gives every case its own save.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravok-offline-" + Guid.NewGuid().ToString("N"));

    public OfflineOfferTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // A file still in use leaves the folder behind instead of failing a test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string SavePath => Path.Combine(_dir, "userData.txt");

    // every scene of a test reads this one wall clock, moved by hand between them
    private readonly ManualWallClock _clock = new(new DateTime(2026, 12, 18, 9, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Utc);

    /// <param name="prefsOnFile">the preferences in the folder's own file, so the boosts' copy reaches the next start</param>
    private GameScene Start(bool returning = true, bool prefsOnFile = false)
    {
        return new GameScene(new SceneOptions
        {
            DataDir = _dir, WallClock = _clock, FilePreferences = prefsOnFile, Done = returning ? SceneOptions.Returning : Array.Empty<string>(),
        });
    }

    /// <summary>A game played to the road and saved, the clock moved on (and the date by <paramref name="dateHours"/>), then the save edited as the case needs.</summary>
    private void SavedGame(double hoursAway, Action<UserInfo>? edit = null, double dateHours = 0)
    {
        using (var g = Start())
        {
            g.Host.WaitFor(() => EnvMoveCtrl.Instance.isLoadFinish, 600);
            // The scene is paused and closed before the clock moves, so the hours added below
            // count as time away and not as play.
            g.Host.Pause();
        }
        _clock.Advance(TimeSpan.FromHours(hoursAway));
        // Zero hours away with a shift of -3 leaves a save stamped three hours ahead of the clock,
        // which is how the case of a date set back is made.
        _clock.Shift(TimeSpan.FromHours(dateHours));
        if (edit == null) return;
        // The edit waits until the scene is closed, so the running game cannot write over it. It
        // also goes past the game's own saving and can plant values that play would not produce.
        var u = NrbfSaveFile.Decode(File.ReadAllBytes(SavePath));
        edit(u);
        File.WriteAllBytes(SavePath, NrbfSaveFile.Encode(u));
    }

    /// <summary>The car in use's record in a saved car string, changed.</summary>
    private static string EditCar(string cars, Action<Dictionary<string, double>> edit)
    {
        // The string is JSON inside JSON: each value of the outer dictionary is itself a
        // serialized record, so both levels are unpacked and packed again. The edit is applied to
        // every car in the string, which covers the one in use whichever it is.
        var outer = SerializeTools.DicFromJson<int, string>(cars);
        foreach (var id in outer.Keys.ToList())
        {
            var record = SerializeTools.DicFromJson<string, double>(outer[id]);
            edit(record);
            outer[id] = SerializeTools.DicToJson(record);
        }
        return SerializeTools.DicToJson(outer);
    }

    [Fact]
    public void An_hour_away_is_offered_once_as_the_formula_gives_it_from_the_saved_car_heroes_and_monster()
    {
        SavedGame(1, u =>
        {
            u.monsterCurrentHp = "1200";
            u.monsterCurrentValue = "55";
        });
        // Drops the lines logged while `SavedGame` played, so the count below belongs to this
        // start alone.
        Log.ClearEntries();
        using var g = Start();
        // Checked straight after the start, before the road has loaded: the offer does not wait
        // for loading to finish.
        Assert.Equal(3600, OfflineGold.Instance.OfflineTime);

        var car = RunModel.Current.currentCombatCar[RunModel.Current.CurrentBattleCar];
        int seats = (int)RunModel.Current.CurrentOwnCars[RunModel.Current.CurrentBattleCar]["CarNumber"];
        // Only as many heroes as the car has seats count, in group order, and their damage is
        // averaged over the seats. 1200 and 55 in the next step are the monster figures planted in
        // the save above.
        double heroes = RunModel.Current.CurrentBattleGroup.Take(seats).Sum(t => RunModel.Current.currentCombatTeam[t]["NormalAttackBasicDamageValue"]);
        double perSecond = (car["NormalAttackBasicDamageValue"] + heroes / seats) / 1200 * (car["currentCarIcomeBaseReward"] + 55) / 10;
        Assert.Equal(Math.Round(OfflineGold.Instance.OfflineTime * perSecond, MidpointRounding.ToEven), OfflineGold.Instance.OfflineEarning);
        // Without this the comparison above could pass with 0 on both sides.
        Assert.True(OfflineGold.Instance.OfflineEarning > 0);

        Assert.Equal(1, Log.Count(Offered));
        var panel = UIManager.GetPanel<OfflineEarningPanel>()!;
        Assert.Equal((OfflineGold.Instance.OfflineEarning, OfflineGold.Instance.OfflineTime), panel.LastOffer);
        Assert.True(panel.gameObject.activeSelf, "the popup stays open until the player takes the gold");

        // the loading and a pause and resume come after: nothing new to offer, nothing offered again
        g.Host.WaitFor(() => EnvMoveCtrl.Instance.isLoadFinish, 600);
        g.Host.Pause();
        g.Host.Resume();
        g.Host.Run(10);
        Assert.Equal(1, Log.Count(Offered));
    }

    [Theory]
    // boost hours bought, minutes played after buying, hours away, the date moved by hours during play and
    // put back while away → seconds away the boost ran
    [InlineData(1, 0, 2, 0, 3600)]
    [InlineData(3, 0, 2, 0, 7200)]
    [InlineData(1, 40, 2, 0, 1200)]
    [InlineData(1, 61, 2, 0, 0)]
    [InlineData(1, 0, 0.5, 0, 1800)]
    [InlineData(1, 40, 2, -24, 1200)]
    [InlineData(1, 40, 2, 24, 1200)]
    [InlineData(3, 20, 1, -87600, 3600)]
    public void The_offline_boost_doubles_the_rounded_reward_for_the_time_it_ran(int boostHours, int played, double hoursAway, double dateHours, double boosted)
    {
        using (var g = Start(prefsOnFile: true))
        {
            g.Host.WaitFor(() => EnvMoveCtrl.Instance.isLoadFinish, 600);
            BufferManager.Instance.AddBuffer((int)BufferType.Offline, boostHours);
            // The date is moved only after the purchase and put back once the scene is closed. The
            // next start therefore sees no net shift, and just a boost counted by the date would
            // come out wrong.
            _clock.Shift(TimeSpan.FromHours(dateHours));
            // Play uses up the boost: one hour less 40 minutes leaves 20, so 1200 of the 7200
            // seconds away are doubled. After 61 minutes nothing is left.
            _clock.Advance(TimeSpan.FromMinutes(played));
        }
        _clock.Shift(TimeSpan.FromHours(-dateHours));
        _clock.Advance(TimeSpan.FromHours(hoursAway));

        using var again = Start(prefsOnFile: true);
        var gc = again.Controller;
        double away = hoursAway * 3600;
        Assert.Equal(away, OfflineGold.Instance.OfflineTime);
        // The boost flag is false because the expected sum adds the boosted share itself.
        var inp = new OfflineInputs(RunModel.Current.CurrentOwnCars, RunModel.Current.currentCombatCar, RunModel.Current.CurrentBattleCar, RunModel.Current.currentCombatTeam,
            RunModel.Current.CurrentBattleGroup, gc.userInfoData!.MonsterCurrentHp, gc.userInfoData.MonsterCurrentValue, false);
        // Each share is rounded before the two are added; rounding the sum instead could differ by
        // one gold.
        double Whole(double seconds) => Math.Round(OfflineEarnings.Raw(seconds, inp), MidpointRounding.ToEven);
        Assert.True(Whole(away) > 0);
        Assert.Equal(Whole(away) + (boosted > 0 ? Whole(boosted) : 0), OfflineGold.Instance.OfflineEarning);
        // a boost that ended while away is gone once it has been counted
        Assert.Equal(boostHours * 60 > played + hoursAway * 60, RunModel.Current.bufferContainer.ContainsKey(BufferType.Offline));
    }

    /// <summary>
    /// The texts are also compared in the test body to choose the setup, so a changed wording must
    /// be changed there too.
    /// </summary>
    public static TheoryData<string, int> OpenAtAMinimise => new()
    {
        { "the offline offer", 0 }, { "the offline offer", 10 }, { "a kit's gold", 0 }, { "a kit's gold", 10 },
    };

    [Theory]
    [MemberData(nameof(OpenAtAMinimise))]
    public void A_popup_open_at_a_minimise_stays_as_it_is_and_the_time_away_is_offered_after_it(string open, int minutesAway)
    {
        // The offline case needs an hour away to have its popup open from the start. The kit case
        // needs none, because the panel must still be closed when the kit is clicked.
        SavedGame(open == "the offline offer" ? 1 : 0);
        using var g = Start();
        // The pattern holds when the loading panel is not found as well as when it is inactive.
        g.Host.WaitFor(() => EnvMoveCtrl.Instance.isLoadFinish && GameObject.Find("LoadingPanel") is not { activeInHierarchy: true }, 900);
        var panel = OfflineEarningPanel.Instance!;
        var paid = new GameObject("paid").AddComponent<Recorder>();
        paid.Bind(UICode.UPDATECURRENCY, UICode.UPDATADIAMOND);
        if (open == "a kit's gold")
        {
            Assert.False(panel.gameObject.activeSelf);
            MsgCenter.Instance.Dispatch(UICode.UPDATEMEDICALKIT);
            var kit = GameUIController.Instance.boxParent!.GetComponentsInChildren<MedicalKitCtrl>(false).Single(k => k.gameObject.activeInHierarchy);
            // The random source is shared engine-wide, so the fixed roll covers the click alone
            // and the old source returns even if the click throws.
            var previous = Dravok.Engine.Random.Source;
            // a plain gold roll
            Dravok.Engine.Random.Source = new FixedRandom { Int = 40 };
            try { g.Click(kit); }
            finally { Dravok.Engine.Random.Source = previous; }
        }
        g.Host.RunSeconds(1);
        Assert.True(panel.gameObject.activeSelf);
        // Kind, amount and displayed text are kept together, so an offer that overwrites any of
        // them after the resume is caught.
        var shown = (panel.defaultType, panel.IncomeTotal, Shown(panel));
        Assert.True(shown.IncomeTotal > 0);

        g.Host.Pause();
        _clock.Advance(TimeSpan.FromMinutes(minutesAway));
        g.Host.Resume();
        g.Host.RunSeconds(1);
        Assert.True(panel.gameObject.activeSelf, "the open popup was hidden unpaid");
        Assert.Equal(shown, (panel.defaultType, panel.IncomeTotal, Shown(panel)));

        // The two kinds of reward are taken with different buttons of the same panel.
        g.Click(panel.defaultType == RewadType.OFFLINE ? panel.GetButton! : panel.SGetButton!);
        g.Host.RunSeconds(1);
        // The whole list is compared, so a reward paid twice fails as surely as one not paid.
        Assert.Equal(new[] { shown.IncomeTotal }, Gold(paid));
        if (minutesAway == 0)
        {
            Assert.False(panel.gameObject.activeSelf);
            return;
        }
        // the time away comes next, as its own offer
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal(RewadType.OFFLINE, panel.defaultType);
        // Ten minutes give 600 s: the hour already offered in the first case must not be counted
        // again.
        Assert.Equal(minutesAway * 60.0, OfflineGold.Instance.OfflineTime);
        double away = panel.IncomeTotal;
        Assert.True(away > 0);
        g.Click(panel.GetButton!);
        g.Host.RunSeconds(1);
        Assert.Equal(new[] { shown.IncomeTotal, away }, Gold(paid));
        Assert.False(panel.gameObject.activeSelf);
    }

    private static string Shown(OfflineEarningPanel p) =>
        p.defaultType == RewadType.OFFLINE ? p.OfflineEarningText!.text : p.SDiamondOrGoldText!.text;

    // a prize comes with the flag that keeps it out of the task; kills pay without it
    private static double[] Gold(Recorder paid) =>
        paid.Got.Where(m => m.code == (int)UICode.UPDATECURRENCY && m.msg is CurrencyChanged { RefreshProgress: false }).Select(m => ((CurrencyChanged)m.msg!).Gold).ToArray();

    /// <summary>
    /// These texts select the damage in the test below. One reworded here alone would leave the
    /// save sound, so change both together.
    /// </summary>
    public static TheoryData<string> NoOffer => new()
    {
        "a new player", "the date set back while closed", "an unreadable save time", "no record of the car in use",
        "more seats than heroes", "an endless car damage",
    };

    [Theory]
    [MemberData(nameof(NoOffer))]
    public void Nothing_is_offered_for(string why)
    {
        // All cases but the date one are five hours away, so a short absence cannot be what
        // withholds the offer. The new player also has such a save in the folder and differs only
        // in the empty `Done` list.
        SavedGame(why == "the date set back while closed" ? 0 : 5, dateHours: why == "the date set back while closed" ? -3 : 0, edit: u =>
        {
            if (why == "an unreadable save time") u.parrainage = "the day before yesterday";
            if (why == "no record of the car in use") u.currentCombatCar = u.currentOwnCar = "";
            // Both car strings get the same damaged text, so neither can supply a sound record in
            // place of the other.
            if (why == "more seats than heroes") u.currentCombatCar = u.currentOwnCar = EditCar(u.currentOwnCar, r => r["CarNumber"] = 9);
            if (why == "an endless car damage") u.currentCombatCar = u.currentOwnCar = EditCar(u.currentOwnCar, r => r["NormalAttackBasicDamageValue"] = double.PositiveInfinity);
        });
        Log.ClearEntries();
        // the start completes a damaged record from the table and says so
        using var g = Start(returning: why != "a new player").ExpectErrors("saved car record", "the save holds no usable car", "has no seat");
        // Waiting for the road also catches an offer that would come later than the start.
        g.Host.WaitFor(() => EnvMoveCtrl.Instance.isLoadFinish, 600);
        Assert.Equal(0, OfflineGold.Instance.OfflineEarning);
        Assert.Equal(0, Log.Count(Offered));
        Assert.Null(UIManager.GetPanel<OfflineEarningPanel>()!.LastOffer);
    }

    [Theory]
    [InlineData("1500", 1500)]
    [InlineData("-3600", 0)]
    [InlineData("NaN", 0)]
    [InlineData("Infinity", 0)]
    [InlineData("lots", 0)]
    public void Offline_seconds_sent_as_text_count_as_given_and_never_below_zero(string parrainage, double seconds)
    {
        using var g = Start();
        g.Host.WaitFor(() => EnvMoveCtrl.Instance.isLoadFinish, 600);
        var gc = g.Controller;
        Log.ClearEntries();
        // With this off, `Parrainage` is taken as a number of seconds instead of a saved time.
        gc.IsLocalData = false;
        gc.userInfoData!.Parrainage = parrainage;
        OfflineGold.Instance.GetTimeInterval();
        OfflineGold.Instance.CalculateOfflineEarnings();
        Assert.Equal(seconds, OfflineGold.Instance.OfflineTime);
        Assert.Equal(seconds > 0 ? 1 : 0, Log.Count(Offered));

        // "0" keeps the figure, and a kept figure is not offered a second time
        gc.userInfoData.Parrainage = "0";
        // "1500" first gives one offer. After "0" the time still reads 1500 while the count stays
        // 1, so a non-zero `OfflineTime` does not by itself mean that a new offer is due.
        OfflineGold.Instance.GetTimeInterval();
        OfflineGold.Instance.CalculateOfflineEarnings();
        Assert.Equal(seconds, OfflineGold.Instance.OfflineTime);
        Assert.Equal(seconds > 0 ? 1 : 0, Log.Count(Offered));
    }

    [Fact]
    public void The_store_s_ten_hours_are_the_same_formula_not_rounded_and_leave_the_run_s_figures()
    {
        SavedGame(0, u => u.parrainage = "0");
        using var g = Start();
        var gc = g.Controller;
        (OfflineGold.Instance.OfflineTime, OfflineGold.Instance.OfflineEarning) = (12, 34);
        // The figures 12 and 34 set above are only marks: neither this call nor the one for 0
        // seconds may change them.
        double tenHours = OfflineGold.Instance.OfflineEarningsHandler(36000);
        Assert.Equal(tenHours, OfflineEarnings.Raw(36000, new OfflineInputs(RunModel.Current.CurrentOwnCars, RunModel.Current.currentCombatCar, RunModel.Current.CurrentBattleCar,
            RunModel.Current.currentCombatTeam, RunModel.Current.CurrentBattleGroup, gc.userInfoData!.MonsterCurrentHp, gc.userInfoData.MonsterCurrentValue, false)));
        Assert.True(tenHours > 0);
        Assert.Equal(0, OfflineGold.Instance.OfflineEarningsHandler(0));
        Assert.Equal((12.0, 34.0), (OfflineGold.Instance.OfflineTime, OfflineGold.Instance.OfflineEarning));
    }
}
