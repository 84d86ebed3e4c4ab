using System.Numerics;

namespace Dravok.Engine.Raylib;

/// <summary>How finely curved shapes are cut; chosen from how big the shape ends up in the world.</summary>
public enum ShapeDetail { Speck, Tiny, Low, Medium, High }

/// <summary>
/// Triangles for the primitive shapes, in the renderer's local space, three vertices per triangle.
/// Front faces wind counter-clockwise on screen; in this left-handed world that means
/// cross(b − a, c − a) points into the shape. Unlit shapes get zero normals, which the shader reads
/// as "no lighting".
/// </summary>
public static class ShapeMesh
{
    // from the camera a shape under a unit across covers a few dozen pixels at most
    public static ShapeDetail DetailFor(float worldSize) =>
        worldSize < 0.35f ? ShapeDetail.Tiny : worldSize < 1.5f ? ShapeDetail.Low : worldSize < 5f ? ShapeDetail.Medium : ShapeDetail.High;

    /// <summary>
    /// Round shapes thinner than this as seen from the car (about five pixels across) are specks when
    /// unlit (a bullet's glow): a flat colour shows its sides only at its outline. A lit one shows them in
    /// its shading too (a rifle's barrel), so it is a speck only when thinner than <see cref="LitSpeckWidth"/>.
    /// </summary>
    public const float SpeckWidth = 0.12f;
    public const float LitSpeckWidth = 0.05f;

    /// <summary>
    /// The cut for one shape at <paramref name="seen"/> times its size. What is round across is what
    /// decides: a bullet's long thin trail is as round as its width, however long it is.
    /// </summary>
    public static ShapeDetail DetailFor(Primitive p, float seen)
    {
        var s = p.Size;
        float across = p.Shape switch
        {
            PrimitiveShape.Cylinder or PrimitiveShape.Capsule or PrimitiveShape.Cone => MathF.Max(s.X, s.Z),
            PrimitiveShape.Sphere => MathF.Max(s.X, MathF.Max(s.Y, s.Z)),
            _ => float.PositiveInfinity,
        };
        if (across * seen < (p.Unlit ? SpeckWidth : LitSpeckWidth)) return ShapeDetail.Speck;
        return DetailFor(MathF.Max(s.X, MathF.Max(s.Y, s.Z)) * seen);
    }

    /// <summary>
    /// Sides of a blob shadow of <paramref name="radius"/> (as seen from the car): the disc is see-through
    /// and soft-edged to the eye, so a small one reads as round with few sides.
    /// </summary>
    public static int DiscSides(float radius) => radius < 0.25f ? 8 : radius < 0.6f ? 12 : radius < 1.5f ? 16 : 24;

    // a software rasteriser pays for every triangle it sets up, seen or not, more than for the pixels
    // of a small one: the cuts are the fewest that still read as round at the size each level is for
    private static (int segments, int ringsPerHalf) Cuts(ShapeDetail d) => d switch
    {
        ShapeDetail.Speck => (4, 1),
        ShapeDetail.Tiny => (5, 1),
        ShapeDetail.Low => (7, 2),
        ShapeDetail.Medium => (10, 3),
        _ => (16, 5),
    };

    /// <summary>
    /// The longest edge a flat face keeps, in world units: longer faces are cut into a grid, so that
    /// what is worked out per corner (the fog on a software GL) blends across each piece as it would
    /// across its pixels. Over this length the fog's curve is straight to within about 3 % (7 of 255).
    /// </summary>
    public const float FogSpan = 24f;

    /// <summary>Shapes made only of flat faces, each face laid down as quads of <see cref="PieceCorners"/> corners.</summary>
    public static bool IsFlat(PrimitiveShape shape) => shape is PrimitiveShape.Cube or PrimitiveShape.Plane or PrimitiveShape.Quad;

    /// <summary>Corners of one quad of a flat face (two triangles, not welded).</summary>
    public const int PieceCorners = 6;

    /// <summary>Corners of a flat shape whose faces were not cut by the span.</summary>
    public static int UncutCorners(PrimitiveShape shape) => shape == PrimitiveShape.Cube ? 6 * PieceCorners : 2 * PieceCorners;

