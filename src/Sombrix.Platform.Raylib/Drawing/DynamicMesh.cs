using System.Numerics;
using System.Runtime.InteropServices;
using Sombrix.Platform.Runtime;
using RlMesh = Raylib_cs.Mesh;

namespace Sombrix.Platform.Raylib.Drawing;

/// <summary>
/// A GPU strip of quads whose vertices are rewritten every frame (ribbons, particles): positions,
/// texture coordinates and colours are updated in place, the indices stay.
/// </summary>
/// <remarks>Frame thread only; allocation-free while the quad count stays within the capacity.</remarks>
internal sealed class DynamicMesh : IDisposable
{
    /// <summary>16-bit indices address at most this many vertices.</summary>
    public const int MaxVertices = 65532;

    private RlMesh _gpu;
    private byte[] _colors = [];
    private int _capacityVertices;

    /// <summary>The mesh to draw, with its triangle count set for the last update.</summary>
    public RlMesh Gpu => _gpu;

    public int Quads { get; private set; }

    /// <summary>Rewrites the vertices; <paramref name="layout"/> says how they make <paramref name="quads"/> quads.</summary>
    public unsafe void Update(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Color> colors, QuadLayout layout, int quads)
    {
        var vertices = positions.Length;
        if (vertices > MaxVertices)
            throw new ArgumentException($"At most {MaxVertices} vertices per strip.", nameof(positions));
        if (vertices > _capacityVertices || layout != _layout)
            Allocate(Math.Max(vertices, Math.Min(MaxVertices, _capacityVertices * 2)), layout);
        if (_colors.Length < vertices * 4)
            _colors = new byte[_capacityVertices * 4];
        for (var i = 0; i < vertices; i++)
        {
            var (r, g, b, a) = colors[i].ToBytes();
            _colors[4 * i] = r;
            _colors[4 * i + 1] = g;
            _colors[4 * i + 2] = b;
            _colors[4 * i + 3] = a;
        }
        fixed (Vector3* p = positions)
            Raylib_cs.Raylib.UpdateMeshBuffer(_gpu, 0, p, vertices * sizeof(Vector3), 0);
        fixed (Vector2* t = uv)
            Raylib_cs.Raylib.UpdateMeshBuffer(_gpu, 1, t, vertices * sizeof(Vector2), 0);
        fixed (byte* c = _colors)
            Raylib_cs.Raylib.UpdateMeshBuffer(_gpu, 3, c, vertices * 4, 0);
        Quads = quads;
        _gpu.TriangleCount = quads * 2;
        _gpu.VertexCount = vertices;
    }

    private QuadLayout _layout;

    public void Dispose()
    {
        if (_gpu.VaoId != 0)
            Raylib_cs.Raylib.UnloadMesh(_gpu);
        _gpu = default;
        _capacityVertices = 0;
    }

    private unsafe void Allocate(int vertices, QuadLayout layout)
    {
        Dispose();
        _layout = layout;
        _capacityVertices = vertices;
        var quads = layout == QuadLayout.Strip ? Math.Max(0, vertices / 2 - 1) : vertices / 4;
        var gpu = new RlMesh { VertexCount = vertices, TriangleCount = quads * 2 };
        gpu.Vertices = (float*)NativeMemory.AllocZeroed((nuint)vertices * 3, sizeof(float));
        gpu.TexCoords = (float*)NativeMemory.AllocZeroed((nuint)vertices * 2, sizeof(float));
        gpu.Colors = (byte*)NativeMemory.AllocZeroed((nuint)vertices * 4, 1);
        // raylib draws indexed only while the mesh keeps its index array, and frees it on unload.
        gpu.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(quads * 6 * sizeof(ushort)));
        for (var q = 0; q < quads; q++)
        {
            // Strip: quad q joins edge pair q (vertices 2q, 2q+1) to pair q+1. Separate: 4 corners each.
            int a, b, c, d;
            if (layout == QuadLayout.Strip)
                (a, b, c, d) = (2 * q, 2 * q + 1, 2 * q + 3, 2 * q + 2);
            else
                (a, b, c, d) = (4 * q, 4 * q + 1, 4 * q + 2, 4 * q + 3);
            gpu.Indices[6 * q] = (ushort)a;
            gpu.Indices[6 * q + 1] = (ushort)b;
            gpu.Indices[6 * q + 2] = (ushort)c;
            gpu.Indices[6 * q + 3] = (ushort)a;
            gpu.Indices[6 * q + 4] = (ushort)c;
            gpu.Indices[6 * q + 5] = (ushort)d;
        }
        try
        {
            Raylib_cs.Raylib.UploadMesh(ref gpu, true);
        }
        finally
        {
            NativeMemory.Free(gpu.Vertices);
            NativeMemory.Free(gpu.TexCoords);
            NativeMemory.Free(gpu.Colors);
            gpu.Vertices = gpu.TexCoords = null;
            gpu.Colors = null;
        }
        _gpu = gpu;
    }
}

/// <summary>How the vertices of a <see cref="DynamicMesh"/> make quads.</summary>
internal enum QuadLayout
{
    /// <summary>Pairs of vertices across a ribbon; each quad joins one pair to the next.</summary>
    Strip,

    /// <summary>Four corners per quad, quads apart (particles).</summary>
    Separate,
}
