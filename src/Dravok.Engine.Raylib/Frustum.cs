using System.Numerics;

namespace Dravok.Engine.Raylib;

/// <summary>
/// The camera's view volume for culling: the four side planes and the near plane from a
/// view-projection matrix, plus a far draw distance from the eye instead of the far plane.
/// </summary>
public readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near;

    public Frustum(Matrix4x4 viewProjection, Vector3 eye, float drawDistance)
    {
        var m = viewProjection;
        // row vectors: clip = v * M, so each clip coordinate is v dotted with a column
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalise(cw + cx);
        _right = Normalise(cw - cx);
        _bottom = Normalise(cw + cy);
        _top = Normalise(cw - cy);
        _near = Normalise(cw + cz);
        Eye = eye;
        DrawDistance = drawDistance;
    }

    public Vector3 Eye { get; }
    public float DrawDistance { get; }

    /// <summary>World box of a local box under a transform: centre moved, extents through |M|.</summary>
    public static (Vector3 centre, Vector3 extents) WorldBox(Vector3 localMin, Vector3 localMax, in Matrix4x4 world)
    {
        var c = (localMin + localMax) * 0.5f;
        var e = (localMax - localMin) * 0.5f;
        var wc = Vector3.Transform(c, world);
        var we = new Vector3(
            MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z,
            MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z,
            MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z);
        return (wc, we);
    }

    /// <summary>True when some of the box may show: inside every plane and within the draw distance.</summary>
    public bool Sees(Vector3 centre, Vector3 extents)
    {
        var nearest = Vector3.Clamp(Eye, centre - extents, centre + extents);
        if (Vector3.DistanceSquared(nearest, Eye) > DrawDistance * DrawDistance) return false;
        return Inside(_left, centre, extents) && Inside(_right, centre, extents) && Inside(_bottom, centre, extents)
               && Inside(_top, centre, extents) && Inside(_near, centre, extents);
    }

    public bool Sees(Vector3 point) => Sees(point, Vector3.Zero);

    private static bool Inside(Vector4 plane, Vector3 c, Vector3 e)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        float reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
        return Vector3.Dot(n, c) + plane.W + reach >= 0;
    }

    private static Vector4 Normalise(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 1e-12f ? p / l : p;
    }
}
