/*
 * Drives the HUD's skill button, SkillToRestore, in a running scene: it recharges in one-second
 * ticks, becomes tappable, and on a tap sends the hero's release code and recharges. Recorder
 * components registered with MsgCenter catch the codes, so a test can count releases without
 * looking at the hero. The stored FirstReleaseSkill flag changes the timing and decides whether a
 * release ends the lesson, so tests that depend on it set or delete it before starting a recharge.
 * Time passes only when a test runs frames on the host, which lets charge times be measured in
 * game seconds.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class SkillButtonTests
{
    /// <summary>
    /// Each test builds and disposes its own scene, and the helpers below need one running because
    /// they use its singletons.
    /// </summary>
    private static GameScene Running()
    {
        return new GameScene(new SceneOptions { Wait = Until.Running });
    }

    /// <summary>The HUD's own button on the shotgun hero's icon, which rides every car.</summary>
    private static SkillToRestore Button(CharacterType type = CharacterType.SHOTGUNSOLDIER) =>
        GameUIController.Instance.HeroIconObjectContainer[type][^1].GetComponent<SkillToRestore>()!;

    /// <summary>Seconds of play until the button is charged.</summary>
    private static float ChargedAfter(GameScene g, SkillToRestore b, float limit = 120)
    {
        // Counts whole frames, so the result can be off by about a frame; callers therefore
        // compare with a tolerance of 0.05. A button that is already charged gives 0, and one that
        // stays uncharged up to the limit fails the assertion instead of looping on.
        int frames = 0;
        while (!b.isRelease && frames * g.Host.FrameTime < limit)
        {
            g.Host.Run(1);
            frames++;
        }
        Assert.True(b.isRelease, "never charged");
        return frames * g.Host.FrameTime;
    }

    private static Recorder Listen(params CharacterCode[] codes)
    {
        // The recorder receives only the codes listed here, so a test that must prove a code was
        // not sent has to list that one too.
        var rec = new GameObject("ReleaseRecorder").AddComponent<Recorder>();
        MsgCenter.ManagerOf(AreaCode.CHARACTER)!.RegisterEvent(codes.Select(c => (int)c).ToArray(), rec);
        return rec;
    }

    /// <summary>
    /// Without the flag the given time is not used: 100 still charges in 9 seconds, as a recharge
    /// of 10 would. With it, 40 takes 39 seconds, because the first tick falls at second 0 and the
    /// fortieth at second 39.
    /// </summary>
    [Theory]
    [InlineData(false, 100, 9f)]
    [InlineData(true, 100, 99f)]
    [InlineData(true, 40, 39f)]
    public void A_recharge_ticks_at_once_and_then_each_second(bool released, int time, float chargedAt)
    {
        using var g = Running();
        PlayerPrefs.DeleteKey(TutorialFlagKeys.FirstReleaseSkill);
        if (released) PlayerPrefs.SetString(TutorialFlagKeys.FirstReleaseSkill, "1");
        var b = Button();
        b.StartRecoveryPower(time, (int)CharacterType.SHOTGUNSOLDIER);
        // The fill shows what is left after the immediate first tick: 39/40 = 0.975 for a time of
        // 40, and 9/10 for the short first recharge.
        float first = released ? (time - 1f) / time : 0.9f;
        Assert.Equal(first, b._progressValue!.fillAmount, 4);

        Assert.Equal(chargedAt, ChargedAfter(g, b), 0.05f);
        // Once charged, the fill is empty and the ticking has ended. Only when no skill was
        // released before is the button also offered to the lesson.
        Assert.Equal(0f, b._progressValue.fillAmount);
        Assert.Equal(!released, RunModel.Current.HeroRecoveryFinish);
        Assert.Equal(released ? null : b.gameObject, SkillToRestore.ChargedForLesson);
        Assert.False(b.IsInvoking(nameof(SkillToRestore.RefreshProgressValue)));
    }

    [Fact]
    public void A_tap_while_charged_releases_once_and_recharges()
    {
        using var g = Running();
        PlayerPrefs.SetString(TutorialFlagKeys.FirstReleaseSkill, "1");
        var rec = Listen(CharacterCode.ROCKETSKILLRELEASE);
        // The icon has to be created before Button looks it up, since the lookup is by hero type
        // in the HUD's container.
        MsgCenter.Instance.Dispatch(UICode.CHARACTERICONCREATE, new HeroIconCreated(1, CharacterType.ROCKETSOLDIER));
        var b = Button(CharacterType.ROCKETSOLDIER);
        b.StartRecoveryPower(10, (int)CharacterType.ROCKETSOLDIER);
        g.Host.RunSeconds(1);

        // One second in, the button is not charged yet, so this tap must send nothing.
        b._releaseSkillButton!.onClick.Invoke();
        Assert.Empty(rec.Got);
        ChargedAfter(g, b);
        b._releaseSkillButton.onClick.Invoke();
        // The first tap clears the charge at once, so a second tap in the same frame is ignored
        // and one code is recorded.
        b._releaseSkillButton.onClick.Invoke();
        Assert.Equal(new[] { (int)CharacterCode.ROCKETSKILLRELEASE }, rec.Got.Select(r => r.code));
        Assert.Null(rec.Got[0].msg);
        Assert.False(b.isRelease);
        // The tap itself started this recharge, with the time of 10 given earlier: ticks at
        // seconds 0 to 9.
        Assert.Equal(9f, ChargedAfter(g, b), 0.05f);

        // the car gun's seat has no skill: the tap only restarts the recharge
        b._currentHeroType = CharacterType.MachineGun;
        b._releaseSkillButton.onClick.Invoke();
        Assert.Single(rec.Got);
        Assert.False(b.isRelease);
        Assert.True(b.IsInvoking(nameof(SkillToRestore.RefreshProgressValue)));
    }

    [Fact]
    public void The_first_release_on_a_hud_button_is_kept_and_ends_the_lesson_once()
    {
        using var g = Running();
        PlayerPrefs.DeleteKey(TutorialFlagKeys.FirstReleaseSkill);
        var rec = Listen(CharacterCode.SHOTSKILLRELEASE);
        var lessonDone = new GameObject("LessonRecorder").AddComponent<Recorder>();
        MsgCenter.ManagerOf(AreaCode.UI)!.RegisterEvent(new[] { (int)UICode.HEROSKILLRELEASECALLBACK }, lessonDone);
        var b = Button();
        // With the flag deleted this charges in 9 seconds despite the 100; the time is still kept
        // for the recharge after the tap.
        b.StartRecoveryPower(100, (int)CharacterType.SHOTGUNSOLDIER);
        ChargedAfter(g, b);

        // the player taps the HUD's own button
        TutorialTests.Tap(g, b.GetComponent<RectTransform>()!.worldCenter);
        Assert.Single(rec.Got);
        Assert.Equal("1", PlayerPrefs.GetString(TutorialFlagKeys.FirstReleaseSkill));
        Assert.Single(lessonDone.Got);

        // later releases are ordinary ones: the full recharge, and no lesson to end
        Assert.Equal(99f, ChargedAfter(g, b, 200), 0.05f);
        TutorialTests.Tap(g, b.GetComponent<RectTransform>()!.worldCenter);
        Assert.Equal(2, rec.Got.Count);
        Assert.Single(lessonDone.Got);
    }

    [Fact]
    public void A_restart_keeps_one_tick_and_gives_no_free_release()
    {
        using var g = Running();
        PlayerPrefs.SetString(TutorialFlagKeys.FirstReleaseSkill, "1");
        var rec = Listen(CharacterCode.SHOTSKILLRELEASE);
        var b = Button();
        // A time of 3 is charged after 2 seconds, which gives the restart below a charge to
        // discard.
        b.StartRecoveryPower(3, (int)CharacterType.SHOTGUNSOLDIER);
        ChargedAfter(g, b);

        // the lesson's restart of a charged button: the old charge is gone
        b.StartRecoveryPower(40, (int)CharacterType.SHOTGUNSOLDIER);
        g.Host.RunSeconds(0.5f);
        b._releaseSkillButton!.onClick.Invoke();
        Assert.Empty(rec.Got);

        // a second start while the first tick runs: the count still climbs one a second
        b.StartRecoveryPower(40, (int)CharacterType.SHOTGUNSOLDIER);
        // If both starts kept ticking, the count would rise by two a second and the charge would
        // come in about half the time. A full 39 seconds also shows that the count began again.
        Assert.Equal(39f, ChargedAfter(g, b), 0.05f);
        b._releaseSkillButton.onClick.Invoke();
        Assert.Single(rec.Got);
        Assert.Equal(39f, ChargedAfter(g, b), 0.05f);
    }

    [Fact]
    public void A_stop_empties_the_fill_and_keeps_the_charge()
    {
        using var g = Running();
        var b = Button();
        b.StartRecoveryPower(100, (int)CharacterType.SHOTGUNSOLDIER);
        ChargedAfter(g, b);
        b.StopRecoverPower();
        // Stopping a charged button leaves it ready to tap.
        Assert.True(b.isRelease);
        b.StartRecoveryPower(100, (int)CharacterType.SHOTGUNSOLDIER);
        // Ticks at 0, 1 and 2 seconds bring the count to 3. It must still be 3 after the 20
        // seconds below, which shows that the stop ended the timer.
        g.Host.RunSeconds(2.5f);
        b.StopRecoverPower();
        Assert.Equal(0f, b._progressValue!.fillAmount);
        g.Host.RunSeconds(20);
        Assert.Equal(3f, b.count);
        Assert.False(b.isRelease);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_lesson_copy_releases_the_shotgun_skill_and_marks_the_first_release(bool released)
    {
        using var g = Running();
        PlayerPrefs.DeleteKey(TutorialFlagKeys.FirstReleaseSkill);
        if (released) PlayerPrefs.SetString(TutorialFlagKeys.FirstReleaseSkill, "1");
        var rec = Listen(CharacterCode.SHOTSKILLRELEASE, CharacterCode.ROCKETSKILLRELEASE);
        var lessonDone = new GameObject("LessonRecorder").AddComponent<Recorder>();
        MsgCenter.ManagerOf(AreaCode.UI)!.RegisterEvent(new[] { (int)UICode.HEROSKILLRELEASECALLBACK }, lessonDone);
        var copy = new GameObject("IntroSkill").AddComponent<SkillToRestore>();
        copy.IsIntro = true;
        // A type other than the shotgun's is set on purpose: the copy must send the shotgun's code
        // whatever type it holds, and the recorder listens for both.
        copy._currentHeroType = CharacterType.ROCKETSOLDIER;
        Time.timeScale = 0f;

        // No recharge was started on the copy, yet the click releases the skill and sets the time
        // scale back to 1.
        copy.OnReleaseClicked();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(new[] { (int)CharacterCode.SHOTSKILLRELEASE }, rec.Got.Select(r => r.code));
        // The lesson's end is announced only if the flag was not set before, while the flag reads
        // "1" afterwards in both cases.
        Assert.Equal(released ? 0 : 1, lessonDone.Got.Count);
        Assert.Equal("1", PlayerPrefs.GetString(TutorialFlagKeys.FirstReleaseSkill));
        // Unlike a HUD button, the copy starts no recharge after its release.
        Assert.False(copy.IsInvoking());
    }
}
