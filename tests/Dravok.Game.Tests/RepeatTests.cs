using Dravok.Engine;
using Random = Dravok.Engine.Random;

namespace Dravok.Game.Tests;

public class RepeatTests
{
    /// <summary>
    /// Where every monster's figure and every particle is after some seconds of a new player's road, under a
    /// seed: what the draws decide, and what the hits that follow from it decide.
    /// </summary>
    private static List<string> Road(int seed)
    {
        var previous = Random.Source;
        Random.Source = new SeededRandomSource(seed);
        try
        {
            using var g = new GameScene();
            g.Host.RunSeconds(12);
            var seen = new List<string>();
            foreach (var fsm in CharacterPool.Instance.Monsters.Values)
                if (fsm.transform.Find("Figure") is { } figure) seen.Add($"{fsm.name} {figure.position}");
            foreach (var ps in g.Scene.GetSystem<ParticleSimulation>()!.Systems)
                for (int i = 0; i < ps.particleCount; i++) seen.Add($"{ps.name} {ps.GetParticleWorldPosition(i)}");
            return seen;
        }
        finally
        {
            Random.Source = previous;
        }
    }

    [Fact]
    public void Under_a_fixed_seed_the_road_plays_the_same_whatever_other_scenes_made_before_it()
    {
        var first = Road(21);
        // the scenes of other tests, before this one on its thread or beside it, make objects of their own
        using (var other = new GameScene()) other.Host.RunSeconds(1);
        var again = Road(21);

        // the road has monsters walking and particles flying by then
        Assert.Contains(first, s => s.StartsWith("SA_", StringComparison.Ordinal));
        Assert.Contains(first, s => s.StartsWith("dravokblood", StringComparison.Ordinal));
        Assert.Equal(first, again);
    }
}
