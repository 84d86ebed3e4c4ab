/*
 * Runs the real game scene against a small HTTP backend on the local machine and checks both ends
 * of the talk. BackendScene builds the scene with the backend's address and steps frames until a
 * call is done, because replies are applied on the main thread while frames run. A login must
 * succeed before other commands are sent, so tests begin with LogIn, or with Connected when the
 * game's own uploads matter. TestBackend keeps the requests it received and the data per device,
 * and can be told to answer with a fault. Further tests cover timeouts, the wait at quit, the
 * log's contents and how an address setting is read.
 */
using System.Diagnostics;
using System.Globalization;
using Dravok.Engine;

namespace Dravok.Game.Tests.Backend;

/// <summary>The game scene headless against the test backend on 127.0.0.1.</summary>
public sealed class BackendScene : IDisposable
{
    public BackendScene(TestBackend backend, string? backendUrl = null)
    {
        // the game's own settings with a backend: a new player gets the tutorial; the network reads as reachable
        // only once the scene is built, so the start itself saw none
        Game = new GameScene(new SceneOptions
        {
            BackendUrl = backendUrl ?? backend.Address, Tutorial = true,
            After = _ => Application.ReachabilityOverride = () => NetworkReachability.ReachableViaLocalAreaNetwork,
        });
        // Read only once the scene stands, since the id goes with the scene's data folder: a
        // second scene with another folder gets another id.
        DeviceId = Util.GetAndroidID();
    }

    public GameScene Game { get; }
    public HeadlessHost Host => Game.Host;
    public string DeviceId { get; }

    /// <summary>Steps frames until the call is done, waiting on the request queue while its reply is on the way.</summary>
    public BackendCall Await(BackendCall call, int maxMs = 10000)
    {
        // The default limit of 10 s leaves room for a request that runs into its own 3 s timeout,
        // so a slow reply ends as a failed call, not as a failed wait.
        Game.StepUntil(() => call.isDone, $"{call.Command} got no answer", maxMs);
        return call;
    }

    public BackendCall LogIn()
    {
        var call = Await(NetworkAssistant.Login());
        Assert.True(call.Succeeded, "the login failed");
        return call;
    }

    /// <summary>
    /// Logged in, the tables loaded and their own uploads past, and the game counting itself connected: the
    /// start of a test of what a panel sends.
    /// </summary>
    public GameController Connected()
    {
        LogIn();
        Host.WaitFor(() => EnvMoveCtrl.Instance.isLoadFinish, 300);
        Settle();
        var gc = Game.Controller;
        // Set last, because the record uploads go out only when this flag is on and the login has
        // succeeded. Turning it on earlier would mix the uploads of the loading phase with those a
        // test is looking for.
        gc.ConnectToServer = true;
        return gc;
    }

    /// <summary>Steps frames until nothing the game queued is still waiting or unapplied.</summary>
    public void Settle(int maxMs = 10000) =>
        Game.StepUntil(() => NetworkAssistant.Requests is not { } q || (q.Unsent == 0 && q.Unapplied == 0), "the game's requests did not settle", maxMs);

    public void Dispose() => Game.Dispose();
}

public class BackendClientTests
{
    [Fact]
    public void The_login_carries_the_device_id_and_no_cookie_and_later_commands_carry_its_cookie()
    {
        using var backend = new TestBackend();
        using var s = new BackendScene(backend);
        Assert.False(NetworkAssistant.LoginSuccess);

        var login = s.LogIn();
        Assert.True(NetworkAssistant.LoginSuccess);
        Assert.Equal("1", login.Text("isnew"));

        var first = Assert.Single(backend.Requests);
        // The login differs from the other commands: its body is the capitalised word and its
        // content type is text/html. The later ones send their own command word as a form body.
        Assert.Equal(("POST", "login", "Login", "text/html;charset=UTF-8"), (first.Method, first.Command, first.Body, first.ContentType));
        Assert.Equal(new[] { "dev_id", "type" }, first.Keys);
        Assert.Equal((s.DeviceId, "2"), (first.Get("dev_id"), first.Get("type")));
        // The session cookie comes with the login's reply, so the login itself can't carry one;
        // the second request below must.
        Assert.Null(first.Cookie);

        var old = s.Await(NetworkAssistant.SetOldPlayerToServer());
        Assert.True(old.Succeeded);
        var second = backend.Requests[1];
        Assert.Equal(("setIsNewData", "setIsNewData", "application/x-www-form-urlencoded"), (second.Command, second.Body, second.ContentType));
        Assert.StartsWith(TestBackend.SessionCookie + "=", second.Cookie);
        // The login reported isnew as 1 for this device, and setIsNewData turns the stored value
        // to 0.
        Assert.Equal("0", backend.Player(s.DeviceId)!["isnew"]);
    }

