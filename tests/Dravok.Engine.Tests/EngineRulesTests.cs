/*
 * Pins down the engine's rules of order and lifetime by letting scripts, timers and tweens add
 * words to a shared Journal and comparing its text with what is expected. Several groups keep
 * their cases in a static dictionary under readable names; a TheoryData property hands xUnit only
 * the keys, and the test looks its case up again. Actions placed in the static Life.On, under a
 * callback and object name such as "OnDestroy p", run inside that callback. Journal and hooks
 * outlive a single scene, so tests clear the journal once their objects are built, before the part
 * they measure.
 */
using System.Numerics;

namespace Dravok.Engine.Tests;

/// <summary>A second script type, so one object can carry two scripts that note apart.</summary>
public sealed class Second : MonoBehaviour
{
    /// <summary>
    /// Lets only the first Update be noted, so an expected journal holds "Update second" once
    /// however many frames run.
    /// </summary>
    private bool _updated;
    protected override void Awake() => Journal.Add("Awake second");
    protected override void OnEnable() => Journal.Add("OnEnable second");
    protected override void OnDisable() => Journal.Add("OnDisable second");
    protected override void Start() => Journal.Add("Start second");
    protected override void Update()
    {
        if (_updated) return;
        _updated = true;
        Journal.Add("Update second");
    }
}

/// <summary>At the end of the frame (before the destroys) notes "moved" when a read value changed since the snapshot.</summary>
internal sealed class Watch : ISceneSystem
{
    public Func<string>? Read;
    /// <summary>
    /// Null while nothing is being watched. Setting it arms one comparison, and Step clears it
    /// again at the end of that frame.
    /// </summary>
    public string? Snapshot;

    public void Step(Scene scene, FrameStage stage, float dt)
    {
        // The value has to be read before the destroys are carried out, because reading through a
        // destroyed object throws.
        if (stage != FrameStage.BeforeDestroy || Snapshot == null || Read == null) return;
        if (Read() != Snapshot) Journal.Add("moved");
        Snapshot = null;
    }
}

public sealed class EngineRulesTests : SceneTest
{
    /// <summary>
    /// The first value is 7 rather than 0, so a local that skipped its factory and gave the default
    /// of int would be noticed.
    /// </summary>
    private static readonly SceneLocal<int> s_count = new(() => 7);
    private static readonly SceneLocal<string?> s_text = new();

    [Fact]
    public void A_scene_local_keeps_a_value_for_each_scene_and_each_local_its_own()
    {
        var first = Scene;
        s_count.Value = 1;
        s_text.Value = "first";
        try
        {
            // The new scene becomes the active one, so the same two locals now answer with their
            // first values, 7 and null, and the values set above stay behind with the first scene.
            var second = new Scene("second");
            Assert.Equal((7, null), (s_count.Value, s_text.Value));
            s_count.Value = 2;
            // another thread's scene starts from the first value too, and changes neither
            int seen = 0;
            // The scene built here is active on this thread only, which is why the writes do not
            // touch the test thread's scene. Join makes the thread's write to seen visible before
            // it is compared.
            var other = new Thread(() => { _ = new Scene("third"); seen = s_count.Value; s_count.Value = 3; });
            other.Start();
            other.Join();
            Assert.Equal(7, seen);
            Scene.Active = first;
            Assert.Equal((1, "first"), (s_count.Value, s_text.Value));
            Scene.Active = second;
            Assert.Equal((2, null), (s_count.Value, s_text.Value));
        }
        finally { Scene.Active = first; }
    }

    [Fact]
    public void A_thread_without_a_scene_reaches_no_other_threads_scene_and_keeps_its_own_values()
    {
        s_count.Value = 1;
        var seen = new List<string>();
        void OnAThread(Action body)
        {
            var t = new Thread(() => body());
            t.Start();
            t.Join();
        }
        OnAThread(() =>
        {
            seen.Add($"active {Scene.HasActive}");
            // With no active scene this must have no effect; the check of QuitRequested below
            // shows that it did not reach the test thread's scene.
            Application.Quit();
            try { _ = new GameObject("stray"); seen.Add("made"); }
            catch (InvalidOperationException) { seen.Add("no scene"); }
            seen.Add($"count {s_count.Value}");
            s_count.Value = 5;
        });
        // A second thread without a scene reads 7 and not the 5 written by the first one, so such
        // values belong to the thread and are not pooled among threads that lack a scene.
        OnAThread(() => seen.Add($"count {s_count.Value}"));

        Assert.Equal(["active False", "no scene", "count 7", "count 7"], seen);
        Assert.False(Scene.QuitRequested);
        Assert.DoesNotContain(Scene.AllObjects, o => o.name == "stray");
        Assert.Equal(1, s_count.Value);
    }

