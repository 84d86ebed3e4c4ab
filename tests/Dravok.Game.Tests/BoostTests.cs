/*
 * Checks how timed boosts are bought, added up, shown, saved and ended when the date and the boot
 * clock disagree. Tests move a ManualWallClock by hand: Advance lets time pass and uses up boost
 * minutes, while Shift moves the date alone and should use none. BoostScene gives the simple tests
 * a scene on that clock; the save tests start several scenes in turn over one data directory. An
 * ended boost reads 0 at once, but it leaves RunModel's bufferContainer only at the next reading
 * during play, so tests run frames after moving the clock.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>Timed boosts on the scene's clocks: bought on the date, run by the boot clock.</summary>
public class BoostTests
{
    private static readonly DateTime T0 = new(2026, 5, 4, 10, 0, 0, DateTimeKind.Utc);

    private sealed class BoostScene : IDisposable
    {
        public readonly ManualWallClock Clock = new(T0);
        public readonly GameScene G;

        public BoostScene()
        {
            // The scene gets this same clock object, so moving Clock later in a test moves the
            // time the running scene reads.
            G = new GameScene(new SceneOptions { WallClock = Clock, Wait = Until.Loaded, Settle = 2 });
        }

        public BufferManager B => BufferManager.Instance;
        public int Left(BufferType t) => B.DetBufferTimeStatus((int)t);
        public void Dispose() => G.Dispose();
    }

    /// <summary>
    /// Traces the sum through two purchases: 60 bought less 20 played leaves 40, and 2 hours more
    /// make 160. After 130 more minutes 30 are left, and another 2 hours make 150.
    /// </summary>
    [Fact]
    public void Bought_hours_become_minutes_and_more_hours_add_to_what_is_left()
    {
        using var s = new BoostScene();
        s.B.AddBuffer((int)BufferType.Damage, 1);
        Assert.Equal(60, s.Left(BufferType.Damage));
        Assert.True(s.B.DamageBuffer!.gameObject.activeSelf);
        s.Clock.Advance(TimeSpan.FromMinutes(20));
        s.B.AddBuffer((int)BufferType.Damage, 2);
        // The inner dictionary maps minutes to a start time. A second purchase has to replace the
        // old entry with the new total, as two entries would make the minutes left ambiguous.
        var entry = Assert.Single(RunModel.Current.bufferContainer[BufferType.Damage]);
        Assert.Equal(160, entry.Key);
        Assert.Equal(160, s.Left(BufferType.Damage));
        s.Clock.Advance(TimeSpan.FromMinutes(130));
        s.B.AddBuffer((int)BufferType.Damage, 2);
        Assert.Equal(150, s.Left(BufferType.Damage));
    }

    [Fact]
    public void A_boost_ends_on_its_minute_and_goes_within_a_second_of_play_taking_the_doubling_with_it()
    {
        using var s = new BoostScene();
        var grid = CarUpgradePanel.Instance!;
        // Recomputed before any boost is bought, so the plain values are a sound base for the
        // doubled ones and for the check after the boosts end.
        grid.RefreshDamageAndIncomeValue();
        double plain = grid.CurrentTotalDamageValue;
        double plainIncome = grid.CurrentTotalIncomeValue;
        s.B.AddBuffer((int)BufferType.Damage, 1);
        s.B.AddBuffer((int)BufferType.Income, 1);
        s.G.Host.Run(2);
        Assert.True(grid.Items.DamageBoost && grid.Items.IncomeBoost);
        Assert.Equal(plain * 2, grid.CurrentTotalDamageValue);
        Assert.Equal(plainIncome * 2, grid.CurrentTotalIncomeValue);

        // 59 minutes 30 seconds leave half a minute, which still reads as 1 because a part minute
        // counts as a whole one. The next 30 seconds reach exactly 60 minutes, and that reads 0.
        s.Clock.Advance(TimeSpan.FromSeconds(59 * 60 + 30));
        Assert.Equal(1, s.Left(BufferType.Damage));
        s.Clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(0, s.Left(BufferType.Damage));
        // held until the next reading, which comes every second of play
        Assert.True(RunModel.Current.bufferContainer.ContainsKey(BufferType.Damage));
        // Slightly over one second, so that at least one of the once-a-second readings falls
        // inside the run.
        s.G.Host.RunSeconds(1.1f);
        Assert.False(RunModel.Current.bufferContainer.ContainsKey(BufferType.Damage));
        Assert.False(RunModel.Current.bufferContainer.ContainsKey(BufferType.Income));
        Assert.False(s.B.DamageBuffer!.gameObject.activeSelf);
        // recomputed at the removal, not at the grid's next change
        Assert.False(grid.Items.DamageBoost || grid.Items.IncomeBoost);
        Assert.Equal(plain, grid.CurrentTotalDamageValue);
        Assert.Equal(plainIncome, grid.CurrentTotalIncomeValue);
    }

    [Fact]
    public void The_offline_boost_doubles_offline_gold_for_its_hour_only()
    {
        using var s = new BoostScene();
        var gc = s.G.Controller;
        double plain = OfflineGold.Instance.OfflineEarningsHandler(3600);
        s.B.AddBuffer((int)BufferType.Offline, 1);
        Assert.Equal(plain * 2, OfflineGold.Instance.OfflineEarningsHandler(3600));
        // One minute past the hour. OfflineBoostActive must already be false here, before any
        // frame has run and while the entry may still be in the container.
        s.Clock.Advance(TimeSpan.FromMinutes(61));
        Assert.False(OfflineGold.Instance.OfflineBoostActive);
        s.G.Host.RunSeconds(1.1f);
        Assert.False(RunModel.Current.bufferContainer.ContainsKey(BufferType.Offline));
        Assert.Equal(plain, OfflineGold.Instance.OfflineEarningsHandler(3600));
    }

    /// <summary>
    /// Text that is no time gives 0 minutes. A start equal to the present date gives the full 60. A
    /// start at 11:30 lies 90 minutes ahead, where plain subtraction would give 150, so the result
    /// is held to the 60 bought.
    /// </summary>
    [Theory]
    [InlineData("not a time", 0)]
    [InlineData("", 0)]
    [InlineData("2026-05-04T10:00:00.0000000Z", 60)]
    [InlineData("2026-05-04T11:30:00.0000000Z", 60)]
    public void A_start_time_reads_tolerantly_and_never_gives_more_than_was_bought(string text, int left)
    {
        using var s = new BoostScene();
        // Writes the entry straight into the container, past AddBuffer, so that the text can be
        // one a purchase would not write. The key 60 is the minutes bought.
        RunModel.Current.bufferContainer[BufferType.Income] = new Dictionary<int, string> { [60] = text };
        Assert.Equal(left, s.Left(BufferType.Income));
    }

    [Fact]
    public void Start_times_are_written_as_utc_round_trip_text()
    {
        using var s = new BoostScene();
        s.B.AddBuffer((int)BufferType.Income, 1);
        string text = RunModel.Current.bufferContainer[BufferType.Income][60];
        // The "o" format keeps the full fraction and the UTC mark, so ReadStart gets back exactly
        // the moment written, whatever the machine's culture or time zone.
        Assert.Equal(T0.ToString("o", System.Globalization.CultureInfo.InvariantCulture), text);
        Assert.Equal(T0, BufferManager.ReadStart(text));
    }

    [Fact]
    public void A_boost_button_tells_its_minutes_and_ignores_taps_while_it_shows()
    {
        using var s = new BoostScene();
        s.B.AddBuffer((int)BufferType.Damage, 1);
        s.Clock.Advance(TimeSpan.FromMinutes(15));
        // The tap is raised through the button's own click event. With 15 of 60 minutes gone the
        // label must say 45, and one second of play then hides the notice and clears its flag.
        s.B.DamageBuffer!.onClick.Invoke();
        Assert.True(s.B.isDamageNotice);
        Assert.Equal("45 min left", s.B.DamageNotice!.transform.Find("Time")!.GetComponent<Text>()!.text);
        s.G.Host.RunSeconds(1);
        Assert.False(s.B.isDamageNotice);
        Assert.False(s.B.DamageNotice.activeSelf);
    }

    /// <summary>
    /// Only the bare numbers count as played time. "20 d-1440 39" plays 59 minutes and leaves 1;
    /// six rounds of "10 d-9" play 60 and leave 0, though the date has moved on by just 6. "0.5
    /// d-0.5 59" plays 59.5, and the half minute left reads as 1.
    /// </summary>
    [Theory]
    // after buying an hour: minutes played, or the date moved by minutes ("d-1440": set back a day) → minutes left
    [InlineData("20 d-1440", 40)]
    [InlineData("20 d-1440 39", 1)]
    [InlineData("20 d-1440 40", 0)]
    [InlineData("d-30 59", 1)]
    [InlineData("10 d-9 10 d-9 10 d-9 10 d-9 10 d-9 10 d-9", 0)]
    [InlineData("0.5 d-0.5 59", 1)]
    [InlineData("0.5 d-0.5 59.5", 0)]
    [InlineData("20 d+1440", 40)]
    [InlineData("20 d+5256000 10 d-5256000 10", 20)]
    [InlineData("20 d-5256000 10 d+5256000 10", 20)]
    public void The_date_moved_either_way_during_play_takes_no_minute_and_gives_none(string moves, int left)
    {
        using var s = new BoostScene();
        s.B.AddBuffer((int)BufferType.Damage, 1);
        foreach (var m in moves.Split(' '))
        {
            // The sign stays in the text after the "d" is cut off, so "d-30" shifts by -30
            // minutes. The invariant culture makes "0.5" parse alike on every machine.
            if (m[0] == 'd') s.Clock.Shift(TimeSpan.FromMinutes(double.Parse(m[1..], System.Globalization.CultureInfo.InvariantCulture)));
            else s.Clock.Advance(TimeSpan.FromMinutes(double.Parse(m, System.Globalization.CultureInfo.InvariantCulture)));
            // the labels read the boosts once a second; frames never move the clocks
            s.G.Host.RunSeconds(1.1f);
        }
        Assert.Equal(left, s.Left(BufferType.Damage));
    }

    [Fact]
    public void A_boost_saved_and_read_back_after_the_clock_went_back_keeps_only_the_minutes_it_had_left()
    {
        // A new directory name for each run keeps saves of other runs out. The starts below share
        // it together with the clock, which is how one scene finds what the previous one stored.
        string dir = Path.Combine(Path.GetTempPath(), "dravok-boost-" + Guid.NewGuid().ToString("N"));
        var clock = new ManualWallClock(T0);
        GameScene Start()
        {
            return new GameScene(new SceneOptions { DataDir = dir, WallClock = clock, FilePreferences = true, Done = SceneOptions.Returning, Wait = Until.Loaded });
        }
        try
        {
            // Leaving the using block disposes the scene, and the next start must find the boost
            // with the 30 minutes it had left at that point.
            using (Start())
            {
                BufferManager.Instance.AddBuffer((int)BufferType.Income, 1);
                clock.Advance(TimeSpan.FromMinutes(30));
            }
            // Set back while no scene is running, so the date now lies before the purchase. The
            // boost must neither grow back to 60 nor vanish.
            clock.Shift(TimeSpan.FromDays(-1));
            using (var g = Start())
            {
                Assert.Equal(30, BufferManager.Instance.DetBufferTimeStatus((int)BufferType.Income));
                clock.Advance(TimeSpan.FromMinutes(10));
                // Moves the date while the game is paused. Only the 10 minutes advanced before the
                // pause count, so 30 becomes 20.
                g.Host.Pause();
                clock.Shift(TimeSpan.FromHours(-5));
                g.Host.Resume();
                Assert.Equal(20, BufferManager.Instance.DetBufferTimeStatus((int)BufferType.Income));
            }
            using (Start())
            {
                Assert.Equal(20, BufferManager.Instance.DetBufferTimeStatus((int)BufferType.Income));
                clock.Advance(TimeSpan.FromMinutes(20));
                Assert.Equal(0, BufferManager.Instance.DetBufferTimeStatus((int)BufferType.Income));
            }
        }
        finally
        {
            // Clean-up is best effort: a file still held open, or a directory that was not made,
            // raises an IOException, which must not hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_stored_boosts_keep_their_key_and_lists_carry_the_boot_clock_beside_them_and_read_without_it()
    {
        string dir = Path.Combine(Path.GetTempPath(), "dravok-boost-" + Guid.NewGuid().ToString("N"));
        var clock = new ManualWallClock(T0);
        // The before callback runs early enough to read the stored preference untouched, or to
        // replace it with a value that the starting scene then loads.
        GameScene Start(Action<GameScene>? before = null) =>
            new(new SceneOptions { DataDir = dir, WallClock = clock, FilePreferences = true, Done = SceneOptions.Returning, Wait = Until.Loaded, Before = before });
        string Stamp(DateTime utc) => utc.ToString("o", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            using (Start())
            {
                BufferManager.Instance.AddBuffer((int)BufferType.Income, 1);
                clock.Advance(TimeSpan.FromMinutes(20));
            }

            // the quit's copy: the two lists an older game reads, the minutes left as of a start on the date,
            // and beside them the boot clock at that start
            string stored = "";
            // The expected text after 20 of 60 minutes: 40 left, counted from a start at T0 plus
            // 20 minutes, which is the date when the first scene closed.
            string withoutClock = GameController.DicToStringHandler(new Dictionary<BufferType, Dictionary<int, string>>
            {
                [BufferType.Income] = new() { [40] = Stamp(T0.AddMinutes(20)) },
            });
            using (Start(g => stored = PlayerPrefs.GetString("buffer")))
            {
                // The stored value is nested: each boost type maps to a string that is itself
                // JSON. Read as minutes to start time, that inner text must give just the one
                // entry, so the two boot clock keys beside it must not disturb the reading.
                var outer = SerializeTools.DicFromJson<BufferType, string>(stored);
                Assert.Equal(new[] { BufferType.Income }, outer.Keys);
                Assert.Equal(new Dictionary<int, string> { [40] = Stamp(T0.AddMinutes(20)) }, SerializeTools.DicFromJson<int, string>(outer[BufferType.Income]));
                var inner = System.Text.Json.Nodes.JsonNode.Parse(outer[BufferType.Income])!;
                // The clock has not moved since the first scene closed, so its present boot id and
                // seconds are the ones that must have been saved.
                Assert.Equal(clock.GetBootTime().BootId, (string?)inner[BoostRecord.BootKey]);
                Assert.Equal(clock.GetBootTime().Seconds, (double?)inner[BoostRecord.SinceBootKey]);
                Assert.Equal(40, BufferManager.Instance.DetBufferTimeStatus((int)BufferType.Income));
            }

            // the same value without its clock, as an older game or another machine wrote it: the date tells,
            // at the first reading only
            clock.Shift(TimeSpan.FromMinutes(5));
            using (Start(g => PlayerPrefs.SetString("buffer", withoutClock)))
            {
                // With no boot clock stored, the date decides: 5 minutes past the saved start
                // leave 35 of 40. After that first reading a whole day's shift takes nothing, and
                // 5 minutes of passing time leave 30.
                Assert.Equal(35, BufferManager.Instance.DetBufferTimeStatus((int)BufferType.Income));
                clock.Shift(TimeSpan.FromDays(1));
                clock.Advance(TimeSpan.FromMinutes(5));
                Assert.Equal(30, BufferManager.Instance.DetBufferTimeStatus((int)BufferType.Income));
            }

            // a start ahead of the date, without a clock: the minutes it had, and the date catching up takes none
            clock.Set(T0);
            using (Start(g => PlayerPrefs.SetString("buffer", withoutClock)))
            {
                // The saved start is 20 minutes ahead of T0, yet the result stays at 40 and not
                // 60. Shifting the date 20 minutes up to that start costs nothing; only the 10
                // minutes advanced afterwards do.
                Assert.Equal(40, BufferManager.Instance.DetBufferTimeStatus((int)BufferType.Income));
                clock.Shift(TimeSpan.FromMinutes(20));
                clock.Advance(TimeSpan.FromMinutes(10));
                Assert.Equal(30, BufferManager.Instance.DetBufferTimeStatus((int)BufferType.Income));
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
