/*
 * Compares what physics keeps from step to step with answers found another way: indexed rays with
 * Brute, kept collider shapes with freshly built ones, and attached bodies with the hierarchy as
 * it stands. The probe components ask in Update, where queries use the kept data, so a test sets
 * up a probe, calls Step and then reads what it noted. Theories pick named changes from the
 * dictionaries s_changes and s_brought. Further tests cover parked objects, meaning children of an
 * inactive parent, and memory use once the buffers have grown.
 */
using System.Numerics;

namespace Dravok.Engine.Tests;

/// <summary>What physics keeps between steps (parked objects, each collider's body, the ray index) stays true to the scene.</summary>
public sealed class PhysicsIndexTests : SceneTest
{
    private static void Step(Scene s, int frames = 1) { for (int i = 0; i < frames; i++) s.Step(0.02f); }

    /// <summary>Runs the given rays in Update, where queries use the index, and notes what each hit.</summary>
    private sealed class RayProbe : MonoBehaviour
    {
        public readonly List<(Vector3 from, Vector3 dir, float max)> Rays = new();
        public readonly List<string> Hits = new();
        protected override void Update()
        {
            // Only the latest frame's answers stay, in the order of Rays, so they can be compared
            // with the expected list entry by entry.
            Hits.Clear();
            foreach (var (from, dir, max) in Rays)
                Hits.Add(Physics.Raycast(from, dir, out var hit, max) ? $"{hit.collider.name}@{hit.distance:F3}" : "-");
        }
    }

    /// <summary>The nearest hit found by asking every collider alone; equal distances go to the older one.</summary>
    private static string Brute(IEnumerable<Collider> all, Vector3 from, Vector3 dir, float max)
    {
        Collider? best = null;
        float bestT = float.PositiveInfinity;
        foreach (var c in all)
        {
            // Rejecting equal distances keeps the collider met first, which is the older one only
            // as long as the list is in order of creation.
            if (!c.gameObject.activeInHierarchy || !c.Raycast(new Ray(from, dir), out var h, max) || h.distance >= bestT) continue;
            best = c;
            bestT = h.distance;
        }
        // The same text form as in RayProbe, three decimals included, or equal hits would compare
        // as different.
        return best == null ? "-" : $"{best.name}@{bestT:F3}";
    }

    [Fact]
    public void Rays_in_a_frame_find_what_asking_every_collider_finds()
    {
        var rng = new System.Random(11);
        var all = new List<Collider>();
        var parked = new GameObject("parked");
        for (int i = 0; i < 300; i++)
        {
            // Halved whole numbers put the centres on a 0.5 grid, with x from -10 to 9.5 and z
            // from -30 to 29.5, so aligned and overlapping colliders are common.
            var at = new Vector3(rng.Next(-20, 20), rng.Next(0, 3), rng.Next(-60, 60)) * 0.5f;
            // Used by the spheres alone: number 7 is parked, while 35, also a multiple of five,
            // becomes a box and stays at the root.
            var parent = i % 7 == 0 ? parked.transform : null;
            Collider c = i % 5 == 0
                ? Shapes.Box($"b{i}", at, new Vector3(0.5f + (float)rng.NextDouble(), 1, 0.5f + (float)rng.NextDouble()))
                : Shapes.Sphere($"s{i}", at, 0.2f + (float)rng.NextDouble() * 0.6f, parent: parent);
            all.Add(c);
        }
        // long walls beside the road, far larger than the rest
        all.Add(Shapes.Box("wall left", new Vector3(-11, 1, 0), new Vector3(1, 2, 80)));
        all.Add(Shapes.Box("wall right", new Vector3(11, 1, 0), new Vector3(1, 2, 80)));
        parked.SetActive(false);

        var probe = new GameObject("probe").AddComponent<RayProbe>();
        for (int i = 0; i < 200; i++)
        {
            var from = new Vector3(rng.Next(-10, 10), rng.Next(0, 2), rng.Next(-30, 30));
            var dir = new Vector3((float)rng.NextDouble() - 0.5f, ((float)rng.NextDouble() - 0.5f) * 0.2f, (float)rng.NextDouble() - 0.5f);
            if (i % 10 == 0) dir = Vector3.UnitX; // flat along the cross axis
            float max = i % 4 == 0 ? float.PositiveInfinity : rng.Next(1, 40);
            probe.Rays.Add((from, dir, max));
        }
        Step(Scene);
        // Nothing moves between the step and this pass, so both sides judge the same scene.
        var expected = probe.Rays.Select(r => Brute(all, r.from, r.dir, r.max)).ToList();
        // Guards the comparison itself: two lists made up mostly of misses would agree without
        // proving much.
        Assert.True(expected.Count(h => h != "-") > 100);
        Assert.Equal(expected, probe.Hits);

        // the walls move along, a parked group comes back, and the answers follow
        foreach (var c in all.Take(60)) c.transform.position += new Vector3(0, 0, 7);
        // Some of the colliders just moved, number 7 among them, were still parked at the time, so
        // the index must take in a move made while inactive as well as the return.
        parked.SetActive(true);
        Step(Scene);
        Assert.Equal(probe.Rays.Select(r => Brute(all, r.from, r.dir, r.max)), probe.Hits);
    }

