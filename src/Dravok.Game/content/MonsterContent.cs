using System.Collections.Immutable;
using System.Numerics;
using AI.FSM;
using Dravok.Engine;
using Dravok.Game.Battlefield;
using Dravok.Game.Combat;
using Dravok.Game.Framework;
using Dravok.Game.State;
using static Dravok.Game.Content.Build;
using Random = Dravok.Engine.Random;

namespace Dravok.Game.Content;

/// <summary>
/// The monsters: the twelve kinds and the five bosses at "Monster/&lt;name&gt;", their dead bodies at
/// "Monster/MonsterDie/&lt;kind&gt;Die", the gold and gem pickups, the blood effects, and the spawner's
/// scene objects.
/// </summary>
public static class MonsterContent
{
    public const string Folder = "Monster/";
    public const string DeadBodyFolder = "Monster/MonsterDie/";
    public const string CoinPath = "Reward/Coin";
    public const string DiamondPath = "Reward/baoshi";
    public const string BleedEffectPath = "Effect/dravokblood";
    public const string BrokenEffectPath = "Effect/brokenblood";

    /// <summary>Height of a boss as built; the spawner scales it ten times.</summary>
    public const float BossHeight = 0.5f;
    public const float FigureHeight = 1.4f;

    public static ImmutableArray<string> BossNames => MonsterKinds.BossNames;

    [ThreadStatic] private static bool s_registered;

    [ThreadStatic] private static Template? t_coin, t_diamond, t_bleed, t_broken;
    public static Template? Coin { get => t_coin; private set => t_coin = value; }
    public static Template? Diamond { get => t_diamond; private set => t_diamond = value; }
    public static Template? BleedEffect { get => t_bleed; private set => t_bleed = value; }
    public static Template? BrokenEffect { get => t_broken; private set => t_broken = value; }

    /// <summary>Registers every monster, body, pickup and effect, and lists the monsters for the pool to make in advance.</summary>
    public static void Register()
    {
        if (s_registered) return;
        s_registered = true;

        BleedEffect = RegisterOnce(BleedEffectPath, new Template("dravokblood", go => BuildBlood(go, burst: false)));
        BrokenEffect = RegisterOnce(BrokenEffectPath, new Template("brokenblood", go => BuildBlood(go, burst: true)));
        Coin = new Template("Coin", go => BuildPickup(go, RewardType.Currency));
        Diamond = new Template("baoshi", go => BuildPickup(go, RewardType.Diamond));
        Resources.Register(CoinPath, Coin);
        Resources.Register(DiamondPath, Diamond);

        var vars = Resources.Load<ManagerVars>(ManagerVars.AssetName);
        if (vars == null)
        {
            vars = new ManagerVars();
            Resources.Register(ManagerVars.AssetName, vars);
        }
        vars.coinPrefab ??= Coin;
        vars.diamondPreafb ??= Diamond;

        foreach (var look in KindLooks) RegisterKind(vars, look);
        foreach (var look in BossLooks)
        {
            var boss = new Template(look.Name, go => BuildMonster(go, look, boss: true));
            Resources.Register(Folder + look.Name, boss);
            AddOnce(vars.monsterPrefabs, boss);
        }
    }

    /// <summary>A kind's template and dead body, and its place in the pool's list; the rest first if not yet registered.</summary>
    internal static void RegisterKind(Look look)
    {
        if (!s_registered) Register();
        else RegisterKind(Resources.Load<ManagerVars>(ManagerVars.AssetName)!, look);
    }

    private static void RegisterKind(ManagerVars vars, Look look)
    {
        var monster = new Template(look.Name, go => BuildMonster(go, look, boss: false));
        Resources.Register(Folder + look.Name, monster);
        AddOnce(vars.monsterPrefabs, monster);
        var bodyName = look.Name + AppConst.Die;
        Resources.Register(DeadBodyFolder + bodyName, new Template(bodyName, go => BuildDeadBody(go, look)));
    }

    internal static void UnregisterKind(Look look)
    {
        Resources.Unregister(Folder + look.Name);
        Resources.Unregister(DeadBodyFolder + look.Name + AppConst.Die);
        Resources.Load<ManagerVars>(ManagerVars.AssetName)?.monsterPrefabs.RemoveAll(t => t.name == look.Name);
    }

