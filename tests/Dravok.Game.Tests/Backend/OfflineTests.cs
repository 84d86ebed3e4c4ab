/*
 * Sends one army's spawn and its five deaths through the spawner scene without a network, to show
 * that the task count and the TaskProgress event then come from the game alone.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests.Backend;

/// <summary>Offline is a run without a backend: what it counts, it counts by itself.</summary>
public class OfflineTests
{
    [Fact]
    public void Offline_a_beaten_army_still_counts_toward_the_system_reset()
    {
        using var s = new SpawnerScene();
        Assert.False(Util.NetAvailable);
        float before = RunModel.Current.TaskNumber;
        int progress = 0;
        EventCenter.AddListener(EventDefine.TaskProgress, () => progress++);

        s.Rng.Script(6, 12, 6);
        SpawnerScene.Send(MakerMonsterCode.PREPAREATTACKBOSS);
        for (int death = 1; death <= 5; death++) SpawnerScene.Send(MakerMonsterCode.ENEMYDIE, new EnemyDied(new Vector3(death, 0, 30)));
        s.G.Host.RunSeconds(0.5f);

        // The five deaths together raise the count by 1, not by 5, and raise one event.
        Assert.Equal(before + 1, RunModel.Current.TaskNumber);
        Assert.Equal(1, progress);
        Assert.Equal(0, Log.Count("Backend: setTaskCountData"));
    }
}
