/*
 * Sets up the player's base scene on a headless host and hands it over at rest, with the first
 * scene entered and no transition running. The constructor registers the scenes, starts listening,
 * loads the base scene and then steps the host until the flow has settled. A test then calls
 * TransitionTo on Manager, steps on with FinishTransition and reads the outcome from Events, Log
 * and MainCamera. The rig owns the host, so it must be disposed.
 */
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Playback.Scenes;
using Sombrix.Player.Flow;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Tests.Flow;

/// <summary>The player's base scene on a headless host at 60 fps, with a few small scenes to move between.</summary>
internal sealed class FlowRig : IDisposable
{
    public FlowRig(string firstScene = "a", Action<SceneManager>? register = null, HeadlessHostOptions? options = null)
    {
        // Options from a caller replace these as a whole, so they have to bring their own frame
        // duration if the test counts on 60 fps.
        Host = new HeadlessHost(options ?? new HeadlessHostOptions { FrameDuration = 1.0 / 60 });
        Log = Host.Log;
        var scenes = Host.Engine.Scenes;
        foreach (var name in new[] { "a", "b", "c" })
            scenes.Register(name, s => s.CreateObject(name + "-root").CreateChild(name + "-child"));
        register?.Invoke(scenes);
        scenes.Register(new PlayerBaseScene { FirstScene = firstScene });
        // Listening starts before the load, so the base and the first scene are recorded too. A
        // test that wants just its own transition clears the list first.
        scenes.SceneLoaded += s => Events.Add(($"loaded {s.Name}", Host.Engine.Time.Elapsed));
        scenes.SceneUnloaded += s => Events.Add(($"unloaded {s.Name}", Host.Engine.Time.Elapsed));
        scenes.LoadAsync(PlayerBaseScene.SceneName);
        // Until the base scene is up Flow is null, and null == false does not hold, so the wait
        // goes on. The limit of 120 frames is two seconds at 60 fps.
        Host.RunUntil(() => Flow?.IsTransitioning == false && Flow.currentScene != null, 120);
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public Sombrix.Platform.Logging.LogCapture Log { get; }

    /// <summary>Scene notifications with their times.</summary>
    public List<(string What, double Time)> Events { get; } = [];

    public ZupSceneManager? Flow => ZupSceneManager.GetInstance(Engine);

    public ZupSceneManager Manager => Flow ?? throw new InvalidOperationException("no scene flow");

    public Camera MainCamera => Camera.Main(Engine) ?? throw new InvalidOperationException("no main camera");

    /// <summary>Runs until the running transition has ended; the frames it took.</summary>
    public int FinishTransition(int maxFrames = 600)
    {
        // Counts from the current frame; with no transition running the result should be 0.
        var start = Host.FrameCount;
        Host.RunUntil(() => !Manager.IsTransitioning, maxFrames);
        return Host.FrameCount - start;
    }

    /// <summary>A camera configuration at <paramref name="position"/> in scene <paramref name="scene"/>.</summary>
    public static ZupCameraConfig CameraConfig(Scene scene, System.Numerics.Vector3 position, float fov = 70, float coverage = -1)
    {
        var obj = scene.CreateObject("CameraConfig");
        obj.Transform.Position = position;
        obj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = fov;
            c.ClearFlags = CameraClearFlags.DepthOnly;
            c.BackgroundColor = new Color(0.2f, 0.3f, 0.4f);
        });
        // The default coverage of -1 switches the window-dependent view off, so the camera's own
        // field of view applies.
        return obj.AddComponent<ZupCameraConfig>(c => c.nonVrDependentFov = coverage);
    }

    public void Dispose() => Host.Dispose();
}
