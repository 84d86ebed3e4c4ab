using System.Numerics;

namespace Dravok.Engine;

/// <summary>Moves named parts of a figure for the state its animator is in.</summary>
public delegate void PoseFunction(PoseContext pose);

/// <summary>
/// What a pose function sees: the state, how far into it, and the parts it may offset from their rest
/// pose. Offsets start from rest every frame, so a function only says where the part is now.
/// </summary>
public sealed class PoseContext
{
    internal ProceduralPose owner = null!;

    public string state { get; internal set; } = "";
    /// <summary>Passes through the clip (goes on past 1).</summary>
    public float normalizedTime { get; internal set; }
    /// <summary>Where in the current pass, 0 to 1; a clip that has ended stays at 1.</summary>
    public float phase { get; internal set; }
    public float length { get; internal set; }
    public bool loop { get; internal set; }
    public float deltaTime { get; internal set; }

    /// <summary>Shifts a part from its rest position, in its parent's space.</summary>
    public void Move(string part, Vector3 offset) => owner.Part(part)?.Move(offset);

    /// <summary>Turns a part from its rest rotation by Euler degrees, about its own axes.</summary>
    public void Turn(string part, Vector3 euler) => owner.Part(part)?.Turn(euler);
}

/// <summary>
/// Poses a figure without skinned meshes: each frame after the animators it puts the named child
/// parts back to rest and runs the pose function of the animator's current state (or the fallback).
/// </summary>
public sealed class ProceduralPose : Behaviour
{
    internal sealed class PartPose
    {
        public Transform transform = null!;
        public Vector3 restPosition;
        public Quaternion restRotation;
        public Vector3 offset;
        public Quaternion turn = Quaternion.Identity;
        public bool touched;

        public void Move(Vector3 d) { offset += d; touched = true; Write(); }
        public void Turn(Vector3 euler) { turn *= Rotations.Euler(euler); touched = true; Write(); }
        public void Reset() { offset = Vector3.Zero; turn = Quaternion.Identity; touched = false; Write(); }

        private void Write()
        {
            if (!transform.IsAlive) return;
            transform.localPosition = restPosition + offset;
            transform.localRotation = restRotation * turn;
        }
    }

    private readonly Dictionary<string, PartPose?> _parts = new();
    private readonly PoseContext _context = new();

    /// <summary>The animator whose state is shown; by default the one on this object or above it.</summary>
    public Animator? animator;
    /// <summary>Pose functions by state name.</summary>
    public readonly Dictionary<string, PoseFunction> poses = new();
    /// <summary>Used for states without a function of their own; none leaves the figure at rest.</summary>
    public PoseFunction? fallback;

    public ProceduralPose()
    {
        _context.owner = this;
    }

    private void Refresh() => AnimationSystem.For(Owner!.scene).Figures.Set(this, !destroyed && EnabledRaw && Owner!.ShownRaw);
    internal override void OnAttached() => Refresh();
    private protected override void OnEnabledChanged() => Refresh();
    internal override void OnActivationChanged(bool active) => Refresh();
    internal override void OnEngineDestroy() => AnimationSystem.For(Owner!.scene).Figures.Set(this, false);

    public ProceduralPose Pose(string state, PoseFunction function)
    {
        poses[state] = function;
        return this;
    }

    internal PartPose? Part(string name)
    {
        if (_parts.TryGetValue(name, out var p) && (p == null || p.transform.IsAlive)) return p;
        var t = Owner!.transform.Find(name);
        p = t == null ? null : new PartPose { transform = t, restPosition = t.localPosition, restRotation = t.localRotation };
        _parts[name] = p;
        return p;
    }

    public void ResetToRest()
    {
        foreach (var p in _parts.Values) if (p != null && p.touched) p.Reset();
    }

    internal void Apply(float dt)
    {
        var a = animator;
        if (a == null || !a.IsAlive) a = animator = Owner!.GetComponentInParent<Animator>();
        ResetToRest();
        if (a == null) return;
        var info = a.GetCurrentAnimatorStateInfo(0);
        if (!poses.TryGetValue(info.name, out var f)) f = fallback;
        if (f == null) return;
        var c = _context;
        c.state = info.name;
        c.normalizedTime = info.normalizedTime;
        c.length = info.length;
        c.loop = info.loop;
        c.deltaTime = dt;
        float n = info.normalizedTime;
        c.phase = info.loop ? n - MathF.Floor(n) : Math.Clamp(n, 0f, 1f);
        try { f(c); }
        catch (Exception ex) { Log.Exception(ex, $"pose '{info.name}' of {Owner!.RawName}"); }
    }
}

