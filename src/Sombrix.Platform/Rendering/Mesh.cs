using System.Numerics;

namespace Sombrix.Platform.Rendering;

/// <summary>
/// Triangle geometry in an object's local space: positions, normals, texture coordinates and an
/// index list. The renderer uploads it once and again whenever <see cref="Version"/> changes.
/// </summary>
/// <remarks>
/// Space: x right, y up, z forward (away from a viewer with no rotation). Front faces wind
/// clockwise as seen from the front. Texture coordinate (0, 0) is the bottom-left corner of the
/// picture and (1, 1) the top-right. Frame thread only.
/// </remarks>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];

    /// <summary>An empty mesh; <see cref="SetGeometry"/> fills it.</summary>
    public Mesh(string name = "") => Name = name;

    /// <summary>A name for log lines.</summary>
    public string Name { get; set; }

    /// <summary>Vertex positions in local space.</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>One unit normal per vertex.</summary>
    public ReadOnlySpan<Vector3> Normals => _normals;

    /// <summary>One texture coordinate per vertex.</summary>
    public ReadOnlySpan<Vector2> Uv => _uv;

    /// <summary>Vertex indices, three per triangle.</summary>
    public ReadOnlySpan<int> Triangles => _triangles;

    /// <summary>Changes whenever the geometry changes.</summary>
    public int Version { get; private set; }

    /// <summary>Centre of the axis-aligned box around the vertices.</summary>
    public Vector3 BoundsCenter { get; private set; }

    /// <summary>Half the size of the axis-aligned box around the vertices.</summary>
    public Vector3 BoundsExtents { get; private set; }

    /// <summary>Replaces the whole geometry.</summary>
    /// <exception cref="ArgumentException">The arrays disagree in length, or an index points past the vertices.</exception>
    public void SetGeometry(Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        if (normals.Length != vertices.Length || uv.Length != vertices.Length)
            throw new ArgumentException("Normals and texture coordinates need one entry per vertex.");
        if (triangles.Length % 3 != 0)
            throw new ArgumentException("Triangles need three indices each.", nameof(triangles));
        foreach (var i in triangles)
        {
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentException($"Index {i} points past the {vertices.Length} vertices.", nameof(triangles));
        }
        _vertices = vertices;
        _normals = normals;
        _uv = uv;
        _triangles = triangles;
        ComputeBounds();
        Version++;
    }

    private void ComputeBounds()
    {
        if (_vertices.Length == 0)
        {
            BoundsCenter = BoundsExtents = Vector3.Zero;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsCenter = (min + max) / 2;
        BoundsExtents = (max - min) / 2;
    }

    /// <summary>A flat rectangle in the xy plane, centred on the origin, facing a viewer on the -z side.</summary>
    public static Mesh CreateQuad(float width = 1, float height = 1)
    {
        float x = width / 2, y = height / 2;
        var mesh = new Mesh("Quad");
        mesh.SetGeometry(
            [new(-x, -y, 0), new(-x, y, 0), new(x, y, 0), new(x, -y, 0)],
            [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            [0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    /// <summary>
    /// A flat rectangle in the xz plane facing up (+y), centred on the origin, split into
    /// <paramref name="subdivisions"/> × <paramref name="subdivisions"/> cells.
    /// </summary>
    public static Mesh CreatePlane(float width = 10, float depth = 10, int subdivisions = 10)
    {
        subdivisions = Math.Max(1, subdivisions);
        var n = subdivisions + 1;
        var vertices = new Vector3[n * n];
        var normals = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (var row = 0; row < n; row++)
        {
            for (var col = 0; col < n; col++)
            {
                float u = (float)col / subdivisions, v = (float)row / subdivisions;
                var i = row * n + col;
                vertices[i] = new((u - 0.5f) * width, 0, (v - 0.5f) * depth);
                normals[i] = Vector3.UnitY;
                uv[i] = new(u, v);
            }
        }
        var triangles = new int[subdivisions * subdivisions * 6];
        var t = 0;
        for (var row = 0; row < subdivisions; row++)
        {
            for (var col = 0; col < subdivisions; col++)
            {
                int a = row * n + col, b = a + 1, c = a + n, d = c + 1;
                // Seen from above (+y) with z running up the page, a-c-d is clockwise.
                triangles[t++] = a; triangles[t++] = c; triangles[t++] = d;
                triangles[t++] = a; triangles[t++] = d; triangles[t++] = b;
            }
        }
        var mesh = new Mesh("Plane");
        mesh.SetGeometry(vertices, normals, uv, triangles);
        return mesh;
    }

    /// <summary>A cube centred on the origin, each face with the whole picture on it.</summary>
    public static Mesh CreateCube(float size = 1)
    {
        var h = size / 2;
        var vertices = new List<Vector3>(24);
        var normals = new List<Vector3>(24);
        var uv = new List<Vector2>(24);
        var triangles = new List<int>(36);
        // Each face: its outward normal and the two axes that run right and up as seen from outside.
        (Vector3 Normal, Vector3 Right, Vector3 Up)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        ];
        foreach (var (normal, right, up) in faces)
        {
            var start = vertices.Count;
            var centre = normal * h;
            vertices.Add(centre - right * h - up * h);
            vertices.Add(centre - right * h + up * h);
            vertices.Add(centre + right * h + up * h);
            vertices.Add(centre + right * h - up * h);
            uv.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            normals.AddRange([normal, normal, normal, normal]);
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        var mesh = new Mesh("Cube");
        mesh.SetGeometry([.. vertices], [.. normals], [.. uv], [.. triangles]);
        return mesh;
    }

    /// <summary>
    /// A sphere centred on the origin: <paramref name="segments"/> slices around the y axis and
    /// <paramref name="rings"/> bands from the south pole to the north pole; u runs once around, v
    /// from bottom to top.
    /// </summary>
    public static Mesh CreateSphere(float radius = 0.5f, int segments = 32, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var columns = segments + 1; // the seam is doubled so u can reach 1
        var count = columns * (rings + 1);
        var vertices = new Vector3[count];
        var normals = new Vector3[count];
        var uv = new Vector2[count];
        for (var r = 0; r <= rings; r++)
        {
            var v = (float)r / rings;
            var polar = MathF.PI * (v - 0.5f);
            float y = MathF.Sin(polar), ring = MathF.Cos(polar);
            for (var s = 0; s <= segments; s++)
            {
                var u = (float)s / segments;
                var azimuth = 2 * MathF.PI * u;
                // u = 0 faces -z; u grows towards +x there, so the picture reads left to right from outside.
                var n = new Vector3(MathF.Sin(azimuth) * ring, y, -MathF.Cos(azimuth) * ring);
                var i = r * columns + s;
                normals[i] = n;
                vertices[i] = n * radius;
                uv[i] = new(u, v);
            }
        }
        var triangles = new List<int>(segments * rings * 6);
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                int a = r * columns + s, b = a + 1, c = a + columns, d = c + 1;
                if (r > 0)
                    triangles.AddRange([a, c, b]);
                if (r < rings - 1)
                    triangles.AddRange([b, c, d]);
            }
        }
        var mesh = new Mesh("Sphere");
        mesh.SetGeometry(vertices, normals, uv, [.. triangles]);
        return mesh;
    }

    /// <summary>
    /// A cylinder around the y axis, centred on the origin, with optional end caps; u runs once
    /// around the side, v from bottom to top.
    /// </summary>
    public static Mesh CreateCylinder(float radius = 0.5f, float height = 2, int segments = 32, bool caps = true)
    {
        var mesh = new Mesh("Cylinder");
        BuildTube(mesh, radius, height, segments, rings: 1, inside: false, caps, axisZ: false);
        return mesh;
    }

    /// <summary>
    /// An open tube along the z axis from z = 0 to z = <paramref name="length"/>, seen from inside
    /// (a viewer at the origin looking along +z sees its walls). u runs once around, v along the
    /// length, so scrolling the texture offset's v moves the walls towards or away from the viewer.
    /// </summary>
    public static Mesh CreateTunnel(float radius = 1, float length = 20, int segments = 48, int rings = 40)
    {
        var mesh = new Mesh("Tunnel");
        BuildTube(mesh, radius, length, segments, Math.Max(1, rings), inside: true, caps: false, axisZ: true);
        return mesh;
    }

    private static void BuildTube(Mesh mesh, float radius, float length, int segments, int rings, bool inside, bool caps, bool axisZ)
    {
        segments = Math.Max(3, segments);
        var columns = segments + 1;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        // Point on the circle at angle a, and the position along the axis.
        Vector3 Place(float a, float along)
        {
            float c = MathF.Cos(a) * radius, s = MathF.Sin(a) * radius;
            return axisZ ? new Vector3(c, s, along) : new Vector3(c, along, s);
        }
        float start = axisZ ? 0 : -length / 2;
        for (var r = 0; r <= rings; r++)
        {
            var v = (float)r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var u = (float)s / segments;
                var a = 2 * MathF.PI * u;
                var p = Place(a, start + v * length);
                var radial = axisZ ? new Vector3(p.X, p.Y, 0) : new Vector3(p.X, 0, p.Z);
                radial = Vector3.Normalize(radial);
                vertices.Add(p);
                normals.Add(inside ? -radial : radial);
                uv.Add(new(u, v));
            }
        }
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                int a = r * columns + s, b = a + 1, c = a + columns, d = c + 1;
                if (inside == axisZ)
                {
                    triangles.AddRange([a, c, d]);
                    triangles.AddRange([a, d, b]);
                }
                else
                {
                    triangles.AddRange([a, d, c]);
                    triangles.AddRange([a, b, d]);
                }
            }
        }
        if (caps)
        {
            foreach (var top in new[] { false, true })
            {
                var y = top ? length / 2 : -length / 2;
                var normal = top ? Vector3.UnitY : -Vector3.UnitY;
                var centre = vertices.Count;
                vertices.Add(new(0, y, 0));
                normals.Add(normal);
                uv.Add(new(0.5f, 0.5f));
                for (var s = 0; s <= segments; s++)
                {
                    var a = 2 * MathF.PI * s / segments;
                    vertices.Add(new(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius));
                    normals.Add(normal);
                    uv.Add(new(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
                }
                for (var s = 0; s < segments; s++)
                {
                    int p = centre + 1 + s, q = p + 1;
                    if (top)
                        triangles.AddRange([centre, q, p]);
                    else
                        triangles.AddRange([centre, p, q]);
                }
            }
        }
        mesh.SetGeometry([.. vertices], [.. normals], [.. uv], [.. triangles]);
    }
}
