/*
 * Checks the engine's cameras, canvases, particle emitters, lines and materials by calling them
 * directly or through a headless host, and comparing the results with values worked out by hand.
 * The camera checks pair functions that must agree: the screen mapping with the view and
 * projection matrices, and a pixel's ray with the pixel its points land on. Canvas checks do the
 * same between pixels and points on the panel. Component tests create objects on their own host's
 * engine, and the particle tests advance that host in simulated time, so expected counts follow
 * from rate, lifetime and the fixed frame duration.
 */
using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Testing;

namespace Sombrix.Platform.Tests.Rendering;

public class CameraMathTests
{
    /// <summary>
    /// With a vertical field of view of 60 degrees, the half height of the picture at depth z is z
    /// × tan 30° = z × 0.57735. For x = 1 at z = 10 that gives 1 / 5.7735 = 0.1732 of the half
    /// height, which is 51.96 of 300 pixels, so the point lands at x = 451.96. The half height
    /// scales x too, because pixels are square. The third component returned is the depth in front
    /// of the camera.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 400, 300)]      // straight ahead: the middle
    [InlineData(1, 0, 10, 400 + 1 / 0.57735f / 10 * 300, 300)] // to the right: right of the middle
    [InlineData(0, 2, 10, 400, 300 - 2 / 0.57735f / 10 * 300)] // above: nearer the top (y grows down)
    public void World_points_land_on_the_pixels_a_viewer_expects(float x, float y, float z, float px, float py)
    {
        var p = CameraMath.WorldToScreenPoint(Vector3.Zero, Quaternion.Identity, 60, 800, 600, new Vector3(x, y, z));
        Assert.Equal(px, p.X, 2);
        Assert.Equal(py, p.Y, 2);
        Assert.Equal(z, p.Z, 4);
    }

    [Fact]
    public void View_and_projection_agree_with_the_screen_mapping_and_mirror_nothing()
    {
        // The camera is moved off the origin and turned about all three axes, so a swapped sign,
        // axis or rotation order shows up as a different pixel.
        var position = new Vector3(1, 2, -3);
        var rotation = Maths.Euler(10, 30, 5);
        var view = CameraMath.ViewMatrix(position, rotation);
        var projection = CameraMath.Perspective(50, 16f / 9, 0.1f, 100);
        foreach (var world in new[] { new Vector3(0, 0, 5), new Vector3(3, -1, 8), new Vector3(-2, 4, 20) })
        {
            // System.Numerics transforms row vectors, so view * projection applies the view first;
            // the other order would give meaningless clip coordinates.
            var clip = Vector4.Transform(new Vector4(world, 1), view * projection);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var expected = CameraMath.WorldToScreenPoint(position, rotation, 50, 1600, 900, world);
            Assert.Equal(expected.X, (ndc.X + 1) / 2 * 1600, 1);
            // Clip space has y up while pixels count down from the top, so y is flipped here and x
            // above is not: an ndc of (0, 0) becomes (800, 450), and ndc y = 1 becomes pixel row
            // 0.
            Assert.Equal(expected.Y, (1 - ndc.Y) / 2 * 900, 1);
            // Depth between the near plane at 0.1 and the far plane at 100 must fall in -1..1, the
            // range of OpenGL clip space.
            Assert.InRange(ndc.Z, -1, 1);
        }
        // A point behind the camera is behind in clip space too.
        var behind = Vector4.Transform(new Vector4(position - Vector3.Transform(Vector3.UnitZ, rotation), 1), view * projection);
        // W carries the distance in front of the camera, so one unit behind it gives a negative W,
        // which lets clipping drop the point instead of drawing it mirrored.
        Assert.True(behind.W < 0);
    }

