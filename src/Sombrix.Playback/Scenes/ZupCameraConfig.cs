using Sombrix.Platform.Logging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Playback.Flow;

namespace Sombrix.Playback.Scenes;

/// <summary>
/// A scene's designed viewpoint: an object with a camera whose pose, clear flags, background
/// and field of view the scene flow hands to the player rig and its main camera after the scene
/// has loaded. The viewpoint never draws by itself.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class ZupCameraConfig : Component
{
    /// <summary>
    /// On the flat screen, when above 0: the horizontal coverage the field of view is derived from
    /// (field of view = this / aspect), so wider windows see about as much sideways.
    /// </summary>
    public float nonVrDependentFov = -1;

    private Camera? _viewpoint;

    /// <summary>The viewpoint's own camera (disabled while the marker is enabled).</summary>
    public Camera? Viewpoint => _viewpoint ??= GetComponent<Camera>();

    /// <summary>The field of view for a window of this pixel size, or null to keep the copied one.</summary>
    public float? FlatScreenFieldOfView(int pixelWidth, int pixelHeight)
    {
        // A window with no area (minimised, or not yet sized) has no aspect to derive from.
        if (nonVrDependentFov <= 0 || pixelWidth <= 1 || pixelHeight <= 1)
            return null;
        return nonVrDependentFov / ((float)pixelWidth / pixelHeight);
    }

    /// <summary>
    /// Places <paramref name="rig"/> (when there is one) at the viewpoint and configures
    /// <paramref name="mainCamera"/> from the viewpoint's camera; on the flat screen with
    /// <see cref="nonVrDependentFov"/> set the field of view follows the window's aspect. Without
    /// a VR platform the viewpoint stays active; otherwise it is deactivated.
    /// </summary>
    public void SetupCamera(SceneObject? rig, Camera? mainCamera, IViewPlatform? platform)
    {
        if (rig != null)
        {
            rig.Transform.Position = Transform.Position;
            rig.Transform.Rotation = Transform.Rotation;
        }
        var source = Viewpoint;
        if (mainCamera != null && source != null)
        {
            mainCamera.ClearFlags = source.ClearFlags;
            mainCamera.BackgroundColor = source.BackgroundColor;
            mainCamera.FieldOfView = source.FieldOfView;
        }
        if (platform == null)
            return;
        if (platform.IsFlatScreen && mainCamera != null)
            ApplyFlatScreenFieldOfView(mainCamera);
        SceneObject.SetActive(false);
    }

    /// <summary>Sets the flat-screen field of view on <paramref name="mainCamera"/> for its present size; false when it keeps its own.</summary>
    public bool ApplyFlatScreenFieldOfView(Camera mainCamera)
    {
        ArgumentNullException.ThrowIfNull(mainCamera);
        int width = mainCamera.PixelWidth, height = mainCamera.PixelHeight;
        if (FlatScreenFieldOfView(width, height) is not { } fov)
            return false;
        Log.Info("bestFov = " + fov + "; aspect: " + (float)width / height);
        mainCamera.FieldOfView = fov;
        return true;
    }

    protected override void OnEnable()
    {
        foreach (var component in SceneObject.Components)
        {
            if (component != this && component.Enabled)
                component.Enabled = false;
        }
    }
}
