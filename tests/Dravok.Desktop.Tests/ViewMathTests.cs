/*
 * Checks the arithmetic that places things in the window against the camera's and the pointer's
 * own conversions. CameraAt loads a scene with one camera; the camera tests build a matrix from it
 * with ViewMath.ViewProjection, run points through ViewMath.ToWindow and compare pixels.
 * Camera.ScreenSize is static, so it has to be set to the size given to ViewMath before the camera
 * or CanvasScaler is asked. Screen heights grow upwards and window heights downwards, which is why
 * expected Y values are flipped.
 */
using System.Numerics;
using Dravok.Engine;
using Dravok.Engine.Raylib;

namespace Dravok.Desktop.Tests;

public class ViewMathTests
{
    /// <summary>
    /// The camera is made inside the load callback and handed out through a captured variable, so
    /// Load has to run the callback before it returns; otherwise cam would still be null.
    /// </summary>
    private static (Scene scene, Camera cam) CameraAt(Vector3 position, Vector3 lookAt, float fov = 68)
    {
        var scene = new Scene();
        Camera cam = null!;
        scene.Load(s =>
        {
            var go = new GameObject("Main Camera") { tag = Tags.MainCamera };
            cam = go.AddComponent<Camera>();
            cam.fieldOfView = fov;
            go.transform.position = position;
            go.transform.LookAt(lookAt);
        });
        return (scene, cam);
    }

    [Fact]
    public void Drawn_positions_agree_with_the_cameras_screen_points()
    {
        var size = new Vector2(540, 960);
        Camera.ScreenSize = size;
        var poses = new[]
        {
            (new Vector3(0, 8, -15), new Vector3(0, 0, 3), 68f),
            (new Vector3(3, 2, 1), new Vector3(-4, 1, 20), 50f),
            (new Vector3(-10, 30, 5), new Vector3(0, 0, 0.5f), 90f),
        };
        var points = new[] { new Vector3(5, 1, 10), new Vector3(-18, 0, 40), new Vector3(0, 6, 30), new Vector3(2.5f, 0, 0) };
        foreach (var (pos, at, fov) in poses)
        {
            var (_, cam) = CameraAt(pos, at, fov);
            var vp = ViewMath.ViewProjection(cam, size);
            foreach (var p in points)
            {
                var expected = cam.WorldToScreenPoint(p);
                // At or behind the near plane a point has no usable place on screen, so it is not
                // compared.
                if (expected.Z <= cam.nearClipPlane) continue;
                var drawn = ViewMath.ToWindow(p, vp, size);
                Assert.Equal(expected.X, drawn.X, 0.05f);
                Assert.Equal(size.Y - expected.Y, drawn.Y, 0.05f);
            }
        }
    }

    [Fact]
    public void World_plus_x_is_on_the_right_and_up_is_up()
    {
        var size = new Vector2(540, 960);
        Camera.ScreenSize = size;
        var (_, cam) = CameraAt(new Vector3(0, 8, -15), new Vector3(0, 0, 3));
        var vp = ViewMath.ViewProjection(cam, size);
        var centre = ViewMath.ToWindow(new Vector3(0, 0, 10), vp, size);
        Assert.True(ViewMath.ToWindow(new Vector3(5, 0, 10), vp, size).X > centre.X + 10);
        Assert.True(ViewMath.ToWindow(new Vector3(-5, 0, 10), vp, size).X < centre.X - 10);
        Assert.True(ViewMath.ToWindow(new Vector3(0, 3, 10), vp, size).Y < centre.Y - 10, "higher is nearer the top of a y-down window");
        // Camera, target and point all have x = 0, so the point lands in the middle column, 540 /
        // 2.
        Assert.Equal(270, centre.X, 0.01f);
    }

    [Fact]
    public void Depth_runs_from_near_to_far_plane()
    {
        var p = ViewMath.Projection(60, 1, 0.5f, 100);
        // The vector stands left of the matrix, as System.Numerics has it, and the division by W
        // gives the depth OpenGL clips to, -1 at the near plane and 1 at the far one.
        float Ndc(float z) { var c = Vector4.Transform(new Vector4(0, 0, z, 1), p); return c.Z / c.W; }
        Assert.Equal(-1, Ndc(0.5f), 1e-4f);
        Assert.Equal(1, Ndc(100), 1e-4f);
        Assert.True(Ndc(10) < Ndc(20));
    }

