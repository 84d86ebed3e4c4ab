using System.Numerics;
using AI.FSM;
using Dravok.Engine;
using Dravok.Game.Battlefield;
using Dravok.Game.Framework;
using Random = Dravok.Engine.Random;

namespace Dravok.Game.Combat;

/// <summary>
/// A pooled bullet. Once launched it flies on its own, looks a little ahead every frame for a monster or a
/// wall, deals single or area damage, shows the number and the hit effects, hops from monster to monster
/// as the sniper's skill bullet, and goes back to its pool.
/// </summary>
public class Bullet : MonoBehaviour
{
    public const string NoEnemyInfoLog = "-----------------------------------怪物对象身上没有EnemyInfo脚本 ，请核实~";
    public const string BadMonsterLog = "请核实当前的怪物属性";
    public const string NoBulletTypeLog = "不存在当前子弹类型，请核实~~";
    public const string RocketClip = "Audio/Rocket";
    public const float RayLength = 35f;
    public const float HopRange = 50f;
    public const float HopAngle = 180f;
    public const float HopStepPeriod = 0.05f;
    /// <summary>Each hop takes this much longer than the one before.</summary>
    public const float HopLengthening = 0.1f;
    public static readonly Quaternion HitEffectRotation = Rotations.Euler(0, 180, 0);

    /// <summary>Seconds after which a bullet that has not ended is recycled.</summary>
    public static readonly float RecycleTime = 5f;

    /// <summary>The bullets' own log lines; off unless a debugging session turns them on.</summary>
    public static bool Verbose { get => s_verbose.Value; set => s_verbose.Value = value; }
    private static readonly SceneLocal<bool> s_verbose = new();

    // settings
    public float HurtRaduis = 5f;
    public float RocketForce = 50f;
    public float Up = 4f;
    /// <summary>The monsters' layer, for the area search.</summary>
    public int layerMask = 1 << GameLayers.Character;
    public float attackdistance = 2f;
    public float GrenadeAttackDistance = 3.5f;
    public int SniperHurtCount = 10;
    public float sniperMoveSpeed = 0.3f;
    /// <summary>The walls that close the play area: a bullet ends there without a spark.</summary>
    public string[] WallNames = { "Up", "Left", "Font", "Back", "Right" };
    public string[] Targettags = { AppConst.MonsterTag };

    // run state
    public bool isDet = true;
    public bool isRecycle;
    public bool IsCreate;
    public BulletData? bulletData;
    public bool isSkillRelease;
    public Transform? Target;
    public Transform? MonsterTF;
    /// <summary>A sniper skill bullet that has met nothing yet.</summary>
    public bool IsCancelAnim;
    /// <summary>No hop movement under way.</summary>
    public bool IsUpdateTargetPos = true;

    private Tween? _hopTween;
    private int _hurtCountCache;
    private float _moveSpeedCache;
    private double _hurtValue;
    private Rigidbody? _body;
    private BulletArc? _arc;
    private readonly List<Collider> _areaHits = new(16);
    private readonly List<Transform> _hopCandidates = new(16);
    // every monster this launch (or this hop) has met, so a slow pass does not hit it on every frame
    private readonly HashSet<EnemyInfo> _met = new();

    [ThreadStatic] private static Collider[]? t_overlap;
    private static Collider[] s_overlap { get => t_overlap ??= new Collider[64]; set => t_overlap = value; }

    /// <summary>The damage this bullet deals: the amount of its own launch.</summary>
    public double HurtValue => _hurtValue;

    /// <summary>Hops left before a skill bullet ends.</summary>
    public int HopsLeft => SniperHurtCount;

    protected override void Awake()
    {
        _hurtCountCache = SniperHurtCount;
        _moveSpeedCache = sniperMoveSpeed;
        _body = GetComponent<Rigidbody>();
        _arc = GetComponentInChildren<BulletArc>(true);
    }


    private BulletsType Kind => bulletData!.CurrentType;

