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
    private long _seq;
    private readonly Scene _scene;

    internal TimerQueue(Scene scene) { _scene = scene; }

    public int PendingCount => _queue.UnorderedItems.Count(e => !e.Element.Cancelled);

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
        var e = new Entry
        {
            Owner = owner,
            Name = name,
            Call = call,
            Due = _scene.Time.timeAsDouble + Math.Max(0f, delay),
            Period = repeating ? period : 0,
            Seq = ++_seq,
        };
        _queue.Enqueue(e, (e.Due, e.Seq));
        owner.timers.Add(e);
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
            }
        }
    }

    internal static bool IsInvoking(MonoBehaviour owner, string? name)
    {
        foreach (var e in owner.timers) if (!e.Cancelled && (name == null || e.Name == name)) return true;
        return false;
    }

    /// <summary>Fires every timer due by now, in due order, ties in arming order.</summary>
    internal void Run()
    {
        if (_scene.Time.timeScale == 0f) return;
        double now = _scene.Time.timeAsDouble;
        long passStart = _seq;
        while (_queue.TryPeek(out var e, out var key) && key.Item1 <= now)
        {
            _queue.Dequeue();
            if (e.Cancelled) continue;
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
            if (e.Period > 0)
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
        }
        foreach (var d in _deferred) _queue.Enqueue(d, (d.Due, d.Seq));
        _deferred.Clear();
    }
}
