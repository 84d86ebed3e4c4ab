/*
 * Drives the monster spawner, MonsterMakerCtrl, and the boss countdown inside the game scene, and
 * checks what reaches the road, the saved numbers and the message bus. SpawnerScene swaps the
 * global random source for a ByRange, builds the scene and clears the road. A test then scripts
 * draws by their range, sends codes or calls the maker directly, and reads the maker, the pool or
 * a Recorder. A Recorder has to be bound before the messages it should catch are sent.
 * Random.Source, RunModel.Current and CharacterPool.Instance are static state, so a test holds its
 * scene in a using, and disposal puts the random source back.
 */
using System.Numerics;
using Dravok.Engine;
using Random = Dravok.Engine.Random;

namespace Dravok.Game.Tests;

/// <summary>Random draws scripted by range (the spawner's ranges are distinct); anything else is seeded.</summary>
internal sealed class ByRange : IRandomSource
{
    /// <summary>
    /// The fixed seed makes unscripted draws repeat from run to run.
    /// </summary>
    private readonly SeededRandomSource _rest = new(11);
    /// <summary>
    /// Keyed by the exact (min, max) pair: a value scripted for (6, 12) is not handed to a draw
    /// over (15, 35).
    /// </summary>
    private readonly Dictionary<(int, int), Queue<int>> _script = new();
    private readonly Dictionary<(int, int), int> _calls = new();

    /// <summary>
    /// Appends to whatever is still queued for the range, so repeated calls play back in order.
    /// Values are not checked against the range.
    /// </summary>
    public void Script(int min, int max, params int[] values)
    {
        if (!_script.TryGetValue((min, max), out var q)) _script[(min, max)] = q = new Queue<int>();
        foreach (var v in values) q.Enqueue(v);
    }

    public int Calls(int min, int max) => _calls.GetValueOrDefault((min, max));

    /// <summary>
    /// Counts the draw first, so scripted and seeded draws both show in Calls. With 5, 5, 7
    /// scripted, three draws return those in order and a fourth falls through to the seeded source.
    /// </summary>
    public int Next(int min, int max)
    {
        _calls[(min, max)] = Calls(min, max) + 1;
        return _script.TryGetValue((min, max), out var q) && q.Count > 0 ? q.Dequeue() : _rest.Next(min, max);
    }

    /// <summary>
    /// Floats bypass both the script and the counts.
    /// </summary>
    public float NextFloat() => _rest.NextFloat();
}

/// <summary>The game scene with the monsters' objects, past its run start, on an empty road.</summary>
internal sealed class SpawnerScene : IDisposable
{
    /// <summary>
    /// Has to equal the pair the spawner passes to Next, or a target queued by Tick is left unread
    /// and the seeded source decides.
    /// </summary>
    public const int TargetMin = 15, TargetMax = 35;

    public readonly ByRange Rng = new();
    public readonly GameScene G;
    public readonly MonsterMakerCtrl Maker;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the source that was in
    /// force before the constructor replaces it.
    /// </summary>
    private readonly IRandomSource _oldRandom = Random.Source;

    public SpawnerScene()
    {
        // Installed before the scene is built, so draws made while it starts go through Rng too.
        // Tests that count draws therefore subtract a count taken beforehand or pick a range the
        // start does not use.
        Random.Source = Rng;
        MonsterContent.Register();
        MonsterMakerCtrl? maker = null;
        // After reuses a maker already in the scene and builds the monsters' objects only when
        // there is none; And holds the constructor back until the run is in play.
        G = new GameScene(new SceneOptions
        {
            After = g => maker = g.Scene.FindFirst<MonsterMakerCtrl>() ?? MonsterContent.BuildSceneObjects(),
            And = g => RunModel.Current.State == GameStatus.INGAME,
        });
        Maker = maker!;
        // the run's own start set spawning going
        Send(MakerMonsterCode.CLEAR);
        G.Host.Run(1);
        // The tests count from an empty road: after this, Tick(15) has to leave exactly 15 alive.
        Assert.Equal(0, Maker.AliveCount());
    }

    public GameController Gc => G.Controller;
    public CharacterPool Pool => CharacterPool.Instance;

    public static void Send(MakerMonsterCode code, BusMessage? message = null) => MsgCenter.Instance.Dispatch(code, message);
    public static void Send(EnvirmentCode code, BusMessage? message = null) => MsgCenter.Instance.Dispatch(code, message);
    public static void Send(TimeCode code, BusMessage? message = null) => MsgCenter.Instance.Dispatch(code, message);

