using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.UI;

/// <summary>
/// The gold popup: "+N" shows, grows to <see cref="GrowTo"/> while it starts rising, and goes after
/// <see cref="GrowSeconds"/>. Each call restarts it from its resting place and size, on unscaled time.
/// </summary>
public class UpNotice : MonoBehaviour
{
    public const float GrowTo = 1.5f, GrowSeconds = 0.3f, RiseSeconds = 60f;
    public static readonly Vector3 RiseTo = new(0, 1968, 0);

    public Text? CountText;
    public Vector3 StartPos;

    // the popup under way, if any, and its two tweens, kept and played again at every popup
    private Tween? _rise, _grow;
    private Tween? _riseKept, _growKept;
    private Vector3 _startScale = Vector3.One;
    private bool _startKept;

    public void StartRollHandler(string GoldNumber)
    {
        ResetNotice();
        CountText ??= GetComponent<Text>();
        gameObject.SetActive(true);
        if (!_startKept)
        {
            StartPos = transform.localPosition;
            _startScale = transform.localScale;
            _startKept = true;
        }
        _rise = _riseKept?.Replay() ?? (_riseKept = transform.DOLocalMove(RiseTo, RiseSeconds).SetUpdate(true).OnComplete(ResetNotice));
        if (CountText != null) CountText.text = GoldNumber;
        _grow = _growKept?.Replay() ?? (_growKept = transform.DOScale(GrowTo, GrowSeconds).SetUpdate(true).OnComplete(ResetNotice));
    }

    /// <summary>Stops the popup and hides it at its resting place and size.</summary>
    public void ResetNotice()
    {
        if (_rise == null) return;
        _rise.Kill();
        _grow.Kill();
        _rise = _grow = null;
        transform.localPosition = StartPos;
        // a popup cut short at its full size would start the next one there
        transform.localScale = _startScale;
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        _rise.Kill();
        _grow.Kill();
    }
}
