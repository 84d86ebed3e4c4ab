using System.Numerics;

namespace Dravok.Engine;

/// <summary>Where every random draw of the game comes from; tests plug in a seeded or scripted one.</summary>
public interface IRandomSource
{
    /// <summary>An integer in [minInclusive, maxExclusive); called only with min &lt; max.</summary>
    int Next(int minInclusive, int maxExclusive);

    /// <summary>A float in [0, 1], both ends included.</summary>
    float NextFloat();
}

/// <summary>A seeded source over <see cref="System.Random"/>: the same seed gives the same draws.</summary>
public sealed class SeededRandomSource : IRandomSource
{
    private const int FloatSteps = 1 << 24;
    private readonly System.Random _rng;

    public SeededRandomSource(int seed) { _rng = new System.Random(seed); }

    public int Next(int minInclusive, int maxExclusive) => _rng.Next(minInclusive, maxExclusive);

    // 2^24 + 1 evenly spaced values so that 1 itself can come out
    public float NextFloat() => _rng.Next(FloatSteps + 1) / (float)FloatSteps;
}

/// <summary>
/// The engine's random numbers. Integer ranges exclude the upper end, float ranges include both ends.
/// </summary>
public static class Random
{
    // one source per thread: test scenes on several threads draw apart, and a source is never shared
    [ThreadStatic] private static IRandomSource? t_source;
    private static IRandomSource s_source => t_source ??= new SeededRandomSource(Environment.TickCount);

    public static IRandomSource Source
    {
        get => s_source;
        set => t_source = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void InitState(int seed) => t_source = new SeededRandomSource(seed);

    /// <summary>min ≤ result &lt; max; min when the range is empty; a reversed range gives max &lt; result ≤ min.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive == minInclusive) return minInclusive;
        if (maxExclusive < minInclusive) return s_source.Next(maxExclusive + 1, minInclusive + 1);
        return s_source.Next(minInclusive, maxExclusive);
    }

    /// <summary>min ≤ result ≤ max.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        float t = s_source.NextFloat();
        return minInclusive + (maxInclusive - minInclusive) * t;
    }

    /// <summary>0 ≤ value ≤ 1.</summary>
    public static float value => s_source.NextFloat();

    public static Vector3 onUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float a = Range(0f, 2f * MathF.PI);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    public static Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);
}