    /// <summary>A recorder bound to codes of any area.</summary>
    public static Recorder Listen<TCode>(params TCode[] codes) where TCode : struct, Enum => Listen(TestCodes.Area<TCode>(), TestCodes.Numbers(codes));

    /// <summary>
    /// Puts the recorder on an object of its own and registers it with the manager of that area, so
    /// one recorder hears the codes of a single area; listening to two areas takes two recorders.
    /// </summary>
    public static Recorder Listen(int area, params int[] codes)
    {
        var rec = new GameObject("Recorder" + area).AddComponent<Recorder>();
        MsgCenter.ManagerOf(area)!.RegisterEvent(codes, rec);
        return rec;
    }

    /// <summary>The current map task, where the HUD (or, without one, the player record) keeps it.</summary>
    public void SetTask(int task)
    {
        // The player record is written in either case; the run model is written only while a HUD
        // is alive, because that is when the task is read from there.
        Gc.userInfoData!.CurrentTask = task;
        var hud = GameUIController.Instance;
        if (hud is not null && hud.IsAlive) RunModel.Current.Task = task;
    }

    /// <summary>
    /// Skips entries that test false as objects before reading isRecycle. ToList takes a snapshot,
    /// so later spawns do not change a list already returned.
    /// </summary>
    public List<FSMBase> InUse() => CharacterPool.Instance.Monsters.Values.Where(f => f && !f.isRecycle).ToList();

    /// <summary>
    /// Runs one spawn step at once, without the timer. The target is queued just before the call
    /// that draws it; a step that made no draw would leave it for the next one.
    /// </summary>
    public void Tick(int target)
    {
        Rng.Script(TargetMin, TargetMax, target);
        Maker.CreateMonster();
    }

    public void Dispose()
    {
        // The scene is taken down while Rng is still installed, and the earlier source comes back
        // last.
        G.Dispose();
        Random.Source = _oldRandom;
    }
}

public class SpawnerTests
{
    /// <summary>
    /// An empty receiver, needed only as the object under which the logic message is registered.
    /// </summary>
    private sealed class Heroes : IMsgReceiver { }

    /// <summary>
    /// The drawn number is a total for the road, not an amount to add. With 20 in use a target of
    /// 34 adds 14, while a target of 15 adds none and removes none.
    /// </summary>
    [Theory]
    [InlineData(0, 15, 15)]
    [InlineData(0, 34, 34)]
    [InlineData(20, 15, 0)]
    [InlineData(20, 34, 14)]
    [InlineData(34, 34, 0)]
    public void A_tick_tops_the_road_up_to_its_drawn_target(int inUse, int target, int spawned)
    {
        using var s = new SpawnerScene();
        // Zero lies below the drawn range, so the empty case uses the cleared road as it is
        // instead of a first tick.
        if (inUse > 0) s.Tick(inUse);
        Assert.Equal(inUse, s.Maker.AliveCount());
        s.Tick(target);
        Assert.Equal(inUse + spawned, s.Maker.AliveCount());
    }

    [Theory]
    [InlineData(15, 20)]
    [InlineData(20, 15)]
    [InlineData(34, 34)]
    public void Spawn_positions_are_kept_and_only_added_when_a_tick_needs_more(int first, int second)
    {
        using var s = new SpawnerScene();
        s.Tick(first);
        // Copied, because BirthPos may grow in the second tick and would otherwise be compared
        // with itself.
        var stored = s.Maker.BirthPos.ToArray();
        SpawnerScene.Send(MakerMonsterCode.CLEAR);
        s.Tick(second);
        // 15 then 20 leaves 20 positions with the first 15 unchanged; 20 then 15 still leaves 20,
        // as CLEAR empties the road but not this list.
        Assert.Equal(Math.Max(first, second), s.Maker.BirthPos.Count);
        Assert.Equal(stored, s.Maker.BirthPos.Take(first));
    }

