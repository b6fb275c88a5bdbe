namespace Sombrix.Playback.Flow;

/// <summary>What the camera set-up needs to know of the VR platform.</summary>
public interface IViewPlatform
{
    /// <summary>True on the flat screen without a headset (platform <c>NONE</c>).</summary>
    bool IsFlatScreen { get; }
}
