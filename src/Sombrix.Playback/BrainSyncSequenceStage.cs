namespace Sombrix.Playback;

/// <summary>
/// One stage of the brainwave sequence: the values to reach, how fast, how long the stage
/// lasts and whether the frequency swings around its target meanwhile. Plain stored data; the
/// stage lists of built-in sessions are configuration.
/// </summary>
public sealed class BrainSyncSequenceStage
{
    /// <summary>Carrier frequency in hertz to reach in this stage.</summary>
    public float BaseFrequency = -1;

    /// <summary>Intensity (0 to 1) to reach: loudness of the tones and brightness of the strobe.</summary>
    public float Intensity;

    /// <summary>Brainwave frequency in hertz to reach.</summary>
    public float TargetFrequency;

    /// <summary>Length of the stage in seconds; below 0 the stage never ends.</summary>
    public float LengthInSeconds;

    /// <summary>Seconds of the ramp from the previous values to this stage's values.</summary>
    public float TimeToReachTarget;

    /// <summary>Seconds of one swing between the extremes; 0 or below: no swinging.</summary>
    public float oscillationTime;

    /// <summary>Total width of the swing in hertz, centred on <see cref="TargetFrequency"/>.</summary>
    public float oscillationRange;

    public override string ToString() =>
        $"stage {TargetFrequency} Hz at {Intensity} on {BaseFrequency} Hz for {LengthInSeconds} s (ramp {TimeToReachTarget} s, swing {oscillationRange} Hz / {oscillationTime} s)";
}
