/*
 * Steps a scene at a steady frame rate and checks when FPSController lowers the world's scale.
 * Watch builds the scene, and a log sink collects messages so that Lowered can count the
 * announcements. The screen size and the log sinks are static, so Dispose puts both back for other
 * tests.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public sealed class FrameRateWatchdogTests : IDisposable
{
    private readonly Vector2 _screen = Camera.ScreenSize;
    private readonly List<string> _lines = new();
    private readonly Action<LogEntry> _sink;

    public FrameRateWatchdogTests()
    {
        // The lock protects the list in case a message is logged from another thread.
        _sink = e => { lock (_lines) _lines.Add(e.Message); };
        Log.AddSink(_sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Camera.ScreenSize = _screen;
    }

    private int Lowered() { lock (_lines) return _lines.Count(l => l == FPSController.LoweredLine); }

    /// <summary>A scene holding only the watchdog, stepped at a steady rate on a screen of the given size.</summary>
    private static (Scene scene, HeadlessHost host, FPSController dog) Watch(float fps, int width, int height)
    {
        Camera.ScreenSize = new Vector2(width, height);
        var scene = new Scene();
        FPSController dog = null!;
        scene.Load(_ => dog = new GameObject("FPSController").AddComponent<FPSController>());
        return (scene, new HeadlessHost(scene, 1f / fps), dog);
    }

    /// <summary>
    /// Averages only the slots filled so far. At least one frame must have run, since Average
    /// throws on an empty sequence.
    /// </summary>
    private static float Mean(FPSController dog) => dog.fpsArray.Take(dog.FilledSlots).Average();

    /// <summary>
    /// A rate below 20 brings the width down to 720: 720 / 1080 is about 0.667 and 720 / 721 about
    /// 0.9986. A screen already 720 wide keeps scale 1 even at 10 frames a second.
    /// </summary>
    [Theory]
    [InlineData(15, 1080, 1920, 720f / 1080)]
    [InlineData(22, 1080, 1920, 1f)]
    [InlineData(30, 1080, 1920, 1f)]
    [InlineData(10, 720, 1280, 1f)]
    [InlineData(10, 721, 1281, 720f / 721)]
    public void A_steady_rate_is_judged_once_four_seconds_in(float fps, int width, int height, float scale)
    {
        var (scene, host, dog) = Watch(fps, width, height);

        host.RunSeconds(3.9f);
        Assert.Equal(1f, scene.Display.WorldScale);
        // the ring is not full yet, and its empty slots do not count: a steady 22 reads 22, not under 20
        Assert.InRange(dog.FilledSlots, 1, FPSController.fpsArrayLen - 1);
        Assert.Equal(fps, Mean(dog), 0.05f);

        // Together with the 3.9 s above this makes 4.15 s, just past the moment of judgement.
        host.RunSeconds(0.25f);
        Assert.Equal(scale, scene.Display.WorldScale, 4);
        Assert.Equal(fps >= FPSController.standardFPS, dog.IsStandFPS());

        host.RunSeconds(10);
        Assert.Equal(scale < 1f ? 1 : 0, Lowered());
        Assert.Equal(scale, scene.Display.WorldScale, 4);
        // Only the world's scale changes; the screen size stays as set.
        Assert.Equal(1f * width, Camera.ScreenSize.X);
    }

    [Fact]
    public void Stopped_game_time_holds_the_test_back_until_time_runs()
    {
        var (scene, host, dog) = Watch(15, 1080, 1920);
        scene.Time.timeScale = 0;
        host.RunSeconds(10);
        Assert.Equal(1f, scene.Display.WorldScale);
        // Frames are still sampled while game time stands still, so a full ring alone does not set
        // off the judgement.
        Assert.Equal(FPSController.fpsArrayLen, dog.FilledSlots);

        scene.Time.timeScale = 1;
        host.RunSeconds(4.2f);
        Assert.Equal(720f / 1080, scene.Display.WorldScale, 4);
        host.RunSeconds(10);
        Assert.Equal(1, Lowered());
    }

    [Fact]
    public void The_game_scene_carries_a_watchdog_that_leaves_a_steady_game_alone()
    {
        Camera.ScreenSize = new Vector2(1080, 1920);
        using var g = new GameScene();
        g.Host.RunSeconds(5);
        var dog = g.Scene.FindFirst<FPSController>();
        Assert.NotNull(dog);
        Assert.True(dog.IsStandFPS());
        Assert.Equal(1f, g.Scene.Display.WorldScale);
        Assert.Equal(0, Lowered());
    }
}
