using System.Numerics;

namespace Dravok.Engine;

/// <summary>
/// The scene's colliders and bodies. Each fixed step it moves the bodies, lands them on the ground
/// plane and reports trigger overlaps that began or ended; each frame it tells colliders under the
/// pointer that it entered or left them.
/// </summary>
/// <summary>A collider or body as the world adopts it.</summary>
internal interface IWorldMember
{
    PhysicsWorld? World { get; set; }
    bool ActiveFlag { set; }
}

public sealed class PhysicsWorld : ISceneSystem
{
    private readonly Scene _scene;
    private readonly ComponentRoster<Collider> _colliders = new();
    private readonly ComponentRoster<Rigidbody> _bodies = new();

    // overlapping pairs with a trigger, keyed by the colliders' creation numbers (lower first), each with
    // the step that last found it: most pairs last for many steps, so the set is kept, not made again
    private readonly Dictionary<(long, long), (Collider a, Collider b, int step)> _pairs = new();
    private readonly List<Collider> _live = new();
    // kept in order from step to step, so sorting it again is nearly free
    private readonly List<Collider> _sweep = new();
    private float[] _keys = new float[64];
    private readonly List<(long, long)> _began = new();
    private readonly List<EndedPair> _ended = new();

    private readonly record struct EndedPair((long, long) Key, Collider A, Collider B) : IComparable<EndedPair>
    {
        public int CompareTo(EndedPair other) => Key.CompareTo(other.Key);
    }
    private Collider? _hover;
    private int _adopted = -1, _bodiesAdopted = -1;
    private int _step;

    // colliders and bodies on active objects, rebuilt only after an activation change
    private readonly List<Collider> _activeColliders = new();
    private readonly List<Rigidbody> _activeBodies = new();
    private bool _activeDirty = true;
    private int _activeVersion = -1, _activeBodiesVersion = -1;
    private int _activeBuilds, _rayActiveBuild = -1;

    // the ray broad phase: small colliders sorted along one axis, large ones apart
    private readonly List<Collider> _rayIndex = new();
    private readonly List<Collider> _rayLarge = new();
    private float[] _rayKeys = new float[64];
    private long _rayStamp = -1;
    private int _rayAxis, _rayMark;
    private float _raySpan;
    private const float LargeSpan = 8f;

    internal void OnActivationChanged() => _activeDirty = true;

    internal long syncStamp;

    public PhysicsWorld(Scene scene) { _scene = scene; }

    public Vector3 gravity = new(0, -9.81f, 0);
    /// <summary>Queries see triggers by default only when this is set.</summary>
    public bool queriesHitTriggers;
    /// <summary>
    /// Off: while a frame runs, queries see colliders where they stood at the last stage of the frame
    /// (its start, each fixed step, after Update, after the timers, after the tweens), so moves made
    /// within one pass of scripts show from the next stage on. Queries from outside a frame always see
    /// the present. On: every query sees the present, at a cost per collider and query.
    /// </summary>
    public bool autoSyncTransforms;
    internal bool inFrame;
    public bool groundPlane = true;
    public float groundHeight;
    /// <summary>Sliding friction on the ground plane (a coefficient, against gravity's pull).</summary>
    public float groundFriction = 0.6f;
    /// <summary>Pointer enter/exit on colliders under the mouse, seen from the main camera.</summary>
    public bool pointerEvents = true;

    public static PhysicsWorld For(Scene scene)
    {
        var w = scene.GetSystem<PhysicsWorld>();
        if (w != null) return w;
        w = new PhysicsWorld(scene);
        scene.AddSystem(w);
        return w;
    }

    internal static void Enlist(Collider c)
    {
        if (Scene.HasActive) For(Scene.Active)._colliders.Enlist(c);
    }

    internal static void Enlist(Rigidbody b)
    {
        if (Scene.HasActive) For(Scene.Active)._bodies.Enlist(b);
    }

    internal static void OnBodyGone(Rigidbody b)
    {
        var scene = b.Owner?.scene;
        if (scene != null) scene.bodyStamp++;
        scene?.GetSystem<PhysicsWorld>()?._bodies.MarkDirty();
    }

