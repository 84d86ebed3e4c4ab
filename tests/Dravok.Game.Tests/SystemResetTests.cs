/*
 * Drives the system reset panel in a running game scene, from the HUD button that opens it to the
 * reset that follows a confirm. Most tests start a scene with Start, write the task count straight
 * into RunModel.Current, open the panel and then read the panel, the run model and the messages
 * recorded on the bus. The award comes with the click and the reset only after simulated seconds,
 * so the tests move the host's clock and look on both sides of that moment. Scenes started within
 * one test share a data folder, which lets a later start read what an earlier one saved. The last
 * test runs a scene with a test backend instead and calls the reset directly.
 */
using System.Globalization;
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>The system reset panel in the real scene: progress, confirmation, the medal award and the reset.</summary>
public class SystemResetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row gets its own
    /// folder and no row reads another's save.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravok-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method has ended and its scenes are disposed. A folder that was never
    /// made throws DirectoryNotFoundException, which is an IOException, so a test that doesn't call
    /// Start ends quietly too.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Popup 0.3 + 2 + 0.5 s, then the panel's 1 s before the reset.</summary>
    private const float AwardToReset = ShowModalScript.GrowTime + ShowModalScript.HoldTime + ShowModalScript.FlyTime + SystemResetPanel.FinishTime;

    /// <summary>
    /// Read through Instance at each use, so no panel of an earlier scene is held here across a
    /// second Start.
    /// </summary>
    private static SystemResetPanel Panel => SystemResetPanel.Instance!;
    /// <summary>
    /// The sum of the levels of all owned medals, so an award shows as +1 whether it brings a new
    /// medal or raises one already owned.
    /// </summary>
    private static int MedalLevels => ModalDataManager.Instance.OwnerCardContainer.Values.Sum();

    /// <summary>A returning player with preferences in a real file, so a second start finds what the first wrote.</summary>
    private GameScene Start()
    {
        // Loaded alone is not enough: the loading panel must also be absent or finished before a
        // test presses anything.
        return new GameScene(new SceneOptions
        {
            DataDir = _dir, FilePreferences = true, Done = SceneOptions.PastUpgrade,
            Wait = Until.Loaded, And = g => g.Scene.FindFirst<LoadingPanel>() is null or { IsFinished: true }, WaitFrames = 900, Settle = 2,
        });
    }

    /// <summary>
    /// Runs one frame after the click, so the panel is read only after a frame with it open.
    /// </summary>
    private static void OpenByHud(GameScene g)
    {
        GameUIController.Instance.systemResetButton!.onClick.Invoke();
        g.Host.Run(1);
    }

    /// <summary>
    /// The threshold is inclusive: 149/150 fills 0.99333 and stays locked, 150 unlocks. Above it
    /// the fill stops at 1 while the text keeps the real count, as in 200/150.
    /// </summary>
    [Theory]
    [InlineData(149f, 0.99333f, "149/150", false)]
    [InlineData(150f, 1f, "150/150", true)]
    [InlineData(200f, 1f, "200/150", true)]
    [InlineData(0f, 0f, "0/150", false)]
    public void The_bar_shows_the_counted_tasks_and_the_confirm_wakes_at_150(float tasks, float fill, string text, bool ready)
    {
        using var g = Start();
        RunModel.Current.TaskNumber = tasks;
        // Cleared before opening, so a true value read afterwards was set by opening the panel.
        RunModel.Current.IsSatisfy = false;
        OpenByHud(g);

        Assert.True(Panel.gameObject.activeSelf);
        Assert.Equal(fill, Panel.TaskProgress!.fillAmount, 5);
        Assert.Equal(text, Panel.TaskProgressText!.text);
        Assert.Equal(ready, RunModel.Current.IsSatisfy);
        Assert.Equal(ready, Panel.sureButton!.interactable);
        Assert.Equal(ready ? 1f : 0.4f, Panel.sureButton.GetComponent<Image>()!.color.a, 5);
    }

    [Fact]
    public void The_task_count_reaching_150_while_the_panel_is_open_wakes_the_confirm_at_the_next_progress()
    {
        using var g = Start();
        RunModel.Current.TaskNumber = 149;
        RunModel.Current.IsSatisfy = false;
        OpenByHud(g);
        Assert.False(RunModel.Current.IsSatisfy);
        // The count is written straight into the model, so the test sends the progress event
        // itself. No frame runs before the asserts, so the panel has to answer inside the
        // broadcast.
        RunModel.Current.TaskNumber = 150;
        EventCenter.Broadcast(EventDefine.TaskProgress);
        Assert.True(RunModel.Current.IsSatisfy);
        Assert.Equal("150/150", Panel.TaskProgressText!.text);
    }

    [Fact]
    public void The_unlock_button_makes_the_confirm_live_at_no_tasks()
    {
        using var g = Start();
        RunModel.Current.TaskNumber = 0;
        RunModel.Current.IsSatisfy = false;
        OpenByHud(g);
        Assert.False(Panel.sureButton!.interactable);
        // No frame runs after this click and the count is still 0, so the button has to wake
        // within the click's own handler.
        Panel.GetNewCard!.onClick.Invoke();
        Assert.True(Panel.sureButton.interactable);
        Assert.Equal(1f, Panel.sureButton.GetComponent<Image>()!.color.a);
    }

    [Fact]
    public void The_hud_button_opens_the_panel_and_its_close_button_shuts_it()
    {
        using var g = Start();
        // Listening starts before the panel opens, so the single message counted at the end covers
        // the opening and the closing together.
        var tap = BusTap.On(UICode.CHANGEUPGRADEUI);
        OpenByHud(g);
        Assert.True(Panel.gameObject.activeSelf);
        Assert.True(Panel.pageViewScript!.pageList!.ShownItems.Count > 0);

        Panel.CloseButton!.onClick.Invoke();
        g.Host.Run(1);
        Assert.False(Panel.gameObject.activeSelf);
        Assert.Equal(1, tap.Count("UI.CHANGEUPGRADEUI"));
        Assert.False(MonsterMakerCtrl.Instance.IsStopCreateMonster);
    }

    [Fact]
    public void Two_confirm_clicks_award_one_medal_and_run_one_reset_after_the_popup()
    {
        using var g = Start();
        RunModel.Current.TaskNumber = 150;
        RunModel.Current.Gold = 1000;
        int before = MedalLevels;
        var awards = new List<(int, int)>();
        EventCenter.AddListener(EventDefine.ShowModal, (int id, int lv) => awards.Add((id, lv)));
        var tap = BusTap.On(GameCode.SYSTEMRESET);
        OpenByHud(g);

        // Two clicks in the same frame and a third one frame later cover both ways a repeated
        // confirm can arrive. The award is checked at once, well before the reset is due.
        Panel.sureButton!.onClick.Invoke();
        Panel.sureButton.onClick.Invoke();
        g.Host.Run(1);
        Panel.sureButton.onClick.Invoke();
        Assert.Single(awards);
        Assert.Equal(before + 1, MedalLevels);
        Assert.False(RunModel.Current.IsSatisfy);

        // The whole wait is 0.3 + 2 + 0.5 + 1 = 3.8 s. The first look comes at about 3.6 s and
        // must find no reset, the second at about 4.0 s and must find one.
        g.Host.RunSeconds(AwardToReset - 0.2f);
        Assert.Equal(0, tap.Count("Game.SYSTEMRESET"));
        g.Host.RunSeconds(0.4f);
        Assert.Equal(1, tap.Count("Game.SYSTEMRESET"));
        Assert.False(Panel.gameObject.activeSelf);
        Assert.False(Panel.isClick);
        Assert.Equal((1000001, 0f), (RunModel.Current.CurrentMapID, RunModel.Current.TaskNumber));
        // The reset keeps a fifth of the gold. The ratio is a float widened to double,
        // 0.20000000298023224, so 1000 becomes 200.00000298023224 and not exactly 200.
        Assert.Equal(200.00000298023224, RunModel.Current.Gold);

        // Waits through another full award and reset, so a second run queued by the extra clicks
        // would show here.
        g.Host.RunSeconds(AwardToReset + 1);
        Assert.Single(awards);
        Assert.Equal(1, tap.Count("Game.SYSTEMRESET"));
        Assert.Equal(before + 1, MedalLevels);
        Assert.False(PlayerPrefs.HasKey(SystemReset.ResetPendingKey));
    }

    [Fact]
    public void With_every_medal_at_the_top_the_reset_goes_on_without_an_award()
    {
        using var g = Start();
        var owned = ModalDataManager.Instance.OwnerCardContainer;
        // Fills ids 1 to 10 to the top level, which leaves no medal that an award could raise.
        for (int id = 1; id <= 10; id++) owned[id] = ModalDataManager.MaxLevel;
        RunModel.Current.TaskNumber = 150;
        var awards = new List<(int, int)>();
        EventCenter.AddListener(EventDefine.ShowModal, (int id, int lv) => awards.Add((id, lv)));
        var tap = BusTap.On(GameCode.SYSTEMRESET);
        OpenByHud(g);

        Panel.sureButton!.onClick.Invoke();
        // With no award there is no popup to wait for, so the reset is due after the panel's own
        // delay alone.
        g.Host.RunSeconds(SystemResetPanel.FinishTime + 0.2f);

        Assert.Empty(awards);
        Assert.Equal(1, tap.Count("Game.SYSTEMRESET"));
        Assert.Equal(0f, RunModel.Current.TaskNumber);
        Assert.False(Panel.isClick);
        Assert.All(owned.Values, lv => Assert.Equal(5, lv));
    }

    [Fact]
    public void A_quit_between_the_award_and_the_reset_keeps_the_medal_and_runs_the_reset_once_at_the_next_start()
    {
        int levels;
        using (var g = Start())
        {
            RunModel.Current.TaskNumber = 150;
            RunModel.Current.Gold = 1000;
            g.Controller.SaveByBin();
            OpenByHud(g);
            Panel.sureButton!.onClick.Invoke();
            // One second is past the award but well short of the 3.8 s at which the reset runs, so
            // the scene is disposed between the two.
            g.Host.RunSeconds(1f);
            levels = MedalLevels;
            Assert.Equal(1, levels);
            Assert.Equal(150f, RunModel.Current.TaskNumber);
            // the quit saves the running game: still 150 tasks on the first map's progress
        }

        using (var again = Start())
        {
            // The pending reset runs during the new start without any click; the task count
            // falling from the saved 150 to 0 is the sign that it has run.
            again.Host.WaitFor(() => RunModel.Current.TaskNumber == 0f, 300);
            Assert.Equal(levels, MedalLevels);
            Assert.Equal(1000001, RunModel.Current.CurrentMapID);
            Assert.Equal(200.00000298023224, RunModel.Current.Gold);
            Assert.False(SystemReset.Instance.SystemResetPending);
            Assert.False(PlayerPrefs.HasKey(SystemReset.ResetPendingKey));
            Assert.False(RunModel.Current.IsSatisfy);
        }

        using (var third = Start())
        {
            // Gives a leftover pending reset time to act. A second one would cut the gold from
            // about 200 to about 40.
            third.Host.RunSeconds(2);
            // nothing left to run: neither a second award nor a second fifth of the gold
            Assert.Equal(levels, MedalLevels);
            // the save keeps 15 digits
            Assert.Equal(200.00000298023224, RunModel.Current.Gold, 9);
            Assert.Equal(0f, RunModel.Current.TaskNumber);
            OpenByHud(third);
            Assert.False(Panel.sureButton!.interactable);
        }
    }

    // the backend's stask and bbratio → the special task and ratio taken (null: the table's row of the count)
    [Theory]
    [InlineData("77", "1.5", 77, 1.5f)]
    [InlineData("77.0", "3", 77, 3f)]
    [InlineData(" 12 ", "1.25", 12, 1.25f)]
    [InlineData("77", "0.25", null, null)]
    [InlineData("77", "1E+30", null, null)]
    [InlineData("-1", "2", null, null)]
    [InlineData("2000000", "2", null, null)]
    public void The_reset_reads_the_backends_special_task_and_ratio_as_the_start_reads_them(string stask, string bbratio, int? task, float? ratio)
    {
        using var backend = new Backend.TestBackend { Stask = stask, Bbratio = bbratio };
        using var s = new Backend.BackendScene(backend);
        s.Host.WaitFor(() => EnvMoveCtrl.Instance.isLoadFinish, 600);
        s.LogIn();
        var gc = s.Game.Controller;
        // The reset raises the count to 1, so row 1 is the one expected when the backend's values
        // are refused.
        var row = ConfigReader.Instance.SpecialTaskContainer[1];
        SystemReset.Instance.ResetDataToSever();
        s.Settle();
        // Task and ratio are taken or refused together: with "77" and "0.25" the ratio is refused
        // and the task expected is the table's too, not 77.
        Assert.Equal((1, task ?? int.Parse(row["specialTask"], CultureInfo.InvariantCulture), ratio ?? float.Parse(row["bossHpBonusRatio"], CultureInfo.InvariantCulture)),
            (RunModel.Current.ResetSystemCount, RunModel.Current.SpecialTask, RunModel.Current.SpecialBossHpRatio));
    }
}
