namespace Dravok.Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }
public enum AnimatorUpdateMode { Normal, UnscaledTime }

public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f);

/// <summary>A named state playing one clip.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip) { this.name = name; motion = clip; nameHash = Animator.StringToHash(name); }

    public string name { get; }
    public int nameHash { get; }
    public AnimationClip motion { get; }
    public float speed = 1f;
    public string tag = "";

    public AnimatorState AddEvent(float time, string functionName) { motion.AddEvent(time, functionName); return this; }
}

/// <summary>
/// A rule "from a state (or any state), when every condition holds (and the exit time is reached), go
/// to a state". Triggers it tests are used up when it fires.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string? from, string to) { this.from = from; this.to = to; }

    /// <summary>The source state's name; null for any state.</summary>
    public string? from { get; }
    public string to { get; }
    public readonly List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>Normalised time of the source state from which the rule may fire.</summary>
    public float exitTime = 1f;
    /// <summary>For any-state rules: may re-enter the state already playing.</summary>
    public bool canTransitionToSelf;

    public AnimatorTransition If(string parameter) => Add(AnimatorConditionMode.If, parameter, 0);
    public AnimatorTransition IfNot(string parameter) => Add(AnimatorConditionMode.IfNot, parameter, 0);
    public AnimatorTransition AfterExit(float normalizedTime = 1f) { hasExitTime = true; exitTime = normalizedTime; return this; }

    private AnimatorTransition Add(AnimatorConditionMode m, string p, float v) { conditions.Add(new AnimatorCondition(m, p, v)); return this; }
}

/// <summary>Parameters, states and rules; one controller may serve many animators.</summary>
public sealed class AnimatorController
{
    internal readonly Dictionary<string, (AnimatorControllerParameterType type, float value)> parameters = new();
    internal readonly List<AnimatorState> states = new();
    internal readonly List<AnimatorTransition> transitions = new();

    public AnimatorController(string name = "Controller") { this.name = name; }

    public string name { get; }
    public AnimatorState? defaultState { get; set; }

    public AnimatorController AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        parameters[name] = (type, defaultValue);
        return this;
    }

    /// <summary>Adds a state with a clip of its own; the first state added is the default.</summary>
    public AnimatorState AddState(string name, float clipLength, bool loop = true) => AddState(name, new AnimationClip(name, clipLength, loop));

    public AnimatorState AddState(string name, AnimationClip clip)
    {
        if (FindState(name) != null) throw new ArgumentException($"The controller already has a state '{name}'.", nameof(name));
        var s = new AnimatorState(name, clip);
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states) if (s.name == name) return s;
        return null;
    }

    public AnimatorTransition AddTransition(string? from, string to)
    {
        var t = new AnimatorTransition(from, to);
        transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to) => AddTransition(null, to);
}

/// <summary>What the animator is playing.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? s, float time)
    {
        name = s?.name ?? "";
        tag = s?.tag ?? "";
        shortNameHash = s?.nameHash ?? 0;
        length = s?.motion.length ?? 0f;
        loop = s?.motion.isLooping ?? false;
        speed = s?.speed ?? 1f;
        normalizedTime = length > 0 ? time / length : (s != null ? 1f : 0f);
    }

    public string name { get; }
    public string tag { get; }
    public int shortNameHash { get; }
    /// <summary>Passes played: the integer part counts loops; it goes on past 1 when a clip has ended.</summary>
    public float normalizedTime { get; }
    public float length { get; }
    public bool loop { get; }
    public float speed { get; }

    public bool IsName(string stateName) => stateName == name;
}

