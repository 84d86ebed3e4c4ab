using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.UI;

/// <summary>
/// The boss button's breathing pulse: starting it shows the button, stopping it hides it. A start while
/// it runs does nothing. Unscaled, so it keeps breathing while play is paused.
/// </summary>
public class BossAniCtrl : MonoBehaviour
{
    public Vector3 startScale = new(0.7f, 0.7f, 0.7f);
    public bool isOpen;
    private Tween? _tween;

    public void BreathingAniHandler()
    {
        if (isOpen) return;
        isOpen = true;
        gameObject.SetActive(true);
        _tween = transform.DOScale(1f, 0.5f).SetUpdate(true).OnComplete(() =>
        {
            transform.localScale = startScale;
            isOpen = false;
            BreathingAniHandler();
        });
    }

    public void StopAniHandler()
    {
        if (!isOpen) return;
        isOpen = false;
        _tween.Kill();
        _tween = null;
        transform.localScale = startScale;
        gameObject.SetActive(false);
    }

    protected override void OnDestroy() => _tween.Kill();
}

/// <summary>The boss-coming banner: its two halves slide to their marks, then it hides itself.</summary>
public class BossComing : MonoBehaviour
{
    public Transform? leftBorder, rightBorder, leftBorderTarget, rightBorderTarget;
    public Vector3 leftBorderPos, rightBorderPos;
    /// <summary>Idle; a start while the banner runs does nothing.</summary>
    public bool isFinish = true;
    private bool _stored;
    private Tween? _left, _right;

    public void StartShowNoticeHandler()
    {
        if (!isFinish || leftBorder == null || rightBorder == null || leftBorderTarget == null || rightBorderTarget == null) return;
        isFinish = false;
        if (!_stored)
        {
            _stored = true;
            leftBorderPos = leftBorder.localPosition;
            rightBorderPos = rightBorder.localPosition;
        }
        gameObject.SetActive(true);
        _left = leftBorder.DOLocalMove(leftBorderTarget.localPosition, 1.5f).SetUpdate(true);
        _right = rightBorder.DOLocalMove(rightBorderTarget.localPosition, 1.5f).SetUpdate(true).OnComplete(() =>
        {
            _left.Kill();
            _right.Kill();
            isFinish = true;
            leftBorder.localPosition = leftBorderPos;
            rightBorder.localPosition = rightBorderPos;
            gameObject.SetActive(false);
        });
    }

    protected override void OnDestroy()
    {
        _left.Kill();
        _right.Kill();
    }
}

/// <summary>A red dot that bounces while shown, on unscaled time.</summary>
public class RedDot : MonoBehaviour
{
    public float Height = 6f;
    public bool animate;
    private Vector3 _rest;
    private bool _restKept;

    public void Show(bool on)
    {
        if (!_restKept)
        {
            _restKept = true;
            _rest = transform.localPosition;
        }
        animate = on;
        if (!on) transform.localPosition = _rest;
        gameObject.SetActive(on);
    }

    protected override void Update()
    {
        if (!animate) return;
        float y = MathF.Abs(MathF.Sin(Time.unscaledTime * MathF.PI * 1.5f)) * Height;
        transform.localPosition = _rest + new Vector3(0, y, 0);
    }
}

/// <summary>A kit in the knapsack: it wobbles and hands its press to the HUD.</summary>
public class KitIcon : MonoBehaviour
{
    public Button? KitButton;
    public Transform? anim;
    private Tween? _wobble;
    private Action<KitIcon>? _pressed;

    public void RewardKitInit(Action<KitIcon> pressed)
    {
        _pressed = pressed;
        KitButton ??= GetComponent<Button>();
        KitButton?.onClick.RemoveAllListeners();
        KitButton?.onClick.AddListener(() => _pressed?.Invoke(this));
        _wobble.Kill();
        var target = anim ?? transform;
        target.localRotation = Quaternion.Identity;
        _wobble = target.DOShakeRotation(1f, new Vector3(8, 0, 8), 8, 360, false).SetUpdate(true).SetLoops(-1);
    }

    protected override void OnDisable()
    {
        _wobble.Kill();
        _wobble = null;
    }
}