    /// <summary>The one launch: fly at <paramref name="Target"/> with <paramref name="hurtValue"/> as a bullet of <paramref name="type"/>.</summary>
    public void AccordingTargetShoot(Transform Target, BulletsType type, double hurtValue, bool isSkillRelease)
    {
        // car-body and flame damage have no record: such a launch keeps the one the bullet had
        var record = BulletManager.Instance.GetRecord(type) ?? bulletData;
        if (record == null)
        {
            Log.Error($"bullet {name}: no record for a {type} launch; the launch is ignored");
            RecycleBulletsHandler();
            return;
        }

        // nothing of an earlier flight may carry over: timers, hops, the monsters it met
        CancelInvoke();
        StopHop();
        IsCancelAnim = false;
        SniperHurtCount = _hurtCountCache;
        sniperMoveSpeed = _moveSpeedCache;
        _met.Clear();

        isDet = true;
        isRecycle = false;
        Invoke(nameof(RecycleBulletsHandler), RecycleTime);

        this.Target = Target;
        this.isSkillRelease = isSkillRelease;
        bulletData = record;

        if (type != BulletsType.MachineGunBullet)
        {
            float r = BulletManager.HeroGrowthRate();
            if (r != 0) hurtValue = r * hurtValue + hurtValue;
        }
        record.HurtValue = hurtValue;
        _hurtValue = hurtValue;

        if (Target) transform.LookAt(Target.position);

        if (isSkillRelease && record.CurrentType == BulletsType.Sniper)
        {
            IsCancelAnim = true;
            SetVelocity(Vector3.Zero);
            InvokeRepeating(nameof(BuildMoveHandler), 0f, HopStepPeriod);
        }
        else
        {
            SetVelocity(transform.forward * record.bulletSpeed);
        }

        if (_arc != null)
        {
            if (Target) _arc.Begin(transform.position, Target.position);
            else _arc.Stop();
        }
    }

    private void SetVelocity(Vector3 v)
    {
        if (_body == null) return;
        _body.velocity = v;
        _body.angularVelocity = Vector3.Zero;
    }

    protected override void Update()
    {
        if (!isDet || bulletData == null) return;
        var t = transform;
        var origin = t.position;
        if (!Physics.Raycast(origin, t.forward, out var hit, RayLength)) return;
        float reach = Kind == BulletsType.Grenade ? GrenadeAttackDistance : attackdistance;
        if (Vector3.Distance(hit.point, origin) > reach) return;

        var other = hit.collider.transform;
        var tag = other.gameObject.tag;
        if (tag == AppConst.MonsterTag) MeetMonster(other);
        else if (tag == AppConst.WallTag) MeetWall(other, hit.point);
    }

    private void MeetMonster(Transform other)
    {
        // a monster this flight has already met is passed by, like any other object
        if (CharacterPool.Instance.HitPoints.TryGetValue(other, out var known) && _met.Contains(known)) return;

        MonsterTF = other;
        if (IsCancelAnim && isSkillRelease && Kind == BulletsType.Sniper) EndLaunchPhase();
        if (!Resolve(other, out var info, out var controller, out var show)) return;
        MonsterHit(info!, controller!, show!);
    }

    private void MeetWall(Transform wall, Vector3 point)
    {
        if (IsCancelAnim)
        {
            EndLaunchPhase();
            HopOn();
            return;
        }
        WallHit(wall, point);
    }

    /// <summary>A skill bullet's first contact: from now on the hops drive it.</summary>
    private void EndLaunchPhase()
    {
        CancelInvoke();
        IsCancelAnim = false;
        sniperMoveSpeed = _moveSpeedCache;
    }

    /// <summary>A monster's health record, controller and number display, from its hit transform.</summary>
    private static bool Resolve(Transform monster, out EnemyInfo? info, out FSMBase? controller, out MonsterInjuredShow? show)
    {
        controller = null;
        show = null;
        var pool = CharacterPool.Instance;
        if (!pool.HitPoints.TryGetValue(monster, out info) || info == null || !info.IsAlive)
        {
            info = null;
            Log.Error(NoEnemyInfoLog);
            return false;
        }
        var parent = info.Parent;
        if (parent && pool.Monsters.TryGetValue(parent!.GetInstanceID(), out var f) && f.IsAlive) controller = f;
        show = controller?.MIS;
        if (controller == null || show == null || !show.IsAlive)
        {
            Quiet(BadMonsterLog + monster.gameObject.name);
            return false;
        }
        return true;
    }

    private void MonsterHit(EnemyInfo info, FSMBase controller, MonsterInjuredShow show)
    {
        _met.Add(info);
        var status = controller.Status ?? info;
        if (status.HP <= 0)
        {
            // the sniper's bullet ends (or hops on) at a dead monster; the others fly through it
            if (Kind == BulletsType.Sniper) HandOn();
            return;
        }
        switch (Kind)
        {
            case BulletsType.Grenade:
            case BulletsType.Rocket:
                AreaHit(MonsterTF!.position);
                break;
            case BulletsType.Pellet:
            case BulletsType.MachineGunBullet:
            case BulletsType.Sniper:
            case BulletsType.Gatling:
                SingleHit(status, controller, show);
                HandOn();
                break;
            default:
                Quiet(NoBulletTypeLog);
                break;
        }
    }

