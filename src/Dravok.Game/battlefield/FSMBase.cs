// What a monster template must carry (the pool and the spawner rely on it):
// - root object, named after its kind ("SA_Dravok_Pimp", "boss1" …): FSMBase, EnemyInfo, NavMeshAgent,
//   Animator, AudioSource (the voice), MonsterInjuredShow;
// - child "Spine_jnt": the hit point, carrying the body's collider (not a trigger); the spawner tags it
//   "Monster" on layer "character" at every start, and it goes "Untagged" on layer "bullet" when the
//   monster dies, is stopped or recycled;
// - child "dravokblood": an EffectHelper with a ParticleSystem, the blood of an animated death;
// - FSMBase.meshRenderer: the body renderer of an ordinary monster; a big boss leaves it empty and lists
//   its renderers in bossMeshRenderer;
// - the Animator: bools "walk", "idle", "attack1", "hit", "death1", "death2" (EnemyInfo.animParams); both
//   death clips call BleedHandler when the monster lies on the ground.
// Its dead body is the template "Monster/MonsterDie/<kind>Die" (see FregmentChangeHandler).
using System.Collections;
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Battlefield;
using Dravok.Game.Combat;
using Dravok.Game.Framework;
using Dravok.Game.State;
using Random = Dravok.Engine.Random;

namespace AI.FSM;

/// <summary>
/// Drives one pooled monster: started by the spawner, it walks until the car is near, then ticks the
/// shared state machine, cries, and ends by a silent recycle (out of view, cleared, or after its death).
/// </summary>
public class FSMBase : MonoBehaviour
{
    /// <summary>Viewport bounds of the useful view (x from the left, y from the bottom).</summary>
    public const float ViewMinX = 0f, ViewMaxX = 1.5f, ViewMinY = 0.3f, ViewMaxY = 1.5f;
    /// <summary>How close to a point on the car's front a monster is run over.</summary>
    public const float RunOverDistance = 2.5f;
    /// <summary>From the bleed of an animated death to the recycle.</summary>
    public const float BleedFinishDelay = 0.8f;
    /// <summary>An agent stops at its stopping distance give or take rounding: count that as arrived.</summary>
    public const float ArrivalSlack = 0.01f;

    private static readonly CharacterAnimationParameter s_defaultParams = new();

    public MonsterInjuredShow? MIS;
    public Transform? Spine_jnt;
    public EnemyInfo? Status;
    public Transform[] wayPoints = Array.Empty<Transform>();

    public FSMStateID defaultStateID = FSMStateID.Patrolling;
    public List<FSMState>? states;
    public FSMState? defaultState;
    public FSMState? currentState;

    public bool isPatrolComplete;
    public PatrolMode patrolMode = PatrolMode.Loop;
    /// <summary>This monster's way point; each monster walks its own round.</summary>
    public int patrolIndex;
    public float rotateSpeed = 250;
    public float patrolStopDistance = 1;
    public float walkSpeed = 1.5f;
    public float runSpeed = 1.5f;

    public Transform? targetTF;
    public string[] targetTags = { AppConst.PlayerTag };

    public bool IsMove;
    public bool IsReset;
    public bool IsCreate;
    public double RewardScore;
    public float interval;

    public AudioSource? audio;
    public MeshRenderer? meshRenderer;
    public MeshRenderer[] bossMeshRenderer = Array.Empty<MeshRenderer>();
    public EffectHelper? dravokbloodEffect;

    public bool isRecycle;
    public bool _isSpeak;
    public bool m_isBoss;
    public int InitDistance = 80;
    public int BossAttackDistance = 50;

    /// <summary>Counts the starts: a delayed step of one life must not act on the next.</summary>
    public int Life { get; private set; }
    private int _bledLife = -1;
    private int _fellLife = -1;
    /// <summary>How long a death may take to bleed before the monster bleeds without its clip.</summary>
    public const float BleedWatchDelay = 3f;

    private Animator? _anim;
    private bool _animLooked;
    private NavMeshAgent? _agent;
    private bool _agentLooked;

