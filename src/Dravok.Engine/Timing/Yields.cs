namespace Dravok.Engine;

/// <summary>Something a routine can wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits for scaled seconds; resumes at the first routine pass at or after its due time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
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
