/*
 * Turns colliders into world-space shapes and answers two questions about them: do two shapes
 * overlap, and where does a ray enter one. A shape is built by the Segment or Box factory, which
 * also computes its axis-aligned bounds, and is then passed by reference to the static, stateless
 * tests. Overlaps rejects on bounds first, then picks a segment-segment, segment-box or box-box
 * test. Raycast splits in the same way between a slab test for boxes and a sphere-and-cylinder
 * test for segments. The closest-point helpers underlie the distance tests and supply the ray
 * normals of rounded shapes.
 */
using System.Numerics;

namespace Dravok.Engine;

/// <summary>
/// A collider placed in the world. Spheres and capsules are both a segment with a radius (a sphere's
/// segment has no length), which keeps the pair tests few.
/// </summary>
internal struct WorldShape
{
    /// <summary>
    /// Selects which fields count: a box uses Center, Rotation and Half, while a segment uses P0,
    /// P1 and Radius and leaves Half at zero.
    /// </summary>
    public bool IsBox;
    public Vector3 P0, P1;
    public float Radius;
    public Vector3 Center;
    public Quaternion Rotation;
    /// <summary>
    /// Half the box's size along each of its own axes; it must not be negative, because
    /// ClosestOnBox clamps between -Half and Half.
    /// </summary>
    public Vector3 Half;
    public Bounds Aabb;

    public static WorldShape Segment(Vector3 p0, Vector3 p1, float radius)
    {
        var lo = Vector3.Min(p0, p1) - new Vector3(radius);
        var hi = Vector3.Max(p0, p1) + new Vector3(radius);
        return new WorldShape { P0 = p0, P1 = p1, Radius = radius, Center = (p0 + p1) * 0.5f, Rotation = Quaternion.Identity, Aabb = Bounds.FromMinMax(lo, hi) };
    }

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        // Each rotated half-axis adds its absolute reach to the world bounds. With half (1, 2, 3)
        // turned 90 degrees about Z, the three give (0, 1, 0), (2, 0, 0) and (0, 0, 3), so the
        // full size is (4, 2, 6).
        var ax = Vector3.Abs(Vector3.Transform(Vector3.UnitX, rotation)) * half.X;
        var ay = Vector3.Abs(Vector3.Transform(Vector3.UnitY, rotation)) * half.Y;
        var az = Vector3.Abs(Vector3.Transform(Vector3.UnitZ, rotation)) * half.Z;
        return new WorldShape { IsBox = true, Center = center, Rotation = rotation, Half = half, Aabb = new Bounds(center, (ax + ay + az) * 2f) };
    }
}

internal static class Geometry
{
    /// <summary>
    /// Guards against dividing by almost nothing. It is mostly compared with squared lengths, where
    /// it stands for a length of about 0.0003.
    /// </summary>
    private const float Eps = 1e-7f;

    /// <summary>World position, rotation and scale in one walk up the parents.</summary>
    public static void WorldPose(Transform t, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = t.localPosition;
        rotation = t.localRotation;
        scale = t.localScale;
        for (var p = t.parentRaw; p != null; p = p.parentRaw)
        {
            var ps = p.localScale;
            var pr = p.localRotation;
            // Scale, then rotate, then translate, carrying the result one parent up each time. A
            // local position of (1, 0, 0) under an unrotated parent at (5, 0, 0) with scale 2
            // becomes (7, 0, 0).
            position = p.localPosition + Vector3.Transform(position * ps, pr);
            rotation = pr * rotation;
            // Scales multiply per component, without regard to the rotations between the levels.
            scale *= ps;
        }
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < Eps) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Squared distance between two segments.</summary>
    public static float SegmentSegmentDistSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        // Either segment may have shrunk to a point, as a sphere's does, so those cases are
        // settled before anything divides by a or e.
        if (a <= Eps && e <= Eps) return r.LengthSquared();
        if (a <= Eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Closest parameter on the first segment to the second's infinite line. Parallel
                // segments have a zero denominator and many equally good answers, so s starts at
                // 0.
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped to an end, s must be found again for that end point. For
                // (0,0,0)-(4,0,0) against (1,1,0)-(1,3,0), t comes out as -0.5, is set to 0, and s
                // is 4/16 = 0.25, giving a squared distance of 1.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return (p1 + d1 * s - (p2 + d2 * t)).LengthSquared();
    }

