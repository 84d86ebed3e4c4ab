using System.Collections.Immutable;
using System.Globalization;
using Dravok.Engine;

namespace Dravok.Game.Framework;

/// <summary>Sets the mixer's three volumes (decibels) and keeps each in the preferences under the same name.</summary>
public class AudioManager : MonoSingleton<AudioManager>
{
    public static readonly ImmutableArray<string> VolumeKeys = [AudioMixer.MasterVolume, AudioMixer.MusicVolume, AudioMixer.SoundEffectVolume];

    public AudioMixer audioMixer => AudioMixer.Main;

    public void SetMasterVolume(float volume) => SetVolume(AudioMixer.MasterVolume, volume);
    public void SetMusicVolume(float volume) => SetVolume(AudioMixer.MusicVolume, volume);
    public void SetSoundEffectVolume(float volume) => SetVolume(AudioMixer.SoundEffectVolume, volume);

    /// <summary>
    /// Applies a volume, kept within [-80, 20] dB, and stores the value applied. A value that is not a finite
    /// number changes neither the mixer nor the preference.
    /// </summary>
    public bool SetVolume(string key, float volume)
    {
        if (!float.IsFinite(volume)) return false;
        volume = Math.Clamp(volume, AudioMixer.MinDecibels, AudioMixer.MaxDecibels);
        if (!audioMixer.SetFloat(key, volume)) return false;
        PlayerPrefs.SetFloat(key, volume);
        return true;
    }

    /// <summary>
    /// Applies the stored volumes that exist. The preferences file can be edited by hand: a value that is not
    /// a finite number within [-80, 20] dB is ignored and the mixer keeps its volume.
    /// </summary>
    public void RestoreVolumes()
    {
        foreach (var key in VolumeKeys)
        {
            if (!PlayerPrefs.HasKey(key)) continue;
            var raw = PlayerPrefs.GetString(key);
            if (!float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var db)
                || !float.IsFinite(db) || db < AudioMixer.MinDecibels || db > AudioMixer.MaxDecibels)
            {
                Log.Warning($"The stored volume {key} \"{raw}\" is not a level between {AudioMixer.MinDecibels} and {AudioMixer.MaxDecibels} dB; it is ignored.");
                continue;
            }
            audioMixer.SetFloat(key, db);
        }
    }
}
