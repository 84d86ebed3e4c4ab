/*
 * Fires bullets at monsters and walls in a live GameScene and checks damage, blasts, effects,
 * piercing, hops and recycling. Each test opens a BulletRange, which installs BulletDraws as the
 * global random source and registers a monster kind of its own. Monster, Wall and Point lay out
 * the targets, Fire launches, and frames must run before health, floating numbers or effect pools
 * are read. Bullet records are shared by type, so a test sets speed or piercing before it fires.
 * Disposing the range restores the random source and clears the growth hook.
 */
using System.Numerics;
using Dravok.Engine;
using Random = Dravok.Engine.Random;

namespace Dravok.Game.Tests;

/// <summary>Integer draws the test picks (kept in range); float draws in the middle.</summary>
internal sealed class BulletDraws : IRandomSource
{
    public int Int;
    /// <summary>
    /// Both ends are held: with Int at 1, a draw from two candidates gives the second, and a draw
    /// from one gives index 0. An empty range such as (0, 0) throws, since Math.Clamp rejects a
    /// maximum below its minimum.
    /// </summary>
    public int Next(int minInclusive, int maxExclusive) => Math.Clamp(Int, minInclusive, maxExclusive - 1);
    public float NextFloat() => 0.5f;
}

/// <summary>
/// The game scene with a shooting range far from the road: monsters of one kind standing where the
/// test puts them, and bullets taken and launched as every shooter does.
/// </summary>
internal sealed class BulletRange : IDisposable
{
    public const string Kind = "BulletRangeTarget";
    /// <summary>Height of a monster's hit point, and of every shot.</summary>
    public const float H = 0.9f;
    public const float Radius = 0.35f;
    /// <summary>
    /// Everything on the range is placed relative to this point, 1000 units along x, so the scene's
    /// own monsters and walls stay out of the bullets' way.
    /// </summary>
    public static readonly Vector3 O = new(1000, 0, 0);

    /// <summary>
    /// The collider sits on the child Spine_jnt and not on the root. Bullets aim at that child, and
    /// Monster tags and registers it, so the name and the height H must agree with the rest of the
    /// range.
    /// </summary>
    private static readonly Template s_monster = new(Kind, go =>
    {
        var spine = new GameObject("Spine_jnt");
        spine.transform.SetParent(go.transform, false);
        spine.transform.localPosition = new Vector3(0, H, 0);
        var hit = spine.AddComponent<CapsuleCollider>();
        hit.radius = Radius;
        hit.height = 1.4f;
        go.AddComponent<Animator>();
        go.AddComponent<MonsterInjuredShow>();
        go.AddComponent<EnemyInfo>();
        go.AddComponent<FSMBase>();
    });

    /// <summary>
    /// Field initializers run before the constructor body, so the scene is built while the earlier
    /// random source is still in place; the fixed draws take over only afterwards.
    /// </summary>
    public readonly GameScene G = new();
    public readonly BulletManager Manager;
    public readonly BulletDraws Draws = new();
    private readonly IRandomSource _previousRandom;
    private readonly List<Transform> _points = new();
    private int _monsters;

    public BulletRange()
    {
        _previousRandom = Random.Source;
        Random.Source = Draws;
        BulletContent.Register();
        // a kind of its own, so the scene's pooled monsters never stand in for the range's
        var maker = MonsterMakerCtrl.Instance;
        // Uses the scene's maker when there is a live one and creates one otherwise. Its name list
        // is an array, so the kind is added by building a longer array, and only if it is not
        // there yet.
        if (maker is null || !maker.IsAlive) maker = new GameObject("MonsterMaker").AddComponent<MonsterMakerCtrl>();
        if (!maker.MonsterNameList.Contains(Kind)) maker.MonsterNameList = maker.MonsterNameList.Append(Kind).ToArray();
        CharacterPool.Instance.heroName.Add(Kind);
        _ = GameObjectPool.Instance;
        Manager = BulletManager.Instance;
        // A frame runs before the log is emptied, so messages from the set-up cannot be taken for
        // ones a test's own launch caused.
        G.Host.Run(1);
        Log.ClearEntries();
    }