/// <summary>Ready-made pose functions; combine them for a figure.</summary>
public static class Poses
{
    /// <summary>Up-and-down steps: <paramref name="steps"/> bounces per pass of the clip.</summary>
    public static PoseFunction Bob(string part, float height, int steps = 2) =>
        p => p.Move(part, new Vector3(0, height * MathF.Abs(MathF.Sin(MathF.PI * steps * p.phase)), 0));

    /// <summary>Thrusts out to <paramref name="offset"/> by <paramref name="peak"/> of the clip, then back.</summary>
    public static PoseFunction Lunge(string part, Vector3 offset, float peak = 0.3f) =>
        p => p.Move(part, offset * OutAndBack(p.phase, peak));

    /// <summary>A quick recoil: turns by <paramref name="degrees"/> at the peak and recovers.</summary>
    public static PoseFunction Flinch(string part, Vector3 degrees, float peak = 0.25f) =>
        p => p.Turn(part, degrees * OutAndBack(p.phase, peak));

    /// <summary>Falls over by <paramref name="degrees"/> and sinks by <paramref name="drop"/> within the first <paramref name="span"/> of the clip, then stays down.</summary>
    public static PoseFunction Fall(string part, Vector3 degrees, float drop = 0f, float span = 1f) =>
        p =>
        {
            float k = Math.Clamp(span > 0 ? p.phase / span : 1f, 0f, 1f);
            k = 1f - (1f - k) * (1f - k);
            p.Turn(part, degrees * k);
            if (drop != 0) p.Move(part, new Vector3(0, -drop * k, 0));
        };

    public static PoseFunction Combine(params PoseFunction[] functions) =>
        p => { foreach (var f in functions) f(p); };

    private static float OutAndBack(float phase, float peak)
    {
        peak = Math.Clamp(peak, 0.01f, 0.99f);
        float k = phase < peak ? phase / peak : 1f - (phase - peak) / (1f - peak);
        k = Math.Clamp(k, 0f, 1f);
        return k * k * (3f - 2f * k);
    }
}

/// <summary>Advances animators and clip players once per frame after Update, then poses the figures.</summary>
public sealed class AnimationSystem : ISceneSystem
{
    // only components of shown objects, enabled: parked pooled figures cost nothing
    internal readonly LiveSet<Animator> Animators = new();
    internal readonly LiveSet<Animation> Legacy = new();
    internal readonly LiveSet<ProceduralPose> Figures = new();
    private readonly List<Animator> _animatorWalk = new();
    private readonly List<Animation> _legacyWalk = new();
    private readonly List<ProceduralPose> _figureWalk = new();
    private readonly Scene _scene;

    public AnimationSystem(Scene scene) { _scene = scene; }

    public static AnimationSystem For(Scene scene)
    {
        var s = scene.GetSystem<AnimationSystem>();
        if (s != null) return s;
        s = new AnimationSystem(scene);
        scene.AddSystem(s);
        return s;
    }

    public void Step(Scene scene, FrameStage stage, float dt)
    {
        if (stage != FrameStage.AfterUpdate) return;
        float unscaled = scene.Time.unscaledDeltaTime;
        // walked from copies: an event may show, hide or destroy other figures
        Animators.CopyTo(_animatorWalk);
        foreach (var a in _animatorWalk)
            if (Runs(a)) a.Advance(a.updateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : dt);
        Legacy.CopyTo(_legacyWalk);
        foreach (var l in _legacyWalk)
            if (Runs(l)) l.Advance(dt);
        Figures.CopyTo(_figureWalk);
        foreach (var f in _figureWalk)
            if (Runs(f)) f.Apply(dt);
        _animatorWalk.Clear();
        _legacyWalk.Clear();
        _figureWalk.Clear();
    }

    private static bool Runs(Behaviour b) => !b.destroyed && !b.IsDoomed && b.isActiveAndEnabled;
}
