using System.Diagnostics;
using Dravok.Engine;

namespace Dravok.Engine.Tests;

/// <summary>The player's files read through <see cref="SafeFile"/>: pipes, devices and links to them, caps.</summary>
public sealed class SafeFileTests : DataFolderTest
{
    public SafeFileTests() : base("dravok-safefile-") { }

    private string In(string name) => Path.Combine(Dir.FullName, name);
    private string[] Names() => Dir.GetFileSystemInfos().Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Puts a pipe, a device, a link to a device or a folder where a file belongs.</summary>
    private void Plant(string kind, string path)
    {
        switch (kind)
        {
            case "fifo": MakeFifo(path); break;
            case "link to fifo": MakeFifo(path + ".target"); File.CreateSymbolicLink(path, path + ".target"); break;
            case "link to zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>Runs a read with a watchdog, so a read that blocks fails the test instead of hanging it.</summary>
    private static T Within<T>(Func<T> read)
    {
        // the data folder and the log record are per thread: the watchdog's thread takes the test's folder
        // and its lines come back into the test's record
        var folder = Application.persistentDataPath;
        var task = Task.Run(() =>
        {
            Application.persistentDataPath = folder;
            Log.ClearEntries();
            var result = read();
            return (result, Log.Entries);
        });
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "the read blocked");
        foreach (var line in task.Result.Entries) Log.Write(line.Level, line.Message);
        return task.Result.result;
    }

    [Theory]
    [InlineData("fifo", "a pipe")]
    [InlineData("link to fifo", "a pipe")]
    [InlineData("link to zero", "a device")]
    [InlineData("folder", "a folder")]
    public void Only_plain_files_are_read(string kind, string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = In("thing");
        Plant(kind, path);
        var ex = Within(() => Record.Exception(() => SafeFile.ReadAllBytes(path, 1024)));
        Assert.Equal(what, Assert.IsType<NotAFileException>(ex).Kind);
    }

    [Fact]
    public void The_cap_counts_what_is_read_and_a_missing_file_is_not_found()
    {
        var path = In("f");
        File.WriteAllBytes(path, new byte[100]);
        Assert.Equal(100, SafeFile.ReadAllBytes(path, 100).Length);
        Assert.IsType<FileTooLargeException>(Record.Exception(() => SafeFile.ReadAllBytes(path, 99)));
        Assert.IsType<FileNotFoundException>(Record.Exception(() => SafeFile.ReadAllBytes(In("none"), 99)));
        File.WriteAllText(path, "\uFEFFhé");
        Assert.Equal("hé", SafeFile.ReadAllText(path, 100));
    }

    [Fact]
    public void A_file_moved_aside_twice_keeps_both_copies()
    {
        var path = In("prefs.json");
        File.WriteAllText(path, "one");
        var first = SafeFile.MoveAside(path);
        File.WriteAllText(path, "two");
        var second = SafeFile.MoveAside(path);
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        Assert.Equal("one", File.ReadAllText(first!));
        Assert.Equal("two", File.ReadAllText(second!));
        Assert.Matches(@"^prefs\.json\.bad-\d{8}T\d{6}Z(-\d+)?$", Path.GetFileName(second!));
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to zero")]
    [InlineData("folder")]
    public void Preferences_in_place_of_a_pipe_a_device_or_a_folder_start_empty_and_say_so(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = In("prefs.json");
        Plant(kind, path);
        var store = Within(() => new JsonFilePreferences(path));
        Assert.Empty(store.Keys);
        Assert.Equal(1, Log.Count("prefs.json", LogLevel.Error));

        // the thing is kept aside and the preferences can be written again
        store.SetRaw("k", "v");
        Assert.Equal("v", new JsonFilePreferences(path).GetRaw("k"));
        Assert.Contains(Names(), n => n.StartsWith("prefs.json.bad-", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to zero")]
    [InlineData("folder")]
    [InlineData("damaged")]
    public void A_device_id_that_cannot_be_read_is_kept_aside_and_the_change_is_logged(string kind)
    {
        if (!OperatingSystem.IsLinux() && kind != "damaged") return;
        var path = In(SystemInfo.DeviceIdFileName);
        if (kind == "damaged") File.WriteAllText(path, "not an id!");
        else Plant(kind, path);
        Application.persistentDataPath = Dir.FullName;

        var id = Within(() => SystemInfo.deviceUniqueIdentifier);
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(path).Trim());
        Assert.Equal(1, Log.Count("device id", LogLevel.Warning));
        // the id itself is never written to the log
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(id));
        var aside = Assert.Single(Names(), n => n.StartsWith("device-id.bad-", StringComparison.Ordinal));
        if (kind == "damaged") Assert.Equal("not an id!", File.ReadAllText(In(aside)));

        // the new id is the one from now on (another folder first, so the id is read again)
        Application.persistentDataPath = Directory.CreateDirectory(In("elsewhere")).FullName;
        _ = SystemInfo.deviceUniqueIdentifier;
        Application.persistentDataPath = Dir.FullName;
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
        Assert.Equal(1, Log.Count("device id", LogLevel.Warning));
    }

    [Fact]
    public void A_device_id_that_cannot_be_read_is_no_reason_for_a_new_one()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = In(SystemInfo.DeviceIdFileName);
        // every read of it fails with an I/O error, however often it is tried
        File.CreateSymbolicLink(path, "/proc/self/mem");
        Application.persistentDataPath = Dir.FullName;

        var ex = Within(() => Record.Exception(() => SystemInfo.deviceUniqueIdentifier));
        Assert.Contains("Input/output error", Assert.IsAssignableFrom<IOException>(ex).Message);
        // the backend knows the player by the id in that file: it stays, and no other is made
        Assert.Equal("/proc/self/mem", new FileInfo(path).LinkTarget);
        Assert.Equal([SystemInfo.DeviceIdFileName], Names());
    }

    [Fact]
    public void A_read_that_keeps_failing_is_tried_again_and_then_told_apart_from_a_missing_or_damaged_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = In("save");
        File.CreateSymbolicLink(path, "/proc/self/mem");
        var ex = Within(() => Record.Exception(() => SafeFile.ReadAllBytes(path, 1024)));
        var unreadable = Assert.IsType<FileUnreadableException>(ex);
        Assert.Equal("Input/output error", unreadable.Reason);
        Assert.Equal(path, unreadable.FilePath);
        Assert.Contains($"({SafeFile.ReadTries} tries)", unreadable.Message);
    }
}
