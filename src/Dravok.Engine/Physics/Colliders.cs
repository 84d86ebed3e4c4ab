using System.Numerics;

namespace Dravok.Engine;

/// <summary>
/// A shape on an object, on the object's layer and with its tag. Triggers report overlaps to scripts
/// and are skipped by queries unless asked; solid ones are what rays and overlaps find.
/// </summary>
public abstract class Collider : Component, IWorldMember
{
    private bool _enabled = true;
    internal readonly long seq;
    private static long s_seq;
    internal WorldShape shape;
    internal long shapeStamp = -1;
    internal PhysicsWorld? world;
    // mirrors the object's activeInHierarchy, kept by activation changes, so parked objects cost nothing
    internal bool activeFlag;
    PhysicsWorld? IWorldMember.World { get => world; set => world = value; }
    bool IWorldMember.ActiveFlag { set => activeFlag = value; }
    internal int liveStep, sweptStep, rayLive, rayPlaced;
    private Rigidbody? _body;
    private int _bodyStamp = -1;

    public bool isTrigger;
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center;

    protected Collider()
    {
        seq = Interlocked.Increment(ref s_seq);
        PhysicsWorld.Enlist(this);
    }

    public bool enabled
    {
        get { ThrowIfDestroyed(); return _enabled; }
        set
        {
            ThrowIfDestroyed();
            if (_enabled == value) return;
            _enabled = value;
            world?.OnActivationChanged();
        }
    }

    /// <summary>Enabled, on an active object, and not on its way out.</summary>
    internal bool IsLive => MayBeLive && Owner!.activeInHierarchy;

    /// <summary>The cheap part of <see cref="IsLive"/>: everything but the walk up the parents.</summary>
    internal bool MayBeLive
    {
        get
        {
            if (!_enabled || destroyed || destroyPending) return false;
            var go = Owner;
            return go != null && !go.IsDoomed;
        }
    }

