/*
 * Tests a monster's life on a battlefield built beside the real game: view, ticking, pursuit,
 * run-over, death and recycling. MonsterScene starts the game, swaps in a fixed random source and
 * points the game's shared objects at its own car and camera. Its Spawn repeats the steps of the
 * game's spawner, and BusLog participants write the messages into one list. The tests then call
 * the tick by hand or run the host for a set time. Disposing the scene restores the random source,
 * so each test must dispose it.
 */
using System.Numerics;
using Dravok.Engine;
using Random = Dravok.Engine.Random;

namespace Dravok.Game.Tests;

/// <summary>
/// Draws that tests choose: integer draws take <see cref="Ints"/> in turn, then <see cref="Int"/> (kept in
/// range); every float gives <see cref="Float"/>.
/// </summary>
internal sealed class FixedRandom : IRandomSource
{
    public int Int;
    public float Float = 0.5f;
    public readonly Queue<int> Ints = new();
    /// <summary>
    /// Queued draws go first, and a draw outside the range is moved to its edge: 2 asked from 0 to
    /// 2 gives 1, as the upper end is excluded. An empty range makes Math.Clamp throw, since its
    /// minimum then lies above its maximum.
    /// </summary>
    public int Next(int minInclusive, int maxExclusive) =>
        Math.Clamp(Ints.Count > 0 ? Ints.Dequeue() : Int, minInclusive, maxExclusive - 1);
    public float NextFloat() => Float;
}

/// <summary>Records, in one list, what the areas it listens to carry.</summary>
internal sealed class BusLog : ParticipantBase
{
    public int Area;
    public ManagerBase? Target;
    /// <summary>
    /// Not readonly, because the scene replaces it with its own list; logs of different areas then
    /// share one list and keep the order across areas.
    /// </summary>
    public List<(int area, int code, BusMessage? msg)> Got = new();
    /// <summary>
    /// Returns null until Target is set, so the target has to be assigned before the participant is
    /// bound.
    /// </summary>
    protected override ManagerBase Manager => Target!;
    public override void Execute(int eventCode, BusMessage? message) => Got.Add((Area, eventCode, message));
}

/// <summary>
/// The game scene with a test battlefield well away from the real one: a car with its run-over point, a
/// camera of its own, a HUD, the spawner's names, a coin and the effect templates.
/// </summary>
internal sealed class MonsterScene : IDisposable
{
    public const string Kind = "SA_Dravok_Pimp";
    /// <summary>The test battlefield's origin: the car stands here, facing +z.</summary>
    public static readonly Vector3 O = new(500, 0, 0);
    /// <summary>
    /// Static fields are set in the order they are written, so this must stay below O; above it,
    /// the point would be computed from a zero origin.
    /// </summary>
    public static readonly Vector3 RunOverPoint = O + new Vector3(0, 0, 3.4f);

    public static readonly Template Coin = Pickup("Coin", RewardType.Currency);
    public static readonly Template BrokenBlood = Effect("brokenblood");
    public static readonly Template Blood = Effect("dravokblood");
    private static readonly Template s_monster = MonsterTemplate(Kind);

    /// <summary>
    /// Field initialisers run before the constructor body, so the whole game is loaded with the
    /// ordinary random source and only later draws are fixed.
    /// </summary>
    public readonly GameScene G = new();
    public readonly Transform Car;
    public readonly Camera Cam;
    public readonly GameUIController Hud;
    public readonly FixedRandom Rng = new();
    public readonly List<(int area, int code, BusMessage? msg)> Bus = new();
    private readonly IRandomSource _previousRandom;

