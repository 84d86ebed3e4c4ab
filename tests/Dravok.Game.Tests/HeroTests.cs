/*
 * Runs the soldier heroes in a live game scene and checks their target choice, upgrades, attack
 * timers, skills, intensify and bus binding. HeroScene builds the scene, swaps in a fixed random
 * source, and turns a hero's Fired events into time-stamped Shot records. A typical test places a
 * monster, creates a hero, sends it character codes, runs the clock, then reads Shots or Attacks.
 * Timers start at the hero's data init, so times are measured from there or from the code sent.
 * The scene works through static state such as Random.Source and RunModel.Current, so it has to be
 * disposed after use.
 */
using System.Numerics;
using Dravok.Engine;
using Random = Dravok.Engine.Random;

namespace Dravok.Game.Tests;

/// <summary>
/// The game scene with its tables loaded and its own car taken away; heroes and monsters are made on a
/// test ground far from everything else, and the clock steps 0.01 s a frame.
/// </summary>
internal sealed class HeroScene : IDisposable
{
    /// <summary>
    /// Hero and Monster add their position argument to this point, so the coordinates in the tests
    /// are offsets from it.
    /// </summary>
    public static readonly Vector3 O = new(-400, 0, 0);
    public const string Kind = "SA_Dravok_Robber";

    public readonly GameScene G;
    /// <summary>
    /// The After callback installs this as Random.Source, so a test can fix the next draw by
    /// setting its Float.
    /// </summary>
    public readonly FixedRandom Rng = new();
    public readonly List<Shot> Shots = new();
    /// <summary>
    /// Random.Source is static and outlives the scene, so the earlier source is kept here and put
    /// back in Dispose.
    /// </summary>
    private readonly IRandomSource _previousRandom;

    /// <summary>
    /// One record per Fired event, not per attack: a five-pellet shotgun volley gives five records
    /// with the same Time.
    /// </summary>
    public readonly record struct Shot(double Time, SoldierController Hero, Transform Target, BulletsType Type, double Amount, bool Skill);

    public HeroScene()
    {
        // Must be read before the GameScene is built, because the After callback passed to it
        // overwrites Random.Source.
        _previousRandom = Random.Source;
        G = new GameScene(new SceneOptions { After = _ => Random.Source = Rng, Wait = Until.Loaded, WaitFrames = 300 });
        // the scene's own heroes would answer the bus too
        EngineObject.DestroyImmediate(EnvMoveCtrl.Instance.player);
        new GameObject("MonsterMaker").AddComponent<MonsterMakerCtrl>();
        _ = CharacterPool.Instance;
        _ = GameObjectPool.Instance;
        Time.timeScale = 1f;
        // a binary fraction: chained timers then fire exactly on time
        G.Host.FrameTime = 1f / 128;
    }

    public GameController Gc => G.Controller;
    public double Now => G.Scene.Time.timeAsDouble;

    /// <summary>A hero of <paramref name="type"/> made from its template and given its data init, attacking every <paramref name="interval"/> s.</summary>
    public T Hero<T>(CharacterType type, Vector3 at = default, float interval = 1f) where T : SoldierController
    {
        // This is the record shared by every hero of the type, so the bounds must be written
        // before the data init that draws from them, and they stay for a later hero of the same
        // type. With equal bounds the draw cannot change the interval.
        var record = RunModel.Current.currentCombatTeam[type];
        record["NormalAttackIntervalMin"] = interval;
        record["NormalAttackIntervalMax"] = interval;
        var go = EngineObject.Instantiate(Resources.Load<Template>("Character/" + type)!, O + at, Quaternion.Identity);
        var hero = go.GetComponent<T>()!;
        // Subscribed before the data init, so no shot can be missed. Now is read when the event
        // fires, which gives the shot its scene time.
        hero.Fired += (target, t, amount, skill) => Shots.Add(new Shot(Now, hero, target, t, amount, skill));
        Send(hero, DataInitCode(type));
        // the level steps would shorten the interval
        hero._currentTimeShortenRatio = 0;
        return hero;
    }

    /// <summary>
    /// Calls the hero directly instead of dispatching on the bus, so other heroes and recorders do
    /// not receive the code.
    /// </summary>
    public static void Send(SoldierController hero, CharacterCode code, BusMessage? message = null) => hero.Execute(code, message);

    /// <summary>
    /// Throws for a character type that has no data init code, since Value is taken from an empty
    /// nullable.
    /// </summary>
    public static CharacterCode DataInitCode(CharacterType type) => EnvMoveCtrl.DataInitCode(type)!.Value;

    /// <summary>A living pooled monster at <paramref name="at"/> from the test ground's origin; its hit transform.</summary>
    public Transform Monster(Vector3 at, string kind = Kind, double hp = 1e12)
    {
        // a still figure of our own, not one of the pool's animated ones: ties must be exact
        var go = EngineObject.Instantiate(PoolScene.Monster(kind), O + at, Quaternion.Identity);
        go.name = kind;
        var pool = CharacterPool.Instance.cache;
        // The pool is keyed by kind, and the first monster of a kind creates its list. Later ones
        // are appended, so the order within a kind is the order of creation.
        if (!pool.TryGetValue(kind, out var list)) pool[kind] = list = new List<GameObject>();
        list.Add(go);
        var fsm = go.GetComponent<FSMBase>()!;
        var info = go.GetComponent<EnemyInfo>()!;
        // The monster is entered twice: its state machine under the object's instance id, and its
        // health under the spine transform. That transform is also what Monster returns, so tests
        // can compare it with Shot.Target.
        CharacterPool.Instance.Monsters[go.GetInstanceID()] = fsm;
        CharacterPool.Instance.HitPoints[fsm.Spine_jnt!] = info;
        fsm.isRecycle = false;
        // Zero makes a monster that counts as dead. The default of 1e12 is far above the largest
        // hit expected in these tests, 25000 for a grenade.
        info.HP = hp;
        return fsm.Spine_jnt!;
    }

    /// <summary>
    /// Runs for a length of time from now, whereas RunTo takes an absolute scene time. Checks that
    /// must not drift with earlier steps use RunTo.
    /// </summary>
    public void Run(double seconds) => G.Host.RunSeconds((float)seconds);

    /// <summary>Steps until <paramref name="time"/> (scene time) has passed.</summary>
    public void RunTo(double time) => G.Host.RunUntil(() => Now >= time, 100000);

