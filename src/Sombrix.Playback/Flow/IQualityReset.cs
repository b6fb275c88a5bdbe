namespace Sombrix.Playback.Flow;

/// <summary>
/// Puts the render scale back to what the headset wants; the session calls it once its start-up
/// work is done, so a frame-rate dip while loading does not leave the view blurred.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public interface IQualityReset
{
    void resetQuality();
}