    [Fact]
    public void Before_a_login_nothing_is_sent()
    {
        using var backend = new TestBackend();
        using var s = new BackendScene(backend);
        var call = NetworkAssistant.GetPlayerDataToserver();
        // A refused call comes back already done, so a caller that waits on isDone doesn't hang;
        // Sent tells it apart from a call that failed on the way.
        Assert.True(call.isDone);
        Assert.False(call.Sent);
        Assert.False(call.Succeeded);
        // nothing failed on the network: the player's log stays quiet, the developers' log names the command
        Assert.False(Log.Contains("-------------------------获取当前队伍的数据失败"));
        Debuger.EnableLog = true;
        NetworkAssistant.GetPlayerDataToserver();
        Assert.True(Log.Contains("-------------------------获取当前队伍的数据失败", LogLevel.Warning));
        // A few frames give anything wrongly queued the chance to go out before the request list
        // is checked.
        s.Host.Run(5);
        Assert.Empty(backend.Requests);
    }

    [Fact]
    public void Without_a_backend_address_the_login_is_not_sent()
    {
        using var g = new GameScene();
        var call = NetworkAssistant.Login();
        Assert.True(call.isDone);
        Assert.False(call.Sent || call.Succeeded || NetworkAssistant.LoginSuccess);
        // Without an address the login returns before an instance of the assistant is made, so
        // there is no request queue to step or to wait for at quit.
        Assert.False(NetworkAssistant.HasInstance);
    }

    public static TheoryData<string, BackendFault> LoginFaults() => new()
    {
        { "status false", BackendFault.StatusFalse }, { "no isnew", BackendFault.MissingKey }, { "not json", BackendFault.NotJson },
        { "http 500", BackendFault.Http500 }, { "dropped", BackendFault.Drop },
    };

    [Theory]
    [MemberData(nameof(LoginFaults))]
    public void A_login_that_does_not_say_yes_leaves_every_later_command_unsent(string name, BackendFault fault)
    {
        using var backend = new TestBackend();
        backend.Fail("login", fault);
        using var s = new BackendScene(backend);
        var login = s.Await(NetworkAssistant.Login());
        Assert.False(login.Succeeded, name);
        // Data is null even when a reply was read, as with the missing key: a reply that fails the
        // check hands on none of its content.
        Assert.Null(login.Data);
        Assert.False(NetworkAssistant.LoginSuccess);

        var after = NetworkAssistant.GetPlayerDataToserver();
        Assert.False(after.Sent);
        s.Host.Run(5);
        // The command refused after the failed login never reached the backend, so the login is
        // the one request seen.
        Assert.Equal(new[] { "login" }, backend.Requests.Select(r => r.Command));
    }

