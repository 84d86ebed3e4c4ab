/*
 * Exercises the two object pools and the singleton lookup inside a game scene. PoolScene swaps the
 * scene's own spawner and pools for fresh ones and runs the host once, so prewarmed monsters exist
 * when a test begins. The pool tests take objects by key, enter them in one of CharacterPool's
 * registries with a free flag, and check what the next take returns. GameObjectPool goes by
 * whether an object is active in the scene instead. EngineObject.Destroy shows its effect after a
 * host frame, so tests run one before they look for the destroyed.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>The game scene with a spawner, a recycle point off the scene root and both pools.</summary>
internal sealed class PoolScene : IDisposable
{
    public readonly GameScene G = new();
    public readonly MonsterMakerCtrl Maker;
    public readonly Transform MonsterParent;
    /// <summary>
    /// Where CharacterPool parks its objects. It sits under a moved holder so that a mix-up of
    /// local and world position shows in the asserts.
    /// </summary>
    public readonly Transform Recycle;
    public readonly CharacterPool Pool;
    public readonly GameObjectPool Objects;

    /// <summary>The recycle point's world position; its local one is (0, -5, 0) under a moved holder.</summary>
    public static readonly Vector3 RecycleWorld = new(10, -5, 0);

    /// <summary>
    /// Each name given becomes a monster template, from which the pool makes two parked monsters;
    /// with no names the pool starts empty.
    /// </summary>
    public PoolScene(params string[] prewarm)
    {
        // the game scene brings its own spawner and pools, full of monsters: these tests build their own
        foreach (var p in G.Scene.FindAll<CharacterPool>(true)) { p.ClearAll(); EngineObject.DestroyImmediate(p.gameObject); }
        // ClearAll has to come before DestroyImmediate, since it is called on a component of the
        // very object that goes. Tests read both s.Pool and CharacterPool.Instance, so no older
        // pool may be left for Instance to find.
        foreach (var p in G.Scene.FindAll<GameObjectPool>(true)) { p.ClearAll(); EngineObject.DestroyImmediate(p.gameObject); }
        foreach (var m in G.Scene.FindAll<MonsterMakerCtrl>(true)) EngineObject.DestroyImmediate(m.gameObject);
        Maker = new GameObject("MonsterMaker").AddComponent<MonsterMakerCtrl>();
        MonsterParent = new GameObject("MonsterParent").transform;
        // Set before the first frame, because the prewarmed monsters are expected under this
        // parent.
        Maker.MonsterParent = MonsterParent;
        var holder = new GameObject("Holder");
        holder.transform.position = new Vector3(10, 0, 0);
        Recycle = new GameObject("Point").transform;
        // With false the local position is kept, so holder (10, 0, 0) plus local (0, -5, 0) gives
        // the world point (10, -5, 0) of RecycleWorld.
        Recycle.SetParent(holder.transform, false);
        Recycle.localPosition = new Vector3(0, -5, 0);

        Pool = new GameObject("CharacterPool").AddComponent<CharacterPool>();
        Pool.RecyclePoint = Recycle;
        // The recycle point and the templates must be in place before the frame below, as the pool
        // fills itself from them.
        Pool.vars = new ManagerVars();
        foreach (var name in prewarm) Pool.vars.monsterPrefabs.Add(Monster(name));
        Objects = new GameObject("GameObjectPool").AddComponent<GameObjectPool>();
        // After this one frame the cache holds the prewarmed monsters, and a test may read it
        // straight away.
        G.Host.Run(1);
    }

    public GameController Gc => G.Controller;

    /// <summary>
    /// The spine is tagged "Monster" and HP is 100 on purpose: a parked monster must show
    /// "Untagged" and 0, so those values can only come from the pool.
    /// </summary>
    public static Template Monster(string name) => new(name, go =>
    {
        var spine = new GameObject("Spine_jnt");
        spine.transform.SetParent(go.transform, false);
        spine.tag = "Monster";
        go.AddComponent<FSMBase>().Spine_jnt = spine.transform;
        go.AddComponent<EnemyInfo>().HP = 100;
        go.AddComponent<AudioSource>();
    });

    public static Template Plain(string name) => new(name, _ => { });

    public void Dispose() => G.Dispose();
}

/// <summary>
/// Names the CharacterPool registry an object is entered in. The key passed to CreateObject does
/// not settle this, as the theory cases that cross the two show.
/// </summary>
public enum PoolFamily { Monster, Reward, Effect, Bullet }

public class PoolTests
{
    /// <summary>
    /// A bare template without components, shared by the tests. Objects made from it take the key
    /// as their name, not the template's, and have no registry entry until Register adds one.
    /// </summary>
    private static readonly Template Thing = PoolScene.Plain("SomeTemplate");

    /// <summary>What a taker does: register the object in its family, with a free flag.</summary>
    private static void Register(CharacterPool pool, PoolFamily family, GameObject go, bool free)
    {
        // The registries are keyed by instance id, so an entry can still be looked up after its
        // object is destroyed.
        int id = go.GetInstanceID();
        switch (family)
        {
            case PoolFamily.Monster:
                // A monster template may have brought its FSMBase along, and that one is reused;
                // the other families get a new component, so call this once per object.
                var fsm = go.GetComponent<FSMBase>() ?? go.AddComponent<FSMBase>();
                fsm.isRecycle = free; pool.Monsters[id] = fsm; break;
            case PoolFamily.Reward:
                var r = go.AddComponent<RewordMoveController>(); r.isRecycle = free; pool.Rewards[id] = r; break;
            case PoolFamily.Effect:
                var e = go.AddComponent<EffectHelper>(); e.isRecycle = free; pool.Effects[id] = e; break;
            default:
                var b = go.AddComponent<Bullet>(); b.isRecycle = free; pool.Bullets[id] = b; break;
        }
    }

    /// <summary>
    /// Reads the flag through the registry, as the pool does, so the object must have been
    /// registered in that family first.
    /// </summary>
    private static bool FreeFlag(CharacterPool pool, PoolFamily family, GameObject go)
    {
        int id = go.GetInstanceID();
        return family switch
        {
            PoolFamily.Monster => pool.Monsters[id].isRecycle,
            PoolFamily.Reward => pool.Rewards[id].isRecycle,
            PoolFamily.Effect => pool.Effects[id].isRecycle,
            _ => pool.Bullets[id].isRecycle,
        };
    }

    [Fact]
    public void Monsters_are_made_in_advance_parked_registered_and_free()
    {
        using var s = new PoolScene("SA_Dravok_Pimp", "boss2");
        foreach (var key in new[] { "SA_Dravok_Pimp", "boss2" })
        {
            var list = s.Pool.cache[key];
            // Two are made for each template.
            Assert.Equal(2, list.Count);
            foreach (var go in list)
            {
                Assert.Equal(key, go.name);
                Assert.Same(s.MonsterParent, go.transform.parent);
                Assert.True(Vector3.Distance(PoolScene.RecycleWorld, go.transform.position) < 1e-4f);
                var fsm = CharacterPool.Instance.Monsters[go.GetInstanceID()];
                Assert.True(fsm.isRecycle);
                Assert.True(fsm.IsCreate);
                // The template gave the spine the tag "Monster" and 100 HP. Parking changes both,
                // so a waiting monster is neither tagged as one nor holds hit points.
                Assert.Equal("Untagged", fsm.Spine_jnt!.tag);
                // HitPoints is keyed by the spine's transform, not by the instance id that
                // Monsters uses.
                Assert.Same(go.GetComponent<EnemyInfo>(), CharacterPool.Instance.HitPoints[fsm.Spine_jnt]);
                Assert.Equal(0, CharacterPool.Instance.HitPoints[fsm.Spine_jnt].HP);
                Assert.Contains(go.GetComponent<AudioSource>()!, s.Pool.Voices);
            }
        }
    }

    [Theory]
    [InlineData("SA_Dravok_Pimp", PoolFamily.Monster)]
    [InlineData("boss3", PoolFamily.Monster)]
    [InlineData("Coin", PoolFamily.Reward)]
    [InlineData("baoshi", PoolFamily.Reward)]
    [InlineData("hitglow", PoolFamily.Effect)]
    [InlineData("dravokblood", PoolFamily.Effect)]
    [InlineData("PelletBullet", PoolFamily.Bullet)]
    // the family an object is registered in decides, whatever its key is called
    [InlineData("Coin", PoolFamily.Effect)]
    [InlineData("hitglow", PoolFamily.Bullet)]
    [InlineData("PelletBullet", PoolFamily.Monster)]
    public void Each_object_is_read_through_the_family_it_was_registered_in(string key, PoolFamily family)
    {
        using var s = new PoolScene();

        var first = s.Pool.CreateObject(key, Thing, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(key, first.name);
        // The first object is in use, so the second take has to make a new one.
        Register(s.Pool, family, first, free: false);

        var second = s.Pool.CreateObject(key, Thing, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, second);
        Register(s.Pool, family, second, free: true);

        var rot = Rotations.Euler(0, 90, 0);
        // Now one of the two is free: this take must return it at the new position and rotation
        // and leave the count at 2.
        var again = s.Pool.CreateObject(key, Thing, new Vector3(4, 5, 6), rot);
        Assert.Same(second, again);
        Assert.Equal(new Vector3(4, 5, 6), again.transform.position);
        Assert.True(Rotations.Angle(rot, again.transform.rotation) < 0.01f);
        Assert.Equal(2, s.Pool.cache[key].Count);
        // the pool clears a monster's flag itself; the other takers clear theirs
        Assert.Equal(family != PoolFamily.Monster, FreeFlag(s.Pool, family, again));
    }

    [Fact]
    public void The_pool_decides_what_is_free_and_forgets_the_destroyed_without_a_game_controller()
    {
        // With load off there is no GameController, so the pool has to work from its own
        // registries alone.
        using var g = new GameScene(load: false);
        Assert.Empty(g.Scene.FindAll<GameController>(true));
        var pool = new GameObject("CharacterPool").AddComponent<CharacterPool>();
        pool.RecyclePoint = new GameObject("Point").transform;
        // Empty vars mean no prewarming; the two walkers below are the first objects in the cache.
        pool.vars = new ManagerVars();
        g.Host.Run(1);

        var monster = PoolScene.Monster("Walker");
        var a = pool.CreateObject("Walker", monster, Vector3.Zero, Quaternion.Identity);
        var b = pool.CreateObject("Walker", monster, Vector3.Zero, Quaternion.Identity);
        foreach (var go in new[] { a, b })
        {
            var fsm = go.GetComponent<FSMBase>()!;
            // Fills Monsters, HitPoints and Voices in one call; all three are checked again once
            // the object is destroyed.
            pool.RegisterMonster(go, fsm, go.GetComponent<EnemyInfo>(), go.GetComponent<AudioSource>());
            fsm.isRecycle = true;
        }
        // Fetched while the monster still lives, because it is the key needed later to look for
        // the HitPoints entry.
        var deadSpine = a.GetComponent<FSMBase>()!.Spine_jnt!;
        EngineObject.Destroy(a);
        g.Host.Run(1);

        // the destroyed one is never handed out; the live one is, taken by the pool
        Assert.Same(b, pool.CreateObject("Walker", monster, Vector3.Zero, Quaternion.Identity));
        // Taking a monster clears its flag, which is why the last take of this test finds nothing
        // free and makes another.
        Assert.False(b.GetComponent<FSMBase>()!.isRecycle);
        Assert.Equal(new[] { b }, pool.cache["Walker"]);
        Assert.False(pool.Monsters.ContainsKey(a.GetInstanceID()));
        Assert.False(pool.HitPoints.ContainsKey(deadSpine));
        Assert.Equal(new[] { b.GetComponent<AudioSource>()! }, pool.Voices);
        // nothing free is left: a new one is made
        Assert.NotSame(b, pool.CreateObject("Walker", monster, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_discarded_monster_leaves_the_pool_at_once()
    {
        using var s = new PoolScene("SA_Dravok_Pimp");
        // This is the pool's own list, not a copy, so it shrinks when Discard removes an entry.
        var list = s.Pool.cache["SA_Dravok_Pimp"];
        var gone = list[0];
        var spine = gone.GetComponent<FSMBase>()!.Spine_jnt!;

        s.Pool.Discard(gone);

        // The cache and the registries are checked before a frame has run: the bookkeeping goes at
        // once, while the object itself is only checked as dead after the frame.
        Assert.DoesNotContain(gone, list);
        Assert.False(CharacterPool.Instance.Monsters.ContainsKey(gone.GetInstanceID()));
        Assert.False(CharacterPool.Instance.HitPoints.ContainsKey(spine));
        Assert.DoesNotContain(gone.GetComponent<AudioSource>()!, s.Pool.Voices);
        s.G.Host.Run(1);
        Assert.False(gone.IsAlive);
        // Of the two prewarmed monsters one is left, now at index 0. It is free, so the template
        // passed here is not used.
        Assert.Same(list[0], s.Pool.CreateObject("SA_Dravok_Pimp", PoolScene.Monster("x"), Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void The_sound_switch_reaches_the_pooled_monsters_voices()
    {
        using var s = new PoolScene("SA_Dravok_Pimp");
        var voice = s.Pool.cache["SA_Dravok_Pimp"][0].GetComponent<AudioSource>()!;
        // Calls the switch directly; the next test sends the same codes through MsgCenter.
        SoundSwitch.Instance.Execute((int)GameCode.STOPAUDIO, null);
        Assert.False(voice.enabled);
        SoundSwitch.Instance.Execute((int)GameCode.PLAYAUDIO, null);
        Assert.True(voice.enabled);
    }

    [Fact]
    public void A_registered_source_destroyed_behind_the_registry_is_logged_by_the_sound_switch_which_goes_on_with_the_rest()
    {
        using var s = new PoolScene("SA_Dravok_Pimp");
        // The errors logged below are part of the test and must not fail the fixture.
        s.G.ExpectErrors();
        var voice = s.Pool.cache["SA_Dravok_Pimp"][0].GetComponent<AudioSource>()!;
        var kept = new GameObject("kept").AddComponent<AudioSource>();
        var gone = new GameObject("gone").AddComponent<AudioSource>();
        // Added before "kept", so a loop that stopped at the destroyed source would leave "kept"
        // enabled and fail the test.
        SoundSwitch.Instance.Sources.Add(gone);
        SoundSwitch.Instance.Sources.Add(kept);
        // Destroying the object directly leaves its entry in Sources, which is the case under
        // test.
        EngineObject.DestroyImmediate(gone.gameObject);
        // Emptied here so that the errors counted at the end come from the two dispatches alone.
        Log.ClearEntries();

        MsgCenter.Instance.Dispatch(GameCode.STOPAUDIO);
        Assert.False(kept.enabled);
        Assert.False(voice.enabled);
        MsgCenter.Instance.Dispatch(GameCode.PLAYAUDIO);
        Assert.True(kept.enabled);
        Assert.True(voice.enabled);
        // one empty line for each switch that met it, nothing else
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).ToArray();
        // One error for STOPAUDIO and one for PLAYAUDIO make two; a third would mean that another
        // source failed too.
        Assert.Equal(new[] { "", "" }, errors.Select(e => e.Message));
    }

    [Fact]
    public void An_effect_stays_free_until_its_taker_clears_the_flag()
    {
        using var s = new PoolScene();
        var fx = s.Pool.CreateObject("hitSpark", Thing, Vector3.Zero, Quaternion.Identity);
        // Nobody clears this flag between the takes, so both return fx. A monster would be taken
        // by the first, and the second would get a new object.
        Register(s.Pool, PoolFamily.Effect, fx, free: true);
        Assert.Same(fx, s.Pool.CreateObject("hitSpark", Thing, Vector3.Zero, Quaternion.Identity));
        Assert.Same(fx, s.Pool.CreateObject("hitSpark", Thing, Vector3.Zero, Quaternion.Identity));
    }

    [Theory]
    [InlineData("PelletBullet")]
    [InlineData("SA_Dravok_Runner")]
    [InlineData("Coin")]
    [InlineData("Explosion")]
    public void An_object_without_registry_entry_is_skipped_with_the_log_line(string key)
    {
        using var s = new PoolScene();
        var family = key switch { "PelletBullet" => PoolFamily.Bullet, "Coin" => PoolFamily.Reward, "Explosion" => PoolFamily.Effect, _ => PoolFamily.Monster };
        // Made first and never registered, so it comes before the free object in the key's list
        // and has to be passed over.
        var stray = s.Pool.CreateObject(key, Thing, Vector3.Zero, Quaternion.Identity);
        var registered = s.Pool.CreateObject(key, Thing, Vector3.Zero, Quaternion.Identity);
        Register(s.Pool, family, registered, free: true);
        // The take that made the second object may have met the stray already; clearing the log
        // leaves just the line of the take below.
        Log.ClearEntries();

        var got = s.Pool.CreateObject(key, Thing, Vector3.Zero, Quaternion.Identity);

        Assert.Same(registered, got);
        Assert.NotSame(stray, got);
        // The key is part of the line, and exactly one stray gives exactly one line.
        Assert.Equal(1, Log.Count("---------------------------------------name = " + key, LogLevel.Info));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_destroyed_object_is_dropped_and_the_key_keeps_reusing()
    {
        using var s = new PoolScene();
        var a = s.Pool.CreateObject("Gatling", Thing, Vector3.Zero, Quaternion.Identity);
        var b = s.Pool.CreateObject("Gatling", Thing, Vector3.Zero, Quaternion.Identity);
        // Both are free, and the first is then destroyed: a pool that trusted the flag alone would
        // hand out the dead object.
        Register(s.Pool, PoolFamily.Bullet, a, free: true);
        Register(s.Pool, PoolFamily.Bullet, b, free: true);
        EngineObject.Destroy(a);
        s.G.Host.Run(1);

        Assert.Same(b, s.Pool.CreateObject("Gatling", Thing, Vector3.Zero, Quaternion.Identity));
        Assert.Equal(new[] { b }, s.Pool.cache["Gatling"]);
        // The dead object's registry entry has to go along with its place in the cache.
        Assert.False(CharacterPool.Instance.Bullets.ContainsKey(a.GetInstanceID()));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Collecting_parks_at_the_recycle_points_world_position(float delay)
    {
        using var s = new PoolScene();
        var go = s.Pool.CreateObject("hitblood", Thing, new Vector3(3, 0, 30), Quaternion.Identity);
        var eh = go.AddComponent<EffectHelper>();
        CharacterPool.Instance.Effects[go.GetInstanceID()] = eh;
        eh.isRecycle = false;

        // With delay 0 the object must be parked when the call returns, as no frame is run before
        // the asserts.
        s.Pool.CollectObject(go, delay, eh);
        if (delay > 0)
        {
            // For a delay of 2 this checks at 1.9 s that the object is still in place and in use,
            // and after 0.2 s more, at 2.1 s, that it is parked and free.
            s.G.Host.RunSeconds(delay - 0.1f);
            Assert.Equal(new Vector3(3, 0, 30), go.transform.position);
            Assert.False(eh.isRecycle);
            s.G.Host.RunSeconds(0.2f);
        }
        Assert.True(Vector3.Distance(PoolScene.RecycleWorld, go.transform.position) < 1e-4f);
        Assert.True(eh.isRecycle);
    }

    [Fact]
    public void Targets_are_the_ordinary_monsters_in_use_in_spawner_order()
    {
        // made in the opposite order of the spawner's list, plus a boss
        using var s = new PoolScene("SA_Dravok_Runner", "SA_Dravok_Pimp", "boss1");
        var targets = new List<Transform>();
        s.Pool.GetCanAttackObject(targets);
        // The prewarmed monsters are all parked, and parked ones are no targets.
        Assert.Empty(targets);

        // Each key has a free monster waiting, so the template "x" is never built from.
        var runner = s.Pool.CreateObject("SA_Dravok_Runner", PoolScene.Monster("x"), Vector3.Zero, Quaternion.Identity);
        var pimp = s.Pool.CreateObject("SA_Dravok_Pimp", PoolScene.Monster("x"), Vector3.Zero, Quaternion.Identity);
        var boss = s.Pool.CreateObject("boss1", PoolScene.Monster("x"), Vector3.Zero, Quaternion.Identity);
        // Shows that the boss is in use, so its absence from the targets below is due to its being
        // a boss, not to its being parked.
        Assert.False(CharacterPool.Instance.Monsters[boss.GetInstanceID()].isRecycle);

        s.Pool.GetCanAttackObject(targets);
        // Runner was prewarmed and taken before Pimp, yet Pimp comes first: the order follows
        // neither the cache nor the takes.
        Assert.Equal(new[] { pimp.GetComponent<FSMBase>()!.Spine_jnt, runner.GetComponent<FSMBase>()!.Spine_jnt }, targets);
    }

    [Fact]
    public void Clearing_a_key_destroys_its_objects_and_their_registry_entries()
    {
        using var s = new PoolScene("SA_Dravok_Soldier");
        // Copied, because Clear empties the key and the objects are needed afterwards to check
        // that they are dead.
        var monsters = s.Pool.cache["SA_Dravok_Soldier"].ToArray();
        var bullet = s.Pool.CreateObject("MachineGunBullet", Thing, Vector3.Zero, Quaternion.Identity);
        Register(s.Pool, PoolFamily.Bullet, bullet, free: false);
        var box = s.Objects.CreateObject("Item", Thing, Vector3.Zero, Quaternion.Identity);
        // This object belongs to GameObjectPool but has an entry in CharacterPool's Bullets, so
        // clearing its key there must reach across to that registry.
        Register(s.Pool, PoolFamily.Bullet, box, free: false);

        s.Pool.Clear("SA_Dravok_Soldier");
        s.Pool.Clear("MachineGunBullet");
        s.Objects.Clear("Item");
        s.G.Host.Run(1);

        Assert.Empty(s.Pool.cache);
        Assert.Empty(s.Objects.cache);
        Assert.All(monsters.Append(bullet).Append(box), go => Assert.False(go.IsAlive));
        Assert.Empty(CharacterPool.Instance.Monsters);
        Assert.Empty(CharacterPool.Instance.HitPoints);
        Assert.Empty(CharacterPool.Instance.Bullets);
        Assert.DoesNotContain(s.Pool.Voices, a => !a.IsAlive);
    }

    [Fact]
    public void Object_pool_hands_out_what_is_not_active_in_the_scene()
    {
        using var s = new PoolScene();
        var p = s.Objects;
        var a = p.CreateObject("RewardPlane", Thing, Vector3.Zero, Quaternion.Identity);
        Assert.Equal("RewardPlane", a.name);
        // The first is still active, so a second take makes a new object.
        Assert.NotSame(a, p.CreateObject("RewardPlane", Thing, Vector3.Zero, Quaternion.Identity));

        // active itself, but under an inactive parent
        var hidden = new GameObject("Hidden");
        a.transform.SetParent(hidden.transform, false);
        hidden.SetActive(false);
        // The object's own active flag is still on; only activeInHierarchy is false, and that is
        // enough for it to be handed out.
        Assert.Same(a, p.CreateObject("RewardPlane", Thing, Vector3.One, Quaternion.Identity));
        a.transform.SetParent(null, true);
        hidden.SetActive(true);

        // Collecting with delay 0 switches the object off before the call returns.
        p.CollectObject(a, 0);
        Assert.False(a.activeSelf);
        var again = p.CreateObject("RewardPlane", Thing, new Vector3(7, 0, 0), Quaternion.Identity);
        Assert.Same(a, again);
        Assert.True(again.activeInHierarchy);
        Assert.Equal(new Vector3(7, 0, 0), again.transform.position);

        // With a delay of 0.5 the object is still active at 0.4 s and off at 0.6 s.
        p.CollectObject(a, 0.5f);
        s.G.Host.RunSeconds(0.4f);
        Assert.True(a.activeSelf);
        s.G.Host.RunSeconds(0.2f);
        Assert.False(a.activeSelf);
    }

    [Fact]
    public void Object_pool_skips_a_destroyed_entry_and_keeps_reusing_the_key()
    {
        using var s = new PoolScene();
        var p = s.Objects;
        var a = p.CreateObject("ItemDrop", Thing, Vector3.Zero, Quaternion.Identity);
        var b = p.CreateObject("ItemDrop", Thing, Vector3.Zero, Quaternion.Identity);
        EngineObject.Destroy(a);
        s.G.Host.Run(1);
        // Only b is inactive and alive, so the next take must pass the destroyed entry and drop it
        // from the key's list.
        p.CollectObject(b, 0);

        Assert.Same(b, p.CreateObject("ItemDrop", Thing, Vector3.Zero, Quaternion.Identity));
        Assert.Equal(new[] { b }, p.cache["ItemDrop"]);
        p.CollectObject(b, 0);
        Assert.Same(b, p.CreateObject("ItemDrop", Thing, Vector3.Zero, Quaternion.Identity));
    }
}

/// <summary>
/// Covers how MonoSingleton settles Instance: a live component in the scene is used, and an object
/// is made only when there is none.
/// </summary>
public class MonoSingletonTests
{
    [Fact]
    public void With_none_in_the_scene_one_object_is_made_and_kept()
    {
        using var g = new GameScene();
        // Counted before the first read of Instance, since that read is what makes the object.
        int before = g.Scene.ObjectCount;
        var first = SingletonProbe.Instance;
        Assert.Equal("Singleton of Dravok.Game.Tests.SingletonProbe", first.gameObject.name);
        Assert.Same(first, SingletonProbe.Instance);
        // One more object after two reads: the second read found the first one's object.
        Assert.Equal(before + 1, g.Scene.ObjectCount);
    }

    [Fact]
    public void One_in_the_scene_is_found_and_a_second_leaves_it_in_place()
    {
        using var g = new GameScene();
        var placed = new GameObject("Pool").AddComponent<SingletonProbe>();
        var second = new GameObject("Pool2").AddComponent<SingletonProbe>();
        Assert.Same(placed, SingletonProbe.Instance);
        // The extra component is neither chosen nor destroyed.
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void A_destroyed_instance_counts_as_absent()
    {
        using var g = new GameScene();
        var first = new GameObject("Pool").AddComponent<SingletonProbe>();
        var spare = new GameObject("Spare").AddComponent<SingletonProbe>();
        Assert.Same(first, SingletonProbe.Instance);
        // The first read has already settled on this object, so a reference kept after its
        // destruction would be returned here instead of the spare.
        EngineObject.Destroy(first.gameObject);
        g.Host.Run(1);
        Assert.Same(spare, SingletonProbe.Instance);
        EngineObject.Destroy(spare.gameObject);
        g.Host.Run(1);
        // With the spare gone as well, a new object is made, named after the type's full name.
        Assert.Equal("Singleton of Dravok.Game.Tests.SingletonProbe", SingletonProbe.Instance.name);
    }
}

/// <summary>A singleton no scene holds, so the lookup rules show on their own.</summary>
public class SingletonProbe : MonoSingleton<SingletonProbe> { }
