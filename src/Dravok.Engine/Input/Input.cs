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

/// <summary>What the host reports for this frame: the mouse (also as touch 0) and keys. Screen y grows upward.</summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = new(), _down = new(), _up = new();
    private readonly bool[] _mouseHeld = new bool[3], _mouseDown = new bool[3], _mouseUp = new bool[3];
    private readonly List<Touch> _touches = new(1);
    private Vector2 _lastMouse;

    public Vector2 mousePosition { get; private set; }
    public IReadOnlyList<Touch> touches => _touches;

    /// <summary>Called by the host once per frame before the scene steps.</summary>
    public void BeginFrame(Vector2 mouse, bool leftHeld, bool rightHeld, IEnumerable<KeyCode> keysHeld)
    {
        var held = new[] { leftHeld, rightHeld, false };
        for (int i = 0; i < 3; i++)
        {
            _mouseDown[i] = held[i] && !_mouseHeld[i];
            _mouseUp[i] = !held[i] && _mouseHeld[i];
            _mouseHeld[i] = held[i];
        }
        var now = new HashSet<KeyCode>(keysHeld);
        _down.Clear(); _up.Clear();
        foreach (var k in now) if (!_held.Contains(k)) _down.Add(k);
        foreach (var k in _held) if (!now.Contains(k)) _up.Add(k);
        _held.Clear(); _held.UnionWith(now);

        _touches.Clear();
        var delta = mouse - _lastMouse;
        if (_mouseDown[0]) _touches.Add(new Touch { fingerId = 0, position = mouse, phase = TouchPhase.Began });
        else if (_mouseHeld[0]) _touches.Add(new Touch { fingerId = 0, position = mouse, deltaPosition = delta, phase = delta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary });
        else if (_mouseUp[0]) _touches.Add(new Touch { fingerId = 0, position = mouse, deltaPosition = delta, phase = TouchPhase.Ended });
        _lastMouse = mouse;
        mousePosition = mouse;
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
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
}