    [Fact]
    public void A_ray_through_a_pixel_passes_through_the_points_drawn_there()
    {
        var position = new Vector3(0.5f, 1.7f, -4);
        var rotation = Maths.Euler(-15, 40, 0);
        // The top left corner, the exact middle of 1280 × 720, and a pixel off both axes.
        foreach (var pixel in new[] { new Vector2(0, 0), new Vector2(640, 360), new Vector2(1000, 700) })
        {
            var ray = CameraMath.ScreenPointToRay(position, rotation, 60, 1280, 720, pixel);
            Assert.Equal(1, ray.Direction.Length(), 4);
            // Any distance along the ray must project back to the same pixel; 7 is an arbitrary
            // one. This ties the ray to the mapping that the tests above check.
            var back = CameraMath.WorldToScreenPoint(position, rotation, 60, 1280, 720, ray.GetPoint(7));
            Assert.Equal(pixel.X, back.X, 1);
            Assert.Equal(pixel.Y, back.Y, 1);
        }
    }
}

public class CameraSizeTests
{
    [Fact]
    public void A_camera_that_has_not_drawn_yet_has_the_display_size_and_then_its_views()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true });
        // Until a pixel size has been set, the camera takes its size from the engine's display, so
        // 1024 / 512 gives an aspect of 2.
        host.Engine.Display = new FixedDisplay(1024, 512);
        var camera = host.Engine.CreateObject("camera").AddComponent<Camera>();
        Assert.Equal((1024, 512, 2f), (camera.PixelWidth, camera.PixelHeight, camera.Aspect));
        // From here the camera's own size wins over the display, which still says 1024 × 512.
        camera.SetPixelSize(512, 512);
        Assert.Equal((512, 512, 1f), (camera.PixelWidth, camera.PixelHeight, camera.Aspect));
    }
}

