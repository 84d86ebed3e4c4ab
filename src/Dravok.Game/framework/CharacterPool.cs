/*
 * Keeps lists of objects by key and hands out free ones instead of making new ones. Start collects
 * the monster names and makes the first monsters, already registered and marked free. CreateObject
 * asks FindFree for an object whose isRecycle flag is set in the controller's registry for that
 * key's family, and falls back to a new instance. CollectObject only moves an object to the
 * recycle point, now or later, so its flag has to be set elsewhere before it can be found again.
 * Clear and OnDestroy empty the lists and destroy the objects.
 */
using System.Collections;
using System.Numerics;
using Dravok.Engine;
using Dravok.Game;

namespace Common;

/// <summary>
/// The pool of monsters, bosses, bullets, effects and rewards. Its objects are never deactivated: a free
/// one is parked at the recycle point with its own free flag set, read through the controller's registries.
/// </summary>
public class CharacterPool : MonoSingleton<CharacterPool>
{
    public static readonly string[] BossKeys = { "boss1", "boss2", "boss3", "boss4", "boss5" };

    /// <summary>
    /// FamilyOf looks these up through effectName; a key missing there, and not a monster or
    /// reward, is searched for among the bullets.
    /// </summary>
    private static readonly string[] s_effectKeys =
    {
        "Huohua", "Explosion", "hitglow", "hitblood", "hitSpark", "RocketExplosion", "sniperspark", "intensifyEffect",
        "jujiqiang", "jiqiang", "FireworksEffect", "brokenblood", "Huohua", "Level_up", "dravokblood", "GrenadeExplosion",
    };

    private static readonly string s_noEntryLog = new string('-', 39) + "name = ";

    /// <summary>Where a recycle point is made when the scene gives none: under the road, behind the camera.</summary>
    public static readonly Vector3 DefaultRecyclePosition = new(0, -100, -100);

    /// <summary>
    /// Every object made under a key, in use or free; entries leave only through Clear.
    /// </summary>
    public Dictionary<string, List<GameObject>> cache = new(50);
    public Transform? RecyclePoint;
    public HashSet<string> heroName = new(StringComparer.Ordinal);
    public HashSet<string> effectName = new(s_effectKeys, StringComparer.Ordinal);
    /// <summary>
    /// Copies made in advance per monster template: with 2, three templates give six parked
    /// monsters.
    /// </summary>
    public int characterCount = 2;
    public ManagerVars? vars;

    /// <summary>
    /// Decides which controller registry holds an object's free flag.
    /// </summary>
    private enum Family { Monster, Reward, Effect, Bullet }

    protected override void Start()
    {
        var maker = Spawner;
        if (maker != null)
            foreach (var n in maker.MonsterNameList) heroName.Add(n);
        else
            Log.Warning("CharacterPool: no monster spawner in the scene; only the boss keys count as monsters.");
        // Boss keys are added even without a spawner, or FamilyOf would take "boss1" for a bullet.
        foreach (var b in BossKeys) heroName.Add(b);

        MakeMonstersInAdvance(maker?.MonsterParent);
    }

    private void MakeMonstersInAdvance(Transform? monsterParent)
    {
        var v = vars ?? Resources.Load<ManagerVars>(ManagerVars.AssetName);
        if (v?.monsterPrefabs == null || v.monsterPrefabs.Count == 0) return;
        var gc = PoolSupport.Controller;
        if (gc == null)
        {
            Log.Error("CharacterPool: no game controller; the monsters are not made in advance.");
            return;
        }
        var spot = Recycle.position;
        foreach (var template in v.monsterPrefabs)
        {
            if (template == null) continue;
            for (int i = 0; i < characterCount; i++)
            {
                var go = Instantiate(template, transform);
                go.transform.position = spot;
                // The name doubles as the cache key, so CreateObject reuses these copies only when
                // it is asked for exactly the template's name.
                go.name = template.name;
                ListOf(template.name).Add(go);
                RegisterMonster(gc, go);
                // Passing true keeps the world position, so the monster stays at the recycle point
                // under its new parent.
                if (monsterParent) go.transform.SetParent(monsterParent, true);
            }
        }
    }

