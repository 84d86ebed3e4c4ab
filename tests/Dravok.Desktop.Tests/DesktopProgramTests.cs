/*
 * Checks whole runs of the desktop program by exit code, error text and the files they leave. Most
 * tests call DesktopProgram.Run inside the test process through the Run helper, then read the
 * engine's static state, which outlives the run. The data folder lock also needs a real second
 * process, which Start launches and Finish waits for. The tests change process-wide settings such
 * as environment variables and the packaged data path, so the fields record the old values and
 * Dispose puts them back.
 */
using System.Diagnostics;
using AI.FSM;
using Dravok.Desktop;
using Dravok.Engine;
using Dravok.Game.State;

namespace Dravok.Desktop.Tests;

public sealed class DesktopProgramTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder name of its own. The
    /// folder is not created here: some tests check that a run makes it, or that it does not.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravok-desktop-" + Guid.NewGuid().ToString("N"));
    private readonly string? _display = Environment.GetEnvironmentVariable("DISPLAY");
    private readonly string? _wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
    /// <summary>
    /// Read before a test can point the path at a broken copy; it serves both as the source for
    /// such copies and as the value to restore.
    /// </summary>
    private readonly string _packaged = Application.streamingAssetsPath;

    public void Dispose()
    {
        // A null value removes the variable, so one that was unset before the test is unset again.
        Environment.SetEnvironmentVariable("DISPLAY", _display);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", _wayland);
        Application.LanguageOverride = null;
        Application.streamingAssetsPath = _packaged;
        Application.ClearFailure();
        Log.ToConsole = false;
        // Tests that refuse to start may never have made the folder, so its absence is expected
        // here.
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Captures what the program writes to its error writer. As the run shares this process,
    /// Scene.Active, PlayerPrefs.Store and the log can be read afterwards.
    /// </summary>
    private (int code, string error) Run(params string[] args)
    {
        var err = new StringWriter();
        int code = DesktopProgram.Run(args, err);
        return (code, err.ToString());
    }

    [Fact]
    public void A_headless_run_plays_its_frames_and_keeps_its_files_in_the_data_dir()
    {
        // Not created beforehand: the run has to make the folder itself.
        var data = Path.Combine(_dir, "data");
        var (code, error) = Run("--headless", "--frames", "30", "--data-dir", data, "--lang", "zh");
        Assert.Equal("", error);
        Assert.Equal(DesktopProgram.ExitOk, code);
        Assert.True(Directory.Exists(data));
        Assert.Equal(Path.GetFullPath(data), Application.persistentDataPath);
        Assert.Equal(SystemLanguage.Chinese, Application.systemLanguage);
        var prefs = Assert.IsType<JsonFilePreferences>(PlayerPrefs.Store);
        Assert.Equal(Path.Combine(Path.GetFullPath(data), "prefs.json"), prefs.Path);
        Assert.True(Scene.Active.HasQuit);
    }

    [Fact]
    public void Skip_tutorial_starts_a_new_player_on_the_road_and_the_next_start_stays_past_it()
    {
        var data = Path.Combine(_dir, "skip");
        var (code, error) = Run("--headless", "--frames", "90", "--data-dir", data, "--skip-tutorial");
        Assert.Equal((DesktopProgram.ExitOk, ""), (code, error));
        Assert.False(RunModel.Current.IsGreenHand);
        var stored = File.ReadAllText(Path.Combine(data, "prefs.json"));
        // The tutorial flags must have reached the file and not just memory, because the second
        // run below is given no --skip-tutorial and has only the stored flags to go by.
        foreach (var key in Dravok.Game.State.TutorialFlagKeys.Every) Assert.Contains($"\"{key}\"", stored);

        (code, error) = Run("--headless", "--frames", "30", "--data-dir", data);
        Assert.Equal((DesktopProgram.ExitOk, ""), (code, error));
        Assert.False(RunModel.Current.IsGreenHand);
    }

    [Fact]
    public void A_headless_run_by_seconds_ends_cleanly()
    {
        var (code, error) = Run("--headless", "--seconds", "1", "--data-dir", Path.Combine(_dir, "d"));
        Assert.Equal("", error);
        Assert.Equal(DesktopProgram.ExitOk, code);
        // One second comes out as exactly 30 frames, so a headless run counts its seconds in
        // frames and does not depend on the machine's speed.
        Assert.Equal(30, Scene.Active.Time.frameCount);
    }

    [Fact]
    public void A_headless_run_by_seconds_against_a_backend_that_never_answers_still_plays_its_seconds()
    {
        // a server on this machine that takes the connection and never replies; named without a scheme
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, and the number can be read only once the
        // listener has started. Nothing ever accepts the connection, so the request waits without
        // an answer.
        silent.Start();
        try
        {
            var data = Path.Combine(_dir, "silent");
            int port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
            var (code, error) = Run("--headless", "--seconds", "1", "--backend", $"127.0.0.1:{port}", "--data-dir", data);
            Assert.Equal((DesktopProgram.ExitOk, ""), (code, error));
            // the login's wait ran out and the local save played: the quit wrote it
            Assert.False(Log.Contains("the start is still reading"));
            Assert.True(File.Exists(Path.Combine(data, "userData.txt")));
        }
        finally { silent.Stop(); }
    }

    [Fact]
    public void A_bad_command_line_gives_one_line_and_exit_code_2()
    {
        // One case for each kind of refusal: an unknown option, two options that exclude each
        // other, and a value that is not allowed.
        foreach (var args in new[] { new[] { "--nope" }, new[] { "--headless", "--screenshot", "x.png" }, new[] { "--backend", "ftp://nowhere/" } })
        {
            var (code, error) = Run(args);
            Assert.Equal(DesktopProgram.ExitUsage, code);
            Assert.StartsWith("dravok: ", error);
            Assert.Contains("--help", error);
            // TrimEnd drops the final line break, so a one-line message splits into a single
            // piece; a stack trace or a second line would give more.
            Assert.Single(error.TrimEnd().Split('\n'));
        }
    }

    [Theory]
    [InlineData("http//x")]
    [InlineData("host:0")]
    [InlineData("127.0.0.1:70000")]
    public void A_backend_address_that_cannot_be_reached_stops_the_start_with_exit_code_2(string backend)
    {
        var data = Path.Combine(_dir, "never");
        var (code, error) = Run("--headless", "--frames", "30", "--data-dir", data, "--backend", backend);
        Assert.Equal(DesktopProgram.ExitUsage, code);
        // Only the start is compared, because the reason that follows differs with the address.
        Assert.StartsWith($"dravok: --backend needs an http:// or https:// address or a host[:port], not '{backend}'", error);
        Assert.Single(error.TrimEnd().Split('\n'));
        // nothing started: no data folder, no save
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void Without_a_display_the_window_is_not_opened_and_headless_is_suggested()
    {
        // elsewhere a display is taken for granted
        if (!OperatingSystem.IsLinux()) return;
        // Both variables are cleared, since either one could lead to a display on the machine
        // running the test.
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        Environment.SetEnvironmentVariable("DISPLAY", null);
        var (code, error) = Run("--frames", "1", "--data-dir", _dir);
        Assert.Equal(DesktopProgram.ExitUsage, code);
        Assert.Contains("no display", error);
        Assert.Contains("--headless", error);
        Assert.Single(error.TrimEnd().Split('\n'));

        // a display that is named but not there
        Environment.SetEnvironmentVariable("DISPLAY", ":987");
        (code, error) = Run("--frames", "1", "--data-dir", _dir);
        // WAYLAND_DISPLAY is still unset from above, so the run has only the dead display to try.
        // A name in DISPLAY is thus not enough; the display has to answer.
        Assert.Equal(DesktopProgram.ExitUsage, code);
        Assert.Contains("no display", error);
    }

    /// <summary>The program itself, started as a process of its own.</summary>
    private static Process Start(params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "dravok.exe" : "dravok");
        // The streams can be redirected only when the shell is not used.
        var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList does the quoting itself, so a temporary path with spaces arrives as one
        // argument.
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    /// <summary>
    /// Gives the exit code and error text of a process that ends by itself. If it does not end
    /// within 60 seconds, WaitAsync throws and the test fails instead of hanging.
    /// </summary>
    private static async Task<(int code, string error)> Finish(Process p)
    {
        using var _ = p;
        // Both streams are read from the start. A child that filled a pipe nobody empties would
        // block and never exit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        await stdout;
        return (p.ExitCode, await stderr);
    }

    [Fact]
    public async Task A_second_copy_on_the_same_data_folder_refuses_to_start_until_the_first_is_gone()
    {
        var data = Path.Combine(_dir, "shared");
        // No frame or second limit, so this copy keeps running and holds the folder until it is
        // killed.
        using var first = Start("--headless", "--data-dir", data);
        try
        {
            // the first copy holds the folder once it has started its game
            var started = new TaskCompletionSource();
            // TrySetResult tolerates the line turning up more than once, where SetResult would
            // throw. Data is null when the stream ends.
            first.OutputDataReceived += (_, e) => { if (e.Data?.Contains("DataInit: start path") == true) started.TrySetResult(); };
            first.BeginOutputReadLine();
            // The error text is not looked at, but it has to be drained so that the first copy
            // cannot block on a full pipe.
            first.BeginErrorReadLine();
            await started.Task.WaitAsync(TimeSpan.FromSeconds(60));

            var (code, error) = await Finish(Start("--headless", "--frames", "1", "--data-dir", data));
            Assert.Equal(DesktopProgram.ExitFolderInUse, code);
            Assert.Equal($"dravok: another copy of the game is using the data folder {Path.GetFullPath(data)}", error.TrimEnd());

            // the same from this process
            (code, error) = Run("--headless", "--frames", "1", "--data-dir", data);
            // The lock must also hold against a run in this process, not only against a separate
            // program.
            Assert.Equal(DesktopProgram.ExitFolderInUse, code);
            Assert.Single(error.TrimEnd().Split('\n'));
        }
        finally
        {
            // a crash: the operating system drops the lock with the process
            first.Kill();
            // Kill does not wait for the process to be gone, and until it is, the next run could
            // still find the folder in use.
            await first.WaitForExitAsync();
        }
        var (after, afterError) = Run("--headless", "--frames", "1", "--data-dir", data);
        Assert.Equal("", afterError);
        Assert.Equal(DesktopProgram.ExitOk, after);
        // and a copy that ended is no obstacle either
        Assert.Equal(DesktopProgram.ExitOk, Run("--headless", "--frames", "1", "--data-dir", data).code);
    }

    [Fact]
    public void The_temporary_files_of_interrupted_saves_are_removed_at_start()
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, "left")).FullName;
        // The pattern is a leading dot, the file's name, a number and .tmp, with one example for
        // each of three different files.
        string[] leftovers = { ".userData.txt.4242.tmp", ".prefs.json.17.tmp", ".device-id.99999.tmp" };
        foreach (var f in leftovers) File.WriteAllText(Path.Combine(data, f), "half");
        // files that only look alike are not ours to remove
        string[] kept = { "notes.tmp", ".userData.txt.tmp", "userData.txt.4242.tmp" };
        foreach (var f in kept) File.WriteAllText(Path.Combine(data, f), "mine");

        Assert.Equal(DesktopProgram.ExitOk, Run("--headless", "--frames", "1", "--data-dir", data).code);
        // The file name is passed as the message, so a failure says which leftover survived.
        foreach (var f in leftovers) Assert.False(File.Exists(Path.Combine(data, f)), f);
        foreach (var f in kept) Assert.Equal("mine", File.ReadAllText(Path.Combine(data, f)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_save_cut_off_before_its_last_rename_is_finished_at_the_next_start(bool oldSaveInPlace)
    {
        // The three saves carry different Diamond values, so the one that wins can be told by
        // reading it: 11 is the backup, 22 the old save, 55 the new save that was cut off.
        var data = Directory.CreateDirectory(Path.Combine(_dir, "cut")).FullName;
        string save = Path.Combine(data, "userData.txt");
        var older = DateTime.UtcNow.AddMinutes(-5);
        // what a kill leaves after the new save's bytes are flushed and before they take the save's name
        File.WriteAllBytes(save + ".bak", NrbfSaveFile.Encode(new UserInfo { Diamond = "11" }));
        // The backup and the old save are dated five minutes back, which leaves the temporary file
        // as the newest of the three.
        File.SetLastWriteTimeUtc(save + ".bak", older);
        // The two cases are a kill while the old save still has its name, and one when only the
        // backup and the temporary file are there.
        if (oldSaveInPlace)
        {
            File.WriteAllBytes(save, NrbfSaveFile.Encode(new UserInfo { Diamond = "22" }));
            File.SetLastWriteTimeUtc(save, older);
        }
        File.WriteAllBytes(Path.Combine(data, ".userData.txt.4242.tmp"), NrbfSaveFile.Encode(new UserInfo { Diamond = "55" }));

        Assert.Equal(DesktopProgram.ExitOk, Run("--headless", "--frames", "30", "--data-dir", data).code);
        // 55 is expected in both cases: the finished bytes of the newer save win over the old save
        // and the backup, and no temporary file remains.
        Assert.Equal("55", NrbfSaveFile.Decode(File.ReadAllBytes(save)).Diamond);
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }

    [Theory]
    [InlineData("CarData.json", "{ \"CarData\": [", "Config table CarData.json could not be loaded")]
    [InlineData("CarData.json", "{ \"CarData\": [] }", "Config table CarData.json could not be loaded: no cars")]
    [InlineData("HeroData.json", "{ \"HeroData\": [] }", "Config table HeroData.json could not be loaded: 0 hero(es)")]
    [InlineData("AI_01.txt", "[Nowhere]\n", "AI_01.txt: the section [Nowhere] names no state")]
    [InlineData("MapData.json", "{ \"MapData\": [ { \"MapID\": \"1000001\", \"TaskNumber\": \"0\", \"TasGoldNumber\": \"3000\" } ] }", "TaskNumber 0 is below 1")]
    public void Broken_packaged_data_fails_the_run_at_once_with_exit_1_and_leaves_the_save_alone(string file, string content, string line)
    {
        // A run on sound data comes first, so that there is a real save whose bytes can be
        // compared after the failure.
        var data = Path.Combine(_dir, "data");
        Assert.Equal(DesktopProgram.ExitOk, Run("--headless", "--frames", "30", "--data-dir", data).code);
        var save = Path.Combine(data, "userData.txt");
        var saved = File.ReadAllBytes(save);

        var packaged = Directory.CreateDirectory(Path.Combine(_dir, "packaged")).FullName;
        // The packaged files are copied and one of them is overwritten in the copy, so the data
        // used by other tests is not touched.
        foreach (var f in Directory.GetFiles(_packaged)) File.Copy(f, Path.Combine(packaged, Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(packaged, file), content);
        Application.streamingAssetsPath = packaged;
        // The log is shared by runs in this process; clearing it makes the count below cover the
        // broken run only.
        Log.ClearEntries();

        var (code, error) = Run("--headless", "--frames", "3000", "--data-dir", data);
        Assert.Equal(DesktopProgram.ExitFailed, code);
        Assert.Equal("", error);
        // Exactly one entry: the failure must be logged, and not again on each frame. It goes to
        // the log, while the error writer stays empty.
        Assert.Equal(1, Log.Count(line, LogLevel.Error));
        // 3000 frames were asked for, so a count below 30 shows that the run stopped by itself
        // soon after the failure.
        Assert.True(Scene.Active.Time.frameCount < 30, $"ran {Scene.Active.Time.frameCount} frames after the failure");
        Assert.Equal(saved, File.ReadAllBytes(save));
    }

    [Fact]
    public void In_a_window_refused_and_failing_starts_end_with_their_message_and_code_and_a_sound_one_shows_its_first_frame()
    {
        // needs a display (xvfb-run); without one the window is never opened
        if (Dravok.Engine.Raylib.DisplayCheck.Problem() != null) return;
        // a data folder that cannot be made: refused before any window shows
        var file = Path.Combine(Directory.CreateDirectory(_dir).FullName, "file");
        // A plain file stands where the parent folder would have to be, so the data folder below
        // it cannot be created.
        File.WriteAllText(file, "");
        var (code, error) = Run("--frames", "1", "--data-dir", Path.Combine(file, "data"));
        Assert.Equal(DesktopProgram.ExitUsage, code);
        Assert.StartsWith($"dravok: the data folder {Path.Combine(file, "data")} cannot be made", error);

        // a sound start: the window's lines, logged while it opened on another thread, are in this thread's log
        Log.ClearEntries();
        (code, error) = Run("--frames", "2", "--data-dir", Path.Combine(_dir, "sound"));
        // The error text is passed as the message, so a failed start shows its reason in the test
        // report.
        Assert.True(code == DesktopProgram.ExitOk, error);
        // Which of the two lines appears depends on the fonts installed on the machine, so either
        // is accepted.
        Assert.Contains(Log.Entries, e => e.Message.StartsWith("Font: ", StringComparison.Ordinal) || e.Message.StartsWith("No Chinese-capable font", StringComparison.Ordinal));
        Assert.Single(Log.Entries, e => e.Message.StartsWith("First frame shown ", StringComparison.Ordinal));

        // broken packaged data: the window shows why for a moment, then the run ends with exit 1
        var packaged = Directory.CreateDirectory(Path.Combine(_dir, "packaged")).FullName;
        foreach (var f in Directory.GetFiles(_packaged)) File.Copy(f, Path.Combine(packaged, Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(packaged, "CarData.json"), "{ \"CarData\": [");
        Application.streamingAssetsPath = packaged;
        Log.ClearEntries();
        (code, error) = Run("--frames", "3000", "--data-dir", Path.Combine(_dir, "broken"));
        // The 3000 frames are only an upper limit; exit 1 has to come from the broken table, and
        // the reason is again in the log and not in the error text.
        Assert.Equal(DesktopProgram.ExitFailed, code);
        Assert.Equal("", error);
        Assert.Equal(1, Log.Count("Config table CarData.json could not be loaded", LogLevel.Error));
    }
}
