namespace Sombrix.Playback.Flow;

/// <summary>What playback needs to know of the VR platform the player runs on.</summary>
/// <remarks>The player's VR manager implements it; a scene without one runs as on the flat screen.</remarks>
public interface IHeadsetPlatform
{
    /// <summary>True on Google Daydream, whose controller re-centres the view itself.</summary>
    bool IsDaydream { get; }
}