    public GameController Gc => G.Controller;

    /// <summary>A live monster whose hit point stands at <paramref name="at"/> (x, z on the range; y ignored).</summary>
    public FSMBase Monster(Vector3 at, double hp = 1000, float defence = 0, bool body = false)
    {
        // The root is put at height 0, which brings the hit point to H, the height shots fly at.
        var go = CharacterPool.Instance.CreateObject(Kind, s_monster, new Vector3(at.X, 0, at.Z), Quaternion.Identity);
        var fsm = go.GetComponent<FSMBase>()!;
        // A monster needs both entries: Monsters finds it by object id, and HitPoints leads from
        // the spine that a bullet meets to the health record. A tagged collider without the second
        // entry is the "no record" case tested below.
        CharacterPool.Instance.Monsters[go.GetInstanceID()] = fsm;
        CharacterPool.Instance.HitPoints[fsm.Spine_jnt!] = fsm.Status!;
        fsm.isRecycle = false;
        fsm.IsCreate = true;
        var spine = fsm.Spine_jnt!.gameObject;
        spine.tag = AppConst.MonsterTag;
        spine.layer = GameLayers.Character;
        // The object may come from the pool with a body from earlier use, so one is added only if
        // missing. Gravity is off so that any velocity seen later comes from a blast's push.
        if (body && spine.GetComponent<Rigidbody>() == null) spine.AddComponent<Rigidbody>().useGravity = false;
        // Set after the object has been taken from the pool, so the test's health and defence
        // replace whatever was there, including a dead monster's zero.
        fsm.Status!.HP = hp;
        fsm.Status.defence = defence;
        // a name of its own, so its numbers can be told from the others'
        go.name = Kind + "#" + (++_monsters);
        return fsm;
    }

    /// <summary>A point on the range at shot height.</summary>
    public Transform Point(float x, float z)
    {
        var t = new GameObject("Aim").transform;
        t.position = O + new Vector3(x, H, z);
        _points.Add(t);
        return t;
    }

    public static Vector3 At(float x, float z) => O + new Vector3(x, H, z);

    /// <summary>A wall across the range at <paramref name="z"/>.</summary>
    public GameObject Wall(string name, float z)
    {
        var wall = new GameObject(name) { tag = AppConst.WallTag };
        // The box is 1 unit deep, so moving its centre half a unit back puts the near face exactly
        // at z.
        wall.transform.position = At(0, z + 0.5f);
        wall.AddComponent<BoxCollider>().size = new Vector3(40, 10, 1);
        return wall;
    }

    /// <summary>The firing contract: take from the type's pool, register, mark in use, parent once, launch.</summary>
    public Bullet Fire(BulletsType type, Vector3 from, Transform target, double damage, bool skill = false)
    {
        var record = Manager.GetRecord(type)!;
        var template = record._bulletPrefab!;
        // A type's bullets live in one of two pools, and InObjectPool tells which. Taking from the
        // wrong one would miss the objects recycled earlier, on which the reuse tests depend.
        var go = BulletManager.InObjectPool(type)
            ? GameObjectPool.Instance.CreateObject(template.name, template, from, Quaternion.Identity)
            : CharacterPool.Instance.CreateObject(template.name, template, from, Quaternion.Identity);
        var b = Take(go);
        b.AccordingTargetShoot(target, record.CurrentType, damage, skill);
        return b;
    }

    public Bullet Take(GameObject go)
    {
        int id = go.GetInstanceID();
        // The component is looked up once per object and kept by instance id, so a reused bullet
        // is found without another search.
        if (!CharacterPool.Instance.Bullets.TryGetValue(id, out var b))
        {
            b = go.GetComponent<Bullet>()!;
            CharacterPool.Instance.Bullets[id] = b;
        }
        b.isRecycle = false;
        // Only a newly made bullet is detached from its parent; the true argument keeps its world
        // position. A reused one has IsCreate set already and skips this.
        if (!b.IsCreate)
        {
            b.IsCreate = true;
            go.transform.SetParent(null, true);
        }
        return b;
    }

