/*
 * Plays a fresh scene from a fixed seed, one frame at a time, and checks that the opening hero
 * earns enough of the kills itself. The test puts its seeded source into the global Random.Source
 * before the scene is built and restores the old one in the finally block. After each frame it
 * compares every pooled monster's health with the previous frame and credits a death to the bullet
 * type in _currentBulletType.
 */
using Dravok.Engine;
using Random = Dravok.Engine.Random;

namespace Dravok.Game.Tests;

public class BalanceTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void In_a_new_player_s_first_minute_the_first_hero_kills_monsters_itself(int seed)
    {
        var previous = Random.Source;
        Random.Source = new SeededRandomSource(seed);
        try
        {
            using var g = new GameScene();
            var kills = new Dictionary<BulletsType, int>();
            // Keyed by the monster object, so one that returns with health above zero counts as
            // alive again and can be credited with another death.
            var alive = new Dictionary<FSMBase, bool>();
            // a minute of play after the loading screen
            for (int frame = 0; frame < 62 * 30; frame++)
            {
                g.Host.Run(1);
                foreach (var fsm in CharacterPool.Instance.Monsters.Values)
                {
                    var info = fsm.Status;
                    if (info == null) continue;
                    bool now = info.HP > 0;
                    // a kill is the step from alive to dead
                    if (alive.GetValueOrDefault(fsm) && !now) kills[info._currentBulletType] = kills.GetValueOrDefault(info._currentBulletType) + 1;
                    alive[fsm] = now;
                }
            }
            Assert.Equal(new[] { CharacterType.SHOTGUNSOLDIER }, RunModel.Current.CurrentBattleGroup.Take(1));
            Assert.True(kills.GetValueOrDefault(BulletsType.Pellet) >= 3,
                "kills in the first minute: " + string.Join(", ", kills.Select(k => $"{k.Key} {k.Value}")));
        }
        finally
        {
            Random.Source = previous;
        }
    }
}
