using System.Numerics;

namespace Dravok.Engine;

/// <summary>Moves of interface elements to points of the canvas, whatever parents either one has.</summary>
public static class CanvasMoves
{
    /// <summary>
    /// Moves the element onto another one: it ends drawn centred where <paramref name="to"/> is
    /// drawn when the move ends, so a target that moves meanwhile is still met.
    /// </summary>
    public static Tweener DOMoveTo(this RectTransform r, RectTransform to, float duration)
        => Between(r, () => to.IsAlive ? to.worldCenter : r.worldCenter, duration);

    private static ProgressTween Between(RectTransform r, Func<Vector2> end, float duration)
    {
        Vector2 start = default;
        var t = new ProgressTween(duration,
            () => start = r.worldCenter,
            k => r.SetWorldCenter(Vector2.Lerp(start, end(), k)));
        return DOTween.Register(t, r);
    }
}