    /// <summary>
    /// The isRecycle flag alone is not enough: the object must also be hidden, or have isDet off if
    /// it still shows.
    /// </summary>
    public static bool Recycled(Bullet b) => b.isRecycle && (!b.gameObject.activeInHierarchy || !b.isDet);

    /// <summary>Effect objects of a pool key now in use.</summary>
    public int EffectsInUse(string key)
    {
        // A key under which nothing has been pooled counts as 0. Otherwise an object counts only
        // when it is registered as an effect and not recycled, so finished effects that wait in
        // the pool are left out.
        if (!CharacterPool.Instance.cache.TryGetValue(key, out var list)) return 0;
        return list.Count(go => CharacterPool.Instance.Effects.TryGetValue(go.GetInstanceID(), out var eh) && !eh.isRecycle);
    }

    /// <summary>Effect objects ever made under a pool key.</summary>
    public static int EffectsMade(string key) =>
        CharacterPool.Instance.cache.TryGetValue(key, out var list) ? list.Count : 0;

    /// <summary>Damage numbers floating above this monster now (they jitter sideways, never along the road).</summary>
    public static FloatingTextEntry[] Numbers(FSMBase monster)
    {
        var at = monster.transform.position;
        // Matches by place, as the entries are compared with the monster's position and not with
        // the monster itself. Monsters at the same z must therefore stand well over half a unit
        // apart in x, or they would claim each other's numbers.
        return FloatingText.For(Scene.Active).Entries
            .Where(e => e.Text.StartsWith('-') && MathF.Abs(e.Origin.X - at.X) < 0.5f && MathF.Abs(e.Origin.Z - at.Z) < 0.01f)
            .ToArray();
    }

    public static double Lost(FSMBase monster, double hp) => hp - monster.Status!.HP;

    /// <summary>
    /// The growth hook and the random source are static and would carry over into the next test if
    /// they were left set.
    /// </summary>
    public void Dispose()
    {
        Random.Source = _previousRandom;
        BulletManager.HeroAttackGrowthRate = null;
        G.Dispose();
    }
}

public class BulletTests
{
    private const float Far = 12f;

    /// <summary>
    /// Growth is added for pellet, sniper and gatling shots but not for the machine gun: 100 at 0.5
    /// becomes 150, and a defence of 30 leaves 120 lost. The sniper row repeats the float
    /// arithmetic because 0.1f widened to double is slightly more than 0.1, and rounding to 110
    /// would fail the exact comparison.
    /// </summary>
    [Theory]
    // type, medal growth rate, amount given, defence → written to the record, health lost
    [InlineData(BulletsType.Pellet, 0f, 100, 0f, 100, 100)]
    [InlineData(BulletsType.Pellet, 0.5f, 100, 0f, 150, 150)]
    [InlineData(BulletsType.Sniper, 0.1f, 100, 0f, 0.1f * 100.0 + 100, 0.1f * 100.0 + 100)]
    [InlineData(BulletsType.Gatling, 0.5f, 100, 30f, 150, 120)]
    [InlineData(BulletsType.MachineGunBullet, 0.5f, 100, 0f, 100, 100)]
    [InlineData(BulletsType.Pellet, 0f, 20, 20f, 20, 0)]
    public void Damage_takes_the_hero_growth_unrounded_and_the_monster_subtracts_its_defence(
        BulletsType type, float growth, double amount, float defence, double written, double lost)
    {
        using var r = new BulletRange();
        BulletManager.HeroAttackGrowthRate = () => growth;
        var m = r.Monster(BulletRange.At(0, Far), hp: 1000, defence: defence);
        var b = r.Fire(type, BulletRange.At(0, 0), m.Spine_jnt!, amount);

        // Checked before any frame runs, which shows that the amount is fixed at launch and not
        // when the bullet hits.
        Assert.Equal(written, r.Manager.GetRecord(type)!.HurtValue);
        Assert.Equal(written, b.HurtValue);
        r.G.Host.RunSeconds(1f);

        // Compared to 9 decimals, since subtracting from 1000 can lose the last digits of the
        // sniper's amount. Where defence equals damage nothing is lost, yet the hit animation must
        // still play.
        Assert.Equal(lost, BulletRange.Lost(m, 1000), 9);
        Assert.True(m.Anim!.GetBool("hit"));
        Assert.True(BulletRange.Recycled(b));
    }

