using System.Numerics;

namespace Dravok.Engine;

/// <summary>A stage of the frame that an engine system (physics, tweens, animation) can join.</summary>
public enum FrameStage { Input, FixedStep, AfterUpdate, AfterTimers, BeforeDestroy }

public interface ISceneSystem
{
    void Step(Scene scene, FrameStage stage, float dt);
}

/// <summary>
/// The one game scene: its objects, clocks, timers and routines, and the frame order.
/// </summary>
public sealed class Scene
{
    // a thread sees only the scene it made or chose: one with none (a worker, another test) sees none
    [ThreadStatic] private static Scene? t_active;

    /// <summary>The scene game code on this thread talks to: the last one made or set here.</summary>
    public static Scene Active
    {
        get => t_active ?? throw new InvalidOperationException("No active scene.");
        set => t_active = value;
    }

    public static bool HasActive => t_active != null;

    /// <summary>The active scene, or null outside any: one read of the thread's slot.</summary>
    internal static Scene? ActiveOrNull => t_active;

    public Scene(string name = "Game")
    {
        Name = name;
        Timers = new TimerQueue(this);
        Routines = new RoutineRunner(this);
        t_active = this;
    }

    public string Name { get; }
    public GameTime Time { get; } = new();
    public TimerQueue Timers { get; }
    public RoutineRunner Routines { get; }
    public InputState Input { get; } = new();
    /// <summary>How the host shows this scene (its frame rate, the world's render scale).</summary>
    public DisplaySettings Display { get; } = new();

    // what the objects' kept answers were worked out at: each goes up when what they hang on changes in this scene
    /// <summary>An object was shown or hidden, or changed parents: every object works out again whether it is shown.</summary>
    internal int shownStamp;
    /// <summary>A body came or went or an object changed parents: colliders find their body again.</summary>
    internal int bodyStamp;
    /// <summary>A component that hears the pointer come and go was added: colliders look again whether they lead to one.</summary>
    internal int hoverStamp;

    // the values of SceneLocal statics: a run's state kept with the run
    /// <summary>The scene's own values of every <see cref="SceneLocal{T}"/>, each at that local's place.</summary>
    internal object?[] LocalSlots = [];

    private readonly List<Transform> _roots = new();
    private readonly List<GameObject> _all = new();
    private readonly List<MonoBehaviour> _behaviours = new();
    private readonly List<MonoBehaviour> _pendingStart = new();
    private readonly List<(EngineObject obj, double due)> _delayedDestroys = new();
    private readonly List<EngineObject> _destroyQueue = new();
    /// <summary>Objects marked for destruction and not yet destroyed; while none are, nothing is doomed.</summary>
    internal int pendingObjectDestroys;
    private readonly List<ISceneSystem> _systems = new();
    // a snapshot taken only when the list changed, so a frame walks the systems without copying them
    private ISceneSystem[] _systemsNow = [];
    private readonly List<MonoBehaviour> _iter = new();
    private readonly LiveSet<MonoBehaviour> _updating = new(), _lateUpdating = new(), _fixedUpdating = new();
    private readonly Dictionary<string, List<GameObject>> _tagged = new();
    private bool _inStep;
    private List<Component>? _building;
    private int _buildDepth;

    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool HasQuit { get; private set; }

    public IReadOnlyList<Transform> Roots => _roots;
    public int ObjectCount => _all.Count;
    public IReadOnlyList<GameObject> AllObjects => _all;

    public void AddSystem(ISceneSystem system)
    {
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        _systemsNow = _systems.ToArray();
    }
    // asked at every ray and every frame's sync: a walk of the kept array, not of the list
    public T? GetSystem<T>() where T : class, ISceneSystem
    {
        var systems = _systemsNow;
        for (int i = 0; i < systems.Length; i++)
            if (systems[i] is T t) return t;
        return null;
    }

    // ---- registration -------------------------------------------------------

    internal void Register(GameObject go)
    {
        _all.Add(go);
        _roots.Add(go.transform);
    }

