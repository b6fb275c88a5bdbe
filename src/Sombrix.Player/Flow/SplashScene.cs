using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Playback.Scenes;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Flow;

/// <summary>The splash scene "splash": the program's title and version on a calm panel, then the hub.</summary>
public sealed class SplashScene : SceneDefinition
{
    public override string Name => ZupSceneManager.SplashSceneName;

    /// <summary>The line under the title.</summary>
    public const string Tagline = "Relaxation sessions with light, sound and words";

    /// <summary>
    /// The flat-screen / VR choice of phone builds: only on Android, where the chooser asks when
    /// the player was opened as an ordinary app.
    /// </summary>
    public static ZupGvrManager BuildModeChoice(Scene scene)
    {
        var android = scene.CreateObject("GoogleVrModeChoice");
        android.AddComponent<PlatformDependentObject>(p => p.platformFilterMask = [RuntimePlatform.Android]);
        var panel = VrPanel.Create(android, "CardboardModeChoice", new Vector3(0, 1.35f, 1.6f),
            new VrPanelOptions { Size = new Vector2(1.2f, 0.55f) });
        panel.AddTitle("How do you want to watch?");
        var row = panel.AddRow(name: "Choices");
        ZupGvrManager? chooser = null;
        VrPanel.Button(row.SceneObject, "On the screen", () => chooser?.OnClicked2D(), "2D");
        VrPanel.Button(row.SceneObject, "In VR", () => chooser?.OnClickedVR(), "VR");
        foreach (var child in row.SceneObject.Transform.Children)
            Platform.UI.UIRect.Of(child.SceneObject).PreferredWidth = 255;
        panel.Root.SetActive(false);
        // A child of the filtered object: elsewhere it never wakes, so it never holds the splash.
        chooser = android.CreateChild("ZupGvrManager").AddComponent<ZupGvrManager>(m => m.cardboardModeChoiceObject = panel.Root);
        return chooser;
    }

    public override void Build(Scene scene, Engine engine)
    {
        var viewpoint = scene.CreateObject("CameraConfig");
        viewpoint.Transform.Position = new Vector3(0, 1.6f, 0);
        viewpoint.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60;
            c.BackgroundColor = new Color(0.02f, 0.02f, 0.035f);
        });
        viewpoint.AddComponent<ZupCameraConfig>(c => c.nonVrDependentFov = 96);

        var canvas = Widgets.WorldCanvas(engine, "SplashCanvas", new Vector2(1600, 800), new Vector2(2.4f, 1.2f));
        canvas.SceneObject.Transform.Position = new Vector3(0, 1.6f, 2.1f);
        canvas.ScaleFactor = 2;
        canvas.ReceivesPointer = false;
        var group = canvas.SceneObject.AddComponent<UIGroup>();
        var root = canvas.SceneObject;
        var theme = canvas.Theme;

        var title = Widgets.Label(root, engine.Application.ProductName, 64, name: "Title");
        title.Alignment = TextAlignment.Center;
        title.Area.StretchWidth(120, 90);
        title.SceneObject.AddComponent<AppTitle>(t => t.targetLabel = title);

        var tagline = Widgets.Label(root, Tagline, 22, name: "Tagline");
        tagline.Alignment = TextAlignment.Center;
        tagline.Color = theme.TextMuted;
        tagline.Area.StretchWidth(215, 36);

        var version = Widgets.Label(root, "", 16, name: "Version");
        version.Alignment = TextAlignment.Center;
        version.Color = theme.TextMuted;
        version.Area.StretchWidth(330, 28);
        version.SceneObject.AddComponent<VersionInfo>(v => v.targetLabel = version);

        scene.CreateObject("Splashscreen").AddComponent<Splashscreen>(s => s.OverallCanvasGroup = group);
        BuildModeChoice(scene);
    }
}

/// <summary>Sets its label to the program's name and version, "Sombrix (v1.0.0)".</summary>
public sealed class AppTitle : Component
{
    public UILabel? targetLabel;

    protected override void Start()
    {
        if (targetLabel != null)
            targetLabel.Text = Engine.Application.ProductName + " (v" + Engine.Application.Version + ")";
    }
}
