using Sombrix.Platform.Runtime;

namespace Sombrix.Playback.Ambient;

/// <summary>Keeps the screen from sleeping while its scene runs, and gives the device its own setting back when it goes.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class SleepManager : Component
{
    /// <summary>The device's screen sleep time-out when the component started.</summary>
    public int originalSleepTimeout = FixedDisplay.SystemSetting;

    protected override void Start()
    {
        originalSleepTimeout = Engine.Display.SleepTimeout;
        DisableSleepTimeout();
    }

    /// <summary>Switches screen sleep off.</summary>
    public void DisableSleepTimeout() => Engine.Display.SleepTimeout = FixedDisplay.NeverSleep;

    /// <summary>Gives the screen the sleep time-out it had when the component started.</summary>
    public void ResetSleepTimeout() => Engine.Display.SleepTimeout = originalSleepTimeout;

    // A session that has ended must not keep the screen on for ever.
    protected override void OnDestroy() => ResetSleepTimeout();
}
