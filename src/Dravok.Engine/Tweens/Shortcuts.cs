/*
 * Builds ready-made tweens for components and hands each to DOTween.Register, which puts it on the
 * runner of the component's scene and makes the component its target, so DOKill can find it. Plain
 * values go through V3 or F as a getter, a setter and an end value. Added rotations and shakes use
 * a ProgressTween instead: one callback stores the start pose in a captured local, the other
 * builds each pose from it and the progress k. Register sets the default ease, so a method that
 * wants another must set it afterwards.
 */
using System.Numerics;

namespace Dravok.Engine;

/// <summary>Tweens of transforms, UI elements and renderers; the component is the tween's target.</summary>
public static class ShortcutExtensions
{
    /// <summary>
    /// The accessors receive the target as an argument, so callers can pass static lambdas that
    /// capture nothing and need no new closure per tween.
    /// </summary>
    private static Tweener<Vector3> V3(Component target, Func<object, Vector3> get, Action<object, Vector3> set, Vector3 end, float duration, bool snapping)
    {
        var t = DOTween.Register(new Tweener<Vector3>(target, get, set, end, duration, TweenMaths.Vec3), target);
        t.snapping = snapping;
        return t;
    }

    /// <summary>
    /// Unlike V3, the accessors here capture their component, so each call makes new delegates.
    /// </summary>
    private static Tweener<float> F(Component target, Func<float> get, Action<float> set, float end, float duration, bool snapping = false)
    {
        var t = DOTween.Register(new Tweener<float>(get, set, end, duration, TweenMaths.Float), target);
        t.snapping = snapping;
        return t;
    }

    // ---- transform --------------------------------------------------------------