    public static Vector3 ClosestOnBox(Vector3 p, in WorldShape box)
    {
        var inv = Quaternion.Inverse(box.Rotation);
        var local = Vector3.Transform(p - box.Center, inv);
        // Clamping in the box's own frame leaves an inside point unchanged, so its distance to the
        // box is zero.
        local = Vector3.Clamp(local, -box.Half, box.Half);
        return box.Center + Vector3.Transform(local, box.Rotation);
    }

    private static float SegmentBoxDistSq(Vector3 a, Vector3 b, in WorldShape box)
    {
        if ((b - a).LengthSquared() < Eps) return (ClosestOnBox(a, box) - a).LengthSquared();
        // distance to a convex set is convex along the segment: golden-section search finds its minimum
        const float g = 0.618034f;
        float lo = 0, hi = 1;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = PointBoxDistSq(Vector3.Lerp(a, b, x1), box), f2 = PointBoxDistSq(Vector3.Lerp(a, b, x2), box);
        // Each pass keeps 0.618 of the interval and reuses one of the two probes, so only one new
        // distance is computed. About 24 passes reach the 1e-5 width; the count of 40 is a
        // backstop.
        for (int i = 0; i < 40 && hi - lo > 1e-5f; i++)
        {
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = PointBoxDistSq(Vector3.Lerp(a, b, x1), box); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = PointBoxDistSq(Vector3.Lerp(a, b, x2), box); }
        }
        float best = MathF.Min(f1, f2);
        // The probes lie strictly between the ends, so the ends are measured separately in case
        // the minimum is there.
        best = MathF.Min(best, PointBoxDistSq(a, box));
        return MathF.Min(best, PointBoxDistSq(b, box));
    }

    private static float PointBoxDistSq(Vector3 p, in WorldShape box) => (ClosestOnBox(p, box) - p).LengthSquared();

    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        if (!a.Aabb.Intersects(b.Aabb)) return false;
        if (!a.IsBox && !b.IsBox)
        {
            float r = a.Radius + b.Radius;
            // Touching counts as overlap, here and in the segment-box test below.
            return SegmentSegmentDistSq(a.P0, a.P1, b.P0, b.P1) <= r * r;
        }
        if (a.IsBox && b.IsBox) return BoxBox(a, b);
        var box = a.IsBox ? a : b;
        var seg = a.IsBox ? b : a;
        return SegmentBoxDistSq(seg.P0, seg.P1, box) <= seg.Radius * seg.Radius;
    }

    /// <summary>
    /// Separating-axis test: two boxes are apart only if some face normal of either, or some cross
    /// product of their edges, shows a gap. That is 6 + 9 axes, and one gap is enough to stop.
    /// </summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> axA = stackalloc Vector3[3];
        Span<Vector3> axB = stackalloc Vector3[3];
        Axes(a.Rotation, axA);
        Axes(b.Rotation, axB);
        var t = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(axA[i], t, a.Half, axA, b.Half, axB)) return false;
            if (Separated(axB[i], t, a.Half, axA, b.Half, axB)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(axA[i], axB[j]);
                // Nearly parallel edges give a cross product with no usable direction.
                if (l.LengthSquared() < 1e-6f) continue;
                if (Separated(l, t, a.Half, axA, b.Half, axB)) return false;
            }
        return true;
    }

    private static void Axes(Quaternion q, Span<Vector3> axes)
    {
        axes[0] = Vector3.Transform(Vector3.UnitX, q);
        axes[1] = Vector3.Transform(Vector3.UnitY, q);
        axes[2] = Vector3.Transform(Vector3.UnitZ, q);
    }

    /// <summary>
    /// Compares the centre distance along l with the sum of both boxes' reach along l. The axis
    /// need not be unit length, since both sides scale with it; the small margin makes boxes that
    /// just touch count as overlapping.
    /// </summary>
    private static bool Separated(Vector3 l, Vector3 t, Vector3 ha, Span<Vector3> axA, Vector3 hb, Span<Vector3> axB)
    {
        float ra = ha.X * MathF.Abs(Vector3.Dot(axA[0], l)) + ha.Y * MathF.Abs(Vector3.Dot(axA[1], l)) + ha.Z * MathF.Abs(Vector3.Dot(axA[2], l));
        float rb = hb.X * MathF.Abs(Vector3.Dot(axB[0], l)) + hb.Y * MathF.Abs(Vector3.Dot(axB[1], l)) + hb.Z * MathF.Abs(Vector3.Dot(axB[2], l));
        return MathF.Abs(Vector3.Dot(t, l)) > ra + rb + 1e-5f;
    }

    /// <summary>Entry distance of a ray (unit direction) into the shape; a ray starting inside meets nothing.</summary>
    public static bool Raycast(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        bool hit = s.IsBox ? RayBox(s, o, d, out distance, out normal) : RaySegment(s, o, d, out distance, out normal);
        return hit && distance <= maxDistance;
    }

    private static bool RayBox(in WorldShape b, Vector3 o, Vector3 d, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var inv = Quaternion.Inverse(b.Rotation);
        var lo = Vector3.Transform(o - b.Center, inv);
        var ld = Vector3.Transform(d, inv);
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        bool inside = true;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(lo, i), di = Get(ld, i), h = Get(b.Half, i);
            if (MathF.Abs(oi) > h) inside = false;
            if (MathF.Abs(di) < Eps)
            {
                // A ray parallel to this pair of faces can never enter between them if it starts
                // outside; otherwise the pair sets no limit.
                if (MathF.Abs(oi) > h) return false;
                continue;
            }
            float t1 = (-h - oi) / di, t2 = (h - oi) / di;
            float s = -1;
            // Moving in the positive direction enters through the -h face, so the normal's sign is
            // -1; a swap means the opposite. From x = -5 towards +X with h = 1, t1 = 4 and t2 = 6,
            // so the hit is at 4 with normal -X.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            // The ray is in the box only while it is between all three pairs of faces, so the
            // latest entry must not come after the earliest exit.
            if (tmin > tmax) return false;
        }
        // A start inside or on the surface is a miss, as is a box lying behind the ray.
        if (inside || axis < 0 || tmin < 0) return false;
        distance = tmin;
        var n = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = Vector3.Transform(n, b.Rotation);
        return true;
    }

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>
    /// A capsule is two end spheres plus a cylinder side, and the nearest entry among them wins. A
    /// sphere has both ends in one place and skips the side.
    /// </summary>
    private static bool RaySegment(in WorldShape s, Vector3 o, Vector3 d, out float distance, out Vector3 normal)
    {
        distance = float.PositiveInfinity; normal = default;
        float r = s.Radius;
        if ((o - ClosestOnSegment(o, s.P0, s.P1)).LengthSquared() <= r * r) return false;
        bool any = false;
        if (RaySphere(s.P0, r, o, d, out float t0)) { distance = t0; any = true; }
        if (RaySphere(s.P1, r, o, d, out float t1) && t1 < distance) { distance = t1; any = true; }
        var axis = s.P1 - s.P0;
        float len = axis.Length();
        if (len > Eps)
        {
            var u = axis / len;
            var m = o - s.P0;
            // Removing the part along the axis turns the side into a ray against a circle. The
            // remaining direction is no longer unit length, hence the division by a further down.
            var dp = d - u * Vector3.Dot(d, u);
            var mp = m - u * Vector3.Dot(m, u);
            float a = dp.LengthSquared(), b = Vector3.Dot(mp, dp), c = mp.LengthSquared() - r * r;
            // A ray along the axis cannot cross the side, so only the end spheres can be hit.
            if (a > Eps)
            {
                float disc = b * b - a * c;
                if (disc >= 0)
                {
                    float t = (-b - MathF.Sqrt(disc)) / a;
                    float y = Vector3.Dot(m + d * t, u);
                    // The side exists only between the two ends; beyond them the spheres decide.
                    if (t >= 0 && y >= 0 && y <= len && t < distance) { distance = t; any = true; }
                }
            }
        }
        if (!any) return false;
        var p = o + d * distance;
        var n = p - ClosestOnSegment(p, s.P0, s.P1);
        // With a radius near zero the hit point lies on the axis itself and gives no direction, so
        // the normal faces back along the ray.
        normal = n.LengthSquared() > Eps ? Vector3.Normalize(n) : -d;
        return true;
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, out float t)
    {
        t = 0;
        var m = o - c;
        float b = Vector3.Dot(m, d), cc = m.LengthSquared() - r * r;
        // Starting outside and heading away from the centre, the ray cannot hit.
        if (cc > 0 && b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        // The smaller root is the entry point; it is negative when the ray starts inside, which is
        // reported as a miss.
        t = -b - MathF.Sqrt(disc);
        return t >= 0;
    }
}
