namespace Dravok.Engine;

public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    internal void Attach(GameObject go) => _gameObject = go;

    public GameObject gameObject { get { ThrowIfDestroyed(); return _gameObject!; } }
    public Transform transform => gameObject.transform;

    /// <summary>The owner even after destruction; for the engine's bookkeeping only.</summary>
    internal GameObject? Owner => _gameObject;

    /// <summary>True from a Destroy call on this component, its object or an ancestor until the destroy happens.</summary>
    internal bool IsDoomed => destroyPending || (_gameObject?.IsDoomed ?? false);

    public override string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Called by the engine when the component's object is really destroyed.</summary>
    internal virtual void OnEngineDestroy() { }
    /// <summary>Called once the component is on its object, before any of its scripts wake.</summary>
    internal virtual void OnAttached() { }
    internal virtual void OnActivationChanged(bool active) { }
}

/// <summary>A component whose enabled flag the engine honours for its callbacks.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool enabled
    {
        get { ThrowIfDestroyed(); return _enabled; }
        set
        {
            ThrowIfDestroyed();
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
        }
    }

    private protected virtual void OnEnabledChanged() { }

    /// <summary>The flag as it stands, for the engine, which may read it once the component is gone.</summary>
    internal bool EnabledRaw => _enabled;

    public bool isActiveAndEnabled => _enabled && IsAlive && Owner!.ShownRaw;
}