    internal List<Collider> Colliders => Adopted(_colliders, s => For(s)._colliders, ref _adopted);

    private List<Rigidbody> Bodies => Adopted(_bodies, s => For(s)._bodies, ref _bodiesAdopted);

    /// <summary>The roster's members, each told it belongs to this world once after the roster changed.</summary>
    private List<T> Adopted<T>(ComponentRoster<T> roster, Func<Scene, ComponentRoster<T>> rosterOf, ref int adopted)
        where T : Component, IWorldMember
    {
        var list = roster.Items(_scene, rosterOf);
        if (roster.Version != adopted)
        {
            foreach (var m in list)
            {
                if (m.World == this) continue;
                m.World = this;
                m.ActiveFlag = m.Owner!.activeInHierarchy;
            }
            adopted = roster.Version;
        }
        return list;
    }

    /// <summary>The colliders on active objects, in creation order.</summary>
    private List<Collider> ActiveColliders
    {
        get
        {
            var all = Colliders;
            var bodies = Bodies;
            if (_activeDirty || _activeVersion != _colliders.Version || _activeBodiesVersion != _bodies.Version)
            {
                _activeColliders.Clear();
                foreach (var c in all) if (c.activeFlag) _activeColliders.Add(c);
                _activeBodies.Clear();
                foreach (var b in bodies) if (b.activeFlag) _activeBodies.Add(b);
                _activeDirty = false;
                _activeBuilds++;
                _activeVersion = _colliders.Version;
                _activeBodiesVersion = _bodies.Version;
            }
            return _activeColliders;
        }
    }

    private List<Rigidbody> ActiveBodies
    {
        get
        {
            _ = ActiveColliders;
            return _activeBodies;
        }
    }

    public int ColliderCount => Colliders.Count;

    /// <summary>Makes queries see every collider where it is now.</summary>
    public void SyncTransforms() => syncStamp++;

    public void Step(Scene scene, FrameStage stage, float dt)
    {
        syncStamp++;
        switch (stage)
        {
            case FrameStage.Input:
                inFrame = true;
                if (pointerEvents) Hover(scene);
                break;
            case FrameStage.FixedStep: FixedStep(dt); break;
            case FrameStage.BeforeDestroy:
                EndPairsOfDying();
                inFrame = false;
                break;
        }
    }

    // ---- the fixed step ----------------------------------------------------

