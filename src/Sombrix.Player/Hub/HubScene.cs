using System.Numerics;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Playback.Ambient;
using Sombrix.Playback.Scenes;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Hub;

/// <summary>
/// The hub scene "hub": the main menu with one button per registered screen, the health
/// information, and the screens themselves, on one panel in front of the viewer.
/// </summary>
/// <remarks>
/// Screens are registered in <see cref="Screens"/> before the scene is loaded (the program does
/// it when it registers its scenes); the main menu lists them in order, above Quit.
/// </remarks>
public sealed class HubScene : SceneDefinition
{
    public const string SceneName = "hub";

    public const string MainMenuRootName = "MainMenuRoot";
    public const string HealthInfoRootName = "HealthInfoMenuRoot";

    /// <summary>The viewer's eye height and the panel's distance in front of it, metres.</summary>
    public static readonly Vector3 ViewpointPosition = new(0, 1.6f, 0);
    public const float PanelDistance = 1.35f;

    /// <summary>The size and look of every hub panel: 1.6 m × 1.1 m, 800 × 550 canvas units.</summary>
    public static VrPanelOptions PanelOptions { get; } = new() { Size = new Vector2(1.6f, 1.1f), UnitsPerMeter = 500 };

    /// <summary>Horizontal coverage on the flat screen: 54° vertically at 16:9.</summary>
    public const float FlatScreenCoverage = 96;

    /// <summary>The screens that get a main-menu button each, in order.</summary>
    public List<HubScreen> Screens { get; } = [];

    /// <summary>The screens reached from the main menu after the registered ones (settings, health, about).</summary>
    public List<HubScreen> ShellScreens { get; } = [];

    public override string Name => SceneName;

    public override void Build(Scene scene, Engine engine)
    {
        var viewpoint = scene.CreateObject("CameraConfig");
        viewpoint.Transform.Position = ViewpointPosition;
        viewpoint.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = HubBackdrop.SkyColor;
        });
        var cameraConfig = viewpoint.AddComponent<ZupCameraConfig>(c => c.nonVrDependentFov = FlatScreenCoverage);
        // The fader hangs before the eye: it moves under the main camera when the hub starts and
        // leaves with the hub.
        var attachments = scene.CreateObject("ViewAttachments");
        attachments.Transform.Position = ViewpointPosition;
        attachments.AddComponent<AttachToMainCamera>(a => a.Fallback = cameraConfig);
        var fader = PresenterRig.CreateScreenFader(attachments, covered: false);
        // The calm world behind the screens, made for an eye 1.6 m above its origin.
        engine.Instantiate(HubBackdrop.Template);

        var menuObject = scene.CreateObject("HubMenu");
        menuObject.Transform.Position = ViewpointPosition + new Vector3(0, 0, PanelDistance);
        var sceneManager = menuObject.AddComponent<HubSceneManager>(m => m.screenFader = fader);
        var menu = menuObject.AddComponent<HubMenuManager>();

        // Screens wake when first shown, so what they do on being shown sees the run's state.
        var main = menuObject.CreateChild(MainMenuRootName);
        main.SetActive(false);
        var mainPanel = VrPanel.Create(main, "Panel", Vector3.Zero, PanelOptions);
        mainPanel.AddTitle(engine.Application.ProductName);
        menu.MainMenuRoot = main;

        var all = new List<HubScreen>(Screens);
        all.AddRange(ShellScreens);
        foreach (var screen in all)
        {
            if (menu.FindRoot(screen.RootName) != null)
            {
                Log.Warning($"The hub screen '{screen.RootName}' is registered twice; the first one is kept.");
                continue;
            }
            var root = menuObject.CreateChild(screen.RootName);
            root.SetActive(false);
            try
            {
                screen.Build(new HubScreenContext(engine, screen, root, menu, sceneManager));
            }
            catch (Exception e)
            {
                Log.Error($"The hub screen '{screen.Caption}' failed while building: {e.Message}");
                Log.Debug(e.ToString());
            }
            var rootName = screen.RootName;
            mainPanel.AddButton(screen.Caption, () => menu.ShowScreen(rootName), screen.Caption);
        }
        mainPanel.AddButton("Quit", sceneManager.QuitToDesktop, "Quit");

        menu.HealthInfoMenuRoot = menu.FindRoot(HealthInfoRootName);
    }
}