    private static Template RegisterOnce(string path, Template template)
    {
        // an effect made elsewhere under the same path wins
        if (Resources.Load<Template>(path) is { } existing) return existing;
        Resources.Register(path, template);
        return template;
    }

    private static void AddOnce(List<Template> list, Template template)
    {
        list.RemoveAll(t => t.name == template.name);
        list.Add(template);
    }

    // ---- scene objects --------------------------------------------------------

    /// <summary>Where the spawner, the boss points and the way points stand.</summary>
    public static readonly Vector3 NormalBossPosition = new(0, 0.15f, 72);
    public static readonly ImmutableArray<Vector3> FollowBossPositions =
    [
        new(-12, 0.15f, 56), new(-8, 0.15f, 66), new(-4, 0.15f, 54), new(4, 0.15f, 54),
        new(8, 0.15f, 66), new(12, 0.15f, 56), new(-6, 0.15f, 76), new(6, 0.15f, 76),
    ];
    /// <summary>In front of the bumper, in the scrolling container's space.</summary>
    public static readonly ImmutableArray<Vector3> WayPointPositions =
    [
        new(-5, 0, 9), new(-2.5f, 0, 11), new(0, 0, 9), new(2.5f, 0, 11), new(5, 0, 9),
    ];

    /// <summary>The way points of the last scene built, for the game controller to patrol between.</summary>
    public static Transform[] WayPoints { get => s_wayPoints.Value; private set => s_wayPoints.Value = value; }
    private static readonly SceneLocal<Transform[]> s_wayPoints = new(Array.Empty<Transform>);
    private static readonly SceneLocal<int> s_posed = new();

    /// <summary>
    /// The spawner, the boss countdown, both pools, the recycle point, the boss points and the way points. Call it while the
    /// scene is built, after the road's objects (it finds "MonsterPos") and before the game controller.
    /// </summary>
    public static MonsterMakerCtrl BuildSceneObjects()
    {
        Register();

        var container = GameObject.Find("MonsterPos")?.transform;
        if (container == null)
        {
            Log.Warning("MonsterContent: no \"MonsterPos\" in the scene; the monsters get a parent of their own");
            container = new GameObject("MonsterPos").transform;
        }

        var recycle = new GameObject("RecyclePoint");
        recycle.transform.position = CharacterPool.DefaultRecyclePosition;

        var points = new GameObject("BossPoints");
        var leader = Child(points, "NormalBossPoint", NormalBossPosition);
        var follow = new Transform[FollowBossPositions.Length];
        for (int i = 0; i < follow.Length; i++) follow[i] = Child(points, "FollowBossPoint" + (i + 1), FollowBossPositions[i]).transform;

        var ways = new GameObject("WayPoints");
        ways.transform.SetParent(container, false);
        var wayPoints = new Transform[WayPointPositions.Length];
        for (int i = 0; i < wayPoints.Length; i++) wayPoints[i] = Child(ways, "WayPoint" + (i + 1), WayPointPositions[i]).transform;
        WayPoints = wayPoints;

        var fregments = new GameObject("FregmentParent");

        var spawnerObject = new GameObject("MonsterMakerCtrl");
        var maker = spawnerObject.AddComponent<MonsterMakerCtrl>();
        maker.MonsterParent = container;
        maker.NormalBossPoint = leader.transform;
        maker.FollowBossMonsterPath = follow;
        var bosses = new List<Template>();
        foreach (var name in BossNames)
            if (Resources.Load<Template>(Folder + name) is { } t) bosses.Add(t);
        maker.BossPrefabs = bosses.ToArray();
        spawnerObject.AddComponent<MonsterSceneLinks>().fregmentParent = fregments.transform;

        new GameObject("Timer").AddComponent<Timer>();

        var pool = new GameObject("CharacterPool").AddComponent<CharacterPool>();
        pool.RecyclePoint = recycle.transform;
        new GameObject("GameObjectPool").AddComponent<GameObjectPool>();
        return maker;
    }

    // ---- looks ------------------------------------------------------------------

    /// <summary>One drawn shape of a figure, placed in figure space (feet at the origin, 1.4 tall).</summary>
    public sealed record Piece(Limb Limb, PrimitiveShape Shape, string Hex, Vector3 Pos, Vector3 Size, Vector3? Euler = null, bool Unlit = false);