    [Fact]
    public void New_monsters_stand_in_the_band_ahead_of_the_car_with_the_current_numbers()
    {
        using var s = new SpawnerScene();
        // Both differ from the starting 900 and 40, so a monster built from the starting numbers
        // would fail below.
        s.Maker._currentHp = 1234;
        s.Maker._currentValue = 56;
        // The band is measured from the car, 40 to 80 ahead on Z, so its position is read before
        // the tick.
        float carZ = s.Maker.Car!.localPosition.Z;
        s.Tick(34);

        foreach (var p in s.Maker.BirthPos)
        {
            Assert.InRange(p.X, -18, 17);
            // X falls on whole numbers only, whereas Z may lie anywhere in the band.
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(0.15f, p.Y);
            Assert.InRange(p.Z, carZ + 40, carZ + 80);
        }
        var monsters = s.InUse();
        Assert.Equal(34, monsters.Count);
        foreach (var m in monsters)
        {
            // Compared within a small distance because float positions need not match bit for bit.
            Assert.Contains(s.Maker.BirthPos, p => Vector3.Distance(p, m.transform.position) < 1e-3f);
            // each kind at its own ratios to the current numbers
            var kind = MonsterKinds.Of(m.gameObject.name)!;
            Assert.Equal(1234 * kind.Health, m.Status!.HP);
            Assert.Equal(56 * kind.Gold, m.RewardScore);
            Assert.False(m.m_isBoss);
            Assert.Equal(new Vector3(1.3f), m.transform.localScale);
            Assert.Same(s.Maker.MonsterParent, m.transform.parent);
            Assert.Equal("Monster", m.Spine_jnt!.tag);
            Assert.Equal(GameLayers.Character, m.Spine_jnt.gameObject.layer);
            Assert.Contains(m.gameObject.name, s.Maker.MonsterNameList);
        }
    }

    /// <summary>
    /// Health and gold scale separately: 1234 * 2.5 = 3085 and 56 * 0.5 = 28. No scene is needed,
    /// since StartValues works from its arguments alone.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1.0, 1234.0, 56.0)]
    [InlineData(2.5, 0.5, 3085.0, 28.0)]
    public void A_kind_starts_with_the_current_health_and_gold_times_its_own_ratios(double health, double gold, double hp, double value)
    {
        var kind = new MonsterContent.Look("SA_Dravok_Test", Array.Empty<MonsterContent.Piece>()) { Health = health, Gold = gold };
        Assert.Equal((hp, value), MonsterMakerCtrl.StartValues(kind, 1234, 56));
        // a name that is no kind keeps the current numbers
        Assert.Equal((1234.0, 56.0), MonsterMakerCtrl.StartValues(MonsterKinds.Of("no such kind"), 1234, 56));
    }

    [Fact]
    public void The_car_is_looked_up_again_once_the_one_found_before_is_destroyed()
    {
        using var s = new SpawnerScene();
        s.Tick(15);
        var oldCar = s.Maker.Car!;
        SpawnerScene.Send(MakerMonsterCode.CLEAR);

        // after a boss fight the car is destroyed and built again
        SpawnerScene.Send(EnvirmentCode.PLAYERCLEAR);
        // The old reference is still non-null here, so the maker has to notice that the object is
        // dead; a plain null check would keep the destroyed car.
        Assert.False(oldCar.IsAlive);
        var newCar = GameObject.FindWithTag(AppConst.PlayerTag)!.transform;
        // Moves the car to Z 10, which shifts the band of 40 to 80 ahead to 50 to 90.
        newCar.localPosition = new Vector3(0, 0, 10);

        s.Tick(30);
        Assert.Same(newCar, s.Maker.Car);
        Assert.Equal(30, s.Maker.BirthPos.Count);
        // The first 15 positions were stored for the old car and are kept, so only the 15 added by
        // this tick follow the new one.
        Assert.All(s.Maker.BirthPos.Skip(15), p => Assert.InRange(p.Z, 50, 90));
    }

    /// <summary>
    /// What the pool looks like when kind 5 is drawn: kind 5 has just two objects, so it is kept;
    /// all kinds have three in use but kind 2 has a free one, so 2 is taken; or nothing is free and
    /// a redraw decides.
    /// </summary>
    public enum Busy { DrawnKindSmall, AnotherKindFree, EveryKindBusy }

