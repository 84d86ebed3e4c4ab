namespace Dravok.Engine.Raylib;

/// <summary>
/// A bounded run's frame times, kept for their 99th percentile in steps of a hundredth of a millisecond:
/// a list of every frame would grow without end and, past some thousands of frames, onto the large-object
/// heap, which only a full collection clears.
/// </summary>
public sealed class FrameTimes
{
    public const double Step = 0.01;
    // 0 to 200 ms; below 85,000 bytes, so it stays on the ordinary heap
    private readonly int[] _counts = new int[20_000];
    // the few frames longer than the steps reach
    private readonly List<double> _long = new();

    public int Count { get; private set; }

    public void Add(double milliseconds)
    {
        Count++;
        int at = (int)Math.Ceiling(Math.Max(milliseconds, 0) / Step) - 1;
        if (at < _counts.Length) _counts[Math.Max(at, 0)]++;
        else _long.Add(milliseconds);
    }

    /// <summary>The time that <paramref name="fraction"/> of the frames took at most, to the step above; 0 without frames.</summary>
    public double Percentile(double fraction)
    {
        if (Count == 0) return 0;
        int rank = Math.Clamp((int)Math.Ceiling(fraction * Count), 1, Count);
        int seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return (i + 1) * Step;
        }
        _long.Sort();
        return _long[rank - seen - 1];
    }
}