    public MonsterScene()
    {
        // Kept for Dispose, since the source is static and shared with whatever runs after this
        // scene.
        _previousRandom = Random.Source;
        Random.Source = Rng;
        var gc = Gc;
        Car = new GameObject("TestCar").transform;
        Car.position = O;
        Car.gameObject.AddComponent<PlayerInfo>();
        var dead = new GameObject("DeadPoint").transform;
        dead.SetParent(Car, false);
        // Set in world space after the parenting, so the point lies 3.4 ahead of the car and still
        // moves with it.
        dead.position = RunOverPoint;
        // From here on monsters look for the test car and its run-over point instead of the game's
        // own.
        BattleScene.Instance.PlayerParent = Car;
        BattleScene.Instance.DeadPoints = new[] { dead };
        BattleScene.Instance.RewardPickup = Coin;
        BattleScene.Instance.BleedEffect = Blood;
        RunModel.Current.State = GameStatus.INGAME;

        Cam = new GameObject("TestCamera").AddComponent<Camera>();
        Cam.fieldOfView = 68;
        // The viewport results of the spawn band rest on this position, the aim below and the 68
        // degree field of view; moving the camera can push the far-left corner out of view.
        Cam.transform.position = O + new Vector3(0, 8, -15);
        Cam.transform.LookAt(O + new Vector3(0, 0, 3));
        Global.Instance.BuildCamera = Cam;

        Hud = new GameObject("HUD").AddComponent<GameUIController>();
        new GameObject("MonsterMaker").AddComponent<MonsterMakerCtrl>();
        _ = CharacterPool.Instance;
        _ = GameObjectPool.Instance;
        Listen(UICode.UPDATECURRENCY, UICode.UPDATADIAMOND, UICode.UPDATEMEDICALKIT);
        Listen(CharacterCode.KNOCKDEAD);
        Listen(MakerMonsterCode.ENEMYDIE);
        G.Host.Run(1);
        // The frame before this lets the new components start. Anything they sent meanwhile is
        // thrown away, so a test sees only its own messages.
        Bus.Clear();
    }

    public GameController Gc => G.Controller;

    private void Listen<TCode>(params TCode[] codes) where TCode : struct, Enum => Listen(TestCodes.Area<TCode>(), TestCodes.Numbers(codes));

    private void Listen(int area, params int[] codes)
    {
        var log = new GameObject("BusLog" + area).AddComponent<BusLog>();
        log.Area = area;
        // Area, target and list come before Bind, because the log's Manager is whatever Target
        // holds.
        log.Target = MsgCenter.ManagerOf(area);
        log.Got = Bus;
        log.Bind(codes);
    }

    /// <summary>The codes heard, in order, as (area, code).</summary>
    public (int, int)[] Heard => Bus.Select(m => (m.area, m.code)).ToArray();

    /// <summary>What the spawner does: take a monster from the pool, register it, tag it and start it.</summary>
    public FSMBase Spawn(Vector3 position, double hp = 100, double reward = 40, bool isBoss = false, Template? template = null)
    {
        template ??= s_monster;
        var go = CharacterPool.Instance.CreateObject(template.Name, template, position, Rotations.Euler(0, 180, 0));
        var fsm = go.GetComponent<FSMBase>()!;
        // The pool hands recycled monsters out again under the same instance id, and Add-like
        // registration is needed only for a new one.
        if (!CharacterPool.Instance.Monsters.ContainsKey(go.GetInstanceID()))
        {
            CharacterPool.Instance.Monsters[go.GetInstanceID()] = fsm;
            CharacterPool.Instance.HitPoints[fsm.Spine_jnt!] = fsm.Status!;
        }
        // Tag and layer are set at each spawn, because the last life may have ended with the tag
        // removed or the joint on the bullet layer.
        fsm.Spine_jnt!.tag = AppConst.MonsterTag;
        fsm.Spine_jnt.gameObject.layer = GameLayers.Character;
        fsm.IsCreate = true;
        fsm.StartMove(hp, reward, false, isBoss);
        return fsm;
    }

    /// <summary>The game's own monster of the kind, with its real clips and their bleed events.</summary>
    public static Template GameMonster => Resources.Load<Template>("Monster/" + Kind)!;

    /// <summary>
    /// Builds a light monster with the parts the controller works with: the joint that is hit, the
    /// blood effect, the agent, the animator and the enemy data. FSMBase is added last, when those
    /// are already on the object.
    /// </summary>
    public static Template MonsterTemplate(string kind) => new(kind, go =>
    {
        Child(go, "Spine_jnt", new Vector3(0, 0.9f, 0)).AddComponent<CapsuleCollider>();
        var blood = Child(go, "dravokblood", new Vector3(0, 1, 0));
        blood.AddComponent<ParticleSystem>().playOnAwake = false;
        blood.AddComponent<EffectHelper>();
        go.AddComponent<NavMeshAgent>();
        var anim = go.AddComponent<Animator>();
        anim.AddState("walk", 0.5f);
        // The clip calls BleedHandler at 0.45 s, before its end at 0.6 s. The recycle test counts
        // its waits from this moment, so a change here changes those times too.
        anim.AddState("death1", 0.6f, loop: false).AddEvent(0.45f, nameof(FSMBase.BleedHandler));
        anim.AddState("death2", 0.9f, loop: false).AddEvent(0.7f, nameof(FSMBase.BleedHandler));
        // A transition from any state lets a monster die while walking or in the middle of
        // something else.
        anim.AddAnyStateTransition("death1").If("death1");
        anim.AddAnyStateTransition("death2").If("death2");
        // a recycle clears the death and sets idle: back on its legs for the next life
        anim.AddTransition("death1", "walk").If("idle").IfNot("death1");
        anim.AddTransition("death2", "walk").If("idle").IfNot("death2");
        go.AddComponent<AudioSource>();
        go.AddComponent<MonsterInjuredShow>();
        go.AddComponent<EnemyInfo>();
        go.AddComponent<FSMBase>();
    });