    public enum Limb { LegL, LegR, Torso, Head, ArmL, ArmR }

    /// <summary>
    /// A figure: its pieces, the lean of its spine and how fast it steps. A kind's health and gold are the
    /// spawner's current ones (grown per map) times its own ratios.
    /// </summary>
    public sealed record Look(string Name, Piece[] Pieces, float Lean = 0, int StepsPerSecond = 2)
    {
        public double Health { get; init; } = 1;
        public double Gold { get; init; } = 1;
    }

    // where each limb hangs from in figure space
    private static readonly Vector3 Hip = new(0, 0.55f, 0);
    private static readonly Vector3 LegLJoint = new(-0.1f, 0.55f, 0), LegRJoint = new(0.1f, 0.55f, 0);
    private static readonly Vector3 NeckJoint = new(0, 1.05f, 0);
    private static readonly Vector3 ArmLJoint = new(-0.23f, 0.97f, 0), ArmRJoint = new(0.23f, 0.97f, 0);

    public static Vector3 JointOf(Limb limb) => limb switch
    {
        Limb.LegL => LegLJoint,
        Limb.LegR => LegRJoint,
        Limb.Head => NeckJoint,
        Limb.ArmL => ArmLJoint,
        Limb.ArmR => ArmRJoint,
        _ => Hip,
    };

    public const string Skin = "#B8C99C";

    /// <summary>Two legs, a torso, a head and two arms held forward, with the kind's extras.</summary>
    public static Look Kind(string name, string body, string legs, Piece[] extras, string head = Skin, float slim = 1, float lean = 0, int steps = 2,
        double health = 1, double gold = 1)
    {
        float w = slim;
        var pieces = new List<Piece>
        {
            new(Limb.LegL, PrimitiveShape.Capsule, legs, new Vector3(-0.1f, 0.28f, 0), new Vector3(0.16f * w, 0.58f, 0.16f * w)),
            new(Limb.LegR, PrimitiveShape.Capsule, legs, new Vector3(0.1f, 0.28f, 0), new Vector3(0.16f * w, 0.58f, 0.16f * w)),
            new(Limb.Torso, PrimitiveShape.Capsule, body, new Vector3(0, 0.8f, 0), new Vector3(0.4f * w, 0.56f, 0.28f * w)),
            new(Limb.Head, PrimitiveShape.Sphere, head, new Vector3(0, 1.2f, 0), new Vector3(0.3f, 0.3f, 0.3f)),
            new(Limb.ArmL, PrimitiveShape.Capsule, body, new Vector3(-0.23f, 0.95f, 0.2f), new Vector3(0.11f * w, 0.44f, 0.11f * w), new Vector3(90, 0, 0)),
            new(Limb.ArmR, PrimitiveShape.Capsule, body, new Vector3(0.23f, 0.95f, 0.2f), new Vector3(0.11f * w, 0.44f, 0.11f * w), new Vector3(90, 0, 0)),
        };
        pieces.AddRange(extras);
        return new Look(name, pieces.ToArray(), lean, steps) { Health = health, Gold = gold };
    }

    public static Piece P(Limb limb, PrimitiveShape shape, string hex, float x, float y, float z, float sx, float sy, float sz, Vector3? euler = null, bool unlit = false) =>
        new(limb, shape, hex, new Vector3(x, y, z), new Vector3(sx, sy, sz), euler, unlit);

    /// <summary>The kinds' and bosses' looks, from their tables.</summary>
    public static ImmutableArray<Look> KindLooks => MonsterKinds.Kinds;
    public static ImmutableArray<Look> BossLooks => MonsterKinds.BossLooks;

    // ---- the live monster -----------------------------------------------------

    public const string HitState = "hit", Death1State = "death1", Death2State = "death2";
    /// <summary>When each death clip's figure lies on the ground.</summary>
    public const float Death1Down = 0.45f, Death2Down = 0.72f;
    private const float HitLength = 0.26f, FlashLength = 0.08f, DeathLength = 1.6f, SinkDepth = 0.4f;
    private const float LyingHeight = 0.15f, KneelDrop = 0.25f;