    /// <summary>
    /// Enters a premade monster in the registries by hand; without its FsmCache entry FindFree
    /// would log it and pass it over.
    /// </summary>
    private static void RegisterMonster(GameController gc, GameObject go)
    {
        var fsm = go.GetComponent<FSMBase>();
        if (fsm == null)
        {
            Log.Error("CharacterPool: the monster template " + go.name + " has no FSMBase.");
            return;
        }
        var info = go.GetComponent<EnemyInfo>();
        var spine = fsm.Spine_jnt;
        // Keyed by the spine transform, the same one GetCanAttackObject returns as a hit point.
        if (spine && info != null) gc._enemyManager[spine!] = info;
        gc.FsmCache[go.GetInstanceID()] = fsm;
        var voice = go.GetComponentInChildren<AudioSource>(true);
        if (voice != null) gc.AllAudioContainer.Add(voice);
        if (spine) spine!.tag = Tags.Untagged;
        // Marks the copy free, so the first request for its key can take it.
        fsm.isRecycle = true;
        fsm.IsCreate = true;
        if (info != null) info.HP = 0;
    }

    /// <summary>A free object of the key moved into place, or a new one made from the template.</summary>
    public GameObject CreateObject(string key, Template template, Vector3 position, Quaternion rotation)
    {
        var go = FindFree(key);
        if (go != null)
        {
            go.transform.position = position;
            go.transform.rotation = rotation;
            // The last use may have changed the scale, so it is taken from the template again.
            go.transform.localScale = template.LocalScale;
            PoolSupport.ResetComponents(go);
            return go;
        }
        go = Instantiate(template, position, rotation);
        go.name = key;
        // Only the list learns of the new object here; the controller's registry entry is left to
        // the taker.
        ListOf(key).Add(go);
        return go;
    }

    /// <summary>
    /// Returns null when the key has no list, there is no controller or nothing is free, and
    /// CreateObject then makes a new object.
    /// </summary>
    private GameObject? FindFree(string key)
    {
        if (!cache.TryGetValue(key, out var list)) return null;
        var gc = PoolSupport.Controller;
        if (gc == null) return null;
        var family = FamilyOf(key);
        return PoolSupport.FirstFree(list, go =>
        {
            int id = go.GetInstanceID();
            bool known;
            switch (family)
            {
                case Family.Monster:
                    known = gc.FsmCache.TryGetValue(id, out var fsm);
                    // A monster is claimed here by clearing its flag. The other families are
                    // returned with the flag still set, so until it is cleared the same object can
                    // be found again.
                    if (known && fsm!.isRecycle) { fsm.isRecycle = false; return true; }
                    break;
                case Family.Reward:
                    known = gc._rewardManager.TryGetValue(id, out var reward);
                    if (known && reward!.isRecycle) return true;
                    break;
                case Family.Effect:
                    known = gc._effectManager.TryGetValue(id, out var effect);
                    if (known && effect!.isRecycle) return true;
                    break;
                default:
                    known = gc._bulletManager.TryGetValue(id, out var bullet);
                    if (known && bullet!.isRecycle) return true;
                    break;
            }
            // an object its taker never registered is not free; say so and look further
            if (!known) Log.Info(s_noEntryLog + key);
            return false;
        });
    }

    /// <summary>
    /// The order decides when a key is in several sets: monster, reward, effect, then bullet.
    /// "boss1" gives Monster, "Coin" Reward, "hitglow" Effect, and an unlisted key Bullet.
    /// </summary>
    private Family FamilyOf(string key)
    {
        if (heroName.Contains(key)) return Family.Monster;
        if (key is "Coin" or "baoshi") return Family.Reward;
        if (effectName.Contains(key)) return Family.Effect;
        return Family.Bullet;
    }

