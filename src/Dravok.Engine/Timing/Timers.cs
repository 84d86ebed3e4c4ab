using System.Linq.Expressions;
using System.Reflection;

namespace Dravok.Engine;

/// <summary>Timers that call a component's method by name, on scaled time.</summary>
public sealed class TimerQueue
{
    internal sealed class Entry
    {
        public MonoBehaviour Owner = null!;
        public string Name = "";
        public Action<object> Call = null!;
        public double Due;
        public double Period; // 0 for one-shot
        public long Seq;
        public bool Cancelled;
    }

    private readonly PriorityQueue<Entry, (double, long)> _queue = new();
    private readonly List<Entry> _deferred = new();
    // one-shot entries that have left the queue and their owner's list, for the next arming: a bullet arms
    // its recycle on every shot
    private readonly Stack<Entry> _free = new();
    private long _seq;
    private readonly Scene _scene;
    // cancelled entries still in the queue; past a bound the queue is rebuilt without them
    private int _dead;
    private bool _running;

    internal TimerQueue(Scene scene) { _scene = scene; }

    public int PendingCount => Math.Max(0, _queue.Count - _dead);

    /// <summary>Entries the queue holds, cancelled ones included (they leave it in bulk).</summary>
    public int QueuedCount => _queue.Count;

    private static readonly Dictionary<(Type, string), Action<object>?> s_methods = new();

    /// <summary>Resolves a parameterless method once per type and name.</summary>
    internal static Action<object>? Resolve(Type type, string name)
    {
        lock (s_methods)
        {
            if (s_methods.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? mi = null;
            for (var t = type; t != null && mi == null; t = t.BaseType)
                mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            Action<object>? call = null;
            if (mi != null)
            {
                var p = Expression.Parameter(typeof(object));
                Expression body = Expression.Call(Expression.Convert(p, mi.DeclaringType!), mi);
                call = Expression.Lambda<Action<object>>(body, p).Compile();
            }
            s_methods[(type, name)] = call;
            return call;
        }
    }

    internal void Arm(MonoBehaviour owner, string name, float delay, float period, bool repeating)
    {
        if (repeating && !(period > 0))
        {
            Log.Error($"Invoke repeat rate has to be larger than 0 ({owner.GetType().Name}.{name}, period {period}).");
            return;
        }
        if (float.IsNaN(delay))
        {
            Log.Error($"Invoke delay is not a number ({owner.GetType().Name}.{name}).");
            return;
        }
        var call = Resolve(owner.GetType(), name);
        if (call == null)
        {
            Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{name} couldn't be called.");
            return;
        }
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Call = call;
        e.Due = _scene.Time.timeAsDouble + Math.Max(0f, delay);
        e.Period = repeating ? period : 0;
        e.Seq = ++_seq;
        e.Cancelled = false;
        _queue.Enqueue(e, (e.Due, e.Seq));
        owner.timers.Add(e);
    }

    private void Compact()
    {
        if (_running || _dead < 32 || _dead * 2 < _queue.Count) return;
        var live = new List<(Entry, (double, long))>(_queue.Count - _dead);
        foreach (var (e, key) in _queue.UnorderedItems)
        {
            if (!e.Cancelled) live.Add((e, key));
            else Free(e);
        }
        _queue.Clear();
        _queue.EnqueueRange(live);
        _dead = 0;
    }

    internal static void Cancel(MonoBehaviour owner, string? name)
    {
        var list = owner.timers;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (name == null || e.Name == name)
            {
                e.Cancelled = true;
                list.RemoveAt(i);
                var q = owner.Owner?.scene.Timers;
                if (q != null) q._dead++;
            }
        }
        owner.Owner?.scene.Timers.Compact();
    }

    internal static bool IsInvoking(MonoBehaviour owner, string? name)
    {
        foreach (var e in owner.timers) if (!e.Cancelled && (name == null || e.Name == name)) return true;
        return false;
    }

    /// <summary>Fires every timer due by now, in due order, ties in arming order.</summary>
    internal void Run()
    {
        _running = true;
        try { RunDue(); }
        finally { _running = false; }
        Compact();
    }

    private void RunDue()
    {
        var time = _scene.Time;
        double now = time.timeAsDouble;
        long passStart = _seq;
        // a callback that sets the time scale to 0 holds the rest of the pass, owed repetitions included
        while (time.timeScale != 0f && _queue.TryPeek(out var e, out var key) && key.Item1 <= now)
        {
            _queue.Dequeue();
            if (e.Cancelled) { _dead--; Free(e); continue; }
            if (e.Seq > passStart) { _deferred.Add(e); continue; }
            var owner = e.Owner;
            if (!owner.IsAlive) { e.Cancelled = true; continue; }
            if (owner.IsDoomed)
            {
                // no callback reaches an object being destroyed; keep it off the queue
                e.Cancelled = true;
                owner.timers.Remove(e);
                continue;
            }
            bool once = !(e.Period > 0);
            if (!once)
            {
                e.Due += e.Period;
                _queue.Enqueue(e, (e.Due, e.Seq));
            }
            else
            {
                e.Cancelled = true;
                owner.timers.Remove(e);
            }
            try { e.Call(owner); }
            catch (Exception ex) { Log.Exception(ex, $"{owner.GetType().Name}.{e.Name}"); }
            // a one-shot is in no list now: nothing can reach it any more
            if (once) Free(e);
        }
        foreach (var d in _deferred) _queue.Enqueue(d, (d.Due, d.Seq));
        _deferred.Clear();
    }

    private void Free(Entry e)
    {
        e.Owner = null!;
        e.Call = null!;
        e.Name = "";
        if (_free.Count < 4096) _free.Push(e);
    }
}
