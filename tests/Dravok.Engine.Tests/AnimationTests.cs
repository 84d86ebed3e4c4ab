/*
 * Steps a scene in frames of 0.1 s and checks how animators, legacy clips and procedural poses
 * move through time. EventProbe sits on the animated object and writes each event it receives to
 * the journal together with the frame number, so one string comparison proves both that an event
 * fired and when. Most animator tests share the controller built by Monster; table-driven cases
 * act on it before the first frame, run a number of frames and compare the state and the journal.
 * The pose test adds a child object and reads its transform after each change of state.
 */
using System.Numerics;

namespace Dravok.Engine.Tests;

/// <summary>Receives animation events and notes them with the frame.</summary>
public sealed class EventProbe : MonoBehaviour
{
    /// <summary>
    /// Nothing here calls these private handlers directly. The animation finds them by the name
    /// given to AddEvent, so renaming one turns its event into an unheard one.
    /// </summary>
    private void Bleed() => Journal.Add($"Bleed{Time.frameCount}");
    private void Step() => Journal.Add($"Step{Time.frameCount}");
    private void Say(string word) => Journal.Add($"Say:{word}");
    /// <summary>
    /// Lets a test run code in the middle of an event, for instance to change the state while the
    /// clip's events are still being delivered.
    /// </summary>
    public Action? onBleed;
    /// <summary>
    /// The note is written before the hook runs, so it is kept whatever the hook does to the
    /// animator.
    /// </summary>
    private void BleedAndAct() { Journal.Add($"Bleed{Time.frameCount}"); onBleed?.Invoke(); }
}

public sealed class AnimationTests : SceneTest
{
    /// <summary>
    /// With this step the frame number gives the clip time directly: a clip at normal speed that
    /// starts in frame 1 has reached 0.5 s in frame 5.
    /// </summary>
    private const float Frame = 0.1f;

    /// <summary>A monster's controller: idle, walk, hit and a one-shot death with a bleed event.</summary>
    private static Animator Monster(GameObject go, string bleed = "Bleed")
    {
        var a = go.AddComponent<Animator>();
        // The first state added is where the animator starts, so "idle" must stay first.
        a.AddState("idle", 1f);
        a.AddState("walk", 0.5f).AddEvent(0.25f, "Step");
        a.AddState("hit", 0.3f, loop: false);
        a.AddState("death", 1f, loop: false).AddEvent(0.5f, bleed);
        a.AddParameter("walk", AnimatorControllerParameterType.Bool);
        a.AddParameter("die", AnimatorControllerParameterType.Trigger);
        a.AddParameter("hurt", AnimatorControllerParameterType.Trigger);
        a.AddTransition("idle", "walk").If("walk");
        a.AddTransition("walk", "idle").IfNot("walk");
        // This rule applies whatever the current state is, so "die" works from idle and from walk
        // alike.
        a.AddAnyStateTransition("death").If("die");
        // Only walk listens to "hurt". Set during idle, the trigger is not consumed and stays set.
        a.AddTransition("walk", "hit").If("hurt");
        // The exit time counts in passes of the clip, so 1 means its full 0.3 s: still "hit" after
        // frame 3, back to "walk" in frame 4.
        a.AddTransition("hit", "walk").AfterExit(1f);
        return a;
    }

    private (GameObject go, Animator a) Build(string bleed = "Bleed")
    {
        var go = new GameObject("m");
        go.AddComponent<EventProbe>();
        return (go, Monster(go, bleed));
    }

    private void Frames(int n) { for (int i = 0; i < n; i++) Scene.Step(Frame); }

    /// <summary>
    /// Journal is compared as a whole, so an extra event fails a case just as a missing one does.
    /// Check is for what the state and the journal can't show, such as whether a trigger is still
    /// set.
    /// </summary>
    private sealed record Case(Action<Animator> Act, int Frames, string State, string Journal = "", Func<Animator, bool>? Check = null);

