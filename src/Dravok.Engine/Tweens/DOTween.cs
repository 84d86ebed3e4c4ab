using System.Numerics;

namespace Dravok.Engine;

/// <summary>Runs the scene's tweens once per frame, after the named timers.</summary>
public sealed class TweenRunner : ISceneSystem
{
    private readonly Scene _scene;
    private readonly List<Tween> _tweens = new();

    public TweenRunner(Scene scene) { _scene = scene; }

    public static TweenRunner For(Scene scene)
    {
        var r = scene.GetSystem<TweenRunner>();
        if (r != null) return r;
        r = new TweenRunner(scene);
        scene.AddSystem(r);
        return r;
    }

    internal IReadOnlyList<Tween> Tweens => _tweens;

    internal T Add<T>(T t) where T : Tween
    {
        t.createdFrame = _scene.Time.frameCount;
        t.runner = this;
        t.slot = _tweens.Count;
        _tweens.Add(t);
        return t;
    }

    /// <summary>A tween played again goes to the end of the list, as a new one would, and waits for the next frame.</summary>
    internal void Readd(Tween t)
    {
        if (t.slot >= 0 && t.slot < _tweens.Count && ReferenceEquals(_tweens[t.slot], t)) _tweens[t.slot] = Left.One;
        Add(t);
    }

    /// <summary>What stands where a tween played again was, until the frame's step drops it.</summary>
    private sealed class Left : Tween
    {
        public static readonly Left One = new() { killed = true };
        private protected override void Startup() { }
        private protected override void Write(float e, int loop) { }
    }

    public void Step(Scene scene, FrameStage stage, float dt)
    {
        if (stage != FrameStage.AfterTimers) return;
        var time = scene.Time;
        int frame = time.frameCount;
        // tweens made during the pass (in callbacks) are appended and wait for the next frame
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.killed) continue;
            if (t.TargetGone) { t.killed = true; continue; }
            if (t.createdFrame >= frame || t.owner != null) continue;
            // read per tween: a callback that sets the time scale to 0 holds the later scaled tweens of this pass
            if (!t.unscaled && time.timeScale == 0f) continue;
            t.Update(t.unscaled ? time.unscaledDeltaTime : dt);
        }
        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.killed)
            {
                if (t.slot == i) t.slot = -1;
                continue;
            }
            t.slot = kept;
            _tweens[kept++] = t;
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }
}

/// <summary>Tween-wide settings and commands by target or id, on the active scene.</summary>
public static class DOTween
{
    /// <summary>What a new tween eases by and whether it is killed when done, until it is told otherwise.</summary>
    public const Ease DefaultEase = Ease.OutQuad;
    public const bool DefaultAutoKill = true;

    private static TweenRunner Runner => TweenRunner.For(Scene.Active);

    internal static T Register<T>(T t, object? target) where T : Tween
    {
        t.target = target;
        t.ease = DefaultEase;
        t.autoKill = DefaultAutoKill;
        var scene = target is Component c && c.Owner != null ? c.Owner.scene : Scene.Active;
        return TweenRunner.For(scene).Add(t);
    }

    private static IEnumerable<Tween> Matching(object targetOrId)
    {
        foreach (var t in Runner.Tweens.ToArray())
            if (Matches(t, targetOrId)) yield return t;
    }

    private static bool Matches(Tween t, object targetOrId) =>
        !t.killed && (ReferenceEquals(t.target, targetOrId) || Equals(t.id, targetOrId));

    /// <summary>Kills every tween with this target or id; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        // called on every gold pop: walk the list in place (only the frame's step removes from it), and leave
        // tweens a completion makes meanwhile, past the count taken here, alone
        var list = Runner.Tweens;
        int n = 0, count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var t = list[i];
            if (!Matches(t, targetOrId)) continue;
            t.KillNow(complete);
            n++;
        }
        return n;
    }

    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false)
    {
        foreach (var t in Matching(targetOrId))
            if (!alsoCheckIfIsPlaying || (t.playing && !t.complete)) return true;
        return false;
    }

    /// <summary>An empty sequence; fill it now, it starts on the next frame.</summary>
    public static Sequence Sequence() => Register(new Sequence(), null);

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Register(new Tweener<float>(getter, setter, endValue, duration, TweenMaths.Float), null);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Register(new Tweener<Vector3>(getter, setter, endValue, duration, TweenMaths.Vec3), null);
}

/// <summary>Fluent settings; each returns the tween it was given.</summary>
public static class TweenSettingsExtensions
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.ease = ease; return t; }

    /// <summary>Plays <paramref name="loops"/> times in all; -1 loops forever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = loopType;
        return t;
    }

    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        t.delay = MathF.Max(0f, delay);
        if (!t.started) t.delayLeft = t.delay;
        return t;
    }

    /// <summary>True runs on unscaled time: on while the game's time scale is 0.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween { t.unscaled = isIndependentUpdate; return t; }
    /// <summary>The end value is taken as an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween { t.isRelative = isRelative; return t; }
    public static T SetTarget<T>(this T t, object target) where T : Tween { t.target = target; return t; }
    public static T SetId<T>(this T t, object id) where T : Tween { t.id = id; return t; }

    public static T OnComplete<T>(this T t, Action action) where T : Tween { t.onComplete = action; return t; }
    public static T OnKill<T>(this T t, Action action) where T : Tween { t.onKill = action; return t; }
    public static T OnUpdate<T>(this T t, Action action) where T : Tween { t.onUpdate = action; return t; }
    public static T OnStepComplete<T>(this T t, Action action) where T : Tween { t.onStepComplete = action; return t; }
}

/// <summary>Control of a tween; safe on a null or finished tween.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Plays a kept tween again, as if it had just been made with the same settings and callbacks (it
    /// starts on the next frame from where its target then stands); a finished or killed one comes back.
    /// Not for a tween in a sequence.
    /// </summary>
    public static T Replay<T>(this T t) where T : Tween { t.ReplayNow(); return t; }

    /// <summary>The same, towards a new end value.</summary>
    public static Tweener<TValue> Replay<TValue>(this Tweener<TValue> t, TValue endValue) { t.ReplayTo(endValue); return t; }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public static void Kill(this Tween? t, bool complete = false) => t?.KillNow(complete);
    public static bool IsActive(this Tween? t) => t != null && !t.killed;
    public static bool IsPlaying(this Tween? t) => t != null && !t.killed && t.playing && !t.complete;
}