    /// <summary>Each command: how it is called, its word, its query after the device id, and the data keys it needs.</summary>
    public static TheoryData<string, string, string[]> Commands() => new()
    {
        { "getPlayerData", "", [.. NetworkAssistant.PlayerDataKeys] },
        { "getResetMapData", "resetmap=3", new[] { "stask", "bbratio" } },
        { "setResetMapData", "", new[] { "stask", "bbratio" } },
        { "setIsNewData", "", Array.Empty<string>() },
        { "setTaskCountData", "", new[] { "taskcount" } },
        { "saveBMHPData", "monsterhp=990&monstervalue=42&bosshp=1650&bossvalue=44&bossdemand=3000", Array.Empty<string>() },
        { "setCurrentCombatTeamData", "curcomteam={\"keys\":[1]}", Array.Empty<string>() },
        { "setCurrentOwnTeamData", "curownteam={\"keys\":[2]}", Array.Empty<string>() },
        { "setCurrentCombatCarData", "curcomcar={\"keys\":[10011]}", Array.Empty<string>() },
        { "setOwnCarData", "owncar={\"keys\":[10012]}", Array.Empty<string>() },
        { "setItemInfoData", "iteminfo={\"0\":3}", Array.Empty<string>() },
        { "saveGDCCData", "gold=1200&diamond=15&curcur=300&curtask=4", Array.Empty<string>() },
        { "saveStatesData", "ismaptask=1&curpurmap=0&isshowmap=1&issatisy=0", Array.Empty<string>() },
        { "saveMCUMapData", "curmapid=2&canmapid=3&mapid=4", Array.Empty<string>() },
        { "setCurrentItemPriceData", "curitemprice={\"1\":50}", Array.Empty<string>() },
        { "setRewardKanpsackData", "rewardkanpsack=6", Array.Empty<string>() },
        { "setDiamondData", "diamond=77", Array.Empty<string>() },
        { "resetPlayerData", "", Array.Empty<string>() },
        { "getModalData", "", new[] { "Modal" } },
        { "setModalData", "modal={\"3\":1}", Array.Empty<string>() },
        { "getBufferData", "", new[] { "buffer" } },
        { "setBufferData", "buffer=b1", Array.Empty<string>() },
        { "getIsTopUpFirstData", "", new[] { "istopupfirst" } },
        { "setIsTopUpFirstData", "istopup=5", Array.Empty<string>() },
    };

    /// <summary>
    /// Makes the call for a row of Commands. The arguments must match the query text in that row:
    /// true, false, true, false here stands there as ismaptask=1, curpurmap=0, isshowmap=1,
    /// issatisy=0. A new row without a case here throws.
    /// </summary>
    private static BackendCall Invoke(string command) => command switch
    {
        "getPlayerData" => NetworkAssistant.GetPlayerDataToserver(),
        "getResetMapData" => NetworkAssistant.GetResetMapDataServer(3),
        "setResetMapData" => NetworkAssistant.SetResetMapDataToServer(),
        "setIsNewData" => NetworkAssistant.SetOldPlayerToServer(),
        "setTaskCountData" => NetworkAssistant.SetTaskCountDataToServer(),
        "saveBMHPData" => NetworkAssistant.SaveBMHPDataToServer(990, 42, 1650, 44, 3000),
        "setCurrentCombatTeamData" => NetworkAssistant.SetCurrentCombatTeamToServer("{\"keys\":[1]}"),
        "setCurrentOwnTeamData" => NetworkAssistant.SetCurrentOwnTeamToServer("{\"keys\":[2]}"),
        "setCurrentCombatCarData" => NetworkAssistant.SetCurrentCombatCarDataToServer("{\"keys\":[10011]}"),
        "setOwnCarData" => NetworkAssistant.SetOwnCarDataToServer("{\"keys\":[10012]}"),
        "setItemInfoData" => NetworkAssistant.SetItemInfoToServer("{\"0\":3}"),
        "saveGDCCData" => NetworkAssistant.SaveGDCCDataToServer("1200", "15", "300", "4"),
        "saveStatesData" => NetworkAssistant.SaveStatesDataToServer(true, false, true, false),
        "saveMCUMapData" => NetworkAssistant.SaveMCUMapDataToServer(2, 3, 4),
        "setCurrentItemPriceData" => NetworkAssistant.SetItemPriceToServer("{\"1\":50}"),
        "setRewardKanpsackData" => NetworkAssistant.SetRewardKnapsackToServer(6),
        "setDiamondData" => NetworkAssistant.SetDiamondDataToServer(77),
        "resetPlayerData" => NetworkAssistant.ResetPlayerData(),
        "getModalData" => NetworkAssistant.GetModalDataServer(),
        "setModalData" => NetworkAssistant.SetModalDataServer("{\"3\":1}"),
        "getBufferData" => NetworkAssistant.GetBufferDataServer(),
        "setBufferData" => NetworkAssistant.SetBufferDataServer("b1"),
        "getIsTopUpFirstData" => NetworkAssistant.GetIsTopUpFirstData(),
        "setIsTopUpFirstData" => NetworkAssistant.SetIsTopUpFirstData(5),
        _ => throw new ArgumentException(command),
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Each_command_sends_its_word_and_query_and_reads_its_data(string command, string query, string[] dataKeys)
    {
        using var backend = new TestBackend();
        using var s = new BackendScene(backend);
        s.Game.Controller.ConnectToServer = true;
        s.LogIn();
        // let the game's own start-up uploads go out first
        s.Settle();

        var call = s.Await(Invoke(command));
        Assert.True(call.Succeeded, command);
        // Order counts, since the query is compared as a sequence: the device id comes first, then
        // the pairs as the table lists them. An empty query adds no pair.
        var expected = new List<KeyValuePair<string, string>> { new("dev_id", s.DeviceId) };
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first equals sign only, so "diamond=77" gives diamond and 77, and a
            // further sign would stay in the value.
            int eq = pair.IndexOf('=');
            expected.Add(new(pair[..eq], pair[(eq + 1)..]));
        }
        // the running game may upload the same command on its own meanwhile: find the one sent here
        var got = Assert.Single(backend.Requests, r => r.Command == command && r.Query.SequenceEqual(expected));
        Assert.Equal(command, got.Body);
        foreach (var key in dataKeys) Assert.NotNull(call.Text(key));
        Assert.StartsWith(TestBackend.SessionCookie + "=", got.Cookie);
    }

