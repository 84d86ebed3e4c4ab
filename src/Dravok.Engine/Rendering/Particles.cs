using System.Numerics;

namespace Dravok.Engine;

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    /// <summary>Seconds since it was emitted.</summary>
    public float age;
    public float lifetime;
    /// <summary>The colour to draw now (start colour, shaded over the lifetime when asked).</summary>
    public Color color;
    /// <summary>The billboard's side to draw now, in world units.</summary>
    public float size;
    internal Color startColor;
    internal float startSize;
    /// <summary>Where it stood before the last step: the collision test sweeps from here.</summary>
    internal Vector3 lastPosition;
}

public enum ParticleSystemSimulationSpace { Local, World }

public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

public enum ParticleSystemShapeType { Cone, Sphere, Hemisphere }

/// <summary>A fixed number of particles emitted when the cycle reaches <see cref="time"/>.</summary>
public readonly record struct ParticleBurst(float time, int count);

public sealed class EmissionModule
{
    public bool enabled = true;
    /// <summary>Particles per second of the system's clock.</summary>
    public float rateOverTime = 10f;
    internal ParticleBurst[] bursts = Array.Empty<ParticleBurst>();

    public void SetBursts(params ParticleBurst[] list) => bursts = list is { Length: > 0 } ? (ParticleBurst[])list.Clone() : Array.Empty<ParticleBurst>();
}

/// <summary>Emission shape, in the system's local space: a cone opens along +Z, a hemisphere toward +Y.</summary>
public sealed class ShapeModule
{
    public bool enabled = true;
    public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float angle = 25f;
    /// <summary>Particles start anywhere within this radius of the centre.</summary>
    public float radius;
}

/// <summary>Whether the effect also lights its surroundings; the host draws a glow while it is on.</summary>
public sealed class LightsModule
{
    public bool enabled;
    public float intensity = 1f;
    public float range = 3f;
}

public sealed class ColorOverLifetimeModule
{
    public bool enabled;
    /// <summary>The colour a particle reaches at the end of its life (alpha 0 fades it out).</summary>
    public Color color = Color.white.WithAlpha(0);
}

public sealed class SizeOverLifetimeModule
{
    public bool enabled;
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float endScale;
}

/// <summary>
/// Particles that touch colliders: each live particle is swept along its step against the colliders on
/// <see cref="collidesWith"/> (triggers aside), reports the first one it touches and dies there, so what a
/// hit does is counted per particle, never per frame.
/// </summary>
public sealed class CollisionModule
{
    public bool enabled;
    /// <summary>Layer mask of the colliders particles touch.</summary>
    public int collidesWith = ~0;
    /// <summary>A particle's radius for the test, in world units.</summary>
    public float radius = 0.05f;
}

/// <summary>
/// A particle effect as data: emission on the scene's scaled clock (or the unscaled one), live particles
/// kept in a compact array that the host draws as small billboards.
/// </summary>
public sealed class ParticleSystem : MonoBehaviour
{
    // main settings, with the usual engine defaults
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startLifetime = 5f;
    public float startSpeed = 5f;
    public float startSize = 1f;
    public Color startColor = Color.white;
    public float gravityModifier;
    public int maxParticles = 1000;
    public bool useUnscaledTime;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    /// <summary>0 takes a seed from the order the system joined its scene.</summary>
    public uint randomSeed { get => _seed; set { _seed = value; _rng = 0; } }

    public readonly EmissionModule emission = new();
    public readonly ShapeModule shape = new();
    public readonly LightsModule lights = new();
    public readonly ColorOverLifetimeModule colorOverLifetime = new();
    public readonly SizeOverLifetimeModule sizeOverLifetime = new();
    public readonly CollisionModule collision = new();

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _time;
    private double _rateCarry;
    private uint _rng;
    private uint _seed;
    // the instance id would not do: it counts every object of the process, so a scene's draws would change
    // with whatever other scenes built before or beside it
    private uint _joined;

