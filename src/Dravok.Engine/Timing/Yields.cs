namespace Dravok.Engine;

/// <summary>Something a routine can wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits for scaled seconds; resumes at the first routine pass at or after its due time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }

    [ThreadStatic] private static Dictionary<float, WaitForSeconds>? t_kept;

    /// <summary>
    /// A wait of this length kept for every routine that waits as long: a wait holds nothing but its
    /// length (the routine keeps its own due time), so one serves them all.
    /// </summary>
    public static WaitForSeconds Of(float seconds)
    {
        var kept = t_kept ??= new Dictionary<float, WaitForSeconds>();
        if (kept.TryGetValue(seconds, out var w)) return w;
        if (kept.Count >= 256) kept.Clear();
        return kept[seconds] = new WaitForSeconds(seconds);
    }
}

/// <summary>Waits for unscaled seconds (interface animations).</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Resumes after the frame's other work, in the same frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes when the predicate is true, checked once per routine pass.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public WaitUntil(Func<bool> predicate) { Predicate = predicate; }
    public Func<bool> Predicate { get; }
}

/// <summary>A handle that completes on its own (a file read, a download).</summary>
public interface IAsyncHandle
{
    bool isDone { get; }
}