    private void FixedStep(float dt)
    {
        var bodies = ActiveBodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsAwakeAndSimulated) Integrate(b, dt);
        }
        syncStamp++;

        _step++;
        _live.Clear();
        var colliders = ActiveColliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.MayBeLive) continue;
            _ = c.Shape;
            _live.Add(c);
            c.liveStep = _step;
            var rb = c.attachedRigidbody;
            if (rb == null) continue;
            if (rb.ownStep != _step) { rb.own.Clear(); rb.ownStep = _step; }
            rb.own.Add(c);
        }
        if (groundPlane)
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                if (b.IsSimulatedActive) Land(b, dt);
            }
        Triggers();
    }

    private void Integrate(Rigidbody b, float dt)
    {
        var v = b.velocity + b.pendingAcceleration * dt + b.pendingVelocityChange;
        b.pendingAcceleration = b.pendingVelocityChange = Vector3.Zero;
        if (b.useGravity) v += gravity * dt;
        if (b.drag > 0) v *= MathF.Max(0f, 1f - b.drag * dt);
        var w = b.angularVelocity + b.pendingAngularAcceleration * dt;
        b.pendingAngularAcceleration = Vector3.Zero;
        if (b.angularDrag > 0) w *= MathF.Max(0f, 1f - b.angularDrag * dt);

        var k = b.constraints;
        if ((k & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((k & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((k & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        if ((k & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((k & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((k & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        b.velocity = v;
        b.angularVelocity = w;

        var t = b.Owner!.transform;
        if (v != Vector3.Zero) t.position += v * dt;
        float angle = w.Length() * dt;
        if (angle > 1e-7f) t.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * t.rotation);
    }

    private void Land(Rigidbody b, float dt)
    {
        var t = b.Owner!.transform;
        var own = b.ownStep == _step ? b.own : null;
        float bottom = float.PositiveInfinity;
        if (own != null) foreach (var c in own) bottom = MathF.Min(bottom, c.shape.Aabb.min.Y);
        if (float.IsPositiveInfinity(bottom)) bottom = t.position.Y;
        b.bottom = bottom;
        float lift = groundHeight - bottom;
        bool touching = lift > -1e-3f && b.velocity.Y <= 1e-3f;
        b.isGrounded = touching;
        if (!touching) return;
        if (lift > 0)
        {
            var up = new Vector3(0, lift, 0);
            t.position += up;
            if (own != null) foreach (var c in own) Shift(c, up);
        }
        var v = b.velocity;
        if (v.Y < 0) v.Y = 0;
        // sliding friction: the ground takes speed away against the pull of gravity
        var flat = new Vector3(v.X, 0, v.Z);
        float speed = flat.Length();
        float loss = groundFriction * MathF.Abs(gravity.Y) * dt;
        flat = speed <= loss ? Vector3.Zero : flat * ((speed - loss) / speed);
        b.velocity = new Vector3(flat.X, v.Y, flat.Z);
        b.angularVelocity *= MathF.Max(0f, 1f - 4f * dt);
        if (b.velocity.LengthSquared() < 1e-6f && b.angularVelocity.LengthSquared() < 1e-4f)
        {
            b.velocity = Vector3.Zero;
            b.angularVelocity = Vector3.Zero;
        }
    }

    private static void Shift(Collider c, Vector3 d)
    {
        ref var s = ref c.shape;
        s.P0 += d; s.P1 += d; s.Center += d; s.Aabb.center += d;
    }

    // ---- triggers ------------------------------------------------------------

    private void Triggers()
    {
        var began = _began;
        began.Clear();
        // last step's order, less what left, plus what came: nearly sorted already
        int w = 0;
        for (int i = 0; i < _sweep.Count; i++)
        {
            var c = _sweep[i];
            if (c.liveStep != _step || c.sweptStep == _step) continue;
            c.sweptStep = _step;
            _sweep[w++] = c;
        }
        _sweep.RemoveRange(w, _sweep.Count - w);
        foreach (var c in _live)
        {
            if (c.sweptStep == _step) continue;
            c.sweptStep = _step;
            _sweep.Add(c);
        }
        // sweep along the axis the colliders spread most along (the road runs along z)
        int axis = SpreadAxis(_live);
        SortByMin(_sweep, ref _keys, axis);
        for (int i = 0; i < _sweep.Count; i++)
        {
            var a = _sweep[i];
            float max = Axis(a.shape.Aabb.max, axis);
            for (int j = i + 1; j < _sweep.Count; j++)
            {
                var b = _sweep[j];
                if (Axis(b.shape.Aabb.min, axis) > max) break;
                if (!a.isTrigger && !b.isTrigger) continue;
                if (!Geometry.Overlaps(a.shape, b.shape)) continue;
                var (lo, hi) = a.seq < b.seq ? (a, b) : (b, a);
                ref var pair = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_pairs, (lo.seq, hi.seq), out bool known);
                if (!known) began.Add((lo.seq, hi.seq));
                pair = (lo, hi, _step);
            }
        }

        // the pairs this step did not find have ended: out of the set before anyone hears of it
        var ended = _ended;
        ended.Clear();
        foreach (var (key, (a, b, step)) in _pairs)
            if (step != _step) ended.Add(new EndedPair(key, a, b));
        foreach (var e in ended) _pairs.Remove(e.Key);

        ended.Sort();
        foreach (var e in ended)
        {
            Deliver(e.A, e.B, enter: false);
            Deliver(e.B, e.A, enter: false);
        }
        ended.Clear();
        began.Sort();
        foreach (var key in began)
        {
            if (!_pairs.TryGetValue(key, out var p)) continue; // ended by a callback
            Deliver(p.a, p.b, enter: true);
            Deliver(p.b, p.a, enter: true);
        }
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>An insertion sort by the boxes' low side: linear on a list that was sorted a step ago.</summary>
    private static void SortByMin(List<Collider> list, ref float[] keys, int axis)
    {
        int n = list.Count;
        if (keys.Length < n) keys = new float[Math.Max(n, keys.Length * 2)];
        for (int i = 0; i < n; i++) keys[i] = Axis(list[i].shape.Aabb.min, axis);
        for (int i = 1; i < n; i++)
        {
            float k = keys[i];
            if (keys[i - 1] <= k) continue;
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && keys[j] > k)
            {
                keys[j + 1] = keys[j];
                list[j + 1] = list[j];
                j--;
            }
            keys[j + 1] = k;
            list[j + 1] = c;
        }
    }

    private static int SpreadAxis(List<Collider> list)
    {
        if (list.Count == 0) return 0;
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        foreach (var c in list)
        {
            var p = c.shape.Aabb.center;
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        var d = hi - lo;
        return d.X >= d.Y && d.X >= d.Z ? 0 : d.Y >= d.Z ? 1 : 2;
    }

    /// <summary>Pairs with a collider being destroyed end before it goes, while it can still be read.</summary>
    private void EndPairsOfDying()
    {
        if (_pairs.Count == 0) return;
        List<(long, long)>? dying = null;
        foreach (var (key, (a, b, _)) in _pairs)
            if (Dying(a) || Dying(b)) (dying ??= new()).Add(key);
        if (dying == null) return;
        dying.Sort();
        foreach (var key in dying)
        {
            if (!_pairs.Remove(key, out var p)) continue;
            Deliver(p.a, p.b, enter: false);
            Deliver(p.b, p.a, enter: false);
        }

        static bool Dying(Collider c) => c.destroyed || c.IsDoomed || c.Owner == null;
    }

    internal void OnColliderGone(Collider c)
    {
        _colliders.MarkDirty();
        if (_hover == c) _hover = null;
        if (_pairs.Count == 0) return;
        List<(long, long)>? gone = null;
        foreach (var (key, (a, b, _)) in _pairs)
            if (a == c || b == c) (gone ??= new()).Add(key);
        if (gone == null) return;
        gone.Sort();
        foreach (var key in gone)
        {
            if (!_pairs.Remove(key, out var p)) continue;
            var other = p.a == c ? p.b : p.a;
            Deliver(other, c, enter: false);
        }
    }

    /// <summary>The message goes to the collider's object and, when different, to its body's object.</summary>
    private static void Deliver(Collider self, Collider other, bool enter)
    {
        var go = self.Owner;
        if (go == null) return;
        Send(go, other, enter);
        var rb = self.destroyed ? null : self.attachedRigidbody;
        if (rb != null && rb.Owner != go) Send(rb.Owner!, other, enter);
    }

    private static void Send(GameObject go, Collider other, bool enter)
    {
        if (!Receives(go)) return;
        // a copy, as a callback may add or remove components; rented, as this runs every hit
        int n = go.components.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        go.components.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                // a callback may have doomed the receiver's tree: nobody below hears more
                if (!Receives(go)) return;
                if (copy[i] is not MonoBehaviour mb || mb.destroyed || mb.IsDoomed || !mb.awoken) continue;
                try
                {
                    if (enter) mb.OnTriggerEnter(other); else mb.OnTriggerExit(other);
                }
                catch (Exception ex) { Log.Exception(ex, $"{mb.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")}"); }
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(copy, clearArray: true); }
    }

    private static bool Receives(GameObject go) => !go.destroyed && !go.IsDoomed && go.ShownRaw;

    /// <summary>
    /// A particle of <paramref name="emitter"/> touched <paramref name="hit"/>: each side's scripts hear
    /// <c>OnParticleCollision</c> with the other side's object.
    /// </summary>
    public static void SendParticleCollision(GameObject hit, GameObject emitter)
    {
        Call(hit, emitter);
        if (emitter != hit) Call(emitter, hit);

        static void Call(GameObject go, GameObject other)
        {
            if (!Receives(go)) return;
            // rented, as a flame sends this for many particles a frame
            int n = go.components.Count;
            var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
            go.components.CopyTo(copy);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    if (!Receives(go)) return;
                    if (copy[i] is not MonoBehaviour mb || mb.destroyed || mb.IsDoomed || !mb.awoken) continue;
                    try { mb.OnParticleCollision(other); }
                    catch (Exception ex) { Log.Exception(ex, $"{mb.GetType().Name}.OnParticleCollision"); }
                }
            }
            finally { System.Buffers.ArrayPool<Component>.Shared.Return(copy, clearArray: true); }
        }
    }

    /// <summary>
    /// Solid colliders on active objects, on the mask, whose box meets <paramref name="box"/>, with their
    /// shapes as they stand: a particle system's candidates for one step.
    /// </summary>
    internal void CollidersInBox(in Bounds box, int layerMask, List<Collider> into, List<WorldShape> shapes)
    {
        var all = ActiveColliders;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!MaySee(c, layerMask, QueryTriggerInteraction.Ignore)) continue;
            ref readonly var s = ref c.Shape;
            if (!s.Aabb.Intersects(box)) continue;
            into.Add(c);
            shapes.Add(s);
        }
    }

    /// <summary>
    /// Whether a sphere of radius <paramref name="r"/> moved from a to b touches the shape, and how far
    /// along it first does (0 when it starts inside).
    /// </summary>
    internal static bool SweepTouches(in WorldShape s, Vector3 a, Vector3 b, float r, out float along)
    {
        along = 0;
        var lo = Vector3.Min(a, b) - new Vector3(r);
        var hi = Vector3.Max(a, b) + new Vector3(r);
        var sMin = s.Aabb.min;
        var sMax = s.Aabb.max;
        if (hi.X < sMin.X || lo.X > sMax.X || hi.Y < sMin.Y || lo.Y > sMax.Y || hi.Z < sMin.Z || lo.Z > sMax.Z) return false;
        if (!Geometry.Overlaps(WorldShape.Segment(a, b, r), s)) return false;
        var d = b - a;
        float len = d.Length();
        if (len < 1e-6f || Geometry.Overlaps(WorldShape.Segment(a, a, r), s)) return true;
        along = Geometry.Raycast(s, a, d / len, len, out float t, out _) ? MathF.Max(0f, t - r) : len;
        return true;
    }

    // ---- pointer over colliders ----------------------------------------------

    private void Hover(Scene scene)
    {
        if (Colliders.Count == 0 && _hover == null) return;
        // the ray from the pointer costs a pass over every shape each frame; with no collider that leads
        // to an enter or exit handler nobody could hear what it finds
        if (!AnyHoverable())
        {
            if (_hover != null) HoverChanged(null, scene.Input.mousePosition);
            return;
        }
        Collider? now = null;
        var cam = MainCamera(scene);
        var mouse = scene.Input.mousePosition;
        if (cam != null)
        {
            var ray = cam.ScreenPointToRay(new Vector3(mouse, 0));
            // the interface covers what lies behind it
            if (Raycast(ray.origin, ray.direction, out var hit, cam.farClipPlane, LayerMask.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal)
                && CanvasIndex.For(scene).AtPointer(scene, CanvasScaler.ScreenToReference(mouse)) == null)
                now = hit.collider;
        }
        if (now == _hover) return;
        HoverChanged(now, mouse);
    }

    // apart from Hover, so the events' closures are made only when the collider under the pointer changes
    private void HoverChanged(Collider? now, Vector2 mouse)
    {
        var data = new PointerEventData { position = mouse, referencePosition = CanvasScaler.ScreenToReference(mouse) };
        var before = _hover;
        _hover = now;
        if (before != null && before.IsAlive && before.Owner != null && Receives(before.Owner))
            PointerEvents.Send<IPointerExitHandler>(before.Owner, h => h.OnPointerExit(data));
        if (now != null)
        {
            data.pointerEnter = now.Owner;
            PointerEvents.Send<IPointerEnterHandler>(now.Owner!, h => h.OnPointerEnter(data));
        }
    }


    private bool AnyHoverable()
    {
        foreach (var c in ActiveColliders)
            if (c.MayBeLive && c.LeadsToHoverHandler) return true;
        return false;
    }

    private Camera? _camera;

    /// <summary>The scene's main camera, looked for again only once the one found stops being it.</summary>
    private Camera? MainCamera(Scene scene)
    {
        var c = _camera;
        if (c != null && !c.destroyed && c.enabled && c.Owner is { destroyed: false } go && go.RawTag == Tags.MainCamera && go.activeInHierarchy)
            return c;
        return _camera = scene.MainCamera;
    }

    // ---- queries -------------------------------------------------------------

    /// <summary>The cheap tests: flags, layer and trigger choice (the walk up the parents comes later).</summary>
    private bool MaySee(Collider c, int layerMask, QueryTriggerInteraction q)
    {
        if (!c.MayBeLive) return false;
        if ((layerMask & (1 << c.Owner!.RawLayer)) == 0) return false;
        if (c.isTrigger)
        {
            bool triggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
            if (!triggers) return false;
        }
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        var ray = new RayProbe(origin, Vector3.Normalize(direction));
        var best = new RayBest { Distance = float.PositiveInfinity };
        if (inFrame && !autoSyncTransforms)
        {
            // shapes hold still until the next stage: look only where the ray passes along the index's axis
            BuildRayIndex();
            float a0 = Axis(origin, _rayAxis), da = Axis(ray.Dir, _rayAxis);
            float a1 = da == 0 ? a0 : a0 + da * maxDistance;
            float lo = MathF.Min(a0, a1), hi = MathF.Max(a0, a1);
            if (float.IsNaN(lo)) lo = float.NegativeInfinity;
            if (float.IsNaN(hi)) hi = float.PositiveInfinity;
            for (int i = FirstAtOrAbove(lo - _raySpan); i < _rayIndex.Count && _rayKeys[i] <= hi; i++)
                RayTry(_rayIndex[i], ray, maxDistance, layerMask, q, ref best);
            foreach (var c in _rayLarge) RayTry(c, ray, maxDistance, layerMask, q, ref best);
        }
        else
        {
            foreach (var c in ActiveColliders) RayTry(c, ray, maxDistance, layerMask, q, ref best);
        }
        if (best.Collider == null) return false;
        hit = new RaycastHit { collider = best.Collider, distance = best.Distance, point = origin + ray.Dir * best.Distance, normal = best.Normal };
        return true;
    }

    private struct RayBest
    {
        public Collider? Collider;
        public float Distance;
        public Vector3 Normal;
    }

    private void RayTry(Collider c, in RayProbe ray, float maxDistance, int layerMask, QueryTriggerInteraction q, ref RayBest best)
    {
        if (!MaySee(c, layerMask, q)) return;
        ref readonly var s = ref c.Shape;
        if (!ray.Crosses(s.Aabb, MathF.Min(best.Distance, maxDistance))) return;
        if (!Geometry.Raycast(s, ray.Origin, ray.Dir, maxDistance, out float t, out var n)) return;
        // equal distances go to the older collider, whatever order the search met them in
        if (t > best.Distance || t == best.Distance && best.Collider != null && best.Collider.seq < c.seq) return;
        best = new RayBest { Collider = c, Distance = t, Normal = n };
    }

    /// <summary>The colliders on active objects by the low side of their box along the axis they spread most along; made once per sync point.</summary>
    private void BuildRayIndex()
    {
        // a collider that came, went or was switched since keeps the index from standing
        var all = ActiveColliders;
        if (_rayStamp == syncStamp && _rayActiveBuild == _activeBuilds) return;
        _rayLarge.Clear();
        int mark = ++_rayMark;
        // keep the last order of those still small, so the sort has little to do
        foreach (var c in all)
        {
            if (!c.MayBeLive) continue;
            _ = c.Shape;
            c.rayLive = mark;
        }
        int axis = SpreadAxis(all);
        if (axis != _rayAxis) { _rayIndex.Clear(); _rayAxis = axis; }
        float span = 0;
        int w = 0;
        for (int i = 0; i < _rayIndex.Count; i++)
        {
            var c = _rayIndex[i];
            if (c.rayLive != mark || c.rayPlaced == mark) continue;
            c.rayPlaced = mark;
            _rayIndex[w++] = c;
        }
        _rayIndex.RemoveRange(w, _rayIndex.Count - w);
        foreach (var c in all)
        {
            if (c.rayLive != mark || c.rayPlaced == mark) continue;
            c.rayPlaced = mark;
            _rayIndex.Add(c);
        }
        w = 0;
        for (int i = 0; i < _rayIndex.Count; i++)
        {
            var c = _rayIndex[i];
            var b = c.shape.Aabb;
            float size = Axis(b.max, axis) - Axis(b.min, axis);
            if (!(size <= LargeSpan)) { _rayLarge.Add(c); continue; }
            span = MathF.Max(span, size);
            _rayIndex[w++] = c;
        }
        _rayIndex.RemoveRange(w, _rayIndex.Count - w);
        SortByMin(_rayIndex, ref _rayKeys, axis);
        _raySpan = span;
        _rayStamp = syncStamp;
        _rayActiveBuild = _activeBuilds;
    }

    private int FirstAtOrAbove(float key)
    {
        int lo = 0, hi = _rayIndex.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_rayKeys[mid] < key) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return Array.Empty<RaycastHit>();
        var ray = new RayProbe(origin, Vector3.Normalize(direction));
        var list = new List<RaycastHit>();
        foreach (var c in ActiveColliders)
        {
            if (!MaySee(c, layerMask, q)) continue;
            ref readonly var s = ref c.Shape;
            if (!ray.Crosses(s.Aabb, maxDistance)) continue;
            if (Geometry.Raycast(s, origin, ray.Dir, maxDistance, out float t, out var n))
                list.Add(new RaycastHit { collider = c, distance = t, point = origin + ray.Dir * t, normal = n });
        }
        list.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return list.ToArray();
    }

    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, QueryTriggerInteraction q)
    {
        var probe = WorldShape.Segment(center, center, MathF.Max(0f, radius));
        int n = 0;
        foreach (var c in ActiveColliders)
        {
            if (!MaySee(c, layerMask, q)) continue;
            ref readonly var s = ref c.Shape;
            if (!probe.Aabb.Intersects(s.Aabb) || !Geometry.Overlaps(probe, s)) continue;
            results.Add(c);
            n++;
        }
        return n;
    }

    /// <summary>A ray with its inverse direction, for quick tests against world boxes.</summary>
    private readonly struct RayProbe
    {
        public readonly Vector3 Origin, Dir, Inv;

        public RayProbe(Vector3 origin, Vector3 dir)
        {
            Origin = origin; Dir = dir;
            Inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        }

        public bool Crosses(in Bounds b, float maxDistance)
        {
            float lo = 0, hi = maxDistance;
            return Slab(Origin.X, Dir.X, Inv.X, b.center.X - b.extents.X, b.center.X + b.extents.X, ref lo, ref hi)
                && Slab(Origin.Y, Dir.Y, Inv.Y, b.center.Y - b.extents.Y, b.center.Y + b.extents.Y, ref lo, ref hi)
                && Slab(Origin.Z, Dir.Z, Inv.Z, b.center.Z - b.extents.Z, b.center.Z + b.extents.Z, ref lo, ref hi);
        }

        private static bool Slab(float o, float d, float inv, float min, float max, ref float lo, ref float hi)
        {
            if (d == 0) return o >= min && o <= max;
            float t1 = (min - o) * inv, t2 = (max - o) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > lo) lo = t1;
            if (t2 < hi) hi = t2;
            return lo <= hi;
        }
    }
}