    [Fact]
    public void Raylib_matrices_are_the_transpose()
    {
        var m = Matrix4x4.CreateTranslation(1, 2, 3);
        var r = ViewMath.ToRaylib(m);
        // System.Numerics keeps a translation in the bottom row (M41, M42, M43); transposed, it
        // has to turn up in the last column.
        Assert.Equal(1, r.M14);
        Assert.Equal(2, r.M24);
        Assert.Equal(3, r.M34);
    }

    [Fact]
    public void A_primitive_box_is_sized_turned_then_offset()
    {
        var m = ViewMath.PrimitiveLocal(new Vector3(1, 0, 0), Rotations.Euler(0, 90, 0), new Vector3(2, 1, 1));
        // the box's +X end sits 1 from its centre (Size 2), is turned with the box, then offset
        var end = Vector3.Transform(new Vector3(0.5f, 0, 0), m);
        // Scaling has to come before turning: the end at 0.5 becomes 1 and then turns. Turned
        // first, it would lie along Z, where the size is 1, and stay 0.5 from the centre.
        var expected = new Vector3(1, 0, 0) + Vector3.Transform(new Vector3(1, 0, 0), Rotations.Euler(0, 90, 0));
        Assert.Equal(expected.X, end.X, 1e-5f);
        Assert.Equal(expected.Z, end.Z, 1e-5f);
    }

    [Fact]
    public void The_reference_canvas_fits_the_window_centred()
    {
        // same aspect: fills exactly
        var (x, y, w, h) = ViewMath.ReferenceRectToWindow(new Rect(0, 0, 720, 1280), new Vector2(540, 960));
        Assert.Equal((0f, 0f, 540f, 960f), (x, y, w, h));

        // wider window: bars left and right, scaled by height
        (x, y, w, h) = ViewMath.ReferenceRectToWindow(new Rect(0, 1180, 100, 100), new Vector2(1000, 640));
        // The smaller ratio wins: 640 / 1280 = 0.5 against 1000 / 720 = 1.39. The canvas is then
        // 360 wide, which leaves a bar of 320 on either side.
        Assert.Equal(0.5f, ViewMath.CanvasScale(new Vector2(1000, 640)));
        Assert.Equal((1000 - 360) / 2f, x, 1e-4f);
        Assert.Equal(0, y, 1e-4f);     // the top of the reference is the top of the window
        Assert.Equal(50, w, 1e-4f);
        Assert.Equal(50, h, 1e-4f);

        // taller window: bars above and below
        var tall = new Vector2(720, 1600);
        (_, y, _, _) = ViewMath.ReferenceRectToWindow(new Rect(0, 0, 10, 10), tall);
        // The scale is 1 here, so 1600 - 1280 leaves two bars of 160. The rect lies on the
        // canvas's bottom edge and its top is 10 above that, at 1430 from the window's top.
        Assert.Equal(1600 - 160 - 10, y, 1e-4f);
        Assert.Equal(new Vector2(0, 160), ViewMath.CanvasOrigin(tall));
    }

    [Fact]
    public void Images_are_drawn_where_the_pointer_hits_them()
    {
        var r = new Rect(100, 900, 88, 88);
        foreach (var size in new[] { new Vector2(540, 960), new Vector2(1000, 640), new Vector2(720, 1600) })
        {
            // ScreenToReference takes no size of its own and works from this one, so it changes
            // with every window tried.
            Camera.ScreenSize = size;
            var (x, y, w, h) = ViewMath.ReferenceRectToWindow(r, size);
            // the drawn corners, back in y-up screen space, map to the rect's corners
            var bottomLeft = CanvasScaler.ScreenToReference(ViewMath.WindowToScreen(new Vector2(x, y + h), size.Y));
            var topRight = CanvasScaler.ScreenToReference(ViewMath.WindowToScreen(new Vector2(x + w, y), size.Y));
            Assert.Equal(r.x, bottomLeft.X, 1e-3f);
            Assert.Equal(r.y, bottomLeft.Y, 1e-3f);
            Assert.Equal(r.xMax, topRight.X, 1e-3f);
            Assert.Equal(r.yMax, topRight.Y, 1e-3f);
        }
    }

    [Fact]
    public void Window_mouse_becomes_y_up_screen_coordinates()
    {
        Assert.Equal(new Vector2(10, 950), ViewMath.WindowToScreen(new Vector2(10, 10), 960));
    }
}