    public Animator? Anim
    {
        get
        {
            if (!_animLooked)
            {
                _anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
                _animLooked = true;
            }
            return _anim;
        }
    }

    public NavMeshAgent? NavAgent
    {
        get
        {
            if (!_agentLooked)
            {
                _agent = GetComponent<NavMeshAgent>() ?? GetComponentInChildren<NavMeshAgent>(true);
                _agentLooked = true;
            }
            return _agent;
        }
    }

    public CharacterAnimationParameter AnimParams => Status?.animParams ?? s_defaultParams;

    public bool HasTarget => targetTF;

    protected override void Awake()
    {
        // a template may leave the obvious references to be found by name
        Status ??= GetComponent<EnemyInfo>() ?? GetComponentInChildren<EnemyInfo>(true);
        Spine_jnt ??= TransformHelper.FindChildByName(transform, "Spine_jnt");
        MIS ??= GetComponent<MonsterInjuredShow>() ?? GetComponentInChildren<MonsterInjuredShow>(true);
        audio ??= GetComponent<AudioSource>() ?? GetComponentInChildren<AudioSource>(true);
        dravokbloodEffect ??= TransformHelper.FindChildByName(transform, "dravokblood")?.GetComponent<EffectHelper>();
    }

    private static GameController Gc => GameController.Instance;

    /// <summary>Starts (or restarts) this monster with its health and the gold it carries.</summary>
    public void StartMove(double hp, double reward, bool isSpeak, bool isBoss)
    {
        Life++;
        patrolIndex = 0;
        SetAnimBool(AnimParams.walk, true);
        var agent = NavAgent;
        if (agent != null) agent.isStopped = false;

        RewardScore = reward;
        m_isBoss = isBoss;
        _isSpeak = isSpeak;
        IsReset = false;
        DetIsExistView();

        var field = BattleScene.Instance;
        if (wayPoints == null || wayPoints.Length == 0 || !wayPoints[0]) wayPoints = field.WayPoints;
        if (states == null || states.Count == 0) states = field.MonsterStates;

        defaultState = StateOf(states, defaultStateID);
        currentState = defaultState;
        if (Status != null) Status.HP = hp;
        if (defaultState == null)
        {
            Log.Error($"{name} cannot start: the monster states have no {defaultStateID} state");
            BleedFinishHandler();
            return;
        }
        defaultState.EnterState(this);

        InvokeRepeating(nameof(DetPlayerDistance), 0f, 0.5f);
        InvokeRepeating(nameof(DetTouchCarDestroyMy), 0f, 0.35f);
    }

    /// <summary>Waits for the car to come near, then starts the ticks and the cries.</summary>
    public void DetPlayerDistance()
    {
        var gc = Gc;
        var player = BattleScene.Instance.PlayerParent;
        if (!player) return;
        float reach = m_isBoss ? BossAttackDistance : InitDistance;
        if (Vector3.Distance(transform.position, player!.position) > reach) return;

        CancelInvoke(nameof(DetPlayerDistance));
        if (interval == 0) interval = Random.Range(0f, 1f);
        if (RunModel.Current.State == GameStatus.BOSS) InvokeRepeating(nameof(StartFindingPath), 0f, 0.5f);
        else InvokeRepeating(nameof(StartFindingPath), interval, 1.5f);
        InvokeRepeating(nameof(SpeakHandler), interval + 0.5f, interval + 2f);
        if (m_isBoss) StartAttackBoss();
    }

    // a boss brought in before the spawner exists starts no fight
    private static void StartAttackBoss()
    {
        var maker = MonsterMakerCtrl.Instance;
        if (maker is null || !maker.IsAlive) return;
        maker.StartAttackBoss();
    }

