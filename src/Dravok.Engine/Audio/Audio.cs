namespace Dravok.Engine;

/// <summary>A sound by path; samples are synthesised by the content, or absent for silence.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, float[]? samples = null, int sampleRate = 22050)
    {
        this.name = name; this.length = length; Samples = samples; SampleRate = sampleRate;
    }
    public string name { get; }
    public float length { get; }
    public float[]? Samples { get; }
    public int SampleRate { get; }
}

/// <summary>Where sources send their sound; the window host may plug a device in, otherwise silence.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
}

public sealed class AudioSource : Behaviour
{
    public static IAudioBackend? Backend { get; set; }

    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;
    public bool playOnAwake;
    public bool mute;
    /// <summary>Mixer group name: "Music" or "SoundEffect".</summary>
    public string outputGroup = "SoundEffect";
    private double _startedAt = -1;

    public bool isPlaying
    {
        get
        {
            if (_startedAt < 0 || clip == null || !enabled) return false;
            if (loop) return true;
            return Scene.Active.Time.unscaledTimeAsDouble - _startedAt < clip.length;
        }
    }

    public void Play()
    {
        if (clip == null || !enabled) return;
        _startedAt = Scene.Active.Time.unscaledTimeAsDouble;
        Backend?.Play(this);
    }

    public void PlayOneShot(AudioClip c)
    {
        var old = clip;
        clip = c;
        Play();
        clip = old;
    }

    public void Stop()
    {
        _startedAt = -1;
        Backend?.Stop(this);
    }

    internal override void OnEngineDestroy() => Stop();
}

/// <summary>The mixer's named volumes in decibels.</summary>
public static class AudioMixer
{
    private static readonly Dictionary<string, float> s_values = new()
    {
        ["MasterVolume"] = 0f, ["MusicVolume"] = 0f, ["SoundEffectVolume"] = 0f,
    };

    public static bool SetFloat(string name, float db)
    {
        if (!s_values.ContainsKey(name)) return false;
        s_values[name] = db;
        return true;
    }

    public static bool GetFloat(string name, out float db) => s_values.TryGetValue(name, out db);
}
