namespace Dravok.Engine;

/// <summary>Thrown when game code touches an object after it was destroyed.</summary>
public sealed class MissingReferenceException : InvalidOperationException
{
    public MissingReferenceException(string what)
        : base($"The object of type '{what}' has been destroyed but you are still trying to access it.") { }
}

/// <summary>Base of everything that lives in a scene: game objects and components.</summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private string _name = "";

    protected EngineObject() { InstanceId = Interlocked.Increment(ref s_nextId); }

    /// <summary>Never reused, even after the object is destroyed.</summary>
    public int InstanceId { get; }
    public int GetInstanceID() => InstanceId;

    internal bool destroyed;
    internal bool destroyPending;
    /// <summary>Set while its destroy runs (OnDisable, OnDestroy), so a destroy from there does nothing.</summary>
    internal bool dying;

    /// <summary>False once destroyed (at the end of the frame for Destroy, at once for DestroyImmediate).</summary>
    public bool IsAlive => !destroyed;

    public virtual string name
    {
        get { ThrowIfDestroyed(); return _name; }
        set { ThrowIfDestroyed(); _name = value ?? ""; }
    }

    internal string RawName => _name;

    protected internal void ThrowIfDestroyed()
    {
        if (destroyed) throw new MissingReferenceException(GetType().Name);
    }

    /// <summary>An object reads as false when it is null or destroyed.</summary>
    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override string ToString() => destroyed ? "null" : $"{_name} ({GetType().Name})";

    public static void Destroy(EngineObject? obj) => Scene.Active.Destroy(obj);
    public static void Destroy(EngineObject? obj, float delay) => Scene.Active.Destroy(obj, delay);
    public static void DestroyImmediate(EngineObject? obj) => Scene.Active.DestroyImmediate(obj);
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        if (obj is GameObject go) go.keepAcrossLoads = true;
        else if (obj is Component c) c.gameObject.keepAcrossLoads = true;
    }

    public static GameObject Instantiate(Template template) => Scene.Active.Instantiate(template, null, null, null);
    public static GameObject Instantiate(Template template, Transform? parent) => Scene.Active.Instantiate(template, null, null, parent);
    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
        => Scene.Active.Instantiate(template, position, rotation, null);
    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent)
        => Scene.Active.Instantiate(template, position, rotation, parent);

    public static T? FindFirst<T>() where T : Component => Scene.Active.FindFirst<T>();
    public static T? FindObjectOfType<T>() where T : Component => Scene.Active.FindFirst<T>();
}