    [Fact]
    public void A_parked_object_neither_triggers_nor_stops_rays_until_it_is_back()
    {
        var pool = new GameObject("pool");
        var monster = Shapes.Sphere("monster", new Vector3(0, 0, 5), trigger: true, parent: pool.transform);
        monster.gameObject.AddComponent<TriggerProbe>();
        var car = Shapes.Sphere("car", new Vector3(0, 0, 5));
        car.gameObject.AddComponent<TriggerProbe>();
        Step(Scene);
        Assert.Equal("enter monster<-car enter car<-monster", Journal.Text);
        Journal.Clear();

        // the parked side hears nothing
        pool.SetActive(false);
        Step(Scene);
        Assert.Equal("exit car<-monster", Journal.Text);
        // The car stands at the same point and would stop the ray itself. With it off, only the
        // parked monster is left to be hit, and as that is a trigger the query has to ask for
        // triggers.
        car.gameObject.SetActive(false);
        Assert.False(Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, 10f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        car.gameObject.SetActive(true);
        Journal.Clear();

        pool.SetActive(true);
        Step(Scene);
        Assert.Equal("enter monster<-car enter car<-monster", Journal.Text);
        Assert.True(Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out var hit, 10f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        // Both spheres are hit at the same distance, and the tie goes to the monster, which was
        // made first.
        Assert.Equal("monster", hit.collider.name);
    }

    [Fact]
    public void A_collider_follows_its_body_through_new_parents_and_bodies_that_come_and_go()
    {
        var carA = new GameObject("carA");
        var bodyA = carA.AddComponent<Rigidbody>();
        var carB = new GameObject("carB");
        var seat = new GameObject("seat");
        seat.transform.SetParent(carA.transform, false);
        var hero = Shapes.Sphere("hero", Vector3.Zero, parent: seat.transform);
        Step(Scene);
        // The hero has no body of its own; the search goes up through the seat to carA.
        Assert.Same(bodyA, hero.attachedRigidbody);

        seat.transform.SetParent(carB.transform, false);
        // The seat changed parents, not the hero, and no step has run since, so a kept body must
        // be given up on a change further up the hierarchy too.
        Assert.Null(hero.attachedRigidbody);

        var bodyB = carB.AddComponent<Rigidbody>();
        Assert.Same(bodyB, hero.attachedRigidbody);
        var own = hero.gameObject.AddComponent<Rigidbody>();
        // The nearest body wins, so the hero's own comes before the one on carB.
        Assert.Same(own, hero.attachedRigidbody);

        EngineObject.DestroyImmediate(own);
        Assert.Same(bodyB, hero.attachedRigidbody);
        // Unlike DestroyImmediate above, Destroy takes effect later, hence the step before the
        // body is expected to be gone.
        EngineObject.Destroy(bodyB);
        Step(Scene);
        Assert.Null(hero.attachedRigidbody);
    }

    // a collider kept from step to step, changed one way, against one made afresh where it then stands
    private static readonly Dictionary<string, Action<Transform, Transform, Collider>> s_changes = new()
    {
        ["its object moved"] = (_, _, c) => c.transform.localPosition += new Vector3(1, 0, 2),
        ["its parent turned"] = (p, _, _) => p.localEulerAngles = new Vector3(0, 90, 0),
        ["its grandparent scaled"] = (_, g, _) => g.localScale = new Vector3(2, 1, 3),
        ["it went under the grandparent"] = (_, g, c) => c.transform.SetParent(g, false),
        // moved as many times as the parents it leaves, so counting the moves alone cannot tell
        ["it went under another object moved as often"] = (_, _, c) =>
        {
            var other = new GameObject("other").transform;
            // Each pass sets a different position, so each is a real move; the object ends at (3,
            // -2, 7).
            for (int i = 0; i < 4; i++) other.position = new Vector3(i, -2, 7);
            c.transform.SetParent(other, false);
        },
        ["its parent went to the root"] = (p, _, _) => p.SetParent(null, false),
        ["its centre changed"] = (_, _, c) => { switch (c) { case SphereCollider s: s.center = Vector3.UnitX; break; case BoxCollider b: b.center = Vector3.UnitX; break; case CapsuleCollider k: k.center = Vector3.UnitX; break; } },
        ["its size changed"] = (_, _, c) => { switch (c) { case SphereCollider s: s.radius = 2; break; case BoxCollider b: b.size = new Vector3(3, 1, 2); break; case CapsuleCollider k: k.height = 5; break; } },
        ["its capsule axis changed"] = (_, _, c) => { if (c is CapsuleCollider k) { k.direction = 2; k.radius = 0.25f; } },
        ["nothing"] = (_, _, _) => { },
    };

    public static TheoryData<string, string> ShapeChanges()
    {
        var data = new TheoryData<string, string>();
        // Crosses ten changes with three kinds, 30 cases in all. Where a change does not apply,
        // such as the capsule axis on a sphere, the case checks that the kept shape stays right
        // when nothing happens to it.
        foreach (var change in s_changes.Keys)
            foreach (var kind in new[] { "sphere", "box", "capsule" }) data.Add(change, kind);
        return data;
    }

    /// <summary>Notes each collider's box in Update, where queries read the shapes as the frame's stage left them.</summary>
    private sealed class BoundsProbe : MonoBehaviour
    {
        /// <summary>
        /// Has to be set before the first step, as Update reads it without a null check.
        /// </summary>
        public Collider? Target;
        public Bounds Seen;
        protected override void Update() => Seen = Target!.bounds;
    }

    [Theory]
    [MemberData(nameof(ShapeChanges))]
    public void A_collider_shape_kept_between_steps_matches_one_made_afresh(string change, string kind)
    {
        (Transform grand, Transform parent, Collider c) Build(string name)
        {
            // Turn, offset and uneven scale are spread over the levels, so a kept shape that
            // overlooked one of its ancestors would give a different box.
            var g = new GameObject(name + " grand").transform;
            g.position = new Vector3(3, 0, -4);
            g.localEulerAngles = new Vector3(0, 30, 0);
            var p = new GameObject(name + " parent").transform;
            p.SetParent(g, false);
            p.localPosition = new Vector3(0, 1, 5);
            p.localScale = new Vector3(1, 1.5f, 1);
            var go = new GameObject(name);
            go.transform.SetParent(p, false);
            go.transform.localPosition = new Vector3(0.5f, 0, 0);
            Collider col = kind switch
            {
                "sphere" => go.AddComponent<SphereCollider>(),
                "box" => go.AddComponent<BoxCollider>(),
                _ => go.AddComponent<CapsuleCollider>(),
            };
            return (g, p, col);
        }

        var kept = Build("kept");
        var probe = new GameObject("probe").AddComponent<BoundsProbe>();
        probe.Target = kept.c;
        // These steps let physics build and keep the shape before it is changed; with none, there
        // would be nothing stale to catch.
        Step(Scene, 3);
        s_changes[change](kept.parent, kept.grand, kept.c);
        Step(Scene);
        // Built only after the last step and then changed the same way, so its box is worked out
        // with no earlier state to lean on.
        var fresh = Build("fresh");
        s_changes[change](fresh.parent, fresh.grand, fresh.c);

        var expected = fresh.c.bounds;
        // Compared exactly, with no tolerance, first as seen in Update and then as read outside a
        // frame, since the two reads may take different paths.
        Assert.Equal(expected.center, probe.Seen.center);
        Assert.Equal(expected.extents, probe.Seen.extents);
        Assert.Equal(expected.center, kept.c.bounds.center);
        Assert.Equal(expected.extents, kept.c.bounds.extents);
    }

    [Fact]
    public void A_parked_body_neither_falls_nor_lands()
    {
        var pool = new GameObject("pool");
        var rock = Shapes.Sphere("rock", new Vector3(0, 5, 0), parent: pool.transform);
        rock.gameObject.AddComponent<Rigidbody>();
        // Parked before the first step, so the body has not begun to fall and its height can be
        // compared with exactly 5.
        pool.SetActive(false);
        Step(Scene, 30);
        Assert.Equal(5f, rock.transform.position.Y);
        pool.SetActive(true);
        Step(Scene, 30);
        Assert.True(rock.transform.position.Y < 5f);
    }

    [Fact]
    public void A_busy_step_with_triggers_bodies_and_rays_allocates_nothing_once_warm()
    {
        var pool = new GameObject("pool");
        // Mixes the cases by remainder: even numbers are triggers, multiples of three have bodies
        // and multiples of five are parked. Neighbours in a row of six are about 1.08 apart, less
        // than two radii (1.2), so they overlap and the step has contacts to work on.
        for (int i = 0; i < 60; i++)
        {
            var c = Shapes.Sphere($"m{i}", new Vector3(i % 6, 0.5f, i * 0.4f), 0.6f, trigger: i % 2 == 0, parent: i % 5 == 0 ? pool.transform : null);
            c.gameObject.AddComponent<TriggerProbe>();
            // Without gravity the bodies do not fall away, so the load stays much the same from
            // frame to frame.
            if (i % 3 == 0) c.gameObject.AddComponent<Rigidbody>().useGravity = false;
        }
        pool.SetActive(false);
        var cam = new GameObject("camera") { tag = Tags.MainCamera };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(2, 3, -10);
        // The stages are called on the physics world directly, not through Scene.Step, so what the
        // rest of a frame allocates is not counted.
        var world = PhysicsWorld.For(Scene);
        void Frame()
        {
            world.Step(Scene, FrameStage.Input, 0.02f);
            world.Step(Scene, FrameStage.FixedStep, 0.02f);
            world.Step(Scene, FrameStage.AfterUpdate, 0.02f);
            // Cast after the AfterUpdate stage and before the closing one, so the queries fall
            // inside the frame that is measured.
            for (int r = 0; r < 20; r++) Physics.Raycast(new Vector3(r % 6, 0.5f, -5), Vector3.UnitZ, out _, 40f);
            world.Step(Scene, FrameStage.BeforeDestroy, 0.02f);
        }
        // Warm-up: buffers grow to their size and the first trigger contacts are noted, both of
        // which may allocate.
        for (int i = 0; i < 5; i++) Frame();
        Journal.Clear();

        // The counter belongs to the current thread, so tests running beside this one do not
        // disturb it; the frames have to run on this thread as well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>Looks, brings a collider in by <see cref="Bring"/>, and looks again in the same Update.</summary>
    private sealed class LookBringLook : MonoBehaviour
    {
        public Action Bring = () => { };
        protected override void Update()
        {
            Journal.Add(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f) ? "hit" : "miss");
            Bring();
            Journal.Add(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f) ? "hit" : "miss");
        }
    }

    /// <summary>
    /// Evaluated on each access, by which time the dictionary declared below it has been filled.
    /// </summary>
    public static TheoryData<string> BroughtCases => new(s_brought.Keys);

    private static readonly Dictionary<string, Action<Scene>> s_brought = new()
    {
        ["made"] = _ =>
        {
            // Bring is called in each Update, so the flag keeps a longer run from making a second
            // sphere.
            bool done = false;
            new GameObject("looker").AddComponent<LookBringLook>().Bring = () =>
            {
                if (!done) Shapes.Sphere("new", new Vector3(0, 0, 8));
                done = true;
            };
        },
        ["taken from the pool"] = _ =>
        {
            var pool = new GameObject("pool");
            Shapes.Sphere("pooled", new Vector3(0, 0, 8), parent: pool.transform);
            // The sphere exists before the step but is inactive, so the first look misses it and
            // the second must find it once the parent is back.
            pool.SetActive(false);
            new GameObject("looker").AddComponent<LookBringLook>().Bring = () => pool.SetActive(true);
        },
        ["switched on"] = _ =>
        {
            var c = Shapes.Sphere("off", new Vector3(0, 0, 8));
            // Here the object stays active and only the component is off, a different switch from
            // the pool's.
            c.enabled = false;
            new GameObject("looker").AddComponent<LookBringLook>().Bring = () => c.enabled = true;
        },
    };

    [Theory]
    [MemberData(nameof(BroughtCases))]
    public void A_collider_brought_in_during_a_pass_is_seen_by_the_next_ray_of_that_pass(string name)
    {
        s_brought[name](Scene);
        // One step only, as both looks belong to the same Update; a further step would add two
        // more notes.
        Step(Scene);
        Assert.Equal("miss hit", Journal.Text);
    }
}
