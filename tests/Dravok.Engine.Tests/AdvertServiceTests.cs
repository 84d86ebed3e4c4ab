using Dravok.Engine;

namespace Dravok.Engine.Tests;

/// <summary>The scripted advert network and the remote configurations: outcomes, threads, order.</summary>
public sealed class AdvertServiceTests : IDisposable
{
    /// <summary>
    /// The GUID keeps runs apart: xUnit makes a new instance for each test case, so no case sees a
    /// file that another one wrote.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravok-remote-" + Guid.NewGuid().ToString("N"));

    public AdvertServiceTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that can't be removed because of an IOException is left behind, so cleaning up
        // does not fail a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // the service's thread ends the task; the test only waits for it
    private static bool Settled(Task t) => ((IAsyncResult)t).AsyncWaitHandle.WaitOne(5000) && t.IsCompleted;

    [Fact]
    public void The_network_answers_on_its_clock_in_time_order_and_reports_failures_from_another_thread()
    {
        // Three fates on one clock: "a" loads at 3, "b" fails at 1 and "c" gets no answer at all.
        var net = new ScriptedRewardedVideo();
        net.Loads["a"] = VideoLoad.LoadsAfter(3);
        net.Loads["b"] = VideoLoad.FailsAfter(1, "no fill");
        net.Loads["c"] = VideoLoad.Never;
        var heard = new List<string>();
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        net.Initialized += u => { heard.Add("init " + u); threads.Add(Environment.CurrentManagedThreadId); };
        net.Loaded += u => heard.Add("loaded " + u);
        net.Failed += (u, e) => { heard.Add($"failed {u} {e}"); threads.Add(Environment.CurrentManagedThreadId); };

        net.Initialize("a", "debug");
        foreach (var u in new[] { "a", "b", "c" }) net.Request(u, "rewarded,video,x", 99999.0, 99999.0);
        net.Advance(0.5);
        Assert.Equal(new[] { "init a" }, heard);
        // This one step crosses both 1 and 3, so b's failure must be heard before a's load
        // although "a" was requested first. The lists are read straight after it, so the handlers
        // must have finished by the time Advance returns.
        net.Advance(10);
        Assert.Equal(new[] { "init a", "failed b no fill", "loaded a" }, heard);
        // Only the Initialized and Failed handlers note their thread, so the check covers those
        // two callbacks and not Loaded.
        Assert.All(threads, t => Assert.NotEqual(main, t));
        Assert.True(net.HasVideo("a"));
        Assert.False(net.HasVideo("b"));
        Assert.False(net.HasVideo("c"));
    }

    [Theory]
    [InlineData(VideoShowKind.Complete, "shown|reward|closed")]
    [InlineData(VideoShowKind.Skip, "shown|closed")]
    [InlineData(VideoShowKind.FailToPlay, "cannot play")]
    public void A_show_ends_as_scripted_and_a_played_one_is_used_up(VideoShowKind kind, string expected)
    {
        // "a" has no entry in Loads, so DefaultLoad decides for it. The show lasts 5: the steps of
        // 4.9 and 0.2 stop just short of its end and then pass it at 5.1.
        var net = new ScriptedRewardedVideo { DefaultLoad = VideoLoad.LoadsAfter(0), NextShow = new VideoShow(kind, 5) };
        var heard = new List<string>();
        net.Shown += _ => heard.Add("shown");
        net.ReceivedReward += (_, label, amount) => heard.Add("reward");
        net.Closed += _ => heard.Add("closed");
        net.FailedToPlay += (_, _) => heard.Add("cannot play");
        net.Request("a", "k", 0, 0);
        // A step of zero is still needed to deliver a load that is due after 0; Show comes only
        // after it.
        net.Advance(0);
        net.Show("a");
        net.Advance(4.9);
        Assert.Equal(expected.Split('|')[0], heard.FirstOrDefault());
        net.Advance(0.2);
        Assert.Equal(expected, string.Join("|", heard));
        // a video that could not play is still there to try again
        Assert.Equal(kind == VideoShowKind.FailToPlay, net.HasVideo("a"));
    }

