using System.Numerics;

namespace Dravok.Engine;

/// <summary>
/// Clips its children to its own rect: drawn only inside it, and a point outside it reaches none of
/// them, so rows scrolled out of a list take no click.
/// </summary>
public sealed class RectMask : Behaviour
{
    internal override void OnAttached() => RectTransform.Changed(Owner?.tf);
    internal override void OnEngineDestroy() => RectTransform.Changed(Owner?.tf);
    private protected override void OnEnabledChanged() => RectTransform.Changed(Owner?.tf);

    /// <summary>The rect the children are clipped to, in reference space.</summary>
    public Rect ClipRect => GetComponent<RectTransform>()?.worldRect ?? new Rect(0, 0, 0, 0);
}

/// <summary>
/// Marks a dialog's root: while it is active, nothing drawn before it on any canvas of the same or a
/// lower order takes a hit, wherever the pointer is; what is drawn over it still does.
/// </summary>
public sealed class Modal : Behaviour { }

/// <summary>Conversions between the world, the screen and the canvas's reference space.</summary>
public static class CanvasPoints
{
    /// <summary>Where a world point shows on the canvas; null without a camera or behind it.</summary>
    public static Vector2? WorldToCanvas(Vector3 world, Camera? camera = null)
    {
        camera ??= Camera.main;
        if (camera == null) return null;
        var s = camera.WorldToScreenPoint(world);
        if (s.Z <= 0) return null;
        return CanvasScaler.ScreenToReference(new Vector2(s.X, s.Y));
    }
}
