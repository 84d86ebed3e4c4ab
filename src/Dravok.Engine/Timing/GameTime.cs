namespace Dravok.Engine;

/// <summary>
/// The scene's clocks. The host advances the frame clocks; the machine's clocks (the wall clock for dates
/// and save times, the boot clock for the time that really passed: boosts and time away) are the
/// system's unless a test sets its own.
/// </summary>
public sealed class GameTime
{
    public const float MaxScaledStep = 1f / 3f;

    private SystemClock _wallClock = SystemClock.Machine;
    /// <summary>Where the date and time of day and the boot clock come from; null puts the machine's back.</summary>
    public SystemClock wallClock { get => _wallClock; set => _wallClock = value ?? SystemClock.Machine; }
    public DateTime utcNow => _wallClock.GetUtcNow().UtcDateTime;
    /// <summary>The wall clock in its own time zone (the machine's for the system clock).</summary>
    public DateTime now => _wallClock.GetLocalNow().DateTime;
    /// <summary>The boot clock, which no setting of the date moves.</summary>
    public BootTime bootTime => _wallClock.GetBootTime();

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
    /// <summary>The boot clock; outside a scene the machine's.</summary>
    public static BootTime bootTime => Scene.HasActive ? T.bootTime : SystemClock.Machine.GetBootTime();
}
