/*
 * Fires particles from a seeded jet at spheres and counts the OnParticleCollision calls they
 * receive. Jet builds the emitter at the origin, Target puts a listening sphere on its +Z axis,
 * and Run steps the scene for a span of time. Expected counts are mostly emission rate times
 * duration, 20 with the defaults, since a particle ends at the first collider it meets.
 * ParticleTarget also writes to the shared Journal, whereas HitCount keeps to its own counter and
 * so suits the test that steps scenes on several threads.
 */
using System.Numerics;

namespace Dravok.Engine.Tests;

/// <summary>Notes "hit self<-other:tag" for every particle collision it hears; may destroy its object on the first.</summary>
public sealed class ParticleTarget : MonoBehaviour
{
    public bool dieOnHit;
    /// <summary>
    /// Destroyed from inside the callback, with no delay. Pointing it at the emitter ends the
    /// system while it is still reporting its hits.
    /// </summary>
    public GameObject? endAtOnce;
    public int hits;

    protected override void OnParticleCollision(GameObject other)
    {
        hits++;
        Journal.Add($"hit {name}<-{other.name}:{other.tag}");
        // Destroy only dooms the object, which is still there when the callback returns, so
        // further particles of the same step may yet meet it.
        if (dieOnHit) Destroy(gameObject);
        if (endAtOnce != null) DestroyImmediate(endAtOnce);
    }
}

/// <summary>Counts the particles that touch it, and notes nothing shared.</summary>
public sealed class HitCount : MonoBehaviour
{
    public int hits;
    protected override void OnParticleCollision(GameObject other) => hits++;
}

public sealed class ParticleCollisionTests : SceneTest
{
    // any layer the engine gives no meaning of its own
    private const int Character = 9;

    /// <summary>A straight jet along +Z: no spread, fixed speed and life, seeded so runs repeat.</summary>
    private static ParticleSystem Jet(float speed = 10f, float life = 1f, float rate = 20f, float duration = 1f, int mask = ~0)
    {
        var go = Shapes.Obj("flame", Vector3.Zero);
        go.tag = "NormalAttack";
        var ps = go.AddComponent<ParticleSystem>();
        // Clears whatever the system began when it was added, so that the run starts at Play with
        // the settings below.
        ps.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.shape.enabled = false;
        ps.startSpeed = speed;
        ps.startLifetime = life;
        ps.emission.rateOverTime = rate;
        ps.duration = duration;
        ps.loop = false;
        ps.randomSeed = 7;
        ps.collision.enabled = true;
        ps.collision.collidesWith = mask;
        // Adds to a particle's reach: one whose centre ends at 10 touches things up to 10.05.
        ps.collision.radius = 0.05f;
        ps.Play(false);
        return ps;
    }

    private static ParticleTarget Target(string name, float z, float r = 0.5f, int? layer = null)
    {
        var c = Shapes.Sphere(name, new Vector3(0, 0, z), r, layer ?? Character);
        return c.gameObject.AddComponent<ParticleTarget>();
    }

