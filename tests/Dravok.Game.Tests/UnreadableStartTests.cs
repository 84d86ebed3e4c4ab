using Dravok.Engine;
using Dravok.Game.Tests.Backend;

namespace Dravok.Game.Tests;

/// <summary>
/// The player's files made unreadable for real: a link to the process's own memory file, whose read at its
/// start fails with an I/O error however often it is tried. Such a file is no damage: the start stops with
/// the reason on the screen, and every file is left as it was.
/// </summary>
public sealed class UnreadableStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dravok-unreadable-start-").FullName;

    public void Dispose()
    {
        Application.ClearFailure();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string In(string name) => Path.Combine(_dir, name);

    /// <summary>A file there that cannot be read: every read of it fails with EIO.</summary>
    private void Unreadable(string name) => File.CreateSymbolicLink(In(name), "/proc/self/mem");

    /// <summary>Every entry of the folder: a file's bytes, a link's target.</summary>
    private Dictionary<string, string> Folder() =>
        new DirectoryInfo(_dir).GetFileSystemInfos().ToDictionary(f => f.Name,
            f => f.LinkTarget is { } target ? "link to " + target : Convert.ToBase64String(File.ReadAllBytes(f.FullName)));

    private void ReturningPlayer(bool withPrevious)
    {
        if (withPrevious) File.WriteAllBytes(In("userData.txt.bak"), NrbfSaveFile.Encode(new UserInfo { Gold = "1776", TaskCount = "1" }));
        File.WriteAllText(In("prefs.json"), "{ " + string.Join(", ", TutorialFlagKeys.Every.Select(k => $"\"{k}\": \"1\"")) + " }");
    }

    private GameScene StartOn(string? backend = null) => new(new SceneOptions
    {
        DataDir = _dir, FilePreferences = true, Wait = Until.Nothing, BackendUrl = backend,
        Before = g =>
        {
            g.ExpectErrors("cannot be read");
            if (backend != null) Application.ReachabilityOverride = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        },
    });

    private static string Shown()
    {
        var screen = GameObject.Find("UnreadableFile");
        Assert.True(screen is { activeInHierarchy: true }, "no message on the screen");
        return screen!.GetComponentInChildren<Text>()!.text;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_save_that_cannot_be_read_stops_the_start_with_the_reason_on_screen_and_leaves_every_file_as_it_was(bool withPrevious)
    {
        if (!OperatingSystem.IsLinux()) return;
        ReturningPlayer(withPrevious);
        Unreadable("userData.txt");
        var before = Folder();

        using (var g = StartOn())
        {
            g.Host.Run(60);
            Assert.StartsWith("userData.txt cannot be read: Input/output error", Application.FailureReason);
            var text = Shown();
            Assert.Contains("userData.txt", text);
            Assert.Contains("Input/output error", text);
            // neither the older save nor a new record is played
            Assert.False(RunModel.Current.PlayerStateIn);
            Assert.False(g.Controller.SaveByBin());
            PlayerPrefs.SetString("written", "1");
            g.Host.Pause();
            g.Host.Resume();
            Assert.Equal(1, Log.Count("cannot be read (Input/output error); the game stops and writes nothing", LogLevel.Error));
        }
        // the quit wrote nothing either
        Assert.Equal(before, Folder());
    }

    [Fact]
    public void A_device_id_that_cannot_be_read_stops_a_logged_in_start_before_any_other_id_goes_to_the_backend()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var backend = new TestBackend();
        ReturningPlayer(withPrevious: false);
        File.WriteAllBytes(In("userData.txt"), NrbfSaveFile.Encode(new UserInfo { Gold = "2370", TaskCount = "2" }));
        Unreadable(SystemInfo.DeviceIdFileName);
        var before = Folder();

        using (var g = StartOn(backend.Address))
        {
            g.Host.Run(60);
            Assert.StartsWith("device-id cannot be read", Application.FailureReason);
            Assert.Contains("device-id", Shown());
        }
        // the backend knows the player by the id in that file: no new one was made or sent
        Assert.Empty(backend.RequestsOf(NetworkAssistant.MessageType.Login));
        Assert.Equal(before, Folder());
    }

    [Fact]
    public void A_test_store_whose_ledger_cannot_be_read_takes_no_purchase_and_leaves_its_ledger_alone()
    {
        if (!OperatingSystem.IsLinux()) return;
        Unreadable(TestStore.LedgerFile);
        using (var g = new GameScene(new SceneOptions { Load = false, DataDir = _dir, Wait = Until.Loaded, And = _ => PurchaserManager.Instance.StoreAnswered }))
        {
            GameBoot.Load(g.Scene, new GameSettings { Store = () => new TestStore(_dir, TestStoreOutcome.Success), Tutorial = false });
            g.WaitForStart();
            // the game plays on; only the store is not there
            Assert.Null(Application.FailureReason);
            Assert.False(PurchaserManager.Instance.ispurchaserSuccess);
        }
        Assert.Equal("/proc/self/mem", new FileInfo(In(TestStore.LedgerFile)).LinkTarget);
        Assert.Empty(Directory.GetFiles(_dir, "*.bad-*"));
    }
}
