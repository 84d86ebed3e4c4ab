using System.Numerics;

namespace Dravok.Engine.Raylib;

/// <summary>
/// Matrices for drawing the engine's left-handed world (+X right, +Y up, +Z forward) with OpenGL.
/// Everything here is System.Numerics (row vectors, v * M); <see cref="ToRaylib"/> converts for raylib.
/// The projection maps camera +Z straight to the depth axis, so no mirroring is needed: engine +X
/// lands on the right of the screen, exactly where <see cref="Camera.WorldToScreenPoint"/> puts it.
/// </summary>
public static class ViewMath
{
    /// <summary>World to camera space: the inverse of the camera's position and rotation.</summary>
    public static Matrix4x4 View(Vector3 cameraPosition, Quaternion cameraRotation) =>
        Matrix4x4.CreateTranslation(-cameraPosition) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Quaternion.Normalize(cameraRotation)));

    /// <summary>Camera space (looking along +Z) to OpenGL clip space, vertical field of view in degrees.</summary>
    public static Matrix4x4 Projection(float fieldOfViewDeg, float aspect, float near, float far)
    {
        if (near <= 0) near = 0.01f;
        if (far <= near) far = near + 1f;
        if (aspect <= 0) aspect = 1f;
        float f = 1f / MathF.Tan(Math.Clamp(fieldOfViewDeg, 1f, 179f) * 0.5f * Rotations.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    public static Matrix4x4 ViewProjection(Camera camera, Vector2 screenSize)
    {
        var t = camera.transform;
        float aspect = screenSize.Y <= 0 ? 1f : screenSize.X / screenSize.Y;
        return View(t.position, t.rotation) * Projection(camera.fieldOfView, aspect, camera.nearClipPlane, camera.farClipPlane);
    }

    /// <summary>Where a world point lands in the window, in pixels with y down (raylib's convention).</summary>
    public static Vector2 ToWindow(Vector3 world, Matrix4x4 viewProjection, Vector2 windowSize)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), viewProjection);
        float w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector2((nx * 0.5f + 0.5f) * windowSize.X, (0.5f - ny * 0.5f) * windowSize.Y);
    }

    /// <summary>raylib keeps matrices for column vectors; System.Numerics uses row vectors.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>A primitive's box in its renderer's local space: unit shape scaled by Size, turned, then offset.</summary>
    public static Matrix4x4 PrimitiveLocal(Vector3 offset, Quaternion rotation, Vector3 size) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(offset);

    /// <summary>
    /// The world transform of a renderer's object: the scene graph's position, rotation and scale.
    /// </summary>
    public static Matrix4x4 ObjectToWorld(Transform t) => t.localToWorldMatrix;

    /// <summary>The reference canvas's scale in a window: fitted whole, as the pointer hit tests assume.</summary>
    public static float CanvasScale(Vector2 windowSize) =>
        windowSize.X <= 0 || windowSize.Y <= 0 ? 1f
        : MathF.Min(windowSize.X / RectTransform.ReferenceWidth, windowSize.Y / RectTransform.ReferenceHeight);

    /// <summary>Where the reference canvas's bottom-left corner sits (y up): centred, bars either side.</summary>
    public static Vector2 CanvasOrigin(Vector2 windowSize)
    {
        float s = CanvasScale(windowSize);
        return new Vector2((windowSize.X - RectTransform.ReferenceWidth * s) / 2, (windowSize.Y - RectTransform.ReferenceHeight * s) / 2);
    }

    /// <summary>Reference-space rect (y up) to a window rect (x, y top-left, y down).</summary>
    public static (float x, float y, float w, float h) ReferenceRectToWindow(Rect r, Vector2 windowSize)
    {
        float s = CanvasScale(windowSize);
        var o = CanvasOrigin(windowSize);
        float left = o.X + r.x * s;
        float top = windowSize.Y - (o.Y + r.yMax * s);
        return (left, top, r.width * s, r.height * s);
    }

    /// <summary>Window pixels (y down) to the engine's screen coordinates (y up).</summary>
    public static Vector2 WindowToScreen(Vector2 window, float windowHeight) => new(window.X, windowHeight - window.Y);
}
