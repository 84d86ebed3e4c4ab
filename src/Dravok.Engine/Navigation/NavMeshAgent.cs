using System.Numerics;

namespace Dravok.Engine;

/// <summary>
/// Walks its object in a straight line over the flat ground toward a world point, keeping its height.
/// It moves once per frame after Update, in world space, so it keeps its course inside a moving parent.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;
    /// <summary>Units per second squared; 0 or less reaches full speed at once.</summary>
    public float acceleration = 8f;
    /// <summary>Degrees per second the agent turns toward its motion.</summary>
    public float angularSpeed = 120f;
    public float stoppingDistance;
    /// <summary>Slows down on the final approach instead of arriving at full speed.</summary>
    public bool autoBraking = true;
    public bool updatePosition = true;
    public bool updateRotation = true;
    public float radius = 0.5f;

    private Vector3 _destination;
    private bool _isStopped;

    // only agents of shown objects are in the frame's walk
    private void Refresh() => Navigation.For(Owner!.scene).Agents.Set(this, !destroyed && EnabledRaw && Owner!.ShownRaw);
    internal override void OnAttached() => Refresh();
    internal override void OnActivationChanged(bool active) => Refresh();
    internal override void OnEngineDestroy() => Navigation.For(Owner!.scene).Agents.Set(this, false);

    public bool hasPath { get; private set; }
    public Vector3 velocity { get; private set; }
    public Vector3 desiredVelocity { get; private set; }

    public Vector3 destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    public bool isStopped
    {
        get => _isStopped;
        set { _isStopped = value; if (value) velocity = Vector3.Zero; }
    }

    public void Resume() => isStopped = false;

    /// <summary>Ground distance to the destination; 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath || destroyed) return 0f;
            var d = _destination - transform.position;
            return MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        }
    }

    public bool SetDestination(Vector3 target)
    {
        if (!isActiveAndEnabled)
        {
            Log.Warning($"SetDestination can only be called on an active agent ({(IsAlive ? name : "destroyed")}).");
            return false;
        }
        _destination = target;
        hasPath = true;
        return true;
    }

    internal void Move(float dt)
    {
        if (!hasPath || _isStopped || dt <= 0)
        {
            velocity = desiredVelocity = Vector3.Zero;
            return;
        }
        var t = Owner!.transform;
        var pos = t.position;
        var to = _destination - pos;
        to.Y = 0;
        float dist = to.Length();
        float left = dist - stoppingDistance;
        if (left <= 1e-4f || dist < 1e-6f)
        {
            velocity = desiredVelocity = Vector3.Zero;
            return;
        }
        var dir = to / dist;
        desiredVelocity = dir * speed;
        float v = speed;
        // what is left of the way fits in this frame: arrive (this also holds the agent at its
        // stopping distance while a moving parent keeps carrying it off)
        if (left <= speed * dt) v = left / dt;
        else if (acceleration > 0)
        {
            v = MathF.Min(speed, velocity.Length() + acceleration * dt);
            if (autoBraking) v = MathF.Min(v, MathF.Max(MathF.Sqrt(2f * acceleration * left), acceleration * dt));
        }
        float step = MathF.Min(v * dt, left);
        velocity = dir * (step / dt);
        if (updatePosition) t.position = pos + dir * step;
        if (updateRotation && angularSpeed > 0)
        {
            var want = Rotations.LookRotation(dir, Vector3.UnitY);
            var now = t.rotation;
            float angle = Rotations.Angle(now, want);
            float turn = angularSpeed * dt;
            t.rotation = angle <= turn ? want : Quaternion.Slerp(now, want, turn / angle);
        }
    }

    private protected override void OnEnabledChanged()
    {
        if (!EnabledRaw) velocity = desiredVelocity = Vector3.Zero;
        Refresh();
    }
}

/// <summary>Moves every agent of the scene once per frame, after Update and the routines.</summary>
public sealed class Navigation : ISceneSystem
{
    internal readonly LiveSet<NavMeshAgent> Agents = new();
    private readonly List<NavMeshAgent> _walk = new();
    private readonly Scene _scene;

    public Navigation(Scene scene) { _scene = scene; }

    public static Navigation For(Scene scene)
    {
        var n = scene.GetSystem<Navigation>();
        if (n != null) return n;
        n = new Navigation(scene);
        scene.AddSystem(n);
        return n;
    }

    public void Step(Scene scene, FrameStage stage, float dt)
    {
        if (stage != FrameStage.AfterUpdate) return;
        Agents.CopyTo(_walk);
        foreach (var a in _walk)
            if (!a.destroyed && !a.IsDoomed && a.isActiveAndEnabled) a.Move(dt);
        _walk.Clear();
    }
}