    /// <summary>
    /// A triangle's plane, its unit normal pointing into the shape (the cross of its edges, see the class's
    /// note); zero for a triangle without area.
    /// </summary>
    public static Vector4 Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float l = n.Length();
        n = l > 0 ? n / l : Vector3.Zero;
        return new Vector4(n, -Vector3.Dot(n, a));
    }

    /// <summary>
    /// True when the eye is behind the triangle's plane by more than the margin, so the GL would cull it. The
    /// side a point lies on keeps under every transform the shape may get, mirrored ones too, so the eye
    /// may be taken into the shape's own space instead of every corner into the world's.
    /// </summary>
    public static bool FacesAway(in Vector4 plane, Vector3 eye, float margin) =>
        plane.X * eye.X + plane.Y * eye.Y + plane.Z * eye.Z + plane.W > margin;

    /// <summary>
    /// Appends the primitive's triangles; returns how many vertices were added. Flat faces longer than
    /// <paramref name="span"/> (in the renderer's units) are cut into pieces no longer than that.
    /// </summary>
    public static int Append(Primitive p, ShapeDetail detail, List<Vector3> positions, List<Vector3> normals, float span = float.PositiveInfinity)
    {
        int before = positions.Count;
        var local = ViewMath.PrimitiveLocal(p.Offset, p.Rotation, p.Size);
        var rotOnly = Matrix4x4.CreateFromQuaternion(p.Rotation);
        var (segs, rings) = Cuts(detail);
        switch (p.Shape)
        {
            case PrimitiveShape.Cube: Cube(local, span, positions, normals); break;
            // a ball of one ring a half would be a double pyramid, which only a speck may be
            case PrimitiveShape.Sphere: Capsule(p, 0, new Vector3(p.Size.X, p.Size.Y, p.Size.Z) / 2, rotOnly, segs, detail == ShapeDetail.Speck ? 1 : Math.Max(rings, 2), positions, normals); break;
            case PrimitiveShape.Capsule:
            {
                // a cylinder with a half-sphere at each end; Size.y is the whole height
                float d = MathF.Min(p.Size.X, p.Size.Z), h = p.Size.Y;
                if (h <= d) Capsule(p, 0, p.Size / 2, rotOnly, segs, detail == ShapeDetail.Speck ? 1 : Math.Max(rings, 2), positions, normals);
                else Capsule(p, (h - d) / 2, new Vector3(p.Size.X / 2, d / 2, p.Size.Z / 2), rotOnly, segs, rings, positions, normals);
                break;
            }
            // a straight side shows its corners more than a curved one: more sides, but a speck's are too few pixels to tell
            case PrimitiveShape.Cylinder: Cylinder(local, detail == ShapeDetail.Speck ? segs + 2 : segs + 4, positions, normals); break;
            case PrimitiveShape.Cone: Cone(local, detail == ShapeDetail.Speck ? segs + 2 : segs + 4, positions, normals); break;
            case PrimitiveShape.Plane: Square(local, false, span, positions, normals); break;
            case PrimitiveShape.Quad: Square(local, true, span, positions, normals); break;
        }
        if (p.Unlit)
            for (int i = before; i < normals.Count; i++) normals[i] = Vector3.Zero;
        return positions.Count - before;
    }

    /// <summary>
    /// Merges the equal corners of a triangle list: unique vertices and 16-bit indices into them,
    /// counted from the first vertex this call adds.
    /// </summary>
    public static void Weld(List<Vector3> positions, List<Vector3> normals, int start, int count,
        List<Vector3> outPositions, List<Vector3> outNormals, List<ushort> outIndices) =>
        Weld(positions, normals, start, count, outPositions, outNormals, outIndices, new Dictionary<(Vector3, Vector3), int>(count));

    /// <summary>The same, with a dictionary the caller keeps for it (cleared first): shapes cut every frame make no garbage.</summary>
    public static void Weld(List<Vector3> positions, List<Vector3> normals, int start, int count,
        List<Vector3> outPositions, List<Vector3> outNormals, List<ushort> outIndices, Dictionary<(Vector3, Vector3), int> seen)
    {
        seen.Clear();
        int first = outPositions.Count;
        for (int i = start; i < start + count; i++)
        {
            var key = (positions[i], normals[i]);
            if (!seen.TryGetValue(key, out int at))
            {
                at = outPositions.Count - first;
                if (at > ushort.MaxValue) throw new InvalidOperationException("a shape has more corners than 16-bit indices reach");
                seen[key] = at;
                outPositions.Add(positions[i]);
                outNormals.Add(normals[i]);
            }
            outIndices.Add((ushort)at);
        }
    }

    /// <summary>A flat disc of radius 1 lying on y = 0, facing up: the blob shadow.</summary>
    public static Vector3[] Disc(int segments)
    {
        var list = new List<Vector3>(segments * 3);
        var dummy = new List<Vector3>(segments * 3);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Tri(list, dummy, Vector3.Zero, new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)), new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)),
                Vector3.UnitY, Vector3.UnitY, Vector3.UnitY);
        }
        return list.ToArray();
    }

    // ---- shapes ---------------------------------------------------------------

    private static void Cube(Matrix4x4 m, float span, List<Vector3> pos, List<Vector3> nrm)
    {
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        for (int a = 0; a < 3; a++)
        {
            var n = axes[a];
            var u = axes[(a + 1) % 3];
            var v = axes[(a + 2) % 3];
            for (int s = -1; s <= 1; s += 2)
            {
                var c = n * (0.5f * s);
                var p00 = c - u * 0.5f - v * 0.5f;
                var p10 = c + u * 0.5f - v * 0.5f;
                var p11 = c + u * 0.5f + v * 0.5f;
                var p01 = c - u * 0.5f + v * 0.5f;
                QuadFace(m, span, pos, nrm, p00, p10, p11, p01, n * s);
            }
        }
    }

    private static void Square(Matrix4x4 m, bool standing, float span, List<Vector3> pos, List<Vector3> nrm)
    {
        // one quad, both sides, so it shows from behind as well
        Vector3 u = Vector3.UnitX, v = standing ? Vector3.UnitY : Vector3.UnitZ;
        var n = standing ? -Vector3.UnitZ : Vector3.UnitY;
        var p00 = -u * 0.5f - v * 0.5f;
        var p10 = u * 0.5f - v * 0.5f;
        var p11 = u * 0.5f + v * 0.5f;
        var p01 = -u * 0.5f + v * 0.5f;
        QuadFace(m, span, pos, nrm, p00, p10, p11, p01, n);
        QuadFace(m, span, pos, nrm, p00, p10, p11, p01, -n);
    }

    private static void Cylinder(Matrix4x4 m, int segs, List<Vector3> pos, List<Vector3> nrm)
    {
        var nm = NormalMatrix(m);
        for (int i = 0; i < segs; i++)
        {
            var (c0, s0) = Ring(i, segs);
            var (c1, s1) = Ring(i + 1, segs);
            var b0 = new Vector3(c0 * 0.5f, -0.5f, s0 * 0.5f);
            var b1 = new Vector3(c1 * 0.5f, -0.5f, s1 * 0.5f);
            var t0 = b0 with { Y = 0.5f };
            var t1 = b1 with { Y = 0.5f };
            var n0 = new Vector3(c0, 0, s0);
            var n1 = new Vector3(c1, 0, s1);
            TriM(m, nm, pos, nrm, b0, b1, t1, n0, n1, n1);
            TriM(m, nm, pos, nrm, b0, t1, t0, n0, n1, n0);
            TriM(m, nm, pos, nrm, new Vector3(0, 0.5f, 0), t0, t1, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY);
            TriM(m, nm, pos, nrm, new Vector3(0, -0.5f, 0), b1, b0, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY);
        }
    }

    private static void Cone(Matrix4x4 m, int segs, List<Vector3> pos, List<Vector3> nrm)
    {
        var nm = NormalMatrix(m);
        var tip = new Vector3(0, 0.5f, 0);
        // the side leans back by radius over height (0.5 over 1)
        for (int i = 0; i < segs; i++)
        {
            var (c0, s0) = Ring(i, segs);
            var (c1, s1) = Ring(i + 1, segs);
            var (cm, sm) = Ring(i * 2 + 1, segs * 2);
            var b0 = new Vector3(c0 * 0.5f, -0.5f, s0 * 0.5f);
            var b1 = new Vector3(c1 * 0.5f, -0.5f, s1 * 0.5f);
            var n0 = Vector3.Normalize(new Vector3(c0, 0.5f, s0));
            var n1 = Vector3.Normalize(new Vector3(c1, 0.5f, s1));
            var nt = Vector3.Normalize(new Vector3(cm, 0.5f, sm));
            TriM(m, nm, pos, nrm, b0, b1, tip, n0, n1, nt);
            TriM(m, nm, pos, nrm, new Vector3(0, -0.5f, 0), b1, b0, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY);
        }
    }

    /// <summary>
    /// A sphere (halfBody 0) or capsule: a unit sphere's two halves scaled by <paramref name="radii"/>
    /// and pushed apart along y by <paramref name="halfBody"/>, the gap closed by a straight side.
    /// </summary>
    private static void Capsule(Primitive p, float halfBody, Vector3 radii, Matrix4x4 rot, int segs, int ringsPerHalf, List<Vector3> pos, List<Vector3> nrm)
    {
        var r = new Vector3(MathF.Max(radii.X, 1e-5f), MathF.Max(radii.Y, 1e-5f), MathF.Max(radii.Z, 1e-5f));
        var place = rot * Matrix4x4.CreateTranslation(p.Offset);
        int rows = ringsPerHalf * 2 + 1; // the equator is doubled: once per half

        // worked out per row rather than kept in arrays: a sphere is cut again whenever a hit's glow grows
        float Lat(int row) => row <= ringsPerHalf
            ? -MathF.PI / 2 + MathF.PI / 2 * row / ringsPerHalf
            : MathF.PI / 2 * (row - ringsPerHalf - 1) / ringsPerHalf;
        float Shift(int row) => row <= ringsPerHalf ? -halfBody : halfBody;

        Vector3 Unit(int row, int seg)
        {
            float la = Lat(row);
            var (c, s) = Ring(seg, segs);
            return new Vector3(MathF.Cos(la) * c, MathF.Sin(la), MathF.Cos(la) * s);
        }
        Vector3 At(Vector3 u, int row) => Vector3.Transform(new Vector3(u.X * r.X, u.Y * r.Y + Shift(row), u.Z * r.Z), place);
        Vector3 Normal(Vector3 u) => Vector3.Normalize(Vector3.TransformNormal(new Vector3(u.X / r.X, u.Y / r.Y, u.Z / r.Z), rot));

        for (int row = 0; row < rows; row++)
        {
            if (halfBody <= 0 && row == ringsPerHalf) continue; // a sphere has no side
            for (int i = 0; i < segs; i++)
            {
                var u00 = Unit(row, i); var u10 = Unit(row, i + 1);
                var u01 = Unit(row + 1, i); var u11 = Unit(row + 1, i + 1);
                var a = At(u00, row); var b = At(u10, row);
                var c = At(u11, row + 1); var d = At(u01, row + 1);
                var na = Normal(u00); var nb = Normal(u10); var nc = Normal(u11); var nd = Normal(u01);
                // the pole rows collapse to triangles
                if (row > 0) Tri(pos, nrm, a, b, c, na, nb, nc);
                if (row < rows - 1) Tri(pos, nrm, a, c, d, na, nc, nd);
            }
        }
    }

    // ---- helpers --------------------------------------------------------------

    private static (float c, float s) Ring(int i, int n)
    {
        float a = MathF.Tau * i / n;
        return (MathF.Cos(a), MathF.Sin(a));
    }

    private static Matrix4x4 NormalMatrix(Matrix4x4 m) =>
        Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;

    /// <summary>A flat quad (a parallelogram in the shape's unit space), cut into a grid where it is longer than the span.</summary>
    private static void QuadFace(Matrix4x4 m, float span, List<Vector3> pos, List<Vector3> nrm, Vector3 p00, Vector3 p10, Vector3 p11, Vector3 p01, Vector3 n)
    {
        var nm = NormalMatrix(m);
        var u = p10 - p00;
        var v = p01 - p00;
        float lu = Vector3.TransformNormal(u, m).Length(), lv = Vector3.TransformNormal(v, m).Length();
        // a strip narrower than a twentieth of the span (a kerb's side) shows too little of the fog to need
        // it, and an underside faces away from every eye above the ground
        bool plain = Vector3.TransformNormal(n, NormalMatrix(m)).Y < -0.9f * Vector3.TransformNormal(n, NormalMatrix(m)).Length();
        int cu = plain || lv * 20 < span ? 1 : Pieces(lu, span);
        int cv = plain || lu * 20 < span ? 1 : Pieces(lv, span);
        for (int i = 0; i < cu; i++)
        {
            for (int j = 0; j < cv; j++)
            {
                var a = p00 + u * ((float)i / cu) + v * ((float)j / cv);
                var b = p00 + u * ((float)(i + 1) / cu) + v * ((float)j / cv);
                var c = p00 + u * ((float)(i + 1) / cu) + v * ((float)(j + 1) / cv);
                var d = p00 + u * ((float)i / cu) + v * ((float)(j + 1) / cv);
                TriM(m, nm, pos, nrm, a, b, c, n, n, n);
                TriM(m, nm, pos, nrm, a, c, d, n, n, n);
            }
        }
    }

    private static int Pieces(float length, float span) =>
        span > 0 && float.IsFinite(span) && length > span ? Math.Min((int)MathF.Ceiling(length / span), 256) : 1;

    private static void TriM(Matrix4x4 m, Matrix4x4 nm, List<Vector3> pos, List<Vector3> nrm, Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
    {
        Tri(pos, nrm, Vector3.Transform(a, m), Vector3.Transform(b, m), Vector3.Transform(c, m),
            SafeNormal(Vector3.TransformNormal(na, nm)), SafeNormal(Vector3.TransformNormal(nb, nm)), SafeNormal(Vector3.TransformNormal(nc, nm)));
    }

    private static Vector3 SafeNormal(Vector3 n)
    {
        float l = n.Length();
        return l > 1e-12f ? n / l : Vector3.UnitY;
    }

    /// <summary>Adds a triangle wound to face where its normals point.</summary>
    private static void Tri(List<Vector3> pos, List<Vector3> nrm, Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
    {
        var outward = na + nb + nc;
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) > 0)
        {
            (b, c) = (c, b);
            (nb, nc) = (nc, nb);
        }
        pos.Add(a); pos.Add(b); pos.Add(c);
        nrm.Add(na); nrm.Add(nb); nrm.Add(nc);
    }
}
