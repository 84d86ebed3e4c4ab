/*
 * Exercises the engine's queries, triggers, bodies and pointer events, partly through tables of
 * named cases and partly through single facts. Shapes builds the objects, small probe components
 * write a line to the shared Journal from their callbacks, and a test compares the joined text
 * with an expected string, so callback order is checked too. The tables are static, but their
 * entries hold delegates that create objects only when a test runs them. A change to a transform
 * or a pushed force generally shows up after Scene.Step(0.02f), which runs one frame; queries made
 * outside a frame need no step.
 */
using System.Numerics;

namespace Dravok.Engine.Tests;

/// <summary>Notes "enter self<-other" and "exit self<-other" for the object it sits on.</summary>
public sealed class TriggerProbe : MonoBehaviour
{
    /// <summary>
    /// The first name is the object that holds the probe and the second is the collider's object.
    /// They can sit on different levels of a hierarchy: a probe on a body hears the colliders of
    /// its children.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) => Journal.Add($"enter {name}<-{other.name}");
    protected override void OnTriggerExit(Collider other) => Journal.Add($"exit {name}<-{other.name}");
    /// <summary>
    /// Puts destruction into the same journal as the exits, so a case can tell whether an exit came
    /// before or after its object went.
    /// </summary>
    protected override void OnDestroy() => Journal.Add($"destroyed {name}");
}

/// <summary>Destroys its victim at once when its object leaves a trigger.</summary>
public sealed class DestroyOnExit : MonoBehaviour
{
    public GameObject? Victim;
    /// <summary>
    /// Destroys inside the callback, so the victim vanishes while the step is still delivering its
    /// other events.
    /// </summary>
    protected override void OnTriggerExit(Collider other) => EngineObject.DestroyImmediate(Victim);
}

/// <summary>
/// Builders that return the collider, from which a case reaches the object and its transform. Sizes
/// and flags are set right after AddComponent, before a step or query can see the defaults.
/// </summary>
internal static class Shapes
{
    public static GameObject Obj(string name, Vector3 at, Transform? parent = null, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        // The parent is attached first and the position is set afterwards in world space, so "at"
        // means a world position with or without a parent. A bumper at x = 11 under a car at x =
        // 10 sits 1 unit from it, and lands at x = 0 when the car moves to -1.
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = at;
        return go;
    }

    public static SphereCollider Sphere(string name, Vector3 at, float r = 0.5f, int layer = 0, bool trigger = false, Transform? parent = null)
    {
        var c = Obj(name, at, parent, layer).AddComponent<SphereCollider>();
        c.radius = r; c.isTrigger = trigger;
        return c;
    }

    public static BoxCollider Box(string name, Vector3 at, Vector3 size, Vector3? euler = null, bool trigger = false, int layer = 0)
    {
        var go = Obj(name, at, null, layer);
        if (euler.HasValue) go.transform.eulerAngles = euler.Value;
        var c = go.AddComponent<BoxCollider>();
        c.size = size; c.isTrigger = trigger;
        return c;
    }

    /// <summary>
    /// The height is the full length with both caps, and direction picks the long axis: 0 is X, 1
    /// is Y. With r = 0.5 and h = 4 along X the capsule reaches from -2 to 2, and its straight side
    /// from -1.5 to 1.5.
    /// </summary>
    public static CapsuleCollider Capsule(string name, Vector3 at, float r, float h, int direction = 1, bool trigger = false)
    {
        var c = Obj(name, at).AddComponent<CapsuleCollider>();
        c.radius = r; c.height = h; c.direction = direction; c.isTrigger = trigger;
        return c;
    }
}

public sealed class PhysicsTests : SceneTest
{
    private static readonly Vector3 Fwd = Vector3.UnitZ;
    // any layer the engine gives no meaning of its own
    private const int Character = 9;

    /// <summary>
    /// A null Hit means the ray must miss, and Distance is then not looked at. UseGlobal leaves the
    /// choice about triggers to Physics.queriesHitTriggers.
    /// </summary>
    private sealed record RayCase(Action Build, Vector3 Origin, Vector3 Dir, string? Hit, float Distance = 0,
        float Max = float.PositiveInfinity, int Mask = Physics.DefaultRaycastLayers, QueryTriggerInteraction Q = QueryTriggerInteraction.UseGlobal);