    /// <summary>How far a body lying since <paramref name="down"/> has sunk: it lies a while, then goes under before it is recycled.</summary>
    private static float Sink(float t, float down) => SinkDepth * Clamp01((t - down - 0.4f) / 0.4f);

    [ThreadStatic] private static AnimatorController? s_controller;

    /// <summary>One controller for every monster: bool-driven states, the death clips' bleed and the hit's end.</summary>
    public static AnimatorController MonsterController => s_controller ??= BuildController();

    private static AnimatorController BuildController()
    {
        var p = new CharacterAnimationParameter();
        var c = new AnimatorController("Monster");
        foreach (var name in new[] { p.walk, p.idle, p.attack1, p.hit, p.deathone, p.deathtwo, p.run })
            c.AddParameter(name, AnimatorControllerParameterType.Bool);
        c.AddState(p.idle, 2f);
        c.AddState(p.walk, 1f);
        c.AddState(p.attack1, 1f);
        c.AddState(HitState, HitLength, loop: false).AddEvent(HitLength, nameof(FSMBase.BeAttackCallback));
        c.AddState(Death1State, DeathLength, loop: false).AddEvent(Death1Down, nameof(FSMBase.BleedHandler));
        c.AddState(Death2State, DeathLength, loop: false).AddEvent(Death2Down, nameof(FSMBase.BleedHandler));

        c.AddAnyStateTransition(Death1State).If(p.deathone);
        c.AddAnyStateTransition(Death2State).If(p.deathtwo);
        c.AddAnyStateTransition(HitState).If(p.hit).IfNot(p.deathone).IfNot(p.deathtwo);
        c.AddAnyStateTransition(p.attack1).If(p.attack1).IfNot(p.hit).IfNot(p.deathone).IfNot(p.deathtwo);
        c.AddAnyStateTransition(p.walk).If(p.walk).IfNot(p.attack1).IfNot(p.hit).IfNot(p.deathone).IfNot(p.deathtwo);
        c.AddAnyStateTransition(p.idle).IfNot(p.walk).IfNot(p.attack1).IfNot(p.hit).IfNot(p.deathone).IfNot(p.deathtwo);
        return c;
    }

    private static void BuildMonster(GameObject root, Look look, bool boss)
    {
        var figure = Child(root, "Figure", Vector3.Zero);
        if (boss) figure.transform.localScale = new Vector3(BossHeight / FigureHeight);

        var joints = new Dictionary<Limb, GameObject>
        {
            [Limb.LegL] = Child(figure, "LegL", JointOf(Limb.LegL)),
            [Limb.LegR] = Child(figure, "LegR", JointOf(Limb.LegR)),
        };
        var spine = Child(figure, "Spine_jnt", Hip);
        if (look.Lean != 0) spine.transform.localEulerAngles = new Vector3(look.Lean, 0, 0);
        joints[Limb.Torso] = spine;
        joints[Limb.Head] = Child(spine, "Head", NeckJoint - Hip);
        joints[Limb.ArmL] = Child(spine, "ArmL", ArmLJoint - Hip);
        joints[Limb.ArmR] = Child(spine, "ArmR", ArmRJoint - Hip);
        Child(spine, "BleedPoint", new Vector3(0, 0.3f, 0.12f));

        var renderers = new List<MeshRenderer>();
        foreach (var (limb, joint) in joints)
        {
            var r = Mesh(joint, ShadowCastingMode.Off);
            foreach (var piece in look.Pieces)
                if (piece.Limb == limb)
                    r.Add(piece.Shape, C(piece.Hex), piece.Pos - JointOf(limb), piece.Size, piece.Euler, piece.Unlit);
            renderers.Add(r);
        }
        var torso = joints[Limb.Torso].GetComponent<MeshRenderer>()!;

        var hitBox = spine.AddComponent<CapsuleCollider>();
        hitBox.center = new Vector3(0, 0.36f, 0);
        hitBox.radius = 0.24f;
        hitBox.height = 0.9f;
        spine.layer = GameLayers.Bullet;

        if (boss)
        {
            // a boss's body casts its own shadow; the ring marks it out
            torso.shadowCastingMode = ShadowCastingMode.On;
            Mesh(Child(root, "Ring", new Vector3(0, 0.01f, 0)), ShadowCastingMode.Off)
                .Add(PrimitiveShape.Cylinder, C("#FF3B30").WithAlpha(0.45f), Vector3.Zero, new Vector3(0.7f, 0.01f, 0.7f));
        }
        else
        {
            // the body renderer's shadow is switched off while walking: the blob comes from this
            Mesh(Child(root, "Shadow", Vector3.Zero), ShadowCastingMode.ShadowsOnly)
                .Add(PrimitiveShape.Sphere, Color.black, new Vector3(0, 0.7f, 0), new Vector3(0.62f, 1.3f, 0.5f));
        }

        var blood = Child(root, "dravokblood", new Vector3(0, 0.45f, 0));
        AddBloodParticles(blood, burst: false);
        var bloodEffect = blood.AddComponent<EffectHelper>();

        var info = root.AddComponent<EnemyInfo>();
        info.IsBoss = boss;
        // the hit box is what flame particles touch
        spine.AddComponent<BurningSkillCtrl>().enemyInfo = info;
        var agent = root.AddComponent<NavMeshAgent>();
        agent.angularSpeed = 360;
        agent.radius = 0.4f;
        var voice = root.AddComponent<AudioSource>();
        voice.outputGroup = "SoundEffect";
        var mis = root.AddComponent<MonsterInjuredShow>();
        var anim = root.AddComponent<Animator>();
        anim.runtimeAnimatorController = MonsterController;

        var fsm = root.AddComponent<FSMBase>();
        fsm.Spine_jnt = spine.transform;
        fsm.Status = info;
        fsm.MIS = mis;
        fsm.audio = voice;
        fsm.dravokbloodEffect = bloodEffect;
        if (boss) fsm.bossMeshRenderer = new[] { torso };
        else fsm.meshRenderer = torso;
        info.Fsm = fsm;
        info.Parent = root;

        AddPoses(root, look, renderers);
        KeepLit(root);
    }

