namespace Dravok.Engine;

/// <summary>
/// Listeners called in the order they were added. Each call works on a copy of the list, so a listener
/// may add or remove listeners; one that throws is logged and the rest still run.
/// </summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action call) { if (call != null) _listeners.Add(call); }
    public void RemoveListener(Action call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { Log.Exception(ex, "UI event listener"); }
        }
    }
}

/// <summary>Listeners taking the new value; same rules as <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> call) { if (call != null) _listeners.Add(call); }

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { Log.Exception(ex, "UI event listener"); }
        }
    }
}

public sealed class ButtonClickedEvent : UIEvent { }
public sealed class SliderEvent : UIEvent<float> { }
public sealed class ToggleEvent : UIEvent<bool> { }
