using System.Collections;
using System.Collections.Immutable;
using System.Numerics;
using AI.FSM;
using Dravok.Engine;
using Dravok.Game.Combat;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.Battlefield;

/// <summary>
/// The pool of monsters, bosses, bullets, effects and rewards. Its objects are never deactivated: a free
/// one is parked at the recycle point with its own free flag set. The pool keeps its members by family,
/// so it alone decides what is free and forgets what is destroyed.
/// </summary>
public class CharacterPool : MonoSingleton<CharacterPool>
{
    public static readonly ImmutableArray<string> BossKeys = ["boss1", "boss2", "boss3", "boss4", "boss5"];

    private static readonly string s_noEntryLog = new string('-', 39) + "name = ";

    /// <summary>Where a recycle point is made when the scene gives none: under the road, behind the camera.</summary>
    public static readonly Vector3 DefaultRecyclePosition = new(0, -100, -100);

    public Dictionary<string, List<GameObject>> cache = new(50);
    public Transform? RecyclePoint;
    /// <summary>The keys of the monster family: the spawner's kinds and the bosses.</summary>
    public HashSet<string> heroName = new(StringComparer.Ordinal);
    public int characterCount = 2;
    public ManagerVars? vars;

    /// <summary>Monsters by object id. The pool clears a monster's flag itself when it hands it out.</summary>
    public readonly PoolFamily<FSMBase> Monsters = new(80, static f => f.isRecycle, static f => f.isRecycle = false);
    /// <summary>Coin and gem pickups by object id; the taker clears the flag.</summary>
    public readonly PoolFamily<RewordMoveController> Rewards = new(70, static r => r.isRecycle);
    /// <summary>Effects by object id; the taker clears the flag.</summary>
    public readonly PoolFamily<EffectHelper> Effects = new(100, static e => e.isRecycle);
    /// <summary>Bullets of both pools by object id; the taker clears the flag.</summary>
    public readonly PoolFamily<Bullet> Bullets = new(70, static b => b.isRecycle);
    /// <summary>Each registered monster's health by its hit point, for targeting and hits.</summary>
    public readonly Dictionary<Transform, EnemyInfo> HitPoints = new(80);
    /// <summary>The registered monsters' voices, switched with the game's sound.</summary>
    public readonly HashSet<AudioSource> Voices = new();

    private readonly IPoolFamily[] _families;

    public CharacterPool() => _families = new IPoolFamily[] { Monsters, Rewards, Effects, Bullets };

    protected override void Start()
    {
        var maker = Spawner;
        if (maker != null)
            foreach (var n in maker.MonsterNameList) heroName.Add(n);
        else
            Log.Warning("CharacterPool: no monster spawner in the scene; only the boss keys count as monsters.");
        foreach (var b in BossKeys) heroName.Add(b);

        MakeMonstersInAdvance(maker?.MonsterParent);
    }

    private void MakeMonstersInAdvance(Transform? monsterParent)
    {
        var v = vars ?? Resources.Load<ManagerVars>(ManagerVars.AssetName);
        if (v?.monsterPrefabs == null || v.monsterPrefabs.Count == 0) return;
        var spot = Recycle.position;
        foreach (var template in v.monsterPrefabs)
        {
            if (template == null) continue;
            for (int i = 0; i < characterCount; i++)
            {
                var go = Instantiate(template, transform);
                go.transform.position = spot;
                go.name = template.name;
                ListOf(template.name).Add(go);
                var fsm = go.GetComponent<FSMBase>();
                if (fsm == null)
                {
                    Log.Error("CharacterPool: the monster template " + go.name + " has no FSMBase.");
                }
                else
                {
                    RegisterMonster(go, fsm, go.GetComponent<EnemyInfo>(), go.GetComponentInChildren<AudioSource>(true));
                    if (fsm.Spine_jnt) fsm.Spine_jnt!.tag = Tags.Untagged;
                    fsm.isRecycle = true;
                    fsm.IsCreate = true;
                    if (go.GetComponent<EnemyInfo>() is { } info) info.HP = 0;
                }
                if (monsterParent) go.transform.SetParent(monsterParent, true);
            }
        }
    }

    /// <summary>Makes a monster a member of the monster family: its controller, its hit point's health and its voice.</summary>
    public void RegisterMonster(GameObject go, FSMBase fsm, EnemyInfo? info, AudioSource? voice)
    {
        var spine = fsm.Spine_jnt;
        if (spine && info != null) HitPoints.TryAdd(spine!, info);
        Monsters[go.GetInstanceID()] = fsm;
        if (voice != null && voice.IsAlive) Voices.Add(voice);
    }

    /// <summary>A free object of the key moved into place, or a new one made from the template.</summary>
    public GameObject CreateObject(string key, Template template, Vector3 position, Quaternion rotation)
    {
        var go = FindFree(key);
        if (go != null)
        {
            go.transform.position = position;
            go.transform.rotation = rotation;
            go.transform.localScale = template.LocalScale;
            return go;
        }
        go = Instantiate(template, position, rotation);
        go.name = key;
        ListOf(key).Add(go);
        return go;
    }

