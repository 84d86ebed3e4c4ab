using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>A new player's game from the start, on a real data folder, as far as the first boss fight and back.</summary>
public sealed class GameLoopTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravok-loop-" + Guid.NewGuid().ToString("N"));

    public GameLoopTests()
    {
        Directory.CreateDirectory(_dir);
        GameController.SaveFile = new NrbfSaveFile();
    }

    public void Dispose()
    {
        GameController.SaveFile = null;
        Time.timeScale = 1f;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // the data's balance brings the first fight at about three minutes; ten are allowed
    private const int TenMinutes = 30 * 600;

    private static readonly string[] FightStart =
    {
        "MakerMonster.CLEAR", "Game.CHNAGESTATE", "UI.BOSSNOTICE", "Envirment.ACCELERATED",
        "Character.SHOWACCELERATINGEFFECTS", "MakerMonster.PREPAREATTACKBOSS",
    };

    [Fact]
    public void A_new_player_fills_the_task_wins_the_first_boss_fight_and_the_next_start_is_at_task_two()
    {
        double goldAtEnd;
        var prefs = new MemoryPreferences();
        using (var g = new GameScene(load: false, dataDir: _dir))
        {
            PlayerPrefs.Store = prefs;
            g.Load();
            var gc = g.Controller;
            Assert.True(gc.IsGreenHand);
            var tap = BusTap.On(
                MakerMonsterCode.CLEAR, GameCode.CHNAGESTATE, UICode.BOSSNOTICE, EnvirmentCode.ACCELERATED,
                CharacterCode.SHOWACCELERATINGEFFECTS, MakerMonsterCode.PREPAREATTACKBOSS, TimeCode.OPENTIMER,
                UICode.UPDATEBOSSINFO, EnvirmentCode.SHOWTASKREWARD, GameCode.AFTERATTACKTHEBOSS, EnvirmentCode.PLAYERCLEAR,
                MakerMonsterCode.NORMALFIGHT);
            var hud = GameUIController.Instance;

            // kills fill the task until the fight starts by itself
            Assert.True(g.Host.RunUntil(() => tap.Count("MakerMonster.PREPAREATTACKBOSS") > 0, TenMinutes), "the boss fight never came");
            Assert.True(hud._currentCurreny >= 3000, $"the fight came at {hud._currentCurreny} of 3000");
            int start = tap.Heard.LastIndexOf("MakerMonster.CLEAR");
            Assert.Equal(FightStart, tap.Heard.Skip(start).Take(FightStart.Length));
            Assert.Equal(GameStatus.BOSS, tap.ItemsOf("Game.CHNAGESTATE", start)[0]);

            // the heroes beat the army on the countdown
            Assert.True(g.Host.RunUntil(() => tap.Count("Game.AFTERATTACKTHEBOSS") > 0, 30 * 120), "the fight never ended");
            Assert.Equal(1, tap.Count("Time.OPENTIMER"));
            Assert.Equal(true, tap.ItemsOf("Game.AFTERATTACKTHEBOSS")[0]);
            double reward = (double)tap.ItemsOf("Envirment.SHOWTASKREWARD")[0];
            Assert.True(reward > 0);
            Assert.Equal(2, hud.currentTask);
            Assert.Equal(3600, hud._currentRequirePower);
            Assert.Equal(0, MonsterMakerCtrl.Instance.AliveCount());

            var car = EnvMoveCtrl.Instance.player;
            Assert.True(g.Host.RunUntil(() => tap.Count("Envirment.PLAYERCLEAR") > 0, 30 * 3));
            Assert.False(car);
            Assert.NotNull(EnvMoveCtrl.Instance.player);
            Assert.Equal(1, tap.Count("MakerMonster.NORMALFIGHT"));
            Assert.Equal(1f, Time.timeScale);
            Assert.True(g.Host.RunUntil(() => MonsterMakerCtrl.Instance.AliveCount() > 0, 30 * 30), "the road did not fight on");
            goldAtEnd = hud.CurrenyTotal;
        }

        using var again = new GameScene(load: false, dataDir: _dir);
        PlayerPrefs.Store = prefs;
        again.Load();
        Assert.True(again.Host.RunUntil(() => EnvMoveCtrl.Instance.isLoadFinish, 600));
        Assert.Equal(2, GameUIController.Instance.currentTask);
        Assert.Equal(3600, GameUIController.Instance._currentRequirePower);
        Assert.True(GameUIController.Instance.CurrenyTotal >= goldAtEnd, $"{GameUIController.Instance.CurrenyTotal} < {goldAtEnd}");
    }
}