    public static Tweener<Vector3> DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false)
        => V3(t, static o => ((Transform)o).position, static (o, v) => ((Transform)o).position = v, endValue, duration, snapping);

    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false)
        => V3(t, static o => ((Transform)o).localPosition, static (o, v) => ((Transform)o).localPosition = v, endValue, duration, snapping);

    /// <summary>
    /// The setter reads the position afresh and replaces X alone, so this can run beside
    /// DOLocalMoveY or other code that moves the remaining axes.
    /// </summary>
    public static Tweener<float> DOLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false)
        => F(t, () => t.localPosition.X, v => t.localPosition = t.localPosition with { X = v }, endValue, duration, snapping);

    public static Tweener<float> DOLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false)
        => F(t, () => t.localPosition.Y, v => t.localPosition = t.localPosition with { Y = v }, endValue, duration, snapping);

    /// <summary>
    /// Turns to Euler angles. In the default mode each axis takes the short way round, but an end angle
    /// beyond ±360° turns that far (720 on y is two whole turns).
    /// </summary>
    public static Tweener DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
        => Rotate(t, false, endValue, duration, mode);

    /// <summary>
    /// Works in the parent's space, so WorldAxisAdd turns about the parent's axes here.
    /// </summary>
    public static Tweener DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
        => Rotate(t, true, endValue, duration, mode);

    /// <summary>
    /// Add modes compose quaternions on the start rotation; the others tween the three Euler angles
    /// as a vector and convert on each write.
    /// </summary>
    private static Tweener Rotate(Transform t, bool local, Vector3 end, float duration, RotateMode mode)
    {
        if (mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd)
        {
            Quaternion start = Quaternion.Identity;
            var add = DOTween.Register(new ProgressTween(duration,
                () => start = local ? t.localRotation : t.rotation,
                k =>
                {
                    // Scaling the angles before building the turn keeps whole turns: 720 on y is a
                    // half turn at k = 0.25, where blending quaternions would take the short way.
                    var turn = Rotations.Euler(end * k);
                    // The order picks the axes: a turn on the right acts about the object's own,
                    // on the left about the outer ones.
                    var q = mode == RotateMode.LocalAxisAdd ? start * turn : turn * start;
                    if (local) t.localRotation = q; else t.rotation = q;
                }), t);
            return add;
        }
        var tw = local
            ? V3(t, static o => ((Transform)o).localEulerAngles, static (o, v) => ((Transform)o).localRotation = Rotations.Euler(v), end, duration, false)
            : V3(t, static o => ((Transform)o).eulerAngles, static (o, v) => ((Transform)o).rotation = Rotations.Euler(v), end, duration, false);
        // Works out the change from start s to end e for each axis; null leaves the straight run
        // to the end angles.
        tw.changeOf = mode == RotateMode.FastBeyond360 ? null : static (s, e) => new Vector3(Short(s.X, e.X), Short(s.Y, e.Y), Short(s.Z, e.Z));
        return tw;

        static float Short(float s, float e)
        {
            // Only an end angle strictly beyond 360 skips the wrapping: from 0, 720 turns 720, but
            // 360 gives a change of 0.
            if (MathF.Abs(e) > 360f) return e - s;
            // The remainder keeps the sign of e - s, hence a correction on both sides. From 350 to
            // 10 it is -340, which becomes 20; from 10 to 350 it is 340, which becomes -20.
            // Exactly 180 stays as it is.
            float d = (e - s) % 360f;
            if (d > 180f) d -= 360f;
            else if (d < -180f) d += 360f;
            return d;
        }
    }

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 endValue, float duration)
        => V3(t, static o => ((Transform)o).localScale, static (o, v) => ((Transform)o).localScale = v, endValue, duration, false);

    /// <summary>
    /// One value for all three axes, so an uneven scale ends even.
    /// </summary>
    public static Tweener<Vector3> DOScale(this Transform t, float endValue, float duration)
        => DOScale(t, new Vector3(endValue), duration);

    /// <summary>
    /// Shakes the local position: about <paramref name="vibrato"/> jolts a second, each turned from the
    /// last by up to <paramref name="randomness"/> degrees, dying away when <paramref name="fadeOut"/>;
    /// it ends where it started.
    /// </summary>
    public static Tweener DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => DOShakePosition(t, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// The path is drawn in the start callback together with the start position, so a new start
    /// gets new jolts about the place where the object then stands.
    /// </summary>
    public static Tweener DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        Vector3 start = default;
        Vector3[] path = Array.Empty<Vector3>();
        var tw = DOTween.Register(new ProgressTween(duration,
            () => { start = t.localPosition; path = ShakePath(duration, strength, vibrato, randomness, fadeOut); },
            k =>
            {
                // Offsets are added to the stored start, not to the present position, so jolts
                // don't pile up, and anything else that writes localPosition meanwhile is
                // overwritten.
                var p = start + Along(path, k);
                if (snapping) p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
                t.localPosition = p;
            }), t);
        // Replaces the default ease set by Register, so that jolts are evenly spaced in time; the
        // fading is already in the path.
        tw.ease = Ease.Linear;
        return tw;
    }

    /// <summary>Shakes the local rotation by Euler offsets; see <see cref="DOShakePosition(Transform, float, Vector3, int, float, bool, bool)"/>.</summary>
    public static Tweener DOShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
        => DOShakeRotation(t, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tweener DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
    {
        Quaternion start = Quaternion.Identity;
        Vector3[] path = Array.Empty<Vector3>();
        // Each offset is applied on the right of the stored start, so the jolts are about the
        // object's own axes, in degrees.
        var tw = DOTween.Register(new ProgressTween(duration,
            () => { start = t.localRotation; path = ShakePath(duration, strength, vibrato, randomness, fadeOut); },
            k => t.localRotation = start * Rotations.Euler(Along(path, k))), t);
        tw.ease = Ease.Linear;
        return tw;
    }

    /// <summary>The jolt offsets of a shake; the last one is zero, so the shake ends at rest.</summary>
    private static Vector3[] ShakePath(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        // At least two points, one jolt and the closing zero, however short the shake; this also
        // keeps n - 1 from being 0 in the fade below. 10 a second over 0.5 s gives 5 points.
        int n = Math.Max(2, (int)(vibrato * duration));
        var path = new Vector3[n];
        var dir = Random.onUnitSphere;
        float spread = Math.Clamp(randomness, 0f, 180f);
        for (int i = 0; i < n - 1; i++)
        {
            // Flipping the last direction throws each jolt to the other side; a spread of 0 shakes
            // back and forth along one line.
            dir = Deviate(-dir, spread);
            // With 5 points the jolts have strengths 1, 0.75, 0.5 and 0.25 before the final zero.
            float k = fadeOut ? 1f - i / (float)(n - 1) : 1f;
            path[i] = dir * strength * k;
        }
        path[n - 1] = Vector3.Zero;
        return path;
    }

    /// <summary>
    /// Turns d by a random angle of at most maxDegrees; d is expected to have length 1, as
    /// ShakePath passes it.
    /// </summary>
    private static Vector3 Deviate(Vector3 d, float maxDegrees)
    {
        if (maxDegrees <= 0) return d;
        var u = Random.onUnitSphere;
        var axis = Vector3.Cross(d, u);
        // When d and u are nearly parallel the cross product is close to zero and gives no usable
        // axis, so d is kept.
        if (axis.LengthSquared() < 1e-8f) return d;
        float turn = MathF.Min(Rotations.Angle(d, u), Random.Range(0f, maxDegrees));
        // Normalizing stops rounding errors from growing, since each direction is made from the
        // last.
        return Vector3.Normalize(Vector3.Transform(d, Rotations.AngleAxis(turn, axis)));
    }

    /// <summary>
    /// Reads the path as equal steps in time, the first leading from zero to path[0]. With 5
    /// points, k = 0.5 gives f = 2.5, halfway from path[1] to path[2].
    /// </summary>
    private static Vector3 Along(Vector3[] path, float k)
    {
        if (path.Length == 0) return Vector3.Zero;
        float f = Math.Clamp(k, 0f, 1f) * path.Length;
        // At k = 1 f equals the length, so the index is held at the last point and the blend below
        // reaches 1, landing on the closing zero.
        int i = Math.Min((int)f, path.Length - 1);
        var from = i == 0 ? Vector3.Zero : path[i - 1];
        return Vector3.Lerp(from, path[i], Math.Clamp(f - i, 0f, 1f));
    }

    /// <summary>Kills every tween of this component; returns how many.</summary>
    public static int DOKill(this Component c, bool complete = false) => DOTween.Kill(c, complete);

    // ---- UI ---------------------------------------------------------------------

    public static Tweener<Vector2> DOAnchorPos(this RectTransform r, Vector2 endValue, float duration, bool snapping = false)
    {
        var t = DOTween.Register(new Tweener<Vector2>(() => r.anchoredPosition, v => r.anchoredPosition = v, endValue, duration, TweenMaths.Vec2), r);
        t.snapping = snapping;
        return t;
    }

    /// <summary>Fades the colour's alpha of an image or text.</summary>
    public static Tweener<float> DOFade(this Graphic g, float endValue, float duration)
        => F(g, () => g.color.a, v => g.color = g.color with { a = v }, endValue, duration);

    // ---- renderers --------------------------------------------------------------
}