    /// <summary>The moments a hero attacked within (from, to], one per attack however many bullets it fired.</summary>
    public List<double> Attacks(SoldierController hero, double from, double to)
    {
        // A shotgun volley is one shot per trajectory point, so the first of each group stands for
        // the attack: with 5 points, 10 shots give indices 0 and 5. The pellets share one Time, so
        // a window edge cannot split a volley. A rocket salvo is not grouped. The start is
        // exclusive, which leaves out shots fired at the very moment a test took as its start.
        int perAttack = hero is ShotGunSoliderController sg ? sg.Trajectory.Length : 1;
        return Shots.Where(s => s.Hero == hero && s.Time > from && s.Time <= to)
            .Where((_, i) => i % perAttack == 0).Select(s => s.Time).ToList();
    }

    public void Dispose()
    {
        Random.Source = _previousRandom;
        G.Dispose();
    }
}

/// <summary>Records what the heroes send on the CHARACTER area.</summary>
internal sealed class CharacterRecorder : CharacterBase
{
    /// <summary>
    /// Codes and messages in order of arrival. Nothing is acted on, so the recorder does not
    /// disturb the heroes it listens to.
    /// </summary>
    public readonly List<(int code, BusMessage? msg)> Got = new();
    public override void Execute(int eventCode, BusMessage? message) => Got.Add((eventCode, message));
}

public class HeroTests
{
    /// <summary>
    /// Tolerance for timed checks, slightly more than three frames of 1/128 s. Running this much
    /// past a due time makes sure the timer has fired.
    /// </summary>
    private const float Frame = 0.025f;

    // ---- target choice ----

    public static TheoryData<string, (string kind, float x, float z, double hp)[], int> TargetCases => new()
    {
        // nearer the hero (3 behind it) but farther from the aim origin (6 ahead) loses
        { "aim origin", new[] { (HeroScene.Kind, 0f, -3f, 1e12), (HeroScene.Kind, 0f, 10f, 1e12) }, 1 },
        // equal distances: the kind the spawner lists first comes first, whatever was made first
        { "tie by kind", new[] { ("SA_Dravok_Robber", 3f, 6f, 1e12), ("SA_Dravok_Pimp", -3f, 6f, 1e12) }, 1 },
        { "tie in one kind", new[] { (HeroScene.Kind, 3f, 6f, 1e12), (HeroScene.Kind, -3f, 6f, 1e12) }, 0 },
        { "dead ones are skipped", new[] { (HeroScene.Kind, 0f, 6f, 0.0), (HeroScene.Kind, 0f, 12f, 1e12) }, 1 },
        { "out of range", new[] { (HeroScene.Kind, 0f, 45.5f, 1e12) }, -1 },
        { "range is from the hero", new[] { (HeroScene.Kind, 0f, -44.5f, 1e12) }, 0 },
    };

    /// <summary>
    /// The last value is the index of the expected monster, or -1 for no shot. The range cases show
    /// which point is measured: z = 45.5 is only 39.5 from the aim origin yet is refused, while z =
    /// -44.5 is 50.5 from it yet is accepted, so the limit lies between 44.5 and 45.5 from the
    /// hero. In the tie cases both monsters are exactly 3 from the aim origin.
    /// </summary>
    [Theory]
    [MemberData(nameof(TargetCases))]
    public void The_target_is_the_living_monster_nearest_the_aim_origin(string why, (string kind, float x, float z, double hp)[] monsters, int chosen)
    {
        using var s = new HeroScene();
        var spines = monsters.Select(m => s.Monster(new Vector3(m.x, 0, m.z), m.kind, m.hp)).ToArray();
        var sniper = s.Hero<SniperSoldierController>(CharacterType.SNIPERSOLDIER);
        Assert.Equal(HeroScene.O + new Vector3(0, 0, 6), sniper.characterPos);
        // The interval is 1 s, so this covers the first attack and stops well before the second.
        s.Run(1 + Frame);
        var shots = s.Shots.Select(x => x.Target).ToArray();
        // SequenceEqual with a single element also demands that exactly one shot was fired.
        Assert.True(chosen < 0 ? shots.Length == 0 : shots.SequenceEqual(new[] { spines[chosen] }), why);
        // The helper list must be left empty whether or not a target was found.
        Assert.Empty(sniper.listHelper);
    }

    [Fact]
    public void The_hero_turns_about_the_vertical_axis_only()
    {
        // The monster is 10 to the side, 10 ahead and 5 up. The yaw is 45 degrees seen from the
        // hero; from the aim origin, 6 ahead, it would be about 68. The height of 5 must not tilt
        // the hero, hence a forward Y of 0.
        using var s = new HeroScene();
        s.Monster(new Vector3(10, 5, 10));
        var sniper = s.Hero<SniperSoldierController>(CharacterType.SNIPERSOLDIER);
        s.Run(1 + Frame);
        Assert.Equal(45f, sniper.transform.eulerAngles.Y, 2);
        Assert.Equal(0f, sniper.transform.forward.Y, 4);
    }

    // ---- levels and skills ----

    public static TheoryData<int, double, double, double, double> LevelCases => new()
    {
        // levels gained, N, "_nextLvAttackValue", cost of the next level, interval bounds
        { 1, 110, 120, 150, 1.9 },
        { 3, 130, 170, 338, 1.5 },   // 1.4535 held at its limit
        { 4, 170, 210, 507, 1.5 },
        { 9, 390, 450, 3848, 1.5 },  // level 10 adds 60
    };

