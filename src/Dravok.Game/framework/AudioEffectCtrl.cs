using Dravok.Engine;

namespace Dravok.Game.Framework;

/// <summary>
/// Plays clips by resource path on its one source: a new clip cuts off the one playing. Each path is looked
/// up once; a path with no resource is remembered as none.
/// </summary>
public class AudioEffectCtrl : MonoBehaviour
{
    private static AudioEffectCtrl? s_instance { get => SceneSingle<AudioEffectCtrl>.Value; set => SceneSingle<AudioEffectCtrl>.Value = value; }
    public static AudioEffectCtrl Instance => s_instance ? s_instance! : (s_instance = FindFirst<AudioEffectCtrl>() ?? new GameObject("AudioEffectCtrl").AddComponent<AudioEffectCtrl>());

    public const string MusicPath = "Audio/BG";

    public AudioSource? audio;

    /// <summary>Path to its clip, or to null where the resources have none.</summary>
    public readonly Dictionary<string, AudioClip?> sounds = new(StringComparer.Ordinal);

    /// <summary>How many times a path was looked up in the resources.</summary>
    public int Lookups { get; private set; }

    private AudioSource Source => audio ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();

    /// <summary>Plays the clip at <paramref name="name"/> on the one source; a path without a resource plays nothing.</summary>
    public void PlayClip(string name)
    {
        var clip = LoadAudioClip(name);
        var source = Source;
        source.clip = clip;
        // the start-up music runs until the loading screen stops it; everything else plays once
        source.loop = clip != null && name == MusicPath;
        if (clip != null) source.Play();
    }

    /// <summary>The cached clip of <paramref name="path"/>, looked up on first use.</summary>
    public AudioClip? LoadAudioClip(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (sounds.TryGetValue(path, out var cached)) return cached;
        Lookups++;
        var clip = Resources.Load<AudioClip>(path);
        if (clip == null) Log.Warning($"No sound at {path}; it stays silent.");
        sounds[path] = clip;
        return clip;
    }

    /// <summary>Stops the source and clears its clip; with <paramref name="isUnload"/> the start-up music is forgotten too.</summary>
    public void StopAudioHandler(bool isUnload)
    {
        var source = Source;
        source.Stop();
        source.clip = null;
        if (!isUnload) return;
        sounds.Remove(MusicPath);
        Resources.UnloadUnusedAssets();
    }
}
