namespace Dravok.Engine;

/// <summary>
/// The scene's clocks. The host advances the frame clocks; the wall clock (for boosts, offline earnings
/// and save times) is the system's unless a test sets its own.
/// </summary>
public sealed class GameTime
{
    public const float MaxScaledStep = 1f / 3f;

    private TimeProvider _wallClock = TimeProvider.System;
    /// <summary>Where the date and time of day come from; null puts the system clock back.</summary>
    public TimeProvider wallClock { get => _wallClock; set => _wallClock = value ?? TimeProvider.System; }
    public DateTime utcNow => _wallClock.GetUtcNow().UtcDateTime;
    /// <summary>The wall clock in its own time zone (the machine's for the system clock).</summary>
    public DateTime now => _wallClock.GetLocalNow().DateTime;

    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public double timeAsDouble { get; internal set; }
    public float time => (float)timeAsDouble;
    public double unscaledTimeAsDouble { get; internal set; }
    public float unscaledTime => (float)unscaledTimeAsDouble;
    public float realtimeSinceStartup => (float)unscaledTimeAsDouble;
    private float _fixedDeltaTime = 0.02f;
    /// <summary>Scaled seconds per fixed step; kept above zero so a frame's step loop always ends.</summary>
    public float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = float.IsNaN(value) ? _fixedDeltaTime : MathF.Max(value, 0.0001f);
    }
    public int frameCount { get; internal set; }
    public bool inFixedStep { get; internal set; }
    internal double fixedTime;

    private float _timeScale = 1f;
    public float timeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or more.");
            _timeScale = value;
        }
    }
}

/// <summary>Static view of the active scene's clocks, as game code reads them.</summary>
public static class Time
{
    private static GameTime T => Scene.Active.Time;
    // a fixed step is already a slice of scaled time
    public static float deltaTime => T.inFixedStep ? T.fixedDeltaTime : T.deltaTime;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static float time => T.time;
    public static float unscaledTime => T.unscaledTime;
    public static float realtimeSinceStartup => T.realtimeSinceStartup;
    public static float fixedDeltaTime { get => T.fixedDeltaTime; set => T.fixedDeltaTime = value; }
    public static float timeScale { get => T.timeScale; set => T.timeScale = value; }
    public static int frameCount => T.frameCount;
    /// <summary>The wall clock, UTC; outside a scene the system's.</summary>
    public static DateTime utcNow => Scene.HasActive ? T.utcNow : DateTime.UtcNow;
    public static DateTime now => Scene.HasActive ? T.now : DateTime.Now;
}

/// <summary>A wall clock that only moves when told to, forward or back, in the time zone it is given.</summary>
public sealed class ManualWallClock : TimeProvider
{
    private DateTimeOffset _utc;
    private readonly TimeZoneInfo _zone;

    public ManualWallClock(DateTime utc, TimeZoneInfo? zone = null)
    {
        _utc = new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc));
        _zone = zone ?? TimeZoneInfo.Utc;
    }

    public override DateTimeOffset GetUtcNow() => _utc;
    public override TimeZoneInfo LocalTimeZone => _zone;

    public void Set(DateTime utc) => _utc = new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc));
    /// <summary>A negative span sets the clock back, as a user or a time-zone change can.</summary>
    public void Advance(TimeSpan by) => _utc = _utc.Add(by);
}
