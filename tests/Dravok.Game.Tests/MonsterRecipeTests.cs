using Dravok.Engine;
using static Dravok.Game.Content.MonsterContent;
using Random = Dravok.Engine.Random;

namespace Dravok.Game.Tests;

/// <summary>
/// A monster kind the game does not ship, added the way docs/adding.md says: one row, with its own health
/// and gold ratios, taken at run time before the scene is built. Nothing else in the game knows it.
/// </summary>
public class MonsterRecipeTests
{
    // ratios no shipped kind has, so the health and the gold it comes with can only be its own
    private static readonly Look Row = Kind("SA_Dravok_Recipe", "#2E8B57", "#1F4F33", new[]
    {
        P(Limb.Head, PrimitiveShape.Cube, "#FFD700", 0, 1.4f, 0, 0.2f, 0.2f, 0.2f),
    }, health: 2.5, gold: 0.35);

    [Fact]
    public void A_kind_of_one_row_spawns_on_the_road_with_its_own_health_and_gold_and_pays_that_gold_when_shot()
    {
        MonsterKinds.Add(Row);
        // a tough kind may walk past the car or be cleared by a boss fight before the guns kill it: the dice are
        // fixed so the road plays the same however the suite runs
        var dice = Random.Source;
        Random.Source = new SeededRandomSource(7);
        try
        {
            using var g = new GameScene(new SceneOptions { Wait = Until.Running });
            Assert.NotNull(Resources.Load<Template>(Folder + Row.Name));
            Assert.NotNull(Resources.Load<Template>(DeadBodyFolder + Row.Name + AppConst.Die));
            var maker = MonsterMakerCtrl.Instance;
            // last in the spawner's order, and made in advance by the pool like every kind
            Assert.Equal(Row.Name, maker.MonsterNameList[^1]);
            Assert.Contains(Row.Name, CharacterPool.Instance.heroName);
            var paid = SpawnerScene.Listen(UICode.UPDATECURRENCY);

            // the road's own spawns: each of the kind is looked at on the frame it comes; one may walk past the car
            // or be cleared rather than shot, so the road plays on until the gold of one of them is paid
            var seen = new Dictionary<(FSMBase, int), (double hp, double gold, double currentHp, double currentGold)>();
            bool ok = g.Host.RunUntil(() =>
            {
                foreach (var m in CharacterPool.Instance.Monsters.Values)
                    if (m && !m.isRecycle && m.gameObject.name == Row.Name)
                        seen.TryAdd((m, m.Life), (m.Status!.HP, m.RewardScore, maker._currentHp, maker._currentValue));
                return seen.Values.Any(s => paid.Got.Any(p => p.msg is CurrencyChanged c && c.Gold == s.gold));
            }, 6000);
            if (!ok) Assert.Fail($" PROBE seen={seen.Count} golds=[{string.Join(",", seen.Values.Select(v => v.gold).Distinct())}] paid=[{string.Join(",", paid.Got.Select(p => p.msg is CurrencyChanged c ? c.Gold : -1).Distinct())}] state={RunModel.Current.State} kinds=[{string.Join(",", CharacterPool.Instance.Monsters.Values.Where(m => m && !m.isRecycle).Select(m => m.gameObject.name + ":" + m.GetComponent<EnemyInfo>()?.HP).Distinct())}]");
            Assert.All(seen.Keys, k => Assert.False(k.Item1.m_isBoss));
            Assert.All(seen.Values, s => Assert.Equal((s.currentHp * 2.5, s.currentGold * 0.35), (s.hp, s.gold)));
        }
        finally
        {
            Random.Source = dice;
            MonsterKinds.Remove(Row.Name);
        }
        Assert.Null(MonsterKinds.Of(Row.Name));
        Assert.Null(Resources.Load<Template>(Folder + Row.Name));
    }
}
