namespace Dravok.Engine;

/// <summary>
/// Tweens and callbacks laid on one timeline: appended one after another, joined to the last one,
/// or inserted at a time. The sequence drives them (they leave the runner) and takes their loops,
/// delay, time (scaled or not) and kill from its own settings. Fill it before its first frame.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Entry
    {
        public float at;
        public Tween? tween;
        public Action? callback;
        public bool fired;
    }

    private readonly List<Entry> _entries = new();
    private float _lastStart, _time;
    private int _loop;

    internal Sequence() { }

    private Sequence Add(float at, Tween? tween, Action? callback)
    {
        if (started)
        {
            Log.Warning("a sequence that has begun takes no more tweens");
            return this;
        }
        if (tween != null)
        {
            if (tween.owner != null || tween.killed || tween.started)
            {
                Log.Warning("a tween that runs on its own or in another sequence cannot join a sequence");
                return this;
            }
            tween.owner = this;
            tween.autoKill = false; // a looping sequence plays it again
        }
        at = MathF.Max(0f, at);
        _entries.Add(new Entry { at = at, tween = tween, callback = callback });
        float end = at + (tween == null ? 0f : tween.delay + Finite(tween.Duration()));
        duration = MathF.Max(duration, end);
        return this;
    }

    private static float Finite(float d) => float.IsInfinity(d) ? 0f : d;

    /// <summary>After everything so far.</summary>
    public Sequence Append(Tween t) { _lastStart = duration; return Add(duration, t, null); }

    /// <summary>With the start of the last appended or inserted tween.</summary>
    public Sequence Join(Tween t) => Add(_lastStart, t, null);

    public Sequence AppendInterval(float interval) { duration += MathF.Max(0f, interval); return this; }
    public Sequence AppendCallback(Action callback) => Add(duration, null, callback);
    public Sequence InsertCallback(float atPosition, Action callback) => Add(atPosition, null, callback);

    private protected override void Startup()
    {
        // the timeline runs at an even pace and starts over each loop; each tween eases itself
        ease = Ease.Linear;
        loopType = LoopType.Restart;
        _time = 0;
        _loop = 0;
        Drive(0);
    }

    private protected override void Write(float e, int loop)
    {
        int now = complete ? completedLoops - 1 : completedLoops;
        while (_loop < now)
        {
            // the loop that ended plays out, then all starts again
            Drive(duration);
            foreach (var en in _entries)
            {
                en.fired = false;
                en.tween?.RestartNow(true);
            }
            _loop++;
            _time = 0;
        }
        Drive(e * duration);
    }

    private void Drive(float to)
    {
        float from = _time;
        _time = MathF.Max(_time, to);
        foreach (var en in _entries)
        {
            if (killed) return;
            if (_time < en.at) continue;
            if (en.callback != null)
            {
                if (en.fired) continue;
                en.fired = true;
                if (!TargetGone)
                {
                    try { en.callback(); }
                    catch (Exception ex) { Log.Exception(ex, "sequence callback"); }
                }
                continue;
            }
            var t = en.tween!;
            if (t.killed || t.complete) continue;
            t.Update(_time - MathF.Max(from, en.at));
        }
    }

    internal override void OnKilled()
    {
        foreach (var en in _entries) en.tween?.KillNow(false);
    }
}
