using Dravok.Engine;

namespace Dravok.Game;

/// <summary>Plays a clip by path on one source.</summary>
public class AudioEffectCtrl : MonoBehaviour
{
    private static AudioEffectCtrl? s_instance { get => SceneSingle<AudioEffectCtrl>.Value; set => SceneSingle<AudioEffectCtrl>.Value = value; }
    public static AudioEffectCtrl Instance => s_instance ? s_instance! : (s_instance = FindFirst<AudioEffectCtrl>() ?? new GameObject("AudioEffectCtrl").AddComponent<AudioEffectCtrl>());
    private AudioSource? _source;
    public void PlayClip(string path, bool loop = false)
    {
        _source ??= gameObject.AddComponent<AudioSource>();
        _source.clip = Resources.Load<AudioClip>(path);
        _source.loop = loop;
        _source.Play();
    }

    /// <summary>Stops the clip if it is the one playing and forgets it.</summary>
    public void StopAndUnload(string path)
    {
        if (_source == null) return;
        if (_source.clip != null && _source.clip == Resources.Load<AudioClip>(path)) _source.Stop();
        _source.clip = null;
    }
}
