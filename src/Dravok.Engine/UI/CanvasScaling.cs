using System.Numerics;

namespace Dravok.Engine;

/// <summary>
/// How the 720×1280 reference space sits in the window: scaled uniformly to fit, centred.
/// Drawing and pointer hit tests both go through here so they always agree. Screen y grows upward.
/// </summary>
public static class CanvasScaling
{
    public static float Scale(Vector2 screenSize)
    {
        if (screenSize.X <= 0 || screenSize.Y <= 0) return 1f;
        return MathF.Min(screenSize.X / RectTransform.ReferenceWidth, screenSize.Y / RectTransform.ReferenceHeight);
    }

    /// <summary>Screen position of the reference space's bottom-left corner.</summary>
    public static Vector2 Origin(Vector2 screenSize)
    {
        float s = Scale(screenSize);
        return new Vector2((screenSize.X - RectTransform.ReferenceWidth * s) / 2, (screenSize.Y - RectTransform.ReferenceHeight * s) / 2);
    }

    public static Vector2 ReferenceToScreen(Vector2 reference, Vector2 screenSize) =>
        Origin(screenSize) + reference * Scale(screenSize);

    public static Vector2 ScreenToReference(Vector2 screen, Vector2 screenSize) =>
        (screen - Origin(screenSize)) / Scale(screenSize);

    public static Vector2 ScreenToReference(Vector2 screen) => ScreenToReference(screen, Camera.ScreenSize);
}