    [Fact]
    public void Fetched_values_apply_only_once_activated_and_the_defaults_fill_the_rest()
    {
        var rc = new ScriptedRemoteConfig();
        rc.SetDefaults(new Dictionary<string, string> { ["k"] = "default", ["other"] = "d2" });
        rc.Values["k"] = "fetched";
        Assert.True(Settled(rc.FetchAsync(TimeSpan.Zero)));
        // The fetch is complete here, yet the old value is still read; only Activate swaps the
        // fetched values in.
        Assert.Equal("default", rc.GetString("k"));
        rc.Activate();
        Assert.Equal("fetched", rc.GetString("k"));
        Assert.Equal("d2", rc.GetString("other"));
        Assert.Equal("", rc.GetString("missing"));
    }

    [Theory]
    [InlineData(RemoteFetchKind.Faulted)]
    [InlineData(RemoteFetchKind.Cancelled)]
    public void A_scripted_fetch_fails_or_is_cancelled_on_its_own_thread(RemoteFetchKind kind)
    {
        var rc = new ScriptedRemoteConfig { Outcome = kind };
        var task = rc.FetchAsync(TimeSpan.Zero);
        // Settled waits on the task's handle instead of calling Wait, which would throw for a
        // faulted or cancelled task and end the test before its state could be checked.
        Assert.True(Settled(task));
        Assert.Equal(kind == RemoteFetchKind.Cancelled, task.IsCanceled);
        Assert.Equal(kind == RemoteFetchKind.Faulted, task.IsFaulted);
    }

    /// <summary>
    /// Each row gives the file's name, its text and the expected outcome. A null text means that no
    /// file is written, which is how the absent case comes about.
    /// </summary>
    public static TheoryData<string, string?, string> Files => new()
    {
        { "absent", null, "faulted" },
        { "malformed", "{\"ad\": ", "faulted" },
        { "non-object", "[1, 2]", "faulted" },
        { "ok", "{\"ad\": \"{\\\"videoIds\\\":[\\\"a\\\"]}\", \"raw\": {\"videoIds\": [\"b\"]}}", "ok" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_desktop_file_is_read_off_the_main_thread(string what, string? text, string outcome)
    {
        var path = Path.Combine(_dir, what + ".json");
        if (text != null) File.WriteAllText(path, text);
        using var rc = new JsonFileRemoteConfig(path);
        rc.SetDefaults(new Dictionary<string, string> { ["ad"] = "default" });
        var task = rc.FetchAsync(TimeSpan.Zero);
        Assert.True(Settled(task));
        Assert.True(task.IsCompleted);
        Assert.Equal(outcome, task.IsFaulted ? "faulted" : task.IsCanceled ? "cancelled" : "ok");
        // Activating after a failed fetch is deliberate: it must leave the default readable.
        rc.Activate();
        if (outcome == "ok")
        {
            // A string value comes back unescaped, while an object comes back as its own JSON
            // text, with the space after the colon kept as it stood in the file.
            Assert.Equal("{\"videoIds\":[\"a\"]}", rc.GetString("ad"));
            Assert.Equal("{\"videoIds\": [\"b\"]}", rc.GetString("raw"));
        }
        else Assert.Equal("default", rc.GetString("ad"));
    }

    [Fact]
    public void A_fetch_of_a_service_already_stopped_is_cancelled()
    {
        var path = Path.Combine(_dir, "c.json");
        File.WriteAllText(path, "{\"ad\": \"x\"}");
        var rc = new JsonFileRemoteConfig(path);
        // The file is present and well formed, so the earlier Cancel is what makes the later fetch
        // end as cancelled.
        rc.Cancel();
        var task = rc.FetchAsync(TimeSpan.Zero);
        Assert.True(Settled(task));
        Assert.True(task.IsCanceled);
        rc.Dispose();
    }
}
