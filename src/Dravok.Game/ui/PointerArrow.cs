using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.UI;

/// <summary>
/// The tutorial's moving arrow: it slides to its target each second and jumps back, with a tap effect at
/// a fixed point each cycle unless its type is Normal. Unscaled, so it moves while a prompt pauses play.
/// A start over a running arrow starts it afresh rather than adding a second pull.
/// </summary>
public class BossArrow : MonoBehaviour
{
    public const float CycleTime = 1f;
    public Transform? target;
    public Vector3 startPos;
    private bool _stored;
    public HitEffectMaker? HEM;
    public EffectType effectType = EffectType.Normal;
    private Tween? _tween;

    public bool IsMoving => _tween != null;

    public void StartMoveHandler()
    {
        _tween.Kill();
        _tween = null;
        if (!_stored)
        {
            _stored = true;
            startPos = transform.localPosition;
        }
        else
        {
            transform.localPosition = startPos;
        }
        gameObject.SetActive(true);
        Cycle();
    }

    private void Cycle()
    {
        if (effectType != EffectType.Normal) (HEM ?? HitEffectMaker.Instance).CreateMouseClickEffect(effectType);
        var to = target != null ? target.localPosition : startPos;
        _tween = transform.DOLocalMove(to, CycleTime).SetUpdate(true).OnComplete(() =>
        {
            transform.localPosition = startPos;
            Cycle();
        });
    }

    public void StopMoveHandler()
    {
        _tween.Kill();
        _tween = null;
        gameObject.SetActive(false);
    }

    protected override void OnDestroy() => _tween.Kill();
}

/// <summary>
/// The merge hint: a hand that drags from one item of the pair to the other, again and again, with a tap
/// effect where each drag starts. The hand is placed by its fingertip on the canvas, whatever its parents;
/// the pair is asked again at each drag, so the hand follows the items. Unscaled, so it moves while play waits.
/// </summary>
public class ArrowGuideFuse : MonoBehaviour
{
    public const float CycleTime = 1.5f;
    /// <summary>Part of each cycle the hand rests on the second item before it starts again.</summary>
    public const float RestPart = 0.2f;

    /// <summary>Where the fingertip is from the hand's centre, in canvas units (y up).</summary>
    public Vector2 TipOffset;
    /// <summary>The two cells the hand drags between now; none while the pair is not on the grid.</summary>
    public Func<(RectTransform from, RectTransform to)?>? Pair;
    public HitEffectMaker? hitEffectmacker;
    private Tween? _tween;

    public bool IsMoving => _tween != null;

    public void StartMoveFuse()
    {
        _tween.Kill();
        _tween = null;
        gameObject.SetActive(true);
        Cycle();
    }

    private void Cycle()
    {
        var rect = GetComponent<RectTransform>();
        var pair = Pair?.Invoke();
        if (rect == null || pair is not var (from, to) || !from.IsAlive || !to.IsAlive)
        {
            // nothing to drag yet: look again a cycle later
            float wait = 0;
            _tween = DOTween.To(() => wait, v => wait = v, 1f, CycleTime).SetUpdate(true).OnComplete(Cycle);
            return;
        }
        Vector2 a = from.worldCenter, b = to.worldCenter;
        PlaceTip(rect, a);
        var ring = (hitEffectmacker ?? HitEffectMaker.Instance).CreateMouseClickEffect(EffectType.Fuse);
        ring?.GetComponent<RectTransform>()?.SetWorldCenter(a);
        float k = 0;
        _tween = DOTween.To(() => k, v =>
        {
            k = v;
            PlaceTip(rect, Vector2.Lerp(a, b, Math.Min(v / (1 - RestPart), 1f)));
        }, 1f, CycleTime).SetUpdate(true).OnComplete(Cycle);
    }

    private void PlaceTip(RectTransform rect, Vector2 point) => rect.SetWorldCenter(point - TipOffset);

    public void StopMoveNotice()
    {
        _tween.Kill();
        _tween = null;
        gameObject.SetActive(false);
    }

    protected override void OnDestroy() => _tween.Kill();
}
