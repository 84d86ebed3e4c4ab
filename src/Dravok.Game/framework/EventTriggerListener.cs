using Dravok.Engine;

namespace Dravok.Game.Framework;

/// <summary>
/// Pointer-event adapter of a UI object: each event calls its callback with the object. One adapter per
/// object; <see cref="Get"/> hands back the one already there, callbacks and all.
/// </summary>
public class EventTriggerListener : MonoBehaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Action<GameObject>? onClick, onDown, onEnter, onExit, onUp, onSelect;

    public static EventTriggerListener Get(GameObject go) => go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();

    public void OnPointerClick(PointerEventData e) => onClick?.Invoke(gameObject);

    // a press selects the object, as nothing else in the interface does
    public void OnPointerDown(PointerEventData e)
    {
        onDown?.Invoke(gameObject);
        OnSelect();
    }

    public void OnPointerUp(PointerEventData e) => onUp?.Invoke(gameObject);
    public void OnPointerEnter(PointerEventData e) => onEnter?.Invoke(gameObject);
    public void OnPointerExit(PointerEventData e) => onExit?.Invoke(gameObject);
    public void OnSelect() => onSelect?.Invoke(gameObject);
}
