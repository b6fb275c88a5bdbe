using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Playback.Ambient;
using Sombrix.Playback.Flow;
using Sombrix.Playback.Placement;

namespace Sombrix.Playback.Scenes;

/// <summary>The components of a built session scene, for the host and for tests.</summary>
public sealed record SessionPlayerRig(
    SessionManager Runner,
    ZupCameraConfig Viewpoint,
    SceneObject ViewAttachments,
    SceneObject EffectRoot,
    BrainSyncDown BrainSync,
    Sinus Generator,
    BlinkManager Strobe,
    AudioPlayer Audio,
    Presenters Presenters,
    QuitSessionOnEscape Exit,
    SessionSound Sound);

/// <summary>
/// The session scene "SessionPlayer": viewpoint, visuals, presenters, brainwave synchronisation,
/// audio and the runner, with the configuration the components leave to the scene. A carrier
/// (<see cref="CustomSession"/>) tells the runner what to play.
/// </summary>
public sealed class SessionPlayerScene : SceneDefinition
{
    /// <summary>The scene name the scene flow loads.</summary>
    public const string SceneName = "SessionPlayer";

    /// <summary>Where the viewer's eye is: the viewpoint and the centre of the visuals.</summary>
    public static readonly Vector3 EyePosition = new(0, 1.6f, 0);

    /// <summary>Distance of the strobe's images in front of the camera.</summary>
    public const float StrobeDistance = 0.5f;

    /// <summary>The strobe's light: a soft lavender.</summary>
    public static readonly Color StrobeColor = new(0.85f, 0.8f, 1f);

    private readonly Action<Scene, SessionPlayerRig>? _controls;

    // Shared by every session scene: meshes never change once made.
    private static readonly Mesh s_strobeFlat = Mesh.CreateQuad(1.2f, 1.2f);
    private static readonly Mesh s_strobeStereo = Mesh.CreateQuad(2.4f, 1.2f);

    /// <param name="controls">
    /// Adds the program's own controls (the player's in-session menu) to each built scene; they
    /// then decide whether the back key leaves the session. Without them it does.
    /// </param>
    public SessionPlayerScene(Action<Scene, SessionPlayerRig>? controls = null) => _controls = controls;

    public override string Name => SceneName;

    public override void Build(Scene scene, Engine engine) => BuildInto(scene, standAlone: false, _controls);