    /// <summary>
    /// Distances run to the surface: a sphere of radius 0.5 at z = 5 is hit at 4.5, so a maximum of
    /// 4.4 misses it. The box turned by 45 degrees shows its edge at half its diagonal, 5 - 0.707 =
    /// 4.293. The standing capsule centred at y = 3 with height 2 starts at 3 - 1 = 2. The sphere
    /// scaled by (2, 4, 2) stays a sphere and takes the largest factor, so its radius is 0.5 * 4 =
    /// 2 and the hit is at 3.
    /// </summary>
    private static readonly Dictionary<string, RayCase> s_rays = new()
    {
        ["nearest of several along the ray"] = new(() =>
        {
            Shapes.Sphere("far", new Vector3(0, 0, 9));
            Shapes.Sphere("near", new Vector3(0, 0, 5));
        }, Vector3.Zero, Fwd, "near", 4.5f),
        ["the mask passes over a nearer collider on another layer"] = new(() =>
        {
            // This one is on layer 0, while the mask 1 << 9 has only bit 9 set, so the ray goes on
            // to z = 9 - 0.5 = 8.5.
            Shapes.Sphere("near", new Vector3(0, 0, 5));
            Shapes.Sphere("monster", new Vector3(0, 0, 9), layer: Character);
        }, Vector3.Zero, Fwd, "monster", 8.5f, Mask: 1 << Character),
        ["the default mask skips Ignore Raycast"] = new(() =>
        {
            Shapes.Sphere("ignored", new Vector3(0, 0, 5), layer: LayerMask.IgnoreRaycastLayer);
            Shapes.Sphere("seen", new Vector3(0, 0, 9));
        }, Vector3.Zero, Fwd, "seen", 8.5f),
        ["triggers are skipped by default"] = new(() =>
        {
            Shapes.Sphere("trigger", new Vector3(0, 0, 5), trigger: true);
            Shapes.Sphere("solid", new Vector3(0, 0, 9));
        }, Vector3.Zero, Fwd, "solid", 8.5f),
        ["triggers are hit when asked"] = new(() =>
        {
            Shapes.Sphere("trigger", new Vector3(0, 0, 5), trigger: true);
            Shapes.Sphere("solid", new Vector3(0, 0, 9));
        }, Vector3.Zero, Fwd, "trigger", 4.5f, Q: QueryTriggerInteraction.Collide),
        ["triggers are hit when queries hit triggers globally"] = new(() =>
        {
            // The case leaves its query option at UseGlobal, so this static flag alone decides
            // that the trigger is hit.
            Physics.queriesHitTriggers = true;
            Shapes.Sphere("trigger", new Vector3(0, 0, 5), trigger: true);
        }, Vector3.Zero, Fwd, "trigger", 4.5f),
        ["nothing within the max distance"] = new(() => Shapes.Sphere("s", new Vector3(0, 0, 5)), Vector3.Zero, Fwd, null, Max: 4.4f),
        ["a ray starting inside a collider does not see it"] = new(() =>
        {
            // The origin lies inside this sphere, and its far wall at z = 2 must not count as a
            // hit either. The answer is the next sphere, at 6 - 0.5 = 5.5.
            Shapes.Sphere("around", Vector3.Zero, 2f);
            Shapes.Sphere("ahead", new Vector3(0, 0, 6));
        }, Vector3.Zero, Fwd, "ahead", 5.5f),
        ["a turned box is hit on its corner"] = new(() =>
            Shapes.Box("box", new Vector3(0, 0, 5), Vector3.One, new Vector3(0, 45, 0)), Vector3.Zero, Fwd, "box", 5f - MathF.Sqrt(0.5f)),
        ["a lying capsule is hit on its side"] = new(() =>
            Shapes.Capsule("cap", new Vector3(0, 0, 5), 0.5f, 4f, direction: 0), new Vector3(1.2f, 0, 0), Fwd, "cap", 4.5f),
        ["a capsule is hit on its cap"] = new(() =>
            Shapes.Capsule("cap", new Vector3(0, 3, 0), 0.5f, 2f), Vector3.Zero, Vector3.UnitY, "cap", 2f),
        ["a scaled sphere is bigger"] = new(() =>
            Shapes.Sphere("s", new Vector3(0, 0, 5)).transform.localScale = new Vector3(2, 4, 2), Vector3.Zero, Fwd, "s", 3f),
        ["an inactive object is not hit"] = new(() =>
        {
            Shapes.Sphere("hidden", new Vector3(0, 0, 5)).gameObject.SetActive(false);
            Shapes.Sphere("seen", new Vector3(0, 0, 9));
        }, Vector3.Zero, Fwd, "seen", 8.5f),
        ["a disabled collider is not hit"] = new(() =>
        {
            // Only the collider is off and its object stays active. Nothing else is in the way, so
            // the ray must miss.
            Shapes.Sphere("off", new Vector3(0, 0, 5)).enabled = false;
        }, Vector3.Zero, Fwd, null),
        ["an object being destroyed is not hit"] = new(() =>
        {
            // No step runs between this call and the ray, so the object is only marked for
            // destruction, and the query has to leave it out already.
            EngineObject.Destroy(Shapes.Sphere("dying", new Vector3(0, 0, 5)).gameObject);
            Shapes.Sphere("seen", new Vector3(0, 0, 9));
        }, Vector3.Zero, Fwd, "seen", 8.5f),
        ["a collider follows its parent"] = new(() =>
        {
            var p = Shapes.Obj("parent", Vector3.Zero);
            Shapes.Sphere("child", new Vector3(0, 0, 5), parent: p.transform);
            // The child was placed at z = 5 under a parent at 0, so this carries it to 7 and the
            // hit to 6.5.
            p.transform.position = new Vector3(0, 0, 2);
        }, Vector3.Zero, Fwd, "child", 6.5f),
    };