    [Theory]
    [InlineData(Busy.DrawnKindSmall, 5)]
    [InlineData(Busy.AnotherKindFree, 2)]
    [InlineData(Busy.EveryKindBusy, 7)]
    public void Balancing_takes_a_free_kind_or_lets_the_pool_grow(Busy busy, int expectedKind)
    {
        using var s = new SpawnerScene();
        var names = s.Maker.MonsterNameList;
        // three monsters of every kind in use; the drawn kind (5) keeps only two in the small case
        foreach (var name in names)
        {
            int wanted = busy == Busy.DrawnKindSmall && name == names[5] ? 2 : 3;
            var template = Resources.Load<Template>("Monster/" + name)!;
            // Counts only objects in use, so free ones the pool already holds do not end the loop.
            // The lookup by instance id throws for an object missing from Monsters, which is why
            // each new one is registered before the condition runs again.
            while (s.Pool.cache[name].Count(go => !CharacterPool.Instance.Monsters[go.GetInstanceID()].isRecycle) < wanted)
            {
                var go = s.Pool.CreateObject(name, template, new Vector3(0, -50, 0), Quaternion.Identity);
                var fsm = go.GetComponent<FSMBase>()!;
                CharacterPool.Instance.Monsters[go.GetInstanceID()] = fsm;
                fsm.isRecycle = false;
            }
        }
        // Frees one object of kind 2, which the balancing should then prefer over the busy drawn
        // kind.
        if (busy == Busy.AnotherKindFree) CharacterPool.Instance.Monsters[s.Pool.cache[names[2]][1].GetInstanceID()].isRecycle = true;
        // Drops the free leftovers of kind 5, so its cache holds exactly the two in use.
        if (busy == Busy.DrawnKindSmall) s.Pool.cache[names[5]].RemoveAll(go => CharacterPool.Instance.Monsters[go.GetInstanceID()].isRecycle);
        // every kind busy: a redraw of the same kind is refused, the next is taken as it stands
        s.Rng.Script(0, names.Length, 5, 5, 7);

        Assert.Equal(names[expectedKind], s.Maker.GetCreateMonsterName(names[5], 5));
        // Three draws mean both 5s were read and refused before 7 was accepted. In the other two
        // cases the choice needs no draw and the script stays unread.
        Assert.Equal(busy == Busy.EveryKindBusy ? 3 : 0, s.Rng.Calls(0, names.Length));
    }

