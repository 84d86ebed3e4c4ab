/*
 * Steps a scene's clock by hand and checks when the gatling and flame heroes fire, pause, stop and
 * start again. A test builds a HeroScene, places a monster and a hero with a fixed interval, notes
 * the time as t0, and then runs to moments measured from t0. Messages sent with HeroScene.Send
 * stand for upgrades and skills that cut into an attack. FireStrikeTests releases the flame hero's
 * skill instead and reads its damage back from the floating texts on show.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class FlameGatlingTests
{
    /// <summary>
    /// Tolerances are counted in this unit, about 0.0078 s, which a double holds exactly.
    /// </summary>
    private const double Frame = 1.0 / 128;

    /// <summary>
    /// The angle is measured from the identity rotation, so it is the yaw only while the turret
    /// turns about the vertical axis alone.
    /// </summary>
    private static float YawTurned(Transform t) => Rotations.Angle(Quaternion.Identity, t.rotation);

    [Fact]
    public void A_gatling_burst_is_40_bullets_at_0_2_s_steps_then_a_pause()
    {
        using var s = new HeroScene();
        s.Monster(new Vector3(0, 0, 20));
        double t0 = s.Now;
        var gun = s.Hero<GatlingSoldierController>(CharacterType.GATLINGGUNNERSOLDIER, interval: 1f);
        // The fortieth bullet is due at 1 + 0.2 * 39 = 8.8 s and the next burst at 9.8 s, so
        // stopping at 9.5 s takes in one whole burst and nothing of the second.
        s.RunTo(t0 + 1 + 8 + 0.5);
        var times = s.Attacks(gun, t0, t0 + 9.5);
        Assert.Equal(40, times.Count);
        // The allowed error grows along the burst because each wait can add its own lateness: 2
        // frames for the first bullet, 9.8 frames or about 0.077 s for the last, still less than
        // half a step.
        for (int i = 0; i < 40; i++) Assert.Equal(t0 + 1 + 0.2 * i, times[i], 2 * Frame * (1 + i / 10.0));
        Assert.Equal(0, gun.BulletCount);
        // the next burst starts one interval after the fortieth bullet
        s.RunTo(times[^1] + 1 + 0.1);
        var next = s.Attacks(gun, times[^1], s.Now);
        // The window opens at the fortieth shot's own time, so this holds only if that shot is
        // left out. It closes 0.1 s after the new burst is due, before a second bullet at 0.2 s.
        Assert.Single(next);
        Assert.Equal(times[^1] + 1, next[0], 2 * Frame);
    }

    [Fact]
    public void The_turret_turns_45_degrees_in_a_24th_of_a_second_and_never_to_NaN()
    {
        using var s = new HeroScene();
        var gun = s.Hero<GatlingSoldierController>(CharacterType.GATLINGGUNNERSOLDIER, interval: 1000f);
        var aim = new GameObject("aim").transform;
        // A point straight along X is 90 degrees away from the unrotated facing, which gives two
        // steps of 45.
        aim.position = gun.transform.position + new Vector3(10, 0, 0);
        gun.Target = aim;

        // 45 degrees in 1/24 s is 1080 degrees a second, so two such steps cover the 90 degrees
        // exactly.
        gun.Turn(1f / 24);
        Assert.Equal(45f, YawTurned(gun.transform), 1);
        gun.Turn(1f / 24);
        Assert.Equal(90f, YawTurned(gun.transform), 1);

        // on target, and with the clock stopped: nothing turns and nothing becomes NaN
        Time.timeScale = 0;
        s.Run(0.5);
        // No time passed and no angle left to turn is the input where a division could give 0/0,
        // hence the finite checks on both the rotation and the gun point.
        gun.Turn(0);
        var q = gun.transform.rotation;
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W));
        Assert.Equal(90f, YawTurned(gun.transform), 1);
        var p = gun.GunPoint!.position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z));
    }

    [Fact]
    public void A_skill_ending_inside_a_burst_leaves_one_poller()
    {
        using var s = new HeroScene();
        var spine = s.Monster(new Vector3(0, 0, 20));
        // The object Monster returns is the key to the monster's hit points, which lets the test
        // remove and restore the target without destroying it.
        var info = CharacterPool.Instance.HitPoints[spine];
        double t0 = s.Now;
        var gun = s.Hero<GatlingSoldierController>(CharacterType.GATLINGGUNNERSOLDIER, interval: 1f);
        // Bullets are due at 1.0, 1.2 and 1.4 s, so the skill arrives with the burst under way.
        s.RunTo(t0 + 1.5);
        HeroScene.Send(gun, CharacterCode.GATLINGGUNNERSKILLRELEASE);
        Assert.True(gun.IsReleaseSkill);
        s.RunTo(t0 + 2.05);
        // the monster leaves: the next poll ends the skill
        info.HP = 0;
        s.RunTo(t0 + 2.5);
        Assert.False(gun.IsReleaseSkill);
        // With hit points again the monster is a target once more, and whatever is still polling
        // starts to shoot at it.
        info.HP = 1e12;
        int before = gun.BulletCount;
        s.RunTo(t0 + 4.5);
        double from = s.Now - 2;
        int fired = s.Shots.Count(x => x.Hero == gun && x.Time > from);
        // One poller at 0.2 s a bullet fires 10 times in the 2 s window. A second one left running
        // would bring about 20.
        Assert.InRange(fired, 9, 11);
        // The window starts at t0 + 2.5, the moment when before was read, so both counts cover the
        // same shots.
        Assert.Equal(before + fired, gun.BulletCount);
        Assert.True(BulletManager.Instance._GatlingBullet.IsOpenBreakDown);
    }

    [Fact]
    public void A_cancel_inside_a_burst_stops_the_gun_sound_and_lets_the_next_burst_sound()
    {
        using var s = new HeroScene();
        s.Monster(new Vector3(0, 0, 20));
        double t0 = s.Now;
        var gun = s.Hero<GatlingSoldierController>(CharacterType.GATLINGGUNNERSOLDIER, interval: 1f);
        s.RunTo(t0 + 2);
        // The flag is false while the burst has its sound running and true when the next burst may
        // start it, so the cancel has to set it back as well as stop the sound.
        Assert.False(gun.AttackAudio);
        HeroScene.Send(gun, CharacterCode.UPGRADEGATLINGGUNNER, new LevelsBought(1));
        Assert.True(gun.AttackAudio);
        Assert.False(gun.audio!.isPlaying);
        // the level drew a new pause, at most the table's upper bound
        s.RunTo(t0 + 2 + gun.interval + 0.1);
        Assert.False(gun.AttackAudio);
    }

    [Fact]
    public void The_flame_burns_for_its_interval_and_looks_again_an_interval_after_it_goes_out()
    {
        using var s = new HeroScene();
        s.Monster(new Vector3(0, 0, 10));
        double t0 = s.Now;
        var flame = s.Hero<FireSoldierController>(CharacterType.FIREBAT, interval: 2f);
        var ps = flame.FireBullet!.ParticleSys!;
        // With an interval of 2 the flame lights at 2 s, goes out at 4 s and lights again at 6 s.
        // Each check comes 0.1 s after the change it looks for.
        s.RunTo(t0 + 2 + 0.1);
        Assert.True(flame.Burning && ps.isEmitting);
        s.RunTo(t0 + 4 + 0.1);
        Assert.False(flame.Burning || ps.isEmitting);
        s.RunTo(t0 + 6 + 0.1);
        Assert.True(flame.Burning);
    }

    public static TheoryData<string> Cancels => new() { "intensify", "skill" };

    [Theory]
    [MemberData(nameof(Cancels))]
    public void A_cancel_all_puts_the_flame_out(string by)
    {
        using var s = new HeroScene();
        double t0 = s.Now;
        var flame = s.Hero<FireSoldierController>(CharacterType.FIREBAT, interval: 2f);
        var spine = s.Monster(new Vector3(0, 0, 10));
        s.RunTo(t0 + 2.1);
        Assert.True(flame.Burning);
        // the monster walks off, so whatever follows finds nothing to burn
        CharacterPool.Instance.HitPoints[spine].HP = 0;
        if (by == "intensify") HeroScene.Send(flame, CharacterCode.FIREATTACKINTENSIFY, new AttackIntensified(0.5f, 0.5f, 10f));
        else HeroScene.Send(flame, CharacterCode.FIREBATSKILLRELEASE);
        Assert.False(flame.Burning);
        Assert.False(flame.FireBullet!.ParticleSys!.isEmitting);
    }

    [Fact]
    public void All_six_heroes_on_the_six_seat_car_fire_in_a_run()
    {
        using var g = new GameScene();
        var heroes = HeroTests.SeatSixOnTheSixSeatCar(g);
        var gc = g.Controller;
        Assert.Equal(6, heroes.Length);
        var fired = new HashSet<CharacterType>();
        // The set holds each hero type once, so a count of six needs six different types and not
        // six shots.
        foreach (var h in heroes) h.Fired += (_, _, _, _) => fired.Add(h.heroType);
        var flame = heroes.OfType<FireSoldierController>().Single();
        // The condition also does the recording: the flame hero is marked by its Burning flag,
        // looked at whenever the condition is evaluated.
        g.Host.RunUntil(() =>
        {
            if (flame.Burning) fired.Add(CharacterType.FIREBAT);
            return fired.Count == 6;
        }, 60 * 120);
        Assert.Equal(6, fired.Count);
    }
}

public class FireStrikeTests
{
    /// <summary>The flame hero's skill released, and every damage number shown while the fire plane flies.</summary>
    private static List<string> Strike(HeroScene s, FireSoldierController flame)
    {
        // A text stays on show over several steps, and the set keeps it from being listed at each
        // of them.
        var seen = new HashSet<FloatingTextEntry>();
        var texts = new List<string>();
        HeroScene.Send(flame, CharacterCode.FIREBATSKILLRELEASE);
        // Looking 30 times a second catches texts that live for more than half a second, as the
        // looks checked in FloatingNumberTests do.
        for (double end = s.Now + 8; s.Now < end;)
        {
            s.Run(1.0 / 30);
            foreach (var e in FloatingText.For(s.G.Scene).Entries)
                if (seen.Add(e)) texts.Add(e.Text);
        }
        return texts;
    }

    /// <summary>
    /// Works out the expected text from the hero's state in the current run, so it must be called
    /// after a level is bought to give the new number.
    /// </summary>
    private static string SkillNumber(GameController gc) =>
        "-" + BurningSkillCtrl.Label(BurningSkillCtrl.Amount(BurningSkillCtrl.SkillTag, RunModel.Current.currentCombatTeam[CharacterType.FIREBAT], BulletManager.HeroGrowthRate()));

    [Fact]
    public void The_fire_plane_burns_the_monsters_under_it_for_the_skill_damage_and_a_skill_level_shows()
    {
        using var s = new HeroScene();
        // far from the road's own monsters; the flame itself has no one in range
        var flame = s.Hero<FireSoldierController>(CharacterType.FIREBAT, interval: 1000f);
        var under = PlaneContent.FireSkillPos with { Y = 0 };
        var hits = new List<EnemyInfo>();
        for (int i = 0; i < 8; i++)
        {
            // Eight monsters stand 45 degrees apart, at 3 and 5 units from the centre by turns, so
            // both an inner and an outer ring are tested.
            float a = i * MathF.PI / 4, r = i % 2 == 0 ? 3 : 5;
            // O is subtracted because the helper takes a position relative to the scene's origin.
            // The huge hit points keep the monsters alive through both strikes.
            var spine = RamFlameTests.Monster(s, under + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r) - HeroScene.O, hp: 1e12);
            hits.Add(CharacterPool.Instance.HitPoints[spine]);
        }

        string before = SkillNumber(s.Gc);
        var first = Strike(s, flame);
        Assert.Contains(before, first);
        Assert.All(hits, info => Assert.True(info.HP < 1e12));

        // what the upgrade panel sends for ten skill levels bought
        HeroScene.Send(flame, CharacterCode.UPGRADEFIREBATSKILL, new LevelsBought(10));
        string after = SkillNumber(s.Gc);
        Assert.NotEqual(before, after);
        var second = Strike(s, flame);
        Assert.Contains(after, second);
        // Strike starts with an empty set, so a text left over from the first strike would be
        // listed again. The 8 s run has to outlast the plane and its numbers.
        Assert.DoesNotContain(before, second);
    }
}