    /// <summary>
    /// Hands over the names only; the test looks the delegates up by name.
    /// </summary>
    public static TheoryData<string> RayCases => new(s_rays.Keys);

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Raycast_returns_the_nearest_hit_it_may_see(string name)
    {
        var c = s_rays[name];
        c.Build();
        bool hit = Physics.Raycast(c.Origin, c.Dir, out var info, c.Max, c.Mask, c.Q);
        Assert.Equal(c.Hit != null, hit);
        // After an expected miss there is no collider or distance to compare.
        if (c.Hit == null) return;
        Assert.Equal(c.Hit, info.collider.name);
        Assert.Equal(c.Distance, info.distance, 3);
        // Rebuilds the point from the expected distance along the unit direction, so distance and
        // point have to agree with each other.
        Assert.True(Vector3.Distance(c.Origin + Vector3.Normalize(c.Dir) * c.Distance, info.point) < 1e-4f, $"point {info.point}");
        // No case here has a Rigidbody, so the hit's transform is the collider's own. With a body
        // it would be the body's, as the RaycastAll test shows.
        Assert.Equal(info.collider.transform, info.transform);
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first_and_hit_transform_is_the_body()
    {
        var body = Shapes.Obj("body", Vector3.Zero);
        body.AddComponent<Rigidbody>().useGravity = false;
        // Built before the nearer sphere, so plain creation order would give "limb" first and fail
        // the check on sorting.
        Shapes.Sphere("limb", new Vector3(0, 0, 9), parent: body.transform);
        Shapes.Sphere("near", new Vector3(0, 0, 5));
        var hits = Physics.RaycastAll(new Ray(Vector3.Zero, Fwd * 3));
        Assert.Equal(["near", "limb"], hits.Select(h => h.collider.name));
        // The collider is still the child's, while transform and rigidbody lead to the parent that
        // carries the body.
        Assert.Equal("body", hits[1].transform.name);
        Assert.Same(body.GetComponent<Rigidbody>(), hits[1].rigidbody);
    }

    [Fact]
    public void OverlapSphere_finds_touching_colliders_by_mask_and_skips_triggers_unless_asked()
    {
        // Reaches in to 2.4 - 0.5 = 1.9, inside both query radii. The next sphere starts at 2.9 -
        // 0.5 = 2.4 and stays outside even at 2.3.
        Shapes.Sphere("touching", new Vector3(2.4f, 0, 0), layer: Character);
        Shapes.Sphere("apart", new Vector3(2.9f, 0, 0), layer: Character);
        // Its nearest edge is at (1.6, 1.6) in X and Z, a distance of 2.263: out of reach at
        // radius 2 and in reach at 2.3. A test against axis extents alone would wrongly take it at
        // 2, since 1.6 is less than 2.
        Shapes.Box("corner", new Vector3(2.1f, 0, 2.1f), Vector3.One, layer: Character);
        Shapes.Sphere("trigger", new Vector3(0, 1, 0), trigger: true, layer: Character);
        Shapes.Sphere("other layer", new Vector3(1, 0, 0));
        string Names(Collider[] cs) => string.Join(",", cs.Select(c => c.name));

        Assert.Equal("touching", Names(Physics.OverlapSphere(Vector3.Zero, 2f, 1 << Character)));
        Assert.Equal("touching,trigger", Names(Physics.OverlapSphere(Vector3.Zero, 2f, 1 << Character, QueryTriggerInteraction.Collide)));
        Assert.Equal("touching,corner", Names(Physics.OverlapSphere(Vector3.Zero, 2.3f, 1 << Character)));
        // Without a mask the sphere on layer 0 joins in, while the trigger stays out. The expected
        // strings follow the order of creation.
        Assert.Equal("touching,corner,other layer", Names(Physics.OverlapSphere(Vector3.Zero, 2.3f)));
    }

    private sealed class MoveThenLook : MonoBehaviour
    {
        public Transform target = null!;
        protected override void Update()
        {
            // Moves the target from z = 5 to 20, beyond the ray's reach of 10. A hit therefore
            // means that the query still sees the old place.
            target.position = new Vector3(0, 0, 20);
            Journal.Add(Physics.Raycast(Vector3.Zero, Fwd, 10f) ? "stale" : "fresh");
            // Brings the queries up to date within the stage; without it the second look would be
            // "stale" like the first.
            Physics.SyncTransforms();
            Journal.Add(Physics.Raycast(Vector3.Zero, Fwd, 10f) ? "stale" : "fresh");
        }
    }

    [Fact]
    public void Within_a_frame_queries_see_moves_from_the_next_stage_on_or_after_a_sync()
    {
        var s = Shapes.Sphere("s", new Vector3(0, 0, 5));
        s.gameObject.AddComponent<MoveThenLook>().target = s.transform;
        Scene.Step(0.02f);
        Assert.Equal("stale fresh", Journal.Text);
        // outside a frame a query always sees the present
        s.transform.position = new Vector3(0, 0, 5);
        // The component left the sphere at z = 20, so a hit here proves that the move back was
        // seen with neither a step nor a sync.
        Assert.True(Physics.Raycast(Vector3.Zero, Fwd, 10f));
    }

    // ---- triggers ---------------------------------------------------------------

    private sealed record TriggerCase(Action<Scene> Run, string Expected);

    /// <summary>
    /// Returns the collider it was given, so a case can wrap a builder call and keep the result.
    /// </summary>
    private static Collider Probe(Collider c) { c.gameObject.AddComponent<TriggerProbe>(); return c; }

    private static void Step(Scene s, int frames = 1) { for (int i = 0; i < frames; i++) s.Step(0.02f); }

    /// <summary>
    /// A "|" in the journal separates phases, which shows in which of them an event fell. In these
    /// strings the object built first hears first.
    /// </summary>
    private static readonly Dictionary<string, TriggerCase> s_triggers = new()
    {
        ["enter and exit when a transform moves in and out, bodies or not"] = new(s =>
        {
            Probe(Shapes.Box("gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true));
            var ball = Probe(Shapes.Sphere("ball", new Vector3(0, 0, -5)));
            Step(s);
            Journal.Add("|");
            // The gate spans -1 to 1 and the ball now reaches z = -0.7, so they overlap. Two steps
            // follow, and the single enter per side shows that a lasting overlap is not reported
            // again.
            ball.transform.position = new Vector3(0, 0, -1.2f);
            Step(s, 2);
            Journal.Add("|");
            ball.transform.position = new Vector3(0, 0, 5);
            Step(s);
        }, "| enter gate<-ball enter ball<-gate | exit gate<-ball exit ball<-gate"),
        ["two solid colliders report nothing"] = new(s =>
        {
            // The two overlap, with centres 0.5 apart and radii adding up to 1, but neither is a
            // trigger.
            Probe(Shapes.Sphere("a", Vector3.Zero));
            Probe(Shapes.Sphere("b", new Vector3(0.5f, 0, 0)));
            Step(s, 2);
        }, ""),
        ["two triggers report each other"] = new(s =>
        {
            Probe(Shapes.Sphere("a", Vector3.Zero, trigger: true));
            Probe(Shapes.Sphere("b", new Vector3(0.5f, 0, 0), trigger: true));
            Step(s);
        }, "enter a<-b enter b<-a"),
        ["a collider carried in by its parent enters"] = new(s =>
        {
            Probe(Shapes.Box("gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true));
            var car = Shapes.Obj("car", new Vector3(10, 0, 0));
            // Has no probe, so only the gate's side appears in the journal. Nothing moves this
            // collider directly; the car takes it from x = 11 to 0.
            Shapes.Sphere("bumper", new Vector3(11, 0, 0), parent: car.transform);
            Step(s);
            car.transform.position = new Vector3(-1, 0, 0);
            Step(s);
        }, "enter gate<-bumper"),
        ["an agent walking in enters"] = new(s =>
        {
            Probe(Shapes.Box("gate", new Vector3(0, 0, 3), new Vector3(4, 2, 1), trigger: true));
            var walker = Shapes.Capsule("walker", Vector3.Zero, 0.3f, 2f);
            var agent = walker.gameObject.AddComponent<NavMeshAgent>();
            agent.speed = 5; agent.acceleration = 0;
            agent.SetDestination(new Vector3(0, 0, 3));
            // At speed 5, ten steps of 0.02 cover at most 1 unit, so the walker's front is no
            // further than z = 1.3 and the gate starts at 2.5. The thirty steps after that are
            // enough to reach the goal at z = 3.
            Step(s, 10);
            Journal.Add("|");
            Step(s, 30);
        }, "| enter gate<-walker"),
        ["deactivating one side ends the pair for the other side"] = new(s =>
        {
            Probe(Shapes.Sphere("zone", Vector3.Zero, 2f, trigger: true));
            var m = Probe(Shapes.Sphere("monster", Vector3.Zero));
            Step(s);
            // The inactive object does not hear its own exit, only the zone does. Activating it
            // again starts a new pair, with an enter on both sides.
            m.gameObject.SetActive(false);
            Step(s);
            m.gameObject.SetActive(true);
            Step(s);
        }, "enter zone<-monster enter monster<-zone exit zone<-monster enter zone<-monster enter monster<-zone"),
        ["disabling a collider ends the pair for both sides"] = new(s =>
        {
            var zone = Probe(Shapes.Sphere("zone", Vector3.Zero, 2f, trigger: true));
            Probe(Shapes.Sphere("monster", Vector3.Zero));
            Step(s);
            // Here the object stays active, unlike after SetActive(false), so both sides hear the
            // exit.
            zone.enabled = false;
            Step(s);
        }, "enter zone<-monster enter monster<-zone exit zone<-monster exit monster<-zone"),
        ["Destroy ends the pair in the same frame, before the object goes"] = new(s =>
        {
            Probe(Shapes.Sphere("zone", Vector3.Zero, 2f, trigger: true));
            var m = Probe(Shapes.Sphere("monster", Vector3.Zero));
            Step(s);
            // The pair ends during the next step: the zone hears the exit first, then the
            // monster's OnDestroy runs. The monster itself gets no exit.
            EngineObject.Destroy(m.gameObject);
            Step(s);
        }, "enter zone<-monster enter monster<-zone exit zone<-monster destroyed monster"),
        ["DestroyImmediate ends the pair at once"] = new(s =>
        {
            Probe(Shapes.Sphere("zone", Vector3.Zero, 2f, trigger: true));
            var m = Probe(Shapes.Sphere("monster", Vector3.Zero));
            Step(s);
            // Nothing waits for a step here. OnDestroy runs first and the zone's exit follows,
            // both before the "|", and the later step has nothing left to report.
            EngineObject.DestroyImmediate(m.gameObject);
            Journal.Add("|");
            Step(s);
        }, "enter zone<-monster enter monster<-zone destroyed monster exit zone<-monster |"),
        ["a pair that begins in the step another ends goes unheard when that exit destroys one side"] = new(s =>
        {
            Probe(Shapes.Sphere("zone", Vector3.Zero, 2f, trigger: true));
            var a = Probe(Shapes.Sphere("a", Vector3.Zero));
            var b = Probe(Shapes.Sphere("b", new Vector3(0, 0, 9)));
            Step(s);
            Journal.Add("|");
            // Added after the probe, so a's exit is written before b is destroyed.
            a.gameObject.AddComponent<DestroyOnExit>().Victim = b.gameObject;
            a.transform.position = new Vector3(0, 0, -9);
            // In one step a leaves the zone and b arrives in it. Handling a's exit destroys b
            // before the new pair has been announced, so no enter appears for b, yet the zone
            // still hears b's exit.
            b.transform.position = Vector3.Zero;
            Step(s);
        }, "enter zone<-a enter a<-zone | exit zone<-a exit a<-zone destroyed b exit zone<-b"),
        ["a body's object hears its child colliders"] = new(s =>
        {
            Probe(Shapes.Sphere("zone", Vector3.Zero, 2f, trigger: true));
            var body = Shapes.Obj("body", Vector3.Zero);
            // Kinematic, so gravity does not pull the body out of the zone.
            body.AddComponent<Rigidbody>().isKinematic = true;
            body.AddComponent<TriggerProbe>();
            // Carries no probe. The zone is told of this child collider, while the zone's arrival
            // is heard on the parent that has the body.
            Shapes.Sphere("limb", Vector3.Zero, parent: body.transform);
            Step(s);
        }, "enter zone<-limb enter body<-zone"),
        ["nothing is reported while time stands still"] = new(s =>
        {
            // With the scale at 0, frames still run but an existing overlap goes unreported.
            s.Time.timeScale = 0;
            Probe(Shapes.Sphere("zone", Vector3.Zero, 2f, trigger: true));
            Probe(Shapes.Sphere("monster", Vector3.Zero));
            Step(s, 3);
        }, ""),
    };

    public static TheoryData<string> TriggerCases => new(s_triggers.Keys);

    [Theory]
    [MemberData(nameof(TriggerCases))]
    public void Triggers_report_overlaps_that_begin_and_end(string name)
    {
        s_triggers[name].Run(Scene);
        Assert.Equal(s_triggers[name].Expected, Journal.Text);
        // An error in the log fails the case even when the journal matches.
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_sweep_finds_the_same_pairs_as_checking_every_pair()
    {
        // A fixed seed gives the same scene on every run, so a failure can be repeated.
        var rng = new System.Random(7);
        var all = new List<SphereCollider>();
        for (int i = 0; i < 150; i++)
        {
            // Quarter-unit grid: X and Z run from -10 to 9.75 and Y from -1 to 0.75, flat enough
            // for many overlaps. Radii lie between 0.2 and 1.2, and each third sphere is a
            // trigger.
            var at = new Vector3(rng.Next(-40, 40), rng.Next(-4, 4), rng.Next(-40, 40)) * 0.25f;
            var c = Shapes.Sphere($"s{i}", at, 0.2f + (float)rng.NextDouble(), trigger: i % 3 == 0);
            c.gameObject.AddComponent<TriggerProbe>();
            all.Add(c);
        }
        Scene.Step(0.02f);
        var expected = new List<string>();
        for (int i = 0; i < all.Count; i++)
            for (int j = 0; j < all.Count; j++)
            {
                var (a, b) = (all[i], all[j]);
                // Goes through ordered pairs, so an overlap counts twice, once for each side that
                // hears it. Touching counts as overlapping, and one trigger in the pair is enough.
                // The objects are unscaled, so the radius can be used as it is.
                if (i != j && (a.isTrigger || b.isTrigger) && Vector3.Distance(a.transform.position, b.transform.position) <= a.radius + b.radius)
                    expected.Add($"enter {a.name}<-{b.name}");
            }
        // Guards against a scene with hardly any overlaps, in which the comparison would prove
        // little.
        Assert.True(expected.Count > 40);
        // Both lists are sorted because only the set of pairs matters here, not the order of
        // delivery.
        Assert.Equal(expected.Order(), Journal.Lines.Order());
    }

    // ---- bodies -------------------------------------------------------------------

    [Fact]
    public void A_falling_body_lands_on_the_ground_and_slides_to_rest()
    {
        // No ground collider is built. The ball comes to rest at a height of 0.5, its radius above
        // y = 0.
        var ball = Shapes.Sphere("ball", new Vector3(0, 5, 0));
        var rb = ball.gameObject.AddComponent<Rigidbody>();
        rb.velocity = new Vector3(3, 0, 0);
        new HeadlessHost(Scene, 0.02f).RunSeconds(1.2f);
        Assert.True(rb.isGrounded);
        Assert.Equal(0.5f, ball.transform.position.Y, 3);
        new HeadlessHost(Scene, 0.02f).RunSeconds(2f);
        // Compared exactly: the slide has to end in a true zero, not in a tiny remainder that
        // would let the ball creep on.
        Assert.Equal(Vector3.Zero, rb.velocity);
        float x = ball.transform.position.X;
        Scene.Step(0.02f);
        Assert.Equal(x, ball.transform.position.X);
    }

    /// <summary>
    /// Push acts on a body of mass 2 without gravity, and Velocity is what one step of 0.02 must
    /// leave.
    /// </summary>
    private sealed record ForceCase(Action<Rigidbody> Push, Vector3 Velocity);

    /// <summary>
    /// Force gives 100 * 0.02 / 2 = 1, Acceleration 100 * 0.02 = 2 and Impulse 10 / 2 = 5. An
    /// explosion fades linearly: at distance 2 of radius 4 half is left, 50 * 0.5 * 0.02 = 0.5. A
    /// radius of 0 means no fading. The upward modifier lowers the centre for the direction only: a
    /// body 2 to the side with a modifier of 2 is pushed along (2, 2, 0), and the strength still
    /// follows the distance to the real centre.
    /// </summary>
    private static readonly Dictionary<string, ForceCase> s_forces = new()
    {
        ["Force is divided by mass and applied over the step"] = new(rb => rb.AddForce(new Vector3(100, 0, 0)), new(100 * 0.02f / 2, 0, 0)),
        ["Acceleration ignores mass"] = new(rb => rb.AddForce(new Vector3(100, 0, 0), ForceMode.Acceleration), new(2, 0, 0)),
        ["Impulse is divided by mass, all at once"] = new(rb => rb.AddForce(new Vector3(10, 0, 0), ForceMode.Impulse), new(5, 0, 0)),
        ["VelocityChange is added as it is"] = new(rb => rb.AddForce(new Vector3(10, 0, 0), ForceMode.VelocityChange), new(10, 0, 0)),
        ["explosion pushes away from the centre"] = new(rb => rb.AddExplosionForce(50, rb.position - new Vector3(2, 0, 0), 4, 0, ForceMode.Acceleration), new(50 * 0.5f * 0.02f, 0, 0)),
        ["the upward modifier tilts the push upward"] = new(rb => rb.AddExplosionForce(50, rb.position - new Vector3(2, 0, 0), 0, 2, ForceMode.Acceleration),
            Vector3.Normalize(new Vector3(2, 2, 0)) * (50 * 0.02f)),
        ["an explosion at the body with an upward modifier pushes straight up"] = new(rb => rb.AddExplosionForce(50, rb.position, 5, 4, ForceMode.Acceleration), new(0, 1, 0)),
        ["beyond the radius nothing happens"] = new(rb => rb.AddExplosionForce(50, rb.position - new Vector3(6, 0, 0), 5, 4), Vector3.Zero),
        ["a kinematic body ignores forces"] = new(rb => { rb.isKinematic = true; rb.AddForce(Vector3.One, ForceMode.VelocityChange); }, Vector3.Zero),
        ["frozen axes stay still"] = new(rb => { rb.constraints = RigidbodyConstraints.FreezePositionY; rb.AddForce(Vector3.One, ForceMode.VelocityChange); }, new(1, 0, 1)),
    };

    public static TheoryData<string> ForceCases => new(s_forces.Keys);

    [Theory]
    [MemberData(nameof(ForceCases))]
    public void Forces_change_velocity_at_the_next_fixed_step(string name)
    {
        var rb = Shapes.Obj("body", new Vector3(0, 10, 0)).AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.mass = 2;
        s_forces[name].Push(rb);
        // A push is only stored until the next step, even for Impulse and VelocityChange.
        Assert.Equal(Vector3.Zero, rb.velocity);
        Scene.Step(0.02f);
        var v = rb.velocity;
        var want = s_forces[name].Velocity;
        Assert.True(Vector3.Distance(want, v) < 1e-4f, $"velocity {v}, expected {want}");
    }

    [Fact]
    public void Particle_collisions_reach_both_sides_with_the_other_object()
    {
        var monster = Shapes.Obj("monster", Vector3.Zero);
        monster.AddComponent<ParticleProbe>();
        var flame = Shapes.Obj("flame", Vector3.One);
        flame.tag = "NormalAttack";
        flame.AddComponent<ParticleProbe>();
        // Called directly, with no particle system running. The first argument hears first, and
        // each side receives the other object with its tag.
        PhysicsWorld.SendParticleCollision(monster, flame);
        Assert.Equal("monster<-flame:NormalAttack flame<-monster:Untagged", Journal.Text);
    }

    private sealed class ParticleProbe : MonoBehaviour
    {
        protected override void OnParticleCollision(GameObject other) => Journal.Add($"{name}<-{other.name}:{other.tag}");
    }

    [Fact]
    public void The_pointer_enters_and_leaves_colliders_under_it()
    {
        CameraLookingAtTheOrigin();
        var plane = Shapes.Box("plane", Vector3.Zero, Vector3.One);
        var hover = plane.gameObject.AddComponent<HoverProbe>();
        // The middle of the 540 by 960 screen, where the camera looks straight at the box. The
        // input has to be set before the step that reads it; (10, 10) later is a corner that
        // misses the box.
        Scene.Input.BeginFrame(new Vector2(270, 480), false, false, []);
        Scene.Step(0.02f);
        Scene.Input.BeginFrame(new Vector2(10, 10), false, false, []);
        Scene.Step(0.02f);
        Assert.Equal("over plane out plane", Journal.Text);
    }

    [Fact]
    public void A_handler_added_or_a_parent_with_one_is_heard_at_once_and_a_disabled_collider_is_left()
    {
        // the pointer stays over the middle; what changes is who can hear it
        CameraLookingAtTheOrigin();
        var box = Shapes.Box("box", Vector3.Zero, Vector3.One);
        // Feeds in the same pointer position again, so a change in the journal can only come from
        // the scene.
        void Frame()
        {
            Scene.Input.BeginFrame(new Vector2(270, 480), false, false, []);
            Scene.Step(0.02f);
        }
        Frame();
        Assert.Equal("", Journal.Text);

        box.gameObject.AddComponent<HoverProbe>();
        Frame();
        Assert.Equal("over box", Journal.Text);
        // The pointer has not moved and the probe is still there, yet losing the collider must
        // count as leaving.
        box.enabled = false;
        Frame();
        Assert.Equal("over box out box", Journal.Text);

        Journal.Clear();
        // Lies under the pointer without a handler on itself or a parent, so the next frame adds
        // nothing.
        var bare = Shapes.Box("bare", new Vector3(0, 0, -1), Vector3.One);
        Frame();
        var holder = new GameObject("holder");
        holder.AddComponent<HoverProbe>();
        // Keeps the world position, so the box stays under the pointer. The event climbs from the
        // collider to the parent with the handler, and the journal shows the parent's name.
        bare.transform.SetParent(holder.transform, true);
        Frame();
        Assert.Equal("over holder", Journal.Text);
    }

    private static void CameraLookingAtTheOrigin()
    {
        // Pointer positions are pixels of this size, which makes (270, 480) the centre. It has to
        // be set before the frames that use the pointer.
        Camera.ScreenSize = new Vector2(540, 960);
        Shapes.Obj("cam", new Vector3(0, 0, -10)).AddComponent<Camera>().tag = Tags.MainCamera;
    }

    private sealed class HoverProbe : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public void OnPointerEnter(PointerEventData e) => Journal.Add($"over {name}");
        public void OnPointerExit(PointerEventData e) => Journal.Add($"out {name}");
    }
}