public class CanvasGeometryTests
{
    /// <summary>
    /// Goes from pixel to local point to world point, then back through a ray, so PixelToLocal and
    /// TryRaycast must use the same surface. Curvature 0 covers the flat panel and the others the
    /// bent one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(45)]
    [InlineData(180)]
    public void A_ray_at_a_pixel_of_a_world_panel_finds_that_pixel(float curvature)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true });
        var obj = host.Engine.CreateObject("panel");
        // Position, turn and scale are all set, so a raycast that skips any part of the panel's
        // transform misses the expected pixel.
        obj.Transform.Position = new Vector3(1, 2, 3);
        obj.Transform.Rotation = Maths.Euler(0, 20, 0);
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        var canvas = obj.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.PixelWidth = 800;
            c.PixelHeight = 400;
            c.WorldSize = new Vector2(2, 1);
            c.Curvature = curvature;
        });
        // This is 1.5 local units in front of the panel, on its -z side; the scale of 2 makes that
        // 3 units in the world.
        var eye = obj.Transform.TransformPoint(new Vector3(0, 0, -1.5f));
        foreach (var pixel in new[] { new Vector2(400, 200), new Vector2(10, 10), new Vector2(790, 390), new Vector2(200, 300) })
        {
            var target = obj.Transform.TransformPoint(canvas.PixelToLocal(pixel));
            var ray = new Ray(eye, Vector3.Normalize(target - eye));
            Assert.True(canvas.TryRaycast(ray, out var hit, out var distance), $"curve {curvature}, pixel {pixel}");
            Assert.Equal(pixel.X, hit.X, 1);
            Assert.Equal(pixel.Y, hit.Y, 1);
            // The distance is measured in world units, not in the panel's scaled local ones;
            // confusing the two would be out by a factor of 2.
            Assert.Equal(Vector3.Distance(eye, target), distance, 3);
        }
        // Beside the panel, and away from it.
        var beside = obj.Transform.TransformPoint(new Vector3(0, 1.2f, 0));
        // The panel is 1 high in local units and so ends at y = 0.5; a ray aimed at y = 1.2 passes
        // over its top edge.
        Assert.False(canvas.TryRaycast(new Ray(eye, Vector3.Normalize(beside - eye)), out _, out _));
        // The eye looks along +z to see the panel, so a ray along -Forward leaves it behind. A hit
        // at a negative distance must not count.
        Assert.False(canvas.TryRaycast(new Ray(eye, -obj.Transform.Forward), out _, out _));
        // The next ray heads straight for the middle of the panel, so the mode alone makes it
        // miss: an overlay has no place in the world to hit.
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        Assert.False(canvas.TryRaycast(new Ray(eye, obj.Transform.Forward), out _, out _));
    }

    [Fact]
    public void A_curved_panel_bends_its_edges_towards_the_viewer_and_keeps_its_width_along_the_arc()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true });
        var canvas = host.Engine.CreateObject("panel").AddComponent<Canvas>(c =>
        {
            c.PixelWidth = 100;
            c.PixelHeight = 50;
            c.WorldSize = new Vector2(3, 1);
            c.Curvature = 90;
        });
        var middle = canvas.PixelToLocal(new Vector2(50, 25));
        var left = canvas.PixelToLocal(new Vector2(0, 25));
        var right = canvas.PixelToLocal(new Vector2(100, 25));
        Assert.Equal(Vector3.Zero, middle);
        Assert.True(left.Z < 0 && right.Z < 0);
        Assert.Equal(left.Z, right.Z, 5);
        Assert.Equal(-left.X, right.X, 5);
        // Adds up 100 short chords, one per pixel column. Their sum comes very close to the true
        // arc length, which must equal the 3 units of WorldSize.X: bending shortens the straight
        // distance between the edges, not the surface.
        var arc = 0f;
        for (var i = 0; i < 100; i++)
            arc += Vector3.Distance(canvas.PixelToLocal(new Vector2(i, 25)), canvas.PixelToLocal(new Vector2(i + 1, 25)));
        Assert.Equal(3, arc, 2);
        // Pixel row 0 is the top edge, half the height of 1 above the middle. Bending leaves y
        // alone.
        Assert.Equal(0.5f, canvas.PixelToLocal(new Vector2(50, 0)).Y, 5);
    }

    [Fact]
    public void Canvases_measure_text_with_their_engines_measurer()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true });
        var canvas = host.Engine.CreateObject("c").AddComponent<Canvas>();
        Assert.Same(ApproximateTextMeasurer.Instance, canvas.TextMeasurer);
        var custom = new FixedMeasurer();
        // The canvas already exists when the measurer is set and must still return the new one, so
        // it has to look the measurer up on each read rather than keep the one it first saw.
        TextMeasurers.Set(host.Engine, custom);
        Assert.Same(custom, canvas.TextMeasurer);
        // A second engine shows that the setting belongs to one engine and is not shared by the
        // process.
        using var other = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true });
        Assert.Same(ApproximateTextMeasurer.Instance, TextMeasurers.For(other.Engine));
        // Null removes the custom measurer and brings the default back.
        TextMeasurers.Set(host.Engine, null);
        Assert.Same(ApproximateTextMeasurer.Instance, canvas.TextMeasurer);
    }

    /// <summary>
    /// Stands in as a recognisable object: the test compares it by reference and never measures
    /// text with it.
    /// </summary>
    private sealed class FixedMeasurer : ITextMeasurer
    {
        public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => new(text.Length, 1);

        public float LineHeight(float fontSize) => 1;
    }
}

