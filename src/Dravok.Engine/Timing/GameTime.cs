namespace Dravok.Engine;

/// <summary>The scene's clocks. The host advances them; nothing here reads a wall clock.</summary>
public sealed class GameTime
{
    public const float MaxScaledStep = 1f / 3f;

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
}
