/*
 * Plays the game headless from loading through the first boss fight, once won and once lost, and
 * checks the bus messages, the task number and the progress kept. The winning path runs on fixed
 * random draws, then opens a second scene on the same folder and preferences to see task two
 * restored. The losing path stops the heroes' fire so that the countdown decides, then starts the
 * fight again from the HUD button. A BusTap has to be listening before the messages a test waits
 * for, since the waits look at what it has heard. Wait limits are in frames, 30 to a second.
 */
using Dravok.Engine;
using Random = Dravok.Engine.Random;

namespace Dravok.Game.Tests;

/// <summary>A new player's game from the start, on a real data folder, as far as the first boss fight and back.</summary>
public sealed class GameLoopTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases, nor the two seeds, share a
    /// save.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravok-loop-" + Guid.NewGuid().ToString("N"));

    public GameLoopTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // A GameScene keeps a folder it was given, so it is deleted here; an IOException, such as
        // a file still in use, must not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // the data's balance brings the first fight at about three minutes; ten are allowed
    private const int TenMinutes = 30 * 600;

    /// <summary>
    /// The order the bus must carry at the start of a fight. It is compared as an unbroken run, so
    /// another tapped message in between fails the test.
    /// </summary>
    private static readonly string[] FightStart =
    {
        "MakerMonster.CLEAR", "Game.CHNAGESTATE", "UI.BOSSNOTICE", "Envirment.ACCELERATED",
        "Character.SHOWACCELERATINGEFFECTS", "MakerMonster.PREPAREATTACKBOSS",
    };

    [Theory]
    [InlineData(7)]
    [InlineData(21)]
    public void A_new_player_fills_the_task_wins_the_first_boss_fight_and_the_next_start_is_at_task_two(int seed)
    {
        // one seat and a countdown: a first fight can be lost, so the draws are fixed
        var previous = Random.Source;
        // Set before the scene is built, so the draws made while loading are fixed too; the
        // finally block restores the source even after a failure.
        Random.Source = new SeededRandomSource(seed);
        try
        {
            NewPlayerThroughTheFirstFight();
        }
        finally
        {
            Random.Source = previous;
        }
    }

    private void NewPlayerThroughTheFirstFight()
    {
        double goldAtEnd;
        // These preferences live in memory and not in the folder, so the second scene must be
        // given the same object to read them.
        var prefs = new MemoryPreferences();
        using (var g = new GameScene(new SceneOptions { DataDir = _dir, Preferences = prefs }))
        {
            var gc = g.Controller;
            Assert.True(RunModel.Current.IsGreenHand);
            var tap = BusTap.On(
                MakerMonsterCode.CLEAR, GameCode.CHNAGESTATE, UICode.BOSSNOTICE, EnvirmentCode.ACCELERATED,
                CharacterCode.SHOWACCELERATINGEFFECTS, MakerMonsterCode.PREPAREATTACKBOSS, TimeCode.OPENTIMER,
                UICode.UPDATEBOSSINFO, EnvirmentCode.SHOWTASKREWARD, GameCode.AFTERATTACKTHEBOSS, EnvirmentCode.PLAYERCLEAR,
                MakerMonsterCode.NORMALFIGHT);
            var hud = GameUIController.Instance;

            // kills fill the task until the fight starts by itself
            g.Host.WaitFor(() => tap.Count("MakerMonster.PREPAREATTACKBOSS") > 0, TenMinutes, "the boss fight never came");
            Assert.True(RunModel.Current.TaskGold >= 3000, $"the fight came at {RunModel.Current.TaskGold} of 3000");
            // An earlier CLEAR may have been heard, so the sequence is read from the last one; the
            // wait ended on PREPAREATTACKBOSS, its sixth and final message.
            int start = tap.Heard.LastIndexOf("MakerMonster.CLEAR");
            Assert.Equal(FightStart, tap.Heard.Skip(start).Take(FightStart.Length));
            Assert.Equal(StateChanged.Boss, tap.ItemsOf("Game.CHNAGESTATE", start));

            // the heroes beat the army on the countdown
            g.Host.WaitFor(() => tap.Count("Game.AFTERATTACKTHEBOSS") > 0, 30 * 120, "the fight never ended");
            Assert.Equal(1, tap.Count("Time.OPENTIMER"));
            Assert.Equal(BossFightOver.Of(true), tap.ItemsOf("Game.AFTERATTACKTHEBOSS"));
            double reward = Assert.IsType<TaskRewardShown>(tap.ItemsOf("Envirment.SHOWTASKREWARD")).Amount;
            Assert.True(reward > 0);
            Assert.Equal(2, RunModel.Current.Task);
            Assert.Equal(3600, RunModel.Current.Requirement);
            Assert.Equal(0, MonsterMakerCtrl.Instance.AliveCount());

            // Held from before the clearing: afterwards the old car must test false, as a
            // destroyed object does, while the player field already holds a new one.
            var car = EnvMoveCtrl.Instance.player;
            g.Host.WaitFor(() => tap.Count("Envirment.PLAYERCLEAR") > 0, 30 * 3);
            Assert.False(car);
            Assert.NotNull(EnvMoveCtrl.Instance.player);
            Assert.Equal(1, tap.Count("MakerMonster.NORMALFIGHT"));
            Assert.Equal(1f, Time.timeScale);
            g.Host.WaitFor(() => MonsterMakerCtrl.Instance.AliveCount() > 0, 30 * 30, "the road did not fight on");
            // Read just before the scene is disposed, which quits the game; the next start may
            // hold more gold than this but not less.
            goldAtEnd = RunModel.Current.Gold;
        }

        using var again = new GameScene(new SceneOptions { DataDir = _dir, Preferences = prefs, Wait = Until.Loaded });
        Assert.Equal(2, RunModel.Current.Task);
        Assert.Equal(3600, RunModel.Current.Requirement);
        Assert.True(RunModel.Current.Gold >= goldAtEnd, $"{RunModel.Current.Gold} < {goldAtEnd}");
    }

    [Fact]
    public void A_fight_the_heroes_cannot_win_is_lost_at_thirty_seconds_and_the_boss_button_starts_it_again()
    {
        using var g = new GameScene(new SceneOptions { DataDir = _dir, Done = SceneOptions.PastUpgrade.Append("LimitTimeBoss").ToArray(), Wait = Until.Loaded });
        var hud = GameUIController.Instance;
        var tap = BusTap.On(TimeCode.OPENTIMER, GameCode.AFTERATTACKTHEBOSS, MakerMonsterCode.PREPAREATTACKBOSS, UICode.HIDENOTICE);

        // the heroes hold their fire from their next shot on
        foreach (var record in RunModel.Current.currentCombatTeam.Values) record["IsStartShoot"] = 0;
        g.Host.RunSeconds(3);
        // Brings in the whole 3000 the first task needs at once instead of through kills. The
        // fight must start within this dispatch, because no frame runs before the check.
        MsgCenter.Instance.Dispatch(UICode.UPDATECURRENCY, new CurrencyChanged(3000.0));
        Assert.Equal(1, tap.Count("MakerMonster.PREPAREATTACKBOSS"));
        g.Host.WaitFor(() => tap.Count("Time.OPENTIMER") > 0, 30 * 60, "the leader never came near");
        float opened = Time.time;

        g.Host.WaitFor(() => tap.Count("Game.AFTERATTACKTHEBOSS") > 0, 30 * 40, "the countdown never ran out");
        // A frame lasts about 0.033 seconds, so the range allows roughly three frames early and
        // six late around thirty seconds.
        Assert.InRange(Time.time - opened, 29.9f, 30.2f);
        Assert.Equal(BossFightOver.Of(false), tap.ItemsOf("Game.AFTERATTACKTHEBOSS"));
        var result = Under(hud.transform, "BossNoticeInfo");
        Assert.True(result.gameObject.activeSelf);
        Assert.StartsWith("bossLost", result.GetComponent<Image>()!.sprite!.name, StringComparison.Ordinal);
        // A lost fight must leave the player on task one, where a win moves to task two.
        Assert.Equal(1, RunModel.Current.Task);

        // the picture goes with the sequence; the button stays for another try
        g.Host.WaitFor(() => tap.Count("UI.HIDENOTICE") > 0, 30 * 3);
        g.Host.RunSeconds(1);
        var button = Under(hud.transform, "bossButton");
        // Being active in the hierarchy also needs every parent to be active, so a button under a
        // hidden panel fails here.
        Assert.True(button.gameObject.activeInHierarchy, "no boss button after a lost fight");
        // Calls the click handlers directly, without a pointer or a frame, so the second
        // PREPAREATTACKBOSS has to be heard at once.
        button.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(2, tap.Count("MakerMonster.PREPAREATTACKBOSS"));
        Assert.Equal(GameStatus.BOSS, RunModel.Current.State);
        // The first fight's timer is still counted in the tap, so only a count above 1 shows a
        // second one.
        g.Host.WaitFor(() => tap.Count("Time.OPENTIMER") > 1, 30 * 60, "the second fight never came");
    }

    /// <summary>The HUD's part of that name, shown or not.</summary>
    private static Transform Under(Transform root, string name) =>
        Find(root, name) ?? throw new Xunit.Sdk.XunitException($"the HUD has no {name}");

    /// <summary>
    /// Searches depth first and tests a child before what lies under it; the root itself is not
    /// tested. With children A and X, where A also holds an X, the one inside A is returned. Gives
    /// null when nothing matches.
    /// </summary>
    private static Transform? Find(Transform root, string name)
    {
        for (int i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i);
            if (child.name == name) return child;
            if (Find(child, name) is { } found) return found;
        }
        return null;
    }
}
