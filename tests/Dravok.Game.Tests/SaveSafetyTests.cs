/*
 * Drives real game scenes and the save-file class against a temporary folder, then checks the
 * files on disk, the running values and the log. xUnit builds a new instance per test case, so the
 * constructor and Dispose give each case its own folder. The usual path is to put a save on disk,
 * damage it, open a scene with StartOn, let RunToLoaded bring it past loading, and compare.
 * RunModel, Log and EnvMoveCtrl are reached through statics, so their values are checked while the
 * scene that filled them is still open.
 */
using System.Globalization;
using Dravok.Engine;
using Xunit.Abstractions;

namespace Dravok.Game.Tests;

/// <summary>Progress kept through failed writes, damaged saves, crashes and other clocks, on real files.</summary>
public sealed class SaveSafetyTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravok-safety-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _out;

    /// <summary>
    /// The folder has to exist before a test body runs, because Write goes through
    /// File.WriteAllBytes, which creates no missing folders.
    /// </summary>
    public SaveSafetyTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // A file still held open raises IOException, which must not turn a passed test into a
        // failure. Other exceptions still surface, UnauthorizedAccessException among them.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string SavePath => Path.Combine(_dir, "userData.txt");
    /// <summary>
    /// Holds the save that the latest one replaced: after saving 111 and then 222, this file reads
    /// 111.
    /// </summary>
    private string BakPath => SavePath + ".bak";

    /// <param name="expectErrors">the test damages the folder or the save on purpose, so the game logs errors</param>
    private GameScene StartOn(bool expectErrors = false)
    {
        // The flag goes in through the Before hook because the start itself can log errors: a
        // blocked folder is already reported when this returns. The caller owns the scene and
        // disposes it.
        return new GameScene(new SceneOptions { DataDir = _dir, Before = g => { if (expectErrors) g.ExpectErrors(); } });
    }

    /// <summary>
    /// Decodes this one file without going through Load, so a check sees its exact content, with no
    /// fallback to the previous save and no moving aside.
    /// </summary>
    private static UserInfo Read(string path) => NrbfSaveFile.Decode(File.ReadAllBytes(path));

    /// <summary>
    /// Bypasses Save, so it overwrites in place and leaves no .bak behind. Tests that need a
    /// damaged save without a previous one depend on that.
    /// </summary>
    private static void Write(string path, UserInfo u) => File.WriteAllBytes(path, NrbfSaveFile.Encode(u));

    /// <summary>
    /// StartOn returns with the loading unfinished, so a test that reads or changes the loaded
    /// teams, cars or money has to call this first.
    /// </summary>
    private static void RunToLoaded(GameScene g) =>
        g.Host.WaitFor(() => EnvMoveCtrl.Instance.isLoadFinish, 600, "the loading did not finish");

    [Fact]
    public void A_pause_while_the_loading_screen_fills_keeps_the_loaded_monster_health_and_value()
    {
        // Four different numbers, so a value lost to a default or swapped between monster and boss
        // shows up in the comparison.
        Write(SavePath, new UserInfo { monsterCurrentHp = "990", monsterCurrentValue = "42", bossCurrentHp = "1650", bossCurrentValue = "44" });
        using var g = StartOn();
        // Guards the premise: if the loading were already over, the pause below would no longer
        // test a save taken halfway through it.
        Assert.False(EnvMoveCtrl.Instance.isLoadFinish);
        g.Host.Pause();
        var saved = Read(SavePath);
        Assert.Equal(("990", "42", "1650", "44"), (saved.monsterCurrentHp, saved.monsterCurrentValue, saved.bossCurrentHp, saved.bossCurrentValue));
    }

    /// <summary>
    /// Both obstacles put a folder where a file has to go. That fails for root too, unlike
    /// read-only permission bits.
    /// </summary>
    public static TheoryData<string> Obstacles => new() { "folder as the save", "folder as the temp file" };

    private void Block(string obstacle)
    {
        if (obstacle == "folder as the save")
        {
            // A file and a folder cannot share a name, so CreateDirectory would throw if an
            // earlier save were still there.
            if (File.Exists(SavePath)) File.Delete(SavePath);
            Directory.CreateDirectory(SavePath);
        }
        else
        {
            // Here an existing save stays readable; the write fails at its temp file, before the
            // save itself is replaced.
            Directory.CreateDirectory(SafeFile.TempName(SavePath));
        }
    }

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void A_save_that_could_not_be_written_says_so_and_the_resume_keeps_the_running_values(string obstacle)
    {
        Write(SavePath, new UserInfo { SpecialTask = "500", TaskCount = "3" });
        using var g = StartOn(expectErrors: true);
        var gc = g.Controller;
        RunModel.Current.SceneCharacter.Add(CharacterType.SHOTGUNSOLDIER);
        Block(obstacle);

        // Failure has to come back as false at both levels, from the file class and from the
        // controller that calls it.
        Assert.False(new NrbfSaveFile().Save(SavePath, new UserInfo()));
        Assert.False(gc.SaveByBin());

        // These differ from the 500 and 3 written at the start, so a resume that fell back to
        // older values would be caught below.
        RunModel.Current.SpecialTask = 42; RunModel.Current.TaskNumber = 9;
        g.Host.Pause();
        g.Host.Resume();
        // Proves the resume code really ran; without it, the unchanged 42 and 9 would also pass if
        // Resume had done nothing.
        Assert.True(Log.Contains("DataInit: resume path"));
        Assert.Equal((42, 9f), (RunModel.Current.SpecialTask, RunModel.Current.TaskNumber));
        Assert.True(Log.Contains("the save could not be written", LogLevel.Error));
    }

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void A_data_folder_that_cannot_be_written_is_reported_once_at_start_and_each_save_tries_again(string obstacle)
    {
        Block(obstacle);
        using var g = StartOn(expectErrors: true);
        Assert.Equal(1, Log.Entries.Count(e => e.Message.Contains("cannot be written")));
        g.Host.Pause();
        g.Host.Resume();
        // The pause tried to save again and failed again, yet the count stays at 1: the report
        // belongs to the start, not to each attempt.
        Assert.Equal(1, Log.Entries.Count(e => e.Message.Contains("cannot be written")));

        // the folder is mended during play: the next save lands
        Directory.Delete(obstacle == "folder as the save" ? SavePath : SafeFile.TempName(SavePath));
        // Removing the obstacle is enough, with no restart: an earlier failure must not switch
        // later saves off.
        Assert.True(g.Controller.SaveByBin());
        Assert.True(File.Exists(SavePath));
    }

    [Fact]
    public void A_read_only_data_folder_is_reported_and_no_save_counts_as_written()
    {
        if (OperatingSystem.IsWindows() || Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
        {
            // root writes through read-only bits; the folder cases above stand in for it
            _out.WriteLine("skipped: running as root, read-only bits do not hold");
            // A plain return counts as a pass in xUnit, so the line written above is the only sign
            // that nothing was checked.
            return;
        }
        var ro = Path.Combine(_dir, "ro");
        Directory.CreateDirectory(ro);
        // Without the write bit the folder can be listed and entered, but no file can be created
        // in it, neither a temp file nor the save.
        File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            Assert.NotNull(SafeWrite.Problem(Path.Combine(ro, "userData.txt")));
            Assert.False(new NrbfSaveFile().Save(Path.Combine(ro, "userData.txt"), new UserInfo()));
        }
        finally
        {
            // Runs even when an assertion fails. Without the write bit, Dispose could not delete
            // anything left inside, and it does not catch the resulting
            // UnauthorizedAccessException.
            File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void Play_is_saved_every_minute_and_after_every_boss_fight()
    {
        using var g = StartOn();
        RunToLoaded(g);
        g.Host.RunSeconds(30);
        // No save exists this early, so the file found after the next run must come from the timer
        // and not from the loading.
        Assert.False(File.Exists(SavePath));
        RunModel.Current.Gold = 5555;
        // Together with the 30 seconds above, this brings the play to AutoSaveSeconds + 1, just
        // past the first automatic save.
        g.Host.RunSeconds(GameController.AutoSaveSeconds - 30 + 1);
        Assert.True(File.Exists(SavePath));
        var minuteGold = Read(SavePath).Gold;
        // kills during that minute may only add to it
        Assert.True(double.Parse(minuteGold, CultureInfo.InvariantCulture) >= 5555, minuteGold);
        // A finished save leaves no temp file behind; the pattern matches hidden names ending in
        // .tmp.
        Assert.Empty(Directory.GetFiles(_dir, ".*.tmp"));

        RunModel.Current.Gold = 7777;
        // The file is read straight after the dispatch with no frame run between, so the save must
        // happen inside the call. That is also why Gold is exactly 7777 here, with no time for
        // kills to add to it.
        MsgCenter.Instance.Dispatch(GameCode.AFTERATTACKTHEBOSS, new BossFightOver(true));
        Assert.Equal("7777", Read(SavePath).Gold);
        // the file it replaced is the previous save
        Assert.Equal(minuteGold, Read(BakPath).Gold);
    }

    [Fact]
    public void An_unreadable_save_gives_way_to_the_previous_one_and_every_bad_file_is_kept_under_its_own_name()
    {
        var file = new NrbfSaveFile();
        Assert.True(file.Save(SavePath, new UserInfo { Gold = "111" }));
        Assert.True(file.Save(SavePath, new UserInfo { Gold = "222" }));
        Assert.Equal("111", Read(BakPath).Gold);

        File.WriteAllText(SavePath, "torn");
        Log.ClearEntries();
        // Load moves the torn file aside and returns the .bak record. This is the first of the
        // four files counted below.
        Assert.Equal("111", file.Load(SavePath)!.Gold);
        Assert.True(Log.Contains("using the previous save userData.txt.bak", LogLevel.Error));

        // both broken: both kept aside, none overwritten, and a new record follows
        File.WriteAllText(SavePath, "torn again");
        File.WriteAllText(BakPath, "torn too");
        // With both files unreadable, Load moves both aside and returns null, which makes three
        // kept files. The third torn save below then has no .bak to fall back on and makes four.
        Assert.Null(file.Load(SavePath));
        File.WriteAllText(SavePath, "torn a third time");
        Assert.Null(file.Load(SavePath));
        var aside = Directory.GetFiles(_dir, "*.bad-*").Select(Path.GetFileName).Order().ToList();
        Assert.Equal(4, aside.Count);
        // The stamp resolves only to seconds, so files set aside within the same second need the
        // trailing counter to keep their names apart.
        Assert.All(aside, n => Assert.Matches(@"^userData\.txt(\.bak)?\.bad-\d{8}T\d{6}Z(-\d+)?$", n!));
        Assert.Equal(new[] { "torn", "torn a third time", "torn again", "torn too" },
            aside.Select(n => File.ReadAllText(Path.Combine(_dir, n!))).Order());
        Assert.False(File.Exists(SavePath) || File.Exists(BakPath));
    }

    [Fact]
    public void A_save_missing_after_an_interrupted_replace_comes_back_from_the_previous_one()
    {
        var file = new NrbfSaveFile();
        file.Save(SavePath, new UserInfo { Gold = "111" });
        file.Save(SavePath, new UserInfo { Gold = "222" });
        // Recreates the state between moving the old save to .bak and putting the new one in
        // place: only the .bak with 111 is left.
        File.Delete(SavePath);
        Assert.Equal("111", file.Load(SavePath)!.Gold);
    }

    [Fact]
    public void The_data_reset_removes_the_previous_save_too()
    {
        var file = new NrbfSaveFile();
        file.Save(SavePath, new UserInfo { Gold = "111" });
        file.Save(SavePath, new UserInfo { Gold = "222" });
        using var g = StartOn();
        g.Controller.DelectLocalData();
        Assert.False(File.Exists(SavePath) || File.Exists(BakPath));
        // If the .bak survived the reset, Load would fall back to it and bring the deleted
        // progress back.
        Assert.Null(file.Load(SavePath));
    }

    /// <summary>A first run that saves its teams, handed a change to make before the pause.</summary>
    private void SaveAfterPlay(Action<GameController> damage)
    {
        // The scene is disposed when this method returns, so callers can edit the file and open a
        // second scene on the same folder. The pause is what writes the save, after the damage is
        // done.
        using var g = StartOn();
        RunToLoaded(g);
        damage(g.Controller);
        g.Host.Pause();
    }

    [Fact]
    public void A_hero_or_car_record_with_a_missing_key_or_bad_amount_takes_the_table_value_and_the_loading_finishes()
    {
        SaveAfterPlay(gc =>
        {
            // Level 4 is a valid change in the same record that loses a key. It must survive,
            // which shows that the gap alone is filled and the record is not replaced as a whole.
            var sniper = RunModel.Current.currentCombatTeam[CharacterType.SNIPERSOLDIER];
            sniper["_currentLv"] = 4;
            sniper.Remove("NormalAttackIntervalMin");
            RunModel.Current.currentCombatTeam[CharacterType.ROCKETSOLDIER]["NormalAttackBasicDamageValue"] = -50;
            RunModel.Current.currentCombatCar[RunModel.Current.CurrentBattleCar].Remove("currentCarStrickValue");
        });

        // Drops the lines of the first scene, so the counts below cover only the scene that reads
        // the damaged save.
        Log.ClearEntries();
        using var g = StartOn(expectErrors: true);
        RunToLoaded(g);
        var gc = g.Controller;
        // Builds an untouched record from the table row named SNIPERSOLDIER, so the expected
        // interval follows the table and is not a number fixed here.
        var fresh = gc.HeroDataInit(ConfigReader.Instance.HeroDataContainer.First(r => r.Value["Name"] == "SNIPERSOLDIER").Key);
        Assert.Equal(4, RunModel.Current.currentCombatTeam[CharacterType.SNIPERSOLDIER]["_currentLv"]);
        Assert.Equal(fresh["NormalAttackIntervalMin"], RunModel.Current.currentCombatTeam[CharacterType.SNIPERSOLDIER]["NormalAttackIntervalMin"]);
        Assert.True(RunModel.Current.currentCombatTeam[CharacterType.ROCKETSOLDIER]["NormalAttackBasicDamageValue"] > 0);
        Assert.True(RunModel.Current.currentCombatCar[RunModel.Current.CurrentBattleCar].ContainsKey("currentCarStrickValue"));
        Assert.Equal(1, Log.Count("saved hero record SNIPERSOLDIER: missing NormalAttackIntervalMin"));
        Assert.True(Log.Contains("saved hero record ROCKETSOLDIER: bad NormalAttackBasicDamageValue"));
        Assert.True(Log.Contains("saved car record 10011: missing currentCarStrickValue"));
    }

    public static TheoryData<string> BrokenValues => new()
    {
        "unknown map", "unreadable hero record", "unknown hero type", "unknown car", "unreadable teams",
    };

    [Theory]
    [MemberData(nameof(BrokenValues))]
    public void A_save_with_a_broken_value_or_record_still_loads_and_keeps_the_rest(string kind)
    {
        SaveAfterPlay(gc =>
        {
            // Gold 4321, car level 5 and the 17 diamonds set below are markers: finding them after
            // the load shows that the undamaged parts came from this save and not from defaults.
            RunModel.Current.Gold = 4321;
            RunModel.Current.currentCombatCar[10011]["_currentLv"] = 5;
        });
        var u = Read(SavePath);
        u.Diamond = "17";
        switch (kind)
        {
            case "unknown map": u.MapID = "999"; u.UnLockMapID = "12345678"; break;
            case "unreadable hero record": u.currentCombatTeam = BreakFirstRecord(u.currentCombatTeam); break;
            // The team text starts with its key list, whose first key is 2. Changing it to 99
            // leaves valid JSON with an unknown hero type.
            case "unknown hero type": u.currentCombatTeam = u.currentCombatTeam.Replace("{\"keys\":[2,", "{\"keys\":[99,"); break;
            case "unknown car": u.currentCombatCar = u.currentCombatCar.Replace("10011", "55555"); break;
            case "unreadable teams": u.currentCombatTeam = u.currentOwnTeam = "{\"keys\":[2,"; break;
        }
        Write(SavePath, u);

        Log.ClearEntries();
        using var g = StartOn(expectErrors: true);
        RunToLoaded(g);
        var gc = g.Controller;
        Assert.Equal(17, RunModel.Current.Diamonds);
        Assert.True(File.Exists(SavePath), "a save that reads is not moved aside");
        switch (kind)
        {
            case "unknown map":
                Assert.Equal(4321, RunModel.Current.Gold);
                // Both map numbers fall back to 1000001, although the two bad values differ.
                Assert.Equal((1000001, 1000001), (RunModel.Current.CurrentMapID, RunModel.Current.UnLockMapID));
                break;
            case "unreadable hero record":
                // The team still has six heroes: the one whose record could not be read starts
                // over at level 1 instead of being dropped.
                Assert.Equal(6, RunModel.Current.currentCombatTeam.Count);
                Assert.Equal(1, RunModel.Current.currentCombatTeam[CharacterType.SHOTGUNSOLDIER]["_currentLv"]);
                Assert.Equal(1, Log.Count("saved hero record 2 could not be read"));
                break;
            case "unknown hero type":
                // A key that is no hero type has no defaults to fall back on, so its record is
                // dropped and five of the six remain.
                Assert.Equal(5, RunModel.Current.currentCombatTeam.Count);
                Assert.True(Log.Contains("saved hero record 99 is not a hero type"));
                break;
            case "unknown car":
                // The unknown car is dropped and car 10011 takes its place as the single one, so
                // the player is not left without a car.
                Assert.Equal(10011, RunModel.Current.CurrentBattleCar);
                Assert.Single(RunModel.Current.currentCombatCar);
                Assert.True(Log.Contains("saved car record 55555 has no row"));
                break;
            case "unreadable teams":
                Assert.Equal(6, RunModel.Current.currentCombatTeam.Count);
                // Teams and cars are separate fields of the save, so broken team text must not
                // cost the car its level 5.
                Assert.Equal(5, Assert.Single(RunModel.Current.currentCombatCar).Value["_currentLv"]);
                Assert.Equal(5, RunModel.Current.CurrentOwnCars[10011]["_currentLv"]);
                break;
        }
        Assert.Equal("Car", EnvMoveCtrl.Instance.player!.name);
    }

    /// <summary>
    /// Each row gives a field, its bad value and whether a previous save exists. NaN and 1e400 are
    /// here because double.Parse accepts both, the latter as infinity, so parsing alone does not
    /// prove a value usable.
    /// </summary>
    public static TheoryData<string, string, bool> UnusableMoney => new()
    {
        { "Gold", "NaN", true }, { "Gold", "abc", true }, { "Gold", "", true }, { "Gold", "1e400", true }, { "Gold", "-1e9", true },
        { "Diamond", "-1", true }, { "CurrentTask", "0", true }, { "UnLockMapID", "x", true }, { "Gold", "abc", false },
        // past what a game can reach, as the backend's copy is held to
        { "Gold", "1e308", true }, { "CurrentTask", "2147483647", true }, { "Diamond", "1e13", true }, { "TaskCount", "2000000", true },
        { "Gold", "1e308", false },
    };

    [Theory]
    [MemberData(nameof(UnusableMoney))]
    public void A_save_whose_money_or_progress_cannot_be_used_is_kept_aside_and_the_previous_save_plays(string field, string value, bool withBak)
    {
        var file = new NrbfSaveFile();
        Assert.True(file.Save(SavePath, new UserInfo { Gold = "4321", Diamond = "17", CurrentTask = "3" }));
        var newest = new UserInfo { Gold = "5555", Diamond = "18", CurrentTask = "4" };
        typeof(UserInfo).GetField(field)!.SetValue(newest, value);
        // Save moves the good 4321 record to .bak, while Write overwrites it and leaves no
        // previous save.
        if (withBak) Assert.True(file.Save(SavePath, newest));
        else Write(SavePath, newest);

        using (var g = StartOn(expectErrors: true))
        {
            RunToLoaded(g);
            var hud = GameUIController.Instance;
            // with no previous save the damaged one is still the player's: only its bad value is mended
            var expected = withBak ? (4321.0, 17.0, 3) : (1000.0, 18.0, 4);
            Assert.Equal(expected, (RunModel.Current.Gold, RunModel.Current.Diamonds, RunModel.Current.Task));
            g.Controller.isSavelocalData = false;
        }
        var aside = Assert.Single(Directory.GetFiles(_dir, "userData.txt.bad-*"));
        // The file set aside still decodes and still holds the bad value, so it is a copy of the
        // save as found, not the mended one.
        Assert.Equal(value, (string)typeof(UserInfo).GetField(field)!.GetValue(Read(aside))!);
    }

    /// <summary>
    /// Unlike the money and progress above, a bad value in these fields does not reject the save:
    /// the field alone takes its default.
    /// </summary>
    public static TheoryData<string, string> PastReach => new()
    {
        { "monsterCurrentHp", "1e308" }, { "bossCurrentValue", "1e31" }, { "SpecialBossHpRatio", "1000" }, { "SpecialTask", "2147483647" },
        { "rewardknapsack", "9" }, { "ResetSystemCount", "5000000" },
    };

    [Theory]
    [MemberData(nameof(PastReach))]
    public void A_saved_value_past_what_a_game_can_reach_takes_its_default_with_a_line_and_the_rest_plays(string field, string value)
    {
        var u = new UserInfo { Gold = "4321", Diamond = "17", CurrentTask = "3" };
        typeof(UserInfo).GetField(field)!.SetValue(u, value);
        Write(SavePath, u);

        using var g = StartOn(expectErrors: true);
        RunToLoaded(g);
        Assert.Equal((4321.0, 17.0, 3), (RunModel.Current.Gold, RunModel.Current.Diamonds, RunModel.Current.Task));
        // Read from a new UserInfo, so the expected log line and value follow the defaults of that
        // class.
        var fallback = (string)typeof(UserInfo).GetField(field)!.GetValue(new UserInfo())!;
        Assert.Equal(1, Log.Count($"the save's {field} '{value}' is outside what the game can reach; it takes the default {fallback}", LogLevel.Error));
        // Finds where the loaded value ends up in play. The last arm takes any other field, so a
        // new row in PastReach needs its own arm, or it is compared with ResetSystemCount.
        var shown = field switch
        {
            "monsterCurrentHp" => MonsterMakerCtrl.Instance._currentHp,
            "bossCurrentValue" => MonsterMakerCtrl.Instance._currentBossValue,
            "SpecialBossHpRatio" => RunModel.Current.SpecialBossHpRatio,
            "SpecialTask" => RunModel.Current.SpecialTask,
            "rewardknapsack" => RunModel.Current.Kits,
            _ => RunModel.Current.ResetSystemCount,
        };
        // An empty default counts as 0 in play; double.Parse would throw on it.
        Assert.Equal(fallback == "" ? 0 : double.Parse(fallback, CultureInfo.InvariantCulture), shown);
    }

    /// <summary>The team string with its first hero's own record replaced by text that is not JSON.</summary>
    private static string BreakFirstRecord(string team)
    {
        // The team is two parallel arrays, numeric keys and values that are themselves JSON held
        // as strings. Serializing again escapes the broken inner text, so the outer JSON stays
        // valid and one record alone is unreadable.
        using var doc = System.Text.Json.JsonDocument.Parse(team);
        var keys = doc.RootElement.GetProperty("keys").EnumerateArray().Select(k => k.GetInt32()).ToList();
        var values = doc.RootElement.GetProperty("values").EnumerateArray().Select(v => v.GetString()!).ToList();
        // The caller expects the log to name record 2, so a different first hero has to fail here
        // and not there.
        Assert.Equal(2, keys[0]);
        values[0] = "{\"keys\":[\"_currentLv\"";
        return System.Text.Json.JsonSerializer.Serialize(new { keys, values });
    }

    [Fact]
    public void Save_times_are_written_round_trip_and_read_across_cultures()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German dates use dots and no T, so the check for T below fails if the time is
            // written in the current culture.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            using (var g = StartOn())
            {
                var text = g.Controller.CreateUserInfo().parrainage;
                Assert.Equal(DateTime.Now, DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind), TimeSpan.FromMinutes(1));
                Assert.Contains("T", text);
            }
            var written = SaveTime.Format(DateTime.Now.AddSeconds(-100));
            // The time was written under the German culture and is read under the American one, as
            // when a player changes the system language between runs.
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            Assert.InRange(GameController.SecondsSinceSave(written), 99, 110);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Each row gives the lowest and highest seconds allowed. The 100 s rows leave room for
    /// rounding and a slow run; 0 to 0 demands exactly zero.
    /// </summary>
    public static TheoryData<string, double, double> Times => new()
    {
        { "round trip, 100 s ago", 99, 110 },
        { "current culture, 100 s ago", 99, 110 },
        { "not a time", 0, 0 },
        { "an hour ahead (clock set back)", 0, 0 },
        { "unknown (0)", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void Kept_times_read_tolerantly_and_never_give_a_negative_interval(string kind, double low, double high)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // French dates put the day first, so a reader that knew only the invariant month-first
            // order would reject or misread the current-culture row.
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            var t = DateTime.Now.AddSeconds(-100);
            string text = kind switch
            {
                "round trip, 100 s ago" => SaveTime.Format(t),
                "current culture, 100 s ago" => t.ToString(CultureInfo.CurrentCulture),
                "not a time" => "yesterday-ish",
                "an hour ahead (clock set back)" => SaveTime.Format(DateTime.Now.AddHours(1)),
                _ => "0",
            };
            // The time an hour ahead would give about -3600 seconds by plain subtraction; the
            // result must be 0, as for text that is no time.
            Assert.InRange(GameController.SecondsSinceSave(text), low, high);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
