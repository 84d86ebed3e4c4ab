namespace Dravok.Engine;

/// <summary>One clip of an <see cref="Animation"/>: where it is, how fast, whether it plays.</summary>
public sealed class AnimationState
{
    internal float eventMark;

    internal AnimationState(string name, AnimationClip clip) { this.name = name; this.clip = clip; wrapMode = clip.wrapMode; }

    public string name { get; }
    public AnimationClip clip { get; }
    public float time { get; set; }
    public float speed { get; set; } = 1f;
    public bool enabled { get; set; }
    public WrapMode wrapMode { get; set; }
    public float length => clip.length;

    internal bool Loops => wrapMode is WrapMode.Loop or WrapMode.PingPong || (wrapMode == WrapMode.Default && clip.isLooping);
}

/// <summary>
/// The simple clip player: clips by name, one playing at a time. A clip that plays once stops at its end
/// and rewinds; a looping one goes on; ClampForever holds its last moment and keeps playing.
/// </summary>
public sealed class Animation : Behaviour
{
    private readonly List<AnimationState> _states = new();
    private bool _autoPlayDue = true;
    private AnimationState? _firing;
    private readonly Func<bool> _keepFiring;

    public AnimationClip? clip;
    public bool playAutomatically = true;
    public WrapMode wrapMode = WrapMode.Default;

    public Animation()
    {
        _keepFiring = () => _firing!.enabled && IsAlive && !IsDoomed;
    }

    private void Refresh() => AnimationSystem.For(Owner!.scene).Legacy.Set(this, !destroyed && EnabledRaw && Owner!.ShownRaw);
    internal override void OnAttached() => Refresh();
    private protected override void OnEnabledChanged() => Refresh();
    internal override void OnEngineDestroy() => AnimationSystem.For(Owner!.scene).Legacy.Set(this, false);

    public AnimationState? this[string name]
    {
        get
        {
            foreach (var s in _states) if (s.name == name) return s;
            return null;
        }
    }

    public AnimationClip? GetClip(string name) => this[name]?.clip;

    public AnimationState AddClip(AnimationClip clip, string newName)
    {
        var old = this[newName];
        if (old != null) _states.Remove(old);
        var s = new AnimationState(newName, clip);
        if (wrapMode != WrapMode.Default) s.wrapMode = wrapMode;
        _states.Add(s);
        this.clip ??= clip;
        return s;
    }

    /// <summary>A clip of its own under <paramref name="name"/>.</summary>
    public AnimationState AddClip(string name, float length, bool loop = false) => AddClip(new AnimationClip(name, length, loop), name);

    public bool isPlaying
    {
        get
        {
            foreach (var s in _states) if (s.enabled) return true;
            return false;
        }
    }

    public bool IsPlaying(string name) => this[name]?.enabled ?? false;

    /// <summary>Plays a clip and stops the others; a clip already playing goes on from where it is.</summary>
    public bool Play(string name)
    {
        var s = this[name];
        if (s == null)
        {
            Log.Warning($"Animation.Play: no clip '{name}'.");
            return false;
        }
        foreach (var o in _states) if (o != s && o.enabled) StopState(o);
        if (!s.enabled)
        {
            s.enabled = true;
            s.eventMark = s.time - 1e-6f;
        }
        _autoPlayDue = false;
        return true;
    }

    public void Stop() { foreach (var s in _states) StopState(s); }

    private static void StopState(AnimationState s) { s.enabled = false; s.time = 0; }

    private string NameOf(AnimationClip c)
    {
        foreach (var s in _states) if (s.clip == c) return s.name;
        return c.name;
    }

    internal void Advance(float dt)
    {
        if (_autoPlayDue)
        {
            _autoPlayDue = false;
            if (playAutomatically && clip != null) Play(NameOf(clip));
        }
        // by index: a callback may add or remove clips; one added now waits for the next frame
        int count = _states.Count;
        for (int i = 0; i < count && i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.enabled) continue;
            float delta = dt * s.speed;
            if (!(delta > 0)) continue;
            float from = s.eventMark;
            float to = s.time + delta;
            bool loops = s.Loops;
            if (!loops && to >= s.length) to = MathF.Max(to, s.length);
            s.time = to;
            s.eventMark = to;
            _firing = s;
            s.clip.FireBetweenFor(from, to, loops, Owner!, _keepFiring);
            if (IsDoomed || !IsAlive) return;
            if (!loops && s.enabled && s.time >= s.length)
            {
                if (s.wrapMode == WrapMode.ClampForever) s.time = s.length;
                else StopState(s);
            }
        }
    }

    internal override void OnActivationChanged(bool active)
    {
        if (active) _autoPlayDue = true;
        else Stop();
        Refresh();
    }
}
