/*
 * Checks the geometry behind drawing the world: how shapes are cut into triangles, how finely,
 * which triangles and boxes can be left out, and where sky, floating text and covering pictures
 * fall. Cut runs ShapeMesh.Append into fresh lists, three corners to a triangle with a normal for
 * each corner, and the shape tests examine those lists. CameraAt loads a scene with one camera for
 * the tests that need a view; they set the static Camera.ScreenSize first, so that the camera's
 * own projection can serve as the measure for ViewMath, Frustum and the renderers.
 */
using System.Numerics;
using Dravok.Engine;
using Dravok.Engine.Raylib;

namespace Dravok.Desktop.Tests;

public class WorldBatchMathTests
{
    /// <summary>
    /// The lists start empty, so the number Append returns must equal the corners found in them. A
    /// count that is no multiple of three would shift every later triangle in a shared list.
    /// </summary>
    private static (List<Vector3> pos, List<Vector3> nrm) Cut(Primitive p, ShapeDetail detail = ShapeDetail.Medium)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        int n = ShapeMesh.Append(p, detail, pos, nrm);
        Assert.Equal(n, pos.Count);
        Assert.Equal(0, n % 3);
        return (pos, nrm);
    }

    /// <summary>
    /// Load has to run the callback before it returns, since the camera comes out through the
    /// captured variable. The scene stays loaded afterwards, and the floating text test relies on
    /// that through Scene.Active.
    /// </summary>
    private static Camera CameraAt(Vector3 position, Vector3 lookAt, float fov = 68)
    {
        var scene = new Scene();
        Camera cam = null!;
        scene.Load(_ =>
        {
            var go = new GameObject("Main Camera") { tag = Tags.MainCamera };
            cam = go.AddComponent<Camera>();
            cam.fieldOfView = fov;
            go.transform.position = position;
            go.transform.LookAt(lookAt);
        });
        return cam;
    }

    public static TheoryData<PrimitiveShape> Shapes => new()
    {
        PrimitiveShape.Cube, PrimitiveShape.Sphere, PrimitiveShape.Cylinder, PrimitiveShape.Capsule, PrimitiveShape.Cone, PrimitiveShape.Plane, PrimitiveShape.Quad,
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_the_way_its_normals_point(PrimitiveShape shape)
    {
        // seen from where the normal points the corners run counter-clockwise on screen,
        // which in this left-handed world puts the cross product against the normal
        var p = new Primitive(shape, Color.white, new Vector3(1, 2, 3), new Vector3(0.8f, 2.4f, 1.2f)) { Rotation = Rotations.Euler(new Vector3(20, 35, -10)) };
        var (pos, nrm) = Cut(p);
        for (int i = 0; i < pos.Count; i += 3)
        {
            // The corners' order alone settles the sign of this product; swapping two of them
            // would turn it round.
            var cross = Vector3.Cross(pos[i + 1] - pos[i], pos[i + 2] - pos[i]);
            // A triangle with two corners in one place, as can happen at a pole or a tip, has no
            // direction to compare.
            if (cross.LengthSquared() < 1e-12f) continue;
            // Corners of a round shape have different normals, so their sum stands for the
            // triangle's direction. Only the sign counts, so the sum need not be scaled to length
            // 1.
            Assert.True(Vector3.Dot(cross, nrm[i] + nrm[i + 1] + nrm[i + 2]) < 0, $"{shape} triangle {i / 3}");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_fill_the_box_their_size_gives(PrimitiveShape shape)
    {
        var size = new Vector3(0.8f, 2.4f, 1.2f);
        // The finest cut is measured because a coarse one falls further short of the true round
        // outline.
        var (pos, _) = Cut(new Primitive(shape, Color.white, new Vector3(5, 0, -2), size), ShapeDetail.High);
        // Taking the offset away again leaves bounds around the shape's own centre, which can be
        // compared with half the size: 0.4, 1.2 and 0.6.
        var min = pos.Aggregate(new Vector3(float.MaxValue), Vector3.Min) - new Vector3(5, 0, -2);
        var max = pos.Aggregate(new Vector3(float.MinValue), Vector3.Max) - new Vector3(5, 0, -2);
        // A plane has no height and a quad no depth, whatever the size says on that axis.
        var expectedMax = shape switch
        {
            PrimitiveShape.Plane => size with { Y = 0 } / 2,
            PrimitiveShape.Quad => size with { Z = 0 } / 2,
            _ => size / 2,
        };
        Assert.Equal(expectedMax.Y, max.Y, 0.02f);
        Assert.Equal(-expectedMax.Y, min.Y, 0.02f);
        // round shapes reach their radius on at least one side
        Assert.InRange(max.X, expectedMax.X * 0.9f, expectedMax.X + 0.001f);
        // A polygon's corners need not lie on the axis, so a tenth may be missing: Z has to reach
        // 0.54 to 0.6. Past the full half size only rounding is allowed.
        Assert.InRange(max.Z, expectedMax.Z * 0.9f, expectedMax.Z + 0.001f);
    }

    [Fact]
    public void A_tall_capsule_is_a_straight_side_between_two_round_ends()
    {
        var (pos, nrm) = Cut(new Primitive(PrimitiveShape.Capsule, Color.white, Vector3.Zero, new Vector3(0.5f, 2f, 0.5f)));
        // corners at the middle height sit on the side, at the full radius, facing straight out
        for (int i = 0; i < pos.Count; i++)
        {
            // The ends have the radius 0.25 and the whole is 2 high, so the straight side runs
            // from -0.75 to 0.75; 0.7 keeps clear of the seam.
            if (MathF.Abs(pos[i].Y) > 0.7f) continue;
            Assert.Equal(0.25f, new Vector2(pos[i].X, pos[i].Z).Length(), 0.01f);
            Assert.Equal(0f, nrm[i].Y, 0.01f);
        }
    }

    [Fact]
    public void Unlit_shapes_carry_no_normal()
    {
        var (_, nrm) = Cut(new Primitive(PrimitiveShape.Sphere, Color.white, Vector3.Zero, Vector3.One) { Unlit = true });
        Assert.All(nrm, n => Assert.Equal(Vector3.Zero, n));
    }

    [Fact]
    public void Small_shapes_are_cut_more_coarsely()
    {
        var p = new Primitive(PrimitiveShape.Sphere, Color.white, Vector3.Zero, Vector3.One);
        int tiny = Cut(p, ShapeDetail.Tiny).pos.Count, high = Cut(p, ShapeDetail.High).pos.Count;
        Assert.True(tiny * 4 < high);
        Assert.Equal(ShapeDetail.Tiny, ShapeMesh.DetailFor(0.25f));
        Assert.Equal(ShapeDetail.High, ShapeMesh.DetailFor(13f));
    }

    /// <summary>
    /// Thickness times seen decides on a speck: the width across for cylinders and capsules, the
    /// largest side for a sphere. Unlit shapes are specks at 0.09 and no longer at 0.16; lit ones
    /// at 0.035 and no longer at 0.07, so shading costs a shape its speck sooner. The other rows
    /// fit a level taken from the largest side times seen: 0.3 is Tiny, 0.6 Low, 1.6 and 3 Medium.
    /// </summary>
    [Theory]
    // a bullet's glow: long but thin, round only across
    [InlineData(PrimitiveShape.Cylinder, 0.022f, 0.9f, 0.022f, 1f, true, ShapeDetail.Speck)]
    [InlineData(PrimitiveShape.Sphere, 0.09f, 0.09f, 0.09f, 1f, true, ShapeDetail.Speck)]
    [InlineData(PrimitiveShape.Capsule, 0.04f, 0.25f, 0.04f, 1f, true, ShapeDetail.Speck)]
    // a lit barrel as thick shows its sides in its shading; one twice as far looks half as thick
    [InlineData(PrimitiveShape.Cylinder, 0.07f, 1.6f, 0.07f, 1f, false, ShapeDetail.Medium)]
    [InlineData(PrimitiveShape.Cylinder, 0.07f, 1.6f, 0.07f, 0.5f, false, ShapeDetail.Speck)]
    // a rocket's body is wider than a speck at the car, and one beyond it looks smaller
    [InlineData(PrimitiveShape.Cylinder, 0.16f, 0.6f, 0.16f, 1f, true, ShapeDetail.Low)]
    [InlineData(PrimitiveShape.Cylinder, 0.16f, 0.6f, 0.16f, 0.5f, true, ShapeDetail.Speck)]
    // a ball is as round as its largest side; a box is never a speck
    [InlineData(PrimitiveShape.Sphere, 0.05f, 0.3f, 0.05f, 1f, true, ShapeDetail.Tiny)]
    [InlineData(PrimitiveShape.Cube, 0.01f, 0.01f, 0.01f, 1f, true, ShapeDetail.Tiny)]
    // a big renderer's thin part (a scaled-up monster's arm)
    [InlineData(PrimitiveShape.Capsule, 0.1f, 1f, 0.1f, 3f, true, ShapeDetail.Medium)]
    public void Shapes_thin_on_screen_are_specks(PrimitiveShape shape, float x, float y, float z, float seen, bool unlit, ShapeDetail expected)
    {
        var p = new Primitive(shape, Color.white, Vector3.Zero, new Vector3(x, y, z)) { Unlit = unlit };
        Assert.Equal(expected, ShapeMesh.DetailFor(p, seen));
    }

    [Fact]
    public void A_speck_has_the_fewest_triangles_and_a_small_shadow_the_fewest_sides()
    {
        foreach (var shape in new[] { PrimitiveShape.Sphere, PrimitiveShape.Capsule, PrimitiveShape.Cylinder, PrimitiveShape.Cone })
        {
            // The radius is 0.025, so the 0.02 asked for below is four fifths of it: a cut that
            // collapsed to a flat strip on one side of the axis would not reach both.
            var p = new Primitive(shape, Color.white, Vector3.Zero, new Vector3(0.05f, 0.5f, 0.05f));
            var speck = Cut(p, ShapeDetail.Speck).pos;
            Assert.True(speck.Count < Cut(p, ShapeDetail.Tiny).pos.Count, shape.ToString());
            // still closed around its axis: corners on every side of it
            Assert.Contains(speck, v => v.X > 0.02f);
            Assert.Contains(speck, v => v.X < -0.02f);
        }
        // The sizes climb from small to large, and the sides of the disc have to climb with them.
        int[] sides = new[] { 0.1f, 0.4f, 1f, 3f }.Select(ShapeMesh.DiscSides).ToArray();
        Assert.Equal([8, 12, 16, 24], sides);
    }

    [Fact]
    public void Long_faces_are_cut_to_the_span_and_the_underside_and_thin_sides_are_not()
    {
        // a road piece: 14 wide, 0.1 thick, 64 long
        var road = new Primitive(PrimitiveShape.Cube, Color.white, Vector3.Zero, new Vector3(14, 0.1f, 64));
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        // Only the length of 64 is over the span of 16 and gives 64 / 16 = 4 pieces; the width of
        // 14 stays whole.
        ShapeMesh.Append(road, ShapeDetail.High, pos, nrm, span: 16);
        var whole = Cut(road, ShapeDetail.High).pos;
        // Without a span a box is six faces of two triangles, 12 * 3 = 36 corners.
        Assert.Equal(36, whole.Count);
        // Counts the corners whose normal is n; three of them make one triangle.
        int Facing(Vector3 n) => Enumerable.Range(0, nrm.Count).Count(i => Vector3.Distance(nrm[i], n) < 1e-4f) / 3;
        Assert.Equal(4 * 2, Facing(Vector3.UnitY)); // the top in four lengths, each two triangles
        Assert.Equal(2, Facing(-Vector3.UnitY));
        // This side is 64 long as well, so length alone does not bring on the cuts.
        Assert.Equal(2, Facing(Vector3.UnitX)); // 0.1 high: too thin to need the fog's cuts
        // no triangle of the top reaches farther than the span, and together they cover it
        float area = 0;
        for (int i = 0; i < pos.Count; i += 3)
        {
            if (Vector3.Distance(nrm[i], Vector3.UnitY) > 1e-4f) continue;
            var a = pos[i]; var b = pos[i + 1]; var c = pos[i + 2];
            Assert.True(MathF.Abs(a.Z - b.Z) <= 16.001f && MathF.Abs(a.Z - c.Z) <= 16.001f);
            area += Vector3.Cross(b - a, c - a).Length() / 2;
        }
        // Gaps would make the sum smaller than 14 * 64 = 896 and overlaps would make it larger.
        Assert.Equal(14 * 64, area, 0.01f);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_triangles_left_out_for_facing_away_are_those_the_GL_would_cull(PrimitiveShape shape)
    {
        var size = new Vector2(540, 960);
        Camera.ScreenSize = size;
        var cam = CameraAt(new Vector3(0, 8, -15), new Vector3(0, 0, 3));
        var vp = ViewMath.ViewProjection(cam, size);
        var eye = cam.transform.position;
        var p = new Primitive(shape, Color.white, new Vector3(0.3f, 0.5f, -0.2f), new Vector3(0.8f, 2.4f, 1.2f)) { Rotation = Rotations.Euler(new Vector3(20, 35, -10)) };
        var (pos, _) = Cut(p);
        foreach (bool mirrored in new[] { false, true })
        {
            // Matrices apply from left to right: scale, turn, move. One negative factor mirrors
            // the shape and reverses the winding of its triangles on screen.
            var world = Matrix4x4.CreateScale(mirrored ? -1.5f : 1.5f, 1.5f, 1.5f) * Matrix4x4.CreateFromQuaternion(Rotations.Euler(new Vector3(0, 70, 15))) * Matrix4x4.CreateTranslation(2, 1, 6);
            Assert.True(Matrix4x4.Invert(world, out var inverse));
            // The eye is brought into the shape's own space once, so that each triangle can be
            // tested with its uncut, untransformed corners.
            var localEye = Vector3.Transform(eye, inverse);
            int away = 0;
            for (int i = 0; i < pos.Count; i += 3)
            {
                // a mirrored renderer's triangles are wound back before they are drawn
                var (a, b, c) = mirrored ? (pos[i], pos[i + 2], pos[i + 1]) : (pos[i], pos[i + 1], pos[i + 2]);
                // Takes a corner through world and view to clip space and divides by W. Y still
                // points up here, so counter-clockwise keeps its usual sense.
                Vector2 Ndc(Vector3 v)
                {
                    var clip = Vector4.Transform(new Vector4(Vector3.Transform(v, world), 1), vp);
                    return new Vector2(clip.X, clip.Y) / clip.W;
                }
                var (sa, sb, sc) = (Ndc(a), Ndc(b), Ndc(c));
                // Twice the signed area, positive for counter-clockwise: (0,0), (1,0), (0,1) gives
                // 1 * 1 - 0 * 0 = 1.
                float area = (sb.X - sa.X) * (sc.Y - sa.Y) - (sb.Y - sa.Y) * (sc.X - sa.X);
                if (MathF.Abs(area) < 1e-6f) continue; // edge-on: the GL draws nothing of it either way
                // The plane is built from the corners as they were cut, not as swapped for
                // mirroring: the eye is in the same unmirrored space, so which side it is on needs
                // no correction.
                bool culled = ShapeMesh.FacesAway(ShapeMesh.Plane(pos[i], pos[i + 1], pos[i + 2]), localEye, 1e-4f);
                // the GL keeps what winds counter-clockwise on screen
                Assert.True(culled == area < 0, $"{shape}{(mirrored ? " mirrored" : "")} triangle {i / 3}");
                if (culled) away++;
            }
            // An answer that was the same for all triangles would be useless, so between a quarter
            // and three quarters have to face away; for a cube's 12 triangles that is 3 to 9.
            Assert.InRange(away, pos.Count / 3 / 4, pos.Count / 3 * 3 / 4);
        }
    }

    [Fact]
    public void Welding_shares_equal_corners_and_keeps_the_triangles()
    {
        var (pos, nrm) = Cut(new Primitive(PrimitiveShape.Cube, Color.white, Vector3.Zero, Vector3.One));
        // One foreign corner is already in the lists, which shows whether indices count from the
        // first corner this call adds (they must) or from the start of the list.
        var wp = new List<Vector3> { new(9, 9, 9) };
        var wn = new List<Vector3> { Vector3.UnitY };
        var idx = new List<ushort>();
        ShapeMesh.Weld(pos, nrm, 0, pos.Count, wp, wn, idx);
        // Each cube corner belongs to three faces with different normals, so 6 * 4 = 24 remain of
        // the 36, not 8.
        Assert.Equal(1 + 24, wp.Count); // four corners a face, normals kept apart
        Assert.Equal(36, idx.Count);
        for (int i = 0; i < idx.Count; i++)
        {
            Assert.Equal(pos[i], wp[1 + idx[i]]);
            Assert.Equal(nrm[i], wn[1 + idx[i]]);
        }

        // a kept dictionary, still holding another shape's corners, welds the same
        var kept = new Dictionary<(Vector3, Vector3), int> { [(pos[0], nrm[0])] = 7 };
        var kp = new List<Vector3> { new(9, 9, 9) };
        var kn = new List<Vector3> { Vector3.UnitY };
        var kidx = new List<ushort>();
        // The dictionary already maps the first corner to 7. If Weld believed entries from an
        // earlier call, the first index would be 7 and point at the wrong corner.
        ShapeMesh.Weld(pos, nrm, 0, pos.Count, kp, kn, kidx, kept);
        Assert.Equal(wp, kp);
        Assert.Equal(wn, kn);
        Assert.Equal(idx, kidx);
    }

    [Theory]
    [InlineData(1f, 0.99999994f, true)]    // one scale worked out through two chains of matrices
    [InlineData(1.3f, 1.3000002f, true)]
    [InlineData(1f, 1.1f, false)]
    [InlineData(0.5f, 0.5f, true)]
    public void Renderers_whose_scales_differ_only_in_rounding_share_a_cut(float a, float b, bool shared)
    {
        // The scales are compared exactly, so both must snap to the same step. Rounding to the
        // nearest step does that for 0.99999994 and 1, where rounding down would part them. 1 and
        // 1.1 lie 0.14 of an octave apart, more than the two thirty-seconds a shared step can
        // span.
        Assert.Equal(shared, SceneRenderer.SpanScale(a) == SceneRenderer.SpanScale(b));
        // the cut is for a scale within a thirty-second of an octave of the renderer's
        Assert.InRange(SceneRenderer.SpanScale(a) / a, MathF.Pow(2, -1 / 32f) - 1e-6f, MathF.Pow(2, 1 / 32f) + 1e-6f);
    }

    [Fact]
    public void The_view_volume_keeps_what_the_camera_sees_and_drops_the_rest()
    {
        var size = new Vector2(540, 960);
        Camera.ScreenSize = size;
        var cam = CameraAt(new Vector3(0, 8, -15), new Vector3(0, 0, 3));
        // The last number is the draw distance from the eye; the points and boxes below are chosen
        // around it.
        var f = new Frustum(ViewMath.ViewProjection(cam, size), cam.transform.position, 260);
        Assert.True(f.Sees(new Vector3(0, 0, 10)));
        Assert.True(f.Sees(new Vector3(-18, 0, 40)), "the far-left spawn corner");
        Assert.False(f.Sees(new Vector3(0, 0, -40)), "behind the camera");
        Assert.False(f.Sees(new Vector3(200, 0, 20)), "far off to the side");
        Assert.False(f.Sees(new Vector3(0, 0, 300)), "beyond the draw distance");
        // a box counts as seen when any of it is
        Assert.True(f.Sees(new Vector3(0, 0, 300), new Vector3(1, 1, 60)));
        // The centre at x = 40 is out of view, but half the box is 30 wide, so it reaches in to x
        // = 10. The box before it reaches from z = 300 back to 240, within the draw distance.
        Assert.True(f.Sees(new Vector3(40, 0, 20), new Vector3(30, 1, 1)));

        // every point that lands inside the window is kept
        var vp = ViewMath.ViewProjection(cam, size);
        // A fixed seed gives the same 500 points on every run, so a failure can be repeated.
        var rng = new System.Random(5);
        for (int i = 0; i < 500; i++)
        {
            var p = new Vector3(rng.Next(-80, 80), rng.Next(-2, 20), rng.Next(-20, 250));
            var s = cam.WorldToScreenPoint(p);
            // A margin of one pixel at the edges and one unit of distance (259 against 260) keeps
            // rounding at the borders from deciding the result.
            bool onScreen = s.Z > cam.nearClipPlane && s.X is >= 1 and <= 539 && s.Y is >= 1 and <= 959 && Vector3.Distance(p, cam.transform.position) < 259;
            if (onScreen) Assert.True(f.Sees(p), $"{p} is on screen at {s}");
            var w = ViewMath.ToWindow(p, vp, size);
            // The other way round: what is kept has to land within two pixels of the window's
            // sides. Points nearer than 1 are left out because dividing by so small a depth
            // magnifies rounding.
            if (f.Sees(p) && s.Z > 1) Assert.InRange(w.X, -2, 542);
        }
    }

    [Fact]
    public void A_world_box_holds_the_turned_and_scaled_corners()
    {
        var world = Matrix4x4.CreateScale(2, 1, 3) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(4, 5, 6);
        // The box comes back as a centre and half sizes along the world axes, so a turned shape
        // needs a larger box than its own.
        var (c, e) = Frustum.WorldBox(new Vector3(-1, 0, -1), new Vector3(1, 2, 1), world);
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i pick the low or high end on each axis: i = 5 gives (1, 0, 1).
            var corner = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? 0 : 2, (i & 4) == 0 ? -1 : 1);
            var w = Vector3.Transform(corner, world);
            Assert.True(Vector3.Abs(w - c).X <= e.X + 1e-4f && Vector3.Abs(w - c).Y <= e.Y + 1e-4f && Vector3.Abs(w - c).Z <= e.Z + 1e-4f);
        }
    }

    [Fact]
    public void The_sky_meets_the_horizon_where_the_look_puts_it()
    {
        // The window has the reference size, so its pixels are reference units. The camera looks
        // down 8 over 18, a slope of 0.444; divided by 0.675, the tangent of half of 68 degrees,
        // that is 0.66 of the half height 640 above the middle, about 218 from the top.
        var size = new Vector2(720, 1280);
        Camera.ScreenSize = size;
        var cam = CameraAt(new Vector3(0, 8, -15), new Vector3(0, 0, 3));
        // the road's horizon sits at about 220 on the reference screen
        Assert.InRange(SceneRenderer.HorizonY(cam, size), 200, 240);
    }

    [Fact]
    public void Floating_text_is_drawn_where_the_camera_sees_its_point()
    {
        var size = new Vector2(540, 960);
        Camera.ScreenSize = size;
        var cam = CameraAt(new Vector3(0, 8, -15), new Vector3(0, 0, 3));
        // The texts belong to the active scene, so the camera's scene has to be loaded before the
        // list is fetched.
        var list = FloatingText.For(Scene.Active);
        var look = new FloatingTextLook(Color.white, 34, 1.6f, 0.9f, 0.5f, 0f, Color.Hex("#0B0F1A"), 3);
        var e = list.Add(new Vector3(3, 2, 30), "-12", look)!;
        float scale = ViewMath.CanvasScale(size);
        Assert.True(FloatingTextRenderer.Place(cam, e, size, scale, cam.transform.position, out var centre, out float px));
        var expected = cam.WorldToScreenPoint(e.Position);
        Assert.Equal(expected.X, centre.X, 0.01f);
        Assert.Equal(size.Y - expected.Y, centre.Y, 0.01f);
        // The size is given in reference units: 540 / 720 = 0.75, so 34 becomes 25.5 pixels.
        Assert.Equal(34 * scale, px, 0.01f);

        // The eye is at z = -15 looking towards +z, so this text is behind it. Place answers false
        // and its out values are not to be used.
        var behind = list.Add(new Vector3(0, 2, -40), "-1", look)!;
        Assert.False(FloatingTextRenderer.Place(cam, behind, size, scale, cam.transform.position, out _, out _));
    }

    /// <summary>
    /// The answer has to be true only when nothing of the world can show. The picture in the deep
    /// row does fill the window, but it sits under three wrappers and is not counted; the cost of
    /// that is only a world drawn for nothing.
    /// </summary>
    [Theory]
    [InlineData("opaque", true)]
    [InlineData("see-through", false)]
    [InlineData("rounded", false)]
    [InlineData("half", false)]
    [InlineData("hidden", false)]
    [InlineData("deep", false)]
    public void Only_an_opaque_picture_over_the_whole_window_hides_the_world(string look, bool covers)
    {
        var scene = new Scene();
        scene.Load(_ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>().Stretch();
            canvas.AddComponent<Canvas>();
            var parent = canvas.transform;
            if (look == "deep")
            {
                // The wrappers fill their parents, so depth is the one thing that sets this row
                // apart from the opaque one.
                for (int i = 0; i < 3; i++)
                {
                    var wrap = new GameObject("wrap" + i);
                    wrap.transform.SetParent(parent, false);
                    wrap.AddComponent<RectTransform>().Stretch();
                    parent = wrap.transform;
                }
            }
            var screen = new GameObject("Screen");
            screen.transform.SetParent(parent, false);
            var rt = screen.AddComponent<RectTransform>();
            rt.Stretch();
            var img = screen.AddComponent<Image>();
            img.color = look == "see-through" ? new Color(0, 0, 0, 0.9f) : Color.Hex("#141B2D");
            if (look == "rounded") img.cornerRadius = 20;
            // This replaces the full stretch set above with one that is inset by 640 and leaves
            // part of the window open.
            if (look == "half") rt.Stretch(0, 640, 0, 0);
            if (look == "hidden") screen.SetActive(false);
        });
        Assert.Equal(covers, WorldCover.Covers(scene, new Vector2(540, 960)));
    }

    /// <summary>
    /// The driver's name comes with versions and widths around it, so it is recognised inside a
    /// longer text. Mesa also drives real graphics hardware, so that word alone must not count, and
    /// a missing name is taken as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData(null, false)]
    public void Software_drivers_are_told_apart(string? renderer, bool software) =>
        Assert.Equal(software, GlInfo.IsSoftware(renderer));
}
