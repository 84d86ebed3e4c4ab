/*
 * Checks the engine's wall clock and boot clock as a scene reads them through Time. The values
 * come from Scene.Time.wallClock, which is the machine's clock until a test puts a ManualWallClock
 * there, and again once it is set to null. Tests on a manual clock move it by hand and compare the
 * date with the boot reading, since a changed date must not count as elapsed time. The seconds
 * between two BootTime readings come from SecondsSince, which gives null where the two cannot be
 * compared.
 */
using System.Globalization;

namespace Dravok.Engine.Tests;

public sealed class WallClockTests : SceneTest
{
    private static readonly DateTime Noon = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void A_scene_reads_the_machine_s_clocks_until_a_test_sets_its_own_and_again_after_null()
    {
        // Taken before the reading under test, so that this and a later UtcNow enclose it however
        // slow the run is. The last range check uses it again as its lower bound.
        var before = DateTime.UtcNow;
        var seen = Time.utcNow;
        Assert.InRange(seen, before, DateTime.UtcNow);
        Assert.Equal(DateTimeKind.Utc, seen.Kind);

        var manual = new ManualWallClock(Noon);
        Scene.Time.wallClock = manual;
        Assert.Equal(Noon, Time.utcNow);
        Assert.Equal(manual.GetBootTime(), Time.bootTime);
        Scene.Time.wallClock = null!;
        Assert.Same(SystemClock.Machine, Scene.Time.wallClock);
        Assert.InRange(Time.utcNow, before, DateTime.UtcNow);
        Assert.NotEqual(manual.GetBootTime().BootId, Time.bootTime.BootId);
    }

    [Fact]
    public void The_machine_s_boot_clock_is_the_kernel_s_with_its_boot_id_and_runs_on_with_the_time_since_boot()
    {
        if (!OperatingSystem.IsLinux()) return;
        static double Uptime() => double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
        double low = Uptime();
        var first = SystemClock.Machine.GetBootTime();
        Thread.Sleep(20);
        var second = SystemClock.Machine.GetBootTime();
        double high = Uptime();

        Assert.Equal(File.ReadAllText("/proc/sys/kernel/random/boot_id").Trim(), first.BootId);
        // the uptime counts the boot clock in hundredths
        Assert.InRange(first.Seconds, low - 0.01, high + 0.01);
        // A null result becomes -1 and so fails the range. The lower bound sits a little under the
        // 20 ms slept, and the upper one leaves room for a slow machine.
        Assert.InRange(second.SecondsSince(first) ?? -1, 0.015, 10);
    }

    public static TheoryData<string, string, double?> Moves => new()
    {
        // what happens to the manual machine → the date after it (minutes from noon), the boot clock's seconds since before it
        { "time passes 59.5 minutes", "59.5", 3570 },
        { "the date set back 70 minutes", "-70", 0 },
        { "the date set forward ten years", "5256000", 0 },
        { "the date set to new year", "new year", 0 },
        { "a restart after 5 minutes off", "5", null },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_manual_machine_moves_only_when_told_and_keeps_its_zone(string move, string date, double? bootSeconds)
    {
        var east8 = TimeZoneInfo.CreateCustomTimeZone("test+8", TimeSpan.FromHours(8), "test+8", "test+8");
        var clock = new ManualWallClock(Noon, east8);
        Scene.Time.wallClock = clock;
        var boot = Time.bootTime;

        // frames pass, scaled or not: neither clock does
        Scene.Time.timeScale = 0;
        Frames(1f, 1f);
        Scene.Time.timeScale = 1;
        Frames(0.3f);
        Assert.Equal(Noon, Time.utcNow);
        Assert.Equal(new DateTime(2026, 3, 1, 20, 0, 0), Time.now);
        Assert.Equal(boot, Time.bootTime);

        switch (move)
        {
            case "time passes 59.5 minutes": clock.Advance(TimeSpan.FromMinutes(59.5)); break;
            case "the date set back 70 minutes": clock.Shift(TimeSpan.FromMinutes(-70)); break;
            case "the date set forward ten years": clock.Shift(TimeSpan.FromMinutes(5256000)); break;
            // The Unspecified kind is taken as UTC: the date expected below is midnight UTC, which
            // is 08:00 in the clock's own zone.
            case "the date set to new year": clock.Set(new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Unspecified)); break;
            default: clock.Restart(TimeSpan.FromMinutes(5)); break;
        }
        var expected = date == "new year" ? new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc) : Noon.AddMinutes(double.Parse(date, CultureInfo.InvariantCulture));
        Assert.Equal(expected, Time.utcNow);
        Assert.Equal(expected.AddHours(8), Time.now);
        // Of these moves only Advance adds to the boot clock: 59.5 minutes give 3570 seconds,
        // while a shifted or set date gives 0. After a restart the result is null, not 300 for the
        // five minutes off.
        Assert.Equal(bootSeconds, Time.bootTime.SecondsSince(boot));
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(TimeSpan.FromSeconds(-1)));
    }

    [Theory]
    // two readings → the seconds between them, or none
    [InlineData("a", 10, "a", 25.5, 15.5)]
    [InlineData("a", 10, "a", 10, 0.0)]
    [InlineData("a", 10, "a", 9, null)]
    [InlineData("a", 10, "b", 25, null)]
    [InlineData("", 10, "", 25, null)]
    public void Boot_readings_tell_the_time_between_them_only_within_one_boot(string id, double at, string laterId, double later, double? seconds)
    {
        // From 10 to 25.5 within boot "a" is 15.5, and two equal readings give 0, not null. A
        // later reading that is smaller, a different id or an empty id gives null, the last even
        // though both ids match.
        Assert.Equal(seconds, new BootTime(laterId, later).SecondsSince(new BootTime(id, at)));
    }
}
