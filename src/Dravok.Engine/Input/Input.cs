using System.Numerics;

namespace Dravok.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

public enum KeyCode { None, Escape, Space, Return, Backspace, Tab, Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z, UpArrow, DownArrow, LeftArrow, RightArrow, F1, F2, F3, F4, F5 }

/// <summary>
/// What the host reports for this frame: the mouse (also as touch 0) and keys. Screen y grows upward.
/// A host that sees every press and release queues them: each frame takes at most one change per
/// button or key from its queue, so a press and release between two frames show as a press in one
/// frame and a release in the next, never as nothing.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = new(), _down = new(), _up = new(), _now = new();
    private readonly bool[] _mouseHeld = new bool[3], _mouseDown = new bool[3], _mouseUp = new bool[3];
    private readonly Queue<bool>[] _mouseQueue = { new(), new(), new() };
    private readonly Dictionary<KeyCode, Queue<bool>> _keyQueue = new();
    private readonly List<KeyCode> _queuedKeys = new();
    private readonly List<Touch> _touches = new(1);
    private Vector2 _lastMouse;

    public Vector2 mousePosition { get; private set; }
    public IReadOnlyList<Touch> touches => _touches;

    /// <summary>A press (down) or release of mouse button 0, 1 or 2 as it happened, for the next frames.</summary>
    public void QueueMouseButton(int button, bool down)
    {
        if (button is >= 0 and < 3) _mouseQueue[button].Enqueue(down);
    }

    /// <summary>A key going down or up as it happened, for the next frames.</summary>
    public void QueueKey(KeyCode key, bool down)
    {
        if (key == KeyCode.None) return;
        if (!_keyQueue.TryGetValue(key, out var q)) _keyQueue[key] = q = new Queue<bool>();
        if (q.Count == 0) _queuedKeys.Add(key);
        q.Enqueue(down);
    }

    /// <summary>
    /// Called by the host once per frame before the scene steps, with what is held now. Queued
    /// changes come first; the held state decides a button or key whose queue is empty.
    /// </summary>
    public void BeginFrame(Vector2 mouse, bool leftHeld, bool rightHeld, IEnumerable<KeyCode> keysHeld)
    {
        for (int i = 0; i < 3; i++)
        {
            bool held = TakeChange(_mouseQueue[i], _mouseHeld[i], i == 0 ? leftHeld : i == 1 && rightHeld);
            _mouseDown[i] = held && !_mouseHeld[i];
            _mouseUp[i] = !held && _mouseHeld[i];
            _mouseHeld[i] = held;
        }

        _now.Clear();
        foreach (var k in keysHeld) _now.Add(k);
        for (int i = _queuedKeys.Count - 1; i >= 0; i--)
        {
            var key = _queuedKeys[i];
            var q = _keyQueue[key];
            bool held = TakeChange(q, _held.Contains(key), _now.Contains(key));
            if (held) _now.Add(key); else _now.Remove(key);
            if (q.Count == 0) _queuedKeys.RemoveAt(i);
        }
        _down.Clear(); _up.Clear();
        foreach (var k in _now) if (!_held.Contains(k)) _down.Add(k);
        foreach (var k in _held) if (!_now.Contains(k)) _up.Add(k);
        _held.Clear(); _held.UnionWith(_now);

        _touches.Clear();
        var delta = mouse - _lastMouse;
        if (_mouseDown[0]) _touches.Add(new Touch { fingerId = 0, position = mouse, phase = TouchPhase.Began });
        else if (_mouseHeld[0]) _touches.Add(new Touch { fingerId = 0, position = mouse, deltaPosition = delta, phase = delta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary });
        else if (_mouseUp[0]) _touches.Add(new Touch { fingerId = 0, position = mouse, deltaPosition = delta, phase = TouchPhase.Ended });
        _lastMouse = mouse;
        mousePosition = mouse;
    }

    /// <summary>The first queued change away from <paramref name="was"/>, else what is held now.</summary>
    private static bool TakeChange(Queue<bool> queue, bool was, bool heldNow)
    {
        if (queue.Count == 0) return heldNow;
        while (queue.Count > 0)
        {
            bool next = queue.Dequeue();
            if (next != was) return next;
        }
        // only repeats of the state it was already in
        return heldNow;
    }

    public bool GetKey(KeyCode k) => _held.Contains(k);
    public bool GetKeyDown(KeyCode k) => _down.Contains(k);
    public bool GetKeyUp(KeyCode k) => _up.Contains(k);
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && _mouseHeld[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && _mouseDown[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && _mouseUp[b];
}

public static class Input
{
    private static InputState S => Scene.Active.Input;
    public static Vector3 mousePosition => new(S.mousePosition, 0);
    public static int touchCount => S.touches.Count;
    public static Touch GetTouch(int i) => S.touches[i];
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
}