    [Fact]
    public void Uploads_are_kept_per_device_and_read_back_by_the_player_data()
    {
        using var backend = new TestBackend();
        string firstId;
        using (var s = new BackendScene(backend))
        {
            firstId = s.DeviceId;
            s.LogIn();
            // These three uploads aren't awaited. Requests are handled in the order sent, so by
            // the time the awaited task count is answered they have been handled too.
            NetworkAssistant.SaveGDCCDataToServer("1E+15", "25", "300", "7");
            NetworkAssistant.SaveStatesDataToServer(true, false, true, false);
            NetworkAssistant.SaveMCUMapDataToServer(2, 3, 3);
            var count = s.Await(NetworkAssistant.SetTaskCountDataToServer());
            Assert.Equal("1", count.Text("taskcount"));
            var read = s.Await(NetworkAssistant.GetPlayerDataToserver());
            Assert.True(read.Succeeded);
            // The names differ between sending and reading: the fourth value sent, 7, comes back
            // as curTask, and the flags sent as 1 and 0 come back as true and false.
            Assert.Equal(("1E+15", "25", "7", "true", "false", "3", "1"),
                (read.Text("gold"), read.Text("diamond"), read.Text("curTask"), read.Text("isFinishMapTask"), read.Text("curPurchaseMap"), read.Text("canUnlockMapID"), read.Text("task_count")));
        }
        // another data folder is another device: a new player there
        using (var other = new BackendScene(backend))
        {
            Assert.NotEqual(firstId, other.DeviceId);
            other.LogIn();
            var read = other.Await(NetworkAssistant.GetPlayerDataToserver());
            Assert.Equal("0", read.Text("gold"));
        }
        // The second device's login and reads left the first player's record alone.
        Assert.Equal("1E+15", backend.Player(firstId)!["gold"]);
    }

    [Fact]
    public void The_replies_are_handled_on_the_main_thread_in_the_order_sent()
    {
        using var backend = new TestBackend();
        using var s = new BackendScene(backend);
        s.LogIn();
        // The test steps the frames itself, so its own thread is the game's main thread.
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(string, int)>();
        var calls = new[]
        {
            NetworkAssistant.SetDiamondDataToServer(5, c => seen.Add((c.Command, Environment.CurrentManagedThreadId))),
            NetworkAssistant.GetPlayerDataToserver(c => seen.Add((c.Command + "=" + c.Text("diamond"), Environment.CurrentManagedThreadId))),
            NetworkAssistant.SetDiamondDataToServer(9, c => seen.Add((c.Command, Environment.CurrentManagedThreadId))),
            NetworkAssistant.GetPlayerDataToserver(c => seen.Add((c.Command + "=" + c.Text("diamond"), Environment.CurrentManagedThreadId))),
        };
        // Sending must not run a callback on the spot; they come only while frames are stepped.
        Assert.Empty(seen);
        // Waiting for the last call is enough, because the replies are applied in the order sent.
        s.Await(calls[^1]);
        // The values prove the order on the backend as well: the first read sees 5 and the second
        // 9, each the amount set just before it.
        Assert.Equal(new[] { ("setDiamondData", mainThread), ("getPlayerData=5", mainThread), ("setDiamondData", mainThread), ("getPlayerData=9", mainThread) }, seen);
    }