    /// <summary>One tick of the state machine.</summary>
    public void StartFindingPath()
    {
        var gc = Gc;
        if (meshRenderer) meshRenderer!.shadowCastingMode = ShadowCastingMode.Off;
        else
            foreach (var r in bossMeshRenderer)
                if (r) r.shadowCastingMode = ShadowCastingMode.On;

        if (RunModel.Current.State == GameStatus.MAINMENU && !IsMove)
        {
            CancelInvoke();
            StopMove();
            return;
        }
        if (currentState == null) return;

        currentState.Reason(this);
        currentState!.Action(this);
        if (!targetTF && targetTags.Length > 0) targetTF = BattleScene.Instance.PlayerParent;
        bool inView = DetIsExistView();
        if (HasTarget && !inView && Status != null && Status.HP > 0 && RunModel.Current.State != GameStatus.BOSS)
            BleedFinishHandler();
    }

    /// <summary>The run-over check against the points on the car's front.</summary>
    public void DetTouchCarDestroyMy()
    {
        if (RunModel.Current.State == GameStatus.BOSS) return;
        var pos = transform.position;
        foreach (var point in BattleScene.Instance.DeadPoints)
        {
            if (!point || Vector3.Distance(pos, point.position) > RunOverDistance) continue;
            CancelInvoke(nameof(DetTouchCarDestroyMy));
            KilledHandler();
            return;
        }
    }

    public void KilledHandler()
    {
        if (Status == null || Status.HP <= 0) return;
        SetAnimBool(AnimParams.hit, true);
        // the car kills outright: the defence that softens bullets does not save a monster it runs over
        Status.Kill(BulletsType.CarBody, transform);
    }

    /// <summary>Records and returns whether the monster stands in the camera's useful view.</summary>
    public bool DetIsExistView()
    {
        var cam = Global.Instance.BuildCamera;
        // without a camera nothing can be out of its view
        bool inView = cam == null || IsInView(cam.WorldToViewportPoint(transform.position));
        if (Status != null) Status.IsExistView = inView;
        return inView;
    }

    public static bool IsInView(Vector3 viewport) =>
        !(viewport.Y > ViewMaxY || viewport.Y < ViewMinY || viewport.X < ViewMinX || viewport.X > ViewMaxX);

    // the first state of the id, by a plain walk: states are looked up at every spawn and state change, and
    // a search by a predicate makes a closure each time
    private static FSMState? StateOf(List<FSMState> states, FSMStateID id)
    {
        foreach (var s in states)
            if (s.StateID == id) return s;
        return null;
    }

    public void ChangeActiveState(FSMStateID stateID)
    {
        var next = stateID == FSMStateID.Default ? defaultState : states == null ? null : StateOf(states, stateID);
        if (next == null)
        {
            Log.Error($"{name}: there is no state {stateID} to change to");
            return;
        }
        currentState?.ExitState(this);
        currentState = next;
        next.EnterState(this);
    }

    public void MoveToTarget(Vector3 position, float speed, float stopDistance)
    {
        if (!gameObject.activeInHierarchy)
        {
            CancelInvoke(nameof(StartFindingPath));
            return;
        }
        var agent = NavAgent;
        if (agent == null) return;
        agent.SetDestination(position);
        agent.speed = speed;
        agent.stoppingDistance = stopDistance;
        // leaving the pursuit stops the legs; a new move order is what starts them again
        agent.isStopped = false;
    }

    /// <summary>Stops the legs, silences the voice and takes the monster out of the bullets' way.</summary>
    public void StopMove()
    {
        AgentStop();
        if (audio)
        {
            audio!.Stop();
            audio.clip = null;
        }
        Untarget();
    }

    public void AgentStop()
    {
        var agent = NavAgent;
        if (agent != null && agent.IsAlive) agent.isStopped = true;
    }

    /// <summary>Bullets and heroes look for the tag and the layer; a dead or parked monster has neither.</summary>
    public void Untarget()
    {
        if (!Spine_jnt) return;
        Spine_jnt!.tag = Tags.Untagged;
        Spine_jnt.gameObject.layer = GameLayers.Bullet;
    }

    /// <summary>
    /// Starts the death clip: the first or the second, drawn one in two unless <paramref name="first"/>.
    /// The clip is chosen once per death; a second choice would leave both clips asking to play and the
    /// animator swapping between them, so the fall would never reach its bleed.
    /// </summary>
    public void FallDead(bool first)
    {
        if (_fellLife == Life) return;
        _fellLife = Life;
        var p = AnimParams;
        SetAnimBool(first || Random.Range(0, 2) == 1 ? p.deathone : p.deathtwo, true);
        RunCoroutine(BleedWatch(Life));
    }

