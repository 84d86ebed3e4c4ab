using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Dravok.Engine.Raylib;

/// <summary>
/// Draws the world: every visible renderer's primitives through the main camera, lit by one
/// directional light, the ambient colour and a few point lights, with blob shadows on the ground.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    public const int MaxPointLights = 8;
    /// <summary>Used when the scene has no enabled directional light (the look's sun).</summary>
    public static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -0.85f, 0.4f));
    private const float ShadowHeight = 0.01f;
    private const float ShadowAlpha = 0.4f;

    private readonly Shader _shader;
    private Material _material;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locUnlit, _locPointCount, _locPointPos, _locPointColor, _locPointRange;
    private readonly Dictionary<PrimitiveShape, (Mesh mesh, Matrix4x4 pre)> _meshes = new();
    private readonly Mesh _disc;

    private readonly List<DrawItem> _opaque = new(), _transparent = new();
    private readonly List<Matrix4x4> _shadows = new();
    private readonly List<(Light light, Vector3 position)> _pointLights = new();
    private Light? _sun;
    private int _unlitState = -1;

    private readonly record struct DrawItem(Mesh Mesh, Matrix4x4 Model, Vector4 Color, bool Unlit, float Depth);

    public SceneRenderer()
    {
        _shader = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!RL.IsShaderValid(_shader)) throw new InvalidOperationException("The lighting shader did not compile.");
        _locLightDir = RL.GetShaderLocation(_shader, "lightDir");
        _locLightColor = RL.GetShaderLocation(_shader, "lightColor");
        _locAmbient = RL.GetShaderLocation(_shader, "ambient");
        _locUnlit = RL.GetShaderLocation(_shader, "unlit");
        _locPointCount = RL.GetShaderLocation(_shader, "pointCount");
        _locPointPos = RL.GetShaderLocation(_shader, "pointPos");
        _locPointColor = RL.GetShaderLocation(_shader, "pointColor");
        _locPointRange = RL.GetShaderLocation(_shader, "pointRange");
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;

        // unit shapes centred in a 1×1×1 box, the way a primitive's Size reads
        var down = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        _meshes[PrimitiveShape.Cube] = (RL.GenMeshCube(1, 1, 1), Matrix4x4.Identity);
        _meshes[PrimitiveShape.Sphere] = (RL.GenMeshSphere(0.5f, 16, 24), Matrix4x4.Identity);
        _meshes[PrimitiveShape.Cylinder] = (RL.GenMeshCylinder(0.5f, 1f, 24), down);
        _meshes[PrimitiveShape.Cone] = (RL.GenMeshCone(0.5f, 1f, 24), down);
        var plane = RL.GenMeshPlane(1, 1, 1, 1);
        _meshes[PrimitiveShape.Plane] = (plane, Matrix4x4.Identity);
        // a quad stands in x–y and faces −Z: the plane turned up
        _meshes[PrimitiveShape.Quad] = (plane, Matrix4x4.CreateRotationX(-MathF.PI / 2));
        _disc = RL.GenMeshPoly(32, 1f);
    }

    public int LastDrawCount { get; private set; }

    /// <summary>Draws the scene's world through its main camera; nothing without a camera.</summary>
    public void Draw(Scene scene, Vector2 windowSize)
    {
        var cam = scene.MainCamera;
        if (cam == null) { LastDrawCount = 0; return; }
        var camPos = cam.transform.position;

        Collect(scene, camPos);

        var view = ViewMath.View(camPos, cam.transform.rotation);
        float aspect = windowSize.Y <= 0 ? 1 : windowSize.X / windowSize.Y;
        var proj = ViewMath.Projection(cam.fieldOfView, aspect, cam.nearClipPlane, cam.farClipPlane);

        // BeginMode3D pushes the 2D matrices and turns depth on; the matrices are then ours
        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(proj));
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(view));
        Rlgl.DisableBackfaceCulling();
        SetLights();

        foreach (var d in _opaque) DrawMesh(d);

        if (_shadows.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            var shade = new Vector4(0, 0, 0, ShadowAlpha);
            foreach (var m in _shadows) DrawMesh(new DrawItem(_disc, m, shade, true, 0));
            Rlgl.EnableDepthMask();
        }

        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
            Rlgl.DisableDepthMask();
            foreach (var d in _transparent) DrawMesh(d);
            Rlgl.EnableDepthMask();
        }

        RL.EndMode3D();
        LastDrawCount = _opaque.Count + _transparent.Count + _shadows.Count;
    }

    private void Collect(Scene scene, Vector3 camPos)
    {
        _opaque.Clear();
        _transparent.Clear();
        _shadows.Clear();
        _pointLights.Clear();
        _sun = null;
        foreach (var root in scene.Roots) Visit(root, Matrix4x4.Identity, camPos);
    }

    private void Visit(Transform t, Matrix4x4 parentWorld, Vector3 camPos)
    {
        var go = t.gameObject;
        if (!go.IsAlive || !go.activeSelf) return;
        var world = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation)
                    * Matrix4x4.CreateTranslation(t.localPosition) * parentWorld;

        var light = go.GetComponent<Light>();
        if (light is { enabled: true })
        {
            if (light.type == LightType.Directional) _sun ??= light;
            else if (light.type == LightType.Point && _pointLights.Count < MaxPointLights) _pointLights.Add((light, world.Translation));
        }

        var r = go.GetComponent<MeshRenderer>();
        if (r is { enabled: true }) AddRenderer(r, world, camPos);

        for (int i = 0; i < t.childCount; i++) Visit(t.GetChild(i), world, camPos);
    }

    private void AddRenderer(MeshRenderer r, Matrix4x4 world, Vector3 camPos)
    {
        bool drawMesh = r.shadowCastingMode != ShadowCastingMode.ShadowsOnly;
        bool castShadow = r.shadowCastingMode != ShadowCastingMode.Off;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var tint = r.tint;

        foreach (var p in r.Primitives)
        {
            var local = ViewMath.PrimitiveLocal(p.Offset, p.Rotation, p.Size);
            if (castShadow) Grow(local * world, ref min, ref max);
            if (!drawMesh) continue;
            var c = new Vector4(p.Color.r * tint.r, p.Color.g * tint.g, p.Color.b * tint.b, p.Color.a * tint.a);
            if (c.W <= 0.002f) continue;
            if (p.Shape == PrimitiveShape.Capsule) AddCapsule(p, world, c, camPos);
            else
            {
                var (mesh, pre) = _meshes[p.Shape];
                Add(mesh, pre * local * world, c, p.Unlit, camPos);
            }
        }

        if (castShadow && min.X <= max.X && max.Y > 0.05f)
        {
            // things lying flat on the ground (the road, its dashes) cast no blob
            float rx, rz;
            if (r.shadowRadius > 0) rx = rz = r.shadowRadius;
            else
            {
                rx = MathF.Max((max.X - min.X) * 0.55f, 0.05f);
                rz = MathF.Max((max.Z - min.Z) * 0.55f, 0.05f);
            }
            var centre = new Vector3((min.X + max.X) / 2, ShadowHeight, (min.Z + max.Z) / 2);
            _shadows.Add(Matrix4x4.CreateScale(rx, 1, rz) * Matrix4x4.CreateTranslation(centre));
        }
    }

    private void AddCapsule(Primitive p, Matrix4x4 world, Vector4 c, Vector3 camPos)
    {
        // a capsule is a cylinder with a sphere at each end; Size.y is the whole height
        float d = MathF.Min(p.Size.X, p.Size.Z), h = p.Size.Y;
        var (sphere, _) = _meshes[PrimitiveShape.Sphere];
        if (h <= d)
        {
            Add(sphere, ViewMath.PrimitiveLocal(p.Offset, p.Rotation, p.Size) * world, c, p.Unlit, camPos);
            return;
        }
        var (cyl, cylPre) = _meshes[PrimitiveShape.Cylinder];
        var axis = Vector3.Transform(new Vector3(0, (h - d) / 2, 0), p.Rotation);
        Add(cyl, cylPre * ViewMath.PrimitiveLocal(p.Offset, p.Rotation, new Vector3(p.Size.X, h - d, p.Size.Z)) * world, c, p.Unlit, camPos);
        var cap = new Vector3(p.Size.X, d, p.Size.Z);
        Add(sphere, ViewMath.PrimitiveLocal(p.Offset + axis, p.Rotation, cap) * world, c, p.Unlit, camPos);
        Add(sphere, ViewMath.PrimitiveLocal(p.Offset - axis, p.Rotation, cap) * world, c, p.Unlit, camPos);
    }

    private void Add(Mesh mesh, Matrix4x4 model, Vector4 color, bool unlit, Vector3 camPos)
    {
        if (color.W >= 0.999f) _opaque.Add(new DrawItem(mesh, model, color, unlit, 0));
        else _transparent.Add(new DrawItem(mesh, model, color, unlit, Vector3.DistanceSquared(model.Translation, camPos)));
    }

    private static void Grow(Matrix4x4 boxToWorld, ref Vector3 min, ref Vector3 max)
    {
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            var w = Vector3.Transform(corner, boxToWorld);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
    }

    private void SetLights()
    {
        Vector3 dir = DefaultLightDirection;
        Vector3 colour = Vector3.One;
        if (_sun != null)
        {
            var f = _sun.transform.forward;
            dir = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : DefaultLightDirection;
            colour = new Vector3(_sun.color.r, _sun.color.g, _sun.color.b) * _sun.intensity;
        }
        var amb = RenderSettings.ambientLight;
        var ambient = new Vector3(amb.r, amb.g, amb.b);
        SetVec3(_locLightDir, dir);
        SetVec3(_locLightColor, colour);
        SetVec3(_locAmbient, ambient);

        int count = _pointLights.Count;
        Span<Vector3> pos = stackalloc Vector3[MaxPointLights];
        Span<Vector3> col = stackalloc Vector3[MaxPointLights];
        Span<float> range = stackalloc float[MaxPointLights];
        for (int i = 0; i < count; i++)
        {
            var (l, p) = _pointLights[i];
            pos[i] = p;
            col[i] = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            range[i] = MathF.Max(l.range, 0.01f);
        }
        RL.SetShaderValue(_shader, _locPointCount, &count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            fixed (Vector3* pp = pos) RL.SetShaderValueV(_shader, _locPointPos, pp, ShaderUniformDataType.Vec3, count);
            fixed (Vector3* pc = col) RL.SetShaderValueV(_shader, _locPointColor, pc, ShaderUniformDataType.Vec3, count);
            fixed (float* pr = range) RL.SetShaderValueV(_shader, _locPointRange, pr, ShaderUniformDataType.Float, count);
        }
        _unlitState = -1;
    }

    private void SetVec3(int loc, Vector3 v) => RL.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);

    private void DrawMesh(in DrawItem d)
    {
        int unlit = d.Unlit ? 1 : 0;
        if (unlit != _unlitState)
        {
            RL.SetShaderValue(_shader, _locUnlit, &unlit, ShaderUniformDataType.Int);
            _unlitState = unlit;
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(d.Color);
        RL.DrawMesh(d.Mesh, _material, ViewMath.ToRaylib(d.Model));
    }

    internal static RlColor ToRl(Vector4 c) => new(
        (byte)Math.Clamp(MathF.Round(c.X * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.Y * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.Z * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.W * 255f), 0, 255));

    internal static RlColor ToRl(Dravok.Engine.Color c) => ToRl(new Vector4(c.r, c.g, c.b, c.a));

    public void Dispose()
    {
        foreach (var (shape, (mesh, _)) in _meshes)
            if (shape != PrimitiveShape.Quad) RL.UnloadMesh(mesh);
        RL.UnloadMesh(_disc);
        // unloading the material unloads its shader too
        RL.UnloadMaterial(_material);
    }
}
