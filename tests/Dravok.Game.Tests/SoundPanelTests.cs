/*
 * Exercises the settings panel in a loaded scene, from the HUD button that opens it to the two
 * ways of closing it. Sliders are checked against the levels in AudioMixer.Main and the vibration
 * switch against CommonPanel, with PlayerPrefs as the store behind both. Preferences are read
 * while the scene loads, so stored text has to be in place before that, which the Before callback
 * of LoadedWith provides. The restart test instead runs two scenes one after the other on the same
 * data folder.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>The settings panel in the real scene: volumes through the mixer and the preferences, the vibration switch, the close.</summary>
public class SoundPanelTests
{
    /// <summary>
    /// Looked up on each use, so in the restart test it gives the panel of the scene that is
    /// running then.
    /// </summary>
    private static SoundPanel Panel => UIManager.GetPanel<SoundPanel>(nameof(Panels.SoundPanel))!;

    private static float Level(string key)
    {
        // A key the mixer does not know fails here, so a wrong name cannot pass as a level of 0.
        Assert.True(AudioMixer.Main.GetFloat(key, out var db));
        return db;
    }

    /// <summary>A scene whose preferences are set before it loads.</summary>
    private static GameScene LoadedWith(Action<GameScene>? before = null, string? dataDir = null, bool filePrefs = false)
    {
        // The scene counts as ready once loaded, within 300 frames. Passing the same dataDir with
        // filePrefs on lets a later scene read what an earlier one stored.
        return new GameScene(new SceneOptions { DataDir = dataDir, FilePreferences = filePrefs, Before = before, Wait = Until.Loaded, WaitFrames = 300, Settle = 2 });
    }

    [Fact]
    public void The_settings_button_opens_the_panel_and_its_close_button_resumes_the_game_and_its_sounds()
    {
        using var g = LoadedWith();
        var rec = new AudioRecorder();
        // The recorder takes over the backend before any button is pressed, so the sound played on
        // closing reaches it.
        AudioSystem.For(g.Scene).Backend = rec;
        var panel = Panel;
        Assert.False(panel.gameObject.activeSelf);

        GameUIController.Instance.settingButton!.onClick.Invoke();
        Assert.True(panel.gameObject.activeSelf);
        // a pause and every source off, as a video or the tutorial leaves them
        Time.timeScale = 0f;
        MsgCenter.Instance.Dispatch(GameCode.STOPAUDIO);
        var car = GameUIController.Instance.CarAudio!;
        car.Stop();
        // Makes sure the dispatch really turned a source off; otherwise the check that all are
        // enabled after the close would prove nothing.
        Assert.Contains(SoundSwitch.Instance.Sources, s => !s.enabled);

        panel.CloseButton!.onClick.Invoke();
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.All(SoundSwitch.Instance.Sources, s => Assert.True(s.enabled));
        // The car's source was stopped above, so playing now means the close started it again, not
        // merely enabled it.
        Assert.True(car.isPlaying);
        Assert.Equal(AudioContent.Change, AudioEffectCtrl.Instance.audio!.clip!.name);
        // The line above shows only which clip the effect source holds; this one shows that it was
        // played.
        Assert.Contains(rec.Playing, v => v.Clip.name == AudioContent.Change);
        g.Host.Run(10);
    }

    [Fact]
    public void A_tap_beside_the_card_closes_it_the_same_way()
    {
        using var g = LoadedWith();
        GameUIController.Instance.Press(Panels.SoundPanel);
        var back = Panel.transform.Find("BackToMain")!.gameObject;
        // Time is stopped by hand so that a scale of 1 afterwards can only come from the close.
        Time.timeScale = 0f;
        back.GetComponent<EventTriggerListener>()!.OnPointerClick(new PointerEventData());
        Assert.False(Panel.gameObject.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Volumes_set_on_the_sliders_come_back_on_the_next_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dravok-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the first scene before the second one starts on the same
            // folder.
            using (var g = LoadedWith(dataDir: dir, filePrefs: true))
            {
                GameUIController.Instance.Press(Panels.SoundPanel);
                Panel.Master!.value = -12f;
                // The slider runs from -80 to 0, so a quarter of the way is -80 + 0.25 * 80 = -60.
                Panel.Music!.normalizedValue = 0.25f;
                Assert.Equal(-12f, Level(AudioMixer.MasterVolume));
                Assert.Equal(-60f, Level(AudioMixer.MusicVolume));
                Panel.CloseButton!.onClick.Invoke();
            }
            using (var g = LoadedWith(dataDir: dir, filePrefs: true))
            {
                Assert.Equal(-12f, Level(AudioMixer.MasterVolume));
                Assert.Equal(-60f, Level(AudioMixer.MusicVolume));
                // The effects slider was not touched, so its level is still 0 after the restart.
                Assert.Equal(0f, Level(AudioMixer.SoundEffectVolume));
                Assert.Equal(-12f, Panel.Master!.value);
                Assert.Equal(-60f, Panel.Music!.value);
                Assert.Equal(0f, Panel.SoundEffect!.value);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    // the text stored by hand, the slider's value and the mixer's level after the start
    public static TheoryData<string, float, float> Stored => new()
    {
        { "-20", -20f, -20f },
        { "-80", -80f, -80f },
        { "10", 0f, 10f },     // the mixer goes higher than the slider shows
        { "NaN", 0f, 0f },
        { "Infinity", 0f, 0f },
        { "-Infinity", 0f, 0f },
        { "1e30", 0f, 0f },
        { "-100", 0f, 0f },
        { "21", 0f, 0f },
        { "loud", 0f, 0f },
        { "", 0f, 0f },
    };

    /// <summary>
    /// Text is applied only if it parses to a finite level in range: 10 is taken, while 21 and -100
    /// are refused and leave the level at 0. For 10 the slider stops at its top, 0, and that
    /// clamped value must not flow back into the mixer or the preferences.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stored))]
    public void Stored_volumes_that_are_not_finite_levels_in_range_leave_the_slider_and_the_mixer_alone(string stored, float slider, float level)
    {
        using var g = LoadedWith(_ => PlayerPrefs.SetString(AudioMixer.SoundEffectVolume, stored));
        var s = Panel.SoundEffect!;
        Assert.Equal(slider, s.value);
        Assert.True(float.IsFinite(s.normalizedValue));
        Assert.Equal(level, Level(AudioMixer.SoundEffectVolume));
        // nothing is written over: the player's file stays as they left it
        Assert.Equal(stored, PlayerPrefs.GetString(AudioMixer.SoundEffectVolume));
    }

    /// <summary>
    /// A missing value counts as on, and any stored text other than "1" in these cases counts as
    /// off. Unlike the volumes, the state is written back on load, so "abc" becomes "0".
    /// </summary>
    [Theory]
    [InlineData(null, true, "1")]
    [InlineData("1", true, "1")]
    [InlineData("0", false, "0")]
    [InlineData("abc", false, "0")]
    [InlineData("2", false, "0")]
    public void The_vibration_switch_starts_from_its_stored_state_and_a_press_turns_it_over(string? stored, bool on, string written)
    {
        // Null leaves the key unset, which is the state of a first start.
        using var g = LoadedWith(_ => { if (stored != null) PlayerPrefs.SetString(SoundPanel.ShakeKey, stored); });
        var panel = Panel;
        Assert.Equal(on, CommonPanel.Instance.isShake);
        Assert.Equal(written, PlayerPrefs.GetString(SoundPanel.ShakeKey));
        // Only the button for the possible change is shown: the close button while vibration is
        // on, the open button while it is off. The press below therefore uses the visible one.
        Assert.Equal(on, panel.ShakeCloseButton!.gameObject.activeSelf);
        Assert.Equal(!on, panel.ShakeOpenButton!.gameObject.activeSelf);

        GameUIController.Instance.Press(Panels.SoundPanel);
        (on ? panel.ShakeCloseButton : panel.ShakeOpenButton).onClick.Invoke();
        Assert.Equal(!on, CommonPanel.Instance.isShake);
        Assert.Equal(on ? "0" : "1", PlayerPrefs.GetString(SoundPanel.ShakeKey));
        Assert.Equal(!on, panel.ShakeCloseButton.gameObject.activeSelf);
        Assert.Equal(on, panel.ShakeOpenButton.gameObject.activeSelf);
    }
}