    [Fact]
    public void A_bullet_deals_the_amount_of_its_own_launch_while_the_record_keeps_the_latest()
    {
        using var r = new BulletRange();
        // The lanes are 6 units apart and the second monster stands 8 further on, so neither
        // bullet meets the other's target.
        var near = r.Monster(BulletRange.At(-3, Far));
        var far = r.Monster(BulletRange.At(3, Far + 8));
        var first = r.Fire(BulletsType.Pellet, BulletRange.At(-3, 0), near.Spine_jnt!, 300);
        var second = r.Fire(BulletsType.Pellet, BulletRange.At(3, 0), far.Spine_jnt!, 100);
        // The second launch has already overwritten the shared record with 100 while the first
        // bullet is in flight. If bullets read the record on impact, the near monster would lose
        // 100 instead of 300.
        Assert.Equal(100, r.Manager._shotBullet.HurtValue);

        r.G.Host.RunSeconds(1.5f);

        Assert.Equal(300, BulletRange.Lost(near, 1000));
        Assert.Equal(100, BulletRange.Lost(far, 1000));
        Assert.True(BulletRange.Recycled(first) && BulletRange.Recycled(second));
    }

    /// <summary>
    /// The gaps lie on either side of each limit: 3.4 and 3.6 around the grenade's 3.5, 1.9 and 2.5
    /// around 2. The rocket row shows that its blast does not widen the distance at which it counts
    /// a hit.
    /// </summary>
    [Theory]
    // type, distance from the bullet to the monster's surface, hit on the spot
    [InlineData(BulletsType.Grenade, 3.4f, true)]
    [InlineData(BulletsType.Grenade, 3.6f, false)]
    [InlineData(BulletsType.Pellet, 1.9f, true)]
    [InlineData(BulletsType.Pellet, 2.5f, false)]
    [InlineData(BulletsType.Rocket, 2.5f, false)]
    public void A_grenade_counts_a_hit_at_3_5_units_every_other_bullet_at_2(BulletsType type, float gap, bool hit)
    {
        using var r = new BulletRange();
        // With no speed the bullet stays where it was fired, so the gap alone decides whether it
        // hits.
        r.Manager.GetRecord(type)!.bulletSpeed = 0;
        // The gap is measured to the surface, so the radius is added: a gap of 3.4 puts the
        // monster's centre at 3.75.
        var m = r.Monster(BulletRange.At(0, gap + BulletRange.Radius));
        var b = r.Fire(type, BulletRange.At(0, 0), m.Spine_jnt!, 50);
        r.G.Host.Run(3);

        Assert.Equal(hit ? 50 : 0, BulletRange.Lost(m, 1000));
        Assert.Equal(hit, BulletRange.Recycled(b));
    }

