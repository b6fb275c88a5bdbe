/*
 * Tests the scene flow as a whole: the order and timing of a transition, what is cleaned up, what
 * the camera draws meanwhile, and which requests are turned down. Each test gets a FlowRig that
 * rests in scene "a", asks the Manager for a transition and steps the host to its end. A
 * transition covers the view, unloads the old scene, removes objects left behind, loads the new
 * scene and uncovers the view. The tests check these steps through the rig's recorded events, the
 * log and the alphas of the overlays.
 */
using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Playback.Flow;
using Sombrix.Playback.Scenes;
using Sombrix.Player.Flow;

namespace Sombrix.Player.Tests.Flow;

public class SceneFlowTests
{
    [Fact]
    public void The_first_scene_loads_without_a_fade_in_and_appears_through_the_fade_out()
    {
        using var rig = new FlowRig();
        var flow = rig.Manager;

        Assert.Equal("a", flow.currentScene);
        Assert.Equal("", flow.nextScene);
        Assert.True(flow.sceneProgression);
        // Loaded in the frame after the base; the overlays then clear over a quarter of a second.
        var loaded = rig.Events.Single(e => e.What == "loaded a").Time;
        Assert.True(loaded <= 3 / 60.0, $"first scene at {loaded}");
        Assert.False(flow.LoadingCanvasGroup!.SceneObject.ActiveSelf);
        Assert.False(flow.BlacknessCanvasGroup!.SceneObject.ActiveSelf);
        Assert.Equal(0, flow.LoadingCanvasGroup.alpha);
        // The rig stops as the first transition ends, so the time since the load is the length of
        // the fade-out, with three frames to spare.
        Assert.InRange(rig.Engine.Time.Elapsed - loaded, 0.25, 0.25 + 3 / 60.0);
        Assert.Contains("cleaned up 0 'rogue' objects", rig.Log.Messages);
        Assert.Same(rig.Engine.Scenes.GetSceneByName("a"), rig.Engine.Scenes.ActiveScene);
    }