    private GameObject? FindFree(string key)
    {
        if (!cache.TryGetValue(key, out var list)) return null;
        return PoolSupport.FirstFree(list, (pool: this, key), static (s, go) => s.pool.IsFree(go, s.key));
    }

    /// <summary>Free when the family it was registered in says so; an object no taker registered is never free.</summary>
    private bool IsFree(GameObject go, string key)
    {
        int id = go.GetInstanceID();
        foreach (var family in _families)
            if (family.TryTake(id, out bool free)) return free;
        Log.Info(s_noEntryLog + key);
        return false;
    }

    /// <summary>Parks an object at the recycle point now (delay 0) or after <paramref name="delay"/> scaled seconds.</summary>
    public void CollectObject(GameObject go, float delay, EffectHelper? eh = null)
    {
        if (delay != 0)
        {
            RunCoroutine(ParkLater(go, delay, eh));
            return;
        }
        Park(go, eh);
    }

    // every hit parks two or three effects later: the routines are kept and used again
    private readonly Stack<ParkRoutine> _parkRoutines = new();

    private ParkRoutine ParkLater(GameObject go, float delay, EffectHelper? eh)
    {
        var r = _parkRoutines.Count > 0 ? _parkRoutines.Pop() : new ParkRoutine(this);
        r.Arm(go, delay, eh);
        return r;
    }

    /// <summary>Waits the scaled seconds it was armed with, then parks the object; handed back once it has.</summary>
    private sealed class ParkRoutine(CharacterPool pool) : IEnumerator
    {
        private GameObject? _go;
        private EffectHelper? _eh;
        private float _delay;
        private int _step;

        public object? Current { get; private set; }

        public void Arm(GameObject go, float delay, EffectHelper? eh)
        {
            (_go, _delay, _eh) = (go, delay, eh);
            _step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            if (_step == 0)
            {
                _step = 1;
                Current = WaitForSeconds.Of(_delay);
                return true;
            }
            if (_step != 1) return false;
            var (go, eh) = (_go!, _eh);
            // handed back before the park: nothing the park sets off can find it half used
            _step = 2;
            Current = null;
            _go = null;
            _eh = null;
            pool._parkRoutines.Push(this);
            pool.Park(go, eh);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private void Park(GameObject go, EffectHelper? eh)
    {
        if (!go) return;
        go.transform.position = Recycle.position;
        if (eh) eh!.StopPlayingTheEffets();
    }

    /// <summary>
    /// Adds the hit points of every pooled ordinary monster in use to <paramref name="into"/>, in the
    /// spawner's name order; the targeting code reuses one list.
    /// </summary>
    public void GetCanAttackObject(List<Transform> into)
    {
        var maker = Spawner;
        if (maker == null) return;
        foreach (var name in maker.MonsterNameList)
        {
            if (!cache.TryGetValue(name, out var list)) continue;
            foreach (var go in list)
            {
                if (!go || !Monsters.TryGetValue(go.GetInstanceID(), out var fsm)) continue;
                if (!fsm.isRecycle && fsm.Spine_jnt) into.Add(fsm.Spine_jnt!);
            }
        }
    }

    /// <summary>Destroys every object of the key and forgets it, family entries included.</summary>
    public void Clear(string key)
    {
        if (cache.Remove(key, out var list))
        {
            foreach (var go in list)
            {
                PoolSupport.Forget(go);
                Destroy(go);
            }
        }
        Resources.UnloadUnusedAssets();
    }

    /// <summary>Takes one object out of the pool for good: out of its key's list and its family, then destroyed.</summary>
    public void Discard(GameObject go)
    {
        if (cache.TryGetValue(go.name, out var list)) list.Remove(go);
        PoolSupport.Forget(go);
        Destroy(go);
    }

    /// <summary>Drops the object from every family, so no lookup meets a dead component.</summary>
    internal void ForgetMember(GameObject go)
    {
        int id = go.GetInstanceID();
        if (Monsters.Remove(id, out var fsm) && fsm.Spine_jnt is { } spine) HitPoints.Remove(spine);
        foreach (var family in _families) family.Remove(id);
        if (go.IsAlive)
            foreach (var source in go.GetComponentsInChildren<AudioSource>(true)) Voices.Remove(source);
        else
            Voices.RemoveWhere(static a => !a.IsAlive);
    }

    public void ClearAll()
    {
        foreach (var key in cache.Keys.ToArray()) Clear(key);
    }

    protected override void OnDestroy() => ClearAll();

    private List<GameObject> ListOf(string key)
    {
        if (!cache.TryGetValue(key, out var list))
        {
            list = new List<GameObject>();
            cache[key] = list;
        }
        return list;
    }

    private static MonsterMakerCtrl? Spawner
    {
        get
        {
            MonsterMakerCtrl? maker = MonsterMakerCtrl.Instance;
            return maker is not null && maker.IsAlive ? maker : null;
        }
    }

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
