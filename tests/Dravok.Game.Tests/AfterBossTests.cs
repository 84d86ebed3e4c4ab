/*
 * Plays out what follows a boss fight and what a system reset does, in a real game scene with its
 * own save folder. A test brings the scene to a known state, attaches a BusTap, sends the bus
 * message that starts the sequence and then runs frames up to just before and just after the delay
 * under test. BusTap records messages of several bus areas in one list, so their order can be
 * compared across areas. It needs a running scene, because its listeners are game objects
 * registered with that scene's message managers. The last test calls the reset's backend step
 * directly, on a scene with a test backend.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>Hears the codes it is given, on their own areas, in the order they are sent.</summary>
public sealed class BusTap
{
    /// <summary>
    /// Heard and Items run in step: each recording adds one entry to both, and ItemsOf uses an
    /// index found in the first to read the second. Asking it for a name that was not heard gives
    /// index -1 and throws.
    /// </summary>
    public readonly List<string> Heard = new();
    public readonly List<BusMessage?> Items = new();

    public static BusTap On(params Enum[] codes)
    {
        var tap = new BusTap();
        var ears = new Dictionary<int, Ear>();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var code in codes)
        {
            // The area follows from the enum's type, as the bare number does not tell which area
            // it belongs to. An enum type not listed here is refused with an exception, so a tap
            // cannot silently hear nothing.
            int area = code switch
            {
                UICode => AreaCode.UI,
                GameCode => AreaCode.GAME,
                CharacterCode => AreaCode.CHARACTER,
                MakerMonsterCode => AreaCode.MAKERMONSTER,
                EnvirmentCode => AreaCode.ENVIRMENT,
                TimeCode => AreaCode.TIME,
                AirplaneCode => AreaCode.AIRPLANE,
                _ => throw new ArgumentException($"no area for {code}"),
            };
            // One listener serves all the codes of an area, and each has its own table of names,
            // so equal numbers in two areas cannot be mixed up.
            if (!ears.TryGetValue(area, out var ear))
            {
                ears[area] = ear = new GameObject("bus tap " + area).AddComponent<Ear>();
                ear.Tap = tap;
            }
            int number = Convert.ToInt32(code, inv);
            // Turns EnvirmentCode.PLAYERCLEAR into "Envirment.PLAYERCLEAR". The name is stored
            // before the listener is registered, because Execute looks it up for each message.
            ear.Names[number] = code.GetType().Name.Replace("Code", "", StringComparison.Ordinal) + "." + code;
            MsgCenter.ManagerOf(area)!.RegisterEvent(number, ear);
        }
        return tap;
    }

    public int Count(string name) => Heard.Count(h => h == name);

    /// <summary>Gold the wallet pays out is heard too, as "gold spent" with no payload, in its place among the codes.</summary>
    public BusTap AndGoldSpends()
    {
        // Listens to the wallet that is current at the time of the call, so call this once the
        // scene under test is up. Moves other than spending are ignored.
        Wallet.Current.GoldChanged += c =>
        {
            if (c.Move != MoneyMove.Spend) return;
            Heard.Add(GoldSpentName);
            // Keeps the two lists the same length; without it, later payloads would be read for
            // the wrong names.
            Items.Add(null);
        };
        return this;
    }

    public const string GoldSpentName = "gold spent";

    /// <summary>The payload of the first send of <paramref name="name"/> at or after <paramref name="from"/>.</summary>
    public BusMessage? ItemsOf(string name, int from = 0) => Items[Heard.IndexOf(name, from)];

    public sealed class Ear : MonoBase
    {
        /// <summary>
        /// Empty until On fills it straight after adding the component, which happens before any
        /// code is registered, so no message can arrive without a tap.
        /// </summary>
        public BusTap Tap = null!;
        public readonly Dictionary<int, string> Names = new();
        public override void Execute(int eventCode, BusMessage? message)
        {
            Tap.Heard.Add(Names[eventCode]);
            Tap.Items.Add(message);
        }
    }
}

public sealed class AfterBossTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own folder
    /// and no case finds another's save file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravok-after-" + Guid.NewGuid().ToString("N"));

    public AfterBossTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failed one, so an
        // IOException leaves the folder behind. Other exceptions still come through.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string SavePath => Path.Combine(_dir, "userData.txt");

    /// <summary>A returning player's game, loaded and fighting on the road.</summary>
    private GameScene Fighting()
    {
        // Returns only once a monster is alive, waiting up to 1200 frames, so that clearing the
        // monsters has something to clear. The upgrade step is marked as done, which keeps its
        // prompt out of the sequence.
        return new GameScene(new SceneOptions
        {
            DataDir = _dir, Done = SceneOptions.PastUpgrade, Wait = Until.Loaded, And = _ => MonsterMakerCtrl.Instance.AliveCount() > 0, WaitFrames = 1200,
        });
    }

    /// <summary>
    /// Holds both ways the sequence can end, the normal fight and the upgrade prompt, so a test
    /// also notices the one that should not come. The order here has no meaning; the tap records
    /// the order of sending.
    /// </summary>
    private static readonly Enum[] SequenceCodes =
    {
        TimeCode.STOPTIME, MakerMonsterCode.CLEAR, UICode.HIDENOTICE, CharacterCode.REMOVEBINDEVENT,
        EnvirmentCode.PLAYERCLEAR, MakerMonsterCode.NORMALFIGHT, UICode.ISSHOWBUTTON, UICode.HEROUPGRADENOTICE,
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Won_or_lost_the_monsters_clear_at_once_and_two_seconds_later_the_car_is_rebuilt_and_the_road_fights_on(bool won)
    {
        using var g = Fighting();
        // Kept to show that the car is replaced. The variable still holds a reference after the
        // car is destroyed, and the check further down uses the object's conversion to bool, which
        // is false by then.
        var oldCar = EnvMoveCtrl.Instance.player;
        var tap = BusTap.On(SequenceCodes);

        MsgCenter.Instance.Dispatch(GameCode.AFTERATTACKTHEBOSS, new BossFightOver(won));
        // No frame has run since the dispatch, so these two messages and the clearing of the
        // monsters happen inside the call itself, as does the save.
        Assert.Equal(new[] { "Time.STOPTIME", "MakerMonster.CLEAR" }, tap.Heard);
        Assert.Equal(0, MonsterMakerCtrl.Instance.AliveCount());
        Assert.True(File.Exists(SavePath), "the fight's end is saved at once");

        // Stops a tenth of a second before the delay ends, when nothing new may have been sent.
        // The next run goes a tenth past it, and the five remaining messages must all have come by
        // then.
        g.Host.RunSeconds(BossAftermath.NoticeDelay - 0.1f);
        Assert.Equal(2, tap.Heard.Count);
        g.Host.RunSeconds(0.2f);
        Assert.Equal(new[]
        {
            "Time.STOPTIME", "MakerMonster.CLEAR", "UI.HIDENOTICE", "Character.REMOVEBINDEVENT", "Envirment.PLAYERCLEAR",
            "MakerMonster.NORMALFIGHT", "UI.ISSHOWBUTTON",
        }, tap.Heard);
        Assert.False(oldCar);
        Assert.NotNull(EnvMoveCtrl.Instance.player);
        Assert.Equal(GameStatus.INGAME, RunModel.Current.State);
        Assert.True(EnvMoveCtrl.Instance.isMove);
        // the heroes on the new car shoot again
        g.Host.WaitFor(() => MonsterMakerCtrl.Instance.AliveCount() > 0, 900);
    }

    [Theory]
    [InlineData(true, false, 0, 1)]    // the guide teaches and the upgrade was never made: the game waits for the prompt
    [InlineData(true, true, 1, 0)]     // the upgrade was made before: the road goes on
    [InlineData(false, false, 1, 0)]   // no guide to end a pause: the road goes on
    public void The_tutorial_s_first_boss_fight_pauses_for_the_upgrade_prompt_only_when_the_guide_can_end_it(
        bool tutorial, bool upgraded, int normalFights, int prompts)
    {
        // a new player past the intro and the first boss line
        string[] done = { "RollTitleFinish", "SkillShow", "CarItemIntroFinish", "LimitTimeBoss" };
        using var g = new GameScene(new SceneOptions
        {
            DataDir = _dir, Tutorial = tutorial, Done = upgraded ? done.Append("UpgradeFinish").ToArray() : done,
            Wait = Until.Loaded, And = g => g.Loading!.IsFinished, WaitFrames = 1200, Settle = 2,
        });
        // the loading screen marks the first boss fight of a player who has not upgraded yet
        Assert.Equal(!upgraded, RunModel.Current.IsFirstAttackBossFinish);
        // Set in every case, although loading leaves it off for a player who has upgraded. That
        // case then tests the check for the earlier upgrade and not just a flag that was never on.
        RunModel.Current.IsFirstAttackBossFinish = true;
        var tap = BusTap.On(SequenceCodes);
        // The prompt leaves the time scale at 0, so the scale is put back even if a check fails
        // while the game is paused.
        try
        {
            MsgCenter.Instance.Dispatch(GameCode.AFTERATTACKTHEBOSS, new BossFightOver(true));
            g.Host.RunSeconds(BossAftermath.NoticeDelay + 0.1f);
            Assert.Equal(normalFights, tap.Count("MakerMonster.NORMALFIGHT"));
            Assert.Equal(prompts, tap.Count("UI.HEROUPGRADENOTICE"));
            // With the prompt showing, game time stands still; in the two other cases it runs on
            // at normal speed.
            Assert.Equal(prompts == 1 ? 0f : 1f, Time.timeScale);
            // Both flags are cleared whether or not the prompt was shown, which is why the second
            // boss fight below goes straight on to the road.
            Assert.False(RunModel.Current.IsFirstAttackBossFinish);
            Assert.False(RunModel.Current.IsFirstUpgrade);
            var guide = UIManager.GetPanel<GuidePanel>(nameof(Panels.GuidePanel))!;
            if (prompts == 1)
            {
                Assert.True(guide.carPerformance!.activeSelf);
                // The text comes from the guide's own list of descriptions, so the check follows a
                // change of wording but not a change of position in the list.
                Assert.Equal(guide.DesAssets[10], guide.carPerformanceText!.text);
                // the player opens the Heroes panel the prompt points at, and the road fights on
                TutorialTests.Tap(g, GameUIController.Instance.UpgradeButton!.GetComponent<RectTransform>()!.worldCenter);
                // The fight held back by the prompt is sent when the panel opens: the count was 0
                // before the tap and is 1 after it.
                Assert.Equal(1, tap.Count("MakerMonster.NORMALFIGHT"));
                Assert.False(guide.carPerformance.activeSelf);
                UIManager.TogglePanel(Panels.UpgradePanel, false);
            }

            // offered at most once a run
            Time.timeScale = 1f;
            // One in all three cases by now, sent either by the sequence or by opening the panel.
            // The second end must add exactly one more and no prompt.
            int fights = tap.Count("MakerMonster.NORMALFIGHT");
            MsgCenter.Instance.Dispatch(GameCode.AFTERATTACKTHEBOSS, new BossFightOver(true));
            g.Host.RunSeconds(BossAftermath.NoticeDelay + 0.1f);
            Assert.Equal(prompts, tap.Count("UI.HEROUPGRADENOTICE"));
            Assert.Equal(fights + 1, tap.Count("MakerMonster.NORMALFIGHT"));
        }
        finally
        {
            Time.timeScale = 1f;
        }
    }

    [Fact]
    public void Two_ends_in_a_row_run_the_sequence_once()
    {
        using var g = Fighting();
        var tap = BusTap.On(SequenceCodes);
        MsgCenter.Instance.Dispatch(GameCode.AFTERATTACKTHEBOSS, new BossFightOver(false));
        g.Host.RunSeconds(1);
        MsgCenter.Instance.Dispatch(GameCode.AFTERATTACKTHEBOSS, new BossFightOver(true));
        // The second end came one second after the first, so the first sequence finishes during
        // this run. The run also lasts longer than a full delay from the second end, so a sequence
        // of its own would have been counted too.
        g.Host.RunSeconds(BossAftermath.NoticeDelay + 0.1f);
        Assert.Equal(1, tap.Count("Envirment.PLAYERCLEAR"));
    }

    [Fact]
    public void The_reset_goes_back_to_the_first_map_with_a_fifth_of_the_gold_and_fights_again_three_seconds_later()
    {
        using var g = Fighting();
        var gc = g.Controller;
        var hud = GameUIController.Instance;
        // One hero stands for the team: its level and damage are raised here so that the reset has
        // something to undo, and its level is checked afterwards.
        var shotgun = RunModel.Current.currentOwnTeam[CharacterType.SHOTGUNSOLDIER];
        shotgun["_currentLv"] = 7;
        shotgun["NormalAttackBasicDamageValue"] = 5000;
        (RunModel.Current.CurrentMapID, RunModel.Current.UnLockMapID, RunModel.Current.CanUnlockMapID, RunModel.Current.CurrentIsPurchaseMap, RunModel.Current.IsSatisfy, RunModel.Current.TaskNumber) = (1000002, 1000002, 1000003, true, true, 4);
        gc.userInfoData!.CurrentTask = 5;
        (RunModel.Current.Task, RunModel.Current.TaskGold, RunModel.Current.Requirement) = (5, 2000, 6221);
        int resets = RunModel.Current.ResetSystemCount;
        MonsterMakerCtrl.Instance._currentHp = 5000;
        // Puts the speed above its cached value; otherwise the later comparison would hold even if
        // the reset left the speed alone.
        EnvMoveCtrl.Instance.speed = EnvMoveCtrl.Instance.cacheSpeed + 14;
        var tap = BusTap.On(EnvirmentCode.STARTFIGHT, UICode.UPDATECURRENCY, TimeCode.STOPTIME, UICode.CHANGEMAPCANVAS);
        Log.ClearEntries();
        // whatever the kills of this frame bring, the reset scales the sum
        RunModel.Current.Gold = 1000;

        MsgCenter.Instance.Dispatch(GameCode.SYSTEMRESET);

        // The fifth is a float widened to double, 0.20000000298023224, so 1000 gold becomes this
        // figure and not exactly 200. Calculating with a double 0.2 would fail here.
        Assert.Equal(200.00000298023224, RunModel.Current.Gold);
        Assert.Equal((1000001, 1000001, 0, false, false, 0f), (RunModel.Current.CurrentMapID, RunModel.Current.UnLockMapID, RunModel.Current.CanUnlockMapID, RunModel.Current.CurrentIsPurchaseMap, RunModel.Current.IsSatisfy, RunModel.Current.TaskNumber));
        Assert.Equal((1, 0.0, 3000.0), (RunModel.Current.Task, RunModel.Current.TaskGold, RunModel.Current.Requirement));
        // The same progress is held in the run model, in the user info and, as text, in the user
        // data. All three are compared, since a reset that missed one would leave them
        // disagreeing.
        Assert.Equal((1, 3000.0, 0.0), (gc.userInfoData.CurrentTask, gc.userInfoData.BossdemandValue, gc.userInfoData.CurrentCurrency));
        Assert.Equal("1", gc._userData!.CurrentTask);
        Assert.Equal(1, shotgun["_currentLv"]);
        Assert.Equal(900, MonsterMakerCtrl.Instance._currentHp);
        Assert.Equal(EnvMoveCtrl.Instance.cacheSpeed, EnvMoveCtrl.Instance.speed);
        Assert.Equal(GameStatus.INGAME, RunModel.Current.State);
        Assert.Equal(0, MonsterMakerCtrl.Instance.AliveCount());
        // STARTFIGHT is tapped as well but must not be in the list yet: the reset stops the time
        // and changes the map at once, and the fight comes only after the delay.
        Assert.Equal(new[] { "UI.UPDATECURRENCY", "Time.STOPTIME", "UI.CHANGEMAPCANVAS" }, tap.Heard);
        // no backend: the run counts the reset itself and takes the table's row of the next count
        Assert.Equal(0, resets);
        Assert.Equal((1, 35, 2f), (RunModel.Current.ResetSystemCount, RunModel.Current.SpecialTask, RunModel.Current.SpecialBossHpRatio));

        // As with the boss sequence, the two runs end a tenth of a second before and after the
        // delay: no fight at 2.9 seconds, one at 3.1.
        g.Host.RunSeconds(SystemReset.ResetFightDelay - 0.1f);
        Assert.Equal(0, tap.Count("Envirment.STARTFIGHT"));
        g.Host.RunSeconds(0.2f);
        Assert.Equal(1, tap.Count("Envirment.STARTFIGHT"));
        g.Host.WaitFor(() => MonsterMakerCtrl.Instance.AliveCount() > 0, 900);

        // what the reset set is what the next start finds
        g.Host.Pause();
        // Read back from disk after the pause, so the check covers what was written and not just
        // what is in memory. The save holds these numbers as text.
        var saved = NrbfSaveFile.Decode(File.ReadAllBytes(SavePath));
        Assert.Equal(("1000001", "1", "3000"), (saved.MapID, saved.CurrentTask, saved.bossdemandValue));
    }

    [Theory]
    [InlineData(true, 77, 3f)]     // logged in: the backend's special task and ratio
    [InlineData(false, 35, 2f)]    // reachable but not logged in: the table's row of the next count
    public void With_a_network_the_reset_count_goes_up_and_the_special_task_comes_from_the_backend_or_the_table(
        bool loggedIn, int task, float ratio)
    {
        using var backend = new Backend.TestBackend { Stask = "77", Bbratio = "3" };
        using var s = new Backend.BackendScene(backend);
        // The reset needs a loaded road, so the scene is given up to 600 frames to finish loading
        // before the optional login.
        s.Host.WaitFor(() => EnvMoveCtrl.Instance.isLoadFinish, 600);
        if (loggedIn) s.LogIn();
        var gc = s.Game.Controller;
        Assert.Equal(0, RunModel.Current.ResetSystemCount);

        // Calls the backend step alone, without the map, gold and fight changes of a full reset.
        // The results are read after Settle, as the backend's answer does not come within the
        // call.
        SystemReset.Instance.ResetDataToSever();
        s.Settle();
        Assert.Equal(1, RunModel.Current.ResetSystemCount);
        Assert.Equal((task, ratio), (RunModel.Current.SpecialTask, RunModel.Current.SpecialBossHpRatio));
        // The count goes up in both cases, but the request is sent only when logged in. A
        // reachable backend alone is not enough, and the table's values of 35 and 2 are used in
        // its place.
        Assert.Equal(loggedIn ? 1 : 0, backend.RequestsOf("setResetMapData").Length);
    }
}
