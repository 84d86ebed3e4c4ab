using System.Numerics;

namespace Dravok.Engine.Raylib;

/// <summary>
/// Draws the scene's floating texts over the world and under the interface: each at its scene
/// position as the main camera sees it, centred, in reference-canvas pixels scaled to the window.
/// </summary>
public sealed class FloatingTextRenderer
{
    private readonly FontAtlas _font;

    public FloatingTextRenderer(FontAtlas font) { _font = font; }

    public int LastDrawCount { get; private set; }

    public void Draw(Scene scene, Vector2 windowSize)
    {
        LastDrawCount = 0;
        var list = scene.GetSystem<FloatingText>();
        var cam = scene.MainCamera;
        if (list == null || list.Entries.Count == 0 || cam == null) return;
        float scale = ViewMath.CanvasScale(windowSize);
        var eye = cam.transform.position;
        var entries = list.Entries;
        // by index: a foreach over the read-only list would make an enumerator every frame
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!Place(cam, e, windowSize, scale, eye, out var centre, out float size)) continue;
            float alpha = e.Alpha;
            if (alpha <= 0.004f) continue;
            var width = _font.Measure(e.Text, size).X;
            var topLeft = new Vector2(MathF.Round(centre.X - width / 2), MathF.Round(centre.Y - size / 2));
            var look = e.Look;
            // the fade is applied when drawing, so a number keeps its cached picture as it fades
            var main = SceneRenderer.ToRl(e.Color);
            var edge = SceneRenderer.ToRl(look.Outline);
            _font.DrawOutlined(e.Text, topLeft, size, main, edge, look.OutlineWidth > 0 ? MathF.Max(1f, look.OutlineWidth * scale) : 0, alpha, e.Scale);
            LastDrawCount++;
        }
    }

    /// <summary>
    /// The text's centre in window pixels (y down) and its pixel size before the pop; false when it is behind the
    /// camera or beyond the drawn world.
    /// </summary>
    public static bool Place(Camera cam, FloatingTextEntry e, Vector2 windowSize, float canvasScale, Vector3 eye, out Vector2 centre, out float size)
    {
        var p = e.Position;
        var screen = cam.WorldToScreenPoint(p);
        centre = new Vector2(screen.X, windowSize.Y - screen.Y);
        size = e.Look.FontSize * canvasScale;
        if (screen.Z <= cam.nearClipPlane || Vector3.Distance(p, eye) > SceneRenderer.DrawDistance) return false;
        return size >= 1f && centre.X > -windowSize.X && centre.X < 2 * windowSize.X && centre.Y > -windowSize.Y && centre.Y < 2 * windowSize.Y;
    }
}