    [Fact]
    public void An_area_hit_hurts_each_living_monster_within_5_once_pushes_it_and_passes_the_dead_by()
    {
        using var r = new BulletRange();
        var met = r.Monster(BulletRange.At(0, Far));
        // Given a rigid body so that the push shows as a velocity, which is checked below.
        var inside = r.Monster(BulletRange.At(4, Far), body: true);
        var outside = r.Monster(BulletRange.At(0, Far + 6.5f));
        // Stands nearer to the met monster than the one that is hurt, so only its zero health can
        // be what spares it.
        var dead = r.Monster(BulletRange.At(-2, Far), hp: 0);
        var rocket = r.Fire(BulletsType.Rocket, BulletRange.At(0, 0), met.Spine_jnt!, 200);
        r.G.Host.RunUntil(() => BulletRange.Recycled(rocket), 120);
        r.G.Host.Run(2);

        Assert.Equal(200, BulletRange.Lost(met, 1000));
        Assert.Equal(200, BulletRange.Lost(inside, 1000));
        Assert.Equal(0, BulletRange.Lost(outside, 1000));
        Assert.Equal(0, dead.Status!.HP);
        Assert.Equal("-200", Assert.Single(BulletRange.Numbers(met)).Text);
        Assert.Single(BulletRange.Numbers(inside));
        Assert.Empty(BulletRange.Numbers(outside));
        Assert.Empty(BulletRange.Numbers(dead));
        Assert.True(inside.Spine_jnt!.GetComponent<Rigidbody>()!.velocity.LengthSquared() > 0);
        Assert.Equal(1, r.EffectsInUse(AppConst.RocketExplosion));
        // One glow for each living monster hurt, the one met and the one beside it, while the
        // explosion is made once for the whole blast.
        Assert.Equal(2, r.EffectsInUse(AppConst.HitGlow));
        Assert.False(rocket.gameObject.activeSelf);
    }

    /// <summary>
    /// The rows with health 0 differ by type: pellets and grenades pass a dead monster and fly on,
    /// while a sniper shot ends there. None of them takes health, shows a number or leaves an
    /// effect.
    /// </summary>
    [Theory]
    // type, health of the monster met → health lost, recycled at once, the effects made there
    [InlineData(BulletsType.Pellet, 1000, 40, true, "hitblood,hitglow")]
    [InlineData(BulletsType.MachineGunBullet, 1000, 40, true, "hitblood,hitglow")]
    [InlineData(BulletsType.Sniper, 1000, 40, true, "hitblood,sniperspark,hitglow")]
    [InlineData(BulletsType.Gatling, 1000, 40, true, "hitblood,hitglow")]
    [InlineData(BulletsType.Pellet, 0, 0, false, "")]
    [InlineData(BulletsType.Sniper, 0, 0, true, "")]
    [InlineData(BulletsType.Grenade, 0, 0, false, "")]
    public void A_single_hit_shows_the_number_bleeds_glows_and_ends_the_bullet(
        BulletsType type, double hp, double lost, bool ends, string effects)
    {
        using var r = new BulletRange();
        var m = r.Monster(BulletRange.At(0, 6), hp: hp);
        var b = r.Fire(type, BulletRange.At(0, 0), m.Spine_jnt!, 40);
        // Long enough to cover the 6 units to the monster but far below the 5-second timer, so a
        // bullet recycled by now was ended by the hit.
        r.G.Host.RunSeconds(0.4f);

        Assert.Equal(lost, BulletRange.Lost(m, hp));
        Assert.Equal(ends, BulletRange.Recycled(b));
        var numbers = BulletRange.Numbers(m);
        Assert.Equal(lost > 0 ? 1 : 0, numbers.Length);
        if (lost > 0)
        {
            Assert.Equal("-40", numbers[0].Text);
            var style = type == BulletsType.MachineGunBullet ? FloatingTextStyle.Car : FloatingTextStyle.Ordinary;
            Assert.Equal(style, numbers[0].Style);
        }
        var made = effects.Length == 0 ? Array.Empty<string>() : effects.Split(',');
        foreach (var key in new[] { AppConst.Hitblood, AppConst.SniperSpark, AppConst.HitGlow })
            Assert.Equal(made.Contains(key) ? 1 : 0, r.EffectsInUse(key));
    }