public class ParticleEmitterTests
{
    /// <summary>
    /// Builds a host stepping 0.02 s a frame, 50 frames to a simulated second, with one configured
    /// emitter. The caller owns the host and must dispose it, which the tests do with a using block
    /// around their work.
    /// </summary>
    private static (HeadlessHost Host, ParticleEmitter Emitter) Emitter(Action<ParticleEmitter> configure)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true, FrameDuration = 0.02 });
        var emitter = host.Engine.CreateObject("emitter").AddComponent(configure);
        return (host, emitter);
    }

    [Fact]
    public void Particles_come_at_the_rate_live_their_lifetime_and_stop_coming_on_stop()
    {
        var (host, emitter) = Emitter(p => { p.EmissionRate = 50; p.Lifetime = 1; });
        using (host)
        {
            host.RunSeconds(0.5);
            // 50 a second for 0.5 s makes 25; one fewer is allowed because fractions of a particle
            // add up in floating point.
            Assert.InRange(emitter.ParticleCount, 24, 25);
            host.RunSeconds(1.5);
            // Births and deaths balance at rate × lifetime.
            Assert.InRange(emitter.ParticleCount, 49, 51);
            Assert.All(emitter.Particles.ToArray(), p => Assert.InRange(p.Age, 0, 1));

            emitter.Stop();
            host.RunSeconds(0.5);
            // No births for 0.5 s while the older half of the 50 reaches its lifetime of 1 s, so
            // about 25 remain. Stop ends emission but lets living particles finish.
            Assert.InRange(emitter.ParticleCount, 24, 26);
            // Now 1.1 s after the stop, longer than a lifetime, so even the last particle born is
            // gone.
            host.RunSeconds(0.6);
            Assert.Equal(0, emitter.ParticleCount);

            emitter.Play();
            host.RunSeconds(0.2);
            Assert.InRange(emitter.ParticleCount, 9, 10);
        }
    }

    [Fact]
    public void Particles_fly_inside_their_cone_from_where_the_emitter_stands_and_change_over_life()
    {
        var (host, emitter) = Emitter(p =>
        {
            p.EmissionRate = 500;
            p.Lifetime = 10;
            p.StartSpeed = 2;
            p.SpreadAngle = 20;
            p.StartSize = 1;
            p.EndSize = 0;
            p.StartColor = Color.Red;
            p.EndColor = Color.Blue.WithAlpha(0);
        });
        using (host)
        {
            // The emitter is moved before the first frame, so particles must be born at its
            // current place and heading, not at the origin.
            emitter.Transform.Position = new Vector3(5, 0, 0);
            emitter.Transform.Rotation = Maths.Euler(0, 90, 0); // +z turned to +x
            host.RunSeconds(1);
            // One second at 500 a second, and with a lifetime of 10 s none has died yet.
            Assert.InRange(emitter.ParticleCount, 480, 500);
            var cos20 = MathF.Cos(20 * Maths.Deg2Rad);
            foreach (var p in emitter.Particles)
            {
                Assert.Equal(2, p.Velocity.Length(), 3);
                // The cosine shrinks as the angle grows, so a dot product of at least cos 20°
                // (0.94) means a velocity at most 20 degrees from the emitter's forward, which is
                // now +x.
                Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX) >= cos20 - 1e-4f);
                // Taking back the distance flown gives the birthplace, whose x must be the
                // emitter's 5. This holds because nothing speeds up or slows the particles here.
                Assert.Equal(5 + 0, (p.Position - p.Velocity * p.Age).X, 3);
            }
            var first = emitter.Particles[0];
            // Size runs from 1 to 0, so at life t it is 1 - t; the colour blends by the same
            // fraction, alpha included.
            Assert.Equal(1 - first.Life, emitter.SizeOf(first), 4);
            Assert.Equal(Color.LerpUnclamped(Color.Red, Color.Blue.WithAlpha(0), first.Life), emitter.ColorOf(first));
        }
    }

    [Fact]
    public void The_store_is_capped_and_a_warm_emitter_allocates_nothing()
    {
        // At 0.02 s a frame this asks for 200 particles each frame, so the cap of 300 is reached
        // in the second of the ten frames.
        var (host, emitter) = Emitter(p => { p.EmissionRate = 10_000; p.Lifetime = 100; p.MaxParticles = 300; });
        using (host)
        {
            host.RunFrames(10);
            Assert.Equal(300, emitter.ParticleCount);
            // A direct Emit obeys the cap as well: with no room left, the extra particles are
            // dropped without an error.
            emitter.Emit(50);
            Assert.Equal(300, emitter.ParticleCount);
            emitter.Clear();
            // Fills the store again after Clear, so the measurement starts with a warm, full
            // emitter and not with its first growth.
            host.RunFrames(10);
            Assert.Equal(0, Allocations.InSteadyState(() =>
            {
                for (var i = 0; i < 100; i++)
                    emitter.Simulate(0.02f);
            }));
        }
    }

    [Fact]
    public void An_emitter_made_disabled_stays_quiet_until_played()
    {
        // The component itself stays enabled; what keeps it quiet is PlayOnEnable being off.
        // Running at 100 a second for 0.5 s would otherwise give about 50 particles.
        var (host, emitter) = Emitter(p => { p.PlayOnEnable = false; p.EmissionRate = 100; });
        using (host)
        {
            host.RunSeconds(0.5);
            Assert.Equal(0, emitter.ParticleCount);
            Assert.False(emitter.IsEmitting);
            // A burst asked for directly works even though the emitter is not playing.
            emitter.Emit(3);
            Assert.Equal(3, emitter.ParticleCount);
        }
    }
}

