// A dead-body template ("Monster/MonsterDie/<kind>Die") carries: FregmentChangeHandler on its root, with
// its limbs in characterBody and their rigid bodies (heavy, about 100, as the push is strong) in
// characterRigibody, same order, each limb with a trigger and a FregmentTouchFloorHandler (it hides on the
// road's floor; PutLimbsBack shows it again); a descendant "Head" whose first child holds a ParticleSystem;
// a descendant "BleedPoint". BrokenLimbsPrefab is the "brokenblood" effect, rewordPrefab the "Coin" pickup.
using System.Collections;
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Framework;
using Random = Dravok.Engine.Random;

namespace Dravok.Game.Battlefield;

/// <summary>A pooled dead body that flings a limb, bleeds, drops the reward and then frees itself.</summary>
public class FregmentChangeHandler : MonoBehaviour
{
    /// <summary>From the push to the blood.</summary>
    public static readonly float bodyBloodDelayTime = 0.65f;
    /// <summary>How long each of the two effects lasts.</summary>
    public static readonly float BrokenBleedTimeDelay = 0.8f;

    public GameObject[] characterBody = Array.Empty<GameObject>();
    public Rigidbody[] characterRigibody = Array.Empty<Rigidbody>();
    public Template? BrokenLimbsPrefab;
    public Template? rewordPrefab;
    public string bleedName = "dravokblood";
    public string brokenLimbsName = "brokenblood";
    /// <summary>Set once the body has been put under the bodies' parent.</summary>
    public bool FlagBit;

    public EffectHelper? ehBroken;
    public EffectHelper? ehBleed;

    private ParticleSystem? _headEffect;
    private Transform? _bleedPoint;
    private bool _pointsLooked;
    private (Vector3 position, Quaternion rotation)[] _limbPoses = Array.Empty<(Vector3, Quaternion)>();

    protected override void Awake()
    {
        // the limbs go back to where the template put them
        _limbPoses = new (Vector3, Quaternion)[characterBody.Length];
        for (int i = 0; i < characterBody.Length; i++)
        {
            var t = characterBody[i] ? characterBody[i].transform : null;
            _limbPoses[i] = t != null ? (t.localPosition, t.localRotation) : (Vector3.Zero, Quaternion.Identity);
        }
    }

    private void LookUpPoints()
    {
        if (_pointsLooked) return;
        _pointsLooked = true;
        var head = TransformHelper.FindChildByName(transform, "Head");
        if (head != null && head.childCount > 0) _headEffect = head.GetChild(0).GetComponent<ParticleSystem>();
        _bleedPoint = TransformHelper.FindChildByName(transform, "BleedPoint");
    }

    private Transform BleedPoint
    {
        get
        {
            LookUpPoints();
            return _bleedPoint ? _bleedPoint! : transform;
        }
    }

    /// <summary>Drops the reward, flings one limb along <paramref name="dir"/> and starts the effects.</summary>
    public void AccordingBulletBreakUp(Vector3 dir, float force, double reward)
    {
        LookUpPoints();
        var pickup = rewordPrefab ?? BattleScene.Instance.RewardPickup;
        if (pickup != null) RewordMoveController.RewardDropMaker(pickup, transform.position, reward);
        if (_headEffect) _headEffect!.Play();
        StartBrokenLimbs();
        if (characterBody.Length > 0)
        {
            int i = Random.Range(0, characterBody.Length);
            var body = i < characterRigibody.Length ? characterRigibody[i] : null;
            if (body) body!.AddForce(dir * force);
        }
        RunCoroutine(BleedLater());
    }

    private void StartBrokenLimbs()
    {
        if (BrokenLimbsPrefab == null) return;
        var (go, eh) = TakeEffect(BrokenLimbsPrefab, brokenLimbsName, BleedPoint.position, EffectContainerPos.brokenParent);
        ehBroken = eh;
        RunCoroutine(CollectLater(go, eh, BrokenBleedTimeDelay));
    }

    private IEnumerator BleedLater()
    {
        yield return WaitForSeconds.Of(bodyBloodDelayTime);
        if (_headEffect) _headEffect!.Stop();
        var prefab = BattleScene.Instance.BleedEffect;
        GameObject? go = null;
        EffectHelper? eh = null;
        if (prefab != null)
        {
            var point = BleedPoint;
            (go, eh) = TakeEffect(prefab, bleedName, point.position, point);
            ehBleed = eh;
        }
        yield return WaitForSeconds.Of(BrokenBleedTimeDelay);
        if (go) CharacterPool.Instance.CollectObject(go!, 0, eh);
        gameObject.SetActive(false);
        PutLimbsBack();
    }

    private static IEnumerator CollectLater(GameObject go, EffectHelper eh, float delay)
    {
        yield return WaitForSeconds.Of(delay);
        if (go) CharacterPool.Instance.CollectObject(go, 0, eh);
    }

    /// <summary>A pooled effect of <paramref name="prefab"/>, registered, placed, parented and playing.</summary>
    private static (GameObject, EffectHelper) TakeEffect(Template prefab, string newName, Vector3 position, Transform? parent)
    {
        var effects = CharacterPool.Instance.Effects;
        var go = CharacterPool.Instance.CreateObject(prefab.name, prefab, position, Quaternion.Identity);
        int id = go.GetInstanceID();
        if (!effects.TryGetValue(id, out var eh))
        {
            eh = go.GetComponent<EffectHelper>() ?? go.AddComponent<EffectHelper>();
            go.name = newName;
            effects[id] = eh;
        }
        eh.isRecycle = false;
        if (parent) go.transform.SetParent(parent, true);
        go.transform.position = position;
        eh.PlayingTheEffects();
        return (go, eh);
    }

    /// <summary>The limbs at rest in their places, shown again, ready for the next use.</summary>
    private void PutLimbsBack()
    {
        for (int i = 0; i < characterBody.Length; i++)
        {
            var limb = characterBody[i];
            if (!limb) continue;
            var (position, rotation) = i < _limbPoses.Length ? _limbPoses[i] : (Vector3.Zero, Quaternion.Identity);
            limb.transform.localPosition = position;
            limb.transform.localRotation = rotation;
            if (i < characterRigibody.Length && characterRigibody[i])
            {
                characterRigibody[i].velocity = Vector3.Zero;
                characterRigibody[i].angularVelocity = Vector3.Zero;
            }
            limb.SetActive(true);
        }
    }
}