/// <summary>
/// Parameters (bool, trigger, float, int) and a current state that rules move between. Advances once
/// per frame after Update. Setting a parameter the controller does not declare declares it.
/// Deactivating the object returns it to its default state and parameter values unless
/// <see cref="keepAnimatorStateOnDisable"/> is set.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private readonly Dictionary<string, (AnimatorControllerParameterType type, float value)> _values = new();
    private AnimatorState? _state;
    private float _time;
    private float _eventMark;
    private int _epoch;
    private int _firingEpoch;
    // made once: the events of a pass stop when a callback changed the state or doomed the object
    private readonly Func<bool> _keepFiring;

    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    public bool keepAnimatorStateOnDisable;

    public Animator()
    {
        _keepFiring = () => _epoch == _firingEpoch && IsAlive && !IsDoomed;
    }

    // only animators of shown objects are in the frame's walk
    private void Refresh() => AnimationSystem.For(Owner!.scene).Animators.Set(this, !destroyed && EnabledRaw && Owner!.ShownRaw);
    internal override void OnAttached() => Refresh();
    private protected override void OnEnabledChanged() => Refresh();
    internal override void OnEngineDestroy() => AnimationSystem.For(Owner!.scene).Animators.Set(this, false);

    /// <summary>The controller; assigning one resets the parameters and state.</summary>
    public AnimatorController runtimeAnimatorController
    {
        get => _controller ??= new AnimatorController(name);
        set { _controller = value; Rebind(); }
    }

    private AnimatorController C => runtimeAnimatorController;

    // ---- building (on this animator's controller) -----------------------------

    public AnimatorState AddState(string name, float clipLength, bool loop = true) => C.AddState(name, clipLength, loop);
    public AnimatorTransition AddTransition(string? from, string to) => C.AddTransition(from, to);
    public AnimatorTransition AddAnyStateTransition(string to) => C.AddAnyStateTransition(to);
    public Animator AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        C.AddParameter(name, type, defaultValue);
        _values.TryAdd(name, (type, defaultValue));
        return this;
    }

    // ---- parameters -------------------------------------------------------------

    public void SetBool(string name, bool value) => Set(name, AnimatorControllerParameterType.Bool, value ? 1 : 0);
    public bool GetBool(string name) => Get(name) != 0;
    public void SetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, 1);

    private void Set(string name, AnimatorControllerParameterType type, float value)
    {
        if (_values.TryGetValue(name, out var p)) _values[name] = (p.type, value);
        else if (C.parameters.TryGetValue(name, out var d)) _values[name] = (d.type, value);
        else
        {
            C.parameters[name] = (type, 0f);
            _values[name] = (type, value);
        }
    }

    private float Get(string name)
    {
        if (_values.TryGetValue(name, out var p)) return p.value;
        return C.parameters.TryGetValue(name, out var d) ? d.value : 0f;
    }

    // ---- state ------------------------------------------------------------------

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        EnsureState();
        return new AnimatorStateInfo(_state, _time);
    }

    /// <summary>Jumps to a state; a state already playing restarts only when a time is given.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var s = C.FindState(stateName);
        if (s == null)
        {
            Log.Warning($"Animator.Play: {(IsAlive ? name : "?")} has no state '{stateName}'.");
            return;
        }
        EnsureState();
        if (s == _state && float.IsNegativeInfinity(normalizedTime)) return;
        Enter(s, float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime * s.motion.length);
    }

    /// <summary>Back to the default state and the declared parameter values.</summary>
    public void Rebind()
    {
        _values.Clear();
        if (_controller != null)
            foreach (var (k, v) in _controller.parameters) _values[k] = v;
        _state = null;
        _time = 0;
        _epoch++;
    }

    private void EnsureState()
    {
        if (_state == null && _controller?.defaultState != null) Enter(_controller.defaultState, 0f);
    }

    private void Enter(AnimatorState s, float time)
    {
        _state = s;
        _time = time;
        // events at the very start of the clip fire on the first advance
        _eventMark = time - 1e-6f;
        _epoch++;
    }

    internal void Advance(float dt)
    {
        EnsureState();
        if (_state == null) return;
        Transition();
        var s = _state;
        float delta = dt * speed * s.speed;
        if (!(delta > 0)) return;
        float from = _eventMark;
        _time += delta;
        _eventMark = _time;
        _firingEpoch = _epoch;
        s.motion.FireBetween(from, _time, Owner!, _keepFiring);
    }

    private void Transition()
    {
        var c = _controller;
        if (c == null || c.transitions.Count == 0) return;
        // any-state rules first, then the current state's, each in the order they were added
        for (int pass = 0; pass < 2; pass++)
            foreach (var t in c.transitions)
            {
                if ((t.from == null) != (pass == 0)) continue;
                if (t.from != null && t.from != _state!.name) continue;
                if (t.from == null && t.to == _state!.name && !t.canTransitionToSelf) continue;
                if (!Holds(t)) continue;
                var target = c.FindState(t.to);
                if (target == null) continue;
                foreach (var cond in t.conditions)
                    if (_values.TryGetValue(cond.parameter, out var p) && p.type == AnimatorControllerParameterType.Trigger)
                        _values[cond.parameter] = (p.type, 0);
                Enter(target, 0f);
                return;
            }
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.hasExitTime)
        {
            float len = _state!.motion.length;
            float n = len > 0 ? _time / len : 1f;
            if (n < t.exitTime) return false;
        }
        foreach (var cond in t.conditions)
        {
            float v = Get(cond.parameter);
            bool ok = cond.mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > cond.threshold,
                AnimatorConditionMode.Less => v < cond.threshold,
                AnimatorConditionMode.Equals => v == cond.threshold,
                AnimatorConditionMode.NotEqual => v != cond.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return t.hasExitTime || t.conditions.Count > 0;
    }

    internal override void OnActivationChanged(bool active)
    {
        if (!active && !keepAnimatorStateOnDisable) Rebind();
        Refresh();
    }

    /// <summary>A stable hash of a state or parameter name.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in name) { h ^= ch; h *= 16777619; }
            return (int)h;
        }
    }
}
