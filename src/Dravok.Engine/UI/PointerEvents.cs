using System.Numerics;

namespace Dravok.Engine;

/// <summary>Maps the window to the 720×1280 reference space: uniform fit, centred.</summary>
public static class CanvasScaler
{
    public static float Scale
    {
        get
        {
            var s = Camera.ScreenSize;
            return MathF.Min(s.X / RectTransform.ReferenceWidth, s.Y / RectTransform.ReferenceHeight);
        }
    }

    /// <summary>Screen pixel of the reference origin (bottom-left), y up.</summary>
    public static Vector2 Origin
    {
        get
        {
            var s = Camera.ScreenSize;
            float k = Scale;
            return new Vector2((s.X - RectTransform.ReferenceWidth * k) / 2, (s.Y - RectTransform.ReferenceHeight * k) / 2);
        }
    }

    public static Vector2 ScreenToReference(Vector2 screen) => (screen - Origin) / Scale;
    public static Vector2 ReferenceToScreen(Vector2 reference) => reference * Scale + Origin;
}

public sealed class PointerEventData
{
    public Vector2 position;        // screen, y up
    public Vector2 referencePosition; // canvas reference space
    public Vector2 delta;
    public GameObject? pointerPress;
    public GameObject? pointerEnter;
    public GameObject? pointerDrag;
    public int pointerId;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler { void OnDrop(PointerEventData e); }

/// <summary>Hit-tests the canvas in draw order and sends pointer events; runs first in the frame.</summary>
public sealed class PointerEvents : ISceneSystem
{
    private GameObject? _pressed, _hover, _dragging;
    private Vector2 _pressPos;
    private const float DragThreshold = 10f;

    public static bool IsPointerOverUI(Scene scene) => HitTest(scene, CanvasScaler.ScreenToReference(scene.Input.mousePosition)) != null;

    public void Step(Scene scene, FrameStage stage, float dt)
    {
        if (stage != FrameStage.Input) return;
        var input = scene.Input;
        var refPos = CanvasScaler.ScreenToReference(input.mousePosition);
        var hit = HitTest(scene, refPos);
        var data = new PointerEventData { position = input.mousePosition, referencePosition = refPos, pointerEnter = hit };

        if (hit != _hover)
        {
            if (_hover != null && _hover.IsAlive) Send<IPointerExitHandler>(_hover, h => h.OnPointerExit(data));
            _hover = hit;
            if (hit != null) Send<IPointerEnterHandler>(hit, h => h.OnPointerEnter(data));
        }

        if (input.GetMouseButtonDown(0))
        {
            _pressed = hit != null ? Target<IPointerDownHandler, IPointerClickHandler>(hit) : null;
            _pressPos = input.mousePosition;
            data.pointerPress = _pressed;
            if (hit != null) Send<IPointerDownHandler>(hit, h => h.OnPointerDown(data));
        }
        else if (input.GetMouseButton(0) && _pressed != null)
        {
            data.pointerPress = _pressed;
            if (_dragging == null && Vector2.Distance(_pressPos, input.mousePosition) > DragThreshold)
            {
                _dragging = _pressed;
                data.pointerDrag = _dragging;
                Send<IBeginDragHandler>(_dragging, h => h.OnBeginDrag(data));
            }
            if (_dragging != null && _dragging.IsAlive)
            {
                data.pointerDrag = _dragging;
                Send<IDragHandler>(_dragging, h => h.OnDrag(data));
            }
        }
        else if (input.GetMouseButtonUp(0))
        {
            var pressed = _pressed;
            data.pointerPress = pressed;
            if (pressed != null && pressed.IsAlive) Send<IPointerUpHandler>(pressed, h => h.OnPointerUp(data));
            if (_dragging != null)
            {
                data.pointerDrag = _dragging;
                if (hit != null) Send<IDropHandler>(hit, h => h.OnDrop(data));
                if (_dragging.IsAlive) Send<IEndDragHandler>(_dragging, h => h.OnEndDrag(data));
            }
            else if (pressed != null && pressed.IsAlive && hit != null && Target<IPointerDownHandler, IPointerClickHandler>(hit) == pressed)
            {
                Send<IPointerClickHandler>(pressed, h => h.OnPointerClick(data));
            }
            _pressed = null;
            _dragging = null;
        }
    }

    private static GameObject? Target<TA, TB>(GameObject hit) where TA : class where TB : class
    {
        for (var t = hit.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<TA>() != null || t.gameObject.GetComponent<TB>() != null) return t.gameObject;
        return hit;
    }

    /// <summary>Sends to the first object up the parent chain that handles the event.</summary>
    internal static void Send<T>(GameObject go, Action<T> call) where T : class
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var handlers = t.gameObject.GetComponents<T>();
            if (handlers.Length == 0) continue;
            foreach (var h in handlers)
            {
                if (h is Behaviour b && !b.enabled) continue;
                try { call(h); }
                catch (Exception ex) { Log.Exception(ex, $"pointer event {typeof(T).Name}"); }
            }
            return;
        }
    }

    /// <summary>The topmost raycast target under the reference point, in draw order.</summary>
    public static GameObject? HitTest(Scene scene, Vector2 refPos)
    {
        GameObject? top = null;
        int topOrder = int.MinValue;
        foreach (var canvas in scene.FindAll<Canvas>())
        {
            if (!canvas.enabled || canvas.sortingOrder < topOrder) continue;
            var found = Walk(canvas.transform, refPos);
            if (found != null) { top = found; topOrder = canvas.sortingOrder; }
        }
        return top;

        static GameObject? Walk(Transform t, Vector2 p)
        {
            var go = t.gameObject;
            if (!go.activeInHierarchy) return null;
            GameObject? last = null;
            var g = go.GetComponent<Graphic>();
            var rt = go.GetComponent<RectTransform>();
            if (g != null && g.enabled && g.raycastTarget && rt != null && rt.worldRect.Contains(p)) last = go;
            foreach (var c in t.Children())
            {
                var found = Walk(c, p);
                if (found != null) last = found;
            }
            return last;
        }
    }
}
