/*
 * Checks loading, unloading and searching of scenes through the engine's scene manager. A shared
 * helper registers two scenes as build functions and writes load and unload notices into the same
 * journal as the menu's lifecycle calls, so one list shows their relative order. Async operations
 * are queued and carried out by later frames, one in each, while LoadNow finishes before it
 * returns; the tests step the host accordingly.
 */
using System.Numerics;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;

namespace Sombrix.Platform.Tests.Runtime;

/// <summary>
/// Empty component that the lookups use as a type to search for.
/// </summary>
internal sealed class Marker : Component
{
}

public class SceneTests
{
    /// <summary>
    /// Registers scenes and handlers but loads nothing, so the journal stays empty until a test
    /// asks for a scene. The journal is the caller's own list, which lets the test clear it midway.
    /// </summary>
    private static HeadlessHost HostWithScenes(List<string> journal) => new(new HeadlessHostOptions
    {
        Setup = engine =>
        {
            engine.Scenes.Register("base", scene =>
            {
                var manager = scene.CreateObject("manager");
                manager.AddComponent<Marker>();
                manager.Tag = "Manager";
            });
            engine.Scenes.Register("hub", scene =>
            {
                var menu = scene.CreateObject("menu");
                menu.AddComponent<Recorder>(r =>
                {
                    r.Journal = journal;
                    r.Label = "menu";
                });
                // An inactive child, which listings of active objects must leave out.
                menu.CreateChild("hidden").SetActive(false);
                menu.Tag = "Menu";
            });
            engine.Scenes.SceneLoaded += s => journal.Add("loaded " + s.Name);
            engine.Scenes.SceneUnloaded += s => journal.Add("unloaded " + s.Name);
        },
    });

    [Fact]
    public void Loads_complete_on_a_later_frame_with_the_notification_before_the_first_update()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal);
        var op = host.Engine.Scenes.LoadAsync("hub");
        Assert.False(op.IsDone);
        // The build function has not run yet; LoadAsync just queues the work.
        Assert.Empty(journal);

        host.Step();

        Assert.True(op.IsDone);
        Assert.Equal("hub", op.Scene!.Name);
        Assert.Equal(["menu.Awake", "menu.OnEnable", "loaded hub", "menu.Start", "menu.FixedUpdate", "menu.Update", "menu.LateUpdate"], journal);
        // The first scene loaded becomes the active one.
        Assert.Same(op.Scene, host.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void Operations_run_one_per_frame_in_order_and_unloading_destroys_the_scene_but_not_the_objects_kept_across_scenes()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal);
        var scenes = host.Engine.Scenes;
        scenes.LoadNow("base");
        var hub = scenes.LoadAsync("hub");
        host.Step();
        var menu = scenes.Find("menu")!;
        var carrier = hub.Scene!.CreateObject("carrier");
        // Moves the carrier to the survivor scene, out of the unload's reach.
        scenes.KeepAcrossScenes(carrier);
        var moved = hub.Scene.CreateObject("moved");
        // Parenting below an object of base moves this one into base, so it survives without being
        // marked.
        moved.Transform.SetParent(scenes.Find("manager")!.Transform);
        journal.Clear();

        var unload = scenes.UnloadAsync("hub");
        var again = scenes.LoadAsync("hub");
        // One frame carries out one operation: the unload finishes and the load waits for the
        // next.
        host.Step();
        Assert.True(unload.IsDone);
        Assert.False(again.IsDone);
        Assert.Contains("menu.OnDestroy", journal);
        Assert.True(journal.IndexOf("menu.OnDestroy") < journal.IndexOf("unloaded hub"));
        Assert.True(menu.IsDestroyed);
        Assert.False(carrier.IsDestroyed);
        Assert.Equal(SceneManager.SurvivorSceneName, carrier.Scene!.Name);
        Assert.False(moved.IsDestroyed);
        Assert.Equal("base", moved.Scene!.Name);

        host.Step();
        Assert.True(again.IsDone);
        Assert.NotSame(hub.Scene, again.Scene);
        Assert.Equal(["unloaded hub", "loaded hub"], journal.Where(e => !e.StartsWith("menu.", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_active_scene_receives_new_objects_and_lookups_span_every_loaded_scene()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal);
        var scenes = host.Engine.Scenes;
        var baseScene = scenes.LoadNow("base");
        var hub = scenes.LoadNow("hub");
        // Loading a second scene does not take the active role away; that needs SetActiveScene.
        Assert.Same(baseScene, scenes.ActiveScene);
        Assert.Equal("base", host.Engine.CreateObject("x").Scene!.Name);
        Assert.True(scenes.SetActiveScene(hub));
        Assert.Equal("hub", host.Engine.CreateObject("y").Scene!.Name);

        Assert.NotNull(scenes.FindObjectOfType<Marker>());
        Assert.NotNull(scenes.FindObjectOfType<Recorder>());
        Assert.Equal("manager", scenes.FindWithTag("Manager")!.Name);
        // The hidden child is missing here, while y is listed because hub was active when it was
        // made.
        Assert.Equal(["menu", "y"], scenes.GetActiveObjects("hub").Select(o => o.Name));
        Assert.Single(scenes.FindAllWithTag("Menu"));
        Assert.Null(scenes.FindWithTag("Nothing"));

        scenes.Find("menu")!.SetActive(false);
        // The only Recorder sits on the menu, so once that is inactive the search needs
        // includeInactive.
        Assert.Null(scenes.FindObjectOfType<Recorder>());
        Assert.NotNull(scenes.FindObjectOfType<Recorder>(includeInactive: true));
        Assert.Equal(["y"], scenes.GetActiveObjects("hub").Select(o => o.Name));
    }

    [Fact]
    public void Unknown_scenes_fail_with_a_logged_error_and_no_notification()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal);
        var load = host.Engine.Scenes.LoadAsync("nowhere");
        // hub is registered but was not loaded, so there is nothing to unload.
        var unload = host.Engine.Scenes.UnloadAsync("hub");
        // Two frames, as each handles one of the two operations.
        host.RunFrames(2);
        Assert.True(load.IsDone && unload.IsDone);
        Assert.Null(load.Scene);
        Assert.NotNull(load.Error);
        Assert.True(host.Log.Contains("Scene 'nowhere' cannot be loaded: no scene of that name is registered."));
        Assert.Empty(journal);
    }

    [Fact]
    public void Objects_made_before_any_scene_go_to_an_untitled_scene_that_stays_active()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal);
        // With no scene loaded, making an object creates the untitled scene, which takes the
        // active role; hub does not replace it when it loads.
        var early = host.Engine.CreateObject("early");
        Assert.Equal("Untitled", early.Scene!.Name);
        var hub = host.Engine.Scenes.LoadNow("hub");
        Assert.Same(early.Scene, host.Engine.Scenes.ActiveScene);
        Assert.NotNull(hub);
        Assert.Equal(Vector3.Zero, early.Transform.Position);
    }
}