    /// <summary>
    /// The parent is set before Life is added, so any callback of Life already finds the object in
    /// its place in the tree.
    /// </summary>
    private static Life Make(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        return go.AddComponent<Life>();
    }

    // ---- nothing reaches a doomed object or its children ------------------------------

    public enum DoomAt { FirstFixedUpdate, Update, BetweenFrames }

    /// <summary>
    /// <paramref name="Build"/> equips the child "c" of the parent "p" that gets destroyed; the case reaches
    /// the child when <paramref name="Marker"/> shows in the journal, or when <paramref name="Read"/> changes.
    /// </summary>
    public sealed record ReachCase(DoomAt At, Action<GameObject> Build, string Marker, Func<GameObject, string>? Read = null,
        Action<Scene>? Before = null, Action<Scene>? After = null);

    /// <summary>
    /// Each case names a moment that comes before the engine would reach the child in that frame: a
    /// fixed update for physics, Update for tweens, animators, agents and particles, and between
    /// frames for pause, resume and quit. Read values are turned to text with "R", which
    /// round-trips, so even the smallest change counts as a move.
    /// </summary>
    private static readonly Dictionary<string, ReachCase> s_reach = new()
    {
        ["tween callbacks"] = new(DoomAt.Update, c => c.transform.DOLocalMoveX(5, 1).OnUpdate(() => Journal.Add("tween")), "tween"),
        ["animation events"] = new(DoomAt.Update, c =>
        {
            c.AddComponent<EventProbe>();
            c.AddComponent<Animator>().AddState("die", 1f, loop: false).AddEvent(0f, "Bleed");
        }, "Bleed1"),
        ["animator steps"] = new(DoomAt.Update, c => c.AddComponent<Animator>().AddState("idle", 1f), "moved",
            c => c.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).normalizedTime.ToString("R")),
        ["triggers on the doomed side"] = new(DoomAt.FirstFixedUpdate, c =>
        {
            c.AddComponent<TriggerProbe>();
            c.AddComponent<SphereCollider>().isTrigger = true;
            // Placed at the origin like the child, so the two spheres overlap from the first
            // physics step and the enter is due at once.
            Shapes.Sphere("o", Vector3.Zero);
        }, "enter c<-o"),
        ["triggers on the other side"] = new(DoomAt.FirstFixedUpdate, c =>
        {
            c.AddComponent<TriggerProbe>();
            c.AddComponent<SphereCollider>();
            // Here the other sphere is the trigger and the child's collider is solid; the child
            // must be left alone whichever side carries the flag.
            Shapes.Sphere("o", Vector3.Zero, trigger: true);
        }, "enter c<-o"),
        ["rigid bodies"] = new(DoomAt.FirstFixedUpdate, c =>
        {
            var rb = c.AddComponent<Rigidbody>();
            // Without gravity the velocity along X is the only cause of movement, and X is the
            // value that gets read.
            rb.useGravity = false;
            rb.velocity = new Vector3(1, 0, 0);
        }, "moved", c => c.transform.position.X.ToString("R")),
        ["agents"] = new(DoomAt.Update, c => c.AddComponent<NavMeshAgent>().SetDestination(new Vector3(50, 0, 0)), "moved",
            c => c.transform.position.X.ToString("R")),
        ["particles"] = new(DoomAt.Update, c => c.AddComponent<ParticleSystem>(), "moved",
            c => c.GetComponent<ParticleSystem>()!.time.ToString("R")),
        ["pause"] = new(DoomAt.BetweenFrames, _ => { }, "Pause c", After: s => s.SetPaused(true)),
        ["resume"] = new(DoomAt.BetweenFrames, _ => { }, "Resume c", Before: s => s.SetPaused(true), After: s => s.SetPaused(false)),
        ["quit"] = new(DoomAt.BetweenFrames, _ => { }, "Quit c", After: s => s.FinishQuit()),
    };

    public static TheoryData<string> ReachCases => new(s_reach.Keys);

    [Theory]
    [MemberData(nameof(ReachCases))]
    public void From_the_Destroy_call_on_nothing_reaches_the_object_or_its_children(string name)
    {
        var k = s_reach[name];
        // the same run without the destroy shows that the case does reach the child
        Assert.Contains(k.Marker, RunReach(k, destroy: false));
        // The marker must be gone, but an empty run would also pass that check; "OnDestroy c"
        // proves that the child was there and the destroy was carried out.
        var doomed = RunReach(k, destroy: true);
        Assert.DoesNotContain(k.Marker, doomed);
        Assert.Contains("OnDestroy c", doomed);
    }

    /// <summary>
    /// Builds a fresh scene with "a", then "p" with its child "c", dooms "p" at the moment the case
    /// asks for and returns the journal. "a" is made first so that its callback can doom "p" from
    /// inside the frame. With destroy false everything else is the same, which makes the run a
    /// control.
    /// </summary>
    private static string RunReach(ReachCase k, bool destroy)
    {
        var scene = new Scene();
        GameObject? p = null, c = null;
        scene.Load(_ =>
        {
            Make("a");
            p = new GameObject("p");
            c = Make("c", p.transform).gameObject;
            k.Build(c);
        });
        var watch = new Watch();
        if (k.Read != null) watch.Read = () => k.Read(c!);
        scene.AddSystem(watch);
        // Drops the notes from loading, so a marker can only come from the frames that follow.
        Journal.Clear();

        // Takes the snapshot in both runs, so the control measures movement from the same moment
        // at which the other run destroys.
        void Doom()
        {
            if (k.Read != null) watch.Snapshot = k.Read(c!);
            if (destroy) EngineObject.Destroy(p);
        }

        if (k.At == DoomAt.BetweenFrames)
        {
            k.Before?.Invoke(scene);
            Doom();
            k.After?.Invoke(scene);
            // Unpauses and runs one frame so that the pending destroy is carried out and noted.
            // After a quit no frame is run, so there "OnDestroy c" has to come from FinishQuit
            // itself.
            if (!scene.HasQuit) { scene.SetPaused(false); scene.Step(0.06f); }
        }
        else
        {
            // Acts only in frame 1. A frame may hold several fixed updates, and the null check
            // keeps a later one from replacing the snapshot, which would hide a move already made;
            // IsAlive keeps a dead "p" from being doomed again.
            Life.On[k.At == DoomAt.Update ? "Update a" : "FixedUpdate a"] = _ => { if (Time.frameCount == 1 && watch.Snapshot == null && p!.IsAlive) Doom(); };
            scene.Step(0.06f);
            scene.Step(0.06f);
        }
        // The test calls this method twice, and a hook left behind would still point at the
        // earlier run's scene and objects.
        Life.On.Clear();
        return Journal.Text;
    }

    // ---- a destroyed object throws through every member -------------------------------

    private static readonly Dictionary<string, Action<Transform, Life>> s_kept = new()
    {
        ["kept transform position"] = (t, _) => Use(t.position),
        ["kept transform position set"] = (t, _) => t.position = Vector3.One,
        ["kept transform localPosition"] = (t, _) => Use(t.localPosition),
        ["kept transform rotation"] = (t, _) => Use(t.rotation),
        ["kept transform parent"] = (t, _) => Use(t.parent),
        ["kept transform childCount"] = (t, _) => Use(t.childCount),
        ["kept transform Translate"] = (t, _) => t.Translate(Vector3.One),
        ["kept transform TransformPoint"] = (t, _) => t.TransformPoint(Vector3.One),
        ["behaviour enabled"] = (_, b) => Use(b.enabled),
        ["behaviour enabled set"] = (_, b) => b.enabled = false,
        ["behaviour Invoke"] = (_, b) => b.Invoke("A", 1f),
        ["behaviour InvokeRepeating"] = (_, b) => b.InvokeRepeating("A", 1f, 1f),
        ["object activeInHierarchy"] = (t, _) => Use(t.gameObject.activeInHierarchy),
        ["collider enabled"] = (_, b) => Use(b.Collider!.enabled),
        ["collider enabled set"] = (_, b) => b.Collider!.enabled = false,
    };

    /// <summary>
    /// Gives the lambdas above something to call, since C# does not accept a bare property read as
    /// a statement.
    /// </summary>
    private static void Use(object? _) { }

    public static TheoryData<string> KeptAccess => new(s_kept.Keys);

    [Theory]
    [MemberData(nameof(KeptAccess))]
    public void A_destroyed_object_throws_through_kept_references_too(string access)
    {
        Life? b = null;
        Scene.Load(_ => { var root = Make("root"); b = Make("b", root.transform); b.Collider = b.gameObject.AddComponent<BoxCollider>(); });
        var kept = b!.transform;
        var go = b.gameObject;
        // Destroys the root rather than the object itself, so the kept references die as part of a
        // destroyed parent's tree.
        EngineObject.Destroy(go.transform.parent!.gameObject);
        s_kept[access](kept, b); // still readable until the frame ends
        Frames(0.1f);
        // The table entry reaches the object through the transform, which would throw first. Going
        // through go, fetched while it was alive, tests activeInHierarchy itself.
        if (access == "object activeInHierarchy")
            Assert.Throws<MissingReferenceException>(() => Use(go.activeInHierarchy));
        else
            Assert.Throws<MissingReferenceException>(() => s_kept[access](kept, b));
        // The Invoke cases queued a timer in the call made before the frame ended. It was due only
        // after 1 s, so it has to be dropped with its script, and the throwing call must not queue
        // another.
        Assert.Equal(0, Scene.Timers.PendingCount);
    }

    // ---- a destroy from inside a destroy is a no-op ------------------------------------

    private static readonly Dictionary<string, (Action<Life> Hook, string At, bool Immediate)> s_nested = new()
    {
        ["DestroyImmediate of its own object in OnDestroy"] = (l => EngineObject.DestroyImmediate(l.gameObject), "OnDestroy p", true),
        ["DestroyImmediate of its own object in OnDestroy, from a Destroy"] = (l => EngineObject.DestroyImmediate(l.gameObject), "OnDestroy p", false),
        ["Destroy of its own object in OnDestroy"] = (l => EngineObject.Destroy(l.gameObject), "OnDestroy p", false),
        ["DestroyImmediate of itself in OnDisable"] = (l => EngineObject.DestroyImmediate(l), "OnDisable p", true),
        ["DestroyImmediate of the parent from the child's OnDestroy"] = (l => EngineObject.DestroyImmediate(l.transform.parent!.gameObject), "OnDestroy c", true),
        ["DestroyImmediate of the child from the parent's OnDestroy"] = (l => EngineObject.DestroyImmediate(l.transform.GetChild(0).gameObject), "OnDestroy p", false),
    };

    public static TheoryData<string> NestedCases => new(s_nested.Keys);

    /// <summary>
    /// Destroys the script alone, not its object, so "p" is finished before its hook brings down
    /// the object and with it "c". That is why both callbacks of "p" come before those of "c",
    /// unlike the whole-object destroy in the next test.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_behaviour_whose_OnDestroy_destroys_its_own_object_hears_each_callback_once(bool immediate, bool objectImmediate)
    {
        Life? p = null, c = null;
        Scene.Load(_ => { p = Make("p"); c = Make("c", p.transform); });
        Journal.Clear();
        Life.On["OnDestroy p"] = l => { if (objectImmediate) EngineObject.DestroyImmediate(l.gameObject); else EngineObject.Destroy(l.gameObject); };
        if (immediate) EngineObject.DestroyImmediate(p!); else EngineObject.Destroy(p!);
        // The first frame carries out a deferred Destroy; the second would show any callback that
        // was heard again.
        Frames(0.1f, 0.1f);
        Assert.Equal("OnDisable p OnDestroy p OnDisable c OnDestroy c", Journal.Text);
        Assert.False(p!.IsAlive || c!.IsAlive);
        Assert.Empty(Scene.Roots);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [MemberData(nameof(NestedCases))]
    public void Destroying_from_inside_a_destroy_is_a_no_op(string name)
    {
        var (hook, at, immediate) = s_nested[name];
        Life? p = null, c = null;
        Scene.Load(_ => { p = Make("p"); c = Make("c", p.transform); });
        Journal.Clear();
        Life.On[at] = hook;
        if (immediate) EngineObject.DestroyImmediate(p!.gameObject); else EngineObject.Destroy(p!.gameObject);
        Frames(0.1f, 0.1f);
        // For a whole object the disables run through the tree first and the destroys after them,
        // parent before child. Each nested case must leave this very order, with no callback
        // missing or doubled.
        Assert.Equal("OnDisable p OnDisable c OnDestroy p OnDestroy c", Journal.Text);
        Assert.False(p.IsAlive || c!.IsAlive);
        Assert.Empty(Scene.Roots);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    // ---- SetActive(false) inside OnEnable stops the walk --------------------------------

    public static TheoryData<string> HideCases => new() { "the object's first script", "a child's script" };

    [Theory]
    [MemberData(nameof(HideCases))]
    public void Hiding_from_OnEnable_stops_the_walk_and_a_later_real_show_starts_what_had_not_started(string hider)
    {
        Life? p = null;
        Scene.Load(_ =>
        {
            p = Make("p");
            p.gameObject.AddComponent<Second>();
            var q = Make("q", p.transform);
            // The parent of q is p, so r is a sibling after q, and the walk reaches it last.
            Make("r", q.transform.parent);
            p.gameObject.SetActive(false);
        });
        var go = p!.gameObject;
        // woken and shown once, hidden before any of them started
        go.SetActive(true);
        go.SetActive(false);
        Journal.Clear();

        bool once = true;
        // The hook hides only once, so the second SetActive(true) further down goes through to the
        // end.
        Life.On[hider == "a child's script" ? "OnEnable q" : "OnEnable p"] = _ => { if (once) { once = false; go.SetActive(false); } };
        go.SetActive(true);
        Journal.Add("|");
        Frames(0.1f);
        Journal.Add("|");
        go.SetActive(true);
        Frames(0.1f);

        // Only scripts that had heard OnEnable hear OnDisable: when q hides the tree, r gets
        // neither, and when p does, even "second" on the same object is skipped. Nothing stands
        // between the bars because a hidden object is not started; the later show enables all
        // four, and only then do their Starts follow.
        var expected = hider == "a child's script"
            ? "OnEnable p OnEnable second OnEnable q OnDisable p OnDisable second OnDisable q | | " +
              "OnEnable p OnEnable second OnEnable q OnEnable r Start p Start second Start q Start r Update second"
            : "OnEnable p OnDisable p | | " +
              "OnEnable p OnEnable second OnEnable q OnEnable r Start p Start second Start q Start r Update second";
        Assert.Equal(expected, Journal.Text);
    }

    // ---- time scale 0 set inside a pass holds the rest of it ----------------------------

    private static readonly Dictionary<string, (Action<Life> Arm, string Expected)> s_freeze = new()
    {
        ["a later due timer"] = (l =>
        {
            // Both timers fall due within the 0.1 s frame. A, due at 0.01, sets the scale to 0, so
            // B, due at 0.02, must not fire.
            Life.On["A p"] = _ => Time.timeScale = 0f;
            l.Invoke("A", 0.01f);
            l.Invoke("B", 0.02f);
        }, "A1"),
        ["owed repetitions"] = (l =>
        {
            Life.On["A p"] = _ => Time.timeScale = 0f;
            // The frame is long enough for several repetitions 0.01 s apart, yet the first one
            // freezes time and the rest must not be made up.
            l.InvokeRepeating("A", 0.01f, 0.01f);
        }, "A1"),
        ["a later scaled tween, the unscaled one goes on"] = (l =>
        {
            // The tweens run in the order they were made: the first freezes time, the second is
            // held back in the same pass, and the third still runs because SetUpdate(true) takes
            // it off the time scale.
            DOTween.To(() => 0f, _ => { }, 1f, 1f).OnUpdate(() => { Journal.Add("first"); Time.timeScale = 0f; });
            DOTween.To(() => 0f, _ => { }, 1f, 1f).OnUpdate(() => Journal.Add("scaled"));
            DOTween.To(() => 0f, _ => { }, 1f, 1f).SetUpdate(true).OnUpdate(() => Journal.Add("unscaled"));
        }, "first unscaled"),
        ["the tweens after a timer that froze time"] = (l =>
        {
            // Timers run before tweens within a frame, so the tween must already find time frozen
            // and note nothing.
            Life.On["A p"] = _ => Time.timeScale = 0f;
            l.Invoke("A", 0.01f);
            DOTween.To(() => 0f, _ => { }, 1f, 1f).OnUpdate(() => Journal.Add("scaled"));
        }, "A1"),
    };

    public static TheoryData<string> FreezeCases => new(s_freeze.Keys);

    [Theory]
    [MemberData(nameof(FreezeCases))]
    public void Setting_the_time_scale_to_0_inside_a_pass_holds_the_rest_of_it(string name)
    {
        var (arm, expected) = s_freeze[name];
        var p = LoadProbe();
        // Keeps the lifecycle callbacks out of the journal, so it holds only what the case itself
        // notes.
        Life.Lifecycle = false;
        arm(p);
        Frames(0.1f);
        Assert.Equal(expected, Journal.Text);
        Assert.Equal(0f, Scene.Time.timeScale);
    }

    // ---- queries from a tween see where the timers left things ---------------------------

    public static TheoryData<bool> SystemOrders => new() { true, false };

    [Theory]
    [MemberData(nameof(SystemOrders))]
    public void A_query_from_a_tween_sees_the_poses_the_timers_left_whatever_the_systems_order(bool physicsFirst)
    {
        // The order in which the two systems are first asked for is what this case varies; the
        // outcome must be the same both ways.
        if (physicsFirst) PhysicsWorld.For(Scene); else TweenRunner.For(Scene);
        if (physicsFirst) TweenRunner.For(Scene); else PhysicsWorld.For(Scene);
        SphereCollider? wall = null;
        Life? p = null;
        Scene.Load(_ =>
        {
            wall = Shapes.Sphere("wall", new Vector3(0, 0, 5));
            p = Make("p");
        });
        Journal.Clear();
        // the first timer queries (so the shapes are read), the second moves the wall on
        Life.On["A p"] = _ => Journal.Add($"timer:{Hit()}");
        Life.On["B p"] = _ => wall!.transform.position = new Vector3(0, 0, 20);
        p!.Invoke("A", 0f);
        p.Invoke("B", 0f);
        DOTween.To(() => 0f, _ => { }, 1f, 1f).OnUpdate(() => Journal.Add($"tween:{Hit()}"));
        Frames(0.1f);
        // The sphere's near side lies 0.5 before its centre: 5 gives 4.5, and 20 gives 19.5 once B
        // has moved it. A tween reading 4.5 would mean the query used the shapes cached by the
        // timer's query.
        Assert.Equal("A1 timer:4.5 B1 tween:19.5", Journal.Text);

        // The invariant culture keeps the decimal point a dot on every machine, as the expected
        // text needs.
        static string Hit() => Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h) ? h.distance.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) : "none";
    }

    // ---- a frame cannot step another ---------------------------------------------------

    private static readonly Dictionary<string, Action<Life, Action>> s_nestedStep = new()
    {
        ["Update"] = (_, step) => Life.On["Update p"] = _ => step(),
        ["a timer"] = (l, step) => { Life.On["A p"] = _ => step(); l.Invoke("A", 0f); },
        ["a tween callback"] = (_, step) => DOTween.To(() => 0f, _ => { }, 1f, 0f).OnComplete(step),
        ["a routine"] = (l, step) => l.StartCoroutine(StepLater(step)),
        ["OnDestroy"] = (l, step) => { Life.On["OnDestroy p"] = _ => step(); Life.On["Update p"] = x => EngineObject.Destroy(x.gameObject); },
    };

    private static System.Collections.IEnumerator StepLater(Action step)
    {
        // A routine runs up to its first yield inside StartCoroutine, which the test calls between
        // frames where stepping is allowed. Waiting once moves the step into a frame.
        yield return null;
        step();
    }

    public static TheoryData<string> NestedStepCases => new(s_nestedStep.Keys);

    [Theory]
    [MemberData(nameof(NestedStepCases))]
    public void Stepping_a_frame_from_inside_a_frame_throws_one_clear_error(string from)
    {
        var p = LoadProbe();
        Life.Lifecycle = false;
        var errors = new List<Exception>();
        bool tried = false;
        s_nestedStep[from](p, () =>
        {
            // Update calls this again in the second frame; the flag keeps it to one attempt, so
            // exactly one error can be collected.
            if (tried) return;
            tried = true;
            try { Scene.Step(0.1f); }
            catch (Exception ex) { errors.Add(ex); }
        });
        Frames(0.1f, 0.1f);
        var ex = Assert.Single(errors);
        Assert.IsType<InvalidOperationException>(ex);
        Assert.Contains("from inside a frame", ex.Message);
        // Only the two outer frames are counted; the refused step must not have advanced the count
        // before throwing.
        Assert.Equal(2, Scene.Time.frameCount);
        // the outer frames still run whole
        Frames(0.1f);
        Assert.Equal(3, Scene.Time.frameCount);
    }

    // ---- nothing is swallowed without a word --------------------------------------------

    [Fact]
    public void A_tween_writing_through_a_destroyed_object_stops_and_says_so_once()
    {
        Life? p = null, gone = null;
        Scene.Load(_ => { p = Make("p"); gone = Make("gone"); });
        var kept = gone!.transform;
        EngineObject.DestroyImmediate(gone.gameObject);
        // The tween's target is the living p, so it is not the loss of its target that ends it but
        // the setter's write through the destroyed transform. Three frames then show one warning
        // and not three.
        var t = DOTween.To(() => 0f, v => kept.position = new Vector3(v, 0, 0), 1f, 1f).SetTarget(p!);
        Frames(0.1f, 0.1f, 0.1f);
        Assert.Equal(1, Log.Count("stopped", LogLevel.Warning));
        Assert.Contains(Log.Entries, e => e.Message.Contains("Transform") && e.Message.Contains("destroyed"));
        Assert.False(t.IsActive());
    }

    // ---- costs that must not change what happens ----------------------------------------

    [Fact]
    public void Cancelled_timers_leave_the_queue()
    {
        var p = LoadProbe();
        Life.Lifecycle = false;
        for (int i = 0; i < 1000; i++)
        {
            p.Invoke("A", 5f);
            p.InvokeRepeating("B", 5f, 1f);
            p.CancelInvoke();
        }
        p.Invoke("C", 0.05f);
        // Of 2001 timers only C is live. Cancelled entries may linger in the queue, so QueuedCount
        // gets a loose bound, but with no clearing it would be near 2000.
        Assert.Equal(1, Scene.Timers.PendingCount);
        Assert.True(Scene.Timers.QueuedCount < 100, $"{Scene.Timers.QueuedCount} entries queued");
        Frames(0.1f);
        Assert.Equal("C1", Journal.Text);
    }

    /// <summary>
    /// The indexes are 0 for a, 1 for b, 2 for c, which is a child of b, and 3 for d; all but b
    /// start out tagged. Order is depth first, so d moved under a comes before b/c, and hiding b
    /// also takes out its child.
    /// </summary>
    private static readonly Dictionary<string, (Action<GameObject[]> Change, string First, string All)> s_tagged = new()
    {
        ["as built"] = (_ => { }, "a", "a b/c d"),
        ["a later sibling moved first"] = (g => g[3].transform.SetAsFirstSibling(), "d", "d a b/c"),
        ["the first one hidden"] = (g => g[0].SetActive(false), "b/c", "b/c d"),
        ["the parent of one hidden"] = (g => g[1].SetActive(false), "a", "a d"),
        ["the first one retagged"] = (g => g[0].tag = "Untagged", "b/c", "b/c d"),
        ["an untagged one tagged"] = (g => g[1].tag = "enemy", "a", "a b b/c d"),
        ["the first one destroyed"] = (g => EngineObject.DestroyImmediate(g[0]), "b/c", "b/c d"),
        ["one moved under an earlier root"] = (g => g[3].transform.SetParent(g[0].transform), "a", "a a/d b/c"),
    };

    public static TheoryData<string> TaggedCases => new(s_tagged.Keys);

    [Theory]
    [MemberData(nameof(TaggedCases))]
    public void Tag_lookups_and_the_main_camera_follow_scene_order(string name)
    {
        var (change, first, all) = s_tagged[name];
        GameObject[] g = [];
        Scene.Load(_ =>
        {
            var a = new GameObject("a") { tag = "enemy" };
            var b = new GameObject("b");
            var c = new GameObject("c") { tag = "enemy" };
            c.transform.SetParent(b.transform);
            var d = new GameObject("d") { tag = "enemy" };
            g = [a, b, c, d];
            foreach (var o in g) o.AddComponent<Camera>();
        });
        change(g);
        Assert.Equal(first, PathOf(GameObject.FindWithTag("enemy")!));
        Assert.Equal(all, string.Join(" ", GameObject.FindGameObjectsWithTag("enemy").Select(PathOf)));
        // the main camera is the first active camera under its tag
        foreach (var o in g) if (o.IsAlive && o.tag == "enemy") o.tag = Tags.MainCamera;
        // The loop above retags hidden objects as well, so a hidden camera carries the main camera
        // tag and has to be passed over for being inactive.
        Assert.Equal(first, PathOf(Scene.MainCamera!.gameObject));

        // Names one parent level only, which is enough because no case nests deeper than a child
        // of a root.
        static string PathOf(GameObject go) => go.transform.parent == null ? go.name : $"{go.transform.parent.name}/{go.name}";
    }
}