    /// <summary>
    /// Damage starts at 100: levels 2 to 4 add 10 each, 5 to 9 add 40 and 10 adds 60, so nine steps
    /// give 100 + 30 + 200 + 60 = 390. Cost is multiplied by 1.5 and rounded half to even at each
    /// step: 150, 225, 338, 507, 760, 1140, 1710, 2565, 3848. Rounding only at the end would give
    /// other numbers. The interval is cut by 5 %, then 10 %, then 15 %, down to the limit.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelCases))]
    public void Level_steps_grow_damage_cost_and_interval(int levels, double n, double next, double cost, double bound)
    {
        using var s = new HeroScene();
        var sniper = s.Hero<SniperSoldierController>(CharacterType.SNIPERSOLDIER);
        // The tuning values are set after Hero, because the data init fills them from the tables
        // and Hero then clears the shorten ratio.
        var r = sniper.characterData!;
        (sniper._basicAddedValue, sniper._intervalLevel, sniper._satisfy) = (10, 5, 20);
        (sniper._currentHeroLvUpgradeGoldRatio, sniper._currentTimeShortenRatio) = (1.5, 0.05);
        (sniper._AttackIntervalMinLimit, sniper._AttackIntervalMaxLimit) = (1.5f, 1.5f);
        r["NormalAttackBasicDamageValue"] = 100;
        r["HeroLvUpgradeGoldNumber"] = 100;
        r["NormalAttackIntervalMin"] = r["NormalAttackIntervalMax"] = 2.0;

        // One message carries the whole purchase, and the hero works through the levels one at a
        // time, which the compounding cost shows.
        HeroScene.Send(sniper, CharacterCode.UPGRADESNIPER, new LevelsBought(levels));

        Assert.Equal(1 + levels, r["_currentLv"]);
        Assert.Equal(n, r["NormalAttackBasicDamageValue"]);
        Assert.Equal(next, r["_nextLvAttackValue"]);
        Assert.Equal(cost, r["HeroLvUpgradeGoldNumber"]);
        Assert.Equal(bound, r["NormalAttackIntervalMin"], 1e-9);
        Assert.Equal(bound, r["NormalAttackIntervalMax"], 1e-9);
        // The hero's own interval is redrawn during the upgrade, not only the bounds in the
        // record.
        Assert.Equal((float)bound, sniper.interval, 5);
    }

    /// <summary>
    /// The level reached picks the amount. For the sniper, reaching level 5 adds 40 and reaching
    /// level 10 adds 60. The rocket is a stage behind: 10 at level 5 and 40 at level 10. The
    /// grenadier's -1000 cancels the starting 1000, so the expected value is 0.
    /// </summary>
    public static TheoryData<CharacterType, int, double> SkillCases => new()
    {
        // type, skill level before the step, skill damage added (0 → the grenadier's is set to 0)
        { CharacterType.SNIPERSOLDIER, 4, 40 },
        { CharacterType.SNIPERSOLDIER, 9, 60 },
        { CharacterType.SHOTGUNSOLDIER, 4, 40 },
        { CharacterType.ROCKETSOLDIER, 4, 10 },
        { CharacterType.ROCKETSOLDIER, 9, 40 },
        { CharacterType.GRENADIERSOLDIER, 4, -1000 },
    };

    [Theory]
    [MemberData(nameof(SkillCases))]
    public void Skill_steps_grow_skill_damage_and_cost(CharacterType type, int before, double added)
    {
        using var s = new HeroScene();
        SoldierController hero = type switch
        {
            CharacterType.SNIPERSOLDIER => s.Hero<SniperSoldierController>(type),
            CharacterType.SHOTGUNSOLDIER => s.Hero<ShotGunSoliderController>(type),
            CharacterType.ROCKETSOLDIER => s.Hero<RocketSoldierController>(type),
            _ => s.Hero<GrenadierSoldierController>(type),
        };
        var r = hero.characterData!;
        (hero._SkillAddedValue, hero._SkillIntervalLv, hero._SkillSatisfy, hero._currentHeroLvUpgradeGoldRatio) = (10, 5, 20, 1.5);
        r["_currentSkillLv"] = before;
        r["SkillAttackBasicDamageValue"] = 1000;
        r["SkillLvUpgradeGoldNumber"] = 15;
        // A non-zero start value makes the reset to 0 by the skill step visible.
        hero.hurtvalue = 99;

        var code = type switch
        {
            CharacterType.SNIPERSOLDIER => CharacterCode.UPGRADESNIPERSKILL,
            CharacterType.SHOTGUNSOLDIER => CharacterCode.UPGRADESHOTGUNSKILL,
            CharacterType.ROCKETSOLDIER => CharacterCode.UPGRADEROCKETSKILL,
            _ => CharacterCode.UPGRADEGRENADIERSKILL,
        };
        HeroScene.Send(hero, code, new LevelsBought(1));

        Assert.Equal(before + 1, r["_currentSkillLv"]);
        Assert.Equal(1000 + added, r["SkillAttackBasicDamageValue"]);
        Assert.Equal(22, r["SkillLvUpgradeGoldNumber"]); // 22.5 to the even 22
        Assert.Equal(0, hero.hurtvalue);
        if (hero is GrenadierSoldierController g)
        {
            // The skill step must leave the grenadier's ratio at 0.2 both in the record and in the
            // hero's own field, which are separate values.
            Assert.Equal(0.2, r["IntensifyAttackRatio"], 6);
            Assert.Equal(0.2f, g.IntensifyAttackRatio);
        }
    }

    [Fact]
    public void A_hero_made_again_takes_its_type_s_record_and_its_levels()
    {
        // The levels live in the record of the type, not in the hero. The second sniper gets the
        // same record object, so it starts at level 1 + 3 = 4.
        using var s = new HeroScene();
        var first = s.Hero<SniperSoldierController>(CharacterType.SNIPERSOLDIER);
        HeroScene.Send(first, CharacterCode.UPGRADESNIPER, new LevelsBought(3));
        var second = s.Hero<SniperSoldierController>(CharacterType.SNIPERSOLDIER, new Vector3(5, 0, 0));
        Assert.Same(first.characterData, second.characterData);
        Assert.Equal(4, second.characterData!["_currentLv"]);
        Assert.Contains(CharacterType.SNIPERSOLDIER, RunModel.Current.SceneCharacter);
    }

    [Fact]
    public void A_second_data_init_does_not_add_a_second_attack_timer()
    {
        using var s = new HeroScene();
        s.Monster(new Vector3(0, 0, 10));
        var grenadier = s.Hero<GrenadierSoldierController>(CharacterType.GRENADIERSOLDIER);
        double t = s.Now;
        // The second init comes halfway through an interval. The original timer fires at 1, 2, 3
        // and 4 s, which gives 4 attacks. A restarted timer would give 3, and an added one would
        // bring extra attacks at 1.5, 2.5 and 3.5 s.
        s.Run(0.5);
        HeroScene.Send(grenadier, CharacterCode.GRENADIERDATAINIT);
        s.RunTo(t + 4.05);
        Assert.Equal(4, s.Attacks(grenadier, t, t + 4.05).Count);
    }

