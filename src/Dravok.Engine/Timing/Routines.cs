using System.Collections;

namespace Dravok.Engine;

/// <summary>Handle of a running routine.</summary>
public sealed class Coroutine : YieldInstruction
{
    // the body, and the routines it yielded that are still running; most bodies nest none, so the
    // stack is made only when one does
    internal IEnumerator? body;
    internal Stack<IEnumerator>? nested;
    internal MonoBehaviour owner = null!;
    internal string? name;
    internal object? waiting;
    internal double waitUntil;
    internal int suspendedFrame;
    internal bool suspendedInEndPass;
    internal bool endOfFrame;
    /// <summary>The routine waiting for this one to end, if any.</summary>
    internal Coroutine? waiter;
    /// <summary>Nobody holds this handle: it goes back to the runner once the routine has ended.</summary>
    internal bool reusable;
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Resumable routines, resumed once per frame after Update.</summary>
public sealed class RoutineRunner
{
    private readonly Scene _scene;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _snapshot = new();
    // handles of ended routines nobody held, for the next routine started without one
    private readonly Stack<Coroutine> _free = new();
    private bool _inEndPass;

    internal RoutineRunner(Scene scene) { _scene = scene; }

    internal Coroutine? Start(MonoBehaviour owner, IEnumerator body, string? name, bool reuse = false)
    {
        if (!owner.gameObject.activeInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            return null;
        }
        var co = reuse && _free.Count > 0 ? _free.Pop() : new Coroutine();
        co.owner = owner;
        co.name = name;
        co.reusable = reuse;
        co.IsRunning = true;
        co.body = body;
        owner.routines.Add(co);
        _running.Add(co);
        Advance(co);
        return co;
    }

    internal static void Stop(Coroutine? co)
    {
        if (co == null || !co.IsRunning) return;
        co.IsRunning = false;
        co.owner.routines.Remove(co);
    }

    internal static void StopAll(MonoBehaviour owner, string? name)
    {
        for (int i = owner.routines.Count - 1; i >= 0; i--)
        {
            var co = owner.routines[i];
            if (name == null || co.name == name) { co.IsRunning = false; owner.routines.RemoveAt(i); }
        }
    }

    /// <summary>The routine pass after Update (endOfFrame false) or after the frame's other work (true).</summary>
    internal void Run(bool endOfFramePass)
    {
        _inEndPass = endOfFramePass;
        int frame = _scene.Time.frameCount;
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        foreach (var co in _snapshot)
        {
            if (!co.IsRunning) continue;
            if (co.endOfFrame != endOfFramePass) continue;
            // never resume in the frame (or end pass) that suspended it
            if (frame == co.suspendedFrame && (!endOfFramePass || co.suspendedInEndPass)) continue;
            if (!co.owner.IsAlive || co.owner.IsDoomed) { Stop(co); continue; }
            if (!IsReady(co)) continue;
            Advance(co);
        }
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (c.IsRunning) _running[kept++] = c;
            else if (c.reusable) Recycle(c);
        }
        _running.RemoveRange(kept, _running.Count - kept);
        _inEndPass = false;
    }

    /// <summary>An ended routine's handle, which nobody holds, made ready for the next routine.</summary>
    private void Recycle(Coroutine co)
    {
        // a routine it waited on must not wake it in its next life
        if (co.waiting is Coroutine inner && inner.waiter == co) inner.waiter = null;
        co.body = null;
        co.nested?.Clear();
        co.owner = null!;
        co.name = null;
        co.waiting = null;
        co.waitUntil = 0;
        co.suspendedFrame = 0;
        co.suspendedInEndPass = false;
        co.endOfFrame = false;
        co.waiter = null;
        co.reusable = false;
        if (_free.Count < 1024) _free.Push(co);
    }

    private bool IsReady(Coroutine co)
    {
        switch (co.waiting)
        {
            case null: return true;
            case WaitForSeconds: return _scene.Time.timeScale > 0f && _scene.Time.timeAsDouble >= co.waitUntil;
            case WaitForSecondsRealtime: return _scene.Time.unscaledTimeAsDouble >= co.waitUntil;
            case WaitForEndOfFrame: return true;
            case WaitUntil w: return w.Predicate();
            case Coroutine inner: return !inner.IsRunning;
            case IAsyncHandle h: return h.isDone;
            default: return true;
        }
    }

    private void Advance(Coroutine co)
    {
        co.waiting = null;
        co.endOfFrame = false;
        while (co.IsRunning && co.body != null)
        {
            var top = co.nested is { Count: > 0 } n ? n.Peek() : co.body;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"routine of {co.owner.GetType().Name}");
                Stop(co);
                return;
            }
            if (!co.IsRunning) return;
            if (!moved)
            {
                if (co.nested is { Count: > 0 } done) done.Pop();
                else co.body = null;
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator inside) { (co.nested ??= new Stack<IEnumerator>()).Push(inside); continue; }
            co.waiting = y;
            if (y is Coroutine inner && inner.IsRunning) inner.waiter = co;
            co.suspendedFrame = _scene.Time.frameCount;
            co.suspendedInEndPass = _inEndPass;
            switch (y)
            {
                case WaitForSeconds w: co.waitUntil = _scene.Time.timeAsDouble + w.Seconds; break;
                case WaitForSecondsRealtime r: co.waitUntil = _scene.Time.unscaledTimeAsDouble + r.Seconds; break;
                case WaitForEndOfFrame: co.endOfFrame = true; break;
            }
            return;
        }
        if (!co.IsRunning) return;
        Stop(co);
        ResumeWaiter(co);
    }

    /// <summary>A routine that waits on another goes on as soon as that one ends, unless it was suspended in this very pass.</summary>
    private void ResumeWaiter(Coroutine done)
    {
        var w = done.waiter;
        done.waiter = null;
        if (w == null || !w.IsRunning || w.waiting != done) return;
        if (w.suspendedFrame == _scene.Time.frameCount && w.suspendedInEndPass == _inEndPass) return;
        if (w.endOfFrame != _inEndPass) return;
        if (!w.owner.IsAlive || w.owner.IsDoomed) { Stop(w); return; }
        Advance(w);
    }
}