    private void SingleHit(EnemyInfo status, FSMBase controller, MonsterInjuredShow show)
    {
        var d = bulletData!;
        ShowNumber(show);
        var at = MonsterTF!.position;
        MakeHitEffect(AppConst.Hitblood, d.SquireBloodPrefab, at);
        if (Kind == BulletsType.Sniper) MakeHitEffect(AppConst.SniperSpark, d.SniperSparkPrefab, at);
        MakeHitEffect(AppConst.HitGlow, d.HitEffectPrefab, at);
        Hurt(status, controller);
    }

    private void Hurt(EnemyInfo status, FSMBase controller)
    {
        if (status.HP <= 0) return;
        controller.SetAnimBool(controller.AnimParams.hit, true);
        status.Damage(_hurtValue, Kind, transform);
    }

    private void ShowNumber(MonsterInjuredShow show)
    {
        // a number that cannot be made or shown must never cost the hit
        try
        {
            show.ShowHurtValueHandler(Label(_hurtValue), false, false, Kind == BulletsType.MachineGunBullet);
        }
        catch (Exception ex) { Log.Exception(ex, "Bullet.ShowNumber"); }
    }

    /// <summary>The damage label: whole numbers up to 1000, above that two decimals and a unit ("1.50K").</summary>
    public static string Label(double value) =>
        UnitOrganize.Instance.DamageLabel(value, 1000);

    /// <summary>A sniper skill bullet hops on; the others end unless they pierce.</summary>
    private void HandOn()
    {
        if (isSkillRelease && Kind == BulletsType.Sniper) HopOn();
        else if (!bulletData!.IsOpenBreakDown) RecycleBulletsHandler();
    }

    /// <summary>Every living monster within the radius takes the damage once; then the bullet ends.</summary>
    private void AreaHit(Vector3 centre)
    {
        var d = bulletData!;
        _areaHits.Clear();
        int n = Physics.OverlapSphereNonAlloc(centre, HurtRaduis, s_overlap, layerMask);
        while (n == s_overlap.Length)
        {
            s_overlap = new Collider[s_overlap.Length * 2];
            n = Physics.OverlapSphereNonAlloc(centre, HurtRaduis, s_overlap, layerMask);
        }
        for (int i = 0; i < n; i++)
        {
            var c = s_overlap[i];
            s_overlap[i] = null!;
            if (c.gameObject.tag == AppConst.MonsterTag && !_areaHits.Contains(c)) _areaHits.Add(c);
        }

        MakeHitEffect(Kind == BulletsType.Grenade ? AppConst.GrenadeExplosion : AppConst.RocketExplosion, d.HitEffectPrefab, centre);
        AudioEffectCtrl.Instance.PlayClip(RocketClip);

        foreach (var c in _areaHits)
        {
            if (!c || c.gameObject.tag != AppConst.MonsterTag) continue;
            var t = c.transform;
            if (!Resolve(t, out var info, out var controller, out var show)) continue;
            var status = controller!.Status ?? info!;
            // already dead: nothing to push, show or hurt
            if (status.HP <= 0) continue;
            var body = c.attachedRigidbody;
            if (body != null) body.AddExplosionForce(RocketForce, body.position, HurtRaduis, Up, ForceMode.Acceleration);
            ShowNumber(show!);
            var at = t.position;
            MakeHitEffect(AppConst.Hitblood, d.SquireBloodPrefab, at);
            MakeHitEffect(AppConst.HitGlow, d.HitEffectPrefab, at);
            Hurt(status, controller);
        }
        _areaHits.Clear();
        RecycleBulletsHandler();
    }

    private void WallHit(Transform wall, Vector3 point)
    {
        if (Array.IndexOf(WallNames, wall.name) >= 0)
        {
            RecycleBulletsHandler();
            return;
        }
        transform.position = point;
        switch (Kind)
        {
            case BulletsType.Grenade:
            case BulletsType.Rocket:
                AreaHit(point);
                break;
            case BulletsType.Pellet:
            case BulletsType.MachineGunBullet:
            case BulletsType.Sniper:
            case BulletsType.Gatling:
                Spark(point);
                break;
        }
    }

    private void Spark(Vector3 point)
    {
        var d = bulletData!;
        var template = d.HitSparkPrefab;
        if (template != null)
            MakeEffect(template.name, template, point, Quaternion.Identity, d.HitSparkScale, EffectContainerPos.sparkParent, d.HitSparkDelayTime);
        RecycleBulletsHandler();
    }

    private void MakeHitEffect(string effectName, Template? template, Vector3 at)
    {
        if (template == null) return;
        var d = bulletData!;
        Transform? parent = effectName switch
        {
            AppConst.Hitblood or AppConst.SniperSpark => EffectContainerPos.hitbloodParent,
            AppConst.HitGlow => EffectContainerPos.hitGlowParent,
            AppConst.RocketExplosion or AppConst.GrenadeExplosion => EffectContainerPos.rocketParent,
            _ => null,
        };
        MakeEffect(effectName, template, at, HitEffectRotation, d.effectScale, parent, d.HitGlowDelayTime, keepParent: parent == null);
    }

