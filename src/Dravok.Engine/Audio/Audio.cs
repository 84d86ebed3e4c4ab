namespace Dravok.Engine;

/// <summary>A sound by path; samples are synthesised by the content, or absent for silence.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, float[]? samples = null, int sampleRate = 22050)
    {
        this.name = name; this.length = length; Samples = samples; SampleRate = sampleRate;
    }

    /// <summary>A clip whose length is that of its samples.</summary>
    public AudioClip(string name, float[] samples, int sampleRate = 22050)
        : this(name, samples.Length / (float)sampleRate, samples, sampleRate) { }

    public string name { get; }
    public float length { get; }
    /// <summary>Mono samples in [-1, 1].</summary>
    public float[]? Samples { get; }
    public int SampleRate { get; }
    public override string ToString() => $"AudioClip {name}";
}

/// <summary>
/// Plays one clip at a time (plus overlapping one-shots) through the scene's audio system. A source goes
/// quiet when its clip changes, when it is disabled or hidden, and when it is destroyed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;
    private AudioVoice? _voice;
    private List<AudioVoice>? _shots;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            EndMain();
        }
    }

    public bool loop;
    public bool playOnAwake;

    /// <summary>0 to 1; a value that is not a number is ignored.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) return;
            _volume = Math.Clamp(value, 0f, 1f);
            Regain();
        }
    }

    public bool mute
    {
        get => _mute;
        set { _mute = value; Regain(); }
    }

    /// <summary>Mixer group "Music" or "SoundEffect"; unset, the clip decides (see <see cref="AudioMixer.GroupOf"/>).</summary>
    public string? outputGroup;

    public bool isPlaying => _voice != null && EnabledRaw && !_voice.HasEnded(Now);

    /// <summary>Seconds into the clip that plays.</summary>
    public float time
    {
        get
        {
            if (_voice == null) return 0;
            double t = Now - _voice.StartedAt;
            return (float)(loop && _voice.Clip.length > 0 ? t % _voice.Clip.length : Math.Min(t, _voice.Clip.length));
        }
    }

    private bool Audible => IsAlive && EnabledRaw && Owner!.ShownRaw;
    private double Now => Owner!.scene.Time.unscaledTimeAsDouble;
    private AudioSystem System => AudioSystem.For(Owner!.scene);

    /// <summary>Starts the clip from its beginning, replacing what this source played; no clip means quiet.</summary>
    public void Play()
    {
        if (_clip == null) { EndMain(); return; }
        if (!Audible) return;
        EndMain();
        _voice = System.Start(this, _clip, oneShot: false, scale: 1f);
    }

    /// <summary>Plays a clip once over whatever plays, without changing <see cref="clip"/>.</summary>
    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c == null || !Audible || float.IsNaN(volumeScale)) return;
        (_shots ??= new List<AudioVoice>(2)).Add(System.Start(this, c, oneShot: true, scale: Math.Clamp(volumeScale, 0f, 1f)));
    }

    public void Stop()
    {
        EndMain();
        if (_shots == null || _shots.Count == 0) return;
        var system = System;
        // ended voices take themselves out of the list
        while (_shots.Count > 0) system.End(_shots[^1]);
    }

    private void EndMain()
    {
        if (_voice != null) System.End(_voice);
    }

    private void Regain()
    {
        if (Owner == null || (_voice == null && (_shots == null || _shots.Count == 0))) return;
        var system = System;
        if (_voice != null) system.Regain(_voice);
        if (_shots != null) foreach (var s in _shots) system.Regain(s);
    }

    internal void OnVoiceEnded(AudioVoice v)
    {
        if (ReferenceEquals(_voice, v)) _voice = null;
        else _shots?.Remove(v);
    }

    private protected override void OnEnabledChanged()
    {
        if (!EnabledRaw && Owner != null) Stop();
    }

    internal override void OnActivationChanged(bool active)
    {
        if (!active) Stop();
    }

    internal override void OnEngineDestroy() => Stop();
}