    /// <summary>
    /// Three objects try the cleanup in different ways: one moved out of its scene, one created
    /// through the flow, and one marked to be kept.
    /// </summary>
    [Fact]
    public void A_transition_fades_in_unloads_cleans_up_loads_and_fades_out_in_that_order_within_0_6_s()
    {
        using var rig = new FlowRig();
        var flow = rig.Manager;
        var engine = rig.Engine;
        var a = engine.Scenes.GetSceneByName("a")!;
        // Left the scene under the persistent rig; made through the flow; kept on purpose.
        var moved = engine.Scenes.Find("a-child")!;
        // Under the player the object no longer hangs in the hierarchy of scene "a", so unloading
        // that scene would miss it and the cleanup has to find it.
        moved.Transform.SetParent(flow.GetPlayer()!.Transform);
        var copy = flow.InstantiateSceneObject(new Template("Flash", _ => { }), Vector3.Zero, Quaternion.Identity);
        copy.Transform.SetParent(rig.MainCamera.Transform);
        var kept = a.CreateObject("kept");
        // The kept object is listed among the flow's own objects on purpose, so just the mark from
        // KeepAcrossScenes can save it from the cleanup.
        flow.SceneObjects.Add(new WeakReference<SceneObject>(kept));
        engine.Scenes.KeepAcrossScenes(kept);
        var alphas = new List<(double Time, float Loading)>();
        // Reads the alpha at the very moment of unloading; after the transition it would be too
        // late to tell whether the view was covered.
        engine.Scenes.SceneUnloaded += _ => alphas.Add((engine.Time.Elapsed, flow.LoadingCanvasGroup!.alpha));
        var startedAt = engine.Time.Elapsed;
        rig.Events.Clear();

        flow.TransitionTo("b");
        var frames = rig.FinishTransition();

        Assert.Equal(["unloaded a", "loaded b"], rig.Events.Select(e => e.What));
        // The view was covered before the scene went away.
        Assert.Equal(1f, Assert.Single(alphas).Loading);
        // The fade-in lasts a quarter of a second and must be over before the unload. The tiny
        // allowance absorbs rounding in the summed frame times.
        Assert.True(rig.Events[0].Time - startedAt >= 0.25 - 1e-9);
        Assert.True(moved.IsDestroyed);
        Assert.True(copy.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        // The two are the moved child and the copy; the kept object is not counted.
        Assert.Contains("cleaned up 2 'rogue' objects", rig.Log.Messages);
        Assert.Equal("b", flow.currentScene);
        Assert.False(flow.LoadingCanvasGroup!.SceneObject.ActiveSelf);
        // 36 frames at 60 fps are 0.6 s.
        Assert.True(frames <= 36, $"the transition took {frames} frames at 60 fps");
    }

    /// <summary>
    /// Plans every frame of a transition as the renderer would and records what is drawn. A covered
    /// view may leave out the scene, but a frame in which an overlay lets anything through must
    /// not.
    /// </summary>
    [Fact]
    public void While_an_overlay_covers_the_view_the_camera_draws_it_and_what_is_nearer_only()
    {
        using var rig = new FlowRig();
        var flow = rig.Manager;
        var engine = rig.Engine;
        var scene = new RenderScene();
        var views = new List<ViewPass>();
        var opaque = new List<Renderer>();
        var transparent = new TransparentQueue();
        // What the main camera would draw in each frame, as the window's renderer plans it.
        var frames = new List<(bool Covered, bool Shown, bool Loading, List<string> Drawn)>();
        var loadedAt = -1;
        // The event comes during Step, before that frame's entry is added, so frames.Count is the
        // index the entry will get. Line by line, the comparison in the loop then marks just the
        // frame that loaded "b".
        engine.Scenes.SceneLoaded += s => loadedAt = s.Name == "b" ? frames.Count : loadedAt;

        flow.TransitionTo("b");
        while (flow.IsTransitioning)
        {
            rig.Host.Step();
            scene.Collect(engine);
            // The views are planned after the step, so culling mask and overlay colours are those
            // the frame ended with.
            RenderPlanner.PlanViews(scene.Cameras, headset: false, 1280, 720, views);
            var drawn = new List<string>();
            foreach (var view in views)
            {
                RenderPlanner.Queue(view, scene.Renderers, opaque, transparent);
                drawn.AddRange(opaque.Select(r => r.SceneObject.Name));
                for (var i = 0; i < transparent.Count; i++)
                    drawn.Add(transparent[i].SceneObject.Name);
            }
            // The scene can be seen only when neither overlay is opaque; a single alpha of 1 hides
            // it.
            var shown = flow.LoadingCanvasGroup!.alpha < 1 && flow.BlacknessCanvasGroup!.alpha < 1;
            frames.Add((flow.IsViewCovered, shown, loadedAt == frames.Count, drawn));
            // Once the loading overlay is inactive there is no merged image to compare.
            if (shown && flow.LoadingCanvasGroup.SceneObject.ActiveSelf)
                AssertFadingOverlaysLookAsTwo(flow);
        }

        // Covered from the end of the fade-in through the frame that builds the new scene.
        var covered = frames.Where(f => f.Covered).ToList();
        // Covering too few frames would build the scene in full view, and too many would lengthen
        // the transition.
        Assert.InRange(covered.Count, 3, 4);
        Assert.True(frames.Single(f => f.Loading).Covered);
        Assert.All(covered, f => Assert.False(f.Shown));
        // The loading overlay hides the blackness behind it too.
        Assert.All(covered, f => Assert.Equal(["LoadingOverlay", "Spinner"], f.Drawn.Order()));
        // Whenever anything shows through, all of it is drawn, and the camera ends as it was.
        Assert.All(frames.Where(f => f.Shown), f => Assert.False(f.Covered));
        // The mask is narrowed while the view is covered. If it were not restored, the new scene
        // would stay partly undrawn.
        Assert.Equal(LayerMask.Everything, rig.MainCamera.CullingMask);
    }

    /// <summary>
    /// The fading loading overlay and the blackness behind it, drawn as one image, blend a view
    /// exactly as the two drawn over each other do; the blackness itself is left out.
    /// </summary>
    private static void AssertFadingOverlaysLookAsTwo(ZupSceneManager flow)
    {
        static Color Fill(ViewOverlay overlay) => overlay.GetComponent<MeshRenderer>()!.Material!.Color;
        // Ordinary alpha blending: the top counts with its alpha and the view with the rest. Under
        // two layers of alpha 0.5 the view keeps 0.5 * 0.5 = 0.25, so one image that replaces them
        // needs alpha 0.75.
        static Color Over(Color top, Color view) => new(
            top.R * top.A + view.R * (1 - top.A), top.G * top.A + view.G * (1 - top.A), top.B * top.A + view.B * (1 - top.A));
        var (loading, blackness) = (flow.LoadingCanvasGroup!, flow.BlacknessCanvasGroup!);
        // The merged colours must be read first, because DrawAlone gives both overlays their own
        // colours back.
        var (merged, hidden) = (Fill(loading), Fill(blackness));
        loading.DrawAlone();
        blackness.DrawAlone();
        var (front, back) = (Fill(loading), Fill(blackness));
        // Puts the merge back, so that the check leaves the running transition as it found it.
        loading.DrawOver(blackness);
        Assert.Equal(0, hidden.A);
        // White, a mixed colour and black: a wrong alpha shows on the bright view and a wrong
        // colour on the black one.
        foreach (var view in new[] { new Color(1, 1, 1), new Color(0.8f, 0.2f, 0.5f), new Color(0, 0, 0) })
        {
            var (once, twice) = (Over(merged, view), Over(front, Over(back, view)));
            Assert.Equal(twice.R, once.R, 5);
            Assert.Equal(twice.G, once.G, 5);
            Assert.Equal(twice.B, once.B, 5);
        }
    }

    [Fact]
    public void A_second_transition_during_one_is_ignored_and_shutting_down_always_works()
    {
        using var rig = new FlowRig();
        var flow = rig.Manager;
        rig.Events.Clear();

        flow.TransitionTo("b");
        // Five frames are a twelfth of a second, well inside the fade-in, so the transition to "b"
        // is still running when the next requests come.
        rig.Host.RunFrames(5);
        flow.TransitionTo("b");
        flow.TransitionTo("c");
        rig.FinishTransition();
        Assert.Equal(["unloaded a", "loaded b"], rig.Events.Select(e => e.What));
        Assert.Contains(rig.Log.Messages, m => m == "Transition to 'c' ignored: the transition to 'b' is still running.");

        flow.TransitionTo("c");
        // Ten frames in, the transition to "c" is still fading, so closing has to take over from a
        // running transition.
        rig.Host.RunFrames(10);
        flow.ShutDown();
        // A second request to close must neither fail nor hold up the first.
        flow.ShutDown();
        rig.Host.RunUntil(() => rig.Engine.Application.IsQuitRequested, 60);
        Assert.True(rig.Engine.Application.IsQuitRequested);
        Assert.Equal(1f, flow.QuittingCanvasGroup!.alpha);
        flow.TransitionTo("a");
        Assert.Contains("Transition to 'a' ignored: the program is closing.", rig.Log.Messages);
    }

    /// <summary>
    /// The name is checked before the fade begins. Otherwise the old scene would already be gone
    /// when the load fails, and the player would be left with none.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("nowhere")]
    public void An_unregistered_scene_is_refused_before_anything_is_unloaded(string name)
    {
        using var rig = new FlowRig();
        rig.Events.Clear();

        rig.Manager.TransitionTo(name);
        // Half a second is twice the fade-in, so a transition started by mistake would have
        // unloaded "a" by now.
        rig.Host.RunFrames(30);

        Assert.Empty(rig.Events);
        Assert.Equal("a", rig.Manager.currentScene);
        Assert.False(rig.Manager.IsTransitioning);
        Assert.False(rig.Manager.LoadingCanvasGroup!.SceneObject.ActiveSelf);
        Assert.Contains($"Transition to '{name}' refused: no scene of that name is registered.", rig.Log.Messages);
        // A refusal must leave the flow free for the next valid request.
        rig.Manager.TransitionTo("b");
        rig.FinishTransition();
        Assert.Equal("b", rig.Manager.currentScene);
    }

    [Fact]
    public void A_run_wide_manager_a_scene_brought_keeps_itself_and_its_overrides()
    {
        using var rig = new FlowRig(register: s => s.Register("carrying", scene =>
            scene.CreateObject("SceneGeneral").AddComponent<GeneralManager>()));
        // The base's manager is gone: the scene's one is the first and keeps itself.
        var baseManager = GeneralManager.Find(rig.Engine)!;
        // Destroyed at once and not at the end of the frame, so that the manager in the next scene
        // finds no other one before it.
        rig.Engine.DestroyNow(baseManager.SceneObject);
        rig.Manager.TransitionTo("carrying");
        rig.FinishTransition();
        var general = GeneralManager.Find(rig.Engine)!;
        // Both flags are set after the load and serve as marks: a manager created anew would not
        // carry them.
        general.overrideIsSet = true;
        general.HasShownWarningThisSession = true;

        rig.Manager.TransitionTo("b");
        rig.FinishTransition();

        // Exactly one manager may be left, and it has to be the same object although its scene was
        // unloaded.
        var after = Assert.Single(rig.Engine.Scenes.FindObjectsOfType<GeneralManager>());
        Assert.Same(general, after);
        Assert.True(after.overrideIsSet && after.HasShownWarningThisSession);
    }

    /// <summary>
    /// Just a single configuration is clear. With none there is nothing to apply, and with two the
    /// choice would be arbitrary, so the camera stays as it was.
    /// </summary>
    public static TheoryData<int> ConfigCounts => new() { 0, 1, 2 };

    [Theory]
    [MemberData(nameof(ConfigCounts))]
    public void The_camera_goes_to_the_one_camera_configuration_of_the_scene(int count)
    {
        var where = new Vector3(3, 1.2f, -2);
        using var rig = new FlowRig(register: s => s.Register("viewed", scene =>
        {
            // The offset sets the second configuration apart from the first, so that applying
            // either would be noticed. With a count of one the position is exactly "where".
            for (var i = 0; i < count; i++)
                FlowRig.CameraConfig(scene, where + new Vector3(i, 0, 0));
        }));
        var player = rig.Manager.GetPlayer()!;
        // The position is read from the player and not the camera, as the flow moves the rig that
        // carries the camera.
        var before = (player.Transform.Position, rig.MainCamera.FieldOfView, rig.MainCamera.ClearFlags);

        rig.Manager.TransitionTo("viewed");
        rig.FinishTransition();

        var after = (player.Transform.Position, rig.MainCamera.FieldOfView, rig.MainCamera.ClearFlags);
        if (count == 1)
        {
            // 70 is the helper's default field of view, unchanged by the window because its
            // coverage is -1.
            Assert.Equal((where, 70f, CameraClearFlags.DepthOnly), after);
            Assert.Equal(new Color(0.2f, 0.3f, 0.4f), rig.MainCamera.BackgroundColor);
        }
        else
        {
            Assert.Equal(before, after);
        }
        // Compares both ways: the warning must appear for two configurations and must be absent
        // for none or one.
        Assert.Equal(count == 2, rig.Log.Messages.Contains("More than one CameraConfig!"));
        // A configuration never draws by itself.
        Assert.All(rig.Engine.Scenes.FindObjectsOfType<ZupCameraConfig>(includeInactive: true),
            c => Assert.False(c.GetComponent<Camera>()!.Enabled));
    }

    [Fact]
    public void Without_a_player_rig_the_camera_is_still_set_up()
    {
        using var rig = new FlowRig(register: s => s.Register("viewed", scene => FlowRig.CameraConfig(scene, Vector3.One, fov: 40)));
        // Takes the rig away before the transition, so there is nothing to move; the camera's
        // settings must still be applied and the transition must still end.
        rig.Manager._playerObject = null;

        rig.Manager.TransitionTo("viewed");
        rig.FinishTransition();

        Assert.Equal(40f, rig.MainCamera.FieldOfView);
        Assert.Equal("viewed", rig.Manager.currentScene);
    }
}
