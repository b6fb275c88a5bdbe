using Sombrix.Platform.Runtime;

namespace Sombrix.DizuravIrazi.OldDizuravirazi;

/// <summary>
/// Keeps the authoring window at a low, steady frame rate: an editor redraws little, and at 20
/// frames per second it leaves the machine's cores to the author's other programs.
/// </summary>
public sealed class FrameRateLimiter : Component
{
    /// <summary>Frames per second the window is redrawn at.</summary>
    public int TargetFrameRate = 20;

    protected override void Awake() => Apply();

    protected override void Start() => Apply();

    // Applied at wake-up already, so the window's first frames are paced too.
    private void Apply()
    {
        Time.VSyncCount = 0;
        Time.TargetFrameRate = TargetFrameRate;
    }
}