    /// <summary>A pooled effect: taken by its key, registered and set up on first use, played, handed back later.</summary>
    private static void MakeEffect(string key, Template template, Vector3 at, Quaternion localRotation, float scale,
        Transform? parent, float delay, bool keepParent = false)
    {
        var pool = CharacterPool.Instance;
        var go = pool.CreateObject(key, template, at, Quaternion.Identity);
        int id = go.GetInstanceID();
        if (!pool.Effects.TryGetValue(id, out var eh))
        {
            eh = go.GetComponent<EffectHelper>();
            if (eh == null)
            {
                Log.Error($"the effect template {template.name} has no EffectHelper");
                pool.CollectObject(go, 0);
                return;
            }
            go.name = key;
            go.transform.localScale = new Vector3(scale, scale, scale);
            go.transform.localRotation = localRotation;
            if (!keepParent) go.transform.SetParent(parent, true);
            pool.Effects[id] = eh;
        }
        eh.isRecycle = false;
        eh.PlayingTheEffects();
        pool.CollectObject(go, delay, eh);
    }

    /// <summary>The hop step: starts the next hop once the one under way has arrived.</summary>
    public void BuildMoveHandler()
    {
        if (!IsUpdateTargetPos) return;
        IsUpdateTargetPos = false;
        _hopTween.Kill();
        _hopTween = null;
        sniperMoveSpeed += HopLengthening;
        // a new hop may meet again a monster the last one met
        _met.Clear();
        var to = Target ? Target!.position : transform.position;
        _hopTween = transform.DOMove(to, sniperMoveSpeed).OnComplete(AttachTargetPoint);
    }

    /// <summary>The hop has arrived.</summary>
    public void AttachTargetPoint()
    {
        _hopTween = null;
        IsUpdateTargetPos = true;
        CancelInvoke(nameof(BuildMoveHandler));
        HopOn();
    }

    private void HopOn()
    {
        CancelInvoke(nameof(BuildMoveHandler));
        if (SniperHurtCount <= 0)
        {
            EndHops();
            return;
        }
        SniperHurtCount--;
        Retarget();
    }

    private void Retarget()
    {
        var hitPoints = CharacterPool.Instance.HitPoints;
        _hopCandidates.Clear();
        foreach (var c in TransformHelper.AroundObject(transform, HopRange, HopAngle, Targettags))
            if (hitPoints.TryGetValue(c, out var info) && info.HP > 0) _hopCandidates.Add(c);
        if (_hopCandidates.Count == 0)
        {
            EndHops();
            return;
        }
        var pick = _hopCandidates[Random.Range(0, _hopCandidates.Count)];
        _hopCandidates.Clear();
        // a hop flies at the hit point the sensor found
        transform.LookAt(pick.position);
        Target = pick;
        InvokeRepeating(nameof(BuildMoveHandler), 0f, HopStepPeriod);
    }

    private void EndHops()
    {
        SniperHurtCount = _hurtCountCache;
        sniperMoveSpeed = _moveSpeedCache;
        IsCancelAnim = false;
        RecycleBulletsHandler();
    }

    private void StopHop()
    {
        _hopTween.Kill();
        _hopTween = null;
        IsUpdateTargetPos = true;
    }

    /// <summary>Back to the pool at once; also the 5-s timer of every launch.</summary>
    public void RecycleBulletsHandler()
    {
        isDet = false;
        CancelInvoke();
        StopHop();
        _met.Clear();
        _arc?.Stop();
        var t = transform;
        t.localRotation = Quaternion.Identity;
        t.localPosition = CharacterPool.DefaultRecyclePosition;
        SetVelocity(Vector3.Zero);
        isRecycle = true;
        if (bulletData != null ? BulletManager.InObjectPool(bulletData.CurrentType) : InObjectPoolList())
            GameObjectPool.Instance.CollectObject(gameObject, 0);
        else
            CharacterPool.Instance.CollectObject(gameObject, 0);
    }


    // a bullet that never had a record can only tell its pool by looking
    private bool InObjectPoolList()
    {
        if (!GameObjectPool.HasInstance) return false;
        return GameObjectPool.Instance.cache.TryGetValue(gameObject.name, out var list) && list.Contains(gameObject);
    }

    protected override void OnDestroy()
    {
        _hopTween.Kill();
        _hopTween = null;
        Util.ClearMemory();
    }

    private static void Quiet(string text)
    {
        if (Verbose) Log.Info(text);
    }
}
