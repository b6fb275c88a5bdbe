using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Player.Shell;

/// <summary>
/// The model of a hand controller that the VR manager shows and hides. Every controller type is
/// drawn with the one code-built model; the device-specific roots stay hidden.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class VrHandRepresentation : Component, IHandModel
{
    public SceneObject? OculusGoRemoteRoot;
    public SceneObject? GearVrRemoteRoot;
    public SceneObject? DaydreamRemoteRoot;
    public SceneObject? FallbackRemoteRoot;
    public bool _visible;
    public ZupVrManager? zupVrManager;
    public ControllerType lastControllerType = ControllerType.UNKNOWN;

    public bool visible => _visible;

    public bool IsVisible() => _visible;

    public void SetVisibility(bool value)
    {
        _visible = value;
        if (value)
            RefreshRepresentation(true);
        else
            HideAll();
    }

    public void RefreshRepresentation(bool force)
    {
        zupVrManager ??= ZupVrManager.Find(Engine);
        var type = zupVrManager?.GetControllerType() ?? ControllerType.UNKNOWN;
        if (!force && type == lastControllerType)
            return;
        SetRepresentation(type);
        lastControllerType = type;
    }

    public void SetRepresentation(ControllerType type)
    {
        HideAll();
        if (_visible)
            FallbackRemoteRoot?.SetActive(true);
    }

    protected override void OnEnable() => RefreshRepresentation(true);

    private void HideAll()
    {
        OculusGoRemoteRoot?.SetActive(false);
        GearVrRemoteRoot?.SetActive(false);
        DaydreamRemoteRoot?.SetActive(false);
        FallbackRemoteRoot?.SetActive(false);
    }

    /// <summary>A plain remote built in code: a rounded grey body with a lighter touch pad, 13 cm long, pointing along +z.</summary>
    public static SceneObject BuildFallbackController(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.CreateChild("FallbackController");
        var body = root.CreateChild("Body", new Vector3(0, 0, -0.045f));
        body.Transform.LocalScale = new Vector3(0.036f, 0.02f, 0.13f);
        body.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.CreateCube();
            r.Material = new Material { Color = new Color(0.22f, 0.23f, 0.27f) };
        });
        var pad = root.CreateChild("TouchPad", new Vector3(0, 0.0105f, -0.005f));
        pad.Transform.LocalScale = new Vector3(0.028f, 0.002f, 0.028f);
        pad.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.CreateCylinder();
            r.Material = new Material { Color = new Color(0.42f, 0.45f, 0.55f) };
        });
        return root;
    }
}
