namespace Dravok.Engine;

/// <summary>
/// A reading of the boot clock: the seconds since the machine started, sleep included, and the id of that
/// start. No setting of the date moves it, so two readings of one boot tell the real time between them,
/// across a quit of the game too.
/// </summary>
public readonly record struct BootTime(string BootId, double Seconds)
{
    /// <summary>Seconds from <paramref name="earlier"/> to this reading; null when the two are of different boots or do not read in order.</summary>
    public double? SecondsSince(BootTime earlier)
    {
        if (string.IsNullOrEmpty(BootId) || BootId != earlier.BootId) return null;
        double seconds = Seconds - earlier.Seconds;
        return double.IsFinite(seconds) && seconds >= 0 ? seconds : null;
    }
}

/// <summary>
/// The clocks of the machine as the game reads them: the wall clock (the date and time of day, which the
/// player or the network may set at any moment, either way) and beside it the boot clock, which runs on
/// unmoved. Where the system keeps no boot clock the reading is this process's own steady clock under an
/// id of this run, so time within a run is still counted steadily and time across a quit falls back on
/// the wall clock.
/// </summary>
public abstract class SystemClock : TimeProvider
{
    /// <summary>The machine's own clocks.</summary>
    public static SystemClock Machine { get; } = new MachineClock();

    /// <summary>The boot clock now.</summary>
    public abstract BootTime GetBootTime();
}

/// <summary>
/// The machine's clocks under a test's hand: time passes (<see cref="Advance"/>: both clocks move), the
/// date is set (<see cref="Shift"/>, <see cref="Set"/>: the wall clock alone), or the machine restarts
/// (<see cref="Restart"/>: a new boot whose clock starts again). Frames never move it.
/// </summary>
public sealed class ManualWallClock : SystemClock
{
    private DateTimeOffset _utc;
    private readonly TimeZoneInfo _zone;
    private readonly string _machine = Guid.NewGuid().ToString("N");
    private int _boot = 1;
    private double _sinceBoot = StartedSecondsAgo;

    /// <summary>How long a machine has been up when the clock is made, and again after a restart.</summary>
    public const double StartedSecondsAgo = 90;

    public ManualWallClock(DateTime utc, TimeZoneInfo? zone = null)
    {
        _utc = new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc));
        _zone = zone ?? TimeZoneInfo.Utc;
    }

    public override DateTimeOffset GetUtcNow() => _utc;
    public override TimeZoneInfo LocalTimeZone => _zone;
    public override BootTime GetBootTime() => new($"{_machine}-{_boot}", _sinceBoot);

    /// <summary>Real time passes: the wall clock and the boot clock both move on by <paramref name="by"/>.</summary>
    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), "time only passes forward; Shift sets the date back");
        _utc = _utc.Add(by);
        _sinceBoot += by.TotalSeconds;
    }

    /// <summary>The date moved by hand, forward or back (a negative span sets it back); no time passes.</summary>
    public void Shift(TimeSpan by) => _utc = _utc.Add(by);

    /// <summary>The date set by hand; no time passes.</summary>
    public void Set(DateTime utc) => _utc = new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc));

    /// <summary>The machine is off for <paramref name="off"/> and starts again: a new boot id, its clock from the start.</summary>
    public void Restart(TimeSpan off)
    {
        if (off < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(off), "a machine is off for no less than nothing");
        _utc = _utc.Add(off);
        _boot++;
        _sinceBoot = StartedSecondsAgo;
    }
}