    [Fact]
    public void A_car_gun_number_uses_the_car_style_and_the_big_number_units()
    {
        using var r = new BulletRange();
        var m = r.Monster(BulletRange.At(0, 6), hp: 1e6);
        r.Fire(BulletsType.MachineGunBullet, BulletRange.At(0, 0), m.Spine_jnt!, 1500);
        r.G.Host.RunSeconds(0.4f);
        Assert.Equal(1500, BulletRange.Lost(m, 1e6));
        var number = Assert.Single(BulletRange.Numbers(m));
        // 1500 is shortened to 1.50K, while exactly 1000 is still written in full. The label of
        // 2.5 is 3, where .NET's default rounding to even would give 2.
        Assert.Equal("-1.50K", number.Text);
        Assert.Equal(FloatingTextStyle.Car, number.Style);
        Assert.Equal("1000", Bullet.Label(1000));
        Assert.Equal("3", Bullet.Label(2.5));
    }

    /// <summary>
    /// Walls named Font and Up end the bullet and leave nothing behind. For any other name the type
    /// decides: pellet and gatling make a spark, rocket and grenade a blast that must take the full
    /// 80 from the monster nearby.
    /// </summary>
    [Theory]
    // wall name, type → spark made, a monster 3 units from the wall point hurt
    [InlineData("Font", BulletsType.Pellet, false, false)]
    [InlineData("Up", BulletsType.Rocket, false, false)]
    [InlineData("Crate", BulletsType.Pellet, true, false)]
    [InlineData("Crate", BulletsType.Gatling, true, false)]
    [InlineData("Crate", BulletsType.Rocket, false, true)]
    [InlineData("Crate", BulletsType.Grenade, false, true)]
    public void A_wall_ends_the_bullet_with_a_spark_or_a_blast_unless_it_closes_the_play_area(
        string wall, BulletsType type, bool spark, bool blast)
    {
        using var r = new BulletRange();
        r.Wall(wall, Far);
        var bystander = r.Monster(BulletRange.At(3, Far - 1));
        // Aimed at a bare point 5 units behind the wall's face, so the wall is what ends the
        // flight and not the arrival at a target.
        var b = r.Fire(type, BulletRange.At(0, 0), r.Point(0, Far + 5), 80);
        r.G.Host.RunSeconds(1f);

        Assert.True(BulletRange.Recycled(b));
        // Counts the sparks ever made, because one that has already finished and gone back to its
        // pool would no longer show as in use after a second.
        Assert.Equal(spark ? 1 : 0, BulletRange.EffectsMade("hitSpark"));
        Assert.Equal(blast ? 80 : 0, BulletRange.Lost(bystander, 1000));
    }

    [Theory]
    // what the bullet meets on its way: it flies on and its 5-s timer still ends it
    [InlineData("nothing")]
    [InlineData("dead")]
    [InlineData("piercing")]
    [InlineData("no record")]
    public void A_bullet_that_flies_on_is_still_recycled_after_5_seconds(string meets)
    {
        using var r = new BulletRange();
        var type = BulletsType.Pellet;
        if (meets == "dead") r.Monster(BulletRange.At(0, Far), hp: 0);
        if (meets == "piercing")
        {
            type = BulletsType.Gatling;
            r.Manager._GatlingBullet.IsOpenBreakDown = true;
            r.Monster(BulletRange.At(0, Far));
        }
        if (meets == "no record")
        {
            // a monster's collider that nobody registered
            r.G.ExpectErrors(Bullet.NoEnemyInfoLog);
            // Carries the monster tag but has no entry in HitPoints, so the bullet finds no health
            // record, logs the expected error and must keep flying.
            var stray = new GameObject("Stray") { tag = AppConst.MonsterTag };
            stray.transform.position = BulletRange.At(0, Far);
            stray.AddComponent<SphereCollider>();
        }
        // Slow enough that the point 100 units ahead is still out of reach when the timer ends,
        // yet fast enough to get to whatever stands at 12.
        r.Manager.GetRecord(type)!.bulletSpeed = 5;
        var b = r.Fire(type, BulletRange.At(0, 0), r.Point(0, 100), 10);

        r.G.Host.RunSeconds(Bullet.RecycleTime - 0.2f);
        // Looks on both sides of the limit, at 4.8 and 5.1 seconds, so a timer that is cut short
        // or lost on the way fails the test.
        Assert.False(BulletRange.Recycled(b));
        r.G.Host.RunSeconds(0.3f);
        Assert.True(BulletRange.Recycled(b));
    }