    // ---- motion ---------------------------------------------------------------

    /// <summary>Walk, idle, attack, hit and the two deaths, as poses of the figure's parts.</summary>
    private static void AddPoses(GameObject root, Look look, List<MeshRenderer> renderers)
    {
        var pose = root.AddComponent<ProceduralPose>();
        var flash = new Flash(renderers);
        // spawned together, they must not step together; counted in the scene, not by instance id, which
        // numbers every object of the process and would make the scene's walks hang on other scenes
        int built = s_posed.Value = s_posed.Value + 1;
        float offset = (built * 0.618034f) % 1f;
        float cycles = look.StepsPerSecond / 2f;
        var p = new CharacterAnimationParameter();

        pose.Pose(p.walk, c =>
        {
            flash.Set(false);
            float phase = Frac(c.normalizedTime * cycles + offset);
            float s = MathF.Sin(2 * MathF.PI * phase);
            c.Move("Figure", new Vector3(0, 0.06f * FigureHeight * MathF.Abs(s), 0));
            c.Turn("LegL", new Vector3(25 * s, 0, 0));
            c.Turn("LegR", new Vector3(-25 * s, 0, 0));
            c.Turn("ArmL", new Vector3(-6 * s, 0, 0));
            c.Turn("ArmR", new Vector3(6 * s, 0, 0));
        });
        pose.Pose(p.idle, c =>
        {
            flash.Set(false);
            float phase = Frac(c.normalizedTime + offset);
            c.Move("Spine_jnt", new Vector3(0, 0.02f * 0.5f * (1 + MathF.Sin(2 * MathF.PI * phase)) * 0.5f, 0));
        });
        pose.Pose(p.attack1, c =>
        {
            flash.Set(false);
            float k = MathF.Sin(MathF.PI * Frac(c.normalizedTime));
            c.Turn("Spine_jnt", new Vector3(25 * k, 0, 0));
            c.Turn("ArmL", new Vector3(30 * k, 0, 0));
            c.Turn("ArmR", new Vector3(30 * k, 0, 0));
        });
        pose.Pose(HitState, c =>
        {
            float t = c.phase * c.length;
            flash.Set(t < FlashLength);
            float k = t < 0.06f ? t / 0.06f : MathF.Max(0, 1 - (t - 0.06f) / 0.2f);
            c.Turn("Spine_jnt", new Vector3(-12 * k, 0, 0));
        });
        pose.Pose(Death1State, c =>
        {
            flash.Set(false);
            float t = c.phase * c.length;
            float fall = EaseOut(t / Death1Down);
            // lifted by half the body's thickness, so it lies on its back rather than in the road
            c.Move("Figure", new Vector3(0, LyingHeight * fall - Sink(t, Death1Down), 0));
            c.Turn("Figure", new Vector3(-85 * fall, 0, 0));
        });
        pose.Pose(Death2State, c =>
        {
            flash.Set(false);
            float t = c.phase * c.length;
            float kneel = EaseOut(t / 0.3f);
            float fall = EaseOut((t - 0.3f) / (Death2Down - 0.3f));
            c.Turn("LegL", new Vector3(80 * kneel * (1 - fall), 0, 0));
            c.Turn("LegR", new Vector3(80 * kneel * (1 - fall), 0, 0));
            float down = -KneelDrop * kneel * (1 - fall) + LyingHeight * fall;
            c.Move("Figure", new Vector3(0, down - Sink(t, Death2Down), 0));
            c.Turn("Figure", new Vector3(85 * fall, 0, 0));
        });
        pose.fallback = _ => flash.Set(false);
    }

