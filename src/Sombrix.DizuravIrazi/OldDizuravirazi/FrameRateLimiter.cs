using Sombrix.Platform.Runtime;

namespace Sombrix.DizuravIrazi.OldDizuravirazi;

/// <summary>
/// Keeps the authoring window at a low, steady frame rate: an editor redraws little, and at 20
/// frames per second it leaves the machine's cores to the author's other programs. The window
/// also leaves frames undrawn while nothing on it changes; whatever animates (a preview playing)
/// raises the rate with <see cref="SetTargetFrameRate"/> and holds <see cref="KeepDrawing"/>.
/// </summary>
public sealed class FrameRateLimiter : Component
{
    /// <summary>The editor's own rate.</summary>
    public const int DefaultFrameRate = 20;

    /// <summary>A target that leaves the rate to the display (its refresh rate, v-sync off).</summary>
    public const int DisplayRate = -1;

    /// <summary>Frames per second the window is redrawn at, or <see cref="DisplayRate"/>.</summary>
    public int TargetFrameRate = DefaultFrameRate;

    /// <summary>The limiter of <paramref name="engine"/>'s loaded scenes, if one is there.</summary>
    public static FrameRateLimiter? Find(Engine engine) => engine.Scenes.FindObjectOfType<FrameRateLimiter>();

    /// <summary>Paces the window at <paramref name="framesPerSecond"/> from the next frame on (<see cref="DisplayRate"/> for the display's rate).</summary>
    public void SetTargetFrameRate(int framesPerSecond)
    {
        TargetFrameRate = framesPerSecond > 0 ? framesPerSecond : DisplayRate;
        Apply();
    }

    /// <summary>Back to the editor's 20 frames per second.</summary>
    public void RestoreDefaultFrameRate() => SetTargetFrameRate(DefaultFrameRate);

    /// <summary>Every frame is drawn, changed or not, until the returned lease is disposed.</summary>
    public IDisposable KeepDrawing() => Engine.Frames.KeepDrawing();

    protected override void Awake()
    {
        Engine.Frames.DrawOnlyChanges = true;
        Apply();
    }

    protected override void Start() => Apply();

    protected override void OnDestroy() => Engine.Frames.DrawOnlyChanges = false;

    // Applied at wake-up already, so the window's first frames are paced too.
    private void Apply()
    {
        Time.VSyncCount = 0;
        Time.TargetFrameRate = TargetFrameRate;
    }
}