    // each fault with the log line that tells its cause
    private static readonly (BackendFault fault, string cause)[] s_faults =
    {
        (BackendFault.Http500, "   HTTP 500"),
        (BackendFault.NotJson, "   the reply is not the backend's envelope"),
        (BackendFault.StatusFalse, "请求不成功，请核实错误码scripted failure"),
        (BackendFault.MissingKey, "   the reply"),
        (BackendFault.Drop, "   the connection closed before the reply was read"),
    };

    public static TheoryData<BackendFault, string, string> Faults()
    {
        var data = new TheoryData<BackendFault, string, string>();
        foreach (var (fault, cause) in s_faults)
        {
            // One reading and one uploading command for the five quick faults give ten rows. The
            // slow fault adds an eleventh, for one command alone, as it has to sit out the 3000 ms
            // limit.
            data.Add(fault, "getPlayerData", cause);
            data.Add(fault, "setItemInfoData", cause);
        }
        data.Add(BackendFault.Slow, "getPlayerData", "getPlayerData   no reply within 3000 ms");
        return data;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Every_scripted_fault_is_a_failure_and_nothing_is_handed_on(BackendFault fault, string command, string cause)
    {
        using var backend = new TestBackend();
        backend.Fail(command, fault, times: 1);
        using var s = new BackendScene(backend);
        s.LogIn();
        var handed = new List<BackendCall>();
        var call = command == "getPlayerData"
            ? NetworkAssistant.GetPlayerDataToserver(handed.Add)
            : NetworkAssistant.SetItemInfoToServer("{\"0\":3}", handed.Add);
        s.Await(call);

        Assert.False(call.Succeeded);
        Assert.Null(call.Data);
        // The callback runs for a failure too, once and with the same call object, so a handler
        // must check Succeeded before it reads Data.
        Assert.Same(call, Assert.Single(handed));
        string errorText = command == "getPlayerData" ? "-------------------------获取当前队伍的数据失败" : "-------------------------设置ItemInfo失败了";
        // Besides the cause, a command logs its own failure text, and a single failure must log it
        // once.
        Assert.Equal(1, Log.Count(errorText, LogLevel.Warning));
        Assert.True(Log.Contains(cause), cause);

        // the fault was one reply: the next one goes through
        Assert.True(s.Await(command == "getPlayerData" ? NetworkAssistant.GetPlayerDataToserver() : NetworkAssistant.SetItemInfoToServer("{}")).Succeeded);
    }

    [Fact]
    public void Escaped_values_arrive_intact_and_inject_nothing()
    {
        using var backend = new TestBackend();
        using var s = new BackendScene(backend);
        s.LogIn();
        // Unescaped, "a&gold=0" would end the diamond value and add a second gold, "#3" would
        // start a fragment, and the percent sign would begin an escape. Five keys in order and
        // unchanged values show that none of this happened.
        Assert.True(s.Await(NetworkAssistant.SaveGDCCDataToServer("1E+15", "a&gold=0", "#3", "50 %")).Succeeded);
        Assert.True(s.Await(NetworkAssistant.SaveBMHPDataToServer(1e15, 2.5e-7, 1650, 44, 3000)).Succeeded);

        var gdcc = backend.RequestsOf("saveGDCCData").Single();
        Assert.Equal(new[] { "dev_id", "gold", "diamond", "curcur", "curtask" }, gdcc.Keys);
        Assert.Equal(("1E+15", "a&gold=0", "#3", "50 %"), (gdcc.Get("gold"), gdcc.Get("diamond"), gdcc.Get("curcur"), gdcc.Get("curtask")));
        var bmhp = backend.RequestsOf("saveBMHPData").Single();
        // Numbers are sent in the exponent form of a double's text. The plus sign in 1E+15 needs
        // escaping, as form decoding would turn a bare one into a space.
        Assert.Equal(("1E+15", "2.5E-07"), (bmhp.Get("monsterhp"), bmhp.Get("monstervalue")));
        Assert.Equal("1E+15", backend.Player(s.DeviceId)!["gold"]);
    }

    [Fact]
    public void Frames_keep_stepping_while_a_request_hangs()
    {
        using var backend = new TestBackend();
        backend.Fail("getPlayerData", BackendFault.Slow);
        using var s = new BackendScene(backend);
        s.LogIn();
        var call = NetworkAssistant.GetPlayerDataToserver();
        int before = s.Game.Scene.Time.frameCount;
        // The frames must get through in less real time than the 3000 ms limit, or the call would
        // already be done at the next check.
        Assert.Equal(90, s.Host.Run(90));
        Assert.False(call.isDone);
        Assert.Equal(before + 90, s.Game.Scene.Time.frameCount);

        s.Await(call);
        Assert.False(call.Succeeded);
        Assert.True(Log.Contains("getPlayerData   no reply within 3000 ms", LogLevel.Info));
    }

    [Fact]
    public void The_quit_waits_for_queued_uploads_but_at_most_three_seconds()
    {
        using var backend = new TestBackend();
        using var s = new BackendScene(backend);
        s.LogIn();
        NetworkAssistant.SetItemInfoToServer("{\"0\":1}");
        var clock = Stopwatch.StartNew();
        // Blocks until the queue is empty or the time is up. No frame is stepped by the test here,
        // so the upload has to go out within this call.
        s.Game.Scene.FinishQuit();
        // a quick upload made just before the quit still arrives
        Assert.Single(backend.RequestsOf("setItemInfoData"));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3));

