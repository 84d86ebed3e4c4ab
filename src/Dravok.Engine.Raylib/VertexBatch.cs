using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dravok.Engine.Raylib;

/// <summary>
/// World-space triangles gathered on the CPU over a frame and drawn with one call: positions,
/// normals, RGBA8 colours and (for particles) texture coordinates. The GPU buffers only grow.
/// </summary>
public sealed unsafe class VertexBatch : IDisposable
{
    private readonly bool _withUv;
    private Mesh _gpu;
    private int _gpuCapacity;

    public Vector3[] Positions = new Vector3[1024];
    public Vector3[] Normals = new Vector3[1024];
    public uint[] Colors = new uint[1024];
    public Vector2[] Uvs;

    public VertexBatch(bool withUv)
    {
        _withUv = withUv;
        Uvs = new Vector2[withUv ? 1024 : 0];
    }

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>Makes room for <paramref name="n"/> more vertices; returns where they start.</summary>
    public int Reserve(int n)
    {
        int start = Count;
        int need = start + n;
        if (need > Positions.Length)
        {
            int size = Math.Max(need, Positions.Length * 2);
            Array.Resize(ref Positions, size);
            Array.Resize(ref Normals, size);
            Array.Resize(ref Colors, size);
            if (_withUv) Array.Resize(ref Uvs, size);
        }
        Count = need;
        return start;
    }

    /// <summary>Uploads what was gathered and draws it; false when there was nothing.</summary>
    public bool Draw(Material material)
    {
        if (Count == 0) return false;
        if (Count > _gpuCapacity) Recreate(Math.Max(Count + Count / 2, 4096));
        fixed (Vector3* p = Positions) RL.UpdateMeshBuffer(_gpu, 0, p, Count * sizeof(Vector3), 0);
        fixed (Vector3* n = Normals) RL.UpdateMeshBuffer(_gpu, 2, n, Count * sizeof(Vector3), 0);
        fixed (uint* c = Colors) RL.UpdateMeshBuffer(_gpu, 3, c, Count * sizeof(uint), 0);
        // without particles the zeros from creation stay
        if (_withUv) { fixed (Vector2* t = Uvs) RL.UpdateMeshBuffer(_gpu, 1, t, Count * sizeof(Vector2), 0); }

        var view = _gpu;
        view.VertexCount = Count;
        view.TriangleCount = Count / 3;
        RL.DrawMesh(view, material, Matrix4x4.Identity);
        return true;
    }

    private void Recreate(int capacity)
    {
        Release();
        // raylib copies the arrays into its buffers; the pointers are not kept
        var zeros3 = new Vector3[capacity];
        var zeros2 = new Vector2[capacity];
        var white = new uint[capacity];
        var mesh = new Mesh { VertexCount = capacity, TriangleCount = capacity / 3 };
        fixed (Vector3* p = zeros3)
        fixed (Vector2* t = zeros2)
        fixed (uint* c = white)
        {
            mesh.Vertices = (float*)p;
            mesh.Normals = (float*)p;
            mesh.TexCoords = (float*)t;
            mesh.Colors = (byte*)c;
            RL.UploadMesh(ref mesh, true);
        }
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.Colors = null;
        _gpu = mesh;
        _gpuCapacity = capacity;
    }

    private void Release()
    {
        if (_gpuCapacity == 0) return;
        RL.UnloadMesh(_gpu);
        _gpu = default;
        _gpuCapacity = 0;
    }

    public void Dispose() => Release();
}
