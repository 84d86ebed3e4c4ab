namespace Dravok.Engine;

/// <summary>
/// The mixer's named volumes in decibels: "MasterVolume" over everything, "MusicVolume" over the music group,
/// "SoundEffectVolume" over the sound-effect group. One mixer per scene.
/// </summary>
public sealed class AudioMixer
{
    public const string MasterVolume = "MasterVolume";
    public const string MusicVolume = "MusicVolume";
    public const string SoundEffectVolume = "SoundEffectVolume";
    public const string MusicGroup = "Music";
    public const string SoundEffectGroup = "SoundEffect";
    /// <summary>The one clip path that is music; everything else is a sound effect.</summary>
    public const string MusicClip = "Audio/BG";
    public const float MinDecibels = -80f;
    public const float MaxDecibels = 20f;

    private float _master, _music, _effects;

    internal event Action? Changed;

    /// <summary>The active scene's mixer.</summary>
    public static AudioMixer Main => AudioSystem.For(Scene.Active).Mixer;

    /// <summary>
    /// Sets a named volume, clamped to [-80, 20] dB. An unknown name or a value that is not finite changes
    /// nothing and gives false: a NaN gain would play noise at full scale.
    /// </summary>
    public bool SetFloat(string name, float db)
    {
        if (!float.IsFinite(db)) return false;
        db = Math.Clamp(db, MinDecibels, MaxDecibels);
        switch (name)
        {
            case MasterVolume: _master = db; break;
            case MusicVolume: _music = db; break;
            case SoundEffectVolume: _effects = db; break;
            default: return false;
        }
        Changed?.Invoke();
        return true;
    }

    public bool GetFloat(string name, out float db)
    {
        db = name switch { MasterVolume => _master, MusicVolume => _music, SoundEffectVolume => _effects, _ => float.NaN };
        if (float.IsNaN(db)) { db = 0; return false; }
        return true;
    }

    /// <summary>The linear gain of a group: master and group decibels together.</summary>
    public float GainOf(string group)
    {
        float own = group == MusicGroup ? _music : _effects;
        // a fader at the bottom is off, as a player who drags it there expects
        if (_master <= MinDecibels || own <= MinDecibels) return 0f;
        return MathF.Pow(10f, (_master + own) / 20f);
    }

    /// <summary>The source's own group, else "Music" for the music clip and "SoundEffect" for the rest.</summary>
    public static string GroupOf(AudioSource source, AudioClip? clip) =>
        source.outputGroup ?? (clip?.name == MusicClip ? MusicGroup : SoundEffectGroup);
}