public class LineAndMaterialTests
{
    [Fact]
    public void Widths_and_colours_run_from_start_to_end_unless_set_per_point()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true });
        var line = host.Engine.CreateObject("line").AddComponent<LineRenderer>(l =>
        {
            l.PositionCount = 5;
            l.StartWidth = 1;
            l.EndWidth = 3;
            l.StartColor = Color.Black;
            l.EndColor = Color.White;
        });
        // Point i of n lies at i / (n - 1) of the way, so point 1 of 5 gets 1 + 2 × 1/4 = 1.5.
        Assert.Equal([1f, 1.5f, 2f, 2.5f, 3f], Enumerable.Range(0, 5).Select(line.WidthAt));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), line.ColorAt(2));

        var version = line.Version;
        // Per-point values take over from the start and end values and need one entry per point; a
        // list of the wrong length throws. The version must change with them, so that whoever
        // compares it can tell the line is different.
        line.SetWidths([5, 4, 3, 2, 1]);
        line.SetColors([Color.Red, Color.Red, Color.Green, Color.Red, Color.Red]);
        Assert.Equal(3, line.WidthAt(2));
        Assert.Equal(Color.Green, line.ColorAt(2));
        Assert.NotEqual(version, line.Version);
        Assert.Throws<ArgumentException>(() => line.SetWidths([1, 2]));

        // Growing the line keeps the per-point values of the points it had.
        line.PositionCount = 6;
        Assert.Equal(5, line.WidthAt(0));
        // An empty list removes the per-point widths, so the last of the six points is back at
        // EndWidth.
        line.SetWidths([]);
        Assert.Equal(3, line.WidthAt(5));
    }

    [Fact]
    public void A_copied_material_changes_alone_and_built_in_names_reach_the_built_in_values()
    {
        var texture = new Sombrix.Platform.Imaging.Texture2D(2, 2);
        var shared = new Material("shared") { Color = Color.Red, MainTexture = texture, MainTextureScale = new Vector2(10, 1) };
        shared.SetFloat("_Speed", 2);
        // The copy takes over the values but refers to the same texture object, so changes to its
        // floats, colours and offsets must not reach the shared material.
        var own = new Material(shared);
        own.SetFloat("_Speed", 5);
        own.SetColor("_Color", Color.Blue);
        own.MainTextureOffset = new Vector2(0.5f, 0);
        Assert.Equal(2, shared.GetFloat("_Speed"));
        Assert.Equal(Color.Red, shared.GetColor("_Color"));
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
        Assert.Equal(Color.Blue, own.Color);
        Assert.Same(texture, own.GetTexture("_MainTex"));
        Assert.Equal(new Vector2(10, 1), own.MainTextureScale);

        // Cutoff has a default of 0.5 although no float of that name is stored; setting the float
        // by name then shows through the property.
        Assert.False(own.HasFloat("_Cutoff"));
        Assert.Equal(0.5f, own.Cutoff);
        own.SetFloat("_Cutoff", 0.04f);
        Assert.Equal(0.04f, own.Cutoff);
        Assert.Equal(7, own.GetFloat("_Missing", 7));
    }

    [Fact]
    public void A_renderer_makes_its_own_material_once()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true });
        var shared = new Material { Color = Color.Green };
        var a = host.Engine.CreateObject("a").AddComponent<MeshRenderer>(r => r.Material = shared);
        var b = host.Engine.CreateObject("b").AddComponent<MeshRenderer>(r => r.Material = shared);
        // The first call gives this renderer a private copy and later calls return that same one,
        // so asking every frame does not pile up materials. The other renderer keeps the shared
        // material and its green.
        var own = a.OwnMaterial();
        Assert.NotSame(shared, own);
        Assert.Same(own, a.OwnMaterial());
        own.Color = Color.Red;
        Assert.Equal(Color.Green, b.Material!.Color);
        Assert.Equal(Color.Green, shared.Color);
    }
}