    public bool isPlaying => _playing;
    public bool isEmitting => _emitting;
    public int particleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>The live particles, oldest not necessarily first. Valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Turns a particle's position into world space: identity for world simulation.</summary>
    public Matrix4x4 SimulationToWorld => simulationSpace == ParticleSystemSimulationSpace.World ? Matrix4x4.Identity : transform.localToWorldMatrix;

    public Vector3 GetParticleWorldPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        var p = _particles[index].position;
        return simulationSpace == ParticleSystemSimulationSpace.World ? p : transform.TransformPoint(p);
    }

    /// <summary>Something to draw: live particles on an active object with the component enabled.</summary>
    public bool isVisible => _count > 0 && IsAlive && enabled && gameObject.activeInHierarchy;

    protected internal override void Awake()
    {
        var scene = Owner!.scene;
        var sim = scene.GetSystem<ParticleSimulation>();
        if (sim == null) { sim = new ParticleSimulation(); scene.AddSystem(sim); }
        _joined = sim.Add(this);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play(false);
    }

    protected internal override void OnDisable() => Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);

    protected internal override void OnDestroy()
    {
        _count = 0;
        // a rebuilt figure's systems take the arrays its last build gave back
        if (_particles.Length > 0) System.Buffers.ArrayPool<Particle>.Shared.Return(_particles);
        _particles = Array.Empty<Particle>();
    }

    /// <summary>Starts emitting from the start of a cycle; a system already emitting goes on as it is.</summary>
    public void Play(bool withChildren = true)
    {
        if (!(_playing && _emitting))
        {
            _playing = true;
            _emitting = true;
            _time = 0;
            _rateCarry = 0;
        }
        if (withChildren) ForChildren(0, static (c, _) => c.Play(false));
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        _emitting = false;
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) { _count = 0; _playing = false; }
        else if (_count == 0) _playing = false;
        // the behaviour goes as state: a lambda holding it would cost an allocation at every stop
        if (withChildren) ForChildren(stopBehavior, static (c, how) => c.Stop(false, how));
    }

    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (!_emitting) _playing = false;
        if (withChildren) ForChildren(0, static (c, _) => c.Clear(false));
    }

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        for (int i = 0; i < count; i++) if (!EmitOne()) break;
    }

    private void ForChildren<TState>(TState state, Action<ParticleSystem, TState> act)
    {
        var go = gameObject;
        if (go.transform.childCount == 0) return;
        foreach (var c in go.GetComponentsInChildren<ParticleSystem>(true))
            if (!ReferenceEquals(c, this)) act(c, state);
    }

    /// <summary>One step of the system's own clock; called by <see cref="ParticleSimulation"/>.</summary>
    internal void Simulate(float dt)
    {
        if ((!_playing && _count == 0) || dt <= 0) return;

        var gravity = new Vector3(0, -9.81f * gravityModifier, 0);
        bool shadeColor = colorOverLifetime.enabled, shadeSize = sizeOverLifetime.enabled;
        var endColor = colorOverLifetime.color;
        float endScale = sizeOverLifetime.endScale;
        bool collide = collision.enabled && _count > 0;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.lastPosition = p.position;
            if (p.age >= p.lifetime)
            {
                // order does not matter to the drawing: fill the hole with the last one
                _particles[i] = _particles[--_count];
                continue;
            }
            // the last step stops at the end of its life, so a particle's reach is the same at any frame rate
            float step = MathF.Min(dt, p.lifetime - p.age);
            p.age += dt;
            p.velocity += gravity * step;
            p.position += p.velocity * step;
            float t = MathF.Min(p.age / p.lifetime, 1f);
            if (shadeColor) p.color = Color.Lerp(p.startColor, endColor, t);
            if (shadeSize) p.size = p.startSize * (1f + (endScale - 1f) * t);
            i++;
        }
        if (collide)
        {
            Collide();
            // a report may have ended this very system
            if (destroyed) { _count = 0; return; }
        }
        // those past their life were kept for their last sweep only
        i = 0;
        while (i < _count)
        {
            if (_particles[i].age >= _particles[i].lifetime) _particles[i] = _particles[--_count];
            else i++;
        }

        if (_emitting) Advance(dt);
        if (!_emitting && _count == 0) _playing = false;
    }

    // one pair of lists per thread: scenes step on threads of their own (the tests run several at once), and
    // a pair shared between them would hand one scene's colliders to another's sweep
    [ThreadStatic] private static List<Collider>? t_candidates;
    [ThreadStatic] private static List<WorldShape>? t_shapes;

    /// <summary>Sweeps every live particle over its last step; the first collider touched hears of it and the particle dies.</summary>
    private void Collide()
    {
        var go = Owner!;
        var world = go.scene.GetSystem<PhysicsWorld>();
        if (world == null || world.ColliderCount == 0) return;
        bool local = simulationSpace == ParticleSystemSimulationSpace.Local;
        var toWorld = local ? transform.localToWorldMatrix : Matrix4x4.Identity;
        float r = MathF.Max(0f, collision.radius);

        // one pass over the colliders for the box all sweeps fit in, then each particle against those few
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int k = 0; k < _count; k++)
        {
            var a = W(_particles[k].lastPosition);
            var b = W(_particles[k].position);
            lo = Vector3.Min(lo, Vector3.Min(a, b));
            hi = Vector3.Max(hi, Vector3.Max(a, b));
        }
        if (!float.IsFinite(lo.X + lo.Y + lo.Z + hi.X + hi.Y + hi.Z)) return;
        var box = Bounds.FromMinMax(lo - new Vector3(r), hi + new Vector3(r));
        var candidates = t_candidates ??= new List<Collider>();
        var shapes = t_shapes ??= new List<WorldShape>();
        candidates.Clear();
        shapes.Clear();
        world.CollidersInBox(box, collision.collidesWith, candidates, shapes);
        // particles are born inside their emitter's own body (a hero holding the flame): that one is not hit
        for (int k = candidates.Count - 1; k >= 0; k--)
            for (var t = transform; t != null; t = t.parentRaw)
                if (candidates[k].Owner == t.Owner) { candidates.RemoveAt(k); shapes.RemoveAt(k); break; }
        if (candidates.Count == 0) return;

        try
        {
            int i = 0;
            while (i < _count)
            {
                // a doomed or stopped emitter reports nothing more
                if (IsDoomed || destroyed || !enabled) return;
                var a = W(_particles[i].lastPosition);
                var b = W(_particles[i].position);
                Collider? first = null;
                float best = float.PositiveInfinity;
                var shapeSpan = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shapes);
                for (int k = 0; k < shapeSpan.Length; k++)
                {
                    if (!PhysicsWorld.SweepTouches(shapeSpan[k], a, b, r, out float along) || along >= best) continue;
                    // an earlier report may have doomed, switched off or hidden it
                    var c = candidates[k];
                    if (!c.IsLive) continue;
                    best = along;
                    first = c;
                }
                if (first == null) { i++; continue; }
                _particles[i] = _particles[--_count];
                PhysicsWorld.SendParticleCollision(first.Owner!, go);
            }
        }
        finally { candidates.Clear(); shapes.Clear(); }

        Vector3 W(Vector3 p) => local ? Vector3.Transform(p, toWorld) : p;
    }

    private void Advance(float dt)
    {
        float d = duration > 0 ? duration : 0.0001f;
        float from = _time, to = _time + dt;
        if (emission.enabled)
        {
            EmitBursts(from, MathF.Min(to, d));
            _rateCarry += (double)emission.rateOverTime * dt;
            int n = (int)Math.Floor(_rateCarry + 1e-6);
            if (n > 0) { _rateCarry -= n; for (int k = 0; k < n; k++) if (!EmitOne()) break; }
        }
        while (to >= d)
        {
            if (!loop) { _time = d; _emitting = false; return; }
            to -= d;
            if (emission.enabled) EmitBursts(0, MathF.Min(to, d));
        }
        _time = to;
    }

    private void EmitBursts(float from, float to)
    {
        foreach (var b in emission.bursts)
            if (b.time >= from && b.time < to)
                for (int k = 0; k < b.count; k++) if (!EmitOne()) return;
    }

    private bool EmitOne()
    {
        if (_count >= maxParticles) return false;
        if (_count == _particles.Length)
        {
            int size = Math.Min(maxParticles, Math.Max(16, _particles.Length * 2));
            var grown = System.Buffers.ArrayPool<Particle>.Shared.Rent(size);
            Array.Copy(_particles, grown, _count);
            if (_particles.Length > 0) System.Buffers.ArrayPool<Particle>.Shared.Return(_particles);
            _particles = grown;
        }

        Vector3 dir, offset;
        switch (shape.enabled ? shape.shapeType : ParticleSystemShapeType.Cone)
        {
            case ParticleSystemShapeType.Sphere:
                dir = RandomUnit();
                offset = dir * shape.radius * Next();
                break;
            case ParticleSystemShapeType.Hemisphere:
                dir = RandomUnit();
                if (dir.Y < 0) dir.Y = -dir.Y;
                offset = dir * shape.radius * Next();
                break;
            default:
            {
                float half = shape.enabled ? Math.Clamp(shape.angle, 0f, 90f) * Rotations.Deg2Rad : 0f;
                float cosA = MathF.Cos(half * MathF.Sqrt(Next()));
                float sinA = MathF.Sqrt(MathF.Max(0, 1 - cosA * cosA));
                float phi = Next() * MathF.Tau;
                dir = new Vector3(sinA * MathF.Cos(phi), sinA * MathF.Sin(phi), cosA);
                float r = shape.enabled ? shape.radius * MathF.Sqrt(Next()) : 0;
                offset = new Vector3(MathF.Cos(phi) * r, MathF.Sin(phi) * r, 0);
                break;
            }
        }

        var velocity = dir * startSpeed;
        var position = offset;
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            var t = transform;
            position = t.TransformPoint(offset);
            velocity = Vector3.Transform(velocity, t.rotation);
        }

        _particles[_count++] = new Particle
        {
            position = position,
            velocity = velocity,
            age = 0,
            lifetime = startLifetime > 0 ? startLifetime : 0.0001f,
            color = startColor,
            size = startSize,
            startColor = startColor,
            startSize = startSize,
            lastPosition = position,
        };
        return true;
    }

    // xorshift: cheap, allocation-free and repeatable per seed
    private float Next()
    {
        if (_rng == 0) _rng = _seed != 0 ? _seed : (_joined * 2654435761u) | 1u;
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomUnit()
    {
        float z = Next() * 2 - 1;
        float phi = Next() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }
}