    [Fact]
    public void A_monster_without_its_parts_is_never_started_nor_registered()
    {
        using var s = new SpawnerScene();
        s.G.ExpectErrors(MonsterMakerCtrl.BrokenTemplateLog);
        // Carries enough for the pool and the registry to handle it, a joint, EnemyInfo and
        // FSMBase, but not the rest of what a monster needs to start.
        var broken = new Template("Broken", go =>
        {
            Build.Child(go, "Spine_jnt", Vector3.Zero);
            go.AddComponent<EnemyInfo>();
            go.AddComponent<FSMBase>();
        });
        Resources.Register("Monster/Broken", broken);
        s.Pool.heroName.Add("Broken");
        // With one name in the list, each spawn in this test has to land on the broken kind.
        s.Maker.MonsterNameList = new[] { "Broken" };
        try
        {
            // one the pool made earlier and registered, free; the rest made on the spot
            var early = s.Pool.CreateObject("Broken", broken, Vector3.Zero, Quaternion.Identity);
            var earlyFsm = early.GetComponent<FSMBase>()!;
            CharacterPool.Instance.Monsters[early.GetInstanceID()] = earlyFsm;
            // Registered and free, so a tick can pick it up. The check on Monsters further down
            // also requires that its registration is gone afterwards.
            earlyFsm.isRecycle = true;
            // Cleared so that the count of 30 covers only the two ticks.
            Log.ClearEntries();

            // Failed monsters do not count as alive, so the second tick again finds an empty road
            // and tries all 15: two ticks give 30 errors.
            for (int tick = 0; tick < 2; tick++)
            {
                s.Tick(15);
                Assert.Equal(0, s.Maker.AliveCount());
            }
            Assert.Equal(30, Log.Count(MonsterMakerCtrl.BrokenTemplateLog + "Broken", LogLevel.Error));
            Assert.DoesNotContain(CharacterPool.Instance.Monsters.Values, f => f.gameObject.name == "Broken");
            Assert.DoesNotContain(CharacterPool.Instance.HitPoints.Keys, t => t.IsAlive && t.parent!.name == "Broken");
            // An error of another kind would show that a broken monster got further than the check
            // that refuses it.
            Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error && !e.Message.StartsWith(MonsterMakerCtrl.BrokenTemplateLog));
        }
        finally
        {
            // The registration belongs to Resources, not to the scene, so it is removed even when
            // an assertion fails.
            Resources.Unregister("Monster/Broken");
        }
    }

    [Theory]
    [InlineData("start", 3)]
    [InlineData("start start", 3)]
    [InlineData("start start start", 3)]
    [InlineData("CREATEMONSTER NORMALFIGHT", 3)]
    [InlineData("start stop", 0)]
    [InlineData("start STOPCREATEMONSTER start", 3)]
    public void Starting_again_never_adds_a_second_tick(string steps, int ticks)
    {
        using var s = new SpawnerScene();
        // The run's own start may already have drawn targets, so only draws made after this point
        // are compared.
        int before = s.Rng.Calls(SpawnerScene.TargetMin, SpawnerScene.TargetMax);
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "start": s.Maker.StartCreateMonster(); break;
                case "stop": s.Maker.StopCreateMonster(); break;
                case "CREATEMONSTER": SpawnerScene.Send(MakerMonsterCode.CREATEMONSTER); break;
                case "NORMALFIGHT": SpawnerScene.Send(MakerMonsterCode.NORMALFIGHT); break;
                case "STOPCREATEMONSTER": SpawnerScene.Send(MakerMonsterCode.STOPCREATEMONSTER); break;
            }
        }
        // ticks at 0.2, 4.7 and 9.2 s
        s.G.Host.RunSeconds(9.5f);
        Assert.Equal(ticks, s.Rng.Calls(SpawnerScene.TargetMin, SpawnerScene.TargetMax) - before);
        Assert.Equal(ticks == 0, s.Maker.IsStopCreateMonster);
    }

    /// <summary>
    /// Health grows by a tenth, rounded to the nearest whole number: 1089 gives 1197.9 and so 1198,
    /// and 901 gives 991.1 and so 991. Value rises by 2 in each growing row. Growth is held back
    /// only when task 1 meets the starting 900; 901 on task 1 already grows.
    /// </summary>
    [Theory]
    [InlineData(900, 40, 2, 990, 42)]
    [InlineData(990, 42, 2, 1089, 44)]
    [InlineData(1089, 44, 3, 1198, 46)]
    [InlineData(1198, 46, 3, 1318, 48)]
    [InlineData(1318, 48, 4, 1450, 50)]
    [InlineData(900, 40, 1, 900, 40)]
    [InlineData(901, 40, 1, 991, 42)]
    public void Ordinary_monsters_grow_after_a_won_fight_except_at_the_very_start(double hp, double value, int task, double hpAfter, double valueAfter)
    {
        using var s = new SpawnerScene();
        s.SetTask(task);
        s.Maker._currentHp = hp;
        s.Maker._currentValue = value;
        SpawnerScene.Send(MakerMonsterCode.UPDATEGENERALHP);
        Assert.Equal(hpAfter, s.Maker._currentHp);
        Assert.Equal(valueAfter, s.Maker._currentValue);
    }

    /// <summary>
    /// On task 1 with the starting 1500 and 40 the leader stays as it is. Task 1 alone does not
    /// hold it back: 1650 there still grows to 1815, just as 1500 does on task 2.
    /// </summary>
    [Theory]
    [InlineData(1500, 40, 1, 1500, 40)]
    [InlineData(1500, 40, 2, 1650, 42)]
    [InlineData(1650, 42, 1, 1815, 44)]
    public void The_leader_grows_at_every_army_start(double hp, double value, int task, double hpAfter, double valueAfter)
    {
        using var s = new SpawnerScene();
        s.SetTask(task);
        s.Maker._currentBossHp = hp;
        s.Maker._currentBossValue = value;
        SpawnerScene.Send(MakerMonsterCode.PREPAREATTACKBOSS);
        Assert.Equal(hpAfter, s.Maker._currentBossHp);
        Assert.Equal(valueAfter, s.Maker._currentBossValue);
    }

    /// <summary>
    /// Rolls 1 and 2 give an ordinary kind at scale 3.5, rolls 3 and 4 a boss kind at scale 10. The
    /// last row also makes the task number equal the special task, which doubles 1500 to 3000.
    /// </summary>
    [Theory]
    [InlineData(1, false, "SA_Dravok_", 3.5f, 1500)]
    [InlineData(2, false, "SA_Dravok_", 3.5f, 1500)]
    [InlineData(3, false, "boss", 10f, 1500)]
    [InlineData(4, true, "boss", 10f, 3000)]
    public void The_army_is_a_leader_and_its_followers(int leaderRoll, bool specialTask, string leaderKind, float leaderScale, double leaderHp)
    {
        using var s = new SpawnerScene();
        // Task 1 with the starting numbers keeps the leader from growing, so the expected health
        // stays at 1500 before any ratio.
        s.SetTask(1);
        RunModel.Current.SpecialTask = 500;
        RunModel.Current.SpecialBossHpRatio = 2;
        RunModel.Current.TaskNumber = specialTask ? 500 : 3;
        var planes = SpawnerScene.Listen(AirplaneCode.STOPFLASHANIEPLANE);
        // The first script sets the army's size, leader included, so 8 means one leader and seven
        // followers; the second decides the leader's kind.
        s.Rng.Script(6, 12, 8);
        s.Rng.Script(1, 5, leaderRoll);

        SpawnerScene.Send(MakerMonsterCode.PREPAREATTACKBOSS);

        Assert.Single(planes.Got);
        Assert.Equal(8, s.Maker.BossCount);
        Assert.Equal(8, s.Maker.CacheBossCount);
        var army = s.InUse();
        Assert.Equal(8, army.Count);
        var leader = Assert.Single(army, m => m.m_isBoss);
        Assert.StartsWith(leaderKind, leader.gameObject.name);
        Assert.Equal(new Vector3(leaderScale), leader.transform.localScale);
        Assert.Equal(leaderHp, leader.Status!.HP);
        Assert.Equal(s.Maker._currentValue, leader.RewardScore);
        Assert.True(Vector3.Distance(s.Maker.NormalBossPoint!.position, leader.transform.position) < 1e-3f);
        foreach (var m in army.Where(m => !m.m_isBoss))
        {
            // Followers are ordinary monsters: they use the ordinary health times their kind's
            // ratio, not the leader's health.
            Assert.Equal(s.Maker._currentHp * MonsterKinds.Of(m.gameObject.name)!.Health, m.Status!.HP);
            Assert.Equal(new Vector3(1.3f), m.transform.localScale);
            Assert.Contains(s.Maker.FollowBossMonsterPath, p => Vector3.Distance(p.position, m.transform.position) < 1e-3f);
        }
    }

    [Fact]
    public void An_army_of_six_is_beaten_by_its_fifth_death_and_pays_value_and_income_times_six()
    {
        using var s = new SpawnerScene();
        var cars = RunModel.Current.currentCombatCar;
        Assert.NotEmpty(cars);
        // Fixes the income part of the payout at 10, so the sums below can be given as plain
        // numbers.
        foreach (var car in cars.Values) car["currentCarIcomeBaseReward"] = 10;
        s.Maker._currentValue = 40;
        var ui = SpawnerScene.Listen(UICode.UPDATEBOSSINFO, UICode.GOLDDROPSHOW, UICode.UPDATECURRENCY);
        var env = SpawnerScene.Listen(EnvirmentCode.SHOWTASKREWARD);

        // The second army shows that nothing counted in the first fight leaks into the next.
        for (int army = 0; army < 2; army++)
        {
            s.Rng.Script(6, 12, 6);
            SpawnerScene.Send(MakerMonsterCode.PREPAREATTACKBOSS);
            // Preparing the army may send messages of its own; from here on the recorders hold
            // only what the deaths cause.
            ui.Got.Clear();
            env.Got.Clear();
            // Each death has its own X, so the gold drop can be traced to the one that decided the
            // fight.
            for (int death = 1; death <= 4; death++) SpawnerScene.Send(MakerMonsterCode.ENEMYDIE, new EnemyDied(new Vector3(death, 0, 30)));
            Assert.Empty(ui.Got);

            var last = new Vector3(5, 0, 30);
            SpawnerScene.Send(MakerMonsterCode.ENEMYDIE, new EnemyDied(last));
            Assert.Equal(new[] { (int)UICode.GOLDDROPSHOW, (int)UICode.UPDATEBOSSINFO, (int)UICode.UPDATECURRENCY }, ui.Got.Select(g => g.code));
            Assert.Equal(new GoldDropShown(last), ui.Got[0].msg);
            Assert.Equal(BossOutcome.Of(true), ui.Got[1].msg);
            // the win reaches the top bar first, which grows the monsters' value: the army is paid at the grown value
            double paid = (s.Maker._currentValue + 10) * 6;
            Assert.Equal(army == 0 ? 312.0 : 324.0, paid);
            Assert.Equal(new CurrencyChanged(paid), ui.Got[2].msg);
            Assert.Equal(new TaskRewardShown(paid), Assert.Single(env.Got).msg);
            Assert.Equal(0, s.Maker.BossCount);

            // the last of the army dying after the win counts for nothing, now or in the next fight
            SpawnerScene.Send(MakerMonsterCode.ENEMYDIE, new EnemyDied(new Vector3(6, 0, 30)));
            Assert.Equal(3, ui.Got.Count);
            SpawnerScene.Send(MakerMonsterCode.CLEAR);
        }
    }

    [Fact]
    public void A_countdown_running_out_loses_the_fight_and_ends_the_count()
    {
        using var s = new SpawnerScene();
        var ui = SpawnerScene.Listen(UICode.UPDATEBOSSINFO, UICode.UPDATECURRENCY);
        var env = SpawnerScene.Listen(EnvirmentCode.STOPMOVE);
        var time = SpawnerScene.Listen(TimeCode.OPENTIMER);
        s.Rng.Script(6, 12, 6);
        SpawnerScene.Send(MakerMonsterCode.PREPAREATTACKBOSS);
        // One kill of six leaves a fight under way, so the loss has a partial count to clear.
        SpawnerScene.Send(MakerMonsterCode.ENEMYDIE, new EnemyDied(new Vector3(1, 0, 30)));

        var attack = new List<OpenAttack>();
        // Registered before the attack starts, since the message is sent during that call.
        MsgDispatcher.RegisterLogicMsg<OpenAttack>(new Heroes(), "IsOpenAttack", attack.Add);

        s.Maker.StartAttackBoss();
        // The time is in minutes: 0.5 stands for the 30 seconds waited out below.
        Assert.Equal(new TimerOpened(0.5f, true), Assert.Single(time.Got).msg);
        Assert.Single(env.Got);
        Assert.Equal(OpenAttack.Of(true), Assert.Single(attack));

        // the heroes' kills pay as usual; only the fight's result is looked at
        ui.Got.RemoveAll(m => m.code == (int)UICode.UPDATECURRENCY);
        // Stops just short of the 30 seconds, where no result may exist yet; the further 0.4 s
        // carries it to 30.2.
        s.G.Host.RunSeconds(29.8f);
        ui.Got.RemoveAll(m => m.code == (int)UICode.UPDATECURRENCY);
        Assert.Empty(ui.Got);
        s.G.Host.RunSeconds(0.4f);
        ui.Got.RemoveAll(m => m.code == (int)UICode.UPDATECURRENCY);
        Assert.Equal(BossOutcome.Of(false), Assert.Single(ui.Got).msg);
        Assert.Equal(0, s.Maker.BossCount);
        Assert.Empty(s.Maker.DieQue);

        // Six deaths would be enough to win an army of six, so a count still open after the loss
        // would send a second result.
        for (int death = 0; death < 6; death++) SpawnerScene.Send(MakerMonsterCode.ENEMYDIE, new EnemyDied(new Vector3(2, 0, 30)));
        Assert.Single(ui.Got);

        // the next army's leader grows again, lost fight or not
        s.SetTask(2);
        double hp = s.Maker._currentBossHp;
        SpawnerScene.Send(MakerMonsterCode.CLEAR);
        SpawnerScene.Send(MakerMonsterCode.PREPAREATTACKBOSS);
        Assert.Equal(MonsterMakerCtrl.Grow(hp, 1.1f), s.Maker._currentBossHp);
    }

    [Fact]
    public void A_reset_brings_back_the_new_players_numbers_for_the_restarted_run()
    {
        using var s = new SpawnerScene();
        s.Maker._currentHp = 5000;
        s.Maker._currentValue = 99;
        s.Maker._currentBossHp = 8000;
        s.Maker._currentBossValue = 77;
        // Both the maker's fields and the player record have to return to the starting numbers;
        // checking only the fields would miss old values coming back with the next load.
        SpawnerScene.Send(MakerMonsterCode.RESETMONSTERHP);
        SpawnerScene.Send(MakerMonsterCode.CREATEMONSTER);

        Assert.Equal((900.0, 40.0, 1500.0, 40.0), (s.Maker._currentHp, s.Maker._currentValue, s.Maker._currentBossHp, s.Maker._currentBossValue));
        var d = s.Gc.userInfoData!;
        Assert.Equal((900.0, 40.0, 1500.0, 40.0), (d.MonsterCurrentHp, d.MonsterCurrentValue, d.BossCurrentHp, d.BossCurrentValue));
    }

    [Theory]
    [InlineData("saveBMHPData", true, 1, 0)]
    [InlineData("saveBMHPData", false, 0, 0)]
    [InlineData("setTaskCountData", true, 1, 1)]
    [InlineData("setTaskCountData", false, 0, 0)]
    public void Uploads_stop_once_the_data_reset_has_cleared_the_load_flag(string command, bool isLoad, int sent, int taskCountRise)
    {
        using var s = new SpawnerScene();
        // Reports a local network, so that a missing connection cannot be the reason nothing is
        // sent; IsLoad is then the only thing that differs between the paired rows.
        Application.ReachabilityOverride = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        s.Gc.ConnectToServer = true;
        s.Gc.IsLoad = isLoad;
        float taskNumber = RunModel.Current.TaskNumber;
        int progress = 0;
        EventCenter.AddListener(EventDefine.TaskProgress, () => progress++);
        Log.ClearEntries();

        if (command == "saveBMHPData")
        {
            SpawnerScene.Send(MakerMonsterCode.UPDATEGENERALHP);
        }
        else
        {
            s.Rng.Script(6, 12, 6);
            SpawnerScene.Send(MakerMonsterCode.PREPAREATTACKBOSS);
            // Five deaths beat an army of six, and that win is what raises the task count.
            for (int death = 1; death <= 5; death++) SpawnerScene.Send(MakerMonsterCode.ENEMYDIE, new EnemyDied(new Vector3(death, 0, 30)));
            s.G.Host.RunSeconds(0.2f);
            // The rise is delayed: nothing has changed 0.2 s after the win, and 0.4 s after it the
            // count is up.
            Assert.Equal(taskNumber, RunModel.Current.TaskNumber);
            s.G.Host.RunSeconds(0.2f);
        }

        Assert.Equal(sent, Log.Count("Backend: " + command));
        // no answer from the backend: the count goes up by one here
        Assert.Equal(taskNumber + taskCountRise, RunModel.Current.TaskNumber);
        Assert.Equal(taskCountRise, progress);
    }
}

