namespace Dravok.Engine;

public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    internal bool activeSelfFlag = true;
    internal bool keepAcrossLoads;
    internal Scene scene;
    private string _tag = "Untagged";
    private int _layer;

    public GameObject(string name = "GameObject") : this(Scene.Active, name) { }

    internal GameObject(Scene scene, string name)
    {
        this.scene = scene;
        this.name = name;
        tf = new Transform();
        tf.Attach(this);
        components.Add(tf);
        scene.Register(this);
    }

    /// <summary>The transform even after destruction; for the engine's bookkeeping only.</summary>
    internal readonly Transform tf;

    public Transform transform { get { ThrowIfDestroyed(); return tf; } }

    /// <summary>True from a Destroy call on this object or an ancestor until the destroy happens.</summary>
    internal bool IsDoomed
    {
        get
        {
            // asked of every collider, behaviour and ray candidate each step: with nothing waiting to be
            // destroyed in the scene there is no tree to walk
            if (scene.pendingObjectDestroys == 0) return false;
            for (var t = tf; t != null; t = t.parentRaw)
                if (t.Owner!.destroyPending) return true;
            return false;
        }
    }

    public string tag
    {
        get { ThrowIfDestroyed(); return _tag; }
        set
        {
            ThrowIfDestroyed();
            var before = _tag;
            _tag = Tags.Check(value);
            scene.OnTagChanged(this, before, _tag);
        }
    }

    public int layer
    {
        get { ThrowIfDestroyed(); return _layer; }
        set { ThrowIfDestroyed(); if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value)); _layer = value; }
    }

    internal int RawLayer => _layer;
    internal string RawTag => _tag;

    public bool CompareTag(string t) => tag == t;

    public bool activeSelf { get { ThrowIfDestroyed(); return activeSelfFlag; } }

    public bool activeInHierarchy
    {
        get
        {
            ThrowIfDestroyed();
            return ShownRaw;
        }
    }

    /// <summary>Shown in the hierarchy; false once destroyed. For the engine, which may ask after the end.</summary>
    internal bool ShownRaw
    {
        get
        {
            if (destroyed) return false;
            // asked of every behaviour, particle system and trigger each frame, while objects are shown,
            // hidden or moved to other parents only now and then: kept until one is, anywhere in the scene
            int at = scene.shownStamp;
            if (_shownAt == at) return _shown;
            bool shown = true;
            for (var t = tf; t != null; t = t.parentRaw)
                if (!t.Owner!.activeSelfFlag) { shown = false; break; }
            _shown = shown;
            _shownAt = at;
            return shown;
        }
    }

    private int _shownAt = -1;
    private bool _shown;

    public bool KeptAcrossLoads => keepAcrossLoads;

    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (activeSelfFlag == value) return;
        bool before = activeInHierarchy;
        activeSelfFlag = value;
        scene.shownStamp++;
        bool after = activeInHierarchy;
        if (before != after) scene.OnHierarchyActivationChanged(this, after);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        ThrowIfDestroyed();
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    private void AddComponentInstance(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        c.Attach(this);
        components.Add(c);
        if (c is IPointerEnterHandler or IPointerExitHandler) scene.hoverStamp++;
        c.OnAttached();
        scene.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        ThrowIfDestroyed();
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        ThrowIfDestroyed();
        var list = new List<T>();
        foreach (var c in components)
            if (!c.destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !go.activeInHierarchy) return;
            foreach (var c in go.components)
                if (!c.destroyed && c is T t) list.Add(t);
            foreach (var child in go.transform.children) Collect(child.gameObject, list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        ThrowIfDestroyed();
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static GameObject? Find(string name) => Scene.Active.Find(name);
    public static GameObject? FindWithTag(string tag) => Scene.Active.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Scene.Active.FindGameObjectsWithTag(tag);
}

/// <summary>The tag table. Unknown tags are accepted: the game defines its own.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
    internal static string Check(string? t) => string.IsNullOrEmpty(t) ? Untagged : t;
}

/// <summary>
/// The layers the engine itself gives a meaning: an object's layer is a number from 0 to 31, and what the
/// other numbers stand for is the game's to name.
/// </summary>
public static class LayerMask
{
    public const int IgnoreRaycastLayer = 2;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
}
