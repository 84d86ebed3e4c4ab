using System.Numerics;

namespace Dravok.Engine;

/// <summary>
/// A body moved by velocity, gravity and forces once per fixed step. Forces wait for the next step.
/// There are no body-to-body contacts: the only thing a body lands on is the ground plane.
/// </summary>
public sealed class Rigidbody : Component, IWorldMember
{
    public Vector3 velocity;
    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity;
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public RigidbodyConstraints constraints;

    internal Vector3 pendingAcceleration;
    internal Vector3 pendingVelocityChange;
    internal Vector3 pendingAngularAcceleration;
    internal bool sleeping;
    internal float bottom; // lowest point of the body's colliders this step
    internal PhysicsWorld? world;
    internal bool activeFlag; // mirrors the object's activeInHierarchy
    PhysicsWorld? IWorldMember.World { get => world; set => world = value; }
    bool IWorldMember.ActiveFlag { set => activeFlag = value; }
    // this step's colliders, filled by the world's fixed step
    internal readonly List<Collider> own = new(2);
    internal int ownStep = -1;

    public Rigidbody() => PhysicsWorld.Enlist(this);

    internal override void OnAttached() => Owner!.scene.bodyStamp++;

    /// <summary>True while the body rests on (or slides along) the ground plane.</summary>
    public bool isGrounded { get; internal set; }

    public Vector3 position { get => transform.position; set => transform.position = value; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        ThrowIfDestroyed();
        if (isKinematic) return;
        float m = mass > 0 ? mass : 1f;
        switch (mode)
        {
            case ForceMode.Force: pendingAcceleration += force / m; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: pendingVelocityChange += force / m; break;
            case ForceMode.VelocityChange: pendingVelocityChange += force; break;
        }
        sleeping = false;
    }

    /// <summary>
    /// A push away from <paramref name="explosionPosition"/>: full at the centre, falling linearly to
    /// nothing at the radius (a radius of 0 reaches everywhere at full force). The upward modifier
    /// lowers the apparent centre by that much, so the push leans upward; a body at the very centre is
    /// pushed straight up.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        ThrowIfDestroyed();
        var body = transform.position;
        float dist = Vector3.Distance(body, explosionPosition);
        if (explosionRadius > 0 && dist > explosionRadius) return;
        var dir = body - (explosionPosition - new Vector3(0, upwardsModifier, 0));
        if (dir.LengthSquared() < 1e-12f) return;
        float k = explosionRadius > 0 ? 1f - dist / explosionRadius : 1f;
        AddForce(Vector3.Normalize(dir) * (explosionForce * k), mode);
    }

    /// <summary><see cref="IsSimulated"/> for a body the world already knows to be on an active object.</summary>
    internal bool IsSimulatedActive
    {
        get
        {
            if (isKinematic || destroyed || destroyPending) return false;
            var go = Owner;
            // a doomed parent stops its children's bodies too
            return go != null && !go.IsDoomed;
        }
    }

    internal bool IsAwakeAndSimulated => !sleeping && IsSimulatedActive;

    internal override void OnEngineDestroy() => PhysicsWorld.OnBodyGone(this);

    internal override void OnActivationChanged(bool active)
    {
        activeFlag = active;
        world?.OnActivationChanged();
    }
}
