using System.Runtime.InteropServices;
using Raylib_cs;
using Mesh = Sombrix.Platform.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Sombrix.Platform.Raylib.Drawing;

/// <summary>
/// GPU copies of meshes, uploaded when first drawn and again when a mesh's
/// <see cref="Mesh.Version"/> changes; copies not drawn for a while are released.
/// </summary>
/// <remarks>Frame thread only (GPU calls).</remarks>
internal sealed class MeshCache : IDisposable
{
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly IdleTracker<Mesh> _idle = new();

    public int Count => _entries.Count;

    public RlMesh Get(Mesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var entry) || entry.Version != mesh.Version)
        {
            if (entry.Gpu.VaoId != 0)
                Raylib_cs.Raylib.UnloadMesh(entry.Gpu);
            entry = new Entry(Upload(mesh), mesh.Version);
            _entries[mesh] = entry;
        }
        _idle.Touch(mesh);
        return entry.Gpu;
    }

    public void EndFrame()
    {
        foreach (var mesh in _idle.EndFrame())
        {
            Raylib_cs.Raylib.UnloadMesh(_entries[mesh].Gpu);
            _entries.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            Raylib_cs.Raylib.UnloadMesh(entry.Gpu);
        _entries.Clear();
    }

    /// <summary>
    /// Copies the geometry into raylib's layout and uploads it. raylib indexes with 16 bits, so a
    /// mesh with more vertices is uploaded unindexed, three vertices per triangle.
    /// </summary>
    internal static unsafe RlMesh Upload(Mesh mesh)
    {
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.Uv;
        var triangles = mesh.Triangles;
        var indexed = vertices.Length <= ushort.MaxValue;
        var count = indexed ? vertices.Length : triangles.Length;
        var gpu = new RlMesh
        {
            VertexCount = count,
            TriangleCount = triangles.Length / 3,
        };
        if (count == 0 || triangles.Length == 0)
            return gpu;
        gpu.Vertices = (float*)NativeMemory.Alloc((nuint)count * 3, sizeof(float));
        gpu.Normals = (float*)NativeMemory.Alloc((nuint)count * 3, sizeof(float));
        gpu.TexCoords = (float*)NativeMemory.Alloc((nuint)count * 2, sizeof(float));
        try
        {
            for (var i = 0; i < count; i++)
            {
                var v = indexed ? i : triangles[i];
                gpu.Vertices[3 * i] = vertices[v].X;
                gpu.Vertices[3 * i + 1] = vertices[v].Y;
                gpu.Vertices[3 * i + 2] = vertices[v].Z;
                gpu.Normals[3 * i] = normals[v].X;
                gpu.Normals[3 * i + 1] = normals[v].Y;
                gpu.Normals[3 * i + 2] = normals[v].Z;
                gpu.TexCoords[2 * i] = uv[v].X;
                gpu.TexCoords[2 * i + 1] = uv[v].Y;
            }
            if (indexed)
            {
                // raylib draws indexed only while the mesh keeps its index array, and frees it on unload.
                gpu.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(triangles.Length * sizeof(ushort)));
                for (var i = 0; i < triangles.Length; i++)
                    gpu.Indices[i] = (ushort)triangles[i];
            }
            Raylib_cs.Raylib.UploadMesh(ref gpu, false);
        }
        finally
        {
            // The GPU holds the vertices now.
            NativeMemory.Free(gpu.Vertices);
            NativeMemory.Free(gpu.Normals);
            NativeMemory.Free(gpu.TexCoords);
            gpu.Vertices = gpu.Normals = gpu.TexCoords = null;
        }
        return gpu;
    }

    private readonly record struct Entry(RlMesh Gpu, int Version);
}