    [Fact]
    public void The_shotgun_reads_its_table_in_single_precision()
    {
        using var s = new HeroScene();
        var shotgun = s.Hero<ShotGunSoliderController>(CharacterType.SHOTGUNSOLDIER);
        var sniper = s.Hero<SniperSoldierController>(CharacterType.SNIPERSOLDIER);
        // Compared without tolerance on purpose: 1.15f widened to double is slightly below 1.15,
        // and this is the only thing that tells the two readings apart.
        Assert.Equal((double)1.15f, shotgun._currentHeroLvUpgradeGoldRatio);
        Assert.Equal(1.15, sniper._currentHeroLvUpgradeGoldRatio);
    }

    // ---- intervals ----

    [Theory]
    [InlineData(0f, 1.2f)]
    [InlineData(0.5f, 1.5f)]
    [InlineData(1f, 1.8f)]
    public void The_interval_is_drawn_between_the_record_s_bounds_both_included(float draw, float interval)
    {
        // The hero is built by hand because the Hero helper makes both bounds equal. The draw is a
        // fraction of the span: 0.5 gives 1.2 + 0.5 × 0.6 = 1.5.
        using var s = new HeroScene();
        s.Rng.Float = draw;
        var r = RunModel.Current.currentCombatTeam[CharacterType.SNIPERSOLDIER];
        var go = EngineObject.Instantiate(Resources.Load<Template>("Character/SNIPERSOLDIER")!, HeroScene.O, Quaternion.Identity);
        var sniper = go.GetComponent<SniperSoldierController>()!;
        // Set after the hero exists but before the data init, which is the step that reads the
        // bounds and draws the interval.
        r["NormalAttackIntervalMin"] = 1.2;
        r["NormalAttackIntervalMax"] = 1.8;
        HeroScene.Send(sniper, CharacterCode.SNIPERDATAINIT);
        Assert.Equal(interval, sniper.interval, 5);
    }

    [Fact]
    public void An_upgrade_leaves_the_pending_shot_alone_and_the_new_interval_comes_at_the_next_arming()
    {
        using var s = new HeroScene();
        s.Monster(new Vector3(0, 0, 10));
        var sniper = s.Hero<SniperSoldierController>(CharacterType.SNIPERSOLDIER);
        double t0 = s.Now;
        // Set after Hero, which clears this ratio. The limits go down to 0.1 so that the shortened
        // interval of 0.1512 is not held at a higher floor.
        sniper._currentTimeShortenRatio = 0.1;
        sniper._AttackIntervalMinLimit = sniper._AttackIntervalMaxLimit = 0.1f;
        s.Run(0.5);
        HeroScene.Send(sniper, CharacterCode.UPGRADESNIPER, new LevelsBought(5));
        float shorter = sniper.interval; // 1 × 0.9 × 0.8 × 0.7 × 0.6 × 0.5
        Assert.Equal(0.1512f, shorter, 4);
        s.RunTo(t0 + 1.4);
        var attacks = s.Attacks(sniper, t0, t0 + 1.4);
        // The shot armed at data init still comes at 1 s although the upgrade at 0.5 s shortened
        // the interval. The one after it follows about 0.15 s later, near 1.15 s.
        Assert.InRange(attacks[0] - t0, 1, 1 + Frame);
        Assert.InRange(attacks[1] - attacks[0], shorter - Frame, shorter + Frame);
    }

    // ---- the intensify ----

    [Fact]
    public void An_intensified_hero_attacks_at_the_faster_period_without_piling_up_then_goes_back()
    {
        // The message asks for a ratio of 0.2, a period of 0.5 s and a hold of 10 s. Volleys at
        // 0.5, 1.0 and so on to 9.5 s make 19. The end at 10 s cancels the volley due then and
        // arms the normal interval afresh, so the next ones come at 11, 12 and 13 s.
        using var s = new HeroScene();
        s.Monster(new Vector3(0, 0, 10));
        var shotgun = s.Hero<ShotGunSoliderController>(CharacterType.SHOTGUNSOLDIER);
        double t0 = s.Now;
        HeroScene.Send(shotgun, CharacterCode.SHOTATTACKINTENSIFY, new AttackIntensified(0.2f, 0.5f, 10f));
        Assert.True(shotgun.IntensifyEffect!.ParticleSys!.isEmitting);
        s.RunTo(t0 + 13.5);
        // every 0.5 s through the hold; the tenth volley's new draw does not double anything
        Assert.Equal(19, s.Attacks(shotgun, t0, t0 + 9.9).Count);
        var after = s.Attacks(shotgun, t0 + 9.9, t0 + 13.5);
        Assert.Equal(3, after.Count);
        Assert.InRange(after[0] - t0, 11, 11 + Frame);
        Assert.False(shotgun.isAttackIntensify);
        Assert.False(shotgun.IntensifyEffect.ParticleSys.isEmitting);
    }

    [Fact]
    public void An_intensified_shot_is_raised_by_the_ratio_and_the_end_drops_the_raise()
    {
        using var s = new HeroScene();
        s.Monster(new Vector3(0, 0, 10));
        var sniper = s.Hero<SniperSoldierController>(CharacterType.SNIPERSOLDIER);
        // The value 105 makes the rounding visible: 105 × 1.5 = 157.5, fired as 158. Raised shots
        // come at 0.5, 1.0 and 1.5 s. The hold ends at 1.9 s, and the only normal shot before 3.5
        // s comes at 2.9 s with the plain 105 again, so the raise does not stay in the record.
        sniper.characterData!["NormalAttackBasicDamageValue"] = 105;
        double t0 = s.Now;
        HeroScene.Send(sniper, CharacterCode.SNIPERATTACKINTENSIFY, new AttackIntensified(0.5f, 0.5f, 1.9f));
        s.RunTo(t0 + 3.5);
        Assert.Equal(new[] { 158.0, 158, 158 }, s.Shots.Where(x => x.Time <= t0 + 1.9).Select(x => x.Amount));
        Assert.Equal(new[] { 105.0 }, s.Shots.Where(x => x.Time > t0 + 1.9).Select(x => x.Amount));
    }

    /// <summary>
    /// What is sent to the hero 3.2 s into the hold. These actions cancel the hero's pending
    /// timers, among which is the one that ends the intensify.
    /// </summary>
    public enum Interruption { Upgrade, ShotgunSkill, SniperSkill, RocketSalvo, SecondIntensify }