    /// <summary>A dead body of the kind with two heavy limbs, a head effect and a bleed point.</summary>
    public static Template BodyTemplate(string kind) => new(kind + "Die", go =>
    {
        // The template is named after the kind with "Die" added, the same key under which the
        // run-over test registers it.
        var head = Child(go, "Head", new Vector3(0, 1.2f, 0));
        Child(head, "HeadFx", Vector3.Zero).AddComponent<ParticleSystem>().playOnAwake = false;
        Child(go, "BleedPoint", new Vector3(0, 0.8f, 0));
        var limbs = new GameObject[2];
        var bodies = new Rigidbody[2];
        for (int i = 0; i < 2; i++)
        {
            limbs[i] = Child(go, "limb" + i, new Vector3(i - 0.5f, 0.5f, 0));
            bodies[i] = limbs[i].AddComponent<Rigidbody>();
            // Without gravity the limbs stay where they are until a force moves them.
            bodies[i].useGravity = false;
            bodies[i].mass = 100;
        }
        var f = go.AddComponent<FregmentChangeHandler>();
        f.characterBody = limbs;
        f.characterRigibody = bodies;
        f.BrokenLimbsPrefab = BrokenBlood;
        f.rewordPrefab = Coin;
    });

    public static Template Pickup(string name, RewardType type) =>
        new(name, go => go.AddComponent<RewordMoveController>()._currentType = type);

    public static Template Effect(string name) => new(name, go =>
    {
        go.AddComponent<ParticleSystem>().playOnAwake = false;
        go.AddComponent<EffectHelper>();
    });

    public static GameObject Child(GameObject parent, string name, Vector3 local)
    {
        var c = new GameObject(name);
        // Joins the parent without keeping the world position, so the offset set next is measured
        // from the parent.
        c.transform.SetParent(parent.transform, false);
        c.transform.localPosition = local;
        return c;
    }

    public void Dispose()
    {
        // Without this, later tests in the process would go on drawing this scene's fixed numbers.
        Random.Source = _previousRandom;
        G.Dispose();
    }
}

public class MonsterControllerTests
{
    private static readonly Vector3 Recycled = CharacterPool.DefaultRecyclePosition;

    /// <summary>
    /// Each bound is tried on the value and just past it: 1.5 is in view and 1.51 is not. The
    /// screen itself ends at 1, so a monster half a screen beyond the right or top edge still
    /// counts, while the left edge gives no margin.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0f, 0.5f, true)]
    [InlineData(-0.01f, 0.5f, false)]
    [InlineData(1.5f, 0.5f, true)]
    [InlineData(1.51f, 0.5f, false)]
    [InlineData(0.5f, 0.3f, true)]
    [InlineData(0.5f, 0.29f, false)]
    [InlineData(0.5f, 1.5f, true)]
    [InlineData(0.5f, 1.51f, false)]
    public void The_useful_view_is_x_0_to_1_5_and_y_0_3_to_1_5(float x, float y, bool inView)
    {
        Assert.Equal(inView, FSMBase.IsInView(new Vector3(x, y, 10)));
    }

    [Theory]
    // the far-left spawn corner is the tightest point of the spawn band and must stay in view
    [InlineData(-18f, 40f, true)]
    [InlineData(17f, 80f, true)]
    [InlineData(0f, 10f, true)]
    // beside the car, below the bottom edge's 0.3
    [InlineData(-6f, -2f, false)]
    public void Spawn_band_corners_are_in_view_of_the_battle_camera(float x, float z, bool inView)
    {
        using var s = new MonsterScene();
        var fsm = s.Spawn(MonsterScene.O + new Vector3(x, 0.15f, z));
        Assert.Equal(inView, fsm.DetIsExistView());
        Assert.Equal(inView, fsm.Status!.IsExistView);
        // Pins the tightest corner to a narrow strip just inside the left bound of 0, so a small
        // shift of the camera or the spawn band shows up before monsters are lost at spawn.
        if (x == -18f) Assert.InRange(s.Cam.WorldToViewportPoint(fsm.transform.position).X, 0.03f, 0.09f);
    }

