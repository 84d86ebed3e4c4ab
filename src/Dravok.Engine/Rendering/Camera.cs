/*
 * Converts points between world, camera, viewport and pixel space, and turns screen positions into
 * rays. WorldToViewportPoint and ViewportToWorldPoint hold the perspective maths and undo each
 * other; the screen versions only scale by ScreenSize around them. Depth travels in z throughout,
 * as distance along the view axis.
 */
using System.Numerics;

namespace Dravok.Engine;

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
}

/// <summary>A perspective camera. Viewport (0,0) is bottom-left; screen y grows upward like the viewport.</summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;

    /// <summary>The pixel size of the screen; the host keeps it up to date.</summary>
    public static Vector2 ScreenSize { get => s_screenSize.Value; set => s_screenSize.Value = value; }
    private static readonly PerThread<Vector2> s_screenSize = new(new(540, 960));

    /// <summary>
    /// A height of zero or less gives 1 instead of a division by zero; 540 by 960 gives 0.5625.
    /// </summary>
    public float aspect => ScreenSize.Y <= 0 ? 1f : ScreenSize.X / ScreenSize.Y;

    public static Camera? main => Scene.HasActive ? Scene.Active.MainCamera : null;

    /// <summary>World to camera space (camera looks along +Z).</summary>
    public Vector3 WorldToCameraSpace(Vector3 world)
    {
        var t = transform;
        return Vector3.Transform(world - t.position, Quaternion.Inverse(t.rotation));
    }

    /// <summary>Viewport x, y in 0..1 on screen, z the distance along the view axis.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = WorldToCameraSpace(world);
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * Rotations.Deg2Rad);
        // A point level with the camera would divide by zero, so it gets a tiny positive depth.
        // Points behind keep a negative z, which mirrors x and y, so check z before using them.
        if (MathF.Abs(c.Z) < 1e-6f) c.Z = 1e-6f;
        float x = c.X / (c.Z * tanHalf * aspect);
        float y = c.Y / (c.Z * tanHalf);
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, c.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * ScreenSize.X, v.Y * ScreenSize.Y, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * Rotations.Deg2Rad);
        float d = viewport.Z;
        // At 60 degrees and depth 10, viewport y 1 lands 1 * 0.577 * 10 = 5.77 above the axis.
        var c = new Vector3((viewport.X * 2 - 1) * tanHalf * aspect * d, (viewport.Y * 2 - 1) * tanHalf * d, d);
        return transform.position + Vector3.Transform(c, transform.rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / ScreenSize.X, screen.Y / ScreenSize.Y, screen.Z));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        // Depth 0 would put this point on the origin and leave no direction to normalise.
        var far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, 1f));
        var origin = transform.position;
        return new Ray(origin, Vector3.Normalize(far - origin));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(new Vector3(screen.X / ScreenSize.X, screen.Y / ScreenSize.Y, 0));
}
