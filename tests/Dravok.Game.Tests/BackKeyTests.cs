/*
 * Covers what the back key does and how the outside services start. A first Escape shows a fading
 * hint, and a second one while the hint is up saves and quits; both must work with the time scale
 * at 0. The helpers feed input and step the scene by hand at a fixed frame length, so half a
 * second is an exact number of frames. The service tests look at the local recorders behind
 * SDKController and at what survives from one scene to the next.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class BackKeyTests
{
    private const float Frame = 1f / 30f;

    /// <summary>The real save file, counting the records it writes.</summary>
    private sealed class CountedSave : ISaveFile
    {
        private readonly NrbfSaveFile _file = new();
        public int Saves;
        public string? LastPath;
        public UserInfo? Load(string? path) => _file.Load(path);
        public bool Save(string? path, UserInfo record)
        {
            // Counted before the write is tried, so a failed save counts too. That is why the quit
            // test also looks for the file on disk.
            Saves++;
            LastPath = path;
            return _file.Save(path, record);
        }
    }

    /// <summary>
    /// Queues a press and its release, then steps two frames to let the scene take them in. It
    /// stops early once the scene has quit.
    /// </summary>
    private static void Escape(GameScene g)
    {
        var input = g.Scene.Input;
        input.QueueKey(KeyCode.Escape, true);
        input.QueueKey(KeyCode.Escape, false);
        for (int i = 0; i < 2 && !g.Scene.HasQuit; i++)
        {
            input.BeginFrame(default, false, false, Array.Empty<KeyCode>());
            g.Scene.Step(Frame);
        }
    }

    private static void Step(GameScene g, float seconds)
    {
        // Time is rounded to whole frames: 0.5 s is 15, 0.93 s is 28 and 0.1 s is 3.
        for (int i = 0; i < (int)Math.Round(seconds / Frame) && !g.Scene.HasQuit; i++)
        {
            g.Scene.Input.BeginFrame(default, false, false, Array.Empty<KeyCode>());
            g.Scene.Step(Frame);
        }
    }

    private static AndroidExitGame Exit(GameScene g) => g.Scene.FindFirst<AndroidExitGame>()!;

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Two_presses_half_a_second_apart_quit_with_the_save_written_at_any_time_scale(float timeScale)
    {
        var save = new CountedSave();
        using var g = new GameScene(save: save);
        g.Host.RunSeconds(3);
        Time.timeScale = timeScale;
        try
        {
            // Read after three seconds of play, so that saves made during the start don't pass for
            // the one made by quitting.
            int before = save.Saves;
            Escape(g);
            Assert.False(g.Scene.HasQuit);
            Assert.True(Exit(g).fading);
            Step(g, 0.5f);
            Escape(g);
            Assert.True(g.Scene.HasQuit);
            Assert.True(save.Saves > before, "quitting wrote no save");
            Assert.True(File.Exists(save.LastPath), "no save file on disk");
        }
        finally
        {
            // Put back even when an assertion fails, so a paused clock isn't left behind.
            Time.timeScale = 1;
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_hint_fades_in_about_a_second_of_real_time_even_while_play_is_paused_and_a_later_press_shows_it_again(float timeScale)
    {
        using var g = new GameScene();
        g.Host.RunSeconds(3);
        var exit = Exit(g);
        Time.timeScale = timeScale;
        try
        {
            Escape(g);
            Assert.True(exit.fading);
            Assert.Equal(1f, exit.msgText!.color.a, 1);
            // an opaque hint is gone after 253/255 of a second
            Step(g, 0.93f);
            Assert.True(exit.fading);
            // After 28 frames, 0.933 s, the hint is almost through its 0.992 s, so little alpha is
            // left but it is still fading. The three frames that follow take it past the end.
            Assert.InRange(exit.msgText.color.a, 0.008f, 0.1f);
            Step(g, 0.1f);
            Assert.False(exit.fading);
            Assert.Equal(0f, exit.msgText.color.a);

            // The hint has gone, so this press counts as a first one again: it shows the hint and
            // doesn't quit.
            Escape(g);
            Assert.False(g.Scene.HasQuit);
            Assert.True(exit.fading);
        }
        finally
        {
            Time.timeScale = 1;
        }
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Press Esc again to quit")]
    [InlineData(SystemLanguage.ChineseSimplified, "再次按下返回键退出游戏")]
    public void The_hint_is_in_the_players_language(SystemLanguage language, string hint)
    {
        // the scene gives the thread's language back at its dispose
        using var g = new GameScene(new SceneOptions { Language = language, Settle = 2 });
        Assert.Equal(hint, Exit(g).msgText!.text);
        // The text is set at the start, but stays invisible until Escape is pressed.
        Assert.Equal(0f, Exit(g).msgText!.color.a);
    }

    [Fact]
    public void The_outside_services_start_as_local_recorders_with_a_kept_install_id_and_no_app_event()
    {
        string id;
        var prefs = new MemoryPreferences();
        // The first scene is disposed before the second starts. Only the preferences object passes
        // between them, so an equal id below must have come from there.
        using (var g = new GameScene(new SceneOptions { Preferences = prefs, Settle = 2 }))
        {
            var sdk = SDKController.instance!;
            var social = (RecordingSocialService)sdk.Social;
            var attribution = (RecordingAttributionService)sdk.Attribution;
            var analytics = (RecordingAnalyticsService)sdk.Analytics;
            Assert.True(social.IsInitialized);
            Assert.Equal(1, social.Activations);
            Assert.Empty(social.Events);
            Assert.True(attribution.Initialized);
            id = attribution.CustomerUserId!;
            Assert.True(Guid.TryParse(id, out _));
            Assert.NotEqual(SystemInfo.deviceUniqueIdentifier, id);
            Assert.True(analytics.Started);
            Assert.False(analytics.LogEnabled);
            Assert.Equal(1f, Time.timeScale);
        }
        using (var g = new GameScene(new SceneOptions { Preferences = prefs, Settle = 2 }))
        {
            Assert.Equal(id, ((RecordingAttributionService)SDKController.instance!.Attribution).CustomerUserId);
        }
    }

    [Fact]
    public void A_social_service_that_fails_to_start_gives_an_info_line_and_never_gets_the_event()
    {
        using var g = new GameScene();
        var sdk = SDKController.instance!;
        // With failInit set the service reports a failed start. StartSocial must then log it and
        // not activate the service.
        var failing = new RecordingSocialService(_ => { }, failInit: true);
        sdk.StartSocial(failing);
        Assert.True(Log.Contains(SDKController.SocialFailedLog));
        Assert.Equal(0, failing.Activations);
        sdk.LogTutorialStep();
        Assert.Empty(failing.Events);
    }
}
