/*
 * Checks the built-in mesh shapes and the rules for replacing a mesh's geometry. Shapes are made
 * by name through one helper, so the same winding, normal and texture coordinate checks run over
 * each kind, while the quad and the tunnel get closer checks of their own. The last test covers
 * SetGeometry, which must refuse bad input as a whole.
 */
using System.Numerics;
using Sombrix.Platform.Rendering;

namespace Sombrix.Platform.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Each name here needs a matching arm in Make, which throws on a name it does not know.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "quad", "plane", "cube", "sphere", "cylinder", "tunnel" };

    private static Mesh Make(string kind) => kind switch
    {
        "quad" => Mesh.CreateQuad(2, 1),
        "plane" => Mesh.CreatePlane(4, 2, 3),
        "cube" => Mesh.CreateCube(2),
        "sphere" => Mesh.CreateSphere(1, 12, 6),
        "cylinder" => Mesh.CreateCylinder(1, 2, 10),
        "tunnel" => Mesh.CreateTunnel(1, 5, 10, 4),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_triangle_winds_clockwise_seen_from_the_side_its_normals_face(string kind)
    {
        var mesh = Make(kind);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        Assert.True(t.Length >= 6);
        for (var i = 0; i < t.Length; i += 3)
        {
            // The length of this cross product is twice the triangle's area, so a near-zero length
            // means corners that coincide or lie in a line.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(face.Length() > 1e-6f, $"{kind}: triangle {i / 3} is degenerate");
            // On smooth shapes the three corner normals differ, so their sum stands for the
            // direction the whole triangle faces.
            var normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            // With x right, y up and z forward, a clockwise front face has its cross product along its normal.
            Assert.True(Vector3.Dot(face, normal) > 0, $"{kind}: triangle {i / 3} faces away from its normals");
        }
        foreach (var normal in n)
            Assert.Equal(1f, normal.Length(), 3);
        foreach (var uv in mesh.Uv)
            Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1, $"{kind}: uv {uv} outside 0..1");
    }

    /// <summary>
    /// The factor flips the test for the tunnel, which is seen from inside. A tunnel vertex at (1,
    /// 0, z) has the normal (-1, 0, 0): the dot product is -1, and times -1 it is positive.
    /// </summary>
    [Theory]
    [InlineData("cube", 1)]
    [InlineData("sphere", 1)]
    [InlineData("cylinder", 1)]
    [InlineData("tunnel", -1)]
    public void Closed_shapes_face_outwards_and_the_tunnel_inwards(string kind, int outwards)
    {
        var mesh = Make(kind);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        for (var i = 0; i < v.Length; i++)
        {
            // The tunnel's axis is z; measure from the axis there, from the centre otherwise.
            var fromAxis = kind == "tunnel" ? v[i] with { Z = 0 } : v[i];
            Assert.True(Vector3.Dot(fromAxis, n[i]) * outwards > 0, $"{kind}: vertex {i} at {v[i]} has normal {n[i]}");
        }
    }

    [Fact]
    public void Quad_faces_a_viewer_in_front_with_the_picture_upright()
    {
        var quad = Mesh.CreateQuad(2, 1);
        Assert.Equal(new Vector3(1, 0.5f, 0), quad.BoundsExtents);
        for (var i = 0; i < quad.Vertices.Length; i++)
        {
            // A viewer looking along +z stands on the -z side, so the front has to face -z.
            Assert.Equal(-Vector3.UnitZ, quad.Normals[i]);
            // u grows to the right and v upwards.
            Assert.Equal(quad.Vertices[i].X > 0 ? 1 : 0, quad.Uv[i].X);
            Assert.Equal(quad.Vertices[i].Y > 0 ? 1 : 0, quad.Uv[i].Y);
        }
    }

    [Fact]
    public void Tunnel_runs_from_the_origin_along_z_with_v_along_its_length()
    {
        var tunnel = Mesh.CreateTunnel(radius: 2, length: 10, segments: 8, rings: 5);
        // The origin is at one open end, not in the middle, so a length of 10 puts the centre at z
        // = 5, and v = z / 10 runs from 0 to 1.
        Assert.Equal(new Vector3(0, 0, 5), tunnel.BoundsCenter);
        for (var i = 0; i < tunnel.Vertices.Length; i++)
        {
            Assert.Equal(2, new Vector2(tunnel.Vertices[i].X, tunnel.Vertices[i].Y).Length(), 4);
            Assert.Equal(tunnel.Vertices[i].Z / 10, tunnel.Uv[i].Y, 4);
        }
    }

    [Fact]
    public void Bad_geometry_is_refused_and_leaves_the_mesh_as_it_was()
    {
        var mesh = Mesh.CreateQuad();
        var version = mesh.Version;
        Vector3[] three = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Vector2[] uv = [Vector2.Zero, Vector2.Zero, Vector2.Zero];
        // Three ways to fail: index 3 with vertices 0 to 2, an index count that is no multiple of
        // three, and two normals for three vertices. The checks must come before anything is
        // stored, so the version and the quad's four vertices survive.
        Assert.Throws<ArgumentException>(() => mesh.SetGeometry(three, three, uv, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => mesh.SetGeometry(three, three, uv, [0, 1]));
        Assert.Throws<ArgumentException>(() => mesh.SetGeometry(three, three[..2], uv, [0, 1, 2]));
        Assert.Equal(version, mesh.Version);
        Assert.Equal(4, mesh.Vertices.Length);
        mesh.SetGeometry(three, three, uv, [0, 1, 2]);
        Assert.NotEqual(version, mesh.Version);
    }
}