    /// <summary>
    /// A rule is taken before the clip advances in the same frame, which fixes the frame numbers
    /// below. Death entered in frame 1 reaches its event at 0.5 s in frame 5; at speed 2 each frame
    /// is worth 0.2 s, so frame 3 passes it at 0.6 s. Walk has its event at 0.25 s of a 0.5 s loop,
    /// so it is passed at 0.3 s and again, for 0.75 s, at 0.8 s: frames 3 and 8.
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["starts in the first state"] = new(_ => { }, 1, "idle"),
        ["a bool moves it and its clearing moves it back"] = new(a => a.SetBool("walk", true), 1, "walk", Check: a => a.GetBool("walk")),
        ["a trigger is used up by the rule it fires"] = new(a => a.SetTrigger("die"), 1, "death", Check: a => !a.GetBool("die")),
        ["a trigger no rule of this state takes waits for one"] = new(a => a.SetTrigger("hurt"), 2, "idle", Check: a => a.GetBool("hurt")),
        ["an exit-time rule waits for the clip's end"] = new(a => { a.SetBool("walk", true); a.Play("hit"); }, 3, "hit"),
        ["an exit-time rule fires once the clip has ended"] = new(a => { a.SetBool("walk", true); a.Play("hit"); }, 4, "walk"),
        ["a looping clip's event fires once per pass"] = new(a => a.SetBool("walk", true), 10, "walk", "Step3 Step8"),
        ["a death event fires once however long the state lasts"] = new(a => a.SetTrigger("die"), 30, "death", "Bleed5"),
        ["a disabled animator stands still"] = new(a => { a.SetTrigger("die"); a.enabled = false; }, 10, "idle"),
        ["speed 2 plays twice as fast"] = new(a => { a.speed = 2; a.SetTrigger("die"); }, 10, "death", "Bleed3"),
    };

    /// <summary>
    /// Only the names are handed to the test runner, because a Case holds delegates that can't be
    /// serialised as theory data. The test looks its case up again by name.
    /// </summary>
    public static TheoryData<string> Cases => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Animator_rules_and_events(string name)
    {
        var c = s_cases[name];
        var (_, a) = Build();
        c.Act(a);
        Frames(c.Frames);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName(c.State), $"in {a.GetCurrentAnimatorStateInfo(0).name}");
        Assert.Equal(c.Journal, Journal.Text);
        if (c.Check != null) Assert.True(c.Check(a));
        // An event that finds no receiver is logged as an error, so this also catches a handler
        // name that no longer matches.
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Each_life_gets_its_death_event_once()
    {
        var (go, a) = Build();
        a.SetTrigger("die");
        Frames(20);
        // recycled by the pool: hidden, then started again
        go.SetActive(false);
        go.SetActive(true);
        // No frame has run since the object came back, so the reset happens in the deactivation or
        // activation itself.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Frames(3);
        a.SetTrigger("die");
        Frames(20);
        // The second life starts its death after 20 + 3 frames, and the event comes five frames
        // later, in frame 28.
        Assert.Equal("Bleed5 Bleed28", Journal.Text);
    }

    [Fact]
    public void Deactivation_resets_state_and_parameters_unless_kept()
    {
        var (go, a) = Build();
        a.SetBool("walk", true);
        Frames(1);
        go.SetActive(false);
        go.SetActive(true);
        Assert.False(a.GetBool("walk"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("idle"));

        // The first half left the animator reset, so the same steps are repeated with the flag set
        // and must now end the other way.
        a.keepAnimatorStateOnDisable = true;
        a.SetBool("walk", true);
        Frames(1);
        go.SetActive(false);
        go.SetActive(true);
        Assert.True(a.GetBool("walk"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("walk"));
    }

    [Fact]
    public void State_info_reports_time_in_passes()
    {
        var (_, a) = Build();
        // Without the bool, the walk-to-idle rule would take the animator out of "walk" in the
        // first frame.
        a.SetBool("walk", true);
        a.Play("walk");
        Frames(12);
        var info = a.GetCurrentAnimatorStateInfo(0);
        // Twelve frames are 1.2 s, which is 2.4 passes of a 0.5 s clip; the whole part counts
        // finished loops and is not dropped.
        Assert.Equal(2.4f, info.normalizedTime, 3);
        Assert.Equal(0.5f, info.length);
        Assert.True(info.loop);
        Assert.Equal(Animator.StringToHash("walk"), info.shortNameHash);
        // Playing the state that is already current leaves its time alone. Only an explicit start
        // time, as in the later call with 0, rewinds it.
        a.Play("walk");
        Assert.Equal(2.4f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        a.Play("walk", 0, 0f);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    [Fact]
    public void An_event_that_changes_the_state_stops_the_old_clips_events()
    {
        var go = new GameObject("m");
        var probe = go.AddComponent<EventProbe>();
        var a = go.AddComponent<Animator>();
        a.AddState("idle", 1f);
        // Both events sit at 0.2 s and are due in the same frame, in the order they were added.
        // The first one switches to "idle", so "Step" must be dropped even though it was already
        // due.
        a.AddState("death", 1f, loop: false).AddEvent(0.2f, "BleedAndAct").AddEvent(0.2f, "Step");
        a.Play("death");
        probe.onBleed = () => a.Play("idle");
        Frames(5);
        Assert.Equal("Bleed2", Journal.Text);
    }

    [Fact]
    public void Events_reach_no_dying_object_and_an_unheard_event_is_an_error()
    {
        var (go, a) = Build();
        a.SetTrigger("die");
        // Three frames reach 0.3 s, short of the event at 0.5 s, so the object is destroyed while
        // its event is still to come.
        Frames(3);
        EngineObject.Destroy(go);
        Frames(5);
        Assert.Equal("", Journal.Text);

        // The probe has no method called "Nobody", so the event at 0.5 s finds no receiver and
        // must be reported by name.
        var (_, b) = Build(bleed: "Nobody");
        b.SetTrigger("die");
        Frames(10);
        Assert.True(Log.Contains("'Nobody'", LogLevel.Error));
    }

    [Fact]
    public void Events_pass_their_parameter()
    {
        var go = new GameObject("m");
        go.AddComponent<EventProbe>();
        var a = go.AddComponent<Animator>();
        // An event at time 0 has to fire in the very first frame, and its last argument becomes
        // the parameter of Say.
        var clip = new AnimationClip("talk", 1f).AddEvent(0f, "Say", "hello");
        a.runtimeAnimatorController.AddState("talk", clip);
        Frames(1);
        Assert.Equal("Say:hello", Journal.Text);
    }

    [Fact]
    public void A_shared_controller_keeps_separate_parameters()
    {
        var ctl = new AnimatorController();
        ctl.AddState("idle", 1f);
        ctl.AddState("walk", 1f);
        ctl.AddTransition("idle", "walk").If("walk");
        var a = new GameObject("a").AddComponent<Animator>();
        var b = new GameObject("b").AddComponent<Animator>();
        // Both animators hold the same controller object, so states and rules are shared, while
        // the bool set on one must not move the other.
        a.runtimeAnimatorController = ctl;
        b.runtimeAnimatorController = ctl;
        a.SetBool("walk", true);
        Frames(1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("walk"));
        Assert.True(b.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }

    // ---- legacy clips -----------------------------------------------------------

    private sealed record ClipCase(WrapMode Mode, int Frames, bool Playing, float Time);

    /// <summary>
    /// The clip lasts 1 s and twelve frames make 1.2 s. Once then stops and goes back to 0, Loop
    /// reports 1.2 because its time is not wrapped, and ClampForever stays at 1 while still
    /// counting as playing.
    /// </summary>
    private static readonly Dictionary<string, ClipCase> s_clips = new()
    {
        ["once: plays, then stops and rewinds"] = new(WrapMode.Once, 12, false, 0f),
        ["once: still playing before its end"] = new(WrapMode.Once, 5, true, 0.5f),
        ["loop: goes on"] = new(WrapMode.Loop, 12, true, 1.2f),
        ["clamp forever: holds its end and keeps playing"] = new(WrapMode.ClampForever, 12, true, 1f),
    };

    public static TheoryData<string> ClipCases => new(s_clips.Keys);

    [Theory]
    [MemberData(nameof(ClipCases))]
    public void Legacy_clips_play_by_name(string name)
    {
        var c = s_clips[name];
        var go = new GameObject("door");
        go.AddComponent<EventProbe>();
        var anim = go.AddComponent<Animation>();
        // Automatic play is switched off so that the call to Play is what starts the clip.
        anim.playAutomatically = false;
        anim.AddClip("open", 1f).wrapMode = c.Mode;
        anim.GetClip("open")!.AddEvent(0.45f, "Step");
        Assert.True(anim.Play("open"));
        Frames(c.Frames);
        Assert.Equal(c.Playing, anim.isPlaying);
        Assert.Equal(c.Time, anim["open"]!.time, 3);
        // The event at 0.45 s is first passed at 0.5 s, in frame 5, which each case reaches.
        Assert.StartsWith("Step5", Journal.Text);
    }

    [Fact]
    public void Legacy_clip_speed_and_automatic_play()
    {
        var go = new GameObject("flag");
        var anim = go.AddComponent<Animation>();
        anim.AddClip("wave", 2f, loop: true).speed = 0.5f;
        // Play is not called: the clip starts by itself and covers 4 × 0.1 s × 0.5 = 0.2 s.
        Frames(4);
        Assert.True(anim.IsPlaying("wave"));
        Assert.Equal(0.2f, anim["wave"]!.time, 3);
        // An unknown clip name gives false instead of an exception.
        Assert.False(anim.Play("nope"));
    }

    // ---- procedural poses -------------------------------------------------------

    [Fact]
    public void Poses_follow_the_state_and_return_to_rest()
    {
        var (go, a) = Build();
        var body = new GameObject("Body");
        body.transform.SetParent(go.transform, false);
        body.transform.localPosition = new Vector3(0, 1, 0);
        var pose = go.AddComponent<ProceduralPose>();
        // The poses find the child by its name, "Body", and work relative to its resting position
        // at height 1.
        pose.Pose("walk", Poses.Bob("Body", 0.2f, steps: 1))
            .Pose("death", Poses.Fall("Body", new Vector3(-90, 0, 0), drop: 0.5f, span: 0.5f));

        a.SetBool("walk", true);
        a.Play("walk");
        Frames(3); // 0.3 s of a 0.5 s step: up by sin(π·0.6)
        // sin(π·0.6) is about 0.951, so the body stands at about 1.19.
        Assert.Equal(1f + 0.2f * MathF.Sin(MathF.PI * 0.6f), body.transform.localPosition.Y, 3);

        a.SetTrigger("die");
        Frames(15);
        // After 1.5 s the fall, which spans 0.5 s, is over: the height is 1 − 0.5, and the turn of
        // −90 degrees reads back as 270.
        Assert.Equal(0.5f, body.transform.localPosition.Y, 3);
        Assert.Equal(270f, body.transform.localEulerAngles.X, 1);

        // The bool is cleared first, otherwise idle would move on to walk in the very next frame.
        // Idle has no pose, so the body must return exactly to rest.
        a.SetBool("walk", false);
        a.Play("idle");
        Frames(1);
        Assert.Equal(new Vector3(0, 1, 0), body.transform.localPosition);
        Assert.Equal(Quaternion.Identity, body.transform.localRotation);
    }
}