    private static float Frac(float x) => x - MathF.Floor(x);
    private static float Clamp01(float x) => Math.Clamp(x, 0f, 1f);
    private static float EaseOut(float x) { x = Clamp01(x); return 1 - (1 - x) * (1 - x); }

    /// <summary>The hit's white flash: every piece's colour pushed toward white, and back.</summary>
    private sealed class Flash
    {
        private readonly List<(Primitive piece, Color colour)> _pieces = new();
        private bool _on;

        public Flash(List<MeshRenderer> renderers)
        {
            foreach (var r in renderers)
                foreach (var piece in r.Primitives) _pieces.Add((piece, piece.Color));
        }

        public void Set(bool on)
        {
            if (on == _on) return;
            _on = on;
            foreach (var (piece, colour) in _pieces)
                piece.Color = on ? Color.Lerp(colour, Color.white, 0.75f) : colour;
        }
    }

    // ---- the dead body --------------------------------------------------------

    /// <summary>Mass of a limb: heavy, since the push that flings one is strong.</summary>
    public const float LimbMass = 100f;

    /// <summary>The kind's pieces as loose limbs, turned to face the car like the living monster, at its scale.</summary>
    private static void BuildDeadBody(GameObject root, Look look)
    {
        root.transform.localScale = new Vector3(1.3f);
        var turn = Rotations.Euler(0, 180, 0);
        var limbs = new List<GameObject>();
        var bodies = new List<Rigidbody>();
        foreach (var limb in Enum.GetValues<Limb>())
        {
            var pieces = look.Pieces.Where(pc => pc.Limb == limb).ToArray();
            if (pieces.Length == 0) continue;
            var centre = Vector3.Zero;
            foreach (var pc in pieces) centre += pc.Pos;
            centre /= pieces.Length;

            // a socket at the limb's centre, so the limb spins about itself and goes back there
            var socket = Child(root, limb + "Socket", Vector3.Transform(centre, turn));
            var piece = Child(socket, limb == Limb.Head ? "Head" : limb.ToString(), Vector3.Zero);
            piece.layer = LayerMask.IgnoreRaycastLayer;
            var r = Mesh(piece, ShadowCastingMode.On);
            float reach = 0.08f;
            foreach (var pc in pieces)
            {
                var at = Vector3.Transform(pc.Pos - centre, turn);
                var euler = (pc.Euler ?? Vector3.Zero) + new Vector3(0, 180, 0);
                r.Add(pc.Shape, C(pc.Hex), at, pc.Size, euler, pc.Unlit);
                reach = MathF.Max(reach, at.Length() + MathF.Min(pc.Size.X, MathF.Min(pc.Size.Y, pc.Size.Z)) / 2);
            }
            // the limb lands on the ground by this sphere, and through it, a trigger, meets the road's floor
            var landing = piece.AddComponent<SphereCollider>();
            landing.radius = MathF.Min(reach, 0.3f);
            landing.isTrigger = true;
            piece.AddComponent<FregmentTouchFloorHandler>();
            var body = piece.AddComponent<Rigidbody>();
            body.mass = LimbMass;
            body.angularDrag = 0.8f;
            if (limb == Limb.Head)
            {
                var spurt = Child(piece, "HeadBlood", new Vector3(0, -0.12f, 0));
                AddBloodParticles(spurt, burst: false);
            }
            limbs.Add(piece);
            bodies.Add(body);
        }
        Child(root, "BleedPoint", new Vector3(0, 0.8f, 0));

        var handler = root.AddComponent<FregmentChangeHandler>();
        handler.characterBody = limbs.ToArray();
        handler.characterRigibody = bodies.ToArray();
        handler.BrokenLimbsPrefab = BrokenEffect;
        handler.rewordPrefab = Coin;
        root.AddComponent<LimbSpin>().bodies = bodies.ToArray();
        KeepLit(root);
    }

