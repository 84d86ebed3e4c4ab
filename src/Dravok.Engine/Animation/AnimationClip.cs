using System.Reflection;

namespace Dravok.Engine;

public enum WrapMode { Default = 0, Once = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

/// <summary>A named moment of a clip that calls a method of that name on the animated object's scripts.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string? stringParameter;
    public float floatParameter;
    public int intParameter;
    public object? objectReferenceParameter;
}

/// <summary>A clip: a length and its timed events. Poses are procedural, so a clip holds no curves.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> _events = new();
    // what a pass walks, so an event added by a callback waits for the next pass; made again only after a change
    private AnimationEvent[]? _snapshot;

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = MathF.Max(0f, length);
        wrapMode = loop ? WrapMode.Loop : WrapMode.Once;
    }

    public string name { get; }
    public float length { get; set; }
    public WrapMode wrapMode { get; set; }
    public bool isLooping => wrapMode is WrapMode.Loop or WrapMode.PingPong;

    public AnimationClip AddEvent(AnimationEvent e)
    {
        int i = _events.Count;
        while (i > 0 && _events[i - 1].time > e.time) i--;
        _events.Insert(i, e);
        _snapshot = null;
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationEvent { time = time, functionName = functionName });
    public AnimationClip AddEvent(float time, string functionName, string parameter) => AddEvent(new AnimationEvent { time = time, functionName = functionName, stringParameter = parameter });

    /// <summary>
    /// Fires the events met when the clip's running time goes from <paramref name="from"/> (excluded)
    /// to <paramref name="to"/> (included); a looping clip meets each event once per pass.
    /// Stops early when <paramref name="keepGoing"/> says so (a callback changed what is playing).
    /// </summary>
    internal void FireBetween(float from, float to, GameObject go, Func<bool> keepGoing) => FireBetweenFor(from, to, isLooping, go, keepGoing);

    internal void FireBetweenFor(float from, float to, bool loops, GameObject go, Func<bool> keepGoing)
    {
        if (_events.Count == 0 || to <= from) return;
        float len = length;
        if (!loops || len <= 0)
        {
            foreach (var e in _snapshot ??= _events.ToArray())
            {
                float t = MathF.Min(e.time, len);
                if (t > from && t <= to)
                {
                    AnimationEvents.Fire(go, e);
                    if (!keepGoing()) return;
                }
            }
            return;
        }
        int first = Math.Max(0, (int)MathF.Floor(from / len));
        int last = (int)MathF.Floor(to / len);
        // a blocked frame must not replay dozens of passes
        first = Math.Max(first, last - 8);
        var snapshot = _snapshot ??= _events.ToArray();
        for (int k = first; k <= last; k++)
            foreach (var e in snapshot)
            {
                float t = k * len + Math.Clamp(e.time, 0f, len);
                if (t > from && t <= to)
                {
                    AnimationEvents.Fire(go, e);
                    if (!keepGoing()) return;
                }
            }
    }
}

/// <summary>Calls an event's method on every script of the object that has it.</summary>
internal static class AnimationEvents
{
    private static readonly Dictionary<(Type, string), MethodInfo?> s_oneArg = new();

    public static void Fire(GameObject go, AnimationEvent e)
    {
        if (go.destroyed || go.IsDoomed) return;
        bool received = false;
        // a rented snapshot: a receiver may add or remove scripts
        int n = go.components.Count;
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        go.components.CopyTo(comps);
        try
        {
            for (int i = 0; i < n; i++)
            {
                // an earlier receiver may have destroyed the object
                if (go.IsDoomed) return;
                FireOn(comps[i], e, ref received);
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
        if (!received) Log.Error($"AnimationEvent '{e.functionName}' on '{go.RawName}' has no receiver.");
    }

    private static void FireOn(Component c, AnimationEvent e, ref bool received)
    {
        if (c is not MonoBehaviour mb || mb.destroyed || mb.IsDoomed) return;
        var type = mb.GetType();
        var call = TimerQueue.Resolve(type, e.functionName);
        try
        {
            if (call != null) { received = true; call(mb); return; }
            var mi = OneArg(type, e.functionName);
            if (mi == null) return;
            received = true;
            mi.Invoke(mb, new[] { Argument(mi.GetParameters()[0].ParameterType, e) });
        }
        catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, $"{type.Name}.{e.functionName}"); }
        catch (Exception ex) { Log.Exception(ex, $"{type.Name}.{e.functionName}"); }
    }

    private static object? Argument(Type t, AnimationEvent e)
    {
        if (t == typeof(string)) return e.stringParameter;
        if (t == typeof(float)) return e.floatParameter;
        if (t == typeof(int)) return e.intParameter;
        if (t == typeof(AnimationEvent)) return e;
        return e.objectReferenceParameter;
    }

    private static MethodInfo? OneArg(Type type, string name)
    {
        lock (s_oneArg)
        {
            if (s_oneArg.TryGetValue((type, name), out var mi)) return mi;
            for (var t = type; t != null && mi == null; t = t.BaseType)
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name) continue;
                    var ps = m.GetParameters();
                    if (ps.Length != 1) continue;
                    var p = ps[0].ParameterType;
                    if (p == typeof(string) || p == typeof(float) || p == typeof(int) || p == typeof(AnimationEvent) || p == typeof(object)) { mi = m; break; }
                }
            s_oneArg[(type, name)] = mi;
            return mi;
        }
    }
}