    [Fact]
    public void A_piercing_bullet_hits_each_monster_once_per_launch_however_slowly_it_passes()
    {
        using var r = new BulletRange();
        r.Manager._GatlingBullet.IsOpenBreakDown = true;
        // At this speed the bullet stays within hitting distance of a monster for many frames.
        // Without a memory of whom it has hit, it would take 30 in each of them.
        r.Manager._GatlingBullet.bulletSpeed = 2;
        var first = r.Monster(BulletRange.At(0, 4));
        var second = r.Monster(BulletRange.At(0, 8));
        var b = r.Fire(BulletsType.Gatling, BulletRange.At(0, 0), r.Point(0, 100), 30);
        // Stops before the 5-second timer, so the bullet has passed both monsters and is still in
        // flight.
        r.G.Host.RunSeconds(4.5f);

        Assert.Equal(30, BulletRange.Lost(first, 1000));
        Assert.Equal(30, BulletRange.Lost(second, 1000));
        Assert.False(BulletRange.Recycled(b));

        // the same object launched again hits again
        r.G.Host.RunSeconds(1f);
        Assert.True(BulletRange.Recycled(b));
        var again = r.Fire(BulletsType.Gatling, BulletRange.At(0, 0), r.Point(0, 100), 30);
        // The pool hands back the very same object, so the launch has to forget the earlier hits.
        // Otherwise the first monster would stay at 30 lost and not reach 60.
        Assert.Same(b, again);
        r.G.Host.RunSeconds(3f);
        Assert.Equal(60, BulletRange.Lost(first, 1000));
    }

    [Fact]
    public void Each_hop_of_a_sniper_skill_bullet_hits_its_monster_once_and_the_hops_end_restored()
    {
        using var r = new BulletRange();
        var a = r.Monster(BulletRange.At(0, 10));
        var b = r.Monster(BulletRange.At(6, 10));
        r.Draws.Int = 1; // every re-target picks b, the second candidate
        // Aimed at the first monster, after which the fixed draw sends the hops to the second one.
        // Coming back to it on later hops must not hurt it again, so each loses 70 just once.
        var shot = r.Fire(BulletsType.Sniper, BulletRange.At(0, 0), a.Spine_jnt!, 70, skill: true);
        Assert.True(shot.IsCancelAnim);

        r.G.Host.WaitFor(() => BulletRange.Recycled(shot), 900);
        Assert.Equal(70, BulletRange.Lost(a, 1000));
        Assert.Equal(70, BulletRange.Lost(b, 1000));
        // The hop count and speed are back at their starting values once the bullet is recycled;
        // left as used, they would cut short the next skill shot from the same object.
        Assert.Equal(10, shot.HopsLeft);
        Assert.Equal(0.3f, shot.sniperMoveSpeed);
        Assert.False(shot.IsCancelAnim);
    }

    [Fact]
    public void A_sniper_skill_bullet_with_no_living_monster_left_after_its_hit_ends_at_once()
    {
        using var r = new BulletRange();
        var only = r.Monster(BulletRange.At(0, 10), hp: 50);
        var shot = r.Fire(BulletsType.Sniper, BulletRange.At(0, 0), only.Spine_jnt!, 70, skill: true);
        // Health 50 against damage 70 leaves nobody to hop to. The limit of 90 frames, a tenth of
        // the one in the test above, keeps the bullet from passing by simply using up its hops.
        r.G.Host.WaitFor(() => BulletRange.Recycled(shot), 90);

        Assert.True(only.Status!.HP <= 0);
        Assert.Equal(10, shot.HopsLeft);
        Assert.Equal(0.3f, shot.sniperMoveSpeed);
    }

