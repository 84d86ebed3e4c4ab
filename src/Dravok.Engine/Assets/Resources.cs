namespace Dravok.Engine;

/// <summary>A named factory that builds an object tree; instantiated through the scene.</summary>
public sealed class Template
{
    private readonly Func<Scene, GameObject> _build;

    public Template(string name, Func<Scene, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>A template whose root is made here and filled by <paramref name="fill"/>.</summary>
    public Template(string name, Action<GameObject> fill)
        : this(name, s => { var go = new GameObject(s, name); fill(go); return go; }) { }

    public string Name { get; }
    public string name => Name;

    /// <summary>
    /// The root's scale as the template builds it (one until it is first built). A pool puts a reused
    /// object back to it, whatever scale the object was parked at.
    /// </summary>
    public System.Numerics.Vector3 LocalScale { get; private set; } = System.Numerics.Vector3.One;

    internal GameObject Build(Scene scene)
    {
        var go = _build(scene);
        LocalScale = go.transform.localScale;
        return go;
    }

    public override string ToString() => $"Template {Name}";
}

/// <summary>Text loaded by path.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text) { this.name = name; this.text = text; }
    public string name { get; }
    public string text { get; }
}

/// <summary>The registry of everything loadable by path: templates, sprites, clips, texts, settings.</summary>
public static class Resources
{
    // per thread: a test may swap a template in while another test's scene loads the real one; no other
    // thread reaches a thread's registry, so none waits on another's
    [ThreadStatic] private static Dictionary<string, object>? t_items;
    [ThreadStatic] private static Dictionary<string, Func<object?>>? t_lazy;
    private static Dictionary<string, object> s_items => t_items ??= new(StringComparer.Ordinal);
    private static Dictionary<string, Func<object?>> s_lazy => t_lazy ??= new(StringComparer.Ordinal);

    public static void Register(string path, object asset)
    {
        s_items[Normalize(path)] = asset;
        s_lazy.Remove(Normalize(path));
    }

    /// <summary>Registers an asset that is made on first load (sprites, synthesised sounds).</summary>
    public static void RegisterLazy(string path, Func<object?> make)
    {
        s_lazy[Normalize(path)] = make;
        s_items.Remove(Normalize(path));
    }

    public static void Unregister(string path)
    {
        s_items.Remove(Normalize(path));
        s_lazy.Remove(Normalize(path));
    }

    public static bool Has(string path) => s_items.ContainsKey(Normalize(path)) || s_lazy.ContainsKey(Normalize(path));

    public static T? Load<T>(string path) where T : class
    {
        var p = Normalize(path);
        if (s_items.TryGetValue(p, out var item)) return item as T;
        if (!s_lazy.TryGetValue(p, out var make)) return null;
        var made = make();
        if (made == null) return null;
        s_items[p] = made;
        s_lazy.Remove(p);
        return made as T;
    }

    /// <summary>Every asset of type T directly or deeper in the folder, ordered by path.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalize(folder);
        if (prefix.Length > 0 && !prefix.EndsWith('/')) prefix += "/";
        var paths = s_items.Keys.Concat(s_lazy.Keys).Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Distinct().OrderBy(k => k, StringComparer.Ordinal).ToList();
        var list = new List<T>();
        foreach (var p in paths) if (Load<T>(p) is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Drops made assets that can be made again; the caller collects garbage.</summary>
    public static void UnloadUnusedAssets() { }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
