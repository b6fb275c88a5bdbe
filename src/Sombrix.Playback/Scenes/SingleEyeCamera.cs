using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;

namespace Sombrix.Playback.Scenes;

/// <summary>Restricts the camera on its object to one eye of a headset.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class SingleEyeCamera : Component
{
    public enum Eye
    {
        Left = 0,
        Right = 1,
    }

    public Eye RenderOnlyToEye;

    protected override void Start()
    {
        if (GetComponent<Camera>() is { } camera)
            camera.TargetEye = RenderOnlyToEye == Eye.Right ? StereoTargetEye.Right : StereoTargetEye.Left;
    }
}