    [Fact]
    public void Recycling_a_hopping_bullet_stops_its_hop_and_its_next_normal_shot_does_not_hop()
    {
        using var r = new BulletRange();
        var shot = r.Fire(BulletsType.Sniper, BulletRange.At(0, 0), r.Point(0, 30), 70, skill: true);
        r.G.Host.RunSeconds(0.1f);
        Assert.True(shot.IsCancelAnim);
        shot.RecycleBulletsHandler();
        // Recorded right after the recycling, in the middle of a hop. If the hop were still
        // running, the position would have changed a tenth of a second later.
        var parked = shot.transform.position;
        r.G.Host.RunSeconds(0.1f);
        Assert.Equal(parked, shot.transform.position);
        r.G.Host.RunSeconds(1f);
        Assert.False(shot.gameObject.activeSelf);
        Assert.True(shot.IsUpdateTargetPos);

        // a wall ahead and a monster nearby: a normal shot sparks at the wall and ends there
        r.Wall("Crate", Far);
        var bystander = r.Monster(BulletRange.At(5, Far - 2));
        var normal = r.Fire(BulletsType.Sniper, BulletRange.At(0, 0), r.Point(0, Far + 5), 70);
        // The check means something only if this is the object that was hopping before. A skill
        // state left over would send it on to the bystander instead of ending it at the wall with
        // a spark.
        Assert.Same(shot, normal);
        Assert.False(normal.IsCancelAnim);
        r.G.Host.RunSeconds(1.5f);

        Assert.True(BulletRange.Recycled(normal));
        Assert.Equal(1, BulletRange.EffectsMade("hitSpark"));
        Assert.Equal(0, BulletRange.Lost(bystander, 1000));
    }

    [Theory]
    [InlineData(BulletsType.CarBody)]
    [InlineData(BulletsType.Fire)]
    public void A_car_body_or_flame_launch_of_a_fresh_bullet_is_ignored_and_logged(BulletsType type)
    {
        using var r = new BulletRange();
        // The gatling's prefab is borrowed to get a bullet object, which is then launched by hand
        // with the type under test, past Fire and its record lookup.
        var template = r.Manager._GatlingBullet._bulletPrefab!;
        var go = CharacterPool.Instance.CreateObject(template.name, template, BulletRange.At(0, 0), Quaternion.Identity);
        var fresh = r.Take(go);
        r.G.ExpectErrors($"no record for a {type} launch");
        fresh.AccordingTargetShoot(r.Point(0, 20), type, 100, false);

        Assert.True(Log.Contains(type.ToString(), LogLevel.Error));
        // The refused launch must put the bullet back as recycled and leave isDet off, so it does
        // not begin to look for hits in the frames that follow.
        Assert.True(fresh.isRecycle);
        r.G.Host.Run(5);
        Assert.False(fresh.isDet);

        // once it has a record, such a launch flies as that record's type
        var m = r.Monster(BulletRange.At(0, 6));
        fresh = r.Take(CharacterPool.Instance.CreateObject(template.name, template, BulletRange.At(0, 0), Quaternion.Identity));
        // A normal gatling shot takes the first 25 and gives the bullet a record. After half a
        // second it is back in the pool, and the next launch, of the type refused before, takes
        // another 25, which makes 50.
        fresh.AccordingTargetShoot(m.Spine_jnt!, BulletsType.Gatling, 25, false);
        r.G.Host.RunSeconds(0.5f);
        fresh = r.Take(CharacterPool.Instance.CreateObject(template.name, template, BulletRange.At(0, 0), Quaternion.Identity));
        fresh.AccordingTargetShoot(m.Spine_jnt!, type, 25, false);
        r.G.Host.RunSeconds(0.5f);
        Assert.Equal(50, BulletRange.Lost(m, 1000));
    }
}