    /// <summary>The nearest body on this object or above it.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            // found again only after a body came or went or an object changed parents
            int stamp = BodyStamp;
            if (_bodyStamp != stamp || _body is { destroyed: true })
            {
                _body = FindBody();
                _bodyStamp = stamp;
            }
            return _body;
        }
    }

    private int _hoverStamp = -1, _hoverBodyStamp = -1;
    private bool _hoverable;

    /// <summary>
    /// This object or one above it has a pointer enter or exit handler; looked up again only after such a
    /// handler was added somewhere or an object changed parents.
    /// </summary>
    internal bool LeadsToHoverHandler
    {
        get
        {
            int stamp = Owner?.scene.hoverStamp ?? -1, bodies = BodyStamp;
            if (_hoverStamp != stamp || _hoverBodyStamp != bodies)
            {
                _hoverable = FindHoverHandler();
                _hoverStamp = stamp;
                _hoverBodyStamp = bodies;
            }
            return _hoverable;
        }
    }

    private bool FindHoverHandler()
    {
        for (var t = Owner?.transform; t != null; t = t.parentRaw)
            foreach (var c in t.Owner!.components)
                if (c is IPointerEnterHandler or IPointerExitHandler) return true;
        return false;
    }

    private int BodyStamp => Owner?.scene.bodyStamp ?? -1;

    private Rigidbody? FindBody()
    {
        for (var t = Owner?.transform; t != null; t = t.parentRaw)
            foreach (var c in t.Owner!.components)
                if (c is Rigidbody rb && !rb.destroyed) return rb;
        return null;
    }

    internal override void OnActivationChanged(bool active)
    {
        activeFlag = active;
        world?.OnActivationChanged();
    }

    /// <summary>The world box around the shape.</summary>
    public Bounds bounds => Shape.Aabb;

    /// <summary>A ray against this collider alone, whatever its layer or trigger flag.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!IsLive || ray.direction.LengthSquared() < 1e-12f) return false;
        var d = Vector3.Normalize(ray.direction);
        if (!Geometry.Raycast(Shape, ray.origin, d, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit { collider = this, distance = t, point = ray.origin + d * t, normal = n };
        return true;
    }

    /// <summary>
    /// The world shape. While a frame runs it is made once per sync point (each stage of the frame);
    /// outside a frame, or with auto sync, it is made afresh on every use.
    /// </summary>
    internal ref readonly WorldShape Shape
    {
        get
        {
            var w = world;
            if (w == null || w.autoSyncTransforms || !w.inFrame || shapeStamp != w.syncStamp)
            {
                if (!Unmoved()) shape = ComputeShape();
                shapeStamp = w?.syncStamp ?? -1;
            }
            return ref shape;
        }
    }

    // what the shape was last worked out from: the parents' stamp and the sum of the transforms' versions
    // from this object up, which only grows while the parents stay the same
    private int _poseParents = -1;
    private long _poseVersions = -1;

    /// <summary>
    /// Whether the shape worked out last still stands: neither this object nor a parent moved, no object
    /// in the scene changed parents, and the collider's own sizes are as they were. Most colliders on the road
    /// stand still in their parents, and each was worked out again at every sync point.
    /// </summary>
    private bool Unmoved()
    {
        var go = Owner;
        // a destroyed object's shape is asked for as before, and says so
        if (go == null || go.destroyed) return false;
        int parents = go.scene.bodyStamp;
        long versions = 0;
        for (var t = go.tf; t != null; t = t.parentRaw) versions += t.VersionRaw;
        bool same = parents == _poseParents && versions == _poseVersions && SizesAsWorkedOut();
        _poseParents = parents;
        _poseVersions = versions;
        return same;
    }

    /// <summary>The collider's own sizes (centre, radius, ...) are those the last shape was made from.</summary>
    private protected abstract bool SizesAsWorkedOut();

    private protected abstract WorldShape ComputeShape();

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    internal override void OnEngineDestroy() => world?.OnColliderGone(this);
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
    private Vector3 _center;
    private float _radius = float.NaN;

    private protected override bool SizesAsWorkedOut() => center == _center && radius == _radius;

    private protected override WorldShape ComputeShape()
    {
        (_center, _radius) = (center, radius);
        Geometry.WorldPose(Owner!.transform, out var p, out var r, out var s);
        var c = p + Vector3.Transform(center * s, r);
        float k = MaxAbs(MaxAbs(s.X, s.Y), s.Z);
        return WorldShape.Segment(c, c, MathF.Abs(radius) * k);
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
    private Vector3 _center, _size = new(float.NaN);

    private protected override bool SizesAsWorkedOut() => center == _center && size == _size;

    private protected override WorldShape ComputeShape()
    {
        (_center, _size) = (center, size);
        Geometry.WorldPose(Owner!.transform, out var p, out var r, out var s);
        var c = p + Vector3.Transform(center * s, r);
        return WorldShape.Box(c, r, Vector3.Abs(size * s) * 0.5f);
    }
}

public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    /// <summary>Full height, caps included.</summary>
    public float height = 2f;
    /// <summary>The axis the capsule lies along: 0 X, 1 Y, 2 Z.</summary>
    public int direction = 1;
    private Vector3 _center;
    private float _radius = float.NaN, _height;
    private int _direction;

    private protected override bool SizesAsWorkedOut() => center == _center && radius == _radius && height == _height && direction == _direction;

    private protected override WorldShape ComputeShape()
    {
        (_center, _radius, _height, _direction) = (center, radius, height, direction);
        Geometry.WorldPose(Owner!.transform, out var p, out var r, out var s);
        var c = p + Vector3.Transform(center * s, r);
        var a = MathF.Abs(s.X); var b = MathF.Abs(s.Y); var z = MathF.Abs(s.Z);
        (Vector3 axis, float along, float across) = direction switch
        {
            0 => (Vector3.UnitX, a, MathF.Max(b, z)),
            2 => (Vector3.UnitZ, z, MathF.Max(a, b)),
            _ => (Vector3.UnitY, b, MathF.Max(a, z)),
        };
        float rad = MathF.Abs(radius) * across;
        float half = MathF.Max(0f, MathF.Abs(height) * along * 0.5f - rad);
        var w = Vector3.Transform(axis, r) * half;
        return WorldShape.Segment(c - w, c + w, rad);
    }
}
