namespace Dravok.Engine;

/// <summary>Where the scene's sound goes: a device in the window, a file, a recorder in tests; none is silence.</summary>
public interface IAudioBackend
{
    /// <summary>Start the voice's clip from its beginning at <see cref="AudioVoice.Gain"/>.</summary>
    void Play(AudioVoice voice);
    /// <summary>The voice is over (stopped, replaced, or its clip ran out); free what it held.</summary>
    void Stop(AudioVoice voice, double now);
    /// <summary><see cref="AudioVoice.Gain"/> changed while the voice plays.</summary>
    void GainChanged(AudioVoice voice, double now);
    /// <summary>Once a frame: keep looping voices going.</summary>
    void Update(double now);
}

/// <summary>
/// One clip sounding on a source, from a Play or a PlayOneShot until it ends. Voices are reused once
/// over (a fight starts many sounds a second), so keep none after its <see cref="IAudioBackend.Stop"/>.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice() { }

    internal void Set(AudioSource source, AudioClip clip, bool oneShot, float scale, string group, double startedAt)
    {
        Source = source; Clip = clip; OneShot = oneShot; Scale = scale; Group = group; StartedAt = startedAt;
        Gain = 0; BackendData = null;
    }

    public AudioSource Source { get; private set; } = null!;
    public AudioClip Clip { get; private set; } = null!;
    public bool OneShot { get; private set; }
    /// <summary>A one-shot's own volume scale.</summary>
    public float Scale { get; private set; }
    public string Group { get; private set; } = "";
    /// <summary>Unscaled scene time of the start.</summary>
    public double StartedAt { get; private set; }
    /// <summary>Read live: a source may start or stop looping while it plays.</summary>
    public bool Loop => !OneShot && Source.loop;
    /// <summary>Source volume times the mixer's gain for the group; 0 when muted.</summary>
    public float Gain { get; internal set; }
    /// <summary>Whatever the backend keeps for this voice.</summary>
    public object? BackendData { get; set; }

    public bool HasEnded(double now) => !Loop && now - StartedAt >= Clip.length;
}

/// <summary>The scene's sounding voices and its mixer; it hands them to the backend, if any.</summary>
public sealed class AudioSystem : ISceneSystem
{
    private readonly Scene _scene;
    private readonly List<AudioVoice> _voices = new();
    private readonly Stack<AudioVoice> _free = new();
    private IAudioBackend? _backend;

    private AudioSystem(Scene scene)
    {
        _scene = scene;
        Mixer = new AudioMixer();
        Mixer.Changed += RegainAll;
    }

    public static AudioSystem For(Scene scene)
    {
        var s = scene.GetSystem<AudioSystem>();
        if (s != null) return s;
        s = new AudioSystem(scene);
        scene.AddSystem(s);
        return s;
    }

    public AudioMixer Mixer { get; }
    public IReadOnlyList<AudioVoice> Voices => _voices;
    private double Now => _scene.Time.unscaledTimeAsDouble;

    /// <summary>
    /// Plugs a backend in (or out with null). Voices already sounding move over, so music started before
    /// the window opened is heard once it has.
    /// </summary>
    public IAudioBackend? Backend
    {
        get => _backend;
        set
        {
            if (ReferenceEquals(_backend, value)) return;
            var old = _backend;
            _backend = null;
            if (old != null) foreach (var v in _voices) old.Stop(v, Now);
            foreach (var v in _voices) v.BackendData = null;
            _backend = value;
            if (value != null) foreach (var v in _voices) value.Play(v);
        }
    }

    internal AudioVoice Start(AudioSource source, AudioClip clip, bool oneShot, float scale)
    {
        var v = _free.Count > 0 ? _free.Pop() : new AudioVoice();
        v.Set(source, clip, oneShot, scale, AudioMixer.GroupOf(source, clip), Now);
        v.Gain = GainOf(v);
        _voices.Add(v);
        _backend?.Play(v);
        return v;
    }

    internal void End(AudioVoice v)
    {
        if (!_voices.Remove(v)) return;
        v.Source.OnVoiceEnded(v);
        _backend?.Stop(v, Now);
        v.BackendData = null;
        _free.Push(v);
    }

    internal void Regain(AudioVoice v)
    {
        float g = GainOf(v);
        if (g == v.Gain) return;
        v.Gain = g;
        _backend?.GainChanged(v, Now);
    }

    private void RegainAll()
    {
        foreach (var v in _voices) Regain(v);
    }

    private float GainOf(AudioVoice v) => v.Source.mute ? 0f : v.Source.volume * v.Scale * Mixer.GainOf(v.Group);

    public void Step(Scene scene, FrameStage stage, float dt)
    {
        if (stage != FrameStage.AfterTimers) return;
        double now = Now;
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (i < _voices.Count && _voices[i].HasEnded(now)) End(_voices[i]);
        _backend?.Update(now);
    }
}