    [Theory]
    [InlineData(GameStatus.INGAME, true)]
    [InlineData(GameStatus.BOSS, false)]
    public void A_live_monster_leaving_the_view_is_recycled_silently_but_not_in_a_boss_fight(GameStatus status, bool recycled)
    {
        using var s = new MonsterScene();
        RunModel.Current.State = status;
        var fsm = s.Spawn(MonsterScene.O + new Vector3(0, 0.15f, 30));
        // The first tick happens in view and only finds the car, which proves that the recycle
        // below comes from the move alone.
        fsm.StartFindingPath();
        Assert.Same(s.Car, fsm.targetTF);
        Assert.False(fsm.isRecycle);

        // Far to the side of the road, well outside the camera's useful view.
        fsm.transform.position = MonsterScene.O + new Vector3(80, 0.15f, 5);
        fsm.StartFindingPath();
        Assert.Equal(recycled, fsm.isRecycle);
        Assert.Equal(recycled, fsm.IsReset);
        if (recycled)
        {
            Assert.True(Vector3.Distance(Recycled, fsm.transform.position) < 1e-3f);
            Assert.Equal("Untagged", fsm.Spine_jnt!.tag);
            Assert.False(fsm.IsInvoking());
            // a recycled monster patrols more slowly in its next life
            Assert.Equal((1f, 1.5f), (fsm.walkSpeed, fsm.runSpeed));
        }
        // Waits long enough for a delayed message to appear; a monster that only left the view
        // must not be reported as a kill.
        s.G.Host.RunSeconds(2.5f);
        Assert.Empty(s.Bus);
    }

    /// <summary>
    /// The rows sit on either side of two limits, 80 for an ordinary monster and 50 for a boss.
    /// Until the car is that near, the monster only repeats its distance check.
    /// </summary>
    [Theory]
    [InlineData(false, 79f, true)]
    [InlineData(false, 81f, false)]
    [InlineData(true, 49f, true)]
    [InlineData(true, 51f, false)]
    public void Ticking_starts_once_the_car_is_near(bool isBoss, float distance, bool ticking)
    {
        using var s = new MonsterScene();
        // Set before the spawn, because the interval is drawn when ticking starts. It then reads
        // 0.25, and stays 0 for a monster still too far away.
        s.Rng.Float = 0.25f;
        var fsm = s.Spawn(MonsterScene.O + new Vector3(0, 0, distance), isBoss: isBoss);
        s.G.Host.Run(1);
        Assert.Equal(ticking, fsm.IsInvoking(nameof(FSMBase.StartFindingPath)));
        Assert.Equal(!ticking, fsm.IsInvoking(nameof(FSMBase.DetPlayerDistance)));
        Assert.Equal(ticking ? 0.25f : 0f, fsm.interval);
    }

    [Fact]
    public void A_monster_at_the_car_stays_a_target_while_it_attacks()
    {
        using var s = new MonsterScene();
        // A distance of 4 is within the attack distance, so nothing but the state machine's own
        // steps delays the attack.
        var fsm = s.Spawn(MonsterScene.O + new Vector3(4, 0, 0));
        var ids = new List<FSMStateID>();
        // A tick makes at most one change of state here: the first finds the car and stays in
        // Patrolling, the second enters Pursuit and the third Attacking.
        for (int i = 0; i < 3; i++)
        {
            fsm.StartFindingPath();
            ids.Add(fsm.currentState!.StateID);
        }
        Assert.Equal(new[] { FSMStateID.Patrolling, FSMStateID.Pursuit, FSMStateID.Attacking }, ids);
        // An attacking monster must keep the tag and layer it got at spawn, or bullets would no
        // longer treat it as a target.
        Assert.Equal(AppConst.MonsterTag, fsm.Spine_jnt!.tag);
        Assert.Equal(GameLayers.Character, fsm.Spine_jnt.gameObject.layer);
        Assert.True(fsm.NavAgent!.isStopped);
        Assert.True(fsm.Anim!.GetBool("attack1"));

        // driven off: the pursuit starts again and the legs move
        fsm.transform.position = MonsterScene.O + new Vector3(0, 0, 20);
        fsm.StartFindingPath();
        Assert.Equal(FSMStateID.Pursuit, fsm.currentState!.StateID);
        // The tick before only changed the state. The agent is released when the pursuit acts,
        // which takes this second tick.
        fsm.StartFindingPath();
        Assert.False(fsm.NavAgent.isStopped);
        s.G.Host.Run(10);
        Assert.True(fsm.transform.position.Z < 20);
    }