    internal void OnTagChanged(GameObject go, string before, string after)
    {
        if (before == after) return;
        if (before != Tags.Untagged && _tagged.TryGetValue(before, out var old)) old.Remove(go);
        if (after == Tags.Untagged) return;
        if (!_tagged.TryGetValue(after, out var list)) _tagged[after] = list = new List<GameObject>(2);
        list.Add(go);
    }

    /// <summary>Whether a behaviour is in the per-frame walks: awake, enabled and shown.</summary>
    private void Track(MonoBehaviour mb, bool on)
    {
        var cb = mb.callbacks;
        if (cb.Update) _updating.Set(mb, on);
        if (cb.LateUpdate) _lateUpdating.Set(mb, on);
        if (cb.FixedUpdate) _fixedUpdating.Set(mb, on);
    }

    internal int RootIndex(Transform t) => _roots.IndexOf(t);
    internal void SetRootIndex(Transform t, int index)
    {
        _roots.Remove(t);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), t);
    }
    internal void AddRoot(Transform t) => _roots.Add(t);
    internal void RemoveRoot(Transform t) => _roots.Remove(t);

    internal void OnComponentAdded(Component c)
    {
        if (c is not MonoBehaviour mb) return;
        _behaviours.Add(mb);
        if (_building != null) { _building.Add(mb); return; }
        if (mb.Owner!.ShownRaw) Wake(mb);
    }

    private void Wake(MonoBehaviour mb)
    {
        if (mb.awoken || mb.destroyed) return;
        mb.awoken = true;
        Safe(mb, static b => b.Awake(), "Awake");
        if (!mb.destroyed && mb.enabled && mb.Owner!.ShownRaw) Enable(mb);
    }

    private void Enable(MonoBehaviour mb)
    {
        if (mb.enabledCalled) return;
        mb.enabledCalled = true;
        Track(mb, true);
        Safe(mb, static b => b.OnEnable(), "OnEnable");
        if (!mb.started && !_pendingStart.Contains(mb)) _pendingStart.Add(mb);
    }

    private void Disable(MonoBehaviour mb)
    {
        if (!mb.enabledCalled) return;
        mb.enabledCalled = false;
        Track(mb, false);
        Safe(mb, static b => b.OnDisable(), "OnDisable");
    }

    internal void OnBehaviourEnabledChanged(MonoBehaviour mb)
    {
        if (!mb.awoken || !mb.Owner!.ShownRaw) return;
        if (mb.enabled) Enable(mb); else Disable(mb);
    }

    internal void OnHierarchyActivationChanged(GameObject go, bool active)
    {
        Walk(go, active);

        // a script that hides (or shows) the object from its OnEnable (OnDisable) ends this walk: the
        // walk its own SetActive started has already told the rest of the tree
        bool Overtaken(GameObject g, bool act) => go.destroyed || g.destroyed || go.ShownRaw != act || g.ShownRaw != act;

        void Walk(GameObject g, bool act)
        {
            if (act && !g.activeSelfFlag) return;
            // rented snapshots: scripts may add or remove components and children as they hear it
            int n = g.components.Count;
            var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
            g.components.CopyTo(comps);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    if (Overtaken(g, act)) return;
                    var c = comps[i];
                    if (c.destroyed) continue;
                    c.OnActivationChanged(act);
                    if (c is not MonoBehaviour mb || mb.destroyed) continue;
                    // while a tree is being built its wake phase decides who wakes
                    if (_building != null && !mb.awoken) continue;
                    if (act)
                    {
                        if (!mb.awoken) Wake(mb);
                        else if (mb.enabled) Enable(mb);
                    }
                    else
                    {
                        mb.StopRoutinesOnDeactivate();
                        if (mb.awoken && mb.enabled) Disable(mb);
                    }
                }
            }
            finally { System.Buffers.ArrayPool<Component>.Shared.Return(comps, clearArray: true); }

            int k = g.tf.children.Count;
            var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(k);
            g.tf.children.CopyTo(kids);
            try
            {
                for (int i = 0; i < k; i++)
                {
                    if (Overtaken(g, act)) return;
                    var child = kids[i].Owner!;
                    if (child.activeSelfFlag) Walk(child, act);
                }
            }
            finally { System.Buffers.ArrayPool<Transform>.Shared.Return(kids, clearArray: true); }
        }
    }

    // ---- building and instantiating -----------------------------------------

    /// <summary>
    /// Builds a whole scene: the builder makes the tree, then every Awake runs in creation order,
    /// then the first resume notification, then every Start.
    /// </summary>
    public void Load(Action<Scene> builder)
    {
        Active = this;
        var built = BuildDeferred(() => builder(this));
        WakeBuilt(built);
        SendPause(false);
        RunPendingStarts();
    }

    private List<Component> BuildDeferred(Action build)
    {
        var outer = _building;
        var list = new List<Component>();
        _building = list;
        _buildDepth++;
        try { build(); }
        finally
        {
            _buildDepth--;
            _building = outer;
        }
        return list;
    }

    private void WakeBuilt(List<Component> built)
    {
        // decided before any Awake runs: one that hides a later object does not rob it of its Awake
        var activeAtLoad = new List<MonoBehaviour>(built.Count);
        foreach (var c in built)
            if (c is MonoBehaviour mb && !mb.destroyed && mb.Owner!.ShownRaw) activeAtLoad.Add(mb);
        foreach (var mb in activeAtLoad) Wake(mb);
    }

    public GameObject Instantiate(Template template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        GameObject? root = null;
        void Place()
        {
            root = template.Build(this);
            if (parent != null) root.tf.SetParent(parent, false);
            if (position.HasValue) root.tf.position = position.Value;
            if (rotation.HasValue) root.tf.rotation = rotation.Value;
        }
        // inside a scene build or another template the outer wake phase wakes this tree too
        if (_building != null) Place();
        else WakeBuilt(BuildDeferred(Place));
        return root!;
    }

    // ---- destroy ------------------------------------------------------------

    /// <summary>
    /// Destroys at the end of the frame. The object (with its children, as they are then) is out of every
    /// engine callback from this call on, and still readable until the frame ends.
    /// </summary>
    public void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.destroyed || obj.destroyPending || InDestroy(obj)) return;
        if (obj is Transform) { Log.Error("Destroying the transform component is not allowed."); return; }
        obj.destroyPending = true;
        if (obj is GameObject doomed) doomed.scene.pendingObjectDestroys++;
        _destroyQueue.Add(obj);
    }

    public void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.destroyed) return;
        if (!(delay > 0)) { Destroy(obj); return; }
        _delayedDestroys.Add((obj, Time.timeAsDouble + delay));
    }

    public void DestroyImmediate(EngineObject? obj)
    {
        // from inside a destroy (an OnDisable or OnDestroy) the object is already on its way out
        if (obj is null || obj.destroyed || InDestroy(obj)) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform: Log.Error("Destroying the transform component is not allowed."); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private static bool InDestroy(EngineObject obj) => obj.dying || (obj is Component c && (c.Owner?.dying ?? false));

    /// <summary>
    /// Takes the object and its subtree out: timers and routines end, then every OnDisable, then every
    /// OnDestroy (parents first each time, so a parent's OnDestroy still sees its children), then all is gone.
    /// </summary>
    private void DestroyObject(GameObject go)
    {
        if (go.destroyed || go.dying) return;
        var top = go.tf;
        if (top.parentRaw != null) top.parentRaw.children.Remove(top); else _roots.Remove(top);

        // lists kept from one destroy to the next (a destroy inside a destroy takes another pair): a car
        // rebuilt takes a hundred objects down
        var (tree, active) = _destroyLists.Count > 0 ? _destroyLists.Pop() : (new List<GameObject>(), new List<bool>());
        try { DestroyTree(go, tree, active); }
        finally
        {
            tree.Clear();
            active.Clear();
            _destroyLists.Push((tree, active));
        }
    }

    private readonly Stack<(List<GameObject> tree, List<bool> active)> _destroyLists = new();

    private static void Collect(GameObject g, List<GameObject> tree, List<bool> active)
    {
        if (g.destroyed) return;
        tree.Add(g);
        active.Add(g.ShownRaw);
        if (!g.destroyPending) g.scene.pendingObjectDestroys++;
        g.destroyPending = true;
        g.dying = true;
        foreach (var ch in g.tf.children) Collect(ch.Owner!, tree, active);
    }

    private void DestroyTree(GameObject go, List<GameObject> tree, List<bool> active)
    {
        Collect(go, tree, active);

        foreach (var g in tree)
            foreach (var c in g.components)
                if (c is MonoBehaviour mb) { mb.CancelInvoke(); mb.StopAllCoroutines(); }
        // a behaviour whose own destroy (its OnDisable or OnDestroy) destroys its object hears each only once;
        // each object's components from a rented snapshot, as those callbacks may add or remove some
        for (int i = 0; i < tree.Count; i++)
        {
            var comps = Snapshot(tree[i].components, out int n);
            try
            {
                for (int k = 0; k < n; k++)
                    if (comps[k] is MonoBehaviour mb && !mb.destroyed && !mb.dying && active[i] && mb.awoken && mb.enabledCalled) Disable(mb);
            }
            finally { System.Buffers.ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
        }
        foreach (var g in tree)
        {
            var comps = Snapshot(g.components, out int n);
            try
            {
                for (int k = 0; k < n; k++)
                    if (comps[k] is MonoBehaviour mb && !mb.destroyed && !mb.dying && mb.awoken) Safe(mb, static b => b.OnDestroy(), "OnDestroy");
            }
            finally { System.Buffers.ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
        }
        foreach (var g in tree)
        {
            if (g.destroyed) continue;
            foreach (var c in g.components)
            {
                if (c.destroyed) continue;
                // anything armed or started from OnDisable/OnDestroy ends here too
                if (c is MonoBehaviour mb) Retire(mb);
                c.OnEngineDestroy();
                c.destroyed = true;
            }
            g.destroyed = true;
            g.scene.pendingObjectDestroys--;
            if (g.RawTag != Tags.Untagged && _tagged.TryGetValue(g.RawTag, out var tagged)) tagged.Remove(g);
            _all.Remove(g);
        }
    }

    private static Component[] Snapshot(List<Component> list, out int n)
    {
        n = list.Count;
        var a = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        list.CopyTo(a);
        return a;
    }

    private void DestroyComponent(Component c)
    {
        c.destroyPending = true;
        c.dying = true;
        if (c is MonoBehaviour mb)
        {
            mb.CancelInvoke();
            mb.StopAllCoroutines();
            if (mb.awoken && mb.enabledCalled && mb.Owner!.ShownRaw) Disable(mb);
            if (mb.awoken && !c.destroyed) Safe(mb, static b => b.OnDestroy(), "OnDestroy");
            // its object's destroy, started from those, has finished it already
            if (c.destroyed) return;
            Retire(mb);
        }
        c.OnEngineDestroy();
        c.destroyed = true;
        c.Owner!.components.Remove(c);
    }

    /// <summary>Ends a dying behaviour's timers and routines and drops it from the frame's lists.</summary>
    private void Retire(MonoBehaviour mb)
    {
        mb.CancelInvoke();
        mb.StopAllCoroutines();
        Track(mb, false);
        _behaviours.Remove(mb);
        _pendingStart.Remove(mb);
    }

    private void FlushDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, due) = _delayedDestroys[i];
                if (due <= Time.timeAsDouble) { _delayedDestroys.RemoveAt(i); Destroy(obj); }
            }
        }
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyImmediate(o);
        }
    }

    // ---- queries ------------------------------------------------------------

    /// <summary>Active object by name; "a/b/c" walks a path from a root.</summary>
    public GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/');
            foreach (var r in _roots)
            {
                if (r.Owner!.RawName != parts[0]) continue;
                var t = r.FindPath(parts, 1);
                if (t != null && t.Owner!.ShownRaw) return t.Owner;
            }
            return null;
        }
        foreach (var go in InSceneOrder())
            if (go.RawName == name && go.ShownRaw) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        if (tag == Tags.Untagged)
        {
            foreach (var go in InSceneOrder())
                if (go.RawTag == tag && go.ShownRaw) return go;
            return null;
        }
        if (!_tagged.TryGetValue(tag, out var list)) return null;
        GameObject? best = null;
        foreach (var go in list)
            if (go.ShownRaw && (best == null || CompareSceneOrder(go, best) < 0)) best = go;
        return best;
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var found = new List<GameObject>();
        if (tag == Tags.Untagged)
        {
            foreach (var go in InSceneOrder())
                if (go.RawTag == tag && go.ShownRaw) found.Add(go);
            return found.ToArray();
        }
        if (!_tagged.TryGetValue(tag, out var list)) return [];
        foreach (var go in list) if (go.ShownRaw) found.Add(go);
        found.Sort(CompareSceneOrder);
        return found.ToArray();
    }

    /// <summary>Order of two live objects in a depth-first walk from the roots in sibling order.</summary>
    internal int CompareSceneOrder(GameObject a, GameObject b)
    {
        if (a == b) return 0;
        int da = Depth(a.tf), db = Depth(b.tf);
        Transform ta = a.tf, tb = b.tf;
        while (da > db) { ta = ta.parentRaw!; da--; }
        while (db > da) { tb = tb.parentRaw!; db--; }
        // one is an ancestor of the other: the ancestor comes first
        if (ta == tb) return Depth(a.tf) < Depth(b.tf) ? -1 : 1;
        while (ta.parentRaw != tb.parentRaw) { ta = ta.parentRaw!; tb = tb.parentRaw!; }
        var siblings = ta.parentRaw?.children ?? _roots;
        return siblings.IndexOf(ta).CompareTo(siblings.IndexOf(tb));

        static int Depth(Transform t)
        {
            int d = 0;
            for (var p = t.parentRaw; p != null; p = p.parentRaw) d++;
            return d;
        }
    }

    public T? FindFirst<T>() where T : Component
    {
        foreach (var go in InSceneOrder())
        {
            if (!go.ShownRaw) continue;
            foreach (var c in go.components) if (!c.destroyed && c is T t) return t;
        }
        return null;
    }

    public T[] FindAll<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        foreach (var go in InSceneOrder())
        {
            if (!includeInactive && !go.ShownRaw) continue;
            foreach (var c in go.components) if (!c.destroyed && c is T t) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>Objects depth first from the roots, in sibling order.</summary>
    public IEnumerable<GameObject> InSceneOrder()
    {
        var stack = new Stack<Transform>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var go = t.Owner!;
            if (go.destroyed) continue;
            yield return go;
            for (int i = t.children.Count - 1; i >= 0; i--) stack.Push(t.children[i]);
        }
    }

    public Camera? MainCamera
    {
        get
        {
            if (!_tagged.TryGetValue(Tags.MainCamera, out var list)) return null;
            Camera? best = null;
            foreach (var go in list)
            {
                if (!go.ShownRaw) continue;
                var cam = go.GetComponent<Camera>();
                if (cam == null || !cam.enabled) continue;
                if (best == null || CompareSceneOrder(go, best.Owner!) < 0) best = cam;
            }
            return best;
        }
    }

    // ---- the frame ----------------------------------------------------------

    /// <summary>
    /// Advances one frame by <paramref name="unscaledDt"/> real seconds, in the engine's frame order.
    /// </summary>
    public void Step(float unscaledDt)
    {
        if (_inStep)
            throw new InvalidOperationException("Scene.Step was called from inside a frame of the same scene; a frame cannot step another.");
        if (HasQuit || IsPaused) return;
        _inStep = true;
        try { StepFrame(unscaledDt); }
        finally { _inStep = false; }
    }

    private void StepFrame(float unscaledDt)
    {
        Scene.Active = this;
        // a quit asked for between frames (a click, a Start) gets no further frame
        if (QuitRequested) { FinishQuit(); return; }
        if (!(unscaledDt >= 0) || float.IsInfinity(unscaledDt)) unscaledDt = 0;
        var t = Time;
        t.frameCount++;
        t.unscaledDeltaTime = unscaledDt;
        t.unscaledTimeAsDouble += unscaledDt;
        // a blocked frame (or a high time scale) must not fire hundreds of catch-up steps
        float scaled = MathF.Min(unscaledDt * t.timeScale, GameTime.MaxScaledStep);
        t.deltaTime = scaled;

        foreach (var s in _systemsNow) s.Step(this, FrameStage.Input, unscaledDt);
        RunPendingStarts();

        // fixed steps on scaled time
        double target = t.timeAsDouble + scaled;
        t.inFixedStep = true;
        while (t.fixedTime + t.fixedDeltaTime <= target + 1e-9 && t.timeScale > 0)
        {
            t.fixedTime += t.fixedDeltaTime;
            t.timeAsDouble = t.fixedTime;
            CallAll(_fixedUpdating, static b => b.FixedUpdate(), "FixedUpdate");
            foreach (var s in _systemsNow) s.Step(this, FrameStage.FixedStep, t.fixedDeltaTime);
        }
        t.inFixedStep = false;
        t.timeAsDouble = target;

        RunPendingStarts();
        CallAll(_updating, static b => b.Update(), "Update");
        Routines.Run(false);
        foreach (var s in _systemsNow) s.Step(this, FrameStage.AfterUpdate, scaled);
        Timers.Run();
        // queries from tweens and the later stages see where the timers left things, whatever the systems' order
        GetSystem<PhysicsWorld>()?.SyncTransforms();
        foreach (var s in _systemsNow) s.Step(this, FrameStage.AfterTimers, scaled);
        CallAll(_lateUpdating, static b => b.LateUpdate(), "LateUpdate");
        foreach (var s in _systemsNow) s.Step(this, FrameStage.BeforeDestroy, scaled);
        FlushDestroys();
        Routines.Run(true);
        FlushDestroys();

        if (QuitRequested) FinishQuit();
    }

    private void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var mb in batch)
            {
                if (mb.started || mb.destroyed || mb.IsDoomed || !mb.isActiveAndEnabled) continue;
                mb.started = true;
                Safe(mb, static b => b.Start(), "Start");
            }
        }
    }

    private void CallAll(LiveSet<MonoBehaviour> set, Action<MonoBehaviour> call, string what)
    {
        set.CopyTo(_iter);
        foreach (var b in _iter)
        {
            if (b.destroyed || !b.started || !b.enabled || b.IsDoomed || !b.Owner!.ShownRaw) continue;
            Safe(b, call, what);
        }
    }

    private static void Safe(MonoBehaviour b, Action<MonoBehaviour> call, string what)
    {
        try { call(b); }
        catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name}.{what}"); }
    }

    // ---- application notifications -----------------------------------------

    /// <summary>Pause (true) or resume (false): every live component hears it; while paused nothing steps.</summary>
    public void SetPaused(bool paused)
    {
        if (HasQuit || IsPaused == paused) return;
        IsPaused = paused;
        SendPause(paused);
    }

    private void SendPause(bool paused)
    {
        foreach (var b in _behaviours.ToArray())
        {
            if (b.destroyed || !b.awoken || b.IsDoomed || !b.Owner!.ShownRaw) continue;
            Safe(b, paused ? static p => p.OnApplicationPause(true) : static p => p.OnApplicationPause(false), "OnApplicationPause");
        }
    }

    /// <summary>Asks the scene to quit once the current frame ends.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Quit at once (window closed): OnApplicationQuit on every live component, then every OnDestroy.</summary>
    public void FinishQuit()
    {
        if (HasQuit) return;
        HasQuit = true;
        foreach (var b in _behaviours.ToArray())
        {
            if (b.destroyed || !b.awoken || b.IsDoomed) continue;
            Safe(b, static p => p.OnApplicationQuit(), "OnApplicationQuit");
        }
        foreach (var r in _roots.ToArray()) DestroyObject(r.Owner!);
    }
}
