/*
 * Checks that memory sweeps asked for by dying objects are gathered into one per frame, force no
 * full collection and are dropped on quitting. Sweeper makes the request from its OnDestroy; the
 * tests destroy batches of them, step the scene and read Pending and Sweeps.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class MemorySweepTests
{
    /// <summary>Asks for a sweep from its OnDestroy, as bullets, heroes and controllers do.</summary>
    private sealed class Sweeper : MonoBehaviour
    {
        protected override void OnDestroy() => Util.ClearMemory();
    }

    private static GameObject[] Sweepers(int n)
    {
        var all = new GameObject[n];
        for (int i = 0; i < n; i++) (all[i] = new GameObject("sweeper" + i)).AddComponent<Sweeper>();
        return all;
    }

    [Fact]
    public void Requests_within_a_frame_make_one_sweep_at_a_frame_boundary()
    {
        using var g = new GameScene(load: false);
        g.Scene.Step(1f / 30);
        var sweep = MemorySweep.For(g.Scene);

        // destroyed at once (a car rebuild) and through the destroy pass (spent bullets)
        foreach (var go in Sweepers(4)) EngineObject.DestroyImmediate(go);
        Assert.True(sweep.Pending);
        Assert.Equal(0, sweep.Sweeps);
        g.Scene.Step(1f / 30);
        Assert.Equal(1, sweep.Sweeps);

        // Destroy only marks the objects, and they die in the destroy pass of the next step. Their
        // requests come too late for that step's sweep, so the count rises one step later than
        // with DestroyImmediate.
        foreach (var go in Sweepers(5)) EngineObject.Destroy(go);
        g.Scene.Step(1f / 30);
        Assert.True(sweep.Pending);
        Assert.Equal(1, sweep.Sweeps);
        g.Scene.Step(1f / 30);
        Assert.Equal(2, sweep.Sweeps);
        Assert.False(sweep.Pending);

        g.Scene.Step(1f / 30);
        Assert.Equal(2, sweep.Sweeps);
    }

    [Fact]
    public void A_sweep_forces_no_collection()
    {
        using var g = new GameScene(load: false);
        g.Scene.Step(1f / 30);
        var sweep = MemorySweep.For(g.Scene);
        int gen2 = GC.CollectionCount(2);
        // Each round makes three requests and one step, so 20 sweeps are due. One forced full
        // collection per sweep would add at least 20 and break the limit of 10.
        for (int i = 0; i < 20; i++)
        {
            foreach (var go in Sweepers(3)) EngineObject.DestroyImmediate(go);
            g.Scene.Step(1f / 30);
        }
        Assert.Equal(20, sweep.Sweeps);
        // other tests of the process may collect meanwhile, but not once a sweep
        Assert.True(GC.CollectionCount(2) - gen2 < 10, $"{GC.CollectionCount(2) - gen2} full collections in 20 sweeps");
    }

    [Fact]
    public void Quitting_makes_no_collection()
    {
        using var g = new GameScene(load: false);
        g.Scene.Step(1f / 30);
        var sweep = MemorySweep.For(g.Scene);
        // These stay alive until the quit destroys them, so their requests arrive during shutdown,
        // when no further frame will serve them.
        Sweepers(20);
        g.Scene.FinishQuit();
        Assert.False(sweep.Pending);
        Assert.Equal(0, sweep.Sweeps);
    }

    [Fact]
    public void A_full_game_quits_without_a_collection()
    {
        using var g = new GameScene();
        g.Host.RunSeconds(2);
        var sweep = MemorySweep.For(g.Scene);
        // Two seconds of play may already have swept, so the quit is measured against this count
        // and not against zero.
        int before = sweep.Sweeps;
        g.Scene.FinishQuit();
        Assert.Equal(before, sweep.Sweeps);
        Assert.False(sweep.Pending);
    }
}