/// <summary>
/// Steps every particle system of the scene once per frame, after the frame's scripts and timers, so the
/// particles follow where the objects ended up. Scaled systems stand still while the time scale is 0.
/// </summary>
public sealed class ParticleSimulation : ISceneSystem
{
    private readonly List<ParticleSystem> _systems = new();
    private uint _joined;

    /// <summary>Every particle system of the scene that is still alive; the host draws the visible ones.</summary>
    public IReadOnlyList<ParticleSystem> Systems => _systems;

    /// <summary>Takes a system in; its number in the order systems joined this scene, from 1.</summary>
    internal uint Add(ParticleSystem ps)
    {
        if (!_systems.Contains(ps)) _systems.Add(ps);
        return ++_joined;
    }

    public void Step(Scene scene, FrameStage stage, float dt)
    {
        if (stage != FrameStage.BeforeDestroy) return;
        float unscaled = scene.Time.unscaledDeltaTime;
        int i = 0;
        while (i < _systems.Count)
        {
            var ps = _systems[i];
            if (ps.destroyed)
            {
                int last = _systems.Count - 1;
                _systems[i] = _systems[last];
                _systems.RemoveAt(last);
                continue;
            }
            i++;
            if (ps.IsDoomed || !ps.enabled || !ps.Owner!.ShownRaw) continue;
            ps.Simulate(ps.useUnscaledTime ? unscaled : dt);
        }
    }
}
