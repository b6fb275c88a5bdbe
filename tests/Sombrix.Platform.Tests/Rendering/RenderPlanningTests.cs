/*
 * Checks how a frame is planned before any drawing. RenderScene.Collect walks the engine's loaded
 * scenes and lists cameras, renderers and overlays; PlanViews turns the cameras into view passes,
 * one per eye with a headset; Queue then sorts the renderers for one view into an opaque list and
 * a transparent queue. Each step reads the result of the one before, so the tests call them in
 * that order, after stepping the host once.
 */
using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Testing;

namespace Sombrix.Platform.Tests.Rendering;

public class RenderPlanningTests
{
    private static HeadlessHost Host() => new(new HeadlessHostOptions { InMemoryPreferences = true });

    /// <summary>
    /// Cameras stand at z = -10 and look along +z unturned, so a larger z in the tests means
    /// farther away, and the camera's right is the world's +x.
    /// </summary>
    private static Camera AddCamera(Engine engine, string name, float depth = 0, StereoTargetEye eye = StereoTargetEye.Both)
    {
        var obj = engine.CreateObject(name);
        obj.Transform.Position = new Vector3(0, 1, -10);
        return obj.AddComponent<Camera>(c => { c.Depth = depth; c.TargetEye = eye; });
    }

    private static MeshRenderer AddQuad(Engine engine, string name, Vector3 position, BlendMode blend = BlendMode.Opaque, int layer = 0, int order = 0)
    {
        var obj = engine.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        return obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.CreateQuad();
            r.Material = new Material { Blend = blend };
            r.SortingOrder = order;
        });
    }

    [Fact]
    public void Without_a_headset_cameras_draw_the_whole_window_by_depth_and_one_eye_cameras_are_left_out()
    {
        using var host = Host();
        var e = host.Engine;
        var late = AddCamera(e, "late", depth: 2);
        var early = AddCamera(e, "early", depth: -1);
        var middle = AddCamera(e, "middle", depth: 0);
        // Its depth would put it between middle and late, so its absence from the result shows it
        // was left out and not merely sorted last.
        AddCamera(e, "left only", depth: 1, StereoTargetEye.Left);
        host.Step();
        var scene = new RenderScene();
        scene.Collect(e);
        var views = new List<ViewPass>();
        RenderPlanner.PlanViews(scene.Cameras, headset: false, 1280, 720, views);

        Assert.Equal([early, middle, late], views.Select(v => v.Camera));
        Assert.All(views, v =>
        {
            Assert.Equal(ViewEye.Mono, v.Eye);
            Assert.Equal(new PixelRect(0, 0, 1280, 720), v.Viewport);
            Assert.Equal(v.Camera.Transform.Position, v.EyePosition);
            // With a single picture there is no other eye to hide things from, so objects on
            // either eye's layer stay visible.
            Assert.True(v.Mask.Contains(Layers.LeftEye) && v.Mask.Contains(Layers.RightEye));
        });
    }

    [Fact]
    public void With_a_headset_each_camera_draws_both_halves_each_eye_without_the_other_eyes_layer()
    {
        using var host = Host();
        var e = host.Engine;
        var both = AddCamera(e, "both");
        var right = AddCamera(e, "right only", depth: 1, StereoTargetEye.Right);
        host.Step();
        var scene = new RenderScene();
        scene.Collect(e);
        var views = new List<ViewPass>();
        // The odd width is deliberate: halved, it gives 640 for the left eye, and the right eye
        // starts at 640 and takes the remaining 641, so no pixel column is left undrawn.
        RenderPlanner.PlanViews(scene.Cameras, headset: true, 1281, 720, views);

        // A camera finishes both of its eyes before the next camera starts, and the right-only
        // camera adds no left pass.
        Assert.Equal([(both, ViewEye.Left), (both, ViewEye.Right), (right, ViewEye.Right)], views.Select(v => (v.Camera, v.Eye)));
        Assert.Equal(new PixelRect(0, 0, 640, 720), views[0].Viewport);
        Assert.Equal(new PixelRect(640, 0, 641, 720), views[1].Viewport);
        Assert.True(views[0].Mask.Contains(Layers.LeftEye) && !views[0].Mask.Contains(Layers.RightEye));
        Assert.True(views[1].Mask.Contains(Layers.RightEye) && !views[1].Mask.Contains(Layers.LeftEye));
        Assert.True(views[0].Mask.Contains(Layers.Default) && views[1].Mask.Contains(Layers.UI));
        // The eyes sit half the eye separation either side of the camera, along its right.
        Assert.Equal(-Camera.EyeSeparation / 2, views[0].EyePosition.X, 5);
        Assert.Equal(Camera.EyeSeparation / 2, views[1].EyePosition.X, 5);
    }

    [Fact]
    public void Opaque_things_keep_scene_order_and_transparent_ones_go_farthest_first_within_the_mask_unless_cleared()
    {
        using var host = Host();
        var e = host.Engine;
        var camera = AddCamera(e, "camera");
        // Takes the UI layer out of the camera's view, which has to keep the "hud" quad below out
        // of both queues.
        camera.CullingMask = LayerMask.Everything.Without(Layers.UI);
        var opaqueFar = AddQuad(e, "opaque far", new Vector3(0, 0, 50));
        var glassNear = AddQuad(e, "glass near", new Vector3(0, 0, -5), BlendMode.Transparent);
        var opaqueNear = AddQuad(e, "opaque near", new Vector3(0, 0, 0));
        // Additive blending counts as transparent too, as does the text mesh below, so both must
        // be sorted by distance.
        var glassFar = AddQuad(e, "glass far", new Vector3(0, 0, 20), BlendMode.Additive);
        var glassMidLow = AddQuad(e, "glass mid, order 0", new Vector3(0, 1, 5), BlendMode.Transparent);
        var glassMidHigh = AddQuad(e, "glass mid, order 3", new Vector3(0, 1, 5), BlendMode.Transparent, order: 3);
        var text = e.CreateObject("text").AddComponent<TextMesh>(t => t.Text = "a");
        text.Transform.Position = new Vector3(0, 0, 10);
        AddQuad(e, "hud", new Vector3(0, 0, 1), BlendMode.Transparent, layer: Layers.UI);
        // An alpha of 0 would draw nothing visible, so this quad is expected in neither queue
        // although its layer is in the mask.
        AddQuad(e, "cleared glass", new Vector3(0, 0, 2), BlendMode.Transparent).Material!.Color = Color.White.WithAlpha(0);
        host.Step();

        var scene = new RenderScene();
        scene.Collect(e);
        var views = new List<ViewPass>();
        RenderPlanner.PlanViews(scene.Cameras, headset: false, 800, 600, views);
        var opaque = new List<Renderer>();
        var transparent = new TransparentQueue();
        RenderPlanner.Queue(views[0], scene.Renderers, opaque, transparent);

        // The far quad was created first and stays first: opaque things are not sorted by
        // distance, since the depth buffer settles what covers what.
        Assert.Equal([opaqueFar, opaqueNear], opaque);
        // Seen from z = -10 the depths are 30, 20, 15, 15 and 5. Blending needs what lies behind
        // to be drawn already, hence farthest first.
        var order = Enumerable.Range(0, transparent.Count).Select(i => transparent[i]).ToArray();
        // Equal distances: the lower sorting order first.
        Assert.Equal<Renderer>([glassFar, text, glassMidLow, glassMidHigh, glassNear], order);
    }

    [Fact]
    public void The_walk_finds_what_is_active_and_enabled_in_every_loaded_scene()
    {
        using var host = Host();
        var e = host.Engine;
        e.Scenes.Register("first", s =>
        {
            var cam = s.CreateObject("camera");
            cam.AddComponent<Camera>();
            var parent = s.CreateObject("parent");
            var child = parent.CreateChild("child");
            child.AddComponent<MeshRenderer>(r => r.Mesh = Mesh.CreateCube());
            var hidden = s.CreateObject("hidden");
            hidden.AddComponent<LineRenderer>(l => l.Visible = false);
            // The canvas with the higher sorting order is created first, so the expected order
            // comes from sorting and not from creation. Canvases left in their default mode are
            // listed as overlays, while the world space panel goes among the renderers.
            s.CreateObject("overlay b").AddComponent<Canvas>(c => c.SortingOrder = 5);
            s.CreateObject("overlay a").AddComponent<Canvas>(c => c.SortingOrder = -1);
            s.CreateObject("panel").AddComponent<Canvas>(c => c.RenderMode = CanvasRenderMode.WorldSpace);
        });
        e.Scenes.Register("second", s =>
        {
            s.CreateObject("second camera").AddComponent<Camera>(c => c.Enabled = false);
            s.CreateObject("particles").AddComponent<ParticleEmitter>();
        });
        e.Scenes.LoadNow("first");
        // Loading the second scene leaves the first one loaded, so the walk has to cover both.
        e.Scenes.LoadNow("second");
        host.Step();
        var scene = new RenderScene();
        scene.Collect(e);
        // The second camera is disabled and the line is not visible, so neither is listed.
        Assert.Equal(["camera"], scene.Cameras.Select(c => c.Name));
        Assert.Equal(["child", "panel", "particles"], scene.Renderers.Select(r => r.Name));
        Assert.Equal(["overlay a", "overlay b"], scene.Overlays.Select(c => c.Name));

        // The child itself is untouched; it drops out because its parent is inactive. Collecting
        // into the same RenderScene replaces the earlier lists.
        e.Scenes.Find("parent")!.SetActive(false);
        scene.Collect(e);
        Assert.Equal(["panel", "particles"], scene.Renderers.Select(r => r.Name));

        e.Scenes.UnloadAsync("second");
        // The unload is carried out while the host steps, so the scene is collected again after
        // that.
        host.Step();
        scene.Collect(e);
        Assert.Equal(["panel"], scene.Renderers.Select(r => r.Name));
    }

    [Fact]
    public void Collecting_and_queueing_a_frame_allocates_nothing_once_warm()
    {
        using var host = Host();
        var e = host.Engine;
        AddCamera(e, "camera");
        for (var i = 0; i < 50; i++)
            AddQuad(e, "q" + i, new Vector3(i % 7, 0, i), i % 2 == 0 ? BlendMode.Opaque : BlendMode.Transparent);
        host.Step();
        var scene = new RenderScene();
        var views = new List<ViewPass>();
        var opaque = new List<Renderer>();
        var transparent = new TransparentQueue();
        // One frame's planning, with two views because of the headset. The same lists are passed
        // in again without being cleared here, so the planner must start them afresh on each call;
        // otherwise they would keep growing and allocate.
        void Frame()
        {
            scene.Collect(e);
            RenderPlanner.PlanViews(scene.Cameras, headset: true, 1280, 720, views);
            foreach (var view in views)
                RenderPlanner.Queue(view, scene.Renderers, opaque, transparent);
        }
        // The first run lets the lists grow to their working size, which must not be counted
        // below.
        Frame();
        Assert.Equal(0, Allocations.InSteadyState(() =>
        {
            for (var i = 0; i < 20; i++)
                Frame();
        }));
    }
}
