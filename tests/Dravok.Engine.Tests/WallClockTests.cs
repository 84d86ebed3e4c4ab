namespace Dravok.Engine.Tests;

public sealed class WallClockTests : SceneTest
{
    private static readonly DateTime Noon = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void A_scene_reads_the_system_clock_until_a_test_sets_its_own_and_again_after_null()
    {
        var before = DateTime.UtcNow;
        var seen = Time.utcNow;
        Assert.InRange(seen, before, DateTime.UtcNow);
        Assert.Equal(DateTimeKind.Utc, seen.Kind);

        Scene.Time.wallClock = new ManualWallClock(Noon);
        Assert.Equal(Noon, Time.utcNow);
        Scene.Time.wallClock = null!;
        Assert.Same(TimeProvider.System, Scene.Time.wallClock);
        Assert.InRange(Time.utcNow, before, DateTime.UtcNow);
    }

    [Fact]
    public void A_manual_clock_moves_only_when_told_forward_or_back_and_keeps_its_zone()
    {
        var east8 = TimeZoneInfo.CreateCustomTimeZone("test+8", TimeSpan.FromHours(8), "test+8", "test+8");
        var clock = new ManualWallClock(Noon, east8);
        Scene.Time.wallClock = clock;

        // frames pass, scaled or not: the date does not
        Scene.Time.timeScale = 0;
        Frames(1f, 1f);
        Scene.Time.timeScale = 1;
        Frames(0.3f);
        Assert.Equal(Noon, Time.utcNow);
        Assert.Equal(new DateTime(2026, 3, 1, 20, 0, 0), Time.now);

        clock.Advance(TimeSpan.FromMinutes(59.5));
        Assert.Equal(Noon.AddSeconds(3570), Time.utcNow);
        clock.Advance(TimeSpan.FromMinutes(-70));
        Assert.Equal(Noon.AddMinutes(-10.5), Time.utcNow);
        clock.Set(new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Unspecified));
        Assert.Equal(new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc), Time.utcNow);
        Assert.Equal(new DateTime(2027, 1, 1, 8, 0, 0), Time.now);
    }
}
