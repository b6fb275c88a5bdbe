/*
 * Pins down the rotation conventions in Maths and the way Transform combines local and world
 * poses. The first two tests are pure calculations on quaternions; the other two build small
 * hierarchies in a headless host and read poses straight after setting them, without running a
 * frame. Near does the vector comparisons with a distance tolerance, since the results carry float
 * rounding.
 */
using System.Numerics;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;

namespace Sombrix.Platform.Tests.Runtime;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 300)]
    [InlineData(350, 10, 170)]
    public void Euler_angles_survive_a_round_trip_through_a_rotation(float x, float y, float z)
    {
        var q = Maths.Euler(x, y, z);
        var back = Maths.ToEuler(q);
        // Compares rotations first, because different angle triples can describe one rotation. The
        // Near below is stricter: the same triple must come back, so 350 has to return as 350 and
        // not as -10.
        Assert.True(Maths.Angle(q, Maths.Euler(back)) < 0.01f, $"{back} is not the same rotation as ({x}, {y}, {z})");
        Near(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void Rotations_follow_the_component_conventions()
    {
        // A positive pitch tips the forward axis down; a positive yaw turns it to the right.
        Near(new Vector3(0, -MathF.Sin(0.5f), MathF.Cos(0.5f)), Vector3.Transform(Vector3.UnitZ, Maths.Euler(0.5f * Maths.Rad2Deg, 0, 0)));
        // Yaw 90 takes +Z to +X.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Maths.Euler(0, 90, 0)));
        // Euler angles apply Z first, then X, then Y.
        var composed = Maths.Euler(0, 90, 0) * Maths.Euler(90, 0, 0) * Maths.Euler(0, 0, 90);
        // A quaternion product applies its right-hand factor first, so this order means Z, then X,
        // then Y.
        Assert.True(Maths.Angle(composed, Maths.Euler(90, 90, 90)) < 0.01f);
        // Looking at a point to the right and below.
        var look = Maths.LookRotation(new Vector3(1, -1, 0), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(1, -1, 0)), Vector3.Transform(Vector3.UnitZ, look));
        // A look rotation leaves roll open, so this checks that the view is not upside down.
        Assert.True(Vector3.Transform(Vector3.UnitY, look).Y > 0);
    }

    [Fact]
    public void World_pose_follows_the_hierarchy_and_set_parent_keeps_it_or_not()
    {
        using var host = new HeadlessHost();
        var camera = host.Engine.CreateObject("camera");
        camera.Transform.Position = new Vector3(0, 1.6f, 0);
        camera.Transform.Rotation = Maths.Euler(0, 90, 0);
        var panel = camera.CreateChild("panel", new Vector3(0, 0, 2));
        // The camera's yaw of 90 turns the local offset (0, 0, 2) into (2, 0, 0), and its height
        // adds 1.6.
        Near(new Vector3(2, 1.6f, 0), panel.Transform.Position);
        Near(new Vector3(0, 90, 0), panel.Transform.EulerAngles, 0.01f);

        // Detach keeping the world pose: the panel stays where the head looked.
        panel.Transform.SetParent(null, worldPositionStays: true);
        camera.Transform.Rotation = Quaternion.Identity;
        Near(new Vector3(2, 1.6f, 0), panel.Transform.Position);

        // Re-attach keeping the local values: it moves with its new parent.
        panel.Transform.SetParent(camera.Transform, worldPositionStays: false);
        Near(new Vector3(2, 1.6f, 0), panel.Transform.LocalPosition);
        // The old world position now counts as a local offset, so the heights add up: 1.6 + 1.6 =
        // 3.2.
        Near(new Vector3(2, 3.2f, 0), panel.Transform.Position);

        var scaled = host.Engine.CreateObject("scaled");
        scaled.Transform.LocalScale = new Vector3(2, 2, 2);
        panel.Transform.SetParent(scaled.Transform, worldPositionStays: true);
        Near(new Vector3(2, 3.2f, 0), panel.Transform.Position);
        // Keeping a world scale of 1 under a parent scaled by 2 needs a local scale of 1 / 2.
        Near(new Vector3(0.5f, 0.5f, 0.5f), panel.Transform.LocalScale);
        // The panel is already a child of scaled, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => scaled.Transform.SetParent(panel.Transform));
    }

    [Fact]
    public void Look_at_keeps_the_up_direction_and_rotate_turns_about_own_axes()
    {
        using var host = new HeadlessHost();
        var t = host.Engine.CreateObject("spiral").Transform;
        t.Position = new Vector3(0, 0, 5);
        t.LookAt(new Vector3(0, 0, 10), Vector3.UnitX);
        Near(Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitX, t.Up);

        // Rolling +90° about the own forward axis turns up towards the own -X (right was -Y here).
        t.Rotate(new Vector3(0, 0, 90));
        Near(Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitY, t.Up);

        var child = t.SceneObject.CreateChild("c").Transform;
        child.Rotate(new Vector3(0, 90, 0), Space.World);
        // The parent now has forward +Z and up +Y, so a world yaw of 90 takes the child's forward
        // to +X.
        Near(Vector3.UnitX, child.Forward);
    }
}