        using var slow = new TestBackend();
        slow.Fail("setItemInfoData", BackendFault.Slow);
        using var t = new BackendScene(slow);
        t.LogIn();
        // three uploads that each time out would hold the quit for nine seconds
        for (int i = 0; i < 3; i++) NetworkAssistant.SetItemInfoToServer("{}");
        string save = t.Game.Controller.dataPath!;
        // The file must not exist yet; otherwise the watcher could take an older save for the one
        // written at quit.
        Assert.False(File.Exists(save));
        clock.Restart();
        // the local save must be on disk while the quit is still waiting for the backend
        var saveSeen = TimeSpan.MaxValue;
        using var saved = new ManualResetEventSlim();
        using var watcher = new FileSystemWatcher(Path.GetDirectoryName(save)!) { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite };
        void Seen(object? sender, FileSystemEventArgs e)
        {
            // A single write can raise several events, so only the first sighting counts. The file
            // is checked as well, because an event may concern another name in the folder.
            if (saved.IsSet || !File.Exists(save)) return;
            saveSeen = clock.Elapsed;
            // The watcher calls this on another thread. The time is stored before the event is
            // set, so the test reads a finished value after its wait.
            saved.Set();
        }
        watcher.Created += Seen;
        watcher.Changed += Seen;
        watcher.Renamed += Seen;
        // Switched on only after the handlers are attached, so no event is lost, and before the
        // quit that writes the file.
        watcher.EnableRaisingEvents = true;
        t.Game.Scene.FinishQuit();
        var waited = clock.Elapsed;
        // The lower bound shows that the quit used nearly its whole 3 s allowance, the upper one
        // that it didn't sit through all three timeouts.
        Assert.InRange(waited, TimeSpan.FromSeconds(2.9), TimeSpan.FromSeconds(5));
        Assert.True(saved.Wait(TimeSpan.FromSeconds(5)), "the save never reached the disk");
        // A save written only after the wait would be seen near the end; being more than 2 s ahead
        // of it proves the save comes first.
        Assert.True(saveSeen < waited - TimeSpan.FromSeconds(2), $"save seen at {saveSeen}, quit took {waited}");
        Assert.True(Log.Contains("request(s) still unsent at quit were dropped", LogLevel.Warning));
    }

    [Fact]
    public void The_record_uploads_go_out_once_connected_and_logged_in()
    {
        using var backend = new TestBackend();
        using var s = new BackendScene(backend);
        s.LogIn();
        // the new game's own team uploads come with the tables; they must be past before the flag goes on
        s.Host.WaitFor(() => EnvMoveCtrl.Instance.isLoadFinish, 300);
        var gc = s.Game.Controller;
        gc.SaveCurrentCombatTeamInfo();
        gc.SaveCarDataToServer(0);
        s.Host.Run(5);
        // The first request is the login. Nothing may follow it while the flag is off, although
        // both save methods were called and frames ran.
        Assert.Empty(backend.Requests.Skip(1));

        gc.ConnectToServer = true;
        gc.SaveCurrentCombatTeamInfo();
        gc.SaveCarDataToServer(0);
        // Five are the login and two for each save method: the team call sends the combat team and
        // the owned team, the car call the owned cars and the combat car.
        Assert.True(backend.WaitForRequests(5, TimeSpan.FromSeconds(5)));
        Assert.Equal(new[] { "login", "setCurrentCombatTeamData", "setCurrentOwnTeamData", "setOwnCarData", "setCurrentCombatCarData" },
            backend.Requests.Select(r => r.Command));
        s.Host.Run(1);
        // The backend must hold the very text the controller keeps for its team, so nothing was
        // changed on the way.
        Assert.Equal(gc.CurrentCombatTeamString, backend.Player(s.DeviceId)!["currentCombatTeam"]);
    }

    [Fact]
    public void The_log_never_holds_the_address_the_device_id_or_the_cookie()
    {
        using var backend = new TestBackend();
        using var s = new BackendScene(backend);
        s.LogIn();
        // Four commands with four different faults, so that the texts of several failure paths end
        // up in the log being searched.
        foreach (var (command, fault) in new[] { ("getPlayerData", BackendFault.Http500), ("getIsTopUpFirstData", BackendFault.Drop), ("getModalData", BackendFault.NotJson), ("getBufferData", BackendFault.StatusFalse) })
            backend.Fail(command, fault);
        s.Await(NetworkAssistant.GetPlayerDataToserver());
        s.Await(NetworkAssistant.GetIsTopUpFirstData());
        s.Await(NetworkAssistant.GetModalDataServer());
        s.Await(NetworkAssistant.GetBufferDataServer());
        // Only the part after the equals sign is the session's value; the name before it is no
        // secret.
        var session = backend.Requests[^1].Cookie!.Split('=')[1];

        var forbidden = new[] { s.DeviceId, session, "dev_id", "127.0.0.1", backend.Port.ToString(CultureInfo.InvariantCulture) };
        foreach (var e in Log.Entries)
            foreach (var f in forbidden)
                Assert.DoesNotContain(f, e.Message);
        // Shows that the failures really were logged; with an empty log the search above would
        // pass without testing anything.
        Assert.True(Log.Contains("getPlayerData   HTTP 500"));
    }

    /// <summary>
    /// The rows show the rules. Without a scheme a local host gets http and any other host https. A
    /// scheme that is given is kept, and plain http to another host is accepted but flagged.
    /// Another scheme, a query, an empty text, a malformed scheme or port 0 gives null. Accepted
    /// addresses end in a slash.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:8816", "http://127.0.0.1:8816/", false)]
    [InlineData("localhost:8816/", "http://localhost:8816/", false)]
    [InlineData("backend.example:8816", "https://backend.example:8816/", false)]
    [InlineData("https://backend.example:8816/", "https://backend.example:8816/", false)]
    [InlineData("http://backend.example:8816", "http://backend.example:8816/", true)]
    [InlineData("http://[::1]:8816", "http://[::1]:8816/", false)]
    [InlineData("ftp://backend.example/", null, false)]
    [InlineData("http://backend.example/?a=1", null, false)]
    [InlineData("", null, false)]
    [InlineData("http//backend.example", null, false)]
    [InlineData("backend.example:0", null, false)]
    public void The_address_uses_https_for_any_other_host(string setting, string? expected, bool plainToOtherHost)
    {
        Assert.Equal(expected, BackendAddress.Resolve(setting, out bool plain));
        Assert.Equal(plainToOtherHost, plain);
    }
}
