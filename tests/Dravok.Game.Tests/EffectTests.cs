/*
 * Tests the particle systems and the EffectHelper that plays them. The first class builds bare
 * systems in an empty scene and steps a headless host, so the particle counts follow from rates,
 * bursts and lifetimes alone. The second works in a full GameScene, because the light of an effect
 * depends on the run's dark phase. Systems made by the Make helper are stopped and cleared, then
 * set up, and only then played.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class ParticleSystemTests
{
    /// <summary>
    /// Call this before Make, which creates its object without naming a scene and so depends on the
    /// one made here.
    /// </summary>
    private static (Scene scene, HeadlessHost host) Bare()
    {
        var scene = new Scene();
        return (scene, new HeadlessHost(scene));
    }

    private static ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var ps = new GameObject("Fx").AddComponent<ParticleSystem>();
        // A new component may already be playing; clearing it keeps particles emitted under
        // default settings out of the counts.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        setup(ps);
        ps.Play();
        return ps;
    }

    [Theory]
    [InlineData(1f, false, 10)]
    [InlineData(0.5f, false, 5)]
    [InlineData(0f, false, 0)]
    [InlineData(0f, true, 10)]
    public void Emits_at_its_rate_on_its_clock(float timeScale, bool unscaled, int expected)
    {
        var (scene, host) = Bare();
        // A lifetime of 100 s keeps all particles alive, so the live count equals the number
        // emitted. At 10 per second, one second gives 10, half speed gives 5, and a stopped clock
        // gives 0 unless unscaled time is used.
        var ps = Make(p => { p.emission.rateOverTime = 10; p.startLifetime = 100; p.useUnscaledTime = unscaled; });
        scene.Time.timeScale = timeScale;
        host.RunSeconds(1f);
        Assert.Equal(expected, ps.particleCount);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void Stopping_ends_emission_and_clearing_ends_the_particles()
    {
        var (_, host) = Bare();
        var ps = Make(p => { p.emission.rateOverTime = 30; p.startLifetime = 1; });
        host.RunSeconds(0.5f);
        int live = ps.particleCount;
        Assert.True(live > 0);

        ps.Stop();
        Assert.False(ps.isEmitting);
        host.Run(1);
        // A stopped system still counts as playing while it has living particles.
        Assert.True(ps.isPlaying);
        Assert.InRange(ps.particleCount, 1, live);
        // 1.1 s is longer than the 1 s lifetime, so even the youngest particle has gone.
        host.RunSeconds(1.1f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);

        ps.Play();
        host.RunSeconds(0.5f);
        // With clearing, the count drops at once, without a frame being run.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Lifetime_ends_particles_and_a_one_shot_stops_by_itself()
    {
        var (_, host) = Bare();
        var ps = Make(p =>
        {
            p.loop = false;
            p.duration = 0.2f;
            p.startLifetime = 0.5f;
            // With no steady rate, the count can come only from the burst of 12 at time 0.
            p.emission.rateOverTime = 0;
            p.emission.SetBursts(new ParticleBurst(0, 12));
        });
        host.Run(1);
        Assert.Equal(12, ps.particleCount);
        // 0.3 s is past the 0.2 s duration but within the 0.5 s lifetime, so emission is over
        // while all 12 still live. The next 0.25 s takes them past their lifetime.
        host.RunSeconds(0.3f);
        Assert.False(ps.isEmitting);
        Assert.Equal(12, ps.particleCount);
        host.RunSeconds(0.25f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void A_looping_burst_repeats_every_cycle_up_to_the_cap()
    {
        var (_, host) = Bare();
        var ps = Make(p =>
        {
            p.duration = 1;
            p.startLifetime = 100;
            // Bursts fall at 0, 1 and 2 s. The checks at 0.5, 1.5 and 2.5 s see 10, 20 and then
            // 25, because the cap leaves room for only 5 of the third burst.
            p.maxParticles = 25;
            p.emission.rateOverTime = 0;
            p.emission.SetBursts(new ParticleBurst(0, 10));
        });
        host.RunSeconds(0.5f);
        Assert.Equal(10, ps.particleCount);
        host.RunSeconds(1f);
        Assert.Equal(20, ps.particleCount);
        host.RunSeconds(1f);
        Assert.Equal(25, ps.particleCount);
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.Local, true)]
    [InlineData(ParticleSystemSimulationSpace.World, false)]
    public void Local_particles_follow_their_object_and_world_ones_stay(ParticleSystemSimulationSpace space, bool follows)
    {
        var (_, host) = Bare();
        // Without start speed or steady emission there is a single particle at rest, so a change
        // in its place comes from moving the object.
        var ps = Make(p => { p.simulationSpace = space; p.startSpeed = 0; p.emission.rateOverTime = 0; p.startLifetime = 10; });
        ps.Emit(1);
        host.Run(1);
        ps.transform.position = new Vector3(0, 0, 20);
        host.Run(1);
        var at = ps.GetParticleWorldPosition(0);
        Assert.Equal(follows ? 20f : 0f, at.Z, 3);
        // Stored positions are in simulation space, and the matrix must lead to the same world
        // point in both modes.
        Assert.Equal(at, Vector3.Transform(ps.Particles[0].position, ps.SimulationToWorld));
    }

    [Fact]
    public void Colour_and_size_change_over_the_lifetime()
    {
        var (_, host) = Bare();
        var ps = Make(p =>
        {
            p.emission.rateOverTime = 0;
            p.startLifetime = 1;
            p.startColor = Color.Hex("#FF7A1A");
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = Color.Hex("#FFD23F");
            p.sizeOverLifetime.enabled = true;
            // The scale runs from 1 to 0 over the lifetime, so a start size of 2 is about 1 half
            // way through.
            p.sizeOverLifetime.endScale = 0;
            p.startSize = 2;
        });
        ps.Emit(1);
        host.RunSeconds(0.5f);
        var p0 = ps.Particles[0];
        // Green blends from 7A (about 0.48) to D2 (about 0.82), which gives about 0.65 at half
        // life. Multiplying the two colours would give about 0.39 and fail.
        Assert.InRange(p0.color.g, 0.6f, 0.7f);
        Assert.InRange(p0.size, 0.9f, 1.1f);
    }

    [Fact]
    public void Deactivating_clears_and_a_destroyed_system_leaves_the_simulation()
    {
        var (scene, host) = Bare();
        var ps = Make(p => p.emission.rateOverTime = 30);
        host.RunSeconds(0.5f);
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        var sim = scene.GetSystem<ParticleSimulation>()!;
        // An inactive system stays registered; it leaves the list only after its object is
        // destroyed.
        Assert.Contains(ps, sim.Systems);
        EngineObject.Destroy(ps.gameObject);
        host.Run(2);
        Assert.DoesNotContain(ps, sim.Systems);
    }

    [Fact]
    public void A_frame_of_simulation_allocates_nothing()
    {
        var (scene, host) = Bare();
        for (int i = 0; i < 20; i++) Make(p => { p.emission.rateOverTime = 200; p.startLifetime = 0.5f; p.gravityModifier = 1; });
        // One second is twice the lifetime, so births and deaths balance before measuring, at
        // about 100 particles per system.
        host.RunSeconds(1f);
        var sim = scene.GetSystem<ParticleSimulation>()!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Step is called directly, so that the rest of a host frame adds nothing to this thread's
        // allocation count.
        for (int i = 0; i < 60; i++) sim.Step(scene, FrameStage.BeforeDestroy, 1f / 30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class EffectHelperTests
{
    private static (EffectHelper eh, ParticleSystem own, ParticleSystem? light) Effect(bool withLight)
    {
        var go = new GameObject("hitglow");
        var own = go.AddComponent<ParticleSystem>();
        // Keeps the system quiet until the helper starts it, so the tests see only what the helper
        // does.
        own.playOnAwake = false;
        own.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        ParticleSystem? light = null;
        if (withLight)
        {
            var child = new GameObject("Light");
            child.transform.SetParent(go.transform, false);
            light = child.AddComponent<ParticleSystem>();
        }
        var eh = go.AddComponent<EffectHelper>();
        eh.ContainLight = light;
        return (eh, own, light);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Playing_sets_the_light_of_the_light_carrier_by_the_dark_phase(bool withLight, bool dark)
    {
        using var g = new GameScene();
        RunModel.Current.isDaTime = dark;
        var (eh, own, light) = Effect(withLight);
        eh.PlayingTheEffects();
        Assert.True(own.isPlaying);
        // The light belongs to the ContainLight system when there is one, and otherwise to the
        // effect's own system.
        Assert.Equal(dark, (light ?? own).lights.enabled);
        if (light != null) Assert.False(own.lights.enabled);

        // decided at the start: a later change of phase does not reach a playing effect
        RunModel.Current.isDaTime = !dark;
        g.Host.Run(3);
        Assert.Equal(dark, (light ?? own).lights.enabled);
    }

    [Fact]
    public void Only_the_stop_call_frees_the_effect()
    {
        using var g = new GameScene();
        var (eh, own, _) = Effect(false);
        own.loop = false;
        own.duration = 0.1f;
        own.startLifetime = 0.1f;
        // Marks the effect as in use, so a change to true can be seen.
        eh.isRecycle = false;
        eh.PlayingTheEffects();
        // 0.5 s is well over the 0.1 s of emission plus 0.1 s of life, so the particles have ended
        // by themselves.
        g.Host.RunSeconds(0.5f);
        Assert.False(own.isPlaying);
        Assert.False(eh.isRecycle);

        eh.PlayingTheEffects();
        eh.StopPlayingTheEffets();
        Assert.False(own.isEmitting);
        Assert.True(eh.isRecycle);
        Assert.Same(own, eh.ParticleSys);
    }

    [Fact]
    public void The_container_takes_its_five_parents_by_name()
    {
        using var g = new GameScene();
        var root = new GameObject("EffectContainer");
        Transform Child(string name)
        {
            var c = new GameObject(name).transform;
            c.SetParent(root.transform, false);
            return c;
        }
        var spark = Child("sparkParent");
        var blood = Child("hitbloodParent");
        // A stranger among the wanted children: taking them by index would shift the three that
        // follow.
        Child("other");
        var glow = Child("hitGlowParent");
        var rocket = Child("rocketParent");
        var broken = Child("brokenParent");
        // Added after the children exist, because the static fields are checked right away,
        // without running a frame.
        root.AddComponent<EffectContainerPos>();

        Assert.Equal(new[] { spark, blood, glow, rocket, broken },
            new[] { EffectContainerPos.sparkParent, EffectContainerPos.hitbloodParent, EffectContainerPos.hitGlowParent, EffectContainerPos.rocketParent, EffectContainerPos.brokenParent });
    }
}