    private void Run(float dt, float seconds)
    {
        // Rounded, since a quotient such as 3 / (1/30) may come out just under 90 and a plain cast
        // would lose a step.
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) Scene.Step(dt);
    }

    [Fact]
    public void Each_particle_reports_the_collider_once_with_the_emitter_and_its_tag_and_dies_there()
    {
        var ps = Jet(speed: 10, life: 1);
        // a deep target: a particle that lived on inside it would report it frame after frame
        var monster = Target("monster", 5, r: 2f);
        // 90 frames are three seconds: one of emission, one for the last particle's life and one
        // to spare. The near face lies at 5 - 2 = 3, so the 3.1 below leaves a little slack.
        for (int i = 0; i < 90; i++)
        {
            Scene.Step(1 / 30f);
            // no particle goes on beyond the near face of the target
            for (int k = 0; k < ps.particleCount; k++) Assert.True(ps.GetParticleWorldPosition(k).Z < 3.1f);
        }
        Assert.Equal(0, ps.particleCount);
        Assert.Equal(20, monster.hits);
        Assert.All(Journal.Lines, l => Assert.Equal("hit monster<-flame:NormalAttack", l));
    }

    [Fact]
    public void Only_colliders_on_the_mask_are_touched_and_the_nearest_one_on_the_path_takes_the_hit()
    {
        Jet(mask: 1 << Character);
        var wall = Target("wall", 2, layer: 0);
        var near = Target("near", 5);
        var far = Target("far", 8);
        // On the mask and nearer than "near", so its zero hits, with 20 on the sphere behind it,
        // show that a trigger neither hears particles nor stops them.
        var solidTrigger = Shapes.Sphere("trigger", new Vector3(0, 0, 4), 0.5f, Character, trigger: true).gameObject.AddComponent<ParticleTarget>();
        Run(1 / 30f, 3);
        Assert.Equal(0, wall.hits);
        Assert.Equal(0, solidTrigger.hits);
        Assert.Equal(20, near.hits);
        Assert.Equal(0, far.hits);
    }

    public static TheoryData<float> FrameSteps => new() { 1 / 30f, 1 / 60f, 1 / 24f };

    [Theory]
    [MemberData(nameof(FrameSteps))]
    public void The_hits_do_not_follow_the_frame_rate(float dt)
    {
        // fast particles and a thin target: a test at frame ends alone would step over it at 30 fps
        Jet(speed: 40, life: 0.25f, rate: 30);
        // At 30 fps a particle covers 40 / 30 = 1.33 per frame, while this sphere is only 0.4
        // across.
        var thin = Target("thin", 6, r: 0.2f);
        // just inside the reach of a particle's whole life (40 × 0.25 = 10)
        var edge = Target("edge", 10.4f, r: 0.2f);
        Run(dt, 2);
        Assert.Equal(30, thin.hits);
        // The near face is at 10.4 - 0.2 = 10.2, and a particle reaches 10 plus its radius of
        // 0.05, so none touches it.
        Assert.Equal(0, edge.hits);
    }

    [Fact]
    public void Reach_ends_with_the_particle_life_at_any_frame_rate()
    {
        foreach (var dt in new[] { 1 / 30f, 1 / 60f })
        {
            Journal.Clear();
            var ps = Jet(speed: 40, life: 0.25f, rate: 30);
            ps.collision.collidesWith = 1 << Character;
            // The near face is at 9.65, within the reach of 10. At 30 fps a life of 0.25 s is 7.5
            // frames; seven full ones cover only 9.33, so the last, partial move has to be tested
            // as well.
            var edge = Target("edge", 9.8f, r: 0.15f);
            Run(dt, 2);
            Assert.Equal(30, edge.hits);
            // Removed at once, so the pass at the next frame rate does not meet this pass's jet or
            // target.
            EngineObject.DestroyImmediate(ps.gameObject);
            EngineObject.DestroyImmediate(edge.gameObject);
        }
    }

    [Fact]
    public void The_body_holding_the_emitter_is_not_hit()
    {
        var hero = Target("hero", 0, r: 1f);
        var ps = Jet();
        // The jet now starts at the centre of the hero's own sphere, which the mask includes;
        // being held by that object is what spares it.
        ps.transform.SetParent(hero.transform, false);
        var monster = Target("monster", 5);
        Run(1 / 30f, 3);
        Assert.Equal(0, hero.hits);
        Assert.Equal(20, monster.hits);
    }

    [Fact]
    public void A_target_doomed_by_its_first_hit_hears_nothing_more_and_later_particles_pass_through()
    {
        var ps = Jet(speed: 10, life: 1, rate: 0);
        var monster = Target("monster", 5);
        monster.dieOnHit = true;
        var behind = Target("behind", 8);
        // With a rate of 0 these six are the only particles. They leave together, the first is
        // spent on the monster, and the other five go on to the sphere behind.
        ps.Emit(6);
        Run(1 / 30f, 2);
        Assert.Equal(1, monster.hits);
        Assert.False(monster.IsAlive);
        Assert.Equal(5, behind.hits);
    }

    [Fact]
    public void Without_collision_or_with_a_doomed_emitter_nothing_is_reported()
    {
        var ps = Jet(speed: 10, life: 1);
        ps.collision.enabled = false;
        var monster = Target("monster", 5);
        // 0.7 s at speed 10 carries the first particles to 7, past the monster at 5, so zero hits
        // do not just mean that nothing got there.
        Run(1 / 30f, 0.7f);
        Assert.Equal(0, monster.hits);

        ps.collision.enabled = true;
        ps.Emit(3);
        EngineObject.Destroy(ps.gameObject);
        Run(1 / 30f, 1);
        Assert.Equal(0, monster.hits);

        // a world-space emitter ended at once by the first report it makes
        var other = Jet(rate: 30);
        other.simulationSpace = ParticleSystemSimulationSpace.World;
        other.loop = true;
        // The first report destroys the emitter in the midst of its own collision pass. The count
        // must stay at 1, and no error may be logged.
        monster.endAtOnce = other.gameObject;
        Run(1 / 30f, 1);
        Assert.Equal(1, monster.hits);
        Assert.False(other.IsAlive);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Scenes_stepping_on_several_threads_at_once_each_hear_only_their_own_hits()
    {
        // a thick jet through a row of targets, a few hundred frames long
        static int Play()
        {
            // Made first, because Jet and Shapes take no scene and what they build has to land in
            // this one.
            var scene = new Scene();
            var jet = Jet(rate: 300, duration: 5);
            jet.loop = true;
            var targets = Enumerable.Range(0, 6)
                .Select(i => Shapes.Sphere("target" + i, new Vector3(0, 0, 2 + i), 0.3f, Character).gameObject.AddComponent<HitCount>())
                .ToArray();
            for (int f = 0; f < 300; f++) scene.Step(1 / 30f);
            return targets.Sum(t => t.hits);
        }

        int alone = Play();
        // Each thread writes only its own slot and the slots are read after Join, so no lock is
        // needed.
        var hits = new int[4];
        var failures = new Exception?[hits.Length];
        var threads = Enumerable.Range(0, hits.Length).Select(i => new Thread(() =>
        {
            // An exception that escaped a thread would end the whole test process, so it is kept
            // for the assertion.
            try { hits[i] = Play(); }
            catch (Exception ex) { failures[i] = ex; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.All(failures, Assert.Null);
        Assert.True(alone > 0);
        Assert.All(hits, h => Assert.Equal(alone, h));
    }
}
