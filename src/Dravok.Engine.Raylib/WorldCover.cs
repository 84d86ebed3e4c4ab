using System.Numerics;

namespace Dravok.Engine.Raylib;

/// <summary>
/// Tells whether the canvas hides the whole world: an opaque, square-cornered picture near the top of a
/// canvas that covers the window (the loading screen). The world behind it would cost its pixels for nothing.
/// </summary>
public static class WorldCover
{
    // panels and their backgrounds sit this near the top of their canvas
    private const int Depth = 2;

    public static bool Covers(Scene scene, Vector2 window)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            var go = root.gameObject;
            if (!go.IsAlive || !go.activeSelf) continue;
            if (go.GetComponent<Canvas>() is not { enabled: true }) continue;
            if (Search(root, Depth, window)) return true;
        }
        return false;
    }

    private static bool Search(Transform t, int depth, Vector2 window)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            var go = child.gameObject;
            if (!go.IsAlive || !go.activeSelf) continue;
            if (Opaque(go, window)) return true;
            if (depth > 1 && Search(child, depth - 1, window)) return true;
        }
        return false;
    }

    /// <summary>An image drawn whole, without see-through parts or rounded corners, over every pixel.</summary>
    internal static bool Opaque(GameObject go, Vector2 window)
    {
        if (go.GetComponent<Image>() is not { enabled: true } img || go.GetComponent<RectTransform>() is not { } rt) return false;
        var sprite = img.activeSprite;
        if (sprite != null && (sprite.Shape != SpriteShape.Rect || sprite.Parts != null)) return false;
        if (img.cornerRadius > 0 || img.VisibleFill < 1f) return false;
        if (img.color.a * (sprite?.Color.a ?? 1f) < 0.999f) return false;
        var (x, y, w, h) = ViewMath.ReferenceRectToWindow(rt.worldRect, window);
        return x <= 0.5f && y <= 0.5f && x + w >= window.X - 0.5f && y + h >= window.Y - 0.5f;
    }
}
