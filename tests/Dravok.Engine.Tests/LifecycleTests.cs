/*
 * Pins down when a scene calls its components' callbacks, from loading through frames to
 * destruction and quitting. Probe components write a line to a shared journal for each callback,
 * and a test compares the whole text, so a missing, extra or misplaced call fails it. Hooks in
 * Life.On, keyed by such a line, run test code in the middle of a callback. Tests usually load a
 * scene, clear the journal, switch on Life.Frames to have the per-frame callbacks written too, and
 * then step frames of chosen length.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Engine.Tests;

public sealed class LifecycleTests : SceneTest
{
    /// <summary>
    /// Parent and active state are set before the component is added, because outside a load an
    /// active object wakes inside AddComponent, and Awake must already see both.
    /// </summary>
    private static Life Make(string name, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        if (!active) go.SetActive(false);
        return go.AddComponent<Life>();
    }

    /// <summary>
    /// The parent gets its component before the child exists, which matches the order t, then tc,
    /// in the journals below.
    /// </summary>
    private static readonly Template s_unit = new("t", go =>
    {
        go.AddComponent<Life>();
        var child = new GameObject("tc");
        child.transform.SetParent(go.transform, false);
        child.AddComponent<Life>();
    });

    [Fact]
    public void Load_builds_then_wakes_in_order_then_resumes_then_starts()
    {
        Life? b = null, c = null;
        // The hook reads b when it runs, not when it is set. That works because the load builds
        // the whole scene before the first Awake, so b is assigned by then.
        Life.On["Awake a"] = _ => b!.gameObject.SetActive(false);
        Scene.Load(_ =>
        {
            Make("a");
            EngineObject.Instantiate(s_unit);
            b = Make("b");
            c = Make("c", active: false);
            Make("d");
            Journal.Add("built");
        });
        // b still gets its Awake although a hid it first, but no OnEnable, Resume or Start. c was
        // inactive when built and gets nothing at all yet.
        Assert.Equal(
            "built Awake a OnEnable a Awake t OnEnable t Awake tc OnEnable tc Awake b Awake d OnEnable d " +
            "Resume a Resume t Resume tc Resume d Start a Start t Start tc Start d", Journal.Text);

        Journal.Clear();
        Frames(0.1f);
        // c wakes now, inside SetActive, while b has had its Awake and gets just OnEnable. Their
        // Starts wait for the next frame and follow the order of activation, c before b, not the
        // order in the scene.
        c!.gameObject.SetActive(true);
        b!.gameObject.SetActive(true);
        Frames(0.1f);
        Assert.Equal("Awake c OnEnable c OnEnable b Start c Start b", Journal.Text);
    }

    [Fact]
    public void Instantiate_places_and_parents_before_Awake_and_wakes_before_returning()
    {
        var p = LoadProbe();
        var holder = new GameObject("holder");
        holder.transform.position = new Vector3(10, 0, 0);
        holder.transform.rotation = Rotations.Euler(0, 180, 0);
        // Records what Awake can see, which proves that the pose and parent are set before it runs
        // and not after Instantiate returns.
        Life.On["Awake t"] = l => Journal.Add($"at {Round(l.transform.position)} under {l.transform.parent?.name}");

        // Position and rotation are world values. Taken as local to the holder, which is turned by
        // 180 degrees at x = 10, the point 1,2,3 would end up at 9,2,-3.
        var go = EngineObject.Instantiate(s_unit, new Vector3(1, 2, 3), Rotations.Euler(0, 90, 0), holder.transform);
        Journal.Add("returned");

        Assert.Equal("Awake t at 1,2,3 under holder OnEnable t Awake tc OnEnable tc returned", Journal.Text);
        Assert.True(Rotations.Angle(Rotations.Euler(0, 90, 0), go.transform.rotation) < 0.01f);
        Assert.Equal(holder.transform, go.transform.parent);
        Assert.Equal("tc", go.transform.GetChild(0).name);

        // Drops the Awake hook, so the later wake of the second copy adds no position line.
        Life.On.Clear();
        Journal.Clear();
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        EngineObject.Instantiate(s_unit, hidden.transform);
        // These Starts belong to the first copy, which is still waiting for its first frame. The
        // copy under the hidden parent has not even had its Awake, and gets it when the parent is
        // shown.
        Frames(0.1f);
        Assert.Equal("Start t Start tc", Journal.Text);
        Journal.Clear();
        hidden.SetActive(true);
        Assert.Equal("Awake t OnEnable t Awake tc OnEnable tc", Journal.Text);
        _ = p;
    }

    [Fact]
    public void Objects_made_during_Update_wake_at_once_and_start_next_frame_before_their_Update()
    {
        var p = LoadProbe();
        Scene.Time.fixedDeltaTime = 100f; // no fixed steps in this test
        Life.Frames = true;
        // Acts in the first frame alone, otherwise a new n would appear in each frame.
        Life.On["Update p"] = _ =>
        {
            if (Time.frameCount != 1) return;
            Make("n");
            Journal.Add("made");
        };
        Frames(0.1f, 0.1f);
        // n wakes inside Make, before "made", but gets no LateUpdate in the frame that created it.
        // In the next frame its Start comes before the Update of p, which is the older object.
        Assert.Equal(
            "Update p Awake n OnEnable n made LateUpdate p " +
            "Start n Update p Update n LateUpdate p LateUpdate n", Journal.Text);
        _ = p;
    }

    [Fact]
    public void A_component_disabled_before_its_Start_wakes_but_starts_only_once_enabled()
    {
        Life? p = null;
        // Disabling during the build comes before any waking, so p gets Awake and Resume but no
        // OnEnable.
        Scene.Load(_ => { p = Make("p"); p.enabled = false; });
        Assert.Equal("Awake p Resume p", Journal.Text);
        Life.Frames = true;
        Scene.Time.fixedDeltaTime = 100f;
        // Adds nothing to the journal: a disabled component gets neither Start nor the frame
        // callbacks. Enabling it calls OnEnable at once and leaves Start to the next frame, ahead
        // of the first Update.
        Frames(0.1f);
        p!.enabled = true;
        Frames(0.1f);
        Assert.Equal("Awake p Resume p OnEnable p Start p Update p LateUpdate p", Journal.Text);
    }

    [Fact]
    public void OnEnable_and_OnDisable_follow_activation_in_the_hierarchy()
    {
        Life? p = null, q = null;
        GameObject? shelf = null;
        Scene.Load(_ =>
        {
            q = Make("q");
            p = Make("p", q.transform);
            shelf = new GameObject("shelf");
            shelf.SetActive(false);
        });
        Journal.Clear();
        // The steps build on each other, so their order matters. After "hide child" p is off by
        // itself as well as through q, which is why showing q reaches q alone and p comes back
        // only with "show child".
        var steps = new (string, Action)[]
        {
            ("disable", () => p!.enabled = false),
            ("enable", () => p!.enabled = true),
            ("hide parent", () => q!.gameObject.SetActive(false)),
            ("hide child", () => p!.gameObject.SetActive(false)),
            ("show parent", () => q!.gameObject.SetActive(true)),
            ("show parent again", () => q!.gameObject.SetActive(true)),
            ("show child", () => p!.gameObject.SetActive(true)),
            ("move under hidden", () => p!.transform.SetParent(shelf!.transform)),
            ("move to root", () => p!.transform.SetParent(null)),
        };
        // The label goes in first, so the callbacks that follow it in the journal belong to that
        // step, and a label with nothing after it means the step was silent.
        foreach (var (what, act) in steps) { Journal.Add($"|{what}:"); act(); }
        Assert.Equal(
            "|disable: OnDisable p |enable: OnEnable p |hide parent: OnDisable q OnDisable p |hide child: " +
            "|show parent: OnEnable q |show parent again: |show child: OnEnable p " +
            "|move under hidden: OnDisable p |move to root: OnEnable p", Journal.Text);
    }

    [Fact]
    public void Whether_an_object_is_shown_follows_every_change_above_it()
    {
        var top = new GameObject("top");
        var mid = new GameObject("mid");
        mid.transform.SetParent(top.transform, false);
        var leaf = new GameObject("leaf");
        leaf.transform.SetParent(mid.transform, false);
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var seen = new List<string>();
        // Writes two digits, leaf first and then mid, each 1 when that object is active in the
        // hierarchy.
        void Note(string what) => seen.Add($"{what}:{(leaf.activeInHierarchy ? 1 : 0)}{(mid.activeInHierarchy ? 1 : 0)}");

        Note("start");
        top.SetActive(false); Note("top hidden");
        // mid is now off in its own right too, so showing top again changes nothing below it until
        // mid is also shown.
        mid.SetActive(false); Note("mid hidden too");
        top.SetActive(true); Note("top shown");
        mid.SetActive(true); Note("mid shown");
        mid.transform.SetParent(hidden.transform, false); Note("mid under hidden");
        hidden.SetActive(true); Note("hidden shown");
        // leaf leaves before the hide, so it stays shown while mid goes dark with its parent,
        // giving 10.
        leaf.transform.SetParent(null, false); hidden.SetActive(false); Note("leaf to the root, hidden again");
        Assert.Equal("start:11 top hidden:00 mid hidden too:00 top shown:00 mid shown:11 mid under hidden:00 hidden shown:11 leaf to the root, hidden again:10", string.Join(" ", seen));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_nothing_reaches_the_object_after_the_call()
    {
        Life? a = null, b = null;
        // Start runs within the load, so the timer and the routine are already going when the
        // frames come. The timer's 0.01 is shorter than a 0.02 frame, so a call that got through
        // after the destroy would show in the journal.
        Life.On["Start b"] = l => { l.InvokeRepeating("A", 0.01f, 0.01f); l.StartCoroutine("Loop"); };
        Life.On["Update a"] = _ =>
        {
            if (Time.frameCount != 1) return;
            // Runs in a's Update, after b has had its FixedUpdate but before b's turn to update,
            // so b drops out of the rest of this very frame. It still reads as alive and can be
            // found until the frame ends.
            EngineObject.Destroy(b!.gameObject);
            // The second request adds nothing: the journal has one OnDisable and one OnDestroy for
            // b.
            EngineObject.Destroy(b!.gameObject);
            Journal.Add($"alive:{b.IsAlive}:{b.name}:{GameObject.Find("b") != null}");
        };
        Scene.Load(_ => { a = Make("a"); b = Make("b"); Make("c"); });
        Journal.Clear();
        Life.Frames = true;
        Frames(0.02f, 0.02f);
        Assert.Equal(
            "FixedUpdate a FixedUpdate b FixedUpdate c Update a alive:True:b:True Update c LateUpdate a LateUpdate c " +
            "OnDisable b OnDestroy b " +
            "FixedUpdate a FixedUpdate c Update a Update c LateUpdate a LateUpdate c", Journal.Text);
        Assert.False(b!.IsAlive);
        Assert.Null(GameObject.Find("b"));
        _ = a;
    }

    [Fact]
    public void Destroy_from_a_fixed_step_keeps_the_object_out_of_the_later_steps_of_that_frame()
    {
        Life? b = null;
        // Destroys the component alone, and does so again in each step.
        Life.On["FixedUpdate a"] = _ => EngineObject.Destroy(b!);
        Scene.Load(_ => { Make("a"); b = Make("b"); });
        Journal.Clear();
        Life.Frames = true;
        // 0.06 s makes three fixed steps of 0.02. a runs before b in the first one, so b gets none
        // of the three, yet its OnDisable and OnDestroy wait until after LateUpdate.
        Frames(0.06f);
        Assert.Equal(
            "FixedUpdate a FixedUpdate a FixedUpdate a Update a LateUpdate a OnDisable b OnDestroy b", Journal.Text);
    }

    // one destroy of each kind, made in the frame before another object is destroyed
    private static readonly Dictionary<string, Action<Life, Life>> s_earlierDestroys = new()
    {
        ["an object at the frame's end"] = (x, _) => EngineObject.Destroy(x.gameObject),
        ["a component alone"] = (x, _) => EngineObject.Destroy(x),
        ["an object at once"] = (x, _) => EngineObject.DestroyImmediate(x.gameObject),
        ["a parent and its child at once"] = (x, y) => { y.transform.SetParent(x.transform, false); EngineObject.DestroyImmediate(x.gameObject); },
        ["a parent whose destroy destroys its child"] = (x, y) =>
        {
            // Puts y under x, so y is already going down with its parent when the hook destroys it
            // a second time on its own.
            y.transform.SetParent(x.transform, false);
            Life.On["OnDestroy x"] = _ => EngineObject.DestroyImmediate(y.gameObject);
            EngineObject.Destroy(x.gameObject);
        },
        ["an object whose destroy destroys another"] = (x, y) =>
        {
            // This request is made while the scene is carrying out the destroys at the frame's
            // end, not during the updates.
            Life.On["OnDestroy x"] = _ => EngineObject.Destroy(y.gameObject);
            EngineObject.Destroy(x.gameObject);
        },
        ["an object after a delay"] = (x, _) => EngineObject.Destroy(x.gameObject, 0.05f),
    };

    /// <summary>
    /// The theory passes names, and the test looks the action up by name, so a case shows under a
    /// readable name.
    /// </summary>
    public static TheoryData<string> EarlierDestroys => new(s_earlierDestroys.Keys);

    /// <summary>
    /// The earlier destroy happens in frame 1, and frame 2 leaves room for the delayed case: 0.05 s
    /// has passed by then in frames of 0.1. Frame 3 is the one under test, where p is destroyed and
    /// its child c must get no Update or LateUpdate, whatever the first destroy left behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(EarlierDestroys))]
    public void After_a_destroy_of_any_kind_the_next_one_still_keeps_the_children_out_of_the_rest_of_the_frame(string earlier)
    {
        Life? a = null, p = null, c = null, x = null, y = null;
        Life.On["Update a"] = _ =>
        {
            if (Time.frameCount == 1) s_earlierDestroys[earlier](x!, y!);
            if (Time.frameCount == 3) EngineObject.Destroy(p!.gameObject);
        };
        Scene.Load(_ => { a = Make("a"); x = Make("x"); y = Make("y"); p = Make("p"); c = Make("c", p.transform); });
        Scene.Time.fixedDeltaTime = 100f;
        Frames(0.1f, 0.1f);
        // Cleared after two frames, so lines from the earlier destroy do not count and frame 3 is
        // judged alone.
        Journal.Clear();
        Life.Frames = true;
        Frames(0.1f);
        // y lives on in the cases that leave it
        Assert.Equal("Update a LateUpdate a OnDisable p OnDisable c OnDestroy p OnDestroy c", string.Join(" ", Journal.Lines.Where(l => !l.EndsWith(" y", StringComparison.Ordinal))));
        Assert.False(c!.IsAlive);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var p = LoadProbe();
        var go = p.gameObject;
        EngineObject.Destroy(p);
        // The component can still be looked up after the call, since it goes at the end of the
        // frame.
        Assert.Same(p, go.GetComponent<Life>());
        Frames(0.1f);
        Assert.Equal("OnDisable p OnDestroy p", Journal.Text);
        Assert.True(go.IsAlive);
        Assert.Null(go.GetComponent<Life>());
        // The object lives on, but the way to it through the destroyed component is closed.
        Assert.Throws<MissingReferenceException>(() => p.gameObject);
    }

    [Fact]
    public void DestroyImmediate_acts_at_once_takes_the_children_and_a_second_destroy_is_a_no_op()
    {
        Life? p = null, c = null, g = null;
        Scene.Load(_ => { p = Make("p"); c = Make("c", p.transform); g = Make("g", c.transform); });
        Journal.Clear();
        var pgo = p!.gameObject;
        EngineObject.DestroyImmediate(pgo);
        Assert.False(p.IsAlive || c!.IsAlive || g!.IsAlive || pgo.IsAlive);
        // Kept to show that the three further destroys and a frame add no line. One of them is
        // aimed at c, which was never destroyed by name but went with its parent.
        var once = Journal.Text;
        EngineObject.DestroyImmediate(pgo);
        EngineObject.Destroy(pgo);
        EngineObject.Destroy(c);
        Frames(0.1f);
        Assert.Equal(once, Journal.Text);
        // everything gets OnDisable before any OnDestroy, the parent first each time
        Assert.Equal("OnDisable p OnDisable c OnDisable g OnDestroy p OnDestroy c OnDestroy g", once);
        Assert.Empty(Scene.Roots);
    }

    [Fact]
    public void Children_go_with_a_parent_destroyed_at_the_end_of_the_frame_but_a_child_moved_out_first_stays()
    {
        Life? p = null, c = null, k = null;
        Scene.Load(_ => { p = Make("p"); c = Make("c", p.transform); k = Make("k", p.transform); });
        Journal.Clear();
        Life.Frames = true;
        Scene.Time.fixedDeltaTime = 100f;
        Life.On["Update p"] = _ =>
        {
            if (Time.frameCount != 1) return;
            EngineObject.Destroy(p!.gameObject);
            // Moves k out after its parent was marked but before k's own Update, and k then
            // updates in this same frame. c stays under p, so it is skipped at once and destroyed
            // with it.
            k!.transform.SetParent(null);
        };
        Frames(0.1f, 0.1f);
        Assert.Equal(
            "Update p Update k LateUpdate k OnDisable p OnDisable c OnDestroy p OnDestroy c " +
            "Update k LateUpdate k", Journal.Text);
        Assert.True(k!.IsAlive);
        Assert.False(c!.IsAlive);
    }

    /// <summary>
    /// A property body runs on each read, after the static fields are set, so it may stand above
    /// the dictionary it uses.
    /// </summary>
    public static TheoryData<string> GoneAccess => new(s_goneAccess.Keys);

    /// <summary>
    /// Each entry reads or calls one member, given an object and its component, and runs twice:
    /// before the frame ends it must pass, afterwards it must throw.
    /// </summary>
    private static readonly Dictionary<string, Action<GameObject, Life>> s_goneAccess = new()
    {
        ["object name"] = (go, _) => Use(go.name),
        ["object tag"] = (go, _) => Use(go.tag),
        ["object transform"] = (go, _) => Use(go.transform),
        ["object GetComponent"] = (go, _) => go.GetComponent<Life>(),
        ["object activeSelf"] = (go, _) => Use(go.activeSelf),
        ["object SetActive"] = (go, _) => go.SetActive(true),
        ["object AddComponent"] = (go, _) => go.AddComponent<Life>(),
        ["component name"] = (_, c) => Use(c.name),
        ["component tag"] = (_, c) => Use(c.tag),
        ["component gameObject"] = (_, c) => Use(c.gameObject),
        ["component transform"] = (_, c) => Use(c.transform),
        ["component GetComponent"] = (_, c) => c.GetComponent<Life>(),
    };

    [Theory]
    [MemberData(nameof(GoneAccess))]
    public void A_destroyed_object_throws_on_member_access(string access)
    {
        var p = LoadProbe();
        var go = p.gameObject;
        EngineObject.Destroy(go);
        s_goneAccess[access](go, p); // still there until the frame ends
        Frames(0.1f);
        Assert.Throws<MissingReferenceException>(() => s_goneAccess[access](go, p));
    }

    [Fact]
    public void A_destroyed_object_reads_as_gone_and_no_query_returns_it()
    {
        Life? p = null, c = null;
        GameObject? root = null;
        Scene.Load(_ =>
        {
            root = new GameObject("root");
            p = Make("p", root.transform);
            // The tag gives the tag lookups below something they would have found before the
            // destroy.
            p.tag = "Player";
            c = Make("c", p.transform);
        });
        var pgo = p!.gameObject;
        var cgo = c!.gameObject;
        EngineObject.Destroy(pgo);
        Frames(0.1f);

        // Holds both components and both objects, so it also covers c and its object, which fell
        // with the parent without a Destroy of their own.
        EngineObject[] gone = [p, pgo, c, cgo];
        foreach (var o in gone)
        {
            Assert.False(o.IsAlive);
            Assert.False((bool)o);
            Assert.Equal("null", o.ToString());
        }
        Assert.Null(GameObject.Find("p"));
        Assert.Null(GameObject.Find("root/p"));
        Assert.Null(GameObject.FindWithTag("Player"));
        Assert.Empty(GameObject.FindGameObjectsWithTag("Player"));
        // root carries no Life, so p and c were the two components a search could have returned.
        Assert.Null(EngineObject.FindFirst<Life>());
        Assert.Null(root!.GetComponentInChildren<Life>(true));
        Assert.Empty(root.GetComponentsInChildren<Life>(true));
        Assert.Null(root.transform.Find("p"));
        Assert.Equal(0, root.transform.childCount);
        Assert.DoesNotContain(Scene.AllObjects, o => o == pgo || o == cgo);
    }

    [Fact]
    public void Instance_ids_are_never_reused()
    {
        LoadProbe();
        // Add returns false for a value already in the set, so a repeated id fails at once. Each
        // round adds three: the object, its component and its transform.
        var seen = new HashSet<int>();
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("x");
            var l = go.AddComponent<Life>();
            Assert.True(seen.Add(go.GetInstanceID()));
            Assert.True(seen.Add(l.GetInstanceID()));
            Assert.True(seen.Add(go.transform.GetInstanceID()));
            // Alternates both ways of destroying, and the frame that follows carries out a queued
            // one before the next round makes new objects.
            if (i % 2 == 0) EngineObject.DestroyImmediate(go); else EngineObject.Destroy(go);
            Frames(0.01f);
        }
    }

    [Fact]
    public void Transform_Find_takes_inactive_children_a_direct_child_first_then_depth_first()
    {
        LoadProbe();
        var r = new GameObject("r").transform;
        GameObject Child(string name, Transform parent) { var g = new GameObject(name); g.transform.SetParent(parent, false); return g; }
        // x comes first under r and is inactive, so the lookups through it show that inactive
        // objects are searched.
        var x = Child("x", r);
        x.SetActive(false);
        var deepY = Child("y", x.transform);
        var z = Child("z", deepY.transform);
        var y = Child("y", r);
        var m = Child("m", r);
        var m1 = Child("m1", m.transform);
        var k1 = Child("k", m1.transform);
        var n = Child("n", r);
        Child("k", n.transform);

        // The deeper y under x comes earlier in depth-first order, but the direct child wins.
        Assert.Same(y.transform, r.Find("y"));
        Assert.Same(deepY.transform, r.Find("x/y"));
        Assert.Same(z.transform, r.Find("z"));
        Assert.Same(z.transform, r.Find("x/y/z"));
        // r has no direct k, so depth first decides: the k under m/m1 comes before the one under
        // n, although that one is less deep.
        Assert.Same(k1.transform, r.Find("k"));
        // Each part of a path must be a direct child of the one before it, and z sits under x/y.
        Assert.Null(r.Find("x/z"));
        Assert.Null(r.Find("nothing"));
        Assert.Null(r.Find(""));
    }

    [Fact]
    public void Scene_wide_lookups_see_only_active_objects_in_scene_order()
    {
        LoadProbe();
        var a = new GameObject("A");
        // Comes before b among the roots, so a search that failed to skip inactive objects would
        // return it.
        var hiddenE = new GameObject("e") { tag = "Enemy" };
        hiddenE.SetActive(false);
        var b = new GameObject("e") { tag = "Enemy" };
        b.AddComponent<Life>();
        var ae = new GameObject("e") { tag = "Enemy" };
        ae.transform.SetParent(a.transform, false);
        ae.AddComponent<Life>();

        // scene order is the hierarchy, depth first: A, A/e, (hidden e), e
        Assert.Same(ae, GameObject.Find("e"));
        Assert.Same(ae, GameObject.FindWithTag("Enemy"));
        Assert.Equal(new[] { ae, b }, GameObject.FindGameObjectsWithTag("Enemy"));
        Assert.Same(ae, GameObject.Find("A/e"));
        Assert.Same(a, GameObject.Find("/A"));
        Assert.Same(a, GameObject.Find("A"));
        Assert.Null(GameObject.Find("A/missing"));

        // Moves b to the front of the roots, ahead of A and the loaded probe p, which shows that
        // order follows the hierarchy and not creation.
        b.transform.SetSiblingIndex(0);
        Assert.Same(b, GameObject.Find("e"));
        Assert.Same(b.GetComponent<Life>(), Scene.FindFirst<Life>());

        b.SetActive(false);
        a.SetActive(false);
        Assert.Null(GameObject.Find("e"));
        Assert.Null(GameObject.Find("A/e"));
        Assert.Empty(GameObject.FindGameObjectsWithTag("Enemy"));
        // With both other Life components hidden, the probe from the load is what remains.
        Assert.Same(Scene.Roots.First(t => t.name == "p").GetComponent<Life>(), Scene.FindFirst<Life>());
    }

    [Fact]
    public void A_frame_runs_input_fixed_steps_update_routines_timers_systems_then_destroys()
    {
        Life? d = null;
        // The routine resumes after the updates of frame 1 and then waits for the end of the
        // frame, so its last line, r.@1, comes even after the destroys. The timer is due at 0.01,
        // within the 0.02 frame.
        Life.On["Start p"] = l => { l.Invoke("A", 0.01f); l.StartCoroutine(l.Steps("r", null, new WaitForEndOfFrame())); };
        Life.On["Update p"] = _ => EngineObject.Destroy(d!.gameObject);
        Scene.Load(_ => { Make("p"); d = Make("d"); });
        // Writes the bracketed stage names, which show where systems run between the component
        // callbacks.
        Scene.AddSystem(new StageProbe());
        Journal.Clear();
        Life.Frames = true;
        Frames(0.02f);
        Assert.Equal(
            "[Input] FixedUpdate p FixedUpdate d [FixedStep] Update p r1@1 [AfterUpdate] A1 [AfterTimers] " +
            "LateUpdate p [BeforeDestroy] OnDisable d OnDestroy d r.@1", Journal.Text);
    }

    /// <summary>
    /// Reads the clock inside the fixed step, where deltaTime must be the fixed step and not the
    /// frame's length.
    /// </summary>
    private sealed class FixedClock : MonoBehaviour
    {
        public int Steps;
        public float Delta = -1, LastTime;
        protected override void FixedUpdate() { Steps++; Delta = Time.deltaTime; LastTime = Time.time; }
    }

    /// <summary>
    /// Steps are frames times dt times scale, divided by 0.02: five frames of 0.04 at half speed
    /// make 0.1 s and so 5 steps. The last row shows the limit on a frame: one second counts as a
    /// third, which holds 16 whole steps.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 5, 5)]
    [InlineData(0.05f, 1f, 4, 10)]
    [InlineData(0.01f, 1f, 6, 3)]
    [InlineData(0.04f, 0.5f, 5, 5)]
    [InlineData(0.02f, 2f, 5, 10)]
    [InlineData(0.1f, 0f, 5, 0)]
    [InlineData(1f, 1f, 1, 16)]
    public void Fixed_steps_are_0_02_s_of_scaled_time(float dt, float scale, int frames, int steps)
    {
        FixedClock? f = null;
        Scene.Load(_ => f = new GameObject("f").AddComponent<FixedClock>());
        Time.timeScale = scale;
        for (int i = 0; i < frames; i++) Scene.Step(dt);
        Assert.Equal(steps, f!.Steps);
        if (steps > 0)
        {
            Assert.Equal(0.02f, f.Delta, 6);
            // Fixed time moves in whole steps, so 16 steps end at 0.32 even though the frame
            // itself reached about 0.333.
            Assert.Equal(steps * 0.02f, f.LastTime, 4);
        }
        Assert.True(Time.time >= f.LastTime);
    }

    [Fact]
    public void Pause_freezes_both_clocks_and_is_heard_once_each_way()
    {
        var p = LoadProbe();
        // Due at 0.05, so it is still waiting when the pause begins at 0.01.
        p.Invoke("A", 0.05f);
        var host = new HeadlessHost(Scene, 0.1f);
        Frames(0.01f);
        host.Pause();
        host.Pause();
        // A paused host runs no frames and returns 0, so frame count and both times stay where the
        // first frame left them.
        Assert.Equal(0, host.Run(3));
        Assert.Equal(1, Time.frameCount);
        Assert.Equal(0.01f, Time.time, 6);
        Assert.Equal(0.01f, Time.unscaledTime, 6);
        host.Resume();
        host.Resume();
        Life.Frames = true;
        Scene.Time.fixedDeltaTime = 100f;
        Assert.Equal(1, host.Run(1));
        // The doubled calls leave one Pause and one Resume. A2 tells that the timer fired in frame
        // 2, the first after the pause.
        Assert.Equal("Pause p Resume p Update p A2 LateUpdate p", Journal.Text);
    }

    [Fact]
    public void Closing_sends_quit_to_every_live_component_then_every_OnDestroy_and_nothing_steps_after()
    {
        Life? q = null;
        Scene.Load(_ => { Make("p"); q = Make("q"); });
        // A hidden q still gets Quit and OnDestroy, but no second OnDisable, as hiding it already
        // sent one.
        q!.gameObject.SetActive(false);
        Journal.Clear();
        var host = new HeadlessHost(Scene);
        host.Quit();
        Assert.Equal("Quit p Quit q OnDisable p OnDestroy p OnDestroy q", Journal.Text);
        Assert.True(Scene.HasQuit);
        Assert.Equal(0, host.Run(5));
        Assert.Empty(Scene.AllObjects);
    }

    [Fact]
    public void Quit_from_game_code_ends_the_frame_then_quits_and_no_frame_follows()
    {
        var p = LoadProbe();
        p.Invoke("A", 0.1f);
        Life.Frames = true;
        Scene.Time.fixedDeltaTime = 100f;
        // Asks in the middle of frame 2. The timer due at 0.1 and LateUpdate still run, then the
        // quit follows, and Run returns 2 of the 10 frames asked for.
        Life.On["Update p"] = _ => { if (Time.frameCount == 2) Application.Quit(); };
        var host = new HeadlessHost(Scene, 0.05f);
        Assert.Equal(2, host.Run(10));
        Assert.Equal("Update p LateUpdate p Update p A2 LateUpdate p Quit p OnDisable p OnDestroy p", Journal.Text);
    }

    [Fact]
    public void Quit_asked_for_between_frames_runs_no_further_frame()
    {
        // Set before the load, because Start runs inside it, so the request is there before a host
        // exists.
        Life.On["Start p"] = _ => Application.Quit();
        LoadProbe();
        Life.Frames = true;
        var host = new HeadlessHost(Scene);
        // Run steps no frame but still delivers the quit, so p gets its closing callbacks.
        Assert.Equal(0, host.Run(3));
        Assert.Equal("Quit p OnDisable p OnDestroy p", Journal.Text);
    }

    /// <summary>
    /// Turns a property read into a call, since C# does not allow a bare property read as a
    /// statement.
    /// </summary>
    private static void Use(object? _) { }

    /// <summary>
    /// Rounds to three decimals, so float error from the parent's rotation does not reach the
    /// journal text.
    /// </summary>
    private static string Round(Vector3 v) => $"{MathF.Round(v.X, 3)},{MathF.Round(v.Y, 3)},{MathF.Round(v.Z, 3)}";
}
