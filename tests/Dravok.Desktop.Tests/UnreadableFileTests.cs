using System.Diagnostics;
using Dravok.Engine;
using Dravok.Game.State;
using Dravok.Game.Tests;
using Xunit.Abstractions;

namespace Dravok.Desktop.Tests;

/// <summary>
/// The program started under strace, which makes the opens or reads of one of the player's files fail for a
/// reason outside what the file holds: a failure that passes is tried again and plays the file; one that
/// lasts stops the start with exit 1 and a message, and leaves every file of the player as it was.
/// </summary>
public sealed class UnreadableFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dravok-unreadable-").FullName;
    private readonly ITestOutputHelper _out;

    public UnreadableFileTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string In(string name) => Path.Combine(_dir, name);

    /// <summary>A returning player's folder: the newest save of 2370 gold, the one before of 1776, the tutorial done, a purchase credited.</summary>
    private void ReturningPlayersFolder()
    {
        File.WriteAllBytes(In("userData.txt"), NrbfSaveFile.Encode(new UserInfo { Gold = "2370", Diamond = "40", CurrentTask = "3", TaskCount = "2" }));
        File.WriteAllBytes(In("userData.txt.bak"), NrbfSaveFile.Encode(new UserInfo { Gold = "1776", Diamond = "40", CurrentTask = "2", TaskCount = "1" }));
        File.WriteAllText(In("prefs.json"), "{\n  " + string.Join(",\n  ", TutorialFlagKeys.Every.Select(k => $"\"{k}\": \"1\"")) + "\n}");
        File.WriteAllText(In("purchases.json"), """{ "flags": "0010", "transactions": [ { "id": "t-1", "product": "com.dravok.diamond3", "state": "acknowledged" } ] }""");
    }

    private Dictionary<string, byte[]> Files() =>
        Directory.GetFiles(_dir).Where(f => Path.GetFileName(f) is not ("strace.log" or DataFolderLock.FileName))
            .ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    public static TheoryData<string, string, string> Lasting => new()
    {
        { "userData.txt", "openat", "openat:error=EMFILE" },
        { "userData.txt", "openat", "openat:error=ENFILE" },
        { "userData.txt", "read,pread64", "read,pread64:error=EIO" },
        { "prefs.json", "openat", "openat:error=EIO" },
        { "purchases.json", "openat", "openat:error=EACCES" },
        // the save torn, the copy it would give way to cannot be read
        { "userData.txt.bak", "openat", "openat:error=EIO" },
    };

    [Theory]
    [MemberData(nameof(Lasting))]
    public async Task A_file_that_cannot_be_read_stops_the_start_with_exit_1_and_writes_nothing(string file, string calls, string inject)
    {
        if (Strace.Problem is { } why)
        {
            _out.WriteLine("skipped: " + why);
            return;
        }
        ReturningPlayersFolder();
        if (file == "userData.txt.bak") File.WriteAllBytes(In("userData.txt"), NrbfSaveFile.Encode(new UserInfo())[..60]);
        var before = Files();

        var (code, stdout, stderr) = await Run(file, calls, inject);

        Assert.True(Strace.Injected(In("strace.log")) >= 1, "strace made no call fail");
        Assert.True(code == DesktopProgram.ExitFailed, $"exit {code}\n{stderr}\n{stdout}");
        // the reason, on stderr as in the log, names the file and the system's words for the failure
        var line = Assert.Single(stderr.Split('\n'), l => l.Contains($"{file} in {_dir} cannot be read", StringComparison.Ordinal));
        Assert.Contains(inject.Contains("EMFILE") ? "Too many open files" : inject.Contains("ENFILE") ? "Too many open files in system"
            : inject.Contains("EACCES") ? "Permission denied" : "Input/output error", line);
        Assert.Contains("writes nothing", line);
        // every file of the player is as it was: nothing moved aside, nothing older or newer in its place
        Assert.Equal(before.Keys.Order(), Files().Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(Files()[name]), $"{name} was changed");
    }

    [Fact]
    public async Task A_save_whose_first_open_is_refused_is_read_at_the_next_try_and_played()
    {
        if (Strace.Problem is { } why)
        {
            _out.WriteLine("skipped: " + why);
            return;
        }
        ReturningPlayersFolder();

        var (code, stdout, stderr) = await Run("userData.txt", "openat", "openat:error=EACCES:when=1");

        Assert.Equal(1, Strace.Injected(In("strace.log")));
        Assert.True(code == DesktopProgram.ExitOk, $"exit {code}\n{stderr}\n{stdout}");
        Assert.Contains("userData.txt could not be read at first", stdout);
        // the newest save played and was saved again at the quit; the one it replaced is the previous save
        Assert.True(double.Parse(NrbfSaveFile.Decode(File.ReadAllBytes(In("userData.txt"))).Gold, System.Globalization.CultureInfo.InvariantCulture) >= 2370);
        Assert.Equal("2370", NrbfSaveFile.Decode(File.ReadAllBytes(In("userData.txt.bak"))).Gold);
        Assert.Empty(Directory.GetFiles(_dir, "*.bad-*"));
    }

    /// <summary>The program, headless for two seconds of play, under strace failing <paramref name="calls"/> on <paramref name="file"/>.</summary>
    private async Task<(int code, string stdout, string stderr)> Run(string file, string calls, string inject)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "dravok.exe" : "dravok");
        var info = new ProcessStartInfo("strace") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in Strace.Arguments(In(file), calls, inject, In("strace.log"))) info.ArgumentList.Add(a);
        foreach (var a in new[] { exe, "--headless", "--seconds", "2", "--data-dir", _dir }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
        return (p.ExitCode, await stdout, await stderr);
    }
}
