/*
 * Checks which copy of a player's progress a start plays, the save in the data folder or the
 * backend's, and what is uploaded afterwards. Most tests set up a TestBackend and a DeviceFolder
 * first, since the game reads both while it starts, then run the whole game through SyncStart:
 * WaitForStart, the asserts on the run, Settle where requests must finish, and FinishQuit. The
 * folder and the backend's stored player are read after the quit, which is what writes the final
 * state. Two tests call StartupSync.Merge directly with hand-made replies, to check single values
 * without a game. The game's state sits behind statics such as RunModel.Current, so each game here
 * is disposed before the next one starts.
 */
using System.Text.Json.Nodes;
using Dravok.Engine;

namespace Dravok.Game.Tests.Backend;

/// <summary>A data folder in the temp folder with a known device id; deleted at dispose.</summary>
public sealed class DeviceFolder : IDisposable
{
    /// <summary>
    /// The id file has to be in the folder before a game starts on it, because that is how the test
    /// knows which backend player the game will be. Passing another folder's id gives a second
    /// install of the same player: same id, no save, no preferences. Without an argument the id is
    /// new, so the backend knows nothing of it.
    /// </summary>
    public DeviceFolder(string? deviceId = null)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dravok-sync-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        DeviceId = deviceId ?? Guid.NewGuid().ToString("N");
        File.WriteAllText(System.IO.Path.Combine(Path, SystemInfo.DeviceIdFileName), DeviceId);
    }

    public string Path { get; }
    public string DeviceId { get; }
    public string SavePath => System.IO.Path.Combine(Path, "userData.txt");

    /// <summary>A save written by hand, <paramref name="age"/> before now.</summary>
    public void WriteSave(string gold, TimeSpan age, int mapId = 1000001, Action<UserInfo>? edit = null)
    {
        // The age is taken from the system clock, so this suits only starts that run without a
        // ManualWallClock; against a moved clock the save would have a different age. The edit
        // runs last, just before the write, and can therefore replace the gold, maps or time set
        // here.
        var record = new UserInfo { Gold = gold, MapID = mapId.ToString(), UnLockMapID = mapId.ToString(), parrainage = SaveTime.Format(DateTime.Now - age) };
        edit?.Invoke(record);
        Assert.True(new NrbfSaveFile().Save(SavePath, record));
    }

    public UserInfo? ReadSave() => new NrbfSaveFile().Load(SavePath);

    public void Dispose()
    {
        // A file still held open leaves the folder behind in the temp folder instead of failing a
        // test that has already passed; other exceptions still surface.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>The whole game started against the test backend on a data folder, the network reachable.</summary>
public sealed class SyncStart : IDisposable
{
    /// <param name="tutorialDone">the preferences already hold the intro's key, as on a device that played before.</param>
    /// <param name="clock">the date and boot clock the game reads, when the test moves them.</param>
    public SyncStart(TestBackend backend, DeviceFolder folder, bool tutorialDone = false, ManualWallClock? clock = null)
    {
        // The reachability override is set in Before, so that the start already sees a network
        // when it decides whether to log in. With a null clock the game gets no manual one, which
        // is what the ages given to WriteSave count on.
        Game = new GameScene(new SceneOptions
        {
            DataDir = folder.Path, BackendUrl = backend.Address, Done = tutorialDone ? SceneOptions.Returning : Array.Empty<string>(),
            WallClock = clock,
            Before = _ => Application.ReachabilityOverride = () => NetworkReachability.ReachableViaLocalAreaNetwork,
        });
    }

    public GameScene Game { get; }
    public GameController Gc => Game.Controller;
    public static double Gold => RunModel.Current.Gold;

    /// <summary>Steps frames until the start is over and the battlefield is built, waiting on the request queue while a reply is on the way.</summary>
    public void WaitForStart(int maxMs = 15000) =>
        Game.StepUntil(() => !Gc.StartPathRunning && EnvMoveCtrl.Instance is { isLoadFinish: true }, "the game did not finish its start", maxMs);

    /// <summary>Steps at least a frame, then until every request the game made is sent and its reply applied.</summary>
    public void Settle(int maxMs = 10000)
    {
        // The frame comes first because a request made just before this call may not be counted
        // yet; without it, both counts could be zero at once and the wait would end too early. A
        // game without a request queue has nothing to wait for and counts as settled.
        Game.Host.Run(1);
        Game.StepUntil(() => NetworkAssistant.Requests is not { } q || (q.Unsent == 0 && q.Unapplied == 0), "the game's requests did not settle", maxMs);
    }

    public void Dispose() => Game.Dispose();
}

/// <summary>
/// BackendStateUnread is the flag to watch here. It is true when the login worked but the player's
/// data could not be read or was refused, and the tests then expect no state upload, since it would
/// replace progress the game never saw. It is false after a good read, and also when the login
/// itself failed or the backend had nothing of the player.
/// </summary>
public class StartupSyncTests
{
    /// <summary>
    /// The commands that replace stored progress. The failure tests search the backend's whole
    /// request list for them, which also catches an upload that happened to leave the checked gold
    /// unchanged.
    /// </summary>
    private static readonly string[] s_stateUploads = StartupSync.StateReplacing.ToArray();

    /// <summary>A player the backend knows, with the maps a game of it would have uploaded.</summary>
    private static void KnownPlayer(TestBackend backend, DeviceFolder folder)
    {
        // Gold is left out on purpose of this minimum: a test that needs it sets it, and the one
        // on tolerant reading relies on its absence to see a new game's 1000.
        backend.SetPlayer(folder.DeviceId, "isnew", "0");
        foreach (var key in new[] { "curMapID", "unlockMapID" }) backend.SetPlayer(folder.DeviceId, key, "1000001");
        backend.SetPlayer(folder.DeviceId, "canUnlockMapID", "0");
        backend.SetPlayer(folder.DeviceId, "bossDemandValue", "3000");
    }

    /// <summary>
    /// Takes progress through the backend and back. The first game changes gold, diamonds, an item
    /// count and a map, and its quit saves and uploads them; the second has the same device id but
    /// an empty folder, so whatever it shows of them can only have come from the backend.
    /// </summary>
    [Fact]
    public void A_first_start_logs_in_and_uploads_and_a_second_start_on_an_empty_folder_gets_the_progress_back()
    {
        using var backend = new TestBackend();
        using var first = new DeviceFolder();
        using (var s = new SyncStart(backend, first))
        {
            s.WaitForStart();
            Assert.True(s.Gc.ConnectToServer);
            Assert.True(RunModel.Current.IsGreenHand);
            // With neither a save nor stored progress the start still counts as LocalNewer, which
            // lets the new game's state go up and fill the backend.
            Assert.Equal(StartSource.LocalNewer, s.Gc.StartSource);
            // the first reward kit: the intro is done and the backend hears the player is no longer new
            PlayerPrefs.SetString(TutorialFlagKeys.AirPlaneInTroFinish, "1");
            // This call is what turns the stored isnew to "0". The second start depends on it: a
            // player still marked new would not have its data read, as the last test shows.
            NetworkAssistant.SetOldPlayerToServer();
            RunModel.Current.Gold = 4321;
            RunModel.Current.Diamonds = 17;
            RunModel.Current.OwnerItemInfo[3] = 5;
            RunModel.Current.CanUnlockMapID = 1000002;
            s.Game.Scene.FinishQuit();
        }
        Assert.Equal(4321.0, double.Parse(first.ReadSave()!.Gold));
        var stored = backend.Player(first.DeviceId)!;
        Assert.Equal(("4321", "17", "1000002", "0"), (stored["gold"], stored["diamond"], stored["canUnlockMapID"], stored["isnew"]));
        Assert.NotEmpty(stored["currentCombatTeam"]);

        using var second = new DeviceFolder(first.DeviceId);
        using (var s = new SyncStart(backend, second))
        {
            s.WaitForStart();
            // StartSource and IsLocalData are checked before the values, so that a start which
            // fell back to a new game fails here with its cause rather than on a wrong amount of
            // gold.
            Assert.Equal(StartSource.Backend, s.Gc.StartSource);
            Assert.False(s.Gc.IsLocalData);
            Assert.Equal((4321.0, 17.0), (SyncStart.Gold, RunModel.Current.Diamonds));
            Assert.Equal(5, RunModel.Current.OwnerItemInfo[3]);
            Assert.Equal(1000002, RunModel.Current.CanUnlockMapID);
            Assert.NotEmpty(RunModel.Current.currentCombatTeam);
            // a known player on a new install has seen the tutorial, but not the item intro
            Assert.False(RunModel.Current.IsGreenHand);
            Assert.All(TutorialFlagKeys.ReturningPlayer, k => Assert.True(PlayerPrefs.HasKey(k), k));
            Assert.False(PlayerPrefs.HasKey(TutorialFlagKeys.CarItemIntroFinish));
        }
    }

    /// <summary>Each fault of the start's reads, and the command it hits.</summary>
    public static TheoryData<string, BackendFault, bool> StartFaults() => new()
    {
        { "login", BackendFault.Drop, false },
        { "login", BackendFault.StatusFalse, false },
        { "getPlayerData", BackendFault.Http500, true },
        { "getPlayerData", BackendFault.NotJson, true },
        { "getPlayerData", BackendFault.StatusFalse, true },
        { "getPlayerData", BackendFault.MissingKey, true },
        { "getPlayerData", BackendFault.Drop, true },
        { "getResetMapData", BackendFault.MissingKey, true },
        { "getResetMapData", BackendFault.StatusFalse, true },
    };

    /// <summary>
    /// Each row breaks one command of the start. The save holds 1200 gold and the backend 5000, so
    /// the number played tells which copy was taken. The last column says whether the login
    /// survives: a login fault leaves the game offline, while a fault in a later read leaves it
    /// connected but without the backend's state.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartFaults))]
    public void A_fault_at_the_start_plays_the_local_save_and_uploads_nothing_over_the_backend(string command, BackendFault fault, bool loggedIn)
    {
        using var backend = new TestBackend();
        using var folder = new DeviceFolder();
        folder.WriteSave("1200", TimeSpan.FromHours(2));
        // another device played on since: the backend's copy is the newer one
        backend.SetPlayer(folder.DeviceId, "isnew", "0");
        backend.SetPlayer(folder.DeviceId, "gold", "5000");
        backend.Fail(command, fault);

        using (var s = new SyncStart(backend, folder))
        {
            s.WaitForStart();
            Assert.Equal(loggedIn, s.Gc.ConnectToServer);
            Assert.True(s.Gc.IsLocalData);
            Assert.Equal(1200.0, SyncStart.Gold);
            // Only a connected game can have left the state unread, so the flag follows the login:
            // false for the two login rows, true for the others.
            Assert.Equal(loggedIn, s.Gc.BackendStateUnread);
            RunModel.Current.Gold = 1300;
            // Tries both occasions for an upload, a save during play and the quit. The gold is
            // changed to 1300 first, so that the folder proves the saves really happened while the
            // backend stays at 5000.
            s.Gc.SaveByBin();
            s.Settle();
            s.Game.Scene.FinishQuit();
        }
        Assert.Equal("1300", folder.ReadSave()!.Gold);
        Assert.Equal("5000", backend.Player(folder.DeviceId)!["gold"]);
        Assert.DoesNotContain(backend.Requests, r => s_stateUploads.Contains(r.Command));
    }

    /// <summary>
    /// Holds the start inside its slowest step, the read of the player's data, and checks two
    /// things there: frames go on, and a pause does not save. After that the read times out and the
    /// start ends on the local save.
    /// </summary>
    [Fact]
    public void Frames_keep_stepping_while_the_start_waits_and_a_pause_then_keeps_the_save()
    {
        using var backend = new TestBackend();
        using var folder = new DeviceFolder();
        folder.WriteSave("1200", TimeSpan.FromHours(2));
        backend.SetPlayer(folder.DeviceId, "isnew", "0");
        backend.Fail("getPlayerData", BackendFault.Slow);
        // The whole file is kept, not just its gold, so that a save rewritten with the same gold
        // but other fields is noticed too.
        var saved = File.ReadAllBytes(folder.SavePath);

        using var s = new SyncStart(backend, folder);
        // the login first; then frames step until the game has sent the read, and while a request is on its
        // way the backend says when the read arrives (it holds its reply)
        s.Game.StepUntil(() => NetworkAssistant.LoginSuccess, "the login got no answer");
        // Stepping frames and waiting for the backend take turns: a frame is needed for the game
        // to queue the read, but once a request is queued, frames alone would use up the 300
        // passes before it arrives. If it never arrives, the count is 0 and the assert after the
        // loop fails.
        for (int i = 0; i < 300 && backend.RequestsOf("getPlayerData").Length == 0; i++)
        {
            if (NetworkAssistant.Requests is { Unsent: > 0 }) backend.WaitForRequest("getPlayerData", TimeSpan.FromSeconds(5));
            else s.Game.Host.Run(1);
        }
        Assert.True(backend.RequestsOf("getPlayerData").Length == 1, "the game sent no single read of the player's data");
        int before = s.Game.Scene.Time.frameCount;
        // Sixty frames asked for must be sixty frames run, by the host's count and by the scene's.
        // A start that blocked on the reply would end its wait inside them, and StartPathRunning
        // would no longer be true below.
        Assert.Equal(60, s.Game.Host.Run(60));
        Assert.Equal(before + 60, s.Game.Scene.Time.frameCount);
        Assert.True(s.Gc.StartPathRunning);
        // PlayerStateIn is still false because no copy has been applied to the run yet. That is
        // the state in which a save would replace the player's progress with a new game's.
        Assert.False(RunModel.Current.PlayerStateIn);
        Assert.False(EnvMoveCtrl.Instance.isLoadFinish);
        // a pause now must not write a new game's state over the save
        s.Game.Host.Pause();
        s.Game.Host.Resume();
        Assert.Equal(saved, File.ReadAllBytes(folder.SavePath));

        // The wait of 15000 ms leaves room for the read's own limit of 3000 ms, after which the
        // game gives up on the reply and plays the 1200 gold of the save.
        s.WaitForStart();
        Assert.True(s.Gc.BackendStateUnread);
        Assert.True(RunModel.Current.PlayerStateIn);
        Assert.Equal(1200.0, SyncStart.Gold);
        Assert.True(Log.Contains("getPlayerData   no reply within 3000 ms", LogLevel.Info));
    }

    /// <summary>
    /// Ages are compared in seconds: the save is 3600 old. Against 86400 the save wins and map
    /// 1000002, task 2 and 1200 gold are played; against 60 the backend wins with map 1000003, task
    /// 4 and 5000 gold. The values of the two copies differ throughout, so a mixture of them would
    /// show.
    /// </summary>
    [Theory]
    // the backend's copy is a day old, the local save an hour: the local one is played and uploaded
    [InlineData("86400", false)]
    // the backend's copy is a minute old: all of it is played, and nothing of the older save goes up
    [InlineData("60", true)]
    public void The_newer_of_the_backend_and_local_copies_is_played_whole_and_never_overwritten_by_the_older(string backendAge, bool backendNewer)
    {
        using var backend = new TestBackend();
        using var folder = new DeviceFolder();
        folder.WriteSave("1200", TimeSpan.FromHours(1), mapId: 1000002, edit: u =>
        {
            (u.CurrentTask, u.bossdemandValue, u.monsterCurrentHp, u.currentCurreny) = ("2", "3600", "990", "300");
            // a pack this machine credited: whichever copy plays, the store must not credit it again
            u.CreditedPurchases = "[\"tx-1\"]";
        });
        backend.SetPlayer(folder.DeviceId, "isnew", "0");
        foreach (var (key, value) in new[]
        {
            ("gold", "5000"), ("curMapID", "1000003"), ("unlockMapID", "1000003"), ("canUnlockMapID", "0"), ("curTask", "4"),
            ("bossDemandValue", "5184"), ("monsterCurHp", "1197.9"), ("curCurrency", "700"), ("parrainage", backendAge),
        })
            backend.SetPlayer(folder.DeviceId, key, value);
        // One tuple holds the winner's values, and the run, the backend and the save are all
        // compared with it. After the quit both sides must hold the same copy, whichever won.
        var (map, task, demand, hp, currency, gold) = backendNewer ? (1000003, 4, 5184.0, 1197.9, 700.0, 5000.0) : (1000002, 2, 3600.0, 990.0, 300.0, 1200.0);

        using (var s = new SyncStart(backend, folder))
        {
            s.WaitForStart();
            // The read succeeded in both rows. That is why the local copy may be uploaded when it
            // is the newer one, unlike after a failed read.
            Assert.False(s.Gc.BackendStateUnread);
            Assert.Equal(backendNewer ? StartSource.Backend : StartSource.LocalNewer, s.Gc.StartSource);
            var hud = GameUIController.Instance;
            Assert.Equal((gold, map, map, task, demand, currency), (SyncStart.Gold, RunModel.Current.CurrentMapID, RunModel.Current.UnLockMapID, RunModel.Current.Task, RunModel.Current.Requirement, RunModel.Current.TaskGold));
            Assert.Equal(hp, MonsterMakerCtrl.Instance._currentHp);
            s.Game.Scene.FinishQuit();
        }
        var stored = backend.Player(folder.DeviceId)!;
        Assert.Equal((gold.ToString(), map.ToString(), task.ToString()), (stored["gold"], stored["curMapID"], stored["curTask"]));
        var saved = folder.ReadSave()!;
        Assert.Equal((gold.ToString(), map.ToString(), task.ToString(), demand.ToString()), (saved.Gold, saved.MapID, saved.CurrentTask, saved.bossdemandValue));
        // The credited purchases are the exception to playing one copy whole: they stay those of
        // this machine's save even when the backend's copy wins.
        Assert.Equal("[\"tx-1\"]", saved.CreditedPurchases);
    }

    /// <summary>A getPlayerData reply of a known player, every key set.</summary>
    private static JsonObject PlayerReply(params (string key, string value)[] changes)
    {
        // Later writes win: first "0" for each key the game asks for, then a known player's
        // values, then the caller's changes. The keys come from PlayerDataKeys because a reply
        // that lacks one is a fault of its own and would be refused before the value under test is
        // looked at.
        var reply = new JsonObject();
        foreach (var key in NetworkAssistant.PlayerDataKeys) reply[key] = "0";
        foreach (var (key, value) in new[]
        {
            ("gold", "5000"), ("diamond", "40"), ("curCurrency", "700"), ("currentCombatTeam", "backend combat"), ("curOwnTeam", "backend own"),
            ("curCombatCar", "backend car"), ("ownCar", "backend cars"), ("curMapID", "1000003"), ("canUnlockMapID", "1000004"), ("unlockMapID", "1000003"),
            ("curPurchaseMap", "true"), ("isFinishMapTask", "true"), ("isShowNextMap", "true"), ("isSatisy", "true"), ("itemInfo", "backend items"),
            ("curItemPrice", "backend prices"), ("monsterCurHp", "1197.9"), ("monsterCurValue", "46.3"), ("bossCurHp", "1996.5"), ("bossCurValue", "46.3"),
            ("curTask", "4"), ("bossDemandValue", "5184"), ("parrainage", "60"), ("RewardKanpsack", "2"), ("reset_mapcount", "2"), ("task_count", "9"),
        })
            reply[key] = value;
        foreach (var (key, value) in changes) reply[key] = value;
        return reply;
    }

    /// <summary>
    /// Each field set here differs from its counterpart in PlayerReply, for example task 2 against
    /// 4 and task count 5 against 9, so a value taken from the wrong side cannot pass unnoticed.
    /// </summary>
    private static readonly UserInfo s_olderSave = new()
    {
        Gold = "1200", Diamond = "3", currentCurreny = "300", currentCombatTeam = "local combat", currentOwnTeam = "local own", currentCombatCar = "local car",
        currentOwnCar = "local cars", MapID = "1000002", UnLockMapID = "1000002", CanUnlockMapID = "1000003", currentPurchaseMap = "False", isFinishMapTask = "False",
        IsShowNextMap = "False", IsSatisfy = "False", ItemInfo = "local items", CurrentItemPrice = "local prices", monsterCurrentHp = "990", monsterCurrentValue = "42",
        bossCurrentHp = "1650", bossCurrentValue = "42", CurrentTask = "2", bossdemandValue = "3600", rewardknapsack = "3", ResetSystemCount = "1", TaskCount = "5",
    };

    /// <summary>
    /// The date alone would choose wrongly in both rows. A day forward, a save 5 seconds old looks
    /// a day old, and the backend's copy of 3600 seconds would seem newer. A day back, a save 600
    /// seconds old lies in the future and would beat the copy of 60 seconds. The choice has to
    /// follow the time that really passed.
    /// </summary>
    [Theory]
    // the date moved a day forward since the quit: the save is seconds old, the backend's copy an hour
    [InlineData(1.0, false)]
    // the date moved a day back: the backend's copy is a minute old, the save ten minutes
    [InlineData(-1.0, true)]
    public void A_date_moved_since_the_save_does_not_make_the_older_copy_the_newer(double daysMoved, bool backendNewer)
    {
        using var backend = new TestBackend();
        using var folder = new DeviceFolder();
        var clock = new ManualWallClock(new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc));
        double played;
        // This first run has no backend and shares its clock with the second start, so the save
        // carries that clock's time. The added 250 makes its gold differ from a new game's 1000.
        using (var g = new GameScene(new SceneOptions { DataDir = folder.Path, WallClock = clock, Wait = Until.Running }))
        {
            RunModel.Current.Gold += 250;
            played = RunModel.Current.Gold;
            g.Scene.FinishQuit();
        }
        clock.Shift(TimeSpan.FromDays(daysMoved));
        clock.Advance(TimeSpan.FromSeconds(backendNewer ? 600 : 5));
        KnownPlayer(backend, folder);
        foreach (var (key, value) in new[] { ("gold", "5000"), ("parrainage", backendNewer ? "60" : "3600") })
            backend.SetPlayer(folder.DeviceId, key, value);

        using var s = new SyncStart(backend, folder, clock: clock);
        s.WaitForStart();
        Assert.Equal(backendNewer ? StartSource.Backend : StartSource.LocalNewer, s.Gc.StartSource);
        Assert.Equal(backendNewer ? 5000 : played, SyncStart.Gold);
    }

    /// <summary>
    /// Calls Merge with a complete reply and an older save. Each value must be the reply's, with
    /// the special task 35 and the ratio 2 taken from the second, reset reply.
    /// </summary>
    [Fact]
    public void A_newer_backend_copy_gives_every_value_and_the_older_save_only_what_the_backend_never_had()
    {
        var reset = new JsonObject { ["stask"] = "35", ["bbratio"] = "2" };
        var d = StartupSync.Merge(PlayerReply(), reset, s_olderSave, out var why)!;
        Assert.Null(why);
        Assert.Equal((5000.0, 40.0, 700.0), (d.Gold, d.Diamond, d.CurrentCurrency));
        Assert.Equal(("backend combat", "backend own", "backend car", "backend cars"), (d.CurrentCombatTeam, d.CurrentOwnTeam, d.CurrentCombatCar, d.CurrentOwnCar));
        Assert.Equal((1000003, 1000004, 1000003), (d.CurrentMapID, d.CanUnlockMapID, d.UnLockMapID));
        Assert.Equal((true, true, true, true), (d.CurrentPurchaseMap, d.IsFinishMapTask, d.IsShowNextMap, d.IsSatisfy));
        Assert.Equal(("backend items", "backend prices"), (d.ItemInfo, d.CurrentItemPrice));
        Assert.Equal((1197.9, 46.3, 1996.5, 46.3), (d.MonsterCurrentHp, d.MonsterCurrentValue, d.BossCurrentHp, d.BossCurrentValue));
        Assert.Equal((4, 5184.0, 2, 9, 35, 2f), (d.CurrentTask, d.BossdemandValue, d.ResetSystemCount, d.TaskCount, d.SpecialTask, d.SpecialBossHpRatio));
        Assert.Equal("2", d.Rewardknapsack);

        // record strings the backend was never sent are the save's
        d = StartupSync.Merge(PlayerReply(("currentCombatTeam", ""), ("ownCar", ""), ("itemInfo", "")), reset, s_olderSave, out _)!;
        // An empty record string means the backend never got one, so the save's is used for that
        // field alone: the combat team, cars and items turn local while the own team, still filled
        // in the reply, stays the backend's.
        Assert.Equal(("local combat", "backend own", "local cars", "local items"), (d.CurrentCombatTeam, d.CurrentOwnTeam, d.CurrentOwnCar, d.ItemInfo));
    }

    /// <summary>Values no game can reach, as a hostile or broken backend sends them; and values at the edge of the reach.</summary>
    public static TheoryData<string, string, bool> Reach() => new()
    {
        { "gold", "1E+308", false }, { "gold", "9E+29", true },
        { "diamond", "1E+308", false }, { "diamond", "2E+12", false }, { "diamond", "250000", true },
        { "curCurrency", "1E+31", false }, { "bossDemandValue", "1E+300", false }, { "monsterCurHp", "1E+200", false },
        { "monsterCurHp", "0", false }, { "bossCurHp", "0", false }, { "bossCurValue", "1E+40", false },
        { "task_count", "2147483647", false }, { "task_count", "1000000", true },
        { "stask", "2147483647", false }, { "stask", "-1", false }, { "bbratio", "1E+30", false }, { "bbratio", "0", false }, { "bbratio", "6", true },
        { "curTask", "2147483647", false }, { "curTask", "0", false }, { "reset_mapcount", "2000000", false },
        { "RewardKanpsack", "5", false }, { "RewardKanpsack", "4", true }, { "RewardKanpsack", "many", false },
    };

    /// <summary>
    /// One value out of range refuses the reply as a whole: Merge returns null and names the key in
    /// its reason. The rows lie on both sides of the limits, such as RewardKanpsack with 4 taken
    /// and 5 refused. Hit points of 0 are refused as well, not only numbers that are too large.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reach))]
    public void A_backend_value_outside_the_games_reach_refuses_the_whole_reply(string key, string value, bool taken)
    {
        var reset = new JsonObject { ["stask"] = "35", ["bbratio"] = "2" };
        var player = PlayerReply();
        // These two keys belong to the reset reply, the others to the player's; put into the wrong
        // one, the bad value would not be where Merge reads it.
        if (key is "stask" or "bbratio") reset[key] = value;
        else player[key] = value;
        // The verdict must not depend on the save: with or without one to fall back on, the same
        // value is taken or refused.
        foreach (var local in new[] { s_olderSave, null })
        {
            var d = StartupSync.Merge(player, reset, local, out var why);
            Assert.Equal(taken, d != null);
            if (!taken) Assert.Contains($"\"{key}\"", why);
        }
    }

    /// <summary>
    /// Carries the refusal through a whole game. The start falls back to the save, names the bad
    /// key in exactly one warning, and neither the save during play nor the quit sends state over
    /// the backend's copy.
    /// </summary>
    [Theory]
    [InlineData("gold", "1E+308")]
    [InlineData("diamond", "1E+308")]
    [InlineData("task_count", "2147483647")]
    [InlineData("stask", "2147483647")]
    public void A_hostile_reply_is_logged_once_and_the_local_save_plays_and_nothing_goes_over_the_backends_copy(string key, string value)
    {
        using var backend = new TestBackend();
        using var folder = new DeviceFolder();
        folder.WriteSave("1200", TimeSpan.FromHours(2));
        KnownPlayer(backend, folder);
        backend.SetPlayer(folder.DeviceId, "gold", "5000");
        if (key == "stask") backend.Stask = value;
        else backend.SetPlayer(folder.DeviceId, key, value);

        using (var s = new SyncStart(backend, folder))
        {
            s.WaitForStart();
            Assert.Equal(StartSource.LocalAfterFailure, s.Gc.StartSource);
            Assert.True(s.Gc.BackendStateUnread);
            Assert.Equal((1200.0, 0.0), (SyncStart.Gold, RunModel.Current.Diamonds));
            // The save written above sets neither value, so 500 and 0 are what the game uses
            // without one; a refused stask or task_count must not leak in here.
            Assert.Equal((500, 0f), (RunModel.Current.SpecialTask, RunModel.Current.TaskNumber));
            Assert.Equal(1, Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains($"\"{key}\"", StringComparison.Ordinal)));
            s.Gc.SaveByBin();
            s.Settle();
            s.Game.Scene.FinishQuit();
        }
        var saved = folder.ReadSave()!;
        Assert.Equal(("1200", "0", "0", "500"), (saved.Gold, saved.Diamond, saved.TaskCount, saved.SpecialTask));
        // When gold is the bad value, it stays stored as it was: the game does not repair the
        // backend's copy.
        Assert.Equal(key == "gold" ? value : "5000", backend.Player(folder.DeviceId)!["gold"]);
        Assert.DoesNotContain(backend.Requests, r => s_stateUploads.Contains(r.Command));
    }

    /// <summary>
    /// Online, the count is normally the backend's: 5 becomes 6 by its reply. The backend is then
    /// set to 2147483646 and answers 2147483647, which the game refuses with a warning, adding one
    /// to its own 6 instead. The count goes on to 7, so a bad reply neither stops nor inflates it.
    /// </summary>
    [Fact]
    public void A_task_count_reply_past_the_games_reach_is_counted_here_instead()
    {
        using var backend = new TestBackend();
        using var folder = new DeviceFolder();
        KnownPlayer(backend, folder);
        backend.SetPlayer(folder.DeviceId, "task_count", "5");
        using var s = new SyncStart(backend, folder);
        s.WaitForStart();
        Assert.Equal(5f, RunModel.Current.TaskNumber);

        MonsterMakerCtrl.Instance.SetTaskCountDataToServer();
        s.Settle();
        Assert.Equal(6f, RunModel.Current.TaskNumber);
        // the backend counts on from a number no game reaches
        backend.SetPlayer(folder.DeviceId, "task_count", (int.MaxValue - 1).ToString());
        MonsterMakerCtrl.Instance.SetTaskCountDataToServer();
        s.Settle();
        Assert.Equal(7f, RunModel.Current.TaskNumber);
        Assert.True(Log.Contains("the task count 2147483647 is not one the game can reach", LogLevel.Warning));
    }

    /// <summary>
    /// Shows where tolerance ends. " 7.0 " reads as the whole number 7, and "TRUE" and "1" read as
    /// true; "yes" is no boolean, and that one text refuses the entire reply.
    /// </summary>
    [Fact]
    public void Backend_texts_are_read_tolerantly_and_a_value_that_does_not_read_falls_back_to_the_local_save()
    {
        using var backend = new TestBackend { Stask = " 7.0 ", Bbratio = "1.5" };
        using var folder = new DeviceFolder();
        KnownPlayer(backend, folder);
        backend.SetPlayer(folder.DeviceId, "curMapID", "1000002");
        backend.SetPlayer(folder.DeviceId, "unlockMapID", "1000002");
        backend.SetPlayer(folder.DeviceId, "isShowNextMap", "TRUE");
        backend.SetPlayer(folder.DeviceId, "isSatisy", "1");
        backend.SetPlayer(folder.DeviceId, "isFinishMapTask", "False");
        backend.SetPlayer(folder.DeviceId, "task_count", "4");
        using (var s = new SyncStart(backend, folder))
        {
            s.WaitForStart();
            Assert.Equal(StartSource.Backend, s.Gc.StartSource);
            Assert.Equal((7, 1.5f, 4f), (RunModel.Current.SpecialTask, RunModel.Current.SpecialBossHpRatio, RunModel.Current.TaskNumber));
            Assert.Equal((true, true, 1000002), (RunModel.Current.IsShowNextMap, RunModel.Current.IsSatisfy, RunModel.Current.CurrentMapID));
            // no gold there yet: a new game's
            Assert.Equal(1000.0, SyncStart.Gold);
        }

        backend.SetPlayer(folder.DeviceId, "isShowNextMap", "yes");
        // A fresh folder with the same id, so that no save from the first game can play a part;
        // the start still reports LocalAfterFailure although there is only a new game to fall back
        // on.
        using var other = new DeviceFolder(folder.DeviceId);
        using (var s = new SyncStart(backend, other))
        {
            s.WaitForStart();
            Assert.Equal(StartSource.LocalAfterFailure, s.Gc.StartSource);
            Assert.True(Log.Contains("\"isShowNextMap\" is not a boolean", LogLevel.Warning));
        }
    }

    /// <summary>
    /// The number is read as bits, the highest of the four first: 5 is 0101, which gives the status
    /// 0, 1, 0, 1, while the digit string drops the leading zero. 21 is 10101, and its fifth bit is
    /// cut off, leaving the same result as 5.
    /// </summary>
    [Theory]
    [InlineData("5", "101", new[] { "0", "1", "0", "1" })]
    [InlineData("21", "101", new[] { "0", "1", "0", "1" })]
    [InlineData("15", "1111", new[] { "1", "1", "1", "1" })]
    public void The_first_purchase_flags_are_four_bits_and_a_failed_read_keeps_them_and_writes_nothing_back(string flags, string digits, string[] status)
    {
        using var backend = new TestBackend();
        using var folder = new DeviceFolder();
        KnownPlayer(backend, folder);
        backend.SetPlayer(folder.DeviceId, "istopupfirst", flags);
        using var s = new SyncStart(backend, folder);
        s.WaitForStart();
        s.Settle();
        Assert.Equal(digits, s.Gc.CurrentTopUpstring);
        Assert.Equal(status, s.Gc.Status);

        // The fault is set only after Settle, once the start's own read of the flags has been
        // answered, so it meets the second read below. The flags from the first read must survive
        // it.
        backend.Fail("getIsTopUpFirstData", BackendFault.StatusFalse, times: 1);
        var call = s.Gc.GetTopUpData();
        s.Game.StepUntil(() => call.isDone, "the purchase flags' read got no answer");
        Assert.False(call.Succeeded);
        Assert.Equal(digits, s.Gc.CurrentTopUpstring);
        Assert.Equal(status, s.Gc.Status);
    }

    /// <summary>
    /// Without a successful read the flags are only the initial "0000". A write built on them could
    /// clear bits the backend has set, here 9 or 1001, so the call reports Sent as false and no
    /// request goes out.
    /// </summary>
    [Fact]
    public void First_purchase_flags_never_read_are_not_written_back()
    {
        using var backend = new TestBackend();
        using var folder = new DeviceFolder();
        KnownPlayer(backend, folder);
        backend.SetPlayer(folder.DeviceId, "istopupfirst", "9");
        backend.Fail("getIsTopUpFirstData", BackendFault.Drop);
        using var s = new SyncStart(backend, folder);
        s.WaitForStart();
        s.Settle();
        Assert.Equal("0000", s.Gc.CurrentTopUpstring);
        Assert.Equal(new[] { "0", "0", "0", "0" }, s.Gc.Status);
        var write = NetworkAssistant.SetIsTopUpFirstData(1);
        Assert.False(write.Sent);
        s.Settle();
        Assert.Empty(backend.RequestsOf("setIsTopUpFirstData"));
        Assert.Equal("9", backend.Player(folder.DeviceId)!["istopupfirst"]);
    }

    /// <summary>
    /// The preferences say the intro is done while the backend still marks the player as new. The
    /// game corrects the mark with a single setIsNewData, skips reading data that a new player
    /// would not have, and plays the save's 2500 gold.
    /// </summary>
    [Fact]
    public void A_known_device_still_marked_new_is_told_once_and_its_local_save_is_played()
    {
        using var backend = new TestBackend();
        using var folder = new DeviceFolder();
        folder.WriteSave("2500", TimeSpan.FromMinutes(5));
        using var s = new SyncStart(backend, folder, tutorialDone: true);
        s.WaitForStart();
        s.Settle();
        Assert.False(RunModel.Current.IsGreenHand);
        Assert.Single(backend.RequestsOf("setIsNewData"));
        Assert.Equal("0", backend.Player(folder.DeviceId)!["isnew"]);
        // the backend had nothing of this player: the save is played, and may fill the backend
        Assert.Empty(backend.RequestsOf("getPlayerData"));
        Assert.Equal(2500.0, SyncStart.Gold);
        Assert.False(s.Gc.BackendStateUnread);
    }
}
