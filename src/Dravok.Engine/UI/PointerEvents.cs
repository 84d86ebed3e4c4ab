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
    private Vector2? _lastMouse;
    private Vector2 _lastScreen;
    private int _lastCanvases = -1;
    private const float DragThreshold = 10f;

    public static bool IsPointerOverUI(Scene scene) => HitTest(scene, CanvasScaler.ScreenToReference(scene.Input.mousePosition)) != null;

    public void Step(Scene scene, FrameStage stage, float dt)
    {
        if (stage != FrameStage.Input) return;
        var input = scene.Input;
        bool buttons = input.GetMouseButtonDown(0) || input.GetMouseButtonUp(0) || input.GetMouseButton(0) && _pressed != null;
        var index = CanvasIndex.For(scene);
        index.Refresh(scene);
        var screen = Camera.ScreenSize;
        // a still pointer over an unchanged set of canvases keeps what it was over; only a move, a
        // button, a canvas coming or going or the hovered object leaving asks the canvases again
        bool still = _lastMouse == input.mousePosition && _lastScreen == screen && _lastCanvases == index.Version
            && (_hover == null || _hover.IsAlive && _hover.activeInHierarchy);
        if (still && !buttons) return;
        _lastMouse = input.mousePosition;
        _lastScreen = screen;
        _lastCanvases = index.Version;

        var refPos = CanvasScaler.ScreenToReference(input.mousePosition);
        var hit = index.Remember(refPos, HitTest(scene, refPos));
        if (hit == _hover && !buttons) return;
        Deliver(input, refPos, hit);
    }

    // apart from Step, so the events' closures are made only when there are events
    private void Deliver(InputState input, Vector2 refPos, GameObject? hit)
    {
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
        Canvas? topCanvas = null;
        int topOrder = int.MinValue;
        var index = CanvasIndex.For(scene);
        index.Refresh(scene);
        foreach (var canvas in index.Canvases)
        {
            if (canvas.destroyed || !canvas.enabled || canvas.sortingOrder < topOrder) continue;
            var go = canvas.Owner!;
            if (go.destroyed || !go.activeInHierarchy) continue;
            var found = Walk(go.tf, refPos);
            if (found == null) continue;
            // of canvases with the same order, the one later in the scene is drawn on top
            if (topCanvas != null && canvas.sortingOrder == topOrder && !CanvasIndex.IsLaterInScene(canvas, topCanvas)) continue;
            top = found; topCanvas = canvas; topOrder = canvas.sortingOrder;
        }
        return top;

        // the canvas object is known to be active: below it only each object's own flag counts
        static GameObject? Walk(Transform t, Vector2 p)
        {
            var go = t.Owner!;
            GameObject? last = null;
            Graphic? g = null;
            RectTransform? rt = null;
            bool masked = false, modal = false;
            foreach (var c in go.components)
            {
                if (c.destroyed) continue;
                if (g == null && c is Graphic gr) g = gr;
                else if (rt == null && c is RectTransform r) rt = r;
                else if (c is RectMask m && m.enabled) masked = true;
                else if (c is Modal d && d.enabled) modal = true;
            }
            // a dialog covers the whole canvas: whatever was found before it is under it
            if (modal) last = go;
            if (g != null && g.enabled && g.raycastTarget && rt != null && rt.worldRect.Contains(p)) last = go;
            if (masked && (rt == null || !rt.worldRect.Contains(p))) return last;
            var children = t.children;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (!child.Owner!.activeSelfFlag) continue;
                var found = Walk(child, p);
                if (found != null) last = found;
            }
            return last;
        }
    }
}

/// <summary>The scene's canvases, so that a hit test need not walk the whole scene to find them.</summary>
internal sealed class CanvasIndex : ISceneSystem
{
    private readonly ComponentRoster<Canvas> _roster = new();

    public List<Canvas> Canvases { get; private set; } = new();

    /// <summary>Goes up whenever a canvas comes or goes.</summary>
    public int Version => _roster.Version;

    public static CanvasIndex For(Scene scene)
    {
        var i = scene.GetSystem<CanvasIndex>();
        if (i != null) return i;
        i = new CanvasIndex();
        scene.AddSystem(i);
        return i;
    }

    internal static void Enlist(Canvas c)
    {
        if (Scene.HasActive) For(Scene.Active)._roster.Enlist(c);
    }

    public void Refresh(Scene scene)
    {
        // destroyed canvases are dropped once in a while rather than tracked one by one
        if (Canvases.Count > 0 && Canvases.Exists(static c => c.destroyed)) _roster.MarkDirty();
        Canvases = _roster.Items(scene, static s => For(s)._roster);
    }

    public void Step(Scene scene, FrameStage stage, float dt) { }

    private Vector2 _lastRef, _lastScreen;
    private int _lastVersion = -1;
    private GameObject? _lastHit;

    /// <summary>
    /// The hit test at the pointer, asked again only when the pointer moved, the window or the set of
    /// canvases changed, or the object found left; otherwise the last answer stands.
    /// </summary>
    public GameObject? AtPointer(Scene scene, Vector2 refPos)
    {
        Refresh(scene);
        var screen = Camera.ScreenSize;
        if (_lastVersion == Version && refPos == _lastRef && screen == _lastScreen
            && (_lastHit == null || _lastHit.IsAlive && _lastHit.activeInHierarchy))
            return _lastHit;
        return Remember(refPos, PointerEvents.HitTest(scene, refPos));
    }

    /// <summary>Keeps a fresh hit test at the pointer for <see cref="AtPointer"/>.</summary>
    public GameObject? Remember(Vector2 refPos, GameObject? hit)
    {
        _lastRef = refPos;
        _lastScreen = Camera.ScreenSize;
        _lastVersion = Version;
        _lastHit = hit;
        return hit;
    }

    /// <summary>True when <paramref name="a"/>'s object comes after <paramref name="b"/>'s depth first from the roots (or is the same object, added later).</summary>
    public static bool IsLaterInScene(Canvas a, Canvas b)
    {
        var ga = a.Owner!;
        var gb = b.Owner!;
        if (ga == gb) return ga.components.IndexOf(a) > ga.components.IndexOf(b);
        var pa = Path(ga.tf);
        var pb = Path(gb.tf);
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i] > pb[i];
        return pa.Count > pb.Count; // a lies below b

        static List<int> Path(Transform t)
        {
            var path = new List<int>();
            for (; t != null; t = t.parentRaw!) path.Add(t.GetSiblingIndex());
            path.Reverse();
            return path;
        }
    }
}
