/*
 * Drives the game controller through pause, resume, quit and bus messages on a headless scene, and
 * checks what is written, what is read back and which messages go out. The save tests put a store
 * held in memory behind the scene, so they can count writes, make them fail or edit the record
 * between a pause and a resume. RunModel.Current and PurchaserManager.purchaseStatus are reached
 * statically, so the tests set them once the scene exists. Disposing the scene also fails a test
 * when the game logged an error.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class GameControllerTests
{
    // the in-memory save belongs to its test's scenes only
    private MemorySave? _save;

    /// <summary>A save file kept in memory, so the resume rules can be seen without the file format.</summary>
    private sealed class MemorySave : ISaveFile
    {
        /// <summary>
        /// Null until a save succeeds, and Load then reports that there is no save.
        /// </summary>
        public UserInfo? Stored;
        public int Saves;
        /// <summary>
        /// Load and Save both copy, so later changes to the game's own record cannot reach the
        /// stored one.
        /// </summary>
        public UserInfo? Load(string? path) => Stored == null ? null : Copy(Stored);
        /// <summary>
        /// Makes Save return false before it touches Stored or Saves, so an older record stays
        /// loadable.
        /// </summary>
        public bool Fail;
        public bool Save(string? path, UserInfo record)
        {
            if (Fail) return false;
            Stored = Copy(record); Saves++;
            return true;
        }
        private static UserInfo Copy(UserInfo u)
        {
            var c = new UserInfo();
            // Only public string fields are carried over; a field of another type would come back
            // with its default value.
            foreach (var f in typeof(UserInfo).GetFields().Where(f => f.FieldType == typeof(string))) f.SetValue(c, f.GetValue(u));
            return c;
        }
    }

    /// <summary>
    /// Call this before building the GameScene, which takes the store in its constructor.
    /// </summary>
    private MemorySave UseMemorySave() => _save = new MemorySave();

    [Fact]
    public void First_resume_takes_the_start_path_and_a_second_one_sends_datainit_instead_of_reloading()
    {
        UseMemorySave();
        using var g = new GameScene(save: _save);
        Assert.True(Log.Contains("DataInit: start path"));
        Assert.False(g.Controller.isFirstInit);
        // Bound after the load, so whatever it hears comes from the pause or the resume.
        var rec = new GameObject("rec").AddComponent<Recorder>();
        rec.Bind(UICode.DATAINIT);
        g.Host.Pause();
        g.Host.Resume();
        // One entry is from the load and one from the resume: nobody was added to SceneCharacter,
        // so the resume takes the start path again.
        Assert.Equal(2, Log.Count("DataInit: start path"));
        Assert.Contains(rec.Got, m => m.code == (int)UICode.DATAINIT);
    }

    [Fact]
    public void Resume_after_seating_reloads_only_a_save_written_at_that_pause()
    {
        var save = UseMemorySave();
        using var g = new GameScene(save: _save);
        // With a character seated, the resume takes the resume path instead of the start path.
        RunModel.Current.SceneCharacter.Add(CharacterType.SHOTGUNSOLDIER);

        RunModel.Current.SpecialTask = 42; RunModel.Current.SpecialBossHpRatio = 3; RunModel.Current.ResetSystemCount = 2; RunModel.Current.TaskNumber = 7;
        g.Host.Pause();
        Assert.Equal(1, save.Saves);
        // Zeroed after the save, so 42, 2 and 7 can only come back from the stored record.
        RunModel.Current.SpecialTask = 0; RunModel.Current.ResetSystemCount = 0; RunModel.Current.TaskNumber = 0;
        g.Host.Resume();
        Assert.True(Log.Contains("DataInit: resume path"));
        Assert.Equal((42, 3f, 2, 7f), (RunModel.Current.SpecialTask, RunModel.Current.SpecialBossHpRatio, RunModel.Current.ResetSystemCount, RunModel.Current.TaskNumber));

        // a pause during a purchase writes nothing, so the running values must stand
        PurchaserManager.purchaseStatus = true;
        // The store still holds 42 and 7 from the first pause, so a wrong reload would show as 99
        // and 8 turning back.
        RunModel.Current.SpecialTask = 99; RunModel.Current.TaskNumber = 8;
        g.Host.Pause();
        Assert.Equal(1, save.Saves);
        g.Host.Resume();
        Assert.Equal((99, 8f), (RunModel.Current.SpecialTask, RunModel.Current.TaskNumber));
        Assert.False(PurchaserManager.purchaseStatus);
    }

    [Fact]
    public void Resume_after_a_save_that_failed_keeps_the_running_values_over_an_older_save()
    {
        var save = UseMemorySave();
        using var g = new GameScene(save: _save);
        RunModel.Current.SceneCharacter.Add(CharacterType.SHOTGUNSOLDIER);
        RunModel.Current.SpecialTask = 42;
        g.Host.Pause();
        g.Host.Resume();
        Assert.Equal(42, RunModel.Current.SpecialTask);

        // The first pause left 42 in the store; reading it again after the failed write would lose
        // the 77.
        save.Fail = true;
        RunModel.Current.SpecialTask = 77;
        g.Host.Pause();
        g.Host.Resume();
        Assert.Equal(77, RunModel.Current.SpecialTask);
    }

    [Fact]
    public void Resume_sets_parrainage_to_the_seconds_since_the_save()
    {
        var save = UseMemorySave();
        using var g = new GameScene(save: _save);
        var gc = g.Controller;
        RunModel.Current.SceneCharacter.Add(CharacterType.SHOTGUNSOLDIER);
        g.Host.Pause();
        // Moves the save time back 100 seconds. The text drops the fraction of a second, so the
        // resume should find about 100 to 101 seconds plus the running time, and the upper bound
        // of 110 leaves room for a slow machine.
        save.Stored!.parrainage = DateTime.Now.AddSeconds(-100).ToString(System.Globalization.CultureInfo.CurrentCulture);
        g.Host.Resume();
        double seconds = double.Parse(gc.userInfoData!.Parrainage, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 99, 110);
    }

    [Fact]
    public void Quit_saves_even_during_a_purchase_and_saving_off_writes_nothing()
    {
        var save = UseMemorySave();
        using (var g = new GameScene(save: _save))
        {
            // The flag that makes a pause skip its save must not stop the save at quit.
            PurchaserManager.purchaseStatus = true;
            g.Scene.FinishQuit();
            Assert.Equal(1, save.Saves);
        }
        // This scene shares the store with the first, so the count starts at 1 and neither the
        // pause nor the quit may raise it.
        using (var g = new GameScene(save: _save))
        {
            g.Controller.isSavelocalData = false;
            g.Host.Pause();
            g.Scene.FinishQuit();
            Assert.Equal(1, save.Saves);
        }
    }

    [Fact]
    public void A_failing_offline_step_still_lets_the_data_start_finish()
    {
        UseMemorySave();
        using var g = new GameScene(save: _save);
        var gc = g.Controller;
        RunModel.Current.IsGreenHand = false;
        RunModel.Current.SceneCharacter.Add(CharacterType.SHOTGUNSOLDIER);
        // the offline popup's panel is missing: the offer throws inside the offline step
        UIManager.instance.panels["OfflineEarningPanel"] = new GameObject("broken");
        EngineObject.DestroyImmediate(UIManager.instance.panels["OfflineEarningPanel"]);
        // The flag must be false for the pause to write a save. It goes back to true before the
        // resume, so that seeing it cleared, along with the junk text reset to "0000", proves the
        // data start ran on past the throw.
        PurchaserManager.purchaseStatus = false;
        gc.currentTopUpstring = "junk";
        g.Host.Pause();
        PurchaserManager.purchaseStatus = true;
        g.Host.Resume();
        Assert.Equal("0000", gc.currentTopUpstring);
        Assert.False(PurchaserManager.purchaseStatus);
    }

    [Theory]
    [InlineData((int)GameCode.CHANGEGOLDUNIT)]
    [InlineData((int)GameCode.CHANGEDIAMONDUNIT)]
    [InlineData(11)]
    [InlineData(50)]
    public void Ignored_game_codes_change_nothing(int code)
    {
        UseMemorySave();
        using var g = new GameScene(save: _save);
        var before = RunModel.Current.State;
        // The payload asks for the boss state, so a code wrongly treated as a state change would
        // show in State.
        g.Controller.Execute(code, StateChanged.Boss);
        Assert.Equal(before, RunModel.Current.State);
    }

    [Fact]
    public void Game_codes_change_state_and_forward_the_car_motion()
    {
        UseMemorySave();
        using var g = new GameScene(save: _save);
        MsgCenter.Instance.Dispatch(GameCode.CHNAGESTATE, new StateChanged(GameStatus.INGAME));
        Assert.Equal(GameStatus.INGAME, RunModel.Current.State);

        // Both recorders write to one list, which shows that the character hears of the motion
        // before the environment does.
        var order = new List<string>();
        var ch = new GameObject("c").AddComponent<CharRec>();
        ch.Order = order; ch.Bind(CharacterCode.STOPCARMOVE);
        var env = new GameObject("e").AddComponent<EnvRec>();
        env.Order = order; env.Bind(EnvirmentCode.CHARACTERANIM);
        MsgCenter.Instance.Dispatch(GameCode.CHANGEANIM, new CarAnimationChanged(true));
        Assert.Equal(new[] { "STOPCARMOVE True", "CHARACTERANIM True" }, order);

        // Leaves only the shadow message's entries to check; the scene keeps its own list of
        // errors, so earlier ones still count at dispose.
        Log.ClearEntries();
        MsgCenter.Instance.Dispatch(GameCode.DETENVISSHADOW, new ShadowsSwitched(true));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    private sealed class CharRec : CharacterBase
    {
        public List<string> Order = null!;
        /// <summary>
        /// The cast throws on any other message type, so the recorder also checks the payload; bind
        /// it to STOPCARMOVE only.
        /// </summary>
        public override void Execute(int code, BusMessage? m) => Order.Add("STOPCARMOVE " + ((CarMoving)m!).Moving);
    }

    private sealed class EnvRec : EnvBase
    {
        public List<string> Order = null!;
        public override void Execute(int code, BusMessage? m) => Order.Add("CHARACTERANIM " + ((HeroAnimation)m!).On);
    }

    [Fact]
    public void Day_night_switch_sends_lights_and_shadows_then_flips()
    {
        UseMemorySave();
        using var g = new GameScene(save: _save);
        var got = new List<int>();
        var ch = new GameObject("c").AddComponent<CharRec2>();
        ch.Got = got; ch.Bind(CharacterCode.CARLIGHTOn, CharacterCode.CARLIGHTOFF);
        // Starting from false, the first call must send CARLIGHTOn and set the flag to true, and
        // the second must send CARLIGHTOFF.
        RunModel.Current.isDaTime = false;
        DayNight.Instance.TimeChangeHandler();
        Assert.Equal(new[] { (int)CharacterCode.CARLIGHTOn }, got);
        Assert.True(RunModel.Current.isDaTime);
        DayNight.Instance.TimeChangeHandler();
        Assert.Equal(new[] { (int)CharacterCode.CARLIGHTOn, (int)CharacterCode.CARLIGHTOFF }, got);
    }

    /// <summary>
    /// Keeps the codes and ignores the payload, so one recorder can listen to both light messages.
    /// </summary>
    private sealed class CharRec2 : CharacterBase
    {
        public List<int> Got = null!;
        public override void Execute(int code, BusMessage? m) => Got.Add(code);
    }
}
