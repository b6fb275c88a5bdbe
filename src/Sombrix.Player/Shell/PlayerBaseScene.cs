using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Platform.Xr;
using Sombrix.Playback;
using Sombrix.Playback.Flow;
using Sombrix.Player.Flow;

namespace Sombrix.Player.Shell;

/// <summary>
/// The scene that stays loaded for the whole run: the scene flow, the VR manager, the run-wide
/// state, usage events, and the player rig with the main camera, the three overlays, the gaze
/// pointer and its raycaster. Every other scene is loaded on top of it.
/// </summary>
public sealed class PlayerBaseScene : SceneDefinition
{
    public const string SceneName = "base";

    /// <summary>The rig's object name.</summary>
    public const string RigName = "PlayerRig";

    /// <summary>Distances of the overlays in front of the eye: quitting nearest, blackness farthest.</summary>
    private const float QuittingDistance = 0.1f, LoadingDistance = 0.11f, BlacknessDistance = 0.12f;

    /// <summary>
    /// The overlays' layers, one each, so that while one covers the view the camera can draw it
    /// and what lies nearer only (<see cref="ZupSceneManager"/>).
    /// </summary>
    public const int LoadingLayer = 12, BlacknessLayer = 13, QuittingLayer = 14;

    /// <summary>The scene the flow starts with.</summary>
    public string FirstScene { get; init; } = ZupSceneManager.SplashSceneName;

    public override string Name => SceneName;

    public override void Build(Scene scene, Engine engine)
    {
        PlayerInput.Bind(engine);
        var vr = scene.CreateObject("ZupVrManager").AddComponent<ZupVrManager>(m => m.controllerFadeOutSeconds = 30);
        var general = scene.CreateObject("GeneralManager");
        general.AddComponent<GeneralManager>();
        general.AddComponent<LegalTextDownload>();
        scene.CreateObject("GeneralTracker").AddComponent<GeneralTracker>();
        scene.CreateObject("FullScreenKey").AddComponent<FullScreenKey>();
        var pointer = BuildRig(scene);
        var rig = pointer.Transform.Root.SceneObject;
        (vr.LeftRemote, vr.RightRemote) = BuildHands(rig);

        var camera = rig.CreateChild("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60;
            c.NearClipPlane = 0.05f;
            c.FarClipPlane = 300;
            c.BackgroundColor = new Color(0.01f, 0.008f, 0.025f);
        });
        camera.AddComponent<TrackedPoseDriver>(d => d.Node = XrNode.Head);

        var loading = Overlay(camera, "LoadingOverlay", LoadingDistance, LoadingLayer, new Color(0.03f, 0.035f, 0.055f), spinner: true);
        var blackness = Overlay(camera, "BlacknessOverlay", BlacknessDistance, BlacknessLayer, Color.Black, spinner: false);
        var quitting = Overlay(camera, "QuittingOverlay", QuittingDistance, QuittingLayer, new Color(0.01f, 0.01f, 0.015f), spinner: false);

        scene.CreateObject("ZupSceneManager").AddComponent<ZupSceneManager>(m =>
        {
            m.FirstScene = FirstScene;
            m._playerObject = rig;
            m.GazerObject = pointer;
            m.LoadingCanvasGroup = loading;
            m.BlacknessCanvasGroup = blackness;
            m.QuittingCanvasGroup = quitting;
        });
    }

    /// <summary>The rig: the gaze pointer (switched off until a screen wants it) with a raycaster over every canvas.</summary>
    public static Staredown BuildRig(Scene scene)
    {
        var rig = scene.CreateObject(RigName);
        var pointer = rig.CreateChild("GazePointer");
        var raycaster = pointer.AddComponent<UIRaycaster>(r => r.IncludeNonInteractable = true);
        var staredown = pointer.AddComponent<Staredown>(s =>
        {
            s.CuiRaycaster = raycaster;
            s.useExperimentalKeyboardControl = true;
            // The reticle rests just in front of what the ray hits.
            s.InFrontModifier = 0.01f;
        });
        PointerArt.Attach(staredown);
        return staredown;
    }

    /// <summary>The two hand models under the rig, each following its tracked hand, hidden until the VR manager shows them.</summary>
    public static (VrHandRepresentation Left, VrHandRepresentation Right) BuildHands(SceneObject rig)
    {
        ArgumentNullException.ThrowIfNull(rig);
        return (Hand(rig, "LeftHand", XrNode.LeftHand), Hand(rig, "RightHand", XrNode.RightHand));
    }

    private static VrHandRepresentation Hand(SceneObject rig, string name, XrNode node)
    {
        var hand = rig.CreateChild(name);
        hand.AddComponent<TrackedPoseDriver>(d => d.Node = node);
        var fallback = VrHandRepresentation.BuildFallbackController(hand);
        fallback.SetActive(false);
        return hand.AddComponent<VrHandRepresentation>(h => h.FallbackRemoteRoot = fallback);
    }

    private static ViewOverlay Overlay(SceneObject camera, string name, float distance, int layer, Color color, bool spinner)
    {
        var obj = camera.CreateChild(name, new Vector3(0, 0, distance));
        obj.Layer = layer;
        // Wide enough to fill any window shape and a headset's view at this distance.
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.CreateQuad(2, 2);
            r.Material = new Material(name) { Color = color, Blend = BlendMode.Transparent, TwoSided = true };
            r.SortingOrder = 5000;
        });
        if (spinner)
        {
            var spinnerObject = obj.CreateChild("Spinner", new Vector3(0, -0.012f, -0.001f));
            spinnerObject.Layer = layer;
            spinnerObject.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = Mesh.CreateQuad(0.012f, 0.012f);
                r.Material = new Material("LoadingSpinner", ScreenFader.SpinnerShader)
                {
                    Color = new Color(0.8f, 0.82f, 0.95f),
                    Blend = BlendMode.Transparent,
                    TwoSided = true,
                };
                r.SortingOrder = 5001;
            });
        }
        var overlay = obj.AddComponent<ViewOverlay>();
        obj.SetActive(false);
        return overlay;
    }
}

/// <summary>The player's key bindings beyond the engine's defaults.</summary>
public static class PlayerInput
{
    /// <summary>
    /// Enter and Space count as "Fire1" too, so the keyboard activates what the arrows selected
    /// (and opens the in-session menu) as a click does.
    /// </summary>
    public static void Bind(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Input.DefineButton("Fire1",
            InputBinding.ForMouseButton(MouseButton.Left),
            InputBinding.ForKey(Key.LeftControl),
            InputBinding.PrimaryTouch,
            InputBinding.ForKey(Key.Enter),
            InputBinding.ForKey(Key.KeypadEnter),
            InputBinding.ForKey(Key.Space));
    }
}
