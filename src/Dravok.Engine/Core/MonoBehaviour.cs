using System.Collections;
using System.Reflection;

namespace Dravok.Engine;

/// <summary>
/// Base of every scripted component. The engine calls the overridden lifecycle methods only:
/// Awake at creation, OnEnable/OnDisable with activation, Start before the first Update, and so on.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal readonly List<TimerQueue.Entry> timers = new();
    internal readonly List<Coroutine> routines = new();
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal readonly Callbacks callbacks;

    protected MonoBehaviour() { callbacks = Callbacks.For(GetType()); }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    // Physics messages: sent whether or not the component is enabled, never to an inactive or dying object
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnParticleCollision(GameObject other) { }

    private protected override void OnEnabledChanged()
    {
        if (Owner == null || destroyed) return;
        Owner.scene.OnBehaviourEnabledChanged(this);
    }

    // Named timers
    public void Invoke(string methodName, float delay) => Live().Owner!.scene.Timers.Arm(this, methodName, delay, 0, false);
    public void InvokeRepeating(string methodName, float time, float repeatRate) => Live().Owner!.scene.Timers.Arm(this, methodName, time, repeatRate, true);
    public void CancelInvoke() => TimerQueue.Cancel(this, null);
    public void CancelInvoke(string methodName) => TimerQueue.Cancel(this, methodName);
    public bool IsInvoking() => TimerQueue.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => TimerQueue.IsInvoking(this, methodName);

    private MonoBehaviour Live() { ThrowIfDestroyed(); return this; }

    // Routines
    public Coroutine? StartCoroutine(IEnumerator routine) => Owner!.scene.Routines.Start(this, routine, null);

    /// <summary>
    /// Starts a routine as <see cref="StartCoroutine(IEnumerator)"/> does, for a caller that keeps no handle
    /// to stop it by or wait on: it ends by itself, with its object or at <see cref="StopAllCoroutines"/>,
    /// and its handle serves another routine once it has ended.
    /// </summary>
    public void RunCoroutine(IEnumerator routine) => Owner!.scene.Routines.Start(this, routine, null, reuse: true);

    public Coroutine? StartCoroutine(string methodName)
    {
        var mi = RoutineMethod(GetType(), methodName);
        if (mi == null)
        {
            Log.Error($"Coroutine '{methodName}' couldn't be started: no such routine on {GetType().Name}.");
            return null;
        }
        return Owner!.scene.Routines.Start(this, (IEnumerator)mi.Invoke(this, null)!, methodName);
    }

    // looked up once per type and name: heroes start their sound routine by name at every shot
    private static readonly Dictionary<(Type, string), MethodInfo?> s_routineMethods = new();

    private static MethodInfo? RoutineMethod(Type type, string name)
    {
        lock (s_routineMethods)
        {
            if (s_routineMethods.TryGetValue((type, name), out var known)) return known;
            MethodInfo? mi = null;
            for (var t = type; t != null && mi == null; t = t.BaseType)
                mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (mi != null && !typeof(IEnumerator).IsAssignableFrom(mi.ReturnType)) mi = null;
            return s_routineMethods[(type, name)] = mi;
        }
    }

    public void StopCoroutine(Coroutine? routine) => RoutineRunner.Stop(routine);
    public void StopCoroutine(string methodName) => RoutineRunner.StopAll(this, methodName);
    public void StopAllCoroutines() => RoutineRunner.StopAll(this, null);

    internal void StopRoutinesOnDeactivate() => RoutineRunner.StopAll(this, null);

    /// <summary>Which lifecycle methods a type overrides, found once per type.</summary>
    internal sealed class Callbacks
    {
        private static readonly Dictionary<Type, Callbacks> s_cache = new();
        public bool Update, LateUpdate, FixedUpdate;

        public static Callbacks For(Type t)
        {
            lock (s_cache)
            {
                if (s_cache.TryGetValue(t, out var c)) return c;
                c = new Callbacks
                {
                    Update = Overrides(t, nameof(Update)),
                    LateUpdate = Overrides(t, nameof(LateUpdate)),
                    FixedUpdate = Overrides(t, nameof(FixedUpdate)),
                };
                s_cache[t] = c;
                return c;
            }
        }

        private static bool Overrides(Type t, string name)
        {
            var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return mi != null && mi.DeclaringType != typeof(MonoBehaviour);
        }
    }
}
