using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Dravok.Engine.Raylib;

/// <summary>
/// Draws the world through the main camera, lit by one directional light, the ambient colour and a
/// few point lights, with blob shadows on the ground and particles as soft dots.
/// Each renderer's shapes are cut into triangles once and kept on the GPU until its primitives
/// change, shared by every renderer with the same shapes and colours (a pool of monsters uses one
/// mesh); a frame sends only each visible renderer's transform and tint, the solid ones with the
/// same mesh and tint as instances of one draw. Shadows and particles change every frame and go out
/// as batches built on the CPU, and so does the whole world on a software GL (see the constructor).
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    public const int MaxPointLights = 8;
    /// <summary>Nothing farther from the eye is drawn; the fog has hidden it by then.</summary>
    public const float DrawDistance = 260f;
    public const float FogStart = 130f;
    public const float FogEnd = 255f;
    /// <summary>Used when the scene has no enabled directional light (the look's sun).</summary>
    public static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -0.85f, 0.4f));
    private const float ShadowHeight = 0.01f;
    private const float ShadowAlpha = 0.4f;
    private const int EvictAfterFrames = 600;
    /// <summary>Up to this far from the eye (about where the car stands) shapes are cut for their full size.</summary>
    public const float NearDistance = 20f;

    // the meshes go through the instanced pair, the batches built on the CPU through the plain one
    private readonly WorldShader _day, _night, _dayMeshes, _nightMeshes, _particle;

    private readonly VertexBatch _shadows = new(false), _particles = new(true);
    // on a software GL every draw call costs more than moving the corners on the CPU: there the
    // visible shapes are moved into world space each frame and go out in a handful of batches
    private readonly bool _meshesOnGpu;
    // the batches carry each corner's light floor in its texture coordinate
    private readonly VertexBatch _opaque = new(true), _transparent = new(true);
    private readonly List<CpuItem> _cpuSorted = new(), _cpuSolid = new();
    // renderers with this many shapes (a road segment) are culled shape by shape in the batches
    private const int PartCullThreshold = 12;
    private readonly Dictionary<string, GpuShape> _shapes = new(StringComparer.Ordinal);
    private readonly List<string> _evictShapes = new();
    private readonly System.Text.StringBuilder _keyText = new();
    private ushort* _indexMarker;
    private readonly Dictionary<MeshRenderer, Baked> _baked = new(ReferenceEqualityComparer.Instance);
    private readonly List<DrawItem> _sorted = new(), _solid = new();
    private readonly List<(Light light, Vector3 position)> _allPoints = new();
    private readonly List<(Light light, Vector3 position)> _pointLights = new();
    private readonly List<Vector3> _bakePos = new(), _bakeNrm = new();
    private readonly List<MeshRenderer> _evict = new();
    // blob shadows by their number of sides (see ShapeMesh.DiscSides)
    private static readonly Dictionary<int, (Vector3[] corners, ushort[] indices)> s_discs = new()
    {
        [8] = WeldDisc(8), [12] = WeldDisc(12), [16] = WeldDisc(16), [24] = WeldDisc(24),
    };

    private Frustum _frustum;
    // to the far clip rather than the draw distance: the pieces of a long face (see Rebuild)
    private Frustum _pieceFrustum;
    private Vector3 _eye, _right, _up, _focus;
    private Light? _sun;
    private int _frame;
    private int _primitives, _culled;

    /// <param name="Eye">The eye in the renderer's own space, to leave out the triangles that face away from it.</param>
    private readonly record struct CpuItem(Baked Baked, Matrix4x4 World, Matrix4x4 NormalWorld, Vector3 Eye, Color Tint, float Floor, float Depth, int FirstPart, int Parts, bool Flip);

    private readonly record struct DrawItem(Chunk Chunk, Matrix4x4 World, Color Tint, float Floor, float Depth, int Order, bool Flip);

    /// <summary>A mesh on the GPU: some of a shape set's parts, all solid or all see-through.</summary>
    private sealed class Chunk
    {
        public Mesh Mesh;
        public bool Transparent;
        public int Vertices, Triangles;
    }

    /// <summary>The uploaded meshes of one set of shapes and colours, shared by the renderers that have it.</summary>
    private sealed class GpuShape
    {
        public Chunk[] Chunks = Array.Empty<Chunk>();
        public int Seen;
        public bool Released;
    }

    private static (Vector3[], ushort[]) WeldDisc(int segments)
    {
        var tri = new List<Vector3>(ShapeMesh.Disc(segments));
        var pos = new List<Vector3>();
        var idx = new List<ushort>();
        ShapeMesh.Weld(tri, tri, 0, tri.Count, pos, new List<Vector3>(), idx);
        return (pos.ToArray(), idx.ToArray());
    }

    /// <param name="meshesOnGpu">Keep the meshes on the GPU (false: batches built on the CPU each frame).</param>
    /// <param name="cornerFog">Fog the corners, not the pixels, by day (a software GL: see <see cref="Shaders"/>).</param>
    public SceneRenderer(bool meshesOnGpu = true, bool cornerFog = false)
    {
        _meshesOnGpu = meshesOnGpu;
        _span = cornerFog ? ShapeMesh.FogSpan : float.PositiveInfinity;
        _day = new WorldShader(Shaders.Kind.Day, cornerFog: cornerFog);
        _night = new WorldShader(Shaders.Kind.Night);
        _dayMeshes = new WorldShader(Shaders.Kind.Day, instanced: true, cornerFog: cornerFog);
        _nightMeshes = new WorldShader(Shaders.Kind.Night, instanced: true);
        _particle = new WorldShader(Shaders.Kind.Particle, cornerFog: cornerFog);
    }

    // the longest flat face in world units; shorter where the fog is worked out per corner
    private readonly float _span;

    /// <summary>One compiled variant with its uniform locations and a material to draw with.</summary>
    private sealed class WorldShader
    {
        public readonly Shader Shader;
        public Material Material;
        private readonly int _tint, _floor, _mode, _lightDir, _lightColor, _ambient, _pointCount, _pointPos, _pointColor, _pointRange, _viewPos, _fogColor, _fogRange;

        public WorldShader(Shaders.Kind kind, bool instanced = false, bool cornerFog = false)
        {
            var (vs, fs) = Shaders.Source(kind, instanced, cornerFog);
            Shader = RL.LoadShaderFromMemory(vs, fs);
            if (!RL.IsShaderValid(Shader)) throw new InvalidOperationException($"The {kind.ToString().ToLowerInvariant()} world shader did not compile.");
            // raylib feeds the per-instance transforms to the attribute found at the model slot
            if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(Shader, "instanceTransform");
            _mode = RL.GetShaderLocation(Shader, "mode");
            _tint = RL.GetShaderLocation(Shader, "tint");
            _floor = RL.GetShaderLocation(Shader, "lightFloor");
            _lightDir = RL.GetShaderLocation(Shader, "lightDir");
            _lightColor = RL.GetShaderLocation(Shader, "lightColor");
            _ambient = RL.GetShaderLocation(Shader, "ambient");
            _pointCount = RL.GetShaderLocation(Shader, "pointCount");
            _pointPos = RL.GetShaderLocation(Shader, "pointPos");
            _pointColor = RL.GetShaderLocation(Shader, "pointColor");
            _pointRange = RL.GetShaderLocation(Shader, "pointRange");
            _viewPos = RL.GetShaderLocation(Shader, "viewPos");
            _fogColor = RL.GetShaderLocation(Shader, "fogColor");
            _fogRange = RL.GetShaderLocation(Shader, "fogRange");
            Material = RL.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public void SetMode(int mode) => Set(_mode, mode);

        private Color _lastTint;
        private bool _tintSet;

        /// <summary>Multiplies the mesh's colours (up to 8 times brighter, each channel then capped).</summary>
        public void SetTint(Color c)
        {
            if (_tint < 0 || (_tintSet && c == _lastTint)) return;
            _tintSet = true;
            _lastTint = c;
            var v = new Vector4(Math.Clamp(c.r, 0f, 8f), Math.Clamp(c.g, 0f, 8f), Math.Clamp(c.b, 0f, 8f), Math.Clamp(c.a, 0f, 8f));
            RL.SetShaderValue(Shader, _tint, &v, ShaderUniformDataType.Vec4);
        }

        private float _lastFloor;
        private bool _floorSet;

        /// <summary>The least light the next meshes' lit shapes get.</summary>
        public void SetFloor(float least)
        {
            if (_floor < 0 || (_floorSet && least == _lastFloor)) return;
            _floorSet = true;
            _lastFloor = least;
            RL.SetShaderValue(Shader, _floor, &least, ShaderUniformDataType.Float);
        }

        public void SetScene(in Lights l)
        {
            Set(_lightDir, l.Direction);
            Set(_lightColor, l.Colour);
            Set(_ambient, l.Ambient);
            Set(_viewPos, l.Eye);
            Set(_fogColor, l.Fog);
            if (_fogRange >= 0) { var range = l.FogRange; RL.SetShaderValue(Shader, _fogRange, &range, ShaderUniformDataType.Vec2); }
            Set(_pointCount, l.PointCount);
            if (l.PointCount > 0 && _pointPos >= 0)
            {
                fixed (Vector3* pp = l.PointPos) RL.SetShaderValueV(Shader, _pointPos, pp, ShaderUniformDataType.Vec3, l.PointCount);
                fixed (Vector3* pc = l.PointColour) RL.SetShaderValueV(Shader, _pointColor, pc, ShaderUniformDataType.Vec3, l.PointCount);
                fixed (float* pr = l.PointRange) RL.SetShaderValueV(Shader, _pointRange, pr, ShaderUniformDataType.Float, l.PointCount);
            }
        }

        private void Set(int loc, int v) { if (loc >= 0) RL.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Int); }
        private void Set(int loc, Vector3 v) { if (loc >= 0) RL.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3); }

        // unloading the material unloads its shader too
        public void Dispose() => RL.UnloadMaterial(Material);
    }

    /// <summary>This frame's light and fog, as the shaders take them.</summary>
    private sealed class Lights
    {
        public Vector3 Direction, Colour, Ambient, Eye, Fog;
        public Vector2 FogRange;
        public int PointCount;
        public readonly Vector3[] PointPos = new Vector3[MaxPointLights];
        public readonly Vector3[] PointColour = new Vector3[MaxPointLights];
        public readonly float[] PointRange = new float[MaxPointLights];
    }

    private readonly Lights _lights = new();

    /// <summary>Draw calls of the last frame's world pass.</summary>
    public int LastDrawCount { get; private set; }
    /// <summary>Shapes drawn in the last frame (a capsule counts once).</summary>
    public int LastPrimitiveCount { get; private set; }
    /// <summary>Renderers and road pieces left out last frame for being off screen or too far.</summary>
    public int LastCulledCount { get; private set; }
    public int LastVertexCount { get; private set; }
    public int LastTriangleCount { get; private set; }
    /// <summary>Renderers whose triangles are kept.</summary>
    public int CachedRenderers => _baked.Count;

    /// <summary>Where the horizon of the flat ground lies in the window (pixels from the top), for the sky.</summary>
    public static float HorizonY(Camera cam, Vector2 windowSize)
    {
        var t = cam.transform;
        var fwd = Vector3.Transform(Vector3.UnitZ, t.rotation);
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        if (flat.LengthSquared() < 1e-6f) return fwd.Y < 0 ? 0 : windowSize.Y;
        var far = t.position + Vector3.Normalize(flat) * 1e5f;
        var vp = ViewMath.ViewProjection(cam, windowSize);
        return Math.Clamp(ViewMath.ToWindow(far, vp, windowSize).Y, 0, windowSize.Y);
    }

    private Matrix4x4 _view, _proj;
    private bool _prepared;

    /// <summary>Draws the scene's world through its main camera; nothing without a camera.</summary>
    public void Draw(Scene scene, Vector2 windowSize)
    {
        Prepare(scene, windowSize);
        Submit();
    }

    /// <summary>Gathers this frame's triangles on the CPU.</summary>
    public void Prepare(Scene scene, Vector2 windowSize)
    {
        var cam = scene.MainCamera;
        LastDrawCount = LastPrimitiveCount = LastCulledCount = LastVertexCount = LastTriangleCount = 0;
        _prepared = cam != null;
        if (cam == null) return;
        _frame++;
        var ct = cam.transform;
        _eye = ct.position;
        var rot = Quaternion.Normalize(ct.rotation);
        _right = Vector3.Transform(Vector3.UnitX, rot);
        _up = Vector3.Transform(Vector3.UnitY, rot);
        _focus = _eye + Vector3.Transform(Vector3.UnitZ, rot) * 20f;

        var view = ViewMath.View(_eye, rot);
        float aspect = windowSize.Y <= 0 ? 1 : windowSize.X / windowSize.Y;
        var proj = ViewMath.Projection(cam.fieldOfView, aspect, cam.nearClipPlane, cam.farClipPlane);
        _frustum = new Frustum(view * proj, _eye, MathF.Min(DrawDistance, cam.farClipPlane));
        _pieceFrustum = new Frustum(view * proj, _eye, cam.farClipPlane);

        _shadows.Clear(); _particles.Clear(); _opaque.Clear(); _transparent.Clear();
        _cpuSolid.Clear(); _cpuSorted.Clear();
        _sorted.Clear(); _solid.Clear(); _allPoints.Clear(); _pointLights.Clear();
        _sun = null;
        _primitives = _culled = 0;
        // by index: a foreach over the list's interface would make an enumerator a frame
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
        // solid near to far, so the depth test spares the ground under them its shading; see-through
        // far to near, so they blend over what is behind them; ties keep scene order
        _solid.Sort(s_nearFirst);
        _sorted.Sort(s_farFirst);
        GroupSolid();
        EmitSorted(_cpuSolid, false, _opaque);
        EmitSorted(_cpuSorted, true, _transparent);
        AddParticles(scene);
        PickPointLights();
        _view = view;
        _proj = proj;
        LastPrimitiveCount = _primitives;
        LastCulledCount = _culled;
        int vertices = _shadows.Count + _particles.Count + _opaque.Count + _transparent.Count;
        int triangles = (_shadows.IndexCount + _particles.IndexCount + _opaque.IndexCount + _transparent.IndexCount) / 3;
        foreach (var it in _solid) { vertices += it.Chunk.Vertices; triangles += it.Chunk.Triangles; }
        foreach (var it in _sorted) { vertices += it.Chunk.Vertices; triangles += it.Chunk.Triangles; }
        LastVertexCount = vertices;
        LastTriangleCount = triangles;
    }

    /// <summary>Sends what <see cref="Prepare"/> gathered to the GPU.</summary>
    public void Submit()
    {
        if (!_prepared) return;
        _prepared = false;
        var proj = _proj;
        var view = _view;

        // BeginMode3D pushes the 2D matrices and turns depth on; the matrices are then ours
        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(proj));
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(view));
        Rlgl.EnableBackfaceCulling();
        SetUniforms();

        int draws = 0;
        // lamps need the light worked out per pixel for their pools on the road
        bool night = _pointLights.Count > 0;
        var meshes = night ? _nightMeshes : _dayMeshes;
        var batch = night ? _night : _day;
        // every solid pixel covers what is behind it: blending would only make the rasteriser read it first
        Rlgl.DisableColorBlend();
        meshes.SetMode(Shaders.ModeWorld);
        draws += DrawGroups(meshes);
        batch.SetMode(Shaders.ModeWorld);
        batch.SetTint(Color.white);
        draws += _opaque.Draw(batch.Material);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        batch.SetMode(Shaders.ModeShadow);
        draws += _shadows.Draw(batch.Material);
        batch.SetMode(Shaders.ModeWorld);
        draws += _transparent.Draw(batch.Material);
        draws += DrawItems(_sorted, meshes);
        Rlgl.DisableBackfaceCulling();
        draws += _particles.Draw(_particle.Material);
        Rlgl.EnableDepthMask();
        RL.EndMode3D();

        LastDrawCount = draws;
        if (_frame % 120 == 0) Evict();
    }

    // ---- gathering --------------------------------------------------------------

    private void Visit(Transform t)
    {
        var go = t.gameObject;
        if (!go.IsAlive || !go.activeSelf) return;
        // kept by the transform while neither it nor a parent moved
        var world = t.localToWorldMatrix;

        var light = go.GetComponent<Light>();
        if (light is { enabled: true })
        {
            if (light.type == LightType.Directional) _sun ??= light;
            else if (light.type == LightType.Point) _allPoints.Add((light, world.Translation));
        }

        var r = go.GetComponent<MeshRenderer>();
        if (r is { enabled: true }) AddRenderer(r, world);

        for (int i = 0; i < t.childCount; i++) Visit(t.GetChild(i));
    }

    private void AddRenderer(MeshRenderer r, in Matrix4x4 world)
    {
        if (r.Primitives.Count == 0) return;
        float scale = MaxScale(world);
        if (scale < 1e-6f) return;
        // how big it looks: farther than the car from the eye, a shape is cut as if it were smaller, by more
        // than its size on screen alone would say (to the power 1.5): far up the road a monster is a few
        // pixels tall, and a coarser cut there changes only pixels along its edges
        float near = NearDistance / MathF.Max(NearDistance, Vector3.Distance(world.Translation, _eye));
        near *= MathF.Sqrt(near);
        var b = Bake(r, scale, scale * near);

        bool castShadow = r.shadowCastingMode != ShadowCastingMode.Off && b.HasShadowBox;
        if (castShadow) AddShadow(r, b, world, near);

        var tint = r.tint;
        if (r.shadowCastingMode == ShadowCastingMode.ShadowsOnly || b.Count == 0 || tint.a <= 0.002f) return;
        var (centre, extents) = Frustum.WorldBox(b.Min, b.Max, world);
        if (!_frustum.Sees(centre, extents)) { _culled++; return; }

        float least = LightFloor(r);
        if (!_meshesOnGpu) { AddToBatches(r, b, world, tint, least, centre); return; }
        var gpu = Acquire(b);
        gpu.Seen = _frame;
        bool flip = world.GetDeterminant() < 0;
        bool allTransparent = tint.a < 0.999f;
        _primitives += b.Shapes;
        float depth = Vector3.DistanceSquared(centre, _eye);
        foreach (var chunk in gpu.Chunks)
        {
            var list = chunk.Transparent || allTransparent ? _sorted : _solid;
            list.Add(new DrawItem(chunk, world, tint, least, depth, list.Count, flip));
        }
    }

    /// <summary>The renderer's light floor as the shaders take it: 0 to 1, anything else none.</summary>
    internal static float LightFloor(MeshRenderer r) => float.IsFinite(r.lightFloor) ? Math.Clamp(r.lightFloor, 0f, 1f) : 0f;

    private void AddToBatches(MeshRenderer r, Baked b, in Matrix4x4 world, Color tint, float least, Vector3 centre)
    {
        // the normals' matrix is worked out again only when the renderer moved
        int stamp = r.transform.WorldStamp;
        if (b.NormalStamp != stamp || !b.HasNormalWorld)
        {
            b.HasNormalWorld = Matrix4x4.Invert(world, out var inverse);
            b.Inverse = inverse;
            b.NormalWorld = Matrix4x4.Transpose(inverse);
            b.Flip = world.GetDeterminant() < 0;
            b.NormalStamp = stamp;
        }
        if (!b.HasNormalWorld) return;
        var normalWorld = b.NormalWorld;
        var eye = Vector3.Transform(_eye, b.Inverse);
        bool flip = b.Flip;
        bool allTransparent = tint.a < 0.999f;

        if (b.Parts.Length >= PartCullThreshold)
        {
            // a long road piece: only the shapes in view
            int shape = -1;
            for (int i = 0; i < b.Parts.Length; i++)
            {
                var part = b.Parts[i];
                var (pc, pe) = Frustum.WorldBox(part.Min, part.Max, world);
                if (!(part.Piece ? _pieceFrustum : _frustum).Sees(pc, pe)) { _culled++; continue; }
                if (part.Shape != shape) { _primitives++; shape = part.Shape; }
                var item = new CpuItem(b, world, normalWorld, eye, tint, least, Vector3.DistanceSquared(pc, _eye), i, 1, flip);
                (part.Transparent || allTransparent ? _cpuSorted : _cpuSolid).Add(item);
            }
            return;
        }

        _primitives += b.Shapes;
        float depth = Vector3.DistanceSquared(centre, _eye);
        if (allTransparent)
        {
            _cpuSorted.Add(new CpuItem(b, world, normalWorld, eye, tint, least, depth, 0, b.Parts.Length, flip));
            return;
        }
        if (b.OpaqueParts > 0) _cpuSolid.Add(new CpuItem(b, world, normalWorld, eye, tint, least, depth, 0, b.OpaqueParts, flip));
        if (b.Parts.Length > b.OpaqueParts)
            _cpuSorted.Add(new CpuItem(b, world, normalWorld, eye, tint, least, depth, b.OpaqueParts, b.Parts.Length - b.OpaqueParts, flip));
    }

    private void AddShadow(MeshRenderer r, Baked b, in Matrix4x4 world, float near)
    {
        var (c, e) = Frustum.WorldBox(b.ShadowMin, b.ShadowMax, world);
        var min = c - e;
        var max = c + e;
        // things lying flat on the ground (the road, its dashes) cast no blob
        if (max.Y <= 0.05f) return;
        float rx, rz;
        if (r.shadowRadius > 0) rx = rz = r.shadowRadius;
        else
        {
            rx = MathF.Max((max.X - min.X) * 0.55f, 0.05f);
            rz = MathF.Max((max.Z - min.Z) * 0.55f, 0.05f);
        }
        var centre = new Vector3(c.X, ShadowHeight, c.Z);
        if (!_frustum.Sees(centre, new Vector3(rx, 0, rz))) return;
        var (corners, indices) = s_discs[ShapeMesh.DiscSides(MathF.Max(rx, rz) * near)];
        var (o, io, ib) = _shadows.Reserve(corners.Length, indices.Length);
        var pos = _shadows.Positions;
        var nrm = _shadows.Normals;
        var col = _shadows.Colors;
        var idx = _shadows.Indices;
        uint shade = (uint)MathF.Round(ShadowAlpha * 255) << 24;
        for (int i = 0; i < corners.Length; i++)
        {
            var d = corners[i];
            pos[o + i] = new Vector3(centre.X + d.X * rx, centre.Y, centre.Z + d.Z * rz);
            nrm[o + i] = Vector3.Zero;
            col[o + i] = shade;
        }
        for (int i = 0; i < indices.Length; i++) idx[io + i] = (ushort)(indices[i] + ib);
    }

    private static readonly Comparison<DrawItem> s_nearFirst = (a, b) =>
    {
        int c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    private static readonly Comparison<DrawItem> s_farFirst = (a, b) =>
    {
        int c = b.Depth.CompareTo(a.Depth);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    /// <summary>One draw per mesh, placed by its renderer's transform; returns the draw calls made.</summary>
    private int DrawItems(List<DrawItem> items, WorldShader shader)
    {
        if (items.Count == 0) return 0;
        bool flipped = false;
        foreach (var it in items)
        {
            var mesh = Prepare(shader, it.Chunk, it.Tint, it.Floor, it.Flip, ref flipped);
            var transform = ViewMath.ToRaylib(it.World);
            RL.DrawMeshInstanced(mesh, shader.Material, &transform, 1);
        }
        if (flipped) Rlgl.SetCullFace(1);
        return items.Count;
    }

    /// <summary>Sets the shader and face culling for one draw; returns the chunk's mesh ready to draw.</summary>
    private Mesh Prepare(WorldShader shader, Chunk chunk, Color tint, float floor, bool flip, ref bool flipped)
    {
        shader.SetTint(tint);
        shader.SetFloor(floor);
        if (flip != flipped)
        {
            // a mirrored object turns its triangles inside out: cull the other side
            flipped = flip;
            Rlgl.SetCullFace(flipped ? 0 : 1);
        }
        // raylib draws from the GPU's index buffer once it sees any indices on the CPU side
        if (_indexMarker == null) _indexMarker = (ushort*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(sizeof(ushort));
        var mesh = chunk.Mesh;
        mesh.Indices = _indexMarker;
        return mesh;
    }

    /// <summary>Solid meshes with the same shapes, tint and handedness, drawn together.</summary>
    private sealed class Group
    {
        public Chunk Chunk = null!;
        public Color Tint;
        public float Floor;
        public bool Flip;
        public Matrix4x4[] Transforms = new Matrix4x4[8];
        public int Count;
    }

    private readonly Dictionary<(Chunk, Color, float, bool), Group> _groupIndex = new();
    private readonly List<Group> _groups = new();
    private readonly Stack<Group> _spareGroups = new();

    /// <summary>
    /// Gathers the solid items into groups (same mesh, tint, light floor and handedness), in the order their nearest member comes: a software GL
    /// pays for every draw call, far more than for the corners it transforms.
    /// </summary>
    private void GroupSolid()
    {
        foreach (var g in _groups) { g.Count = 0; _spareGroups.Push(g); }
        _groups.Clear();
        _groupIndex.Clear();
        foreach (var it in _solid)
        {
            var key = (it.Chunk, it.Tint, it.Floor, it.Flip);
            if (!_groupIndex.TryGetValue(key, out var g))
            {
                g = _spareGroups.Count > 0 ? _spareGroups.Pop() : new Group();
                g.Chunk = it.Chunk; g.Tint = it.Tint; g.Floor = it.Floor; g.Flip = it.Flip; g.Count = 0;
                _groupIndex[key] = g;
                _groups.Add(g);
            }
            if (g.Count == g.Transforms.Length) Array.Resize(ref g.Transforms, g.Count * 2);
            g.Transforms[g.Count++] = ViewMath.ToRaylib(it.World);
        }
    }

    private int DrawGroups(WorldShader shader)
    {
        if (_groups.Count == 0) return 0;
        bool flipped = false;
        foreach (var g in _groups)
        {
            var mesh = Prepare(shader, g.Chunk, g.Tint, g.Floor, g.Flip, ref flipped);
            fixed (Matrix4x4* t = g.Transforms) RL.DrawMeshInstanced(mesh, shader.Material, t, g.Count);
        }
        if (flipped) Rlgl.SetCullFace(1);
        return _groups.Count;
    }

    /// <summary>
    /// Solid shapes near to far, so the depth test spares the ground under them its shading;
    /// see-through ones far to near, so they blend over what is behind them. Ties keep scene order.
    /// </summary>
    private void EmitSorted(List<CpuItem> items, bool farFirst, VertexBatch into)
    {
        if (items.Count == 0) return;
        for (int i = 0; i < items.Count; i++) _order.Add((farFirst ? -items[i].Depth : items[i].Depth, i));
        _order.Sort(s_byDepthThenOrder);
        foreach (var (_, i) in _order)
        {
            var it = items[i];
            for (int p = it.FirstPart; p < it.FirstPart + it.Parts; p++)
                Emit(it.Baked, it.Baked.Parts[p], it.World, it.NormalWorld, it.Eye, it.Tint, it.Floor, it.Flip, into);
        }
        _order.Clear();
    }

    private readonly List<(float depth, int index)> _order = new();

    private static readonly Comparison<(float depth, int index)> s_byDepthThenOrder = static (a, b) =>
    {
        int c = a.depth.CompareTo(b.depth);
        return c != 0 ? c : a.index.CompareTo(b.index);
    };

    // where each corner of the shape being emitted went in the batch, valid where its mark is this shape's
    private int[] _remap = new int[256], _remapMark = new int[256];
    private int _emitted;

    /// <summary>
    /// Moves one shape of a renderer into world space, tinted and with its light floor, onto a batch:
    /// only the triangles that face the eye (the GL would cull the others after all their corners' work)
    /// and the corners they use.
    /// </summary>
    private void Emit(Baked b, in Part part, in Matrix4x4 world, in Matrix4x4 normalWorld, Vector3 eye, Color tint, float least, bool flip, VertexBatch into)
    {
        int start = part.VStart, count = part.VCount;
        if (count <= 0 || part.ICount <= 0) return;
        var (o, io, ib) = into.Reserve(count, part.ICount);
        if (_remap.Length < count)
        {
            _remap = new int[Math.Max(count, _remap.Length * 2)];
            _remapMark = new int[_remap.Length];
        }
        var remap = _remap;
        var mark = _remapMark;
        int serial = ++_emitted;
        if (serial == 0)
        {
            // the count came round: no mark may be mistaken for this shape's
            Array.Clear(mark);
            serial = ++_emitted;
        }
        var srcP = b.Positions; var srcN = b.Normals; var srcC = b.Colors; var planes = b.Planes;
        var dstP = into.Positions; var dstN = into.Normals; var dstC = into.Colors; var dstT = into.Uvs;
        var srcI = b.Indices; var dstI = into.Indices;
        var m = world;
        var nm = normalWorld;
        bool white = tint.r == 1f && tint.g == 1f && tint.b == 1f && tint.a == 1f;
        int tr = Channel(tint.r), tg = Channel(tint.g), tb = Channel(tint.b), ta = Channel(tint.a);
        var uv = new Vector2(least, 0);
        // the margin keeps the triangles seen edge-on, where rounding could tell either way, for the GL to decide
        float margin = 1e-4f * (eye.Length() + 1f);
        int used = 0, at = io;
        for (int i = part.IStart; i < part.IStart + part.ICount; i += 3)
        {
            if (ShapeMesh.FacesAway(planes[i / 3], eye, margin)) continue;
            for (int k = 0; k < 3; k++)
            {
                int v = srcI[i + k];
                int to;
                if (mark[v] == serial) to = remap[v];
                else
                {
                    mark[v] = serial;
                    to = remap[v] = used++;
                    int d = o + to, s = start + v;
                    dstP[d] = Vector3.Transform(srcP[s], m);
                    dstN[d] = Vector3.TransformNormal(srcN[s], nm);
                    dstT[d] = uv;
                    dstC[d] = white ? srcC[s] : Tinted(srcC[s], tr, tg, tb, ta);
                }
                dstI[at++] = (ushort)(to + ib);
            }
        }
        into.GiveBack(count - used, io + part.ICount - at);
        if (flip)
        {
            // a mirrored object turns its triangles inside out: wind them back
            for (int i = io; i + 2 < at; i += 3) (dstI[i + 1], dstI[i + 2]) = (dstI[i + 2], dstI[i + 1]);
        }
    }

    private static uint Tinted(uint c, int tr, int tg, int tb, int ta)
    {
        uint r = (uint)Math.Min(255, ((int)(c & 255) * tr + 128) >> 8);
        uint g = (uint)Math.Min(255, ((int)((c >> 8) & 255) * tg + 128) >> 8);
        uint bl = (uint)Math.Min(255, ((int)((c >> 16) & 255) * tb + 128) >> 8);
        uint a = (uint)Math.Min(255, ((int)(c >> 24) * ta + 128) >> 8);
        return r | g << 8 | bl << 16 | a << 24;
    }

    private static int Channel(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 8f) * 256f);

    private void AddParticles(Scene scene)
    {
        var sim = scene.GetSystem<ParticleSimulation>();
        if (sim == null) return;
        var systems = sim.Systems;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps.isVisible) continue;
            bool local = ps.simulationSpace == ParticleSystemSimulationSpace.Local;
            var toWorld = local ? ps.SimulationToWorld : Matrix4x4.Identity;
            var list = ps.Particles;
            if (ps.lights.enabled && list.Length > 0)
            {
                // the effect's light as a wide, faint glow around it
                var glow = ps.startColor.WithAlpha(Math.Clamp(0.18f * ps.lights.intensity, 0f, 0.5f));
                Billboard(ps.transform.position, MathF.Max(ps.lights.range, 0.5f), glow);
            }
            foreach (ref readonly var p in list)
            {
                if (p.color.a <= 0.004f || p.size <= 0) continue;
                var at = local ? Vector3.Transform(p.position, toWorld) : p.position;
                Billboard(at, p.size, p.color);
            }
        }
    }

    private void Billboard(Vector3 at, float size, Color colour)
    {
        if (!_frustum.Sees(at, new Vector3(size))) return;
        var r = _right * (size * 0.5f);
        var u = _up * (size * 0.5f);
        var (o, io, ib) = _particles.Reserve(4, 6);
        var pos = _particles.Positions; var uv = _particles.Uvs; var col = _particles.Colors; var nrm = _particles.Normals;
        pos[o] = at - r - u; pos[o + 1] = at + r - u; pos[o + 2] = at + r + u; pos[o + 3] = at - r + u;
        uv[o] = new(-1, -1); uv[o + 1] = new(1, -1); uv[o + 2] = new(1, 1); uv[o + 3] = new(-1, 1);
        uint packed = Pack(colour);
        for (int i = 0; i < 4; i++) { col[o + i] = packed; nrm[o + i] = Vector3.Zero; }
        var idx = _particles.Indices;
        idx[io] = (ushort)ib; idx[io + 1] = (ushort)(ib + 1); idx[io + 2] = (ushort)(ib + 2);
        idx[io + 3] = (ushort)ib; idx[io + 4] = (ushort)(ib + 2); idx[io + 5] = (ushort)(ib + 3);
    }

    private Comparison<(Light light, Vector3 position)>? _byFocus;

    private void PickPointLights()
    {
        // the lamps nearest to where the camera looks
        foreach (var pl in _allPoints)
            if (Vector3.Distance(pl.position, _eye) <= DrawDistance + pl.light.range) _pointLights.Add(pl);
        if (_pointLights.Count > MaxPointLights)
        {
            _pointLights.Sort(_byFocus ??= (a, b) => Vector3.DistanceSquared(a.position, _focus).CompareTo(Vector3.DistanceSquared(b.position, _focus)));
            _pointLights.RemoveRange(MaxPointLights, _pointLights.Count - MaxPointLights);
        }
    }

    // ---- baking -------------------------------------------------------------------

    private sealed class Baked
    {
        // the renderer's shapes' change count when cut
        public int Changes;
        // its cut, set by the first Rebuild
        public Geometry Geometry = null!;
        public Vector3[] Positions => Geometry.Positions;
        public Vector3[] Normals => Geometry.Normals;
        public uint[] Colors => Geometry.Colors;
        public ushort[] Indices => Geometry.Indices;
        public Vector4[] Planes => Geometry.Planes;
        public Part[] Parts => Geometry.Parts;
        public int Count => Geometry.Count;
        public int OpaqueParts => Geometry.OpaqueParts;
        public int Shapes => Geometry.Shapes;
        public Vector3 Min => Geometry.Min;
        public Vector3 Max => Geometry.Max;
        public string Key => Geometry.Key;
        public Vector3 ShadowMin, ShadowMax;
        public bool HasShadowBox;
        public Matrix4x4 NormalWorld, Inverse;
        public int NormalStamp;
        public bool HasNormalWorld, Flip;
        public float Scale;
        // the scale it looked when cut (see Bake)
        public float Looks;
        public int Seen;
        public GpuShape? Gpu;
        // its last cut was not found among the kept ones
        public bool Missed;
        // the arrays it is cut into when it misses again and again, kept while it shows a kept cut
        public Geometry? Own;
    }

    /// <summary>One shape's corners and its triangles, indexed from its first corner.</summary>
    /// <param name="Shape">The shape it is cut from: a long flat face is cut into pieces, each a part of its own.</param>
    /// <param name="Piece">
    /// One of those pieces: left out only beyond the far clip, not the draw distance, since the ground's far
    /// pieces, fogged to the sky's colour, hide what would show behind them (a kerb's side, less fogged
    /// across its long faces than it would be per pixel).
    /// </param>
    private readonly record struct Part(int VStart, int VCount, int IStart, int ICount, Vector3 Min, Vector3 Max, bool Transparent, int Shape, bool Piece);

    /// <param name="scale">The renderer's world scale, which sets how long a flat face may be.</param>
    /// <param name="seen">Its scale as it looks from the eye, which sets how finely curves are cut.</param>
    private Baked Bake(MeshRenderer r, float scale, float seen)
    {
        if (!_baked.TryGetValue(r, out var b))
        {
            b = new Baked();
            _baked[r] = b;
            Rebuild(r, b, scale, seen);
        }
        else if (Changed(r, b) || Doubled(scale, b.Scale) || Doubled(seen, b.Looks)) Rebuild(r, b, scale, seen);
        b.Seen = _frame;
        b.Geometry.Seen = _frame;
        return b;
    }

    /// <summary>The scale a cut is made for: the renderer's, in steps of a sixteenth of an octave.</summary>
    public static float SpanScale(float scale) => MathF.Pow(2f, MathF.Round(MathF.Log2(MathF.Max(scale, 1e-6f)) * 16f) / 16f);

    private static bool Doubled(float now, float baked) => now > baked * 2f || now < baked * 0.5f;

    private static bool Changed(MeshRenderer r, Baked b) => r.Primitives.Changes != b.Changes;

    private void Rebuild(MeshRenderer r, Baked b, float scale, float seen)
    {
        var prims = r.Primitives;
        b.Gpu = null;
        b.Changes = prims.Changes;
        b.Scale = scale;
        b.Looks = seen;
        // in steps of a sixteenth of an octave: a scale worked out through matrices differs from its neighbour's
        // in the last bits, which would give every monster of a kind a cut of its own
        float span = _span / SpanScale(scale);
        var shadowMin = new Vector3(float.MaxValue);
        var shadowMax = new Vector3(float.MinValue);
        foreach (var p in prims)
        {
            var box = ViewMath.PrimitiveLocal(p.Offset, p.Rotation, p.Size);
            var (bc, be) = Frustum.WorldBox(new Vector3(-0.5f), new Vector3(0.5f), box);
            shadowMin = Vector3.Min(shadowMin, bc - be);
            shadowMax = Vector3.Max(shadowMax, bc + be);
        }
        b.HasShadowBox = prims.Count > 0;
        b.ShadowMin = shadowMin;
        b.ShadowMax = shadowMax;

        // monsters walking up the road are cut again at each level of detail, and a hit's flash changes
        // their colours and back: the same few shapes over and over, so what was cut once is kept by its key
        _keyText.Clear();
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var p in prims)
            {
                if (p.Color.a <= 0.002f || p.Color.a < 0.999f != (pass == 1)) continue;
                AppendKey(p, ShapeMesh.DetailFor(p, seen), span);
            }
        }
        int length = _keyText.Length;
        if (_keyChars.Length < length) _keyChars = new char[Math.Max(length, _keyChars.Length * 2)];
        _keyText.CopyTo(0, _keyChars, 0, length);
        var lookup = _geometry.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(_keyChars.AsSpan(0, length), out var g)) b.Missed = false;
        else
        {
            Cut(prims, seen, span);
            // a shape that is cut anew frame after frame (a hit's glow growing and fading) keeps its own
            // arrays, for the next glow too, and is cut into them while they hold the cut; grown with room,
            // since a glow grows for a while
            if (b.Missed)
            {
                if (b.Own is { } small && !Holds(small)) { Spare(small); b.Own = null; }
                g = b.Own = Fill(b.Own ?? TakeSpare() ?? new Geometry(), roomy: true);
            }
            else
            {
                g = Fill(TakeSpare() ?? new Geometry());
                g.Shared = true;
                g.Key = _keyText.ToString();
                _geometry[g.Key] = g;
            }
            // the GPU's meshes are found by the key; the batches on the CPU do not need one
            if (!g.Shared) g.Key = _meshesOnGpu ? _keyText.ToString() : "";
            b.Missed = true;
        }
        g.Seen = _frame;
        b.Geometry = g;
    }

    private readonly Dictionary<string, Geometry> _geometry = new(StringComparer.Ordinal);
    // cuts let go, by their counts, to be cut into again: monsters of a kind come in many colours, each a cut
    // of its own of the same size, and arrays made for each would live long enough to need a full collection
    private readonly Dictionary<(int corners, int indices, int parts), Stack<Geometry>> _spare = new();
    private readonly List<(int, int, int)> _staleSpares = new();
    private long _spareBytes;
    private const long MaxSpareBytes = 4 << 20;
    // a size not asked for again within this many frames is let go
    private const int SpareFrames = 3600;

    private void Spare(Geometry g)
    {
        long bytes = Bytes(g);
        if (bytes == 0 || _spareBytes + bytes > MaxSpareBytes) return;
        var size = (g.Positions.Length, g.Indices.Length, g.Parts.Length);
        if (!_spare.TryGetValue(size, out var stack)) _spare[size] = stack = new Stack<Geometry>();
        g.Key = "";
        g.Shared = false;
        g.Seen = _frame;
        stack.Push(g);
        _spareBytes += bytes;
    }

    private static long Bytes(Geometry g) =>
        g.Positions.Length * 28L + g.Indices.Length * 2L + g.Planes.Length * 16L + g.Parts.Length * 48L;

    private void DropStaleSpares()
    {
        foreach (var (size, stack) in _spare)
        {
            if (stack.Count > 0 && _frame - stack.Peek().Seen <= SpareFrames) continue;
            foreach (var g in stack) _spareBytes -= Bytes(g);
            _staleSpares.Add(size);
        }
        foreach (var size in _staleSpares) _spare.Remove(size);
        _staleSpares.Clear();
    }

    /// <summary>A cut let go whose arrays have the counts of the last cut, or null.</summary>
    private Geometry? TakeSpare()
    {
        if (!_spare.TryGetValue((_cutPos.Count, _cutIdx.Count, _cutParts.Count), out var stack) || stack.Count == 0) return null;
        var g = stack.Pop();
        _spareBytes -= Bytes(g);
        return g;
    }

    private readonly List<string> _evictGeometry = new();
    private char[] _keyChars = new char[256];

    /// <summary>The corners and triangles of one set of shapes as cut, shared by every renderer that has that set.</summary>
    private sealed class Geometry
    {
        public string Key = "";
        public bool Shared;
        public int Count, OpaqueParts, Shapes, Seen;
        public Vector3[] Positions = Array.Empty<Vector3>();
        public Vector3[] Normals = Array.Empty<Vector3>();
        public uint[] Colors = Array.Empty<uint>();
        public ushort[] Indices = Array.Empty<ushort>();
        public Vector4[] Planes = Array.Empty<Vector4>();
        public Part[] Parts = Array.Empty<Part>();
        public Vector3 Min, Max;
    }

    // what the last Cut made, kept from shape to shape
    private readonly List<Vector3> _cutPos = new(), _cutNrm = new();
    private readonly List<ushort> _cutIdx = new();
    private readonly List<uint> _cutColours = new();
    private readonly List<Part> _cutParts = new();
    private readonly Dictionary<(Vector3, Vector3), int> _weld = new();
    private int _cutOpaqueParts, _cutShapes;
    private Vector3 _cutMin, _cutMax;

    // corners and triangles are read only through the parts, so a cut of its own may sit in longer arrays
    private bool Holds(Geometry g) => g.Positions.Length >= _cutPos.Count && g.Indices.Length >= _cutIdx.Count;

    /// <summary>
    /// The last cut into <paramref name="g"/>: its arrays are reused when their sizes are those of the cut, or,
    /// <paramref name="roomy"/>, when they are long enough (and made a quarter longer when they are not).
    /// </summary>
    private Geometry Fill(Geometry g, bool roomy = false)
    {
        int corners = _cutPos.Count, indices = _cutIdx.Count;
        if (roomy ? g.Positions.Length < corners : g.Positions.Length != corners)
        {
            int n = roomy ? corners + corners / 4 : corners;
            g.Positions = new Vector3[n];
            g.Normals = new Vector3[n];
            g.Colors = new uint[n];
        }
        if (roomy ? g.Indices.Length < indices : g.Indices.Length != indices)
        {
            int n = roomy ? indices + indices / 4 : indices;
            g.Indices = new ushort[n];
            g.Planes = new Vector4[n / 3];
        }
        if (g.Parts.Length != _cutParts.Count) g.Parts = new Part[_cutParts.Count];
        _cutPos.CopyTo(g.Positions);
        _cutNrm.CopyTo(g.Normals);
        _cutColours.CopyTo(g.Colors);
        _cutIdx.CopyTo(g.Indices);
        _cutParts.CopyTo(g.Parts);
        g.Count = _cutPos.Count;
        g.OpaqueParts = _cutOpaqueParts;
        g.Shapes = _cutShapes;
        g.Min = g.Count > 0 ? _cutMin : Vector3.Zero;
        g.Max = g.Count > 0 ? _cutMax : Vector3.Zero;
        Planes(g.Positions, g.Indices, g.Parts, g.Planes);
        return g;
    }

    private void Cut(PrimitiveList prims, float seen, float span)
    {
        var pos = _cutPos;
        var nrm = _cutNrm;
        var idx = _cutIdx;
        var colours = _cutColours;
        var parts = _cutParts;
        pos.Clear(); nrm.Clear(); idx.Clear(); colours.Clear(); parts.Clear();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);

        // opaque shapes first, then the see-through ones, each in list order
        int opaqueParts = 0, shapes = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var p in prims)
            {
                if (p.Color.a <= 0.002f) continue;
                bool transparent = p.Color.a < 0.999f;
                if (transparent != (pass == 1)) continue;
                var detail = ShapeMesh.DetailFor(p, seen);
                _bakePos.Clear();
                _bakeNrm.Clear();
                int n = ShapeMesh.Append(p, detail, _bakePos, _bakeNrm, span);
                if (n == 0) continue;
                // a flat shape cut into a grid (the road's ground) is mostly off screen: each piece is culled on its own
                int piece = ShapeMesh.IsFlat(p.Shape) && n > ShapeMesh.UncutCorners(p.Shape) ? ShapeMesh.PieceCorners : n;
                uint packed = Pack(p.Color);
                for (int from = 0; from < n; from += piece)
                {
                    int vStart = pos.Count, iStart = idx.Count;
                    ShapeMesh.Weld(_bakePos, _bakeNrm, from, Math.Min(piece, n - from), pos, nrm, idx, _weld);
                    var pmin = new Vector3(float.MaxValue);
                    var pmax = new Vector3(float.MinValue);
                    for (int i = vStart; i < pos.Count; i++)
                    {
                        colours.Add(packed);
                        pmin = Vector3.Min(pmin, pos[i]);
                        pmax = Vector3.Max(pmax, pos[i]);
                    }
                    parts.Add(new Part(vStart, pos.Count - vStart, iStart, idx.Count - iStart, pmin, pmax, transparent, shapes, piece < n));
                    min = Vector3.Min(min, pmin);
                    max = Vector3.Max(max, pmax);
                }
                shapes++;
            }
            if (pass == 0) opaqueParts = parts.Count;
        }
        _cutOpaqueParts = opaqueParts;
        _cutShapes = shapes;
        _cutMin = min;
        _cutMax = max;
    }

    private static void Planes(Vector3[] positions, ushort[] indices, Part[] parts, Vector4[] planes)
    {
        foreach (var part in parts)
        {
            for (int i = part.IStart; i + 2 < part.IStart + part.ICount; i += 3)
            {
                // a triangle without area has no side: it is always kept, and the GL decides
                planes[i / 3] = ShapeMesh.Plane(positions[part.VStart + indices[i]], positions[part.VStart + indices[i + 1]], positions[part.VStart + indices[i + 2]]);
            }
        }
    }

    /// <summary>Everything that decides a shape's triangles and colours, exactly (float bits).</summary>
    private void AppendKey(Primitive p, ShapeDetail detail, float span)
    {
        var k = _keyText;
        k.Append((int)p.Shape).Append(',').Append((int)detail).Append(p.Unlit ? 'u' : 'l');
        if (float.IsFinite(span)) k.Append('/').Append(BitConverter.SingleToInt32Bits(span));
        void F(float f) => k.Append(',').Append(BitConverter.SingleToInt32Bits(f));
        F(p.Offset.X); F(p.Offset.Y); F(p.Offset.Z);
        F(p.Size.X); F(p.Size.Y); F(p.Size.Z);
        F(p.Rotation.X); F(p.Rotation.Y); F(p.Rotation.Z); F(p.Rotation.W);
        F(p.Color.r); F(p.Color.g); F(p.Color.b); F(p.Color.a);
        k.Append(';');
    }

    /// <summary>The renderer's meshes on the GPU, uploaded the first time its set of shapes is seen.</summary>
    private GpuShape Acquire(Baked b)
    {
        if (b.Gpu is { Released: false } known) return known;
        if (!_shapes.TryGetValue(b.Key, out var gpu) || gpu.Released)
        {
            gpu = Upload(b);
            _shapes[b.Key] = gpu;
        }
        b.Gpu = gpu;
        return gpu;
    }

    private static GpuShape Upload(Baked b)
    {
        var chunks = new List<Chunk>();
        AddChunks(b, 0, b.OpaqueParts, false, chunks);
        AddChunks(b, b.OpaqueParts, b.Parts.Length, true, chunks);
        return new GpuShape { Chunks = chunks.ToArray() };
    }

    /// <summary>Parts from..to as meshes of at most 65535 corners each (16-bit indices).</summary>
    private static void AddChunks(Baked b, int from, int to, bool transparent, List<Chunk> into)
    {
        int p = from;
        while (p < to)
        {
            int v0 = b.Parts[p].VStart, q = p, vertices = 0, indices = 0;
            while (q < to && (q == p || vertices + b.Parts[q].VCount <= ushort.MaxValue))
            {
                vertices += b.Parts[q].VCount;
                indices += b.Parts[q].ICount;
                q++;
            }
            var index = new ushort[indices];
            int at = 0;
            for (int i = p; i < q; i++)
            {
                var part = b.Parts[i];
                int shift = part.VStart - v0;
                for (int j = 0; j < part.ICount; j++) index[at++] = (ushort)(b.Indices[part.IStart + j] + shift);
            }
            into.Add(new Chunk { Mesh = UploadStatic(b, v0, vertices, index), Transparent = transparent, Vertices = vertices, Triangles = indices / 3 });
            p = q;
        }
    }

    private static Mesh UploadStatic(Baked b, int v0, int vertices, ushort[] index)
    {
        var mesh = new Mesh { VertexCount = vertices, TriangleCount = index.Length / 3 };
        // raylib copies the arrays into its buffers and keeps no pointer we gave it
        fixed (Vector3* p = &b.Positions[v0])
        fixed (Vector3* n = &b.Normals[v0])
        fixed (uint* c = &b.Colors[v0])
        fixed (ushort* i = index)
        {
            mesh.Vertices = (float*)p;
            mesh.Normals = (float*)n;
            mesh.Colors = (byte*)c;
            mesh.Indices = i;
            RL.UploadMesh(ref mesh, false);
        }
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.Colors = null;
        mesh.Indices = null;
        return mesh;
    }

    private static void Release(GpuShape gpu)
    {
        if (gpu.Released) return;
        gpu.Released = true;
        foreach (var c in gpu.Chunks) RL.UnloadMesh(c.Mesh);
    }

    private void Evict()
    {
        foreach (var (r, b) in _baked)
            if (!r.IsAlive || _frame - b.Seen > EvictAfterFrames) _evict.Add(r);
        foreach (var r in _evict)
        {
            // a cut it shared goes with the last renderer that had it, below
            if (_baked[r].Own is { } own) Spare(own);
            _baked.Remove(r);
        }
        _evict.Clear();
        foreach (var (key, gpu) in _shapes)
            if (_frame - gpu.Seen > EvictAfterFrames) _evictShapes.Add(key);
        foreach (var key in _evictShapes) { Release(_shapes[key]); _shapes.Remove(key); }
        _evictShapes.Clear();
        foreach (var (key, g) in _geometry)
            if (_frame - g.Seen > EvictAfterFrames) _evictGeometry.Add(key);
        foreach (var key in _evictGeometry)
        {
            Spare(_geometry[key]);
            _geometry.Remove(key);
        }
        _evictGeometry.Clear();
        DropStaleSpares();
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    // ---- shader state -------------------------------------------------------------

    private void SetUniforms()
    {
        var l = _lights;
        l.Direction = DefaultLightDirection;
        l.Colour = Vector3.One;
        if (_sun != null)
        {
            var f = _sun.transform.forward;
            l.Direction = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : DefaultLightDirection;
            l.Colour = new Vector3(_sun.color.r, _sun.color.g, _sun.color.b) * _sun.intensity;
        }
        var amb = RenderSettings.ambientLight;
        l.Ambient = new Vector3(amb.r, amb.g, amb.b);
        l.Eye = _eye;
        var fog = RenderSettings.skyHorizon;
        l.Fog = new Vector3(fog.r, fog.g, fog.b);
        l.FogRange = new Vector2(FogStart, FogEnd);
        l.PointCount = _pointLights.Count;
        for (int i = 0; i < l.PointCount; i++)
        {
            var (light, p) = _pointLights[i];
            l.PointPos[i] = p;
            l.PointColour[i] = new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
            l.PointRange[i] = MathF.Max(light.range, 0.01f);
        }
        (_pointLights.Count > 0 ? _night : _day).SetScene(l);
        (_pointLights.Count > 0 ? _nightMeshes : _dayMeshes).SetScene(l);
        _particle.SetScene(l);
        _particle.SetTint(Color.white);
    }

    /// <summary>RGBA8 as raylib lays it out in memory.</summary>
    internal static uint Pack(Color c)
    {
        var b = ToRl(c);
        return b.R | (uint)b.G << 8 | (uint)b.B << 16 | (uint)b.A << 24;
    }

    internal static RlColor ToRl(Vector4 c) => new(
        (byte)Math.Clamp(MathF.Round(c.X * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.Y * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.Z * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.W * 255f), 0, 255));

    internal static RlColor ToRl(Dravok.Engine.Color c) => ToRl(new Vector4(c.r, c.g, c.b, c.a));

    public void Dispose()
    {
        foreach (var gpu in _shapes.Values) Release(gpu);
        _shapes.Clear();
        _baked.Clear();
        _shadows.Dispose();
        _particles.Dispose();
        _opaque.Dispose();
        _transparent.Dispose();
        if (_indexMarker != null) { System.Runtime.InteropServices.NativeMemory.Free(_indexMarker); _indexMarker = null; }
        _day.Dispose();
        _night.Dispose();
        _dayMeshes.Dispose();
        _nightMeshes.Dispose();
        _particle.Dispose();
    }
}
