using System.Numerics;

namespace Dravok.Engine;

/// <summary>
/// A value moving over time. A tween starts on the frame after it is made (after its delay it takes its
/// start value), lasts its whole duration even when there is nothing to change, completes whatever the
/// active state of its target, and is dropped without a word once its target is being destroyed.
/// </summary>
public abstract class Tween
{
    internal int createdFrame;
    internal float duration;
    internal float delay, delayLeft;
    internal Ease ease = Ease.Unset;
    internal int loops = 1;
    internal LoopType loopType;
    internal bool unscaled, autoKill = true, isRelative, snapping;
    internal bool playing = true, started, killed, complete;
    internal float position;
    internal int completedLoops;
    internal Action? onComplete, onKill, onStepComplete, onUpdate;
    /// <summary>The sequence that drives this tween, if any; the runner then leaves it alone.</summary>
    internal Sequence? owner;
    /// <summary>The runner that steps it, and where in its list it stands (-1 once it has left the list).</summary>
    internal TweenRunner? runner;
    internal int slot = -1;
    // counts the plays, so a completion that plays the tween again does not kill the new play
    private int _plays;

    /// <summary>What the tween animates (the component), or what <c>SetTarget</c> gave.</summary>
    public object? target { get; internal set; }
    public object? id { get; internal set; }

    internal bool TargetGone => target switch
    {
        Component c => c.destroyed || c.IsDoomed || (c.Owner?.destroyed ?? false),
        GameObject go => go.destroyed || go.IsDoomed,
        EngineObject o => o.destroyed || o.destroyPending,
        _ => false,
    };

    private protected abstract void Startup();
    /// <summary>Writes the value for eased progress <paramref name="e"/> of loop <paramref name="loop"/> (incremental loops build on each other).</summary>
    private protected abstract void Write(float e, int loop);

    internal void Update(float dt)
    {
        if (killed || !playing || complete) return;
        if (TargetGone) { killed = true; return; }
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            dt = -delayLeft;
            delayLeft = 0;
        }
        if (!started && !Begin()) return;
        position += dt;
        while (duration <= 0 || position >= duration)
        {
            if (loops >= 0 && completedLoops + 1 >= loops) { Finish(); return; }
            completedLoops++;
            position = duration <= 0 ? 0 : position - duration;
            Call(onStepComplete);
            if (killed || !playing) return;
            if (duration <= 0) break; // endless loops of no length: one per update
        }
        Apply();
        Call(onUpdate);
    }

    private bool Begin()
    {
        started = true;
        try { Startup(); }
        catch (Exception ex)
        {
            Log.Exception(ex, "tween start");
            killed = true;
            return false;
        }
        return !killed;
    }

    private void Apply()
    {
        float t = duration > 0 ? Math.Clamp(position / duration, 0f, 1f) : 1f;
        bool backward = loopType == LoopType.Yoyo && (completedLoops & 1) == 1;
        float e = Easing.Evaluate(ease, backward ? 1f - t : t);
        SafeWrite(e, loopType == LoopType.Incremental ? completedLoops : 0);
    }

    private void Finish()
    {
        complete = true;
        position = duration;
        int n = loops < 0 ? completedLoops + 1 : loops;
        completedLoops = n;
        float e = loopType == LoopType.Yoyo && (n & 1) == 0 ? Easing.Evaluate(ease, 0f) : Easing.Evaluate(ease, 1f);
        if (!TargetGone) SafeWrite(e, loopType == LoopType.Incremental ? n - 1 : 0);
        int play = _plays;
        Call(onUpdate);
        Call(onStepComplete);
        Call(onComplete);
        if (autoKill && play == _plays) Die();
    }

    private void Die()
    {
        if (killed) return;
        killed = true;
        OnKilled();
        Call(onKill);
    }

    internal virtual void OnKilled() { }

    internal void KillNow(bool completeFirst)
    {
        if (killed) return;
        if (completeFirst && !complete && !TargetGone)
        {
            if (!started && !Begin()) return;
            Finish();
        }
        Die();
    }

    internal void RestartNow(bool includeDelay)
    {
        if (killed) return;
        complete = false;
        completedLoops = 0;
        position = 0;
        delayLeft = includeDelay ? delay : 0;
        playing = true;
        if (started && !TargetGone) Apply();
    }

    /// <summary>
    /// Plays the tween again as if it had been made now with the same settings and callbacks: it starts
    /// on the next frame, takes its start value then, and runs to its end; a finished or killed tween
    /// comes back. A tween that is kept and played again costs no new tween and no new callbacks.
    /// </summary>
    internal void ReplayNow()
    {
        if (owner != null || this is Sequence)
        {
            Log.Warning("only a tween of its own can be played again");
            return;
        }
        _plays++;
        killed = false;
        complete = false;
        started = false;
        playing = true;
        position = 0;
        completedLoops = 0;
        delayLeft = delay;
        OnReplay();
        runner?.Readd(this);
    }

    private protected virtual void OnReplay() { }

    private void Call(Action? a)
    {
        if (a == null || TargetGone) return;
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, "tween callback"); }
    }

    private void SafeWrite(float e, int loop)
    {
        try { Write(e, loop); }
        catch (MissingReferenceException ex)
        {
            // something the tween writes through went away under it: the tween ends, and says so
            Log.Warning($"A tween of {Describe()} stopped: {ex.Message}");
            killed = true;
        }
    }

    private string Describe() => target switch
    {
        EngineObject o when o.IsAlive => o.ToString(),
        null => "no target",
        _ => target.GetType().Name,
    };

    /// <summary>The length of one loop, or of all loops (infinite when it loops forever).</summary>
    public float Duration(bool includeLoops = true) =>
        !includeLoops ? duration : loops < 0 ? float.PositiveInfinity : duration * loops;

    public float Elapsed(bool includeLoops = true) => includeLoops ? completedLoops * duration + position : position;
}

