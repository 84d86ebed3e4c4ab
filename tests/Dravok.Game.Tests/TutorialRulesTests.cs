/*
 * Checks the rules of Tutorial by driving it directly or through MsgCenter messages and comparing
 * what it reports with what the guide, the preferences and the clock show. The first test reads
 * only the static step table; the others start a scene through Start, take Tutorial.Current from
 * it and attach a Heard, which logs lessons as they start and end. Tutorial.Current, the guide
 * panel, PlayerPrefs and Time.timeScale are reached statically, so a scene must be up before a
 * test touches them. Lessons can stop the clock, so these tests set Time.timeScale back to 1 in a
 * finally block.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>
/// The tutorial's rules on their own (<see cref="Tutorial"/>): which player gets lessons, which lesson may
/// start over which, what a lesson writes and what ends it, in the real scene with the real guide drawing.
/// </summary>
public class TutorialRulesTests
{
    /// <summary>
    /// Lacks FirstReleaseSkill and AirPlaneInTroFinish, so a player with these flags can still be
    /// given the skill lesson and the plane and kit pointers.
    /// </summary>
    private static readonly string[] PastTheFirstBoss = { "RollTitleFinish", "SkillShow", "CarItemIntroFinish", "UpgradeFinish", "LimitTimeBoss" };

    /// <summary>
    /// Returns once loading has finished, with a limit of 30 * 20 = 600 frames. The caller owns the
    /// scene and must dispose it.
    /// </summary>
    private static GameScene Start(bool tutorial, params string[] done) => new(new SceneOptions
    {
        Tutorial = tutorial, Done = done, And = g => g.Loading!.IsFinished, WaitFrames = 30 * 20, Settle = 2,
    });

    /// <summary>
    /// Looked up at each use, so a test gets the panel registered at that moment and not one kept
    /// from an earlier scene.
    /// </summary>
    private static GuidePanel Guide => UIManager.GetPanel<GuidePanel>(nameof(Panels.GuidePanel))!;

    /// <summary>
    /// Hears only what happens after it is built, so create it before the step under test. Kit
    /// taking over from Plane reads "-Plane&gt;Kit", while a plain end reads "-Plane".
    /// </summary>
    private sealed class Heard
    {
        public readonly List<string> Said = new();

        public Heard(Tutorial t)
        {
            t.LessonStarted += l => Said.Add("+" + l);
            t.LessonEnded += e => Said.Add("-" + e.Lesson + (e.ReplacedBy is { } by ? ">" + by : ""));
        }
    }

    [Fact]
    public void The_steps_follow_the_lessons_in_order_and_every_flag_but_the_first_finished_map_belongs_to_one()
    {
        // Enum.GetValues sorts by numeric value, so a new Lesson needs its step at the matching
        // place in Steps.
        Assert.Equal(Enum.GetValues<Lesson>(), Tutorial.Steps.Select(s => s.Lesson));
        // Distinct lets several steps share one flag, and sorting both sides makes this a
        // comparison of sets.
        var flags = Tutorial.Steps.Select(s => s.Key).Distinct().Order();
        Assert.Equal(TutorialFlagKeys.Every.Remove(TutorialFlagKeys.FirstRequireFinishTask).Order(), flags);
    }

    /// <summary>
    /// The columns are the Tutorial option, the flags already set, and whether lessons are
    /// expected. The last two rows show that AirPlaneInTroFinish alone turns lessons off, even with
    /// the option on.
    /// </summary>
    public static TheoryData<bool, string[], bool> Players => new()
    {
        { true, [], true },
        { true, PastTheFirstBoss, true },
        { false, [], false },
        // past the first kit: whatever steps the preferences lack
        { true, [TutorialFlagKeys.AirPlaneInTroFinish], false },
        { true, [TutorialFlagKeys.AirPlaneInTroFinish, .. PastTheFirstBoss], false },
    };

    /// <summary>
    /// Every one-off lesson is asked for by its message: a player given lessons sees each prompt, and play
    /// stands still only under one on screen; a player not given them sees none, and play never stops.
    /// </summary>
    [Theory]
    [MemberData(nameof(Players))]
    public void Only_a_player_given_lessons_gets_them_and_no_lesson_pauses_without_its_prompt_on_screen(bool tutorial, string[] done, bool gives)
    {
        using var g = Start(tutorial, done);
        var t = Tutorial.Current;
        Assert.Equal(gives, t.GivesLessons);
        var heard = new Heard(t);
        var asks = new (Lesson lesson, Action ask)[]
        {
            (Lesson.MapUnlock, () => MsgCenter.Instance.Dispatch(UICode.FIRSTUNLOCKMAP)),
            (Lesson.CarPurchase, () => MsgCenter.Instance.Dispatch(UICode.PURCHASENEWCARINTRO)),
            (Lesson.Skill, () => MsgCenter.Instance.Dispatch(UICode.HEROSKILLRELEASE, new HeroSkillReleased("1"))),
            (Lesson.Plane, () => MsgCenter.Instance.Dispatch(UICode.STARTINRODUCEAIRPLANE)),
            (Lesson.Kit, () => MsgCenter.Instance.Dispatch(UICode.USEPLANEREWARD)),
        };
        try
        {
            foreach (var (lesson, ask) in asks)
            {
                // Clears a pause left by the previous lesson, so a zero seen below comes from this
                // one.
                Time.timeScale = 1;
                // A flag already set could refuse the lesson for being done, which would hide the
                // rule under test. The flag is put back at the end of the turn if the row began
                // with it.
                PlayerPrefs.DeleteKey(Tutorial.KeyOf(lesson));
                ask();
                Assert.Equal(gives, t.IsUp(lesson));
                if (Time.timeScale == 0f) Assert.True(Guide.gameObject.activeInHierarchy, $"{lesson} paused with the guide hidden");
                if (!gives) Assert.Equal(1f, Time.timeScale);
                // a pointer or a dialogue over the next one: each is ended as its own tap would end it
                t.End(lesson);
                if (done.Contains(Tutorial.KeyOf(lesson))) PlayerPrefs.SetString(Tutorial.KeyOf(lesson), "1");
            }
            // Each lesson ends before the next is asked for, so no entry carries a ">". Where no
            // lessons are given, the End calls must raise nothing either.
            Assert.Equal(gives ? asks.SelectMany(a => new[] { "+" + a.lesson, "-" + a.lesson }) : [], heard.Said);
        }
        finally
        {
            Time.timeScale = 1;
        }
    }

    [Fact]
    public void A_pointer_waits_behind_the_skill_lesson_a_newer_one_takes_the_older_s_place_and_a_spent_pause_holds_no_more()
    {
        using var g = Start(true, PastTheFirstBoss);
        var t = Tutorial.Current;
        var heard = new Heard(t);
        try
        {
            Assert.True(t.Begin(Lesson.Skill));
            // False means not now, but the request is kept: ending Skill below brings Plane up
            // without a second Begin.
            Assert.False(t.Begin(Lesson.Plane));
            Assert.Null(t.Pointer);
            // Only the first call returns true, so a caller can tell the first release from later
            // ones.
            Assert.True(Tutorial.MarkSkillReleased());
            Assert.False(Tutorial.MarkSkillReleased());
            t.End(Lesson.Skill);
            Assert.Equal(Lesson.Plane, t.Pointer);
            Assert.True(Guide.AirPlaneArrow!.IsMoving);
            // the skill lesson never comes over a pointer, nor once it is done
            Assert.False(t.Begin(Lesson.Skill));

            // Spends the pause directly instead of running out the time. The mark belongs to the
            // current pointer, so Kit starts with a fresh one.
            t.PauseRanOut();
            Assert.True(t.PauseSpent);
            Assert.True(t.Begin(Lesson.Kit));
            Assert.False(t.PauseSpent);
            Assert.False(Guide.AirPlaneArrow.IsMoving);
            Assert.True(Guide.UseMeditArrow!.IsMoving);
            // Plane was already replaced, so this late end must neither take Kit down nor log a
            // second "-Plane".
            t.End(Lesson.Plane);
            Assert.Equal(Lesson.Kit, t.Pointer);
            t.End(Lesson.Kit);
            Assert.Null(t.Pointer);
            Assert.False(Guide.floor!.activeSelf);
            // The replaced pointer's end is raised before the new one's start.
            Assert.Equal(new[] { "+Skill", "-Skill", "+Plane", "-Plane>Kit", "+Kit", "-Kit" }, heard.Said);
        }
        finally
        {
            Time.timeScale = 1;
        }
    }

    [Fact]
    public void The_lessons_of_the_start_write_their_flags_at_their_end_and_the_boss_line_goes_with_its_fight()
    {
        using var g = Start(true);
        var t = Tutorial.Current;
        g.Host.WaitFor(() => t.IsUp(Lesson.TitleRoll) || Tutorial.IsDone(Lesson.TitleRoll), 30 * 5, "the title roll never began");
        foreach (var lesson in new[] { Lesson.TitleRoll, Lesson.Intro, Lesson.ItemIntro })
        {
            // The result is not checked, because the scene may have begun the title roll by
            // itself.
            t.Begin(lesson);
            Assert.False(Tutorial.IsDone(lesson));
            t.End(lesson);
            Assert.True(Tutorial.IsDone(lesson));
        }
        // the one-off lessons are marked where the player does what they teach, not by their end
        foreach (var lesson in new[] { Lesson.Upgrade, Lesson.MapUnlock, Lesson.CarPurchase, Lesson.Plane })
        {
            t.Begin(lesson);
            t.End(lesson);
            Assert.False(Tutorial.IsDone(lesson));
        }
        try
        {
            var heard = new Heard(t);
            // With no boss line up this must change nothing; a flag written here would refuse the
            // Begin below.
            t.BossFightDecided();
            Assert.Empty(heard.Said);
            Assert.False(Tutorial.IsDone(Lesson.BossLine));
            Assert.True(t.Begin(Lesson.BossLine));
            t.BossFightDecided();
            Assert.True(Tutorial.IsDone(Lesson.BossLine));
            Assert.Equal(new[] { "+BossLine", "-BossLine" }, heard.Said);
            Assert.False(t.Begin(Lesson.BossLine));
        }
        finally
        {
            Time.timeScale = 1;
        }
    }

    [Fact]
    public void A_hud_release_before_the_skill_lesson_leaves_it_to_come_and_one_while_it_shows_ends_it()
    {
        // in the item intro no volley asks for the lesson, while the first charge fills all the same
        using var g = Start(true, "RollTitleFinish", "SkillShow");
        var t = Tutorial.Current;
        var heard = new Heard(t);
        // Waits up to 30 * 30 = 900 frames for a charged button, then returns the SkillToRestore
        // on its object. It is called again after the first release, when a charge may have to
        // build up anew.
        SkillToRestore Charged()
        {
            g.Host.WaitFor(() => SkillToRestore.ChargedForLesson != null, 30 * 30, "no skill button charged");
            return SkillToRestore.ChargedForLesson!.GetComponent<SkillToRestore>()!;
        }
        try
        {
            Assert.False(t.ReleaseEndsSkillLesson);
            // Invokes the button's handler directly, with no pointer input. No lesson is up, so
            // the release must not write the flag, or the lesson would never come.
            Charged()._releaseSkillButton!.onClick.Invoke();
            Assert.False(Tutorial.IsDone(Lesson.Skill));
            Assert.Empty(heard.Said);

            var hud = Charged();
            MsgCenter.Instance.Dispatch(UICode.HEROSKILLRELEASE, new HeroSkillReleased("1"));
            // Was false before the lesson: a release counts as its end only while it shows.
            Assert.True(t.ReleaseEndsSkillLesson);
            Assert.Equal(0f, Time.timeScale);
            hud._releaseSkillButton!.onClick.Invoke();
            Assert.True(Tutorial.IsDone(Lesson.Skill));
            Assert.False(t.IsUp(Lesson.Skill));
            Assert.Equal(1f, Time.timeScale);
            Assert.Equal(new[] { "+Skill", "-Skill" }, heard.Said);
        }
        finally
        {
            Time.timeScale = 1;
        }
    }
}