    /// <summary>
    /// Builds the scene's objects into <paramref name="scene"/>. A stand-alone scene plays the
    /// built-in script with the built-in brainwave sequence by itself.
    /// </summary>
    public static SessionPlayerRig BuildInto(Scene scene, bool standAlone, Action<Scene, SessionPlayerRig>? controls = null)
    {
        ArgumentNullException.ThrowIfNull(scene);

        // The scene's viewpoint: the scene flow puts the player's rig and camera there. What hangs
        // in front of the eye is built under "ViewAttachments" and moves under the main camera
        // when the scene starts.
        var viewpoint = scene.CreateObject("CameraConfig");
        viewpoint.Transform.Position = EyePosition;
        viewpoint.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60;
            c.NearClipPlane = 0.05f;
            c.FarClipPlane = 200;
            c.BackgroundColor = new Color(0.01f, 0.008f, 0.025f);
        });
        var cameraConfig = viewpoint.AddComponent<ZupCameraConfig>();
        var camera = scene.CreateObject("ViewAttachments");
        camera.Transform.Position = EyePosition;
        camera.AddComponent<AttachToMainCamera>(a => a.Fallback = cameraConfig);

        var effectRoot = scene.CreateObject("Effects");
        effectRoot.Transform.Position = camera.Transform.Position;
        var presenters = PresenterRig.Build(effectRoot, camera);
        effectRoot.AddComponent<FxPositionManager>(m => m.FxRootObject = effectRoot);
        effectRoot.AddComponent<PositionHandler>();
        effectRoot.AddComponent<SleepManager>();
        presenters.HypnoScript.UseHardcodedSessionText = false;
        presenters.HypnoScript.StartOnAwake = false;

        var brainSync = scene.CreateObject("BrainSync");
        var generator = brainSync.CreateChild("Tones").AddComponent<Sinus>(s =>
        {
            s.useBinaureals = true;
            s.useIsochronics = false;
            s.gain = 0.05;
            s.Intensity = 0;
        });
        var strobe = BuildStrobe(brainSync, camera);
        // Silent and dark until the sequence starts: the sequencer switches on what the session uses.
        generator.SceneObject.SetActive(false);
        strobe.SceneObject.SetActive(false);
        var sync = brainSync.AddComponent<BrainSyncDown>(b =>
        {
            b.binauralEmitter = generator;
            b.blinker = strobe;
            b.doAutostartDemo = false;
        });
        ConfigureBuiltInSequence(sync);

        var audioObject = scene.CreateObject("SessionAudio");
        var audio = audioObject.AddComponent<AudioPlayer>();
        var sound = audioObject.AddComponent<SessionSound>(s =>
        {
            s.Track = audio;
            s.Tone = generator;
        });
        audioObject.AddComponent<SessionPause>(p =>
        {
            p.Sound = sound;
            p.Strobe = strobe;
        });

        var status = PresenterRig.ShadowedText(camera, "StatusText", new Vector3(0, -0.4f, 3), 0.16f, t =>
        {
            t.MaxAlpha = 0.95f;
            t.WrapColumns = 60;
        });

        // Without controls of the program's own the back key leaves the session by itself.
        var exit = scene.CreateObject("Exit").AddComponent<QuitSessionOnEscape>(q => q.checkInput = controls == null);

        if (standAlone)
            ConfigureStandAloneSubliminals(presenters);

        var hint = PresenterRig.ShadowedText(camera, "HeadphonesHint", new Vector3(0, -0.55f, 3), 0.12f, t => t.MaxAlpha = 0.8f);
        hint.SceneObject.SetActive(false);

        var runner = scene.CreateObject("SessionManager").AddComponent<SessionManager>(r =>
        {
            r.SecondsToStart = 5;
            r.AudioFile = audio;
            r.HypnoScript = presenters.HypnoScript;
            r.TextSubliminalsManager = presenters.TextSubliminals;
            r.PictureSubliminalManager = presenters.PictureSubliminals;
            r.SpiralChanger = presenters.SpiralChanger;
            r.MindSyncManager = sync;
            r.StatusText = status;
            r.OverrideForHardCodedSession = standAlone;
        });

        scene.CreateObject("HeadphonesHint").AddComponent<HeadphonesHint>(h =>
        {
            h.Runner = runner;
            h.Sync = sync;
            h.Display = hint;
        });

        var rig = new SessionPlayerRig(runner, cameraConfig, camera, effectRoot, sync, generator, strobe, audio, presenters, exit, sound);
        controls?.Invoke(scene, rig);
        return rig;
    }

    /// <summary>
    /// The sequence of built-in sessions: from a relaxed waking 12 Hz down to 6 Hz over a minute
    /// and a half, swinging gently a hertz around it, back up over the last minute, on a low
    /// 180 Hz carrier.
    /// </summary>
    public static void ConfigureBuiltInSequence(BrainSyncDown sync)
    {
        ArgumentNullException.ThrowIfNull(sync);
        sync.useBinauralBeats = true;
        sync.useSlowStrobe = true;
        sync.useIsochronicMode = false;
        sync.StartingFrequency = 12;
        sync.TargetFrequency = 6;
        sync.TimeToReachTarget = 90;
        sync.oscillationTime = 20;
        sync.oscillationRange = 2;
        sync.TargetIntensity = 1;
        sync.WakeUpTime = 60;
        sync.BaseFrequency = 180;
    }

    private static BlinkManager BuildStrobe(SceneObject brainSync, SceneObject camera)
    {
        var strobeObject = brainSync.CreateChild("Strobe");
        var strobe = strobeObject.AddComponent<BlinkManager>(b =>
        {
            b.startFrequency = 8;
            b.alphaOn = 0.06f;
            b.alphaOff = 0;
            b.syncLeftRight = true;
        });
        // The images hang in front of the camera, nearer than every visual: the flat pair side by
        // side over the whole view (wide enough for any window shape), the stereo pair one per eye.
        var images = camera.CreateChild("StrobeImages", new Vector3(0, 0, StrobeDistance));
        strobe.LeftImage2D = StrobeQuad(images, "Left2D", new Vector3(-0.6f, 0, 0), s_strobeFlat, Layers.Default);
        strobe.RightImage2D = StrobeQuad(images, "Right2D", new Vector3(0.6f, 0, 0), s_strobeFlat, Layers.Default);
        strobe.LeftImageStereo = StrobeQuad(images, "LeftEye", Vector3.Zero, s_strobeStereo, Layers.LeftEye);
        strobe.RightImageStereo = StrobeQuad(images, "RightEye", Vector3.Zero, s_strobeStereo, Layers.RightEye);
        return strobe;
    }

    private static StrobeImage StrobeQuad(SceneObject parent, string name, Vector3 position, Mesh mesh, int layer)
    {
        var quad = parent.CreateChild(name, position);
        quad.Layer = layer;
        var image = quad.AddComponent<StrobeImage>(i => i.color = StrobeColor.WithAlpha(0));
        quad.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = image.Material;
            r.SortingOrder = 900;
        });
        return image;
    }

    private static void ConfigureStandAloneSubliminals(Presenters presenters)
    {
        var texts = presenters.TextSubliminals;
        texts.subliminals = ["Relax", "Breathe slowly", "Let go", "Calm", "Rest", "Deeper", "Safe and warm", "Drift"];
        texts.Interval = 2.5f;
        texts.FadeInTime = 0.4f;
        texts.FadeOutTime = 0.6f;
        texts.StayTime = 0.3f;
        texts.MaxAlpha = 0.25f;
        // The built-in session has no pictures of its own.
        presenters.PictureSubliminals.Enabled = false;
    }
}

/// <summary>The stand-alone session scene: the built-in script and brainwave sequence, no carrier needed.</summary>
public sealed class BuiltInSessionScene : SceneDefinition
{
    public const string SceneName = "BuiltInSession";

    private readonly Action<Scene, SessionPlayerRig>? _controls;

    /// <param name="controls">The program's own controls, as for <see cref="SessionPlayerScene"/>.</param>
    public BuiltInSessionScene(Action<Scene, SessionPlayerRig>? controls = null) => _controls = controls;

    public override string Name => SceneName;

    public override void Build(Scene scene, Engine engine) => SessionPlayerScene.BuildInto(scene, standAlone: true, _controls);
}
