using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.UI;

/// <summary>
/// The idle hint: a hand swiping side to side for <see cref="ShowSeconds"/>, then SlideMoveFinish. The top
/// bar starts and stops it on ShowSlideMove and StopSlideMove.
/// </summary>
public class SlideNotice : MonoBehaviour
{
    public const float ShowSeconds = 3f;

    /// <summary>The child "Hand"'s swing.</summary>
    public HandSwipe? hand;

    private Tween? _timer;

    protected override void Awake()
    {
        hand ??= transform.Find("Hand")?.gameObject.GetComponent<HandSwipe>();
        gameObject.SetActive(false);
    }

    public void StartMoveNoticeHandler()
    {
        gameObject.SetActive(true);
        if (hand != null) hand.enabled = true;
        _timer.Kill();
        // a scale tween to the scale it has, used as an unscaled timer
        _timer = transform.DOScale(1f, ShowSeconds).SetUpdate(true).OnComplete(() =>
        {
            StopMoveHandler();
            EventCenter.Broadcast(EventDefine.SlideMoveFinish);
        });
    }

    public void StopMoveHandler()
    {
        _timer.Kill();
        _timer = null;
        if (hand != null) hand.enabled = false;
        gameObject.SetActive(false);
    }

    protected override void OnDestroy() => _timer.Kill();
}

/// <summary>Swings its object left and right about where it rests, on unscaled time, while enabled.</summary>
public class HandSwipe : MonoBehaviour
{
    public float Reach = 140f, Period = 1.2f;
    private Vector3 _rest;
    private bool _restKept;
    private float _since;

    protected override void OnEnable()
    {
        if (!_restKept)
        {
            _rest = transform.localPosition;
            _restKept = true;
        }
        _since = 0;
    }

    protected override void Update()
    {
        _since += Time.unscaledDeltaTime;
        float x = MathF.Sin(_since / Period * MathF.Tau) * Reach;
        transform.localPosition = _rest + new Vector3(x, 0, 0);
    }

    protected override void OnDisable()
    {
        if (_restKept) transform.localPosition = _rest;
    }
}