public class BossCountdownTests
{
    /// <summary>
    /// Opens the timer by message with no army on the road, so what is recorded comes from the
    /// countdown itself.
    /// </summary>
    [Fact]
    public void Half_a_minute_shows_thirty_at_once_and_loses_thirty_seconds_later_unless_paused_or_stopped()
    {
        using var s = new SpawnerScene();
        var ui = SpawnerScene.Listen(UICode.UPDATETIME, UICode.UPDATEBOSSINFO);
        var monsters = SpawnerScene.Listen(MakerMonsterCode.ENEMYDIE);

        SpawnerScene.Send(TimeCode.OPENTIMER, new TimerOpened(0.5f, false));
        // The first three numbers are digits, so 0, 3, 0 reads as thirty seconds. It is shown on
        // opening, without waiting for a second to pass.
        Assert.Equal(new TimeDigits(0, 3, 0, false), Assert.Single(ui.Got).msg);

        s.G.Host.RunSeconds(20.1f);
        Assert.Equal(new TimeDigits(0, 1, 0, false), ui.Got[^1].msg);
        // About 21 s have run, leaving 9. The last flag, false at 10, is now true.
        s.G.Host.RunSeconds(1f);
        Assert.Equal(new TimeDigits(0, 0, 9, true), ui.Got[^1].msg);
        // paused for as long as play may stand still with no panel of the player's open
        Time.timeScale = 0;
        // Stays one below the limit on standing still, so the pause itself is what is tested and
        // not whatever happens at the limit.
        s.G.Host.RunSeconds(Tutorial.PauseLimit - 1);
        Time.timeScale = 1;
        Assert.Equal(new TimeDigits(0, 0, 9, true), ui.Got[^1].msg);
        Assert.Empty(monsters.Got);

        // Only unpaused time counts: 20.1 + 1 + 9 = 30.1 s, just past the end.
        s.G.Host.RunSeconds(9f);
        Assert.Equal(BossOutcome.Of(false), ui.Got[^1].msg);
        Assert.Equal(new EnemyDied(Vector3.Zero), Assert.Single(monsters.Got).msg);
        // One message for each second shown from 30 down to 0 makes 31, and the lost result is one
        // more.
        Assert.Equal(31 + 1, ui.Got.Count);

        // stopped: nothing more is sent, ever
        SpawnerScene.Send(TimeCode.OPENTIMER, new TimerOpened(0.5f, false));
        SpawnerScene.Send(TimeCode.STOPTIME);
        int count = ui.Got.Count;
        s.G.Host.RunSeconds(40f);
        Assert.Equal(count, ui.Got.Count);
        // Still the single death from the first countdown; the stopped one added none.
        Assert.Single(monsters.Got);
    }
}
