/*
 * Tests the geometry and motion of the spiral visuals. SpiralGenerator draws a line from its start
 * to its end: it picks a vertex count, places the vertices by a wave formula, turns to face the
 * end, scrolls its material and rolls. MultiSpiral builds several such arms between two shared
 * targets and spreads their rolls round the circle. Most tests set up a generator through Make,
 * which also runs the first frame, and then step the host or call GenerateSpiral with a fixed
 * time. The last test runs each listed visual and checks that steady frames allocate nothing.
 */
using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Playback.Scenes;
using Sombrix.Playback.Spirals;
using Sombrix.Testing;

namespace Sombrix.Playback.Tests.Spirals;

public class SpiralGeneratorTests
{
    /// <summary>A generator with its ends "Start" and "End" beside it, <paramref name="length"/> apart along +z.</summary>
    private static (HeadlessHost Host, SpiralGenerator Generator) Make(float length, Action<SpiralGenerator>? configure = null)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 0.02 });
        var root = host.Engine.CreateObject("Spiral");
        var start = root.CreateChild("StartPoint");
        var end = root.CreateChild("EndPoint", new Vector3(0, 0, length));
        var generator = root.CreateChild("Generator").AddComponent<SpiralGenerator>(g =>
        {
            g.start = start.Transform;
            g.end = end.Transform;
            configure?.Invoke(g);
        });
        host.Step();
        return (host, generator);
    }

    /// <summary>
    /// With smooth on, the count is length × setting × 0.05, so 10 × 100 × 0.05 = 50. With it off,
    /// the setting itself counts and the length doesn't matter. 7.9 is raised to 15, while 50000
    /// and 1e9 are cut to MaxVertexCount.
    /// </summary>
    [Theory]
    [InlineData(1f, true, 100f, 15)] // 1 × 100 × 0.05 = 5, raised to 15
    [InlineData(10f, true, 100f, 50)]
    [InlineData(10f, false, 100f, 100)]
    [InlineData(3f, false, 7.9f, 15)]
    [InlineData(10000f, true, 100f, SpiralGenerator.MaxVertexCount)]
    [InlineData(1f, false, 1e9f, SpiralGenerator.MaxVertexCount)]
    public void The_vertex_count_follows_the_length_or_the_setting_between_15_and_the_cap(float length, bool smooth, float setting, int expected)
    {
        var (host, g) = Make(length, g =>
        {
            g.smooth = smooth;
            g.LenghtOfLineRenderer = setting;
        });
        using var _ = host;
        host.Step();
        Assert.Equal(expected, g.vertexCount);
        Assert.Equal(expected, g.lineRenderer!.PositionCount);
    }

    /// <summary>
    /// The initial values leave the wave along the line out, so the second case turns it on. The
    /// third sets the height frequency to 0, which must flatten that wave, and adds the sideways
    /// bend.
    /// </summary>
    public static TheoryData<string, Action<SpiralGenerator>> Configurations() => new()
    {
        { "initial values", _ => { } },
        { "all three waves", g => { g.sineLenght = 0.01f; g.sineLenghtFrequency = 2; g.sineLenghtSpeed = 1.5f; } },
        { "bent, no height wave", g => { g.bend = true; g.bendMultiplier = 0.7f; g.sineHeightFrequency = 0; } },
    };

    [Theory]
    [MemberData(nameof(Configurations))]
    public void Vertices_follow_the_corkscrew_formula(string label, Action<SpiralGenerator> configure)
    {
        var (host, g) = Make(4, g =>
        {
            g.smooth = false;
            g.LenghtOfLineRenderer = 64;
            configure(g);
        });
        using var _ = host;
        const float t = 1.75f;
        // The time is passed in, so the result doesn't depend on the host's clock.
        g.GenerateSpiral(t);

        var line = g.lineRenderer!.Positions;
        Assert.Equal(64, line.Length);
        for (var i = 0; i < 64; i++)
        {
            // Divides by 64 and not by 63, so the last vertex lies at 63/64 of the way, z =
            // 3.9375, and not on the end point.
            var u = i / 64f;
            var z = 4 * u;
            var grow = g.growCurve.Evaluate(u) * g.sineGrowMultiplier;
            var b = g.bend ? g.bendCurve.Evaluate(u) * g.bendMultiplier : 0;
            // A frequency of 0 means no wave. Without this case the sine would still swing with
            // the speed term and move the whole line up and down.
            var y = g.sineHeightFrequency == 0 ? 0 : grow * MathF.Sin(z * g.sineHeightFrequency + g.sineHeightSpeed * t) * g.sineHeight;
            var x = grow * MathF.Cos(z * g.sineDepthFrequency + g.sineDepthSpeed * t) * g.sineDepth;
            var w = g.sineLenghtFrequency == 0 ? 0 : grow * MathF.Sin(z * g.sineLenghtFrequency + g.sineLenghtSpeed * t) * g.sineLenght;
            // The bend shifts x, and the length wave moves a vertex back and forth along z. The
            // curve value at u scales the three waves but not the bend.
            var expected = new Vector3(b + x, y, z + w);
            Assert.True(Vector3.Distance(expected, line[i]) < 1e-4f, $"{label}: vertex {i} {line[i]} ≠ {expected}");
        }
    }

    [Fact]
    public void Coincident_ends_with_noise_give_a_finite_line_and_keep_the_facing()
    {
        // With both ends in one place there is no direction to face, and dividing by the length
        // would give NaN. The test asks for finite vertices and for the rotation set below to stay
        // as it was.
        var (host, g) = Make(0, g => g.noise = 0.8f);
        using var _ = host;
        g.Transform.Rotation = Maths.Euler(0, 30, 0);
        var facing = g.Transform.Rotation;
        host.RunFrames(5);

        foreach (var p in g.lineRenderer!.Positions)
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"vertex {p}");
        Assert.Equal(facing, g.Transform.Rotation);
    }

    [Fact]
    public void With_noise_on_a_real_length_the_amplitude_is_modulated()
    {
        var (host, g) = Make(4, g => { g.smooth = false; g.LenghtOfLineRenderer = 200; });
        using var _ = host;
        g.GenerateSpiral(1);
        // Copied, so that the second run can't change the first result. Both runs use time 1,
        // which leaves the noise as the sole difference.
        var plain = g.lineRenderer!.Positions.ToArray();
        g.noise = 0.8f;
        g.GenerateSpiral(1);
        var noisy = g.lineRenderer.Positions.ToArray();
        Assert.Contains(Enumerable.Range(0, 200), i => Vector3.Distance(plain[i], noisy[i]) > 1e-3f);
    }

    [Fact]
    public void The_line_faces_its_end_scrolls_its_texture_and_rolls()
    {
        var (host, g) = Make(5, g =>
        {
            g.offsetMaterialSpeed = 0.3f;
            g.stretchMaterial = -2;
            g.rotateSpeed = 90;
        });
        using var _ = host;
        // Moves the end from +z to +x after the start, so the facing must be worked out again
        // while running.
        g.end!.Position = new Vector3(5, 0, 0);
        host.RunSeconds(1);

        Assert.True(Vector3.Distance(Vector3.UnitX, g.Transform.Forward) < 1e-3f);
        var material = g.lineRendererMat!;
        // The generator scrolls a material of its own; changing the shared lineMaterial would move
        // the texture of other lines that use it.
        Assert.NotSame(g.lineMaterial, material);
        Assert.Equal(new Vector2(0.01f, 1), material.MainTextureScale);
        Assert.InRange(material.MainTextureOffset.X, 0, 1);
        // The offset is elapsed time × speed, wrapped to stay below 1: after about a second at 0.3
        // it's near 0.3.
        Assert.Equal(Maths.Repeat((float)host.Engine.Time.Elapsed * 0.3f, 1), material.MainTextureOffset.X, 4);
        // About 90 degrees of roll in the second: the up direction turned round the forward axis.
        Assert.True(Vector3.Distance(Vector3.UnitY, g.Transform.Up) > 1);
    }

    /// <summary>
    /// The step is 360 / arms in whole degrees: 7 arms give 51, not 51.43, so the last arm is at
    /// 306 and the gap back to the first is 54.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 0, 90, 180, 270 })]
    [InlineData(7, new[] { 0, 51, 102, 153, 204, 255, 306 })]
    public void A_multi_spiral_rolls_its_arms_evenly_round_the_circle(int arms, int[] rolls)
    {
        using var host = new HeadlessHost();
        var startTarget = host.Engine.CreateObject("A").Transform;
        var endTarget = host.Engine.CreateObject("B", null).Transform;
        endTarget.Position = new Vector3(0, 0, 8);
        var arm = new Template("Arm", root =>
        {
            var s = root.CreateChild("S");
            var e = root.CreateChild("E");
            root.CreateChild("Line").AddComponent<SpiralGenerator>(g => { g.start = s.Transform; g.end = e.Transform; });
        });
        var multi = host.Engine.CreateObject("Multi").AddComponent<MultiSpiral>(m =>
        {
            m.autoCalculateCircle = true;
            m.targetStart = startTarget;
            m.targetEnd = endTarget;
            // The arms share one template, so what tells them apart must come from MultiSpiral.
            m.spiralWithRotationArray = Enumerable.Repeat(arm, arms).ToArray();
        });
        host.RunFrames(2);

        Assert.Equal(rolls.Select(r => (float)r), multi.Arms.Select(a => a.rotationOffset));
        for (var i = 0; i < arms; i++)
        {
            var beam = multi.Arms[i].Transform.Find("Beam")!;
            // A roll of 0 may read back as 359.999. Adding 0.5 before the wrap and taking it off
            // after turns that into -0.001, which still rounds to 0.
            Assert.Equal(rolls[i], Maths.Repeat(beam.LocalEulerAngles.Z + 0.5f, 360) - 0.5f, 2);
            Assert.Equal(endTarget.Position, multi.Arms[i].end!.Position);
        }
    }

    [Fact]
    public void Steady_frames_of_every_visual_allocate_nothing()
    {
        foreach (var name in SpiralList.Names)
        {
            // A fresh host per visual keeps the objects of one from adding to the count of the
            // next.
            using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 1 / 60.0, InMemoryPreferences = true });
            var camera = host.Engine.CreateObject("Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.AddComponent<Camera>();
            var root = host.Engine.CreateObject("Spirals");
            root.Transform.Position = PresenterRig.SpiralPosition;
            SpiralList.Create(name, root);
            host.RunSeconds(6); // particle stores and line capacities grown
            Assert.True(Allocations.InSteadyState(() => host.RunFrames(30)) == 0, name + " allocates per frame");
        }
    }
}