    [Fact]
    public void The_main_menu_stops_a_monster_and_takes_it_out_of_the_bullets_way()
    {
        using var s = new MonsterScene();
        var fsm = s.Spawn(MonsterScene.O + new Vector3(0, 0, 30));
        // Changed after the spawn, so the monster is already active when the menu appears.
        RunModel.Current.State = GameStatus.MAINMENU;
        fsm.StartFindingPath();
        Assert.False(fsm.IsInvoking());
        Assert.True(fsm.NavAgent!.isStopped);
        Assert.Equal("Untagged", fsm.Spine_jnt!.tag);
        Assert.Equal(GameLayers.Bullet, fsm.Spine_jnt.gameObject.layer);
        // The menu only halts the monster where it stands and does not return it to the pool.
        Assert.False(fsm.isRecycle);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(50f)]
    [InlineData(1e9f)]
    public void The_car_runs_a_monster_over_whatever_its_defence(float defence)
    {
        using var s = new MonsterScene();
        BattleScene.Instance.BodyTemplates[MonsterScene.Kind + "Die"] = MonsterScene.BodyTemplate(MonsterScene.Kind);
        // About 1.4 from the run-over point, so contact depends on a radius and not on an exact
        // hit.
        var fsm = s.Spawn(MonsterScene.RunOverPoint + new Vector3(1, 0, 1), hp: 500);
        fsm.Status!.defence = defence;
        s.G.Host.Run(1);
        // One frame takes all 500 health even with a defence of 1e9, so defence does not reduce
        // this damage.
        Assert.True(fsm.Status.HP <= 0);
        Assert.Equal(BulletsType.CarBody, fsm.Status._currentBulletType);
        Assert.True(fsm.isRecycle);
        Assert.False(fsm.IsInvoking(nameof(FSMBase.DetTouchCarDestroyMy)));
        // The enemy-death code and the currency codes are heard too, so this also checks that a
        // run-over sends none of them.
        Assert.Equal(new[] { (AreaCode.CHARACTER, (int)CharacterCode.KNOCKDEAD) }, s.Heard);
    }

    [Fact]
    public void No_run_over_in_a_boss_fight()
    {
        using var s = new MonsterScene();
        RunModel.Current.State = GameStatus.BOSS;
        // Exactly on the point, where an ordinary run would kill it at once; only the boss state
        // protects it for these 15 frames.
        var fsm = s.Spawn(MonsterScene.RunOverPoint);
        s.G.Host.Run(15);
        Assert.Equal(100, fsm.Status!.HP);
        Assert.False(fsm.isRecycle);
    }

    [Fact]
    public void The_recycle_after_a_bleed_leaves_the_monsters_next_life_alone()
    {
        using var s = new MonsterScene();
        // Keeps the choice of death the same in every run; the waits below count on the clip that
        // bleeds at 0.45 s.
        s.Rng.Int = 1;
        var fsm = s.Spawn(MonsterScene.O + new Vector3(0, 0, 30));
        fsm.Status!.Damage(1000, BulletsType.Pellet, s.Car);
        // the death clip bleeds at 0.45 s
        s.G.Host.RunSeconds(0.55f);
        Assert.True(fsm.dravokbloodEffect!.ParticleSys!.isPlaying);

        // cleared and handed out again before the 0.8 s are up, as a boss army does
        fsm.BleedFinishHandler();
        var again = s.Spawn(MonsterScene.O + new Vector3(2, 0, 30));
        Assert.Same(fsm, again);
        // The first death would recycle the monster at 0.45 + 0.8 = 1.25 s after the hit. This
        // wait reaches 1.55 s, so a leftover timer would have struck the new life by now.
        s.G.Host.RunSeconds(1f);
        Assert.False(fsm.isRecycle);
        Assert.False(fsm.IsReset);
        Assert.Equal(100, fsm.Status.HP);

        // the same death left alone ends 0.8 s after its bleed
        fsm.Status.Damage(1000, BulletsType.Pellet, s.Car);
        s.G.Host.RunSeconds(0.55f);
        Assert.False(fsm.isRecycle);
        // Brings the time since the hit to 1.35 s, just past the 1.25 s at which an undisturbed
        // death ends.
        s.G.Host.RunSeconds(0.8f);
        Assert.True(fsm.isRecycle);
    }
}
