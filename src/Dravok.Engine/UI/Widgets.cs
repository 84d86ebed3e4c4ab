using System.Numerics;

namespace Dravok.Engine;

public enum Transition { None, SpriteSwap }

public enum SelectionState { Normal, Pressed, Disabled }

/// <summary>The sprites a control shows instead of its image's own; none keeps the normal one.</summary>
public struct SpriteState
{
    public Sprite? pressedSprite;
    public Sprite? disabledSprite;
}

/// <summary>
/// Base of the controls: they answer the pointer only while interactable, enabled and active. With a
/// sprite swap the target image shows the pressed or disabled sprite over its own.
/// </summary>
public abstract class Selectable : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private bool _held, _inside;
    private Transition _transition;
    private SpriteState _spriteState;

    /// <summary>The graphic that takes the pointer hits; by default the first one on this object.</summary>
    public Graphic? targetGraphic;

    public Image? image => targetGraphic as Image;

    public bool interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyState(); }
    }

    public Transition transition
    {
        get => _transition;
        set { _transition = value; ApplyState(); }
    }

    public SpriteState spriteState
    {
        get => _spriteState;
        set { _spriteState = value; ApplyState(); }
    }

    public bool IsInteractable() => _interactable && isActiveAndEnabled;

    /// <summary>Pressed only while the pointer that went down on it is still over it.</summary>
    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled : _held && _inside ? SelectionState.Pressed : SelectionState.Normal;

    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => ApplyState();

    protected internal override void OnDisable()
    {
        // a press does not survive being hidden
        _held = _inside = false;
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEventData e) { _held = true; _inside = true; ApplyState(); }
    public virtual void OnPointerUp(PointerEventData e) { _held = false; ApplyState(); }
    public virtual void OnPointerEnter(PointerEventData e) { _inside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData e) { _inside = false; ApplyState(); }

    private void ApplyState()
    {
        var img = image;
        if (img == null || !img.IsAlive) return;
        if (_transition != Transition.SpriteSwap)
        {
            img.overrideSprite = null;
            return;
        }
        // while hidden the state reads as disabled; what shows is set again on enable
        if (!isActiveAndEnabled && _interactable) { img.overrideSprite = null; return; }
        img.overrideSprite = currentSelectionState switch
        {
            SelectionState.Pressed => _spriteState.pressedSprite,
            SelectionState.Disabled => _spriteState.disabledSprite,
            _ => null,
        };
    }
}

/// <summary>Calls its listeners when clicked (pressed and released on it).</summary>
public class Button : Selectable, IPointerClickHandler
{
    public ButtonClickedEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between two bounds shown by a fill rect and a handle (their anchors follow the value); the
/// pointer sets it by pressing or dragging on the slider.
/// </summary>
public class Slider : Selectable, IDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _whole;

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public SliderEvent onValueChanged { get; } = new();

    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => this.value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void UpdateVisuals()
    {
        float n = normalizedValue;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reversed = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (fillRect != null && fillRect.IsAlive)
        {
            // the fill spans from the start edge to the value
            var lo = Vector2.Zero; var hi = Vector2.One;
            if (vertical) { if (reversed) lo.Y = 1f - n; else hi.Y = n; }
            else { if (reversed) lo.X = 1f - n; else hi.X = n; }
            fillRect.anchorMin = lo;
            fillRect.anchorMax = hi;
        }
        if (handleRect != null && handleRect.IsAlive)
        {
            float at = reversed ? 1f - n : n;
            handleRect.anchorMin = vertical ? new Vector2(0, at) : new Vector2(at, 0);
            handleRect.anchorMax = vertical ? new Vector2(1, at) : new Vector2(at, 1);
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        FollowPointer(e);
    }

    public void OnDrag(PointerEventData e) => FollowPointer(e);

    private void FollowPointer(PointerEventData e)
    {
        if (!IsInteractable()) return;
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.worldRect;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reversed = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        float n = vertical
            ? (r.height > 0 ? (e.referencePosition.Y - r.y) / r.height : 0f)
            : (r.width > 0 ? (e.referencePosition.X - r.x) / r.width : 0f);
        normalizedValue = reversed ? 1f - n : n;
    }
}

/// <summary>An on/off switch; its check mark graphic is shown while on. Clicking flips it.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;
    private ToggleGroup? _group;

    public Graphic? graphic;
    public ToggleEvent onValueChanged { get; } = new();

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_group != null && _isOn) _group.NotifyOn(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    private void Set(bool on, bool notify)
    {
        if (on == _isOn) { Show(); return; }
        _isOn = on;
        Show();
        if (on) _group?.NotifyOn(this);
        if (notify) onValueChanged.Invoke(on);
    }

    private void Show()
    {
        if (graphic != null && graphic.IsAlive) graphic.enabled = _isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        // in a group that must keep one on, the one that is on stays on
        if (_isOn && _group != null && !_group.allowSwitchOff) return;
        isOn = !_isOn;
    }

    protected internal override void Awake()
    {
        base.Awake();
        Show();
    }

    protected internal override void OnDestroy() => _group?.Unregister(this);
}

/// <summary>Keeps at most one of its toggles on.</summary>
public class ToggleGroup : MonoBehaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsAlive && t.isOn) t.isOn = false;
    }
}
