using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dravok.Engine.Raylib;

/// <summary>
/// World-space indexed triangles gathered on the CPU over a frame: positions, normals, RGBA8
/// colours and (for particles) texture coordinates. Meshes index with 16 bits, so the batch is cut
/// into chunks of at most 65535 vertices, one draw call each. The GPU buffers only grow.
/// </summary>
public sealed unsafe class VertexBatch : IDisposable
{
    public const int MaxChunkVertices = ushort.MaxValue;

    private readonly bool _withUv;
    private readonly List<(int v0, int i0)> _chunks = new();
    private readonly List<Gpu> _gpu = new();
    private ushort* _marker;

    public Vector3[] Positions = new Vector3[1024];
    public Vector3[] Normals = new Vector3[1024];
    public uint[] Colors = new uint[1024];
    public Vector2[] Uvs;
    public ushort[] Indices = new ushort[2048];

    public VertexBatch(bool withUv)
    {
        _withUv = withUv;
        Uvs = new Vector2[withUv ? 1024 : 0];
    }

    public int Count { get; private set; }
    public int IndexCount { get; private set; }
    public int Chunks => _chunks.Count;

    public void Clear()
    {
        Count = 0;
        IndexCount = 0;
        _chunks.Clear();
    }

    /// <summary>
    /// Makes room for a run of vertices and indices that stays in one chunk; returns where they
    /// start and the number to add to the run's own indices.
    /// </summary>
    public (int vertex, int index, int indexBase) Reserve(int vertices, int indices)
    {
        if (vertices > MaxChunkVertices) throw new ArgumentOutOfRangeException(nameof(vertices), "a run must fit one chunk");
        if (_chunks.Count == 0 || Count - _chunks[^1].v0 + vertices > MaxChunkVertices) _chunks.Add((Count, IndexCount));
        int v = Count, i = IndexCount;
        Grow(ref Positions, v + vertices);
        Grow(ref Normals, v + vertices);
        Grow(ref Colors, v + vertices);
        if (_withUv) Grow(ref Uvs, v + vertices);
        Grow(ref Indices, i + indices);
        Count += vertices;
        IndexCount += indices;
        return (v, i, v - _chunks[^1].v0);
    }

    /// <summary>Returns the end of the last reservation that was not filled.</summary>
    public void GiveBack(int vertices, int indices)
    {
        Count -= vertices;
        IndexCount -= indices;
    }

    private static void Grow<T>(ref T[] a, int need)
    {
        if (need > a.Length) Array.Resize(ref a, Math.Max(need, a.Length * 2));
    }

    /// <summary>Uploads what was gathered and draws it; returns the draw calls made.</summary>
    public int Draw(Material material)
    {
        if (IndexCount == 0) return 0;
        for (int c = 0; c < _chunks.Count; c++)
        {
            var (v0, i0) = _chunks[c];
            int v1 = c + 1 < _chunks.Count ? _chunks[c + 1].v0 : Count;
            int i1 = c + 1 < _chunks.Count ? _chunks[c + 1].i0 : IndexCount;
            int nv = v1 - v0, ni = i1 - i0;
            // everything in a chunk may have been given back
            if (ni == 0) continue;
            if (c >= _gpu.Count) _gpu.Add(default);
            var g = _gpu[c];
            if (nv > g.VertexCapacity || ni > g.IndexCapacity)
            {
                g.Release();
                g = Gpu.Create(Math.Min(MaxChunkVertices, Math.Max(nv + nv / 2, 4096)), Math.Max(ni + ni / 2, 8192), _withUv);
                _gpu[c] = g;
            }
            fixed (Vector3* p = &Positions[v0]) RL.UpdateMeshBuffer(g.Mesh, 0, p, nv * sizeof(Vector3), 0);
            fixed (Vector3* n = &Normals[v0]) RL.UpdateMeshBuffer(g.Mesh, 2, n, nv * sizeof(Vector3), 0);
            fixed (uint* col = &Colors[v0]) RL.UpdateMeshBuffer(g.Mesh, 3, col, nv * sizeof(uint), 0);
            // without particles the zeros from creation stay
            if (_withUv) { fixed (Vector2* t = &Uvs[v0]) RL.UpdateMeshBuffer(g.Mesh, 1, t, nv * sizeof(Vector2), 0); }
            fixed (ushort* ix = &Indices[i0]) Rlgl.UpdateVertexBufferElements(g.Mesh.VboId[6], ix, ni * sizeof(ushort), 0);

            var view = g.Mesh;
            view.VertexCount = nv;
            view.TriangleCount = ni / 3;
            // raylib only checks that indices exist before drawing them from the GPU buffer
            if (_marker == null) _marker = (ushort*)NativeMemory.AllocZeroed(sizeof(ushort));
            view.Indices = _marker;
            RL.DrawMesh(view, material, Matrix4x4.Identity);
        }
        return _chunks.Count;
    }

    private struct Gpu
    {
        public Mesh Mesh;
        public int VertexCapacity, IndexCapacity;

        public static Gpu Create(int vertices, int indices, bool withUv)
        {
            // raylib copies the arrays into its buffers and keeps no pointer we gave it: one block of zeros,
            // outside the managed heap, serves every stream (a large array there would wait for a full collection)
            indices -= indices % 3;
            var zeros = NativeMemory.AllocZeroed((nuint)Math.Max(vertices * sizeof(Vector3), indices * sizeof(ushort)));
            var mesh = new Mesh { VertexCount = vertices, TriangleCount = indices / 3 };
            try
            {
                mesh.Vertices = (float*)zeros;
                mesh.Normals = (float*)zeros;
                mesh.TexCoords = (float*)zeros;
                mesh.Colors = (byte*)zeros;
                mesh.Indices = (ushort*)zeros;
                RL.UploadMesh(ref mesh, true);
            }
            finally { NativeMemory.Free(zeros); }
            mesh.Vertices = null;
            mesh.Normals = null;
            mesh.TexCoords = null;
            mesh.Colors = null;
            mesh.Indices = null;
            return new Gpu { Mesh = mesh, VertexCapacity = vertices, IndexCapacity = indices };
        }

        public void Release()
        {
            if (VertexCapacity == 0) return;
            RL.UnloadMesh(Mesh);
            this = default;
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < _gpu.Count; i++) { var g = _gpu[i]; g.Release(); }
        _gpu.Clear();
        if (_marker != null) { NativeMemory.Free(_marker); _marker = null; }
    }
}