    [Theory]
    [InlineData(Interruption.Upgrade)]
    [InlineData(Interruption.ShotgunSkill)]
    [InlineData(Interruption.SniperSkill)]
    [InlineData(Interruption.RocketSalvo)]
    [InlineData(Interruption.SecondIntensify)]
    public void The_intensify_end_survives_a_cancel_of_every_timer_and_one_attack_timer_follows(Interruption what)
    {
        using var s = new HeroScene();
        s.Monster(new Vector3(0, 0, 10));
        SoldierController hero = what switch
        {
            Interruption.SniperSkill => s.Hero<SniperSoldierController>(CharacterType.SNIPERSOLDIER),
            Interruption.RocketSalvo => s.Hero<RocketSoldierController>(CharacterType.ROCKETSOLDIER),
            _ => s.Hero<ShotGunSoliderController>(CharacterType.SHOTGUNSOLDIER),
        };
        var intensify = hero switch
        {
            SniperSoldierController => CharacterCode.SNIPERATTACKINTENSIFY,
            RocketSoldierController => CharacterCode.ROCKETATTACKINTENSIFY,
            _ => CharacterCode.SHOTATTACKINTENSIFY,
        };
        double t0 = s.Now;
        HeroScene.Send(hero, intensify, new AttackIntensified(0.2f, 0.5f, 6f));
        s.RunTo(t0 + 3.2);
        // The hold still ends 6 s after the first message, however the timers were cancelled in
        // between. Only a second intensify moves the end, to its own 4 s counted from 3.2 s, so
        // 7.2 s.
        double hold = 6;
        switch (what)
        {
            // The upgrade does not change the period here, because Hero set the shorten ratio to 0
            // and the bounds stay at 1 s.
            case Interruption.Upgrade: HeroScene.Send(hero, CharacterCode.UPGRADESHOTGUN, new LevelsBought(1)); break;
            case Interruption.ShotgunSkill: HeroScene.Send(hero, CharacterCode.SHOTSKILLRELEASE); break;
            case Interruption.SniperSkill: HeroScene.Send(hero, CharacterCode.SNIPERSKILLRELEASE); break;
            case Interruption.RocketSalvo: HeroScene.Send(hero, CharacterCode.ROCKETSKILLRELEASE); break;
            case Interruption.SecondIntensify:
                HeroScene.Send(hero, intensify, new AttackIntensified(0.2f, 0.5f, 4f));
                hold = 3.2 + 4;
                break;
        }
        double interrupted = s.Now;
        s.RunTo(t0 + hold - 0.05);
        // Checked just before the expected end: the interruption must not finish the intensify
        // early.
        Assert.True(hero.isAttackIntensify);
        // still attacking at the intensified period after the interruption (a salvo's reload is 1 s)
        double resume = what == Interruption.ShotgunSkill ? 1.4 : what == Interruption.RocketSalvo ? 1 : 0;
        // The window starts after the skill's own time: 1.4 s for five volleys 0.35 s apart, or
        // the 1 s reload. For the shotgun it runs from 4.65 to 5.95 s and holds the volleys near
        // 5.1 and 5.6 s, just the two required.
        var during = s.Attacks(hero, interrupted + resume + 0.05, t0 + hold - 0.05);
        Assert.True(during.Count >= 2, $"{during.Count} attacks after the interruption");
        // Neighbouring attacks are paired and their gaps checked. A second timer running alongside
        // would put attacks in between and make some gap too short.
        Assert.All(during.Zip(during.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.5 - Frame, 0.5 + Frame));

        s.RunTo(t0 + hold + 4.05);
        Assert.False(hero.isAttackIntensify);
        Assert.False(hero.IntensifyEffect!.ParticleSys!.isEmitting);
        // The normal timer starts at the end of the hold, so attacks come 1, 2, 3 and 4 s after
        // it. The extra 0.05 s at each side keeps frame rounding from adding or losing one.
        var normal = s.Attacks(hero, t0 + hold + 0.05, t0 + hold + 4.05);
        Assert.Equal(4, normal.Count);
        Assert.All(normal.Zip(normal.Skip(1)), p => Assert.InRange(p.Second - p.First, 1 - Frame, 1 + Frame));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cancel_during_the_shotgun_skill_ends_the_skill_and_keeps_one_attack_timer(bool byIntensify)
    {
        using var s = new HeroScene();
        s.Monster(new Vector3(0, 0, 10));
        var shotgun = s.Hero<ShotGunSoliderController>(CharacterType.SHOTGUNSOLDIER);
        s.Run(0.2);
        HeroScene.Send(shotgun, CharacterCode.SHOTSKILLRELEASE);
        // 0.4 s into the skill two of the five volleys are out and the third is due at 0.7 s, so
        // the cancel lands while volleys are still owed.
        s.Run(0.4);
        Assert.True(shotgun.IsReleaseSkill);
        double t = s.Now;
        if (byIntensify) HeroScene.Send(shotgun, CharacterCode.SHOTATTACKINTENSIFY, new AttackIntensified(0.2f, 0.5f, 30f));
        else HeroScene.Send(shotgun, CharacterCode.UPGRADESHOTGUN, new LevelsBought(1));
        Assert.False(shotgun.IsReleaseSkill);
        // The count of skill volleys is back at its full five, ready for the next release, and the
        // skill damage is cleared.
        Assert.Equal(5, shotgun.SkillCount);
        Assert.Equal(0, shotgun.hurtvalue);

        s.RunTo(t + 4.05);
        double period = byIntensify ? 0.5 : 1;
        var attacks = s.Attacks(shotgun, t, t + 4.05);
        // 4 / 0.5 = 8 attacks when intensified, 4 / 1 = 4 after an upgrade. The first comes a full
        // period after the cancel, and the 30 s hold outlasts the window.
        Assert.Equal((int)(4 / period), attacks.Count);
        Assert.InRange(attacks[0] - t, period, period + Frame);
        Assert.All(s.Shots.Where(x => x.Time > t), x => Assert.False(x.Skill));
    }

    [Fact]
    public void An_intensify_within_the_rocket_s_reload_completes_the_reload()
    {
        using var s = new HeroScene();
        s.Monster(new Vector3(0, 0, 10));
        var rocket = s.Hero<RocketSoldierController>(CharacterType.ROCKETSOLDIER);
        // The shot at 1 s empties the launcher, and its reload would last until 2 s. The intensify
        // sent at about 1.3 s cancels the pending reload, so it must show the rocket again itself.
        s.Run(1 + Frame);
        Assert.Single(s.Shots);
        Assert.False(rocket.BulletShow!.activeSelf);
        s.Run(0.3);
        HeroScene.Send(rocket, CharacterCode.ROCKETATTACKINTENSIFY, new AttackIntensified(0.2f, 0.5f, 10f));
        Assert.True(rocket.BulletShow.activeSelf);

        // and a salvo's reload: the skill is over at once, the attacks go on at the faster period
        s.Run(0.6);
        HeroScene.Send(rocket, CharacterCode.ROCKETSKILLRELEASE);
        Assert.True(rocket.IsReleaseSkill);
        Assert.False(rocket.BulletShow.activeSelf);
        // Still inside the salvo's 1 s reload. The intensify has to end the skill state as well as
        // the reload, otherwise later attacks would still count as skill shots.
        s.Run(0.4);
        double t = s.Now;
        HeroScene.Send(rocket, CharacterCode.ROCKETATTACKINTENSIFY, new AttackIntensified(0.2f, 0.5f, 10f));
        Assert.False(rocket.IsReleaseSkill);
        Assert.True(rocket.BulletShow.activeSelf);
        s.RunTo(t + 2.05);
        Assert.Equal(4, s.Attacks(rocket, t, t + 2.05).Count);
        Assert.All(s.Shots.Where(x => x.Time > t), x => Assert.False(x.Skill));
    }

    // ---- shotgun ----

    [Fact]
    public void A_shotgun_volley_is_one_pellet_per_trajectory_point_all_with_one_amount()
    {
        using var s = new HeroScene();
        s.Monster(new Vector3(0, 0, 10));
        var shotgun = s.Hero<ShotGunSoliderController>(CharacterType.SHOTGUNSOLDIER);
        s.Run(1 + Frame);
        Assert.Equal(5, shotgun.Trajectory.Length);
        // Pellets are aimed at the hero's trajectory points, in their order, and not at the
        // monster. The monster only has to be in range for the volley to happen.
        Assert.Equal(shotgun.Trajectory, s.Shots.Select(x => x.Target));
        Assert.All(s.Shots, x => Assert.Equal((BulletsType.Pellet, 300.0, false), (x.Type, x.Amount, x.Skill)));
        // The count goes up once per volley, not once per pellet.
        Assert.Equal(1, shotgun.count);
    }

    [Fact]
    public void The_shotgun_skill_is_five_volleys_0_35_s_apart_then_the_normal_attack_resumes()
    {
        using var s = new HeroScene();
        s.Monster(new Vector3(0, 0, 10));
        var shotgun = s.Hero<ShotGunSoliderController>(CharacterType.SHOTGUNSOLDIER);
        s.Run(1 + Frame);
        double t = s.Now;
        HeroScene.Send(shotgun, CharacterCode.SHOTSKILLRELEASE);
        s.RunTo(t + 3);
        var skill = s.Shots.Where(x => x.Skill).ToList();
        Assert.Equal(25, skill.Count);
        Assert.All(skill, x => Assert.Equal(600, x.Amount));
        var volleys = skill.Select(x => x.Time - t).Distinct().ToList();
        // Volleys are due at 0, 0.35, 0.7, 1.05 and 1.4 s after the release.
        for (int i = 0; i < 5; i++) Assert.InRange(volleys[i], i * 0.35, i * 0.35 + Frame);
        // skill volleys leave the count alone; the next normal volley is one interval after the last
        var normal = s.Attacks(shotgun, t, t + 3);
        // Six is the five skill volleys plus one normal volley at about 2.4 s. The first skill
        // volley falls just after t, inside the exclusive start of the window.
        Assert.Equal(6, normal.Count);
        Assert.InRange(normal[5] - volleys[4] - t, 1 - Frame, 1 + Frame);
        // One normal volley before the skill and one after it.
        Assert.Equal(2, shotgun.count);
    }

    [Fact]
    public void A_shotgun_skill_with_nothing_in_range_ends_on_time_with_one_timer()
    {
        using var s = new HeroScene();
        var shotgun = s.Hero<ShotGunSoliderController>(CharacterType.SHOTGUNSOLDIER);
        s.Run(0.3);
        HeroScene.Send(shotgun, CharacterCode.SHOTSKILLRELEASE);
        // The five volley times pass without a target and still end the skill after 4 × 0.35 = 1.4
        // s. The attack timer then goes on by itself and finds the monster made later.
        s.Run(1.4 + Frame);
        Assert.False(shotgun.IsReleaseSkill);
        Assert.Empty(s.Shots);
        s.Monster(new Vector3(0, 0, 10));
        double t = s.Now;
        s.RunTo(t + 3.5);
        Assert.Equal(3, s.Attacks(shotgun, t, t + 3.5).Count);
    }

    [Fact]
    public void The_tenth_counted_volley_draws_a_new_interval()
    {
        using var s = new HeroScene();
        s.Monster(new Vector3(0, 0, 10));
        var shotgun = s.Hero<ShotGunSoliderController>(CharacterType.SHOTGUNSOLDIER);
        var r = shotgun.characterData!;
        // Written straight to the record, so the hero keeps its drawn interval of 1 s until the
        // tenth volley sets the count back to 0 and draws again.
        r["NormalAttackIntervalMin"] = r["NormalAttackIntervalMax"] = 2;
        s.Run(9 + Frame);
        Assert.Equal(9, shotgun.count);
        Assert.Equal(1f, shotgun.interval);
        s.Run(1);
        Assert.Equal(0, shotgun.count);
        Assert.Equal(2f, shotgun.interval);
        double tenth = s.Now;
        s.Run(2.5);
        // The next volley comes 2 s after the tenth, so 2.5 s holds one. At the old interval it
        // would hold two.
        Assert.Single(s.Attacks(shotgun, tenth, s.Now));
    }

    [Fact]
    public void The_tutorial_hears_of_each_shotgun_volley_until_the_first_skill()
    {
        using var s = new HeroScene();
        var ui = new GameObject("ui").AddComponent<Recorder>();
        ui.Bind(UICode.HEROSKILLRELEASE);
        s.Monster(new Vector3(0, 0, 10));
        // Set before the volleys so that the tutorial message can be sent. Two volleys give two
        // messages, not one per pellet, and once the flag is stored the third volley sends none.
        RunModel.Current.HeroRecoveryFinish = true;
        var shotgun = s.Hero<ShotGunSoliderController>(CharacterType.SHOTGUNSOLDIER);
        s.Run(2 + Frame);
        PlayerPrefs.SetString(TutorialFlagKeys.FirstReleaseSkill, "1");
        s.Run(1);
        Assert.Equal(2, ui.Got.Count);
        Assert.All(ui.Got, g => Assert.Equal(new HeroSkillReleased("1"), g.msg));
    }

    // ---- sniper ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sniper_skill_is_one_uncounted_skill_shot_or_nothing(bool monsterInRange)
    {
        using var s = new HeroScene();
        // A distance of 60 is beyond the hero's range, which lies near 45, so the skill finds no
        // target.
        var spine = s.Monster(new Vector3(0, 0, monsterInRange ? 10 : 60));
        var sniper = s.Hero<SniperSoldierController>(CharacterType.SNIPERSOLDIER);
        s.Run(1 + Frame);
        int counted = sniper.count;
        // the skill's line is developer chatter: the switchable log shows it, and it is this run's alone
        Debuger.EnableLog = true;
        HeroScene.Send(sniper, CharacterCode.SNIPERSKILLRELEASE);
        Assert.Contains(Log.Entries, e => e.Message == SniperSoldierController.SkillLogLine);
        Assert.Equal(counted, sniper.count);
        // The sniper's skill is over within the call: its shot, if there is one, is already
        // recorded, and the state is cleared even when nothing was fired.
        Assert.False(sniper.IsReleaseSkill);
        if (monsterInRange)
            Assert.Equal((spine, BulletsType.Sniper, 6600.0, true), s.Shots.Select(x => (x.Target, x.Type, x.Amount, x.Skill)).Last());
        else
            Assert.Empty(s.Shots);
        // the skill is not kept for later: the next shot is a normal one, an interval on
        double t = s.Now;
        s.RunTo(t + 1 + Frame);
        Assert.All(s.Shots.Where(x => x.Time > t), x => Assert.False(x.Skill));
        Assert.Equal(monsterInRange ? 1 : 0, s.Attacks(sniper, t, s.Now).Count);
    }

    // ---- rocket ----

    [Fact]
    public void A_rocket_shot_empties_the_launcher_for_a_second_and_the_next_comes_an_interval_later()
    {
        using var s = new HeroScene();
        var spine = s.Monster(new Vector3(0, 0, 10));
        var rocket = s.Hero<RocketSoldierController>(CharacterType.ROCKETSOLDIER);
        // Only later armings use the 2 s. The first shot was armed at data init with 1 s and still
        // comes then. The record is changed too, so a new draw would also give 2 s.
        rocket.characterData!["NormalAttackIntervalMin"] = rocket.characterData["NormalAttackIntervalMax"] = 2;
        rocket.interval = 2;
        s.Run(1 + Frame);
        Assert.Equal((spine, BulletsType.Rocket, 400.0, false), s.Shots.Select(x => (x.Target, x.Type, x.Amount, x.Skill)).Single());
        double first = s.Shots[0].Time;
        Assert.False(rocket.BulletShow!.activeSelf);
        s.RunTo(first + 0.99);
        Assert.False(rocket.BulletShow.activeSelf);
        // One second is 128 whole frames, so the reload is finished exactly at this time and can
        // be checked without a margin.
        s.RunTo(first + 1);
        Assert.True(rocket.BulletShow.activeSelf);
        s.RunTo(first + 2 + Frame);
        // The reload runs inside the interval and is not added to it: 2 s from shot to shot, not
        // 3.
        Assert.InRange(s.Shots[1].Time - first, 2, 2 + Frame);
    }

    [Fact]
    public void A_salvo_is_one_skill_rocket_per_point_and_the_next_attack_comes_a_second_and_an_interval_later()
    {
        using var s = new HeroScene();
        s.Monster(new Vector3(0, 0, 10));
        var rocket = s.Hero<RocketSoldierController>(CharacterType.ROCKETSOLDIER);
        s.Run(0.5);
        HeroScene.Send(rocket, CharacterCode.ROCKETSKILLRELEASE);
        double t = s.Now;
        // The whole salvo leaves within the call, one rocket per trajectory point, as with the
        // shotgun's pellets.
        Assert.Equal(rocket.Trajectory, s.Shots.Select(x => x.Target));
        Assert.All(s.Shots, x => Assert.Equal((BulletsType.Rocket, 1200.0, true), (x.Type, x.Amount, x.Skill)));
        s.RunTo(t + 3);
        var next = s.Attacks(rocket, t, t + 3);
        // After a salvo the interval starts only when the reload is over: 1 + 1 = 2 s. The normal
        // attack that was due 0.5 s after the release is cancelled.
        Assert.InRange(next[0] - t, 2, 2 + Frame);
        Assert.False(s.Shots.Last().Skill);
    }

    [Fact]
    public void A_rocket_skill_with_nothing_in_range_waits_for_the_first_attack_that_finds_a_monster()
    {
        using var s = new HeroScene();
        var rocket = s.Hero<RocketSoldierController>(CharacterType.ROCKETSOLDIER);
        s.Run(0.5);
        HeroScene.Send(rocket, CharacterCode.ROCKETSKILLRELEASE);
        Assert.Empty(s.Shots);
        s.Run(2);
        // Unlike the sniper's, the rocket's skill stays pending until an attack finds a monster.
        Assert.True(rocket.IsReleaseSkill);
        s.Monster(new Vector3(0, 0, 10));
        double t = s.Now;
        s.RunTo(t + 1);
        // one attack timer only (the wait did not add a second), and it fired the salvo
        var shots = s.Shots.Where(x => x.Time > t).ToList();
        // A single distinct firing time within one interval means a single timer, and the salvo
        // took the place of the normal attack.
        Assert.Single(shots.Select(x => x.Time).Distinct());
        Assert.Equal(rocket.Trajectory, shots.Select(x => x.Target));
        Assert.All(shots, x => Assert.True(x.Skill));
    }

    // ---- grenadier ----

    [Fact]
    public void A_grenadier_throws_one_grenade_per_attack()
    {
        using var s = new HeroScene();
        var spine = s.Monster(new Vector3(0, 0, 10));
        var grenadier = s.Hero<GrenadierSoldierController>(CharacterType.GRENADIERSOLDIER);
        Assert.Equal(0.2, grenadier.characterData!["IntensifyAttackRatio"], 6);
        s.Run(3 + Frame);
        Assert.Equal(3, s.Shots.Count);
        Assert.All(s.Shots, x => Assert.Equal((spine, BulletsType.Grenade, 25000.0, false), (x.Target, x.Type, x.Amount, x.Skill)));
    }

    [Fact]
    public void The_grenadier_skill_intensifies_every_seated_hero_and_itself()
    {
        using var s = new HeroScene();
        s.Monster(new Vector3(0, 0, 10));
        var rec = new GameObject("rec").AddComponent<CharacterRecorder>();
        rec.Bind(new[] { 4, 9, 18, 23, 28, 33 });
        // The hero types by seat. The grenadier walks them in order: the first two seats lead to
        // codes 4 and 9, and the Normal seat leads to no message. The grenadier intensifies itself
        // without sending any of the recorded codes.
        RunModel.Current.CurrentBattleGroup = new[] { CharacterType.SHOTGUNSOLDIER, CharacterType.ROCKETSOLDIER, CharacterType.Normal, CharacterType.GRENADIERSOLDIER };
        var grenadier = s.Hero<GrenadierSoldierController>(CharacterType.GRENADIERSOLDIER);
        grenadier.characterData!["NormalAttackBasicDamageValue"] = 101;
        s.Run(0.3);
        double t = s.Now;
        HeroScene.Send(grenadier, CharacterCode.GRENADIERSKILLRELEASE);

        Assert.Equal(new[] { 4, 9 }, rec.Got.Select(g => g.code));
        Assert.All(rec.Got, g => Assert.Equal(new AttackIntensified(0.2f, 0.5f, 10f), g.msg));
        Assert.True(grenadier.isAttackIntensify);
        s.RunTo(t + 2.05);
        var attacks = s.Attacks(grenadier, t, t + 2.05);
        Assert.Equal(4, attacks.Count);
        Assert.InRange(attacks[0] - t, 0.5, 0.5 + Frame);
        // 101 × 1.2 = 121.2, fired as 121. No shot came before the skill, since 0.3 s is less than
        // the first interval, so the check can cover the whole list.
        Assert.All(s.Shots, x => Assert.Equal(121, x.Amount));
    }

    // ---- seating, unbinding, tear-down ----

    /// <summary>Past the loading screen, the six-seat car owned and rebuilt: its seated heroes.</summary>
    internal static SoldierController[] SeatSixOnTheSixSeatCar(GameScene g)
    {
        g.Host.WaitFor(() => GameScene.Loaded, 300);
        var gc = g.Controller;
        // The car must be owned and chosen before PLAYERCLEAR is dispatched, because the rebuilt
        // car takes its number of seats from this record.
        RunModel.Current.CurrentOwnCars[10015] = new CarStatRecord { ["CarNumber"] = 6 };
        RunModel.Current.CurrentBattleCar = 10015;
        MsgCenter.Instance.Dispatch(EnvirmentCode.PLAYERCLEAR);
        return EnvMoveCtrl.Instance.player!.GetComponentsInChildren<SoldierController>();
    }

    [Fact]
    public void Heroes_seated_on_the_car_register_their_types_and_aim_from_6_ahead_of_their_seat()
    {
        // Uses a plain GameScene, because HeroScene destroys the car that the heroes are to sit
        // on.
        using var g = new GameScene();
        var heroes = HeroTests.SeatSixOnTheSixSeatCar(g);
        Assert.Equal(6, heroes.Length);
        foreach (var type in new[] { CharacterType.SHOTGUNSOLDIER, CharacterType.ROCKETSOLDIER, CharacterType.SNIPERSOLDIER, CharacterType.FIREBAT, CharacterType.GATLINGGUNNERSOLDIER, CharacterType.GRENADIERSOLDIER })
            Assert.Contains(type, RunModel.Current.SceneCharacter);
        foreach (var h in heroes)
        {
            // The parent is the seat. The aim origin is measured from it, 6 along the z axis.
            Assert.Equal(h.transform.parent!.position + new Vector3(0, 0, 6), h.characterPos);
            Assert.Same(RunModel.Current.currentCombatTeam[h.heroType], h.characterData);
            // A pending invoke shows that seating alone ran the data init and armed the attack
            // timer.
            Assert.True(h.IsInvoking());
        }
    }

    [Fact]
    public void REMOVEBINDEVENT_takes_every_hero_off_the_bus_and_they_fire_on_until_destroyed()
    {
        using var s = new HeroScene();
        s.Monster(new Vector3(0, 0, 10));
        var heroes = new SoldierController[]
        {
            s.Hero<ShotGunSoliderController>(CharacterType.SHOTGUNSOLDIER),
            s.Hero<RocketSoldierController>(CharacterType.ROCKETSOLDIER, new Vector3(2, 0, 0)),
            s.Hero<SniperSoldierController>(CharacterType.SNIPERSOLDIER, new Vector3(4, 0, 0)),
            s.Hero<GrenadierSoldierController>(CharacterType.GRENADIERSOLDIER, new Vector3(6, 0, 0)),
        };
        // Three of the four heroes have an audio source registered with the sound switch. This is
        // checked first, so that the later absence proves a removal.
        Assert.Equal(3, heroes.Count(h => h.audio != null && SoundSwitch.Instance.Sources.Contains(h.audio)));

        MsgCenter.Instance.Dispatch(CharacterCode.REMOVEBINDEVENT);

        // Every hero still bound to some character code, gathered over all the lists.
        var bound = CharacterManager.Instance.dict.Values.SelectMany(l => l).ToHashSet();
        Assert.All(heroes, h => Assert.Empty(h.list));
        Assert.All(heroes, h => Assert.DoesNotContain(h, bound));
        Assert.All(heroes, h => Assert.False(h.audio != null && SoundSwitch.Instance.Sources.Contains(h.audio)));
        // Leaving the bus does not touch the attack timers, so each of the four still fires at 1
        // s.
        s.Run(1 + Frame);
        Assert.Equal(heroes.Length, s.Shots.Select(x => x.Hero).Distinct().Count());

        // Destroying the hero is what stops its timer: three more seconds must add no shot.
        foreach (var h in heroes) EngineObject.DestroyImmediate(h.gameObject);
        int fired = s.Shots.Count;
        s.Run(3);
        Assert.Equal(fired, s.Shots.Count);
    }
}
