/*
 * Draws small scenes in a real window and checks pixels of the captured frame against colours
 * worked out from the scene. Each test builds its objects in the callback of TestWindow.Open,
 * steps some frames, then turns world points into pixels with Screen, so expectations are written
 * in world units. The camera is kept from the callback because the projection happens after the
 * frames have run. AddCamera, AddQuad and Screen are internal because other window tests build and
 * probe scenes with them too.
 */
using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Testing;
using Texture2D = Sombrix.Platform.Imaging.Texture2D;

namespace Sombrix.WindowTests.Rendering;

[Collection(WindowCollection.Name)]
public class SceneRenderingTests
{
    /// <summary>
    /// The rotation is left as created: callers put the camera at a negative z and it looks along
    /// +z at objects near the origin.
    /// </summary>
    internal static Camera AddCamera(Engine engine, Vector3 position, Color background, string name = "Main Camera")
    {
        var obj = engine.CreateObject(name);
        obj.Tag = Camera.MainCameraTag;
        obj.Transform.Position = position;
        return obj.AddComponent<Camera>(c => c.BackgroundColor = background);
    }

    internal static MeshRenderer AddQuad(Engine engine, string name, Vector3 position, Vector2 size, Material material, int layer = Layers.Default)
    {
        var obj = engine.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        return obj.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.CreateQuad(size.X, size.Y); r.Material = material; });
    }

    /// <summary>The pixel where a world point appears in the main camera.</summary>
    internal static (int X, int Y) Screen(Camera camera, Vector3 world)
    {
        // The casts drop the fraction, so a point at 320.9 belongs to pixel 320.
        var p = camera.WorldToScreenPoint(world);
        return ((int)p.X, (int)p.Y);
    }

    [WindowFact]
    public void A_scene_with_every_kind_of_renderer_draws_each_where_it_stands()
    {
        Camera camera = null!;
        using var window = TestWindow.Open(engine =>
        {
            camera = AddCamera(engine, new Vector3(0, 0, -10), Color.Black);
            AddQuad(engine, "red quad", new Vector3(-3, 1.5f, 0), new Vector2(2, 2), new Material { Color = Color.Red });

            var cube = engine.CreateObject("green cube");
            cube.Transform.Position = new Vector3(0, 1.5f, 0);
            cube.Transform.Rotation = Maths.Euler(20, 30, 0);
            cube.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.CreateCube(1.5f); r.Material = new Material { Color = Color.Green }; });

            var sphere = engine.CreateObject("blue sphere");
            sphere.Transform.Position = new Vector3(3, 1.5f, 0);
            sphere.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.CreateSphere(1); r.Material = new Material { Color = Color.Blue }; });

            var tunnel = engine.CreateObject("tunnel");
            tunnel.Transform.Position = new Vector3(-3, -3.2f, -2);
            tunnel.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.CreateTunnel(0.6f, 3); r.Material = new Material { Color = new Color(1, 0, 1) }; });

            var line = engine.CreateObject("white line");
            line.AddComponent<LineRenderer>(l =>
            {
                l.SetPositions([new Vector3(-4, -1, 0), new Vector3(-2, -1.5f, 0), new Vector3(0, -1, 0)]);
                l.StartWidth = 0.1f;
                l.EndWidth = 0.5f;
                l.StartColor = Color.White;
                l.EndColor = new Color(0, 1, 1);
            });

            var text = engine.CreateObject("text");
            text.Transform.Position = new Vector3(2.5f, -1.2f, 0);
            text.AddComponent<TextMesh>(t => { t.Text = "Hello"; t.CharacterSize = 0.8f; t.Color = Color.Yellow; });

            var particles = engine.CreateObject("particles");
            particles.Transform.Position = new Vector3(2.5f, -3, 0);
            particles.Transform.Rotation = Maths.Euler(-90, 0, 0);
            particles.AddComponent<ParticleEmitter>(p =>
            {
                p.EmissionRate = 120;
                p.StartSize = 0.25f;
                p.Lifetime = 5;
                p.StartSpeed = 1.5f;
                p.SpreadAngle = 30;
            });
        });
        // 30 frames of 1/60 s are half a second: at 120 a second about 60 particles are out, none
        // past its 5 s lifetime and none further than 1.5 × 0.5 = 0.75 units from the emitter.
        var frame = window.Frame("every-renderer", frames: 30);

        void Expect(Vector3 world, int r, int g, int b, string what)
        {
            var (x, y) = Screen(camera, world);
            Assert.True(frame.At(x, y).Near(r, g, b), $"{what} at ({x}, {y}) is {frame.At(x, y)}");
        }

        Expect(new Vector3(-3, 1.5f, 0), 255, 0, 0, "quad");
        Expect(new Vector3(0, 1.5f, 0), 0, 255, 0, "cube");
        Expect(new Vector3(3, 1.5f, 0), 0, 0, 255, "sphere");
        // The tunnel is seen from before its mouth: its inner walls show, its outer ones face away.
        Expect(new Vector3(-3.55f, -3.2f, -2), 255, 0, 255, "tunnel wall");
        // The first segment falls 0.5 over 2 units, so at x = -3.8 its middle is at y = -1.05.
        // That is 5% along the whole line, where red has gone from 255 towards 0 by about 13, to
        // 242, which is within Near's tolerance of 250.
        Expect(new Vector3(-3.8f, -1.05f, 0), 250, 255, 255, "line near its start");
        Expect(new Vector3(-0.1f, -1.02f, 0), 10, 255, 255, "line end");
        // The line is thin at its start and thick at its end.
        var (sx, sy) = Screen(camera, new Vector3(-3.9f, -1.05f, 0));
        var (ex, ey) = Screen(camera, new Vector3(-0.2f, -1.05f, 0));
        // Each strip is one pixel wide and 40 high, so the count is the line's thickness in
        // pixels. The width grows from 0.1 to 0.5, which makes it about 0.11 at the first strip
        // and 0.48 at the second.
        Assert.True(frame.CountDifferent(sx, sy - 20, sx + 1, sy + 20, (0, 0, 0)) < frame.CountDifferent(ex, ey - 20, ex + 1, ey + 20, (0, 0, 0)));

        var (tx, ty) = Screen(camera, new Vector3(2.5f, -1.2f, 0));
        // The box holds 120 × 40 = 4800 pixels: the lower bound fails when no text is drawn, the
        // upper one when the box is filled nearly solid.
        Assert.InRange(frame.CountDifferent(tx - 60, ty - 20, tx + 60, ty + 20, (0, 0, 0)), 300, 4000);
        var (px, py) = Screen(camera, new Vector3(2.5f, -2, 0));
        Assert.True(frame.CountDifferent(px - 40, py - 60, px + 40, py + 60, (0, 0, 0)) > 100, "particles");
    }

    [WindowFact]
    public void A_particle_without_a_material_is_a_round_dot_that_fades_from_its_middle_to_its_rim()
    {
        Camera camera = null!;
        ParticleEmitter emitter = null!;
        using var window = TestWindow.Open(engine =>
        {
            camera = AddCamera(engine, new Vector3(0, 0, -10), Color.Black);
            emitter = engine.CreateObject("dot").AddComponent<ParticleEmitter>(p =>
            {
                // Nothing is emitted by itself, so the later Emit(1) gives exactly one particle.
                // With no speed, equal start and end values and a long lifetime, it looks the same
                // in whichever frame is captured.
                p.PlayOnEnable = false;
                p.StartSpeed = 0;
                p.Lifetime = 1000;
                p.StartSize = p.EndSize = 4;
                p.StartColor = p.EndColor = Color.White;
            });
        });
        emitter.Emit(1);
        var frame = window.Frame("particle-dot", frames: 2);

        // Added to black: (1 - r)² of white at r of the radius (2 m), nothing beyond the rim.
        foreach (var (r, expected) in new[] { (0f, 255), (0.5f, 64), (0.75f, 16) })
        {
            foreach (var direction in new[] { Vector3.UnitX, -Vector3.UnitY, Vector3.Normalize(new Vector3(1, 1, 0)) })
            {
                // r is a share of the radius: 0.5 is one unit from the middle, where (1 - 0.5)² ×
                // 255 is about 64.
                var (x, y) = Screen(camera, direction * (2 * r));
                Assert.InRange(frame.At(x, y).R, expected - 12, expected + 12);
            }
        }
        // (1.9, 1.9) is about 2.7 units from the middle, beyond the radius of 2 but still inside a
        // 4 by 4 square around it, so a particle drawn as a full square would show here.
        var (cx, cy) = Screen(camera, new Vector3(1.9f, 1.9f, 0));
        Assert.Equal(0, frame.CountDifferent(cx - 3, cy - 3, cx + 3, cy + 3, (0, 0, 0)));
    }
}