    // a template whose clip lacks the bleed event must not keep a dead monster and its gold on the road
    private IEnumerator BleedWatch(int life)
    {
        yield return WaitForSeconds.Of(BleedWatchDelay);
        if (life != Life || IsReset || _bledLife == Life) yield break;
        Log.Warning($"{name}: the death clip never bled; bleeding now");
        BleedHandler();
    }

    /// <summary>The death clip's event: the monster bleeds, drops its gold and is recycled a little later.</summary>
    public void BleedHandler()
    {
        // one bleed per death, whatever the clips call
        if (Status == null || Status.HP > 0 || IsReset || _bledLife == Life) return;
        _bledLife = Life;
        if (dravokbloodEffect) dravokbloodEffect!.PlayingTheEffects();
        RunCoroutine(BleedFinishLater(Life));
        var prefab = BattleScene.Instance.RewardPickup;
        if (prefab != null) RewordMoveController.RewardDropMaker(prefab, transform.position, RewardScore);
    }

    private IEnumerator BleedFinishLater(int life)
    {
        yield return WaitForSeconds.Of(BleedFinishDelay);
        // recycled meanwhile, and perhaps handed out again: that is not the life that bled
        if (life != Life || IsReset) yield break;
        if (dravokbloodEffect) dravokbloodEffect!.StopPlayingTheEffets();
        BleedFinishHandler();
    }

    /// <summary>The silent recycle: no death, no reward, no message.</summary>
    public void BleedFinishHandler()
    {
        IsReset = true;
        var p = AnimParams;
        SetAnimBool(p.idle, true);
        SetAnimBool(p.walk, false);
        SetAnimBool(p.deathone, false);
        SetAnimBool(p.deathtwo, false);
        SetAnimBool(p.hit, false);
        SetAnimBool(p.attack1, false);
        if (audio) audio!.Stop();
        if (dravokbloodEffect) dravokbloodEffect!.StopPlayingTheEffets();

        if (states == null || states.Count == 0) states = BattleScene.Instance.MonsterStates;
        defaultState ??= StateOf(states, defaultStateID);
        if (defaultState != null) currentState = defaultState;
        else Log.Error(new string('-', 30) + name);

        CancelInvoke();
        runSpeed = 1.5f;
        walkSpeed = 1f;
        StopMove();
        isRecycle = true;
        CharacterPool.Instance.CollectObject(gameObject, 0);
    }

    /// <summary>A cry now and then, for the monsters that cry.</summary>
    public void SpeakHandler()
    {
        if (!_isSpeak)
        {
            CancelInvoke(nameof(SpeakHandler));
            return;
        }
        if (!audio || !audio!.enabled) return;
        var crys = BattleScene.Instance.Cries;
        if (audio.clip == null && crys.Length > 0) audio.clip = crys[Random.Range(0, crys.Length)];
        audio.Play();
    }

    // called by animation events of the templates

    public void BeAttackCallback() => SetAnimBool(AnimParams.hit, false);

    // helpers for the states and triggers

    public void SetAnimBool(string parameter, bool on)
    {
        var anim = Anim;
        if (anim != null && anim.IsAlive) anim.SetBool(parameter, on);
    }

    /// <summary>
    /// Whether the target is within the attack distance on the ground: the pursuit stops the legs by the
    /// same rule, so a monster that has stopped at a standing car also reaches it, whatever its height.
    /// </summary>
    public bool InAttackReach() => targetTF && Status != null && IsWithin(targetTF!.position, Status.attackDistance);

    /// <summary>Whether the monster stands within <paramref name="distance"/> of a point on the ground.</summary>
    public bool IsWithin(Vector3 point, float distance)
    {
        var d = point - transform.position;
        d.Y = 0;
        return d.Length() <= distance + ArrivalSlack;
    }

    // the monster goes with its brain
    protected override void OnDestroy() => Destroy(gameObject);
}