    /// <summary>Parks an object at the recycle point now (delay 0) or after <paramref name="delay"/> scaled seconds.</summary>
    public void CollectObject(GameObject go, float delay, EffectHelper? eh = null)
    {
        if (delay != 0)
        {
            // The wait runs on the pool, not on the object being parked.
            StartCoroutine(ParkLater(go, delay, eh));
            return;
        }
        Park(go, eh);
    }

    private IEnumerator ParkLater(GameObject go, float delay, EffectHelper? eh)
    {
        yield return new WaitForSeconds(delay);
        Park(go, eh);
    }

    private void Park(GameObject go, EffectHelper? eh)
    {
        // The object may have been destroyed during the delay, for instance by Clear.
        if (!go) return;
        go.transform.position = Recycle.position;
        if (eh) eh!.StopPlayingTheEffets();
    }

    /// <summary>Hit points of every pooled ordinary monster in use, in the spawner's name order.</summary>
    public List<Transform> GetCanAttackObject()
    {
        var list = new List<Transform>();
        GetCanAttackObject(list);
        return list;
    }

    /// <summary>The same, added to <paramref name="into"/> (the targeting code reuses one list).</summary>
    public void GetCanAttackObject(List<Transform> into)
    {
        var maker = Spawner;
        var gc = PoolSupport.Controller;
        if (maker == null || gc == null) return;
        // Bosses are left out unless the spawner lists them; the caller's list is added to, not
        // emptied first.
        foreach (var name in maker.MonsterNameList)
        {
            if (!cache.TryGetValue(name, out var list)) continue;
            foreach (var go in list)
            {
                if (!go || !gc.FsmCache.TryGetValue(go.GetInstanceID(), out var fsm)) continue;
                if (!fsm.isRecycle && fsm.Spine_jnt) into.Add(fsm.Spine_jnt!);
            }
        }
    }

    /// <summary>Destroys every object of the key and forgets it, registry entries included.</summary>
    public void Clear(string key)
    {
        if (cache.Remove(key, out var list))
        {
            foreach (var go in list)
            {
                // Registry entries go first, while the object still exists.
                PoolSupport.Forget(go);
                Destroy(go);
            }
        }
        Resources.UnloadUnusedAssets();
    }

    public void ClearAll()
    {
        // The keys are copied because Clear removes entries from the dictionary being walked.
        foreach (var key in cache.Keys.ToArray()) Clear(key);
    }

    /// <summary>
    /// Monsters may sit under the spawner's parent, so destroying the pool's own object would not
    /// take them along.
    /// </summary>
    protected override void OnDestroy() => ClearAll();

    /// <summary>
    /// Creates the list on first use; FindFree looks in the cache directly, so a mere search adds
    /// no empty list.
    /// </summary>
    private List<GameObject> ListOf(string key)
    {
        if (!cache.TryGetValue(key, out var list))
        {
            list = new List<GameObject>();
            cache[key] = list;
        }
        return list;
    }

    /// <summary>
    /// Turns a destroyed spawner into a real null, so callers can rely on == null and ?. alone.
    /// </summary>
    private static MonsterMakerCtrl? Spawner
    {
        get
        {
            MonsterMakerCtrl? maker = MonsterMakerCtrl.Instance;
            return maker is not null && maker.IsAlive ? maker : null;
        }
    }

    /// <summary>
    /// Uses the assigned point, then a scene object of that name, then a new one, and remembers the
    /// result. A destroyed point fails the first test and is looked up again.
    /// </summary>
    private Transform Recycle
    {
        get
        {
            if (RecyclePoint) return RecyclePoint!;
            var found = GameObject.Find("RecyclePoint");
            if (found == null)
            {
                // kept at the scene root, so its position means the same in every frame of reference
                found = new GameObject("RecyclePoint");
                found.transform.position = DefaultRecyclePosition;
            }
            RecyclePoint = found.transform;
            return RecyclePoint;
        }
    }
}
