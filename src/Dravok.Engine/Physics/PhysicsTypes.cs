using System.Numerics;

namespace Dravok.Engine;

/// <summary>Whether a query sees trigger colliders. UseGlobal follows <see cref="Physics.queriesHitTriggers"/>.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Intersects(Bounds o)
    {
        var a0 = min; var a1 = max; var b0 = o.min; var b1 = o.max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    public override readonly string ToString() => $"Bounds(center {center}, extents {extents})";
}

/// <summary>What a ray met.</summary>
public struct RaycastHit
{
    public Collider collider { get; internal set; }
    public Vector3 point { get; internal set; }
    public Vector3 normal { get; internal set; }
    public float distance { get; internal set; }

    /// <summary>The body the collider belongs to, if any.</summary>
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The body's transform when the collider belongs to one, else the collider's own.</summary>
    public readonly Transform transform => rigidbody?.transform ?? collider.transform;
}
