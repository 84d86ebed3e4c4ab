/*
 * Drives the two ways the hero side hurts a monster without a bullet: flame particles reported
 * through PhysicsWorld.SendParticleCollision, and a trigger box that overlaps the monster while
 * the scene runs. Monster puts a target into the scene and into CharacterPool, Ram adds the box,
 * and the tests then compare the target's HP and the FloatingText entries that appeared. Scene,
 * pool and RunModel.Current are shared state, so a HeroScene must exist before either helper is
 * called. The label theories pin how damage is written as text, which differs between ram and
 * flame.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class RamFlameTests
{
    /// <summary>A monster from the game's own template, registered as the spawner does; its hit transform.</summary>
    internal static Transform Monster(HeroScene s, Vector3 at, double hp)
    {
        // The position is relative to HeroScene.O, as it is in Ram, so a monster and a ram given
        // the same z meet.
        var go = EngineObject.Instantiate(Resources.Load<Template>(MonsterContent.Folder + HeroScene.Kind)!, HeroScene.O + at, Quaternion.Identity);
        var fsm = go.GetComponent<FSMBase>()!;
        var info = go.GetComponent<EnemyInfo>()!;
        var spine = fsm.Spine_jnt!;
        spine.gameObject.tag = AppConst.MonsterTag;
        spine.gameObject.layer = GameLayers.Character;
        // Two keys are in use: the instance ID finds the FSM, the spine transform finds the
        // EnemyInfo. Tests keep the returned spine and read HP back through HitPoints.
        CharacterPool.Instance.Monsters[go.GetInstanceID()] = fsm;
        CharacterPool.Instance.HitPoints[spine] = info;
        fsm.isRecycle = false;
        info.HP = hp;
        return spine;
    }

    /// <summary>
    /// The unit starts only above a million: 1000000 itself is still written in full, while 2500000
    /// is divided by 1000 to give 2500K.
    /// </summary>
    public static TheoryData<double, string> RamLabels => new()
    {
        { 999999, "999999" }, { 1000000, "1000000" }, { 2500000, "2500K" },
    };

    [Theory]
    [MemberData(nameof(RamLabels))]
    public void Ram_numbers_have_no_decimals_and_a_unit_above_a_million(double hp, string label)
    {
        using var s = new HeroScene();
        Assert.Equal(label, BumpDetHandler.Label(hp));
    }

    /// <summary>
    /// Rounding comes before growth: 10.5 goes to the even 10, and 10 * 1.5 is 15, not 15.75. 11.5
    /// goes to 12. Labels already shorten in the thousands here, and 2.5 thousand rounds up to 3K
    /// although the HP loss stays exactly 2500.
    /// </summary>
    public static TheoryData<string, double, double, float, double, string?> FlameAmounts => new()
    {
        // tag, N, S, growth rate, amount, label (none: nothing is shown)
        { BurningSkillCtrl.NormalTag, 10.5, 0, 0.5f, 15, "15" },
        { BurningSkillCtrl.SkillTag, 0, 11.5, 0f, 12, "12" },
        { "Untagged", 10, 10, 0f, 0, null },
        { BurningSkillCtrl.NormalTag, 1600, 0, 0f, 1600, "2K" },
        { BurningSkillCtrl.NormalTag, 2500, 0, 0f, 2500, "3K" },
    };

    [Theory]
    [MemberData(nameof(FlameAmounts))]
    public void A_flame_particle_deals_the_flame_heros_damage_by_its_tag(string tag, double n, double sk, float growth, double amount, string? label)
    {
        using var s = new HeroScene();
        var record = RunModel.Current.currentCombatTeam[CharacterType.FIREBAT];
        record["NormalAttackBasicDamageValue"] = n;
        record["SkillAttackBasicDamageValue"] = sk;
        // The growth hook is static and would outlive this scene, so the finally block clears it
        // even when an assertion fails.
        BulletManager.HeroAttackGrowthRate = () => growth;
        try
        {
            var spine = Monster(s, new Vector3(0, 0, 10), 1e6);
            var info = CharacterPool.Instance.HitPoints[spine];
            var emitter = new GameObject("flame") { tag = tag };
            // Entries are counted before the hit so that Skip leaves just the texts this collision
            // added.
            int shown = FloatingText.For(s.G.Scene).Entries.Count;

            PhysicsWorld.SendParticleCollision(spine.gameObject, emitter);

            Assert.Equal(1e6 - amount, info.HP);
            var texts = FloatingText.For(s.G.Scene).Entries.Skip(shown).Select(e => e.Text);
            if (label == null)
            {
                Assert.Empty(texts);
                return;
            }
            Assert.Equal("-" + label, Assert.Single(texts));
            Assert.Equal(label, BurningSkillCtrl.Label(amount));
        }
        finally { BulletManager.HeroAttackGrowthRate = null; }
    }

    private static BumpDetHandler Ram(HeroScene s, Vector3 at)
    {
        var go = new GameObject("BumpDet");
        go.transform.position = HeroScene.O + at;
        var box = go.AddComponent<BoxCollider>();
        // A trigger reports overlap without pushing the monster; nothing happens until the caller
        // runs the scene.
        box.isTrigger = true;
        box.size = new Vector3(4, 2, 1);
        return go.AddComponent<BumpDetHandler>();
    }

    public static TheoryData<GameStatus, bool> RamStates => new()
    {
        { GameStatus.INGAME, true }, { GameStatus.BOSS, false }, { GameStatus.MAINMENU, false },
    };

    [Theory]
    [MemberData(nameof(RamStates))]
    public void The_ram_kills_whatever_the_defence_only_in_normal_fighting(GameStatus state, bool kills)
    {
        using var s = new HeroScene();
        RunModel.Current.State = state;
        var spine = Monster(s, new Vector3(0, 0, 30), hp: 5000);
        var info = CharacterPool.Instance.HitPoints[spine];
        // With a defence of 40 the number shown must still be the full 5000, which proves that
        // defence takes nothing off a ram.
        info.defence = 40;
        int shown = FloatingText.For(s.G.Scene).Entries.Count;
        Ram(s, new Vector3(0, 0.8f, 30));
        s.Run(0.1);
        var texts = FloatingText.For(s.G.Scene).Entries.Skip(shown).ToList();
        if (kills)
        {
            Assert.True(info.HP <= 0);
            var number = Assert.Single(texts);
            Assert.Equal(("-5000", FloatingTextStyle.Car), (number.Text, number.Style));
        }
        else
        {
            Assert.Equal(5000, info.HP);
            Assert.Empty(texts);
        }
    }

    [Fact]
    public void A_dead_monster_ignores_the_ram_and_the_flame()
    {
        using var s = new HeroScene();
        RunModel.Current.State = GameStatus.INGAME;
        // The monster stays registered in the pool with 0 HP, so the hits do reach a known target
        // and it is the HP that must stop them: no text appears and HP does not go below 0.
        var spine = Monster(s, new Vector3(0, 0, 30), hp: 0);
        var emitter = new GameObject("flame") { tag = BurningSkillCtrl.NormalTag };
        int shown = FloatingText.For(s.G.Scene).Entries.Count;
        PhysicsWorld.SendParticleCollision(spine.gameObject, emitter);
        Ram(s, new Vector3(0, 0.8f, 30));
        s.Run(0.1);
        Assert.Equal(shown, FloatingText.For(s.G.Scene).Entries.Count);
        Assert.Equal(0, CharacterPool.Instance.HitPoints[spine].HP);
    }
}
