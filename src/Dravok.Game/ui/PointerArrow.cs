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

/// <summary>The merge hint: a hand that drags from one item to the other, with a tap effect on the grid.</summary>
public class ArrowGuideFuse : MonoBehaviour
{
    public const float CycleTime = 1.5f;
    public Transform? target;
    public Vector3 StartPos;
    public HitEffectMaker? hitEffectmacker;
    private Tween? _tween;

    public bool IsMoving => _tween != null;

    protected override void Start() => StartPos = transform.localPosition;

    public void StartMoveFuse()
    {
        _tween.Kill();
        _tween = null;
        gameObject.SetActive(true);
        transform.localPosition = StartPos;
        Cycle();
    }

    private void Cycle()
    {
        (hitEffectmacker ?? HitEffectMaker.Instance).CreateMouseClickEffect(EffectType.Fuse);
        var to = target != null ? target.localPosition : StartPos;
        _tween = transform.DOLocalMove(to, CycleTime).SetUpdate(true).OnComplete(() =>
        {
            transform.localPosition = StartPos;
            Cycle();
        });
    }

    public void StopMoveNotice()
    {
        _tween.Kill();
        _tween = null;
        gameObject.SetActive(false);
    }

    protected override void OnDestroy() => _tween.Kill();
}
