/*
 * Holds small components and static helpers that other game code attaches, finds or reads. Several
 * components carry only a recycle flag or positions for their users to set. The config reader and
 * the audio player are reached through static properties that find the component in the scene or
 * create it on a new object, so callers need no set-up first.
 */
using Dravok.Engine;

namespace Dravok.Game;

public class FSMBase : MonoBehaviour { public bool isRecycle; }
public class FSMState { }
public class EnemyInfo : EnemyBase { public double HP; }
public class Bullet : MonoBehaviour { public bool isRecycle; }
public class FregmentChangeHandler : MonoBehaviour { }
public class RewordMoveController : UIBase { public bool isRecycle; }
public class EffectHelper : MonoBehaviour { public bool isRecycle; }
public class ShadowHelper : MonoBehaviour { public void StartGetShadow() { } public void StopGetShadow() { } }
public class CharacterAttribute { }
public class EffectContainerPos : MonoBehaviour
{
    public Transform? sparkEffectPos, HitbloodEffectPos, HitGlowEffectPos, RocketEffectPos, BrokenEffectPos;
}

/// <summary>Purchases in flight; the pause save and the offline offer wait for them.</summary>
public static class PurchaserManager { public static bool purchaseStatus; }

public class OfflineEarningPanel : BasePanel
{
    /// <summary>The popup waits for an advert's callback.</summary>
    public static bool IsWaitingForVideo;
}

public class ConfigReader : MonoBehaviour
{
    /// <summary>
    /// Searches on each access and keeps no reference, unlike the audio player below; hold the
    /// result in a loop.
    /// </summary>
    public static ConfigReader Instance => FindFirst<ConfigReader>() ?? new GameObject("ConfigReader").AddComponent<ConfigReader>();
    public int LoadCount;
    public void DicInit() { LoadCount++; GameController.Instance.EnvirmentInit(); }
}

public static class Util
{
    /// <summary>
    /// GC.Collect blocks until a full collection is done, so a call during play can stall the
    /// frame.
    /// </summary>
    public static void ClearMemory() { Resources.UnloadUnusedAssets(); GC.Collect(); }
}

/// <summary>Plays a clip by path on one source.</summary>
public class AudioEffectCtrl : MonoBehaviour
{
    private static AudioEffectCtrl? s_instance;
    /// <summary>
    /// The kept instance is tested first; when that test fails, null included, the scene is
    /// searched again and a new object made only if nothing is found.
    /// </summary>
    public static AudioEffectCtrl Instance => s_instance ? s_instance! : (s_instance = FindFirst<AudioEffectCtrl>() ?? new GameObject("AudioEffectCtrl").AddComponent<AudioEffectCtrl>());
    private AudioSource? _source;
    public void PlayClip(string path, bool loop = false)
    {
        _source ??= gameObject.AddComponent<AudioSource>();
        _source.clip = Resources.Load<AudioClip>(path);
        // Set at every call because the source is reused: a one-shot played after a looping clip
        // would otherwise repeat.
        _source.loop = loop;
        _source.Play();
    }
}
