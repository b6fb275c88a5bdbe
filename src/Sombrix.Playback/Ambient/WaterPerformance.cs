using Sombrix.Platform.Runtime;
using Sombrix.Playback.Flow;

namespace Sombrix.Playback.Ambient;

/// <summary>
/// Chooses the water's look by platform when it starts: simple in every headset, which draws each
/// frame twice, refractive on the flat screen (and where no VR manager runs, as in the authoring tool).
/// </summary>
/// <remarks>Frame thread only; needs a <see cref="WaterSurface"/> on its object.</remarks>
public sealed class WaterPerformance : Component
{
    protected override void Start()
    {
        if (GetComponent<WaterSurface>() is not { } water)
            return;
        var platform = Scenes.FindObjectOfType<IViewPlatform>(includeInactive: true);
        water.Mode = platform is null || platform.IsFlatScreen ? WaterMode.Refractive : WaterMode.Simple;
    }
}
