using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Items;

/// <summary>A drop box falling from above the screen onto its cell.</summary>
public class DropItemMove : MonoBehaviour
{
    /// <summary>How far above its cell a box starts, in canvas units.</summary>
    public const float FallHeight = 1200;
    public const float FlightTime = 0.6f;

    public Tweener? tweener;
    public RectTransform? rectTransform;

    /// <summary>
    /// Flies the box onto <paramref name="target"/> on unscaled time (it falls while the game is paused),
    /// then calls back with the cell number and frees the box for the pool.
    /// </summary>
    public void MoveToTargetHandler(RectTransform target, int index, Action<int>? callback)
    {
        rectTransform ??= GetComponent<RectTransform>();
        transform.localScale = Vector3.One;
        transform.localRotation = Quaternion.Identity;
        tweener?.Kill();
        if (rectTransform == null)
        {
            callback?.Invoke(index);
            gameObject.SetActive(false);
            return;
        }
        rectTransform.SetWorldCenter(target.worldCenter + new Vector2(0, FallHeight));
        tweener = rectTransform.DOMoveTo(target, FlightTime).SetUpdate(true).OnComplete(() =>
        {
            tweener = null;
            callback?.Invoke(index);
            gameObject.SetActive(false);
        });
    }
}

/// <summary>A landed box showing its level until it opens into the item.</summary>
public class ItemDropInfo : MonoBehaviour
{
    public const float Wait = 3f;
    public const float NewPlayerWait = 1.5f;
    public const float ShakeTime = 0.5f;

    public Text? DropItemLvText;
    public Button? TriggerButton;
    public int PosIndex = -1;

    private Tweener? _wait, _shakeRotation, _shakePosition;
    private Action<ItemDropInfo>? _opened;
    private bool _opening;

    /// <summary>
    /// Shows the level in its cell; a purchase opens at once, a timed drop after its wait or a tap, with a
    /// short shake. <paramref name="opened"/> is called once, when the item is due.
    /// </summary>
    public void DropDataInit(int index, string lv, bool isAppoint, bool newPlayer, Action<ItemDropInfo> opened)
    {
        PosIndex = index;
        _opened = opened;
        _opening = false;
        transform.localPosition = Vector3.Zero;
        transform.localScale = Vector3.One;
        transform.localRotation = Quaternion.Identity;
        var rt = GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition = Vector2.Zero;
        if (DropItemLvText != null) DropItemLvText.text = lv;
        TriggerButton?.onClick.RemoveAllListeners();
        if (isAppoint)
        {
            CommonHandler(true);
            return;
        }
        // a scale tween to the scale it has is the wait, so it runs on unscaled time like the rest
        _wait = transform.DOScale(transform.localScale, newPlayer ? NewPlayerWait : Wait).SetUpdate(true).OnComplete(() =>
        {
            _wait = null;
            CommonHandler(false);
        });
        TriggerButton?.onClick.AddListener(() =>
        {
            _wait?.Kill();
            _wait = null;
            CommonHandler(false);
        });
    }

    /// <summary>Opens the view: at once for a purchase, else after a shake. A second call does nothing.</summary>
    public void CommonHandler(bool isAppoint)
    {
        if (_opening) return;
        _opening = true;
        TriggerButton?.onClick.RemoveAllListeners();
        if (isAppoint)
        {
            Open();
            return;
        }
        _shakeRotation = transform.DOShakeRotation(ShakeTime, new Vector3(10, 10, 10), 15, 180, false).SetUpdate(true);
        _shakePosition = transform.DOShakePosition(ShakeTime, new Vector3(10, 10, 10), 15, 180, false, true).SetUpdate(true).OnComplete(Open);
    }

    private void Open()
    {
        _shakeRotation?.Kill();
        _shakePosition?.Kill();
        _shakeRotation = _shakePosition = null;
        var opened = _opened;
        _opened = null;
        gameObject.SetActive(false);
        opened?.Invoke(this);
    }
}