/// <summary>A tween of one value.</summary>
public abstract class Tweener : Tween { }

/// <summary>A value read and written through two functions.</summary>
public sealed class Tweener<T> : Tweener
{
    private readonly Func<T>? _get;
    private readonly Action<T>? _set;
    // or, for the shortcuts, functions of the target that capture nothing: no closure made per tween
    private readonly object? _of;
    private readonly Func<object, T>? _getOf;
    private readonly Action<object, T>? _setOf;
    private readonly TweenMath<T> _math;
    internal Func<T, T, T>? changeOf;
    internal T startValue = default!;
    internal T endValue;
    internal T change = default!;
    // the end as given: a relative tween's end is worked out from its start at every play
    private T _endGiven;

    internal Tweener(Func<T> get, Action<T> set, T end, float duration, TweenMath<T> math)
    {
        _get = get; _set = set; endValue = _endGiven = end; this.duration = MathF.Max(0f, duration); _math = math;
    }

    internal Tweener(object of, Func<object, T> get, Action<object, T> set, T end, float duration, TweenMath<T> math)
    {
        _of = of; _getOf = get; _setOf = set; endValue = _endGiven = end; this.duration = MathF.Max(0f, duration); _math = math;
    }

    /// <summary>Plays the tween again (see <see cref="Tween.ReplayNow"/>) towards a new end.</summary>
    internal void ReplayTo(T end)
    {
        _endGiven = end;
        ReplayNow();
    }

    private protected override void OnReplay() => endValue = _endGiven;

    private T Read() => _get != null ? _get() : _getOf!(_of!);

    private protected override void Startup()
    {
        startValue = Read();
        if (isRelative) endValue = _math.Add(startValue, endValue);
        change = changeOf != null ? changeOf(startValue, endValue) : _math.Sub(endValue, startValue);
    }

    private protected override void Write(float e, int loop)
    {
        var v = _math.Add(startValue, _math.Scale(change, e + loop));
        v = snapping ? _math.Snap(v) : v;
        if (_set != null) _set(v);
        else _setOf!(_of!, v);
    }
}

/// <summary>A tween that hands its eased progress to a function (shakes, added turns).</summary>
internal sealed class ProgressTween : Tweener
{
    private readonly Action _startup;
    private readonly Action<float> _write;

    public ProgressTween(float duration, Action startup, Action<float> write)
    {
        this.duration = MathF.Max(0f, duration); _startup = startup; _write = write;
    }

    private protected override void Startup() => _startup();
    private protected override void Write(float e, int loop) => _write(e + loop);
}

/// <summary>Arithmetic a tweener needs of its value type.</summary>
internal abstract class TweenMath<T>
{
    public abstract T Add(T a, T b);
    public abstract T Sub(T a, T b);
    public abstract T Scale(T a, float k);
    public abstract T Snap(T a);
}

internal static class TweenMaths
{
    public static readonly TweenMath<float> Float = new FloatMath();
    public static readonly TweenMath<Vector2> Vec2 = new Vector2Math();
    public static readonly TweenMath<Vector3> Vec3 = new Vector3Math();

    private sealed class FloatMath : TweenMath<float>
    {
        public override float Add(float a, float b) => a + b;
        public override float Sub(float a, float b) => a - b;
        public override float Scale(float a, float k) => a * k;
        public override float Snap(float a) => MathF.Round(a);
    }

    private sealed class Vector2Math : TweenMath<Vector2>
    {
        public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
        public override Vector2 Sub(Vector2 a, Vector2 b) => a - b;
        public override Vector2 Scale(Vector2 a, float k) => a * k;
        public override Vector2 Snap(Vector2 a) => new(MathF.Round(a.X), MathF.Round(a.Y));
    }

    private sealed class Vector3Math : TweenMath<Vector3>
    {
        public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
        public override Vector3 Sub(Vector3 a, Vector3 b) => a - b;
        public override Vector3 Scale(Vector3 a, float k) => a * k;
        public override Vector3 Snap(Vector3 a) => new(MathF.Round(a.X), MathF.Round(a.Y), MathF.Round(a.Z));
    }
}
