using Dravok.Engine;

namespace Dravok.Game.Tests.Backend;

/// <summary>
/// The README's round trip against the tests' backend: two data folders with one device id, the preferences in
/// each folder, the road earning the gold, and the wall clock that the game and the backend's copies share
/// moved between the starts as time away.
/// </summary>
public sealed class RoundTripTests : IDisposable
{
    private readonly ManualWallClock _clock = new(new DateTime(2031, 5, 4, 9, 0, 0, DateTimeKind.Utc));
    private readonly TestBackend _backend = new();
    private readonly DeviceFolder _a = new();
    private readonly DeviceFolder _b;

    public RoundTripTests()
    {
        _backend.Clock = _clock;
        _b = new DeviceFolder(_a.DeviceId);
    }

    public void Dispose()
    {
        _b.Dispose();
        _a.Dispose();
        _backend.Dispose();
    }

    private GameScene Start(DeviceFolder folder, bool backend, bool skipTutorial = false) => new(new SceneOptions
    {
        DataDir = folder.Path, FilePreferences = true, Tutorial = true, SkipTutorial = skipTutorial, WallClock = _clock,
        BackendUrl = backend ? _backend.Address : null,
        Before = _ => Application.ReachabilityOverride = () => NetworkReachability.ReachableViaLocalAreaNetwork,
    });

    private static void WaitForStart(GameScene g) =>
        g.StepUntil(() => !g.Controller.StartPathRunning && EnvMoveCtrl.Instance is { isLoadFinish: true }, "the game did not finish its start", 15000);

    /// <summary>Plays on until the road has paid some gold, and quits as closing the window does; the gold at the quit.</summary>
    private static double PlayAndQuit(GameScene g)
    {
        double before = RunModel.Current.Gold;
        g.StepUntil(() => RunModel.Current.Gold > before, "the road paid no gold", 20000);
        g.Host.RunSeconds(5);
        double gold = RunModel.Current.Gold;
        g.Scene.FinishQuit();
        return gold;
    }

    private double StoredGold => double.Parse(_backend.Player(_a.DeviceId)!["gold"], System.Globalization.CultureInfo.InvariantCulture);

    private double SavedGold(DeviceFolder f) => double.Parse(f.ReadSave()!.Gold, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void The_newer_copy_plays_whichever_side_holds_it_and_the_local_one_goes_up()
    {
        // A: a new player past the tutorial; the first save uploads
        double aGold;
        using (var g = Start(_a, backend: true, skipTutorial: true))
        {
            WaitForStart(g);
            Assert.True(g.Controller.ConnectToServer);
            aGold = PlayAndQuit(g);
        }
        Assert.Equal(aGold, StoredGold);
        Assert.Equal("0", _backend.Player(_a.DeviceId)!["isnew"]);

        // B: only A's device id; the progress comes from the backend, and B plays on
        _clock.Advance(TimeSpan.FromMinutes(10));
        double bGold;
        using (var g = Start(_b, backend: true))
        {
            WaitForStart(g);
            Assert.Equal(StartSource.Backend, g.Controller.StartSource);
            Assert.Equal(aGold, RunModel.Current.Gold);
            bGold = PlayAndQuit(g);
        }
        Assert.True(bGold > aGold);
        Assert.Equal(bGold, StoredGold);

        // A again: its save is older than the copy B wrote, so B's is played
        _clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal("600", _backend.Player(_a.DeviceId)!["parrainage"]);
        using (var g = Start(_a, backend: true))
        {
            WaitForStart(g);
            Assert.Equal(StartSource.Backend, g.Controller.StartSource);
            Assert.Equal(bGold, RunModel.Current.Gold);
            g.Scene.FinishQuit();
        }

        // A offline plays on: now its save is the newer, and the next start with the backend plays and uploads it
        _clock.Advance(TimeSpan.FromMinutes(10));
        double offlineGold;
        using (var g = Start(_a, backend: false))
        {
            WaitForStart(g);
            offlineGold = PlayAndQuit(g);
        }
        Assert.True(offlineGold > SavedGold(_b));
        Assert.Equal(bGold, StoredGold);

        _clock.Advance(TimeSpan.FromMinutes(10));
        using (var g = Start(_a, backend: true))
        {
            WaitForStart(g);
            Assert.Equal(StartSource.LocalNewer, g.Controller.StartSource);
            Assert.True(Log.Contains("the local save is newer than the backend's copy"));
            Assert.Equal(offlineGold, RunModel.Current.Gold);
            g.Scene.FinishQuit();
        }
        Assert.Equal(offlineGold, StoredGold);
    }
}