    // ---- pickups and effects --------------------------------------------------

    private static void BuildPickup(GameObject root, RewardType type)
    {
        var reward = root.AddComponent<RewordMoveController>();
        reward._currentType = type;
        var r = Mesh(root, ShadowCastingMode.Off);
        if (type == RewardType.Currency)
        {
            r.Add(PrimitiveShape.Cylinder, C("#FFC93C"), Vector3.Zero, new Vector3(0.55f, 0.08f, 0.55f), new Vector3(90, 0, 0), unlit: true);
            r.Add(PrimitiveShape.Cylinder, C("#E0A82E"), new Vector3(0, 0, -0.045f), new Vector3(0.36f, 0.02f, 0.36f), new Vector3(90, 0, 0), unlit: true);
        }
        else
        {
            r.Add(PrimitiveShape.Cone, C("#3FD6FF"), new Vector3(0, 0.1f, 0), new Vector3(0.42f, 0.2f, 0.42f), unlit: true);
            r.Add(PrimitiveShape.Cone, C("#3FD6FF"), new Vector3(0, -0.14f, 0), new Vector3(0.42f, 0.28f, 0.42f), new Vector3(180, 0, 0), unlit: true);
        }
        KeepLit(root);
    }

    private static void BuildBlood(GameObject root, bool burst)
    {
        AddBloodParticles(root, burst);
        root.AddComponent<EffectHelper>();
    }

    private static void AddBloodParticles(GameObject go, bool burst)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = !burst;
        ps.duration = burst ? 0.5f : 1f;
        ps.startLifetime = 0.5f;
        ps.startSpeed = burst ? 4f : 2f;
        ps.startSize = burst ? 0.16f : 0.1f;
        ps.startColor = C("#8A1C1C");
        ps.gravityModifier = 1f;
        ps.maxParticles = 60;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.shape.shapeType = ParticleSystemShapeType.Hemisphere;
        ps.shape.radius = 0.1f;
        if (burst)
        {
            ps.emission.rateOverTime = 0;
            ps.emission.SetBursts(new ParticleBurst(0, 24));
        }
        else ps.emission.rateOverTime = 36;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = C("#5A1010").WithAlpha(0);
    }

}

/// <summary>
/// Hands the monsters' templates and the bodies' parent to the battle scene, which is built after
/// them: at the first resume, before anything dies.
/// </summary>
public class MonsterSceneLinks : MonoBehaviour
{
    public Transform? fregmentParent;
    private bool _linked;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused || _linked) return;
        var field = BattleScene.Instance;
        if (field is null || !field.IsAlive) return;
        _linked = true;
        field.RewardPickup ??= MonsterContent.Coin;
        field.BleedEffect ??= MonsterContent.BleedEffect;
        if (!field.BodyParent) field.BodyParent = fregmentParent;
    }
}

/// <summary>Sets a dead body's limbs spinning each time the body is taken: flung pieces tumble.</summary>
public class LimbSpin : MonoBehaviour
{
    public Rigidbody[] bodies = Array.Empty<Rigidbody>();

    protected override void OnEnable()
    {
        foreach (var b in bodies)
        {
            if (!b) continue;
            b.velocity = Vector3.Zero;
            b.angularVelocity = new Vector3(Random.Range(-6f, 6f), Random.Range(-6f, 6f), Random.Range(-6f, 6f));
        }
    }
}
